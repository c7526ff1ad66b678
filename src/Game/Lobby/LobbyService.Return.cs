/*
 * Takes the lobby from the load of its scene to the point where it can be played. OnSceneLoaded
 * resets the visit's state, binds the view and starts Init; after a game it also starts
 * OnMainSceneLoadedAsync, which requests the attributes Init polls for and opens the curtains once
 * all is ready. WaitForDataReceive chains logic, badges and feature checks, raises MainSceneReady,
 * places the marker and starts the popup queue, whose completion leads to the level pass. These
 * paths run side by side and meet only through service flags, so the order in which flags are read
 * and cleared matters.
 */
using Engine;
using System.Globalization;
using Engine.Logging;
using Framework;
using Game.Competitive;
using Game.Match.Windows;
using Game.Player.Data;
using Game.Rewards;
using Game.Rewards.Chests;
using Game.Rewards.Housing;
using Game.Rewards.Tasks;
using Game.Services.Analytics;
using Game.Shell.Screens;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Lobby;

// Loading the lobby and the return from a game: attributes and readiness with their waits, curtains,
// level cups, chests, completion windows, logic, badges, feature checks, the result shown, the popup
// queue and the level pass with the win animations.
public sealed partial class LobbyService
{
    /// <summary>
    /// Five attempts of five seconds give the attributes about 25 seconds of connected time before
    /// the lobby gives up and dispatches a reset.
    /// </summary>
    public const int AttributeAttempts = 5;
    public const float AttributeAttemptSeconds = 5f;
    /// <summary>
    /// Counted only after the attributes have arrived, so it comes on top of the attempts above.
    /// </summary>
    public const float ReadinessSeconds = 10f;
    private const int AttributesPollMilliseconds = 100;

    /// <summary>
    /// Limits the penalty popups of PopupQueueCompleteAsync to one per load of the lobby, however
    /// often the queue completes; OnSceneLoaded lowers it.
    /// </summary>
    private bool _isPenaltyPopupShowed;
    /// <summary>
    /// Unscaled time in seconds from which the soft-lock report measures how long the player has
    /// been waiting.
    /// </summary>
    private float _debugPopupQueueCompleteTime;

    /// <summary>Seconds from the lobby scene's load to the curtains opening over the map, after a game; 0 before.</summary>
    public double ReturnSeconds { get; private set; }

    /// <summary>
    /// Unscaled time of the last lobby load, the starting point for ReturnSeconds.
    /// </summary>
    private double _loadedAt;

