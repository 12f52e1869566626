/*
 * Runs the submit_order procedure against real PostgreSQL and checks what it answers and what it
 * leaves in the tables. Tests take a fresh database from the shared cluster, build a JSON request
 * with Call and send it through Rest, in most cases as the anonymous role. StateAsync then folds
 * counter, order lines, waiter totals and tab entries into one string, so a single comparison
 * covers all effects of an order. The concurrent test borrows its worker harness from
 * ProcedureTests and depends on that harness's number of workers.
 */
using System.Collections.Concurrent;
using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>submit_order: number, lines and booking in one transaction, once per order id.</summary>
[Collection(PostgresCollection.Name)]
public sealed class OrderSubmissionTests(PostgresCluster cluster)
{
    /// <summary>
    /// The default order comes to 2 × 3.50 + 1 × 4.25 = 11.25, because the third line is a voucher.
    /// That line repeats article 1, so lines of the same article have to stay separate rows.
    /// </summary>
    private const string Lines = """
        [{"itemId":1,"itemName":"Bier","itemPreis":3.5,"itemKategorie":"Getränke","itemStation":"Theke","itemAnzahl":2,"itemZusatz":"","itemGutschein":false},
         {"itemId":2,"itemName":"Wurst","itemPreis":4.25,"itemKategorie":"Essen","itemStation":"Küche","itemAnzahl":1,"itemZusatz":"ohne Senf","itemGutschein":false},
         {"itemId":1,"itemName":"Bier","itemPreis":3.5,"itemKategorie":"Getränke","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":true}]
        """;

    /// <summary>
    /// Values go into the JSON unescaped, so an argument must not contain quotes or backslashes.
    /// The lines are pasted as raw JSON, which lets a test send an object or a number where an
    /// array of lines belongs. Without a tab name the p_deckel key is left out altogether rather
    /// than sent as null.
    /// </summary>
    private static string Call(string auftrag, string lines = Lines, string kellner = "Anna", string? deckel = null) =>
        $$"""{"p_auftrag":"{{auftrag}}","p_kellner":"{{kellner}}","p_tisch":"7","p_aufgenommen":"2026-07-04T19:30:00","p_zeilen":{{lines}}{{(deckel is null ? "" : $",\"p_deckel\":\"{deckel}\"")}}}""";

    /// <summary>
    /// string_agg gives null over no rows, and one null would wipe out the whole concatenation, so
    /// each part falls back to "-". An untouched database therefore reads "- | - | - | -". Just the
    /// order lines are sorted; the other parts are predictable while their tables hold at most one
    /// row.
    /// </summary>
    private static Task<string> StateAsync(NpgsqlConnection conn) => Rest.ScalarAsync<string>(conn, """
        select coalesce((select string_agg(counter || '=' || value, ' ') from public.counter), '-') || ' | ' ||
               coalesce((select string_agg("orderID" || ':' || "itemName" || 'x' || "itemAnzahl" || '@' || tisch || '/' || kellner, ' ' order by id) from public.bestellungen), '-') || ' | ' ||
               coalesce((select string_agg(name || '=' || geld, ' ') from public.kellner), '-') || ' | ' ||
               coalesce((select string_agg(name || '#' || "orderId", ' ') from public."aufschreibenItem"), '-')
        """);

