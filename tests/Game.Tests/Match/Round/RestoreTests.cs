/*
 * Checks how a running round is rebuilt for a player who rejoins, and how hits kept in the
 * CACHED_REQUEST preference are sent again. The rejoin tests mark the match started, push a
 * "room.join" whose users carry hits lists, and report the scene as loaded; marks, panels, scores
 * and colours must then follow from those lists. The hits run on across the pictures, so with five
 * differences each, picture 2 owns indexes 5 to 9. The resend tests skip the join and call the
 * resend directly on a picture prepared by StartResend.
 */
using Engine.UI;
using Game.Match;
using Game.Match.Pictures;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Shell.Util;
using Game.Tests.Api;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match.Round;

/// <summary>The round put back on screen after a full reconnect, and the resend of the hits the backend never confirmed.</summary>
[Collection(MatchCollection.Name)]
public class RestoreTests
{
    private static List<RecordingRequest> Clicks(RoundRig rig) =>
        rig.Match.Backend.Sent("room.event").Where(r => r.Data!.SafeGetString("actionID", "") == "game.click").ToList();

    /// <summary>
    /// Writes a hits list as JSON text: Hits(5, 0, 2) gives [true,false,true,false,false]. An index
    /// at or above count is dropped silently.
    /// </summary>
    private static string Hits(int count, params int[] found) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i => found.Contains(i) ? "true" : "false")) + "]";

    /// <summary>
    /// The three warnings do not fall by one per miss: 2 misses cost one warning, 5 cost two and 8
    /// cost all three.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 2)]
    [InlineData(5, 1)]
    [InlineData(8, 0)]
    public void A_rejoined_game_keeps_the_warnings_its_misses_left(int misses, int expected)
    {
        using var rig = new RoundRig();
        rig.Match.Tables.Row.missWarnings = 3;
        rig.Match.Room.LevelID = 12;
        rig.Match.Host.OnMain(() => rig.Level.SetMissWarnings(misses, true));
        Assert.Equal(expected, rig.Level.MissWarnings);
        // With false the misses are ignored and the full allowance of 3 comes back, even after the
        // call above has lowered it.
        rig.Match.Host.OnMain(() => rig.Level.SetMissWarnings(misses, false));
        Assert.Equal(3, rig.Level.MissWarnings);
    }

    /// <summary>Picture 3 of five differences on show; the cache as stored text.</summary>
    private static Task StartResend(RoundRig rig, string cache, params int[] clickedMarks)
    {
        Task? resend = null;
        var room = new RoomModel { imageIndex = 3, users = [new UserModel { id = "1024" }] };
        rig.Match.Prefs.SetString(PrefKeys.CACHED_REQUEST, cache);
        rig.Match.Host.OnMain(() =>
        {
            rig.Match.Room.RoomData = room;
            // The order matters: the picture's data comes first, then its marks, which for picture
            // 3 begin at index 10, then the marks flagged as found, and last the resend, which
            // looks at those flags.
            rig.Pairs.AssignCurrentLevelData(5, 5, 3, null, SourceType.Precache);
            rig.View.InitMarks(3, GameMode.Classic, false);
            foreach (var i in clickedMarks) rig.View.MarkPrefabs.Single(m => m.index == i).IsClicked = true;
            resend = rig.Level.ResendCachedRequestsAsync(true, room, new Dictionary<int, PlayerResultsModel>());
        });
        // The task is set inside the main-thread action, so this relies on OnMain having run the
        // action before it returns.
        return resend!;
    }

    [Fact]
    public void Only_unconfirmed_hits_of_the_picture_on_show_are_sent_again_with_a_pause_after_each_tap_or_hint()
    {
        using var rig = new RoundRig();
        // The stored text maps a difference's index to the number of its request status; the
        // assertion on index 12 shows that 1 is Hint.
        var resend = StartResend(rig, "{\"10\":4,\"11\":5,\"12\":1}");
        // Index 10 goes out at once; one pause after it, none after the confirmed 11, one after the hint on 12.
        Assert.Equal(["{\"hit\":true,\"idx\":10,\"actionID\":\"game.click\"}"], Clicks(rig).Select(c => c.Body));
        // The whole cache is taken into memory, including 11 and 12, for which no click is sent.
        Assert.Equal([10, 11, 12], rig.Match.Offline.OfflineRequest.Keys);
        Assert.Equal(RequestStatus.Hint, rig.Match.Offline.OfflineRequest[12]);
        // Two pauses of about a quarter second add up to 0.5, so the task is still open after 0.4
        // seconds and done after 0.6.
        rig.Match.Seconds(0.4);
        Assert.False(resend.IsCompleted);
        rig.Match.Seconds(0.2);
        Assert.True(resend.IsCompletedSuccessfully);
        Assert.Single(Clicks(rig));
        // The stored text is left as it was: the cache writes it itself.
        Assert.Equal("{\"10\":4,\"11\":5,\"12\":1}", rig.Match.Prefs.GetString(PrefKeys.CACHED_REQUEST));
    }

    /// <summary>
    /// Indexes 0 and 1 belong to the first picture, so on picture 3 they are passed over without a
    /// pause. Index 10 does belong to it, so its pause is still taken although its mark is already
    /// found and no click goes out.
    /// </summary>
    [Theory]
    [InlineData("{\"0\":4,\"1\":4}", 0.0)] // the cache of another picture
    [InlineData("", 0.0)]
    [InlineData("   ", 0.0)]
    [InlineData("{\"10\":4}", 0.25)] // its mark is already shown as found
    public void Nothing_is_sent_for_a_cache_that_is_empty_foreign_or_already_shown(string cache, double pause)
    {
        using var rig = new RoundRig();
        var resend = StartResend(rig, cache, 10);
        Assert.Empty(Clicks(rig));
        // Without a pause the task is already complete when the call returns; with one it must
        // still be running here.
        Assert.Equal(pause == 0, resend.IsCompleted);
        rig.Match.Seconds(pause + 0.1);
        Assert.True(resend.IsCompletedSuccessfully);
        Assert.Empty(Clicks(rig));
    }

    [Fact]
    public void A_cache_that_does_not_parse_sends_nothing_and_keeps_the_round_running()
    {
        using var rig = new RoundRig();
        var resend = StartResend(rig, "{\"10\":4,");
        // The parse error must not surface through the task, which ends as a normal success.
        Assert.True(resend.IsCompletedSuccessfully);
        Assert.Empty(Clicks(rig));
    }

    [Fact]
    public void A_classic_rejoin_shows_every_members_finds_and_the_players_outlines()
    {
        using var rig = new RoundRig();
        rig.Match.Host.OnMain(rig.Match.Room.SetMatchStarted);
        // Picture 2 of five differences: the player found 5 and 7 (and the first picture), the bot 6.
        rig.Match.Push("room.join", MatchRig.Join(state: "game", imageIndex: 2, users:
            "{'id':'1024','name':'me','maxMisses':6,'score':70,'hits':" + Hits(10, 0, 1, 2, 3, 4, 5, 7) + "},{'id':'7','name':'bot','score':10,'hits':" + Hits(10, 6) +
            "},{'id':'8','name':'bot2','hits':" + Hits(10) + "}"));
        rig.Match.Dispatch(new SceneLoadedEvent(3));
        rig.Match.Seconds(0.3);

        Assert.True(rig.Level.IsLevelInited);
        // Only the picture on show gets marks, and they keep their round-wide indexes.
        Assert.Equal(Enumerable.Range(5, 5), rig.View.MarkPrefabs.Select(m => m.index));
        var marks = rig.View.MarkPrefabs.ToDictionary(m => m.index);
        Assert.True(marks[5].IsClicked && marks[7].IsClicked);
        Assert.Equal(LevelViewService.OwnFoundColor, marks[5].line!.Color);
        Assert.Equal(LevelViewService.OwnFoundColor, marks[7].line!.Color);
        Assert.NotEqual(LevelViewService.OwnFoundColor, marks[6].line!.Color);
        Assert.False(marks[8].IsClicked || marks[9].IsClicked);

        var me = rig.Level.Users.Single(u => u.userId == "1024");
        var bot = rig.Level.Users.Single(u => u.userId == "7");
        // IsFound takes a zero-based picture and a slot within it, so the player's 5 and 7 become
        // slots 0 and 2 of picture 1, and the bot's 6 becomes slot 1.
        Assert.Equal([true, false, true, false, false], Enumerable.Range(0, 5).Select(s => me.IsFound(1, s)));
        Assert.Equal([false, true, false, false, false], Enumerable.Range(0, 5).Select(s => bot.IsFound(1, s)));
        // The bot's hits hold nothing from the first picture, yet its row is full as well: a
        // picture already left behind shows as found in both panels.
        Assert.All(Enumerable.Range(0, 5), s => Assert.True(me.IsFound(0, s) && bot.IsFound(0, s)));
        Assert.Equal(70, me.UserPoints);
        // Nothing was cached, so nothing goes out again.
        Assert.Empty(Clicks(rig));
    }

    [Fact]
    public void A_royale_rejoin_adds_each_sides_points_and_colours_the_finds_by_side()
    {
        using var rig = new RoundRig();
        var hints = new RecordingHints();
        // Replaced before the join is pushed, because the restored round calls it while it is
        // being set up.
        rig.Level.Hints = hints;
        rig.Match.Host.OnMain(rig.Match.Room.SetMatchStarted);
        rig.Match.Push("room.join", MatchRig.Join(state: "game", imageIndex: 1, subtype: "royale", users:
            "{'id':'1024','name':'me','score':20,'hits':" + Hits(5, 0) + "},{'id':'5','name':'mate','isFriend':true,'score':15,'hits':" + Hits(5, 1) +
            "},{'id':'7','name':'foe','score':30,'hits':" + Hits(5, 2, 3) + "},{'id':'8','name':'foe2','score':4,'hits':" + Hits(5) + "}"));
        rig.Match.Dispatch(new SceneLoadedEvent(3));
        rig.Match.Seconds(0.3);

        Assert.True(rig.Level.IsLevelInited);
        // A side's score is the sum of its members' scores: 20 + 15 for the player and the mate,
        // 30 + 4 for the two foes.
        Assert.Equal(35, rig.Level.BattleRoyaleTeams[0].Score);
        Assert.Equal(34, rig.Level.BattleRoyaleTeams[1].Score);
        var marks = rig.View.MarkPrefabs.ToDictionary(m => m.index);
        Assert.Equal(LevelService.OwnTeamFoundColor, marks[0].line!.Color);
        Assert.Equal(LevelService.OwnTeamFoundColor, marks[1].line!.Color);
        Assert.Equal(LevelService.EnemyTeamFoundColor, marks[2].line!.Color);
        Assert.Equal(LevelService.EnemyTeamFoundColor, marks[3].line!.Color);
        Assert.False(marks[4].IsClicked);
        var row = rig.LevelView.battleRoyaleDiffSlots!.slotsList.Single();
        // The single row shows the finds of both sides together: 0 from the player, 1 from the
        // mate, 2 and 3 from a foe.
        Assert.Equal([true, true, true, true, false], row.Slots.Take(5).Select(s => s.Children[0].ActiveSelf));
        Assert.Equal(1, rig.Level.MarksLeftInRound);
        // The player's bought hints come back only where nobody of either side has found the difference.
        var (member, found) = Assert.Single(hints.Restored);
        Assert.Equal("1024", member);
        Assert.Equal([true, true, true, true, false], found);
        // Sorted before comparing, so the test does not depend on the order in which the hints are
        // disabled.
        Assert.Equal([0, 1, 2, 3], hints.Disabled.Order());
    }

    /// <summary>
    /// Records the calls for the royale rejoin test; releasing all hints is accepted but not
    /// recorded.
    /// </summary>
    private sealed class RecordingHints : IRoundHints
    {
        public List<(string Member, List<bool> Found)> Restored { get; } = new();
        public List<int> Disabled { get; } = new();
        public void DisableHint(int index) => Disabled.Add(index);
        public void ReleaseAllHints() { }
        /// <summary>
        /// Copies the list, so the record keeps the values of the moment of the call.
        /// </summary>
        public void RestoreHints(UserModel member, IReadOnlyList<bool> found) => Restored.Add((member.id, found.ToList()));
    }

    [Fact]
    public void The_union_of_the_members_finds_is_as_long_as_the_first_members_list()
    {
        // The first list fixes the length at 3: index 0 comes from the second member, index 1 from
        // the first, and the second member's fourth value is dropped. A member whose hits are null
        // adds nothing.
        var users = new List<UserModel>
        {
            new() { hits = [false, true, false] },
            new() { hits = [true, false, false, true] },
            new() { hits = null },
        };
        Assert.Equal([true, true, false], LevelService.GetRoyaleHits(users));
    }
}
