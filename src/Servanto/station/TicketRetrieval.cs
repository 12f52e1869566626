using System.Globalization;
using Servanto.core;
using Servanto.printing;
using Servanto.Printer;
using Servanto.quotas;
using Servanto.Ui.Loop;

namespace Servanto.station;

/// <summary>The station side: the polling loop with its count, and fetching, printing and marking a ticket.</summary>
public sealed class TicketRetrieval : BackendOperation
{
    private readonly Func<RechnungDrucker?> _printer;
    private readonly StockDeduction _deduction;
    private readonly OrderClaim _claims;
    private readonly DeviceOutbox _outbox;

    /// <param name="printer">The printer tickets go to, as the screen layout set it.</param>
    public TicketRetrieval(ServantoApp app, BackendClient client, Func<RechnungDrucker?> printer, StockDeduction deduction, OrderClaim claims,
        DeviceOutbox outbox)
        : base(app, client)
    {
        _printer = printer;
        _deduction = deduction;
        _claims = claims;
        _outbox = outbox;
        Marking = new TaskGroup(app.Loop);
        outbox.Sender.Register(MarkKind, SendKeptMark);
    }

    /// <summary>The "printed" mark of a ticket that came out while the backend could not take the mark.</summary>
    public const string MarkKind = "gedruckt";

    public const string MarkKeptMessage = "Bon gedruckt – Bestätigung ohne Netz gespeichert, wird automatisch gesendet";

    /// <summary>What the cook is told when a finished card's mark is kept.</summary>
    public const string FinishKeptMessage = "Fertig – Bestätigung ohne Netz gespeichert, wird automatisch gesendet";

    /// <summary>The field of a kept mark that says it is a card finished on a screen, not a printed ticket.</summary>
    public const string ScreenField = "bildschirm";

    public const string MarkWaitingMessage = "Dieser Bon ist gedruckt, seine Bestätigung wartet noch auf das Netz";

    /// <summary>Pause between the end of one count and the start of the next.</summary>
    public const double PollSeconds = 3;

    /// <summary>How often a printed ticket's mark is sent at most before the station is told to check by hand.</summary>
    public const int MarkAttempts = 3;

    /// <summary>Pause before the second mark; each later one waits that much longer again.</summary>
    public const double MarkRetrySeconds = 1;

    /// <summary>
    /// The ticket is out: left unmarked it is printed a second time by the next fetch. Marking the
    /// same lines again changes nothing more, so the mark is repeated once the backend may be back
    /// (a restart takes a second or two).
    /// </summary>
    public static readonly RepeatPolicy PrintedMark = new(MarkAttempts, MarkRetrySeconds, GrowingPause: true, RepeatSafety.AppliedOnce);

    /// <summary>
    /// The marks of tickets that came out, with their deductions and recount. A station change
    /// does not end them: a ticket that came out must be marked.
    /// </summary>
    public TaskGroup Marking { get; }

    public override int Running => Tasks.Running + Marking.Running;

    public override void Stop()
    {
        base.Stop();
        Marking.CancelAll();
    }

    /// <summary>Count requests that have come to an end, answered or failed; a cancelled one does not count.</summary>
    public int CountsDone { get; private set; }

    /// <summary>A retrieval is under way, from its first request to the end of its mark.</summary>
    public bool Fetching { get; private set; }

    /// <summary>Starts the polling loop for the station chosen now; the caller has ended the one before.</summary>
    public void Poll() => Tasks.Start(PollCounterLoop);

    public async Task PollCounterLoop(CancellationToken token)
    {
        string station = App.Require<KategorieManager>().station ?? "";
        if (station.Length == 0)
        {
            return;
        }

        Log.Log("<color=green>Order Watcher Active</color> for: " + station);
        while (true)
        {
            await UpdatePendingCount(station, token);
            _countedAt = Math.Max(_countedAt, App.Loop.Time);
            // A ticket's answer brings the count too: the next count is due a pause after the
            // latest one, so an order stored after it still shows within the pause.
            double due;
            while ((due = _countedAt + PollSeconds - App.Loop.Time) > 0)
            {
                await App.Loop.Delay(due, token);
            }
        }
    }

