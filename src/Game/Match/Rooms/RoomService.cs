/*
 * Connects backend room messages to the scenes and to the shared game flags. The constructor
 * subscribes to server, scene and application events, and Dispose ends those subscriptions.
 * OnServerResponse routes a message by its type; a join goes to OnRoomJoin, which waits until the
 * start scene is gone and the tables are loaded, then calls AcceptJoin. AcceptJoin leaves a lost
 * game, or replays the backend's state where the level is already set up, and then stores the new
 * model, mode and level. Loading the game scene resets the per-game flags, while a disconnect
 * resets the room itself. RoomStatesService and GameStateService hold flags shared with other
 * services, so the order of reads and writes matters.
 */
using System.Globalization;
using Backend.Client;
using Engine;
using Framework;
using Game.Api;
using Game.Match.Briefing;
using Game.Match.Environment;
using Game.Match.Pictures;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;

namespace Game.Match.Rooms;

/// <summary>
/// The one holder of the room the player is in. It keeps the room as the backend last described it,
/// the level and the match kind, and decides what a "room.join" means: a first join, a rejoin into a
/// running game (whose state is replayed into the round loop as live pushes) or a join into a game
/// already lost. Players' results live in RoomService.Players, leaving and analytics in RoomService.Leave.
/// </summary>
public sealed partial class RoomService : IDisposable
{
    public const string GAME_SCORE = "game.score";
    public const string USER_LOGIN = "user.login";
    public const string ROOM_JOIN = "room.join";
    public const string ROOM_EVENT = "room.event";
    public const string ROOM_LOGOUT = "room.logout";
    public const string ROOM_DEAD = "room.dead";
    public const string WRONG_TOKEN = "wrongToken";

    private readonly IMatchUserData _userDataService;
    private readonly IImagesDataLoader _imagesDataLoader;
    private readonly ITableService _tableService;
    private readonly GameStateService _gameStateService;
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly IMatchAnalytics _analyticsService;
    private readonly CurtainsService _curtainsService;
    private readonly IMatchScenes _scenes;
    private readonly RoomStatesService _roomStatesService;
    private readonly IMatchBackend _backend;
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("RoomService");
    private readonly UserScoreRoundByDescendingComparer _userScoreRoundComparer = new();

    private int _countToStart;
    private bool _isLevelFinishSent;
    /// <summary>
    /// Lets the join analytics run once per loaded game scene: AcceptJoin sets it, and a game scene
    /// load, a disconnect or Dispose clears it.
    /// </summary>
    private bool _isLevelStarted;
    private CancellationTokenSource _loadingSceneCancellationTokenSource = new();
    private EngineHost? _host;

    public RoomService(IMatchUserData userDataService, IImagesDataLoader imagesDataLoader, ITableService tableService,
        GameStateService gameStateService, IPopupFactoryService popupFactoryService, IMatchAnalytics analyticsService,
        CurtainsService curtainsService, IMatchScenes scenes, RoomStatesService roomStatesService, IMatchBackend backend)
    {
        _userDataService = userDataService;
        _imagesDataLoader = imagesDataLoader;
        _tableService = tableService;
        _gameStateService = gameStateService;
        _popupFactoryService = popupFactoryService;
        _analyticsService = analyticsService;
        _curtainsService = curtainsService;
        _scenes = scenes;
        _roomStatesService = roomStatesService;
        _backend = backend;
        EventDispatcher.AddListener<GameReadyEvent>(OnGameReady);
        EventDispatcher.AddListener<GameLeaveEvent>(OnGameLeave);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.AddListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.AddListener<DebugLoseEvent>(OnDebugLose);
        EventDispatcher.AddListener<ServerResponseEvent>(OnServerResponse);
        EventDispatcher.AddListener<ApplicationPauseEvent>(OnApplicationPause);
    }

    /// <summary>The host whose frames, clock and preferences the service uses; the current host unless set.</summary>
    public EngineHost Host
    {
        get => _host ?? EngineHost.Current ?? throw new InvalidOperationException("No engine host.");
        set => _host = value;
    }

    /// <summary>Points of the running champion tournament's own entry, or null when none runs.</summary>
    public Func<int?>? RunningChampionTournamentPoints { get; set; }

    /// <summary>The placeholder avatar used when a profile picture cannot be loaded.</summary>
    public Func<Engine.UI.Sprite?>? TempAvatar { get; set; }

