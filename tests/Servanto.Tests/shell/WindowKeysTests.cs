using System.Text.Json;
using Servanto.Server;
using Servanto.Tests.ordering;
using Servanto.TestSupport;
using Servanto.Tests.core;

namespace Servanto.Tests.shell;

/// <summary>
/// The real program in a real window under Xvfb, touched through the X server as a person would:
/// a tap of 5 ms, Escape, typing and Enter. The program's script waits at each point for the
/// test to have sent its input.
/// </summary>
public sealed class WindowKeysTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const int Taps = 6;
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-keys-").FullName;

    [XvfbFact]
    public async Task Every_short_tap_opens_the_menu_escape_closes_it_and_enter_stores_a_typed_tab_name()
    {
        await using var backend = await WindowBackend.StartAsync(_dir);
        string Signal(string name) => Path.Combine(_dir, name);
        string script = Signal("keys.txt");
        File.WriteAllText(script, $"""
            expect-text "Preisliste geladen"
            click KellnerRolle
            type kellnerName "Anna"
            type tischnummer "12"
            expect-gone "Preisliste geladen"
            screenshot {Signal("waiter.png")}
            {string.Concat(Enumerable.Range(0, Taps).Select(i => $"""
                wait-file {Signal("tapped" + i)}
                expect-text "Einstellungen"
                screenshot {Signal("menu" + i + ".png")}
                wait-file {Signal("escaped" + i)}
                expect-gone "Einstellungen"
                screenshot {Signal("closed" + i + ".png")}

                """))}
            click AufschreibenButton
            click ShowAufschreibenADD
            expect-text "Neuer Name"
            screenshot {Signal("add.png")}
            wait-file {Signal("typed")}
            expect-gone "Neuer Name"
            expect-text "ZELT"
            screenshot {Signal("added.png")}
            quit
            """);

        var menu = MenuButtonCentre();
        using var xvfb = XvfbServer.Start();
        string app = Path.Combine(AppContext.BaseDirectory, "servanto.dll");
        var run = Task.Run(() => xvfb.Run(ChildProcess.DotnetExecutable,
            [app, "--automation", script, "--port", "0", "--data", Path.Combine(_dir, "data"), "--culture", "de-DE",
                "--url", backend.Url, "--key", backend.Key],
            TimeSpan.FromSeconds(120),
            new Dictionary<string, string?> { ["SERVANTO_Url"] = null, ["HOME"] = _dir }));

        using (var x = new FakeInput(xvfb.Display))
        {
            // Placed where it stays: the window is created at the corner and then centred.
            Await(Signal("waiter.png"), run);
            var origin = x.FindWindow(1280, 800, Patience);
            x.MoveTo(origin.X + menu.X, origin.Y + menu.Y);
            for (int i = 0; i < Taps; i++)
            {
                x.TapButton(5);
                File.WriteAllText(Signal("tapped" + i), "");
                Await(Signal("menu" + i + ".png"), run);
                x.Tap(0xFF1B); // Escape
                File.WriteAllText(Signal("escaped" + i), "");
                Await(Signal("closed" + i + ".png"), run);
            }

            // The new name's field has the focus as the panel opens: no tap before typing.
            Await(Signal("add.png"), run);
            foreach (char c in "zelt")
            {
                x.Type(c);
            }

            x.Tap(0xFF0D); // Return
            File.WriteAllText(Signal("typed"), "");
        }

        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());
        using var http = WindowBackend.Client(backend.Key);
        string names = await http.GetStringAsync($"{backend.Url}/rest/v1/aufschreibenNamen?select=name");
        Assert.Equal([" ZELT"], JsonDocument.Parse(names).RootElement.EnumerateArray().Select(n => n.GetProperty("name").GetString()));
    }

    /// <summary>Where the waiter screen's menu control lies in a 1280×800 window, as the same layout places it.</summary>
    private static (int X, int Y) MenuButtonCentre()
    {
        using var t = new WaiterTerminal("http://127.0.0.1:9", BackendFixture.Key);
        t.Ui.InitKellner();
        t.Host.Frame();
        var r = t.Host.Ui.VisibleRect(t.Host.Get("OpenKellnerSettings"));
        Assert.True(r.Width > 0, "the menu control is not shown");
        return ((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));
    }

    /// <summary>Waits for the program's script to reach a point, failing at once when the program ended first.</summary>
    private static void Await(string file, Task<ChildResult> run)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(file))
        {
            if (run.IsCompleted)
            {
                Assert.Fail("The program ended before " + Path.GetFileName(file) + ": " + run.Result);
            }

            Assert.True(clock.Elapsed < Patience, "The program did not reach " + Path.GetFileName(file));
            Thread.Sleep(50);
        }

        // The screenshot that signals the point is written after its frame was presented.
        Thread.Sleep(200);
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
