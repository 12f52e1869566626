using System.Text.Json.Serialization;

namespace Servanto.core;

// Records carry backend rows. Their public fields are named exactly like the backend's columns so
// that a JSON row reads into them member by member; request bodies are composed by hand (JsonBody),
// never serialised from these types.

/// <summary>One article of the price list, and the article record of one order line.</summary>
public sealed class Item
{
    public uint id;
    public string name = "";
    public float preis;
    public string kategorie = "";
    public string station = "";
    public uint anzahl;
    public string zusatz = "";
    public bool gutschein;

    public Item()
    {
    }

    public Item(Item other)
    {
        id = other.id;
        name = other.name;
        preis = other.preis;
        kategorie = other.kategorie;
        station = other.station;
        anzahl = other.anzahl;
        zusatz = other.zusatz;
        gutschein = other.gutschein;
    }

    /// <summary>Same article with the same extra text and voucher flag; the count does not matter.</summary>
    public bool Equal(Item b) =>
        id == b.id
        && string.Equals(name, b.name, StringComparison.Ordinal)
        && preis.Equals(b.preis)
        && string.Equals(kategorie, b.kategorie, StringComparison.Ordinal)
        && string.Equals(station, b.station, StringComparison.Ordinal)
        && string.Equals(zusatz, b.zusatz, StringComparison.Ordinal)
        && gutschein == b.gutschein;
}

public sealed class ItemCollection
{
    [JsonConverter(typeof(NullAsEmptyArrayConverter<Item>))]
    public Item[] items = [];
}

/// <summary>One stored order line (table <c>bestellungen</c>).</summary>
public sealed class Bill
{
    public uint id;
    public uint orderID;
    public string kellner = "";
    public string tisch = "";
    public uint itemId;
    public string itemName = "";
    public float itemPreis;
    public string itemKategorie = "";
    public string itemStation = "";
    public uint itemAnzahl;
    public string itemZusatz = "";
    public bool itemGutschein;
    public bool gedruckt;
    public string aufgenommen = "";

    /// <summary>The device that has claimed the line for printing; empty while nobody holds it, and on backends without claims.</summary>
    public string geraet = "";

    /// <summary>When <see cref="geraet"/> claimed it, as the backend wrote it (ISO 8601); empty without a claim.</summary>
    public string beansprucht = "";

    /// <summary>The till closing that holds the line's money; 0 while none does, and on backends without closings.</summary>
    public int abschluss;

    /// <summary>A record of its own with the same values; every field is a value or a text, so nothing is shared.</summary>
    public Bill Copy() => (Bill)MemberwiseClone();
}

public sealed class BillCollection
{
    [JsonConverter(typeof(NullAsEmptyArrayConverter<Bill>))]
    public Bill[] bills = [];
}

/// <summary>One named counter (table <c>counter</c>).</summary>
public sealed class Counter
{
    public string counter = "";
    public int value;
    public string time = "";
}

#pragma warning disable CS8981 // the record is named in lower case like its table
/// <summary>One waiter's running total (table <c>kellner</c>).</summary>
public sealed class kellner
{
    public string name = "";
    public float geld;
}
#pragma warning restore CS8981

public sealed class KellnerCollection
{
    [JsonConverter(typeof(NullAsEmptyArrayConverter<kellner>))]
    public kellner[] kellner = [];
}

/// <summary>One stored tab name (table <c>aufschreibenNamen</c>).</summary>
public sealed class AufsNamen
{
    public string name = "";
}

public sealed class AufsNamenCollection
{
    [JsonConverter(typeof(NullAsEmptyArrayConverter<AufsNamen>))]
    public AufsNamen[] namen = [];
}

/// <summary>One order booked to a tab (table <c>aufschreibenItem</c>).</summary>
public sealed class AufgeschriebenFull
{
    public int id;
    public string name = "";
    public int orderId;
    public bool bezahlt;
}

public sealed class AufgeschriebenFullCollection
{
    [JsonConverter(typeof(NullAsEmptyArrayConverter<AufgeschriebenFull>))]
    public AufgeschriebenFull[] aufgList = [];
}

/// <summary>One stock pool (table <c>inventory_pools</c>), with its mappings when the query embeds them.</summary>
public sealed class InventoryPoolItem
{
    public uint id;
    public string name = "";
    public int stock;

    // A pool row without the column is a pool that may be sold from.
    [JsonConverter(typeof(NullAsTrueConverter))]
    public bool is_active = true;

    public string station = "";

    [JsonConverter(typeof(NullAsEmptyArrayConverter<InventoryMappingItem>))]
    public InventoryMappingItem[] inventory_mappings = [];
}

public sealed class InventoryPoolCollection
{
    [JsonConverter(typeof(NullAsEmptyArrayConverter<InventoryPoolItem>))]
    public InventoryPoolItem[] pools = [];
}

/// <summary>Which article takes how many units from which pool (table <c>inventory_mappings</c>).</summary>
public sealed class InventoryMappingItem
{
    public uint id;
    public uint pool_id;
    public uint item_id;

    // A mapping without an amount takes one pool unit per article.
    [JsonConverter(typeof(NullAsOneConverter))]
    public int amount = 1;
}

public sealed class InventoryMappingCollection
{
    [JsonConverter(typeof(NullAsEmptyArrayConverter<InventoryMappingItem>))]
    public InventoryMappingItem[] mappings = [];
}

/// <summary>Per-article stock row of the older stock interface.</summary>
public sealed class InventoryItem
{
    public uint id;
    public uint itemId;
    public bool is_active;
    public int stock;
}

public sealed class InventoryCollection
{
    [JsonConverter(typeof(NullAsEmptyArrayConverter<InventoryItem>))]
    public InventoryItem[] inventory = [];
}
