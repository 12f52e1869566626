using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Servanto.admin;

/// <summary>
/// The organiser's key for a Supabase backend: a JWT for the database role the schema gives the
/// organiser, signed with the project's JWT secret (HS256), as PostgREST verifies the tokens it is
/// sent. The device sends it as the bearer token beside the anonymous key.
/// </summary>
public static class OrganiserToken
{
    /// <summary>The database role of <c>db/supabase/schema.sql</c> that the token names.</summary>
    public const string Role = "servanto_organiser";

    /// <summary>A token valid from <paramref name="now"/> for <paramref name="validFor"/>.</summary>
    public static string Create(string jwtSecret, DateTimeOffset now, TimeSpan validFor)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(jwtSecret);
        var issued = now.ToUnixTimeSeconds();
        var expires = issued + (long)validFor.TotalSeconds;
        var header = Base64Url("""{"alg":"HS256","typ":"JWT"}"""u8);
        var payload = Base64Url(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $$"""{"role":"{{Role}}","iss":"servanto","iat":{{issued}},"exp":{{expires}}}""")));
        var signed = header + "." + payload;
        var signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(jwtSecret), Encoding.ASCII.GetBytes(signed));
        return signed + "." + Base64Url(signature);
    }

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
