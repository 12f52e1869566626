/*
 * Serves reads, inserts, updates and deletes on the tables of the schema over HTTP, with status
 * codes, headers and errors in PostgREST's style. Each handler first resolves the table and checks
 * that the caller's key may use the method, then parses the query string and the Prefer header,
 * and hands the work to the shared TableStore. A read is written to the response by the store,
 * which calls back with the row counts so that status and headers can be set. A write that returns
 * rows collects them in a rented JsonResponse, so the headers can follow from the stored count
 * before the body is sent. Nothing is kept here between requests.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Servanto.Server.Auth;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>GET, POST, PATCH and DELETE on "/rest/v1/{table}".</summary>
internal static class TableEndpoints
{
    private const string Pattern = "/rest/v1/{table}";

    /// <summary>
    /// Each handler captures the same store and runs inside RestRequest.Guarded, so the handlers
    /// throw PostgrestException for a refusal instead of writing the error themselves. The builder
    /// is returned for chaining.
    /// </summary>
    public static IEndpointRouteBuilder MapTables(this IEndpointRouteBuilder app, TableStore store, ILogger logger)
    {
        app.MapGet(Pattern, RestRequest.Guarded(context => GetAsync(context, store), logger));
        // HEAD is GET without a body: a client counting rows (count=exact) needs only the headers.
        app.MapMethods(Pattern, [HttpMethods.Head], RestRequest.Guarded(context => GetAsync(context, store), logger));
        app.MapPost(Pattern, RestRequest.Guarded(context => PostAsync(context, store), logger));
        app.MapPatch(Pattern, RestRequest.Guarded(context => PatchAsync(context, store), logger));
        app.MapDelete(Pattern, RestRequest.Guarded(context => DeleteAsync(context, store), logger));
        return app;
    }

    /// <summary>
    /// Resolves the route's table name against the schema and throws if it is unknown. The
    /// permission check sits here so that a handler cannot obtain its table without passing it;
    /// keep calling this before the rest of the request is used.
    /// </summary>
    private static TableInfo Table(HttpContext context)
    {
        var name = context.Request.RouteValues["table"] as string ?? "";
        var table = Schema.Find(name) ?? throw PostgrestException.UnknownTable(name);
        KeyPermissions.CheckMethod(context, table);
        return table;
    }

    private static async Task GetAsync(HttpContext context, TableStore store)
    {
        var query = RestQuery.Parse(Table(context), context.Request.QueryString.Value);
        // The effective window, in which a null limit means no upper bound.
        var (offset, limit) = Range(context.Request, query);
        var prefer = RestRequest.Prefer(context.Request);
        var response = context.Response;
        // The callback receives the number of rows in the answer and, when known, the total.
        // Status and headers are set there because the counts come from the store's query.
        await store.SelectAsync(query, offset, limit, prefer.CountExact, RestRequest.WantsObject(context.Request), response, (rows, total) =>
        {
            // PostgREST's range status: beyond the end 416, part of the rows 206, else 200.
            if (total is { } all && offset > all)
            {
                throw new PostgrestException(416, "PGRST103", "Requested range not satisfiable",
                    string.Create(CultureInfo.InvariantCulture, $"An offset of {offset} was requested, but there are only {all} rows."));
            }
            // With a known total of 100, 25 rows give 206 and 100 rows give 200. With no total the
            // answer is 200, even if a limit cut it short.
            response.StatusCode = total is { } known && rows < known ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
            response.Headers["Content-Range"] = ContentRange(offset, rows, total);
            if (prefer.CountExact)
            {
                response.Headers["Preference-Applied"] = "count=exact";
            }
        }, context.RequestAborted, context.Request.QueryString.Value ?? "").ConfigureAwait(false);
    }

    internal static string ContentRange(long offset, long count, long? total = null)
    {
        var all = total?.ToString(CultureInfo.InvariantCulture) ?? "*";
        return count == 0
            ? "*/" + all
            : string.Create(CultureInfo.InvariantCulture, $"{offset}-{offset + count - 1}/{all}");
    }

    /// <summary>
    /// The rows asked for: limit and offset of the query string, narrowed by a Range header
    /// ("Range: 0-24", Range-Unit items) as the clients page with it.
    /// </summary>
    private static (long Offset, long? Limit) Range(HttpRequest request, RestQuery query)
    {
        var offset = query.Offset;
        var limit = query.Limit;
        var header = request.Headers.Range.ToString().Trim();
        // Accepts the unit inside the value too, so "items=0-24" and "0-24" mean the same.
        if (header.StartsWith("items=", StringComparison.OrdinalIgnoreCase))
        {
            header = header[6..];
        }
        var dash = header.IndexOf('-');
        // No dash (-1), nothing before it (0, as in "-5") or a start that is not plain digits: the
        // header is ignored and the query string alone decides.
        if (dash <= 0 || !long.TryParse(header.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var first))
        {
            return (offset, limit);
        }
        long? last = null;
        // An open end such as "10-" leaves last null, so the header sets no upper bound.
        if (dash < header.Length - 1)
        {
            // Once the start is readable, a bad end is refused rather than ignored: "5-3" and
            // "0-4,10-14" both end in 416.
            if (!long.TryParse(header.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var end) || end < first)
            {
                throw new PostgrestException(416, "PGRST103", "Requested range not satisfiable");
            }
            last = end;
        }
        // The header counts from the query string's offset: offset=100 with "10-19" starts at row
        // 110.
        var from = offset + first;
        // The last row is included, so "0-24" is 25 rows.
        long? count = last is { } l ? l - first + 1 : null;
        if (limit is { } given)
        {
            // The header may narrow the limit but not reach past it. With limit=15, "10-19" leaves
            // 15 - 10 = 5 rows, and a start beyond 15 leaves 0 rather than a negative count.
            var remaining = Math.Max(0, given - first);
            count = count is { } c ? Math.Min(c, remaining) : remaining;
        }
        return (from, count);
    }

    private static async Task PostAsync(HttpContext context, TableStore store)
    {
        var table = Table(context);
        var query = RestQuery.Parse(table, context.Request.QueryString.Value);
        var prefer = RestRequest.Prefer(context.Request);
        var single = RestRequest.WantsObject(context.Request);
        // Elements are converted to column values while the body is read, so a bad element is
        // refused before the store is touched.
        var rows = await RestRequest.ReadRowsAsync(context.Request, store.MaxInsertRows,
            element => Row(table, element, query.Columns, prefer.MissingDefault)).ConfigureAwait(false);
        // Null means a plain insert. Otherwise conflicts are judged by the on_conflict column, or
        // by the table's key when none is given.
        var upsert = prefer.Resolution is null ? null : new TableStore.Upsert(query.OnConflict ?? table.Key, prefer.Resolution == "ignore-duplicates");
        // An upsert that does not ignore duplicates can overwrite existing rows, so the key also
        // needs the right to update each column that occurs in any of the rows. This must precede
        // the insert.
        if (upsert is { IgnoreDuplicates: false })
        {
            KeyPermissions.CheckUpdate(context, table, rows.SelectMany(r => r.Keys).Distinct());
        }

        var response = context.Response;
        if (!prefer.Representation)
        {
            var (count, lastId) = await store.InsertAsync(table, rows, null, null, upsert).ConfigureAwait(false);
            WriteHeaders(response, prefer, count, write: true);
            // A Location can name just one row, so it is left out when several were sent or the
            // store reports no id.
            if (prefer.Return == "headers-only" && lastId is { } id && rows.Count == 1)
            {
                response.Headers.Location = string.Create(CultureInfo.InvariantCulture, $"/{table.Name}?id=eq.{id}");
            }
            response.StatusCode = StatusCodes.Status201Created;
            return;
        }
        // The store writes the rows into this buffer; the response stays untouched until the
        // insert has succeeded and its count is known.
        using var body = JsonResponse.Rent();
        var (stored, _) = await store.InsertAsync(table, rows, query.Select, body.Writer, upsert, single).ConfigureAwait(false);
        WriteHeaders(response, prefer, stored, write: true);
        await body.SendAsync(response, StatusCodes.Status201Created, unwrap: single).ConfigureAwait(false);
    }

    /// <summary>
    /// One object of an insert body. With a <c>columns</c> list only those keys are taken, and a
    /// key an object lacks is null, or the column's default when the client prefers missing=default.
    /// </summary>
    private static Dictionary<ColumnInfo, object?> Row(TableInfo table, JsonElement element, IReadOnlyList<ColumnInfo>? columns, bool missingDefault)
    {
        // Without a columns list the object's own keys decide which columns are set.
        if (columns is null)
        {
            return Values.Row(table, element);
        }
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw PostgrestException.InvalidJson();
        }
        var row = new Dictionary<ColumnInfo, object?>();
        foreach (var column in columns)
        {
            if (Has(element, column, out var value))
            {
                var converted = Values.FromJson(column, value);
                // An explicit null for the key is refused, whereas a key that is merely absent is
                // left out of the row below.
                if (converted is null && column.IsKey)
                {
                    throw PostgrestException.NullValue(table, column);
                }
                row[column] = converted;
            }
            else if (!missingDefault && !column.IsKey)
            {
                // With columns=a,b and the object {"a":1}, b is stored as null. Under
                // missing=default it stays out of the row instead, as an absent key column does in
                // either case.
                row[column] = null;
            }
        }
        return row;
    }

    /// <summary>
    /// The element must already be known to be an object: TryGetProperty throws the same exception
    /// for other kinds, which would then be reported as a bad name.
    /// </summary>
    private static bool Has(JsonElement element, ColumnInfo column, out JsonElement value)
    {
        try
        {
            return element.TryGetProperty(column.Name, out value);
        }
        catch (InvalidOperationException)
        {
            // A name with half a surrogate pair escaped in it cannot be compared.
            throw PostgrestException.InvalidJson();
        }
    }

    /// <summary>
    /// Call this after the store has given its count and before the body is sent, since headers
    /// cannot change once the response has started.
    /// </summary>
    private static void WriteHeaders(HttpResponse response, RestRequest.Preferences prefer, long count, bool write)
    {
        var applied = prefer.Applied(write);
        if (applied.Length > 0)
        {
            response.Headers["Preference-Applied"] = applied;
        }
        if (prefer.CountExact)
        {
            response.Headers["Content-Range"] = "*/" + count.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static async Task PatchAsync(HttpContext context, TableStore store)
    {
        // Refuses an unfiltered or paged request before the body is read.
        var query = WriteQuery(context, "UPDATE");
        var prefer = RestRequest.Prefer(context.Request);
        var single = RestRequest.WantsObject(context.Request);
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

        // An empty array leaves values null: there are no columns to check, and below it is
        // answered as a change of no rows without calling the store.
        if (values is not null)
        {
            KeyPermissions.CheckUpdate(context, query.Table, values.Keys);
        }
        var response = context.Response;
        // The device key's updates are the terminals' marks (printed, paid) and the quota screens';
        // a sweeping one with the organiser's key is backed up first.
        var backedUp = KeyPermissions.IsOrganiser(context) ? NameBackup(response) : null;
        if (values is null)
        {
            if (prefer.Representation)
            {
                using var empty = JsonResponse.Rent();
                empty.Writer.WriteStartArray();
                empty.Writer.WriteEndArray();
                // The row count of 0 is checked against the wish for a single object before
                // anything is sent.
                TableStore.CheckSingle(single, 0);
                await empty.SendAsync(response, StatusCodes.Status200OK).ConfigureAwait(false);
            }
            else
            {
                response.StatusCode = StatusCodes.Status204NoContent;
            }
            return;
        }
        if (!prefer.Representation)
        {
            var count = await store.UpdateAsync(query, values, null, null, backedUp: backedUp).ConfigureAwait(false);
            WriteHeaders(response, prefer, count, write: true);
            response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        using var body = JsonResponse.Rent();
        var changed = await store.UpdateAsync(query, values, query.Select, body.Writer, single, backedUp).ConfigureAwait(false);
        WriteHeaders(response, prefer, changed, write: true);
        await body.SendAsync(response, StatusCodes.Status200OK, unwrap: single).ConfigureAwait(false);
    }

    private static async Task DeleteAsync(HttpContext context, TableStore store)
    {
        var query = WriteQuery(context, "DELETE");
        var prefer = RestRequest.Prefer(context.Request);
        var single = RestRequest.WantsObject(context.Request);
        var response = context.Response;
        if (!prefer.Representation)
        {
            // A delete passes the backup callback whichever key is used, unlike PATCH. The
            // callback sets a response header, so it has to run before the response starts.
            var count = await store.DeleteAsync(query, null, null, backedUp: NameBackup(response)).ConfigureAwait(false);
            WriteHeaders(response, prefer, count, write: true);
            response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        using var body = JsonResponse.Rent();
        var deleted = await store.DeleteAsync(query, query.Select, body.Writer, single, NameBackup(response)).ConfigureAwait(false);
        WriteHeaders(response, prefer, deleted, write: true);
        await body.SendAsync(response, StatusCodes.Status200OK, unwrap: single).ConfigureAwait(false);
    }

    /// <summary>The answer names the backup that holds the rows the request changes, so that whoever reset the event can be told.</summary>
    private static Action<string> NameBackup(HttpResponse response) =>
        path => response.Headers[DatabaseBackups.Header] = DatabaseBackups.HeaderValue(path);

    /// <summary>
    /// The filters of a PATCH or DELETE. As on Supabase, a change without any filter is refused, so
    /// that a request that lost its filter cannot wipe or overwrite a whole table.
    /// </summary>
    private static RestQuery WriteQuery(HttpContext context, string verb)
    {
        var query = RestQuery.Parse(Table(context), context.Request.QueryString.Value);
        // A limit of 0 is refused like any other, but offset=0 passes because it equals no offset.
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
