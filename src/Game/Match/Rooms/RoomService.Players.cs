/*
 * Tracks each player's score and decides when the game counts as started. InitPlayerResults fills
 * PlayerResults from RoomData, OnGameScore adds each push to it, ProcessUserFinish closes it for
 * one user, and the save and restore methods carry it through the preferences as JSON.
 * RoomDataInit starts the avatar loads side by side; their callbacks and the users without a
 * picture go through UsersCounter, which sets IsGameStarted once enough are counted. RoomData has
 * to be in place first, and results are keyed by the number that user ids hold as text.
 */
using System.Globalization;
using Backend.Client;
using Backend.Data;
using Framework;
using Game.Match.Briefing;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match.Rooms;

// Players of the room: results kept from "game.score", their stored copy, names and avatars with the
// start test, and one player's game finish.
public sealed partial class RoomService
{
    /// <summary>Builds the results from the room's users; the own entry also sets the misclick count.</summary>
    public void InitPlayerResults()
    {
        // Replaced before the check for users, so a room without users ends with empty results
        // instead of the previous ones.
        PlayerResults = new Dictionary<int, PlayerResultsModel>();
        if (RoomData.users is null) return;
        foreach (var user in RoomData.users)
        {
            var key = int.Parse(user.id, NumberStyles.Integer, CultureInfo.InvariantCulture);
            // An entry is found only when an id occurs twice; the later user then overwrites the
            // values, while stars already set stay.
            if (!PlayerResults.TryGetValue(key, out var entry)) entry = new PlayerResultsModel();
            entry.roundStars = user.roundStars;
            entry.current = user.score;
            entry.hit = user.scoreHit;
            entry.hitFirst = user.scoreHitFirst;
            entry.image = user.scoreImage;
            entry.roundScore = user.scoreRound;
            // Item 0 of roundStars is skipped, so item i sets star i - 1: [0, 1, 0, 1] gives [1,
            // 0, 1]. Items past the third star are ignored.
            if (entry.roundStars is { Count: >= 2 } roundStars)
            {
                for (var i = 1; i < roundStars.Count && i - 1 < entry.stars.Length; i++)
                    if (roundStars[i] == 1) entry.stars[i - 1] = 1;
            }

            if (key == _backend.UserID)
            {
                // This only raises TooManyMisses; a count below the limit does not clear it.
                if (user.misses >= user.maxMisses) TooManyMisses = true;
                EventDispatcher.Dispatch(new SetMisclicCountEvent(RestoredMisclickCount(user.misses)));
            }

            entry.game = 0;
            PlayerResults[key] = entry;
        }
    }

