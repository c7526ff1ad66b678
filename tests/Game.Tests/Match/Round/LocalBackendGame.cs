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

    /// <summary>The pairs a game of a new account plays (its pictures 1 to 6 of five differences), made once per test run.</summary>
    private static readonly Lazy<string> PairsFolder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "wr-game-pairs-" + Guid.NewGuid().ToString("N"));
        var store = new PicturePairStore(folder);
        Task.WhenAll(Enumerable.Range(1, 6).Select(id => store.EnsureAsync(5, id))).GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        };
        return folder;
    });

    private LocalBackendGame(int level)
    {
        Store = new MemoryAccountStore();
        Pictures = new PicturePairContentFeature(new PicturePairStore(PairsFolder.Value));
        Server = new GameServer(new GameServerOptions { Seed = 5, Levels = GameLevelTables.Load(TablesFolder), Pictures = Pictures.Store }, timeProvider: Time);
        State = new UserStateMessageHandler(new GameApiMessageHandler(game: Server), accountStore: Store);
        Server.Accounts = new UserStatePlayerAccounts(State, Store);
        Server.PlayerFinished += finish => Finishes.Enqueue(finish);
        Login = new LoginMessageHandler(Store, inner: State, options: new LoginHandlerOptions { LoginListener = Server });
        Web = new LocalBackendServer(LocalBackendOptions.ForTests()).AddTransportEndpoints(Login).Add(Pictures);
        Level = Server.Levels.Classic(level)!;
        // The real picture loader downloads the pairs from the backend's content endpoint into the host's cache.
        Rig = new RoundRig(null, diffs: Level.DiffAmount, backend: Backend, pictures: match =>
        {
            Loader = new ImagesDataLoader(match.UserData, match.Analytics, PictureConfig, match.Host.Host, null, null)
            {
                // Frame time runs far ahead of the wall clock here: requests on a busy machine must not time out.
                BaseBadConnectionTime = 1e9f,
                NoProgressBadConnectionTime = 1e9f,
            };
            return Loader;
        });
        var row = Rig.Match.Tables.Row;
        (row.id, row.diffAmount, row.imagesAmount, row.playerAmount, row.missWarnings, row.imagesCount) =
            (Level.Id, Level.DiffAmount, Level.ImagesAmount, Level.PlayerAmount, 3, 6);
        Rig.Match.UserData.SetVar("game.numImages5", Pictures.Store.Count(5));
        Assert.True(Pump(() => Loader!.StartupWork.IsCompleted), "the picture loader did not start");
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

    public static async Task<LocalBackendGame> StartAsync(int level, string login)
    {
        var game = new LocalBackendGame(level);
        await game.Web.StartAsync();
        game.PictureConfig.Urls = "[" + string.Join(",", game.Pictures.BaseUrls.Select(u => "\"" + u + "\"")) + "]";
        game.Connect(login);
        return game;
    }

    private EngineHost Host => Rig.Match.Host.Host;

    private void Connect(string login)
    {
        var account = Login.CreateAccount(login, "pw-" + login, "Tester " + login);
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
            communicator.MessageReceived += (type, code, data, _) =>
            {
                if (type == "server.ping") return;
                var body = data == null ? new TavrixObject() : new TavrixObject(data);
                Messages.Add((type, code, body));
                EventDispatcher.Dispatch(new ServerResponseEvent(body, type, code));
            };
            communicator.Start();
        });
        Assert.True(Pump(() => Backend.Communicator!.LoggedIn && Backend.UserID == account.Id), "no login");
        Rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, 4);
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

            clicks++;
            var i = Rig.View.MarkPrefabs.IndexOf(open);
            var target = misses > 0 && clicks % misses == 0 ? MissPoint() : Rig.CentreOf(i);
            Rig.Click(Rig.ScreenOf(target, 1 + clicks % 2));
            Advance(pause);
        }

        Pump(() => Rig.Match.States.IsGameFinished, 5);
        Host.RunFrames(600);
    }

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
            var seen = -1;
            while (seen != Messages.Count)
            {
                seen = Messages.Count;
                var until = DateTime.UtcNow.AddMilliseconds(12);
                while (DateTime.UtcNow < until)
                {
                    Host.RunFrames(1);
                    Thread.Sleep(1);
                }
            }
        }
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
        Rig.Match.Host.OnMain(() => Backend.Communicator?.Dispose());
        TavrixServices.Dispose();
        Rig.Dispose();
        Server.Dispose();
        Web.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
    public int UserID => Auth?.UserID ?? 0;
    public bool RoomJoined => Communicator?.RoomJoined == true;
    public bool TablesLoaded => true;
    public bool AttributesInitialized => true;
    public void DisposeRoomRequests() => Communicator?.DisposeRoomRequests();
    public void Disconnect() => Communicator?.Disconnect();
}
