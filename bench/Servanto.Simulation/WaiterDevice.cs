using System.Diagnostics;
using System.Globalization;
using Servanto.core;
using Servanto.layout;
using Servanto.ordering;
using Servanto.split;
using Servanto.Ui;
using Servanto.backend;
using Servanto.tabs;

namespace Servanto.Simulation;

/// <summary>
/// A waiter with a terminal: the order screen as the program lays it out, tapped and typed into.
/// Paid, voucher, tab and split orders, extra texts and deposit returns; a failed send is sent
/// again from the bill that stays open, as the waiter would.
/// </summary>
public sealed class WaiterDevice : Device
{
    /// <summary>Sends of one order before the waiter gives up; covers two restarts of the backend.</summary>
    public const int MaxAttempts = 40;

    private readonly int _index;
    private readonly string _url;
    private readonly string _key;
    private readonly int _orders;
    private readonly ManualResetEventSlim _go;

    private UIManager _ui = null!;
    private SupabaseManager _supabase = null!;
    private KellnerManager _kellner = null!;
    private ItemManager _items = null!;
    private Notify _notify = null!;
    private GetrenntUI _getrennt = null!;
    private Servanto.device.OutboxStatus _outboxStatus = null!;

    public WaiterDevice(int index, string url, string key, int orders, Ledger ledger, FaultPlan plan, int seed, ManualResetEventSlim go, ClosingDesk? closings = null)
        : base("Kellner " + (index + 1).ToString("00", CultureInfo.InvariantCulture), ledger, plan, seed)
    {
        _closings = closings;
        _index = index;
        _url = url;
        _key = key;
        _orders = orders;
        _go = go;
    }

    /// <summary>A tab that half of this waiter's tab orders go to (<see cref="EveningOptions.KeptTab"/>).</summary>
    public string? KeptTab { get; init; }

    public int Done;

    /// <summary>The orders this waiter takes in the day.</summary>
    public int Planned => _orders;

    /// <summary>The waiter's time between two orders on average (walking to the table, taking the order), in seconds.</summary>
    public double ThinkSeconds { get; init; }

    /// <summary>Hand-overs in the course of the day, before the one at its end.</summary>
    public int HandOvers { get; init; } = 2;

    /// <summary>The number the waiter's table numbers start from (below 10,000, so that waiter and number stay apart): a later day's tables are new ones.</summary>
    public int FirstTable { get; init; }

    protected override void Work()
    {
        Boot();
        _nextHandOver = Math.Max(1, _orders / 5);
        Ready.Set();
        _go.Wait();
        for (int i = 0; i < _orders && !StopRequested; i++)
        {
            Wait(ThinkSeconds * (0.5 + Random.NextDouble()) + Random.NextDouble() * 0.2);
            Restart();
            DealWithRefused();
            if (_closings != null && _handedOver < HandOvers && i >= _nextHandOver)
            {
                // The waiter's shift changes twice in the evening: a fifth of their orders after the
                // start and after the last hand-over, so that orders are left for the last closing
                // also when a hand-over has to wait for the end of a partition.
                ClosingWanted = true;
            }

            if (Shift())
            {
                _handedOver++;
                _nextHandOver = i + Math.Max(1, _orders / 5);
            }

            PlaceOrder(FirstTable + i);
            Done++;
            Ledger.Taken.Enqueue((_index, Ledger.Clock.Elapsed.TotalSeconds));
        }

        Drain();
    }

    /// <summary>Set by the evening: the device is killed (its battery runs out) before its next order, and started again once it has a link.</summary>
    public volatile bool KillWanted;

    /// <summary>Entries in the outbox file when the device was killed, and when it had started again; -1 before.</summary>
    public volatile int EntriesAtKill = -1;

    public volatile int EntriesAfterRestart = -1;

    /// <summary>Entries waiting in the outbox, as last seen on the device's thread.</summary>
    public volatile int Waiting;