    [PostgresFact]
    public async Task An_order_is_numbered_stored_and_booked_once_however_often_it_is_sent()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // Starting at 41 makes the first order number 42, which shows that the stored counter is
        // continued.
        await Rest.InsertAsync(conn, "counter", """[{"counter":"bestellNummer","value":41,"time":"0"}]""");
        await Rest.AsAnonAsync(conn, async () =>
        {
            // Vouchers are left out of the booking: 2 × 3.50 + 4.25.
            Assert.Equal("""[{"orderID":42,"geld":11.25}]""", (await Rest.RpcAsync(conn, "submit_order", Call("a-1"))).GetRawText());
            // The same order id gets its first answer again: still number 42, and the total stays
            // at 11.25 instead of rising to 22.50.
            Assert.Equal("""[{"orderID":42,"geld":11.25}]""", (await Rest.RpcAsync(conn, "submit_order", Call("a-1"))).GetRawText());
            // The booking of the same order sent on its own is taken for a repeat.
            await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Anna","amount":11.25,"p_order_id":42}""");
            // A new id with the same content is a new order. The total of 22.50 is two bookings of
            // 11.25, so neither the repeat nor the separate booking above was added.
            Assert.Equal("""[{"orderID":43,"geld":22.50}]""", (await Rest.RpcAsync(conn, "submit_order", Call("a-2"))).GetRawText());
            // A tab: the entry instead of the booking.
            Assert.Equal("""[{"orderID":44,"geld":null}]""", (await Rest.RpcAsync(conn, "submit_order", Call("a-3", deckel: "Müller"))).GetRawText());
            // The repeat of a tab order must answer null again and must not add a second tab
            // entry.
            Assert.Equal("""[{"orderID":44,"geld":null}]""", (await Rest.RpcAsync(conn, "submit_order", Call("a-3", deckel: "Müller"))).GetRawText());
        });

        // Replace binds tighter than +, so it works on the first literal alone and turns "Biertx2"
        // into "Bierx2" there. Three orders give nine lines, the counter stops at 44 despite the
        // repeats, and Anna's total leaves out the tab order.
        Assert.Equal("bestellNummer=44 | 42:Biertx2@7/Anna 42:Wurstx1@7/Anna 42:Bierx1@7/Anna ".Replace("Biert", "Bier") +
            "43:Bierx2@7/Anna 43:Wurstx1@7/Anna 43:Bierx1@7/Anna 44:Bierx2@7/Anna 44:Wurstx1@7/Anna 44:Bierx1@7/Anna | Anna=22.50 | Müller#44",
            await StateAsync(conn));
        // Fresh lines must be unprinted and claimed by no device.
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.bestellungen where gedruckt or geraet is not null"));
    }

    /// <summary>
    /// Each pair is a request and the SQLSTATE it must fail with: 22023 for an invalid parameter,
    /// 23502 for a null in a required column, 22003 for a number out of range and 22P02 for text
    /// that does not parse as the type.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { Call(" "), "22023" },
        { Call("a", "[]"), "22023" },
        { Call("a", "{}"), "22023" },
        { Call("a", "[1]"), "22023" },
        // What a line may not give: the stations' and the closings' columns, and the order's own.
        { Call("a", """[{"itemName":"Bier","gedruckt":true}]"""), "22023" },
        { Call("a", """[{"itemName":"Bier","geraet":"x"}]"""), "22023" },
        { Call("a", """[{"itemName":"Bier","abschluss":1}]"""), "22023" },
        { Call("a", """[{"itemName":"Bier","orderID":1}]"""), "22023" },
        { Call("a", """[{"itemName":"Bier","kellner":"Bernd"}]"""), "22023" },
        // What an insert of the line would refuse.
        { Call("a", """[{"itemName":null}]"""), "23502" },
        { Call("a", """[{"itemName":"Bier","itemAnzahl":3000000000}]"""), "22003" },
        { Call("a", """[{"itemName":"Bier","itemAnzahl":1.5}]"""), "22P02" },
        { Call("a", """[{"itemName":"Bier","itemPreis":10000000000}]"""), "22003" },
        // A total beyond the money column fails the whole order.
        { Call("a", """[{"itemName":"Fass","itemPreis":9999999999,"itemAnzahl":1},{"itemName":"Fass","itemPreis":9999999999,"itemAnzahl":1}]"""), "22003" },
    };

    [PostgresTheory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_order_leaves_nothing_behind(string call, string state)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.AsAnonAsync(conn, async () =>
        {
            var refused = await Assert.ThrowsAsync<PostgresException>(() => Rest.RpcAsync(conn, "submit_order", call));
            Assert.Equal(state, refused.SqlState);
        });
        // The missing counter row shows that a refused order uses up no number.
        Assert.Equal("- | - | - | -", await StateAsync(conn));
        // The order id is not remembered either, so a refusal cannot later be taken for a
        // submitted order.
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.order_submissions"));
    }

    [PostgresFact]
    public async Task Concurrent_devices_and_racing_repeats_get_one_number_per_order()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        const int Calls = 60;
        // Collects the numbers answered for each order id, across the workers that share it.
        var answers = new ConcurrentDictionary<string, ConcurrentBag<int>>();
        // Workers w and w + 4 send the same orders at the same time, as a device and its outbox might.
        await ProcedureTests.RunConcurrentlyAsync(db, Calls, async (conn, w, i) =>
        {
            // Workers 1 and 5 both build "1-0", "1-1" and so on. Eight workers with 60 calls make
            // 480 calls for 240 different orders.
            var id = $"{w % 4}-{i}";
            var answer = await Rest.RpcAsync(conn, "submit_order", Call(id, """[{"itemName":"Bier","itemPreis":3.5,"itemAnzahl":1}]""", kellner: $"K{w % 4}"));
            answers.GetOrAdd(id, _ => []).Add(Assert.Single(answer.EnumerateArray()).GetProperty("orderID").GetInt32());
        });

        Assert.All(answers.Values, numbers => Assert.Single(numbers.Distinct()));
        // The numbers must be exactly 1 to 240, so a racing repeat may not burn a number and leave
        // a gap.
        Assert.Equal(Enumerable.Range(1, 4 * Calls), answers.Values.Select(n => n.First()).Order());
        await using var check = await db.OpenConnectionAsync();
        // Each waiter has 60 orders of 3.50, which is 210.00; repeats booked twice would give
        // 420.00.
        Assert.Equal("bestellNummer=240 | 240 lines | K0=210.00 K1=210.00 K2=210.00 K3=210.00", await Rest.ScalarAsync<string>(check, """
            select (select string_agg(counter || '=' || value, ' ') from public.counter) || ' | ' ||
                   (select count(*) from public.bestellungen) || ' lines | ' ||
                   (select string_agg(name || '=' || geld, ' ' order by name) from public.kellner)
            """));
    }

    [PostgresFact]
    public async Task A_reset_of_the_order_counter_forgets_the_order_ids()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.AsAnonAsync(conn, () => Rest.RpcAsync(conn, "submit_order", Call("a-1")));
        // The submissions table is not cleared here by name, so its memory has to go along with
        // these three deletes.
        await Rest.AsOrganiserAsync(conn, async () =>
        {
            await Rest.ExecAsync(conn, "delete from public.bestellungen where id > 0");
            await Rest.ExecAsync(conn, "delete from public.counter where id > 0");
            await Rest.ExecAsync(conn, "delete from public.kellner where id > 0");
        });
        await Rest.AsAnonAsync(conn, async () =>
            Assert.Equal("""[{"orderID":1,"geld":11.25}]""", (await Rest.RpcAsync(conn, "submit_order", Call("a-1"))).GetRawText()));
        // The answer alone proves little, since a remembered order would also be number 1 with
        // 11.25. The three stored lines show that the order was really taken again.
        Assert.Equal(3L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.bestellungen"));
    }
}
