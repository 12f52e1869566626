using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.backend;
using Servanto.core;
using Servanto.ordering;
using Servanto.Ui.Loop;

namespace Servanto.Tests.core;

/// <summary>
/// One device without a window: its own main loop, driven frame by frame on the test's thread.
/// Waiting for real HTTP is bounded by wall-clock time so that a broken test fails instead of hanging.
/// </summary>
public sealed class TestDevice : IDisposable
{
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public TestDevice(string url = "", string key = "test-key", string culture = "de-DE", MainLoop? loop = null)
    {
        Loop = loop ?? new MainLoop();
        if (loop == null)
        {
            Loop.OnUnhandledError = e => Errors.Add(e);
        }

        Log = new PlatformLog(NullLogger.Instance);
        App = new ServantoApp(Loop, Log, new ServantoSettings { Url = url, Key = key, Culture = culture, DataDirectory = _folder });
        Loop.Install();
    }

    public MainLoop Loop { get; }

    public PlatformLog Log { get; }

    public ServantoApp App { get; }

    /// <summary>Exceptions that escaped a task or a tick; a correct device has none.</summary>
    public List<Exception> Errors { get; } = new();

    public CultureInfo Culture => App.Culture;

    public void Frame(float seconds = 1f / 30) => Loop.RunFrame(seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="wallSeconds"/> of real time.</summary>
    public void RunUntil(Func<bool> done, double wallSeconds = 10, string what = "the condition")
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds)
            {
                throw new TimeoutException($"Timed out waiting for {what}.");
            }

            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until every task of <paramref name="controller"/> has ended.</summary>
    public void RunUntilIdle(Controller controller, double wallSeconds = 10) =>
        RunUntil(() => controller.Tasks.Running == 0, wallSeconds, $"the tasks of {controller.GetType().Name}");

    /// <summary>
    /// Adds <paramref name="backend"/> with what every device has beside it and its operations use:
    /// the toast and the article manager that the price list is loaded into.
    /// </summary>
    public SupabaseManager AddBackend(SupabaseManager backend)
    {
        if (App.Get<Notify>() == null)
        {
            App.Add(new Notify());
        }

        if (App.Get<ItemManager>() == null)
        {
            App.Add(new ItemManager());
        }

        // A loaded price list rebuilds the waiter's article buttons, so every device has the order
        // screen's controller, even one whose test builds no screen.
        if (App.Get<UIManager>() == null)
        {
            App.Add(new UIManager());
        }

        return App.Add(backend);
    }

    /// <summary>Runs frames until every task of the backend's operations has ended.</summary>
    public void RunUntilIdle(SupabaseManager backend, double wallSeconds = 10) =>
        RunUntil(() => backend.RunningTasks == 0, wallSeconds, "the tasks of the backend's operations");

    /// <summary>Runs a backend call as a main-loop task and waits for its result.</summary>
    public T Await<T>(Func<Task<T>> call, double wallSeconds = 10)
    {
        Task<T>? task = null;
        Loop.Start(() => task = call());
        RunUntil(() => task != null && task.IsCompleted, wallSeconds, "the call");
        return task!.GetAwaiter().GetResult();
    }

    /// <summary>The device's own data folder, where its outbox lives; removed with it.</summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "servanto-device-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previous);
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
