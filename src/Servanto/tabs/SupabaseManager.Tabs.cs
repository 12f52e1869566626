using Servanto.ordering;
using Servanto.Printer;
using Servanto.tabs;
using Servanto.Ui;

namespace Servanto.core;

/// <summary>The tab operations used while ordering: the name list, a new name, and one tab entry per order.</summary>
public sealed partial class SupabaseManager
{
    /// <summary>Loads the tab names into the drop-down; a failed load leaves the list as it is.</summary>
    public async Task GetAufschreibenNamen(CancellationToken token)
    {
        var response = await Get("/rest/v1/aufschreibenNamen", token);
        if (!response.Success)
        {
            Log.Warning($"Loading the tab names failed: {response.Error}");
            return;
        }

        if (!BackendJson.TryReadArray<AufsNamenCollection>(response.Body, out var collection))
        {
            Log.Warning("Loading the tab names failed: the answer is not a list of names.");
            return;
        }

        var names = collection.namen.Select(n => TabNames.Listed(n.name)).ToArray();
        App.Get<UIManager>()?.getAlleAufschreibenName(names);
    }

    public void PingAufschreibenNamen() => Tasks.Start(GetAufschreibenNamen);

    public void AddAufschreibenName(string name) => Tasks.Start(t => AddAufschreibenNameC(name, t));

    /// <summary>Stores a name in its stored form, then reloads the list, whatever the store's outcome.</summary>
    public async Task AddAufschreibenNameC(string name, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject().Text("name", TabNames.Stored(name)).EndObject().EndArray();
        var response = await Post("/rest/v1/aufschreibenNamen", body.ToString(), token);
        if (!response.Success)
        {
            Log.Warning($"Storing the tab name {name} failed: {response.Error}");
        }

        PingAufschreibenNamen();
    }

    /// <summary>
    /// Records that an order was put on a tab; its outcome does not decide the submission's. An
    /// entry that may or may not have arrived is sent again: the settlement bills an order once
    /// however many entries name it, while an order without an entry is never billed.
    /// </summary>
    public async Task AddAufschreibenItem(string name, int orderId, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject()
            .Text("name", name).Integer("orderId", orderId).Bool("bezahlt", false)
            .EndObject().EndArray();
        var response = await PostBooking("/rest/v1/aufschreibenItem", body.ToString(), token, repeatable: true);
        if (!response.Success)
        {
            Log.Warning($"Booking order {orderId} to the tab {name} failed: {response.Error}");
        }
    }
}

/// <summary>Settling tabs on a printing device: the open names, and one printed bill per name.</summary>
public sealed partial class SupabaseManager
{
    /// <summary>Names whose settlement is running; a second press of such a name's button does nothing.</summary>
    private readonly HashSet<string> _settling = new(StringComparer.Ordinal);

    /// <summary>Seconds the button of a settled tab stays before it goes.</summary>
    public const double SettledButtonDelay = 0.3;

    public void GetAlleAufg() => Tasks.Start(GetAlleAufgeschrieben);

    /// <summary>Loads the open tab entries and shows one button per name, in order of first appearance.</summary>
    public async Task GetAlleAufgeschrieben(CancellationToken token)
    {
        var response = await Get("/rest/v1/aufschreibenItem?bezahlt=eq.false", token);
        if (!response.Success || !BackendJson.TryReadArray<AufgeschriebenFullCollection>(response.Body, out var open))
        {
            Log.Warning($"Loading the open tabs failed: {(response.Success ? "the answer is not a list of entries" : response.Error)}");
            App.Get<Notify>()?.Show("Offene Rechnungen konnten nicht geladen werden", 3f);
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

        App.Get<UIManager>()?.AddAufschreibenNamenToScrollList(names);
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
            await Settle(name, toDestroyObject, token);
        }
        finally
        {
            _settling.Remove(name);
        }
    }

