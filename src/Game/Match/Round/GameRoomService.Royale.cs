using Backend.Client;
using Framework;
using Game.Competitive;
using Game.Match.Pictures;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Player.Shop;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match;

/// <summary>
/// The battle royale round end and finish: the player's latest pairing decides, the shutter closes,
/// the team board shows between rounds while the next round loads behind it, and its countdown leads
/// to the ready handshake.
/// </summary>
public sealed partial class GameRoomService
{
    private readonly RoyaleGameIdByDescendingComparer _royaleGameIdByDescendingComparer = new();
    private bool _disposed;

    private void OnRoyaleRoundResponse(RoyaleRoundResponseEvent e) => Run(NextRoyaleRound(e.Data, e.ErrorCode), "NextRoyaleRound");

    private void OnRoyaleGameFinish(RoyaleGameFinishEvent e) => Run(FinishRoyaleGame(e.Data, e.ErrorCode), "FinishRoyaleGame");

    /// <summary>
    /// The pairing that decides the player's fate: of the pairings with the player's team (id 0), the
    /// latest; at a round end the undecided ones are left out. Null when there is none.
    /// </summary>
    public RoyaleGameModel? DecidingGame(IEnumerable<RoyaleGameModel>? games, bool dropUndecided) =>
        (games ?? [])
        .Where(g => g.teamID1 == 0 || g.teamID2 == 0)
        .Where(g => !dropUndecided || g.winnerID != -1)
        .OrderBy(g => g, _royaleGameIdByDescendingComparer)
        .FirstOrDefault();

    private static List<RoyaleGameModel>? GamesOf(RoomModel model) => model.games ?? model.royaleGames;

    /// <summary>A battle royale round has ended.</summary>
    public async Task NextRoyaleRound(TavrixObject? data, string errorCode)
    {
        if (errorCode != "ok") return;
        await Host.Tasks.WaitUntil(() => _levelService.BattleRoyaleTeams.Count > 0, Token);
        if (_roomStatesService.IsGameRoundAlreadyCalled) return;
        _levelService.Hints?.ReleaseAllHints();
        _roomStatesService.IsGameRoundAlreadyCalled = true;
        if (_popupFactory.TryGetPopup<ShopPopup>(out var shop) && shop!.IsVisible) shop.Hide();
        _levelView?.InputSystem.arrowAnim?.SetActive(false);
        _levelViewService.WarningLoseOff();

        var roundData = RoomModel.FromData(data);
        var room = _roomService.RoomData;
        room.games = GamesOf(roundData);
        // The next round pairs the player's team with new opponents: their finds are shown only for members of the room.
        if (roundData.users is { Count: > 0 } members) room.users = members;
        _gameStateService.IsLoseWarningShown = false;
        var own = OwnUser(room);
        if (roundData.imageID == 0) roundData.imageID = 1;

        var deciding = DecidingGame(room.games, dropUndecided: true);
        if (deciding is null) _logger.LogWarning("[GameRoomService] NextRoyaleRound: no decided pairing of the player's team");
        if (deciding is not null && deciding.winnerID != 0)
        {
            _roomStatesService.IsRoundWon = false;
            _roomStatesService.GameWasLost = true;
            _roomStatesService.IsGameFinished = true;
            MarkLastLevelFailed();
            if (own is not null) _roomService.SendLevelFinishAnalyticsEvent(roundData, own, GameMode.Royale, "", "");
        }
        else
        {
            _roomStatesService.IsRoundWon = true;
            if (_appConfig.GetAbIntervalBetweenImages()) await Host.Tasks.Delay(_appConfig.GetTimeIntervalBetweenImages() * 1000, cancellationToken: Token);
            if (!_roomService.IsReconnecting)
            {
                var diffsAll = RoyaleRow().diffAmount;
                _logger.LogInformation("{Diffs}/{Image} new round", diffsAll, roundData.imageID);
                ReportImageStart(diffsAll, roundData.imageID, roundData.round, ImageNumber(roundData.imageIndex, roundData.round));
            }
        }

        room.imageID = roundData.imageID;
        room.imageIndex = roundData.imageIndex;
        room.round = roundData.round;
        _logger.LogInformation("[GameRoomService] | ShutterState | NextRoyaleRound | isRoundWon = {Won}", _roomStatesService.IsRoundWon);
        _levelViewService.ShutterState(_roomStatesService.IsRoundWon, _levelService.IsLevelInited);
        if (_roomService.IsReconnecting && _roomStatesService.GameWasLost)
        {
            Run(_roomService.GameLeave(RoomService.ReasonReconnectLose), "GameLeave");
        }
        else
        {
            var tips = _appConfig.GetAbTipsAutoClick() == 1 || _appConfig.GetAbTipsAutoClick2() == 1;
            if (tips && _gameStateService.IsLastDiffFoundedWithHint) await Host.Tasks.Delay(TIPS_AUTO_CLICK_DELAY, cancellationToken: Token);
            Run(OnRoyaleRoundAsync(() =>
            {
                _roomStatesService.IsRoundWon = false;
                foreach (var entry in _roomService.PlayerResults?.Values ?? Enumerable.Empty<PlayerResultsModel>())
                    entry.hit = entry.hitFirst = entry.image = entry.current = 0;
            }), "OnRoyaleRoundAsync");
        }

        if (_roomStatesService.IsGameFinished)
        {
            _roomService.IsGameReady = false;
            _roomService.RequestGameLeave();
        }
        else Host.Preferences.DeleteKey(PrefKeys.COLLECTABLES);
    }

