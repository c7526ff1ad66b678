/*
 * Holds the fixed colour data that scenes are built from, with no state that changes after
 * start-up. A scene carries one Palette, and PicturePairGenerator goes back to its Bright and
 * Flowers lists when it recolours an item, so the replacement still suits the scene. Daylight
 * works separately from the palette: it maps a TimeOfDay to three sky colours and to one light
 * colour. As that light multiplies each channel, a value of 200 at night becomes about 118 in red
 * but 169 in blue.
 */
using SkiaSharp;

namespace PictureGen;

/// <summary>The hour a scene shows: sky colours and the light laid over everything.</summary>
public enum TimeOfDay
{
    Morning,
    Day,
    Evening,
    /// <summary>
    /// Both Daylight switches reach this value through their default arm, so a new member would
    /// look like night until it gets arms of its own. ItemPainter counts Evening and Night as dark,
    /// but not Morning.
    /// </summary>
    Night,
}

/// <summary>
/// A scene's colour set: foliage, walls, roofs, flowers, bright object colours and woods. Each is a small
/// list the composer picks from, so the items of a scene belong together.
/// </summary>
public sealed record Palette(
    string Name,
    SKColor[] Foliage,
    SKColor[] Walls,
    SKColor[] Roofs,
    SKColor[] Flowers,
    SKColor[] Bright,
    SKColor[] Woods,
    SKColor Ground,
    SKColor Far)
{
    /// <summary>
    /// Takes alpha in the top byte, then red, green and blue: 0xFF6DBE45 is opaque with red 109,
    /// green 190 and blue 69. Leaving out the leading FF would make the colour fully transparent.
    /// </summary>
    private static SKColor C(uint argb) => new(argb);

    /// <summary>
    /// Built once and shared, so callers must not write to the arrays. PairRandom.Pick chooses by
    /// index, so adding, removing or reordering Bright or Flowers colours can change the pair an id
    /// yields, just as editing a value does; raise PicturePairGenerator.Version with such a change.
    /// </summary>
    public static IReadOnlyList<Palette> All { get; } =
    [
        new("spring",
            [C(0xFF6DBE45), C(0xFF4FA33B), C(0xFF8FD15A), C(0xFF3E8E41)],
            [C(0xFFF4E3C1), C(0xFFF7D6D0), C(0xFFDDE8F0), C(0xFFFFF1B5)],
            [C(0xFFC8553D), C(0xFF8E4A3A), C(0xFF4A6FA5), C(0xFFB5473A)],
            [C(0xFFFF7BAC), C(0xFFFFD23F), C(0xFFFFFFFF), C(0xFFB388EB), C(0xFFFF6B6B)],
            [C(0xFFE63946), C(0xFF2A9D8F), C(0xFFF4A261), C(0xFF457B9D), C(0xFF9B5DE5)],
            [C(0xFF8B5A2B), C(0xFFA0522D), C(0xFF7B4B2A)],
            C(0xFF7CC35A), C(0xFF9DB7D6)),
        new("autumn",
            [C(0xFFD9822B), C(0xFFC2452D), C(0xFFE8B33C), C(0xFF8A9A3B)],
            [C(0xFFEBD8B7), C(0xFFD9B99B), C(0xFFC9D6C3), C(0xFFF2E2CE)],
            [C(0xFF6B3E2E), C(0xFF3D5A6C), C(0xFF8C3B2B), C(0xFF55463B)],
            [C(0xFFE9C46A), C(0xFFD1495B), C(0xFFF4A259), C(0xFFFFF3E0), C(0xFF9E4770)],
            [C(0xFFBC4B51), C(0xFF5B8E7D), C(0xFFF4A259), C(0xFF3D5A80), C(0xFF8CB369)],
            [C(0xFF7A4A24), C(0xFF5E3A1E), C(0xFF96603A)],
            C(0xFFB6A04A), C(0xFFB9A7B5)),
        new("pastel",
            [C(0xFF9ED9A0), C(0xFF7CC6A4), C(0xFFB8E1A0), C(0xFF6FB98F)],
            [C(0xFFFCE1E4), C(0xFFE8E8FF), C(0xFFDAF5E8), C(0xFFFFF4D6)],
            [C(0xFF9A8FD1), C(0xFFE89AAE), C(0xFF7FB6D5), C(0xFFD98E73)],
            [C(0xFFFFB5C8), C(0xFFC9B6FF), C(0xFFFFE29A), C(0xFFA8E6FF), C(0xFFFFFFFF)],
            [C(0xFFFF8FA3), C(0xFF7FC8F8), C(0xFFFFC65C), C(0xFF9D8DF1), C(0xFF5CC9A7)],
            [C(0xFFB08968), C(0xFF9C7A5B), C(0xFFC49A6C)],
            C(0xFFA8DBA0), C(0xFFC5CDEB)),
        new("vivid",
            [C(0xFF2BA84A), C(0xFF1E8E3E), C(0xFF57C84D), C(0xFF168F6A)],
            [C(0xFFFFE8A3), C(0xFFFFC4A8), C(0xFFB8E0FF), C(0xFFF8F8F8)],
            [C(0xFFD7263D), C(0xFF1B998B), C(0xFF2E294E), C(0xFFF46036)],
            [C(0xFFFF006E), C(0xFFFFBE0B), C(0xFFFB5607), C(0xFF8338EC), C(0xFF3A86FF)],
            [C(0xFFFF006E), C(0xFF3A86FF), C(0xFFFFBE0B), C(0xFF06D6A0), C(0xFFFB5607)],
            [C(0xFF8D5524), C(0xFF6F4518), C(0xFFA86B32)],
            C(0xFF5FBF4A), C(0xFF8FA9D9)),
        new("winter",
            [C(0xFF2F6B4F), C(0xFF3C7A5A), C(0xFF4F8A6B), C(0xFF285E47)],
            [C(0xFFE9EEF5), C(0xFFF3E6D8), C(0xFFD6E4F0), C(0xFFF5D7D7)],
            [C(0xFF7A2E3B), C(0xFF34495E), C(0xFF5D4157), C(0xFF9E3D3D)],
            [C(0xFFE63946), C(0xFFFFFFFF), C(0xFFF1C40F), C(0xFF5DADE2), C(0xFFEC7063)],
            [C(0xFFC0392B), C(0xFF2980B9), C(0xFFF39C12), C(0xFF16A085), C(0xFF8E44AD)],
            [C(0xFF6E4B3A), C(0xFF5A3D2E), C(0xFF83604B)],
            C(0xFFEEF3F8), C(0xFFB7C6D8)),
    ];
}

