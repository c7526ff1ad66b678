/*
 * Drives a MatchmakingService wired to fakes and checks when it asks for a match, what it sends,
 * and when it gives the match up. Requests start through MatchmakingAdd or an event on the host's
 * main thread, and the results are read from the recorded backend calls, the stored preferences
 * and the shared room and game state. Refusals reach the service by two routes, a pushed server
 * event and the answer to the request itself, and several tests show that these must not count
 * twice. Waits are played with the rig's Seconds or a fake clock, so the order of setting state,
 * sending and advancing time matters.
 */
using Game.Match.Briefing;
using Game.Match.Matchmaking;
using Game.Shell.Util;
using Microsoft.Extensions.Time.Testing;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests need that, because their
/// events go through the static EventDispatcher, where another test's rig could hear them.
/// </summary>
[Collection(MatchCollection.Name)]
public class MatchmakingServiceTests
{
    [Fact]
    public void Two_calls_send_one_request_with_the_exact_body_and_show_the_briefing()
    {
        using var rig = new MatchRig();
        rig.Host.OnMain(() =>
        {
            // Both calls run in one main-thread action, so the second arrives before any answer.
            // It must add no request, no second briefing and no second fetch of the user
            // attributes.
            rig.Matchmaking.MatchmakingAdd(12, GameMode.Classic);
            rig.Matchmaking.MatchmakingAdd(12, GameMode.Classic);
        });
        var sent = Assert.Single(rig.Backend.Sent("matchmaking.add"));
        Assert.Equal("{\"typeID\":\"game\",\"levelID\":12,\"subtype\":\"\",\"isRaceEvent\":false,\"v2\":1}", sent.Body);
        Assert.Equal([typeof(RoundBriefingPopup)], rig.Popups.Shown);
        Assert.True(rig.Room.IsPlayerStartedMatch);
        Assert.Equal(12, rig.Room.LevelID);
        Assert.Equal(1, rig.UserData.GetAllAttrsCalls);
    }

    [Fact]
    public void A_royale_request_says_so_and_clears_the_stored_game()
    {
        using var rig = new MatchRig();
        // Both keys are seeded first; without that, the checks for their absence would pass even
        // if nothing was deleted.
        rig.Prefs.SetString(PrefKeys.PLAYER_RESULTS, "{}");
        rig.Prefs.SetString(PrefKeys.ROUNDS_SCORE, "[1]");
        rig.Host.OnMain(() => rig.Matchmaking.MatchmakingAdd(3, GameMode.Royale));
        Assert.Equal("royale", Assert.Single(rig.Backend.Sent("matchmaking.add")).Data!.SafeGetString("subtype", null));
        Assert.False(rig.Prefs.HasKey(PrefKeys.PLAYER_RESULTS));
        Assert.False(rig.Prefs.HasKey(PrefKeys.ROUNDS_SCORE));
        Assert.Equal("0", rig.Prefs.GetString(PrefKeys.IS_LAST_LEVEL_FAILED));
        Assert.Equal(GameMode.Royale, rig.Matchmaking.CurrentGameMode);
    }

    /// <summary>
    /// Up to 270 the level is sent as asked. The rows above it agree with 255 plus the level modulo
    /// 15: 271 leaves 1 and gives 256, 284 leaves 14 and gives 269, and 285 leaves 0 and gives 255.
    /// </summary>
    [Theory]
    [InlineData(12, 12)]
    [InlineData(270, 270)]
    [InlineData(271, 256)]
    [InlineData(284, 269)]
    [InlineData(285, 255)]
    public void Levels_past_the_table_map_into_its_last_episode(int asked, int sent)
    {
        using var rig = new MatchRig();
        rig.Host.OnMain(() => rig.Matchmaking.MatchmakingAdd(asked, GameMode.Classic));
        Assert.Equal(sent, Assert.Single(rig.Backend.Sent("matchmaking.add")).Data!.SafeGetValue("levelID", 0));
        // Only the request carries the mapped level; the stored visual level stays the one asked
        // for, so 271 is kept while 256 is sent.
        Assert.Equal(asked, rig.Prefs.GetInt(PrefKeys.VISUAL_LEVEL));
    }

