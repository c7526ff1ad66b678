using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>A competitive window: the panel's open sound when it opens, its close sound when it hides.</summary>
public abstract class PanelPopup : BasePopup
{
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}
