using System.Diagnostics;
using System.Numerics;
using Servanto.Ui;
using Servanto.Ui.Headless;
using Servanto.Ui.Input;
using Servanto.Ui.Rendering;

// One frame of a busy screen: 500 article buttons in a grid of category panels and 200 labels
// in a scrolled list, measured as input dispatch + updates + main loop (timers, ticks) + layout when
// dirty + draw-list fill.
// All 500 buttons and the visible part of the list are drawn.
// Run: dotnet run -c Release --project bench/Servanto.Ui.Bench [-- frames]

int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;

var ui = new UiRoot(new FixedTextMeasurer(), 1280, 800);
BuildScene(ui);
var input = new InputSnapshot { PointerX = 640, PointerY = 400 };
var list = new DrawList();
// The main loop as the app runs it: a per-frame tick (the toast countdown) and repeating timers.
var loop = new Servanto.Ui.Loop.MainLoop();
loop.Install();
float toast = 0;
loop.AddTicker(dt => toast = MathF.Max(0, toast - dt));
loop.Every(10, () => { });
loop.Every(30, () => { });

void Frame(float dt)
{
    ui.RunFrame(loop, input, dt, list);
    input.BeginFrame();
}

// Warm up: JIT, first layout, text caches.
for (int i = 0; i < 500; i++)
{
    Frame(1f / 30);
}

Measure("steady frame (no change)", () => { });

var counter = ui.FindActive("Counter")!.GetComponent<Text>()!;
int n = 0;
Measure("frame with one label changed (layout pass)", () => counter.Value = (n++ % 2 == 0) ? "<b>12</b> offen" : "<b>13</b> offen");

var tapped = ui.FindActive("Item250")!;
var centre = tapped.ScreenRect;
int taps = 0;
tapped.GetComponent<Button>()!.OnClick.AddListener(() => taps++);
bool down = false;
Measure("frame with a tap going down or up", () =>
{
    input.PointerX = centre.X + centre.Width / 2;
    input.PointerY = centre.Y + centre.Height / 2;
    down = !down;
    input.PointerDown = down;
    input.PointerPressed = down;
    input.PointerReleased = !down;
});
if (taps == 0)
{
    throw new InvalidOperationException("The taps did not reach the button.");
}

input.PointerDown = false;
var scroll = ui.FindActive("Orders")!.GetComponent<ScrollView>()!;
float y = 0;
Measure("frame while the list scrolls", () => scroll.ScrollOffsetY = (y = (y + 7) % 3000));

// An order line coming and going: the list re-lays, the 500 buttons keep their rectangles.
Node? added = null;
Measure("frame with an order line added or removed", () =>
{
    if (added == null)
    {
        added = UiBuilder.Node(scroll.Content!, "Added", 0, 40);
        added.AddComponent<Text>().Value = "<b>1x</b> Spezi";
    }
    else
    {
        added.Destroy();
        added = null;
    }
});

void Measure(string name, Action change)
{
    // Warm-up of this scenario's own paths (layout, scrolling) before timing it.
    for (int i = 0; i < 1000; i++)
    {
        change();
        Frame(1f / 30);
    }

    GC.Collect();
    GC.WaitForPendingFinalizers();
    var times = new double[frames];
    long allocated = 0;
    var sw = new Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        change();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        Frame(1f / 30);
        sw.Stop();
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        times[i] = sw.Elapsed.TotalMilliseconds;
    }

    Array.Sort(times);
    Console.WriteLine($"{name,-45} median {times[frames / 2]:0.000} ms  p99 {times[frames * 99 / 100]:0.000} ms  " +
                      $"allocated {allocated / (double)frames:0.0} B/frame  ({list.Count} draw commands, {ui.LayoutPasses} layout passes so far, {ui.LastLayoutNodes} nodes in the last)");
}

static void BuildScene(UiRoot ui)
{
    var canvas = ui.Canvas;
    UiBuilder.Panel(canvas, "Background", new Color32(240, 240, 240));
    var left = new Node("Articles");
    left.SetParent(canvas);
    left.AnchorMin = Vector2.Zero;
    left.AnchorMax = new Vector2(0.6f, 1);
    left.SizeDelta = Vector2.Zero;
    UiBuilder.Vertical(left, spacing: 6, padding: Padding.All(8), expandHeight: true);
    for (int c = 0; c < 5; c++)
    {
        var panel = new Node("Kategorie" + c);
        panel.SetParent(left);
        var grid = panel.AddComponent<GridLayoutGroup>();
        // Small enough that all 500 buttons are on screen: nothing is culled.
        grid.CellSize = new Vector2(72, 13);
        grid.Spacing = new Vector2(2, 2);
        for (int i = 0; i < 100; i++)
        {
            var b = UiBuilder.Button(panel, "Item" + (c * 100 + i), "Artikel " + i + "\n3,5€", null, 72, 13, 5);
            b.OnClick.AddListener(() => { });
        }
    }

    var right = new Node("Right");
    right.SetParent(canvas);
    right.AnchorMin = new Vector2(0.6f, 0);
    right.AnchorMax = Vector2.One;
    right.SizeDelta = Vector2.Zero;
    var scroll = UiBuilder.ScrollView(right, "Orders", spacing: 4);
    for (int i = 0; i < 199; i++)
    {
        var row = UiBuilder.Node(scroll.Content!, "Line" + i, 0, 40);
        var t = row.AddComponent<Text>();
        t.Value = $"<b>{i % 7 + 1}x</b> Bier/Hell <color=#888888>Tisch {i}</color>";
        t.FontSize = 20;
    }

    var counter = UiBuilder.Label(canvas, "Counter", "<b>12</b> offen", 40);
    counter.Node.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(300, 60));
}
