using System.Globalization;
using Servanto.core;
using Servanto.Printer;

namespace Servanto.printing;

/// <summary>The recap ("Zusammenfassung"): every station with the quantity of each article sold there.</summary>
public static class RecapLayout
{
    /// <param name="entries">One per station and article, in print order (<c>station</c>, <c>name</c>, <c>anzahl</c>).</param>
    /// <param name="period">The day the recap is of ("Tag 2 (…)"); null for the whole event.</param>
    public static List<PrintCall> Build(IEnumerable<Item> entries, string? festName, DateTime now, string? period = null)
    {
        var doc = new PrintDocument();
        doc.Align(Alignment.Center).Format(TextFormat.HeaderBold).Line("Zusammenfassung", FeedKind.Default);
        if (!string.IsNullOrEmpty(festName))
        {
            doc.Line(RechnungDrucker.CleanText(festName), FeedKind.Short);
        }

        doc.Format(TextFormat.Default).Line("Stand: " + now.ToString("dd.MM.yyyy HH:mm", CultureInfo.InvariantCulture), period == null ? FeedKind.Default : FeedKind.Short);
        if (period != null)
        {
            doc.Line(RechnungDrucker.CleanText(period), FeedKind.Default);
        }

        string previous = "";
        foreach (var entry in entries)
        {
            if (!string.Equals(entry.station, previous, StringComparison.Ordinal))
            {
                doc.Feed(FeedKind.Short).Align(Alignment.Center).Format(TextFormat.Width)
                    .Line(RechnungDrucker.CleanText("--- " + entry.station + " ---"), FeedKind.Short)
                    .Format(TextFormat.Small);
                previous = entry.station;
            }

            string count = entry.anzahl.ToString(CultureInfo.InvariantCulture).PadRight(4);
            doc.Align(Alignment.Left).Line(RechnungDrucker.CleanText(count + " x " + entry.name), FeedKind.Short);
        }

        doc.Feed(FeedKind.Long).Feed(FeedKind.Short).Feed(FeedKind.Short).Cut();
        return doc.Calls;
    }
}
