/*
 * Gives refusals made outside the request handlers a PostgREST error body. CheckSizesAsync runs
 * ahead of the rest of the pipeline and either passes the request on or answers it itself, while
 * WriteAsync fills in a body for a status that is already set. Both create a PostgrestException
 * without throwing it and let it write the response.
 */
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Servanto.Server.Rest;

/// <summary>
/// Answers the web server's own refusals (unknown path, wrong method, request too large) with a
/// PostgREST error body, as every other error is answered, instead of an empty one.
/// </summary>
internal static class FrameworkErrors
{
    /// <summary>
    /// The limits are inclusive: a request that exactly meets one still passes.
    /// </summary>
    public const int MaxRequestTarget = 16 * 1024;
    public const int MaxHeaderBytes = 32 * 1024;
    public const int MaxHeaderCount = 100;

    public static Task WriteAsync(StatusCodeContext context)
    {
        var http = context.HttpContext;
        var status = http.Response.StatusCode;
        // The status is kept and only the body is chosen. A status without its own case uses its
        // number as the code and its standard phrase as the message, so 415 gives "415" and
        // "Unsupported Media Type".
        var error = status switch
        {
            StatusCodes.Status404NotFound => new PostgrestException(status, "PGRST125", "Invalid path specified in request URL"),
            StatusCodes.Status405MethodNotAllowed => new PostgrestException(status, "PGRST117", $"Unsupported HTTP method: {http.Request.Method}"),
            _ => new PostgrestException(status, status.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ReasonPhrases.GetReasonPhrase(status)),
        };
        return error.WriteAsync(http.Response);
    }

    public static async Task CheckSizesAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        PostgrestException? error = null;
        if (request.Path.Value?.Length + request.QueryString.Value?.Length > MaxRequestTarget)
        {
            error = new PostgrestException(StatusCodes.Status414UriTooLong, "414", "URI Too Long");
        }
        else
        {
            long bytes = 0;
            var count = 0;
            foreach (var (name, values) in request.Headers)
            {
                foreach (var value in values)
                {
                    // A header with several values counts its name once per value: "Host" with the
                    // value "abc" adds 4 + 3 + 4 = 11.
                    bytes += name.Length + (value?.Length ?? 0) + 4;
                    count++;
                }
            }
            if (bytes > MaxHeaderBytes || count > MaxHeaderCount)
            {
                error = new PostgrestException(StatusCodes.Status431RequestHeaderFieldsTooLarge, "431", "Request Header Fields Too Large");
            }
        }
        if (error is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        await error.WriteAsync(context.Response).ConfigureAwait(false);
    }
}
