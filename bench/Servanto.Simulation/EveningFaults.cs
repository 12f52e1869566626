/*
 * Compares what the simulated devices recorded during a run with the rows the backend holds, and
 * turns the result into pass-or-fail checks and lines of figures. CheckNewFaults is the way in: it
 * judges partitions, outages and orders taken offline itself, then passes on to CheckClosings when
 * there is a closing desk and to AddLatencyFigures at the end. Checks travel back as return
 * values, while figures are appended to the list the caller hands in. The methods share the
 * ledger, the options and the first day's snapshot in _dayOne. Tables are fetched in separate
 * requests, so the sums agree only if the devices have stopped writing by then.
 */
using System.Globalization;
using System.Text.Json;

namespace Servanto.Simulation;

/// <summary>The checks and figures of the partitions, the outages, the kitchen screens and the closings.</summary>
public sealed partial class Evening
{
    /// <summary>
    /// The partition and outage checks appear only when the options switch faults on, and the
    /// closing checks only with a desk; the offline-order check is added on each call, and passes
    /// with a count of 0 when nothing was kept.
    /// </summary>
    private List<Check> CheckNewFaults(Admin admin, List<(double Start, double End)> partitions, List<WaiterDevice> cutOff, FaultPlan plan,
        ClosingDesk? desk, List<(double Start, double End)> rounds, List<WaiterDevice> waiters, List<StationDevice> stations, List<string> figures)
    {
        var checks = new List<Check>();
        var cut = cutOff.Select(w => w.Name).ToHashSet();
        // The ledger's order and pause records are matched by a waiter's position, not by name, so
        // the cut-off names are translated into indexes here. This needs the waiters list in the
        // same order the ledger's indexes refer to.
        var cutIndex = waiters.Select((w, i) => (w, i)).Where(p => cut.Contains(p.w.Name)).Select(p => p.i).ToHashSet();
        var taken = _ledger.Taken.ToList();

        if (options.Faults && options.PartitionSeconds > 0)
        {
            var problems = new List<string>();
            var lines = new List<string>();
            if (partitions.Count < 2)
            {
                problems.Add($"{partitions.Count} partitions instead of 2 (the evening ended first)");
            }

            // Orders per minute of working time: a waiter handing over cash at the closing desk takes no
            // orders meanwhile, nor one who has taken the last of their orders (a short evening's
            // second partition runs into its end).
            var paused = _ledger.Paused.Where(x => cutIndex.Contains(x.Waiter)).ToList();
            // The time of each cut-off waiter's last order over the whole run; a waiter without
            // orders has no entry, and Working then counts their full window.
            var last = taken.Where(t => cutIndex.Contains(t.Waiter)).GroupBy(t => t.Waiter).ToDictionary(g => g.Key, g => g.Max(t => t.At));
            double Working(double from, double to) => cutIndex.Sum(w =>
            {
                // Working adds up seconds per waiter: the window ends at the waiter's last order,
                // and the overlap with each pause is taken off. For 100 to 160 s, a last order at
                // 150 and a pause from 140 to 170, that is 50 - 10 = 40 s. If the last order lies
                // before the window, both terms clamp to 0.
                double end = Math.Min(to, last.GetValueOrDefault(w, to));
                return Math.Max(0, end - from) - paused.Where(x => x.Waiter == w).Sum(x => Math.Max(0, Math.Min(x.To, end) - Math.Max(x.From, from)));
            });
            foreach (var (p, n) in partitions.Select((p, n) => (p, n + 1)))
            {
                double length = p.End - p.Start;
                // The yardstick is the window of equal length just before the partition. Both
                // windows include their start and exclude their end, so an order at the very
                // moment the partition starts counts as during and not twice.
                int before = taken.Count(t => cutIndex.Contains(t.Waiter) && t.At >= p.Start - length && t.At < p.Start);
                int during = taken.Count(t => cutIndex.Contains(t.Waiter) && t.At >= p.Start && t.At < p.End);
                // Orders per waiter-second, scaled to the whole group and to a minute. Two waiters
                // working 60 s each with 20 orders give 20 / 120 * 2 * 60 = 20 per minute; if one
                // then pauses 30 s of the partition, 15 orders in 90 s are still 20 per minute, a
                // share of 100 %. The floor of 1 s prevents a division by zero.
                double rateBefore = before / Math.Max(1, Working(p.Start - length, p.Start)) * cutIndex.Count * 60;
                double rateDuring = during / Math.Max(1, Working(p.Start, p.End)) * cutIndex.Count * 60;
                double share = rateBefore == 0 ? 0 : rateDuring / rateBefore;
                lines.Add($"partition {n} at {Ledger.F(p.Start)}–{Ledger.F(p.End)} s: {Ledger.F(rateBefore)} orders/min before, {Ledger.F(rateDuring)} during ({Ledger.F(share * 100, "0")} %; {before} and {during} orders)");
                // Without orders beforehand there is no rate to compare with, so the partition
                // counts as a problem rather than passing unmeasured.
                if (before == 0 || share < 0.8)
                {
                    problems.Add(lines[^1]);
                }
            }

            // The refused requests only go into the text of the check; they do not decide whether
            // it passes.
            var refused = cutOff.Sum(w => w.Faults.Refused);
            checks.Add(new Check($"the {cutOff.Count} cut-off waiters take orders during each partition at 80 % of their rate before it, or more", problems.Count == 0,
                (problems.Count == 0 ? string.Join("; ", lines) : Sample(problems)) + $"; {refused} of their requests found no backend"));
        }

        if (options.Faults)
        {
            var done = plan.OutagesDone.ToList();
            string said = string.Join("; ", done.Select(o => $"after a {o.After} answer at {Ledger.F(o.At)} s for {Ledger.F(o.Seconds)} s"));
            // All is true for an empty list, so it is the count of exactly 3 that makes a run
            // without outages fail.
            checks.Add(new Check("three network outages of 5–10 s, right after an insert's, a fetch's and a mark's answer", done.Count == 3 && done.All(o => o.Seconds is >= 5 and <= 10),
                done.Count == 0 ? "none happened" : said));
        }

        // Orders taken offline: each stored once under the number it got when it landed.
        {
            var kept = _ledger.AnsweredWithNumbers().Where(a => a.Kept.Length > 0).ToList();
            var handedBack = kept.Count(a => _ledger.KeptHandedBack.ContainsKey(a.Kept));
            // Orders handed back to the waiter are left out, because the comparison below demands
            // a stored number for each order in this list.
            var landed = kept.Where(a => !_ledger.KeptHandedBack.ContainsKey(a.Kept)).ToList();
            var numbers = admin.Rows("/rest/v1/bestellungen?select=orderID,tisch").Select(r => (Order: r.GetProperty("orderID").GetInt32(), Tisch: r.GetProperty("tisch").GetString() ?? "")).ToList();
            var problems = new List<string>();
            foreach (var a in landed)
            {
                // The query returns one row per order line, hence Distinct. Rows of table "5" and
                // "5 (Aufg: x)" both reduce to "5": if all carry number 17, the list is [17] and
                // matches an answer of 17, while a second number 18 means the order was stored
                // twice. This relies on a table name serving a single order; a reused name would
                // be reported as a duplicate.
                var orderNumbers = numbers.Where(n => BaseTable(n.Tisch) == a.Tisch).Select(n => n.Order).Distinct().ToList();
                if (a.OrderId < 0 || orderNumbers.Count != 1 || orderNumbers[0] != a.OrderId)
                {
                    problems.Add($"{a.Kellner} table {a.Tisch}: kept, landed as {(a.OrderId < 0 ? "nothing" : a.OrderId.ToString(CultureInfo.InvariantCulture))}, stored as {string.Join(", ", orderNumbers)}");
                }
            }

            checks.Add(new Check("every order taken offline stored once (and booked once: the waiters' totals above)", problems.Count == 0,
                problems.Count == 0 ? $"{landed.Count} orders kept in an outbox and stored once each; {handedBack} handed back because their quota ran out while they waited" : Sample(problems)));
        }

        var screens = stations.Where(s => s.Display).ToList();
        if (screens.Count > 0)
        {
            figures.Add("kitchen screens: " + string.Join("; ", screens.Select(s => $"{s.Station} {s.FinishedHere} cards finished")) + $"; {_ledger.Undone} finishes taken back within the grace period");
        }

        if (desk != null)
        {
            checks.AddRange(CheckClosings(admin, desk, waiters, figures));
        }

        AddLatencyFigures(partitions, rounds, figures);
        return checks;
    }

