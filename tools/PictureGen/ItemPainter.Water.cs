/*
 * Draws the underwater items in the same coordinate space as the outdoor ones, with y = 0 at the
 * bottom and negative values upward. Each method layers its shapes from back to front, and flags
 * add details such as stripes, an extra blade or a pearl. Coral and Bubbles draw straight through
 * the shared _stroke, setting its colour and width before each use because other methods change
 * them too.
 */
using SkiaSharp;

namespace PictureGen;

// Underwater kinds.
public sealed partial class ItemPainter
{
    private void Fish(SceneItem item)
    {
        // Tail and fin precede the body so that it hides their roots: the tail starts at x =
        // -0.62, just inside the body's rear point at -0.66.
        using (var tail = Poly(-0.62f, -0.5f, -0.95f, -0.8f, -0.88f, -0.5f, -0.95f, -0.2f)) Shape(tail, item.Accent);
        if (Has(item, 1))
            using (var fin = Poly(-0.2f, -0.78f, 0.05f, -1.0f, 0.25f, -0.76f)) Shape(fin, item.Accent);
        using var body = new SKPath();
        body.MoveTo(0.9f, -0.5f);
        body.CubicTo(0.7f, -0.9f, -0.3f, -0.92f, -0.66f, -0.5f);
        body.CubicTo(-0.3f, -0.08f, 0.7f, -0.1f, 0.9f, -0.5f);
        body.Close();
        Shade(body, item.Main, 0.3f, 0.2f);
        if (Has(item, 0))
        {
            // The stripes are full-height rectangles trimmed by the clip. Restore must follow, and
            // the body outline comes after it so the stripes do not cover the line.
            _canvas.Save();
            _canvas.ClipPath(body, antialias: true);
            foreach (var x in new[] { -0.3f, 0.05f, 0.4f })
                using (var stripe = Rect(x, -1f, x + 0.1f, 0)) Flat(stripe, Colors.Lighter(item.Accent, 0.2f));
            _canvas.Restore();
        }
        Outline(body, item.Main);
        Dot(0.58f, -0.56f, 0.07f, SKColors.White);
        Dot(0.6f, -0.56f, 0.035f, Ink);
        using var side = new SKPath();
        side.MoveTo(0.1f, -0.5f);
        side.QuadTo(-0.05f, -0.35f, -0.12f, -0.5f);
        Outline(side, item.Main, 0.8f);
    }

    private void Seaweed(SceneItem item, PairRandom rnd)
    {
        var blades = Has(item, 0) ? 3 : 2;
        for (var i = 0; i < blades; i++)
        {
            // Centres the blades 0.16 apart: -0.08 and 0.08 for two, or -0.16, 0 and 0.16 for
            // three. The division must stay in floating point, or two blades would sit off centre.
            var baseX = (i - (blades - 1) / 2f) * 0.16f;
            // Takes one random value per blade and alternates its sign, so neighbours bend
            // opposite ways.
            var sway = rnd.Range(0.1f, 0.2f) * (i % 2 == 0 ? 1 : -1);
            using var blade = new SKPath();
            blade.MoveTo(baseX - 0.06f, 0);
            blade.CubicTo(baseX - 0.1f + sway, -0.35f, baseX - 0.1f - sway, -0.65f, baseX + sway * 0.5f, -1.0f + i * 0.12f);
            blade.CubicTo(baseX + 0.06f - sway, -0.65f, baseX + 0.1f + sway, -0.35f, baseX + 0.06f, 0);
            blade.Close();
            Shape(blade, Colors.Darker(item.Main, 0.08f * i));
        }
    }

