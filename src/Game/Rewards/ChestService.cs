namespace Game.Rewards;

/// <summary>The episode, golden, mystic and winner chests of the lobby. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class ChestService : Game.Shell.SceneBoundService
{
}
