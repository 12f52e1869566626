using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Servanto.core;
using Servanto.printing;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using Servanto.backend;

namespace Servanto.device;

/// <summary>
/// The connection screen: which backend this device joins, with which key, in which culture, and
/// the receipt header. The test control tries the typed values without saving them; saving writes
/// them to the user's settings file and uses URL and key at once.
/// </summary>
public sealed class VerbindungUI : Controller
{
    public const string Connected = "verbunden";
    public const string Unreachable = "nicht erreichbar";
    public const string WrongKey = "Schlüssel falsch";

    /// <summary>A person waits for the test; an unreachable address should not hold them 15 s.</summary>
    public static readonly TimeSpan TestTimeout = TimeSpan.FromSeconds(5);

    public Node? verbindungScreen;
    public InputField? url;
    public InputField? key;
    public InputField? culture;
    public InputField? festName;
    public InputField? festNameZusatz;
    public InputField? festNameZusatz2;
    public InputField? adresszeile1;
    public InputField? adresszeile2;

    /// <summary>The outcome of the last test or save.</summary>
    public Text? status;

    public Color32 okColor = new(30, 132, 73);
    public Color32 errorColor = new(192, 41, 43);

    private static readonly (string Setting, Func<VerbindungUI, InputField?> Field)[] Fields =
    [
        ("Url", v => v.url),
        ("Key", v => v.key),
        ("Culture", v => v.culture),
        ("FestName", v => v.festName),
        ("FestNameZusatz", v => v.festNameZusatz),
        ("FestNameZusatz2", v => v.festNameZusatz2),
        ("Adresszeile1", v => v.adresszeile1),
        ("Adresszeile2", v => v.adresszeile2),
    ];

    protected internal override void Awake() => RegisterSingleton<VerbindungUI>();

    /// <summary>Shows the screen with the values the device uses now.</summary>
    public void Open()
    {
        var s = App.Settings;
        var supabase = App.Require<SupabaseManager>();
        var fest = App.Require<FestInfo>();
        // The backend this program started itself has no address to keep: left empty, the next
        // start starts it again.
        bool embedded = s.EmbeddedBackend && supabase.url == s.Url;
        Set(url, embedded ? "" : supabase.url);
        Set(key, embedded ? "" : supabase.key);
        Set(culture, s.Culture.Length > 0 ? s.Culture : App.Culture.Name);
        Set(festName, fest.festName);
        Set(festNameZusatz, fest.festNameZusatz);
        Set(festNameZusatz2, fest.festNameZusatz2);
        Set(adresszeile1, fest.adresszeile1);
        Set(adresszeile2, fest.adresszeile2);
        ShowStatus("", false);
        verbindungScreen?.SetActive(true);
        verbindungScreen?.SetAsLastSibling();
    }

    public void Close() => verbindungScreen?.SetActive(false);

    /// <summary>Starts the connection test with the typed values and returns at once.</summary>
    public void TestConnection() => Tasks.Start(TestConnectionC);

    public async Task TestConnectionC(CancellationToken token)
    {
        ShowStatus("Verbindung wird geprüft …", false);
        var (target, apiKey) = Target();
        string outcome = await Probe(target, apiKey, token);
        ShowStatus(outcome, outcome != Connected);
    }

    /// <summary>
    /// One read of the price list: an answer means connected, a refusal of the key means a wrong
    /// key, anything else (no answer, not an http address, another status) unreachable.
    /// </summary>
    public async Task<string> Probe(string target, string apiKey, CancellationToken token)
    {
        var supabase = App.Require<SupabaseManager>();

        var response = await supabase.SendTo(target, apiKey, TestTimeout, HttpMethod.Get, "/rest/v1/items?select=id&limit=1", null, token);
        if (response.Success)
        {
            return Connected;
        }

        Log.Warning($"Connection test to {target} failed: {response.Error}");
        return response.Status is 401 or 403 ? WrongKey : Unreachable;
    }

    /// <summary>The backend a second "Speichern" switches to although entries of the outbox wait for another one.</summary>
    private string _switchConfirmedFor = "";

    public static string SwitchQuestion(int waiting, string boundTo) =>
        $"{waiting} Einträge warten noch auf {boundTo}. Sie bleiben gespeichert und werden erst gesendet, wenn das Gerät wieder damit verbunden ist. Zum Wechseln erneut „Speichern“ drücken.";

