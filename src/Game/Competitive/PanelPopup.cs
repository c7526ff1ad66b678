using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>A competitive window: the panel's open sound when it opens, its close sound when it hides.</summary>
public abstract class PanelPopup : BasePopup
{
    /// <summary>False for a window that plays its open sound itself, once its contents are ready.</summary>
    protected virtual bool PlaysOpenSoundAtInit => true;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (PlaysOpenSoundAtInit) AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }

    public override void Hide()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_close);
        base.Hide();
    }
}
