using System.Globalization;
using System.Numerics;
using Framework;
using Game.Shell.Style;

namespace Game.Shell.Widgets;

/// <summary>
/// The lock plates' "Opens at level N": the number is tied to the word before it by a no-break space, so a
/// narrow plate never leaves it alone on a line of its own.
/// </summary>
public static class UnlockCaption
{
    public const string Key = "BUTTON_LOCKED";
    public const string LevelToken = "%LEVEL%";
    private const string NoBreakSpace = "\u00A0";

    /// <summary>A lock plate's caption under its lock: two lines that stay legible on the phone's screen.</summary>
    public static readonly TextStyle Style = TextStyles.Small with { Bold = true, Size = 27 };
    public static readonly Vector2 Size = new(162, 78);
    public static readonly Vector2 At = new(0, -56);

    public static string Format(string template, int level)
    {
        var number = level.ToString(CultureInfo.InvariantCulture);
        return template.Replace(" " + LevelToken, NoBreakSpace + number, StringComparison.Ordinal).Replace(LevelToken, number, StringComparison.Ordinal);
    }

    /// <summary>The caption in the current language.</summary>
    public static string Text(int level) => Format(LocaleManager.GetString(Key), level);

    /// <summary>Keeps a label on the caption through language changes.</summary>
    public static void Follow(LocalizableText localized, int level)
    {
        var number = level.ToString(CultureInfo.InvariantCulture);
        localized.Value = Key;
        localized.Replace(" " + LevelToken, NoBreakSpace + number, false);
        localized.Replace(LevelToken, number, false);
    }
}
