using System.Globalization;
using Servanto.core;

namespace Servanto.reports;

/// <summary>
/// The recap's sums, filled page by page as the order lines arrive: per station, per article name,
/// the quantity. Names and stations are told apart exactly, as stored.
/// </summary>
public sealed class RecapTotals
{
    // Insertion order of articles within a station is kept, so that equal totals print in the order
    // in which the articles first appeared.
    private readonly Dictionary<string, (Dictionary<string, int> Index, List<(string Name, uint Anzahl)> Articles)> _stations =
        new(StringComparer.Ordinal);

    public void Add(Bill line)
    {
        if (!_stations.TryGetValue(line.itemStation, out var station))
        {
            station = (new Dictionary<string, int>(StringComparer.Ordinal), new List<(string, uint)>());
            _stations.Add(line.itemStation, station);
        }

        if (station.Index.TryGetValue(line.itemName, out int at))
        {
            var (name, anzahl) = station.Articles[at];
            station.Articles[at] = (name, anzahl + line.itemAnzahl);
        }
        else
        {
            station.Index.Add(line.itemName, station.Articles.Count);
            station.Articles.Add((line.itemName, line.itemAnzahl));
        }
    }

    /// <summary>The print list: stations as the culture sorts them, within each the articles by falling quantity.</summary>
    public List<Item> ToItems(CultureInfo culture)
    {
        var list = new List<Item>();
        foreach (var (station, data) in _stations.OrderBy(s => s.Key, StringComparer.Create(culture, ignoreCase: false)))
        {
            // OrderByDescending is a stable sort: ties keep their first appearance.
            foreach (var (name, anzahl) in data.Articles.OrderByDescending(a => a.Anzahl))
            {
                list.Add(new Item { station = station, name = name, anzahl = anzahl });
            }
        }

        return list;
    }
}

/// <summary>The settlement's four maps, filled from the waiters' totals and then from the order lines page by page.</summary>
public sealed class SettlementTotals
{
    public Dictionary<string, HashSet<string>> WaiterData { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> WaiterTotals { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Dictionary<string, uint>> WaiterVouchers { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, uint> VoucherData { get; } = new(StringComparer.Ordinal);

    public void AddKellner(kellner row) => WaiterTotals[row.name] = row.geld;

    public void AddLine(Bill line)
    {
        string w = line.kellner;
        string s = line.itemStation;
        if (!WaiterData.TryGetValue(w, out var stations))
        {
            stations = new HashSet<string>(StringComparer.Ordinal);
            WaiterData.Add(w, stations);
            WaiterTotals.TryAdd(w, 0);
            WaiterVouchers.Add(w, new Dictionary<string, uint>(StringComparer.Ordinal));
        }

        stations.Add(s);
        if (line.itemGutschein)
        {
            VoucherData[s] = VoucherData.GetValueOrDefault(s) + line.itemAnzahl;
            var mine = WaiterVouchers[w];
            mine[s] = mine.GetValueOrDefault(s) + line.itemAnzahl;
        }
    }
}
