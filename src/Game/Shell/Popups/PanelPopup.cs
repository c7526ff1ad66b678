using Engine.UI;

using Game.Shell.Widgets;

namespace Game.Shell.Popups;

/// <summary>A panel window: the panel's open sound when it opens, its close sound when it hides.</summary>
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

/// <summary>
/// A panel window of one view type. Once the view is taken (a popup killed on arrival never touches the
/// view it was handed), the view's close buttons hide the window and <see cref="Open"/> fills the rest.
/// </summary>
public abstract class PanelPopup<TView> : PanelPopup where TView : PopupView
{
    public sealed override Type ViewType => typeof(TView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not TView own || PopupView != view) return;
        (own as PanelPopupView)?.BindClose(Hide);
        Open(own, args);
    }

    /// <summary>Fills and binds the shown view.</summary>
    protected virtual void Open(TView view, object[]? args)
    {
    }
}
