/*
 * Paints one icon per call onto a new canvas, using fixed coordinates on a 128-unit square with y
 * pointing down, so the pixel size alters just the scale. Draw picks a painter by kind; most of
 * them build a silhouette from joined, cut and grown shapes, pass it to Body for outline and
 * shading, then add details and a translucent Shine. The close and back icons share the round
 * button painter and differ in colour and mark. Later fills cover earlier ones, so the order of
 * calls inside each painter matters.
 */
using System.Numerics;
using Engine.UI;

namespace Game.Shell.Style;

/// <summary>The game's icons.</summary>
public enum IconKind
{
    Coin,
    Star,
    Heart,
    Lock,
    Clock,
    Gear,
    Chest,
    Key,
    Crown,
    Trophy,
    Hint,
    Close,
    Back,
}

/// <summary>
/// Draws the icons in code on a 128-unit square: full colour, a dark outline and a light highlight each, so
/// they read on cream panels and on the violet background alike.
/// </summary>
public static class Icons
{
    private static readonly Color Outline = Palette.Hex(0x4A2F63);
    /// <summary>
    /// How far Body grows a shape for its outline, in icon units. Coin and Round write their
    /// outline radii out as numbers, so they don't follow a change here.
    /// </summary>
    private const float Edge = 5f;

    public static PixelCanvas Draw(IconKind kind, int pixels)
    {
        var c = new PixelCanvas(pixels, pixels, pixels / 128f);
        switch (kind)
        {
            case IconKind.Coin: Coin(c); break;
            case IconKind.Star: Star(c); break;
            case IconKind.Heart: Heart(c); break;
            case IconKind.Lock: Lock(c); break;
            case IconKind.Clock: Clock(c); break;
            case IconKind.Gear: Gear(c); break;
            case IconKind.Chest: Chest(c); break;
            case IconKind.Key: Key(c); break;
            case IconKind.Crown: Crown(c); break;
            case IconKind.Trophy: Trophy(c); break;
            case IconKind.Hint: Hint(c); break;
            case IconKind.Close: Round(c, Palette.Danger, CloseMark()); break;
            case IconKind.Back: Round(c, Palette.Secondary, BackMark()); break;
            // A new kind needs its own case above, or asking for it ends here.
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
        return c;
    }

    /// <summary>An outlined, top-lit shape: the outline, then the body shaded from light to dark.</summary>
    private static void Body(PixelCanvas c, Shape s, Color color, float top, float bottom)
    {
        // The outline is the shape grown by Edge and lies underneath, so it also narrows holes.
        // Parts joined into one shape get a common outline; parts passed in separate calls get a
        // line between them. The top and bottom values are y positions on the icon, not relative
        // to the shape.
        c.Fill(Sdf.Offset(s, Edge), Outline);
        c.Fill(s, Paint.Vertical(Palette.Shift(color, 0.25f), Palette.Shift(color, -0.15f), top, bottom));
    }

    /// <summary>
    /// Nothing clips the highlight to the icon, so the caller has to pass a shape that lies within
    /// it.
    /// </summary>
    private static void Shine(PixelCanvas c, Shape s, float alpha = 0.55f) => c.Fill(s, Color.White.WithAlpha(alpha));

    private static void Coin(PixelCanvas c)
    {
        var m = new Vector2(64, 64);
        c.Fill(Sdf.Circle(m, 58), Outline);
        c.Fill(Sdf.Circle(m, 53), Paint.Vertical(Palette.Shift(Palette.Gold, 0.2f), Palette.GoldDark, 12, 116));
        c.Fill(Sdf.Ring(m, 41, 4), Palette.Shift(Palette.GoldDark, -0.1f).WithAlpha(0.7f));
        // A slightly larger, darker star, 2 units lower, acts as the shadow of the bright one
        // painted next.
        c.Fill(Sdf.Offset(Sdf.Polygon(Sdf.StarPoints(m + new Vector2(0, 2), 26, 12)), 2), Palette.Shift(Palette.GoldDark, -0.05f));
        c.Fill(Sdf.Polygon(Sdf.StarPoints(m, 24, 11)), Palette.Shift(Palette.Gold, 0.45f));
        // A shape is a function that is negative inside, so the lambda keeps what lies left of x
        // 58: x 50 gives -8, x 64 gives 6. Together with Above it cuts the ring down to its upper
        // left arc.
        Shine(c, Sdf.Intersect(Sdf.Ring(m, 47, 6), Sdf.Intersect(Sdf.Above(50), p => p.X - 58)), 0.6f);
    }

    private static void Star(PixelCanvas c)
    {
        var m = new Vector2(64, 68);
        // The growth by 4 softens the points. With Body's outline they reach 52 + 4 + 5 = 61 units
        // from the centre, which still fits the 64 units to either side.
        var star = Sdf.Offset(Sdf.Polygon(Sdf.StarPoints(m, 52, 24)), 4);
        Body(c, star, Palette.Star, 14, 118);
        Shine(c, Sdf.Ellipse(new Vector2(52, 46), new Vector2(10, 6)), 0.65f);
    }

    private static Vector2[] HeartPoints(Vector2 centre, float scale)
    {
        var pts = new Vector2[48];
        for (var i = 0; i < pts.Length; i++)
        {
            var t = i * MathF.Tau / pts.Length;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            // The curve is written with y pointing up, hence the minus sign below. Its notch, at t
            // = 0, has y = 13 - 5 - 2 - 1 = 5 and its lower tip, at half a turn, -17. At scale 3.3
            // around y 62 these land at 45.5 and about 118.
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i] = centre + new Vector2(x, -y) * scale;
        }
        return pts;
    }

