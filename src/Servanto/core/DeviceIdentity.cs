using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Servanto.core;

/// <summary>
/// The device's id: random, made once, kept in the device's settings file. Two devices serving
/// one station tell their claims on orders apart by it, so it must differ between devices even
/// when their settings files were copied from one.
/// </summary>
public static class DeviceIdentity
{
    public const string SettingName = "GeraetId";

    // Letters and digits that cannot be mistaken for one another when read off a screen.
    private const string Alphabet = "abcdefghjkmnpqrstuvwxyz23456789";

    /// <summary>A new id such as "k7mq-x3ta-9hvr".</summary>
    public static string Create() =>
        string.Join('-', RandomNumberGenerator.GetString(Alphabet, 12).Chunk(4).Select(g => new string(g)));

    /// <summary>The form for the status bar: the id's first group is enough to tell the devices of one event apart.</summary>
    public static string Short(string id)
    {
        int dash = id.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 ? id[..dash] : id.Length > 6 ? id[..6] : id;
    }

    /// <summary>
    /// Gives the settings file an id when it has none and answers the id made, or null when the
    /// file has one already (or is no JSON object the settings could be read from: that error is
    /// the settings' to report). A file that does not exist is created only when
    /// <paramref name="mayCreate"/>; a file that cannot be written leaves <paramref name="problem"/>
    /// set, and the id then lasts for this run.
    /// </summary>
    public static string? Keep(string settingsFile, bool mayCreate, out string? problem)
    {
        problem = null;
        JsonObject settings;
        try
        {
            if (File.Exists(settingsFile))
            {
                if (JsonNode.Parse(File.ReadAllText(settingsFile)) is not JsonObject read)
                {
                    return null;
                }

                settings = read;
            }
            else if (mayCreate)
            {
                settings = new JsonObject();
            }
            else
            {
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }

        if (settings[SettingName] is JsonValue present && present.TryGetValue(out string? existing) && !string.IsNullOrWhiteSpace(existing))
        {
            return null;
        }

        string id = Create();
        settings[SettingName] = id;
        try
        {
            string? folder = Path.GetDirectoryName(settingsFile);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // The file may hold the backend's key: only its owner may read it.
            Servanto.Server.Data.DataDirectory.WriteSecret(settingsFile, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the device id could not be kept in {settingsFile}: {e.Message}";
        }

        return id;
    }
}
