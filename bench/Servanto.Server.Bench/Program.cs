using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Servanto.Server;
using Servanto.Server.Data;

namespace Servanto.Server.Bench;

/// <summary>
/// Load figures of the embedded backend: the station polling reads against stored order lines
/// (200,000 by default, 1% unprinted), each beside a bare endpoint of the same framework sending
/// the same bytes, durable order inserts beside bare SQLite, twenty idle stations polling every
/// 3 s, station devices claiming and marking tickets, and with --memory the server's peak memory
/// while 32 clients read the whole table at once, while 8 read a pool embedding itself, while 128
/// send large bodies and while two bulk-load.
/// The server runs as a child process (this program with "serve") so that its CPU time and memory
/// are its own. The client is <see cref="RawClient"/>: keep-alive connections sending prepared
/// requests, whose own cost is a few microseconds a request.
///
///   dotnet run -c Release --project bench/Servanto.Server.Bench [-- --quick] [--lines N] [--memory] [--reads | --inserts] [--count]
///
/// --reads runs the station reads alone, --inserts the durable inserts alone (with the claims after them).
/// --count takes of the reads the station count alone and leaves out the idle stations.
/// </summary>
public static class Program
{
    private const string Key = "bench-key-0123456789";
    private static int storedLines = 200_000;
    private static bool reads = true;
    private static bool inserts = true;
    private static bool countOnly;

    /// <summary>The share of the bare endpoint's rate a fresh count is to reach: at 2,000,000 lines the backlog is ten times as long.</summary>
    private static double CountGoal => storedLines >= 2_000_000 ? 0.5 : 0.6;

    /// <summary>The share of bare SQLite's rate the durable inserts are to reach in every round.</summary>
    private const double InsertGoal = 0.8;
    private const int LinesPerOrder = 5;
    private static readonly string[] Stations =
        ["Theke", "Küche", "Grill", "Weinstand", "Kaffee & Kuchen", "Cocktailbar", "Pommes", "Eis"];

