using System.Globalization;
using Engine.Storage;
using Framework;
using Game.Player.Data;

namespace Game.Shell.Startup;

/// <summary>
/// The game's languages and the choice among them: the one the player chose (stored under
/// <see cref="Prefs.LOCALE"/>), else the system language when the game has it, else English.
/// </summary>
public static class GameLocale
{
    public const string English = "en";

    /// <summary>The languages every text key has, by the codes the settings and the stored choice use.</summary>
    public static readonly string[] Languages = [English, "ru", "de", "es", "fr", "it", "pt-BR"];

    /// <summary>
    /// French, German, Russian, Spanish and Italian systems get their language, any Portuguese one Brazilian
    /// Portuguese; any other gets English.
    /// </summary>
    public static string FromSystemLanguage(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return culture.TwoLetterISOLanguageName switch
        {
            "fr" => "fr",
            "de" => "de",
            "ru" => "ru",
            "es" => "es",
            "it" => "it",
            "pt" => "pt-BR",
            _ => English,
        };
    }

    /// <summary>The stored choice when the tables know it, otherwise the system's language.</summary>
    public static string Choose(string? stored, CultureInfo system)
    {
        if (!string.IsNullOrEmpty(stored) && Languages.Contains(stored, StringComparer.Ordinal) && LocalizationManager.Languages.Contains(stored, StringComparer.Ordinal))
            return stored;
        return FromSystemLanguage(system);
    }

    /// <summary>
    /// Loads the text tables and switches to the chosen language, refreshing every localised label. Run it on
    /// the main thread: the labels change as the language does.
    /// </summary>
    public static async Task<bool> ApplyAsync(Preferences preferences, CultureInfo? system = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        // The language is chosen before the tables arrive, so their arrival refreshes the labels once.
        LocalizationManager.CurrentLanguage = FromSystemLanguage(system ?? CultureInfo.CurrentUICulture);
        var loaded = await LocalizationTables.LoadAsync(cancellation: cancellation);
        LocalizationManager.CurrentLanguage = Choose(preferences.GetString(Prefs.LOCALE), system ?? CultureInfo.CurrentUICulture);
        LocalizableText.UpdateAll();
        return loaded;
    }
}
