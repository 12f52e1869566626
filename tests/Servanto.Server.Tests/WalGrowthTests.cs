using Servanto.Server.Data;

namespace Servanto.Server.Tests;

/// <summary>The write-ahead log while stations poll without pause and terminals keep writing.</summary>
public sealed class WalGrowthTests
{
    [Fact]
    public async Task The_log_stays_bounded_while_readers_never_pause()
    {
        await using var backend = await TestBackend.StartAsync();
        var wal = Path.Combine(backend.Directory, ServantoDatabase.FileName + "-wal");
        var filler = new string('x', 400);
        var batch = "[" + string.Join(",", Enumerable.Range(0, 100).Select(i =>
            $$"""{"orderID":{{i}},"itemStation":"Theke","itemZusatz":"{{filler}}"}""")) + "]";

        using var writing = new CancellationTokenSource();
        long largest = 0;
        async Task Poll()
        {
            while (!writing.IsCancellationRequested)
            {
                await backend.SendAsync("GET", "/rest/v1/bestellungen?select=orderID&itemStation=eq.Theke&gedruckt=eq.false&orderID=lt.3");
            }
        }

        async Task Write(int count)
        {
            for (var i = 0; i < count; i++)
            {
                await backend.PostAsync("bestellungen", batch);
                var size = File.Exists(wal) ? new FileInfo(wal).Length : 0;
                InterlockedMax(ref largest, size);
            }
        }

        var readers = Enumerable.Range(0, 8).Select(_ => Task.Run(Poll)).ToArray();
        // About 20 MB of lines: without checkpoints that get through, the log holds all of it.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Write(120))));
        writing.Cancel();
        await Task.WhenAll(readers);

        Assert.InRange(largest, 0, ServantoDatabase.WalCheckpointBytes * 2);
    }

    private static void InterlockedMax(ref long target, long value)
    {
        var seen = Interlocked.Read(ref target);
        while (value > seen && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
            seen = Interlocked.Read(ref target);
        }
    }
}
