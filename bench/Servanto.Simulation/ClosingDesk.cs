using System.Collections.Concurrent;
using System.Globalization;
using Servanto.closing;
using Servanto.core;
using Servanto.layout;

namespace Servanto.Simulation;

/// <summary>One hand-over at the closing desk, and what the desk made of it.</summary>
public sealed class HandOver(string name, string art, decimal cash, decimal counted)
{
    public string Name { get; } = name;

    public string Art { get; } = art;

    /// <summary>The cash the collector took, as the collector's own device knows it.</summary>
    public decimal Cash { get; } = cash;

    /// <summary>What the organiser counted and typed (short of <see cref="Cash"/> when money went missing).</summary>
    public decimal Counted { get; } = counted;

    public ManualResetEventSlim Done { get; } = new();

    /// <summary>When the collector came, on the evening's clock.</summary>
    public double At;

    /// <summary>The closing screen's last message about it.</summary>
    public string Message = "";

    public bool Stored;

    /// <summary>The screen said there was no answer, and the collector was no longer open when it read the list again: the closing stood.</summary>
    public bool ToldNoAnswer;

    /// <summary>The figure the screen showed as booked before the closing.</summary>
    public decimal Shown;

    /// <summary>What the cash is made of, as the collector's device knows it: a waiter's tables, a desk's bills by tab name.</summary>
    public List<(string Key, decimal Amount)> Parts { get; init; } = [];
}

/// <summary>
/// The organiser's device with the closing screen ("Kassenabschluss") of the administration view
/// and the organiser's key: collectors come to hand over their cash, the organiser types what was
/// counted and closes them with <c>Abschliessen NAME BETRAG</c>; at the end the day closing.
/// </summary>
public sealed class ClosingDesk : PrintingDevice
{
    private readonly ConcurrentQueue<HandOver> _queue = new();
    private KassenabschlussUI _screen = null!;

    public ClosingDesk(string url, string key, string folder, Ledger ledger, FaultPlan plan, int seed)
        : base("Abschluss", url, key, folder, ledger, plan, seed)
    {
    }

    /// <summary>Every hand-over, in the order they came.</summary>
    public ConcurrentQueue<HandOver> HandOvers { get; } = new();

    /// <summary>Set by the evening when every collector has handed over for the last time.</summary>
    public volatile bool DayWanted;

    public ManualResetEventSlim DayDone { get; } = new();

    public string DayMessage = "";

    /// <summary>The closing screen's message after each day closing, one per day.</summary>
    public ConcurrentQueue<string> DayMessages { get; } = new();

    /// <summary>The next day's closing, once every collector of that day has handed over.</summary>
    public void CloseNextDay()
    {
        DayDone.Reset();
        DayWanted = true;
    }

    /// <summary>How many closings the backend refused because money landed after the screen was read; each was read again and closed.</summary>
    public int Refusals;

    /// <summary>Asks the desk to close the collector's till; the returned hand-over is done when it is closed or could not be.</summary>
    public HandOver Ask(string name, string art, decimal cash, decimal short_ = 0, List<(string Key, decimal Amount)>? parts = null)
    {
        var handOver = new HandOver(name, art, cash, cash - short_) { At = Ledger.Clock.Elapsed.TotalSeconds, Parts = parts ?? [] };
        HandOvers.Enqueue(handOver);
        _queue.Enqueue(handOver);
        return handOver;
    }

    protected override void Extend(ServantoApp app)
    {
        var view = AdminLayout.Build(app, Host.Canvas, Ui);
        _screen = KassenabschlussPanel.Build(app, view);
    }

    protected override void Work()
    {
        Build();
        Supabase.OrganiserKey = BackendProcess.AdminKey;
        ConnectPrinter();
        Ui.ShowServerView();
        Tap("OpenKassenabschluss");
        Settle();
        Ready.Set();
        while (!StopRequested)
        {
            if (_queue.TryDequeue(out var handOver))
            {
                Close(handOver);
                handOver.Done.Set();
                continue;
            }

            if (DayWanted && !DayDone.IsSet)
            {
                CloseDay();
                DayMessages.Enqueue(DayMessage);
                DayDone.Set();
                continue;
            }

            Wait(0.1);
        }
    }

    private void Settle() => Until(() => _screen.Tasks.Running == 0 && Supabase.RunningTasks == 0, 120);

    private string Message => _screen.Message?.Value ?? "";

    private void Close(HandOver handOver)
    {
        string betrag = handOver.Counted.ToString("F2", CultureInfo.GetCultureInfo("de-DE"));
        for (int attempt = 1; attempt <= 10 && !StopRequested; attempt++)
        {
            Tap("RefreshKassenabschluss");
            Settle();
            var collector = _screen.Collectors.FirstOrDefault(c => c.Name == handOver.Name && c.Art == handOver.Art);
            if (collector == null && handOver.Message.Contains("keine Antwort vom Backend", StringComparison.Ordinal))
            {
                // "Nicht gespeichert – keine Antwort", yet nothing is open for the collector any more:
                // the organiser finds the closing in the list of closings (the evening's check compares it).
                handOver.ToldNoAnswer = true;
                handOver.Stored = true;
                return;
            }

            if (collector == null)
            {
                handOver.Message = Message;
                if (handOver.Cash == 0)
                {
                    // Nothing taken since the last closing: nothing to close.
                    handOver.Stored = true;
                    return;
                }

                // The screen could not read the collectors (the network); the organiser looks again.
                Wait(1);
                continue;
            }

            handOver.Shown = collector.Booked;
            var task = _screen.Abschliessen(handOver.Name, betrag);
            Until(() => task.IsCompleted, 120);
            Settle();
            handOver.Message = Message;
            if (Message.Contains(" gespeichert und gedruckt", StringComparison.Ordinal) || Message.Contains(" gespeichert, aber", StringComparison.Ordinal))
            {
                handOver.Stored = true;
                return;
            }

            if (Message.Contains("ein anderes Gerät hat gerade abgeschlossen", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref Refusals);
            }

            Wait(1);
        }

        Ledger.DeviceErrors.Enqueue($"{Name}: the till of {handOver.Name} ({handOver.Cash:0.00} € taken) could not be closed: \"{handOver.Message}\"; open: "
            + string.Join(", ", _screen.Collectors.Select(c => $"{c.Name} {c.Booked:0.00}")));
    }

    private void CloseDay()
    {
        for (int attempt = 1; attempt <= 10 && !StopRequested; attempt++)
        {
            Tap("RefreshKassenabschluss");
            Settle();
            _screen.Tagesabschluss();
            Settle();
            DayMessage = Message;
            if (Message.StartsWith("Tagesabschluss gespeichert", StringComparison.Ordinal))
            {
                return;
            }

            Wait(1);
        }

        Ledger.DeviceErrors.Enqueue($"{Name}: the day closing did not go through: \"{DayMessage}\"");
    }
}
