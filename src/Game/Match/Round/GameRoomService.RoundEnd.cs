/*
 * Closes a classic round and the game as a whole. NextRound copies the server's totals into the
 * room, the results and the panels, judges the winner and starts NextRoundAsync, whose
 * OnGameRoundRoutine waits for the shutter, shows the results and loads the next picture.
 * FinishGame applies the final data and starts the same routine, which then stops after the
 * results. The two stages speak through GameWasLost, IsRoundWon and IsGameFinished, so these have
 * to be set before the routine starts.
 */
using Backend.Client;
using Framework;
using Game.Match.Pictures;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Shell.Popups;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match;

/// <summary>The classic round end, the next round and the game finish.</summary>
public sealed partial class GameRoomService
{
    /// <summary>A round has ended: the winner is judged, the shutter closes, the results show and the next round loads behind them.</summary>
    public async Task NextRound(TavrixObject? data, string errorCode)
    {
        _logger.LogInformation("[MatchmakingService]: OnGameRoundResponse | _isGameRoundAlreadyCalled = {Called}", _roomStatesService.IsGameRoundAlreadyCalled);
        if (errorCode != "ok") return;
        _levelService.Hints?.ReleaseAllHints();
        var tempData = RoomModel.FromData(data);
        var users = (tempData.users ?? []).OrderBy(u => u, _userScoreByDescendingComparer).ToList();
        // With the guard set, a further round end is ignored if the player leads its score list;
        // if someone else leads, it is still processed.
        if (_roomStatesService.IsGameRoundAlreadyCalled && users.Count > 0 && users[0].id == OwnIdText) return;
        _roomStatesService.IsGameRoundAlreadyCalled = true;
        if (_popupFactory.TryGetPopup<Game.Player.Shop.ShopPopup>(out var shop) && shop!.IsVisible) shop.Hide();
        _levelView?.InputSystem.arrowAnim?.SetActive(false);
        _levelViewService.WarningLoseOff();
        // Image ids count from 1, so a missing id, read as 0, stands for the first picture.
        if (tempData.imageID == 0) tempData.imageID = 1;
        _roomService.ScoreRoundList ??= new List<int>();
        // Has to be set before the loop, because ProcessUserRoundEnd looks for each user's panel
        // in this list.
        _levelService.PreviousUsers = _levelService.Users;
        _gameStateService.IsLoseWarningShown = false;
        // The loop copies the new scores into the room's users, and RecordOwnRoundScore reads the
        // player's score from there, so the order matters.
        foreach (var user in users) ProcessUserRoundEnd(user, tempData);
        var room = _roomService.RoomData;
        RecordOwnRoundScore(room);
        // The room moves to the new round only after the users are processed, but before
        // OnGameRoundRoutine starts, which loads the picture named by this id.
        room.imageID = tempData.imageID;
        room.imageIndex = tempData.imageIndex;
        room.round = tempData.round;
        if (!_roomStatesService.GameWasLost)
        {
            // After sorting by points the first panel is the winner. Only a won round closes its
            // shutter here; a lost one is closed by OnGameRoundRoutine, after the player has had
            // time to see the missed differences.
            _levelService.PreviousUsers.Sort(_userPointsByDescendingComparer);
            if (_levelService.PreviousUsers.Count == 0 || _levelService.PreviousUsers[0].userId != OwnIdText)
                _roomStatesService.IsRoundWon = false;
            else
            {
                _roomStatesService.IsRoundWon = true;
                await PreShutterPauses();
                _logger.LogInformation("[GameRoomService] ShutterState | NextRound | isRoundWon = {Won}", true);
                _levelViewService.ShutterState(true, _levelService.IsLevelInited);
            }
        }

        // A player who reconnects to find the game lost leaves it directly, without the results
        // window.
        if (_roomService.IsReconnecting && _roomStatesService.GameWasLost) Run(_roomService.GameLeave(RoomService.ReasonReconnectLose), "GameLeave");
        else Run(NextRoundAsync(), "NextRoundAsync");
        // The task above is not awaited, so this runs as soon as it reaches its first real wait.
        // Until then the flag still has the value that ProcessUserRoundEnd gave it.
        if (_roomStatesService.IsGameFinished)
        {
            _roomService.IsGameReady = false;
            _roomService.RequestGameLeave();
        }
        else Host.Preferences.DeleteKey(PrefKeys.COLLECTABLES);
    }

