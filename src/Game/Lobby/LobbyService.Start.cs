using System.Globalization;
using Engine;
using Engine.Logging;
using Framework;
using Game.Player.Data;
using Game.Shell.Util;

namespace Game.Lobby;

// Starting a game: the Play button, a level cup, the automatic next game; at most one room request per lobby visit.
public sealed partial class LobbyService
{
    private LobbyView? _lobbyView;
    private bool _gameWasStartedManually;
    private bool _gameWasStartedAutomatically;
    private int _debugPlayClickCount;

    /// <summary>A game was started automatically on this visit.</summary>
    public bool GameWasStartedAutomatically => _gameWasStartedAutomatically;

    /// <summary>Refused Play presses on this visit.</summary>
    public int RefusedPlayPresses => _debugPlayClickCount;

    private void BindLobbyView()
    {
        _lobbyView = EngineHost.Current?.Scenes.FindComponents<LobbyView>().FirstOrDefault();
        if (_lobbyView?.PlayButton is { } play) play.OnPointerDownEvent.Set(OnPlayClick);
    }

    private void OnPlayClick()
    {
        _lobbyView?.PlayButtonState(false);
        EventDispatcher.Dispatch(new ManualNextGameEvent(LevelID, GameMode.Classic));
    }

    private void OnManualNextGame(ManualNextGameEvent e) => ManualNextGame(e.LevelId, e.GameMode);

    private void OnNextGame(NextGameEvent e) => NextGame(e.LevelId, e.GameMode);

    public void ManualNextGame(int levelId, GameMode gameMode)
    {
        var tutorial = EngineHost.Current?.Preferences.GetInt(Prefs.TUTORIAL, 0) ?? 0;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture,
            "[CharacterService]: ManualNextGame | levelId = {0} | !IsPlay = {1} | IsQueueEmpty = {2} | !IsLevelStarsAnimationPlaying = {3} | mode = {4} | tutorial = {5}",
            levelId, !_gameStateService.IsPlay, _popupFactoryService.IsQueueEmpty(), !_gameStateService.IsLevelStarsAnimationPlaying, gameMode, tutorial));
        if (levelId <= 0 || tutorial < 4 || !Connected()) return;
        if (_gameStateService.IsPlay || !_popupFactoryService.IsQueueEmpty())
        {
            _debugPlayClickCount++;
            _lobbyView?.PlayButtonState(true);
            return;
        }
        if (_gameStateService.IsLevelStarsAnimationPlaying)
        {
            if (gameMode == GameMode.Classic)
            {
                _debugPlayClickCount++;
                _lobbyView?.PlayButtonState(true);
                return;
            }
            _gameWasStartedManually = true;
            _gameStateService.IsLevelStarsAnimationPlaying = false;
        }
        else
        {
            _gameWasStartedManually = true;
            if (gameMode == GameMode.Royale) _gameStateService.IsLevelStarsAnimationPlaying = false;
            else _userDataService.SetLevelID(levelId);
        }
        if ((_userDataService.UserInfo?.loseTimeout ?? 0) >= 1 && gameMode == GameMode.Classic)
        {
            // The lose time-out's clock window comes with the economy's popups; the game is not started.
            EngineLog.Log("[LobbyService]: LoseTimeout");
            _lobbyView?.PlayButtonState(true);
            return;
        }
        if (_roomService.IsReconnecting) return;
        if (gameMode == GameMode.Royale || _userDataService.IsAllLevelsFullyCompleted)
        {
            StartGame(levelId, gameMode);
            return;
        }
        _mapCameraService.MoveViewCamera(levelId, _tableService.GetGameLevelsCount(), smoothTransition: true, () => StartGame(levelId, gameMode));
    }

    public void NextGame(int levelId, GameMode gameMode)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[CharacterService]: NextGame | levelId = {0} | IsPlay = {1} | !_matchmakingService.IsReconnecting = {2} | gameMode = {3}",
            levelId, _gameStateService.IsPlay, !_roomService.IsReconnecting, gameMode));
        if (levelId <= 0 || !_gameStateService.IsPlay || _roomService.IsReconnecting) return;
        _gameWasStartedAutomatically = true;
        _mapCameraService.MoveViewCamera(levelId, _tableService.GetGameLevelsCount(), smoothTransition: true, () => StartGame(levelId, gameMode));
    }

    private void StartGame(int levelId, GameMode gameMode)
    {
        if (!_popupFactoryService.IsPopupCanvasEmpty())
        {
            _gameStateService.IsPlay = false;
            return;
        }
        if (_gameStateService.IsMatchmakingAdded) return;
        // Matchmaking keeps the same flag and refuses a second request itself: the flag goes up after the call.
        _matchmakingService.MatchmakingAdd(levelId, gameMode);
        _gameStateService.IsMatchmakingAdded = true;
    }

    /// <summary>The level the player just played.</summary>
    public int GetPlayedLevelID() =>
        _gameWasStartedManually ? _userDataService.CurrentLevelID
        : _userDataService.PreviousPlayedLevelID != 0 ? _userDataService.PreviousPlayedLevelID
        : LevelID;

    private bool Connected() => _contextHolder.TryGetContext(out var context) && context!.Communicator.Connected;

    private void OnPopupHidden(PopupHiddenEvent e)
    {
        if (_popupFactoryService.IsQueueEmpty()) _lobbyView?.PlayButtonState(true);
    }

    private void OnRoomJoinWrongState(RoomJoinWrongStateEvent e) => _lobbyView?.PlayButtonState(true);

    private void ResetVisit()
    {
        _gameWasStartedManually = _gameWasStartedAutomatically = false;
        _debugPlayClickCount = 0;
        _gameStateService.IsMatchmakingAdded = false;
    }
}
