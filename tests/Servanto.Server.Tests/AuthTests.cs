namespace Servanto.Server.Tests;

/// <summary>The gateway's apikey check: before anything is read or written, on every path.</summary>
public sealed class AuthTests
{
    private const string Missing = """{"message":"No API key found in request"}""";
    private const string Invalid = """{"message":"Invalid authentication credentials"}""";

    public static TheoryData<string, string, string?, string?, string> Cases => new()
    {
        { "GET", "/rest/v1/items?order=id.asc", null, null, Missing },
        { "GET", "/rest/v1/items?order=id.asc", "", null, Missing },
        { "GET", "/rest/v1/items?order=id.asc", "wrong-key", null, Invalid },
        { "GET", "/rest/v1/items?order=id.asc", TestBackend.Key + "x", null, Invalid },
        { "GET", "/rest/v1/items?order=id.asc", TestBackend.Key.ToUpperInvariant(), null, Invalid },
        { "GET", "/rest/v1/nope", null, null, Missing },
        { "GET", "/", "wrong-key", null, Invalid },
        { "POST", "/rest/v1/bestellungen", null, """[{"orderID":77,"itemStation":"Theke"}]""", Missing },
        { "POST", "/rest/v1/bestellungen", "wrong-key", """[{"orderID":77,"itemStation":"Theke"}]""", Invalid },
        { "PATCH", "/rest/v1/bestellungen?orderID=eq.5", "wrong-key", """[{"gedruckt": true}]""", Invalid },
        { "DELETE", "/rest/v1/bestellungen?id=gt.0", null, null, Missing },
        { "POST", "/rest/v1/rpc/increment_counter", "wrong-key", """{"counter_name":"bestellNummer","val":1}""", Invalid },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Requests_without_the_key_are_refused_and_change_nothing(string method, string path, string? apikey, string? body, string expected)
    {
        await using var backend = await Seed.StartAsync();
        var before = await Snapshot(backend);

        var reply = await backend.SendAsync(method, path, body, apikey: apikey);

        Assert.Equal(401, reply.Status);
        Assert.Equal(expected, reply.Body);
        Assert.Equal(before, await Snapshot(backend));
    }

    [Fact]
    public async Task A_bearer_token_does_not_replace_the_apikey_header()
    {
        await using var backend = await Seed.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/rest/v1/items");
        request.Headers.Authorization = new("Bearer", TestBackend.Key);
        using var response = await backend.Client.SendAsync(request);
        Assert.Equal(401, (int)response.StatusCode);
        Assert.Equal(Missing, await response.Content.ReadAsStringAsync());
    }

    private static async Task<string> Snapshot(TestBackend backend) =>
        await backend.GetAsync("/rest/v1/bestellungen?select=id,gedruckt") + await backend.GetAsync("/rest/v1/counter");
}
