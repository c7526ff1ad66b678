using Backend.Client;
using Game.Match;
using Game.Match.Windows;

namespace Game.Tests.Match.Round;

/// <summary>Whole classic games against the local backend's bots, over real sockets, with taps through the engine's input.</summary>
[Collection(MatchCollection.Name)]
public class LocalBackendGameTests
{
    // Level 16: three players, two rounds (the second of two), two pictures of five differences.
    private const int Level = 16;

    private static void Matchmake(LocalBackendGame game)
    {
        game.Rig.Match.Host.OnMain(() => game.Rig.Match.Room.SetMatchStarted());
        game.Rig.Match.Host.OnMain(() => game.Backend.Matchmaking!.Add("game", Level, "", false, 1, _ => { }));
        Assert.True(game.AdvanceUntil(() => game.Rig.Match.Room.LevelID == Level), "no room: " + string.Join(",", game.Messages.Select(m => m.Type + ":" + m.Code)));
        game.Rig.Match.Dispatch(new Game.Shell.Util.SceneLoadedEvent(3));
    }

    [Fact]
    public async Task A_quick_player_clicking_the_differences_wins_a_two_round_game_against_bots()
    {
        using var game = await LocalBackendGame.StartAsync(Level, "quick");
        var id = game.Backend.UserID;
        var (coinsBefore, expBefore) = (game.Coins(id), game.Attribute(id, "exp"));
        Matchmake(game);
        game.Play(TimeSpan.FromMilliseconds(150), misses: 7);

        Assert.NotNull(game.Last("game.finish"));
        Assert.Equal(1, game.Count("game.round"));
        Assert.True(game.Rig.Match.States.IsGameFinished);
        Assert.False(game.Rig.Match.States.GameWasLost);
        Assert.True(game.Rig.Match.GameState.GameWasWon);
        // The panels follow the finish: the player's own panel leads.
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Rig.Level.PreviousUsers[0].userId);
        Assert.Contains(typeof(RoundResultsPopup), game.Rig.Match.Popups.Shown);
        Assert.True(game.Count("game.clicked") >= 10);
        Assert.True(game.Coins(id) > coinsBefore, $"coins {coinsBefore} -> {game.Coins(id)}");
        var me = Own(game, id);
        Assert.False((bool)me["isDead"]!);
        var written = AssertAccountFollowsTheFinish(game, id, me, coinsBefore, expBefore, won: true);
        // A won level keeps its stars (one at least) and opens the next level.
        Assert.Equal(Math.Max(1, written.Stars), game.Server.ProgressOf(id).LevelStars[Level]);
        Assert.Equal(Level + 1, game.Attribute(id, "gameLevelID"));
        // Every picture came down through the picture loader from the backend's content endpoint.
        Assert.Equal(1, game.Pictures.Requests(0, "5/1_0.jpg"));
        Assert.Equal(1, game.Pictures.Requests(0, "5/1_data.json"));
        Assert.True(game.Loader!.ImagePairsData.Count(p => p.IsLoaded) >= 2);
    }

    private static TavrixObject Own(LocalBackendGame game, int id) =>
        ((IList<object?>)game.Last("game.finish")!["users"]!).Cast<TavrixObject>()
            .Single(u => (string)u["id"]! == id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static int Int(object? value) => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The account's coins, experience and player level are what the server wrote for the finish the client was sent.</summary>
    private static LocalBackend.Game.PlayerGameFinish AssertAccountFollowsTheFinish(LocalBackendGame game, int id, TavrixObject me, int coinsBefore, int expBefore, bool won)
    {
        var written = Assert.Single(game.Finishes, f => f.AccountId == id);
        Assert.Equal(won, written.Won);
        Assert.Equal(Int(me["hitsTotal"]), written.Found);
        Assert.Equal(Math.Min(3, Int(me["stars"])), written.Stars);
        var rules = game.Server.Options.Scoring;
        var levelRewards = game.Server.Levels.PlayerLevels.Where(l => l.Level > written.OldPlayerLevel && l.Level <= written.NewPlayerLevel).Sum(l => l.Reward);
        Assert.Equal(written.Found * rules.CoinsPerDifference + (won ? rules.CoinsForWin : 0) + levelRewards, written.Coins);
        Assert.Equal(coinsBefore + written.Coins, game.Coins(id));
        Assert.Equal(expBefore + written.Exp, game.Attribute(id, "exp"));
        Assert.Equal(Math.Max(written.OldPlayerLevel, game.Server.Levels.LevelFor(expBefore + written.Exp).Level), written.NewPlayerLevel);
        Assert.Equal(written.NewPlayerLevel, Math.Max(1, game.Attribute(id, "level")));
        return written;
    }

    /// <summary>The names a service's file got for the account, in order, with their kinds.</summary>
    private static List<string> Received(LocalBackendGame game, string service, int id)
    {
        var path = game.Collector!.FileFor(service, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(l);
            return doc.RootElement.GetProperty("kind").GetString() + ":" + doc.RootElement.GetProperty("name").GetString();
        }).ToList();
    }

    private static List<System.Text.Json.JsonElement> Records(LocalBackendGame game, string service, int id, string name) =>
        File.ReadAllLines(game.Collector!.FileFor(service, id.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("name").GetString() == name).ToList();

    private static System.Text.Json.JsonElement Record(LocalBackendGame game, string service, int id, string name) => Assert.Single(Records(game, service, id, name));

    /// <summary>The expected records come in this order (others may come between them).</summary>
    private static void AssertInOrder(IReadOnlyList<string> expected, List<string> received)
    {
        var at = 0;
        foreach (var name in expected)
        {
            var found = received.IndexOf(name, at);
            Assert.True(found >= 0, $"'{name}' missing after position {at} in: {string.Join(" | ", received)}");
            at = found + 1;
        }
    }

    [Fact]
    public async Task A_headless_session_to_a_won_game_gives_each_service_its_events_in_order()
    {
        using var game = await LocalBackendGame.StartAsync(Level, "tracked", analytics: true);
        var id = game.Backend.UserID;
        // What the shell's server service reports at login.
        game.Rig.Match.Host.OnMain(() =>
        {
            game.Analytics!.TrackServerLogin(false);
            game.Analytics.SetUserId(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        // The first picture hides an item of a collection at its first difference (2 of 3 found before).
        var (items, _) = Game.Tests.Rewards.RoundItemsFixture.Attach(game.Rig, Game.Tests.Rewards.RoundItemsFixture.NewData(), game.Rig.Match.MatchAnalytics);
        Matchmake(game);
        game.Play(TimeSpan.FromMilliseconds(150));
        Assert.True(game.Rig.Match.GameState.GameWasWon);
        Assert.True(game.FlushAnalytics());
        items.Dispose();

        // Attribution: only the level's start and finish tokens (level 16 is no milestone), the finish with its result.
        Assert.Equal(["event:e6nrcx", "event:w4hydn"], Received(game, "attribution", id));
        var finish = Record(game, "attribution", id, "w4hydn");
        Assert.Equal("win", finish.GetProperty("data").GetProperty("callback").GetProperty("level_result").GetString());
        Assert.Equal("0016", finish.GetProperty("data").GetProperty("partner").GetProperty("level_complete").GetString());
        // Product analytics and the in-game service: the session, the login, then the game's level and picture events in the game's order.
        // The first picture's early-funnel steps (a new player's level), then each picture's start and finish.
        string[] game4 = ["event:Level Start", "event:Game Scene Loaded", "event:Image data download started", "event:Image start", "event:Image data download completed",
            "event:Game Ready", "event:Curtains hidden", "event:Image finish", "event:Image start", "event:Image finish", "event:Image start", "event:Image finish",
            "event:Image start", "event:Image finish", "event:Level Finish"];
        AssertInOrder(["session:start", "event:App started", "userId:" + id, "event:Server login", .. game4[..1], "userProperty:Started levels amount", .. game4[1..^1],
            "userProperty:Won levels amount", game4[^1]], Received(game, "product", id));
        AssertInOrder(["session:start", "event:Server login", "progression:Started", .. game4[..1], "userAttribute:Started levels amount", .. game4[1..^1],
            "userAttribute:Won levels amount", "progression:Completed", game4[^1]], Received(game, "ingame", id));
        Assert.Equal(["1", "2", "3", "4"], Records(game, "product", id, "Image finish").Select(r => r.GetProperty("data").GetProperty("imageID").GetString()));
        // Two rounds of two pictures: the second round's pictures count on from the round.
        Assert.Equal(["5/1|1", "5/2|2", "5/3|3", "5/4|4"], Records(game, "product", id, "Image start")
            .Select(r => r.GetProperty("data").GetProperty("image").GetString() + "|" + r.GetProperty("data").GetProperty("imageNumber").GetRawText()));
        // The collection item: its part with the count, then the item full, the second time without a count.
        var parts = Records(game, "product", id, "Part collected").Select(r => r.GetProperty("data")).ToList();
        Assert.Equal(2, parts.Count);
        Assert.Equal((3, "2", "3"), (parts[0].GetProperty("count").GetInt32(), parts[0].GetProperty("collectionElement").GetString(), parts[0].GetProperty("collectionNum").GetString()));
        Assert.Equal(("2", "3", false), (parts[1].GetProperty("collectionElement").GetString(), parts[1].GetProperty("collectionNum").GetString(), parts[1].TryGetProperty("count", out _)));
        AssertInOrder(["event:Image start", "event:Part collected", "event:Part collected", "event:Level Finish"], Received(game, "ingame", id));
        // The cloud platform learns the user; the social network hears the app's activation.
        AssertInOrder(["userId:" + id, "userProperty:tavrix_user_id"], Received(game, "cloud", id));
        Assert.Equal(["event:fb_mobile_activate_app"], Received(game, "social", id));
        // No credential leaves the client.
        foreach (var service in new[] { "attribution", "product", "ingame", "cloud", "social" })
            Assert.DoesNotContain("pw-tracked", File.ReadAllText(game.Collector!.FileFor(service, id.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public async Task A_slow_player_loses_to_quick_bots()
    {
        using var game = await LocalBackendGame.StartAsync(Level, "slow");
        var id = game.Backend.UserID;
        var (coinsBefore, expBefore) = (game.Coins(id), game.Attribute(id, "exp"));
        Matchmake(game);
        game.Play(TimeSpan.FromSeconds(12));
        Assert.True(game.Rig.Match.States.IsGameFinished);
        Assert.True(game.Rig.Match.States.GameWasLost);
        Assert.False(game.Rig.Match.GameState.GameWasWon);
        // The loser's finish ("game.round" when taken out, else "game.finish") pays only its finds; the level keeps no stars and stays the frontier.
        Assert.True(game.AdvanceUntil(() => !game.Finishes.IsEmpty));
        var me = ((IList<object?>)(game.Last("game.finish") ?? game.Last("game.round"))!["users"]!).Cast<TavrixObject>()
            .Single(u => (string)u["id"]! == id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AssertAccountFollowsTheFinish(game, id, me, coinsBefore, expBefore, won: false);
        Assert.False(game.Server.ProgressOf(id).LevelStars.ContainsKey(Level));
        Assert.NotEqual(Level + 1, game.Attribute(id, "gameLevelID"));
    }
}
