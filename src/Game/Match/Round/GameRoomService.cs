/*
 * Connects the match services and takes the game scene from loading to play. The constructor
 * subscribes to the dispatcher's events, and the loaded scene starts OnGameSceneLoadedRoutine,
 * which has the loader fetch the first picture and call StartGame. That sets up the round, settles
 * readiness from the room's state and lets WaitForGameReadyReceivedAsync open the curtains. Later
 * rounds pass through WaitForGameReady and RequestGameReadyAsync instead. Construct has to supply
 * the level view before a wait for the closed shutter can end, and Dispose cancels the shared
 * token, which ends the waits that take it.
 */
using System.Globalization;
using Backend.Client;
using Engine;
using Framework;
using Game.Api;
using Game.Match.Environment;
using Game.Match.Pictures;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match;

/// <summary>
/// Drives one classic game on the game scene from the backend's pushes: the first picture and the
/// ready handshake, other players' finds, stars and picture changes, round ends and the finish. It
/// owns no screen; it tells the presenter, the picture view, the loader and the windows what to show.
/// </summary>
public sealed partial class GameRoomService : IDisposable
{
    /// <summary>
    /// Counts the resends, not the first request, so up to three requests go out.
    /// </summary>
    public const int REQUEST_GAME_READY_TRY_COUNT = 2;
    /// <summary>
    /// In seconds, as it is compared with summed frame times; the two delays below are in
    /// milliseconds.
    /// </summary>
    public const float REQUEST_GAME_READY_TIMEOUT = 4f;
    public const int CHAMPION_LEAF_ANIM_DELAY = 2000;
    public const int TIPS_AUTO_CLICK_DELAY = 3000;
    /// <summary>
    /// StartGame compares this state as a whole but looks for the next two inside the state text,
    /// so "game_end" is not taken for "game".
    /// </summary>
    public const string ROOM_STATE_GAME = "game";
    public const string ROOM_STATE_ROUND_END = "round_end";
    public const string ROOM_STATE_GAME_END = "game_end";

    private readonly LevelViewService _levelViewService;
    private readonly LevelService _levelService;
    private readonly IImagesDataLoader _imagesDataLoader;
    private readonly RoomService _roomService;
    private readonly IMatchUserData _userDataService;
    private readonly ITableService _tableService;
    private readonly IMatchAnalytics _analyticsService;
    private readonly AppConfig _appConfig;
    private readonly GameStateService _gameStateService;
    private readonly RoomStatesService _roomStatesService;
    private readonly OfflineRequestService _offlineRequestService;
    private readonly IPopupFactoryService _popupFactory;
    private readonly CurtainsService _curtainsService;
    private readonly IMatchBackend _tavrix;
    private readonly IMatchScenes _scenes;
    private readonly UserFoundedDiffsByDescendingComparer _userFoundedDiffsByDescendingComparer = new();
    private readonly UserPointsByDescendingComparer _userPointsByDescendingComparer = new(true);
    private readonly UserScoreByDescendingComparer _userScoreByDescendingComparer = new(true);
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("GameRoomService");
    /// <summary>
    /// One source serves the whole life of the service; it is cancelled in Dispose and not renewed
    /// between rounds.
    /// </summary>
    private CancellationTokenSource _commonCancellationTokenSource;
    /// <summary>
    /// Null until Construct is called, so each use has to allow for a missing view.
    /// </summary>
    private LevelView? _levelView;

    public GameRoomService(LevelViewService levelViewService, LevelService levelService, IImagesDataLoader imagesDataLoader, RoomService roomService,
        ITableService tableService, IMatchAnalytics analyticsService, AppConfig appConfig, GameStateService gameStateService,
        RoomStatesService roomStatesService, OfflineRequestService offlineRequestService, IPopupFactoryService popupFactory,
        CurtainsService curtainsService, IMatchUserData userDataService, IMatchBackend tavrix, IMatchScenes scenes)
    {
        _levelViewService = levelViewService;
        _levelService = levelService;
        _imagesDataLoader = imagesDataLoader;
        _roomService = roomService;
        _tableService = tableService;
        _analyticsService = analyticsService;
        _appConfig = appConfig;
        _gameStateService = gameStateService;
        _roomStatesService = roomStatesService;
        _offlineRequestService = offlineRequestService;
        _popupFactory = popupFactory;
        _curtainsService = curtainsService;
        _userDataService = userDataService;
        _tavrix = tavrix;
        _scenes = scenes;
        // The dispatcher keeps a reference to the service through these handlers. Each one added
        // here needs its counterpart in Dispose, or the service would go on reacting to events
        // after its end.
        EventDispatcher.AddListener<DebugImageCompleteEvent>(DebugImageComplete);
        EventDispatcher.AddListener<ServerResponseEvent>(ProcessTavrixMessage);
        EventDispatcher.AddListener<ImageChangeEvent>(OnImageChange);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<GameFinishEvent>(OnGameFinish);
        EventDispatcher.AddListener<GameRoundResponseEvent>(OnGameRoundResponse);
        EventDispatcher.AddListener<RoyaleRoundResponseEvent>(OnRoyaleRoundResponse);
        EventDispatcher.AddListener<RoyaleGameFinishEvent>(OnRoyaleGameFinish);
        _commonCancellationTokenSource = new CancellationTokenSource();
    }

