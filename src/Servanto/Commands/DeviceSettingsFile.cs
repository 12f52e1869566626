using System.Text;
using System.Text.Json;
using Servanto.Server.Data;

namespace Servanto.Commands;

/// <summary>
/// The settings a device needs to join the backend, as a file to copy to the device and start it
/// with <c>--settings</c>. It holds the key, so only its owner may read it.
/// </summary>
public static class DeviceSettingsFile
{
    public const string FileName = "geraet.json";

    /// <param name="certificateFingerprint">the SHA-256 fingerprint of the backend's certificate, which the device then accepts alone</param>
    public static string Write(string dataDirectory, string url, string key, string? certificateFingerprint = null)
    {
        string path = Path.Combine(dataDirectory, FileName);
        // A device started with this very file has kept its id in it; that id stays. The file
        // itself never gets one from here: every copy of it is a device of its own, which makes
        // its id on its first start.
        string? deviceId = KeptDeviceId(path);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("Url", url);
            writer.WriteString("Key", key);
            if (certificateFingerprint != null)
            {
                writer.WriteString("CertificateFingerprint", certificateFingerprint);
            }

            if (deviceId != null)
            {
                writer.WriteString(Servanto.core.DeviceIdentity.SettingName, deviceId);
            }

            writer.WriteEndObject();
        }

        DataDirectory.WriteSecret(path, Encoding.UTF8.GetString(buffer.ToArray()) + "\n");
        return path;
    }

    private static string? KeptDeviceId(string path)
    {
        try
        {
            using var kept = JsonDocument.Parse(File.ReadAllText(path));
            return kept.RootElement.ValueKind == JsonValueKind.Object
                && kept.RootElement.TryGetProperty(Servanto.core.DeviceIdentity.SettingName, out var id)
                && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } text
                ? text
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The one line that starts a device joined to the backend; without the key (or with a certificate to pin) it names the file.</summary>
    public static string Command(string url, string? key, string settingsFile) =>
        key is null ? $"servanto --settings {settingsFile}" : $"servanto --url {url} --key {key}";
}
