using System.Globalization;
using Servanto.closing;
using Servanto.core;

namespace Servanto.reports;

/// <summary>
/// One day of the event as the day closings divide it: day 1 up to the first day closing, and so
/// on; the last day is the one still open, since the newest day closing.
/// </summary>
/// <param name="TagId">The day closing that ended it; null for the open day.</param>
/// <param name="From">The end of the day before; null for the first day.</param>
/// <param name="To">When its day closing was stored; null for the open day.</param>
public sealed record EventDay(int Number, int? TagId, DateTime? From, DateTime? To)
{
    public bool Open => TagId == null;

    /// <summary>"Tag 2 (05.07. 18:00 – 06.07. 02:10)", "Tag 3 (seit 06.07. 02:10, offen)".</summary>
    public string Caption
    {
        get
        {
            const string stamp = "dd.MM. HH:mm";
            string n = "Tag " + Number.ToString(CultureInfo.InvariantCulture);
            if (Open)
            {
                return From is { } since ? n + " (seit " + since.ToString(stamp, CultureInfo.InvariantCulture) + ", offen)" : n + " (offen)";
            }

            return n + " (" + (From is { } from ? from.ToString(stamp, CultureInfo.InvariantCulture) : "Beginn") + " – "
                + To!.Value.ToString(stamp, CultureInfo.InvariantCulture) + ")";
        }
    }

    /// <summary>The days from the stored day closings, oldest first, and the open day after them.</summary>
    public static List<EventDay> Of(IEnumerable<Tagesabschluss> closings)
    {
        var days = new List<EventDay>();
        DateTime? from = null;
        foreach (var day in closings.OrderBy(d => d.id))
        {
            var to = Time(day.zeit);
            days.Add(new EventDay(days.Count + 1, day.id, from, to));
            from = to;
        }

        days.Add(new EventDay(days.Count + 1, null, from, null));
        return days;
    }

    internal static DateTime? Time(string stored) =>
        DateTimeOffset.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time) ? time.LocalDateTime : null;
}

/// <summary>
/// Which order lines and settled tab bills belong to one day: the money of a day is what its till
/// closings hold, so a line falls on the day of the closing that holds it (a tab order's lines on
/// the day of the closing that holds its settled entry), and what no closed day holds yet falls on
/// the open day. Every line thus falls on exactly one day, whenever it was stored.
/// </summary>
public sealed class DaySelection
{
    private readonly HashSet<int> _closings;
    private readonly Dictionary<int, ClosingTabEntry> _tabOrders = new();
    private readonly Dictionary<string, (decimal Money, int Orders)> _desks = new(StringComparer.Ordinal);

    public DaySelection(EventDay day, IEnumerable<Kassenabschluss> closings, IEnumerable<ClosingTabEntry> entries)
    {
        Day = day;
        // The open day takes what no day closing holds yet.
        _closings = closings.Where(c => c.tag == day.TagId).Select(c => c.id).ToHashSet();
        var settled = new Dictionary<string, HashSet<int>>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            // An order named by a settled entry goes by that entry; by an open one otherwise.
            if (!_tabOrders.TryGetValue(entry.orderId, out var known) || (entry.bezahlt && !known.bezahlt))
            {
                _tabOrders[entry.orderId] = entry;
            }

            if (entry.bezahlt && Holds(entry.abschluss ?? 0))
            {
                var (money, _) = _desks.GetValueOrDefault(entry.geraet);
                _desks[entry.geraet] = (money + Math.Round(entry.summe ?? 0m, 2, MidpointRounding.AwayFromZero), 0);
                (settled.TryGetValue(entry.geraet, out var orders) ? orders : settled[entry.geraet] = new HashSet<int>()).Add(entry.orderId);
            }
        }

        foreach (var (desk, orders) in settled)
        {
            _desks[desk] = (_desks[desk].Money, orders.Count);
        }
    }

    public EventDay Day { get; }

    /// <summary>The tab bills the day's desks settled: per settling device, its money and number of tab orders.</summary>
    public IReadOnlyDictionary<string, (decimal Money, int Orders)> Desks => _desks;

    /// <summary>Whether the line belongs to the day.</summary>
    public bool Holds(Bill line) =>
        !IsTabOrder(line) ? Holds(line.abschluss)
            // A tab order whose entry has not landed yet is open, as an unpaid one is.
            : Holds(line.orderID <= int.MaxValue && _tabOrders.TryGetValue((int)line.orderID, out var entry) && entry.bezahlt ? entry.abschluss ?? 0 : 0);

    /// <summary>A tab order's money is its desk's, never its waiter's.</summary>
    public bool IsTabOrder(Bill line) => (line.orderID <= int.MaxValue && _tabOrders.ContainsKey((int)line.orderID)) || TillMoney.IsTabTable(line.tisch);

    /// <summary>A closing's id (0 for none) belongs to the day.</summary>
    private bool Holds(int closing) => closing == 0 ? Day.Open : _closings.Contains(closing);
}
