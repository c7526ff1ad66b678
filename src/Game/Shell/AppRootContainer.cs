using Engine;
using Engine.Scenes;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Competitive;
using Game.Match.Environment;
using Game.Match.Matchmaking;
using Game.Match.Pictures;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Player;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Player.Shop;
using Game.Services;
using Game.Services.Analytics;
using Game.Services.Notifications;
using Game.Services.Platform;
using Game.Shell.Assets;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Shell;

/// <summary>
/// The app-wide services, registered in a fixed order and twelve of them built at once in the eager
/// order; turns the engine's scene, focus and pause notifications into events.
/// </summary>
public class AppRootContainer : RootContainer
{
    /// <summary>The order in which <see cref="Resolve"/> builds the services that must run at once.</summary>
    public static readonly IReadOnlyList<Type> EagerOrder =
    [
        typeof(RizozaService), typeof(AnalyticsService), typeof(UnixEpochService), typeof(IServerService), typeof(UserDataService),
        typeof(AppConfig), typeof(IntermediateSceneService), typeof(CurtainsService), typeof(AddressablesService),
        typeof(ILeaderboardService), typeof(IOfferService), typeof(ReporterService),
    ];

    private SceneManager? _scenes;

    /// <summary>The portal user of this device; the app sets it from its options before start-up.</summary>
    public static long PortalUserId { get; set; } = 1;

    /// <summary>Makes the remote configuration; tests give one with their own provider.</summary>
    public static Func<AppConfig> ConfigFactory { get; set; } = () => new AppConfig();

    /// <summary>The store behind the update check; the desktop store never offers one.</summary>
    public static Func<IAppUpdateStore> UpdateStoreFactory { get; set; } = () => new DesktopAppUpdateStore();

    protected override void Register(IBaseDIService builder)
    {
        Host.Time.TargetFrameRate = 60;
        // The portal SDK signs the device's portal user in before the game's services start: the backend context is per portal user.
        Backend.Client.Platform.RizozaSdk.CurrentUserId = PortalUserId;
        // The desktop has no screen sleep policy to turn off.
        _scenes = Host.Scenes;
        _scenes.ActiveSceneChanged += OnSceneLoaded;
        _scenes.SceneUnloaded += OnSceneUnloaded;

        builder.RegisterSingleton<ITableService>(() =>
        {
            var config = (AppConfig)DIContainer.Resolve(typeof(AppConfig))!;
            var holder = (ITavrixContextHolder)DIContainer.Resolve(typeof(ITavrixContextHolder))!;
            return new TablesService(new TablesServiceSource(config.GetAbGameLevels,
                () => holder.TryGetContext(out var context) ? context!.Tables : null, Host.Tasks));
        });
        builder.RegisterSingleton<IServerService, ServerService>();
        builder.RegisterSingleton(() => new ServerContext()).As<ITavrixContextHolder, ITavrixContextMaster>();
        builder.RegisterSingleton<UserDataService>().As<UserDataService, IMatchUserData, IEconomyUserData, IPlayerInfoSource>()
            .As<Game.Rewards.IRewardsUserData>();
        builder.RegisterSingleton(() => new AppUpdateService(
            (AnalyticsService)DIContainer.Resolve(typeof(AnalyticsService))!, UpdateStoreFactory(), Host,
            EngineLoggerFactory.Default.CreateLogger(nameof(AppUpdateService))));
        builder.RegisterSingleton<SceneLoaderService>();
        builder.RegisterSingleton(() =>
        {
            // The configuration's fetch goes through the backend's services, which the context sets up.
            _ = ((ITavrixContextHolder)DIContainer.Resolve(typeof(ITavrixContextHolder))!).Context;
            var config = ConfigFactory();
            config.AddOnInitializedCallback(OnConfigInitialized);
            return config;
        });
        builder.RegisterSingleton<UnixEpochService>();
        builder.RegisterSingleton<RoomStatesService>();
        builder.RegisterSingleton<ChampionTournamentService>();
        builder.RegisterSingleton<GameStopwatchService>();
        builder.RegisterSingleton<GameStateService>();
        AnalyticsRegistration.Register(builder, DIContainer, Host);
        AnalyticsRegistration.RegisterPlayerServices(builder, DIContainer, Host);
        builder.RegisterSingleton<Game.Shell.Popups.IDisconnectWindowTracker>(() => new DisconnectWindowTracker((AnalyticsService)DIContainer.Resolve(typeof(AnalyticsService))!));
        builder.RegisterSingleton<AddressablesService>();
        builder.RegisterSingleton<OfflineRequestService>();
        builder.RegisterSingleton<RoomService>();
        builder.RegisterSingleton<CurtainsService>();
        builder.RegisterSingleton<IntermediateSceneService>();
        builder.RegisterSingleton<AutoJoinService>();
        builder.RegisterSingleton<IImagesDataLoader, ImagesDataLoader>();
        // The narrow views the match services take of the backend, the scenes, the analytics and the configuration.
        builder.RegisterSingleton<IMatchBackend>(() => new ContextMatchBackend((ITavrixContextHolder)DIContainer.Resolve(typeof(ITavrixContextHolder))!));
        builder.RegisterSingleton<IMatchScenes>(() =>
        {
            var loader = (SceneLoaderService)DIContainer.Resolve(typeof(SceneLoaderService))!;
            return new EngineMatchScenes(loader.LoadAsyncScene, Host);
        });
        builder.RegisterSingleton<IMatchAnalytics>(() => (AnalyticsService)DIContainer.Resolve(typeof(AnalyticsService))!);
        builder.RegisterSingleton<IMatchWallet>(() => new UserDataMatchWallet((UserDataService)DIContainer.Resolve(typeof(UserDataService))!));
        builder.RegisterSingleton<IPictureConfig>(() => new AppPictureConfig(
            (AppConfig)DIContainer.Resolve(typeof(AppConfig))!, (ITavrixContextHolder)DIContainer.Resolve(typeof(ITavrixContextHolder))!));
        builder.RegisterSingleton<IMatchmakingService, MatchmakingService>();
        builder.RegisterSingleton<IMatchProfile>(() => new UserDataMatchProfile((UserDataService)DIContainer.Resolve(typeof(UserDataService))!));
        // The developer's log viewer: the desktop has no in-game viewer yet, so its gesture set-up only logs that.
        builder.RegisterSingleton(() => new ReporterService((AppConfig)DIContainer.Resolve(typeof(AppConfig))!, Host));
        builder.RegisterSingleton<ILeaderboardService, LeaderboardService>();
        CompetitiveRegistration.RegisterAppServices(builder, type => DIContainer.Resolve(type));
        PlayerRegistration.RegisterAppServices(builder);
    }

