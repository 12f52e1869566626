using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.layout;
using Servanto.ordering;
using Servanto.Server;
using Servanto.station;
using Servanto.Ui;
using Servanto.Ui.Headless;
using Servanto.backend;

namespace Servanto.Tests.ordering;

/// <summary>
/// A waiter terminal without a window: the order screen as the layout builds it, its controllers,
/// and a headless host to tap, type and advance frames.
/// </summary>
public sealed class WaiterTerminal : IDisposable
{
    /// <param name="dataFolder">The device's data folder, where its outbox lives; a fresh one of its own by default, removed with the terminal.</param>
    public WaiterTerminal(string url, string key, HttpClient? http = null, string culture = "de-DE", System.Numerics.Vector2? reference = null,
        string? dataFolder = null, string deviceId = "")
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "servanto-waiter-" + Guid.NewGuid().ToString("N"));
        _ownsFolder = dataFolder == null;
        Host = new HeadlessHost(1280, 800);
        Host.Ui.ReferenceResolution = reference ?? WaiterScreenLayout.ReferenceResolution;
        Log = new PlatformLog(NullLogger.Instance);
        App = new ServantoApp(Host.Loop, Log, new ServantoSettings { Url = url, Key = key, Culture = culture, DataDirectory = DataFolder, GeraetId = deviceId });
        Notify = App.Add(new Notify());
        Items = App.Add(new ItemManager());
        Kellner = App.Add(new KellnerManager());
        Items.StationenLoaded += s => StationLists.Add(s.ToList());
        Ui = WaiterScreenLayout.Build(App, Host.Canvas);
        // Every device has its station side, without a station chosen while it takes orders.
        App.Add(new KategorieManager());
        Supabase = App.Add(new SupabaseManager(http));
    }

    public HeadlessHost Host { get; }

    public PlatformLog Log { get; }

    public ServantoApp App { get; }

    /// <summary>The toast, without a panel until a test builds one (<see cref="OrderFlow.Terminal(BackendFixture, HttpClient?, string)"/>).</summary>
    public Notify Notify { get; }

    public ItemManager Items { get; }

    public KellnerManager Kellner { get; }

    public UIManager Ui { get; }

    public SupabaseManager Supabase { get; }

    /// <summary>Every station list handed to the station chooser, in order.</summary>
    public List<List<string>> StationLists { get; } = new();

    /// <summary>Starts the device, waits for its start-up load and shows the waiter screen.</summary>
    public WaiterTerminal Started()
    {
        Host.Frame();
        WaitIdle();
        Ui.InitKellner();
        Host.Frame();
        return this;
    }

    public void WaitIdle() => Host.RunUntil(() => Supabase.RunningTasks == 0, TimeSpan.FromSeconds(10));

    /// <summary>Reloads through the control of the settings panel, as the waiter does.</summary>
    public void ReloadByHand()
    {
        Host.Click("OpenKellnerSettings");
        Host.Click("LoadItems");
        WaitIdle();
        Host.Click("CloseKellnerSettings");
    }

    public List<string> CategoryLabels() =>
        Ui.ContentScrollView!.Children.Select(c => c.GetComponentInChildren<Text>(includeInactive: true)!.Value).ToList();

    public Node Panel(string kategorie) => Ui.allKategorien.Single(p => p.Name == kategorie + "_Field");

    /// <summary>The article buttons of a category panel, by their labels.</summary>
    public List<string> ButtonLabels(Node container) =>
        container.Children.Select(c => c.GetComponentInChildren<Text>(includeInactive: true)!.Value).ToList();

    public static Node ButtonsOf(Node panel) => panel.GetChild(0).GetChild(0);

    public List<BestellungUI> Lines() => Ui.OrderLines();

    private readonly bool _ownsFolder;

    public string DataFolder { get; }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder && Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}

/// <summary>The embedded backend on a free port with a data folder of its own, and a client to set its price list.</summary>
public class BackendFixture : IAsyncLifetime
{
    public const string Key = "test-anon-key-0123456789";

