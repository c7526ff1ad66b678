using System.Diagnostics;
using System.Globalization;
using Backend.Client;
using Engine;
using Engine.Logging;
using Framework;
using Game.Api;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Shell;

/// <summary>One message of the backend, republished on the event bus.</summary>
public readonly record struct ServerResponseEvent(TavrixObject? Data, string MessageType, string ErrorCode) : IEvent;

/// <summary>The app's session with the backend, as start-up, scene loading and the intermediate scene see it.</summary>
public interface IServerService : IDisposable
{
    DateTime UnixEpoch { get; }

    bool IsReconnect { get; set; }

    /// <summary>The first backend login of the run has succeeded; never cleared.</summary>
    bool Ready { get; }

    bool IsInRoomOnLogin { get; }

    bool LoggedIn { get; }

    ITavrixContextHolder Tavrix { get; }

    void ConnectionStart();
}

/// <summary>
/// The session with the backend: applies the game's settings to the communicator and starts it once
/// the remote configuration is ready, records the login, turns connection failures into the
/// connection screens and a full reconnect through the intermediate scene, watches for requests that
/// stay unanswered, keeps an HTTP connection alive while a match is sought or played, and republishes
/// every backend message that has a body as a <see cref="ServerResponseEvent"/>.
/// </summary>
public sealed class ServerService : IServerService
{
    public const float _badPing = 3.0f;
    public const string PING_MESSAGE = "server.ping";
    public const string USER_LOGIN_REQUEST = "user.login";
    public const string GET_ALL_REQUEST = "vars.getAll";
    public const string IS_IN_ROOM_VALUE_NAME = "isInRoom";
    public const string LOADING_CONNECTION_TEXT = "LOADING_CONNECTION";
    public const string LOADING_CONNECTION_SUCCEDED_TEXT = "LOADING_CONNECTION_SUCCEDED";
    public const string LOADING_CONNECTION_FAILED_TEXT = "LOADING_CONNECTION_FAILED";
    public const string LOADING_LOGIN_TEXT = "LOADING_LOGIN";
    public const int RestoreConnectionAttempts = 5;
    public const int MinMessageBytesToCompress = 20000;
    public const int SampleMilliseconds = 50;
    public const int WatchMilliseconds = 1000;
    public const int BadConnectionPauseMilliseconds = 3000;

    /// <summary>How long the disconnect screen waits before each attempt it makes by itself.</summary>
    public const int DisconnectedRetryMilliseconds = 2000;

    private readonly AnalyticsService _analyticsService;
    private readonly AppConfig _appConfig;
    private readonly ITavrixContextMaster _tavrix;
    private readonly CurtainsService _curtainsService;
    private readonly AppUpdateService _appUpdateService;
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly RoomService _roomService;
    private readonly GameStateService _gameStateService;

    private int _reconnectionCounter;
    private bool _isTutorialPrefsDeleted;
    private double _requestTime;
    private long _lastTavrixMessageTS;
    private CancellationTokenSource? _connectionObserverCancellationTokenSource;
    private CancellationTokenSource? _retryCancellationTokenSource;
    private bool _retrying;
    private TavrixApiContext? _hooked;
    private bool _disposed;

    public ServerService(AnalyticsService analyticsService, AppConfig appConfig, ITavrixContextMaster tavrix, CurtainsService curtainsService,
        AppUpdateService appUpdateService, IPopupFactoryService popupFactoryService, RoomService roomService, GameStateService gameStateService)
    {
        _analyticsService = analyticsService;
        _appConfig = appConfig;
        _tavrix = tavrix;
        _curtainsService = curtainsService;
        _appUpdateService = appUpdateService;
        _popupFactoryService = popupFactoryService;
        _roomService = roomService;
        _gameStateService = gameStateService;
        EventDispatcher.AddListener<ServerResponseEvent>(ProcessTavrixMessage);
        EventDispatcher.AddListener<ReconnectEvent>(OnReconnect);
        EventDispatcher.AddListener<GameResetEvent>(OnGameReset);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SendLogEvent>(OnSendLog);
    }

    /// <summary>Set by the first "vars.getAll" answered "ok"; never cleared.</summary>
    public static bool VarsLoaded { get; private set; }

    public DateTime UnixEpoch { get; } = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public bool IsReconnect { get; set; }

    public bool Ready { get; private set; }

    public bool IsInRoomOnLogin { get; private set; }

    public bool LoggedIn { get; private set; }

    public ITavrixContextHolder Tavrix => _tavrix;

    /// <summary>How long the request that went out last has waited without any backend message, in seconds.</summary>
    public double RequestTime => _requestTime;

