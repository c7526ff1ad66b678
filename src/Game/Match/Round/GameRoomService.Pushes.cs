/*
 * Turns backend pushes into action by their message name and covers what happens while one picture
 * is on show. ProcessTavrixMessage is the entry: finds, stars and statistics are handled at once,
 * while picture changes, round ends and finishes start as unawaited tasks through Run. A picture
 * change runs ChangeImage, which waits for the closed shutter and asks the loader for the picture;
 * the loader's callback OnDataLoaded then starts OnLoadingDataRoutine, which hands over to the
 * level service. The steps share RoomData, PlayerResults and the room state flags, among them the
 * repeated-round guard that ChangeImage clears.
 */
using Backend.Client;
using Engine.UI;
using Framework;
using Game.Match.Pictures;
using Game.Match.Rooms;
using Game.Shell;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match;

/// <summary>The push table and what happens within one picture: finds, stars, statistics and the picture change.</summary>
public sealed partial class GameRoomService
{
    /// <summary>
    /// Work started with Run is not awaited, so another push can be handled while an earlier
    /// handler is still waiting for a pause or a shutter. Handlers therefore have to re-read shared
    /// state after a wait.
    /// </summary>
    public void ProcessTavrixMessage(ServerResponseEvent e)
    {
        // After the player has left, a push of whatever kind is dropped before its data is looked
        // at.
        if (_roomService.IsGameLeft) return;
        var data = e.Data;
        switch (e.MessageType)
        {
            case "user.login":
                if (e.ErrorCode == "wrongToken") _logger.LogInformation("[MatchmakingService]: wrongToken");
                break;
            case "game.stats":
                OnGameStats(data);
                break;
            // A room event counts as a picture change when it carries an image id; other room
            // events are ignored.
            case "room.event":
                if (e.ErrorCode == "ok" && data is not null && data.ContainsKey("imageID")) Run(ChangeImage(data, false), "ChangeImage");
                break;
            // The data is parsed here just to see that it holds pairings; FinishRoyaleGame parses
            // it again for its own use.
            case "royale.finish":
                if (RoomModel.FromData(data).games is { Count: > 0 }) Run(FinishRoyaleGame(data, e.ErrorCode), "FinishRoyaleGame");
                break;
            case "game.round":
                Run(NextRound(data, e.ErrorCode), "NextRound");
                break;
            case "royale.round":
                Run(NextRoyaleRound(data, e.ErrorCode), "NextRoyaleRound");
                break;
            case "game.star":
                OnGameStar(data);
                break;
            case "game.clicked":
                if (e.ErrorCode == "ok") OnGameClicked(MatchJson.Read<GameClickedModel>(data));
                break;
            // The moneybox numbers are stored even when the push has no users, but the finish
            // itself runs only with a user list, as the final scores come from it.
            case "game.finish":
                if (e.ErrorCode != "ok") break;
                if (data is not null && data.ContainsKey("moneyboxCoins"))
                {
                    _gameStateService.MoneyboxCoins = data.SafeGetValue("moneyboxCoins", 0);
                    _gameStateService.MoneyboxCoinsMissed = data.SafeGetValue("moneyboxCoinsMissed", 0);
                }

                if (data is not null && data.ContainsKey("users")) Run(FinishGame(data, false), "FinishGame");
                break;
            case "image.nextID":
                Run(ChangeImage(data, false), "ChangeImage");
                break;
        }
    }

    public void OnGameClicked(GameClickedModel model)
    {
        // The round is noted before any wait, so that a find held back during loading can later be
        // recognised as belonging to a round that is over.
        var round = _roomService.RoomData.round;
        // The server has answered this click, so its cached request goes at once, even if the
        // level is not ready to show the find yet.
        if (model.userID == _tavrix.UserID) _offlineRequestService.RemoveCachedClickRequest(model.idx);
        if (_levelService.IsLevelInited) OnGameClickedResponse(model);
        else Run(WaitForLevelInitialization(round, model), "WaitForLevelInitialization");
    }

    public async Task WaitForLevelInitialization(int currentRound, GameClickedModel model)
    {
        // Three things end the wait: the level is ready, the player has left the game scene, or
        // the round has moved on. Only the first should show the find, hence the second check
        // below: a find of round 2 that is still waiting when round 3 begins is dropped.
        await Host.Tasks.WaitUntil(() => _levelService.IsLevelInited || !_scenes.IsOnGameScene() || _roomService.RoomData.round != currentRound, Token);
        if (_scenes.IsOnGameScene() && _roomService.RoomData.round == currentRound) OnGameClickedResponse(model);
    }

