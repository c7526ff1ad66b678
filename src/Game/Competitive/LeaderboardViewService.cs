namespace Game.Competitive;

/// <summary>The lobby's weekly tournament panel. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class LeaderboardViewService : Game.Shell.SceneBoundService
{
}
