using System.Diagnostics.CodeAnalysis;

namespace Backend.Client;

/// <summary>
/// The body of every request, answer and push: an ordered map of text keys (ordinal, case-sensitive)
/// to boxed values (null, booleans, integers, floats, text, byte arrays, lists, nested objects).
/// Entries keep the order in which they were added, and both encoders write them in that order.
/// </summary>
/// <remarks>
/// Read values with the typed reads, which never fail: <c>obj.SafeGetValue("score", 0)</c>,
/// <c>obj.TryGetValue("room", out TavrixObject? room)</c>, <c>obj.SafeGetString("name", "")</c>.
/// A value of the requested type is returned as stored; anything else is converted with
/// invariant-culture rules; a missing key or a failed conversion gives the default.
/// </remarks>
public partial class TavrixObject : OrderedDictionary<string, object?>, IDisposable
{
    // The default comparer for string keys is ordinal and case-sensitive (and the fastest).
    public TavrixObject()
    {
    }

    public TavrixObject(int capacity) : base(capacity)
    {
    }

    /// <summary>A new object holding a copy of the given entries (later writes leave the source alone).</summary>
    public TavrixObject(IEnumerable<KeyValuePair<string, object?>> entries)
    {
        foreach (var entry in entries)
        {
            base[entry.Key] = entry.Value;
        }
    }

    /// <summary>Reads give null for a missing key; writes add or replace.</summary>
    public new object? this[string key]
    {
        get => base.TryGetValue(key, out var value) ? value : null;
        set => base[key] = value;
    }

    /// <summary>
    /// Typed read: true with the stored value when it already is a <typeparamref name="T"/>
    /// (exact type for value types; a stored null counts for reference types), else true with the
    /// invariant conversion when there is one; false with the type's default otherwise.
    /// </summary>
    public bool TryGetValue<T>(string key, out T value)
    {
        if (!base.TryGetValue(key, out var stored))
        {
            value = default!;
            return false;
        }

        return ValueConversion.TryGet(stored, out value);
    }

    /// <summary>The typed read's value, or <paramref name="defaultValue"/> when it fails.</summary>
    public T SafeGetValue<T>(string key, T defaultValue) =>
        TryGetValue(key, out T value) ? value : defaultValue;

    /// <summary>The stored value's invariant text; a stored null gives "", a missing key the default.</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? SafeGetString(string key, string? defaultValue = "") =>
        base.TryGetValue(key, out var stored) ? TextOf(stored) : defaultValue;

    public static bool TryGetValue<T>(IDictionary<string, object?>? map, string key, out T value)
    {
        if (map is null || !map.TryGetValue(key, out var stored))
        {
            value = default!;
            return false;
        }

        return ValueConversion.TryGet(stored, out value);
    }

    public static T SafeGetValue<T>(IDictionary<string, object?>? map, string key, T defaultValue) =>
        TryGetValue(map, key, out T value) ? value : defaultValue;

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? SafeGetString(IDictionary<string, object?>? map, string key, string? defaultValue)
    {
        if (map is null || !map.TryGetValue(key, out var stored))
        {
            return defaultValue;
        }

        return TextOf(stored);
    }

    private static string TextOf(object? stored)
    {
        if (stored is null)
        {
            return string.Empty;
        }

        // Containers and other objects give their type's name, never their content.
        return ValueConversion.ToText(stored, out var text) == ValueConversion.Status.Ok
            ? text!
            : stored.GetType().FullName ?? stored.GetType().Name;
    }

    /// <summary>
    /// Shallow equality: same object, or the same keys with values equal by type and value
    /// (text, numbers, booleans) and nested containers only when they are the same instance.
    /// </summary>
    public static bool ContentEquals(IDictionary<string, object?>? first, IDictionary<string, object?>? second)
    {
        if (ReferenceEquals(first, second))
        {
            return true;
        }

        if (first is null || second is null || first.Count != second.Count)
        {
            return false;
        }

        var a = SortedEntries(first);
        var b = SortedEntries(second);
        for (var i = 0; i < a.Length; i++)
        {
            if (!string.Equals(a[i].Key, b[i].Key, StringComparison.Ordinal) || !ValueEquals(a[i].Value, b[i].Value))
            {
                return false;
            }
        }

        return true;
    }

    private static KeyValuePair<string, object?>[] SortedEntries(IDictionary<string, object?> map)
    {
        var entries = map.ToArray();
        Array.Sort(entries, static (x, y) => string.CompareOrdinal(x.Key, y.Key));
        return entries;
    }

    private static bool ValueEquals(object? x, object? y)
    {
        if (ReferenceEquals(x, y))
        {
            return true;
        }

        if (x is null || y is null || x.GetType() != y.GetType())
        {
            return false;
        }

        return x is string || x.GetType().IsPrimitive || x is decimal || x is Enum ? x.Equals(y) : false;
    }

    /// <summary>
    /// Disposes every disposable value (nested objects recursively, lists untouched) and empties the
    /// object, which stays usable. Entries are removed before their value is disposed, so an object
    /// that holds itself cannot recurse forever.
    /// </summary>
    public void Dispose()
    {
        for (var i = Count - 1; i >= 0; i--)
        {
            var value = GetAt(i).Value;
            RemoveAt(i);
            (value as IDisposable)?.Dispose();
        }

        GC.SuppressFinalize(this);
    }
}
