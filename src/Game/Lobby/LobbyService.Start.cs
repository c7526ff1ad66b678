/*
 * Turns presses and events into a request for a game. A press goes through ManualNextGame, where
 * LobbyRules chooses between refusing, offering a way out of the lose time-out and starting, while
 * paid replays go through NextGame, which needs IsPlay to be up. Both end in StartGame, often only
 * after the camera has moved, and it checks for open popups before it asks matchmaking. The two
 * start flags and the press counter last for one visit and also feed the soft-lock tracker.
 */
using Engine;
using System.Globalization;
using Engine.Logging;
using Framework;
using Game.Player.Data;
using Game.Player.Timeout;
using Game.Competitive;
using Game.Match.Briefing;
using Game.Rewards;
using Game.Rewards.Chests;
using Game.Rewards.Housing;
using Game.Rewards.Tasks;
using Game.Services.Analytics;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Lobby;

// Starting a game: the Play button, a level cup, the battle royale screen, the automatic next game,
// the lose time-out's clock or winner-chest offer; at most one room request per lobby visit.
public sealed partial class LobbyService
{
    public const string WinnerChestTree = "winnerChest_stringid";
    public const string WinnerChestGeneral = "WinnerChest General";

    /// <summary>
    /// Null until BindLobbyView finds a view in the loaded scene, hence the null checks wherever it
    /// is used.
    /// </summary>
    private LobbyView? _lobbyView;
    /// <summary>
    /// Raised once a press is accepted, even if it then only leads to the time-out offer. It stops
    /// the soft-lock tracker and makes GetPlayedLevelID answer with the current level.
    /// </summary>
    private bool _gameWasStartedManually;
    private bool _gameWasStartedAutomatically;
    /// <summary>
    /// Counts the Busy and StarsPlaying answers; the tracker compares it from round to round, and
    /// unloading the lobby sets it back to 0.
    /// </summary>
    private int _debugPlayClickCount;

    /// <summary>A game was started automatically on this visit.</summary>
    public bool GameWasStartedAutomatically => _gameWasStartedAutomatically;

    /// <summary>Refused Play presses on this visit.</summary>
    public int RefusedPlayPresses => _debugPlayClickCount;

    public LobbyView? View => _lobbyView;

    private void BindLobbyView()
    {
        _lobbyView = Host?.Scenes.FindComponents<LobbyView>().FirstOrDefault();
        if (_lobbyView is not { } view) return;
        view.PlayButton?.OnPointerDownEvent.Set(OnPlayClick);
        view.ButtonOptions?.OnPointerDownEvent.Set(() => OnOptionButton("settings"));
        view.UserBt?.OnPointerDownEvent.Set(() => OnOptionButton("user"));
        // Works while held: pressing opens the experience popup and letting go hides it.
        view.ButtonUserInfo?.OnPointerDownEvent.Set(() => OnUserInfoButton(0));
        view.ButtonUserInfo?.OnPointerUpEvent.Set(OnUserInfoButtonClose);
        view.ButtonVIPSubscription?.OnPointerDownEvent.Set(OnVIPSubscriptionButton);
        view.HallOfFameSign?.OnPointerDownEvent.Set(OnHallOfFameButton);
        view.VipAvatarView?.Init(_userDataService);
    }

    private void OnPlayClick()
    {
        // Switched off before the event goes out, so a second press cannot follow while the first
        // is handled; the paths that start no game switch it on again.
        _lobbyView?.PlayButtonState(false);
        EventDispatcher.Dispatch(new ManualNextGameEvent(LevelID, GameMode.Classic));
    }

    private void OnManualNextGame(ManualNextGameEvent e) => ManualNextGame(e.LevelId, e.GameMode);

    private void OnNextGame(NextGameEvent e) => NextGame(e.LevelId, e.GameMode);

