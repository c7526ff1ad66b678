using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Framework.Container;
using Game.Shell.Style;

namespace Game.Shell.Popups;

/// <summary>
/// The view templates of the app-level screens, built in code: a full-screen shade with a centred panel,
/// the popup widget and the view. The container hands out copies under the popup canvas; the asset-bundle
/// system can build the same ones by builder name.
/// </summary>
public static class PopupTemplates
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Registers the app-level popups as transient services and their templates as copied views.</summary>
    public static void RegisterConnectionPopups(IBaseDIService builder, EngineHost host, SceneObject? popupCanvas)
    {
        builder.RegisterTransient<ConnectionProblemPopup>();
        builder.RegisterTransient<DisconnectPopup>();
        builder.RegisterTransient<NewVersionPopup>();
        builder.RegisterTransient<PreloaderPopup>();
        // The popup container is app-wide: its templates sit out of sight and outlive scene loads.
        var holder = host.Scenes.CreateObject("PopupTemplates");
        holder.SetActive(false);
        holder.SurviveSceneChanges();
        builder.RegisterComponentInTemplateCopy(ConnectionProblem(host, holder), popupCanvas);
        builder.RegisterComponentInTemplateCopy(Disconnect(host, holder), popupCanvas);
        builder.RegisterComponentInTemplateCopy(NewVersion(host, holder), popupCanvas);
        builder.RegisterComponentInTemplateCopy(Preloader(host, holder), popupCanvas);
    }

    /// <summary>Lets bundled templates name these views by their view class.</summary>
    public static void RegisterBuilders(AssetBundleSystem system, EngineHost host)
    {
        system.RegisterBuilder(nameof(ConnectionProblemPopupView), (_, parent) => ConnectionProblem(host, parent as SceneObject).Owner);
        system.RegisterBuilder(nameof(DisconnectPopupView), (_, parent) => Disconnect(host, parent as SceneObject).Owner);
        system.RegisterBuilder(nameof(NewVersionPopupView), (_, parent) => NewVersion(host, parent as SceneObject).Owner);
        system.RegisterBuilder(nameof(PreloaderPopupView), (_, parent) => Preloader(host, parent as SceneObject).Owner);
    }

    public static ConnectionProblemPopupView ConnectionProblem(EngineHost host, SceneObject? parent)
    {
        // A strip under the lobby's top bar, clear of its side buttons, that takes no input: the game and
        // every window under it stay usable while the session restores itself.
        var root = Root(host, parent, "ConnectionProblemPopup", shade: false);
        var panel = UiFactory.DarkPanel(root, "Panel", ConnectionProblemSize);
        panel.RaycastTarget = false;
        var banner = panel.Owner;
        // Under the game's header and the lobby's player corner and coins, above the pictures: it covered the level and coins.
        banner.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -320 - ConnectionProblemSize.Y / 2), ConnectionProblemSize, Centre);
        var gear = UiFactory.Icon(banner, IconKind.Gear, 60, new Vector2(-ConnectionProblemSize.X / 2 + 50, 0));
        gear.RaycastTarget = false;
        gear.Owner.AddComponent<Spin>();
        var label = UiFactory.LightText(banner, "Text", "", TextStyles.Small, new Vector2(ConnectionProblemSize.X - 120, ConnectionProblemSize.Y - 10), new Vector2(40, 0));
        Localized(label, ConnectionProblemTextKey);
        return root.AddComponent<ConnectionProblemPopupView>();
    }

    public static PreloaderPopupView Preloader(EngineHost host, SceneObject? parent)
    {
        var root = Root(host, parent, "PreloaderPopup", shade: true);
        var box = UiFactory.DarkPanel(root, "Panel", new Vector2(220, 220)).Owner;
        UiFactory.Icon(box, IconKind.Gear, 140).Owner.AddComponent<Spin>();
        return root.AddComponent<PreloaderPopupView>();
    }

    public static DisconnectPopupView Disconnect(EngineHost host, SceneObject? parent)
    {
        var root = Root(host, parent, "DisconnectPopup", shade: true);
        var panel = Card(root, DisconnectTitleKey, DisconnectTextKey, out _);
        UiFactory.Avatar(panel, 5, 220, new Vector2(0, 110));
        var view = root.AddComponent<DisconnectPopupView>();
        view.goOnBt = CardButton(panel, DisconnectPopupView.GoOnButtonName, DisconnectButtonKey, ButtonKind.Primary);
        return view;
    }

    public static NewVersionPopupView NewVersion(EngineHost host, SceneObject? parent)
    {
        var root = Root(host, parent, "NewVersionPopup", shade: true);
        var panel = Card(root, NewVersionTitleKey, NewVersionTextKey, out _);
        UiFactory.Icon(panel, IconKind.Star, 220, new Vector2(0, 110));
        var view = root.AddComponent<NewVersionPopupView>();
        view._marketBt = CardButton(panel, NewVersionPopupView.MarketButtonName, NewVersionButtonKey, ButtonKind.Accent);
        return view;
    }

    public const string ConnectionProblemTextKey = "POPUP_CONNECTION_PROBLEM";

    /// <summary>The connection-problem strip: narrower than the space between the lobby's side buttons.</summary>
    public static readonly Vector2 ConnectionProblemSize = new(700, 90);
    public const string DisconnectTitleKey = "POPUP_DISCONNECT_TITLE";
    public const string DisconnectTextKey = "POPUP_DISCONNECT_TEXT";
    public const string DisconnectButtonKey = "POPUP_DISCONNECT_BUTTON";
    public const string NewVersionTitleKey = "POPUP_NEW_VERSION_TITLE";
    public const string NewVersionTextKey = "POPUP_NEW_VERSION_TEXT";
    public const string NewVersionButtonKey = "POPUP_NEW_VERSION_BUTTON";

    private static readonly Vector2 CardSize = new(860, 700);

    private static SceneObject Root(EngineHost host, SceneObject? parent, string name, bool shade)
    {
        var root = parent?.CreateUiChild(name) ?? host.Scenes.CreateObject(name);
        root.Rect().Stretch();
        root.AddComponent<CanvasGroup>();
        if (shade)
            UiFactory.Shade(root);
        var popup = root.AddComponent<Popup>();
        popup.PopupName = name;
        return root;
    }

    /// <summary>A centred card with a title ribbon and a message under the picture place.</summary>
    private static SceneObject Card(SceneObject root, string titleKey, string textKey, out Label text)
    {
        var panel = UiFactory.Panel(root, "Panel", CardSize);
        Localized(UiFactory.TitleBar(panel, ""), titleKey);
        text = UiFactory.Text(panel, "Text", "", TextStyles.Body, Palette.Text, new Vector2(CardSize.X - 2 * Metrics.Padding - 40, 180), new Vector2(0, -100));
        Localized(text, textKey);
        return panel;
    }

    private static Button CardButton(SceneObject panel, string name, string captionKey, ButtonKind kind)
    {
        var button = UiFactory.Button(panel, name, "", new Vector2(460, Metrics.ButtonHeight), new Vector2(0, -CardSize.Y / 2 + 110), kind);
        Localized(button.Owner.GetComponentsInChildren<Label>().Single(), captionKey);
        return button;
    }

    private static void Localized(Label label, string key) => UiFactory.Localize(label, key);
}
