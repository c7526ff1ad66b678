/*
 * Runs the app's start-up road against a local backend in the same process and breaks the
 * connection in different ways: backend stopped, sessions closed, answers swallowed or delayed,
 * configuration silent or disabling the build. A test builds a RoadHarness, starts the backend and
 * the road (mostly through Arrived, which ends in the lobby), injects its fault and polls with
 * Until for the expected scene, popup or login state. Muting and Slow wrap the backend's message
 * handler and are switched while the road runs. Event and log listeners are static, so tests that
 * add them take them off again.
 */
using Backend.Client;
using Engine.Logging;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using LocalBackend;
using LocalBackend.Messaging;

namespace App.Tests;

/// <summary>Faults injected against the local backend while the start-up road runs in this process.</summary>
[Collection(ProcessWideBackendCollection.Name)]
public sealed class FaultInjectionTests
{
    /// <summary>Passes messages on, or swallows them, and every answer and push, while <see cref="Silent"/> is set.</summary>
    private sealed class Muting(ILocalBackendMessageHandler inner) : ILocalBackendMessageHandler
    {
        /// <summary>
        /// Maps each session to one wrapper, so the inner handler meets the same object on open,
        /// message and close and can compare or key by it. The table does not keep a finished
        /// session alive.
        /// </summary>
        private readonly System.Runtime.CompilerServices.ConditionalWeakTable<ILocalBackendSession, Muted> _sessions = new();

        /// <summary>
        /// Volatile, so a change made by the test is seen by a handler running on another thread.
        /// </summary>
        public volatile bool Silent;

        private ILocalBackendSession Wrap(ILocalBackendSession session) => _sessions.GetValue(session, s => new Muted(s, this));

        /// <summary>
        /// Opening and closing pass through even while silent, so the inner handler's view of which
        /// sessions exist stays right; only traffic is cut.
        /// </summary>
        public void OnSessionOpened(ILocalBackendSession session) => inner.OnSessionOpened(Wrap(session));

        public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
        {
            // A message that arrives while silent is dropped, not queued: it gets no answer after
            // the silence ends either.
            if (!Silent) inner.OnMessage(Wrap(session), envelope);
        }

        public void OnSessionClosed(ILocalBackendSession session) => inner.OnSessionClosed(Wrap(session));

        /// <summary>The session as the backend's handlers see it: its sends are dropped while muted.</summary>
        private sealed class Muted(ILocalBackendSession session, Muting owner) : ILocalBackendSession
        {
            public string Id => session.Id;
            public Backend.Client.Transports.TransportProtocol Protocol => session.Protocol;
            public bool IsOpen => session.IsOpen;
            public string RemoteAddress => session.RemoteAddress;
            public System.Collections.Concurrent.ConcurrentDictionary<string, object?> Items => session.Items;
            /// <summary>
            /// Reports success while silent without sending, so the backend's handlers carry on as
            /// if the client had received the message.
            /// </summary>
            public bool Send(TavrixObject envelope) => owner.Silent || session.Send(envelope);
            public void Close() => session.Close();
        }
    }

    /// <summary>Hands every message on after a pause, as a busy backend answers.</summary>
    private sealed class Slow(ILocalBackendMessageHandler inner) : ILocalBackendMessageHandler
    {
        public volatile int DelayMilliseconds;

        public void OnSessionOpened(ILocalBackendSession session) => inner.OnSessionOpened(session);

        public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
        {
            // Read once, so the check and the pause use the same value even if the test changes
            // the field in between.
            var delay = DelayMilliseconds;
            // With no delay the message is handled on the caller's thread. Otherwise each message
            // gets its own timer and the caller goes on at once: with 4000, messages arriving at 0
            // s and 1 s are handled at about 4 s and 5 s. Setting the delay back to 0 does not
            // hurry those already waiting.
            if (delay <= 0) inner.OnMessage(session, envelope);
            else _ = Task.Delay(delay).ContinueWith(_ => inner.OnMessage(session, envelope), TaskScheduler.Default);
        }

        public void OnSessionClosed(ILocalBackendSession session) => inner.OnSessionClosed(session);
    }

