using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Servanto.Server.Rest;

/// <summary>What every REST request shares: body reading, the Prefer header and turning failures into PostgREST errors.</summary>
internal static class RestRequest
{
    public static RequestDelegate Guarded(Func<HttpContext, Task> handler, ILogger logger) => async context =>
    {
        PostgrestException? error;
        try
        {
            await handler(context).ConfigureAwait(false);
            return;
        }
        catch (PostgrestException e)
        {
            error = e;
        }
        catch (JsonException)
        {
            error = PostgrestException.InvalidJson();
        }
        catch (BadHttpRequestException e)
        {
            error = new PostgrestException(e.StatusCode, "PGRST000", e.Message);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            logger.LogWarning("Database busy: {Message}", e.Message);
            error = new PostgrestException(503, "PGRST003", "The database is busy, try again");
        }
        catch (SqliteException e) when (FromSqlite(e) is { } translated)
        {
            // What a request can provoke in SQLite is the request's fault or the machine's, never
            // an unexplained 500; the full disk is logged, as someone has to act on it.
            if (translated.Status >= 500)
            {
                logger.LogError("Database cannot write: {Message}", e.Message);
            }
            error = translated;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (SlowReaderException e)
        {
            logger.LogWarning("{Method} {Path} from {Address} cut off: {Message}", context.Request.Method, context.Request.Path.Value,
                context.Connection.RemoteIpAddress, e.Message);
            context.Abort();
            return;
        }
        catch (Exception e)
        {
            // Only the exception: the request's headers carry the key and never go to the log.
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path.Value);
            error = new PostgrestException(500, "XX000", "Internal server error");
        }
        if (!context.Response.HasStarted)
        {
            context.Response.Clear();
            await error.WriteAsync(context.Response).ConfigureAwait(false);
        }
        else
        {
            // Part of a streamed answer is out: ending it normally would pass the rows so far off
            // as the whole answer. A broken connection tells the client it has not got it.
            context.Abort();
        }
    };

    /// <summary>SQLite's error classes a request can cause, as PostgreSQL would report them.</summary>
    private static PostgrestException? FromSqlite(SqliteException e) => e.SqliteErrorCode switch
    {
        13 => new PostgrestException(503, "53100", "could not extend file: No space left on device"),
        18 => new PostgrestException(400, "54000", "value too long"),
        19 => new PostgrestException(400, "23514", "new row violates check constraint"),
        20 => new PostgrestException(400, "22P02", "invalid input syntax"),
        25 => new PostgrestException(400, "22023", "parameter out of range"),
        // SQLITE_ERROR for a statement built from a very long filter list or value: too many
        // terms, an expression tree too deep.
        1 when e.Message.Contains("too many", StringComparison.OrdinalIgnoreCase) ||
               e.Message.Contains("too large", StringComparison.OrdinalIgnoreCase) ||
               e.Message.Contains("too deep", StringComparison.OrdinalIgnoreCase) =>
            new PostgrestException(400, "54001", "statement too complex"),
        _ => null,
    };

    /// <summary>The Prefer header's choices, as PostgREST reads them; unknown ones are ignored.</summary>
    public sealed record Preferences(string? Return, bool CountExact, string? Resolution, bool MissingDefault)
    {
        public bool Representation => Return == "representation";

        /// <summary>The Preference-Applied header: what of the request's preferences was applied.</summary>
        public string Applied(bool write)
        {
            var applied = new List<string>();
            if (write && Return is not null)
            {
                applied.Add("return=" + Return);
            }
            if (CountExact)
            {
                applied.Add("count=exact");
            }
            if (write && Resolution is not null)
            {
                applied.Add("resolution=" + Resolution);
            }
            if (write && MissingDefault)
            {
                applied.Add("missing=default");
            }
            return string.Join(", ", applied);
        }
    }

    public static Preferences Prefer(HttpRequest request)
    {
        string? returns = null;
        string? resolution = null;
        var count = false;
        var missingDefault = false;
        foreach (var header in request.Headers["Prefer"])
        {
            foreach (var part in (header ?? "").Split(','))
            {
                var preference = part.Trim().ToLowerInvariant();
                switch (preference)
                {
                    case "return=representation":
                    case "return=minimal":
                    case "return=headers-only":
                        returns = preference["return=".Length..];
                        break;
                    case "count=exact":
                        count = true;
                        break;
                    case "resolution=merge-duplicates":
                    case "resolution=ignore-duplicates":
                        resolution = preference["resolution=".Length..];
                        break;
                    case "missing=default":
                        missingDefault = true;
                        break;
                    case "missing=null":
                        missingDefault = false;
                        break;
                }
            }
        }
        return new Preferences(returns, count, resolution, missingDefault);
    }

