namespace Servanto.Ui.Raylib.Tests;

using System.Diagnostics;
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
                case "allocations":
                    return MeasureAllocations(args.Length > 1 ? int.Parse(args[1]) : 300);
                default:
                    Console.Error.WriteLine("usage: scene <output-folder> | allocations [frames]");
                    return 2;
            }
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith("No display", StringComparison.Ordinal))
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
        return 0;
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
