using Engine.UI;

namespace Game.Shell.Popups;

/// <summary>
/// A popup of one view type. Once the view is taken (a popup killed on arrival never touches the view it was
/// handed), <see cref="Open"/> fills and binds it.
/// </summary>
public abstract class BasePopup<TView> : BasePopup where TView : PopupView
{
    public sealed override Type ViewType => typeof(TView);

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is TView own && PopupView == view) Open(own, args);
    }

    /// <summary>Fills and binds the shown view.</summary>
    protected virtual void Open(TView view, object[]? args)
    {
    }
}
