using System.Globalization;
using Servanto.core;
using Servanto.Printer;

namespace Servanto.printing;

/// <summary>What closes every receipt after the event's web line.</summary>
/// <param name="Logo">the logo as PNG bytes; null prints an empty picture, which the printer leaves out</param>
/// <param name="VendorWeb">the vendor's web address line</param>
/// <param name="VendorMail">the vendor's e-mail line</param>
public sealed record ReceiptFooter(byte[]? Logo, string VendorWeb, string VendorMail);

/// <summary>
/// The receipt of an order ("Bon"): the event's header, the table, waiter and order number of the
/// first line, one pair of rows per order line, the total, and the footer.
/// </summary>
public static class ReceiptLayout
{
    public const string ShortRule = "----------------";
    public const string Rule = "--------------------------------";
    public const string CopyMark = "KOPIE";

    /// <param name="lines">the order lines in print order; the header is taken from the first alone</param>
    /// <param name="fest">the event's header texts; none leaves the header and address blocks out</param>
    /// <param name="now">the time shown when the first line carries none</param>
    /// <param name="station">the station whose printer prints it; empty leaves the line out</param>
    /// <param name="copyAt">for a reprint, when it is printed: the receipt then carries the copy mark</param>
    /// <returns>The receipt's calls; none for no lines, as a receipt without an order has no header to show.</returns>
    public static List<PrintCall> Build(IReadOnlyList<Bill> lines, FestInfo? fest, ReceiptFooter footer, DateTime now, CultureInfo culture,
        string station = "", DateTime? copyAt = null)
    {
        var doc = new PrintDocument();
        if (lines.Count == 0)
        {
            return doc.Calls;
        }

        var first = lines[0];
        if (copyAt is { } reprinted)
        {
            // First on the paper and in the largest type: a kitchen that takes a reprint for a new
            // order cooks it twice.
            doc.Align(Alignment.Center).Format(TextFormat.HeaderBold).Line(CopyMark, FeedKind.Short)
                .Format(TextFormat.Default).Line("Nachdruck: " + reprinted.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture), FeedKind.Short)
                .Line(ShortRule, FeedKind.Short);
        }

        doc.Align(Alignment.Center).Format(TextFormat.HeaderBold);
        if (!string.IsNullOrEmpty(fest?.festName))
        {
            doc.Line(RechnungDrucker.CleanText(fest.festName), FeedKind.Short);
            if (!string.IsNullOrEmpty(fest.festNameZusatz))
            {
                doc.Line(RechnungDrucker.CleanText(fest.festNameZusatz), FeedKind.Short);
            }

            if (!string.IsNullOrEmpty(fest.festNameZusatz2))
            {
                doc.Line(RechnungDrucker.CleanText(fest.festNameZusatz2), FeedKind.Short);
            }

            doc.Line(ShortRule, FeedKind.Short);
        }

        doc.Align(Alignment.Left).Format(TextFormat.Default);
        if (!string.IsNullOrEmpty(fest?.adresszeile1))
        {
            doc.Line(RechnungDrucker.CleanText(fest.adresszeile1), FeedKind.Short);
            if (!string.IsNullOrEmpty(fest.adresszeile2))
            {
                doc.Line(RechnungDrucker.CleanText(fest.adresszeile2), FeedKind.Short);
            }
        }

        doc.Line("Datum : " + OrderTime(first.aufgenommen, now, culture), FeedKind.Default);
        doc.Align(Alignment.Center).Format(TextFormat.Width).Line(RechnungDrucker.CleanText("Tisch: " + first.tisch), FeedKind.Default);
        doc.Align(Alignment.Left).Format(TextFormat.Small)
            .Line(RechnungDrucker.CleanText("Kellner: " + first.kellner), FeedKind.Short)
            .Line("Bestellnr.: " + first.orderID.ToString(CultureInfo.InvariantCulture), FeedKind.Default);

        doc.Align(Alignment.Center).Format(TextFormat.Width).Line(copyAt == null ? "Bon" : "Bon - " + CopyMark, FeedKind.Short)
            .Format(TextFormat.Default);
        if (station.Length > 0)
        {
            // Two printers on one counter: each ticket says whose it is. Normal width, so that a
            // long station name stays on one line.
            doc.Line(RechnungDrucker.CleanText("Station: " + station), FeedKind.Short);
        }

        doc.Line(Rule, FeedKind.Short)
            .Align(Alignment.Left).Line("Menge", FeedKind.Short)
            .Align(Alignment.Right).Line("Euro", FeedKind.Default);

        float total = 0;
        foreach (var line in lines)
        {
            var text = line.itemAnzahl.ToString(CultureInfo.InvariantCulture) + " x " + line.itemName;
            if (!string.IsNullOrEmpty(line.itemZusatz))
            {
                text += " - " + line.itemZusatz;
            }

            if (line.itemGutschein)
            {
                text += " (GUTSCHEIN)";
            }

            float amount = line.itemGutschein ? 0f : line.itemPreis * line.itemAnzahl;
            total += amount;
            doc.Align(Alignment.Left).Line(RechnungDrucker.CleanText(text), FeedKind.Short)
                .Align(Alignment.Right).Line(amount.ToString("F2", culture), FeedKind.Default);
        }

        doc.Align(Alignment.Center).Line(Rule, FeedKind.Default)
            .Align(Alignment.Left).Format(TextFormat.Width).Line("Summe", FeedKind.Short)
            .Align(Alignment.Right).Line("Euro  " + total.ToString("F2", culture), FeedKind.Long);

        doc.Align(Alignment.Center).Format(TextFormat.Small);
        if (!string.IsNullOrEmpty(fest?.homepage))
        {
            doc.Line(RechnungDrucker.CleanText(fest.homepage), FeedKind.Short);
        }

        doc.Format(TextFormat.SmallBold).Line("Servanto", FeedKind.Short)
            .Align(Alignment.Center).Image(footer.Logo ?? [], ImageType.Rgba, InkDensity.Dark).Feed(FeedKind.Short)
            .Format(TextFormat.Small).Line(footer.VendorWeb, FeedKind.Short).Line(footer.VendorMail, FeedKind.Short)
            .Feed(FeedKind.Short).Feed(FeedKind.Short).Cut();
        return doc.Calls;
    }

    /// <summary>The stored order time as receipts show it; a text that is no time is printed as stored.</summary>
    private static string OrderTime(string? aufgenommen, DateTime now, CultureInfo culture)
    {
        if (string.IsNullOrEmpty(aufgenommen))
        {
            return now.ToString(culture);
        }

        return DateTime.TryParse(aufgenommen, culture, DateTimeStyles.None, out var time)
            ? time.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture)
            : aufgenommen;
    }
}
