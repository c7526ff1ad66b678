namespace Game.Rewards;

/// <summary>The daily tasks of the lobby. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class DailyTasksService : Game.Shell.SceneBoundService
{
}
