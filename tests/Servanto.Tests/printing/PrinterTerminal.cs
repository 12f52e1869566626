using Microsoft.Extensions.Logging.Abstractions;
using Servanto.backend;
using Servanto.core;
using Servanto.layout;
using Servanto.ordering;
using Servanto.printing;
using Servanto.Printer;
using Servanto.Tests.core;
using Servanto.Ui;
using Servanto.Ui.Headless;

namespace Servanto.Tests.printing;

/// <summary>
/// A station device without a window and without a backend: its screens as the layout builds
/// them, the printer controls on the station screen, and the plugin the test gives it.
/// </summary>
public sealed class PrinterTerminal : IDisposable
{
    public PrinterTerminal(ServantoSettings? settings = null, Func<PrinterTerminal, IPrinterPlugin>? plugin = null, float width = 1280, float height = 800)
    {
        Host = new HeadlessHost(width, height);
        Host.Ui.ReferenceResolution = Theme.ReferenceResolution;
        Log = new PlatformLog(NullLogger.Instance);
        App = new ServantoApp(Host.Loop, Log, settings ?? Settings(), Host.Ui);
        Notify = App.Add(new Notify());
        ShellLayout.BuildToast(Host.Ui, Notify, stationScreen: () => Station?.Root);
        App.Add(new ItemManager());
        App.Add(new KellnerManager());
        Ui = WaiterScreenLayout.Build(App, Host.Canvas);
        Station = StationScreenLayout.Build(App, Host.Canvas, Ui);
        Ui.KategorieUI = Station.Root;
        Plugin = plugin?.Invoke(this) ?? Recorder;
        Controls = PrinterLayout.Build(App, Station, DevicePrinter.For(App, Plugin));
        // Every device has its backend controller; this one's backend knows nothing, so a
        // connected printer finds no open tabs.
        Backend = App.Add(new SupabaseManager(new HttpClient(new FaultHandler((_, _) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("[]") })))));
        Host.Frame();
        Ui.InitKategorie();
        Host.Frame();
    }

    public static ServantoSettings Settings(string culture = "de-DE", string festName = "Sommerfest", string logoPath = "") => new()
    {
        Url = "http://backend.test",
        Culture = culture,
        FestName = festName,
        FestNameZusatz = "Grüne Wiese",
        FestNameZusatz2 = "Musterhausen",
        Adresszeile1 = "Festplatz 1",
        Adresszeile2 = "12345 Musterhausen",
        Homepage = "www.sommerfest.de",
        VendorWeb = "www.servanto.app",
        VendorMail = "kontakt@servanto.app",
        LogoPath = logoPath,
    };

    public HeadlessHost Host { get; }

    public PlatformLog Log { get; }

    public ServantoApp App { get; }

    public Notify Notify { get; }

    public UIManager Ui { get; }

    public StationScreen Station { get; }

    public RecordingPrinter Recorder { get; } = new();

    public SupabaseManager Backend { get; }

    public IPrinterPlugin Plugin { get; }

    public PrinterControls Controls { get; }

    public RechnungDrucker Drucker => Controls.Drucker;

    /// <summary>The toast on screen, or null.</summary>
    public string? Toast => Notify.notifyScreen!.ActiveInHierarchy ? Notify.notifyText!.Value : null;

    /// <summary>The device buttons in the list, by their labels.</summary>
    public List<string> DeviceButtons() =>
        Drucker.parentContent!.Children.Select(c => c.GetComponentInChildren<Text>(includeInactive: true)!.Value).ToList();

    public int Overlays => Drucker.LoadingHolder!.ChildCount;

    /// <summary>Connects through the screen to a printer the recording plugin reports.</summary>
    public void ConnectRecorded(string entry = "Bar-Drucker#AA:BB:CC:DD:EE:FF")
    {
        Host.Click("btnConnect");
        Host.Tick(RechnungDrucker.RequestDelay);
        Recorder.ReportDeviceList(entry);
        Host.Frame();
        Host.Click(PrinterEntry.Display(entry));
        Host.Tick(RechnungDrucker.RequestDelay);
        Recorder.ReportConnected("Bar-Drucker");
        Host.Frame();
        Recorder.Calls.Clear();
    }

    public void Dispose()
    {
        (Plugin as IDisposable)?.Dispose();
        Host.Dispose();
    }
}
