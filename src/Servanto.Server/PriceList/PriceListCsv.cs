/*
 * Turns CSV text into price list items and writes items back as CSV. Read decodes a file and
 * passes its text to Parse, which takes the separator from the header line and has ReadRows check
 * and convert the rows. Faults in the content surface as PriceListFormatException, and the list is
 * returned only after the last row has passed. Write emits the header from the same Columns array
 * that ReadRows looks up.
 */
using System.Globalization;
using System.Text;
using CsvHelper;

namespace Servanto.Server.PriceList;

/// <summary>A row of a price-list file that cannot be imported, with its line number (from 1) and why.</summary>
public sealed class PriceListFormatException(int line, string reason)
    : Exception(line > 0 ? $"Zeile {line}: {reason}" : reason)
{
    /// <summary>
    /// Zero when the fault concerns the file as a whole; the message then has no "Zeile" prefix.
    /// </summary>
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// Price lists as CSV with the columns id, name, preis, kategorie, station: UTF-8, comma or
/// semicolon separated (spreadsheets in German settings write semicolons), prices with a decimal
/// point or a decimal comma.
/// </summary>
public static class PriceListCsv
{
    /// <summary>
    /// The order is a contract: ReadRows asks for Field(0) to Field(4) by position in this array,
    /// and Write lists its values in the same order. The names must stay lower case, because header
    /// cells are lower-cased before the comparison.
    /// </summary>
    public static readonly string[] Columns = ["id", "name", "preis", "kategorie", "station"];

    /// <summary>
    /// This encoding raises DecoderFallbackException on invalid bytes, which Read reports as a
    /// format error; a default UTF8Encoding would put replacement characters into the names
    /// instead.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static IReadOnlyList<PriceListItem> Read(string path)
    {
        string text;
        try
        {
            using var reader = new StreamReader(path, StrictUtf8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            throw new PriceListFormatException(0, "Die Datei ist nicht in UTF-8 gespeichert");
        }
        return Parse(text);
    }

    /// <summary>Reads every row or none: the first bad row ends the read with its line number and reason.</summary>
    public static IReadOnlyList<PriceListItem> Parse(string text)
    {
        // A byte order mark left in the text would stick to the first header cell, and "id" would
        // then not be found.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }
        var firstLine = text.Split('\n', 2)[0];
        if (firstLine.Trim().Length == 0)
        {
            throw new PriceListFormatException(1, "Die Kopfzeile fehlt; erwartet wird " + string.Join(",", Columns));
        }
        // Only the header is counted, so decimal commas in the rows cannot sway the choice:
        // "id;name;preis;kategorie;station" has four semicolons against no comma. A tie gives the
        // comma.
        var separator = firstLine.Count(c => c == ';') > firstLine.Count(c => c == ',') ? ';' : ',';
        // Rows with a wrong number of fields are let through here so that ReadRows can refuse them
        // with both counts in the message. Line numbers are tracked because each row error quotes
        // one.
        var options = new CsvReaderOptions
        {
            Separator = separator,
            HasHeader = true,
            TrimWhitespace = true,
            SkipEmptyLines = true,
            TrackLineNumbers = true,
            MalformedData = CsvMalformedDataHandling.Throw,
            FieldCountMismatch = CsvFieldCountHandling.Allow,
        };
        try
        {
            using var csv = CsvReader.FromText(text, options);
            return ReadRows(csv);
        }
        catch (CsvFormatException e)
        {
            throw new PriceListFormatException((int)e.LineNumber, "Fehlerhafte CSV-Zeile (Anführungszeichen prüfen)");
        }
    }

    private static List<PriceListItem> ReadRows(CsvReader csv)
    {
        var header = (csv.Headers ?? []).Select(h => h.Trim().ToLowerInvariant()).ToArray();
        // Maps each entry of Columns to its place in the file, so columns may come in any order: a
        // header of name, id, preis, kategorie, station gives 1, 0, 2, 3, 4. Further columns are
        // ignored, and of two equal headings the first counts.
        var positions = new int[Columns.Length];
        for (var i = 0; i < Columns.Length; i++)
        {
            positions[i] = Array.IndexOf(header, Columns[i]);
            if (positions[i] < 0)
            {
                throw new PriceListFormatException(1, $"Spalte \"{Columns[i]}\" fehlt in der Kopfzeile");
            }
        }

        var items = new List<PriceListItem>();
        var lines = new Dictionary<long, int>();
        while (csv.Read())
        {
            var line = (int)csv.LineNumber;
            var fields = Enumerable.Range(0, csv.FieldCount).Select(csv.GetString).ToArray();
            // Has to come before the field count check, or a row holding nothing but separators
            // would be refused instead of skipped.
            if (fields.All(string.IsNullOrWhiteSpace))
            {
                continue;
            }
            // Compared with the file's own header rather than with Columns, so extra columns count
            // too. This also keeps every index in positions within fields.
            if (fields.Length != header.Length)
            {
                throw new PriceListFormatException(line, $"{fields.Length} Felder statt {header.Length}");
            }
            string Field(int column) => fields[positions[column]].Trim();

            var idText = Field(0);
            // NumberStyles.None takes digits only, so "+5" and "1.000" are refused, as is a number
            // too large for a long. "007" is read as 7 and collides with an earlier 7.
            if (!long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            {
                throw new PriceListFormatException(line, $"id \"{idText}\" ist keine positive ganze Zahl");
            }
            if (lines.TryGetValue(id, out var earlier))
            {
                throw new PriceListFormatException(line, $"id {id} kommt schon in Zeile {earlier} vor");
            }
            var name = Field(1);
            if (name.Length == 0)
            {
                throw new PriceListFormatException(line, "name ist leer");
            }
            var priceText = Field(2);
            var price = ParsePrice(priceText) ?? throw new PriceListFormatException(line, $"preis \"{priceText}\" ist keine Zahl");
            var kategorie = Field(3);
            if (kategorie.Length == 0)
            {
                throw new PriceListFormatException(line, "kategorie ist leer");
            }
            var station = Field(4);
            if (station.Length == 0)
            {
                throw new PriceListFormatException(line, "station ist leer");
            }
            lines[id] = line;
            items.Add(new PriceListItem(id, name, price, kategorie, station));
        }
        return items;
    }

    /// <summary>Accepts 3.50, 3,50 and -2; refuses a number with both a point and a comma, whose meaning is ambiguous.</summary>
    internal static double? ParsePrice(string text)
    {
        if (text.Contains('.') && text.Contains(','))
        {
            return null;
        }
        // A single comma or point is read as the decimal sign: "3,50" gives 3.5 and "1,000" gives
        // 1, not a thousand. "1,2,3" becomes "1.2.3" and fails to parse.
        var normalised = text.Replace(',', '.');
        // The finite check is needed because TryParse can succeed with NaN or infinity.
        return double.TryParse(normalised, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            && double.IsFinite(value) ? value : null;
    }

    public static void Write(string path, IEnumerable<PriceListItem> items)
    {
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        Write(writer, items);
    }

    public static void Write(TextWriter writer, IEnumerable<PriceListItem> items)
    {
        using var csv = CsvWriter.Create(writer, new CsvWriterOptions { Separator = ',', NewLine = "\n" }, leaveOpen: true);
        csv.WriteRecord(Columns);
        foreach (var item in items)
        {
            // Prices get two to four decimals with a point, whatever the culture: 3.8 is written
            // as "3.80" and 0.125 as "0.125". Further decimals are rounded away.
            csv.WriteRecord(
            [
                item.Id.ToString(CultureInfo.InvariantCulture),
                item.Name,
                item.Preis.ToString("0.00##", CultureInfo.InvariantCulture),
                item.Kategorie,
                item.Station,
            ]);
        }
        csv.Flush();
    }
}
