using System.Globalization;
using Servanto.closing;
using Servanto.core;

namespace Servanto.reports;

/// <summary>
/// The evening at a glance, in euro and cents: the booked money per waiter (the settlement's
/// figures), takings per station of the orders not on an open tab, items per article, open tabs,
/// vouchers per station and orders per quarter hour.
/// </summary>
public sealed class OverviewFigures
{
    public const int BucketMinutes = 15;

    /// <summary>How a desk's settled tab bills are named among a day's collectors.</summary>
    public const string DeskPrefix = "Deckel: ";

    /// <summary>
    /// The day the figures are of; null for the whole event. The whole event's money per waiter
    /// is their running total; a day's is what the day's closings hold, the desks' tab bills
    /// among them (named with <see cref="DeskPrefix"/>).
    /// </summary>
    public EventDay? Day { get; init; }

    /// <summary>The stored till closings, oldest first; empty on a backend without them.</summary>
    public IReadOnlyList<Kassenabschluss> Closings { get; init; } = [];

    /// <summary>The stored day closings, oldest first.</summary>
    public IReadOnlyList<Tagesabschluss> DayClosings { get; init; } = [];

    /// <summary>All booked money: the sum of the waiters' totals.</summary>
    public decimal Revenue { get; init; }

    public required List<(string Kellner, decimal Geld)> PerWaiter { get; init; }

    public required List<(string Station, decimal Umsatz)> PerStation { get; init; }

    /// <summary>Items sold per article name, all stations together, most first.</summary>
    public required List<(string Artikel, long Menge)> PerArticle { get; init; }

    /// <summary>The recap's figures: per station and article.</summary>
    public required List<Item> Recap { get; init; }

    public required List<(string Name, int Bestellungen, decimal Summe)> OpenTabs { get; init; }

    public decimal OpenTabsSum { get; init; }

    public required List<(string Station, long Menge)> Vouchers { get; init; }

    /// <summary>Orders per quarter hour from the first to the last, empty quarters included.</summary>
    public required List<(DateTime Von, int Bestellungen)> OrdersPerQuarter { get; init; }

    /// <summary>Orders whose stored time could not be read; they are missing from the quarters.</summary>
    public int OrdersWithoutTime { get; init; }

    public int Orders { get; init; }

    public int Lines { get; init; }

    /// <summary>A line's amount as receipts show it: price times count, to the cent; a voucher line is 0.</summary>
    public static decimal Amount(Bill line) =>
        line.itemGutschein ? 0m : Math.Round((decimal)line.itemPreis * line.itemAnzahl, 2, MidpointRounding.AwayFromZero);

    public static decimal Money(float geld) => Math.Round((decimal)geld, 2, MidpointRounding.AwayFromZero);
}

/// <summary>Collects the overview's figures from the waiters, the open tab entries and then the order lines, page by page.</summary>
public sealed class OverviewTotals(DaySelection? day = null)
{
    private readonly DaySelection? _day = day;

    /// <summary>The stored closings the figures are handed with, for the export.</summary>
    public IReadOnlyList<Kassenabschluss> Closings { get; set; } = [];

    public IReadOnlyList<Tagesabschluss> DayClosings { get; set; } = [];

    private readonly Dictionary<string, decimal> _waiters = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _openTabOrders = new();
    private readonly Dictionary<string, (HashSet<uint> Orders, decimal Sum)> _tabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, decimal> _stations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _articleIndex = new(StringComparer.Ordinal);
    private readonly List<(string Name, long Menge)> _articles = new();
    private readonly Dictionary<string, long> _vouchers = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, DateTime?> _orderTimes = new();
    private readonly RecapTotals _recap = new();
    private int _lines;

    public void AddKellner(kellner row) => _waiters[row.name] = OverviewFigures.Money(row.geld);

    public void AddOpenTab(AufgeschriebenFull entry)
    {
        if (entry.bezahlt)
        {
            return;
        }

        _openTabOrders[entry.orderId] = entry.name;
        if (!_tabs.ContainsKey(entry.name))
        {
            _tabs[entry.name] = (new HashSet<uint>(), 0m);
        }
    }

