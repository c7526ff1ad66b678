/*
 * Plays whole games against the game server and checks the messages each player was sent, what the
 * account holds and the state of the room. A typical test sets account values, queues, moves the
 * clock past the matchmaking wait, sends "game.ready" and then taps, waits or leaves. That order
 * matters: before the wait is over a classic player has no room, and before "game.ready" a tap is
 * refused. Each test builds its own rig, so accounts and progress start afresh, and a fixed seed
 * goes with the bots. Where bots must not interfere, a miss chance of 1 keeps them from finding
 * anything.
 */
using Backend.Client;
using LocalBackend.Game;

namespace LocalBackend.Tests.Game;

/// <summary>The game server's rules, on a virtual clock, through the game API handler.</summary>
public class GameServerTests
{
    /// <summary>
    /// How long a classic queue is held open before the room is sent. Advancing by this much after
    /// queueing is enough to have "room.join" recorded.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Keeps the play messages in the order they were sent and drops the rest, such as "room.join"
    /// and answers to requests, so a test can compare an exact sequence.
    /// </summary>
    private static List<string> GameTypes(RecordingSession session) =>
        session.Types().Where(t => t is "game.score" or "game.clicked" or "game.stats" or "image.nextID" or "game.star" or "game.round" or "game.finish").ToList();

    /// <summary>
    /// Two players queue for the same level one second apart and must land in one room, with bots
    /// in the seats left over.
    /// </summary>
    [Fact]
    public void Players_queued_within_the_wait_share_a_room_filled_with_bots()
    {
        using var rig = new GameRig();
        var a = rig.Session(1001);
        var b = rig.Session(1002);
        // Account values are set before queueing, because the room's user list is checked against
        // them as soon as it arrives.
        rig.Accounts.Set(1002, "titleCollection", 12);
        rig.Accounts.Set(1001, "avatarID", 7);
        Assert.Equal("ok", rig.Queue(a, 100));
        rig.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("ok", rig.Queue(b, 100));
        Assert.Null(a.LastOrNull("room.join"));
        // Now 2.1 s have passed for the first player but just 1.1 s for the second, so the wait
        // runs from the first one queued and a later arrival does not restart it.
        rig.Advance(TimeSpan.FromSeconds(1.1));

        var room = RecordingSession.Data(a.Last("room.join"));
        Assert.Equal(room["roomID"], RecordingSession.Data(b.Last("room.join"))["roomID"]);
        Assert.Equal("", room["state"]);
        Assert.Equal("game.join", room["actionID"]);
        var users = ((IList<object?>)room["users"]!).Cast<TavrixObject>().ToList();
        Assert.Equal(4, users.Count);
        // Players come first, in the order they queued, and bots after them. The Take and Skip
        // calls below rely on this order.
        Assert.Equal(["1001", "1002"], users.Take(2).Select(u => (string)u["id"]!));
        Assert.All(users.Skip(2), u => Assert.True((bool)u["isBot"]! && ((string)u["name"]!).Length > 0));
        // Each player's panel shows the title collection their account chose.
        Assert.Equal([0, 12, 0, 0], users.Select(u => (int)u["titleCollection"]!));
        // ... and the avatar the account chose (none chosen: 0); bots get one of their own.
        Assert.Equal([7, 0], users.Take(2).Select(u => (int)u["avatarID"]!));
        Assert.All(users.Skip(2), u => Assert.InRange((int)u["avatarID"]!, 1, 20));
        Assert.Equal(100, ((TavrixObject)room["levelRow"]!)["id"]);
        Assert.Equal(3, room["rounds"]);
    }

