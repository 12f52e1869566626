/*
 * Runs the real program under Xvfb against an embedded backend and checks that a lost connection
 * is announced both in words and as a red band along the bottom of the window. One test starts the
 * device with a bad key or a dead address; the other stops the backend under a running station and
 * brings it back on the same port. RunProgram turns the steps into a script file and blocks until
 * the program ends, after which CountRed measures the screenshots it left. In the second test the
 * script runs beside the test code, and the two keep step through files: a finished screenshot
 * lets the test go on, a marker file the script.
 */
using System.Net;
using System.Net.Sockets;
using Servanto.Server;
using Servanto.TestSupport;

namespace Servanto.Tests.shell;

/// <summary>A device that does not reach its backend, in the real window under Xvfb: what the person in front of it sees.</summary>
public sealed class ConnectionWindowTests : IDisposable
{
    private const string Key = "fenster-test-schluessel";
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-connection-").FullName;

    /// <summary>
    /// Port 0 lets the system choose a free port, which callers read back from Url. Each call
    /// within a test uses the same data directory, so a backend started again finds the orders
    /// stored earlier.
    /// </summary>
    private Task<EmbeddedBackend> StartBackend(int port = 0) => EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
    {
        Urls = $"http://127.0.0.1:{port}",
        DataDirectory = Path.Combine(_dir, "backend"),
        Key = Key,
    });

    public static TheoryData<string> Causes => new() { "wrong key", "unreachable URL" };

    [XvfbTheory]
    [MemberData(nameof(Causes))]
    public async Task A_device_that_cannot_reach_its_backend_says_so_and_why_on_every_screen(string cause)
    {
        // Runs for both causes, so that with the wrong key it is a live backend that refuses the
        // device.
        await using var backend = await StartBackend();
        string url = backend.Url, key = Key;
        if (cause == "wrong key")
        {
            key = "falsch";
        }
        else
        {
            url = "http://127.0.0.1:" + ClosedPort();
        }

        // Only the unreachable case names the address, so the expected text has to be built after
        // url has been replaced.
        string expected = cause == "wrong key" ? "Zugriff verweigert – Schlüssel prüfen" : $"Backend nicht erreichbar ({url})";
        string first = Shot("first"), waiter = Shot("waiter");
        var result = RunProgram($"""
            expect-text "{expected}"
            screenshot {first}
            click KellnerRolle
            expect-text "{expected}"
            screenshot {waiter}
            quit
            """, url, key);

        Assert.True(result.ExitCode == 0, result.ToString());
        // This check has its force in the unreachable case, where the program receives the real
        // key as an option; in the other it is only given "falsch".
        Assert.DoesNotContain(Key, result.Stdout + result.Stderr);
        foreach (var shot in new[] { first, waiter })
        {
            var img = PngImage.Read(shot);
            // At a width of 1280 the strip holds 1280 × 120 = 153,600 pixels, so roughly an eighth
            // of it must be red.
            Assert.True(CountRed(img, 0, img.Height - 120, img.Width, 120) > 20_000, $"{Path.GetFileName(shot)}: no red notice along the bottom");
        }
    }

    [XvfbFact]
    public async Task A_station_whose_backend_goes_down_shows_its_count_as_unknown_and_the_right_count_once_it_is_back()
    {
        // Not declared with await using, because the variable is assigned again after the restart;
        // the finally block disposes whichever backend it holds by then.
        var backend = await StartBackend();
        // The running program keeps the URL it was started with, so the second backend must listen
        // on this same port.
        int port = new Uri(backend.Url).Port;
        using (var http = new HttpClient())
        {
            http.DefaultRequestHeaders.Add("apikey", Key);
            // Two orders of one piece each for the station Küche, which is where the script's
            // expected count of "2" comes from.
            const string orders = """
                [{"orderID":1,"kellner":"Anna","tisch":"1","itemId":13,"itemName":"Brezel","itemPreis":2.0,"itemKategorie":"Essen","itemStation":"Küche","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-06T18:05:09"},
                 {"orderID":2,"kellner":"Anna","tisch":"2","itemId":13,"itemName":"Brezel","itemPreis":2.0,"itemKategorie":"Essen","itemStation":"Küche","itemAnzahl":1,"itemZusatz":"","itemGutschein":false,"aufgenommen":"2026-07-06T18:06:09"}]
                """;
            var insert = await http.PostAsync($"{backend.Url}/rest/v1/bestellungen", new StringContent(orders, System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.Created, insert.StatusCode);
        }

        // The program waits for the marker before it looks for the count again, so that a slow
        // restart of the backend is not mistaken for a notice that stays.
        string up = Shot("up"), down = Shot("down"), back = Shot("back"), restarted = Path.Combine(_dir, "restarted");
        // RunProgram blocks until the program quits, so it runs on another thread while this
        // method stops and restarts the backend.
        var run = Task.Run(() => RunProgram($"""
            expect-text "Preisliste geladen"
            click StationRolle
            click stationDropdown
            click-text "Küche"
            click SaveStation
            expect-label kategorieCounter "2"
            screenshot {up}
            wait 3
            expect-label kategorieCounter "?"
            expect-text "Backend nicht erreichbar ({backend.Url})"
            screenshot {down}
            wait-file {restarted}
            expect-label kategorieCounter "2"
            expect-gone "Backend nicht erreichbar"
            screenshot {back}
            quit
            """, backend.Url, Key, ("SERVANTO_WindowWidth", "1920"), ("SERVANTO_WindowHeight", "1080")));

        try
        {
            await UntilWritten(up, run);
            await backend.DisposeAsync();
            await UntilWritten(down, run);
            backend = await StartBackend(port);
            // Written only once StartBackend has completed; the script's wait-file step holds the
            // program until then.
            File.WriteAllText(restarted, "");
            var result = await run;

            Assert.True(result.ExitCode == 0, result.ToString());
            var (a, b, c) = (PngImage.Read(up), PngImage.Read(down), PngImage.Read(back));
            Assert.Equal((1920, 1080), (a.Width, a.Height));
            var (x, y, w, h) = (0, a.Height - 140, a.Width, 140);
            Assert.True(CountRed(a, x, y, w, h) < 1000, "a notice while the backend answers");
            Assert.True(CountRed(b, x, y, w, h) > 20_000, "no notice while the backend is down");
            Assert.True(CountRed(c, x, y, w, h) < 1000, "the notice stayed after the backend came back");
        }
        finally
        {
            await backend.DisposeAsync();
        }
    }

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    /// <summary>Waits for the program to have written a screenshot, or to have ended without it.</summary>
    private static async Task UntilWritten(string file, Task program)
    {
        // The wait ends at the file, at the program's end or after 60 seconds, whichever comes
        // first. Stopping when the program ends makes a failed script show at once instead of
        // after the full time.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(file) && !program.IsCompleted && DateTime.UtcNow < until)
        {
            await Task.Delay(50);
        }

        Assert.True(File.Exists(file), $"{Path.GetFileName(file)} was not written");
        // A file exists from the moment it is created, so this pause gives the program time to
        // finish writing it.
        await Task.Delay(200);
    }

    /// <summary>
    /// Binds to port 0 to be given a free port and releases it on return, so that a connection to
    /// it finds no listener.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private ChildResult RunProgram(string steps, string url, string key, params (string Name, string Value)[] environment)
    {
        string script = Path.Combine(_dir, "steps-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, steps);
        // HOME points into the test's directory, which keeps the settings of the user running the
        // tests out of the program. The caller's values are applied afterwards and win over these.
        var env = new Dictionary<string, string?> { ["SERVANTO_Url"] = null, ["SERVANTO_Key"] = null, ["HOME"] = _dir };
        foreach (var (name, value) in environment)
        {
            env[name] = value;
        }

        using var x = XvfbServer.Start();
        string app = Path.Combine(AppContext.BaseDirectory, "servanto.dll");
        // The culture is fixed because the scripts expect German texts.
        return x.Run(ChildProcess.DotnetExecutable,
            [app, "--automation", script, "--port", "0", "--data", Path.Combine(_dir, "data"), "--culture", "de-DE", "--url", url, "--key", key],
            TimeSpan.FromSeconds(90), env);
    }

    /// <summary>
    /// Counts strong reds only: (200, 40, 40) counts, a pale (255, 120, 120) does not. The
    /// rectangle must lie within the image.
    /// </summary>
    private static int CountRed(PngImage img, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var p = img[x, y];
                if (p.R > 150 && p.G < 80 && p.B < 80)
                {
                    n++;
                }
            }
        }

        return n;
    }

    public void Dispose()
    {
        try
        {
            // An IOException here is swallowed, so a file still in use does not turn a passed test
            // into a failed one.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
