using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Screens;

namespace Game.Match.Windows;

/// <summary>A background window of the first games whose look is all in its template; nothing opens it yet.</summary>
public sealed class TutorialPopup : BasePopup<TutorialPopupView>, IBackgroundPopup
{
    public override void Init(PopupView view, Popup popup, object[]? args) => base.Init(view, popup, []);
}

public sealed class TutorialPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(TutorialPopup);

    /// <summary>Builds the window under <paramref name="parent"/>: an empty, unshaded root that lets every tap through.</summary>
    public static TutorialPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "TutorialPopup", shade: false);
        root.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        return root.AddComponent<TutorialPopupView>();
    }
}
