/*
 * Draws one picture per method from overlapping shapes, in a small coordinate space where x is
 * centred on 0, y is 0 at the ground and negative values go up to about -1. Later calls cover
 * earlier ones, so the order of statements decides what lies in front. Has(item, n) switches
 * optional details on, with n having its own meaning in each method, while item.Variant picks
 * between layouts. Methods that use _canvas, _fill or _stroke directly share them with the rest of
 * the class, so they set colour and width before drawing and undo clips and shaders afterwards.
 */
using SkiaSharp;

namespace PictureGen;

// Outdoor kinds: plants, sky objects, animals, buildings and street things.
public sealed partial class ItemPainter
{
    /// <summary>
    /// RoundTree also derives its trunk hollow from this colour, so changing it shifts both.
    /// </summary>
    private static readonly SKColor Bark = new(0xFF7A4E2D);
    /// <summary>
    /// The fish's pupil uses this too, so a change here also shows underwater.
    /// </summary>
    private static readonly SKColor Ink = new(0xFF2B2320);

    /// <summary>
    /// Stacks tiers from the ground up, so each higher tier covers the tip of the one below. The
    /// tiers are 0.42 tall but rise by only 0.8 / tiers, which is 0.27 for three or 0.2 for four,
    /// so no gap opens between them.
    /// </summary>
    private void PineTree(SceneItem item, PairRandom rnd)
    {
        GroundShadow(0.32f);
        Paint(Rect(-0.05f, -0.2f, 0.05f, 0), Bark);
        var tiers = 3 + item.Variant % 2;
        for (var i = 0; i < tiers; i++)
        {
            var bottom = -0.14f - i * (0.8f / tiers);
            // Width shrinks with height: with three tiers the half-widths are 0.34, 0.27 and 0.21.
            var half = 0.34f - i * (0.2f / tiers);
            var top = bottom - 0.42f;
            // The lowest tier is darkened most. With three tiers the amounts are 0.18, 0.12 and
            // 0.06.
            var color = Colors.Darker(item.Main, 0.06f * (tiers - i));
            Paint(Poly(-half, bottom, 0, top, half, bottom), color);
            // The snow is a notched cap just under the tip. At 0.16 below the tip the tier is 0.38
            // * half wide on each side, so 0.35 * half keeps the snow inside the edge.
            if (Has(item, 0))
                Paint(Poly(-half * 0.35f, top + 0.16f, 0, top + 0.02f, half * 0.35f, top + 0.16f, 0, top + 0.12f), new SKColor(0xFFF7FBFF));
        }
        // The random generator is used only with this flag, one draw per ornament. Base positions
        // are x = -0.18, -0.06, 0.06 and 0.18, alternating between y = -0.24 and -0.44, so the
        // jitter of 0.02 cannot make neighbours swap places.
        if (Has(item, 1))
            for (var i = 0; i < 4; i++)
                Ball(-0.18f + 0.12f * i + rnd.Range(-0.02f, 0.02f), -0.24f - 0.2f * (i % 2), 0.035f, 0.05f, item.Accent);
    }

    private void RoundTree(SceneItem item)
    {
        GroundShadow(0.4f);
        using (var trunk = Poly(-0.07f, 0, -0.045f, -0.45f, 0.045f, -0.45f, 0.07f, 0)) Shape(trunk, Bark);
        // Drawn before the foliage, yet it stays visible: its top is at -0.24, while the lowest
        // blob ends at about -0.25.
        if (Has(item, 1)) Ball(0.0f, -0.2f, 0.025f, 0.04f, Colors.Darker(Bark, 0.6f), false);
        // Each entry is centre x, centre y and radius. The last blob sits low in the middle and
        // covers the top of the trunk, so keep it large enough to reach over -0.45.
        float[][] blobs = item.Variant % 2 == 0
            ? [[-0.22f, -0.5f, 0.22f], [0.22f, -0.52f, 0.22f], [0, -0.72f, 0.26f], [0, -0.48f, 0.24f]]
            : [[-0.25f, -0.58f, 0.2f], [0.24f, -0.6f, 0.21f], [-0.05f, -0.78f, 0.21f], [0.05f, -0.5f, 0.25f]];
        foreach (var b in blobs) Ball(b[0], b[1], b[2], b[2] * 0.95f, item.Main);
        if (Has(item, 0))
        {
            float[][] fruit = [[-0.2f, -0.52f], [0.18f, -0.62f], [0.02f, -0.8f], [0.24f, -0.45f], [-0.1f, -0.66f]];
            foreach (var f in fruit) Ball(f[0], f[1], 0.045f, 0.045f, item.Accent);
        }
    }

