using Game.Shell.Popups;

namespace Game.Competitive;

/// <summary>The hall-of-fame board the lobby's sign opens; its look comes with the leaderboards.</summary>
public sealed class HallOfFameLeaderboardPopup : BasePopup
{
    public override Type ViewType => typeof(HallOfFameLeaderboardPopupView);
}

public sealed class HallOfFameLeaderboardPopupView : PopupView
{
    public override Type? ServiceType => typeof(HallOfFameLeaderboardPopup);
}

/// <summary>The notice that the hall of fame has opened.</summary>
public sealed class HallOfFamePopup : BasePopup
{
    public override Type ViewType => typeof(HallOfFamePopupView);
}

public sealed class HallOfFamePopupView : PopupView
{
    public override Type? ServiceType => typeof(HallOfFamePopup);
}

/// <summary>The notice that battle royale has opened.</summary>
public sealed class UnlockBattleRoyalePopup : BasePopup
{
    public override Type ViewType => typeof(UnlockBattleRoyalePopupView);
}

public sealed class UnlockBattleRoyalePopupView : PopupView
{
    public override Type? ServiceType => typeof(UnlockBattleRoyalePopup);
}
