using System.Globalization;
using Servanto.Printer;

namespace Servanto.printing;

/// <summary>A till closing's figures as the receipt prints them, independent of where they were read.</summary>
/// <param name="Name">The waiter, or the device of a desk.</param>
/// <param name="Desk">A desk's closing (tab bills) rather than a waiter's.</param>
/// <param name="From">The end of the collector's previous closing; null for their first.</param>
public sealed record ClosingReceipt(int Id, string Name, bool Desk, DateTime? From, DateTime To, int Orders, int Vouchers,
    decimal Booked, decimal Counted, decimal Difference, string Device);

/// <summary>A day closing's figures, with each closing of the day.</summary>
/// <param name="TabsSettled">The desks' money: the tab bills settled that day.</param>
/// <param name="Stations">The takings per station of the lines the day's closings hold.</param>
/// <param name="Articles">The quantities per article of those lines, most first.</param>
public sealed record DayReceipt(int Id, DateTime? From, DateTime To, decimal Booked, decimal Counted, decimal Difference,
    int Vouchers, decimal TabsOpen, IReadOnlyList<ClosingReceipt> Closings, string Device)
{
    public decimal TabsSettled { get; init; }

    public IReadOnlyList<(string Station, decimal Money)> Stations { get; init; } = [];

    public IReadOnlyList<(string Article, long Quantity)> Articles { get; init; } = [];
}

/// <summary>
/// The closing receipts: a collector's "KASSENABSCHLUSS" with period, orders, booked, counted,
/// difference and a line to sign, and the "TAGESABSCHLUSS" with every closing of the day and the
/// sum of their differences.
/// </summary>
public static class ClosingReceiptLayout
{
    public const string Rule = "--------------------------------";

    /// <summary>Characters on a line of the normal font.</summary>
    private const int ReceiptWidth = 32;

    private const string Stamp = "dd.MM.yyyy HH:mm";

    public static List<PrintCall> Build(ClosingReceipt closing, CultureInfo culture)
    {
        var doc = new PrintDocument();
        doc.Align(Alignment.Center).Format(TextFormat.HeaderBold).Line("KASSENABSCHLUSS", FeedKind.Default);
        doc.Format(TextFormat.Default).Line("Nr. " + closing.Id.ToString(CultureInfo.InvariantCulture), FeedKind.Short);
        doc.Format(TextFormat.Width)
            .Line((closing.Desk ? "DECKEL: " : "KELLNER: ") + RechnungDrucker.CleanText(closing.Name).ToUpper(culture), FeedKind.Short);
        doc.Align(Alignment.Left).Format(TextFormat.Default)
            .Line("Von: " + (closing.From is { } from ? from.ToString(Stamp, CultureInfo.InvariantCulture) : "Beginn"), FeedKind.Short)
            .Line("Bis: " + closing.To.ToString(Stamp, CultureInfo.InvariantCulture), FeedKind.Short)
            .Line(Rule, FeedKind.Short)
            .Line(Row(closing.Desk ? "Deckel-Bestellungen" : "Bestellungen", closing.Orders.ToString(CultureInfo.InvariantCulture)), FeedKind.Short);
        if (!closing.Desk)
        {
            doc.Line(Row("Gutscheine", closing.Vouchers.ToString(CultureInfo.InvariantCulture) + " Stk."), FeedKind.Short);
        }
        doc.Line(Row("Gebucht", Money(closing.Booked, culture)), FeedKind.Short)
            .Line(Row("Gezählt", Money(closing.Counted, culture)), FeedKind.Short)
            .Line(Rule, FeedKind.Short);
        Difference(doc, closing.Difference, culture);
        Signature(doc);
        return doc.Calls;
    }

