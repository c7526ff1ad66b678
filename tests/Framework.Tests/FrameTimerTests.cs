/*
 * Tests the frame-driven stopwatch and timer, and the runner that passes work to the host's main
 * thread. The timing tests build an EngineHost, advance it with RunFrame or RunFrames, and compare
 * exact values, because elapsed time grows by a whole number of milliseconds per frame and not by
 * the wall clock. At the default rate of 60 a frame counts 17 ms, the figure behind most expected
 * numbers here. The runner tests use real worker threads, so they either pump frames or wait under
 * a generous time limit.
 */
using Engine.Logging;
using TestSupport;
using Engine;

namespace Framework.Tests;

public class FrameTimerTests
{
    // Waits for work certain to run; only a hang meets it, however busy the machine.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Gives each host a fresh temporary folder, so hosts share no stored data. The caller owns the
    /// host and must dispose it.
    /// </summary>
    private static EngineHost Host(int frameRate = 60) => new(new EngineHostOptions
    {
        TargetFrameRate = frameRate,
        Folders = Engine.Storage.AppFolders.UnderRoot(Directory.CreateTempSubdirectory().FullName),
    });

    /// <summary>
    /// The frame length is 1000 / rate rounded to whole milliseconds, then added per frame: 16.67
    /// becomes 17, so 59 frames give 1003 and 60 give 1020; 33.3 becomes 33 and 8.3 becomes 8.
    /// Rounding the sum instead would give 1000 for 60 frames.
    /// </summary>
    [Theory]
    [InlineData(60, 59, 1003)]
    [InlineData(60, 60, 1020)]
    [InlineData(30, 3, 99)]
    [InlineData(120, 10, 80)]
    public void StopwatchAddsWholeMillisecondsPerFrame(int rate, int frames, int expectedMs)
    {
        using var host = Host(rate);
        using var watch = new FrameRateDrivenStopwatch(host);
        host.RunFrames(frames);
        Assert.Equal(TimeSpan.FromMilliseconds(expectedMs), watch.Elapsed);
    }

    /// <summary>
    /// A target rate of 0 means the measured frame time is used, in seconds, rounded to the nearest
    /// millisecond: 16.4 gives 16 and 16.6 gives 17.
    /// </summary>
    [Theory]
    [InlineData(0.0164f, 16)]
    [InlineData(0.0166f, 17)]
    [InlineData(0f, 0)]
    public void WithoutTargetRateTheUnscaledFrameCounts(float frame, int expectedMs) =>
        Assert.Equal(TimeSpan.FromMilliseconds(expectedMs), FrameRateDrivenStopwatch.FrameLength(0, frame));

    [Fact]
    public void StopStartResetRestartAndDispose()
    {
        using var host = Host();
        var watch = new FrameRateDrivenStopwatch(host, start: false);
        host.RunFrames(2);
        Assert.Equal(TimeSpan.Zero, watch.Elapsed);
        watch.Start();
        host.RunFrames(2);
        watch.Stop();
        host.RunFrames(2);
        watch.Start();
        host.RunFrame();
        // Only frames run between Start and Stop count: 2 + 1 frames of 17 ms make 51, and the
        // second Start continues from the earlier 34.
        Assert.Equal(TimeSpan.FromMilliseconds(51), watch.Elapsed);
        // Reset both clears and stops, whereas Restart clears and leaves the stopwatch running.
        watch.Reset();
        Assert.False(watch.IsRunning);
        Assert.Equal(TimeSpan.Zero, watch.Elapsed);
        watch.Restart();
        host.RunFrame();
        Assert.True(watch.IsRunning);
        Assert.Equal(TimeSpan.FromMilliseconds(17), watch.Elapsed);
        var steps = host.Loop.Steps.Count;
        watch.Dispose();
        watch.Dispose();
        // Dispose takes the stopwatch's step out of the frame loop, and a second call must not
        // remove another one. Elapsed then freezes at 17 although IsRunning remains true.
        Assert.Equal(steps - 1, host.Loop.Steps.Count);
        host.RunFrames(3);
        Assert.True(watch.IsRunning);
        Assert.Equal(TimeSpan.FromMilliseconds(17), watch.Elapsed);
    }

