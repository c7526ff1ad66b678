/*
 * Checks the map camera's arithmetic without an engine host, by setting its position, bounds and
 * sensitivity directly. The static helpers for move time, lower bound and episode are fed plain
 * numbers, while the looping, dragging and gliding tests drive one camera through a sequence of
 * calls and read its state afterwards.
 */
using Game.Lobby.Map;

namespace Game.Tests.Lobby;

public sealed class MapCameraTests
{
    /// <summary>
    /// The cases fit distance / 1500 held between 0.2 and 5 seconds: 4500 gives 3, while 9000 would
    /// give 6 but stops at 5.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.2f)]
    [InlineData(4500f, 3f)]
    [InlineData(20000f, 5f)]
    [InlineData(9000f, 5f)]
    public void SmoothMovesTakeTheirDistancesTime(float distance, float seconds) =>
        Assert.Equal(seconds, MapCamera.MoveSeconds(distance), 3);

    /// <summary>
    /// The ratio is an integer division before the cube: 2400 / 1080 gives 2 and so 8, a portrait
    /// 1080 / 2400 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 8f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1920, 1080, 1f)]
    public void TheLowerBoundIsTheCubeOfTheWholeScreenRatio(int width, int height, float bound) =>
        Assert.Equal(bound, MapCamera.LowerBound(width, height));

    [Fact]
    public void AnInertiaStepPastTheForwardLoopJumpsBackOnce()
    {
        var camera = new MapCamera { X = 2230, MaxX = 5000 };
        var loops = 0;
        camera.Looped += () => loops++;
        Assert.Equal(1854f, camera.LoopedPosition(camera.X, 0), 3);
        Assert.Equal(1, camera.EpisodeCamera);
        Assert.Equal(1, loops);
    }

    [Fact]
    public void NoBackwardJumpWithoutAForwardOne()
    {
        var camera = new MapCamera { X = 1840, MaxX = 5000 };
        var loops = 0;
        camera.Looped += () => loops++;
        Assert.Equal(1840f, camera.LoopedPosition(camera.X, 0), 3);
        Assert.Equal(0, camera.EpisodeCamera);
        Assert.Equal(0, loops);
    }

    [Fact]
    public void ADragMovesTheCameraWithinItsBoundsAndGlidesOnAfterRelease()
    {
        var camera = new MapCamera { X = 10, MinX = 0, MaxX = 100, ScrollSensitive = 40 };
        camera.Drag(1.5f);
        camera.Drag(1.25f);
        // The first drag only sets the starting point; the second moves by (1.5 − 1.25) × 40 = 10,
        // from 10 to 20.
        Assert.Equal(20f, camera.X, 3);
        camera.Drag(1.2f);
        camera.Release();
        var released = camera.X;
        Assert.True(camera.Glide(1f / 60));
        Assert.True(camera.X > released);
        for (var i = 0; i < 600 && camera.Glide(1f / 60); i++) { }
        Assert.Equal(0f, camera.InertiaDragX);
        camera.Drag(1.9f);
        camera.Drag(0.1f);
        Assert.Equal(100f, camera.X);
    }

    [Fact]
    public void StoppingClearsTheDragAndItsInertia()
    {
        var camera = new MapCamera { MaxX = 100, ScrollSensitive = 40 };
        camera.Drag(1.5f);
        camera.Drag(1.2f);
        camera.Stop();
        Assert.False(camera.IsDragged);
        Assert.False(camera.Glide(1f / 60));
    }

    /// <summary>
    /// A position exactly on a gate counts as the episode after it, so 3040 already gives 2.
    /// </summary>
    [Theory]
    [InlineData(100f, 1)]
    [InlineData(3040f, 2)]
    [InlineData(6500f, 3)]
    [InlineData(9999f, 4)]
    public void TheEpisodeIsTheOneBetweenItsGates(float x, int episode) =>
        Assert.Equal(episode, MapCamera.Episode([3040f, 6280f, 9520f], x));
}
