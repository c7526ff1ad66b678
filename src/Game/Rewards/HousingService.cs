namespace Game.Rewards;

/// <summary>The housing feature of the lobby. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class HousingService : Game.Shell.SceneBoundService
{
}