    /// <summary>Sampling loops running now (one per running watch).</summary>
    public int RunningSamplers { get; private set; }

    public int ReconnectionCounter => _reconnectionCounter;

    /// <summary>Attempts made by the disconnect screen on its own since it was last shown.</summary>
    public int DisconnectedAttempts { get; private set; }

    /// <summary>Seconds since the last republished backend message.</summary>
    public double LastMessageAge => _lastTavrixMessageTS == 0 ? double.PositiveInfinity : Seconds(_lastTavrixMessageTS, Now);

    /// <summary>The system language; replaced in tests.</summary>
    public static Func<CultureInfo> SystemLanguage { get; set; } = () => CultureInfo.InstalledUICulture;

    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");

    private TavrixApiContext Context => _tavrix.Context;

    private static long Now => Stopwatch.GetTimestamp();

    private static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

    private void InitializeTavrixContext()
    {
        if (_gameStateService.ContextInitialized) return;
        var context = Context;
        context.Config.CompressionEnabled = true;
        context.Config.MinMessageBytesToCompress = MinMessageBytesToCompress;
        context.Communicator.MessageReceived += OnMessageReceived;
        context.Communicator.ConnectionSucceeded += OnConnectionSucceeded;
        context.Communicator.ConnectionFailed += OnConnectionFailed;
        context.Communicator.ConnectionDisrupted += OnConnectionDisrupted;
        context.Auth.LoginSucceeded += OnLoginSucceeded;
        _hooked = context;
        _gameStateService.ContextInitialized = true;
    }

    public void ConnectionStart()
    {
        InitializeTavrixContext();
        var prefs = Host.Preferences;
        var firstLaunch = string.IsNullOrEmpty(prefs.GetString(Prefs.LOCALE));
        if (firstLaunch) _analyticsService.TrackConnectionStart(DebugRoot.removePrefs, _reconnectionCounter);
        if (DebugRoot.removePrefs) prefs.DeleteAll();
        Context.Communicator.DisposeRoomRequests();
        _curtainsService.SetPanelActiveState(true);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (_reconnectionCounter > 0)
        {
            _reconnectionCounter = 0;
            _popupFactoryService.ShowPopup<DisconnectPopup>();
            RetryWhileDisconnected();
            return;
        }

        if (firstLaunch)
        {
            _analyticsService.TrackLoadConfigRoutine();
            Context.Config.LogReporterUrl = TavrixBuildSettings.Current.For(false).LogReporterUrl;
        }

        LoadConfigRoutine().Forget();
        _connectionObserverCancellationTokenSource?.Cancel();
        _connectionObserverCancellationTokenSource?.Dispose();
        _connectionObserverCancellationTokenSource = new CancellationTokenSource();
        ObserveConnectionStabilityAsync(_connectionObserverCancellationTokenSource.Token).Forget();
    }

    private async Task LoadConfigRoutine()
    {
        var host = Host;
        var firstSession = string.IsNullOrEmpty(host.Preferences.GetString(Prefs.LOCALE));
        if (firstSession)
        {
            SetLocale();
            _analyticsService.TrackStartLoadingLocale();
            _analyticsService.TrackStringsLoaded();
            _analyticsService.TrackLocaleManagerInitialized();
        }

        EventDispatcher.Dispatch(new LoadStageChangedEvent(LocaleManager.GetString(LOADING_CONNECTION_TEXT)));
        Prefs.UpdatePrefs();
        _appConfig.StartTimeoutTimer().Forget();
        await host.Tasks.WaitUntil(() => _appConfig.Initialized);
        if (!DebugRoot.debug && _appConfig.GetDisabled())
        {
            EngineLog.LogWarning("[ServerService]: The build is disabled");
            await _appUpdateService.Init();
            _popupFactoryService.ShowPopup<NewVersionPopup>();
            return;
        }

        TavrixConfigExtention.InitializeTavrixConfig(_appConfig, Context.Config);
        if (_appConfig.GetConfigValue<object?>("tables_path", null) is { } tablesPath)
            TablesConfig.Init(new Dictionary<string, object?> { ["tables_path"] = tablesPath });
        try
        {
            AnalyticsEventHolder.SetStaticData("server", DebugRoot.debug ? "dev" : "prod");
            _analyticsService.SetUserProperty("Bot pressure K", _appConfig.GetBotPressureK());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _analyticsService.TrackAnalyticsSetStaticDataException(e);
        }

        if (firstSession) _analyticsService.TrackReadyToConnect();
        if (!Context.Communicator.LoggedIn)
        {
            StartCommunicator(firstSession);
            return;
        }
        // A reconnect asked for while the session never dropped (the screen's button pressed after the
        // communicator restored itself): no new login will come, and the waits for one would hang.
        if (!LoggedIn)
        {
            EngineLog.Log("[ServerService]: Still logged in");
            IsReconnect = false;
            LoggedIn = true;
        }
    }

