using Servanto.printing;
using Servanto.station;

namespace Servanto.core;

/// <summary>The station side: the polling loop with its count, and fetching, printing and marking a ticket.</summary>
public sealed partial class SupabaseManager
{
    /// <summary>The printer controller that station tickets (and the other printed lists) go to; set in the screen layout.</summary>
    public RechnungDrucker? rechnungsDrucker;

    /// <summary>Pause between the end of one count and the start of the next.</summary>
    public const double PollSeconds = 3;

    /// <summary>Ends every running task and starts the polling loop for the station chosen now.</summary>
    public void ConnectToRealtime()
    {
        CancelAllTasks();
        Tasks.Start(PollCounterLoop);
    }

    public async Task PollCounterLoop(CancellationToken token)
    {
        string station = App.Get<KategorieManager>()?.station ?? "";
        if (station.Length == 0)
        {
            return;
        }

        Log.Log("<color=green>Order Watcher Active</color> for: " + station);
        while (true)
        {
            await UpdatePendingCount(station, token);
            await App.Loop.Delay(PollSeconds, token);
        }
    }

    /// <summary>Starts one count as a task of this controller; the returned task ends with it, also when it is cancelled.</summary>
    public Task StartPendingCount(string station)
    {
        var done = new TaskCompletionSource();
        Tasks.Start(async token =>
        {
            try
            {
                await UpdatePendingCount(station, token);
            }
            finally
            {
                done.TrySetResult();
            }
        });
        return done.Task;
    }

    /// <summary>Count requests that have come to an end, answered or failed; a cancelled one does not count.</summary>
    public int CountsDone { get; private set; }

    /// <summary>Counts the distinct orders among the station's unprinted lines and hands the number to the station watcher.</summary>
    public async Task UpdatePendingCount(string station, CancellationToken token)
    {
        var response = await Get(PendingCountQuery(station), token);
        CountsDone++;
        if (!response.Success)
        {
            Log.Error("UpdatePendingCount failed: " + response.Error);
            return;
        }

        if (!BackendJson.TryReadArray<BillCollection>(response.Body, out var lines))
        {
            Log.Warning("UpdatePendingCount: the answer is not a list of order lines");
            return;
        }

        var orders = new HashSet<uint>();
        foreach (var line in lines.bills)
        {
            orders.Add(line.orderID);
        }

        App.Get<KategorieManager>()?.HandleCounterUpdate(orders.Count);
    }

    /// <summary>Starts fetching the station's next ticket and returns at once.</summary>
    public void GetBill(string station) => Tasks.Start(token => GetBillC(station, token));

    /// <summary>
    /// Prints the order of the station's oldest unprinted line, marks the station's lines of it
    /// printed, then deducts their stock and counts again. A ticket that the printer did not take
    /// is not marked, so the order stays pending and is fetched again.
    /// </summary>
    public async Task GetBillC(string station, CancellationToken token)
    {
        string escaped = Encode(station);
        var oldest = await Get("/rest/v1/bestellungen?itemStation=eq." + escaped + "&gedruckt=eq.false&order=id.asc&limit=1", token);
        if (!oldest.Success || !BackendJson.TryReadArray<BillCollection>(oldest.Body, out var first))
        {
            App.Get<Notify>()?.Show("Fehler beim Abrufen der Bestellung", 3f);
            return;
        }

        if (first.bills.Length == 0)
        {
            Log.Log("No pending orders for " + station);
            return;
        }

        string order = JsonBody.FormatInteger(first.bills[0].orderID);
        string orderFilter = "/rest/v1/bestellungen?orderID=eq." + order + "&itemStation=eq." + escaped;
        var details = await Get(orderFilter + "&gedruckt=eq.false", token);
        if (!details.Success || !BackendJson.TryReadArray<BillCollection>(details.Body, out var lines))
        {
            App.Get<Notify>()?.Show("Fehler beim Abrufen der Details", 3f);
            return;
        }

        if (lines.bills.Length == 0)
        {
            // Another device took the order in the meantime.
            return;
        }

        if (!PrintTicket(lines))
        {
            Log.Warning($"Order {order} for {station} not printed: no printer is connected; it stays pending");
            return;
        }

        // The ticket is out: the mark is not cancelled by a station change. A mark cut off after
        // the backend applied it would leave the lines printed with their stock never deducted.
        var mark = await Patch(orderFilter, "[{\"gedruckt\": true}]", CancellationToken.None);
        if (!mark.Success)
        {
            Log.Error("Failed to mark order as printed: " + mark.Error);
            App.Get<Notify>()?.Show("Fehler beim Bestätigen (bitte manuell prüfen)", 3f);
            return;
        }

        foreach (var line in lines.bills)
        {
            StartDeductStock(line.itemId, unchecked((int)line.itemAnzahl));
        }

        if (!token.IsCancellationRequested)
        {
            // After a station change the count of the old station would stand on the new one's screen.
            _ = StartPendingCount(station);
        }
    }

    /// <summary>
    /// Hands the lines to the printer. False when the printer went away after the fetch button was
    /// pressed: the receipt layout then refuses the ticket with its own toast.
    /// </summary>
    private bool PrintTicket(BillCollection lines)
    {
        var drucker = rechnungsDrucker;
        if (drucker == null)
        {
            App.Get<Notify>()?.Show(RechnungDrucker.NotConnectedMessage, 3f);
            return false;
        }

        bool connected = drucker.IsPrinterConnected() && drucker.plugin != null;
        drucker.PrintRechnung(lines);
        return connected;
    }

    public static string PendingCountQuery(string station) =>
        "/rest/v1/bestellungen?select=orderID&itemStation=eq." + Encode(station) + "&gedruckt=eq.false";
}
