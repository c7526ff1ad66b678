using Engine.UI;
using Game.Shell.Popups;

namespace Game.Match.Windows;

/// <summary>A background window of the first games whose look is all in its template; nothing opens it yet.</summary>
public sealed class TutorialPopup : BasePopup, IBackgroundPopup
{
    public override Type ViewType => typeof(TutorialPopupView);

    public override void Init(PopupView view, Popup popup, object[]? args) => base.Init(view, popup, []);
}

public sealed class TutorialPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(TutorialPopup);
}
