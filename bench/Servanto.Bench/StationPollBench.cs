/*
 * Measures what constant station polling costs a backend, in processor time and answer latency,
 * and checks that the terminals show the right counts. Run launches the same program again as a
 * child, which enters Serve, reads the child's URL from its output, seeds it over HTTP and then
 * starts the terminal threads. All terminals share one HttpClient, whose TimingHandler gathers
 * latencies only while Recording is set. Seed also returns the expected count for each station,
 * which Run compares with what the terminals last showed. TabBench reuses the keys and the child's
 * start, URL and stop helpers, which must be called in that order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.Server;
using Servanto.station;
using Servanto.Ui.Loop;
using Servanto.backend;

namespace Servanto.Bench;

/// <summary>
/// Twenty station terminals polling one embedded backend that holds 200,000 order lines. Each
/// terminal is a device of its own (main loop at 30 frames per second, <see cref="KategorieManager"/>
/// and <see cref="SupabaseManager"/> running the real polling loop) on its own thread. The backend
/// runs in a child process so that its CPU time is its own. Targets: the backend under 5% of one
/// core, the count request's p99 under 10 ms.
///
///   dotnet run -c Release --project bench/Servanto.Bench -- stations [--terminals 20] [--seconds 60] [--lines 200000]
/// </summary>
public static class StationPollBench
{
    internal const string Key = "bench-key-0123456789";

    /// <summary>The organiser's key, with which the benchmark sets up its data.</summary>
    internal const string AdminKey = "bench-organiser-key-0123456789";
    private const int LinesPerOrder = 5;
    private static readonly string[] Stations =
        ["Schänke", "Grill & Küche", "Weinstand", "Kaffee & Kuchen", "Cocktailbar", "Pommes", "Eis", "Theke 2"];

    /// <summary>The child: the backend alone, until its standard input closes.</summary>
    public static int Serve(string[] args)
    {
        // Port 0 lets the operating system pick a free port, so the real address is known only
        // after the start and has to be passed to the parent.
        var backend = EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = args[0],
            Key = Key,
            AdminKey = AdminKey,
            LoadDemo = false,
        }).GetAwaiter().GetResult();
        Console.WriteLine("LISTENING " + backend.Url);
        // Blocks until the parent closes the pipe. The pipe also closes when the parent process
        // dies, so the child does not outlive it waiting here.
        Console.In.ReadToEnd();
        backend.StopAsync().GetAwaiter().GetResult();
        return 0;
    }

    public static int Run(string[] args)
    {
        int terminals = IntOption(args, "--terminals", 20);
        int seconds = IntOption(args, "--seconds", 60);
        int lines = IntOption(args, "--lines", 200_000);
        string folder = Path.Combine(Path.GetTempPath(), "servanto-stations-" + Guid.NewGuid().ToString("N"));
        // Started outside the try: if the start throws, there is no child for the finally block to
        // stop.
        using var server = StartServer(folder);
        try
        {
            string url = ReadUrl(server);
            var seedWatch = Stopwatch.StartNew();
            var expected = Seed(url, lines);
            Console.WriteLine($"Machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");
            Console.WriteLine($"Backend (child process) at {url}: {lines:N0} order lines in orders of {LinesPerOrder} over {Stations.Length} stations, newest 1% unprinted; seeded in {seedWatch.Elapsed.TotalSeconds:0.0} s");

            var timing = new TimingHandler();
            using var http = new HttpClient(timing) { Timeout = Timeout.InfiniteTimeSpan };
            using var stop = new CancellationTokenSource();
            // Stations are dealt out in turn. With 20 terminals and 8 stations the first four
            // stations get three terminals each and the other four get two.
            var devices = Enumerable.Range(0, terminals).Select(i => new Terminal(url, Stations[i % Stations.Length], http)).ToList();
            var threads = devices.Select(d => new Thread(() => d.Run(stop.Token)) { IsBackground = true, Name = "station " + d.Station }).ToList();
            threads.ForEach(t => t.Start());

            // Warm-up: connections opened, the server's first queries compiled and cached.
            Thread.Sleep(TimeSpan.FromSeconds(5));
            // Refresh drops what the Process object has cached, so each processor time reading is
            // current. The first reading comes after the warm-up, which keeps seeding and start-up
            // work out of the difference.
            server.Refresh();
            var cpuBefore = server.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            timing.Recording = true;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            timing.Recording = false;
            server.Refresh();
            // Processor seconds per elapsed second, so 1.5 s of work in 60 s gives 0.025, or 2.5%
            // of one core. Work on several cores at once adds up and can exceed 1. Dividing by the
            // measured time rather than the requested seconds allows for a sleep that overruns.
            double cpuShare = (server.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
            stop.Cancel();
            // Waits up to 10 s for each thread in turn. They are background threads, so one that
            // is still busy does not keep the process alive.
            threads.ForEach(t => t.Join(TimeSpan.FromSeconds(10)));

            // A terminal that never finished a frame still holds -1 and therefore counts as wrong.
            var wrong = devices.Where(d => d.LastCount != expected[d.Station]).ToList();
            var ms = timing.Latencies.OrderBy(v => v).ToList();
            // Nearest-rank percentile over the sorted list: with 250 values, q = 0.99 gives 247.5,
            // rounded up to 248, hence index 247. Without values it is NaN, which also fails the
            // comparison in the verdict below.
            double P(double q) => ms.Count == 0 ? double.NaN : ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{terminals} station terminals polling every {SupabaseManager.PollSeconds:0} s for {seconds} s: {ms.Count} count requests, {timing.Failures} failed"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  count request latency at the terminal: p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {(ms.Count > 0 ? ms[^1] : double.NaN):0.00} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  backend CPU: {cpuShare:P2} of one core"));
            // Because stations are dealt out in turn, the first Stations.Length terminals cover
            // each station once.
            Console.WriteLine($"  pending orders shown: {string.Join(", ", devices.Take(Stations.Length).Select(d => $"{d.Station} {d.LastCount}"))}");
            if (wrong.Count > 0)
            {
                Console.WriteLine($"  WRONG COUNT on {wrong.Count} terminals (e.g. {wrong[0].Station}: {wrong[0].LastCount}, expected {expected[wrong[0].Station]})");
            }

            bool ok = cpuShare < 0.05 && P(0.99) < 10 && wrong.Count == 0 && timing.Failures == 0 && ms.Count > 0;
            Console.WriteLine($"-> {(ok ? "within" : "OVER")} the targets of 5% of one core and p99 under 10 ms");
            return ok ? 0 : 1;
        }
        finally
        {
            StationPollBench.StopServer(server, folder);
        }
    }

    /// <summary>One station device on its own thread: its main loop runs at 30 frames per second, as in the window.</summary>
    private sealed class Terminal(string url, string station, HttpClient http)
    {
        public string Station { get; } = station;

        /// <summary>
        /// Written by the terminal's thread and read by the one in Run, hence volatile; -1 means no
        /// frame has finished yet.
        /// </summary>
        public volatile int LastCount = -1;

        /// <summary>
        /// Builds the loop, the app and its managers here, not in the constructor, so that they are
        /// created on the same thread that runs the frames.
        /// </summary>
        public void Run(CancellationToken stop)
        {
            var loop = new MainLoop();
            loop.Install();
            var app = new ServantoApp(loop, new PlatformLog(NullLogger.Instance), new ServantoSettings { Url = url, Key = Key });
            var manager = app.Add(new KategorieManager());
            var supabase = app.Add(new SupabaseManager(http));
            manager.station = Station;
            supabase.ConnectToRealtime();
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!stop.IsCancellationRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                loop.RunFrame((float)(now - last));
                last = now;
                LastCount = manager.curCounter;
                // What is left of the frame's 33.3 ms: a frame that took 10 ms sleeps about 23.3
                // ms. A frame that overran is followed at once by the next, whose time step covers
                // the longer gap.
                double spare = 1.0 / 30 - (clock.Elapsed.TotalSeconds - now);
                if (spare > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(spare));
                }
            }

            supabase.CancelAllTasks();
        }
    }

    /// <summary>Times each count request from sending to the last byte of its answer.</summary>
    private sealed class TimingHandler() : DelegatingHandler(new SocketsHttpHandler { UseProxy = false, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        private readonly object _gate = new();

        public volatile bool Recording;

        public List<double> Latencies { get; } = new();

        public int Failures;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The count procedure's call, or the read of the lines where the backend lacks it; not the question whether it has it.
            var uri = request.RequestUri!;
            bool count = uri.Query.StartsWith("?select=orderID&", StringComparison.Ordinal)
                || (uri.AbsolutePath == "/rest/v1/rpc/" + TicketRetrieval.CountProcedure && uri.Query != "?p_station=0");
            var watch = Stopwatch.StartNew();
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            // The inner handler can return before the body has arrived. Loading it here makes the
            // time cover the whole answer, and the caller can still read the content from the
            // buffer.
            await response.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
            double ms = watch.Elapsed.TotalMilliseconds;
            // Recording is checked when the answer is complete: a request sent during warm-up but
            // answered afterwards is counted, and one answered after the end is not.
            if (count && Recording)
            {
                // All terminals share this handler and their answers can complete in parallel, so
                // the list and the failure counter change only under the lock.
                lock (_gate)
                {
                    Latencies.Add(ms);
                    if ((int)response.StatusCode >= 400)
                    {
                        Failures++;
                    }
                }
            }

            return response;
        }
    }

    /// <summary>Stores the lines through the REST interface in bulk inserts; answers the pending orders each station should show.</summary>
    private static Dictionary<string, int> Seed(string url, int lines)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        // The fixed seed spreads the lines over the stations the same way in each run with the
        // same number of lines.
        var random = new Random(42);
        // Integer division drops a remainder of fewer than five lines.
        int orders = lines / LinesPerOrder;
        // For 200,000 lines there are 40,000 orders, and the last 400, with numbers 39,601 to
        // 40,000, stay unprinted. Below 100 orders the share rounds to zero and every station
        // expects 0.
        int firstUnprinted = orders - orders / 100;
        // Sets of order numbers, because an order with several lines for one station counts there
        // once.
        var pending = Stations.ToDictionary(s => s, _ => new HashSet<int>());
        // 400 orders make 2,000 lines per request, so 200,000 lines take 100 requests.
        const int batchOrders = 400;
        for (int start = 0; start < orders; start += batchOrders)
        {
            var body = new JsonBody().BeginArray();
            for (int order = start; order < Math.Min(orders, start + batchOrders); order++)
            {
                bool printed = order < firstUnprinted;
                for (int l = 0; l < LinesPerOrder; l++)
                {
                    string station = Stations[random.Next(Stations.Length)];
                    if (!printed)
                    {
                        pending[station].Add(order + 1);
                    }

                    body.BeginObject().Integer("orderID", order + 1).Text("kellner", "Kellner " + (order % 25)).Text("tisch", (order % 60).ToString(CultureInfo.InvariantCulture))
                        .Integer("itemId", 1 + random.Next(120)).Text("itemName", "Artikel " + random.Next(120)).Money("itemPreis", 3.5f)
                        .Text("itemKategorie", "Kategorie").Text("itemStation", station).Integer("itemAnzahl", 1 + random.Next(3))
                        .Text("itemZusatz", "").Bool("itemGutschein", false).Bool("gedruckt", printed).Text("aufgenommen", "2026-07-06T18:05:09")
                        .EndObject();
                }
            }

            using var request = new HttpRequestMessage(HttpMethod.Post, url + "/rest/v1/bestellungen")
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.EndArray().ToString())),
            };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.Add("apikey", Key);
            using var response = http.Send(request);
            if ((int)response.StatusCode >= 400)
            {
                throw new InvalidOperationException("Seeding failed: " + (int)response.StatusCode);
            }
        }

        return pending.ToDictionary(kv => kv.Key, kv => kv.Value.Count);
    }

    /// <summary>
    /// Starts this program again as the backend. Under the dotnet host the process path is dotnet
    /// itself, so the assembly's path must come first among the arguments; otherwise the executable
    /// is started directly. Output is redirected to carry the URL and input to serve as the stop
    /// signal, which requires UseShellExecute to be false.
    /// </summary>
    internal static Process StartServer(string folder)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            info.FileName = self;
            info.ArgumentList.Add(typeof(StationPollBench).Assembly.Location);
        }
        else
        {
            info.FileName = self;
        }

        info.ArgumentList.Add("stations-backend");
        info.ArgumentList.Add(folder);
        return Process.Start(info) ?? throw new InvalidOperationException("The backend process did not start.");
    }

    /// <summary>
    /// Blocks until the child announces its address and skips any other output before that. A null
    /// line means the output has ended, so the start failed and the method throws.
    /// </summary>
    internal static string ReadUrl(Process server)
    {
        while (server.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
            {
                return line["LISTENING ".Length..];
            }
        }

        throw new InvalidOperationException("The backend process ended before it listened.");
    }

    /// <summary>
    /// Takes the value after the first occurrence of the name. A missing or unreadable value
    /// silently gives the fallback, so "--seconds abc" runs for 60 s; zero and negative numbers
    /// pass through unchanged.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>Closes the backend child's standard input, waits for it to end (ending it after 10 s) and removes its data folder.</summary>
    internal static void StopServer(System.Diagnostics.Process server, string folder)
    {
        try
        {
            // Ends the ReadToEnd in Serve, so that the backend can stop in an orderly way before
            // the wait runs out.
            server.StandardInput.Close();
            if (!server.WaitForExit(10_000))
            {
                server.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }

        // Runs after the child has been told to end, since its data lies in this folder. An
        // IOException, from a file still in use or a folder that was never created, is swallowed
        // so that it does not replace the benchmark's own result or error.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