    /// <summary>
    /// Takes a harness that has not been started and hands it back in the lobby; the caller still
    /// owns it and disposes it. The backend starts before the road begins, so the first connection
    /// attempt finds it up.
    /// </summary>
    private static async Task<RoadHarness> Arrived(RoadHarness road)
    {
        await road.StartBackend();
        road.Begin();
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName), "the road did not reach the game scene");
        // The first game's picture downloads (this backend serves no pictures) would give the game up on
        // their own while these tests watch the connection: the lobby is reached without that round.
        road.Container.Resolve<Game.Match.Pictures.IImagesDataLoader>().Dispose();
        // The load's task is dropped because the wait below watches for the scene itself.
        _ = road.Host.Scenes.LoadSceneAsync(ScenesInfo.MainSceneName);
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.MainSceneName), "no lobby");
        return road;
    }

    private static TavrixCommunicator Communicator(RoadHarness road) => road.Container.Resolve<ITavrixContextHolder>().Context.Communicator;

    [Fact]
    public async Task WithTheBackendDownTheStartSceneOffersTheDisconnectScreenWhoseButtonConnectsOnceItIsUp()
    {
        await using var road = new RoadHarness();
        // The road begins with no backend started, so the very first connection attempt has to
        // fail.
        road.Begin();
        Assert.True(road.Until(() => road.Start != null && road.Popups.IsPopupVisible<DisconnectPopup>(), 90), "no disconnect screen");
        Assert.Equal(ScenesInfo.StartSceneName, road.ActiveScene);
        // The configuration service was down too: the configuration started from the built-in defaults.
        Assert.True(road.Container.Resolve<AppConfig>().Initialized);

        await road.StartBackend();
        // Single also fails the test if two disconnect screens are active at once.
        var view = road.Host.Scenes.FindComponents<DisconnectPopupView>().Single(v => v.Owner.ActiveInHierarchy);
        view.OnReconnectClick();
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName), "the road did not go on after the reconnect");
        Assert.False(road.Popups.IsPopupVisible<DisconnectPopup>());
    }

    [Fact]
    public async Task ATransportDropInTheLobbyShowsTheConnectionProblemScreenRestoresSilentlyAndHidesIt()
    {
        await using var road = await Arrived(new RoadHarness());
        var communicator = Communicator(road);
        var attempts = 0;
        // Counts restore attempts, because a quick restore can show and hide the popup between two
        // polls; either sign proves that the drop was noticed.
        void Count(AttemptsToReconnectEvent _) => attempts++;
        Framework.EventDispatcher.AddListener<AttemptsToReconnectEvent>(Count);
        try
        {
            // Closes the sessions from the backend's side while the backend keeps running, so a
            // restore can succeed.
            foreach (var session in road.Udp!.Sessions) session.Close();
            Assert.True(road.Until(() => attempts > 0 || road.Popups.IsPopupVisible<ConnectionProblemPopup>()), "the drop went unnoticed");
            Assert.True(road.Until(() => communicator.LoggedIn && !road.Popups.IsPopupVisible<ConnectionProblemPopup>()), "no silent restore");
            // The scene must still be the lobby: a restore that went through another scene would
            // not be silent.
            Assert.Equal(ScenesInfo.MainSceneName, road.ActiveScene);
            Assert.False(road.Popups.IsPopupVisible<DisconnectPopup>());
        }
        finally
        {
            Framework.EventDispatcher.RemoveListener<AttemptsToReconnectEvent>(Count);
        }
    }

    [Fact]
    public async Task RestoresUsedUpInTheLobbyEndOnTheIntermediateSceneWithTheDisconnectScreen()
    {
        await using var road = await Arrived(new RoadHarness());
        // Checks that the communicator really uses the service's attempt count, since the outcome
        // below depends on those attempts running out.
        Assert.Equal(ServerService.RestoreConnectionAttempts, Communicator(road).RestoreConnectionAttempts);
        await road.StopBackend();
        Assert.True(road.Until(() => road.Popups.IsPopupVisible<DisconnectPopup>(), 90), "no disconnect screen");
        Assert.Equal(ScenesInfo.IntermediateSceneName, road.ActiveScene);
    }

    [Fact]
    public async Task AGameGivenUpWhileTheConnectionIsBeingRestoredConnectsAgainOnceTheBackendIsBack()
    {
        await using var road = await Arrived(new RoadHarness());
        var server = (ServerService)road.Container.Resolve<IServerService>();
        road.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        await road.StopBackend();
        // Waits until the login is lost, so the reset below arrives with the connection already
        // down and the backend still stopped.
        Assert.True(road.Until(() => !server.LoggedIn), "the drop went unnoticed");
        // What the game scene does when its pictures or its room are gone: it gives the game up.
        EventDispatcher.Dispatch(new GameResetEvent());
        await road.StartBackend();
        Assert.True(road.Until(() => OnItsWay(road), 90), "the session never connected again; scene " + road.ActiveScene);
    }

    /// <summary>
    /// The scene alone is not enough, as it can be active while the session is logged out or the
    /// disconnect screen lies over it. Tests that leave the tutorial preference alone expect the
    /// game scene instead of the lobby.
    /// </summary>
    private static bool OnItsWay(RoadHarness road, string scene = ScenesInfo.MainSceneName) =>
        road.ActiveScene == scene
        && ((ServerService)road.Container.Resolve<IServerService>()).LoggedIn && !road.Popups.IsPopupVisible<DisconnectPopup>();

    /// <summary>The disconnect screen's next attempt of its own comes within two of its periods on the engine's clock.</summary>
    private static void AssertTheScreenTriesByItself(RoadHarness road)
    {
        var server = (ServerService)road.Container.Resolve<IServerService>();
        // Nothing is pressed between this reading and the wait, so a higher count can come only
        // from the screen's own retry.
        var before = server.DisconnectedAttempts;
        var period = ServerService.DisconnectedRetryMilliseconds / 1000.0;
        // The extra second allows for the frame in which the timer fires: a period of 3 s would
        // give a limit of 7 s.
        Assert.True(road.UntilOnEngineClock(() => server.DisconnectedAttempts > before, 2 * period + 1),
            "the disconnect screen made no attempt of its own in " + (2 * period + 1) + " s of the app's clock");
    }

    /// <summary>
    /// Takes the last active view, so more than one may be active; with none, Last throws and the
    /// test fails.
    /// </summary>
    private static void PressReconnect(RoadHarness road) =>
        road.Host.Scenes.FindComponents<DisconnectPopupView>().Last(v => v.Owner.ActiveInHierarchy).OnReconnectClick();

    [Fact]
    public async Task ReconnectPressedWhileTheBackendIsDownSlowOrBackShowsTheScreenAgainOrGetsOn()
    {
        // Set when the harness calls the factory, so it refers to the wrapper made last. The delay
        // is therefore set only after the backend has been started again.
        Slow? slow = null;
        await using var road = await Arrived(new RoadHarness(inner => slow = new Slow(inner)));
        var server = (ServerService)road.Container.Resolve<IServerService>();
        // Past the first game, every way on leads to the lobby: this backend holds no games to match.
        road.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        await road.StopBackend();
        Assert.True(road.Until(() => road.Popups.IsPopupVisible<DisconnectPopup>(), 90), "no disconnect screen");

        // Down: the attempt fails and the screen is back within the restore time-outs.
        var pressedAt = road.Host.Time.UnscaledTime;
        PressReconnect(road);
        // No frame runs between the press and this check, so the press itself must hide the
        // screen; otherwise the wait below would be met by the old one.
        Assert.False(road.Popups.IsPopupVisible<DisconnectPopup>());
        Assert.True(road.Until(() => road.Popups.IsPopupVisible<DisconnectPopup>(), 60), "a press with the backend down left no screen");
        // Until may wait up to 60, but the app's own unscaled clock must show less than 15 s
        // between the press and the screen's return.
        Assert.True(road.Host.Time.UnscaledTime - pressedAt < 15, "the screen came back after " + (road.Host.Time.UnscaledTime - pressedAt) + " s");

        // Slow: answers take seconds; the bad-connection notice shows meanwhile, and the press gets on.
        await road.StartBackend();
        slow!.DelayMilliseconds = 4000;
        PressReconnect(road);
        Assert.True(road.Until(() => OnItsWay(road), 60), "a press with a slow backend never got on; scene " + road.ActiveScene);
        Assert.False(road.Popups.IsPopupVisible<DisconnectPopup>());

        // Back, and the screen pressed in the lobby while the session is fine: it gets on again, with no
        // wait for a login that never comes.
        slow.DelayMilliseconds = 0;
        Assert.Equal(ScenesInfo.MainSceneName, road.ActiveScene);
        // Shown by hand while the session is logged in, a state in which a press has no login left
        // to wait for.
        road.Popups.ShowPopup<DisconnectPopup>();
        Assert.True(Communicator(road).LoggedIn);
        PressReconnect(road);
        // Proves that the press set something going. The lobby is already active and logged in
        // here, so without this step the next wait could pass at once with nothing done.
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.IntermediateSceneName || !server.LoggedIn, 5));
        Assert.True(road.Until(() => OnItsWay(road), 60), "a press on a live session hung; scene " + road.ActiveScene);
    }

    [Fact]
    public async Task TheDisconnectScreenKeepsTryingAndClosesItselfWhenTheBackendComesBack()
    {
        await using var road = await Arrived(new RoadHarness());
        var server = (ServerService)road.Container.Resolve<IServerService>();
        await road.StopBackend();
        Assert.True(road.Until(() => road.Popups.IsPopupVisible<DisconnectPopup>(), 90), "no disconnect screen");
        AssertTheScreenTriesByItself(road);
        // Called a second time because one attempt would not show that the screen keeps trying.
        AssertTheScreenTriesByItself(road);
        Assert.True(road.Popups.IsPopupVisible<DisconnectPopup>());
        Assert.Equal(ScenesInfo.IntermediateSceneName, road.ActiveScene);

        await road.StartBackend();
        var backAt = road.Host.Time.UnscaledTime;
        // The tutorial preference is untouched in this test, so the way on leads to the game
        // scene, not to the lobby.
        Assert.True(road.Until(() => OnItsWay(road, ScenesInfo.GameSceneName), 60), "the backend came back and the screen stayed; scene " + road.ActiveScene);
        // Allows two retry periods for the next attempt and 5 s for connecting and loading,
        // counted from the moment the backend is up again.
        Assert.True(road.Host.Time.UnscaledTime - backAt < 2 * ServerService.DisconnectedRetryMilliseconds / 1000.0 + 5, "late: " + (road.Host.Time.UnscaledTime - backAt));
        road.Frames(30);
        // Screens a scene change left out of the popup table count too.
        Assert.DoesNotContain(road.Host.Scenes.FindComponents<DisconnectPopupView>(), v => !v.IsDestroyed && v.Owner.ActiveInHierarchy);
        Assert.DoesNotContain(road.Host.Scenes.FindComponents<ConnectionProblemPopupView>(), v => !v.IsDestroyed && v.Owner.ActiveInHierarchy);
    }

    [Fact]
    public async Task ABriefingOpenWhenTheConnectionIsLostIsGoneFromTheLobbyTheReconnectLeadsTo()
    {
        await using var road = await Arrived(new RoadHarness());
        // Past the first game; a reconnect brings the lobby up as a returning player meets it.
        road.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        // Runs one full loss and return. Waiting for an attempt of the screen's own makes sure
        // that the backend comes back while the screen is already retrying, not during the first
        // restore.
        async Task LoseAndRegainTheConnection(string what)
        {
            await road.StopBackend();
            Assert.True(road.Until(() => road.Popups.IsPopupVisible<DisconnectPopup>(), 90), "no disconnect screen " + what);
            AssertTheScreenTriesByItself(road);
            await road.StartBackend();
            Assert.True(road.Until(() => OnItsWay(road), 90), "the session never got back to the lobby " + what + "; scene " + road.ActiveScene);
            road.Frames(30);
        }
        // The first round reaches the lobby by way of a reconnect instead of the direct load in
        // Arrived, and shows that this works before a briefing is involved.
        await LoseAndRegainTheConnection("from the first lobby");

        // Play as the backend goes quiet: the briefing opens over the map and its matchmaking waits for an answer.
        road.Container.Resolve<Game.Match.Matchmaking.IMatchmakingService>().MatchmakingAdd(1, GameMode.Classic);
        Assert.True(road.Until(() => road.Popups.IsPopupVisible<Game.Match.Briefing.RoundBriefingPopup>(), 30), "no briefing");
        await LoseAndRegainTheConnection("after Play");
        // Asks the popup table first; the scan of the scenes below also finds a view that is still
        // active but no longer listed there.
        Assert.False(road.Popups.IsPopupVisible<Game.Match.Briefing.RoundBriefingPopup>(), "the briefing stayed over the lobby");
        Assert.DoesNotContain(road.Host.Scenes.FindComponents<Game.Match.Briefing.RoundBriefingPopupView>(), v => !v.IsDestroyed && v.Owner.ActiveInHierarchy);
        // The matchmaking request must be forgotten too, or the state would still count the player
        // as queued after the briefing has gone.
        Assert.False(road.Container.Resolve<GameStateService>().IsMatchmakingAdded);
    }

    [Fact]
    public async Task ThreeSecondsWithoutAnswersShowOneBadConnectionScreenHiddenWhenAnswersReturn()
    {
        Muting? muting = null;
        await using var road = await Arrived(new RoadHarness(inner => muting = new Muting(inner)));
        // A concurrent queue, because log messages can come from other threads while the test
        // reads them.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(string message, string stack, LogType type) => lines.Enqueue(message);
        EngineLog.MessageReceived += OnLog;
        try
        {
            var user = road.Container.Resolve<UserDataService>();
            var server = (ServerService)road.Container.Resolve<IServerService>();
            muting!.Silent = true;
            // Answers on their way and the game server's pushes land first: a message after the request would clear its wait.
            Assert.True(road.Until(() => server.LastMessageAge > 2, 30), "the backend kept talking");
            // Collected only for the failure message: an answer heard here would explain why the
            // screen did not show.
            var heard = new List<string>();
            void OnHeard(ServerResponseEvent e) => heard.Add(e.MessageType + ":" + e.ErrorCode);
            Framework.EventDispatcher.AddListener<ServerResponseEvent>(OnHeard);
            // Sends a request that the muted backend swallows, so there is an unanswered wait to
            // measure.
            user.GetAllAttrs();
            var probe = new System.Text.StringBuilder();
            var shown = road.Until(() =>
            {
                // Samples the timers every 60th frame, so a failure shows how they moved without a
                // line for each frame.
                if (road.Host.Time.FrameCount % 60 == 0) probe.Append($"{server.RequestTime:0.00}/{server.LastMessageAge:0.00}/{Communicator(road).CurrentRequestElapsed.TotalSeconds:0.00} ");
                return road.Popups.IsPopupVisible<ConnectionProblemPopup>();
            }, 30);
            // Taken off before the assertion, so a failed assertion cannot leave it on the static
            // dispatcher.
            Framework.EventDispatcher.RemoveListener<ServerResponseEvent>(OnHeard);
            Assert.True(shown, "no bad-connection screen; heard " + string.Join(",", heard) + "; " + probe);
            // Two more seconds of silence give a repeated warning time to appear before the log
            // lines are counted.
            road.Wait(2);
            Assert.Single(lines, l => l.Contains("[ServerService]: Bad Connection | Ping = ", StringComparison.Ordinal));
            // The transport is still up, which sets a bad connection apart from a drop.
            Assert.True(Communicator(road).Connected);

            muting.Silent = false;
            // The swallowed request never gets its answer, so a new one is sent to bring the
            // traffic back.
            user.GetAllAttrs();
            Assert.True(road.Until(() => !road.Popups.IsPopupVisible<ConnectionProblemPopup>(), 30), "the screen stayed after the answers returned");

            // Each start of the watch stops the one before it, sampler included.
            for (var i = 0; i < 3; i++) server.ConnectionStart();
            road.Wait(1);
            Assert.True(server.RunningSamplers == 1, "samplers: " + server.RunningSamplers + ", connected " + Communicator(road).Connected + ", config " + road.Container.Resolve<AppConfig>().Initialized);
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public async Task ASilentConfigurationServiceStartsFromTheDefaultsAfterItsTimeOut()
    {
        // A five-minute answer delay outlasts the waits here, so the configuration can get ready
        // only by giving up on the service.
        await using var road = new RoadHarness(config: c => c.AnswerDelay = TimeSpan.FromMinutes(5));
        await road.StartBackend();
        road.Begin();
        Assert.True(road.Until(() => road.Start != null && road.Container.Resolve<AppConfig>().Initialized), "the configuration never initialised");
        var config = road.Container.Resolve<AppConfig>();
        // Initialized without Fetched is what tells built-in defaults from an answer that did
        // arrive.
        Assert.False(config.Fetched);
        // The lower bound shows that the service was waited for; a tenth of a second is allowed
        // for frame timing, so a time-out of 10 s would accept 9.9 s.
        Assert.True(road.Host.Time.UnscaledTime >= AppConfig.FetchTimeout.TotalSeconds - 0.1, "initialised before the time-out: " + road.Host.Time.UnscaledTime);
        Assert.True(road.Until(() => road.ActiveScene == ScenesInfo.GameSceneName), "the road did not go on from the defaults");
    }

    [Fact]
    public async Task ADisabledBuildRunsTheStoreUpdateAndShowsTheNewVersionScreenWithoutConnecting()
    {
        await using var road = new RoadHarness(config: c => c.SetData(new Dictionary<string, object?> { ["disabled"] = true }));
        // The backend is up, so the lack of a connection below is the app's choice and not a
        // failed attempt.
        await road.StartBackend();
        road.Begin();
        Assert.True(road.Until(() => road.Start != null && road.Popups.IsPopupVisible<NewVersionPopup>()), "no new-version screen");
        // Sixty more frames give a late connection attempt the chance to show itself.
        road.Frames(60);
        Assert.False(Communicator(road).Connected);
        // Checks the backend's side as well: the client could report no connection while a session
        // had been opened.
        Assert.Empty(road.Udp!.Sessions);
        Assert.Equal(ScenesInfo.StartSceneName, road.ActiveScene);
    }
}
