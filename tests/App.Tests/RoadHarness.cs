using Backend.Client;
using Engine;
using Engine.Storage;
using Framework.Container;
using Game.Shell.Popups;
using Game.Shell.Scenes;
using LocalBackend;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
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
    private readonly int _udpPort;
    private readonly int _httpPort;
    private readonly Action<ConfigStringsFeature>? _config;
    private LocalBackendServer? _server;

    public RoadHarness(Func<ILocalBackendMessageHandler, ILocalBackendMessageHandler>? wrap = null, Action<ConfigStringsFeature>? config = null)
    {
        _wrap = wrap;
        _config = config;
        (_udpPort, _httpPort) = AppProcess.FreePorts();
        TavrixBuildSettings.Current = TavrixBuildSettings.ForLoopback(_udpPort, _httpPort);
        Host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(_root) });
        TavrixServices.Dispose();
    }

    public EngineHost Host { get; }

    public ConfigStringsFeature? ConfigStrings => _server?.Get<ConfigStringsFeature>();

    public GameScenes.StartObjects? Start { get; private set; }

    public IContainer Container => Start!.Root.Root.DIContainer!;

    public IPopupFactoryService Popups => Container.Resolve<IPopupFactoryService>();

    public string ActiveScene => Host.Scenes.ActiveScene.Name;

    public async Task StartBackend()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "Data");
        ILocalBackendMessageHandler inner = new UserStateMessageHandler(new GameApiMessageHandler());
        if (_wrap != null) inner = _wrap(inner);
        var server = new LocalBackendServer(new LocalBackendOptions { UdpPort = _udpPort, HttpPort = _httpPort, ContentFolder = content })
            .Add(new KcpUdpEndpoint(handler: new LoginMessageHandler(inner: inner)))
            .Add(ConfigStringsFeatureFor(_config))
            .Add(new TablesContentFeature());
        await server.StartAsync();
        _server = server;
    }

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

    public void Load() => GameScenes.Register(Host, objects => Start = objects);

    public void Begin()
    {
        Load();
        _ = Host.Scenes.LoadSceneAsync(0);
    }

    /// <summary>Runs frames until the condition holds or the wall-clock limit passes; tells which.</summary>
    public bool Until(Func<bool> done, double seconds = 30)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && wall.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Host.RunFrame();
            Thread.Sleep(2);
        }

        return done();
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
        TavrixBuildSettings.Current = _savedSettings;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
