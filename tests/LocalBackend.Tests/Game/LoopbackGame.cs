using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using Engine;
using Engine.Storage;
using Game.Api;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Messaging;
using LocalBackend.Web;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests.Game;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameClientsCollection
{
    public const string Name = "Game clients";
}

/// <summary>
/// The local backend with its game server on a virtual clock, and real clients (communicator,
/// authentication, the game's API modules) on one real-time engine host, logged in with stored
/// credentials over KCP, WebSocket or HTTP.
/// </summary>
internal sealed class LoopbackGame : IAsyncDisposable
{
    /// <summary>How long a wait for what the server or client is certain to do may take: only a hang meets it.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private static readonly string TablesFolder = Path.Combine(AppContext.BaseDirectory, "GameTables");

    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-game-" + Guid.NewGuid().ToString("N"));
    private readonly List<Player> _players = new();

    private LoopbackGame(GameServerOptions options, LocalBackend.Boards.BoardsOptions? boards = null, LocalUserStateSeed? seed = null,
        MemoryAccountStore? store = null, Func<LoopbackGame, LocalBackendMessages, ILocalBackendMessageHandler>? chain = null)
    {
        Store = store ?? new MemoryAccountStore();
        Game = new GameServer(options, timeProvider: Time);
        var messages = new LocalBackendMessages(new LocalBackendMessagesOptions
        {
            Store = Store,
            Game = Game,
            Boards = boards != null ? new LocalBackend.Boards.CompetitionBoards(boards, Time) : null,
            Seed = seed,
            Wrap = chain == null ? null : (parts, _) => chain(this, parts),
            Login = new LoginHandlerOptions { LoginListener = Game },
        });
        Boards = messages.Boards;
        State = messages.State;
        Login = messages.Login;
        Server = new LocalBackendServer(LocalBackendOptions.ForTests()).AddTransportEndpoints(Login);
        Host = new EngineHost(new EngineHostOptions { Headless = false, Folders = AppFolders.UnderRoot(_root) });
    }

    public FakeTimeProvider Time { get; } = new();
    public MemoryAccountStore Store { get; }
    public GameServer Game { get; }
    public UserStateMessageHandler State { get; }
    public LoginMessageHandler Login { get; }
    public LocalBackendServer Server { get; }
    public EngineHost Host { get; }

    /// <summary>The competitions' handler, when the game was started with boards.</summary>
    public LocalBackend.Boards.BoardsMessageHandler? Boards { get; }

    public static async Task<LoopbackGame> StartAsync(GameServerOptions? options = null, LocalBackend.Boards.BoardsOptions? boards = null,
        LocalUserStateSeed? seed = null, MemoryAccountStore? store = null, Func<LoopbackGame, LocalBackendMessages, ILocalBackendMessageHandler>? chain = null)
    {
        var game = new LoopbackGame(options ?? new GameServerOptions { Seed = 11, Levels = GameLevelTables.Load(TablesFolder) }, boards, seed, store, chain);
        Assert.True(game.Game.Levels.ClassicCount >= 270, "the package's level tables were not found");
        await game.Server.StartAsync();
        game.OnMain(() =>
        {
            TavrixServices.Dispose();
            TavrixServices.Initialize(new EngineTavrixServicesFactory());
        });
        return game;
    }

    /// <summary>A client of its own context, logged in to a new account over the given transport.</summary>
    public Player Join(string login, TransportProtocol protocol = TransportProtocol.Kcp)
    {
        var account = Login.CreateAccount(login, "pw-" + login, "Tester " + login);
        var player = new Player(this, account.Id, _players.Count, login, protocol);
        _players.Add(player);
        player.Connect();
        return player;
    }

    /// <summary>A client of its own context, logged in to an account that exists already (as after a restart).</summary>
    public Player Rejoin(string login, int id, TransportProtocol protocol = TransportProtocol.Kcp)
    {
        var player = new Player(this, id, _players.Count, login, protocol);
        _players.Add(player);
        player.Connect();
        return player;
    }

    /// <summary>One player in a client of their own.</summary>
    public sealed class Player
    {
        private readonly LoopbackGame _game;
        private readonly int _context;
        private readonly string _login;
        private readonly TransportProtocol _protocol;

