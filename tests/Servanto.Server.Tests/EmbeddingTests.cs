namespace Servanto.Server.Tests;

/// <summary>Pools with their mappings embedded, as the quota check and the quota screens read them.</summary>
public sealed class EmbeddingTests(SeededBackend seeded) : IClassFixture<SeededBackend>
{
    private const string Select = "select=id,name,stock,is_active,station,inventory_mappings(id,pool_id,item_id,amount)";

    public static TheoryData<string, string> Reads => new()
    {
        // Every pool; one without mappings answers an empty array, not null and not a missing member.
        { "/rest/v1/inventory_pools?" + Select,
          """[{"id":1,"name":"Schnitzel","stock":100,"is_active":true,"station":"Küche Süd","inventory_mappings":[{"id":1,"pool_id":1,"item_id":2,"amount":1},{"id":2,"pool_id":1,"item_id":4,"amount":2}]},""" +
          """{"id":2,"name":"Fass \"Hell\"","stock":50,"is_active":false,"station":"Theke","inventory_mappings":[]}]""" },
        { "/rest/v1/inventory_pools?station=eq.Theke&" + Select + "&order=id.asc",
          """[{"id":2,"name":"Fass \"Hell\"","stock":50,"is_active":false,"station":"Theke","inventory_mappings":[]}]""" },
        { "/rest/v1/inventory_pools?station=eq.K%C3%BCche%20S%C3%BCd&" + Select + "&order=id.asc",
          """[{"id":1,"name":"Schnitzel","stock":100,"is_active":true,"station":"Küche Süd","inventory_mappings":[{"id":1,"pool_id":1,"item_id":2,"amount":1},{"id":2,"pool_id":1,"item_id":4,"amount":2}]}]""" },
        // An empty station text matches only pools whose station is empty.
        { "/rest/v1/inventory_pools?station=eq.&" + Select + "&order=id.asc", "[]" },
        { "/rest/v1/inventory_pools?select=name,inventory_mappings(item_id)&order=id.desc",
          """[{"name":"Fass \"Hell\"","inventory_mappings":[]},{"name":"Schnitzel","inventory_mappings":[{"item_id":2},{"item_id":4}]}]""" },
        { "/rest/v1/inventory_pools?select=id,inventory_mappings(*)&id=eq.1",
          """[{"id":1,"inventory_mappings":[{"id":1,"pool_id":1,"item_id":2,"amount":1},{"id":2,"pool_id":1,"item_id":4,"amount":2}]}]""" },
        // The other direction: a mapping with its pool as one object.
        { "/rest/v1/inventory_mappings?select=item_id,inventory_pools(name)&item_id=eq.4",
          """[{"item_id":4,"inventory_pools":{"name":"Schnitzel"}}]""" },
        // Three levels, back and forth, are still answered.
        { "/rest/v1/inventory_mappings?select=id,inventory_pools(id,inventory_mappings(id,inventory_pools(name)))&id=eq.2",
          """[{"id":2,"inventory_pools":{"id":1,"inventory_mappings":[{"id":1,"inventory_pools":{"name":"Schnitzel"}},{"id":2,"inventory_pools":{"name":"Schnitzel"}}]}}]""" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public async Task Embedded_mappings(string path, string expected)
    {
        var reply = await seeded.Backend.SendAsync("GET", path);
        Assert.Equal(200, reply.Status);
        Assert.Equal(expected, reply.Body);
    }
}
