/*
 * Checks the evening's three reports against the rows the backend stores and returns each
 * disagreement as a line of text. ReadHolding fetches the stored side; the recap and the
 * settlement are read back from their printed lines, while the overview comes as figures. Both
 * sides become dictionaries under the same keys, and Differ turns unequal ones into a message.
 * CompareStill needs a holding that matches the moment of the reports, whereas CompareMoving first
 * works out how many of the stored lines each report had read. An empty list means agreement.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Servanto.printing;
using Servanto.reports;

namespace Servanto.Simulation;

/// <summary>What the backend held when the reports were looked at: every line, the waiters' money and the open tab entries.</summary>
internal sealed record Holding(List<Evening.StoredLine> Lines, Dictionary<string, decimal> Kellner, List<(int OrderId, string Name)> OpenEntries)
{
    /// <summary>
    /// Lines are compared by count alone, which relies on lines only ever being added. Equal counts
    /// plus a match for every waiter make the money equal in both directions, and sorting the open
    /// entries makes their order irrelevant.
    /// </summary>
    public bool SameAs(Holding other) =>
        Lines.Count == other.Lines.Count
        && Kellner.Count == other.Kellner.Count && Kellner.All(k => other.Kellner.TryGetValue(k.Key, out var v) && v == k.Value)
        && OpenEntries.Order().SequenceEqual(other.OpenEntries.Order());
}

/// <summary>
/// The recap, the settlement and the overview compared with what the backend stores, in the
/// sums of the evening's own making: per waiter, per station, items per article, vouchers and
/// open tabs, to the cent. A look in the middle of the evening cannot hold still: the order lines
/// it read are the lowest keys of the evening's lines (lines are only ever added, one order in
/// one step, and keys rise), so its line figures are compared with that first part; the money
/// per waiter and the open tabs move while they are read and are compared when the evening holds
/// still.
/// </summary>
public sealed partial class Evening
{
    internal sealed record StoredLine(int OrderId, string Kellner, string Name, string Station, int Anzahl, decimal Preis, bool Gutschein)
    {
        /// <summary>
        /// The line's total is rounded, not the unit price, and halves go up: 3 x 0.335 = 1.005
        /// gives 1.01, where the default rounding to even would give 1.00. A voucher line counts as
        /// items but never as money.
        /// </summary>
        public decimal Amount => Gutschein ? 0 : Math.Round(Preis * Anzahl, 2, MidpointRounding.AwayFromZero);
    }

    private static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");

    /// <summary>
    /// Makes three separate requests, so while orders come in the lines, the money and the open
    /// tabs can belong to slightly different moments.
    /// </summary>
    internal static Holding ReadHolding(Admin admin)
    {
        // The order by id matters: CompareMoving takes the first n entries of this list as what a
        // report had read. A null text becomes an empty string, but a null number makes the read
        // throw.
        var lines = admin.Rows("/rest/v1/bestellungen?select=id,orderID,kellner,itemName,itemStation,itemAnzahl,itemPreis,itemGutschein&order=id.asc")
            .Select(r => new StoredLine(r.GetProperty("orderID").GetInt32(), r.GetProperty("kellner").GetString() ?? "",
                r.GetProperty("itemName").GetString() ?? "", r.GetProperty("itemStation").GetString() ?? "", r.GetProperty("itemAnzahl").GetInt32(),
                r.GetProperty("itemPreis").GetDecimal(), r.GetProperty("itemGutschein").GetBoolean()))
            .ToList();
        // Rounded to cents because the totals are later compared for exact equality. Two rows with
        // the same name would make ToDictionary throw.
        var kellner = admin.Rows("/rest/v1/kellner").ToDictionary(r => r.GetProperty("name").GetString() ?? "",
            r => Math.Round(r.GetProperty("geld").GetDecimal(), 2, MidpointRounding.AwayFromZero));
        var open = admin.Rows("/rest/v1/aufschreibenItem?bezahlt=eq.false")
            .Select(e => (e.GetProperty("orderId").GetInt32(), e.GetProperty("name").GetString() ?? "")).ToList();
        return new Holding(lines, kellner, open);
    }

    /// <summary>Differences between one look at the reports and the backend; empty when they agree.</summary>
    internal static List<string> CompareStill(ReportFetch fetch, Holding h)
    {
        var problems = new List<string>();
        string at = fetch.When + ": ";
        if (fetch.Recap == null || fetch.Settlement == null || fetch.Overview == null)
        {
            // With one report missing, the comparison ends here and the fetch's own failures stand
            // as the explanation.
            problems.Add(at + "not every report came: " + string.Join("; ", fetch.Failures));
            return problems;
        }

        problems.AddRange(Differ(at + "recap, items per station and article", Recap(h.Lines, clean: true), PrintedRecap(fetch.Recap)));
        var printed = PrintedSettlement(fetch.Settlement);
        // Waiters who appear only in the lines are included too. They have no money row, so a
        // total of 0 is expected for them and the reports must show it.
        var waiters = h.Kellner.Keys.Union(h.Lines.Select(l => l.Kellner)).ToList();
        // Upper gives the names the form they have on the settlement's paper. It has to keep them
        // distinct, since two waiters ending up with one key would make ToDictionary throw.
        problems.AddRange(Differ(at + "settlement, money per waiter",
            waiters.ToDictionary(Upper, w => h.Kellner.GetValueOrDefault(w)), printed.Totals));
        problems.AddRange(SettlementVouchers(at, h.Lines, printed));

        var f = fetch.Overview;
        // The overview is not read from paper, so its names are compared exactly as stored.
        problems.AddRange(Differ(at + "overview, money per waiter", waiters.ToDictionary(w => w, w => h.Kellner.GetValueOrDefault(w)),
            f.PerWaiter.ToDictionary(w => w.Kellner, w => w.Geld)));
        // One order can have several open entries; they collapse to one key here and the last name
        // read wins.
        var openOrders = new Dictionary<int, string>();
        h.OpenEntries.ForEach(e => openOrders[e.OrderId] = e.Name);
        // An open tab takes its whole order out of the takings. A station whose lines all belong
        // to open tabs is therefore absent on the stored side, not 0.
        problems.AddRange(Differ(at + "overview, takings per station without open tabs",
            Sum(h.Lines.Where(l => !openOrders.ContainsKey(l.OrderId)), l => l.Station, l => l.Amount),
            f.PerStation.ToDictionary(s => s.Station, s => s.Umsatz)));
        // Order count and sum are joined into one text, such as 2 orders and 14.50, so that Differ
        // checks both at once. Both sides must keep the same format.
        var tabs = openOrders.Values.Distinct().ToDictionary(n => n, n =>
        {
            var mine = h.Lines.Where(l => openOrders.TryGetValue(l.OrderId, out var name) && name == n).ToList();
            return $"{mine.Select(l => l.OrderId).Distinct().Count()} orders, {mine.Sum(l => l.Amount):0.00}";
        });
        problems.AddRange(Differ(at + "overview, open tabs", tabs, f.OpenTabs.ToDictionary(t => t.Name, t => $"{t.Bestellungen} orders, {t.Summe:0.00}")));
        problems.AddRange(LineFigures(at, h.Lines, f));
        return problems;
    }

    /// <summary>A look while orders were still coming in, against the first part of the evening's lines.</summary>
    internal static List<string> CompareMoving(ReportFetch fetch, List<StoredLine> all)
    {
        var problems = new List<string>();
        string at = fetch.When + ": ";
        if (fetch.Recap == null || fetch.Settlement == null || fetch.Overview == null)
        {
            problems.Add(at + "not every report came: " + string.Join("; ", fetch.Failures));
            return problems;
        }

        // Every line holds at least one item, so the recap's item count names the one first part it read.
        var recap = PrintedRecap(fetch.Recap);
        long items = recap.Values.Sum();
        // Each report was read at its own moment, so the recap, the settlement and the overview
        // each get a line count of their own.
        int n = Prefix(all, items, l => l.Anzahl);
        if (n < 0)
        {
            problems.Add($"{at}recap counts {items} items, which no first part of the stored lines adds up to");
        }
        else
        {
            problems.AddRange(Differ($"{at}recap (first {n} lines)", Recap(all.Take(n), clean: true), recap));
        }

        var printed = PrintedSettlement(fetch.Settlement);
        long vouchers = printed.All.Values.Sum();
        // Lines without a voucher weigh 0, so several first parts can fit. With weights 0, 2, 0, 1
        // and a target of 2, both two and three lines do; Prefix returns two, and the further line
        // would not change any voucher figure.
        int v = Prefix(all, vouchers, l => l.Gutschein ? l.Anzahl : 0);
        if (v < 0)
        {
            problems.Add($"{at}settlement counts {vouchers} vouchers, which no first part of the stored lines adds up to");
        }
        else
        {
            problems.AddRange(SettlementVouchers($"{at}(first {v} lines) ", all.Take(v).ToList(), printed));
        }

        var f = fetch.Overview;
        // Take stops quietly at the end of the list, so a count beyond the stored lines has to be
        // reported before the first part is cut.
        if (f.Lines > all.Count)
        {
            problems.Add($"{at}overview read {f.Lines} lines, more than the {all.Count} stored");
            return problems;
        }

        var first = all.Take(f.Lines).ToList();
        problems.AddRange(LineFigures($"{at}overview (first {f.Lines} lines) ", first, f));
        // Which orders were on open tabs when the overview was read is not known here. Takings and
        // open tabs together must still equal all lines read, however they were split, so only
        // that total is compared.
        decimal total = first.Sum(l => l.Amount);
        decimal shown = f.PerStation.Sum(s => s.Umsatz) + f.OpenTabsSum;
        if (total != shown)
        {
            problems.Add($"{at}overview: takings per station {f.PerStation.Sum(s => s.Umsatz):0.00} plus open tabs {f.OpenTabsSum:0.00} = {shown:0.00}, the lines it read hold {total:0.00}");
        }

        return problems;
    }

    /// <summary>The overview's figures that come from the lines alone.</summary>
    private static IEnumerable<string> LineFigures(string at, List<StoredLine> lines, OverviewFigures f)
    {
        var problems = new List<string>();
        problems.AddRange(Differ(at + "overview, items per article", Sum(lines, l => l.Name, l => (long)l.Anzahl), f.PerArticle.ToDictionary(a => a.Artikel, a => a.Menge)));
        problems.AddRange(Differ(at + "overview, vouchers per station", Sum(lines.Where(l => l.Gutschein), l => l.Station, l => (long)l.Anzahl),
            f.Vouchers.ToDictionary(x => x.Station, x => x.Menge)));
        // Uses the stored spelling, unlike the comparison with the recap's paper, which needs
        // cleaned names.
        problems.AddRange(Differ(at + "overview, items per station and article", Recap(lines, clean: false),
            f.Recap.ToDictionary(r => (r.station, r.name), r => (long)r.anzahl)));
        int orders = lines.Select(l => l.OrderId).Distinct().Count();
        if (f.Lines != lines.Count || f.Orders != orders)
        {
            problems.Add($"{at}overview shows {f.Orders} orders and {f.Lines} lines, stored are {orders} and {lines.Count}");
        }

        return problems;
    }

    /// <summary>
    /// Keys are cleaned before grouping, so stored names that become the same text on paper are
    /// added together.
    /// </summary>
    private static IEnumerable<string> SettlementVouchers(string at, List<StoredLine> lines, PrintedSettlementText printed)
    {
        var vouchers = lines.Where(l => l.Gutschein).ToList();
        return Differ(at + "settlement, vouchers per waiter and station", Sum(vouchers, l => (Upper(l.Kellner), Clean(l.Station)), l => (long)l.Anzahl), printed.PerWaiter)
            .Concat(Differ(at + "settlement, all vouchers per station", Sum(vouchers, l => Clean(l.Station), l => (long)l.Anzahl), printed.All));
    }

    /// <summary>How many of the first lines add up to <paramref name="target"/>; -1 when none do.</summary>
    private static int Prefix(List<StoredLine> lines, long target, Func<StoredLine, long> weight)
    {
        long sum = 0;
        // Runs one step past the last line so that the sum over all lines is tested too. With
        // weights 2, 1, 3 a target of 0 gives 0, 3 gives 2, 6 gives 3, and 4 gives -1.
        for (int i = 0; i <= lines.Count; i++)
        {
            if (sum == target)
            {
                return i;
            }

            if (i < lines.Count)
            {
                sum += weight(lines[i]);
            }
        }

        return -1;
    }

    /// <summary>
    /// Calls the printer class's own text cleaning instead of a copy, so the expected keys follow
    /// any change made there.
    /// </summary>
    private static string Clean(string s) => RechnungDrucker.CleanText(s);

    private static string Upper(string waiter) => Clean(waiter.ToUpper(German));

    private static Dictionary<(string, string), long> Recap(IEnumerable<StoredLine> lines, bool clean) =>
        Sum(lines, l => clean ? (Clean(l.Station), Clean(l.Name)) : (l.Station, l.Name), l => (long)l.Anzahl);

    /// <summary>
    /// The return type of the value function chooses between this overload and the long one. A key
    /// without lines is left out, not listed as 0.
    /// </summary>
    private static Dictionary<TKey, decimal> Sum<TKey>(IEnumerable<StoredLine> lines, Func<StoredLine, TKey> key, Func<StoredLine, decimal> value)
        where TKey : notnull =>
        lines.GroupBy(key).ToDictionary(g => g.Key, g => g.Sum(value));

    private static Dictionary<TKey, long> Sum<TKey>(IEnumerable<StoredLine> lines, Func<StoredLine, TKey> key, Func<StoredLine, long> value)
        where TKey : notnull =>
        lines.GroupBy(key).ToDictionary(g => g.Key, g => g.Sum(value));

    /// <summary>
    /// Returns no message or exactly one. The message gives the full number of differences but
    /// spells out only the first four.
    /// </summary>
    private static IEnumerable<string> Differ<TKey, TValue>(string what, Dictionary<TKey, TValue> stored, Dictionary<TKey, TValue> shown)
        where TKey : notnull
    {
        var diffs = new List<string>();
        foreach (var key in stored.Keys.Union(shown.Keys))
        {
            bool s = stored.TryGetValue(key, out var a);
            bool r = shown.TryGetValue(key, out var b);
            // A key missing on one side is a difference even when the other side holds 0. Decimals
            // compare by value, so 5.0 equals 5.00.
            if (!s || !r || !EqualityComparer<TValue>.Default.Equals(a, b))
            {
                diffs.Add($"{key}: stored {(s ? a : "none")}, shown {(r ? b : "none")}");
            }
        }

        return diffs.Count == 0 ? [] : [$"{what}: {diffs.Count} differ ({string.Join("; ", diffs.Take(4))})"];
    }

    [GeneratedRegex(@"^--- (.+) ---$")]
    private static partial Regex StationHeading();

    [GeneratedRegex(@"^(\d+)\s+x (.+)$")]
    private static partial Regex RecapItem();

    [GeneratedRegex(@"^Gutscheine: (\d+) Stk\.$")]
    private static partial Regex WaiterVouchers();

    /// <summary>
    /// The short first group leaves padding before the colon out of the station's name. A waiter's
    /// voucher line fits this pattern as well, so PrintedSettlement applies it only after the
    /// heading for all vouchers.
    /// </summary>
    [GeneratedRegex(@"^(.+?)\s*: (\d+) Stk\.$")]
    private static partial Regex StationVouchers();

    /// <summary>The recap's paper: items per station and article, as printed.</summary>
    internal static Dictionary<(string, string), long> PrintedRecap(List<string> paper)
    {
        var items = new Dictionary<(string, string), long>();
        string station = "";
        for (int i = 0; i < paper.Count; i++)
        {
            string line = paper[i];
            // A station's heading in double width that does not fit on the paper goes on in the next line.
            while (line.StartsWith("--- ", StringComparison.Ordinal) && !line.EndsWith(" ---", StringComparison.Ordinal) && i + 1 < paper.Count)
            {
                // Advancing i here keeps the outer loop from reading the continuation again. "---
                // Biergarten" followed by "---" gets its space back, while "--- Bar -" followed by
                // "--" is joined as it is.
                string next = paper[++i];
                // A break at the space before the closing dashes loses that space to the trimming.
                line += (next.StartsWith("---", StringComparison.Ordinal) && !line.EndsWith('-') ? " " : "") + next;
            }

            if (StationHeading().Match(line) is { Success: true } h)
            {
                station = h.Groups[1].Value;
            }
            else if (RecapItem().Match(line) is { Success: true } m)
            {
                var key = (station, m.Groups[2].Value.Trim());
                // An article printed twice under one station is added up, as Recap does for the
                // stored lines.
                items[key] = items.GetValueOrDefault(key) + long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }

        return items;
    }

    internal sealed record PrintedSettlementText(Dictionary<string, decimal> Totals, Dictionary<(string, string), long> PerWaiter, Dictionary<string, long> All);

    /// <summary>The settlement's paper: each waiter's sum and vouchers per station, and all vouchers per station.</summary>
    internal static PrintedSettlementText PrintedSettlement(List<string> paper)
    {
        var totals = new Dictionary<string, decimal>();
        var perWaiter = new Dictionary<(string, string), long>();
        var all = new Dictionary<string, long>();
        string waiter = "";
        string station = "";
        // Once set it stays set: voucher lines before the heading belong to the current waiter and
        // station, those after it to the whole evening.
        bool inAll = false;
        foreach (var line in paper)
        {
            if (line.StartsWith("KELLNER: ", StringComparison.Ordinal))
            {
                // The waiter and station read last apply to the lines below them, so the result
                // depends on reading the paper from top to bottom.
                waiter = line["KELLNER: ".Length..];
            }
            else if (line == "ALLE GUTSCHEINE")
            {
                inAll = true;
            }
            else if (line.StartsWith(">> ", StringComparison.Ordinal))
            {
                station = line[3..];
            }
            else if (!inAll && WaiterVouchers().Match(line) is { Success: true } v)
            {
                perWaiter[(waiter, station)] = long.Parse(v.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("SUMME: ", StringComparison.Ordinal) && line.EndsWith(" EUR", StringComparison.Ordinal))
            {
                // Cuts the label and the four characters of " EUR", then reads the German form:
                // "1.234,50" becomes 1234.50. Text that is no number throws.
                totals[waiter] = decimal.Parse(line["SUMME: ".Length..^4], NumberStyles.Number, German);
            }
            else if (inAll && StationVouchers().Match(line) is { Success: true } a)
            {
                all[a.Groups[1].Value] = long.Parse(a.Groups[2].Value, CultureInfo.InvariantCulture);
            }
        }

        return new PrintedSettlementText(totals, perWaiter, all);
    }
}
