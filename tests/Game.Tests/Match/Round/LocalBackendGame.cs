using System.Globalization;
using System.Numerics;
using Backend.Client;
using Engine;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Match;
using Game.Match.Environment;
using Game.Match.Pictures;
using Game.Shell;
using Game.Services.Analytics;
using Game.Services.Collector;
using Game.Services.Trackers;
using Game.Shell.Startup;
using Game.Shell.Util;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Messaging;
using LocalBackend.Pictures;
using LocalBackend.Web;
using Microsoft.Extensions.Time.Testing;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match.Round;

/// <summary>
/// The local backend's game server on a virtual clock with one real client over KCP on free ports:
/// the game's match services and the code-built game scene on a headless host, the pictures downloaded
/// by the real picture loader from the backend's picture content. Taps go through the engine's input.
/// </summary>
internal sealed class LocalBackendGame : IDisposable
{
    private static readonly string TablesFolder = Path.Combine(AppContext.BaseDirectory, "GameTables");

    /// <summary>Where the pairs the games play (their pictures 1 to 6 of the level's differences) are made, once per test run.</summary>
    private static readonly Lazy<string> PairsFolder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "wr-game-pairs-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        };
        return folder;
    });

    private readonly bool _royale;

    private LocalBackendGame(int level, bool analytics, bool royale)
    {
        _royale = royale;
        Store = new MemoryAccountStore();
        var levels = GameLevelTables.Load(TablesFolder);
        Level = (royale ? levels.Royale(level) : levels.Classic(level))!;
        var store = new PicturePairStore(PairsFolder.Value);
        Task.WhenAll(Enumerable.Range(1, 6).Select(id => store.EnsureAsync(Level.DiffAmount, id))).GetAwaiter().GetResult();
        if (analytics) Collector = new AnalyticsCollectorFeature(Path.Combine(Path.GetTempPath(), "wr-game-analytics-" + Guid.NewGuid().ToString("N")));
        Pictures = new PicturePairContentFeature(store);
        Server = new GameServer(new GameServerOptions { Seed = 5, Levels = levels, Pictures = Pictures.Store }, timeProvider: Time);
        var messages = new LocalBackendMessages(new LocalBackendMessagesOptions
        {
            Store = Store,
            Game = Server,
            Wrap = (_, inner) => new Recording(inner, Handled),
            Login = new LoginHandlerOptions { LoginListener = Server },
        });
        State = messages.State;
        Server.PlayerFinished += finish => Finishes.Enqueue(finish);
        Login = messages.Login;
        Web = new LocalBackendServer(LocalBackendOptions.ForTests()).AddTransportEndpoints(Login).Add(Pictures);
        if (Collector is not null) Web.Add(Collector);
        // The real picture loader downloads the pairs from the backend's content endpoint into the host's cache.
        Rig = new RoundRig(null, diffs: Level.DiffAmount, backend: Backend, pictures: match =>
        {
            Loader = new ImagesDataLoader(match.UserData, match.MatchAnalytics, PictureConfig, match.Host.Host, null, null)
            {
                // Frame time runs far ahead of the wall clock here: requests on a busy machine must not time out.
                BaseBadConnectionTime = 1e9f,
                NoProgressBadConnectionTime = 1e9f,
            };
            return Loader;
        }, analytics: analytics ? StartAnalytics : null);
        var row = Rig.Match.Tables.Row;
        (row.id, row.diffAmount, row.imagesAmount, row.playerAmount, row.missWarnings, row.imagesCount) =
            (Level.Id, Level.DiffAmount, Level.ImagesAmount, Level.PlayerAmount, 3, 6);
        var royaleRow = Rig.Match.Tables.RoyaleRow;
        (royaleRow.id, royaleRow.diffAmount, royaleRow.imagesAmount, royaleRow.playerAmount, royaleRow.missWarnings) =
            (Level.Id, Level.DiffAmount, Level.ImagesAmount, Level.PlayerAmount, 3);
        Rig.Match.UserData.SetVar("game.numImages" + Level.DiffAmount, Pictures.Store.Count(Level.DiffAmount));
        Assert.True(Pump(() => Loader!.StartupWork.IsCompleted), "the picture loader did not start");
    }

    /// <summary>The backend's analytics collector, when the game runs with the game's analytics service.</summary>
    public AnalyticsCollectorFeature? Collector { get; }

    /// <summary>The game's analytics service posting to <see cref="Collector"/>, the match's analytics.</summary>
    public AnalyticsService? Analytics { get; private set; }

    public AnalyticsCollectorClient? CollectorClient { get; private set; }

    private string? _analyticsConfigFolder;

    /// <summary>The analytics service as the app's registration builds it, on the client's host; records go out when flushed.</summary>
    private IMatchAnalytics StartAnalytics(MatchRig match)
    {
        var host = match.Host.Host;
        Game.Services.Platform.ATTInitializer.Reset();
        AnalyticsEventHolder.Clear();
        // The endpoint is known once the server has started: the client is made then, its streams are asked for lazily.
        var collector = new LateCollector();
        _lateCollector = collector;
        var environment = AnalyticsEnvironment.ForHost(host);
        FirebaseHelper.Configure(new DesktopFirebaseSdk(collector.GetStream(AnalyticsStreams.Cloud), () => Task.FromResult(true)), environment);
        ByteBrewHelper.Configure(new DesktopByteBrewSdk(collector.GetStream(AnalyticsStreams.InGame)), environment);
        _analyticsConfigFolder = Path.Combine(Path.GetTempPath(), "wr-game-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_analyticsConfigFolder);
        var config = new AppConfig(new Game.Tests.Shell.FixedProvider(new Dictionary<string, object?>()),
            new Framework.Configuration.ConfigFile(_analyticsConfigFolder, "1.0.0", Path.Combine(_analyticsConfigFolder, "none.json"), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance),
            host, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        match.Host.OnMain(() => Analytics = new AnalyticsService(config, null, null, null, environment, AnalyticsSdks.Desktop(collector)));
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!config.Initialized && DateTime.UtcNow < until) host.RunFrames(5);
        Assert.True(config.Initialized, "the configuration never initialised");
        return Analytics!;
    }

    private LateCollector? _lateCollector;

    /// <summary>Posts everything the analytics service queued; true when the collector took it all.</summary>
    public bool FlushAnalytics()
    {
        var client = CollectorClient ?? throw new InvalidOperationException("No analytics in this game");
        return client.FlushAsync().GetAwaiter().GetResult() && client.Pending == 0;
    }

    /// <summary>A collector whose streams are made before the client is: they pass their records on once it is.</summary>
    private sealed class LateCollector : IAnalyticsCollector
    {
        private readonly List<(string Service, string Kind, string Name, List<KeyValuePair<string, object?>>? Data)> _early = new();
        private AnalyticsCollectorClient? _client;
        private string? _account;

        public string? Account
        {
            get => _client?.Account ?? _account;
            set
            {
                _account = value;
                if (_client is not null) _client.Account = value;
            }
        }

        public void Attach(AnalyticsCollectorClient client)
        {
            lock (_early)
            {
                _client = client;
                client.Account = _account;
                foreach (var (service, kind, name, data) in _early) client.GetStream(service).Send(kind, name, data);
                _early.Clear();
            }
        }

        public IAnalyticsStream GetStream(string service) => new Stream(this, service);

        private sealed class Stream(LateCollector owner, string service) : IAnalyticsStream
        {
            public string Service => service;

            public void Send(string kind, string name, IEnumerable<KeyValuePair<string, object?>>? data = null)
            {
                lock (owner._early)
                {
                    if (owner._client is { } client) client.GetStream(service).Send(kind, name, data);
                    else owner._early.Add((service, kind, name, data?.ToList()));
                }
            }
        }
    }

    public PicturePairContentFeature Pictures { get; }
    public FakePictureConfig PictureConfig { get; } = new();
    public ImagesDataLoader? Loader { get; private set; }

    /// <summary>What the server wrote to the accounts at each player's finish.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<PlayerGameFinish> Finishes { get; } = new();

    public FakeTimeProvider Time { get; } = new();
    public MemoryAccountStore Store { get; }
    public GameServer Server { get; }
    public UserStateMessageHandler State { get; }
    public LoginMessageHandler Login { get; }
    public LocalBackendServer Web { get; }
    public GameLevel Level { get; }
    public RoundRig Rig { get; }
    public LiveBackend Backend { get; } = new();
    public List<(string Type, string Code, TavrixObject Data)> Messages { get; } = new();

    /// <summary>Every logged-in message the backend has handled, once its handling is done.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<TavrixObject> Handled { get; } = new();

    /// <summary>The request ids of the pings answered on the current connection.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, bool> _pings = new();

    private sealed class Recording(ILocalBackendMessageHandler inner, System.Collections.Concurrent.ConcurrentQueue<TavrixObject> handled) : ILocalBackendMessageHandler
    {
        public void OnSessionOpened(ILocalBackendSession session) => inner.OnSessionOpened(session);

        public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
        {
            inner.OnMessage(session, envelope);
            handled.Enqueue(envelope);
        }

        public void OnSessionClosed(ILocalBackendSession session) => inner.OnSessionClosed(session);
    }

    /// <param name="analytics">Runs the game's own analytics service, posting to the backend's collector.</param>
    public static async Task<LocalBackendGame> StartAsync(int level, string login, bool analytics = false, bool royale = false)
    {
        var game = new LocalBackendGame(level, analytics, royale);
        await game.Web.StartAsync();
        if (game._lateCollector is { } late)
        {
            game.CollectorClient = new AnalyticsCollectorClient(new AnalyticsCollectorOptions
            {
                Endpoint = new Uri(game.Web.HttpBaseAddress, AnalyticsCollectorFeature.Path.TrimStart('/')).ToString(),
                AutoFlush = false,
                PostTimeout = TimeSpan.FromMinutes(1),
            });
            late.Attach(game.CollectorClient);
        }
        game.PictureConfig.Urls = "[" + string.Join(",", game.Pictures.BaseUrls.Select(u => "\"" + u + "\"")) + "]";
        game.Connect(login);
        return game;
    }

    private EngineHost Host => Rig.Match.Host.Host;

    private readonly TavrixBuildSettings _savedSettings = TavrixBuildSettings.Current;

    private void Connect(string login)
    {
        // The client's own configuration loads ask this backend, never the shipped fixed ports.
        TavrixBuildSettings.Current = TavrixBuildSettings.ForLoopback(Web.Get<LocalBackend.Udp.KcpUdpEndpoint>()!.Port, Web.HttpPort);
        var account = Login.CreateAccount(login, "pw-" + login, "Tester " + login);
        // The level played is the player's frontier, as if the ones before were won.
        if (Level.Id > 1 && !_royale) Server.Accounts.Set(account.Id, "gameLevelID", Level.Id);
        _login = login;
        Attach(login);
        Assert.True(Pump(() => Backend.Communicator!.LoggedIn && Backend.UserID == account.Id), "no login");
        Rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, 4);
    }

    private string _login = "";

    /// <summary>The client's socket goes at once, as when the network drops; nothing of the client's state is touched.</summary>
    public void DropSocket() => Rig.Match.Host.OnMain(() => Backend.Communicator?.Dispose());

    /// <summary>A new connection and login for the same account, as the reconnect after a drop makes.</summary>
    public void Reconnect()
    {
        var id = Backend.UserID;
        Attach(_login);
        Assert.True(Pump(() => Backend.Communicator!.LoggedIn && Backend.UserID == id), "no login after the drop");
    }

    private void Attach(string login)
    {
        Rig.Match.Host.OnMain(() =>
        {
            TavrixServices.Dispose();
            TavrixServices.Initialize(new EngineTavrixServicesFactory());
            var config = new TavrixConfig(0);
            config.ServerUdpUrls.Clear();
            config.ServerWebSocketUrls.Clear();
            config.ServerHttpUrls.Clear();
            config.ServerUdpUrls.Add(new TavrixConfig.UdpAddress("127.0.0.1", (ushort)Web.Get<LocalBackend.Udp.KcpUdpEndpoint>()!.Port));
            var communicator = new TavrixCommunicator(config);
            var auth = new StoredLoginAuth(communicator, config);
            auth.SetAuthData(login, "pw-" + login);
            Backend.Attach(communicator, auth, new TavrixApiService(communicator, auth));
            _pings.Clear();
            communicator.MessageReceived += (type, code, data, id) =>
            {
                if (type == "server.ping")
                {
                    _pings[id] = true;
                    return;
                }
                var body = data == null ? new TavrixObject() : new TavrixObject(data);
                Messages.Add((type, code, body));
                EventDispatcher.Dispatch(new ServerResponseEvent(body, type, code));
            };
            communicator.Start();
        });
    }

    public int Count(string type) => Messages.Count(m => m.Type == type);

    public TavrixObject? Last(string type) => Messages.LastOrDefault(m => m.Type == type).Data;

    /// <summary>Runs client frames paced on the wall clock until the condition holds (30 s at most).</summary>
    public bool Pump(Func<bool> condition, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.RunFrames(2);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// Plays until the game finishes: the client's frames run, and whenever the picture is open the
    /// scripted player clicks the centre of an open difference (every <paramref name="misses"/>th click
    /// beside them); the server's clock moves on by <paramref name="pause"/> after each click.
    /// </summary>
    public void Play(TimeSpan pause, int misses = 0, int maxSteps = 4000)
    {
        var clicks = 0;
        var looked = -1;
        for (var step = 0; step < maxSteps && Last("game.finish") is null; step++)
        {
            Host.RunFrames(3);
            Thread.Sleep(1);
            var shown = Rig.Level.IsLevelInited && Rig.Match.Room.IsGameReady && !Rig.View.IsShutterClosed() && Rig.LevelView.shutterImageProgressor!.Value == 0f;
            var open = shown ? Rig.View.MarkPrefabs.FirstOrDefault(m => !m.IsClicked) : null;
            if (open is null)
            {
                Advance(TimeSpan.FromMilliseconds(100));
                continue;
            }
            // The frames here run far ahead of the server's clock: a person looks at a new picture a while before the first tap.
            var picture = Count("image.nextID") + Count("game.round") + Count("royale.round");
            if (picture != looked)
            {
                looked = picture;
                // The picture is the server's once it has taken the ready and started the round.
                Pump(() => Server.StateOf(Server.RoomOf(Backend.UserID)) is not ("" or "round_end"), 5);
                Advance(FirstLook);
                continue;
            }

            clicks++;
            var i = Rig.View.MarkPrefabs.IndexOf(open);
            var target = misses > 0 && clicks % misses == 0 ? MissPoint() : Rig.CentreOf(i);
            Rig.Click(Rig.ScreenOf(target, 1 + clicks % 2));
            Advance(pause);
        }

        Pump(() => Rig.Match.States.IsGameFinished, 5);
        Host.RunFrames(600);
    }

    /// <summary>How long a quick person looks at a new picture before the first tap, on the server's clock.</summary>
    public static readonly TimeSpan FirstLook = TimeSpan.FromMilliseconds(500);

    /// <summary>A picture point outside every difference.</summary>
    private Vector2 MissPoint()
    {
        var texture = Rig.Pictures.CurrentImagePair!.Textures[0]!;
        int halfW = texture.Width / 2 - 10, halfH = texture.Height / 2 - 10;
        for (var y = -halfH; y < halfH; y += 20)
            for (var x = -halfW; x < halfW; x += 20)
            {
                var p = new Vector2(x, y);
                if (Rig.View.Points.All(poly => !DifferenceCheckService.IsPointInsidePolygon(poly, poly.Count, p))) return p;
            }

        return new Vector2(-halfW, -halfH);
    }

    /// <summary>Moves the server's clock on until the condition holds (at most a minute of game time).</summary>
    public bool AdvanceUntil(Func<bool> condition)
    {
        for (var i = 0; i < 600 && !condition(); i++) Advance(TimeSpan.FromMilliseconds(100));
        return condition();
    }

    public void Advance(TimeSpan span)
    {
        var step = TimeSpan.FromMilliseconds(100);
        for (var left = span; left > TimeSpan.Zero; left -= step)
        {
            Time.Advance(left < step ? left : step);
            Settle();
        }
    }

    /// <summary>
    /// Runs client frames until the client has read all the backend sent it so far: a ping's answer
    /// comes after everything sent before it. Without a connection there is nothing to read.
    /// </summary>
    public void Settle()
    {
        var id = 0;
        Rig.Match.Host.OnMain(() =>
        {
            if (Backend.Communicator is not { LoggedIn: true } communicator) return;
            var ping = new TavrixCommunicatorRequest(communicator, Backend.Auth, "server.ping", null);
            ping.Request((_, _) => { });
            id = ping.SentRequestId;
        });
        if (id != 0) Assert.True(Pump(() => _pings.ContainsKey(id)), "the ping went unanswered");
        // What the answers started on the main thread (the scene's reactions) runs in the next frames.
        Host.RunFrames(2);
    }

    public int Coins(int id) => Attribute(id, "coins");

    /// <summary>A number attribute of the account as the backend keeps it, 0 when unset.</summary>
    public int Attribute(int id, string name) => State.AttributeValue(id.ToString(CultureInfo.InvariantCulture), name) switch
    {
        int i => i,
        long l => (int)l,
        double d => (int)d,
        _ => 0,
    };

    public void Dispose()
    {
        if (Analytics is { } analytics) Rig.Match.Host.OnMain(analytics.Dispose);
        CollectorClient?.Dispose();
        Rig.Match.Host.OnMain(() => Backend.Communicator?.Dispose());
        TavrixServices.Dispose();
        Rig.Dispose();
        Server.Dispose();
        Web.DisposeAsync().AsTask().GetAwaiter().GetResult();
        TavrixBuildSettings.Current = _savedSettings;
        foreach (var folder in new[] { Collector?.Folder, _analyticsConfigFolder })
            if (folder is not null)
                try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (Collector is not null)
        {
            Game.Services.Platform.ATTInitializer.Reset();
            AnalyticsEventHolder.Clear();
        }
    }

    /// <summary>Logs in with the credentials it was given.</summary>
    private sealed class StoredLoginAuth(TavrixCommunicator communicator, TavrixConfig config) : AuthSubsystem(communicator, config)
    {
        public override Task RegisterAndLogin()
        {
            RequestRegisterAndLogin(new List<TavrixObject>());
            return Task.CompletedTask;
        }
    }
}

/// <summary>The match backend over a live communicator and its API modules.</summary>
internal sealed class LiveBackend : IMatchBackend
{
    public TavrixCommunicator? Communicator { get; private set; }
    public AuthSubsystem? Auth { get; private set; }
    public TavrixApiService? Api { get; private set; }

    public void Attach(TavrixCommunicator communicator, AuthSubsystem auth, TavrixApiService api) => (Communicator, Auth, Api) = (communicator, auth, api);

    public TavrixApiModuleRoom? Room => Api?.Room;
    public TavrixApiModuleMatchmaking? Matchmaking => Api?.Matchmaking;
    public TavrixApiModuleAction? Action => Api?.Action;
    public int UserID => Auth?.UserID ?? 0;
    public bool RoomJoined => Communicator?.RoomJoined == true;
    public bool TablesLoaded => true;
    public bool AttributesInitialized => true;
    public void DisposeRoomRequests() => Communicator?.DisposeRoomRequests();
    public void Disconnect() => Communicator?.Disconnect();
}
