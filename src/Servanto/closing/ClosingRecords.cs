using System.Text.Json.Serialization;
using Servanto.core;

namespace Servanto.closing;

/// <summary>One stored till closing, as the backend answers it.</summary>
public sealed class Kassenabschluss
{
    public int id;
    public string zeit = "";
    public string name = "";
    public string art = "";
    public decimal gebucht;
    public decimal gezaehlt;
    public decimal differenz;
    public string geraet = "";
    public string von = "";
    public int bestellungen;
    public int gutscheine;
    public int? tag;
}

/// <summary>One stored day closing.</summary>
public sealed class Tagesabschluss
{
    public int id;
    public string zeit = "";
    public string von = "";
    public int abschluesse;
    public decimal gebucht;
    public decimal gezaehlt;
    public decimal differenz;
    public int gutscheine;
    public decimal deckel_offen;
    public string geraet = "";
    public decimal deckel_bezahlt;

    /// <summary>JSON text: [{"station":…,"betrag":…}], the takings per station of the day's lines.</summary>
    public string stationen = "";

    /// <summary>JSON text: [{"artikel":…,"menge":…}], the quantities per article of the day's lines.</summary>
    public string artikel = "";

    /// <summary>The takings per station as stored; empty when the text cannot be read (a day closed by an older version).</summary>
    public List<(string Station, decimal Money)> Stations() => Pairs(stationen, "station", "betrag", e => e.GetDecimal())
        .OrderBy(p => p.Name, StringComparer.CurrentCulture).ToList();

    /// <summary>The quantities per article as stored, most first.</summary>
    public List<(string Article, long Quantity)> Articles() => Pairs(artikel, "artikel", "menge", e => e.GetInt64())
        .OrderByDescending(p => p.Value).ThenBy(p => p.Name, StringComparer.CurrentCulture).ToList();

    private static IEnumerable<(string Name, T Value)> Pairs<T>(string json, string name, string value, Func<System.Text.Json.JsonElement, T> read)
    {
        var pairs = new List<(string, T)>();
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(json.Length == 0 ? "[]" : json);
            foreach (var row in document.RootElement.EnumerateArray())
            {
                pairs.Add((row.GetProperty(name).GetString() ?? "", read(row.GetProperty(value))));
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return [];
        }
        return pairs;
    }
}

/// <summary>A tab entry with what the closings read of it.</summary>
public sealed class ClosingTabEntry
{
    public int id;
    public string name = "";
    public int orderId;
    public bool bezahlt;
    public string geraet = "";
    public decimal? summe;
    public int? abschluss;
}

/// <summary>An order line with what the closings read of it.</summary>
public sealed class ClosingLine
{
    public int id;
    public int orderID;
    public string kellner = "";
    public string tisch = "";
    public float itemPreis;
    public int itemAnzahl;
    public bool itemGutschein;
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    Converters = [typeof(NullAsEmptyTextConverter), typeof(NullAsZeroInt32Converter), typeof(NullAsZeroSingleConverter), typeof(NullAsFalseConverter)])]
[JsonSerializable(typeof(Kassenabschluss[]))]
[JsonSerializable(typeof(Tagesabschluss[]))]
[JsonSerializable(typeof(ClosingTabEntry[]))]
[JsonSerializable(typeof(ClosingLine[]))]
public sealed partial class ClosingJson : JsonSerializerContext;