    public RoomModel RoomData { get; set; } = new();

    public Dictionary<int, PlayerResultsModel>? PlayerResults { get; set; } = new();

    public bool IsGameStarted { get; set; }

    public bool TooManyMisses { get; set; }

    /// <summary>A game is running on the backend while this client has not set up its level since its state was reset.</summary>
    public bool IsReconnecting =>
        _gameStateService.IsFirstTimeStart && RoomData is not null && !string.IsNullOrEmpty(RoomData.state) && IsGameStarted &&
        !_roomStatesService.IsGameFinished;

    public List<int>? ScoreRoundList { get; set; } = new();

    public int LevelID { get; set; }

    public bool GameWasWon { get; set; }

    public bool FromGame { get; set; }

    /// <summary>
    /// Turns true when the backend answers RequestGameReady, or at once when a join reports the
    /// state "game".
    /// </summary>
    public bool IsGameReady { get; set; }

    public int LastDiffIndexClicked { get; set; }

    public int ChampionTournamentEarnedLeavesCount { get; set; }

    /// <summary>
    /// The raw data of the latest join answered "ok" or "alreadyInRoom". It is stored before the
    /// action is checked, so it may be null or belong to a join that is then refused.
    /// </summary>
    public TavrixObject? RoomJoinCachedData { get; set; }

    /// <summary>
    /// While true, JoinRoom does not load the game scene and GameSceneRoutine does not mark the
    /// game as started. Unloading the game scene clears it.
    /// </summary>
    public bool IsPlayerStartedMatch { get; private set; }

    /// <summary>
    /// While set, a "room.dead" message is not treated as a wrong room state. Init and a game scene
    /// load clear it.
    /// </summary>
    public bool LeaveRequested { get; private set; }

    /// <summary>
    /// While set, an incoming "room.join" is answered with a leave request, and a "room.logout" is
    /// ignored.
    /// </summary>
    public bool IsGameLeft { get; private set; }

    public GameMode CurrentGameMode { get; private set; }

    /// <summary>
    /// This property hides the Prefs class of Game.Player.Data inside this type, which is why the
    /// preference keys are written with their full namespace.
    /// </summary>
    private Engine.Storage.Preferences Prefs => Host.Preferences;

    /// <summary>
    /// User ids in room messages are strings, so the numeric id is formatted without culture rules
    /// before the two are compared.
    /// </summary>
    private string OwnId => _backend.UserID.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Prepares for a new room. The level id given here holds until an accepted join overwrites it
    /// with the id of the model's level or royale row.
    /// </summary>
    public void Init(int realLevelID)
    {
        RoomData = new RoomModel();
        LevelID = realLevelID;
        IsGameLeft = false;
        _isLevelFinishSent = false;
        LeaveRequested = false;
        ReplaceLoadingSceneSource();
    }

    public void SetGameMode(GameMode mode) => CurrentGameMode = mode;

    public void SetMatchStarted()
    {
        IsPlayerStartedMatch = true;
        var points = RunningChampionTournamentPoints?.Invoke();
        // With a running tournament at 12 points, the earned count becomes 0 and the total 12.
        // With no delegate, or a null answer, both counters keep their values.
        if (points is { } pts)
        {
            ChampionTournamentEarnedLeavesCount = 0;
            _roomStatesService.ChampionTournamentAllLeavesCount = pts;
        }
    }

    /// <summary>
    /// Without a room nothing is sent. The flag changes in the callback, not on return, and an
    /// answer other than these two codes leaves it as it was.
    /// </summary>
    public void RequestGameReady() =>
        _backend.Room?.GameReady(errorCode =>
        {
            if (errorCode is "ok" or "wrongState") IsGameReady = true;
        });

    public void DebugLose() => _backend.Room?.DebugLose();

    private void OnGameReady(GameReadyEvent e) => RequestGameReady();

    private void OnDebugLose(DebugLoseEvent e) => DebugLose();

