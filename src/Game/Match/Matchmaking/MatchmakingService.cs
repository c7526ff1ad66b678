using Engine;
using Framework;
using Game.Api;
using Game.Match.Briefing;
using Game.Match.Environment;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match.Matchmaking;

/// <summary>
/// Turns a request to play a level into a place in a room: prepares the room service, sends
/// "matchmaking.add", shows the first window of the match at once, and gives the match up when no
/// room is joined within 8 seconds, the backend refuses, or the game scene was paused too long.
/// </summary>
public sealed class MatchmakingService : IMatchmakingService, IDisposable
{
    public const int MATCHMAKING_WAIT_TIME = 8;
    public const int MAX_TIME_IN_SLEEP = 120;
    public const int EPISODE_LEVEL_AMOUNT = 15;

    private readonly IPopupFactoryService _popupFactoryService;
    private readonly ITableService _tableService;
    private readonly IMatchUserData _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly OfflineRequestService _offlineRequestService;
    private readonly RoomService _roomService;
    private readonly CurtainsService _curtainsService;
    private readonly RoomStatesService _roomStatesService;
    private readonly IMatchBackend _tavrix;
    private readonly IMatchScenes _scenes;
    private readonly ILogger _logger = EngineLoggerFactory.Default.CreateLogger("MatchmakingService");
    private CancellationTokenSource? _matchmakingWaitCancellationTokenSource;
    private DateTimeOffset _pauseTime = DateTimeOffset.MinValue;
    private bool _queuedAfterGameEnd;

    public MatchmakingService(IPopupFactoryService popupFactoryService, ITableService tableService, IMatchUserData userDataService,
        GameStateService gameStateService, OfflineRequestService offlineRequestService, RoomService roomService, CurtainsService curtainsService,
        RoomStatesService roomStatesService, IMatchBackend tavrix, IMatchScenes scenes)
    {
        _popupFactoryService = popupFactoryService;
        _tableService = tableService;
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _offlineRequestService = offlineRequestService;
        _roomService = roomService;
        _curtainsService = curtainsService;
        _roomStatesService = roomStatesService;
        _tavrix = tavrix;
        _scenes = scenes;
        EventDispatcher.AddListener<ServerResponseEvent>(OnServerResponse);
        EventDispatcher.AddListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.AddListener<ApplicationPauseEvent>(OnApplicationPause);
        EventDispatcher.AddListener<TutorialRoomWrongStateEvent>(OnTutorialRoomWrongState);
    }

    public GameMode CurrentGameMode => _roomService.CurrentGameMode;

    private EngineHost Host => _roomService.Host;

    /// <summary>The local clock of the pause watch: the host's time provider.</summary>
    private DateTimeOffset Now => Host.TimeProvider.GetLocalNow();

    /// <summary>A level past the classic table is played as the same place of the table's last episode.</summary>
    public static int MapLevel(int levelID, int levelsCount) =>
        levelsCount < levelID ? levelsCount + levelID % EPISODE_LEVEL_AMOUNT - EPISODE_LEVEL_AMOUNT : levelID;

    public void MatchmakingAdd(int levelID, GameMode gameMode)
    {
        _logger.LogInformation("[MatchmakingService]: MatchmakingAdd  levelID = {Level} | IsMatchmakingAdded = {Added} | !ScenesInfo.IsOnMainScene() = {NotMain}",
            levelID, _gameStateService.IsMatchmakingAdded, !_scenes.IsOnMainScene());
        if (_gameStateService.IsMatchmakingAdded) return;
        _gameStateService.IsMatchmakingAdded = true;

        var prefs = Host.Preferences;
        prefs.SetString(PrefKeys.IS_LAST_LEVEL_FAILED, "0");
        prefs.DeleteKey(PrefKeys.ROUNDS_SCORE);
        prefs.DeleteKey(PrefKeys.PLAYER_RESULTS);
        prefs.DeleteKey(PrefKeys.COLLECTABLES);

        var wait = new CancellationTokenSource();
        _matchmakingWaitCancellationTokenSource = wait;
        // Set already, the finished flag tells of the game before this match (only a room join clears it).
        var queuedAfterGameEnd = _roomStatesService.IsGameFinished;
        _queuedAfterGameEnd = queuedAfterGameEnd;
        _roomService.SetGameMode(gameMode);
        prefs.SetInt(PrefKeys.VISUAL_LEVEL, levelID);
        levelID = MapLevel(levelID, _tableService.GetGameLevelsCount());
        _roomService.Init(levelID);

        _tavrix.Matchmaking?.Add("game", levelID, gameMode == GameMode.Royale ? "royale" : "", _gameStateService.IsRaceEvent, 1, (errorCode, hasBody) =>
        {
            if (errorCode != "ok")
            {
                // The server session republishes only answers with a body: a bare refusal reaches nobody else.
                // A bare "roomUserLocked" comes with the room the player is still in, which takes the match over.
                if (!hasBody && errorCode != "roomUserLocked") OnRefused(errorCode);
                return;
            }
            if (ReferenceEquals(_matchmakingWaitCancellationTokenSource, wait)) _matchmakingWaitCancellationTokenSource = null;
            wait.Cancel();
            wait.Dispose();
        });
        WaitForRoom(wait, queuedAfterGameEnd).Forget(_logger);

        if (gameMode == GameMode.Royale)
            _popupFactoryService.ShowPopup<Game.Competitive.BattleRoyaleMMPopup>(Game.Competitive.BattleRoyaleMMPopup.RoundBriefing);
        else
            _popupFactoryService.ShowPopup<RoundBriefingPopup>();

        _roomService.SetMatchStarted();
        _userDataService.GetAllAttrs();
    }

