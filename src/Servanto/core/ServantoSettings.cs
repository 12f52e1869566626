using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Servanto.core;

/// <summary>A network receipt printer named in the settings.</summary>
public sealed record NetworkPrinterSetting(string Name, string Host, int Port = 9100);

/// <summary>
/// Everything a device is configured with. Read once at start from, in rising precedence, the
/// settings file, the <c>SERVANTO_*</c> environment variables and the command line; every setting
/// read from there is named once, in <see cref="Names"/>.
/// </summary>
public sealed record ServantoSettings
{
    /// <summary>Backend base URL without trailing slash; empty means "start the embedded backend".</summary>
    public string Url { get; init; } = "";

    /// <summary>The backend's anonymous-role key. Never logged.</summary>
    public string Key { get; init; } = "";

    /// <summary>
    /// The organiser's key, sent beside <see cref="Key"/> where the backend asks for it (the reset);
    /// empty unless stored on this device on purpose.
    /// </summary>
    public string AdminKey { get; init; } = "";

    /// <summary>
    /// SHA-256 fingerprint of the backend's HTTPS certificate, as <c>serve --https</c> prints it:
    /// the device accepts exactly that certificate. Empty means the usual certificate checks.
    /// </summary>
    public string CertificateFingerprint { get; init; } = "";

    /// <summary>
    /// This device's own id: made once on its first start and kept in its settings file. Not a
    /// secret; it names the device in its claims on orders and in its log.
    /// </summary>
    public string GeraetId { get; init; } = "";

    /// <summary>Minutes after which another station device takes over an order this device claimed and has not printed.</summary>
    public int ClaimTakeoverMinutes { get; init; } = 10;

    /// <summary>Minutes after which a card on a station's screen turns amber, and red: the order has waited long.</summary>
    public int DisplayAmberMinutes { get; init; } = 5;

    public int DisplayRedMinutes { get; init; } = 10;

    /// <summary>Culture name for numbers and dates ("de-DE"); empty means the system's.</summary>
    public string Culture { get; init; } = "";

    /// <summary>Folder for the embedded backend's data, the log and printed receipts.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();

    public string FestName { get; init; } = "";
    public string FestNameZusatz { get; init; } = "";
    public string FestNameZusatz2 { get; init; } = "";
    public string Adresszeile1 { get; init; } = "";
    public string Adresszeile2 { get; init; } = "";
    public string Homepage { get; init; } = "";

    /// <summary>PNG printed in the receipt footer; empty means the logo that ships with the program.</summary>
    public string LogoPath { get; init; } = "";

    public string VendorWeb { get; init; } = "www.servanto.app";
    public string VendorMail { get; init; } = "kontakt@servanto.app";

    /// <summary>Receipt paper width in millimetres (58 or 80).</summary>
    public int PaperWidthMm { get; init; } = 58;

    public IReadOnlyList<NetworkPrinterSetting> NetworkPrinters { get; init; } = [];

    /// <summary>Baud rate for serial and Bluetooth-serial printers.</summary>
    public int SerialBaudRate { get; init; } = 9600;

    /// <summary>True when <see cref="Url"/> and <see cref="Key"/> are those of the backend this program started itself.</summary>
    public bool EmbeddedBackend { get; init; }

    /// <summary>The settings file these settings were read from, or would be; the connection screen saves to it.</summary>
    public string SettingsFile { get; init; } = "";

    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 800;

