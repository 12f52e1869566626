/*
 * Starts the published linux-x64 program as a child process and judges it from outside: by exit
 * codes, console output, HTTP answers and the PNG files it writes. Program() unpacks the bundle
 * and gives the path of the executable; Run and Drive wait for a child to finish, while Start
 * returns a Server that goes on running and collects output. The children get the variables from
 * Environment() and keep their data under the test's own folder, which Dispose deletes. In the
 * order test the sequence counts: the server must have printed its address before a driver can
 * connect, and the waiter must send the order before the station prints it.
 */
using System.Collections;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Servanto.TestSupport;

namespace Servanto.Bundle.Tests;

/// <summary>
/// The linux-x64 bundle unpacked into an empty folder and started the way an event's machine
/// starts it: no dotnet on the PATH, no .NET variables, a home of its own.
/// </summary>
[Collection("bundles")]
public sealed partial class LinuxBundleRunTests(Bundles bundles) : IDisposable
{
    /// <summary>
    /// The server gets this value in SERVANTO_API_KEY and the drivers get it as --key, so both
    /// sides must go on using the same constant.
    /// </summary>
    private const string Key = "bundle-test-key-0123";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this folder.
    /// It is also the children's working directory and HOME.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-bundle-run-").FullName;

    [BundleFact]
    public async Task Serve_answers_and_the_headless_driver_sends_and_prints_an_order()
    {
        string app = Program();

        // This run ends before the server starts. The whole result is the failure message, so a
        // program that cannot start shows its output.
        var version = Run(app, ["--version"]);
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal(bundles.Version, version.Stdout.Trim());

        // Port 0 lets the system choose a free port, so the real address has to be read from the
        // output. The using declaration ends the server even when a later assertion fails.
        using var server = Start(app, ["serve", "--urls", "http://127.0.0.1:0", "--data", Path.Combine(_dir, "backend")], new() { ["SERVANTO_API_KEY"] = Key });
        string ready = await server.WaitForLine("Beenden mit Strg+C.");
        string url = AddressLine().Match(ready).Groups[1].Value;
        // If the address line was not found, the group is empty and the test stops here instead of
        // at a confusing HTTP error.
        Assert.StartsWith("http://127.0.0.1:", url);
        Assert.DoesNotContain(Key, ready);

        // The runtime the server runs on is the bundle's own.
        var mapped = File.ReadAllLines($"/proc/{server.Process.Id}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "")
            .Where(p => p.Contains("libcoreclr.so", StringComparison.Ordinal) || p.EndsWith("System.Private.CoreLib.dll", StringComparison.Ordinal)).Distinct().ToList();
        // Assert.All passes on an empty list, so without this line the next check would succeed
        // even if no runtime library had been found.
        Assert.NotEmpty(mapped);
        // The slash after the folder keeps a neighbouring folder whose name merely begins the same
        // way from passing.
        Assert.All(mapped, p => Assert.StartsWith(Path.GetDirectoryName(app) + "/", p));

        using var http = new HttpClient();
        // This request must go out before the header is added: default headers travel with each
        // later request of the client.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.GetAsync($"{url}/rest/v1/items")).StatusCode);
        http.DefaultRequestHeaders.Add("apikey", Key);
        var items = JsonDocument.Parse(await http.GetStringAsync($"{url}/rest/v1/items?select=name")).RootElement;
        Assert.Contains(items.EnumerateArray(), i => i.GetProperty("name").GetString() == "Spezi");

        // The comma in "2,80 €" depends on the de-DE culture that Drive passes. The REST answer
        // below holds the same price as a number, 2.8.
        var waiter = Drive(app, url, """
            expect-text "Preisliste geladen"
            click KellnerRolle
            type kellnerName "Anna"
            type tischnummer "12"
            click-text "Alkoholfrei"
            click-text "Spezi"
            click ShowRechnung
            expect-text "2,80 €"
            click SendBestellung
            expect-text "Bestellung abgeschickt"
            quit
            """);
        Assert.True(waiter.ExitCode == 0, waiter.ToString());

        // The station prints the ticket on the virtual printer, which renders it with the bundle's
        // drawing library.
        var station = Drive(app, url, """
            expect-text "Preisliste geladen"
            click StationRolle
            click btnConnect
            click-text "Virtueller Drucker"
            expect-text "Trennen"
            click stationDropdown
            click-text "Theke"
            click SaveStation
            wait 4
            click getNeueRechnung
            wait 2
            quit
            """);
        Assert.True(station.ExitCode == 0, station.ToString());

        var lines = JsonDocument.Parse(await http.GetStringAsync($"{url}/rest/v1/bestellungen?select=kellner,tisch,itemName,itemPreis,gedruckt")).RootElement;
        var line = Assert.Single(lines.EnumerateArray());
        // Rounding to two places keeps a stored value such as 2.7999999 equal to 2.8. The last
        // field shows that the station's run marked the line as printed.
        Assert.Equal(("Anna", "12", "Spezi", 2.8, true),
            (line.GetProperty("kellner").GetString(), line.GetProperty("tisch").GetString(), line.GetProperty("itemName").GetString(),
             Math.Round(line.GetProperty("itemPreis").GetDouble(), 2), line.GetProperty("gedruckt").GetBoolean()));
        // Assert.Single fails on a second picture as well as on none, so a ticket printed twice is
        // noticed.
        var ticket = PngImage.Read(Assert.Single(Directory.GetFiles(Path.Combine(_dir, "device", "receipts"), "*.png")));
        Assert.True(ticket.Width == 384 && ticket.Height > 200, $"the ticket is {ticket.Width}×{ticket.Height}");

        // systemd stops the service with SIGTERM: the server ends cleanly, with 0.
        Assert.Equal(0, Kill(server.Process.Id, 15));
        // With a timeout WaitForExit returns false instead of throwing. ExitCode can be read only
        // after the process has ended, so this check comes first.
        Assert.True(server.Process.WaitForExit(20_000), "serve did not stop on SIGTERM");
        Assert.True(server.Process.ExitCode == 0, server.Output);
        Assert.Contains("Server wird beendet", server.Output);
    }

    [BundleWindowFact]
    public void The_window_shows_the_first_screen_under_Xvfb()
    {
        string app = Program();
        string shot = Path.Combine(_dir, "first.png");
        string script = Path.Combine(_dir, "first.txt");
        // The screenshot's path is written into the script, so the program saves the picture
        // exactly where the test reads it back.
        File.WriteAllText(script, $"""
            expect-text "Wofür wird dieses Gerät benutzt?"
            expect-text "Preisliste geladen"
            screenshot {shot}
            quit
            """);

        using var x = XvfbServer.Start();
        var env = Environment();
        env["DISPLAY"] = x.Display;
        // A null value marks a variable to be taken out, as in Start, so that DISPLAY alone names
        // the screen.
        env["WAYLAND_DISPLAY"] = null;
        // With no backend address the window starts the embedded backend on its own SQLite file.
        var result = ChildProcess.Run(app, ["--automation", script, "--port", "0", "--data", Path.Combine(_dir, "window"), "--culture", "de-DE"],
            TimeSpan.FromSeconds(90), env, _dir);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 800), (image.Width, image.Height));
        int dark = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int px = 0; px < image.Width; px++)
            {
                var p = image[px, y];
                // A pixel counts as dark when its three channels add up to less than 200: (60, 60,
                // 60) gives 180 and counts, (70, 70, 70) gives 210 and does not. The limit of 2000
                // is about 0.2 % of the 1,024,000 pixels, which text reaches but an evenly light
                // screen does not.
                dark += p.R + p.G + p.B < 200 ? 1 : 0;
            }
        }

        Assert.True(dark > 2000, $"the first screen looks blank ({dark} dark pixels)");
    }

    [BundleFact]
    public void The_service_unit_names_the_bundles_program()
    {
        string folder = bundles.Unpacked("linux-x64");
        string unit = File.ReadAllText(Path.Combine(folder, "servanto.service"));
        Assert.Contains("ExecStart=/opt/servanto/servanto serve ", unit);
        // systemd's own check, with the install folder pointed at the unpacked bundle: it fails on
        // a program that is not there and reports every key it does not know.
        string copy = Path.Combine(_dir, "servanto.service");
        // Both the searched text and its replacement end in a slash, so /opt/servanto/servanto
        // becomes the unpacked folder's servanto and the arguments behind it stay as they are.
        File.WriteAllText(copy, unit.Replace("/opt/servanto/", folder + "/", StringComparison.Ordinal));
        var verify = ChildProcess.Run("systemd-analyze", ["verify", copy], TimeSpan.FromSeconds(60));
        // Both conditions are needed: a message on stderr fails the test even when the exit code
        // is 0.
        Assert.True(verify.ExitCode == 0 && verify.Stderr.Trim().Length == 0, verify.ToString());
    }

    /// <summary>
    /// Checks the bundle before handing out the path. A self-contained program lists
    /// includedFrameworks in its runtimeconfig, while one that needs an installed runtime names a
    /// framework to look for.
    /// </summary>
    private string Program()
    {
        string folder = bundles.Unpacked("linux-x64");
        var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "servanto.runtimeconfig.json"))).RootElement.GetProperty("runtimeOptions");
        Assert.True(config.TryGetProperty("includedFrameworks", out _), "the bundle is not self-contained: " + config);
        return Path.Combine(folder, "servanto");
    }

    /// <summary>
    /// Each call writes its steps to a new file, but the calls share the "device" data folder; that
    /// is why the order test finds the station's ticket under device/receipts.
    /// </summary>
    private ChildResult Drive(string app, string url, string steps)
    {
        string script = Path.Combine(_dir, $"steps-{Guid.NewGuid():N}.txt");
        File.WriteAllText(script, steps);
        return Run(app, ["--url", url, "--key", Key, "--headless", "--automation", script, "--culture", "de-DE", "--data", Path.Combine(_dir, "device")]);
    }

    private ChildResult Run(string app, string[] args) => ChildProcess.Run(app, args, TimeSpan.FromSeconds(90), Environment(), _dir);

    /// <summary>
    /// The test host's environment without anything that leads to a .NET installation: an empty
    /// PATH and no DOTNET_ or MSBuild variables.
    /// </summary>
    private Dictionary<string, string?> Environment()
    {
        // CreateDirectory also succeeds when the folder exists, so this method can be called for
        // each child.
        string bin = Directory.CreateDirectory(Path.Combine(_dir, "empty-bin")).FullName;
        var env = new Dictionary<string, string?> { ["PATH"] = bin, ["HOME"] = _dir, ["SERVANTO_Url"] = null, ["SERVANTO_Key"] = null };
        foreach (DictionaryEntry e in System.Environment.GetEnvironmentVariables())
        {
            string name = (string)e.Key;
            // Without the XDG_ variables the usual folders for settings and data fall back to
            // places under HOME, which is the test's folder here.
            if (name.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)
                || name.StartsWith("XDG_", StringComparison.Ordinal))
            {
                env[name] = null;
            }
        }

        return env;
    }

    /// <summary>
    /// Starts a child without waiting for it. Both output streams are redirected, so they must be
    /// read all the time or a full pipe would block the child; the Server constructor sees to that.
    /// </summary>
    private Server Start(string app, string[] args, Dictionary<string, string?> extra)
    {
        var psi = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // The child's variables begin as a copy of the test host's, so a null has to remove the
        // entry and not just be skipped. The extra values come last and win over an equal name.
        foreach (var (k, v) in Environment().Concat(extra))
        {
            if (v is null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }

        return new Server(System.Diagnostics.Process.Start(psi)!);
    }

    /// <summary>A long-running child whose output is collected line by line.</summary>
    private sealed class Server : IDisposable
    {
        /// <summary>
        /// Also the lock for itself and for _waits, because the output handlers run on other
        /// threads than the test.
        /// </summary>
        private readonly StringBuilder _output = new();
        private readonly List<(string Line, TaskCompletionSource<string> Done)> _waits = new();

        public Server(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => Received(e.Data);
            process.ErrorDataReceived += (_, e) => Received(e.Data);
            // Reading starts only after both handlers are attached, so no early line is lost.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        /// <summary>Waits for a line; returns everything written up to it.</summary>
        public async Task<string> WaitForLine(string line)
        {
            // Received completes this source while it holds the lock. Without the option, the
            // waiting test code could run on right there, inside the lock.
            var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_output)
            {
                // Looking at the old output and registering the wait happen under one lock;
                // otherwise a line arriving between the two would be missed.
                if (_output.ToString().Contains(line, StringComparison.Ordinal))
                {
                    return _output.ToString();
                }

                _waits.Add((line, done));
            }

            // Whichever comes first decides: the line, 60 seconds, or the end of the process. A
            // server that dies at once therefore fails the test at once, with its output in the
            // message.
            var first = await Task.WhenAny(done.Task, Task.Delay(TimeSpan.FromSeconds(60)), Process.WaitForExitAsync());
            Assert.True(first == done.Task, $"'{line}' did not appear. Output so far:\n{Output}");
            return await done.Task;
        }

        private void Received(string? data)
        {
            // The end of a stream is reported as null, not as a line.
            if (data is null)
            {
                return;
            }

            lock (_output)
            {
                _output.AppendLine(data);
                // The line is already appended, so the waiter's text includes it. ToList makes a
                // copy because the loop removes entries from _waits.
                foreach (var w in _waits.Where(w => data.Contains(w.Line, StringComparison.Ordinal)).ToList())
                {
                    w.Done.TrySetResult(_output.ToString());
                    _waits.Remove(w);
                }
            }
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                // Ends the children of the process too, so that none goes on using the test's
                // folder.
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(5000);
            }

            Process.Dispose();
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Adresse:\s+(\S+)")]
    private static partial System.Text.RegularExpressions.Regex AddressLine();

    /// <summary>
    /// Returns 0 when the signal was sent. Process.Kill would end the server by force on Linux,
    /// leaving it no chance to shut down in order.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// xUnit calls this after each test. An IOException while deleting is ignored, so a folder that
    /// cannot be removed does not fail a test that passed.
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
