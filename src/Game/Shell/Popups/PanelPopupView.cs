using Engine.UI;

namespace Game.Shell.Popups;

/// <summary>
/// A panel popup view whose buttons are let go when it goes. Its <see cref="CloseButtons"/> only close it:
/// its window binds them on opening.
/// </summary>
public abstract class PanelPopupView : HideOnBackPressedPopupView
{
    /// <summary>The view's buttons that close it.</summary>
    protected virtual IEnumerable<Button?> CloseButtons => [];

    /// <summary>The view's buttons its window binds to its own actions.</summary>
    protected virtual IEnumerable<Button?> OtherButtons => [];

    public void BindClose(Action close)
    {
        foreach (var button in CloseButtons) button?.OnPointerDownEvent.Set(close);
    }

    protected override void OnDestroy()
    {
        foreach (var button in CloseButtons.Concat(OtherButtons)) button?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}
