using Backend.Client;
using LocalBackend.Game;

namespace LocalBackend.Tests.Game;

/// <summary>
/// In a classic game every player finds every difference of the picture for themselves, bots
/// included: another's find takes nothing away, each find scores for its finder, and the picture
/// ends once one player has found all of it (SCORING.md); a battle royale stays a race for each
/// difference. Judged by what the players were told.
/// </summary>
public class ClassicFindsTests
{
    private const int A = 1001;
    private const int B = 1002;

    private static string Click(GameRig rig, RecordingSession session, int idx)
    {
        rig.Time.Advance(GameRig.TapPace);
        return rig.Event(session, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = idx });
    }

    private static List<(int User, int Idx)> Clicked(RecordingSession session) => session.Sent
        .Where(m => m.SafeGetString("t", "") == "game.clicked")
        .Select(m => RecordingSession.Data(m))
        .Select(d => (d.SafeGetValue("userID", 0), d.SafeGetValue("idx", -1)))
        .ToList();

    /// <summary>Each player's points from the "game.score" pushes, by source.</summary>
    private static int Points(RecordingSession session, int user, string? source = null) => session.Sent
        .Where(m => m.SafeGetString("t", "") == "game.score")
        .Select(m => RecordingSession.Data(m))
        .Where(d => d.SafeGetValue("userID", 0) == user && (source == null || d.SafeGetString("src", "") == source))
        .Sum(d => d.SafeGetValue("val", 0));

    private static TavrixObject User(TavrixObject body, int id) =>
        ((IList<object?>)body["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void Two_players_find_the_same_differences_each_scores_their_own_and_the_first_to_find_all_ends_the_picture()
    {
        // Level 2: two seats, one picture of five differences, one round: the two players fill the room, no bots.
        using var rig = new GameRig();
        var a = rig.Session(A);
        var b = rig.Session(B);
        rig.Accounts.Set(B, "coins", 100);
        Assert.Equal("ok", rig.Queue(a, 2));
        Assert.Equal("ok", rig.Queue(b, 2));
        rig.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(new string?[] { "ok", "ok" }, rig.ReadyAll(a, b));
        Assert.Equal(5, rig.CurrentRegions(a).Count);

        foreach (var idx in new[] { 0, 1, 2 }) Assert.Equal("ok", Click(rig, a, idx));
        // B's hint shows the first difference B has not found, though A has.
        Assert.Equal("ok", rig.Send(b, "action.run", new TavrixObject { ["actionID"] = "game.payHint", ["imageID"] = rig.CurrentImageId(b) }));
        Assert.Equal(0, RecordingSession.Data(b.Last("game.hint"))["idx"]);
        foreach (var idx in new[] { 0, 1 }) Assert.Equal("ok", Click(rig, b, idx));
        // A second find of one's own difference changes nothing.
        Assert.Equal("ok", Click(rig, a, 0));
        Assert.Equal("game", rig.Server.StateOf(rig.Server.RoomOf(A)));
        foreach (var idx in new[] { 2, 3, 4 }) Assert.Equal("ok", Click(rig, b, idx));

        // Both were told of every find, by its finder.
        (int, int)[] finds = [(A, 0), (A, 1), (A, 2), (B, 0), (B, 1), (B, 2), (B, 3), (B, 4)];
        Assert.Equal(finds, Clicked(a));
        Assert.Equal(finds, Clicked(b));
        // 10 a find to its finder, 5 more for the picture's first find, 10 for the most finds of the picture, 20 for the round.
        Assert.Equal(30, Points(a, A, "hit"));
        Assert.Equal(5, Points(a, A, "hitFirst"));
        Assert.Equal(50, Points(a, B, "hit"));
        Assert.Equal(0, Points(a, B, "hitFirst"));
        Assert.Equal(10, Points(a, B, "image"));
        Assert.Equal(0, Points(a, A, "image"));

        // B found all five first: the game is over (one picture, one round), B won, and A is shown the two A missed.
        var finishA = RecordingSession.Data(a.Last("game.finish"));
        var finishB = RecordingSession.Data(b.Last("game.finish"));
        Assert.True((bool)User(finishA, A)["isDead"]!);
        Assert.False((bool)User(finishA, B)["isDead"]!);
        Assert.Equal(35, User(finishA, A)["score"]);
        Assert.Equal(80, User(finishA, B)["score"]);
        Assert.Equal([true, true, true, false, false], ((IList<object?>)User(finishA, A)["hits"]!).Take(5).Select(h => (bool)h!));
        Assert.Equal(2, ((IList<object?>)finishA["remainingPolys"]!).Count);
        Assert.Empty((IList<object?>)finishB["remainingPolys"]!);
    }

    [Fact]
    public void A_bot_finds_the_differences_the_player_found_too_and_wins_by_finding_all_of_them()
    {
        // Level 2 against one bot that never misses: the player finds four of five at once and stops.
        using var rig = new GameRig(new GameServerOptions { Seed = 3, BotMissChance = 0 });
        var player = rig.Session(A);
        rig.Queue(player, 2);
        rig.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("ok", rig.Event(player, "game.ready"));
        foreach (var idx in new[] { 0, 1, 2, 3 }) Assert.Equal("ok", Click(rig, player, idx));

        for (var i = 0; i < 3000 && player.LastOrNull("game.finish") == null; i++) rig.Advance(TimeSpan.FromMilliseconds(100));
        var finish = RecordingSession.Data(player.Last("game.finish"));
        var bot = ((IList<object?>)finish["users"]!).Cast<TavrixObject>().Single(u => (bool)u["isBot"]!);
        var botId = int.Parse((string)bot["id"]!, System.Globalization.CultureInfo.InvariantCulture);

        // The bot found all five, the player's four among them, and the picture ended on its fifth.
        Assert.Equal([0, 1, 2, 3, 4], Clicked(player).Where(c => c.User == botId).Select(c => c.Idx).Order());
        Assert.Equal(botId, Clicked(player)[^1].User);
        Assert.Equal(50, Points(player, botId, "hit"));
        Assert.Equal(40, Points(player, A, "hit"));
        Assert.True((bool)User(finish, A)["isDead"]!);
        Assert.False((bool)bot["isDead"]!);
    }

    [Fact]
    public void A_classic_picture_runs_while_someone_is_still_finding_and_ends_ninety_seconds_after_the_last_find()
    {
        using var rig = new GameRig();
        var a = rig.Session(A);
        var b = rig.Session(B);
        rig.Queue(a, 2);
        rig.Queue(b, 2);
        rig.Advance(TimeSpan.FromSeconds(2));
        rig.ReadyAll(a, b);
        var room = rig.Server.RoomOf(A);

        // A slow reader: the first find after 80 s, the next 80 s later; the picture is still there.
        rig.Advance(TimeSpan.FromSeconds(80));
        Assert.Equal("ok", Click(rig, a, 0));
        rig.Advance(TimeSpan.FromSeconds(80));
        Assert.Equal("ok", Click(rig, a, 1));
        rig.Advance(TimeSpan.FromSeconds(89));
        Assert.Equal("game", rig.Server.StateOf(room));
        Assert.Null(a.LastOrNull("game.finish"));

        rig.Advance(TimeSpan.FromSeconds(1.5));
        var finish = RecordingSession.Data(a.Last("game.finish"));
        Assert.False((bool)User(finish, A)["isDead"]!);
    }

    [Fact]
    public void In_a_battle_royale_a_found_difference_is_gone_for_the_others()
    {
        using var rig = new GameRig(new GameServerOptions { Seed = 4, BotMissChance = 0 });
        var player = rig.Session(A);
        rig.Queue(player, 1, royale: true);
        Assert.Equal("ok", rig.Event(player, "game.ready"));
        for (var i = 0; i < 600 && Clicked(player).Count == 0; i++) rig.Advance(TimeSpan.FromMilliseconds(100));
        var (finder, taken) = Assert.Single(Clicked(player));
        Assert.NotEqual(A, finder);

        // The team race: the difference a bot found scores nothing more; another one still does.
        Assert.Equal("ok", Click(rig, player, taken));
        Assert.DoesNotContain(Clicked(player), c => c.User == A);
        Assert.Equal(0, Points(player, A, "hit"));
        var open = Enumerable.Range(0, rig.CurrentRegions(player).Count).First(i => Clicked(player).All(c => c.Idx != i));
        Assert.Equal("ok", Click(rig, player, open));
        Assert.Contains((A, open), Clicked(player));
        Assert.Equal(10, Points(player, A, "hit"));
    }
}
