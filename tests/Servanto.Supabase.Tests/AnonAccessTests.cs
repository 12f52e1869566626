/*
 * Runs SQL statements and JSON inserts under the anonymous and the organiser role, and checks
 * which go through and what they leave in the tables. Each test takes a database from the cluster,
 * opens one connection and hands a callback to Rest.AsAnonAsync or Rest.AsOrganiserAsync; what
 * stands outside the callback runs in the connection's own role. Rows that the tested role may not
 * write are therefore seeded before the callback, and the final state can be read after it. Two
 * theory tables supply the cases: the organiser's round trip through a table, and the statements
 * refused to the anonymous role.
 */
using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>What a terminal may do with the anonymous key, what it may not, and what the organiser's role adds.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AnonAccessTests(PostgresCluster cluster)
{
    // Each row: table, an insert body, a change as a PATCH would make it, and the member it checks.
    public static TheoryData<string, string, string, string> Tables => new()
    {
        { "items", """[{"id":5,"name":"Bier","preis":3.5,"kategorie":"Getränke","station":"Bar"}]""", "preis = 3.80", """{"preis":3.8}""" },
        { "bestellungen", """[{"orderID":3,"kellner":"Anna","tisch":"7","itemId":5,"itemName":"Bier","itemPreis":3.50,"itemKategorie":"Getränke","itemStation":"Bar","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T18:30:05"}]""", "gedruckt = true, \"itemPreis\" = 0", """{"gedruckt":true,"itemPreis":0}""" },
        { "counter", """[{"counter":"bestellNummer","value":0,"time":"0"}]""", "value = 9", """{"value":9}""" },
        { "kellner", """[{"name":"Anna","geld":12.50}]""", "geld = 19.75", """{"geld":19.75}""" },
        { "aufschreibenNamen", """[{"name":"Müller"}]""", "name = 'Huber'", """{"name":"Huber"}""" },
        { "aufschreibenItem", """[{"name":"Müller","orderId":3,"bezahlt":false}]""", "bezahlt = true, \"orderId\" = 4", """{"bezahlt":true,"orderId":4}""" },
        { "inventory_pools", """[{"name":"Schnitzel","stock":100,"is_active":true,"station":"Küche"}]""", "stock = -2, is_active = false", """{"stock":-2,"is_active":false}""" },
    };

    /// <summary>
    /// Takes one row through insert, update and delete. The counter case stores value 0, applies
    /// "value = 9" and then expects a value of 9 in the row read back.
    /// </summary>
    [PostgresTheory]
    [MemberData(nameof(Tables))]
    public async Task The_organiser_reads_writes_changes_and_deletes_rows(string table, string body, string change, string changed)
    {
        // Locals declared with await using are disposed in reverse order, so the connection is
        // closed before the database object is disposed.
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.AsOrganiserAsync(conn, async () =>
        {
            // The id comes from the inserted row as returned, because only the items body brings
            // its own; the other tables assign one.
            var id = (await Rest.InsertAsync(conn, table, body))[0].GetProperty("id").GetInt32();
            // Table name and set clause are spliced in, since SQL parameters can stand only for
            // values. The quotes keep mixed-case names such as aufschreibenNamen, which PostgreSQL
            // would otherwise fold to lower case.
            await Rest.ExecAsync(conn, $"update public.\"{table}\" set {change} where id = @id", ("id", id));
            Rest.AssertContains(changed, (await Rest.SelectAllAsync(conn, table))[0]);
            await Rest.ExecAsync(conn, $"delete from public.\"{table}\" where id = @id", ("id", id));
            // A delete that matches no row raises no error, so the empty table is what proves that
            // the row went.
            Assert.Equal(0, (await Rest.SelectAllAsync(conn, table)).GetArrayLength());
        });
    }

    /// <summary>What the anonymous key may not do: statement, and the table it leaves as it was.</summary>
    public static TheoryData<string, string> AnonRefused => new()
    {
        { "insert into public.items (id, name, preis) values (9, 'Gratis', 0)", "items" },
        { "update public.items set preis = 0", "items" },
        { "delete from public.items", "items" },
        { "delete from public.bestellungen where id > 0", "bestellungen" },
        { "update public.bestellungen set \"itemPreis\" = 0", "bestellungen" },
        { "update public.bestellungen set gedruckt = true, kellner = 'Nobody'", "bestellungen" },
        { "insert into public.kellner (name, geld) values ('Nobody', 1000)", "kellner" },
        { "update public.kellner set geld = 0", "kellner" },
        { "delete from public.kellner where id > 0", "kellner" },
        { "update public.\"aufschreibenNamen\" set name = 'X'", "aufschreibenNamen" },
        { "delete from public.\"aufschreibenNamen\" where id > 0", "aufschreibenNamen" },
        { "update public.\"aufschreibenItem\" set \"orderId\" = 1", "aufschreibenItem" },
        { "delete from public.\"aufschreibenItem\" where id > 0", "aufschreibenItem" },
        { "insert into public.counter (counter, value, \"time\") values ('x', 0, '0')", "counter" },
        { "update public.counter set value = 0", "counter" },
        { "delete from public.counter where id > 0", "counter" },
    };

    /// <summary>
    /// Some cases mix rights: marking an order printed is open to the anonymous role, but the same
    /// update also setting kellner is refused as a whole.
    /// </summary>
    [PostgresTheory]
    [MemberData(nameof(AnonRefused))]
    public async Task Anon_is_refused_what_needs_the_organiser_and_changes_nothing(string statement, string table)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // One row in each of the six tables, so that an update or delete that slipped through
        // would have something to alter and the comparison below would notice it.
        await Rest.ExecAsync(conn, """
            insert into public.items (id, name, preis) values (1, 'Bier', 3.5);
            insert into public.bestellungen ("orderID", kellner, "itemPreis", "itemAnzahl") values (1, 'Anna', 3.5, 2);
            insert into public.kellner (name, geld) values ('Anna', 7);
            insert into public."aufschreibenNamen" (name) values ('Müller');
            insert into public."aufschreibenItem" (name, "orderId") values ('Müller', 1);
            insert into public.counter (counter, value, "time") values ('bestellNummer', 1, '0');
            """);
        // Taken before the role changes, and compared after it has ended, so neither reading
        // depends on what the anonymous role can see.
        var before = (await Rest.SelectAllAsync(conn, table)).GetRawText();
        await Rest.AsAnonAsync(conn, async () =>
        {
            // PostgREST answers this error of the anonymous role with 401.
            var error = await Assert.ThrowsAsync<PostgresException>(() => Rest.ExecAsync(conn, statement));
            // The exact code matters: a mistyped statement or a violated constraint also throws
            // PostgresException, but with another SqlState, and must not count as a refusal.
            Assert.Equal(PostgresErrorCodes.InsufficientPrivilege, error.SqlState);
        });
        Assert.Equal(before, (await Rest.SelectAllAsync(conn, table)).GetRawText());
    }

    /// <summary>
    /// The counterpart of the refusals: the inserts and single-column updates a terminal needs must
    /// run without an error.
    /// </summary>
    [PostgresFact]
    public async Task Anon_writes_orders_and_tabs_and_marks_them_printed_and_paid()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // Seeded outside the callback because the anonymous role is refused inserts into items.
        await Rest.ExecAsync(conn, "insert into public.items (id, name, preis) values (1, 'Bier', 3.5)");
        await Rest.AsAnonAsync(conn, async () =>
        {
            Assert.Equal(1, (await Rest.SelectAllAsync(conn, "items")).GetArrayLength());
            await Rest.InsertAsync(conn, "bestellungen", """[{"orderID":3,"kellner":"Anna","itemId":1,"itemPreis":3.50,"itemAnzahl":1}]""");
            await Rest.InsertAsync(conn, "aufschreibenNamen", """[{"name":"Müller"}]""");
            await Rest.InsertAsync(conn, "aufschreibenItem", """[{"name":"Müller","orderId":3,"bezahlt":false}]""");
            await Rest.ExecAsync(conn, "update public.bestellungen set gedruckt = true where \"orderID\" = 3");
            await Rest.ExecAsync(conn, "update public.\"aufschreibenItem\" set bezahlt = true where \"orderId\" = 3");
            // A missing select privilege would raise an error instead of returning an empty array,
            // so both tables must at least be open to the query.
            foreach (var table in new[] { "counter", "kellner" })
            {
                Assert.Equal(0, (await Rest.SelectAllAsync(conn, table)).GetArrayLength());
            }
        });
        // Each inner select has no filter and fails if it finds more than one row, so this also
        // checks that one order line and one tab entry were stored.
        Assert.Equal("true true", await Rest.ScalarAsync<string>(conn,
            "select (select gedruckt from public.bestellungen)::text || ' ' || (select bezahlt from public.\"aufschreibenItem\")::text"));
    }

    /// <summary>
    /// Follows the stock through the replaced mapping: item 2 first costs 2 per piece, then 3, so
    /// selling two pieces must take 6 from the stock of 10 and leave 4. The old mapping would have
    /// left 6.
    /// </summary>
    [PostgresFact]
    public async Task Anon_replaces_a_pools_mappings_and_calls_every_procedure()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.AsAnonAsync(conn, async () =>
        {
            var pool = (await Rest.InsertAsync(conn, "inventory_pools", """[{"name":"Schnitzel","stock":10,"is_active":true,"station":"Küche"}]"""))[0]
                .GetProperty("id").GetInt32();
            // With two dollar signs the single braces are plain JSON and only the doubled ones
            // insert the pool's id.
            await Rest.InsertAsync(conn, "inventory_mappings", $$"""[{"pool_id":{{pool}},"item_id":1,"amount":1},{"pool_id":{{pool}},"item_id":2,"amount":2}]""");
            // The editor replaces the mappings as a whole: delete by pool, insert the new list.
            await Rest.ExecAsync(conn, "delete from public.inventory_mappings where pool_id = @p", ("p", pool));
            await Rest.InsertAsync(conn, "inventory_mappings", $$"""[{"pool_id":{{pool}},"item_id":2,"amount":3}]""");

            // Neither the counter nor Anna has a row yet, so both calls must create one as well as
            // add to it: the counter ends at 1 and Anna at 4.20.
            await Rest.RpcAsync(conn, "increment_counter", """{"counter_name":"bestellNummer","val":1}""");
            await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Anna","amount":4.20}""");
            await Rest.ExecAsync(conn, "select public.deduct_order_item_stock(p_item_id => 2, p_quantity => 2)");
        });

        // string_agg joins whatever rows exist into one text, so a surplus pool, counter or waiter
        // would show up and fail the comparison. A null part would turn the whole text null.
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
        // Truncating needs a privilege separate from delete, and dropping or altering a table
        // needs its ownership. PostgreSQL reports both kinds of refusal with the same SqlState, so
        // one assertion serves all four statements.
        await Rest.AsAnonAsync(conn, async () =>
        {
            var error = await Assert.ThrowsAsync<PostgresException>(() => Rest.ExecAsync(conn, statement));
            Assert.Equal(PostgresErrorCodes.InsufficientPrivilege, error.SqlState);
        });
    }
}
