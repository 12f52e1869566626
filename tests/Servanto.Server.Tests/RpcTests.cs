/*
 * Drives increment_counter, deduct_order_item_stock and increase_kellner over HTTP and checks both
 * the reply and what was stored. Single calls are table-driven; the tests below them cover
 * repeats, races, deletions and arguments that disagree with the stored order. Each of those
 * starts a backend of its own, seeded except in the integer range test, calls the procedure and
 * then reads the table back, as the reply alone does not prove what was written. Expected numbers
 * count from the seed: pool 1 holds 100, Anna holds 12.50 and the counter stands at 0.
 */
namespace Servanto.Server.Tests;

/// <summary>The three procedures: order numbers, stock deduction and waiter bookings.</summary>
public sealed class RpcTests
{
    /// <summary>
    /// The expected values count from the seeded rows and not from the case before: the first two
    /// cases add 1 and 5 to the same counter and expect 1 and 5. Stock may go below zero (100 - 120
    /// = -20), and an article without a mapping, such as 1, answers 204 and leaves both pools
    /// alone. Waiter names are case-sensitive, so "anna" gets a row of its own beside "Anna", and
    /// an amount may also arrive as a JSON string.
    /// </summary>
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

    /// <summary>
    /// With discovery enumeration disabled, xUnit reads the cases when the test runs instead of
    /// listing each one beforehand.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public Task Call(WriteCase c) => c.RunAsync();

    /// <summary>
    /// The rows sit on both edges of a 32-bit integer. 2147483646 + 1 still fits; 2147483647 + 1,
    /// -2147483647 - 2 and 2000000000 + 2000000000 do not, and for these the expected value
    /// afterwards equals the stored one, as a refused call must leave the counter as it was.
    /// </summary>
    [Theory]
    [InlineData(2147483646, 1, 200, 2147483647)]
    [InlineData(2147483647, 1, 400, 2147483647)]
    [InlineData(-2147483647, -2, 400, -2147483647)]
    [InlineData(2000000000, 2000000000, 400, 2000000000)]
    public async Task A_counter_stays_within_the_integer_range_as_on_postgresql(int stored, int val, int status, int after)
    {
        // Starts without the seed, which already holds a bestellNummer row at 0; here the row has
        // to begin at the value under test.
        await using var backend = await TestBackend.StartAsync();
        await backend.PostAsync("counter", $$"""[{"counter":"bestellNummer","value":{{stored}},"time":"0"}]""");
        var reply = await backend.SendAsync("POST", "/rest/v1/rpc/increment_counter", $$"""{"counter_name":"bestellNummer","val":{{val}}}""");
        Assert.Equal(status, reply.Status);
        if (status == 400)
        {
            // 22003 is PostgreSQL's code for a numeric value out of range. The whole body is
            // compared, so the null fields and their order count as well.
            Assert.Equal("""{"code":"22003","details":null,"hint":null,"message":"integer out of range"}""", reply.Body);
        }
        // Read after success and failure alike. No filter is needed, since the row posted above is
        // the only counter.
        Assert.Equal($$"""[{"value":{{after}}}]""", await backend.GetAsync("/rest/v1/counter?select=value"));
    }

