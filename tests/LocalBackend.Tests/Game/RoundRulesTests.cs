using Backend.Client;
using LocalBackend.Game;

namespace LocalBackend.Tests.Game;

/// <summary>
/// The round's ranking and the picture bonus, judged by an oracle that reads only what the players
/// were told ("game.score", "image.nextID", "game.star", "game.round") and applies the written rules:
/// a picture's best finder(s) get 10 when it ends, if anyone found anything; the round goes to the most
/// points, equal points to whoever reached them first, then a player before a bot; the last is out.
/// Bots here never find anything, so the two players' taps decide every point.
/// </summary>
public class RoundRulesTests
{
    private const int A = 1002;
    private const int B = 1001; // lower id than A: an order by id instead of by time would show

    // Level 100: four players, rounds of two pictures of seven differences.
    // Each picture: who finds its differences in tap order ('a', 'b'), '-' left open (the picture runs out of time).
    [Theory]
    [InlineData("aaaaaaa", "bbbbbbb", 'a')] // 85 each: a reached them first
    [InlineData("bbbbbbb", "aaaaaaa", 'b')]
    [InlineData("a------", "b------", 'a')] // one find and the bonus each: 25 each
    [InlineData("-------", "bbbbbbb", 'b')] // nobody found anything in the first picture: no bonus there; a player on 0 is not out
    [InlineData("ab-----", "-------", 'a')] // one find each shares the bonus: 25 against 20
    [InlineData("aabb---", "bba----", 'b')] // a 35 + 10, b 30 + 35
    [InlineData("bbbaaaa", "-------", 'a')] // more finds beat the first find: 50 against 35
    public void The_round_is_ranked_and_each_picture_paid_by_the_rules(string first, string second, char winner)
    {
        using var rig = new GameRig(new GameServerOptions { Seed = 5, BotPressureK = 0.05f, BotMissChance = 1.0 });
        var a = rig.Session(A);
        var b = rig.Session(B);
        Assert.Equal("ok", rig.Queue(a, 100));
        Assert.Equal("ok", rig.Queue(b, 100));
        rig.Advance(TimeSpan.FromSeconds(2.1));
        Assert.Equal(new string?[] { "ok", "ok" }, rig.ReadyAll(a, b));

        foreach (var (script, picture) in new[] { (first, 1), (second, 2) })
        {
            var regions = rig.CurrentRegions(a);
            Assert.Equal(7, regions.Count);
            Assert.Equal(picture, rig.CurrentImageIndex(a));
            int Ends() => a.Sent.Count(m => m.SafeGetString("t", "") is "image.nextID" or "game.round");
            var ended = Ends();
            for (var i = 0; i < script.Length; i++)
            {
                if (script[i] == '-') continue;
                rig.Time.Advance(GameRig.TapPace);
                var finder = script[i] == 'a' ? a : b;
                Assert.Equal("ok", rig.Event(finder, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = regions.Count * (picture - 1) + i }));
            }
            // A picture left open ends at its time limit.
            for (var i = 0; i < 1200 && Ends() == ended; i++) rig.Advance(TimeSpan.FromMilliseconds(100));
            Assert.True(Ends() > ended, $"picture {picture} never ended");
        }

        var judged = RoundOracle.Judge(a.Sent);
        Assert.Equal(winner == 'a' ? A : B, judged);
    }
}

/// <summary>What the rules make of the first round's pushes, checked against what the server told.</summary>
internal static class RoundOracle
{
    /// <summary>Checks every point, the star and who is out against the rules; the round's winner.</summary>
    public static int Judge(IReadOnlyList<TavrixObject> sent)
    {
        var join = RecordingSession.Data(sent.First(m => m.SafeGetString("t", "") == "room.join"));
        var bots = ((IList<object?>)join["users"]!).Cast<TavrixObject>()
            .ToDictionary(u => int.Parse((string)u["id"]!, System.Globalization.CultureInfo.InvariantCulture), u => (bool)u["isBot"]!);
        var points = bots.Keys.ToDictionary(id => id, _ => 0);
        var reached = bots.Keys.ToDictionary(id => id, _ => -1);
        var hits = new Dictionary<int, int>();
        var imagePaid = new List<int>();
        var firstPaid = 0;
        var roundPaid = new List<int>();
        int? star = null;
        TavrixObject? roundEnd = null;

        void EndPicture(int picture)
        {
            var best = hits.Count == 0 ? 0 : hits.Values.Max();
            var expected = best == 0 ? [] : hits.Where(h => h.Value == best).Select(h => h.Key).Order().ToList();
            Assert.True(expected.SequenceEqual(imagePaid.Order()), $"picture {picture}: bonus to [{string.Join(",", imagePaid)}], the rules say [{string.Join(",", expected)}]");
            Assert.Equal(hits.Values.Sum() > 0 ? 1 : 0, firstPaid);
            hits.Clear();
            imagePaid.Clear();
            firstPaid = 0;
        }

        var pictureNo = 1;
        for (var i = 0; i < sent.Count && roundEnd == null; i++)
        {
            var data = RecordingSession.Data(sent[i]);
            switch (sent[i].SafeGetString("t", ""))
            {
                case "game.score":
                    var user = int.Parse(data.SafeGetString("userID", "0")!, System.Globalization.CultureInfo.InvariantCulture);
                    var value = data.SafeGetValue("val", 0);
                    var source = data.SafeGetString("src", "");
                    Assert.Equal(source switch { "hit" => 10, "hitFirst" => 5, "image" => 10, "round" => 20, _ => -1 }, value);
                    if (source == "hit") hits[user] = hits.GetValueOrDefault(user) + 1;
                    if (source == "hitFirst") firstPaid++;
                    if (source == "image") imagePaid.Add(user);
                    if (source == "round")
                    {
                        roundPaid.Add(user);
                        break;
                    }
                    points[user] += value;
                    reached[user] = i;
                    break;
                case "image.nextID":
                    EndPicture(pictureNo++);
                    break;
                case "game.star":
                    star = int.Parse(data.SafeGetString("userID", "0")!, System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "game.round" or "game.finish":
                    roundEnd = data;
                    break;
            }
        }
        Assert.NotNull(roundEnd);
        EndPicture(pictureNo);

        // Most points; equal points: reached first; then a player before a bot.
        var ranked = points.Keys.OrderByDescending(id => points[id]).ThenBy(id => reached[id]).ThenBy(id => bots[id]).ToList();
        (int, int, bool) Key(int id) => (points[id], reached[id], bots[id]);
        var winner = ranked[0];
        Assert.True(ranked.Skip(1).All(id => Key(id) != Key(winner)), "the rules leave the winner open");
        Assert.Equal(winner, star);
        Assert.Equal([winner], roundPaid);
        var last = Key(ranked[^1]);
        var outCandidates = ranked.Where(id => Key(id) == last).ToList();
        var dead = ((IList<object?>)roundEnd!["users"]!).Cast<TavrixObject>().Where(u => u["isDead"] is true)
            .Select(u => int.Parse((string)u["id"]!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var one = Assert.Single(dead);
        Assert.Contains(one, outCandidates);
        return winner;
    }
}