    public static async Task<int> Main(string[] args)
    {
        if (args is ["serve", var dataDir, var maxRows, var freshDir, var ordersDir])
        {
            await using var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDirectory = dataDir,
                Key = Key,
                LoadDemo = false,
                MaxRows = int.Parse(maxRows, CultureInfo.InvariantCulture),
            });
            // The same lines in a second backend that reads every request afresh: what a read
            // costs right after a write, when no kept answer can serve it.
            // The memory run has none, so that its peak is the one backend's alone.
            await using var uncached = freshDir == "-" ? null : await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDirectory = freshDir,
                Key = Key,
                LoadDemo = false,
                CacheReads = false,
            });
            await using var bare = await BareEndpoint.StartAsync(backend.Url, Key, ordersDir == "-" ? null : ordersDir);
            Console.WriteLine("LISTENING " + backend.Url + " " + bare + " " + (uncached?.Url ?? "-"));
            // The bare endpoint's host takes SIGTERM for itself (stops, and keeps the process from
            // ending): without a handler of our own the child would wait here for ever.
            using var stop = new CancellationTokenSource();
            void Stop(PosixSignalContext signal)
            {
                signal.Cancel = true;
                stop.Cancel();
            }
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        }

        var quick = args.Contains("--quick");
        reads = !args.Contains("--inserts");
        inserts = !args.Contains("--reads");
        countOnly = args.Contains("--count");
        var memory = args.Contains("--memory");
        var at = Array.IndexOf(args, "--lines");
        if (at >= 0)
        {
            storedLines = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        }

        var root = Path.Combine(Path.GetTempPath(), "servanto-bench-" + Guid.NewGuid().ToString("N"));
        var serverDir = Path.Combine(root, "server");
        var bareDir = Path.Combine(root, "bare");
        var uncachedDir = Path.Combine(root, "uncached");
        var bareEndpointDir = Path.Combine(root, "bare-endpoint");
        try
        {
            Console.WriteLine($"Machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInfo()}");
            var seedWatch = Stopwatch.StartNew();
            Seed(serverDir);
            Directory.CreateDirectory(bareDir);
            File.Copy(Path.Combine(serverDir, ServantoDatabase.FileName), Path.Combine(bareDir, ServantoDatabase.FileName));
            Directory.CreateDirectory(uncachedDir);
            File.Copy(Path.Combine(serverDir, ServantoDatabase.FileName), Path.Combine(uncachedDir, ServantoDatabase.FileName));
            Directory.CreateDirectory(bareEndpointDir);
            File.Copy(Path.Combine(serverDir, ServantoDatabase.FileName), Path.Combine(bareEndpointDir, ServantoDatabase.FileName));
            Console.WriteLine($"Seeded {storedLines:N0} order lines (1% unprinted, {Stations.Length} stations) in {seedWatch.Elapsed.TotalSeconds:F1} s");

            using var server = StartServer(serverDir, memory ? 1_000_000 : EmbeddedBackendOptions.DefaultMaxRows, memory ? "-" : uncachedDir, memory ? "-" : bareEndpointDir);
            try
            {
                return memory ? await MemoryAsync(server) : await RunAsync(server, bareDir, quick);
            }
            finally
            {
                if (!server.HasExited)
                {
                    server.Kill(entireProcessTree: true);
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<int> RunAsync(Process server, string bareDir, bool quick)
    {
        // Each side of a comparison is measured in slices of SliceSeconds taken in turns with the
        // other sides (see InTurnsAsync), so that a change of the machine's load falls on all alike.
        var readSeconds = quick ? 4 : 20;
        var insertSeconds = quick ? 3 : 10;
        var pollSeconds = quick ? 15 : 60;
        {
            var (url, bare, uncached) = await ReadUrlAsync(server);
            var linesPath = (string station) => "/rest/v1/bestellungen?select=orderID&itemStation=eq." + Uri.EscapeDataString(station) + "&gedruckt=eq.false";
            var oldestPath = (string station) => "/rest/v1/bestellungen?itemStation=eq." + Uri.EscapeDataString(station) + "&gedruckt=eq.false&order=id.asc&limit=1";
            var readRuns = new (string Name, Func<string, string> Path, bool Goal)[]
            {
                ("Station count", CountPath, true),
                ("Station count from the lines (a schema without the count procedure)", linesPath, false),
                ("Oldest unprinted line", oldestPath, false),
            };
            foreach (var (name, path, goal) in reads ? readRuns.Take(countOnly ? 1 : readRuns.Length) : [])
            {
                foreach (var connections in new[] { 16, 1 })
                {
                    // Server, server without kept answers and bare endpoint take turns, so that all
                    // see the same machine: a warm-up each, then slices in turns.
                    await RawReadAsync(url, "", connections, 2, path);
                    await RawReadAsync(uncached, "", connections, 2, path);
                    await RawReadAsync(bare, "/bare", connections, 2, path);
                    var turns = await InTurnsAsync(readSeconds,
                        seconds => RawReadAsync(url, "", connections, seconds, path),
                        seconds => RawReadAsync(uncached, "", connections, seconds, path),
                        seconds => RawReadAsync(bare, "/bare", connections, seconds, path));
                    var (served, fresh, bareRun) = (turns[0], turns[1], turns[2]);
                    Report($"{name}, {connections} connections, server", served);
                    Report($"{name}, {connections} connections, server reading every request afresh", fresh);
                    Report($"{name}, {connections} connections, bare endpoint (same bytes)", bareRun);
                    Console.WriteLine($"{name}, {connections} connections: server / bare = {served.PerSecond / bareRun.PerSecond:F2}, " +
                                      $"afresh / bare = {fresh.PerSecond / bareRun.PerSecond:F2}" +
                                      (goal ? $" (goal for the fresh count: at least {CountGoal:F1} at {storedLines:N0} lines)" : ""));
                }
            }

            if (reads && !countOnly)
            {
                await IdleAsync(server, url, quick, pollSeconds);
            }

            if (inserts)
            {
                await InsertsAsync(url, bare, bareDir, insertSeconds);
            }

            return 0;
        }
    }

    /// <summary>The station's count as the stations ask for it: one number from the count procedure.</summary>
    private static string CountPath(string station) => "/rest/v1/rpc/count_pending_orders?p_station=" + Uri.EscapeDataString(station);

    private static async Task IdleAsync(Process server, string url, bool quick, int pollSeconds)
    {
        {
            // Idle stations against the seeded lines, before the insert runs add lines of their own;
            // the pause lets background compilation from the read runs settle first.
            await Task.Delay(TimeSpan.FromSeconds(quick ? 3 : 10));
            var idle = await IdleCpuAsync(server, quick ? 5 : 10);
            Console.WriteLine($"Server idle (no requests): CPU {idle:P2} of one core");
            var (cpuShare, pollP99, polls) = await PollLoadAsync(url, server, 20, pollSeconds);
            Console.WriteLine($"20 stations polling the count every 3 s for {pollSeconds} s: {polls} requests, server CPU {cpuShare:P2} of one core, p99 {pollP99:F2} ms");

        }
    }

    private static async Task InsertsAsync(string url, string bare, string bareDir, int insertSeconds)
    {
        {
            var empty = RawClient.Request("GET", "/rest/v1/items?select=id&limit=0", Key);
            var emptyRead = await RunRawAsync(url, 1, insertSeconds, async (client, _, _) => await client.SendAsync(empty) == 200);
            Report("Round trip of an empty read, 1 client (HTTP cost alone)", emptyRead);
            // A short warm-up compiles the server's and the bare endpoint's insert paths first. Then
            // server, bare endpoint and bare SQLite take turns, so that all see the same disk on average.
            await InsertLoadAsync(url, "", 1, 2, 900_000);
            await InsertLoadAsync(bare, "/bare", 1, 2, 900_000);
            var rounds = new List<(Load Server, Load Endpoint, double Bare)>();
            for (var round = 0; round < 3; round++)
            {
                var slice = 0;
                var turns = await InTurnsAsync(insertSeconds,
                    seconds => InsertLoadAsync(url, "", 1, seconds, 1_000_000 * (round + 1) + 100_000 * slice++),
                    seconds => InsertLoadAsync(bare, "/bare", 1, seconds, 0));
                var (serverRound, endpointRound) = (turns[0], turns[1]);
                var bareRound = BareInserts(bareDir, insertSeconds, 10_000_000 * (round + 1));
                rounds.Add((serverRound, endpointRound, bareRound));
                // The floor of one client is the bare endpoint: bare SQLite storing each order as its
                // request comes, behind the same framework. SQLite writing in a loop of its own keeps
                // its caches warm between orders, which no writer waiting for requests does.
                Console.WriteLine($"Durable 5-line order inserts, 1 client, round {round + 1}: server {serverRound.Stored:F0} orders/s (p50 {serverRound.P50Ms:F2} ms, p99 {serverRound.P99Ms:F2} ms, " +
                                  $"{serverRound.Failures} refused), bare endpoint with bare SQLite {endpointRound.Stored:F0} orders/s (p50 {endpointRound.P50Ms:F2} ms, p99 {endpointRound.P99Ms:F2} ms), " +
                                  $"server / bare endpoint = {serverRound.Stored / endpointRound.Stored:F2} (goal at least {InsertGoal:F1}); " +
                                  $"bare SQLite in a loop {bareRound:F0} orders/s, server / bare SQLite in a loop = {serverRound.Stored / bareRound:F2}, " +
                                  $"bare endpoint / bare SQLite in a loop = {endpointRound.Stored / bareRound:F2}");
            }
            var serverTotal = rounds.Sum(r => r.Server.Stored);
            var endpointTotal = rounds.Sum(r => r.Endpoint.Stored);
            var bareTotal = rounds.Sum(r => r.Bare);
            Console.WriteLine($"Durable inserts over all rounds, 1 client: server {serverTotal / rounds.Count:F0} orders/s, bare endpoint {endpointTotal / rounds.Count:F0} orders/s, " +
                              $"bare SQLite in a loop {bareTotal / rounds.Count:F0} orders/s; server / bare endpoint = {serverTotal / endpointTotal:F2}, server / bare SQLite in a loop = {serverTotal / bareTotal:F2}");
            var concurrentSlice = 0;
            var concurrent = await InTurnsAsync(insertSeconds,
                seconds => InsertLoadAsync(url, "", 16, seconds, 3_000_000 + 100_000 * concurrentSlice++),
                seconds => InsertLoadAsync(bare, "/bare", 16, seconds, 0));
            var (concurrentInserts, concurrentEndpoint) = (concurrent[0], concurrent[1]);
            // Bare SQLite commits one order at a time, whatever the number of writers; the server
            // commits the orders that arrive during a commit together.
            Console.WriteLine($"Durable 5-line order inserts, 16 clients: server {concurrentInserts.Stored:F0} orders/s (p99 {concurrentInserts.P99Ms:F2} ms, " +
                              $"{concurrentInserts.Failures} refused), bare endpoint {concurrentEndpoint.Stored:F0} orders/s (p99 {concurrentEndpoint.P99Ms:F2} ms), " +
                              $"server / bare endpoint = {concurrentInserts.Stored / concurrentEndpoint.Stored:F2} (goal at least {InsertGoal:F1}), " +
                              $"server / bare SQLite in a loop of the rounds above = {concurrentInserts.Stored / (bareTotal / rounds.Count):F2}");

            // Station devices taking tickets: a claim of the next order, then its mark, both durable
            // writes. The inserts above left thousands of waiting orders at the first five stations.
            foreach (var devices in new[] { 1, 16 })
            {
                var (tickets, nothingFree) = await ClaimLoadAsync(url, devices, insertSeconds);
                Console.WriteLine($"Claim and mark a ticket, {devices} station devices over {LinesPerOrder} stations: {tickets.PerSecond:F0} claims/s, " +
                                  $"p50 {tickets.P50Ms:F2} ms, p99 {tickets.P99Ms:F2} ms (claim and mark together; {tickets.Requests - nothingFree:N0} tickets, " +
                                  $"{nothingFree} claims found nothing free, {tickets.Failures} failed)");
            }

        }
    }

    private static string RuntimeInfo() =>
        $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}";

    private sealed record Load(double PerSecond, double P50Ms, double P99Ms, long Requests, long Failures, double Seconds, double[] Sorted)
    {
        /// <summary>Slices of one side measured at different times, as one load.</summary>
        public static Load Of(IReadOnlyList<Load> slices)
        {
            var sorted = slices.SelectMany(l => l.Sorted).Order().ToArray();
            var seconds = slices.Sum(l => l.Seconds);
            return new Load(sorted.Length / seconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted.Length,
                slices.Sum(l => l.Failures), seconds, sorted);
        }

        /// <summary>The requests per second that were answered as asked: a refused insert stored no order.</summary>
        public double Stored => Requests == 0 ? 0 : PerSecond * (Requests - Failures) / Requests;
    }

    private static void Report(string name, Load load) =>
        Console.WriteLine($"{name}: {load.PerSecond:F0} requests/s, p50 {load.P50Ms:F2} ms, p99 {load.P99Ms:F2} ms ({load.Requests:N0} requests, {load.Failures} failed)");

    /// <summary>200,000 lines in orders of five over eight stations; the newest 1% not printed yet.</summary>
    private static void Seed(string directory)
    {
        using (ServantoDatabase.Open(directory))
        {
        }
        using var connection = new SqliteConnection($"Data Source={Path.Combine(directory, ServantoDatabase.FileName)};Pooling=False");
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText =
            "INSERT INTO bestellungen (orderID, kellner, tisch, itemId, itemName, itemPreis, itemKategorie, itemStation, itemAnzahl, itemZusatz, itemGutschein, gedruckt, aufgenommen) " +
            "VALUES (@o, @k, @t, @i, @n, @p, @c, @s, @a, '', 0, @g, @z)";
        var parameters = new[] { "@o", "@k", "@t", "@i", "@n", "@p", "@c", "@s", "@a", "@g", "@z" }
            .Select(name => insert.Parameters.Add(name, SqliteType.Text)).ToArray();
        var random = new Random(42);
        var unprintedFrom = storedLines - storedLines / 100;
        for (var line = 0; line < storedLines; line++)
        {
            var order = line / LinesPerOrder + 1;
            var item = random.Next(1, 40);
            parameters[0].Value = order;
            parameters[1].Value = "Kellner " + (order % 25);
            parameters[2].Value = (order % 60).ToString(CultureInfo.InvariantCulture);
            parameters[3].Value = item;
            parameters[4].Value = "Artikel " + item;
            parameters[5].Value = 3.5;
            parameters[6].Value = "Kategorie " + (item % 4);
            parameters[7].Value = Stations[random.Next(Stations.Length)];
            parameters[8].Value = random.Next(1, 4);
            parameters[9].Value = line >= unprintedFrom ? 0 : 1;
            parameters[10].Value = "2026-07-04T18:00:00";
            insert.ExecuteNonQuery();
        }
        // The rows went in past the server, whose key sequence still stands where it was: its
        // first inserts would meet the seeded keys and be refused, quickly, for tens of thousands
        // of orders. The sequence moves on as it would had the server stored them.
        using var sequence = connection.CreateCommand();
        sequence.Transaction = transaction;
        sequence.CommandText = "UPDATE servanto_sequences SET value = (SELECT MAX(id) FROM bestellungen) WHERE name = 'bestellungen'";
        sequence.ExecuteNonQuery();
        transaction.Commit();
    }

    private static Process StartServer(string directory, int maxRows, string uncachedDirectory, string bareOrdersDirectory)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var entry = typeof(Program).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(entry);
        }
        start.ArgumentList.Add("serve");
        start.ArgumentList.Add(directory);
        start.ArgumentList.Add(maxRows.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(uncachedDirectory);
        start.ArgumentList.Add(bareOrdersDirectory);
        return Process.Start(start)!;
    }

    private static async Task<(string Server, string Bare, string Uncached)> ReadUrlAsync(Process server)
    {
        while (await server.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                return (parts[1], parts[2], parts[3]);
            }
        }
        throw new InvalidOperationException("server did not start");
    }

    private static HttpClient Client(string url)
    {
        var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = new Uri(url) };
        client.DefaultRequestHeaders.Add("apikey", Key);
        return client;
    }

    private static async Task<Load> ReadLoadAsync(string url, int clients, int seconds, Func<string, string> path)
    {
        await RunClientsAsync(url, clients, 2, async (client, i, n) => (await client.GetAsync(path(Stations[(i + n) % Stations.Length]))).IsSuccessStatusCode);
        return await RunClientsAsync(url, clients, seconds, async (client, i, n) =>
        {
            using var response = await client.GetAsync(path(Stations[(i + n) % Stations.Length]));
            await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode;
        });
    }

    private static async Task<Load> InsertLoadAsync(string url, string prefix, int clients, int seconds, int firstOrder)
    {
        var next = firstOrder;
        return await RunRawAsync(url, clients, seconds, async (client, _, _) =>
        {
            var order = Interlocked.Increment(ref next);
            return await client.SendAsync(RawClient.Request("POST", prefix + "/rest/v1/bestellungen", Key, OrderBody(order))) == 201;
        });
    }

    /// <summary>Each device claims its station's next order and marks it printed, again and again; answers the pairs and the claims that found nothing.</summary>
    private static async Task<(Load Tickets, long Empty)> ClaimLoadAsync(string url, int devices, int seconds)
    {
        long empty = 0;
        var load = await RunClientsAsync(url, devices, seconds, async (client, i, _) =>
        {
            var station = Stations[i % LinesPerOrder];
            using var claim = await client.PostAsync("/rest/v1/rpc/claim_order", new StringContent(
                $$"""{"p_station":"{{station}}","p_geraet":"bench-{{i}}"}""", Encoding.UTF8, "application/json"));
            using var lines = System.Text.Json.JsonDocument.Parse(await claim.Content.ReadAsStringAsync());
            if (!claim.IsSuccessStatusCode || lines.RootElement.GetArrayLength() == 0)
            {
                Interlocked.Increment(ref empty);
                return claim.IsSuccessStatusCode;
            }

            var order = lines.RootElement[0].GetProperty("orderID").GetInt32();
            using var mark = await client.PatchAsync($"/rest/v1/bestellungen?orderID=eq.{order}&itemStation=eq.{Uri.EscapeDataString(station)}",
                new StringContent("[{\"gedruckt\": true}]", Encoding.UTF8, "application/json"));
            return mark.IsSuccessStatusCode;
        });
        return (load, empty);
    }

    /// <summary>Reads with prepared requests, one per station, over keep-alive connections.</summary>
    private static Task<Load> RawReadAsync(string url, string prefix, int connections, int seconds, Func<string, string> path)
    {
        var requests = Stations.Select(s => RawClient.Request("GET", prefix + path(s), Key)).ToArray();
        return RunRawAsync(url, connections, seconds, async (client, i, n) => await client.SendAsync(requests[(i + n) % requests.Length]) == 200);
    }

    private static async Task<Load> RunRawAsync(string url, int clients, int seconds, Func<RawClient, int, int, Task<bool>> request)
    {
        var connected = new RawClient[clients];
        for (var i = 0; i < clients; i++)
        {
            connected[i] = await RawClient.ConnectAsync(new Uri(url));
        }

        return await RunLoadAsync(connected, seconds, request);
    }

    /// <summary>Each client sends its requests one after another for <paramref name="seconds"/>; the clients are disposed at the end.</summary>
    private static async Task<Load> RunLoadAsync<TClient>(TClient[] clients, int seconds, Func<TClient, int, int, Task<bool>> request)
        where TClient : IDisposable
    {
        var latencies = new List<double>[clients.Length];
        var failures = 0L;
        var stop = Stopwatch.StartNew();
        var duration = TimeSpan.FromSeconds(seconds);
        var tasks = Enumerable.Range(0, clients.Length).Select(i => Task.Run(async () =>
        {
            using var client = clients[i];
            var own = latencies[i] = new List<double>(1 << 16);
            var n = 0;
            while (stop.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                var ok = await request(client, i, n++);
                own.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!ok)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var elapsed = stop.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Load(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), all.Length, failures, elapsed, all);
    }

    private const int SliceSeconds = 2;

    /// <summary>
    /// Measures each of <paramref name="sides"/> for <paramref name="seconds"/> in all, in slices
    /// of <see cref="SliceSeconds"/> taken in turns, the first side of a turn moving on each time:
    /// a change of the machine's load during the run falls on every side alike, where whole runs
    /// one after the other give it to whichever ran then.
    /// </summary>
    private static async Task<Load[]> InTurnsAsync(int seconds, params Func<int, Task<Load>>[] sides)
    {
        var slices = sides.Select(_ => new List<Load>()).ToArray();
        var turns = Math.Max(1, seconds / SliceSeconds);
        for (var turn = 0; turn < turns; turn++)
        {
            for (var k = 0; k < sides.Length; k++)
            {
                var side = (turn + k) % sides.Length;
                slices[side].Add(await sides[side](SliceSeconds));
            }
        }
        return slices.Select(Load.Of).ToArray();
    }

    /// <summary>32 clients read the whole table at once, three times; the server's peak resident memory is read from /proc.</summary>
    private static async Task<int> MemoryAsync(Process server)
    {
        var (url, _, _) = await ReadUrlAsync(server);
        var before = Memory(server.Id);
        Console.WriteLine($"Server before the reads: resident {before.Resident / 1e6:F0} MB, peak so far {before.Peak / 1e6:F0} MB");
        var request = RawClient.Request("GET", "/rest/v1/bestellungen", Key);
        for (var round = 1; round <= 3; round++)
        {
            var watch = Stopwatch.StartNew();
            var statuses = await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
            {
                using var client = await RawClient.ConnectAsync(new Uri(url));
                return await client.SendAsync(request);
            }));
            var after = Memory(server.Id);
            Console.WriteLine($"Round {round}: 32 clients read all {storedLines:N0} lines at once in {watch.Elapsed.TotalSeconds:F1} s " +
                $"({statuses.Count(s => s == 200)} answered 200); server resident {after.Resident / 1e6:F0} MB, peak {after.Peak / 1e6:F0} MB");
        }
        await WideEmbeddingsAsync(server, url);
        await LargeBodiesAsync(server, url);
        await BulkWritersAsync(server, url);
        return 0;
    }

    private const double MemoryGoalMb = 300;

    /// <summary>Starts a new peak: Linux resets a process's peak resident size when 5 is written to its clear_refs.</summary>
    private static void ResetPeak(int pid) => File.WriteAllText($"/proc/{pid}/clear_refs", "5");

    private static void ReportPeak(Process server, string what)
    {
        var after = Memory(server.Id);
        Console.WriteLine($"{what}: server peak {after.Peak / 1e6:F0} MB (goal < {MemoryGoalMb:F0} MB), resident afterwards {after.Resident / 1e6:F0} MB");
    }

    /// <summary>A pool with 3,000 mappings read embedding itself: 9,000,000 rows in one answer, 8 clients at once.</summary>
    private static async Task WideEmbeddingsAsync(Process server, string url)
    {
        using (var seeder = await RawClient.ConnectAsync(new Uri(url)))
        {
            await seeder.SendAsync(RawClient.Request("POST", "/rest/v1/inventory_pools", Key, """[{"name":"Lager","stock":5,"station":"Lager"}]"""u8.ToArray()));
            var mappings = "[" + string.Join(",", Enumerable.Range(1, 3000).Select(i => $$"""{"pool_id":1,"item_id":{{i}},"amount":1}""")) + "]";
            await seeder.SendAsync(RawClient.Request("POST", "/rest/v1/inventory_mappings", Key, Encoding.UTF8.GetBytes(mappings)));
        }
        var request = RawClient.Request("GET", "/rest/v1/inventory_pools?id=eq.1&select=id,inventory_mappings(id,inventory_pools(id,inventory_mappings(id,pool_id,item_id,amount)))", Key);
        ResetPeak(server.Id);
        var watch = Stopwatch.StartNew();
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            using var client = await RawClient.ConnectAsync(new Uri(url));
            return (Status: await client.SendAsync(request), client.BodyBytes);
        }));
        ReportPeak(server, $"8 clients at once read a pool embedding itself through 3,000 mappings ({answers.Count(a => a.Status == 200)} answered 200, " +
            $"{answers.Max(a => a.BodyBytes) / 1e6:F0} MB each, {watch.Elapsed.TotalSeconds:F1} s)");
    }

    /// <summary>128 bodies of 8 MB (55,000 rows each, more than an insert may hold) sent at once.</summary>
    private static async Task LargeBodiesAsync(Process server, string url)
    {
        var body = Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Range(0, 55_000).Select(i =>
            $$"""{"orderID":{{i}},"itemName":"Import","itemZusatz":"{{new string('z', 90)}}"}""")) + "]");
        var request = RawClient.Request("POST", "/rest/v1/bestellungen", Key, body);
        ResetPeak(server.Id);
        var watch = Stopwatch.StartNew();
        var statuses = await Task.WhenAll(Enumerable.Range(0, 128).Select(async _ =>
        {
            try
            {
                using var client = await RawClient.ConnectAsync(new Uri(url));
                return await client.SendAsync(request);
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                return 0;
            }
        }));
        var counts = string.Join(", ", statuses.GroupBy(s => s).OrderBy(g => g.Key).Select(g => $"{g.Count()} × {(g.Key == 0 ? "closed" : g.Key)}"));
        ReportPeak(server, $"128 bodies of {body.Length / 1e6:F1} MB at once ({counts}, {watch.Elapsed.TotalSeconds:F1} s)");
        await Task.Delay(TimeSpan.FromSeconds(5));
        ReportPeak(server, "5 s after the large bodies");
    }

    /// <summary>Two clients inserting the most rows an insert may hold, without pause, while a waiter sends one-line orders.</summary>
    private static async Task BulkWritersAsync(Process server, string url)
    {
        var rows = EmbeddedBackendOptions.DefaultMaxInsertRows;
        var bulk = RawClient.Request("POST", "/rest/v1/bestellungen", Key, Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Range(0, rows).Select(i =>
            $$"""{"orderID":{{i}},"itemName":"Import","itemStation":"Lager","itemZusatz":"{{new string('z', 90)}}"}""")) + "]"));
        var order = RawClient.Request("POST", "/rest/v1/bestellungen", Key, """[{"orderID":1,"itemName":"Wasser","itemStation":"Theke"}]"""u8.ToArray());
        ResetPeak(server.Id);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var stored = 0L;
        var loads = Enumerable.Range(0, 2).Select(async _ =>
        {
            using var client = await RawClient.ConnectAsync(new Uri(url));
            while (!stop.IsCancellationRequested)
            {
                if (await client.SendAsync(bulk) == 201)
                {
                    Interlocked.Add(ref stored, rows);
                }
            }
        }).ToList();
        var waits = new List<double>();
        using (var waiter = await RawClient.ConnectAsync(new Uri(url)))
        {
            while (!stop.IsCancellationRequested)
            {
                var watch = Stopwatch.StartNew();
                await waiter.SendAsync(order);
                waits.Add(watch.Elapsed.TotalMilliseconds);
                await Task.Delay(50);
            }
        }
        await Task.WhenAll(loads);
        var sorted = waits.Order().ToArray();
        ReportPeak(server, $"2 clients inserting {rows:N0} rows a request for 10 s ({stored:N0} rows stored) beside one-line orders " +
            $"(p50 {Percentile(sorted, 0.5):F1} ms, p99 {Percentile(sorted, 0.99):F1} ms, slowest {sorted[^1]:F1} ms of {sorted.Length})");
    }

    private static (long Resident, long Peak) Memory(int pid)
    {
        long Field(string name) => long.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith(name, StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return (Field("VmRSS:"), Field("VmHWM:"));
    }

    private static byte[] OrderBody(int order)
    {
        var lines = Enumerable.Range(0, LinesPerOrder).Select(i =>
            $$"""{"orderID":{{order}},"kellner":"Bench","tisch":"12 - Terrasse","itemId":{{i + 1}},"itemName":"Artikel {{i + 1}}","itemPreis":3.50,"itemKategorie":"Bier","itemStation":"{{Stations[i]}}","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T19:00:00"}""");
        return Encoding.UTF8.GetBytes("[" + string.Join(",", lines) + "]");
    }

    private static Task<Load> RunClientsAsync(string url, int clients, int seconds, Func<HttpClient, int, int, Task<bool>> request) =>
        RunLoadAsync(Enumerable.Range(0, clients).Select(_ => Client(url)).ToArray(), seconds, request);

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>The same 5-line orders, one transaction each, straight into SQLite with the server's settings, in a loop.</summary>
    private static double BareInserts(string directory, int seconds, int firstOrder)
    {
        using var orders = new BareOrders(directory);
        var stored = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            orders.Store(firstOrder + stored);
            stored++;
        }
        return stored / watch.Elapsed.TotalSeconds;
    }

    private static async Task<double> IdleCpuAsync(Process server, int seconds)
    {
        using var process = Process.GetProcessById(server.Id);
        process.Refresh();
        var before = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalSeconds / wall.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Each station device asks for its count, waits 3 s after the answer, asks again. Devices keep
    /// their connection, so each opens it with one request before the measured window starts.
    /// </summary>
    private static async Task<(double CpuShare, double P99Ms, int Requests)> PollLoadAsync(string url, Process server, int clients, int seconds)
    {
        var latencies = new List<double>();
        var gate = new object();
        var path = (int i) => CountPath(Stations[i % Stations.Length]);
        var connected = Enumerable.Range(0, clients).Select(_ => Client(url)).ToArray();
        for (var i = 0; i < clients; i++)
        {
            (await connected[i].GetAsync(path(i))).Dispose();
        }
        using var process = Process.GetProcessById(server.Id);
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var duration = TimeSpan.FromSeconds(seconds);
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            using var client = connected[i];
            await Task.Delay(TimeSpan.FromMilliseconds(3000.0 * i / clients));
            while (wall.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                using (var response = await client.GetAsync(path(i)))
                {
                    await response.Content.ReadAsByteArrayAsync();
                }
                lock (gate)
                {
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                await Task.Delay(3000);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
        var sorted = latencies.Order().ToArray();
        return (cpu, Percentile(sorted, 0.99), sorted.Length);
    }
}