    /// <summary>
    /// The device dies as it stands: its loop is never run again, nothing is shut down or written.
    /// A new program starts on the same data folder once the network is back, and the waiter logs
    /// in again; the outbox file is all that is left of the old one.
    /// </summary>
    private void Restart()
    {
        Waiting = _supabase.Outbox.Store.Count;
        if (!KillWanted)
        {
            return;
        }

        KillWanted = false;
        EntriesAtKill = _supabase.Outbox.Store.Count;
        while (Faults.Cut && !StopRequested)
        {
            Thread.Sleep(100);
        }

        NewHost();
        Boot(restarted: true);
    }

    private void Boot(bool restarted = false)
    {
        Host.Ui.ReferenceResolution = WaiterScreenLayout.ReferenceResolution;
        var app = new ServantoApp(Host.Loop, Log, new ServantoSettings { Url = _url, Key = _key, Culture = "de-DE", DataDirectory = _folder, GeraetId = "kellner-" + (_index + 1).ToString("00", CultureInfo.InvariantCulture) });
        _items = app.Add(new ItemManager());
        _kellner = app.Add(new KellnerManager());
        _ui = WaiterScreenLayout.Build(app, Host.Canvas);
        _supabase = app.Add(new SupabaseManager(Faults.Client()));
        _supabase.Ordering.KeptOrderStored += (group, orderId) => Ledger.KeptNumbers[group] = orderId;
        _supabase.Outbox.Sender.Refused += entry =>
        {
            if (entry.Refused.StartsWith(OrderSubmission.QuotaRefusal, StringComparison.Ordinal))
            {
                // Handed back: the quota ran out while the order waited; the waiter tells the guest.
                Ledger.KeptHandedBack[entry.Group] = entry.Refused;
                Interlocked.Increment(ref Ledger.BlockedByQuota);
            }
            else
            {
                Ledger.DeviceErrors.Enqueue($"{Name}: outbox entry {entry.Kind} refused: {entry.Refused}");
            }
        };
        _notify = app.Add(new Notify());
        ShellLayout.BuildToast(Host.Ui, _notify, () => _ui.KellnerUI);
        _outboxStatus = OutboxLayout.Build(app, Host.Ui, () => _ui.KellnerUI);
        _getrennt = app.Require<GetrenntUI>();
        Host.Frame();
        if (restarted)
        {
            // What the new program found on the disk, before its sender took anything out.
            EntriesAfterRestart = _supabase.Outbox.Store.Count;
        }

        Until(() => _supabase.RunningTasks == 0);
        for (int i = 0; i < 20 && _items.collection.items.Length == 0; i++)
        {
            // The start-up load met a fault: the waiter reloads by hand.
            Wait(0.5);
            _supabase.GetItems();
            Until(() => _supabase.RunningTasks == 0);
        }

        if (_items.collection.items.Length == 0)
        {
            throw new InvalidOperationException("the price list did not load");
        }

        _ui.InitKellner();
        Host.Frame();
        Type("kellnerName", Name);
    }

    private void Drain()
    {
        // What the outbox kept is sent before the device counts as done; the waiter stays for it
        // as long as it goes on landing.
        var quiet = Stopwatch.StartNew();
        int left = _supabase.Outbox.Store.Count;
        while (!StopRequested && !(_supabase.Outbox.Store.IsEmpty && _supabase.RunningTasks == 0) && quiet.Elapsed.TotalSeconds < OutboxDrainSeconds)
        {
            Wait(0.5);
            Restart();
            DealWithRefused();
            if (_supabase.Outbox.Store.Count < left)
            {
                left = _supabase.Outbox.Store.Count;
                quiet.Restart();
            }
        }

        if (!_supabase.Outbox.Store.IsEmpty)
        {
            Ledger.DeviceErrors.Enqueue($"{Name}: {_supabase.Outbox.Store.Count} outbox entries not sent at the end: "
                + string.Join("; ", _supabase.Outbox.Store.Entries.Take(5).Select(e => Servanto.device.OutboxStatus.Describe(e, System.Globalization.CultureInfo.GetCultureInfo("de-DE")))));
        }

        if (_closings != null && _handedOver < HandOvers && (ClosingWanted = true) && Shift())
        {
            // A shift change put off (cut off from the backend) until the last order was taken, or one the
            // evening's last orders did not reach: the waiter has handed over twice before the last time.
            _handedOver++;
        }

        Shift(last: true);
    }