    /// <summary>
    /// The two side balls reach x = -0.78 and 0.78 and are darkened. The centre ball comes last, so
    /// it overlaps both and reads as the front of the bush.
    /// </summary>
    private void Bush(SceneItem item)
    {
        GroundShadow(0.75f);
        Ball(-0.42f, -0.34f, 0.36f, 0.34f, Colors.Darker(item.Main, 0.08f));
        Ball(0.42f, -0.34f, 0.36f, 0.33f, Colors.Darker(item.Main, 0.08f));
        Ball(0, -0.52f, 0.46f, 0.45f, item.Main);
        if (Has(item, 0))
        {
            float[][] berries = [[-0.5f, -0.36f], [-0.2f, -0.66f], [0.12f, -0.44f], [0.4f, -0.58f], [0.55f, -0.28f], [-0.1f, -0.22f]];
            foreach (var b in berries) Ball(b[0], b[1], 0.055f, 0.055f, item.Accent);
        }
    }

    /// <summary>
    /// Builds upward from stem to leaves to petals to centre. The head is centred on (0.02, -0.72),
    /// in line with the stem's tip at x = 0.02, so moving one means moving the other.
    /// </summary>
    private void Flower(SceneItem item)
    {
        var green = new SKColor(0xFF3E9B3A);
        Line(0, 0, 0.02f, -0.62f, Colors.Darker(green, 0.2f), 0.045f);
        using (var leaf = new SKPath())
        {
            leaf.MoveTo(0, -0.22f);
            leaf.QuadTo(0.22f, -0.32f, 0.26f, -0.46f);
            leaf.QuadTo(0.06f, -0.42f, 0, -0.22f);
            Shape(leaf, green);
        }
        if (Has(item, 0))
        {
            using var leaf = new SKPath();
            leaf.MoveTo(0, -0.14f);
            leaf.QuadTo(-0.2f, -0.2f, -0.24f, -0.34f);
            leaf.QuadTo(-0.05f, -0.3f, 0, -0.14f);
            Shape(leaf, green);
        }
        // Gives 5, 6 or 7 petals for a non-negative Variant. They are spread evenly around the
        // circle, so five petals stand 72 degrees apart.
        var petals = 5 + item.Variant % 3;
        const float cx = 0.02f, cy = -0.72f;
        for (var i = 0; i < petals; i++)
        {
            var a = i * MathF.Tau / petals;
            Ball(cx + MathF.Cos(a) * 0.15f, cy + MathF.Sin(a) * 0.15f, 0.11f, 0.11f, item.Main);
        }
        // Must come after the petals: their inner edges lie 0.04 from the middle, and this disc of
        // radius 0.09 hides where they meet.
        Ball(cx, cy, 0.09f, 0.09f, Has(item, 1) ? Colors.Darker(item.Accent, 0.45f) : item.Accent);
    }

    private void Mushroom(SceneItem item)
    {
        GroundShadow(0.4f);
        // The stem runs up to -0.5 while the cap's flat base is at -0.42, so the cap drawn next
        // hides the stem's upper end.
        using (var stem = Poly(-0.14f, 0, -0.11f, -0.5f, 0.11f, -0.5f, 0.14f, 0)) Shape(stem, new SKColor(0xFFF3E7D3));
        using (var cap = new SKPath())
        {
            cap.MoveTo(-0.48f, -0.42f);
            // The control points at -1.02 only pull the curve. The cap's real top is a quarter of
            // -0.42 plus three quarters of -1.02, about -0.87, and the spots below are placed to
            // fit under that.
            cap.CubicTo(-0.46f, -1.02f, 0.46f, -1.02f, 0.48f, -0.42f);
            cap.Close();
            Shape(cap, item.Main);
        }
        if (Has(item, 0))
        {
            Dot(-0.2f, -0.62f, 0.07f, SKColors.White);
            Dot(0.12f, -0.74f, 0.08f, SKColors.White);
            Dot(0.3f, -0.54f, 0.05f, SKColors.White);
            Dot(-0.02f, -0.52f, 0.045f, SKColors.White);
        }
    }

