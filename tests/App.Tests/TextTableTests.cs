/*
 * Parses the shipped text table once and holds it against what the game asks of it. `RequiredKeys`
 * gathers the keys that must have a text in each language, while the other checks compare the
 * languages with English, or test wording that other code leans on. Problems with missing texts
 * and placeholders are collected in a list before the assertion, so one run reports them together.
 */
using System.Text.RegularExpressions;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Startup;

namespace App.Tests;

/// <summary>The shipped text table: every key the game looks up, in every language, with the same placeholders.</summary>
public sealed partial class TextTableTests
{
    /// <summary>
    /// Language first, then key, then text. The file is read from the Data folder beside the test
    /// binaries when the type is first used; if it is missing or does not parse, the type fails to
    /// initialise and the tests here fail with it.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> Tables =
        LocalizationTables.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", LocalizationTables.FileName)));

    /// <summary>The keys the screens, services and notifications look up (patterns expanded).</summary>
    private static IEnumerable<string> RequiredKeys()
    {
        // The last entries come from constants of the popup views, so a key renamed there is
        // followed here; the plain strings have to be kept in step by hand. A key may stand in
        // more than one list, as DAYS and HOURS do: a repeat would only report the same gap twice.
        string[] fixedKeys =
        [
            "LOADING_CONNECTION", "LOADING_CONNECTION_SUCCEDED", "LOADING_CONNECTION_FAILED", "LOADING_LOGIN", "LOADING_RESOURCES", "LOADING_SCENE",
            "DAYS", "HOURS", "SELECT_ACCOUNT_WINDOW_TEXT", "NEED_MONEY_TOPLAY", "NEED_MONEY_TOBUYHINT",
            "EXPO_POPUP_LINE1", "EXPO_POPUP_LINE2", "EXPO_POPUP_LINE3", "EXPO_POPUP_LINE4",
            "MONEYBOX_OPEN_NOTE", "MONEYBOX_LAST_CHANCE", "BRIEFING_COUNTDOWN", "RESULTS_TITLE", "RESULTS_BONUS",
            "TOURNAMENT_WIN_SCORE", "TOURNAMENT_WIN_PRIZE", "TOURNAMENT_RESULTS_USER", "TOURNAMENT_RESULTS_NO_USER",
            "BATTLE_ROYAL_REWARD_DESCRIPTION", "FAME_HALL_PLACE", "MAIN_EPISODE_NUMBER", "PERFECT_LEVEL", "BUTTON_LOCKED", "BTN_RECEIVE",
            "KEYHOLDER_WINDOW_SUBTITLE1", "KEYHOLDER_WINDOW_SUBTITLE2", "KEYHOLDER_WINDOW_SUBTITLE4",
            "MYSTIC_CHEST_WINDOW_NOTE", "MYSTIC_CHEST_WINDOW_NOTE_COUNTDOWN", "WINNER_CHEST_WINDOW_NOTE", "WINNER_CHEST_WINDOW_NOTE_REPLAY",
            "HOUSING_LOCKED_ITEM_NOTE", "HOUSING_LOCATION_LOCK_LEVEL",
            "COLLECTION", "COLLECTION_NONAME", "COLLECTIONS_PRIZE_TEXT", "COLLECTION_INFO_1", "COLLECTION_INFO_2", "COLLECTION_INFO_3",
            "COLLECTION_COMPLETE", "COLLECTION_CLOSED", "COLLECTION_TITLE_CHOICE", "TASKS_WINDOW_DAY",
            "NOTIFICATIONS_TITLE_USER_BACK", "NOTIFICATIONS_TITLE_DAILY_REWARD", "NOTIFICATIONS_USER_BACK_DAILY_REWARD",
            "NOTIFICATIONS_USER_BACK_DAILY_REWARD_NONAME", "NOTIFICATIONS_TITLE_PENALTY", "NOTIFICATIONS_USER_BACK_PENALTY",
            "NOTIFICATIONS_TITLE_RATE_US", "NOTIFICATIONS_RATE_US", "NOTIFICATIONS_TITLE_TOURNAMENT_SOON_END",
            "NOTIFICATIONS_TOURNAMENT_SOON_END_NONAME", "NOTIFICATIONS_TITLE_TOURNAMENT_END", "NOTIFICATIONS_TOURNAMENT_END",
            "NOTIFICATIONS_USER_BACK_1_NONAME", "NOTIFICATIONS_USER_BACK_3_NONAME", "NOTIFICATIONS_USER_BACK_5_NONAME", "NOTIFICATIONS_USER_BACK_6_NONAME",
            ConnectionProblemPopupView.TextKey, DisconnectPopupView.TitleKey, DisconnectPopupView.TextKey,
            DisconnectPopupView.ButtonKey, NewVersionPopupView.TitleKey, NewVersionPopupView.TextKey, NewVersionPopupView.ButtonKey,
        ];
        foreach (var k in fixedKeys) yield return k;
        // The windows' titles, buttons and notices, the lobby's plates and the settings' notices.
        string[] windowKeys =
        [
            "BRIEFING_PICTURES", "BTN_RECEIVE", "BUTTON_GREAT", "BUTTON_LETS_GO", "BUTTON_OK", "BUTTON_OPEN", "BUTTON_REPLAY", "BUTTON_TAKE",
            "CHAMPION_LOCKED_TEXT", "CHAMPION_TITLE", "CHAMPION_UNLOCK_TEXT", "CHAMPION_WAIT_TEXT", "CLOCK_PLAY_NOW", "CLOCK_TEXT", "CLOCK_TITLE",
            "CLOCK_VIP", "COLLECTIONS_LOCKED_TEXT", "COLLECTIONS_TITLE", "COLLECTIONS_UNLOCK_TEXT", "COMING_SOON_TEXT", "COMING_SOON_TITLE", "DAYS",
            "EPISODE_CHEST_TITLE", "GOLDEN_CHEST_TITLE", "HALL_OF_FAME_BUTTON", "HALL_OF_FAME_LOCKED", "HALL_OF_FAME_OPEN_TEXT",
            "HALL_OF_FAME_TITLE", "HOURS", "KEYHOLDER_TITLE", "KEYHOLDER_NOTE", "CHEST_INFO_TEXT", "LAST_WEEK_TITLE", "LEVELUP_REWARD", "LEVELUP_TITLE", "LOBBY_EPISODE_DONE",
            "LOBBY_FIND", "LOBBY_PLAY", "LOBBY_TASKS", "MINUTES", "MYSTIC_CHEST_TITLE", "OFFER_BUY", "OFFER_TITLE", "PERFECTION_TEXT",
            "PERFECTION_TITLE", "PIGGY_FULL", "PIGGY_HELP_TEXT", "PIGGY_HELP_TITLE", "PIGGY_TITLE", "RIZOZA_LOGIN_BUTTON", "RIZOZA_LOGIN_TEXT",
            "RIZOZA_LOGIN_TITLE", "PRIZE_TITLE", "RESULTS_LEVEL", "ROYALE_BATTLE_BUTTON", "ROYALE_CROWN_PRIZE", "ROYALE_CROWN_TEXT",
            "ROYALE_PRIZE_BUTTON", "ROYALE_RULES_BUTTON", "ROYALE_RULES_TEXT", "ROYALE_SEASON", "ROYALE_TEAM_WINS", "ROYALE_TITLE",
            "ROYALE_UNLOCK_TEXT", "RULES_TITLE", "SECONDS", "SELECT_ACCOUNT_LOAD", "SELECT_ACCOUNT_STAY", "SELECT_ACCOUNT_TITLE",
            "SETTINGS_LOG_FAILED", "SETTINGS_LOG_SENDING", "SETTINGS_LOG_SENT", "SETTINGS_NO_BROWSER", "SETTINGS_NO_MAIL", "SETTINGS_PRIVACY",
            "SETTINGS_TERMS", "TASKS_LOCKED_TEXT", "TASKS_TITLE", "TASKS_UNLOCK_TEXT", "TOURNAMENT_PRIZE_TITLE", "VERSUS", "VIP_PERKS", "VIP_TITLE",
            "WEEKLY_LAST_WINNERS", "WEEKLY_MY_PLACE", "WEEKLY_RULES_TEXT", "WEEKLY_TITLE", "WINNER_CHEST_TITLE",
        ];
        foreach (var k in windowKeys) yield return k;
        // Taken from the popup's own list, so an option added there is checked without a change
        // here.
        foreach (var k in Game.Shell.Screens.OptionPopupView.OptionKeys) yield return k;
        foreach (var k in new[] { "LOBBY_PLAY", "LOBBY_WEEKLY", "LOBBY_COLLECTIONS", "SHOP_TITLE", "SHOP_MISSING_COINS", "SHOP_DAILY_BONUS", "SHOP_DAY",
            "BUTTON_TAKE", "SHOP_TAP_TO_COLLECT", "OFFER_TITLE", "BRIEFING_LEVEL", "BRIEFING_DIFFERENCES", "BRIEFING_PICTURES" })
            yield return k;
        for (var n = 1; n <= 3; n++)
        {
            yield return "TIME_DAYS_" + n;
            yield return "TIME_HOURS_" + n;
        }
        // Gives the numbers 1 to 8. The variants ending in _NONAME exist for some numbers only, so
        // they are listed one by one above.
        for (var n = 1; n <= 8; n++) yield return "NOTIFICATIONS_USER_BACK_" + n;
        for (var n = 1; n <= 18; n++) yield return "COLLECTION_NAME_" + n;
        // Counts from 0, unlike its neighbours: four titles, MONEYBOX_TITLE_0 to MONEYBOX_TITLE_3.
        for (var n = 0; n <= 3; n++) yield return "MONEYBOX_TITLE_" + n;
        // No underscore before the number here. The range must match the 90 cards read in
        // `EachTaskCardNamesItsPicturedItem`.
        for (var n = 1; n <= 90; n++) yield return "TASKITEMICON" + n;
    }

