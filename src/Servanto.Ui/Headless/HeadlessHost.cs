using System.Diagnostics;
using Servanto.Ui.Input;
using Servanto.Ui.Loop;
using Servanto.Ui.Rendering;

namespace Servanto.Ui.Headless;

/// <summary>
/// Text metrics without a font: every character is half the font size wide (bold a little
/// wider), lines are 1.2 font sizes apart. Deterministic, so tests can compute expected layouts.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.5f;
    public const float BoldCharWidth = 0.55f;
    public const float LineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (!(char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1])))
            {
                count++;
            }
        }

        return count * fontSize * ((style & FontStyle.Bold) != 0 ? BoldCharWidth : CharWidth);
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}

/// <summary>
/// Runs a scene without a window: a main loop on a virtual clock, a fixed window size and fixed
/// text metrics. Tests move the pointer, tap, type and advance time through it; each frame is
/// input and updates, then the main loop's timers, continuations and ticks, then layout and drawing.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 30;

    private readonly SynchronizationContext? _previousContext;

    public HeadlessHost(float width = 1280, float height = 800, ITextMeasurer? measurer = null)
    {
        _previousContext = SynchronizationContext.Current;
        Loop = new MainLoop();
        Loop.Install();
        Ui = new UiRoot(measurer ?? new FixedTextMeasurer(), width, height) { Clipboard = Clipboard };
        Ui.OnError = e => Errors.Add(e);
        Loop.OnUnhandledError = e => Errors.Add(e);
    }

    public MainLoop Loop { get; }

    public UiRoot Ui { get; }

    public Node Canvas => Ui.Canvas;

    public InputSnapshot Input { get; } = new();

    public DrawList DrawList { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    /// <summary>Exceptions that handlers, components and main-loop tasks let escape; tests assert it stays empty.</summary>
    public List<Exception> Errors { get; } = new();

    /// <summary>Virtual seconds since the host started.</summary>
    public double Time => Loop.Time;

    /// <summary>One frame of <see cref="FrameTime"/>.</summary>
    public void Frame() => Frame(FrameTime);

    /// <summary>
    /// Height in window pixels of a pretend on-screen keyboard that opens while a field asks for
    /// one (as a phone's would); 0, the default, shows none.
    /// </summary>
    public float SimulatedKeyboardHeight { get; set; }

    public void Frame(float dt)
    {
        if (SimulatedKeyboardHeight > 0)
        {
            Ui.OnScreenKeyboardHeight = Ui.KeyboardRequested ? SimulatedKeyboardHeight : 0;
        }

        Ui.RunFrame(Loop, Input, dt, DrawList);
        Input.BeginFrame();
    }

    /// <summary>Advances virtual time by <paramref name="seconds"/> in frames of <see cref="FrameTime"/> (at least one frame).</summary>
    public void Tick(double seconds)
    {
        double end = Loop.Time + seconds - 1e-6;
        do
        {
            Frame();
        }
        while (Loop.Time < end);
    }

    public Node? Find(string name) => Ui.FindActive(name);

    /// <summary>The node with this name that is active, else the control whose label reads it; throws when neither is shown.</summary>
    public Node Get(string nameOrText)
    {
        return Ui.FindActive(nameOrText)
               ?? Ui.FindInteractableByText(nameOrText)?.Node
               ?? throw new InvalidOperationException($"Nothing named or labelled '{nameOrText}' is shown.");
    }

    /// <summary>Taps the control named (or labelled) <paramref name="nameOrText"/>.</summary>
    public void Click(string nameOrText) => Click(Get(nameOrText));

    /// <summary>
    /// Moves the pointer to the visible centre of <paramref name="node"/>, presses and releases
    /// (two frames). Throws when the node is not shown or something else lies on top of it.
    /// </summary>
    public void Click(Node node)
    {
        var (x, y) = CentreOf(node);
        var expected = node.GetComponentInParent<Selectable>();
        var hit = Ui.HitTest(x / Ui.ScaleFactor, y / Ui.ScaleFactor);
        var reached = hit == null ? null : hit.GetComponentInParent<Selectable>();
        if (hit == null || !hit.IsDescendantOf(node) && (expected == null || reached != expected))
        {
            throw new InvalidOperationException($"A tap on '{node.Path}' would reach '{hit?.Path ?? "nothing"}'.");
        }

        Press(x, y);
        Release(x, y);
    }

    private (float X, float Y) CentreOf(Node node)
    {
        Ui.UpdateLayout();
        var r = Ui.VisibleRect(node);
        if (r.Width <= 0)
        {
            throw new InvalidOperationException($"'{node.Path}' is not shown.");
        }

        return (r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void MovePointer(float x, float y)
    {
        Input.PointerX = x;
        Input.PointerY = y;
    }

    /// <summary>Pointer down at a window position, one frame.</summary>
    public void Press(float x, float y)
    {
        MovePointer(x, y);
        Input.PointerDown = true;
        Input.PointerPressed = true;
        Frame();
    }

    /// <summary>Pointer up at a window position, one frame.</summary>
    public void Release(float x, float y)
    {
        MovePointer(x, y);
        Input.PointerDown = false;
        Input.PointerReleased = true;
        Frame();
    }

    /// <summary>Presses on <paramref name="node"/>'s centre, moves by (dx, dy) window pixels over <paramref name="steps"/> frames and releases.</summary>
    public void Drag(Node node, float dx, float dy, int steps = 10)
    {
        var (x, y) = CentreOf(node);
        Press(x, y);
        for (int i = 1; i <= steps; i++)
        {
            MovePointer(x + dx * i / steps, y + dy * i / steps);
            Frame();
        }

        Release(x + dx, y + dy);
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive: up) over <paramref name="node"/>.</summary>
    public void Wheel(Node node, float notches)
    {
        var (x, y) = CentreOf(node);
        MovePointer(x, y);
        Input.WheelDelta = notches;
        Frame();
    }

    /// <summary>Focuses the field (by a tap, unless it has the focus) and types <paramref name="text"/> in one frame.</summary>
    public void Type(Node field, string text)
    {
        var input = field.GetComponentInParent<InputField>() ?? field.GetComponentInChildren<InputField>()
            ?? throw new InvalidOperationException($"'{field.Path}' is not a text field.");
        if (!input.IsFocused)
        {
            Click(input.Node);
        }

        Input.Chars.AddRange(text);
        Frame();
    }

    public void Type(string nameOrText, string text) => Type(Get(nameOrText), text);

    /// <summary>Types <paramref name="text"/> in one frame wherever the keyboard goes now, as a bump bar or a keyboard without a tap first.</summary>
    public void TypeKeys(string text)
    {
        Input.Chars.AddRange(text);
        Frame();
    }

    /// <summary>Presses an editing key (one frame).</summary>
    public void PressKey(Key key)
    {
        Input.Keys.Add(key);
        Frame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, while real I/O (an HTTP server on
    /// 127.0.0.1) completes on other threads; their continuations run on this thread. Virtual
    /// time never runs ahead of real time, so timers fire as they would in the app.
    /// Throws <see cref="TimeoutException"/> after <paramref name="realTimeout"/>.
    /// </summary>
    public void RunUntil(Func<bool> condition, TimeSpan realTimeout)
    {
        if (!TryRunUntil(condition, realTimeout))
        {
            throw new TimeoutException($"The condition did not hold within {realTimeout.TotalSeconds:0.#} s.");
        }
    }

    public bool TryRunUntil(Func<bool> condition, TimeSpan realTimeout)
    {
        var watch = Stopwatch.StartNew();
        double startVirtual = Loop.Time;
        while (!condition())
        {
            if (watch.Elapsed > realTimeout)
            {
                return false;
            }

            // Keep virtual time behind real time: wait for continuations instead of racing ahead.
            while (Loop.Time - startVirtual > watch.Elapsed.TotalSeconds && watch.Elapsed <= realTimeout)
            {
                if (Loop.Drain() == 0)
                {
                    Thread.Sleep(1);
                }

                if (condition())
                {
                    return true;
                }
            }

            Frame();
        }

        return true;
    }

    public void Dispose()
    {
        if (SynchronizationContext.Current == Loop.Context)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}