    public CultureInfo ResolveCulture() =>
        string.IsNullOrWhiteSpace(Culture) ? CultureInfo.CurrentCulture : CultureInfo.GetCultureInfo(Culture);

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "servanto");

    public static string DefaultSettingsFile() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "servanto", "settings.json");

    /// <summary>
    /// The settings as the device's own embedded backend serves it: its address and key, and no
    /// certificate pin, which only a remote HTTPS backend has. Everything else stays.
    /// </summary>
    public ServantoSettings ForEmbeddedBackend(string url, string key) =>
        this with { Url = url, Key = key, CertificateFingerprint = "", EmbeddedBackend = true };

    /// <summary>Without the key, which must never reach a log.</summary>
    public override string ToString() =>
        $"ServantoSettings {{ Url = {Url}, EmbeddedBackend = {EmbeddedBackend}, DataDirectory = {DataDirectory}, SettingsFile = {SettingsFile} }}";

    /// <summary>A setting read from the file, the environment or the command line, under its name there.</summary>
    private sealed record Setting(string Name, Func<ServantoSettings, string, ServantoSettings> Apply);

    private static Setting Text(string name, Func<ServantoSettings, string, ServantoSettings> apply) => new(name, apply);

    private static Setting Number(string name, Func<ServantoSettings, int, ServantoSettings> apply) =>
        new(name, (s, raw) => int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? apply(s, v)
            : throw new SettingsException($"Die Einstellung {name} muss eine ganze Zahl sein, nicht \"{raw}\"."));

    private static readonly Setting[] Names =
    [
        Text("Url", (s, v) => s with { Url = v.TrimEnd('/') }),
        Text("Key", (s, v) => s with { Key = v }),
        Text("AdminKey", (s, v) => s with { AdminKey = v }),
        Text("CertificateFingerprint", (s, v) => s with { CertificateFingerprint = v }),
        Text("GeraetId", (s, v) => s with { GeraetId = v.Trim() }),
        Number("ClaimTakeoverMinutes", (s, v) => s with { ClaimTakeoverMinutes = v }),
        Number("DisplayAmberMinutes", (s, v) => s with { DisplayAmberMinutes = v }),
        Number("DisplayRedMinutes", (s, v) => s with { DisplayRedMinutes = v }),
        Text("Culture", (s, v) => s with { Culture = v }),
        Text("DataDirectory", (s, v) => s with { DataDirectory = v }),
        Text("FestName", (s, v) => s with { FestName = v }),
        Text("FestNameZusatz", (s, v) => s with { FestNameZusatz = v }),
        Text("FestNameZusatz2", (s, v) => s with { FestNameZusatz2 = v }),
        Text("Adresszeile1", (s, v) => s with { Adresszeile1 = v }),
        Text("Adresszeile2", (s, v) => s with { Adresszeile2 = v }),
        Text("Homepage", (s, v) => s with { Homepage = v }),
        Text("LogoPath", (s, v) => s with { LogoPath = v }),
        Text("VendorWeb", (s, v) => s with { VendorWeb = v }),
        Text("VendorMail", (s, v) => s with { VendorMail = v }),
        Number("PaperWidthMm", (s, v) => s with { PaperWidthMm = v }),
        Number("SerialBaudRate", (s, v) => s with { SerialBaudRate = v }),
        Number("WindowWidth", (s, v) => s with { WindowWidth = v }),
        Number("WindowHeight", (s, v) => s with { WindowHeight = v }),
    ];

    /// <summary>
    /// Builds the settings. <paramref name="overrides"/> are the values given on the command line
    /// (already parsed), keyed like the properties ("Url", "Key").
    /// </summary>
    public static ServantoSettings Load(string? settingsFile, IReadOnlyDictionary<string, string?> overrides, IDictionary<string, string?>? environment = null)
    {
        string file = settingsFile ?? DefaultSettingsFile();
        if (settingsFile != null && !File.Exists(settingsFile))
        {
            throw new SettingsException($"Die Einstellungsdatei {settingsFile} gibt es nicht.");
        }

        var builder = new ConfigurationBuilder();
        if (File.Exists(file))
        {
            builder.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false);
        }

        if (environment == null)
        {
            builder.AddEnvironmentVariables("SERVANTO_");
        }
        else
        {
            builder.AddInMemoryCollection(environment
                .Where(e => e.Key.StartsWith("SERVANTO_", StringComparison.OrdinalIgnoreCase))
                .Select(e => new KeyValuePair<string, string?>(e.Key["SERVANTO_".Length..].Replace("__", ":"), e.Value)));
        }

        builder.AddInMemoryCollection(overrides.Where(o => o.Value != null));

        IConfigurationRoot config;
        try
        {
            config = builder.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw new SettingsException($"Die Einstellungsdatei {file} ist kein gültiges JSON: {e.Message}");
        }

        var printers = new List<NetworkPrinterSetting>();
        foreach (var p in config.GetSection("NetworkPrinters").GetChildren())
        {
            string? host = p["Host"];
            if (string.IsNullOrWhiteSpace(host))
            {
                throw new SettingsException("Jeder Netzwerkdrucker in den Einstellungen braucht einen Host.");
            }

            int port = int.TryParse(p["Port"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int pp) ? pp : 9100;
            printers.Add(new NetworkPrinterSetting(p["Name"] ?? host, host, port));
        }

        var settings = new ServantoSettings { NetworkPrinters = printers, SettingsFile = Path.GetFullPath(file) };
        foreach (var setting in Names)
        {
            if (config[setting.Name] is { } raw)
            {
                settings = setting.Apply(settings, raw);
            }
        }

        if (settings.Url.Length > 0 && (!Uri.TryCreate(settings.Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
        {
            throw new SettingsException($"Die Backend-Adresse \"{settings.Url}\" ist keine http- oder https-Adresse.");
        }

        if (settings.CertificateFingerprint.Length > 0 && !Servanto.Server.Tls.PinnedCertificate.IsFingerprint(settings.CertificateFingerprint))
        {
            throw new SettingsException("CertificateFingerprint muss der SHA-256-Fingerabdruck sein, den der Server anzeigt (64 Hex-Ziffern, z. B. AB:CD:…).");
        }

        if (settings.GeraetId.Length > 64)
        {
            throw new SettingsException("GeraetId darf höchstens 64 Zeichen lang sein.");
        }

        if (settings.ClaimTakeoverMinutes < 1)
        {
            throw new SettingsException("ClaimTakeoverMinutes muss mindestens 1 sein.");
        }

        if (settings.DisplayAmberMinutes < 1 || settings.DisplayRedMinutes <= settings.DisplayAmberMinutes)
        {
            throw new SettingsException("DisplayAmberMinutes muss mindestens 1 sein und DisplayRedMinutes größer als DisplayAmberMinutes.");
        }

        if (settings.PaperWidthMm is not (58 or 80))
        {
            throw new SettingsException("PaperWidthMm muss 58 oder 80 sein.");
        }

        if (settings.Culture.Length > 0)
        {
            try
            {
                // Only cultures the system knows: an unknown name would quietly format like the invariant culture.
                _ = CultureInfo.GetCultureInfo(settings.Culture, predefinedOnly: true);
            }
            catch (CultureNotFoundException)
            {
                throw new SettingsException($"Die Kultur \"{settings.Culture}\" ist unbekannt.");
            }
        }

        return settings;
    }
}

/// <summary>A setting that cannot be used; the message is shown to the person starting the program.</summary>
public sealed class SettingsException(string message) : Exception(message);
