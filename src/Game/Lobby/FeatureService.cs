namespace Game.Lobby;

/// <summary>The unlock checks of the lobby's features. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class FeatureService : Game.Shell.SceneBoundService
{
}
