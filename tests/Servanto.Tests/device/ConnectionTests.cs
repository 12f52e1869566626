/*
 * Drives the connection dialog through a simulated device: typing address and key, testing them,
 * saving them, and reading the status text and the notice that appears when the backend fails.
 * Most tests talk to the backend fixture shared by the class, while those that need a backend to
 * appear late or to refuse a key start their own with FreePort and StartOn and end it with Stop.
 * The usual path is to click OpenVerbindung, call Fill, then either call Test or click
 * SaveVerbindung and wait for the device to go idle. Settings files and backend data live in a
 * temporary folder per test case.
 */
using System.Text.Json;
using Servanto.core;
using Servanto.device;
using Servanto.Tests.admin;
using Servanto.Tests.ordering;

namespace Servanto.Tests.device;

/// <summary>The connection screen against the embedded backend over real HTTP.</summary>
public sealed class ConnectionTests : IClassFixture<BackendFixture>, IDisposable
{
    private readonly BackendFixture _backend;
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-verbindung-").FullName;

    public ConnectionTests(BackendFixture backend)
    {
        _backend = backend;
        // The fixture outlives a single test, so the price list is set again before each one; the
        // saving test relies on this one article being there.
        _backend.SetPriceList((1, "Helles", 3.5, "Bier", "Bar"));
    }

    /// <summary>
    /// The config folder is not created here, so a test that writes the file beforehand has to
    /// create the folder first.
    /// </summary>
    private string SettingsFile => Path.Combine(_dir, "config", "settings.json");

    /// <summary>
    /// Expects the dialog to be open. Both fields are emptied first, so the result does not depend
    /// on what the dialog had loaded into them.
    /// </summary>
    private static void Fill(AdminDevice device, string url, string key)
    {
        var v = device.App.Require<VerbindungUI>();
        v.url!.Text = "";
        v.key!.Text = "";
        device.Host.Type("url", url);
        device.Host.Type("key", key);
    }

    /// <summary>
    /// The status is read once the dialog has no running task, so the text is the outcome of the
    /// check; after 15 seconds without an end the wait gives up.
    /// </summary>
    private static string Test(AdminDevice device)
    {
        var v = device.App.Require<VerbindungUI>();
        device.Host.Click("TestConnection");
        device.Host.RunUntil(() => v.Tasks.Running == 0, TimeSpan.FromSeconds(15));
        return v.status!.Value;
    }

