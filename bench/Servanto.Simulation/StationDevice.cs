using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Servanto.core;
using Servanto.device;
using Servanto.layout;
using Servanto.ordering;
using Servanto.printing;
using Servanto.Printer;
using Servanto.Printer.Virtual;
using ScrollView = Servanto.Ui.ScrollView;
using Servanto.backend;
using Servanto.station;

namespace Servanto.Simulation;

/// <summary>
/// A printing device: the station screen with its printer bar, on the virtual printer (through a
/// plug that can pull the printer away in the middle of a receipt). A station terminal fetches
/// whenever its counter shows waiting orders; the cash desk settles the open tabs.
/// </summary>
public abstract class PrintingDevice : Device
{
    private readonly string _url;
    private readonly string _key;
    private readonly string _folder;
    private PrinterPlugin? _adapter;
    private readonly string _geraetId;

    protected PrintingDevice(string name, string url, string key, string folder, Ledger ledger, FaultPlan plan, int seed, string geraetId = "")
        : base(name, ledger, plan, seed)
    {
        _geraetId = geraetId;
        _url = url;
        _key = key;
        _folder = folder;
    }

    protected UIManager Ui { get; private set; } = null!;

    protected SupabaseManager Supabase { get; private set; } = null!;

    protected Notify Notify { get; private set; } = null!;

    protected PrinterControls Printer { get; private set; } = null!;

    protected StationScreen Screen { get; private set; } = null!;

    /// <summary>The plug between the device and its printer; <see cref="VanishingPrinter.VanishNext"/> pulls it mid-ticket.</summary>
    public VanishingPrinter Plug { get; private set; } = null!;

    /// <summary>Receipts out of this device's printer, as the receipt's text reads.</summary>
    protected List<PrintedReceipt> Receipts { get; } = new();

    protected RechnungDrucker Drucker => Printer.Drucker;

    /// <summary>The printer plugin reports on this device's thread; the simulation must not wait for a lost report for ever.</summary>
    protected void Build()
    {
        var settings = new ServantoSettings { Url = _url, Key = _key, Culture = "de-DE", DataDirectory = _folder, PaperWidthMm = 80, GeraetId = _geraetId };
        var app = new ServantoApp(Host.Loop, Log, settings, Host.Ui);
        Host.Ui.ReferenceResolution = Theme.ReferenceResolution;
        Notify = app.Add(new Notify());
        ShellLayout.BuildToast(Host.Ui, Notify, stationScreen: () => Screen?.Root);
        app.Add(new ItemManager());
        app.Add(new KellnerManager());
        Ui = WaiterScreenLayout.Build(app, Host.Canvas);
        Ui.notifySound = new Silent();
        Screen = StationScreenLayout.Build(app, Host.Canvas, Ui);
        Ui.KategorieUI = Screen.Root;
        _adapter = PrinterPluginFactory.Create(settings, Host.Loop, Log);
        _adapter.ReceiptPrinted += receipt =>
        {
            if (receipt.Path == null)
            {
                // Its picture could not be written, so the device heard that it did not come out and
                // prints it again: the paper in the tray is what was written.
                Interlocked.Increment(ref Ledger.ReceiptsNotSaved);
                return;
            }

            OnReceipt(receipt);
        };
        Plug = new VanishingPrinter(_adapter);
        Printer = PrinterLayout.Build(app, Screen, DevicePrinter.For(app, Plug));
        Supabase = app.Add(new SupabaseManager(Faults.Client()));
        Supabase.rechnungsDrucker = Printer.Drucker;
        Extend(app);
        Host.Frame();
        Until(() => Supabase.RunningTasks == 0);
        Ui.InitKategorie();
        Host.Frame();
    }

    /// <summary>Screens a device builds beyond the station screen and its printer bar.</summary>
    protected virtual void Extend(ServantoApp app)
    {
    }

    protected virtual void OnReceipt(VirtualReceipt receipt) => Receipts.Add(ReceiptText.Read(Name, receipt, 0));

