using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Servanto.Server.Auth;

/// <summary>Who a request speaks for: every device of the event, or the organiser.</summary>
public enum KeyRole
{
    Device,
    Organiser,
}

/// <summary>
/// Checks the <c>apikey</c> header of every request before anything is read or written, with the
/// answers of the Supabase gateway, and tells the device key from the organiser's. The organiser's
/// key comes either as the <c>apikey</c> or, as on Supabase, as the bearer token beside the device
/// key; a bearer token that is neither key is refused, as PostgREST refuses a token it cannot verify.
/// </summary>
internal sealed class ApiKeyGuard(string key, string organiserKey, ApiKeyThrottle throttle)
{
    private const string RoleItem = "servanto.role";

    private static readonly byte[] HeldOffBody = """{"message":"Too many wrong API keys, try again later"}"""u8.ToArray();

    private static readonly byte[] MissingBody = """{"message":"No API key found in request"}"""u8.ToArray();
    private static readonly byte[] InvalidBody = """{"message":"Invalid authentication credentials"}"""u8.ToArray();

    // Hashes are compared rather than the keys themselves, so the comparison takes the same time
    // whatever the length or content of the key a client sent.
    private readonly byte[] _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
    private readonly byte[] _organiserHash = SHA256.HashData(Encoding.UTF8.GetBytes(organiserKey));

    public bool Matches(string candidate) => Role(candidate) is not null;

    /// <summary>The role a key stands for, or null when it is neither key.</summary>
    private KeyRole? Role(string candidate)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(candidate), hash);
        // Both comparisons always run, so the time does not tell which key was near.
        var device = CryptographicOperations.FixedTimeEquals(hash, _keyHash);
        var organiser = CryptographicOperations.FixedTimeEquals(hash, _organiserHash);
        return organiser ? KeyRole.Organiser : device ? KeyRole.Device : null;
    }

    /// <summary>The role the guard found for this request; a request that passed no guard (none configured) is the device's.</summary>
    public static KeyRole RoleOf(HttpContext context) =>
        context.Items.TryGetValue(RoleItem, out var role) && role is KeyRole known ? known : KeyRole.Device;

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var values = context.Request.Headers["apikey"];
        if (values.Count == 0 || (values.Count == 1 && string.IsNullOrEmpty(values[0])))
        {
            await RejectAsync(context, MissingBody).ConfigureAwait(false);
            return;
        }
        var role = values.Count == 1 ? Role(values[0]!) : null;
        if (role is not null && Bearer(context.Request) is { } token)
        {
            role = Role(token) is { } bearer ? (KeyRole)Math.Max((int)role.Value, (int)bearer) : null;
        }
        if (role is null)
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
        context.Items[RoleItem] = role.Value;
        await next(context).ConfigureAwait(false);
    }

    /// <summary>The token of an <c>Authorization: Bearer …</c> header; null without one.</summary>
    private static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization;
        if (header.Count == 0)
        {
            return null;
        }
        var value = header.Count == 1 ? header[0] ?? "" : "";
        const string scheme = "Bearer ";
        // Several headers, or another scheme, count as a token that matches no key.
        return value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? value[scheme.Length..].Trim() : "\0";
    }

    private static async Task RejectAsync(HttpContext context, byte[] body, int status = StatusCodes.Status401Unauthorized)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body).ConfigureAwait(false);
    }
}