    protected override void Resolve()
    {
        foreach (var type in EagerOrder) DIContainer.Resolve(type);
        Game.Player.Data.EconomyAnalytics.Current = (Game.Services.Analytics.AnalyticsService)DIContainer.Resolve(typeof(Game.Services.Analytics.AnalyticsService))!;
        // A player whose picture cannot be loaded shows the first stock avatar.
        var host = Host;
        var room = (RoomService)DIContainer.Resolve(typeof(RoomService))!;
        room.TempAvatar = () => Game.Shell.Style.StyleSprites.Of(host).Avatar(1);
        // Set with the room service, so the session's first match (queued before any game scene) counts its leaves too.
        var champ = (Game.Competitive.ChampionTournamentService)DIContainer.Resolve(typeof(Game.Competitive.ChampionTournamentService))!;
        room.RunningChampionTournamentPoints = () => champ.ChampTournamentDataModel is { state: Game.Competitive.ChampTournamentState.InProgress } m ? m.points : null;
    }

    /// <summary>Developer mode and the version overlay follow the configuration each time it initialises.</summary>
    private static void OnConfigInitialized(Config config)
    {
        DebugRoot.debug = config.DevMode;
        ExtraInfoOverlayManager.OnConfigInitialized(config);
    }

    private void OnSceneLoaded(Scene previous, Scene next) => EventDispatcher.Dispatch(new SceneLoadedEvent(next.BuildIndex));

    private void OnSceneUnloaded(Scene scene) => EventDispatcher.Dispatch(new SceneUnloadedEvent(scene.BuildIndex));

    protected override void OnApplicationFocus(bool hasFocus) => EventDispatcher.Dispatch(new ApplicationFocusEvent(hasFocus));

    protected override void OnApplicationPause(bool paused) => EventDispatcher.Dispatch(new ApplicationPauseEvent(paused));

    protected override void OnDestroy()
    {
        if (_scenes != null)
        {
            _scenes.ActiveSceneChanged -= OnSceneLoaded;
            _scenes.SceneUnloaded -= OnSceneUnloaded;
        }
        base.OnDestroy();
    }
}

/// <summary>The disconnect screen's analytics event through the analytics hub.</summary>
internal sealed class DisconnectWindowTracker(AnalyticsService analytics) : Game.Shell.Popups.IDisconnectWindowTracker
{
    public void TrackDisconnectWindow() => analytics.TrackDisconnectWindow();
}
