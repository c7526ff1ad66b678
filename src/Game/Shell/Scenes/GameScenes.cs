using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Lobby;
using Game.Shell.Assets;
using Game.Shell.Screens;
using Game.Shell.Startup;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Shell.Scenes;

/// <summary>
/// The game's four scenes built in code: the start scene with the composition root, the bootstrap,
/// the preloader, the curtains, the popup canvas and the asset container; the intermediate scene; the
/// lobby and the game scene with their sub-containers. Plain engine UI on a 1080×1920 reference canvas.
/// </summary>
public static class GameScenes
{
    public static readonly Vector2 Reference = new(1080, 1920);
    public const string Title = LoadingScreenNodes.GameTitle;
    public const int CurtainsSortOrder = 50;
    public const int PopupSortOrder = 100;
    public const int OverlaySortOrder = 200;

    /// <summary>The flat colour the lobby once showed; the window tests make sure it no longer covers the lobby.</summary>
    public static readonly Color LobbyBackground = Color.FromBytes(46, 84, 120);

    /// <summary>The start scene's objects, for tests and the app.</summary>
    public sealed class StartObjects
    {
        public CompositionRootHandle Root { get; internal set; } = null!;
        public CustomBootstrap Bootstrap { get; internal set; } = null!;
        public PreloaderView Preloader { get; internal set; } = null!;
        public CurtainsView Curtains { get; internal set; } = null!;
    }

    /// <summary>The composition root with its two root containers.</summary>
    public sealed record CompositionRootHandle(Framework.Container.CompositionRoot Root, AppRootContainer App, PopupContainer Popups);

    /// <summary>Registers the builders of scenes 0 to 3; <paramref name="started"/> gets the start scene's objects once its containers are alive.</summary>
    public static void Register(EngineHost host, Action<StartObjects>? started = null)
    {
        host.Scenes.AddBuilder(ScenesInfo.StartSceneIndex, _ => BuildStart(host, started));
        host.Scenes.AddBuilder(ScenesInfo.IntermediateSceneIndex, _ => BuildIntermediate(host));
        host.Scenes.AddBuilder(ScenesInfo.MainSceneIndex, _ => BuildMain(host));
        host.Scenes.AddBuilder(ScenesInfo.GameSceneIndex, _ => BuildGame(host));
    }

    private static StartObjects BuildStart(EngineHost host, Action<StartObjects>? started)
    {
        var ui = UiSystem.Of(host);
        var objects = new StartObjects();

        var canvas = ui.CreateCanvas("PreloaderCanvas", 0, Reference).Owner;
        var preloader = PreloaderView.Build(canvas);
        objects.Preloader = preloader;

        var curtainsCanvas = ui.CreateCanvas("CurtainsCanvas", CurtainsSortOrder, Reference).Owner;
        curtainsCanvas.SurviveSceneChanges();
        var curtains = CurtainsView.Build(curtainsCanvas);
        curtains.SetPanelActiveState(false);
        objects.Curtains = curtains;

        var popupCanvas = ui.CreateCanvas("PopupCanvas", PopupSortOrder, Reference).Owner;
        popupCanvas.SurviveSceneChanges();

        // The build version over every scene in developer mode (the configuration's "debug").
        Game.Shell.Util.ExtraInfoOverlayManager.Build(ui.CreateCanvas("ExtraInfoOverlay", OverlaySortOrder, Reference).Owner);

        host.Scenes.CreateObject("SpriteAtlasRequestListener").AddComponent<SpriteAtlasRequestListener>();
        // The game's sounds by name for every scene (the manager keeps itself across scene loads).
        host.Scenes.CreateObject("AudioManager").AddComponent<AudioManager>();
        var assets = host.Scenes.CreateObject("AddressablesContainer");
        var container = assets.AddComponent<AddressablesContainer>();
        BundleKeys.AssignMap(container);
        BundleKeys.AssignRewards(container);

        var containers = host.Scenes.CreateObject("RootContainers");
        containers.SetActive(false);
        var app = containers.AddComponent<AppRootContainer>();
        app.AutoRegisterSceneObjects.Add(canvas);
        app.AutoRegisterSceneObjects.Add(curtains.Owner);
        app.AutoRegisterSceneObjects.Add(assets);
        var popups = containers.AddComponent<PopupContainer>();
        popups.PopupCanvas = popupCanvas;
        containers.SurviveSceneChanges();

        var rootObject = host.Scenes.CreateObject("CompositionRoot");
        rootObject.SetActive(false);
        var root = rootObject.AddComponent<Framework.Container.CompositionRoot>();
        root.RootContainers.Add(app);
        root.RootContainers.Add(popups);
        objects.Root = new CompositionRootHandle(root, app, popups);

        var bootstrap = CustomBootstrap.Build(host.Scenes, preloader);
        objects.Bootstrap = bootstrap;

        // Building the container takes the better part of a second: the start screen is presented first, and
        // the containers come alive two frames after it, behind the work posted meanwhile (the app's own
        // start-up steps).
        host.MainThread.Post(() => host.MainThread.Post(() =>
        {
            if (rootObject.IsDestroyed) return;
            containers.SetActive(true);
            rootObject.SetActive(true);
            bootstrap.Owner.SetActive(true);
            started?.Invoke(objects);
        }));
        return objects;
    }

    private static void BuildIntermediate(EngineHost host) => host.Scenes.CreateObject("Intermediate");

    private static void BuildMain(EngineHost host)
    {
        var canvas = UiSystem.Of(host).CreateCanvas("LobbyCanvas", 0, Reference).Owner;
        var (map, lobby, features, coins, piggy) = LobbyScreen.Build(canvas);
        var sub = host.Scenes.CreateObject("MainSceneSubContainer");
        sub.SetActive(false);
        var container = sub.AddComponent<MainSceneSubContainer>();
        // The map (with its drag source and camera settings), the lobby view and the feature column register themselves.
        container.AutoRegisterSceneObjects.Add(map.Owner);
        container.AutoRegisterSceneObjects.Add(lobby.Owner);
        container.AutoRegisterSceneObjects.Add(features.Owner);
        container.AddInstance<Game.Player.Currency.ILobbyCoinsView>(coins);
        container.AddInstance(coins.MainViewCanvasScaler);
        container.AddInstance(piggy);
        container.AddInstance(lobby.WeeklyTournament);
        container.AddInstance(lobby.ChampionTournament);
        container.AddInstance(lobby.BattleRoyale);
        container.AddInstance(lobby.Chest);
        container.AddInstance(lobby.DailyTasks);
        container.AddInstance(lobby.Housing);
        sub.SetActive(true);
    }

    private static void BuildGame(EngineHost host)
    {
        var canvas = UiSystem.Of(host).CreateCanvas("GameCanvas", 0, Reference).Owner;
        var (level, fastBuy, collectables) = Game.Match.GameScreen.Build(canvas);
        var sub = host.Scenes.CreateObject("GameSceneSubContainer");
        sub.SetActive(false);
        var container = sub.AddComponent<GameSceneSubContainer>();
        container.AutoRegisterSceneObjects.Add(level.Owner);
        container.AddInstance(fastBuy);
        container.AddInstance(collectables);
        sub.SetActive(true);
    }

}