    /// <summary>
    /// Bots must differ from each other and from the avatar the client draws for the player,
    /// including account values outside the drawn range.
    /// </summary>
    [Theory]
    [InlineData(0)]   // none chosen: the client shows the first
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(16)]
    [InlineData(20)]  // past the drawn ones: the client shows the last
    public void Every_bot_wears_an_avatar_of_its_own_that_the_player_does_not_show(int playerAvatar)
    {
        // Twenty seeds give twenty different draws, since one lucky seed could hide a clash. Each
        // pass has its own rig, disposed before the next.
        for (var seed = 1; seed <= 20; seed++)
        {
            using var rig = new GameRig(new GameServerOptions { Seed = seed });
            var player = rig.Session(1001);
            rig.Accounts.Set(1001, "avatarID", playerAvatar);
            Assert.Equal("ok", rig.Queue(player, 100));
            rig.Advance(Wait + TimeSpan.FromSeconds(0.1));
            var users = ((IList<object?>)RecordingSession.Data(player.Last("room.join"))["users"]!).Cast<TavrixObject>().ToList();
            var bots = users.Where(u => (bool)u["isBot"]!).Select(u => (int)u["avatarID"]!).ToList();
            Assert.Equal(3, bots.Count);
            Assert.Equal(bots.Count, bots.Distinct().Count());
            Assert.All(bots, a => Assert.InRange(a, 1, GameServer.DrawnAvatars));
            // The comparison uses the avatar shown, not the stored number: 0 is clamped to 1 and
            // 20 to the last drawn one. Looking for a raw 0 among bots numbered from 1 would prove
            // nothing.
            Assert.DoesNotContain(Math.Clamp(playerAvatar, 1, GameServer.DrawnAvatars), bots);
        }
    }

    /// <summary>
    /// Level 1 has one round of one picture with five differences, so a single TapAll plays it from
    /// start to finish and the whole message order can be checked.
    /// </summary>
    [Fact]
    public void A_quick_player_wins_a_classic_game_and_the_account_shows_it()
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Queue(player, 1);
        rig.Advance(Wait);
        Assert.Equal("ok", rig.Event(player, "game.ready"));
        // TapAll returns one answer code per tap, so a refused tap shows up here instead of as a
        // wrong score later.
        Assert.All(rig.TapAll(player), code => Assert.Equal("ok", code));

        var types = GameTypes(player);
        // Each find: its points, then who found it; the picture's statistics, the round's star, the finish.
        Assert.Equal(["game.score", "game.score", "game.clicked", "game.score", "game.clicked"], types.Take(5));
        // The last find ends the picture: the picture's best gets its bonus before the statistics.
        Assert.Equal(["game.clicked", "game.score", "game.stats", "game.score", "game.star", "game.finish"], types.TakeLast(6));
        var finish = RecordingSession.Data(player.Last("game.finish"));
        var me = ((IList<object?>)finish["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == "1001");
        Assert.False((bool)me["isDead"]!);
        Assert.Equal(5, me["hitsTotal"]);
        // Five finds at 10 points make 50, and the bonuses of 5, 10 and 20 bring the total to 85.
        // They go with the extra "game.score" messages seen above, beyond the one per find.
        Assert.Equal(5 * 10 + 5 + 10 + 20, me["score"]);
        Assert.Equal("game_end", finish["state"]);
        Assert.Empty((IList<object?>)finish["remainingPolys"]!);
        Assert.Equal(5, finish["moneyboxCoins"]);

        // Five finds at 2 coins and 50 for the win make 60. The game's 50 experience reaches no
        // new player level, so no reward is added.
        Assert.Equal(5 * 2 + 50, rig.Accounts.Get(1001, "coins"));
        // Queue opened level 1 on the account, and the win moves the frontier on to 2.
        Assert.Equal(2, rig.Accounts.Get(1001, "gameLevelID"));
        Assert.Equal(1, rig.Server.ProgressOf(1001).LevelStars[1]);
        // The player still belongs to the finished room. Its "game_end" state is what lets the
        // next queueing through, where a running game answers "roomUserLocked".
        Assert.Equal("game_end", rig.Server.StateOf(rig.Server.RoomOf(1001)));
        // The next game may be queued at once.
        Assert.Equal("ok", rig.Queue(player, 2));
    }

    /// <summary>
    /// A won level 1 game gives 5 × 5 + 25 = 50 experience. From 0 that stays under the 144 of
    /// level 2, from 100 it reaches 150 and passes it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]      // 50 experience: still level 1, nothing to announce
    [InlineData(100, 0, 2, 50)]   // 150 passes level 2 (144): its reward, and the push that opens the client's level-up window
    public void A_game_that_passes_a_player_level_pays_its_reward_and_announces_the_level(int exp, int coins, int level, int reward)
    {
        using var rig = new GameRig();
        rig.Accounts.Set(1001, "exp", exp);
        rig.Accounts.Set(1001, "coins", coins);
        var player = rig.Session(1001);
        rig.Queue(player, 1);
        rig.Advance(Wait);
        Assert.Equal("ok", rig.Event(player, "game.ready"));
        Assert.All(rig.TapAll(player), code => Assert.Equal("ok", code));
        Assert.NotNull(player.LastOrNull("game.finish"));

        // An account that never gained a level may hold no "level" value, which counts as level 1.
        Assert.Equal(level, rig.Accounts.Get(1001, "level") ?? 1);
        // Both rows start with 0 coins, so the balance is what the game earned: 60 without a
        // reward, 110 with one.
        Assert.Equal(5 * 2 + 50 + reward, rig.Accounts.Get(1001, "coins"));
        var pushes = player.Types().Count(t => t == "user.level");
        // The row without a reward ends here, as there is no "user.level" message whose contents
        // could be read.
        if (reward == 0)
        {
            Assert.Equal(0, pushes);
            return;
        }
        Assert.Equal(1, pushes);
        var announced = RecordingSession.Data(player.Last("user.level"));
        Assert.Equal(level, announced["level"]);
        Assert.Equal(reward, announced["coins"]);
    }

    /// <summary>
    /// The 60 coins and 50 experience of a win would carry both balances past int.MaxValue, where
    /// plain int addition wraps to a negative number. Both must stop at the maximum.
    /// </summary>
    [Fact]
    public void A_win_on_a_balance_at_its_top_keeps_the_top_instead_of_going_negative()
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Accounts.Set(1001, "coins", int.MaxValue - 10);
        rig.Accounts.Set(1001, "exp", int.MaxValue - 1);
        rig.Queue(player, 1);
        rig.Advance(Wait);
        rig.Event(player, "game.ready");
        Assert.All(rig.TapAll(player), code => Assert.Equal("ok", code));
        Assert.NotNull(player.LastOrNull("game.finish"));
        Assert.Equal(int.MaxValue, rig.Accounts.Get(1001, "coins"));
        Assert.Equal(int.MaxValue, rig.Accounts.Get(1001, "exp"));
    }

    // A player's misses of a round may reach maxMisses (3 × missWarnings − 1, 8 on level 1) and a find still counts;
    // one more and finds are refused until the misses are paid for.
    [Theory]
    [InlineData(0, "ok")]
    [InlineData(7, "ok")]
    [InlineData(8, "ok")]
    [InlineData(9, GameRoom.MissesSpent)]
    [InlineData(12, GameRoom.MissesSpent)]
    public void A_find_counts_while_the_misses_are_within_the_allowance(int misses, string code)
    {
        // Bots that find nothing cannot end the round while the misses are being sent, so the
        // answer to the last tap depends on the miss count alone.
        using var rig = new GameRig(new GameServerOptions { Seed = 5, BotMissChance = 1 });
        var player = rig.Session(1001);
        rig.Queue(player, 1);
        rig.Advance(Wait);
        Assert.Equal("ok", rig.Event(player, "game.ready"));
        // Ties the rows to the level table: 3 warnings allow 3 × 3 − 1 = 8 misses. If the table
        // changes, this fails first and shows that the rows need new numbers.
        Assert.Equal(3, GameRig.Row(player).SafeGetValue("missWarnings", 0));
        // A miss is answered "ok" even beyond the allowance; it is the find afterwards that gets
        // refused.
        for (var i = 0; i < misses; i++) Assert.Equal("ok", rig.Event(player, "game.click", new TavrixObject { ["hit"] = false, ["idx"] = 0 }));
        // The misses took no time on the virtual clock, so the find is given a quick person's pace
        // after the picture showed.
        rig.Time.Advance(GameRig.TapPace);
        Assert.Equal(code, rig.Event(player, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = 0 }));
    }

    // A level keeps its best stars: a win of one star (the single round of level 1) raises a lower best and leaves a
    // higher one, a loss changes nothing.
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 2)]
    [InlineData(3, true, 3)]
    [InlineData(0, false, 0)]
    [InlineData(2, false, 2)]
    public void A_level_keeps_its_best_stars(int best, bool win, int kept)
    {
        using var rig = new GameRig(new GameServerOptions { Seed = 5, BotMissChance = 1 });
        // Writes the earlier best straight into the progress. For 0 nothing is written, so that
        // row also covers a level with no entry yet.
        if (best > 0) rig.Server.Progress.Use(1001, p => p.LevelStars[1] = best);
        var player = rig.Session(1001);
        rig.Queue(player, 1);
        rig.Advance(Wait);
        Assert.Equal("ok", rig.Event(player, "game.ready"));
        // Leaving a running game counts as the loss, which spares waiting for bots that never find
        // anything.
        if (win) rig.TapAll(player);
        else Assert.Equal("ok", rig.Event(player, "game.leave"));
        // A lost first try may leave no entry for the level, and the default of 0 then stands for
        // no stars.
        Assert.Equal(kept, rig.Server.ProgressOf(1001).LevelStars.GetValueOrDefault(1));
    }

    /// <summary>
    /// Plays the same level twice with one account, first won and then lost, so the second result
    /// meets stars that a real game stored.
    /// </summary>
    [Fact]
    public void A_worse_replay_keeps_the_levels_best_stars()
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Queue(player, 1);
        rig.Advance(Wait);
        rig.Event(player, "game.ready");
        rig.TapAll(player);
        Assert.Equal(1, rig.Server.ProgressOf(1001).LevelStars[1]);
        var coins = Convert.ToInt32(rig.Accounts.Get(1001, "coins"), System.Globalization.CultureInfo.InvariantCulture);

        // The same level again, found by the bots alone: no star this time.
        Assert.Equal("ok", rig.Queue(player, 1));
        rig.Advance(Wait);
        rig.Event(player, "game.ready");
        // The first game's "game.finish" is already recorded, so the loop waits for the count to
        // grow. Waiting for the message to exist would stop at once.
        var finishes = player.Types().Count(t => t == "game.finish");
        // Gives the bots up to 1200 steps of 100 ms, two minutes of game time. If no new finish
        // came, Last would return the first game's, whose five finds fail the check for 0 below.
        for (var i = 0; i < 1200 && player.Types().Count(t => t == "game.finish") == finishes; i++) rig.Advance(TimeSpan.FromMilliseconds(100));
        var finish = RecordingSession.Data(player.Last("game.finish"));
        var me = ((IList<object?>)finish["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == "1001");
        Assert.Equal(0, me["hitsTotal"]);
        Assert.Equal(1, rig.Server.ProgressOf(1001).LevelStars[1]);
        Assert.True(Convert.ToInt32(rig.Accounts.Get(1001, "coins"), System.Globalization.CultureInfo.InvariantCulture) < coins + 50, "a lost game paid a winner's coins");
    }

    /// <summary>
    /// An account value that a client can write must not set the bots' pace. It is put in place
    /// before queueing, so the room has it from the start.
    /// </summary>
    [Fact]
    public void A_bot_pressure_the_client_wrote_does_not_speed_the_bots_up()
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Accounts.Set(1001, "botPressureK", 1000.0);
        rig.Queue(player, 1);
        rig.Advance(Wait);
        rig.Event(player, "game.ready");
        // At the level's pace no bot finds anything in its first two seconds; at a thousand times it would find them all.
        rig.Advance(TimeSpan.FromSeconds(2));
        // The player taps nothing, so a "game.clicked" here could come from nobody but a bot.
        Assert.DoesNotContain(player.Sent, m => m.SafeGetString("t", "") == "game.clicked");
    }

    /// <summary>
    /// On level 20 the game goes on after the first round, so a player who finds nothing is knocked
    /// out while the room still exists.
    /// </summary>
    [Fact]
    public void Bots_beat_a_slow_player_who_is_knocked_out()
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Queue(player, 20);
        rig.Advance(Wait);
        rig.Event(player, "game.ready");
        for (var i = 0; i < 1200 && player.LastOrNull("game.round") == null; i++) rig.Advance(TimeSpan.FromMilliseconds(100));

        var round = RecordingSession.Data(player.Last("game.round"));
        var me = ((IList<object?>)round["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == "1001");
        Assert.True((bool)me["isDead"]!);
        Assert.Equal("round_end", round["state"]);
        // The message that ends round 1 already carries the number of the round to come.
        Assert.Equal(2, round["round"]);
        // The room is between rounds, yet the answer is "userIsDead" and not "wrongState": being
        // out decides the answer here.
        Assert.Equal("userIsDead", rig.Event(player, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = 0 }));
        Assert.Equal("ok", rig.Event(player, "game.leave"));
        // A knocked-out player stays in the room until leaving it, and 0 means no room.
        Assert.Equal(0, rig.Server.RoomOf(1001));
    }

    /// <summary>
    /// With "game.clickV2" the client sends a point and the server decides whether it hits, unlike
    /// "game.click", where the client names the difference itself.
    /// </summary>
    [Fact]
    public void A_tap_at_a_picture_point_is_judged_against_the_outlines()
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Queue(player, 1);
        rig.Advance(Wait);
        rig.Event(player, "game.ready");
        rig.Time.Advance(GameRig.TapPace);
        // Taking the third region makes the expected index 2, so an answer that fell back to 0
        // would not pass.
        var region = rig.CurrentRegions(player)[2];

        Assert.Equal("ok", rig.Event(player, "game.clickV2", new TavrixObject { ["x"] = 1, ["y"] = 1 }));
        // The verdict comes in the data of the "room.event" answer. A miss is still answered "ok",
        // with hit false and no picture id.
        var miss = RecordingSession.Data(player.Sent.Last(m => m.SafeGetString("t", "") == "room.event"));
        Assert.False((bool)miss["hit"]!);
        Assert.False(miss.ContainsKey("imageID"));

        // Aims at the middle of the region's box, well away from its edges.
        Assert.Equal("ok", rig.Event(player, "game.clickV2", new TavrixObject { ["x"] = region.X + region.Width / 2, ["y"] = region.Y + region.Height / 2 }));
        var hit = RecordingSession.Data(player.Sent.Last(m => m.SafeGetString("t", "") == "room.event"));
        Assert.True((bool)hit["hit"]!);
        Assert.Equal(2, hit["idx"]);
        // The find is also announced in "game.clicked", with the same index as the answer.
        Assert.Equal(2, RecordingSession.Data(player.Last("game.clicked"))["idx"]);
        // A found difference counts once.
        var scores = player.Types().Count(t => t == "game.score");
        // Reports the same difference again through the other action. The unchanged number of
        // score messages shows that both actions share one record of what was found.
        rig.Event(player, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = 2 });
        Assert.Equal(scores, player.Types().Count(t => t == "game.score"));
    }

    /// <summary>
    /// Each row pairs a situation, described in words, with the error code it must get. The words
    /// also steer the set-up, so rewording a row can change the state its request is sent in.
    /// </summary>
    [Theory]
    [InlineData("room.leave outside a room", "notInRoom")]
    [InlineData("room.broadcast outside a room", "notInRoom")]
    [InlineData("room.event outside a room", "notInRoom")]
    [InlineData("room.join outside a room", "roomNotFound")]
    [InlineData("room.join of another room", "roomNotFound")]
    [InlineData("room.join while joined", "alreadyInRoom")]
    [InlineData("matchmaking.add while playing", "roomUserLocked")]
    [InlineData("matchmaking.add of a level past the table", "paramsWrong")]
    [InlineData("game.click before the game starts", "wrongState")]
    [InlineData("game.ready while the game runs", "wrongState")]
    [InlineData("an unknown room action", "unknownAction")]
    [InlineData("debug.winRoyale in a classic room", "wrongState")]
    public void Room_requests_are_refused_where_a_real_server_would(string name, string expected)
    {
        using var rig = new GameRig();
        var s = rig.Session(1001);
        // Rows named "outside" or "past the table" stay without a room; the others are put into a
        // level 1 room that has not started yet.
        if (!name.Contains("outside", StringComparison.Ordinal) && !name.Contains("past the table", StringComparison.Ordinal))
        {
            rig.Queue(s, 1);
            rig.Advance(Wait);
        }
        // Starts the game for the one row that needs it running. The row "before the game starts"
        // does not contain "game runs" and so stays unstarted.
        if (name.Contains("game runs", StringComparison.Ordinal)) rig.Event(s, "game.ready");
        // Sends the one request under test. For level 271 the Queue helper first opens that level
        // on the account, so "paramsWrong" is about the table's end and not the player's frontier.
        // A row with no arm here throws instead of passing unnoticed.
        var code = name switch
        {
            "room.leave outside a room" => rig.Send(s, "room.leave"),
            "room.broadcast outside a room" => rig.Send(s, "room.broadcast", new TavrixObject { ["msg"] = "hi" }),
            "room.event outside a room" => rig.Event(s, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = 0 }),
            "room.join outside a room" => rig.Send(s, "room.join", new TavrixObject { ["typeID"] = "game", ["roomID"] = 0 }),
            "room.join of another room" => rig.Send(s, "room.join", new TavrixObject { ["roomID"] = 999 }),
            "room.join while joined" => rig.Send(s, "room.join", new TavrixObject { ["roomID"] = 0 }),
            "matchmaking.add while playing" => rig.Queue(s, 1),
            "matchmaking.add of a level past the table" => rig.Queue(s, 271),
            "game.click before the game starts" => rig.Event(s, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = 0 }),
            "game.ready while the game runs" => rig.Event(s, "game.ready"),
            "an unknown room action" => rig.Event(s, "game.fly"),
            "debug.winRoyale in a classic room" => rig.Event(s, "debug.winRoyale"),
            _ => throw new ArgumentException(name),
        };
        Assert.Equal(expected, code);
        // Outside a room nothing follows the refusal.
        if (name.Contains("outside", StringComparison.Ordinal)) Assert.Single(s.Sent);
    }

    /// <summary>
    /// Two players share a room so that each message can be checked on both sides, the sender's and
    /// the other's.
    /// </summary>
    [Fact]
    public void Leaving_a_room_answers_and_tells_everyone_who_left()
    {
        using var rig = new GameRig();
        var a = rig.Session(1001);
        var b = rig.Session(1002);
        rig.Queue(a, 100);
        rig.Queue(b, 100);
        rig.Advance(Wait);
        Assert.Equal("ok", rig.Send(a, "room.broadcast", new TavrixObject { ["msg"] = "hello" }));
        Assert.Equal("hello", RecordingSession.Data(b.Last("room.broadcast"))["msg"]);
        // One character over the limit is refused as a whole. The other player still has just the
        // first broadcast, so nothing cut short was passed on.
        Assert.Equal("paramsWrong", rig.Send(a, "room.broadcast", new TavrixObject { ["msg"] = new string('x', GameServer.MaxBroadcastLength + 1) }));
        Assert.Single(b.Sent, m => m.SafeGetString("t", "") == "room.broadcast");
        Assert.Equal("ok", rig.Send(a, "room.leave"));
        // The leaver is told too, not just those who stay.
        Assert.Equal(1001, RecordingSession.Data(a.Last("room.left")).SafeGetValue("userID", 0));
        Assert.Equal(1001, RecordingSession.Data(b.Last("room.left")).SafeGetValue("userID", 0));
        Assert.Equal("notInRoom", rig.Send(a, "room.leave"));
        // The second leave was refused, and it must not announce the departure again.
        Assert.Equal(1, a.Types().Count(t => t == "room.left"));
    }

    [Fact]
    public void A_player_who_never_confirms_the_next_round_is_logged_out_of_the_room()
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Queue(player, 20);
        rig.Advance(Wait);
        rig.Event(player, "game.ready");
        // Wins the first round by tapping. No "game.ready" follows it, which is what the logout is
        // about.
        rig.TapUntil(player, "game.round");
        // By 31 s without a confirmation the logout must have come, and the player's seat in the
        // room must be free.
        rig.Advance(TimeSpan.FromSeconds(31));
        Assert.NotNull(player.LastOrNull("room.logout"));
        Assert.Equal(0, rig.Server.RoomOf(1001));
    }

    [Fact]
    public void A_stopping_server_tells_the_players_their_room_is_dead()
    {
        // Not declared with using, because disposing the server is the step under test.
        var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Queue(player, 1);
        rig.Advance(Wait);
        rig.Dispose();
        // What was sent is kept by the session, not the server, so it can still be read after the
        // server is gone.
        Assert.NotNull(player.LastOrNull("room.dead"));
    }

    /// <summary>
    /// The player's team is number 0 of four and must win two games, the first round and the final,
    /// to take the crown.
    /// </summary>
    [Fact]
    public void A_royale_is_played_by_teams_to_the_finish()
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Queue(player, 1, royale: true);
        // Read right after queueing with no time passing: a battle royale room is sent at once,
        // where a classic one waits for other players.
        var room = RecordingSession.Data(player.Last("room.join"));
        Assert.Equal("royale", room["subtype"]);
        var teams = ((IList<object?>)room["royaleTeams"]!).Cast<TavrixObject>().ToList();
        Assert.Equal(4, teams.Count);
        // The player's own slot carries no profile (the client shows the player's own picture there); every bot's does.
        Assert.Equal("", teams[0]["fb1"]);
        Assert.All(teams.SelectMany(t => new[] { t["fb1"], t["fb2"] }).Skip(1), fb => Assert.Contains("first_name", (string)fb!, StringComparison.Ordinal));
        var games = ((IList<object?>)room["royaleGames"]!).Cast<TavrixObject>().ToList();
        // Each game is the two team numbers and the winner, −1 while undecided. Round one pairs
        // team 0 with 1 and team 2 with 3.
        Assert.Equal([(0, 1, -1), (2, 3, -1)], games.Select(g => ((int)g["teamID1"]!, (int)g["teamID2"]!, (int)g["winnerID"]!)));
        Assert.Equal(4, ((IList<object?>)room["users"]!).Count);

        rig.Event(player, "game.ready");
        rig.TapUntil(player, "royale.round");
        var round = RecordingSession.Data(player.Last("royale.round"));
        var after = ((IList<object?>)round["games"]!).Cast<TavrixObject>().ToList();
        Assert.Equal(0, after[0]["winnerID"]);
        // The two first-round games stay in the list and the final is added as the third, with
        // team 0 in its first place.
        Assert.Equal(3, after.Count);
        Assert.Equal(0, after[2]["teamID1"]);
        Assert.Equal(2, round["round"]);

        // The final needs its own confirmation, like the next round of a classic game.
        rig.Event(player, "game.ready");
        rig.TapUntil(player, "royale.finish");
        var finish = RecordingSession.Data(player.Last("royale.finish"));
        Assert.Equal(0, ((IList<object?>)finish["games"]!).Cast<TavrixObject>().Last()["winnerID"]);
        // The crown's coins, and the reward of the player level the game's experience reached.
        Assert.Equal(2, rig.Accounts.Get(1001, "level"));
        // The exact 350 also shows that finds pay no coins in battle royale: 300 for the crown and
        // 50 for reaching level 2.
        Assert.Equal(300 + 50, rig.Accounts.Get(1001, "coins"));
        Assert.Equal(1, rig.Server.ProgressOf(1001).RoyaleWins);
    }
}

