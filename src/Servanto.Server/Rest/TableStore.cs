using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>
/// Runs the table requests against SQLite and writes their rows as JSON. SQL text is assembled only
/// from the schema's quoted identifiers, fixed keywords and parsed integers (limit, offset); every
/// value taken from a request travels as a parameter.
/// </summary>
internal sealed partial class TableStore(ServantoDatabase database, int maxRows = EmbeddedBackendOptions.DefaultMaxRows)
{
    private const string IdsParameter = "@ids";

    // An answer up to this size is sent in one piece with its length; a larger one goes out in
    // pieces of about this size as the rows are read, so a request's memory stays the same
    // whatever the size of its result. Large enough that a station's count with thousands of
    // waiting lines still goes in one piece, without the extra count of a streamed answer.
    private const int ChunkBytes = 256 * 1024;

    // An answer that cannot be sent in pieces (that of a write) is held whole up to this size.
    internal const int MaxHeldAnswerBytes = 16 * 1024 * 1024;

    public ServantoDatabase Database { get; } = database;

    /// <summary>Where a delete or update of many rows copies the database first; null for none.</summary>
    public DatabaseBackups? Backups { get; init; }

    public int MaxRows { get; } = maxRows;

    /// <summary>How long a client may take to accept one piece of a streamed answer, see <see cref="EmbeddedBackendOptions.SlowReaderTimeout"/>.</summary>
    public TimeSpan SlowReaderTimeout { get; init; } = EmbeddedBackendOptions.DefaultSlowReaderTimeout;

    /// <summary>The most rows one insert may hold, see <see cref="EmbeddedBackendOptions.MaxInsertRows"/>.</summary>
    public int MaxInsertRows { get; init; } = EmbeddedBackendOptions.DefaultMaxInsertRows;

    // An insert of more rows than this is a bulk load: it is committed on its own, after the
    // ordinary writes waiting with it (see ServantoDatabase.WriteAsync).
    private const int BulkRows = 256;

    /// <summary>Recent answers of plain reads, see <see cref="ReadCache"/>; null reads every request afresh.</summary>
    public ReadCache? Cache { get; init; }