    public static List<PrintCall> Build(DayReceipt day, CultureInfo culture)
    {
        var doc = new PrintDocument();
        doc.Align(Alignment.Center).Format(TextFormat.HeaderBold).Line("TAGESABSCHLUSS", FeedKind.Default);
        doc.Format(TextFormat.Default).Line("Nr. " + day.Id.ToString(CultureInfo.InvariantCulture), FeedKind.Short);
        doc.Align(Alignment.Left)
            .Line("Von: " + (day.From is { } from ? from.ToString(Stamp, CultureInfo.InvariantCulture) : "Beginn"), FeedKind.Short)
            .Line("Bis: " + day.To.ToString(Stamp, CultureInfo.InvariantCulture), FeedKind.Short)
            .Line(Rule, FeedKind.Short);
        foreach (var closing in day.Closings)
        {
            // The name cut so that the time stays on its line.
            doc.Line(Fit((closing.Desk ? "Deckel " : "") + closing.Name, ReceiptWidth - 6) + " " + closing.To.ToString("HH:mm", CultureInfo.InvariantCulture), FeedKind.Short)
                .Line(Row("  gebucht", Money(closing.Booked, culture)), FeedKind.Short)
                .Line(Row("  gezählt", Money(closing.Counted, culture)), FeedKind.Short)
                .Line(Row("  Differenz", Signed(closing.Difference, culture)), FeedKind.Short);
        }
        doc.Line(Rule, FeedKind.Short);
        if (day.Stations.Count > 0)
        {
            doc.Line("Umsatz je Station", FeedKind.Short);
            foreach (var (station, money) in day.Stations)
            {
                doc.Line(Row("  " + Fit(station, 16), Money(money, culture)), FeedKind.Short);
            }
            doc.Line(Rule, FeedKind.Short);
        }
        if (day.Articles.Count > 0)
        {
            doc.Line("Artikel", FeedKind.Short);
            foreach (var (article, quantity) in day.Articles)
            {
                doc.Line(Row("  " + Fit(article, 22), quantity.ToString(CultureInfo.InvariantCulture) + " Stk."), FeedKind.Short);
            }
            doc.Line(Rule, FeedKind.Short);
        }
        doc.Line(Row("Abschlüsse", day.Closings.Count.ToString(CultureInfo.InvariantCulture)), FeedKind.Short)
            .Line(Row("Gutscheine", day.Vouchers.ToString(CultureInfo.InvariantCulture) + " Stk."), FeedKind.Short)
            .Line(Row("Deckel bezahlt", Money(day.TabsSettled, culture)), FeedKind.Short)
            .Line(Row("Deckel offen", Money(day.TabsOpen, culture)), FeedKind.Short)
            .Line(Row("Gebucht", Money(day.Booked, culture)), FeedKind.Short)
            .Line(Row("Gezählt", Money(day.Counted, culture)), FeedKind.Short)
            .Line(Rule, FeedKind.Short);
        Difference(doc, day.Difference, culture);
        Signature(doc);
        return doc.Calls;
    }

    /// <summary>The difference large on a line of its own, where the organiser looks first; double width holds 16 characters.</summary>
    private static void Difference(PrintDocument doc, decimal difference, CultureInfo culture) =>
        doc.Line("Differenz", FeedKind.Short)
            .Align(Alignment.Right).Format(TextFormat.Width).Line(Signed(difference, culture), FeedKind.Long)
            .Align(Alignment.Left).Format(TextFormat.Default);

    private static void Signature(PrintDocument doc) =>
        doc.Feed(FeedKind.Long).Line("Unterschrift:", FeedKind.Long).Line("________________________________", FeedKind.Short)
            .Feed(FeedKind.Long).Feed(FeedKind.Short).Cut();

    private static string Money(decimal amount, CultureInfo culture) => amount.ToString("F2", culture) + " EUR";

    /// <summary>A shortfall with its minus, a surplus with its plus: the sign is what the organiser reads first.</summary>
    private static string Signed(decimal amount, CultureInfo culture) => (amount > 0 ? "+" : "") + Money(amount, culture);

    /// <summary>A name cut to <paramref name="width"/> characters once its German letters are spelt out, so its value fits beside it.</summary>
    private static string Fit(string name, int width)
    {
        var clean = RechnungDrucker.CleanText(name);
        return clean.Length <= width ? clean : clean[..(width - 1)].TrimEnd() + ".";
    }

    /// <summary>Label left, value right on one line of the receipt's width.</summary>
    private static string Row(string label, string value, int width = ReceiptWidth)
    {
        // Padded after spelling out the German letters, which makes the label longer.
        label = RechnungDrucker.CleanText(label);
        return label + new string(' ', Math.Max(1, width - label.Length - value.Length)) + value;
    }
}
