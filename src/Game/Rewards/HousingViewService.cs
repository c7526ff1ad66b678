namespace Game.Rewards;

/// <summary>The housing screen of the lobby. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class HousingViewService : Game.Shell.SceneBoundService
{
}