    private void OnGameClickedResponse(GameClickedModel model)
    {
        var results = _roomService.PlayerResults;
        var royale = _roomService.CurrentGameMode == GameMode.Royale;
        // Another player's find fills that player's slot. In a classic game that is all; in royale
        // it goes on to the check mark as well.
        if (model.userID != _tavrix.UserID)
        {
            _levelService.SetSlot(model.idx, model.userID.ToString(System.Globalization.CultureInfo.InvariantCulture), _roomService.IsReconnecting,
                _roomService.RoomData, results, false);
            if (!royale) return;
        }

        if (royale)
        {
            var finder = model.userID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var isFriend = _roomService.RoomData.users?.FirstOrDefault(u => u.id == finder)?.isFriend ?? false;
            // Royale takes the points of the finder's latest find from the results, or 0 when the
            // finder has no entry.
            var points = results is not null && results.TryGetValue(model.userID, out var entry) ? entry.lastVal : 0;
            _levelService.OnCheckMark(model.idx, points, isFriend, results, model.userID);
            return;
        }

        var own = _levelService.Users.FirstOrDefault(u => u.userId == OwnIdText);
        var current = results is not null && results.TryGetValue(_tavrix.UserID, out var r) ? r.current : 0;
        // The points of this find are the player's running points less those already on the panel:
        // with 70 on the panel and 100 in the results, the mark shows 30. Without a panel the
        // whole running total is used.
        _levelService.OnCheckMark(model.idx, current - (own?.UserPoints ?? 0), true, results, 0);
        if (Tutorial <= 3)
        {
            // The counter starts at 1 and is raised after reading, so the first find is reported
            // as 1 and leaves 2 stored.
            var n = Host.Preferences.GetInt("DIFF_FOUND", 1);
            Host.Preferences.SetInt("DIFF_FOUND", n + 1);
            _analyticsService.TrackDiffFound(n);
        }
    }

    /// <summary>A round star: the first free slot of the rounds around the current one takes it.</summary>
    public void OnGameStar(TavrixObject? data)
    {
        var userId = data?.SafeGetValue("userID", 0) ?? 0;
        // The results and the user's entry are created on demand, so a star that arrives before
        // any other result is kept.
        var results = _roomService.PlayerResults ??= new Dictionary<int, PlayerResultsModel>();
        if (!results.TryGetValue(userId, out var entry))
        {
            entry = new PlayerResultsModel();
            results[userId] = entry;
        }

        var r = _roomService.RoomData.round;
        // In round 2 the slots 1, 2 and 3 are tried in that order; if slot 1 already holds a star,
        // slot 2 takes this one. Slots outside the array are skipped, and when no slot is free the
        // star is not recorded.
        foreach (var slot in new[] { r - 1, r, r + 1 })
        {
            if (slot < 0 || slot >= entry.stars.Length || entry.stars[slot] != 0) continue;
            entry.stars[slot] = 1;
            break;
        }

        // Another player's star is only stored; the flag and the star display follow the player's
        // own.
        if (userId != _tavrix.UserID) return;
        _roomStatesService.IsStarGotten = true;
        _levelViewService.UpdateGameStars(results);
    }

    /// <summary>A picture's statistics: the panels sort by finds and a completed last picture clears the repeated-round guard.</summary>
    public void OnGameStats(TavrixObject? data)
    {
        // The sort has to come before AwardChampionLeaf, which takes the first entry for the
        // leader.
        _levelService.Users.Sort(_userFoundedDiffsByDescendingComparer);
        AwardChampionLeaf();
        var clicked = _levelViewService.MarkPrefabs.Count(m => m.IsClicked);
        var room = _roomService.RoomData;
        // Without a current picture the expected amount is -1, which no count of marks can equal,
        // so the guard stays as it is. With 5 of 5 marks clicked on picture 3 of 3 it is cleared,
        // and the coming round end is let through.
        if (clicked == (_imagesDataLoader.CurrentImagePair?.DiffAmount ?? -1) && room.imageIndex == room.imagesAmount)
            _roomStatesService.IsGameRoundAlreadyCalled = false;
        _roomService.SendImageFinishAnalyticsEvent();
    }

