namespace Servanto.Server.Tests;

/// <summary>A station's ticket marked printed and deducted in one call, over HTTP.</summary>
public sealed class TicketTests
{
    private const string Rpc = "/rest/v1/rpc/finish_ticket";

    private static string Call(string station, int order, string ids) =>
        $$"""{"p_station":"{{station}}","p_order_id":{{order}},"p_line_ids":{{ids}}}""";

    /// <summary>The seed with the bar's articles mapped too: Bier/Hell (lines 1, 4) to the keg by 1, Pfand (line 3) to the schnitzel pool by 1.</summary>
    private static async Task<TestBackend> StartAsync()
    {
        var backend = await Seed.StartAsync();
        await backend.PostAsync("inventory_mappings", """[{"pool_id":2,"item_id":1,"amount":1},{"pool_id":1,"item_id":3,"amount":1}]""");
        return backend;
    }

    /// <summary>Which lines are printed, and every pool's stock.</summary>
    private static async Task<string> StateAsync(TestBackend backend) =>
        await backend.GetAsync("/rest/v1/bestellungen?select=id,gedruckt&order=id.asc") + " "
        + await backend.GetAsync("/rest/v1/inventory_pools?select=id,stock&order=id.asc");

    [Fact]
    public async Task Marks_the_lines_and_deducts_each_once_however_often_the_call_arrives()
    {
        await using var backend = await StartAsync();
        // Line 3 was deducted already, as a kept deduction of an older device version sends it.
        Assert.Equal(204, (await backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":3,"p_quantity":1,"p_line_id":3}""")).Status);

        var replies = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => backend.SendAsync("POST", Rpc, Call("Theke", 5, "[3,1,1]"), apikey: TestBackend.Key)));
        Assert.All(replies, r => Assert.True(r.Status == 200, $"{r.Status} {r.Body}"));
        // Each answers the bar's waiting orders after it: order 4. A later repeat changes nothing either.
        Assert.All(replies, r => Assert.Equal("1", r.Body));
        Assert.Equal("1", (await backend.SendAsync("POST", Rpc, Call("Theke", 5, "[1,3]"))).Body);

        // Two Bier/Hell off the keg, the Pfand once; the kitchen's line of the order and order 4 wait.
        Assert.Equal("""[{"id":1,"gedruckt":true},{"id":2,"gedruckt":false},{"id":3,"gedruckt":true},{"id":4,"gedruckt":false},{"id":5,"gedruckt":true}] """
            + """[{"id":1,"stock":99},{"id":2,"stock":48}]""", await StateAsync(backend));
    }

    public static TheoryData<string, int, string> Refused => new()
    {
        // the call's line ids, the status and code it is refused with
        { Call("Theke", 5, "[1,2]"), 409, "23503" },     // line 2 is the kitchen's
        { Call("Theke", 5, "[1,4]"), 409, "23503" },     // line 4 is of order 4
        { Call("Theke", 5, "[1,99]"), 409, "23503" },    // no such line
        { Call("theke", 5, "[1]"), 409, "23503" },       // station names match exactly
        { Call("Theke", 5, "[]"), 400, "22023" },
        { Call("Theke", 5, "[1,null]"), 400, "22004" },
        { Call("Theke", 5, "[1.5]"), 400, "22P02" },
        { Call("Theke", 5, "1"), 400, "22P02" },
        { Call("Theke", 5, "{\"id\":1}"), 400, "22P02" },
        { """{"p_station":"Theke","p_order_id":null,"p_line_ids":[1]}""", 400, "22004" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_call_naming_lines_it_may_not_finish_changes_nothing(string body, int status, string code)
    {
        await using var backend = await StartAsync();
        var before = await StateAsync(backend);

        var reply = await backend.SendAsync("POST", Rpc, body, apikey: TestBackend.Key);
        Assert.True(reply.Status == status, $"{reply.Status} {reply.Body}");
        Assert.Contains($"\"code\":\"{code}\"", reply.Body, StringComparison.Ordinal);
        Assert.Equal(before, await StateAsync(backend));
        // Nothing was remembered as deducted: the right call deducts both lines.
        Assert.Equal("1", (await backend.SendAsync("POST", Rpc, Call("Theke", 5, "[1,3]"))).Body);
        Assert.Equal("""[{"id":1,"stock":99},{"id":2,"stock":48}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=id,stock&order=id.asc"));
    }

    [Fact]
    public async Task A_stored_quantity_below_zero_is_marked_and_raises_no_stock()
    {
        await using var backend = await StartAsync();
        await backend.PostAsync("bestellungen", """[{"id":6,"orderID":6,"itemId":1,"itemStation":"Theke","itemAnzahl":-3}]""");

        // Orders 5 and 4 still wait at the bar.
        Assert.Equal("2", (await backend.SendAsync("POST", Rpc, Call("Theke", 6, "[6]"), apikey: TestBackend.Key)).Body);
        Assert.Equal("""[{"gedruckt":true}]""", await backend.GetAsync("/rest/v1/bestellungen?select=gedruckt&id=eq.6"));
        Assert.Equal("""[{"stock":50}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=stock&id=eq.2"));
    }

    [Fact]
    public async Task A_deduction_outside_the_integer_range_fails_the_whole_call()
    {
        await using var backend = await StartAsync();
        // Line 1 lowers pool 2 and then line 3 would take pool 1 below the smallest integer.
        Assert.Equal(204, (await backend.SendAsync("PATCH", "/rest/v1/inventory_pools?id=eq.1", """{"stock":-2147483648}""")).Status);
        var before = await StateAsync(backend);

        var reply = await backend.SendAsync("POST", Rpc, Call("Theke", 5, "[1,3]"));
        Assert.Equal(400, reply.Status);
        Assert.Contains("\"code\":\"22003\"", reply.Body, StringComparison.Ordinal);
        Assert.Equal(before, await StateAsync(backend));

        Assert.Equal(204, (await backend.SendAsync("PATCH", "/rest/v1/inventory_pools?id=eq.1", """{"stock":10}""")).Status);
        Assert.Equal("1", (await backend.SendAsync("POST", Rpc, Call("Theke", 5, "[1,3]"))).Body);
        Assert.Equal("""[{"id":1,"stock":9},{"id":2,"stock":48}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=id,stock&order=id.asc"));
    }
}
