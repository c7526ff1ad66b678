using System.Globalization;
using Engine;

namespace Game.Player.Data;

/// <summary>Reads and writes the economy's stored preferences on the running host; tutorial steps may be stored as numbers or as text.</summary>
public static class EconomyPrefs
{
    /// <summary>Names the keys once, when nothing at start-up has yet.</summary>
    public static void EnsureKeys()
    {
        if (Prefs.TUTORIAL.Length == 0)
            Prefs.UpdatePrefs();
    }

    public static int GetInt(string key)
    {
        var prefs = EngineHost.Current?.Preferences;
        if (prefs == null || key.Length == 0)
            return 0;
        var text = prefs.GetString(key);
        if (text.Length > 0)
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        return prefs.GetInt(key);
    }

    public static void SetInt(string key, int value)
    {
        if (key.Length > 0)
            EngineHost.Current?.Preferences.SetInt(key, value);
    }

    public static string GetString(string key) => key.Length == 0 ? "" : EngineHost.Current?.Preferences.GetString(key) ?? "";

    public static void SetString(string key, string value)
    {
        if (key.Length > 0)
            EngineHost.Current?.Preferences.SetString(key, value);
    }
}

/// <summary>
/// The analytics store's dynamic data that the economy reads and writes: "Location" (where a coin payment
/// or purchase starts) and "Money" (the balance last seen). The analytics service reads the same values.
/// </summary>
public static class AnalyticsLocation
{
    private static readonly Dictionary<string, string> s_data = new(StringComparer.Ordinal);

    public const string LocationKey = "Location";
    public const string MoneyKey = "Money";

    public static string? Location => Get(LocationKey);

    public static void Set(string location) => SetDynamicData(LocationKey, location);

    public static string? Get(string key) => s_data.TryGetValue(key, out var value) ? value : null;

    public static void SetDynamicData(string key, string value) => s_data[key] = value;

    public static void Clear() => s_data.Clear();
}
