using System.Numerics;
using Engine.Raylib;
using Engine.UI;

namespace App.Tests;

public sealed class ClearCellsTests
{
    private const int Side = 320; // twenty cells a side

    // A clear picture with a few single pixels of some alpha.
    private static byte[] Picture(params (int X, int Y)[] seen)
    {
        var rgba = new byte[Side * Side * 4];
        foreach (var (x, y) in seen) rgba[(y * Side + x) * 4 + 3] = 1;
        return rgba;
    }

    [Fact]
    public void ACellIsClearOnlyWhenItAndTheRingAroundItHaveNoAlpha()
    {
        var cells = ClearCells.Of(Picture((32, 40), (0, 200)), Side, Side)!;
        Assert.Equal((20, 20), (cells.Columns, cells.Rows));
        var notClear = new List<(int, int)>();
        for (var r = 0; r < cells.Rows; r++)
            for (var c = 0; c < cells.Columns; c++)
                if (!cells.IsClear(c, r)) notClear.Add((c, r));

        // (32, 40) lies in cell (2, 2) and on the ring of (1, 2); (0, 200) in (0, 12) and, wrapped, on the ring of (19, 12).
        Assert.Equal([(0, 12), (1, 2), (2, 2), (19, 12)], notClear.Order());
    }

    [Fact]
    public void SmallOrMostlyDrawnPicturesAreLeftWhole()
    {
        Assert.Null(ClearCells.Of(new byte[255 * 255 * 4], 255, 255));
        var drawn = Picture();
        for (var i = 3; i < drawn.Length; i += 4 * 9) drawn[i] = 255; // a pixel with alpha in every cell
        Assert.Null(ClearCells.Of(drawn, Side, Side));
    }

    public static TheoryData<string> Quads() => new() { "straight", "mirrored", "part of the picture" };

    [Theory]
    [MemberData(nameof(Quads))]
    public void AnUnturnedQuadIsCutIntoPartsOverTheCellsThatDraw(string kind)
    {
        var cells = ClearCells.Of(Picture((32, 40), (250, 250), (251, 250)), Side, Side)!;
        // On screen at (10, 20), twice the picture's size; the part case shows pixels 8..200 by 30..300.
        var (uvMin, uvMax) = kind == "part of the picture" ? (new Vector2(8, 30) / Side, new Vector2(200, 300) / Side) : (Vector2.Zero, Vector2.One);
        var (left, right) = kind == "mirrored" ? (uvMax.X, uvMin.X) : (uvMin.X, uvMax.X);
        var size = (uvMax - uvMin) * Side * 2;
        var q = new Quad
        {
            P0 = new Vector2(10, 20), P1 = new Vector2(10 + size.X, 20), P2 = new Vector2(10, 20) + size, P3 = new Vector2(10, 20 + size.Y),
            Uv0 = new Vector2(left, uvMin.Y), Uv1 = new Vector2(right, uvMin.Y), Uv2 = new Vector2(right, uvMax.Y), Uv3 = new Vector2(left, uvMax.Y),
        };
        var parts = new List<Quad>();
        Assert.True(cells.TrySplit(q, Side, Side, parts));
        Assert.NotEmpty(parts);

        // Every corner shows the texture coordinate the whole quad shows there, and lies within it.
        foreach (var p in parts)
        {
            foreach (var (at, uv) in new[] { (p.P0, p.Uv0), (p.P1, p.Uv1), (p.P2, p.Uv2), (p.P3, p.Uv3) })
            {
                var t = (at - q.P0) / size;
                Assert.InRange(t.X, 0, 1);
                Assert.InRange(t.Y, 0, 1);
                Assert.Equal(left + t.X * (right - left), uv.X, 1e-5);
                Assert.Equal(uvMin.Y + t.Y * (uvMax.Y - uvMin.Y), uv.Y, 1e-5);
            }
        }

        // Each drawing pixel is under exactly one part; the parts stay off the clear cells.
        foreach (var (x, y) in new[] { (32, 40), (250, 250), (251, 250) })
        {
            var inside = kind != "part of the picture" || (x >= 8 && x < 200 && y >= 30 && y < 300);
            var uv = new Vector2(x + 0.5f, y + 0.5f) / Side;
            Assert.Equal(inside ? 1 : 0, parts.Count(p => Covers(p, uv)));
        }

        Assert.DoesNotContain(parts, p => Covers(p, new Vector2(120.5f, 160.5f) / Side));
    }

    [Fact]
    public void ATurnedQuadIsLeftWhole()
    {
        var cells = ClearCells.Of(Picture((32, 40)), Side, Side)!;
        var turned = new Quad { P0 = new(0, 0), P1 = new(10, 5), P2 = new(5, 15), P3 = new(-5, 10), Uv0 = new(0, 0), Uv1 = new(1, 0), Uv2 = new(1, 1), Uv3 = new(0, 1) };
        Assert.False(cells.TrySplit(turned, Side, Side, new List<Quad>()));
    }

    private static bool Covers(Quad p, Vector2 uv) =>
        uv.X >= MathF.Min(p.Uv0.X, p.Uv1.X) && uv.X < MathF.Max(p.Uv0.X, p.Uv1.X) && uv.Y >= p.Uv0.Y && uv.Y < p.Uv3.Y;
}
