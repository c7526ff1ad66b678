/*
 * Looks up a game variable by part of its key and turns the loosely typed value into an int or a
 * float; Find is the shared lookup, SafeInt the conversion for values that are not text.
 */
using System.Globalization;
using Game.Api;

namespace Game.Rewards;

/// <summary>Game variables by the first key that contains a text; a missing or non-numeric one counts as 0.</summary>
public static class GameVariables
{
    public static object? Find(IReadOnlyList<GameVariable>? vars, string fragment) =>
        vars?.FirstOrDefault(v => v.key != null && v.key.Contains(fragment, StringComparison.Ordinal))?.val;

    public static int Int(IReadOnlyList<GameVariable>? vars, string fragment) => Find(vars, fragment) switch
    {
        null => 0,
        string text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0,
        IConvertible c => SafeInt(c),
        _ => 0,
    };

    public static float Float(IReadOnlyList<GameVariable>? vars, string fragment) => Find(vars, fragment) switch
    {
        null => 0,
        string text => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0,
        IConvertible c => (float)c.ToDouble(CultureInfo.InvariantCulture),
        _ => 0,
    };

    private static int SafeInt(IConvertible value)
    {
        try
        {
            // Rounds half to even, so 2.5 gives 2 and 3.5 gives 4, then clamps before the cast, so
            // 3e9 gives int.MaxValue. The text "2.5" takes the other branch and counts as 0.
            return (int)Math.Clamp(Math.Round(value.ToDouble(CultureInfo.InvariantCulture)), int.MinValue, int.MaxValue);
        }
        catch (FormatException)
        {
            return 0;
        }
    }
}
