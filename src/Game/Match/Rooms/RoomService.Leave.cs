/*
 * Takes the player out of a running game and reports how the level and picture went. GameLeave
 * sends the finish reports, asks the backend to leave, resets the room flags and then brings up
 * the lobby, by loading the main scene or by an event when that scene is already open. Error codes
 * from room events go through OnWrongRoomState, which resets state without those reports.
 * IsGameLeft, LeaveRequested and _isLevelFinishSent keep leaving and reporting from running twice,
 * so the order in which they are read and set matters.
 */
using System.Globalization;
using Framework;
using Game.Api;
using Game.Match.Briefing;
using Game.Match.Environment;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match.Rooms;

// Leaving a game, recovering from a room that is gone, and the level and picture reports.
public sealed partial class RoomService
{
    public const string ReasonExitWindow = "ExitWindow";
    public const string ReasonPenaltyWindow = "PenaltyWindow";
    public const string ReasonRoundResults = "RoundResults";
    public const string ReasonReconnectLose = "ReconnectLose";

    /// <summary>Seconds before the lobby loads after a leave from the game scene.</summary>
    public const int LeaveSceneDelayMilliseconds = 1000;

    /// <summary>
    /// LeaveRequested drops further leave events once one is accepted, and this method does not
    /// clear it. Direct calls of GameLeave do not pass this check.
    /// </summary>
    private void OnGameLeave(GameLeaveEvent e)
    {
        if (LeaveRequested) return;
        LeaveRequested = true;
        RunLogged(GameLeave(e.Reason ?? ""), "GameLeave");
    }

    /// <summary>
    /// A reason holding RoundResults skips the reports, the failed-level mark and the leave
    /// request; ReconnectLose skips only the reports. The flag reset and the way to the lobby run
    /// for every reason.
    /// </summary>
    public async Task GameLeave(string reason)
    {
        reason ??= "";
        _logger.LogInformation("[MatchmakingService]: GameLeave from {Reason}", reason);
        if (!reason.Contains(ReasonRoundResults, StringComparison.Ordinal))
        {
            // IsGameLeft must be read before RequestGameLeave below, which sets it; after that the
            // reports would no longer go out.
            if (!reason.Contains(ReasonReconnectLose, StringComparison.Ordinal) && !IsGameLeft && !_isLevelFinishSent)
            {
                SendImageFinishAnalyticsEvent();
                // An empty reason gives type wrongState with reason leave, PenaltyWindow gives
                // leave with misclick. Without an own user the report carries zero hits, misses
                // and payments.
                var own = RoomData.users?.FirstOrDefault(u => u.id == OwnId);
                SendLevelFinishAnalyticsEvent(RoomData, own, CurrentGameMode, reason.Length == 0 ? "wrongState" : "leave",
                    reason.Contains(ReasonPenaltyWindow, StringComparison.Ordinal) ? "misclick" : "leave");
            }

            MarkLastLevelFailedIfReplayed();
            RequestGameLeave();
        }

        _roomStatesService.IsRoundWon = false;
        _roomStatesService.IsStarGotten = false;
        _gameStateService.IsMatchmakingAdded = false;
        _gameStateService.IsFirstTimeStart = true;
        IsGameReady = false;
        // Set also when RequestGameLeave sent nothing, so a later request stays silent until the
        // flag is cleared.
        IsGameLeft = true;
        _roomStatesService.IsRoomJoined = false;
        Prefs.DeleteKey(PrefKeys.COLLECTABLES);

        // The start and intermediate scenes match neither branch below, so without this wait the
        // player would get no scene load and no lobby event.
        if (_scenes.IsOnStartScene() || _scenes.IsOnIntermediateScene())
            await Host.Tasks.WaitUntil(() => _scenes.IsOnGameScene() || _scenes.IsOnMainScene());

        if (_scenes.IsOnGameScene())
        {
            _curtainsService.SetCurtainsState(CurtainsStates.Closed, false);
            AudioManager.Instance?.PlaySoundEffect(SoundNames.Curtains_close, 1f);
            RunLogged(LoadingSceneAsync(ScenesInfo.MainSceneName), "LoadingSceneAsync");
            if (_analyticsService.IsAdditionalEventsAvailable()) _analyticsService.TrackCurtainsShown();
        }
        else if (_scenes.IsOnMainScene())
        {
            EventDispatcher.Dispatch(new LobbyGameLeaveEvent());
        }
    }