    private void Rock(SceneItem item)
    {
        GroundShadow(0.85f);
        Paint(Poly(-0.82f, 0, -0.7f, -0.5f, -0.3f, -0.92f, 0.2f, -0.98f, 0.62f, -0.62f, 0.84f, 0), item.Main);
        // The facet reuses the rock's three right-hand corners, so it follows the silhouette
        // exactly. Move a corner in both lists together. Its alpha of 160 lets the rock beneath
        // show through.
        using (var facet = Poly(0.2f, -0.98f, 0.62f, -0.62f, 0.84f, 0, 0.3f, 0, 0.22f, -0.5f)) Flat(facet, Colors.Darker(item.Main, 0.15f).WithAlpha(160));
        if (Has(item, 0)) Paint(Poly(-0.62f, -0.52f, -0.3f, -0.9f, 0.05f, -0.95f, -0.12f, -0.72f, -0.45f, -0.46f), item.Accent);
    }

    /// <summary>
    /// Joins circles and a rounded base into one path and fills it in a single pass, so the
    /// gradient runs across the whole cloud instead of restarting in each puff.
    /// </summary>
    private void Cloud(SceneItem item)
    {
        var white = Dark ? new SKColor(0xFFB8BED8) : new SKColor(0xFFFDFDFF);
        var shade = Colors.Mix(white, new SKColor(0xFF8FA3C8), 0.35f);
        float[][] puffs = item.Variant % 2 == 0
            ? [[-0.7f, -0.3f, 0.3f], [-0.25f, -0.55f, 0.42f], [0.3f, -0.5f, 0.38f], [0.75f, -0.3f, 0.28f]]
            : [[-0.8f, -0.25f, 0.25f], [-0.4f, -0.5f, 0.35f], [0.1f, -0.62f, 0.38f], [0.6f, -0.42f, 0.32f]];
        using var path = new SKPath();
        foreach (var p in puffs) path.AddCircle(p[0], p[1], p[2]);
        path.AddRoundRect(new SKRect(-1.05f, -0.32f, 1.05f, 0), 0.16f, 0.16f);
        // Simplify merges the overlapping pieces into one contour. It can return null, and then a
        // copy of the unmerged path is used, which keeps path and simple as separate objects for
        // their two disposals.
        using var simple = path.Simplify() ?? new SKPath(path);
        // The gradient spans y = -1 to 0. It stays plain down to the 0.55 stop, at y = -0.45, and
        // then fades to the shade colour at the base.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, -1), new SKPoint(0, 0), [white, white, shade], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        UseShader(shader);
        _canvas.DrawPath(simple, _fill);
        // _fill outlives this method but the shader is disposed at its end, so the paint must let
        // go of it here. Otherwise later fills would still carry the cloud's gradient.
        _fill.Shader = null;
        if (Has(item, 0)) Ball(0.95f, -0.24f, 0.22f, 0.2f, white, false);
    }

    private void Sun(SceneItem item)
    {
        Glow(0, -0.5f, 0.85f, item.Main);
        if (Has(item, 0))
            for (var i = 0; i < 12; i++)
            {
                var a = i * MathF.Tau / 12;
                // Each ray is a triangle with its base corners 0.09 radians either side of the
                // angle at radius 0.38 and its tip at 0.66. The disc has radius 0.36, so the rays
                // start just outside it.
                using var ray = Poly(MathF.Cos(a - 0.09f) * 0.38f, -0.5f + MathF.Sin(a - 0.09f) * 0.38f,
                    MathF.Cos(a) * 0.66f, -0.5f + MathF.Sin(a) * 0.66f,
                    MathF.Cos(a + 0.09f) * 0.38f, -0.5f + MathF.Sin(a + 0.09f) * 0.38f);
                Flat(ray, item.Main.WithAlpha(210));
            }
        Ball(0, -0.5f, 0.36f, 0.36f, item.Main, false);
    }

