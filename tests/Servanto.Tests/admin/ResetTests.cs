/*
 * Drives the database reset of the administration view through a windowless device and checks both
 * the toast and prompts it shows and the state of the backend. AdminDevice wires the app, printer
 * and layout to a headless host; tests click through it and wait until no backend task runs before
 * they assert. SeededBackend supplies a real embedded backend with data, which Tables reads
 * directly, past the device. Tests about failures, timing and missing headers use a
 * RecordingBackend instead, whose Respond function decides each answer.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.admin;
using Servanto.core;
using Servanto.layout;
using Servanto.ordering;
using Servanto.printing;
using Servanto.Server;
using Servanto.Server.Data;
using Servanto.Tests.core;
using Servanto.Tests.ordering;
using Servanto.Ui.Headless;
using Servanto.backend;

namespace Servanto.Tests.admin;

/// <summary>A whole device as the layout builds it, without a window.</summary>
public sealed class AdminDevice : IDisposable
{
    private readonly Servanto.Printer.PrinterPlugin _printer;

    /// <summary>
    /// Without a settings file the path becomes an empty string, and without an adminKey the device
    /// starts with no organiser's key, which is what makes the prompt appear against the embedded
    /// backend.
    /// </summary>
    public AdminDevice(string url, string key, string? settingsFile = null, bool embedded = false, string adminKey = "")
        : this(new ServantoSettings
        {
            Url = url,
            Key = key,
            AdminKey = adminKey,
            Culture = "de-DE",
            DataDirectory = Path.GetTempPath(),
            SettingsFile = settingsFile ?? "",
            EmbeddedBackend = embedded,
        })
    {
    }

    /// <summary>
    /// The order matters: the host provides the loop and UI the app needs, the printer needs the
    /// app's log, and the layout needs both. One frame is run and the tasks started so far are
    /// awaited, so a test begins with an idle device.
    /// </summary>
    public AdminDevice(ServantoSettings settings)
    {
        Host = new HeadlessHost(1280, 800);
        App = new ServantoApp(Host.Loop, new PlatformLog(NullLogger.Instance), settings, Host.Ui);
        _printer = PrinterPluginFactory.Create(settings, Host.Loop, App.Log);
        DeviceLayout.Build(App, DevicePrinter.For(App, _printer));
        Host.Frame();
        WaitIdle();
    }

    public HeadlessHost Host { get; }

    public ServantoApp App { get; }

    public UIManager Ui => App.Require<UIManager>();

    public SupabaseManager Supabase => App.Require<SupabaseManager>();

    public Notify Notify => App.Require<Notify>();

    /// <summary>
    /// The text is read only while the toast's screen is visible; otherwise the result is empty, so
    /// a text left over from an earlier toast does not count as shown.
    /// </summary>
    public string Toast => Notify.notifyScreen!.ActiveInHierarchy ? Notify.notifyText!.Value : "";

    /// <summary>
    /// Keeps the host running until the count of backend tasks reaches zero, as continuations need
    /// the loop to go on. Tests that delay an answer must stay below the limit of 15 seconds.
    /// </summary>
    public void WaitIdle(double seconds = 15) => Host.RunUntil(() => Supabase.RunningTasks == 0, TimeSpan.FromSeconds(seconds));

    /// <summary>From the waiter screen through the menu into the administration view, and the reset confirmed there.</summary>
    public void ResetThroughTheMenu()
    {
        Host.Click("KellnerRolle");
        Host.Click("OpenKellnerSettings");
        Host.Click("ShowServerView");
        Host.Click("ButtonDeleteDB");
        Host.Click("DeleteDatabase");
        WaitIdle();
    }

    public bool AsksForTheKey => App.Require<Servanto.admin.OrganiserKeyPrompt>().Panel!.ActiveInHierarchy;

    /// <summary>Types the organiser's key into the prompt and resets with it.</summary>
    public void AnswerWithKey(string adminKey, bool remember = false)
    {
        // The key has to be in the field and the checkbox set before the submit click, which
        // starts the reset that WaitIdle then waits for.
        Host.Type("OrganiserKey", adminKey);
        if (remember)
        {
            Host.Click("OrganiserKeyRemember");
        }

        Host.Click("OrganiserKeySubmit");
        WaitIdle();
    }

    public void Dispose()
    {
        // The printer was created on the host's loop, so it is released before the host.
        _printer.Dispose();
        Host.Dispose();
    }
}

public sealed class ResetTests
{
    /// <summary>
    /// The tables a reset clears. The counter table is among them although it does not stay empty:
    /// new counters are written once the old ones are gone.
    /// </summary>
    private static readonly string[] Emptied = ["aufschreibenNamen", "aufschreibenItem", "counter", "kellner", "bestellungen"];

    /// <summary>
    /// Hands over a running backend that the caller must stop or dispose. The folder gets a unique
    /// name, so tests do not share data, and it is returned so that a test can look for backups or
    /// start a second backend on it.
    /// </summary>
    private static async Task<(EmbeddedBackend Backend, string Folder)> SeededBackend(bool withItems = true)
    {
        string folder = Path.Combine(Path.GetTempPath(), "servanto-reset-" + Guid.NewGuid().ToString("N"));
        var backend = await BackendFixture.StartBlankAsync(folder);
        using var http = new Http(backend.Url);
        if (withItems)
        {
            // Bar occurs on two items and Küche on one, so the list has three items but only two
            // stations. That shows whether the reset makes counters per station or per item.
            http.Post("items", """[{"id":1,"name":"Helles","preis":3.5,"kategorie":"Bier","station":"Bar"},{"id":2,"name":"Pommes","preis":4,"kategorie":"Essen","station":"Küche"},{"id":3,"name":"Radler","preis":3.5,"kategorie":"Bier","station":"Bar"}]""");
        }

        http.Post("bestellungen", """[{"orderID":7,"kellner":"Anna","tisch":"3","itemId":1,"itemName":"Helles","itemPreis":3.5,"itemKategorie":"Bier","itemStation":"Bar","itemAnzahl":2,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-04T19:00:00"}]""");
        http.Post("kellner", """[{"name":"Anna","geld":7.00}]""");
        http.Post("aufschreibenNamen", """[{"name":"MEIER"}]""");
        http.Post("aufschreibenItem", """[{"name":"MEIER","orderId":7,"bezahlt":false}]""");
        // The values 7 and 3 are not zero, so counters reading 0 after a reset must have been made
        // anew or set back.
        http.Post("counter", """[{"counter":"bestellNummer","value":7,"time":"0"},{"counter":"Bar_counter","value":3,"time":"0"}]""");
        http.Post("inventory_pools", """[{"name":"Fass","stock":40,"is_active":true,"station":"Bar"}]""");
        // The mapping names pool 1, so the pool is posted first. It is also posted when the items
        // are left out, and must be accepted then too, as Http throws on a refusal.
        http.Post("inventory_mappings", """[{"pool_id":1,"item_id":1,"amount":1}]""");
        return (backend, folder);
    }

    /// <summary>
    /// Returns each table as the raw JSON text of the answer, keyed by table name. Sorting by id
    /// fixes the row order, so two snapshots can be compared as plain strings.
    /// </summary>
    private static Dictionary<string, string> Tables(string url)
    {
        using var http = new Http(url);
        return Emptied.Concat(["items", "inventory_pools", "inventory_mappings"])
            .ToDictionary(t => t, t => http.Get($"/rest/v1/{t}?order=id.asc"));
    }

    [Fact]
    public async Task The_reset_empties_the_business_creates_the_counters_in_order_keeps_prices_and_quotas_and_can_be_restored()
    {
        // The backend is stopped by hand in the finally block instead of by a using declaration,
        // because the second half of the test needs it stopped while the test goes on with its
        // folder.
        var (backend, folder) = await SeededBackend();
        Dictionary<string, string> before;
        string backupShown;
        try
        {
            before = Tables(backend.Url);
            using (var device = new AdminDevice(backend.Url, BackendFixture.Key))
            {
                device.Host.Click("KellnerRolle");
                device.Host.Click("OpenKellnerSettings");
                device.Host.Click("ShowServerView");
                device.Host.Click("ButtonDeleteDB");
                // The confirmation tells that a backup is made, and cancelling deletes nothing.
                Assert.True(device.Host.Ui.ShowsText("Sicherung"));
                device.Host.Click("CloseAskForDelete");
                device.Host.Tick(2);
                Assert.Equal(before, Tables(backend.Url));

                device.Host.Click("ButtonDeleteDB");
                device.Host.Click("DeleteDatabase");
                device.WaitIdle();
                // The backend keeps the reset for the organiser: the view asks for the key, and
                // the device key alone changed nothing.
                Assert.True(device.AsksForTheKey);
                Assert.True(device.Host.Ui.ShowsText(OrganiserKeyPrompt.Asked));
                Assert.Equal(before, Tables(backend.Url));

                // A wrong key leaves the prompt open with a different text, so the right key can
                // be entered next without starting the reset again.
                device.AnswerWithKey("falsch-falsch-falsch-falsch");
                Assert.True(device.AsksForTheKey);
                Assert.True(device.Host.Ui.ShowsText(OrganiserKeyPrompt.Refused));
                Assert.Equal(before, Tables(backend.Url));

                device.AnswerWithKey(BackendFixture.AdminKey);
                Assert.False(device.AsksForTheKey);
                Assert.Equal("Datenbank gelöscht", device.Toast);
                // The view names the backup the backend took, with the command that brings it back.
                backupShown = device.App.Require<OrganiserKeyPrompt>().BackupText!.Value;
                Assert.True(device.App.Require<OrganiserKeyPrompt>().BackupPanel!.ActiveInHierarchy);
            }

            var after = Tables(backend.Url);
            foreach (var table in new[] { "aufschreibenNamen", "aufschreibenItem", "kellner", "bestellungen" })
            {
                Assert.Equal("[]", after[table]);
            }

            // The rows come sorted by id, so this list also shows the order of creation: the order
            // number first, then two counters for each station. Two stations give 1 + 2 * 2 = 5.
            Assert.True(BackendJson.TryRead<Counter[]>(after["counter"], out var counters));
            Assert.Equal(
                ["bestellNummer", "Bar_counter", "Bar_ist", "Küche_counter", "Küche_ist"],
                counters.Select(c => c.counter));
            Assert.All(counters, c => Assert.Equal(0, c.value));
            foreach (var kept in new[] { "items", "inventory_pools", "inventory_mappings" })
            {
                Assert.Equal(before[kept], after[kept]);
            }

            // While the backend runs on the folder, restore refuses and changes nothing.
            var running = new DatabaseBackups(folder).List().Single();
            // Program.Main runs inside the test process and reports through the console, whose
            // writers are shared by the whole process. The previous writer is therefore put back
            // even if the assertion fails.
            var refusal = new StringWriter();
            var previousError = Console.Error;
            Console.SetError(refusal);
            try
            {
                Assert.Equal(1, Program.Main(["restore", running, "--data", folder]));
            }
            finally
            {
                Console.SetError(previousError);
            }

            Assert.Contains("läuft ein Servanto-Server", refusal.ToString(), StringComparison.Ordinal);
            Assert.Equal(after, Tables(backend.Url));
        }
        finally
        {
            // Runs after a failed assertion as well. It must come before the restore below, which
            // is refused while a server uses the folder.
            await backend.StopAsync();
        }

        // Exactly one backup exists, so neither the cancelled dialog nor the attempts with the
        // device key and the wrong key left one behind.
        var backup = Assert.Single(new DatabaseBackups(folder).List());
        Assert.Contains("servanto restore \"" + backup + "\"", backupShown, StringComparison.Ordinal);
        using (var output = new StringWriter())
        {
            var previous = Console.Out;
            Console.SetOut(output);
            try
            {
                Assert.Equal(0, Program.Main(["restore", backup, "--data", folder]));
            }
            finally
            {
                Console.SetOut(previous);
            }
        }

        // Starts on the same folder again, so the tables come from the restored database. Equality
        // with the first snapshot covers the emptied tables, the old counter values and the kept
        // tables.
        await using var restarted = await BackendFixture.StartBlankAsync(folder);
        Assert.Equal(before, Tables(restarted.Url));
    }

    [Fact]
    public async Task A_price_list_without_stations_yields_only_the_order_number_counter()
    {
        // Without items there is no station to make counters for, so the count falls from 1 + 2 *
        // stations to 1.
        var (backend, _) = await SeededBackend(withItems: false);
        await using (backend)
        {
            // A device that holds the organiser's key in its settings is not asked for it.
            using var device = new AdminDevice(backend.Url, BackendFixture.Key, adminKey: BackendFixture.AdminKey);
            device.ResetThroughTheMenu();
            Assert.False(device.AsksForTheKey);
            Assert.Equal("Datenbank gelöscht", device.Toast);
            Assert.True(BackendJson.TryRead<Counter[]>(Tables(backend.Url)["counter"], out var counters));
            Assert.Equal("bestellNummer", Assert.Single(counters).counter);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_organisers_key_is_kept_in_the_settings_file_only_when_asked(bool remember)
    {
        var (backend, folder) = await SeededBackend();
        await using (backend)
        {
            string settingsFile = Path.Combine(folder, "einstellungen.json");
            // The file already holds a setting, so the test can tell adding the key from
            // overwriting the whole file.
            File.WriteAllText(settingsFile, """{"Culture":"de-DE"}""");
            using var device = new AdminDevice(backend.Url, BackendFixture.Key, settingsFile);
            device.ResetThroughTheMenu();
            Assert.True(device.AsksForTheKey);
            device.AnswerWithKey(BackendFixture.AdminKey, remember);
            Assert.Equal("Datenbank gelöscht", device.Toast);

            string stored = File.ReadAllText(settingsFile);
            Assert.Contains("de-DE", stored, StringComparison.Ordinal);
            // One assertion covers both cases: the key must be in the file if remember is true and
            // must be absent if it is false.
            Assert.Equal(remember, stored.Contains(BackendFixture.AdminKey, StringComparison.Ordinal));
            // A stored key makes the file readable and writable by its owner only. Unix file modes
            // are not available on Windows, so the check is left out there.
            if (remember && !OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(settingsFile));
                // Both dictionaries are empty, so the loaded key can only come from the file.
                Assert.Equal(BackendFixture.AdminKey, ServantoSettings.Load(settingsFile, new Dictionary<string, string?>(), new Dictionary<string, string?>()).AdminKey);
            }

            // Within the session the key stays known: a second reset asks no more.
            device.Host.Click("CloseResetBackupInfo");
            device.Host.Click("ButtonDeleteDB");
            device.Host.Click("DeleteDatabase");
            device.WaitIdle();
            Assert.False(device.AsksForTheKey);
            Assert.Equal("Datenbank gelöscht", device.Toast);
        }
    }

    [Fact]
    public async Task Without_a_backup_header_the_view_says_that_no_automatic_backup_exists()
    {
        await using var backend = await RecordingBackend.StartAsync();
        // Answers every request with success but adds no backup header. The price list has to be
        // valid JSON, as the stations are read from it; writes get only a status and an empty
        // body.
        backend.Respond = r => r.Path == "/rest/v1/items" ? (200, "[]") : (r.Method == "POST" ? 201 : 204, "");
        using var device = new AdminDevice(backend.Url, "k");
        device.ResetThroughTheMenu();
        Assert.Equal("Datenbank gelöscht", device.Toast);
        Assert.False(device.AsksForTheKey);
        Assert.True(device.Host.Ui.ShowsText(OrganiserKeyPrompt.NoBackup));
        // Without an organiser's key nothing but the device key was sent.
        Assert.All(backend.Requests, r => Assert.False(r.Headers.ContainsKey("Authorization")));
    }

    /// <summary>
    /// The third value narrows the failure to requests whose body contains it, and an empty one
    /// fails every request of that method and path. With Bar_ist, the posts for the other counters
    /// succeed and only that one gets a 500.
    /// </summary>
    public static TheoryData<string, string, string, bool> Failures => new()
    {
        // What fails, the toast, and whether counters are made.
        { "DELETE /rest/v1/kellner", "Zurücksetzen fehlgeschlagen – nicht gelöscht: Kellnerkonten", "", true },
        { "DELETE /rest/v1/bestellungen", "Zurücksetzen fehlgeschlagen – nicht gelöscht: Bestellungen", "", true },
        // Counters that were not deleted still stand; making them again would double them.
        { "DELETE /rest/v1/counter", "Zurücksetzen fehlgeschlagen – nicht gelöscht: Zähler", "", false },
        { "POST /rest/v1/counter", "Zurücksetzen fehlgeschlagen – Zähler nicht angelegt: Bar_ist", "Bar_ist", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_step_is_named_in_the_toast_instead_of_a_success(string failing, string toast, string counterBody, bool countersMade)
    {
        await using var backend = await RecordingBackend.StartAsync();
        backend.Respond = r =>
        {
            bool fails = $"{r.Method} {r.Path}" == failing
                && (counterBody.Length == 0 || System.Text.Encoding.UTF8.GetString(r.Body).Contains(counterBody, StringComparison.Ordinal));
            if (fails)
            {
                return (500, """{"message":"disk full"}""");
            }

            return r.Path == "/rest/v1/items"
                ? (200, """[{"id":1,"name":"Helles","preis":3.5,"kategorie":"Bier","station":"Bar"}]""")
                : (r.Method == "POST" ? 201 : 204, "");
        };
        using var device = new AdminDevice(backend.Url, "k");
        device.ResetThroughTheMenu();

        Assert.Equal(toast, device.Toast);
        int posts = backend.Requests.Count(r => r.Method == "POST" && r.Path == "/rest/v1/counter");
        // One station gives three posts: the order number and two for Bar. The recorder counts
        // requests and not successes, so the refused Bar_ist post is included, and a failed
        // deletion of the counters must lead to none.
        Assert.Equal(countersMade ? 3 : 0, posts);
    }

    [Fact]
    public async Task The_counters_are_made_only_after_every_deletion_has_answered()
    {
        await using var backend = await RecordingBackend.StartAsync();
        // Requests can be answered on several threads at once, hence the concurrent dictionary.
        // Both times come from the one stopwatch and can be compared.
        var answered = new ConcurrentDictionary<string, long>();
        var clock = Stopwatch.StartNew();
        backend.Respond = r =>
        {
            if (r.Method == "DELETE" && r.Path == "/rest/v1/counter")
            {
                // A deletion that lands late, after the price list and the one-second wait.
                Thread.Sleep(3000);
                // Noted after the sleep, just before the answer leaves, so it marks the end of the
                // deletion and not its arrival.
                answered["delete"] = clock.ElapsedMilliseconds;
                return (204, "");
            }

            if (r.Method == "POST")
            {
                // TryAdd keeps the time of the earliest post; later ones do not overwrite it.
                answered.TryAdd("first counter", clock.ElapsedMilliseconds);
                return (201, "");
            }

            return r.Path == "/rest/v1/items" ? (200, "[]") : (204, "");
        };
        using var device = new AdminDevice(backend.Url, "k");
        device.ResetThroughTheMenu();

        Assert.Equal("Datenbank gelöscht", device.Toast);
        // Equal times are allowed because the clock is read in whole milliseconds. If either
        // request never arrived, the lookup throws and the test fails too.
        Assert.True(answered["first counter"] >= answered["delete"], $"counter made at {answered["first counter"]} ms, deletion answered at {answered["delete"]} ms");
    }

    [Fact]
    public void The_panels_open_and_close_and_the_station_role_hides_the_view()
    {
        // No backend is started here, as the test only calls the UI manager and looks at which
        // panels are active.
        using var device = new AdminDevice("http://127.0.0.1:9", "k");
        var ui = device.Ui;
        ui.ShowServerView();
        // The argument chooses the panel: 1 opens the confirmation and 0 the notice that deleting
        // is not possible. Each check also makes sure that the other panel stays closed.
        ui.HandleDelete(1);
        Assert.True(ui.AskForDelete!.ActiveInHierarchy);
        Assert.False(ui.CannotDelete!.ActiveSelf);
        ui.CloseAskForDelete();
        ui.HandleDelete(0);
        Assert.True(ui.CannotDelete.ActiveInHierarchy);
        Assert.False(ui.AskForDelete.ActiveSelf);
        device.Host.Click("CloseCannotDelete");
        Assert.False(ui.CannotDelete.ActiveSelf);

        ui.InitKategorie();
        Assert.False(ui.ServerView!.ActiveSelf);
    }

    /// <summary>Requests that must succeed, for seeding and reading the backend.</summary>
    private sealed class Http(string url) : IDisposable
    {
        /// <summary>
        /// Bypasses any system proxy, so that requests go straight to the local backend.
        /// </summary>
        private readonly HttpClient _client = new(new SocketsHttpHandler { UseProxy = false });

        public void Post(string table, string body) => Send(HttpMethod.Post, "/rest/v1/" + table, body);

        public string Get(string path) => Send(HttpMethod.Get, path, null);

        private string Send(HttpMethod method, string path, string? body)
        {
            using var request = new HttpRequestMessage(method, url + path);
            // Uses the organiser's key rather than the device key, so seeding and reading do not
            // depend on what a device may do.
            request.Headers.Add("apikey", BackendFixture.AdminKey);
            if (body != null)
            {
                request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            }

            using var response = _client.Send(request);
            string text = response.Content.ReadAsStringAsync().Result;
            // Throwing with the status and the answer's text stops a test at the failed request,
            // instead of letting it compare an error body or a half-filled database.
            return response.IsSuccessStatusCode ? text : throw new InvalidOperationException($"{method} {path}: {(int)response.StatusCode} {text}");
        }

        public void Dispose() => _client.Dispose();
    }
}
