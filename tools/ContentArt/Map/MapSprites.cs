/*
 * Paints each map sprite in code and returns it as PNG bytes. Each public method hands
 * Raster.DrawPng a texture size and a lambda that paints from back to front, so the order of
 * statements is the order of layers. One fill paint is usually reused through a drawing: Metal,
 * Gradient and Puff put a shader on it and give it back white with no shader, so callers set its
 * colour again before a flat fill. Round and StarPath build new paths that the caller disposes.
 * Gates take their terrain, and clouds their size, from MapGeometry; no call depends on an earlier
 * one.
 */
using PictureGen;
using SkiaSharp;

namespace ContentArt.Map;

/// <summary>
/// The map's sprites besides the pieces: the level cup in its states (played and not played, by
/// difficulty grade), stars, the current-level halo, the done burst and the number plate; the episode
/// gates (closed and open) with their keys and progress bar; the player marker; the cloud layers.
/// Each drawing is one PNG, one texture pixel per map unit unless said otherwise. A paint's alpha scales
/// its shader, so every shaded fill first makes its paint opaque white.
/// </summary>
public static class MapSprites
{
    /// <summary>
    /// These sizes set only the texture. The drawings below use literal coordinates inside them, so
    /// changing a constant alone crops or pads the picture and does not scale it.
    /// </summary>
    public const int CupWidth = 200, CupHeight = 240;
    public const int GateWidth = 420, GateHeight = 480;
    public const int MarkerWidth = 220, MarkerHeight = 290;
    /// <summary>
    /// Clouds reach past the piece's right edge so neighbouring clouds leave no gap; not past its left
    /// edge, where the previous (open) episode's gate stands.
    /// </summary>
    public const float CloudOverhang = 160;
    /// <summary>
    /// Upper bound for the grade in Cup, where it is clamped before it indexes GemColors, so that
    /// array needs at least this many entries.
    /// </summary>
    public const int Grades = 3;

    /// <summary>
    /// Indexed by grade minus 1, so the order of the colours is the order of the grades.
    /// </summary>
    private static readonly SKColor[] GemColors = [new(0xFF3CCB5A), new(0xFF3A8DFF), new(0xFFC04CFF)];
    /// <summary>
    /// Three shades from light to dark. Metal spreads them over a shape, and Cup also takes entry 1
    /// for the handle highlight and entry 2 for edges, so Gold and Stone must keep the same length
    /// and order.
    /// </summary>
    private static readonly SKColor[] Gold = [new(0xFFFFF4A8), new(0xFFFFC62E), new(0xFFE08A00)];
    private static readonly SKColor[] Stone = [new(0xFFEEF1F5), new(0xFFB9C2CE), new(0xFF7F8A9A)];

