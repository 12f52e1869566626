/*
 * Carries a failed request's status and error fields, and writes them as the JSON answer. The
 * static factories fix status, code and wording for each kind of failure, and FromSqlite derives
 * the same from a database exception by reading its message with Qualified. An instance can be
 * thrown or, as it is an ordinary object, sent directly through WriteAsync.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Servanto.Server.Data;

namespace Servanto.Server.Rest;

/// <summary>A failed request, answered with the status and the code/message/details/hint body PostgREST uses.</summary>
public sealed class PostgrestException(int status, string code, string message, string? details = null, string? hint = null)
    : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public string? Details { get; } = details;
    public string? Hint { get; } = hint;

    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    public static PostgrestException Parse(string what, string text, string? details = null) =>
        new(400, "PGRST100", $"\"failed to parse {what} ({text})\" (line 1, column 1)", details);

    public static PostgrestException InvalidJson() => new(400, "PGRST102", "Empty or invalid json");

    public static PostgrestException UnknownTable(string name) =>
        new(404, "PGRST205", $"Could not find the table 'public.{name}' in the schema cache");

    public static PostgrestException UnknownColumn(TableInfo table, string column) =>
        new(400, "42703", $"column {table.Name}.{column} does not exist");

    /// <summary>
    /// Differs from UnknownColumn in its code, PGRST204 instead of 42703, so the two are not
    /// interchangeable for a client that looks at the code.
    /// </summary>
    public static PostgrestException UnknownBodyColumn(TableInfo table, string column) =>
        new(400, "PGRST204", $"Could not find the '{column}' column of '{table.Name}' in the schema cache");

    public static PostgrestException InvalidValue(ColumnInfo column, string text) =>
        new(400, "22P02", $"invalid input syntax for type {column.PgTypeName}: \"{text}\"");

    public static PostgrestException OutOfRange(string text) =>
        new(400, "22003", $"value \"{text}\" is out of range for type integer");

    public static PostgrestException NumericOverflow() => new(400, "22003", "numeric field overflow");

    public static PostgrestException NullValue(TableInfo table, ColumnInfo column) =>
        new(400, "23502", $"null value in column \"{column.Name}\" of relation \"{table.Name}\" violates not-null constraint");

    public static PostgrestException UnknownFunction(string name, IEnumerable<string> parameters)
    {
        var list = string.Join(", ", parameters);
        return new(404, "PGRST202", $"Could not find the function public.{name}({list}) in the schema cache",
            $"Searched for the function public.{name} with parameters {list} or with a single unnamed json/jsonb parameter, but no matches were found in the schema cache.");
    }

    /// <summary>Translates a constraint failure reported by SQLite into the error PostgreSQL would raise.</summary>
    internal static PostgrestException? FromSqlite(SqliteException e, TableInfo table, IReadOnlyDictionary<string, object?>? row)
    {
        // 19 is SQLite's primary result code for a constraint violation. For any other code the
        // result is null, and the caller has to deal with the exception itself.
        const int constraint = 19;
        if (e.SqliteErrorCode != constraint)
        {
            return null;
        }
        var text = e.Message;
        // The kind of constraint is recognised by SQLite's English message text, one prefix after
        // another; what matches none of them ends as a check violation at the bottom.
        var unique = Qualified(text, "UNIQUE constraint failed: ");
        if (unique is not null)
        {
            var column = unique.Value.Column;
            // Rebuilds the name PostgreSQL gives by default: a failure on items.id becomes
            // items_pkey, one on items.name becomes items_name_key. When several columns are
            // listed, only the first is used.
            var name = column == "id" ? $"{unique.Value.Table}_pkey" : $"{unique.Value.Table}_{column}_key";
            string? details = null;
            // The details need the offending value, so they stay null when no row was passed or
            // the row lacks the column.
            if (row is not null && row.TryGetValue(column, out var value))
            {
                details = $"Key ({column})=({Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)}) already exists.";
            }
            return new(409, "23505", $"duplicate key value violates unique constraint \"{name}\"", details);
        }
        var notNull = Qualified(text, "NOT NULL constraint failed: ");
        if (notNull is not null)
        {
            return new(400, "23502",
                $"null value in column \"{notNull.Value.Column}\" of relation \"{notNull.Value.Table}\" violates not-null constraint");
        }
        if (text.Contains("FOREIGN KEY constraint failed", StringComparison.Ordinal))
        {
            // SQLite's message does not say which foreign key failed, so the name comes from the
            // first relationship that has this table as child or parent, or else from the table
            // name.
            var relationship = Schema.Relationships.FirstOrDefault(r => r.Child == table || r.Parent == table);
            var constraintName = relationship?.ConstraintName ?? $"{table.Name}_fkey";
            return new(409, "23503",
                $"insert or update on table \"{table.Name}\" violates foreign key constraint \"{constraintName}\"");
        }
        return new(400, "23514", $"new row for relation \"{table.Name}\" violates check constraint");
    }

    /// <summary>
    /// Returns null when the prefix is absent, which lets FromSqlite try the next kind.
    /// </summary>
    private static (string Table, string Column)? Qualified(string message, string prefix)
    {
        var at = message.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        var rest = message[(at + prefix.Length)..];
        // Cuts off what follows the first name. "SQLite Error 19: 'UNIQUE constraint failed:
        // items.id'." leaves "items.id'." after the prefix, the quotation mark ends it, and the
        // result is items and id.
        var end = rest.IndexOfAny([',', '\'', ' ']);
        if (end >= 0)
        {
            rest = rest[..end];
        }
        var dot = rest.IndexOf('.');
        // Without a dot the whole word serves as both table and column.
        return dot < 0 ? (rest, rest) : (rest[..dot], rest[(dot + 1)..]);
    }

    internal async Task WriteAsync(HttpResponse response)
    {
        response.StatusCode = Status;
        response.ContentType = "application/json; charset=utf-8";
        // Status and content type are set beforehand because the headers go out with the first
        // flush. Disposing the writer pushes its remaining JSON into BodyWriter, so the block must
        // close before FlushAsync sends it.
        using (var writer = new Utf8JsonWriter(response.BodyWriter, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("code", Code);
            WriteNullable(writer, "details", Details);
            WriteNullable(writer, "hint", Hint);
            writer.WriteString("message", Message);
            writer.WriteEndObject();
        }
        await response.BodyWriter.FlushAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Keeps the key with a JSON null when there is no value, so the body has the same four keys
    /// for every error.
    /// </summary>
    private static void WriteNullable(Utf8JsonWriter writer, string name, string? value)
    {
        if (value is null)
        {
            writer.WriteNull(name);
        }
        else
        {
            writer.WriteString(name, value);
        }
    }
}
