using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.layout;
using Servanto.ordering;
using Servanto.printing;
using Servanto.Tests.printing;
using Servanto.Ui.Headless;
using Servanto.backend;

namespace Servanto.Tests.reports;

/// <summary>
/// Between a device and the real backend: answers at most <see cref="MaxRows"/> rows to any GET, as
/// a Supabase project does with its "Max rows", records every request, and fails the ones
/// <see cref="Fault"/> names.
/// </summary>
public sealed class CappedBackend() : DelegatingHandler(new SocketsHttpHandler { UseProxy = false })
{
    public int MaxRows { get; set; } = 1000;

    public ConcurrentQueue<string> Sent { get; } = new();

    public Func<string, bool> Fault { get; set; } = _ => false;

    /// <summary>Requests answered with 200 and a list that breaks off after its first row, as a dropped connection leaves it.</summary>
    public Func<string, bool> BreakOff { get; set; } = _ => false;

    /// <summary>Requests held back until <see cref="Release"/>, answered in the order of release.</summary>
    public Func<string, bool> Hold { get; set; } = _ => false;

    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new();

    public IReadOnlyCollection<string> Held => _held.Keys.ToList();

    public void Release(string pathAndQuery)
    {
        if (_held.TryRemove(pathAndQuery, out var gate))
        {
            gate.SetResult();
        }
    }

    public List<string> Reads(string prefix) => Sent.Where(s => s.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.PathAndQuery;
        Sent.Enqueue(path);
        if (Hold(path))
        {
            var gate = _held.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            await gate.Task.WaitAsync(cancellationToken);
        }

        if (Fault(path))
        {
            return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent("{\"message\":\"injected\"}") };
        }

        var response = await base.SendAsync(request, cancellationToken);
        if (BreakOff(path))
        {
            string whole = await response.Content.ReadAsStringAsync(cancellationToken);
            using var rows = JsonDocument.Parse(whole);
            response.Content = new StringContent("[" + rows.RootElement[0].GetRawText() + ",{\"itemName\":\"Bi", Encoding.UTF8, "application/json");
            return response;
        }

        if (request.Method != HttpMethod.Get || !response.IsSuccessStatusCode)
        {
            return response;
        }

        string body = await response.Content.ReadAsStringAsync(cancellationToken);
        using var doc = JsonDocument.Parse(body);
        if (doc.RootElement.ValueKind != JsonValueKind.Array || doc.RootElement.GetArrayLength() <= MaxRows)
        {
            response.Content = new StringContent(body, Encoding.UTF8, "application/json");
            return response;
        }

        var kept = "[" + string.Join(",", doc.RootElement.EnumerateArray().Take(MaxRows).Select(e => e.GetRawText())) + "]";
        response.Content = new StringContent(kept, Encoding.UTF8, "application/json");
        return response;
    }
}

/// <summary>
/// A device without a window, talking to the embedded backend through a <see cref="CappedBackend"/>,
/// with the printer controls on a recording plugin and the reports' controls in the administration view.
/// </summary>
public sealed class ReportTerminal : IDisposable
{
    public ReportTerminal(string url, string key, float width = 1280, float height = 800, string culture = "de-DE")
    {
        Host = new HeadlessHost(width, height);
        Host.Ui.ReferenceResolution = Theme.ReferenceResolution;
        App = new ServantoApp(Host.Loop, new PlatformLog(NullLogger.Instance),
            new ServantoSettings { Url = url, Key = key, Culture = culture, FestName = "Sommerfest" }, Host.Ui);
        Notify = App.Add(new Notify());
        ShellLayout.BuildToast(Host.Ui, Notify, stationScreen: () => Station?.Root);
        App.Add(new ItemManager());
        App.Add(new KellnerManager());
        Ui = WaiterScreenLayout.Build(App, Host.Canvas);
        Station = StationScreenLayout.Build(App, Host.Canvas, Ui);
        Ui.KategorieUI = Station.Root;
        Controls = PrinterLayout.Build(App, Station, DevicePrinter.For(App, Recorder));
        Browser = OrderBrowserLayout.Build(App, Host.Canvas, Ui, Station);
        Overview = ReportsLayout.Build(App, Host.Canvas, Ui, Controls.Drucker);
        Supabase = App.Add(new SupabaseManager(new HttpClient(Wire)) { rechnungsDrucker = Controls.Drucker });
        Host.Frame();
        Until(() => Supabase.RunningTasks == 0);
    }

    public HeadlessHost Host { get; }

    public ServantoApp App { get; }

    public Notify Notify { get; }

    public UIManager Ui { get; }

    public StationScreen Station { get; }

    public PrinterControls Controls { get; }

    public RechnungDrucker Drucker => Controls.Drucker;

    public RecordingPrinter Recorder { get; } = new();

    public Servanto.reports.OrderBrowserUI Browser { get; }

    public Servanto.reports.OverviewUI Overview { get; }

    /// <summary>The entries of the browser's page.</summary>
    public List<Servanto.reports.OrderDisplayItem> Entries() =>
        Browser.orderContainer!.Children.Select(c => c.GetComponent<Servanto.reports.OrderDisplayItem>()!).ToList();

    /// <summary>Runs a browser operation and waits until its page is shown.</summary>
    public void Browse(Action operation)
    {
        int done = Browser.RefreshesDone;
        operation();
        Until(() => Browser.RefreshesDone > done && Browser.Tasks.Running == 0);
        Host.Frame();
    }

    public CappedBackend Wire { get; } = new();

    public SupabaseManager Supabase { get; }

    public string? Toast => Notify.notifyScreen!.ActiveInHierarchy ? Notify.notifyText!.Value : null;

    /// <summary>Connects the recording printer through the station screen's controls, then goes back to the waiter screen.</summary>
    public void ConnectPrinter()
    {
        Ui.InitKategorie();
        Host.Frame();
        Host.Click("btnConnect");
        Host.Tick(RechnungDrucker.RequestDelay);
        Recorder.ReportDeviceList("Bar-Drucker#AA:BB");
        Host.Frame();
        Host.Click("Bar-Drucker");
        Host.Tick(RechnungDrucker.RequestDelay);
        Recorder.ReportConnected("Bar-Drucker");
        Host.Frame();
        Recorder.Calls.Clear();
        Ui.InitKellner();
        Host.Frame();
    }

    public void Until(Func<bool> condition) => Host.RunUntil(condition, TimeSpan.FromSeconds(20));

    /// <summary>Runs a press and waits until the tasks it started on the backend controller have ended.</summary>
    public void Run(Action press)
    {
        press();
        Host.Frame();
        Until(() => Supabase.RunningTasks == 0);
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}
