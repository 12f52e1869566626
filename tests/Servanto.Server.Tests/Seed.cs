namespace Servanto.Server.Tests;

/// <summary>
/// A small event in the shapes the terminals write: a price list, two orders sent as one bulk insert
/// each, one already printed line, a waiter, a tab and quota pools. <see cref="Line1"/> … are the
/// stored rows as the backend must answer them.
/// </summary>
public static class Seed
{
    /// <summary>
    /// The ids are given and deliberately not ascending, so insertion order and id order differ.
    /// The deposit return has a negative price.
    /// </summary>
    public const string Items =
        """[{"id":3,"name":"Pfand zurück","preis":-2.00,"kategorie":"Pfand","station":"Theke"},""" +
        """{"id":1,"name":"Bier/Hell","preis":3.50,"kategorie":"Bier","station":"Theke"},""" +
        """{"id":2,"name":"Käsespätzle","preis":7.50,"kategorie":"Essen","station":"Küche Süd"}]""";

    public const string Order5 =
        """[{"orderID":5,"kellner":"Anna","tisch":"12 - Terrasse","itemId":1,"itemName":"Bier/Hell","itemPreis":3.50,"itemKategorie":"Bier","itemStation":"Theke","itemAnzahl":2,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T18:05:09"},""" +
        """{"orderID":5,"kellner":"Anna","tisch":"12 - Terrasse","itemId":2,"itemName":"Käsespätzle","itemPreis":7.50,"itemKategorie":"Essen","itemStation":"Küche Süd","itemAnzahl":1,"itemZusatz":"ohne Zwiebeln","itemGutschein":false,"aufgenommen":"2026-07-04T18:05:09"},""" +
        """{"orderID":5,"kellner":"Anna","tisch":"12 - Terrasse","itemId":3,"itemName":"Pfand zurück","itemPreis":-2.00,"itemKategorie":"Pfand","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":true,"aufgenommen":"2026-07-04T18:05:09"}]""";

    /// <summary>
    /// Plus sign, comma, dot, nested brackets and umlauts in the names have a meaning in URLs or
    /// filters, or need encoding there.
    /// </summary>
    public const string Order4 =
        """[{"orderID":4,"kellner":"Bernd+Co","tisch":"7 (Aufg: MÜLLER, DR. (ZELT 2))","itemId":1,"itemName":"Bier/Hell","itemPreis":3.50,"itemKategorie":"Bier","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T18:06:00"}]""";

    public const string Printed3 =
        """[{"orderID":3,"kellner":"Anna","tisch":"1","itemId":1,"itemName":"Bier/Hell","itemPreis":3.50,"itemKategorie":"Bier","itemStation":"Theke","itemAnzahl":3,"itemZusatz":"","itemGutschein":false,"gedruckt":true,"aufgenommen":"2026-07-04T17:00:00"}]""";

