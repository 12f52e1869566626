using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.device;
using Servanto.layout;
using Servanto.ordering;
using Servanto.printing;
using Servanto.Printer;
using Servanto.Printer.Virtual;
using Servanto.station;
using Servanto.Ui;
using Servanto.Ui.Headless;
using Servanto.backend;

namespace Servanto.Tests.station;

/// <summary>
/// A station terminal without a window: the device's screens as the layout builds them, a wire
/// tap between it and the backend, a recorder in place of the sound, and a headless host.
/// </summary>
public sealed class StationTerminal : IDisposable
{
    /// <param name="plugin">a printer plugin in place of the virtual printer, e.g. a recorder that reports a failed receipt</param>
    /// <param name="folder">the device's data folder, to start a device again on what an earlier one remembered</param>
    /// <param name="deviceId">the device's id, to start the same device again; a new one when null</param>
    public StationTerminal(string url, string key = StationBackend.Key, float width = 1280, float height = 800, IPrinterPlugin? plugin = null,
        string? folder = null, string? deviceId = null)
    {
        _ownFolder = folder == null;
        _folder = folder ?? _folder;
        Host = new HeadlessHost(width, height);
        Log = new PlatformLog(NullLogger.Instance);
        App = new ServantoApp(Host.Loop, Log, new ServantoSettings { Url = url, Key = key, Culture = "de-DE", DataDirectory = _folder, GeraetId = deviceId ?? "" }, Host.Ui);
        Host.Ui.ReferenceResolution = Theme.ReferenceResolution;
        Notify = App.Add(new Notify());
        ShellLayout.BuildToast(Host.Ui, Notify, stationScreen: () => Screen?.Root);
        Outbox = OutboxLayout.Build(App, Host.Ui);
        Items = App.Add(new ItemManager());
        App.Add(new KellnerManager());
        Ui = WaiterScreenLayout.Build(App, Host.Canvas);
        Ui.notifySound = Sound;
        Screen = StationScreenLayout.Build(App, Host.Canvas, Ui);
        Ui.KategorieUI = Screen.Root;
        _plugin = PrinterPluginFactory.Create(App.Settings, Host.Loop, Log);
        _plugin.ReceiptPrinted += r => Receipts.Add(r);
        Printer = PrinterLayout.Build(App, Screen, DevicePrinter.For(App, plugin ?? _plugin));
        Display = KitchenDisplayLayout.Build(App, Screen);
        Supabase = App.Add(new SupabaseManager(new HttpClient(Wire)));
        Supabase.rechnungsDrucker = Printer.Drucker;
    }

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "servanto-station-device-" + Guid.NewGuid().ToString("N"));
    private readonly PrinterPlugin _plugin;

    /// <summary>A folder handed in outlives the terminal: a device started again on it finds what this one kept.</summary>
    private readonly bool _ownFolder;

    public PrinterControls Printer { get; }

    /// <summary>The outbox's strip and list, as every screen shows them.</summary>
    public OutboxStatus Outbox { get; }

    /// <summary>What the outbox's strip says, or null while it is hidden.</summary>
    public string? OutboxLine => Outbox.strip!.ActiveSelf ? Outbox.stripText!.Value : null;

    /// <summary>The station shown as cards; off until a test switches it on.</summary>
    public KitchenDisplay Display { get; }

    public RechnungDrucker Drucker => Printer.Drucker;

    /// <summary>Every receipt that came out of the virtual printer, in order.</summary>
    public List<VirtualReceipt> Receipts { get; } = new();

    /// <summary>Connects the virtual printer through the connection screen, as the user does.</summary>
    public void ConnectPrinter()
    {
        Host.Click("btnConnect");
        // The list of an earlier connection may still be there; the overlay goes when the new one arrives.
        Until(() => Drucker.loading == null && Host.Ui.FindInteractableByText(VirtualPrinter.DeviceName) != null);
        Host.Click(VirtualPrinter.DeviceName);
        Until(Drucker.IsPrinterConnected);
    }

    /// <summary>Presses the fetch button and waits until the retrieval, its deductions and its recount have ended.</summary>
    public void Fetch()
    {
        Host.Click("getNeueRechnung");
        Settle();
    }

    /// <summary>Waits until only the polling loop runs (waiting for its next count) and no deduction is under way.</summary>
    public void Settle()
    {
        Until(() => Supabase.RunningTasks <= 1 && Supabase.StockTasks.Running == 0);
    }

    /// <summary>Waits for the virtual printer to deliver <paramref name="count"/> receipts in all.</summary>
    public void UntilReceipts(int count) => Until(() => Receipts.Count >= count);

    public HeadlessHost Host { get; }

    public PlatformLog Log { get; }

    public ServantoApp App { get; }

    public Notify Notify { get; }

    public ItemManager Items { get; }

    public UIManager Ui { get; }

    public StationScreen Screen { get; }

    public KategorieManager Station => Screen.Manager;

    public SupabaseManager Supabase { get; }

    public WireTap Wire { get; } = new();

    public RecordingSoundPlayer Sound { get; } = new();

    /// <summary>What the pending-count label shows.</summary>
    public string Counter => Ui.kategorieCounter!.Value;

    /// <summary>The toast on screen, or null.</summary>
    public string? Toast => Notify.notifyScreen!.ActiveInHierarchy ? Notify.notifyText!.Value : null;

    /// <summary>Starts the device, lets its price-list load arrive and opens the station screen.</summary>
    public StationTerminal Started()
    {
        Host.Frame();
        Host.RunUntil(() => Supabase.RunningTasks == 0, TimeSpan.FromSeconds(10));
        Ui.InitKategorie();
        Host.Frame();
        return this;
    }

    /// <summary>Offers the stations (as a price-list load does), picks one in the chooser and saves it by tapping.</summary>
    public void Choose(string station)
    {
        if (!Station.stationDropdown!.Options.Contains(station))
        {
            Station.FillDropDownWithStationen(Station.stationDropdown.Options.Append(station).ToList());
        }

        Host.Click("stationDropdown");
        int index = Station.stationDropdown.Options.IndexOf(station);
        Host.Click(Host.Ui.Overlay.Find($"Item {index}: {station}")!);
        Host.Click("SaveStation");
    }

    /// <summary>Runs until <paramref name="condition"/> holds, at most ten seconds of real time.</summary>
    public void Until(Func<bool> condition) => Host.RunUntil(condition, TimeSpan.FromSeconds(10));

    /// <summary>Runs until <paramref name="count"/> count requests in all have ended and their answers have been applied.</summary>
    public void UntilCounts(int count) => Until(() => Supabase.CountsDone >= count);

    public void Dispose()
    {
        Host.Dispose();
        _plugin.Dispose();
        if (!_ownFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