/// <summary>Sky and light for each hour.</summary>
public static class Daylight
{
    /// <summary>
    /// The tuple runs from the top of the sky down to the horizon. Any value other than the three
    /// named here, Night included, gets the last set, so the switch cannot throw.
    /// </summary>
    public static (SKColor Top, SKColor Middle, SKColor Horizon) Sky(TimeOfDay time) => time switch
    {
        TimeOfDay.Morning => (new SKColor(0xFF7FA7D9), new SKColor(0xFFF2B8C6), new SKColor(0xFFFFE0B2)),
        TimeOfDay.Day => (new SKColor(0xFF3C8DDB), new SKColor(0xFF79B8F0), new SKColor(0xFFCDE8FA)),
        TimeOfDay.Evening => (new SKColor(0xFF3B2C6B), new SKColor(0xFFC2547A), new SKColor(0xFFFFA65C)),
        _ => (new SKColor(0xFF0B1634), new SKColor(0xFF1D2B5C), new SKColor(0xFF3E4A7E)),
    };

    /// <summary>The colour every pixel is multiplied by: white by day, warm at dawn and dusk, blue at night.</summary>
    public static SKColor Light(TimeOfDay time) => time switch
    {
        TimeOfDay.Morning => new SKColor(255, 240, 232),
        TimeOfDay.Day => SKColors.White,
        TimeOfDay.Evening => new SKColor(255, 222, 205),
        _ => new SKColor(150, 162, 215),
    };
}