        public Player(LoopbackGame game, int id, int context, string login, TransportProtocol protocol)
        {
            _game = game;
            Id = id;
            _context = context;
            _login = login;
            _protocol = protocol;
        }

        public int Id { get; }
        public TransportProtocol Protocol => _protocol;
        public TavrixCommunicator Communicator { get; private set; } = null!;
        public AuthSubsystem Auth { get; private set; } = null!;
        public TavrixApiService Api { get; private set; } = null!;

        /// <summary>Every message the client received, in order, as the game's handlers saw it.</summary>
        public ConcurrentQueue<(string Type, string Code, TavrixObject Data)> Messages { get; } = new();

        /// <summary>The request ids of the pings answered.</summary>
        public ConcurrentDictionary<int, bool> PingAnswers { get; } = new();

        public List<string> Types() => Messages.Select(m => m.Type).ToList();

        public TavrixObject? Last(string type) => Messages.LastOrDefault(m => m.Type == type).Data;

        public int Count(string type) => Messages.Count(m => m.Type == type);

        private DateTime _lastPing;
        private int _heartbeat;
        private static int s_pings;

        /// <summary>
        /// Over HTTP the backend's pushes ride on the answers, so the game pings while it waits for a
        /// room or plays in one, one ping at a time; the other transports need nothing.
        /// </summary>
        internal void Heartbeat()
        {
            if (_protocol != TransportProtocol.Http || Communicator is not { LoggedIn: true } || (_heartbeat != 0 && !PingAnswers.ContainsKey(_heartbeat))
                || DateTime.UtcNow - _lastPing < TimeSpan.FromMilliseconds(150)) return;
            _lastPing = DateTime.UtcNow;
            _heartbeat = Ping();
        }

        /// <summary>Sends a ping (on the main thread); its id shows in <see cref="PingAnswers"/> once answered.</summary>
        internal int Ping()
        {
            // A body of its own, so no ping is merged into another one still on its way.
            var ping = new TavrixCommunicatorRequest(Communicator, Auth, "server.ping", new TavrixObject { ["n"] = Interlocked.Increment(ref s_pings) });
            ping.Request((_, _) => { });
            return ping.SentRequestId;
        }

        /// <summary>Connects (again) and waits for the login.</summary>
        public void Connect()
        {
            _game.OnMain(() =>
            {
                if (Communicator == null)
                {
                    var config = new TavrixConfig(_context);
                    config.ServerUdpUrls.Clear();
                    config.ServerWebSocketUrls.Clear();
                    config.ServerHttpUrls.Clear();
                    var server = _game.Server;
                    switch (_protocol)
                    {
                        case TransportProtocol.Kcp:
                            config.ServerUdpUrls.Add(new TavrixConfig.UdpAddress("127.0.0.1", (ushort)server.Get<LocalBackend.Udp.KcpUdpEndpoint>()!.Port));
                            break;
                        case TransportProtocol.WebSocket:
                            config.ServerWebSocketUrls.Add($"ws://127.0.0.1:{server.HttpPort}/wss_16000/");
                            break;
                        default:
                            config.ServerHttpUrls.Add($"http://127.0.0.1:{server.HttpPort}/");
                            break;
                    }
                    Communicator = new TavrixCommunicator(config);
                    Auth = new StoredLoginAuth(Communicator, config);
                    Auth.SetAuthData(_login, "pw-" + _login);
                    Api = new TavrixApiService(Communicator, Auth);
                    Communicator.MessageReceived += (type, code, data, rid) =>
                    {
                        if (type == "server.ping") PingAnswers[rid] = true;
                        // The heartbeat's answers say nothing about the game.
                        if (type != "server.ping") Messages.Enqueue((type, code, data == null ? new TavrixObject() : new TavrixObject(data)));
                    };
                }
                // Request ids start again with a new connection.
                PingAnswers.Clear();
                Communicator.Start();
            });
            Assert.True(_game.Pump(() => Communicator.LoggedIn && Auth.UserID == Id), $"{_login} did not log in");
        }

        /// <summary>The connection drops (the client closes it), the way a lost network ends a session.</summary>
        public void Drop()
        {
            _game.OnMain(() => Communicator.Disconnect());
            Assert.True(_game.Pump(() => !Communicator.LoggedIn), "still logged in");
        }

