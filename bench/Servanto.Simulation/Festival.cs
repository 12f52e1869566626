using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Servanto.core;
using Servanto.tabs;

namespace Servanto.Simulation;

public sealed record Article(int Id, string Name, float Preis, string Kategorie, string Station);

public sealed record Pool(int Id, string Name, int Stock, string Station, (int ItemId, int Amount)[] Mappings, int RaiseBelow, int RaiseBy);

/// <summary>The festival the evening is played at: price list, stations, quota pools and tab names.</summary>
public static class Festival
{
    /// <summary>The festival's own eight stations and their articles: the price list of the usual evening.</summary>
    public static readonly Article[] EightStations =
    [
        new(1, "Spezi", 2.8f, "Alkoholfrei", "Theke"),
        new(2, "Wasser", 2f, "Alkoholfrei", "Theke"),
        new(3, "Apfelschorle", 2.5f, "Alkoholfrei", "Theke"),
        new(10, "Helles", 3.7f, "Bier", "Schank"),
        new(11, "Weißbier", 3.9f, "Bier", "Schank"),
        new(12, "Radler", 3.5f, "Bier", "Schank"),
        new(20, "Weißwein", 4.5f, "Wein", "Weinstand"),
        new(21, "Rotwein", 4.5f, "Wein", "Weinstand"),
        new(22, "Sekt", 5f, "Wein", "Weinstand"),
        new(30, "Filterkaffee", 2.2f, "Kaffee", "Kaffeebar"),
        new(31, "Cappuccino", 2.9f, "Kaffee", "Kaffeebar"),
        new(40, "Bratwurst", 3.8f, "Grill", "Grill"),
        new(41, "Steak", 7.5f, "Grill", "Grill"),
        new(42, "Grillplatte", 12.9f, "Grill", "Grill"),
        new(50, "Pommes", 3.2f, "Beilagen", "Fritteuse"),
        new(51, "Currywurst", 4.6f, "Beilagen", "Fritteuse"),
        new(60, "Käsekuchen", 2.9f, "Kuchen", "Kuchenbuffet"),
        new(61, "Apfelstrudel", 3.4f, "Kuchen", "Kuchenbuffet"),
        new(70, "Pfand zurück", -2f, "Pfand", "Pfandrückgabe"),
    ];

    /// <summary>Where the further stands of a larger festival stand, each a copy of one of the seven selling stations.</summary>
    private static readonly string[] Places = ["Nord", "Süd", "Ost", "West", "Zelt", "Hof"];

    /// <summary>The price list of the evening being played (set by <see cref="Use"/>).</summary>
    public static Article[] PriceList { get; private set; } = EightStations;

    public static string[] Stations { get; private set; } = EightStations.Select(a => a.Station).Distinct().ToArray();

    private static Dictionary<int, Article> _byId = EightStations.ToDictionary(a => a.Id);

    /// <summary>
    /// The price list for a festival of <paramref name="stations"/> stations: the eight of the usual
    /// evening, then stands of the seven selling stations in further places ("Schank Nord",
    /// "Grill Süd", …), each selling its own copies of that station's articles ("Helles Nord") in the
    /// same category at the same price. Eight (or fewer) gives the usual list.
    /// </summary>
    public static Article[] ListFor(int stations)
    {
        var list = EightStations.ToList();
        var selling = EightStations.Where(a => a.Preis > 0).Select(a => a.Station).Distinct().ToArray();
        int baseCount = EightStations.Select(a => a.Station).Distinct().Count();
        if (stations > baseCount + selling.Length * Places.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(stations), stations, $"at most {baseCount + selling.Length * Places.Length} stations");
        }

        for (int extra = 0; extra < stations - baseCount; extra++)
        {
            string of = selling[extra % selling.Length];
            string place = Places[extra / selling.Length];
            int id = 100 + extra * 10;
            foreach (var a in EightStations.Where(a => a.Station == of))
            {
                list.Add(new Article(id++, a.Name + " " + place, a.Preis, a.Kategorie, of + " " + place));
            }
        }

