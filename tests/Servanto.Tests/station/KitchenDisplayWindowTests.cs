/*
 * Drives the real program through scripted steps on a virtual display and checks it by the texts
 * it shows, its exit code and the size or colours of its screenshots. Each test starts a backend,
 * posts JSON to it over HTTP and hands a step script to RunProgram, which blocks until the program
 * ends. Tests that change the backend midway run the program on another task and take turns with
 * it through files: a screenshot tells the test to go on, an empty marker file releases the
 * script's wait-file step.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Servanto.Server;
using Servanto.TestSupport;
using Servanto.Tests.core;

namespace Servanto.Tests.station;

/// <summary>
/// The station shown as cards in the real window under Xvfb with 3, 12 and 40 waiting orders, and
/// the waiter's buttons with what is left of their pools. The shots stay in the test's output
/// folder under "screens" to be looked at.
/// </summary>
public sealed class KitchenDisplayWindowTests : IDisposable
{
    /// <summary>
    /// Holds the step scripts, the program's data and the marker files of one test case; Dispose
    /// deletes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-kitchen-window-").FullName;

    /// <summary>
    /// Lies outside _dir, so Dispose leaves it alone. The cases share it, which is why the shot
    /// names carry the window width.
    /// </summary>
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screens", "kitchen");

    /// <summary>
    /// The position matters: Orders gives the dish at index i the item number 13 + i, so "Pommes
    /// frites" at index 2 is item 15.
    /// </summary>
    private static readonly string[] Dishes = ["Bratwurst mit Semmel", "Currywurst mit Pommes", "Pommes frites", "Schnitzelsemmel", "Käsespätzle", "Brezel"];

    /// <summary>Orders from <paramref name="first"/> on, of one to four lines, the oldest taken <paramref name="oldest"/> minutes ago; the fifth has fifteen lines.</summary>
    private static string Orders(int first, int count, int oldest)
    {
        var lines = new List<string>();
        for (int o = first; o < first + count; o++)
        {
            // Order 3 gets 1 + 3 % 4 = 4 lines and order 4 gets one; only order 5 leaves the
            // pattern.
            int n = o == 5 ? 15 : 1 + o % 4;
            // Each following order is a minute younger, and Math.Max stops at now so none lies in
            // the future. Orders(4, 9, 3) gives ages of 3, 2, 1 and then 0 minutes for the rest.
            // The time is local and carries no offset.
            string taken = DateTime.Now.AddMinutes(-Math.Max(0, oldest - (o - first))).ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
            for (int l = 0; l < n; l++)
            {
                string zusatz = l == 1 ? "ohne Zwiebeln, extra scharf" : "";
                bool voucher = l == 2;
                lines.Add($$"""{"orderID":{{o}},"kellner":"Cem","tisch":"{{o % 20 + 1}} - Terrasse","itemId":{{13 + (o + l) % 6}},"itemName":"{{Dishes[(o + l) % 6]}}","itemPreis":3.5,"itemStation":"Küche","itemAnzahl":{{1 + l % 3}},"itemZusatz":"{{zusatz}}","itemGutschein":{{(voucher ? "true" : "false")}},"aufgenommen":"{{taken}}"}""");
            }
        }

        return "[" + string.Join(",", lines) + "]";
    }

    /// <summary>The steps that make the program the kitchen's station shown as cards.</summary>
    private const string AsKitchenScreen = """
        expect-text "Preisliste geladen"
        click StationRolle
        click OpenStationSettings
        click KitchenMode
        click stationDropdown
        click-text "Küche"
        click SaveStation
        """;

    /// <summary>
    /// The waiting count grows in three batches, orders 1 to 3, 4 to 12 and 13 to 40, so the
    /// script's expected 3, 12 and 40 depend on these ranges. Order 1 remains the oldest throughout
    /// and is the one finished at the end.
    /// </summary>
    [XvfbTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public async Task Three_twelve_and_forty_waiting_orders_show_as_cards_with_coloured_ages(int width, int height)
    {
        await using var backend = await WindowBackend.StartAsync(_dir);
        using var http = WindowBackend.Client(backend.Key);
        async Task Store(string body) => Assert.Equal(HttpStatusCode.Created, (await http.PostAsync($"{backend.Url}/rest/v1/bestellungen",
            new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode);
        Directory.CreateDirectory(Shots);
        string Shot(int orders) => Path.Combine(Shots, $"cards-{orders}-{width}.png");
        foreach (var orders in new[] { 3, 12, 40 })
        {
            // WaitFor only asks whether the file exists, so a shot left by an earlier run would
            // let the test go on too soon.
            File.Delete(Shot(orders));
        }

        // Three orders, 2, 7 and 12 minutes old: one of each colour.
        await Store(Orders(1, 1, 12));
        await Store(Orders(2, 1, 7));
        await Store(Orders(3, 1, 2));
        string seeded12 = Path.Combine(_dir, "seeded-12"), seeded40 = Path.Combine(_dir, "seeded-40");
        // RunProgram blocks, so it runs on its own task while the test stores further orders
        // between the script's steps.
        var program = Task.Run(() => RunProgram(backend.Url, backend.Key, width, height, $"""
            {AsKitchenScreen}
            expect-text "3 wartend"
            wait 1
            screenshot {Shot(3)}
            wait-file {seeded12}
            expect-text "12 wartend"
            wait 1
            screenshot {Shot(12)}
            wait-file {seeded40}
            expect-text "40 wartend"
            wait 1
            screenshot {Shot(40)}
            click KitchenMore
            wait 1
            screenshot {Shot(40).Replace(".png", "-page2.png", StringComparison.Ordinal)}
            click KitchenBack
            click "KitchenFinish 1"
            wait 1
            screenshot {Shot(40).Replace(".png", "-one-finished.png", StringComparison.Ordinal)}
            quit
            """));

        await WaitFor(Shot(3), program);
        // The orders are stored before the marker file is written, so the script looks for "12
        // wartend" only once they are there.
        await Store(Orders(4, 9, 3));
        File.WriteAllText(seeded12, "");
        await WaitFor(Shot(12), program);
        await Store(Orders(13, 28, 1));
        File.WriteAllText(seeded40, "");
        var run = await program;
        Assert.True(run.ExitCode == 0, run.ToString());

        foreach (var orders in new[] { 3, 12, 40 })
        {
            var shot = PngImage.Read(Shot(orders));
            Assert.Equal((width, height), (shot.Width, shot.Height));
        }

        // The ages are coloured: amber and red show on the three cards.
        var three = PngImage.Read(Shot(3));
        Assert.True(Count(three, 230, 145, 0) > 1000, "no amber card");
        Assert.True(Count(three, 192, 41, 43) > 1000, "no red card");
    }

    /// <summary>
    /// Orders 6 to 17 make twelve waiting. Finishing one without the backend must lower the count
    /// to 11 at once and leave one entry in the outbox.
    /// </summary>
    [XvfbTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public async Task Without_the_backend_the_cards_say_so_and_a_finish_waits_on_the_outbox_line_above_them(int width, int height)
    {
        var backend = await WindowBackend.StartAsync(_dir);
        using var http = WindowBackend.Client(backend.Key);
        Assert.Equal(HttpStatusCode.Created, (await http.PostAsync($"{backend.Url}/rest/v1/bestellungen",
            new StringContent(Orders(6, 12, 12), Encoding.UTF8, "application/json"))).StatusCode);
        Directory.CreateDirectory(Shots);
        string online = Path.Combine(Shots, $"offline-before-{width}.png"), offline = Path.Combine(Shots, $"offline-{width}.png");
        File.Delete(online);
        File.Delete(offline);
        string down = Path.Combine(_dir, "down-" + width.ToString(CultureInfo.InvariantCulture));
        var program = Task.Run(() => RunProgram(backend.Url, backend.Key, width, height, $"""
            {AsKitchenScreen}
            expect-text "12 wartend"
            screenshot {online}
            wait-file {down}
            expect-text "keine Verbindung, Stand"
            click "KitchenFinish 1"
            wait 6
            expect-text "1 Eintrag wartet auf das Netz"
            expect-text "11 wartend – keine Verbindung"
            wait 1
            screenshot {offline}
            quit
            """));
        await WaitFor(online, program);
        // The backend stops only after the online shot exists and before the marker appears, so
        // the finish click cannot reach it.
        await backend.StopAsync();
        File.WriteAllText(down, "");
        var run = await program;
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal((width, height), (PngImage.Read(offline).Width, PngImage.Read(offline).Height));
        await backend.DisposeAsync();
    }

    [XvfbTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public async Task The_waiters_buttons_show_what_is_left_and_what_is_out(int width, int height)
    {
        await using var backend = await WindowBackend.StartAsync(_dir, StationBackend.AdminKey);
        using var http = WindowBackend.Client(StationBackend.AdminKey);
        // Pool 1 has 12 left for item 13, which gives "noch 12"; pool 2 is empty for item 15,
        // which gives "aus" and the refusal after the click on "Pommes frites".
        foreach (var (pool, stock, item) in new[] { (1, 12, 13), (2, 0, 15) })
        {
            Assert.True((await http.PostAsync($"{backend.Url}/rest/v1/inventory_pools", new StringContent(
                $$"""[{"id":{{pool}},"name":"Pool {{pool}}","stock":{{stock}},"is_active":true,"station":"Küche"}]""", Encoding.UTF8, "application/json"))).IsSuccessStatusCode);
            Assert.True((await http.PostAsync($"{backend.Url}/rest/v1/inventory_mappings", new StringContent(
                $$"""[{"pool_id":{{pool}},"item_id":{{item}},"amount":1}]""", Encoding.UTF8, "application/json"))).IsSuccessStatusCode);
        }

        Directory.CreateDirectory(Shots);
        string shot = Path.Combine(Shots, $"availability-{width}.png");
        // Nothing changes in the backend during this script, so the call can block here without a
        // task or marker files.
        var run = RunProgram(backend.Url, backend.Key, width, height, $"""
            expect-text "Preisliste geladen"
            click KellnerRolle
            click-text "Essen"
            expect-text "noch 12"
            expect-text "aus"
            click "Pommes frites"
            expect-text "Nur noch 0x Pool 2 verfügbar!"
            wait 1
            screenshot {shot}
            quit
            """);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal((width, height), (PngImage.Read(shot).Width, PngImage.Read(shot).Height));
    }

    /// <summary>
    /// Counts pixels whose channels each differ by at most 7 from the given colour; for a red of
    /// 230 that is 223 to 237. The subtraction is done in int, so it cannot wrap around.
    /// </summary>
    private static int Count(PngImage image, byte r, byte g, byte b)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (Math.Abs(p.R - r) < 8 && Math.Abs(p.G - g) < 8 && Math.Abs(p.B - b) < 8)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Polls every 200 ms for up to 90 seconds. Use it only for a shot that is followed by a
    /// wait-file step, otherwise the script runs on while the test is still preparing.
    /// </summary>
    private static async Task WaitFor(string file, Task<ChildResult> program)
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!File.Exists(file))
        {
            // A script that fails early never writes the shot, so the test fails at once with the
            // program's result instead of running into the deadline.
            if (program.IsCompleted)
            {
                Assert.Fail("The program ended before " + Path.GetFileName(file) + ": " + (await program));
            }

            Assert.True(DateTime.UtcNow < until, "no " + file);
            await Task.Delay(200);
        }

        // The file is complete once the program waits for the next step.
        await Task.Delay(500);
    }

    /// <summary>
    /// Needs servanto.dll next to the tests. Each call has its own script file and its own display,
    /// which is shut down on return; the program gets 150 seconds for all steps, including the time
    /// it waits for marker files.
    /// </summary>
    private ChildResult RunProgram(string url, string key, int width, int height, string steps)
    {
        string script = Path.Combine(_dir, $"steps-{Guid.NewGuid():N}.txt");
        File.WriteAllText(script, steps);
        using var x = XvfbServer.Start();
        string app = Path.Combine(AppContext.BaseDirectory, "servanto.dll");
        return x.Run(ChildProcess.DotnetExecutable,
            [app, "--automation", script, "--data", Path.Combine(_dir, "data-" + width.ToString(CultureInfo.InvariantCulture)), "--culture", "de-DE", "--url", url, "--key", key,
                "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture)],
            TimeSpan.FromSeconds(150),
            new Dictionary<string, string?> { ["SERVANTO_Url"] = null, ["HOME"] = _dir });
    }

    public void Dispose()
    {
        try
        {
            // An IOException, for instance from a file still in use, must not fail a test that has
            // passed; other exceptions still come through.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
