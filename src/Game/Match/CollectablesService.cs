namespace Game.Match;

/// <summary>The items hidden in the pictures of a round. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class CollectablesService : Game.Shell.SceneBoundService
{
}