    [Fact]
    public void The_test_tells_connected_wrong_key_and_unreachable_apart()
    {
        // The device starts on a backend that does not answer and joins through the screen.
        using var device = new AdminDevice("http://127.0.0.1:9", "alt", SettingsFile);
        device.Host.Click("OpenVerbindung");

        Fill(device, _backend.Url, BackendFixture.Key);
        Assert.Equal("verbunden", Test(device));
        Fill(device, _backend.Url, "k7mq-x3ta-9hvr-2npe-wz4c");
        Assert.Equal("Schlüssel falsch", Test(device));
        Fill(device, "http://127.0.0.1:9", BackendFixture.Key);
        Assert.Equal("nicht erreichbar", Test(device));

        // Testing saves nothing and leaves the device where it was.
        Assert.False(File.Exists(SettingsFile));
        Assert.Equal("http://127.0.0.1:9", device.Supabase.url);
        // The key is typed into a masked field.
        Assert.DoesNotContain("k", device.App.Require<VerbindungUI>().key!.TextComponent!.Value.Replace("•", ""), StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty address marks the wrong-key case and is not typed as such: static member data
    /// cannot reach the fixture's address, so the test puts it in. Row one thus types a dead
    /// address with the right key, row two the working address with a wrong key.
    /// </summary>
    public static TheoryData<string, string> FailedTests => new()
    {
        { "http://127.0.0.1:9", "nicht erreichbar" },
        { "", "Schlüssel falsch" },
    };

    [Theory]
    [MemberData(nameof(FailedTests))]
    public void A_failed_test_of_typed_values_stays_in_the_dialog_and_leaves_the_working_backend_unblamed(string typedUrl, string outcome)
    {
        using var device = new AdminDevice(_backend.Url, BackendFixture.Key, SettingsFile);
        var notice = device.App.Require<ConnectionNotice>();
        device.Host.Click("OpenVerbindung");

        Fill(device, typedUrl.Length > 0 ? typedUrl : _backend.Url, typedUrl.Length > 0 ? BackendFixture.Key : "k7mq-x3ta-9hvr-2npe-wz4c");
        Assert.Equal(outcome, Test(device));
        // Gives the device a second in which a wrongly raised notice could appear before its
        // absence is checked.
        device.Host.Tick(1);

        Assert.Equal(BackendConnection.Connected, device.Supabase.Connection);
        Assert.False(notice.noticeScreen!.ActiveInHierarchy);
        Assert.True(device.Host.Find("CloseVerbindung") is { ActiveInHierarchy: true });
    }

    [Fact]
    public void The_notice_of_a_backend_that_was_down_goes_by_itself_a_few_seconds_after_it_is_back()
    {
        // Nothing listens on this port yet, so the device starts out against a dead address that a
        // backend can take over later.
        int port = FreePort();
        string url = "http://127.0.0.1:" + port;
        using var device = new AdminDevice(url, BackendFixture.Key, SettingsFile);
        var notice = device.App.Require<ConnectionNotice>();
        device.Host.RunUntil(() => notice.noticeScreen!.ActiveInHierarchy, TimeSpan.FromSeconds(15));
        Assert.Equal($"Backend nicht erreichbar ({url})", notice.noticeText!.Value);

        // Nothing on the role choice sends a request of its own: only the device's check can find the backend back.
        var backend = StartOn(url);
        try
        {
            // Read after the backend is up, so its start-up does not count towards the measured
            // delay.
            double back = device.Host.Time;
            device.Host.RunUntil(() => !notice.noticeScreen!.ActiveInHierarchy, TimeSpan.FromSeconds(20));

            Assert.Equal(BackendConnection.Connected, device.Supabase.Connection);
            // The limit leaves room for two check intervals and one more second, as the backend
            // may come back just after a check has failed.
            Assert.InRange(device.Host.Time - back, 0, 2 * ConnectionNotice.CheckSeconds + 1);
        }
        finally
        {
            // Runs before the device and the folder are disposed, so the backend has let go of its
            // data by the time Dispose deletes it.
            Stop(backend);
        }
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_toast_after_saving_leaves_the_connection_screens_buttons_free(int width, int height)
    {
        using var device = new AdminDevice(_backend.Url, BackendFixture.Key, SettingsFile);
        device.Host.Ui.SetWindowSize(width, height);
        device.Host.Click("OpenVerbindung");
        Fill(device, _backend.Url, BackendFixture.Key);
        device.Host.Click("SaveVerbindung");
        device.Host.Frame();
        // Proves that the toast is showing; without it the overlap check below could pass with
        // nothing on screen.
        Assert.Equal("Verbindung gespeichert", device.Toast);

        var ui = device.Host.Ui;
        var toast = ui.VisibleRect(device.Notify.notifyScreen!);
        foreach (var name in new[] { "CloseVerbindung", "SaveVerbindung", "TestConnection" })
        {
            var overlap = toast.Intersect(ui.VisibleRect(device.Host.Get(name)));
            // Two rectangles collide when they share both width and height, so one thin side is
            // enough to pass. An overlap of 40 by 0.3 counts as touching edges, one of 40 by 2
            // fails.
            Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"the toast covers {name}");
        }
    }

    [Fact]
    public void A_refused_key_is_not_asked_again_by_itself_so_the_right_key_gets_in_at_once()
    {
        // A backend of its own keeps the refused requests away from the fixture that the other
        // tests share.
        string url = "http://127.0.0.1:" + FreePort();
        var backend = StartOn(url);
        try
        {
            using var device = new AdminDevice(url, "k7mq-x3ta-9hvr-2npe-wz4c", SettingsFile);
            var notice = device.App.Require<ConnectionNotice>();
            device.Host.RunUntil(() => notice.noticeScreen!.ActiveInHierarchy, TimeSpan.FromSeconds(15));
            // The exact text matters: a refused key must not be reported as an unreachable
            // backend.
            Assert.Equal("Zugriff verweigert – Schlüssel prüfen", notice.noticeText!.Value);

            // A minute at rest: asking again with the refused key would have the backend turn this
            // device away as a key guesser, the right key included.
            device.Host.Tick(60);
            device.Host.Click("OpenVerbindung");
            Fill(device, url, BackendFixture.Key);
            device.Host.Click("SaveVerbindung");
            // Saving starts requests with the new key; the connection state is meaningful once
            // they have ended.
            device.WaitIdle();
            device.Host.Frame();

            Assert.Equal(BackendConnection.Connected, device.Supabase.Connection);
            Assert.False(notice.noticeScreen!.ActiveInHierarchy);
        }
        finally
        {
            Stop(backend);
        }
    }

    /// <summary>
    /// Started off the device's thread and waited for there: the device's main loop owns this
    /// thread's context, and nothing would run an await's continuation on it.
    /// </summary>
    private Servanto.Server.EmbeddedBackend StartOn(string url) =>
        Task.Run(() => Servanto.Server.EmbeddedBackend.StartAsync(new Servanto.Server.EmbeddedBackendOptions
        {
            Urls = url,
            DataDirectory = Path.Combine(_dir, "backend"),
            Key = BackendFixture.Key,
            LoadDemo = false,
        })).GetAwaiter().GetResult();

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void On_the_connection_screen_the_notice_of_a_backend_that_is_down_leaves_its_buttons_free(int width, int height)
    {
        using var device = new AdminDevice("http://127.0.0.1:9", BackendFixture.Key, SettingsFile);
        device.Host.Ui.SetWindowSize(width, height);
        var notice = device.App.Require<ConnectionNotice>();
        device.Host.Click("OpenVerbindung");
        // Waits with the dialog already open, since the strip's place on this very screen is what
        // is measured.
        device.Host.RunUntil(() => notice.noticeScreen!.ActiveInHierarchy, TimeSpan.FromSeconds(15));
        device.Host.Frame();

        var ui = device.Host.Ui;
        var strip = ui.VisibleRect(notice.noticeScreen!);
        foreach (var name in new[] { "CloseVerbindung", "SaveVerbindung", "TestConnection" })
        {
            var overlap = strip.Intersect(ui.VisibleRect(device.Host.Get(name)));
            // Same half-unit tolerance as for the toast: edges may touch, a real overlap in both
            // directions fails.
            Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"the notice covers {name}");
        }
    }

    /// <summary>
    /// Disposal runs on the thread pool for the same reason as the start: this thread blocks on the
    /// result, so a continuation posted to the device's loop would never run and the wait would not
    /// end.
    /// </summary>
    private static void Stop(Servanto.Server.EmbeddedBackend backend) =>
        Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>
    /// Binding to port 0 lets the system choose a port, which can be read once the listener has
    /// started. The listener is closed on return, so the port is free but not reserved; callers
    /// should use it soon.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void Saving_joins_at_once_writes_a_private_settings_file_and_keeps_its_other_entries()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        // The old address must be replaced, while the paper width, which the test never enters in
        // the dialog, must survive the save.
        File.WriteAllText(SettingsFile, """{ "PaperWidthMm": 80, "Url": "http://alt:8000" }""");
        using var device = new AdminDevice("http://127.0.0.1:9", "alt", SettingsFile);
        device.Host.Click("OpenVerbindung");
        // The slash is typed on purpose: both the address in use and the one read back from the
        // file have to come without it.
        Fill(device, _backend.Url + "/", BackendFixture.Key);
        device.Host.Type("festName", "Sommerfest");
        device.Host.Click("SaveVerbindung");
        // Joining the new backend also loads its price list, so the checks below need those tasks
        // to have ended.
        device.WaitIdle();

        Assert.Equal(_backend.Url, device.Supabase.url);
        Assert.Equal("Gespeichert.", device.App.Require<VerbindungUI>().status!.Value);
        // The price list of the new backend is loaded.
        Assert.Equal("Helles", device.App.Require<Servanto.ordering.ItemManager>().collection.items.Single().name);
        Assert.Equal("Sommerfest", device.App.Require<Servanto.printing.FestInfo>().festName);

        var loaded = ServantoSettings.Load(SettingsFile, new Dictionary<string, string?>(), new Dictionary<string, string?>());
        // Reading the file through the real loader shows that it can be used at the next start; 80
        // comes from the earlier file, the other compared values from the dialog.
        Assert.Equal((_backend.Url, BackendFixture.Key, "de-DE", "Sommerfest", 80), (loaded.Url, loaded.Key, loaded.Culture, loaded.FestName, loaded.PaperWidthMm));
        if (!OperatingSystem.IsWindows())
        {
            // Read and write for the owner and nothing for group or others, as the file holds the
            // key. Unix file modes do not exist on Windows, where the call would throw.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsFile));
        }
    }

