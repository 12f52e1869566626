/*
 * Runs the built program end to end. Each test writes a step script into its temporary folder, has
 * RunProgram play it in a window under Xvfb, and then judges the run from outside: by exit code,
 * screenshots, receipt images or backend rows. Tests with a backend start it first, hand its
 * address and key to the program as arguments, and read the tables with an HTTP client of their
 * own. Runs within one test share the folder and the backend, so the waiter run has to end before
 * the station run that works on its order.
 */
using System.Text.Json;
using Servanto.Server;
using Servanto.TestSupport;
using Servanto.Tests.core;

namespace Servanto.Tests.shell;

/// <summary>The real program in a real window under Xvfb, driven by its automation driver.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test has a folder of its own. Scripts,
    /// pictures, the program's data and its HOME all live below it, and Dispose removes the lot.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-smoke-").FullName;

    /// <summary>
    /// Compares two screenshots of the same strip, one before and one after the toast, because a
    /// dark strip in a single picture could be part of the normal screen. The text holds an umlaut,
    /// a dash and a euro sign, so the call also carries characters beyond ASCII through the script
    /// file.
    /// </summary>
    [XvfbFact]
    public void Toast_is_drawn_in_the_real_window()
    {
        string before = Path.Combine(_dir, "before.png"), with = Path.Combine(_dir, "with.png");
        string script = Path.Combine(_dir, "steps.txt");
        // The pause after "Preisliste geladen" comes before the first picture because that picture
        // must show the toast strip empty. The second picture is taken only once the toast's text
        // has been found, so it cannot be too early.
        File.WriteAllText(script, $"""
            expect-text "Servanto"
            expect-text "Preisliste geladen"
            wait 2.5
            screenshot {before}
            call Notify.Show "Rauchtest läuft – 3,50 €" 5
            expect-text "Rauchtest läuft – 3,50 €"
            screenshot {with}
            quit
            """);

        // RunProgram returns after the program has ended, so both pictures are finished files when
        // they are read below.
        var result = RunProgram(script);

        // The run's own description serves as the failure message, which is the only clue to the
        // step that failed.
        Assert.True(result.ExitCode == 0, result.ToString());
        var a = PngImage.Read(before);
        var b = PngImage.Read(with);
        // The size is pinned because the pixel regions in these tests are absolute coordinates. At
        // another window size they would cover other parts of the screen.
        Assert.Equal((1280, 800), (a.Width, a.Height));

        // Not blank: the first screen has its background and plenty of dark text pixels.
        Assert.True(CountDark(a, 0, 0, a.Width, a.Height) > 2000, "the first screen looks blank");

        // The toast panel sits low in the middle. Without it that strip is background; with it,
        // it is dark with light text pixels that can only come from drawn glyphs.
        var (x, y, w, h) = (300, 600, 680, 60);
        // The strip has 680 × 60 = 40,800 pixels. Fewer than 2,040 may be dark before the toast
        // and more than 20,400 must be dark with it, so a few stray dark pixels cannot decide the
        // result.
        Assert.True(CountDark(a, x, y, w, h) < w * h / 20, "the toast region is not empty before the toast");
        Assert.True(CountDark(b, x, y, w, h) > w * h / 2, "no toast panel was drawn");
        int light = CountLight(b, x, y, w, h);
        // The count has a limit on both sides: more than 300 light pixels shows that glyphs were
        // drawn, and fewer than 10,200 rules out a strip that is largely light instead of a dark
        // panel with text.
        Assert.True(light > 300 && light < w * h / 4, $"the toast's text was not drawn ({light} light pixels)");
    }

    /// <summary>
    /// Needs no backend: the order is only built, never sent. The path goes through a nested
    /// choice, from "Bier &amp; Wein" over "Bier" to "Bier/Hell", and through two plain categories,
    /// so both ways of reaching an article are covered.
    /// </summary>
    [XvfbFact]
    public void A_waiter_builds_an_order_in_the_real_window()
    {
        string shot = Path.Combine(_dir, "waiter.png");
        string script = Path.Combine(_dir, "waiter.txt");
        // The three expect-text steps come after the last tap, so they prove that earlier lines
        // are still on the screen once later ones have been added.
        File.WriteAllText(script, $"""
            {WaiterAnnaAtTable12}
            click-text "Bier & Wein"
            click-text "Bier"
            expect-text "Bier/Dunkel"
            click-text "Bier/Hell"
            click-text "Alkoholfrei"
            click-text "Spezi"
            click-text "Essen"
            click-text "Bratwurst mit Semmel"
            expect-text "Bier/Hell"
            expect-text "Spezi"
            expect-text "Bratwurst mit Semmel"
            screenshot {shot}
            quit
            """);

        var result = RunProgram(script);

        Assert.True(result.ExitCode == 0, result.ToString());
        var img = PngImage.Read(shot);
        // The order list fills the right part of the window: three white lines with dark type.
        Assert.True(CountDark(img, 770, 90, 500, 420) > 1500, "the order lines are not drawn");
    }

    /// <summary>
    /// Follows one order from taps to stored rows. The amount is checked on the bill before
    /// sending, and the rows are read back past the program, so a success message without a stored
    /// order would still fail the test.
    /// </summary>
    [XvfbFact]
    public async Task A_waiter_sends_an_order_from_the_real_window_to_the_backend()
    {
        await using var backend = await StartBackend();
        string bill = Path.Combine(_dir, "bill.png");
        string script = Path.Combine(_dir, "send.txt");
        // The category is opened again before each article, even when it is the same one as
        // before. The script quits only after "Bestellung abgeschickt" has appeared, since
        // quitting earlier could cut off the sending.
        File.WriteAllText(script, $"""
            {WaiterAnnaAtTable12}
            click-text "Alkoholfrei"
            click-text "Spezi"
            click-text "Alkoholfrei"
            click-text "Apfelschorle"
            click-text "Essen"
            click-text "Brezel"
            click ShowRechnung
            expect-text "7,40 €"
            screenshot {bill}
            click SendBestellung
            expect-text "Bestellung abgeschickt"
            quit
            """);

        var result = RunProgram(script, "--url", backend.Url, "--key", backend.Key);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The key goes to the program as an argument, so this guards against it being echoed on
        // either output stream.
        Assert.DoesNotContain(backend.Key, result.Stdout + result.Stderr);
        using var http = Client(backend);
        // Sorting by id gives the rows in the order they were inserted, which lets the next check
        // compare them with the order of the taps.
        string body = await http.GetStringAsync($"{backend.Url}/rest/v1/bestellungen?select=orderID,kellner,tisch,itemName,itemAnzahl&order=id.asc");
        var rows = JsonDocument.Parse(body).RootElement.EnumerateArray().ToList();
        Assert.Equal(["Spezi", "Apfelschorle", "Brezel"], rows.Select(r => r.GetProperty("itemName").GetString()));
        // Three rows with one distinct orderID mean that the articles were stored as one order and
        // not as three.
        Assert.Single(rows.Select(r => r.GetProperty("orderID").GetInt64()).Distinct());
        Assert.All(rows, r => Assert.Equal(("Anna", "12", 1), (r.GetProperty("kellner").GetString(), r.GetProperty("tisch").GetString(), r.GetProperty("itemAnzahl").GetInt32())));
        Assert.True(File.Exists(bill));
    }

    /// <summary>
    /// Stores an order directly over HTTP, so the station is tested without a waiter run. One order
    /// has lines for two stations, and only the line of the chosen station may be printed and
    /// marked.
    /// </summary>
    [XvfbFact]
    public async Task A_station_fetches_and_prints_its_lines_in_the_real_window()
    {
        await using var backend = await StartBackend();
        using var http = Client(backend);
        // One order with a line for each station, as a waiter's send stores it.
        const string order = """
            [{"orderID":7,"kellner":"Anna","tisch":"12","itemId":13,"itemName":"Bratwurst mit Semmel","itemPreis":3.50,"itemKategorie":"Essen","itemStation":"Küche","itemAnzahl":2,"itemZusatz":"extra Senf","itemGutschein":false,"aufgenommen":"2026-07-06T18:05:09"},
             {"orderID":7,"kellner":"Anna","tisch":"12","itemId":7,"itemName":"Spezi","itemPreis":2.80,"itemKategorie":"Alkoholfrei","itemStation":"Theke","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-06T18:05:09"}]
            """;
        // The JSON leaves out gedruckt, so the rows start with the backend's own default. The
        // later check expects false for the line that was not printed, and so depends on that
        // default too.
        var insert = await http.PostAsync($"{backend.Url}/rest/v1/bestellungen", new StringContent(order, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(System.Net.HttpStatusCode.Created, insert.StatusCode);

        string waiting = Path.Combine(_dir, "waiting.png"), printed = Path.Combine(_dir, "printed.png");
        string script = Path.Combine(_dir, "station.txt");
        // The station is chosen and saved before anything is fetched, because the choice decides
        // which lines are printed. The pauses give fetching and printing time to finish, as the
        // script has no text to wait for at these points.
        File.WriteAllText(script, $"""
            {StationWithVirtualPrinter}
            click stationDropdown
            click-text "Küche"
            click SaveStation
            wait 4
            screenshot {waiting}
            click getNeueRechnung
            wait 2
            screenshot {printed}
            quit
            """);

        var result = RunProgram(script, "--url", backend.Url, "--key", backend.Key);

        Assert.True(result.ExitCode == 0, result.ToString());
        string body = await http.GetStringAsync($"{backend.Url}/rest/v1/bestellungen?select=itemStation,gedruckt&order=id.asc");
        var rows = JsonDocument.Parse(body).RootElement.EnumerateArray()
            .Select(r => (r.GetProperty("itemStation").GetString(), r.GetProperty("gedruckt").GetBoolean())).ToList();
        // Only the "Küche" line is marked. Marking the whole order here would lose the "Theke"
        // line for the other station.
        Assert.Equal([("Küche", true), ("Theke", false)], rows);
        // The receipts folder lies under the --data folder that RunProgram passes, so it holds
        // what this test printed.
        var receipts = Directory.GetFiles(Path.Combine(_dir, "data", "receipts"), "*.png");
        var ticket = PngImage.Read(Assert.Single(receipts));
        Assert.True(ticket.Width is 384 && ticket.Height > 400, $"ticket is {ticket.Width}×{ticket.Height}");
        Assert.True(File.Exists(waiting) && File.Exists(printed));
    }

    /// <summary>
    /// Covers the whole way of a split bill in two program runs: the waiter collects three
    /// payments, then the station prints the result. The bill is 3 × 2.80 + 3.50 = 11.90, paid as
    /// 6.30, 2.80 and 2.80.
    /// </summary>
    [XvfbFact]
    public async Task Three_guests_pay_separately_in_the_real_window_and_the_station_prints_the_merged_order_once()
    {
        await using var backend = await StartBackend();
        string split = Path.Combine(_dir, "split.png");
        string waiter = Path.Combine(_dir, "split.txt");
        // Each guest's units are tapped over before PressZahlen. The order goes out with the third
        // payment, when no unit is left, so "Bestellung abgeschickt" is expected only at the end.
        File.WriteAllText(waiter, $"""
            {WaiterAnnaAtTable12}
            click-text "Alkoholfrei"
            click-text "Spezi"
            click-text "Alkoholfrei"
            click-text "Spezi"
            click-text "Alkoholfrei"
            click-text "Spezi"
            click-text "Essen"
            click-text "Bratwurst mit Semmel"
            click ShowRechnung
            expect-text "11,90 €"
            click OpenGetrenntZahlen
            wait 0.3
            click-text "Spezi"
            wait 0.3
            click-text "Bratwurst mit Semmel"
            expect-text "6,30 €"
            screenshot {split}
            click PressZahlen
            wait 0.3
            click-text "Spezi"
            expect-text "2,80 €"
            click PressZahlen
            wait 0.3
            click-text "Spezi"
            wait 0.3
            click PressZahlen
            expect-text "Bestellung abgeschickt"
            quit
            """);

        var sent = RunProgram(waiter, "--url", backend.Url, "--key", backend.Key);
        Assert.True(sent.ExitCode == 0, sent.ToString());

        using var http = Client(backend);
        string body = await http.GetStringAsync($"{backend.Url}/rest/v1/bestellungen?select=orderID,itemName,itemAnzahl&order=id.asc");
        var rows = JsonDocument.Parse(body).RootElement.EnumerateArray()
            .Select(r => (r.GetProperty("orderID").GetInt64(), r.GetProperty("itemName").GetString(), r.GetProperty("itemAnzahl").GetInt32())).ToList();
        // The backend was started for this test, so its first order has number 1. The Spezi of
        // three payments are added up to one row with count 3.
        Assert.Equal([(1L, "Spezi", 3), (1L, "Bratwurst mit Semmel", 1)], rows);
        string total = await http.GetStringAsync($"{backend.Url}/rest/v1/kellner?select=geld&name=eq.Anna");
        // All three payments reach the waiter's total: 6.30 + 2.80 + 2.80 = 11.90. It is compared
        // as a decimal, so the match is exact.
        Assert.Equal(11.9m, JsonDocument.Parse(total).RootElement[0].GetProperty("geld").GetDecimal());

        string station = Path.Combine(_dir, "theke.txt");
        // The station asks twice on purpose. If the first print did not mark its line, the second
        // request would print it again and leave two receipts.
        File.WriteAllText(station, $"""
            {StationWithVirtualPrinter}
            click stationDropdown
            click-text "Theke"
            click SaveStation
            wait 4
            click getNeueRechnung
            wait 2
            click getNeueRechnung
            wait 2
            quit
            """);
        var printed = RunProgram(station, "--url", backend.Url, "--key", backend.Key);
        Assert.True(printed.ExitCode == 0, printed.ToString());

        // The three guests' Spezi come out as one ticket line of 3, once, however often the station asks.
        body = await http.GetStringAsync($"{backend.Url}/rest/v1/bestellungen?select=itemName,gedruckt&order=id.asc");
        var marks = JsonDocument.Parse(body).RootElement.EnumerateArray()
            .Select(r => (r.GetProperty("itemName").GetString(), r.GetProperty("gedruckt").GetBoolean())).ToList();
        Assert.Equal([("Spezi", true), ("Bratwurst mit Semmel", false)], marks);
        // Assert.Single carries the "once" of the test's name: two requests, one picture.
        var ticket = PngImage.Read(Assert.Single(Directory.GetFiles(Path.Combine(_dir, "data", "receipts"), "*.png")));
        Assert.Equal(384, ticket.Width);
        Assert.True(File.Exists(split));
    }

    /// <summary>
    /// Books an order on a named tab in one run and settles it in another. The two runs share only
    /// the backend and the data folder, so the tab has to be found again by its stored name.
    /// </summary>
    [XvfbFact]
    public async Task A_tab_booked_on_a_waiter_device_is_settled_on_a_station_device_in_the_real_window()
    {
        await using var backend = await StartBackend();
        string waiter = Path.Combine(_dir, "tab.txt");
        // The name is typed as "Tisch Nord" and from then on expected as "TISCHNORD", without the
        // space and in capitals. Later steps and the database check must use that form.
        File.WriteAllText(waiter, $"""
            {WaiterAnnaAtTable12}
            click-text "Alkoholfrei"
            click-text "Spezi"
            click-text "Essen"
            click-text "Bratwurst mit Semmel"
            click AufschreibenButton
            click ShowAufschreibenADD
            type AufschreibenName "Tisch Nord"
            click AddAufschreibenName
            wait 1
            click ShowRechnung
            expect-text "TISCHNORD"
            click SendBestellung
            expect-text "Bestellung abgeschickt"
            quit
            """);
        var booked = RunProgram(waiter, "--url", backend.Url, "--key", backend.Key);
        Assert.True(booked.ExitCode == 0, booked.ToString());

        string window = Path.Combine(_dir, "open-tabs.png");
        string station = Path.Combine(_dir, "settle.txt");
        // The question must show 2.80 + 3.50 = 6.30 before it is confirmed. The tab is read from
        // the backend, so this also shows that the waiter's run stored both lines.
        File.WriteAllText(station, $"""
            {StationWithVirtualPrinter}
            expect-text "TISCHNORD"
            screenshot {window}
            click-text "TISCHNORD"
            expect-text "TISCHNORD: 6,30 € abrechnen?"
            screenshot {Path.Combine(_dir, "settle-question.png")}
            click confirmYes
            wait 2
            quit
            """);
        var settled = RunProgram(station, "--url", backend.Url, "--key", backend.Key);
        Assert.True(settled.ExitCode == 0, settled.ToString());

        using var http = Client(backend);
        string body = await http.GetStringAsync($"{backend.Url}/rest/v1/aufschreibenItem?select=name,bezahlt");
        // Single throws unless exactly one tab entry exists, so a second entry for the same tab
        // fails here.
        var entry = JsonDocument.Parse(body).RootElement.EnumerateArray().Single();
        Assert.Equal(("TISCHNORD", true), (entry.GetProperty("name").GetString(), entry.GetProperty("bezahlt").GetBoolean()));
        // The bill: both lines on one receipt, which is taller than a one-line ticket.
        var bill = PngImage.Read(Assert.Single(Directory.GetFiles(Path.Combine(_dir, "data", "receipts"), "*.png")));
        Assert.True(bill.Width == 384 && bill.Height > 900, $"bill is {bill.Width}×{bill.Height}");
        Assert.True(File.Exists(window));
    }

    /// <summary>The first steps of every waiter script: Anna takes an order at table 12.</summary>
    private const string WaiterAnnaAtTable12 = """
        expect-text "Preisliste geladen"
        click KellnerRolle
        type kellnerName "Anna"
        type tischnummer "12"
        """;

    /// <summary>The first steps of every station script: the virtual printer connected through the screen.</summary>
    private const string StationWithVirtualPrinter = """
        expect-text "Preisliste geladen"
        click StationRolle
        click btnConnect
        click-text "Virtueller Drucker"
        expect-text "Trennen"
        """;

    private Task<EmbeddedBackend> StartBackend() => WindowBackend.StartAsync(_dir);

    private static HttpClient Client(EmbeddedBackend backend) => WindowBackend.Client(backend.Key);

    /// <summary>
    /// Starts a display for this one run and stops it on return, so runs of one test never share a
    /// window. The extra arguments follow the fixed ones. The de-DE culture is what makes amounts
    /// appear as "7,40 €", the form the scripts look for.
    /// </summary>
    private ChildResult RunProgram(string script, params string[] extra)
    {
        using var x = XvfbServer.Start();
        string app = Path.Combine(AppContext.BaseDirectory, "servanto.dll");
        return x.Run(ChildProcess.DotnetExecutable,
            [app, "--automation", script, "--port", "0", "--data", Path.Combine(_dir, "data"), "--culture", "de-DE", .. extra],
            TimeSpan.FromSeconds(90),
            new Dictionary<string, string?> { ["SERVANTO_Url"] = null, ["HOME"] = _dir });
    }

    /// <summary>
    /// The channel sum stands for brightness and alpha is ignored: grey 60 gives 180 and counts as
    /// dark, grey 70 gives 210 and does not.
    /// </summary>
    private static int CountDark(PngImage img, int x0, int y0, int w, int h) =>
        Count(img, x0, y0, w, h, p => p.R + p.G + p.B < 200);

    /// <summary>
    /// The counterpart for light text: grey 201 gives 603 and counts, while grey 200 gives exactly
    /// 600 and does not.
    /// </summary>
    private static int CountLight(PngImage img, int x0, int y0, int w, int h) =>
        Count(img, x0, y0, w, h, p => p.R + p.G + p.B > 600);

    /// <summary>
    /// Visits the rectangle from (x0, y0) up to but not including x0 + w and y0 + h. Nothing is
    /// clipped, so callers must keep it inside the picture, as 300 + 680 = 980 does in a width of
    /// 1280.
    /// </summary>
    private static int Count(PngImage img, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                if (test(img[x, y]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Cleans up after each test. An IOException, for instance from a file still in use, is ignored
    /// so that leftover files do not turn a passed test into a failed one.
    /// </summary>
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