    public void AddLine(Bill line)
    {
        if (_day != null && !_day.Holds(line))
        {
            return;
        }

        _lines++;
        _recap.Add(line);
        decimal amount = OverviewFigures.Amount(line);
        if (line.orderID <= int.MaxValue && _openTabOrders.TryGetValue((int)line.orderID, out var tab))
        {
            var (orders, sum) = _tabs[tab];
            orders.Add(line.orderID);
            _tabs[tab] = (orders, sum + amount);
        }
        else
        {
            _stations[line.itemStation] = _stations.GetValueOrDefault(line.itemStation) + amount;
        }

        // A day's money per waiter is what its closings hold: the waiter's paid orders, as the closing counts them.
        _waiters[line.kellner] = _waiters.GetValueOrDefault(line.kellner)
            + (_day != null && !_day.IsTabOrder(line) ? TillMoney.Amount(line.itemPreis, line.itemAnzahl, line.itemGutschein) : 0m);
        if (_articleIndex.TryGetValue(line.itemName, out int at))
        {
            _articles[at] = (_articles[at].Name, _articles[at].Menge + line.itemAnzahl);
        }
        else
        {
            _articleIndex[line.itemName] = _articles.Count;
            _articles.Add((line.itemName, line.itemAnzahl));
        }

        if (line.itemGutschein)
        {
            _vouchers[line.itemStation] = _vouchers.GetValueOrDefault(line.itemStation) + line.itemAnzahl;
        }

        if (!_orderTimes.ContainsKey(line.orderID))
        {
            _orderTimes[line.orderID] = DateTime.TryParseExact(line.aufgenommen, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture,
                DateTimeStyles.None, out var at2) ? at2 : null;
        }
    }

    public OverviewFigures Finish(CultureInfo culture)
    {
        var order = StringComparer.Create(culture, ignoreCase: false);
        var quarters = new List<(DateTime, int)>();
        var times = _orderTimes.Values.Where(t => t != null).Select(t => t!.Value).ToList();
        if (times.Count > 0)
        {
            static DateTime Floor(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, t.Minute / OverviewFigures.BucketMinutes * OverviewFigures.BucketMinutes, 0);
            var counts = times.GroupBy(Floor).ToDictionary(g => g.Key, g => g.Count());
            for (var q = Floor(times.Min()); q <= Floor(times.Max()); q = q.AddMinutes(OverviewFigures.BucketMinutes))
            {
                quarters.Add((q, counts.GetValueOrDefault(q)));
            }
        }

        // A past day has no open tab: what is still open falls on the open day.
        var tabs = _tabs.Where(t => _day == null || t.Value.Orders.Count > 0)
            .OrderBy(t => t.Key, order).Select(t => (t.Key, t.Value.Orders.Count, t.Value.Sum)).ToList();
        var perWaiter = _waiters.OrderBy(w => w.Key, order).Select(w => (w.Key, w.Value)).ToList();
        if (_day != null)
        {
            perWaiter.AddRange(_day.Desks.OrderBy(d => d.Key, order).Select(d => (OverviewFigures.DeskPrefix + d.Key, d.Value.Money)));
        }

        return new OverviewFigures
        {
            Day = _day?.Day,
            Closings = Closings,
            DayClosings = DayClosings,
            Revenue = perWaiter.Sum(w => w.Item2),
            PerWaiter = perWaiter,
            PerStation = _stations.OrderBy(s => s.Key, order).Select(s => (s.Key, s.Value)).ToList(),
            PerArticle = _articles.OrderByDescending(a => a.Menge).ToList(),
            Recap = _recap.ToItems(culture),
            OpenTabs = tabs,
            OpenTabsSum = tabs.Sum(t => t.Sum),
            Vouchers = _vouchers.OrderBy(v => v.Key, order).Select(v => (v.Key, v.Value)).ToList(),
            OrdersPerQuarter = quarters,
            OrdersWithoutTime = _orderTimes.Count - times.Count,
            Orders = _orderTimes.Count,
            Lines = _lines,
        };
    }
}
