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
public sealed partial class ServantoDatabase : IDisposable
{
    public const string FileName = "servanto.db";

    /// <summary>Past this size of the write-ahead log a commit tries to empty it (see <see cref="BoundLog"/>).</summary>
    public const long WalCheckpointBytes = 8L * 1024 * 1024;

    private readonly string _readConnectionString;
    // A stack, not a bag: a reader is mostly handed back on another thread than it was taken on,
    // and a bag then takes it back under a lock every time. The last one handed back is taken first,
    // so under light load the others fall idle and are closed.
    private readonly ConcurrentStack<PooledConnection> _readers = new();
    private readonly PooledConnection _writer;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly ConcurrentQueue<WriteJob> _pending = new();
    private readonly ConcurrentQueue<WriteJob> _bulkPending = new();
    private readonly string _walPath;
    private long _lastTruncateAttempt;
    private long _lastSweep = Environment.TickCount64;
    private long _generation;
    private bool _disposed;

    /// <summary>Reader connections unused this long are closed, so a quiet backend holds no open files beyond its own.</summary>
    internal static readonly TimeSpan IdleReaderTimeout = TimeSpan.FromSeconds(30);

    private ServantoDatabase(string path)
    {
        FilePath = path;
        _walPath = path + "-wal";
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
            // After a checkpoint that starts the log afresh, its file is cut back to this size.
            Execute(connection, "PRAGMA journal_size_limit=" + WalCheckpointBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";");
            Configure(connection);
            Execute(connection, Schema.CreateStatements());
            var added = Schema.AddMissingColumns(table => ColumnsOf(connection, table));
            if (added.Length > 0)
            {
                Execute(connection, added);
            }
            Execute(connection, Schema.IndexesOnAddedColumns);
            Execute(connection, Schema.RebuildPendingCounts);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _writer = new PooledConnection(connection) { Keys = new KeySequences() };
    }

    public string FilePath { get; }

