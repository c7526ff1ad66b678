using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Shell.Widgets;

/// <summary>Where a notice's parts sit: its panel, the icon over the text, the one button under it.</summary>
public readonly record struct NoticeShape(Vector2 PanelSize, float IconSize, Vector2 IconAt, Vector2 TextSize, Vector2 TextAt, Vector2 ButtonSize, Vector2 ButtonAt)
{
    /// <summary>The shape the competitive modes' notices share.</summary>
    public static readonly NoticeShape Standard = new(new Vector2(860, 900), 220, new Vector2(0, 190), new Vector2(760, 260), new Vector2(0, -60), new Vector2(400, 110), new Vector2(0, -320));
}

/// <summary>The small notice: title, icon, text and one button, each by its text key.</summary>
public static class NoticeLayout
{
    /// <summary>Builds the notice under <paramref name="parent"/>, hidden until shown, with its view component on the root.</summary>
    public static TView Build<TView>(SceneObject parent, string name, string titleKey, IconKind icon, string textKey, string buttonKey, out SceneObject panel, out Button button)
        where TView : PopupView, new() =>
        Build<TView>(parent, name, titleKey, icon, textKey, buttonKey, NoticeShape.Standard, "Button", out panel, out button);

    /// <summary>Builds the notice in its own <paramref name="shape"/>, its button named <paramref name="buttonName"/>.</summary>
    public static TView Build<TView>(SceneObject parent, string name, string titleKey, IconKind icon, string textKey, string buttonKey, NoticeShape shape, string buttonName, out SceneObject panel, out Button button)
        where TView : PopupView, new()
    {
        var view = PopupView.BuildPanel<TView>(parent, name, titleKey, shape.PanelSize, out panel);
        UiFactory.Icon(panel, icon, shape.IconSize, shape.IconAt);
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", shape.TextSize, shape.TextAt), textKey);
        button = UiFactory.LocalizedButton(panel, buttonName, buttonKey, shape.ButtonSize, shape.ButtonAt);
        return view;
    }
}
