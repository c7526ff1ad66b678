using Game.Api;

namespace Game.Rewards.Chests;

/// <summary>The episode chests' thresholds: three key chests at 15, 25 and 40 stars, the golden chest at a full episode.</summary>
public static class ChestRules
{
    public const int FIRST_CHEST_STARS = 15;
    public const int SECOND_CHEST_STARS = 25;
    public const int THIRD_CHEST_STARS = 40;
    public const int GOLD_CHEST_STARS = 45;
    public const int LevelsPerEpisode = 15;
    public static readonly int[] KeyChestStars = [FIRST_CHEST_STARS, SECOND_CHEST_STARS, THIRD_CHEST_STARS];

    /// <summary>Whether the episode's next key chest is due: its stars reached and the chest not opened yet.</summary>
    public static bool IsKeyChestDue(int stars, int keys) =>
        (stars > 14 && keys == 0) || (stars > 24 && keys == 1) || (stars >= 40 && keys == 2);

    /// <summary>The 0-based episode of a level id (levels 1–15 give 0, 16–30 give 1; id 0 gives 0).</summary>
    public static int EpisodeIndexOfLevel(int levelId) =>
        levelId != 0 && levelId % LevelsPerEpisode == 0 ? levelId / LevelsPerEpisode - 1 : Math.Max(0, levelId / LevelsPerEpisode);

    /// <summary>The golden chest is claimed at exactly 45 stars, once.</summary>
    public static bool IsGoldChestDue(Episode? episode) => episode != null && episode.goldChest <= 0 && episode.stars == GOLD_CHEST_STARS;

    /// <summary>The key chest the earned stars of a won level fly to.</summary>
    public static int CurrentChestId(bool isFifteenthLevel, int starsBefore) =>
        isFifteenthLevel ? 2 : starsBefore < FIRST_CHEST_STARS ? 0 : starsBefore < SECOND_CHEST_STARS ? 1 : 2;

    /// <summary>The widget's three counters for an episode's stars ("{0} / {1}", negative shown as 0).</summary>
    public static string[] CounterTexts(int stars)
    {
        var shown = Math.Max(0, stars);
        return
        [
            Counter(Math.Min(shown, FIRST_CHEST_STARS), FIRST_CHEST_STARS),
            Counter(Math.Min(shown, SECOND_CHEST_STARS), SECOND_CHEST_STARS),
            Counter(shown, THIRD_CHEST_STARS),
        ];
    }

    /// <summary>What the widget shows once the game is played through: nothing special, the perfection plate or the hall of fame.</summary>
    public enum EndgamePlate
    {
        None,
        Perfection,
        HallOfFame,
    }

    /// <summary>With the endgame switch on and every level completed: the hall of fame when all have three stars, else the perfection plate.</summary>
    public static EndgamePlate Endgame(int abEndgame, bool allLevelsCompleted, bool allLevelsFullyCompleted) =>
        abEndgame != 1 || !(allLevelsCompleted || allLevelsFullyCompleted) ? EndgamePlate.None
        : allLevelsFullyCompleted ? EndgamePlate.HallOfFame
        : EndgamePlate.Perfection;

    /// <summary>The hall-of-fame score in thousands, "{0}k", halves going to the even number (1500 and 2500 give 2k).</summary>
    public static string HallOfFameScore(int score) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}k", Math.Round(score / 1000.0, MidpointRounding.ToEven));

    /// <summary>30 for names of up to 12 characters, shrinking linearly to 18 at 20 characters and beyond.</summary>
    public static float HallOfFameNameFontSize(int length) => 30f - 12f * Math.Clamp((length - 12) / 8f, 0f, 1f);

    /// <summary>
    /// The level to perfect (0-based over all episodes) and the stars it has: its episode's stars array at its
    /// place in the episode; 0 when the episode or the place is missing.
    /// </summary>
    public static int LevelStars(IReadOnlyList<Episode>? episodes, int levelIndex)
    {
        var e = levelIndex / LevelsPerEpisode;
        if (levelIndex < 0 || episodes == null || e >= episodes.Count || episodes[e]?.starsArray is not { } stars) return 0;
        var at = levelIndex - LevelsPerEpisode * e;
        return at < stars.Count ? stars[at] : 0;
    }

    public static string Counter(int value, int of) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} / {1}", value, of);
}

/// <summary>What the lobby-entry check of the chests asks of the backend and the widget.</summary>
public interface IChestActions
{
    /// <summary>"chest.open" and the chest popup; <paramref name="continuation"/> runs once whatever the answer.</summary>
    void OpenChest(Action continuation);

    /// <summary>"chest.gold" for the 1-based episode and, on "ok", the golden chest popup.</summary>
    void ClaimGold(int episodeId);

    /// <summary>Lays the widget out for the episode on screen.</summary>
    void SetTexts();
}

/// <summary>
/// The chests due at lobby entry: the episode in play's next key chest, then the golden chest of the
/// previously played level's episode. The callback runs exactly once on every path.
/// </summary>
public static class ChestInitFlow
{
    public sealed record Input(bool InLobby, IReadOnlyList<Episode>? Episodes, int EpisodeIndex, int PreviousPlayedLevelId);

    /// <returns>Whether a key chest was opened.</returns>
    public static bool Run(Input input, Player.Data.GameStateService state, IChestActions actions, Action callback)
    {
        var once = Once(callback);
        if (!input.InLobby)
        {
            once();
            return false;
        }

        var episodes = input.Episodes;
        if (episodes is { Count: > 18 } && episodes[^1].goldChest != 0)
        {
            once();
            return false;
        }

        if (episodes == null)
        {
            once();
            actions.SetTexts();
            return false;
        }

        var opened = false;
        var index = input.EpisodeIndex;
        if (index >= 0 && index < episodes.Count && IsDue(episodes[index]))
        {
            var episode = episodes[index];
            if (episode.stars >= ChestRules.THIRD_CHEST_STARS)
            {
                state.PrevEpisode = index;
                state.NewEpisode = true;
            }

            opened = true;
            actions.OpenChest(() =>
            {
                once();
                actions.SetTexts();
            });
        }
        else
        {
            once();
        }

        var goldIndex = ChestRules.EpisodeIndexOfLevel(input.PreviousPlayedLevelId);
        if (goldIndex >= 0 && goldIndex < episodes.Count && ChestRules.IsGoldChestDue(episodes[goldIndex]))
            actions.ClaimGold(goldIndex + 1);
        if (!opened)
            actions.SetTexts();
        return opened;
    }

    private static bool IsDue(Episode e) => ChestRules.IsKeyChestDue(e.stars, e.keys);

    private static Action Once(Action callback)
    {
        var called = false;
        return () =>
        {
            if (called) return;
            called = true;
            callback();
        };
    }
}
