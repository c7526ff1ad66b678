using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Screens;

namespace Game.Shell.Popups;

/// <summary>The base of every view: sits on its window's root, next to its popup widget; the window is built by the view's own <c>Build</c>, or instantiated from a downloaded template.</summary>
public class PopupView : Component, IPopupView
{
    protected IPopupService? _popup;
    protected bool _hiding;

    /// <summary>Raised when the view hides. Handlers that should run once remove themselves.</summary>
    public event Action<PopupView>? OnHide;

    public virtual Type? ServiceType => null;

    public IPopupService? PopupService => _popup;

    public virtual void Init(IPopupService popup, object[]? args) => _popup = popup;

    public virtual void HidePopup()
    {
        if (_popup != null)
        {
            _popup.Hide();
        }
        else
        {
            if (_hiding)
                return;
            _hiding = true;
            var widget = Owner.GetComponent<Popup>();
            if (widget != null && !widget.IsDestroyed)
                widget.Hide();
        }

        InvokeHideEvent();
    }

    public void InvokeHideEvent() => OnHide?.Invoke(this);

    /// <summary>
    /// Builds a panel window's frame under <paramref name="parent"/>, hidden until shown: the shaded root named
    /// <paramref name="name"/>, its panel titled by <paramref name="titleKey"/>, and the view on the root.
    /// </summary>
    public static TView BuildPanel<TView>(SceneObject parent, string name, string titleKey, Vector2 size, out SceneObject panel)
        where TView : PopupView, new()
    {
        var root = ScreenFrame.Root(parent, name);
        panel = ScreenFrame.LocalizedPanel(root, titleKey, size);
        return root.AddComponent<TView>();
    }
}

/// <summary>A view that closes on the device back key.</summary>
public class HideOnBackPressedPopupView : PopupView
{
    public bool HideOnBackPressed { get; set; } = true;

    public virtual void OnButtonClosePressed() => HidePopup();

    protected override void Update()
    {
        if (!HideOnBackPressed)
            return;
        if (UiSystem.Of(Host).Events.BackPressedThisFrame)
            OnButtonClosePressed();
    }
}