    private async Task WaitForRoom(CancellationTokenSource wait, bool queuedAfterGameEnd)
    {
        try
        {
            await Host.Tasks.Delay(TimeSpan.FromSeconds(MATCHMAKING_WAIT_TIME), cancellationToken: wait.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        // The communicator stays in the room of a finished game until a new join: that room is not this match's.
        if (!_tavrix.RoomJoined || (queuedAfterGameEnd && _roomStatesService.IsGameFinished)) EventDispatcher.Dispatch(new GameResetEvent());
    }

    private void OnServerResponse(ServerResponseEvent e)
    {
        if (e.MessageType == "matchmaking.add")
        {
            if (e.ErrorCode == "ok")
            {
                _offlineRequestService.ResetCachedHintRequests();
                return;
            }

            OnRefused(e.ErrorCode);
        }
        else if (e.MessageType == "matchmaking.remove" && e.ErrorCode == "ok")
        {
            _logger.LogError("OnMatchmakingRemove");
        }
    }

    private void OnRefused(string errorCode)
    {
        if (errorCode == "roomUserLocked" && _roomStatesService.IsRoomJoined) return;
        // The match is given up here; its 8-second watch must not give it up a second time.
        if (_matchmakingWaitCancellationTokenSource is { } wait)
        {
            _matchmakingWaitCancellationTokenSource = null;
            wait.Cancel();
        }
        OnWrongRoomState(false);
        _logger.LogInformation("[MatchmakingService]: errorCode = {Code}", errorCode);
    }

    private void OnWrongRoomState(bool isRoomLeave)
    {
        _gameStateService.IsMatchmakingAdded = false;
        // A game that finished before this match was queued does not make the refusal late news.
        if (_roomStatesService.IsGameFinished && !_queuedAfterGameEnd) return;
        if (_scenes.IsOnGameScene())
        {
            EventDispatcher.Dispatch(new GameResetEvent());
            return;
        }

        _logger.LogError("OnWrongRoomStateOnWrongRoomState");
        Host.Preferences.DeleteKey(PrefKeys.COLLECTABLES);
        _curtainsService.SetCurtainsState(CurtainsStates.Start, false);
        if (CurrentGameMode == GameMode.Royale)
        {
            if (_popupFactoryService.TryGetPopup<Game.Competitive.BattleRoyaleMMPopup>(out var board)) board!.Hide();
        }
        else if (CurrentGameMode == GameMode.Classic)
        {
            if (Host.Preferences.GetInt(PrefKeys.TUTORIAL) < 4)
            {
                MatchmakingAdd(1, CurrentGameMode);
                _popupFactoryService.ShowPopup<RoundBriefingPopup>();
            }
            else if (_popupFactoryService.TryGetPopup<RoundBriefingPopup>(out var briefing))
            {
                briefing!.Hide();
            }
        }

        if (isRoomLeave) _roomService.RequestGameLeave();
        _userDataService.GetAllAttrs();
        _userDataService.GetUserInfo();
    }

    private void OnApplicationPause(ApplicationPauseEvent e)
    {
        if (!_scenes.IsOnGameScene()) return;
        if (e.Pause)
        {
            _pauseTime = Now;
            return;
        }

        if (Now - _pauseTime > TimeSpan.FromSeconds(MAX_TIME_IN_SLEEP))
        {
            EventDispatcher.Dispatch(new GameResetEvent());
            _tavrix.Disconnect();
        }
    }

    private void OnDisconnect(DisconnectEvent e)
    {
        if (!_tavrix.AttributesInitialized) return;
        _gameStateService.IsMatchmakingAdded = false;
        _roomService.MarkLastLevelFailedIfReplayed();
    }

    private void OnTutorialRoomWrongState(TutorialRoomWrongStateEvent e) => MatchmakingAdd(e.LevelId, e.CurrentGameMode);

    public void Dispose()
    {
        EventDispatcher.RemoveListener<ServerResponseEvent>(OnServerResponse);
        EventDispatcher.RemoveListener<DisconnectEvent>(OnDisconnect);
        EventDispatcher.RemoveListener<ApplicationPauseEvent>(OnApplicationPause);
        EventDispatcher.RemoveListener<TutorialRoomWrongStateEvent>(OnTutorialRoomWrongState);
    }
}
