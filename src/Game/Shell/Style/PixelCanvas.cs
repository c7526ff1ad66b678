using System.Numerics;
using Engine.UI;

namespace Game.Shell.Style;

/// <summary>How a shape is coloured: one colour, or a blend between two along a line or out from a centre.</summary>
public readonly record struct Paint(Color From, Color To, Vector2 Start, Vector2 End, bool Radial)
{
    public static Paint Solid(Color c) => new(c, c, Vector2.Zero, Vector2.One, false);

    /// <summary>From the top colour at <paramref name="y0"/> to the bottom one at <paramref name="y1"/>.</summary>
    public static Paint Vertical(Color top, Color bottom, float y0, float y1) => new(top, bottom, new Vector2(0, y0), new Vector2(0, y1), false);

    public static Paint RadialFrom(Color centreColor, Color edge, Vector2 centre, float radius) =>
        new(centreColor, edge, centre, centre + new Vector2(radius, 0), true);

    public static implicit operator Paint(Color c) => Solid(c);

    public Color At(Vector2 p)
    {
        if (From == To) return From;
        float t;
        if (Radial)
        {
            t = Vector2.Distance(p, Start) / MathF.Max(1e-4f, Vector2.Distance(End, Start));
        }
        else
        {
            var d = End - Start;
            t = Vector2.Dot(p - Start, d) / MathF.Max(1e-6f, d.LengthSquared());
        }
        return Color.Lerp(From, To, Math.Clamp(t, 0f, 1f));
    }
}

/// <summary>
/// A small software painter: shapes given as signed distances are filled with anti-aliased edges (and
/// optional soft edges for shadows and glows) into an RGBA picture. Drawing happens in design units
/// (<see cref="Scale"/> pixels each, y down) so one drawing works at any size. Pure arithmetic, no
/// randomness: the same calls give the same bytes.
/// </summary>
public sealed class PixelCanvas
{
    private readonly float[] _px; // premultiplied RGBA

    public PixelCanvas(int width, int height, float scale = 1f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Scale = scale;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; }

    /// <summary>
    /// Paints the shape over what is there. <paramref name="softness"/> (design units) widens the edge into a
    /// smooth fade; <paramref name="bounds"/> (design units: x, y, width, height) limits the pixels visited.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float softness = 0f, (float X, float Y, float W, float H)? bounds = null, float opacity = 1f)
    {
        var edge = MathF.Max(1f, softness * Scale); // in pixels
        int x0 = 0, y0 = 0, x1 = Width, y1 = Height;
        if (bounds is { } b)
        {
            var pad = softness + 2f / Scale;
            x0 = Math.Max(0, (int)MathF.Floor((b.X - pad) * Scale));
            y0 = Math.Max(0, (int)MathF.Floor((b.Y - pad) * Scale));
            x1 = Math.Min(Width, (int)MathF.Ceiling((b.X + b.W + pad) * Scale));
            y1 = Math.Min(Height, (int)MathF.Ceiling((b.Y + b.H + pad) * Scale));
        }
        // Blocks far outside the shape are skipped and blocks deep inside need no distance per pixel. The
        // distances are exact or too small, never too large, so the result is the same as pixel by pixel.
        const int block = 8;
        var reach = block * 0.7072f + 1f; // half the block's diagonal, plus a pixel of slack
        for (var by = y0; by < y1; by += block)
        for (var bx = x0; bx < x1; bx += block)
        {
            var ex = Math.Min(bx + block, x1);
            var ey = Math.Min(by + block, y1);
            var centre = new Vector2((bx + block / 2f) / Scale, (by + block / 2f) / Scale);
            var dc = shape(centre) * Scale;
            if (dc - reach >= edge * 0.5f) continue;
            var inside = dc + reach <= -edge * 0.5f;
            for (var y = by; y < ey; y++)
            for (var x = bx; x < ex; x++)
            {
                var p = new Vector2((x + 0.5f) / Scale, (y + 0.5f) / Scale);
                float cover;
                if (inside)
                {
                    cover = 1f;
                }
                else
                {
                    var d = shape(p) * Scale;
                    cover = Math.Clamp(0.5f - d / edge, 0f, 1f);
                    if (softness > 0f) cover = cover * cover * (3f - 2f * cover);
                    if (cover <= 0f) continue;
                }
                var c = paint.At(p);
                var a = c.A * cover * opacity;
                var i = (y * Width + x) * 4;
                var keep = 1f - a;
                _px[i] = c.R * a + _px[i] * keep;
                _px[i + 1] = c.G * a + _px[i + 1] * keep;
                _px[i + 2] = c.B * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
        }
    }

    /// <summary>Fills the whole picture with a paint.</summary>
    public void Clear(Paint paint) => Fill(_ => -1e6f, paint);

    /// <summary>The picture as straight (not premultiplied) RGBA bytes, top row first.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length];
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = _px[i + 3];
            if (a <= 0f) continue;
            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    public Texture ToTexture(string name) => new(Width, Height, ToRgba(), name);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