        return list.ToArray();
    }

    /// <summary>Plays the following evening with the price list of <paramref name="stations"/> stations.</summary>
    public static void Use(int stations)
    {
        PriceList = ListFor(stations);
        Stations = PriceList.Select(a => a.Station).Distinct().ToArray();
        _byId = PriceList.ToDictionary(a => a.Id);
    }

    /// <summary>Small stocks, so that the evening draws them down and the quota desk raises them.</summary>
    public static Pool[] Pools(int orders) =>
    [
        new(1, "Bratwurst", Math.Max(60, orders / 12), "Grill", [(40, 1), (51, 1), (42, 2)], Math.Max(30, orders / 40), Math.Max(60, orders / 12)),
        new(2, "Steak", Math.Max(40, orders / 25), "Grill", [(41, 1), (42, 1)], Math.Max(20, orders / 80), Math.Max(40, orders / 25)),
        new(3, "Kuchen", Math.Max(40, orders / 20), "Kuchenbuffet", [(60, 1), (61, 1)], Math.Max(20, orders / 60), Math.Max(40, orders / 20)),
        new(4, "Fass Helles", Math.Max(100, orders / 4), "Schank", [(10, 1), (12, 1)], Math.Max(50, orders / 20), Math.Max(100, orders / 4)),
    ];

    public static readonly string[] TabNamesTyped = ["ZELT", "VEREIN", "FEUERWEHR", "MUSIKER", "STAMMTISCH", "HELFER"];

    public static readonly string[] ExtraTexts = ["ohne Eis", "extra scharf", "ohne Zwiebeln", "gut durch", "mit Sahne", "kleines Glas"];

    public static string PriceListJson()
    {
        var body = new JsonBody().BeginArray();
        foreach (var a in PriceList)
        {
            body.BeginObject().Integer("id", a.Id).Text("name", a.Name).Money("preis", a.Preis)
                .Text("kategorie", a.Kategorie).Text("station", a.Station).EndObject();
        }

        return body.EndArray().ToString();
    }

    public static (string Pools, string Mappings) PoolsJson(Pool[] pools)
    {
        var p = new JsonBody().BeginArray();
        var m = new JsonBody().BeginArray();
        foreach (var pool in pools)
        {
            p.BeginObject().Integer("id", pool.Id).Text("name", pool.Name).Integer("stock", pool.Stock).Bool("is_active", true)
                .Text("station", pool.Station).EndObject();
            foreach (var (item, amount) in pool.Mappings)
            {
                m.BeginObject().Integer("pool_id", pool.Id).Integer("item_id", item).Integer("amount", amount).EndObject();
            }
        }

        return (p.EndArray().ToString(), m.EndArray().ToString());
    }

    public static string TabNamesJson()
    {
        var body = new JsonBody().BeginArray();
        foreach (var n in TabNamesTyped)
        {
            body.BeginObject().Text("name", TabNames.Stored(n)).EndObject();
        }

        return body.EndArray().ToString();
    }

    public static Article ById(int id) => _byId[id];

    /// <summary>An article's price to the cent, as the till takes it.</summary>
    public static decimal Price(int id) => Math.Round((decimal)ById(id).Preis, 2);
}

public enum OrderKind
{
    Paid,
    Voucher,
    Tab,
    Split,
}

/// <summary>One line as the waiter entered it.</summary>
public sealed record PlannedLine(int ArticleId, int Count, string Zusatz, bool Gutschein);

/// <summary>
/// An order the waiter saw confirmed ("Bestellung abgeschickt"), or kept in the device's outbox
/// ("Ohne Netz gespeichert …"): then <see cref="OrderId"/> is -1 and <c>Kept</c> names its outbox
/// group, whose number the ledger learns when it lands.
/// </summary>
public sealed record AnsweredOrder(
    int Waiter, string Kellner, string Tisch, OrderKind Kind, string TabName, int OrderId, List<PlannedLine> Lines,
    double SubmitMs, int Attempts, string Kept = "");