    /// <summary>
    /// An order the outbox could not send because its quota ran out meanwhile is handed back on
    /// the outbox list: the waiter tells the guest and marks it dealt with.
    /// </summary>
    private void DealWithRefused()
    {
        if (!_supabase.Outbox.Store.Entries.Any(e => e.Refused.Length > 0))
        {
            return;
        }

        Tap("outboxShowList");
        Host.Frame();
        Tap("outboxDismissRefused");
        Host.Frame();
        if (Host.Ui.FindInteractableByText("Schließen") != null && Host.Ui.Overlay.Find("outboxList") is { ActiveInHierarchy: true })
        {
            // The list stays open while other entries still wait.
            Tap("outboxCloseList");
            Host.Frame();
        }
    }

    /// <summary>The waiter hands over the cash at the closing desk before the next order.</summary>
    public volatile bool ClosingWanted;

    private int _handedOver;

    private int _nextHandOver = -1;

    /// <summary>The cash this waiter took since the last hand-over: every order confirmed or kept, not handed back.</summary>
    private readonly List<(string Group, string Tisch, decimal Amount)> _cash = new();

    private readonly ClosingDesk? _closings;

    /// <summary>
    /// A shift change: once the outbox has sent everything, the waiter counts the cash taken since
    /// the last one and hands it over; the desk closes the waiter's till before the next order.
    /// </summary>
    /// <returns>Whether the waiter went to the desk.</returns>
    private bool Shift(bool last = false)
    {
        if (_closings == null || (!ClosingWanted && !last) || (Faults.Cut && !last))
        {
            // Cut off from the backend the waiter goes on taking orders and hands over once the link is back.
            return false;
        }

        ClosingWanted = false;
        double pausedFrom = Ledger.Clock.Elapsed.TotalSeconds;
        // An entry handed back (its quota ran out) waits for the waiter, not for the network: it is dealt with below.
        Until(() => (_supabase.Outbox.Store.Entries.All(e => e.Refused.Length > 0) && _supabase.RunningTasks == 0) || StopRequested || (Faults.Cut && !last), 600);
        if (Faults.Cut && !last)
        {
            // The link went while the outbox was being sent: back to the tables, the hand-over comes later.
            ClosingWanted = true;
            Ledger.Paused.Enqueue((_index, pausedFrom, Ledger.Clock.Elapsed.TotalSeconds));
            return false;
        }

        DealWithRefused();
        var taken = _cash.Where(c => !Ledger.KeptHandedBack.ContainsKey(c.Group)).ToList();
        decimal cash = taken.Sum(c => c.Amount);
        _cash.Clear();
        if (cash == 0 && !last)
        {
            Ledger.Paused.Enqueue((_index, pausedFrom, Ledger.Clock.Elapsed.TotalSeconds));
            return false;
        }

        decimal missing = ShortBy;
        ShortBy = 0;
        var done = _closings.Ask(Name, "kellner", cash, short_: missing, parts: taken.Select(c => (c.Tisch, c.Amount)).ToList()).Done;
        while (!done.IsSet && !StopRequested)
        {
            Wait(0.2);
        }

        Ledger.Paused.Enqueue((_index, pausedFrom, Ledger.Clock.Elapsed.TotalSeconds));
        return true;
    }

    /// <summary>Cash this waiter is short at the first hand-over, as a coin or note gone missing.</summary>
    public decimal ShortBy { get; set; }

