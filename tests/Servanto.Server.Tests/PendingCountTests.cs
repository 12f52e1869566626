namespace Servanto.Server.Tests;

/// <summary>The station's count as one number, over HTTP with the device key.</summary>
public sealed class PendingCountTests
{
    private const string Path = "/rest/v1/rpc/count_pending_orders";

    public static TheoryData<string, string, string?, int, string> Calls => new()
    {
        // method, path and query, body; status, answer. The seed waits with orders 5 (two bar
        // lines) and 4 at the bar, order 5 in the kitchen; order 3 is printed.
        { "GET", Path + "?p_station=Theke", null, 200, "2" },
        { "POST", Path, """{"p_station":"Theke"}""", 200, "2" },
        { "GET", Path + "?p_station=K%C3%BCche%20S%C3%BCd", null, 200, "1" },
        { "POST", Path, """{"p_station":"Küche Süd"}""", 200, "1" },
        { "GET", Path + "?p_station=theke", null, 200, "0" },
        { "GET", Path + "?p_station=", null, 200, "0" },
        // Found by its argument names, as PostgREST finds it: other names are another function.
        { "GET", Path, null, 404, "PGRST202" },
        { "GET", Path + "?station=Theke", null, 404, "PGRST202" },
        { "GET", Path + "?p_station=Theke&p_geraet=a", null, 404, "PGRST202" },
        { "POST", Path, """{"p_station":null}""", 400, "22004" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Answers_the_number_of_orders_waiting_at_the_station(string method, string path, string? body, int status, string answer)
    {
        await using var backend = await Seed.StartAsync();
        var reply = await backend.SendAsync(method, path, body, apikey: TestBackend.Key);
        Assert.Equal(status, reply.Status);
        if (status == 200)
        {
            Assert.Equal(answer, reply.Body);
            Assert.Equal("application/json", reply.MediaType);
        }
        else
        {
            Assert.Contains($"\"code\":\"{answer}\"", reply.Body, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Every_write_answered_shows_in_the_next_count()
    {
        await using var backend = await Seed.StartAsync();
        async Task<string> Count() => (await backend.SendAsync("GET", Path + "?p_station=Theke", apikey: TestBackend.Key)).Body;

        Assert.Equal("2", await Count());
        Assert.Equal("2", await Count());
        Assert.Equal(204, (await backend.SendAsync("PATCH", "/rest/v1/bestellungen?orderID=eq.4", """{"gedruckt":true}""", apikey: TestBackend.Key)).Status);
        Assert.Equal("1", await Count());
        // Marking one of order 5's two bar lines leaves the order waiting.
        Assert.Equal(204, (await backend.SendAsync("PATCH", "/rest/v1/bestellungen?id=eq.1", """{"gedruckt":true}""", apikey: TestBackend.Key)).Status);
        Assert.Equal("1", await Count());
        await backend.PostAsync("bestellungen", """[{"orderID":6,"itemStation":"Theke"},{"orderID":6,"itemStation":"Theke"},{"orderID":7,"itemStation":"Theke"}]""");
        Assert.Equal("3", await Count());
        // Another station's count is kept apart from this one's.
        Assert.Equal("1", (await backend.SendAsync("GET", Path + "?p_station=K%C3%BCche%20S%C3%BCd", apikey: TestBackend.Key)).Body);
    }

    [Fact]
    public async Task The_other_procedures_still_refuse_a_get_call()
    {
        await using var backend = await Seed.StartAsync();
        var reply = await backend.SendAsync("GET", "/rest/v1/rpc/claim_order?p_station=Theke&p_geraet=a");
        Assert.Equal(405, reply.Status);
        Assert.Equal("""[{"orderID":5},{"orderID":5},{"orderID":4}]""",
            await backend.GetAsync("/rest/v1/bestellungen?select=orderID&itemStation=eq.Theke&gedruckt=eq.false&geraet=is.null&order=id.asc"));
    }
}