    private static void Heart(PixelCanvas c)
    {
        var heart = Sdf.Polygon(HeartPoints(new Vector2(64, 62), 3.3f));
        Body(c, heart, Palette.Heart, 16, 116);
        Shine(c, Sdf.Ellipse(new Vector2(42, 42), new Vector2(11, 8)), 0.6f);
    }

    private static void Lock(PixelCanvas c)
    {
        var shackle = Sdf.Intersect(Sdf.Ring(new Vector2(64, 52), 26, 12), Sdf.Above(60));
        // The legs continue the ring at its sides, x 64 - 26 = 38 and 64 + 26 = 90, with the same
        // width of 12. Their lower ends vanish behind the lock body, which is painted afterwards.
        var legs = Sdf.Union(Sdf.Segment(new Vector2(38, 50), new Vector2(38, 64), 12), Sdf.Segment(new Vector2(90, 50), new Vector2(90, 64), 12));
        var arc = Sdf.Union(shackle, legs);
        Body(c, arc, Palette.Steel, 16, 70);
        var body = Sdf.RoundedRect(24, 58, 80, 60, 14);
        Body(c, body, Palette.Gold, 58, 118);
        c.Fill(Sdf.Union(Sdf.Circle(new Vector2(64, 82), 9), Sdf.Segment(new Vector2(64, 84), new Vector2(64, 100), 8)), Outline);
        Shine(c, Sdf.RoundedRect(32, 64, 64, 10, 5), 0.45f);
    }

