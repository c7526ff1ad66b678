using Game.Shell.Popups;

namespace Game.Rewards.Housing;

/// <summary>
/// A housing panel window: it plays its open sound itself once its view is taken, so a window killed on
/// arrival only sounds its close.
/// </summary>
public abstract class HousingPanelPopup<TView> : PanelPopup<TView> where TView : PopupView
{
    protected sealed override bool PlaysOpenSoundAtInit => false;
}
