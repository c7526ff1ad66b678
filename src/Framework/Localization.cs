using System.Globalization;

namespace Framework;

/// <summary>
/// The localisation manager: text tables per language, the current language, and a notification after
/// every text was localised again for a new language. Main thread only.
/// </summary>
public static class LocalizationManager
{
    private static readonly Dictionary<string, Dictionary<string, string>> s_tables = new(StringComparer.Ordinal);
    private static string s_currentLanguage = "English";

    /// <summary>Raised after the current language changed.</summary>
    public static event Action? OnLocalizeEvent;

    public static string CurrentLanguage
    {
        get => s_currentLanguage;
        set
        {
            if (value == s_currentLanguage)
                return;
            s_currentLanguage = value;
            OnLocalizeEvent?.Invoke();
        }
    }

    public static IEnumerable<string> Languages => s_tables.Keys;

    /// <summary>Adds or replaces the texts of a language.</summary>
    public static void SetTexts(string language, IEnumerable<KeyValuePair<string, string>> texts)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in texts)
            table[pair.Key] = pair.Value;
        s_tables[language] = table;
        if (language == s_currentLanguage)
            OnLocalizeEvent?.Invoke();
    }

    /// <summary>Adds texts to a language's table, keeping what it holds under other keys.</summary>
    public static void AddTexts(string language, IEnumerable<KeyValuePair<string, string>> texts)
    {
        if (!s_tables.TryGetValue(language, out var table))
            s_tables[language] = table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in texts)
            table[pair.Key] = pair.Value;
        if (language == s_currentLanguage)
            OnLocalizeEvent?.Invoke();
    }

    /// <summary>The translation in the current language, or none when there is none.</summary>
    public static string? GetTranslation(string key)
    {
        if (key == null || !s_tables.TryGetValue(s_currentLanguage, out var table))
            return null;
        return table.TryGetValue(key, out var text) ? text : null;
    }
}

/// <summary>Text of a key in the current language, falling back to the key itself.</summary>
public static class LocaleManager
{
    public static string GetString(string key) => LocalizationManager.GetTranslation(key) ?? key;

    public static string FormatString(string key, params object?[] args) =>
        string.Format(CultureInfo.CurrentCulture, GetString(key), args);

    public static int GetInt(string key, int default_value) =>
        int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.CurrentCulture, out var value)
            ? value
            : default_value;

    public static float GetFloat(string key, float default_value) =>
        float.TryParse(GetString(key), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture,
            out var value)
            ? value
            : default_value;
}