    private void SetLocale()
    {
        // The system's language when the game has texts for it, else English: the same choice as at start-up.
        var locale = GameLocale.FromSystemLanguage(SystemLanguage());
        _analyticsService.SetUserProperty("Locale", locale);
        _analyticsService.TrackLocale();
        Host.Preferences.SetString(Prefs.LOCALE, locale);
        Host.Preferences.Save();
    }

    private void StartCommunicator(bool firstSession)
    {
        var context = Context;
        var communicator = context.Communicator;
        communicator.RestoreConnectionAttempts = RestoreConnectionAttempts;
        communicator.AllowRequestsToWaitForLogin = true;
        communicator.MergeableRequestTypes.Remove("attr.getAll");
        context.Auth.UseDefaultBindings = false;
        context.Auth.GetBinding<RizozaBinding>(true);
        context.Auth.LoginRequested -= OnLoginRequested;
        context.Auth.LoginRequested += OnLoginRequested;
        if (firstSession) TablesConfig.Versioning = TablesConfig.VersionsResolution.ForceBuiltIn;
        communicator.Start();
        context.Tables.Load(false).Forget();
    }

    private void OnLoginRequested() => Context.Api.Vars.GetAll();

    private void OnLoginSucceeded()
    {
        EngineLog.Log("[ServerService]: OnLoginSucceeded");
        var context = Context;
        var userId = context.Auth.UserID;
        _analyticsService.TrackServerLogin(IsReconnect);
        _analyticsService.SetUserId(userId.ToString(CultureInfo.InvariantCulture));
        EventDispatcher.Dispatch(new LoadStageChangedEvent(LocaleManager.GetString(LOADING_LOGIN_TEXT)));
        EventDispatcher.Dispatch(new LoginEvent(userId));
        Host.Preferences.SetInt(Prefs.USER_ID, userId);
        EngineLog.Log("[ServerService]: " + (context.Auth.JustRegistered ? "Registered" : "Logged in") + " as user " + userId.ToString(CultureInfo.InvariantCulture));
        if (context.Auth.JustRegistered)
        {
            _analyticsService.TrackServerRegister();
            if (!_isTutorialPrefsDeleted)
            {
                _isTutorialPrefsDeleted = true;
                EngineLog.Log("[ServerService]: JustRegistered");
                Host.Preferences.DeleteKey(Prefs.TUTORIAL_DAILY);
                Host.Preferences.DeleteKey(Prefs.TUTORIAL);
            }
        }

        Ready = true;
    }