/// <summary>
/// What happens between two rounds of a classic game: who has to confirm, how long the others are
/// waited for, and what a latecomer may still do.
/// </summary>
public class GameServerRoundTests
{
    [Fact]
    public void A_ready_between_rounds_starts_the_next_round()
    {
        // Loads the level tables from the GameTables folder beside the test binaries, so those
        // files have to be present in the output directory.
        using var rig = new GameRig(new GameServerOptions { Seed = 11, Levels = GameLevelTables.Load(Path.Combine(AppContext.BaseDirectory, "GameTables")) });
        var player = rig.Session(1001);
        rig.Queue(player, 16);
        rig.Advance(TimeSpan.FromSeconds(2.1));
        rig.Event(player, "game.ready");
        rig.TapUntil(player, "game.round");
        Assert.Equal("round_end", rig.Server.StateOf(rig.Server.RoomOf(1001)));
        // With no other person to wait for, the round starts inside this call. Event throws when
        // no answer has come by the time it returns, so an answer given later would fail here.
        Assert.Equal("ok", rig.Event(player, "game.ready"));
        Assert.Equal("game", rig.Server.StateOf(rig.Server.RoomOf(1001)));
        rig.TapUntil(player, "game.finish");
    }

    // The game gives a "game.ready" between rounds up after about 12 s: the answer waits for the round's start, which
    // waits for the others at most eight seconds; one who comes later plays on.
    [Fact]
    public void Between_rounds_a_ready_is_answered_with_the_round_which_waits_for_the_others_at_most_eight_seconds()
    {
        using var rig = new GameRig(new GameServerOptions { Seed = 11, BotMissChance = 1.0 });
        var a = rig.Session(1001);
        var b = rig.Session(1002);
        rig.Queue(a, 16);
        rig.Queue(b, 16);
        rig.Advance(TimeSpan.FromSeconds(2.1));
        // Both requests are sent before either answer is read, because the first is answered when
        // the round starts and not before. Two Event calls in a row would throw on the first.
        Assert.Equal(new string?[] { "ok", "ok" }, rig.ReadyAll(a, b));
        // B finds one, so the bot, finding nothing, is the first round's last.
        rig.Time.Advance(GameRig.TapPace);
        Assert.Equal("ok", rig.Event(b, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = 0 }));
        rig.TapUntil(a, "game.round");
        var room = rig.Server.RoomOf(1001);
        Assert.Equal("round_end", rig.Server.StateOf(room));

