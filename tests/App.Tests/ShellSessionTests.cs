/*
 * Drives the app's start-up road inside the test process through RoadHarness and then calls its
 * services directly. The usual path is StartBackend, Begin, then Until, which waits for a
 * condition such as the active scene, before services are resolved from the container and checked.
 * Recording sits in front of the backend's message handler when a test needs to see which requests
 * arrived. EventDispatcher and DebugRoot hold process-wide state, so listeners and the debug flag
 * are put back in finally blocks.
 */
using Backend.Client;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Startup;
using Game.Shell.Util;
using LocalBackend;
using LocalBackend.Messaging;

namespace App.Tests;

/// <summary>The server session, the player data and the intermediate scene's choices, once the road has arrived.</summary>
[Collection(ProcessWideBackendCollection.Name)]
public sealed class ShellSessionTests
{
    private static async Task<RoadHarness> Arrived()
    {
        var road = new RoadHarness();
        await road.StartBackend();
        road.Begin();
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName), "the road did not reach the game scene");
        return road;
    }

    [Fact]
    public async Task OnlyMessagesWithABodyAreRepublishedAndALoginWithAnErrorStillCountsAsLoggedIn()
    {
        await using var road = await Arrived();
        var server = (ServerService)road.Container.Resolve<IServerService>();
        var seen = new List<string>();
        var relogins = 0;
        // Named local functions rather than lambdas written in place, because RemoveListener has
        // to be given a delegate equal to the one that was added.
        void OnResponse(ServerResponseEvent e) => seen.Add(e.MessageType);
        void OnRelogin(ReloginEvent _) => relogins++;
        EventDispatcher.AddListener<ServerResponseEvent>(OnResponse);
        EventDispatcher.AddListener<ReloginEvent>(OnRelogin);
        try
        {
            server.OnMessageReceived("probe.empty", "ok", null, 0);
            server.OnMessageReceived("probe.full", "ok", new TavrixObject(), 0);
            // One entry proves both halves: the null body was not republished and the empty
            // TavrixObject was, since an empty body still counts as a body.
            Assert.Equal(["probe.full"], seen);

            // Puts the session into a reconnect with the login lost, so that the assertions after
            // user.login show a change rather than a starting value.
            server.IsReconnect = true;
            server.OnConnectionFailed(true);
            Assert.False(server.LoggedIn);
            // The second argument carries an error result; it must not stop the login from being
            // recorded, and the room flag is still read from the body.
            server.OnMessageReceived("user.login", "wrongState", new TavrixObject { ["isInRoom"] = true }, 0);
            Assert.True(server.LoggedIn);
            Assert.False(server.IsReconnect);
            Assert.True(server.IsInRoomOnLogin);
            Assert.True(relogins >= 1);
        }
        finally
        {
            EventDispatcher.RemoveListener<ServerResponseEvent>(OnResponse);
            EventDispatcher.RemoveListener<ReloginEvent>(OnRelogin);
        }
    }

    /// <summary>
    /// With level 1 in each row, the tutorial value separates the last two: 4 goes to the lobby, 3
    /// to the first game. The first row has tutorial 0 and still goes to the running game, because
    /// being in a room decides it.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1, "game")]
    [InlineData(false, 4, 1, "lobby")]
    [InlineData(false, 3, 1, "first game")]
    public async Task TheIntermediateSceneChoosesBetweenTheRunningGameTheLobbyAndTheFirstGame(bool inRoom, int tutorial, int gameLevel, string choice)
    {
        await using var road = await Arrived();
        var intermediate = road.Container.Resolve<IntermediateSceneService>();
        var user = road.Container.Resolve<UserDataService>();
        user.GameLevelID = gameLevel;
        road.Host.Preferences.SetInt(Prefs.TUTORIAL, tutorial);
        intermediate.GoToNextScene(inRoom);
        Assert.Equal(choice, intermediate.LastChoice);
    }

    private sealed class Recording(ILocalBackendMessageHandler inner) : ILocalBackendMessageHandler
    {
        /// <summary>
        /// Filled as messages arrive and polled by the test in Until, so the queue has to allow a
        /// read during a write.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<TavrixObject> Received = new();

        public void OnSessionOpened(ILocalBackendSession session) => inner.OnSessionOpened(session);

        public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
        {
            Received.Enqueue(envelope);
            inner.OnMessage(session, envelope);
        }

        public void OnSessionClosed(ILocalBackendSession session) => inner.OnSessionClosed(session);
    }

    [Fact]
    public async Task TheEconomyReadsThePlayerDataServiceAndItsLoginCounterRequestReachesTheBackend()
    {
        // Null until the harness calls wrap; the null-forgiving uses below rely on that having
        // happened by the time the road is under way.
        Recording? recording = null;
        await using var road = new RoadHarness(wrap: inner => recording = new Recording(inner));
        await road.StartBackend();
        road.Begin();
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName), "the road did not reach the game scene");
        var user = road.Container.Resolve<UserDataService>();
        var economy = road.Container.Resolve<IEconomyUserData>();
        Assert.Same(user, economy);
        Assert.Equal(user.UserInfo!.name, economy.UserName);
        Assert.Equal(road.Host.Preferences.GetInt(Prefs.USER_ID), (int)economy.UserId);

        // Without this request the daily reward's logic node is never left.
        EventDispatcher.Dispatch(new LogicVarIncRequestEvent("login"));
        // A message without a data object gives null from the cast and compares unequal, so
        // bodiless traffic is skipped instead of throwing.
        Assert.True(road.Until(() => recording!.Received.Any(e => e.SafeGetString("t", "") == "logic.incVar"
            && (e["data"] as TavrixObject)?.SafeGetString("name", "") == "login")), "no logic.incVar for login");
    }

    [Fact]
    public async Task ANewAccountStartsWithoutTheTutorialPreferencesThisInstallationHeld()
    {
        await using var road = new RoadHarness();
        await road.StartBackend();
        // Written as the login is announced, just before the session looks at whether it registered.
        void OnLogin(LoginEvent _)
        {
            road.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
            road.Host.Preferences.SetInt(Prefs.TUTORIAL_DAILY, 1);
        }
        // Registered before Begin so the login cannot pass unseen; the values the listener writes
        // must then be gone, which shows that the clearing happens after the event.
        EventDispatcher.AddListener<LoginEvent>(OnLogin);
        try
        {
            road.Begin();
            Assert.True(road.Until(() => road.Start != null && road.Container.Resolve<IServerService>().Ready), "no login");
            Assert.True(road.Container.Resolve<ITavrixContextHolder>().TryGetContext(out var context) && context!.Auth.JustRegistered);
            Assert.False(road.Host.Preferences.HasKey(Prefs.TUTORIAL));
            Assert.False(road.Host.Preferences.HasKey(Prefs.TUTORIAL_DAILY));
        }
        finally
        {
            EventDispatcher.RemoveListener<LoginEvent>(OnLogin);
        }
    }

    [Fact]
    public async Task OverHttpTheSessionKeepsItselfAliveWithABodilessPingWhileMatchmaking()
    {
        Recording? recording = null;
        await using var road = new RoadHarness(wrap: inner => recording = new Recording(inner), httpOnly: true);
        await road.StartBackend();
        road.Begin();
        Assert.True(road.Until(() => road.Start != null && road.Container.Resolve<IServerService>().LoggedIn), "no login over HTTP");
        Assert.True(road.Container.Resolve<ITavrixContextHolder>().TryGetContext(out var context));
        Assert.True(context!.Communicator.ConnectedHttp);
        // Set after the login so that the session counts as matchmaking; the wait below then looks
        // for a server.ping with an id above zero.
        road.Container.Resolve<GameStateService>().IsMatchmakingAdded = true;
        // The transport's own polls carry no request id; the session's ping is a request of its own.
        Assert.True(road.Until(() => recording!.Received.Any(e => e.SafeGetString("t", "") == "server.ping" && e.SafeGetValue("id", 0) > 0)), "no ping");
        // Nothing of its own in the body: only what the client adds to every request.
        Assert.All(recording!.Received.Where(e => e.SafeGetString("t", "") == "server.ping" && e.SafeGetValue("id", 0) > 0),
            e => Assert.Empty(((e["data"] as TavrixObject) ?? new TavrixObject()).Keys.Except(["debugID", "ckey"])));
    }

    [Fact]
    public async Task ThePlayersNameNeverReachesTheUploadedLogAndAnEpisodeIdOfZeroIsTheFirstEpisode()
    {
        await using var road = await Arrived();
        var user = road.Container.Resolve<UserDataService>();
        var name = user.UserInfo!.name!;
        Assert.False(string.IsNullOrEmpty(name));
        Assert.DoesNotContain(name, LogMasking.Apply("renamed " + name), StringComparison.Ordinal);

        user.EpisodeID = 0;
        // With no user info the episode must come from EpisodeID: 0 gives episode 0, and the
        // completion check has to run without a user and report the available levels as completed.
        user.UserInfo = null;
        Assert.Equal(0, user.GetEpisode());
        user.CheckCurrentEpisodeLevelsCompletion();
        Assert.True(user.IsAllAvailableLevelsCompleted);
    }

    [Fact]
    public async Task TheConfigurationsDeveloperSwitchTurnsDeveloperModeOnAndShowsTheVersion()
    {
        await using var road = new RoadHarness(config: c => c.SetData(new Dictionary<string, object?> { ["debug"] = true }));
        try
        {
            await road.StartBackend();
            road.Begin();
            Assert.True(road.Until(() => road.Start != null && road.Container.Resolve<AppConfig>().Initialized), "the configuration never initialised");
            road.Frames(2);
            Assert.True(DebugRoot.debug);
            var overlay = Assert.Single(road.Host.Scenes.FindComponents<ExtraInfoOverlayManager>());
            Assert.Equal(road.Host.Application.Version, overlay._versionText!.Text);
            Assert.True(overlay._versionText.Owner.ActiveInHierarchy);
        }
        finally
        {
            // The static flag outlives this harness, so it is cleared even after a failed
            // assertion; otherwise later tests in the process would start in developer mode.
            DebugRoot.debug = false;
        }
    }
}
