using Game.Match.Rooms;
using Game.Shell.Util;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match;

[Collection(MatchCollection.Name)]
public class RoomServiceTests
{
    /// <summary>
    /// The expected text lists hit, hitFirst, image, round, game, current, total and lastVal. The
    /// player starts with current 5 and gains 2, so current becomes 7, except for game and bonus,
    /// which leave it alone. An unknown source such as bonus still counts towards total and
    /// lastVal.
    /// </summary>
    [Theory]
    [InlineData("hit", "2|0|0|0|0|7|2|2")]
    [InlineData("hitFirst", "0|2|0|0|0|7|2|2")]
    [InlineData("image", "0|0|2|0|0|7|2|2")]
    [InlineData("round", "0|0|0|2|0|7|2|2")]
    [InlineData("game", "0|0|0|0|2|5|2|2")]
    [InlineData("bonus", "0|0|0|0|0|5|2|2")]
    public void Game_score_sources_update_their_own_fields(string src, string expected)
    {
        using var rig = new MatchRig();
        rig.Room.PlayerResults = new() { [1024] = new PlayerResultsModel { current = 5 } };
        rig.Push("game.score", "{'userID':1024,'val':2,'src':'" + src + "'}");
        var r = rig.Room.PlayerResults![1024];
        Assert.Equal(expected, $"{r.hit}|{r.hitFirst}|{r.image}|{r.round}|{r.game}|{r.current}|{r.total}|{r.lastVal}");
    }

    /// <summary>
    /// The first row meets all four conditions; each later row breaks exactly one of them, so a
    /// condition dropped from IsReconnecting makes its row fail.
    /// </summary>
    [Theory]
    [InlineData(true, "game", true, false, true)]
    [InlineData(false, "game", true, false, false)]
    [InlineData(true, "", true, false, false)]
    [InlineData(true, "game", false, false, false)]
    [InlineData(true, "game", true, true, false)]
    public void Reconnecting_needs_a_fresh_client_a_room_in_play_a_started_game_and_no_finish(bool firstStart, string state, bool started, bool finished, bool reconnecting)
    {
        using var rig = new MatchRig();
        rig.GameState.IsFirstTimeStart = firstStart;
        rig.Room.RoomData = new RoomModel { state = state };
        rig.Room.IsGameStarted = started;
        rig.States.IsGameFinished = finished;
        Assert.Equal(reconnecting, rig.Room.IsReconnecting);
    }

    /// <summary>
    /// Player 9 has no entry beforehand, so the first message has to create one. Round is
    /// overwritten, 3 then 4, while current and total add up to 7.
    /// </summary>
    [Fact]
    public void A_round_score_replaces_the_last_one_and_still_adds_to_current()
    {
        using var rig = new MatchRig();
        rig.Push("game.score", "{'userID':9,'val':3,'src':'round'}");
        rig.Push("game.score", "{'userID':9,'val':4,'src':'round'}");
        var r = rig.Room.PlayerResults![9];
        Assert.Equal((4, 7, 7), (r.round, r.current, r.total));
    }

    [Fact]
    public void The_stored_results_have_the_documented_form_and_come_back_on_a_join()
    {
        using var rig = new MatchRig();
        rig.Push("game.score", "{'userID':1024,'val':2,'src':'hit'}");
        rig.Push("game.score", "{'userID':1024,'val':1,'src':'hitFirst'}");
        rig.Room.PlayerResults![1024].stars[0] = 1;
        rig.Room.ScoreRoundList = [120, 95];
        // The pause event is what writes the results to the preferences. Stars and round scores
        // are set by hand above so that the stored text has something other than defaults to show.
        rig.Dispatch(new ApplicationPauseEvent(true));
        // The text is compared as a whole, so renaming, reordering or adding a field in the
        // results model breaks this check. Current and total are 3, from hits of 2 and 1, and
        // lastVal is the latest value, 1.
        Assert.Equal("{\"1024\":{\"hit\":2,\"hitFirst\":1,\"image\":0,\"round\":0,\"game\":0,\"current\":3,\"stars\":[1,0,0],\"total\":3,\"roundScore\":0,\"roundStars\":null,\"lastVal\":1}}",
            rig.Prefs.GetString(PrefKeys.PLAYER_RESULTS));
        Assert.Equal("[120,95]", rig.Prefs.GetString(PrefKeys.ROUNDS_SCORE));

        // Memory is emptied first, so the values seen after the join can only have come from the
        // preferences.
        rig.Room.PlayerResults = new();
        rig.Room.ScoreRoundList = new();
        rig.Push("room.join", MatchRig.Join());
        Assert.Equal(3, rig.Room.PlayerResults![1024].current);
        Assert.Equal([1, 0, 0], rig.Room.PlayerResults[1024].stars);
        Assert.Equal([120, 95], rig.Room.ScoreRoundList);
    }