    /// <summary>
    /// The watch is called off by an accepted answer or by a joined room, but a room counts only
    /// while the finished flag is down. In the fourth row the flag is still up from the earlier
    /// game, so the joined room is ignored and the reset happens.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 1)]
    [InlineData(true, false, false, false, 0)]
    [InlineData(false, true, false, false, 0)]
    // The communicator is still in the room of the game that finished before: that is no room for this match.
    [InlineData(false, true, true, false, 1)]
    [InlineData(false, true, true, true, 0)]
    public void No_room_eight_seconds_after_sending_resets_the_game_once(bool answeredOk, bool roomJoined, bool finishedBefore, bool joinedSince, int resets)
    {
        using var rig = new MatchRig();
        using var reset = new EventCounter<GameResetEvent>();
        // Set before the request, since it stands for what the previous game left behind; clearing
        // it further down stands for a join that came after the request.
        rig.States.IsGameFinished = finishedBefore;
        rig.Host.OnMain(() => rig.Matchmaking.MatchmakingAdd(12, GameMode.Classic));
        if (answeredOk) rig.Host.OnMain(() => rig.Backend.Api.Last.Answer("ok", new()));
        rig.Backend.RoomJoined = roomJoined;
        // An accepted join clears the finished flag.
        if (joinedSince) rig.States.IsGameFinished = false;
        // The two steps straddle the limit: nothing at 7.9 seconds, the reset by 8.2. The further
        // ten seconds show that the watch does not fire again.
        rig.Seconds(7.9);
        Assert.Equal(0, reset.Count);
        rig.Seconds(0.3);
        Assert.Equal(resets, reset.Count);
        rig.Seconds(10);
        Assert.Equal(resets, reset.Count);
    }

    /// <summary>
    /// The limit is exclusive: exactly 120 seconds keeps the match, 121 drops it. Giving up means
    /// both a reset event and a backend disconnect, so one expected number serves for both.
    /// </summary>
    [Theory]
    [InlineData(120, 0)]
    [InlineData(121, 1)]
    public void A_pause_on_the_game_scene_longer_than_120_seconds_gives_the_match_up(int seconds, int resets)
    {
        // The clock is handed to the rig so that the pause length comes from Advance alone; no
        // frames have to be run to pass two minutes.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));
        using var rig = new MatchRig(clock);
        using var reset = new EventCounter<GameResetEvent>();
        rig.Scenes.Active = "GameScene";
        rig.Dispatch(new ApplicationPauseEvent(true));
        clock.Advance(TimeSpan.FromSeconds(seconds));
        rig.Dispatch(new ApplicationPauseEvent(false));
        Assert.Equal(resets, reset.Count);
        Assert.Equal(resets, rig.Backend.Disconnects);
    }

    [Fact]
    public void A_resume_without_a_pause_counts_from_the_earliest_time()
    {
        using var rig = new MatchRig();
        using var reset = new EventCounter<GameResetEvent>();
        rig.Scenes.Active = "GameScene";
        // No pause time was recorded, so the time away is measured from the earliest date and is
        // far over 120 seconds. A lone resume on the game scene therefore resets the game.
        rig.Dispatch(new ApplicationPauseEvent(false));
        Assert.Equal(1, reset.Count);
    }

    /// <summary>
    /// Only the lock code combined with a joined room is ignored: the request stays marked as added
    /// and no user info is fetched. The same code outside a room, or another code inside one,
    /// clears the mark and fetches the user info once.
    /// </summary>
    [Theory]
    [InlineData("roomUserLocked", true, false)]
    [InlineData("roomUserLocked", false, true)]
    [InlineData("serviceOffline", true, true)]
    public void A_refused_request_recovers_unless_locked_inside_a_room(string code, bool inRoom, bool recovers)
    {
        using var rig = new MatchRig();
        // Takes the refusal out of the tutorial path. Where this preference is unset, as in the
        // refused tutorial test below, a refusal sends a new request for level 1 instead of just
        // recovering.
        rig.Prefs.SetInt(PrefKeys.TUTORIAL, 4);
        rig.Host.OnMain(() => rig.Matchmaking.MatchmakingAdd(12, GameMode.Classic));
        rig.States.IsRoomJoined = inRoom;
        rig.Push("matchmaking.add", "{}", code);
        Assert.Equal(!recovers, rig.GameState.IsMatchmakingAdded);
        Assert.Equal(recovers ? 1 : 0, rig.UserData.GetUserInfoCalls);
    }

