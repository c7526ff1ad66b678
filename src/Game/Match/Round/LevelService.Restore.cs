using System.Globalization;
using Framework;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match;

/// <summary>
/// After a full reconnect the round set-up has built fresh panels and slots; this puts the game back
/// on screen from the room's state (team scores, outlines, bought hints, found slots) and then sends
/// again the hits of the picture on show that the backend never confirmed.
/// </summary>
public sealed partial class LevelService
{
    /// <summary>The pause after each cached entry that was a tap or a hint, so resent hits do not arrive as one burst.</summary>
    public const int ResendPauseMilliseconds = 250;

    /// <summary>The running resend of cached hits, if any (the restore starts it in the background).</summary>
    public Task? ResendTask { get; private set; }

    public void RestoreGameProgressOnReconnect(bool isReconnecting, RoomModel roomData, Dictionary<int, PlayerResultsModel>? playerResults)
    {
        var own = OwnId;
        var royale = _roomService.CurrentGameMode == GameMode.Royale;
        var members = roomData.users ?? [];
        foreach (var member in members)
        {
            PlayerResultsModel? results = null;
            if (playerResults is not null && int.TryParse(member.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                playerResults.TryGetValue(id, out results);
            var isOwn = member.id == own;
            if (!royale && !isOwn) continue;
            var team = TeamOf(member);
            if (royale && results is not null && team < BattleRoyaleTeams.Count) BattleRoyaleTeams[team].Score += results.current;
            if (isOwn && Hints is { } hints)
            {
                IReadOnlyList<bool> found = royale && members.Count > 0 ? GetRoyaleHits(members) : member.hits ?? [];
                hints.RestoreHints(member, found);
            }

            var colour = royale ? TeamColor(team) : LevelViewService.OwnFoundColor;
            var hits = member.hits ?? [];
            for (var i = 0; i < hits.Count; i++)
                if (hits[i]) EventDispatcher.Dispatch(new MarkFoundEvent(i, colour));
        }

        foreach (var member in members)
        {
            if (member.isDead) continue;
            var hits = member.hits ?? [];
            for (var i = 0; i < hits.Count; i++)
                if (hits[i]) SetSlot(i, member.id, isReconnecting, roomData, playerResults, false);
        }

        ResendTask = ResendCachedRequestsAsync(isReconnecting, roomData, playerResults);
        ResendTask.Forget(_logger);
    }

    /// <summary>Every member's found differences together, as long as the first member's list; at least one member is required.</summary>
    public static List<bool> GetRoyaleHits(List<UserModel> roomDataUsers)
    {
        var all = new List<bool>(new bool[roomDataUsers[0].hits?.Count ?? 0]);
        foreach (var member in roomDataUsers)
        {
            var hits = member.hits ?? [];
            for (var i = 0; i < hits.Count && i < all.Count; i++)
                if (hits[i]) all[i] = true;
        }

        return all;
    }

    public void ResendCachedRequests(bool isReconnecting, RoomModel roomData, Dictionary<int, PlayerResultsModel>? playerResults) =>
        ResendCachedRequestsAsync(isReconnecting, roomData, playerResults).Forget(_logger);

    /// <summary>Sends again, in stored order, each cached hit of the picture on show whose difference is not shown as found.</summary>
    public async Task ResendCachedRequestsAsync(bool isReconnecting, RoomModel roomData, Dictionary<int, PlayerResultsModel>? playerResults)
    {
        _logger.LogInformation("[LevelService] ResendCachedRequests - Started");
        var text = Host.Preferences.GetString(PrefKeys.CACHED_REQUEST);
        if (!string.IsNullOrWhiteSpace(text))
        {
            var cached = OfflineRequestService.FromStoredText(text);
            if (cached is null)
            {
                _logger.LogWarning("[LevelService] ResendCachedRequests - the stored cache does not parse: {Text}", text);
                return;
            }

            var n = _imagesDataLoader.CurrentImagePair?.ImageDiffsData.Count ?? 0;
            if (cached.ContainsKey(n * (roomData.imageIndex - 1)))
            {
                _logger.LogInformation("[LevelService] ResendCachedRequests - recovery offline Request");
                _offlineRequestService.SetOfflineRequest(new Dictionary<int, RequestStatus>(cached));
                foreach (var (index, status) in cached)
                {
                    _logger.LogInformation("[LevelService] ResendCachedRequests - request {Index} - {Status}", index, status);
                    if (status == RequestStatus.Click)
                    {
                        var mark = _levelViewService.MarkPrefabs.FirstOrDefault(m => m.index == index);
                        _logger.LogInformation("[LevelService] ResendCachedRequests - request {Index} - {Status}    {Clicked}", index, status,
                            mark?.IsClicked == true ? "True" : "False");
                        if (mark is { IsClicked: false })
                        {
                            _tavrix.Room?.GameClick(true, index);
                            SetSlot(index, OwnId, isReconnecting, roomData, playerResults, false);
                        }
                    }

                    if (status is RequestStatus.Hint or RequestStatus.HintAndClick or RequestStatus.HintPayed or RequestStatus.Click)
                        await Host.Tasks.Delay(ResendPauseMilliseconds, cancellationToken: Token);
                }
            }
        }

        _logger.LogInformation("[LevelService] ResendCachedRequests - Finished");
    }

    public void ResetCachedHintRequests() => Host.Preferences.DeleteKey(PrefKeys.CACHED_REQUEST);
}