    protected void ConnectPrinter()
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            Tap("btnConnect");
            string entry = VirtualPrinter.DeviceName;
            if (Until(() => Drucker.loading == null && Host.Ui.FindInteractableByText(entry) != null, 10))
            {
                Tap(entry);
                if (Until(Drucker.IsPrinterConnected, 10))
                {
                    return;
                }
            }
        }

        throw new InvalidOperationException("the virtual printer did not connect");
    }

    protected override void Cleanup()
    {
        _adapter?.Dispose();
    }

    private sealed class Silent : ISoundPlayer
    {
        public void Play()
        {
        }
    }
}

/// <summary>A station terminal: fetch, print, and again, as long as orders wait.</summary>
public sealed class StationDevice : PrintingDevice
{
    private readonly string _station;
    private double _pressedAt = -1;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private readonly bool _display;
    private KitchenDisplay? _kitchen;

    /// <param name="copy">which of the station's devices this is; a second one prints from the same station</param>
    /// <param name="display">the station shows its orders as cards that a cook finishes, instead of printing them</param>
    public StationDevice(string station, string url, string key, string folder, Ledger ledger, FaultPlan plan, int seed, int copy = 1, bool display = false)
        : base("Station " + station + (copy > 1 ? $" ({copy})" : ""), url, key, folder, ledger, plan, seed)
    {
        _station = station;
        _display = display;
    }

    /// <summary>The station is a kitchen screen with a cook instead of a printer.</summary>
    public bool Display => _display;

    /// <summary>The longest a cook takes for an order on the screen, in seconds.</summary>
    public double CookSeconds { get; init; } = 4;

    /// <summary>Share of finishes the cook takes back within the grace period.</summary>
    public double UndoShare { get; init; } = 0.05;

    /// <summary>Orders this screen finished whose finish landed.</summary>
    public int FinishedHere;

    protected override void Extend(ServantoApp app)
    {
        if (_display)
        {
            _kitchen = KitchenDisplayLayout.Build(app, Screen);
        }
    }

    public string Station => _station;

    /// <summary>Receipts this device has printed so far.</summary>
    public int Printed => Receipts.Count;

    /// <summary>The station has been idle (nothing fetched, the counter at 0) since this many seconds.</summary>
    public volatile bool Idle;

