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
    private readonly HashSet<uint> _seen = new();
    private readonly List<(DisplayCard Card, double Due)> _grace = new();

    /// <summary>Finishes sent, or landed but still listed by a count that began before the mark.</summary>
    private readonly HashSet<uint> _finishing = new();

    private readonly List<DisplayCard> _recent = new();

    /// <summary>Whether the station screen shows cards instead of the fetch button and the printer.</summary>
    public bool Active { get; private set; }

    /// <summary>The cards on screen: waiting orders as last read, less those finished here.</summary>
    public IReadOnlyList<DisplayCard> Cards { get; private set; } = [];

    /// <summary>The last finished orders of this device, newest first.</summary>
    public IReadOnlyList<DisplayCard> Recent => _recent;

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
    public void Apply(BillCollection lines)
    {
        _known.Clear();
        var byOrder = new Dictionary<uint, List<Bill>>();
        foreach (var line in lines.bills.OrderBy(l => l.id))
        {
            if (!byOrder.TryGetValue(line.orderID, out var of))
            {
                of = new List<Bill>();
                byOrder.Add(line.orderID, of);
                _known.Add(new DisplayCard
                {
                    OrderId = line.orderID,
                    Tisch = line.tisch,
                    Kellner = line.kellner,
                    Taken = ReadTime(line.aufgenommen),
                    Lines = of,
                });
            }

            of.Add(line);
        }

        bool fresh = _known.Any(c => !_seen.Contains(c.OrderId));
        _seen.Clear();
        _seen.UnionWith(byOrder.Keys);
        // A finish has landed once the count no longer lists its order.
        _finishing.IntersectWith(byOrder.Keys);
        LastKnownOnly = false;
        ReadAt = Clock();
        Refresh();
        if (fresh)
        {
            App.Require<UIManager>().notifySound?.Play();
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
                Refused(card);
                return;
        }

        if (!await backend.Retrieval.MarkAndDeduct(station, lines) && !backend.Retrieval.MarkWaits(station, card.OrderId))
        {
            Refused(card);
            return;
        }

        // A mark kept in the outbox is a finish all the same: the claim holds the order for this
        // device until it lands, and the outbox line says that it waits.

        Log.Log($"Order {card.OrderNumber} for {station} finished on the screen");
        _recent.Insert(0, card);
        if (_recent.Count > RecentCount)
        {
            _recent.RemoveAt(_recent.Count - 1);
        }

        Refresh();
    }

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

    private void Refresh()
    {
        var hidden = _grace.Select(g => g.Card.OrderId).ToHashSet();
        hidden.UnionWith(_finishing);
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