    private async Task Settle(string name, Node? toDestroyObject, CancellationToken token)
    {
        var notify = App.Get<Notify>();
        // Every entry of the name, paid ones too: an order that a settlement has billed already may
        // have gained a second entry since (a booking repeated after a lost answer), and must not
        // be billed again.
        var response = await Get("/rest/v1/aufschreibenItem?name=eq." + Encode(name), token);
        if (!response.Success || !BackendJson.TryReadArray<AufgeschriebenFullCollection>(response.Body, out var all))
        {
            Log.Warning($"Loading the tab of {name} failed: {(response.Success ? "the answer is not a list of entries" : response.Error)}");
            notify?.Show("Rechnung von " + name + " konnte nicht geladen werden", 3f);
            return;
        }

        // Several entries may name one order (a booking repeated after a lost answer): its lines
        // belong on the bill once.
        var entries = new AufgeschriebenFullCollection { aufgList = all.aufgList.Where(e => !e.bezahlt).ToArray() };
        var lines = new List<Bill>();
        var billedBefore = all.aufgList.Where(e => e.bezahlt).Select(e => e.orderId).ToHashSet();
        var orders = new HashSet<int>(billedBefore);
        foreach (var entry in entries.aufgList)
        {
            if (!orders.Add(entry.orderId))
            {
                continue;
            }

            var order = await Get("/rest/v1/bestellungen?orderID=eq." + JsonBody.FormatInteger(entry.orderId) + "&order=id.asc", token);
            if (!order.Success || !BackendJson.TryReadArray<BillCollection>(order.Body, out var bills))
            {
                Log.Warning($"Loading order {entry.orderId} of the tab of {name} failed: {(order.Success ? "the answer is not a list of lines" : order.Error)}");
                notify?.Show("Bestellung " + entry.orderId + " von " + name + " konnte nicht geladen werden – nichts gedruckt", 4f);
                return;
            }

            lines.AddRange(bills.bills);
        }

        bool onlyBilledBefore = entries.aufgList.Length > 0 && entries.aufgList.All(e => billedBefore.Contains(e.orderId));
        if (lines.Count == 0 && !onlyBilledBefore)
        {
            Log.Log($"The tab of {name} has no open lines.");
            notify?.Show("Keine offenen Posten für " + name, 3f);
            return;
        }

        if (!await TabSettlementQuestion.Ask(App, name, lines, token))
        {
            return;
        }

        // Open entries only for orders billed before: nothing to print, they are closed as they are.
        var outcome = ReceiptOutcome.Printed;
        if (lines.Count > 0)
        {
            lines[0].tisch = name;
            var drucker = rechnungsDrucker;
            outcome = drucker == null ? ReceiptOutcome.NotConnected : await drucker.PrintRechnungConfirmed(new BillCollection { bills = lines.ToArray() });
        }

        if (outcome != ReceiptOutcome.Printed)
        {
            Log.Warning($"The bill of the tab of {name} did not come out ({outcome}); its entries stay open.");
            notify?.Show("Rechnung von " + name + " nicht gedruckt – Drucker prüfen, die Rechnung bleibt offen", 4f);

            return;
        }

        int unmarked = 0;
        var paid = new JsonBody().BeginArray().BeginObject().Bool("bezahlt", true).EndObject().EndArray().ToString();
        foreach (var entry in entries.aufgList)
        {
            // The bill is out: an entry left open would be billed again. Marking it paid twice
            // changes nothing, so a failed mark is repeated once the backend may be back.
            for (int attempt = 1; ; attempt++)
            {
                var mark = await Patch("/rest/v1/aufschreibenItem?id=eq." + JsonBody.FormatInteger(entry.id), paid, CancellationToken.None);
                if (mark.Success)
                {
                    break;
                }

                Log.Warning($"Marking tab entry {entry.id} of {name} paid failed: {mark.Error}");
                if (attempt == MarkAttempts)
                {
                    unmarked++;
                    break;
                }

                await App.Loop.Delay(MarkRetrySeconds * attempt, CancellationToken.None);
            }
        }

        if (unmarked > 0)
        {
            // The bill is out: the button stays so that staff see the tab is not closed in the backend.
            notify?.Show("Rechnung gedruckt, aber nicht als bezahlt gespeichert – bitte prüfen", 5f);
            return;
        }

        if (toDestroyObject != null)
        {
            await App.Loop.Delay(SettledButtonDelay, CancellationToken.None);
            toDestroyObject.Destroy();
        }
    }
}
