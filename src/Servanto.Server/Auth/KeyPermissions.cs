using Microsoft.AspNetCore.Http;
using Servanto.Server.Data;
using Servanto.Server.Rest;

namespace Servanto.Server.Auth;

/// <summary>
/// What the device key may do with each table; the organiser's key may do everything. The device
/// key is on every tablet of the event and can be read off the Wi-Fi, so it gets what the
/// terminals' work needs and no more: orders and tabs are written and marked, money moves only
/// through the booking procedure, and prices, totals and the order history are the organiser's.
/// The same rows stand as grants in the Supabase schema.
/// </summary>
internal static class KeyPermissions
{
    [Flags]
    private enum Verbs
    {
        Read = 1,
        Insert = 2,
        Delete = 4,
        // Updates of every column; without it only the columns in Allowed.Columns.
        Update = 8,
    }

    private sealed record Allowed(Verbs Verbs, params string[] Columns);

    private static readonly Dictionary<string, Allowed> Device = new(StringComparer.Ordinal)
    {
        [Schema.Items.Name] = new(Verbs.Read),
        [Schema.Bestellungen.Name] = new(Verbs.Read | Verbs.Insert, "gedruckt"),
        [Schema.Kellner.Name] = new(Verbs.Read),
        [Schema.AufschreibenNamen.Name] = new(Verbs.Read | Verbs.Insert),
        [Schema.AufschreibenItem.Name] = new(Verbs.Read | Verbs.Insert, "bezahlt"),
        [Schema.Counter.Name] = new(Verbs.Read),
        // The quota screens are a station's.
        [Schema.InventoryPools.Name] = new(Verbs.Read | Verbs.Insert | Verbs.Delete | Verbs.Update),
        [Schema.InventoryMappings.Name] = new(Verbs.Read | Verbs.Insert | Verbs.Delete | Verbs.Update),
    };

    /// <summary>Refuses a request whose method the key may not use on <paramref name="table"/>; PATCH is checked by its columns.</summary>
    public static void CheckMethod(HttpContext context, TableInfo table)
    {
        var method = context.Request.Method;
        var verb = HttpMethods.IsPost(method) ? Verbs.Insert
            : HttpMethods.IsDelete(method) ? Verbs.Delete
            : HttpMethods.IsPatch(method) ? (Verbs)0
            : Verbs.Read;
        if (verb != 0 && !May(context, table, verb))
        {
            throw Denied(table);
        }
    }

    /// <summary>Refuses an update (or an upsert that merges) of columns the key may not change.</summary>
    public static void CheckUpdate(HttpContext context, TableInfo table, IEnumerable<ColumnInfo> columns)
    {
        if (ApiKeyGuard.RoleOf(context) == KeyRole.Organiser)
        {
            return;
        }
        var allowed = Device[table.Name];
        if ((allowed.Verbs & Verbs.Update) != 0)
        {
            return;
        }
        if (columns.Any(c => !allowed.Columns.Contains(c.Name, StringComparer.Ordinal)))
        {
            throw Denied(table);
        }
    }

    /// <summary>Whether the request carries the organiser's key.</summary>
    public static bool IsOrganiser(HttpContext context) => ApiKeyGuard.RoleOf(context) == KeyRole.Organiser;

    private static bool May(HttpContext context, TableInfo table, Verbs verb) =>
        ApiKeyGuard.RoleOf(context) == KeyRole.Organiser || (Device[table.Name].Verbs & verb) != 0;

    // PostgREST answers a privilege the anonymous role lacks with 401 and PostgreSQL's error.
    private static PostgrestException Denied(TableInfo table) =>
        new(StatusCodes.Status401Unauthorized, "42501", $"permission denied for table {table.Name}");
}
