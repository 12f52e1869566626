using System.Collections.Concurrent;
using Servanto.Printer.EscPos;
using SkiaSharp;

namespace Servanto.Printer.Tests;

/// <summary>
/// A UI-thread stand-in: posted callbacks wait in a queue until the test thread runs them, so a
/// test can tell whether a report came through the context or straight from a worker.
/// </summary>
internal sealed class QueueContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int OwnerThread { get; } = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("Reports must be posted.");

    /// <summary>Runs posted callbacks on this thread until <paramref name="done"/> holds; fails after the timeout.</summary>
    public void RunUntil(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                throw new TimeoutException("The expected reports did not arrive.");
            }

            if (_queue.TryTake(out var item, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50)))
            {
                item.Callback(item.State);
            }
        }
    }

    /// <summary>Runs what arrives during <paramref name="seconds"/>, to show that nothing more comes.</summary>
    public void RunFor(double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (_queue.TryTake(out var item, TimeSpan.FromMilliseconds(20)))
            {
                item.Callback(item.State);
            }
        }
    }
}

/// <summary>Records every report with the thread it ran on.</summary>
internal sealed class ReportLog
{
    private readonly List<string> _events = new();

    public List<int> Threads { get; } = new();

    public IReadOnlyList<string> Events => _events;

    public IReadOnlyList<string>? LastList { get; private set; }

    public void Register(PrinterPlugin plugin)
    {
        plugin.RegisterHandlers(
            list => { LastList = list; Add("list"); },
            name => Add("connected:" + name),
            () => Add("disconnected"),
            () => Add("nodevice"),
            () => Add("cannotconnect"));
    }

    public void Add(string name)
    {
        _events.Add(name);
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    public bool Has(string name) => _events.Contains(name);
}

internal static class Pictures
{
    /// <summary>Encodes straight (unpremultiplied) RGBA pixels as PNG, so transparent pixels keep their colour bytes.</summary>
    public static byte[] Png(int width, int height, Func<int, int, SKColor> pixel)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bitmap.SetPixel(x, y, pixel(x, y));
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static byte[] Logo => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "logo.png"));
}

internal static class Bytes
{
    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>What the plugin sends when a link opens.</summary>
    public static byte[] Greeting(CodeTable table) => Concat(EscPosCommands.Initialize(), EscPosCommands.SelectCodeTable(table));
}

internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "servanto-printer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class Tasks
{
    /// <summary>
    /// Blocks the test thread for a task of the thread pool. The tests stay synchronous on purpose:
    /// their thread plays the UI thread that runs the posted reports.
    /// </summary>
    public static T Result<T>(Task<T> task, double seconds = 10)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), "The listener did not finish.");
        return task.Result;
    }

    public static void Finish(Task task, double seconds = 10) =>
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), "The listener did not finish.");
}
