using System.Collections.Concurrent;

namespace Servanto.Ui.Loop;

/// <summary>
/// The UI thread's synchronisation context: continuations posted from any thread (an HTTP
/// response, a printer report) queue here and run when the main loop drains the queue between
/// frames, so application code never needs a lock.
/// </summary>
public sealed class LoopSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);
    private int _ownerThreadId;

    public LoopSynchronizationContext()
    {
        _ownerThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Makes the calling thread the UI thread (the window's thread or the test's).</summary>
    public void BindToCurrentThread() => _ownerThreadId = Environment.CurrentManagedThreadId;

    public bool IsOnLoopThread => Environment.CurrentManagedThreadId == _ownerThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        if (_posted.CurrentCount == 0)
        {
            _posted.Release();
        }
    }

    /// <summary>
    /// Waits until something is posted or <paramref name="timeout"/> has passed; true when work is
    /// queued. Lets the loop run continuations in the idle time before the next frame instead of
    /// making every step of a task wait for a frame of its own.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty)
        {
            return true;
        }

        if (timeout > TimeSpan.Zero)
        {
            _posted.Wait(timeout);
        }

        // Wake-ups of callbacks drained meanwhile are left over; clear them so the next wait waits.
        while (_posted.CurrentCount > 0 && _posted.Wait(0))
        {
        }

        return !_queue.IsEmpty;
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsOnLoopThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error != null)
        {
            throw new InvalidOperationException("A callback sent to the UI thread failed.", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs what is queued now, and what those callbacks queue in turn, up to a bound so that a
    /// task that keeps re-posting itself cannot stall the frame. Returns how many ran.
    /// </summary>
    public int Drain(Action<Exception> onError, int maxCallbacks = 10_000)
    {
        int ran = 0;
        while (ran < maxCallbacks && _queue.TryDequeue(out var item))
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                onError(e);
            }
        }

        return ran;
    }
}
