namespace Game.Competitive;

/// <summary>The recycling list of last week's board rows in the last tournament popup.</summary>
public sealed class LastTournamentPopupFastList : BoardListView
{
}
