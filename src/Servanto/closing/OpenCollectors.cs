using Servanto.core;

namespace Servanto.closing;

/// <summary>Whose money a closing counts: a waiter's paid orders, or a desk's settled tab bills.</summary>
public enum CollectorKind
{
    Kellner,
    Deckel,
}

/// <summary>A collector with money no closing holds yet, as the closing screen shows it.</summary>
/// <param name="Since">The end of their last closing; empty before their first.</param>
public sealed record OpenCollector(string Name, CollectorKind Kind, decimal Booked, int Orders, int Vouchers, int Bills, string Since)
{
    /// <summary>The collector's kind as the backend stores it.</summary>
    public string Art => Kind == CollectorKind.Kellner ? "kellner" : "deckel";
}

/// <summary>The open money per collector, computed from the stored lines by the rules of <see cref="TillMoney"/>.</summary>
public static class OpenCollectors
{
    /// <param name="openLines">Order lines no closing holds.</param>
    /// <param name="entries">Every tab entry: the ones naming an order make it a tab order; the settled open ones are the desks' money.</param>
    /// <param name="closings">The stored closings, for when each collector's last one ended.</param>
    public static List<OpenCollector> Compute(IEnumerable<ClosingLine> openLines, IReadOnlyCollection<ClosingTabEntry> entries, IEnumerable<Kassenabschluss> closings)
    {
        var tabOrders = entries.Select(e => e.orderId).ToHashSet();
        var last = closings.GroupBy(c => (c.name, c.art)).ToDictionary(g => g.Key, g => g.Select(c => c.zeit).Max(StringComparer.Ordinal) ?? "");
        var result = new List<OpenCollector>();

        foreach (var waiter in openLines.Where(l => !tabOrders.Contains(l.orderID) && !TillMoney.IsTabTable(l.tisch)).GroupBy(l => l.kellner))
        {
            var booked = waiter.Sum(l => TillMoney.Amount(l.itemPreis, l.itemAnzahl, l.itemGutschein));
            result.Add(new OpenCollector(waiter.Key, CollectorKind.Kellner, booked, waiter.Select(l => l.orderID).Distinct().Count(),
                waiter.Where(l => l.itemGutschein).Sum(l => l.itemAnzahl), 0, last.GetValueOrDefault((waiter.Key, "kellner"), "")));
        }

        foreach (var desk in entries.Where(e => e.bezahlt && e.abschluss is null).GroupBy(e => e.geraet))
        {
            result.Add(new OpenCollector(desk.Key, CollectorKind.Deckel, desk.Sum(e => Math.Round(e.summe ?? 0m, 2)),
                desk.Select(e => e.orderId).Distinct().Count(), 0, desk.Count(), last.GetValueOrDefault((desk.Key, "deckel"), "")));
        }

        return result.OrderBy(c => c.Kind).ThenBy(c => c.Name, StringComparer.CurrentCulture).ToList();
    }
}
