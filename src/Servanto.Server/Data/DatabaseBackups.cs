using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Servanto.Server.Data;

/// <summary>
/// Copies of the database taken before a request removes or rewrites many rows, so that one tap
/// too many on the reset, or a key holder who means harm, does not cost an evening's orders. Each
/// copy is a complete SQLite file in <c>backups/</c> of the data folder, named by the time it was
/// taken; the first one (the oldest there is) and the newest <see cref="Kept"/> stay.
/// </summary>
public sealed class DatabaseBackups
{
    public const string FolderName = "backups";

    /// <summary>
    /// The response header that names the backup a deleting request was covered by: its full path
    /// on the backend's machine, percent-encoded as UTF-8 where it is not plain ASCII.
    /// </summary>
    public const string Header = "Servanto-Backup";

    /// <summary>The header value for <paramref name="path"/>; <see cref="Uri.UnescapeDataString(string)"/> reads it back.</summary>
    public static string HeaderValue(string path)
    {
        var text = new System.Text.StringBuilder(path.Length);
        foreach (var rune in path.EnumerateRunes())
        {
            if (rune.Value is > 0x20 and < 0x7f and not '%')
            {
                text.Append((char)rune.Value);
            }
            else
            {
                text.Append(Uri.EscapeDataString(rune.ToString()));
            }
        }
        return text.ToString();
    }
    public const int Kept = 20;

    /// <summary>A change of this many rows or more is backed up first, whatever the table's size.</summary>
    public const int ManyRows = 50;

    /// <summary>A change of at least the table's rows divided by this is backed up first.</summary>
    public const int TablePart = 10;

    /// <summary>By default at most this many backups within <see cref="ForcedWindow"/>; a further change that needs one is refused.</summary>
    public const int ForcedLimit = 10;

    /// <summary>The most backups within <see cref="ForcedWindow"/>: each is a copy of the whole database.</summary>
    public int Limit { get; init; } = ForcedLimit;

    public static readonly TimeSpan ForcedWindow = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Changes that follow a backup this closely with nothing else in between share it: the five
    /// deletions of one reset make one backup. A later reset, even with nothing written since, has
    /// its own, showing the state it started from.
    /// </summary>
    public static readonly TimeSpan SharedWindow = TimeSpan.FromSeconds(30);

    private const string Prefix = "servanto-";
    private const string Extension = ".db";
    private const string TempSuffix = ".tmp";

    private readonly TimeProvider _clock;
    private readonly Queue<DateTimeOffset> _forced = new();

    // The write connection's change count right after the last change that was preceded by a
    // backup. While it stands still nothing but those changes happened since, so the copy
    // already holds every row a further one would remove.
    private long _coveredChanges = -1;
    private string? _coveredBy;
    private DateTimeOffset _coveredAt;

    // Set by BeforeChange when a backup covers the coming change, until AfterChange has counted it.
    private bool _covering;

    public DatabaseBackups(string dataDirectory, TimeProvider? clock = null)
    {
        Folder = Path.Combine(dataDirectory, FolderName);
        _clock = clock ?? TimeProvider.System;
    }

    public string Folder { get; }

    /// <summary>Told the path of every backup written.</summary>
    public Action<string>? Written { get; init; }

    /// <summary>Told of every backup that could not be written, and why.</summary>
    public Action<string, Exception>? Failed { get; init; }

