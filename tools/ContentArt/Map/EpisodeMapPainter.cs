/*
 * Turns one episode's geometry into a finished backdrop picture. Draw sets the canvas scale once,
 * so the code under Paint works in map units with y growing downwards; cup and gate places come in
 * with y upwards and go through MapGeometry.ToDrawing first. Paint lays the layers bottom to top:
 * ground, water, path, pads, scenery. One blocker list runs from Water to Scenery, which adds the
 * cup and gate boxes and keeps its items out of them all. Each layer that uses chance gets its own
 * fork of a generator seeded by the episode number, so a change in one layer's draws stays out of
 * the others' sequences.
 */
using System.Numerics;
using PictureGen;
using SkiaSharp;

namespace ContentArt.Map;

/// <summary>
/// Draws one episode's map piece: ground shading that blends into the neighbours at both edges, water
/// away from the path for the lake and beach episodes, the winding path with a pad at each cup place
/// and a plaza for the gate, and scenery from the picture generator's item painter, placed clear of
/// the path, the cups and the piece edges and drawn back to front.
/// </summary>
public static class EpisodeMapPainter
{
    /// <summary>
    /// Half the main band of the path, in map units, measured from the centre line. Clearances
    /// build on it: tufts keep 84 units away, lakes 104 and scenery 90, so a wider path pushes all
    /// of them outwards.
    /// </summary>
    private const float PathHalfWidth = 64;

