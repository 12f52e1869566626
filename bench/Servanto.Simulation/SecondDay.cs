/*
 * Plays a second, shorter day on the backend that the first day has just closed, and checks that
 * the two days stay apart. PlaySecondDay reads a snapshot of day 1 before anything changes, lets
 * new waiter devices order, waits for stations and tabs, closes the day and fetches both days'
 * reports. CheckSecondDay then reads the tables again and compares them with that snapshot, with
 * the hand-overs the desk noted and with the reports. The last order number and the closing ids in
 * the snapshot tell day 2's rows from day 1's, so it has to be taken between the two days.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Servanto.Simulation;

/// <summary>What the first day left behind, read once its day closing stood.</summary>
internal sealed record DayOne(
    Dictionary<int, string> Closings,
    Dictionary<int, string> Days,
    Dictionary<long, int?> LineClosings,
    Dictionary<long, int?> EntryClosings,
    int LastOrder,
    int HandOvers,
    Dictionary<int, int> Stock);

/// <summary>The second day as it was played: its waiters, its length and the looks at each day's reports.</summary>
internal sealed record DayTwo(DayOne One, List<WaiterDevice> Waiters, double Seconds, ReportFetch? FirstLook, ReportFetch? SecondLook);

/// <summary>
/// The second day of the festival: after the first day's closing the same backend, without a
/// reset, takes a shorter day of orders by the same waiters at the same stations, faults on, with
/// one hand-over of every waiter and of the tab desk at its end and its own day closing.
/// </summary>
public sealed partial class Evening
{
    /// <summary>
    /// Each row is kept as its raw JSON text, so that a later comparison notices a change in any
    /// column, not only in those the checks know by name.
    /// </summary>
    private static Dictionary<int, string> ById(Admin admin, string table) =>
        admin.Rows($"/rest/v1/{table}?order=id.asc").ToDictionary(r => r.GetProperty("id").GetInt32(), r => r.GetRawText());

    /// <summary>
    /// Null stands for a row on no closing: the column is absent or holds no number.
    /// </summary>
    private static int? Abschluss(JsonElement row) =>
        row.TryGetProperty("abschluss", out var a) && a.ValueKind == JsonValueKind.Number ? a.GetInt32() : null;

    /// <summary>
    /// LastOrder, 0 when no line is stored, becomes the dividing line: a higher order number counts
    /// as day 2. HandOvers is the length of the desk's list at this moment, so that the check can
    /// skip day 1's part of it.
    /// </summary>
    private static DayOne ReadDayOne(Admin admin, ClosingDesk desk)
    {
        var lines = admin.Rows("/rest/v1/bestellungen?select=id,orderID,abschluss");
        return new DayOne(
            ById(admin, "kassenabschluss"),
            ById(admin, "tagesabschluss"),
            lines.ToDictionary(r => r.GetProperty("id").GetInt64(), Abschluss),
            admin.Rows("/rest/v1/aufschreibenItem?select=id,abschluss").ToDictionary(r => r.GetProperty("id").GetInt64(), Abschluss),
            lines.Length == 0 ? 0 : lines.Max(r => r.GetProperty("orderID").GetInt32()),
            desk.HandOvers.Count,
            admin.Rows("/rest/v1/inventory_pools?select=id,stock").ToDictionary(r => r.GetProperty("id").GetInt32(), r => r.GetProperty("stock").GetInt32()));
    }

    private DayTwo PlaySecondDay(Admin admin, FaultPlan plan, string url, ClosingDesk desk, CashierDevice cashier, ReportsDesk reports,
        List<StationDevice> stations, List<Device> devices, Stopwatch wall)
    {
        var one = ReadDayOne(admin, desk);
        // A fifth of the first day's orders, but at least one for each waiter: 5000 orders with 30
        // waiters give 1000, while 100 orders with 30 waiters give 30 instead of 20.
        int orders = Math.Max(options.Waiters, options.Orders / 5);
        // Derived from the evening's seed, so the same options hand the same seeds to the waiters
        // again; ToList below draws them in waiter order.
        var seeds = new Random(options.Seed * 104729 + 2);
        using var go = new ManualResetEventSlim();
        int each = orders / options.Waiters;
        // The remainder goes to the first waiters, one order each: 1000 orders for 30 waiters are
        // 33 each with 10 left, so waiters 0 to 9 take 34. The tables from 9000 on are the mark by
        // which CheckSecondDay recognises this day's orders without relying on their numbers.
        var waiters = Enumerable.Range(0, options.Waiters)
            .Select(i => new WaiterDevice(i, url, Key, each + (i < orders % options.Waiters ? 1 : 0), _ledger, plan, seeds.Next(), go, desk)
            {
                ThinkSeconds = options.ThinkSeconds,
                HandOvers = 0,
                FirstTable = 9000,
            })
            .ToList();
        waiters.ForEach(w => w.Start());
        // The waiters share the go event, which is set only when each of them is ready. One that
        // fails or needs more than 120 seconds ends the run here, since the day would lack its
        // orders.
        foreach (var w in waiters)
        {
            if (!w.Ready.Wait(TimeSpan.FromSeconds(120)) || w.Failure != null)
            {
                throw new InvalidOperationException($"{w.Name} did not start on the second day: {w.Failure?.Message ?? "no answer"}");
            }
        }

        devices.AddRange(waiters);
        Say($"Day 2: {orders} orders by the same {options.Waiters} waiters, after order {one.LastOrder} and {one.Closings.Count} closings of day 1");
        var day = Stopwatch.StartNew();
        // The cashier and the fault plan are switched on before the waiters are let go, so that
        // the first orders already meet both.
        cashier.Paused = false;
        plan.Active = options.Faults;
        go.Set();
        while (waiters.Any(w => !w.Finished))
        {
            CheckTime(wall);
            Thread.Sleep(100);
        }

        // Faults end with the last waiter: the draining, the hand-over of the tab desk, the day
        // closing and the reports below run without them.
        plan.Active = false;
        // What the stations have left, then every tab settled, the desk's hand-over and the day closing.
        var quiet = Stopwatch.StartNew();
        // The time limit counts from the last progress, not from the start: each new lowest number
        // of unprinted lines restarts the clock. Starting at int.MaxValue makes the first non-zero
        // reading count as progress. A backlog that stops shrinking ends the loop after
        // DrainLimit, and the day goes on to its closing.
        int left = int.MaxValue;
        while (quiet.Elapsed < DrainLimit)
        {
            CheckTime(wall);
            int waiting = admin.Rows("/rest/v1/bestellungen?gedruckt=eq.false&select=id").Length;
            if (waiting == 0 && stations.All(s => s.Idle || s.Finished))
            {
                break;
            }

            if (waiting < left)
            {
                left = waiting;
                quiet.Restart();
            }

            Thread.Sleep(250);
        }

        // Two more rounds are awaited even when no unpaid tab entry is left, because the first to
        // finish may have been under way when the count was read: from 7 rounds the loop goes on
        // until 9. The loop keeps at least one round requested, and gives up at DrainLimit or when
        // the cashier has finished.
        int rounds = cashier.Rounds;
        cashier.RoundsWanted = 1;
        var tabs = Stopwatch.StartNew();
        while ((admin.Rows("/rest/v1/aufschreibenItem?bezahlt=eq.false&select=id&limit=1").Length > 0 || cashier.Rounds < rounds + 2) && tabs.Elapsed < DrainLimit && !cashier.Finished)
        {
            CheckTime(wall);
            cashier.RoundsWanted = Math.Max(cashier.RoundsWanted, 1);
            Thread.Sleep(250);
        }

        // The desk's hand-over comes before the day closing, because CheckSecondDay expects its
        // closing among those the day closing holds.
        AwaitDeskHandOver(cashier, wall);

        cashier.Paused = true;
        desk.CloseNextDay();
        desk.DayDone.Wait(DrainLimit);
        // Taken before the reports are fetched, so the length covers ordering, draining and
        // closing, but not the printing.
        double seconds = day.Elapsed.TotalSeconds;
        Say($"Day 2 closed after {Ledger.F(seconds)} s: \"{desk.DayMessage}\"");
        // The organiser looks at each day's reports on its own.
        var first = reports.Fetch("day 1", ReportLimit, day: 1);
        // Asked only after the first look has returned: the reports device holds a single request
        // and a single result, and a new request would overwrite them. Either look may be null
        // when the device did not answer in time.
        var second = reports.Fetch("day 2", ReportLimit, day: 2);
        return new DayTwo(one, waiters, seconds, first, second);
    }

    private List<Check> CheckSecondDay(Admin admin, DayTwo two, ClosingDesk desk, List<string> figures)
    {
        var checks = new List<Check>();
        var one = two.One;

        // The first day as it was closed.
        var problems = new List<string>();
        var closingsNow = ById(admin, "kassenabschluss");
        var daysNow = ById(admin, "tagesabschluss");
        // A row that has disappeared reads as null, differs from its stored text and is reported
        // as "gone".
        problems.AddRange(one.Closings.Where(c => closingsNow.GetValueOrDefault(c.Key) != c.Value).Select(c => $"closing {c.Key} of day 1 now {closingsNow.GetValueOrDefault(c.Key) ?? "gone"}"));
        problems.AddRange(one.Days.Where(d => daysNow.GetValueOrDefault(d.Key) != d.Value).Select(d => $"day closing {d.Key} now {daysNow.GetValueOrDefault(d.Key) ?? "gone"}"));
        var lines = admin.Rows("/rest/v1/bestellungen?select=id,orderID,kellner,tisch,itemName,itemStation,itemAnzahl,itemPreis,itemGutschein,abschluss&order=id.asc");
        var entries = admin.Rows("/rest/v1/aufschreibenItem?select=id,orderId,bezahlt,summe,abschluss,geraet");
        var lineClosing = lines.ToDictionary(r => r.GetProperty("id").GetInt64(), Abschluss);
        var entryClosing = entries.ToDictionary(r => r.GetProperty("id").GetInt64(), Abschluss);
        // The key is checked as well as the value, because a missing row reads as null and would
        // otherwise pass for a line that was on no closing on day 1 either.
        int movedLines = one.LineClosings.Count(l => lineClosing.GetValueOrDefault(l.Key) != l.Value || !lineClosing.ContainsKey(l.Key));
        int movedEntries = one.EntryClosings.Count(e => entryClosing.GetValueOrDefault(e.Key) != e.Value || !entryClosing.ContainsKey(e.Key));
        if (movedLines + movedEntries > 0)
        {
            problems.Add($"{movedLines} lines and {movedEntries} tab entries of day 1 on another closing than at its day closing");
        }

        checks.Add(new Check("day 1's closings, day closing and the lines on them unchanged at the end of day 2", problems.Count == 0,
            problems.Count == 0 ? $"{one.Closings.Count} closings, {one.Days.Count} day closing, {one.LineClosings.Count} lines and {one.EntryClosings.Count} tab entries read again" : Sample(problems)));

        // Every euro of day 2 on exactly one closing of day 2, each collector handed over at the end.
        problems = new List<string>();
        // Closings with an id that the snapshot does not hold belong to day 2; the sums and
        // hand-overs below are measured against this set.
        var dayTwoClosings = closingsNow.Keys.Where(id => !one.Closings.ContainsKey(id)).ToHashSet();
        var closingRows = admin.Rows("/rest/v1/kassenabschluss?order=id.asc").ToDictionary(r => r.GetProperty("id").GetInt32());
        var tabOrders = entries.Select(e => e.GetProperty("orderId").GetInt32()).ToHashSet();
        // Lines of a tab order are left out, either because the order has a tab entry or because
        // its table text carries the tab mark. Their money is counted through the settled entry's
        // sum, and would be counted twice otherwise.
        var paidLines = lines.Where(l => l.GetProperty("orderID").GetInt32() > one.LastOrder && !tabOrders.Contains(l.GetProperty("orderID").GetInt32())
            && !(l.GetProperty("tisch").GetString() ?? "").Contains(" (Aufg: ", StringComparison.Ordinal)).ToList();
        var settled = entries.Where(e => e.GetProperty("orderId").GetInt32() > one.LastOrder && e.GetProperty("bezahlt").GetBoolean()).ToList();
        // A voucher line counts as nothing, whatever price it carries: 3 at 4.50 € are 13.50 €,
        // but 0 with a voucher.
        decimal LineAmount(JsonElement l) => l.GetProperty("itemGutschein").GetBoolean() ? 0 : l.GetProperty("itemPreis").GetDecimal() * l.GetProperty("itemAnzahl").GetInt32();
        decimal money = Math.Round(paidLines.Sum(LineAmount), 2) + settled.Sum(e => Math.Round(e.GetProperty("summe").GetDecimal(), 2));
        decimal closed = dayTwoClosings.Sum(id => closingRows[id].GetProperty("gebucht").GetDecimal());
        // Amounts are decimals, so they are compared to the cent without a tolerance.
        if (money != closed)
        {
            problems.Add($"day 2's closings hold {closed:0.00} €, its paid orders and settled tab bills {money:0.00} €");
        }

        // Equal sums could hide two errors that cancel out, so each row is looked at too: one on
        // no closing counts here, and so does one on a closing of day 1.
        int off = paidLines.Count(l => Abschluss(l) is not { } c || !dayTwoClosings.Contains(c)) + settled.Count(e => Abschluss(e) is not { } c || !dayTwoClosings.Contains(c));
        if (off > 0)
        {
            problems.Add($"{off} paid lines or settled tab entries of day 2 on no closing of day 2");
        }

        int earlier = entries.Count(e => e.GetProperty("orderId").GetInt32() <= one.LastOrder && Abschluss(e) is { } c && dayTwoClosings.Contains(c));
        if (earlier > 0)
        {
            problems.Add($"{earlier} tab entries of day 1 on a closing of day 2");
        }

        // The desk's list runs over both days; skipping the length noted in the snapshot leaves
        // day 2's hand-overs.
        var handOvers = desk.HandOvers.Skip(one.HandOvers).ToList();
        problems.AddRange(handOvers.Where(h => !h.Stored).Select(h => $"{h.Name}: not closed on day 2 (\"{h.Message}\")"));
        // The kind belongs to the key beside the name, since waiters and the tab desk are stored
        // in the same table.
        var collectors = two.Waiters.Select(w => (w.Name, Art: "kellner")).Append((Name: CashierDevice.DeskId, Art: "deckel")).ToList();
        var stored = dayTwoClosings.Select(id => closingRows[id]).ToList();
        int empty = 0;
        foreach (var (name, art) in collectors)
        {
            var given = handOvers.Where(h => h.Name == name && h.Art == art).ToList();
            var theirs = stored.Where(c => c.GetProperty("name").GetString() == name && c.GetProperty("art").GetString() == art).ToList();
            if (given.Count == 0)
            {
                problems.Add($"{name}: no hand-over at the end of day 2");
                continue;
            }

            // A waiter whose day held vouchers only has lines worth nothing open, and is closed at 0,00 €.
            var withMoney = given.Where(h => h.Cash != 0).ToList();
            empty += withMoney.Count == 0 ? 1 : 0;
            // A closing that booked nothing must have counted nothing. Those worth 0 are then
            // taken out, as the hand-overs without cash were, so that both lists hold only entries
            // with money.
            problems.AddRange(theirs.Where(c => c.GetProperty("gebucht").GetDecimal() == 0 && c.GetProperty("gezaehlt").GetDecimal() != 0)
                .Select(c => $"{name}: closing {c.GetProperty("id").GetInt32()} booked nothing and counted {c.GetProperty("gezaehlt").GetDecimal():0.00} €"));
            theirs = theirs.Where(c => c.GetProperty("gebucht").GetDecimal() != 0).ToList();
            // The counts have to agree before the lists are paired: Zip works by position and
            // stops at the shorter list, so a surplus closing would go unnoticed.
            if (withMoney.Count != theirs.Count)
            {
                problems.Add($"{name}: {withMoney.Count} hand-overs with money on day 2, {theirs.Count} closings");
                continue;
            }

            foreach (var (h, c) in withMoney.Zip(theirs))
            {
                if (c.GetProperty("gebucht").GetDecimal() != h.Cash || c.GetProperty("gezaehlt").GetDecimal() != h.Counted || c.GetProperty("differenz").GetDecimal() != 0)
                {
                    problems.Add($"{name}: took {h.Cash:0.00} € on day 2; closing {c.GetProperty("id").GetInt32()} booked {c.GetProperty("gebucht").GetDecimal():0.00} €, counted {c.GetProperty("gezaehlt").GetDecimal():0.00} €");
                }
            }
        }

        checks.Add(new Check("every euro of day 2 on exactly one closing of day 2, every waiter and the tab desk closed at its end", problems.Count == 0,
            problems.Count == 0 ? $"{dayTwoClosings.Count} closings hold {closed:0.00} € = {paidLines.Sum(LineAmount):0.00} € paid orders + {settled.Sum(e => e.GetProperty("summe").GetDecimal()):0.00} € tab bills; {collectors.Count} collectors ({empty} with nothing taken on day 2), no difference" : Sample(problems)));

        // Day 2's day closing holds day 2's closings only.
        problems = new List<string>();
        var days = admin.Rows("/rest/v1/tagesabschluss?order=id.asc");
        // One day closing for each day is expected. With another number the problem is noted and
        // days[1] is not read, neither here nor in the result text below.
        if (days.Length != 2)
        {
            problems.Add($"{days.Length} day closings (\"{string.Join("\", \"", desk.DayMessages)}\")");
        }
        else
        {
            var d = days[1];
            int dayId = d.GetProperty("id").GetInt32();
            // The closings marked with this day's id are compared as a set, so one too many shows
            // as well as one missing. The period must also begin at the very time at which day 1's
            // ended, leaving no gap and no overlap.
            var on = closingRows.Values.Where(c => c.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.Number && t.GetInt32() == dayId).Select(c => c.GetProperty("id").GetInt32()).ToHashSet();
            if (!on.SetEquals(dayTwoClosings) || d.GetProperty("abschluesse").GetInt32() != dayTwoClosings.Count
                || d.GetProperty("gebucht").GetDecimal() != closed || d.GetProperty("differenz").GetDecimal() != 0
                || d.GetProperty("von").GetString() != days[0].GetProperty("zeit").GetString())
            {
                problems.Add($"day closing {dayId}: {d.GetProperty("abschluesse").GetInt32()} closings, {on.Count} marked, {dayTwoClosings.Count} of day 2; booked {d.GetProperty("gebucht").GetDecimal():0.00} € of {closed:0.00} €; difference {d.GetProperty("differenz").GetDecimal():0.00} €");
            }
        }

        checks.Add(new Check("day 2's day closing holds exactly day 2's closings, from the end of day 1", problems.Count == 0,
            problems.Count == 0 ? $"day closing {days[1].GetProperty("id").GetInt32()}: {dayTwoClosings.Count} closings, {closed:0.00} €, no difference" : Sample(problems)));

        // Order numbers and stock go on from day 1.
        problems = new List<string>();
        // Sorted ascending, so the last element is the highest number, which the counter is
        // compared with below.
        var secondOrders = lines.Select(l => l.GetProperty("orderID").GetInt32()).Where(o => o > one.LastOrder).Distinct().Order().ToList();
        // Finds day 2's orders by table instead of by number, as a number used again would lie
        // within day 1's range and look like an old order. A name such as "A9012" matches: five
        // characters, with a 9 in fourth place from the end.
        var dayTwoTables = lines.Where(l => (l.GetProperty("tisch").GetString() ?? "").Length > 0 && BaseTable(l.GetProperty("tisch").GetString()!) is var t && t.Length >= 5 && t[^4] == '9')
            .Select(l => l.GetProperty("orderID").GetInt32()).ToHashSet();
        if (dayTwoTables.Any(o => o <= one.LastOrder))
        {
            problems.Add($"{dayTwoTables.Count(o => o <= one.LastOrder)} orders of day 2 numbered within day 1's numbers (up to {one.LastOrder})");
        }

        if (secondOrders.Count == 0)
        {
            problems.Add("no order stored on day 2");
        }

        // A missing counter row reads as 0 and so is reported as soon as day 2 has an order. A
        // counter above the last order is accepted.
        var counter = admin.Rows("/rest/v1/counter?counter=eq.bestellNummer").Select(r => r.GetProperty("value").GetInt64()).FirstOrDefault();
        if (secondOrders.Count > 0 && counter < secondOrders[^1])
        {
            problems.Add($"the order counter stands at {counter}, below day 2's order {secondOrders[^1]}");
        }

        checks.Add(new Check("order numbers go on from day 1 (no number again), stock goes on from day 1's (the pools above)", problems.Count == 0,
            problems.Count == 0 ? $"day 1 up to order {one.LastOrder}, day 2 orders {secondOrders.FirstOrDefault()} to {secondOrders.LastOrDefault()} ({secondOrders.Count}), counter at {counter}" : Sample(problems)));
        var stockNow = admin.Rows("/rest/v1/inventory_pools?select=id,name,stock").ToDictionary(r => r.GetProperty("id").GetInt32(), r => (Name: r.GetProperty("name").GetString(), Stock: r.GetProperty("stock").GetInt32()));
        figures.Add($"day 2: {Ledger.F(two.Seconds)} s, {secondOrders.Count} orders; stock at the end of day 1 → day 2: "
            + string.Join(", ", one.Stock.Select(s => $"{stockNow.GetValueOrDefault(s.Key).Name} {s.Value} → {stockNow.GetValueOrDefault(s.Key).Stock}")));

        // Each day's reports: the overview and the printed recap of day 1 and of day 2 show that day's figures.
        problems = new List<string>();
        var dayIds = days.Select(d => d.GetProperty("id").GetInt32()).ToList();
        // Turns a closing's day id into 1 or 2 by its place in the list: with day ids 4 and 9, a
        // closing marked 9 gets 2. Without a mark, or with an unknown id, it gets 0, which matches
        // neither day.
        var closingDay = closingRows.Values.ToDictionary(c => c.GetProperty("id").GetInt32(),
            c => c.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.Number ? dayIds.IndexOf(t.GetInt32()) + 1 : 0);
        // A tab order's day is that of the closing its settled entry is on, so a tab opened on day
        // 1 and settled on day 2 would count for day 2.
        var settledDay = new Dictionary<int, int>();
        foreach (var e in entries.Where(e => e.GetProperty("bezahlt").GetBoolean() && Abschluss(e) is not null))
        {
            settledDay[e.GetProperty("orderId").GetInt32()] = closingDay.GetValueOrDefault(Abschluss(e)!.Value);
        }

        // The line's own closing decides first, then the settled tab entry of its order. A line
        // with neither gets 0 and is expected in no day's report.
        int DayOf(JsonElement l) => Abschluss(l) is { } c ? closingDay.GetValueOrDefault(c) : settledDay.GetValueOrDefault(l.GetProperty("orderID").GetInt32());
        var looks = new[] { (N: 1, Look: two.FirstLook), (N: 2, Look: two.SecondLook) };
        foreach (var (n, look) in looks)
        {
            // Without an overview or a recap there is nothing to compare, so the device's failure
            // messages become the problem and the other day is still checked.
            if (look?.Overview == null || look.Recap == null)
            {
                problems.Add($"day {n}: the reports did not come ({string.Join("; ", look?.Failures ?? ["no answer"])})");
                continue;
            }

            var mine = lines.Where(l => DayOf(l) == n).Select(l => new StoredLine(l.GetProperty("orderID").GetInt32(), l.GetProperty("kellner").GetString() ?? "",
                l.GetProperty("itemName").GetString() ?? "", l.GetProperty("itemStation").GetString() ?? "", l.GetProperty("itemAnzahl").GetInt32(),
                l.GetProperty("itemPreis").GetDecimal(), l.GetProperty("itemGutschein").GetBoolean())).ToList();
            string at = $"day {n}: ";
            var f = look.Overview;
            if (f.Day?.Number != n)
            {
                problems.Add($"{at}the overview shows {(f.Day == null ? "every day" : "day " + f.Day.Number)}");
            }

            problems.AddRange(LineFigures(at, mine, f));
            problems.AddRange(Differ(at + "recap, items per station and article", Recap(mine, clean: true), PrintedRecap(look.Recap)));
            problems.AddRange(Differ(at + "overview, takings per station", Sum(mine, l => l.Station, l => l.Amount), f.PerStation.ToDictionary(s => s.Station, s => s.Umsatz)));
            var theirs = closingRows.Values.Where(c => closingDay[c.GetProperty("id").GetInt32()] == n).ToList();
            // The tab desk's closings get the prefix under which the overview lists them, so that
            // both sides use the same keys.
            var collected = theirs.GroupBy(c => (c.GetProperty("art").GetString() == "deckel" ? Servanto.reports.OverviewFigures.DeskPrefix : "") + c.GetProperty("name").GetString())
                .ToDictionary(g => g.Key, g => g.Sum(c => c.GetProperty("gebucht").GetDecimal()));
            // A waiter with lines on this day but no closing of his own, for example with tab
            // orders only, is expected at 0 €; TryAdd leaves sums already there untouched.
            foreach (var w in mine.Select(l => l.Kellner).Distinct())
            {
                collected.TryAdd(w, 0);
            }

            problems.AddRange(Differ(at + "overview, money per waiter and desk from the closings", collected, f.PerWaiter.ToDictionary(w => w.Kellner, w => w.Geld)));
        }

        // The looks are read without null checks in the success text, because a missing one has
        // already added a problem above.
        checks.Add(new Check("the overview and the recap of each day show that day's lines and closings only", problems.Count == 0,
            problems.Count == 0 ? string.Join("; ", looks.Select(l => $"day {l.N}: {l.Look!.Overview!.Orders} orders, {l.Look.Overview.Lines} lines, {l.Look.Overview.PerStation.Sum(s => s.Umsatz):0.00} €")) : Sample(problems)));
        return checks;
    }
}
