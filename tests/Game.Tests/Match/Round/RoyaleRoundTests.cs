/*
 * Checks how a battle royale round end or finish is judged from the list of pairings, where the
 * player is on team 0 and a winnerID of -1 means undecided. One test calls DecidingGame directly;
 * the others join a royale room through StartRoyale or the same steps, push backend messages such
 * as royale.round and royale.finish, let time pass, and read the match states, the room data and
 * the actions sent back.
 */
using Game.Match;
using Game.Match.Rooms;
using Game.Shell.Util;

namespace Game.Tests.Match.Round;

/// <summary>The battle royale round end and finish judged on the pairings.</summary>
[Collection(MatchCollection.Name)]
public class RoyaleRoundTests
{
    /// <summary>
    /// Reads pairings written as id, first team, second team, winner, separated by semicolons:
    /// "3,0,2,-1" is pairing 3 between teams 0 and 2, still undecided. A malformed number throws
    /// and fails the test.
    /// </summary>
    private static List<RoyaleGameModel> Games(string text) =>
        text.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(g => g.Split(',').Select(int.Parse).ToArray())
            .Select(g => new RoyaleGameModel { id = g[0], teamID1 = g[1], teamID2 = g[2], winnerID = g[3] }).ToList();

    [Theory]
    [InlineData("1,0,1,0;2,2,3,3;3,0,2,-1", true, 1)] // the next pairing is undecided: the won one decides
    [InlineData("1,0,1,0;2,2,3,3;3,0,2,-1", false, 3)] // at the finish the undecided one counts, and -1 is not a win
    [InlineData("1,0,1,1;2,2,3,2", true, 1)]
    [InlineData("1,2,3,2", true, 0)] // no pairing with the player's team
    public void The_latest_pairing_of_the_players_team_decides(string games, bool atRoundEnd, int expectedId)
    {
        using var rig = new RoundRig();
        // In "1,0,1,1;2,2,3,2" the second pairing is later but lacks team 0, so pairing 1 decides
        // although the player lost it.
        var deciding = rig.Loop.DecidingGame(Games(games), atRoundEnd);
        // No deciding pairing comes back as null and is read as 0, which cannot be confused with a
        // real one because the ids in the cases start at 1.
        Assert.Equal(expectedId, deciding?.id ?? 0);
    }

    /// <summary>
    /// Brings a rig to a running first round: the match is marked started, the room joined with two
    /// pairings, and only then is the scene reported loaded, after which 0.3 seconds let the level
    /// set itself up. The caller owns the rig and disposes it.
    /// </summary>
    private static RoundRig StartRoyale()
    {
        var rig = new RoundRig();
        rig.Match.Backend.RoomJoined = true;
        rig.Match.Host.OnMain(rig.Match.Room.SetMatchStarted);
        rig.Match.Push("room.join", MatchRig.Join(state: "game", subtype: "royale", users:
            "{'id':'1024','name':'me','maxMisses':6},{'id':'5','name':'mate','isFriend':true},{'id':'7','name':'foe'},{'id':'8','name':'foe2'}",
            extra: ",'royaleGames':[{'id':1,'teamID1':0,'teamID2':1,'round':1,'winnerID':-1},{'id':2,'teamID1':2,'teamID2':3,'round':1,'winnerID':-1}]"));
        rig.Match.Dispatch(new SceneLoadedEvent(3));
        rig.Match.Seconds(0.3);
        return rig;
    }

    [Fact]
    public void In_the_team_boxes_only_the_player_falls_back_to_the_players_avatar()
    {
        using var rig = new RoundRig();
        // The player's own avatarID in the room is 0, so this 5 must take its place.
        rig.Match.UserData.AvatarID = 5;
        rig.Match.Backend.RoomJoined = true;
        rig.Match.Host.OnMain(rig.Match.Room.SetMatchStarted);
        rig.Match.Push("room.join", MatchRig.Join(state: "game", subtype: "royale", users:
            "{'id':'1024','name':'me','avatarID':0},{'id':'5','name':'mate','isFriend':true,'avatarID':3},{'id':'7','name':'foe','avatarID':0},{'id':'8','name':'foe2','avatarID':9}"));
        rig.Match.Dispatch(new SceneLoadedEvent(3));
        rig.Match.Seconds(0.3);
        var sprites = Game.Shell.Style.StyleSprites.Of(rig.Match.Host.Host);
        var shown = rig.Level.BattleRoyaleTeams.Take(2).SelectMany(t => t.Avatars).Select(a => a.Sprite).ToList();
        // Sprites are indexed one below the avatar id: the fallback 5 gives 4, the mate's 3 gives
        // 2 and the last foe's 9 gives 8. The foe with 0 gets sprite 0 and not the player's
        // avatar.
        Assert.Equal([sprites.Avatar(4), sprites.Avatar(2), sprites.Avatar(0), sprites.Avatar(8)], shown);
    }

