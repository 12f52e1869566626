using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.Ui;
using Servanto.Ui.Headless;

namespace Servanto.Simulation;

/// <summary>
/// One device of the evening: its own thread and main loop (a headless host), its own controllers
/// and its own way to the backend through a fault layer. What the device's person does is the
/// subclass's <see cref="Work"/>; a failure of the simulation itself is reported, never swallowed.
/// </summary>
public abstract class Device
{
    protected Device(string name, Ledger ledger, FaultPlan plan, int seed)
    {
        Name = name;
        Ledger = ledger;
        Random = new Random(seed);
        Faults = new FaultLayer(plan, seed ^ 0x5eed);
        Thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    public string Name { get; }

    protected Ledger Ledger { get; }

    protected Random Random { get; }

    public FaultLayer Faults { get; }

    public Thread Thread { get; }

    protected HeadlessHost Host { get; private set; } = null!;

    protected PlatformLog Log { get; } = new(NullLogger.Instance);

    public ManualResetEventSlim Ready { get; } = new();

    public volatile bool StopRequested;

    public volatile bool Finished;

    public Exception? Failure { get; private set; }

    public void Start() => Thread.Start();

    private void Run()
    {
        try
        {
            Host = new HeadlessHost(1280, 800);
            Work();
            if (Host.Errors.Count > 0)
            {
                foreach (var e in Host.Errors)
                {
                    Ledger.DeviceErrors.Enqueue($"{Name}: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        catch (Exception e)
        {
            Failure = e;
            Ledger.DeviceErrors.Enqueue($"{Name} stopped: {e}");
        }
        finally
        {
            Ready.Set();
            Finished = true;
            Cleanup();
        }
    }

    protected abstract void Work();

    /// <summary>A new main loop and screen on the device's thread, as after the program was killed and started again; the old one is never run again.</summary>
    protected void NewHost() => Host = new HeadlessHost(1280, 800);

    protected virtual void Cleanup()
    {
    }

    /// <summary>Lets the device run for <paramref name="seconds"/> of real time, its clock in step.</summary>
    protected void Wait(double seconds) => Host.TryRunUntil(() => false, TimeSpan.FromSeconds(seconds));

    protected bool Until(Func<bool> condition, double seconds = 30) => Host.TryRunUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Taps a control as a person would: when a toast or an overlay lies over it for the moment,
    /// waits a little and taps again.
    /// </summary>
    protected void Tap(string nameOrText) => Tap(() => Host.Get(nameOrText));

    protected void Tap(Node node) => Tap(() => node);

    private void Tap(Func<Node> find)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                Host.Click(find());
                return;
            }
            catch (InvalidOperationException) when (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                Wait(0.2);
            }
        }
    }

    protected void Type(string field, string text)
    {
        var input = Host.Get(field).GetComponent<InputField>()!;
        input.Text = "";
        if (text.Length > 0)
        {
            Host.Type(input.Node, text);
        }
    }

    protected string? ToastOf(Notify notify) =>
        notify.notifyScreen!.ActiveInHierarchy ? notify.notifyText!.Value : null;
}
