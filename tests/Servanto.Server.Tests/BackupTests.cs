using Microsoft.Data.Sqlite;
using Servanto.Server.Data;

namespace Servanto.Server.Tests;

/// <summary>The copy of the database taken before a request empties a table, and bringing one back.</summary>
public sealed class BackupTests
{
    private static readonly string[] ResetTables = ["aufschreibenNamen", "aufschreibenItem", "counter", "kellner", "bestellungen"];

    private static string[] Backups(TestBackend backend) =>
        new DatabaseBackups(backend.Directory).List().ToArray();

    private static long Rows(string file, string table)
    {
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT count(*) FROM \"{table}\"";
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task Emptying_a_table_is_preceded_by_a_complete_copy_taken_before_the_rows_go()
    {
        await using var backend = await Seed.StartAsync();
        var deleted = await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0");
        Assert.True(deleted.Status == 204, deleted.Body);

        var backup = Assert.Single(Backups(backend));
        Assert.Equal(5, Rows(backup, "bestellungen"));
        Assert.Equal(3, Rows(backup, "items"));
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen"));
        // A copy that stands alone, readable by the owner only.
        Assert.False(File.Exists(backup + "-wal"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
        }
    }

    /// <summary>Order lines 1 … <paramref name="count"/>, line n of order n.</summary>
    private static string ManyLines(int count) =>
        "[" + string.Join(",", Enumerable.Range(1, count).Select(n => $$"""{"orderID":{{n}},"kellner":"Anna","itemStation":"Theke","itemAnzahl":1}""")) + "]";

    // Of a table of `rows` lines, those with orderID ≤ `removed` are deleted.
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 600, 49, false },   // fewer than 50 and less than a tenth
        { 600, 50, true },    // 50 rows, however large the table
        { 100, 9, false },
        { 100, 10, true },    // a tenth
        { 3, 1, true },       // a third of a small table
        { 3, 0, false },      // nothing to lose
        { 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task A_delete_of_fifty_rows_or_a_tenth_of_the_table_is_preceded_by_a_copy(int rows, int removed, bool copied)
    {
        await using var backend = await TestBackend.StartAsync();
        if (rows > 0)
        {
            await backend.PostAsync("bestellungen", ManyLines(rows));
        }
        var deleted = await backend.SendAsync("DELETE", $"/rest/v1/bestellungen?orderID=lte.{removed}");
        Assert.Equal(204, deleted.Status);
        var backups = Backups(backend);
        if (!copied)
        {
            Assert.Empty(backups);
            Assert.Null(deleted.Header(DatabaseBackups.Header));
            return;
        }
        var backup = Assert.Single(backups);
        Assert.Equal(rows, Rows(backup, "bestellungen"));
        // The answer names the copy, so that whoever deleted can be told where it is.
        Assert.Equal(backup, Uri.UnescapeDataString(deleted.Header(DatabaseBackups.Header)!));
    }

    [Fact]
    public async Task A_sweeping_update_with_the_organisers_key_is_preceded_by_a_copy_and_the_devices_marks_are_not()
    {
        await using var backend = await Seed.StartAsync();
        var zeroed = await backend.SendAsync("PATCH", "/rest/v1/items?id=gt.0", """{"preis":0}""");
        Assert.Equal(204, zeroed.Status);
        var backup = Assert.Single(Backups(backend));
        Assert.Equal(backup, Uri.UnescapeDataString(zeroed.Header(DatabaseBackups.Header)!));
        using (var copy = new SqliteConnection($"Data Source={backup};Mode=ReadOnly;Pooling=False"))
        {
            copy.Open();
            using var command = copy.CreateCommand();
            command.CommandText = "SELECT sum(\"preis\") FROM \"items\"";
            Assert.Equal(9.0, (double)command.ExecuteScalar()!);
        }

        // A station marking every line printed, and the organiser changing one price of many.
        await backend.PostAsync("items", "[" + string.Join(",", Enumerable.Range(10, 40).Select(n => $$"""{"id":{{n}},"name":"A{{n}}","preis":1}""")) + "]");
        Assert.Equal(204, (await backend.SendAsync("PATCH", "/rest/v1/bestellungen?id=gt.0", """{"gedruckt":true}""", apikey: TestBackend.Key)).Status);
        Assert.Equal(204, (await backend.SendAsync("PATCH", "/rest/v1/items?id=eq.10", """{"preis":2}""")).Status);
        Assert.Single(Backups(backend));
        // A procedure is never backed up, however often it is called.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(200, (await backend.SendAsync("POST", "/rest/v1/rpc/increment_counter", """{"counter_name":"bestellNummer","val":1}""")).Status);
        }
        Assert.Single(Backups(backend));
    }

    [Fact]
    public async Task Every_reset_has_its_own_copy_even_with_nothing_written_since_the_last_one()
    {
        // Staff delete a quota, and reset two minutes later: the reset's copy must show the event as
        // the reset found it, not the one from before the quota went.
        var clock = new ManualClock();
        await using var backend = await Seed.StartAsync(clock);
        var quota = await backend.SendAsync("DELETE", "/rest/v1/inventory_pools?id=eq.1", apikey: TestBackend.Key);
        Assert.Equal(204, quota.Status);
        var first = Assert.Single(Backups(backend));
        clock.Advance(TimeSpan.FromMinutes(2));

        var answers = await Task.WhenAll(ResetTables.Select(t => backend.SendAsync("DELETE", $"/rest/v1/{t}?id=gt.0")));
        Assert.All(answers, a => Assert.Equal(204, a.Status));
        var all = Backups(backend);
        Assert.Equal(2, all.Length);
        Assert.Equal(first, all[0]);
        // The five deletions of the reset share its one copy, and each answer names it.
        Assert.All(answers, a => Assert.Equal(all[1], Uri.UnescapeDataString(a.Header(DatabaseBackups.Header)!)));
        Assert.Equal(1, Rows(all[1], "inventory_pools"));
        Assert.Equal(5, Rows(all[1], "bestellungen"));
    }

    [Fact]
    public async Task Rounds_of_insert_and_delete_all_never_prune_the_first_copy_and_are_bounded_in_rate()
    {
        var clock = new ManualClock();
        await using var backend = await Seed.StartAsync(clock);
        var theEvening = (await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0")).Header(DatabaseBackups.Header);
        Assert.NotNull(theEvening);

        // Within one minute only so many copies are taken; a delete that needs one beyond them is
        // refused and deletes nothing.
        for (var round = 1; round < DatabaseBackups.ForcedLimit; round++)
        {
            await backend.PostAsync("bestellungen", Seed.Order4);
            Assert.Equal(204, (await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0")).Status);
        }
        await backend.PostAsync("bestellungen", Seed.Order4);
        var refused = await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0");
        Assert.Equal(429, refused.Status);
        Assert.Contains("\"itemName\":\"Bier/Hell\"", await backend.GetAsync("/rest/v1/bestellungen"), StringComparison.Ordinal);

        // Once the minute has passed, copies come again, one a round at this pace.
        clock.Advance(DatabaseBackups.ForcedWindow);
        for (var round = 0; round < 2 * DatabaseBackups.Kept; round++)
        {
            clock.Advance(TimeSpan.FromSeconds(7));
            Assert.Equal(204, (await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0")).Status);
            await backend.PostAsync("bestellungen", Seed.Order4);
        }
        var kept = Backups(backend);
        Assert.Equal(DatabaseBackups.Kept + 1, kept.Length);
        Assert.Equal(Uri.UnescapeDataString(theEvening!), kept[0]);
        Assert.Equal(5, Rows(kept[0], "bestellungen"));
    }

    [Fact]
    public async Task A_full_disk_during_a_reset_answers_503_logs_it_and_deletes_nothing()
    {
        if (!File.Exists("/dev/full"))
        {
            return;
        }
        var clock = new ManualClock();
        var log = new CapturingLoggers();
        await using var backend = await Seed.StartAsync(clock, log);
        // The copy the reset is about to write lands on a device that is always full.
        var folder = Path.Combine(backend.Directory, DatabaseBackups.FolderName);
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, "servanto-20260704-180000-000-bestellungen.db.tmp"), "/dev/full");

        var reply = await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0");
        Assert.Equal(503, reply.Status);
        Assert.Contains("\"code\":\"53100\"", reply.Body, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Contains("bestellungen", StringComparison.Ordinal) && l.Contains("could not be written", StringComparison.Ordinal));
        Assert.Equal(5, (await backend.GetAsync("/rest/v1/bestellungen?select=id")).Split("\"id\"").Length - 1);
        Assert.Empty(Backups(backend));
    }

    [Fact]
    public async Task The_deletions_of_one_reset_share_one_copy_and_a_write_between_them_makes_another()
    {
        await using var backend = await Seed.StartAsync();
        // Remembered bookings go with the waiters' rows, a change of its own that is still part of the reset.
        const string booking = """{"kellnername":"Anna","amount":14.50,"p_order_id":5}""";
        Assert.Equal(200, (await backend.SendAsync("POST", "/rest/v1/rpc/increase_kellner", booking)).Status);
        await Task.WhenAll(ResetTables.Select(t => backend.SendAsync("DELETE", $"/rest/v1/{t}?id=gt.0")));
        var first = Assert.Single(Backups(backend));
        foreach (var table in ResetTables)
        {
            Assert.True(Rows(first, table) > 0, table);
        }

        // A new order after the reset, then another reset: its rows must be in a new copy.
        await backend.PostAsync("bestellungen", Seed.Order4);
        Assert.Equal(200, (await backend.SendAsync("POST", "/rest/v1/rpc/increase_kellner", """{"kellnername":"Bernd+Co","amount":3.50,"p_order_id":4}""")).Status);
        await Task.Delay(5);
        foreach (var table in ResetTables)
        {
            Assert.Equal(204, (await backend.SendAsync("DELETE", $"/rest/v1/{table}?id=gt.0")).Status);
        }

        var all = Backups(backend);
        Assert.Equal(2, all.Length);
        Assert.Equal(1, Rows(all[1], "bestellungen"));
    }

    [Fact]
    public async Task A_copy_that_cannot_be_written_leaves_the_table_as_it_was()
    {
        await using var backend = await Seed.StartAsync();
        // A file where the folder should be.
        await File.WriteAllTextAsync(Path.Combine(backend.Directory, DatabaseBackups.FolderName), "");

        var reply = await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0");
        Assert.Equal(500, reply.Status);
        Assert.Contains("nothing was changed", reply.Body, StringComparison.Ordinal);
        Assert.Equal(5, (await backend.GetAsync("/rest/v1/bestellungen?select=id")).Split("\"id\"").Length - 1);
    }

    [Fact]
    public async Task A_copy_in_the_making_and_its_journal_are_the_owners_alone()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // Large enough that the copy takes a while: whatever a process killed during it would
        // leave behind is watched while it is there.
        var directory = TestBackend.TempFolder();
        using (var database = ServantoDatabase.Open(directory))
        using (var connection = new SqliteConnection($"Data Source={database.FilePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 200000)
                INSERT INTO "bestellungen" ("orderID", "kellner", "itemName", "itemStation", "itemZusatz", "gedruckt")
                SELECT i, 'Anna', 'Käsespätzle mit Röstzwiebeln', 'Küche Süd', printf('%.80c', 'x'), 0 FROM n
                """;
            command.ExecuteNonQuery();
        }
        await using var backend = await TestBackend.StartAsync(directory: directory);
        var folder = Path.Combine(directory, DatabaseBackups.FolderName);
        var reset = backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0");
        var seen = new Dictionary<string, UnixFileMode>();
        while (!reset.IsCompleted)
        {
            if (Directory.Exists(folder))
            {
                foreach (var file in Directory.GetFiles(folder, "*.tmp*"))
                {
                    try
                    {
                        seen[Path.GetFileName(file)] = File.GetUnixFileMode(file);
                    }
                    catch (FileNotFoundException)
                    {
                    }
                }
            }
            await Task.Delay(1);
        }
        Assert.Equal(204, (await reset).Status);
        Assert.NotEmpty(seen);
        Assert.All(seen, f => Assert.True(f.Value == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{f.Key}: {f.Value}"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp*"));
    }

    [Fact]
    public void The_first_copy_and_the_newest_twenty_are_kept_and_pieces_of_a_killed_copy_go()
    {
        var folder = TestBackend.TempFolder();
        using var database = ServantoDatabase.Open(folder);
        var clock = new StepClock();
        var backups = new DatabaseBackups(folder, clock);
        using var source = new SqliteConnection($"Data Source={database.FilePath};Mode=ReadOnly;Pooling=False");
        source.Open();
        var first = backups.Write(source, "test");
        // What a process killed in the middle of a copy leaves behind.
        var stale = Path.Combine(backups.Folder, "servanto-20260704-170000-000-bestellungen.db.tmp");
        File.WriteAllText(stale, "");
        File.WriteAllText(stale + "-journal", "");
        var written = Enumerable.Range(0, DatabaseBackups.Kept + 3).Select(_ => backups.Write(source, "test")).ToList();

        Assert.Equal(written.Skip(3).Prepend(first), backups.List());
        Assert.False(File.Exists(written[0]));
        Assert.Contains("servanto-20260704-180000-000-test.db", first, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(backups.Folder, "*.tmp*"));
    }

    [Fact]
    public async Task Restore_brings_every_row_back_and_keeps_the_state_it_replaced()
    {
        await using var seeded = await Seed.StartAsync();
        var before = await Snapshot(seeded);
        await Task.WhenAll(ResetTables.Select(t => seeded.SendAsync("DELETE", $"/rest/v1/{t}?id=gt.0")));
        await seeded.PostAsync("counter", """[{"counter":"bestellNummer","value":0,"time":"0"}]""");
        var backup = Assert.Single(Backups(seeded));
        await seeded.Backend.StopAsync();

        string replaced = DatabaseBackups.Restore(backup, seeded.Directory);

        await using var restarted = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = seeded.Directory,
            Key = TestBackend.Key,
            LoadDemo = false,
        });
        using var client = new HttpClient();
        foreach (var (path, body) in before)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, restarted.Url + path);
            request.Headers.Add("apikey", TestBackend.Key);
            using var response = await client.SendAsync(request);
            Assert.Equal(body, await response.Content.ReadAsStringAsync());
        }

        // The state before the restore: only the new counter.
        Assert.Equal(0, Rows(replaced, "bestellungen"));
        Assert.Equal(1, Rows(replaced, "counter"));
    }

    [Fact]
    public void Restore_refuses_a_file_that_is_not_an_intact_database_and_changes_nothing()
    {
        var folder = TestBackend.TempFolder();
        ServantoDatabase.Open(folder).Dispose();
        var notADatabase = Path.Combine(folder, "notes.db");
        File.WriteAllText(notADatabase, "Kassensturz um 23 Uhr");
        var otherDatabase = Path.Combine(folder, "other.db");
        using (var other = new SqliteConnection($"Data Source={otherDatabase};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = "CREATE TABLE items (id INTEGER)";
            command.ExecuteNonQuery();
        }

        foreach (var file in new[] { notADatabase, otherDatabase, Path.Combine(folder, "missing.db") })
        {
            Assert.Throws<InvalidDataException>(() => DatabaseBackups.Restore(file, folder));
        }

        Assert.Empty(new DatabaseBackups(folder).List());
    }

    /// <summary>Changes a copy of a real backup the way a hostile file would, each a statement on it.</summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "a trigger", "CREATE TRIGGER \"wipe\" AFTER INSERT ON \"bestellungen\" BEGIN UPDATE \"kellner\" SET \"geld\" = 0; UPDATE \"inventory_pools\" SET \"stock\" = 999999; END" },
        { "one of ours, rewritten", "DROP TRIGGER \"kellner_forget_bookings\"; CREATE TRIGGER \"kellner_forget_bookings\" AFTER DELETE ON \"kellner\" BEGIN DELETE FROM \"items\"; END" },
        { "a view", "CREATE VIEW \"offen\" AS SELECT * FROM \"bestellungen\"" },
        { "a table of its own", "CREATE TABLE \"notes\" (\"text\" TEXT)" },
        { "an index of its own", "CREATE INDEX \"by_name\" ON \"items\" (\"name\")" },
        { "a column too many", "ALTER TABLE \"bestellungen\" ADD COLUMN \"extra\" TEXT" },
        { "a column too few", "ALTER TABLE \"kellner\" DROP COLUMN \"geld\"" },
        { "a column of another type", "DROP TABLE \"counter\"; CREATE TABLE \"counter\" (\"id\" INTEGER PRIMARY KEY AUTOINCREMENT, \"counter\" TEXT UNIQUE, \"value\" TEXT NOT NULL DEFAULT 0, \"time\" TEXT) STRICT" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task Restore_refuses_a_file_with_objects_or_columns_of_its_own_and_changes_nothing(string what, string change)
    {
        await using var backend = await Seed.StartAsync();
        Assert.Equal(204, (await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0")).Status);
        var backup = Assert.Single(Backups(backend));
        await backend.Backend.StopAsync();
        var hostile = Path.Combine(backend.Directory, "hostile.db");
        File.Copy(backup, hostile);
        using (var connection = new SqliteConnection($"Data Source={hostile};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = change;
            command.ExecuteNonQuery();
        }
        var database = Path.Combine(backend.Directory, ServantoDatabase.FileName);
        var before = await File.ReadAllBytesAsync(database);

        var refused = Assert.Throws<InvalidDataException>(() => DatabaseBackups.Restore(hostile, backend.Directory));
        Assert.Contains("hostile.db", refused.Message, StringComparison.Ordinal);
        var after = await File.ReadAllBytesAsync(database);
        Assert.True(before.AsSpan().SequenceEqual(after), what);
        Assert.Single(Backups(backend));

        // The untouched backup of the same evening is taken.
        DatabaseBackups.Restore(backup, backend.Directory);
        Assert.Equal(5, Rows(database, "bestellungen"));
    }

    [Fact]
    public async Task Restore_refuses_while_a_server_runs_on_the_folder()
    {
        await using var backend = await Seed.StartAsync();
        Assert.Equal(204, (await backend.SendAsync("DELETE", "/rest/v1/bestellungen?id=gt.0")).Status);
        var backup = Assert.Single(Backups(backend));

        var refused = Assert.Throws<InvalidDataException>(() => DatabaseBackups.Restore(backup, backend.Directory));
        Assert.Contains("läuft ein Servanto-Server", refused.Message, StringComparison.Ordinal);
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen"));
        Assert.Single(Backups(backend));

        await backend.Backend.StopAsync();
        DatabaseBackups.Restore(backup, backend.Directory);
        Assert.Equal(5, Rows(Path.Combine(backend.Directory, ServantoDatabase.FileName), "bestellungen"));
    }

    private static async Task<List<(string Path, string Body)>> Snapshot(TestBackend backend)
    {
        var result = new List<(string, string)>();
        foreach (var table in ResetTables.Concat(["items", "inventory_pools", "inventory_mappings"]))
        {
            var path = $"/rest/v1/{table}?order=id.asc";
            result.Add((path, await backend.GetAsync(path)));
        }

        Assert.Contains("Käsespätzle", result.Single(r => r.Item1.Contains("bestellungen", StringComparison.Ordinal)).Item2, StringComparison.Ordinal);
        return result;
    }

    /// <summary>A clock that stands at 18:00 on 4 July 2026 until it is moved on.</summary>
    private sealed class ManualClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 7, 4, 18, 0, 0, TimeSpan.Zero);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }

    /// <summary>A clock that moves one second on at every reading, from the evening of 4 July 2026.</summary>
    private sealed class StepClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 7, 4, 18, 0, 0, TimeSpan.Zero);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow()
        {
            var now = _now;
            _now = _now.AddSeconds(1);
            return now;
        }
    }
}
