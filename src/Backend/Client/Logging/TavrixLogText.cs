using System.Collections;

namespace Backend.Client;

/// <summary>
/// Renders message bodies for log lines with every credential value (at any depth) replaced by a
/// mask and every registered identity (device id, advertising id) replaced by its fingerprint.
/// </summary>
public static class TavrixLogText
{
    private static readonly HashSet<string> s_maskedKeys = new(StringComparer.Ordinal)
    {
        "ckey", "auth", "authInt", "loginInt", "password", "token",
    };

    public static bool IsMaskedKey(string key) => s_maskedKeys.Contains(key);

    /// <summary>Masked JSON of a body or envelope; "" for none.</summary>
    public static string ToMaskedJson(object? value)
    {
        if (value == null) return "";
        string json;
        try
        {
            json = TavrixObject.ConvertToJSONString(MaskedCopy(value, 0));
        }
        catch (Exception e)
        {
            return "<unprintable " + value.GetType().Name + ": " + e.Message + ">";
        }
        return LogMasking.Apply(json);
    }

    /// <summary>A copy with the credential values masked, or with <paramref name="omit"/> the credential keys left out.</summary>
    public static object? MaskedCopy(object? value, int depth, bool omit = false)
    {
        if (depth > 32) return "…";
        switch (value)
        {
            case IDictionary<string, object?> map:
                var copy = new TavrixObject(map.Count);
                foreach (var entry in map)
                {
                    if (s_maskedKeys.Contains(entry.Key))
                    {
                        if (!omit) copy[entry.Key] = LogMasking.Mask;
                    }
                    else
                    {
                        copy[entry.Key] = MaskedCopy(entry.Value, depth + 1, omit);
                    }
                }
                return copy;
            case string or byte[]:
                return value;
            case IList list:
                var items = new List<object?>(list.Count);
                foreach (var item in list) items.Add(MaskedCopy(item, depth + 1, omit));
                return items;
            case ITavrixObjectConvertable convertable:
                return MaskedCopy(convertable.ConvertToTavrixObject(), depth + 1, omit);
            default:
                return value;
        }
    }
}