    /// <summary>Accept: application/vnd.pgrst.object+json asks for one row as an object instead of an array.</summary>
    public static bool WantsObject(HttpRequest request)
    {
        foreach (var header in request.Headers.Accept)
        {
            if ((header ?? "").Contains("application/vnd.pgrst.object+json", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    public static bool WantsRepresentation(HttpRequest request)
    {
        var result = false;
        foreach (var header in request.Headers["Prefer"])
        {
            foreach (var part in (header ?? "").Split(','))
            {
                var preference = part.Trim();
                if (preference.StartsWith("return=", StringComparison.OrdinalIgnoreCase))
                {
                    result = preference.Equals("return=representation", StringComparison.OrdinalIgnoreCase);
                }
            }
        }
        return result;
    }

    // Request bodies are read into buffers of their own pool: buffers of megabytes taken from the
    // shared pool would stay with every thread that handed one back, and fresh ones would stay as
    // garbage until the runtime got round to them; either way the memory of a burst of large
    // bodies would never come back. At most two buffers of a size are kept.
    private static readonly System.Buffers.ArrayPool<byte> BodyBuffers = System.Buffers.ArrayPool<byte>.Create(EmbeddedBackend.MaxRequestBodyBytes, 2);

    /// <summary>The body as one JSON value (a procedure's arguments, a change).</summary>
    public static async Task<JsonDocument> ReadJsonAsync(HttpRequest request)
    {
        var (buffer, length) = await ReadBodyAsync(request).ConfigureAwait(false);
        try
        {
            var reader = new Utf8JsonReader(buffer.AsSpan(0, length));
            // A copy of its own, sized to the value: nothing of it is kept once it is dropped.
            var document = JsonDocument.ParseValue(ref reader);
            if (reader.Read())
            {
                document.Dispose();
                throw PostgrestException.InvalidJson();
            }
            return document;
        }
        catch (JsonException)
        {
            throw PostgrestException.InvalidJson();
        }
        finally
        {
            BodyBuffers.Return(buffer);
        }
    }

    /// <summary>
    /// The rows of an insert body, an array of objects or one object, each converted by
    /// <paramref name="convert"/> as it is parsed; more than <paramref name="most"/> are refused
    /// with 413 before any is converted.
    /// </summary>
    public static async Task<List<T>> ReadRowsAsync<T>(HttpRequest request, int most, Func<JsonElement, T> convert)
    {
        var (buffer, length) = await ReadBodyAsync(request).ConfigureAwait(false);
        try
        {
            return ParseRows(buffer.AsSpan(0, length), most, convert);
        }
        catch (JsonException)
        {
            throw PostgrestException.InvalidJson();
        }
        finally
        {
            BodyBuffers.Return(buffer);
        }
    }

    private static List<T> ParseRows<T>(ReadOnlySpan<byte> body, int most, Func<JsonElement, T> convert)
    {
        // Counted first, without building anything: a body of too many rows costs no memory.
        var counter = new Utf8JsonReader(body);
        if (counter.Read() && counter.TokenType == JsonTokenType.StartArray)
        {
            var count = 0;
            while (counter.Read() && counter.TokenType != JsonTokenType.EndArray)
            {
                if (++count > most)
                {
                    throw new PostgrestException(413, "54000", "Too many rows in one insert",
                        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"An insert holds at most {most} rows; send them in several requests"));
                }
                counter.Skip();
            }
        }
        var reader = new Utf8JsonReader(body);
        if (!reader.Read())
        {
            throw PostgrestException.InvalidJson();
        }
        var rows = new List<T>();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            using var one = JsonDocument.ParseValue(ref reader);
            rows.Add(convert(one.RootElement));
        }
        else if (body.Length <= RequestBodyBudget.SmallBody)
        {
            // An order's few rows are parsed in one piece; a large body row by row, so that its
            // parsed form is never held whole.
            using var all = JsonDocument.ParseValue(ref reader);
            foreach (var element in all.RootElement.EnumerateArray())
            {
                rows.Add(convert(element));
            }
        }
        else
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                using var element = JsonDocument.ParseValue(ref reader);
                rows.Add(convert(element.RootElement));
            }
        }
        if (reader.Read())
        {
            throw PostgrestException.InvalidJson();
        }
        return rows;
    }

    private static async Task<(byte[] Buffer, int Length)> ReadBodyAsync(HttpRequest request)
    {
        var contentType = request.ContentType;
        if (!string.IsNullOrEmpty(contentType) &&
            (!MediaTypeHeaderValue.TryParse(contentType, out var media) ||
             !media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)))
        {
            throw new PostgrestException(415, "PGRST107", $"The request's Content-Type '{contentType}' is not supported, use application/json");
        }
        const int most = EmbeddedBackend.MaxRequestBodyBytes;
        var buffer = BodyBuffers.Rent((int)Math.Clamp(request.ContentLength ?? 16 * 1024, 1, most));
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length >= most)
                    {
                        // The web server refuses a longer body itself; this only finds its end.
                        if (await request.Body.ReadAsync(new byte[1], request.HttpContext.RequestAborted).ConfigureAwait(false) > 0)
                        {
                            throw new PostgrestException(413, "413", "Payload Too Large");
                        }
                        break;
                    }
                    var larger = BodyBuffers.Rent(Math.Min(most, buffer.Length * 2));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    BodyBuffers.Return(buffer);
                    buffer = larger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
        }
        catch
        {
            BodyBuffers.Return(buffer);
            throw;
        }
        return (buffer, length);
    }
}
