using System.Globalization;
using Backend.Client;
using LocalBackend.Game;

namespace LocalBackend.Tests.Game;

/// <summary>
/// The misclick budget as the game's client keeps it (three misses to a warning, set anew for every picture,
/// round and payment), the hint price steps, and the pace measured from when each player could see the picture;
/// played over real sockets.
/// </summary>
[Collection(GameClientsCollection.Name)]
public sealed class MissBudgetTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(6);
    private static readonly TavrixObject Miss = new() { ["hit"] = false, ["idx"] = 0 };

    private static TavrixObject Find(int idx) => new() { ["hit"] = true, ["idx"] = idx };

    private static GameServerOptions Options() => new()
    {
        Seed = 11, BotMissChance = 1, Levels = GameLevelTables.Load(Path.Combine(AppContext.BaseDirectory, "GameTables")),
    };

    /// <summary>A player in a running classic game of level 16 (two pictures to a round, three warnings).</summary>
    private static async Task<(LoopbackGame Game, LoopbackGame.Player Player)> Playing(string login, int coins = 0)
    {
        var game = await LoopbackGame.StartAsync(Options());
        var player = game.Join(login);
        player.Reach(16);
        game.State.SetAttribute(Account(player), "coins", coins);
        Assert.Equal("ok", player.Await<string>(set => player.Api.Matchmaking.Add("game", 16, "", false, 1, e => set(e))));
        Assert.True(game.AdvanceUntil(() => player.Last("room.join") != null, Wait));
        Assert.Equal("ok", player.Event("game.ready").Code);
        game.Advance(LoopbackGame.Player.FirstLook);
        return (game, player);
    }

    private static string Account(LoopbackGame.Player player) => player.Id.ToString(CultureInfo.InvariantCulture);

    private static TavrixObject Held(LoopbackGame.Player player)
    {
        var (code, room) = player.Raw("room.join", new TavrixObject());
        Assert.Equal("alreadyInRoom", code);
        return ((IList<object?>)room["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == Account(player));
    }

    private static int FirstOfPicture(LoopbackGame.Player player)
    {
        var room = player.Current();
        return 5 * (room.ImageIndex - 1);
    }

    /// <summary>Finds the rest of the current picture at a person's pace, until the next one starts.</summary>
    private static void FinishPicture(LoopbackGame game, LoopbackGame.Player player)
    {
        var next = player.Count("image.nextID");
        var first = FirstOfPicture(player);
        for (var i = 0; i < 5 && player.Count("image.nextID") == next; i++)
        {
            if (player.FoundThisRound().Contains(first + i)) continue;
            game.Advance(TimeSpan.FromMilliseconds(450));
            Assert.Equal("ok", player.Event("game.click", Find(first + i)).Code);
        }
        Assert.True(game.AdvanceUntil(() => player.Count("image.nextID") > next, Wait));
    }

    [Fact]
    public async Task A_client_that_misses_as_its_warnings_allow_is_refused_only_from_its_penalty_miss_until_it_pays()
    {
        var (game, player) = await Playing("honest-misser", coins: 30);
        await using var _ = game;
        // The client reports every miss but the one that opens its last warning: eight of nine with three warnings.
        Assert.Equal(3 * 3 - 1, Held(player)["maxMisses"]);
        for (var i = 0; i < 8; i++) Assert.Equal("ok", player.Event("game.click", Miss).Code);
        game.Advance(TimeSpan.FromMilliseconds(450));
        Assert.Equal("ok", player.Event("game.click", Find(0)).Code);
        Assert.Equal(8, Held(player)["misses"]);

        // The next picture sets the client's warnings anew: the server's count starts again with it.
        FinishPicture(game, player);
        game.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(0, Held(player)["misses"]);
        for (var i = 0; i < 8; i++) Assert.Equal("ok", player.Event("game.click", Miss).Code);
        var first = FirstOfPicture(player);
        Assert.Equal("ok", player.Event("game.click", Find(first)).Code);
        Assert.Equal(8, Held(player)["misses"]);

        // The miss that opens the penalty window is reported; from it on finds are refused and count nothing.
        Assert.Equal("ok", player.Event("game.click", Miss).Code);
        game.Advance(TimeSpan.FromMilliseconds(450));
        Assert.Equal(GameRoom.MissesSpent, player.Event("game.click", Find(first + 1)).Code);
        var held = Held(player);
        Assert.Equal(9, held["misses"]);
        Assert.Equal(5 + 1, held["hitsRound"]);
        Assert.Equal(17, held["missesTotal"]);

        Assert.Equal("ok", player.Raw("action.run", new TavrixObject { ["actionID"] = "game.payMiss" }).Code);
        Assert.Equal(0, game.State.AttributeValue(Account(player), "coins"));
        Assert.Equal(0, Held(player)["misses"]);
        Assert.Equal("ok", player.Event("game.click", Find(first + 1)).Code);
        Assert.Equal(5 + 2, Held(player)["hitsRound"]);
    }

    [Fact]
    public async Task The_penalty_holds_over_the_next_picture_until_it_is_paid()
    {
        var (game, player) = await Playing("unpaid", coins: 30);
        await using var _ = game;
        for (var i = 0; i < 9; i++) Assert.Equal("ok", player.Event("game.click", Miss).Code);
        // The bots may finish the picture; the client's penalty window stays up over the change.
        var next = player.Count("image.nextID");
        Assert.True(game.AdvanceUntil(() => player.Count("image.nextID") > next, TimeSpan.FromSeconds(100)));
        game.Advance(TimeSpan.FromSeconds(7));
        Assert.Equal(GameRoom.MissesSpent, player.Event("game.click", Find(FirstOfPicture(player))).Code);
        Assert.True(Held(player).SafeGetValue("misses", 0) > Held(player).SafeGetValue("maxMisses", 0));
        Assert.Equal("ok", player.Raw("action.run", new TavrixObject { ["actionID"] = "game.payMiss" }).Code);
        Assert.Equal("ok", player.Event("game.click", Find(FirstOfPicture(player))).Code);
        Assert.Equal(1, Held(player)["hitsRound"]);
    }

    [Fact]
    public async Task Misses_tapped_on_the_picture_before_while_the_next_one_loads_do_not_spend_the_next_pictures_warnings()
    {
        var (game, player) = await Playing("late-misser");
        await using var _ = game;
        for (var i = 0; i < 5; i++) Assert.Equal("ok", player.Event("game.click", Miss).Code);
        FinishPicture(game, player);
        // Still on the old picture (its pauses and the shutter): three more misses arrive after the change.
        for (var i = 0; i < 3; i++) Assert.Equal("ok", player.Event("game.click", Miss).Code);
        var held = Held(player);
        Assert.Equal(0, held["misses"]);
        Assert.Equal(8, held["missesTotal"]);

        // On the new picture a find shows the player is there: misses count toward its warnings again.
        game.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("ok", player.Event("game.click", Find(FirstOfPicture(player))).Code);
        Assert.Equal("ok", player.Event("game.click", Miss).Code);
        Assert.Equal(1, Held(player)["misses"]);
    }

    // The client's price index starts at the first price on every picture and steps on with every hint answered "ok".
    [Theory]
    [InlineData(10, "ok")]
    [InlineData(9, "notEnoughMoney")]
    public async Task A_hint_costs_the_pictures_next_price_and_exactly_enough_coins_pay_for_it(int coinsForSecondPicture, string expected)
    {
        var (game, player) = await Playing("hint-steps", coins: 1000);
        await using var _ = game;
        Assert.Equal("ok", player.Raw("action.run", new TavrixObject { ["actionID"] = "game.payHint" }).Code);
        Assert.Equal("ok", player.Raw("action.run", new TavrixObject { ["actionID"] = "game.payHint" }).Code);
        Assert.Equal(1000 - 10 - 20, game.State.AttributeValue(Account(player), "coins"));

        FinishPicture(game, player);
        game.State.SetAttribute(Account(player), "coins", coinsForSecondPicture);
        Assert.Equal(expected, player.Raw("action.run", new TavrixObject { ["actionID"] = "game.payHint" }).Code);
        Assert.Equal(expected == "ok" ? 0 : coinsForSecondPicture, game.State.AttributeValue(Account(player), "coins"));
    }

    [Fact]
    public async Task In_a_shared_room_the_early_ready_is_answered_with_the_round_and_every_find_after_it_counts()
    {
        await using var game = await LoopbackGame.StartAsync(Options());
        var early = game.Join("early");
        var late = game.Join("late");
        foreach (var p in new[] { early, late })
        {
            p.Reach(100);
            Assert.Equal("ok", p.Await<string>(set => p.Api.Matchmaking.Add("game", 100, "", false, 1, e => set(e))));
        }
        Assert.True(game.AdvanceUntil(() => early.Last("room.join") != null && late.Last("room.join") != null, Wait));
        var diffs = (int)((TavrixObject)early.Last("room.join")!["levelRow"]!)["diffAmount"]!;

        // The early client opens the picture at the answer to its ready: the answer waits for the round, which starts
        // with the late one's ready. A ping sent after the ready is answered first, so the ready's answer is held.
        string? earlyReady = null, lateReady = null;
        var ping = 0;
        early.OnMain(() =>
        {
            early.Api.Room.GameReady(e => earlyReady = e);
            ping = early.Ping();
        });
        Assert.True(game.Pump(() => early.PingAnswers.ContainsKey(ping)));
        Assert.Null(earlyReady);
        game.Time.Advance(TimeSpan.FromMilliseconds(900));
        late.OnMain(() => late.Api.Room.GameReady(e => lateReady = e));
        Assert.True(game.Pump(() => earlyReady != null && lateReady != null));
        Assert.Equal(("ok", "ok"), (earlyReady, lateReady));
        Assert.Equal("game", game.Game.StateOf(game.Game.RoomOf(early.Id)));

        // Both screens opened with the round: finds are paced from it, and each one after a person's pace counts.
        game.Time.Advance(TimeSpan.FromMilliseconds(200));
        Assert.Equal(GameRoom.FindTooFast, late.Event("game.click", Find(1)).Code);
        game.Time.Advance(TimeSpan.FromMilliseconds(650));
        Assert.Equal("ok", early.Event("game.click", Find(0)).Code);
        Assert.Equal("ok", late.Event("game.click", Find(1)).Code);
        Assert.True(game.Pump(() => early.Messages.Count(m => m.Type == "game.clicked") >= 2));
        var finders = early.Messages.Where(m => m.Type == "game.clicked").Select(m => (m.Data.SafeGetValue("userID", 0), m.Data.SafeGetValue("idx", -1))).ToList();
        Assert.Equal([(early.Id, 0), (late.Id, 1)], finders);
        Assert.True(diffs >= 2);
    }
}
