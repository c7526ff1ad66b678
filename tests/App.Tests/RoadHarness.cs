using Backend.Client;
using Engine;
using Engine.Storage;
using Framework.Container;
using Game.Shell.Popups;
using Game.Shell.Scenes;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Bundles;
using LocalBackend.Game;
using LocalBackend.Messaging;
using LocalBackend.Pictures;
using LocalBackend.Udp;

namespace App.Tests;

/// <summary>
/// The game's start-up road in this process against a local backend on free ports that a test can
/// start late, stop, or wrap with a message handler of its own. Runs headless frames with a short
/// rest each, so the engine clock stays near the network's.
/// </summary>
internal sealed class RoadHarness : IAsyncDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-harness-" + Guid.NewGuid().ToString("N"));
    private readonly Func<ILocalBackendMessageHandler, ILocalBackendMessageHandler>? _wrap;
    private readonly TavrixBuildSettings _savedSettings = TavrixBuildSettings.Current;
    private readonly Uri? _savedHandshake = Backend.Client.Platform.RizozaSdk.HandshakeUrl;
    private readonly int _udpPort;
    private readonly int _httpPort;
    private readonly Action<ConfigStringsFeature>? _config;
    private readonly bool _withGame;
    private readonly bool _httpOnly;
    private LocalBackendServer? _server;

    /// <summary>One folder of generated map art and pictures for every harness of the run: they are drawn once.</summary>
    // Under the test process's own temporary home, which goes when the process ends.
    private static readonly string s_content = Path.Combine(Environment.GetEnvironmentVariable("WISPREVEL_TEST_HOME") ?? Path.GetTempPath(),
        "wr-harness-content-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <param name="withGame">
    /// Also serve what a whole game needs: the game server with its bots, the picture pairs and the
    /// downloadable map art (bundles).
    /// </param>
    private const string DevelopmentKey = "road-dev-key";

    /// <param name="httpOnly">The client knows only the backend's HTTP request endpoint, and the backend serves it (not with <paramref name="withGame"/>).</param>
    public RoadHarness(Func<ILocalBackendMessageHandler, ILocalBackendMessageHandler>? wrap = null, Action<ConfigStringsFeature>? config = null, bool withGame = false,
        bool httpOnly = false)
    {
        _wrap = wrap;
        _config = config;
        _withGame = withGame;
        _httpOnly = httpOnly;
        (_udpPort, _httpPort) = AppProcess.FreePorts();
        // The road's client is the development client, whichever of its keys it picks: the games may use the debug actions.
        var settings = TavrixBuildSettings.ForLoopback(_udpPort, _httpPort, new Dictionary<string, string>
        {
            [TavrixBuildSettings.KeyClientLive] = DevelopmentKey,
            [TavrixBuildSettings.KeyClientDev] = DevelopmentKey,
        });
        if (httpOnly)
        {
            var http = TavrixBuildSettings.LoopbackEndpoints("wss_11000", _udpPort, _httpPort);
            var only = new TavrixEndpointSettings { HttpUrls = http.HttpUrls, LogReporterUrl = http.LogReporterUrl, ContentUrls = http.ContentUrls };
            settings = new TavrixBuildSettings
            {
                Live = only, Dev = only, ConfigStringsUrl = settings.ConfigStringsUrl, AnalyticsCollectorUrl = settings.AnalyticsCollectorUrl, Keys = settings.Keys,
            };
        }
        TavrixBuildSettings.Current = settings;
        // The portal of this backend, not whatever answers on the shipped port.
        Backend.Client.Platform.RizozaSdk.HandshakeUrl = new Uri("http://127.0.0.1:" + _httpPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + PortalHandshakeFeature.Path);
        Host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(_root) });
        TavrixServices.Dispose();
    }

    public EngineHost Host { get; }

    public ConfigStringsFeature? ConfigStrings => _server?.Get<ConfigStringsFeature>();

    public GameScenes.StartObjects? Start { get; private set; }

    public IContainer Container => Start!.Root.Root.DIContainer!;

    public IPopupFactoryService Popups => Container.Resolve<IPopupFactoryService>();

    public string ActiveScene => Host.Scenes.ActiveScene.Name;

    /// <summary>The coins, lose time-outs and paid help, when the harness serves whole games.</summary>
    public EconomyMessageHandler? Economy { get; private set; }

    /// <summary>The game server, when the harness serves whole games.</summary>
    public GameServer? Game { get; private set; }

    public async Task StartBackend()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "Data");
        if (_withGame)
        {
            await StartGameBackend(content);
            return;
        }
        var login = new LocalBackendMessages(new LocalBackendMessagesOptions { Wrap = Wrap }).Login;
        var server = new LocalBackendServer(new LocalBackendOptions { UdpPort = _udpPort, HttpPort = _httpPort, ContentFolder = content })
            .Add(new KcpUdpEndpoint(handler: login))
            .Add(ConfigStringsFeatureFor(_config))
            .Add(new TablesContentFeature())
            .Add(new PortalHandshakeFeature(login.PortalTokens));
        if (_httpOnly) server.Add(new LocalBackend.Web.HttpRequestEndpoint(handler: login));
        await server.StartAsync();
        _server = server;
    }

    private async Task StartGameBackend(string content)
    {
        var store = new MemoryAccountStore();
        var pictures = new PicturePairStore(Path.Combine(s_content, "pictures"));
        Game ??= new GameServer(new GameServerOptions { Levels = GameLevelTables.Load(content), Pictures = pictures });
        var messages = new LocalBackendMessages(new LocalBackendMessagesOptions
        {
            Store = store,
            Game = Game,
            Economy = true,
            Wrap = Wrap,
            Login = new LoginHandlerOptions { LoginListener = Game, DevelopmentClientKey = DevelopmentKey, ServeDebugActions = true },
        });
        Economy = messages.Economy;
        var login = messages.Login;
        // Ready before the start (the build's shipped set, checked), so a lobby's readiness wait does not pay for it.
        var bundles = new ContentBundleStore(Path.Combine(s_content, "bundles"), shippedFolder: ContentBundleStore.ShippedFolder);
        await bundles.EnsureAsync();
        var server = new LocalBackendServer(new LocalBackendOptions { UdpPort = _udpPort, HttpPort = _httpPort, ContentFolder = content })
            .Add(new KcpUdpEndpoint(handler: login))
            .Add(ConfigStringsFeatureFor(c =>
            {
                // The pictures and the map art from this backend's own port.
                var http = "http://127.0.0.1:" + _httpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
                c.SetData(new Dictionary<string, object?>
                {
                    ["url_balance_new"] = global::Game.Shell.Startup.AppConfig.DefaultUrlBalanceNew.Replace("http://127.0.0.1:7401", http, StringComparison.Ordinal),
                    ["bundles_path"] = global::Game.Shell.Startup.AppConfig.DefaultBundlesPath.Replace("http://127.0.0.1:7401", http, StringComparison.Ordinal),
                });
                _config?.Invoke(c);
            }))
            .Add(new TablesContentFeature())
            .Add(new PicturePairContentFeature(pictures))
            .Add(new ContentBundleFeature(bundles))
            .Add(new PortalHandshakeFeature(login.PortalTokens));
        await server.StartAsync();
        _server = server;
    }

    /// <summary>The test's own handler around the backend's, if it has one.</summary>
    private Func<LocalBackendMessages, ILocalBackendMessageHandler, ILocalBackendMessageHandler>? Wrap => _wrap == null ? null : (_, inner) => _wrap(inner);

    private static ConfigStringsFeature ConfigStringsFeatureFor(Action<ConfigStringsFeature>? config)
    {
        var feature = new ConfigStringsFeature();
        config?.Invoke(feature);
        return feature;
    }

    public async Task StopBackend()
    {
        if (_server == null) return;
        await _server.DisposeAsync();
        _server = null;
    }

    public KcpUdpEndpoint? Udp => _server?.Get<KcpUdpEndpoint>();

    public void Load()
    {
        if (_withGame)
        {
            // The bundle bases are kept per process: this backend's port replaces an earlier harness's.
            global::Game.Shell.Assets.AddressablesService.ResetForTests();
            global::App.Program.AttachBundles(Host);
        }
        GameScenes.Register(Host, objects => Start = objects);
    }

    public void Begin()
    {
        Load();
        _ = Host.Scenes.LoadSceneAsync(0);
    }

    /// <summary>
    /// Waits for the lobby and for it to be ready; a returning player has finished the tutorial on an earlier
    /// run (written while waiting, as the start may clear the preferences first).
    /// </summary>
    public void ToLobby(bool returning = true)
    {
        Assert.True(Until(() =>
        {
            if (returning)
            {
                Host.Preferences.SetInt("com.corvane.app.Tutorial", 4);
                Host.Preferences.SetInt("com.corvane.app.DevTutorial", 4);
            }
            return ActiveScene == global::Game.Shell.Startup.ScenesInfo.MainSceneName;
        }, 120), "no lobby");
        var state = (global::Game.Player.Data.GameStateService)Container.Resolve(typeof(global::Game.Player.Data.GameStateService))!;
        var lobby = (global::Game.Lobby.LobbyService)Container.Resolve(typeof(global::Game.Lobby.LobbyService))!;
        Assert.True(Until(() => state.MainSceneReady && lobby.LevelID > 0, 120), "the lobby did not get ready: " + lobby.DebugLobbyState);
    }

    /// <summary>
    /// Runs game code inside a frame, as the app always does: what it awaits then resumes on the main thread, not on
    /// the test runner's own threads beside the frames.
    /// </summary>
    public void OnMain(Action action)
    {
        var done = false;
        Host.MainThread.Post(() =>
        {
            action();
            done = true;
        });
        Assert.True(Until(() => done, 10), "the main thread did not run the action");
    }

    /// <summary>
    /// Runs frames until the condition holds. <paramref name="seconds"/> is what the step takes on a quiet machine;
    /// the real-time bound is a hang guard well past it, since the local backend keeps the wall clock while the
    /// frames keep the engine's, and a busy machine slows the two apart.
    /// </summary>
    public bool Until(Func<bool> done, double seconds = 30)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var guard = TimeSpan.FromSeconds(Math.Max(seconds * 4, 240));
        while (!done() && wall.Elapsed < guard)
        {
            Host.RunFrame();
            Thread.Sleep(2);
        }

        return done();
    }

    /// <summary>
    /// Runs frames until the condition holds or the engine's own clock has run <paramref name="engineSeconds"/>: for a
    /// step the app times on that clock itself (a retry due every few seconds), so a step that never comes fails at once
    /// instead of at the hang guard.
    /// </summary>
    public bool UntilOnEngineClock(Func<bool> done, double engineSeconds)
    {
        var until = Host.Time.UnscaledTime + engineSeconds;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var guard = TimeSpan.FromSeconds(Math.Max(engineSeconds * 4, 60));
        while (!done() && Host.Time.UnscaledTime < until && wall.Elapsed < guard)
        {
            Host.RunFrame();
            Thread.Sleep(2);
        }

        return done();
    }

    /// <summary>Runs frames for about this much real time: the backend's clock goes on meanwhile.</summary>
    public void Wait(double seconds)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        TavrixServices.Dispose();
        await StopBackend();
        Game?.Dispose();
        if (_withGame)
        {
            global::Game.Shell.Assets.AddressablesService.ResetForTests();
            global::Game.Shell.Assets.Addressables.System = null;
            global::Game.Shell.Assets.Addressables.Host = null;
        }
        TavrixBuildSettings.Current = _savedSettings;
        Backend.Client.Platform.RizozaSdk.HandshakeUrl = _savedHandshake;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
