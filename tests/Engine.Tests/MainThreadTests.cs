/*
 * Checks how other threads hand work to the host's main thread, which here is the test thread that
 * runs the frames. Post queues work for the next frame, while RunAndWait blocks its caller until
 * the work has run, either in a frame or through ServeBlockedCallers. Workers therefore make
 * progress only while the test keeps pumping, and waits are bounded by HangGuard so that a hang
 * becomes a failure. Lists need no lock because only work on the main thread adds to them.
 */
using Engine.Logging;

namespace Engine.Tests;

public class MainThreadTests
{
    // Waits for work certain to run; only a hang meets it, however busy the machine.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    [Fact]
    public void WorkerPostsRunOnMainThreadInPostingOrderOncePerFrame()
    {
        using var host = new EngineHost();
        var seen = new List<(int Value, int Thread, long Frame)>();
        var worker = Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The lambda runs after the loop has moved on, so it needs its own copy; capturing
                // i would record the final value 100 each time.
                var v = i;
                host.MainThread.Post(() => seen.Add((v, Environment.CurrentManagedThreadId, host.Time.FrameCount)));
            }
        });
        // The worker has to finish before the frame starts, so that one pump finds all 100 items
        // and each records frame 1.
        Assert.True(worker.Wait(HangGuard));
        host.RunFrame();
        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(host.MainThread.MainThreadId, s.Thread));
        Assert.All(seen, s => Assert.Equal(1, s.Frame));
    }

    [Fact]
    public void WorkPostedDuringThePumpWaitsForTheNextFrame()
    {
        using var host = new EngineHost();
        var frames = new List<long>();
        host.MainThread.Post(() =>
        {
            frames.Add(host.Time.FrameCount);
            host.MainThread.Post(() => frames.Add(host.Time.FrameCount));
        });
        host.RunFrames(2);
        // The inner post is made while frame 1 is pumping and runs in frame 2. Without that rule,
        // work that reposts itself could keep a frame from ending.
        Assert.Equal([1L, 2L], frames);
    }

    [Fact]
    public void RunAndWaitBlocksWorkerUntilMainThreadRanIt()
    {
        using var host = new EngineHost();
        var ranOn = 0;
        var worker = Task.Run(() =>
        {
            // The returned value and the thread id together show that the delegate ran on the main
            // thread and its result travelled back to the worker.
            var value = host.MainThread.RunAndWait(() =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                return 42;
            });
            return (value, ranOn);
        });
        // Frames are virtual and cheap; keep pumping until the worker has been scheduled and served,
        // however busy the thread pool is.
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!worker.IsCompleted && deadline.Elapsed < HangGuard) host.RunFrame();
        Assert.True(worker.IsCompleted);
        Assert.Equal((42, host.MainThread.MainThreadId), worker.Result);
    }

    [Fact]
    public void BlockedWorkersAreServedWhileAFrameWaitsButNotAheadOfPlainPosts()
    {
        using var host = new EngineHost();
        var log = new List<int>();
        var worker = Task.Run(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                var n = i;
                // Each call returns only after its item has run, so at most one is queued at a
                // time and the log must come out as 0 to 19.
                host.MainThread.RunAndWait(() => log.Add(n));
            }
        });
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!worker.IsCompleted && deadline.Elapsed < HangGuard) host.MainThread.ServeBlockedCallers(TimeSpan.FromSeconds(1));
        Assert.True(worker.IsCompleted);
        Assert.Equal(Enumerable.Range(0, 20), log);
        // The 20 items were served without a frame being run.
        Assert.Equal(0, host.Time.FrameCount);

        // Work posted without waiting keeps its place: neither it nor the blocked work behind it runs before the next frame.
        host.MainThread.Post(() => log.Add(100));
        var behind = Task.Run(() => host.MainThread.RunAndWait(() => log.Add(101)));
        // Both items must be queued before serving is tried, or a zero result could just mean that
        // the blocked call had not arrived yet.
        Assert.True(SpinWait.SpinUntil(() => host.MainThread.PendingCount == 2, HangGuard));
        // Zero items are served because the plain post stands at the head of the queue, and
        // running 101 first would break posting order.
        Assert.Equal(0, host.MainThread.ServeBlockedCallers(TimeSpan.Zero));
        host.RunFrame();
        Assert.True(behind.Wait(HangGuard));
        Assert.Equal([100, 101], log.Skip(20));
    }

    [Fact]
    public void RunAndWaitOnMainThreadRunsInlineAndRethrows()
    {
        using var host = new EngineHost();
        var order = new List<string>();
        // Posting is how the test gets its code to run as main-thread work. A failed assert in
        // here would be logged by the pump instead of failing the test, so the last entry,
        // "caught", is what proves the throw.
        host.MainThread.Post(() =>
        {
            // Queuing this call would deadlock, because the main thread would be waiting for work
            // that only it can run.
            host.MainThread.RunAndWait(() => order.Add("inline"));
            order.Add("after");
            Assert.Throws<InvalidOperationException>(() => host.MainThread.RunAndWait(() => throw new InvalidOperationException()));
            order.Add("caught");
        });
        host.RunFrame();
        Assert.Equal(["inline", "after", "caught"], order);
    }

    [Fact]
    public void WorkerFailureInRunAndWaitReachesTheWorker()
    {
        using var host = new EngineHost();
        var worker = Task.Run(() => host.MainThread.RunAndWait(() => throw new FormatException("x")));
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!worker.IsCompleted && deadline.Elapsed < HangGuard) host.RunFrame();
        // Task wraps the failure in an AggregateException, so the exception rethrown to the worker
        // is the inner one.
        Assert.IsType<FormatException>(worker.Exception!.InnerException);
    }

    [Fact]
    public void DisposingTheHostReleasesBlockedWorkers()
    {
        // Not a using declaration, because the Dispose call is the action under test and must come
        // while the worker is blocked.
        var host = new EngineHost();
        host.RunFrame();
        using var entered = new ManualResetEventSlim();
        var worker = Task.Run(() =>
        {
            entered.Set();
            host.MainThread.RunAndWait(() => { });
        });
        entered.Wait();
        // Give the worker the chance to queue before the host goes.
        SpinWait.SpinUntil(() => host.MainThread.PendingCount > 0 || worker.IsCompleted, HangGuard);
        host.Dispose();
        // No frame runs after the disposal, so only the disposal itself can end the worker's wait.
        Assert.True(SpinWait.SpinUntil(() => worker.IsCompleted, HangGuard));
        Assert.IsType<ObjectDisposedException>(worker.Exception!.InnerException);
    }

    [Fact]
    public void FailingPostedWorkIsLogged()
    {
        using var capture = new LogCapture();
        using var host = new EngineHost();
        var after = false;
        host.MainThread.Post(() => throw new InvalidOperationException("posted boom 3b7d"));
        // Queued behind the failing item to show that the pump carries on with the rest of the
        // frame's work.
        host.MainThread.Post(() => after = true);
        host.RunFrame();
        Assert.True(after);
        Assert.Single(capture.Containing("posted boom 3b7d"), l => l.Type == LogType.Exception);
    }
}
