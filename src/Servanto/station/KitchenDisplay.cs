using System.Globalization;
using Servanto.backend;
using Servanto.core;
using Servanto.ordering;

namespace Servanto.station;

/// <summary>One waiting order of the station as its card shows it: the station's unprinted lines, oldest first.</summary>
public sealed class DisplayCard
{
    public uint OrderId { get; init; }
    public string Tisch { get; init; } = "";
    public string Kellner { get; init; } = "";

    /// <summary>When the waiter took the order, on the device's clock; null when the line carries no readable time.</summary>
    public DateTime? Taken { get; init; }

    public IReadOnlyList<Bill> Lines { get; init; } = [];

    /// <summary>The card's age in whole minutes at <paramref name="now"/>; 0 without a readable time.</summary>
    public int AgeMinutes(DateTime now) => Taken is { } taken && now > taken ? (int)(now - taken).TotalMinutes : 0;

    public string OrderNumber => OrderId.ToString(CultureInfo.InvariantCulture);
}

/// <summary>How urgent a card's age makes it.</summary>
public enum CardAge
{
    Fresh,
    Waiting,
    Late,
}

/// <summary>
/// The station shown as a screen instead of printed tickets: the waiting orders as cards in arrival
/// order, finished with a tap. A finish waits out a grace period in which it is undone without any
/// request; then the order is claimed for this device and its lines marked and deducted as a
/// printed ticket's are, so that a printing device of the same station never prints it too.
/// The cards come with the station's count: in display mode the count reads the waiting lines
/// themselves, so the screen costs no request of its own.
/// </summary>
public sealed class KitchenDisplay : Controller
{
    /// <summary>How long a finished card can be brought back before the finish is sent.</summary>
    public const double GraceSeconds = 5;

    /// <summary>How many finished orders can be looked at again.</summary>
    public const int RecentCount = 10;

    /// <summary>The file in the data folder that remembers the device's choice.</summary>
    public const string ModeFileName = "stationsanzeige";

    public const string ModeCaption = "Bildschirm statt Drucker";

    private readonly List<DisplayCard> _known = new();

    /// <summary>The lines of <see cref="_known"/> by their ids.</summary>
    private readonly Dictionary<uint, Bill> _knownLines = new();
    private readonly HashSet<uint> _seen = new();
    private readonly List<(DisplayCard Card, double Due)> _grace = new();

    /// <summary>Finishes sent, or landed but still listed by a count that began before the mark.</summary>
    private readonly HashSet<uint> _finishing = new();

    private readonly List<(DisplayCard Card, long Finished)> _recent = new();

    /// <summary>Reads the poll's waiting lines, taking the rows that did not change from the poll before.</summary>
    public KitchenDisplayLines LineReader { get; } = new();

    /// <summary>Whether the station screen shows cards instead of the fetch button and the printer.</summary>
    public bool Active { get; private set; }

    /// <summary>The cards on screen: waiting orders as last read, less those finished here.</summary>
    public IReadOnlyList<DisplayCard> Cards { get; private set; } = [];

    /// <summary>The last finished orders of this device, newest first.</summary>
    public IReadOnlyList<DisplayCard> Recent => _recent.Select(r => r.Card).ToList();

    /// <summary>Finishes still in their grace period, oldest first.</summary>
    public int InGrace => _grace.Count;

    /// <summary>The last count failed: the cards are the ones last known, and may be out of date.</summary>
    public bool LastKnownOnly { get; private set; }

    /// <summary>When the cards were last read.</summary>
    public DateTime? ReadAt { get; private set; }

    /// <summary>A finish that did not go through, for the cook to see; null when there is none.</summary>
    public string? Warning { get; private set; }

    /// <summary>The page shown, from 0; the layout says how many cards a page holds.</summary>
    public int Page { get; private set; }

    /// <summary>Where the present page begins among <see cref="Cards"/>, as the layout placed them; keys 1–9 count from it.</summary>
    public int PageStart { get; set; }

    /// <summary>Minutes after which a card turns amber, and red.</summary>
    public int AmberMinutes => App.Settings.DisplayAmberMinutes;

    public int RedMinutes => App.Settings.DisplayRedMinutes;

    /// <summary>The device's clock for the cards' ages.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Anything on the screen changed: cards, the grace list, the warning, the mode.</summary>
    public event Action? Changed;

