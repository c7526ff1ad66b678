/*
 * Listens on the static event dispatcher for scene loads and map failures; each arrival on the
 * intermediate scene starts one pass through Init. A pass waits for the server connection (skipped
 * until one pass has completed) and then for the player's attributes, and GoToNextScene picks the
 * destination from them. Both game routes go through AutoJoinService, the lobby through
 * SceneLoaderService, whose callback starts MainSceneWait. That wait and the map failure handler
 * share the _mapFailed flag, and Arrived is raised only at the end of a route.
 */
using System.Globalization;
using Engine;
using Engine.Logging;
using Framework;
using Game.Match.Matchmaking;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Services.Notifications;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Shell.Startup;

/// <summary>
/// The junction after start-up and after every full reconnect: waits on the intermediate scene until
/// the player's data are usable, then rejoins a running game, starts the first game or opens the lobby.
/// </summary>
public sealed class IntermediateSceneService : IDisposable
{
    public const string LoadingResourcesKey = "LOADING_RESOURCES";

    private readonly UserDataService _userDataService;
    private readonly NotificationsService _notificationsService;
    private readonly AnalyticsService _analyticsService;
    private readonly IServerService _serverService;
    private readonly AutoJoinService _autoJoinService;
    private readonly SceneLoaderService _sceneLoaderService;
    private readonly CurtainsService _curtainsService;
    private readonly AddressablesService _addressablesService;
    private readonly GameStateService _gameStateService;
    private readonly IMatchmakingService _matchmakingService;
    private readonly IPopupFactoryService _popupFactoryService;
    /// <summary>
    /// True until a pass has chosen its next scene. It decides whether Init sets up notifications
    /// or waits for the server to be connected again.
    /// </summary>
    private bool _isCleanLoad = true;
    private CancellationTokenSource? _initCancellationTokenSource;
    /// <summary>
    /// Set by the map failure event and read once per frame by MainSceneWait, which gives up when
    /// it is true.
    /// </summary>
    private bool _mapFailed;

    public IntermediateSceneService(UserDataService userDataService, NotificationsService notificationsService, AnalyticsService analyticsService,
        IServerService serverService, AutoJoinService autoJoinService, SceneLoaderService sceneLoaderService, CurtainsService curtainsService,
        AddressablesService addressablesService, GameStateService gameStateService, IMatchmakingService matchmakingService,
        IPopupFactoryService popupFactoryService)
    {
        _userDataService = userDataService;
        _notificationsService = notificationsService;
        _analyticsService = analyticsService;
        _serverService = serverService;
        _autoJoinService = autoJoinService;
        _sceneLoaderService = sceneLoaderService;
        _curtainsService = curtainsService;
        _addressablesService = addressablesService;
        _gameStateService = gameStateService;
        _matchmakingService = matchmakingService;
        _popupFactoryService = popupFactoryService;
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<MapLoadFailedEvent>(OnMapLoadFailed);
    }

    /// <summary>The operating system's API level; the desktop reports none (0).</summary>
    public static Func<int> OsApiLevel { get; set; } = () => 0;

    /// <summary>Where the last pass went: "game", "first game" or "lobby".</summary>
    public string? LastChoice { get; private set; }

    /// <summary>Raised when a pass has arrived: the lobby shown with the curtains open, the first game asked for, or the game rejoined.</summary>
    public event Action<string>? Arrived;

    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");

    public void OnSceneLoaded(SceneLoadedEvent e)
    {
        // Scenes are compared by build index; arrivals on the start, lobby and game scenes start
        // nothing.
        if (e.Scene != ScenesInfo.IntermediateSceneIndex) return;
        // The old source is cancelled before it is disposed, since cancelling a disposed source
        // throws. A pass still waiting for the connection then ends quietly in Init's catch.
        _initCancellationTokenSource?.Cancel();
        _initCancellationTokenSource?.Dispose();
        _initCancellationTokenSource = new CancellationTokenSource();
        Init(_initCancellationTokenSource.Token).Forget();
    }

