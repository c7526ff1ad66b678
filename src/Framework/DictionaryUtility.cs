/*
 * Reads typed values out of loosely typed maps, falling back to a default instead of throwing when
 * a value does not convert, and converts between UTC times and Unix seconds. GetValue handles bool
 * by way of text and sends other types through SafeGetValue to TryGetValue, where the conversion
 * happens. Parsing and conversion use the invariant culture, so results do not depend on the
 * machine's settings.
 */
using System.Globalization;

namespace Framework;

/// <summary>Typed reads with defaults, and a shallow merge, on maps of text keys to loosely typed values.</summary>
public static class DictionaryUtility
{
    public static T GetValue<T>(IDictionary<string, object?>? dict, string key, T defaultValue)
    {
        if (dict == null || !dict.ContainsKey(key))
            return defaultValue;
        if (typeof(T) != typeof(bool))
            return SafeGetValue(dict, key, defaultValue);

        // Going through text lets one set of rules cover stored numbers, strings and booleans: 2
        // becomes "2" and then true, and a stored true becomes "True". A stored null gives the
        // default.
        var text = SafeGetValue<string?>(dict, key, null);
        if (string.IsNullOrEmpty(text))
            return defaultValue;
        bool result;
        // Tried in order: "0" is false, "0.5" fails as an integer but is true as a decimal, " true
        // " passes after trimming, and "yes" gives the default.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var integer))
            result = integer != 0;
        else if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            result = number != 0;
        else if (bool.TryParse(text.Trim(), out var flag))
            result = flag;
        else
            return defaultValue;
        // C# has no direct cast from bool to T, so the value is boxed first.
        return (T)(object)result;
    }

    /// <summary>
    /// The default covers a missing key or a failed conversion. A stored null read as string counts
    /// as found and returns null, not the default.
    /// </summary>
    public static T SafeGetValue<T>(IDictionary<string, object?>? dict, string key, T defaultValue) =>
        TryGetValue<T>(dict, key, out var value) ? value : defaultValue;

    public static bool TryGetValue<T>(IDictionary<string, object?>? dict, string key, out T value)
    {
        value = default!;
        if (dict == null || !dict.TryGetValue(key, out var stored))
            return false;
        if (stored is T typed)
        {
            value = typed;
            return true;
        }

        if (stored == null)
        {
            // True only for non-nullable value types, which cannot represent a stored null; string
            // and int? accept it.
            if (default(T) != null)
                return false;
            return true;
        }

        try
        {
            // Convert.ChangeType cannot target int?, so the conversion aims at int and the final
            // cast wraps it.
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            object converted;
            if (target.IsEnum)
            {
                if (stored is string name)
                {
                    // Ignores case, and also accepts numeric text such as "2".
                    if (!Enum.TryParse(target, name, true, out var parsed) || parsed == null)
                        return false;
                    converted = parsed;
                }
                else
                {
                    // Enum.ToObject needs an integral value, so a stored 1.0 is first converted to
                    // the enum's underlying type.
                    converted = Enum.ToObject(target, Convert.ChangeType(stored, Enum.GetUnderlyingType(target),
                        CultureInfo.InvariantCulture));
                }
            }
            else
            {
                if (stored is not IConvertible)
                    return false;
                // Fractions round to the nearest even number at the midpoint: 2.5 read as int
                // gives 2, and 3.5 gives 4.
                converted = Convert.ChangeType(stored, target, CultureInfo.InvariantCulture);
            }

            value = (T)converted;
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException
                                      or ArgumentException)
        {
            value = default!;
            return false;
        }
    }

    /// <summary>Copies every entry of the source over the destination; nested maps are replaced whole.</summary>
    public static void Merge(IDictionary<string, object?> destination, IDictionary<string, object?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var pair in source)
            destination[pair.Key] = pair.Value;
    }
}

/// <summary>
/// GetTimestamp uses integer division, which truncates toward zero: half a second before the epoch
/// also gives 0.
/// </summary>
public static class TimestampUtil
{
    public static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds since the epoch; the kind is not converted, so pass UTC.</summary>
    public static long GetTimestamp(DateTime datetime) => (datetime.Ticks - UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;

    public static DateTime UtcDateTimeFromTimestamp(long timestamp)
    {
        // Compares in whole seconds so the limits themselves are accepted: -62135596800 is the
        // first second of DateTime, 253402300799 the last.
        if (timestamp > (DateTime.MaxValue.Ticks - UnixEpoch.Ticks) / TimeSpan.TicksPerSecond ||
            timestamp < -UnixEpoch.Ticks / TimeSpan.TicksPerSecond)
            throw new ArgumentOutOfRangeException(nameof(timestamp));
        return UnixEpoch.AddSeconds(timestamp);
    }
}
