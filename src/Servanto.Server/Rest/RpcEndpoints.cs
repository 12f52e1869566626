using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>The remote procedures under "/rest/v1/rpc/{name}".</summary>
internal static partial class RpcEndpoints
{
    private const string Pattern = "/rest/v1/rpc/{name}";

    /// <summary>An argument of a procedure; an optional one may be left out, as a PostgreSQL argument with a default.</summary>
    private sealed record Parameter(string Name, ColumnInfo Type, bool Optional = false);

    /// <param name="ReadOnly">Only reads: runs on a reader connection, for GET as for POST, as a stable function does on PostgREST.</param>
    private sealed record Procedure(string Name, Parameter[] Parameters, Func<PooledConnection, object[], Utf8JsonWriter?, int> Run, bool ReturnsRows,
        bool ReadOnly = false, bool OrganiserOnly = false);

    private static readonly ColumnInfo TextArgument = new("text", ColumnType.Text);
    private static readonly ColumnInfo IntegerArgument = new("integer", ColumnType.Integer);
    private static readonly ColumnInfo NumberArgument = new("numeric", ColumnType.Number);
    // Taken as the JSON text it is, as a text column takes a value that is no string.
    private static readonly ColumnInfo JsonArgument = new("jsonb", ColumnType.Text);

    private static readonly Procedure[] Procedures =
    [
        new("increment_counter", [new("counter_name", TextArgument), new("val", IntegerArgument)], IncrementCounter, ReturnsRows: true),
        new("deduct_order_item_stock", [new("p_item_id", IntegerArgument), new("p_quantity", IntegerArgument), new("p_line_id", IntegerArgument, Optional: true)], DeductStock, ReturnsRows: false),
        new("increase_kellner", [new("kellnername", TextArgument), new("amount", NumberArgument), new("p_order_id", IntegerArgument, Optional: true)], IncreaseKellner, ReturnsRows: true),
        .. OrderProcedures(),
        .. ClaimProcedures(),
        .. CountProcedures(),
        .. ClosingProcedures(),
        .. TicketProcedures(),
    ];

    /// <param name="cache">Kept answers of the read-only procedures' GET calls; null reads every call afresh.</param>
    public static IEndpointRouteBuilder MapRpc(this IEndpointRouteBuilder app, ServantoDatabase database, ILogger logger, ReadCache? cache = null)
    {
        app.MapPost(Pattern, RestRequest.Guarded(context => CallAsync(context, database), logger));
        app.MapGet(Pattern, RestRequest.Guarded(context =>
        {
            var procedure = Find(context, null);
            if (!procedure.ReadOnly)
            {
                // PostgREST runs GET calls read-only and refuses a procedure that writes.
                throw new PostgrestException(405, "25006", "cannot execute UPDATE in a read-only transaction");
            }
            return ReadAsync(context, database, cache, procedure);
        }, logger));
        return app;
    }

    private static Procedure Find(HttpContext context, JsonElement? arguments)
    {
        var name = context.Request.RouteValues["name"] as string ?? "";
        var names = arguments is { ValueKind: JsonValueKind.Object } args
            ? args.EnumerateObject().Select(Values.Name).Order(StringComparer.Ordinal).ToArray()
            : [];
        var procedure = Procedures.FirstOrDefault(p => p.Name == name);
        if (procedure is null)
        {
            throw PostgrestException.UnknownFunction(name, names);
        }
        // As PostgreSQL matches a call: every argument named is a parameter, and every parameter
        // without a default is named.
        if (arguments is not null
            && (!names.All(n => procedure.Parameters.Any(p => p.Name == n))
                || !procedure.Parameters.Where(p => !p.Optional).All(p => names.Contains(p.Name, StringComparer.Ordinal))))
        {
            throw PostgrestException.UnknownFunction(name, names);
        }
        return procedure;
    }

