using Engine.UI;

namespace Game.Shell.Style;

/// <summary>
/// The game's colours, in one place: a violet-to-blue twilight behind cream panels, candy buttons and gold
/// rewards. Screens take colours from here, never literal values, so the look stays one look.
/// </summary>
public static class Palette
{
    public static readonly Color BackgroundTop = Hex(0x6A4BC4);
    public static readonly Color BackgroundBottom = Hex(0x2F8FE0);
    /// <summary>The soft glows (wisps) floating over the background.</summary>
    public static readonly Color Wisp = Hex(0xFFF1C9);

    public static readonly Color Panel = Hex(0xFFF7E8);
    public static readonly Color PanelInner = Hex(0xF3E6CF);
    public static readonly Color PanelBorder = Hex(0xE8B75A);
    public static readonly Color DarkPanel = new(0.16f, 0.10f, 0.33f, 0.88f);
    public static readonly Color Shade = new(0.08f, 0.04f, 0.18f, 0.62f);
    public static readonly Color Shadow = new(0.10f, 0.04f, 0.22f, 0.45f);

    public static readonly Color TitleBar = Hex(0xFF7F50);
    public static readonly Color Primary = Hex(0x6BD85A);
    public static readonly Color Secondary = Hex(0x4FB3FF);
    public static readonly Color Accent = Hex(0xFFB238);
    public static readonly Color Danger = Hex(0xFF6378);
    public static readonly Color Neutral = Hex(0xC9C0E6);

    public static readonly Color Text = Hex(0x4A2F63);
    public static readonly Color TextMuted = Hex(0x8C7AA6);
    public static readonly Color TextLight = Hex(0xFFFFFF);
    /// <summary>The dark edge drawn around light text on coloured buttons and bars.</summary>
    public static readonly Color TextOutline = new(0.20f, 0.08f, 0.30f, 0.55f);

    public static readonly Color Gold = Hex(0xFFCB3D);
    public static readonly Color GoldDark = Hex(0xE08A12);
    public static readonly Color Star = Hex(0xFFD84A);
    public static readonly Color Heart = Hex(0xFF4D6D);
    public static readonly Color Wood = Hex(0xB0683A);
    public static readonly Color WoodDark = Hex(0x7A4222);
    public static readonly Color Steel = Hex(0xB8C2D6);
    public static readonly Color SteelDark = Hex(0x6E7891);

    public static readonly Color BarTrack = new(0.14f, 0.08f, 0.32f, 0.72f);
    public static readonly Color BarFill = Hex(0xFFC93C);
    public static readonly Color BarFillEnd = Hex(0xFF8A1E);

    public static readonly Color Curtain = Hex(0x9B2D5E);
    public static readonly Color CurtainDark = Hex(0x5E1638);
    public static readonly Color CurtainTrim = Hex(0xFFC94D);

    /// <summary>Avatar backgrounds and body colours, chosen so neighbours differ.</summary>
    public static readonly Color[] AvatarColors =
    [
        Hex(0xFF9AA2), Hex(0xFFB870), Hex(0xFFE066), Hex(0x9EE493), Hex(0x7FDBDA), Hex(0x7FB8FF),
        Hex(0xB39DFF), Hex(0xF7A8E0), Hex(0xFFCF9E), Hex(0xA0E7A0), Hex(0x9AD0F5), Hex(0xD6B3FF),
    ];

    public static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>The colour moved towards white (positive) or black (negative) by <paramref name="amount"/> 0..1.</summary>
    public static Color Shift(Color c, float amount) =>
        amount >= 0 ? Color.Lerp(c, Color.White.WithAlpha(c.A), amount) : Color.Lerp(c, Color.Black.WithAlpha(c.A), -amount);
}
