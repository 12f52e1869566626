using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>What a terminal may do with the anonymous key, and what it may not.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AnonAccessTests(PostgresCluster cluster)
{
    // Each row: table, an insert body, a change as a PATCH would make it, and the member it checks.
    [PostgresTheory]
    [InlineData("items", """[{"id":5,"name":"Bier","preis":3.5,"kategorie":"Getränke","station":"Bar"}]""", "preis = 3.80", """{"preis":3.8}""")]
    [InlineData("bestellungen", """[{"orderID":3,"kellner":"Anna","tisch":"7","itemId":5,"itemName":"Bier","itemPreis":3.50,"itemKategorie":"Getränke","itemStation":"Bar","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T18:30:05"}]""", "gedruckt = true", """{"gedruckt":true}""")]
    [InlineData("counter", """[{"counter":"bestellNummer","value":0,"time":"0"}]""", "value = 9", """{"value":9}""")]
    [InlineData("kellner", """[{"name":"Anna","geld":12.50}]""", "geld = 19.75", """{"geld":19.75}""")]
    [InlineData("aufschreibenNamen", """[{"name":"Müller"}]""", "name = 'Huber'", """{"name":"Huber"}""")]
    [InlineData("aufschreibenItem", """[{"name":"Müller","orderId":3,"bezahlt":false}]""", "bezahlt = true", """{"bezahlt":true}""")]
    [InlineData("inventory_pools", """[{"name":"Schnitzel","stock":100,"is_active":true,"station":"Küche"}]""", "stock = -2, is_active = false", """{"stock":-2,"is_active":false}""")]
    public async Task Anon_reads_writes_changes_and_deletes_rows(string table, string body, string change, string changed)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.AsAnonAsync(conn, async () =>
        {
            var id = (await Rest.InsertAsync(conn, table, body))[0].GetProperty("id").GetInt32();
            await Rest.ExecAsync(conn, $"update public.\"{table}\" set {change} where id = @id", ("id", id));
            Rest.AssertContains(changed, (await Rest.SelectAllAsync(conn, table))[0]);
            await Rest.ExecAsync(conn, $"delete from public.\"{table}\" where id = @id", ("id", id));
            Assert.Equal(0, (await Rest.SelectAllAsync(conn, table)).GetArrayLength());
        });
    }

    [PostgresFact]
    public async Task Anon_replaces_a_pools_mappings_and_calls_every_procedure()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.AsAnonAsync(conn, async () =>
        {
            var pool = (await Rest.InsertAsync(conn, "inventory_pools", """[{"name":"Schnitzel","stock":10,"is_active":true,"station":"Küche"}]"""))[0]
                .GetProperty("id").GetInt32();
            await Rest.InsertAsync(conn, "inventory_mappings", $$"""[{"pool_id":{{pool}},"item_id":1,"amount":1},{"pool_id":{{pool}},"item_id":2,"amount":2}]""");
            // The editor replaces the mappings as a whole: delete by pool, insert the new list.
            await Rest.ExecAsync(conn, "delete from public.inventory_mappings where pool_id = @p", ("p", pool));
            await Rest.InsertAsync(conn, "inventory_mappings", $$"""[{"pool_id":{{pool}},"item_id":2,"amount":3}]""");

            await Rest.RpcAsync(conn, "increment_counter", """{"counter_name":"bestellNummer","val":1}""");
            await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Anna","amount":4.20}""");
            await Rest.ExecAsync(conn, "select public.deduct_order_item_stock(p_item_id => 2, p_quantity => 2)");
        });

        Assert.Equal("4 bestellNummer=1 Anna=4.20", await Rest.ScalarAsync<string>(conn, """
            select (select string_agg(stock::text, ' ') from public.inventory_pools) || ' ' ||
                   (select string_agg(counter || '=' || value, ' ') from public.counter) || ' ' ||
                   (select string_agg(name || '=' || geld, ' ') from public.kellner)
            """));
    }

    // Anyone on the event's network can hold the anon key; it must not reach beyond the rows.
    [PostgresTheory]
    [InlineData("truncate public.bestellungen")]
    [InlineData("drop table public.kellner")]
    [InlineData("alter table public.counter drop constraint counter_counter_key")]
    [InlineData("create or replace function public.increment_counter(counter_name text, val integer) returns table (value integer) language sql as 'select 1'")]
    public async Task Anon_cannot_change_the_schema_or_empty_tables_wholesale(string statement)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.AsAnonAsync(conn, async () =>
        {
            var error = await Assert.ThrowsAsync<PostgresException>(() => Rest.ExecAsync(conn, statement));
            Assert.Equal(PostgresErrorCodes.InsufficientPrivilege, error.SqlState);
        });
    }
}
