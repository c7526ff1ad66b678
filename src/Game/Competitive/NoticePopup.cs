using Engine.UI;
using Game.Shell.Popups;

namespace Game.Competitive;

/// <summary>A notice that opens once a player: showing it marks it as shown, even when it is killed on arrival.</summary>
public abstract class OneTimeNoticePopup<TView>(Action markShown) : PanelPopup<TView> where TView : PopupView
{
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        markShown();
    }
}
