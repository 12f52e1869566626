/*
 * Drives the real program in a window under Xvfb against a backend started for the test, and
 * judges it by texts on screen, by the rows the backend then holds and by the screenshots. The
 * theory runs two sessions through RunProgram: the first talks to the backend directly, the second
 * through a proxy that answers 404 to the claim procedures. Both work on the same temporary
 * folder, so the second session starts with the data the first left behind. The order matters too:
 * the last check expects order 5 unclaimed, which the release in the first session brings about.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Servanto.Server;
using Servanto.TestSupport;
using Servanto.Tests.core;

namespace Servanto.Tests.station;

/// <summary>
/// A station device in the real window under Xvfb: the order browser naming the device that holds
/// an order and giving the claim up, and the station screen's warning on a backend without claims.
/// </summary>
public sealed class ClaimWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-claims-window-").FullName;

    [XvfbTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public async Task The_browser_names_the_holder_and_releases_and_a_backend_without_claims_is_warned_of(int width, int height)
    {
        await using var backend = await WindowBackend.StartAsync(_dir);
        using var http = WindowBackend.Client(backend.Key);
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stand as they are.
        var lines = new[] { (5, "Apfelschorle"), (6, "Bier") }.Select(l =>
            $$"""{"orderID":{{l.Item1}},"kellner":"Cem","tisch":"3","itemName":"{{l.Item2}}","itemPreis":3.2,"itemStation":"Theke","itemAnzahl":1,"aufgenommen":"2026-07-06T18:20:00"}""");
        Assert.Equal(HttpStatusCode.Created, (await http.PostAsync($"{backend.Url}/rest/v1/bestellungen",
            new StringContent("[" + string.Join(",", lines) + "]", Encoding.UTF8, "application/json"))).StatusCode);
        // Another bar device claimed order 5 and went quiet.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync($"{backend.Url}/rest/v1/rpc/claim_order",
            new StringContent("""{"p_station":"Theke","p_geraet":"k7mq-x3ta-9hvr"}""", Encoding.UTF8, "application/json"))).StatusCode);
        string Shot(string name) => Path.Combine(_dir, $"{name}-{width}.png");

        var browsing = RunProgram(backend.Url, backend.Key, width, height, $"""
            {WindowBackend.AtTheBar}
            click OpenStationSettings
            click OpenAsStation
            expect-text "Nr. 5 - 3 (18:20)"
            expect-text "bei Gerät k7mq"
            screenshot {Shot("held")}
            click "OrderEntry/releaseButton"
            expect-text "Bestellung freigegeben (war bei Gerät k7mq)"
            wait 1
            screenshot {Shot("released")}
            click CloseBrowser
            quit
            """);
        Assert.True(browsing.ExitCode == 0, browsing.ToString());
        // Sorting by id fixes the row order, so the answer can be compared as plain text; both
        // rows must be free after the release.
        Assert.Equal("""[{"geraet":null},{"geraet":null}]""", await http.GetStringAsync($"{backend.Url}/rest/v1/bestellungen?select=geraet&order=id.asc"));

        // The backend as a Supabase schema of an earlier version serves it: everything but the claim procedures.
        using var older = new ForwardingProxy(backend.Url)
        {
            Intercept = (method, path) => path.StartsWith("/rest/v1/rpc/claim_order", StringComparison.Ordinal) || path.StartsWith("/rest/v1/rpc/release_order", StringComparison.Ordinal)
                ? (404, """{"code":"PGRST202","message":"Could not find the function"}""")
                : null,
        };
        // Where Intercept gives null the request goes on to the backend, so this session can still
        // fetch and mark; only the two claim procedures are missing.
        var fetching = RunProgram(older.Url, backend.Key, width, height, $"""
            {WindowBackend.AtTheBar}
            wait 2
            click getNeueRechnung
            expect-text "Backend ohne Reservierung"
            wait 1
            screenshot {Shot("older")}
            quit
            """);
        Assert.True(fetching.ExitCode == 0, fetching.ToString());
        // It still printed, as before: the oldest order, unclaimed.
        Assert.Equal("""[{"orderID":5,"gedruckt":true,"geraet":null},{"orderID":6,"gedruckt":false,"geraet":null}]""",
            await http.GetStringAsync($"{backend.Url}/rest/v1/bestellungen?select=orderID,gedruckt,geraet&order=id.asc"));

        foreach (var name in new[] { "held", "released", "older" })
        {
            // Reading the file proves that the script wrote it, and its size proves that the
            // window took the size asked for.
            var shot = PngImage.Read(Shot(name));
            Assert.Equal((width, height), (shot.Width, shot.Height));
        }
    }

    /// <summary>
    /// Runs the program once with the given steps. The script file is overwritten on each call,
    /// while the data folder stays, and the X server lives only as long as the call, so sessions
    /// must run one after the other.
    /// </summary>
    private ChildResult RunProgram(string url, string key, int width, int height, string steps)
    {
        string script = Path.Combine(_dir, "steps.txt");
        File.WriteAllText(script, steps);
        using var x = XvfbServer.Start();
        string app = Path.Combine(AppContext.BaseDirectory, "servanto.dll");
        // The numbers are written culture-free because they are arguments; de-DE is for the
        // program, whose German texts the steps look for.
        return x.Run(ChildProcess.DotnetExecutable,
            [app, "--automation", script, "--data", Path.Combine(_dir, "data"), "--culture", "de-DE", "--url", url, "--key", key,
                "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture)],
            TimeSpan.FromSeconds(120),
            new Dictionary<string, string?> { ["SERVANTO_Url"] = null, ["HOME"] = _dir });
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so that
        // cleaning up does not fail a test that passed.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
