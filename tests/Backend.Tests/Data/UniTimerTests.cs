/*
 * Checks the tick loop of UniTimer without real waiting, by stepping an EngineHost frame by frame
 * on a virtual clock. Each test builds a host, creates a timer on it, starts the timer, runs a
 * counted number of frames and compares the ticks. The frame counts are the timing: six frames
 * make one 100 ms interval. Where leftover loops matter, the host's pending task count is checked
 * as well.
 */
using Backend.Data;
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Data;

public class UniTimerTests
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    // 60 frames per second of virtual time: 6 frames per interval.
    private const int FramesPerInterval = 6;

    /// <summary>
    /// The clock is returned beside the host so that a test can make time jump between frames;
    /// tests that only step frames discard it.
    /// </summary>
    private static (EngineHost Host, VirtualTimeProvider Clock) NewHost()
    {
        var clock = new VirtualTimeProvider();
        return (new EngineHost(new EngineHostOptions { TimeProvider = clock }), clock);
    }

    [Fact]
    public void Late_frame_fires_the_missed_ticks_and_keeps_the_remainder()
    {
        var (host, _) = NewHost();
        using var __ = host;
        var clock = new FakeTimeProvider();
        var ticks = 0;
        // The timer measures elapsed time on its own clock here, apart from the host's, so frames
        // can pass while the measured time stands still.
        var timer = new UniTimer(Interval, () => ticks++, host, clock);
        host.RunFrame();
        timer.Start();

        // The frame that ends the wait comes 2.5 intervals after the start.
        clock.Advance(Interval * 2.5);
        host.RunFrames(FramesPerInterval);
        // 250 ms have elapsed: two whole intervals tick and 50 ms are carried over. The next 100
        // ms make 150, one tick with 50 left, and the last 50 ms complete the fourth.
        Assert.Equal(2, ticks);

        // The half interval still counts: one interval later makes 1.5, one tick.
        clock.Advance(Interval);
        host.RunFrames(FramesPerInterval);
        Assert.Equal(3, ticks);

        // And half an interval more completes the next whole one.
        clock.Advance(Interval * 0.5);
        host.RunFrames(FramesPerInterval);
        Assert.Equal(4, ticks);
        timer.Stop();
    }

    [Fact]
    public void Ticks_once_per_interval_without_drift()
    {
        var (host, _) = NewHost();
        using var __ = host;
        var ticks = 0;
        var timer = new UniTimer(Interval, () => ticks++, host);
        host.RunFrame();
        timer.Start();
        // 62 frames are about 1033 ms: the two spare frames let the tenth tick land and stay well
        // short of the eleventh.
        host.RunFrames(FramesPerInterval * 10 + 2);
        Assert.Equal(10, ticks);
        timer.Stop();
    }

    [Fact]
    public void Stop_during_the_wait_ends_the_loop_without_a_tick()
    {
        var (host, _) = NewHost();
        using var __ = host;
        var ticks = 0;
        var timer = new UniTimer(Interval, () => ticks++, host);
        host.RunFrame();
        timer.Start();
        Assert.True(timer.IsRunning);
        host.RunFrames(FramesPerInterval / 2);
        timer.Stop();
        Assert.False(timer.IsRunning);
        host.RunFrames(FramesPerInterval * 5);
        Assert.Equal(0, ticks);
        // A zero count shows that the waiting loop has left the host, not merely gone silent.
        Assert.Equal(0, host.Tasks.PendingCount);
    }

    [Fact]
    public void Start_on_a_running_timer_keeps_a_single_loop()
    {
        var (host, _) = NewHost();
        using var __ = host;
        var ticks = 0;
        var timer = new UniTimer(Interval, () => ticks++, host);
        host.RunFrame();
        timer.Start();
        host.RunFrames(2);
        // The second Start falls inside the first interval. The 32 frames in all hold five whole
        // intervals, so a second loop would show as extra ticks or a second pending task.
        timer.Start();
        host.RunFrames(FramesPerInterval * 5);
        Assert.Equal(5, ticks);
        Assert.Equal(1, host.Tasks.PendingCount);
        timer.Stop();
    }

    [Fact]
    public void Stop_then_start_within_one_interval_keeps_a_single_loop()
    {
        var (host, _) = NewHost();
        using var __ = host;
        var ticks = 0;
        var timer = new UniTimer(Interval, () => ticks++, host);
        host.RunFrame();
        timer.Start();
        host.RunFrames(2);
        timer.Stop();
        host.RunFrame();
        timer.Start();
        // 24 frames after the restart give four ticks; a surviving first loop would add its own.
        host.RunFrames(FramesPerInterval * 4);
        Assert.Equal(4, ticks);
        timer.Stop();
    }

    [Fact]
    public void Stop_inside_a_tick_fires_no_further_ticks()
    {
        var (host, clock) = NewHost();
        using var _ = host;
        var ticks = 0;
        UniTimer? timer = null;
        timer = new UniTimer(Interval, () => { ticks++; timer!.Stop(); }, host);
        host.RunFrame();
        timer.Start();
        // Three intervals pass at once, so several ticks are due together, and the Stop inside the
        // first must cancel the rest.
        clock.Advance(Interval * 3);
        host.RunFrames(FramesPerInterval * 3);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Throwing_tick_ends_the_loop()
    {
        var (host, _) = NewHost();
        using var __ = host;
        var ticks = 0;
        var timer = new UniTimer(Interval, () => { ticks++; throw new InvalidOperationException("tick"); }, host);
        host.RunFrame();
        timer.Start();
        // Four intervals pass but the count stays at one, and the exception does not escape from
        // RunFrames, which would fail the test here.
        host.RunFrames(FramesPerInterval * 4);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Missing_tick_function_is_skipped()
    {
        var (host, _) = NewHost();
        using var __ = host;
        var timer = new UniTimer(Interval, null, host);
        host.RunFrame();
        timer.Start();
        host.RunFrames(FramesPerInterval * 2);
        // After two intervals with no function to call the loop is still alive, so a null callback
        // does not end it.
        Assert.True(timer.IsRunning);
        timer.Stop();
    }
}