    protected override void Work()
    {
        Build();
        if (_display)
        {
            Cook();
            return;
        }

        Choose();
        ConnectPrinter();
        Ready.Set();
        var idleSince = Stopwatch.StartNew();
        while (!StopRequested)
        {
            if (!Drucker.IsPrinterConnected())
            {
                // The printer went away; it is back after a few seconds, and the person connects it again.
                Idle = false;
                Interlocked.Increment(ref Ledger.PrinterVanished);
                Wait(3);
                ConnectPrinter();
                continue;
            }

            int counter = int.TryParse(Ui.kategorieCounter!.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : 0;
            if (counter <= 0 && idleSince.Elapsed < TimeSpan.FromSeconds(3))
            {
                Until(() => int.TryParse(Ui.kategorieCounter!.Value, out int n) && n > 0, 0.3);
                continue;
            }

            // With the counter at 0 the station still looks now and then, as a count may have failed.
            int before = Receipts.Count;
            _pressedAt = _clock.Elapsed.TotalMilliseconds;
            Tap("getNeueRechnung");
            Until(() => !Supabase.Fetching && Supabase.StockTasks.Running == 0, 60);
            string? toast = ToastOf(Notify);
            if (toast != null && toast != "Station geändert")
            {
                Ledger.StationToasts.AddOrUpdate(toast, 1, (_, n) => n + 1);
            }

            Idle = Receipts.Count == before && counter <= 0;
            idleSince.Restart();

            // A station's clock runs compressed: the fetch button's one-second lock passes at once.
            Host.Tick(1.05);
        }

        Until(() => Supabase.StockTasks.Running == 0, 30);
    }

    /// <summary>
    /// The kitchen screen with its cook: every card is done after a random time and finished with
    /// its "Fertig"; now and then the cook finds the card was the wrong one and takes it back with
    /// "Rückgängig" within the grace period, and finishes it again later.
    /// </summary>
    private void Cook()
    {
        var kitchen = _kitchen!;
        // Counted as the screen tells of them: the list of the last ten leaves out a finish that
        // lands after ten newer ones.
        kitchen.Finished += card =>
        {
            FinishedHere++;
            Ledger.Finished.Enqueue((_station, Name, (int)card.OrderId));
        };
        kitchen.SetActive(true);
        Choose();
        Ready.Set();
        var due = new Dictionary<uint, double>();
        while (!StopRequested)
        {
            Wait(0.2);
            double now = _clock.Elapsed.TotalSeconds;
            foreach (var card in kitchen.Cards)
            {
                due.TryAdd(card.OrderId, now + 0.3 + Random.NextDouble() * CookSeconds);
            }

            var ready = kitchen.Cards.Where(c => due.TryGetValue(c.OrderId, out double at) && at <= now).Select(c => c.OrderId).ToList();
            foreach (uint order in ready)
            {
                if (!kitchen.Cards.Any(c => c.OrderId == order))
                {
                    continue;
                }

                FinishCard(kitchen, order);
                due.Remove(order);
                if (Random.NextDouble() < UndoShare)
                {
                    // The wrong card: back with "Rückgängig" before the grace period ends.
                    Wait(0.2 + Random.NextDouble() * (KitchenDisplay.GraceSeconds - 2));
                    int before = kitchen.InGrace;
                    Host.Frame();
                    if (before > 0 && Host.Canvas.Find("KitchenUndo") is { ActiveInHierarchy: true } undo)
                    {
                        try
                        {
                            Host.Click(undo);
                        }
                        catch (InvalidOperationException)
                        {
                            // Covered for the moment (a toast): the key does the same.
                            Host.TypeKeys("0");
                        }
                    }

                    // Too late when the machine was slow and the grace period had run out: the finish stands.
                    if (kitchen.Cards.Any(c => c.OrderId == order))
                    {
                        Interlocked.Increment(ref Ledger.Undone);
                    }

                    due[order] = _clock.Elapsed.TotalSeconds + 0.5 + Random.NextDouble() * CookSeconds;
                }
            }

            Idle = kitchen.Cards.Count == 0 && kitchen.InGrace == 0 && kitchen.Tasks.Running == 0 && Supabase.StockTasks.Running == 0 && Supabase.Outbox.Store.IsEmpty;
            if (kitchen.Warning is { } warning)
            {
                Ledger.StationToasts.AddOrUpdate(Name + ": " + warning, 1, (_, n) => n + 1);
            }
        }

        Until(() => kitchen.InGrace == 0 && kitchen.Tasks.Running == 0 && Supabase.StockTasks.Running == 0, 30);
    }

    /// <summary>Taps the card's "Fertig" where it is shown, or sends its digit key when it is not on the first page.</summary>
    private void FinishCard(KitchenDisplay kitchen, uint order)
    {
        Host.Frame();
        string title = "Nr. " + order.ToString(CultureInfo.InvariantCulture);
        var card = Host.Canvas.Find("KitchenCards")?.Children.FirstOrDefault(c => c.Find("Title")?.GetComponent<Servanto.Ui.Text>()?.Value.EndsWith(title, StringComparison.Ordinal) == true);
        var button = card?.Find("Band")?.Children.FirstOrDefault(c => c.Name.StartsWith("KitchenFinish", StringComparison.Ordinal));
        if (button != null && button.ActiveInHierarchy)
        {
            try
            {
                Host.Click(button);
                return;
            }
            catch (InvalidOperationException)
            {
                // Covered for the moment (a toast): the cook finishes it by its number instead.
            }
        }

        kitchen.FinishOrder(order);
    }

    private void Choose()
    {
        var dropdown = Screen.Manager.stationDropdown!;
        if (!dropdown.Options.Contains(_station))
        {
            Screen.Manager.FillDropDownWithStationen(dropdown.Options.Append(_station).ToList());
        }

        Tap("stationDropdown");
        int index = dropdown.Options.IndexOf(_station);
        var item = Host.Ui.Overlay.Find($"Item {index}: {_station}")!;
        // A long list of stations is scrolled down to the one wanted, as the wheel or a finger does.
        var list = Host.Ui.Overlay.Find("Dropdown List")!;
        for (int turn = 0; turn < 200 && !Shown(item); turn++)
        {
            Host.Wheel(list, -1);
        }

        Host.Click(item);
        Tap("SaveStation");
        Host.Frame();
    }

    /// <summary>The whole of the item is in the list's view, where a tap on it reaches it.</summary>
    private bool Shown(Servanto.Ui.Node node)
    {
        Host.Ui.UpdateLayout();
        var r = Host.Ui.VisibleRect(node);
        return r.Width > 0 && r.Height >= Screen.Manager.stationDropdown!.ItemHeight * Host.Ui.ScaleFactor * 0.9f;
    }

    protected override void OnReceipt(VirtualReceipt receipt)
    {
        double latency = _pressedAt < 0 ? 0 : _clock.Elapsed.TotalMilliseconds - _pressedAt;
        var read = ReceiptText.Read(_station, receipt, latency);
        Receipts.Add(read);
        Ledger.Tickets.Enqueue(read);
        Ledger.FetchMs.Enqueue(latency);
        Ledger.TicketAt.Enqueue((Ledger.Clock.Elapsed.TotalSeconds, latency));
    }
}

/// <summary>The cash desk: every few seconds the open tabs, and each name's bill printed and closed.</summary>
public sealed class CashierDevice : PrintingDevice
{
    /// <summary>The desk's device id: the name its tab money is closed under.</summary>
    public const string DeskId = "kasse-deckel";

