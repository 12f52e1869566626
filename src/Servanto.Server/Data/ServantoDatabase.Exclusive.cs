namespace Servanto.Server.Data;

public sealed partial class ServantoDatabase
{
    /// <summary>
    /// Runs <paramref name="first"/> on the write connection outside any transaction, then
    /// <paramref name="work"/> in a transaction of its own, with no other write in between. For
    /// steps SQLite cannot take inside a write transaction, such as an online backup of the very
    /// state a write starts from.
    /// </summary>
    internal async Task<T> WriteAfterAsync<T>(Action<PooledConnection> first, Func<PooledConnection, T> work, CancellationToken cancellationToken = default)
    {
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            first(_writer);
            return WriteLocked(work);
        }
        finally
        {
            _writeLock.Release();
        }
    }
}
