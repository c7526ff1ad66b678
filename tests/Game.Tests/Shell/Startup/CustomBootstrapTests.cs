/*
 * Runs CustomBootstrap with its real loading segments over a fake portal, a server whose readiness
 * is a switch and a session whose tables load on request. The test first lets the portal's check
 * and login through, which must start the server connection once. It then releases the session and
 * the tables one at a time and reads the segments' stages after some frames. Everything is
 * registered in a DIService container before Init, and the engine work goes through the main
 * thread of the shared AnalyticsHost.
 */
using Backend.Client;
using Backend.Client.Platform;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Services.Platform;
using Game.Shell;
using Game.Shell.Assets;
using Game.Shell.Startup;
using Game.Tests.Api;
using Game.Tests.Match;
using Game.Tests.Player;
using Game.Tests.Services;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Shell.Startup;

/// <summary>The game's start-up flow with its real segments over services the test drives.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class CustomBootstrapTests : IDisposable
{
    /// <summary>
    /// Counts connection starts instead of connecting. The test sets Ready, and LoggedIn follows
    /// it, so the session becomes ready exactly when the test says so.
    /// </summary>
    private sealed class HeldServer(ITavrixContextHolder tavrix) : IServerService
    {
        public int Starts;
        public DateTime UnixEpoch => DateTime.UnixEpoch;
        public bool IsReconnect { get; set; }
        public bool Ready { get; set; }
        public bool IsInRoomOnLogin => false;
        public bool LoggedIn => Ready;
        public ITavrixContextHolder Tavrix => tavrix;
        public void ConnectionStart() => Starts++;
        public void Dispose() { }
    }

    private readonly AnalyticsHost _env = new();
    private readonly List<IDisposable> _services = new();

    /// <summary>
    /// The static services are replaced before the test body runs, since HeldSession needs them in
    /// place when it is built.
    /// </summary>
    public CustomBootstrapTests()
    {
        TavrixServices.Dispose();
        TavrixServices.Initialize(new GameTestServicesFactory(_env.Host));
    }

    /// <summary>
    /// The order matters: the services are disposed on the main thread while the host still runs,
    /// then the host, then the static services they were built on. The reset at the end keeps the
    /// static state of AddressablesService from reaching the next test.
    /// </summary>
    public void Dispose()
    {
        _env.OnMain(() => _services.ForEach(s => s.Dispose()));
        _env.Dispose();
        TavrixServices.Dispose();
        AddressablesService.ResetForTests();
    }

    /// <summary>
    /// Both orders of arrival are run, because a gate that watched only one of the two conditions
    /// would pass in one order and fail in the other.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlayersDataStartOnlyOnceTheSessionAndTheTablesAreBothReady(bool tablesLast)
    {
        var config = _env.Config();
        _env.WaitInitialized(config);
        var analytics = _env.Start(config);
        var session = new HeldSession();
        var server = new HeldServer(session);
        var state = new GameStateService { ContextInitialized = true };
        var portal = new PlatformServicesTests.FakePortal();
        CustomBootstrap bootstrap = null!;
        _env.OnMain(() =>
        {
            var rizoza = new RizozaService(new FakePlayer(), new PlatformServicesTests.FakePopups(), config, portal, _env.Host, NullLogger.Instance, "2.0.104");
            var userData = new UserDataService(new UnixEpochService(), new FakePopups(), new FakeTables(), state, analytics, config,
                new AddressablesService(config, state, null), session);
            _services.AddRange([session, rizoza, userData]);
            var builder = new DIService();
            var container = builder.GenerateContainer(false);
            container.Host = _env.Host;
            builder.RegisterInstance(config);
            builder.RegisterInstance(analytics);
            builder.RegisterInstance<IBootstrapAnalyticsTracker>(analytics);
            builder.RegisterInstance(rizoza);
            builder.RegisterInstance<IServerService>(server);
            builder.RegisterInstance<ITavrixContextHolder>(session);
            builder.RegisterInstance(state);
            builder.RegisterInstance(userData);
            var holder = _env.Host.Scenes.CreateObject("Bootstrap");
            holder.SetActive(false);
            bootstrap = holder.AddComponent<CustomBootstrap>();
            bootstrap.Init(builder, container);
        });
        // Fails with the segment's type name when the bootstrap has no such segment, which says
        // more than a null reference further down.
        ILoadingSegment Segment<T>() where T : class, ILoadingSegment
        {
            Assert.True(bootstrap.TryGetSegment<T>(out var segment), typeof(T).Name);
            return segment!;
        }

        // The portal logs in and the build is current: the session is started.
        _env.OnMain(() =>
        {
            // The reply's version, 104, equals the last part of the 2.0.104 given to
            // RizozaService, so the check passes and the login that follows can start the session.
            portal.Check!(new RizozaRawResult(200, "{\"version\":\"104\"}"));
            portal.RaiseLogin(true);
        });
        _env.Frames(5);
        // Exactly one start: the check and the login together must not connect twice.
        Assert.Equal(1, server.Starts);

        // One of the two arrives; the other is held.
        if (tablesLast) server.Ready = true;
        else session.LoadTables();
        // Thirty frames leave room for a player data segment that starts too early to show itself.
        _env.Frames(30);
        // With tablesLast true the session segment is ready and the tables segment is not; with
        // false it is the reverse. In both cases the player's data must still be in its first
        // stage.
        Assert.Equal(tablesLast, Segment<TavrixLoadingSegment>().Ready);
        Assert.Equal(!tablesLast, Segment<TablesLoadingSegment>().Ready);
        Assert.Equal(LoadingSegment.PreInitStage, Segment<UserDataLoadingSegment>().Stage);

        if (tablesLast) session.LoadTables();
        else server.Ready = true;
        _env.Frames(5);
        Assert.True(Segment<TavrixLoadingSegment>().Ready && Segment<TablesLoadingSegment>().Ready);
        // Now it waits for the player's own data, which never come here.
        Assert.Equal(LoadingSegment.InitStage, Segment<UserDataLoadingSegment>().Stage);
        Assert.False(Segment<UserDataLoadingSegment>().Ready);
    }
}