    /// <summary>
    /// Loads the scene after the delay. Cancelling the token during the wait ends the method
    /// quietly, with FromGame untouched and no load.
    /// </summary>
    public async Task LoadingSceneAsync(string sceneName)
    {
        try
        {
            await Host.Tasks.Delay(LeaveSceneDelayMilliseconds, cancellationToken: _loadingSceneCancellationTokenSource.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        FromGame = true;
        _scenes.LoadAsyncScene(sceneName, false, null);
    }

    /// <summary>Sends "game.leave" at most once per room, and only while the communicator is in a room.</summary>
    public void RequestGameLeave()
    {
        if (IsGameLeft) return;
        if (!_backend.RoomJoined) return;
        _logger.LogInformation("[MatchmakingService]: RequestGameLeave");
        // The answer is not awaited: both flags below are set at once and an error does not take
        // them back. A wrongState answer is met with GameReady.
        _backend.Room?.GameLeave(errorCode =>
        {
            if (errorCode.Contains("wrongState", StringComparison.Ordinal)) _backend.Room?.GameReady();
        });
        _gameStateService.IsMatchmakingAdded = false;
        IsGameLeft = true;
    }

    /// <summary>
    /// notInRoom means there is nothing left to leave, so no leave is requested; for userIsDead one
    /// is. Other codes are ignored.
    /// </summary>
    private void OnRoomEventResponse(string errorCode)
    {
        if (errorCode == "notInRoom")
        {
            _logger.LogInformation("[MatchmakingService]: OnRoomEventResponse => notInRoom");
            OnWrongRoomState(false);
        }
        else if (errorCode == "userIsDead")
        {
            _logger.LogInformation("[MatchmakingService]: OnRoomEventResponse => userIsDead");
            OnWrongRoomState(true);
        }
    }

    /// <summary>
    /// A finished game only loses its matchmaking flag. In the game scene the work is left to
    /// GameResetEvent and isRoomLeave has no effect. Elsewhere the flags are reset, the popup of
    /// the mode is dealt with and the user's data is requested again.
    /// </summary>
    public void OnWrongRoomState(bool isRoomLeave)
    {
        _gameStateService.IsMatchmakingAdded = false;
        if (_roomStatesService.IsGameFinished) return;
        if (_scenes.IsOnGameScene())
        {
            EventDispatcher.Dispatch(new GameResetEvent());
            return;
        }

        _gameStateService.IsFirstTimeStart = true;
        IsGameReady = false;
        _gameStateService.IsPlay = false;
        _roomStatesService.IsRoomJoined = false;
        _logger.LogError("OnWrongRoomStateOnWrongRoomState");
        if (CurrentGameMode == GameMode.Royale)
        {
            if (_popupFactoryService.TryGetPopup<Game.Competitive.BattleRoyaleMMPopup>(out var board)) board!.Hide();
        }
        else if (CurrentGameMode == GameMode.Classic)
        {
            if (Prefs.GetInt(PrefKeys.TUTORIAL) < 4)
            {
                EventDispatcher.Dispatch(new TutorialRoomWrongStateEvent(LevelID, CurrentGameMode));
                _popupFactoryService.ShowPopup<RoundBriefingPopup>();
            }
            else if (_popupFactoryService.TryGetPopup<RoundBriefingPopup>(out var briefing))
            {
                briefing!.Hide();
            }
        }

        // RequestGameLeave checks the backend's own RoomJoined, so clearing IsRoomJoined above
        // does not stop it.
        if (isRoomLeave) RequestGameLeave();
        _userDataService.GetAllAttrs();
        _userDataService.GetUserInfo();
    }

    /// <summary>
    /// Null stands for a missing row, a mode without a table here, or a LevelID the table rejects
    /// with ArgumentOutOfRangeException; callers then report a difference total of 0.
    /// </summary>
    private (int DiffAmount, int ImagesAmount, int PlayerAmount)? LevelRowOf(GameMode mode)
    {
        try
        {
            if (mode == GameMode.Royale)
            {
                var row = _tableService.GetBattleRoyaleGameLevel(LevelID);
                return row is null ? null : (row.diffAmount, row.imagesAmount, row.playerAmount);
            }

            if (mode == GameMode.Classic)
            {
                var row = _tableService.GetGameLevel(LevelID);
                return row is null ? null : (row.diffAmount, row.imagesAmount, row.playerAmount);
            }
        }
        catch (ArgumentOutOfRangeException)
        {
        }

        return null;
    }

    public void OnRoomJoinAnalytics()
    {
        var row = LevelRowOf(CurrentGameMode);
        var diffsAll = row is { } r ? r.ImagesAmount * r.DiffAmount * RoomData.rounds : 0;
        _analyticsService.TrackLevelStart(LevelID, RoomData.rounds, diffsAll, CurrentGameMode.ToString());
        var started = Prefs.GetInt(PrefKeys.STARTED_LEVELS_AMOUNT) + 1;
        Prefs.SetInt(PrefKeys.STARTED_LEVELS_AMOUNT, started);
        _analyticsService.SetUserProperty("Started levels amount", started);
    }

    /// <summary>
    /// Empty leaving texts mean the game ended by itself, and GameWasWon decides: win and win, or
    /// lose and bot. GameWasWon must therefore be set before the call. Only the first call reports
    /// until _isLevelFinishSent is cleared.
    /// </summary>
    public void SendLevelFinishAnalyticsEvent(RoomModel roomModel, UserModel? userModel, GameMode gameMode, string leavingType, string leavingReason)
    {
        if (_isLevelFinishSent) return;
        _isLevelFinishSent = true;
        var row = LevelRowOf(gameMode);
        // Classic multiplies by the other players instead of the rounds: 5 differences, 3 pictures
        // and 4 players give 45. Royale with 5 differences, 3 pictures and 2 rounds gives 30.
        var diffsAll = row is { } r
            ? gameMode == GameMode.Classic ? r.DiffAmount * r.ImagesAmount * (r.PlayerAmount - 1) : r.ImagesAmount * r.DiffAmount * RoomData.rounds
            : 0;
        var stars = 0;
        if (gameMode == GameMode.Classic && userModel is not null && PlayerResults is not null &&
            int.TryParse(userModel.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var key) && PlayerResults.TryGetValue(key, out var results))
            stars = results.stars.Count(s => s == 1);
        var won = _gameStateService.GameWasWon;
        var type = leavingType.Length > 0 ? leavingType : won ? "win" : "lose";
        var reason = leavingReason.Length > 0 ? leavingReason : won ? "win" : "bot";
        var newReason = leavingReason.Length > 0 ? leavingReason : won ? "win" : "lose";
        // Progress is a whole percentage with halves rounded to even: 1 hit of 8 is 12.5 and reads
        // 12.
        var hits = userModel?.hitsTotal ?? 0;
        // A level without a table row has no difference total: its progress reads 0.
        var progress = diffsAll > 0 ? (int)Math.Round(hits * 100.0 / diffsAll, MidpointRounding.ToEven) : 0;
        _analyticsService.TrackLevelFinishFull(type, reason, LevelID, RoomData.rounds, diffsAll, hits, userModel?.payments ?? 0,
            userModel?.missesTotal ?? 0, progress, roomModel.time, CurrentGameMode.ToString(), stars, newReason);
        _logger.LogWarning("AdjustEvent LevelFinish: level_id = {Level}, level_time = {LevelTime}, in_game_time = {GameTime}, result = {Result}",
            LevelID, _scenes.TimeSinceSceneLoad, Host.Time.RealtimeSinceStartup, leavingType.Length > 0 ? leavingReason : won ? "win" : "lose");
    }

    /// <summary>
    /// Collects what was stored per difference and per booster under numbered keys such as
    /// zone0time and BoosterTime0. Without a current picture pair the difference count is 0 and the
    /// zone loops add nothing.
    /// </summary>
    public void SendImageFinishAnalyticsEvent()
    {
        var pair = _imagesDataLoader.CurrentImagePair;
        var diffAmount = pair?.DiffAmount ?? 0;
        var time = 0f;
        var extra = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < diffAmount; i++)
        {
            var zoneTime = MatchAnalyticsData.ToFloat(_analyticsService.GetDynamicData(string.Format(CultureInfo.InvariantCulture, "zone{0}time", i)));
            // Zero and negative times stay out of the sum, but the loop below still sends them.
            if (zoneTime > 0) time += zoneTime;
        }

        for (var i = 0; i < diffAmount; i++)
        {
            foreach (var format in new[] { "zone{0}id", "zone{0}time", "zone{0}hint" })
            {
                var name = string.Format(CultureInfo.InvariantCulture, format, i);
                extra.Add(new(name, Convert.ToString(_analyticsService.GetDynamicData(name), CultureInfo.InvariantCulture) ?? ""));
            }
        }

        var boosters = (int)MatchAnalyticsData.ToFloat(_analyticsService.GetDynamicData("Boosters image"));
        for (var i = 0; i < boosters; i++)
        {
            var name = "BoosterTime" + i.ToString(CultureInfo.InvariantCulture);
            extra.Add(new(name, Convert.ToString(_analyticsService.GetDynamicData(name), CultureInfo.InvariantCulture) ?? ""));
        }

        // The picture number runs on over the rounds: index 2 with 5 pictures in round 3 is 2 + 5
        // * 2 = 12.
        _analyticsService.TrackImageFinish(_imagesDataLoader.VersionModel.version,
            string.Format(CultureInfo.InvariantCulture, "{0}/{1}", diffAmount, RoomData.imageID),
            RoomData.imageID.ToString(CultureInfo.InvariantCulture), diffAmount, LevelID, RoomData.round, time,
            RoomData.imageIndex + RoomData.imagesAmount * (RoomData.round - 1), CurrentGameMode.ToString(), extra);
    }
}
