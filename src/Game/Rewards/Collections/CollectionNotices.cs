using Engine;
using Engine.UI;
using Game.Rewards.Tasks;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Rewards.Collections;

/// <summary>The bubble over the lobby's locked collections button.</summary>
public sealed class CollectionsLockedPopup : AddressablePopup, IBackgroundPopup
{
    public override Type ViewType => typeof(CollectionsLockedPopupView);

    public override bool NeedLoadBeforeShowing => false;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        view.Init(this, args);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}

/// <summary>The one-time notice that collections are unlocked; it marks itself shown and closes by itself after 5.5 s.</summary>
public sealed class UnlockCollectionsPopup(IRewardsUserData userDataService) : AddressablePopup
{
    public const int AutoHideMilliseconds = 5500;
    public const string GameEventName = "CollectionsUnlocked";

    public override Type ViewType => typeof(UnlockCollectionsPopupView);

    public override bool NeedLoadBeforeShowing => false;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is NoticePopupView own)
        {
            own.Init(this, args);
            AutoHide().Forget();
        }

        userDataService.SetCollectionsUnlockShown();
    }

    private async Task AutoHide()
    {
        await EngineHost.Current!.Tasks.Delay(AutoHideMilliseconds);
        Hide();
    }
}

public sealed class CollectionsLockedPopupView : NoticePopupView
{
    public override Type ServiceType => typeof(CollectionsLockedPopup);
}

public sealed class UnlockCollectionsPopupView : NoticePopupView
{
    public override Type ServiceType => typeof(UnlockCollectionsPopup);
}