    public CashierDevice(string url, string key, string folder, Ledger ledger, FaultPlan plan, int seed)
        : base("Kasse", url, key, folder, ledger, plan, seed, DeskId)
    {
    }

    /// <summary>Where the desk hands over its cash; none: no closings this evening.</summary>
    public ClosingDesk? Closings { get; init; }

    /// <summary>Set by the evening: the desk hands over the tab money taken since the last closing before its next round.</summary>
    public volatile bool ClosingWanted;

    /// <summary>Set by the evening with <see cref="ClosingWanted"/> for the hand-over at the end of the evening.</summary>
    public volatile bool LastClosing;

    /// <summary>Hand-overs of this desk that are done.</summary>
    public int HandedOver;

    /// <summary>The tab money on the bills printed since the last hand-over.</summary>
    private decimal _cash;

    /// <summary>The bills printed since the last hand-over: tab name and sum.</summary>
    private readonly List<(string Key, decimal Amount)> _bills = new();

    private void HandOverCash()
    {
        if (Closings == null || !ClosingWanted)
        {
            return;
        }

        Until(() => (Supabase.Outbox.Store.IsEmpty && Supabase.RunningTasks == 0) || StopRequested, 600);
        decimal cash = _cash;
        _cash = 0;
        var bills = _bills.ToList();
        _bills.Clear();
        ClosingWanted = false;
        var done = Closings.Ask(DeskId, "deckel", cash, parts: bills);
        while (!done.Done.IsSet && !StopRequested)
        {
            Wait(0.2);
        }

        HandedOver++;
    }

    /// <summary>A tab left open until the rounds after the last order (<see cref="EveningOptions.KeptTab"/>).</summary>
    public string? KeptTab { get; init; }

    /// <summary>Asked by the evening for one more round after the last order, until no tab is open.</summary>
    public volatile int RoundsWanted;

    public int Rounds;

    /// <summary>Holds the cash desk back between rounds, so that the evening can hold still while the reports are read.</summary>
    public volatile bool Paused;

    public volatile bool InPause;