    [Fact]
    public void An_unreadable_stored_copy_is_dropped_and_the_join_goes_on()
    {
        using var rig = new MatchRig();
        rig.Prefs.SetString(PrefKeys.PLAYER_RESULTS, "{not json");
        rig.Push("room.join", MatchRig.Join());
        Assert.Equal(12, rig.Room.LevelID);
        Assert.Equal(2, rig.Room.PlayerResults!.Count);
        // The bad entry is removed as well as ignored, so the next join does not stumble over it
        // again.
        Assert.False(rig.Prefs.HasKey(PrefKeys.PLAYER_RESULTS));
    }

    /// <summary>
    /// The rows fit this rule: a multiple of three gives 0; otherwise the count is the remainder by
    /// three, plus one for each full three after the first. So 5 gives 2, 7 gives 1 + 1 = 2, and 11
    /// gives 2 + 2 = 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 0)]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(9, 0)]
    [InlineData(10, 3)]
    [InlineData(11, 4)]
    public void Restored_misclick_counts_follow_the_room_misses(int misses, int count)
    {
        using var rig = new MatchRig();
        using var seen = new EventCounter<SetMisclicCountEvent>();
        rig.Push("room.join", MatchRig.Join(users: "{'id':'1024','misses':" + misses + ",'maxMisses':9},{'id':'7','misses':5}"));
        // Only one event may be raised although two users have misses: it belongs to the own
        // player 1024, and the 5 misses of player 7 are not announced.
        Assert.Equal(count, Assert.Single(seen.Seen).Count);
        Assert.Equal(misses >= 9, rig.Room.TooManyMisses);
    }

    /// <summary>
    /// The first entry is skipped and the next three become the stars. A short list is filled with
    /// zeros, so [1] gives none, and entries after the fourth are ignored, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("[0,1,0,1]", "1,0,1")]
    [InlineData("[0,1]", "1,0,0")]
    [InlineData("[1]", "0,0,0")]
    [InlineData("[0,0,1,1,1,1]", "0,1,1")]
    public void Round_stars_of_the_join_become_the_three_stars(string roundStars, string stars)
    {
        using var rig = new MatchRig();
        rig.Push("room.join", MatchRig.Join(users: "{'id':'1024','roundStars':" + roundStars + "}"));
        Assert.Equal(stars, string.Join(",", rig.Room.PlayerResults![1024].stars));
    }