    /// <summary>
    /// A card this device finished: its order was marked, or its mark or finish waits in the
    /// outbox. Told of each finish once, also of one that lands after ten newer ones and so never
    /// shows among <see cref="Recent"/>.
    /// </summary>
    public event Action<DisplayCard>? Finished;

    protected internal override void Awake()
    {
        RegisterSingleton<KitchenDisplay>();
        try
        {
            Active = File.Exists(ModeFile) && File.ReadAllText(ModeFile).Trim() == "1";
        }
        catch (IOException e)
        {
            Log.Warning("The station's display choice could not be read: " + e.Message);
        }
    }

    private string ModeFile => Path.Combine(App.Settings.DataDirectory, ModeFileName);

    /// <summary>Switches between cards and printed tickets, remembers the choice and counts at once.</summary>
    public void SetActive(bool active)
    {
        try
        {
            Directory.CreateDirectory(App.Settings.DataDirectory);
            File.WriteAllText(ModeFile, active ? "1" : "0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The station's display choice could not be stored: " + e.Message);
            App.Require<Notify>().Show("Auswahl nicht gespeichert – gilt nur bis zum Neustart", 3f);
        }

        Active = active;
        Page = 0;
        Changed?.Invoke();
        if (App.Require<KategorieManager>().station.Length > 0)
        {
            App.Require<KategorieManager>().OnRealtimeNotification();
        }
    }

    /// <summary>
    /// Takes the station's waiting lines as a count read them: cards in the order their first line
    /// was stored, a tone when an order is new to this screen.
    /// </summary>
    // Run once per poll, every few seconds: compiled for speed at once rather than after many polls.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Apply(BillCollection lines)
    {
        if (!LastKnownOnly && ReadAt != null && SameAsKnown(lines))
        {
            // Nothing changed since the last poll: the screen is not laid out again.
            ReadAt = Clock();
            ReturnRefusedAndShow();
            return;
        }

        // An order whose lines are the very ones of the last read keeps its card, so that the
        // screen can tell the cards that only moved from those that changed.
        var before = new Dictionary<uint, DisplayCard>(_known.Count);
        foreach (var card in _known)
        {
            before[card.OrderId] = card;
        }

        _known.Clear();
        _knownLines.Clear();
        var byOrder = new Dictionary<uint, List<Bill>>(before.Count + 4);
        var order = new List<uint>(before.Count + 4);
        foreach (var line in InIdOrder(lines.bills))
        {
            if (!byOrder.TryGetValue(line.orderID, out var of))
            {
                of = new List<Bill>(4);
                byOrder.Add(line.orderID, of);
                order.Add(line.orderID);
            }

            of.Add(line);
            _knownLines[line.id] = line;
        }

        foreach (uint id in order)
        {
            var of = byOrder[id];
            if (before.TryGetValue(id, out var kept) && SameObjects(kept.Lines, of))
            {
                _known.Add(kept);
                continue;
            }

            _known.Add(new DisplayCard
            {
                OrderId = id,
                Tisch = of[0].tisch,
                Kellner = of[0].kellner,
                Taken = ReadTime(of[0].aufgenommen),
                Lines = of,
            });
        }

        bool fresh = _known.Any(c => !_seen.Contains(c.OrderId));
        _seen.Clear();
        _seen.UnionWith(byOrder.Keys);
        // A finish has landed once the count no longer lists its order.
        _finishing.IntersectWith(byOrder.Keys);
        ReturnRefused(App.Require<KategorieManager>().station);
        LastKnownOnly = false;
        ReadAt = Clock();
        Refresh();
        if (fresh)
        {
            App.Require<UIManager>().notifySound?.Play();
        }
    }

