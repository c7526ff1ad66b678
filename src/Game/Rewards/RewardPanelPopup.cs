using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Rewards;

/// <summary>
/// A reward panel window of one view type: its view is built in code, so it shows without loading; it plays
/// the panel's close sound when it hides. Each window plays its open sound itself, where its contents want it.
/// </summary>
public abstract class RewardPanelPopup<TView> : AddressablePopup where TView : PopupView
{
    public sealed override Type ViewType => typeof(TView);

    public override bool NeedLoadBeforeShowing => false;

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}
