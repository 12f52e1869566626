/*
 * Runs the built program as a child process on a virtual display, against an embedded backend that
 * the tests stop, restart or put behind a refusing proxy. Program writes an automation script and
 * launches the child; Running collects its output, waits on conditions and kills it. Script and
 * test keep in step through files: a screenshot tells the test how far the script has come, and a
 * file written by the test releases a wait-file step. Results are then read from the backend over
 * HTTP, from the outbox and receipt files, and from the sizes of the screenshots.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Servanto.Server;
using Servanto.TestSupport;
using Servanto.Tests.core;

namespace Servanto.Tests.shell;

/// <summary>
/// The outbox in the real program under Xvfb: a waiter keeps taking orders while the backend is
/// stopped, the program is killed and started again with the backend still gone, and the orders
/// land once when it is back; a station whose printed mark cannot land prints the ticket once.
/// Each screen with a waiting outbox is shot at both sizes.
/// </summary>
public sealed class OutboxWindowTests : IDisposable
{
    private const string Key = "window-outbox-key-0123456789";
    /// <summary>
    /// Holds the backend's data, the scripts, the screenshots and one data folder per device name.
    /// A second run with the same device name finds what the first one left, which is how the
    /// outbox outlives the kill.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-outbox-window-").FullName;

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is released again when the method
        // returns. A number known beforehand is needed because the backend must come back at the
        // same address.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private const string OrganiserKey = "window-outbox-organiser-0123456789";

    /// <summary>
    /// Each start uses the same data directory, so a backend started a second time in a test
    /// continues with the rows of the first. Key is what the devices send; AdminKey is for the
    /// organiser's requests.
    /// </summary>
    private Task<EmbeddedBackend> StartBackend(int port) => EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
    {
        Urls = $"http://127.0.0.1:{port}",
        DataDirectory = Path.Combine(_dir, "backend"),
        Key = Key,
        AdminKey = OrganiserKey,
    });

    /// <summary>
    /// The width is part of the name so that the pictures of both window sizes can lie side by side
    /// in the folder they may be kept in.
    /// </summary>
    private string Shot(string name, int width) => Path.Combine(_dir, $"{name}-{width}.png");

    [XvfbTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public async Task Orders_taken_while_the_backend_is_stopped_survive_a_kill_and_land_once_when_it_is_back(int width, int height)
    {
        int port = FreePort();
        string url = $"http://127.0.0.1:{port}";
        var backend = await StartBackend(port);
        using var x = XvfbServer.Start();
        // The test creates this file once the backend has stopped. The file called never is not
        // created at all: a script waiting for it stays where it is until the process is killed.
        string down = Path.Combine(_dir, "down");
        string never = Path.Combine(_dir, "never");

        // Three entries go into the outbox: the order for table 12, the new tab ZELTOST, and the
        // order put on that tab at table 14. The price list must be loaded before the backend
        // goes, as the articles are tapped without it.
        using (var waiter = Program(x, "waiter", url, width, height, $"""
            expect-text "Preisliste geladen"
            click KellnerRolle
            type kellnerName "Emil"
            type tischnummer "12"
            screenshot {Shot("ready", width)}
            wait-file {down}
            click-text "Alkoholfrei"
            click-text "Spezi"
            click ShowRechnung
            expect-text "Kontingent ohne Netz geprüft – nicht bestätigt"
            wait 1
            screenshot {Shot("bill-offline", width)}
            click SendBestellung
            expect-text "Ohne Netz gespeichert – wird automatisch gesendet"
            clear tischnummer
            type tischnummer "14"
            click AufschreibenButton
            click ShowAufschreibenADD
            type AufschreibenName "Zelt Ost"
            click AddAufschreibenName
            expect-text "Neuer Deckel ohne Netz gespeichert – wird automatisch angelegt"
            click-text "Alkoholfrei"
            click-text "Spezi"
            click ShowRechnung
            expect-text "ZELTOST"
            click SendBestellung
            expect-text "3 Einträge warten auf das Netz"
            wait 1
            screenshot {Shot("waiter-outbox", width)}
            click outboxShowList
            expect-text "Neuer Deckel ZELTOST"
            wait 1
            screenshot {Shot("waiter-outbox-list", width)}
            wait-file {never}
            """))
        {
            waiter.Until(() => File.Exists(Shot("ready", width)));
            // The backend has to be gone before the file appears, or the first order could still
            // reach it and never be kept.
            await backend.DisposeAsync();
            File.WriteAllText(down, "");
            waiter.Until(() => File.Exists(Shot("waiter-outbox-list", width)));
            // Killed, as a battery running out would.
        }

        // One outbox file must have survived the kill. Only lines that add an entry are counted,
        // so a line with another op does not disturb the expected three.
        string outbox = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "waiter"), "ausgang-*.jsonl"));
        Assert.Equal(3, File.ReadAllLines(outbox).Count(l => l.Contains("\"op\":\"add\"", StringComparison.Ordinal)));

        // Started again while the backend is still stopped: the entries are there, nothing lost.
        using (var again = Program(x, "waiter", url, width, height, $"""
            expect-text "3 Einträge warten auf das Netz"
            wait 1
            screenshot {Shot("waiter-restarted", width)}
            quit
            """))
        {
            // The script ends with quit, so this run must end by itself; the output is attached to
            // the failure message in case a step hangs.
            Assert.True(again.Exited(TimeSpan.FromSeconds(90)), again.Output());
            Assert.Equal(0, again.Process.ExitCode);
        }

        // Starting and quitting without a backend must leave the outbox file in place. The backend
        // then returns on the same port, since the program is given the same url each time.
        Assert.True(File.Exists(outbox));
        backend = await StartBackend(port);
        await using (backend)
        {
            // This script does nothing but wait, so whatever is sent goes out without a tap. The
            // outbox file disappearing is the sign that all of it was delivered; leaving the block
            // then kills the program.
            using (var sending = Program(x, "waiter", url, width, height, $"wait-file {never}\n"))
            {
                sending.Until(() => !File.Exists(outbox), TimeSpan.FromSeconds(60));
            }

            using var http = new HttpClient();
            http.DefaultRequestHeaders.Add("apikey", Key);
            // Sorted by id, so rows come in the order they were stored. One Spezi was taken per
            // order, so two rows are right and a third would mean that an entry was sent twice.
            var rows = JsonDocument.Parse(await http.GetStringAsync(url + "/rest/v1/bestellungen?select=orderID,tisch,itemName&kellner=eq.Emil&order=id.asc")).RootElement;
            Assert.Equal(new[] { ("12", "Spezi"), ("14 (Aufg: ZELTOST)", "Spezi") },
                rows.EnumerateArray().Select(r => (r.GetProperty("tisch").GetString()!, r.GetProperty("itemName").GetString()!)));
            var orders = rows.EnumerateArray().Select(r => r.GetProperty("orderID").GetInt32()).ToList();
            // The table's order was taken first and must get the lower number; orders[1] is
            // therefore the tab's order, which the check of aufschreibenItem relies on.
            Assert.True(orders[0] < orders[1]);
            // Only the 2.80 of table 12 counts as the waiter's money. Had the tab's Spezi been
            // booked too, or the first order twice, this would be 5.6.
            Assert.Equal("[{\"geld\":2.8}]", await http.GetStringAsync(url + "/rest/v1/kellner?select=geld&name=eq.Emil"));
            Assert.Equal($"[{{\"name\":\"ZELTOST\",\"orderId\":{orders[1]}}}]", await http.GetStringAsync(url + "/rest/v1/aufschreibenItem?select=name,orderId"));
            // The stored name is upper case, keeps its inner space and starts with a space, while
            // the order and the tab's item carry the form without spaces, ZELTOST.
            Assert.Equal("[{\"name\":\" ZELT OST\"}]", await http.GetStringAsync(url + "/rest/v1/aufschreibenNamen?select=name"));
        }

        foreach (var name in new[] { "bill-offline", "waiter-outbox", "waiter-outbox-list", "waiter-restarted" })
        {
            var shot = PngImage.Read(Shot(name, width));
            Assert.Equal((width, height), (shot.Width, shot.Height));
        }
    }

    [XvfbTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public async Task A_station_whose_mark_cannot_land_prints_the_ticket_once_and_shows_the_waiting_mark(int width, int height)
    {
        await using var backend = await StartBackend(FreePort());
        // This client talks to the backend directly, not through the proxy, so it can place the
        // order and read the true state while the station's calls are being refused.
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Add("apikey", Key);
        var line = """[{"orderID":5,"kellner":"Cem","tisch":"3","itemId":7,"itemName":"Spezi","itemPreis":2.8,"itemStation":"Theke","itemAnzahl":1,"aufgenommen":"2026-07-06T18:20:00"}]""";
        Assert.Equal(HttpStatusCode.Created, (await http.PostAsync(backend.Url + "/rest/v1/bestellungen",
            new StringContent(line, System.Text.Encoding.UTF8, "application/json"))).StatusCode);
        // Just the calls that mark a ticket as printed are refused: a PATCH on the orders and the
        // finish call. Everything else passes, so the station can fetch the order and print it but
        // cannot confirm it.
        using var proxy = new ForwardingProxy(backend.Url)
        {
            Intercept = ForwardingProxy.Refusing((method, path) => (method == "PATCH" && path.StartsWith("/rest/v1/bestellungen", StringComparison.Ordinal))
                || path == Servanto.station.TicketRetrieval.FinishCall),
        };
        using var x = XvfbServer.Start();
        string up = Path.Combine(_dir, "up");

        // The button for a new ticket is pressed three times: once to print, once while the mark
        // is waiting, when the program must say so instead of printing again, and once after the
        // mark has landed.
        using (var station = Program(x, "station", proxy.Url, width, height, $"""
            {WindowBackend.AtTheBar}
            wait 2
            click getNeueRechnung
            wait 8
            expect-text "1 Eintrag wartet auf das Netz"
            screenshot {Shot("station-outbox", width)}
            click getNeueRechnung
            wait 2
            expect-text "Dieser Bon ist gedruckt, seine Bestätigung wartet noch auf das Netz"
            click outboxShowList
            expect-text "gedruckt"
            wait 1
            screenshot {Shot("station-outbox-list", width)}
            click outboxCloseList
            wait-file {up}
            wait 6
            expect-gone "wartet auf das Netz"
            click getNeueRechnung
            wait 2
            screenshot {Shot("station-after", width)}
            quit
            """))
        {
            station.Until(() => File.Exists(Shot("station-outbox-list", width)));
            // The backend still counts the ticket as unprinted, which proves that the refusal
            // worked and that the single receipt is not owed to a mark that got through.
            Assert.Equal("""[{"gedruckt":false}]""", await http.GetStringAsync(backend.Url + "/rest/v1/bestellungen?select=gedruckt"));
            // The proxy has to let calls through before the file releases the script, because the
            // script then allows only a few seconds for the waiting mark to disappear.
            proxy.Intercept = null;
            File.WriteAllText(up, "");
            Assert.True(station.Exited(TimeSpan.FromSeconds(60)), station.Output());
            Assert.True(station.Process.ExitCode == 0, station.Output());
        }

        Assert.Equal("""[{"gedruckt":true}]""", await http.GetStringAsync(backend.Url + "/rest/v1/bestellungen?select=gedruckt"));
        // Three presses, one receipt: neither the waiting mark nor its later delivery caused a
        // second print.
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "station", "receipts"), "receipt-*.png"));
        foreach (var name in new[] { "station-outbox", "station-outbox-list", "station-after" })
        {
            var shot = PngImage.Read(Shot(name, width));
            Assert.Equal((width, height), (shot.Width, shot.Height));
        }
    }

    [XvfbTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public async Task A_kept_order_the_quota_now_blocks_is_named_stored_nowhere_and_taken_back_onto_the_order_screen(int width, int height)
    {
        // The order is taken while the stock is 1 and kept because both calls that could store it
        // are refused. The stock then falls to 0, so the backend turns the order down when it is
        // finally sent.
        await using var backend = await StartBackend(FreePort());
        using var organiser = new HttpClient();
        organiser.DefaultRequestHeaders.Add("apikey", OrganiserKey);
        // Sends one JSON request with the organiser's key and fails the test with the response
        // text on any status that is not a success. The Prefer header asks for the written rows in
        // the answer, from which the new pool's id is read.
        async Task<string> Send(HttpMethod method, string path, string body)
        {
            using var request = new HttpRequestMessage(method, backend.Url + path)
            {
                Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("Prefer", "return=representation");
            using var response = await organiser.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            Assert.True(response.IsSuccessStatusCode, text);
            return text;
        }

        var pool = JsonDocument.Parse(await Send(HttpMethod.Post, "/rest/v1/inventory_pools",
            """[{"name":"Spezi","stock":1,"is_active":true,"station":"Theke"}]""")).RootElement[0].GetProperty("id").GetInt32();
        // Ties item 7, the Spezi, to the pool with one unit each. In a string opened with two
        // dollar signs single braces are plain JSON and only the doubled ones insert a value.
        await Send(HttpMethod.Post, "/rest/v1/inventory_mappings", $$"""[{"pool_id":{{pool}},"item_id":7,"amount":1}]""");
        // The order cannot be stored: it is kept.
        using var proxy = new ForwardingProxy(backend.Url)
        {
            Intercept = ForwardingProxy.Refusing((method, path) => method == "POST" && path is "/rest/v1/rpc/increment_counter" or "/rest/v1/rpc/submit_order"),
        };
        using var x = XvfbServer.Start();
        string up = Path.Combine(_dir, "up");

        using (var waiter = Program(x, "waiter", proxy.Url, width, height, $"""
            expect-text "Preisliste geladen"
            click KellnerRolle
            type kellnerName "Emil"
            type tischnummer "12"
            click-text "Alkoholfrei"
            click-text "Spezi"
            click ShowRechnung
            click SendBestellung
            expect-text "Ohne Netz gespeichert – wird automatisch gesendet"
            screenshot {Shot("kept", width)}
            wait-file {up}
            expect-text "Tisch 12 (Emil): Nur noch 0x Spezi verfügbar!"
            expect-text "– 1 abgelehnt"
            wait 1
            screenshot {Shot("refused", width)}
            click outboxShowList
            expect-text "ABGELEHNT: Kontingent erschöpft"
            wait 1
            screenshot {Shot("refused-list", width)}
            click outboxTakeBack
            expect-text "Bestellung zurückgeholt – bitte mit dem Gast ändern und neu abschicken"
            expect-gone "wartet auf das Netz"
            wait 1
            screenshot {Shot("taken-back", width)}
            quit
            """))
        {
            waiter.Until(() => File.Exists(Shot("kept", width)));
            // The bar sold the last one meanwhile; then the numbers come back.
            await Send(HttpMethod.Patch, $"/rest/v1/inventory_pools?id=eq.{pool}", """{"stock":0}""");
            // Opened only after the stock is 0. The other way round, the kept order could be sent
            // while one Spezi was left and would be accepted.
            proxy.Intercept = null;
            File.WriteAllText(up, "");
            Assert.True(waiter.Exited(TimeSpan.FromSeconds(60)), waiter.Output());
            Assert.True(waiter.Process.ExitCode == 0, waiter.Output());
        }

        using var http = new HttpClient();
        http.DefaultRequestHeaders.Add("apikey", Key);
        // Neither an order row nor a money row may exist for the waiter: the refused order must
        // leave nothing half stored.
        Assert.Equal("[]", await http.GetStringAsync(backend.Url + "/rest/v1/bestellungen?select=id&kellner=eq.Emil"));
        Assert.Equal("[]", await http.GetStringAsync(backend.Url + "/rest/v1/kellner?select=geld&name=eq.Emil"));
        // Taking the order back removes the last entry and with it the outbox file, so a later
        // start has nothing to send.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "waiter"), "ausgang-*.jsonl"));
        foreach (var name in new[] { "refused", "refused-list", "taken-back" })
        {
            var shot = PngImage.Read(Shot(name, width));
            Assert.Equal((width, height), (shot.Width, shot.Height));
        }
    }

    /// <summary>Starts the program on the display with its own data folder and home under the test's folder; killed when disposed.</summary>
    private Running Program(XvfbServer x, string device, string url, int width, int height, string steps)
    {
        // The random part keeps the scripts of several runs of one device apart, while the data
        // folder below depends on the device name alone and is shared by them.
        string script = Path.Combine(_dir, device + "-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(script, steps);
        // Without the shell, the output can be redirected and the environment changed for this
        // child only.
        var psi = new ProcessStartInfo(ChildProcess.DotnetExecutable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "servanto.dll"), "--automation", script, "--data", Path.Combine(_dir, device),
            "--culture", "de-DE", "--url", url, "--key", Key,
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
        })
        {
            psi.ArgumentList.Add(a);
        }

        // The child inherits the environment of the test run, so whatever could lead it elsewhere
        // is replaced or removed: the display, a Wayland session, a backend address set outside,
        // and the home folder.
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("SERVANTO_Url");
        psi.Environment["HOME"] = Path.Combine(_dir, device + "-home");
        return new Running(Process.Start(psi)!);
    }

    /// <summary>
    /// Owns one child process: its output is gathered from the start for use in failure messages,
    /// and disposing ends the process if it still runs.
    /// </summary>
    private sealed class Running : IDisposable
    {
        private readonly System.Text.StringBuilder _output = new();

        public Running(Process process)
        {
            Process = process;
            // The handlers are attached before reading begins, so no line is missed. Both streams
            // must be drained all the time, or a talkative child would block on a full pipe.
            process.OutputDataReceived += (_, e) => Append(e.Data);
            process.ErrorDataReceived += (_, e) => Append(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        private void Append(string? line)
        {
            // A null line marks the end of a stream and is not output.
            if (line != null)
            {
                // Lines from the two streams can arrive on different threads while the test thread
                // reads the text, and StringBuilder does not allow that without a lock.
                lock (_output)
                {
                    _output.AppendLine(line);
                }
            }
        }

        public string Output()
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }

        /// <summary>
        /// Returns false when the time is up and leaves the process running; Dispose ends it then.
        /// </summary>
        public bool Exited(TimeSpan within) => Process.WaitForExit(within);

        /// <summary>Waits for <paramref name="condition"/> while the program runs, at most two minutes; fails with its output otherwise.</summary>
        public void Until(Func<bool> condition, TimeSpan? within = null)
        {
            var end = DateTime.UtcNow + (within ?? TimeSpan.FromMinutes(2));
            // The condition is tested first, so a program that reaches its point and ends right
            // away still passes. After that an early end fails at once instead of using up the
            // whole time.
            while (!condition())
            {
                Assert.True(!Process.HasExited, "the program ended early:\n" + Output());
                Assert.True(DateTime.UtcNow < end, "not within the time:\n" + Output());
                Thread.Sleep(100);
            }
        }

        public void Dispose()
        {
            try
            {
                if (!Process.HasExited)
                {
                    // Takes child processes along and waits up to ten seconds for the end, since
                    // the next run may open the same data folder.
                    Process.Kill(entireProcessTree: true);
                    Process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            Process.Dispose();
        }
    }

    public void Dispose()
    {
        // To look at the screens afterwards: SERVANTO_KEEP_SCREENSHOTS=/some/folder.
        if (Environment.GetEnvironmentVariable("SERVANTO_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            // Takes the pictures at the top of the folder only, not the receipts further down, and
            // must run before the folder is deleted.
            foreach (var f in Directory.GetFiles(_dir, "*.png"))
            {
                File.Copy(f, Path.Combine(keep, "outbox-" + Path.GetFileName(f)), true);
            }
        }

        // A file still held open must not turn a finished test into a failure; the temporary
        // folder is then left behind.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
