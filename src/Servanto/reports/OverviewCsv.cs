using System.Globalization;
using System.Text;

namespace Servanto.reports;

/// <summary>
/// The overview as CSV files for the treasurer's spreadsheet: semicolon-separated, numbers in the
/// device's culture (so "12,50" in de-DE), UTF-8 with a byte-order mark so that spreadsheets take
/// the umlauts as they are.
/// </summary>
public static class OverviewCsv
{
    public static readonly string[] Files =
    [
        "umsatz_kellner.csv", "umsatz_stationen.csv", "artikel.csv", "zusammenfassung.csv", "offene_deckel.csv", "gutscheine.csv",
        "bestellungen_15min.csv", "kassenabschluesse.csv", "tagesabschluesse.csv",
    ];

    /// <summary>Writes every file into <paramref name="folder"/> (created when missing) and answers their paths.</summary>
    public static List<string> Write(OverviewFigures f, string folder, CultureInfo culture)
    {
        Directory.CreateDirectory(folder);
        string M(decimal v) => v.ToString("0.00", culture);
        string N(long v) => v.ToString(CultureInfo.InvariantCulture);
        var tables = new (string File, string[] Head, IEnumerable<string[]> Rows)[]
        {
            ("umsatz_kellner.csv", ["kellner", "betrag"], f.PerWaiter.Select(w => new[] { T(w.Kellner), M(w.Geld) }).Append(["GESAMT", M(f.Revenue)])),
            ("umsatz_stationen.csv", ["station", "betrag"], f.PerStation.Select(s => new[] { T(s.Station), M(s.Umsatz) })),
            ("artikel.csv", ["artikel", "menge"], f.PerArticle.Select(a => new[] { T(a.Artikel), N(a.Menge) })),
            ("zusammenfassung.csv", ["station", "artikel", "menge"], f.Recap.Select(r => new[] { T(r.station), T(r.name), N(r.anzahl) })),
            ("offene_deckel.csv", ["name", "bestellungen", "betrag"],
                f.OpenTabs.Select(t => new[] { T(t.Name), N(t.Bestellungen), M(t.Summe) }).Append(["GESAMT", N(f.OpenTabs.Sum(t => t.Bestellungen)), M(f.OpenTabsSum)])),
            ("gutscheine.csv", ["station", "menge"], f.Vouchers.Select(v => new[] { T(v.Station), N(v.Menge) })),
            ("bestellungen_15min.csv", ["von", "bis", "bestellungen"], f.OrdersPerQuarter.Select(q => new[]
            {
                q.Von.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                q.Von.AddMinutes(OverviewFigures.BucketMinutes).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                N(q.Bestellungen),
            })),
            ("kassenabschluesse.csv", ["nr", "von", "bis", "name", "art", "bestellungen", "gutscheine", "gebucht", "gezaehlt", "differenz", "geraet", "tagesabschluss"],
                f.Closings.Select(k => new[]
                {
                    N(k.id), Time(k.von), Time(k.zeit), T(k.name), k.art, N(k.bestellungen), N(k.gutscheine), M(k.gebucht), M(k.gezaehlt), M(k.differenz),
                    T(k.geraet), k.tag is { } tag ? N(tag) : "",
                })),
            ("tagesabschluesse.csv", ["nr", "von", "bis", "abschluesse", "gutscheine", "deckel_bezahlt", "deckel_offen", "gebucht", "gezaehlt", "differenz", "geraet"],
                f.DayClosings.Select(d => new[]
                {
                    N(d.id), Time(d.von), Time(d.zeit), N(d.abschluesse), N(d.gutscheine), M(d.deckel_bezahlt), M(d.deckel_offen), M(d.gebucht), M(d.gezaehlt), M(d.differenz), T(d.geraet),
                })),
        };

        var written = new List<string>();
        foreach (var (file, head, rows) in tables)
        {
            var text = new StringBuilder();
            text.AppendJoin(';', head).Append("\r\n");
            foreach (var row in rows)
            {
                text.AppendJoin(';', row.Select(Field)).Append("\r\n");
            }

            // Written beside and then moved over, so that an interrupted run never leaves half a file.
            string path = Path.Combine(folder, file);
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, text.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            File.Move(temporary, path, overwrite: true);
            written.Add(path);
        }

        return written;
    }

    /// <summary>A stored time as the device's local time; empty where none is stored (a first closing's start).</summary>
    private static string Time(string stored) =>
        EventDay.Time(stored) is { } time ? time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// A name as a cell: a spreadsheet would run a text that starts like a formula, so such a text
    /// gets a leading apostrophe and stays a text.
    /// </summary>
    private static string T(string name) => name.Length > 0 && name[0] is '=' or '+' or '-' or '@' or '\t' or '\r' ? "'" + name : name;

    /// <summary>Quotes a field that holds the separator, a quote or a line break.</summary>
    private static string Field(string value) =>
        value.IndexOfAny([';', '"', '\n', '\r']) >= 0 ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;
}
