/*
 * Plays out of turn, malformed or unpaid requests from a real client against a server on a virtual
 * clock, and checks the answer code together with what the server holds afterwards. A test starts
 * a loopback game, joins a player, queues for a level, lets game time pass until room.join arrives
 * and sends game.ready; taps and payments come only after that. Results are read back through Held
 * or the account's attributes, because a refusal that still counted would not show in its code.
 * Each test owns its game and disposes it, and xUnit runs the tests of one collection one after
 * another.
 */
using Backend.Client;
using LocalBackend.Game;
using LocalBackend.Messaging;

namespace LocalBackend.Tests.Game;

/// <summary>Cheats a client could send, played over real sockets: each is refused and counts nothing.</summary>
[Collection(GameClientsCollection.Name)]
public sealed class FairPlayTests
{
    /// <summary>
    /// Upper bound of game time, not real time, for a room to fill or a picture to change.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(6);

    private static TavrixObject Find(int idx) => new() { ["hit"] = true, ["idx"] = idx };

    /// <summary>A player in a running classic game of level 1 (one picture of five differences against one bot that always misses).</summary>
    private static async Task<(LoopbackGame Game, LoopbackGame.Player Player)> Playing(string login)
    {
        // The caller takes over the returned game and has to dispose it. The fixed seed keeps the
        // random choices the same from run to run.
        var game = await LoopbackGame.StartAsync(new GameServerOptions
        {
            Seed = 11, BotMissChance = 1, Levels = GameLevelTables.Load(Path.Combine(AppContext.BaseDirectory, "GameTables")),
        });
        var player = game.Join(login);
        // Level 1 is open to a new account, so no progress has to be set before queueing.
        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", 1, "", false, 1, e => set(e))));
        Assert.True(game.AdvanceUntil(() => player.Last("room.join") != null, Wait));
        Assert.Equal("ok", player.Event("game.ready").Code);
        return (game, player);
    }

