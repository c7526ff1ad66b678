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
        var coinsBefore = game.Coins(id);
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
        var finish = game.Last("game.finish")!;
        var me = ((IList<object?>)finish["users"]!).Cast<TavrixObject>().Single(u => (string)u["id"]! == id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False((bool)me["isDead"]!);
    }

    [Fact]
    public async Task A_slow_player_loses_to_quick_bots()
    {
        using var game = await LocalBackendGame.StartAsync(Level, "slow");
        Matchmake(game);
        game.Play(TimeSpan.FromSeconds(12));
        Assert.True(game.Rig.Match.States.IsGameFinished);
        Assert.True(game.Rig.Match.States.GameWasLost);
        Assert.False(game.Rig.Match.GameState.GameWasWon);
    }
}
