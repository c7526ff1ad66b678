namespace Game.Competitive;

/// <summary>The lobby's battle royale screen. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class BattleRoyaleViewService : Game.Shell.SceneBoundService
{
}
