/*
 * Paints the indoor kinds of item, one method per kind, out of simple shapes, lines and balls.
 * Coordinates are local to the item: it stands at y = 0, up is negative, 1 is roughly its height
 * and x = 0 is its middle. Each method works from back to front, so the order of the calls decides
 * what hides what. Main and Accent colour the larger parts, and Has switches numbered details. The
 * fill and stroke paints are shared, so a shader must come off after use and stroke settings are
 * made before each direct use.
 */
using SkiaSharp;

namespace PictureGen;

// Indoor kinds: furniture, wall things and what stands on a table.
public sealed partial class ItemPainter
{
    private void Window(SceneItem item)
    {
        // The sky comes from the same source as the outdoor backdrop, so the view through the
        // glass follows the time of day.
        var (top, middle, horizon) = Daylight.Sky(_time);
        using (var frame = Rect(-0.44f, -1.0f, 0.44f, -0.08f, 0.02f)) Shape(frame, item.Main);
        using (var glass = Rect(-0.36f, -0.92f, 0.36f, -0.16f))
        {
            // The gradient spans just the glass, from -0.92 to -0.16, so all three sky colours
            // show in the pane.
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, -0.92f), new SKPoint(0, -0.16f), [top, middle, horizon], SKShaderTileMode.Clamp);
            UseShader(shader);
            _canvas.DrawPath(glass, _fill);
            // The shader is disposed at the end of this block, so the shared paint must not keep
            // it.
            _fill.Shader = null;
        }
        using (var hill = Poly(-0.36f, -0.16f, -0.36f, -0.3f, -0.1f, -0.38f, 0.18f, -0.3f, 0.36f, -0.36f, 0.36f, -0.16f)) Flat(hill, Dark ? new SKColor(0xFF2F4A3A) : new SKColor(0xFF77B65A));
        // The two bars cross at y = -0.54, the middle of the glass, and are drawn after the view
        // so they lie over it.
        Line(0, -0.92f, 0, -0.16f, item.Main, 0.04f);
        Line(-0.36f, -0.54f, 0.36f, -0.54f, item.Main, 0.04f);
        Paint(Rect(-0.5f, -0.1f, 0.5f, -0.02f, 0.01f), item.Main);
        if (Has(item, 0))
        {
            // The curtains hang over the frame and the outer glass; the right one is the left one
            // with x negated, so change both together.
            using var left = new SKPath();
            left.MoveTo(-0.48f, -1.02f); left.LineTo(-0.24f, -1.02f); left.QuadTo(-0.3f, -0.6f, -0.22f, -0.12f); left.LineTo(-0.48f, -0.12f); left.Close();
            Shape(left, item.Accent);
            using var right = new SKPath();
            right.MoveTo(0.48f, -1.02f); right.LineTo(0.24f, -1.02f); right.QuadTo(0.3f, -0.6f, 0.22f, -0.12f); right.LineTo(0.48f, -0.12f); right.Close();
            Shape(right, item.Accent);
        }
        if (Has(item, 1))
        {
            // The pot stands at -0.1, the top of the sill, and comes after the curtains so that it
            // is in front of the right one.
            Paint(Poly(0.12f, -0.1f, 0.14f, -0.2f, 0.3f, -0.2f, 0.32f, -0.1f), new SKColor(0xFFC8693B));
            Ball(0.22f, -0.27f, 0.08f, 0.07f, new SKColor(0xFF4FA33B));
            Ball(0.22f, -0.3f, 0.035f, 0.035f, new SKColor(0xFFFF6B8A));
        }
    }

    private void PictureFrame(SceneItem item)
    {
        // The frame takes Accent and the mountain takes Main, so a change of Main recolours the
        // painting and leaves the frame alone.
        using (var frame = Rect(-0.62f, -1.0f, 0.62f, -0.06f, 0.02f)) Shape(frame, item.Accent);
        using (var canvas = Rect(-0.52f, -0.9f, 0.52f, -0.16f))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, -0.9f), new SKPoint(0, -0.16f), [new SKColor(0xFFA9D4F5), new SKColor(0xFFF3F8FC)], SKShaderTileMode.Clamp);
            UseShader(shader);
            _canvas.DrawPath(canvas, _fill);
            _fill.Shader = null;
        }
        using (var mountain = Poly(-0.52f, -0.16f, -0.2f, -0.62f, 0.05f, -0.36f, 0.22f, -0.52f, 0.52f, -0.16f)) Shape(mountain, item.Main);
        if (Has(item, 0)) Ball(0.32f, -0.72f, 0.08f, 0.08f, new SKColor(0xFFF7C948), false);
    }

    private void Clock(SceneItem item)
    {
        Ball(0, -0.5f, 0.5f, 0.5f, item.Main);
        Paint(Oval(0, -0.5f, 0.4f, 0.4f), new SKColor(0xFFFBF8F0));
        if (Has(item, 0))
            for (var i = 0; i < 12; i++)
            {
                // Marks stand a twelfth of a turn apart, and every third one is larger, which puts
                // the large ones at the top, right, bottom and left.
                var a = i * MathF.Tau / 12;
                Dot(MathF.Cos(a) * 0.32f, -0.5f + MathF.Sin(a) * 0.32f, i % 3 == 0 ? 0.03f : 0.018f, Ink);
            }
        // Angle 0 points right, so a quarter turn is taken off to put hour 0 at the top. Variant 3
        // gives angle 0, three o'clock, and so does Variant 15.
        var hour = (item.Variant % 12) * MathF.Tau / 12 - MathF.PI / 2;
        var minute = (item.Variant * 5 % 60) * MathF.Tau / 60 - MathF.PI / 2;
        Line(0, -0.5f, MathF.Cos(hour) * 0.2f, -0.5f + MathF.Sin(hour) * 0.2f, Ink, 0.045f);
        Line(0, -0.5f, MathF.Cos(minute) * 0.3f, -0.5f + MathF.Sin(minute) * 0.3f, Ink, 0.03f);
        // The hub comes last to cover the point where the hands meet.
        Dot(0, -0.5f, 0.04f, item.Accent);
    }

    private void FloorLamp(SceneItem item)
    {
        GroundShadow(0.25f, 0.03f);
        var lit = Has(item, 0);
        Paint(Oval(0, -0.02f, 0.18f, 0.035f), Ink);
        Line(0, -0.02f, 0, -0.72f, Colors.Darker(item.Accent, 0.3f), 0.035f);
        // The glow goes down before the shade, so it shows around the shade and not over it.
        if (lit) Glow(0, -0.76f, 0.5f, new SKColor(0xFFFFE3A0));
        using var shade = Poly(-0.3f, -0.68f, -0.16f, -1.0f, 0.16f, -1.0f, 0.3f, -0.68f);
        Shade(shade, lit ? Colors.Lighter(item.Main, 0.35f) : item.Main);
        // The outline keeps the plain Main colour whether the lamp is lit or not; only the fill
        // gets lighter.
        Outline(shade, item.Main);
    }

    private void Sofa(SceneItem item)
    {
        GroundShadow(1.05f, 0.05f);
        foreach (var x in new[] { -0.9f, 0.9f }) Paint(Rect(x - 0.05f, -0.1f, x + 0.05f, 0), Ink);
        // Back, seat and arms follow in this order, because the seat overlaps the foot of the back
        // and the arms overlap the ends of both.
        Paint(Rect(-0.92f, -0.95f, 0.92f, -0.4f, 0.12f), Colors.Darker(item.Main, 0.08f));
        Paint(Rect(-0.9f, -0.5f, 0.9f, -0.1f, 0.08f), item.Main);
        Paint(Rect(-1.08f, -0.72f, -0.8f, -0.08f, 0.1f), item.Main);
        Paint(Rect(0.8f, -0.72f, 1.08f, -0.08f, 0.1f), item.Main);
        Line(0, -0.5f, 0, -0.12f, Colors.Darker(item.Main, 0.3f), 0.02f);
        if (Has(item, 0)) Paint(Rect(-0.72f, -0.86f, -0.36f, -0.48f, 0.08f), item.Accent);
    }

    private void SideTable(SceneItem item)
    {
        GroundShadow(0.6f, 0.04f);
        // Multiplying by 0.9 pulls the feet inwards: the right leg spans 0.42 to 0.50 at the top
        // and 0.384 to 0.444 on the ground.
        foreach (var x in new[] { -0.46f, 0.46f }) Paint(Poly(x - 0.04f, -0.55f, x + 0.04f, -0.55f, x * 0.9f + 0.03f, 0, x * 0.9f - 0.03f, 0), Colors.Darker(item.Main, 0.15f));
        Paint(Rect(-0.58f, -0.62f, 0.58f, -0.52f, 0.03f), item.Main);
        if (Has(item, 0)) Paint(Poly(-0.4f, -0.62f, 0.4f, -0.62f, 0.5f, -0.4f, -0.5f, -0.4f), item.Accent);
        Paint(Oval(0.1f, -0.76f, 0.12f, 0.14f), item.Accent);
        Paint(Rect(0.02f, -0.66f, 0.18f, -0.62f), Colors.Darker(item.Accent, 0.2f));
    }

    private void PottedPlant(SceneItem item)
    {
        GroundShadow(0.3f, 0.03f);
        var green = item.Main;
        // Each pair is an angle and a length from the root at (0, -0.4), and negative angles point
        // up. The last leaf, -1.6 and 0.78, ends near (-0.02, -1.18), so the plant rises above
        // height 1.
        foreach (var (a, len) in new[] { (-2.3f, 0.55f), (-1.9f, 0.7f), (-1.3f, 0.65f), (-0.9f, 0.5f), (-1.6f, 0.78f) })
        {
            using var leaf = new SKPath();
            var tx = MathF.Cos(a) * len;
            var ty = -0.4f + MathF.Sin(a) * len;
            leaf.MoveTo(0, -0.4f);
            // The way out and the way back bend to opposite sides of the middle line, which gives
            // the leaf its width.
            leaf.QuadTo(tx * 0.5f - 0.08f, (ty - 0.4f) * 0.5f, tx, ty);
            leaf.QuadTo(tx * 0.5f + 0.08f, (ty - 0.4f) * 0.5f + 0.04f, 0, -0.4f);
            Shape(leaf, green);
        }
        if (Has(item, 0)) Ball(0.14f, -0.96f, 0.07f, 0.07f, new SKColor(0xFFFF6FA0));
        // The pot and its rim are painted after the leaves to hide the point where they all start.
        Paint(Poly(-0.26f, -0.42f, 0.26f, -0.42f, 0.2f, 0, -0.2f, 0), item.Accent);
        Paint(Rect(-0.29f, -0.46f, 0.29f, -0.38f, 0.02f), Colors.Darker(item.Accent, 0.1f));
    }

    private void Bookshelf(SceneItem item, PairRandom rnd)
    {
        GroundShadow(0.55f, 0.03f);
        Paint(Rect(-0.5f, -1.0f, 0.5f, 0), item.Main);
        SKColor[] books = [new(0xFFB23A48), new(0xFF2E6F95), new(0xFFE0A100), new(0xFF3E8E5E), new(0xFF7D4E9E), new(0xFFD96C3B)];
        // Detail 0 takes a book away here: the third one on the middle shelf. With -1 no index
        // matches and the shelves stay full.
        var missingBook = Has(item, 0) ? 2 : -1;
        for (var shelf = 0; shelf < 3; shelf++)
        {
            // Shelf 0 is the lowest; the three floors lie at -0.06, -0.38 and -0.70.
            var bottom = -0.06f - shelf * 0.32f;
            Paint(Rect(-0.44f, bottom - 0.28f, 0.44f, bottom), Colors.Darker(item.Main, 0.35f));
            var x = -0.42f;
            // A book starts before 0.3 and is at most 0.12 wide, so the last one ends by 0.42,
            // inside the compartment edge at 0.44.
            for (var b = 0; x < 0.3f; b++)
            {
                var w = rnd.Range(0.07f, 0.12f);
                var h = rnd.Range(0.18f, 0.26f);
                var color = books[rnd.Int(0, books.Length)];
                // Width, height and colour are drawn from rnd before this test and x moves on
                // after it, so a missing book leaves a gap and the other books stay as they are.
                if (!(shelf == 1 && b == missingBook)) Paint(Rect(x, bottom - h, x + w, bottom), color);
                x += w + 0.01f;
            }
        }
    }

    private void Rug(SceneItem item)
    {
        using (var rug = Oval(0, -0.5f, 1.3f, 0.5f)) Shape(rug, item.Main);
        using (var inner = Oval(0, -0.5f, 1.05f, 0.36f))
        {
            // The inner ring is a stroke on the shared paint, so both colour and width are set
            // here and not taken from an earlier item.
            _stroke.Color = item.Accent;
            _stroke.StrokeWidth = 0.06f;
            _canvas.DrawPath(inner, _stroke);
        }
        if (Has(item, 0)) Paint(Poly(0, -0.72f, 0.3f, -0.5f, 0, -0.28f, -0.3f, -0.5f), item.Accent);
    }

    private void Apple(SceneItem item)
    {
        GroundShadow(0.5f, 0.05f);
        Ball(-0.2f, -0.42f, 0.32f, 0.4f, item.Main);
        Ball(0.2f, -0.42f, 0.32f, 0.4f, item.Main, false);
        using (var outline = new SKPath())
        {
            // This oval matches the right half of the apple, centre 0.2 and radii 0.32 and 0.4,
            // and has to follow any change made to that ball.
            outline.AddOval(new SKRect(0.2f - 0.32f, -0.82f, 0.52f, -0.02f));
            Outline(outline, item.Main);
        }
        Line(0, -0.76f, 0.05f, -0.98f, Bark, 0.05f);
        if (Has(item, 0))
        {
            using var leaf = new SKPath();
            leaf.MoveTo(0.04f, -0.9f);
            leaf.QuadTo(0.22f, -1.06f, 0.42f, -0.96f);
            leaf.QuadTo(0.24f, -0.84f, 0.04f, -0.9f);
            Shape(leaf, new SKColor(0xFF4FA33B));
        }
    }

    private void Pear(SceneItem item)
    {
        GroundShadow(0.4f, 0.05f);
        using (var pear = new SKPath())
        {
            // The outline runs from the neck down the right side to the base and back up the left
            // with x negated, so both sides must be edited alike.
            pear.MoveTo(0, -0.86f);
            pear.CubicTo(0.16f, -0.86f, 0.16f, -0.58f, 0.3f, -0.42f);
            pear.CubicTo(0.5f, -0.2f, 0.4f, 0, 0, 0);
            pear.CubicTo(-0.4f, 0, -0.5f, -0.2f, -0.3f, -0.42f);
            pear.CubicTo(-0.16f, -0.58f, -0.16f, -0.86f, 0, -0.86f);
            pear.Close();
            Shape(pear, item.Main);
        }
        Line(0, -0.84f, 0.06f, -1.0f, Bark, 0.04f);
        if (Has(item, 0)) Dot(-0.12f, -0.3f, 0.06f, Colors.Darker(item.Main, 0.3f).WithAlpha(200));
    }

    private void Vase(SceneItem item)
    {
        GroundShadow(0.4f, 0.05f);
        // The flowers come before the vase: their stems start at -0.55, below the mouth at -0.62,
        // and the vase then covers the lower ends.
        foreach (var (x, color) in new[] { (-0.2f, new SKColor(0xFFFF6F91)), (0.02f, new SKColor(0xFFFFD23F)), (0.22f, new SKColor(0xFFB388EB)) })
        {
            Line(0, -0.55f, x, -0.88f, new SKColor(0xFF3E8E41), 0.025f);
            for (var i = 0; i < 5; i++)
            {
                // Five petals sit a fifth of a turn apart around the flower's centre, and the pale
                // dot after the loop covers the middle.
                var a = i * MathF.Tau / 5;
                Ball(x + MathF.Cos(a) * 0.055f, -0.9f + MathF.Sin(a) * 0.055f, 0.045f, 0.045f, color, false);
            }
            Dot(x, -0.9f, 0.03f, new SKColor(0xFFFFF3B0));
        }
        using var vase = new SKPath();
        vase.MoveTo(-0.12f, -0.62f);
        vase.LineTo(0.12f, -0.62f);
        vase.CubicTo(0.12f, -0.5f, 0.38f, -0.4f, 0.34f, -0.18f);
        vase.CubicTo(0.32f, -0.04f, 0.2f, 0, 0, 0);
        vase.CubicTo(-0.2f, 0, -0.32f, -0.04f, -0.34f, -0.18f);
        vase.CubicTo(-0.38f, -0.4f, -0.12f, -0.5f, -0.12f, -0.62f);
        vase.Close();
        Shade(vase, item.Main);
        if (Has(item, 0))
        {
            // The band is wider than the vase and is cut to its shape by the clip. Restore must
            // follow, or the outline and later items would be clipped too.
            _canvas.Save();
            _canvas.ClipPath(vase, antialias: true);
            using (var band = Rect(-0.5f, -0.3f, 0.5f, -0.2f)) Flat(band, item.Accent);
            _canvas.Restore();
        }
        // The outline is drawn apart from the fill so that it lies on top of the band.
        Outline(vase, item.Main);
    }

    private void Cup(SceneItem item)
    {
        // The saucer is wider than the cup, so it brings a wider shadow with it.
        if (Has(item, 0)) { GroundShadow(0.6f, 0.05f); Paint(Oval(0, -0.04f, 0.62f, 0.08f), Colors.Lighter(item.Main, 0.45f)); }
        else GroundShadow(0.4f, 0.05f);
        // The handle is a full ring, drawn before the body, which then hides its inner part.
        using (var handle = Oval(0.36f, -0.44f, 0.16f, 0.16f))
        {
            _stroke.Color = Colors.Darker(item.Main, 0.1f);
            _stroke.StrokeWidth = 0.07f;
            _canvas.DrawPath(handle, _stroke);
        }
        Paint(Poly(-0.38f, -0.72f, 0.38f, -0.72f, 0.3f, -0.08f, -0.3f, -0.08f), item.Main);
        Paint(Oval(0, -0.72f, 0.38f, 0.07f), Colors.Darker(item.Main, 0.25f));
        if (Has(item, 1))
        {
            // The stripe narrows from 0.36 to 0.35 to follow the sloping sides of the cup.
            using var stripe = Poly(-0.36f, -0.52f, 0.36f, -0.52f, 0.35f, -0.44f, -0.35f, -0.44f);
            Flat(stripe, item.Accent);
        }
    }

    private void Teapot(SceneItem item)
    {
        GroundShadow(0.62f, 0.05f);
        // Spout and handle are painted before the belly, which covers the places where they join
        // it.
        using (var spout = new SKPath())
        {
            spout.MoveTo(0.38f, -0.3f);
            spout.QuadTo(0.62f, -0.32f, 0.82f, -0.66f);
            spout.LineTo(0.88f, -0.62f);
            spout.QuadTo(0.7f, -0.2f, 0.36f, -0.14f);
            spout.Close();
            Shape(spout, item.Main);
        }
        using (var handle = Oval(-0.52f, -0.42f, 0.18f, 0.2f))
        {
            _stroke.Color = Colors.Darker(item.Main, 0.1f);
            _stroke.StrokeWidth = 0.07f;
            _canvas.DrawPath(handle, _stroke);
        }
        Ball(0, -0.36f, 0.48f, 0.36f, item.Main);
        Paint(Oval(0, -0.7f, 0.22f, 0.06f), Colors.Darker(item.Main, 0.1f));
        Ball(0, -0.8f, 0.07f, 0.07f, item.Accent);
        if (Has(item, 0))
            foreach (var (x, y) in new[] { (-0.22f, -0.4f), (0, -0.3f), (0.22f, -0.4f), (-0.11f, -0.16f), (0.11f, -0.16f) })
                Dot(x, y, 0.045f, item.Accent);
    }

    private void Candle(SceneItem item)
    {
        GroundShadow(0.3f, 0.04f);
        Paint(Oval(0, -0.04f, 0.24f, 0.05f), new SKColor(0xFFC9A227));
        Paint(Rect(-0.1f, -0.7f, 0.1f, -0.04f, 0.02f), item.Main);
        Line(0, -0.7f, 0, -0.76f, Ink, 0.02f);
        if (Has(item, 0))
        {
            // The glow lies under the flame, and the flame's lower end at -0.76 meets the top of
            // the wick.
            Glow(0, -0.84f, 0.3f, new SKColor(0xFFFFD27A));
            using var flame = new SKPath();
            flame.MoveTo(0, -1.0f);
            flame.QuadTo(0.08f, -0.84f, 0, -0.76f);
            flame.QuadTo(-0.08f, -0.84f, 0, -1.0f);
            Flat(flame, new SKColor(0xFFFFB63B));
        }
    }

    private void Plate(SceneItem item)
    {
        GroundShadow(1.15f, 0.06f);
        Paint(Oval(0, -0.16f, 1.15f, 0.18f), item.Main);
        Paint(Oval(0, -0.17f, 0.8f, 0.11f), Colors.Darker(item.Main, 0.06f));
        if (Has(item, 0))
        {
            Paint(Oval(-0.18f, -0.34f, 0.34f, 0.2f), new SKColor(0xFFD9A05B));
            Dot(-0.28f, -0.38f, 0.04f, new SKColor(0xFF5A3A1E));
            Dot(-0.08f, -0.32f, 0.04f, new SKColor(0xFF5A3A1E));
        }
        // The rim repeats the oval of the plate and comes after the food, so the two ovals have to
        // change together.
        using (var rim = Oval(0, -0.16f, 1.15f, 0.18f))
        {
            _stroke.Color = item.Accent;
            _stroke.StrokeWidth = 0.035f;
            _canvas.DrawPath(rim, _stroke);
        }
    }

    private void Bottle(SceneItem item)
    {
        GroundShadow(0.26f, 0.04f);
        using var bottle = new SKPath();
        bottle.MoveTo(-0.06f, -1.0f);
        bottle.LineTo(0.06f, -1.0f);
        bottle.LineTo(0.06f, -0.72f);
        bottle.CubicTo(0.22f, -0.62f, 0.22f, -0.56f, 0.22f, -0.5f);
        bottle.LineTo(0.22f, 0);
        bottle.LineTo(-0.22f, 0);
        bottle.LineTo(-0.22f, -0.5f);
        bottle.CubicTo(-0.22f, -0.56f, -0.22f, -0.62f, -0.06f, -0.72f);
        bottle.Close();
        Shape(bottle, item.Main);
        // The highlight comes before the label, so the label covers the middle of it and it shows
        // only above and below.
        Line(-0.12f, -0.5f, -0.12f, -0.1f, Colors.Lighter(item.Main, 0.5f).WithAlpha(170), 0.035f);
        if (Has(item, 0)) Paint(Rect(-0.2f, -0.4f, 0.2f, -0.16f), item.Accent);
    }
}
