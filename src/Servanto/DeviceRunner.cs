/*
 * Parses an optional automation script, starts an embedded backend when the settings hold no URL,
 * and then drives the scene in a Raylib window or headless. Run picks RunWindow or RunHeadless;
 * both build a Frame, start the script on its loop with a host of their own, and repeat input,
 * Step and a FramePacer wait on the calling thread. Taps and typing from the script go through
 * Frame.Synthetic into the next Step, and its outcome comes back as Frame.ExitCode, which ends the
 * loop. The embedded backend is started before the scene and stopped after the loop.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Servanto.automation;
using Servanto.core;
using Servanto.layout;
using Servanto.Server;
using Servanto.Ui;
using Servanto.Ui.Headless;
using Servanto.Ui.Input;
using Servanto.Ui.Loop;
using Servanto.Ui.Raylib;
using Servanto.Ui.Raylib.Audio;
using Servanto.Ui.Raylib.Text;
using Servanto.Ui.Rendering;

namespace Servanto;

/// <summary>
/// EmbeddedPort counts only when Settings.Url is empty, since a configured URL keeps the embedded
/// backend from starting.
/// </summary>
public sealed class DeviceOptions
{
    public required ServantoSettings Settings { get; init; }

    /// <summary>Script for the automation driver, or null.</summary>
    public string? AutomationFile { get; init; }

    /// <summary>Run the scene without a window (no screenshots).</summary>
    public bool Headless { get; init; }

    /// <summary>Port of the embedded backend started when no backend URL is set; 0 picks a free one.</summary>
    public int EmbeddedPort { get; init; } = 8000;
}

/// <summary>
/// Runs one device: the embedded backend when no backend is configured, the scene and its
/// controllers, and the frame loop in a window or headless, with the automation driver if asked.
/// </summary>
public static class DeviceRunner
{
    /// <summary>
    /// Blocks until the frame loop ends and returns the process exit code: 1 for a script that
    /// cannot be read or that fails, 2 when the backend or the window does not start, otherwise 0.
    /// The script is parsed first, so a bad file ends the run before a backend is started.
    /// </summary>
    public static int Run(DeviceOptions options, ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger("Servanto");
        var settings = options.Settings;

        IReadOnlyList<AutomationStep>? script = null;
        if (options.AutomationFile != null)
        {
            try
            {
                script = AutomationScript.Parse(File.ReadAllText(options.AutomationFile));
            }
            catch (Exception e) when (e is AutomationException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"automation: {e.Message}");
                return 1;
            }
        }

        EmbeddedBackend? backend = null;
        if (settings.Url.Length == 0)
        {
            try
            {
                // Waiting synchronously works here because Frame has not yet installed the main
                // loop's context on this thread; afterwards, continuations posted to that context
                // would wait for a loop that is blocked.
                backend = EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
                {
                    Urls = $"http://127.0.0.1:{options.EmbeddedPort}",
                    DataDirectory = settings.DataDirectory,
                    Key = settings.Key.Length > 0 ? settings.Key : null,
                    LoadDemo = true,
                }, loggers).GetAwaiter().GetResult();
            }
            catch (EmbeddedBackendException e)
            {
                Console.Error.WriteLine($"Das eingebaute Backend startet nicht: {e.Message}");
                return 2;
            }

            // Address and key are read back from the started backend: with port 0 the port is
            // known only now, and an empty key was passed on as null.
            settings = With(settings, backend.Url, backend.Key);
            logger.LogInformation("Embedded backend at {Url}", backend.Url);
        }

        try
        {
            return options.Headless ? RunHeadless(settings, script, logger) : RunWindow(settings, script, logger);
        }
        finally
        {
            // The UI thread's context is still installed and nobody drains it any more: stop off it.
            SynchronizationContext.SetSynchronizationContext(null);
            if (backend != null)
            {
                Task.Run(() => backend.StopAsync()).GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>
    /// Copies the settings property by property with a new address and key. A property added to
    /// ServantoSettings has to be added here too, or it falls back to its default whenever the
    /// embedded backend runs.
    /// </summary>
    private static ServantoSettings With(ServantoSettings s, string url, string key) => new()
    {
        Url = url,
        Key = key,
        GeraetId = s.GeraetId,
        ClaimTakeoverMinutes = s.ClaimTakeoverMinutes,
        Culture = s.Culture,
        DataDirectory = s.DataDirectory,
        FestName = s.FestName,
        FestNameZusatz = s.FestNameZusatz,
        FestNameZusatz2 = s.FestNameZusatz2,
        Adresszeile1 = s.Adresszeile1,
        Adresszeile2 = s.Adresszeile2,
        Homepage = s.Homepage,
        LogoPath = s.LogoPath,
        VendorWeb = s.VendorWeb,
        VendorMail = s.VendorMail,
        PaperWidthMm = s.PaperWidthMm,
        NetworkPrinters = s.NetworkPrinters,
        SerialBaudRate = s.SerialBaudRate,
        WindowWidth = s.WindowWidth,
        WindowHeight = s.WindowHeight,
        SettingsFile = s.SettingsFile,
        EmbeddedBackend = true,
    };

    private static int RunWindow(ServantoSettings settings, IReadOnlyList<AutomationStep>? script, ILogger logger)
    {
        RaylibWindow window;
        try
        {
            // The loop paces the frames itself (IdleUntilNextFrame), so Raylib must not sleep.
            window = new RaylibWindow("Servanto", settings.WindowWidth, settings.WindowHeight, targetFps: 0);
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or DllNotFoundException)
        {
            // Returning here still passes through the finally block in Run, so an embedded backend
            // that has already started is stopped.
            Console.Error.WriteLine($"Das Fenster lässt sich nicht öffnen: {e.Message}");
            return 2;
        }

        using (window)
        {
            var frame = new Frame(settings, window.Measurer, window.Width, window.Height, logger);
            // Declared inside the window's using block, so the audio is disposed before the
            // window.
            using var audio = new RaylibAudio(frame.App.Log.Warning);
            StationScreenLayout.UseWindowSound(frame.App, audio);
            frame.Ui.Clipboard = window.Clipboard;
            var host = new WindowHost(window, frame);
            frame.StartAutomation(script, host);

            var draw = new DrawList();
            window.Render(draw, Theme.Background);
            // The pacer's clock starts at construction, after the scene is built, so the build
            // time is not part of the first frame's delta. The lambda is asked again for each
            // frame, so a changed target rate takes effect while running.
            var pacer = new FramePacer(frame.Loop, () => frame.App.TargetFrameRate);
            bool paused = false;
            while (!window.ShouldClose && frame.ExitCode == null)
            {
                // A minimised window is the desktop's paused app: the status bar stops its queries.
                if (window.IsMinimized != paused)
                {
                    // Flipping the flag only on a difference reports each change of state once,
                    // not once per frame.
                    paused = !paused;
                    frame.App.Get<Servanto.device.DeviceStatusUI>()?.OnApplicationPause(paused);
                }

                // The order matters: real input is polled before Step adds the synthetic input,
                // Step fills the draw list, Render shows it, and only then may AfterRender save
                // screenshots, so that they show the frame just drawn.
                window.PollInput(frame.Input);
                frame.Step(pacer.BeginFrame(), window.Width, window.Height, draw);
                window.Render(draw, Theme.Background);
                host.AfterRender();
                pacer.IdleUntilNextFrame();
            }

            // A window closed before the script has finished leaves ExitCode null, which is
            // returned as 0.
            return frame.ExitCode ?? 0;
        }
    }

    private static int RunHeadless(ServantoSettings settings, IReadOnlyList<AutomationStep>? script, ILogger logger)
    {
        ITextMeasurer measurer;
        try
        {
            measurer = new FontTextMeasurer(FontLibrary.Load());
        }
        catch (IOException)
        {
            // Without readable font files the layout is still measured, with the fixed measurer,
            // so a headless run does not depend on them.
            measurer = new FixedTextMeasurer();
        }

        var frame = new Frame(settings, measurer, settings.WindowWidth, settings.WindowHeight, logger);
        var host = new HeadlessAutomationHost(frame);
        frame.StartAutomation(script, host);
        var draw = new DrawList();
        var pacer = new FramePacer(frame.Loop, () => frame.App.TargetFrameRate);
        // Without a script nothing would end a headless run but a signal.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the event keeps the process alive, so the loop can end by itself and Run
            // can stop the backend. The handler runs on another thread and therefore only sets the
            // token, which the loop checks once per frame.
            e.Cancel = true;
            stop.Cancel();
        };
        while (frame.ExitCode == null && !stop.IsCancellationRequested)
        {
            frame.Input.BeginFrame();
            frame.Step(pacer.BeginFrame(), settings.WindowWidth, settings.WindowHeight, draw);
            pacer.IdleUntilNextFrame();
        }

        return frame.ExitCode ?? 0;
    }

    /// <summary>
    /// The device's target frame rate (30). Between frames the UI thread does not sleep blindly: continuations that
    /// arrive (an HTTP answer, a printer report) run at once, so a task of several requests is not
    /// held up by a frame per step.
    /// </summary>
    private sealed class FramePacer(MainLoop loop, Func<int> framesPerSecond)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _last;
        /// <summary>
        /// The clock time in seconds at which the next frame is due. It starts at 0, so the first
        /// wait returns at once.
        /// </summary>
        private double _next;

        /// <summary>
        /// The clamp keeps a rate of 0 or less from dividing by zero or giving a negative duration:
        /// 0 counts as 1 frame per second, 30 gives about 0.033 s.
        /// </summary>
        private double FrameSeconds => 1.0 / Math.Clamp(framesPerSecond(), 1, 240);

        /// <summary>Seconds since the previous frame, capped so a stall does not jump the clock.</summary>
        public float BeginFrame()
        {
            // After a stall of 2 s the frame gets 0.1 s. Because _last still moves to now, the
            // other 1.9 s are dropped and not caught up in later frames.
            double now = _clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(0.1, now - _last);
            _last = now;
            return dt;
        }

        public void IdleUntilNextFrame()
        {
            while (true)
            {
                // The rest is computed anew after each wake-up. With a frame due at 1.000, work
                // arriving at 0.980 is drained and the wait goes on for what is left of the 0.020
                // s, so arriving work does not postpone the frame beyond the length of a drain.
                double remaining = _next - _clock.Elapsed.TotalSeconds;
                if (remaining <= 0)
                {
                    break;
                }

                if (loop.Context.WaitForWork(TimeSpan.FromSeconds(remaining)))
                {
                    loop.Drain();
                }
            }

            // Counting from the due time keeps small delays from adding up: at 30 frames per
            // second, a frame due at 1.000 and released at 1.004 is followed by one due at 1.033.
            // After a stall until 1.500 the maximum picks 1.500, so missed frames are not run in a
            // burst.
            _next = Math.Max(_next + FrameSeconds, _clock.Elapsed.TotalSeconds);
        }
    }

    /// <summary>The scene, the device and the per-frame order shared by the window and headless runs.</summary>
    private sealed class Frame
    {
        private readonly ILogger _logger;

        public Frame(ServantoSettings settings, ITextMeasurer measurer, float width, float height, ILogger logger)
        {
            _logger = logger;
            Loop = new MainLoop();
            // Installed before the app and the layout are built, so that tasks they start already
            // continue on this loop. The context stays on the thread until Run removes it.
            Loop.Install();
            var log = new PlatformLog(logger);
            Loop.OnUnhandledError = e => log.Error($"Unhandled: {e}");
            Ui = new UiRoot(measurer, width, height) { OnError = e => log.Error($"UI: {e}") };
            App = new ServantoApp(Loop, log, settings, Ui);
            DeviceLayout.Build(App);
        }

        public MainLoop Loop { get; }
        public UiRoot Ui { get; }
        public ServantoApp App { get; }
        public InputSnapshot Input { get; } = new();
        public SyntheticInput Synthetic { get; } = new();
        /// <summary>
        /// Null while the run goes on. Only the automation task sets it, so without a script it
        /// stays null and the loop needs another reason to end.
        /// </summary>
        public int? ExitCode { get; private set; }

        public void StartAutomation(IReadOnlyList<AutomationStep>? script, IAutomationHost host)
        {
            if (script == null)
            {
                return;
            }

            var runner = new AutomationRunner(App, Ui, host);
            // The script runs as a task on the main loop and so takes turns with the frames. A
            // null result means success; an exception is turned into a failure text as well, so
            // that ExitCode is set in every case and the frame loop ends.
            Loop.Start(async () =>
            {
                string? failure;
                try
                {
                    failure = await runner.RunAsync(script);
                }
                catch (Exception e)
                {
                    failure = $"automation stopped: {e}";
                }

                if (failure != null)
                {
                    Console.Error.WriteLine(failure);
                    _logger.LogError("{Failure}", failure);
                    ExitCode = 1;
                }
                else
                {
                    ExitCode = 0;
                }
            });
        }

        /// <summary>
        /// Size and synthetic input are set before Ui.Update so that they count for this frame.
        /// Drawing comes last and therefore shows what both the input handlers and the loop's tasks
        /// changed.
        /// </summary>
        public void Step(float dt, float width, float height, DrawList draw)
        {
            Synthetic.Apply(Input);
            Ui.SetWindowSize(width, height);
            Ui.Time = Loop.Time;
            Ui.Update(Input, dt);
            Loop.RunFrame(dt);
            Ui.Draw(draw);
        }
    }

    private sealed class WindowHost(RaylibWindow window, Frame frame) : IAutomationHost
    {
        /// <summary>
        /// Screenshots requested since the last render, each with the task its caller awaits.
        /// </summary>
        private readonly List<(string Path, TaskCompletionSource Done)> _shots = new();

        public bool InputPending => frame.Synthetic.Pending;

        public void Tap(float x, float y) => frame.Synthetic.Tap(x, y);

        public void TypeChars(string text) => frame.Synthetic.Type(text);

        /// <summary>
        /// Only queues the request. The task completes in AfterRender, so a script awaiting it
        /// pauses until a frame has been rendered and saved.
        /// </summary>
        public Task ScreenshotAsync(string path)
        {
            var tcs = new TaskCompletionSource();
            _shots.Add((path, tcs));
            return tcs.Task;
        }

        public void AfterRender()
        {
            if (_shots.Count == 0)
            {
                return;
            }

            foreach (var (path, done) in _shots)
            {
                try
                {
                    window.SaveScreenshot(path);
                    frame.App.Log.Log($"screenshot written: {Path.GetFullPath(path)}");
                    done.SetResult();
                }
                catch (Exception e) when (e is IOException or ArgumentException)
                {
                    done.SetException(e);
                }
            }

            _shots.Clear();
        }
    }

    private sealed class HeadlessAutomationHost(Frame frame) : IAutomationHost
    {
        public bool InputPending => frame.Synthetic.Pending;

        public void Tap(float x, float y) => frame.Synthetic.Tap(x, y);

        public void TypeChars(string text) => frame.Synthetic.Type(text);

        /// <summary>
        /// The error is carried by the returned task, so it appears where the screenshot is
        /// awaited, as a failed one does in the window.
        /// </summary>
        public Task ScreenshotAsync(string path) =>
            Task.FromException(new InvalidOperationException("screenshots need the window; run without --headless"));
    }
}
