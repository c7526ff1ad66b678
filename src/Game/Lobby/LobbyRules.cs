namespace Game.Lobby;

/// <summary>The lobby's rules that need no scene: the review request, the chest a win's stars fly to, the endless map's numbers, the key holder after a win, the experience bar and the checks before a player-started game.</summary>
public static class LobbyRules
{
    public const int RateUsLevel = 9;
    public const int ReviewEvery = 5;
    /// <summary>An endless level counts as the last of a full episode.</summary>
    public const int EndlessEpisodeStars = 45;
    public const int EpisodeChestStars = 40;

    /// <summary>
    /// The review rule at current level <paramref name="level"/> with the stored review level
    /// (empty when never stored): whether the level is stored and whether a review is asked for.
    /// </summary>
    public static (bool Store, bool Ask) Review(int level, string storedLevel)
    {
        var empty = string.IsNullOrEmpty(storedLevel);
        var fires = level == RateUsLevel
            || (level >= 10 && empty)
            || (int.TryParse(storedLevel, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var r) && level - r >= ReviewEvery);
        if (!fires) return (false, false);
        return (true, !(empty && level != RateUsLevel));
    }

    /// <summary>The episode chest (0 to 2) a win's stars fly to, from the cup's pool position and the episode's stars before the win.</summary>
    public static int ChestIndex(int levelIndex, int episodeStars, int stars)
    {
        if ((levelIndex + 1) % LobbyMapLevels.EpisodeLevelAmount == 0) return 2;
        var prior = episodeStars - stars;
        return prior < 15 ? 0 : prior < 25 ? 1 : 2;
    }

    /// <summary>The endless map's step for the endless level; 0 or less leaves the camera's step as it is.</summary>
    public static int EndlessStep(int infiniteLevelId, int levelCount)
    {
        if (infiniteLevelId < 1) return 0;
        var d = infiniteLevelId - levelCount;
        if (d < 0) return 0;
        var amount = LobbyMapLevels.InfiniteEpisodeLevelAmount;
        return d >= amount && d % amount < 20 ? d / amount - 1 : d / amount;
    }

    /// <summary>The stars of an endless cup: none before it is played, 2 when won with fewer than three, else 3.</summary>
    public static int EndlessStars(int levelId, int infiniteLevelId, IReadOnlyCollection<int>? twoStarLevels)
    {
        if (levelId >= infiniteLevelId) return 0;
        return twoStarLevels?.Contains(levelId) == true ? 2 : 3;
    }

    /// <summary>The end-game level offered after the hall of fame level <paramref name="fameHallLevel"/>.</summary>
    public static int NextEndGameLevel(int fameHallLevel) => MapView.PoolLevelCount + fameHallLevel % LobbyMapLevels.EpisodeLevelAmount - 14;

    /// <summary>The episode's last level was won but is still the current one, with some but not all of the chest's stars.</summary>
    public static bool KeyHolderAfterWin(int currentLevel, int previousPlayedLevel, int episodeStars) =>
        currentLevel % LobbyMapLevels.EpisodeLevelAmount == 0 && episodeStars is >= 1 and < EpisodeChestStars && currentLevel == previousPlayedLevel;

    /// <summary>
    /// The experience bar's share (0 to 1) at <paramref name="level"/> with <paramref name="exp"/>, from
    /// each level's threshold; the top level of the table counts against the whole experience.
    /// </summary>
    public static float ExperienceShare(int level, int exp, Func<int, int?> threshold, int pointsTakenOff = 0)
    {
        var at = threshold(level) ?? 0;
        var needed = threshold(level + 1) is { } next ? next - at : exp;
        var progress = Math.Max(exp - at - pointsTakenOff, 0);
        return needed > 0 ? Math.Clamp(progress / (float)needed, 0f, 1f) : 0f;
    }

    /// <summary>What a player's request for a game comes to.</summary>
    public enum ManualStart
    {
        /// <summary>Nothing changes: no level, the tutorial still runs, or no connection.</summary>
        Refused,
        /// <summary>A game start is under way or windows are queued: the Play button comes back.</summary>
        Busy,
        /// <summary>A classic game waits for the win animation: the Play button comes back.</summary>
        StarsPlaying,
        /// <summary>A classic game during the lose time-out: the clock (or the winner chest's replay) instead.</summary>
        LoseTimeout,
        /// <summary>The room is reconnecting: nothing starts.</summary>
        Reconnecting,
        StartAtOnce,
        /// <summary>The map camera moves to the level first.</summary>
        StartAfterCamera,
    }

    /// <param name="loseTimeout">The user info's lose time-out.</param>
    /// <param name="endgameDone">The endgame switch is on and every level is fully completed.</param>
    public static ManualStart ManualStartStep(int levelId, int tutorialStep, bool connected, bool isPlay, bool queueEmpty, bool starsAnimationPlaying,
        Game.Shell.Util.GameMode mode, int loseTimeout, bool reconnecting, bool endgameDone)
    {
        var royale = mode == Game.Shell.Util.GameMode.Royale;
        if (levelId <= 0 || tutorialStep < 4 || !connected) return ManualStart.Refused;
        if (isPlay || !queueEmpty) return ManualStart.Busy;
        if (starsAnimationPlaying && !royale) return ManualStart.StarsPlaying;
        if (loseTimeout >= 1 && !royale) return ManualStart.LoseTimeout;
        if (reconnecting) return ManualStart.Reconnecting;
        return endgameDone || royale ? ManualStart.StartAtOnce : ManualStart.StartAfterCamera;
    }
}