        /// <summary>Runs a request on the main thread and waits for its callback.</summary>
        public T Await<T>(Func<Action<T>, bool> call)
        {
            var done = false;
            T result = default!;
            _game.OnMain(() => Assert.True(call(v =>
            {
                result = v;
                done = true;
            })));
            Assert.True(_game.Pump(() => done), "no answer: " + Communicator.LoggedIn + " " + string.Join(",", Messages.TakeLast(12).Select(m => m.Type + ":" + m.Code)));
            return result;
        }

        public void Ready() => _game.OnMain(() => Api.Room.GameReady());

        /// <summary>Opens the classic levels up to <paramref name="level"/> for the player, as winning the ones before would.</summary>
        public void Reach(int level) => _game.Game.Accounts.Set(Id, "gameLevelID", level);

        /// <summary>Sends a request with any body, as no game client would, and waits for its answer.</summary>
        public (string Code, TavrixObject Data) Raw(string type, TavrixObject data) =>
            Await<(string, TavrixObject)>(set =>
            {
                new TavrixCommunicatorRequest(Communicator, Auth, type, data).Request((code, answer) => set((code, answer ?? new TavrixObject())));
                return true;
            });

        /// <summary>A room action sent as is ("room.event" with its "actionID").</summary>
        public (string Code, TavrixObject Data) Event(string actionID, TavrixObject? data = null)
        {
            var body = data ?? new TavrixObject();
            body["actionID"] = actionID;
            return Raw("room.event", body);
        }

        public void OnMain(Action action) => _game.OnMain(action);

        /// <summary>
        /// Taps the differences of the current picture that nobody has found yet, by their round-wide
        /// index: the test knows which difference it aims at, so it never asks the server's judge.
        /// </summary>
        public int TapOpenDifferences(int differences, int max = int.MaxValue)
        {
            var room = Current();
            var regions = _game.Game.Pictures.GetRegions(differences, room.ImageId)!;
            var first = regions.Count * (room.ImageIndex - 1);
            var found = FoundThisRound();
            var tapped = 0;
            for (var i = 0; i < regions.Count && tapped < max; i++)
            {
                var idx = first + i;
                if (found.Contains(idx)) continue;
                _game.OnMain(() => Api.Room.GameClick(true, idx));
                tapped++;
            }
            return tapped;
        }

        /// <summary>The round-wide indices reported found ("game.clicked", or the "hits" of a rejoin) since the round began.</summary>
        public HashSet<int> FoundThisRound()
        {
            var found = new HashSet<int>();
            foreach (var (type, code, data) in Messages)
            {
                switch (type)
                {
                    case "room.join" when code is "ok" or "alreadyInRoom":
                        found.Clear();
                        foreach (var user in (data["users"] as IList<object?> ?? []).OfType<TavrixObject>())
                        {
                            var hits = user["hits"] as IList<object?> ?? [];
                            for (var i = 0; i < hits.Count; i++)
                                if (hits[i] is true) found.Add(i);
                        }
                        break;
                    case "game.round":
                    case "royale.round":
                        found.Clear();
                        break;
                    case "game.clicked":
                        found.Add(data.SafeGetValue("idx", -1));
                        break;
                }
            }
            return found;
        }

        /// <summary>How long a quick person looks at a new picture before the first find.</summary>
        public static readonly TimeSpan FirstLook = TimeSpan.FromMilliseconds(500);