    private static async Task CallAsync(HttpContext context, ServantoDatabase database)
    {
        using var document = await RestRequest.ReadJsonAsync(context.Request).ConfigureAwait(false);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw PostgrestException.InvalidJson();
        }
        var procedure = Find(context, root);
        if (procedure.OrganiserOnly)
        {
            Auth.KeyPermissions.CheckOrganiserProcedure(context, procedure.Name);
        }
        var arguments = new object[procedure.Parameters.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            var parameter = procedure.Parameters[i];
            if (parameter.Optional && (!root.TryGetProperty(parameter.Name, out var given) || given.ValueKind == JsonValueKind.Null))
            {
                arguments[i] = DBNull.Value;
                continue;
            }

            arguments[i] = Values.FromJson(parameter.Type, root.GetProperty(parameter.Name))
                // A null would silently turn a counter or a stock into null; refuse it instead.
                ?? throw new PostgrestException(400, "22004", $"null value not allowed for parameter \"{parameter.Name}\"");
        }

        if (procedure.ReadOnly)
        {
            using var answer = JsonResponse.Rent();
            database.Read(connection => procedure.Run(connection, arguments, answer.Writer));
            await answer.SendAsync(context.Response, StatusCodes.Status200OK).ConfigureAwait(false);
            return;
        }

        if (!procedure.ReturnsRows)
        {
            await database.WriteAsync(connection => procedure.Run(connection, arguments, null)).ConfigureAwait(false);
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        using var body = JsonResponse.Rent();
        await database.WriteAsync(connection => procedure.Run(connection, arguments, body.Writer)).ConfigureAwait(false);
        await body.SendAsync(context.Response, StatusCodes.Status200OK).ConfigureAwait(false);
    }

    private static int IncrementCounter(PooledConnection connection, object[] arguments, Utf8JsonWriter? writer)
    {
        var value = AddToCounter(connection, arguments[0], arguments[1]);
        writer!.WriteStartArray();
        writer.WriteStartObject();
        writer.WriteNumber("value", value);
        writer.WriteEndObject();
        writer.WriteEndArray();
        return 1;
    }

    /// <summary>Adds to a named counter inside the write transaction and answers its new value.</summary>
    private static long AddToCounter(PooledConnection connection, object name, object val)
    {
        // One statement inside the write transaction: the add and the read of the new value are one
        // step, and a counter that a reset removed starts again from 0 rather than failing the order.
        var command = connection.Command(
            "INSERT INTO \"counter\" (\"id\", \"counter\", \"value\", \"time\") VALUES (@id, @name, @val, '0') " +
            "ON CONFLICT (\"counter\") DO UPDATE SET \"value\" = \"value\" + excluded.\"value\" RETURNING \"value\"");
        command.Parameters.AddWithValue("@name", name);
        command.Parameters.AddWithValue("@val", val);
        command.Parameters.AddWithValue("@id", Schema.NextIds(connection, Schema.Counter, 1));
        var value = (long)command.ExecuteScalar()!;
        // The column is a PostgreSQL integer: a sum beyond it fails the call there, and so it does
        // here; the exception rolls the addition back.
        if (value is < int.MinValue or > int.MaxValue)
        {
            throw new PostgrestException(400, "22003", "integer out of range");
        }
        return value;
    }

