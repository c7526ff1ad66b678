/*
 * Checks the change from top-left picture points, y down, to a centred frame, y up: (100, 450) in
 * 800 by 600 gives (100 - 400, 300 - 450) = (-300, -150).
 */
using System.Numerics;
using Game.Match;

namespace Game.Tests.Match.Round;

public sealed class PicturePositionTests
{
    [Theory]
    [InlineData(0, 0, 800, 600, -400, 300)]
    [InlineData(400, 300, 800, 600, 0, 0)]
    [InlineData(800, 600, 800, 600, 400, -300)]
    [InlineData(100, 450, 800, 600, -300, -150)]
    public void APicturePointFromTheTopLeftLandsInThePicturesCentredFrame(float x, float y, float width, float height, float cx, float cy) =>
        Assert.Equal(new Vector2(cx, cy), LevelViewService.GetPosition(x, y, width, height));
}
