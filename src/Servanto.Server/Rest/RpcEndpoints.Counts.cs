using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>
/// The station's count as one number. Every station device asks for it every few seconds; read
/// from the lines, the answer would carry every waiting line's order number for the device to
/// count, and both sides would pay for each line.
/// </summary>
internal static partial class RpcEndpoints
{
    private static Procedure[] CountProcedures() =>
    [
        new("count_pending_orders", [new("p_station", TextArgument)], CountPendingOrders, ReturnsRows: true, ReadOnly: true),
    ];

    /// <summary>The number of orders with at least one unprinted line of the station, as a bare JSON number.</summary>
    private static int CountPendingOrders(PooledConnection connection, object[] arguments, Utf8JsonWriter? writer)
    {
        // The number the lines' triggers keep: one row, however many lines wait.
        var count = connection.Command(
            "SELECT COALESCE((SELECT \"orders\" FROM \"station_pending_counts\" WHERE \"itemStation\" = @station), 0)");
        count.Parameters.AddWithValue("@station", arguments[0]);
        writer!.WriteNumberValue((long)count.ExecuteScalar()!);
        return 1;
    }

    /// <summary>
    /// A GET call of a read-only procedure: the arguments come from the query string, by name, as
    /// PostgREST takes them. Its answer is kept until the next write, as a table read's is.
    /// </summary>
    private static async Task ReadAsync(HttpContext context, ServantoDatabase database, ReadCache? cache, Procedure procedure)
    {
        var query = context.Request.Query;
        var names = query.Keys.Order(StringComparer.Ordinal).ToArray();
        if (!procedure.Parameters.Select(p => p.Name).Order(StringComparer.Ordinal).SequenceEqual(names, StringComparer.Ordinal))
        {
            throw PostgrestException.UnknownFunction(procedure.Name, names);
        }

        var key = "rpc/" + procedure.Name + context.Request.QueryString.Value;
        if (cache is not null && cache.TryGet(key, out var kept))
        {
            try
            {
                context.Response.ContentType = JsonResponse.ContentType;
                context.Response.ContentLength = kept.Length;
                await context.Response.Body.WriteAsync(kept.Body, context.RequestAborted).ConfigureAwait(false);
            }
            finally
            {
                kept.Release();
            }
            return;
        }

        var arguments = new object[procedure.Parameters.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            var parameter = procedure.Parameters[i];
            var given = query[parameter.Name];
            if (given.Count != 1)
            {
                throw new PostgrestException(400, "22023", $"argument \"{parameter.Name}\" given more than once");
            }
            // The read-only procedures take text arguments only, which a query string gives as they are.
            arguments[i] = given[0]!;
        }

        // Noted before the read, so that a write committed during it leaves its answer unkept.
        var generation = cache?.Generation ?? 0;
        using var answer = JsonResponse.Rent();
        var rows = database.Read(connection => procedure.Run(connection, arguments, answer.Writer));
        await answer.SendAsync(context.Response, StatusCodes.Status200OK).ConfigureAwait(false);
        cache?.Put(key, generation, answer.WrittenSpan, rows);
    }
}