    private async Task Init(CancellationToken token)
    {
        try
        {
            var host = Host;
            if (_isCleanLoad)
            {
                StartNotifications();
            }
            else
            {
                await host.Tasks.WaitUntil(() => _serverService.Tavrix.TryGetContext(out var c) && c!.Communicator.Connected && _serverService.LoggedIn, token);
            }

            // The attributes must be in before the next two calls: GoToNextScene reads the
            // player's level to choose between the first game and the lobby.
            await host.Tasks.WaitUntil(() => _userDataService.IsAttributesReceived);
            _userDataService.Init();
            GoToNextScene(_serverService.IsInRoomOnLogin);
            // Cleared only after the choice, so a pass that was cancelled or threw earlier leaves
            // the next one a clean load.
            _isCleanLoad = false;
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void StartNotifications()
    {
        // Stays 0 when reading the level throws, which passes the check below, so notifications
        // are still initialised.
        var level = 0;
        try
        {
            level = OsApiLevel();
            EngineLog.Log("Android SDK version: " + level.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Log("Failed to get Android SDK version: " + e.Message);
        }
        var lastWon = Host.Preferences.GetString(Prefs.LAST_WON_LEVEL);
        // A missing or non-numeric value fails to parse and counts as not won; "1" gives false,
        // "2" gives true.
        var won = int.TryParse(lastWon, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 2;
        // At level 33, a last won level of "1" skips the setup and "2" runs it; at 32 or below it
        // runs regardless.
        if (level <= 32 || won) _notificationsService.Init();
    }

    /// <summary>
    /// A running room outranks everything else. Otherwise either sign of progress is enough for the
    /// lobby: tutorial 4 with level 1, or tutorial 0 with level 2. Tutorial 3 with level 1 still
    /// starts the first game.
    /// </summary>
    public void GoToNextScene(bool isRoomJoined)
    {
        if (isRoomJoined)
        {
            LastChoice = "game";
            EngineLog.Log("[IntermediateSceneService] The player is in a room: back into the game");
            _autoJoinService.JoinRoom(() => Arrived?.Invoke("game"));
        }
        else if (Host.Preferences.GetInt(Prefs.TUTORIAL, 0) > 3 || _userDataService.GameLevelID > 1)
        {
            LoadMainScene();
        }
        else
        {
            StartFirstGame();
        }
    }

    public void StartFirstGame()
    {
        LastChoice = "first game";
        EngineLog.Log("[IntermediateSceneService] A new player: the first game");
        // Matchmaking is requested in the callback, which the scene loader invokes only once the
        // session data are ready and the game scene may activate.
        _autoJoinService.JoinRoom(() =>
        {
            _matchmakingService.MatchmakingAdd(1, GameMode.Classic);
            Arrived?.Invoke("first game");
        });
    }

    public void LoadMainScene()
    {
        LastChoice = "lobby";
        EngineLog.Log("[IntermediateSceneService] To the lobby");
        _analyticsService.TrackMainSceneStartLoading();
        // Reset before the load, or a failure left from an earlier attempt would end MainSceneWait
        // on its first check.
        _mapFailed = false;
        // The silent flag keeps the preloader from writing its own scene progress and text during
        // this load.
        _sceneLoaderService.LoadAsyncScene(ScenesInfo.MainSceneName, true, () => MainSceneWait().Forget());
    }

    private async Task MainSceneWait()
    {
        var host = Host;
        var resources = LocaleManager.GetString(LoadingResourcesKey);
        // A key that comes back unchanged has no translation, so a blank is shown instead of the
        // raw key.
        if (resources == LoadingResourcesKey) resources = "";
        EventDispatcher.Dispatch(new LoadStageChangedEvent(resources));
        var remoteMap = _userDataService.EpisodeID > 2;
        FastAssetReferenceGameObject? followed = null;
        while (!_addressablesService.IsMapLoaded)
        {
            // Leaves the curtains alone and raises no arrival; OnMapLoadFailed has already shown
            // the disconnect popup.
            if (_mapFailed) return;
            if (followed != null)
            {
                // Progress 0.004 rounds to 0 and is not shown, so the plain text stays; 0.125
                // gives 12, as ties go to even.
                var percent = (int)Math.Round(followed.GetDownloadProgress() * 100f, MidpointRounding.ToEven);
                if (percent > 0) EventDispatcher.Dispatch(new LoadStageChangedEvent(string.Format(CultureInfo.InvariantCulture, "{0} {1}%", resources, percent)));
            }
            else if (remoteMap)
            {
                // Null while no listed map is downloading, so the search repeats each frame; once
                // found, the same map is followed to the end.
                followed = _addressablesService.AddressablesContainer?.MapAssetReferencesListField.LastOrDefault(m => m.IsDownloading);
            }
            else
            {
                followed = _addressablesService.CurrentMap;
            }
            await host.Tasks.NextFrame();
        }

        // The map alone is not enough: the curtains go only when the attributes are in and the
        // lobby reports itself ready.
        await host.Tasks.WaitUntil(() => _userDataService.IsAttributesReceived && _gameStateService.MainSceneReady);
        _curtainsService.SetPanelActiveState(false);
        host.Preferences.SetString(Prefs.GAME_VERSION, host.Application.Version);
        EngineLog.Log("[IntermediateSceneService] The lobby is ready");
        Arrived?.Invoke("lobby");
    }

    private void OnMapLoadFailed(MapLoadFailedEvent e)
    {
        EngineLog.LogError("[IntermediateSceneService] The lobby map " + e.MapId.ToString(CultureInfo.InvariantCulture) + " did not load: offering a reconnect");
        _mapFailed = true;
        _popupFactoryService.ShowPopup<DisconnectPopup>();
    }

    public void Dispose()
    {
        _initCancellationTokenSource?.Cancel();
        _initCancellationTokenSource?.Dispose();
        _initCancellationTokenSource = null;
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<MapLoadFailedEvent>(OnMapLoadFailed);
        EngineLog.Log("IntermediateSceneService is disposed");
    }
}
