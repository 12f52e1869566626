/*
 * Loads a backend over HTTP and measures how long its write-ahead log file gets on disk. The first
 * test runs eight pollers beside four writers; the writers record the peak in one shared variable,
 * and the pollers stop only after the last write. The second holds one large answer open on a raw
 * socket while inserts go on, waits for the backend to close it, then writes a little more and
 * measures the log. Both allow twice WalCheckpointBytes.
 */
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
            // No pause between requests, so with eight of these loops some read is nearly always
            // under way while the writers work.
            while (!writing.IsCancellationRequested)
            {
                // The filter keeps answers small: each batch adds only orders 0, 1 and 2 to them,
                // not its 100 lines.
                await backend.SendAsync("GET", "/rest/v1/bestellungen?select=orderID&itemStation=eq.Theke&gedruckt=eq.false&orderID=lt.3");
            }
        }

        async Task Write(int count)
        {
            for (var i = 0; i < count; i++)
            {
                await backend.PostAsync("bestellungen", batch);
                // Measured after each batch, since a length taken only at the end would miss an
                // earlier peak. A log that does not exist yet counts as 0.
                var size = File.Exists(wal) ? new FileInfo(wal).Length : 0;
                InterlockedMax(ref largest, size);
            }
        }

        var readers = Enumerable.Range(0, 8).Select(_ => Task.Run(Poll)).ToArray();
        // About 20 MB of lines: without checkpoints that get through, the log holds all of it.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Write(120))));
        // Cancelled only after all writers are done, so no write runs without readers. A request
        // already sent still completes, and awaiting the pollers surfaces their failures before
        // the backend is disposed.
        writing.Cancel();
        await Task.WhenAll(readers);

        Assert.InRange(largest, 0, ServantoDatabase.WalCheckpointBytes * 2);
    }

    [Fact]
    public async Task A_reader_that_takes_its_answer_too_slowly_is_cut_off_and_the_log_is_emptied_again()
    {
        await using var backend = await TestBackend.StartAsync(slowReaderTimeout: TimeSpan.FromSeconds(1));
        var client = backend.Client;
        var url = backend.Backend.Url;
        var filler = new string('x', 400);
        var batch = "[" + string.Join(",", Enumerable.Range(0, 500).Select(i =>
            $$"""{"orderID":{{i}},"itemStation":"Theke","itemZusatz":"{{filler}}"}""")) + "]";
        async Task Insert()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/v1/bestellungen")
            {
                Content = new StringContent(batch, System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("apikey", TestBackend.Key);
            using var response = await client.SendAsync(request);
            Assert.Equal(201, (int)response.StatusCode);
        }
        // About 10 MB of answer, far more than the sockets between the two hold.
        for (var i = 0; i < 40; i++)
        {
            await Insert();
        }

        // A reader that takes its answer at 10 KB/s, through a small receive window.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp)
        {
            ReceiveBufferSize = 4096,
        };
        await socket.ConnectAsync(new Uri(url).Host, new Uri(url).Port);
        await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(
            "GET /rest/v1/bestellungen?select=id,itemZusatz HTTP/1.1\r\nHost: x\r\napikey: " + TestBackend.Key + "\r\n\r\n"));
        using var reading = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Returns the bytes taken and whether the connection ended. A receive of 0 bytes and a
        // socket error both count as closed; running into the 60 second limit does not, so a
        // reader that is never cut off fails the test instead of hanging it.
        async Task<(long Bytes, bool Closed)> ReadSlowly()
        {
            long bytes = 0;
            var buffer = new byte[1024];
            try
            {
                while (!reading.IsCancellationRequested)
                {
                    var n = await socket.ReceiveAsync(buffer, reading.Token);
                    if (n == 0)
                    {
                        return (bytes, true);
                    }
                    bytes += n;
                    // At most 1024 bytes every 100 ms gives the 10 KB/s.
                    await Task.Delay(100, reading.Token);
                }
            }
            catch (System.Net.Sockets.SocketException)
            {
                return (bytes, true);
            }
            catch (OperationCanceledException)
            {
            }
            return (bytes, false);
        }
        var slow = ReadSlowly();

        // Writes go on meanwhile; once the reader is gone the log is emptied again.
        var wal = Path.Combine(backend.Directory, ServantoDatabase.FileName + "-wal");
        var writes = 0;
        // Stops as soon as the reader is cut off, or after 400 batches so the database cannot grow
        // without end; the await below then still waits for the reader's own limit.
        while (!slow.IsCompleted && writes < 400)
        {
            await Insert();
            writes++;
        }
        var (received, closed) = await slow;
        Assert.True(closed, "the slow reader was never cut off");
        // A closed connection alone could also follow a complete answer. Staying under half of the
        // roughly 10 MB shows it was cut off midway.
        Assert.InRange(received, 0, 10_000_000 / 2);
        for (var i = 0; i < 20; i++)
        {
            await Insert();
        }
        // The length on disk is checked, so the space taken while the reader held on must really
        // have been given back.
        Assert.InRange(new FileInfo(wal).Length, 0, ServantoDatabase.WalCheckpointBytes * 2);
    }

    private static void InterlockedMax(ref long target, long value)
    {
        var seen = Interlocked.Read(ref target);
        // Stores the value only if the target still holds what was read. With 5 stored and 9 and 7
        // arriving together, a 7 that loses to 9 rereads, finds 9 is larger and stops, so the peak
        // never goes down.
        while (value > seen && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
            seen = Interlocked.Read(ref target);
        }
    }
}
