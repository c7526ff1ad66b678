using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Shell.Screens;

/// <summary>
/// The common frame of the code-built screens: a full-screen root with the shade, the popup widget and a
/// cream panel with its title ribbon and, when asked, the round close button.
/// </summary>
public static class ScreenFrame
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The screen's root under <paramref name="parent"/> (the popup canvas), stretched over it.</summary>
    public static SceneObject Root(SceneObject parent, string name, bool shade = true)
    {
        var root = parent.CreateUiChild(name);
        root.Rect().Stretch();
        root.AddComponent<CanvasGroup>();
        if (shade)
            UiFactory.Shade(root);
        var popup = root.AddComponent<Popup>();
        popup.PopupName = name;
        return root;
    }

    /// <summary>A titled panel on the root; its content goes under the returned node, centred at (0, 0).</summary>
    public static SceneObject Panel(SceneObject root, string title, Vector2 size, Vector2 at = default)
    {
        var panel = UiFactory.Panel(root, "Panel", size, at);
        if (title.Length > 0)
            UiFactory.TitleBar(panel, title);
        return panel;
    }

    /// <summary>A panel whose title ribbon shows the text of <paramref name="titleKey"/>, following the language.</summary>
    public static SceneObject LocalizedPanel(SceneObject root, string titleKey, Vector2 size, Vector2 at = default)
    {
        var panel = UiFactory.Panel(root, "Panel", size, at);
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), titleKey);
        return panel;
    }

    public static Label Body(SceneObject parent, string name, string text, Vector2 size, Vector2 at, TextStyle? style = null) =>
        UiFactory.Text(parent, name, text, style ?? TextStyles.Body, Palette.Text, size, at);

    /// <summary>Where the lobby's coin pill stands (left of the gear); a window that counts coins into it stands its own pill there.</summary>
    public static readonly Vector2 LobbyCoinsAt = new(190, 860);

    /// <summary>A coin icon with a bold number beside it, on a dark pill: the balance widget.</summary>
    public static Label CoinCounter(SceneObject parent, string name, Vector2 at, out SceneObject widget)
    {
        var pill = UiFactory.DarkPanel(parent, name, new Vector2(300, 88), at);
        widget = pill.Owner;
        UiFactory.Icon(widget, IconKind.Coin, 76, new Vector2(-104, 0));
        var label = UiFactory.LightText(widget, "CurrencyText", "0", TextStyles.Number with { Size = 46 }, new Vector2(190, 80), new Vector2(34, 0));
        return label;
    }

    /// <summary>A switch: a pill whose knob sits right on a green track while on, left on a lilac one while off; a caption to its right.</summary>
    public static Toggle Switch(SceneObject parent, string name, string caption, Vector2 at, out Label captionLabel)
    {
        var size = new Vector2(130, 70);
        var track = UiFactory.RoundedImage(parent, name, Palette.Neutral, size.Y / 2, size, at);
        track.RaycastTarget = true;
        UiFactory.RoundedImage(track.Owner, "KnobOff", Color.White, 27, new Vector2(54, 54), new Vector2(-30, 0));
        var on = UiFactory.RoundedImage(track.Owner, "On", Palette.Primary, size.Y / 2, size);
        UiFactory.RoundedImage(on.Owner, "KnobOn", Color.White, 27, new Vector2(54, 54), new Vector2(30, 0));
        var toggle = track.Owner.AddComponent<Toggle>();
        toggle.Graphic = on.Owner;
        captionLabel = UiFactory.Text(parent, name + "Caption", caption, TextStyles.Body, Palette.Text, new Vector2(280, 70), at + new Vector2(220, 0));
        captionLabel.HorizontalAlign = Engine.UI.Text.HorizontalAlign.Left;
        return toggle;
    }
}
