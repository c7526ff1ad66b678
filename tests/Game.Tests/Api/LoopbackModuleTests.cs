/*
 * Runs the API modules end to end: a client logs in over KCP to a backend started inside the test,
 * and its requests and pushes travel the whole path. InitializeAsync builds the game, the login
 * handler around it, the server and last the client, whose start callback creates the modules;
 * DisposeAsync takes them down again. Tests make requests through Await, which starts the call
 * with OnMain and pumps the client until the callback has run. Pushes are gathered in lists by
 * handlers, and Pump waits for those lists to fill.
 */
using Backend.Client;
using Backend.Data;
using Game.Api;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Udp;

namespace Game.Tests.Api;

/// <summary>
/// Test classes carrying this collection name run one after another, and xUnit runs the collection
/// beside no other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TavrixServicesCollection
{
    public const string Name = "TavrixServices";
}

/// <summary>The modules through the real communicator and client over KCP to the local backend.</summary>
[Collection(TavrixServicesCollection.Name)]
public sealed class LoopbackModuleTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test a directory of its
    /// own, which DisposeAsync deletes.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wisp-api-" + Guid.NewGuid().ToString("N"));
    private LocalBackendServer _server = null!;
    private LoopbackClient _client = null!;
    /// <summary>
    /// Set inside the callback given to LoopbackClient.Start, because the modules need the
    /// communicator and auth objects that the callback receives.
    /// </summary>
    private RealApi _api = null!;
    private int _accountId;
    private LocalBackend.Game.GameServer _game = null!;
    // The game's clock moves only when a test says so.
    private readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider _time = new();

    private sealed class RealService(TavrixCommunicator communicator, AuthSubsystem auth) : AbstractTavrixApiService(communicator, auth)
    {
        protected override void InitMergeableRequestTypes() => AddMergeableRequestType("badge.get");
    }

    /// <summary>
    /// The six modules share one service, so their requests and pushes go through the same
    /// communicator.
    /// </summary>
    private sealed class RealApi
    {
        public RealApi(AbstractTavrixApiService service)
        {
            Action = new TavrixApiModuleAction(service);
            Matchmaking = new TavrixApiModuleMatchmaking(service);
            Vars = new TavrixApiModuleVars(service);
            Room = new TavrixApiModuleRoom(service);
            Badge = new TavrixApiModuleBadge(service);
            Chat = new TavrixApiModuleChat(service);
        }

        public TavrixApiModuleAction Action { get; }
        public TavrixApiModuleMatchmaking Matchmaking { get; }
        public TavrixApiModuleVars Vars { get; }
        public TavrixApiModuleRoom Room { get; }
        public TavrixApiModuleBadge Badge { get; }
        public TavrixApiModuleChat Chat { get; }
    }

    /// <summary>
    /// The order matters: the account must exist before the client logs in with it, and the port is
    /// read only once the server has started.
    /// </summary>
    public async Task InitializeAsync()
    {
        // With a MatchWait of zero a match starts while the fake clock stands still; the
        // matchmaking test gets its room before it first advances the time.
        _game = new LocalBackend.Game.GameServer(new LocalBackend.Game.GameServerOptions { MatchWait = TimeSpan.Zero, Seed = 3 }, timeProvider: _time);
        var login = new LoginMessageHandler(inner: new GameApiMessageHandler(game: _game), options: new LoginHandlerOptions { DevelopmentClientKey = LoopbackClient.DevelopmentKey, ServeDebugActions = true });
        var account = login.CreateAccount("local-test", "secret");
        _accountId = account.Id;
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new KcpUdpEndpoint(handler: login));
        await _server.StartAsync();
        var port = _server.Get<KcpUdpEndpoint>()!.Port;

        // Stored credentials: the client logs in with "user.login".
        _client = LoopbackClient.Start(_root, port, "local-test", "secret", (communicator, auth) => _api = new RealApi(new RealService(communicator, auth)));
        Assert.Equal(_accountId, _client.Auth.UserID);
    }

    /// <summary>
    /// The client goes first, while the server is still up, and the directory last. An IOException
    /// from the delete is swallowed, so a file still in use does not fail a test that passed.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        _game.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private bool Pump(Func<bool> condition) => _client.Pump(condition);

    private void OnMain(Action action) => _client.OnMain(action);

    /// <summary>
    /// Turns a callback call into a returned value. The call itself must return true, and the
    /// callback stores the value before it sets the flag, so a finished pump means the result is
    /// there. If the callback does not come, the assertion fails with "no answer".
    /// </summary>
    private T Await<T>(Func<Action<T>, bool> call)
    {
        var done = false;
        T result = default!;
        OnMain(() => Assert.True(call(v => { result = v; done = true; })));
        Assert.True(Pump(() => done), "no answer");
        return result;
    }

    [Fact]
    public void Game_variables_arrive_from_the_local_backend()
    {
        // An error gives -1, so it cannot pass for a list size. The fields below are read after
        // the answer because GetAll is what fills them.
        var count = Await<int>(set => _api.Vars.GetAll((e, list) => set(e == "ok" ? list.Count : -1)));
        Assert.Equal(77, count);
        Assert.Equal(90, _api.Vars.gameMatchTime);
        Assert.Equal(100, _api.Vars.gameNumImages5);
        Assert.Equal(100, _api.Vars.gameNumImages10);
        Assert.Equal([10, 20, 30], _api.Vars.tipPrices1!);
        Assert.Equal(500, _api.Vars.royalBattleRewardGold!.crown);
    }

    [Fact]
    public void Matchmaking_leads_to_a_room_and_a_tap_is_answered_in_it()
    {
        var joined = new List<string>();
        // Both handlers are attached before the matchmaking request, so a quick start or join push
        // cannot be missed.
        _client.Communicator.MessageReceived += (type, e, data, _) =>
        {
            if (type != "room.join") return;
            var users = data!["users"] as List<object?>;
            // Writes error, state, user count and whether the first user is the logged-in one. An
            // empty state leaves two spaces in a row, as in "ok  2 True".
            joined.Add($"{e} {data.SafeGetValue("state", "")} {users!.Count} {new UserOut(users[0] as TavrixObject).id == _client.Auth.UserID}");
        };
        var started = 0;
        _api.Matchmaking.OnStart += (_, _, users) => started = users.Count;

        _game.Accounts.Set(_accountId, "gameLevelID", 12);
        Assert.Equal("ok", Await<string>(set => _api.Matchmaking.Add("game", 12, "", false, 1, e => set(e))));
        Assert.True(Pump(() => joined.Count > 0));
        // The first join: no state yet, the player and a bot of the two-player level.
        Assert.Equal(["ok  2 True"], joined);
        // There is no pump for the start event, so this also checks that it came no later than the
        // join.
        Assert.Equal(2, started);

        // "room.event" waits for the room join, which has come; the tap's answer carries no picture id.
        Assert.Equal("ok", Await<string>(set => _api.Room.GameReady(e => set(e))));
        // The fake clock has not moved since the game was made, so the time between ready and tap
        // has to be added by hand.
        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("ok 0", Await<string>(set => _api.Room.GameClick(true, 3, (e, image) => set($"{e} {image}"))));

        var finished = new List<string>();
        _client.Communicator.MessageReceived += (type, _, data, _) =>
        {
            if (type != "game.finish") return;
            var users = data!["users"] as List<object?>;
            finished.Add($"room {users!.Count} {(users[0] as TavrixObject)!.SafeGetValue("isDead", false)}");
        };
        // Both handlers write to one list to show their order. The action module subscribed when
        // it was created at login, before the raw handler above, so its entry comes first.
        _api.Action.OnGameFinish += (e, version) => finished.Add($"action {version}");
        OnMain(() => _api.Room.DebugLose());
        Assert.True(Pump(() => finished.Count == 2));
        Assert.Equal(["action 1", "room 2 True"], finished);
    }

    [Fact]
    public void User_info_and_chat_lines_round_trip()
    {
        // The name is checked by its start only, so whatever follows "Player" may differ between
        // runs.
        var info = Await<string>(set => _api.Action.UserInfo((e, name, _, _, _, episodes, _, moneybox) => set($"{e} {name.StartsWith("Player", StringComparison.Ordinal)} {episodes.Count} {moneybox.state}")));
        Assert.Equal("ok True 1 empty", info);

        var lines = new List<string>();
        _api.Chat.OnMsg += (_, _, _, _, line, _) => lines.Add(line);
        Assert.Equal("ok 0", Await<string>(set => _api.Chat.Say("hello", (e, mute) => set($"{e} {mute}"))));
        // The answer to Say and the chat line are separate messages, so the line is waited for by
        // itself.
        Assert.True(Pump(() => lines.Count > 0));
        Assert.Equal(["hello"], lines);
    }

    [Fact]
    public void Request_kind_is_chosen_by_the_login_batch_when_created()
    {
        OnMain(() =>
        {
            // This communicator is apart from the logged-in one and is taken through three states:
            // not started, started with a batch open before login, and batch closed. Only the
            // middle one gives an UnauthorizedRequest.
            var config = new TavrixConfig(0);
            config.ServerUdpUrls.Clear();
            config.ServerUdpUrls.Add(new TavrixConfig.UdpAddress("127.0.0.1", 9));
            config.ServerWebSocketUrls.Clear();
            config.ServerHttpUrls.Clear();
            using var communicator = new TavrixCommunicator(config);
            var factory = AbstractTavrixApiService.CreateRequestFactory(communicator, new LoopbackClient.LocalAuth(communicator, config));
            Assert.IsType<TavrixCommunicatorRequest>(factory("badge.get", new TavrixObject()));
            communicator.Start();
            communicator.BatchMode = true;
            Assert.False(communicator.LoggedIn);
            Assert.IsType<UnauthorizedRequest>(factory("badge.get", new TavrixObject()));
            communicator.BatchMode = false;
            Assert.IsType<TavrixCommunicatorRequest>(factory("badge.get", new TavrixObject()));
        });

        // Logged in, a batch no longer makes unauthorised requests.
        OnMain(() =>
        {
            _client.Communicator.BatchMode = true;
            // The request is made while the batch is open and checked after it is closed, since
            // its kind is fixed at creation. Closing first also means a failed check leaves no
            // open batch behind.
            var request = new RealService(_client.Communicator, new LoopbackClient.LocalAuth(_client.Communicator, _client.Communicator.Config)).CreateRequest("badge.get", new TavrixObject());
            _client.Communicator.BatchMode = false;
            Assert.IsType<TavrixCommunicatorRequest>(request);
            request!.Dispose();
        });
    }

    [Fact]
    public void Unknown_action_comes_back_as_an_error_with_defaults()
    {
        Assert.Equal("unknownAction|", Await<string>(set => _api.Action.Run("no.such", (e, id) => set($"{e}|{id}"))));
        // A normal request after the failed one shows that the error did not break the connection.
        Assert.Equal("ok 0", Await<string>(set => _api.Badge.Get((e, list) => set($"{e} {list.Count}"))));
    }
}
