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