    private void Moon(SceneItem item)
    {
        Glow(0, -0.5f, 0.6f, new SKColor(0xFFEFF3FF));
        using var disc = Oval(0, -0.5f, 0.4f, 0.4f);
        using var bite = Oval(0.2f, -0.6f, 0.34f, 0.34f);
        // Cuts the bite out of the disc, leaving a crescent that is thickest at the lower left. If
        // the path operation fails and returns null, the whole disc is drawn instead.
        using var crescent = disc.Op(bite, SKPathOp.Difference) ?? new SKPath(disc);
        Shade(crescent, item.Main, 0.3f, 0.1f);
        // The crater is placed in the thick part of the crescent. It lies clear of the bite, so
        // moving it right or up could leave it floating outside the moon.
        if (Has(item, 0)) Dot(-0.22f, -0.38f, 0.05f, Colors.Darker(item.Main, 0.15f));
    }

    private void Bird(SceneItem item)
    {
        Paint(Oval(0, -0.4f, 0.42f, 0.26f), item.Main);
        using (var tail = Poly(-0.36f, -0.44f, -0.72f, -0.62f, -0.66f, -0.3f)) Shape(tail, Has(item, 0) ? item.Accent : item.Main);
        Ball(0.32f, -0.58f, 0.2f, 0.2f, item.Main);
        using (var beak = Poly(0.5f, -0.62f, 0.68f, -0.56f, 0.5f, -0.5f)) Shape(beak, new SKColor(0xFFF5A623));
        Dot(0.38f, -0.63f, 0.035f, Ink);
        using (var wing = new SKPath())
        {
            wing.MoveTo(-0.2f, -0.42f);
            wing.QuadTo(-0.05f, -0.95f, 0.18f, -0.95f);
            wing.QuadTo(0.12f, -0.6f, 0.12f, -0.42f);
            wing.Close();
            // The wing is closed along a flat edge at y = -0.42 and drawn last, so it lies over
            // the body.
            Shape(wing, Colors.Darker(item.Main, 0.12f));
        }
    }

    private void Butterfly(SceneItem item)
    {
        // Mirrors one side by the sign s, so both sides always match.
        foreach (var s in new[] { -1f, 1f })
        {
            Paint(Oval(s * 0.3f, -0.64f, 0.3f, 0.24f), item.Main);
            Paint(Oval(s * 0.24f, -0.3f, 0.2f, 0.17f), Colors.Darker(item.Main, 0.1f));
            if (Has(item, 0))
            {
                Dot(s * 0.34f, -0.66f, 0.08f, item.Accent);
                Dot(s * 0.24f, -0.3f, 0.05f, item.Accent);
            }
        }
        // The body follows the wings to cover the join: the upper wings meet at x = 0 and the
        // lower ones stop at 0.04, both within its half-width of 0.05.
        Paint(Oval(0, -0.48f, 0.05f, 0.3f), Ink);
        Line(0, -0.76f, -0.12f, -0.95f, Ink, 0.025f);
        Line(0, -0.76f, 0.12f, -0.95f, Ink, 0.025f);
    }

    private void Sheep(SceneItem item)
    {
        GroundShadow(0.6f);
        var legs = new SKColor(0xFF3B3434);
        foreach (var x in new[] { -0.36f, -0.16f, 0.18f, 0.36f }) Paint(Rect(x - 0.045f, -0.3f, x + 0.045f, 0, 0.02f), legs);
        using (var wool = new SKPath())
        {
            float[][] puffs = [[-0.42f, -0.5f], [-0.2f, -0.68f], [0.1f, -0.7f], [0.36f, -0.52f], [-0.3f, -0.3f], [0.1f, -0.3f], [0.3f, -0.35f], [-0.05f, -0.5f]];
            foreach (var p in puffs) wool.AddCircle(p[0], p[1], 0.2f);
            // Merging the eight circles leaves a single outline around the fleece rather than a
            // ring around each puff. A failed merge falls back to the overlapping circles.
            using var merged = wool.Simplify() ?? new SKPath(wool);
            Shape(merged, item.Main);
        }
        Paint(Oval(0.58f, -0.6f, 0.14f, 0.18f), legs);
        Dot(0.63f, -0.64f, 0.028f, SKColors.White);
        Paint(Oval(0.47f, -0.74f, 0.08f, 0.04f), legs);
        if (Has(item, 0))
        {
            Line(0.42f, -0.48f, 0.56f, -0.44f, Colors.Darker(item.Accent, 0.3f), 0.03f);
            Ball(0.5f, -0.38f, 0.06f, 0.07f, item.Accent);
        }
    }