    /// <summary>Once a shutter is closed: the team board, and unless the game is over the next round's first picture behind it.</summary>
    public async Task OnRoyaleRoundAsync(Action? callBack)
    {
        _roomService.IsGameReady = false;
        // Not tied to the service's cancellation (the board still opens over a closing scene), but it ends with the service.
        await Host.Tasks.WaitUntil(() => _disposed || _levelView is { } v &&
            (v.shutterImageProgressor?.Value == 1f || v.shutterRoundProgressor?.Value == 1f));
        if (_disposed) return;
        EventDispatcher.Dispatch(new SetMisclicCountEvent(0));
        if (_popupFactory.TryGetPopup<ExitWindowPopup>(out var exit)) exit!.Hide();
        var board = _popupFactory.ShowPopup<BattleRoyaleMMPopup>(BattleRoyaleMMPopup.RoundResults);
        board?.BattleRoyaleTeamsUpdate();
        if (_roomStatesService.IsGameFinished) return;
        _roomStatesService.GameWasLost = false;
        _levelViewService.RemoveTextureLinks();
        var row = RoyaleRow();
        _imagesDataLoader.AssignCurrentLevelData(_roomService.RoomData.imageID, row.diffAmount, row.imagesAmount, () =>
        {
            _levelService.SetMissWarnings(OwnUser(_roomService.RoomData)?.misses ?? 0, _roomService.IsReconnecting);
            Run(_levelService.OnNextRound(_roomService.RoomData, _roomService.PlayerResults, _roomService.IsReconnecting, null), "OnNextRound");
            Run(WaitForRoyaleGameReady(board), "WaitForRoyaleGameReady");
        }, SourceType.Precache);
        callBack?.Invoke();
    }

    /// <summary>After the board's countdown: "game.ready" with its resends; once confirmed the shutters open and the board hides.</summary>
    public async Task WaitForRoyaleGameReady(BattleRoyaleMMPopup? popup)
    {
        await Host.Tasks.WaitUntil(() => popup is null || popup.IsCountdownEnd, Token);
        var ready = await RequestGameReadyAsync();
        if (!ready) return;
        // A round whose last picture ran out of time never cleared the guard; the next round's end must be heard.
        _roomStatesService.IsGameRoundAlreadyCalled = false;
        Run(_levelService.ShutterReset(), "ShutterReset");
        popup?.Hide();
    }

    /// <summary>The battle royale game has ended.</summary>
    public async Task FinishRoyaleGame(TavrixObject? data, string errorCode)
    {
        if (errorCode != "ok" || _roomService.CurrentGameMode != GameMode.Royale) return;
        // Marked over before the pause: a tap still on its way is answered "userIsDead" after a lost final,
        // and that answer must not be taken for a lost room (a reset instead of the game's end).
        _roomService.IsGameReady = false;
        _roomStatesService.IsGameFinished = true;
        await Host.Tasks.NextFrame(Token);
        await Host.Tasks.WaitUntil(() => _levelService.BattleRoyaleTeams.Count > 0, Token);
        await Host.Tasks.Delay(1000, cancellationToken: Token);
        _levelView?.InputSystem.arrowAnim?.SetActive(false);
        _levelViewService.WarningLoseOff();
        var finish = RoomModel.FromData(data);
        var room = _roomService.RoomData;
        room.games = GamesOf(finish);
        var deciding = DecidingGame(room.games, dropUndecided: false);
        if (deciding is null || deciding.winnerID != 0)
        {
            _roomStatesService.IsRoundWon = false;
            _roomStatesService.GameWasLost = true;
            MarkLastLevelFailed();
        }
        else
        {
            _roomStatesService.IsRoundWon = true;
            _gameStateService.GameWasWon = true;
            if (_appConfig.GetAbIntervalBetweenImages()) await Host.Tasks.Delay(_appConfig.GetTimeIntervalBetweenImages() * 1000, cancellationToken: Token);
            var won = Host.Preferences.GetInt(PrefKeys.WON_LEVELS_AMOUNT) + 1;
            Host.Preferences.SetInt(PrefKeys.WON_LEVELS_AMOUNT, won);
            _analyticsService.SetUserProperty("Won levels amount", won);
        }

        if (OwnUser(finish) is { } own) _roomService.SendLevelFinishAnalyticsEvent(room, own, GameMode.Royale, "", "");
        _logger.LogInformation("[GameRoomService] | ShutterState | FinishRoyaleGame | isRoundWon = {Won}", _roomStatesService.IsRoundWon);
        _levelViewService.ShutterState(_roomStatesService.IsRoundWon, _levelService.IsLevelInited);
        Run(OnRoyaleRoundAsync(null), "OnRoyaleRoundAsync");
        _roomService.RequestGameReady();
        Host.Preferences.DeleteKey(PrefKeys.COLLECTABLES);
    }

    private Game.Api.TavrixTableRoyalBattleLevelsItem RoyaleRow()
    {
        try
        {
            return _tableService.GetBattleRoyaleGameLevel(_roomService.LevelID);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or KeyNotFoundException)
        {
            _logger.LogError("[GameRoomService] No battle royale level row for {Level}", _roomService.LevelID);
            return new Game.Api.TavrixTableRoyalBattleLevelsItem();
        }
    }

    private void MarkLastLevelFailed() => _roomService.MarkLastLevelFailedIfReplayed();
}
