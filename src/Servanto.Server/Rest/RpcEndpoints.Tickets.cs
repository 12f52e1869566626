using System.Globalization;
using System.Text.Json;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>
/// A station's ticket that came out: its lines marked printed and their stock deducted in one
/// call and one transaction, instead of a mark and a deduction per line.
/// </summary>
internal static partial class RpcEndpoints
{
    private static Procedure[] TicketProcedures() =>
    [
        new("finish_ticket", [new("p_station", TextArgument), new("p_order_id", IntegerArgument), new("p_line_ids", TextArgument)],
            FinishTicket, ReturnsRows: true),
    ];

    /// <summary>
    /// Marks the named lines printed and deducts each one's stock once, by its id, and answers the
    /// station's count of waiting orders after it, so that the station needs no count of its own
    /// after a ticket. A repeat after a lost answer changes nothing. Every line must be
    /// a line of the order at the station; otherwise nothing changes. Article and quantity are the
    /// stored lines': the caller names lines, never amounts, and a stored quantity below zero
    /// deducts nothing, so the call can neither raise a stock nor lower one for another station's
    /// lines. A deduction that would take a pool outside the integer range fails the whole call.
    /// </summary>
    private static int FinishTicket(PooledConnection connection, object[] arguments, Utf8JsonWriter? writer)
    {
        var station = (string)arguments[0];
        var order = (long)arguments[1];
        var ids = LineIds((string)arguments[2]);

        // The columns may hold null here (PostgreSQL's are NOT NULL): such a line is of no order
        // or station, and deducts nothing.
        var lines = new Dictionary<long, (long? Order, string? Station, long Item, long Quantity)>();
        var read = connection.Command(
            "SELECT \"id\", \"orderID\", \"itemStation\", \"itemId\", \"itemAnzahl\" FROM \"bestellungen\" WHERE \"id\" IN (SELECT value FROM json_each(@ids))");
        read.Parameters.AddWithValue("@ids", "[" + string.Join(',', ids) + "]");
        using (var reader = read.ExecuteReader())
        {
            while (reader.Read())
            {
                lines[reader.GetInt64(0)] = (reader.IsDBNull(1) ? null : reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                    reader.IsDBNull(3) ? 0 : reader.GetInt64(3), reader.IsDBNull(4) ? 0 : reader.GetInt64(4));
            }
        }

        foreach (var id in ids)
        {
            if (!lines.TryGetValue(id, out var line) || line.Order != order || line.Station != station)
            {
                throw new PostgrestException(409, "23503", "finish_ticket: every line must be a line of the order at the station",
                    string.Create(CultureInfo.InvariantCulture, $"Key (p_line_ids)=({id}) is not a line of order {order} at this station."));
            }
        }

        var mark = connection.Command(
            "UPDATE \"bestellungen\" SET \"gedruckt\" = 1 WHERE \"gedruckt\" = 0 AND \"id\" IN (SELECT value FROM json_each(@ids))");
        mark.Parameters.AddWithValue("@ids", "[" + string.Join(',', ids) + "]");
        mark.ExecuteNonQuery();

        var remember = connection.Command("INSERT INTO \"stock_deductions\" (\"line_id\") VALUES (@line) ON CONFLICT DO NOTHING");
        var lineParameter = remember.Parameters.Add("@line", Microsoft.Data.Sqlite.SqliteType.Integer);
        foreach (var id in ids)
        {
            lineParameter.Value = id;
            var (_, _, item, quantity) = lines[id];
            if (remember.ExecuteNonQuery() != 0 && quantity > 0)
            {
                // The plain form: the line is remembered above, in the same transaction.
                DeductStock(connection, [item, quantity, DBNull.Value], null);
            }
        }

        return CountPendingOrders(connection, [station], writer);
    }

    /// <summary>The line ids of a call: a JSON array of integers, each once, in ascending order; at least one.</summary>
    private static long[] LineIds(string given)
    {
        var ids = new SortedSet<long>();
        try
        {
            using var document = JsonDocument.Parse(given);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw MalformedLineIds(given);
            }
            foreach (var element in document.RootElement.EnumerateArray())
            {
                if (element.ValueKind == JsonValueKind.Null)
                {
                    throw new PostgrestException(400, "22004", "finish_ticket: p_line_ids must not hold null");
                }
                if (Values.FromJson(IntegerArgument, element) is not long id)
                {
                    throw MalformedLineIds(given);
                }
                ids.Add(id);
            }
        }
        catch (JsonException)
        {
            throw MalformedLineIds(given);
        }

        if (ids.Count == 0)
        {
            throw new PostgrestException(400, "22023", "finish_ticket: p_line_ids must name at least one line");
        }
        return ids.ToArray();
    }

    private static PostgrestException MalformedLineIds(string given) =>
        new(400, "22P02", $"malformed array literal: \"{given}\"");
}
