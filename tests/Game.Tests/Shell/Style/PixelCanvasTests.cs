/*
 * Compares PixelCanvas.Fill, which may skip whole blocks, with a plain loop that works out each
 * pixel's coverage from the shape's distance function. The shapes include hollow, cut and
 * soft-edged ones, where a wrong skip would change pixels. A second test pins the byte layout that
 * ToRgba returns.
 */
using System.Numerics;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Tests.Shell.Style;

public sealed class PixelCanvasTests
{
    public static TheoryData<string, float> Shapes() => new()
    {
        { "circle", 0 }, { "ellipse", 0 }, { "star", 0 }, { "rounded", 0 }, { "ring-cut", 0 }, { "soft-circle", 6 }, { "soft-ellipse", 10 },
    };

    /// <summary>
    /// The last arm serves "ring-cut" and also any unknown name, so a new entry in Shapes needs its
    /// own arm here.
    /// </summary>
    private static Shape Make(string name) => name switch
    {
        "circle" or "soft-circle" => Sdf.Circle(new Vector2(30, 34), 17),
        "ellipse" or "soft-ellipse" => Sdf.Ellipse(new Vector2(32, 30), new Vector2(26, 9)),
        "star" => Sdf.Offset(Sdf.Polygon(Sdf.StarPoints(new Vector2(32, 32), 28, 12)), 2),
        "rounded" => Sdf.RoundedRect(6, 12, 50, 30, 9),
        _ => Sdf.Intersect(Sdf.Subtract(Sdf.Ring(new Vector2(32, 32), 20, 7), Sdf.Circle(new Vector2(44, 20), 8)), Sdf.Below(18)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void SkippingBlocksGivesTheSamePixelsAsPaintingEveryPixel(string name, float softness)
    {
        var shape = Make(name);
        var canvas = new PixelCanvas(64, 64, 1f);
        canvas.Fill(shape, Color.White, softness);
        var fast = canvas.ToRgba();

        // The plain definition: every pixel's coverage from its own distance.
        var edge = MathF.Max(1f, softness);
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
        {
            // Distance is taken at the pixel's centre and is negative inside the shape. On the
            // outline it is 0, which gives cover 0.5 and alpha 128; with softness 6 the cover
            // falls from 1 at distance -3 to 0 at distance 3.
            var cover = Math.Clamp(0.5f - shape(new Vector2(x + 0.5f, y + 0.5f)) / edge, 0f, 1f);
            if (softness > 0f) cover = cover * cover * (3f - 2f * cover);
            var expected = (byte)Math.Clamp((int)MathF.Round(cover * 255f), 0, 255);
            // Four bytes per pixel, with alpha in the fourth; only alpha is compared, as the
            // colour is plain white.
            Assert.Equal(expected, fast[(y * 64 + x) * 4 + 3]);
        }
    }

    [Fact]
    public void ColoursAreStoredStraightNotPremultiplied()
    {
        // Half-transparent red must keep its full 255; premultiplied storage would give about 128.
        var canvas = new PixelCanvas(4, 4);
        canvas.Clear(new Color(1f, 0f, 0f, 0.5f));
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, canvas.ToRgba()[..4]);
    }
}
