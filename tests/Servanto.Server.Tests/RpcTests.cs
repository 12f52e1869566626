namespace Servanto.Server.Tests;

/// <summary>The three procedures: order numbers, stock deduction and waiter bookings.</summary>
public sealed class RpcTests
{
    public static TheoryData<WriteCase> Cases => new()
    {
        new("POST", "/rest/v1/rpc/increment_counter", """{"counter_name": "bestellNummer", "val": 1}""", 200, """[{"value":1}]""",
            "/rest/v1/counter?select=counter,value", """[{"counter":"bestellNummer","value":1}]"""),
        new("POST", "/rest/v1/rpc/increment_counter", """{"val":5,"counter_name":"bestellNummer"}""", 200, """[{"value":5}]"""),
        // A counter that a reset has not re-created yet starts from 0 instead of failing the order.
        new("POST", "/rest/v1/rpc/increment_counter", """{"counter_name":"Küche Süd_counter","val":1}""", 200, """[{"value":1}]""",
            "/rest/v1/counter?select=value,time&counter=eq.K%C3%BCche%20S%C3%BCd_counter", """[{"value":1,"time":"0"}]"""),
        // Item 4 is mapped with amount 2 to pool 1: 3 units take 6.
        new("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":4,"p_quantity":3}""", 204, "",
            "/rest/v1/inventory_pools?select=id,stock", """[{"id":1,"stock":94},{"id":2,"stock":50}]"""),
        new("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":2,"p_quantity":120}""", 204, "",
            "/rest/v1/inventory_pools?select=stock&id=eq.1", """[{"stock":-20}]"""),
        new("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":1,"p_quantity":3}""", 204, "",
            "/rest/v1/inventory_pools?select=stock", """[{"stock":100},{"stock":50}]"""),
        new("POST", "/rest/v1/rpc/increase_kellner", """{"kellnername":"Anna","amount":7.25}""", 200, """[{"geld":19.75}]""",
            "/rest/v1/kellner?select=name,geld&name=eq.Anna", """[{"name":"Anna","geld":19.75}]"""),
        new("POST", "/rest/v1/rpc/increase_kellner", """{"kellnername":"Bernd+Co","amount":0.00}""", 200, """[{"geld":0}]""",
            "/rest/v1/kellner?select=name,geld&order=id.asc", """[{"name":"Anna","geld":12.5},{"name":"Bernd+Co","geld":0}]"""),
        new("POST", "/rest/v1/rpc/increase_kellner", """{"kellnername":"anna","amount":"1.10"}""", 200, """[{"geld":1.1}]""",
            "/rest/v1/kellner?select=name,geld&name=eq.anna", """[{"name":"anna","geld":1.1}]"""),
    };

    [Theory]
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public Task Call(WriteCase c) => c.RunAsync();

    [Fact]
    public async Task A_second_mapping_of_the_same_article_to_a_pool_counts_as_well()
    {
        await using var backend = await Seed.StartAsync();
        await backend.PostAsync("inventory_mappings", """[{"pool_id":1,"item_id":2,"amount":3}]""");
        var reply = await backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":2,"p_quantity":2}""");
        Assert.Equal(204, reply.Status);
        Assert.Equal("""[{"stock":92}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=stock&id=eq.1"));
    }

    [Fact]
    public async Task A_deduction_repeated_with_the_same_order_line_is_applied_once()
    {
        await using var backend = await Seed.StartAsync();
        const string line7 = """{"p_item_id":4,"p_quantity":3,"p_line_id":7}""";
        var replies = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", line7)));
        Assert.All(replies, r => Assert.Equal(204, r.Status));
        Assert.Equal("""[{"stock":94}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=stock&id=eq.1"));

        // Another line of the same article is a deduction of its own; a call without a line, or
        // with a null one, is never taken for a repeat.
        Assert.Equal(204, (await backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":4,"p_quantity":1,"p_line_id":8}""")).Status);
        Assert.Equal(204, (await backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":4,"p_quantity":1}""")).Status);
        Assert.Equal(204, (await backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":4,"p_quantity":1,"p_line_id":null}""")).Status);
        Assert.Equal("""[{"stock":88}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=stock&id=eq.1"));

        // The memory of applied lines is no resource of the REST interface.
        Assert.Equal(404, (await backend.SendAsync("GET", "/rest/v1/stock_deductions", null)).Status);
        var unknown = await backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":4,"p_line_id":9}""");
        Assert.Equal(404, unknown.Status);
    }

    [Fact]
    public async Task A_deleted_order_line_takes_the_memory_of_its_deduction_with_it()
    {
        await using var backend = await Seed.StartAsync();
        const string line = """[{"id":7,"orderID":1,"kellner":"A","tisch":"1","itemId":4,"itemName":"Bier","itemStation":"Theke","itemAnzahl":3}]""";
        const string deduct = """{"p_item_id":4,"p_quantity":3,"p_line_id":7}""";
        Assert.Equal(201, (await backend.SendAsync("POST", "/rest/v1/bestellungen", line)).Status);
        Assert.Equal(204, (await backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", deduct)).Status);
        Assert.Equal("""[{"stock":94}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=stock&id=eq.1"));

        // The evening is cleared; a new line that gets the same id is a new deduction.
        Assert.Equal(204, (await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0", null)).Status);
        Assert.Equal(201, (await backend.SendAsync("POST", "/rest/v1/bestellungen", line)).Status);
        Assert.Equal(204, (await backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", deduct)).Status);
        Assert.Equal("""[{"stock":88}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=stock&id=eq.1"));
    }

    [Fact]
    public async Task A_booking_repeated_with_the_same_order_number_is_applied_once_even_when_the_repeats_race()
    {
        await using var backend = await Seed.StartAsync();
        const string rpc = "/rest/v1/rpc/increase_kellner";
        const string order41 = """{"kellnername":"Anna","amount":7.25,"p_order_id":41}""";
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => backend.SendAsync("POST", rpc, order41)));
        Assert.All(replies, r => Assert.Equal((200, """[{"geld":19.75}]"""), (r.Status, r.Body)));

        // Another order number books; so does every call without one, or with a null one.
        foreach (var call in new[]
        {
            """{"kellnername":"Anna","amount":1.00,"p_order_id":42}""",
            """{"kellnername":"Anna","amount":0.50}""",
            """{"kellnername":"Anna","amount":0.50}""",
            """{"kellnername":"Anna","amount":0.25,"p_order_id":null}""",
        })
        {
            Assert.Equal(200, (await backend.SendAsync("POST", rpc, call)).Status);
        }
        // A late repeat answers the total as it stands now.
        var late = await backend.SendAsync("POST", rpc, order41);
        Assert.Equal((200, """[{"geld":22}]"""), (late.Status, late.Body));

        // A booking that fails leaves no memory behind: its order number books when sent again.
        const string tooMuch = """{"kellnername":"Anna","amount":9999999999,"p_order_id":43}""";
        Assert.Equal(400, (await backend.SendAsync("POST", rpc, tooMuch)).Status);
        Assert.Equal(200, (await backend.SendAsync("POST", rpc, """{"kellnername":"Anna","amount":3.00,"p_order_id":43}""")).Status);
        Assert.Equal("""[{"name":"Anna","geld":25}]""", await backend.GetAsync("/rest/v1/kellner?select=name,geld&name=eq.Anna"));

        // The memory of booked orders is no resource of the REST interface.
        Assert.Equal(404, (await backend.SendAsync("GET", "/rest/v1/kellner_bookings", null)).Status);
    }

    [Fact]
    public async Task A_deleted_waiter_row_takes_the_memory_of_its_bookings_with_it()
    {
        await using var backend = await Seed.StartAsync();
        const string rpc = "/rest/v1/rpc/increase_kellner";
        Assert.Equal(200, (await backend.SendAsync("POST", rpc, """{"kellnername":"Anna","amount":2.00,"p_order_id":1}""")).Status);
        Assert.Equal(200, (await backend.SendAsync("POST", rpc, """{"kellnername":"Bernd+Co","amount":3.00,"p_order_id":2}""")).Status);

        // Anna's total is cleared, as a reset does with every row: order number 1 is a new order
        // then. Bernd's total still holds order 2.
        Assert.Equal(204, (await backend.SendAsync("DELETE", "/rest/v1/kellner?name=eq.Anna", null)).Status);
        var again = await backend.SendAsync("POST", rpc, """{"kellnername":"Anna","amount":2.00,"p_order_id":1}""");
        Assert.Equal((200, """[{"geld":2}]"""), (again.Status, again.Body));
        Assert.Equal(200, (await backend.SendAsync("POST", rpc, """{"kellnername":"Bernd+Co","amount":3.00,"p_order_id":2}""")).Status);
        Assert.Equal("""[{"name":"Bernd+Co","geld":3},{"name":"Anna","geld":2}]""", await backend.GetAsync("/rest/v1/kellner?select=name,geld&order=id.asc"));
    }

    [Fact]
    public async Task Concurrent_calls_neither_repeat_an_order_number_nor_lose_a_booking()
    {
        await using var backend = await Seed.StartAsync();
        const int calls = 60;
        var numbers = Task.WhenAll(Enumerable.Range(0, calls).Select(_ =>
            backend.SendAsync("POST", "/rest/v1/rpc/increment_counter", """{"counter_name":"bestellNummer","val":1}""")));
        var bookings = Task.WhenAll(Enumerable.Range(0, calls).Select(_ =>
            backend.SendAsync("POST", "/rest/v1/rpc/increase_kellner", """{"kellnername":"Neu","amount":0.10}""")));

        var values = (await numbers).Select(r => r.Body).Order().ToArray();
        Assert.Equal(Enumerable.Range(1, calls).Select(n => $$"""[{"value":{{n}}}]""").Order(), values);
        var totals = (await bookings).Select(r => (r.Status, r.Body)).Order().ToArray();
        // Each booking answers the total it made: every one from 0.1 to 6 exactly once.
        Assert.Equal(Enumerable.Range(1, calls).Select(n => (200, $$"""[{"geld":{{(n / 10m).ToString(System.Globalization.CultureInfo.InvariantCulture)}}}]""")).Order(), totals);
        Assert.Equal("""[{"name":"Neu","geld":6}]""", await backend.GetAsync("/rest/v1/kellner?select=name,geld&name=eq.Neu"));
    }
}
