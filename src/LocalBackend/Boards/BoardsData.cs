namespace LocalBackend.Boards;

/// <summary>What the boards keep between runs: what players and bots earned by period, and the prizes owed and taken.</summary>
public sealed class BoardsData
{
    /// <summary>The last week whose end has been settled (its prizes handed out); -1 before the first.</summary>
    public long SettledWeek { get; set; } = -1;

    /// <summary>Experience earned in games, by week, then by entity (account or bot).</summary>
    public Dictionary<long, Dictionary<int, int>> Weekly { get; set; } = new();

    /// <summary>Hall-of-fame points of the players who completed every level, and of the bots that met them.</summary>
    public Dictionary<int, int> FameHall { get; set; } = new();

    /// <summary>Royale levels won, by season, then by entity.</summary>
    public Dictionary<long, Dictionary<int, int>> Royale { get; set; } = new();

    public Dictionary<int, int> Crowns { get; set; } = new();

    /// <summary>The season whose crown prize an account took.</summary>
    public Dictionary<int, long> CrownTaken { get; set; } = new();

    /// <summary>The season whose top-three prize an account took.</summary>
    public Dictionary<int, long> RoyalePrizeTaken { get; set; } = new();

    /// <summary>The weekly prize an account has not claimed yet.</summary>
    public Dictionary<int, WeeklyPrizeOwed> WeeklyPrizes { get; set; } = new();

    public Dictionary<int, ChampionEntry> Champion { get; set; } = new();
}

public sealed class WeeklyPrizeOwed
{
    public long Week { get; set; }
    public int Place { get; set; }
    public int Score { get; set; }
}

/// <summary>An account's part in a champion tournament.</summary>
public sealed class ChampionEntry
{
    public long Tournament { get; set; }
    public int Points { get; set; }
    public bool Claimed { get; set; }
}
