namespace Servanto.Server.Data;

/// <summary>
/// The generated keys of the write connection, taken from <c>servanto_sequences</c> in blocks, as
/// PostgreSQL logs a sequence ahead of what it hands out. The stored value is a ceiling: every key
/// handed out is at or below it, and it moves on only when a block is used up, so an ordinary
/// insert neither reads nor writes the sequence row. Keys are unique and increasing; a crash
/// leaves a gap of at most a block after the last key handed out, a clean stop none (see
/// <see cref="GiveBackUnused"/>).
/// </summary>
/// <remarks>
/// A raised ceiling is only as durable as the transaction that wrote it. Every change is noted
/// until the transaction ends, so a rollback, of the whole transaction or of one request's
/// savepoint, puts the ceilings back as they are stored and the next key raises it again. The
/// keys themselves are not taken back: as in PostgreSQL, keys of a failed request are gone.
/// </remarks>
internal sealed class KeySequences
{
    /// <summary>How many keys beyond those asked for one write of the ceiling covers.</summary>
    public const int Block = 32;

    private readonly Dictionary<string, State> _tables = new(StringComparer.Ordinal);
    // Changes of the open transaction, oldest first: the state as it was (null: there was none).
    private readonly List<(string Table, State? Before, long CeilingBefore)> _changes = [];
    private int _savepoint;

    private sealed class State(long handed, long ceiling)
    {
        public long Handed = handed;
        public long Ceiling = ceiling;
    }

    /// <summary>
    /// Takes <paramref name="count"/> keys of <paramref name="table"/> and returns the first; the
    /// caller is inside the write transaction.
    /// </summary>
    public long Next(PooledConnection connection, TableInfo table, int count)
    {
        if (!_tables.TryGetValue(table.Name, out var state))
        {
            var read = connection.Command("SELECT \"value\" FROM \"servanto_sequences\" WHERE \"name\" = @name");
            read.Parameters.AddWithValue("@name", table.Name);
            var stored = read.ExecuteScalar() is long value ? value : 0;
            state = new State(stored, stored);
            _tables[table.Name] = state;
            _changes.Add((table.Name, null, 0));
        }
        var first = state.Handed + 1;
        var last = state.Handed + count;
        if (last > int.MaxValue)
        {
            throw new Rest.PostgrestException(400, "2200H",
                $"nextval: reached maximum value of sequence \"{table.Name}_id_seq\" ({int.MaxValue})");
        }
        if (last > state.Ceiling)
        {
            var ceiling = Math.Min(last + Block, int.MaxValue);
            var command = connection.Command("UPDATE \"servanto_sequences\" SET \"value\" = MAX(\"value\", @ceiling) WHERE \"name\" = @name");
            command.Parameters.AddWithValue("@ceiling", ceiling);
            command.Parameters.AddWithValue("@name", table.Name);
            command.ExecuteNonQuery();
            _changes.Add((table.Name, state, state.Ceiling));
            state.Ceiling = ceiling;
        }
        state.Handed = last;
        return first;
    }

    /// <summary>Forgets what is known of <paramref name="table"/>'s sequence, after it was moved in SQL; it is read again at the next key.</summary>
    public void Forget(TableInfo table)
    {
        if (_tables.Remove(table.Name, out var state))
        {
            _changes.Add((table.Name, state, state.Ceiling));
        }
    }

    /// <summary>A request's savepoint was set: a rollback to it undoes the changes from here on.</summary>
    public void Savepoint() => _savepoint = _changes.Count;

    /// <summary>The request's savepoint was rolled back.</summary>
    public void RolledBackToSavepoint() => Undo(_savepoint);

    /// <summary>The transaction was rolled back.</summary>
    public void RolledBack() => Undo(0);

    /// <summary>The transaction was committed: its ceilings are stored.</summary>
    public void Committed()
    {
        _changes.Clear();
        _savepoint = 0;
    }

    private void Undo(int from)
    {
        for (var i = _changes.Count - 1; i >= from; i--)
        {
            var (table, before, ceiling) = _changes[i];
            if (before is null)
            {
                _tables.Remove(table);
                continue;
            }
            // The keys handed out stay handed out; only the ceiling goes back to the stored one.
            before.Ceiling = ceiling;
            _tables[table] = before;
        }
        _changes.RemoveRange(from, _changes.Count - from);
        _savepoint = Math.Min(_savepoint, from);
    }

    /// <summary>
    /// On a clean stop, lowers each stored ceiling to the last key handed out, so the next start
    /// goes on without a gap; the caller is inside a write transaction of its own.
    /// </summary>
    public void GiveBackUnused(PooledConnection connection)
    {
        foreach (var (table, state) in _tables)
        {
            if (state.Ceiling <= state.Handed)
            {
                continue;
            }
            var command = connection.Command("UPDATE \"servanto_sequences\" SET \"value\" = @handed WHERE \"name\" = @name AND \"value\" = @ceiling");
            command.Parameters.AddWithValue("@handed", state.Handed);
            command.Parameters.AddWithValue("@ceiling", state.Ceiling);
            command.Parameters.AddWithValue("@name", table);
            command.ExecuteNonQuery();
        }
    }
}
