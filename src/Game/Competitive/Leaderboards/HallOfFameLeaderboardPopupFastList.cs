namespace Game.Competitive;

/// <summary>The recycling list of the hall-of-fame board's rows.</summary>
public sealed class HallOfFameLeaderboardPopupFastList : BoardListView
{
}
