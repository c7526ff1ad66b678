/*
 * Draws the reward pictures in code and returns them as PNG bytes. The public methods hand a
 * drawing to Raster.DrawPng, which supplies a transparent canvas and encodes the result;
 * coordinates are pixels from the top left, with y growing downwards. Later shapes cover earlier
 * ones, so the order of the draw calls is part of the picture. Chest combines a Style with the
 * helpers Bands, Emblem and Shade, which share its fill paint. A shader left on that paint would
 * override later plain colours, so it is cleared after use.
 */
using ContentArt.Map;
using PictureGen;
using SkiaSharp;

namespace ContentArt.Rewards;

/// <summary>The chests of the reward features.</summary>
public enum ChestKind
{
    /// <summary>The chest at an episode's key thresholds.</summary>
    Episode,

    /// <summary>The golden chest of a full episode (45 stars) and of a completed collection.</summary>
    Golden,

    Mystic,

    /// <summary>The chest offered after a won game.</summary>
    Winner,
}

/// <summary>Chests (shut, and open with coins and light), the mystic key, the royale crown, collection frames and labels.</summary>
internal static class ChestArt
{
    /// <summary>
    /// The coordinates in Chest, Bands and Emblem are fixed for 256 and do not scale with this
    /// value.
    /// </summary>
    public const int ChestSize = 256;

    /// <summary>
    /// Trim colours the lock plate as well as the emblem; Glow is used for open chests alone.
    /// </summary>
    private sealed record Style(SKColor Body, SKColor Band, SKColor Trim, SKColor Glow);

    /// <summary>
    /// Winner and undefined values take the last arm. A new kind without an arm would get the
    /// winner colours but no star, because Emblem matches Winner by name.
    /// </summary>
    private static Style Of(ChestKind kind) => kind switch
    {
        ChestKind.Episode => new(new SKColor(0xFFA8692F), new SKColor(0xFF5E6470), new SKColor(0xFFFFC62E), new SKColor(0xFFFFE9A0)),
        ChestKind.Golden => new(new SKColor(0xFFFFC62E), new SKColor(0xFFC27C12), new SKColor(0xFFFF5A7A), new SKColor(0xFFFFF4C0)),
        ChestKind.Mystic => new(new SKColor(0xFF6A3FB5), new SKColor(0xFFC9D3E6), new SKColor(0xFF5FE3FF), new SKColor(0xFFB9F3FF)),
        _ => new(new SKColor(0xFFC62838), new SKColor(0xFFFFC62E), new SKColor(0xFFFFFFFF), new SKColor(0xFFFFE0A0)),
    };

