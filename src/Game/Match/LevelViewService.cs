namespace Game.Match;

/// <summary>Draws the round: the two pictures, the marks and the players. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class LevelViewService : Game.Shell.SceneBoundService
{
}