    [Fact]
    public void A_round_lost_on_pairings_sent_only_as_royaleGames_ends_the_game_and_leaves()
    {
        using var rig = StartRoyale();
        Assert.True(rig.Level.IsLevelInited);
        // The pairings arrive only under royaleGames, and the one with team 0 was won by team 1,
        // so this message alone must end the game.
        rig.Match.Push("royale.round", "{'imageID':4,'imageIndex':1,'round':2,'users':[],'royaleGames':[{'id':1,'teamID1':0,'teamID2':1,'round':1,'winnerID':1}]}");
        rig.Match.Seconds(1);
        Assert.True(rig.Match.States.GameWasLost && rig.Match.States.IsGameFinished);
        Assert.Contains("game.leave", rig.Match.Backend.Actions());
        Assert.Equal(2, rig.Match.Room.RoomData.round);
        // Two pairings were joined and one was pushed; Single shows that the pushed list replaced
        // the old one and was not added to it.
        Assert.Equal(1, rig.Match.Room.RoomData.games!.Single().winnerID);
    }

    [Fact]
    public void A_second_round_end_of_the_same_round_is_ignored_and_a_won_one_loads_the_next_round()
    {
        using var rig = StartRoyale();
        var won = "{'imageID':4,'imageIndex':1,'round':2,'games':[{'id':1,'teamID1':0,'teamID2':1,'round':1,'winnerID':0}," +
                  "{'id':2,'teamID1':2,'teamID2':3,'round':1,'winnerID':2},{'id':3,'teamID1':0,'teamID2':2,'round':2,'winnerID':-1}]}";
        rig.Match.Push("royale.round", won);
        // Taken seriously, this message would mean a lost game, picture 9 and round 3. The checks
        // below find round 2 and picture 4, so it was dropped whole.
        rig.Match.Push("royale.round", "{'imageID':9,'round':3,'games':[{'id':1,'teamID1':0,'teamID2':1,'round':1,'winnerID':1}]}");
        rig.Match.Seconds(4);
        Assert.False(rig.Match.States.GameWasLost || rig.Match.States.IsGameFinished);
        Assert.Equal(2, rig.Match.Room.RoomData.round);
        Assert.Equal(3, rig.Match.Room.RoomData.games!.Count);
        // The next round's picture is current, its set-up done, and the ready handshake went out.
        Assert.Equal(4, rig.Pairs.CurrentImagePair!.ImageId);
        Assert.Contains("game.ready", rig.Match.Backend.Actions());
        Assert.DoesNotContain("game.leave", rig.Match.Backend.Actions());
        Assert.Equal(0, rig.Level.BattleRoyaleTeams[0].Score);

        // Once the next round is confirmed its own end is heard, even when the last picture had run out of time.
        Assert.True(rig.Match.States.IsGameRoundAlreadyCalled);
        // The round stays marked as already ended until the backend confirms game.ready. Answering
        // the latest such request clears the mark, and the next royale.round can then be judged.
        rig.Match.Host.OnMain(() => rig.Match.Backend.Sent("room.event").Last(r => r.Data!.SafeGetString("actionID", "") == "game.ready").Answer("ok", null));
        rig.Match.Seconds(0.5);
        Assert.False(rig.Match.States.IsGameRoundAlreadyCalled);
        // Pairing 3 is now decided for team 2, so the same rig goes from a won round to a lost
        // game.
        rig.Match.Push("royale.round", "{'imageID':7,'imageIndex':1,'round':2,'games':[{'id':3,'teamID1':0,'teamID2':2,'round':2,'winnerID':2}]}");
        rig.Match.Seconds(1);
        Assert.True(rig.Match.States.GameWasLost && rig.Match.States.IsGameFinished);
    }

    [Fact]
    public void A_tap_answered_userIsDead_just_after_a_lost_final_leaves_the_finish_to_end_the_game()
    {
        using var rig = StartRoyale();
        using var reset = new EventCounter<GameResetEvent>();
        // Team 0 won pairing 1 but lost the later pairing 3, so the finish counts as lost.
        rig.Match.Push("royale.finish", "{'state':'game_end','round':2,'users':[{'id':'1024','name':'me'}],'games':[{'id':1,'teamID1':0,'teamID2':1,'round':1,'winnerID':0}," +
                                        "{'id':3,'teamID1':0,'teamID2':2,'round':2,'winnerID':2}]}");
        // The answer to a tap sent before the backend ended the game, read while the finish waits.
        rig.Match.Push("room.event", "{}", "userIsDead");
        rig.Match.Seconds(2);
        // The late answer must not raise a reset of its own; the game ends once, through the
        // finish, and is no longer ready afterwards.
        Assert.Equal(0, reset.Count);
        Assert.True(rig.Match.States.IsGameFinished && rig.Match.States.GameWasLost);
        Assert.False(rig.Match.Room.IsGameReady);
    }
}
