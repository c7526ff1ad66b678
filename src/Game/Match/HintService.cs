namespace Game.Match;

/// <summary>Paid and free hints of a round. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class HintService : Game.Shell.SceneBoundService
{
}
