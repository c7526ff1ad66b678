using Engine.Scenes;

namespace Game.Competitive;

/// <summary>One row of a weekly leaderboard.</summary>
public sealed class LeaderboardObjectModel
{
    public int id;
    public string? name;
    public int place;
    public int score;
}

/// <summary>One player of the champion tournament.</summary>
public sealed class ChampionPlayerDataModel
{
    public int id;
    public string? name;
    public int pts;
}

/// <summary>The list item view of a leaderboard row.</summary>
public class LeaderboardItem : Component
{
}

/// <summary>The list item view of a champion tournament row.</summary>
public class ChampionLeaderboardItem : Component
{
}
