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

    public static TheoryData<bool, string> NotEmptying => new()
    {
        // Leaves rows behind.
        { true, "/rest/v1/bestellungen?orderID=eq.5" },
        { true, "/rest/v1/items?id=eq.99" },
        // The table has no rows to lose.
        { false, "/rest/v1/items?id=gt.0" },
    };

    [Theory]
    [MemberData(nameof(NotEmptying))]
    public async Task A_delete_that_leaves_rows_or_finds_none_makes_no_copy(bool seeded, string path)
    {
        await using var backend = seeded ? await Seed.StartAsync() : await TestBackend.StartAsync();
        Assert.Equal(204, (await backend.SendAsync("DELETE", path)).Status);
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
        Assert.Contains("nothing was deleted", reply.Body, StringComparison.Ordinal);
        Assert.Equal(5, (await backend.GetAsync("/rest/v1/bestellungen?select=id")).Split("\"id\"").Length - 1);
    }

    [Fact]
    public void Only_the_newest_twenty_are_kept()
    {
        var folder = TestBackend.TempFolder();
        using var database = ServantoDatabase.Open(folder);
        var clock = new StepClock();
        var backups = new DatabaseBackups(folder, clock);
        using var source = new SqliteConnection($"Data Source={database.FilePath};Mode=ReadOnly;Pooling=False");
        source.Open();
        var written = Enumerable.Range(0, DatabaseBackups.Kept + 2).Select(_ => backups.Write(source, "test")).ToList();

        Assert.Equal(written.Skip(2), backups.List());
        Assert.False(File.Exists(written[0]));
        Assert.Contains("servanto-20260704-180000-000-test.db", written[0], StringComparison.Ordinal);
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