    /// <summary>
    /// Keeps the round's own points: the server sends the game's running total, so the rounds before are taken off
    /// and the list adds up to the server's total.
    /// </summary>
    private void RecordOwnRoundScore(RoomModel room)
    {
        // Without the player in the room's user list nothing is recorded for the round.
        if (OwnUser(room) is not { } own) return;
        var list = _roomService.ScoreRoundList ??= new List<int>();
        // With 120 and 80 already in the list and a server total of 260, this round adds 60. A
        // total below the sum adds 0 rather than a negative entry.
        list.Add(Math.Max(0, own.score - list.Sum()));
    }

    private void ProcessUserRoundEnd(UserModel user, RoomModel tempData)
    {
        // A user unknown to the room skips this part, but the results and the panel below are
        // still updated.
        var member = _roomService.RoomData.users?.FirstOrDefault(u => u.id == user.id);
        if (member is not null)
        {
            member.score = user.score;
            member.isDead = user.isDead;
            member.hitsTotal = user.hitsTotal;
            member.payments = user.payments;
            member.missesTotal = user.missesTotal;
            // The player's own death ends the game for them: both flags are set, so the routine
            // stops after the results and loads no further picture.
            if (user.id == OwnIdText && user.isDead)
            {
                _roomStatesService.GameWasLost = true;
                _roomStatesService.IsGameFinished = true;
                _roomService.MarkLastLevelFailedIfReplayed();
                _roomService.SendLevelFinishAnalyticsEvent(tempData, member, GameMode.Classic, "", "");
            }
            else if (user.id == OwnIdText && !_roomService.IsReconnecting)
            {
                // The coming picture is reported from the server's data, because the room still
                // holds the finished round at this point. A reconnect does not report it.
                ReportImageStart(LevelRow().diffAmount, tempData.imageID, tempData.round, ImageNumber(tempData.imageIndex, tempData.round));
            }
        }

        // The room keeps ids as text while the results are keyed by number; an id that is not a
        // number has no entry to update.
        if (int.TryParse(user.id, out var id) && _roomService.PlayerResults is { } results && results.TryGetValue(id, out var entry))
        {
            // The running points start again at 0 for the next round, and the score received is
            // kept apart as the round score.
            entry.current = 0;
            entry.roundScore = user.score;
        }

        var panel = _levelService.PreviousUsers.FirstOrDefault(p => p.userId == user.id);
        // Points already on a panel are kept; only one still at 0 takes the server's score, and
        // its dead state with it.
        if (panel is not null && panel.UserPoints == 0)
        {
            panel.isDead = user.isDead;
            panel.UserPoints = user.score;
        }
    }

    private async Task NextRoundAsync()
    {
        // The flags below are cleared after this wait because the routine reads them to tell a won
        // round from a lost one and to play the star.
        await OnGameRoundRoutine();
        _roomStatesService.IsRoundWon = false;
        _roomStatesService.IsStarGotten = false;
        if (_roomService.PlayerResults is { } results)
            foreach (var entry in results.Values)
                entry.hit = entry.hitFirst = entry.image = 0;
    }

    /// <summary>Shutter, results window, and (unless the game is over) the next round's first picture.</summary>
    public async Task OnGameRoundRoutine()
    {
        if (_popupFactory.TryGetPopup<ExitWindowPopup>(out var exit)) exit!.Hide();
        _roomService.IsGameReady = false;
        // For a won round the caller has already started the shutter, so only the star is left to
        // play here.
        if (!_roomStatesService.GameWasLost && _roomStatesService.IsRoundWon)
        {
            if (_roomStatesService.IsStarGotten) _levelViewService.WinStarInvoke(_roomStatesService.IsGameFinished, _roomService.RoomData.round);
        }
        else
        {
            _levelViewService.SetButtonsInteraction(false);
            // With any difference still unfound the picture stays open for the set wait; with all
            // of them found the shutter closes at once.
            if (_levelViewService.MarkPrefabs.Any(m => !m.IsClicked)) await Host.Tasks.Delay(LostRoundWaitMilliseconds, cancellationToken: Token);
            _logger.LogInformation("[GameRoomService] ShutterState | OnGameRoundRoutine | isRoundWon = {Won}", false);
            _levelViewService.ShutterState(false, _levelService.IsLevelInited);
            await Host.Tasks.Delay(1000, cancellationToken: Token);
        }

        // The results window must not open over a visible picture, and the textures may be
        // unlinked only when nothing shows them.
        await WaitForShutterClosed();
        EventDispatcher.Dispatch(new SetMisclicCountEvent(0));
        _popupFactory.ShowPopup<RoundResultsPopup>();
        // A finished game ends here with its results, and GameWasLost keeps its value. Otherwise
        // it is cleared, so that the next round is judged afresh.
        if (_roomStatesService.IsGameFinished) return;
        _roomStatesService.GameWasLost = false;
        _levelViewService.RemoveTextureLinks();
        var row = LevelRow();
        // The callback runs when the loader has the picture: it sets up the round and, alongside,
        // waits for the results countdown and the ready answer before the shutters open.
        _imagesDataLoader.AssignCurrentLevelData(_roomService.RoomData.imageID, row.diffAmount, row.imagesAmount, () =>
        {
            _levelService.SetMissWarnings(OwnUser(_roomService.RoomData)?.misses ?? 0, _roomService.IsReconnecting);
            Run(_levelService.OnNextRound(_roomService.RoomData, _roomService.PlayerResults, _roomService.IsReconnecting, null), "OnNextRound");
            Run(WaitForGameReady(), "WaitForGameReady");
        }, SourceType.Precache);
    }

