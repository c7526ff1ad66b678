using Framework;

namespace Game.Shell.Screens;

/// <summary>
/// The packaged locales of the screens built here: English, Russian, German, Spanish and French, the languages
/// the game offers. Registered once at start; a key missing in one language shows the key itself.
/// </summary>
public static class ScreenTexts
{
    public static readonly string[] Locales = Game.Shell.Startup.GameLocale.Languages;

    private static readonly string[] s_keys =
    [
        "NEED_MONEY_TOPLAY", "NEED_MONEY_TOBUYHINT", "EXPO_POPUP_LINE1", "EXPO_POPUP_LINE2", "EXPO_POPUP_LINE3", "EXPO_POPUP_LINE4",
        "MONEYBOX_OPEN_NOTE", "MONEYBOX_LAST_CHANCE", "MONEYBOX_TITLE_0", "MONEYBOX_TITLE_1", "MONEYBOX_TITLE_2", "SELECT_ACCOUNT_WINDOW_TEXT",
    ];

    private static readonly Dictionary<string, string[]> s_texts = new(StringComparer.Ordinal)
    {
        ["en"] =
        [
            "Get coins to play now", "Get coins to buy a hint", "Level %LEVEL%", "%EXP_TO_LEVEL_UP% XP to the next level", "%CUR_EXP% / %EXP_TO_LEVEL% XP",
            "Reward: %REWARD% coins", "Open it from {0} coins. {1}", "Last chance!", "Pink piggy", "Golden piggy", "Blue piggy",
            "This login belongs to %USERNAME% (level %LEVEL%). Load that game?",
        ],
        ["ru"] =
        [
            "Купите монеты, чтобы играть сейчас", "Купите монеты для подсказки", "Уровень %LEVEL%", "%EXP_TO_LEVEL_UP% опыта до уровня", "%CUR_EXP% / %EXP_TO_LEVEL% опыта",
            "Награда: %REWARD% монет", "Откройте от {0} монет. {1}", "Последний шанс!", "Розовая копилка", "Золотая копилка", "Синяя копилка",
            "Этот вход принадлежит %USERNAME% (уровень %LEVEL%). Загрузить ту игру?",
        ],
        ["de"] =
        [
            "Hol dir Münzen, um jetzt zu spielen", "Hol dir Münzen für einen Tipp", "Level %LEVEL%", "Noch %EXP_TO_LEVEL_UP% EP", "%CUR_EXP% / %EXP_TO_LEVEL% EP",
            "Belohnung: %REWARD% Münzen", "Ab {0} Münzen zu öffnen. {1}", "Letzte Chance!", "Rosa Sparschwein", "Goldenes Sparschwein", "Blaues Sparschwein",
            "Dieses Login gehört %USERNAME% (Level %LEVEL%). Dieses Spiel laden?",
        ],
        ["es"] =
        [
            "Consigue monedas para jugar ya", "Consigue monedas para una pista", "Nivel %LEVEL%", "Faltan %EXP_TO_LEVEL_UP% PX", "%CUR_EXP% / %EXP_TO_LEVEL% PX",
            "Premio: %REWARD% monedas", "Ábrela desde {0} monedas. {1}", "¡Última oportunidad!", "Hucha rosa", "Hucha dorada", "Hucha azul",
            "Este acceso es de %USERNAME% (nivel %LEVEL%). ¿Cargar esa partida?",
        ],
        ["fr"] =
        [
            "Obtiens des pièces pour jouer", "Obtiens des pièces pour un indice", "Niveau %LEVEL%", "Encore %EXP_TO_LEVEL_UP% XP", "%CUR_EXP% / %EXP_TO_LEVEL% XP",
            "Récompense : %REWARD% pièces", "S'ouvre dès {0} pièces. {1}", "Dernière chance !", "Tirelire rose", "Tirelire dorée", "Tirelire bleue",
            "Cette connexion appartient à %USERNAME% (niveau %LEVEL%). Charger cette partie ?",
        ],
    };

    private static bool s_registered;

    /// <summary>Adds the packaged texts to the localisation tables (once).</summary>
    public static void Register()
    {
        if (s_registered)
            return;
        s_registered = true;
        foreach (var (language, texts) in s_texts)
            LocalizationManager.AddTexts(language, s_keys.Zip(texts, (k, v) => new KeyValuePair<string, string>(k, v)));
        // The stored choice, else English, when the current language has no table of these.
        if (!Locales.Contains(LocalizationManager.CurrentLanguage))
        {
            var stored = Game.Player.Data.EconomyPrefs.GetString(Game.Player.Data.Prefs.LOCALE);
            LocalizationManager.CurrentLanguage = Locales.Contains(stored) ? stored : "en";
        }
    }
}
