namespace Servanto.Ui.Raylib.Tests;

using System.Diagnostics;
using System.Numerics;
using Servanto.TestSupport;
using Servanto.Ui.Input;
using Servanto.Ui.Rendering;

/// <summary>
/// The child process of the window tests: Raylib allows one window per process, so each test
/// opens its window in a process of its own, started from this assembly.
/// </summary>
public static class WindowProgram
{
    public const int NoDisplayExitCode = 3;

    public static int Main(string[] args)
    {
        try
        {
            switch (args.FirstOrDefault())
            {
                case "scene" when args.Length == 2:
                    return PaintScene(args[1]);
                case "input":
                    return ReplayInput();
                case "atlas-pressure" when args.Length == 2:
                    return PaintUnderAtlasPressure(args[1]);
                case "taps" when args.Length == 2:
                    return CountTaps(args[1]);
                case "idle-tap" when args.Length == 2:
                    return TapAfterIdle(args[1]);
                case "allocations":
                    return MeasureAllocations(args.Length > 1 ? int.Parse(args[1]) : 300);
                default:
                    Console.Error.WriteLine("usage: scene <output-folder> | input | taps <case> | allocations [frames]");
                    return 2;
            }
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return NoDisplayExitCode;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>Draws <see cref="TestScene"/>, saves it, swaps the picture's content, saves again.</summary>
    private static int PaintScene(string folder)
    {
        var scene = new TestScene();
        using var window = new RaylibWindow("Servanto", targetFps: 0);
        var input = new InputSnapshot();
        for (int i = 0; i < 3; i++)
        {
            window.PollInput(input);
            window.Render(scene.List, TestScene.Background);
        }

        Console.WriteLine($"size {window.Width}x{window.Height}");
        window.SaveScreenshot(Path.Combine(folder, "scene.png"));

        scene.Picture.Replace(TestScene.SolidPng(TestScene.Replaced), 8, 8);
        window.PollInput(input);
        window.Render(scene.List, TestScene.Background);
        window.SaveScreenshot(Path.Combine(folder, "replaced.png"));
        Console.WriteLine($"uploaded {window.UploadedTextures}");

        // Pictures no longer drawn are released after a while.
        var empty = new DrawList();
        for (int i = 0; i < 400; i++)
        {
            window.Render(empty, TestScene.Background);
        }

        Console.WriteLine($"idle uploads {window.UploadedTextures}");
        return 0;
    }

    public const string PressureLine = "Keine Station gewählt";

    /// <summary>
    /// Draws one line alone, then the same line first in a frame that asks for far more glyph
    /// atlases than the cache keeps, and saves both frames.
    /// </summary>
    private static int PaintUnderAtlasPressure(string folder)
    {
        using var window = new RaylibWindow("Servanto", targetFps: 0);
        var input = new InputSnapshot();
        var alone = new DrawList();
        alone.AddText(PressureLine, 0, PressureLine.Length, 20, 20, 60, FontStyle.Bold, Color32.Black);

        var crowded = new DrawList();
        crowded.AddText(PressureLine, 0, PressureLine.Length, 20, 20, 60, FontStyle.Bold, Color32.Black);
        float y = 140;
        foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold, FontStyle.Italic, FontStyle.Bold | FontStyle.Italic })
        {
            foreach (float size in new[] { 36f, 44f, 56f, 72f, 90f })
            {
                crowded.AddText("Wäg", 0, 3, 20 + size * 4, y, size, style, Color32.Black);
            }

            y += 130;
        }

        foreach (var (list, name) in new[] { (alone, "alone.png"), (crowded, "crowded.png") })
        {
            for (int i = 0; i < 2; i++)
            {
                window.PollInput(input);
                window.Render(list, Color32.White);
            }

            window.SaveScreenshot(Path.Combine(folder, name));
        }

        return 0;
    }

