using System.Text.Json;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>
/// An order in one call: its number is drawn, its lines stored and its money booked to the waiter
/// (or its tab entry made) in one write transaction. The device names the order with an id of its
/// own when it is taken; a call repeated with that id (a resend after a lost answer, or from the
/// outbox) answers the number it got the first time and stores and books nothing.
/// </summary>
internal static partial class RpcEndpoints
{
    /// <summary>The counter the order numbers come from, as the device draws them one by one.</summary>
    private const string OrderCounter = "bestellNummer";

    /// <summary>Order ids are short texts the device makes once; anything longer is no id of ours.</summary>
    private const int MaxOrderIdLength = 64;

    /// <summary>
    /// What a line may give: what the waiter's screen knows of it. The print state, the claim and
    /// the closing are the stations' and the closings' to set, and the rest is the order's.
    /// </summary>
    private static readonly HashSet<string> LineColumns = new(StringComparer.Ordinal)
    {
        "itemId", "itemName", "itemPreis", "itemKategorie", "itemStation", "itemAnzahl", "itemZusatz", "itemGutschein",
    };

    private static Procedure[] OrderProcedures() =>
    [
        new("submit_order", [new("p_auftrag", TextArgument), new("p_kellner", TextArgument), new("p_tisch", TextArgument),
            new("p_aufgenommen", TextArgument), new("p_zeilen", JsonArgument), new("p_deckel", TextArgument, Optional: true)],
            SubmitOrder, ReturnsRows: true),
    ];

    /// <summary>
    /// Stores and books an order, or answers what its id got before: [{"orderID": n, "geld": total}],
    /// with the waiter's total as it stands after the booking, null for an order put on a tab.
    /// </summary>
    private static int SubmitOrder(PooledConnection connection, object[] arguments, Utf8JsonWriter? writer)
    {
        var auftrag = ((string)arguments[0]).Trim();
        if (auftrag.Length == 0 || auftrag.Length > MaxOrderIdLength)
        {
            throw new PostgrestException(400, "22023", $"submit_order: p_auftrag must be an order id of 1 to {MaxOrderIdLength} characters");
        }
        var kellner = (string)arguments[1];
        var deckel = arguments[5] is string tab && tab.Length > 0 ? tab : null;

        var earlier = connection.Command("SELECT \"order_id\" FROM \"order_submissions\" WHERE \"auftrag\" = @auftrag");
        earlier.Parameters.AddWithValue("@auftrag", auftrag);
        if (earlier.ExecuteScalar() is long known)
        {
            double? current = null;
            if (deckel is null)
            {
                var find = connection.Command("SELECT \"geld\" FROM \"kellner\" WHERE \"name\" = @name");
                find.Parameters.AddWithValue("@name", kellner);
                current = find.ExecuteScalar() is double geld ? geld : null;
            }
            return WriteSubmitted(writer!, known, current);
        }

        var lines = ReadLines((string)arguments[4]);
        var order = AddToCounter(connection, OrderCounter, 1L);
        var fixedColumns = new Dictionary<ColumnInfo, object?>
        {
            [Schema.Bestellungen.Find("orderID")!] = order,
            [Schema.Bestellungen.Find("kellner")!] = kellner,
            [Schema.Bestellungen.Find("tisch")!] = arguments[2],
            [Schema.Bestellungen.Find("aufgenommen")!] = arguments[3],
        };
        var nextId = Schema.NextIds(connection, Schema.Bestellungen, lines.Count);
        var amount = 0m;
        foreach (var line in lines)
        {
            var row = new Dictionary<ColumnInfo, object?>(fixedColumns.Count + line.Count + 1) { [Schema.Bestellungen.Key] = nextId++ };
            foreach (var (column, value) in fixedColumns.Concat(line))
            {
                row[column] = value;
            }
            var insert = connection.Command(
                "INSERT INTO \"bestellungen\" (" + string.Join(", ", row.Keys.Select(c => c.Quoted)) + ") VALUES (" +
                string.Join(", ", Enumerable.Range(0, row.Count).Select(TableStore.Parameter)) + ")");
            var index = 0;
            foreach (var value in row.Values)
            {
                insert.Parameters.AddWithValue(TableStore.Parameter(index++), value ?? DBNull.Value);
            }
            try
            {
                insert.ExecuteNonQuery();
            }
            catch (Microsoft.Data.Sqlite.SqliteException e) when (PostgrestException.FromSqlite(e, Schema.Bestellungen, row.ToDictionary(c => c.Key.Name, c => c.Value)) is { } error)
            {
                throw error;
            }

            // The amount the guarded booking takes as exact: price to the cent times quantity, vouchers left out.
            if (Get(line, "itemGutschein") is not (long and not 0))
            {
                var price = Get(line, "itemPreis") is double p ? p : 0d;
                var quantity = Get(line, "itemAnzahl") is long q ? q : 0L;
                amount += Math.Round((decimal)price, 2) * quantity;
            }
        }

        var remember = connection.Command("INSERT INTO \"order_submissions\" (\"auftrag\", \"order_id\") VALUES (@auftrag, @order)");
        remember.Parameters.AddWithValue("@auftrag", auftrag);
        remember.Parameters.AddWithValue("@order", order);
        remember.ExecuteNonQuery();

        if (deckel is not null)
        {
            var entry = connection.Command(
                "INSERT INTO \"aufschreibenItem\" (\"id\", \"name\", \"orderId\", \"bezahlt\") VALUES (@id, @name, @order, 0)");
            entry.Parameters.AddWithValue("@id", Schema.NextIds(connection, Schema.AufschreibenItem, 1));
            entry.Parameters.AddWithValue("@name", deckel);
            entry.Parameters.AddWithValue("@order", order);
            entry.ExecuteNonQuery();
            return WriteSubmitted(writer!, order, null);
        }

        // Remembered as booked, so a booking of the same order sent on its own (by a device that
        // took the step-by-step way for it before) is taken for the repeat it is.
        var booked = connection.Command("INSERT INTO \"kellner_bookings\" (\"order_id\", \"name\") VALUES (@order, @name) ON CONFLICT DO NOTHING");
        booked.Parameters.AddWithValue("@order", order);
        booked.Parameters.AddWithValue("@name", kellner);
        booked.ExecuteNonQuery();
        return WriteSubmitted(writer!, order, AddToTotal(connection, kellner, amount));
    }