    /// <summary>The misclick count of the current picture from the room's count of penalised misses.</summary>
    public static int RestoredMisclickCount(int misses)
    {
        // Counts up to 2 stay, multiples of three give 0 and others a rounded third: 4 gives 1, 5
        // gives 2. A third never ends in a half, so the rounding mode makes no difference.
        if (misses <= 2) return misses;
        if (misses % 3 == 0) return 0;
        return (int)Math.Round(misses / 3.0, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Adds one score push. Every value enters total, but only hit, hitFirst, image and round enter
    /// current. The hit and image fields add up, while round and game keep the last value: from
    /// zero, hit 10 and then game 50 give total 60, current 10 and game 50.
    /// </summary>
    public void OnGameScore(TavrixObject? data)
    {
        var d = data ?? new TavrixObject();
        var userId = MessageFields.Int(d, "userID");
        var val = MessageFields.Int(d, "val");
        var src = MessageFields.Text(d, "src");
        PlayerResults ??= new Dictionary<int, PlayerResultsModel>();
        if (!PlayerResults.TryGetValue(userId, out var entry)) entry = new PlayerResultsModel();
        entry.lastVal = val;
        entry.total += val;
        var counts = true;
        switch (src)
        {
            case "hit": entry.hit += val; break;
            case "hitFirst": entry.hitFirst += val; break;
            case "image": entry.image += val; break;
            case "round": entry.round = val; break;
            case "game":
                entry.game = val;
                counts = false;
                break;
            default:
                counts = false;
                break;
        }

        if (counts) entry.current += val;
        PlayerResults[userId] = entry;
    }

    /// <summary>Writes the results and round scores to the stored preferences; a missing one keeps its key.</summary>
    public void SavePlayersGameResults()
    {
        if (ScoreRoundList is not null) Prefs.SetString(PrefKeys.ROUNDS_SCORE, MatchJson.Write(ScoreRoundList));
        if (PlayerResults is not null) Prefs.SetString(PrefKeys.PLAYER_RESULTS, MatchJson.Write(PlayerResults));
    }

    /// <summary>Takes the stored results back; an unreadable copy is dropped with a log line instead of ending the join.</summary>
    public void RestoreValues()
    {
        var rounds = Prefs.GetString(PrefKeys.ROUNDS_SCORE);
        // Clear empties the collection in place, so other holders of it see the change; stored
        // text replaces it with a new one.
        if (string.IsNullOrEmpty(rounds)) ScoreRoundList?.Clear();
        else ScoreRoundList = ReadStored<List<int>>(rounds, PrefKeys.ROUNDS_SCORE) ?? new List<int>();

        var results = Prefs.GetString(PrefKeys.PLAYER_RESULTS);
        if (string.IsNullOrEmpty(results)) PlayerResults?.Clear();
        else PlayerResults = ReadStored<Dictionary<int, PlayerResultsModel>>(results, PrefKeys.PLAYER_RESULTS) ?? new Dictionary<int, PlayerResultsModel>();
    }

    /// <summary>
    /// Returns null after a JsonException, which the callers turn into an empty collection. The key
    /// is deleted so the next restore does not meet the same text; other exceptions pass through.
    /// </summary>
    private T? ReadStored<T>(string text, string key) where T : class, new()
    {
        try
        {
            return MatchJson.Read<T>(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            _logger.LogError("[RoomService] Stored {Key} is unreadable and is dropped: {Message}", key, e.Message);
            Prefs.DeleteKey(key);
            return null;
        }
    }

    /// <summary>Names and avatar loads of the players, then the briefing update.</summary>
    public void RoomDataInit()
    {
        if (CurrentGameMode == GameMode.Classic)
        {
            var seen = new List<string>();
            foreach (var user in RoomData.users ?? [])
            {
                // A user without a profile has nothing to load and is counted at once, but only in
                // the main scene.
                if (string.IsNullOrWhiteSpace(user.facebook))
                {
                    if (_scenes.IsOnMainScene())
                    {
                        EventDispatcher.Dispatch(new InitAvatarsEvent(RoomData));
                        UsersCounter();
                    }

                    continue;
                }

                var profile = SocialProfile.FromRoomText(user.facebook);
                // In the main scene the second user of a profile loses the profile text and is
                // counted without a load; with the text empty, later passes take the branch above.
                if (profile is not null && seen.Contains(profile.Id) && _scenes.IsOnMainScene())
                {
                    user.facebook = "";
                    UsersCounter();
                    continue;
                }

                if (profile is not null) seen.Add(profile.Id);
                user.name = NameVerifier.ValidateName(profile?.FirstName ?? "", user.id);
                LoadClassicAvatar(user, profile?.PhotoMediumURL).Forget(_logger);
            }

            if (_popupFactoryService.TryGetPopup<RoundBriefingPopup>(out var briefing)) briefing!.RoundBriefingUpdate();
        }
        else if (CurrentGameMode == GameMode.Royale)
        {
            // The team board lives with the battle royale screens; each team member still counts toward the start.
            foreach (var game in RoomData.royaleGames ?? [])
            {
                foreach (var teamId in new[] { game.teamID1, game.teamID2 })
                {
                    // Team ids serve as positions in royaleTeams and are not compared with the
                    // teams' own id; positions outside the list are passed over.
                    if (RoomData.royaleTeams is null || teamId < 0 || teamId >= RoomData.royaleTeams.Count) continue;
                    var team = RoomData.royaleTeams[teamId];
                    foreach (var fb in new[] { team.fb1, team.fb2 })
                    {
                        var text = string.IsNullOrEmpty(fb) ? _userDataService.Facebook : fb;
                        if (string.IsNullOrEmpty(text)) continue;
                        LoadRoyaleAvatar(SocialProfile.FromRoomText(text)?.PhotoMediumURL).Forget(_logger);
                    }
                }
            }

            if (_popupFactoryService.TryGetPopup<Game.Competitive.BattleRoyaleMMPopup>(out var board)) board!.BattleRoyaleTeamsUpdate();
        }
    }

    /// <summary>
    /// Waits until the start and intermediate scenes are over, then asks for the placeholder. With
    /// or without an address the result goes to OnClassicAvatar, so the counting stays in one
    /// place.
    /// </summary>
    private async Task LoadClassicAvatar(UserModel user, string? url)
    {
        await Host.Tasks.WaitUntil(() => !_scenes.IsOnStartScene() && !_scenes.IsOnIntermediateScene());
        var fallback = TempAvatar?.Invoke();
        if (string.IsNullOrEmpty(url))
        {
            // No address to load: the placeholder stands in and the player still counts.
            OnClassicAvatar(user, fallback);
            return;
        }

        await ImagesLoader.LoadImage(url, sprite => OnClassicAvatar(user, sprite), "", fallback);
    }

    /// <summary>
    /// The avatar is stored first because the event hands out RoomData, from which listeners can
    /// read it.
    /// </summary>
    private void OnClassicAvatar(UserModel user, Engine.UI.Sprite? sprite)
    {
        user.avatar = sprite;
        UsersCounter();
        EventDispatcher.Dispatch(new InitAvatarsEvent(RoomData));
        if (_scenes.IsOnMainScene() && _popupFactoryService.TryGetPopup<RoundBriefingPopup>(out var briefing)) briefing!.RoundBriefingUpdate();
    }

    private async Task LoadRoyaleAvatar(string? url)
    {
        await Host.Tasks.WaitUntil(() => !_scenes.IsOnStartScene() && !_scenes.IsOnIntermediateScene());
        if (string.IsNullOrEmpty(url))
        {
            UsersCounter();
            return;
        }

        await ImagesLoader.LoadImage(url, sprite =>
        {
            var own = RoomData.users?.FirstOrDefault(u => SocialProfile.Unescape(u.facebook) == _userDataService.Facebook);
            if (own is not null) own.avatar = sprite;
            if (_scenes.IsOnGameScene()) UpdateBattleRoyaleAvatars();
            UsersCounter();
        }, "", TempAvatar?.Invoke());
    }

    /// <summary>The avatars of the current round's battle royale players who share a game with the player's team.</summary>
    public void UpdateBattleRoyaleAvatars()
    {
        var games = RoomData.games;
        if (games is null) return;
        List<RoyaleGameModel> shown;
        if (RoomData.round == 1)
        {
            shown = RoomData.royaleGames ?? [];
        }
        else
        {
            // Later rounds show the last decided games, skipping by position, so decided games
            // have to stand before undecided ones. With 4 decided, 2 undecided and 1 picture pair,
            // start is 4 - 2 * 1 = 2 and the games at positions 2 and 3 are shown.
            var undecided = games.Count(g => g.winnerID == -1);
            var decided = games.Count - undecided;
            var start = Math.Max(0, decided - undecided * (_imagesDataLoader.CurrentImagePair?.ImagePairsAmount ?? 0));
            shown = games.Skip(start).Take(Math.Max(0, decided - start)).ToList();
        }

        // Reached, for instance, without a current picture pair, when start equals decided and
        // nothing is taken; the last game then stands in.
        if (shown.Count == 0 && games.Count > 0) shown = [games[^1]];
        var slot = 0;
        foreach (var game in shown)
        {
            // Team 0 is taken as the player's own. Pictures of other games are requested too, but
            // the callback drops them and they use no slot.
            var withPlayer = game.teamID1 == 0 || game.teamID2 == 0;
            foreach (var teamId in new[] { game.teamID1, game.teamID2 })
            {
                if (RoomData.royaleTeams is null || teamId < 0 || teamId >= RoomData.royaleTeams.Count) continue;
                var team = RoomData.royaleTeams[teamId];
                foreach (var fb in new[] { team.fb1, team.fb2 })
                {
                    // The callback may run after slot has moved on, so it needs its own copy.
                    // Slots are positions in RoomData.users: teams 0 and 1 in the first game take
                    // 0, 1 and 2, 3.
                    var k = slot;
                    if (!string.IsNullOrEmpty(fb))
                    {
                        var url = SocialProfile.FromRoomText(fb)?.PhotoMediumURL;
                        if (!string.IsNullOrEmpty(url))
                        {
                            ImagesLoader.LoadImage(url, sprite =>
                            {
                                // Checked when the picture arrives, since RoomData may have
                                // changed by then.
                                if (!withPlayer || RoomData.users is null || k >= RoomData.users.Count) return;
                                RoomData.users[k].avatar = sprite;
                                EventDispatcher.Dispatch(new InitAvatarsEvent(RoomData));
                            }, "", TempAvatar?.Invoke()).Forget(_logger);
                        }
                    }

                    // Members without a profile or address take a slot too, which keeps the later
                    // ones in line with the users.
                    if (withPlayer) slot++;
                }
            }
        }
    }

    /// <summary>Counts one avatar; when every player is counted the game counts as started.</summary>
    public void UsersCounter()
    {
        // The count goes back to 0 on reaching the goal, so the next room starts afresh. Royale
        // needs two per team, 8 for 4 teams; classic needs one per user. With no teams or users
        // the first call already starts the game, as it does in other modes.
        _countToStart++;
        if (CurrentGameMode == GameMode.Royale)
        {
            var needed = 2 * (RoomData.royaleTeams?.Count ?? 0);
            if (needed >= 1 && _countToStart < needed) return;
            _countToStart = 0;
            IsGameStarted = true;
            if (_popupFactoryService.TryGetPopup<Game.Competitive.BattleRoyaleMMPopup>(out var board)) board!.SetCountdown(1);
        }
        else if (CurrentGameMode == GameMode.Classic)
        {
            var needed = RoomData.users?.Count ?? 0;
            if (needed >= 1 && _countToStart < needed) return;
            _countToStart = 0;
            IsGameStarted = true;
            if (_popupFactoryService.TryGetPopup<RoundBriefingPopup>(out var briefing)) briefing!.SetCountdown(RoundBriefingPopup.BRIEFING_DELAY);
        }
        else
        {
            _countToStart = 0;
            IsGameStarted = true;
        }
    }

    /// <summary>Bookkeeping of one user of a classic "game.finish".</summary>
    public void ProcessUserFinish(UserModel user, RoomModel roomModel, ref bool isNeedLevelFinishEvent)
    {
        var member = RoomData.users?.FirstOrDefault(u => u.id == user.id);
        if (member is not null)
        {
            member.score = user.score;
            member.isDead = user.isDead;
            member.hitsTotal = user.hitsTotal;
            member.payments = user.payments;
            member.missesTotal = user.missesTotal;
            if (member.id == OwnId)
            {
                if (member.isDead)
                {
                    _roomStatesService.IsRoundWon = false;
                    _roomStatesService.GameWasLost = true;
                    _gameStateService.GameWasWon = false;
                    MarkLastLevelFailedIfReplayed();
                }
                else
                {
                    _roomStatesService.GameWasLost = false;
                    _gameStateService.GameWasWon = true;
                    // Sorts RoomData.users itself, so earlier positions no longer hold and a
                    // caller must not be in a foreach over that list. IsRoundWon is set only if
                    // the own user comes first; otherwise it keeps its value.
                    RoomData.users!.Sort(_userScoreRoundComparer);
                    if (RoomData.users[0].id == OwnId) _roomStatesService.IsRoundWon = true;
                    var won = Prefs.GetInt(PrefKeys.WON_LEVELS_AMOUNT) + 1;
                    Prefs.SetInt(PrefKeys.WON_LEVELS_AMOUNT, won);
                    _analyticsService.SetUserProperty("Won levels amount", won);
                }

                // Tells the caller that the level finish is dealt with here. Empty texts let
                // GameWasWon, set just above, choose between win and lose.
                isNeedLevelFinishEvent = false;
                SendLevelFinishAnalyticsEvent(roomModel, member, GameMode.Classic, "", "");
            }
        }

        // Runs also for a user who is not in RoomData, as long as results exist for the id.
        if (!int.TryParse(user.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var key) || PlayerResults is null ||
            !PlayerResults.TryGetValue(key, out var entry))
            return;
        entry.roundScore = user.score;
        if (user.id == OwnId && _gameStateService.GameWasWon && _userDataService.InfiniteLevelID != 0)
        {
            var stars = entry.stars.Count(s => s == 1);
            // Exactly one star is raised to two: [0, 1, 0] becomes [1, 1, 0] and 2 is saved. Other
            // counts are saved as they are.
            if (stars == 1)
            {
                var firstEmpty = Array.IndexOf(entry.stars, 0);
                if (firstEmpty >= 0) entry.stars[firstEmpty] = 1;
                stars = 2;
            }

            _userDataService.SaveInfiniteAttrs(Prefs.GetInt(PrefKeys.VISUAL_LEVEL, LevelID), stars);
        }
    }
}

/// <summary>The players' avatars of the room are ready to show.</summary>
public readonly record struct InitAvatarsEvent(RoomModel RoomData) : IEvent;

/// <summary>
/// Lets callers start a task without awaiting it and still see its failure in the log. Cancelled
/// tasks are not logged.
/// </summary>
internal static class MatchTaskExtensions
{
    /// <summary>Starts a task nobody waits for; a failure is logged, never lost.</summary>
    public static void Forget(this Task task, ILogger logger)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted) logger.LogError(task.Exception!.InnerException, "Match task failed");
            return;
        }

        // Runs only on a fault, where possible on the thread that completes the task, and with the
        // default scheduler rather than the caller's.
        task.ContinueWith(t => logger.LogError(t.Exception!.InnerException, "Match task failed"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
