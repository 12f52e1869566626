using System.Text.Json;
using Microsoft.Data.Sqlite;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

internal sealed partial class TableStore
{
    // Parent rows held at once while their embedded rows are gathered.
    private const int PageRows = 256;

    // Embedded rows gathered for one page in one query. Past it (a parent with thousands of
    // children, or an embedding that leads back to the same rows) each parent's children are
    // read and written one parent at a time, as they come from the database.
    private const int GatheredRows = 4096;

    private static readonly object ReadOneByOne = new();

    private sealed class Row(object?[] values, int embeddings)
    {
        public object?[] Values { get; } = values;

        /// <summary>Per embedding: the list (to-many) or row (to-one) gathered, null, or <see cref="ReadOneByOne"/>.</summary>
        public object?[] Embedded { get; } = embeddings == 0 ? [] : new object?[embeddings];
    }

    /// <summary>
    /// Writes rows with their embedded rows as they are read, so that neither the rows nor the
    /// JSON are held whole: whenever the writer holds a piece's worth, <paramref name="full"/> is
    /// awaited, which sends the piece on (or refuses an answer that must stay in one piece).
    /// </summary>
    private sealed class RowWriter(PooledConnection connection, Utf8JsonWriter writer, Func<ValueTask> full)
    {
        private long _handedOn;

        /// <summary>
        /// Writes the rows <paramref name="command"/> answers, at most <paramref name="atMost"/>,
        /// and returns their number. <paramref name="depth"/> is the embedding level, 0 for the top.
        /// </summary>
        public async ValueTask<long> WriteAllAsync(Plan plan, SqliteCommand command, int depth, long atMost = long.MaxValue)
        {
            long count = 0;
            var page = new List<Row>(Math.Min(PageRows, (int)Math.Min(atMost, PageRows)));
            using var reader = command.ExecuteReader();
            while (true)
            {
                page.Clear();
                while (page.Count < PageRows && count + page.Count < atMost && reader.Read())
                {
                    page.Add(Read(plan, reader));
                }
                if (page.Count == 0)
                {
                    break;
                }
                Gather(plan, page, depth + 1);
                foreach (var row in page)
                {
                    await WriteRowAsync(plan, row, depth).ConfigureAwait(false);
                }
                count += page.Count;
                if (page.Count < PageRows)
                {
                    break;
                }
            }
            return count;
        }

        private static Row Read(Plan plan, SqliteDataReader reader)
        {
            var values = new object?[plan.ReadColumns.Count];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }
            return new Row(values, plan.Embeddings.Count);
        }

        /// <summary>Gathers the embedded rows of <paramref name="rows"/> in one query per embedding, where they are few enough.</summary>
        private void Gather(Plan plan, List<Row> rows, int depth)
        {
            for (var e = 0; e < plan.Embeddings.Count; e++)
            {
                var (embedding, localIndex, childPlan, remoteIndex) = plan.Embeddings[e];
                var keys = rows.Select(r => r.Values[localIndex]).OfType<long>().Distinct().ToList();
                var children = new Dictionary<long, List<Row>>();
                var oneByOne = false;
                if (keys.Count > 0)
                {
                    var tail = new SqlText();
                    tail.Text.Append(" WHERE ").Append(childPlan.ReadColumns[remoteIndex].Quoted)
                        .Append(" IN (SELECT value FROM json_each(").Append(IdsParameter).Append("))");
                    tail.Named(IdsParameter, IdList(keys));
                    tail.OrderBy(childPlan.Table, []);
                    tail.Limit(GatheredRows + 1, 0);
                    var gathered = new List<Row>();
                    using (var reader = tail.Bind(connection, childPlan.SelectSql, Level(depth)).ExecuteReader())
                    {
                        while (reader.Read())
                        {
                            gathered.Add(Read(childPlan, reader));
                        }
                    }
                    oneByOne = gathered.Count > GatheredRows;
                    if (!oneByOne)
                    {
                        Gather(childPlan, gathered, depth + 1);
                        foreach (var child in gathered)
                        {
                            var key = (long)child.Values[remoteIndex]!;
                            if (!children.TryGetValue(key, out var list))
                            {
                                children[key] = list = [];
                            }
                            list.Add(child);
                        }
                    }
                }
                foreach (var row in rows)
                {
                    if (row.Values[localIndex] is not long key)
                    {
                        row.Embedded[e] = embedding.ToMany ? new List<Row>() : null;
                    }
                    else if (oneByOne)
                    {
                        row.Embedded[e] = ReadOneByOne;
                    }
                    else
                    {
                        children.TryGetValue(key, out var matched);
                        row.Embedded[e] = embedding.ToMany ? matched ?? [] : matched?.FirstOrDefault();
                    }
                }
            }
        }

        private async ValueTask WriteRowAsync(Plan plan, Row row, int depth)
        {
            writer.WriteStartObject();
            var embedded = 0;
            foreach (var (item, index) in plan.Output)
            {
                if (item.Embedding is not { } embedding)
                {
                    var column = item.Column!;
                    writer.WritePropertyName(column.JsonName);
                    WriteValue(writer, column, row.Values[index]);
                    continue;
                }
                writer.WritePropertyName(embedding.Name);
                var (_, localIndex, childPlan, remoteIndex) = plan.Embeddings[embedded];
                var value = row.Embedded[embedded++];
                if (ReferenceEquals(value, ReadOneByOne))
                {
                    var tail = new SqlText();
                    tail.Text.Append(" WHERE ").Append(childPlan.ReadColumns[remoteIndex].Quoted).Append(" = ").Append(tail.Add(row.Values[localIndex]));
                    tail.OrderBy(childPlan.Table, []);
                    var command = tail.Bind(connection, childPlan.SelectSql, Level(depth + 1));
                    if (embedding.ToMany)
                    {
                        writer.WriteStartArray();
                        await WriteAllAsync(childPlan, command, depth + 1).ConfigureAwait(false);
                        writer.WriteEndArray();
                    }
                    else if (await WriteAllAsync(childPlan, command, depth + 1, atMost: 1).ConfigureAwait(false) == 0)
                    {
                        writer.WriteNullValue();
                    }
                }
                else if (value is List<Row> list)
                {
                    writer.WriteStartArray();
                    foreach (var child in list)
                    {
                        await WriteRowAsync(childPlan, child, depth + 1).ConfigureAwait(false);
                    }
                    writer.WriteEndArray();
                }
                else if (value is Row single)
                {
                    await WriteRowAsync(childPlan, single, depth + 1).ConfigureAwait(false);
                }
                else
                {
                    writer.WriteNullValue();
                }
            }
            writer.WriteEndObject();
            if (writer.BytesPending + writer.BytesCommitted - _handedOn >= ChunkBytes)
            {
                await full().ConfigureAwait(false);
                _handedOn = writer.BytesPending + writer.BytesCommitted;
            }
        }

        // Each level's statements are its own: a statement whose rows are still being read on
        // this connection must not be taken again, with other values, by a deeper level.
        private static string Level(int depth) => " /* " + depth.ToString(System.Globalization.CultureInfo.InvariantCulture) + " */";
    }
}
