using System.Diagnostics;
using System.Globalization;
using Backend.Client;
using Engine;
using Engine.Logging;
using Framework.Container;
using Game.Player.Data;
using Game.Services.Platform;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Startup;

namespace App;

/// <summary>
/// The app's backend session at start-up: the embedded local backend when the settings point at this
/// machine, the portal user, and the lines a measuring script and the tests wait for while the shell's
/// own start-up road runs (the player data ready, then the lobby shown or the first game asked for).
/// </summary>
internal sealed class AppSession : IDisposable
{
    /// <summary>The line a measuring script waits for.</summary>
    public const string ReadyLine = "[App] player data ready";

    public const string LocalBackendInUseLine = "A local backend already runs on this machine's ports";

    /// <summary>Written once the start-up road has ended: "lobby", "first game" or "game".</summary>
    public const string ArrivedLine = "[App] arrived: ";

    /// <summary>Written once the window has shown its first frame.</summary>
    public const string FirstFrameLine = "[App] first frame shown";

    /// <summary>Written once a frame with the start screen built in it was presented.</summary>
    public const string StartScreenLine = "[App] start screen shown";

    // Headless frames take no time of their own; a short rest per frame keeps the engine clock
    // from racing far ahead of the network while the session starts.
    private const int HeadlessStartupFrameRestMs = 2;

    private readonly AppOptions _options;
    private LocalBackendHost? _localBackend;
    private Task<LocalBackendHost>? _localBackendStart;
    private UserDataService? _userData;
    private IntermediateSceneService? _intermediate;
    private IPopupFactoryService? _popups;
    private bool _readyWritten;
    private string? _arrivedAt;
    private Game.Api.ITavrixContextHolder? _holder;
    private TavrixCommunicator? _hooked;
    private GameStateService? _gameState;
    private PreloaderView? _preloader;
    private bool _playStarted;

    public AppSession(AppOptions options)
    {
        _options = options;
    }

    public float Progress { get; private set; }

    public bool IsReady => _userData?.IsReady() == true;

    /// <summary>Whether --exit-when-ready ends the run at arrival; false while a screenshot of the arrival is due.</summary>
    public bool QuitOnArrival { get; set; } = true;

    /// <summary>The frame the road ended in; none while it runs.</summary>
    public long? ArrivedFrame { get; private set; }

    /// <summary>
    /// The first frame after the arrival with the arrived screen out from behind the curtains (every drape drawn
    /// back); none before. A game is reached with its curtains still closed while its pictures load.
    /// </summary>
    public long? ShownFrame { get; private set; }

    /// <summary>Where the road ended; none while it runs.</summary>
    public string? Arrived { get; private set; }