    /// <summary>The organiser's key, with which the fixture sets up what the device under test then finds.</summary>
    public const string AdminKey = "test-organiser-key-0123456789";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "servanto-test-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false });

    public EmbeddedBackend Backend { get; private set; } = null!;

    public string Url => Backend.Url;

    public async Task InitializeAsync()
    {
        // Every test of a class sets the price list afresh, each time a delete of the whole list.
        Backend = await StartBlankAsync(_folder, backupsPerMinute: 1000);
    }

    /// <summary>An embedded backend on a free port with no demo data, in <paramref name="folder"/>, taking the fixture's two keys.</summary>
    public static Task<EmbeddedBackend> StartBlankAsync(string folder, int backupsPerMinute = Servanto.Server.Data.DatabaseBackups.ForcedLimit) =>
        EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            Key = Key,
            AdminKey = AdminKey,
            LoadDemo = false,
            BackupsPerMinute = backupsPerMinute,
        });

    /// <summary>Replaces the backend's price list. Each row: id, name, price, category, station.</summary>
    public void SetPriceList(params (int Id, string Name, double Preis, string Kategorie, string Station)[] rows)
    {
        Send(HttpMethod.Delete, "/rest/v1/items?id=gt.0", null);
        if (rows.Length == 0)
        {
            return;
        }

        var body = new JsonBody().BeginArray();
        foreach (var r in rows)
        {
            body.BeginObject().Integer("id", r.Id).Text("name", r.Name).Money("preis", (float)r.Preis)
                .Text("kategorie", r.Kategorie).Text("station", r.Station).EndObject();
        }

        Send(HttpMethod.Post, "/rest/v1/items", body.EndArray().ToString());
    }

    /// <summary>Rows of a table as the backend holds them, read through the records' array rule.</summary>
    public TCollection Rows<TCollection>(string pathAndQuery) where TCollection : class
    {
        string body = Body(pathAndQuery);
        return BackendJson.TryReadArray<TCollection>(body, out var rows)
            ? rows
            : throw new InvalidOperationException($"GET {pathAndQuery} answered {body}");
    }

    /// <summary>The body of a GET that must succeed.</summary>
    public string Body(string pathAndQuery)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url + pathAndQuery);
        request.Headers.Add("apikey", Key);
        using var response = _http.Send(request);
        string body = response.Content.ReadAsStringAsync().Result;
        return (int)response.StatusCode < 400 ? body : throw new InvalidOperationException($"GET {pathAndQuery} failed: {(int)response.StatusCode} {body}");
    }

    /// <summary>The stored lines of one waiter's orders.</summary>
    public Bill[] Bills(string kellner) =>
        Rows<BillCollection>("/rest/v1/bestellungen?kellner=eq." + Uri.EscapeDataString(kellner) + "&order=id.asc").bills;

    /// <summary>The waiter's row, or null when none exists.</summary>
    public kellner? Waiter(string name) =>
        Rows<KellnerCollection>("/rest/v1/kellner?name=eq." + Uri.EscapeDataString(name)).kellner.SingleOrDefault();

    public void Insert(string table, string body) => Send(HttpMethod.Post, "/rest/v1/" + table, body);

    public void Clear(string table) => Send(HttpMethod.Delete, "/rest/v1/" + table + "?id=gt.0", null);

    /// <summary>Sends a request that must succeed and answers its body.</summary>
    public string Send(HttpMethod method, string path, string? body, bool representation = false)
    {
        using var request = new HttpRequestMessage(method, Url + path);
        request.Headers.Add("apikey", AdminKey);
        if (representation)
        {
            request.Headers.Add("Prefer", "return=representation");
        }

        if (body != null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        using var response = _http.Send(request);
        string text = response.Content.ReadAsStringAsync().Result;
        if ((int)response.StatusCode >= 400)
        {
            throw new InvalidOperationException($"{method} {path} failed: {(int)response.StatusCode} {text}");
        }

        return text;
    }

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        _http.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