    /// <summary>
    /// Every row breaks one value and leaves the other two acceptable: an address without a scheme,
    /// an empty key, an unknown culture. The last column is a piece of the message that has to name
    /// the problem.
    /// </summary>
    public static TheoryData<string, string, string, string> Refused => new()
    {
        { "192.168.1.10:8000", "k", "de-DE", "http://" },
        { "http://192.168.1.10:8000", "", "de-DE", "Ohne Schlüssel" },
        { "http://192.168.1.10:8000", "k", "xx-Nirgendwo", "Kultur" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Values_that_cannot_work_are_refused_and_nothing_is_written(string url, string key, string culture, string message)
    {
        using var device = new AdminDevice("http://127.0.0.1:9", "alt", SettingsFile);
        device.Host.Click("OpenVerbindung");
        var v = device.App.Require<VerbindungUI>();
        v.url!.Text = url;
        v.key!.Text = key;
        v.culture!.Text = culture;
        device.Host.Click("SaveVerbindung");

        // Read right after the click without waiting for tasks, so the refusal has to happen
        // within the click itself.
        Assert.Contains(message, v.status!.Value, StringComparison.Ordinal);
        Assert.False(File.Exists(SettingsFile));
        Assert.Equal("http://127.0.0.1:9", device.Supabase.url);
    }

    [Fact]
    public void The_embedded_backend_is_shown_as_an_empty_address_and_saved_so()
    {
        using var device = new AdminDevice(_backend.Url, BackendFixture.Key, SettingsFile, embedded: true);
        device.Host.Click("OpenVerbindung");
        var v = device.App.Require<VerbindungUI>();
        // Both fields stay empty although the device is using a real address and key, so neither
        // is revealed in the dialog.
        Assert.Equal(("", ""), (v.url!.Text, v.key!.Text));
        // An empty address tests the backend in use.
        Assert.Equal("verbunden", Test(device));
        device.Host.Click("SaveVerbindung");

        using var saved = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        // The file must keep the empty address and not the one currently in use, while the running
        // device stays on its backend.
        Assert.Equal("", saved.RootElement.GetProperty("Url").GetString());
        Assert.Equal(_backend.Url, device.Supabase.url);
    }

    [Fact]
    public void The_station_menu_leads_back_to_the_waiter_and_to_the_connection_screen()
    {
        using var device = new AdminDevice("http://127.0.0.1:9", "k", SettingsFile);
        device.Host.Click("StationRolle");
        device.Host.Click("OpenStationSettings");
        device.Host.Click("OpenVerbindungStation");
        Assert.True(device.App.Require<VerbindungUI>().verbindungScreen!.ActiveInHierarchy);
        device.Host.Click("CloseVerbindung");
        // The menu is opened a second time because the first visit was spent on the way to the
        // connection screen.
        device.Host.Click("OpenStationSettings");
        device.Host.Click("InitKellner");
        Assert.True(device.Ui.KellnerUI!.ActiveInHierarchy);
        Assert.False(device.Ui.KategorieUI!.ActiveInHierarchy);
    }

    [Fact]
    public void Switching_to_another_backend_while_entries_wait_asks_first_and_keeps_them_for_their_own()
    {
        const string gone = "http://127.0.0.1:9";
        using var device = new AdminDevice(new ServantoSettings
        {
            Url = gone, Key = BackendFixture.Key, Culture = "de-DE", DataDirectory = Path.Combine(_dir, "data"), SettingsFile = SettingsFile,
        });
        var outbox = device.Supabase.Outbox;
        // One entry waits for a backend that never answers. If the outbox did not take it, the
        // question below would have nothing to count.
        Assert.NotNull(outbox.Add(Servanto.tabs.TabEntries.NameKind, "deckel-WECHSEL", new Dictionary<string, string> { ["name"] = "WECHSEL" }));
        // Rows left by other tests would make the final emptiness check meaningless, so the shared
        // table is cleared first.
        _backend.Clear("aufschreibenNamen");
        device.Host.Click("OpenVerbindung");
        Fill(device, _backend.Url, BackendFixture.Key);

        // The first press asks and changes nothing.
        device.Host.Click("SaveVerbindung");
        device.Host.Frame();
        // The expected question is built from the count of waiting entries, here 1, and the
        // address they belong to, not the newly typed one.
        Assert.Equal(VerbindungUI.SwitchQuestion(1, gone), device.App.Require<VerbindungUI>().status!.Value);
        Assert.Equal(gone, device.Supabase.url);
        Assert.False(File.Exists(SettingsFile));

        // The second switches; the entry stays, bound to the backend it was made for, and is not sent here.
        device.Host.Click("SaveVerbindung");
        device.WaitIdle();
        Assert.Equal(_backend.Url, device.Supabase.url);
        // Five seconds in which a mistaken delivery to the new backend could happen, before the
        // checks that the entry is still stored and the table still empty.
        device.Host.Tick(5);
        Assert.Equal("WECHSEL", Assert.Single(outbox.Store.Entries)["name"]);
        Assert.Equal(gone, outbox.Store.BoundTo);
        Assert.Empty(_backend.Rows<AufsNamenCollection>("/rest/v1/aufschreibenNamen").namen);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
