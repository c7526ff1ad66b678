/*
 * Runs a headless EngineHost for a set number of frames and checks its virtual clock, its time
 * scale, the steps called once per frame and what is current on the main thread. Each test builds
 * its own host, adds its steps, and then calls RunFrames or RunFrame. Steps run inside those
 * calls, so plain locals can carry their results out to the asserts that follow.
 */
using System.Diagnostics;
using Engine.Logging;

namespace Engine.Tests;

public class FrameLoopTests
{
    [Fact]
    public void HeadlessTimeAdvancesByFixedFrames()
    {
        using var host = new EngineHost();
        host.RunFrames(60);
        Assert.Equal(60, host.Time.FrameCount);
        Assert.Equal(1.0 / 60, host.Time.UnscaledDeltaTime, 6);
        Assert.Equal(1.0, host.Time.UnscaledTime, 9);
        Assert.Equal(1.0, host.Time.RealtimeSinceStartup, 6);
        // One frame is 166,666.67 ticks, so rounding each frame to whole ticks would give
        // 10,000,020 after 60 frames; exact equality demands that no such error builds up.
        Assert.Equal(TimeSpan.FromSeconds(1), ((VirtualTimeProvider)host.TimeProvider).Elapsed);
    }

    [Fact]
    public void TimeScaleScalesDeltaButNotUnscaledTime()
    {
        using var host = new EngineHost();
        host.Time.TimeScale = 0.5f;
        host.RunFrames(60);
        Assert.Equal(0.5, host.Time.Time, 6);
        Assert.Equal(1.0, host.Time.UnscaledTime, 6);
        Assert.Equal(1f / 120, host.Time.DeltaTime, 6);
    }

    [Fact]
    public void StepsRunAtEndOfFrameAndCanBeAddedAndRemovedWhileRunning()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        FrameStep? second = null;
        var first = new FrameStep(typeof(FrameLoopTests), () =>
        {
            log.Add("a" + host.Time.FrameCount);
            if (host.Time.FrameCount == 1)
            {
                second = new FrameStep(typeof(string), () => log.Add("b" + host.Time.FrameCount));
                host.Loop.AddStep(second);
            }

            if (host.Time.FrameCount == 3)
            {
                // An equal step (same kind, same delegate) removes the original.
                Assert.True(host.Loop.RemoveStep(new FrameStep(typeof(string), second!.Update)));
            }
        });
        host.Loop.AddStep(first);
        host.RunFrames(4);
        // Changes made while steps run count from the next frame: the step added in frame 1 first
        // logs b2, and the one removed in frame 3 still logs b3 but not b4.
        Assert.Equal(["a1", "a2", "b2", "a3", "b3", "a4"], log);
        Assert.False(host.Loop.RemoveStep(new FrameStep(typeof(int), () => { })));
        Assert.Single(host.Loop.Steps);
    }

    [Fact]
    public void FailingStepIsLoggedAndLoopGoesOn()
    {
        using var capture = new LogCapture();
        using var host = new EngineHost();
        var ran = 0;
        // Added ahead of the counting step, so ran reaches 2 only if the loop moves on within the
        // same frame. The failing step also stays registered, which gives one exception line per
        // frame.
        host.Loop.AddStep(new FrameStep(typeof(int), () => throw new InvalidOperationException("step boom 7f3a")));
        host.Loop.AddStep(new FrameStep(typeof(long), () => ran++));
        host.RunFrames(2);
        Assert.Equal(2, ran);
        Assert.Equal(2, capture.Containing("step boom 7f3a").Count(l => l.Type == LogType.Exception));
    }

    [Fact]
    public void HostIsCurrentOnItsMainThreadDuringFrames()
    {
        using var host = new EngineHost();
        EngineHost? seen = null;
        SynchronizationContext? context = null;
        // Both values are read inside a step because the test is about what holds during a frame,
        // not after it.
        host.Loop.AddStep(new FrameStep(typeof(int), () =>
        {
            seen = EngineHost.Current;
            context = SynchronizationContext.Current;
        }));
        host.RunFrame();
        Assert.Same(host, seen);
        Assert.Same(host.MainThread.Context, context);
    }
}