    /// <summary>
    /// Cuts the table name at the first " (Aufg: " marker, so "12 (Aufg: x)" becomes "12"; a name
    /// without the marker comes back unchanged.
    /// </summary>
    private static string BaseTable(string tisch) =>
        tisch.Contains(" (Aufg: ", StringComparison.Ordinal) ? tisch[..tisch.IndexOf(" (Aufg: ", StringComparison.Ordinal)] : tisch;

    private void AddLatencyFigures(List<(double Start, double End)> partitions, List<(double Start, double End)> rounds, List<string> figures)
    {
        // A sample belongs to a partition by its recorded time At, start included and end
        // excluded, so the "during" and "outside" groups below split the samples without overlap.
        bool During((double At, double Ms) x) => partitions.Any(p => x.At >= p.Start && x.At < p.End);
        var submit = _ledger.SubmitAt.ToList();
        // Tickets without a positive duration are dropped, as they would pull the percentiles
        // down.
        var tickets = _ledger.TicketAt.Where(t => t.Ms > 0).ToList();
        string Line(IEnumerable<(double At, double Ms)> xs)
        {
            // Percentile is given values in ascending order; the number in brackets is how many
            // samples stand behind the two percentiles.
            var sorted = xs.Select(x => x.Ms).Order().ToArray();
            return $"p50 {Ledger.F(Percentile(sorted, 0.5))} ms, p99 {Ledger.F(Percentile(sorted, 0.99))} ms ({sorted.Length})";
        }

        if (partitions.Count > 0)
        {
            figures.Add($"submission during partitions {Line(submit.Where(During))}, outside {Line(submit.Where(x => !During(x)))}");
            figures.Add($"ticket during partitions {Line(tickets.Where(During))}, outside {Line(tickets.Where(x => !During(x)))}");
        }

        if (rounds.Count > 0)
        {
            figures.Add("the tab desk's closings in the evening: " + string.Join("; ", rounds.Select(r => $"{Ledger.F(r.Start)}–{Ledger.F(r.End)} s"))
                + $"; waiters handing over: {_ledger.Paused.Count} times, {Ledger.F(_ledger.Paused.Sum(x => x.To - x.From))} s in all");
        }
    }

