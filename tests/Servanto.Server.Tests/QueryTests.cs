namespace Servanto.Server.Tests;

/// <summary>GET requests: the terminals' reads, filters, ordering, paging and query-string decoding.</summary>
public sealed class QueryTests(SeededBackend seeded) : IClassFixture<SeededBackend>
{
    public static TheoryData<string, string> Reads => new()
    {
        // Price list, sorted by article number; money answers as stored (3.50 → 3.5).
        { "/rest/v1/items?order=id.asc",
          """[{"id":1,"name":"Bier/Hell","preis":3.5,"kategorie":"Bier","station":"Theke"},{"id":2,"name":"Käsespätzle","preis":7.5,"kategorie":"Essen","station":"Küche Süd"},{"id":3,"name":"Pfand zurück","preis":-2,"kategorie":"Pfand","station":"Theke"}]""" },
        // Station count: one entry per unprinted line of the station, printed lines left out.
        { "/rest/v1/bestellungen?select=orderID&itemStation=eq.Theke&gedruckt=eq.false",
          """[{"orderID":5},{"orderID":5},{"orderID":4}]""" },
        // A station name with a space and umlauts, percent-encoded as UTF-8.
        { "/rest/v1/bestellungen?select=orderID&itemStation=eq.K%C3%BCche%20S%C3%BCd&gedruckt=eq.false",
          """[{"orderID":5}]""" },
        // Oldest unprinted line of the station: the lowest id decides, not the order number.
        { "/rest/v1/bestellungen?itemStation=eq.Theke&gedruckt=eq.false&order=id.asc&limit=1",
          "[" + Seed.Line1 + "]" },
        // All unprinted lines of one order for one station, in stored order.
        { "/rest/v1/bestellungen?orderID=eq.5&itemStation=eq.Theke&gedruckt=eq.false",
          "[" + Seed.Line1 + "," + Seed.Line3 + "]" },
        { "/rest/v1/bestellungen?orderID=eq.4", "[" + Seed.Line4 + "]" },
        { "/rest/v1/bestellungen?select=itemName,itemAnzahl,itemStation&gedruckt=eq.true",
          """[{"itemName":"Bier/Hell","itemAnzahl":3,"itemStation":"Theke"}]""" },
        { "/rest/v1/bestellungen?select=kellner,itemStation,itemName,itemAnzahl,itemPreis,itemGutschein&itemGutschein=eq.true",
          """[{"kellner":"Anna","itemStation":"Theke","itemName":"Pfand zurück","itemAnzahl":1,"itemPreis":-2,"itemGutschein":true}]""" },
        // Reports read every line, unfiltered, with a column list.
        { "/rest/v1/bestellungen?select=itemName,itemAnzahl,itemStation",
          """[{"itemName":"Bier/Hell","itemAnzahl":2,"itemStation":"Theke"},{"itemName":"Käsespätzle","itemAnzahl":1,"itemStation":"Küche Süd"},{"itemName":"Pfand zurück","itemAnzahl":1,"itemStation":"Theke"},{"itemName":"Bier/Hell","itemAnzahl":1,"itemStation":"Theke"},{"itemName":"Bier/Hell","itemAnzahl":3,"itemStation":"Theke"}]""" },
        { "/rest/v1/bestellungen?select=kellner,itemStation,itemName,itemAnzahl,itemPreis,itemGutschein",
          """[{"kellner":"Anna","itemStation":"Theke","itemName":"Bier/Hell","itemAnzahl":2,"itemPreis":3.5,"itemGutschein":false},{"kellner":"Anna","itemStation":"Küche Süd","itemName":"Käsespätzle","itemAnzahl":1,"itemPreis":7.5,"itemGutschein":false},{"kellner":"Anna","itemStation":"Theke","itemName":"Pfand zurück","itemAnzahl":1,"itemPreis":-2,"itemGutschein":true},{"kellner":"Bernd+Co","itemStation":"Theke","itemName":"Bier/Hell","itemAnzahl":1,"itemPreis":3.5,"itemGutschein":false},{"kellner":"Anna","itemStation":"Theke","itemName":"Bier/Hell","itemAnzahl":3,"itemPreis":3.5,"itemGutschein":false}]""" },
        { "/rest/v1/kellner", """[{"id":1,"name":"Anna","geld":12.5}]""" },
        // Order browser of a station with all stations shown: no filter, oldest first.
        { "/rest/v1/bestellungen?order=id.asc&limit=500&offset=0",
          "[" + Seed.Line1 + "," + Seed.Line2 + "," + Seed.Line3 + "," + Seed.Line4 + "," + Seed.Line5 + "]" },
        { "/rest/v1/bestellungen?itemStation=eq.K%C3%BCche%20S%C3%BCd&order=id.asc&limit=500&offset=0", "[" + Seed.Line2 + "]" },
        // Order browser: waiter filter (a plus sign encoded as %2B), newest first, limit and offset.
        { "/rest/v1/bestellungen?kellner=eq.Bernd%2BCo&order=id.desc&limit=500&offset=0", "[" + Seed.Line4 + "]" },
        { "/rest/v1/bestellungen?itemStation=eq.Theke&order=id.asc&limit=2&offset=1", "[" + Seed.Line3 + "," + Seed.Line4 + "]" },
        { "/rest/v1/bestellungen?select=id&order=id.desc&limit=2", """[{"id":5},{"id":4}]""" },
        // A plus sign is a space, as form encoding has it and PostgREST reads it; a plus itself is %2B.
        { "/rest/v1/bestellungen?select=id&kellner=eq.Bernd+Co", "[]" },
        { "/rest/v1/bestellungen?select=id&kellner=eq.Bernd%20Co", "[]" },
        { "/rest/v1/bestellungen?select=id&itemStation=eq.K%C3%BCche+S%C3%BCd", """[{"id":2}]""" },
        { "/rest/v1/bestellungen?select=id&or=(itemStation.eq.K%C3%BCche+S%C3%BCd,kellner.eq.Bernd%2BCo)", """[{"id":2},{"id":4}]""" },
        // Waiter row by name; no row gives an empty array.
        { "/rest/v1/kellner?name=eq.Anna", """[{"id":1,"name":"Anna","geld":12.5}]""" },
        { "/rest/v1/kellner?name=eq.anna", "[]" },
        // Tabs: open entries, and one tab by a name with comma, dots, parentheses and an umlaut.
        { "/rest/v1/aufschreibenItem?bezahlt=eq.false", """[{"id":1,"name":"MÜLLER, DR. (ZELT 2)","orderId":4,"bezahlt":false,"geraet":null,"summe":null,"abschluss":null}]""" },
        { "/rest/v1/aufschreibenItem?bezahlt=eq.false&name=eq.M%C3%9CLLER%2C%20DR.%20(ZELT%202)", """[{"id":1,"name":"MÜLLER, DR. (ZELT 2)","orderId":4,"bezahlt":false,"geraet":null,"summe":null,"abschluss":null}]""" },
        { "/rest/v1/aufschreibenItem?select=orderId&name=eq.MÜLLER, DR. (ZELT 2)", """[{"orderId":4}]""" },
        { "/rest/v1/aufschreibenNamen", """[{"id":1,"name":" MÜLLER, DR. (ZELT 2)"}]""" },
        { "/rest/v1/inventory_mappings", """[{"id":1,"pool_id":1,"item_id":2,"amount":1},{"id":2,"pool_id":1,"item_id":4,"amount":2}]""" },
        { "/rest/v1/inventory_mappings?item_id=eq.4", """[{"id":2,"pool_id":1,"item_id":4,"amount":2}]""" },
        { "/rest/v1/inventory_pools?id=eq.2", """[{"id":2,"name":"Fass \"Hell\"","stock":50,"is_active":false,"station":"Theke"}]""" },
        { "/rest/v1/counter", """[{"id":1,"counter":"bestellNummer","value":0,"time":"0"}]""" },
        // The remaining operators, negation, and ordering over several columns.
        { "/rest/v1/items?select=id&preis=lt.0", """[{"id":3}]""" },
        { "/rest/v1/items?select=id&preis=lte.3.5", """[{"id":1},{"id":3}]""" },
        { "/rest/v1/items?select=id&preis=gt.3.5", """[{"id":2}]""" },
        { "/rest/v1/items?select=id&id=gte.2&id=lt.3", """[{"id":2}]""" },
        { "/rest/v1/items?select=id&station=neq.Theke", """[{"id":2}]""" },
        { "/rest/v1/items?select=id&station=not.eq.Theke", """[{"id":2}]""" },
        { "/rest/v1/items?select=id&name=is.null", "[]" },
        { "/rest/v1/items?select=id&name=not.is.null&order=id.desc", """[{"id":3},{"id":2},{"id":1}]""" },
        { "/rest/v1/bestellungen?select=id&gedruckt=is.true", """[{"id":5}]""" },
        { "/rest/v1/bestellungen?select=id&itemGutschein=is.false&itemStation=eq.Theke", """[{"id":1},{"id":4},{"id":5}]""" },
        { "/rest/v1/items?select=station,preis&order=station.desc,preis.asc", """[{"station":"Theke","preis":-2},{"station":"Theke","preis":3.5},{"station":"Küche Süd","preis":7.5}]""" },
        { "/rest/v1/items?select=name&id=eq.99", "[]" },
        { "/rest/v1/items?select=id&offset=2", """[{"id":3}]""" },
        { "/rest/v1/items?select=id&limit=0", "[]" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public async Task Read_answers_the_matching_rows(string path, string expected)
    {
        var reply = await seeded.Backend.SendAsync("GET", path);
        Assert.Equal(200, reply.Status);
        Assert.Equal("application/json", reply.MediaType);
        Assert.Equal(expected, reply.Body);
    }

    [Fact]
    public async Task A_text_another_program_stored_as_broken_UTF8_reads_with_its_broken_bytes_replaced()
    {
        await using var backend = await TestBackend.StartAsync();
        Assert.Equal(201, (await backend.SendAsync("POST", "/rest/v1/bestellungen", """[{"orderID":1,"itemName":"Bier"}]""")).Status);
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(backend.Directory, Servanto.Server.Data.ServantoDatabase.FileName)};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            // "Kä" in Latin-1 and a lone continuation byte: no UTF-8.
            command.CommandText = "UPDATE bestellungen SET itemName = CAST(X'4BE4207A80' AS TEXT)";
            command.ExecuteNonQuery();
        }

        var reply = await backend.SendAsync("GET", "/rest/v1/bestellungen?select=orderID,itemName");
        Assert.Equal(200, reply.Status);
        Assert.Equal("[{\"orderID\":1,\"itemName\":\"K\uFFFD z\uFFFD\"}]", reply.Body);
    }
}