    /// <summary>How long a waiter's device waits at the end for its outbox to be sent.</summary>
    private const double OutboxDrainSeconds = 120;

    /// <summary>The device's data folder, where its outbox lives.</summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "servanto-sim-waiter-" + Guid.NewGuid().ToString("N"));

    protected override void Cleanup()
    {
        if (Directory.Exists(_folder) && (_supabase == null || _supabase.Outbox.Store.IsEmpty))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>Whether the last send left the device: stored (a new number) or kept in the outbox.</summary>
    private bool Answer(int before, int keptBefore, string tisch, OrderKind kind, string tab, List<PlannedLine> lines, Stopwatch watch, int attempt)
    {
        decimal cash = kind == OrderKind.Tab ? 0 : lines.Where(l => !l.Gutschein).Sum(l => Festival.Price(l.ArticleId) * l.Count);
        if (_supabase.LastOrderId != before || _supabase.Ordering.KeptOrders != keptBefore)
        {
            Ledger.SubmitAt.Enqueue((Ledger.Clock.Elapsed.TotalSeconds, watch.Elapsed.TotalMilliseconds));
        }

        if (_supabase.LastOrderId != before)
        {
            _cash.Add(("", tisch, cash));
            Ledger.Answered.Enqueue(new AnsweredOrder(_index, Name, tisch, kind, tab, _supabase.LastOrderId, lines, watch.Elapsed.TotalMilliseconds, attempt));
            return true;
        }

        if (_supabase.Ordering.KeptOrders != keptBefore)
        {
            Interlocked.Increment(ref Ledger.Kept);
            _cash.Add((_supabase.Ordering.LastKeptGroup, tisch, cash));
            Ledger.Answered.Enqueue(new AnsweredOrder(_index, Name, tisch, kind, tab, -1, lines, watch.Elapsed.TotalMilliseconds, attempt,
                _supabase.Ordering.LastKeptGroup));
            return true;
        }

        return false;
    }

    private (OrderKind Kind, List<PlannedLine> Lines) Plan()
    {
        double roll = Random.NextDouble();
        var kind = roll < 0.62 ? OrderKind.Paid : roll < 0.72 ? OrderKind.Voucher : roll < 0.87 ? OrderKind.Tab : OrderKind.Split;
        var sellable = Festival.PriceList.Where(a => a.Preis > 0).ToArray();
        int count = Random.Next(1, kind == OrderKind.Split ? 5 : 4);
        var lines = new List<PlannedLine>();
        for (int i = 0; i < count; i++)
        {
            var article = sellable[Random.Next(sellable.Length)];
            string zusatz = Random.NextDouble() < 0.15 ? Festival.ExtraTexts[Random.Next(Festival.ExtraTexts.Length)] : "";
            bool voucher = kind == OrderKind.Voucher && (i == 0 || Random.NextDouble() < 0.3);
            lines.Add(new PlannedLine(article.Id, Random.Next(1, 4), zusatz, voucher));
        }

        if (kind is OrderKind.Paid && Random.NextDouble() < 0.1)
        {
            // Guests bring back their glasses.
            lines.Add(new PlannedLine(70, Random.Next(1, 3), "", false));
        }

        return (kind, lines);
    }

    private void PlaceOrder(int number)
    {
        var (kind, lines) = Plan();
        string tisch = (_index + 1).ToString(CultureInfo.InvariantCulture) + number.ToString("D4", CultureInfo.InvariantCulture);
        Type("tischnummer", tisch);
        foreach (var line in lines)
        {
            var article = Festival.ById(line.ArticleId);
            Tap(article.Kategorie);
            Tap(article.Name);
            var shown = _ui.OrderLines()[^1];
            for (int c = 1; c < line.Count; c++)
            {
                Tap(shown.Node.Find("PressAdd")!);
            }

            if (line.Zusatz.Length > 0 || line.Gutschein)
            {
                shown.PressExtra();
                if (line.Zusatz.Length > 0)
                {
                    TypeExtra(shown.extraText!, line.Zusatz);
                }

                shown.isGutschein!.IsOn = line.Gutschein;
            }
        }

        string tab = "";
        if (kind == OrderKind.Tab)
        {
            tab = ChooseTab();
        }

        if (!OpenBill(kind))
        {
            return;
        }

        if (kind == OrderKind.Split)
        {
            SendSplit(tisch, lines);
            return;
        }

        int before = _supabase.LastOrderId;
        int keptBefore = _supabase.Ordering.KeptOrders;
        for (int attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            var watch = Stopwatch.StartNew();
            Tap("SendBestellung");
            Until(() => !_supabase._isSending && _supabase.RunningTasks == 0);
            watch.Stop();
            if (Answer(before, keptBefore, tisch, kind, tab, lines, watch, attempt))
            {
                Host.Frame();
                return;
            }

            Interlocked.Increment(ref Ledger.Retries);
            string toast = ToastOf(_notify) ?? "(kein Hinweis)";
            Ledger.WaiterToasts.AddOrUpdate(toast, 1, (_, n) => n + 1);
            if (IsQuotaToast(toast))
            {
                GiveUp(blocked: true);
                return;
            }

            Wait(1 + Random.NextDouble());
            if (!_ui.rechnung!.ActiveInHierarchy && !_ui.AufgNotify!.ActiveInHierarchy)
            {
                Ledger.GivenUp.Enqueue($"{Name} table {tisch}: the bill closed after a failed send ({toast})");
                GiveUp(blocked: false);
                return;
            }
        }

        Ledger.GivenUp.Enqueue($"{Name} table {tisch}: not confirmed after {MaxAttempts} sends");
        GiveUp(blocked: false);
    }

    /// <summary>Types the extra text once the opened line has been scrolled into view.</summary>
    private void TypeExtra(InputField field, string text)
    {
        for (int frame = 0; frame < 30 && !field.Node.ActiveInHierarchy; frame++)
        {
            Host.Frame();
        }

        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Host.Type(field.Node, text);
                return;
            }
            catch (InvalidOperationException) when (attempt < 10)
            {
                // Still outside the list's view: the waiter scrolls down to it.
                _ui.BestellungScrollView!.NormalizedPosition = System.Numerics.Vector2.Zero;
                Host.Frame();
            }
        }
    }

    private static bool IsQuotaToast(string toast) =>
        toast.StartsWith("Nur noch ", StringComparison.Ordinal) || toast.EndsWith(" ist gesperrt!", StringComparison.Ordinal);

    private string ChooseTab()
    {
        Tap("AufschreibenButton");
        Until(() => _supabase.RunningTasks == 0);
        string? typed = null;
        for (int i = 0; i < 10 && _ui.AufschreibenDropDown!.Options.Count == 0; i++)
        {
            if (i >= 2)
            {
                // No list on this device and no network to read it: the waiter types the guest's tab name.
                typed = Festival.TabNamesTyped[Random.Next(Festival.TabNamesTyped.Length)];
                Tap("ShowAufschreibenADD");
                Type("AufschreibenName", typed);
                Tap("AddAufschreibenName");
                Until(() => _supabase.RunningTasks == 0);
                Interlocked.Increment(ref Ledger.NamesTyped);
                continue;
            }

            Wait(0.5);
            _supabase.PingAufschreibenNamen();
            Until(() => _supabase.RunningTasks == 0);
        }

        var options = _ui.AufschreibenDropDown!.Options;
        if (options.Count == 0)
        {
            throw new InvalidOperationException("the tab names did not load, and a typed one was not taken");
        }

        int pick = typed != null && options.Contains(TabNames.Listed(typed)) ? options.IndexOf(TabNames.Listed(typed))
            : KeptTab != null && options.Contains(KeptTab) && Random.NextDouble() < 0.5 ? options.IndexOf(KeptTab) : Random.Next(options.Count);
        Tap("AufschreibenDropDown");
        Tap($"Item {pick}: {options[pick]}");
        return options[pick];
    }

    /// <summary>Taps the bill control; false when the quota check blocked the order (which is then dropped).</summary>
    private bool OpenBill(OrderKind kind)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            Tap("ShowRechnung");
            Until(() => _supabase.RunningTasks == 0);
            Host.Frame();
            if (_ui.rechnung!.ActiveInHierarchy || _ui.AufgNotify!.ActiveInHierarchy)
            {
                return true;
            }

            string toast = ToastOf(_notify) ?? "";
            if (IsQuotaToast(toast))
            {
                GiveUp(blocked: true);
                return false;
            }

            Wait(0.5);
        }

        throw new InvalidOperationException($"the bill did not open for a {kind} order ({ToastOf(_notify)})");
    }

    /// <summary>
    /// The table's guests pay one after another; once every unit is paid, the split order goes
    /// out. When it fails, every line is still on the order screen and the waiter splits again.
    /// </summary>
    private void SendSplit(string tisch, List<PlannedLine> lines)
    {
        int before = _supabase.LastOrderId;
        int keptBefore = _supabase.Ordering.KeptOrders;
        for (int attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            if (attempt > 1 && !OpenBill(OrderKind.Split))
            {
                return;
            }

            Tap("OpenGetrenntZahlen");
            SettleSplit();
            while (GetrenntUI.Lines(_getrennt.gesamtContainer).Count > 0)
            {
                int taps = Random.Next(1, 4);
                for (int t = 0; t < taps; t++)
                {
                    var open = GetrenntUI.Lines(_getrennt.gesamtContainer);
                    if (open.Count == 0)
                    {
                        break;
                    }

                    Tap(open[Random.Next(open.Count)].Node);
                    SettleSplit();
                }

                Tap("PressZahlen");
                SettleSplit();
            }

            var watch = Stopwatch.StartNew();
            Until(() => !_supabase._isSending && _supabase.RunningTasks == 0 && _getrennt.Tasks.Running == 0);
            watch.Stop();
            Host.Frame();
            if (Answer(before, keptBefore, tisch, OrderKind.Split, "", lines, watch, attempt))
            {
                return;
            }

            Interlocked.Increment(ref Ledger.Retries);
            string toast = ToastOf(_notify) ?? "(kein Hinweis)";
            Ledger.WaiterToasts.AddOrUpdate(toast, 1, (_, n) => n + 1);
            if (IsQuotaToast(toast))
            {
                GiveUp(blocked: true);
                return;
            }

            if (_ui.OrderLines().Count == 0)
            {
                Ledger.GivenUp.Enqueue($"{Name} table {tisch}: the split order failed ({toast}) and its lines are gone from the screen");
                GiveUp(blocked: false);
                return;
            }

            Wait(1 + Random.NextDouble());
        }

        Ledger.GivenUp.Enqueue($"{Name} table {tisch}: split order not confirmed after {MaxAttempts} tries");
        GiveUp(blocked: false);
    }

    private void SettleSplit() =>
        Until(() => _getrennt.Tasks.Running == 0 && !_getrennt.notInteractable!.ActiveSelf, 10);

    /// <summary>Clears the screen for the next order.</summary>
    private void GiveUp(bool blocked)
    {
        if (blocked)
        {
            Interlocked.Increment(ref Ledger.BlockedByQuota);
        }

        if (_ui.getrenntZahlen!.ActiveInHierarchy)
        {
            _ui.getrenntZahlen.SetActive(false);
            _getrennt.bestellung.Clear();
            _getrennt.Clear();
        }

        _ui.HideRechnung();
        _ui.HideAufgNotify();
        _ui.ClearBestellung();
        _kellner.bestellung.Clear();
        _kellner.gutscheine.Clear();
        _ui.HideAufschreiben();
        Host.Frame();
    }
}