    /// <summary>When the station's count last came in, by a count of its own or with a ticket's answer (loop time).</summary>
    private double _countedAt = double.NegativeInfinity;

    /// <summary>Starts one count; the returned task ends with it, also when it is cancelled.</summary>
    public Task StartPendingCount(string station) => Tasks.Run(token => UpdatePendingCount(station, token));

    /// <summary>The procedure that answers the count as one number; older schemas lack it.</summary>
    public const string CountProcedure = "count_pending_orders";

    /// <summary>
    /// Counts the station's waiting orders (those with an unprinted line of the station) and hands
    /// the number to the station watcher. The backend counts them where it offers the procedure;
    /// otherwise the device reads the order numbers of the unprinted lines and counts them itself.
    /// </summary>
    public async Task UpdatePendingCount(string station, CancellationToken token)
    {
        var watcher = App.Require<KategorieManager>();
        // A station shown as cards reads the waiting lines whole: the same one request per poll.
        if (App.Get<KitchenDisplay>() is { Active: true } display)
        {
            BillCollection? cards = null;
            int? shown;
            var buffer = display.LineReader.Rent();
            try
            {
                shown = Counted(await Client.Get(KitchenDisplay.WaitingLinesQuery(station), buffer, token),
                    _ => display.LineReader.TryRead(buffer, out cards) ? OrdersIn(cards) : null, display);
            }
            finally
            {
                display.LineReader.Return(buffer);
            }

            if (shown == null)
            {
                return;
            }

            if (station == watcher.station)
            {
                // The cards sound for new orders; the count of a screen falls with every finish and stays quiet.
                watcher.curCounter = shown.Value;
                App.Require<Servanto.ordering.UIManager>().changeCounterNoSound(shown.Value);
                display.Apply(cards!);
                return;
            }

            watcher.HandleCounterUpdate(shown.Value);
            return;
        }

        // A backend that could not be asked gets the procedure: the call meets the same failure,
        // and the next count asks again.
        if (await Client.Capabilities.Offers(CountProcedure, ["p_station"], token) != false)
        {
            var counted = await Client.Get(PendingCountCall(station), token);
            if (counted.Status != 404)
            {
                if (Counted(counted, body => int.TryParse(body, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null) is { } orders)
                {
                    watcher.HandleCounterUpdate(orders);
                }

                return;
            }

            // The schema lost the procedure since it was asked: the lines still tell.
            Log.Warning($"UpdatePendingCount: the backend no longer offers {CountProcedure}; the lines are counted");
        }

        if (Counted(await Client.Get(PendingCountQuery(station), token),
                body => BackendJson.TryReadArray<BillCollection>(body, out var lines) ? OrdersIn(lines) : null) is { } waiting)
        {
            watcher.HandleCounterUpdate(waiting);
        }
    }

    private static int OrdersIn(BillCollection lines)
    {
        var orders = new HashSet<uint>();
        foreach (var line in lines.bills)
        {
            orders.Add(line.orderID);
        }

        return orders.Count;
    }

    /// <summary>
    /// The number of waiting orders an answer holds, or null: a failed request makes the count
    /// unknown (a screen's cards show as last known), an answer that cannot be read changes nothing.
    /// </summary>
    private int? Counted(BackendResponse response, Func<string, int?> count, KitchenDisplay? display = null)
    {
        CountsDone++;
        if (!response.Success)
        {
            Log.Error("UpdatePendingCount failed: " + response.Error);
            App.Require<KategorieManager>().HandleCounterUnknown();
            display?.ShowLastKnown();
            return null;
        }

        if (count(response.Body) is not { } orders)
        {
            Log.Warning("UpdatePendingCount: the answer is not a count of orders");
            return null;
        }

        return orders;
    }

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
        string escaped = BackendClient.Encode(station);
        // The kept marks as they stand before the backend is asked: one of them may land while the
        // answer is on its way, and the answer then still shows its lines unprinted.
        var keptBefore = _outbox.OfKind(MarkKind).Select(e => e.Group).ToHashSet(StringComparer.Ordinal);
        // The order is claimed for this device first, so that no other device prints it too;
        // only a backend without claims is asked for its oldest order as it stands.
        var claim = await _claims.ClaimNext(station, token);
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
            var oldest = await Client.Get("/rest/v1/bestellungen?itemStation=eq." + escaped + "&gedruckt=eq.false&order=id.asc&limit=1", token);
            if (!oldest.Success || !BackendJson.TryReadArray<BillCollection>(oldest.Body, out var first))
            {
                Toast("Fehler beim Abrufen der Bestellung", 3f);
                return;
            }

            if (first.bills.Length == 0)
            {
                Log.Log("No pending orders for " + station);
                return;
            }

            var details = await Client.Get("/rest/v1/bestellungen?orderID=eq." + JsonBody.FormatInteger(first.bills[0].orderID) + "&itemStation=eq." + escaped + "&gedruckt=eq.false", token);
            if (!details.Success || !BackendJson.TryReadArray<BillCollection>(details.Body, out var unclaimed))
            {
                Toast("Fehler beim Abrufen der Details", 3f);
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
        string group = MarkGroup(station, lines.bills[0].orderID);
        if (_outbox.OfKind(MarkKind).Any(e => e.Group == group))
        {
            // Printed already: the claim holds while its mark waits, so the fetch answers it again.
            Toast(MarkWaitingMessage, 3f);
            return;
        }

        if (keptBefore.Contains(group))
        {
            // Printed already, and its kept mark landed after the backend had read the lines: they
            // are marked now. The count tells what is left.
            Log.Log($"Order {order} for {station} was answered before its kept mark landed; it is not printed again");
            _ = StartPendingCount(station);
            return;
        }

        var printed = await PrintTicket(lines);
        if (printed != ReceiptOutcome.Printed)
        {
            Log.Warning($"Order {order} for {station} not printed ({printed}); it stays pending");
            // A receipt the layout refused has shown this already; one the printer lost has not.
            Toast(RechnungDrucker.NotConnectedMessage, 3f);
            return;
        }

        var (marked, waiting) = await Finish(station, lines, onScreen: false);
        if (marked && !token.IsCancellationRequested)
        {
            // After a station change the count of the old station would stand on the new one's screen.
            if (waiting is { } orders && App.Get<KitchenDisplay>() is not { Active: true })
            {
                // The backend counted with the mark: no count of its own is needed, now or at the next poll.
                App.Require<KategorieManager>().HandleCounterUpdate(orders);
                _countedAt = App.Loop.Time;
            }
            else
            {
                _ = StartPendingCount(station);
            }
        }
    }

    /// <summary>The outbox group of an order's kept mark at a station.</summary>
    public static string MarkGroup(string station, uint orderId) => "bon-" + JsonBody.FormatInteger(orderId) + "-" + station;

    private static string OrderFilter(string station, string order) =>
        "/rest/v1/bestellungen?orderID=eq." + order + "&itemStation=eq." + BackendClient.Encode(station);

    /// <summary>
    /// The one way the lines of an order that has been served at a station are marked printed:
    /// one call that marks them and deducts their stock by their ids (on a backend without it, the
    /// mark and then a deduction per line), so that a ticket and a finished card of a kitchen
    /// screen deduct alike. A mark that cannot land now goes into the
    /// outbox, where the claim holds the order for this device until it lands. The work runs in
    /// the marking group, which a station change leaves running. True when the mark landed now.
    /// </summary>
    /// <param name="onScreen">The order was finished on a kitchen screen: a kept mark says so, to the cook and in the outbox's list.</param>
    public async Task<bool> MarkAndDeduct(string station, BillCollection lines, bool onScreen = false) =>
        (await Finish(station, lines, onScreen)).Marked;

    /// <summary>As <see cref="MarkAndDeduct"/>, with the station's count of waiting orders where the backend answered it with the mark.</summary>
    private async Task<(bool Marked, int? Waiting)> Finish(string station, BillCollection lines, bool onScreen)
    {
        (bool, int?) finished = (false, null);
        await Marking.Run(async t => finished = await MarkPrinted(station, JsonBody.FormatInteger(lines.bills[0].orderID), lines, onScreen, t));
        return finished;
    }

    /// <summary>The procedure that marks a ticket's lines and deducts their stock in one call; older schemas lack it.</summary>
    public const string FinishProcedure = "finish_ticket";

    private static readonly string[] FinishArguments = ["p_station", "p_order_id", "p_line_ids"];

    public static string FinishCall => "/rest/v1/rpc/" + FinishProcedure;

    /// <summary>The call that marks and deducts the lines in one; it answers the station's waiting orders after it.</summary>
    public static string FinishBody(string station, uint order, IEnumerable<uint> lineIds) =>
        "{\"p_station\":" + JsonBody.Quote(station) + ",\"p_order_id\":" + JsonBody.FormatInteger(order)
        + ",\"p_line_ids\":[" + string.Join(',', lineIds.Select(id => JsonBody.FormatInteger(id))) + "]}";

    private static int? WaitingIn(string body) =>
        int.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>
    /// Whether the backend offers the one call for mark and deductions. A backend that could not be
    /// asked gets the call: it meets the same failure and is kept, and its entry asks again.
    /// </summary>
    private async Task<bool> OffersFinish(CancellationToken token) =>
        await Client.Capabilities.Offers(FinishProcedure, FinishArguments, token) != false;

    private async Task<(bool Marked, int? Waiting)> MarkPrinted(string station, string order, BillCollection lines, bool onScreen, CancellationToken token)
    {
        if (await OffersFinish(token))
        {
            // Marking and deducting again changes nothing, so a lost answer is simply asked again;
            // an answer that is no count says nothing about what happened and is asked again too.
            var finished = await Client.Send(HttpMethod.Post, FinishCall, FinishBody(station, lines.bills[0].orderID, lines.bills.Select(l => l.id)), PrintedMark, token,
                readable: r => WaitingIn(r.Body) != null);
            if (finished.Success)
            {
                return (true, WaitingIn(finished.Body));
            }

            if (finished.Status != 404)
            {
                Log.Error("Failed to mark order as printed: " + finished.Error);
                var outcome = OutboxOutcome.Of(finished).Kind;
                if (outcome == OutboxOutcome.Kinds.Later && KeepMark(station, order, lines, onScreen))
                {
                    Toast(onScreen ? FinishKeptMessage : MarkKeptMessage, 3f);
                    return (false, null);
                }

                // A refusal changed nothing: the call is one transaction.
                Toast(outcome == OutboxOutcome.Kinds.Refused
                    ? "Bon gedruckt, aber nicht bestätigt – die Bestellung kommt noch einmal"
                    : "Fehler beim Bestätigen (bitte manuell prüfen)", 3f);
                return (false, null);
            }

            // The schema lost the procedure since it was asked: the mark and deductions one by one.
            Log.Warning($"MarkPrinted: the backend no longer offers {FinishProcedure}; marking and deducting step by step");
        }

        return (await MarkStepByStep(station, order, lines, onScreen, token), null);
    }

    /// <summary>The mark, then a deduction per line: the way of a backend without the one call.</summary>
    private async Task<bool> MarkStepByStep(string station, string order, BillCollection lines, bool onScreen, CancellationToken token)
    {
        string orderFilter = OrderFilter(station, order);
        bool? markedAfterAll = null;
        var mark = await Client.Send(HttpMethod.Patch, orderFilter, "[{\"gedruckt\": true}]", PrintedMark, token, async (failed, t) =>
        {
            Log.Error("Failed to mark order as printed: " + failed.Error);
            // The answer may be lost after the backend marked the lines; only a look tells.
            markedAfterAll = await AreMarked(orderFilter, lines, t);
            if (markedAfterAll == true)
            {
                Log.Log($"Order {order} for {station} is marked printed after all; only the answer was lost");
            }

            return markedAfterAll == true;
        });
        if (!mark.Success)
        {
            if (OutboxOutcome.Of(mark).Kind == OutboxOutcome.Kinds.Later && KeepMark(station, order, lines, onScreen))
            {
                Toast(onScreen ? FinishKeptMessage : MarkKeptMessage, 3f);
                return false;
            }

            Toast(markedAfterAll == false
                ? "Bon gedruckt, aber nicht bestätigt – die Bestellung kommt noch einmal"
                : "Fehler beim Bestätigen (bitte manuell prüfen)", 3f);
            return false;
        }

        Deduct(lines.bills.Select(l => (l.id, l.itemId, unchecked((int)l.itemAnzahl))));
        return true;
    }

    private void Deduct(IEnumerable<(uint Line, uint Item, int Amount)> lines)
    {
        foreach (var (line, item, amount) in lines)
        {
            _deduction.Start(item, amount, line);
        }
    }

    private bool KeepMark(string station, string order, BillCollection lines, bool onScreen)
    {
        var fields = new Dictionary<string, string>
        {
            ["station"] = station,
            ["nummer"] = order,
            ["zeilen"] = string.Join(';', lines.bills.Select(l =>
                JsonBody.FormatInteger(l.id) + ":" + JsonBody.FormatInteger(l.itemId) + ":" + JsonBody.FormatInteger(l.itemAnzahl))),
        };
        if (onScreen)
        {
            fields[ScreenField] = "1";
        }

        return _outbox.Add(MarkKind, MarkGroup(station, lines.bills[0].orderID), fields) != null;
    }

    /// <summary>
    /// One try of a kept mark: the one call for mark and deductions where the backend offers it,
    /// otherwise the mark and, once it landed, a deduction per line. Either may be sent again after
    /// a lost answer: marking sets what is set already, and each line is deducted once. Entries
    /// kept by earlier versions hold the same fields and are sent the same way.
    /// </summary>
    private async Task<OutboxOutcome> SendKeptMark(OutboxEntry entry, CancellationToken token)
    {
        var lines = entry["zeilen"].Split(';', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(':')).Select(p =>
            (Line: uint.Parse(p[0], CultureInfo.InvariantCulture), Item: uint.Parse(p[1], CultureInfo.InvariantCulture),
                Amount: int.Parse(p[2], CultureInfo.InvariantCulture))).ToList();
        if (await OffersFinish(token))
        {
            if (!uint.TryParse(entry["nummer"], NumberStyles.None, CultureInfo.InvariantCulture, out uint order))
            {
                return OutboxOutcome.RefusedFor("Bestellnummer unlesbar");
            }

            var finished = await Client.Post(FinishCall, FinishBody(entry["station"], order, lines.Select(l => l.Line)), token);
            if (finished.Status != 404)
            {
                // A landed call whose answer is no count has landed all the same: only the count is lost.
                return OutboxOutcome.Of(finished);
            }
        }

        var outcome = OutboxOutcome.Of(await Client.Patch(OrderFilter(entry["station"], entry["nummer"]), "[{\"gedruckt\": true}]", token));
        if (outcome.Kind == OutboxOutcome.Kinds.Landed)
        {
            Deduct(lines);
        }

        return outcome;
    }

    /// <summary>Whether every fetched line is marked printed now: true, false, or null when the backend could not be asked.</summary>
    private async Task<bool?> AreMarked(string orderFilter, BillCollection lines, CancellationToken token)
    {
        var read = await Client.Get(orderFilter + "&gedruckt=eq.false&select=id", token);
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
    private Task<ReceiptOutcome> PrintTicket(BillCollection lines)
    {
        var drucker = _printer();
        if (drucker == null)
        {
            Toast(RechnungDrucker.NotConnectedMessage, 3f);
            return Task.FromResult(ReceiptOutcome.NotConnected);
        }

        return drucker.PrintRechnungConfirmed(lines);
    }

    public static string PendingCountCall(string station) =>
        "/rest/v1/rpc/" + CountProcedure + "?p_station=" + BackendClient.Encode(station);

    public static string PendingCountQuery(string station) =>
        "/rest/v1/bestellungen?select=orderID&itemStation=eq." + BackendClient.Encode(station) + "&gedruckt=eq.false";
}
