using Framework;

namespace Game.Shell.Screens;

/// <summary>
/// The languages of the screens built here: English, Russian, German, Spanish, French, Italian and Brazilian
/// Portuguese, the languages the game offers. Their texts are the package's text table's; registering only makes
/// sure one of them is chosen.
/// </summary>
public static class ScreenTexts
{
    public static readonly string[] Locales = Game.Shell.Startup.GameLocale.Languages;

    private static bool s_registered;

    /// <summary>Chooses the stored language, else English, when the current one is none of the screens' (once).</summary>
    public static void Register()
    {
        if (s_registered)
            return;
        s_registered = true;
        if (!Locales.Contains(LocalizationManager.CurrentLanguage))
        {
            var stored = Game.Player.Data.EconomyPrefs.GetString(Game.Player.Data.Prefs.LOCALE);
            LocalizationManager.CurrentLanguage = Locales.Contains(stored) ? stored : "en";
        }
    }
}
