/*
 * Exercises the procedures for numbering, waiter bookings and stock deductions against real
 * PostgreSQL, from single calls to races between connections. Tests start from a fresh database,
 * seed rows directly, call a procedure with raw SQL or through Rest.RpcAsync, and then read the
 * tables back. RunConcurrentlyAsync is the harness for the races, and OrderSubmissionTests uses it
 * too. The stock tests share the pools of SeedPoolsAsync and compare them through StocksAsync.
 * Several tests check the same contract: a call that names an order or a line takes effect once,
 * while a call without one takes effect each time.
 */
using System.Collections.Concurrent;
using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>
/// Tests in one xunit collection share the cluster and do not run in parallel with each other, so
/// the load in a race comes from its own workers.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class ProcedureTests(PostgresCluster cluster)
{
    /// <summary>
    /// Must stay below the pool limit of 20 in the cluster's connection string, as the workers hold
    /// their connections together. Some expected values are written out for eight workers, such as
    /// the stocks after concurrent deductions and the pairing of w and w + 4 in
    /// OrderSubmissionTests, so they have to change with this number.
    /// </summary>
    internal const int Workers = 8;

    /// <summary>Runs <paramref name="calls"/> calls on each of <see cref="Workers"/> connections, all released at once.</summary>
    internal static async Task RunConcurrentlyAsync(NpgsqlDataSource db, int calls, Func<NpgsqlConnection, int, int, Task> call)
    {
        // Kept outside the try so that the finally block can also close the connections opened
        // before a failure.
        var connections = new List<NpgsqlConnection>();
        try
        {
            // Connections are opened and switched to the anonymous role before the start, so that
            // connection setup does not spread the calls out and weaken the race.
            for (var w = 0; w < Workers; w++)
            {
                var conn = await db.OpenConnectionAsync();
                connections.Add(conn);
                // The role lasts for the session, so the callback's statements run with the
                // anonymous role's rights.
                await Rest.ExecAsync(conn, "set role anon");
            }
            // Without this option SetResult could run the waiting workers' continuations inline on
            // this thread, one after another, instead of releasing them together.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // ToList starts the tasks here. Select is lazy, so without it they would not be
            // created until WhenAll enumerates them, after the start signal.
            var workers = connections.Select((conn, w) => Task.Run(async () =>
            {
                await start.Task;
                for (var i = 0; i < calls; i++)
                    await call(conn, w, i);
            })).ToList();
            start.SetResult();
            // A deadlock or endless wait fails the test with a TimeoutException after two minutes.
            // The workers are not cancelled by it; closing their connections below is what ends
            // them.
            await Task.WhenAll(workers).WaitAsync(TimeSpan.FromMinutes(2));
        }
        finally
        {
            foreach (var conn in connections)
                await conn.DisposeAsync();
        }
    }

    // -- increment_counter -------------------------------------------------------------------

    [PostgresFact]
    public async Task Counter_hands_out_distinct_numbers_to_concurrent_callers()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using (var conn = await db.OpenConnectionAsync())
            await Rest.InsertAsync(conn, "counter", """[{"counter":"bestellNummer","value":0,"time":"0"}]""");

        // Filled by several workers at once, hence a concurrent collection.
        var values = new ConcurrentBag<int>();
        await RunConcurrentlyAsync(db, 500, async (conn, _, _) =>
        {
            var answer = await Rest.RpcAsync(conn, "increment_counter", """{"counter_name":"bestellNummer","val":1}""");
            // Single also checks that the answer is an array with exactly one row.
            values.Add(Assert.Single(answer.EnumerateArray()).GetProperty("value").GetInt32());
        });

        // The sorted answers must be exactly 1 to 4000. Two callers reading the same old value
        // would give a duplicate, and a lost call would leave a gap.
        Assert.Equal(Enumerable.Range(1, Workers * 500), values.Order());
        await using var check = await db.OpenConnectionAsync();
        // The stored value must agree with the highest number handed out.
        Assert.Equal(Workers * 500, await Rest.ScalarAsync<int>(check, "select value from public.counter where counter = 'bestellNummer'"));
    }

    [PostgresTheory]
    [InlineData(0, 1, 1)]          // first order after a reset is number 1
    [InlineData(41, 1, 42)]
    [InlineData(10, -3, 7)]
    [InlineData(null, 1, 1)]       // no row: starts from 0
    [InlineData(null, 5, 5)]
    public async Task Counter_answers_the_new_value_as_one_row(int? stored, int val, int expected)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // With null no row is inserted, so the procedure has to create the counter itself.
        if (stored is { } start)
            await Rest.InsertAsync(conn, "counter", $$"""[{"counter":"bestellNummer","value":{{start}},"time":"0"}]""");

        await Rest.AsAnonAsync(conn, async () =>
        {
            var answer = await Rest.RpcAsync(conn, "increment_counter", $$"""{"counter_name":"bestellNummer","val":{{val}}}""");
            // Comparing the raw text also fixes the shape of the answer: one row with value as its
            // only column.
            Assert.Equal($$"""[{"value":{{expected}}}]""", answer.GetRawText());
        });
        // Exactly one row must exist afterwards, whether it was updated or newly created.
        var rows = await Rest.SelectAllAsync(conn, "counter");
        Rest.AssertContains($$"""{"counter":"bestellNummer","value":{{expected}}}""", Assert.Single(rows.EnumerateArray()));
    }

    [PostgresFact]
    public async Task Counters_of_other_names_are_left_alone()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.InsertAsync(conn, "counter",
            """[{"counter":"bestellNummer","value":0,"time":"0"},{"counter":"Bar_counter","value":0,"time":"0"},{"counter":"Bar_ist","value":0,"time":"0"}]""");

        await Rest.RpcAsync(conn, "increment_counter", """{"counter_name":"bestellNummer","val":1}""");
        await Rest.RpcAsync(conn, "increment_counter", """{"counter_name":"bestellNummer","val":1}""");

        // Two calls raise the named counter from 0 to 2. Sorting by id keeps the order of
        // insertion, so the string is predictable.
        Assert.Equal("bestellNummer=2 Bar_counter=0 Bar_ist=0", await Rest.ScalarAsync<string>(conn,
            "select string_agg(counter || '=' || value, ' ' order by id) from public.counter"));
    }

    // -- increase_kellner --------------------------------------------------------------------

    [PostgresFact]
    public async Task Waiter_bookings_add_up_to_the_cent()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.AsAnonAsync(conn, async () =>
        {
            // Anna has no row yet, so the first booking creates it with the booked amount.
            var first = await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Anna","amount":12.50}""");
            Rest.AssertContains("""{"geld":12.5}""", Assert.Single(first.EnumerateArray()));
            var second = await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Anna","amount":7.25}""");
            // The answer is the running total, 12.50 + 7.25 = 19.75, and not the amount just
            // booked.
            Rest.AssertContains("""{"geld":19.75}""", Assert.Single(second.EnumerateArray()));
            // An all-voucher order books 0.00 and still leaves the row in place.
            await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Bernd","amount":0.00}""");
            // Ten thousand ten-cent bookings: a float column would be off by now.
            for (var i = 0; i < 10_000; i++)
                await Rest.ExecAsync(conn, "select public.increase_kellner('Carla', 0.10)");
        });

        var rows = await Rest.SelectAllAsync(conn, "kellner");
        Assert.Equal(3, rows.GetArrayLength());
        Rest.AssertContains("""{"name":"Anna","geld":19.75}""", rows[0]);
        Rest.AssertContains("""{"name":"Bernd","geld":0}""", rows[1]);
        // 10,000 × 0.10 must be exactly 1000.00, without rounding drift.
        Rest.AssertContains("""{"name":"Carla","geld":1000.00}""", rows[2]);
    }

    [PostgresFact]
    public async Task Concurrent_waiter_bookings_leave_totals_equal_to_the_sums()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        // "Neu" has no row yet and every worker books to it first, all at once.
        string[] names = ["Anna", "anna", "Bernd", "Müller-Lüdenscheidt"];
        // Zero and five cents are included, so bookings that change little or nothing also take
        // part in the race.
        decimal[] amounts = [0.10m, 2.50m, 12.25m, 0.00m, 0.05m, 37.40m];
        const int calls = 300;

        // "Anna" and "anna" are two waiters here, so a lookup that ignores case would merge their
        // totals. Workers start at different names: in call 1, worker 2 books to names[3].
        string Name(int w, int i) => i == 0 ? "Neu" : names[(w + i) % names.Length];
        // As 7 mod 6 is 1, each worker starts one amount further on: worker 2 begins at 14 mod 6 =
        // 2, which is 12.25. The eight first bookings to "Neu" add up to 54.90.
        decimal Amount(int w, int i) => amounts[(w * 7 + i) % amounts.Length];

        await RunConcurrentlyAsync(db, calls, (conn, w, i) =>
            Rest.ExecAsync(conn, "select public.increase_kellner(kellnername => @n, amount => @a)", ("n", Name(w, i)), ("a", Amount(w, i))));

        // Recomputes each booking with the same two functions the workers used, so the expected
        // totals follow any change to the names, amounts or call count. The grouping is ordinal to
        // keep "Anna" and "anna" apart.
        var expected = Enumerable.Range(0, Workers)
            .SelectMany(w => Enumerable.Range(0, calls).Select(i => (Name: Name(w, i), Amount: Amount(w, i))))
            .GroupBy(b => b.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Sum(b => b.Amount), StringComparer.Ordinal);

        await using var conn = await db.OpenConnectionAsync();
        // Add throws on a name that is already there, so a waiter who got two rows in the race
        // fails the test here.
        var actual = new Dictionary<string, decimal>(StringComparer.Ordinal);
        await using (var cmd = new NpgsqlCommand("select name, geld from public.kellner", conn))
        await using (var reader = await cmd.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                actual.Add(reader.GetString(0), reader.GetDecimal(1));

        // Both sides are sorted by name because neither the dictionary nor a query without order
        // by promises an order.
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), actual.OrderBy(e => e.Key, StringComparer.Ordinal));
    }

    [PostgresFact]
    public async Task A_booking_repeated_for_the_same_order_is_applied_once_even_when_the_repeats_race()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        // Every worker books orders 1 to 20, order n for n × 0.10, "Neu" having no row yet.
        await using (var seed = await db.OpenConnectionAsync())
        {
            // A booking with an order number is checked against the stored lines, so each order
            // needs a line worth its amount: order 3 is 1 × 0.30. Order 21 is worth 99999999.99 ×
            // 100 = 9999999999.00, so the overflow attempts below match their order and fail on
            // the total instead.
            await Rest.ExecAsync(seed, """
                insert into public.bestellungen ("orderID", kellner, "itemPreis", "itemAnzahl")
                select n, 'Neu', n / 10.0, 1 from generate_series(1, 20) as n;
                insert into public.bestellungen ("orderID", kellner, "itemPreis", "itemAnzahl") values (21, 'Neu', 99999999.99, 100);
                """);
        }
        var answers = new ConcurrentBag<decimal>();
        // Call i of each worker books order i + 1, so up to eight connections compete for the same
        // order at nearly the same time.
        await RunConcurrentlyAsync(db, 20, async (conn, _, i) =>
        {
            var answer = await Rest.RpcAsync(conn, "increase_kellner", $$"""{"kellnername":"Neu","amount":{{(i + 1) / 10m}},"p_order_id":{{i + 1}}}""");
            answers.Add(Assert.Single(answer.EnumerateArray()).GetProperty("geld").GetDecimal());
        });

        await using var conn = await db.OpenConnectionAsync();
        // 0.10 × (1 + 2 + … + 20) = 21.00. Without the memory of booked orders it would be eight
        // times that, 168.00.
        Assert.Equal(21.00m, await Rest.ScalarAsync<decimal>(conn, "select geld from public.kellner where name = 'Neu'"));
        // Every call answers a total, a repeat included; none goes beyond the sum.
        Assert.Equal(Workers * 20, answers.Count);
        // The booking applied last answers the full sum, so the maximum must reach 21.00 exactly;
        // a higher answer would mean that a repeat was added on the way.
        Assert.Equal(21.00m, answers.Max());

        await Rest.AsAnonAsync(conn, async () =>
        {
            // A late repeat changes nothing and answers the total as it stands.
            var late = await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Neu","amount":0.30,"p_order_id":3}""");
            // The total stays at 21.00; booked again, order 3 would make it 21.30.
            Rest.AssertContains("""{"geld":21.00}""", Assert.Single(late.EnumerateArray()));
            // Peers that send no order number book every time.
            await Rest.ExecAsync(conn, "select public.increase_kellner(kellnername => 'Neu', amount => 0.50)");
            // Together with the call before it this adds 2 × 0.50, although waiter and amount are
            // the same.
            await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Neu","amount":0.50}""");
            // A booking that fails leaves no memory: sent again it fails again rather than being
            // answered as a repeat.
            for (var attempt = 0; attempt < 2; attempt++)
            {
                // The total already stands at 22.00, and adding 9999999999 goes beyond the range
                // of the money column.
                var overflow = await Assert.ThrowsAsync<PostgresException>(() =>
                    Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Neu","amount":9999999999,"p_order_id":21}"""));
                Assert.Equal(PostgresErrorCodes.NumericValueOutOfRange, overflow.SqlState);
            }
            // The memory of booked orders is out of the anonymous role's reach.
            var error = await Assert.ThrowsAsync<PostgresException>(() => Rest.ExecAsync(conn, "select count(*) from public.kellner_bookings"));
            // The statement fails for lack of rights, so a device cannot even count the booked
            // orders.
            Assert.Equal(PostgresErrorCodes.InsufficientPrivilege, error.SqlState);
        });
        // 21.00 + 0.50 + 0.50; the late repeat and the two overflows left no trace.
        Assert.Equal(22.00m, await Rest.ScalarAsync<decimal>(conn, "select geld from public.kellner where name = 'Neu'"));
    }

    [PostgresFact]
    public async Task A_deleted_waiter_row_takes_the_memory_of_its_bookings_with_it()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // The lines are worth what is booked below: 1 × 2.00 for Anna and 2 × 1.50 = 3.00 for
        // Bernd.
        await Rest.ExecAsync(conn, """
            insert into public.bestellungen ("orderID", kellner, "itemPreis", "itemAnzahl") values (1, 'Anna', 2.00, 1), (2, 'Bernd', 1.50, 2)
            """);
        await Rest.AsAnonAsync(conn, async () =>
        {
            await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Anna","amount":2.00,"p_order_id":1}""");
            await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Bernd","amount":3.00,"p_order_id":2}""");
        });
        // Anna's row is deleted as the reset deletes every row; order number 1 is a new order then.
        await Rest.AsOrganiserAsync(conn, () => Rest.ExecAsync(conn, "delete from public.kellner where name = 'Anna'"));
        await Rest.AsAnonAsync(conn, async () =>
        {
            // Anna's row is gone, so this booking counts as new, while the next one is still a
            // repeat for Bernd.
            await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Anna","amount":2.00,"p_order_id":1}""");
            await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Bernd","amount":3.00,"p_order_id":2}""");
        });
        // Anna would be missing if her booking were still remembered, and Bernd would have 6.00 if
        // deleting her row had cleared his memory too.
        Assert.Equal("Anna=2.00 Bernd=3.00", await Rest.ScalarAsync<string>(conn,
            "select string_agg(name || '=' || geld, ' ' order by name) from public.kellner"));
    }

    // -- deduct_order_item_stock -------------------------------------------------------------

    /// <summary>
    /// Schnitzel 100 (article 1 takes 1, article 2 takes 2), Pommes 50 (article 2 takes 1,
    /// article 3 is mapped to it twice), Bier 30 (mapped to article 4 only).
    /// </summary>
    private static async Task SeedPoolsAsync(NpgsqlConnection conn) => await Rest.ExecAsync(conn, """
        insert into public.inventory_pools (id, name, stock, is_active, station) values
            (1, 'Schnitzel', 100, true, 'Küche'), (2, 'Pommes', 50, true, 'Küche'), (3, 'Bier', 30, false, 'Bar');
        insert into public.inventory_mappings (pool_id, item_id, amount) values
            (1, 1, 1), (1, 2, 2), (2, 2, 1), (2, 3, 1), (2, 3, 1), (3, 4, 1);
        """);

    /// <summary>
    /// Gives the stocks as one string in the order of the pool ids, so a test also notices a change
    /// to a pool it did not mean to touch.
    /// </summary>
    private static Task<string> StocksAsync(NpgsqlConnection conn) => Rest.ScalarAsync<string>(conn,
        "select string_agg(name || '=' || stock, ' ' order by id) from public.inventory_pools");

    /// <summary>
    /// Each case is article, quantity and the stocks afterwards. Article 2 three times takes 2 × 3
    /// from Schnitzel, 100 to 94, and 1 × 3 from Pommes, 50 to 47. Article 3 four times takes 4
    /// from Pommes for each of its two mappings, 50 to 42.
    /// </summary>
    [PostgresTheory]
    [InlineData(1, 3, "Schnitzel=97 Pommes=50 Bier=30")]
    [InlineData(2, 3, "Schnitzel=94 Pommes=47 Bier=30")]     // every mapped pool, by amount × quantity
    [InlineData(3, 4, "Schnitzel=100 Pommes=42 Bier=30")]    // two mappings to one pool both count
    [InlineData(4, 2, "Schnitzel=100 Pommes=50 Bier=28")]    // a blocked pool is still deducted
    [InlineData(9, 5, "Schnitzel=100 Pommes=50 Bier=30")]    // an article without mappings changes nothing
    [InlineData(1, 120, "Schnitzel=-20 Pommes=50 Bier=30")]  // no lower bound
    [InlineData(2, 0, "Schnitzel=100 Pommes=50 Bier=30")]
    public async Task Deduction_lowers_exactly_the_mapped_pools(int item, int quantity, string expected)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await SeedPoolsAsync(conn);

        await Rest.AsAnonAsync(conn, () => Rest.ExecAsync(conn,
            "select public.deduct_order_item_stock(p_item_id => @i, p_quantity => @q)", ("i", item), ("q", quantity)));

        Assert.Equal(expected, await StocksAsync(conn));
    }

    /// <summary>
    /// Even workers deduct article 2 and odd ones article 3. Both draw on Pommes, so the two kinds
    /// of call compete for one row while article 2 also changes Schnitzel.
    /// </summary>
    [PostgresFact]
    public async Task Concurrent_deductions_are_all_applied()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using (var seed = await db.OpenConnectionAsync())
            await SeedPoolsAsync(seed);

        // The lines of many tickets, printed on several stations at once.
        await RunConcurrentlyAsync(db, 100, (conn, w, _) =>
            Rest.ExecAsync(conn, "select public.deduct_order_item_stock(@i, 1)", ("i", w % 2 == 0 ? 2 : 3)));

        await using var conn = await db.OpenConnectionAsync();
        // Article 2 400 times: Schnitzel −800, Pommes −400; article 3 400 times: Pommes −800.
        Assert.Equal("Schnitzel=-700 Pommes=-1150 Bier=30", await StocksAsync(conn));
    }

    [PostgresFact]
    public async Task A_deduction_repeated_for_the_same_order_line_is_applied_once_even_when_the_repeats_race()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using (var seed = await db.OpenConnectionAsync())
        {
            await SeedPoolsAsync(seed);
            await Rest.ExecAsync(seed, """
                insert into public.bestellungen (id, "orderID", "itemId", "itemAnzahl") select n, n, 2, 1 from generate_series(1, 20) as n
                """);
        }

        // Every worker sends the deductions of lines 1 to 20, article 2 once each.
        await RunConcurrentlyAsync(db, 20, (conn, _, i) =>
            Rest.RpcAsync(conn, "deduct_order_item_stock", $$"""{"p_item_id":2,"p_quantity":1,"p_line_id":{{i + 1}}}"""));

        await using var conn = await db.OpenConnectionAsync();
        // Twenty lines take 20 × 2 = 40 from Schnitzel and 20 × 1 from Pommes. Applied for each of
        // the eight workers, Schnitzel would stand at −220.
        Assert.Equal("Schnitzel=60 Pommes=30 Bier=30", await StocksAsync(conn));

        // The two-argument call of peers that send no line is applied every time.
        await Rest.AsAnonAsync(conn, async () =>
        {
            await Rest.ExecAsync(conn, "select public.deduct_order_item_stock(p_item_id => 4, p_quantity => 1)");
            await Rest.ExecAsync(conn, "select public.deduct_order_item_stock(p_item_id => 4, p_quantity => 1)");
            // The memory of applied lines is out of the anonymous role's reach.
            var error = await Assert.ThrowsAsync<PostgresException>(() => Rest.ExecAsync(conn, "select count(*) from public.stock_deductions"));
            Assert.Equal(PostgresErrorCodes.InsufficientPrivilege, error.SqlState);
        });
        // Bier falls by 2, one for each call without a line, and the other pools stay as they
        // were.
        Assert.Equal("Schnitzel=60 Pommes=30 Bier=28", await StocksAsync(conn));
    }

    [PostgresFact]
    public async Task A_deleted_order_line_takes_the_memory_of_its_deduction_with_it()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await SeedPoolsAsync(conn);
        // Kept as a constant because the identical line, id 7 included, is inserted again after
        // the delete.
        const string line = """insert into public.bestellungen (id, "orderID", "itemId", "itemName", "itemStation", "itemAnzahl") values (7, 1, 2, 'Pommes', 'Küche', 1)""";
        await Rest.ExecAsync(conn, line);
        await Rest.RpcAsync(conn, "deduct_order_item_stock", """{"p_item_id":2,"p_quantity":1,"p_line_id":7}""");
        Assert.Equal("Schnitzel=98 Pommes=49 Bier=30", await StocksAsync(conn));

        // Deleted as the organiser does it at a reset; the same id again is a new line.
        await Rest.AsOrganiserAsync(conn, () => Rest.ExecAsync(conn, "delete from public.bestellungen where id > 0"));
        await Rest.ExecAsync(conn, line);
        // Uses the same line id as the first deduction, so it takes effect only if the delete also
        // removed the memory of that id.
        await Rest.RpcAsync(conn, "deduct_order_item_stock", """{"p_item_id":2,"p_quantity":1,"p_line_id":7}""");
        // Both deductions count: Schnitzel 100 − 2 − 2 and Pommes 50 − 1 − 1. A surviving memory
        // would leave 98 and 49.
        Assert.Equal("Schnitzel=96 Pommes=48 Bier=30", await StocksAsync(conn));
    }

    [PostgresFact]
    public async Task A_deduction_with_a_line_id_takes_article_and_quantity_from_the_stored_line()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await SeedPoolsAsync(conn);
        // Line 7 is two of article 1 (Schnitzel by 1 unit).
        await Rest.ExecAsync(conn, """insert into public.bestellungen (id, "orderID", "itemId", "itemAnzahl") values (7, 1, 1, 2)""");
        await Rest.AsAnonAsync(conn, async () =>
        {
            await Rest.RpcAsync(conn, "deduct_order_item_stock", """{"p_item_id":4,"p_quantity":30,"p_line_id":7}""");
            // This call agrees with the line but is its second deduction, so it must change
            // nothing.
            await Rest.RpcAsync(conn, "deduct_order_item_stock", """{"p_item_id":1,"p_quantity":2,"p_line_id":7}""");
            // Ids without a line are refused and remembered as nothing.
            for (var id = 8; id <= 307; id++)
            {
                var error = await Assert.ThrowsAsync<PostgresException>(() =>
                    Rest.RpcAsync(conn, "deduct_order_item_stock", $$"""{"p_item_id":4,"p_quantity":1,"p_line_id":{{id}}}"""));
                // The ids 8 to 307 have no order line, so the call fails on the foreign key
                // instead of falling back to the article in the request.
                Assert.Equal(PostgresErrorCodes.ForeignKeyViolation, error.SqlState);
            }
        });
        Assert.Equal("Schnitzel=98 Pommes=50 Bier=30", await StocksAsync(conn));

        // The line that later gets one of those ids is deducted when its station prints it.
        await Rest.ExecAsync(conn, """insert into public.bestellungen (id, "orderID", "itemId", "itemAnzahl") values (8, 2, 4, 3)""");
        await Rest.AsAnonAsync(conn, () => Rest.RpcAsync(conn, "deduct_order_item_stock", """{"p_item_id":4,"p_quantity":3,"p_line_id":8}"""));
        Assert.Equal("Schnitzel=98 Pommes=50 Bier=27", await StocksAsync(conn));
    }

    /// <summary>Bookings with order number 5: Anna, 2 × 3.50 + 1 × 7.50 and a voucher line that does not count.</summary>
    [PostgresTheory]
    [InlineData("""{"kellnername":"Nobody","amount":0,"p_order_id":5}""")]
    [InlineData("""{"kellnername":"Anna","amount":0,"p_order_id":5}""")]
    [InlineData("""{"kellnername":"Anna","amount":12.50,"p_order_id":5}""")]    // the voucher counted
    [InlineData("""{"kellnername":"Anna","amount":14.51,"p_order_id":5}""")]
    [InlineData("""{"kellnername":"Nobody","amount":14.50,"p_order_id":5}""")]
    [InlineData("""{"kellnername":"Anna","amount":1.00,"p_order_id":77}""")]    // an order with no lines
    public async Task A_booking_that_does_not_match_its_stored_order_is_refused_and_books_nothing(string forged)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // Order 5 is worth 2 × 3.50 + 7.50 = 14.50; with the voucher's −2.00 it would be the 12.50
        // of one refused case. Anna already has 12.50, so a wrong booking would show in an
        // existing total as well.
        await Rest.ExecAsync(conn, """
            insert into public.bestellungen ("orderID", kellner, "itemPreis", "itemAnzahl", "itemGutschein") values
                (5, 'Anna', 3.50, 2, false), (5, 'Anna', 7.50, 1, false), (5, 'Anna', -2.00, 1, true);
            insert into public.kellner (name, geld) values ('Anna', 12.50);
            """);
        await Rest.AsAnonAsync(conn, async () =>
        {
            var refused = await Assert.ThrowsAsync<PostgresException>(() => Rest.RpcAsync(conn, "increase_kellner", forged));
            // PostgREST answers an error code PTnnn with the HTTP status nnn.
            Assert.Equal("PT409", refused.SqlState);
            // The refused call must not block the true booking, which takes the total from 12.50
            // to 27.00.
            var real = await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Anna","amount":14.50,"p_order_id":5}""");
            Rest.AssertContains("""{"geld":27.00}""", Assert.Single(real.EnumerateArray()));
            var repeat = await Rest.RpcAsync(conn, "increase_kellner", """{"kellnername":"Anna","amount":14.50,"p_order_id":5}""");
            Rest.AssertContains("""{"geld":27.00}""", Assert.Single(repeat.EnumerateArray()));
            // Sent again after the order has been booked, the mismatch is still refused; it is not
            // answered as a repeat of order 5.
            Assert.Equal("PT409", (await Assert.ThrowsAsync<PostgresException>(() => Rest.RpcAsync(conn, "increase_kellner", forged))).SqlState);
        });
        // Anna is the only row, so the cases with "Nobody" did not create a waiter.
        Assert.Equal("Anna=27.00", await Rest.ScalarAsync<string>(conn, "select string_agg(name || '=' || geld, ' ') from public.kellner"));
    }

    [PostgresFact]
    public async Task A_booking_matches_the_devices_single_precision_sum_and_the_exact_one()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // Sevenfold and summed, these prices pass 2 to the power of 20, where neighbouring
        // single-precision values lie 0.125 apart. Cents can no longer be held exactly there, so
        // the two sums differ.
        var prices = new[] { 99999.99m, 12345.67m, 0.01m, 76543.21m };
        // Two orders with the same lines, because an order is booked once and each of the two sums
        // needs its own.
        foreach (var order in new[] { 61, 62 })
        {
            foreach (var price in prices)
            {
                await Rest.ExecAsync(conn, """insert into public.bestellungen ("orderID", kellner, "itemPreis", "itemAnzahl") values (@o, 'Dora', @p, 7)""",
                    ("o", order), ("p", price));
            }
        }
        // Seven each: exactly 1,322,222.16; added in single precision as the device adds them, 1,322,222.25.
        const decimal exact = 1322222.16m, asDevice = 1322222.25m;
        // The invariant culture keeps the decimal point; a comma from the machine's culture would
        // break the JSON.
        string Booking(decimal amount, int order) =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $$"""{"kellnername":"Dora","amount":{{amount}},"p_order_id":{{order}}}""");
        await Rest.AsAnonAsync(conn, async () =>
        {
            await Rest.RpcAsync(conn, "increase_kellner", Booking(asDevice, 61));
            await Rest.RpcAsync(conn, "increase_kellner", Booking(exact, 62));
            // 1,322,222.21 lies between the two accepted sums and is still refused, so the check
            // takes these two values and not the range between them.
            Assert.Equal("PT409", (await Assert.ThrowsAsync<PostgresException>(() =>
                Rest.RpcAsync(conn, "increase_kellner", Booking(exact + 0.05m, 61)))).SqlState);
        });
        // Both orders are booked with the amount that was sent, 1,322,222.25 + 1,322,222.16 =
        // 2,644,444.41.
        Assert.Equal(asDevice + exact, await Rest.ScalarAsync<decimal>(conn, "select geld from public.kellner where name = 'Dora'"));
    }

    [PostgresFact]
    public async Task A_deduction_that_overflows_one_pool_changes_no_pool()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await SeedPoolsAsync(conn);
        // Gives article 5 a harmless mapping to Schnitzel and one to Pommes that overflows at a
        // large quantity.
        await Rest.ExecAsync(conn, "insert into public.inventory_mappings (pool_id, item_id, amount) values (1, 5, 1), (2, 5, 1000000)");

        // Schnitzel would go to 100 − 10,000 = −9,900, which is allowed, but Pommes needs 10,000 ×
        // 1,000,000, far beyond a 32-bit integer.
        var error = await Assert.ThrowsAsync<PostgresException>(() =>
            Rest.ExecAsync(conn, "select public.deduct_order_item_stock(5, 10000)"));

        Assert.Equal(PostgresErrorCodes.NumericValueOutOfRange, error.SqlState);
        // Schnitzel must still be 100: the failure of one pool undoes the whole call.
        Assert.Equal("Schnitzel=100 Pommes=50 Bier=30", await StocksAsync(conn));
    }

    [PostgresFact]
    public async Task Deleting_a_pool_removes_its_mappings_only()
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await SeedPoolsAsync(conn);

        // Runs as the anonymous role, so that role has to be allowed to delete pools.
        await Rest.AsAnonAsync(conn, () => Rest.ExecAsync(conn, "delete from public.inventory_pools where id = @id", ("id", 2)));

        // The three mappings of pool 2 are gone. Article 2 keeps its mapping to Schnitzel, so it
        // can still be deducted there.
        Assert.Equal("1:1 1:2 3:4", await Rest.ScalarAsync<string>(conn,
            "select string_agg(pool_id || ':' || item_id, ' ' order by id) from public.inventory_mappings"));
    }

    // -- bad calls ---------------------------------------------------------------------------

    [PostgresTheory]
    [InlineData("select * from public.increment_counter(null, 1)")]
    [InlineData("select * from public.increment_counter('bestellNummer', null)")]
    [InlineData("select public.deduct_order_item_stock(null, 1)")]
    [InlineData("select public.deduct_order_item_stock(1, null)")]
    [InlineData("select * from public.increase_kellner(null, 1.00)")]
    [InlineData("select * from public.increase_kellner('Anna', null)")]
    public async Task A_missing_argument_is_refused_and_writes_nothing(string call)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        // Pools, counter and waiter all get values first, so that a partial write by any of the
        // refused calls would show.
        await SeedPoolsAsync(conn);
        await Rest.InsertAsync(conn, "counter", """[{"counter":"bestellNummer","value":5,"time":"0"}]""");
        await Rest.InsertAsync(conn, "kellner", """[{"name":"Anna","geld":3.00}]""");

        var error = await Assert.ThrowsAsync<PostgresException>(() => Rest.ExecAsync(conn, call));

        // The procedures must refuse null themselves. Passed on, a null would make sums null or
        // match no row, and the call could seem to succeed.
        Assert.Equal(PostgresErrorCodes.NullValueNotAllowed, error.SqlState);
        Assert.Equal("Schnitzel=100 Pommes=50 Bier=30", await StocksAsync(conn));
        Assert.Equal("bestellNummer=5", await Rest.ScalarAsync<string>(conn, "select string_agg(counter || '=' || value, ' ') from public.counter"));
        Assert.Equal("Anna=3.00", await Rest.ScalarAsync<string>(conn, "select string_agg(name || '=' || geld, ' ') from public.kellner"));
    }
}