    private EngineHost Host => _roomService.Host;

    /// <summary>
    /// Reading the token after Dispose throws ObjectDisposedException, so a new wait can begin only
    /// while the service lives.
    /// </summary>
    private CancellationToken Token => _commonCancellationTokenSource.Token;

    /// <summary>The logged-in user's id as the room writes it; read each time, as the login may follow the service.</summary>
    private string OwnIdText => _tavrix.UserID.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Read from the preferences on each use, because the steps raise it as they go: ChangeImage
    /// sets 2 after the first picture, and FinishGame sets 4 after the first level.
    /// </summary>
    private int Tutorial => Host.Preferences.GetInt(PrefKeys.TUTORIAL);

    public void Construct(LevelView levelView) => _levelView = levelView;

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        // Other scenes are ignored; only this one starts the set-up of a game.
        if (e.Scene == 3) Run(OnGameSceneLoadedRoutine(), "OnGameSceneLoadedRoutine");
    }

    private void OnImageChange(ImageChangeEvent e) => Run(ChangeImage(e.Data, e.Value), "ChangeImage");

    /// <summary>A developer's "complete the picture" request: this build completes nothing on it.</summary>
    private void DebugImageComplete(DebugImageCompleteEvent e) => DebugImageComplete();

    public void DebugImageComplete()
    {
    }

    private void OnGameFinish(GameFinishEvent e) => Run(FinishGame(e.Data, false), "FinishGame");

    private void OnGameRoundResponse(GameRoundResponseEvent e) => Run(NextRound(e.Data, e.ErrorCode), "NextRound");

    /// <summary>Starts a handler's work; a cancelled wait ends it quietly, a failure is logged.</summary>
    private void Run(Task task, string name) => task.ContinueWith(t =>
    {
        // An async method that ends on a cancelled wait gives a cancelled task, which
        // OnlyOnFaulted already leaves out; the filter also covers a cancellation wrapped in a
        // faulted task. Callers do not see the failure, so this log entry is its only trace.
        if (t.Exception?.InnerException is { } error and not OperationCanceledException) _logger.LogError(error, "{Name} failed", name);
    }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private TavrixTableGameLevelsItem LevelRow()
    {
        try
        {
            return _tableService.GetGameLevel(_roomService.LevelID);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A level id outside the table gives an empty row, so callers that need just the
            // amounts carry on with its default values. Other exceptions pass through.
            return new TavrixTableGameLevelsItem();
        }
    }

    /// <summary>
    /// Gives null when the room, its user list or the player's entry is missing, so callers have to
    /// handle a player who is not in the room.
    /// </summary>
    private UserModel? OwnUser(RoomModel? room) => room?.users?.FirstOrDefault(u => u.id == OwnIdText);

    /// <summary>The game scene has loaded: the attributes are awaited and the first picture is made current.</summary>
    public async Task OnGameSceneLoadedRoutine()
    {
        // Without a level there is nothing to load, and the routine ends before it touches the
        // user data.
        if (_roomService.LevelID == 0) return;
        _userDataService.Init();
        // The rest waits for the user's attributes; the game counts as started only once they are
        // in.
        await Host.Tasks.WaitUntil(() => _userDataService.IsAttributesReceived, Token);
        _roomService.IsGameStarted = true;
        // Tells the error log how far the set-up got: 1 means the table lookup failed, 2 the start
        // of the loading, 4 the step that makes the picture current.
        var stage = 0;
        try
        {
            if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackImageDataDownloadStarted();
            var room = _roomService.RoomData;
            int diffAmount = 0, imagesAmount = 0;
            stage = 1;
            if (_roomService.CurrentGameMode == GameMode.Royale)
            {
                var row = _tableService.GetBattleRoyaleGameLevel(_roomService.LevelID);
                stage = 2;
                // Image ids count from 1 while the loader is given positions from 0, so image 5 is
                // passed as 4. The classic branch does the same.
                _imagesDataLoader.StartLoadingBattleRoyaleImagesData([row], [room.imageID - 1]);
                stage = 3;
                (diffAmount, imagesAmount) = (row.diffAmount, row.imagesAmount);
            }
            else
            {
                var row = _tableService.GetGameLevel(_roomService.LevelID);
                stage = 2;
                _imagesDataLoader.StartLoadingImagesData([row], [room.imageID - 1]);
                stage = 3;
                (diffAmount, imagesAmount) = (row.diffAmount, row.imagesAmount);
            }

            stage = 4;
            // StartGame is the loader's callback, so the game does not start until the picture is
            // current.
            _imagesDataLoader.AssignCurrentLevelData(room.imageID, diffAmount, imagesAmount, StartGame, SourceType.Precache);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The failure is logged with its stage and not thrown on.
            _logger.LogError("OnGameSceneLoadedRoutine exception: stage = {Stage}, message = {Message}, st = {Stack}, LevelID = {Level}, Tables level count {Count}",
                stage, e.Message, e.StackTrace, _roomService.LevelID, _tableService.GetGameLevelsCount());
        }
    }

    /// <summary>The first picture is current: the round is set up, then readiness and the curtains follow the room's state.</summary>
    public void StartGame()
    {
        var room = _roomService.RoomData;
        // A player who reconnects was already in this game, so the start of the picture is not
        // reported for them. For a fresh start it is picture number 1.
        if (!_roomService.IsReconnecting)
        {
            var diffsAll = LevelRow().diffAmount;
            _logger.LogInformation("{Diffs}/{Image} start", diffsAll, room.imageID);
            ReportImageStart(diffsAll, room.imageID, room.round, 1);
        }

        if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackImageDataDownloadCompleted();
        _levelService.SetMissWarnings(OwnUser(room)?.misses ?? 0, _roomService.IsReconnecting);
        Run(_levelService.OnNextRound(room, _roomService.PlayerResults, _roomService.IsReconnecting, () =>
        {
            // Read inside the callback, so that the state is the one in force when the round has
            // been set up, not the one at the start of loading.
            var state = _roomService.RoomData.state;
            var roundEnd = state.Contains(ROOM_STATE_ROUND_END, StringComparison.Ordinal);
            // A running game ("game") needs no request and is marked ready straight away. At a
            // round end neither happens here, and the curtains stay shut until readiness comes
            // from elsewhere. Any other state, "game_end" included, sends the request.
            if (state != ROOM_STATE_GAME && !roundEnd) _roomService.RequestGameReady();
            if (state == ROOM_STATE_GAME) _roomService.IsGameReady = true;
            if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackGameReady();
            // The game ended before the player joined, so the finish is replayed from the data
            // cached at the join. The return keeps the curtains from waiting for a game that will
            // not go on.
            if (state.Contains(ROOM_STATE_GAME_END, StringComparison.Ordinal))
            {
                if (_roomService.CurrentGameMode == GameMode.Royale) Run(FinishRoyaleGame(_roomService.RoomJoinCachedData, "ok"), "FinishRoyaleGame");
                else Run(FinishGame(_roomService.RoomJoinCachedData, true), "FinishGame");
                return;
            }

            Run(WaitForGameReadyReceivedAsync(), "WaitForGameReadyReceivedAsync");
        }), "OnNextRound");
    }

    /// <summary>Opens the curtains once the backend has confirmed the game is ready.</summary>
    public async Task WaitForGameReadyReceivedAsync()
    {
        // The curtains hide the scene until then, so the player cannot see or tap the picture
        // before the backend has confirmed the game.
        await Host.Tasks.WaitUntil(() => _roomService.IsGameReady, Token);
        _curtainsService.SetPanelActiveState(false);
        _curtainsService.SetCurtainsState(CurtainsStates.Opened, false);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Curtains_open, 1f);
        if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackCurtainsHidden();
    }

    /// <summary>Reports a picture shown and keeps its name for the reports that follow; the picture id counts from 1.</summary>
    private void ReportImageStart(int diffsAll, int imageId, int round, int imageNumber)
    {
        // An id of 0 or less is reported as 1: with 5 differences the picture is named "5/1".
        var id = Math.Max(imageId, 1);
        _analyticsService.TrackImageStart(_imagesDataLoader.VersionModel.version, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", diffsAll, id),
            id.ToString(CultureInfo.InvariantCulture), _roomService.LevelID, round, imageNumber, _roomService.CurrentGameMode.ToString(), diffsAll,
            (_imagesDataLoader.CurrentImagePair?.Source ?? default).ToString());
        _analyticsService.SetDynamicData("Image", string.Format(CultureInfo.InvariantCulture, "{0}/{1}", diffsAll, imageId));
    }

    /// <summary>The picture number of a report: the index within the round, moved on by the round from the second round.</summary>
    private static int ImageNumber(int imageIndex, int round) => round >= 2 ? imageIndex + round : imageIndex;

    /// <summary>"game.ready" with two resends 4 s apart; false (and the match given up) when none is answered.</summary>
    public async Task<bool> RequestGameReadyAsync()
    {
        // IsGameReady has to be false before the call, as a value left over from the last round
        // would end the loop at once. OnGameRoundRoutine and OnRoyaleRoundAsync clear it for this
        // reason.
        _roomService.RequestGameReady();
        var elapsed = 0f;
        var tries = 0;
        while (true)
        {
            // Checked before the time limit, so an answer that arrives in the last frame still
            // counts.
            if (_roomService.IsGameReady) return true;
            if (elapsed > REQUEST_GAME_READY_TIMEOUT)
            {
                // With no answer, requests go out at 0, just after 4 and just after 8 seconds;
                // just after 12 seconds both resends are used up, the reset event is sent and the
                // result is false.
                if (tries == REQUEST_GAME_READY_TRY_COUNT)
                {
                    EventDispatcher.Dispatch(new GameResetEvent());
                    return false;
                }

                elapsed = 0f;
                _roomService.RequestGameReady();
                tries++;
            }

            await Host.Tasks.NextFrame(Token);
            // The time is the sum of the frame times, so it advances only as frames are run.
            elapsed += Host.Time.DeltaTime;
        }
    }

    /// <summary>Between rounds: the results countdown, the ready handshake, then the shutters open on the new round.</summary>
    public async Task WaitForGameReady()
    {
        // If the results window is not there, no countdown is awaited and the request goes out
        // directly.
        if (_popupFactory.TryGetPopup<RoundResultsPopup>(out var results))
            await Host.Tasks.WaitUntil(() => results!.IsCountdownEnd, Token);
        var ready = await RequestGameReadyAsync();
        // The reset event has already been sent by then, so the shutters stay closed and the
        // window is left as it is.
        if (!ready) return;
        Run(_levelService.ShutterReset(), "ShutterReset");
        // Looked up again, because the window may have come or gone during the waits above.
        if (_popupFactory.TryGetPopup<RoundResultsPopup>(out var shown)) shown!.Hide();
    }

    /// <summary>The tips pause, the champion leaf pause and the interval before a shutter closes; all zero when instant.</summary>
    private async Task PreShutterPauses(bool instant = false)
    {
        // The first setting applies in every game mode, the second only in royale, as && binds
        // more tightly than ||.
        var tips = _appConfig.GetAbTipsAutoClick() == 1 || _appConfig.GetAbTipsAutoClick2() == 1 && _roomService.CurrentGameMode == GameMode.Royale;
        // The pauses run one after another and add up: a last find made with a hint (3 s), a
        // champion leaf (2 s) and an interval of 1 s hold the shutter back for 6 s.
        if (tips && _gameStateService.IsLastDiffFoundedWithHint) await Host.Tasks.Delay(instant ? 0 : TIPS_AUTO_CLICK_DELAY, cancellationToken: Token);
        if (_roomStatesService.IsChampionLeafGotten)
        {
            await Host.Tasks.Delay(instant ? 0 : CHAMPION_LEAF_ANIM_DELAY, cancellationToken: Token);
            // Cleared after the pause, also when instant, so that one leaf delays one shutter and
            // not the next as well.
            _roomStatesService.IsChampionLeafGotten = false;
        }

        if (_appConfig.GetAbIntervalBetweenImages())
            await Host.Tasks.Delay(instant ? 0 : _appConfig.GetTimeIntervalBetweenImages() * 1000, cancellationToken: Token);
    }

    /// <summary>
    /// A missing view counts as not closed: the wait goes on until Construct has supplied one and
    /// its shutter is shut, or the token is cancelled.
    /// </summary>
    private Task WaitForShutterClosed() => Host.Tasks.WaitUntil(() => _levelView is not null && _levelViewService.IsShutterClosed(), Token);

    public void Dispose()
    {
        // Set first because the wait in OnRoyaleRoundAsync takes no token and ends only through
        // this flag or a closed shutter.
        _disposed = true;
        EventDispatcher.RemoveListener<RoyaleRoundResponseEvent>(OnRoyaleRoundResponse);
        EventDispatcher.RemoveListener<RoyaleGameFinishEvent>(OnRoyaleGameFinish);
        // Cancelling has to come before disposing: disposing alone does not signal the waits, and
        // they would be left hanging.
        _commonCancellationTokenSource.Cancel();
        _commonCancellationTokenSource.Dispose();
        EventDispatcher.RemoveListener<DebugImageCompleteEvent>(DebugImageComplete);
        EventDispatcher.RemoveListener<ServerResponseEvent>(ProcessTavrixMessage);
        EventDispatcher.RemoveListener<ImageChangeEvent>(OnImageChange);
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<GameFinishEvent>(OnGameFinish);
        EventDispatcher.RemoveListener<GameRoundResponseEvent>(OnGameRoundResponse);
    }
}
