using Engine.Raylib;

namespace App.Tests;

public sealed class LoadingFramesTests
{
    private const long Frame = 1000;

    [Fact]
    public void OneFrameOfFourIsDrawnWhileLoadingAndEveryOneOtherwise()
    {
        var frames = new LoadingFrames();
        var left = Enumerable.Range(0, 11).Select(i => frames.LeavesOut(i < 8)).ToArray();
        Assert.Equal([false, true, true, true, false, true, true, true, false, false, false], left);
    }

    [Fact]
    public void WhileLoadingEachFrameTakesHalfAFrameFromTheLastUnlessItRanLate()
    {
        var frames = new LoadingFrames();
        Assert.Equal(500, frames.Shown(0, Frame, reduced: true));
        Assert.Equal(1000, frames.LeftOut(600, Frame));
        Assert.Equal(1500, frames.LeftOut(1100, Frame));
        Assert.Equal(2000, frames.LeftOut(1600, Frame));
        Assert.Equal(2500, frames.Shown(2900, Frame, reduced: true)); // drawing ran late: past already, no wait
        Assert.Equal(3400, frames.LeftOut(3000, Frame)); // counted from when the late one ended
        Assert.Equal(5000, frames.Shown(5000, Frame, reduced: false)); // full rate: the window paces it
        Assert.Equal(6500, frames.LeftOut(6000, Frame)); // loading again: counted from now
    }
}
