/*
 * Posts orders to submit_order and then reads the tables an order can change, so both the answer
 * and the stored rows are checked. Call builds the body, Submit sends it, Pair makes the reply
 * comparable and StateAsync joins the tables into one string. The id in p_auftrag separates a new
 * order from a repeat: a known id gets its first number back and stores nothing more. Each test
 * starts its own backend, so numbering begins at 1 unless the test seeds the counter.
 */
namespace Servanto.Server.Tests;

/// <summary>submit_order over HTTP with the device key: number, lines and booking in one call, once per order id.</summary>
public sealed class OrderSubmissionTests
{
    private const string Rpc = "/rest/v1/rpc/submit_order";

    /// <summary>
    /// Worth 11.25 when booked: 2 × 3.50 + 4.25. The third line is a voucher, so it adds no money
    /// but is still stored as a row.
    /// </summary>
    private const string Lines = """
        [{"itemId":1,"itemName":"Bier","itemPreis":3.5,"itemKategorie":"Getränke","itemStation":"Theke","itemAnzahl":2,"itemZusatz":"","itemGutschein":false},
         {"itemId":2,"itemName":"Wurst","itemPreis":4.25,"itemKategorie":"Essen","itemStation":"Küche","itemAnzahl":1,"itemZusatz":"ohne Senf","itemGutschein":false},
         {"itemId":1,"itemName":"Bier","itemPreis":3.5,"itemKategorie":"Getränke","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":true}]
        """;

    /// <summary>
    /// The values are pasted into the JSON without escaping, so they must not contain quotes or
    /// backslashes, and lines must already be JSON. Without a deckel the p_deckel property is left
    /// out entirely instead of being sent as null. Table and time are the same for all orders,
    /// which the expected rows below rely on.
    /// </summary>
    private static string Call(string auftrag, string lines = Lines, string kellner = "Anna", string? deckel = null) =>
        $$"""{"p_auftrag":"{{auftrag}}","p_kellner":"{{kellner}}","p_tisch":"7","p_aufgenommen":"2026-07-04T19:30:00","p_zeilen":{{lines}}{{(deckel is null ? "" : $",\"p_deckel\":\"{deckel}\"")}}}""";

    private static Task<Reply> Submit(TestBackend backend, string body) => backend.SendAsync("POST", Rpc, body, apikey: TestBackend.Key);

    /// <summary>
    /// Counter, order lines, waiters and tabs, joined by single spaces in this order; an untouched
    /// backend gives "[] [] [] []". The order lines are sorted by id so that the text can be
    /// compared as a whole.
    /// </summary>
    private static async Task<string> StateAsync(TestBackend backend) =>
        await backend.GetAsync("/rest/v1/counter?select=counter,value") + " " +
        await backend.GetAsync("/rest/v1/bestellungen?select=orderID,itemName,itemAnzahl,tisch,kellner,gedruckt,aufgenommen&order=id.asc") + " " +
        await backend.GetAsync("/rest/v1/kellner?select=name,geld") + " " +
        await backend.GetAsync("/rest/v1/aufschreibenItem?select=name,orderId,bezahlt");