    /// <summary>Checks the typed values, writes them to the settings file and uses them.</summary>
    public void Save()
    {
        string typedUrl = Value(url).TrimEnd('/');
        string typedCulture = Value(culture);
        if (typedUrl.Length > 0 && (!Uri.TryCreate(typedUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
        {
            ShowStatus("Die Adresse muss mit http:// oder https:// beginnen.", true);
            return;
        }

        if (typedUrl.Length > 0 && Value(key).Length == 0)
        {
            ShowStatus("Ohne Schlüssel lässt das Backend das Gerät nicht ein.", true);
            return;
        }

        if (typedCulture.Length > 0 && !KnownCulture(typedCulture))
        {
            ShowStatus($"Die Kultur \"{typedCulture}\" ist unbekannt (z. B. de-DE).", true);
            return;
        }

        var outbox = App.Require<SupabaseManager>().Outbox;
        if (typedUrl.Length > 0 && outbox.HasWaiting && !outbox.Store.IsFor(typedUrl) && _switchConfirmedFor != typedUrl)
        {
            // The entries belong to the backend they were made for; switching keeps them, but they wait until the device is back there.
            _switchConfirmedFor = typedUrl;
            ShowStatus(SwitchQuestion(outbox.Store.Count, outbox.Store.BoundTo), true);
            return;
        }

        _switchConfirmedFor = "";
        string file = App.Settings.SettingsFile.Length > 0 ? App.Settings.SettingsFile : ServantoSettings.DefaultSettingsFile();
        try
        {
            Write(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Saving the settings to {file} failed: {e.Message}");
            ShowStatus("Nicht gespeichert: " + e.Message, true);
            return;
        }

        ApplyFestInfo();
        var supabase = App.Require<SupabaseManager>();
        string notice = "Gespeichert.";
        if (typedUrl.Length > 0 && (typedUrl != supabase.url || Value(key) != supabase.key))
        {
            // Requests under way finish against the old backend; the next ones, the station's
            // polling included, go to the new one.
            supabase.url = typedUrl;
            supabase.key = Value(key);
            Log.AddSecret(supabase.key);
            supabase.GetItems();
        }
        else if (typedUrl.Length == 0 && !App.Settings.EmbeddedBackend)
        {
            notice = "Gespeichert. Das eingebaute Backend startet beim nächsten Start.";
        }

        if (typedCulture != App.Culture.Name && typedCulture.Length > 0)
        {
            notice += " Die Kultur gilt ab dem nächsten Start.";
        }

        ShowStatus(notice, false);
        App.Require<Notify>().Show("Verbindung gespeichert", 2f);
    }

    private void Write(string file)
    {
        JsonObject settings = new();
        if (File.Exists(file))
        {
            // Everything else in the file (printers, window size …) stays as it is.
            settings = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
                ?? throw new JsonException($"{file} holds no JSON object");
        }

        foreach (var (name, field) in Fields)
        {
            settings[name] = Value(field(this));
        }

        string? folder = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // The file holds the key: only its owner may read it, from the first byte on.
        Servanto.Server.Data.DataDirectory.WriteSecret(file, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private void ApplyFestInfo()
    {
        var fest = App.Require<FestInfo>();
        fest.festName = Value(festName);
        fest.festNameZusatz = Value(festNameZusatz);
        fest.festNameZusatz2 = Value(festNameZusatz2);
        fest.adresszeile1 = Value(adresszeile1);
        fest.adresszeile2 = Value(adresszeile2);
    }

    private (string Url, string Key) Target()
    {
        string typedUrl = Value(url).TrimEnd('/');
        var supabase = App.Require<SupabaseManager>();
        // An empty address tests the backend in use (the embedded one).
        return typedUrl.Length > 0 ? (typedUrl, Value(key)) : (supabase.url, supabase.key);
    }

    private void ShowStatus(string text, bool failed)
    {
        if (status != null)
        {
            status.Value = text;
            status.Color = failed ? errorColor : okColor;
        }
    }

    private static bool KnownCulture(string name)
    {
        try
        {
            _ = CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return true;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }

    private static string Value(InputField? field) => field?.Text.Trim() ?? "";

    private static void Set(InputField? field, string value)
    {
        if (field != null)
        {
            field.Text = value;
        }
    }
}
