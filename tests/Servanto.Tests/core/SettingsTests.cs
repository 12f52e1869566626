/*
 * Checks how ServantoSettings.Load merges a JSON file, command-line overrides and environment
 * variables, which values it rejects, and that the key stays out of log and text output. Overrides
 * and environment are passed in as dictionaries, so the variables of the real process are not part
 * of the input. Tests that need a file write it through the File helper into a temporary folder,
 * which Dispose removes. The tests over the whole set of settings load the EverySetting table and
 * read properties back by reflection, so an entry's key has to match its property's name.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;

namespace Servanto.Tests.core;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each case has its own folder and the
    /// fixed file name used below cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-settings-").FullName;

    private string File(string json)
    {
        string path = Path.Combine(_dir, "settings.json");
        // Qualified in full because the helper's own name hides the File class inside this type.
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    private static readonly Dictionary<string, string?> NoOverrides = new();

    [Fact]
    public void Command_line_beats_environment_beats_file()
    {
        string file = File("""
            { "Url": "http://file:8000/", "Key": "file-key", "FestName": "Sommerfest", "Culture": "de-DE",
              "NetworkPrinters": [ { "Name": "Schank", "Host": "10.0.0.5" } ] }
            """);
        // The prefixed names have to match Url and Key without their prefix; OTHER has no prefix
        // and must not disturb the load.
        var env = new Dictionary<string, string?> { ["SERVANTO_Url"] = "http://env:8000", ["SERVANTO_Key"] = "env-key", ["OTHER"] = "x" };

        // A null override counts as not given, so Url falls through to the environment, while Key,
        // set in all three places, comes from the command line.
        var s = ServantoSettings.Load(file, new Dictionary<string, string?> { ["Key"] = "cli-key", ["Url"] = null }, env);

        Assert.Equal(("http://env:8000", "cli-key", "Sommerfest"), (s.Url, s.Key, s.FestName));
        Assert.Equal("de-DE", s.ResolveCulture().Name);
        // The file gives no port, so 9100 is the default being checked.
        Assert.Equal(new NetworkPrinterSetting("Schank", "10.0.0.5", 9100), Assert.Single(s.NetworkPrinters));
        // The trailing slash goes: every path is appended with its own.
        Assert.Equal("http://file:8000", ServantoSettings.Load(file, NoOverrides, new Dictionary<string, string?>()).Url);
    }

    [Theory]
    [InlineData("""{ "Url": "ftp://host" }""", "keine http")]
    [InlineData("""{ "Url": "not a url" }""", "keine http")]
    [InlineData("""{ "PaperWidthMm": 72 }""", "58 oder 80")]
    [InlineData("""{ "PaperWidthMm": "breit" }""", "ganze Zahl")]
    [InlineData("""{ "Culture": "xx-NOPE" }""", "unbekannt")]
    [InlineData("""{ "NetworkPrinters": [ { "Name": "ohne Host" } ] }""", "Host")]
    [InlineData("{ \"Url\": ", "kein gültiges JSON")]
    [InlineData("""{ "ClaimTakeoverMinutes": 0 }""", "mindestens 1")]
    [InlineData("""{ "GeraetId": "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx" }""", "höchstens 64")]
    public void Bad_settings_give_a_clear_message(string json, string message)
    {
        // Assert.Throws accepts the exact type alone, so even the cut-off JSON has to arrive as a
        // SettingsException and not as the parser's own exception.
        var e = Assert.Throws<SettingsException>(() => ServantoSettings.Load(File(json), NoOverrides, new Dictionary<string, string?>()));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_named_settings_file_that_is_missing_is_an_error()
    {
        var e = Assert.Throws<SettingsException>(() => ServantoSettings.Load(Path.Combine(_dir, "fehlt.json"), NoOverrides, new Dictionary<string, string?>()));
        Assert.Contains("fehlt.json", e.Message);
    }

    [Fact]
    public void The_key_never_reaches_the_log()
    {
        var log = new PlatformLog(NullLogger.Instance);
        var app = new ServantoApp(new Servanto.Ui.Loop.MainLoop(), log, new ServantoSettings { Key = "eyJ.secret.key" });
        app.Log.Log("request to http://host/rest/v1/items with apikey eyJ.secret.key failed");
        app.Log.Log("<color=green>Order Watcher Active</color> for: Küche");

        // The second message shows that text without the key, markup and umlaut included, passes
        // unchanged.
        Assert.Equal(["request to http://host/rest/v1/items with apikey *** failed", "<color=green>Order Watcher Active</color> for: Küche"], log.Tail());
    }

    /// <summary>A value for every setting read from outside, each different from its default and from the others.</summary>
    private static readonly Dictionary<string, string> EverySetting = new()
    {
        ["Url"] = "http://10.0.0.9:8000",
        ["Key"] = "eyJ.secret.key",
        ["CertificateFingerprint"] = string.Join(":", Enumerable.Repeat("AB", 32)),
        ["Culture"] = "de-AT",
        ["DataDirectory"] = "/srv/fest",
        ["FestName"] = "Sommerfest",
        ["FestNameZusatz"] = "der Feuerwehr",
        ["FestNameZusatz2"] = "Musterhausen",
        ["Adresszeile1"] = "Festplatz 1",
        ["Adresszeile2"] = "12345 Musterhausen",
        ["Homepage"] = "www.sommerfest.example",
        ["LogoPath"] = "/srv/fest/logo.png",
        ["VendorWeb"] = "www.kasse.example",
        ["VendorMail"] = "kasse@kasse.example",
        ["PaperWidthMm"] = "80",
        ["SerialBaudRate"] = "19200",
        ["WindowWidth"] = "1920",
        ["WindowHeight"] = "1080",
    };

    private static ServantoSettings LoadEverySetting() =>
        ServantoSettings.Load(null, EverySetting.ToDictionary(e => e.Key, e => (string?)e.Value), new Dictionary<string, string?>());

    /// <summary>
    /// The invariant culture gives numbers the table's form, so 1920 becomes "1920" on any machine;
    /// a name without a public property ends in a NullReferenceException.
    /// </summary>
    private static string Shown(ServantoSettings s, string name) =>
        Convert.ToString(typeof(ServantoSettings).GetProperty(name)!.GetValue(s), System.Globalization.CultureInfo.InvariantCulture)!;

    [Fact]
    public void Every_setting_is_read_into_the_property_of_its_name()
    {
        var s = LoadEverySetting();

        Assert.All(EverySetting, e => Assert.Equal(e.Value, Shown(s, e.Key)));
    }

    [Fact]
    public void The_embedded_backend_keeps_every_setting_but_its_address_key_and_certificate_pin()
    {
        // Neither property is in the string table, so both are set here to take part in the
        // comparison below with real values.
        var loaded = LoadEverySetting() with { NetworkPrinters = [new NetworkPrinterSetting("Schank", "10.0.0.5")], SettingsFile = "/etc/servanto.json" };

        var embedded = loaded.ForEmbeddedBackend("http://127.0.0.1:8000", "embedded-key");

        Assert.Equal(("http://127.0.0.1:8000", "embedded-key", "", true),
            (embedded.Url, embedded.Key, embedded.CertificateFingerprint, embedded.EmbeddedBackend));
        // Found by reflection, so a property added later is compared too, unless it is named here
        // as one that may differ.
        var others = typeof(ServantoSettings).GetProperties()
            .Where(p => p.Name is not ("Url" or "Key" or "CertificateFingerprint" or "EmbeddedBackend"));
        Assert.All(others, p => Assert.Equal(p.GetValue(loaded), p.GetValue(embedded)));
    }

    [Fact]
    public void Settings_written_out_do_not_show_the_key()
    {
        var s = LoadEverySetting();

        Assert.DoesNotContain("eyJ.secret.key", s.ToString());
        Assert.Contains("http://10.0.0.9:8000", s.ToString());
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