        // Post returns the request's id without expecting an answer, which may take up to eight
        // seconds here because the other player has not confirmed.
        var ready = rig.Post(a, "room.event", new TavrixObject { ["actionID"] = "game.ready" });
        rig.Advance(TimeSpan.FromSeconds(7.9));
        Assert.Null(GameRig.Answer(a, ready));
        // Brings the wait from 7.9 to 8.1 s, across the eight-second limit. The round then starts
        // without the second player, and the held request is answered "ok".
        rig.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal("ok", GameRig.Answer(a, ready));
        Assert.Equal("game", rig.Server.StateOf(room));

        // The round is already running, so the late confirmation is refused, but the find below
        // still counts.
        Assert.Equal("wrongState", rig.Event(b, "game.ready"));
        rig.Time.Advance(GameRig.TapPace);
        Assert.Equal("ok", rig.Event(b, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = 0 }));
        // One find in each round makes two. Index 0 could be used again because the new round has
        // a new picture.
        Assert.Equal(2, b.Sent.Count(m => m.SafeGetString("t", "") == "game.clicked" && RecordingSession.Data(m).SafeGetValue("userID", 0) == 1002));
        Assert.Null(b.LastOrNull("room.logout"));
    }
}

/// <summary>
/// Help bought with coins during a game, sent as "action.run" requests instead of room events. The
/// price must leave the account just when the help is given.
/// </summary>
public class PaidHelpTests
{
    /// <summary>
    /// Before a room was joined there is no current picture, and looking one up would throw, so 0
    /// is sent instead. This lets a test ask for paid help outside a room.
    /// </summary>
    private static string Action(GameRig rig, RecordingSession session, string actionID) =>
        rig.Send(session, "action.run", new TavrixObject { ["actionID"] = actionID, ["imageID"] = session.LastOrNull("room.join") == null ? 0 : rig.CurrentImageId(session) });

