using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Rewards;

/// <summary>
/// A reward panel window: it plays the panel's close sound when it hides. Each window plays its open sound
/// itself, where its contents want it.
/// </summary>
public abstract class RewardPanelPopup<TView> : RewardPopup<TView> where TView : PopupView
{
    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}
