using Servanto.Ui.Loop;

namespace Servanto.core;

/// <summary>
/// One backend operation of a subsystem: its requests go through the device's request layer, and
/// its running tasks form a group of their own, so that cancelling it ends its work and nobody
/// else's.
/// </summary>
public abstract class BackendOperation
{
    protected BackendOperation(ServantoApp app, BackendClient client)
    {
        App = app;
        Client = client;
        Tasks = new TaskGroup(app.Loop);
    }

    protected ServantoApp App { get; }

    protected BackendClient Client { get; }

    protected PlatformLog Log => App.Log;

    /// <summary>The operation's running tasks.</summary>
    public TaskGroup Tasks { get; }

    /// <summary>How many of its tasks are running, in every group it keeps.</summary>
    public virtual int Running => Tasks.Running;

    /// <summary>Ends the operation's running tasks at their next wait, without further steps.</summary>
    public virtual void Cancel() => Tasks.CancelAll();

    /// <summary>Ends every task of the operation, also those a <see cref="Cancel"/> leaves running; the device is going.</summary>
    public virtual void Stop() => Tasks.CancelAll();

    /// <summary>Shows a toast. The toast is part of every device, so its absence is a wiring fault and is told as one.</summary>
    protected void Toast(string text, float seconds) => App.Require<Notify>().Show(text, seconds);
}
