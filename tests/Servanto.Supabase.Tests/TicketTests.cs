using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>A station's ticket marked printed and deducted in one call, as the anonymous role calls it.</summary>
[Collection(PostgresCollection.Name)]
public sealed class TicketTests(PostgresCluster cluster)
{
    private static string Call(string station, int order, string ids) =>
        $$"""{"p_station":"{{station}}","p_order_id":{{order}},"p_line_ids":{{ids}}}""";

    /// <summary>
    /// Order 5: line 1 two beers and line 3 a deposit at the bar, line 2 fries in the kitchen; order
    /// 4: line 4 one beer at the bar. The beer takes 1 from the keg, the deposit 1 from its pool,
    /// the fries 1 from theirs.
    /// </summary>
    private static Task SeedAsync(NpgsqlConnection conn) => Rest.ExecAsync(conn, """
        insert into public.bestellungen (id, "orderID", "itemId", "itemName", "itemStation", "itemAnzahl") values
            (1, 5, 1, 'Bier', 'Theke', 2), (2, 5, 2, 'Pommes', 'Küche', 1), (3, 5, 3, 'Pfand', 'Theke', 1), (4, 4, 1, 'Bier', 'Theke', 1);
        insert into public.inventory_pools (id, name, stock, is_active, station) values
            (1, 'Fass', 50, true, 'Theke'), (2, 'Pfand', 100, true, 'Theke'), (3, 'Pommes', 20, true, 'Küche');
        insert into public.inventory_mappings (pool_id, item_id, amount) values (1, 1, 1), (2, 3, 1), (3, 2, 1);
        """);

    /// <summary>Which lines are printed, and every pool's stock.</summary>
    private static Task<string> StateAsync(NpgsqlConnection conn) => Rest.ScalarAsync<string>(conn, """
        select (select string_agg(id || '=' || gedruckt, ' ' order by id) from public.bestellungen)
            || ' | ' || (select string_agg(name || '=' || stock, ' ' order by id) from public.inventory_pools)
        """);

    private static async Task<int> FinishAsync(NpgsqlConnection conn, string body) =>
        (await Rest.RpcAsync(conn, "finish_ticket", body))[0].EnumerateObject().Single().Value.GetInt32();

    [PostgresFact]
    public async Task Marks_the_lines_and_deducts_each_once_even_when_the_repeats_race()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using (var seed = await db.OpenConnectionAsync())
        {
            await SeedAsync(seed);
            // Line 3 was deducted already, as a kept deduction of an older device version sends it.
            await Rest.AsAnonAsync(seed, () => Rest.RpcAsync(seed, "deduct_order_item_stock", """{"p_item_id":3,"p_quantity":1,"p_line_id":3}"""));
        }

        var answers = new System.Collections.Concurrent.ConcurrentBag<int>();
        await ProcedureTests.RunConcurrentlyAsync(db, 5, async (conn, _, _) => answers.Add(await FinishAsync(conn, Call("Theke", 5, "[3,1,1]"))));

        // Every answer is the bar's waiting orders after the ticket: order 4.
        Assert.Equal(Enumerable.Repeat(1, ProcedureTests.Workers * 5), answers);
        await using var conn = await db.OpenConnectionAsync();
        Assert.Equal("1=true 2=false 3=true 4=false | Fass=48 Pfand=99 Pommes=20", await StateAsync(conn));
    }

    public static TheoryData<string, string> Refused => new()
    {
        // the call, the code it is refused with
        { Call("Theke", 5, "[1,2]"), PostgresErrorCodes.ForeignKeyViolation },    // line 2 is the kitchen's
        { Call("Theke", 5, "[1,4]"), PostgresErrorCodes.ForeignKeyViolation },    // line 4 is of order 4
        { Call("Theke", 5, "[1,99]"), PostgresErrorCodes.ForeignKeyViolation },   // no such line
        { Call("theke", 5, "[1]"), PostgresErrorCodes.ForeignKeyViolation },      // station names match exactly
        { Call("Theke", 5, "[]"), PostgresErrorCodes.InvalidParameterValue },
        { Call("Theke", 5, "[1,null]"), PostgresErrorCodes.NullValueNotAllowed },
        { Call("Theke", 5, "[1.5]"), PostgresErrorCodes.InvalidTextRepresentation },
        { """{"p_station":"Theke","p_order_id":null,"p_line_ids":[1]}""", PostgresErrorCodes.NullValueNotAllowed },
    };

    [PostgresTheory]
    [MemberData(nameof(Refused))]
    public async Task A_call_naming_lines_it_may_not_finish_changes_nothing(string body, string code)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await SeedAsync(conn);
        var before = await StateAsync(conn);

        await Rest.AsAnonAsync(conn, async () =>
        {
            var error = await Assert.ThrowsAsync<PostgresException>(() => Rest.RpcAsync(conn, "finish_ticket", body));
            Assert.Equal(code, error.SqlState);
        });
        Assert.Equal(before, await StateAsync(conn));
        // Nothing was remembered as deducted: the right call deducts both lines.
        await Rest.AsAnonAsync(conn, () => FinishAsync(conn, Call("Theke", 5, "[1,3]")));
        Assert.Equal("1=true 2=false 3=true 4=false | Fass=48 Pfand=99 Pommes=20", await StateAsync(conn));
    }

    [PostgresFact]
    public async Task A_stored_quantity_below_zero_is_marked_and_raises_no_stock()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await SeedAsync(conn);
        await Rest.InsertAsync(conn, "bestellungen", """[{"id":6,"orderID":6,"itemId":1,"itemStation":"Theke","itemAnzahl":-3}]""");

        // Orders 5 and 4 still wait at the bar.
        Assert.Equal(2, await FinishAsync(conn, Call("Theke", 6, "[6]")));
        Assert.Equal("1=false 2=false 3=false 4=false 6=true | Fass=50 Pfand=100 Pommes=20", await StateAsync(conn));
    }

    [PostgresFact]
    public async Task A_deduction_outside_the_integer_range_fails_the_whole_call()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await SeedAsync(conn);
        await Rest.ExecAsync(conn, "update public.inventory_pools set stock = -2147483648 where id = 2");
        var before = await StateAsync(conn);

        await Rest.AsAnonAsync(conn, async () =>
        {
            var error = await Assert.ThrowsAsync<PostgresException>(() => Rest.RpcAsync(conn, "finish_ticket", Call("Theke", 5, "[1,3]")));
            Assert.Equal(PostgresErrorCodes.NumericValueOutOfRange, error.SqlState);
        });
        Assert.Equal(before, await StateAsync(conn));

        await Rest.ExecAsync(conn, "update public.inventory_pools set stock = 10 where id = 2");
        await Rest.AsAnonAsync(conn, () => FinishAsync(conn, Call("Theke", 5, "[1,3]")));
        Assert.Equal("1=true 2=false 3=true 4=false | Fass=48 Pfand=9 Pommes=20", await StateAsync(conn));
    }
}
