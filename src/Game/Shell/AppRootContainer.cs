using Engine;
using Engine.Scenes;
using Framework;
using Framework.Container;
using Game.Competitive;
using Game.Match;
using Game.Match.Rooms;
using Game.Player;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Rewards;
using Game.Services;
using Game.Services.Analytics;
using Game.Services.Platform;
using Game.Shell.Assets;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Shell;

/// <summary>
/// The app-wide services, registered by the feature modules and twelve of them built at once in the eager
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

        // The feature modules register the app-wide services; the order is the container's disposal order at teardown.
        // The factories are read when their service is built, not when it is registered.
        ShellRegistration.RegisterAppServices(builder, DIContainer, Host, () => ConfigFactory(), () => UpdateStoreFactory());
        PlayerRegistration.RegisterAppServices(builder);
        AnalyticsRegistration.Register(builder, DIContainer, Host);
        AnalyticsRegistration.RegisterPlayerServices(builder, DIContainer, Host);
        MatchRegistration.RegisterAppServices(builder, DIContainer, Host);
        CompetitiveRegistration.RegisterAppServices(builder, DIContainer);
        RewardsRegistration.RegisterAppServices(builder);
    }

    protected override void Resolve()
    {
        foreach (var type in EagerOrder) DIContainer.Resolve(type);
        EconomyAnalytics.Current = (AnalyticsService)DIContainer.Resolve(typeof(AnalyticsService))!;
        // A player whose picture cannot be loaded shows the first stock avatar.
        var host = Host;
        var room = (RoomService)DIContainer.Resolve(typeof(RoomService))!;
        room.TempAvatar = () => Game.Shell.Style.StyleSprites.Of(host).Avatar(1);
        // Set with the room service, so the session's first match (queued before any game scene) counts its leaves too.
        var champ = (ChampionTournamentService)DIContainer.Resolve(typeof(ChampionTournamentService))!;
        room.RunningChampionTournamentPoints = () => champ.ChampTournamentDataModel is { state: ChampTournamentState.InProgress } m ? m.points : null;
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
