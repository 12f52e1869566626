using System.Globalization;
using Servanto.Printer;

namespace Servanto.printing;

/// <summary>
/// The settlement ("ABRECHNUNG"): per waiter the booked money and the voucher quantities per
/// station, then the voucher totals of all stations. Where the backend keeps till closings, each
/// waiter's block also says the money since their last closing, and each desk that settled tabs
/// gets a block of its own with that figure.
/// </summary>
public static class SettlementLayout
{
    /// <summary>The money no till closing holds yet: per waiter, and per desk (the settling device) with the number of tab orders it settled.</summary>
    /// <param name="Waiters">Null where the waiters' blocks say nothing beside their total (a past day's settlement).</param>
    /// <param name="Label">What a desk's money is called: the money since its last closing, or a past day's total.</param>
    public sealed record SinceClosing(IReadOnlyDictionary<string, decimal>? Waiters, IReadOnlyList<(string Desk, decimal Money, int Orders)> Desks,
        string Label = SinceLabel);

    public const string SinceLabel = "SEIT ABSCHLUSS";

    public const string Rule = "--------------------------------";

    public static List<PrintCall> Build(
        IReadOnlyDictionary<string, HashSet<string>> waiterData,
        IReadOnlyDictionary<string, float> waiterTotals,
        IReadOnlyDictionary<string, Dictionary<string, uint>> waiterVouchers,
        IReadOnlyDictionary<string, uint> voucherData,
        DateTime now,
        CultureInfo culture,
        SinceClosing? since = null,
        string? period = null)
    {
        var order = StringComparer.Create(culture, ignoreCase: false);
        var doc = new PrintDocument();
        doc.Align(Alignment.Center).Format(TextFormat.HeaderBold).Line("ABRECHNUNG", FeedKind.Default);
        doc.Format(TextFormat.Default).Line("Stand: " + now.ToString("dd.MM.yyyy HH:mm", CultureInfo.InvariantCulture), period == null ? FeedKind.Default : FeedKind.Short);
        if (period != null)
        {
            // A day's settlement: its SUMME is the money the day's closings hold.
            doc.Line(RechnungDrucker.CleanText(period), FeedKind.Default);
        }

        foreach (var waiter in waiterTotals.Keys.OrderBy(k => k, order))
        {
            doc.Feed(FeedKind.Short).Align(Alignment.Center).Format(TextFormat.Width)
                .Line(RechnungDrucker.CleanText("KELLNER: " + waiter.ToUpper(culture)), FeedKind.Short);
            doc.Align(Alignment.Left).Format(TextFormat.Small);

            // A waiter with a booked total and no order line has no stations: the block is the total alone.
            var stations = waiterData.TryGetValue(waiter, out var s) ? s : [];
            var vouchers = waiterVouchers.TryGetValue(waiter, out var v) ? v : [];
            foreach (var station in stations.OrderBy(k => k, order))
            {
                if (!vouchers.TryGetValue(station, out var quantity))
                {
                    continue;
                }

                doc.Line(RechnungDrucker.CleanText(">> " + station), FeedKind.Short);
                doc.Line(RechnungDrucker.CleanText(string.Format(CultureInfo.InvariantCulture, "  Gutscheine: {0} Stk.", quantity)), FeedKind.Short);
            }

            doc.Align(Alignment.Right).Format(TextFormat.Default)
                .Line("SUMME: " + waiterTotals[waiter].ToString("F2", culture) + " EUR", FeedKind.Short);
            if (since?.Waiters != null)
            {
                doc.Line(SinceLine(SinceLabel, since.Waiters.GetValueOrDefault(waiter), culture), FeedKind.Short);
            }
            doc.Line(Rule, FeedKind.Short);
        }

        foreach (var (desk, money, orders) in since?.Desks.OrderBy(d => d.Desk, order) ?? Enumerable.Empty<(string, decimal, int)>())
        {
            doc.Feed(FeedKind.Short).Align(Alignment.Center).Format(TextFormat.Width)
                .Line(RechnungDrucker.CleanText("DECKEL: " + desk.ToUpper(culture)), FeedKind.Short);
            doc.Align(Alignment.Left).Format(TextFormat.Small)
                .Line(string.Format(CultureInfo.InvariantCulture, "  Deckel-Bestellungen: {0}", orders), FeedKind.Short);
            doc.Align(Alignment.Right).Format(TextFormat.Default)
                .Line(SinceLine(since!.Label, money, culture), FeedKind.Short)
                .Line(Rule, FeedKind.Short);
        }

        if (voucherData.Count > 0)
        {
            doc.Feed(FeedKind.Default).Align(Alignment.Center).Format(TextFormat.Width).Line("ALLE GUTSCHEINE", FeedKind.Short)
                .Format(TextFormat.Small).Align(Alignment.Left);
            foreach (var station in voucherData.Keys.OrderBy(k => k, order))
            {
                doc.Line(RechnungDrucker.CleanText(string.Format(CultureInfo.InvariantCulture, "{0}: {1} Stk.", station.PadRight(15), voucherData[station])),
                    FeedKind.Short);
            }
        }

        doc.Feed(FeedKind.Long).Feed(FeedKind.Short).Feed(FeedKind.Short).Cut();
        return doc.Calls;
    }

    private static string SinceLine(string label, decimal money, CultureInfo culture) => label + ": " + money.ToString("F2", culture) + " EUR";
}