    /// <summary>
    /// Differs from the line sent in Order5: the price loses its trailing zero (3.50 becomes 3.5),
    /// gedruckt defaults to false, and the fields that were not sent come back as null.
    /// </summary>
    public const string Line1 = """{"id":1,"orderID":5,"kellner":"Anna","tisch":"12 - Terrasse","itemId":1,"itemName":"Bier/Hell","itemPreis":3.5,"itemKategorie":"Bier","itemStation":"Theke","itemAnzahl":2,"itemZusatz":"","itemGutschein":false,"gedruckt":false,"aufgenommen":"2026-07-04T18:05:09","geraet":null,"beansprucht":null,"abschluss":null}""";
    public const string Line2 = """{"id":2,"orderID":5,"kellner":"Anna","tisch":"12 - Terrasse","itemId":2,"itemName":"Käsespätzle","itemPreis":7.5,"itemKategorie":"Essen","itemStation":"Küche Süd","itemAnzahl":1,"itemZusatz":"ohne Zwiebeln","itemGutschein":false,"gedruckt":false,"aufgenommen":"2026-07-04T18:05:09","geraet":null,"beansprucht":null,"abschluss":null}""";
    public const string Line3 = """{"id":3,"orderID":5,"kellner":"Anna","tisch":"12 - Terrasse","itemId":3,"itemName":"Pfand zurück","itemPreis":-2,"itemKategorie":"Pfand","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":true,"gedruckt":false,"aufgenommen":"2026-07-04T18:05:09","geraet":null,"beansprucht":null,"abschluss":null}""";
    public const string Line4 = """{"id":4,"orderID":4,"kellner":"Bernd+Co","tisch":"7 (Aufg: MÜLLER, DR. (ZELT 2))","itemId":1,"itemName":"Bier/Hell","itemPreis":3.5,"itemKategorie":"Bier","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"gedruckt":false,"aufgenommen":"2026-07-04T18:06:00","geraet":null,"beansprucht":null,"abschluss":null}""";
    /// <summary>
    /// The one stored line with gedruckt true, because Printed3 sends that value itself.
    /// </summary>
    public const string Line5 = """{"id":5,"orderID":3,"kellner":"Anna","tisch":"1","itemId":1,"itemName":"Bier/Hell","itemPreis":3.5,"itemKategorie":"Bier","itemStation":"Theke","itemAnzahl":3,"itemZusatz":"","itemGutschein":false,"gedruckt":true,"aufgenommen":"2026-07-04T17:00:00","geraet":null,"beansprucht":null,"abschluss":null}""";

    /// <summary>
    /// The same text as inside the brackets of Order4's tisch, and without the leading space that
    /// the aufschreibenNamen row below has.
    /// </summary>
    public const string TabName = "MÜLLER, DR. (ZELT 2)";

    /// <summary>
    /// The caller owns the backend that is returned and must dispose it.
    /// </summary>
    public static async Task<TestBackend> StartAsync(TimeProvider? clock = null, Microsoft.Extensions.Logging.ILoggerFactory? loggers = null)
    {
        var backend = await TestBackend.StartAsync(clock: clock, loggers: loggers);
        // If a post fails, the caller never receives the backend, so it has to be disposed here,
        // or the server would keep running and its folder would remain.
        try
        {
            await backend.PostAsync("items", Items);
            await backend.PostAsync("bestellungen", Order5);
            await backend.PostAsync("bestellungen", Order4);
            await backend.PostAsync("bestellungen", Printed3);
            // The starting total behind the waiter tests: a booking of 7.25 gives 19.75.
            await backend.PostAsync("kellner", """[{"name":"Anna","geld":12.50}]""");
            await backend.PostAsync("aufschreibenNamen", """[{"name":" MÜLLER, DR. (ZELT 2)"}]""");
            await backend.PostAsync("aufschreibenItem", """[{"name":"MÜLLER, DR. (ZELT 2)","orderId":4,"bezahlt":false}]""");
            await backend.PostAsync("aufschreibenItem", """[{"name":"GRUPPE","orderId":2,"bezahlt":true}]""");
            await backend.PostAsync("counter", """[{"counter":"bestellNummer","value":0,"time":"0"}]""");
            // The pools are posted one after the other and get ids 1 and 2; the mappings below
            // refer to pool 1 by that number.
            await backend.PostAsync("inventory_pools", """[{"name":"Schnitzel","stock":100,"is_active":true,"station":"Küche Süd"}]""");
            await backend.PostAsync("inventory_pools", """[{"name":"Fass \"Hell\"","stock":50,"is_active":false,"station":"Theke"}]""");
            // One unit of article 2 takes 1 from pool 1 and one of article 4 takes 2. Article 4 is
            // not in the price list, and pool 2 has no mapping, so its stock should stay at 50.
            await backend.PostAsync("inventory_mappings", """[{"pool_id":1,"item_id":2,"amount":1},{"pool_id":1,"item_id":4,"amount":2}]""");
            return backend;
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }
    }
}
