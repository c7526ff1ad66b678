namespace Game.Competitive;

/// <summary>The lobby's champion tournament panel. Its place in the scene container exists; its behaviour comes with its subsystem.</summary>
public sealed class ChampionTournamentViewService : Game.Shell.SceneBoundService
{
}