    private void Chicken(SceneItem item)
    {
        GroundShadow(0.35f);
        var orange = new SKColor(0xFFE89B2A);
        Line(-0.06f, -0.25f, -0.1f, 0, orange, 0.04f);
        Line(0.08f, -0.25f, 0.06f, 0, orange, 0.04f);
        // The tail goes before the body, as do the legs, whose tops at -0.25 vanish behind a body
        // that reaches down to -0.19.
        if (Has(item, 0))
            using (var tail = Poly(-0.28f, -0.5f, -0.5f, -0.9f, -0.38f, -0.42f)) Shape(tail, item.Accent);
        Paint(Oval(0, -0.45f, 0.34f, 0.26f), item.Main);
        Ball(0.26f, -0.74f, 0.15f, 0.16f, item.Main);
        using (var comb = Poly(0.18f, -0.86f, 0.22f, -0.98f, 0.28f, -0.9f, 0.34f, -1.0f, 0.38f, -0.86f)) Shape(comb, new SKColor(0xFFE0302B));
        using (var beak = Poly(0.4f, -0.76f, 0.52f, -0.72f, 0.4f, -0.68f)) Shape(beak, orange);
        Dot(0.3f, -0.77f, 0.03f, Ink);
        using (var wing = Oval(-0.04f, -0.46f, 0.18f, 0.12f)) Outline(wing, item.Main, 1.2f);
    }

    private void Cat(SceneItem item)
    {
        GroundShadow(0.42f);
        using (var tail = new SKPath())
        {
            tail.MoveTo(-0.22f, -0.06f);
            tail.CubicTo(-0.6f, -0.05f, -0.55f, -0.45f, -0.42f, -0.55f);
            // The tail is an open curve, so its outline is made by stroking it twice: first dark
            // and wider by _line on each side, then in the main colour. Reversing the passes would
            // hide the main colour.
            _stroke.Color = Colors.Darker(item.Main, 0.5f);
            _stroke.StrokeWidth = 0.11f + _line * 2;
            _canvas.DrawPath(tail, _stroke);
            _stroke.Color = item.Main;
            _stroke.StrokeWidth = 0.11f;
            _canvas.DrawPath(tail, _stroke);
        }
        Paint(Oval(0, -0.3f, 0.3f, 0.3f), item.Main);
        Paint(Poly(0.06f, -0.86f, 0.1f, -1.0f, 0.2f, -0.9f), item.Main);
        Paint(Poly(0.3f, -0.9f, 0.4f, -1.0f, 0.42f, -0.84f), item.Main);
        // Drawn after the ears so that it covers their bases.
        Ball(0.24f, -0.72f, 0.22f, 0.2f, item.Main);
        if (Has(item, 0))
        {
            var stripe = Colors.Darker(item.Main, 0.35f);
            Line(-0.18f, -0.42f, -0.05f, -0.38f, stripe, 0.04f);
            Line(-0.22f, -0.3f, -0.06f, -0.27f, stripe, 0.04f);
            Line(-0.2f, -0.18f, -0.06f, -0.16f, stripe, 0.04f);
            Line(0.2f, -0.9f, 0.22f, -0.82f, stripe, 0.03f);
        }
        Dot(0.17f, -0.74f, 0.03f, Ink);
        Dot(0.33f, -0.74f, 0.03f, Ink);
        Dot(0.25f, -0.67f, 0.022f, new SKColor(0xFFE07A8A));
        if (Has(item, 1)) Paint(Rect(0.06f, -0.55f, 0.42f, -0.5f, 0.02f), item.Accent);
    }

    private void Fence(SceneItem item)
    {
        // With the flag, Variant % 5 picks the picket to leave out, so 7 drops index 2, the middle
        // one. The value -1 matches no index and keeps all five.
        var missing = Has(item, 0) ? item.Variant % 5 : -1;
        // The rails come before the pickets and run unbroken, so they show through the gap left by
        // a missing picket.
        Paint(Rect(-1.3f, -0.72f, 1.3f, -0.62f), Colors.Darker(item.Main, 0.08f));
        Paint(Rect(-1.3f, -0.32f, 1.3f, -0.22f), Colors.Darker(item.Main, 0.08f));
        for (var i = 0; i < 5; i++)
        {
            if (i == missing) continue;
            var x = -1.05f + i * 0.525f;
            Paint(Poly(x - 0.11f, 0, x - 0.11f, -0.85f, x, -0.98f, x + 0.11f, -0.85f, x + 0.11f, 0), item.Main);
        }
    }