    private static HashSet<string> ColumnsOf(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT \"name\" FROM pragma_table_info(@table)";
        command.Parameters.AddWithValue("@table", table);
        using var reader = command.ExecuteReader();
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }
        return names;
    }

    /// <summary>
    /// Counts the write transactions that have ended, committed or not. It moves on after a commit
    /// and before the write's answer goes out, so a read that noted the value before it started
    /// and finds it unchanged afterwards saw every write anyone was told of.
    /// </summary>
    internal long Generation => Interlocked.Read(ref _generation);

    /// <summary>Opens (and on first use creates) the database in <paramref name="directory"/>.</summary>
    public static ServantoDatabase Open(string directory)
    {
        DataDirectory.Ensure(directory);
        var path = Path.Combine(directory, FileName);
        OwnerOnly(path);
        var database = new ServantoDatabase(path);
        OwnerOnly(path);
        return database;
    }

    /// <summary>
    /// The database holds every order of the event: it and its -wal and -shm files are the owner's
    /// alone, whatever folder they are in. SQLite gives the -wal and -shm files the mode of the
    /// database file, so a database created owner-only keeps them so; files of earlier versions
    /// are narrowed.
    /// </summary>
    private static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        const UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.Write,
                UnixCreateMode = mode,
            });
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (File.Exists(file) && File.GetUnixFileMode(file) != mode)
            {
                File.SetUnixFileMode(file, mode);
            }
        }
    }

    internal static void Configure(SqliteConnection connection)
    {
        // fullfsync matters on macOS only, where a plain fsync leaves the data in the drive's cache.
        Execute(connection, "PRAGMA synchronous=FULL; PRAGMA fullfsync=ON; PRAGMA checkpoint_fullfsync=ON; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;");
        // SQLite's LIKE ignores the case of ASCII letters only and of no other; PostgreSQL's like
        // is case-sensitive and ilike ignores case for every letter (ä and Ä alike).
        connection.CreateFunction("servanto_like", (string? value, string? pattern) => LikePattern.Matches(value, pattern, ignoreCase: false), isDeterministic: true);
        connection.CreateFunction("servanto_ilike", (string? value, string? pattern) => LikePattern.Matches(value, pattern, ignoreCase: true), isDeterministic: true);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    internal PooledConnection RentReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_readers.TryPop(out var pooled))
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
        var now = Environment.TickCount64;
        pooled.LastUsed = now;
        _readers.Push(pooled);
        if (now - Interlocked.Read(ref _lastSweep) > IdleReaderTimeout.TotalMilliseconds / 3)
        {
            CloseIdleReaders(now);
        }
    }

    private void CloseIdleReaders(long now)
    {
        Interlocked.Exchange(ref _lastSweep, now);
        var kept = new List<PooledConnection>();
        while (_readers.TryPop(out var pooled))
        {
            if (now - pooled.LastUsed > IdleReaderTimeout.TotalMilliseconds)
            {
                pooled.Dispose();
            }
            else
            {
                kept.Add(pooled);
            }
        }
        // Back in the order they were in: the most recently used on top.
        for (var i = kept.Count - 1; i >= 0; i--)
        {
            _readers.Push(kept[i]);
        }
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
    /// Runs <paramref name="work"/> inside an immediate transaction on the write connection and
    /// commits it; any exception rolls its changes back, so a failing request leaves nothing behind.
    /// </summary>
    /// <remarks>
    /// Group commit: writes that arrive while another commit is syncing to disk wait for the write
    /// lock together; the first of them to get it runs them all in one transaction, each under its
    /// own savepoint, and commits once. Each request is still all or nothing, every answer comes
    /// after the commit that made it durable, and one disk sync serves many terminals.
    /// </remarks>
    internal async Task<T> WriteAsync<T>(Func<PooledConnection, T> work, CancellationToken cancellationToken = default, bool bulk = false)
    {
        var job = new WriteJob(connection => work(connection));
        (bulk ? _bulkPending : _pending).Enqueue(job);
        while (!job.Done.Task.IsCompleted)
        {
            var turn = _writeLock.WaitAsync(cancellationToken);
            if (!turn.IsCompleted && await Task.WhenAny(turn, job.Done.Task).ConfigureAwait(false) != turn)
            {
                // Another request's turn has run this one: its answer does not wait for that turn
                // to end (which may be a bulk write). The lock, once it comes, is passed on.
                _ = turn.ContinueWith(static (taken, state) =>
                {
                    if (taken.IsCompletedSuccessfully)
                    {
                        ((SemaphoreSlim)state!).Release();
                    }
                }, _writeLock, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                break;
            }
            try
            {
                await turn.ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (job.TryCancel())
            {
                // Given up before any batch took it: it will not run.
                throw;
            }
            catch (OperationCanceledException)
            {
                // A batch is already running it; its outcome stands.
                break;
            }

            try
            {
                if (!job.Done.Task.IsCompleted)
                {
                    ObjectDisposedException.ThrowIf(_disposed, this);
                    CommitPending();
                }
            }
            finally
            {
                _writeLock.Release();
            }
        }

        return (T)(await job.Done.Task.ConfigureAwait(false))!;
    }

    /// <summary>Runs the queued writes, as many as may go in one transaction; the caller holds the write lock.</summary>
    /// <remarks>
    /// A bulk write (many rows at once) is never batched: the ordinary writes waiting are committed
    /// first, then one bulk write in a transaction of its own, and the next bulk write waits for
    /// the next turn. So an order waits behind at most the one bulk write already running, however
    /// many are queued.
    /// </remarks>
    private void CommitPending()
    {
        var batch = Take(_pending, int.MaxValue);
        if (batch.Count > 0)
        {
            Commit(batch);
        }
        var bulk = Take(_bulkPending, 1);
        if (bulk.Count > 0)
        {
            Commit(bulk);
        }
    }

    private static List<WriteJob> Take(ConcurrentQueue<WriteJob> queue, int most)
    {
        var taken = new List<WriteJob>();
        while (taken.Count < most && queue.TryDequeue(out var next))
        {
            if (next.TryTake())
            {
                taken.Add(next);
            }
        }
        return taken;
    }

    private void Commit(List<WriteJob> batch)
    {

        var results = new object?[batch.Count];
        var errors = new Exception?[batch.Count];
        try
        {
            WriteLocked<object?>(connection =>
            {
                for (int i = 0; i < batch.Count; i++)
                {
                    if (batch.Count == 1)
                    {
                        results[i] = batch[i].Work(connection);
                        continue;
                    }

                    Savepoint(connection, "SAVEPOINT request");
                    connection.Keys!.Savepoint();
                    try
                    {
                        results[i] = batch[i].Work(connection);
                        Savepoint(connection, "RELEASE request");
                    }
                    catch (Exception e)
                    {
                        errors[i] = e;
                        Savepoint(connection, "ROLLBACK TO request");
                        connection.Keys!.RolledBackToSavepoint();
                        Savepoint(connection, "RELEASE request");
                    }
                }

                return null;
            });
        }
        catch (Exception e)
        {
            // The transaction itself failed (a single request's own error, or the commit): nothing
            // of the batch was stored.
            foreach (var job in batch)
            {
                job.Done.TrySetException(e);
            }

            return;
        }

        for (int i = 0; i < batch.Count; i++)
        {
            if (errors[i] is { } error)
            {
                batch[i].Done.TrySetException(error);
            }
            else
            {
                batch[i].Done.TrySetResult(results[i]);
            }
        }
    }

    private static void Savepoint(PooledConnection connection, string sql) => connection.Command(sql).ExecuteNonQuery();

    private sealed class WriteJob(Func<PooledConnection, object?> work)
    {
        private int _state; // 0 waiting, 1 taken by a batch, 2 given up

        public Func<PooledConnection, object?> Work { get; } = work;

        public bool TryTake() => Interlocked.CompareExchange(ref _state, 1, 0) == 0;

        public bool TryCancel() => Interlocked.CompareExchange(ref _state, 2, 0) == 0;

        // Completed off the committing thread's stack, so that awaiting requests do not run their
        // continuations inside the write lock.
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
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
        T result;
        using (var transaction = _writer.Connection.BeginTransaction(deferred: false))
        {
            _writer.Transaction = transaction;
            try
            {
                result = work(_writer);
                transaction.Commit();
                _writer.Keys!.Committed();
            }
            catch
            {
                _writer.Keys!.RolledBack();
                transaction.Rollback();
                throw;
            }
            finally
            {
                _writer.Transaction = null;
                Interlocked.Increment(ref _generation);
            }
        }
        BoundLog();
        return result;
    }

    /// <summary>
    /// SQLite's own checkpoint after a commit copies the log into the database but starts the log
    /// afresh only when no reader is using it. Stations polling every few seconds from many
    /// devices nearly always have a read going, so the log would grow with every write until a
    /// clean stop. Past <see cref="WalCheckpointBytes"/> the writer therefore waits a moment for
    /// the readers of the moment to finish (new ones read from the database file) and truncates
    /// the log. The wait is short: should a reader hold on longer, the next commit tries again
    /// rather than holding up the writes.
    /// </summary>
    private void BoundLog()
    {
        long size;
        try
        {
            size = new FileInfo(_walPath).Length;
        }
        catch (IOException)
        {
            return;
        }
        if (size <= WalCheckpointBytes)
        {
            return;
        }
        var now = Environment.TickCount64;
        if (now - _lastTruncateAttempt < 50)
        {
            return;
        }
        _lastTruncateAttempt = now;
        try
        {
            Execute(_writer.Connection, "PRAGMA busy_timeout=250; PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException)
        {
            // Busy: a reader held on. The commit itself has succeeded; the next one tries again.
        }
        finally
        {
            Execute(_writer.Connection, "PRAGMA busy_timeout=10000;");
        }
    }

    /// <summary>A clean stop leaves no gap in the keys: the stored sequences go back to the last key handed out.</summary>
    private void GiveBackUnusedKeys()
    {
        try
        {
            using var transaction = _writer.Connection.BeginTransaction(deferred: false);
            _writer.Transaction = transaction;
            _writer.Keys!.GiveBackUnused(_writer);
            transaction.Commit();
        }
        catch (SqliteException)
        {
            // The disk refused it: the keys go on after the block reserved, with a gap.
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
            while (_readers.TryPop(out var pooled))
            {
                pooled.Dispose();
            }
            GiveBackUnusedKeys();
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
    private readonly Dictionary<string, RowStatement> _rowStatements = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;
    public SqliteTransaction? Transaction { get; set; }

    /// <summary>The generated keys, on the write connection only (see <see cref="Schema.NextIds"/>).</summary>
    public KeySequences? Keys { get; init; }

    /// <summary>When a reader was last handed back to the pool (Environment.TickCount64).</summary>
    public long LastUsed { get; set; }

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

    /// <summary>A read for <paramref name="sql"/> whose rows are taken straight from SQLite, prepared once per connection.</summary>
    public RowStatement Rows(string sql)
    {
        if (!_rowStatements.TryGetValue(sql, out var statement))
        {
            if (_rowStatements.Count >= MaxCachedCommands)
            {
                foreach (var old in _rowStatements.Values)
                {
                    old.Dispose();
                }
                _rowStatements.Clear();
            }
            statement = new RowStatement(Connection, sql);
            _rowStatements[sql] = statement;
        }
        return statement;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        _commands.Clear();
        foreach (var statement in _rowStatements.Values)
        {
            statement.Dispose();
        }
        _rowStatements.Clear();
        Connection.Dispose();
    }
}
