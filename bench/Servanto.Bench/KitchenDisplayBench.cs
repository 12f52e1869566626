using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.layout;
using Servanto.ordering;
using Servanto.Server;
using Servanto.station;
using Servanto.Ui.Headless;
using Servanto.backend;

namespace Servanto.Bench;

/// <summary>
/// A station shown as cards with 200 waiting orders (three lines each) at 1920×1080: each poll reads
/// the waiting lines from the embedded backend over HTTP, hands them to the display and draws the
/// next frame. Timed per poll: the request to its answer, and the answer's taking and drawing on
/// the UI thread; once with nothing changed, once with the first order finished and a new one come
/// in before every poll, so that every card of the page moves. Target: the whole poll within the
/// budget of a station's count, p99 under 10 ms.
///
///   dotnet run -c Release --project bench/Servanto.Bench -- display [--orders 200] [--polls 300] [--warmup 20]
///
/// The polls of the warm-up are not timed. A device has polled for hours by the evening's rush: a long
/// warm-up (300) times the code as the runtime has compiled it by then, a short one as just started.
/// </summary>
public static class KitchenDisplayBench
{
    private const string Station = "Küche";

    public static int Run(string[] args)
    {
        int orders = IntOption(args, "--orders", 200);
        int polls = IntOption(args, "--polls", 300);
        int warmup = IntOption(args, "--warmup", 20);
        string folder = Path.Combine(Path.GetTempPath(), "servanto-display-bench-" + Guid.NewGuid().ToString("N"));
        var backend = EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(folder, "backend"),
            Key = StationPollBench.Key,
            AdminKey = StationPollBench.AdminKey,
            LoadDemo = false,
        }).GetAwaiter().GetResult();
        try
        {
            using var setup = new HttpClient();
            setup.DefaultRequestHeaders.Add("apikey", StationPollBench.AdminKey);
            for (int o = 1; o <= orders; o++)
            {
                Store(setup, backend.Url, o);
            }

            using var host = new HeadlessHost(1920, 1080);
            var app = new ServantoApp(host.Loop, new PlatformLog(NullLogger.Instance),
                new ServantoSettings { Url = backend.Url, Key = StationPollBench.Key, DataDirectory = Path.Combine(folder, "device") }, host.Ui);
            host.Ui.ReferenceResolution = Theme.ReferenceResolution;
            var notify = app.Add(new Notify());
            ShellLayout.BuildToast(host.Ui, notify);
            app.Add(new ItemManager());
            app.Add(new KellnerManager());
            var ui = WaiterScreenLayout.Build(app, host.Canvas);
            var screen = StationScreenLayout.Build(app, host.Canvas, ui);
            ui.KategorieUI = screen.Root;
            var display = KitchenDisplayLayout.Build(app, screen);
            var timing = new TimedHandler();
            var supabase = app.Add(new SupabaseManager(new HttpClient(timing)));
            host.Frame();
            host.RunUntil(() => supabase.RunningTasks == 0, TimeSpan.FromSeconds(30));
            ui.InitKategorie();
            screen.Manager.station = Station;
            display.SetActive(true);
            host.Frame();

            // The same read bare, for comparison: what the backend and HTTP take without the device.
            using (var bare = new HttpClient())
            {
                bare.DefaultRequestHeaders.Add("apikey", StationPollBench.Key);
                var times = new List<double>();
                string query = backend.Url + KitchenDisplay.WaitingLinesQuery(Station);
                for (int p = 0; p < warmup + polls; p++)
                {
                    var watch = Stopwatch.StartNew();
                    bare.GetStringAsync(query).GetAwaiter().GetResult();
                    if (p >= warmup)
                    {
                        times.Add(watch.Elapsed.TotalMilliseconds);
                    }
                }

                Console.WriteLine($"bare read of the waiting lines: p50 {P(times, 50)} ms, p99 {P(times, 99)} ms");
                // The backend hands out a kept answer until the next write: a poll right after an
                // order came in or a card was finished reads the lines afresh.
                var afterWrite = new List<double>();
                for (int p = 0; p < 100; p++)
                {
                    Store(setup, backend.Url, 100000 + p);
                    var watch = Stopwatch.StartNew();
                    bare.GetStringAsync(query).GetAwaiter().GetResult();
                    afterWrite.Add(watch.Elapsed.TotalMilliseconds);
                    Patch(setup, backend.Url, (uint)(100000 + p));
                }

                Console.WriteLine($"bare read right after a write: p50 {P(afterWrite, 50)} ms, p99 {P(afterWrite, 99)} ms");
                string body = bare.GetStringAsync(query).GetAwaiter().GetResult();
                var reading = new List<double>();
                for (int p = 0; p < warmup + polls; p++)
                {
                    var watch = Stopwatch.StartNew();
                    BackendJson.TryReadArray<BillCollection>(body, out _);
                    if (p >= warmup)
                    {
                        reading.Add(watch.Elapsed.TotalMilliseconds);
                    }
                }

                Console.WriteLine($"reading the answer ({body.Length / 1024} KB of JSON) alone: p50 {P(reading, 50)} ms, p99 {P(reading, 99)} ms");
                var lineReader = new KitchenDisplayLines();
                var again = new List<double>();
                for (int p = 0; p < warmup + polls; p++)
                {
                    var watch = Stopwatch.StartNew();
                    lineReader.TryRead(body, out _);
                    if (p >= warmup)
                    {
                        again.Add(watch.Elapsed.TotalMilliseconds);
                    }
                }

                Console.WriteLine($"reading it again, the rows known from the read before: p50 {P(again, 50)} ms, p99 {P(again, 99)} ms");
            }

            Console.WriteLine($"Machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");
            Console.WriteLine($"{orders} waiting orders of 3 lines for {Station}, display at 1920x1080, embedded backend in process");
            int next = orders + 1;
            foreach (var moving in new[] { false, true })
            {
                var request = new List<double>();
                var taken = new List<double>();
                var draw = new List<double>();
                var pauses = new List<double>();
                long allocated = 0, allocatedHere = 0;
                int[] collections = new int[3];
                for (int p = 0; p < warmup + polls; p++)
                {
                    if (moving)
                    {
                        // Not timed: the kitchen finished the first card elsewhere, a waiter sent a new order.
                        uint first = display.Cards[0].OrderId;
                        Patch(setup, backend.Url, first);
                        Store(setup, backend.Url, next++);
                    }

                    // The UI thread's share: starting the count, and the continuations that read
                    // the answer and hand it to the display; the wait for the answer is the request's.
                    var pausedBefore = GC.GetTotalPauseDuration();
                    long allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);
                    long hereBefore = GC.GetAllocatedBytesForCurrentThread();
                    var collectedBefore = Enumerable.Range(0, 3).Select(GC.CollectionCount).ToArray();
                    var watch = Stopwatch.StartNew();
                    var count = supabase.Retrieval.StartPendingCount(Station);
                    double onLoop = watch.Elapsed.TotalMilliseconds;
                    while (!count.IsCompleted)
                    {
                        watch.Restart();
                        if (host.Loop.Drain() > 0)
                        {
                            onLoop += watch.Elapsed.TotalMilliseconds;
                        }
                        else
                        {
                            Thread.Yield();
                        }
                    }

                    // The next frame draws what the answer changed.
                    watch.Restart();
                    host.Frame();
                    double drawn = watch.Elapsed.TotalMilliseconds;
                    if (p >= warmup)
                    {
                        request.Add(timing.Last);
                        taken.Add(onLoop);
                        draw.Add(drawn);
                        pauses.Add((GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds);
                        allocated += GC.GetTotalAllocatedBytes(precise: false) - allocatedBefore;
                        allocatedHere += GC.GetAllocatedBytesForCurrentThread() - hereBefore;
                        for (int g = 0; g < 3; g++)
                        {
                            collections[g] += GC.CollectionCount(g) - collectedBefore[g];
                        }
                    }
                }

                if (display.Cards.Count != orders)
                {
                    Console.WriteLine($"FAILED: the display shows {display.Cards.Count} orders, not {orders}");
                    return 1;
                }

                var total = request.Select((r, i) => r + taken[i] + draw[i]).ToList();
                Console.WriteLine((moving ? "every poll one finished, one new: " : "nothing changed:                 ")
                    + $"request p50 {P(request, 50)} / p99 {P(request, 99)} ms; answer read and taken p50 {P(taken, 50)} / p99 {P(taken, 99)} ms; "
                    + $"drawing p50 {P(draw, 50)} / p99 {P(draw, 99)} ms; whole poll p50 {P(total, 50)} / p99 {P(total, 99)} ms over {polls} polls");
                // Where the slowest polls went, and what the collector did meanwhile. The process
                // holds the backend too: its allocations count among the process's and its
                // collections pause the device's thread as well.
                Console.WriteLine($"    allocated per poll: {allocatedHere / polls / 1024} KB on the UI thread, {allocated / polls / 1024} KB in the process (backend included); "
                    + $"collections gen0 {collections[0]}, gen1 {collections[1]}, gen2 {collections[2]}; paused {pauses.Sum():0.0} ms in all");
                var slowest = Enumerable.Range(0, total.Count).OrderByDescending(i => total[i]).Take(Math.Max(3, polls / 100)).ToList();
                Console.WriteLine("    slowest polls (request + answer + drawing, of it collector's pause): " + string.Join("; ", slowest.Select(i =>
                    FormattableString.Invariant($"{total[i]:0.00} = {request[i]:0.00} + {taken[i]:0.00} + {draw[i]:0.00} ({pauses[i]:0.00})"))));
            }

            supabase.CancelAllTasks();
            return 0;
        }
        finally
        {
            backend.StopAsync().GetAwaiter().GetResult();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Times the last request from sending to the last byte of its answer, as the device reads it:
    /// the answer is not buffered on the way, so that the bench holds no copy the device would not.
    /// </summary>
    private sealed class TimedHandler() : DelegatingHandler(new SocketsHttpHandler { UseProxy = false })
    {
        public double Last { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var watch = Stopwatch.StartNew();
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            response.Content = new TimedContent(response.Content, () => Last = watch.Elapsed.TotalMilliseconds);
            return response;
        }
    }

    /// <summary>The answer's content as it came, telling when its last byte has been read.</summary>
    private sealed class TimedContent : HttpContent
    {
        private readonly HttpContent _inner;
        private readonly Action _ended;

        public TimedContent(HttpContent inner, Action ended)
        {
            _inner = inner;
            _ended = ended;
            foreach (var header in inner.Headers)
            {
                Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await using var body = await CreateContentReadStreamAsync().ConfigureAwait(false);
            await body.CopyToAsync(stream).ConfigureAwait(false);
        }

        protected override async Task<Stream> CreateContentReadStreamAsync() =>
            new TimedStream(await _inner.ReadAsStreamAsync().ConfigureAwait(false), _ended);

        protected override bool TryComputeLength(out long length)
        {
            length = _inner.Headers.ContentLength ?? 0;
            return _inner.Headers.ContentLength != null;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }

    private sealed class TimedStream(Stream inner, Action ended) : Stream
    {
        private bool _told;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Ended(inner.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Ended(inner.Read(buffer));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Ended(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        private int Ended(int read)
        {
            if (read == 0 && !_told)
            {
                _told = true;
                ended();
            }

            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }

    private static readonly string[] Dishes = ["Bratwurst mit Semmel", "Currywurst mit Pommes", "Pommes frites", "Schnitzelsemmel", "Käsespätzle"];

    private static void Store(HttpClient http, string url, int order)
    {
        var body = new StringBuilder("[");
        string taken = DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        for (int l = 0; l < 3; l++)
        {
            body.Append(l > 0 ? "," : "").Append(CultureInfo.InvariantCulture,
                $$"""{"orderID":{{order}},"kellner":"Cem","tisch":"{{order % 30}}","itemId":{{l + 1}},"itemName":"{{Dishes[(order + l) % Dishes.Length]}}","itemPreis":3.5,"itemStation":"{{Station}}","itemAnzahl":{{1 + l}},"itemZusatz":"{{(l == 1 ? "ohne Zwiebeln" : "")}}","itemGutschein":false,"aufgenommen":"{{taken}}"}""");
        }

        using var reply = http.PostAsync(url + "/rest/v1/bestellungen", new StringContent(body.Append(']').ToString(), Encoding.UTF8, "application/json"))
            .GetAwaiter().GetResult();
        reply.EnsureSuccessStatusCode();
    }

    private static void Patch(HttpClient http, string url, uint order)
    {
        using var request = new HttpRequestMessage(HttpMethod.Patch, url + "/rest/v1/bestellungen?orderID=eq." + order.ToString(CultureInfo.InvariantCulture))
        {
            Content = new StringContent("""{"gedruckt": true}""", Encoding.UTF8, "application/json"),
        };
        using var reply = http.Send(request);
        reply.EnsureSuccessStatusCode();
    }

    private static string P(List<double> values, int percentile)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(percentile / 100.0 * sorted.Count) - 1)].ToString("0.00", CultureInfo.InvariantCulture);
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