    private void OnServerResponse(ServerResponseEvent e)
    {
        var type = e.MessageType;
        // Checked before the switch, so a join that arrives after the player left changes no room
        // state and opens no scene.
        if (type == ROOM_JOIN && IsGameLeft)
        {
            _backend.Room?.GameLeave();
            return;
        }

        switch (type)
        {
            case GAME_SCORE:
                OnGameScore(e.Data);
                return;
            case USER_LOGIN:
                if (e.ErrorCode == WRONG_TOKEN) _logger.LogInformation("[MatchmakingService]: wrongToken");
                return;
            case ROOM_JOIN:
                // The handler returns without awaiting the join, which may wait a long time for
                // the scene or the tables; RunLogged reports its failure.
                RunLogged(OnRoomJoin(e.Data, e.ErrorCode), "OnRoomJoin");
                return;
            case ROOM_EVENT:
                OnRoomEventResponse(e.ErrorCode);
                return;
            case ROOM_LOGOUT:
                if (!_roomStatesService.IsGameFinished && !IsGameLeft) OnWrongRoomState(true);
                return;
            case ROOM_DEAD:
                if (!_roomStatesService.IsGameFinished && !LeaveRequested) OnWrongRoomState(true);
                return;
        }
    }

    /// <summary>Handles one "room.join"; an exception ends this handling only and is logged.</summary>
    internal async Task OnRoomJoin(TavrixObject? data, string errorCode)
    {
        // Runs a second time when the tables had to be awaited, so the start scene is checked
        // again and the flags are reset again before the join is accepted.
        while (true)
        {
            if (_scenes.IsOnStartScene())
                await Host.Tasks.WaitUntil(() => !_scenes.IsOnStartScene());

            if (errorCode is "ok" or "alreadyInRoom")
            {
                RoomJoinCachedData = data;
                TooManyMisses = false;
                _roomStatesService.IsGameFinished = false;
                IsGameLeft = false;
                RestoreValues();
                // Comes before the table check so that the game scene can begin loading while the
                // tables are still arriving.
                JoinRoom();
                _analyticsService.SetDynamicData("JoinFrom", null);
                if (!_backend.TablesLoaded)
                {
                    await Host.Tasks.WaitUntil(() => _backend.TablesLoaded);
                    continue;
                }

                // Null data yields an empty action, which fails the comparison below. This is why
                // AcceptJoin can be given data as non-null.
                var actionId = data is null ? "" : MessageFieldsText(data, "actionID");
                if (actionId != "game.join")
                {
                    _logger.LogError("[MatchmakingService]: {ActionId}", actionId);
                    return;
                }

                AcceptJoin(data!, errorCode);
                return;
            }

            if (errorCode == "wrongState")
            {
                EventDispatcher.Dispatch(new RoomJoinWrongStateEvent());
                _logger.LogError("[MatchmakingService]: wrongState");
            }
            else if (errorCode == "roomNotFound")
            {
                _logger.LogError("[MatchmakingService]: roomNotFound");
                OnWrongRoomState(false);
            }

            return;
        }
    }

    private void AcceptJoin(TavrixObject data, string errorCode)
    {
        var model = RoomModel.FromData(data);
        _logger.LogWarning("[RoomService] OnRoomJoin: subtype = {Subtype}, state = {State}, IsFirstTimeStart = {First}, IsGameRoundAlreadyCalled = {Called}",
            model.subtype, model.state, _gameStateService.IsFirstTimeStart, _roomStatesService.IsGameRoundAlreadyCalled);

        // The player may be missing from the list, in which case own is null and the join goes on.
        // A dead player leaves before the room, mode or level is replaced.
        var own = model.users?.FirstOrDefault(u => u.id == OwnId);
        if (own is { isDead: true })
        {
            RunLogged(GameLeave("ReconnectLose"), "GameLeave");
            return;
        }

        // Taken before the model sets the mode, because both the royale check and the replay
        // concern the game the client was in until now.
        var modeBefore = CurrentGameMode;
        if (modeBefore == GameMode.Royale && model.royaleGames is not null)
        {
            foreach (var game in model.royaleGames)
            {
                // A pairing with an empty side and a decided winner ends the join. Teams 7 and 0
                // with winner 7 cause a leave; the same teams with winner 0 or -1 do not.
                if ((game.teamID1 == 0 || game.teamID2 == 0) && game.winnerID != 0 && game.winnerID != -1)
                {
                    RunLogged(GameLeave("ReconnectLose"), "GameLeave");
                    return;
                }
            }
        }

        if (!string.IsNullOrEmpty(model.state))
        {
            var state = model.state;
            // Contains also accepts longer state names that include these words. Readiness is
            // dropped before it is requested again, so it stays false until the backend answers.
            if (state.Contains("game_end", StringComparison.Ordinal) || state.Contains("round_end", StringComparison.Ordinal))
            {
                IsGameReady = false;
                RequestGameReady();
            }
            else if (state == "game")
            {
                IsGameReady = true;
            }

            // Must run before RoomData is replaced, since Replay compares the new image index with
            // the old one.
            if (!_gameStateService.IsFirstTimeStart) Replay(model, data, errorCode, modeBefore);
        }

        RoomData = model;
        if (model.subtype == "royale")
        {
            CurrentGameMode = GameMode.Royale;
            // A missing row gives level 0 here, as it does in the classic branch.
            LevelID = model.royaleRow?.id ?? 0;
        }
        else
        {
            CurrentGameMode = GameMode.Classic;
            LevelID = model.levelRow?.id ?? 0;
        }

        Prefs.SetInt(Game.Player.Data.Prefs.CURRENT_GAME_MODE, CurrentGameMode == GameMode.Royale ? 1 : 0);
        if (RoomData.imageID == 0) RoomData.imageID = 1;
        // IsReconnecting reads RoomData, so this test has to follow the assignment above. A rejoin
        // into a running game is not counted as a new level start.
        if (!IsReconnecting && !_isLevelStarted)
        {
            _isLevelStarted = true;
            OnRoomJoinAnalytics();
        }

        // Existing results survive a rejoin; they are built anew when there are none.
        if (PlayerResults is null || PlayerResults.Count == 0) InitPlayerResults();
        // With state "game" and a level already set up, IsReconnecting is false and the room is
        // not initialised again, because Replay has covered that case.
        if (IsReconnecting || string.IsNullOrEmpty(RoomData.state)) RoomDataInit();
    }