/// <summary>A receipt that came out of a virtual printer, read back from its picture's text.</summary>
public sealed record PrintedReceipt(string Device, int OrderId, string Tisch, List<string> Lines, string Summe, double LatencyMs);

/// <summary>What the devices report during the evening, gathered from all their threads.</summary>
public sealed class Ledger
{
    public ConcurrentQueue<AnsweredOrder> Answered { get; } = new();

    /// <summary>The number each kept order got when its outbox sent it, by its outbox group.</summary>
    public ConcurrentDictionary<string, int> KeptNumbers { get; } = new();

    /// <summary>Orders that went into an outbox instead of being stored at once.</summary>
    public int Kept;

    /// <summary>The answers with the number of every kept order that has landed filled in; the orders handed back are not among them.</summary>
    public List<AnsweredOrder> AnsweredWithNumbers() =>
        Answered.Where(a => a.Kept.Length == 0 || !KeptHandedBack.ContainsKey(a.Kept))
            .Select(a => a.Kept.Length > 0 ? a with { OrderId = KeptNumbers.GetValueOrDefault(a.Kept, -1) } : a).ToList();

    public ConcurrentQueue<PrintedReceipt> Tickets { get; } = new();

    /// <summary>Kept orders the outbox handed back because their quota ran out while they waited, by group.</summary>
    public ConcurrentDictionary<string, string> KeptHandedBack { get; } = new();

    /// <summary>The evening's clock, started when the waiters begin.</summary>
    public Stopwatch Clock { get; } = new();

    /// <summary>When each order left a waiter's screen (confirmed, kept or given up): waiter index, seconds on <see cref="Clock"/>.</summary>
    public ConcurrentQueue<(int Waiter, double At)> Taken { get; } = new();

    /// <summary>Orders finished on a kitchen screen whose finish landed: station, device, order number.</summary>
    public ConcurrentQueue<(string Station, string Device, int OrderId)> Finished { get; } = new();

    /// <summary>Tab names a waiter typed because the device had no list and no network.</summary>
    public int NamesTyped;

    /// <summary>Time a waiter spent handing over cash instead of taking orders: waiter index, from, to on <see cref="Clock"/>.</summary>
    public ConcurrentQueue<(int Waiter, double From, double To)> Paused { get; } = new();

    /// <summary>Finishes the cook took back within the grace period.</summary>
    public int Undone;

    /// <summary>Submission times of orders sent while a partition or an outage was on, and outside.</summary>
    public ConcurrentQueue<(double At, double Ms)> SubmitAt { get; } = new();

    public ConcurrentQueue<PrintedReceipt> Bills { get; } = new();

    /// <summary>Orders given up: blocked by a quota, or not confirmed after every retry.</summary>
    public int BlockedByQuota;

    public ConcurrentQueue<string> GivenUp { get; } = new();

    /// <summary>Every toast a waiter saw after a failed send, with how often.</summary>
    public ConcurrentDictionary<string, int> WaiterToasts { get; } = new();

    public ConcurrentDictionary<string, int> StationToasts { get; } = new();

    public ConcurrentQueue<string> DeviceErrors { get; } = new();

    public ConcurrentQueue<double> FetchMs { get; } = new();

    /// <summary>Ticket times with when they came out, on <see cref="Clock"/>.</summary>
    public ConcurrentQueue<(double At, double Ms)> TicketAt { get; } = new();

    /// <summary>Units added by the quota desk, per pool id.</summary>
    public ConcurrentDictionary<int, int> Added { get; } = new();

    /// <summary>Raises whose connection broke under them: applied or not, nobody knows (pool id, units).</summary>
    public ConcurrentQueue<(int Pool, int By)> UnknownRaises { get; } = new();

    public int PrinterVanished;

    public int Retries;

    /// <summary>Receipts the virtual printer laid out but could not write (a full disk): the device was told they did not come out.</summary>
    public int ReceiptsNotSaved;

    public static string F(double v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);
}
