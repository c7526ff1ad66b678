namespace Game.Competitive;

/// <summary>The weekly and battle royale leaderboards.</summary>
public interface ILeaderboardService
{
}

/// <summary>Built at start-up; its requests and pushes come with the competitive modes.</summary>
public sealed class LeaderboardService : ILeaderboardService
{
}
