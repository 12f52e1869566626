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

            writer.WriteEndObject();
        }

        string path = Path.Combine(dataDirectory, FileName);
        DataDirectory.WriteSecret(path, Encoding.UTF8.GetString(buffer.ToArray()) + "\n");
        return path;
    }

    /// <summary>The one line that starts a device joined to the backend; without the key (or with a certificate to pin) it names the file.</summary>
    public static string Command(string url, string? key, string settingsFile) =>
        key is null ? $"servanto --settings {settingsFile}" : $"servanto --url {url} --key {key}";
}