    /// <summary>
    /// Adds three checks: the money against the closings, each collector's hand-overs against their
    /// closings, and the planted shortfall together with the day closing. The problems list is
    /// replaced before each one, so failures do not spill into the next check.
    /// </summary>
    private List<Check> CheckClosings(Admin admin, ClosingDesk desk, List<WaiterDevice> waiters, List<string> figures)
    {
        var checks = new List<Check>();
        // The order by id matters: further down, closings are paired with hand-overs by position,
        // and a collector's first closing is taken to be the first in this list.
        var closings = admin.Rows("/rest/v1/kassenabschluss?order=id.asc").Select(r => (
            Id: r.GetProperty("id").GetInt32(), Name: r.GetProperty("name").GetString() ?? "", Art: r.GetProperty("art").GetString() ?? "",
            Gebucht: r.GetProperty("gebucht").GetDecimal(), Gezaehlt: r.GetProperty("gezaehlt").GetDecimal(), Differenz: r.GetProperty("differenz").GetDecimal(),
            Tag: r.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.Number ? tag.GetInt32() : (int?)null)).ToList();
        var entries = admin.Rows("/rest/v1/aufschreibenItem?select=id,orderId,name,bezahlt,summe,abschluss,geraet").Select(r => (
            Id: r.GetProperty("id").GetInt32(), OrderId: r.GetProperty("orderId").GetInt32(), Name: r.GetProperty("name").GetString() ?? "", Paid: r.GetProperty("bezahlt").GetBoolean(),
            Summe: r.TryGetProperty("summe", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetDecimal() : 0m,
            Closing: Closing(r), Desk: r.TryGetProperty("geraet", out var g) ? g.GetString() ?? "" : "")).ToList();
        // Orders that have a tab entry. Their money is counted through the tab bill, so their
        // lines must stay out of the paid orders or it would be counted twice.
        var tabOrders = entries.Select(e => e.OrderId).ToHashSet();
        // With a second day the counts per collector, the shortfall and the first day closing are the first day's.
        var dayOne = _dayOne == null ? closings : closings.Where(c => _dayOne.Closings.ContainsKey(c.Id)).ToList();
        // What the first day's closings booked together, kept apart from the total of all closings
        // because the first day closing is compared with it.
        decimal closedOne = dayOne.Sum(c => c.Gebucht);
        var lines = admin.Rows("/rest/v1/bestellungen?select=orderID,kellner,tisch,itemPreis,itemAnzahl,itemGutschein,abschluss").Select(r => (
            OrderId: r.GetProperty("orderID").GetInt32(), Kellner: r.GetProperty("kellner").GetString() ?? "", Tisch: r.GetProperty("tisch").GetString() ?? "",
            Amount: r.GetProperty("itemGutschein").GetBoolean() ? 0m : r.GetProperty("itemPreis").GetDecimal() * r.GetProperty("itemAnzahl").GetInt32(),
            Closing: Closing(r))).ToList();
        // Paid directly means the order has no tab entry and its table name does not carry the tab
        // marker either.
        var paid = lines.Where(l => !tabOrders.Contains(l.OrderId) && !l.Tisch.Contains(" (Aufg: ", StringComparison.Ordinal)).ToList();
        var settled = entries.Where(e => e.Paid).ToList();

        // Every euro on exactly one closing.
        var problems = new List<string>();
        // Order lines are summed first and rounded once, tab entries are rounded one by one: two
        // entries of 2.335 count as 2.34 each, 4.68 in all, not 4.67. The comparison is exact, so
        // changing the rounding on either side can produce false differences of a cent.
        decimal money = Math.Round(paid.Sum(l => l.Amount), 2) + settled.Sum(e => Math.Round(e.Summe, 2));
        decimal closed = closings.Sum(c => c.Gebucht);
        if (money != closed)
        {
            problems.Add($"the closings hold {closed:0.00} €, the paid orders and settled tab bills {money:0.00} €");
        }

        // Checked apart from the sums, so that the message says how many lines or entries carry no
        // closing number.
        int openLines = paid.Count(l => l.Closing == null) + settled.Count(e => e.Closing == null);
        if (openLines > 0)
        {
            problems.Add($"{openLines} paid lines or settled tab entries on no closing");
        }

        foreach (var c in closings)
        {
            // Each closing is added up again from the rows that carry its id, with the same
            // rounding as the total. This finds money booked on the wrong closing, which the grand
            // total would not show because the two errors cancel out.
            decimal covered = c.Art == "deckel"
                ? settled.Where(e => e.Closing == c.Id).Sum(e => Math.Round(e.Summe, 2))
                : Math.Round(paid.Where(l => l.Closing == c.Id).Sum(l => l.Amount), 2);
            // A waiter's closing may cover only that waiter's own lines, even when the amounts
            // happen to agree.
            if (covered != c.Gebucht || (c.Art == "kellner" && paid.Any(l => l.Closing == c.Id && l.Kellner != c.Name)))
            {
                problems.Add($"closing {c.Id} of {c.Name}: booked {c.Gebucht:0.00} €, the lines it marked hold {covered:0.00} €");
            }
        }

        checks.Add(new Check("the sum of all closings equals the money of all paid orders plus all settled tab bills, to the cent, each on one closing", problems.Count == 0,
            problems.Count == 0 ? $"{closings.Count} closings hold {closed:0.00} € = {paid.Sum(l => l.Amount):0.00} € paid orders + {settled.Sum(e => e.Summe):0.00} € tab bills" : Sample(problems)));

        // What each collector's device took is what the closing booked; what was counted is what was typed.
        problems = new List<string>();
        // With a second day, only as many hand-overs as the first day had are kept, to match
        // dayOne; otherwise Take gets int.MaxValue and keeps them all.
        var handOvers = desk.HandOvers.Take(_dayOne?.HandOvers ?? int.MaxValue).ToList();
        foreach (var h in handOvers.Where(h => !h.Stored))
        {
            problems.Add($"{h.Name}: not closed (\"{h.Message}\")");
        }

        var byCollector = dayOne.GroupBy(c => (c.Name, c.Art)).ToDictionary(g => g.Key, g => g.ToList());
        // Hand-overs without cash are normally skipped, but one that was stored while a sum was
        // shown stays in. Its group may then have 0 hand-overs with money against 1 closing, which
        // the count below reports.
        foreach (var group in handOvers.Where(h => h.Cash != 0 || h.Stored && h.Shown != 0).GroupBy(h => (h.Name, h.Art)))
        {
            var stored = byCollector.GetValueOrDefault(group.Key) ?? [];
            var given = group.Where(h => h.Cash != 0).ToList();
            // The counts must agree before pairing: Zip stops at the shorter list and would
            // otherwise ignore the surplus or match a hand-over with the wrong closing.
            if (stored.Count != given.Count)
            {
                problems.Add($"{group.Key.Name}: {given.Count} hand-overs with money, {stored.Count} closings");
                continue;
            }

            // Pairs by position, the first hand-over with money with the lowest closing id and so
            // on, which presumes both lists are in the order of time.
            foreach (var (h, c) in given.Zip(stored))
            {
                if (c.Gebucht != h.Cash || c.Gezaehlt != h.Counted)
                {
                    problems.Add($"{h.Name}: took {h.Cash:0.00} €, counted {h.Counted:0.00} €; closing {c.Id} booked {c.Gebucht:0.00} €, counted {c.Gezaehlt:0.00} €"
                        + (c.Gebucht != h.Cash ? " (" + Apart(h, c.Id) + ")" : ""));
                }
            }
        }

        // Where a closing and its hand-over part: the tables (a desk's tab names) whose money differs, with what each side holds.
        string Apart(HandOver h, int closing)
        {
            var booked = h.Art == "deckel"
                ? settled.Where(e => e.Closing == closing).GroupBy(e => e.Name.Trim()).ToDictionary(g => g.Key, g => g.Sum(e => Math.Round(e.Summe, 2)))
                : paid.Where(l => l.Closing == closing).GroupBy(l => l.Tisch).ToDictionary(g => g.Key, g => Math.Round(g.Sum(l => l.Amount), 2));
            // A continued bill is added to its table: "4" with 10.00 and "4 (Fortsetzung)" with
            // 5.00 become "4" with 15.00, so that the keys fit those of the booked side.
            var took = h.Parts.GroupBy(p => p.Key.Replace(" (Fortsetzung)", "", StringComparison.Ordinal).Trim()).ToDictionary(g => g.Key, g => g.Sum(p => p.Amount));
            // The union includes tables known to one side only; the other side then counts as 0.
            // At most 8 are listed, in ordinal order, to keep the message readable.
            var differ = booked.Keys.Union(took.Keys).Where(k => booked.GetValueOrDefault(k) != took.GetValueOrDefault(k)).Order(StringComparer.Ordinal).Take(8).ToList();
            return differ.Count == 0 ? "no table differs" : string.Join("; ", differ.Select(k =>
            {
                string where = h.Art == "deckel"
                    ? ", entries " + string.Join(" ", entries.Where(e => e.Name.Trim() == k && e.Closing == closing).Select(e => $"{e.Id}/{e.OrderId}={e.Summe:0.00}"))
                        + ", its entries on other closings or open: " + string.Join(" ", entries.Where(e => e.Name.Trim() == k && e.Closing != closing && (e.Closing == null || !e.Paid || e.Summe != 0)).TakeLast(6)
                            .Select(e => $"{e.Id}/{e.OrderId}={e.Summe:0.00}@{(e.Paid ? e.Closing?.ToString(CultureInfo.InvariantCulture) ?? "open" : "unpaid")}"))
                        + ", bills " + string.Join(" ", h.Parts.Where(p => p.Key.StartsWith(k, StringComparison.Ordinal)).Select(p => p.Amount.ToString("0.00", CultureInfo.InvariantCulture)))
                    : ", orders " + string.Join(" ", lines.Where(l => l.Tisch == k).Select(l => $"{l.OrderId}@{l.Closing?.ToString(CultureInfo.InvariantCulture) ?? "open"}").Distinct());
                return $"{k}: booked {booked.GetValueOrDefault(k):0.00}, took {took.GetValueOrDefault(k):0.00}{where}";
            }));
        }

        var collectors = waiters.Select(w => (Name: w.Name, Art: "kellner")).Append((Name: CashierDevice.DeskId, Art: "deckel")).ToList();
        // Built in the order of the collectors, with 0 for one without closings, because the two
        // lists are zipped below.
        var counts = collectors.Select(c => byCollector.GetValueOrDefault(c)?.Count ?? 0).ToList();
        // A collector who took nothing since their second closing (the last orders all on tabs or
        // vouchers) hands over nothing at the end, and there is nothing to close.
        int Expected((string Name, string Art) c) => 3 - (handOvers.LastOrDefault(h => h.Name == c.Name && h.Art == c.Art) is { Cash: 0, Stored: true } ? 1 : 0);
        // Expected is 3, or 2 when the collector's last hand-over was stored with no cash. A
        // collector without hand-overs does not match that pattern and is still expected to have
        // 3.
        int emptyEnds = collectors.Count(c => Expected(c) == 2);
        foreach (var (c, n) in collectors.Zip(counts).Where(p => p.Second != Expected(p.First)))
        {
            problems.Add($"{c.Name}: closed {n} times instead of twice in the evening and once at the end (hand-overs: "
                + string.Join(", ", handOvers.Where(h => h.Name == c.Name).Select(h => $"{h.Cash:0.00} € at {Ledger.F(h.At)} s{(h.Stored ? "" : " not closed")}")) + ")");
        }

        checks.Add(new Check("every waiter and the tab desk closed twice in the evening and once at the end, each closing booking what the collector took", problems.Count == 0,
            problems.Count == 0 ? $"{collectors.Count} collectors, {handOvers.Count} hand-overs, {dayOne.Count} closings ({emptyEnds} with nothing taken since their second closing, so none at the end); {desk.Refusals} closings refused for money landing meanwhile and closed again" : Sample(problems)));

        // The planted shortfall, exactly where it was planted, and the day closing.
        problems = new List<string>();
        string shortName = waiters[options.ShortWaiter].Name;
        // Taken over all closings, not just the first day's, so an unplanned difference on a
        // second day fails the check as well.
        var differences = closings.Where(c => c.Differenz != 0).ToList();
        var first = dayOne.FirstOrDefault(c => c.Name == shortName);
        // The closings are tuples, so FirstOrDefault yields one with Id 0 when the waiter has
        // none, not null. The count is tested first, which keeps differences[0] from being read on
        // an empty list. With a shortfall of 10, say, a closing booked at 250.00 must be counted
        // at 240.00 and show -10.00.
        if (differences.Count != 1 || first.Id == 0 || differences[0].Id != first.Id || first.Differenz != -EveningOptions.Shortfall || first.Gezaehlt != first.Gebucht - EveningOptions.Shortfall)
        {
            problems.Add("differences: " + (differences.Count == 0 ? "none" : string.Join(", ", differences.Select(d => $"{d.Name} {d.Differenz:0.00} € (closing {d.Id})"))));
        }

        var days = admin.Rows("/rest/v1/tagesabschluss?order=id.asc");
        // One day closing is expected, or two when a first day was recorded; with another number
        // the contents are not compared, since days[0] might not exist.
        if (days.Length != (_dayOne == null ? 1 : 2))
        {
            problems.Add($"{days.Length} day closings (\"{string.Join("\", \"", desk.DayMessages)}\")");
        }
        else
        {
            var day = days[0];
            int dayId = day.GetProperty("id").GetInt32();
            // Two conditions guard the link between closings and day: no first-day closing may
            // carry another tag or none, and the equal count rules out a closing from outside that
            // day carrying this one.
            if (day.GetProperty("differenz").GetDecimal() != -EveningOptions.Shortfall || day.GetProperty("gebucht").GetDecimal() != closedOne || dayOne.Any(c => c.Tag != dayId)
                || closings.Count(c => c.Tag == dayId) != dayOne.Count)
            {
                problems.Add($"day closing: booked {day.GetProperty("gebucht").GetDecimal():0.00} €, difference {day.GetProperty("differenz").GetDecimal():0.00} €, {closings.Count(c => c.Tag == dayId)} of {dayOne.Count} closings on it");
            }
        }

