namespace Game.Match;

/// <summary>Judges the taps against the difference polygons of the current picture. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class DifferenceCheckService : Game.Shell.SceneBoundService
{
}
