/*
 * Tests close_collector, which books the open takings of one waiter or one tab desk, and
 * close_day, which gathers those closings into a day. Line and StoreTabOrderAsync seed orders,
 * SettleAsync marks a guest's tab as paid at a device, and CloseAsync and RefusedAsync call the
 * procedures as the organiser for the accepted and the refused case. A closing must state the
 * amount the database itself adds up, and it stamps the rows it covers through abschluss, so no
 * row is booked twice. The day closing does the same to the closings through tag, and needs every
 * collector closed first.
 */
using System.Globalization;
using System.Text.Json;
using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>Till closings and the day closing on PostgreSQL, as the organiser and as the anonymous role.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ClosingTests(PostgresCluster cluster)
{
    /// <summary>
    /// The invariant culture keeps the decimal point: a German culture would write 3,50 and break
    /// the JSON. The voucher flag is spelled out because a C# bool would print as True, which JSON
    /// does not accept.
    /// </summary>
    private static string Line(int order, string kellner, decimal price, int quantity, bool voucher = false, string tisch = "5") =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{"orderID":{{order}},"kellner":"{{kellner}}","tisch":"{{tisch}}","itemName":"X","itemPreis":{{price}},"itemAnzahl":{{quantity}},"itemGutschein":{{(voucher ? "true" : "false")}},"itemStation":"Theke"}""");

    /// <summary>
    /// A tab order needs both rows: the order line, whose table text names the guest, and the tab
    /// entry that is later marked paid. Such lines stay out of the waiter's closing, and their
    /// money is booked through the tab entry.
    /// </summary>
    private static async Task StoreTabOrderAsync(NpgsqlConnection conn, int order, string guest, decimal price)
    {
        await Rest.InsertAsync(conn, "bestellungen", "[" + Line(order, "Anna", price, 1, tisch: "7 (Aufg: " + guest + ")") + "]");
        await Rest.InsertAsync(conn, "aufschreibenItem", $$"""[{"name":"{{guest}}","orderId":{{order}}}]""");
    }

    /// <summary>The paid mark as the tab screen writes it, with the anonymous role's column grants.</summary>
    private static Task SettleAsync(NpgsqlConnection conn, string guest, string device, decimal part) =>
        Rest.AsAnonAsync(conn, () => Rest.ExecAsync(conn,
            "update public.\"aufschreibenItem\" set bezahlt = true, geraet = @device, summe = @part where name = @guest and not bezahlt",
            ("device", device), ("part", part), ("guest", guest)));

    /// <summary>
    /// Builds the arguments of close_collector. The procedure reports the counted minus the booked
    /// amount as the difference, so 35.10 booked and 30.10 counted give -5.00.
    /// </summary>
    private static string Closing(string name, string art, decimal booked, decimal counted) =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{"p_name":"{{name}}","p_art":"{{art}}","p_gebucht":{{booked}},"p_gezaehlt":{{counted}},"p_geraet":"kasse-1"}""");

    /// <summary>
    /// The callback returns no value, so the answer leaves it through a captured variable. That
    /// variable needs a starting value, because the compiler does not see the assignment inside the
    /// lambda. A closing must answer with exactly one row.
    /// </summary>
    private static async Task<JsonElement> CloseAsync(NpgsqlConnection conn, string name, string art, decimal booked, decimal counted)
    {
        JsonElement answer = default;
        await Rest.AsOrganiserAsync(conn, async () => answer = await Rest.RpcAsync(conn, "close_collector", Closing(name, art, booked, counted)));
        return Assert.Single(answer.EnumerateArray());
    }

    /// <summary>
    /// Fails the test if the procedure goes through. Otherwise it returns the error, so that
    /// callers can check its code and detail text.
    /// </summary>
    private static async Task<PostgresException> RefusedAsync(NpgsqlConnection conn, string function, string body)
    {
        PostgresException? refused = null;
        await Rest.AsOrganiserAsync(conn, async () => refused = await Assert.ThrowsAsync<PostgresException>(() => Rest.RpcAsync(conn, function, body)));
        return refused!;
    }

    [PostgresFact]
    public async Task Closings_with_and_without_a_difference_book_the_paid_orders_and_a_desk_its_bills()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // Anna's paid lines come to 14.00 + 6.60 + 14.50 = 35.10. Her voucher line of two pieces
        // adds no money but is reported as 2 under gutscheine.
        await Rest.InsertAsync(conn, "bestellungen", "[" + string.Join(",",
            Line(1, "Anna", 3.50m, 4), Line(1, "Anna", 2.20m, 3), Line(1, "Anna", 3.50m, 2, voucher: true),
            Line(2, "Anna", 14.50m, 1), Line(3, "Ben", 9.99m, 1)) + "]");
        await StoreTabOrderAsync(conn, 4, "Carla", 4.80m);
        await StoreTabOrderAsync(conn, 5, "Carla", 5.00m);
        // One update marks both of Carla's entries and writes 4.90 to each, which together make
        // the 9.80 of her two orders.
        await SettleAsync(conn, "Carla", "tablet-a", 4.90m);

        var anna = await CloseAsync(conn, "Anna", "kellner", 35.10m, 30.10m);
        var ben = await CloseAsync(conn, "Ben", "kellner", 9.99m, 9.99m);
        // A desk is closed under its device name with the kind deckel, where a waiter is closed
        // under the waiter's name.
        var desk = await CloseAsync(conn, "tablet-a", "deckel", 9.80m, 10m);

        Assert.Equal((35.10m, -5.00m, 2, 2), (anna.GetProperty("gebucht").GetDecimal(), anna.GetProperty("differenz").GetDecimal(),
            anna.GetProperty("bestellungen").GetInt32(), anna.GetProperty("gutscheine").GetInt32()));
        Assert.Equal(0m, ben.GetProperty("differenz").GetDecimal());
        Assert.Equal((9.80m, 0.20m, 2), (desk.GetProperty("gebucht").GetDecimal(), desk.GetProperty("differenz").GetDecimal(), desk.GetProperty("bestellungen").GetInt32()));
        // Three lines of order 1 and one of order 2. The voucher line is stamped too, so it cannot
        // turn up in a later closing.
        Assert.Equal(4, await Rest.ScalarAsync<long>(conn, "select count(*) from public.bestellungen where abschluss = @id", ("id", anna.GetProperty("id").GetInt32())));
        Assert.Equal(2, await Rest.ScalarAsync<long>(conn, "select count(*) from public.\"aufschreibenItem\" where abschluss = @id", ("id", desk.GetProperty("id").GetInt32())));
        // The order lines behind Carla's tab stay unstamped even though her payment is booked;
        // stamping them for Anna would count the same money twice.
        Assert.Equal(0, await Rest.ScalarAsync<long>(conn, "select count(*) from public.bestellungen where abschluss is not null and \"orderID\" in (4, 5)"));

        // Nothing open is refused; a late line with a lower order number falls on the next closing.
        Assert.Equal("PT409", (await RefusedAsync(conn, "close_collector", Closing("Anna", "kellner", 35.10m, 35.10m))).SqlState);
        await Rest.InsertAsync(conn, "bestellungen", "[" + Line(0, "Anna", 7.25m, 1) + "]");
        var late = await CloseAsync(conn, "Anna", "kellner", 7.25m, 7.25m);
        // The later closing's period starts at the moment of Anna's previous one, so her periods
        // join without a gap.
        Assert.Equal(anna.GetProperty("zeit").GetString(), late.GetProperty("von").GetString());
    }

    /// <summary>
    /// Anna's open lines come to 5 × 2 + 3 = 13, but the call states 10, as a till would that had
    /// not yet seen the second order.
    /// </summary>
    [PostgresFact]
    public async Task A_closing_against_a_figure_that_changed_is_refused_and_stores_nothing()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.InsertAsync(conn, "bestellungen", "[" + Line(1, "Anna", 5m, 2) + "," + Line(2, "Anna", 3m, 1) + "]");

        var refused = await RefusedAsync(conn, "close_collector", Closing("Anna", "kellner", 10m, 10m));

        Assert.Equal("PT409", refused.SqlState);
        // The refusal carries the current amount, so the caller can learn the figure it should
        // have been working with.
        Assert.Contains("13.00", refused.Detail);
        Assert.Equal(0, await Rest.ScalarAsync<long>(conn, "select count(*) from public.kassenabschluss"));
        Assert.Equal(0, await Rest.ScalarAsync<long>(conn, "select count(*) from public.bestellungen where abschluss is not null"));
    }

    /// <summary>
    /// In each of ten rounds all workers try to close the same 100 euros at once, and only one may
    /// succeed.
    /// </summary>
    [PostgresFact]
    public async Task Two_closings_racing_for_one_collector_one_stores_and_the_other_is_told()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        var connections = new List<NpgsqlConnection>();
        for (var i = 0; i < ProcedureTests.Workers; i++)
        {
            var conn = await db.OpenConnectionAsync();
            // The role is set once for the whole session, so that the racing tasks have nothing to
            // send but the closing itself.
            await Rest.ExecAsync(conn, "set role servanto_organiser");
            connections.Add(conn);
        }
        try
        {
            for (var round = 0; round < 10; round++)
            {
                // Forty lines at 2.50 make the 100 that every racer states. Order numbers run from
                // 1 to 40, then 101 to 140 and so on, so rounds do not share any.
                await Rest.InsertAsync(connections[0], "bestellungen", "[" + string.Join(",", Enumerable.Range(1, 40).Select(o => Line(round * 100 + o, "Anna", 2.50m, 1))) + "]");
                // Holds all racers back until SetResult. The option keeps SetResult from running
                // their continuations one after another on this thread, which would weaken the
                // race.
                var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // ToList at the end starts every task now. Left lazy, the query would create them
                // only in WhenAll, after the start had been given.
                var racers = connections.Select(conn => Task.Run(async () =>
                {
                    await start.Task;
                    try
                    {
                        await Rest.RpcAsync(conn, "close_collector", Closing("Anna", "kellner", 100m, 100m));
                        return "stored";
                    }
                    catch (PostgresException e)
                    {
                        // Any other error is returned with its message instead of thrown, so that
                        // a failing round shows what each racer met.
                        return e.SqlState == "PT409" ? "PT409" : e.SqlState + " " + e.MessageText;
                    }
                })).ToList();
                start.SetResult();
                // Turns a deadlock between the closings into a timeout instead of a test that
                // hangs.
                var outcomes = await Task.WhenAll(racers).WaitAsync(TimeSpan.FromMinutes(1));

                Assert.True(outcomes.Count(o => o == "stored") == 1, $"round {round}: {string.Join(" ", outcomes)}");
                Assert.All(outcomes.Where(o => o != "stored"), o => Assert.Equal("PT409", o));
            }
        }
        finally
        {
            foreach (var conn in connections)
                await conn.DisposeAsync();
        }

        await using var check = await db.OpenConnectionAsync();
        // One closing per round at 100 each: ten rows and 1000 in total, with no order line left
        // open.
        Assert.Equal(10, await Rest.ScalarAsync<long>(check, "select count(*) from public.kassenabschluss"));
        Assert.Equal(1000m, await Rest.ScalarAsync<decimal>(check, "select sum(gebucht) from public.kassenabschluss"));
        Assert.Equal(0, await Rest.ScalarAsync<long>(check, "select count(*) from public.bestellungen where abschluss is null"));
    }

    /// <summary>
    /// Simulates two days of random sales and keeps its own tally, taken, to compare with what the
    /// procedures book.
    /// </summary>
    [PostgresFact]
    public async Task A_day_closing_is_refused_while_a_collector_is_open_and_the_closings_hold_every_euro_once()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // A fixed seed repeats the same prices, quantities and vouchers on each run, so a failure
        // can be reproduced.
        var random = new Random(27);
        var waiters = new[] { "Anna", "Ben", "Emil" };
        var order = 0;
        decimal taken = 0, closed = 0;
        for (var round = 0; round < 2; round++)
        {
            var takenBefore = taken;
            decimal tabsSettled = 0;
            long items = 0;
            var lines = new List<string>();
            for (var i = 0; i < 30; i++)
            {
                // The upper bound is exclusive, so prices run from 0.50 to 14.99 and quantities
                // from 1 to 3.
                var price = random.Next(50, 1500) / 100m;
                var quantity = random.Next(1, 4);
                var voucher = random.Next(8) == 0;
                lines.Add(Line(++order, waiters[i % 3], price, quantity, voucher));
                // A voucher line adds nothing to the money, but its pieces still count as sold
                // items.
                taken += voucher ? 0 : price * quantity;
                items += quantity;
            }
            await Rest.InsertAsync(conn, "bestellungen", "[" + string.Join(",", lines) + "]");
            // Tabs 0 and 2 are settled at tablet-0 and tab 1 at tablet-1, so both desks have
            // something to close. Each guest has one order, so the share paid equals its price.
            for (var t = 0; t < 3; t++)
            {
                var price = random.Next(50, 1500) / 100m;
                await StoreTabOrderAsync(conn, ++order, "Gast" + round + t, price);
                await SettleAsync(conn, "Gast" + round + t, "tablet-" + (t % 2), price);
                taken += price;
                tabsSettled += price;
                items++;
            }
            // This tab is never settled. It must not stop the day closing and must appear in its
            // open amount only.
            await StoreTabOrderAsync(conn, ++order, "Offen" + round, 6m);

            // Nobody has closed yet in this round, so the refusal must name waiters and desks
            // alike as still open.
            var refused = await RefusedAsync(conn, "close_day", """{"p_geraet":"kasse-1"}""");
            Assert.Equal("PT409", refused.SqlState);
            Assert.Contains("\"Anna\"", refused.Detail);
            Assert.Contains("\"tablet-1\"", refused.Detail);

            foreach (var (name, art) in waiters.Select(w => (w, "kellner")).Append(("tablet-0", "deckel")).Append(("tablet-1", "deckel")))
            {
                // Computes the amount to state as a till would. The filter on table 5 leaves out
                // tab orders, whose table text differs; their money is summed from the paid
                // entries of the desk.
                var booked = art == "kellner"
                    ? await Rest.ScalarAsync<decimal>(conn, "select coalesce(sum(\"itemPreis\" * \"itemAnzahl\") filter (where not \"itemGutschein\"), 0) from public.bestellungen where abschluss is null and tisch = '5' and kellner = @n", ("n", name))
                    : await Rest.ScalarAsync<decimal>(conn, "select coalesce(sum(summe), 0) from public.\"aufschreibenItem\" where bezahlt and abschluss is null and geraet = @n", ("n", name));
                // Emil hands in 5 euros too little each round. The shortfall must appear as a
                // difference and leave the booked amount untouched.
                var closing = await CloseAsync(conn, name, art, booked, name == "Emil" ? booked - 5m : booked);
                closed += closing.GetProperty("gebucht").GetDecimal();
                Assert.Equal(name == "Emil" ? -5m : 0m, closing.GetProperty("differenz").GetDecimal());
            }

            JsonElement day = default;
            await Rest.AsOrganiserAsync(conn, async () => day = (await Rest.RpcAsync(conn, "close_day", """{"p_geraet":"kasse-1"}"""))[0]);
            // Three waiters and two desks make five closings, and Emil's shortfall is the day's
            // only difference.
            Assert.Equal(5, day.GetProperty("abschluesse").GetInt32());
            Assert.Equal(-5m, day.GetProperty("differenz").GetDecimal());
            // Open tabs carry over: 6 after the first round, 12 after the second.
            Assert.Equal(6m * (round + 1), day.GetProperty("deckel_offen").GetDecimal());
            Assert.Equal(tabsSettled, day.GetProperty("deckel_bezahlt").GetDecimal());
            // The day's lines alone: this round's paid orders and settled tabs, no open tab, nothing of the day before.
            Assert.Equal([("Theke", taken - takenBefore)], JsonDocument.Parse(day.GetProperty("stationen").GetString()!).RootElement.EnumerateArray()
                .Select(s => (s.GetProperty("station").GetString(), s.GetProperty("betrag").GetDecimal())));
            Assert.Equal([("X", items)], JsonDocument.Parse(day.GetProperty("artikel").GetString()!).RootElement.EnumerateArray()
                .Select(a => (a.GetProperty("artikel").GetString(), a.GetProperty("menge").GetInt64())));
            // With no new closing since the last day closing there is nothing to gather, so a
            // repeat is refused.
            Assert.Equal("PT409", (await RefusedAsync(conn, "close_day", """{"p_geraet":"kasse-1"}""")).SqlState);
        }

        // The tally, the sum of the single closings and the sum of the day closings must agree,
        // and every closing must belong to a day.
        Assert.Equal(taken, closed);
        Assert.Equal(taken, await Rest.ScalarAsync<decimal>(conn, "select sum(gebucht) from public.tagesabschluss"));
        Assert.Equal(0, await Rest.ScalarAsync<long>(conn, "select count(*) from public.kassenabschluss where tag is null"));
    }

    [PostgresFact]
    public async Task The_device_role_reads_the_books_and_nobody_writes_them_but_the_procedures()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.InsertAsync(conn, "bestellungen", "[" + Line(1, "Anna", 5m, 2) + "]");

        await Rest.AsAnonAsync(conn, async () =>
        {
            // 42501 is insufficient privilege: the anonymous role is refused the closing itself,
            // even with the right amount.
            var denied = await Assert.ThrowsAsync<PostgresException>(() => Rest.RpcAsync(conn, "close_collector", Closing("Anna", "kellner", 10m, 10m)));
            Assert.Equal("42501", denied.SqlState);
        });
        Assert.Equal(0, await Rest.ScalarAsync<long>(conn, "select count(*) from public.bestellungen where abschluss is not null"));
        // Closed as the organiser, so that both roles below have a row to read and to try to
        // change.
        var id = (await CloseAsync(conn, "Anna", "kellner", 10m, 10m)).GetProperty("id").GetInt32();

        foreach (var role in new[] { "anon", "servanto_organiser" })
        {
            await Rest.AsRoleAsync(conn, role, async () =>
            {
                Assert.Equal(10m, await Rest.ScalarAsync<decimal>(conn, "select gebucht from public.kassenabschluss"));
                // Each statement must fail by itself. Within one open transaction, the first error
                // would make the following ones fail with 25P02 instead of 42501.
                foreach (var write in new[]
                {
                    $"update public.kassenabschluss set gezaehlt = 0 where id = {id}",
                    $"delete from public.kassenabschluss where id = {id}",
                    "insert into public.kassenabschluss (name, art, gebucht, gezaehlt, differenz, geraet) values ('x', 'kellner', 1, 1, 0, 'x')",
                    "insert into public.tagesabschluss (geraet) values ('x')",
                })
                {
                    var refused = await Assert.ThrowsAsync<PostgresException>(() => Rest.ExecAsync(conn, write));
                    Assert.Equal("42501", refused.SqlState);
                }
            });
        }
        await Rest.AsAnonAsync(conn, async () =>
        {
            // Clearing abschluss would reopen booked rows for a second closing. The anonymous role
            // may update other columns of these tables, so the refusal depends on the column
            // grants.
            Assert.Equal("42501", (await Assert.ThrowsAsync<PostgresException>(() => Rest.ExecAsync(conn, "update public.bestellungen set abschluss = null"))).SqlState);
            Assert.Equal("42501", (await Assert.ThrowsAsync<PostgresException>(() => Rest.ExecAsync(conn, "update public.\"aufschreibenItem\" set abschluss = null"))).SqlState);
        });
        // Read in the connection's own role after all attempts: the counted amount is still the 10
        // that the closing stored.
        Assert.Equal(10m, await Rest.ScalarAsync<decimal>(conn, "select gezaehlt from public.kassenabschluss"));
    }
}