    /// <summary>
    /// Loads of other scenes are ignored. Without a login nothing is set up: the reset event is
    /// dispatched and the method ends before the view is bound.
    /// </summary>
    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene != ScenesInfo.MainSceneIndex) return;
        _loadedAt = Host?.Time.UnscaledTime ?? 0;
        if (Context?.Communicator.LoggedIn != true)
        {
            EventDispatcher.Dispatch(new GameResetEvent());
            return;
        }
        _isPenaltyPopupShowed = false;
        _gameStateService.IsPlay = false;
        // A briefing whose game scene has already been loaded is stale: it would sit over the map and take its input.
        if (_popupFactoryService.TryGetPopup<Game.Match.Briefing.RoundBriefingPopup>(out var briefing) && briefing!.SceneAlreadyLoading) briefing.Hide();
        // The binding comes before Init and the button state because both work on _lobbyView,
        // which still holds the previous scene's view or null until then.
        BindLobbyView();
        _lobbyView?.PlayButtonState(false);
        LocalizableText.UpdateAll();
        SetUpMap();
        // FromGame is passed on before the block below clears it, as Init needs it to tell a
        // return from a plain reload. Once cleared, a lobby loaded again with no game between does
        // not start the return wait.
        Init(_roomService.FromGame).Forget();
        if (_roomService.FromGame)
        {
            _roomService.FromGame = false;
            OnMainSceneLoadedAsync().Forget();
        }
    }

    private async Task Init(bool fromGame)
    {
        try
        {
            if (_appConfig.GetTavrixDev()) _lobbyView?.SetDevModeTextActive();
            _userDataService.Init();
            // The won game's window and animations belong to the return from that game: a lobby loaded again
            // with no game between would show them again (the won flag stays up until the next game).
            if (_gameStateService.GameWasWon && fromGame)
            {
                // Lowered before the first-load check below, so a won return skips the preference
                // defaults and the music start, and MoveUserOnDataReceived later takes the branch
                // that opens the finish window.
                _gameStateService.IsFirstTimeMainSceneLoaded = false;
                _gameStateService.IsFinishWindowOpened = false;
                if (_matchmakingService.CurrentGameMode == GameMode.Classic) _gameStateService.IsLevelStarsAnimationPlaying = true;
            }
            if (_gameStateService.IsFirstTimeMainSceneLoaded && Host is { } host)
            {
                // Only toggles with nothing stored are switched on; a choice the player has
                // already made stays.
                foreach (var key in new[] { Prefs.MUSIC_ON, Prefs.SOUND_EFFECTS_ON, Prefs.VIBRATION_ON, Prefs.NOTIFY_TOGGLE })
                    if (host.Preferences.GetString(key, "").Length == 0) host.Preferences.SetString(key, "1");
                AudioManager.Instance?.InitMusicLoop();
            }
            // The new lobby's counter starts from the balance last known: a game that left the coins as they
            // were brings no attribute change that would set it.
            _currencyService.OnCoinsDynamicData();
            var roomLevel = _roomService.LevelID;
            // 0 stands for no room level, and AfterChests and GetPlayedLevelID then fall back to
            // another level. Otherwise the stored visual level is used, or the room's level when
            // none is stored.
            _userDataService.PreviousPlayedLevelID = roomLevel > 0 ? Host?.Preferences.GetInt(Prefs.VISUAL_LEVEL, roomLevel) ?? roomLevel : 0;
            // This poll has no limit of its own and ends only with the attributes or a
            // cancellation. After a game it is OnMainSceneLoadedAsync that requests them and
            // decides when to give up.
            while (!_userDataService.IsAttributesReceived)
                await Host!.Tasks.Delay(AttributesPollMilliseconds, cancellationToken: Token);
            CreateLevels();
            if (_userDataService.IsLevelUp)
            {
                OnUserLevel();
                // Lowered once the popup is queued, so that the next lobby load does not announce
                // the same level again.
                _userDataService.IsLevelUp = false;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void OnUserLevel()
    {
        AnalyticsEventHolder.SetDynamicData("Location", "MapLevelUp");
        // Queued rather than shown, so it waits for its turn; while it is in the queue
        // OnGetAllAttributes holds the experience bar at 0.
        _popupFactoryService.AddPopupToQueue<LevelUpPopup>(null, _lobbyView?.MainViewCanvasScaler!);
    }

    /// <summary>
    /// Two waits follow each other, first for the attributes and then for the screen. If either
    /// runs out, a reset is dispatched and the method returns without opening the curtains or
    /// setting ReturnSeconds.
    /// </summary>
    private async Task OnMainSceneLoadedAsync()
    {
        try
        {
            var host = Host!;
            await host.Tasks.WaitUntil(() => _lobbyView is not null, Token);
            for (var attempt = 1; ; attempt++)
            {
                var budget = AttributeAttemptSeconds;
                // Each attempt requests the attributes again and starts with a full budget.
                _userDataService.GetAllAttrs();
                while (!_userDataService.IsAttributesReceived && budget >= 0)
                {
                    await host.Tasks.NextFrame(Token);
                    // A wait while disconnected does not use the budget up.
                    if (Context?.Communicator.Connected == true) budget -= host.Time.UnscaledDeltaTime;
                }
                if (_userDataService.IsAttributesReceived) break;
                // Sent before the limit is checked, so a complete failure reports attempts 1 to 5,
                // the last one included.
                _analyticsService.TrackAttributesReceivedFailed(attempt);
                if (attempt >= AttributeAttempts)
                {
                    EventDispatcher.Dispatch(new GameResetEvent());
                    return;
                }
            }
            if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackAttributesReceivedSuccessfully();

            var ready = ReadinessSeconds;
            while (!Ready() && ready > 0)
            {
                await host.Tasks.NextFrame(Token);
                ready -= host.Time.UnscaledDeltaTime;
            }
            if (ready <= 0)
            {
                EventDispatcher.Dispatch(new GameResetEvent());
                // Classic has no second screen to wait for, so it is reported as satisfied on that
                // point; the four values tell which condition held the lobby back.
                var classic = _roomService.CurrentGameMode == GameMode.Classic;
                _analyticsService.TrackManualDisconnect(_userDataService.IsAttributesReceived, _gameStateService.IsAllFeaturesChecked,
                    classic || IsAnotherViewActive(), _addressablesService.IsMapLoaded);
                return;
            }
            _curtainsService.SetPanelActiveState(false);
            _curtainsService.SetCurtainsState(CurtainsStates.Opened, false);
            AudioManager.Instance?.PlaySoundEffect(SoundNames.Curtains_open, 1f);
            ReturnSeconds = host.Time.UnscaledTime - _loadedAt;
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[LobbyService] The lobby is shown after a game ({0:0.00} s after its load)", ReturnSeconds));
            if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackCurtainsHidden();
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// The map, the attributes and the feature checks are needed in each mode. Outside classic the
    /// covering screen must also be up, or the curtains would open on the bare map, unless the
    /// royale stage means that it will not appear.
    /// </summary>
    private bool Ready() =>
        _userDataService.IsAttributesReceived && _addressablesService.IsMapLoaded && _gameStateService.IsAllFeaturesChecked
        && (_roomService.CurrentGameMode == GameMode.Classic || IsAnotherViewActive() || RoyaleScreenStaysClosed());

    // In the prize stage the battle royale screen is never drawn (its opening only queues a prize), so a
    // royale game that ends then must not wait for it.
    private bool RoyaleScreenStaysClosed() => _userDataService.UserInfo?.royaleStage == FeatureService.RewardStage;

    /// <summary>The battle royale or the housing screen covers the lobby (present under its holder, or standing in the map camera's other views).</summary>
    public bool IsAnotherViewActive()
    {
        // Away from the lobby the answer is false without searching the scenes.
        if (!OnLobby()) return false;
        var scenes = Host!.Scenes;
        return scenes.FindComponents<BattleRoyaleView>().Any(v => v.BattleRoyaleViewManager is { IsDestroyed: false })
            || scenes.FindComponents<HousingView>().Any(v => v.HousingViewManager is { IsDestroyed: false })
            || _mapCameraService.OtherGameViews.Any(v => !v.IsDestroyed && v.ActiveInHierarchy);
    }

    // The chests, the completion windows, the level pass without animations and the camera at the played level.
    private void AfterChests()
    {
        if (OnLobby() && _view is { IsLive: true } view)
        {
            // Both checks run before the completion flags below are read, which decide on the
            // popups.
            _userDataService.CheckCurrentEpisodeLevelsCompletion();
            _userDataService.CheckLastEpisodeLevelsCompletion();
            // Full completion is tried first. Once the Hall of Fame popup has been shown, the
            // second condition is still tested, so the perfection popup can follow on a later
            // pass.
            if (_userDataService.IsAllLevelsFullyCompleted && !_userDataService.IsHallOfFameUnlockShown) _popupFactoryService.AddPopupToQueue<HallOfFamePopup>(null);
            else if (_userDataService.IsAllLevelsCompleted && !_userDataService.IsPerfectionUnlockShown) _popupFactoryService.AddPopupToQueue<PerfectionPopup>(null);
            var royale = _matchmakingService.CurrentGameMode == GameMode.Royale;
            // A royale game has no played map level, so the player's own level stands in, as it
            // does when the previous level is 0.
            var played = _userDataService.PreviousPlayedLevelID != 0 && !royale ? _userDataService.PreviousPlayedLevelID : _userDataService.GameLevelID;
            SetLevelID();
            // Levels count from 1 and episodes from 0 here: the last level of an episode still
            // divides into that episode because 1 is taken off first.
            var episode = (played - 1) / LobbyMapLevels.EpisodeLevelAmount;
            GameLevelsInit(false, _gameStateService.NewEpisode && _gameStateService.IsFirstTimeMainSceneLoaded ? episode - 1 : -1);
            // The camera's episode stays within 1 to 17, so levels of episode 0 also use 1, and
            // levels past the last episode use 17.
            view.currEpisodeCamera = played - 1 >= LobbyMapLevels.EpisodeLevelAmount * LobbyMapLevels.MaxEpisode ? 17 : Math.Clamp(episode, 1, 17);
            int target;
            // On a first load that opens a new episode the camera stands one level back, at the
            // end of the episode before. After a classic game it stands at the level just played,
            // not at the next one.
            if (_gameStateService.IsFirstTimeMainSceneLoaded) target = _gameStateService.NewEpisode ? _userDataService.CurrentLevelID - 1 : _userDataService.CurrentLevelID;
            else target = royale ? _userDataService.CurrentLevelID : _userDataService.PreviousPlayedLevelID;
            _mapCameraService.MoveViewCamera(target, _tableService.GetGameLevelsCount(), smoothTransition: false, null);
        }
        var endgame = _userDataService.IsAllLevelsFullyCompleted;
        _analyticsService.SetUserProperty("endGame", endgame && _appConfig.GetAbEndgame() == 1 ? "Endgame_On" : "Endgame_Off");
        _analyticsService.SetUserProperty("fakeModeActive", endgame && _appConfig.GetAbFakeMode() == 1 ? "imageShuffleOn" : "imageShuffleOff");
        WaitForDataReceive().Forget();
    }

    private async Task WaitForDataReceive()
    {
        EngineLog.LogWarning("WaitForDataReceive");
        try
        {
            // Leaving for a game also ends the wait, so the lobby may be gone afterwards; the
            // callbacks below therefore check OnLobby and IsDisposed again.
            await Host!.Tasks.WaitUntil(() => _addressablesService.IsMapLoaded || ScenesInfo.IsOnGameScene(Host?.Scenes), Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The three steps are nested because each starts only in the callback of the one before.
        _userDataService.GetLogic((_, _) =>
            _userDataService.GetBadges((_, _) =>
            {
                if (!OnLobby() || IsDisposed) return;
                _featureService.CheckAllFeatures(true, () =>
                {
                    if (!OnLobby() || IsDisposed) return;
                    // Raised before the queue starts, since PopupQueueCompleteAsync waits for it.
                    // OnStartDataReceived comes in between so that popups it queues, such as the
                    // keyholder's, are there when the queue starts.
                    _gameStateService.MainSceneReady = true;
                    OnStartDataReceived();
                    _popupFactoryService.StartPopupQueue();
                }).Forget();
            }, callbackOnError: true), callbackOnError: true);
    }

    private void OnStartDataReceived()
    {
        MoveUserOnDataReceived();
        UpdateGateStates();
        PrecacheImages().Forget();
        LocalizableText.UpdateAll();
        CheckVIPSubscription();
        if (Host is { } host)
        {
            // The stored level only ever rises here: with current level 9, "7" becomes "9" while
            // "12" stays. Text that is not a number is left alone.
            var last = host.Preferences.GetString(Prefs.LAST_WON_LEVEL, "");
            if (last.Length == 0 || (int.TryParse(last, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < _userDataService.CurrentLevelID))
                host.Preferences.SetString(Prefs.LAST_WON_LEVEL, _userDataService.CurrentLevelID.ToString(CultureInfo.InvariantCulture));
        }
        if (_gameStateService.GameWasWon && _gameStateService.LevelIndex >= 2) _notificationsService.Init();
        // Must come last, because MoveUserOnDataReceived above still reads the flag to tell a
        // first load from a return.
        _gameStateService.IsFirstTimeMainSceneLoaded = false;
    }

    private void MoveUserOnDataReceived()
    {
        var current = _userDataService.CurrentLevelID;
        if (_roomService.CurrentGameMode != GameMode.Classic)
        {
            // The finish of a non-classic game is shown by its own screen, which has to wait for
            // its assets; the marker is placed meanwhile without waiting.
            WaitBattleRoyaleForStartWindow().Forget();
            MoveUser(current, instant: true, autoNextGame: false);
            return;
        }
        if (!_gameStateService.IsFirstTimeMainSceneLoaded)
        {
            // The flag keeps the win or lose popup from opening twice. It is raised even when no
            // finished game was found.
            if (!_gameStateService.IsFinishWindowOpened && _roomStatesService.IsGameFinished) OnClassicGameFinish();
            _gameStateService.IsFinishWindowOpened = true;
        }
        // After a new win the marker waits on the won level and jumps on in the win animation.
        var onWon = _gameStateService.GameWasWon && current - 1 == _userDataService.PreviousPlayedLevelID;
        MoveUser(onWon ? current - 1 : current, instant: true, autoNextGame: false);
    }

    private void OnClassicGameFinish()
    {
        // A loss has no stars to animate, so the animation flag is lowered here; left up, it would
        // make ManualNextGame's start check see stars still playing.
        if (!_gameStateService.GameWasWon)
        {
            _popupFactoryService.ShowPopup<LoseGamePopup>();
            _gameStateService.IsLevelStarsAnimationPlaying = false;
            return;
        }
        _popupFactoryService.ShowPopup<WinGamePopup>();
        EventDispatcher.Dispatch(new ClassicGameWonEvent());
        ApplyReviewRule();
        if (CanShowKeyHolderPopup()) _popupFactoryService.AddPopupToQueue<KeyholderPopup>(null, KeyholderPopup.NOT_ENOUGH_KEYS_STRING);
    }

    private async Task WaitBattleRoyaleForStartWindow()
    {
        try
        {
            await Host!.Tasks.WaitUntil(() => _addressablesService.AddressablesContainer?.BattleRoyaleAssets.IsDownloaded == true, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        EventDispatcher.Dispatch(new ShowBattleRoyaleViewEvent(_gameStateService.GameWasWon ? "GameWon" : ""));
        _gameStateService.IsFinishWindowOpened = true;
    }

    private void OnPopupQueueComplete(PopupQueueCompleteEvent e) => PopupQueueCompleteAsync().Forget();

    private async Task PopupQueueCompleteAsync()
    {
        // The tracker starts before the wait below, so a lobby that never becomes ready is watched
        // too.
        if (_gameStateService.IsPlay) RunSoftLockTrackerAsync().Forget();
        _debugPopupQueueCompleteTime = (float)(Host?.Time.UnscaledTime ?? 0);
        // State 0 means waiting for MainSceneReady, state 1 that the wait is over; the soft-lock
        // report quotes the text.
        _debugLobbyState = StateName(0);
        try
        {
            await Host!.Tasks.WaitUntil(() => _gameStateService.MainSceneReady, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        _debugLobbyState = string.Format(CultureInfo.InvariantCulture, "{0} | IsRoomJoined = {1}, IsLoseTimeOut = {2},", StateName(1), _roomStatesService.IsRoomJoined,
            _gameStateService.IsLoseTimeOut) + string.Format(CultureInfo.InvariantCulture, " IsReconnecting = {0}, ", _roomService.IsReconnecting);
        // The player is already in a room, so neither popups nor the level pass are wanted.
        if (_roomStatesService.IsRoomJoined) return;
        var classic = _matchmakingService.CurrentGameMode == GameMode.Classic;
        if (_gameStateService.IsLoseTimeOut)
        {
            if (_roomService.IsReconnecting) return;
            if (!_isPenaltyPopupShowed && !IsAnotherViewActive())
            {
                // Raised before the choice of popup, so this visit's one chance is used even when
                // none of the three cases below applies.
                _isPenaltyPopupShowed = true;
                if (WinnerChestOnOffer()) _popupFactoryService.ShowPopup<WinnerChestPopup>(_lobbyView?.MainViewCanvasScaler!, WinnerChestPopup.Replay);
                else if (_popupFactoryService.IsPopupVisible<WinnerChestPopup>()) _gameStateService.IsPlay = false;
                else if (_roomService.CurrentGameMode == GameMode.Classic) _popupFactoryService.ShowPopup<Game.Player.Timeout.ClockPopup>();
            }
            _leaderboardViewService.ChangePlaceAnim();
            // With the clock popup present the level pass is left out; otherwise it runs for the
            // episode the camera shows, turned from a count from 1 into an index.
            if (!_popupFactoryService.TryGetPopup<Game.Player.Timeout.ClockPopup>(out _)) GameLevelsInit(classic, _mapCameraService.CurrentMapEpisode - 1);
            return;
        }
        if (_gameStateService.IsFirstTimeMainSceneLoaded) return;
        _leaderboardViewService.ChangePlaceAnim();
        GameLevelsInit(classic, _mapCameraService.CurrentMapEpisode - 1);
    }

    private void OnDisconnect(DisconnectEvent e)
    {
        // The next lobby is treated as a first load: Init fills in defaults again, the camera goes
        // to the current level and no finish window is opened.
        _gameStateService.IsPlay = false;
        _gameStateService.IsLevelStarsAnimationPlaying = false;
        _gameStateService.IsFirstTimeMainSceneLoaded = true;
    }

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        // Only the lobby's own unload ends the visit. Clearing IsMatchmakingAdded is what lets
        // StartGame send a request on the next visit.
        if (e.Scene != ScenesInfo.MainSceneIndex) return;
        _debugLobbyState = "";
        _debugPlayClickCount = 0;
        _gameWasStartedManually = _gameWasStartedAutomatically = false;
        _gameStateService.IsMatchmakingAdded = false;
        _gameStateService.IsFinishWindowOpened = true;
    }
}