    protected override void Work()
    {
        Build();
        ConnectPrinter();
        Ready.Set();
        while (!StopRequested)
        {
            if (ClosingWanted)
            {
                HandOverCash();
                continue;
            }

            if (Paused)
            {
                InPause = true;
                Wait(0.1);
                continue;
            }

            InPause = false;
            if (!Drucker.IsPrinterConnected())
            {
                Wait(3);
                ConnectPrinter();
                continue;
            }

            Tap("RefreshAufgeschrieben");
            Until(() => Supabase.RunningTasks == 0);
            Host.Frame();
            var names = Ui.AufschreibenContent!.Children.Select(c => c.Name).ToList();
            var scroll = Ui.AufschreibenContent.GetComponentInParent<ScrollView>();
            foreach (var button in names)
            {
                var node = Ui.AufschreibenContent.Children.FirstOrDefault(c => c.Name == button);
                if (node == null || !node.ActiveInHierarchy || (KeptTab != null && button == "Aufgeschrieben_" + KeptTab && RoundsWanted == 0))
                {
                    continue;
                }

                // The list is longer than its window: scroll the name into view first.
                int index = Ui.AufschreibenContent.Children.ToList().IndexOf(node);
                int count = Ui.AufschreibenContent.Children.Count;
                if (scroll != null && count > 1)
                {
                    scroll.VerticalNormalizedPosition = 1f - index / (float)(count - 1);
                    Host.Frame();
                }

                try
                {
                    Host.Click(node);
                }
                catch (InvalidOperationException)
                {
                    // Gone or out of reach this round; the next round finds it again.
                    continue;
                }

                // The device asks with the bill's sum before it settles; the cashier goes ahead.
                var question = Supabase.App.Require<Confirmation>();
                Until(() => question.IsOpen || Supabase.RunningTasks == 0);
                if (question.IsOpen)
                {
                    Tap("confirmYes");
                }

                Until(() => Supabase.RunningTasks == 0);
                Host.Tick(0.5);
                string? toast = ToastOf(Notify);
                if (toast != null)
                {
                    Ledger.StationToasts.AddOrUpdate("Kasse: " + toast, 1, (_, n) => n + 1);
                }
            }

            Rounds++;
            if (RoundsWanted > 0)
            {
                RoundsWanted--;
                continue;
            }

            Wait(2 + Random.NextDouble() * 2);
        }
    }

    /// <summary>The bill read last: a receipt without a header continues it.</summary>
    private PrintedReceipt? _lastBill;

    protected override void OnReceipt(VirtualReceipt receipt)
    {
        // The virtual printer closes a receipt at its longest (a big tab's bill) and goes on in a
        // new one; those parts carry item lines only, and belong to the bill they continue.
        bool continued = _lastBill != null && !receipt.Document.Blocks.OfType<TextLine>().Any(l => l.Text.Trim().StartsWith("Tisch: ", StringComparison.Ordinal));
        var read = ReceiptText.Read(Name, receipt, 0, continued);
        Receipts.Add(read);
        if (read.Summe.Length > 0 && decimal.TryParse(read.Summe, NumberStyles.Number, CultureInfo.GetCultureInfo("de-DE"), out decimal sum))
        {
            _cash += sum;
            _bills.Add((continued ? _lastBill!.Tisch + " (Fortsetzung)" : read.Tisch, sum));
        }
        if (continued)
        {
            _lastBill!.Lines.AddRange(read.Lines);
            return;
        }

        _lastBill = read;
        Ledger.Bills.Enqueue(read);
    }
}

/// <summary>Reads a receipt back from the virtual printer's picture of it.</summary>
public static partial class ReceiptText
{
    [GeneratedRegex(@"^\d+ x ")]
    private static partial Regex ItemStart();

    [GeneratedRegex(@"^-?\d+,\d\d$")]
    private static partial Regex Amount();

