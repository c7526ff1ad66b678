/*
 * Turns an avatar number into a finished picture, painted back to front from distance shapes on a
 * 128-unit square whose y axis points down. Draw wraps the number, derives colours, hat, eyes,
 * mouth and glasses from it by plain arithmetic, and takes small variations from a generator
 * seeded with the same number. It paints the disc, the sparkles and the body, then hands the
 * canvas to the face and hat helpers, which paint over what is already there. The class keeps no
 * state between calls.
 */
using System.Numerics;
using Engine.UI;

namespace Game.Shell.Style;

/// <summary>
/// The player avatars: friendly little wisps, each a fixed mix of colour, eyes, mouth and headwear picked
/// from the avatar's number, so avatar 7 looks the same on every machine and every run.
/// </summary>
public static class Avatars
{
    /// <summary>
    /// BodyColors needs an entry for each number below this, since Draw indexes it with the wrapped
    /// number.
    /// </summary>
    public const int Count = 16;

    private static readonly Color Ink = Palette.Hex(0x3B2450);

    // Body colour per avatar, picked to stand out from its background (avatar i has background i mod 12).
    private static readonly int[] BodyColors = [3, 5, 6, 7, 0, 2, 9, 4, 5, 11, 1, 8, 4, 6, 10, 11];

    /// <summary>
    /// Draw casts a number from 0 to 7 to this type, so the order of the names decides which avatar
    /// wears what. None has no case in DrawHat and leaves the head bare.
    /// </summary>
    private enum Hat { None, Bow, Sprout, Crown, Beanie, Flower, Horns, Halo }

    private enum Eyes { Round, Happy, Wink, Big }

    private enum Mouth { Smile, Open, Cat, Grin }

    /// <summary>
    /// The % operator keeps the sign of its left operand, so the added Count lifts negatives into
    /// range: -1 stays -1, then becomes 15, while 16 gives 0.
    /// </summary>
    public static int Wrap(int index) => ((index % Count) + Count) % Count;

    public static PixelCanvas Draw(int index, int pixels)
    {
        var i = Wrap(index);
        var rng = new Mix((uint)i * 2654435761u + 12345u);
        var colors = Palette.AvatarColors;
        var back = colors[i % colors.Length];
        var body = colors[BodyColors[i] % colors.Length];
        // The second eight shift headwear and eyes, so no two avatars share both with a neighbour row.
        var hat = (Hat)((i * 3 + 1 + i / 8 * 3) % 8);
        var eyes = (Eyes)((i + i / 8) % 4);
        // The i / 4 term shifts the mouths by one for each group of four, so they don't run in
        // step with the eyes: 0 gets Round with Smile, 4 gets Round with Open.
        var mouth = (Mouth)((i / 4 + i) % 4);
        var glasses = i % 7 == 3;
        // The order of the Next calls is part of the look: this width first, then angle, distance
        // and size per sparkle. A call added in between changes the values after it. The
        // half-width of 40 becomes 36 to just under 44.
        var squash = 0.9f + rng.Next() * 0.2f;

        var c = new PixelCanvas(pixels, pixels, pixels / 128f);
        var m = new Vector2(64, 64);
        c.Fill(Sdf.Circle(m, 62), Palette.Shift(back, -0.35f));
        c.Fill(Sdf.Circle(m, 58), Paint.RadialFrom(Palette.Shift(back, 0.45f), back, new Vector2(54, 44), 70));
        // Sparkles behind the wisp.
        for (var k = 0; k < 4; k++)
        {
            var a = rng.Next() * MathF.Tau;
            // The farthest sparkle ends at 52 + 4.5 = 56.5 units, inside the disc's 58, so it
            // needs no clipping.
            var r = 40 + rng.Next() * 12;
            c.Fill(Sdf.Circle(m + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, 2.5f + rng.Next() * 2), Color.White.WithAlpha(0.6f));
        }

        // The wisp: a round body with a flame-like tip on top, clipped to the frame.
        var frame = Sdf.Circle(m, 58);
        var centre = new Vector2(64, 78);
        // The tip leans with i % 3: its x is 54, 64 or 74. The lowest ellipse reaches y 138, past
        // the square, which is why both fills below are cut to the frame.
        var bodyShape = Sdf.Union(
            Sdf.Ellipse(centre, new Vector2(40 * squash, 38)),
            Sdf.Polygon([new(46, 52), new(64 + (i % 3 - 1) * 10, 18), new(82, 52)]),
            Sdf.Ellipse(new Vector2(64, 118), new Vector2(46, 20)));
        c.Fill(Sdf.Intersect(Sdf.Offset(bodyShape, 4), frame), Palette.Shift(body, -0.45f));
        c.Fill(Sdf.Intersect(bodyShape, frame), Paint.Vertical(Palette.Shift(body, 0.35f), Palette.Shift(body, -0.08f), 24, 120));
        c.Fill(Sdf.Ellipse(new Vector2(48, 60), new Vector2(8, 11)), Color.White.WithAlpha(0.45f));

        DrawEyes(c, eyes, new Vector2(50, 80), new Vector2(78, 80));
        if (glasses)
        {
            // The rings share the eye centres passed to DrawEyes, so move both together. The
            // bridge runs from x 60 to 68 and just overlaps the rings, whose inner sides lie at 61
            // and 67.
            c.Fill(Sdf.Union(Sdf.Ring(new Vector2(50, 80), 11, 4), Sdf.Ring(new Vector2(78, 80), 11, 4), Sdf.Segment(new Vector2(60, 78), new Vector2(68, 78), 4)), Ink);
        }
        c.Fill(Sdf.Ellipse(new Vector2(40, 94), new Vector2(7, 4)), Palette.Heart.WithAlpha(0.45f));
        c.Fill(Sdf.Ellipse(new Vector2(88, 94), new Vector2(7, 4)), Palette.Heart.WithAlpha(0.45f));
        DrawMouth(c, mouth, new Vector2(64, 98));
        DrawHat(c, hat, body, i);
        return c;
    }