    private static object? Get(Dictionary<ColumnInfo, object?> line, string name) =>
        line.FirstOrDefault(c => c.Key.Name == name).Value;

    /// <summary>The lines as column values, with the checks an insert of them makes; at least one, and no column a line may not give.</summary>
    private static List<Dictionary<ColumnInfo, object?>> ReadLines(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            throw PostgrestException.InvalidJson();
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array || document.RootElement.GetArrayLength() == 0)
            {
                throw new PostgrestException(400, "22023", "submit_order: p_zeilen must be an array of at least one line");
            }
            if (document.RootElement.GetArrayLength() > EmbeddedBackendOptions.DefaultMaxInsertRows)
            {
                throw new PostgrestException(413, "PGRST413", $"submit_order: an order holds at most {EmbeddedBackendOptions.DefaultMaxInsertRows} lines");
            }
            var lines = new List<Dictionary<ColumnInfo, object?>>(document.RootElement.GetArrayLength());
            foreach (var element in document.RootElement.EnumerateArray())
            {
                var line = Values.Row(Schema.Bestellungen, element);
                if (line.Keys.FirstOrDefault(c => !LineColumns.Contains(c.Name)) is { } other)
                {
                    throw new PostgrestException(400, "22023", $"submit_order: a line may not give \"{other.Name}\"");
                }
                lines.Add(line);
            }
            return lines;
        }
    }

    private static int WriteSubmitted(Utf8JsonWriter writer, long order, double? geld)
    {
        writer.WriteStartArray();
        writer.WriteStartObject();
        writer.WriteNumber("orderID", order);
        if (geld is { } total)
        {
            writer.WriteNumber("geld", total);
        }
        else
        {
            writer.WriteNull("geld");
        }
        writer.WriteEndObject();
        writer.WriteEndArray();
        return 1;
    }
}
