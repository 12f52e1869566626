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
        // The settling device and the bill's part go with the paid mark.
        [Schema.AufschreibenItem.Name] = new(Verbs.Read | Verbs.Insert, "bezahlt", "geraet", "summe"),
        [Schema.Counter.Name] = new(Verbs.Read),
        // The quota screens are a station's.
        [Schema.InventoryPools.Name] = new(Verbs.Read | Verbs.Insert | Verbs.Delete | Verbs.Update),
        [Schema.InventoryMappings.Name] = new(Verbs.Read | Verbs.Insert | Verbs.Delete | Verbs.Update),
        [Schema.Kassenabschluss.Name] = new(Verbs.Read),
        [Schema.Tagesabschluss.Name] = new(Verbs.Read),
    };

    /// <summary>
    /// The books of the event: written only by the closing procedures, which check what they store,
    /// and never changed or deleted afterwards, not even with the organiser's key.
    /// </summary>
    private static readonly HashSet<string> WrittenByProceduresOnly = new(StringComparer.Ordinal)
    {
        Schema.Kassenabschluss.Name,
        Schema.Tagesabschluss.Name,
    };

    /// <summary>
    /// Refuses a request whose method the key may not use on <paramref name="table"/>; PATCH is
    /// checked by its columns, and refused here already, before its body is read, where the key
    /// may change no column at all: a body of megabytes is not read and parsed only to be refused.
    /// </summary>
    public static void CheckMethod(HttpContext context, TableInfo table)
    {
        var method = context.Request.Method;
        var verb = HttpMethods.IsPost(method) ? Verbs.Insert
            : HttpMethods.IsDelete(method) ? Verbs.Delete
            : HttpMethods.IsPatch(method) ? (Verbs)0
            : Verbs.Read;
        if ((verb != Verbs.Read && WrittenByProceduresOnly.Contains(table.Name)) || (verb != 0 && !May(context, table, verb)))
        {
            throw Denied(table);
        }
        if (verb == 0 && ApiKeyGuard.RoleOf(context) != KeyRole.Organiser
            && (Device[table.Name].Verbs & Verbs.Update) == 0 && Device[table.Name].Columns.Length == 0)
        {
            throw Denied(table);
        }
    }

    /// <summary>Refuses an update (or an upsert that merges) of columns the key may not change.</summary>
    public static void CheckUpdate(HttpContext context, TableInfo table, IEnumerable<ColumnInfo> columns)
    {
        if (WrittenByProceduresOnly.Contains(table.Name))
        {
            throw Denied(table);
        }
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

    /// <summary>Refuses a procedure that is the organiser's to a caller with the device key only.</summary>
    public static void CheckOrganiserProcedure(HttpContext context, string procedure)
    {
        if (!IsOrganiser(context))
        {
            throw new PostgrestException(StatusCodes.Status401Unauthorized, "42501", $"permission denied for function {procedure}");
        }
    }

    // PostgREST answers a privilege the anonymous role lacks with 401 and PostgreSQL's error.
    private static PostgrestException Denied(TableInfo table) =>
        new(StatusCodes.Status401Unauthorized, "42501", $"permission denied for table {table.Name}");
}
