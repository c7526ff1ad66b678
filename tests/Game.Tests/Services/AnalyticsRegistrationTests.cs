/*
 * Runs the production registration against a real container and checks that the analytics
 * interfaces lead to one shared service. The container gets its host and configuration first, then
 * AnalyticsRegistration adds its services, and resolving them exercises the wiring. A final step
 * sets a user id on the service and reads it back from the collector, which shows that both are
 * connected.
 */
using Backend.Client;
using Framework;
using Framework.Container;
using Game.Services;
using Game.Services.Analytics;
using Game.Services.Collector;
using Game.Services.Platform;
using Game.Shell.Assets;
using Game.Shell.Startup;
using Game.Tests.Player;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Services;

[Collection(SharedStateCollection.Name)]
public sealed class AnalyticsRegistrationTests : IDisposable
{
    private readonly AnalyticsHost _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void OneAnalyticsServiceAnswersEverySeamItIsRegisteredUnder()
    {
        var config = _env.Config();
        var builder = new DIService();
        var container = builder.GenerateContainer(false);
        container.Host = _env.Host;
        builder.RegisterInstance(config);
        // Port 9 (discard) on this machine: the collector is safe to post to and takes nothing.
        AnalyticsRegistration.Register(builder, container, _env.Host, TavrixBuildSettings.ForLoopback(9, 9), NullLoggerFactory.Instance);
        object? service = null;
        // Resolved on the main thread because this first call builds the service; the lookups
        // below must return that same instance. A second instance under one of the interfaces
        // would split the analytics state.
        _env.OnMain(() => service = container.Resolve(typeof(AnalyticsService)));
        var analytics = Assert.IsType<AnalyticsService>(service);
        Assert.Same(analytics, container.Resolve(typeof(IAssetErrorTracker)));
        Assert.Same(analytics, container.Resolve(typeof(IAppUpdateAnalytics)));
        Assert.Same(analytics, container.Resolve(typeof(IBootstrapAnalyticsTracker)));
        Assert.Same(analytics, container.Resolve(typeof(INotificationsAnalyticsTracker)));
        Assert.IsType<AnalyticsCollectorClient>(container.Resolve(typeof(IAnalyticsCollector)));
        Assert.IsType<OneSignalService>(container.Resolve(typeof(IOneSignalService)));
        Assert.IsType<StoreReviewService>(container.Resolve(typeof(StoreReviewService)));
        // Readiness is reached while the host runs frames, so the test has to pump them instead of
        // just waiting.
        Assert.True(_env.Host.RunUntil(() => ATTInitializer.Ready, 10));
        _env.OnMain(() => analytics.SetUserId("77"));
        // The id travels from the analytics service to the separately resolved collector client,
        // which works only if the service was given that same client.
        Assert.Equal("77", ((IAnalyticsCollector)container.Resolve(typeof(IAnalyticsCollector))!).Account);
        container.ReleaseAll();
    }
}
