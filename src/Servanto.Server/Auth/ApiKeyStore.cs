using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Servanto.Server.Data;

namespace Servanto.Server.Auth;

/// <summary>
/// The backend's API key: an anonymous-role token (HS256 JWT) made on first start with a random
/// secret. Both live in the data folder in files only the owner can read.
/// </summary>
public static class ApiKeyStore
{
    public const string KeyFileName = "api-key";
    public const string SecretFileName = "jwt-secret";

    /// <summary>Loads the stored key, or makes and stores one; <paramref name="created"/> tells which.</summary>
    public static string LoadOrCreate(string directory, out bool created)
    {
        DataDirectory.Ensure(directory);
        var keyPath = Path.Combine(directory, KeyFileName);
        if (File.Exists(keyPath))
        {
            var stored = File.ReadAllText(keyPath).Trim();
            if (stored.Length > 0)
            {
                created = false;
                return stored;
            }
        }

        var secret = RandomNumberGenerator.GetBytes(32);
        DataDirectory.WriteSecret(Path.Combine(directory, SecretFileName), Convert.ToBase64String(secret));
        var key = CreateToken(secret, DateTimeOffset.UtcNow);
        DataDirectory.WriteSecret(keyPath, key);
        created = true;
        return key;
    }

    public static string CreateToken(byte[] secret, DateTimeOffset issuedAt)
    {
        var header = Base64Url.EncodeToString("""{"alg":"HS256","typ":"JWT"}"""u8);
        var payload = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(
            $$"""{"iss":"servanto","role":"anon","iat":{{issuedAt.ToUnixTimeSeconds()}}}"""));
        var signed = header + "." + payload;
        var signature = Base64Url.EncodeToString(HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(signed)));
        return signed + "." + signature;
    }

    /// <summary>A short, non-secret tag of a key, for telling keys apart in output without showing them.</summary>
    public static string Fingerprint(string key) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)).AsSpan(0, 4));
}
