namespace Servanto.Ui.Loop;

/// <summary>
/// Owns the UI thread's time, timers and task continuations. The window (or the headless host)
/// calls <see cref="RunFrame"/> once per frame with the elapsed time; everything that waits —
/// <see cref="Delay"/>, timers, continuations after I/O — resumes inside that call, on the UI thread.
/// Time is the loop's own, so a headless test advances it deterministically.
/// </summary>
public sealed class MainLoop
{
    private readonly List<Scheduled> _scheduled = new();
    private readonly List<Action<float>> _tickers = new();
    private readonly List<Action<float>> _tickSnapshot = new();
    private long _sequence;
    private const double DueTolerance = 1e-6;

    public MainLoop()
    {
        Context = new LoopSynchronizationContext();
    }

    public LoopSynchronizationContext Context { get; }

    /// <summary>Seconds of loop time since the loop was created.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the previous frame and the current one.</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Where exceptions that escape a started task or a callback go (the platform log).</summary>
    public Action<Exception> OnUnhandledError { get; set; } = e => Console.Error.WriteLine(e);

    /// <summary>Installs the context on the calling thread, which becomes the UI thread.</summary>
    public void Install()
    {
        Context.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>
    /// One frame: advance the clock, fire due timers and delays, run queued continuations, then
    /// the per-frame ticks. Continuations queued by the ticks run at the start of the next frame.
    /// </summary>
    public void RunFrame(float deltaTime)
    {
        if (SynchronizationContext.Current != Context)
        {
            Install();
        }

        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;

        Drain();
        FireDue();
        Drain();

        _tickSnapshot.Clear();
        _tickSnapshot.AddRange(_tickers);
        foreach (var tick in _tickSnapshot)
        {
            try
            {
                tick(deltaTime);
            }
            catch (Exception e)
            {
                OnUnhandledError(e);
            }
        }
    }

    /// <summary>Runs queued continuations without advancing time (used while waiting for I/O in tests).</summary>
    public int Drain() => Context.Drain(OnUnhandledError);

    /// <summary>Waits <paramref name="seconds"/> of loop time. Cancellation ends the wait with an <see cref="OperationCanceledException"/>.</summary>
    public Task Delay(double seconds, CancellationToken cancellation = default)
    {
        if (cancellation.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellation);
        }

        var tcs = new TaskCompletionSource();
        var entry = Schedule(seconds, 0, () => tcs.TrySetResult());
        if (cancellation.CanBeCanceled)
        {
            var registration = cancellation.Register(() =>
            {
                // Cancellation may come from any thread; the list belongs to the UI thread.
                Context.Post(_ =>
                {
                    entry.Cancel();
                    tcs.TrySetCanceled(cancellation);
                }, null);
            });
            tcs.Task.ContinueWith(_ => registration.Dispose(), TaskScheduler.Default);
        }

        return tcs.Task;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/>.</summary>
    public LoopTimer After(double seconds, Action action) => Schedule(seconds, 0, action);

    /// <summary>Calls <paramref name="action"/> every <paramref name="interval"/> seconds, the first time after one interval.</summary>
    public LoopTimer Every(double interval, Action action)
    {
        if (interval <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), "A repeating timer needs a positive interval.");
        }

        return Schedule(interval, interval, action);
    }

    /// <summary>Registers a per-frame tick; dispose the result to remove it.</summary>
    public IDisposable AddTicker(Action<float> tick)
    {
        _tickers.Add(tick);
        return new Unsubscriber(() => _tickers.Remove(tick));
    }

    /// <summary>
    /// Starts a task without waiting for it. A cancellation ends it quietly; any other exception
    /// (a timeout too) goes to <see cref="OnUnhandledError"/> instead of being lost.
    /// </summary>
    public void Start(Func<Task> task)
    {
        async void Run()
        {
            try
            {
                await task();
            }
            catch (OperationCanceledException e) when (e.InnerException is not TimeoutException)
            {
            }
            catch (Exception e)
            {
                // Includes an HTTP timeout, which arrives dressed as a cancellation but is a failure.
                OnUnhandledError(e);
            }
        }

        var previous = SynchronizationContext.Current;
        if (previous != Context)
        {
            SynchronizationContext.SetSynchronizationContext(Context);
        }

        try
        {
            Run();
        }
        finally
        {
            if (previous != Context)
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        }
    }

    private LoopTimer Schedule(double delay, double interval, Action action)
    {
        if (!Context.IsOnLoopThread)
        {
            // The timer list belongs to the UI thread; a wait begun elsewhere joins it from there.
            // Timed from the loop time at the call, not from when the loop thread picks it up.
            double due = Time + Math.Max(0, delay);
            var pending = new LoopTimer(this, action, due, interval, 0);
            Context.Post(_ =>
            {
                pending.Entry.Sequence = _sequence++;
                pending.Entry.Created = FrameCount;
                _scheduled.Add(pending.Entry);
            }, null);
            return pending;
        }

        var timer = new LoopTimer(this, action, Time + Math.Max(0, delay), interval, _sequence++);
        _scheduled.Add(timer.Entry);
        return timer;
    }

    private void FireDue()
    {
        // Entries due now fire in order of due time, then of creation; an entry that a callback
        // schedules for "now" waits for the next frame, so a zero delay cannot spin a frame.
        while (true)
        {
            Scheduled? next = null;
            foreach (var s in _scheduled)
            {
                // Frame times arrive as floats, so a sum of them may fall a hair short of a due time.
                if (s.Cancelled || s.Due > Time + DueTolerance || s.Created == FrameCount)
                {
                    continue;
                }

                if (next == null || s.Due < next.Due || (s.Due == next.Due && s.Sequence < next.Sequence))
                {
                    next = s;
                }
            }

            if (next == null)
            {
                break;
            }

            if (next.Interval > 0)
            {
                next.Due += next.Interval;
                if (next.Due <= Time)
                {
                    // A long frame does not make a repeating timer fire in a burst.
                    next.Due = Time + next.Interval;
                }
            }
            else
            {
                next.Cancelled = true;
            }

            try
            {
                next.Action();
            }
            catch (Exception e)
            {
                OnUnhandledError(e);
            }
        }

        _scheduled.RemoveAll(s => s.Cancelled);
    }

    internal sealed class Scheduled
    {
        public required Action Action;
        public double Due;
        public double Interval;
        public long Sequence;
        public long Created;
        public bool Cancelled;
        public void Cancel() => Cancelled = true;
    }

    /// <summary>A one-shot or repeating timer of the loop.</summary>
    public sealed class LoopTimer
    {
        internal LoopTimer(MainLoop loop, Action action, double due, double interval, long sequence)
        {
            Entry = new Scheduled { Action = action, Due = due, Interval = interval, Sequence = sequence, Created = loop.FrameCount };
        }

        internal Scheduled Entry { get; }

        public bool IsActive => !Entry.Cancelled;

        public void Cancel() => Entry.Cancel();
    }

    private sealed class Unsubscriber(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;

        public void Dispose()
        {
            _dispose?.Invoke();
            _dispose = null;
        }
    }
}
