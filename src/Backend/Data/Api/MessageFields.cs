using System.Collections;
using Backend.Client;

namespace Backend.Data;

/// <summary>
/// The reads that answers, pushes and message data types share: scalars never fail and fall back
/// to 0, false, "" or null; lists are new lists built from the value under the key when it is a
/// list, and an element of the wrong kind raises, so a malformed message is reported instead of
/// being half understood.
/// </summary>
public static class MessageFields
{
    public static int Int(TavrixObject data, string key) => data.SafeGetValue(key, 0);

    public static float Float(TavrixObject data, string key) => data.SafeGetValue(key, 0f);

    public static bool Bool(TavrixObject data, string key) => data.SafeGetValue(key, false);

    /// <summary>The value's invariant text; "" when missing or null.</summary>
    public static string Text(TavrixObject data, string key) => data.SafeGetString(key, "");

    /// <summary>The stored value itself, shared with the source.</summary>
    public static object? Value(TavrixObject data, string key) => data[key];

    /// <summary>The value when it is a list (not a map, text or byte array); null otherwise.</summary>
    public static IList? AsList(object? value) =>
        value is IList list and not IDictionary and not byte[] ? list : null;

    /// <summary>
    /// Numbers or booleans: each element converted (null gives 0 or false, text is parsed);
    /// an element that does not convert raises <see cref="FormatException"/>,
    /// <see cref="OverflowException"/> or <see cref="InvalidCastException"/>.
    /// </summary>
    public static List<T> Scalars<T>(TavrixObject data, string key) => Scalars<T>(data[key]);

    public static List<T> Scalars<T>(object? value)
    {
        var result = new List<T>();
        if (AsList(value) is { } items)
        {
            foreach (var item in items) result.Add(TypeConverter.Convert<T>(item));
        }

        return result;
    }

    /// <summary>
    /// Data objects parsed one by one; a null element is parsed from null; any other element
    /// raises <see cref="InvalidCastException"/>.
    /// </summary>
    public static List<T> Items<T>(TavrixObject data, string key, Func<TavrixObject?, T> parse) => Items(data[key], parse);

    public static List<T> Items<T>(object? value, Func<TavrixObject?, T> parse)
    {
        var result = new List<T>();
        if (AsList(value) is { } items)
        {
            foreach (var item in items) result.Add(parse(ObjectElement(item)));
        }

        return result;
    }

    /// <summary>The elements unchanged, each a data object or null.</summary>
    public static List<TavrixObject?> Objects(TavrixObject data, string key) => Items(data[key], static d => d);

    /// <summary>Texts, each a string or null.</summary>
    public static List<string?> Strings(TavrixObject data, string key)
    {
        var result = new List<string?>();
        if (AsList(data[key]) is { } items)
        {
            foreach (var item in items)
            {
                result.Add(item switch
                {
                    null => null,
                    string text => text,
                    _ => throw new InvalidCastException($"A list element of type {item.GetType().FullName} is not a string."),
                });
            }
        }

        return result;
    }

    private static TavrixObject? ObjectElement(object? item) => item switch
    {
        null => null,
        TavrixObject map => map,
        _ => throw new InvalidCastException($"A list element of type {item.GetType().FullName} is not a data object."),
    };
}