    private static void Clock(PixelCanvas c)
    {
        var m = new Vector2(64, 66);
        Body(c, Sdf.Circle(m, 52), Palette.Secondary, 14, 118);
        c.Fill(Sdf.Circle(m, 40), Paint.Vertical(Color.White, Palette.Hex(0xE8F2FF), 26, 106));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Ticks run inward from radius 32: 7 units long at every third hour and 3 units at the
            // others.
            c.Fill(Sdf.Segment(m + d * 32, m + d * (i % 3 == 0 ? 25 : 29), 4), Palette.TextMuted);
        }
        c.Fill(Sdf.Segment(m, m + new Vector2(0, -28), 7), Outline);
        c.Fill(Sdf.Segment(m, m + new Vector2(19, 8), 7), Outline);
        // The pin comes after both hands, to cover the point where they meet.
        c.Fill(Sdf.Circle(m, 6), Palette.Danger);
        // The bell on top makes it an alarm clock, which reads as a timer at small sizes.
        c.Fill(Sdf.Offset(Sdf.RoundedRect(56, 4, 16, 10, 4), Edge), Outline);
        c.Fill(Sdf.RoundedRect(56, 4, 16, 10, 4), Palette.Secondary);
    }

    private static void Gear(PixelCanvas c)
    {
        var m = new Vector2(64, 64);
        const int teeth = 8;
        var pts = new Vector2[teeth * 4];
        for (var i = 0; i < teeth; i++)
        {
            var a = i * MathF.Tau / teeth;
            var w = MathF.Tau / teeth;
            // Four corners per tooth, in rising angle so the polygon doesn't cross itself: base,
            // tip, tip, base. With 45 degrees per tooth the base spans 27 degrees and the tip
            // about 15, which gives sloping flanks.
            float[] angles = [a - w * 0.30f, a - w * 0.17f, a + w * 0.17f, a + w * 0.30f];
            float[] radii = [42, 56, 56, 42];
            for (var k = 0; k < 4; k++) pts[i * 4 + k] = m + new Vector2(MathF.Sin(angles[k]), -MathF.Cos(angles[k])) * radii[k];
        }
        // The hole is cut after the growth by 3, so its radius stays 17 until Body's outline
        // narrows it to 12. The teeth reach about 56 + 3 + 5 = 64 units, the edge of the square,
        // so there is no room for larger ones.
        var gear = Sdf.Subtract(Sdf.Offset(Sdf.Polygon(pts), 3), Sdf.Circle(m, 17));
        Body(c, gear, Palette.Steel, 8, 120);
        c.Fill(Sdf.Ring(m, 30, 4), Palette.SteelDark.WithAlpha(0.6f));
        Shine(c, Sdf.Intersect(Sdf.Ring(m, 36, 5), Sdf.Intersect(Sdf.Above(54), p => p.X - 60)), 0.5f);
    }

    private static void Chest(PixelCanvas c)
    {
        // The second, nearly square piece fills the lower corners of the first, so the lid is
        // rounded at the top only.
        var lid = Sdf.Union(Sdf.RoundedRect(14, 30, 100, 40, 20), Sdf.RoundedRect(14, 50, 100, 20, 4));
        var box = Sdf.RoundedRect(14, 66, 100, 52, 8);
        Body(c, Sdf.Union(lid, box), Palette.Wood, 30, 118);
        c.Fill(Sdf.RoundedRect(14, 62, 100, 10, 3), Palette.GoldDark);
        foreach (var x in new[] { 30f, 98f })
            c.Fill(Sdf.RoundedRect(x - 6, 32, 12, 86, 3), Paint.Vertical(Palette.Gold, Palette.GoldDark, 32, 118));
        // The lock plate follows the band and straps because it lies over the band; its outline is
        // 3 units, thinner than Edge.
        c.Fill(Sdf.Offset(Sdf.RoundedRect(52, 56, 24, 28, 6), 3), Outline);
        c.Fill(Sdf.RoundedRect(52, 56, 24, 28, 6), Palette.Gold);
        c.Fill(Sdf.Circle(new Vector2(64, 68), 4), Outline);
        Shine(c, Sdf.RoundedRect(24, 36, 80, 8, 4), 0.35f);
    }

    private static void Key(PixelCanvas c)
    {
        var bow = Sdf.Subtract(Sdf.Circle(new Vector2(40, 44), 26), Sdf.Circle(new Vector2(40, 44), 11));
        var shaft = Sdf.Segment(new Vector2(56, 60), new Vector2(104, 108), 14);
        // Both bits start on the shaft's centre line and leave it at a right angle: the shaft runs
        // along (1, 1), the bits along (-1, 1).
        var bit1 = Sdf.Segment(new Vector2(86, 90), new Vector2(76, 100), 12);
        var bit2 = Sdf.Segment(new Vector2(100, 104), new Vector2(90, 114), 12);
        Body(c, Sdf.Union(bow, shaft, bit1, bit2), Palette.Gold, 16, 118);
        Shine(c, Sdf.Intersect(Sdf.Ring(new Vector2(40, 44), 19, 5), Sdf.Above(40)), 0.55f);
    }

    private static void Crown(PixelCanvas c)
    {
        Vector2[] pts =
        [
            new(14, 44), new(38, 70), new(64, 24), new(90, 70), new(114, 44), new(104, 100), new(24, 100),
        ];
        var crown = Sdf.Union(Sdf.Offset(Sdf.Polygon(pts), 3), Sdf.RoundedRect(22, 96, 84, 20, 6));
        Body(c, crown, Palette.Gold, 24, 116);
        // Each ball sits 4 units above a point of the crown and is painted after it, to cover the
        // sharp tip.
        foreach (var p in new[] { new Vector2(14, 40), new Vector2(64, 20), new Vector2(114, 40) })
        {
            c.Fill(Sdf.Circle(p, 10), Outline);
            c.Fill(Sdf.Circle(p, 6), Palette.Shift(Palette.Gold, 0.4f));
        }
        c.Fill(Sdf.Circle(new Vector2(64, 80), 8), Palette.Danger);
        c.Fill(Sdf.Circle(new Vector2(38, 86), 6), Palette.Secondary);
        c.Fill(Sdf.Circle(new Vector2(90, 86), 6), Palette.Primary);
    }

    private static void Trophy(PixelCanvas c)
    {
        // Cutting the ellipse at y 16 gives the cup its flat rim. It ends at y 84, so the stem
        // starting at 80 overlaps it, just as the foot overlaps the stem; a gap would split the
        // common outline.
        var cup = Sdf.Intersect(Sdf.Ellipse(new Vector2(64, 34), new Vector2(40, 50)), Sdf.Below(16));
        // The rings are centred near the cup's sides, so their inner halves merge into the cup and
        // the outer halves remain as handles.
        var handles = Sdf.Union(Sdf.Ring(new Vector2(26, 40), 14, 8), Sdf.Ring(new Vector2(102, 40), 14, 8));
        var stem = Sdf.RoundedRect(56, 80, 16, 20, 4);
        var foot = Sdf.RoundedRect(32, 98, 64, 20, 6);
        Body(c, Sdf.Union(cup, handles, stem, foot), Palette.Gold, 16, 118);
        c.Fill(Sdf.Polygon(Sdf.StarPoints(new Vector2(64, 46), 14, 6)), Palette.Shift(Palette.Gold, 0.5f));
        Shine(c, Sdf.Ellipse(new Vector2(44, 34), new Vector2(6, 12)), 0.5f);
    }

    private static void Hint(PixelCanvas c)
    {
        var m = new Vector2(64, 52);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            if (i is 3 or 4 or 5) continue; // no rays below, where the base is
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            c.Fill(Sdf.Segment(m + d * 48, m + d * 58, 7), Palette.Gold);
        }
        var bulb = Sdf.Union(Sdf.Circle(m, 34), Sdf.RoundedRect(48, 70, 32, 22, 6));
        Body(c, bulb, Palette.Star, 18, 92);
        var screw = Sdf.RoundedRect(46, 90, 36, 24, 8);
        // A Body call of its own puts an outline between glass and base; joined to the bulb, the
        // two would share one colour and one outline.
        Body(c, screw, Palette.Steel, 90, 114);
        c.Fill(Sdf.Segment(new Vector2(48, 100), new Vector2(80, 100), 3), Palette.SteelDark);
        // The glowing filament: a small arch on two wires.
        c.Fill(Sdf.Union(Sdf.Intersect(Sdf.Ring(new Vector2(64, 62), 8, 4), Sdf.Above(63)), Sdf.Segment(new Vector2(56, 62), new Vector2(58, 78), 3), Sdf.Segment(new Vector2(72, 62), new Vector2(70, 78), 3)), Palette.GoldDark);
        Shine(c, Sdf.Ellipse(new Vector2(50, 40), new Vector2(8, 12)), 0.6f);
    }

    private static Shape CloseMark() => Sdf.Union(
        Sdf.Segment(new Vector2(44, 44), new Vector2(84, 84), 15), Sdf.Segment(new Vector2(84, 44), new Vector2(44, 84), 15));

    private static Shape BackMark() => Sdf.Union(
        Sdf.Polyline([new(66, 38), new(42, 64), new(66, 90)], 15), Sdf.Segment(new Vector2(46, 64), new Vector2(88, 64), 15));

    /// <summary>
    /// Builds a raised button: the darker disc ends at y 122 and the lit face at 114, so 8 units of
    /// it show as a lower lip, while at the top the face covers it. The mark gets a dark copy 4
    /// units lower as its shadow, and that copy has to come before the white one.
    /// </summary>
    private static void Round(PixelCanvas c, Color color, Shape mark)
    {
        var m = new Vector2(64, 64);
        c.Fill(Sdf.Circle(m, 60), Outline);
        c.Fill(Sdf.Circle(m + new Vector2(0, 4), 54), Palette.Shift(color, -0.3f));
        c.Fill(Sdf.Circle(m - new Vector2(0, 2), 52), Paint.Vertical(Palette.Shift(color, 0.25f), color, 12, 112));
        Shine(c, Sdf.Ellipse(new Vector2(64, 32), new Vector2(34, 12)), 0.35f);
        c.Fill(Sdf.Move(Sdf.Offset(mark, 1), new Vector2(0, 4)), Palette.Shift(color, -0.45f).WithAlpha(0.8f));
        c.Fill(mark, Color.White);
    }
}
