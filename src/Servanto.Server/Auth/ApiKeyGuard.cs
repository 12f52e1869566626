using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Servanto.Server.Auth;

/// <summary>
/// Checks the <c>apikey</c> header of every request before anything is read or written, with the
/// answers of the Supabase gateway.
/// </summary>
internal sealed class ApiKeyGuard(string key, ApiKeyThrottle throttle)
{
    private static readonly byte[] HeldOffBody = """{"message":"Too many wrong API keys, try again later"}"""u8.ToArray();

    private static readonly byte[] MissingBody = """{"message":"No API key found in request"}"""u8.ToArray();
    private static readonly byte[] InvalidBody = """{"message":"Invalid authentication credentials"}"""u8.ToArray();

    // Hashes are compared rather than the keys themselves, so the comparison takes the same time
    // whatever the length or content of the key a client sent.
    private readonly byte[] _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(key));

    public bool Matches(string candidate)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(candidate), hash);
        return CryptographicOperations.FixedTimeEquals(hash, _keyHash);
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var values = context.Request.Headers["apikey"];
        if (values.Count == 0 || (values.Count == 1 && string.IsNullOrEmpty(values[0])))
        {
            await RejectAsync(context, MissingBody).ConfigureAwait(false);
            return;
        }
        if (values.Count > 1 || !Matches(values[0]!))
        {
            // The right key is checked before any budget: whoever holds it is never held off.
            if (throttle.Failed(context.Connection.RemoteIpAddress) is { } left)
            {
                context.Response.Headers.RetryAfter = ((int)Math.Ceiling(left.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await RejectAsync(context, HeldOffBody, StatusCodes.Status429TooManyRequests).ConfigureAwait(false);
                return;
            }
            await RejectAsync(context, InvalidBody).ConfigureAwait(false);
            return;
        }
        await next(context).ConfigureAwait(false);
    }

    private static async Task RejectAsync(HttpContext context, byte[] body, int status = StatusCodes.Status401Unauthorized)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body).ConfigureAwait(false);
    }
}
