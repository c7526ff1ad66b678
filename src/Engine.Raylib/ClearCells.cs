using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.Raylib;

/// <summary>
/// Which square cells of a large picture draw nothing: every pixel in the cell, and in the one-pixel ring around it
/// (bilinear filtering reads one pixel beyond; the ring wraps around the edges as the texture does), is fully
/// transparent. Blended over what lies beneath, such a cell changes no pixel, yet the software renderer shades it
/// all the same: a quad that shows the picture unturned is drawn as strips of its other cells instead (the lobby's
/// cloud layers are half to four-fifths clear).
/// </summary>
internal sealed class ClearCells
{
    public const int Size = 16;

    // Pictures smaller than this are not worth the look.
    private const int MinPixels = 256 * 256;

    private readonly bool[] _clear;

    private ClearCells(int columns, int rows, bool[] clear)
    {
        Columns = columns;
        Rows = rows;
        _clear = clear;
    }

    public int Columns { get; }

    public int Rows { get; }

    public bool IsClear(int column, int row) => _clear[row * Columns + column];

    /// <summary>The clear cells of an RGBA picture, or null when it is small or has none worth leaving out.</summary>
    public static ClearCells? Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if ((long)width * height < MinPixels || rgba.Length < width * height * 4) return null;
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba[..(width * height * 4)]);
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var columns = (width + Size - 1) / Size;
        var rows = (height + Size - 1) / Size;
        // First each cell's own pixels, then the ring from the neighbours' edges.
        var seen = new bool[columns * rows];
        for (var y = 0; y < height; y++)
        {
            var line = pixels.Slice(y * width, width);
            for (var c = 0; c < columns; c++)
            {
                ref var cell = ref seen[y / Size * columns + c];
                if (!cell && AnyAlpha(line.Slice(c * Size, Math.Min(Size, width - c * Size)), alpha)) cell = true;
            }
        }

        var clear = new bool[columns * rows];
        var count = 0;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                if (seen[r * columns + c] || RingSeen(pixels, width, height, c, r, alpha)) continue;
                clear[r * columns + c] = true;
                count++;
            }
        }

        return count * 8 >= columns * rows ? new ClearCells(columns, rows, clear) : null;
    }

    // Whether a pixel of the one-pixel ring around the cell has some alpha (the ring wraps at the picture's edges).
    private static bool RingSeen(ReadOnlySpan<uint> pixels, int width, int height, int column, int row, uint alpha)
    {
        var x0 = column * Size;
        var x1 = Math.Min(width, x0 + Size);
        var y0 = row * Size;
        var y1 = Math.Min(height, y0 + Size);
        var above = (y0 - 1 + height) % height;
        var below = y1 % height;
        var left = (x0 - 1 + width) % width;
        var right = x1 % width;
        foreach (var y in (ReadOnlySpan<int>)[above, below])
        {
            var line = pixels.Slice(y * width, width);
            if (AnyAlpha(line[x0..x1], alpha) || (line[left] & alpha) != 0 || (line[right] & alpha) != 0) return true;
        }

        for (var y = y0; y < y1; y++)
        {
            if ((pixels[y * width + left] & alpha) != 0 || (pixels[y * width + right] & alpha) != 0) return true;
        }

        return false;
    }

    private static bool AnyAlpha(ReadOnlySpan<uint> pixels, uint alpha)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            for (; i + Vector<uint>.Count <= pixels.Length; i += Vector<uint>.Count)
            {
                if (!Vector.EqualsAll(new Vector<uint>(pixels[i..]) & mask, Vector<uint>.Zero)) return true;
            }
        }

        for (; i < pixels.Length; i++)
        {
            if ((pixels[i] & alpha) != 0) return true;
        }

        return false;
    }

    /// <summary>
    /// The parts of <paramref name="q"/> that show cells other than clear ones, as quads in strips of a row of cells,
    /// when the quad shows the picture unturned (its sides along the screen's axes, texture coordinates within the
    /// picture and following them); false when it does not, and it is to be drawn whole. Outer edges keep the quad's
    /// own corners; inner cuts fall on cell edges, computed once for both sides.
    /// </summary>
    public bool TrySplit(in Quad q, int width, int height, List<Quad> parts)
    {
        parts.Clear();
        if (q.P0.Y != q.P1.Y || q.P3.Y != q.P2.Y || q.P0.X != q.P3.X || q.P1.X != q.P2.X) return false;
        if (q.Uv0.Y != q.Uv1.Y || q.Uv3.Y != q.Uv2.Y || q.Uv0.X != q.Uv3.X || q.Uv1.X != q.Uv2.X) return false;
        if (!Within(q.Uv0) || !Within(q.Uv2) || q.Uv0.X == q.Uv1.X || q.Uv0.Y == q.Uv3.Y) return false;

        // Texture coordinates in pixels, from the quad's left (top) side to its right (bottom) one.
        float u0 = q.Uv0.X * width, u1 = q.Uv1.X * width, v0 = q.Uv0.Y * height, v1 = q.Uv3.Y * height;
        int cFirst = Cell(MathF.Min(u0, u1), Columns), cLast = Cell(MathF.Max(u0, u1), Columns);
        int rFirst = Cell(MathF.Min(v0, v1), Rows), rLast = Cell(MathF.Max(v0, v1), Rows);
        for (var r = rFirst; r <= rLast; r++)
        {
            var c = cFirst;
            while (c <= cLast)
            {
                if (IsClear(c, r))
                {
                    c++;
                    continue;
                }

                var end = c;
                while (end < cLast && !IsClear(end + 1, r)) end++;
                parts.Add(Part(q, width, height, u0, u1, v0, v1, c * Size, (end + 1) * Size, r * Size, (r + 1) * Size));
                c = end + 1;
            }
        }

        return true;
    }

    private static bool Within(Vector2 uv) => uv.X >= 0 && uv.X <= 1 && uv.Y >= 0 && uv.Y <= 1;

    private static int Cell(float texel, int cells) => Math.Clamp((int)MathF.Floor(texel / Size), 0, cells - 1);

    // The part of the quad over texture pixels [ua, ub) x [va, vb), cut to the quad's own range.
    private static Quad Part(in Quad q, int width, int height, float u0, float u1, float v0, float v1, float ua, float ub, float va, float vb)
    {
        var (x0, s0, x1, s1) = Cut(q.P0.X, q.P1.X, q.Uv0.X, q.Uv1.X, u0, u1, ua, ub, width);
        var (y0, t0, y1, t1) = Cut(q.P0.Y, q.P3.Y, q.Uv0.Y, q.Uv3.Y, v0, v1, va, vb, height);
        return new Quad
        {
            P0 = new Vector2(x0, y0), P1 = new Vector2(x1, y0), P2 = new Vector2(x1, y1), P3 = new Vector2(x0, y1),
            Uv0 = new Vector2(s0, t0), Uv1 = new Vector2(s1, t0), Uv2 = new Vector2(s1, t1), Uv3 = new Vector2(s0, t1),
        };
    }

    // Along one axis: the screen positions and texture coordinates of the part's two sides, in the quad's own order
    // (from p0 to p1); a side that is the quad's keeps the quad's values.
    private static (float P0, float Uv0, float P1, float Uv1) Cut(float p0, float p1, float uv0, float uv1, float t0, float t1, float ta, float tb, int size)
    {
        var forward = t1 > t0;
        float lo = MathF.Min(t0, t1), hi = MathF.Max(t0, t1);
        // The part's sides in texture pixels, in the quad's order.
        float a = forward ? ta : tb, b = forward ? tb : ta;
        var firstIsQuads = forward ? ta <= lo : tb >= hi;
        var lastIsQuads = forward ? tb >= hi : ta <= lo;
        var pa = firstIsQuads ? p0 : p0 + (a - t0) / (t1 - t0) * (p1 - p0);
        var ua = firstIsQuads ? uv0 : a / size;
        var pb = lastIsQuads ? p1 : p0 + (b - t0) / (t1 - t0) * (p1 - p0);
        var ub = lastIsQuads ? uv1 : b / size;
        return (pa, ua, pb, ub);
    }
}