    /// <summary>
    /// The expected languages come from `GameLocale.Languages`: one added there needs a table too,
    /// and a table for a language not listed there fails.
    /// </summary>
    [Fact]
    public void TheTableHasTheGamesSevenLanguages() => Assert.Equal(GameLocale.Languages, Tables.Keys);

    [Fact]
    public void EveryKeyHasATextInEveryLanguage()
    {
        // An absent key gives null, so absent, empty and blank texts are treated alike. Each gap
        // is named with its language, so a key missing in two languages gives two entries.
        var missing = RequiredKeys().SelectMany(k => GameLocale.Languages.Where(l => string.IsNullOrWhiteSpace(Tables[l].GetValueOrDefault(k))).Select(l => $"{k} ({l})")).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Walks the English table rather than `RequiredKeys`, so keys missing from that list are
    /// compared too. The indexer throws when another language lacks an English key, which also
    /// fails the test.
    /// </summary>
    [Fact]
    public void EveryLanguageKeepsTheEnglishPlaceholders()
    {
        var wrong = new List<string>();
        foreach (var (key, english) in Tables[GameLocale.English])
        {
            // Compared as sets, so a translation may reorder or repeat placeholders. If English
            // has %NAME% and {0}, a text with {0} before %NAME% passes, and one with only %NAME%
            // is reported.
            var want = Placeholders(english);
            foreach (var language in GameLocale.Languages)
                if (!Placeholders(Tables[language][key]).SetEquals(want))
                    wrong.Add($"{key} ({language})");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void EachTaskCardNamesItsPicturedItem()
    {
        // Task item n is drawn as the (n - 1) mod 34-th of the content art's item kinds: one text a kind, none shared.
        const int kinds = 34;
        foreach (var language in GameLocale.Languages)
        {
            // Position 0 holds item 1, so item n stands at n - 1.
            var texts = Enumerable.Range(1, 90).Select(n => Tables[language]["TASKITEMICON" + n]).ToList();
            Assert.Equal(kinds, texts.Take(kinds).Distinct().Count());
            // Each text must equal the one 34 places earlier. Position 34 (item 35) repeats
            // position 0 (item 1); position 89 (item 90) repeats 55, which repeats 21 (item 22).
            // With the distinct check on the first 34, this fixes the whole cycle.
            for (var n = kinds; n < 90; n++) Assert.Equal(texts[n - kinds], texts[n]);
            // Stricter than the placeholder test: even a lone percent sign fails.
            Assert.DoesNotContain(texts, t => t.Contains('%', StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// With a text such as "Episode %NUMBER%", the replacement gives "Episode 7", and splitting at
    /// the space leaves "7" at index 1. A number put first, or one with punctuation attached such
    /// as "7:", fails. So does a text without a space, as it has no second word.
    /// </summary>
    [Fact]
    public void TheEpisodeNumberStaysTheSecondWord()
    {
        // The lobby finds the number again after a language change as the caption's second word.
        foreach (var language in GameLocale.Languages)
            Assert.Equal("7", Tables[language]["MAIN_EPISODE_NUMBER"].Replace("%NUMBER%", "7", StringComparison.Ordinal).Split(' ')[1]);
    }

    /// <summary>
    /// Returns the distinct placeholders with their delimiters, or an empty set for a text without
    /// any.
    /// </summary>
    private static HashSet<string> Placeholders(string text) => PlaceholderPattern().Matches(text).Select(m => m.Value).ToHashSet();

    /// <summary>
    /// Matches capitals and underscores between percent signs, or digits in braces. %NUMBER% and
    /// {0} count; "50%", {name} and {0:N0} do not.
    /// </summary>
    [GeneratedRegex(@"%[A-Z_]+%|\{\d+\}")]
    private static partial Regex PlaceholderPattern();
}
