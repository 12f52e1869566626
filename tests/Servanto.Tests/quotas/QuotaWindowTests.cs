/*
 * Checks a stock quota from end to end. It writes a click script for the station and one for the
 * waiter, runs both programs at the same time, then reads the stored pool and order lines back
 * over HTTP. The scripts keep in step through the test folder, where a screenshot taken by one is
 * the file the other waits for: "created" lets the waiter send, "blocked" lets the station raise
 * the stock, "raised" lets the waiter send again. The database and the pictures are checked once
 * both programs have ended.
 */
using System.Text.Json;
using Servanto.Server;
using Servanto.TestSupport;
using Servanto.Tests.core;

namespace Servanto.Tests.quotas;

/// <summary>A station and a waiter, each the real program in its own window under Xvfb, meeting in one backend.</summary>
public sealed class QuotaWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("servanto-quota-window-").FullName;

    [XvfbFact]
    public async Task A_quota_made_at_the_station_blocks_a_waiters_order_until_the_station_raises_the_stock()
    {
        await using var backend = await WindowBackend.StartAsync(_dir);
        // Both scripts get their paths from here, so the screenshot of one and the wait-file of
        // the other name the same file. A name changed on one side alone leaves the other side
        // waiting.
        string Shot(string name) => Path.Combine(_dir, name + ".png");

        // The demo price list: Bratwurst mit Semmel and Currywurst mit Pommes are the kitchen's.
        string station = Write("station.txt", $"""
            expect-text "Preisliste geladen"
            click StationRolle
            click stationDropdown
            click-text "Küche"
            click SaveStation
            click OpenInventory
            expect-text "Keine Sperren / Kontingente angelegt."
            click NewEntryButton
            type dialogNameInput "Würstl"
            clear dialogStockInput
            type dialogStockInput "3"
            click "ItemRow_Bratwurst mit Semmel/Btn_+"
            click "ItemRow_Currywurst mit Pommes/Btn_+"
            click "ItemRow_Currywurst mit Pommes/Btn_+"
            expect-text "Verknüpfte Artikel (2):"
            screenshot {Shot("dialog")}
            click dialogSaveButton
            expect-text "Kontingent 'Würstl' angelegt!"
            expect-text "Bratwurst mit Semmel (x1), Currywurst mit Pommes (x2)"
            screenshot {Shot("created")}
            wait-file {Shot("blocked")}
            clear stockInputField
            type stockInputField "10"
            click InventoryBar
            wait 1
            screenshot {Shot("raised")}
            quit
            """);
        // The order needs 1 Currywurst x 2 plus 2 Bratwurst x 1 = 4 units against a stock of 3,
        // hence the "3x" and "4x" in the messages. The same order fits once the stock is 10.
        string waiter = Write("waiter.txt", $"""
            expect-text "Preisliste geladen"
            click KellnerRolle
            type kellnerName "Anna"
            type tischnummer "12"
            click-text "Essen"
            click-text "Currywurst mit Pommes"
            click-text "Essen"
            click-text "Bratwurst mit Semmel"
            click-text "Essen"
            click-text "Bratwurst mit Semmel"
            wait-file {Shot("created")}
            click ShowRechnung
            expect-text "Nur noch 3x Würstl verfügbar!"
            expect-text "(4x für Bestellung benötigt)"
            screenshot {Shot("blocked")}
            wait-file {Shot("raised")}
            click ShowRechnung
            click SendBestellung
            expect-text "Bestellung abgeschickt"
            quit
            """);

        using var stationDisplay = XvfbServer.Start();
        using var waiterDisplay = XvfbServer.Start();
        // Run blocks until its program ends, so each gets a task of its own. Run one after the
        // other, the station could not get past its wait for the waiter's picture.
        var stationRun = Task.Run(() => Run(stationDisplay, station, "station", backend, "--width", "1920", "--height", "1080"));
        var waiterRun = Task.Run(() => Run(waiterDisplay, waiter, "waiter", backend));
        var results = await Task.WhenAll(stationRun, waiterRun);

        // WhenAll keeps the order of its arguments, so results[0] is the station whichever ends
        // first. Both results go into the message because a stop in one script also holds up the
        // other.
        Assert.True(results.All(r => r.ExitCode == 0), $"station: {results[0]}\nwaiter: {results[1]}");
        using var http = WindowBackend.Client(backend.Key);
        var pool = JsonDocument.Parse(await http.GetStringAsync(
            $"{backend.Url}/rest/v1/inventory_pools?select=name,stock,is_active,station,inventory_mappings(item_id,amount)")).RootElement.EnumerateArray().Single();
        Assert.Equal(("Würstl", 10, true, "Küche"),
            (pool.GetProperty("name").GetString(), pool.GetProperty("stock").GetInt32(), pool.GetProperty("is_active").GetBoolean(), pool.GetProperty("station").GetString()));
        // Sorted, so the order of the mapping rows does not matter. The amounts are the clicks on
        // each "+": one and two.
        Assert.Equal([(13, 1), (14, 2)], pool.GetProperty("inventory_mappings").EnumerateArray()
            .Select(m => (m.GetProperty("item_id").GetInt32(), m.GetProperty("amount").GetInt32())).Order());
        var lines = JsonDocument.Parse(await http.GetStringAsync($"{backend.Url}/rest/v1/bestellungen?select=itemName,itemAnzahl&order=id.asc"))
            .RootElement.EnumerateArray().Select(l => l.GetProperty("itemName").GetString()).ToList();
        // Three taps give three rows: the second Bratwurst is a line of its own.
        Assert.Equal(3, lines.Count);
        Assert.Equal(2, lines.Count(l => l == "Bratwurst mit Semmel"));
        var dialog = PngImage.Read(Shot("dialog"));
        Assert.Equal((1920, 1080), (dialog.Width, dialog.Height));
        // The waiter is started without size arguments, unlike the station.
        Assert.Equal((1280, 800), (PngImage.Read(Shot("blocked")).Width, PngImage.Read(Shot("blocked")).Height));
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private ChildResult Run(XvfbServer x, string script, string device, EmbeddedBackend backend, params string[] extra) =>
        Servanto.Tests.shell.WindowRuns.Device(x, script, _dir, device, backend.Url, backend.Key, extra);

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
