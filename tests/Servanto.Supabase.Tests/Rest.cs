using System.Text.Json;
using System.Text.RegularExpressions;
using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>
/// The statements PostgREST runs for the terminals' requests, issued directly: an insert takes
/// its column list from the JSON body's members, a procedure call takes the body's members as
/// named arguments, and answers are aggregated to a JSON array.
/// </summary>
internal static partial class Rest
{
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();

    private static string Quote(string name) =>
        Identifier().IsMatch(name) ? "\"" + name + "\"" : throw new ArgumentException($"Not an identifier: {name}");

    /// <summary>POST /rest/v1/{table} with Prefer: return=representation; the created rows.</summary>
    public static async Task<JsonElement> InsertAsync(NpgsqlConnection conn, string table, string body)
    {
        using var doc = JsonDocument.Parse(body);
        var columns = doc.RootElement.EnumerateArray().SelectMany(o => o.EnumerateObject().Select(p => p.Name))
            .Distinct().Select(Quote).ToList();
        var list = string.Join(", ", columns);
        var sql = $"""
            with created as (
                insert into public.{Quote(table)} ({list})
                select {list} from json_populate_recordset(null::public.{Quote(table)}, @body::json)
                returning *)
            select coalesce(json_agg(created), '[]'::json)::text from created
            """;
        await using var cmd = new NpgsqlCommand(sql, conn);
        cmd.Parameters.AddWithValue("body", body);
        return Parse((string)(await cmd.ExecuteScalarAsync())!);
    }

    /// <summary>GET /rest/v1/{table}?order=id.asc; every row.</summary>
    public static async Task<JsonElement> SelectAllAsync(NpgsqlConnection conn, string table)
    {
        await using var cmd = new NpgsqlCommand(
            $"select coalesce(json_agg(t order by t.id), '[]'::json)::text from public.{Quote(table)} t", conn);
        return Parse((string)(await cmd.ExecuteScalarAsync())!);
    }

    /// <summary>POST /rest/v1/rpc/{function} with a JSON object of named arguments; the answer.</summary>
    public static async Task<JsonElement> RpcAsync(NpgsqlConnection conn, string function, string body)
    {
        // PostgREST resolves the call by the argument names of the one function of that name.
        await using var lookup = new NpgsqlCommand("""
            select pg_get_function_identity_arguments(p.oid)
            from pg_proc p where p.pronamespace = 'public'::regnamespace and p.proname = @name
            """, conn);
        lookup.Parameters.AddWithValue("name", function);
        var signatures = new List<string>();
        await using (var reader = await lookup.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                signatures.Add(reader.GetString(0));
        Assert.True(signatures.Count == 1, $"{function}: expected one function, found [{string.Join("; ", signatures)}]");

        var definition = signatures[0];
        var names = definition.Split(", ").Select(a => a.Split(' ')[0]).Select(Quote).ToList();
        var args = string.Join(", ", names.Select(n => $"{n} := _a.{n}"));
        var sql = $"""
            select coalesce(json_agg(_s), '[]'::json)::text
            from (select _r.*
                  from json_to_record(@body::json) as _a({definition})
                  cross join lateral public.{Quote(function)}({args}) as _r) as _s
            """;
        await using var cmd = new NpgsqlCommand(sql, conn);
        cmd.Parameters.AddWithValue("body", body);
        return Parse((string)(await cmd.ExecuteScalarAsync())!);
    }

    public static async Task ExecAsync(NpgsqlConnection conn, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<T> ScalarAsync<T>(NpgsqlConnection conn, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        return (T)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>Runs the action as the anonymous role, the way PostgREST does for a request with the anon key.</summary>
    public static Task AsAnonAsync(NpgsqlConnection conn, Func<Task> action) => AsRoleAsync(conn, "anon", action);

    /// <summary>Runs the action as the organiser, the way PostgREST does for a request with the organiser's JWT.</summary>
    public static Task AsOrganiserAsync(NpgsqlConnection conn, Func<Task> action) => AsRoleAsync(conn, "servanto_organiser", action);

    /// <summary>Tables the anonymous role may insert into; the others are the organiser's.</summary>
    public static readonly IReadOnlySet<string> AnonInserts =
        new HashSet<string>(StringComparer.Ordinal) { "bestellungen", "aufschreibenNamen", "aufschreibenItem", "inventory_pools", "inventory_mappings" };

    public static async Task AsRoleAsync(NpgsqlConnection conn, string role, Func<Task> action)
    {
        Assert.Matches(Identifier(), role);
        await ExecAsync(conn, "set role " + role);
        try
        {
            await action();
        }
        finally
        {
            await ExecAsync(conn, "reset role");
        }
    }

    /// <summary>Asserts that every member of <paramref name="expected"/> appears in the row with an equal value.</summary>
    public static void AssertContains(string expected, JsonElement row)
    {
        using var doc = JsonDocument.Parse(expected);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            Assert.True(row.TryGetProperty(member.Name, out var actual), $"member {member.Name} missing in {row}");
            Assert.True(JsonEqual(member.Value, actual), $"{member.Name}: expected {member.Value}, got {actual}");
        }
    }

    // Numbers compare by value: PostgreSQL writes numeric(12,2) as 3.50 where the terminal wrote 3.5.
    private static bool JsonEqual(JsonElement a, JsonElement b) => a.ValueKind == b.ValueKind && a.ValueKind switch
    {
        JsonValueKind.Number => a.GetDecimal() == b.GetDecimal(),
        JsonValueKind.String => a.GetString() == b.GetString(),
        _ => a.GetRawText() == b.GetRawText(),
    };

    private static JsonElement Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.Clone();
    }
}
