using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Servanto.Server.Data;

/// <summary>
/// Copies of the database taken before a request empties a table, so that one tap too many on the
/// reset does not cost an evening's orders. Each copy is a complete SQLite file in
/// <c>backups/</c> of the data folder, named by the time it was taken; the newest
/// <see cref="Kept"/> stay.
/// </summary>
public sealed class DatabaseBackups
{
    public const string FolderName = "backups";
    public const int Kept = 20;
    private const string Prefix = "servanto-";
    private const string Extension = ".db";

    private readonly TimeProvider _clock;

    // The write connection's change count right after the last emptying that was preceded by a
    // backup. While it stands still nothing but those emptyings happened since, so the copy
    // already holds every row a further emptying would remove: the five deletions of one reset
    // make one backup, not five.
    private long _coveredChanges = -1;

    // Set by BeforeDelete when the coming delete empties a table, until AfterDelete has counted it.
    private bool _covering;

    public DatabaseBackups(string dataDirectory, TimeProvider? clock = null)
    {
        Folder = Path.Combine(dataDirectory, FolderName);
        _clock = clock ?? TimeProvider.System;
    }

    public string Folder { get; }

    /// <summary>Told the path of every backup written.</summary>
    public Action<string>? Written { get; init; }

    /// <summary>The backups there are, oldest first.</summary>
    public IReadOnlyList<string> List() =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, Prefix + "*" + Extension).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>
    /// Runs on the write connection right before a delete, with no write in between: when the
    /// delete would remove every row of a table that has any, the database is copied first, so the
    /// copy shows exactly the state the delete starts from. A copy that cannot be written fails
    /// the delete, which then removes nothing.
    /// </summary>
    internal void BeforeDelete(PooledConnection connection, TableInfo table, Func<string, SqliteCommand> countMatching)
    {
        _covering = false;
        long all = Count(connection.Command("SELECT count(*) FROM " + table.Quoted));
        if (all == 0 || Count(countMatching("SELECT count(*) FROM " + table.Quoted)) != all)
        {
            return;
        }

        if (TotalChanges(connection) != _coveredChanges)
        {
            Write(connection.Connection, table.Name);
        }

        // The delete about to run adds at least `all` changes; AfterDelete counts what its
        // triggers changed as well.
        _coveredChanges = TotalChanges(connection) + all;
        _covering = true;
    }

    /// <summary>
    /// Runs on the write connection right after the delete that <see cref="BeforeDelete"/> was
    /// called for. The rows that triggers removed with the emptied table (the memory of stock
    /// deductions and of waiter bookings) count as changes too, and are part of the same emptying.
    /// </summary>
    internal void AfterDelete(PooledConnection connection)
    {
        if (_covering)
        {
            _coveredChanges = TotalChanges(connection);
            _covering = false;
        }
    }

    /// <summary>Writes a complete copy of <paramref name="source"/> and answers its path.</summary>
    public string Write(SqliteConnection source, string reason)
    {
        DataDirectory.Ensure(Folder);
        string stamp = _clock.GetLocalNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = Path.Combine(Folder, $"{Prefix}{stamp}-{reason}{Extension}");
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(Folder, $"{Prefix}{stamp}-{reason}-{n}{Extension}");
        }

        // Written under another name and renamed when complete, so that a half-written copy is
        // never taken for a backup.
        string temp = path + ".tmp";
        try
        {
            using (var destination = Open(temp, SqliteOpenMode.ReadWriteCreate))
            {
                source.BackupDatabase(destination);
                // A copy that stands alone: no -wal file beside it.
                using var command = destination.CreateCommand();
                command.CommandText = "PRAGMA journal_mode=DELETE;";
                command.ExecuteNonQuery();
            }

            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            File.Move(temp, path);
        }
        finally
        {
            File.Delete(temp);
        }

        Prune();
        Written?.Invoke(path);
        return path;
    }

    /// <summary>
    /// Puts the content of <paramref name="backupFile"/> in place of the database in
    /// <paramref name="dataDirectory"/>. The file is checked first and the current state is itself
    /// backed up, so a restore of the wrong file can be undone. Answers the path of that backup.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not an intact Servanto database.</exception>
    public static string Restore(string backupFile, string dataDirectory, TimeProvider? clock = null)
    {
        if (!File.Exists(backupFile))
        {
            throw new InvalidDataException($"Die Datei {backupFile} gibt es nicht.");
        }

        using var source = Open(backupFile, SqliteOpenMode.ReadOnly);
        Check(source, backupFile);

        // Opening through the backend's own class creates the folder and a missing schema.
        ServantoDatabase.Open(dataDirectory).Dispose();
        using var target = Open(Path.Combine(dataDirectory, ServantoDatabase.FileName), SqliteOpenMode.ReadWrite);
        ServantoDatabase.Configure(target);
        string before = new DatabaseBackups(dataDirectory, clock).Write(target, "vor-wiederherstellung");
        source.BackupDatabase(target);
        return before;
    }

    private static void Check(SqliteConnection source, string file)
    {
        try
        {
            using var integrity = source.CreateCommand();
            integrity.CommandText = "PRAGMA integrity_check;";
            if (integrity.ExecuteScalar() as string != "ok")
            {
                throw new InvalidDataException($"{file} ist beschädigt.");
            }

            using var tables = source.CreateCommand();
            tables.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name;";
            var name = tables.Parameters.Add("$name", SqliteType.Text);
            foreach (var table in new[] { Schema.Items, Schema.Bestellungen })
            {
                name.Value = table.Name;
                if ((long)tables.ExecuteScalar()! != 1)
                {
                    throw new InvalidDataException($"{file} ist keine Servanto-Datenbank (die Tabelle {table.Name} fehlt).");
                }
            }
        }
        catch (SqliteException e)
        {
            throw new InvalidDataException($"{file} ist keine lesbare SQLite-Datenbank: {e.Message}", e);
        }
    }

    private void Prune()
    {
        var all = List();
        for (int i = 0; i < all.Count - Kept; i++)
        {
            File.Delete(all[i]);
        }
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    private static long Count(SqliteCommand command) => (long)command.ExecuteScalar()!;

    private static long TotalChanges(PooledConnection connection) => Count(connection.Command("SELECT total_changes();"));
}
