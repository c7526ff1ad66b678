namespace Game.Competitive;

/// <summary>The champion tournament's data.</summary>
public class ChampionTournamentService
{
}
