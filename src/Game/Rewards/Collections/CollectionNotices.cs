using Engine.Scenes;
using Game.Rewards.Tasks;

namespace Game.Rewards.Collections;

/// <summary>The bubble over the lobby's locked collections button.</summary>
public sealed class CollectionsLockedPopup : LockedFeatureBubblePopup<CollectionsLockedPopupView>;

/// <summary>The one-time notice that collections are unlocked; it marks itself shown and closes by itself after 5.5 s.</summary>
public sealed class UnlockCollectionsPopup(IRewardsUserData userDataService) : FeatureUnlockNoticePopup<UnlockCollectionsPopupView>
{
    public const string GameEventName = "CollectionsUnlocked";

    protected override string UnlockedGameEvent => GameEventName;

    protected override void MarkShown() => userDataService.SetCollectionsUnlockShown();
}

/// <summary>The bubble telling how the collections unlock.</summary>
public sealed class CollectionsLockedPopupView : NoticePopupView
{
    public override Type ServiceType => typeof(CollectionsLockedPopup);

    public static CollectionsLockedPopupView Build(SceneObject parent) =>
        BuildNotice<CollectionsLockedPopupView>(parent, "CollectionsLockedPopup", "", "COLLECTIONS_LOCKED_TEXT", bubble: true);
}

/// <summary>The card telling that collections are unlocked.</summary>
public sealed class UnlockCollectionsPopupView : NoticePopupView
{
    public override Type ServiceType => typeof(UnlockCollectionsPopup);

    public static UnlockCollectionsPopupView Build(SceneObject parent) =>
        BuildNotice<UnlockCollectionsPopupView>(parent, "UnlockCollectionsPopup", "COLLECTIONS_TITLE", "COLLECTIONS_UNLOCK_TEXT", bubble: false);
}
