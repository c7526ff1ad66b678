namespace Game.Competitive;

/// <summary>The lobby's champion tournament panel. So far the part the lobby's feature checks need.</summary>
public sealed class ChampionTournamentViewService : Game.Shell.SceneBoundService
{
    /// <summary>Updates the tournament widget; without a tournament yet it reports the check done at once.</summary>
    public void CheckChampionTournament(Action? onChecked) => onChecked?.Invoke();
}
