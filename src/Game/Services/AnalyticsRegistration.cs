using Backend.Client;
using Engine;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Services.Analytics;
using Game.Services.Collector;
using Game.Services.Notifications;
using Game.Services.Platform;
using Game.Services.Trackers;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Microsoft.Extensions.Logging;

namespace Game.Services;

/// <summary>
/// Wires the analytics and platform services into a root container: the collector client, the
/// game's <see cref="AnalyticsService"/> under every interface the other services call it by, the
/// tracking consent, store review and push services, and (once the player data exists) the
/// notification schedule and the publisher portal service.
/// </summary>
public static class AnalyticsRegistration
{
    /// <summary>The collector's settings of this build: its address and the client key that may post there.</summary>
    public static AnalyticsCollectorOptions CollectorOptions(TavrixBuildSettings settings, EngineHost host, ILoggerFactory loggerFactory) => new()
    {
        Endpoint = settings.AnalyticsCollectorUrl,
        BearerToken = settings.GetKey(TavrixBuildSettings.KeyClientLive),
        Clock = host.TimeProvider,
        Logger = loggerFactory.CreateLogger("AnalyticsCollector"),
    };

    /// <summary>Points the static facades of the cloud platform and the in-game service at their desktop forms.</summary>
    public static void ConfigureDesktopFacades(IAnalyticsCollector collector, AnalyticsEnvironment environment, TavrixBuildSettings settings)
    {
        var configUrl = settings.ConfigStringsUrl;
        FirebaseHelper.Configure(new DesktopFirebaseSdk(collector.GetStream(AnalyticsStreams.Cloud), () => ConfigurationReachable(configUrl, environment)), environment);
        ByteBrewHelper.Configure(new DesktopByteBrewSdk(collector.GetStream(AnalyticsStreams.InGame)), environment);
        ActionUtility.Logger = environment.Logger;
    }

    /// <summary>The cloud platform's configuration is the backend's: it is there when that service answers.</summary>
    private static async Task<bool> ConfigurationReachable(string url, AnalyticsEnvironment environment)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var response = await http.GetAsync(uri).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            environment.Logger.LogInformation("[FirebaseHelper] configuration service unreachable: {0}", e.Message);
            return false;
        }
    }

    private static T? TryResolve<T>(IContainer container) where T : class
    {
        try
        {
            return container.Resolve(typeof(T)) as T;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Registers the services that need nothing beyond the configuration, tables and backend context.</summary>
    public static void Register(IBaseDIService builder, IContainer container, EngineHost host, TavrixBuildSettings? settings = null, ILoggerFactory? loggerFactory = null)
    {
        settings ??= TavrixBuildSettings.Current;
        loggerFactory ??= EngineLoggerFactory.Default;
        var environment = AnalyticsEnvironment.ForHost(host, loggerFactory);
        var collector = new AnalyticsCollectorClient(CollectorOptions(settings, host, loggerFactory));
        builder.RegisterInstance<IAnalyticsCollector>(collector);
        builder.RegisterInstance(environment);

        _ = ATTInitializer.Initialize(new DefaultATTService(), new FacebookATTService(), loggerFactory.CreateLogger("ATTInitializer"));

        builder.RegisterSingleton(() =>
        {
            ConfigureDesktopFacades(collector, environment, settings);
            var sdks = AnalyticsSdks.Desktop(collector, new EngineFirstInputHook(host));
            var service = new AnalyticsService(container.Resolve<AppConfig>(), TryResolve<IContainerLifeCycle>(container), TryResolve<ITableService>(container),
                TryResolve<ITavrixContextHolder>(container), environment, new AnalyticsSdks
                {
                    Adjust = sdks.Adjust,
                    Amplitude = sdks.Amplitude,
                    SocialAppEvents = sdks.SocialAppEvents,
                    FirstInput = sdks.FirstInput,
                    Collector = collector,
                    AdjustAppToken = settings.GetKey(TavrixBuildSettings.KeyAdjustAppToken),
                    AmplitudeApiKey = settings.GetKey(TavrixBuildSettings.KeyAmplitudeApi),
                });
            return service;
        }).As<AnalyticsService, BasicAnalyticsTracker, IAssetErrorTracker, IAppUpdateAnalytics>().As<IBootstrapAnalyticsTracker, INotificationsAnalyticsTracker, IStoreReviewAnalyticsTracker>();

        builder.RegisterSingleton(() => new StoreReviewService(container.Resolve<AnalyticsService>(), () => new DesktopReviewStore(), environment));
        builder.RegisterSingleton(() => new OneSignalService(new DesktopPushSdk(loggerFactory.CreateLogger("OneSignalService")), loggerFactory.CreateLogger("OneSignalService"), OneSignalService.KEY))
            .As<OneSignalService, IOneSignalService>();
    }

    /// <summary>
    /// Registers the notification schedule and the portal service; both read the player's data
    /// through <see cref="IPlayerInfoSource"/>, which must be registered too.
    /// </summary>
    public static void RegisterPlayerServices(IBaseDIService builder, IContainer container, EngineHost host, ILoggerFactory? loggerFactory = null)
    {
        loggerFactory ??= EngineLoggerFactory.Default;
        builder.RegisterSingleton(() => new NotificationsService(host, new DesktopNotificationsService(host, loggerFactory.CreateLogger("Notifications")),
            container.Resolve<INotificationsAnalyticsTracker>(), container.Resolve<AppConfig>(), container.Resolve<IPlayerInfoSource>(),
            container.Resolve<Player.Data.GameStateService>(), container.Resolve<IOneSignalService>(), loggerFactory.CreateLogger("NotificationsService")));
        builder.RegisterSingleton(() => new RizozaService(container.Resolve<IPlayerInfoSource>(),
            new RizozaPopups(container.Resolve<IPopupFactoryService>(), loggerFactory.CreateLogger("RizozaService")), container.Resolve<AppConfig>(),
            new RizozaSdkPortal(), host, loggerFactory.CreateLogger("RizozaService")));
    }
}