    /// <summary>A cup; <paramref name="played"/> gold with a bright gem, otherwise stone grey. Grade from 1.</summary>
    public static byte[] Cup(int grade, bool played) => Raster.DrawPng(CupWidth, CupHeight, c =>
    {
        var metal = played ? Gold : Stone;
        // An out-of-range grade falls back to the nearest one: 0 gives the first colour and 5
        // gives the third.
        var gem = GemColors[Math.Clamp(grade, 1, Grades) - 1];
        // The grey goes on after the grade has chosen the colour, so an unplayed cup still takes
        // its gem from its grade.
        if (!played) gem = Colors.Mix(gem, new SKColor(0xFF9AA5B5), 0.6f);
        using var fill = new SKPaint { IsAntialias = true };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round, Color = Colors.Darker(metal[2], 0.45f) };
        // Shadow on the pad.
        fill.Color = new SKColor(0, 0, 0, 60);
        c.DrawOval(100, 226, 70, 12, fill);
        // Handles behind the bowl.
        using (var handle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Round, Color = metal[2] })
        {
            // Angles run clockwise from the right because y points down: 90 to 270 is the left
            // half of the oval, and the next call's -90 to 90 is the right half. The two boxes
            // mirror each other about x = 100, the cup's centre line.
            c.DrawArc(new SKRect(14, 50, 74, 122), 90, 180, false, handle);
            c.DrawArc(new SKRect(126, 50, 186, 122), -90, 180, false, handle);
            // The same arcs again with a thinner, lighter stroke: 7 over 16 leaves 4.5 units of
            // the dark shade showing on each side, which makes the handle look round.
            handle.StrokeWidth = 7;
            handle.Color = metal[1];
            c.DrawArc(new SKRect(14, 50, 74, 122), 90, 180, false, handle);
            c.DrawArc(new SKRect(126, 50, 186, 122), -90, 180, false, handle);
        }
        // Base, stem, knob and bowl are each filled and then outlined before the next one. They
        // overlap slightly, for example the stem ends at 198 and the base starts at 196, so a
        // later part covers the outline of the one below it.
        using var basePath = Round(52, 196, 148, 224, 10);
        Metal(c, fill, basePath, metal);
        c.DrawPath(basePath, line);
        using var stem = new SKPath();
        stem.MoveTo(88, 150); stem.LineTo(112, 150); stem.LineTo(122, 198); stem.LineTo(78, 198); stem.Close();
        Metal(c, fill, stem, metal);
        c.DrawPath(stem, line);
        using var knob = new SKPath();
        knob.AddOval(new SKRect(78, 160, 122, 180));
        Metal(c, fill, knob, metal);
        c.DrawPath(knob, line);
        using var bowl = new SKPath();
        bowl.MoveTo(34, 42);
        bowl.CubicTo(34, 112, 62, 152, 100, 154);
        bowl.CubicTo(138, 152, 166, 112, 166, 42);
        bowl.Close();
        Metal(c, fill, bowl, metal);
        c.DrawPath(bowl, line);
        // Rim and the bowl's dark inside.
        fill.Color = SKColors.White;
        fill.Shader = null;
        // The oval's half-width of 66 matches the bowl's top edge, which runs from x = 34 to 166,
        // so it hides that straight edge and turns it into an opening seen from above.
        fill.Color = Colors.Darker(metal[2], 0.25f);
        c.DrawOval(100, 42, 66, 14, fill);
        c.DrawOval(100, 42, 66, 14, line);
        // Gem.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(92, 88), 30, [Colors.Lighter(gem, 0.6f), gem, Colors.Darker(gem, 0.35f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp))
        {
            fill.Color = SKColors.White;
            fill.Shader = shader;
            c.DrawCircle(100, 96, 22, fill);
            fill.Color = SKColors.White;
            // While a shader is set it decides the colour, so it has to go before the flat
            // highlight dot is filled at the end.
            fill.Shader = null;
        }
        // The outline paint changes here for the gem only. Any metal outline must be drawn above
        // this point, or it would come out thin and gem coloured.
        line.StrokeWidth = 4;
        line.Color = Colors.Darker(gem, 0.5f);
        c.DrawCircle(100, 96, 22, line);
        // Shine.
        using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeCap = SKStrokeCap.Round, Color = SKColors.White.WithAlpha(played ? (byte)190 : (byte)120) };
        c.DrawArc(new SKRect(48, 40, 110, 150), 150, 50, false, shine);
        fill.Color = SKColors.White.WithAlpha(200);
        c.DrawCircle(92, 88, 6, fill);
    });

    public static byte[] Star(bool filled) => Raster.DrawPng(80, 80, c =>
    {
        // The centre sits at y = 42, a little below the middle, because a five-pointed star
        // reaches further up than down: its tip is at 6 and its lower points are near 71.
        using var path = StarPath(40, 42, 36, 16);
        using var fill = new SKPaint { IsAntialias = true };
        if (filled)
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(40, 6), new SKPoint(40, 78), [Gold[0], Gold[1], Gold[2]], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            fill.Color = SKColors.White;
            fill.Shader = shader;
            c.DrawPath(path, fill);
            fill.Color = SKColors.White;
            fill.Shader = null;
        }
        else
        {
            // This colour is partly transparent, so the background shows through an empty star.
            fill.Color = new SKColor(0x99586273);
            c.DrawPath(path, fill);
        }
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeJoin = SKStrokeJoin.Round, Color = filled ? new SKColor(0xFF9A5B00) : new SKColor(0xCC3A4250) };
        c.DrawPath(path, line);
        if (filled)
        {
            fill.Color = SKColors.White.WithAlpha(170);
            c.DrawOval(32, 30, 7, 4, fill);
        }
    });

    /// <summary>The glow under the current level's cup.</summary>
    public static byte[] CurrentHalo() => Raster.DrawPng(300, 300, c =>
    {
        // The last stop has zero alpha at radius 150, which is where the texture ends, so the glow
        // fades out with no visible edge.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(150, 150), 150,
            [new SKColor(0xE6FFF6B0), new SKColor(0x99FFD54A), new SKColor(0x00FFB300)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var fill = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawCircle(150, 150, 150, fill);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = new SKColor(0xCCFFFFFF) };
        c.DrawCircle(150, 150, 112, ring);
    });

    /// <summary>The burst a cup shows when its level is done.</summary>
    public static byte[] DoneBurst() => Raster.DrawPng(256, 256, c =>
    {
        using var ray = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = 10 };
        for (var i = 0; i < 12; i++)
        {
            // Twelve rays, 30 degrees apart. Even ones are long and yellow, odd ones short and
            // white. The round cap adds 5 to the longest, so it reaches 127 of the 128 units
            // available.
            var a = i * MathF.Tau / 12;
            var inner = i % 2 == 0 ? 50 : 66;
            var outer = i % 2 == 0 ? 122 : 100;
            ray.Color = i % 2 == 0 ? new SKColor(0xFFFFD54A) : new SKColor(0xFFFFFFFF);
            c.DrawLine(128 + MathF.Cos(a) * inner, 128 + MathF.Sin(a) * inner, 128 + MathF.Cos(a) * outer, 128 + MathF.Sin(a) * outer, ray);
        }
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xFFFFF3B0) };
        foreach (var (x, y, r) in new[] { (60f, 52f, 12f), (200f, 70f, 10f), (190f, 200f, 13f), (58f, 196f, 9f) })
        {
            using var star = StarPath(x, y, r, r * 0.45f);
            c.DrawPath(star, fill);
        }
    });

    /// <summary>The plate the level number is written on.</summary>
    public static byte[] NumberPlate() => Raster.DrawPng(132, 56, c =>
    {
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF6B3E1E) };
        // The corner radius is half the plate's height of 48, which gives fully round ends. The
        // inner plate does the same with 19 of 38 and leaves a 5-unit border of the darker brown.
        using var plate = Round(4, 4, 128, 52, 24);
        c.DrawPath(plate, fill);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 48), [new SKColor(0xFFB7773E), new SKColor(0xFF8A5128)], SKShaderTileMode.Clamp);
        fill.Color = SKColors.White;
        fill.Shader = shader;
        using var inner = Round(9, 9, 123, 47, 19);
        c.DrawPath(inner, fill);
        fill.Color = SKColors.White;
        fill.Shader = null;
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xFFF3D19B) };
        c.DrawPath(inner, line);
    });

    /// <summary>An episode gate: a stone arch in the episode's colour with two wooden doors, shut or swung open.</summary>
    public static byte[] Gate(int episode, bool open) => Raster.DrawPng(GateWidth, GateHeight, c =>
    {
        // The episode counts from 1, since TerrainOf subtracts 1 before it wraps round the
        // terrains. Episodes with the same terrain share the stone colour.
        var theme = MapTheme.Of(MapGeometry.TerrainOf(episode));
        var stone = theme.Gate;
        using var fill = new SKPaint { IsAntialias = true };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round, Color = Colors.Darker(stone, 0.55f) };
        fill.Color = new SKColor(0, 0, 0, 70);
        c.DrawOval(210, 458, 190, 20, fill);
        // Opening.
        using var opening = new SKPath();
        opening.MoveTo(110, 452); opening.LineTo(110, 210);
        // The false argument carries on the current outline instead of starting a new one, so the
        // half circle joins both side walls in a single closed shape.
        opening.ArcTo(new SKRect(110, 110, 310, 310), 180, 180, false);
        opening.LineTo(310, 452); opening.Close();
        fill.Color = open ? new SKColor(0xFFFFF4C9) : new SKColor(0xFF3B2A20);
        c.DrawPath(opening, fill);
        if (open)
        {
            // Laid over the pale fill above: white in the middle, fading to nothing at 160 units,
            // so the base colour remains towards the edges.
            using var glow = SKShader.CreateRadialGradient(new SKPoint(210, 330), 160, [new SKColor(0xFFFFFFFF), new SKColor(0x00FFE9A0)], SKShaderTileMode.Clamp);
            fill.Color = SKColors.White;
            fill.Shader = glow;
            c.DrawPath(opening, fill);
            fill.Color = SKColors.White;
            fill.Shader = null;
        }
        // Doors.
        var wood = new SKColor(0xFF9C6430);
        if (!open)
        {
            c.Save();
            // The doors are plain rectangles starting at y = 110, and the clip gives them their
            // round tops. It must be lifted by Restore before the lock and arch are drawn, or the
            // arch, which lies outside the opening, would vanish.
            c.ClipPath(opening);
            for (var i = 0; i < 2; i++)
            {
                // Each door is 98 wide, so they cover 110 to 208 and 212 to 310. The 4 units
                // between them show the dark opening as a gap.
                var x0 = i == 0 ? 110f : 212f;
                using var door = Round(x0, 110, x0 + 98, 452, 0);
                Gradient(c, fill, door, Colors.Lighter(wood, 0.15f), Colors.Darker(wood, 0.2f));
                using var plank = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Colors.Darker(wood, 0.4f) };
                for (var k = 1; k < 4; k++) c.DrawLine(x0 + k * 24.5f, 110, x0 + k * 24.5f, 452, plank);
                plank.StrokeWidth = 14;
                plank.Color = new SKColor(0xFF4A4E57);
                c.DrawLine(x0, 250, x0 + 98, 250, plank);
                c.DrawLine(x0, 390, x0 + 98, 390, plank);
            }
            c.Restore();
            // Lock.
            using var body = Round(186, 300, 234, 346, 8);
            Gradient(c, fill, body, Gold[0], Gold[2]);
            using var shackle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, Color = new SKColor(0xFF8A8F99) };
            c.DrawArc(new SKRect(194, 276, 226, 316), 180, 180, false, shackle);
            fill.Color = new SKColor(0xFF5A3A10);
            c.DrawCircle(210, 320, 6, fill);
        }
        else
        {
            for (var i = 0; i < 2; i++)
            {
                using var door = new SKPath();
                // An open door is a narrow panel with its hinge side on the wall. The free edge is
                // shorter, 230 to 440 against 200 to 452, so it seems to swing away from the
                // viewer. The second door mirrors the first about x = 210.
                if (i == 0) { door.MoveTo(110, 200); door.LineTo(150, 230); door.LineTo(150, 440); door.LineTo(110, 452); }
                else { door.MoveTo(310, 200); door.LineTo(270, 230); door.LineTo(270, 440); door.LineTo(310, 452); }
                door.Close();
                Gradient(c, fill, door, Colors.Lighter(wood, 0.1f), Colors.Darker(wood, 0.3f));
                c.DrawPath(door, line);
            }
        }
        // Arch of stones.
        using var arch = new SKPath();
        arch.MoveTo(40, 456); arch.LineTo(40, 210);
        arch.ArcTo(new SKRect(40, 40, 380, 380), 180, 180, false);
        arch.LineTo(380, 456); arch.LineTo(310, 456); arch.LineTo(310, 210);
        // The negative sweep runs back over the top from right to left. With a positive one the
        // inner edge would curve below the springing line and the arch would no longer frame the
        // opening.
        arch.ArcTo(new SKRect(110, 110, 310, 310), 0, -180, false);
        arch.LineTo(110, 456); arch.Close();
        Gradient(c, fill, arch, Colors.Lighter(stone, 0.25f), Colors.Darker(stone, 0.25f));
        using var joint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Colors.Darker(stone, 0.4f) };
        for (var k = 0; k <= 8; k++)
        {
            // Angles go from 180 to 360 degrees in steps of 22.5, which is the upper half because
            // y points down. The joint at k = 4 points straight up and is covered later by the
            // keystone.
            var a = MathF.PI + k * MathF.PI / 8;
            c.DrawLine(210 + MathF.Cos(a) * 100, 210 + MathF.Sin(a) * 100, 210 + MathF.Cos(a) * 170, 210 + MathF.Sin(a) * 170, joint);
        }
        // Gives joints at 250, 302, 354 and 406; the next, 458, would fall below the foot of the
        // arch at 456.
        for (var y = 250; y < 456; y += 52)
        {
            c.DrawLine(40, y, 110, y, joint);
            c.DrawLine(310, y, 380, y, joint);
        }
        c.DrawPath(arch, line);
        // Keystone with the episode's colour band.
        using var key = new SKPath();
        key.MoveTo(186, 36); key.LineTo(234, 36); key.LineTo(226, 112); key.LineTo(194, 112); key.Close();
        Gradient(c, fill, key, Gold[0], Gold[2]);
        c.DrawPath(key, line);
        // Flags on top.
        foreach (var x in new[] { 40f, 380f })
        {
            using var pole = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SKColor(0xFF5A4632) };
            c.DrawLine(x, 210, x, 120, pole);
            using var flag = new SKPath();
            // The test on x tells the left pole from the right one, so each flag points away from
            // the middle of the gate.
            flag.MoveTo(x, 122); flag.LineTo(x + (x < 200 ? -46 : 46), 138); flag.LineTo(x, 156); flag.Close();
            // The remainder keeps the index inside the palette, so higher episode numbers start
            // over at its first colours.
            fill.Color = theme.Palette.Bright[episode % theme.Palette.Bright.Length];
            c.DrawPath(flag, fill);
        }
    });

    /// <summary>A gate key: gold when <paramref name="filled"/>, otherwise the empty socket it goes in.</summary>
    public static byte[] Key(bool filled) => Raster.DrawPng(84, 84, c =>
    {
        using var fill = new SKPaint { IsAntialias = true };
        fill.Color = filled ? new SKColor(0xFF7A4A12) : new SKColor(0xFF2E3440);
        c.DrawCircle(42, 42, 38, fill);
        fill.Color = filled ? new SKColor(0xFFFFE9A8) : new SKColor(0xFF4C5566);
        c.DrawCircle(42, 42, 32, fill);
        // Ring, shaft and two teeth go into one path. They wind the same way under the default
        // fill rule, so the place where shaft and ring overlap is filled and not cut out.
        using var key = new SKPath();
        key.AddCircle(30, 42, 12);
        key.AddRect(new SKRect(38, 38, 66, 46));
        key.AddRect(new SKRect(56, 46, 62, 56));
        key.AddRect(new SKRect(48, 46, 53, 53));
        if (filled)
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 28), new SKPoint(0, 58), [Gold[1], Gold[2]], SKShaderTileMode.Clamp);
            fill.Color = SKColors.White;
            fill.Shader = shader;
        }
        else fill.Color = new SKColor(0xFF262B35);
        c.DrawPath(key, fill);
        fill.Color = SKColors.White;
        fill.Shader = null;
        // The hole in the key's ring is painted on, not cut. For the empty socket it repeats the
        // inner disc's colour and so looks like a real hole.
        fill.Color = filled ? new SKColor(0xFFFFF7DC) : new SKColor(0xFF4C5566);
        c.DrawCircle(30, 42, 5, fill);
    });

    /// <summary>The gate's opening bar: its track, or its fill.</summary>
    public static byte[] ProgressBar(bool fill) => Raster.DrawPng(260, 40, c =>
    {
        using var paint = new SKPaint { IsAntialias = true };
        // Track and fill share this one shape, so the fill covers the track exactly when laid on
        // top. The radius of 18 is half the height of 36, which rounds the ends fully.
        using var bar = Round(2, 2, 258, 38, 18);
        if (fill)
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 2), new SKPoint(0, 38), [new SKColor(0xFFB8F26A), new SKColor(0xFF4CAF2E)], SKShaderTileMode.Clamp);
            paint.Color = SKColors.White;
            paint.Shader = shader;
            c.DrawPath(bar, paint);
            paint.Color = SKColors.White;
            paint.Shader = null;
            paint.Color = SKColors.White.WithAlpha(110);
            using var shine = Round(12, 7, 248, 16, 5);
            c.DrawPath(shine, paint);
        }
        else
        {
            paint.Color = new SKColor(0xCC2A2F3A);
            c.DrawPath(bar, paint);
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xFFF3D19B) };
            c.DrawPath(bar, line);
        }
    });

    /// <summary>The player marker: a pin whose round window (centre 110, 106; radius 76) holds the avatar.</summary>
    public static byte[] Marker() => Raster.DrawPng(MarkerWidth, MarkerHeight, c =>
    {
        using var fill = new SKPaint { IsAntialias = true };
        using var pin = new SKPath();
        pin.AddCircle(110, 106, 98);
        using var tip = new SKPath();
        // The triangle's top corners are 70 units either side of the centre at y = 176, where the
        // circle is about 68.6 wide on each side, so circle and tip meet almost without a step.
        tip.MoveTo(40, 176); tip.LineTo(110, 284); tip.LineTo(180, 176); tip.Close();
        // Joining the two into one path lets the outline run round the whole pin with no line
        // across it. If the operation fails and returns null, an empty path takes its place: the
        // body and outline are missing, but the window is still drawn.
        using var shape = pin.Op(tip, SKPathOp.Union) ?? new SKPath();
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 284), [new SKColor(0xFFFF7AB8), new SKColor(0xFFE23C7A), new SKColor(0xFFA3174F)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp))
        {
            fill.Color = SKColors.White;
            fill.Shader = shader;
            c.DrawPath(shape, fill);
            fill.Color = SKColors.White;
            fill.Shader = null;
        }
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0xFF6E0F34) };
        c.DrawPath(shape, line);
        fill.Color = SKColors.White;
        // The white disc is 4 units larger than the window drawn next and stays visible as a ring
        // around it.
        c.DrawCircle(110, 106, 80, fill);
        fill.Color = new SKColor(0xFFE9EEF5);
        c.DrawCircle(110, 106, 76, fill);
        using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round, Color = SKColors.White.WithAlpha(160) };
        // The radius of 90 puts this 8-unit stroke between the white ring at 80 and the pin's edge
        // at 98, on the upper left.
        c.DrawArc(new SKRect(20, 16, 200, 196), 200, 50, false, shine);
    });

    public static byte[] MarkerShadow() => Raster.DrawPng(160, 48, c =>
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(80, 24), 80, [new SKColor(0x66000000), new SKColor(0x00000000)], SKShaderTileMode.Clamp);
        using var fill = new SKPaint { IsAntialias = true, Shader = shader };
        c.Save();
        // Squashing the canvas about the centre flattens circle and gradient together: 80 × 0.3
        // gives a half-height of 24, exactly half the texture, so the shadow also fades to nothing
        // at top and bottom.
        c.Scale(1, 0.3f, 80, 24);
        c.DrawCircle(80, 24, 80, fill);
        c.Restore();
    });

    /// <summary>
    /// One layer of the cloud over a locked episode, (<see cref="MapGeometry.Width"/> +
    /// <see cref="CloudOverhang"/>) × <see cref="MapGeometry.Height"/> units at <see cref="MapGeometry.BackdropScale"/>.
    /// Layer 0 is a dense blue-grey bank that hides the piece; 1 and 2 are white puffs in front of it.
    /// </summary>
    public static byte[] CloudLayer(int layer)
    {
        // 3240 + 160 gives 3400 units, which at half scale is a texture of 1700 by 960 pixels.
        var units = MapGeometry.Width + CloudOverhang;
        var w = (int)(units * MapGeometry.BackdropScale);
        var h = (int)(MapGeometry.Height * MapGeometry.BackdropScale);
        return Raster.DrawPng(w, h, c =>
        {
            // From here on all coordinates are map units; without this scale only the top left
            // quarter of the layer would land on the texture.
            c.Scale(MapGeometry.BackdropScale);
            // The seed depends on the layer alone. All puffs draw from this one sequence, so
            // adding, removing or reordering a random call changes every puff after it.
            var rnd = new PairRandom(0x434C4F55_44000000UL + (ulong)layer);
            using var fill = new SKPaint { IsAntialias = true };
            var (body, shade) = layer switch
            {
                0 => (new SKColor(0xFFDCE5F0), new SKColor(0xFFB9C7D9)),
                1 => (new SKColor(0xFFF3F7FB), new SKColor(0xFFCCD8E6)),
                _ => (new SKColor(0xFFFFFFFF), new SKColor(0xFFDDE6F0)),
            };
            if (layer == 0)
            {
                fill.Color = body;
                // The whole piece but its left rim is hidden; the rim is left to the puffs.
                c.DrawRect(240, 0, units - 240, MapGeometry.Height, fill);
            }
            var count = layer == 0 ? 90 : layer == 1 ? 46 : 30;
            for (var i = 0; i < count; i++)
            {
                float x, y, r;
                if (layer == 0)
                {
                    // Around the rim so the bank's edge is puffy, the middle is already solid.
                    var t = i / (float)count;
                    // Puffs take turns at the top, bottom, left and right edge. With 90 of them,
                    // top and bottom get 23 each, left and right 22.
                    var side = i % 4;
                    r = rnd.Range(130, 230) + t;
                    // Puffs at the left rim stay inside the piece: their bumps reach 1.3 r to the side.
                    x = side switch { 0 => rnd.Range(1.35f * r, units), 1 => rnd.Range(1.35f * r, units), 2 => rnd.Range(1.35f * r, 1.35f * r + 80), _ => rnd.Range(units - 260, units - 40) };
                    y = side switch { 0 => rnd.Range(60, 240), 1 => rnd.Range(MapGeometry.Height - 240, MapGeometry.Height - 60), _ => rnd.Range(80, MapGeometry.Height - 80) };
                }
                else
                {
                    // x is drawn before r, so the left margin cannot follow the puff's own size
                    // and uses a fixed 1.35 × 240 = 324 units for both front layers.
                    x = rnd.Range(1.35f * 240, units - 120);
                    y = rnd.Range(140, MapGeometry.Height - 140);
                    r = layer == 1 ? rnd.Range(140, 240) : rnd.Range(90, 170);
                }
                Puff(c, fill, x, y, r, body, shade, rnd);
            }
        });
    }

    /// <summary>
    /// Draws one puff as five overlapping circles from left to right, each covering part of the one
    /// before. It takes eight numbers from rnd: a sideways shift for each bump and a size for the
    /// three inner ones.
    /// </summary>
    private static void Puff(SKCanvas c, SKPaint fill, float x, float y, float r, SKColor body, SKColor shade, PairRandom rnd)
    {
        var bumps = 5;
        for (var k = 0; k < bumps; k++)
        {
            var bx = x + (k - 2) * r * 0.42f + rnd.Range(-r * 0.08f, r * 0.08f);
            // The sine lifts the inner bumps into a dome. With r = 200 the lifts are 0, 49.5, 70,
            // 49.5 and 0 units, at centres 84 units apart before the random shift.
            var by = y - MathF.Sin(k * MathF.PI / (bumps - 1)) * r * 0.35f;
            var br = r * (k is 0 or 4 ? 0.48f : rnd.Range(0.58f, 0.72f));
            // The bright centre lies up and to the left of the bump. The far edge is about 1.43
            // radii from it, past the gradient's 1.3, so the lower right takes the full shade
            // colour.
            using var shader = SKShader.CreateRadialGradient(new SKPoint(bx - br * 0.25f, by - br * 0.35f), br * 1.3f, [SKColors.White, body, shade], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            fill.Color = SKColors.White;
            fill.Shader = shader;
            c.DrawCircle(bx, by, br, fill);
            fill.Color = SKColors.White;
            fill.Shader = null;
        }
    }

    /// <summary>
    /// Fills the path with a gradient from the top left to the bottom right of its own bounds, so
    /// each part of the cup shows the full range of shades whatever its size. It needs three
    /// colours, and any colour or shader set on the paint before is lost.
    /// </summary>
    private static void Metal(SKCanvas c, SKPaint fill, SKPath path, SKColor[] metal)
    {
        var b = path.Bounds;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom), [metal[0], metal[1], metal[2]], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        fill.Color = SKColors.White;
        fill.Shader = shader;
        c.DrawPath(path, fill);
        fill.Color = SKColors.White;
        fill.Shader = null;
    }

    private static void Gradient(SKCanvas c, SKPaint fill, SKPath path, SKColor top, SKColor bottom)
    {
        var b = path.Bounds;
        // The end point moves right by only 0.3 of the width, so the shading runs mostly downwards
        // with a slight slant. For the gate's arch, 340 wide, that is 102 units.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Left + b.Width * 0.3f, b.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        fill.Color = SKColors.White;
        fill.Shader = shader;
        c.DrawPath(path, fill);
        fill.Color = SKColors.White;
        fill.Shader = null;
    }

    /// <summary>
    /// Takes the four edges, not a width and height. A radius of zero or less gives square corners,
    /// as the gate's doors use.
    /// </summary>
    internal static SKPath Round(float l, float t, float r, float b, float radius)
    {
        var p = new SKPath();
        if (radius > 0) p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        else p.AddRect(new SKRect(l, t, r, b));
        return p;
    }

    internal static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        var p = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees per corner, switching between outer and
            // inner radius, so ten corners make five points. Star's first corner, with centre (40,
            // 42) and outer radius 36, is (40, 6).
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            var x = cx + MathF.Cos(a) * r;
            var y = cy + MathF.Sin(a) * r;
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }
}