    /// <summary>The player as the server holds them, from a room join.</summary>
    private static TavrixObject Held(LoopbackGame.Player player)
    {
        // The player already sits in a room, so the join is refused, but the refusal still carries
        // the room's state. That body is where the tests read misses, finds and score as the
        // server counts them.
        var (code, room) = player.Raw("room.join", new TavrixObject());
        Assert.Equal("alreadyInRoom", code);
        return ((IList<object?>)room["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The pace rule is not a plain minimum gap: two finds 60 ms apart pass and the next one is
    /// refused. Time is moved by hand between taps, so real network delay plays no part in the
    /// verdict.
    /// </summary>
    [Fact]
    public async Task Finds_quicker_than_a_person_can_see_and_tap_are_refused()
    {
        var (game, player) = await Playing("quick-hands");
        await using var _ = game;
        // The instant the picture shows, nobody has seen it.
        Assert.Equal(GameRoom.FindTooFast, player.Event("game.click", Find(0)).Code);
        // Half a second after the picture appears is enough for a first find, and the same
        // difference refused a moment ago is accepted now: a refusal does not use it up.
        game.Advance(TimeSpan.FromMilliseconds(500));
        Assert.Equal("ok", player.Event("game.click", Find(0)).Code);
        // A second find with no time between, then a burst tens of milliseconds apart.
        Assert.Equal(GameRoom.FindTooFast, player.Event("game.click", Find(1)).Code);
        // Traced from the find at 0 ms: difference 1 at 60 ms is ok, 2 at 120 ms is ok, 3 at 180
        // ms is too fast.
        var codes = new List<string>();
        for (var idx = 1; idx <= 3; idx++)
        {
            game.Time.Advance(TimeSpan.FromMilliseconds(60));
            codes.Add(player.Event("game.click", Find(idx)).Code);
        }
        Assert.Equal(["ok", "ok", GameRoom.FindTooFast], codes);
        // Three finds count, 0, 1 and 2: 10 points each plus 5 for the picture's first find makes
        // 35. The three refused finds left no trace in either number.
        var held = Held(player);
        Assert.Equal(3, held["hitsRound"]);
        Assert.Equal(3 * 10 + 5, held["score"]);
        // A person's pace again counts.
        game.Time.Advance(TimeSpan.FromMilliseconds(400));
        // Difference 3 was refused in the burst and is still open, so it becomes the fourth find.
        Assert.Equal("ok", player.Event("game.click", Find(3)).Code);
        Assert.Equal(4, Held(player)["hitsRound"]);
    }

    [Fact]
    public async Task Taps_without_proper_coordinates_are_refused_and_count_nothing()
    {
        var (game, player) = await Playing("bad-taps");
        await using var _ = game;
        // Enough time passes for a tap to be in order, so a refusal below can only come from the
        // body.
        game.Advance(TimeSpan.FromMilliseconds(500));
        // Covers a coordinate that is text, null, a list, missing or a boolean, and a body with
        // neither coordinate. No value is converted: "10" is refused although it reads as a
        // number.
        var bodies = new TavrixObject[]
        {
            new() { ["x"] = "10", ["y"] = 10 }, new() { ["x"] = null, ["y"] = 10 }, new() { ["x"] = 10, ["y"] = new List<object?> { 1 } },
            new() { ["y"] = 10 }, new(), new() { ["x"] = true, ["y"] = 10 },
        };
        Assert.All(bodies, body => Assert.Equal("paramsWrong", player.Event("game.clickV2", body).Code));
        // The older tap message is held to the same strictness: hit must be a boolean, idx a
        // number, and hit may not be left out.
        Assert.Equal("paramsWrong", player.Event("game.click", new TavrixObject { ["hit"] = "yes", ["idx"] = 0 }).Code);
        Assert.Equal("paramsWrong", player.Event("game.click", new TavrixObject { ["hit"] = true, ["idx"] = "0" }).Code);
        Assert.Equal("paramsWrong", player.Event("game.click", new TavrixObject { ["idx"] = 0 }).Code);
        // A malformed tap must not be booked as a miss either, so both miss counters are checked
        // beside the finds.
        var held = Held(player);
        Assert.Equal(0, held["misses"]);
        Assert.Equal(0, held["missesTotal"]);
        Assert.Equal(0, held["hitsRound"]);
    }

    [Fact]
    public async Task Once_the_misses_are_spent_finds_are_refused_until_the_penalty_is_paid()
    {
        var (game, player) = await Playing("blind-grid");
        await using var _ = game;
        // Coins for the payMiss action further down.
        game.State.SetAttribute(player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "coins", 30);
        // The allowance is read from the server instead of written here, so the test follows the
        // level table.
        var allowed = Held(player).SafeGetValue("maxMisses", 0);
        Assert.True(allowed > 0);
        // The bound is inclusive, so one miss more than allowed is sent: with an allowance of 3,
        // four misses. Even the last is answered ok; only finds are refused afterwards.
        for (var i = 0; i <= allowed; i++) Assert.Equal("ok", player.Event("game.click", new TavrixObject { ["hit"] = false, ["idx"] = 0 }).Code);
        // Without this pause the find could be refused for its pace, and the test would not show
        // that the misses are the reason.
        game.Advance(TimeSpan.FromMilliseconds(500));
        Assert.Equal(GameRoom.MissesSpent, player.Event("game.click", Find(0)).Code);
        Assert.Equal(0, Held(player)["hitsRound"]);

        Assert.Equal("ok", player.Raw("action.run", new TavrixObject { ["actionID"] = "game.payMiss" }).Code);
        // No time has passed since the refused find, so the payment alone makes the same tap
        // count.
        Assert.Equal("ok", player.Event("game.click", Find(0)).Code);
        Assert.Equal(1, Held(player)["hitsRound"]);
    }

    /// <summary>
    /// The tap is aimed at the new picture but sent the moment it appears. Being judged by the old
    /// picture, it is answered as a plain miss and not as an error.
    /// </summary>
    [Fact]
    public async Task A_tap_sent_just_before_the_picture_changed_is_judged_against_the_picture_the_player_saw()
    {
        // Level 16: two pictures to a round.
        var game = await LoopbackGame.StartAsync(new GameServerOptions
        {
            Seed = 11, BotMissChance = 1, Levels = GameLevelTables.Load(Path.Combine(AppContext.BaseDirectory, "GameTables")),
        });
        await using var _ = game;
        var player = game.Join("late-tap");
        // Opens level 16 for a new account, which could otherwise not queue for it.
        game.Game.Accounts.Set(player.Id, "gameLevelID", 16);
        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", 16, "", false, 1, e => set(e))));
        Assert.True(game.AdvanceUntil(() => player.Last("room.join") != null, Wait));
        Assert.Equal("ok", player.Event("game.ready").Code);
        var first = game.Game.Pictures.GetRegions(5, player.Last("room.join")!.SafeGetValue("imageID", 0))!;
        for (var p = 0; p < first.Count; p++)
        {
            // Spaces the finds so that none is refused as too fast; finding all of them is what
            // makes the picture change.
            game.Advance(TimeSpan.FromMilliseconds(450));
            Assert.Equal("ok", player.Event("game.click", Find(p)).Code);
        }
        Assert.True(game.AdvanceUntil(() => player.Last("image.nextID") != null, Wait));
        var next = game.Game.Pictures.GetRegions(5, player.Last("image.nextID")!.SafeGetValue("imageID", 0))!;
        // The centre of a difference in the new picture would surely be a hit if the server judged
        // by that picture.
        var target = next[0];
        var (code, answer) = player.Event("game.clickV2", new TavrixObject { ["x"] = (int)(target.X + target.Width / 2), ["y"] = (int)(target.Y + target.Height / 2) });
        Assert.Equal("ok", code);
        Assert.False((bool)answer["hit"]!);
        // The count still equals the first picture's differences: finds add up over the round, and
        // the late tap added none.
        Assert.Equal(first.Count, Held(player)["hitsRound"]);
    }

    // The hint price group is the server's: the client's own write of "abTipPrice" is answered but moves neither the
    // attribute the client prices by nor what the server charges.
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 20)]
    public async Task The_hint_price_group_is_the_servers_whatever_the_client_writes(int group, int price)
    {
        var game = await LoopbackGame.StartAsync(new GameServerOptions
        {
            Seed = 11, BotMissChance = 1, HintPriceGroup = group, Levels = GameLevelTables.Load(Path.Combine(AppContext.BaseDirectory, "GameTables")),
        });
        await using var _ = game;
        var player = game.Join("tip-price-" + group);
        // Writes the opposite group, 1 for group 0 and 0 for group 1, so a write that took effect
        // would show in the next read.
        Assert.Equal("ok", player.Await<string>(set => player.Api.UserAttr.Set("abTipPrice", 1 - group, (e, _, _) => set(e))));
        Assert.Equal(group, player.Await<int>(set => player.Api.UserAttr.GetAll((_, attrs) => set(attrs.abTipPrice.GetValue()))));

        var account = player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        game.State.SetAttribute(account, "coins", 100);
        // The hint in an account's first game on level 1 is free, so the price has to be measured
        // on another level.
        player.Reach(16);
        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", 16, "", false, 1, e => set(e))));
        Assert.True(game.AdvanceUntil(() => player.Last("room.join") != null, Wait));
        Assert.Equal("ok", player.Event("game.ready").Code);
        Assert.Equal("ok", player.Raw("action.run", new TavrixObject { ["actionID"] = "game.payHint" }).Code);
        // Group 0 leaves 90 coins of 100, group 1 leaves 80.
        Assert.Equal(100 - price, game.State.AttributeValue(account, "coins"));
    }

    [Fact]
    public async Task Only_opened_levels_are_played_and_two_lost_games_hold_the_next_one_until_paid_off()
    {
        // The economy handler works on the game's own state and clock, so both see the same coins
        // and the same time.
        var game = await LoopbackGame.StartAsync(new GameServerOptions
        {
            Seed = 11, Levels = GameLevelTables.Load(Path.Combine(AppContext.BaseDirectory, "GameTables")),
        }, chain: (g, parts) => new EconomyMessageHandler(parts.State, parts.Store, timeProvider: g.Time));
        await using var _ = game;
        var player = game.Join("loser");
        string Queue(int level) => player.Await<string>(set => player.Api.Matchmaking.Add("game", level, "", false, 1, e => set(e)));
        // A refusal carries a body as the acceptance does: the game's server session passes on only answers with one.
        (string, bool) Refusal(int level) => player.Await<(string, bool)>(set => player.Api.Matchmaking.Add("game", level, "", false, 1, (e, body) => set((e, body))));

        Assert.Equal(("paramsWrong", true), Refusal(200));
        // Level 2 exists but has not been opened by this account, and gets the same refusal as
        // level 200.
        Assert.Equal(("paramsWrong", true), Refusal(2));
        for (var lost = 1; lost <= 2; lost++)
        {
            // The second pass would be satisfied at once by the first game's room.join, so the
            // wait is for the count to grow.
            var joins = player.Count("room.join");
            Assert.Equal("ok", Queue(1));
            Assert.True(game.AdvanceUntil(() => player.Count("room.join") > joins, Wait));
            // Leaving before game.ready already counts as a lost game.
            Assert.Equal("ok", player.Event("game.leave").Code);
        }
        // The level that was accepted twice is now held, with a code of its own and not
        // paramsWrong.
        Assert.Equal((GameServer.LoseTimeoutRunning, true), Refusal(1));
        // Next to no game time has passed since the second loss, so nearly the whole timeout is
        // left; the range allows for the part already run.
        Assert.InRange(game.Game.LoseTimeoutLeft(player.Id), 299, 300);

        var account = player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        game.State.SetAttribute(account, "coins", 50);
        Assert.Equal("ok", player.Raw("action.run", new TavrixObject { ["actionID"] = "game.payTimeout" }).Code);
        // The payment takes all 50 coins. The queue below opens without the clock moving, so
        // paying and not waiting ended the timeout.
        Assert.Equal(0, game.State.AttributeValue(account, "coins"));
        Assert.Equal("ok", Queue(1));
    }
}
