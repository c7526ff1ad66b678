using Difficulty;
using LocalBackend.Game;

namespace LocalBackend.Tests.Game;

/// <summary>
/// The served level tables and the server's bots against a scripted player of a given pace: a calm new
/// player wins the early levels, difficulty climbs from there, and the tutorial is won by a slow reader.
/// The goals: one find every 6 s wins at least 3 in 4 games on levels 2 to 5 and half up to level 10;
/// one every 10 s wins half on levels 2 and 3 and less later on.
/// </summary>
public class DifficultyTests
{
    private static readonly GameLevelTables Tables = GameLevelTables.Load(Path.Combine(AppContext.BaseDirectory, "GameTables"));

    private const int Games = 40;

    // variant: the level table the client plays by ("abGameLevels"; 2, GameLevels3, unless configured otherwise).
    [Theory]
    [InlineData(2, 2, 6, 0, 0.75, 1.0)]
    [InlineData(2, 5, 6, 0, 0.75, 1.0)]
    [InlineData(2, 10, 6, 0, 0.5, 1.0)]
    [InlineData(2, 2, 10, 0, 0.5, 1.0)]
    [InlineData(2, 3, 10, 0, 0.5, 1.0)]
    [InlineData(2, 8, 10, 0, 0.0, 0.5)]
    [InlineData(2, 15, 6, 0, 0.0, 0.75)]
    [InlineData(2, 1, 10, 80, 1.0, 1.0)]
    [InlineData(0, 4, 6, 0, 0.75, 1.0)]
    [InlineData(0, 10, 6, 0, 0.5, 1.0)]
    [InlineData(0, 2, 10, 0, 0.5, 1.0)]
    [InlineData(1, 5, 6, 0, 0.75, 1.0)]
    [InlineData(1, 10, 6, 0, 0.5, 1.0)]
    [InlineData(1, 3, 10, 0, 0.5, 1.0)]
    public void A_player_of_a_pace_wins_the_share_of_games_the_level_is_shaped_for(int variant, int level, int pace, int firstLook, double least, double most)
    {
        Assert.NotNull(Tables.Classic(level, variant));
        var games = new ScriptedGames(Tables, variant, seed: level * 31 + pace);
        var won = Enumerable.Range(0, Games).Count(_ => games.Play(level, TimeSpan.FromSeconds(pace), TimeSpan.FromSeconds(firstLook)));
        Assert.InRange(won / (double)Games, least, most);
    }
}
