using Servanto.core;
using Servanto.ordering;
using Servanto.Printer;
using Servanto.printing;
using Servanto.Ui;
using Servanto.Ui.Loop;

namespace Servanto.tabs;

/// <summary>Settling tabs on a printing device: the open names, and one printed bill per name.</summary>
public sealed class TabSettlement : BackendOperation
{
    private readonly Func<RechnungDrucker?> _printer;

    /// <param name="printer">The printer the bills go to, as the screen layout set it.</param>
    public TabSettlement(ServantoApp app, BackendClient client, Func<RechnungDrucker?> printer) : base(app, client)
    {
        _printer = printer;
        Closing = new TaskGroup(app.Loop);
    }

    /// <summary>How often an entry's paid mark is sent at most before staff are told to check.</summary>
    public const int MarkAttempts = 3;

    /// <summary>Pause before the second mark; each later one waits that much longer again.</summary>
    public const double MarkRetrySeconds = 1;

    /// <summary>
    /// The bill is out: an entry left open would be billed again, and marking it paid twice
    /// changes nothing, so a failed mark is sent again once the backend may be back.
    /// </summary>
    public static readonly RepeatPolicy PaidMark = new(MarkAttempts, MarkRetrySeconds, GrowingPause: true, RepeatSafety.AppliedOnce);

    /// <summary>Seconds the button of a settled tab stays before it goes.</summary>
    public const double SettledButtonDelay = 0.3;

    /// <summary>Names whose settlement is running; a second press of such a name's button does nothing.</summary>
    private readonly HashSet<string> _settling = new(StringComparer.Ordinal);

    /// <summary>
    /// The closing of tabs whose bill is out: their paid marks and their buttons. A station change
    /// does not end them; a bill that came out must close its tab.
    /// </summary>
    public TaskGroup Closing { get; }

    public override int Running => Tasks.Running + Closing.Running;

    public override void Stop()
    {
        base.Stop();
        Closing.CancelAll();
    }

    public void GetAlleAufg() => Tasks.Start(GetAlleAufgeschrieben);

    /// <summary>Loads the open tab entries and shows one button per name, in order of first appearance.</summary>
    public async Task GetAlleAufgeschrieben(CancellationToken token)
    {
        var response = await Client.Get("/rest/v1/aufschreibenItem?bezahlt=eq.false", token);
        if (!response.Success || !BackendJson.TryReadArray<AufgeschriebenFullCollection>(response.Body, out var open))
        {
            Log.Warning($"Loading the open tabs failed: {(response.Success ? "the answer is not a list of entries" : response.Error)}");
            Toast("Offene Rechnungen konnten nicht geladen werden", 3f);
            return;
        }

        var names = new List<string>();
        foreach (var entry in open.aufgList)
        {
            if (entry.name.Length > 0 && !names.Contains(entry.name, StringComparer.Ordinal))
            {
                names.Add(entry.name);
            }
        }

        App.Require<UIManager>().AddAufschreibenNamenToScrollList(names);
    }

    public void GetBillFor(string name, Node? toDestroyObject) => Tasks.Start(t => GetAufgeschriebenBill(name, toDestroyObject, t));

    /// <summary>
    /// Prints every open order of the tab as one bill and marks its entries paid. The entries are
    /// marked only when every order's lines were read and the printer took the whole bill: a tab
    /// closed without its bill is money nobody collects.
    /// </summary>
    public async Task GetAufgeschriebenBill(string name, Node? toDestroyObject, CancellationToken token)
    {
        if (!_settling.Add(name))
        {
            return;
        }

        try
        {
            var printed = await PrintBill(name, token);
            if (printed != null)
            {
                await Closing.Run(t => Close(name, printed, toDestroyObject, t));
            }
        }
        finally
        {
            _settling.Remove(name);
        }
    }

