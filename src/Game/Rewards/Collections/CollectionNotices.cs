using Engine;
using Engine.UI;
using Game.Rewards.Tasks;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Rewards.Collections;

/// <summary>The bubble over the lobby's locked collections button.</summary>
public sealed class CollectionsLockedPopup : LockedFeatureBubblePopup
{
    public override Type ViewType => typeof(CollectionsLockedPopupView);
}

/// <summary>The one-time notice that collections are unlocked; it marks itself shown and closes by itself after 5.5 s.</summary>
public sealed class UnlockCollectionsPopup(IRewardsUserData userDataService) : FeatureUnlockNoticePopup
{
    public const string GameEventName = "CollectionsUnlocked";

    public override Type ViewType => typeof(UnlockCollectionsPopupView);

    protected override void MarkShown() => userDataService.SetCollectionsUnlockShown();
}

public sealed class CollectionsLockedPopupView : NoticePopupView
{
    public override Type ServiceType => typeof(CollectionsLockedPopup);
}

public sealed class UnlockCollectionsPopupView : NoticePopupView
{
    public override Type ServiceType => typeof(UnlockCollectionsPopup);
}
