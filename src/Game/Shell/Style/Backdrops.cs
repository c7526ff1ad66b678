using System.Numerics;
using Engine.UI;

namespace Game.Shell.Style;

/// <summary>The large generated pictures: the twilight background and the curtains.</summary>
public static class Backdrops
{
    /// <summary>A violet-to-blue sky with soft floating wisps; drawn small and stretched (it is all soft shapes).</summary>
    public static PixelCanvas Draw(int width, int height)
    {
        var c = new PixelCanvas(width, height);
        c.Clear(Paint.Vertical(Palette.BackgroundTop, Palette.BackgroundBottom, 0, height));
        // Fixed places, so the picture is the same every run; sizes are fractions of the width.
        (float X, float Y, float R, float A)[] wisps =
        [
            (0.15f, 0.10f, 0.22f, 0.10f), (0.85f, 0.22f, 0.30f, 0.08f), (0.30f, 0.48f, 0.36f, 0.06f),
            (0.78f, 0.66f, 0.26f, 0.08f), (0.10f, 0.86f, 0.30f, 0.08f), (0.60f, 0.95f, 0.40f, 0.07f),
        ];
        foreach (var w in wisps)
        {
            var r = w.R * width;
            c.Fill(Sdf.Circle(new Vector2(w.X * width, w.Y * height), r * 0.4f), Palette.Wisp, softness: r * 0.6f, opacity: w.A * 2,
                bounds: (w.X * width - r, w.Y * height - r, 2 * r, 2 * r));
        }
        (float X, float Y, float R)[] sparkles =
        [
            (0.08f, 0.05f, 1.2f), (0.42f, 0.12f, 0.8f), (0.66f, 0.08f, 1.0f), (0.92f, 0.36f, 1.2f), (0.22f, 0.30f, 0.9f),
            (0.55f, 0.34f, 0.7f), (0.05f, 0.55f, 1.0f), (0.88f, 0.52f, 0.8f), (0.40f, 0.70f, 1.1f), (0.70f, 0.80f, 0.8f),
            (0.18f, 0.74f, 0.7f), (0.94f, 0.88f, 1.0f), (0.50f, 0.58f, 0.6f), (0.30f, 0.92f, 0.9f),
        ];
        foreach (var s in sparkles)
        {
            var p = new Vector2(s.X * width, s.Y * height);
            var reach = s.R * 5f;
            c.Fill(Sdf.Circle(p, s.R * 2.5f), Palette.Wisp, softness: s.R * 3f, opacity: 0.55f, bounds: (p.X - reach, p.Y - reach, 2 * reach, 2 * reach));
            c.Fill(Sdf.Circle(p, s.R * 0.7f), Color.White, opacity: 0.9f, bounds: (p.X - reach, p.Y - reach, 2 * reach, 2 * reach));
        }
        return c;
    }

    /// <summary>One velvet drape with its folds and a gold edge on the side that meets the other drape.</summary>
    public static PixelCanvas Curtain(int width, int height, bool left)
    {
        var c = new PixelCanvas(width, height);
        const int folds = 4;
        for (var x = 0; x < width; x++)
        {
            // Folds: light crests and dark valleys across the drape.
            var t = (x + 0.5f) / width;
            var wave = 0.5f + 0.5f * MathF.Cos(t * folds * MathF.Tau);
            var col = Color.Lerp(Palette.CurtainDark, Palette.Shift(Palette.Curtain, 0.12f), wave);
            var xx = x;
            c.Fill(p => MathF.Abs(p.X - (xx + 0.5f)) - 0.5f, Paint.Vertical(col, Palette.Shift(col, -0.25f), 0, height), bounds: (x, 0, 1, height));
        }
        var trimX = left ? width - 10f : 10f;
        c.Fill(Sdf.Segment(new Vector2(trimX, -10), new Vector2(trimX, height + 10), 12), Palette.CurtainTrim);
        c.Fill(Sdf.Segment(new Vector2(trimX + (left ? -8 : 8), -10), new Vector2(trimX + (left ? -8 : 8), height + 10), 3), Palette.Shift(Palette.CurtainTrim, -0.3f));
        return c;
    }

    /// <summary>The scalloped pelmet across the top of the curtains.</summary>
    public static PixelCanvas Valance(int width, int height)
    {
        var c = new PixelCanvas(width, height);
        const int scallops = 6;
        var w = width / (float)scallops;
        var shapes = new List<Shape> { Sdf.RoundedRect(-10, -10, width + 20, height * 0.55f + 10, 0) };
        for (var i = 0; i < scallops; i++) shapes.Add(Sdf.Circle(new Vector2((i + 0.5f) * w, height * 0.5f), w * 0.5f));
        var shape = Sdf.Union(shapes.ToArray());
        c.Fill(Sdf.Intersect(shape, Sdf.Above(height - 1)), Palette.CurtainTrim);
        c.Fill(Sdf.Intersect(Sdf.Offset(shape, -6), Sdf.Above(height - 1)), Paint.Vertical(Palette.Shift(Palette.Curtain, 0.1f), Palette.CurtainDark, 0, height));
        for (var i = 0; i < scallops; i++)
            c.Fill(Sdf.Circle(new Vector2((i + 0.5f) * w, height * 0.5f + w * 0.5f - 10), 5), Palette.CurtainTrim);
        return c;
    }
}
