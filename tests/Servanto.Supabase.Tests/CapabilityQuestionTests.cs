using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>
/// A device asks whether the backend offers a procedure by a GET on it, with the argument names it
/// would call it with and 0 for every value. PostgREST runs a GET in a read-only transaction, so a
/// procedure that writes fails there with 25006 (answered as 405), and one that checks its values
/// before it writes refuses the made-up ones (answered as 409): either way the procedure was found,
/// and the question must leave every table as it was.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class CapabilityQuestionTests(PostgresCluster cluster)
{
    public static TheoryData<string, string> Questions => new()
    {
        { "increase_kellner", """{"kellnername":"0","amount":0,"p_order_id":0}""" },
        { "deduct_order_item_stock", """{"p_item_id":0,"p_quantity":0,"p_line_id":0}""" },
        { "increment_counter", """{"counter_name":"0","val":0}""" },
        { "submit_order", """{"p_auftrag":"0","p_kellner":"0","p_tisch":"0","p_aufgenommen":"0","p_zeilen":0,"p_deckel":"0"}""" },
    };

    [PostgresTheory]
    [MemberData(nameof(Questions))]
    public async Task The_question_is_refused_as_a_write_and_changes_nothing(string procedure, string arguments)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        var pools = await Rest.InsertAsync(conn, "inventory_pools", """[{"name":"Fass","stock":10,"is_active":true,"station":"Theke"}]""");
        int pool = pools[0].GetProperty("id").GetInt32();
        await Rest.InsertAsync(conn, "inventory_mappings", $$"""[{"pool_id":{{pool}},"item_id":0,"amount":1}]""");

        // As PostgREST serves a GET: a read-only transaction in the anonymous role, which the
        // rollback ends along with the role.
        await Rest.ExecAsync(conn, "begin transaction read only");
        await Rest.ExecAsync(conn, "set local role anon");
        var refused = await Assert.ThrowsAsync<PostgresException>(() => Rest.RpcAsync(conn, procedure, arguments));
        await Rest.ExecAsync(conn, "rollback");

        Assert.Contains(refused.SqlState, new[] { "25006", "PT409", "23503", "22023" });
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.kellner"));
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.kellner_bookings"));
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.counter"));
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.stock_deductions"));
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.bestellungen"));
        Assert.Equal(10, await Rest.ScalarAsync<int>(conn, "select stock from public.inventory_pools where id = @id", ("id", pool)));
    }
}