    /// <summary>The lines by their ids, as the poll asks them; sorted here only when they came otherwise.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static IEnumerable<Bill> InIdOrder(Bill[] lines)
    {
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].id < lines[i - 1].id)
            {
                return lines.OrderBy(l => l.id);
            }
        }

        return lines;
    }

    private static bool SameObjects(IReadOnlyList<Bill> a, List<Bill> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < b.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the lines are the ones the cards show already, line by line and in the same order.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private bool SameAsKnown(BillCollection lines)
    {
        // The cards follow from the set of lines alone: an order's place is that of its first line.
        if (lines.bills.Length != _knownLines.Count)
        {
            return false;
        }

        foreach (var line in lines.bills)
        {
            if (!_knownLines.TryGetValue(line.id, out var known) || (!ReferenceEquals(line, known) && !SameLine(line, known)))
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameLine(Bill a, Bill b) =>
        a.id == b.id && a.orderID == b.orderID && a.itemId == b.itemId && a.itemAnzahl == b.itemAnzahl && a.itemGutschein == b.itemGutschein
        && a.itemName == b.itemName && a.itemZusatz == b.itemZusatz && a.tisch == b.tisch && a.kellner == b.kellner && a.aufgenommen == b.aufgenommen;

    /// <summary>A refused kept mark may bring a card back also when the lines did not change.</summary>
    private void ReturnRefusedAndShow()
    {
        string? before = Warning;
        int finishing = _finishing.Count;
        ReturnRefused(App.Require<KategorieManager>().station);
        if (Warning != before || _finishing.Count != finishing)
        {
            Refresh();
        }
    }

    /// <summary>The count failed: the cards stay as last known, marked as such.</summary>
    public void ShowLastKnown()
    {
        LastKnownOnly = true;
        Changed?.Invoke();
    }

    /// <summary>The recap as the screen shows it in place of a printed one, per station and article.</summary>
    public IReadOnlyList<Item> Recap { get; private set; } = [];

    /// <summary>A recap is ready to be shown.</summary>
    public event Action? RecapReady;

    public void ShowRecap(IReadOnlyList<Item> recap)
    {
        Recap = recap;
        RecapReady?.Invoke();
    }

    /// <summary>The card <paramref name="index"/> of the present page (from 0) leaves at once; its finish is sent after the grace period.</summary>
    public void Finish(int index)
    {
        int at = PageStart + index;
        if (index < 0 || at >= Cards.Count)
        {
            return;
        }

        var card = Cards[at];
        _grace.Add((card, App.Loop.Time + GraceSeconds));
        Warning = null;
        Refresh();
    }

    /// <summary>The card of the order leaves at once, as a tap on its "Fertig" does.</summary>
    public void FinishOrder(uint orderId)
    {
        int at = Cards.ToList().FindIndex(c => c.OrderId == orderId);
        if (at >= 0)
        {
            Finish(at - PageStart);
        }
    }

    /// <summary>Brings the latest card still in its grace period back; nothing has been sent for it.</summary>
    public void Undo()
    {
        if (_grace.Count == 0)
        {
            return;
        }

        _grace.RemoveAt(_grace.Count - 1);
        Refresh();
    }

    public void NextPage(int pageCount)
    {
        if (Page + 1 < pageCount)
        {
            Page++;
            Changed?.Invoke();
        }
    }

    public void PreviousPage()
    {
        if (Page > 0)
        {
            Page--;
            Changed?.Invoke();
        }
    }

    /// <summary>The page the layout could place, when cards left and the present one is past the end.</summary>
    public void ClampPage(int pageCount)
    {
        Page = Math.Clamp(Page, 0, Math.Max(0, pageCount - 1));
    }

    public CardAge AgeOf(DisplayCard card)
    {
        int minutes = card.AgeMinutes(Clock());
        return minutes >= RedMinutes ? CardAge.Late : minutes >= AmberMinutes ? CardAge.Waiting : CardAge.Fresh;
    }

    protected internal override void Update(float deltaTime)
    {
        while (_grace.Count > 0 && _grace[0].Due <= App.Loop.Time)
        {
            var card = _grace[0].Card;
            _grace.RemoveAt(0);
            _finishing.Add(card.OrderId);
            _finishedAt[card.OrderId] = ++_finishes;
            Tasks.Start(token => Send(card, token));
        }
    }

    /// <summary>Claims the order for this device, then marks and deducts its lines as a printed ticket's.</summary>
    private async Task Send(DisplayCard card, CancellationToken token)
    {
        string station = App.Require<KategorieManager>().station;
        var backend = App.Require<SupabaseManager>();
        var claim = await backend.OrderClaims.ClaimOrder(station, card.OrderId, token);
        BillCollection lines;
        switch (claim.Outcome)
        {
            case ClaimOutcome.Claimed:
                lines = claim.Lines;
                break;
            case ClaimOutcome.NotOffered:
                // An older backend cannot reserve: the lines as the card shows them are marked.
                lines = new BillCollection { bills = card.Lines.ToArray() };
                break;
            case ClaimOutcome.NoneFree:
                // Finished on another screen, or printed by another device: the next count tells.
                _finishing.Remove(card.OrderId);
                Warn($"Bestellung {card.OrderNumber} ist bei einem anderen Gerät");
                return;
            default:
                if (OutboxOutcome.NoLink(claim.Answer) && KeepFinish(station, card))
                {
                    // No link to claim the order: the finish waits in the outbox, claim and mark together.
                    App.Require<Notify>().Show(TicketRetrieval.FinishKeptMessage, 3f);
                    Log.Log($"Order {card.OrderNumber} for {station} finished on the screen; kept until the backend answers");
                    Remember(card);
                    return;
                }

                Refused(card);
                return;
        }

        if (!await backend.Retrieval.MarkAndDeduct(station, lines, onScreen: true))
        {
            if (!KeptMarks(station, refused: false).Contains(card.OrderId))
            {
                Refused(card);
                return;
            }

            // The claim holds the order for this device while its mark waits in the outbox: the
            // card stays finished, and the outbox line tells that something waits.
            Log.Log($"Order {card.OrderNumber} for {station} finished on the screen; its mark waits in the outbox");
        }
        else
        {
            Log.Log($"Order {card.OrderNumber} for {station} finished on the screen");
        }

        Remember(card);
    }

    /// <summary>The card joins the last finished orders.</summary>
    private void Remember(DisplayCard card)
    {
        // Sends end in any order: the list keeps the order the cook finished them in.
        long finished = _finishedAt.GetValueOrDefault(card.OrderId);
        _finishedAt.Remove(card.OrderId);
        int at = 0;
        while (at < _recent.Count && _recent[at].Finished > finished)
        {
            at++;
        }

        _recent.Insert(at, (card, finished));
        if (_recent.Count > RecentCount)
        {
            _recent.RemoveAt(_recent.Count - 1);
        }

        Finished?.Invoke(card);
        Refresh();
    }

    /// <summary>When each finish under way left its grace period, as a running number.</summary>
    private readonly Dictionary<uint, long> _finishedAt = new();

    private long _finishes;

    /// <summary>The outbox kind of a finish whose claim could not be asked: claimed and marked once the backend answers.</summary>
    public const string FinishKind = "fertig";

    private bool KeepFinish(string station, DisplayCard card)
    {
        var fields = new Dictionary<string, string>
        {
            ["station"] = station,
            ["nummer"] = card.OrderNumber,
            ["zeilen"] = string.Join(';', card.Lines.Select(l =>
                JsonBody.FormatInteger(l.id) + ":" + JsonBody.FormatInteger(l.itemId) + ":" + JsonBody.FormatInteger(l.itemAnzahl))),
        };
        return App.Require<SupabaseManager>().Outbox.Add(FinishKind, TicketRetrieval.MarkGroup(station, card.OrderId), fields) != null;
    }

    /// <summary>
    /// One try of a kept finish: the order is claimed for this device, then marked and deducted as
    /// a finish on the spot is. An order another device took meanwhile (printed, or finished on
    /// another screen) is left to it; a mark that cannot land now waits in the outbox on its own.
    /// </summary>
    public async Task<OutboxOutcome> SendKeptFinish(OutboxEntry entry, CancellationToken token)
    {
        var backend = App.Require<SupabaseManager>();
        string station = entry["station"];
        if (!uint.TryParse(entry["nummer"], NumberStyles.None, CultureInfo.InvariantCulture, out uint order))
        {
            return OutboxOutcome.RefusedFor("Bestellnummer unlesbar");
        }

        var claim = await backend.OrderClaims.ClaimOrder(station, order, token);
        BillCollection lines;
        switch (claim.Outcome)
        {
            case ClaimOutcome.Claimed:
                lines = claim.Lines;
                break;
            case ClaimOutcome.NotOffered:
                lines = new BillCollection
                {
                    bills = entry["zeilen"].Split(';', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(':')).Select(p => new Bill
                    {
                        id = uint.Parse(p[0], CultureInfo.InvariantCulture),
                        orderID = order,
                        itemId = uint.Parse(p[1], CultureInfo.InvariantCulture),
                        itemAnzahl = uint.Parse(p[2], CultureInfo.InvariantCulture),
                        itemStation = station,
                    }).ToArray(),
                };
                break;
            case ClaimOutcome.NoneFree:
                Log.Log($"Kept finish of order {entry["nummer"]} for {station}: another device has the order");
                if (station == App.Get<KategorieManager>()?.station)
                {
                    Warn($"Bestellung {entry["nummer"]} ist bei einem anderen Gerät");
                }

                return OutboxOutcome.Landed;
            default:
                // An answer cut short on the way says nothing: the claim may have been made, and
                // asking again answers this device's own claim. Set aside, the finish would come
                // back to the cook, who would finish the order a second time.
                var outcome = OutboxOutcome.Of(claim.Answer);
                return outcome.Kind == OutboxOutcome.Kinds.Landed ? OutboxOutcome.Later : outcome;
        }

        if (await backend.Retrieval.MarkAndDeduct(station, lines, onScreen: true) || KeptMarks(station, refused: false).Contains(order))
        {
            // Marked, or its mark now waits in the outbox behind this entry.
            return OutboxOutcome.Landed;
        }

        return OutboxOutcome.RefusedFor("Fertig abgelehnt");
    }

    /// <summary>The orders of <paramref name="station"/> whose finish or printed mark is kept in the outbox, waiting or refused for good.</summary>
    private HashSet<uint> KeptMarks(string station, bool refused) => Kept(station, refused).Select(e => e.Order).ToHashSet();

    private IEnumerable<(long Entry, uint Order)> Kept(string station, bool refused)
    {
        if (App.Get<SupabaseManager>()?.Outbox is not { } outbox)
        {
            yield break;
        }

        foreach (var entry in outbox.Store.Entries)
        {
            if (entry.Kind is not (TicketRetrieval.MarkKind or FinishKind))
            {
                continue;
            }

            if (entry["station"] == station && (entry.Refused.Length > 0) == refused
                && uint.TryParse(entry["nummer"], NumberStyles.None, CultureInfo.InvariantCulture, out uint order))
            {
                yield return (entry.Id, order);
            }
        }
    }

    /// <summary>
    /// A kept mark the backend refused for good: its card comes back with a warning, once per
    /// entry; the outbox's list names it until staff deal with it.
    /// </summary>
    private void ReturnRefused(string station)
    {
        foreach (var (entry, order) in Kept(station, refused: true))
        {
            if (_refusedTold.Add(entry) && _known.Any(c => c.OrderId == order))
            {
                _finishing.Remove(order);
                Warning = $"Bestellung {order.ToString(CultureInfo.InvariantCulture)}: Fertig abgelehnt – die Karte ist zurück";
            }
        }
    }

    private readonly HashSet<long> _refusedTold = new();

    private void Refused(DisplayCard card)
    {
        _finishing.Remove(card.OrderId);
        Warn($"Bestellung {card.OrderNumber}: Fertig nicht angekommen – die Karte ist zurück");
    }

    private void Warn(string text)
    {
        Warning = text;
        Refresh();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Refresh()
    {
        var hidden = _grace.Select(g => g.Card.OrderId).ToHashSet();
        hidden.UnionWith(_finishing);
        // Also after a restart: an order whose mark waits in the outbox is finished here.
        hidden.UnionWith(KeptMarks(App.Get<KategorieManager>()?.station ?? "", refused: false));
        Cards = _known.Where(c => !hidden.Contains(c.OrderId)).ToList();
        Changed?.Invoke();
    }

    private static DateTime? ReadTime(string aufgenommen) =>
        DateTime.TryParse(aufgenommen, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var taken) ? taken : null;

    /// <summary>The station's waiting lines with what a card shows and a finish deducts; the rest of a row is left out of every poll.</summary>
    public static string WaitingLinesQuery(string station) =>
        "/rest/v1/bestellungen?select=id,orderID,kellner,tisch,itemId,itemName,itemAnzahl,itemZusatz,itemGutschein,aufgenommen&itemStation=eq."
        + BackendClient.Encode(station) + "&gedruckt=eq.false&order=id.asc";
}
