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
    public const string LocationKey = "Location";
    public const string MoneyKey = "Money";

    public static string? Location => Get(LocationKey);

    public static void Set(string location) => SetDynamicData(LocationKey, location);

    // The analytics store's dynamic data holds them, so the coin analytics read what the screens set.
    public static string? Get(string key) =>
        Game.Services.Analytics.AnalyticsEventHolder.GetDynamicData(key) is { } value ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) : null;

    public static void SetDynamicData(string key, string value) => Game.Services.Analytics.AnalyticsEventHolder.SetDynamicData(key, value);

    /// <summary>Forgets both values (a new session in tests).</summary>
    public static void Clear()
    {
        Game.Services.Analytics.AnalyticsEventHolder.SetDynamicData(LocationKey, null);
        Game.Services.Analytics.AnalyticsEventHolder.SetDynamicData(MoneyKey, null);
    }
}