    /// <summary>
    /// Sends real X events to its own window and prints, one line per step, what the snapshot saw.
    /// </summary>
    private static int ReplayInput()
    {
        var scene = new TestScene();
        using var window = new RaylibWindow("Servanto", targetFps: 60);
        using var fake = new FakeInput();
        var input = new InputSnapshot();
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        var seen = new InputSnapshot();

        void Step(string name, Action act, int frames = 4)
        {
            act();
            seen.BeginFrame();
            bool pressed = false, released = false;
            for (int i = 0; i < frames; i++)
            {
                window.Render(scene.List, TestScene.Background);
                window.PollInput(input);
                pressed |= input.PointerPressed;
                released |= input.PointerReleased;
                seen.WheelDelta += input.WheelDelta;
                seen.Chars.AddRange(input.Chars);
                seen.Keys.AddRange(input.Keys);
                seen.PointerX = input.PointerX;
                seen.PointerY = input.PointerY;
                seen.PointerDown = input.PointerDown;
            }

            string chars = string.Join(" ", seen.Chars.Select(c => ((int)c).ToString("X4")));
            Console.WriteLine($"{name}: pointer {seen.PointerX:F0},{seen.PointerY:F0} down {seen.PointerDown} pressed {pressed} released {released} " +
                              $"wheel {seen.WheelDelta:F0} chars [{chars}] keys [{string.Join(",", seen.Keys)}] close {window.ShouldClose}");
        }

        Step("start", () => { });
        Step("move", () => fake.MoveTo((int)origin.X + 200, (int)origin.Y + 150));
        Step("press", () => fake.Button(1, true));
        Step("release", () => fake.Button(1, false));
        Step("wheel", () => fake.Click(4));
        Step("type", () =>
        {
            foreach (int cp in new[] { 'a', 0xE4, 0xDF, 0x20AC, 0x416, 0x1F600 })
            {
                fake.Type(cp);
            }
        });
        Step("edit", () =>
        {
            fake.Tap(0xFF08); // BackSpace
            fake.Tap(0xFF51); // Left
            fake.Tap(0xFF0D); // Return
            fake.Tap(0xFF1B); // Escape
        });
        Step("shortcuts", () =>
        {
            fake.KeyDown(0xFFE3); // Control_L, held into the next frame as a person would
            fake.Tap('v');
            fake.Tap('c');
            fake.Tap('a');
        });
        Step("control released", () =>
        {
            fake.KeyUp(0xFFE3);
            fake.Tap('v');
        });

        // Within one poll: the modifier goes up before the frame reads the keys, the tap ends before it reads the button.
        Step("quick chords", () =>
        {
            fake.KeyDown(0xFFE3); // Control_L
            fake.Tap('a');
            fake.KeyUp(0xFFE3);
            fake.KeyDown(0xFFE1); // Shift_L
            fake.Tap(0xFF09); // Tab
            fake.KeyUp(0xFFE1);
        });
        Step("quick tap", () => fake.Click(1));

        // Held for about 1.5 s, past the server's autorepeat delay: Delete repeats, Enter does not.
        Step("delete held", () => fake.KeyDown(0xFFFF), frames: 90);
        Step("delete up", () => fake.KeyUp(0xFFFF));
        Step("enter held", () => fake.KeyDown(0xFF0D), frames: 90);
        Step("enter up", () => fake.KeyUp(0xFF0D));

        window.Clipboard.SetText("Grüße 4,50 € \U0001F600");
        Console.WriteLine($"clipboard: {window.Clipboard.GetText() == "Grüße 4,50 € \U0001F600"}");
        return 0;
    }

    /// <summary>Where the tap test's button lies in the window.</summary>
    public static readonly RectF TapTarget = new(100, 100, 300, 200);

    /// <summary>
    /// Taps a button of a real scene with presses and releases 5 ms apart and prints how many
    /// clicks the button saw. The cases: taps sent while the loop runs at its usual rate, taps sent
    /// while every frame takes 250 ms (several taps fall into one frame), all taps sent between two
    /// frames, and a press on the button that leaves it before the release (no click).
    /// </summary>
    private static int CountTaps(string kind)
    {
        const int taps = 6;
        using var window = new RaylibWindow("Servanto", targetFps: 0);
        var ui = new UiRoot(window.Measurer, window.Width, window.Height);
        int clicks = 0;
        var button = UiBuilder.Button(ui.Canvas, "Ziel", "Ziel", () => clicks++);
        button.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(TapTarget.X, TapTarget.Y), new Vector2(TapTarget.Width, TapTarget.Height));
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        int centreX = (int)(origin.X + TapTarget.X + TapTarget.Width / 2), centreY = (int)(origin.Y + TapTarget.Y + TapTarget.Height / 2);
        int frames = 0;
        var stepper = new FrameStepper(window, ui);

        void Frame(int workMs)
        {
            stepper.Step(workMs);
            frames++;
        }

        using (var fake = new FakeInput())
        {
            fake.MoveTo(centreX, centreY);
        }

        for (int i = 0; i < 5; i++)
        {
            Frame(0);
        }

        int expected = taps;
        switch (kind)
        {
            case "paced":
            case "slow":
            {
                int work = kind == "slow" ? 250 : 0;
                var sender = new Thread(() =>
                {
                    using var fake = new FakeInput();
                    for (int i = 0; i < taps; i++)
                    {
                        fake.TapButton(5, 40);
                    }
                });
                sender.Start();
                while (sender.IsAlive)
                {
                    Frame(work);
                    if (work == 0)
                    {
                        Thread.Sleep(33);
                    }
                }

                break;
            }

            case "between":
            {
                using var fake = new FakeInput();
                for (int i = 0; i < taps; i++)
                {
                    fake.TapButton(5, 5);
                }

                break;
            }

            case "leaving":
            {
                using var fake = new FakeInput();
                fake.Button(1, true);
                fake.MoveTo((int)origin.X + 900, (int)origin.Y + 600);
                fake.Button(1, false);
                expected = 0;
                break;
            }

            default:
                Console.Error.WriteLine("unknown case " + kind);
                return 2;
        }

