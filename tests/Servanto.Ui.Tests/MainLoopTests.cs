/*
 * Steps a main loop by hand and checks its timers, tasks, tickers and error reporting. NewLoop
 * installs the loop on the test's thread, so an await started there returns through loop.Context
 * and resumes when RunFrame or Drain runs the queue. RunFrame(dt) moves the loop's own time by dt,
 * which lets seconds pass without waiting. Tests that involve other threads first wait in real
 * time, with a limit, until the work has arrived.
 */
using System.Net;
using System.Net.Sockets;
using Servanto.Ui.Headless;
using Servanto.Ui.Loop;

namespace Servanto.Ui.Tests;

public sealed class MainLoopTests : IDisposable
{
    // Each loop installs itself on the test's thread; the thread goes back as it came.
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    /// <summary>
    /// xUnit makes a new instance for every test case, so the field is read before that test
    /// installs a loop, and this puts it back afterwards.
    /// </summary>
    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);

    /// <summary>
    /// Errors are collected only when a list is passed and are otherwise dropped, so a test that
    /// cares about failures must hand one in.
    /// </summary>
    private static MainLoop NewLoop(List<Exception>? errors = null)
    {
        var loop = new MainLoop();
        loop.OnUnhandledError = e => errors?.Add(e);
        loop.Install();
        return loop;
    }

    /// <summary>
    /// Frames count from 1. With steps of 0.3 the time is 0.9 after three frames and 1.2 after
    /// four, so a delay of 1 ends in the fourth. The row with 0.7 guards the rounding: the float
    /// 0.7f is slightly less than the double 0.7, and the delay must still end in the first frame.
    /// </summary>
    [Theory]
    [InlineData(3.0, 1f / 30, 90)]
    [InlineData(0.7, 0.7f, 1)]
    [InlineData(0.2, 0.1f, 2)]
    [InlineData(1.0, 0.3f, 4)]
    public void Delay_resumes_in_the_first_frame_at_or_after_its_time(double seconds, float dt, int expectedFrames)
    {
        var loop = NewLoop();
        long resumedAt = -1;
        loop.Start(async () =>
        {
            await loop.Delay(seconds);
            resumedAt = loop.FrameCount;
        });

        // Runs a few frames longer than expected, so a late resume shows up with its real frame
        // number and not as -1.
        for (int i = 0; i < expectedFrames + 3; i++)
        {
            loop.RunFrame(dt);
        }

        Assert.Equal(expectedFrames, resumedAt);
    }

    [Fact]
    public void Timers_repeat_without_bursting_after_a_long_frame_and_stop_when_cancelled()
    {
        var loop = NewLoop();
        var fired = new List<double>();
        var timer = loop.Every(1, () => fired.Add(loop.Time));
        int once = 0;
        loop.After(0.5, () => once++);

        for (int i = 0; i < 10; i++)
        {
            loop.RunFrame(0.25f);
        }

        // Ten steps of 0.25 reach 2.5, so the timer has fired at 1 and 2, and the single one at
        // 0.5.
        Assert.Equal(new[] { 1.0, 2.0 }, fired);
        Assert.Equal(1, once);

        // The long frame jumps from 2.5 to 7.5 and passes five due times, yet the timer fires
        // once. The missed rounds are dropped, not made up in later frames.
        loop.RunFrame(5);
        Assert.Equal(3, fired.Count);
        loop.RunFrame(1);
        Assert.Equal(4, fired.Count);

        timer.Cancel();
        loop.RunFrame(3);
        Assert.Equal(4, fired.Count);
        Assert.False(timer.IsActive);
        // An interval of 0 would be due again immediately after each run, so it is refused when
        // the timer is made.
        Assert.Throws<ArgumentOutOfRangeException>(() => loop.Every(0, () => { }));
    }

    [Fact]
    public void A_zero_delay_scheduled_by_a_timer_waits_for_the_next_frame()
    {
        var loop = NewLoop();
        var frames = new List<long>();
        // Schedules itself again from inside its own callback. If the loop served new zero delays
        // in the same frame, all runs would show the same frame number, and a callback without a
        // stop would never let the frame end.
        void Again() => loop.After(0, () =>
        {
            frames.Add(loop.FrameCount);
            if (frames.Count < 3)
            {
                Again();
            }
        });
        loop.After(0, Again);
        for (int i = 0; i < 6; i++)
        {
            loop.RunFrame(0.01f);
        }

        // Frame 1 only runs the first call of Again, so the entries begin with frame 2.
        Assert.Equal(new long[] { 2, 3, 4 }, frames);
    }

    [Fact]
    public void Cancelling_a_group_ends_its_tasks_at_their_next_wait_and_later_tasks_run()
    {
        var errors = new List<Exception>();
        var loop = NewLoop(errors);
        var group = new TaskGroup(loop);
        var steps = new List<string>();
        group.Start(async token =>
        {
            while (true)
            {
                steps.Add("poll");
                await loop.Delay(3, token);
            }
        });

        // 95 frames are about 3.17 seconds: one poll at the start, one after 3 seconds, and the
        // next wait still open.
        for (int i = 0; i < 95; i++)
        {
            loop.RunFrame(1f / 30);
        }

        Assert.Equal(new[] { "poll", "poll" }, steps);
        Assert.Equal(1, group.Running);

        group.CancelAll();
        // About 6.7 seconds, time enough for two more polls if the cancelled task were still
        // alive.
        for (int i = 0; i < 200; i++)
        {
            loop.RunFrame(1f / 30);
        }

        Assert.Equal(2, steps.Count);
        Assert.Equal(0, group.Running);

        // CancelAll ends only the tasks running at that moment. The group stays usable, so a task
        // started later must get a token that is not already cancelled.
        group.Start(async token =>
        {
            await loop.Delay(0.1, token);
            steps.Add("after");
        });
        for (int i = 0; i < 5; i++)
        {
            loop.RunFrame(1f / 30);
        }

        Assert.Equal("after", steps[^1]);
        // Ending by cancellation is no failure and must not reach the error handler.
        Assert.Empty(errors);
    }

    [Fact]
    public void Continuations_after_thread_pool_work_run_on_the_loop_thread_inside_a_frame()
    {
        var loop = NewLoop();
        int loopThread = Environment.CurrentManagedThreadId;
        int workerThread = 0, resumedThread = 0;
        var gate = new ManualResetEventSlim();
        loop.Start(async () =>
        {
            await Task.Run(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                // Holds the worker back until Start has returned. Otherwise the task could be
                // finished before it is awaited, and the rest would simply run on without going
                // through the loop's queue.
                gate.Wait();
            });
            resumedThread = Environment.CurrentManagedThreadId;
        });

        gate.Set();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Waits in real time until the continuation has been queued; the deadline keeps a failure
        // from hanging the test run.
        while (loop.Context.Pending == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }

        // The continuation is queued but must not have run yet: 0 means no thread has resumed it.
        // Only the frame that follows may do so.
        Assert.Equal(0, resumedThread);
        loop.RunFrame(0.01f);
        Assert.Equal(loopThread, resumedThread);
        Assert.NotEqual(loopThread, workerThread);
    }

    [Fact]
    public void Waiting_for_work_between_frames_wakes_when_a_continuation_is_posted()
    {
        var loop = NewLoop();
        // With nothing queued, the wait runs its full time and returns false.
        Assert.False(loop.Context.WaitForWork(TimeSpan.FromMilliseconds(20)));

        bool ran = false;
        var poster = new Thread(() =>
        {
            // Gives the main thread time to be waiting already, so the post has to wake it.
            Thread.Sleep(50);
            loop.Context.Post(_ => ran = true, null);
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        poster.Start();
        Assert.True(loop.Context.WaitForWork(TimeSpan.FromSeconds(20)));
        // Ten seconds lies well below the 20 second limit, which tells a real wake-up from a wait
        // that merely ran out.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the wait did not end when work arrived");
        // WaitForWork only reports that work is there; Drain is what runs it.
        Assert.False(ran);
        loop.Drain();
        Assert.True(ran);
        poster.Join();

        // Nothing left: the next wait waits again instead of returning at once on a stale wake-up.
        Assert.False(loop.Context.WaitForWork(TimeSpan.FromMilliseconds(20)));
    }

    [Fact]
    public void A_wait_begun_off_the_loop_thread_is_timed_by_the_loop()
    {
        var loop = NewLoop();
        bool done = false;
        loop.Start(async () =>
        {
            // ConfigureAwait(false) leaves the loop's context, so the code below goes on without
            // returning to the loop.
            await Task.Run(() => { }).ConfigureAwait(false);
            // Now on a pool thread: the delay must still join the loop's timers safely.
            await loop.Delay(1).ConfigureAwait(false);
            done = true;
        });

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (loop.Context.Pending == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }

        // The two frames add up to 1.1 seconds. The delay has to count from before the first of
        // them; counted from its end, it would last until 1.5 and still be open.
        loop.RunFrame(0.5f);
        Assert.False(done);
        loop.RunFrame(0.6f);
        // The last continuation does not return to the loop either and may run on a pool thread
        // after RunFrame has returned, so the test gives it time.
        SpinWait.SpinUntil(() => done, TimeSpan.FromSeconds(10));
        Assert.True(done);
    }

    /// <summary>
    /// The exception type alone does not decide. TaskCanceledException is also what a cancelled
    /// wait may throw, but here it carries a TimeoutException and no token of the caller was
    /// cancelled, so it counts as a failure. The wait cancelled through its own token stays
    /// unreported. Three tasks thus give two errors, in the order the tasks were started.
    /// </summary>
    [Fact]
    public void Task_failures_and_timeouts_reach_the_error_handler_and_cancellation_stays_quiet()
    {
        var errors = new List<Exception>();
        var loop = NewLoop(errors);
        var cts = new CancellationTokenSource();
        loop.Start(async () =>
        {
            await loop.Delay(0.1);
            throw new InvalidOperationException("boom");
        });
        loop.Start(async () => await loop.Delay(10, cts.Token));
        loop.Start(async () =>
        {
            await loop.Delay(0.1);
            // What HttpClient throws when its timeout runs out.
            throw new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout.", new TimeoutException());
        });
        cts.Cancel();
        for (int i = 0; i < 5; i++)
        {
            loop.RunFrame(0.05f);
        }

        Assert.Equal(2, errors.Count);
        Assert.Equal("boom", errors[0].Message);
        Assert.IsType<TimeoutException>(errors[1].InnerException);
    }

    [Fact]
    public void Tickers_run_every_frame_until_disposed()
    {
        var loop = NewLoop();
        var dts = new List<float>();
        var ticker = loop.AddTicker(dts.Add);
        loop.RunFrame(0.1f);
        loop.RunFrame(0.2f);
        ticker.Dispose();
        loop.RunFrame(0.3f);
        // A ticker receives each frame's own step, and the frame after Dispose no longer reaches
        // it.
        Assert.Equal(new[] { 0.1f, 0.2f }, dts);
    }

    [Fact]
    public void RunUntil_pumps_frames_while_a_real_http_request_completes()
    {
        // Port 0 lets the system pick a free port, so parallel runs do not collide; the real
        // number is read back after Start.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await server.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            int read = 0;
            // A request can arrive in several pieces, so reading goes on until the empty line that
            // ends the headers. A read of 0 bytes means the client has closed the connection.
            while (!System.Text.Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read));
                if (n == 0)
                {
                    return;
                }

                read += n;
            }
            // Holds the answer back so the request spans many frames. This is also what makes the
            // lower bound of 0.1 on the host's time below hold.
            await Task.Delay(200);
            var body = "[{\"id\":1}]"u8.ToArray();
            var head = System.Text.Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(body);
        });

        using var host = new HeadlessHost();
        using var http = new HttpClient();
        string? result = null;
        int loopThread = Environment.CurrentManagedThreadId, resumedOn = 0;
        host.Loop.Start(async () =>
        {
            result = await http.GetStringAsync($"http://127.0.0.1:{port}/rest/v1/items");
            resumedOn = Environment.CurrentManagedThreadId;
        });

        host.RunUntil(() => result != null, TimeSpan.FromSeconds(20));
        Assert.Equal("[{\"id\":1}]", result);
        // The request completes on another thread, but the code after the await must be back on
        // the loop's thread.
        Assert.Equal(loopThread, resumedOn);
        // Virtual time kept pace with real time rather than racing ahead.
        Assert.InRange(host.Time, 0.1, 20);
        // A condition that never comes true ends in an exception once the time limit has passed,
        // not in a silent return.
        Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, TimeSpan.FromMilliseconds(100)));
        Assert.Null(serve.Exception);
    }
}