    [Fact]
    public void RepeatingTimerFiresEvery59FramesAndDropsTheOvershoot()
    {
        using var host = Host();
        var fired = new List<long>();
        using var timer = new FrameRateDrivenTimer(host, TimeSpan.FromSeconds(1), true,
            () => fired.Add(host.Time.FrameCount));
        host.RunFrames(5);
        Assert.Empty(fired);
        timer.Start();
        var startFrame = host.Time.FrameCount;
        // 58 frames make 986 ms and 59 make 1003, so the one-second timer fires on every 59th
        // frame.
        host.RunFrames(59 * 3);
        Assert.Equal(new[] { startFrame + 59, startFrame + 118, startFrame + 177 }, fired);
        // The 3 ms overshoot is discarded at each firing. Carried over, it would leave 9 ms here,
        // while the firing frames would still be the same, so only this assert tells the two
        // apart.
        Assert.Equal(TimeSpan.Zero, timer.Elapsed);
    }

    [Fact]
    public void OneShotTimerFiresOnceAndCanBeRearmedFromItsCallback()
    {
        using var host = Host();
        var fired = 0;
        FrameRateDrivenTimer? timer = null;
        timer = new FrameRateDrivenTimer(host, TimeSpan.FromMilliseconds(50), false, () =>
        {
            fired++;
            // Restarts the timer from its own callback on the first firing only. The timer must
            // therefore finish its own stop before it calls back, or this Start would be undone.
            // Each run takes 3 frames, since 34 ms is short of 50 and 51 is enough.
            if (fired == 1)
                timer!.Start();
        });
        timer.Start();
        host.RunFrames(3);
        Assert.Equal(1, fired);
        Assert.True(timer.IsRunning);
        host.RunFrames(3);
        Assert.Equal(2, fired);
        Assert.False(timer.IsRunning);
        Assert.Equal(TimeSpan.Zero, timer.Elapsed);
        host.RunFrames(10);
        Assert.Equal(2, fired);
        timer.Dispose();
    }

    [Fact]
    public void StartOnARunningTimerKeepsItsElapsedTime()
    {
        using var host = Host();
        using var timer = new FrameRateDrivenTimer(host, TimeSpan.FromSeconds(10), true, null);
        timer.Start();
        host.RunFrames(2);
        // Start on a running timer has no effect; if it restarted the count, Elapsed would be 0
        // and not 2 × 17 = 34.
        timer.Start();
        Assert.Equal(TimeSpan.FromMilliseconds(34), timer.Elapsed);
    }

    [Fact]
    public void RemovingAStepThatIsNotInTheLoopChangesNothing()
    {
        using var host = Host();
        using var watch = new FrameRateDrivenStopwatch(host);
        var before = host.Loop.Steps.ToArray();
        // The step carries the stopwatch's type but a new delegate, so it equals no step in the
        // loop. The copy taken before lets the assert compare content and order, not just the
        // count.
        EnginePlayerLoopSystemUtility.RemoveLoopSystem(host, new FrameStep(typeof(FrameRateDrivenStopwatch), () => { }));
        Assert.Equal(before, host.Loop.Steps);
    }

