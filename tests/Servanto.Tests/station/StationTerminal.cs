using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.device;
using Servanto.layout;
using Servanto.ordering;
using Servanto.station;
using Servanto.Ui;
using Servanto.Ui.Headless;

namespace Servanto.Tests.station;

/// <summary>
/// A station terminal without a window: the device's screens as the layout builds them, a wire
/// tap between it and the backend, a recorder in place of the sound, and a headless host.
/// </summary>
public sealed class StationTerminal : IDisposable
{
    public StationTerminal(string url, string key = StationBackend.Key, float width = 1280, float height = 800)
    {
        Host = new HeadlessHost(width, height);
        Log = new PlatformLog(NullLogger.Instance);
        App = new ServantoApp(Host.Loop, Log, new ServantoSettings { Url = url, Key = key, Culture = "de-DE" }, Host.Ui);
        Host.Ui.ReferenceResolution = Theme.ReferenceResolution;
        Notify = App.Add(new Notify());
        ShellLayout.BuildToast(Host.Ui, Notify);
        Items = App.Add(new ItemManager());
        App.Add(new KellnerManager());
        Ui = WaiterScreenLayout.Build(App, Host.Canvas);
        Ui.notifySound = Sound;
        Screen = StationScreenLayout.Build(App, Host.Canvas, Ui);
        Ui.KategorieUI = Screen.Root;
        Supabase = App.Add(new SupabaseManager(new HttpClient(Wire)));
    }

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
        Host.RunUntil(() => Supabase.Tasks.Running == 0, TimeSpan.FromSeconds(10));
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

    /// <summary>Runs until the wire has seen <paramref name="count"/> count requests and their answers have been applied.</summary>
    public void UntilCounts(int count)
    {
        Until(() => Wire.Where(r => r.IsCount).Count >= count && Wire.Answered >= Wire.Sent.Count);
        // The answer still travels from the client to the task's continuation on the main loop.
        Host.TryRunUntil(() => false, TimeSpan.FromMilliseconds(150));
    }

    public void Dispose() => Host.Dispose();
}
