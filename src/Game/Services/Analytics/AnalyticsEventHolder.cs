namespace Game.Services.Analytics;

/// <summary>
/// Process-wide named analytics values: static data copied into every later event ("installDate",
/// "day"), dynamic data that later events carry ("Money", "Location", "Level", "Episode", ...).
/// </summary>
public static class AnalyticsEventHolder
{
    private static readonly Dictionary<string, object?> s_static = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> s_dynamic = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, object?> StaticData => s_static;

    public static void SetStaticData(string name, object? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        s_static[name] = value;
    }

    public static void SetDynamicData(string name, object? value)
    {
        if (string.IsNullOrEmpty(name)) return;
        s_dynamic[name] = value;
    }

    /// <summary>None when the name is absent.</summary>
    public static object? GetDynamicData(string name) =>
        name != null && s_dynamic.TryGetValue(name, out var value) ? value : null;

    internal static void Clear()
    {
        s_static.Clear();
        s_dynamic.Clear();
    }
}