        checks.Add(new Check($"the one shortfall ({shortName}, -{EveningOptions.Shortfall:0.00} € at the first closing) shows as exactly that difference, on the day closing too", problems.Count == 0,
            problems.Count == 0 ? $"closing {first.Id}: booked {first.Gebucht:0.00} €, counted {first.Gezaehlt:0.00} €, difference {first.Differenz:0.00} €; every other closing matches; {(_dayOne == null ? "one day closing" : "the first day closing")} over all {dayOne.Count} of that day" : Sample(problems)));
        // These go into the figures only; a closing reported without an answer does not fail a
        // check by itself.
        var unsure = handOvers.Where(h => h.ToldNoAnswer).ToList();
        if (unsure.Count > 0)
        {
            figures.Add($"closings the screen told as \"nicht gespeichert – keine Antwort vom Backend\" that stood (found closed on the next read): {string.Join(", ", unsure.Select(h => h.Name))}");
        }

        figures.Add($"closings: {closings.Count} stored ({closings.Count(c => c.Art == "deckel")} of the tab desk), {closed:0.00} € booked, day closing: {desk.DayMessage}");
        return checks;
    }

    /// <summary>
    /// Gives null when the column is absent or holds no number, such as a JSON null; callers read
    /// null as "on no closing yet".
    /// </summary>
    private static int? Closing(JsonElement row) =>
        row.TryGetProperty("abschluss", out var a) && a.ValueKind == JsonValueKind.Number ? a.GetInt32() : null;
}
