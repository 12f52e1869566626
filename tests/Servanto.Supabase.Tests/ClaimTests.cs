/*
 * Exercises the claim_order and release_order procedures, which mark a station's lines of one
 * order with the device that will print them. StoreOrdersAsync seeds the lines, ClaimAsync asks
 * for a station's next order, and OrdersOf reduces the returned lines to their order numbers. A
 * device's own unprinted claim is answered again, so a test that works through several orders must
 * set gedruckt on the claimed lines before it asks for more. Further tests cover claims by order
 * number, release, refused arguments and applying the schema to a database that lacks the claim
 * columns.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>Claiming a station's next order for one device, and giving the claim up, as the anonymous role.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ClaimTests(PostgresCluster cluster)
{
    /// <summary>Orders 1…<paramref name="orders"/>: two lines for the bar and one for the kitchen each, stored in order.</summary>
    private static async Task StoreOrdersAsync(NpgsqlConnection conn, int orders)
    {
        // Each order yields Bier, Pommes and Wasser in that sequence, so two orders make six
        // lines. The kitchen's line lies between the bar's two, and tests that expect Bier before
        // Wasser rely on this order.
        var lines = Enumerable.Range(1, orders).SelectMany(o => new[]
        {
            $$"""{"orderID":{{o}},"itemName":"Bier","itemStation":"Theke","itemAnzahl":1}""",
            $$"""{"orderID":{{o}},"itemName":"Pommes","itemStation":"Küche","itemAnzahl":1}""",
            $$"""{"orderID":{{o}},"itemName":"Wasser","itemStation":"Theke","itemAnzahl":2}""",
        });
        await Rest.InsertAsync(conn, "bestellungen", "[" + string.Join(",", lines) + "]");
    }

    /// <summary>
    /// Claims the next order without naming one; tests that want a certain order call the procedure
    /// directly with p_order_id. A null takeover is sent as JSON null and leaves the procedure's
    /// default of ten minutes in force.
    /// </summary>
    private static Task<JsonElement> ClaimAsync(NpgsqlConnection conn, string device, string station = "Theke", int? takeover = null) =>
        Rest.RpcAsync(conn, "claim_order", JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["p_station"] = station,
            ["p_geraet"] = device,
            ["p_takeover_seconds"] = takeover,
        }));

    /// <summary>
    /// The bar's two lines of order 1 become a single 1, and an empty answer becomes an empty
    /// array, so callers can compare with the expected numbers directly.
    /// </summary>
    private static int[] OrdersOf(JsonElement lines) =>
        lines.EnumerateArray().Select(l => l.GetProperty("orderID").GetInt32()).Distinct().ToArray();

    /// <summary>
    /// Checks from the recorded claims that no order was handed out twice or left over when devices
    /// ask at the same time.
    /// </summary>
    [PostgresFact]
    public async Task Eight_devices_racing_each_get_a_different_order_and_every_order_is_claimed_once()
    {
        const int orders = 120;
        await using var db = await cluster.CreateDatabaseAsync();
        await using (var conn = await db.OpenConnectionAsync())
            await StoreOrdersAsync(conn, orders);

        // The callbacks add to this in parallel, which a plain List does not support.
        var claims = new ConcurrentBag<(int Device, int Order, int Lines)>();
        // Indexed by device number, so devices do not write each other's flag. Once it is set,
        // that device's remaining turns return at once.
        var done = new bool[ProcedureTests.Workers];
        // Each device claims, then marks what it claimed as printed, as a station does, until nothing is left.
        await ProcedureTests.RunConcurrentlyAsync(db, orders, async (conn, d, _) =>
        {
            if (done[d])
                return;
            var claimed = await ClaimAsync(conn, "geraet-" + d);
            // An empty answer means that every open bar order is held by another device at this
            // moment. Those holders print their own orders, so this device can stop.
            if (claimed.GetArrayLength() == 0)
            {
                done[d] = true;
                return;
            }
            // Fails if one claim mixes lines of several orders.
            var order = Assert.Single(OrdersOf(claimed));
            claims.Add((d, order, claimed.GetArrayLength()));
            Assert.All(claimed.EnumerateArray(), l => Assert.Equal("geraet-" + d, l.GetProperty("geraet").GetString()));
            var ids = string.Join(",", claimed.EnumerateArray().Select(l => l.GetProperty("id").GetInt32()));
            // Without this the device's next call would get the same order again, and claims would
            // hold that number twice.
            await Rest.ExecAsync(conn, $"update public.bestellungen set gedruckt = true where id in ({ids})");
        });

        // Sorted, the claimed numbers must be exactly 1 to 120. An order left out or claimed twice
        // makes the sequences differ.
        Assert.Equal(Enumerable.Range(1, orders), claims.Select(c => c.Order).Order());
        // Two lines, Bier and Wasser: a claim covers all the station's lines of an order, but not
        // the kitchen's.
        Assert.All(claims, c => Assert.Equal(2, c.Lines));
        // The race was real: more than one device got orders.
        Assert.True(claims.Select(c => c.Device).Distinct().Count() > 1);
        await using var check = await db.OpenConnectionAsync();
        // The kitchen's lines are neither claimed nor printed by the bar's devices.
        Assert.Equal(orders, (int)await Rest.ScalarAsync<long>(check,
            "select count(*) from public.bestellungen where \"itemStation\" = 'Küche' and not gedruckt and geraet is null"));
    }

    public static TheoryData<string, int?, int[]> Holders => new()
    {
        // how order 1 is held beforehand (device, seconds ago), the caller's takeover time, orders the caller gets in turn
        { "nobody", null, [1, 2] },
        // Another device holds it: the caller gets the next, and then nothing more.
        { "geraet-a:5", null, [2] },
        { "geraet-a:599", null, [2] },
        // Held past the caller's takeover time (the default of ten minutes, or one it gives).
        { "geraet-a:601", null, [1, 2] },
        { "geraet-a:31", 30, [1, 2] },
        { "geraet-a:29", 30, [2] },
        // The caller's own claim is answered again: its ticket did not come out.
        { "geraet-b:5", null, [1, 2] },
    };

    /// <summary>
    /// The cases stand one second either side of the limit: 599 and 601 around the default of 600
    /// seconds, 29 and 31 around a given 30.
    /// </summary>
    [PostgresTheory]
    [MemberData(nameof(Holders))]
    public async Task A_claim_skips_orders_other_devices_hold_until_their_takeover_time(string held, int? takeover, int[] expected)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await StoreOrdersAsync(conn, 2);
        if (held != "nobody")
        {
            // A value such as "geraet-a:599" splits into the device and the age of its claim in
            // seconds.
            var (device, ago) = (held.Split(':')[0], int.Parse(held.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            // Backdates the claim instead of waiting for it to age. The cast to double matches the
            // type of make_interval's secs argument.
            await Rest.ExecAsync(conn,
                "update public.bestellungen set geraet = @device, beansprucht = now() - make_interval(secs => @ago) where \"orderID\" = 1 and \"itemStation\" = 'Theke'",
                ("device", device), ("ago", (double)ago));
        }

        var got = new List<int>();
        await Rest.AsAnonAsync(conn, async () =>
        {
            // Ends on the first empty answer. The update at the end of each turn is what gets it
            // there, since an unprinted order of the caller's would keep coming back.
            while (true)
            {
                var claimed = await ClaimAsync(conn, "geraet-b", takeover: takeover);
                if (claimed.GetArrayLength() == 0)
                    break;
                var order = Assert.Single(OrdersOf(claimed));
                // Oldest line first, every unprinted line of the station, claimed for the caller just now.
                Assert.Equal(new[] { "Bier", "Wasser" }, claimed.EnumerateArray().Select(l => l.GetProperty("itemName").GetString()));
                got.Add(order);
                await Rest.ExecAsync(conn, $"update public.bestellungen set gedruckt = true where \"orderID\" = {order} and \"itemStation\" = 'Theke'");
            }
        });
        Assert.Equal(expected, got);
        // A takeover must rewrite both holder and time. In the 601 case order 1 may no longer
        // carry geraet-a or the old time. By now expected and got are known to be equal, so either
        // list can be passed.
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn,
            "select count(*) from public.bestellungen where \"orderID\" = any(@got) and \"itemStation\" = 'Theke' and (geraet <> 'geraet-b' or beansprucht < now() - interval '1 minute')",
            ("got", expected)));
    }

    /// <summary>
    /// Asking for order 2 succeeds while it is free or already the caller's, and yields nothing
    /// while geraet-a holds it. Order 9 was not stored, so asking for it yields nothing as well.
    /// </summary>
    [PostgresTheory]
    [InlineData(null, 2, new[] { 2 })]
    [InlineData("geraet-a", 2, new int[0])]
    [InlineData("geraet-b", 2, new[] { 2 })]
    [InlineData(null, 9, new int[0])]
    public async Task A_claim_naming_an_order_takes_only_that_order_while_no_other_device_holds_it(string? holder, int asked, int[] expected)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await StoreOrdersAsync(conn, 3);
        await Rest.AsAnonAsync(conn, async () =>
        {
            if (holder is not null)
            {
                // A third device first takes order 1 by an ordinary claim, so that the named claim
                // for order 2 is made while another order is held elsewhere.
                Assert.Equal(new[] { 1 }, OrdersOf(await ClaimAsync(conn, "geraet-c")));
                await Rest.RpcAsync(conn, "claim_order", $$"""{"p_station":"Theke","p_geraet":"{{holder}}","p_order_id":2}""");
            }

            var claimed = await Rest.RpcAsync(conn, "claim_order", $$"""{"p_station":"Theke","p_geraet":"geraet-b","p_order_id":{{asked}}}""");
            Assert.Equal(expected, OrdersOf(claimed));
            Assert.All(claimed.EnumerateArray(), l => Assert.Equal("geraet-b", l.GetProperty("geraet").GetString()));
        });
        // Order 3 stays free in every case, including those with an empty answer: a named claim
        // that fails does not fall back to the next open order.
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.bestellungen where \"orderID\" = 3 and geraet is not null"));
    }

    [PostgresFact]
    public async Task A_release_names_the_holder_and_hands_the_order_to_the_next_device()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await StoreOrdersAsync(conn, 1);
        await Rest.AsAnonAsync(conn, async () =>
        {
            Assert.Equal(new[] { 1 }, OrdersOf(await ClaimAsync(conn, "geraet-a")));
            // The same order is claimed a second time for the kitchen, because claims are kept per
            // station. This one must survive the bar's release below.
            Assert.Equal(new[] { 1 }, OrdersOf(await ClaimAsync(conn, "geraet-a", station: "Küche")));
            Assert.Equal(0, (await ClaimAsync(conn, "geraet-b")).GetArrayLength());

            // The answer names the device that held the order until now, which tells the caller
            // whose claim it ended.
            var released = await Rest.RpcAsync(conn, "release_order", """{"p_order_id":1,"p_station":"Theke"}""");
            Assert.Equal("""[{"geraet":"geraet-a"}]""", released.GetRawText());
            // Nothing held any more: a second release names nobody.
            Assert.Equal("[]", (await Rest.RpcAsync(conn, "release_order", """{"p_order_id":1,"p_station":"Theke"}""")).GetRawText());

            // Right after the release the order is free for another device, with no takeover time
            // to wait for.
            var taken = await ClaimAsync(conn, "geraet-b");
            Assert.Equal(new[] { 1 }, OrdersOf(taken));
            Assert.All(taken.EnumerateArray(), l => Assert.Equal("geraet-b", l.GetProperty("geraet").GetString()));
        });
        // The kitchen's claim of the same order was not the bar's to give up.
        Assert.Equal("geraet-a", await Rest.ScalarAsync<string>(conn,
            "select geraet from public.bestellungen where \"itemStation\" = 'Küche'"));
    }

    [PostgresTheory]
    [InlineData("""{"p_station":"Theke","p_geraet":"  "}""")]
    [InlineData("""{"p_station":"Theke","p_geraet":"geraet-a","p_takeover_seconds":-1}""")]
    public async Task A_claim_without_a_device_or_with_a_negative_takeover_is_refused_and_claims_nothing(string call)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await StoreOrdersAsync(conn, 1);
        await Rest.AsAnonAsync(conn, async () =>
        {
            // 22023 is PostgreSQL's code for an invalid parameter value. A device name of blanks
            // only counts as missing.
            var error = await Assert.ThrowsAsync<PostgresException>(() => Rest.RpcAsync(conn, "claim_order", call));
            Assert.Equal("22023", error.SqlState);
        });
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.bestellungen where geraet is not null"));
    }

    /// <summary>
    /// Takes the claim functions and columns away, stores a line in that state, applies the schema
    /// again and expects old rows and new claims to work together.
    /// </summary>
    [PostgresFact]
    public async Task A_schema_of_an_earlier_version_gets_the_claim_columns_and_keeps_its_lines()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        // The block closes this connection before the schema is applied, and the checks afterwards
        // open a new one.
        await using (var conn = await db.OpenConnectionAsync())
        {
            await StoreOrdersAsync(conn, 1);
            // PostgreSQL identifies a function by its argument types, so these lists must match
            // the declared signatures for the drops to find them.
            await Rest.ExecAsync(conn, """
                drop function public.claim_order(text, text, integer, integer);
                drop function public.release_order(integer, text);
                alter table public.bestellungen drop column geraet;
                alter table public.bestellungen drop column beansprucht;
                """);
            // Devices of that version write lines without the columns.
            await Rest.InsertAsync(conn, "bestellungen", """[{"orderID":2,"itemName":"Bier","itemStation":"Theke"}]""");
        }

        await cluster.ApplySchemaAsync(db);

        await using (var conn = await db.OpenConnectionAsync())
        {
            // Three lines from StoreOrdersAsync and the one written without the columns make four,
            // all unclaimed.
            Assert.Equal(4L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.bestellungen where geraet is null and beansprucht is null"));
            // Order 1 comes before order 2, so lines stored before the columns existed take their
            // normal turn.
            await Rest.AsAnonAsync(conn, async () => Assert.Equal(new[] { 1 }, OrdersOf(await ClaimAsync(conn, "geraet-a"))));
        }
    }
}
