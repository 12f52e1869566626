namespace Servanto.Ui.Loop;

/// <summary>
/// The running tasks of one controller. <see cref="CancelAll"/> ends every task started through
/// the group at its next wait; tasks started afterwards run normally.
/// </summary>
public sealed class TaskGroup
{
    private readonly MainLoop _loop;
    private CancellationTokenSource _cts = new();

    public TaskGroup(MainLoop loop)
    {
        _loop = loop;
    }

    /// <summary>The token of the current generation, for the waits of a task started through the group.</summary>
    public CancellationToken Token => _cts.Token;

    public int Running { get; private set; }

    /// <summary>Starts <paramref name="task"/> with the group's current token and returns at once.</summary>
    public void Start(Func<CancellationToken, Task> task)
    {
        var token = _cts.Token;
        _loop.Start(async () =>
        {
            Running++;
            try
            {
                await task(token);
            }
            finally
            {
                Running--;
            }
        });
    }

    /// <summary>Cancels every task started so far.</summary>
    public void CancelAll()
    {
        var old = _cts;
        _cts = new CancellationTokenSource();
        old.Cancel();
        old.Dispose();
    }
}
