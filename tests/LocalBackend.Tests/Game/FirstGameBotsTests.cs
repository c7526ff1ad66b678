using Backend.Client;
using LocalBackend.Game;

namespace LocalBackend.Tests.Game;

/// <summary>The bots of a player's first game give a new player the time to win it; later games keep their pace.</summary>
public class FirstGameBotsTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(100);

    /// <summary>The differences of the picture the session's player found (another's find leaves them open for the player).</summary>
    private static HashSet<int> Found(RecordingSession session, int imageIndex, int diffs)
    {
        var first = diffs * (imageIndex - 1);
        return session.Sent.Where(m => m.SafeGetString("t", "") == "game.clicked" && RecordingSession.Data(m).SafeGetValue("userID", 0) == session.Account)
            .Select(m => RecordingSession.Data(m).SafeGetValue("idx", -1))
            .Where(i => i >= first && i < first + diffs).ToHashSet();
    }

    private static TavrixObject Own(TavrixObject finish, string id) =>
        ((IList<object?>)finish["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == id);

    /// <summary>Plays one game: after a first look of <paramref name="firstLook"/>, one find every <paramref name="pace"/> (none when null).</summary>
    private static TavrixObject Play(GameRig rig, RecordingSession player, int level, TimeSpan firstLook, TimeSpan? pace, List<TimeSpan> botFinds)
    {
        var before = player.Sent.Count;
        rig.Queue(player, level);
        rig.Advance(Wait);
        Assert.Equal("ok", rig.Event(player, "game.ready"));
        var clock = TimeSpan.Zero;
        var nextTap = firstLook;
        var seen = player.Sent.Count;
        void NoteBotFinds()
        {
            var sent = player.Sent;
            foreach (var m in sent.Skip(seen))
                if (m.SafeGetString("t", "") == "game.clicked" && RecordingSession.Data(m).SafeGetValue("userID", 0) != player.Account) botFinds.Add(clock);
            seen = sent.Count;
        }

        while (player.Sent.Skip(before).All(m => m.SafeGetString("t", "") != "game.finish"))
        {
            Assert.True(clock < TimeSpan.FromMinutes(10), "the game did not end");
            NoteBotFinds();
            if (pace is { } every && clock >= nextTap && rig.Server.StateOf(rig.Server.RoomOf(player.Account)) == "game")
            {
                var diffs = rig.CurrentRegions(player).Count;
                var index = rig.CurrentImageIndex(player);
                var found = Found(player, index, diffs);
                var open = Enumerable.Range(diffs * (index - 1), diffs).FirstOrDefault(i => !found.Contains(i), -1);
                if (open >= 0 && rig.Event(player, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = open }) == "ok") nextTap = clock + every;
            }

            rig.Advance(Step);
            clock += Step;
        }

        NoteBotFinds();
        var finish = RecordingSession.Data(player.Sent.Skip(before).Last(m => m.SafeGetString("t", "") == "game.finish"));
        rig.Event(player, "game.leave");
        return finish;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void An_unhurried_new_player_wins_the_first_game_and_the_next_game_keeps_the_usual_bots(int seed)
    {
        using var rig = new GameRig(new GameServerOptions { Seed = seed });
        var player = rig.Session(1001);
        var firstBots = new List<TimeSpan>();
        // Twelve seconds to read the tutorial, then one find every eight.
        var first = Play(rig, player, 1, TimeSpan.FromSeconds(12), TimeSpan.FromSeconds(8), firstBots);
        var me = Own(first, "1001");
        Assert.False((bool)me["isDead"]!);
        var bot = ((IList<object?>)first["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! != "1001");
        Assert.True((int)me["score"]! > (int)bot["score"]!, $"lost {me["score"]}:{bot["score"]}");
        // No bot find comes quicker than the first game's pace allows.
        Assert.All(firstBots.Zip(firstBots.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= TimeSpan.FromSeconds(15), $"a bot gap of {gap}"));

        // The second game: a player who does not tap meets the usual bots, who find the whole picture well within a minute.
        var laterBots = new List<TimeSpan>();
        Play(rig, player, 2, TimeSpan.Zero, null, laterBots);
        Assert.True(laterBots.Count >= 5 && laterBots[4] < TimeSpan.FromSeconds(60), "later bots: " + string.Join(", ", laterBots));
    }

    [Theory]
    [InlineData(1, 80)]
    [InlineData(2, 80)]
    [InlineData(3, 80)]
    [InlineData(1, 150)]
    public void A_player_who_reads_the_screen_a_long_while_and_then_finds_slowly_still_wins_the_first_game(int seed, int readSeconds)
    {
        using var rig = new GameRig(new GameServerOptions { Seed = seed });
        var player = rig.Session(1001);
        var botFinds = new List<TimeSpan>();
        var finish = Play(rig, player, 1, TimeSpan.FromSeconds(readSeconds), TimeSpan.FromSeconds(15), botFinds);
        // The tutorial's picture waits for the player: it never moves on before the player's first find.
        var firstFind = player.Sent.FindIndex(m => m.SafeGetString("t", "") == "game.clicked" && RecordingSession.Data(m).SafeGetValue("userID", 0) == player.Account);
        var firstChange = player.Sent.FindIndex(m => m.SafeGetString("t", "") == "image.nextID");
        Assert.True(firstChange < 0 || firstChange > firstFind, "the first picture moved on before the player found anything");
        var me = Own(finish, "1001");
        Assert.False((bool)me["isDead"]!);
        // The bot trails the player: it never found as many as the player's five.
        Assert.InRange(botFinds.Count, 0, 4);
        Assert.Equal(5, ((IList<object?>)me["hits"]!).Count(h => h is true));
    }

    // Only the first game a player ever plays, on the first level, is the tutorial: its hint is free and its bot, with
    // the player not finding anything, finds nothing either. A second game on the first level, or a first game on
    // another, charges the hint and has bots that find at their usual pace.
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 2, false)]
    public void Only_the_very_first_game_on_the_first_level_is_the_tutorial(int gamesPlayed, int level, bool tutorial)
    {
        using var rig = new GameRig(new GameServerOptions { Seed = 3 });
        var player = rig.Session(1001);
        rig.Server.Progress.Use(1001, p => p.GamesPlayed = gamesPlayed);
        rig.Accounts.Set(1001, "coins", 1000);
        rig.Queue(player, level);
        rig.Advance(Wait);
        Assert.Equal("ok", rig.Event(player, "game.ready"));
        Assert.Equal("ok", rig.Send(player, "action.run", new TavrixObject { ["actionID"] = "game.payHint", ["imageID"] = rig.CurrentImageId(player) }));
        Assert.Equal(tutorial, rig.Accounts.Get(1001, "coins") is 1000);

        // Three minutes of a player who reads and does not tap.
        rig.Advance(TimeSpan.FromMinutes(3));
        var botFinds = player.Sent.Count(m => m.SafeGetString("t", "") == "game.clicked" && RecordingSession.Data(m).SafeGetValue("userID", 0) != 1001);
        if (tutorial) Assert.Equal(0, botFinds);
        else Assert.True(botFinds > 0, "no bot found anything in three minutes");
    }

    [Fact]
    public void The_tutorials_bot_finds_only_as_many_as_the_player_has()
    {
        using var rig = new GameRig(new GameServerOptions { Seed = 5 });
        var player = rig.Session(1001);
        rig.Queue(player, 1);
        rig.Advance(Wait);
        Assert.Equal("ok", rig.Event(player, "game.ready"));
        var diffs = rig.CurrentRegions(player).Count;
        int Finds(bool own) => player.Sent.Count(m => m.SafeGetString("t", "") == "game.clicked" && RecordingSession.Data(m).SafeGetValue("idx", -1) >= 0
                                                     && RecordingSession.Data(m).SafeGetValue("userID", 0) == 1001 == own);
        // One find a minute: after each, the bot may draw level, never ahead.
        for (var found = 0; found < diffs - 1; found++)
        {
            for (var t = 0; t < 600; t++)
            {
                rig.Advance(Step);
                Assert.InRange(Finds(own: false), 0, found);
            }
            Assert.Equal("ok", rig.Event(player, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = found }));
        }
        Assert.InRange(Finds(own: false), 1, diffs - 2);
    }
}