    /// <summary>Only messages with a body are republished; the request id is not used.</summary>
    public void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        if (data == null) return;
        EventDispatcher.Dispatch(new ServerResponseEvent(data, messageType, errorCode));
    }

    private void ProcessTavrixMessage(ServerResponseEvent e)
    {
        _lastTavrixMessageTS = Now;
        switch (e.MessageType)
        {
            case USER_LOGIN_REQUEST:
                OnUserLogin(e.Data);
                break;
            case GET_ALL_REQUEST when e.ErrorCode == TavrixErrorCodes.OK:
                VarsLoaded = true;
                break;
        }
    }

    private void OnUserLogin(TavrixObject? data)
    {
        IsInRoomOnLogin = data?.SafeGetValue(IS_IN_ROOM_VALUE_NAME, false) ?? false;
        if (IsInRoomOnLogin) _roomService.IsGameStarted = true;
        EventDispatcher.Dispatch(new ReloginEvent());
        IsReconnect = false;
        LoggedIn = true;
        StopRetrying();
        CloseDisconnectScreens();
    }

    /// <summary>
    /// The session is back: a disconnect or connection-problem screen still up (also one a scene change
    /// left untracked) would sit over a working game.
    /// </summary>
    private static void CloseDisconnectScreens()
    {
        var scenes = EngineHost.Current?.Scenes;
        if (scenes == null) return;
        foreach (var view in scenes.FindComponents<DisconnectPopupView>().Cast<PopupView>().Concat(scenes.FindComponents<ConnectionProblemPopupView>()))
        {
            if (view.IsDestroyed || !view.Owner.ActiveInHierarchy) continue;
            EngineLog.Log("[ServerService]: The session is back; " + view.GetType().Name + " closes");
            view.HidePopup();
        }
    }

    /// <summary>
    /// From the disconnect screen's showing until a login (or the screen's button, which starts a full
    /// reconnect at once), a connection is tried again every few seconds without touching the screens, so
    /// that a backend coming back is met without a click.
    /// </summary>
    private void RetryWhileDisconnected()
    {
        StopRetrying();
        DisconnectedAttempts = 0;
        _retryCancellationTokenSource = new CancellationTokenSource();
        RetryWhileDisconnectedAsync(_retryCancellationTokenSource.Token).Forget();
    }

    private async Task RetryWhileDisconnectedAsync(CancellationToken token)
    {
        try
        {
            var host = Host;
            while (true)
            {
                await host.Tasks.Delay(DisconnectedRetryMilliseconds, ignoreTimeScale: true, token);
                // Not bound to the screen being up: a disconnect screen refused over another popup must not
                // leave the session without attempts.
                if (LoggedIn) return;
                var communicator = Context.Communicator;
                if (communicator.Connected || !_appConfig.Initialized) continue;
                DisconnectedAttempts++;
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[ServerService]: Disconnected; attempt {0}", DisconnectedAttempts));
                _retrying = true;
                StartCommunicator(firstSession: false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void StopRetrying()
    {
        _retrying = false;
        _retryCancellationTokenSource?.Cancel();
        _retryCancellationTokenSource?.Dispose();
        _retryCancellationTokenSource = null;
    }

    public void OnConnectionSucceeded()
    {
        var communicator = Context.Communicator;
        EngineLog.Log("[ServerService]: Connected over " + (communicator.ConnectedKcp ? "KCP" : communicator.ConnectedWebSocket ? "WebSocket" : communicator.ConnectedHttp ? "HTTP" : "an unknown transport"));
        _reconnectionCounter = 0;
        if (_popupFactoryService.TryGetPopup<PreloaderPopup>(out var preloader)) preloader!.Hide();
        if (_popupFactoryService.TryGetPopup<ConnectionProblemPopup>(out var problem)) problem!.HideInstantly();
        EventDispatcher.Dispatch(new LoadStageChangedEvent(LocaleManager.GetString(LOADING_CONNECTION_SUCCEDED_TEXT)));
    }

    public void OnConnectionDisrupted() => EventDispatcher.Dispatch(new AttemptsToReconnectEvent());

    public void OnConnectionFailed(bool willRestore)
    {
        LoggedIn = false;
        if (willRestore)
        {
            if (!_popupFactoryService.IsPopupVisible<ConnectionProblemPopup>()) _popupFactoryService.ShowPopup<ConnectionProblemPopup>();
            EventDispatcher.Dispatch(new AttemptsToReconnectEvent());
            return;
        }

        if (_retrying)
        {
            // An attempt of the disconnect screen's own: the screen stays, the next attempt follows.
            EngineLog.Log("[ServerService]: Disconnected; the attempt failed");
            return;
        }

        if (_popupFactoryService.TryGetPopup<PreloaderPopup>(out var preloader)) preloader!.Hide();
        if (_popupFactoryService.TryGetPopup<ConnectionProblemPopup>(out var problem)) problem!.HideInstantly();
        EventDispatcher.Dispatch(new SwitchGameImagesLoadingBarEvent(false));
        EngineLog.Log("[ServerService]: OnConnectionFailed");
        _reconnectionCounter++;
        EventDispatcher.Dispatch(new LoadStageChangedEvent(LocaleManager.GetString(LOADING_CONNECTION_FAILED_TEXT)));
        Reconnect();
    }

    private void Reconnect()
    {
        StopRetrying();
        LoggedIn = false;
        IsReconnect = true;
        EventDispatcher.Dispatch(new DisconnectEvent());
        _curtainsService.SetCurtainsState(CurtainsStates.Start, instantUpdate: true);
        EngineLog.Log("[ServerService]: Reconnect");
        if (ScenesInfo.IsOnStartScene()) ConnectionStart();
        else Restart();
    }

    private void Restart()
    {
        Host.Scenes.LoadSceneAsync(ScenesInfo.IntermediateSceneName);
        _curtainsService.SetPanelActiveState(true);
    }

    private void OnReconnect(ReconnectEvent _) => Reconnect();

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene == ScenesInfo.IntermediateSceneIndex && IsReconnect) ConnectionStart();
    }

    private void OnGameReset(GameResetEvent _)
    {
        var communicator = Context.Communicator;
        var connected = communicator.Connected;
        communicator.Disconnect();
        // A connected session's disconnect comes back as a failed connection, which reconnects. One already
        // down has nothing left to bring it back (the disconnect just cancelled the pending restore): it
        // reconnects from here, or the player would wait on the intermediate scene for ever.
        if (connected) Restart();
        else Reconnect();
    }

    private void OnSendLog(SendLogEvent _)
    {
        EngineLog.Log("[ServerService] OnSendLog");
        SendLogAsync().Forget();
    }

    // The settings window tells the player how the upload went.
    private async Task SendLogAsync()
    {
        var sent = Context.LogReporter is { } reporter && await reporter.SendAsync();
        Host.MainThread.Post(() => EventDispatcher.Dispatch(new LogSentEvent(sent)));
    }

    private async Task ObserveConnectionStabilityAsync(CancellationToken token)
    {
        try
        {
            while (true)
            {
                var host = Host;
                await host.Tasks.WaitUntil(() => _appConfig.Initialized, token);
                await host.Tasks.WaitUntil(() => Context.Communicator.Connected, token);
                // The sampler lives as long as this round of the watch: every restart would otherwise add one.
                // It is stopped by hand: a cancelled watch may leave this scope before the link fires.
                using var round = CancellationTokenSource.CreateLinkedTokenSource(token);
                try
                {
                    StartRequestTimerAsync(Context.Communicator, round.Token).Forget();
                    var restart = false;
                    while (!restart)
                    {
                        await host.Tasks.Delay(WatchMilliseconds, ignoreTimeScale: true, token);
                        SendHttpHeartbeat();
                        var visible = _popupFactoryService.IsPopupVisible<ConnectionProblemPopup>();
                        var t = _requestTime;
                        if (t < _badPing)
                        {
                            if (visible && Context.Communicator.Connected && _popupFactoryService.TryGetPopup<ConnectionProblemPopup>(out var popup))
                                popup!.HideInstantly();
                            continue;
                        }

                        // Disconnected, the session's own screens speak: a notice shown now would outlive them.
                        if (visible || !Context.Communicator.Connected) continue;
                        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "[ServerService]: Bad Connection | Ping = {0}", t));
                        if (!_popupFactoryService.IsPopupVisible<ConnectionProblemPopup>()) _popupFactoryService.ShowPopup<ConnectionProblemPopup>();
                        await host.Tasks.Delay(BadConnectionPauseMilliseconds, ignoreTimeScale: true, token);
                        restart = true;
                    }
                }
                finally
                {
                    round.Cancel();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task StartRequestTimerAsync(Backend.Client.TavrixCommunicator communicator, CancellationToken token)
    {
        RunningSamplers++;
        try
        {
            var host = Host;
            var sampler = new RequestAgeSampler();
            sampler.Sample(communicator.CurrentRequestElapsed, Now, _lastTavrixMessageTS);
            while (!token.IsCancellationRequested)
            {
                // The age is worked out from the request's send time, so a sample taken later by an idle
                // loop (at most its idle interval) gives the figure of that moment; nothing is missed.
                await host.Tasks.LazyDelay(SampleMilliseconds, ignoreTimeScale: true, token);
                _requestTime = sampler.Sample(communicator.CurrentRequestElapsed, Now, _lastTavrixMessageTS);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            RunningSamplers--;
        }
    }

    private void SendHttpHeartbeat()
    {
        var communicator = Context.Communicator;
        if (!communicator.ConnectedHttp) return;
        if (!_gameStateService.IsMatchmakingAdded && communicator.RoomJoined != true) return;
        Context.CreateRequest(PING_MESSAGE, null).Request(null);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EventDispatcher.RemoveListener<ServerResponseEvent>(ProcessTavrixMessage);
        EventDispatcher.RemoveListener<ReconnectEvent>(OnReconnect);
        EventDispatcher.RemoveListener<GameResetEvent>(OnGameReset);
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<SendLogEvent>(OnSendLog);
        if (_hooked is { IsDisposed: false } context)
        {
            context.Communicator.MessageReceived -= OnMessageReceived;
            context.Communicator.ConnectionSucceeded -= OnConnectionSucceeded;
            context.Communicator.ConnectionFailed -= OnConnectionFailed;
            context.Communicator.ConnectionDisrupted -= OnConnectionDisrupted;
            context.Auth.LoginSucceeded -= OnLoginSucceeded;
            context.Auth.LoginRequested -= OnLoginRequested;
        }

        _connectionObserverCancellationTokenSource?.Cancel();
        _connectionObserverCancellationTokenSource?.Dispose();
        _connectionObserverCancellationTokenSource = null;
        StopRetrying();
    }

    internal static void ResetForTests() => VarsLoaded = false;

    /// <summary>Stands in for the game variables' answer (tests).</summary>
    internal static void SetVarsLoadedForTests(bool loaded) => VarsLoaded = loaded;
}