    /// <summary>How long a lost round with differences left stays on show before its shutter closes.</summary>
    public int LostRoundWaitMilliseconds { get; set; } = 10000;

    /// <summary>The game has ended: the finish is applied, the winner judged and the results window shown.</summary>
    public async Task FinishGame(TavrixObject? data, bool instant)
    {
        if (data is null && _roomService.CurrentGameMode == GameMode.Royale) return;
        Host.Preferences.SetInt(PrefKeys.GAMELEVELID, _userDataService.GameLevelID);
        _roomService.IsGameReady = false;
        _roomStatesService.IsGameFinished = true;
        if (Tutorial <= 3)
        {
            Host.Preferences.SetInt(PrefKeys.TUTORIAL, 4);
            _analyticsService.TrackTutorial("first level finish");
        }

        _roomService.ScoreRoundList ??= new List<int>();
        // Passed by reference to ProcessUserFinish, which can clear it so that the level finish is
        // not reported again below.
        var isNeedLevelFinishEvent = true;
        if (data is not null)
        {
            var finish = RoomModel.FromData(data);
            foreach (var user in finish.users ?? [])
            {
                _roomService.ProcessUserFinish(user, finish, ref isNeedLevelFinishEvent);
                var panel = _levelService.Users.FirstOrDefault(p => p.userId == user.id);
                if (panel is not null)
                {
                    // Unlike at a round end, the final score replaces whatever the panel shows.
                    panel.UserPoints = user.score;
                    panel.isDead = user.isDead;
                }
            }
        }

        var room = _roomService.RoomData;
        RecordOwnRoundScore(room);
        if (isNeedLevelFinishEvent)
        {
            _logger.LogInformation("LevelFinished custom event");
            // If the player is not in the room's user list, a plain report with level and mode
            // takes the place of the full one.
            if (OwnUser(room) is { } ownUser) _roomService.SendLevelFinishAnalyticsEvent(room, ownUser, _roomService.CurrentGameMode, "", "");
            else _analyticsService.TrackLevelFinish(_roomService.LevelID, _roomService.CurrentGameMode.ToString());
        }

        _levelService.PreviousUsers = _levelService.Users;
        _levelView?.InputSystem.arrowAnim?.SetActive(false);
        _levelViewService.WarningLoseOff();
        if (!_roomStatesService.GameWasLost)
        {
            _levelService.PreviousUsers.Sort(_userPointsByDescendingComparer);
            // An empty panel list counts as not won. A game already marked lost skips this step,
            // and its shutter is closed by OnGameRoundRoutine.
            _roomStatesService.IsRoundWon = _levelService.PreviousUsers.Count > 0 && _levelService.PreviousUsers[0].userId == OwnIdText;
            // With instant set the pauses shrink to zero; StartGame asks for this when the player
            // joins a classic game that is already over.
            await PreShutterPauses(instant);
            _logger.LogInformation("[GameRoomService] ShutterState | FinishGame | isRoundWon = {Won}", _roomStatesService.IsRoundWon);
            _levelViewService.ShutterState(_roomStatesService.IsRoundWon, _levelService.IsLevelInited);
        }

        // IsGameFinished was set above, so this run shows the results and stops before loading a
        // picture.
        Run(OnGameRoundRoutine(), "OnGameRoundRoutine");
        _roomService.RequestGameReady();
        Host.Preferences.DeleteKey(PrefKeys.COLLECTABLES);
    }
}