    /// <param name="continued">The receipt continues one the printer closed at its longest: it starts among the item lines.</param>
    public static PrintedReceipt Read(string device, VirtualReceipt receipt, double latency, bool continued = false)
    {
        var texts = receipt.Document.Blocks.OfType<TextLine>().Select(l => l.Text.Trim()).ToList();
        int orderId = -1;
        string tisch = "";
        string summe = "";
        var items = new List<string>();
        bool inItems = continued;
        int orderLines = 0;
        for (int i = 0; i < texts.Count; i++)
        {
            string t = texts[i];
            if (t.StartsWith("Bestellnr.: ", StringComparison.Ordinal))
            {
                orderLines++;
                orderId = int.Parse(t["Bestellnr.: ".Length..], CultureInfo.InvariantCulture);
            }
            else if (t.StartsWith("Tisch: ", StringComparison.Ordinal))
            {
                tisch = t["Tisch: ".Length..];
            }
            else if (t == "Euro")
            {
                inItems = true;
            }
            else if (t.StartsWith("-----", StringComparison.Ordinal) && inItems)
            {
                inItems = false;
            }
            else if (t.StartsWith("Euro  ", StringComparison.Ordinal))
            {
                summe = t["Euro  ".Length..];
            }
            else if (inItems)
            {
                if (ItemStart().IsMatch(t))
                {
                    items.Add(t);
                }
                else if (!Amount().IsMatch(t) && items.Count > 0)
                {
                    // A long line wrapped onto the next.
                    items[^1] += t;
                }
            }
        }

        if (orderLines != 1)
        {
            // Two receipts run together (or none): the check reports it as a wrong ticket.
            orderId = -orderLines - 1;
        }

        return new PrintedReceipt(device, orderId, tisch, items, summe, latency);
    }
}

/// <summary>
/// Between the device and its printer plugin: passes everything through, except that when
/// <see cref="VanishNext"/> is set the printer goes away after a part of the next receipt.
/// </summary>
public sealed class VanishingPrinter(IPrinterPlugin inner) : IPrinterPlugin
{
    private int _vanishes;

    /// <summary>
    /// Asks for one more pull at the next receipt. Pulls asked for before the station printed
    /// again (orders kept in outboxes land later) are each done, one receipt after another.
    /// </summary>
    public bool VanishNext
    {
        get => Volatile.Read(ref _vanishes) > 0;
        set
        {
            if (value)
            {
                Interlocked.Increment(ref _vanishes);
            }
        }
    }

    public int Vanished;

    private int _callsLeft = -1;

    private bool Gone => _callsLeft == 0;

    private void Step()
    {
        if (_callsLeft > 0 && --_callsLeft == 0)
        {
            Vanished++;
            inner.Disconnect();
        }
    }

    public void RegisterHandlers(Action<IReadOnlyList<string>> onDeviceList, Action<string> onConnected, Action onDisconnected, Action onNoDeviceFound, Action onCannotConnect) =>
        inner.RegisterHandlers(onDeviceList, onConnected, onDisconnected, onNoDeviceFound, onCannotConnect);

    public void RequestDeviceList() => inner.RequestDeviceList();

    public void Connect(string address)
    {
        _callsLeft = -1;
        inner.Connect(address);
    }

    public void Disconnect() => inner.Disconnect();

    public void SetAlignment(Alignment alignment)
    {
        if (!Gone)
        {
            inner.SetAlignment(alignment);
            Step();
        }
    }

    public void SetTextFormat(TextFormat format)
    {
        if (!Gone)
        {
            inner.SetTextFormat(format);
            Step();
        }
    }

    public void PrintText(string text)
    {
        if (!Gone)
        {
            inner.PrintText(text);
            Step();
        }
    }

    public void Feed(FeedKind kind)
    {
        if (!Gone)
        {
            inner.Feed(kind);
            Step();
        }
    }

    public void PrintImage(byte[] png, ImageType type, InkDensity density)
    {
        if (!Gone)
        {
            inner.PrintImage(png, type, density);
            Step();
        }
    }

    public void CutPaper()
    {
        if (!Gone)
        {
            inner.CutPaper();
            Step();
        }
    }

    private bool TakeVanish()
    {
        int left;
        do
        {
            left = Volatile.Read(ref _vanishes);
            if (left <= 0)
            {
                return false;
            }
        }
        while (Interlocked.CompareExchange(ref _vanishes, left - 1, left) != left);

        return true;
    }

    public void BeginReceipt()
    {
        if (_callsLeft < 0 && TakeVanish())
        {
            // Past the header, into the lines.
            _callsLeft = 30;
        }

        inner.BeginReceipt();
    }

    public void EndReceipt(Action<ReceiptOutcome> report) => inner.EndReceipt(report);
}