    private void House(SceneItem item)
    {
        GroundShadow(0.62f, 0.04f);
        const float w = 0.44f;
        var twoFloors = item.Variant % 2 == 1;
        // The roof peak stays at -1.0 whichever wall height is chosen, so two floors get a flatter
        // roof: about 0.36 high instead of 0.5.
        var wallTop = twoFloors ? -0.66f : -0.52f;
        // Painted before the roof, which must hide its lower end. The tightest case is two floors,
        // where the chimney ends at -0.78 and the roof's edge above its right side is at about
        // -0.79.
        if (Has(item, 0)) Paint(Rect(0.18f, wallTop - 0.4f, 0.3f, wallTop - 0.12f), Colors.Darker(item.Accent, 0.2f));
        Paint(Rect(-w, wallTop, w, 0), item.Main);
        Paint(Poly(-w - 0.08f, wallTop + 0.02f, 0, -1.0f, w + 0.08f, wallTop + 0.02f), item.Accent);
        // Lit windows take priority over the dark-scene colour. Pane reads this variable, so it
        // has to be set before the first call.
        var glass = Has(item, 1) ? new SKColor(0xFFFFD866) : Dark ? new SKColor(0xFF2E3C5E) : new SKColor(0xFF9CCBEA);
        void Pane(float cx, float cy)
        {
            using var frame = Rect(cx - 0.1f, cy - 0.1f, cx + 0.1f, cy + 0.1f);
            Shade(frame, glass, 0.3f, 0.1f);
            Outline(frame, item.Main);
            Line(cx, cy - 0.1f, cx, cy + 0.1f, SKColors.White, 0.02f);
            Line(cx - 0.1f, cy, cx + 0.1f, cy, SKColors.White, 0.02f);
        }
        Pane(-0.24f, -0.3f);
        // Two floors put the door at x = 0.18, where a second ground-floor pane would collide with
        // it. One floor centres the door, leaving room for a pane on each side.
        if (twoFloors) { Pane(-0.2f, -0.56f); Pane(0.2f, -0.56f); }
        else Pane(0.26f, -0.3f);
        var door = Colors.Darker(item.Accent, 0.25f);
        var doorX = twoFloors ? 0.18f : 0.0f;
        Paint(Rect(doorX - 0.09f, -0.3f, doorX + 0.09f, 0, 0.03f), door);
        Dot(doorX + 0.05f, -0.14f, 0.017f, new SKColor(0xFFF2C94C));
        // Places the round window in the gable from the wall and peak heights: -0.70 for one floor
        // and -0.77 for two.
        if (Has(item, 2)) Paint(Oval(0, (wallTop - 1.0f) / 2 + 0.06f, 0.06f, 0.06f), glass);
    }

    private void Balloon(SceneItem item)
    {
        Line(-0.1f, -0.22f, -0.08f, -0.1f, Ink, 0.012f);
        Line(0.1f, -0.22f, 0.08f, -0.1f, Ink, 0.012f);
        Paint(Rect(-0.1f, -0.1f, 0.1f, 0, 0.02f), new SKColor(0xFFA0703C));
        using var envelope = new SKPath();
        envelope.MoveTo(-0.1f, -0.22f);
        envelope.CubicTo(-0.55f, -0.5f, -0.5f, -1.02f, 0, -1.0f);
        envelope.CubicTo(0.5f, -1.02f, 0.55f, -0.5f, 0.1f, -0.22f);
        envelope.Close();
        Shade(envelope, item.Main);
        if (Has(item, 0))
        {
            // Save and Restore must stay paired, or the envelope's clip would go on cutting off
            // later drawing. The bands are plain rectangles that the clip trims to the balloon's
            // curve.
            _canvas.Save();
            _canvas.ClipPath(envelope, antialias: true);
            foreach (var x in new[] { -0.26f, 0.14f })
                using (var band = Rect(x, -1.1f, x + 0.12f, -0.1f)) Flat(band, item.Accent);
            _canvas.Restore();
        }
        // The outline waits until the bands are done, otherwise they would cover its inner half.
        Outline(envelope, item.Main);
    }