    /// <summary>The backups there are, oldest first.</summary>
    public IReadOnlyList<string> List() =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, Prefix + "*" + Extension).OrderBy(p => Taken(p).Stamp, StringComparer.Ordinal).ThenBy(p => Taken(p).Number).ToList()
            : [];

    /// <summary>
    /// When a backup was taken, from its name: the time stamp, then the number that tells copies of
    /// the same millisecond apart ("-2", "-3", … after the reason), which the name alone would sort
    /// "-10" before "-2" and the first copy after them all.
    /// </summary>
    private static (string Stamp, int Number) Taken(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        const int stampLength = 19; // yyyyMMdd-HHmmss-fff
        var stamp = name.Length >= Prefix.Length + stampLength ? name.Substring(Prefix.Length, stampLength) : name;
        var dash = name.LastIndexOf('-');
        return dash > Prefix.Length + stampLength && int.TryParse(name.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? (stamp, n)
            : (stamp, 1);
    }

    /// <summary>Whether changing <paramref name="rows"/> of a table of <paramref name="all"/> rows is backed up first.</summary>
    public static bool Needs(long rows, long all) => rows > 0 && (rows >= ManyRows || rows * TablePart >= all);

    /// <summary>
    /// Runs on the write connection right before a delete or update, with no write in between:
    /// when the change reaches <see cref="ManyRows"/> rows or a <see cref="TablePart"/>th of the
    /// table, the database is copied first, so the copy shows exactly the state the change starts
    /// from. Answers the path of the copy that covers the change, or null when none is needed. A
    /// copy that cannot be written fails the change, which then touches nothing: with 503 when the
    /// disk is full, and too many copies in a short time with 429.
    /// </summary>
    internal string? BeforeChange(PooledConnection connection, TableInfo table, Func<string, SqliteCommand> countMatching)
    {
        _covering = false;
        long all = Count(connection.Command("SELECT count(*) FROM " + table.Quoted));
        long matching = all == 0 ? 0 : Count(countMatching("SELECT count(*) FROM " + table.Quoted));
        if (!Needs(matching, all))
        {
            return null;
        }

        var now = _clock.GetUtcNow();
        if (TotalChanges(connection) != _coveredChanges || _coveredBy is null || now - _coveredAt > SharedWindow)
        {
            while (_forced.Count > 0 && now - _forced.Peek() >= ForcedWindow)
            {
                _forced.Dequeue();
            }
            if (_forced.Count >= Limit)
            {
                throw new Rest.PostgrestException(429, "53400",
                    $"Too many backups in a short time; nothing of {table.Name} was changed, try again in a minute");
            }
            try
            {
                _coveredBy = Write(connection.Connection, table.Name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException { SqliteErrorCode: not (5 or 6) })
            {
                _coveredBy = null;
                Failed?.Invoke(table.Name, e);
                throw DiskFull(e)
                    ? new Rest.PostgrestException(503, "53100", $"No space left on the disk for the backup before changing {table.Name}; nothing was changed")
                    : new Rest.PostgrestException(500, "XX000", $"The backup before changing {table.Name} failed; nothing was changed");
            }
            _forced.Enqueue(now);
            _coveredAt = now;
        }

        // The change about to run adds at least `matching` changes; AfterChange counts what its
        // triggers changed as well.
        _coveredChanges = TotalChanges(connection) + matching;
        _covering = true;
        return _coveredBy;
    }

    /// <summary>
    /// Runs on the write connection right after the change that <see cref="BeforeChange"/> was
    /// called for. The rows that triggers removed with the emptied table (the memory of stock
    /// deductions and of waiter bookings) count as changes too, and are part of the same change.
    /// </summary>
    internal void AfterChange(PooledConnection connection)
    {
        if (_covering)
        {
            _coveredChanges = TotalChanges(connection);
            _covering = false;
        }
    }

    private static bool DiskFull(Exception e) => e switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode == 13,
        // ENOSPC on Unix; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
        IOException io => io.HResult is 28 or unchecked((int)0x80070027) or unchecked((int)0x80070070),
        _ => false,
    };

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
        // never taken for a backup. The file is made the owner's alone before SQLite writes a
        // byte, and SQLite gives its journal the same rights: a copy cut off by a killed process
        // is not left readable to others.
        string temp = path + TempSuffix;
        try
        {
            OwnerOnlyFile(temp);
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
            File.Delete(temp + "-journal");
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
    /// <exception cref="InvalidDataException">The file is not an intact Servanto database, holds objects of its own, or a server runs on the folder.</exception>
    public static string Restore(string backupFile, string dataDirectory, TimeProvider? clock = null)
    {
        if (!File.Exists(backupFile))
        {
            throw new InvalidDataException($"Die Datei {backupFile} gibt es nicht.");
        }

        using var source = Open(backupFile, SqliteOpenMode.ReadOnly);
        BackupCheck.Check(source, backupFile);

        // Held until the restore is done: no server can start on the folder half-way.
        using var alone = ServerLock.Alone(dataDirectory)
            ?? throw new InvalidDataException($"Auf dem Datenordner {dataDirectory} läuft ein Servanto-Server; bitte ihn zuerst beenden.");

        // Opening through the backend's own class creates the folder and a missing schema.
        ServantoDatabase.Open(dataDirectory).Dispose();
        using var target = Open(Path.Combine(dataDirectory, ServantoDatabase.FileName), SqliteOpenMode.ReadWrite);
        ServantoDatabase.Configure(target);
        string before = new DatabaseBackups(dataDirectory, clock).Write(target, "vor-wiederherstellung");
        source.BackupDatabase(target);
        return before;
    }

    /// <summary>
    /// Keeps the first backup there is, which holds the event as it stood before anything was
    /// backed up, and the newest <see cref="Kept"/>: a flood of small backups cannot push out the
    /// one with the evening's orders. Pieces of copies a killed process left behind go as well.
    /// </summary>
    private void Prune()
    {
        var all = List();
        for (int i = 1; i < all.Count - Kept; i++)
        {
            File.Delete(all[i]);
        }
        foreach (var stale in Directory.GetFiles(Folder, Prefix + "*" + Extension + TempSuffix + "*"))
        {
            File.Delete(stale);
        }
    }

    private static void OwnerOnlyFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using var created = new FileStream(path, options);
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
