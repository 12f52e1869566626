using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>GET, POST, PATCH and DELETE on "/rest/v1/{table}".</summary>
internal static class TableEndpoints
{
    private const string Pattern = "/rest/v1/{table}";

    public static IEndpointRouteBuilder MapTables(this IEndpointRouteBuilder app, TableStore store, ILogger logger)
    {
        app.MapGet(Pattern, RestRequest.Guarded(context => GetAsync(context, store), logger));
        app.MapPost(Pattern, RestRequest.Guarded(context => PostAsync(context, store), logger));
        app.MapPatch(Pattern, RestRequest.Guarded(context => PatchAsync(context, store), logger));
        app.MapDelete(Pattern, RestRequest.Guarded(context => DeleteAsync(context, store), logger));
        return app;
    }

    private static TableInfo Table(HttpContext context)
    {
        var name = context.Request.RouteValues["table"] as string ?? "";
        return Schema.Find(name) ?? throw PostgrestException.UnknownTable(name);
    }

    private static async Task GetAsync(HttpContext context, TableStore store)
    {
        var query = RestQuery.Parse(Table(context), context.Request.QueryString.Value);
        await store.SelectAsync(query, context.Response, count => context.Response.Headers["Content-Range"] = ContentRange(query.Offset, count),
            context.RequestAborted).ConfigureAwait(false);
    }

    internal static string ContentRange(long offset, long count) => count == 0
        ? "*/*"
        : string.Create(CultureInfo.InvariantCulture, $"{offset}-{offset + count - 1}/*");

    private static async Task PostAsync(HttpContext context, TableStore store)
    {
        var table = Table(context);
        var query = RestQuery.Parse(table, context.Request.QueryString.Value);
        using var document = await RestRequest.ReadJsonAsync(context.Request).ConfigureAwait(false);
        var root = document.RootElement;
        var rows = new List<Dictionary<ColumnInfo, object?>>();
        if (root.ValueKind == JsonValueKind.Array)
        {
            foreach (var element in root.EnumerateArray())
            {
                rows.Add(Values.Row(table, element));
            }
        }
        else
        {
            rows.Add(Values.Row(table, root));
        }

        if (!RestRequest.WantsRepresentation(context.Request))
        {
            await store.InsertAsync(table, rows, null, null).ConfigureAwait(false);
            context.Response.StatusCode = StatusCodes.Status201Created;
            return;
        }
        using var body = JsonResponse.Rent();
        await store.InsertAsync(table, rows, query.Select, body.Writer).ConfigureAwait(false);
        await body.SendAsync(context.Response, StatusCodes.Status201Created).ConfigureAwait(false);
    }

    private static async Task PatchAsync(HttpContext context, TableStore store)
    {
        var query = WriteQuery(context, "UPDATE");
        using var document = await RestRequest.ReadJsonAsync(context.Request).ConfigureAwait(false);
        var root = document.RootElement;
        Dictionary<ColumnInfo, object?>? values;
        if (root.ValueKind == JsonValueKind.Array)
        {
            // The terminals send their changes as a one-element array; which of several elements
            // would apply is undefined, so more than one is refused rather than guessed.
            values = root.GetArrayLength() switch
            {
                0 => null,
                1 => Values.Row(query.Table, root[0]),
                _ => throw new PostgrestException(400, "PGRST102", "A PATCH body must hold a single object"),
            };
        }
        else
        {
            values = Values.Row(query.Table, root);
        }

        var representation = RestRequest.WantsRepresentation(context.Request);
        if (values is null)
        {
            if (representation)
            {
                using var empty = JsonResponse.Rent();
                empty.Writer.WriteStartArray();
                empty.Writer.WriteEndArray();
                await empty.SendAsync(context.Response, StatusCodes.Status200OK).ConfigureAwait(false);
            }
            else
            {
                context.Response.StatusCode = StatusCodes.Status204NoContent;
            }
            return;
        }
        if (!representation)
        {
            await store.UpdateAsync(query, values, null, null).ConfigureAwait(false);
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        using var body = JsonResponse.Rent();
        await store.UpdateAsync(query, values, query.Select, body.Writer).ConfigureAwait(false);
        await body.SendAsync(context.Response, StatusCodes.Status200OK).ConfigureAwait(false);
    }

    private static async Task DeleteAsync(HttpContext context, TableStore store)
    {
        var query = WriteQuery(context, "DELETE");
        if (!RestRequest.WantsRepresentation(context.Request))
        {
            await store.DeleteAsync(query, null, null).ConfigureAwait(false);
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        using var body = JsonResponse.Rent();
        await store.DeleteAsync(query, query.Select, body.Writer).ConfigureAwait(false);
        await body.SendAsync(context.Response, StatusCodes.Status200OK).ConfigureAwait(false);
    }

    /// <summary>
    /// The filters of a PATCH or DELETE. As on Supabase, a change without any filter is refused, so
    /// that a request that lost its filter cannot wipe or overwrite a whole table.
    /// </summary>
    private static RestQuery WriteQuery(HttpContext context, string verb)
    {
        var query = RestQuery.Parse(Table(context), context.Request.QueryString.Value);
        if (query.Limit is not null || query.Offset != 0)
        {
            throw new PostgrestException(400, "PGRST100", $"limit and offset are not supported on {verb}");
        }
        if (query.Filters.Count == 0)
        {
            throw new PostgrestException(400, "21000", $"{verb} requires a WHERE clause");
        }
        return query;
    }
}