    /// <summary>
    /// Paints from back to front: the shadow; for an open chest the glow, lid and coins; the box;
    /// for a shut chest the lid and lock; the emblem last.
    /// </summary>
    public static byte[] Chest(ChestKind kind, bool open) => Raster.DrawPng(ChestSize, ChestSize, c =>
    {
        var s = Of(kind);
        using var fill = new SKPaint { IsAntialias = true };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round, Color = Colors.Darker(s.Body, 0.6f) };
        fill.Color = new SKColor(0, 0, 0, 70);
        c.DrawOval(128, 226, 96, 14, fill);
        if (open)
        {
            // Fades from alpha 230 to 0 at radius 120. The circle reaches y = −10, above the
            // picture, but the glow is almost gone there, so the cut hardly shows.
            using var glow = SKShader.CreateRadialGradient(new SKPoint(128, 110), 120, [s.Glow.WithAlpha(230), s.Glow.WithAlpha(0)], SKShaderTileMode.Clamp);
            // The paint's alpha also scales a shader. The shadow left it at 70, so without this
            // white the glow would come out at about 27 percent strength.
            fill.Color = SKColors.White;
            fill.Shader = glow;
            c.DrawCircle(128, 110, 120, fill);
            fill.Color = SKColors.White;
            fill.Shader = null;
            // The lid stands open behind the box.
            using var lid = new SKPath();
            lid.MoveTo(44, 118); lid.LineTo(60, 34); lid.LineTo(196, 34); lid.LineTo(212, 118); lid.Close();
            Shade(c, fill, lid, Colors.Darker(s.Body, 0.15f));
            c.DrawPath(lid, line);
            fill.Color = Colors.Darker(s.Body, 0.5f);
            // The dark inside of the box ends at y = 122, exactly where the front of the box
            // begins.
            c.DrawRect(56, 104, 144, 18, fill);
            // Coins heaped in the box.
            foreach (var (x, y) in new[] { (86f, 118f), (112f, 108f), (140f, 112f), (166f, 120f), (100f, 124f), (128f, 122f), (154f, 126f) })
            {
                // Gradient points are canvas coordinates, so a coin needs its own shader. The box
                // is painted later and hides what lies below y = 122: the coin at y = 126 spans
                // 114 to 138 and shows just its upper 8 pixels.
                using var coin = SKShader.CreateLinearGradient(new SKPoint(x, y - 14), new SKPoint(x, y + 14), [new SKColor(0xFFFFF3A0), new SKColor(0xFFE39A0E)], SKShaderTileMode.Clamp);
                fill.Color = SKColors.White;
                fill.Shader = coin;
                c.DrawOval(x, y, 18, 12, fill);
                fill.Color = SKColors.White;
                fill.Shader = null;
                using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xFFB06A00) };
                c.DrawOval(x, y, 18, 12, edge);
            }
        }
        using var body = MapSprites.Round(40, 122, 216, 222, 14);
        Shade(c, fill, body, s.Body);
        // The bands go on before the outline so that the outline runs unbroken across their ends.
        Bands(c, fill, s, 122, 222);
        c.DrawPath(body, line);
        if (!open)
        {
            using var lid = new SKPath();
            lid.MoveTo(40, 128); lid.LineTo(40, 100);
            // Both control points lie at y = 52, but the curve peaks lower, at (100 + 3 × 52 + 3 ×
            // 52 + 100) / 8 = 64.
            lid.CubicTo(40, 52, 216, 52, 216, 100);
            lid.LineTo(216, 128); lid.Close();
            Shade(c, fill, lid, Colors.Lighter(s.Body, 0.08f));
            // The bands start at y = 40, above the dome, and are cut to its curve by the clip.
            // Restore must come before the outline, or the clip would also remove the outer half
            // of that stroke.
            c.Save();
            c.ClipPath(lid);
            Bands(c, fill, s, 40, 130);
            c.Restore();
            c.DrawPath(lid, line);
            // Lock.
            using var plate = MapSprites.Round(108, 112, 148, 156, 8);
            Shade(c, fill, plate, s.Trim);
            c.DrawPath(plate, line);
            fill.Color = Colors.Darker(s.Trim, 0.6f);
            c.DrawCircle(128, 130, 6, fill);
            c.DrawRect(125, 132, 6, 14, fill);
        }
        Emblem(c, fill, kind, s, open);
    });

    /// <summary>
    /// The centres 70 and 186 lie 58 to either side of the middle, x = 128, and a band is 22 wide:
    /// 59 to 81 and 175 to 197.
    /// </summary>
    private static void Bands(SKCanvas c, SKPaint fill, Style s, float top, float bottom)
    {
        foreach (var x in new[] { 70f, 186f })
        {
            using var band = MapSprites.Round(x - 11, top, x + 11, bottom, 3);
            Shade(c, fill, band, s.Band);
        }
    }

    /// <summary>
    /// Episode has no case here and stays without an emblem.
    /// </summary>
    private static void Emblem(SKCanvas c, SKPaint fill, ChestKind kind, Style s, bool open)
    {
        // A shut chest needs the lower position because its lock plate reaches y = 159 with the
        // outline. The Mystic bar with its round cap starts 26.5 above y: 163.5 clears the plate,
        // while 153.5 would run into it.
        var y = open ? 180f : 190f;
        switch (kind)
        {
            case ChestKind.Golden:
                fill.Color = s.Trim;
                foreach (var x in new[] { 100f, 156f }) c.DrawCircle(x, y, 9, fill);
                break;
            case ChestKind.Mystic:
                using (var rune = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Color = s.Trim })
                {
                    c.DrawCircle(128, y, 16, rune);
                    c.DrawLine(128, y - 24, 128, y + 24, rune);
                }
                break;
            case ChestKind.Winner:
                using (var star = MapSprites.StarPath(128, y, 22, 10))
                {
                    fill.Color = s.Trim;
                    c.DrawPath(star, fill);
                }
                break;
        }
    }

    /// <summary>
    /// Fills a path with a light-to-dark gradient of one colour. The colour the paint held before
    /// is lost: it comes back white and without a shader, so callers set their plain colour
    /// afterwards.
    /// </summary>
    private static void Shade(SKCanvas c, SKPaint fill, SKPath path, SKColor color)
    {
        // Bounds includes curve control points, so the shut lid's gradient starts at y = 52
        // although its curve peaks at 64. For the box the gradient runs from (40, 122) to (84,
        // 222), a quarter of the width sideways, which tilts the shading.
        var b = path.Bounds;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Left + b.Width * 0.25f, b.Bottom),
            [Colors.Lighter(color, 0.3f), color, Colors.Darker(color, 0.25f)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        fill.Color = SKColors.White;
        fill.Shader = shader;
        c.DrawPath(path, fill);
        fill.Color = SKColors.White;
        fill.Shader = null;
    }

    public static byte[] MysticKey() => Raster.DrawPng(128, 128, c =>
    {
        using var fill = new SKPaint { IsAntialias = true };
        // Both stops have the same RGB and differ in alpha alone, 60 percent to 0, so the glow
        // fades out without changing its tint.
        using var glow = SKShader.CreateRadialGradient(new SKPoint(64, 64), 64, [new SKColor(0x995FE3FF), new SKColor(0x005FE3FF)], SKShaderTileMode.Clamp);
        fill.Color = SKColors.White;
        fill.Shader = glow;
        c.DrawCircle(64, 64, 64, fill);
        fill.Color = SKColors.White;
        fill.Shader = null;
        using var key = new SKPath();
        key.AddCircle(40, 64, 22);
        // The shaft starts at x = 56, inside the round head that ends at 62. The shapes run in the
        // same default direction, so the winding fill keeps the overlap solid.
        key.AddRect(new SKRect(56, 58, 112, 70));
        key.AddRect(new SKRect(94, 70, 104, 88));
        key.AddRect(new SKRect(78, 70, 86, 82));
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 40), new SKPoint(0, 90), [new SKColor(0xFFE6D9FF), new SKColor(0xFF8A5CE0)], SKShaderTileMode.Clamp);
        fill.Color = SKColors.White;
        fill.Shader = shader;
        c.DrawPath(key, fill);
        fill.Color = SKColors.White;
        fill.Shader = null;
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0xFF3E2478) };
        c.DrawPath(key, line);
        fill.Color = new SKColor(0xFF5FE3FF);
        c.DrawCircle(40, 64, 9, fill);
    });

    public static byte[] Crown() => Raster.DrawPng(160, 128, c =>
    {
        using var crown = new SKPath();
        crown.MoveTo(16, 104); crown.LineTo(10, 34); crown.LineTo(50, 66); crown.LineTo(80, 18); crown.LineTo(110, 66); crown.LineTo(150, 34); crown.LineTo(144, 104); crown.Close();
        using var fill = new SKPaint { IsAntialias = true };
        // The gradient spans the crown's own height, from the middle point at y = 18 to the base
        // at 104.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 18), new SKPoint(0, 104), [new SKColor(0xFFFFF4A8), new SKColor(0xFFFFC62E), new SKColor(0xFFE08A00)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        fill.Color = SKColors.White;
        fill.Shader = shader;
        c.DrawPath(crown, fill);
        fill.Color = SKColors.White;
        fill.Shader = null;
        // Round joins hold the outline to 2.5 pixels beyond the sharp points, where mitred ones
        // would stick out further.
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0xFF8A4B00) };
        c.DrawPath(crown, line);
        // The jewels end at y = 97, above the base outline, which begins at 101.5. Their plain
        // colours need the shader cleared first.
        foreach (var (x, col) in new[] { (48f, 0xFFE63946u), (80f, 0xFF3A86FFu), (112f, 0xFF06D6A0u) })
        {
            fill.Color = new SKColor(col);
            c.DrawCircle(x, 88, 9, fill);
        }
    });

    /// <summary>A round badge frame in a collection's colour; its inside (radius 62) is left clear for the item.</summary>
    public static byte[] Frame(float hue) => Raster.DrawPng(160, 160, c =>
    {
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14 };
        // The first and last colours are equal, so the sweep closes without a visible seam where
        // it starts and ends.
        using var shader = SKShader.CreateSweepGradient(new SKPoint(80, 80), [Colors.Hsv(hue, 55, 100), Colors.Hsv(hue, 75, 70), Colors.Hsv(hue, 55, 100)], null);
        ring.Color = SKColors.White;
        ring.Shader = shader;
        c.DrawCircle(80, 80, 70, ring);
        ring.Color = SKColors.White;
        ring.Shader = null;
        ring.StrokeWidth = 3;
        ring.Color = Colors.Hsv(hue, 80, 40);
        // The coloured ring covers radii 63 to 77 and the two thin lines sit on its edges. The
        // outer one ends at 78.5, within the 80 pixels available.
        c.DrawCircle(80, 80, 77, ring);
        c.DrawCircle(80, 80, 63, ring);
        using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200) };
        for (var i = 0; i < 8; i++)
        {
            // Steps of 45 degrees from the right-hand side, clockwise because y grows downwards: i
            // = 2 gives (80, 150), the bottom of the ring.
            var a = i * MathF.Tau / 8;
            c.DrawCircle(80 + MathF.Cos(a) * 70, 80 + MathF.Sin(a) * 70, 3.5f, dot);
        }
    });

    /// <summary>A ribbon banner in a collection's colour for its name.</summary>
    public static byte[] Ribbon(float hue) => Raster.DrawPng(256, 64, c =>
    {
        using var fill = new SKPaint { IsAntialias = true };
        var main = Colors.Hsv(hue, 65, 85);
        using var tail = new SKPath();
        tail.MoveTo(0, 14); tail.LineTo(40, 14); tail.LineTo(40, 58); tail.LineTo(0, 58); tail.LineTo(14, 36); tail.Close();
        // Mirrors the left tail, with x replaced by 256 − x.
        tail.MoveTo(256, 14); tail.LineTo(216, 14); tail.LineTo(216, 58); tail.LineTo(256, 58); tail.LineTo(242, 36); tail.Close();
        fill.Color = Colors.Darker(main, 0.3f);
        c.DrawPath(tail, fill);
        // Painted over the tails, hiding their inner ends from x = 24 to 40; they still show 8
        // pixels below the band, which ends at y = 50.
        using var band = MapSprites.Round(24, 4, 232, 50, 8);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 50), [Colors.Lighter(main, 0.3f), main], SKShaderTileMode.Clamp);
        fill.Color = SKColors.White;
        fill.Shader = shader;
        c.DrawPath(band, fill);
        fill.Color = SKColors.White;
        fill.Shader = null;
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Colors.Lighter(main, 0.6f) };
        using var inner = MapSprites.Round(30, 9, 226, 45, 6);
        c.DrawPath(inner, line);
    });
}