    /// <summary>Why start-up stopped (a step threw, or the disconnect screen came up before the road ended); none otherwise.</summary>
    public string? Failure { get; private set; }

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
            Fail(host, e.Message);
        }
    }

    private void StartSteps(EngineHost host)
    {
        var settings = TavrixBuildSettings.Current;
        var clientKey = settings.GetKey(TavrixBuildSettings.KeyClientLive);
        var ports = LocalBackendHost.LoopbackPorts(settings, dev: false, out var reason);
        if (ports is { } p)
        {
            var accounts = Path.Combine(host.Folders.PersistentDataPath, "LocalBackend", "accounts.json");
            Directory.CreateDirectory(Path.GetDirectoryName(accounts)!);
            var devKey = LocalBackendHost.ServesDevelopment(settings) ? settings.GetKey(TavrixBuildSettings.KeyClientDev) : "";
            // The backend starts while the window opens and the start screen shows; the frame after the start
            // screen's first waits for it, ahead of the start scene's containers, the first to talk to it.
            _localBackendStart = Task.Run(() => LocalBackendHost.StartAsync(p.UdpPort, p.HttpPort, accounts, clientKey, withUdp: !_options.NoLocalUdp, devKey, _options.LocalBackendDebug));
            _joinLocalBackend = () => JoinLocalBackend(host, p.UdpPort, p.HttpPort);
        }
        else
        {
            EngineLog.Log("[App] No local backend: " + reason);
        }

        AppRootContainer.PortalUserId = _options.PortalUser ?? PortalUserFile.ForDataFolder(host.Folders.PersistentDataPath, host.Preferences);
        EngineLog.Log("[App] Portal user " + AppRootContainer.PortalUserId.ToString(CultureInfo.InvariantCulture) + (_options.PortalUser == null ? " (the data folder's)" : " (--portal-user)"));
        host.Loop.AddStep(new FrameStep(typeof(AppSession), () => Follow(host)));
    }

    private Action? _joinLocalBackend;

    private void JoinLocalBackend(EngineHost host, int udpPort, int httpPort)
    {
        var start = _localBackendStart!;
        _localBackendStart = null;
        try
        {
            _localBackend = start.GetAwaiter().GetResult();
        }
        catch (Exception e) when (InUse(e))
        {
            // Another copy of the game runs its local backend there: share it, so both players meet in one room.
            EngineLog.Log($"[App] {LocalBackendInUseLine} (UDP {udpPort}, HTTP {httpPort}): connecting to it");
            // Its portal tokens are the ones that backend accepts, not those of one on the shipped port.
            Backend.Client.Platform.RizozaSdk.HandshakeUrl = new Uri($"http://127.0.0.1:{httpPort.ToString(CultureInfo.InvariantCulture)}{LocalBackend.Accounts.PortalHandshakeFeature.Path}");
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            EngineLog.LogError("[App] Local backend could not start: " + e.Message);
        }
        catch (Exception e)
        {
            EngineLog.LogError("[App] A start-up step failed: " + LogUtil.GetReducedException(e));
            Fail(host, e.Message);
        }
    }

    private void Follow(EngineHost host)
    {
        if (_joinLocalBackend != null && host.Scenes.ActiveScene.Name == ScenesInfo.StartSceneName)
        {
            host.MainThread.Post(_joinLocalBackend);
            _joinLocalBackend = null;
        }

        if (_userData == null && CompositionRoot.Instance?.DIContainer is { } container)
        {
            _userData = container.Resolve<UserDataService>();
            _intermediate = container.Resolve<IntermediateSceneService>();
            _popups = container.Resolve<IPopupFactoryService>();
            _intermediate.Arrived += OnArrived;
            _holder = container.Resolve<Game.Api.ITavrixContextHolder>();
            _gameState = container.Resolve<GameStateService>();
        }

        // A new account's first login deletes the tutorial step; it is held past the tutorial until the game is asked for.
        if (_options.Play == "royale" && !_playStarted && host.Preferences.GetInt(Prefs.TUTORIAL) < 4) host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        PlayFromLobby(host);

        if (_hooked == null && _holder != null && _holder.TryGetContext(out var context))
        {
            _hooked = context!.Communicator;
            _hooked.HandlerFailed += OnHandlerFailed;
        }

        // Looked up again only when gone: a search walks every component of every scene.
        if (_preloader is not { IsLive: true }) _preloader = host.Scenes.FindComponents<PreloaderView>().FirstOrDefault();
        Progress = _preloader?.Value ?? 0f;
        if (!_readyWritten && IsReady && Failure == null)
        {
            _readyWritten = true;
            Console.WriteLine(ReadyLine + " after " + SinceStart() + " ms since process start");
            Console.Out.Flush();
        }

        // The disconnect screen says it itself; the failure only ends a run that was asked to end.
        if (Arrived == null && Failure == null && _popups?.IsPopupVisible<DisconnectPopup>() == true)
        {
            Failure = "the backend connection failed";
            Console.Error.WriteLine("[App] start-up failed: " + Failure);
            if (_options.ExitWhenReady) host.Quit();
        }

        // A game start counts as arrived once the game scene is the active scene.
        if (_arrivedAt != null && Arrived == null && Failure == null && (_arrivedAt == "lobby" || host.Scenes.ActiveScene.Name == ScenesInfo.GameSceneName))
        {
            Arrived = _arrivedAt;
            ArrivedFrame = host.Time.FrameCount;
            Console.WriteLine(ArrivedLine + Arrived + " after " + SinceStart() + " ms since process start");
            Console.Out.Flush();
            if (_options.ExitWhenReady && QuitOnArrival) host.Quit();
        }

        if (Arrived != null && ShownFrame == null && CurtainsOpen(host)) ShownFrame = host.Time.FrameCount;

        if (host.IsHeadless && Arrived == null && Failure == null) Thread.Sleep(HeadlessStartupFrameRestMs);
    }

    private static bool CurtainsOpen(EngineHost host) =>
        host.Scenes.FindComponents<Game.Shell.Widgets.CurtainsAnimator>().All(c => c.IsDestroyed || !c.Owner.ActiveInHierarchy || c.Closure <= 0f);

    private void OnArrived(string where) => _arrivedAt ??= where;

    // "--play royale": the lobby's own start of a battle royale game, asked again each second until a match is sought.
    private void PlayFromLobby(EngineHost host)
    {
        if (_options.Play != "royale" || _playStarted || Arrived != "lobby" || _gameState == null) return;
        if (host.Scenes.ActiveScene.Name == ScenesInfo.GameSceneName || _gameState.IsMatchmakingAdded)
        {
            _playStarted = true;
            return;
        }

        if (host.Time.FrameCount % 60 == 0) Framework.EventDispatcher.Dispatch(new Game.Shell.Util.ManualNextGameEvent(1, Game.Shell.Util.GameMode.Royale));
    }

    // An answer whose handling threw never completes its part of start-up: stop and say why.
    private void OnHandlerFailed(string what, Exception error)
    {
        if (Arrived != null || Failure != null || EngineHost.Current is not { } host) return;
        Fail(host, what + " could not be handled: " + error.Message);
        _popups?.ShowPopup<DisconnectPopup>();
    }

    private void Fail(EngineHost host, string reason)
    {
        Failure = reason;
        Console.Error.WriteLine("[App] start-up failed: " + reason);
        StartupFailureMessage.Show(host, reason);
        if (_options.ExitWhenReady) host.Quit();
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

    internal static string SinceStart(DateTime? at = null) =>
        ((long)((at ?? DateTime.Now) - Process.GetCurrentProcess().StartTime).TotalMilliseconds).ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (_intermediate != null) _intermediate.Arrived -= OnArrived;
        if (_hooked != null) _hooked.HandlerFailed -= OnHandlerFailed;
        // Ended before its first frame: the backend may have started all the same.
        if (_localBackend == null && _localBackendStart != null)
        {
            try
            {
                _localBackend = _localBackendStart.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                EngineLog.Log("[App] Local backend did not start: " + e.Message);
            }
        }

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