    [Fact]
    public async Task An_order_is_numbered_stored_and_booked_once_however_often_it_is_sent()
    {
        await using var backend = await TestBackend.StartAsync();
        // With the counter at 41 the first order must get 42, which shows that numbering continues
        // from the stored value.
        await backend.PostAsync("counter", """[{"counter":"bestellNummer","value":41,"time":"0"}]""");

        // Vouchers are left out of the booking: 2 × 3.50 + 4.25.
        Assert.Equal((200, """[{"orderID":42,"geld":11.25}]"""), Pair(await Submit(backend, Call("a-1"))));
        // The same id again: the number stays 42 and the money stays 11.25, where a second booking
        // would give 22.5.
        Assert.Equal((200, """[{"orderID":42,"geld":11.25}]"""), Pair(await Submit(backend, Call("a-1"))));
        // The booking of the same order sent on its own is taken for a repeat.
        var booking = await backend.SendAsync("POST", "/rest/v1/rpc/increase_kellner", """{"kellnername":"Anna","amount":11.25,"p_order_id":42}""", apikey: TestBackend.Key);
        // Order number 42 in p_order_id is what marks this booking as already made, so the total
        // does not rise.
        Assert.Equal((200, """[{"geld":11.25}]"""), Pair(booking));
        // A new id, so the next number. geld is the waiter's running total and not the value of
        // this order: 11.25 + 11.25 = 22.5. These lines leave out itemGutschein and are booked at
        // full price.
        Assert.Equal((200, """[{"orderID":43,"geld":22.5}]"""), Pair(await Submit(backend, Call("a-2", lines: """[{"itemName":"Bier","itemPreis":3.5,"itemAnzahl":2},{"itemName":"Wurst","itemPreis":4.25,"itemAnzahl":1}]"""))));
        // A tab: the entry instead of the booking.
        Assert.Equal((200, """[{"orderID":44,"geld":null}]"""), Pair(await Submit(backend, Call("a-3", lines: """[{"itemName":"Bier","itemPreis":3.5,"itemAnzahl":1}]""", deckel: "Müller"))));
        // Repeating a tab order must not add a second entry either; the state below holds just one
        // for Müller.
        Assert.Equal((200, """[{"orderID":44,"geld":null}]"""), Pair(await Submit(backend, Call("a-3", lines: """[{"itemName":"Bier","itemPreis":3.5,"itemAnzahl":1}]""", deckel: "Müller"))));

        // The columns shared by all six rows. The range [1..^1] strips the outer braces so that
        // the rest can replace LINE inside each row. Despite its name it also fits orders 43 and
        // 44, because Call sends the same table, waiter and time for them.
        const string Line42 = """{"tisch":"7","kellner":"Anna","gedruckt":false,"aufgenommen":"2026-07-04T19:30:00"}""";
        // The counter stands at 44 after six submissions, so repeats use up no number. Anna stays
        // at 22.5 because the 3.50 of order 44 went to the tab.
        Assert.Equal(
            """[{"counter":"bestellNummer","value":44}] """ +
            ("""[{"orderID":42,"itemName":"Bier","itemAnzahl":2,LINE},{"orderID":42,"itemName":"Wurst","itemAnzahl":1,LINE},{"orderID":42,"itemName":"Bier","itemAnzahl":1,LINE},""" +
            """{"orderID":43,"itemName":"Bier","itemAnzahl":2,LINE},{"orderID":43,"itemName":"Wurst","itemAnzahl":1,LINE},{"orderID":44,"itemName":"Bier","itemAnzahl":1,LINE}] """).Replace("LINE", Line42[1..^1]) +
            """[{"name":"Anna","geld":22.5}] [{"name":"Müller","orderId":44,"bezahlt":false}]""",
            await StateAsync(backend));
        // The memory of the order ids is no resource of the REST interface.
        Assert.Equal(404, (await backend.SendAsync("GET", "/rest/v1/order_submissions", null)).Status);
    }

    /// <summary>
    /// Lets one assertion compare status and body, so a failure shows both.
    /// </summary>
    private static (int, string) Pair(Reply reply) => (reply.Status, reply.Body);

