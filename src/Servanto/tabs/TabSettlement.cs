using System.Globalization;
using Servanto.closing;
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

    /// <summary>How often a page of paid marks is sent at most before staff are told to check.</summary>
    public const int MarkAttempts = 3;

    /// <summary>Pause before the second mark; each later one waits that much longer again.</summary>
    public const double MarkRetrySeconds = 1;

    /// <summary>
    /// The bill is out: an entry left open would be billed again, and marking it paid twice
    /// changes nothing, so a failed mark is sent again once the backend may be back.
    /// </summary>
    public static readonly RepeatPolicy PaidMark = new(MarkAttempts, MarkRetrySeconds, GrowingPause: true, RepeatSafety.AppliedOnce);

    /// <summary>How often a page of the tab's entries or lines is asked for at most.</summary>
    public const int ReadAttempts = 5;

    /// <summary>Pause before the second read of a page; each later one waits that much longer again.</summary>
    public const double ReadRetrySeconds = 0.25;

    /// <summary>
    /// A read changes nothing, so a page that failed or came garbled is asked for again; only that
    /// page, so a big tab does not start over for one lost answer.
    /// </summary>
    public static readonly RepeatPolicy PageRead = new(ReadAttempts, ReadRetrySeconds, GrowingPause: true, RepeatSafety.AppliedOnce);

    /// <summary>
    /// Order numbers or entry ids named in one request. Each takes up to eleven characters of the
    /// query, so a page stays near 2,000 characters, well inside what a proxy in front of a
    /// backend takes as a request line.
    /// </summary>
    public const int IdsPerRequest = 200;

    /// <summary>Rows asked for per read: what a Supabase project answers at most unless its "Max rows" was raised.</summary>
    public const int RowsPerRead = 1000;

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
    /// closed without its bill is money nobody collects. An entry once billed is never billed
    /// again, also when its mark did not land: the next press only sends its mark again.
    /// </summary>
    public async Task GetAufgeschriebenBill(string name, Node? toDestroyObject, CancellationToken token)
    {
        if (!_settling.Add(name))
        {
            return;
        }

        try
        {
            var billed = await PrintBill(name, token);
            if (billed != null)
            {
                await Closing.Run(t => Close(name, billed, toDestroyObject, t));
            }
        }
        finally
        {
            _settling.Remove(name);
        }
    }

    /// <summary>
    /// Entries whose bill came out on this device but whose paid mark did not land, by name. The
    /// guest has paid them; a later press marks them instead of billing them a second time. Marking
    /// a bill's entries all or none is no way out: a big tab's marks take several requests, and
    /// printing a bill of orders already paid again is the very fault.
    /// </summary>
    private readonly Dictionary<string, HashSet<int>> _billedUnmarked = new(StringComparer.Ordinal);

    /// <summary>
    /// Each entry's part of the bill it was printed on here, kept until its paid mark lands: the mark
    /// carries it to the settling desk's closing, also when it is sent again on a later press.
    /// </summary>
    private readonly Dictionary<int, decimal> _billedParts = new();

    /// <summary>How many entries of <paramref name="name"/> were billed here and wait for their paid mark.</summary>
    public int WaitingForMark(string name) => _billedUnmarked.TryGetValue(name, out var ids) ? ids.Count : 0;

    /// <summary>What a press closes: the entries to mark paid (their parts in <see cref="_billedParts"/>), whether a bill came out for them now, and whether some were billed here before.</summary>
    private sealed record Billed(int[] EntryIds, bool Printed, bool BilledHereBefore);

    /// <summary>Prints the tab's bill; answers the open entries to close, or null when nothing is to be closed.</summary>
    private async Task<Billed?> PrintBill(string name, CancellationToken token)
    {
        // Every entry of the name, paid ones too: an order that a settlement has billed already may
        // have gained a second entry since (a booking repeated after a lost answer), and must not
        // be billed again.
        var pages = new PageSizes();
        var all = await ReadAll<AufgeschriebenFull>("/rest/v1/aufschreibenItem?name=eq." + BackendClient.Encode(name), ReadEntries, e => e.id, pages, token);
        if (all == null)
        {
            Toast("Rechnung von " + name + " konnte nicht geladen werden", 3f);
            return null;
        }

        var entries = all.Where(e => !e.bezahlt).ToArray();
        var waiting = _billedUnmarked.GetValueOrDefault(name) ?? [];
        // Marks that landed after all (another press, a late answer) need no memory any more.
        waiting.IntersectWith(entries.Select(e => e.id));
        var billedBefore = all.Where(e => e.bezahlt || waiting.Contains(e.id)).Select(e => e.orderId).ToHashSet();

        // Several entries may name one order (a booking repeated after a lost answer): its lines
        // belong on the bill once, in the order the tab was booked.
        var orders = entries.Select(e => e.orderId).Where(o => !billedBefore.Contains(o)).Distinct().ToArray();
        var byOrder = new Dictionary<uint, List<Bill>>();
        foreach (var page in orders.Chunk(IdsPerRequest))
        {
            var lines = await ReadAll<Bill>("/rest/v1/bestellungen?orderID=in." + IdList(page),
                ReadLines, l => l.id, pages, token);
            if (lines == null)
            {
                Toast("Bestellungen von " + name + " konnten nicht geladen werden – nichts gedruckt", 4f);
                return null;
            }

            foreach (var line in lines)
            {
                if (!byOrder.TryGetValue(line.orderID, out var of))
                {
                    byOrder[line.orderID] = of = new List<Bill>();
                }

                of.Add(line);
            }
        }

        var bill = orders.SelectMany(o => byOrder.GetValueOrDefault((uint)o) ?? []).ToList();
        bool onlyBilledBefore = entries.Length > 0 && orders.Length == 0;
        if (bill.Count == 0 && !onlyBilledBefore)
        {
            Log.Log($"The tab of {name} has no open lines.");
            Toast("Keine offenen Posten für " + name, 3f);
            return null;
        }

        if (!await TabSettlementQuestion.Ask(App, name, bill, token))
        {
            return null;
        }

        // Open entries only for orders billed before: nothing to print, they are closed as they are.
        var outcome = ReceiptOutcome.Printed;
        if (bill.Count > 0)
        {
            bill[0].tisch = name;
            var drucker = _printer();
            outcome = drucker == null ? ReceiptOutcome.NotConnected : await drucker.PrintRechnungConfirmed(new BillCollection { bills = bill.ToArray() });
        }

        if (outcome != ReceiptOutcome.Printed)
        {
            Log.Warning($"The bill of the tab of {name} did not come out ({outcome}); its entries stay open.");
            Toast("Rechnung von " + name + " nicht gedruckt – Drucker prüfen, die Rechnung bleibt offen", 4f);
            return null;
        }

        // Each entry's part of the bill: its order's lines, held by the first entry naming the order;
        // nothing for an order billed before, unless this device billed the entry itself.
        var counted = new HashSet<int>();
        foreach (var entry in entries)
        {
            if (!_billedParts.ContainsKey(entry.id))
            {
                _billedParts[entry.id] = !billedBefore.Contains(entry.orderId) && counted.Add(entry.orderId)
                    ? (byOrder.GetValueOrDefault((uint)entry.orderId) ?? []).Sum(TillMoney.LineAmount)
                    : 0m;
            }
        }

        return new Billed(entries.Select(e => e.id).ToArray(), bill.Count > 0, waiting.Count > 0);
    }

    private static AufgeschriebenFull[]? ReadEntries(string body) =>
        BackendJson.TryReadArray<AufgeschriebenFullCollection>(body, out var c) ? c.aufgList : null;

    private static Bill[]? ReadLines(string body) =>
        BackendJson.TryReadArray<BillCollection>(body, out var c) ? c.bills : null;

    /// <summary>
    /// Every row of <paramref name="pathAndQuery"/> (path, "?" and filters), a page per request
    /// after the last key read, each page asked for again on its own when it fails. A backend may
    /// answer fewer rows than asked for (a Supabase project's "Max rows"); a short page ends the
    /// read only once a longer one has shown that the backend would have answered more, else one
    /// more page confirms the end. Null when a page could not be read.
    /// </summary>
    private async Task<List<T>?> ReadAll<T>(string pathAndQuery, Func<string, T[]?> read, Func<T, long> key, PageSizes pages, CancellationToken token)
        where T : class
    {
        var rows = new List<T>();
        long after = 0;
        while (true)
        {
            string path = pathAndQuery + "&id=gt." + after.ToString(CultureInfo.InvariantCulture) + "&order=id.asc&limit=" + RowsPerRead.ToString(CultureInfo.InvariantCulture);
            var (page, response) = await Client.Read(path, read, PageRead, token);
            if (page == null)
            {
                Log.Warning($"Reading {path[..path.IndexOf('?', StringComparison.Ordinal)]} for a tab failed: {response.Error}");
                return null;
            }

            rows.AddRange(page);
            if (page.Length == 0 || (page.Length < RowsPerRead && page.Length < pages.Longest))
            {
                return rows;
            }

            pages.Longest = Math.Max(pages.Longest, page.Length);
            after = key(page[^1]);
        }
    }

    /// <summary>
    /// The most rows one answer has held in a settlement: a page shorter than that is the end of its
    /// read, since the backend would have answered that many. Kept per settlement, as another
    /// backend may answer less.
    /// </summary>
    private sealed class PageSizes
    {
        public int Longest;
    }

    /// <summary>Ids for an <c>in.</c> filter: "(1,2,3)".</summary>
    private static string IdList(IEnumerable<int> ids) => "(" + string.Join(",", ids.Select(i => JsonBody.FormatInteger(i))) + ")";

    /// <summary>Marks the billed entries paid, a page at a time; a page whose mark does not land keeps its entries as billed here.</summary>
    private async Task Close(string name, Billed billed, Node? toDestroyObject, CancellationToken token)
    {
        int unmarked = 0;
        // The settling device's desk takes the bill's money: the device and each entry's part go in
        // the write that marks it paid, so no settled entry is without them; entries of one part
        // share a write. A backend without closings lacks the columns.
        bool forClosings = await Client.Capabilities.Offers(ClosingRequests.CollectorProcedure, ClosingRequests.CollectorArguments, token) != false;
        foreach (var page in billed.EntryIds.Chunk(IdsPerRequest))
        {
            var writes = forClosings
                ? page.GroupBy(id => _billedParts.GetValueOrDefault(id)).Select(g => (Part: (decimal?)g.Key, Ids: g.ToArray()))
                : [(Part: (decimal?)null, Ids: page)];
            foreach (var (part, ids) in writes)
            {
                var mark = await MarkPaid(name, ids, part, token);
                if (mark.Success)
                {
                    _billedUnmarked.GetValueOrDefault(name)?.ExceptWith(ids);
                    foreach (var id in ids)
                    {
                        _billedParts.Remove(id);
                    }
                }
                else
                {
                    // Kept as billed here also while the outbox holds the mark: a press before it
                    // lands must not bill the entries again.
                    NotMarked(name, ids);
                    if (!KeepPaidMark(name, ids, part, mark))
                    {
                        unmarked += ids.Length;
                    }
                }
            }
        }

        if (_billedUnmarked.TryGetValue(name, out var left) && left.Count == 0)
        {
            _billedUnmarked.Remove(name);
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

        if (!billed.Printed && billed.BilledHereBefore)
        {
            // Staff pressed for a bill and none comes out: say that the earlier one stands.
            Toast("Rechnung von " + name + " war schon gedruckt – jetzt als bezahlt gespeichert", 3f);
        }

        if (toDestroyObject != null)
        {
            await App.Loop.Delay(SettledButtonDelay, token);
            toDestroyObject.Destroy();
        }
    }

    /// <summary>
    /// The paid write of a tab's billed entries; with <paramref name="part"/>, the settling device and
    /// each entry's part of the bill go with it. True when it landed.
    /// </summary>
    private async Task<BackendResponse> MarkPaid(string name, int[] entryIds, decimal? part, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject().Bool("bezahlt", true);
        if (part is { } money)
        {
            body.Text("geraet", App.DeviceId).Money("summe", money);
        }
        var paid = body.EndObject().EndArray().ToString();
        var mark = await Client.Send(HttpMethod.Patch, "/rest/v1/aufschreibenItem?id=in." + IdList(entryIds),
            paid, PaidMark, token);
        if (!mark.Success)
        {
            Log.Warning($"Marking {entryIds.Length} billed entries of the tab of {name} paid failed: {mark.Error}");
        }

        return mark;
    }

    /// <summary>The paid mark of tab entries whose bill came out while the backend could not take the mark.</summary>
    public const string PaidKind = "deckelbezahlt";

    public const string PaidKeptMessage = "Rechnung gedruckt – „bezahlt“ ohne Netz gespeichert, wird automatisch gesendet";

    /// <summary>The device's outbox, where a paid mark that cannot land goes; set when the device is put together.</summary>
    public DeviceOutbox? Outbox { get; set; }

    private static string PaidGroup(string name) => "deckelrechnung-" + name;

    /// <summary>Keeps the paid mark of billed entries in the outbox, with the desk and their part when the mark carries them; false when it cannot be kept.</summary>
    private bool KeepPaidMark(string name, int[] entryIds, decimal? part, BackendResponse mark)
    {
        var fields = new Dictionary<string, string> { ["eintraege"] = string.Join(',', entryIds.Select(i => JsonBody.FormatInteger(i))), ["name"] = name };
        if (part is { } money)
        {
            fields["geraet"] = App.DeviceId;
            fields["summe"] = money.ToString(CultureInfo.InvariantCulture);
        }

        if (OutboxOutcome.Of(mark).Kind != OutboxOutcome.Kinds.Later || Outbox?.Add(PaidKind, PaidGroup(name), fields) == null)
        {
            return false;
        }

        Log.Warning($"The paid mark of {entryIds.Length} entries of the tab of {name} is kept in the outbox");
        return true;
    }

    /// <summary>One try of a kept paid mark; marking entries paid twice changes nothing more.</summary>
    public async Task<OutboxOutcome> SendKeptPaidMark(OutboxEntry entry, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject().Bool("bezahlt", true);
        if (entry.Fields.TryGetValue("summe", out var summe))
        {
            body.Text("geraet", entry["geraet"]).Money("summe", decimal.Parse(summe, NumberStyles.Number, CultureInfo.InvariantCulture));
        }
        var paid = body.EndObject().EndArray().ToString();
        var ids = entry["eintraege"].Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(i => int.Parse(i, NumberStyles.None, CultureInfo.InvariantCulture));
        return OutboxOutcome.Of(await Client.Patch("/rest/v1/aufschreibenItem?id=in." + IdList(ids), paid, token));
    }

    /// <summary>
    /// Entries billed here whose paid mark did not land after its repeats: they are kept as billed,
    /// so that the next press of the name sends their mark instead of billing them again.
    /// </summary>
    private void NotMarked(string name, int[] entryIds)
    {
        if (!_billedUnmarked.TryGetValue(name, out var ids))
        {
            _billedUnmarked[name] = ids = new HashSet<int>();
        }

        ids.UnionWith(entryIds);
    }
}
