using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Servanto.Server.Data;

/// <summary>
/// The SQLite file behind the backend. Reads run side by side on pooled read-only connections (WAL
/// lets them proceed while a write is in progress); writes go one at a time through a single
/// connection, so a request never waits on SQLite's own busy loop inside this process.
/// </summary>
/// <remarks>
/// Durability: WAL with <c>synchronous=FULL</c>. In WAL mode FULL syncs the log at every commit, so
/// a write that was answered survives a crash of the process and of the machine (power loss
/// included). NORMAL would only survive a crash of the process: the last commits could vanish when
/// the machine goes down, and an answered order must not.
/// </remarks>
public sealed class ServantoDatabase : IDisposable
{
    public const string FileName = "servanto.db";

    private readonly string _readConnectionString;
    private readonly ConcurrentBag<PooledConnection> _readers = [];
    private readonly PooledConnection _writer;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private bool _disposed;

    private ServantoDatabase(string path)
    {
        FilePath = path;
        var writeConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _readConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();

        var connection = new SqliteConnection(writeConnectionString);
        connection.Open();
        try
        {
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Configure(connection);
            Execute(connection, Schema.CreateStatements());
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _writer = new PooledConnection(connection);
    }

    public string FilePath { get; }

    /// <summary>Opens (and on first use creates) the database in <paramref name="directory"/>.</summary>
    public static ServantoDatabase Open(string directory)
    {
        DataDirectory.Ensure(directory);
        return new ServantoDatabase(Path.Combine(directory, FileName));
    }

    internal static void Configure(SqliteConnection connection) =>
        // fullfsync matters on macOS only, where a plain fsync leaves the data in the drive's cache.
        Execute(connection, "PRAGMA synchronous=FULL; PRAGMA fullfsync=ON; PRAGMA checkpoint_fullfsync=ON; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;");

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    internal PooledConnection RentReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_readers.TryTake(out var pooled))
        {
            return pooled;
        }
        var connection = new SqliteConnection(_readConnectionString);
        connection.Open();
        Configure(connection);
        return new PooledConnection(connection);
    }

    internal void ReturnReader(PooledConnection pooled)
    {
        if (_disposed)
        {
            pooled.Dispose();
            return;
        }
        _readers.Add(pooled);
    }

    /// <summary>Runs <paramref name="work"/> with the reader connection returned afterwards.</summary>
    internal T Read<T>(Func<PooledConnection, T> work)
    {
        var pooled = RentReader();
        try
        {
            return work(pooled);
        }
        finally
        {
            ReturnReader(pooled);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside one immediate transaction on the write connection and
    /// commits it; any exception rolls everything back, so a failing request leaves nothing behind.
    /// </summary>
    internal async Task<T> WriteAsync<T>(Func<PooledConnection, T> work, CancellationToken cancellationToken = default)
    {
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return WriteLocked(work);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    internal T Write<T>(Func<PooledConnection, T> work)
    {
        _writeLock.Wait();
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return WriteLocked(work);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private T WriteLocked<T>(Func<PooledConnection, T> work)
    {
        using var transaction = _writer.Connection.BeginTransaction(deferred: false);
        _writer.Transaction = transaction;
        try
        {
            var result = work(_writer);
            transaction.Commit();
            return result;
        }
        catch
        {
            transaction.Rollback();
            throw;
        }
        finally
        {
            _writer.Transaction = null;
        }
    }

    public void Dispose()
    {
        _writeLock.Wait();
        try
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            while (_readers.TryTake(out var pooled))
            {
                pooled.Dispose();
            }
            _writer.Dispose();
        }
        finally
        {
            _writeLock.Release();
        }
    }
}

/// <summary>One open connection with its prepared statements kept for reuse.</summary>
internal sealed class PooledConnection(SqliteConnection connection) : IDisposable
{
    private const int MaxCachedCommands = 128;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;
    public SqliteTransaction? Transaction { get; set; }

    /// <summary>A command for <paramref name="sql"/> with no parameters bound, prepared once per connection.</summary>
    public SqliteCommand Command(string sql)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            if (_commands.Count >= MaxCachedCommands)
            {
                foreach (var old in _commands.Values)
                {
                    old.Dispose();
                }
                _commands.Clear();
            }
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _commands[sql] = command;
        }
        command.Parameters.Clear();
        command.Transaction = Transaction;
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        _commands.Clear();
        Connection.Dispose();
    }
}