    /// <summary>The piece's backdrop as JPEG bytes, <see cref="MapGeometry.Width"/> × <see cref="MapGeometry.Height"/> units at <see cref="MapGeometry.BackdropScale"/>.</summary>
    public static byte[] Draw(MapGeometry map)
    {
        // The casts drop any fraction, so the bitmap is never larger than the scaled piece.
        var w = (int)(MapGeometry.Width * MapGeometry.BackdropScale);
        var h = (int)(MapGeometry.Height * MapGeometry.BackdropScale);
        using var bitmap = Raster.Opaque(w, h);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Scale(MapGeometry.BackdropScale);
            Paint(canvas, map);
        }
        // The inner block has disposed the canvas by now, so drawing is finished before the bitmap
        // is encoded.
        return Raster.Jpeg(bitmap);
    }

    internal static void Paint(SKCanvas canvas, MapGeometry map)
    {
        var theme = MapTheme.Of(map.Terrain);
        // The seed depends on the episode number alone, with no clock or shared generator, so
        // repeated runs and parallel drawing do not influence the picture.
        var rnd = new PairRandom(0x5343454E_45525931UL ^ ((ulong)(uint)map.Episode * 0x85EBCA6BUL));
        var blockers = new List<SKRect>();
        Ground(canvas, map, theme, rnd.Fork(1));
        // Water must come before Scenery because it fills the blocker list. Scenery uses fork 3
        // whether or not this step ran.
        if (map.Terrain is MapTerrain.Lake or MapTerrain.Beach) Water(canvas, map, theme, rnd.Fork(2), blockers);
        Path(canvas, map, theme);
        Pads(canvas, map, theme);
        Scenery(canvas, map, theme, rnd.Fork(3), blockers);
    }

    /// <summary>
    /// Paints the opaque base that the other layers cover. Every draw advances the generator, so
    /// adding, removing or reordering one changes all later patches and tufts.
    /// </summary>
    private static void Ground(SKCanvas canvas, MapGeometry map, MapTheme theme, PairRandom rnd)
    {
        using (var shader = EdgeBlend(map, t => t.Ground))
        using (var paint = new SKPaint { Shader = shader })
            canvas.DrawRect(0, 0, MapGeometry.Width, MapGeometry.Height, paint);

        // Soft patches of lighter and darker ground, kept off the edges so the blend there stays even.
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 60);
        // The blur belongs to the paint, which softens each of the 34 ovals. Their height is 0.35
        // to 0.6 of their width, which makes them look like ground seen at a slant.
        using var patch = new SKPaint { IsAntialias = true, MaskFilter = blur };
        for (var i = 0; i < 34; i++)
        {
            var x = rnd.Range(260, MapGeometry.Width - 260);
            var y = rnd.Range(60, MapGeometry.Height - 60);
            var rx = rnd.Range(120, 320);
            var ry = rx * rnd.Range(0.35f, 0.6f);
            patch.Color = (rnd.Chance(0.5f) ? theme.GroundDark : Colors.Lighter(theme.Ground, 0.25f)).WithAlpha((byte)rnd.Int(70, 130));
            canvas.DrawOval(x, y, rx, ry, patch);
        }
        // Grass tufts (or snow glints): small strokes that make the ground read as a surface.
        using var tuft = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round };
        for (var i = 0; i < 420; i++)
        {
            var x = rnd.Range(20, MapGeometry.Width - 20);
            var y = rnd.Range(20, MapGeometry.Height - 20);
            // A tuft that falls within 84 units of the path's centre line is dropped and not tried
            // again, so 420 is an upper limit.
            if (map.DistanceToPath(new Vector2(x, y)) < PathHalfWidth + 20) continue;
            tuft.Color = (rnd.Chance(0.6f) ? theme.GroundDark : Colors.Lighter(theme.Ground, 0.35f)).WithAlpha(170);
            var s = rnd.Range(10, 18);
            // Three strokes fan out from a common base line. With s = 10 the tips lie at x - 4, x
            // + 6 and x + 16, the outer two 10 units up and the middle one 12.
            canvas.DrawLine(x, y, x - s * 0.4f, y - s, tuft);
            canvas.DrawLine(x + 6, y, x + 6, y - s * 1.2f, tuft);
            canvas.DrawLine(x + 12, y, x + 12 + s * 0.4f, y - s, tuft);
        }
    }

    /// <summary>
    /// Tries random ellipses until two lakes fit or 300 attempts are spent, so a piece with little
    /// free room may end up with one lake or none.
    /// </summary>
    private static void Water(SKCanvas canvas, MapGeometry map, MapTheme theme, PairRandom rnd, List<SKRect> blockers)
    {
        var deep = map.Terrain == MapTerrain.Beach ? new SKColor(0xFF1FA5B8) : new SKColor(0xFF4D9BD6);
        var shallow = map.Terrain == MapTerrain.Beach ? new SKColor(0xFF7FE0E0) : new SKColor(0xFF9ED3F2);
        var shore = map.Terrain == MapTerrain.Beach ? new SKColor(0xFFFFF3CF) : new SKColor(0xFFE9D9A6);
        var lakes = 0;
        for (var attempt = 0; attempt < 300 && lakes < 2; attempt++)
        {
            var rx = rnd.Range(260, 420);
            var ry = rx * rnd.Range(0.42f, 0.6f);
            // The margins hold the ellipse 160 units off the sides and 50 off the top and bottom.
            // The largest lake, rx 420, leaves cx a range only if the piece is wider than 1160
            // units.
            var cx = rnd.Range(rx + 160, MapGeometry.Width - rx - 160);
            var cy = rnd.Range(ry + 50, MapGeometry.Height - ry - 50);
            // This box, the ellipse's plus 30 units on each side, is used both for the tests below
            // and as the blocker for later lakes and scenery.
            var rect = new SKRect(cx - rx - 30, cy - ry - 30, cx + rx + 30, cy + ry + 30);
            if (blockers.Any(b => b.IntersectsWith(rect))) continue;
            if (!Clear(map, rect, PathHalfWidth + 40)) continue;
            using var path = Blob(cx, cy, rx, ry, rnd);
            using (var paint = new SKPaint { IsAntialias = true, Color = shore })
            {
                // Scales the outline around the lake's centre rather than the canvas origin: a
                // point 100 units out moves to 109. The water drawn next covers all but this rim,
                // which stays as the shore.
                canvas.Save();
                canvas.Translate(cx, cy);
                canvas.Scale(1.09f);
                canvas.Translate(-cx, -cy);
                canvas.DrawPath(path, paint);
                canvas.Restore();
            }
            // The gradient is a circle of radius rx, since ry is at most 0.6 of rx. Colour is
            // fully deep up to 0.2 of it and fully shallow at the far left and right; at half the
            // radius it is 0.375 of the way to shallow.
            using (var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(rx, ry), [deep, shallow], [0.2f, 1f], SKShaderTileMode.Clamp))
            using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
                canvas.DrawPath(path, paint);
            using (var ripple = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round, Color = SKColors.White.WithAlpha(150) })
                for (var r = 0; r < 7; r++)
                {
                    var x = cx + rnd.Range(-rx * 0.6f, rx * 0.6f);
                    var y = cy + rnd.Range(-ry * 0.55f, ry * 0.55f);
                    var len = rnd.Range(30, 60);
                    // Angles run clockwise from the right, so 200 to 340 degrees passes over the
                    // top and leaves a shallow arch.
                    canvas.DrawArc(new SKRect(x - len, y - 10, x + len, y + 10), 200, 140, false, ripple);
                }
            if (map.Terrain == MapTerrain.Lake)
                using (var pad = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF5FB35A) })
                using (var bloom = new SKPaint { IsAntialias = true, Color = new SKColor(0xFFFF9EC4) })
                    for (var l = 0; l < 4; l++)
                    {
                        var x = cx + rnd.Range(-rx * 0.55f, rx * 0.55f);
                        var y = cy + rnd.Range(-ry * 0.5f, ry * 0.5f);
                        // The sweep of 320 degrees from 20, joined to the centre, leaves a 40
                        // degree notch open on the right of the leaf.
                        canvas.DrawArc(new SKRect(x - 26, y - 14, x + 26, y + 14), 20, 320, true, pad);
                        if (rnd.Chance(0.5f)) canvas.DrawCircle(x + 6, y - 4, 8, bloom);
                    }
            // Recorded only once the lake is accepted, so rejected attempts block nothing.
            blockers.Add(rect);
            lakes++;
        }
    }

    /// <summary>
    /// Builds a closed smooth outline through ten points, 36 degrees apart on the ellipse, each
    /// pushed in or out to between 0.86 and 1.06 of its radius. The caller owns the path and must
    /// dispose it.
    /// </summary>
    private static SKPath Blob(float cx, float cy, float rx, float ry, PairRandom rnd)
    {
        const int n = 10;
        var pts = new SKPoint[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            var k = rnd.Range(0.86f, 1.06f);
            pts[i] = new SKPoint(cx + MathF.Cos(a) * rx * k, cy + MathF.Sin(a) * ry * k);
        }
        var path = new SKPath();
        for (var i = 0; i < n; i++)
        {
            // The indices wrap round: the last segment, i = 9, runs from point 9 to point 0 and
            // looks ahead to point 1. Each control point lies a sixth of the way along the line
            // between its point's two neighbours, so adjoining curves share a tangent and no
            // corner shows.
            var p0 = pts[(i + n - 1) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            if (i == 0) path.MoveTo(p1);
            path.CubicTo(p1.X + (p2.X - p0.X) / 6, p1.Y + (p2.Y - p0.Y) / 6, p2.X - (p3.X - p1.X) / 6, p2.Y - (p3.Y - p1.Y) / 6, p2.X, p2.Y);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// Strokes one polyline several times, widest first, so each narrower band leaves the one below
    /// visible as a border. It needs at least one path point.
    /// </summary>
    private static void Path(SKCanvas canvas, MapGeometry map, MapTheme theme)
    {
        using var path = new SKPath();
        var pts = map.PathPoints;
        path.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 1; i < pts.Count; i++) path.LineTo(pts[i].X, pts[i].Y);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14))
        {
            // The shadow is 158 units wide and shifted 10 down. The mask filter is cleared before
            // the blur is disposed, which also keeps the coloured bands sharp.
            stroke.MaskFilter = blur;
            stroke.Color = new SKColor(0, 0, 0, 55);
            stroke.StrokeWidth = PathHalfWidth * 2 + 30;
            canvas.Save();
            canvas.Translate(0, 10);
            canvas.DrawPath(path, stroke);
            canvas.Restore();
            stroke.MaskFilter = null;
        }
        // The path's colours blend into the neighbours' at the edges, like the ground.
        void Stroke(Func<MapTheme, SKColor> colour, float width)
        {
            // The shader lives only for this call, so it is taken off the shared paint before it
            // is disposed.
            using var shader = EdgeBlend(map, colour);
            stroke.Shader = shader;
            stroke.StrokeWidth = width;
            canvas.DrawPath(path, stroke);
            stroke.Shader = null;
        }
        // A paint's alpha also dims its shader. Without this reset the shadow's alpha of 55 would
        // leave the path almost transparent.
        stroke.Color = SKColors.White;
        // The bands are 146, 128 and 44.8 units wide.
        Stroke(t => t.PathEdge, PathHalfWidth * 2 + 18);
        Stroke(t => t.Path, PathHalfWidth * 2);
        Stroke(t => Colors.Lighter(t.Path, 0.35f), PathHalfWidth * 0.7f);
        // Stepping stones down the middle.
        using var dash = SKPathEffect.CreateDash([26, 58], 0);
        // Round caps add half the stroke width, 7 units, to both ends of a dash: 26 on and 58 off
        // show as stones 40 long with gaps of 44. The effect stays on the paint, so this stroke
        // has to be the last.
        stroke.PathEffect = dash;
        Stroke(t => Colors.Darker(t.Path, 0.12f).WithAlpha(160), 14);
    }

    /// <summary>A left-to-right shader: the theme's colour in the middle, halfway to the neighbour's at each edge.</summary>
    private static SKShader EdgeBlend(MapGeometry map, Func<MapTheme, SKColor> colour)
    {
        // Both sides of a seam work out the same mix: episode 3's right edge and episode 4's left
        // edge are each half of colour 3 and half of colour 4. Episode 1 has no left neighbour and
        // keeps its own colour. TerrainOf is also asked for the number after the last episode, so
        // it must answer there. The caller disposes the shader.
        var theme = MapTheme.Of(map.Terrain);
        var own = colour(theme);
        var left = map.Episode == 1 ? own : Colors.Mix(colour(MapTheme.Of(MapGeometry.TerrainOf(map.Episode - 1))), own, 0.5f);
        var right = Colors.Mix(own, colour(MapTheme.Of(MapGeometry.TerrainOf(map.Episode + 1))), 0.5f);
        return SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(MapGeometry.Width, 0),
            [left, own, own, right], [0f, 0.12f, 0.88f, 1f], SKShaderTileMode.Clamp);
    }

    private static void Pads(SKCanvas canvas, MapGeometry map, MapTheme theme)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // Stacks a shadow shifted down 10 units, a darker rim and a lit top. The order matters, as
        // each oval covers most of the one before.
        void Pad(Vector2 c, float rx, float ry)
        {
            paint.Color = new SKColor(0, 0, 0, 60);
            canvas.DrawOval(c.X, c.Y + 10, rx + 6, ry + 5, paint);
            paint.Color = Colors.Darker(theme.PathEdge, 0.2f);
            canvas.DrawOval(c.X, c.Y, rx + 8, ry + 6, paint);
            using var shader = SKShader.CreateLinearGradient(new SKPoint(c.X, c.Y - ry), new SKPoint(c.X, c.Y + ry),
                [Colors.Lighter(theme.Path, 0.5f), Colors.Darker(theme.Path, 0.05f)], SKShaderTileMode.Clamp);
            paint.Shader = shader;
            canvas.DrawOval(c.X, c.Y, rx, ry, paint);
            paint.Shader = null;
        }
        foreach (var cup in map.Cups) Pad(MapGeometry.ToDrawing(cup.At), 92, 40);
        // Drawn after the cup pads, so the plaza lies on top wherever they meet.
        Pad(MapGeometry.ToDrawing(map.Gate), 190, 64);
    }

    /// <summary>
    /// Places items by trial: pick a kind, size and spot, then keep the item only if it passes
    /// every test. It stops at 120 items or 1400 attempts, so crowded pieces get fewer.
    /// </summary>
    private static void Scenery(SKCanvas canvas, MapGeometry map, MapTheme theme, PairRandom rnd, List<SKRect> blockers)
    {
        // The cups stand on their pads and reach up about 250 units; the gate about 460.
        foreach (var cup in map.Cups)
        {
            // In drawing units up is minus y, so the box reaches 260 above the cup's place and 60
            // below it.
            var c = MapGeometry.ToDrawing(cup.At);
            blockers.Add(new SKRect(c.X - 120, c.Y - 260, c.X + 120, c.Y + 60));
        }
        var g = MapGeometry.ToDrawing(map.Gate);
        blockers.Add(new SKRect(g.X - 230, g.Y - 480, g.X + 230, g.Y + 90));

        var total = theme.Items.Sum(i => i.Weight);
        var items = new List<SceneItem>();
        var placed = new List<SKRect>();
        for (var attempt = 0; attempt < 1400 && items.Count < 120; attempt++)
        {
            // Weighted choice: with weights 3, 1 and 2, a pick of 3.5 fails the first, drops to
            // 0.5 and takes the second. The last item is the fallback should rounding leave no
            // match, so the theme needs at least one item.
            var pick = rnd.Range(0, total);
            var choice = theme.Items[^1];
            foreach (var s in theme.Items)
            {
                if (pick < s.Weight) { choice = s; break; }
                pick -= s.Weight;
            }
            var size = rnd.Range(choice.MinSize, choice.MaxSize);
            var x = rnd.Range(0, MapGeometry.Width);
            var y = rnd.Range(size * 0.6f, MapGeometry.Height + size * 0.1f);
            // The item is built before the tests because they need its bounds; rejected items
            // therefore use up random draws too.
            var item = Item(choice.Kind, x, y, size, theme, rnd);
            var b = item.Bounds;
            // Sides are strict, 16 units in, so no item is cut at the seam with the next piece.
            // The top may stick out by 0.3 of the size and the bottom by 10 units.
            if (b.Left < 16 || b.Right > MapGeometry.Width - 16 || b.Top < -size * 0.3f || b.Bottom > MapGeometry.Height + 10) continue;
            if (blockers.Any(r => r.IntersectsWith(b))) continue;
            if (!Clear(map, b, PathHalfWidth + 26)) continue;
            // Items under 80 units may have only 5 percent of the smaller box overlapped, larger
            // ones 22, so small things do not vanish behind big ones.
            var small = size < 80;
            if (placed.Any(r => Overlap(r, b) > (small ? 0.05f : 0.22f))) continue;
            placed.Add(b);
            items.Add(item);
        }
        using var painter = new ItemPainter(canvas, TimeOfDay.Day);
        // Ascending y paints the items higher up the picture first, so lower ones stand in front;
        // x settles ties.
        foreach (var item in items.OrderBy(i => i.Y).ThenBy(i => i.X)) painter.Draw(item);
    }

    /// <summary>
    /// Picks colours, mirroring and details for one item. The number of random draws differs by
    /// kind, so changing a case alters everything placed after it.
    /// </summary>
    private static SceneItem Item(ItemKind kind, float x, float y, float size, MapTheme theme, PairRandom rnd)
    {
        var p = theme.Palette;
        SKColor main, accent;
        switch (kind)
        {
            case ItemKind.PineTree or ItemKind.RoundTree or ItemKind.Bush:
                main = rnd.Pick(p.Foliage);
                accent = rnd.Chance(0.4f) ? rnd.Pick(p.Flowers) : rnd.Pick(p.Woods);
                break;
            case ItemKind.House:
                main = rnd.Pick(p.Walls);
                accent = rnd.Pick(p.Roofs);
                break;
            case ItemKind.Flower or ItemKind.Butterfly:
                main = rnd.Pick(p.Flowers);
                accent = rnd.Pick(p.Bright);
                break;
            case ItemKind.Rock:
                main = rnd.Pick([new SKColor(0xFF9A9A9F), new SKColor(0xFFA89F91), new SKColor(0xFF8893A0)]);
                accent = new SKColor(0xFF6FA04A);
                break;
            case ItemKind.Sheep:
                main = new SKColor(0xFFF5F2EA);
                accent = rnd.Pick(p.Bright);
                break;
            case ItemKind.Fence:
                main = rnd.Pick(p.Woods);
                accent = rnd.Pick(p.Bright);
                break;
            case ItemKind.StreetLamp:
                main = new SKColor(0xFF2F3640);
                accent = new SKColor(0xFFFFE08A);
                break;
            case ItemKind.Mushroom:
                main = rnd.Pick([new SKColor(0xFFD7263D), new SKColor(0xFFC8693B), new SKColor(0xFFE8A33D)]);
                accent = SKColors.White;
                break;
            default:
                main = rnd.Pick(p.Bright);
                accent = rnd.Pick(p.Bright);
                // Two picks from the same list may be equal or too close to tell apart; then the
                // accent becomes the main colour with its hue turned by 150.
                if (Colors.Distance(accent, main) < 90) accent = Colors.TurnHue(main, 150);
                break;
        }
        var traits = ItemTraits.Of(kind);
        // One coin flip per detail bit: with three bits, yes, no, yes gives 1 + 4 = 5.
        var details = 0;
        for (var bit = 0; bit < traits.DetailBits; bit++)
            if (rnd.Chance(0.5f)) details |= 1 << bit;
        return new SceneItem(kind, x, y, size, main, accent, traits.Asymmetric && rnd.Chance(0.5f), details, rnd.Int(0, 1000));
    }

    /// <summary>
    /// Shared area as a part of the smaller box, 0 when they do not meet. A 40 by 40 box sharing 20
    /// by 20 with a 100 by 100 box gives 400 / 1600 = 0.25; measured against the larger it would be
    /// just 0.04.
    /// </summary>
    private static float Overlap(SKRect a, SKRect b)
    {
        var i = SKRect.Intersect(a, b);
        if (i.IsEmpty) return 0;
        return i.Width * i.Height / Math.Min(a.Width * a.Height, b.Width * b.Height);
    }

    /// <summary>Whether a box keeps the given distance from the path (its corners, edge middles and centre).</summary>
    private static bool Clear(MapGeometry map, SKRect r, float distance)
    {
        // Distances are to the path's centre line. The largest lake box is 900 units wide, so its
        // probes lie 450 apart and can all be far from a path running between them; the second
        // loop covers that by refusing a box that, grown by 20 units, holds a path point.
        Span<Vector2> probes =
        [
            new(r.Left, r.Top), new(r.MidX, r.Top), new(r.Right, r.Top),
            new(r.Left, r.MidY), new(r.MidX, r.MidY), new(r.Right, r.MidY),
            new(r.Left, r.Bottom), new(r.MidX, r.Bottom), new(r.Right, r.Bottom),
        ];
        foreach (var p in probes)
            if (map.DistanceToPath(p) < distance) return false;
        // A box wider than the path could straddle it between probes: the path must not cross it.
        foreach (var q in map.PathPoints)
            if (q.X > r.Left - 20 && q.X < r.Right + 20 && q.Y > r.Top - 20 && q.Y < r.Bottom + 20) return false;
        return true;
    }
}