    [Fact]
    public void MainThreadRunnerRunsInlineOnTheMainThreadAndBlocksWorkers()
    {
        using var host = Host();
        var runner = new MainThreadRunner(host);
        var log = new List<string>();
        var mainThread = -1;
        // The awaited workers take real time.
        host.RunReal(async () =>
        {
            mainThread = Environment.CurrentManagedThreadId;
            // Already on the main thread, the action runs before the call returns, which the order
            // of the two log entries proves. Queuing and waiting here would block the very thread
            // that has to run it.
            runner.RunInMainThread(() => log.Add("inline"));
            log.Add("after inline");
            var worker = Task.Run(() =>
            {
                var ranOn = -1;
                runner.RunInMainThread(() => ranOn = Environment.CurrentManagedThreadId);
                // Only returns after the main thread ran it.
                return ranOn;
            });
            Assert.Equal(mainThread, await worker);
            // An exception in the action does not reach the caller, whether it runs inline or is
            // handed over by a worker. If it did, it would fail this callback or the awaited task.
            runner.RunInMainThread(() => throw new InvalidOperationException("not raised"));
            await Task.Run(() => runner.RunInMainThread(() => throw new InvalidOperationException("not raised")));
        });
        Assert.Equal(new[] { "inline", "after inline" }, log);
    }

    [Fact]
    public async Task RunnerMadeOnTheMainThreadUsesItAndRunnerWithoutContextRunsInline()
    {
        using var host = Host();
        MainThreadRunner? runner = null;
        host.Run(() =>
        {
            // Without a host argument the runner takes its target from the thread that constructs
            // it, so it has to be created inside host.Run.
            runner = new MainThreadRunner();
            return Task.CompletedTask;
        });
        var ran = -1;
        var worker = Task.Run(() => runner!.RunInMainThread(() => ran = Environment.CurrentManagedThreadId));
        var guard = System.Diagnostics.Stopwatch.StartNew();
        // The worker is blocked until a frame runs its action, so this thread must keep pumping
        // frames; simply awaiting the worker would hang.
        while (!worker.IsCompleted && guard.Elapsed < HangGuard)
            host.RunFrame();
        Assert.True(worker.IsCompleted);
        Assert.Equal(host.MainThread.MainThreadId, ran);

        var plain = Task.Run(() =>
        {
            // A pool thread has no synchronization context, so this runner has nowhere to hand
            // work to and runs it on the calling thread.
            var contextless = new MainThreadRunner();
            var thread = -1;
            contextless.RunInMainThread(() => thread = Environment.CurrentManagedThreadId);
            return thread == Environment.CurrentManagedThreadId;
        });
        Assert.True(await plain);
    }

    [Fact]
    public async Task WorkHandedOverAfterTheHostStoppedIsDroppedQuietly()
    {
        var errors = new List<string>();
        LogMessageHandler handler = (message, _, type) =>
        {
            // Keeps only errors about main-thread actions, because the log event is static and may
            // carry unrelated messages.
            if (type is LogType.Error or LogType.Exception && message.Contains("Main-thread action", StringComparison.Ordinal))
                lock (errors) errors.Add(message);
        };
        EngineLog.MessageReceived += handler;
        try
        {
            var host = Host();
            var runner = new MainThreadRunner(host);
            host.RunFrame();
            var ran = 0;
            // One worker already waits for the main thread when the host stops, one comes after.
            var waiting = Task.Run(() => runner.RunInMainThread(() => Interlocked.Increment(ref ran)));
            var guard = System.Diagnostics.Stopwatch.StartNew();
            // Holds back the stop until the worker's action is really queued, so that the first
            // case is tested and not the second one twice.
            while (host.MainThread.PendingCount == 0 && !waiting.IsCompleted && guard.Elapsed < HangGuard)
                Thread.Yield();
            host.Dispose();
            // Stopping the host has to release the blocked worker. Its action is dropped, not run
            // late, so ran stays 0 and the task ends without an exception.
            await waiting.WaitAsync(HangGuard);
            await Task.Run(() => runner.RunInMainThread(() => Interlocked.Increment(ref ran))).WaitAsync(HangGuard);
            Assert.Equal(0, ran);
            lock (errors) Assert.Empty(errors);
        }
        finally
        {
            EngineLog.MessageReceived -= handler;
        }
    }
}