        /// <summary>
        /// Plays the game's way until <paramref name="done"/>: taps one open difference at a time and
        /// waits for the server's word on it, confirms each new round, and lets the server's clock
        /// run <paramref name="pause"/> between taps (the bots' time) and <see cref="FirstLook"/>
        /// before the first tap on a new picture. The clock moves only while the client has read
        /// everything it was sent.
        /// </summary>
        public void Play(int differences, Func<bool> done, TimeSpan pause, int maxTaps = 400, Func<bool>? stopTapping = null)
        {
            var readied = Count("game.round") + Count("royale.round");
            var looked = (Round: 0, ImageIndex: 0, Pictures: -1);
            for (var step = 0; step < maxTaps && !done(); step++)
            {
                var rounds = Count("game.round") + Count("royale.round");
                if (rounds > readied)
                {
                    readied = rounds;
                    var answers = Count("room.event");
                    Ready();
                    Assert.True(_game.Pump(() => Count("room.event") > answers), "the ready went unanswered");
                }
                // Once the round is confirmed the round's pictures are played (the room state in the messages stays "round_end").
                if (Current().State != "game_end" && stopTapping?.Invoke() != true)
                {
                    var now = Current();
                    var picture = (now.Round, now.ImageIndex, Count("image.nextID") + Count("game.round") + Count("royale.round"));
                    if (picture != looked)
                    {
                        looked = picture;
                        // The picture shows once the server has taken every ready and started the round.
                        _game.Pump(() => _game.Game.StateOf(_game.Game.RoomOf(Id)) is not (GameRoom.StateWaiting or GameRoom.StateRoundEnd));
                        _game.Advance(FirstLook);
                    }
                    var before = FoundThisRound().Count;
                    var seen = Messages.Count;
                    if (TapOpenDifferences(differences, max: 1) > 0)
                        Assert.True(_game.Pump(() => FoundThisRound().Count > before || Messages.Skip(seen).Any(m => m.Type is "game.round" or "royale.round" or "game.finish" or "royale.finish" or "image.nextID")),
                            "the tap went unanswered: " + string.Join(",", Messages.TakeLast(20).Select(m => m.Type + ":" + m.Code)));
                }
                _game.Advance(pause);
            }
        }

        /// <summary>Where the client stands, from the room messages it has read.</summary>
        public (int ImageId, int ImageIndex, int Round, string State) Current()
        {
            int imageId = 0, imageIndex = 1, round = 1;
            var state = "";
            foreach (var (type, code, data) in Messages)
            {
                switch (type)
                {
                    case "room.join" when code is "ok" or "alreadyInRoom":
                    case "game.round":
                    case "royale.round":
                        imageId = data.SafeGetValue("imageID", 0);
                        imageIndex = data.SafeGetValue("imageIndex", 1);
                        round = data.SafeGetValue("round", 1);
                        state = data.SafeGetString("state", "") ?? "";
                        break;
                    case "image.nextID":
                        imageId = data.SafeGetValue("imageID", 0);
                        imageIndex++;
                        break;
                }
            }
            return (imageId, imageIndex, round, state);
        }
    }

    /// <summary>Logs in with the credentials it was given; registers without provider logins.</summary>
    private sealed class StoredLoginAuth(TavrixCommunicator communicator, TavrixConfig config) : AuthSubsystem(communicator, config)
    {
        public override Task RegisterAndLogin()
        {
            RequestRegisterAndLogin(new List<TavrixObject>());
            return Task.CompletedTask;
        }
    }

    /// <summary>Runs frames paced on the wall clock until the condition holds.</summary>
    public bool Pump(Func<bool> condition)
    {
        var start = DateTime.UtcNow;
        while (!condition())
        {
            if (DateTime.UtcNow - start > Timeout) return false;
            Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Moves the game server's clock on in small steps, letting the clients read what it sends.</summary>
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
    /// Runs frames until every logged-in client has read all the server sent it so far: each sends a
    /// ping, and its answer comes after everything sent before it (over HTTP it carries what waited).
    /// </summary>
    public void Settle()
    {
        var sent = new List<(Player Player, int Id)>();
        OnMain(() =>
        {
            foreach (var player in _players.Where(p => p.Communicator is { LoggedIn: true }))
                sent.Add((player, player.Ping()));
        });
        Assert.True(Pump(() => sent.All(s => s.Player.PingAnswers.ContainsKey(s.Id))), "a client's ping went unanswered");
    }

    /// <summary>Advances the server's clock until the condition holds (at most <paramref name="limit"/> of game time).</summary>
    public bool AdvanceUntil(Func<bool> condition, TimeSpan limit)
    {
        var step = TimeSpan.FromMilliseconds(100);
        for (var spent = TimeSpan.Zero; spent < limit; spent += step)
        {
            Settle();
            if (condition()) return true;
            Time.Advance(step);
        }
        Settle();
        return condition();
    }

    private void Frame()
    {
        OnMain(() =>
        {
            foreach (var player in _players) player.Heartbeat();
        });
        Host.RunFrame();
    }

    public void OnMain(Action action) => Host.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    public async ValueTask DisposeAsync()
    {
        OnMain(() =>
        {
            foreach (var player in _players) player.Communicator?.Dispose();
        });
        TavrixServices.Dispose();
        Host.Dispose();
        Game.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