    /// <summary>
    /// Only royale selects the Royale mode and its level row; an empty or unknown subtype falls
    /// back to Classic.
    /// </summary>
    [Theory]
    [InlineData("", "Classic", 12)]
    [InlineData("other", "Classic", 12)]
    [InlineData("royale", "Royale", 4)]
    public void The_subtype_sets_the_mode_and_the_level_row(string subtype, string mode, int level)
    {
        using var rig = new MatchRig();
        rig.Push("room.join", MatchRig.Join(subtype: subtype, imageID: 0));
        Assert.Equal(mode, rig.Room.CurrentGameMode.ToString());
        Assert.Equal(level, rig.Room.LevelID);
        // The join carried image id 0, which must have been raised to 1 by the time the room data
        // is stored.
        Assert.Equal(1, rig.Room.RoomData.imageID);
        Assert.Equal(mode == "Royale" ? 1 : 0, rig.Prefs.GetInt(PrefKeys.CURRENT_GAME_MODE));
        Assert.True(rig.States.IsRoomJoined);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void A_rejoin_into_a_running_picture_replays_only_a_later_picture(int newIndex, int changes)
    {
        using var rig = new MatchRig();
        using var seen = new EventCounter<ImageChangeEvent>();
        rig.Push("room.join", MatchRig.Join(state: "game", imageIndex: 2));
        // Clearing this flag is what makes the second join count as a rejoin by a running client.
        // Index 2 again means nothing was missed, while 3 means the picture changed in the
        // meantime and has to be replayed.
        rig.GameState.IsFirstTimeStart = false;
        rig.Push("room.join", MatchRig.Join(state: "game", imageIndex: newIndex));
        Assert.Equal(changes, seen.Count);
        Assert.All(seen.Seen, e => Assert.True(e.Value));
        Assert.True(rig.Room.IsGameReady);
    }

    [Fact]
    public void A_first_join_never_replays_and_a_round_end_asks_for_ready()
    {
        using var rig = new MatchRig();
        using var rounds = new EventCounter<GameRoundResponseEvent>();
        rig.Push("room.join", MatchRig.Join(state: "round_end_1"));
        Assert.Equal(0, rounds.Count);
        // Even a first join into a finished round must tell the server that the player is ready,
        // although it does not replay the round result.
        Assert.Equal(["game.ready"], rig.Backend.Actions());
        rig.GameState.IsFirstTimeStart = false;
        // With the round result already handled, the rejoin must not raise it a second time.
        // Clearing the flag below lets the same message through once.
        rig.States.IsGameRoundAlreadyCalled = true;
        rig.Push("room.join", MatchRig.Join(state: "round_end_1"));
        Assert.Equal(0, rounds.Count);
        rig.States.IsGameRoundAlreadyCalled = false;
        rig.Push("room.join", MatchRig.Join(state: "round_end_1"));
        Assert.Equal(1, rounds.Count);
        // One ready request for each of the three joins, whether or not the round result was
        // replayed.
        Assert.Equal(3, rig.Backend.Actions().Count(a => a == "game.ready"));
    }

    [Fact]
    public void A_ready_answer_of_ok_or_wrong_state_marks_the_game_ready()
    {
        using var rig = new MatchRig();
        rig.Host.OnMain(rig.Room.RequestGameReady);
        rig.Host.OnMain(() => rig.Backend.Api.Last.Answer("notReady", new()));
        Assert.False(rig.Room.IsGameReady);
        // The answer goes to the latest request, so a new one is made before the second answer.
        // The code wrongState counts as ready, while notReady does not.
        rig.Host.OnMain(rig.Room.RequestGameReady);
        rig.Host.OnMain(() => rig.Backend.Api.Last.Answer("wrongState", new()));
        Assert.True(rig.Room.IsGameReady);
    }

    [Fact]
    public void A_join_that_arrives_on_the_start_scene_waits_until_it_is_left()
    {
        using var rig = new MatchRig();
        rig.Scenes.Active = "StartScene";
        rig.Push("room.join", MatchRig.Join());
        // Half a second passes with the join held back. LevelID is still 0, which shows that the
        // message is waiting and has not been handled in part.
        rig.Seconds(0.5);
        Assert.Equal(0, rig.Room.LevelID);
        rig.Scenes.Active = "IntermediateScene";
        rig.Seconds(0.1);
        Assert.Equal(12, rig.Room.LevelID);
    }

    [Fact]
    public void A_join_for_a_dead_player_leaves_instead()
    {
        using var rig = new MatchRig();
        rig.Backend.RoomJoined = true;
        rig.Push("room.join", MatchRig.Join(users: "{'id':'1024','isDead':true}"));
        Assert.Equal(["game.leave"], rig.Backend.Actions());
        Assert.True(rig.Room.IsGameLeft);
        Assert.DoesNotContain(rig.Analytics.Events, e => e.StartsWith("finish", StringComparison.Ordinal));
        // This join is for a living player, but the game was already marked as left, so it is
        // answered with another leave and not entered.
        rig.Push("room.join", MatchRig.Join());
        Assert.Equal(["game.leave", "game.leave"], rig.Backend.Actions());
    }

    /// <summary>
    /// The pairing is team 0 against team 3. Only winner 3 makes the player leave; -1 and 0 do not
    /// count as a loss for the own team.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void A_royale_rejoin_leaves_when_the_own_team_lost(int winner, bool leaves)
    {
        using var rig = new MatchRig();
        rig.Backend.RoomJoined = true;
        rig.Room.SetGameMode(GameMode.Royale);
        rig.Push("room.join", MatchRig.Join(subtype: "royale", extra: ",'royaleGames':[{'teamID1':0,'teamID2':3,'winnerID':" + winner + "}]"));
        Assert.Equal(leaves, rig.Room.IsGameLeft);
    }

    /// <summary>
    /// Each code has its own reaction: wrongState raises an event, roomNotFound fetches the user
    /// info again, and an unknown code does neither.
    /// </summary>
    [Theory]
    [InlineData("wrongState", 1, 0)]
    [InlineData("roomNotFound", 0, 1)]
    [InlineData("someOther", 0, 0)]
    public void Refused_joins(string code, int wrongStateEvents, int refreshes)
    {
        using var rig = new MatchRig();
        rig.Prefs.SetInt(PrefKeys.TUTORIAL, 4);
        using var seen = new EventCounter<RoomJoinWrongStateEvent>();
        rig.Push("room.join", "{}", code);
        Assert.Equal(wrongStateEvents, seen.Count);
        Assert.Equal(refreshes, rig.UserData.GetUserInfoCalls);
    }

    /// <summary>
    /// The reason decides both the report and the message to the server. RoundResults sends neither
    /// and leaves the failed-level mark unset, while ReconnectLose sends the leave without a finish
    /// report. An empty reason is reported as wrongState.
    /// </summary>
    [Theory]
    [InlineData("", "finish|wrongState|leave|20|7|35|leave", true)]
    [InlineData("PenaltyWindow", "finish|leave|misclick|20|7|35|misclick", true)]
    [InlineData("ExitWindow", "finish|leave|leave|20|7|35|leave", true)]
    [InlineData("RoundResults", null, false)]
    [InlineData("ReconnectLose", null, true)]
    public void Leave_reasons(string reason, string? report, bool sendsLeave)
    {
        using var rig = new MatchRig();
        rig.Backend.RoomJoined = true;
        rig.Push("room.join", MatchRig.Join(users: "{'id':'1024','hitsTotal':7},{'id':'7'}"));
        // The join has recorded events and perhaps scene loads of its own, so both lists are
        // emptied to leave only what the leave causes.
        rig.Analytics.Events.Clear();
        rig.Scenes.Loads.Clear();
        rig.Prefs.SetString(PrefKeys.LAST_WON_LEVEL, "12");
        rig.Scenes.Active = "GameScene";
        rig.Dispatch(new GameLeaveEvent(reason));
        Assert.Equal(report, rig.Analytics.Events.SingleOrDefault(e => e.StartsWith("finish", StringComparison.Ordinal)));
        Assert.Equal(sendsLeave ? 1 : 0, rig.Backend.Actions().Count(a => a == "game.leave"));
        Assert.Equal(sendsLeave ? "1" : "", rig.Prefs.GetString(PrefKeys.IS_LAST_LEVEL_FAILED));
        Assert.True(rig.Room.IsGameLeft);
        Assert.True(rig.GameState.IsFirstTimeStart);
        // The lobby is loaded after a delay, so the check has to let a little over a second pass.
        rig.Seconds(1.1);
        Assert.Equal(["MainScene"], rig.Scenes.Loads);
        Assert.True(rig.Room.FromGame);
    }

    /// <summary>
    /// The second event must be dropped before it sends or schedules anything, otherwise the server
    /// would get two leaves and the lobby would load twice.
    /// </summary>
    [Fact]
    public void Two_leave_events_in_one_game_start_one_leave()
    {
        using var rig = new MatchRig();
        rig.Backend.RoomJoined = true;
        rig.Scenes.Active = "GameScene";
        rig.Dispatch(new GameLeaveEvent("ExitWindow"));
        rig.Dispatch(new GameLeaveEvent("ExitWindow"));
        rig.Seconds(1.2);
        Assert.Single(rig.Backend.Actions());
        Assert.Single(rig.Scenes.Loads);
    }

    /// <summary>
    /// The leave has scheduled the lobby load and Init must cancel it. Waiting 1.5 seconds goes
    /// beyond the delay seen in Leave_reasons, so a load that survived would show up here.
    /// </summary>
    [Fact]
    public void A_new_match_cancels_the_pending_return_to_the_lobby()
    {
        using var rig = new MatchRig();
        rig.Scenes.Active = "GameScene";
        rig.Dispatch(new GameLeaveEvent("RoundResults"));
        rig.Host.OnMain(() => rig.Room.Init(3));
        rig.Seconds(1.5);
        Assert.Empty(rig.Scenes.Loads);
    }

    /// <summary>
    /// The lobby event is held back while the intermediate scene is active and raised once the main
    /// scene is, so a listener in the lobby does not miss it.
    /// </summary>
    [Fact]
    public void A_leave_on_the_intermediate_scene_waits_for_the_lobby()
    {
        using var rig = new MatchRig();
        using var lobby = new EventCounter<LobbyGameLeaveEvent>();
        rig.Scenes.Active = "IntermediateScene";
        rig.Dispatch(new GameLeaveEvent("ExitWindow"));
        rig.Seconds(0.2);
        Assert.Equal(0, lobby.Count);
        rig.Scenes.Active = "MainScene";
        rig.Seconds(0.1);
        Assert.Equal(1, lobby.Count);
    }

    /// <summary>
    /// Both messages reset the game, unless the match has finished or the player has already asked
    /// to leave, since losing the room is expected then.
    /// </summary>
    [Theory]
    [InlineData("room.dead", false, false, true)]
    [InlineData("room.dead", true, false, false)]
    [InlineData("room.logout", false, false, true)]
    [InlineData("room.logout", false, true, false)]
    public void A_lost_room_on_the_game_scene_resets_unless_the_game_finished_or_was_left(string type, bool finished, bool left, bool resets)
    {
        using var rig = new MatchRig();
        using var reset = new EventCounter<GameResetEvent>();
        rig.Backend.RoomJoined = true;
        rig.States.IsGameFinished = finished;
        if (left) rig.Host.OnMain(rig.Room.RequestGameLeave);
        rig.Scenes.Active = "GameScene";
        rig.Push(type, "{}");
        Assert.Equal(resets ? 1 : 0, reset.Count);
    }

    /// <summary>
    /// Complements the rows above, where room.dead is not combined with a leave: here the leave
    /// comes through an event, and the late message must not reset the game.
    /// </summary>
    [Fact]
    public void Room_dead_after_a_leave_request_is_ignored()
    {
        using var rig = new MatchRig();
        using var reset = new EventCounter<GameResetEvent>();
        rig.Scenes.Active = "GameScene";
        rig.Dispatch(new GameLeaveEvent("RoundResults"));
        rig.Push("room.dead", "{}");
        Assert.Equal(0, reset.Count);
    }

    /// <summary>
    /// Both codes clear the joined flag, fetch the user info and queue the player again for level
    /// 12. Only userIsDead also sends game.leave, because there the server still has the player in
    /// the room.
    /// </summary>
    [Theory]
    [InlineData("notInRoom", 0)]
    [InlineData("userIsDead", 1)]
    public void Lost_room_answers_in_the_lobby_recover_and_a_tutorial_player_is_queued_again(string code, int leaves)
    {
        using var rig = new MatchRig();
        using var requeue = new EventCounter<TutorialRoomWrongStateEvent>();
        rig.Backend.RoomJoined = true;
        rig.Push("room.join", MatchRig.Join());
        rig.Push("room.event", "{}", code);
        Assert.Equal(12, Assert.Single(requeue.Seen).LevelId);
        Assert.Equal(leaves, rig.Backend.Actions().Count(a => a == "game.leave"));
        Assert.False(rig.States.IsRoomJoined);
        Assert.Equal(1, rig.UserData.GetUserInfoCalls);
    }

    /// <summary>
    /// The order inside the handler matters: results must be stored before they are emptied, or the
    /// preferences would hold an empty set and a later join could not restore the scores.
    /// </summary>
    [Fact]
    public void A_full_disconnect_stores_and_empties_the_results()
    {
        using var rig = new MatchRig();
        rig.Push("room.join", MatchRig.Join());
        rig.Room.IsGameStarted = true;
        rig.Dispatch(new DisconnectEvent());
        Assert.Empty(rig.Room.PlayerResults!);
        Assert.Contains("\"1024\"", rig.Prefs.GetString(PrefKeys.PLAYER_RESULTS));
        Assert.Equal("", rig.Room.RoomData.state);
        Assert.False(rig.Room.IsGameStarted);
        Assert.False(rig.States.IsRoomJoined);
        Assert.Equal(1, rig.Backend.RoomRequestsDisposed);
    }

    [Fact]
    public void A_classic_room_starts_when_every_avatar_is_counted()
    {
        using var rig = new MatchRig();
        rig.Push("room.join", MatchRig.Join(users: "{'id':'1024'},{'id':'7'},{'id':'8'},{'id':'9'}"));
        Assert.True(rig.Room.IsGameStarted);
        // Reset by hand so that the next check cannot pass on the value left by the first join.
        // With an empty user list, a direct UsersCounter call must leave the room started.
        rig.Room.IsGameStarted = false;
        rig.Push("room.join", MatchRig.Join(users: ""));
        rig.Host.OnMain(rig.Room.UsersCounter);
        Assert.True(rig.Room.IsGameStarted);
    }

    [Fact]
    public void The_level_finish_report_counts_the_differences_of_the_other_players()
    {
        using var rig = new MatchRig();
        rig.Push("room.join", MatchRig.Join(users: "{'id':'1024','hitsTotal':7},{'id':'7'}"));
        rig.GameState.GameWasWon = true;
        var own = rig.Room.RoomData.users![0];
        rig.Host.OnMain(() => rig.Room.SendLevelFinishAnalyticsEvent(rig.Room.RoomData, own, GameMode.Classic, "", ""));
        // The same report is sent twice on purpose; the single expected event shows that a level
        // is reported only once.
        rig.Host.OnMain(() => rig.Room.SendLevelFinishAnalyticsEvent(rig.Room.RoomData, own, GameMode.Classic, "", ""));
        Assert.Equal("finish|win|win|20|7|35|win", Assert.Single(rig.Analytics.Events, e => e.StartsWith("finish")));
    }

    /// <summary>
    /// The own player wins. One star becomes two and the new count is stored, two stay two, and a
    /// row without stars stays at zero and is stored as zero.
    /// </summary>
    [Theory]
    [InlineData("[1,0,0]", 2, "1,1,0")]
    [InlineData("[1,1,0]", 2, "1,1,0")]
    [InlineData("[0,0,0]", 0, "0,0,0")]
    public void An_endless_level_won_stores_its_stars(string stars, int stored, string after)
    {
        using var rig = new MatchRig();
        rig.UserData.InfiniteLevelID = 300;
        // The visual level equals the endless level id, which makes this win count as an endless
        // one.
        rig.Prefs.SetInt(PrefKeys.VISUAL_LEVEL, 300);
        rig.Push("room.join", MatchRig.Join(users: "{'id':'7','scoreRound':1},{'id':'1024','scoreRound':5}"));
        var list = stars.Trim('[', ']').Split(',').Select(int.Parse).ToArray();
        rig.Room.PlayerResults![1024].stars = list;
        var finished = new UserModel { id = "1024", score = 40 };
        var flag = true;
        rig.Host.OnMain(() => rig.Room.ProcessUserFinish(finished, rig.Room.RoomData, ref flag));
        Assert.False(flag);
        Assert.Equal((300, stored), Assert.Single(rig.UserData.InfiniteSaves));
        Assert.Equal(after, string.Join(",", rig.Room.PlayerResults[1024].stars));
        // The message lists player 7 first with a round score of 1. The own player, with 5, must
        // have moved to the front by the end.
        Assert.Equal("1024", rig.Room.RoomData.users![0].id);
        Assert.True(rig.States.IsRoundWon);
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.WON_LEVELS_AMOUNT));
    }
}

