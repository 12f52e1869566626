/*
 * Plays a festival evening against a real backend process and judges the outcome. Run prepares the
 * folder and the backend; Play seeds the price list, starts the devices on their own threads and
 * then, in a loop every 100 ms, sets off kills, outages, partitions and closings by the share of
 * orders done. Once the waiters are through, the phases follow in a fixed order: printing what is
 * left, the reports while nothing moves, the last tabs, the closings, a second day, the stop.
 * CheckAll then compares the backend's rows with _ledger, the record the devices share.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Servanto.printing;

namespace Servanto.Simulation;

/// <summary>
/// Settings of one run, fixed once built. The defaults give a full evening with faults, closings
/// and a second day.
/// </summary>
public sealed record EveningOptions
{
    /// <summary>
    /// Seeds the devices, the length of the outages and the hostile device. The devices run on
    /// threads of their own, so two runs with one seed still differ in timing.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// Planned orders of the first day, over all waiters together. The upper limits of the network
    /// faults and the pools are worked out from it too.
    /// </summary>
    public int Orders { get; init; } = 5000;

    /// <summary>
    /// Must be above zero, since Play divides the orders by it.
    /// </summary>
    public int Waiters { get; init; } = 30;

    /// <summary>Network faults, backend kills and the vanishing printer.</summary>
    public bool Faults { get; init; } = true;

    /// <summary>
    /// One allows the kill at 30 % of the orders, two also the one at 65 %; a higher figure adds
    /// nothing. Without Faults there is no kill.
    /// </summary>
    public int Kills { get; init; } = 2;

    /// <summary>How many of the festival's stations (the first ones) are served by two devices each, as a busy bar runs two printers.</summary>
    public int SharedStations { get; init; } = 2;

    /// <summary>
    /// A tab the cash desk leaves open until the evening is over, as a band's tab kept all evening;
    /// half of the tab orders go to it. Null settles every tab as it comes.
    /// </summary>
    public string? KeptTab { get; init; }

    /// <summary>How long each of the two partitions lasts, in which a third of the waiters lose the backend.</summary>
    public double PartitionSeconds { get; init; } = 60;

    /// <summary>A waiter's time between two orders on average, in seconds (the evening's pace).</summary>
    public double ThinkSeconds { get; init; } = 1.5;

    /// <summary>How many stations (from the fifth on) show their orders as cards a cook finishes, instead of printing them.</summary>
    public int DisplayStations { get; init; } = 2;

    /// <summary>Every waiter and the tab desk closed twice in the evening and once at the end, then the day.</summary>
    public bool Closings { get; init; } = true;

    /// <summary>The waiter (by index) whose cash is 5,00 € short at the first closing.</summary>
    public int ShortWaiter { get; init; } = 3;

    /// <summary>
    /// Handed to the waiter at index ShortWaiter when the closings are on; the others get 0.
    /// </summary>
    public const decimal Shortfall = 5.00m;

    /// <summary>After the day closing, a second day on the same backend (a fifth of the orders) with its own closings.</summary>
    public bool SecondDay { get; init; } = true;

    /// <summary>A device with the device key that tries, a few times a minute, what that key must not do.</summary>
    public bool Hostile { get; init; } = true;

    /// <summary>Folder for the backend's data and the receipts; a new one under the temporary folder by default.</summary>
    public string? Folder { get; init; }

    /// <summary>The whole evening ends (as failed) after this long.</summary>
    public TimeSpan Limit { get; init; } = TimeSpan.FromMinutes(60);

    public TextWriter Out { get; init; } = Console.Out;

    /// <summary>How many stations the festival has: 8 plays the usual price list, more spread its articles over further stands.</summary>
    public int Stations { get; init; } = 8;

    /// <summary>Samples the backend, its files and the latencies every <see cref="SampleSeconds"/> and checks that nothing grows without bound.</summary>
    public bool MinuteSamples { get; init; }

    public double SampleSeconds { get; init; } = 60;
}

/// <summary>One invariant and what the run found; a check that is not wired yet ran nothing and decides nothing.</summary>
public sealed record Check(string Name, bool Holds, string Detail, bool Wired = true);

/// <summary>
/// The outcome of a run. Findings in ByDesign are losses explained by a broken connection and do
/// not break a check; Play goes on adding to Checks and Figures after CheckAll has made the result.
/// </summary>
public sealed record EveningResult(List<Check> Checks, List<string> Figures, List<string> ByDesign)
{
    /// <summary>Every wired invariant holds.</summary>
    public bool AllHold => Checks.Where(c => c.Wired).All(c => c.Holds);

    /// <summary>
    /// One line for each wired check that failed; empty when AllHold is true.
    /// </summary>
    public string Broken => string.Join("\n", Checks.Where(c => c.Wired && !c.Holds).Select(c => c.Name + ": " + c.Detail));
}

/// <summary>
/// A compressed festival evening: waiters, stations and the cash desk as devices of their own
/// against one backend process, with faults on the network, the backend killed and started again,
/// and a printer pulled away mid-ticket. At the end it reads back what the backend holds and what
/// came out of the printers and checks that they agree.
/// </summary>
public sealed partial class Evening(EveningOptions options)
{
    /// <summary>
    /// The key the backend is started with and the devices use. Seeding and the final reads go
    /// through Admin with BackendProcess.AdminKey instead.
    /// </summary>
    private const string Key = "simulation-key-evening";
    /// <summary>
    /// Device threads write to it during the evening; the checks read it after those threads were
    /// asked to stop and joined.
    /// </summary>
    private readonly Ledger _ledger = new();
    private readonly TextWriter _out = options.Out;

    /// <summary>What the first day left behind, once a second day was played.</summary>
    private DayOne? _dayOne;

    /// <summary>
    /// Plays the evening in options.Folder, which is kept afterwards, or in a new temporary folder,
    /// which is deleted again. The backend is disposed on every way out, also when Play throws.
    /// </summary>
    public EveningResult Run()
    {
        string folder = options.Folder ?? Path.Combine(Path.GetTempPath(), "servanto-evening-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var backend = new BackendProcess(Path.Combine(folder, "backend"), Key);
        // Needed before Play starts the backend, which opens its log in this folder; the
        // constructor above only put the paths together.
        Directory.CreateDirectory(Path.Combine(folder, "backend"));
        try
        {
            return Play(folder, backend);
        }
        finally
        {
            // Comes before the deletion, so that the process has let go of its database and log.
            backend.Dispose();
            if (options.Folder == null)
            {
                // A folder that cannot be deleted is left behind; an exception from here would
                // replace the result or the error that ended Play.
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private void Say(string line) => _out.WriteLine(line);

    /// <summary>
    /// Time since the number of finished orders last changed; after 60 s the main loop says who is
    /// still at work.
    /// </summary>
    private readonly Stopwatch _stuck = Stopwatch.StartNew();
    /// <summary>
    /// Minus one differs from any real count, so the first pass of the loop restarts _stuck, which
    /// has been running since construction.
    /// </summary>
    private int _doneSeen = -1;

    /// <summary>
    /// The whole course of the evening on the calling thread: seeding, start, main loop, final
    /// phases, checks and figures. A device that does not start, or an evening past its limit, ends
    /// it with an exception.
    /// </summary>
    private EveningResult Play(string folder, BackendProcess backend)
    {
        var wall = Stopwatch.StartNew();
        // Sets how many stations the festival has; the price list and the devices below are made
        // from that, so it comes first.
        Festival.Use(options.Stations);
        backend.Start();
        using var admin = new Admin(backend.Url, BackendProcess.AdminKey);
        var pools = Festival.Pools(options.Orders);
        admin.Send(HttpMethod.Post, "/rest/v1/items", Festival.PriceListJson());
        var (poolJson, mappingJson) = Festival.PoolsJson(pools);
        admin.Send(HttpMethod.Post, "/rest/v1/inventory_pools", poolJson);
        admin.Send(HttpMethod.Post, "/rest/v1/inventory_mappings", mappingJson);
        admin.Send(HttpMethod.Post, "/rest/v1/aufschreibenNamen", Festival.TabNamesJson());
        admin.Send(HttpMethod.Post, "/rest/v1/counter", "[{\"counter\":\"bestellNummer\",\"value\":0,\"time\":\"0\"}]");
        Say($"Backend process at {backend.Url} (started in {Ledger.F(backend.StartSeconds[0], "0.00")} s), seed {options.Seed}, {options.Orders} orders by {options.Waiters} waiters, {Festival.Stations.Length} stations, faults {(options.Faults ? "on" : "off")}");

        // The limits grow with the orders but have a floor, so that a short run meets faults too:
        // 5000 orders allow 250 delays and 200 drops, 100 orders still allow 10 and 20.
        var plan = options.Faults
            ? new FaultPlan
            {
                MaxDelays = Math.Max(10, options.Orders / 20),
                MaxDrops = Math.Max(20, options.Orders / 25),
                MaxServerErrors = Math.Max(20, options.Orders / 10),
                MaxMalformed = Math.Max(20, options.Orders / 10),
            }
            : FaultPlan.None();
        // Devices draw their seeds from this one generator in the order they are constructed.
        // Moving a construction, adding a station or leaving out the closing desk changes the
        // seeds of those after it.
        var seeds = new Random(options.Seed);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Taken after a full collection and before any device exists; the difference after the
        // start, divided by the devices, is the memory per terminal.
        long heapBefore = GC.GetTotalMemory(true);
        long rssBefore = Environment.WorkingSet;

        // With eight stations and the default of two these are the fifth and sixth. With four
        // stations or fewer the set is empty.
        var displays = Festival.Stations.Skip(4).Take(options.DisplayStations).ToHashSet();
        // ToList builds the stations here and now; a lazy query would draw the seeds later, and
        // draw again at each pass over it.
        var stations = Festival.Stations.Select(s => new StationDevice(s, backend.Url, Key, Path.Combine(folder, "device-" + s), _ledger, plan, seeds.Next(), display: displays.Contains(s))).ToList();
        var closingDesk = options.Closings ? new ClosingDesk(backend.Url, Key, Path.Combine(folder, "device-abschluss"), _ledger, plan, seeds.Next()) : null;
        var cashier = new CashierDevice(backend.Url, Key, Path.Combine(folder, "device-kasse"), _ledger, plan, seeds.Next()) { KeptTab = options.KeptTab, Closings = closingDesk };
        var desk = new ReportsDesk(backend.Url, Key, Path.Combine(folder, "device-verwaltung"), _ledger, plan, seeds.Next());
        var quotas = new QuotaDesk(backend.Url, Key, pools, _ledger, plan, seeds.Next());
        using var go = new ManualResetEventSlim();
        // The remainder goes to the first waiters: 5000 orders for 30 give 166 each, and the first
        // 20 take one more.
        int each = options.Orders / options.Waiters;
        var waiters = Enumerable.Range(0, options.Waiters)
            .Select(i => new WaiterDevice(i, backend.Url, Key, each + (i < options.Orders % options.Waiters ? 1 : 0), _ledger, plan, seeds.Next(), go, closingDesk)
            {
                KeptTab = options.KeptTab,
                ThinkSeconds = options.ThinkSeconds,
                ShortBy = closingDesk != null && i == options.ShortWaiter ? EveningOptions.Shortfall : 0,
            })
            .ToList();
        // Made after the others, so that every other device draws the seed it did before.
        var seconds = Festival.Stations.Where(s => !displays.Contains(s)).Take(options.SharedStations)
            .Select(s => new StationDevice(s, backend.Url, Key, Path.Combine(folder, "device-" + s + "-2"), _ledger, plan, seeds.Next(), copy: 2))
            .ToList();
        // Appended at the end, so that stations[1] and the search for a station's first device
        // further down still find the first copies.
        stations.AddRange(seconds);
        var devices = stations.Cast<Device>().Append(cashier).Append(desk).Append(quotas).Concat(waiters).ToList();
        if (closingDesk != null)
        {
            devices.Add(closingDesk);
        }

        // All threads are started before the first wait, so the devices come up side by side.
        devices.ForEach(d => d.Start());
        foreach (var d in devices)
        {
            // Ready is also set when a device's thread ends with an exception, so Failure has to
            // be looked at as well.
            if (!d.Ready.Wait(TimeSpan.FromSeconds(120)) || d.Failure != null)
            {
                throw new InvalidOperationException($"{d.Name} did not start: {d.Failure?.Message ?? "no answer"}");
            }
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long heapPerDevice = (GC.GetTotalMemory(true) - heapBefore) / devices.Count;
        long rssPerDevice = (Environment.WorkingSet - rssBefore) / devices.Count;
        Say($"{devices.Count} devices started in {Ledger.F(wall.Elapsed.TotalSeconds)} s");

        // Events in order of progress, from which the main loop takes at most one per pass. The
        // filter drops the kill at 0.3 when Kills is 0 and the one at 0.65 when it is below 2; the
        // printer events stay.
        var faultPoints = options.Faults
            ? new Queue<(double At, string What)>(new List<(double At, string What)>
                {
                    (0.2, "vanish"),
                    (0.3, "kill"),
                    (0.65, "kill"),
                    (0.7, "vanish"),
                }.Where(p => p.Item2 != "kill" || options.Kills >= (p.Item1 < 0.5 ? 1 : 2)).OrderBy(p => p.Item1))
            : new Queue<(double At, string What)>();
        // A third of the waiters lose the backend twice; the network goes away for all, right after
        // the answer of an insert, of a ticket's fetch and of a mark.
        var cutOff = waiters.Where((_, i) => i % 3 == 2).ToList();
        // Shares of the orders at which the two partitions may begin; the number of partitions
        // already finished is the index of the next.
        var partitionAt = options.Faults && options.PartitionSeconds > 0 ? new[] { 0.1, 0.35 } : [];
        var closingAt = closingDesk != null ? new[] { 0.33, 0.67 } : [];
        // A generator of its own, so that the outages take no seed away from the devices. Each
        // outage lasts 5 to 10 seconds.
        var outageRandom = new Random(options.Seed * 7919);
        var outages = options.Faults
            ? new Queue<(double At, string Kind, double Seconds)>([(0.1, "insert", 5 + outageRandom.NextDouble() * 5), (0.45, "fetch", 5 + outageRandom.NextDouble() * 5), (0.7, "mark", 5 + outageRandom.NextDouble() * 5)])
            : new Queue<(double At, string Kind, double Seconds)>();
        var partitions = new List<(double Start, double End)>();
        // Set while a partition is open, on the ledger's clock; null between partitions.
        double? partitionStart = null;
        WaiterDevice? killed = null;
        // End of the last partition. The next must keep a distance of PartitionSeconds from it,
        // and the first the same distance from the start.
        double lastEventEnd = 0;
        int closingRounds = 0;
        // Set while a round of closings runs, null otherwise; closingRounds counts the rounds
        // begun.
        double? roundStart = null;
        var closingTimes = new List<(double Start, double End)>();

        plan.Active = options.Faults;
        var evening = Stopwatch.StartNew();
        // The clock starts before the waiters are let go, so the times they put in the ledger
        // count from the opening.
        _ledger.Clock.Start();
        go.Set();
        using var hostile = options.Hostile
            ? new HostileDevice(backend.Url, Key, options.Seed * 31 + 7, _ledger.Clock, () => backend.PeakResidentBytes)
            : null;
        hostile?.Start();
        var minutes = options.MinuteSamples ? StartMinutes(backend, admin, () => waiters.Any(w => !w.Finished)) : null;
        var kills = new List<string>();
        // The first device of the second station; its printer is the one that vanishes.
        var flaky = stations[1];
        // Staff look at the reports in the middle of the evening, while the faults are on.
        Task<ReportFetch?>? midway = null;
        bool faultsDuringMidway = false;
        // Runs until each waiter's thread has finished. The blocks do not exclude one another: an
        // outage, a partition and a closing round can be under way at once.
        while (waiters.Any(w => !w.Finished))
        {
            CheckTime(wall);
            // Events hang on the share of orders done, not on time, so a slow machine meets them
            // at the same stage of the evening.
            double progress = waiters.Sum(w => w.Done) / (double)options.Orders;
            if (faultPoints.Count > 0 && progress >= faultPoints.Peek().At)
            {
                var (_, what) = faultPoints.Dequeue();
                if (what == "kill")
                {
                    // The loop itself stands still until the backend answers again: the second of
                    // downtime and the whole start. Other events that have come due wait for the
                    // next passes.
                    backend.Kill();
                    var down = Stopwatch.StartNew();
                    Thread.Sleep(1000);
                    backend.Start();
                    kills.Add($"SIGKILL at {Ledger.F(evening.Elapsed.TotalSeconds)} s ({Ledger.F(progress * 100, "0")} % of the orders), answering again after {Ledger.F(down.Elapsed.TotalSeconds, "0.00")} s");
                }
                else
                {
                    flaky.Plug.VanishNext = true;
                }
            }

            double now = _ledger.Clock.Elapsed.TotalSeconds;
            // One outage at a time: the next is armed when its share is reached and the one before
            // is no longer pending.
            if (outages.Count > 0 && progress >= outages.Peek().At && !plan.OutagePending)
            {
                var (_, kind, length) = outages.Dequeue();
                plan.ArmOutage(kind, length);
            }

            // Holds just for the first partition and until a waiter has been picked, since killed
            // stays set from then on.
            if (partitionStart is { } from && now >= from + options.PartitionSeconds && killed == null && partitions.Count == 0)
            {
                // At the end of the first partition the cut-off waiter with the most entries waiting
                // is killed, and starts again once the network is back.
                killed = cutOff.Where(w => !w.Finished).MaxBy(w => w.Waiting);
                // Null when the cut-off waiters have all finished; the partition then ends without
                // a kill and later passes look again while it is open.
                if (killed != null)
                {
                    killed.KillWanted = true;
                }
            }

            // The second partition ends on time. The first also waits until the killed waiter has
            // counted its entries, because a returning network could empty the outbox before the
            // count. That wait has a limit: opened at 40 s with 60 s length, it ends at 120 s at
            // the latest.
            if (partitionStart is { } opened && now >= opened + options.PartitionSeconds
                && (killed == null || partitions.Count > 0 || killed.EntriesAtKill >= 0 || killed.Finished || now >= opened + options.PartitionSeconds + 20))
            {
                cutOff.ForEach(w => w.Faults.Cut = false);
                partitions.Add((opened, now));
                partitionStart = null;
                lastEventEnd = now;
            }
            else if (partitionStart == null && partitions.Count < partitionAt.Length && progress >= partitionAt[partitions.Count]
                     && now - lastEventEnd >= options.PartitionSeconds)
            {
                // The rate before it is measured over as long a time as the partition lasts, outside any partition.
                cutOff.ForEach(w => w.Faults.Cut = true);
                partitionStart = now;
            }

            // The waiters hand over at their own third and two thirds; the tab desk at a third and two thirds of all orders.
            if (roundStart == null && closingRounds < closingAt.Length && progress >= closingAt[closingRounds])
            {
                roundStart = now;
                closingRounds++;
                // Stays set until the cash desk has handed over; its going back to false is taken
                // below as the end of the round.
                cashier.ClosingWanted = true;
            }
            else if (roundStart is { } began && !cashier.ClosingWanted)
            {
                closingTimes.Add((began, now));
                roundStart = null;
            }

            // Every change in the count restarts the watch, so a message comes after a full minute
            // without an order and then once a minute.
            if (waiters.Sum(w => w.Done) is int doneNow && doneNow != _doneSeen)
            {
                _doneSeen = doneNow;
                _stuck.Restart();
            }
            else if (_stuck.Elapsed > TimeSpan.FromSeconds(60))
            {
                // A minute without a single order: say who is still at it, and where.
                _stuck.Restart();
                Say($"  no order for a minute at {Ledger.F(now)} s; waiting: " + string.Join(", ", waiters.Where(w => !w.Finished)
                    .Select(w => $"{w.Name} ({w.Done} done, {w.Waiting} in the outbox{(w.Faults.Cut ? ", cut off" : "")}{(w.ClosingWanted ? ", to hand over" : "")})"))
                    + (closingDesk == null ? "" : $"; closing desk: {closingDesk.HandOvers.Count(h => !h.Done.IsSet)} hand-overs waiting"));
            }

            if (midway == null && progress >= 0.5)
            {
                // Noted at the moment the look begins; CheckAll refuses a look taken with the
                // faults off.
                faultsDuringMidway = plan.Active;
                // On a thread of the pool, because the reports may take minutes and the loop has
                // to go on setting off events meanwhile.
                midway = Task.Run(() => desk.Fetch("mid-evening", ReportLimit));
            }

            Thread.Sleep(100);
        }

        double sendingSeconds = evening.Elapsed.TotalSeconds;
        // The last waiter can finish while a partition is still open; it is closed here so that
        // the list holds its end.
        if (partitionStart is { } open)
        {
            cutOff.ForEach(w => w.Faults.Cut = false);
            partitions.Add((open, _ledger.Clock.Elapsed.TotalSeconds));
        }

        // Faults end with the last waiter: draining and the report comparisons below run on an
        // undisturbed network, and kills happen in the loop above alone.
        plan.Active = false;
        // The cash desk waits while the stations print what is left, so that tabs are still open
        // when the reports are looked at below.
        cashier.Paused = true;
        Say($"Waiters done after {Ledger.F(sendingSeconds)} s; stations print what is left");
        // The stations get as long as they make progress: the drain ends when nothing is left, or
        // when the lines left have not gone down for a while.
        var drain = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        // The largest possible number, so the first reading counts as progress.
        int left = int.MaxValue;
        var said = Stopwatch.StartNew();
        while (quiet.Elapsed < DrainLimit)
        {
            CheckTime(wall);
            var waiting = admin.Rows("/rest/v1/bestellungen?gedruckt=eq.false&select=itemStation");
            // Both conditions are needed: no line may be waiting in the backend, and no station
            // may still be busy with one it has already marked.
            if (waiting.Length == 0 && stations.All(s => s.Idle || s.Finished))
            {
                break;
            }

            // A drop from 40 to 39 lines gives the stations another full two minutes; the same or
            // a higher number does not.
            if (waiting.Length < left)
            {
                left = waiting.Length;
                quiet.Restart();
            }

            if (said.Elapsed > TimeSpan.FromSeconds(30))
            {
                said.Restart();
                Say($"  after {Ledger.F(drain.Elapsed.TotalSeconds, "0")} s: {waiting.Length} lines not printed ("
                    + string.Join(", ", waiting.GroupBy(w => w.GetProperty("itemStation").GetString()).Select(g => $"{g.Key} {g.Count()}"))
                    + "); busy: " + string.Join(", ", stations.Where(s => !s.Idle && !s.Finished).Select(s => s.Name)));
            }

            Thread.Sleep(250);
        }

        double printedSeconds = evening.Elapsed.TotalSeconds;

        // With the waiters done and the cash desk held back, the evening holds still: the reports
        // must then agree with the backend in every figure, open tabs included.
        var pause = Stopwatch.StartNew();
        // Paused is the request, InPause the cash desk's answer. It may first finish what it is
        // doing, so the wait is needed before the backend can be taken as still.
        while (!cashier.InPause && !cashier.Finished && pause.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(50);
        }

        // The holdings are read on both sides of the reports. CheckAll compares figures only if
        // the two readings are the same, which shows that nothing moved in between.
        var stillBefore = ReadHolding(admin);
        var still = desk.Fetch("before the last tabs are settled", ReportLimit);
        var stillAfter = ReadHolding(admin);
        cashier.Paused = false;
        int rounds = cashier.Rounds;
        cashier.RoundsWanted = 1;
        drain.Restart();
        // Waits for two things: no unpaid tab entry in the backend, and two more rounds of the
        // cash desk. Unlike the stations' drain, the limit counts from the start of this phase,
        // not from the last progress.
        while ((admin.Rows("/rest/v1/aufschreibenItem?bezahlt=eq.false&select=id&limit=1").Length > 0 || cashier.Rounds < rounds + 2) && drain.Elapsed < DrainLimit)
        {
            CheckTime(wall);
            if (cashier.Finished)
            {
                break;
            }

            // Asked again on each pass, so the desk does not stop its rounds while tabs are still
            // open.
            cashier.RoundsWanted = Math.Max(cashier.RoundsWanted, 1);
            Thread.Sleep(250);
        }

        double eveningSeconds = evening.Elapsed.TotalSeconds;
        // Held back once more, so that the final look at the reports also meets a backend at rest.
        cashier.Paused = true;
        pause.Restart();
        while (!cashier.InPause && !cashier.Finished && pause.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(50);
        }

        var endBefore = ReadHolding(admin);
        var end = desk.Fetch("after the evening", ReportLimit);
        var endAfter = ReadHolding(admin);
        if (closingDesk != null)
        {
            // The desk's last hand-over once every tab is settled, then the day closing.
            AwaitDeskHandOver(cashier, wall);

            // Follows the last hand-over, because the day closing has to include it. The closing
            // desk also works off its queue before it turns to the day.
            closingDesk.DayWanted = true;
            closingDesk.DayDone.Wait(DrainLimit);
        }

        DayTwo? second = null;
        if (closingDesk != null && options.SecondDay)
        {
            // Goes on with the same backend, stations and desks, so none of them may be stopped
            // before this point.
            second = PlaySecondDay(admin, plan, backend.Url, closingDesk, cashier, desk, stations, devices, wall);
            _dayOne = second.One;
        }

        if (hostile != null && !hostile.Stop(TimeSpan.FromSeconds(120)))
        {
            _ledger.DeviceErrors.Enqueue("the hostile device did not stop");
        }

        // Waits for the mid-evening look if it is still running. This must come before
        // StopRequested, since the reports desk has to be alive to finish it.
        var mid = midway?.Result;
        // All are asked first and joined afterwards, so they wind down side by side. The checks
        // come after the joins because the ledger still grows until then.
        devices.ForEach(d => d.StopRequested = true);
        foreach (var d in devices)
        {
            if (!d.Thread.Join(TimeSpan.FromSeconds(60)))
            {
                // Recorded before CheckAll runs, so a hanging device breaks the check that no
                // device failed.
                _ledger.DeviceErrors.Enqueue($"{d.Name} did not stop");
            }
        }

        var reports = new ReportLooks(mid, faultsDuringMidway, still, stillBefore, stillAfter, end, endBefore, endAfter);
        var result = CheckAll(admin, pools, devices, waiters, stations, cashier, plan, reports);
        result.Checks.AddRange(CheckNewFaults(admin, partitions, cutOff, plan, closingDesk, closingTimes, waiters, stations, result.Figures));
        if (second != null)
        {
            result.Checks.AddRange(CheckSecondDay(admin, second, closingDesk!, result.Figures));
        }

        if (hostile != null)
        {
            result.Checks.AddRange(CheckHostile(hostile, backend, result.Figures));
        }
        if (options.Faults && options.PartitionSeconds > 0)
        {
            // Fails too when no waiter was killed or its outbox was empty at that moment: such a
            // run has shown nothing about entries surviving a restart.
            result.Checks.Add(new Check("a cut-off waiter's device killed with entries waiting keeps every entry across its restart",
                killed is { EntriesAtKill: > 0 } && killed.EntriesAfterRestart == killed.EntriesAtKill,
                killed == null ? "no device was killed" : $"{killed.Name}: {killed.EntriesAtKill} entries waiting when killed, {killed.EntriesAfterRestart} in the outbox when it had started again, all stored once (above)"));
        }
        double cpu = backend.CpuTime.TotalSeconds;
        // The backend's time and requests cover the second day too, when there is one.
        double runSeconds = evening.Elapsed.TotalSeconds;
        int answered = _ledger.AnsweredWithNumbers().Count;
        // Sorted here because Percentile expects ascending values.
        var submit = _ledger.Answered.Select(a => a.SubmitMs).Order().ToArray();
        // Entries of zero or below carry no measured time and are left out.
        var tickets = _ledger.FetchMs.Where(x => x > 0).Order().ToArray();
        // The second day's waiters are added because the confirmed orders this is divided by cover
        // both days.
        int waiterRequests = waiters.Concat(second?.Waiters ?? []).Sum(w => w.Faults.Requests);
        int stationRequests = stations.Sum(s => s.Faults.Requests) + cashier.Faults.Requests;
        // Divisions by the confirmed orders use at least 1, so a run without any order still
        // prints figures.
        result.Figures.AddRange(
        [
            $"orders confirmed {answered} of {options.Orders + (second?.Waiters.Sum(w => w.Planned) ?? 0)} planned{(second != null ? " (both days)" : "")} ({_ledger.BlockedByQuota} blocked by a quota, {_ledger.GivenUp.Count} given up, {_ledger.Kept} kept in an outbox first), {_ledger.Tickets.Count} tickets, {_ledger.Bills.Count} tab bills",
            $"evening {Ledger.F(eveningSeconds)} s: sending {Ledger.F(sendingSeconds)} s ({Ledger.F(answered / sendingSeconds, "0")} orders/s), last ticket at {Ledger.F(printedSeconds)} s",
            $"submission (send tap to confirmation, successful send): p50 {Ledger.F(Percentile(submit, 0.5))} ms, p99 {Ledger.F(Percentile(submit, 0.99))} ms, max {Ledger.F(submit.LastOrDefault())} ms; {_ledger.Retries} sends repeated",
            $"ticket (fetch tap to printed receipt): p50 {Ledger.F(Percentile(tickets, 0.5))} ms, p99 {Ledger.F(Percentile(tickets, 0.99))} ms, max {Ledger.F(tickets.LastOrDefault())} ms",
            $"requests per order: {Ledger.F((waiterRequests + stationRequests) / (double)Math.Max(1, answered), "0.00")} ({Ledger.F(waiterRequests / (double)Math.Max(1, answered), "0.00")} waiter, {Ledger.F(stationRequests / (double)Math.Max(1, answered), "0.00")} stations and cash desk incl. polling; goal at most 10, at most 2.5 from the waiter)",
            "waiter requests per order by kind: " + string.Join(", ", waiters.SelectMany(w => w.Faults.RequestsByPath)
                .GroupBy(r => r.Key, r => r.Value).Select(g => (g.Key, Count: g.Sum())).OrderByDescending(g => g.Count)
                .Select(g => $"{g.Key} {Ledger.F(g.Count / (double)Math.Max(1, answered), "0.00")}")),
            $"backend: {Ledger.F(cpu)} s CPU in {Ledger.F(runSeconds)} s{(second != null ? " (both days)" : "")} = {Ledger.F(cpu / runSeconds * 100)} % of one core; resident memory median {backend.MedianResidentBytes / 1048576} MB, peak {backend.PeakResidentBytes / 1048576} MB; {backend.Starts} starts ({string.Join(", ", backend.StartSeconds.Select(s => Ledger.F(s, "0.00") + " s"))})",
            $"memory per terminal: {Ledger.F(heapPerDevice / 1048576.0, "0.00")} MB managed heap, {Ledger.F(rssPerDevice / 1048576.0, "0.00")} MB resident ({devices.Count} devices in one process)",
            $"faults: {plan.Delays} answers delayed {Ledger.F(plan.DelaySeconds, "0")} s, {plan.Drops} answers lost after the backend applied them ({string.Join(", ", plan.DropsByKind.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))}), {plan.ServerErrors} answered 502, {plan.Malformed} malformed bodies, of {plan.Requests} requests; {backend.Kills} SIGKILLs; printer pulled mid-ticket {flaky.Plug.Vanished} times{(_ledger.ReceiptsNotSaved > 0 ? $"; {_ledger.ReceiptsNotSaved} receipts the virtual printers could not write to the disk" : "")}",
        ]);
        // Adds up the counts of all station devices by kind; a kind that did not occur is shown as
        // 0 in the line below.
        var stationKinds = stations.SelectMany(s => s.Faults.RequestsByKind).GroupBy(k => k.Key).ToDictionary(g => g.Key, g => g.Sum(k => k.Value));
        result.Figures.Add("stations' requests per order: " + Ledger.F(stations.Sum(s => s.Faults.Requests) / (double)Math.Max(1, answered), "0.00") + " ("
            + string.Join(", ", new[] { "poll", "claim", "mark", "deduction", "other" }.Select(k => $"{k} {Ledger.F(stationKinds.GetValueOrDefault(k) / (double)Math.Max(1, answered), "0.00")}"))
            + $"); cash desk {Ledger.F(cashier.Faults.Requests / (double)Math.Max(1, answered), "0.00")}");
        result.Figures.AddRange(kills);
        result.Figures.Add($"quota desk: {quotas.Raises} stock changes stored, {quotas.Failed} reported as failed, {_ledger.UnknownRaises.Count} cut off by a kill; {quotas.Moved} writes found the stock moved by a deduction since it was read and went on from the stock read again");
        result.Figures.Add("reports looked at: " + string.Join("; ", new[] { mid, still, end }.Where(r => r != null)
            .Select(r => $"{r!.When} ({(r.Failures.Count == 0 ? "every report at the first press" : r.Failures.Count + " failed: " + string.Join(", ", r.Failures))})")));
        // Line breaks in a toast become blanks, so the figure stays on one line; the most frequent
        // toast comes first.
        result.Figures.Add("toasts the waiters saw after a failed send: " + string.Join("; ", _ledger.WaiterToasts.OrderByDescending(t => t.Value).Select(t => $"\"{t.Key.Replace("\n", " ")}\" {t.Value}")));
        if (seconds.Count > 0)
        {
            result.Figures.Add("stations served by two devices: " + string.Join("; ", seconds.Select(second =>
            {
                // First finds the original device, not the copy itself, because the copies stand
                // at the end of the list.
                var first = stations.First(s => s.Station == second.Station);
                return $"{second.Station} {first.Printed} + {second.Printed} tickets";
            })));
        }

        result.Figures.Add("toasts at the stations and the cash desk: " + string.Join("; ", _ledger.StationToasts.OrderByDescending(t => t.Value).Select(t => $"\"{t.Key.Replace("\n", " ")}\" {t.Value}")));
        Numbers = new EveningNumbers(options.Waiters, Festival.Stations.Length, stations.Count, answered, sendingSeconds, eveningSeconds,
            Percentile(submit, 0.5), Percentile(submit, 0.99), Percentile(tickets, 0.5), Percentile(tickets, 0.99), cpu,
            backend.MedianResidentBytes, backend.PeakResidentBytes, backend.CpuPercentSamples(), waiterRequests + stationRequests, wall.Elapsed.TotalSeconds);
        if (minutes != null)
        {
            // Gets the result before Print, so that what it adds is printed as well.
            EndMinutes(minutes, result);
        }

        Print(result);
        return result;
    }

    /// <summary>How long the stations and the cash desk may go on without progress after the last order; what is left then is reported.</summary>
    private static readonly TimeSpan DrainLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Index of the first device error not yet said. It works because the queue of errors grows at
    /// its end and keeps its order.
    /// </summary>
    private int _errorsSaid;

    /// <summary>The tab desk hands over once more; waits until its closing is through (or the drain's limit).</summary>
    private void AwaitDeskHandOver(CashierDevice cashier, Stopwatch wall)
    {
        // Read before the request is made; otherwise a quick hand-over could be counted already
        // and the loop would wait for a second one.
        int handed = cashier.HandedOver;
        cashier.ClosingWanted = true;
        var closing = Stopwatch.StartNew();
        while (cashier.HandedOver == handed && !cashier.Finished && closing.Elapsed < DrainLimit)
        {
            CheckTime(wall);
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Called from the waiting loops: says the device errors that are new since the last call, then
    /// stops an evening that has run too long. The exception passes through Play to Run, which ends
    /// the backend.
    /// </summary>
    private void CheckTime(Stopwatch wall)
    {
        var errors = _ledger.DeviceErrors.ToArray();
        for (; _errorsSaid < errors.Length; _errorsSaid++)
        {
            Say("  device error: " + errors[_errorsSaid]);
        }

        if (wall.Elapsed > options.Limit)
        {
            throw new TimeoutException($"The evening did not end within {options.Limit.TotalMinutes:0} minutes");
        }
    }

    /// <summary>How long one look at the reports (three reports, each pressed up to three times) may take.</summary>
    private static readonly TimeSpan ReportLimit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Nearest-rank percentile of ascending values, 0 for none. Ten values give rank 5, index 4,
    /// for p = 0.5 and rank 10, index 9, for p = 0.99; the clamp keeps p = 0 at the first value.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Writes the checks, the losses by design and the figures. Device errors and orders given up
    /// are cut at ten each, so a broken run stays readable.
    /// </summary>
    private void Print(EveningResult result)
    {
        Say("");
        Say("Invariants");
        foreach (var c in result.Checks)
        {
            Say($"  [{(!c.Wired ? "not checked" : c.Holds ? "holds" : "BROKEN")}] {c.Name}: {c.Detail}");
        }

        if (result.ByDesign.Count > 0)
        {
            Say("Cannot hold by design");
            result.ByDesign.ForEach(b => Say("  " + b));
        }

        Say("Figures");
        result.Figures.ForEach(f => Say("  " + f));
        foreach (var e in _ledger.DeviceErrors.Take(10))
        {
            Say("  device error: " + e);
        }

        foreach (var g in _ledger.GivenUp.Take(10))
        {
            Say("  given up: " + g);
        }

        var unwired = result.Checks.Where(c => !c.Wired).Select(c => c.Name).ToList();
        Say((result.AllHold ? "Every wired invariant holds." : "INVARIANTS BROKEN.")
            + (unwired.Count > 0 ? " Not checked: " + string.Join("; ", unwired) + "." : ""));
    }

    /// <summary>
    /// One row of bestellungen with the values the checks compare; the members below derive the
    /// printed text, the money and the tab from it.
    /// </summary>
    private sealed record Stored(uint Id, int OrderId, string Kellner, string Tisch, int ItemId, string Name, decimal Preis, string Station, int Anzahl, string Zusatz, bool Gutschein, bool Gedruckt)
    {
        /// <summary>
        /// Rebuilds the line a receipt should carry, such as "2 x Cola - kalt", with the same
        /// CleanText as the printing code. Blanks are then removed, so spacing on the paper makes
        /// no difference.
        /// </summary>
        public string TicketText => Squeeze(RechnungDrucker.CleanText(
            Anzahl.ToString(CultureInfo.InvariantCulture) + " x " + Name + (Zusatz.Length > 0 ? " - " + Zusatz : "") + (Gutschein ? " (GUTSCHEIN)" : "")));

        /// <summary>
        /// A voucher line costs nothing; three at 2.50 make 7.50.
        /// </summary>
        public decimal Amount => Gutschein ? 0 : Preis * Anzahl;

        /// <summary>
        /// The table without the tab: "12 (Aufg: Band)" gives "12", and a table without that suffix
        /// comes back as it is.
        /// </summary>
        public string BaseTisch => Tisch.Contains(" (Aufg: ", StringComparison.Ordinal) ? Tisch[..Tisch.IndexOf(" (Aufg: ", StringComparison.Ordinal)] : Tisch;

        /// <summary>
        /// The name between the eight characters of " (Aufg: " and the closing bracket: "12 (Aufg:
        /// Band)" gives "Band". Null marks an order paid at the table, which counts towards the
        /// waiter's total.
        /// </summary>
        public string? TabName => Tisch.Contains(" (Aufg: ", StringComparison.Ordinal) ? Tisch[(Tisch.IndexOf(" (Aufg: ", StringComparison.Ordinal) + 8)..^1] : null;
    }

    private static string Squeeze(string s) => new(s.Where(c => !char.IsWhiteSpace(c)).ToArray());

    /// <summary>
    /// Reads through Admin.Rows, so a table longer than the answer cap is complete. Null texts
    /// become empty ones, which lets them be compared and joined.
    /// </summary>
    private static List<Stored> ReadStored(Admin admin) =>
        admin.Rows("/rest/v1/bestellungen?order=id.asc").Select(r => new Stored(
            r.GetProperty("id").GetUInt32(), r.GetProperty("orderID").GetInt32(), r.GetProperty("kellner").GetString() ?? "",
            r.GetProperty("tisch").GetString() ?? "", r.GetProperty("itemId").GetInt32(), r.GetProperty("itemName").GetString() ?? "",
            r.GetProperty("itemPreis").GetDecimal(), r.GetProperty("itemStation").GetString() ?? "", r.GetProperty("itemAnzahl").GetInt32(),
            r.GetProperty("itemZusatz").GetString() ?? "", r.GetProperty("itemGutschein").GetBoolean(), r.GetProperty("gedruckt").GetBoolean())).ToList();

    /// <summary>
    /// Makes two lists comparable whatever their order while keeping repeats: b, a, a becomes
    /// "a|a|b", which differs from "a|b".
    /// </summary>
    private static string Multiset(IEnumerable<string> texts) => string.Join("|", texts.Order(StringComparer.Ordinal));

    private sealed record ReportLooks(ReportFetch? Mid, bool MidWithFaults, ReportFetch? Still, Holding StillBefore, Holding StillAfter,
        ReportFetch? End, Holding EndBefore, Holding EndAfter);

    /// <summary>
    /// Compares what the backend stores with what the devices noted in the ledger, one topic after
    /// another. Deviations go to problems and break the check; those a failed booking or a killed
    /// connection explains go to byDesign.
    /// </summary>
    private EveningResult CheckAll(Admin admin, Pool[] pools, List<Device> devices, List<WaiterDevice> waiters, List<StationDevice> stations, CashierDevice cashier, FaultPlan plan, ReportLooks reports)
    {
        var checks = new List<Check>();
        var byDesign = new List<string>();
        var stored = ReadStored(admin);
        // Rows stay in the order of their ids within an order, and later steps take the first row
        // as the one that speaks for the order.
        var orders = stored.GroupBy(s => s.OrderId).ToDictionary(g => g.Key, g => g.ToList());

        // Tickets: each order's lines for a station on exactly one receipt of that station.
        var tickets = _ledger.Tickets.ToList();
        var problems = new List<string>();
        var screens = stations.Where(s => s.Display).Select(s => s.Station).ToHashSet();
        var finished = _ledger.Finished.ToList();
        // One group is what one station has to produce for one order; an order with food and
        // drinks from two stations gives two groups.
        foreach (var group in stored.GroupBy(s => (s.OrderId, s.Station)))
        {
            if (screens.Contains(group.Key.Station))
            {
                int times = finished.Count(f => f.Station == group.Key.Station && f.OrderId == group.Key.OrderId);
                int printedToo = tickets.Count(t => t.Device == group.Key.Station && t.OrderId == group.Key.OrderId);
                // A station with a screen must have finished the order once and printed nothing
                // for it.
                if (times != 1 || printedToo != 0)
                {
                    problems.Add($"order {group.Key.OrderId} at the screen {group.Key.Station}: finished {times} times, printed {printedToo} times");
                }

                continue;
            }

            var printed = tickets.Where(t => t.Device == group.Key.Station && t.OrderId == group.Key.OrderId).ToList();
            string expected = Multiset(group.Select(s => s.TicketText));
            // Zero means a lost ticket and two a repeated one; the lines are compared when there
            // is exactly one.
            if (printed.Count != 1)
            {
                problems.Add($"order {group.Key.OrderId} at {group.Key.Station}: {printed.Count} tickets");
            }
            else if (Multiset(printed[0].Lines.Select(Squeeze)) != expected)
            {
                problems.Add($"order {group.Key.OrderId} at {group.Key.Station}: ticket lines {Multiset(printed[0].Lines)} differ from the stored {expected}");
            }
        }

        // The opposite direction: the loop above starts from stored rows and would miss a ticket
        // for an order or station that has none.
        var storedKeys = stored.Select(s => (s.OrderId, s.Station)).ToHashSet();
        problems.AddRange(tickets.Where(t => !storedKeys.Contains((t.OrderId, t.Device))).Select(t => $"ticket at {t.Device} for order {t.OrderId} that holds no line of that station"));
        int unprinted = stored.Count(s => !s.Gedruckt);
        if (unprinted > 0)
        {
            problems.Add($"{unprinted} lines not marked printed");
        }

        // The same for cards finished on a screen without a stored line.
        var finishedKeys = stored.Select(s => (s.OrderId, s.Station)).ToHashSet();
        problems.AddRange(finished.Where(f => !finishedKeys.Contains((f.OrderId, f.Station))).Select(f => $"{f.Device} finished order {f.OrderId}, which holds no line of that station"));
        checks.Add(new Check("every stored line printed or finished exactly once by its own station", problems.Count == 0,
            problems.Count == 0 ? $"{stored.Count} lines of {orders.Count} orders on {tickets.Count} tickets and {finished.Count} cards finished on {screens.Count} screens ({_ledger.Undone} finishes taken back within the grace period)" : Sample(problems)));

        // Orders: nothing confirmed is lost, nothing stored twice, one order per number.
        problems = new List<string>();
        // An order kept while the network was gone and handed back when its quota had run out meanwhile is the waiter's to settle with the guest.
        var answered = _ledger.AnsweredWithNumbers();
        foreach (var a in answered)
        {
            if (!orders.TryGetValue(a.OrderId, out var rows))
            {
                problems.Add($"{a.Kellner} table {a.Tisch}: confirmed as order {a.OrderId}, which is not stored");
                continue;
            }

            // Counts are summed per article, addition and voucher, so article 7 entered as 1 and 2
            // equals a stored single line of 3.
            string want = Multiset(a.Lines.GroupBy(l => (l.ArticleId, l.Zusatz, l.Gutschein)).Select(g => $"{g.Key.ArticleId}/{g.Key.Zusatz}/{g.Key.Gutschein}/{g.Sum(l => l.Count)}"));
            string have = Multiset(rows.GroupBy(r => (r.ItemId, r.Zusatz, r.Gutschein)).Select(g => $"{g.Key.ItemId}/{g.Key.Zusatz}/{g.Key.Gutschein}/{g.Sum(r => r.Anzahl)}"));
            // The table is compared without its tab suffix, which the stored text carries in
            // addition to what the waiter entered.
            if (rows.Any(r => r.BaseTisch != a.Tisch || r.Kellner != a.Kellner) || want != have)
            {
                problems.Add($"order {a.OrderId} of {a.Kellner} table {a.Tisch}: stored {have} at {string.Join(",", rows.Select(r => r.Tisch).Distinct())}, entered {want}");
            }
        }

        foreach (var (id, rows) in orders)
        {
            if (rows.Select(r => (r.Tisch, r.Kellner)).Distinct().Count() > 1)
            {
                problems.Add($"order number {id} carries lines of several orders");
            }
        }

        // The check takes a table label as belonging to one order, so two order numbers under one
        // label mean that a repeated send was stored again.
        var twice = stored.GroupBy(s => s.BaseTisch).Where(g => g.Select(s => s.OrderId).Distinct().Count() > 1).ToList();
        problems.AddRange(twice.Select(g => $"table {g.Key} stored as orders {string.Join(", ", g.Select(s => s.OrderId).Distinct())}"));
        var confirmedNumbers = answered.Select(a => a.OrderId).ToHashSet();
        // Stored orders whose waiter got no number back. They break the check as well, since that
        // waiter would tell the guest the order had failed.
        var unconfirmed = orders.Keys.Where(k => !confirmedNumbers.Contains(k)).ToList();
        // Two waiters holding the same number would each find rows under it, so the distinct
        // numbers are counted separately.
        if (answered.Select(a => a.OrderId).Distinct().Count() != answered.Count)
        {
            problems.Add("one order number confirmed to two sends");
        }

        checks.Add(new Check("no confirmed order lost, none stored twice, order numbers distinct", problems.Count == 0 && unconfirmed.Count == 0,
            problems.Count == 0 && unconfirmed.Count == 0
                ? $"{answered.Count} confirmed orders stored as entered, {orders.Count} order numbers, each one order"
                : Sample(problems.Concat(unconfirmed.Select(u => $"order {u} stored but never confirmed to its waiter ({orders[u][0].Kellner}, table {orders[u][0].Tisch})")).ToList())));

        // Waiter totals.
        var failedBookings = devices.SelectMany(d => d.Faults.FailedBookings).ToList();
        var totals = admin.Rows("/rest/v1/kellner").ToDictionary(r => r.GetProperty("name").GetString() ?? "", r => r.GetProperty("geld").GetDecimal());
        problems = new List<string>();
        var lostByDesign = new List<string>();
        foreach (var w in waiters)
        {
            // Tab orders are left out, because their money is taken at the cash desk; vouchers
            // count as 0 through Amount.
            decimal paid = stored.Where(s => s.Kellner == w.Name && s.TabName == null).Sum(s => s.Amount);
            decimal have = totals.GetValueOrDefault(w.Name);
            if (Math.Round(paid, 2) == Math.Round(have, 2))
            {
                continue;
            }

            var missing = failedBookings.Where(b => b.Path.Contains("increase_kellner", StringComparison.Ordinal) && BookingName(b.Body) == w.Name).ToList();
            // These bookings reached no backend, so their sum is certainly missing from the total.
            decimal never = missing.Where(b => b.Fate == BookingFate.NeverArrived).Sum(b => BookingAmount(b.Body));
            // These may or may not have been applied, so below each combination of them is tried
            // as the missing part.
            var unknown = missing.Where(b => b.Fate == BookingFate.Unknown).Select(b => BookingAmount(b.Body)).ToList();
            // Example: 100 paid, 82 booked, 10 that never arrived, 8 and 5 unknown. 100 - 10 - 8 =
            // 82, so the difference is explained by the 8 not having been applied.
            bool explained = SubsetSums(unknown).Any(u => Math.Round(paid - never - u, 2) == Math.Round(have, 2));
            string line = $"{w.Name}: total {have:0.00} €, paid orders {paid:0.00} €";
            if (explained && missing.Count > 0)
            {
                lostByDesign.Add(line + $" — {missing.Count} booking(s) given up while the backend was killed ({missing.Count(b => b.Fate == BookingFate.NeverArrived)} found no backend at any attempt, {unknown.Count} with no answer to any attempt and not applied)");
            }
            else
            {
                problems.Add(line);
            }
        }

        checks.Add(new Check("each waiter's total equals that waiter's paid orders to the cent", problems.Count == 0,
            problems.Count == 0 ? $"{waiters.Count} waiters, {totals.Values.Sum():0.00} € in all" + (lostByDesign.Count > 0 ? $", apart from {lostByDesign.Count} waiter(s) with bookings lost by design (below)" : "") : Sample(problems)));
        if (lostByDesign.Count > 0)
        {
            byDesign.Add("A booking to a waiter's total is sent again with its order number (a repeat is applied once) while its outcome is unknown, but only a few times, a second apart; one whose every attempt fell into the time the backend was down is given up and logged, since the device keeps no queue of bookings, and that order is missing from the total: " + Sample(lostByDesign));
        }

        // Tabs: every entry billed once.
        problems = new List<string>();
        var entries = admin.Rows("/rest/v1/aufschreibenItem").Select(e => (Id: e.GetProperty("id").GetInt32(), Name: e.GetProperty("name").GetString() ?? "", OrderId: e.GetProperty("orderId").GetInt32(), Paid: e.GetProperty("bezahlt").GetBoolean())).ToList();
        // The first row decides whether an order is on a tab; rows of one number that differ in
        // table were reported above.
        var tabOrders = orders.Where(o => o.Value[0].TabName != null).ToList();
        var lostEntries = new List<string>();
        foreach (var (id, rows) in tabOrders)
        {
            if (!entries.Any(e => e.OrderId == id && e.Name == rows[0].TabName))
            {
                // A missing entry whose booking is known to have failed is listed as lost by
                // design; any other is a problem.
                bool down = failedBookings.Any(b => b.Path.StartsWith("/rest/v1/aufschreibenItem", StringComparison.Ordinal) && b.Body.Contains($"\"orderId\":{id}", StringComparison.Ordinal));
                var was = answered.FirstOrDefault(a => a.OrderId == id);
                (down ? lostEntries : problems).Add($"order {id} on the tab {rows[0].TabName} has no tab entry"
                    + (was == null ? "" : $" ({was.Kellner}, {(was.Kept.Length > 0 ? "kept in the outbox" : "sent at once")}, entries of that order: "
                        + string.Join(", ", entries.Where(e => e.OrderId == id).Select(e => e.Name)) + ")"));
            }
        }

        // The cash desk was given time to settle the tabs before this point, so an entry still
        // unpaid here is a failure.
        problems.AddRange(entries.Where(e => !e.Paid).Select(e => $"tab entry {e.Id} ({e.Name}, order {e.OrderId}) still open"));
        var bills = _ledger.Bills.ToList();
        foreach (var name in Festival.TabNamesTyped)
        {
            // Distinct, so that an order with two entries on a tab is still expected on the bills
            // once.
            var billedOrders = entries.Where(e => e.Name == name).Select(e => e.OrderId).Distinct().ToList();
            var expected = billedOrders.Where(orders.ContainsKey).SelectMany(o => orders[o]).Select(s => s.TicketText).ToList();
            var billed = bills.Where(b => b.Tisch == name).SelectMany(b => b.Lines).Select(Squeeze).ToList();
            if (Multiset(expected) != Multiset(billed))
            {
                // Remove takes away one equal text at a time, which leaves the true surplus.
                // Expected a, b and billed a, a leave one a billed too often and one b missing.
                var extra = billed.ToList();
                expected.ForEach(x => extra.Remove(x));
                var short_ = expected.ToList();
                billed.ForEach(x => short_.Remove(x));
                problems.Add($"{name}: {extra.Count} lines billed more than once, {short_.Count} never billed");
            }
        }

        checks.Add(new Check("every tab entry billed exactly once", problems.Count == 0,
            problems.Count == 0 ? $"{entries.Count} entries for {tabOrders.Count} tab orders on {bills.Count} bills" + (lostEntries.Count > 0 ? $", apart from {lostEntries.Count} lost by design (below)" : "") : Sample(problems)));
        if (lostEntries.Count > 0)
        {
            byDesign.Add("A tab entry still without an answer after every attempt while the backend was down: " + Sample(lostEntries));
        }

        // The recap, the settlement and the overview.
        problems = new List<string>();
        if (reports.Mid == null)
        {
            problems.Add("no look at the reports in the middle of the evening");
        }
        else
        {
            if (!reports.MidWithFaults)
            {
                problems.Add("the look in the middle of the evening came when the faults were off");
            }

            // Orders kept coming in during this look, so it has no reading of its own to match and
            // is held against the lines stored at the end.
            problems.AddRange(CompareMoving(reports.Mid, reports.EndAfter.Lines));
        }

        foreach (var (look, before, after, name) in new[] { (reports.Still, reports.StillBefore, reports.StillAfter, "before the last tabs"), (reports.End, reports.EndBefore, reports.EndAfter, "after the evening") })
        {
            if (look == null)
            {
                problems.Add($"no look at the reports {name}");
            }
            else if (!before.SameAs(after))
            {
                // Differences would say nothing about the reports here, so the look is reported as
                // unusable and not compared.
                problems.Add($"the backend changed while the reports were read {name}, so they cannot be compared");
            }
            else
            {
                problems.AddRange(CompareStill(look, after));
            }
        }

        // Presses that failed and were repeated are told in the text but do not break the check.
        int failedPresses = new[] { reports.Mid, reports.Still, reports.End }.Sum(r => r?.Failures.Count ?? 0);
        checks.Add(new Check("the settlement report and the overview agree with the stored orders", problems.Count == 0,
            problems.Count == 0
                ? $"recap, settlement and overview looked at three times (mid-evening with faults on, against its first {reports.Mid!.Overview!.Lines} lines; with {reports.StillAfter.OpenEntries.Count} tab entries open; at the end), "
                  + $"each figure as stored{(failedPresses > 0 ? $"; {failedPresses} presses failed, said so and were pressed again" : "")}"
                : Sample(problems)));

        // Pools.
        problems = new List<string>();
        var unknownRaises = new List<string>();
        var now = admin.Rows("/rest/v1/inventory_pools?select=id,name,stock").ToDictionary(r => r.GetProperty("id").GetInt32(), r => r.GetProperty("stock").GetInt32());
        var poolLines = new List<string>();
        foreach (var pool in pools)
        {
            // Counts printed lines alone, since stock goes down with printing. A mapping with
            // amount 2 and a line of 3 pieces consume 6; an article without a mapping to the pool
            // consumes nothing.
            int used = stored.Where(s => s.Gedruckt).Sum(s => pool.Mappings.Where(m => m.ItemId == s.ItemId).Sum(m => m.Amount * s.Anzahl));
            int added = _ledger.Added.GetValueOrDefault(pool.Id);
            // A pool of 100 with 20 added and 30 used has to stand at 90.
            int expected = pool.Stock + added - used;
            poolLines.Add($"{pool.Name} {pool.Stock} + {added} - {used} = {now[pool.Id]}");
            if (now[pool.Id] != expected)
            {
                var unknown = _ledger.UnknownRaises.Where(u => u.Pool == pool.Id).Select(u => (decimal)u.By).ToList();
                // Tries whether some of the raises with unknown outcome were stored after all: 90
                // expected, 110 found and an unknown raise of 20 fit together.
                if (unknown.Count > 0 && SubsetSums(unknown).Any(u => expected + u == now[pool.Id]))
                {
                    unknownRaises.Add($"{pool.Name}: {now[pool.Id]} in stock, {expected} without the {unknown.Count} raise(s) cut off by a kill");
                }
                else
                {
                    problems.Add($"{pool.Name}: {now[pool.Id]} in stock, {pool.Stock} + {added} - {used} = {expected} expected");
                }
            }
        }

        checks.Add(new Check("each pool's stock is its start plus what was added minus what the printed lines consumed", problems.Count == 0,
            problems.Count == 0 ? string.Join("; ", poolLines) : Sample(problems)));
        if (unknownRaises.Count > 0)
        {
            byDesign.Add("A stock change of the quota desk whose connection broke when the backend was killed may or may not have been stored; the desk does not know and looks again a second later: " + Sample(unknownRaises));
        }

        // Comes last, so errors queued by devices that did not stop in time are included.
        var errors = _ledger.DeviceErrors.ToList();
        checks.Add(new Check("no device failed", errors.Count == 0, errors.Count == 0 ? $"{devices.Count} devices" : Sample(errors)));
        return new EveningResult(checks, new List<string>(), byDesign);
    }

    /// <summary>
    /// The full count with the first six as examples, so a large failure does not flood the output.
    /// </summary>
    private static string Sample(List<string> problems) =>
        problems.Count + " found: " + string.Join("; ", problems.Take(6)) + (problems.Count > 6 ? "; …" : "");

    /// <summary>
    /// Gives an empty name when the body has no kellnername, which then matches no waiter.
    /// </summary>
    private static string BookingName(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.TryGetProperty("kellnername", out var n) ? n.GetString() ?? "" : "";
    }

    private static decimal BookingAmount(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.TryGetProperty("amount", out var a) ? a.GetDecimal() : 0;
    }

    /// <summary>
    /// Sums of the subsets of the values, the empty one included: 3 and 5 give 0, 3, 5 and 8. Their
    /// number doubles with each value, so the first twelve are used, at most 4096 sums. They are
    /// made one by one, so a caller using Any stops at the first match.
    /// </summary>
    private static IEnumerable<decimal> SubsetSums(List<decimal> values)
    {
        int n = Math.Min(values.Count, 12);
        for (int mask = 0; mask < 1 << n; mask++)
        {
            decimal sum = 0;
            for (int i = 0; i < n; i++)
            {
                // Bit i of the mask says whether value i is part of this subset.
                if ((mask & (1 << i)) != 0)
                {
                    sum += values[i];
                }
            }

            yield return sum;
        }
    }
}