    /// <summary>
    /// The seed maps article 2 to pool 1 with amount 1, and this test adds a second mapping with
    /// amount 3. Both count, so one unit takes 4 and two units take 8: 100 - 8 = 92. Using just one
    /// of the mappings would leave 98 or 94.
    /// </summary>
    [Fact]
    public async Task A_second_mapping_of_the_same_article_to_a_pool_counts_as_well()
    {
        await using var backend = await Seed.StartAsync();
        await backend.PostAsync("inventory_mappings", """[{"pool_id":1,"item_id":2,"amount":3}]""");
        var reply = await backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":2,"p_quantity":2}""");
        Assert.Equal(204, reply.Status);
        Assert.Equal("""[{"stock":92}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=stock&id=eq.1"));
    }

    /// <summary>
    /// The line id is what makes a deduction repeatable without harm: the first call with it takes
    /// the stock, and later ones answer 204 and change nothing.
    /// </summary>
    [Fact]
    public async Task A_deduction_repeated_with_the_same_order_line_is_applied_once()
    {
        await using var backend = await Seed.StartAsync();
        await backend.PostAsync("bestellungen", Lines(Line(7, 40, "Anna", item: 4, quantity: 3), Line(8, 40, "Anna", item: 4, quantity: 1)));
        const string line7 = """{"p_item_id":4,"p_quantity":3,"p_line_id":7}""";
        // The four calls are started together, so the check for a repeat has to hold under
        // concurrency too. One deduction of 3 × 2 gives 94; four would give 76.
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
        // p_quantity is missing here, and that is answered 404, not the 409 that a complete call
        // with an unknown line id gets.
        var unknown = await backend.SendAsync("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":4,"p_line_id":9}""");
        Assert.Equal(404, unknown.Status);
    }

    [Fact]
    public async Task A_deleted_order_line_takes_the_memory_of_its_deduction_with_it()
    {
        await using var backend = await Seed.StartAsync();
        // The id is fixed at 7 so that the second insert reuses exactly the id whose deduction was
        // remembered.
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

    /// <summary>One stored order line, as the terminals write it, wrapped as a one-element insert body when alone.</summary>
    private static string Line(int id, int order, string waiter, int item = 1, int quantity = 1, decimal price = 3.50m, bool voucher = false) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $$"""{"id":{{id}},"orderID":{{order}},"kellner":"{{waiter}}","tisch":"1","itemId":{{item}},"itemName":"X","itemPreis":{{price}},"itemStation":"Theke","itemAnzahl":{{quantity}},"itemGutschein":{{(voucher ? "true" : "false")}}}""");

    /// <summary>
    /// Wraps ready-made JSON objects in one array, so that several lines go out as a single bulk
    /// insert.
    /// </summary>
    private static string Lines(params string[] lines) => "[" + string.Join(",", lines) + "]";

    /// <summary>
    /// With a line id the stored line decides, and the caller's article and quantity are not used.
    /// That keeps a wrong claim from taking the wrong stock, and also from using up the line's one
    /// deduction with a wrong amount.
    /// </summary>
    [Fact]
    public async Task A_deduction_with_a_line_id_takes_article_and_quantity_from_the_stored_line()
    {
        await using var backend = await Seed.StartAsync();
        const string rpc = "/rest/v1/rpc/deduct_order_item_stock";
        // Line 2 is one Käsespätzle (article 2, pool 1 by 1 unit); a caller claiming it was a made-up
        // article, or three of another, still deducts exactly that one unit, once.
        foreach (var forged in new[] { """{"p_item_id":999,"p_quantity":1,"p_line_id":2}""", """{"p_item_id":4,"p_quantity":3,"p_line_id":2}""" })
        {
            Assert.Equal(204, (await backend.SendAsync("POST", rpc, forged)).Status);
        }
        // The call with the true values comes last and is a repeat as well, so the stock is 100 -
        // 1 = 99.
        Assert.Equal(204, (await backend.SendAsync("POST", rpc, """{"p_item_id":2,"p_quantity":1,"p_line_id":2}""")).Status);
        Assert.Equal("""[{"stock":99}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=stock&id=eq.1"));

        // Ids without a line are refused and remembered as nothing: the line that gets such an id
        // later is deducted when its station prints it.
        for (var id = 6; id <= 305; id++)
        {
            // The seed's lines end at id 5, so none of the 300 ids from 6 to 305 has a line yet.
            var refused = await backend.SendAsync("POST", rpc, $$"""{"p_item_id":4,"p_quantity":1,"p_line_id":{{id}}}""");
            Assert.Equal(409, refused.Status);
            // 23503 is PostgreSQL's code for a foreign key violation: the id refers to a row that
            // does not exist.
            Assert.Contains("\"code\":\"23503\"", refused.Body, StringComparison.Ordinal);
        }
        Assert.Equal("""[{"stock":99}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=stock&id=eq.1"));
        // Id 6 was refused in the loop above. Had that call been remembered, the deduction below
        // would count as a repeat and leave 99; instead it takes 2 × 2 and leaves 95.
        await backend.PostAsync("bestellungen", Lines(Line(6, 40, "Anna", item: 4, quantity: 2)));
        Assert.Equal(204, (await backend.SendAsync("POST", rpc, """{"p_item_id":4,"p_quantity":2,"p_line_id":6}""")).Status);
        Assert.Equal("""[{"stock":95}]""", await backend.GetAsync("/rest/v1/inventory_pools?select=stock&id=eq.1"));
    }

    /// <summary>Bookings with order number 5 (Anna: 2 × 3.50 + 1 × 7.50, and a voucher line that does not count).</summary>
    public static TheoryData<string, string> ForgedBookings => new()
    {
        { """{"kellnername":"Nobody","amount":0,"p_order_id":5}""", "another waiter, nothing" },
        { """{"kellnername":"Anna","amount":0,"p_order_id":5}""", "the waiter, nothing" },
        { """{"kellnername":"Anna","amount":12.50,"p_order_id":5}""", "the voucher counted" },
        { """{"kellnername":"Anna","amount":14.51,"p_order_id":5}""", "a cent too much" },
        { """{"kellnername":"Nobody","amount":14.50,"p_order_id":5}""", "another waiter, the right amount" },
        { """{"kellnername":"Bernd+Co","amount":3.50,"p_order_id":5}""", "another order's waiter and amount" },
        { """{"kellnername":"Anna","amount":1.00,"p_order_id":77}""", "an order with no lines" },
    };

    /// <summary>
    /// A booking with an order number must agree with the stored lines in both waiter and amount.
    /// Order 5 comes to 2 × 3.50 + 7.50 = 14.50; counting its voucher line of -2.00 would give the
    /// 12.50 that one of the rows tries.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgedBookings))]
    public async Task A_booking_that_does_not_match_its_stored_order_is_refused_and_books_nothing(string forged, string what)
    {
        await using var backend = await Seed.StartAsync();
        const string rpc = "/rest/v1/rpc/increase_kellner";
        var refused = await backend.SendAsync("POST", rpc, forged);
        // The row's description goes into the message, so a failure tells which forgery got
        // through.
        Assert.True(refused.Status == 409, $"{what}: {refused.Status} {refused.Body}");
        // Reads without a filter on purpose: a refused booking must not create a row for Nobody or
        // Bernd+Co either.
        Assert.Equal("""[{"name":"Anna","geld":12.5}]""", await backend.GetAsync("/rest/v1/kellner?select=name,geld"));

        // The real booking of order 5 still books, once.
        var real = await backend.SendAsync("POST", rpc, """{"kellnername":"Anna","amount":14.50,"p_order_id":5}""");
        // 12.50 + 14.50 = 27. This also shows that the refusal before it did not use up order
        // number 5.
        Assert.Equal((200, """[{"geld":27}]"""), (real.Status, real.Body));
        // The same booking again answers 200 with the current total and adds nothing, so a
        // terminal that missed the first reply can send it once more.
        var repeat = await backend.SendAsync("POST", rpc, """{"kellnername":"Anna","amount":14.50,"p_order_id":5}""");
        Assert.Equal((200, """[{"geld":27}]"""), (repeat.Status, repeat.Body));
        // A forgery after the booking is refused as well, rather than answered as a repeat.
        Assert.Equal(409, (await backend.SendAsync("POST", rpc, forged)).Status);
        Assert.Equal("""[{"name":"Anna","geld":27}]""", await backend.GetAsync("/rest/v1/kellner?select=name,geld"));
    }

    /// <summary>
    /// Two sums are accepted for an order: the exact decimal one and the one that single-precision
    /// addition produces. Here 0.10 + 0.20 + 3 × 0.70 = 2.40 covers the small order, where both
    /// agree.
    /// </summary>
    [Fact]
    public async Task A_booking_matches_the_devices_single_precision_sum_and_the_exact_one()
    {
        await using var backend = await Seed.StartAsync();
        // 0.10 + 0.20 + … in single precision, as the device adds, comes out on the cent; a large
        // order's single-precision sum may be a cent off the exact one, and both are taken.
        await backend.PostAsync("bestellungen", Lines(
            Line(10, 60, "Cem", price: 0.10m), Line(11, 60, "Cem", price: 0.20m), Line(12, 60, "Cem", price: 0.70m, quantity: 3)));
        Assert.Equal((200, """[{"geld":2.4}]"""),
            await Booked(backend, """{"kellnername":"Cem","amount":2.40,"p_order_id":60}"""));

        // Seven each of these: exactly 1,322,222.16; added in single precision as the device adds
        // them, 1,322,222.25.
        var prices = new[] { 99999.99m, 12345.67m, 0.01m, 76543.21m };
        // At this size single-precision values lie 0.125 apart, so 1322222.16 cannot be held
        // exactly and the device's sum ends on .25.
        await backend.PostAsync("bestellungen", Lines(prices.Select((p, i) => Line(20 + i, 61, "Dora", price: p, quantity: 7)).ToArray()));
        Assert.Equal(200, (await Booked(backend, """{"kellnername":"Dora","amount":1322222.25,"p_order_id":61}""")).Status);
        // A second backend is needed because order 61 is already booked in the first, where
        // another call could only be a repeat or a refusal.
        await using var other = await Seed.StartAsync();
        await other.PostAsync("bestellungen", Lines(prices.Select((p, i) => Line(20 + i, 61, "Dora", price: p, quantity: 7)).ToArray()));
        Assert.Equal(200, (await Booked(other, """{"kellnername":"Dora","amount":1322222.16,"p_order_id":61}""")).Status);
        // 1322222.21 lies between the two accepted sums and matches neither, which shows that they
        // are two exact values and not the ends of a tolerated range.
        Assert.Equal(409, (await Booked(other, """{"kellnername":"Dora","amount":1322222.21,"p_order_id":61}""")).Status);
    }

    /// <summary>
    /// Returns status and body as a tuple, so a test can compare both in one assertion or take just
    /// the status.
    /// </summary>
    private static async Task<(int Status, string Body)> Booked(TestBackend backend, string body)
    {
        var reply = await backend.SendAsync("POST", "/rest/v1/rpc/increase_kellner", body);
        return (reply.Status, reply.Body);
    }

    /// <summary>
    /// For bookings the order number plays the part that the line id plays for stock. The test
    /// follows Anna's total from 12.50 to 25 and mixes repeats, calls without an order number and
    /// failing calls.
    /// </summary>
    [Fact]
    public async Task A_booking_repeated_with_the_same_order_number_is_applied_once_even_when_the_repeats_race()
    {
        await using var backend = await Seed.StartAsync();
        // The lines have to exist before the calls, as a booking with an order number is checked
        // against them. Each amount booked below is the sum of its order.
        await backend.PostAsync("bestellungen", Lines(
            Line(41, 41, "Anna", price: 7.25m), Line(42, 42, "Anna", price: 1.00m), Line(43, 43, "Anna", price: 3.00m)));
        const string rpc = "/rest/v1/rpc/increase_kellner";
        const string order41 = """{"kellnername":"Anna","amount":7.25,"p_order_id":41}""";
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => backend.SendAsync("POST", rpc, order41)));
        // Repeats get the same answer as the call that booked: 12.50 + 7.25 = 19.75 for all six,
        // whichever came first.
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
            // Together these add 1.00 + 0.50 + 0.50 + 0.25 = 2.25. The two identical calls both
            // count, because neither carries an order number.
            Assert.Equal(200, (await backend.SendAsync("POST", rpc, call)).Status);
        }
        // A late repeat answers the total as it stands now.
        var late = await backend.SendAsync("POST", rpc, order41);
        // 19.75 + 2.25 = 22: the total is read anew for a repeat and not replayed from the first
        // answer.
        Assert.Equal((200, """[{"geld":22}]"""), (late.Status, late.Body));

        // A booking that fails leaves no memory behind: its order number books when sent again.
        await backend.PostAsync("bestellungen", Lines(Line(44, 44, "Anna", price: 99999999.99m, quantity: 100)));
        const string tooMuch = """{"kellnername":"Anna","amount":9999999999,"p_order_id":44}""";
        Assert.Equal(400, (await backend.SendAsync("POST", rpc, tooMuch)).Status);
        // The second attempt must fail like the first. If the failed booking had been remembered,
        // this one would be taken for a repeat and answered 200.
        Assert.Equal(400, (await backend.SendAsync("POST", rpc, tooMuch)).Status);
        Assert.Equal(200, (await backend.SendAsync("POST", rpc, """{"kellnername":"Anna","amount":3.00,"p_order_id":43}""")).Status);
        // 22 + 3.00 = 25, so neither failed attempt left anything in the total.
        Assert.Equal("""[{"name":"Anna","geld":25}]""", await backend.GetAsync("/rest/v1/kellner?select=name,geld&name=eq.Anna"));

        // The memory of booked orders is no resource of the REST interface.
        Assert.Equal(404, (await backend.SendAsync("GET", "/rest/v1/kellner_bookings", null)).Status);
    }

    /// <summary>
    /// The memory of a booking belongs to the waiter's row and goes with it. If it stayed, Anna's
    /// order 1 would be taken for a repeat after the reset and her new total would lack it.
    /// </summary>
    [Fact]
    public async Task A_deleted_waiter_row_takes_the_memory_of_its_bookings_with_it()
    {
        await using var backend = await Seed.StartAsync();
        await backend.PostAsync("bestellungen", Lines(Line(41, 1, "Anna", price: 2.00m), Line(42, 2, "Bernd+Co", price: 3.00m)));
        const string rpc = "/rest/v1/rpc/increase_kellner";
        Assert.Equal(200, (await backend.SendAsync("POST", rpc, """{"kellnername":"Anna","amount":2.00,"p_order_id":1}""")).Status);
        Assert.Equal(200, (await backend.SendAsync("POST", rpc, """{"kellnername":"Bernd+Co","amount":3.00,"p_order_id":2}""")).Status);

        // Anna's total is cleared, as a reset does with every row: order number 1 is a new order
        // then. Bernd's total still holds order 2.
        Assert.Equal(204, (await backend.SendAsync("DELETE", "/rest/v1/kellner?name=eq.Anna", null)).Status);
        // Only the waiter row was deleted; the order line is still stored, so the booking can be
        // matched again. The row is created anew, and the total is 2 and not 14.50 + 2.
        var again = await backend.SendAsync("POST", rpc, """{"kellnername":"Anna","amount":2.00,"p_order_id":1}""");
        Assert.Equal((200, """[{"geld":2}]"""), (again.Status, again.Body));
        Assert.Equal(200, (await backend.SendAsync("POST", rpc, """{"kellnername":"Bernd+Co","amount":3.00,"p_order_id":2}""")).Status);
        // Bernd's second call was a repeat and left 3. Sorting by id puts Anna last, because her
        // new row got a higher id than his.
        Assert.Equal("""[{"name":"Bernd+Co","geld":3},{"name":"Anna","geld":2}]""", await backend.GetAsync("/rest/v1/kellner?select=name,geld&order=id.asc"));
    }

    /// <summary>
    /// Both procedures read a value and write it back increased, so overlapping calls could hand
    /// out a number twice or overwrite each other's sum. The seeded counter starts at 0, while
    /// "Neu" has no row, so the first booking has to create it during the race.
    /// </summary>
    [Fact]
    public async Task Concurrent_calls_neither_repeat_an_order_number_nor_lose_a_booking()
    {
        await using var backend = await Seed.StartAsync();
        const int calls = 60;
        // The tasks are already running when the bookings are started, and neither group is
        // awaited before that, so the two procedures compete with each other too.
        var numbers = Task.WhenAll(Enumerable.Range(0, calls).Select(_ =>
            backend.SendAsync("POST", "/rest/v1/rpc/increment_counter", """{"counter_name":"bestellNummer","val":1}""")));
        var bookings = Task.WhenAll(Enumerable.Range(0, calls).Select(_ =>
            backend.SendAsync("POST", "/rest/v1/rpc/increase_kellner", """{"kellnername":"Neu","amount":0.10}""")));

        // Replies finish in no fixed order, so both sides are sorted as text. That puts 10 before
        // 2, but does so on both sides alike.
        var values = (await numbers).Select(r => r.Body).Order().ToArray();
        Assert.Equal(Enumerable.Range(1, calls).Select(n => $$"""[{"value":{{n}}}]""").Order(), values);
        var totals = (await bookings).Select(r => (r.Status, r.Body)).Order().ToArray();
        // Each booking answers the total it made: every one from 0.1 to 6 exactly once.
        Assert.Equal(Enumerable.Range(1, calls).Select(n => (200, $$"""[{"geld":{{(n / 10m).ToString(System.Globalization.CultureInfo.InvariantCulture)}}}]""")).Order(), totals);
        // 60 × 0.10 = 6, held in a single row.
        Assert.Equal("""[{"name":"Neu","geld":6}]""", await backend.GetAsync("/rest/v1/kellner?select=name,geld&name=eq.Neu"));
    }
}