/// <summary>
/// Covers the waiting side of the service: work that must be held until tables or user attributes
/// have arrived, and joins that cannot be handled in full.
/// </summary>
[Collection(MatchCollection.Name)]
public class RoomServiceSceneTests
{
    [Fact]
    public void A_game_scene_entered_without_a_match_start_counts_as_started_once_attributes_arrive()
    {
        using var rig = new MatchRig();
        // Tables and attributes are both withheld and then released one at a time. This shows the
        // chain: tables first, then one Init call on the user data, then attributes, and only then
        // the started flag.
        rig.Backend.TablesLoaded = false;
        rig.UserData.IsAttributesReceived = false;
        rig.Dispatch(new SceneLoadedEvent(3));
        rig.Seconds(0.2);
        Assert.Equal(0, rig.UserData.InitCalls);
        rig.Backend.TablesLoaded = true;
        rig.Seconds(0.1);
        Assert.Equal(1, rig.UserData.InitCalls);
        Assert.False(rig.Room.IsGameStarted);
        rig.UserData.IsAttributesReceived = true;
        rig.Seconds(0.1);
        Assert.True(rig.Room.IsGameStarted);
        // Loading scene 2 clears the started flag again, so it does not carry over from the game
        // that was left.
        rig.Dispatch(new SceneLoadedEvent(2));
        Assert.False(rig.Room.IsGameStarted);
    }