    /// <summary>
    /// A refusal with a body is heard twice, as an event and as the request's answer, while a bare
    /// one is heard once. Either way there must be exactly one recovery, which the single user info
    /// call proves.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_refusal_with_or_without_a_body_gives_the_match_up_once_also_after_a_finished_game(bool bare, bool finishedBefore)
    {
        using var rig = new MatchRig();
        using var reset = new EventCounter<GameResetEvent>();
        rig.Prefs.SetInt(PrefKeys.TUTORIAL, 4);
        // After a game the finished flag and the communicator's room stay until the next join.
        rig.States.IsGameFinished = finishedBefore;
        rig.Backend.RoomJoined = finishedBefore;
        rig.Host.OnMain(() => rig.Matchmaking.MatchmakingAdd(16, GameMode.Classic));
        // Taken before the push, so the answer goes to this request even if handling the event
        // were to send another.
        var request = rig.Backend.Api.Last;
        // The server session republishes an answer that has a body before the request hears it; a bare one only the request hears.
        if (!bare) rig.Push("matchmaking.add", "{}", "paramsWrong");
        rig.Host.OnMain(() => request.Answer("paramsWrong", bare ? null : new()));

        Assert.False(rig.GameState.IsMatchmakingAdded);
        Assert.Equal(1, rig.UserData.GetUserInfoCalls);
        // Given up once: the player is back on the lobby, and the 8-second watch does not reset the session as well.
        rig.Seconds(10);
        Assert.Equal(0, reset.Count);
        Assert.Single(rig.Backend.Sent("matchmaking.add"));
    }

    [Fact]
    public void A_refused_tutorial_request_queues_level_one_again()
    {
        // The tutorial preference is left unset here, which is what makes the refusal send again
        // rather than return to the lobby.
        using var rig = new MatchRig();
        rig.Host.OnMain(() => rig.Matchmaking.MatchmakingAdd(3, GameMode.Classic));
        rig.Push("matchmaking.add", "{}", "serviceOffline");
        // The order matters: level 3 is the refused request and level 1 the one queued in its
        // place.
        var levels = rig.Backend.Sent("matchmaking.add").Select(r => r.Data!.SafeGetValue("levelID", 0)).ToList();
        Assert.Equal([3, 1], levels);
    }

    [Fact]
    public void A_successful_request_deletes_the_stored_click_cache()
    {
        using var rig = new MatchRig();
        rig.Prefs.SetString(PrefKeys.CACHED_REQUEST, "{\"0\":4}");
        // No request is made first: the success event alone is enough to delete the cache.
        rig.Push("matchmaking.add", "{}");
        Assert.False(rig.Prefs.HasKey(PrefKeys.CACHED_REQUEST));
    }

    [Fact]
    public void A_tutorial_room_in_a_wrong_state_is_queued_again_for_its_level()
    {
        using var rig = new MatchRig();
        rig.Dispatch(new TutorialRoomWrongStateEvent(5, GameMode.Classic));
        Assert.Equal(5, Assert.Single(rig.Backend.Sent("matchmaking.add")).Data!.SafeGetValue("levelID", 0));
    }

    [Fact]
    public void Level_mapping_matches_the_table_rule()
    {
        // Calls the rule directly with the table size as second argument, so the numbers hold
        // without a rig: 271 of 270 gives 256, and 270 itself is left alone.
        Assert.Equal(256, MatchmakingService.MapLevel(271, 270));
        Assert.Equal(255, MatchmakingService.MapLevel(285, 270));
        Assert.Equal(270, MatchmakingService.MapLevel(270, 270));
    }

    /// <summary>
    /// The level counts as replayed when the last won level, stored as text, equals the current
    /// one. Empty or non-numeric text must neither match nor throw, so those rows keep "0".
    /// </summary>
    [Theory]
    [InlineData("12", 12, "1")]
    [InlineData("12", 13, "0")]
    [InlineData("", 12, "0")]
    [InlineData("x", 12, "0")]
    public void A_disconnect_during_a_replayed_level_marks_it_failed(string lastWon, int gameLevel, string failed)
    {
        using var rig = new MatchRig();
        rig.Prefs.SetString(PrefKeys.IS_LAST_LEVEL_FAILED, "0");
        rig.Prefs.SetString(PrefKeys.LAST_WON_LEVEL, lastWon);
        rig.UserData.GameLevelID = gameLevel;
        rig.Dispatch(new DisconnectEvent());
        Assert.Equal(failed, rig.Prefs.GetString(PrefKeys.IS_LAST_LEVEL_FAILED));
        Assert.False(rig.GameState.IsMatchmakingAdded);
    }
}
