/*
 * Paints the fixed background of a scene, from the sky or wall at the back to the ground, floor,
 * table or sand in front. Draw seeds one random generator from the scene and hands it to the
 * painter for the theme, which takes its positions, sizes and colour picks from it in a fixed
 * order. The painters use scene.Horizon as the line between back and front: skyline, foot of the
 * wall, table edge or top of the sand. Vignette is a separate step that Draw does not call. Each
 * painter covers its own earlier strokes, so the order of the drawing calls matters.
 */
using SkiaSharp;

namespace PictureGen;

/// <summary>
/// What of a scene never changes between the two pictures: sky, far mountains, ground, walls,
/// floors, table tops and water.
/// </summary>
public static class Backdrop
{
    public static void Draw(SKCanvas canvas, Scene scene)
    {
        // The choices depend on the order of the calls to this generator, so adding, removing or
        // moving one call shifts the choices after it for the same seed.
        var rnd = new PairRandom(scene.BackdropSeed);
        switch (scene.Theme)
        {
            case SceneTheme.Room: Room(canvas, scene, rnd); break;
            case SceneTheme.StillLife: Table(canvas, scene, rnd); break;
            case SceneTheme.Underwater: Water(canvas, scene, rnd); break;
            // Themes without a case of their own share Outdoor, which branches again for winter,
            // sky, street, countryside and farm.
            default: Outdoor(canvas, scene, rnd); break;
        }
    }

