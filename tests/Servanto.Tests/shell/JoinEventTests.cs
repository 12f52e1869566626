/*
 * Plays an event from end to end with real processes: StartServe launches the server and returns
 * its printed output, from which the address and both keys are read, and RunDevice runs the
 * windowed program with a script. The three device runs share one home and one data directory, so
 * what the first saves carries over to the next, and their order matters. Waiters asks the server
 * directly which orders exist, independent of what the screen claims. At the end the server is
 * stopped, the backup made by the reset is restored, and a new server on the same data must show
 * the orders again.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Servanto.TestSupport;

namespace Servanto.Tests.shell;

/// <summary>
/// An event as a new user runs it: <c>serve</c> on one machine, a device with no settings joining
/// it through the connection screen in the real window, an order, a restart, a reset and its restore.
/// </summary>
public sealed partial class JoinEventTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-join-").FullName;
    /// <summary>
    /// Holds each server from the moment it starts, so that Dispose can end those a failed
    /// assertion left running.
    /// </summary>
    private readonly List<Process> _servers = new();

    private string App => Path.Combine(AppContext.BaseDirectory, "servanto.dll");

    /// <summary>
    /// Shared by both server starts and the restore command; the keys and the backups outlive a
    /// restart because this directory does.
    /// </summary>
    private string ServerData => Path.Combine(_dir, "server");

    [GeneratedRegex(@"Adresse:\s+(http://127\.0\.0\.1:\d+)")]
    private static partial Regex AddressLine();

    /// <summary>
    /// Five groups of four characters, such as "ab12-cd34-ef56-gh78-jk90". Nothing but white space
    /// may follow on the line, unlike the organiser's line below, where more text may come after
    /// the key.
    /// </summary>
    [GeneratedRegex(@"API-Schlüssel:\s+([a-z0-9]{4}(?:-[a-z0-9]{4}){4})\s*$", RegexOptions.Multiline)]
    private static partial Regex KeyLine();

    [GeneratedRegex(@"Organisator:\s+([a-z0-9]{4}(?:-[a-z0-9]{4}){4})\s", RegexOptions.Multiline)]
    private static partial Regex AdminKeyLine();

    [XvfbFact]
    public async Task A_device_without_settings_joins_serve_by_the_connection_screen_stays_joined_and_resets_with_a_restorable_backup()
    {
        var (output, server) = StartServe();
        string url = AddressLine().Match(output).Groups[1].Value;
        string key = KeyLine().Match(output).Groups[1].Value;
        string adminKey = AdminKeyLine().Match(output).Groups[1].Value;
        // A pattern that does not match yields an empty string, hence the length checks. The two
        // keys must differ, or the later check that the organiser's key is missing from the device
        // file would contradict the one that finds the device key there.
        Assert.True(url.Length > 0 && key.Length > 0 && adminKey.Length > 0 && adminKey != key, output);
        Assert.Contains($"Gerät starten:  servanto --url {url} --key {key}", output, StringComparison.Ordinal);
        string deviceFile = Path.Combine(ServerData, "geraet.json");
        using (var file = JsonDocument.Parse(File.ReadAllText(deviceFile)))
        {
            Assert.Equal((url, key), (file.RootElement.GetProperty("Url").GetString(), file.RootElement.GetProperty("Key").GetString()));
        }
        // The organiser's key goes into no device's file.
        Assert.DoesNotContain(adminKey, File.ReadAllText(deviceFile), StringComparison.Ordinal);

        // File.GetUnixFileMode is not supported on Windows. The expected mode is 0600: the file
        // holds a key, so only its owner may read or write it.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(deviceFile));
        }

        string joined = Path.Combine(_dir, "verbunden.png"), sent = Path.Combine(_dir, "gesendet.png");
        // Tries a wrong key first, then closes and reopens the screen and types both values again,
        // so the successful test and the save start from a fresh form.
        var first = RunDevice($"""
            expect-text "Preisliste geladen"
            click OpenVerbindung
            type url "{url}"
            type key "falsch"
            click TestConnection
            expect-text "Schlüssel falsch"
            click CloseVerbindung
            click OpenVerbindung
            type url "{url}"
            type key "{key}"
            click TestConnection
            expect-text "verbunden"
            screenshot {joined}
            click SaveVerbindung
            expect-text "Gespeichert."
            wait 1
            click CloseVerbindung
            click KellnerRolle
            type kellnerName "Anna"
            type tischnummer "12"
            click-text "Alkoholfrei"
            click-text "Spezi"
            click ShowRechnung
            click SendBestellung
            expect-text "Bestellung abgeschickt"
            screenshot {sent}
            quit
            """);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(["Anna"], await Waiters(url, key));
        // The device made its id on its first start; saving the connection kept it beside the URL and key.
        string settingsFile = Path.Combine(_dir, "home", ".config", "servanto", "settings.json");
        string deviceId;
        using (var settings = JsonDocument.Parse(File.ReadAllText(settingsFile)))
        {
            deviceId = settings.RootElement.GetProperty("GeraetId").GetString()!;
            Assert.Equal(url, settings.RootElement.GetProperty("Url").GetString());
        }

        // Three groups of four lower-case letters or digits without 0 and 1, such as
        // "ab2c-d3ef-g4h5".
        Assert.Matches("^[a-z2-9]{4}-[a-z2-9]{4}-[a-z2-9]{4}$", deviceId);

        // Started again without any option: the saved settings join the same backend.
        string reset = Path.Combine(_dir, "zuruecksetzen.png"), done = Path.Combine(_dir, "geloescht.png");
        string asked = Path.Combine(_dir, "schluessel.png");
        // Bernd's order comes before the reset, so the backup has to contain two orders. The
        // deletion goes through only after the organiser's key has been typed.
        var second = RunDevice($"""
            expect-text "Preisliste geladen"
            click KellnerRolle
            type kellnerName "Bernd"
            type tischnummer "3"
            click-text "Alkoholfrei"
            click-text "Spezi"
            click ShowRechnung
            click SendBestellung
            expect-text "Bestellung abgeschickt"
            click OpenKellnerSettings
            click ShowServerView
            click ButtonDeleteDB
            expect-text "Ja, zurücksetzen"
            screenshot {reset}
            click DeleteDatabase
            expect-text "Organisator-Schlüssel"
            type OrganiserKey "{adminKey}"
            screenshot {asked}
            click OrganiserKeySubmit
            expect-text "Datenbank gelöscht"
            expect-text "servanto restore"
            screenshot {done}
            quit
            """);
        Assert.True(second.ExitCode == 0, second.ToString());
        // Both orders are gone from the server itself, not just from the device's screen.
        Assert.Empty(await Waiters(url, key));
        using (var settings = JsonDocument.Parse(File.ReadAllText(settingsFile)))
        {
            Assert.Equal(deviceId, settings.RootElement.GetProperty("GeraetId").GetString());
        }

        // Both starts name the device in its log by the same id.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(_dir, "device", "servanto.log")).Count(l => l.Contains("Device " + deviceId, StringComparison.Ordinal)));

        foreach (var shot in new[] { joined, sent, reset, asked, done })
        {
            var image = PngImage.Read(shot);
            // The size of a window when no SERVANTO_WindowWidth or SERVANTO_WindowHeight is given.
            Assert.Equal((1280, 800), (image.Width, image.Height));
        }

        // The key was not stored: the next start asks again, here in a window of 1920 × 1080.
        string askedLarge = Path.Combine(_dir, "schluessel-1920.png");
        // Cancels at the key prompt, so nothing is deleted in this run.
        var third = RunDevice($"""
            expect-text "Preisliste geladen"
            click KellnerRolle
            click OpenKellnerSettings
            click ShowServerView
            click ButtonDeleteDB
            click DeleteDatabase
            expect-text "Organisator-Schlüssel"
            screenshot {askedLarge}
            click OrganiserKeyCancel
            expect-gone "Organisator-Schlüssel"
            quit
            """, ("SERVANTO_WindowWidth", "1920"), ("SERVANTO_WindowHeight", "1080"));
        Assert.True(third.ExitCode == 0, third.ToString());
        var large = PngImage.Read(askedLarge);
        Assert.Equal((1920, 1080), (large.Width, large.Height));

        // Stop the server, bring the backup back, start it again: both orders are there.
        Stop(server);
        // Exactly one backup may exist: the completed reset made it, and the cancelled one must
        // not have added another.
        var backup = Assert.Single(Directory.GetFiles(Path.Combine(ServerData, "backups"), "*.db"));
        var restore = ChildProcess.Run(ChildProcess.DotnetExecutable, [App, "restore", backup, "--data", ServerData], TimeSpan.FromSeconds(60));
        Assert.True(restore.ExitCode == 0, restore.ToString());
        var (again, _) = StartServe();
        // The server asked for port 0 again, so its address has to be read anew; the key from the
        // first start must still be accepted.
        string newUrl = AddressLine().Match(again).Groups[1].Value;
        Assert.Equal(["Anna", "Bernd"], await Waiters(newUrl, key));
    }

    /// <summary>
    /// Returns once the server has printed its closing line, with the output up to then. The
    /// process keeps running and belongs to _servers.
    /// </summary>
    private (string Output, Process Server) StartServe()
    {
        var psi = new ProcessStartInfo(ChildProcess.DotnetExecutable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { App, "serve", "--urls", "http://127.0.0.1:0", "--data", ServerData })
        {
            psi.ArgumentList.Add(a);
        }

        // Without this the server would inherit keys set in the environment of the test run.
        psi.Environment.Remove("SERVANTO_API_KEY");
        psi.Environment.Remove("SERVANTO_ADMIN_KEY");
        var process = Process.Start(psi)!;
        _servers.Add(process);
        var output = new System.Text.StringBuilder();
        var ready = new TaskCompletionSource();
        // Called on another thread for each line, and with null at the end of the stream.
        // StringBuilder is not made for concurrent use, so the handler and the return below take
        // the same lock.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(e.Data);
            }

            // Taken as the sign that the server is up. The lines with the address and the keys
            // must be printed before it, or the text returned could lack them.
            if (e.Data.StartsWith("Beenden mit", StringComparison.Ordinal))
            {
                ready.TrySetResult();
            }
        };
        process.BeginOutputReadLine();
        // Nobody reads the error output, but it has to be drained: a full pipe would block the
        // server.
        process.BeginErrorReadLine();
        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(60)), "serve did not come up: " + output);
        lock (output)
        {
            return (output.ToString(), process);
        }
    }

    /// <summary>
    /// Sends SIGTERM, which lets the server shut down in order, whereas Process.Kill would end it
    /// at once. It needs the kill command, so it works on Unix-like systems only.
    /// </summary>
    private static void Stop(Process server)
    {
        using var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.True(server.WaitForExit(30_000), "serve did not stop on SIGTERM");
    }

    /// <summary>
    /// Passes neither address nor key, so the device has to find them in its saved settings or have
    /// them typed. Each run gets a fresh display but reuses steps.txt, so runs must follow one
    /// another.
    /// </summary>
    private ChildResult RunDevice(string script, params (string Name, string Value)[] environment)
    {
        string file = Path.Combine(_dir, "steps.txt");
        File.WriteAllText(file, script);
        using var x = XvfbServer.Start();
        var variables = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(_dir, "home"),
            ["XDG_CONFIG_HOME"] = null,
            ["XDG_DATA_HOME"] = null,
            ["SERVANTO_Url"] = null,
            ["SERVANTO_Key"] = null,
            ["SERVANTO_AdminKey"] = null,
        };
        foreach (var (name, value) in environment)
        {
            variables[name] = value;
        }

        return x.Run(ChildProcess.DotnetExecutable,
            [App, "--automation", file, "--port", "0", "--data", Path.Combine(_dir, "device"), "--culture", "de-DE"],
            TimeSpan.FromSeconds(120), variables);
    }

    /// <summary>
    /// GetStringAsync throws on an error status, so a refused key fails the test rather than
    /// looking like an empty list. Rows come sorted by id and repeated names are dropped: Anna,
    /// Anna, Bernd becomes Anna, Bernd.
    /// </summary>
    private static async Task<List<string>> Waiters(string url, string key)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Add("apikey", key);
        string body = await http.GetStringAsync($"{url}/rest/v1/bestellungen?select=kellner&order=id.asc");
        return JsonDocument.Parse(body).RootElement.EnumerateArray().Select(r => r.GetProperty("kellner").GetString()!).Distinct().ToList();
    }

    public void Dispose()
    {
        // The servers go first, since they work in the directory that is deleted next. Those
        // already stopped by the test are only disposed.
        foreach (var server in _servers)
        {
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
            }

            server.Dispose();
        }

        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