    public void ManualNextGame(int levelId, GameMode gameMode)
    {
        var tutorial = Host?.Preferences.GetInt(Prefs.TUTORIAL, 0) ?? 0;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture,
            "[CharacterService]: ManualNextGame | levelId = {0} | !IsPlay = {1} | IsQueueEmpty = {2} | !IsLevelStarsAnimationPlaying = {3} | IsLoseTimeOut = {4} | !IsReconnecting = {5} | gameMode = {6} | tutorial = {7} | {8}",
            levelId, !_gameStateService.IsPlay, _popupFactoryService.IsQueueEmpty(), !_gameStateService.IsLevelStarsAnimationPlaying,
            _gameStateService.IsLoseTimeOut, !_roomService.IsReconnecting, gameMode, tutorial, _debugLobbyState));
        // The whole decision is made from these values in one call, before any state changes, so a
        // refused press leaves the chosen level and the start flags untouched.
        var step = LobbyRules.ManualStartStep(levelId, tutorial, Connected(), _gameStateService.IsPlay, _popupFactoryService.IsQueueEmpty(),
            _gameStateService.IsLevelStarsAnimationPlaying, gameMode, _userDataService.UserInfo?.loseTimeout ?? 0, _roomService.IsReconnecting,
            _appConfig.GetAbEndgame() == 1 && _userDataService.IsAllLevelsFullyCompleted);
        switch (step)
        {
            case LobbyRules.ManualStart.Refused:
                return;
            case LobbyRules.ManualStart.Busy:
            case LobbyRules.ManualStart.StarsPlaying:
                _debugPlayClickCount++;
                // OnPlayClick switched the button off, so it has to come back for the player to
                // try again.
                _lobbyView?.PlayButtonState(true);
                return;
        }
        _gameWasStartedManually = true;
        // Royale has no map level to select and does not wait for the star animation, so the flag
        // is dropped. Classic stores the chosen level before the start.
        if (gameMode == GameMode.Royale) _gameStateService.IsLevelStarsAnimationPlaying = false;
        else _userDataService.SetLevelID(levelId);
        switch (step)
        {
            case LobbyRules.ManualStart.LoseTimeout:
                OfferLoseTimeout();
                break;
            case LobbyRules.ManualStart.StartAtOnce:
                StartGame(levelId, gameMode);
                break;
            case LobbyRules.ManualStart.StartAfterCamera:
                // StartGame runs only when the camera has arrived, so its checks see popups that
                // opened during the move.
                _mapCameraService.MoveViewCamera(levelId, _tableService.GetGameLevelsCount(), smoothTransition: true, () => StartGame(levelId, gameMode));
                break;
        }
    }

    // The game is not started: the winner chest's paid replay when it is on offer, else the clock.
    private void OfferLoseTimeout()
    {
        // With the chest offer already on screen but no longer on offer, neither popup is queued.
        if (WinnerChestOnOffer()) _popupFactoryService.AddPopupToQueue<WinnerChestPopup>(null, _lobbyView?.MainViewCanvasScaler!, WinnerChestPopup.Replay);
        else if (!_popupFactoryService.IsPopupVisible<WinnerChestPopup>()) _popupFactoryService.AddPopupToQueue<ClockPopup>(null);
        _lobbyView?.PlayButtonState(true);
        EngineLog.Log("<color=green>[" + nameof(LobbyService) + "]: </color>LoseTimeout");
    }

    private bool WinnerChestOnOffer()
    {
        var node = Context?.LogicManager?.GetNodeByTreeStringID(WinnerChestTree);
        // All four must hold: the setting is on, the player's chest value is at least 1, the last
        // level is stored as failed, and the logic tree currently stands at the expected node. A
        // missing node means no offer.
        return _appConfig.GetWinnerChest() == 1 && _userDataService.WinnerChest >= 1
            && Host?.Preferences.GetString(Prefs.IS_LAST_LEVEL_FAILED, "") == "1"
            && node is not null && node.name == WinnerChestGeneral;
    }

    public void NextGame(int levelId, GameMode gameMode)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[CharacterService]: NextGame | levelId = {0} | IsPlay = {1} | !_matchmakingService.IsReconnecting = {2} | gameMode = {3}",
            levelId, _gameStateService.IsPlay, !_roomService.IsReconnecting, gameMode));
        // Needs a real level, IsPlay up and no reconnect. Callers therefore raise IsPlay before
        // calling; otherwise the call does nothing but log.
        if (levelId <= 0 || !_gameStateService.IsPlay || _roomService.IsReconnecting) return;
        _gameWasStartedAutomatically = true;
        _mapCameraService.MoveViewCamera(levelId, _tableService.GetGameLevelsCount(), smoothTransition: true, () => StartGame(levelId, gameMode));
    }

    private void StartGame(int levelId, GameMode gameMode)
    {
        // An open popup cancels the start without a request. IsPlay goes down with it, so NextGame
        // stays refused until something raises it again.
        if (!_popupFactoryService.IsPopupCanvasEmpty())
        {
            _gameStateService.IsPlay = false;
            return;
        }
        // A second start on the same visit ends here; the flag falls when the lobby scene unloads.
        if (_gameStateService.IsMatchmakingAdded) return;
        // Matchmaking keeps the same flag and refuses a second request itself: the flag goes up after the call.
        _matchmakingService.MatchmakingAdd(levelId, gameMode);
        _gameStateService.IsMatchmakingAdded = true;
    }

    /// <summary>Reports the first game's start and asks for level 1; the intermediate scene starts the first game instead.</summary>
    public void StartFirstGame()
    {
        // Goes straight to matchmaking, without StartGame's popup check or its flag.
        _analyticsService.TrackTutorial("first game start");
        _matchmakingService.MatchmakingAdd(1, GameMode.Classic);
    }

    /// <summary>The level the player just played.</summary>
    public int GetPlayedLevelID() =>
        _gameWasStartedManually ? _userDataService.CurrentLevelID
        : _userDataService.PreviousPlayedLevelID != 0 ? _userDataService.PreviousPlayedLevelID
        : LevelID;

    private bool Connected() => Context?.Communicator.Connected == true;

    private void OnWinnerChestReplay(EventWinnerChestReplay e)
    {
        AnalyticsEventHolder.SetDynamicData("Location", "MapWinnerChestReplayPurchase");
        // Started without waiting for it, so the replay does not depend on the outcome of the
        // feature checks.
        _featureService.CheckAllFeatures(true, null).Forget();
        if (_popupFactoryService.TryGetPopup<WinnerChestPopup>(out var chest)) chest!.Hide();
        // Raised just before NextGame, which refuses to start while it is down. The chest is
        // hidden first because StartGame stops at an open popup.
        _gameStateService.IsPlay = true;
        NextGame(LevelID, GameMode.Classic);
    }

    private void OnGamePayTimeout(GamePayNoTimeoutEvent e)
    {
        AnalyticsEventHolder.SetDynamicData("Location", "MapStartCooldown");
        if (_popupFactoryService.TryGetPopup<ClockPopup>(out var clock)) clock!.Hide();
        _gameStateService.IsPlay = true;
        // Replays the level just played rather than the next one: the current level after a manual
        // start, else the previous level if there is one, else LevelID.
        NextGame(GetPlayedLevelID(), GameMode.Classic);
    }

    private void OnPopupHidden(PopupHiddenEvent e)
    {
        // While more popups are queued the button stays as it is, since the next one is about to
        // cover the lobby.
        if (_popupFactoryService.IsQueueEmpty()) _lobbyView?.PlayButtonState(true);
    }

    private void OnRoomJoinWrongState(RoomJoinWrongStateEvent e) => _lobbyView?.PlayButtonState(true);

    private void OnLobbyGameLeave(LobbyGameLeaveEvent e)
    {
        _lobbyView?.PlayButtonState(true);
        // The curtains close over the lobby before the waiting popup is hidden. Which popup that
        // is depends on the mode: the matchmaking board in royale, the round briefing in classic.
        _curtainsService.SetCurtainsState(CurtainsStates.Start, false);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Curtains_close, 1f);
        if (_roomService.CurrentGameMode == GameMode.Royale)
        {
            if (_popupFactoryService.TryGetPopup<BattleRoyaleMMPopup>(out var board)) board!.Hide();
        }
        else if (_roomService.CurrentGameMode == GameMode.Classic && _popupFactoryService.TryGetPopup<RoundBriefingPopup>(out var briefing))
        {
            briefing!.Hide();
        }
    }

    private void MoveCamera(MoveViewCameraEvent e) =>
        _mapCameraService.MoveViewCamera(_userDataService.CurrentLevelID, _tableService.GetGameLevelsCount(), smoothTransition: true, null);
}
