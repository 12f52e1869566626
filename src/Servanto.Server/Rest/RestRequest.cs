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
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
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
    };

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

    public static async Task<JsonDocument> ReadJsonAsync(HttpRequest request)
    {
        var contentType = request.ContentType;
        if (!string.IsNullOrEmpty(contentType) &&
            (!MediaTypeHeaderValue.TryParse(contentType, out var media) ||
             !media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)))
        {
            throw new PostgrestException(415, "PGRST107", $"The request's Content-Type '{contentType}' is not supported, use application/json");
        }
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body, request.HttpContext.RequestAborted).ConfigureAwait(false);
        if (body.Length == 0)
        {
            throw PostgrestException.InvalidJson();
        }
        try
        {
            return JsonDocument.Parse(body.GetBuffer().AsMemory(0, (int)body.Length));
        }
        catch (JsonException)
        {
            throw PostgrestException.InvalidJson();
        }
    }
}
