using Engine;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Rewards.Tasks;

/// <summary>The bubble over a locked lobby button: opens and closes with the panel sounds.</summary>
public abstract class LockedFeatureBubblePopup<TView> : RewardPanelPopup<TView>, IBackgroundPopup where TView : PopupView
{
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        view.Init(this, args);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }
}

/// <summary>
/// A one-time notice that a feature is unlocked: it marks itself shown and closes by itself after 5.5 s; each hide
/// sends the UI's game event of the unlock, which the lobby's screens may answer.
/// </summary>
public abstract class FeatureUnlockNoticePopup<TView> : RewardPopup<TView> where TView : PopupView
{
    public const int AutoHideMilliseconds = 5500;

    /// <summary>Remembers for the player that this notice was shown.</summary>
    protected abstract void MarkShown();

    /// <summary>The UI game event sent on every hide.</summary>
    protected abstract string UnlockedGameEvent { get; }

    public override void Hide()
    {
        if (EngineHost.Current is { } host) UiSystem.Of(host).SendGameEvent(UnlockedGameEvent);
        base.Hide();
    }

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is NoticePopupView own)
        {
            own.Init(this, args);
            AutoHide().Forget();
        }

        // Counts as shown whatever view it got.
        MarkShown();
    }

    private async Task AutoHide()
    {
        await EngineHost.Current!.Tasks.Delay(AutoHideMilliseconds);
        Hide();
    }
}