    /// <summary>
    /// Request body and expected error code. The numeric cases sit at limits: 3000000000 exceeds a
    /// 32-bit integer, whose largest value is 2147483647, and 1.5 is no whole number. A price of
    /// 10000000000 is refused on its own line, whereas 9999999999 passes as a price and only the
    /// sum of two, 19999999998, is too large.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { Call(" "), "22023" },
        { Call("a", "[]"), "22023" },
        { Call("a", "{}"), "22023" },
        { Call("a", "[1]"), "PGRST102" },
        // What a line may not give: the stations' and the closings' columns, and the order's own.
        { Call("a", """[{"itemName":"Bier","gedruckt":true}]"""), "22023" },
        { Call("a", """[{"itemName":"Bier","geraet":"x"}]"""), "22023" },
        { Call("a", """[{"itemName":"Bier","abschluss":1}]"""), "22023" },
        { Call("a", """[{"itemName":"Bier","orderID":1}]"""), "22023" },
        { Call("a", """[{"itemName":"Bier","kellner":"Bernd"}]"""), "22023" },
        { Call("a", """[{"itemName":"Bier","id":5}]"""), "22023" },
        // What an insert of the line would refuse.
        { Call("a", """[{"itemName":"Bier","itemAnzahl":3000000000}]"""), "22003" },
        { Call("a", """[{"itemName":"Bier","itemAnzahl":1.5}]"""), "22P02" },
        { Call("a", """[{"itemName":"Bier","itemPreis":10000000000}]"""), "22003" },
        // A total beyond the money column fails the whole order.
        { Call("a", """[{"itemName":"Fass","itemPreis":9999999999,"itemAnzahl":1},{"itemName":"Fass","itemPreis":9999999999,"itemAnzahl":1}]"""), "22003" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_order_leaves_nothing_behind(string call, string code)
    {
        await using var backend = await TestBackend.StartAsync();
        var reply = await Submit(backend, call);
        Assert.Equal(400, reply.Status);
        Assert.Contains($"\"code\":\"{code}\"", reply.Body);
        // The counter table is empty too, so the refused call has not used up a number. That is
        // why the correct order afterwards gets number 1.
        Assert.Equal("[] [] [] []", await StateAsync(backend));
        // Nothing of the refused call is remembered: the same id stores the order when it is right.
        Assert.Equal((200, """[{"orderID":1,"geld":11.25}]"""), Pair(await Submit(backend, Call("a"))));
    }

    [Fact]
    public async Task Concurrent_devices_and_racing_repeats_get_one_number_per_order()
    {
        await using var backend = await TestBackend.StartAsync();
        // Must stay a multiple of 4, the number of waiters. Order 5 is sent as n = 5, 45 and 85,
        // and each of these gives K1, so all repeats of an order come from the same waiter.
        const int Orders = 40;
        // Each order is sent three times at once, as a device and its outbox might.
        var replies = await Task.WhenAll(Enumerable.Range(0, Orders * 3).Select(n =>
            Submit(backend, Call($"o-{n % Orders}", """[{"itemName":"Bier","itemPreis":3.5,"itemAnzahl":1}]""", kellner: $"K{n % 4}"))));
        // A repeat that loses the race must still be answered with success and not with a
        // conflict.
        Assert.All(replies, r => Assert.Equal(200, r.Status));
        // WhenAll returns the replies in the order of the requests, so the index n leads back to
        // the order. Body holds the number that the server assigned.
        var numbers = replies.Select((r, n) => (Order: n % Orders, Body: System.Text.Json.JsonDocument.Parse(r.Body).RootElement[0].GetProperty("orderID").GetInt32())).ToList();
        Assert.All(numbers.GroupBy(x => x.Order), g => Assert.Single(g.Select(x => x.Body).Distinct()));
        // Exactly 1 to 40: no number is shared by two orders, and none is skipped because of a
        // repeat.
        Assert.Equal(Enumerable.Range(1, Orders), numbers.Select(x => x.Body).Distinct().Order());
        // Each waiter has 10 of the 40 orders, and 10 × 3.50 = 35. Booking every repeat would give
        // 105.
        Assert.Equal("""[{"name":"K0","geld":35},{"name":"K1","geld":35},{"name":"K2","geld":35},{"name":"K3","geld":35}]""",
            await backend.GetAsync("/rest/v1/kellner?select=name,geld&order=name.asc"));
        Assert.Equal(Orders, System.Text.Json.JsonDocument.Parse(await backend.GetAsync("/rest/v1/bestellungen?select=id")).RootElement.GetArrayLength());
    }

    [Fact]
    public async Task A_reset_of_the_order_counter_forgets_the_order_ids()
    {
        await using var backend = await TestBackend.StartAsync();
        Assert.Equal(200, (await Submit(backend, Call("a-1"))).Status);
        foreach (var table in new[] { "bestellungen", "counter", "kellner" })
        {
            // Generated ids are positive, so this filter matches every row of the table.
            Assert.Equal(204, (await backend.SendAsync("DELETE", $"/rest/v1/{table}?id=gt.0", null)).Status);
        }
        Assert.Equal((200, """[{"orderID":1,"geld":11.25}]"""), Pair(await Submit(backend, Call("a-1"))));
        // The reply above looks the same as the answer to a repeat would. The three stored lines
        // prove that the order was really entered again after the reset.
        Assert.Equal(3, System.Text.Json.JsonDocument.Parse(await backend.GetAsync("/rest/v1/bestellungen?select=id")).RootElement.GetArrayLength());
    }
}
