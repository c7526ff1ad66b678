using System.Diagnostics;
using System.Globalization;
using Backend.Client;
using Engine;
using Engine.Logging;
using Game.Api;
using Game.Shell;

namespace App;

/// <summary>
/// The app's backend session at start-up: the embedded local backend when the settings point at
/// this machine, the context holder and the start-up steps, and their teardown at exit.
/// </summary>
internal sealed class AppSession : IDisposable
{
    /// <summary>The line a measuring script waits for.</summary>
    public const string ReadyLine = "[App] player data ready";

    public const string LocalBackendInUseLine = "A local backend already runs on this machine's ports";

    // Headless frames take no time of their own; a short rest per frame keeps the engine clock
    // from racing far ahead of the network while the session starts.
    private const int HeadlessStartupFrameRestMs = 2;

    private readonly AppOptions _options;
    private LocalBackendHost? _localBackend;
    private ServerContext? _holder;
    private GameStartup? _startup;

    public AppSession(AppOptions options)
    {
        _options = options;
    }

    public float Progress => _startup?.Progress ?? 0f;

    public bool IsReady => _startup?.IsReady == true;

    /// <summary>Why start-up stopped; none while it runs or once the player data is ready.</summary>
    public string? Failure => _failure ?? _startup?.Failure;

    private string? _failure;

    /// <summary>Starts the session; a step that throws fails start-up (shown in the window, exit code 1) rather than the process.</summary>
    public void Start(EngineHost host)
    {
        try
        {
            StartSteps(host);
        }
        catch (Exception e)
        {
            EngineLog.LogError("[App] A start-up step failed: " + LogUtil.GetReducedException(e));
            OnFailed(host, _failure = e.Message);
        }
    }

    private void OnFailed(EngineHost host, string reason)
    {
        Console.Error.WriteLine("[App] start-up failed: " + reason);
        StartupFailureMessage.Show(host, reason);
        if (_options.ExitWhenReady) host.Quit();
    }

    private void StartSteps(EngineHost host)
    {
        var settings = TavrixBuildSettings.Current;
        var clientKey = settings.GetKey(TavrixBuildSettings.KeyClientLive);
        var ports = LocalBackendHost.LoopbackPorts(settings, dev: false, out var reason);
        if (ports is { } p)
        {
            try
            {
                var accounts = Path.Combine(host.Folders.PersistentDataPath, "LocalBackend", "accounts.json");
                Directory.CreateDirectory(Path.GetDirectoryName(accounts)!);
                var devKey = LocalBackendHost.ServesDevelopment(settings) ? settings.GetKey(TavrixBuildSettings.KeyClientDev) : "";
                _localBackend = LocalBackendHost.StartAsync(p.UdpPort, p.HttpPort, accounts, clientKey, withUdp: !_options.NoLocalUdp, devKey).GetAwaiter().GetResult();
            }
            catch (Exception e) when (InUse(e))
            {
                // Another copy of the game runs its local backend there: share it, so both players meet in one room.
                EngineLog.Log($"[App] {LocalBackendInUseLine} (UDP {p.UdpPort}, HTTP {p.HttpPort}): connecting to it");
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
            {
                EngineLog.LogError("[App] Local backend could not start: " + e.Message);
            }
        }
        else
        {
            EngineLog.Log("[App] No local backend: " + reason);
        }

        _holder = new ServerContext();
        _startup = new GameStartup(_holder, new GameStartupOptions
        {
            PortalUserId = _options.PortalUser,
            Project = new TavrixProjectInfo(Game.Shell.Startup.AppConfig.PROJECT_ID, clientKey, TavrixProjectMode.Live),
        });
        _startup.Ready += () =>
        {
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine(ReadyLine + " after " + ((long)sinceStart.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + " ms since process start");
            Console.Out.Flush();
            if (_options.ExitWhenReady) host.Quit();
        };
        _startup.Failed += reason => OnFailed(host, reason);
        if (host.IsHeadless)
        {
            host.Loop.AddStep(new FrameStep(typeof(AppSession), () =>
            {
                if (_startup is { IsReady: false, Failure: null }) Thread.Sleep(HeadlessStartupFrameRestMs);
            }));
        }
        var startup = _startup;
        host.MainThread.Post(() => _ = startup.RunAsync());
    }

    private static bool InUse(Exception e)
    {
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }
                || inner.GetType().Name == "AddressInUseException") return true;
        }

        return false;
    }

    public void Dispose()
    {
        _startup?.Dispose();
        _holder?.Dispose();
        if (_localBackend != null)
        {
            try
            {
                _localBackend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                EngineLog.LogError("[App] Local backend stop failed: " + e.Message);
            }
        }
    }
}
