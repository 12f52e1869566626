/*
 * Removes rows through the REST interface and looks at what is left. The table of cases pairs a
 * DELETE and its expected reply with a read that must show the state afterwards. The single test
 * at the end goes on from an emptied counter table and proves that counters can be inserted and
 * raised again.
 */
namespace Servanto.Server.Tests;

/// <summary>DELETE: the reset's "id=gt.0", single pools with their mappings, and representation.</summary>
public sealed class DeleteTests
{
    /// <summary>
    /// A filter that matches nothing, such as id=eq.99, still answers 204 and leaves items 1 to 3.
    /// With return=representation the status becomes 200 and the body holds the deleted rows:
    /// station Theke removes 1 and 3, so the read finds only 2.
    /// </summary>
    public static TheoryData<WriteCase> Cases => new()
    {
        new("DELETE", "/rest/v1/bestellungen?id=gt.0", null, 204, "", "/rest/v1/bestellungen", "[]"),
        new("DELETE", "/rest/v1/aufschreibenNamen?id=gt.0", null, 204, "", "/rest/v1/aufschreibenNamen", "[]"),
        new("DELETE", "/rest/v1/aufschreibenItem?id=gt.0", null, 204, "", "/rest/v1/aufschreibenItem", "[]"),
        new("DELETE", "/rest/v1/kellner?id=gt.0", null, 204, "", "/rest/v1/kellner", "[]"),
        new("DELETE", "/rest/v1/counter?id=gt.0", null, 204, "", "/rest/v1/counter", "[]"),
        // A deleted pool takes its mappings with it.
        new("DELETE", "/rest/v1/inventory_pools?id=eq.1", null, 204, "", "/rest/v1/inventory_mappings", "[]"),
        new("DELETE", "/rest/v1/inventory_mappings?pool_id=eq.1", null, 204, "", "/rest/v1/inventory_pools?select=id", """[{"id":1},{"id":2}]"""),
        new("DELETE", "/rest/v1/items?id=eq.99", null, 204, "", "/rest/v1/items?select=id", """[{"id":1},{"id":2},{"id":3}]"""),
        new("DELETE", "/rest/v1/items?select=id,name&station=eq.Theke", null, 200, """[{"id":1,"name":"Bier/Hell"},{"id":3,"name":"Pfand zurück"}]""",
            "/rest/v1/items?select=id", """[{"id":2}]""", "return=representation"),
    };

    [Theory]
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public Task Delete(WriteCase c) => c.RunAsync();

    [Fact]
    public async Task Reset_deletes_the_counters_and_creates_them_anew()
    {
        await using var backend = await Seed.StartAsync();
        Assert.Equal(204, (await backend.SendAsync("DELETE", "/rest/v1/counter?id=gt.0")).Status);
        foreach (var name in new[] { "bestellNummer", "Theke_counter", "Theke_ist" })
        {
            // Counters start at 0, so the increment by 1 below must answer 1.
            await backend.PostAsync("counter", $$"""[{"counter":"{{name}}","value":0,"time":"0"}]""");
        }
        var first = await backend.SendAsync("POST", "/rest/v1/rpc/increment_counter", """{"counter_name":"bestellNummer","val":1}""");
        Assert.Equal((200, """[{"value":1}]"""), (first.Status, first.Body));
    }
}
