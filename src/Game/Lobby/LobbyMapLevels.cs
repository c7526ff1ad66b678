using Game.Api;

namespace Game.Lobby;

/// <summary>The lobby map's level rules that need no scene: which levels the cup pool shows and how each cup looks.</summary>
public static class LobbyMapLevels
{
    public const int EpisodeLevelAmount = 15;
    public const int MaxEpisode = 18;
    public const int InfiniteEpisodeLevelAmount = 60;

    /// <summary>
    /// The pool's first level index for the episode (from 0) of the played level: 0 for the first two
    /// episodes, else two episodes before it, no further than the last table episode's window.
    /// </summary>
    public static int WindowStart(int episode)
    {
        var n = episode + 1;
        return n <= 2 ? 0 : Math.Min(n, MaxEpisode) * EpisodeLevelAmount - 2 * EpisodeLevelAmount;
    }

    /// <summary>The camera episode (1 to 17) whose pool starts at <paramref name="windowStart"/>.</summary>
    public static int CameraEpisode(int windowStart) => windowStart / EpisodeLevelAmount + 1;

    /// <summary>The table row a cup shows: its own level in the table, else one of the last episode's rows.</summary>
    public static int TableRow(int levelId, int levelCount) =>
        levelId - 1 < levelCount ? levelId : levelCount + (levelId % EpisodeLevelAmount) - EpisodeLevelAmount;

    /// <summary>Stars of a table level from the opened episodes; 0 when its episode is not open.</summary>
    public static int Stars(IReadOnlyList<Episode>? episodes, int levelId)
    {
        if (episodes is null || levelId < 1) return 0;
        var e = (levelId - 1) / EpisodeLevelAmount;
        if (e >= episodes.Count || episodes[e].starsArray is not { } stars) return 0;
        var i = (levelId - 1) % EpisodeLevelAmount;
        return i < stars.Count ? Math.Clamp(stars[i], 0, 3) : 0;
    }
}