    private void Kite(SceneItem item)
    {
        using (var tail = new SKPath())
        {
            tail.MoveTo(0, -0.3f);
            tail.CubicTo(-0.3f, -0.15f, 0.25f, -0.05f, -0.2f, 0.05f);
            _stroke.Color = Ink;
            _stroke.StrokeWidth = 0.015f;
            _canvas.DrawPath(tail, _stroke);
        }
        if (Has(item, 0))
            foreach (var (x, y) in new[] { (-0.08f, -0.22f), (0.04f, -0.1f), (-0.12f, 0.0f) })
                Paint(Poly(x - 0.06f, y - 0.04f, x + 0.06f, y + 0.04f, x + 0.06f, y - 0.04f, x - 0.06f, y + 0.04f), item.Accent);
        Paint(Poly(0, -1.0f, 0.34f, -0.62f, 0, -0.3f, -0.34f, -0.62f), item.Main);
        // This and the next triangle colour opposite quarters, upper right and lower left, and the
        // spars drawn afterwards cover the seams.
        using (var half = Poly(0, -1.0f, 0.34f, -0.62f, 0, -0.62f)) Flat(half, item.Accent);
        using (var quarter = Poly(0, -0.62f, -0.34f, -0.62f, 0, -0.3f)) Flat(quarter, item.Accent);
        Line(0, -1.0f, 0, -0.3f, Ink, 0.012f);
        Line(-0.34f, -0.62f, 0.34f, -0.62f, Ink, 0.012f);
    }

    private void StreetLamp(SceneItem item)
    {
        GroundShadow(0.2f, 0.03f);
        // A dark scene lights the lamp even without the flag.
        var lit = Has(item, 0) || Dark;
        Paint(Rect(-0.025f, -0.82f, 0.025f, 0), item.Main);
        Paint(Rect(-0.07f, -0.06f, 0.07f, 0, 0.02f), item.Main);
        // The glow goes under the lamp head, so the head keeps its own colour.
        if (lit) Glow(0, -0.86f, 0.35f, new SKColor(0xFFFFE08A));
        Paint(Rect(-0.08f, -0.95f, 0.08f, -0.8f, 0.02f), lit ? new SKColor(0xFFFFE9A8) : new SKColor(0xFFDDE6EE));
        Paint(Poly(-0.12f, -0.94f, 0, -1.02f, 0.12f, -0.94f), item.Main);
    }

    private void Car(SceneItem item)
    {
        GroundShadow(1.0f, 0.05f);
        using (var body = new SKPath())
        {
            body.MoveTo(-1.05f, -0.14f);
            body.LineTo(-1.05f, -0.42f);
            body.QuadTo(-1.0f, -0.52f, -0.7f, -0.52f);
            body.LineTo(-0.45f, -0.86f);
            body.LineTo(0.4f, -0.86f);
            body.LineTo(0.68f, -0.52f);
            body.QuadTo(1.05f, -0.5f, 1.08f, -0.36f);
            body.LineTo(1.08f, -0.14f);
            body.Close();
            Shape(body, item.Main);
        }
        var glass = Dark ? new SKColor(0xFF394B6B) : new SKColor(0xFFBFE3F7);
        Paint(Poly(-0.62f, -0.54f, -0.42f, -0.8f, -0.06f, -0.8f, -0.06f, -0.54f), glass);
        Paint(Poly(0.04f, -0.54f, 0.04f, -0.8f, 0.36f, -0.8f, 0.58f, -0.54f), glass);
        if (Has(item, 0)) Paint(Rect(-0.36f, -0.98f, 0.3f, -0.88f, 0.03f), item.Accent);
        if (Has(item, 1)) { Glow(1.1f, -0.38f, 0.3f, new SKColor(0xFFFFF2B0)); Paint(Oval(1.02f, -0.38f, 0.06f, 0.05f), new SKColor(0xFFFFF6C8)); }
        // Wheels come last to overlap the body, whose underside is at -0.14. They reach 0.04 below
        // the ground line.
        foreach (var x in new[] { -0.62f, 0.62f })
        {
            Ball(x, -0.16f, 0.2f, 0.2f, new SKColor(0xFF2A2A2E));
            Dot(x, -0.16f, 0.08f, new SKColor(0xFFC9CED6));
        }
    }
}
