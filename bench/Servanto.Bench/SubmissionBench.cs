using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.Server;
using Servanto.Ui.Loop;
using Servanto.backend;
using Servanto.layout;
using Servanto.ordering;
using Servanto.station;
using Servanto.Ui.Headless;

namespace Servanto.Bench;

/// <summary>
/// Order submission end to end against the embedded backend on loopback: quota check (ten pools
/// with mappings), order number, the insert of three lines and the booking to one waiter shared
/// by every terminal. Each terminal is a device of its own (main loop, controllers, HTTP client)
/// on its own thread, sending order after order; latency runs from the send to the end of the
/// submission. Target: p99 under 50 ms with 30 terminals sending at once.
/// </summary>
/// <remarks>
/// The device's loop runs its continuations as soon as they arrive (as the headless host does), so
/// the figures are the pipeline's own. With <c>--fps 30</c> frames run at that rate and, as in the
/// window, continuations run between them as they arrive.
/// </remarks>
public static class SubmissionBench
{
    private const string Key = "bench-key-0123456789";

    public static int Run(string[] args)
    {
        int single = IntOption(args, "--single", 300);
        int terminals = IntOption(args, "--terminals", 30);
        int each = IntOption(args, "--orders", 40);
        int fps = IntOption(args, "--fps", 0);

        string folder = Path.Combine(StringOption(args, "--data", Path.GetTempPath()), "servanto-bench-" + Guid.NewGuid().ToString("N"));
        var backend = EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            Key = Key,
            LoadDemo = false,
        }).GetAwaiter().GetResult();
        try
        {
            Seed(backend.Url);
            Console.WriteLine($"Embedded backend at {backend.Url}, data in {folder}; {(fps > 0 ? $"loop at {fps} frames per second" : "loop drained as work arrives")}");

            // Warm-up: the server's first requests and the client's connection.
            Measure(backend.Url, folder, 1, 20, fps, "warm-up");
            var one = Measure(backend.Url, folder, 1, single, fps, "1 terminal");
            var burst = Measure(backend.Url, folder, terminals, each, fps, $"{terminals} at once", together: true);
            var many = Measure(backend.Url, folder, terminals, each, fps, $"{terminals} nonstop");
            Console.WriteLine(one);
            Console.WriteLine(burst + "  (every round all terminals send in the same instant)");
            Console.WriteLine(many + "  (every terminal sends its next order as soon as the last is through)");
            bool ok = burst.P99 < 50;
            Console.WriteLine($"p99 with {terminals} terminals sending at once: {burst.P99:0.0} ms -> {(ok ? "within" : "OVER")} the target of 50 ms");
            return ok ? 0 : 1;
        }
        finally
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Result(string Name, int Orders, double P50, double P99, double Max, double RequestsPerOrder, double Seconds)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Name,-14} {Orders,5} orders in {Seconds,6:0.00} s ({Orders / Seconds,6:0} orders/s): p50 {P50,6:0.0} ms, p99 {P99,6:0.0} ms, max {Max,6:0.0} ms, {RequestsPerOrder:0.00} HTTP requests per order");
    }

    /// <param name="together">Every order starts on all terminals in the same instant (a barrier per round) instead of back to back.</param>
    private static Result Measure(string url, string folder, int terminals, int each, int fps, string name, bool together = false)
    {
        using var round = new Barrier(terminals);
        var latencies = new ConcurrentBag<double>();
        var failures = new ConcurrentQueue<string>();
        int requests = 0;
        using var start = new Barrier(terminals + 1);
        var threads = Enumerable.Range(0, terminals).Select(n => new Thread(() =>
        {
            var counting = new CountingHandler();
            // A waiter's device without a window: the order screen that a sent order clears and the
            // toast that tells of it, on a loop of the terminal's own thread.
            using var host = new HeadlessHost(1280, 800);
            host.Ui.ReferenceResolution = WaiterScreenLayout.ReferenceResolution;
            var loop = host.Loop;
            var app = new ServantoApp(loop, new PlatformLog(NullLogger.Instance), new ServantoSettings
            {
                Url = url, Key = Key, Culture = "de-DE",
                // Each terminal keeps its outbox in a folder of its own beside the backend's data,
                // as each device has its own, and none in the user's own data folder.
                DataDirectory = Path.Combine(folder, "terminal-" + name.Replace(' ', '-') + "-" + n.ToString(CultureInfo.InvariantCulture)),
            }, host.Ui);
            var notify = app.Add(new Notify());
            ShellLayout.BuildToast(host.Ui, notify);
            app.Add(new ItemManager());
            app.Add(new KellnerManager());
            WaiterScreenLayout.Build(app, host.Canvas);
            app.Add(new KategorieManager());
            var supabase = app.Add(new SupabaseManager(new HttpClient(counting) { Timeout = Timeout.InfiniteTimeSpan }));
            // Its start-up load of the price list is not part of a submission.
            RunUntil(loop, fps, () => supabase.RunningTasks == 0 && loop.FrameCount > 0);
            Interlocked.Exchange(ref counting.Count, 0);
            start.SignalAndWait();
            for (int i = 0; i < each; i++)
            {
                var order = Order(n, i);
                if (together)
                {
                    round.SignalAndWait();
                }

                int before = supabase.LastOrderId;
                var watch = Stopwatch.StartNew();
                supabase.SendBestellung(order, "Bench", (n * 1000 + i).ToString(CultureInfo.InvariantCulture), "");
                RunUntil(loop, fps, () => !supabase._isSending);
                watch.Stop();
                if (supabase.LastOrderId == before)
                {
                    failures.Enqueue($"terminal {n}, order {i} was not sent");
                }

                latencies.Add(watch.Elapsed.TotalMilliseconds);
            }

            // The last booking may still be on its way when the flag falls; count it too.
            RunUntil(loop, fps, () => supabase.RunningTasks == 0);
            Interlocked.Add(ref requests, counting.Count);
        }) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        start.SignalAndWait();
        var wall = Stopwatch.StartNew();
        threads.ForEach(t => t.Join());
        wall.Stop();
        if (!failures.IsEmpty)
        {
            throw new InvalidOperationException(string.Join("; ", failures.Take(5)));
        }

        var sorted = latencies.Order().ToArray();
        return new Result(name, sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1],
            (double)requests / sorted.Length, wall.Elapsed.TotalSeconds);
    }

    /// <summary>Runs the device's loop until <paramref name="done"/> holds: continuations as they arrive, or once per frame at <paramref name="fps"/>.</summary>
    private static void RunUntil(MainLoop loop, int fps, Func<bool> done)
    {
        var frame = Stopwatch.StartNew();
        loop.RunFrame(fps > 0 ? 1f / fps : 0.001f);
        while (!done())
        {
            if (fps > 0)
            {
                // As the window does: frames at the given rate, and between them continuations
                // run as they arrive.
                double wait;
                while ((wait = 1000.0 / fps - frame.Elapsed.TotalMilliseconds) > 0 && !done())
                {
                    if (loop.Context.WaitForWork(TimeSpan.FromMilliseconds(wait)))
                    {
                        loop.Drain();
                    }
                }

                frame.Restart();
                loop.RunFrame(1f / fps);
                continue;
            }

            if (loop.Drain() == 0)
            {
                // Nothing queued: yield briefly instead of spinning against the server's threads.
                Thread.Sleep(0);
                if (loop.Drain() == 0)
                {
                    Thread.Sleep(1);
                }
            }
        }
    }

    private static List<Item> Order(int terminal, int i) =>
    [
        new Item { id = 1, name = "Helles", preis = 3.7f, kategorie = "Getränke", station = "Bar", anzahl = (uint)(1 + (terminal + i) % 3) },
        new Item { id = 2, name = "Pommes", preis = 4.25f, kategorie = "Essen", station = "Küche", anzahl = 1, zusatz = "ohne Salz" },
        new Item { id = 3, name = "Wasser", preis = 2f, kategorie = "Getränke", station = "Bar", anzahl = 2, gutschein = i % 5 == 0 },
    ];

    private static void Seed(string url)
    {
        using var http = new HttpClient();
        void Post(string table, string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url + "/rest/v1/" + table)
            {
                Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("apikey", Key);
            using var response = http.Send(request);
            response.EnsureSuccessStatusCode();
        }

        var pools = new JsonBody().BeginArray();
        var mappings = new JsonBody().BeginArray();
        for (int p = 1; p <= 10; p++)
        {
            pools.BeginObject().Integer("id", p).Text("name", "Pool " + p).Integer("stock", 1_000_000_000).Bool("is_active", true)
                .Text("station", p % 2 == 0 ? "Bar" : "Küche").EndObject();
            mappings.BeginObject().Integer("pool_id", p).Integer("item_id", 1 + p % 3).Integer("amount", 1 + p % 2).EndObject();
        }

        Post("inventory_pools", pools.EndArray().ToString());
        Post("inventory_mappings", mappings.EndArray().ToString());
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string StringOption(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler { UseProxy = false })
    {
        public int Count;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Count);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