    // The client is still inside the game it had set up: the backend's state is published as its pushes.
    private void Replay(RoomModel model, TavrixObject data, string errorCode, GameMode mode)
    {
        var state = model.state;
        // Tested first, so a state containing both words counts as the end of the game.
        if (state.Contains("game_end", StringComparison.Ordinal))
        {
            if (mode == GameMode.Classic) EventDispatcher.Dispatch(new GameFinishEvent(data));
            else if (mode == GameMode.Royale) EventDispatcher.Dispatch(new RoyaleGameFinishEvent(data, errorCode));
        }
        else if (state.Contains("round_end", StringComparison.Ordinal))
        {
            // Stops a rejoin from publishing a round end that the round loop has already handled.
            if (_roomStatesService.IsGameRoundAlreadyCalled) return;
            if (mode == GameMode.Classic) EventDispatcher.Dispatch(new GameRoundResponseEvent(data, errorCode));
            else if (mode == GameMode.Royale) EventDispatcher.Dispatch(new RoyaleRoundResponseEvent(data, errorCode));
        }
        else if (state == "game" && model.imageIndex > (RoomData?.imageIndex ?? 0))
        {
            EventDispatcher.Dispatch(new ImageChangeEvent(data, true));
        }
    }

    private void JoinRoom()
    {
        _roomStatesService.IsRoomJoined = true;
        if (_scenes.IsOnMainScene() && !IsPlayerStartedMatch)
        {
            if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackCurtainsShown();
            _scenes.LoadAsyncScene(ScenesInfo.GameSceneName, false, null);
        }
    }

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene == ScenesInfo.GameSceneIndex)
        {
            _gameStateService.GameWasWon = false;
            LeaveRequested = false;
            _isLevelStarted = false;
            // Cleared for the new game; if it stayed set, Replay would drop the next round end.
            _roomStatesService.IsGameRoundAlreadyCalled = false;
            _roomStatesService.GameWasLost = false;
            RunLogged(GameSceneRoutine(), "GameSceneRoutine");
        }
        else if (e.Scene == ScenesInfo.MainSceneIndex)
        {
            IsGameStarted = false;
        }
    }

    private async Task GameSceneRoutine()
    {
        if (IsPlayerStartedMatch) return;
        await Host.Tasks.WaitUntil(() => _backend.TablesLoaded);
        _userDataService.Init();
        // Attributes are awaited after Init, and IsGameStarted follows last, so IsReconnecting
        // cannot become true through this routine before the tables and user data are there.
        await Host.Tasks.WaitUntil(() => _userDataService.IsAttributesReceived);
        IsGameStarted = true;
    }

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        if (e.Scene != ScenesInfo.GameSceneIndex) return;
        IsPlayerStartedMatch = false;
        if (CurrentGameMode == GameMode.Royale) RoomData?.games?.Clear();
    }

    private void OnApplicationPause(ApplicationPauseEvent e)
    {
        if (e.Pause) SavePlayersGameResults();
    }

    private void OnDisconnect(DisconnectEvent e)
    {
        // A connection lost before the attributes were initialised leaves everything untouched.
        if (!_backend.AttributesInitialized) return;
        RoomData = new RoomModel();
        _backend.DisposeRoomRequests();
        _roomStatesService.IsRoundWon = false;
        _roomStatesService.IsStarGotten = false;
        IsGameStarted = false;
        _gameStateService.GameWasWon = false;
        _isLevelStarted = false;
        // While this is true, a join is not replayed into the round loop.
        _gameStateService.IsFirstTimeStart = true;
        _roomStatesService.IsRoomJoined = false;
        IsGameLeft = false;
        _countToStart = 0;
        FromGame = false;
        IsGameReady = false;
        // Results are saved before the next lines empty them.
        SavePlayersGameResults();
        PlayerResults?.Clear();
        ScoreRoundList?.Clear();
        MarkLastLevelFailedIfReplayed();
        ReplaceLoadingSceneSource();
    }

    public void Dispose()
    {
        IsGameReady = false;
        _gameStateService.GameWasWon = false;
        IsGameStarted = false;
        _gameStateService.IsFirstTimeStart = true;
        _isLevelStarted = false;
        _roomStatesService.IsRoomJoined = false;
        // The Host getter throws when neither host exists, so saving is skipped in that case.
        if (_host is not null || EngineHost.Current is not null) SavePlayersGameResults();
        PlayerResults?.Clear();
        ScoreRoundList?.Clear();
        _loadingSceneCancellationTokenSource.Cancel();
        _loadingSceneCancellationTokenSource.Dispose();
        // Mirrors the constructor's subscriptions. A listener added there needs its removal here,
        // or the dispatcher goes on calling a disposed service.
        EventDispatcher.RemoveListener<GameReadyEvent>(OnGameReady);
        EventDispatcher.RemoveListener<GameLeaveEvent>(OnGameLeave);
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.RemoveListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.RemoveListener<DebugLoseEvent>(OnDebugLose);
        EventDispatcher.RemoveListener<ServerResponseEvent>(OnServerResponse);
        EventDispatcher.RemoveListener<ApplicationPauseEvent>(OnApplicationPause);
    }

    private void ReplaceLoadingSceneSource()
    {
        // Cancel has to precede Dispose, as a disposed source throws on Cancel. Work holding the
        // old token stops, and later work takes the new one.
        _loadingSceneCancellationTokenSource.Cancel();
        _loadingSceneCancellationTokenSource.Dispose();
        _loadingSceneCancellationTokenSource = new CancellationTokenSource();
    }

    /// <summary>"LAST_WON_LEVEL" at or above the current level: the level being left was a replay that is now lost.</summary>
    public void MarkLastLevelFailedIfReplayed()
    {
        // With "12" stored and current level 12 the flag is written; at level 13 it is not. Empty
        // or non-numeric text changes nothing, and the flag is not cleared here.
        var lastWon = Prefs.GetString(Game.Player.Data.Prefs.LAST_WON_LEVEL);
        if (!string.IsNullOrEmpty(lastWon) && int.TryParse(lastWon, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) &&
            level >= _userDataService.GameLevelID)
            Prefs.SetString(Game.Player.Data.Prefs.IS_LAST_LEVEL_FAILED, "1");
    }

    private static string MessageFieldsText(TavrixObject data, string key) => Backend.Data.MessageFields.Text(data, key);

    private void RunLogged(Task task, string name)
    {
        // A task that has already finished is reported at once, without a continuation.
        if (task.IsCompleted)
        {
            if (task.IsFaulted) _logger.LogError(task.Exception!.InnerException, "[RoomService] {Name} failed", name);
            return;
        }

        task.ContinueWith(t =>
        {
            // The continuation also runs for a cancelled task, which has no exception, hence the
            // test. InnerException is the error itself, taken out of the task's
            // AggregateException.
            if (t.IsFaulted) _logger.LogError(t.Exception!.InnerException, "[RoomService] {Name} failed", name);
        }, TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.NotOnRanToCompletion);
    }
}
