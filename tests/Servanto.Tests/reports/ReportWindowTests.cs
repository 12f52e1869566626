/*
 * Seeds a backend with a small evening, then drives the program through one automation script that
 * clicks, checks texts, takes screenshots and prints three receipts. Once the program has ended,
 * the test confirms that orders and money are unchanged, and measures the pictures: coloured marks
 * beside the orders, bar heights in the chart, and receipt sizes. The seed, the texts expected in
 * the script and the pixel checks all describe the same evening, so a change to one order usually
 * has to be carried through all three. Everything written lands in one temporary directory, which
 * Dispose removes.
 */
using System.Globalization;
using System.Text.Json;
using Servanto.Server;
using Servanto.TestSupport;
using Servanto.Tests.core;

namespace Servanto.Tests.reports;

/// <summary>
/// The order browser in both modes, the two printed reports and the evening's overview, in the real
/// program under Xvfb against a backend holding a known evening. One program start covers them all,
/// as a treasurer would go through them at closing time.
/// </summary>
public sealed class ReportWindowTests : IDisposable
{
    /// <summary>
    /// Holds the script, the screenshots and the program's data with its receipts. Each window size
    /// runs in an instance of its own and so gets a fresh directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-reports-window-").FullName;

    private static string Line(uint order, string kellner, string tisch, string time, string station, string name, uint anzahl, decimal preis,
        bool printed, bool voucher = false, string zusatz = "") =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderID"] = order, ["kellner"] = kellner, ["tisch"] = tisch, ["itemId"] = 1, ["itemName"] = name, ["itemPreis"] = preis,
            ["itemKategorie"] = "K", ["itemStation"] = station, ["itemAnzahl"] = anzahl, ["itemZusatz"] = zusatz, ["itemGutschein"] = voucher,
            ["gedruckt"] = printed, ["aufgenommen"] = "2026-07-06T" + time,
        });

    /// <summary>
    /// Six orders of three waiters. The bar (Theke) has printed its first three orders (1, 2, 4) and
    /// not yet 5 and 6; Anna's order 3 is the kitchen's only and stands on the open tab Feuerwehr,
    /// so her booked money is order 1's. Kim has money booked but no order line.
    /// </summary>
    private static async Task Seed(EmbeddedBackend backend, HttpClient http)
    {
        // The money posted below follows from these lines. Anna: 2 x 3.80 + 3.50 = 11.10, without
        // order 3. Ben: 3 x 2.80 + 2 x 3.80 = 16.00, the voucher Spezi being free. Cem: 6.40 +
        // 2.10 + 3.80 = 12.30. With Kim's 5.00 that makes the 44,40 € in the overview.
        string[] lines =
        [
            Line(1, "Anna", "5", "17:05:00", "Theke", "Bier", 2, 3.80m, printed: true),
            Line(1, "Anna", "5", "17:05:00", "Küche", "Bratwurst", 1, 3.50m, printed: true),
            Line(2, "Ben", "7", "17:14:59", "Theke", "Spezi", 3, 2.80m, printed: true),
            Line(2, "Ben", "7", "17:14:59", "Theke", "Spezi", 1, 2.80m, printed: true, voucher: true),
            Line(3, "Anna", "5", "17:20:00", "Küche", "Currywurst", 1, 6.50m, printed: false),
            Line(4, "Ben", "9", "17:46:10", "Theke", "Bier", 2, 3.80m, printed: true),
            Line(5, "Cem", "3", "18:20:00", "Theke", "Apfelschorle", 2, 3.20m, printed: false),
            Line(5, "Cem", "3", "18:20:00", "Küche", "Brezel", 3, 0.70m, printed: false),
            Line(6, "Cem", "3", "18:31:00", "Theke", "Bier", 1, 3.80m, printed: false, zusatz: "ohne Schaum"),
        ];
        await Post(backend, http, "bestellungen", "[" + string.Join(",", lines) + "]");
        await Post(backend, http, "kellner", """[{"name":"Anna","geld":11.1},{"name":"Ben","geld":16},{"name":"Cem","geld":12.3},{"name":"Kim","geld":5}]""");
        // This row ties order 3 to the tab. It keeps Currywurst out of the kitchen's 5,60 € (3.50
        // + 2.10) and puts its 6,50 € under the open tabs.
        await Post(backend, http, "aufschreibenItem", """[{"name":"Feuerwehr","orderId":3,"bezahlt":false}]""");
    }

    private static async Task Post(EmbeddedBackend backend, HttpClient http, string table, string json)
    {
        var answer = await http.PostAsync($"{backend.Url}/rest/v1/{table}", new StringContent(json, System.Text.Encoding.UTF8, "application/json"));
        // A refused row stops the test here, instead of surfacing later as a missing text in the
        // window.
        Assert.Equal(System.Net.HttpStatusCode.Created, answer.StatusCode);
    }

    [XvfbTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public async Task Browser_reports_and_overview_of_a_known_evening_in_the_real_window(int width, int height)
    {
        await using var backend = await WindowBackend.StartAsync(_dir);
        using var http = WindowBackend.Client(backend.AdminKey);
        await Seed(backend, http);
        // A snapshot to compare with after the run. The explicit order makes the two texts
        // comparable character by character, and gedruckt is included because a reprint could
        // otherwise change it unnoticed.
        string before = await http.GetStringAsync($"{backend.Url}/rest/v1/bestellungen?select=id,orderID,gedruckt&order=id.asc")
            + await http.GetStringAsync($"{backend.Url}/rest/v1/kellner?select=name,geld&order=name.asc");
        string Shot(string name) => Path.Combine(_dir, $"{name}-{width}.png");

        string script = Path.Combine(_dir, "steps.txt");
        // The bar's orders are 1, 2, 4, 5 and 6, shown as 1, 2, 4 and then 5, 6. Order 1 totals
        // 7,60 for the bar alone and 11,10 once the station filter is switched off and Bratwurst
        // joins it. Bier adds up to 2 + 2 + 1 = 5, and Spezi to 4 because the voucher counts as a
        // piece. The reprint, the recap and the settlement are triggered in this order, which the
        // receipt checks below rely on.
        File.WriteAllText(script, $"""
            {WindowBackend.AtTheBar}
            click OpenStationSettings
            click OpenAsStation
            expect-text "Station: Theke"
            # The bar's first unprinted order is its fourth: the browser opens on the second page.
            expect-text "Nr. 5 - 3 (18:20)"
            expect-text "Nr. 6 - 3 (18:31)"
            expect-text "2x Apfelschorle"
            expect-text "1x Bier [ohne Schaum]"
            expect-text "Gesamt: 6,40 EUR"
            expect-text "nicht gedruckt"
            screenshot {Shot("station-unprinted")}
            click prevButton
            expect-text "Nr. 1 - 5 (17:05)"
            expect-text "Nr. 2 - 7 (17:14)"
            expect-text "Nr. 4 - 9 (17:46)"
            expect-text "1x Spezi (GUTSCHEIN)"
            expect-text "Gesamt: 8,40 EUR"
            screenshot {Shot("station-printed")}
            click "OrderEntry/reprintButton"
            expect-text "Nachdruck gestartet..."
            wait 2
            click stationFilterToggle
            expect-text "1x Bratwurst"
            expect-text "Gesamt: 11,10 EUR"
            screenshot {Shot("station-all")}
            click CloseBrowser
            call UIManager.InitKellner
            type kellnerName "Anna"
            click OpenKellnerSettings
            click OpenAsKellner
            expect-text "Mein Verlauf: Anna"
            expect-text "Nr. 3 - 5 (17:20)"
            expect-text "1x Currywurst"
            expect-text "Gesamt: 6,50 EUR"
            screenshot {Shot("waiter-newest")}
            click nextButton
            expect-text "Nr. 1 - 5 (17:05)"
            expect-text "Gesamt: 11,10 EUR"
            screenshot {Shot("waiter-older")}
            click CloseBrowser
            click OpenKellnerSettings
            click ShowServerView
            expect-text "Drucker verbunden"
            click RecapPress
            wait 3
            click GetKellnerPress
            wait 3
            screenshot {Shot("admin")}
            click OpenOverview
            expect-text "Umsatz gebucht:"
            expect-text "44,40 €"
            expect-text "6 Bestellungen, 9 Positionen"
            expect-text "Anna: 11,10 €"
            expect-text "Ben: 16,00 €"
            expect-text "Cem: 12,30 €"
            expect-text "Kim: 5,00 €"
            expect-text "Küche: 5,60 €"
            expect-text "Theke: 33,80 €"
            expect-text "Offene Deckel: 6,50 €"
            expect-text "Feuerwehr: 1 Bestellung, 6,50 €"
            expect-text "Theke: 1 Stk."
            expect-text "Bier: 5 Stk."
            expect-text "Spezi: 4 Stk."
            expect-text "Brezel: 3 Stk."
            expect-text "Bestellungen je Viertelstunde, 14:45 bis 18:45 (höchstens 2)"
            screenshot {Shot("overview")}
            quit
            """);

        // The size is passed on so that the screenshots match the width and height asserted below.
        var result = RunProgram(script, backend, "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture));

        // A failed step in the script shows up as a non-zero exit code; the child's result is
        // given as the message.
        Assert.True(result.ExitCode == 0, result.ToString());

        // Browsing, reprinting and the reports read the orders and change none of them.
        Assert.Equal(before, await http.GetStringAsync($"{backend.Url}/rest/v1/bestellungen?select=id,orderID,gedruckt&order=id.asc")
            + await http.GetStringAsync($"{backend.Url}/rest/v1/kellner?select=name,geld&order=name.asc"));

        // The colour marks beside the entries: red for an order with unprinted lines, green for a printed one.
        foreach (var (name, red, green) in new[]
        {
            ("station-unprinted", true, false), ("station-printed", false, true), ("station-all", true, true),
            ("waiter-newest", true, false), ("waiter-older", false, true),
        })
        {
            var shot = PngImage.Read(Shot(name));
            Assert.Equal((width, height), (shot.Width, shot.Height));
            var (r, g) = Marks(shot);
            // A colour that is expected needs more than 1000 pixels, and one that is not must stay
            // under 50. Anything between fails either way: 400 red pixels are too few for a mark
            // and too many for none.
            Assert.True((r > 1000) == red && (g > 1000) == green && (red || r < 50) && (green || g < 50),
                $"{name}: {r} red and {g} green mark pixels");
        }

        // The chart's bars, left to right: 17:00 with two orders, then 17:15, 17:45, 18:15 and 18:30 with one each.
        var overview = PngImage.Read(Shot("overview"));
        Assert.Equal((width, height), (overview.Width, overview.Height));
        // Orders 1 and 2, at 17:05:00 and 17:14:59, fall into the same quarter of an hour, hence
        // the double first bar. The checks are relative, so they hold for both window sizes: if
        // the second bar is 60 pixels tall, the first may be 116 to 124 and the others 58 to 62.
        var bars = Bars(overview);
        Assert.True(bars.Count == 5 && Math.Abs(bars[0] - 2 * bars[1]) <= 4 && bars.Skip(1).All(b => Math.Abs(b - bars[1]) <= 2),
            "bar heights " + string.Join(", ", bars));

        // The reprinted ticket (a bill with the logo), the recap (two station blocks of three lines) and the settlement
        // (four waiters and the vouchers' section), in the order they were printed.
        var receipts = Directory.GetFiles(Path.Combine(_dir, "data", "receipts"), "*.png").Order(StringComparer.Ordinal).Select(PngImage.Read).ToList();
        Assert.Equal(3, receipts.Count);
        Assert.All(receipts, r => Assert.Equal(384, r.Width));
        var (ticket, recap, settlement) = (receipts[0].Height, receipts[1].Height, receipts[2].Height);
        // The heights are bounds rather than exact values. A recap of 700 pixels, for example,
        // needs a settlement of more than 900.
        Assert.True(ticket > 900 && recap is > 500 and < 1000 && settlement > recap + 200, $"ticket {ticket}, recap {recap}, settlement {settlement} pixels tall");
    }

    /// <summary>The heights of the chart's bars (runs of columns holding its blue), left to right.</summary>
    private static List<int> Bars(PngImage img)
    {
        var bars = new List<int>();
        int run = 0;
        // Goes column by column. Neighbouring columns with blue form one bar, and an empty column
        // closes it, so bars that touched would be counted as one.
        for (int x = 0; x < img.Width; x++)
        {
            int blue = 0;
            // Only the part below 55 percent of the height is searched, from row 440 of 800 or row
            // 594 of 1080. Blue further up is not counted.
            for (int y = img.Height * 55 / 100; y < img.Height; y++)
            {
                var p = img[x, y];
                // Each channel may differ by up to 19, so slightly blended pixels still count;
                // red, for instance, may lie between 8 and 46.
                if (Math.Abs(p.R - 27) < 20 && Math.Abs(p.G - 94) < 20 && Math.Abs(p.B - 168) < 20)
                {
                    blue++;
                }
            }

            if (blue > 0)
            {
                // The tallest column stands for the whole bar, so lower columns at its edges don't
                // reduce the height.
                run = Math.Max(run, blue);
            }
            else if (run > 0)
            {
                bars.Add(run);
                run = 0;
            }
        }

        // Closes a bar that reaches the right edge, where no empty column follows.
        if (run > 0)
        {
            bars.Add(run);
        }

        return bars;
    }

    /// <summary>Strongly red and strongly green pixels in the strip at the left where the entries carry their marks.</summary>
    private static (int Red, int Green) Marks(PngImage img)
    {
        int red = 0, green = 0;
        // The limits scale with the picture. At 1280 x 800 the strip covers rows 80 to 663 and
        // columns 0 to 75, and at 1920 x 1080 rows 108 to 895 and columns 0 to 114. Coloured
        // buttons or texts outside it don't disturb the count.
        for (int y = img.Height / 10; y < img.Height * 83 / 100; y++)
        {
            for (int x = 0; x < img.Width * 6 / 100; x++)
            {
                var p = img[x, y];
                // One channel has to be high and both others low, so white, grey and yellow count
                // as neither colour.
                if (p.R > 170 && p.G < 110 && p.B < 110)
                {
                    red++;
                }
                else if (p.G > 150 && p.R < 120 && p.B < 120)
                {
                    green++;
                }
            }
        }

        return (red, green);
    }

    private ChildResult RunProgram(string script, EmbeddedBackend backend, params string[] extra)
    {
        // The virtual display lives as long as this call and is shut down once the program has
        // ended.
        using var x = XvfbServer.Start();
        string app = Path.Combine(AppContext.BaseDirectory, "servanto.dll");
        // The data folder has to be the one in which the receipts are looked for afterwards. The
        // program gets the backend's ordinary key, while seeding used the admin key. HOME points
        // into the temporary directory, so files written below it go when the directory does.
        return x.Run(ChildProcess.DotnetExecutable,
            [app, "--automation", script, "--data", Path.Combine(_dir, "data"), "--culture", "de-DE", "--url", backend.Url, "--key", backend.Key, .. extra],
            TimeSpan.FromSeconds(120),
            new Dictionary<string, string?> { ["SERVANTO_Url"] = null, ["HOME"] = _dir });
    }

    public void Dispose()
    {
        // To look at the screens and receipts afterwards: SERVANTO_KEEP_SCREENSHOTS=/some/folder.
        if (Environment.GetEnvironmentVariable("SERVANTO_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            foreach (var f in Directory.GetFiles(_dir, "*.*", SearchOption.AllDirectories).Where(f => f.EndsWith(".png") || f.EndsWith(".log")))
            {
                // The parent folder's name is put in front, so a receipt becomes "receipts-" plus
                // its file name. Files of the same resulting name are overwritten.
                File.Copy(f, Path.Combine(keep, Path.GetFileName(Path.GetDirectoryName(f)!) + "-" + Path.GetFileName(f)), true);
            }
        }

        // A file still in use makes the deletion fail with an IOException; the directory is then
        // left behind and the test result stands.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