    private static void DrawEyes(PixelCanvas c, Eyes eyes, Vector2 l, Vector2 r)
    {
        switch (eyes)
        {
            case Eyes.Happy:
                foreach (var e in new[] { l, r })
                    c.Fill(Sdf.Polyline([e + new Vector2(-7, 3), e + new Vector2(0, -4), e + new Vector2(7, 3)], 5), Ink);
                break;
            case Eyes.Wink:
                Eye(c, l, 7);
                c.Fill(Sdf.Polyline([r + new Vector2(-7, 0), r + new Vector2(7, 0)], 5), Ink);
                break;
            case Eyes.Big:
                Eye(c, l, 9);
                Eye(c, r, 9);
                break;
            default:
                Eye(c, l, 6.5f);
                Eye(c, r, 6.5f);
                break;
        }
    }

    private static void Eye(PixelCanvas c, Vector2 at, float radius)
    {
        c.Fill(Sdf.Ellipse(at, new Vector2(radius, radius * 1.2f)), Ink);
        // The highlight scales with the eye and sits up and to the left: at radius 9 it is about
        // 3.4 wide in radius, shifted by -3.15 and -4.05.
        c.Fill(Sdf.Circle(at + new Vector2(-radius * 0.35f, -radius * 0.45f), radius * 0.38f), Color.White);
    }

    private static void DrawMouth(PixelCanvas c, Mouth mouth, Vector2 at)
    {
        switch (mouth)
        {
            case Mouth.Open:
                // Below keeps the part with the larger y, so the ellipse loses its upper half and
                // the mouth gets a flat top edge.
                c.Fill(Sdf.Intersect(Sdf.Ellipse(at, new Vector2(8, 8)), Sdf.Below(at.Y - 1)), Ink);
                c.Fill(Sdf.Intersect(Sdf.Ellipse(at + new Vector2(0, 5), new Vector2(5, 3)), Sdf.Below(at.Y + 2)), Palette.Heart);
                break;
            case Mouth.Cat:
                c.Fill(Sdf.Polyline([at + new Vector2(-9, -2), at + new Vector2(-4.5f, 3), at + new Vector2(0, -1), at + new Vector2(4.5f, 3), at + new Vector2(9, -2)], 4), Ink);
                break;
            case Mouth.Grin:
                c.Fill(Sdf.Intersect(Sdf.Ellipse(at + new Vector2(0, -2), new Vector2(11, 9)), Sdf.Below(at.Y - 2)), Ink);
                c.Fill(Sdf.RoundedRect(at.X - 8, at.Y - 2, 16, 4, 1.5f), Color.White);
                break;
            default:
                c.Fill(Sdf.Intersect(Sdf.Ring(at + new Vector2(0, -6), 9, 4), Sdf.Below(at.Y - 3)), Ink);
                break;
        }
    }

