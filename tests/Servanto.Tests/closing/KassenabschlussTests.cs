/*
 * Drives the closing screen from end to end and compares what is shown, stored and printed.
 * ClosingDevice bundles a headless host, the app, a recording printer, a backend and a temporary
 * folder, and other closing tests use it too. The test thread also runs the device's loop, so
 * requests are sent from the pool while Host.RunUntil keeps the loop turning. A test starts the
 * device, seeds it, opens the screen, acts, waits with Idle and only then asserts. One test leaves
 * the screen out and puts a Spoiler between ClosingRequests and the backend, to see that a stored
 * closing is recognised although its answer was lost.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.admin;
using Servanto.closing;
using Servanto.core;
using Servanto.layout;
using Servanto.Printer;
using Servanto.printing;
using Servanto.Server;
using Servanto.Tests.ordering;
using Servanto.Tests.printing;
using Servanto.Ui;
using Servanto.Ui.Headless;

namespace Servanto.Tests.closing;

/// <summary>A device with a recording printer, on a backend of its own seeded with an evening's money.</summary>
public sealed class ClosingDevice : IDisposable
{
    /// <summary>
    /// Clear its Calls before an action, so that Texts holds only what that action printed.
    /// </summary>
    public RecordingPrinter Printer { get; } = new();

    /// <summary>
    /// Takes a backend that is already running, since a constructor cannot await its start;
    /// StartAsync is the way in. The layout is built and a frame run before the printer reports
    /// itself connected, and a second frame lets the device take that in.
    /// </summary>
    private ClosingDevice(EmbeddedBackend backend, string folder, int width, int height)
    {
        Backend = backend;
        Folder = folder;
        Host = new HeadlessHost(width, height);
        // The culture settles the expected texts, with a comma as in 35,10 €. GeraetId is the
        // device name that a closing stored from here carries.
        App = new ServantoApp(Host.Loop, new PlatformLog(NullLogger.Instance), new ServantoSettings
        {
            Url = backend.Url,
            Key = BackendFixture.Key,
            Culture = "de-DE",
            DataDirectory = folder,
            GeraetId = "kasse-1",
        }, Host.Ui);
        DeviceLayout.Build(App, DevicePrinter.For(App, Printer));
        Host.Frame();
        Printer.ReportConnected("Kasse");
        Host.Frame();
    }

    public EmbeddedBackend Backend { get; }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public ServantoApp App { get; }

    public KassenabschlussUI Screen => App.Require<KassenabschlussUI>();

    public string Message => Screen.Message!.Value;

    /// <summary>
    /// The random folder name keeps devices of different tests apart. The backend is awaited before
    /// the host is created, because from then on the test thread has to run the loop.
    /// </summary>
    public static async Task<ClosingDevice> StartAsync(int width = 1280, int height = 800)
    {
        string folder = Path.Combine(Path.GetTempPath(), "servanto-closing-" + Guid.NewGuid().ToString("N"));
        var backend = await BackendFixture.StartBlankAsync(folder);
        return new ClosingDevice(backend, folder, width, height);
    }

    /// <summary>Five waiters' paid orders, one of them with a voucher, a settled tab of the desk "tablet-a", and an open tab.</summary>
    public async Task SeedEveningAsync()
    {
        // Anna has 4 x 3.50 + 3 x 2.20 + 14.50 = 35.10 in two orders, with 2 voucher pieces beside
        // it; Ben has 9.99, Carla 12, Dora 14, Emil 13.20. Orders 7 and 8 name Anna as waiter too,
        // but they belong to tabs and are not part of her money.
        await PostAsync("bestellungen", "[" + string.Join(",",
            Line(1, "Anna", 3.50m, 4), Line(1, "Anna", 2.20m, 3), Line(1, "Anna", 3.50m, 2, voucher: true), Line(2, "Anna", 14.50m, 1),
            Line(3, "Ben", 9.99m, 1), Line(4, "Carla", 4m, 3), Line(5, "Dora", 2.80m, 5), Line(6, "Emil", 6.60m, 2),
            Line(7, "Anna", 4.80m, 1, tisch: "9 (Aufg: BEN)"), Line(8, "Anna", 3m, 1, tisch: "9 (Aufg: LISA)")) + "]");
        // BEN is a tab's name here, not the waiter. His tab is paid at tablet-a, which makes that
        // desk a collector with 4.80; LISA's has no payment and stays open with 3.00.
        await PostAsync("aufschreibenItem", """[{"name":"BEN","orderId":7,"bezahlt":true,"geraet":"tablet-a","summe":4.80},{"name":"LISA","orderId":8}]""");
    }

    /// <summary>
    /// The invariant culture writes 3.50 with a point, since a comma would break the JSON. The
    /// texts go in unescaped, so they may hold no quotes or backslashes. Lines that share an order
    /// number form one order.
    /// </summary>
    public static string Line(int order, string kellner, decimal price, int quantity, bool voucher = false, string tisch = "5") =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{"orderID":{{order}},"kellner":"{{kellner}}","tisch":"{{tisch}}","itemName":"X","itemPreis":{{price}},"itemAnzahl":{{quantity}},"itemGutschein":{{(voucher ? "true" : "false")}},"itemStation":"Bar"}""");

    /// <summary>
    /// A request of the organiser's, sent beside the device: the test thread runs the device's loop
    /// (its continuations come back to it), so the loop is run until the answer is in, and the
    /// task handed back is complete.
    /// </summary>
    public Task<string> SendAsync(HttpMethod method, string path, string? body = null)
    {
        // On the pool there is no loop to come back to, so the request can finish on its own.
        var call = Task.Run(() => SendOnPoolAsync(method, path, body));
        Host.RunUntil(() => call.IsCompleted, TimeSpan.FromSeconds(30));
        return call;
    }

    private async Task<string> SendOnPoolAsync(HttpMethod method, string path, string? body)
    {
        // Goes straight to the backend, past any system proxy, with a client separate from the
        // device's.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        using var request = new HttpRequestMessage(method, Backend.Url + path);
        // The organiser's key lets the test post and close directly, although the device itself
        // was started with another key.
        request.Headers.Add("apikey", BackendFixture.AdminKey);
        if (body != null)
        {
            request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        }
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // A refusal throws with its status and body, so a failed seed shows at its own request and
        // not as wrong figures later.
        return response.IsSuccessStatusCode ? text : throw new InvalidOperationException($"{method} {path}: {(int)response.StatusCode} {text}");
    }

    public Task PostAsync(string table, string body) => SendAsync(HttpMethod.Post, "/rest/v1/" + table, body);

    public async Task<JsonElement> ClosingsAsync()
    {
        using var document = JsonDocument.Parse(await SendAsync(HttpMethod.Get, "/rest/v1/kassenabschluss?order=id.asc"));
        // The element reads from the document's memory, which is released when the method ends, so
        // the caller gets a clone.
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Waits until the screen's own tasks and the backend manager's are both at zero, as one can be
    /// idle while the other still works. Call it after an action and before reading the screen, the
    /// printer or the tables.
    /// </summary>
    public void Idle() => Host.RunUntil(() => Screen.Tasks.Running == 0 && App.Require<Servanto.backend.SupabaseManager>().RunningTasks == 0, TimeSpan.FromSeconds(15));

    /// <summary>From the role choice through the waiter's menu into the administration view and its closing screen.</summary>
    public void OpenThroughTheMenu()
    {
        Host.Click("KellnerRolle");
        Host.Click("OpenKellnerSettings");
        Host.Click("ShowServerView");
        Host.Click("OpenKassenabschluss");
        Idle();
    }

    /// <summary>
    /// The parts of a row (Name, Zahlen, Gezaehlt, Differenz, Abschliessen) are found below it by
    /// node name, so renaming one in the layout breaks these tests.
    /// </summary>
    public Node Row(string name) => Host.Get("Kasse_" + name);

    public string Difference(string name) => Row(name).Find("Differenz")!.GetComponent<Text>()!.Value;

    /// <summary>The automation's "Abschliessen NAME BETRAG", run on the device's loop until it is done.</summary>
    public void Close(string name, string counted)
    {
        // The task covers the closing itself; Idle then lets the remaining work end, so the caller
        // can read the list of collectors at once.
        var done = Screen.Abschliessen(name, counted);
        Host.RunUntil(() => done.IsCompleted, TimeSpan.FromSeconds(15));
        Idle();
    }

    /// <summary>
    /// Needs the key prompt to be open. Submitting resumes the action that asked for the key, so on
    /// return the closing or the reset has been carried out without a second click.
    /// </summary>
    public void AnswerWithKey()
    {
        Host.Type("OrganiserKey", BackendFixture.AdminKey);
        Host.Click("OrganiserKeySubmit");
        Idle();
    }

    /// <summary>
    /// Disposed at once, without an await: the test thread runs the device's loop, so a test
    /// method that awaited here would be resumed on a loop nobody runs any more.
    /// </summary>
    public void Dispose()
    {
        // The host goes first so that the device stops before its backend does, and the folder
        // last, when the backend no longer needs it.
        Host.Dispose();
        Task.Run(() => Backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        // A file still held open leaves the temporary folder behind and does not fail the test.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The tests that need a device start their own, each with its own backend, so a closing or a key
/// set in one cannot reach another.
/// </summary>
public sealed class KassenabschlussTests
{
    [Fact]
    public async Task The_screen_shows_every_collector_with_their_money_and_a_closing_is_stored_with_the_key_and_printed()
    {
        using var device = await ClosingDevice.StartAsync();
        await device.SeedEveningAsync();

        device.OpenThroughTheMenu();

        // Orders counts order numbers, not lines: Anna's four lines make orders 1 and 2. Vouchers
        // counts pieces, hence 2. The open tab makes nobody a collector.
        Assert.Equal(
            [("Anna", "kellner", 35.10m, 2, 2), ("Ben", "kellner", 9.99m, 1, 0), ("Carla", "kellner", 12m, 1, 0), ("Dora", "kellner", 14m, 1, 0),
             ("Emil", "kellner", 13.20m, 1, 0), ("tablet-a", "deckel", 4.80m, 1, 0)],
            device.Screen.Collectors.Select(c => (c.Name, c.Art, c.Booked, c.Orders, c.Vouchers)));
        Assert.Contains("Gebucht 35,10 €", device.Row("Anna").Find("Zahlen")!.GetComponent<Text>()!.Value);
        Assert.Equal("Deckel: tablet-a", device.Row("tablet-a").Find("Name")!.GetComponent<Text>()!.Value);

        // The difference follows the typing: red with the amount, green when it matches.
        var field = device.Row("Anna").Find("Gezaehlt")!;
        // 30.10 - 35.10 = -5.00. The frame after the typing lets the label catch up before it is
        // read.
        device.Host.Type(field, "30,10");
        device.Host.Frame();
        Assert.Equal("Fehlbetrag -5,00 €", device.Difference("Anna"));
        Assert.Equal(Theme.Stop, device.Row("Anna").Find("Differenz")!.GetComponent<Text>()!.Color);

        // The device holds no organiser's key: the closing asks for it and stores nothing.
        device.Host.Click(device.Row("Anna").Find("Abschliessen")!);
        device.Idle();
        Assert.True(device.App.Require<OrganiserKeyPrompt>().Panel!.ActiveInHierarchy);
        Assert.Equal(0, (await device.ClosingsAsync()).GetArrayLength());

        device.Printer.Calls.Clear();
        device.AnswerWithKey();

        // Answering the prompt was enough to finish the closing. The stored difference is counted
        // minus booked, so a shortage is negative.
        var stored = Assert.Single((await device.ClosingsAsync()).EnumerateArray());
        Assert.Equal(("Anna", 35.10m, 30.10m, -5.00m, "kasse-1"), (stored.GetProperty("name").GetString(), stored.GetProperty("gebucht").GetDecimal(),
            stored.GetProperty("gezaehlt").GetDecimal(), stored.GetProperty("differenz").GetDecimal(), stored.GetProperty("geraet").GetString()));
        Assert.Contains("KASSENABSCHLUSS", device.Printer.Texts);
        Assert.Contains("KELLNER: ANNA", device.Printer.Texts);
        // A label and its amount are recorded as separate texts, so the amount is the one after
        // Differenz.
        Assert.Equal("-5,00 EUR", device.Printer.Texts[device.Printer.Texts.IndexOf("Differenz") + 1]);
        Assert.Single(device.Printer.Calls, c => c == "receipt end");
        Assert.Equal("Abschluss Anna gespeichert und gedruckt.", device.Message);
        Assert.DoesNotContain(device.Screen.Collectors, c => c.Name == "Anna");
        Assert.Equal(5, device.Screen.Collectors.Count);

        // Equal typed: green.
        device.Host.Type(device.Row("Ben").Find("Gezaehlt")!, "9.99");
        device.Host.Frame();
        // Typed with a point, 9.99 is read as the same amount as 9,99.
        Assert.Equal("Stimmt: 0,00 €", device.Difference("Ben"));
        Assert.Equal(Theme.Go, device.Row("Ben").Find("Differenz")!.GetComponent<Text>()!.Color);
    }

    [Fact]
    public async Task A_receipt_that_does_not_come_out_leaves_the_closing_standing_and_is_printed_again_on_request()
    {
        using var device = await ClosingDevice.StartAsync();
        await device.SeedEveningAsync();
        // With the key already set no prompt comes up, so the missing paper is the only thing in
        // the way.
        device.App.Require<Servanto.backend.SupabaseManager>().OrganiserKey = BackendFixture.AdminKey;
        device.OpenThroughTheMenu();
        device.Printer.Outcome = ReceiptOutcome.PaperOut;

        device.Close("tablet-a", "4,80");

        // Storing comes before printing and a failed receipt takes nothing back: the row stays,
        // the collector leaves the list and the screen offers the reprint.
        Assert.Equal(1, (await device.ClosingsAsync()).GetArrayLength());
        Assert.Contains("gespeichert, aber der Beleg wurde nicht gedruckt", device.Message);
        Assert.True(device.Host.Get("Nachdrucken").ActiveInHierarchy);
        Assert.DoesNotContain(device.Screen.Collectors, c => c.Name == "tablet-a");

        device.Printer.Outcome = ReceiptOutcome.Printed;
        device.Printer.Calls.Clear();
        // The reprint repeats the receipt only; the table still holds a single closing afterwards.
        device.Host.Click("Nachdrucken");
        device.Idle();

        Assert.Contains("DECKEL: TABLET-A", device.Printer.Texts);
        Assert.False(device.Screen.Reprint!.ActiveInHierarchy);
        Assert.Equal("Abschluss tablet-a gespeichert und gedruckt.", device.Message);
        Assert.Equal(1, (await device.ClosingsAsync()).GetArrayLength());
    }

    [Fact]
    public async Task A_collector_closed_elsewhere_meanwhile_is_told_and_the_day_closing_waits_for_every_collector()
    {
        using var device = await ClosingDevice.StartAsync();
        await device.SeedEveningAsync();
        device.App.Require<Servanto.backend.SupabaseManager>().OrganiserKey = BackendFixture.AdminKey;
        device.OpenThroughTheMenu();

        // Another device closes Ben after this screen read him.
        await device.SendAsync(HttpMethod.Post, "/rest/v1/rpc/close_collector",
            """{"p_name":"Ben","p_art":"kellner","p_gebucht":9.99,"p_gezaehlt":9.99,"p_geraet":"kasse-2"}""");
        // Ben is still on this screen's list, but he cannot be closed twice. The attempt is
        // reported and he drops off the list; the one stored row is the other device's.
        device.Close("Ben", "9,99");
        Assert.Contains("Abschluss Ben nicht gespeichert: ein anderes Gerät hat gerade abgeschlossen", device.Message);
        Assert.DoesNotContain(device.Screen.Collectors, c => c.Name == "Ben");
        Assert.Equal(1, (await device.ClosingsAsync()).GetArrayLength());

        Assert.False(device.Screen.DayButton!.Interactable);
        // The button is locked, so the method is called directly to see that it refuses by itself
        // and names who is still open.
        device.Screen.Tagesabschluss();
        device.Idle();
        Assert.StartsWith("Tagesabschluss erst, wenn alle Kassen abgeschlossen sind. Offen: Anna, Carla, Dora, Emil, tablet-a", device.Message);

        // Emil hands in 8.20 against 13.20 booked and the others match, so the whole day has to
        // end 5.00 short.
        foreach (var (name, counted) in new[] { ("Anna", "35,10"), ("Carla", "12"), ("Dora", "14"), ("Emil", "8,20"), ("tablet-a", "4,80") })
        {
            device.Close(name, counted);
        }
        Assert.Empty(device.Screen.Collectors);
        Assert.True(device.Screen.DayButton.Interactable);

        device.Printer.Calls.Clear();
        device.Host.Click("Tagesabschluss");
        device.Idle();

        Assert.Equal("Tagesabschluss gespeichert und gedruckt.", device.Message);
        Assert.Contains("TAGESABSCHLUSS", device.Printer.Texts);
        // Six are the five closed here and Ben's from the other device. The space before the 6
        // keeps a 16 from passing.
        Assert.Contains(device.Printer.Texts, t => t.StartsWith("Abschluesse", StringComparison.Ordinal) && t.EndsWith(" 6", StringComparison.Ordinal));
        Assert.Contains(device.Printer.Texts, t => t.StartsWith("Deckel offen", StringComparison.Ordinal) && t.EndsWith("3,00 EUR", StringComparison.Ordinal));
        Assert.Contains(device.Printer.Texts, t => t.StartsWith("Deckel bezahlt", StringComparison.Ordinal) && t.EndsWith(" 4,80 EUR", StringComparison.Ordinal));
        // 89,09 is the booked money of the six collectors together; the open tab's 3,00 is
        // reported apart and not included.
        Assert.Equal("  Bar                  89,09 EUR", device.Printer.Texts[device.Printer.Texts.IndexOf("Umsatz je Station") + 1]);
        Assert.Equal("-5,00 EUR", device.Printer.Texts[device.Printer.Texts.LastIndexOf("Differenz") + 1]);
        // The list is as empty as it was before the day was closed, yet the button is locked: an
        // empty list alone does not unlock it.
        Assert.False(device.Screen.DayButton.Interactable);
    }

    /// <summary>Between the closing requests and the backend: spoils the answers the test names, after the backend acted.</summary>
    private sealed class Spoiler(Func<HttpRequestMessage, string?> spoil) : DelegatingHandler(new SocketsHttpHandler { UseProxy = false })
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            // A null from the function falls to the default case and lets the true answer through.
            switch (spoil(request))
            {
                // Keeps the status but cuts the JSON off inside a property name, so the caller is
                // told of success and cannot read the row.
                case "garbled":
                    await response.Content.LoadIntoBufferAsync(cancellationToken);
                    return new HttpResponseMessage(response.StatusCode) { Content = new StringContent("[{\"id\": 3, \"ze", System.Text.Encoding.UTF8, "application/json") };
                // Looks like a failing gateway, from which the caller cannot tell whether the
                // closing was stored.
                case "502":
                    await response.Content.LoadIntoBufferAsync(cancellationToken);
                    return new HttpResponseMessage(System.Net.HttpStatusCode.BadGateway) { Content = new StringContent("<html>502</html>") };
                default:
                    return response;
            }
        }
    }

    /// <summary>
    /// The wording steers the test, which checks whether the text starts with 502.
    /// </summary>
    public static TheoryData<string> SpoiledClosings => new() { "answer garbled", "502, then the look-up garbled" };

    [Theory]
    [MemberData(nameof(SpoiledClosings))]
    public async Task A_closing_that_was_stored_though_its_answer_was_spoiled_is_told_as_stored(string spoiled)
    {
        using var device = await ClosingDevice.StartAsync();
        await device.SeedEveningAsync();
        // The counters limit the spoiling to the first close and the first look-up; later requests
        // get true answers, so a second attempt can succeed. They are raised with Interlocked
        // because the handler may run on pool threads.
        int closes = 0, lookUps = 0;
        var spoiler = new Spoiler(r =>
        {
            string path = r.RequestUri!.PathAndQuery;
            if (path.EndsWith("/rpc/close_collector", StringComparison.Ordinal) && Interlocked.Increment(ref closes) == 1)
            {
                return spoiled.StartsWith("502", StringComparison.Ordinal) ? "502" : "garbled";
            }

            // The look-up is the reading of kassenabschluss filtered by name, and it is spoiled in
            // the 502 case only.
            return path.StartsWith("/rest/v1/kassenabschluss?name=", StringComparison.Ordinal) && spoiled.StartsWith("502", StringComparison.Ordinal)
                && Interlocked.Increment(ref lookUps) == 1 ? "garbled" : null;
        });
        // A second client on the device's backend, with the spoiler in its path and the key set,
        // so that closing needs no prompt.
        var client = new BackendClient(() => new BackendAddress(device.Backend.Url, BackendFixture.Key), () => device.App, new HttpClient(spoiler))
        {
            OrganiserKey = BackendFixture.AdminKey,
        };
        var requests = new ClosingRequests(device.App, client);
        // CloseCollector takes a collector as read from the backend, so the reading has to come
        // first.
        var read = requests.Read(CancellationToken.None);
        device.Host.RunUntil(() => read.IsCompleted, TimeSpan.FromSeconds(15));
        // Both tasks are complete once the loop has run them: awaiting them goes on at once.
        var ben = (await read).Collectors.Single(c => c.Name == "Ben");

        var close = requests.CloseCollector(ben, 9.99m, 0, CancellationToken.None);
        device.Host.RunUntil(() => close.IsCompleted, TimeSpan.FromSeconds(30));

        var (outcome, stored, _) = await close;
        Assert.Equal(ClosingOutcome.Stored, outcome);
        Assert.Equal(("Ben", 9.99m, 9.99m), (stored!.name, stored.gebucht, stored.gezaehlt));
        // Exactly one row, with the id that was handed back: the recovery found the stored closing
        // and added no second one.
        var closings = await device.ClosingsAsync();
        Assert.Equal(stored.id, Assert.Single(closings.EnumerateArray()).GetProperty("id").GetInt32());
    }

    /// <summary>
    /// The typed text is read in German culture, the booked amount with a point. Counted minus
    /// booked gives the wording, as in 36 - 35.10 = +0,90. An empty field shows nothing and does
    /// not count as a match; a second separator, a minus sign or a third decimal is invalid.
    /// </summary>
    [Theory]
    [InlineData("35,10", "35.10", "Stimmt: 0,00 €", true)]
    [InlineData("35.1", "35.10", "Stimmt: 0,00 €", true)]
    [InlineData("30,10", "35.10", "Fehlbetrag -5,00 €", false)]
    [InlineData("36", "35.10", "Überschuss +0,90 €", false)]
    [InlineData("", "35.10", "", false)]
    [InlineData("1,2,3", "35.10", "Betrag ungültig", false)]
    [InlineData("-5", "35.10", "Betrag ungültig", false)]
    [InlineData("3,555", "35.10", "Betrag ungültig", false)]
    public void The_difference_is_told_in_words_and_colour_as_typed(string typed, string booked, string shown, bool matches)
    {
        var culture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal((shown, matches), KassenabschlussUI.DifferenceText(decimal.Parse(booked, CultureInfo.InvariantCulture), typed, culture));
    }
}