    [Fact]
    public void A_join_held_for_the_tables_is_handled_in_full_once_they_load()
    {
        using var rig = new MatchRig();
        rig.Backend.TablesLoaded = false;
        rig.Push("room.join", MatchRig.Join());
        rig.Seconds(0.2);
        // The room counts as joined at once, before the level is known. Code that relies on
        // LevelID must not take this flag as a sign that it has been set.
        Assert.True(rig.States.IsRoomJoined);
        Assert.Equal(0, rig.Room.LevelID);
        rig.Backend.TablesLoaded = true;
        rig.Seconds(0.1);
        Assert.Equal(12, rig.Room.LevelID);
    }

    /// <summary>
    /// Only the action game.join runs the full handling. Another action still fills
    /// RoomJoinCachedData, but the level row it carries is not applied.
    /// </summary>
    [Fact]
    public void A_join_with_another_action_only_records_the_data()
    {
        using var rig = new MatchRig();
        rig.Push("room.join", "{'actionID':'game.other','levelRow':{'id':12}}");
        Assert.NotNull(rig.Room.RoomJoinCachedData);
        Assert.Equal(0, rig.Room.LevelID);
    }

    /// <summary>
    /// The users field is text where a list is expected, so reading the message fails. The valid
    /// join afterwards shows that the failure did not stop later messages from being handled.
    /// </summary>
    [Fact]
    public void A_malformed_join_is_logged_and_leaves_the_service_working()
    {
        using var rig = new MatchRig();
        rig.Push("room.join", "{'actionID':'game.join','users':'nobody'}");
        Assert.Equal(0, rig.Room.LevelID);
        rig.Push("room.join", MatchRig.Join());
        Assert.Equal(12, rig.Room.LevelID);
    }
}
