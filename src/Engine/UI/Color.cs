/*
 * Holds the UI's colour value, with per-channel blending and tinting, conversion to and from
 * bytes, and parsing of colour text. Channels are plain floats that stay unclamped until the byte
 * properties round them into 0..255, so a Lerp with t outside 0..1 can leave the range. TryParse
 * takes either a name from a case-insensitive table or hex digits after '#', whose count picks the
 * layout.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>A colour with float channels 0..1, as the UI model stores it.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Must stay below the colour fields: static initialisers run in textual order, so placed above
    /// them it would store White or Red as all zeros.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White, ["black"] = Black, ["red"] = Red, ["green"] = Green, ["blue"] = Blue,
        ["yellow"] = Yellow, ["orange"] = new(1, 0.647f, 0), ["purple"] = new(0.627f, 0.125f, 0.941f),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["clear"] = Clear,
    };

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        color = White;
        text = text.Trim().Trim('"');
        if (text.Length == 0) return false;
        if (text[0] != '#')
        {
            var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
            // A miss overwrites the white set above with the default colour (all channels 0), so
            // use the value only when the result is true.
            return lookup.TryGetValue(text, out color);
        }
        var hex = text[1..];
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // The digit count picks the layout, since the number itself loses leading zeros. One-digit
        // channels divide by 15: the 8 in "#F80" gives 8/15 = 0.533, the same as 0x88/255.
        switch (hex.Length)
        {
            case 3: color = new(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f); return true;
            case 4: color = new(((v >> 12) & 0xF) / 15f, ((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f); return true;
            case 6: color = FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            case 8: color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            default: return false;
        }
    }
}
