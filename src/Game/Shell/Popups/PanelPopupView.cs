using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Screens;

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

    /// <summary>
    /// Builds a panel window's frame under <paramref name="parent"/>, hidden until shown: the shaded root named
    /// <paramref name="name"/>, its panel titled by <paramref name="titleKey"/>, and the view on the root.
    /// </summary>
    protected static TView BuildPanel<TView>(SceneObject parent, string name, string titleKey, Vector2 size, out SceneObject panel)
        where TView : PanelPopupView, new()
    {
        var root = ScreenFrame.Root(parent, name);
        panel = ScreenFrame.LocalizedPanel(root, titleKey, size);
        return root.AddComponent<TView>();
    }

    protected override void OnDestroy()
    {
        foreach (var button in CloseButtons.Concat(OtherButtons)) button?.OnPointerDownEvent.RemoveAllListeners();
        base.OnDestroy();
    }
}