    /// <summary>A soft darkening towards the corners, the same in both pictures.</summary>
    public static void Vignette(SKCanvas canvas, Scene scene)
    {
        float w = scene.Width, h = scene.Height;
        // The radius is half the diagonal, so the gradient ends exactly in the corners. A scene of
        // 800 by 600 has a radius of 500: it stays clear up to 350 pixels from the centre and
        // reaches black at alpha 60 in the corners.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), MathF.Sqrt(w * w + h * h) / 2,
            [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 60)], [0, 0.7f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// Fills a rectangle with colours running from top to bottom. Without positions the colours are
    /// spaced evenly; with them, there must be one position per colour.
    /// </summary>
    private static void Gradient(SKCanvas canvas, SKRect rect, SKColor[] colors, float[]? positions = null)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Left, rect.Bottom), colors, positions, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawRect(rect, paint);
    }

    private static void Outdoor(SKCanvas canvas, Scene scene, PairRandom rnd)
    {
        float w = scene.Width, h = scene.Height, horizon = scene.Horizon;
        var (top, middle, low) = Daylight.Sky(scene.Time);
        // The sky runs on below the horizon by 8% of the height, so dips in the hills show sky and
        // not an empty canvas. The third position is the horizon itself: with a height of 600 and
        // a horizon at 300 it is 300 / 348, about 0.86, and the low colour holds from there on.
        Gradient(canvas, new SKRect(0, 0, w, horizon + h * 0.08f), [top, middle, low, low], [0, 0.55f, horizon / (horizon + h * 0.08f), 1]);
        using var paint = new SKPaint { IsAntialias = true };
        if (scene.Time == TimeOfDay.Night)
            for (var i = 0; i < 70; i++)
            {
                // Stars use up random numbers only at night, so the same seed gives other
                // mountains by night than by day.
                paint.Color = new SKColor(255, 255, 240, (byte)rnd.Int(120, 255));
                canvas.DrawCircle(rnd.Range(0, w), rnd.Range(0, horizon * 0.85f), rnd.Range(0.8f, 2.0f), paint);
            }

        // Far mountains in two hazy layers, then rolling hills.
        var haze = low;
        // Layer 0 is the farther one: it is taller, takes more of the haze colour and is drawn
        // first, so the nearer layer covers its foot.
        for (var layer = 0; layer < 2; layer++)
        {
            var color = Colors.Mix(scene.Palette.Far, haze, layer == 0 ? 0.45f : 0.15f);
            if (scene.Theme == SceneTheme.Winter) color = Colors.Mix(color, SKColors.White, 0.2f);
            using var path = new SKPath();
            var baseHeight = h * (layer == 0 ? 0.16f : 0.1f);
            path.MoveTo(0, horizon - baseHeight * rnd.Range(0.1f, 0.4f));
            var x = 0f;
            // Each step adds a peak and a valley. Steps are 8 to 18% of the width, so a layer has
            // about 6 to 13 peaks, and the last one may run past the right edge, where the canvas
            // cuts it.
            while (x < w)
            {
                var peak = horizon - baseHeight * rnd.Range(0.5f, 1.2f);
                var step = rnd.Range(w * 0.08f, w * 0.18f);
                path.LineTo(x + step / 2, peak);
                x += step;
                path.LineTo(x, horizon - baseHeight * rnd.Range(0.1f, 0.4f));
            }
            // down behind the hills, so no strip of sky shows between them
            path.LineTo(w, horizon + h * 0.06f);
            path.LineTo(0, horizon + h * 0.06f);
            path.Close();
            // The gradient starts at the greatest height a peak can have, 1.2 times baseHeight, so
            // the lightest shade falls on the highest peaks.
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, horizon - baseHeight * 1.2f), new SKPoint(0, horizon),
                [Colors.Lighter(color, 0.15f), color], SKShaderTileMode.Clamp);
            paint.Color = SKColors.White; // paint alpha would scale the shader
            paint.Shader = shader;
            canvas.DrawPath(path, paint);
            // A shader left on the paint would override the plain colour of the next fill, and
            // this one is disposed at the end of the pass.
            paint.Shader = null;
            if (layer == 0 && scene.Theme != SceneTheme.Sky)
            {
                // snow on the far peaks
                paint.Color = new SKColor(255, 255, 255, 70);
                // The white goes over the whole far layer, not only its peaks, at alpha 70 of 255,
                // or about 27%.
                canvas.DrawPath(path, paint);
            }
        }

        var ground = scene.Palette.Ground;
        // Winter replaces the palette's ground, and the hills and the short strokes below both
        // take their shades from this colour.
        if (scene.Theme == SceneTheme.Winter) ground = new SKColor(0xFFEFF4FA);
        using (var hills = new SKPath())
        {
            hills.MoveTo(0, horizon + 10);
            var segments = 4;
            // Each segment starts where the last one ended, so the hill line has no gaps. The
            // control point lies above the horizon and the ends close to it, which makes one low
            // hump per quarter of the width.
            for (var i = 0; i < segments; i++)
            {
                var x0 = w * i / segments;
                var x1 = w * (i + 1) / segments;
                hills.QuadTo((x0 + x1) / 2, horizon - rnd.Range(h * 0.01f, h * 0.05f), x1, horizon + rnd.Range(-4, 12));
            }
            hills.LineTo(w, h);
            hills.LineTo(0, h);
            hills.Close();
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, horizon - h * 0.05f), new SKPoint(0, h),
                [Colors.Mix(Colors.Lighter(ground, 0.15f), low, 0.2f), ground, Colors.Darker(ground, 0.18f)], [0, 0.35f, 1], SKShaderTileMode.Clamp);
            paint.Color = SKColors.White; // paint alpha would scale the shader
            paint.Shader = shader;
            canvas.DrawPath(hills, paint);
            paint.Shader = null;
        }

        // Grass or snow texture: short strokes that thicken towards the front.
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeCap = SKStrokeCap.Round;
        for (var i = 0; i < 260; i++)
        {
            var y = rnd.Range(horizon + 8, h);
            // Depth is near 0 at the horizon and 1 at the bottom edge. Halfway down, a stroke is
            // 1.75 wide and 8 pixels tall, against at most 2.5 and 12 in front.
            var depth = (y - horizon) / (h - horizon);
            var x = rnd.Range(0, w);
            paint.StrokeWidth = 1 + depth * 1.5f;
            paint.Color = (rnd.Chance(0.5f) ? Colors.Darker(ground, 0.2f) : Colors.Lighter(ground, 0.2f)).WithAlpha(110);
            canvas.DrawLine(x, y, x + rnd.Range(-2, 2), y - 4 - depth * 8, paint);
        }
        // The road dashes and the path below use the same paint and need it to fill again.
        paint.Style = SKPaintStyle.Fill;

        if (scene.Theme == SceneTheme.Street)
        {
            var roadTop = h * 0.8f;
            Gradient(canvas, new SKRect(0, roadTop - h * 0.035f, w, roadTop), [new SKColor(0xFFC9C2B8), new SKColor(0xFFAFA89E)]);
            Gradient(canvas, new SKRect(0, roadTop, w, h), [new SKColor(0xFF5E6166), new SKColor(0xFF44474C)]);
            paint.Color = new SKColor(0xFFF2E6B8);
            // Dashes of 48 pixels repeat every 90, which leaves gaps of 42, and they are centred
            // on half the road's height.
            for (var x = 20f; x < w; x += 90) canvas.DrawRect(x, roadTop + (h - roadTop) * 0.5f - 3, 48, 6, paint);
        }
        else if (scene.Theme is SceneTheme.Countryside or SceneTheme.Farm)
        {
            // a winding path from the front towards the hills
            using var road = new SKPath();
            // The path is 24% of the width at the bottom edge and narrows to 2% at the hills; both
            // sides bend the same way, which gives the winding look.
            var cx = rnd.Range(w * 0.3f, w * 0.7f);
            road.MoveTo(cx - w * 0.12f, h);
            road.CubicTo(cx - w * 0.1f, h * 0.85f, cx + w * 0.15f, horizon + (h - horizon) * 0.4f, cx + w * 0.02f, horizon + 6);
            road.LineTo(cx + w * 0.04f, horizon + 6);
            road.CubicTo(cx + w * 0.2f, horizon + (h - horizon) * 0.4f, cx + w * 0.05f, h * 0.85f, cx + w * 0.12f, h);
            road.Close();
            paint.Color = Colors.Mix(new SKColor(0xFFD9C39A), ground, 0.25f);
            canvas.DrawPath(road, paint);
        }
    }

    private static void Room(SKCanvas canvas, Scene scene, PairRandom rnd)
    {
        float w = scene.Width, h = scene.Height, floor = scene.Horizon;
        var wall = rnd.Pick(scene.Palette.Walls);
        Gradient(canvas, new SKRect(0, 0, w, floor), [Colors.Darker(wall, 0.08f), wall, Colors.Darker(wall, 0.06f)], [0, 0.5f, 1]);
        using var paint = new SKPaint { IsAntialias = true };
        var pattern = rnd.Int(0, 3);
        paint.Color = Colors.Darker(wall, 0.07f);
        // Pattern 0 is stripes, 1 is dots and the rest is diamonds. In the last two y is a float,
        // so the division keeps its fraction and only the change between rows matters: dots at y =
        // 20 start at x = 12.7 and at y = 64 at 40.7, a shift of half the spacing.
        if (pattern == 0)
            for (var x = 0f; x < w; x += 56) canvas.DrawRect(x, 0, 22, floor, paint);
        else if (pattern == 1)
            for (var y = 20f; y < floor; y += 44)
                for (var x = (y / 44 % 2) * 28f; x < w; x += 56) canvas.DrawCircle(x, y, 5, paint);
        else
            for (var y = 30f; y < floor; y += 60)
                for (var x = (y / 60 % 2) * 35f; x < w; x += 70)
                {
                    using var diamond = new SKPath();
                    diamond.MoveTo(x, y - 9); diamond.LineTo(x + 7, y); diamond.LineTo(x, y + 9); diamond.LineTo(x - 7, y); diamond.Close();
                    canvas.DrawPath(diamond, paint);
                }
        var wood = rnd.Pick(scene.Palette.Woods);
        Gradient(canvas, new SKRect(0, floor, w, h), [Colors.Lighter(wood, 0.25f), wood, Colors.Darker(wood, 0.15f)], [0, 0.4f, 1]);
        paint.Color = Colors.Darker(wood, 0.3f).WithAlpha(120);
        // The gaps between boards grow towards the viewer: the lines lie 18, 38.7 and about 62.5
        // pixels below the wall.
        for (var y = floor + 18; y < h; y += 18 + (y - floor) * 0.15f) canvas.DrawRect(0, y, w, 1.5f, paint);
        for (var i = 0; i < 40; i++)
        {
            var y = rnd.Range(floor, h);
            canvas.DrawRect(rnd.Range(0, w), y, 1.5f, 10 + (y - floor) * 0.1f, paint);
        }
        // The skirting board comes last because the wall pattern runs right down to the floor.
        Gradient(canvas, new SKRect(0, floor - h * 0.03f, w, floor), [SKColors.White, new SKColor(0xFFD8D2C8)]);
    }

    private static void Table(SKCanvas canvas, Scene scene, PairRandom rnd)
    {
        float w = scene.Width, h = scene.Height, edge = scene.Horizon;
        var wall = Colors.Darker(rnd.Pick(scene.Palette.Walls), 0.12f);
        // The light spot on the wall sits at a random place in the middle 40% of the width, so
        // still lifes differ in where the light falls.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(w * rnd.Range(0.3f, 0.7f), edge * 0.4f), w * 0.8f,
                   [Colors.Lighter(wall, 0.2f), wall, Colors.Darker(wall, 0.3f)], [0, 0.5f, 1], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = shader })
            canvas.DrawRect(0, 0, w, edge, paint);
        var cloth = rnd.Chance(0.5f);
        var top = cloth ? rnd.Pick(scene.Palette.Bright) : rnd.Pick(scene.Palette.Woods);
        // Bright colours are washed out for the cloth so that items stand out on it: a channel of
        // 100 becomes 185.
        if (cloth) top = Colors.Mix(top, SKColors.White, 0.55f);
        Gradient(canvas, new SKRect(0, edge, w, h), [Colors.Darker(top, 0.12f), top, Colors.Lighter(top, 0.1f)], [0, 0.5f, 1]);
        using var lines = new SKPaint { IsAntialias = true };
        if (cloth)
        {
            lines.Color = Colors.Darker(top, 0.2f).WithAlpha(90);
            // Both sets of stripes are translucent, so they add up where they cross and the cloth
            // looks checked.
            for (var x = 0f; x < w; x += 48) canvas.DrawRect(x, edge, 18, h - edge, lines);
            for (var y = edge + 10; y < h; y += 40) canvas.DrawRect(0, y, w, 14, lines);
        }
        else
        {
            lines.Color = Colors.Darker(top, 0.25f).WithAlpha(90);
            for (var i = 0; i < 24; i++)
            {
                var y = rnd.Range(edge + 8, h);
                canvas.DrawRect(0, y, w, 1.2f, lines);
            }
        }
        // This strip reaches from 3 pixels above the edge to 6 below it, and hides the seam
        // between wall and table.
        Gradient(canvas, new SKRect(0, edge - 3, w, edge + 6), [Colors.Lighter(top, 0.4f), Colors.Darker(top, 0.2f)]);
    }

    private static void Water(SKCanvas canvas, Scene scene, PairRandom rnd)
    {
        float w = scene.Width, h = scene.Height, sand = scene.Horizon;
        // The water and the far rocks take their hues from this one value, so they match.
        var hue = rnd.Range(185, 215);
        Gradient(canvas, new SKRect(0, 0, w, h), [Colors.Hsv(hue, 55, 88), Colors.Hsv(hue + 8, 75, 62), Colors.Hsv(hue + 15, 85, 35)], [0, 0.55f, 1]);
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 6; i++)
        {
            var x = rnd.Range(-w * 0.1f, w);
            var spread = rnd.Range(w * 0.04f, w * 0.1f);
            using var ray = new SKPath();
            // A ray leans to the right and widens by half on its way down. With a width of 1000, x
            // = 200 and spread = 60 it covers 200 to 260 at the top and 390 to 480 at the bottom.
            ray.MoveTo(x, 0);
            ray.LineTo(x + spread, 0);
            ray.LineTo(x + spread * 3 + w * 0.1f, h);
            ray.LineTo(x + spread * 1.5f + w * 0.1f, h);
            ray.Close();
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                [new SKColor(255, 255, 255, 50), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            paint.Color = SKColors.White; // paint alpha would scale the shader
            paint.Shader = shader;
            canvas.DrawPath(ray, paint);
            paint.Shader = null;
        }
        // far rocks, then the sand
        paint.Color = Colors.Hsv(hue + 10, 60, 45).WithAlpha(150);
        using (var far = new SKPath())
        {
            // Nine points, one at each eighth of the width, form the ridge; the sand drawn next
            // covers the straight lower edge.
            far.MoveTo(0, sand);
            for (var x = 0f; x <= w; x += w / 8) far.LineTo(x, sand - rnd.Range(h * 0.03f, h * 0.12f));
            far.LineTo(w, sand);
            far.Close();
            canvas.DrawPath(far, paint);
        }
        using (var bed = new SKPath())
        {
            bed.MoveTo(0, sand);
            for (var i = 0; i < 5; i++)
                bed.QuadTo(w * (i + 0.5f) / 5, sand - rnd.Range(-10, 22), w * (i + 1) / 5, sand + rnd.Range(-6, 8));
            bed.LineTo(w, h);
            bed.LineTo(0, h);
            bed.Close();
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, sand - 20), new SKPoint(0, h),
                [new SKColor(0xFFE8D6A8), new SKColor(0xFFCDB17A)], SKShaderTileMode.Clamp);
            paint.Color = SKColors.White; // paint alpha would scale the shader
            paint.Shader = shader;
            canvas.DrawPath(bed, paint);
            paint.Shader = null;
        }
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 2;
        paint.Color = new SKColor(0xFFB89A62).WithAlpha(140);
        // Ripples start 20 pixels below the sand line to stay clear of its uneven edge. The curve
        // rises half as far as its control point, so 3 pixels.
        for (var i = 0; i < 18; i++)
        {
            var y = rnd.Range(sand + 20, h);
            var x = rnd.Range(0, w);
            using var ripple = new SKPath();
            ripple.MoveTo(x, y);
            ripple.QuadTo(x + 20, y - 6, x + 40, y);
            canvas.DrawPath(ripple, paint);
        }
    }
}
