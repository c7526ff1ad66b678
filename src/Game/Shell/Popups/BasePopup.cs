using Engine.UI;

namespace Game.Shell.Popups;

/// <summary>The base of every popup service.</summary>
public class BasePopup : IPopupService
{
    protected bool _isAutoHideEnabled;

    /// <summary>The view of the shown popup, or null.</summary>
    public PopupView? PopupView { get; protected set; }

    /// <summary>The popup widget of the shown popup, or null.</summary>
    public Popup? Popup { get; protected set; }

    public virtual Type ViewType => throw new NotImplementedException($"{GetType().Name} names no view type.");

    public virtual bool MultipleInstancesAllowed => false;

    public bool IsVisible => IsLive(Popup);

    public virtual void Init(PopupView view, Popup popup, object[]? args)
    {
        if (_isAutoHideEnabled)
        {
            KillPopup(popup);
            return;
        }

        PopupView = view;
        Popup = popup;
        view.Init(this, args);
    }

    public virtual void Hide()
    {
        var view = PopupView;
        if (IsLive(Popup) && Popup!.Owner.ActiveSelf)
            Popup.Hide();
        view?.InvokeHideEvent();
        PopupView = null;
        Popup = null;
    }

    public void HideInstantly()
    {
        var view = PopupView;
        var popup = Popup;
        if (IsLive(popup) && popup!.Owner.ActiveSelf)
        {
            if (popup.IsVisible)
                popup.Hide();
            else
                popup.Owner.Destroy();
            view?.InvokeHideEvent();
        }

        PopupView = null;
        Popup = null;
    }

    public void KillPopup(Popup? popup)
    {
        Hide();
        if (IsLive(popup))
            popup!.Owner.Destroy();
    }

    /// <summary>Hides now, and makes a view that is still on its way be destroyed instead of shown.</summary>
    public void TryHide()
    {
        _isAutoHideEnabled = true;
        Hide();
    }

    internal static bool IsLive(Popup? popup) => popup != null && !popup.IsDestroyed && !popup.Owner.IsDestroyed;
}