    private static void DrawHat(PixelCanvas c, Hat hat, Color body, int i)
    {
        // The beanie alone uses this colour, and the hat formula gives a beanie to avatars 1 and
        // 8.
        var accent = Palette.AvatarColors[(i * 7 + 5) % Palette.AvatarColors.Length];
        switch (hat)
        {
            case Hat.Bow:
                var bow = Sdf.Union(
                    Sdf.Polygon([new(60, 46), new(40, 34), new(42, 58)]),
                    Sdf.Polygon([new(68, 46), new(88, 34), new(86, 58)]),
                    Sdf.Circle(new Vector2(64, 46), 7));
                Outlined(c, bow, Palette.Heart);
                break;
            case Hat.Sprout:
                Outlined(c, Sdf.Segment(new Vector2(64, 34), new Vector2(64, 18), 4), Palette.Hex(0x3E9B4F));
                Outlined(c, Sdf.Ellipse(new Vector2(54, 16), new Vector2(10, 6)), Palette.Primary);
                Outlined(c, Sdf.Ellipse(new Vector2(74, 14), new Vector2(10, 6)), Palette.Primary);
                break;
            case Hat.Crown:
                Outlined(c, Sdf.Polygon([new(44, 44), new(46, 22), new(55, 32), new(64, 16), new(73, 32), new(82, 22), new(84, 44)]), Palette.Gold);
                c.Fill(Sdf.Circle(new Vector2(64, 36), 4), Palette.Danger);
                break;
            case Hat.Beanie:
                var beanie = Sdf.Intersect(Sdf.Ellipse(new Vector2(64, 50), new Vector2(30, 26)), Sdf.Above(50));
                // Dome and brim are joined before outlining, so no ink line runs between them.
                Outlined(c, Sdf.Union(beanie, Sdf.RoundedRect(32, 44, 64, 12, 6)), accent);
                Outlined(c, Sdf.Circle(new Vector2(64, 22), 7), Color.White);
                break;
            case Hat.Flower:
                for (var k = 0; k < 5; k++)
                {
                    var a = k * MathF.Tau / 5;
                    // Petals start straight up and go clockwise. Each brings its own outline, so a
                    // later petal overlaps the one before, and the gold centre has to come last.
                    Outlined(c, Sdf.Circle(new Vector2(86, 40) + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 8, 6), Color.White);
                }
                c.Fill(Sdf.Circle(new Vector2(86, 40), 5), Palette.Gold);
                break;
            case Hat.Horns:
                Outlined(c, Sdf.Polygon([new(40, 52), new(36, 26), new(52, 46)]), Palette.Shift(body, -0.2f));
                Outlined(c, Sdf.Polygon([new(88, 52), new(92, 26), new(76, 46)]), Palette.Shift(body, -0.2f));
                break;
            case Hat.Halo:
                Outlined(c, Sdf.Subtract(Sdf.Ellipse(new Vector2(64, 20), new Vector2(24, 9)), Sdf.Ellipse(new Vector2(64, 20), new Vector2(15, 4))), Palette.Gold);
                break;
        }
    }

    private static void Outlined(PixelCanvas c, Shape s, Color color)
    {
        // The grown ink shape goes down first; the colour on top leaves a 3-unit rim, also along
        // the inside of a hole such as the halo's.
        c.Fill(Sdf.Offset(s, 3), Ink);
        c.Fill(s, color);
    }

    /// <summary>A tiny fixed generator (xorshift): the same avatar number gives the same sparkles everywhere.</summary>
    private struct Mix(uint seed)
    {
        /// <summary>
        /// Xorshift never leaves zero, so a zero seed would make Next return 0 forever; 1 takes its
        /// place.
        /// </summary>
        private uint _s = seed == 0 ? 1u : seed;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            // The low 24 bits fit a float exactly, so the result runs from 0 up to but not
            // including 1. Next changes the struct itself, so a copy would repeat the same values.
            return (_s & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
