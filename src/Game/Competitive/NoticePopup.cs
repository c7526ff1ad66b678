using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Competitive;

/// <summary>A notice that opens once a player: showing it marks it as shown, even when it is killed on arrival.</summary>
public abstract class OneTimeNoticePopup<TView>(Action markShown) : PanelPopup<TView> where TView : PopupView
{
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        markShown();
    }
}

/// <summary>The small notice the competitive modes share: title, icon, text and one button, each by its text key.</summary>
public static class NoticeLayout
{
    /// <summary>Builds the notice under <paramref name="parent"/>, hidden until shown, with its view component on the root.</summary>
    public static TView Build<TView>(SceneObject parent, string name, string titleKey, IconKind icon, string textKey, string buttonKey, out SceneObject panel, out Button button)
        where TView : Component, new()
    {
        var root = ScreenFrame.Root(parent, name);
        panel = ScreenFrame.LocalizedPanel(root, titleKey, new Vector2(860, 900));
        UiFactory.Icon(panel, icon, 220, new Vector2(0, 190));
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(760, 260), new Vector2(0, -60)), textKey);
        button = UiFactory.LocalizedButton(panel, "Button", buttonKey, new Vector2(400, 110), new Vector2(0, -320));
        return root.AddComponent<TView>();
    }
}
