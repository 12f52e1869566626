namespace Servanto.Server.Tests;

/// <summary>POST: single objects and bulk arrays, defaults, generated keys and return=representation.</summary>
public sealed class InsertTests
{
    private const string Representation = "return=representation";

    public static TheoryData<WriteCase> Cases => new()
    {
        // An order as the waiter terminal sends it: all lines in one array, no id, no gedruckt.
        new("POST", "/rest/v1/bestellungen",
            """[{"orderID":9,"kellner":"Zoë","tisch":"3","itemId":1,"itemName":"Bier/Hell","itemPreis":3.50,"itemKategorie":"Bier","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T19:00:01"},""" +
            """{"orderID":9,"kellner":"Zoë","tisch":"3","itemId":2,"itemName":"Käsespätzle","itemPreis":7.50,"itemKategorie":"Essen","itemStation":"Küche Süd","itemAnzahl":2,"itemZusatz":"extra \"scharf\"","itemGutschein":false,"aufgenommen":"2026-07-04T19:00:01"}]""",
            201, "",
            "/rest/v1/bestellungen?select=id,itemZusatz,gedruckt,aufgenommen&orderID=eq.9",
            """[{"id":6,"itemZusatz":"","gedruckt":false,"aufgenommen":"2026-07-04T19:00:01"},{"id":7,"itemZusatz":"extra \"scharf\"","gedruckt":false,"aufgenommen":"2026-07-04T19:00:01"}]"""),
        // A new pool, created rows answered as an array with the generated key.
        new("POST", "/rest/v1/inventory_pools", """[{"name":"Pommes","stock":-5,"is_active":true,"station":"Küche Süd"}]""",
            201, """[{"id":3,"name":"Pommes","stock":-5,"is_active":true,"station":"Küche Süd"}]""", Prefer: Representation),
        new("POST", "/rest/v1/inventory_pools?select=id,name", """{"name":"Brezen"}""",
            201, """[{"id":3,"name":"Brezen"}]""", Prefer: Representation),
        // Missing columns take their defaults: amount 1, is_active true, stock 0.
        new("POST", "/rest/v1/inventory_mappings", """[{"pool_id":2,"item_id":1},{"pool_id":2,"item_id":3,"amount":4}]""",
            201, """[{"id":3,"pool_id":2,"item_id":1,"amount":1},{"id":4,"pool_id":2,"item_id":3,"amount":4}]""", Prefer: Representation),
        new("POST", "/rest/v1/inventory_pools", """{"name":"Leer"}""",
            201, "", "/rest/v1/inventory_pools?select=stock,is_active&name=eq.Leer", """[{"stock":0,"is_active":true}]"""),
        new("POST", "/rest/v1/counter", """[{"counter":"Theke_counter","value":0,"time":"0"}]""",
            201, "", "/rest/v1/counter?select=counter,value&counter=eq.Theke_counter", """[{"counter":"Theke_counter","value":0}]"""),
        new("POST", "/rest/v1/kellner", """[{"name":"Bernd+Co","geld":0.00}]""",
            201, "", "/rest/v1/kellner?name=eq.Bernd%2BCo", """[{"id":2,"name":"Bernd+Co","geld":0}]"""),
        new("POST", "/rest/v1/aufschreibenNamen", """[{"name":" ZELT \u00c4"}]""",
            201, "", "/rest/v1/aufschreibenNamen?select=name&id=eq.2", """[{"name":" ZELT Ä"}]"""),
        new("POST", "/rest/v1/aufschreibenItem", """[{"name":"GRUPPE","orderId":12,"bezahlt":false}]""",
            201, "", "/rest/v1/aufschreibenItem?select=id,orderId&name=eq.GRUPPE&bezahlt=eq.false", """[{"id":3,"orderId":12}]"""),
        // An empty array inserts nothing and still succeeds.
        new("POST", "/rest/v1/items", "[]", 201, "[]", "/rest/v1/items?select=id", """[{"id":1},{"id":2},{"id":3}]""", Prefer: Representation),
    };

    [Theory]
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public Task Insert(WriteCase c) => c.RunAsync();

    [Fact]
    public async Task Generated_keys_stay_positive_and_are_not_reused_after_a_reset()
    {
        await using var backend = await Seed.StartAsync();
        Assert.Equal(204, (await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0")).Status);
        await backend.PostAsync("bestellungen", """[{"orderID":1,"itemStation":"Theke"}]""");
        Assert.Equal("""[{"id":6}]""", await backend.GetAsync("/rest/v1/bestellungen?select=id"));
    }

    [Fact]
    public async Task Concurrent_writes_stand_or_fall_each_on_their_own()
    {
        // Many writes at once share disk syncs; a request that fails must still take nothing of
        // the others with it, and leave nothing of itself.
        await using var backend = await Seed.StartAsync();
        var requests = Enumerable.Range(0, 48).Select(i => i % 8 == 0
            // Second row clashes with the seeded counter name: the whole request fails.
            ? backend.SendAsync("POST", "/rest/v1/counter", $$"""[{"counter":"neu{{i}}","value":1,"time":"0"},{"counter":"bestellNummer","value":0,"time":"0"}]""")
            : backend.SendAsync("POST", "/rest/v1/counter", $$"""[{"counter":"neu{{i}}","value":{{i}},"time":"0"}]"""));
        var replies = await Task.WhenAll(requests);

        for (int i = 0; i < replies.Length; i++)
        {
            Assert.Equal(i % 8 == 0 ? 409 : 201, replies[i].Status);
        }

        string stored = await backend.GetAsync("/rest/v1/counter?select=counter&counter=neq.bestellNummer&order=value.asc");
        var expected = Enumerable.Range(0, 48).Where(i => i % 8 != 0).Select(i => $$"""{"counter":"neu{{i}}"}""");
        Assert.Equal("[" + string.Join(",", expected) + "]", stored);
    }
}