    /// <summary>
    /// Prices rise with each hint: from 25 coins the first takes 10 and leaves 15, which does not
    /// cover the second at 20.
    /// </summary>
    [Fact]
    public void A_hint_shows_an_open_difference_for_the_next_price_until_the_coins_run_out()
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Accounts.Set(1001, "coins", 25);
        rig.Queue(player, 2);
        rig.Advance(TimeSpan.FromSeconds(2));
        rig.Event(player, "game.ready");
        rig.Time.Advance(GameRig.TapPace);
        rig.Event(player, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = 0 });

        Assert.Equal("ok", Action(rig, player, "game.payHint"));
        var hint = RecordingSession.Data(player.Last("game.hint"));
        // The first difference is found: the hint shows the next one, outline and all.
        Assert.Equal(1, hint["idx"]);
        Assert.Equal(8, ((TavrixObject)hint["polygon"]!)["length"]);
        // The find made earlier has added nothing yet, as a game's coins are paid when it ends for
        // the player: 25 − 10 = 15.
        Assert.Equal(15, rig.Accounts.Get(1001, "coins"));
        // The second hint costs 20: too much.
        Assert.Equal("notEnoughMoney", Action(rig, player, "game.payHint"));
        Assert.Equal(15, rig.Accounts.Get(1001, "coins"));
        // The refused request neither took coins nor gave a second hint away.
        Assert.Single(player.Sent, m => m.SafeGetString("t", "") == "game.hint");

        // A rejoin shows the hint the player paid for.
        Assert.Equal("alreadyInRoom", rig.Send(player, "room.join"));
        // The refusal still brings the room's current data. Taking the last "room.join" matters,
        // since the first dates from before the hint was bought.
        var room = RecordingSession.Data(player.Sent.Last(m => m.SafeGetString("t", "") == "room.join"));
        var me = ((IList<object?>)room["users"]!).Cast<TavrixObject>().First();
        Assert.Equal([1], ((IList<object?>)me["hintPolyIdx"]!).Cast<int>());
        // Counts the one hint that was paid for and not the refused attempt.
        Assert.Equal(1, me["payments"]);
    }

    /// <summary>
    /// Reads the player's current entry by asking to join again, which sends fresh room data
    /// although the player is already inside. The player is the first user because bots are listed
    /// after people.
    /// </summary>
    private static TavrixObject Me(GameRig rig, RecordingSession player)
    {
        rig.Send(player, "room.join");
        var room = RecordingSession.Data(player.Sent.Last(m => m.SafeGetString("t", "") == "room.join"));
        return ((IList<object?>)room["users"]!).Cast<TavrixObject>().First();
    }

    /// <summary>
    /// The price is 30: 40 leaves 10, exactly 30 is enough and leaves 0, and 29 is refused and
    /// stays untouched.
    /// </summary>
    [Theory]
    [InlineData(40, "ok", 10)]
    [InlineData(30, "ok", 0)]
    [InlineData(29, "notEnoughMoney", 29)]
    public void Paying_for_misses_forgives_them_for_thirty_coins(int coins, string code, int left)
    {
        using var rig = new GameRig();
        var player = rig.Session(1001);
        rig.Accounts.Set(1001, "coins", coins);
        // Asked for outside a room, the help is refused. The exact balance checked later shows
        // that this attempt cost nothing.
        Assert.Equal("notInRoom", Action(rig, player, "game.payMiss"));
        rig.Queue(player, 2);
        rig.Advance(TimeSpan.FromSeconds(2));
        rig.Event(player, "game.ready");
        for (var i = 0; i < 3; i++) rig.Event(player, "game.click", new TavrixObject { ["hit"] = false, ["idx"] = 0 });
        // The misses are counted as they come, before anything is paid for them.
        var before = Me(rig, player);
        Assert.Equal((3, 3), (before["misses"], before["missesTotal"]));

        Assert.Equal(code, Action(rig, player, "game.payMiss"));
        Assert.Equal(left, rig.Accounts.Get(1001, "coins"));
        // With 10 or 29 coins left another payment must be refused, and the counters read next
        // must be the same as before it.
        if (left > 0 && left < 30) Assert.Equal("notEnoughMoney", Action(rig, player, "game.payMiss"));
        var me = Me(rig, player);
        // Paying clears the misses that count towards the allowance, while the game's total keeps
        // all three.
        Assert.Equal(code == "ok" ? 0 : 3, me["misses"]);
        Assert.Equal(3, me["missesTotal"]);
    }
}
