/*
 * Converts the loosely typed values that TableJson produces into the int, long, float, bool or
 * text a table field needs. Each converter switches on the runtime type, and the integer ones pass
 * text on to ParseInt or ParseLong. Objects walks an array of JSON objects, whose fields can then
 * go through the converters.
 */
using System.Collections;
using System.Globalization;

namespace Backend.Data;

/// <summary>
/// Value conversion of the hand-read table formats (Logic, Calendar, CalendarV2), culture-invariant.
/// A null value gives 0, false or ""; a value that does not convert is an error.
/// </summary>
internal static class TableValue
{
    /// <summary>
    /// Out-of-range numbers throw OverflowException instead of wrapping. Halves go to the even
    /// neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int ToInt(object? value) => value switch
    {
        null => 0,
        long l => checked((int)l),
        int i => i,
        double d => Convert.ToInt32(d), // nearest, halves to even
        bool b => b ? 1 : 0,
        string s => ParseInt(s),
        _ => Convert.ToInt32(value, CultureInfo.InvariantCulture),
    };

    /// <summary>As <see cref="ToInt"/>, in 64 bits: Unix-second timestamps run past 2038.</summary>
    public static long ToLong(object? value) => value switch
    {
        null => 0L,
        long l => l,
        int i => i,
        double d => checked((long)Math.Round(d, MidpointRounding.ToEven)),
        bool b => b ? 1L : 0L,
        string s => ParseLong(s),
        _ => Convert.ToInt64(value, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Narrowing a double can lose digits, and one beyond the float range becomes infinity without
    /// an error.
    /// </summary>
    public static float ToFloat(object? value) => value switch
    {
        null => 0f,
        double d => (float)d,
        long l => l,
        bool b => b ? 1f : 0f,
        string s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => Convert.ToSingle(value, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Numbers count as true when not zero, but text must spell true or false in any casing: the
    /// number 1 is true, while the text "1" throws.
    /// </summary>
    public static bool ToBool(object? value) => value switch
    {
        null => false,
        bool b => b,
        long l => l != 0,
        double d => d != 0,
        string s when s.Equals("true", StringComparison.OrdinalIgnoreCase) => true,
        string s when s.Equals("false", StringComparison.OrdinalIgnoreCase) => false,
        _ => throw new FormatException($"'{value}' is not a boolean"),
    };

    /// <summary>
    /// Booleans come out capitalised, unlike in JSON. Numbers use a point in any culture, so 1.5
    /// gives "1.5".
    /// </summary>
    public static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IDictionary or IList => throw new FormatException("An object or array is not text"),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Text that isn't a plain integer is retried as a floating-point number: "1e3" gives 1000 and
    /// "2.5" gives 2. Empty text fails both ways and throws, unlike null.
    /// </summary>
    private static int ParseInt(string s)
    {
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        return Convert.ToInt32(double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Plain integers keep all 64 bits; only other forms, such as "1e3", go through double and its
    /// rounding.
    /// </summary>
    private static long ParseLong(string s)
    {
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
        return checked((long)Math.Round(double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture), MidpointRounding.ToEven));
    }

    /// <summary>The elements of an array value as objects; every element must be a JSON object.</summary>
    public static IEnumerable<IReadOnlyDictionary<string, object?>> Objects(object? value, string what)
    {
        // Null or any other non-array value gives an empty sequence, not an error.
        if (value is not IList list) yield break;
        foreach (var element in list)
        {
            // Checked while iterating, so the elements before a bad one have already been handed
            // out when this throws.
            if (element is not IReadOnlyDictionary<string, object?> obj)
                throw new InvalidDataException($"Every element of \"{what}\" must be an object");
            yield return obj;
        }
    }
}