    private void Coral(SceneItem item)
    {
        void Branch(float x0, float y0, float x1, float y1, float w)
        {
            _stroke.StrokeWidth = w + _line * 2;
            _stroke.Color = Colors.Darker(item.Main, 0.45f);
            _canvas.DrawLine(x0, y0, x1, y1, _stroke);
        }
        void Fill(float x0, float y0, float x1, float y1, float w)
        {
            _stroke.StrokeWidth = w;
            _stroke.Color = item.Main;
            _canvas.DrawLine(x0, y0, x1, y1, _stroke);
        }
        // Each entry is start x, start y, end x, end y and width. Side branches start on or near
        // an earlier one so that they look joined.
        var branches = new List<float[]>
        {
            new[] { 0f, 0f, 0f, -0.55f, 0.16f },
            new[] { 0f, -0.35f, -0.35f, -0.75f, 0.12f },
            new[] { 0f, -0.3f, 0.34f, -0.65f, 0.12f },
            new[] { -0.2f, -0.55f, -0.15f, -0.95f, 0.09f },
            new[] { 0.2f, -0.5f, 0.28f, -0.92f, 0.09f },
        };
        if (Has(item, 0)) branches.Add([0f, -0.5f, 0.02f, -1.0f, 0.09f]);
        // All dark outlines are drawn before any fill. Doing both per branch would leave dark
        // lines across the joints.
        foreach (var b in branches) Branch(b[0], b[1], b[2], b[3], b[4]);
        foreach (var b in branches) Fill(b[0], b[1], b[2], b[3], b[4]);
        foreach (var b in branches) Dot(b[2] - 0.02f, b[3] + 0.03f, b[4] * 0.18f, Colors.Lighter(item.Main, 0.5f));
    }

    private void Shell(SceneItem item)
    {
        GroundShadow(0.62f, 0.05f);
        using var shell = new SKPath();
        shell.MoveTo(-0.1f, 0);
        shell.LineTo(-0.6f, -0.45f);
        shell.CubicTo(-0.55f, -1.05f, 0.55f, -1.05f, 0.6f, -0.45f);
        shell.LineTo(0.1f, 0);
        shell.Close();
        Shape(shell, item.Main);
        // Five ribs fan out from the base, the outer ones shorter: tips are at -0.82, -0.68 and
        // -0.54 from the middle outwards, inside the shell's rim.
        for (var i = -2; i <= 2; i++) Line(0, -0.02f, i * 0.22f, -0.82f + Math.Abs(i) * 0.14f, Colors.Darker(item.Main, 0.3f), 0.025f);
        if (Has(item, 0)) Ball(0.0f, -0.12f, 0.09f, 0.09f, new SKColor(0xFFF8F4FF));
    }

    private void Starfish(SceneItem item)
    {
        using var star = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downward, then steps by
            // 36 degrees. Even points lie at radius 0.5 and odd ones at 0.2, giving five arms.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 0.5f : 0.2f;
            var x = MathF.Cos(a) * r;
            var y = -0.5f + MathF.Sin(a) * r;
            if (i == 0) star.MoveTo(x, y); else star.LineTo(x, y);
        }
        star.Close();
        Shape(star, item.Main);
        if (Has(item, 0))
            for (var i = 0; i < 5; i++)
            {
                // The same starting angle with steps of 72 degrees puts one dot on each arm.
                var a = -MathF.PI / 2 + i * MathF.Tau / 5;
                Dot(MathF.Cos(a) * 0.3f, -0.5f + MathF.Sin(a) * 0.3f, 0.04f, item.Accent);
            }
    }

    private void Bubbles(PairRandom rnd)
    {
        for (var i = 0; i < 6; i++)
        {
            // Radius is drawn before x, so swapping these calls changes which random value each
            // receives. Height is fixed per bubble, from -0.12 up to -0.87.
            var r = rnd.Range(0.06f, 0.16f);
            var x = rnd.Range(-0.3f, 0.3f);
            var y = -0.12f - i * 0.15f;
            _stroke.Color = new SKColor(255, 255, 255, 200);
            _stroke.StrokeWidth = 0.025f;
            _canvas.DrawCircle(x, y, r, _stroke);
            Dot(x - r * 0.35f, y - r * 0.35f, r * 0.25f, new SKColor(255, 255, 255, 180));
        }
    }
}
