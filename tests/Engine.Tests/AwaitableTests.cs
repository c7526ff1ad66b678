/*
 * Checks the awaitable waits of host.Tasks, along with the host's TimeProvider and its logging of
 * failures in tasks nobody awaits. Each test builds its own EngineHost and steps it by hand, each
 * frame advancing time by 1/60 s, so exact frame counts decide when a wait must be pending or
 * complete. Waits are completed by running frames, so a test that stops stepping the host leaves
 * them pending.
 */
using TestSupport;
using System.Diagnostics;

namespace Engine.Tests;

public class AwaitableTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FiveSecondDelayEndsAfter300FramesInLessThanItsRealTime(bool unscaled)
    {
        var wall = Stopwatch.StartNew();
        using var host = new EngineHost();
        var delay = host.Tasks.Delay(5000, unscaled);
        // 5000 ms at 60 frames a second is 300 frames, so the delay must still be pending one
        // frame short of that.
        host.RunFrames(299);
        Assert.False(delay.IsCompleted);
        host.RunFrame();
        Assert.True(delay.IsCompletedSuccessfully);
        // Waiting on the real clock would take the whole five seconds.
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(5), wall.Elapsed.ToString());
    }

    [Fact]
    public void TheTimeToTheNextDelayIsTheSoonestDueOne()
    {
        using var host = new EngineHost();
        host.RunFrame();
        Assert.Null(host.Tasks.TimeToNextDelay());
        // The predicate never turns true, so this wait stays pending throughout; it must not
        // affect the time reported below.
        _ = host.Tasks.WaitUntil(() => false); // waits on no clock
        var later = host.Tasks.Delay(900, ignoreTimeScale: true);
        var scaled = host.Tasks.Delay(300);
        host.Time.TimeScale = 0.5f; // scaled time runs at half speed: its 300 ms take 600
        // The scaled delay was created second and with 300 ms, yet at half speed it is due in 600
        // ms, ahead of the unscaled 900. The answer is therefore in unscaled time and follows a
        // TimeScale changed after the delay began.
        Assert.Equal(600, host.Tasks.TimeToNextDelay()!.Value.TotalMilliseconds, 1);
        // 40 frames are about 667 ms, past the 600 ms the scaled delay needs. Only the unscaled
        // one is left, with about 233 ms to go.
        host.RunFrames(40);
        Assert.True(scaled.IsCompleted);
        Assert.Equal(900 - 40 * 1000.0 / 60, host.Tasks.TimeToNextDelay()!.Value.TotalMilliseconds, 1);
        Assert.False(later.IsCompleted);
    }

    [Fact]
    public void ALazyDelayEndsOnTimeButIsNoReasonToWake()
    {
        using var host = new EngineHost();
        host.RunFrame();
        var lazy = host.Tasks.LazyDelay(50, ignoreTimeScale: true);
        // A pending lazy delay is left out of the answer, which stays null as if nothing were
        // waiting. With an ordinary delay added, the 500 ms one is reported although the lazy one
        // is due sooner.
        Assert.Null(host.Tasks.TimeToNextDelay());
        var other = host.Tasks.Delay(500, ignoreTimeScale: true);
        Assert.Equal(500, host.Tasks.TimeToNextDelay()!.Value.TotalMilliseconds, 1);
        // 50 ms is three frames: two reach only 33.3 ms, and the third completes it.
        host.RunFrames(2);
        Assert.False(lazy.IsCompleted);
        host.RunFrame();
        Assert.True(lazy.IsCompletedSuccessfully);
        Assert.False(other.IsCompleted);
    }

    [Fact]
    public void ScaledDelayFollowsTimeScaleAndUnscaledDoesNot()
    {
        using var host = new EngineHost();
        host.Time.TimeScale = 0.5f;
        var scaled = host.Tasks.Delay(1000);
        var unscaled = host.Tasks.Delay(1000, ignoreTimeScale: true);
        // 60 frames are one unscaled second but only half a scaled one, so the scaled delay needs
        // 120 frames in all.
        host.RunFrames(60);
        Assert.True(unscaled.IsCompleted);
        Assert.False(scaled.IsCompleted);
        host.RunFrames(60);
        Assert.True(scaled.IsCompleted);
    }

    [Fact]
    public void AwaitResumesOnMainThreadInTheFrameThatCompletedIt()
    {
        using var host = new EngineHost();
        var frames = new List<long>();
        // A set keeps each thread id once, so comparing it with a single id at the end proves that
        // the recorded continuations all ran on the main thread.
        var threads = new HashSet<int>();
        // The awaited pool work takes real time.
        host.RunReal(async () =>
        {
            frames.Add(host.Time.FrameCount);
            await host.Tasks.NextFrame();
            frames.Add(host.Time.FrameCount);
            threads.Add(Environment.CurrentManagedThreadId);
            await host.Tasks.Delay(100);
            frames.Add(host.Time.FrameCount);
            // The work itself runs on a pool thread; the id recorded next shows that the await
            // still came back to the main thread.
            await Task.Run(() => Thread.Sleep(1));
            threads.Add(Environment.CurrentManagedThreadId);
            await host.Tasks.EndOfFrame();
            threads.Add(Environment.CurrentManagedThreadId);
        });
        // Started in frame 1; next frame 2; 100 ms = 6 frames of 1/60 s later.
        Assert.Equal([1L, 2L, 8L], frames);
        Assert.Equal([host.MainThread.MainThreadId], threads);
    }

    [Fact]
    public void WaitUntilTestsOncePerFrame()
    {
        using var host = new EngineHost();
        var calls = 0;
        var flag = false;
        var wait = host.Tasks.WaitUntil(() =>
        {
            calls++;
            return flag;
        });
        Assert.Equal(1, calls); // tested at once on the main thread
        host.RunFrames(5);
        // One test when the wait was created plus one in each of the five frames.
        Assert.Equal(6, calls);
        Assert.False(wait.IsCompleted);
        flag = true;
        host.RunFrame();
        Assert.True(wait.IsCompletedSuccessfully);
        host.RunFrames(3);
        // The seventh call returned true and ended the wait; the three later frames must not call
        // the predicate again.
        Assert.Equal(7, calls);
    }

    [Fact]
    public void WaitUntilWithFailingPredicateFaults()
    {
        using var host = new EngineHost();
        var wait = host.Tasks.WaitUntil(() => throw new InvalidOperationException("bad predicate"));
        host.RunFrame();
        // The predicate's exception is kept in the task instead of escaping from WaitUntil or
        // RunFrame. Task.Exception wraps it in an AggregateException, hence InnerException.
        Assert.IsType<InvalidOperationException>(wait.Exception!.InnerException);
    }

    public static TheoryData<string> Waits => ["next", "end", "until", "delay", "unscaled", "frames"];

    [Theory]
    [MemberData(nameof(Waits))]
    public void EveryWaitCanBeCancelled(string kind)
    {
        using var host = new EngineHost();
        using var cts = new CancellationTokenSource();
        // Starts the wait named by kind with the given token. A name added to Waits needs its own
        // arm here, or it falls through to DelayFrames and tests that again.
        Task Start(CancellationToken ct) => kind switch
        {
            "next" => host.Tasks.NextFrame(ct),
            "end" => host.Tasks.EndOfFrame(ct),
            "until" => host.Tasks.WaitUntil(() => false, ct),
            "delay" => host.Tasks.Delay(10_000, false, ct),
            "unscaled" => host.Tasks.Delay(10_000, true, ct),
            _ => host.Tasks.DelayFrames(100, ct),
        };

        var task = Start(cts.Token);
        cts.Cancel();
        // Cancellation shows at once, before another frame runs. The frames that follow give the
        // queue a chance to drop the entry, so PendingCount is checked only after them.
        Assert.True(task.IsCanceled);
        host.RunFrames(2);
        Assert.Equal(0, host.Tasks.PendingCount);

        // Already cancelled: cancelled at once, nothing queued.
        Assert.True(Start(cts.Token).IsCanceled);
    }

    [Fact]
    public void TimeProviderDelaysRunOnFrameTime()
    {
        using var host = new EngineHost();
        // This is the standard Task.Delay, with its timer taken from the host's TimeProvider, so
        // it too ends at frame 300.
        var wait = Task.Delay(TimeSpan.FromSeconds(5), host.TimeProvider);
        host.RunFrames(299);
        Assert.False(wait.IsCompleted);
        host.RunFrame();
        // Wait allows up to five real seconds for the completion to arrive, so the test does not
        // rely on it being visible as soon as RunFrame returns.
        Assert.True(wait.Wait(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void ForgottenTaskFailureIsLogged()
    {
        using var capture = new LogCapture();
        using var host = new EngineHost();
        async Task Fails()
        {
            await host.Tasks.NextFrame();
            throw new InvalidOperationException("forgotten 91c2");
        }

        // Posting starts the method from within a frame on the main thread. It fails only after
        // its NextFrame await, when the caller has already returned, so Forget is what must bring
        // the exception to the log.
        host.MainThread.Post(() => Fails().Forget());
        host.RunFrames(3);
        Assert.Single(capture.Containing("forgotten 91c2"), l => l.Type == Logging.LogType.Exception);
    }

    [Fact]
    public void AsyncVoidFailureOnMainThreadIsLogged()
    {
        using var capture = new LogCapture();
        using var host = new EngineHost();
#pragma warning disable VSTHRD100
        // An async void method returns no task to hold its exception, which is instead raised on
        // the synchronization context current when the method started. Starting it through Post
        // makes that the main thread's, where the failure must be logged once.
        async void Fails()
        {
            await host.Tasks.NextFrame();
            throw new InvalidOperationException("async void 5d1e");
        }
#pragma warning restore VSTHRD100

        host.MainThread.Post(Fails);
        host.RunFrames(3);
        Assert.Single(capture.Containing("async void 5d1e"));
    }
}
