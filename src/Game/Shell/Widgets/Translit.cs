/*
 * Replaces characters one at a time through a lookup table built once, when the class is
 * initialised. The one-argument overload reads the stored language and hands over to the
 * two-argument one, which does the work without needing a running host. The table is not changed
 * after it is built, so calls share it without affecting each other.
 */
using System.Text;
using Engine;
using Game.Player.Data;

namespace Game.Shell.Widgets;

/// <summary>Writes Cyrillic names in Latin letters for players whose language is not Russian.</summary>
public static class Translit
{
    private static readonly Dictionary<string, string> mTranslitDictionary = Build();

    public static IReadOnlyDictionary<string, string> Table => mTranslitDictionary;

    /// <summary>The Latin form of <paramref name="str"/>; untouched when the stored language is "ru".</summary>
    public static string Transliterate(string? str) => Transliterate(str, StoredLocale());

    /// <summary>The same with the language given instead of read from the preferences.</summary>
    public static string Transliterate(string? str, string? locale)
    {
        // Only the exact code "ru" skips the conversion; a null locale still converts.
        if (locale == "ru")
            return str ?? "";
        if (string.IsNullOrEmpty(str))
            return "";

        var result = new StringBuilder(str.Length + 8);
        for (var i = 0; i < str.Length; i++)
        {
            var c = str[i];
            // Characters without an entry, such as Latin letters, digits and spaces, are copied as
            // they are.
            if (!mTranslitDictionary.TryGetValue(c.ToString(), out var latin))
            {
                result.Append(c);
                continue;
            }

            // A capital followed by a small letter starts a word: Zhuk, not ZHuk.
            if (latin.Length >= 2 && i < str.Length - 1 && c == char.ToUpper(c) && str[i + 1] == char.ToLower(str[i + 1]))
            {
                // "Жук" gives "Z" + "h" here, then "uk". In "ЖУК" the next letter is a capital, so
                // "ZH" is appended whole below.
                result.Append(latin[0]).Append(latin[1..].ToLower());
                continue;
            }

            result.Append(latin);
        }

        return result.ToString();
    }

    /// <summary>
    /// Read on every call, so a language change applies to the next name converted.
    /// </summary>
    private static string StoredLocale() => EngineHost.Current?.Preferences.GetString(Prefs.LOCALE) ?? "";

    private static Dictionary<string, string> Build()
    {
        (string Upper, string Lower, string Latin)[] letters =
        [
            ("А", "а", "A"), ("Б", "б", "B"), ("В", "в", "V"), ("Г", "г", "G"), ("Д", "д", "D"),
            ("Е", "е", "E"), ("Ё", "ё", "E"), ("Ж", "ж", "ZH"), ("З", "з", "Z"), ("И", "и", "I"),
            ("Й", "й", "Y"), ("К", "к", "K"), ("Л", "л", "L"), ("М", "м", "M"), ("Н", "н", "N"),
            ("О", "о", "O"), ("П", "п", "P"), ("Р", "р", "R"), ("С", "с", "S"), ("Т", "т", "T"),
            ("У", "у", "U"), ("Ф", "ф", "F"), ("Х", "х", "KH"), ("Ц", "ц", "TS"), ("Ч", "ч", "CH"),
            ("Ш", "ш", "SH"), ("Щ", "щ", "SHCH"), ("Ы", "ы", "Y"), ("Э", "э", "E"), ("Ю", "ю", "YU"),
            ("Я", "я", "YA"),
        ];
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (upper, lower, latin) in letters)
        {
            table[upper] = latin;
            table[lower] = latin.ToLowerInvariant();
        }

        // Both cases of each sign need an entry, or the Cyrillic character would pass through
        // unchanged.
        table["Ъ"] = "'";
        table["ъ"] = "'";
        table["Ь"] = "";
        table["ь"] = "";
        return table;
    }
}
