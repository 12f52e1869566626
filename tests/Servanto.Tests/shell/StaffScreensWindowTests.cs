/*
 * Plays one evening in two program runs against one embedded backend: first the waiter sells and
 * splits an order, then the kitchen station prints it, reprints it and sets up a quota. Each run
 * is a script that Run hands to the program, and most checks are steps of that script, so a failed
 * step shows up in the exit code. The waiter must finish first, because the station's counter and
 * ticket come from the order he sent. Afterwards the stored rows, the printed receipts and the
 * screenshot sizes are checked from outside.
 */
using System.Text.Json;
using Servanto.Server;
using Servanto.TestSupport;
using Servanto.Tests.core;

namespace Servanto.Tests.shell;

/// <summary>
/// What staff see and tap on their first evening, in the real program's window under Xvfb at both
/// window sizes: money on the buttons, the split screen after a guest paid, the questions before
/// money moves or a quota goes, the station chooser, the printer list and the copy mark.
/// </summary>
public sealed class StaffScreensWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-staff-").FullName;

    /// <summary>
    /// The two window sizes; the theory runs the whole story once for each, with a new folder and
    /// backend.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 800 }, { 1920, 1080 } };

    [XvfbTheory]
    [MemberData(nameof(Sizes))]
    public async Task A_split_order_a_tab_question_a_quota_and_a_reprint_as_staff_tap_through_them(int width, int height)
    {
        await using var backend = await WindowBackend.StartAsync(_dir);
        string Shot(string name) => Path.Combine(_dir, name + ".png");

        // The demo price list: Spezi 2,80 € at the bar, Bratwurst mit Semmel 3,50 € in the kitchen.
        var waiter = Run("waiter", backend, width, height, $"""
            expect-text "Preisliste geladen"
            click KellnerRolle
            type kellnerName "Anna"
            type tischnummer "12"
            click-text "Alkoholfrei"
            expect-text "2,80 €"
            screenshot {Shot("articles")}
            click-text "Spezi"
            click-text "Essen"
            click-text "Bratwurst mit Semmel"
            click ShowRechnung
            expect-label rechnungPreis "6,30 €"
            click OpenGetrenntZahlen
            wait 0.3
            click-text "Spezi"
            expect-label preisText "2,80 €"
            wait 0.3
            click PressZahlen
            expect-label bezahltText "Gast 1: 2,80 € bezahlt"
            expect-label preisText "0,00 €"
            screenshot {Shot("split-paid")}
            click-text "Bratwurst mit Semmel"
            expect-label preisText "3,50 €"
            wait 0.3
            click CloseGetrenntZahlen
            expect-text "Dieser Gast hat 3,50 € noch nicht bezahlt. Trotzdem schließen?"
            screenshot {Shot("split-ask")}
            click confirmNo
            expect-gone "Trotzdem schließen?"
            wait 0.3
            click PressZahlen
            expect-text "Bestellung abgeschickt"
            quit
            """);
        // By now the script has checked the sums: 2.80 and 3.50 make 6.30, the first guest's 2.80
        // is taken off, and closing with 3.50 still open asks first. Answering no returns to the
        // split, where paying the rest sends the order.
        Assert.True(waiter.ExitCode == 0, waiter.ToString());

        // The address typed in the connection panel is only tested and the panel closed again; the
        // later steps still need the real backend. Of the order only the Bratwurst belongs to the
        // kitchen, so the counter goes from 1 to 0 with one ticket. The next press, on
        // letzteRechnung, makes the copy.
        var station = Run("station", backend, width, height, $"""
            expect-text "Preisliste geladen"
            click OpenVerbindung
            clear url
            type url "http://127.0.0.1:9"
            click TestConnection
            expect-label verbindungStatus "nicht erreichbar"
            wait 1
            expect-gone "Backend nicht erreichbar"
            screenshot {Shot("connection-test")}
            click CloseVerbindung
            click StationRolle
            expect-label stationTitel "Keine Station gewählt"
            expect-text "Station wählen …"
            click OpenInventory
            expect-text "Keine Station gewählt."
            screenshot {Shot("quota-no-station")}
            click CloseInventory
            click btnConnect
            expect-text "Virtueller Drucker"
            expect-gone "#virtual"
            screenshot {Shot("printers")}
            click-text "Virtueller Drucker"
            expect-text "Trennen"
            click stationDropdown
            click-text "Küche"
            click SaveStation
            expect-label stationTitel "Küche"
            expect-label kategorieCounter "1"
            click getNeueRechnung
            expect-label kategorieCounter "0"
            wait 1
            click letzteRechnung
            wait 1
            screenshot {Shot("station")}
            click OpenInventory
            click NewEntryButton
            type dialogNameInput "Würstl"
            click "ItemRow_Bratwurst mit Semmel/Btn_+"
            click dialogSaveButton
            expect-text "Kontingent 'Würstl' angelegt!"
            screenshot {Shot("quota-row")}
            click DeleteButton
            expect-text "Kontingent 'Würstl' löschen?"
            screenshot {Shot("quota-delete")}
            click confirmNo
            click DeleteButton
            click confirmYes
            expect-text "Kontingent gelöscht"
            quit
            """);
        Assert.True(station.ExitCode == 0, station.ToString());

        using var http = WindowBackend.Client(backend.Key);
        // Sorted by id, so the names can be compared in the order the lines were stored.
        var lines = JsonDocument.Parse(await http.GetStringAsync($"{backend.Url}/rest/v1/bestellungen?select=orderID,itemName,itemAnzahl&order=id.asc"))
            .RootElement.EnumerateArray().Select(l => (l.GetProperty("orderID").GetInt32(), l.GetProperty("itemName").GetString())).ToList();
        // Both guests' units in one order: nothing was lost when closing was refused.
        Assert.Equal(["Spezi", "Bratwurst mit Semmel"], lines.Select(l => l.Item2));
        // Both lines must share one order number, although the two guests paid one after the
        // other.
        Assert.Single(lines.Select(l => l.Item1).Distinct());
        // The quota was created, kept after the first answer of no and deleted after yes, so no
        // pool may be left.
        Assert.Empty(JsonDocument.Parse(await http.GetStringAsync($"{backend.Url}/rest/v1/inventory_pools?select=id")).RootElement.EnumerateArray());

        // The ticket and its copy: the copy is the taller one, by its mark and reprint time.
        var receipts = Directory.GetFiles(Path.Combine(_dir, "station", "receipts"), "*.png").Order().Select(PngImage.Read).ToList();
        // The receipts were sorted by file name, which has to put the ticket before its copy for
        // the comparison of heights to mean anything. The waiter's run keeps its files in another
        // folder and does not count here.
        Assert.Equal(2, receipts.Count);
        Assert.True(receipts[1].Height > receipts[0].Height, $"the copy is {receipts[1].Height} px, the ticket {receipts[0].Height} px");

        // A picture of the wrong size would mean that the window did not take the width and height
        // it was given.
        foreach (var name in new[] { "connection-test", "articles", "split-paid", "split-ask", "quota-no-station", "printers", "station", "quota-row", "quota-delete" })
        {
            var shot = PngImage.Read(Shot(name));
            Assert.Equal((width, height), (shot.Width, shot.Height));
        }
    }

    /// <summary>
    /// Blocks until the program has ended and returns its result; judging the exit code is left to
    /// the caller. Each run gets a display of its own, which is closed on return, and the device
    /// name selects both the script file and the data folder.
    /// </summary>
    private ChildResult Run(string device, EmbeddedBackend backend, int width, int height, string steps)
    {
        string script = Path.Combine(_dir, device + ".txt");
        File.WriteAllText(script, steps);
        using var x = XvfbServer.Start();
        // Written with the invariant culture so that the numbers on the command line do not depend
        // on the machine's settings.
        return WindowRuns.Device(x, script, _dir, device, backend.Url, backend.Key,
            "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        // Cleaning up is best effort: an IOException, such as from a file still in use, leaves the
        // folder behind without failing the test.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
