/*
 * Checks how much house money a player gets when the game server reports a finished game. The
 * constructor builds real state and housing handlers over one temporary account store and hands
 * the same game server to both sides. A test raises the finish on that server and then reads the
 * balance back through the state handler.
 */
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Housing;
using LocalBackend.Messaging;

namespace LocalBackend.Tests.Housing;

/// <summary>House money from the game server's finished games.</summary>
public sealed class HousingGameMoneyTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-house-money-" + Guid.NewGuid().ToString("N"));
    private readonly FileAccountStore _store;
    private readonly GameServer _game;
    private readonly UserStateMessageHandler _state;
    private readonly HousingMessageHandler _housing;

    public HousingGameMoneyTests()
    {
        Directory.CreateDirectory(_root);
        _store = new FileAccountStore(Path.Combine(_root, "accounts.json"));
        var levels = new GameLevelTables(
            [GameLevel.FromRow(new TavrixObject { ["id"] = 1, ["playerAmount"] = 2, ["houseMoneyK"] = 0.1 }), GameLevel.FromRow(new TavrixObject { ["id"] = 2, ["playerAmount"] = 4, ["houseMoneyK"] = 0.25 })],
            [GameLevel.FromRow(new TavrixObject { ["id"] = 1, ["playerAmount"] = 8 })], []);
        // The timer stays off, so a finish happens where a test raises it.
        _game = new GameServer(new GameServerOptions { Levels = levels, StartTimer = false });
        _state = new UserStateMessageHandler(new GameApiMessageHandler(game: _game), accountStore: _store);
        _housing = new HousingMessageHandler(new UnknownMessageHandler(), _state, _store, new HouseCatalog([new HouseObject(1, 10, 5), new HouseObject(2, 10, 5)], [new HouseLevel(1, 0, 1)]), _game);
    }

    public void Dispose()
    {
        // The game and the store go before the folder that holds the store's file.
        _game.Dispose();
        _store.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static PlayerGameFinish Finish(int level, bool royale, int found) => new(7, 1, level, royale, true, 1, found, 3, 0, 0, 1, 1, []);

    /// <summary>
    /// The paying rows fit 10 × houseMoneyK × (playerAmount − 1) × found: 10 × 0.1 × 1 × 5 = 5 and
    /// 10 × 0.25 × 3 × 8 = 60. The zero rows are a royale level without a factor, a level in
    /// neither table, and a game with nothing found.
    /// </summary>
    [Theory]
    [InlineData(1, false, 5, 5)]
    [InlineData(2, false, 8, 60)]
    [InlineData(1, true, 8, 0)]
    [InlineData(3, false, 8, 0)]
    [InlineData(2, false, 0, 0)]
    public void AFinishedGamePaysHouseMoneyByTheLevelsFactorPlayersAndFinds(int level, bool royale, int found, int money)
    {
        _game.RaisePlayerFinished(Finish(level, royale, found));
        Assert.Equal(money, Convert.ToInt32(_state.AttributeValue("7", HousingMessageHandler.MoneyAttribute) ?? 0));
    }

    [Fact]
    public void AHouseWithEveryObjectEarnsNothingMore()
    {
        // The 20 is used up by the two purchases, so the finish that pays 60 above must leave 0.
        _housing.Set("7", HousingMessageHandler.MoneyAttribute, 20);
        _housing.EnsureHouse("7");
        Assert.Equal("ok", _housing.Buy("7", 1).Code);
        Assert.Equal("ok", _housing.Buy("7", 2).Code);
        _game.RaisePlayerFinished(Finish(2, false, 8));
        Assert.Equal(0, Convert.ToInt32(_state.AttributeValue("7", HousingMessageHandler.MoneyAttribute)));
    }
}
