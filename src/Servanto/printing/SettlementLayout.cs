using System.Globalization;
using Servanto.Printer;

namespace Servanto.printing;

/// <summary>
/// The settlement ("ABRECHNUNG"): per waiter the booked money and the voucher quantities per
/// station, then the voucher totals of all stations.
/// </summary>
public static class SettlementLayout
{
    public const string Rule = "--------------------------------";

    public static List<PrintCall> Build(
        IReadOnlyDictionary<string, HashSet<string>> waiterData,
        IReadOnlyDictionary<string, float> waiterTotals,
        IReadOnlyDictionary<string, Dictionary<string, uint>> waiterVouchers,
        IReadOnlyDictionary<string, uint> voucherData,
        DateTime now,
        CultureInfo culture)
    {
        var order = StringComparer.Create(culture, ignoreCase: false);
        var doc = new PrintDocument();
        doc.Align(Alignment.Center).Format(TextFormat.HeaderBold).Line("ABRECHNUNG", FeedKind.Default);
        doc.Format(TextFormat.Default).Line("Stand: " + now.ToString("dd.MM.yyyy HH:mm", CultureInfo.InvariantCulture), FeedKind.Default);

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
                .Line("SUMME: " + waiterTotals[waiter].ToString("F2", culture) + " EUR", FeedKind.Short)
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
}
