using Servanto.Ui.Loop;

namespace Servanto.core;

public static class TaskGroups
{
    /// <summary>
    /// Starts <paramref name="task"/> in <paramref name="group"/> and answers a task that ends with
    /// it, also when it is cancelled or fails (the failure itself goes where the loop sends it). A
    /// task of another group may wait for it without taking on that group's cancellation.
    /// </summary>
    public static Task Run(this TaskGroup group, Func<CancellationToken, Task> task)
    {
        var done = new TaskCompletionSource();
        group.Start(async token =>
        {
            try
            {
                await task(token);
            }
            finally
            {
                done.TrySetResult();
            }
        });
        return done.Task;
    }
}
