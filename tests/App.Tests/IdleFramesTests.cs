/*
 * Checks when IdleFrames lets a frame be skipped. The LeftOut helper plays the part of the frame
 * loop: it asks first, and reports a drawn picture only when the frame was not skipped. The
 * picture value stays constant, so only the window's state or the permission flag can change the
 * answer.
 */
using Engine.Raylib;

namespace App.Tests;

/// <summary>Frames alike are left out once both buffers hold the picture; an exposure, a focus change or a resize draws again.</summary>
public sealed class IdleFramesTests
{
    private const ulong Picture = 42;

    private static bool LeftOut(IdleFrames idle, (int, int) screen, bool focused, int exposures)
    {
        if (idle.MayLeaveOut(true, screen, focused, exposures, () => Picture)) return true;
        idle.Drawn(Picture);
        return false;
    }

    [Theory]
    [InlineData("exposed")]
    [InlineData("focus")]
    [InlineData("resized")]
    public void AChangedWindowIsDrawnAgainThoughItsPictureIsTheSame(string change)
    {
        var idle = new IdleFrames();
        var screen = (540, 960);
        var drawn = Enumerable.Range(0, 6).Select(_ => LeftOut(idle, screen, true, 0)).ToArray();
        Assert.Equal([false, false, false, true, true, true], drawn);

        var (after, focused, exposures) = change switch
        {
            "exposed" => (screen, true, 1),
            "focus" => (screen, false, 0),
            _ => ((600, 1000), true, 0),
        };
        // Only the exposed case asks this, since the other two leave the exposure count at 0.
        Assert.True(change != "exposed" || idle.ExposedSince(exposures));
        var again = Enumerable.Range(0, 5).Select(_ => LeftOut(idle, after, focused, exposures)).ToArray();
        // Drawn until both buffers hold the picture again, then left out.
        Assert.Equal([false, false, true, true, true], again);
        // Drawing has caught up with the new exposure count, so the same count is no longer news.
        Assert.False(idle.ExposedSince(exposures));
    }

    [Fact]
    public void NothingIsLeftOutWhileIdlingIsNotAllowed()
    {
        var idle = new IdleFrames();
        for (var i = 0; i < 5; i++)
        {
            Assert.False(idle.MayLeaveOut(false, (540, 960), true, 0, () => Picture));
            idle.Drawn(Picture);
        }
    }
}