    /// <summary>The sole leader of a classic picture wins a champion tournament leaf while the tournament runs.</summary>
    private void AwardChampionLeaf()
    {
        var users = _levelService.Users;
        var own = users.FirstOrDefault(u => u.userId == OwnIdText);
        if (own is null || _roomService.CurrentGameMode != GameMode.Classic || _roomService.RunningChampionTournamentPoints?.Invoke() is null) return;
        // Being first is not enough, since a tie shares the lead: finds of 5, 3, 3 earn the leaf,
        // 5, 5, 3 do not.
        if (users[0] != own || users.Count(u => u.FoundedDiffs == own.FoundedDiffs) != 1) return;
        _roomStatesService.ChampionTournamentAllLeavesCount++;
        _roomService.ChampionTournamentEarnedLeavesCount++;
        // This flag makes PreShutterPauses hold the shutter back for the leaf, and is cleared
        // there.
        _roomStatesService.IsChampionLeafGotten = true;
        _popupFactory.ShowPopup<Game.Competitive.ChampionTournamentLeafPopup>(
            _roomStatesService.ChampionTournamentAllLeavesCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Moves to the next picture of the round behind the picture shutter.</summary>
    public async Task ChangeImage(TavrixObject? data, bool rejoin)
    {
        _levelService.Hints?.ReleaseAllHints();
        _roomStatesService.IsGameRoundAlreadyCalled = false;
        _offlineRequestService.ResetCachedHintRequests();
        if (Tutorial <= 1)
        {
            Host.Preferences.SetInt(PrefKeys.TUTORIAL, 2);
            _analyticsService.TrackTutorial("first image finish");
        }

        await PreShutterPauses();
        EventDispatcher.Dispatch(new SetMisclicCountEvent(0));
        _logger.LogInformation("[GameRoomService] ShutterState | ChangeImage | isRoundWon = {Won}", false);
        _levelViewService.ShutterState(false, _levelService.IsLevelInited);
        var room = _roomService.RoomData;
        // A missing id becomes 1, and an id equal to the picture on show moves on by one, so the
        // loader is asked for a different picture. With picture 1 on show and no id in the data,
        // the result is 2.
        var imageId = data?.SafeGetValue("imageID", 0) ?? 0;
        if (imageId == 0) imageId = 1;
        if (imageId == _imagesDataLoader.CurrentImagePair?.ImageId) imageId++;
        room.imageID = imageId;
        // The index counts from 1, so an unset index means the first picture was on show and the
        // next is 2. On a reconnect or rejoin the room's index is left alone.
        if (!_roomService.IsReconnecting && !rejoin) room.imageIndex = room.imageIndex <= 0 ? 2 : room.imageIndex + 1;
        if (_levelView is { } view && _imagesDataLoader.CurrentImagePair is { } pair)
        {
            var n = pair.ImagePairsAmount;
            // The toggles count from 0, and the last picture takes the last toggle even if the
            // view has spare ones: with 3 pictures and 5 toggles, picture 2 sets toggle 1 and
            // picture 3 sets toggle 4.
            var k = room.imageIndex - 1;
            if (k < n - 1 && k >= 0 && k < view.ImagePairIdToggles.Count) view.ImagePairIdToggles[k].IsOn = true;
            else if (k == n - 1 && view.ImagePairIdToggles.Count > 0) view.ImagePairIdToggles[^1].IsOn = true;
        }

        var row = LevelRow();
        _logger.LogWarning("[GameRoomService] ChangeImage {Diffs}_{Image}", row.diffAmount, room.imageID);
        // The old textures may be unlinked only behind a closed shutter; otherwise the picture
        // would vanish in view of the player.
        await WaitForShutterClosed();
        _levelViewService.RemoveTextureLinks();
        int diffAmount = row.diffAmount, imagesAmount = row.imagesAmount;
        // The row read above comes from the classic table, so royale replaces both amounts with
        // those of its own table.
        if (_roomService.CurrentGameMode == GameMode.Royale)
        {
            var royale = _tableService.GetBattleRoyaleGameLevel(_roomService.LevelID);
            (diffAmount, imagesAmount) = (royale.diffAmount, royale.imagesAmount);
        }

        _imagesDataLoader.AssignCurrentLevelData(room.imageID, diffAmount, imagesAmount, OnDataLoaded, SourceType.Precache);
    }

    public void OnDataLoaded()
    {
        _logger.LogInformation("[MatchmakingService]: OnDataLoaded");
        // The warnings are set before the picture is shown; a player not found in the room counts
        // as having no misses.
        _levelService.SetMissWarnings(OwnUser(_roomService.RoomData)?.misses ?? 0, _roomService.IsReconnecting);
        if (!_roomService.IsReconnecting)
        {
            var room = _roomService.RoomData;
            var diffs = _imagesDataLoader.CurrentImagePair?.DiffAmount ?? 0;
            _logger.LogWarning("{Diffs}/{Image} new image", diffs, room.imageID);
            ReportImageStart(diffs, room.imageID, room.round, ImageNumber(room.imageIndex, room.round));
        }
        Run(OnLoadingDataRoutine(true), "OnLoadingDataRoutine");
    }

    public async Task OnLoadingDataRoutine(bool resetShutter)
    {
        // The new picture is handed over one second after its data is ready, and the wait ends
        // with the service.
        await Host.Tasks.Delay(1000, cancellationToken: Token);
        _logger.LogInformation("[MatchmakingService]: OnNextImage");
        _levelService.OnNextImage(resetShutter);
    }
}