    /// <summary>
    /// Lowers every pool mapped to the article by the mapping's amount times the quantity, in one
    /// statement. Given the order line's id, article and quantity are the stored line's (whatever
    /// the call says), and the deduction is remembered with it in the same transaction, so a call
    /// repeated after a lost answer changes nothing. Without a line id nothing can be checked: that
    /// form stays for devices of older versions.
    /// </summary>
    private static int DeductStock(PooledConnection connection, object[] arguments, Utf8JsonWriter? writer)
    {
        if (arguments[2] is not DBNull)
        {
            // A made-up id would otherwise be remembered as deducted, and the real line that later
            // gets it would never be.
            var line = connection.Command("SELECT \"itemId\", \"itemAnzahl\" FROM \"bestellungen\" WHERE \"id\" = @line");
            line.Parameters.AddWithValue("@line", arguments[2]);
            using (var reader = line.ExecuteReader())
            {
                if (!reader.Read() || reader.IsDBNull(0) || reader.IsDBNull(1))
                {
                    throw new PostgrestException(409, "23503", "deduct_order_item_stock: there is no order line with this id",
                        string.Create(CultureInfo.InvariantCulture, $"Key (p_line_id)=({arguments[2]}) is not present in table \"bestellungen\"."));
                }
                arguments = [reader.GetInt64(0), reader.GetInt64(1), arguments[2]];
            }
            var remember = connection.Command("INSERT INTO \"stock_deductions\" (\"line_id\") VALUES (@line) ON CONFLICT DO NOTHING");
            remember.Parameters.AddWithValue("@line", arguments[2]);
            if (remember.ExecuteNonQuery() == 0)
            {
                return 0;
            }
        }

        // The stock is an integer column: a deduction that would take a pool outside it fails as a
        // whole, as the update in PostgreSQL does, before any pool is lowered.
        var check = connection.Command(
            "SELECT EXISTS (SELECT 1 FROM \"inventory_pools\" p JOIN (" +
            "SELECT m.\"pool_id\" AS pool, SUM(m.\"amount\") * @qty AS units FROM \"inventory_mappings\" m WHERE m.\"item_id\" = @item GROUP BY m.\"pool_id\") d " +
            "ON p.\"id\" = d.pool WHERE p.\"stock\" - d.units NOT BETWEEN -2147483648 AND 2147483647)");
        check.Parameters.AddWithValue("@item", arguments[0]);
        check.Parameters.AddWithValue("@qty", arguments[1]);
        if (check.ExecuteScalar() is long and not 0)
        {
            throw new PostgrestException(400, "22003", "integer out of range");
        }
        var command = connection.Command(
            "UPDATE \"inventory_pools\" SET \"stock\" = \"stock\" - @qty * (" +
            "SELECT SUM(m.\"amount\") FROM \"inventory_mappings\" m WHERE m.\"pool_id\" = \"inventory_pools\".\"id\" AND m.\"item_id\" = @item) " +
            "WHERE \"id\" IN (SELECT \"pool_id\" FROM \"inventory_mappings\" WHERE \"item_id\" = @item)");
        command.Parameters.AddWithValue("@item", arguments[0]);
        command.Parameters.AddWithValue("@qty", arguments[1]);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Adds to a waiter's total, creating the row when the name has none, inside the write
    /// transaction so that bookings from several terminals never overwrite each other, and answers
    /// the new total as [{"geld": …}] like the Supabase procedure. The sum is taken in decimal so
    /// that totals of cent amounts stay exact (12.5 + 7.25 is 19.75, not 19.749…).
    /// Given the order number, the booking must match the stored order, and it is remembered with
    /// it in the same transaction: a call repeated after a lost answer changes nothing and answers
    /// the current total. Without an order number nothing can be checked: that form stays for
    /// devices of older versions.
    /// </summary>
    private static int IncreaseKellner(PooledConnection connection, object[] arguments, Utf8JsonWriter? writer)
    {
        var given = (double)arguments[1];
        if (Math.Abs(given) > 1e15)
        {
            throw new PostgrestException(400, "22003", "numeric field overflow");
        }
        var find = connection.Command("SELECT \"geld\" FROM \"kellner\" WHERE \"name\" = @name");
        find.Parameters.AddWithValue("@name", arguments[0]);
        if (arguments[2] is not DBNull)
        {
            CheckAgainstOrder(connection, (string)arguments[0], given, (long)arguments[2]);
            var remember = connection.Command("INSERT INTO \"kellner_bookings\" (\"order_id\", \"name\") VALUES (@order, @name) ON CONFLICT DO NOTHING");
            remember.Parameters.AddWithValue("@order", arguments[2]);
            remember.Parameters.AddWithValue("@name", arguments[0]);
            if (remember.ExecuteNonQuery() == 0)
            {
                return WriteCurrentTotal(writer!, find.ExecuteScalar());
            }
        }
        return WriteTotal(writer!, AddToTotal(connection, (string)arguments[0], (decimal)given));
    }

    /// <summary>
    /// Adds to the waiter's total inside the write transaction, creating the row when the name has
    /// none, and answers the new total; a total beyond the money columns fails the call.
    /// </summary>
    private static double AddToTotal(PooledConnection connection, string name, decimal amount)
    {
        var find = connection.Command("SELECT \"geld\" FROM \"kellner\" WHERE \"name\" = @name");
        find.Parameters.AddWithValue("@name", name);
        var current = find.ExecuteScalar();
        if (current is null)
        {
            // An order's lines may each be within the money columns and their sum not.
            if (Math.Abs(Math.Round(amount, 2)) >= (decimal)RestQuery.MoneyLimit)
            {
                throw new PostgrestException(400, "22003", "numeric field overflow");
            }
            var insert = connection.Command("INSERT INTO \"kellner\" (\"id\", \"name\", \"geld\") VALUES (@id, @name, @geld)");
            insert.Parameters.AddWithValue("@id", Schema.NextIds(connection, Schema.Kellner, 1));
            insert.Parameters.AddWithValue("@name", name);
            insert.Parameters.AddWithValue("@geld", (double)amount);
            insert.ExecuteNonQuery();
            return (double)amount;
        }
        var stored = current is DBNull ? 0d : Convert.ToDouble(current, System.Globalization.CultureInfo.InvariantCulture);
        if (!double.IsFinite(stored) || Math.Abs(stored) >= RestQuery.MoneyLimit)
        {
            throw new PostgrestException(400, "22003", "numeric field overflow");
        }
        var total = (decimal)stored + amount;
        if (Math.Abs(Math.Round(total, 2)) >= (decimal)RestQuery.MoneyLimit)
        {
            throw new PostgrestException(400, "22003", "numeric field overflow");
        }
        var update = connection.Command("UPDATE \"kellner\" SET \"geld\" = @geld WHERE \"name\" = @name");
        update.Parameters.AddWithValue("@name", name);
        update.Parameters.AddWithValue("@geld", (double)total);
        update.ExecuteNonQuery();
        return (double)total;
    }

    /// <summary>
    /// A booking with an order number must be that order's: every stored line of the order is the
    /// waiter's, and the amount is what the device books for it, the sum of price times quantity
    /// over the lines that are not vouchers. Otherwise anyone could book a made-up amount under a
    /// real order's number, and the real booking would then be taken for a repeat and vanish.
    /// The device adds in single precision and sends two decimals; both its sum and the exact one
    /// are taken, so a large order whose single-precision sum is off by a cent still matches.
    /// </summary>
    private static void CheckAgainstOrder(PooledConnection connection, string name, double given, long order)
    {
        var lines = connection.Command(
            "SELECT \"kellner\", \"itemPreis\", \"itemAnzahl\", \"itemGutschein\" FROM \"bestellungen\" WHERE \"orderID\" = @order ORDER BY \"id\"");
        lines.Parameters.AddWithValue("@order", order);
        var found = false;
        var theirs = true;
        var exact = 0m;
        var asDevice = 0f;
        using (var reader = lines.ExecuteReader())
        {
            while (reader.Read())
            {
                found = true;
                theirs &= !reader.IsDBNull(0) && reader.GetString(0) == name;
                if (!reader.IsDBNull(3) && reader.GetInt64(3) != 0)
                {
                    continue;
                }
                var price = reader.IsDBNull(1) ? 0d : reader.GetDouble(1);
                var quantity = reader.IsDBNull(2) ? 0L : reader.GetInt64(2);
                exact += Math.Round((decimal)price, 2) * quantity;
                asDevice += (float)price * quantity;
            }
        }
        var amount = (decimal)given;
        var deviceAmount = decimal.Parse(asDevice.ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        if (!found || !theirs || (amount != exact && amount != deviceAmount))
        {
            throw new PostgrestException(409, "PT409", "increase_kellner: the booking does not match the stored order",
                string.Create(CultureInfo.InvariantCulture, $"Order {order} holds no lines of this waiter with this amount."));
        }
    }

    /// <summary>The total as it stands: no row when the waiter has none, as a select of the row would answer.</summary>
    private static int WriteCurrentTotal(Utf8JsonWriter writer, object? stored)
    {
        if (stored is null)
        {
            writer.WriteStartArray();
            writer.WriteEndArray();
            return 0;
        }
        return WriteTotal(writer, stored is DBNull ? 0d : Convert.ToDouble(stored, System.Globalization.CultureInfo.InvariantCulture));
    }

    private static int WriteTotal(Utf8JsonWriter writer, double geld)
    {
        writer.WriteStartArray();
        writer.WriteStartObject();
        writer.WriteNumber("geld", geld);
        writer.WriteEndObject();
        writer.WriteEndArray();
        return 1;
    }
}
