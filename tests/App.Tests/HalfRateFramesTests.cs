using Engine.Raylib;

namespace App.Tests;

public sealed class HalfRateFramesTests
{
    private const long Frame = 1000;

    [Fact]
    public void EveryOtherFrameIsLeftOutWhileAskedAndNoneOtherwise()
    {
        var frames = new HalfRateFrames();
        var left = Enumerable.Range(0, 8).Select(i => frames.LeavesOut(i < 6)).ToArray();
        Assert.Equal([false, true, false, true, false, true, false, false], left);
    }

    [Fact]
    public void ALeftOutFrameAndTheDrawnOneAfterItTakeTwoFramesUnlessDrawingRanLate()
    {
        var frames = new HalfRateFrames();
        Assert.Equal(0, frames.Shown(0, Frame)); // raylib paced it: no wait of its own
        Assert.Equal(1000, frames.LeftOut(Frame));
        Assert.Equal(2000, frames.Shown(1300, Frame)); // raylib did not wait after the left-out frame
        Assert.Equal(3000, frames.LeftOut(Frame));
        Assert.Equal(4000, frames.Shown(4200, Frame)); // drawing ran late: past already, no wait; the next frame counts from 4200
        Assert.Equal(5200, frames.LeftOut(Frame));
        Assert.Equal(6200, frames.Shown(5900, Frame));
        Assert.Equal(7000, frames.Shown(7000, Frame)); // back at full rate, raylib paces again
    }
}
