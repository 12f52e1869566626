using Servanto.core;
using Servanto.layout;
using Servanto.Printer.Virtual;
using Servanto.reports;
using Servanto.backend;

namespace Servanto.Simulation;

/// <summary>What one look at the reports brought: the recap's and the settlement's printed text and the overview's figures, or why not.</summary>
public sealed class ReportFetch(string when)
{
    public string When { get; } = when;

    public List<string>? Recap;
    public List<string>? Settlement;
    public OverviewFigures? Overview;

    /// <summary>Failed attempts, each with the message the device showed (or that it showed none).</summary>
    public List<string> Failures { get; } = new();
}

/// <summary>
/// The administration view on a device with a printer: the recap and the settlement printed on
/// the virtual printer and read back from the paper, and the overview opened and refreshed, as
/// staff would. A press that fails is pressed again, up to three times; each failure is kept.
/// </summary>
public sealed class ReportsDesk : PrintingDevice
{
    private OverviewUI _overview = null!;
    private readonly List<List<string>> _papers = new();
    private readonly object _gate = new();
    private string? _wanted;
    private int? _wantedDay;
    private ReportFetch? _result;

    public ReportsDesk(string url, string key, string folder, Ledger ledger, FaultPlan plan, int seed)
        : base("Verwaltung", url, key, folder, ledger, plan, seed)
    {
    }

    public const int Attempts = 3;

    /// <summary>Asks the device for one look at the reports (of one day, or of the whole event) and waits for it; null when the device did not answer in time.</summary>
    public ReportFetch? Fetch(string when, TimeSpan limit, int? day = null)
    {
        lock (_gate)
        {
            _result = null;
            _wanted = when;
            _wantedDay = day;
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < limit && !Finished)
        {
            lock (_gate)
            {
                if (_result != null)
                {
                    return _result;
                }
            }

            Thread.Sleep(50);
        }

        return null;
    }

    protected override void Extend(ServantoApp app) => _overview = ReportsLayout.Build(app, Host.Canvas, Ui, Drucker);

    protected override void Work()
    {
        Build();
        ConnectPrinter();
        Ui.ShowServerView();
        Host.Frame();
        Ready.Set();
        while (!StopRequested)
        {
            string? when;
            int? day;
            lock (_gate)
            {
                when = _wanted;
                day = _wantedDay;
                _wanted = null;
            }

            if (when == null)
            {
                Wait(0.1);
                continue;
            }

            var fetch = new ReportFetch(when);
            // The period beside the reports: the printed ones and the overview follow it.
            _overview.ShowDay(day);
            Host.Frame();
            fetch.Recap = Print("RecapPress", SupabaseManager.RecapFailedMessage, fetch);
            fetch.Settlement = Print("GetKellnerPress", SupabaseManager.SettlementFailedMessage, fetch);
            fetch.Overview = LookAtOverview(fetch);
            // Back to the report buttons for the next look.
            Tap("CloseOverview");
            lock (_gate)
            {
                _result = fetch;
            }
        }
    }

    private List<string>? Print(string button, string failed, ReportFetch fetch)
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            int before = _papers.Count;
            Tap(button);
            Until(() => _papers.Count > before || (Supabase.RunningTasks == 0 && ToastOf(Notify) != null), 120);
            if (_papers.Count > before)
            {
                // A long report comes out in parts (the paper's longest receipt): all of them, in order.
                // The parts of a long one follow each other: the print is out when no new part came for two seconds.
                Until(() => Supabase.RunningTasks == 0, 120);
                var quiet = System.Diagnostics.Stopwatch.StartNew();
                int seen = _papers.Count;
                while (quiet.Elapsed < TimeSpan.FromSeconds(2))
                {
                    Wait(0.2);
                    if (_papers.Count != seen)
                    {
                        seen = _papers.Count;
                        quiet.Restart();
                    }
                }

                return _papers.Skip(before).SelectMany(p => p).ToList();
            }

            string? toast = ToastOf(Notify);
            fetch.Failures.Add($"{button}: " + (toast == null ? "no report and no message" : $"\"{toast}\""));
            if (toast != failed)
            {
                Ledger.DeviceErrors.Enqueue($"{Name}: {button} printed nothing and said \"{toast}\" instead of \"{failed}\"");
            }

            // Staff read the message and press again a few seconds later.
            Wait(3);
        }

        return null;
    }

    private OverviewFigures? LookAtOverview(ReportFetch fetch)
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var shown = _overview.Figures;
            int done = _overview.RefreshesDone;
            Tap(_overview.overviewPanel!.ActiveInHierarchy ? "RefreshOverview" : "OpenOverview");
            Until(() => _overview.RefreshesDone > done, 120);
            if (_overview.RefreshesDone > done && !ReferenceEquals(_overview.Figures, shown) && _overview.Figures != null)
            {
                return _overview.Figures;
            }

            string? toast = ToastOf(Notify);
            fetch.Failures.Add("overview: " + (toast == null ? "no figures and no message" : $"\"{toast}\""));
            if (toast != OverviewUI.FailedMessage)
            {
                Ledger.DeviceErrors.Enqueue($"{Name}: the overview showed nothing new and said \"{toast}\" instead of \"{OverviewUI.FailedMessage}\"");
            }

            // Staff read the message and press again a few seconds later.
            Wait(3);
        }

        return null;
    }

    protected override void OnReceipt(VirtualReceipt receipt) =>
        _papers.Add(receipt.Document.Lines.Select(l => l.Text.Trim()).Where(t => t.Length > 0).ToList());
}
