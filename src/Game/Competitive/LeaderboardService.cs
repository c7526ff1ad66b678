namespace Game.Competitive;

/// <summary>The weekly and battle royale leaderboards.</summary>
public interface ILeaderboardService
{
    /// <summary>The battle royale board has been received.</summary>
    bool IsBattleRoyaleLeaderboardLoaded { get; }

    /// <summary>Requests the battle royale board.</summary>
    Task RequestBattleRoyaleLeaderboard();

    /// <summary>The player's place on the battle royale board, −1 when not on it.</summary>
    int GetBattleRoyaleSelfPlace();
}

/// <summary>Built at start-up; its requests and pushes come with the competitive modes, so the battle royale board is empty.</summary>
public sealed class LeaderboardService : ILeaderboardService
{
    public bool IsBattleRoyaleLeaderboardLoaded { get; private set; }

    public Task RequestBattleRoyaleLeaderboard()
    {
        IsBattleRoyaleLeaderboardLoaded = true;
        return Task.CompletedTask;
    }

    public int GetBattleRoyaleSelfPlace() => -1;
}