        // The frames that hand on what is still queued.
        for (int i = 0; i < 3 * taps; i++)
        {
            Frame(0);
        }

        Console.WriteLine($"{kind}: clicks {clicks} of {expected} in {frames} frames, every button event heard: {window.HearsEveryTap}");
        return 0;
    }

    /// <summary>
    /// Leaves a real scene untouched for three seconds of frames, then taps its button (which turns a
    /// square from red to green) and runs frames until the click is seen. Prints how many idle frames
    /// were presented and after how many frames the click came and was presented; grabs the screen
    /// (as the X server shows it) after the idle span and after the click.
    /// </summary>
    private static int TapAfterIdle(string folder)
    {
        const int idleFrames = 90;
        using var window = new RaylibWindow("Servanto", targetFps: 30);
        var ui = new UiRoot(window.Measurer, window.Width, window.Height);
        var square = UiBuilder.Panel(ui.Canvas, "Zeichen", TestScene.Red);
        square.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(IdleSquare.X, IdleSquare.Y), new Vector2(IdleSquare.Width, IdleSquare.Height));
        int clicks = 0;
        var button = UiBuilder.Button(ui.Canvas, "Ziel", "Ziel", () =>
        {
            clicks++;
            square.Color = TestScene.Green;
        });
        button.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(TapTarget.X, TapTarget.Y), new Vector2(TapTarget.Width, TapTarget.Height));
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        var stepper = new FrameStepper(window, ui);
        bool Frame() => stepper.Step();

        using (var fake = new FakeInput())
        {
            fake.MoveTo((int)(origin.X + TapTarget.X + TapTarget.Width / 2), (int)(origin.Y + TapTarget.Y + TapTarget.Height / 2));
        }

        for (int i = 0; i < 10; i++)
        {
            Frame();
        }

        long presentedBefore = window.PresentedFrames;
        for (int i = 0; i < idleFrames; i++)
        {
            Frame();
        }

        long idlePresented = window.PresentedFrames - presentedBefore;
        GrabScreen(Path.Combine(folder, "idle.png"));
        using (var fake = new FakeInput())
        {
            fake.TapButton(5);
        }

        int frames = 0;
        bool presented = false;
        while (clicks == 0 && frames < 30)
        {
            presented = Frame();
            frames++;
        }

        GrabScreen(Path.Combine(folder, "tapped.png"));
        Console.WriteLine($"idle presented {idlePresented} of {idleFrames}; clicks {clicks} after {frames} frames, presented {presented}; origin {origin.X},{origin.Y}");
        return 0;
    }

    /// <summary>One frame of a real scene in the window, timed by the wall clock, as the program runs it.</summary>
    private sealed class FrameStepper(RaylibWindow window, UiRoot ui)
    {
        private readonly InputSnapshot _input = new();
        private readonly DrawList _list = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _last;

        /// <param name="workMs">Time the frame spends as if at work, between drawing and presenting.</param>
        /// <returns>Whether the frame was presented.</returns>
        public bool Step(int workMs = 0)
        {
            window.PollInput(_input);
            ui.SetWindowSize(window.Width, window.Height);
            double now = _clock.Elapsed.TotalSeconds;
            ui.Update(_input, (float)(now - _last));
            _last = now;
            ui.Draw(_list);
            if (workMs > 0)
            {
                Thread.Sleep(workMs);
            }

            return window.Render(_list, TestScene.Background);
        }
    }

    /// <summary>The square that the idle test's button turns green, in window pixels.</summary>
    public static readonly RectF IdleSquare = new(600, 100, 80, 80);

    private static void GrabScreen(string path)
    {
        var grab = Process.Start(new ProcessStartInfo("import", ["-window", "root", "-define", "png:color-type=6", "png32:" + path]) { UseShellExecute = false })!;
        grab.WaitForExit();
        if (grab.ExitCode != 0)
        {
            throw new InvalidOperationException("import could not grab the screen.");
        }
    }

    private static int MeasureAllocations(int frames)
    {
        var scene = new TestScene();
        using var window = new RaylibWindow("Servanto", targetFps: 0);
        var input = new InputSnapshot();
        var measurer = window.Measurer;
        float sink = 0;
        void Frame()
        {
            window.PollInput(input);
            sink += measurer.MeasureWidth(TestScene.Umlauts, 32, FontStyle.Bold);
            window.Render(scene.List, TestScene.Background);
        }

        for (int i = 0; i < 30; i++)
        {
            Frame();
        }

        var clock = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        for (int i = 0; i < frames; i++)
        {
            Frame();
        }

        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frames {frames}, commands {scene.List.Count}, allocated bytes {allocated} ({(double)allocated / frames:F1} per frame), " +
                          $"{clock.Elapsed.TotalMilliseconds / frames:F2} ms per frame (unthrottled, software GL), width sink {sink > 0}");
        return 0;
    }
}
