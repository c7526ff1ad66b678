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
