using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Framework.Container;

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
        var root = Shell(host, parent, "ConnectionProblemPopup", new Vector2(520, 160), shade: false);
        Text(root, "Connection problems. Reconnecting…", new Vector2(0, 0));
        return root.AddComponent<ConnectionProblemPopupView>();
    }

    public static PreloaderPopupView Preloader(EngineHost host, SceneObject? parent)
    {
        var root = Shell(host, parent, "PreloaderPopup", new Vector2(160, 160), shade: true);
        Text(root, "…", Vector2.Zero);
        return root.AddComponent<PreloaderPopupView>();
    }

    public static DisconnectPopupView Disconnect(EngineHost host, SceneObject? parent)
    {
        var root = Shell(host, parent, "DisconnectPopup", new Vector2(600, 360), shade: true);
        Text(root, "Connection lost", new Vector2(0, 80));
        var view = root.AddComponent<DisconnectPopupView>();
        view.goOnBt = ButtonNode(root, DisconnectPopupView.GoOnButtonName, "Reconnect", new Vector2(0, -100));
        return view;
    }

    public static NewVersionPopupView NewVersion(EngineHost host, SceneObject? parent)
    {
        var root = Shell(host, parent, "NewVersionPopup", new Vector2(600, 360), shade: true);
        Text(root, "A new version is available", new Vector2(0, 80));
        var view = root.AddComponent<NewVersionPopupView>();
        view._marketBt = ButtonNode(root, NewVersionPopupView.MarketButtonName, "Update", new Vector2(0, -100));
        return view;
    }

    private static SceneObject Shell(EngineHost host, SceneObject? parent, string name, Vector2 panelSize, bool shade)
    {
        var root = parent?.CreateUiChild(name) ?? host.Scenes.CreateObject(name);
        var rt = root.Rect();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        root.AddComponent<CanvasGroup>();
        if (shade)
            root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var panel = root.CreateUiChild("Panel");
        panel.Rect().Place(Centre, Vector2.Zero, panelSize);
        panel.AddComponent<Image>().Color = new Color(0.15f, 0.17f, 0.25f);
        var popup = root.AddComponent<Popup>();
        popup.PopupName = name;
        return root;
    }

    private static void Text(SceneObject root, string text, Vector2 at)
    {
        var node = root.CreateUiChild("Text");
        node.Rect().Place(Centre, at, new Vector2(500, 60));
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 28;
        label.RaycastTarget = false;
    }

    private static Button ButtonNode(SceneObject root, string name, string caption, Vector2 at)
    {
        var node = root.CreateUiChild(name);
        node.Rect().Place(Centre, at, new Vector2(260, 80));
        node.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.3f);
        var button = node.AddComponent<Button>();
        Text(node, caption, Vector2.Zero);
        return button;
    }
}
