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
            App.Get<KategorieManager>()?.HandleCounterUnknown();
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

    /// <summary>How often a printed ticket's mark is sent at most before the station is told to check by hand.</summary>
    public const int MarkAttempts = 3;

    /// <summary>Pause before the second mark; each later one waits that much longer again.</summary>
    public const double MarkRetrySeconds = 1;

    /// <summary>A retrieval is under way, from its first request to the end of its mark.</summary>
    public bool Fetching { get; private set; }

    /// <summary>
    /// Starts fetching the station's next ticket and returns at once. One retrieval at a time: a
    /// second one started before the first has marked its lines would print the same order again.
    /// </summary>
    public void GetBill(string station)
    {
        if (Fetching)
        {
            Log.Log("A ticket is being fetched already; the press is not repeated.");
            return;
        }

        Fetching = true;
        Tasks.Start(async token =>
        {
            try
            {
                await GetBillC(station, token);
            }
            finally
            {
                Fetching = false;
            }
        });
    }

    /// <summary>
    /// Prints the order of the station's oldest unprinted line, marks the station's lines of it
    /// printed, then deducts their stock and counts again. A ticket that did not come out of the
    /// printer is not marked, so the order stays pending and is fetched again.
    /// </summary>
    public async Task GetBillC(string station, CancellationToken token)
    {
        string escaped = Encode(station);
        // The order is claimed for this device first, so that no other device prints it too;
        // only a backend without claims is asked for its oldest order as it stands.
        var claim = await OrderClaims.ClaimNext(station, token);
        if (claim.Outcome is ClaimOutcome.Failed or ClaimOutcome.NoneFree)
        {
            return;
        }

        BillCollection lines;
        if (claim.Outcome == ClaimOutcome.Claimed)
        {
            lines = claim.Lines;
        }
        else
        {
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

            var details = await Get("/rest/v1/bestellungen?orderID=eq." + JsonBody.FormatInteger(first.bills[0].orderID) + "&itemStation=eq." + escaped + "&gedruckt=eq.false", token);
            if (!details.Success || !BackendJson.TryReadArray<BillCollection>(details.Body, out var unclaimed))
            {
                App.Get<Notify>()?.Show("Fehler beim Abrufen der Details", 3f);
                return;
            }

            if (unclaimed.bills.Length == 0)
            {
                // Another device took the order in the meantime.
                return;
            }

            lines = unclaimed;
        }

        string order = JsonBody.FormatInteger(lines.bills[0].orderID);
        string orderFilter = "/rest/v1/bestellungen?orderID=eq." + order + "&itemStation=eq." + escaped;

        // From here on a station change does not cut the retrieval off: a ticket that came out
        // must be marked, and one whose mark landed must have its stock deducted.
        var printed = await PrintTicket(lines);
        if (printed != Servanto.Printer.ReceiptOutcome.Printed)
        {
            Log.Warning($"Order {order} for {station} not printed ({printed}); it stays pending");
            // A receipt the layout refused has shown this already; one the printer lost has not.
            App.Get<Notify>()?.Show(RechnungDrucker.NotConnectedMessage, 3f);
            return;
        }

        for (int attempt = 1; ; attempt++)
        {
            var mark = await Patch(orderFilter, "[{\"gedruckt\": true}]", CancellationToken.None);
            if (mark.Success)
            {
                break;
            }

            Log.Error("Failed to mark order as printed: " + mark.Error);
            // The answer may be lost after the backend marked the lines; only a look tells.
            bool? marked = await AreMarked(orderFilter, lines);
            if (marked == true)
            {
                Log.Log($"Order {order} for {station} is marked printed after all; only the answer was lost");
                break;
            }

            if (attempt == MarkAttempts)
            {
                App.Get<Notify>()?.Show(marked == false
                    ? "Bon gedruckt, aber nicht bestätigt – die Bestellung kommt noch einmal"
                    : "Fehler beim Bestätigen (bitte manuell prüfen)", 3f);
                return;
            }

            // The ticket is out: left unmarked it is printed a second time by the next fetch.
            // Marking the same lines again changes nothing more, so the mark is simply repeated
            // once the backend may be back (a restart takes a second or two).
            await App.Loop.Delay(MarkRetrySeconds * attempt, CancellationToken.None);
        }

        foreach (var line in lines.bills)
        {
            StartDeductStock(line.itemId, unchecked((int)line.itemAnzahl), line.id);
        }

        if (!token.IsCancellationRequested)
        {
            // After a station change the count of the old station would stand on the new one's screen.
            _ = StartPendingCount(station);
        }
    }

    /// <summary>Whether every fetched line is marked printed now: true, false, or null when the backend could not be asked.</summary>
    private async Task<bool?> AreMarked(string orderFilter, BillCollection lines)
    {
        var read = await Get(orderFilter + "&gedruckt=eq.false&select=id", CancellationToken.None);
        if (!read.Success || !BackendJson.TryReadArray<BillCollection>(read.Body, out var unprinted))
        {
            Log.Error("Whether the order is marked printed could not be read back: " + read.Error);
            return null;
        }

        var ours = lines.bills.Select(l => l.id).ToHashSet();
        return !unprinted.bills.Any(l => ours.Contains(l.id));
    }

    /// <summary>
    /// Hands the lines to the printer and waits for what became of the receipt. Not printed when
    /// the printer went away after the fetch button was pressed (the layout then refuses the
    /// ticket with its own toast), or when it did not take the whole ticket.
    /// </summary>
    private Task<Servanto.Printer.ReceiptOutcome> PrintTicket(BillCollection lines)
    {
        var drucker = rechnungsDrucker;
        if (drucker == null)
        {
            App.Get<Notify>()?.Show(RechnungDrucker.NotConnectedMessage, 3f);
            return Task.FromResult(Servanto.Printer.ReceiptOutcome.NotConnected);
        }

        return drucker.PrintRechnungConfirmed(lines);
    }

    public static string PendingCountQuery(string station) =>
        "/rest/v1/bestellungen?select=orderID&itemStation=eq." + Encode(station) + "&gedruckt=eq.false";
}
