/*
 * Checks the database schema script by running it against real PostgreSQL databases, where a test
 * creates its own, either with the schema in place or empty. Requests go through Rest, which
 * issues the SQL that PostgREST would run. Some tests switch to the anonymous or the organiser's
 * role first, so grants and row policies are exercised along with columns, defaults and
 * constraints. The others work as the connection's own user, to seed data or to inspect the
 * catalog. Tests share the cluster but no database, so their order does not matter and literal
 * keys can be predicted.
 */
using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>
/// xUnit passes in the cluster, and tests of one collection do not run in parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SchemaTests(PostgresCluster cluster)
{
    /// <summary>
    /// Case matters, because Rest quotes the names. Anon_sees_rows_that_the_owner_wrote walks this
    /// list and expects exactly one row per table, so a table added here also needs a seed row
    /// there.
    /// </summary>
    private static readonly string[] Tables =
        ["items", "bestellungen", "counter", "kellner", "aufschreibenNamen", "aufschreibenItem", "inventory_pools", "inventory_mappings"];

    /// <summary>
    /// Seeds a database, replaces one function by a two-argument form, applies the schema a second
    /// time and then checks data, key generation, policies and functions.
    /// </summary>
    [PostgresFact]
    public async Task Applies_again_over_itself_and_keeps_the_rows()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using (var conn = await db.OpenConnectionAsync())
        {
            // The pool is given no id and takes the generated key 1, which the mapping relies on.
            // The items bring ids 1 to 3 themselves, which does not advance a generator, so only
            // the second run can make the next key 4.
            await Rest.ExecAsync(conn, """
                insert into public.counter (counter, value, "time") values ('bestellNummer', 41, '0');
                insert into public.inventory_pools (name, stock) values ('Schnitzel', 100);
                insert into public.inventory_mappings (pool_id, item_id, amount) values (1, 7, 2);
                insert into public.items (id, name, preis, kategorie, station) values
                    (1, 'Bier', 3.5, 'Getränke', 'Bar'), (2, 'Wasser', 2, 'Getränke', 'Bar'), (3, 'Pommes', 4, 'Essen', 'Küche');
                -- The booking as earlier versions of the schema made it, without the order number.
                drop function public.increase_kellner(text, numeric, integer);
                create function public.increase_kellner(kellnername text, amount numeric) returns table (geld numeric)
                    language sql as 'insert into public.kellner (name, geld) values (kellnername, amount) returning geld';
                """);
        }

        // PostgreSQL tells functions apart by argument types. Creating the three-argument
        // increase_kellner would therefore leave the two-argument one beside it, unless the script
        // drops that one.
        await cluster.ApplySchemaAsync(db);

        await using (var conn = await db.OpenConnectionAsync())
        {
            // 41 + 1 = 42 shows that the stored counter survived; a counter seeded afresh would
            // give another number.
            Assert.Equal(42, await Rest.ScalarAsync<int>(conn, "select value from public.increment_counter('bestellNummer', 1)"));
            // count(*) is a bigint and arrives as a boxed long. ScalarAsync unboxes with a plain
            // cast, so asking for int here would throw.
            Assert.Equal(1L, await Rest.ScalarAsync<long>(conn, "select count(*) from public.inventory_mappings"));
            // Keys given by an import are skipped by the next generated one; generated keys stay as they were.
            Assert.Equal(4, await Rest.ScalarAsync<int>(conn, "insert into public.items (name) values ('Neu') returning id"));
            Assert.Equal(2, await Rest.ScalarAsync<int>(conn, "insert into public.inventory_pools (name) values ('Neu') returning id"));
            // A second run must not add a second policy or overload that PostgREST would trip over.
            Assert.Equal(10L, await Rest.ScalarAsync<long>(conn, "select count(*) from pg_policies where schemaname = 'public'"));
            // pg_proc has one row per overload, so three names must give three rows; a leftover
            // two-argument increase_kellner would make it four.
            Assert.Equal(3L, await Rest.ScalarAsync<long>(conn, """
                select count(*) from pg_proc where pronamespace = 'public'::regnamespace
                and proname in ('increment_counter', 'deduct_order_item_stock', 'increase_kellner')
                """));
            // Two pieces at 1.25 make 2.50, the amount booked next under the same order number.
            await Rest.ExecAsync(conn, """insert into public.bestellungen ("orderID", kellner, "itemPreis", "itemAnzahl") values (1, 'Anna', 1.25, 2)""");
            // RpcAsync itself fails unless exactly one function has this name. Anna has no kellner
            // row yet, so the geld of 2.50 that comes back is this booking alone.
            var booked = await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Anna","amount":2.50,"p_order_id":1}""");
            Rest.AssertContains("""{"geld":2.50}""", Assert.Single(booked.EnumerateArray()));
        }
    }

    [PostgresFact]
    public async Task Applies_with_psql_as_the_setup_instructions_say()
    {
        await using var db = await cluster.CreateDatabaseAsync(applySchema: false);
        // The first pass meets an empty database, the second the result of the first.
        for (var run = 0; run < 2; run++)
        {
            var (exit, output) = cluster.RunPsql(db, cluster.SchemaPath);
            Assert.True(exit == 0, output);
            // Without ON_ERROR_STOP psql carries on after a failed statement and can still exit
            // with 0, so the exit code alone would not prove a clean run.
            Assert.DoesNotContain("ERROR", output);
        }
    }

    [PostgresFact]
    public async Task A_failing_run_changes_nothing()
    {
        // The database starts without the schema, so whatever is found in public at the end was
        // left by the failing script.
        await using var db = await cluster.CreateDatabaseAsync(applySchema: false);
        // Without the anon role the grants fail halfway; psql runs each statement on its own, so
        // only the script's own transaction can take back the tables made before.
        var script = Path.Combine(cluster.SocketDir, $"broken-{Guid.NewGuid():N}.sql");
        // Replaces each "anon" that follows a space, which makes the script name a role that does
        // not exist.
        await File.WriteAllTextAsync(script, (await File.ReadAllTextAsync(cluster.SchemaPath)).Replace(" anon", " no_such_role"));
        try
        {
            var (exit, output) = cluster.RunPsql(db, script);
            Assert.NotEqual(0, exit);
            // Ties the failure to the missing role. If the script broke earlier for another
            // reason, the empty schema below would prove nothing about the rollback.
            Assert.Contains("no_such_role", output);
        }
        finally
        {
            File.Delete(script);
        }

        await using var conn = await db.OpenConnectionAsync();
        // pg_class lists indexes, sequences and views as well as tables, so zero rules out more
        // than leftover tables.
        Assert.Equal(0L, await Rest.ScalarAsync<long>(conn, "select count(*) from pg_class where relnamespace = 'public'::regnamespace"));
    }

    /// <summary>
    /// Each case holds a table, the JSON array to insert and the members the row must then show.
    /// The expected object may leave members out, and may name ones the body lacks in order to
    /// check a default, such as gedruckt false. Numbers compare by value, so 3.50 matches 3.5, but
    /// timestamps compare as text and must come back exactly as written.
    /// </summary>
    public static TheoryData<string, string, string> Rows => new()
    {
        {
            "items",
            """[{"id":7,"name":"Bier/Hell","preis":3.5,"kategorie":"Getränke","station":"Bar"}]""",
            """{"id":7,"name":"Bier/Hell","preis":3.5,"kategorie":"Getränke","station":"Bar"}"""
        },
        {
            "items",
            """[{"id":12,"name":"Pfand zurück","preis":-2.00,"kategorie":"Pfand","station":"Bar"}]""",
            """{"id":12,"preis":-2}"""
        },
        {
            // An order line as the terminal sends it: no id, no gedruckt.
            "bestellungen",
            """[{"orderID":1,"kellner":"Anna","tisch":"12 (Aufg: Müller)","itemId":7,"itemName":"Bier/Hell","itemPreis":3.50,"itemKategorie":"Getränke","itemStation":"Bar","itemAnzahl":2,"itemZusatz":"ohne Schaum","itemGutschein":true,"aufgenommen":"2026-07-04T18:30:05"}]""",
            """{"orderID":1,"kellner":"Anna","tisch":"12 (Aufg: Müller)","itemId":7,"itemName":"Bier/Hell","itemPreis":3.5,"itemKategorie":"Getränke","itemStation":"Bar","itemAnzahl":2,"itemZusatz":"ohne Schaum","itemGutschein":true,"gedruckt":false,"aufgenommen":"2026-07-04T18:30:05"}"""
        },
        { "counter", """[{"counter":"bestellNummer","value":0,"time":"0"}]""", """{"counter":"bestellNummer","value":0,"time":"0"}""" },
        { "kellner", """[{"name":"Anna","geld":12.50}]""", """{"name":"Anna","geld":12.5}""" },
        { "kellner", """[{"name":"Bernd","geld":1234567.89}]""", """{"geld":1234567.89}""" },
        { "aufschreibenNamen", """[{"name":"Müller Hans"}]""", """{"name":"Müller Hans"}""" },
        { "aufschreibenItem", """[{"name":"Müller Hans","orderId":4}]""", """{"name":"Müller Hans","orderId":4,"bezahlt":false}""" },
        {
            "inventory_pools",
            """[{"name":"Schnitzel \"groß\"","stock":-3,"is_active":false,"station":"Küche"}]""",
            """{"name":"Schnitzel \"groß\"","stock":-3,"is_active":false,"station":"Küche"}"""
        },
        { "inventory_pools", """[{"name":"Pommes","stock":5,"station":"Küche"}]""", """{"name":"Pommes","stock":5,"is_active":true}""" },
    };

    [PostgresTheory]
    [MemberData(nameof(Rows))]
    public async Task Rows_the_terminals_write_read_back_with_their_defaults(string table, string body, string expected)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // The role follows from the table: items, counter and kellner are not in AnonInserts and
        // are written as the organiser. A missing grant or policy for that role fails the case
        // too.
        await Rest.AsRoleAsync(conn, Rest.AnonInserts.Contains(table) ? "anon" : "servanto_organiser", async () =>
        {
            var created = await Rest.InsertAsync(conn, table, body);
            var stored = await Rest.SelectAllAsync(conn, table);
            // Compares both the row returned by the insert and the row read afterwards.
            // Assert.Single also requires that the table was empty before.
            foreach (var row in new[] { Assert.Single(created.EnumerateArray()), Assert.Single(stored.EnumerateArray()) })
            {
                Rest.AssertContains(expected, row);
                Assert.True(row.GetProperty("id").GetInt32() > 0);
            }
        });
    }

    [PostgresFact]
    public async Task Mappings_default_to_one_unit_and_need_an_existing_pool()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.AsAnonAsync(conn, async () =>
        {
            var pool = await Rest.InsertAsync(conn, "inventory_pools", """[{"name":"Schnitzel","stock":100,"is_active":true,"station":"Küche"}]""");
            var poolId = pool[0].GetProperty("id").GetInt32();
            // InsertAsync lists only the columns named in the body, so the absent amount takes the
            // column default; listing it as null would bypass the default. In the $$ string single
            // braces are JSON and double ones insert a value.
            var mapping = await Rest.InsertAsync(conn, "inventory_mappings", $$"""[{"pool_id":{{poolId}},"item_id":3}]""");
            Rest.AssertContains($$"""{"pool_id":{{poolId}},"item_id":3,"amount":1}""", mapping[0]);

            // The fresh database holds just the one pool, so poolId + 1 refers to none.
            var orphan = await Assert.ThrowsAsync<PostgresException>(() =>
                Rest.InsertAsync(conn, "inventory_mappings", $$"""[{"pool_id":{{poolId + 1}},"item_id":3,"amount":1}]"""));
            Assert.Equal(PostgresErrorCodes.ForeignKeyViolation, orphan.SqlState);
        });
    }

    [PostgresFact]
    public async Task Counter_and_waiter_names_are_unique_and_case_sensitive()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.InsertAsync(conn, "counter", """[{"counter":"bestellNummer","value":0,"time":"0"}]""");
        await Rest.InsertAsync(conn, "kellner", """[{"name":"Anna","geld":0}]""");
        // This insert is itself the check for case sensitivity: if "anna" clashed with "Anna", it
        // would throw and fail the test.
        await Rest.InsertAsync(conn, "kellner", """[{"name":"anna","geld":0}]""");

        // Neither body carries an id, and the waiter's geld differs from the stored row, so the
        // clash can only come from the name.
        foreach (var (table, body) in new[]
                 {
                     ("counter", """[{"counter":"bestellNummer","value":0,"time":"0"}]"""),
                     ("kellner", """[{"name":"Anna","geld":5}]"""),
                 })
        {
            var clash = await Assert.ThrowsAsync<PostgresException>(() => Rest.InsertAsync(conn, table, body));
            Assert.Equal(PostgresErrorCodes.UniqueViolation, clash.SqlState);
        }
    }

    // The reset deletes with id > 0; a key of zero or below must not exist to escape it.
    [PostgresTheory]
    [InlineData("aufschreibenNamen", """[{"name":"Müller"},{"name":"Huber"}]""", """[{"id":0,"name":"Null"}]""")]
    [InlineData("aufschreibenItem", """[{"name":"Müller","orderId":1,"bezahlt":false},{"name":"Huber","orderId":2,"bezahlt":true}]""", """[{"id":-1,"name":"x","orderId":3,"bezahlt":false}]""")]
    [InlineData("counter", """[{"counter":"bestellNummer","value":0,"time":"0"},{"counter":"Bar_counter","value":0,"time":"0"},{"counter":"Bar_ist","value":0,"time":"0"}]""", """[{"id":0,"counter":"x","value":0,"time":"0"}]""")]
    [InlineData("kellner", """[{"name":"Anna","geld":12.50},{"name":"Bernd","geld":0.00}]""", """[{"id":0,"name":"x","geld":0}]""")]
    [InlineData("bestellungen", """[{"orderID":1,"kellner":"Anna","tisch":"3","itemId":7,"itemName":"Bier","itemPreis":3.50,"itemKategorie":"Getränke","itemStation":"Bar","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T18:30:05"}]""", """[{"id":0,"orderID":1}]""")]
    [InlineData("items", """[{"id":1,"name":"Bier","preis":3.5,"kategorie":"Getränke","station":"Bar"}]""", """[{"id":0,"name":"Wasser","preis":2,"kategorie":"Getränke","station":"Bar"}]""")]
    public async Task Reset_delete_clears_the_table_and_no_key_escapes_it(string table, string rows, string nonPositive)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // The reset is the organiser's.
        await Rest.AsOrganiserAsync(conn, async () =>
        {
            await Rest.InsertAsync(conn, table, rows);
            // No transaction is open, so the refused insert undoes only itself and the session
            // stays usable for the delete and for the role reset.
            var refused = await Assert.ThrowsAsync<PostgresException>(() => Rest.InsertAsync(conn, table, nonPositive));
            // The exact state matters: a missing permission would also throw a PostgresException.
            Assert.Equal(PostgresErrorCodes.CheckViolation, refused.SqlState);

            await Rest.ExecAsync(conn, $"delete from public.\"{table}\" where id > 0");
            // Under row-level security a delete skips rows its policy hides without an error, so
            // the table has to be read back.
            Assert.Empty((await Rest.SelectAllAsync(conn, table)).EnumerateArray());

            // After the reset new rows get keys again (the reset re-creates the counters this way).
            var again = await Rest.InsertAsync(conn, table, rows);
            // Deleting does not rewind a key generator, so keys need only be positive, not start
            // at 1 again. The items case reuses its own id 1, which the delete has freed.
            Assert.All(again.EnumerateArray(), r => Assert.True(r.GetProperty("id").GetInt32() > 0));
        });
    }

    // The station polls and fetches run every few seconds on every station device; on a full
    // event table they must be answered from an index, not by reading every order line.
    [PostgresTheory]
    [InlineData("select \"orderID\" from public.bestellungen where \"itemStation\" = @station and gedruckt = @printed", "bestellungen_station_pending_order_idx")]
    [InlineData("select * from public.bestellungen where \"itemStation\" = @station and gedruckt = @printed order by id asc limit 1", "bestellungen_station_pending_idx")]
    [InlineData("select * from public.bestellungen where \"orderID\" = @order and \"itemStation\" = @station and gedruckt = @printed", "bestellungen_order_station_idx")]
    [InlineData("update public.bestellungen set gedruckt = true where \"orderID\" = @order and \"itemStation\" = @station", "bestellungen_order_station_idx")]
    public async Task Station_queries_use_an_index(string query, string index)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // 40,000 lines, four per order, eight stations, the newest 1% unprinted.
        await Rest.ExecAsync(conn, """
            insert into public.bestellungen ("orderID", kellner, tisch, "itemId", "itemName", "itemPreis",
                "itemKategorie", "itemStation", "itemAnzahl", gedruckt, aufgenommen)
            select i / 4 + 1, 'Anna', '5', i % 30, 'Artikel', 3.50, 'Essen', 'Station ' || (i % 8),
                   1, i < 39600, '2026-07-04T18:30:05'
            from generate_series(0, 39999) as i;
            analyze public.bestellungen;
            """);

        // Plain explain plans the statement without running it, so the update case changes
        // nothing. The planner chooses by table statistics, which is why the seeding ends with
        // analyze.
        await using var cmd = new NpgsqlCommand("explain " + query, conn);
        // Lines from i = 39600 on are unprinted: 400 of 40,000, or 50 per station. All three
        // parameters are added each time, although a query may name only two.
        cmd.Parameters.AddWithValue("station", "Station 3");
        cmd.Parameters.AddWithValue("printed", false);
        // i / 4 + 1 is an integer division, so the unprinted lines belong to orders 9901 to
        // 10,000, and 9950 lies among them.
        cmd.Parameters.AddWithValue("order", 9950);
        var plan = new List<string>();
        // The plan arrives as one text row per line and is joined so that it can be searched as a
        // whole.
        await using (var reader = await cmd.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                plan.Add(reader.GetString(0));

        var text = string.Join("\n", plan);
        Assert.Contains(index, text);
        // Also catches "Parallel Seq Scan", since it contains the same words.
        Assert.DoesNotContain("Seq Scan", text);
    }

    /// <summary>
    /// A table's owner normally bypasses row policies, so the seeding succeeds without them; only
    /// the reads as anon put them to the test.
    /// </summary>
    [PostgresFact]
    public async Task Anon_sees_rows_that_the_owner_wrote()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // Rows written by the owner (a dashboard import, say) must be visible to the terminals.
        await Rest.ExecAsync(conn, """
            insert into public.items (id, name, preis, kategorie, station) values (1, 'Bier', 3.5, 'Getränke', 'Bar');
            insert into public.bestellungen ("orderID", "itemStation") values (1, 'Bar');
            insert into public.counter (counter) values ('bestellNummer');
            insert into public.kellner (name, geld) values ('Anna', 1);
            insert into public."aufschreibenNamen" (name) values ('Müller');
            insert into public."aufschreibenItem" (name, "orderId") values ('Müller', 1);
            insert into public.inventory_pools (name, stock) values ('Schnitzel', 10);
            insert into public.inventory_mappings (pool_id, item_id) values (1, 1);
            """);
        await Rest.AsAnonAsync(conn, async () =>
        {
            foreach (var table in Tables)
            {
                // A policy that hides the row gives an empty array rather than an error, so the
                // length is checked. A missing select grant would throw instead.
                Assert.True((await Rest.SelectAllAsync(conn, table)).GetArrayLength() == 1, $"anon does not see the row of {table}");
            }
        });
    }
}