    /// <summary>Prints the tab's bill; answers the open entries it billed, or null when nothing is to be closed.</summary>
    private async Task<AufgeschriebenFull[]?> PrintBill(string name, CancellationToken token)
    {
        // Every entry of the name, paid ones too: an order that a settlement has billed already may
        // have gained a second entry since (a booking repeated after a lost answer), and must not
        // be billed again.
        var response = await Client.Get("/rest/v1/aufschreibenItem?name=eq." + BackendClient.Encode(name), token);
        if (!response.Success || !BackendJson.TryReadArray<AufgeschriebenFullCollection>(response.Body, out var all))
        {
            Log.Warning($"Loading the tab of {name} failed: {(response.Success ? "the answer is not a list of entries" : response.Error)}");
            Toast("Rechnung von " + name + " konnte nicht geladen werden", 3f);
            return null;
        }

        // Several entries may name one order (a booking repeated after a lost answer): its lines
        // belong on the bill once.
        var entries = all.aufgList.Where(e => !e.bezahlt).ToArray();
        var lines = new List<Bill>();
        var billedBefore = all.aufgList.Where(e => e.bezahlt).Select(e => e.orderId).ToHashSet();
        var orders = new HashSet<int>(billedBefore);
        foreach (var entry in entries)
        {
            if (!orders.Add(entry.orderId))
            {
                continue;
            }

            var order = await Client.Get("/rest/v1/bestellungen?orderID=eq." + JsonBody.FormatInteger(entry.orderId) + "&order=id.asc", token);
            if (!order.Success || !BackendJson.TryReadArray<BillCollection>(order.Body, out var bills))
            {
                Log.Warning($"Loading order {entry.orderId} of the tab of {name} failed: {(order.Success ? "the answer is not a list of lines" : order.Error)}");
                Toast("Bestellung " + entry.orderId + " von " + name + " konnte nicht geladen werden – nichts gedruckt", 4f);
                return null;
            }

            lines.AddRange(bills.bills);
        }

        bool onlyBilledBefore = entries.Length > 0 && entries.All(e => billedBefore.Contains(e.orderId));
        if (lines.Count == 0 && !onlyBilledBefore)
        {
            Log.Log($"The tab of {name} has no open lines.");
            Toast("Keine offenen Posten für " + name, 3f);
            return null;
        }

        // Open entries only for orders billed before: nothing to print, they are closed as they are.
        var outcome = ReceiptOutcome.Printed;
        if (lines.Count > 0)
        {
            lines[0].tisch = name;
            var drucker = _printer();
            outcome = drucker == null ? ReceiptOutcome.NotConnected : await drucker.PrintRechnungConfirmed(new BillCollection { bills = lines.ToArray() });
        }

        if (outcome != ReceiptOutcome.Printed)
        {
            Log.Warning($"The bill of the tab of {name} did not come out ({outcome}); its entries stay open.");
            Toast("Rechnung von " + name + " nicht gedruckt – Drucker prüfen, die Rechnung bleibt offen", 4f);
            return null;
        }

        return entries;
    }

    private async Task Close(string name, AufgeschriebenFull[] entries, Node? toDestroyObject, CancellationToken token)
    {
        int unmarked = 0;
        var paid = new JsonBody().BeginArray().BeginObject().Bool("bezahlt", true).EndObject().EndArray().ToString();
        foreach (var entry in entries)
        {
            var mark = await Client.Send(HttpMethod.Patch, "/rest/v1/aufschreibenItem?id=eq." + JsonBody.FormatInteger(entry.id), paid, PaidMark, token,
                (failed, _) =>
                {
                    Log.Warning($"Marking tab entry {entry.id} of {name} paid failed: {failed.Error}");
                    return Task.FromResult(false);
                });
            if (!mark.Success && !KeepPaidMark(name, JsonBody.FormatInteger(entry.id), mark))
            {
                unmarked++;
            }
        }

        if (Outbox != null && unmarked == 0 && Outbox.OfKind(PaidKind).Any(e => e.Group == PaidGroup(name)))
        {
            Toast(PaidKeptMessage, 4f);
        }

        if (unmarked > 0)
        {
            // The bill is out: the button stays so that staff see the tab is not closed in the backend.
            Toast("Rechnung gedruckt, aber nicht als bezahlt gespeichert – bitte prüfen", 5f);
            return;
        }

        if (toDestroyObject != null)
        {
            await App.Loop.Delay(SettledButtonDelay, token);
            toDestroyObject.Destroy();
        }
    }

    /// <summary>The paid mark of a tab entry whose bill came out while the backend could not take the mark.</summary>
    public const string PaidKind = "deckelbezahlt";

    public const string PaidKeptMessage = "Rechnung gedruckt – „bezahlt“ ohne Netz gespeichert, wird automatisch gesendet";

    /// <summary>The device's outbox, where a paid mark that cannot land goes; set when the device is put together.</summary>
    public DeviceOutbox? Outbox { get; set; }

    private static string PaidGroup(string name) => "deckelrechnung-" + name;

    private bool KeepPaidMark(string name, string entryId, BackendResponse mark)
    {
        if (OutboxOutcome.Of(mark).Kind != OutboxOutcome.Kinds.Later
            || Outbox?.Add(PaidKind, PaidGroup(name), new Dictionary<string, string> { ["eintrag"] = entryId, ["name"] = name }) == null)
        {
            return false;
        }

        Log.Warning($"The paid mark of tab entry {entryId} of {name} is kept in the outbox");
        return true;
    }

    /// <summary>One try of a kept paid mark; marking an entry paid twice changes nothing more.</summary>
    public async Task<OutboxOutcome> SendKeptPaidMark(OutboxEntry entry, CancellationToken token)
    {
        var paid = new JsonBody().BeginArray().BeginObject().Bool("bezahlt", true).EndObject().EndArray().ToString();
        return OutboxOutcome.Of(await Client.Patch("/rest/v1/aufschreibenItem?id=eq." + entry["eintrag"], paid, token));
    }
}
