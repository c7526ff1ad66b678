namespace Game.Shell.Style;

/// <summary>One kind of text: its size on the 1080×1920 reference canvas and its weight.</summary>
public readonly record struct TextStyle(float Size, bool Bold);

/// <summary>
/// The type scale. The engine draws DejaVu Sans (regular and bold, Latin and Cyrillic); screens pick a
/// style here rather than a number so sizes stay in a few steps.
/// </summary>
public static class TextStyles
{
    public static readonly TextStyle Display = new(96, true);
    public static readonly TextStyle Title = new(60, true);
    public static readonly TextStyle Heading = new(46, true);
    public static readonly TextStyle Body = new(38, false);
    public static readonly TextStyle Small = new(30, false);
    public static readonly TextStyle Button = new(46, true);
    public static readonly TextStyle Number = new(40, true);
}

/// <summary>Corner radii and spacing, on the reference canvas.</summary>
public static class Metrics
{
    /// <summary>The canvas size every styled element is measured for; canvases holding them scale from it.</summary>
    public static readonly System.Numerics.Vector2 ReferenceResolution = new(1080, 1920);

    public const float PanelRadius = 44;
    public const float ButtonRadius = 36;
    public const float SmallRadius = 20;
    public const float Padding = 36;
    public const float ButtonHeight = 120;
    public const float TitleBarHeight = 110;
    public const float RoundButtonSize = 104;
    public const float BarHeight = 46;
    /// <summary>How far a shadow sits below what casts it.</summary>
    public const float ShadowDrop = 12;
}
