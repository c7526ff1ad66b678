using Engine;
using Engine.Scenes;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Services.Analytics;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Shell;

/// <summary>What the containers register of the app's shell: the backend connection, the configuration, the scenes and the app-level screens.</summary>
public static class ShellRegistration
{
    /// <summary>
    /// The app-wide shell services (root container): the backend's tables, connection and context, the configuration,
    /// the scene loading and its curtains, the bundles, the update check and the developer's log viewer.
    /// </summary>
    /// <param name="config">Makes the remote configuration.</param>
    /// <param name="updateStore">Makes the store behind the update check.</param>
    public static void RegisterAppServices(IBaseDIService builder, IContainer container, EngineHost host, Func<AppConfig> config,
        Func<IAppUpdateStore> updateStore)
    {
        builder.RegisterSingleton<ITableService>(() =>
        {
            var appConfig = container.Resolve<AppConfig>();
            var holder = container.Resolve<ITavrixContextHolder>();
            return new TablesService(new TablesServiceSource(appConfig.GetAbGameLevels,
                () => holder.TryGetContext(out var context) ? context!.Tables : null, host.Tasks));
        });
        // Before the context: the container disposes its singletons in registration order, so the connection service
        // lets go of the context's connection events before the context closes that connection.
        builder.RegisterSingleton<IServerService, ServerService>();
        builder.RegisterSingleton(() => new ServerContext()).As<ITavrixContextHolder, ITavrixContextMaster>();
        builder.RegisterSingleton(() => new AppUpdateService(container.Resolve<AnalyticsService>(), updateStore(), host,
            EngineLoggerFactory.Default.CreateLogger(nameof(AppUpdateService))));
        builder.RegisterSingleton<SceneLoaderService>();
        builder.RegisterSingleton(() =>
        {
            // The configuration's fetch goes through the backend's services, which the context sets up.
            _ = container.Resolve<ITavrixContextHolder>().Context;
            var appConfig = config();
            appConfig.AddOnInitializedCallback(OnConfigInitialized);
            return appConfig;
        });
        builder.RegisterSingleton<IDisconnectWindowTracker>(() => new DisconnectWindowTracker(container.Resolve<AnalyticsService>()));
        builder.RegisterSingleton<AddressablesService>();
        builder.RegisterSingleton<CurtainsService>();
        builder.RegisterSingleton<IntermediateSceneService>();
        builder.RegisterSingleton<AutoJoinService>();
        // The developer's log viewer: the desktop has no in-game viewer yet, so its gesture set-up only logs that.
        builder.RegisterSingleton(() => new ReporterService(container.Resolve<AppConfig>(), host));
    }

    /// <summary>Developer mode and the version overlay follow the configuration each time it initialises.</summary>
    private static void OnConfigInitialized(Config config)
    {
        DebugRoot.debug = config.DevMode;
        ExtraInfoOverlayManager.OnConfigInitialized(config);
    }

    /// <summary>
    /// The connection screens and the app-level windows (settings, level-up, the portal's) as transient, each with its view. A view type builds its own tree with its static
    /// <c>Build(parent)</c>: its layout on the 1080×1920 reference canvas.
    /// </summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        var popups = new PopupRegistrar(builder, popupCanvas);

        popups.Add<ConnectionProblemPopup, ConnectionProblemPopupView>(ConnectionProblemPopupView.Build);
        popups.Add<DisconnectPopup, DisconnectPopupView>(DisconnectPopupView.Build);
        popups.Add<NewVersionPopup, NewVersionPopupView>(NewVersionPopupView.Build);
        popups.Add<PreloaderPopup, PreloaderPopupView>(PreloaderPopupView.Build);
        ScreenTexts.Register();
        popups.Add<OptionPopup, OptionPopupView>(OptionPopupView.Build);
        popups.Add<LevelUpPopup, LevelUpPopupView>(LevelUpPopupView.Build);
        popups.Add<ExpoPopup, ExpoPopupView>(ExpoPopupView.Build);
        popups.Add<PerfectionPopup, PerfectionPopupView>(PerfectionPopupView.Build);
        popups.Add<RizozaLoginPopup, RizozaLoginPopupView>(RizozaLoginPopupView.Build);
        popups.Add<SelectAccountPopup, SelectAccountPopupView>(SelectAccountPopupView.Build);
        popups.Add<ComingSoonPopup, ComingSoonPopupView>(ComingSoonPopupView.Build);
    }
}

/// <summary>The disconnect screen's analytics event through the analytics hub.</summary>
internal sealed class DisconnectWindowTracker(AnalyticsService analytics) : IDisconnectWindowTracker
{
    public void TrackDisconnectWindow() => analytics.TrackDisconnectWindow();
}
