namespace Game.Rewards;

/// <summary>The pictures of the daily tasks. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class TasksImagesLoader : Game.Shell.SceneBoundService
{
}
