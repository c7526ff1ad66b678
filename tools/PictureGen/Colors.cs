using SkiaSharp;

namespace PictureGen;

/// <summary>Colour arithmetic for shading: lighter and darker shades, mixing, hue turns.</summary>
public static class Colors
{
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Clamp(a.Red + (b.Red - a.Red) * t, 0, 255),
        (byte)Math.Clamp(a.Green + (b.Green - a.Green) * t, 0, 255),
        (byte)Math.Clamp(a.Blue + (b.Blue - a.Blue) * t, 0, 255),
        (byte)Math.Clamp(a.Alpha + (b.Alpha - a.Alpha) * t, 0, 255));

    public static SKColor Lighter(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    public static SKColor WithAlpha(SKColor c, byte alpha) => c.WithAlpha(alpha);

    public static SKColor Hsv(float hue, float saturation, float value)
    {
        hue = ((hue % 360) + 360) % 360;
        return SKColor.FromHsv(hue, Math.Clamp(saturation, 0, 100), Math.Clamp(value, 0, 100));
    }

    /// <summary>The same colour with its hue turned; greys get a hue of their own so the change shows.</summary>
    public static SKColor TurnHue(SKColor c, float degrees)
    {
        c.ToHsv(out var h, out var s, out var v);
        if (s < 25) s = 55;
        if (v < 35) v = 50;
        return Hsv(h + degrees, s, v).WithAlpha(c.Alpha);
    }

    /// <summary>Sum of channel differences: how far apart two colours look, roughly.</summary>
    public static int Distance(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
}