    /// <summary>
    /// Sends the rows of <paramref name="query"/> from <paramref name="offset"/> on, at most
    /// <paramref name="limit"/> of them, as a JSON array (or, for <paramref name="single"/>, the
    /// one row as an object). Before the first byte goes out, <paramref name="head"/> is told how
    /// many rows the answer holds and, when <paramref name="countTotal"/> asks for it, how many
    /// match in all; it sets the status and headers and may refuse the answer with an exception.
    /// </summary>
    /// <param name="queryString">The request's query string as sent; given, a plain read may be answered from the cache.</param>
    public async Task SelectAsync(RestQuery query, long offset, long? limit, bool countTotal, bool single,
        HttpResponse response, Action<long, long?> head, CancellationToken cancellationToken, string? queryString = null)
    {
        var cap = Math.Min(limit ?? MaxRows, MaxRows);
        var plan = Plan.For(query.Table, query.Select);
        var cache = Cache is not null && queryString is not null && !countTotal && !single && plan.Embeddings.Count == 0 ? Cache : null;
        var cacheKey = cache is null ? null : ReadCache.Key(query, queryString, offset, limit);
        if (cache is not null && cache.TryGet(cacheKey!, out var kept))
        {
            try
            {
                head(kept.Rows, null);
                response.ContentType = JsonResponse.ContentType;
                response.ContentLength = kept.Length;
                await response.Body.WriteAsync(kept.Body, cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                kept.Release();
            }
            return;
        }
        var slowReader = SlowReaderTimeout;
        // Noted before the read starts, so that a write committed during it leaves its answer unkept.
        var generation = cache?.Generation ?? 0;
        var sql = new SqlText();
        sql.Where(query.Filters);
        sql.OrderBy(query.Table, query.Order);
        // The maximum is applied while reading, not as a LIMIT: given a LIMIT, SQLite may walk the
        // whole table in key order to spare itself a sort of the few rows an index would find.
        sql.Limit(limit is null ? null : cap, offset);

        var connection = Database.RentReader();
        using var body = JsonResponse.Rent();
        try
        {
            long? total = null;
            if (countTotal)
            {
                var all = new SqlText();
                all.Where(query.Filters);
                total = (long)all.Bind(connection, "SELECT COUNT(*) FROM " + query.Table.Quoted).ExecuteScalar()!;
            }

            if (plan.Embeddings.Count > 0 || single)
            {
                await SelectEmbeddedAsync(connection, query, plan, cap, offset, total, single, body, response, head, slowReader, cancellationToken).ConfigureAwait(false);
                return;
            }

            var writer = body.Writer;
            var started = false;
            var count = 0L;
            var rows = sql.Rows(connection, plan.SelectSql);
            try
            {
                writer.WriteStartArray();
                while (count < cap && rows.Read())
                {
                    WriteRow(writer, plan, rows);
                    count++;
                    if (writer.BytesPending + body.Written < ChunkBytes)
                    {
                        continue;
                    }
                    if (!started)
                    {
                        // The range goes out first: count the rows in the same read, which sees
                        // the same rows as the reader still open on this connection.
                        head(Count(connection, query, cap, offset), total);
                        response.ContentType = JsonResponse.ContentType;
                        started = true;
                    }
                    await body.SendChunkAsync(response, slowReader, cancellationToken).ConfigureAwait(false);
                }
                writer.WriteEndArray();
            }
            finally
            {
                rows.Reset();
            }
            if (!started)
            {
                head(count, total);
                await body.SendAsync(response, response.StatusCode).ConfigureAwait(false);
                cache?.Put(cacheKey!, generation, body.WrittenSpan, count);
                return;
            }
            await body.SendChunkAsync(response, slowReader, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            Database.ReturnReader(connection);
        }
    }

    /// <summary>
    /// A read with embedded rows, or of a single object: written as the rows are read (see
    /// <see cref="RowWriter"/>), in one piece with its length when it fits one, else in pieces.
    /// </summary>
    private static async Task SelectEmbeddedAsync(PooledConnection connection, RestQuery query, Plan plan, long cap, long offset, long? total,
        bool single, JsonResponse body, HttpResponse response, Action<long, long?> head, TimeSpan slowReader, CancellationToken cancellationToken)
    {
        var sql = new SqlText();
        sql.Where(query.Filters);
        sql.OrderBy(query.Table, query.Order);
        sql.Limit(single ? 1 : cap, offset);
        long? known = null;
        if (single)
        {
            // A single object goes out bare, without the array around it: whether there is exactly
            // one must be known before it is written.
            known = Count(connection, query, cap, offset);
            CheckSingle(single, known.Value);
        }
        var started = false;
        var rows = new RowWriter(connection, body.Writer, async () =>
        {
            if (!started)
            {
                head(known ?? Count(connection, query, cap, offset), total);
                response.ContentType = single ? JsonResponse.ObjectContentType : JsonResponse.ContentType;
                started = true;
            }
            await body.SendChunkAsync(response, slowReader, cancellationToken).ConfigureAwait(false);
        });
        if (!single)
        {
            body.Writer.WriteStartArray();
        }
        var count = await rows.WriteAllAsync(plan, sql.Bind(connection, plan.SelectSql), 0).ConfigureAwait(false);
        if (!single)
        {
            body.Writer.WriteEndArray();
        }
        if (started)
        {
            await body.SendChunkAsync(response, slowReader, cancellationToken).ConfigureAwait(false);
            return;
        }
        head(count, total);
        await body.SendAsync(response, response.StatusCode, contentType: single ? JsonResponse.ObjectContentType : null).ConfigureAwait(false);
    }

    /// <summary>The number of rows the read will answer; the order does not change it, so none is asked for.</summary>
    private static long Count(PooledConnection connection, RestQuery query, long limit, long offset)
    {
        var sql = new SqlText();
        sql.Where(query.Filters);
        sql.Limit(limit, offset);
        return (long)sql.Bind(connection, "SELECT COUNT(*) FROM (SELECT 1 FROM " + query.Table.Quoted, ")").ExecuteScalar()!;
    }

    /// <summary>How an insert meets a row that has the same value in a unique column.</summary>
    public sealed record Upsert(ColumnInfo OnConflict, bool IgnoreDuplicates);

    /// <summary>
    /// Inserts <paramref name="rows"/> all or nothing and returns the number stored (an ignored
    /// duplicate is not stored). With a <paramref name="representation"/> the stored rows are
    /// written to <paramref name="writer"/>; <paramref name="single"/> refuses, and rolls back,
    /// a result other than one row.
    /// </summary>
    public Task<(int Count, long? LastId)> InsertAsync(TableInfo table, IReadOnlyList<Dictionary<ColumnInfo, object?>> rows,
        IReadOnlyList<SelectItem>? representation, Utf8JsonWriter? writer, Upsert? upsert = null, bool single = false) =>
        Database.WriteAsync(connection =>
        {
            var ids = new List<long>(rows.Count);
            var generated = rows.Count(r => !r.ContainsKey(table.Key));
            var nextId = generated == 0 ? 0 : Schema.NextIds(connection, table, generated);
            // The rows of one insert mostly name the same columns: the statement of the row before
            // is taken again without building its text.
            List<ColumnInfo>? lastColumns = null;
            var lastKeyGiven = false;
            var sql = "";
            foreach (var given in rows)
            {
                var row = given;
                var keyGiven = row.ContainsKey(table.Key);
                if (!keyGiven)
                {
                    row = new Dictionary<ColumnInfo, object?>(given.Count + 1) { [table.Key] = nextId++ };
                    foreach (var (column, value) in given)
                    {
                        row[column] = value;
                    }
                }
                if (lastColumns is null || keyGiven != lastKeyGiven || !row.Keys.SequenceEqual(lastColumns))
                {
                    lastColumns = [.. row.Keys];
                    lastKeyGiven = keyGiven;
                    sql = InsertSql(table, lastColumns, upsert, keyGiven);
                }
                var command = connection.Command(sql);
                var index = 0;
                foreach (var value in row.Values)
                {
                    command.Parameters.AddWithValue(Parameter(index++), value ?? DBNull.Value);
                }
                try
                {
                    if (upsert is not null)
                    {
                        // A met row may be left alone or updated: what was stored comes back from SQLite.
                        if (command.ExecuteScalar() is long id)
                        {
                            ids.Add(id);
                        }
                    }
                    else if (command.ExecuteNonQuery() == 1)
                    {
                        // A plain insert either stores its row or fails; its key is the row id SQLite
                        // just gave it (the generated one, or a given one as SQLite converted it).
                        ids.Add(SQLitePCL.raw.sqlite3_last_insert_rowid(connection.Connection.Handle));
                    }
                }
                catch (SqliteException e) when (PostgrestException.FromSqlite(e, table, Named(row)) is { } error)
                {
                    throw error;
                }
            }
            CheckSingle(single, ids.Count);
            if (representation is not null)
            {
                EmitByIds(connection, table, representation, ids, writer!);
            }
            return (ids.Count, ids.Count > 0 ? ids[^1] : (long?)null);
        }, bulk: rows.Count > BulkRows);

    /// <summary>A single object was asked for: any other number of rows fails the request, and a write is rolled back.</summary>
    internal static void CheckSingle(bool single, long count)
    {
        if (single && count != 1)
        {
            throw new PostgrestException(406, "PGRST116", "JSON object requested, multiple (or no) rows returned",
                string.Create(CultureInfo.InvariantCulture, $"The result contains {count} rows"));
        }
    }

    /// <param name="backedUp">Given, an update of many rows is backed up first, and told the backup's path.</param>
    public Task<int> UpdateAsync(RestQuery query, Dictionary<ColumnInfo, object?> values,
        IReadOnlyList<SelectItem>? representation, Utf8JsonWriter? writer, bool single = false, Action<string>? backedUp = null) =>
        BackedUp(query, backedUp, connection =>
        {
            if (values.Count == 0)
            {
                // Nothing to set: answer with the rows as they stand, as PostgREST does for an empty body.
                var unchanged = representation is null ? 0 : EmitFiltered(connection, query, representation, writer!);
                CheckSingle(single && representation is not null, unchanged);
                return unchanged;
            }
            var sql = new SqlText();
            sql.Text.Append("UPDATE ").Append(query.Table.Quoted).Append(" SET ");
            var first = true;
            foreach (var (column, value) in values)
            {
                if (!first)
                {
                    sql.Text.Append(", ");
                }
                first = false;
                sql.Text.Append(column.Quoted).Append(" = ").Append(sql.Add(value));
            }
            sql.Where(query.Filters);
            sql.Text.Append(" RETURNING \"id\"");

            var command = sql.Bind(connection);
            var ids = new List<long>();
            try
            {
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    ids.Add(reader.GetInt64(0));
                }
            }
            catch (SqliteException e) when (PostgrestException.FromSqlite(e, query.Table, Named(values)) is { } error)
            {
                throw error;
            }
            CheckSingle(single, ids.Count);
            return representation is null ? ids.Count : EmitByIds(connection, query.Table, representation, ids, writer!);
        });

    /// <param name="backedUp">Told the path of the backup that holds the rows a delete of many rows removes.</param>
    public Task<int> DeleteAsync(RestQuery query, IReadOnlyList<SelectItem>? representation, Utf8JsonWriter? writer, bool single = false,
        Action<string>? backedUp = null) =>
        BackedUp(query, backedUp ?? (_ => { }), connection =>
        {
            // The representation of deleted rows is taken before they go, inside the same transaction.
            var shown = representation is null ? 0 : EmitFiltered(connection, query, representation, writer!);
            var sql = new SqlText();
            sql.Text.Append("DELETE FROM ").Append(query.Table.Quoted);
            sql.Where(query.Filters);
            try
            {
                var deleted = sql.Bind(connection).ExecuteNonQuery();
                CheckSingle(single, deleted);
                return deleted;
            }
            catch (SqliteException e) when (PostgrestException.FromSqlite(e, query.Table, null) is { } error)
            {
                throw error;
            }
        });

    /// <summary>
    /// Runs a change of the rows <paramref name="query"/> matches; with a <paramref name="backedUp"/>
    /// and a backup folder, one of many rows is preceded by a copy of the database (see
    /// <see cref="DatabaseBackups.BeforeChange"/>). Without its backup the change is not made.
    /// </summary>
    private Task<int> BackedUp(RestQuery query, Action<string>? backedUp, Func<PooledConnection, int> change)
    {
        if (Backups is not { } backups || backedUp is null)
        {
            return Database.WriteAsync(change);
        }

        void BackUpFirst(PooledConnection connection)
        {
            var matching = new SqlText();
            matching.Where(query.Filters);
            if (backups.BeforeChange(connection, query.Table, count => matching.Bind(connection, count)) is { } path)
            {
                backedUp(path);
            }
        }

        return Database.WriteAfterAsync(BackUpFirst, connection =>
        {
            int changed = change(connection);
            backups.AfterChange(connection);
            return changed;
        });
    }

    private static int EmitFiltered(PooledConnection connection, RestQuery query, IReadOnlyList<SelectItem> select, Utf8JsonWriter writer)
    {
        var sql = new SqlText();
        sql.Where(query.Filters);
        sql.OrderBy(query.Table, []);
        return Emit(connection, Plan.For(query.Table, select), sql, writer);
    }

    internal static int EmitByIds(PooledConnection connection, TableInfo table, IReadOnlyList<SelectItem> select, List<long> ids, Utf8JsonWriter writer)
    {
        var sql = new SqlText();
        sql.Text.Append(" WHERE \"id\" IN (SELECT value FROM json_each(").Append(IdsParameter).Append("))");
        sql.Named(IdsParameter, IdList(ids));
        sql.OrderBy(table, []);
        return Emit(connection, Plan.For(table, select), sql, writer);
    }

    private static string IdList(IEnumerable<long> ids) => "[" + string.Join(',', ids) + "]";

    private static Dictionary<string, object?> Named(Dictionary<ColumnInfo, object?> row) =>
        row.ToDictionary(p => p.Key.Name, p => p.Value, StringComparer.Ordinal);

    private static string InsertSql(TableInfo table, IEnumerable<ColumnInfo> columns, Upsert? upsert, bool keyGiven)
    {
        var text = new StringBuilder("INSERT INTO ").Append(table.Quoted);
        var given = columns.ToList();
        text.Append(" (").AppendJoin(", ", given.Select(c => c.Quoted)).Append(") VALUES (")
            .AppendJoin(", ", Enumerable.Range(0, given.Count).Select(Parameter)).Append(')');
        if (upsert is not null)
        {
            text.Append(" ON CONFLICT (").Append(upsert.OnConflict.Quoted).Append(')');
            // A key made up here for the new row must not replace the key of the row it meets.
            var set = given.Where(c => c != upsert.OnConflict && (keyGiven || !c.IsKey)).ToList();
            if (upsert.IgnoreDuplicates || set.Count == 0)
            {
                text.Append(" DO NOTHING");
            }
            else
            {
                text.Append(" DO UPDATE SET ").AppendJoin(", ", set.Select(c => c.Quoted + " = excluded." + c.Quoted));
            }
            text.Append(" RETURNING \"id\"");
        }
        return text.ToString();
    }

    private static readonly string[] ParameterNames = Enumerable.Range(0, 64).Select(i => "@p" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    internal static string Parameter(int index) =>
        index < ParameterNames.Length ? ParameterNames[index] : "@p" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the rows of <paramref name="plan"/> restricted by <paramref name="tail"/> and writes
    /// them as a JSON array, for an answer that must be whole before it is sent (that of a write,
    /// which goes out after its commit). One that grows past <see cref="MaxHeldAnswerBytes"/>
    /// fails the request, and a write with it.
    /// </summary>
    private static int Emit(PooledConnection connection, Plan plan, SqlText tail, Utf8JsonWriter writer)
    {
        var start = writer.BytesCommitted + writer.BytesPending;
        var rows = new RowWriter(connection, writer, () => writer.BytesCommitted + writer.BytesPending - start > MaxHeldAnswerBytes
            ? throw new PostgrestException(400, "54000", "The answer is too large to be held",
                $"An answer to a write holds at most {MaxHeldAnswerBytes / (1024 * 1024)} MB; ask with return=minimal and read the rows afterwards, page by page")
            : ValueTask.CompletedTask);
        writer.WriteStartArray();
        // Nothing in it waits: the check above completes at once.
        var count = rows.WriteAllAsync(plan, tail.Bind(connection, plan.SelectSql), 0).AsTask().GetAwaiter().GetResult();
        writer.WriteEndArray();
        return (int)count;
    }

    /// <summary>One row of a plain read, its texts copied as SQLite's UTF-8 bytes without a string between.</summary>
    private static void WriteRow(Utf8JsonWriter writer, Plan plan, RowStatement row)
    {
        writer.WriteStartObject();
        foreach (var (item, index) in plan.Output)
        {
            var column = item.Column!;
            writer.WritePropertyName(column.JsonName);
            if (!column.NeverNull && row.IsNull(index))
            {
                writer.WriteNullValue();
                continue;
            }
            switch (column.Type)
            {
                case ColumnType.Integer:
                    writer.WriteNumberValue(row.GetInt64(index));
                    break;
                case ColumnType.Number:
                    writer.WriteNumberValue(row.GetDouble(index));
                    break;
                case ColumnType.Boolean:
                    writer.WriteBooleanValue(row.GetInt64(index) != 0);
                    break;
                default:
                    writer.WriteStringValue(row.GetUtf8(index));
                    break;
            }
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, ColumnInfo column, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case long l when column.Type == ColumnType.Boolean:
                writer.WriteBooleanValue(l != 0);
                break;
            case long l when column.Type == ColumnType.Number:
                writer.WriteNumberValue((double)l);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>What one select list needs from one table: the columns to read and how they map to the output.</summary>
    private sealed class Plan
    {
        public required TableInfo Table { get; init; }
        public required List<ColumnInfo> ReadColumns { get; init; }
        public required List<(SelectItem Item, int Index)> Output { get; init; }
        public required List<(Embedding Embedding, int LocalIndex, Plan Plan, int RemoteIndex)> Embeddings { get; init; }
        public required string SelectSql { get; init; }

        public static Plan For(TableInfo table, IReadOnlyList<SelectItem> select) => For(table, select, null);

        private static Plan For(TableInfo table, IReadOnlyList<SelectItem> select, ColumnInfo? joinColumn)
        {
            var read = new List<ColumnInfo>();
            int IndexOf(ColumnInfo column)
            {
                var i = read.IndexOf(column);
                if (i < 0)
                {
                    read.Add(column);
                    i = read.Count - 1;
                }
                return i;
            }

            var output = new List<(SelectItem, int)>();
            var embeddings = new List<(Embedding, int, Plan, int)>();
            foreach (var item in select)
            {
                if (item.Column is { } column)
                {
                    output.Add((item, IndexOf(column)));
                    continue;
                }
                var embedding = item.Embedding!;
                var relationship = embedding.Relationship;
                // To-many: our key meets the child's foreign key; to-one: our foreign key meets the parent's key.
                var local = embedding.ToMany ? table.Key : relationship.ChildColumn;
                var remote = embedding.ToMany ? relationship.ChildColumn : embedding.Table.Key;
                var childPlan = For(embedding.Table, embedding.Select, remote);
                embeddings.Add((embedding, IndexOf(local), childPlan, childPlan.ReadColumns.IndexOf(remote)));
                output.Add((item, -1));
            }
            if (joinColumn is not null)
            {
                IndexOf(joinColumn);
            }
            if (read.Count == 0)
            {
                read.Add(table.Key);
            }
            var sql = new StringBuilder("SELECT ").AppendJoin(", ", read.Select(c => c.Quoted)).Append(" FROM ").Append(table.Quoted).ToString();
            return new Plan { Table = table, ReadColumns = read, Output = output, Embeddings = embeddings, SelectSql = sql };
        }
    }
}

/// <summary>The tail of a statement (WHERE, ORDER BY, LIMIT) with its parameter values.</summary>
internal sealed class SqlText
{
    private readonly List<(string Name, object? Value)> _parameters = [];

    public StringBuilder Text { get; } = new();

    public string Add(object? value)
    {
        var name = TableStore.Parameter(_parameters.Count);
        _parameters.Add((name, value));
        return name;
    }

    public void Named(string name, object? value) => _parameters.Add((name, value));

    public void Where(IReadOnlyList<Condition> filters)
    {
        for (var i = 0; i < filters.Count; i++)
        {
            Text.Append(i == 0 ? " WHERE " : " AND ");
            Condition(filters[i]);
        }
    }

    private void Condition(Condition condition)
    {
        if (condition.Negated)
        {
            Text.Append("NOT ");
        }
        Text.Append('(');
        if (condition is ConditionGroup group)
        {
            for (var i = 0; i < group.Conditions.Count; i++)
            {
                if (i > 0)
                {
                    Text.Append(group.Or ? " OR " : " AND ");
                }
                Condition(group.Conditions[i]);
            }
            Text.Append(')');
            return;
        }
        var filter = (Filter)condition;
        switch (filter.Operator)
        {
            case FilterOperator.Is:
                Text.Append(filter.Column.Quoted).Append(filter.IsValue switch
                {
                    IsValue.True => " IS TRUE",
                    IsValue.False => " IS FALSE",
                    _ => " IS NULL",
                });
                break;
            case FilterOperator.In:
                var values = (object[])filter.Value!;
                if (values.Length == 0)
                {
                    Text.Append("FALSE");
                    break;
                }
                // An empty list needs no parameter; a long one travels as one JSON parameter, so the
                // number of SQL variables does not grow with it.
                Text.Append(filter.Column.Quoted).Append(" IN (SELECT value FROM json_each(").Append(Add(InList(values))).Append("))");
                break;
            case FilterOperator.Like:
            case FilterOperator.ILike:
                Text.Append(filter.Operator == FilterOperator.Like ? "servanto_like(" : "servanto_ilike(")
                    .Append(filter.Column.Quoted).Append(", ").Append(Add(filter.Value)).Append(')');
                break;
            default:
                Text.Append(filter.Column.Quoted).Append(filter.Operator switch
                {
                    FilterOperator.Eq => " = ",
                    FilterOperator.Neq => " <> ",
                    FilterOperator.Gt => " > ",
                    FilterOperator.Gte => " >= ",
                    FilterOperator.Lt => " < ",
                    _ => " <= ",
                }).Append(Add(filter.Value));
                break;
        }
        Text.Append(')');
    }

    private static string InList(object[] values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var value in values)
            {
                switch (value)
                {
                    case long l:
                        writer.WriteNumberValue(l);
                        break;
                    case double d:
                        writer.WriteNumberValue(d);
                        break;
                    default:
                        writer.WriteStringValue((string)value);
                        break;
                }
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Orders as asked, then by key, so that equal sort values and unordered requests come back in
    /// the order the rows were stored: a station prints an order's lines in the order they were sent.
    /// </summary>
    public void OrderBy(TableInfo table, IReadOnlyList<OrderTerm> order)
    {
        Text.Append(" ORDER BY ");
        var hasKey = false;
        foreach (var term in order)
        {
            Text.Append(term.Column.Quoted).Append(term.Descending ? " DESC" : " ASC");
            // Only where nulls can occur: an explicit NULLS clause on the key would keep SQLite
            // from walking an index in key order and make it sort instead.
            if (!term.Column.IsKey && !term.Column.NotNull)
            {
                Text.Append(term.NullsFirst ? " NULLS FIRST" : " NULLS LAST");
            }
            Text.Append(", ");
            hasKey |= term.Column.IsKey;
        }
        if (hasKey)
        {
            Text.Length -= 2;
        }
        else
        {
            Text.Append(table.Key.Quoted);
        }
    }

    public void Limit(long? limit, long offset)
    {
        if (limit is null && offset == 0)
        {
            return;
        }
        // Written as numbers, not parameters: SQLite prepares a statement again whenever a bound
        // LIMIT changes, which under concurrent readers costs ten times the query itself. Both are
        // parsed integers, never request text.
        Text.Append(" LIMIT ").Append((limit ?? -1L).ToString(CultureInfo.InvariantCulture))
            .Append(" OFFSET ").Append(offset.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The statement as a read whose rows are taken straight from SQLite (see <see cref="RowStatement"/>), its parameters bound.</summary>
    public RowStatement Rows(PooledConnection connection, string prefix)
    {
        var statement = connection.Rows(prefix + Text);
        statement.Bind(_parameters);
        return statement;
    }

    public SqliteCommand Bind(PooledConnection connection, string? prefix = null, string? suffix = null)
    {
        var command = connection.Command(prefix is null && suffix is null ? Text.ToString() : prefix + Text + suffix);
        foreach (var (name, value) in _parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }
}
