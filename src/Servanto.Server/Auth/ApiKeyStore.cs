using System.Security.Cryptography;
using System.Text;
using Servanto.Server.Data;

namespace Servanto.Server.Auth;

/// <summary>
/// The backend's API keys (the devices' and the organiser's), each made on first start and kept in the data folder in a file only the owner
/// can read. A person types it into each device, so it is short and plain: 20 random letters and
/// digits in groups of four, without the look-alikes 0/o, 1/l/i. A key stored by an older start
/// (a JWT-shaped token) is read and used as it is.
/// </summary>
public static class ApiKeyStore
{
    public const string KeyFileName = "api-key";

    /// <summary>The organiser's key, kept beside the device key in the same way.</summary>
    public const string AdminKeyFileName = "admin-key";

    /// <summary>The characters of a generated key: 31 of them, so 20 give about 99 bits.</summary>
    public const string Alphabet = "abcdefghjkmnpqrstuvwxyz23456789";

    public const int Length = 20;
    public const int GroupSize = 4;

    /// <summary>Loads the stored key, or makes and stores one; <paramref name="created"/> tells which.</summary>
    public static string LoadOrCreate(string directory, out bool created, string fileName = KeyFileName)
    {
        DataDirectory.Ensure(directory);
        var keyPath = Path.Combine(directory, fileName);
        if (File.Exists(keyPath))
        {
            var stored = File.ReadAllText(keyPath).Trim();
            if (stored.Length > 0)
            {
                created = false;
                return stored;
            }
        }

        var key = CreateTypeableKey();
        DataDirectory.WriteSecret(keyPath, key);
        created = true;
        return key;
    }

    /// <summary>A new random key such as "k7mq-x3ta-9hvr-2npe-wz4c".</summary>
    public static string CreateTypeableKey()
    {
        var plain = RandomNumberGenerator.GetString(Alphabet, Length);
        return string.Join('-', plain.Chunk(GroupSize).Select(g => new string(g)));
    }

    /// <summary>A short, non-secret tag of a key, for telling keys apart in output without showing them.</summary>
    public static string Fingerprint(string key) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)).AsSpan(0, 4));
}
