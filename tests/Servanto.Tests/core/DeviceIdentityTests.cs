/*
 * Tests how a device comes by a lasting id of its own, stored in its settings file.
 * `DeviceIdentity.Keep` returns an id only when it has just made one, and null when the file
 * already has one or cannot take one, so the tests read the file again to see what was kept. Each
 * test works in a temporary directory of its own, deleted afterwards. Settings written by
 * `DeviceSettingsFile` and loaded by `ServantoSettings` show that the id and the other values
 * survive each other's writes.
 */
using System.Text.Json;
using Servanto.Commands;
using Servanto.core;

namespace Servanto.Tests.core;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-device-id-").FullName;

    /// <summary>
    /// Empty, so that the loaded values are those of the file; the tests share it and must not add
    /// to it.
    /// </summary>
    private static readonly Dictionary<string, string?> NoOverrides = new();

    /// <summary>
    /// Reads the raw JSON instead of the loaded settings, to see what is really on disk. Gives null
    /// when the property is missing; the file must hold a JSON object, or this throws.
    /// </summary>
    private static string? IdIn(string file)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        return json.RootElement.TryGetProperty(DeviceIdentity.SettingName, out var id) ? id.GetString() : null;
    }

    [Fact]
    public void The_first_start_keeps_a_new_id_in_the_settings_file_beside_what_it_holds_and_later_starts_read_it()
    {
        string file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, """{ "Url": "http://10.0.0.2:8000", "Key": "k7mq-x3ta-9hvr-2npe-wz4c", "NetworkPrinters": [ { "Host": "10.0.0.5" } ] }""");

        // `mayCreate` concerns a missing file only: an existing one gets its id even when this is
        // false.
        string? made = DeviceIdentity.Keep(file, mayCreate: false, out var problem);

        Assert.Null(problem);
        Assert.Matches("^[a-z2-9]{4}-[a-z2-9]{4}-[a-z2-9]{4}$", made);
        var s = ServantoSettings.Load(file, NoOverrides, new Dictionary<string, string?>());
        // The file was rewritten to add the id, so the address, the key and the single printer
        // must all have come through.
        Assert.Equal((made, "http://10.0.0.2:8000", "k7mq-x3ta-9hvr-2npe-wz4c", "10.0.0.5"), (s.GeraetId, s.Url, s.Key, Assert.Single(s.NetworkPrinters).Host));
        if (!OperatingSystem.IsWindows())
        {
            // It holds the key: still the owner's alone.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // Made once: the next start finds it and leaves the file as it is.
        string before = File.ReadAllText(file);
        // Null here means that nothing was made, not that the device has no id.
        Assert.Null(DeviceIdentity.Keep(file, mayCreate: false, out _));
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Equal(made![..4], DeviceIdentity.Short(made));
    }

    [Fact]
    public void Two_devices_started_with_copies_of_one_settings_file_get_ids_of_their_own()
    {
        string served = DeviceSettingsFile.Write(_dir, "http://10.0.0.2:8000", "k7mq-x3ta-9hvr-2npe-wz4c");
        // The copies must start without an id; otherwise both would inherit the same one.
        Assert.Null(IdIn(served));
        var copies = new[] { "tablet-a", "tablet-b" }.Select(name =>
        {
            string copy = Path.Combine(_dir, name + ".json");
            File.Copy(served, copy);
            return copy;
        }).ToList();

        // `ToList` makes `Keep` run once per copy. Left lazy, the query would run again at each
        // assertion and yield null, as the ids would already be there.
        var ids = copies.Select(c => DeviceIdentity.Keep(c, mayCreate: false, out _)).ToList();

        Assert.All(ids, id => Assert.NotNull(id));
        Assert.NotEqual(ids[0], ids[1]);
        Assert.Equal(ids, copies.Select(IdIn));
    }

    [Fact]
    public void Serve_writing_the_device_file_again_keeps_the_id_of_the_device_that_runs_from_it()
    {
        string served = DeviceSettingsFile.Write(_dir, "http://10.0.0.2:8000", "k7mq-x3ta-9hvr-2npe-wz4c");
        string? id = DeviceIdentity.Keep(served, mayCreate: false, out _);

        // Same directory, so this writes over the file that `served` names.
        DeviceSettingsFile.Write(_dir, "http://10.0.0.9:8000", "k7mq-x3ta-9hvr-2npe-wz4c");

        Assert.Equal(id, IdIn(served));
        var s = ServantoSettings.Load(served, NoOverrides, new Dictionary<string, string?>());
        // The new address shows that the file really was written again and not merely left alone
        // with its id.
        Assert.Equal("http://10.0.0.9:8000", s.Url);
    }

    /// <summary>
    /// The array row may create a file and still must not replace the one that is there. The blank
    /// row is the exception that does get rewritten.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> Untouched => new()
    {
        // file name, content (null: no file), may it be created, a file afterwards
        { "named.json", null, false, false },
        { "broken.json", "{ \"Url\": ", false, true },
        { "array.json", "[1, 2]", true, true },
        { "blank.json", """{ "GeraetId": "  " }""", false, true },
    };

    [Theory]
    [MemberData(nameof(Untouched))]
    public void A_file_that_is_missing_or_unreadable_is_left_to_the_settings_to_report(string name, string? content, bool mayCreate, bool exists)
    {
        string file = Path.Combine(_dir, name);
        if (content != null)
        {
            File.WriteAllText(file, content);
        }

        string? made = DeviceIdentity.Keep(file, mayCreate, out var problem);

        // Even a file that cannot be parsed is not reported here.
        Assert.Null(problem);
        Assert.Equal(exists, File.Exists(file));
        if (name == "blank.json")
        {
            // A blank id is no id: one is made.
            Assert.Equal(made, IdIn(file));
            // Rules out that the two ids above were equal only because both were null.
            Assert.NotNull(made);
        }
        else
        {
            Assert.Null(made);
            Assert.Equal(content, exists ? File.ReadAllText(file) : null);
        }
    }

    [Fact]
    public void A_device_without_a_settings_file_gets_one_that_holds_only_its_id()
    {
        // Neither folder exists yet, so `Keep` has to create them along with the file.
        string file = Path.Combine(_dir, "config", "servanto", "settings.json");

        string? made = DeviceIdentity.Keep(file, mayCreate: true, out var problem);

        Assert.Null(problem);
        Assert.Equal(made, IdIn(file));
        Assert.Equal(made, ServantoSettings.Load(file, NoOverrides, new Dictionary<string, string?>()).GeraetId);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
