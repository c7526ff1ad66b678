using System.Globalization;
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Messaging;
using LocalBackend.Rewards;
using LocalBackend.Tests.Game;
using GameSession = LocalBackend.Tests.Game.RecordingSession;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests.Rewards;

/// <summary>
/// Every chest take at its boundary and repeated, in this process: paid once from its threshold on,
/// refused one short of it and refused again once taken. The amounts are the game's, written out here.
/// </summary>
public sealed class RewardTakesTests : IDisposable
{
    private readonly FakeTimeProvider _time = new();
    private readonly MemoryAccountStore _store = new();
    private readonly GameServer _game;
    private readonly UserStateMessageHandler _state;
    private readonly RewardsMessageHandler _rewards;
    private readonly GameSession _session;
    private readonly string _account;
    private int _requestId;
    private int _rounds;

    public RewardTakesTests()
    {
        _game = new GameServer(new GameServerOptions { Seed = 3 }, timeProvider: _time);
        _state = new UserStateMessageHandler(new GameApiMessageHandler(game: _game), accountStore: _store);
        _rewards = new RewardsMessageHandler(_state, _state, _store, _game, null, new Dictionary<int, (int, int)>(), _time);
        var id = new LoginMessageHandler(_store).CreateAccount("taker", "pw-taker", "Taker").Id;
        _account = id.ToString(CultureInfo.InvariantCulture);
        _session = new GameSession("s" + _account, id);
        _rewards.OnSessionOpened(_session);
        _state.SetAttribute(_account, "coins", 0);
    }

    public void Dispose() => _game.Dispose();

    private int Coins => _rewards.Coins(_account);

    private (string Code, TavrixObject Data) Send(string type, TavrixObject data)
    {
        var id = Interlocked.Increment(ref _requestId);
        _rewards.OnMessage(_session, new TavrixObject { ["t"] = type, ["id"] = id, ["data"] = data });
        var answer = _session.Sent.Last(m => m.SafeGetValue("id", 0) == id);
        return (answer.SafeGetString("errorCode", "")!, GameSession.Data(answer));
    }

    private (string Code, int Coins) Action(string actionID, int episodeID = 0)
    {
        var body = new TavrixObject { ["actionID"] = actionID };
        if (episodeID > 0) body["episodeID"] = episodeID;
        var (code, data) = Send("action.run", body);
        return (code, data.SafeGetValue("coins", 0));
    }

    /// <summary>Stars on the levels of an episode (15 levels each), three per level until <paramref name="stars"/> are placed.</summary>
    private void GiveStars(int episode, int stars) => _game.Progress.Use(int.Parse(_account, CultureInfo.InvariantCulture), p =>
    {
        for (var level = (episode - 1) * 15 + 1; stars > 0; level++, stars -= 3) p.LevelStars[level] = Math.Min(3, stars);
        return 0;
    });

    // Stars of the first episode, and the chests (40, 60, then 100 coins) they open: one from 15 stars, two from 25, three from 40.
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(14, new int[0])]
    [InlineData(15, new[] { 40 })]
    [InlineData(24, new[] { 40 })]
    [InlineData(25, new[] { 40, 60 })]
    [InlineData(39, new[] { 40, 60 })]
    [InlineData(40, new[] { 40, 60, 100 })]
    [InlineData(45, new[] { 40, 60, 100 })]
    public void Episode_chests_open_at_their_stars_and_each_once(int stars, int[] paid)
    {
        GiveStars(1, stars);
        var opened = new List<int>();
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var (code, coins) = Action("chest.open");
            if (code != "ok")
            {
                Assert.Equal("notEnoughStars", code);
                Assert.Equal(0, coins);
                break;
            }
            opened.Add(coins);
        }
        Assert.Equal(paid, opened);
        Assert.Equal(paid.Sum(), Coins);
        Assert.Equal(paid.Length, _rewards.Keys(_account, 1));
    }

    [Fact]
    public void An_episodes_stars_open_only_that_episodes_chests()
    {
        GiveStars(1, 14);
        GiveStars(2, 15);
        Assert.Equal(("ok", 40), Action("chest.open"));
        Assert.Equal((0, 1), (_rewards.Keys(_account, 1), _rewards.Keys(_account, 2)));
        Assert.Equal("notEnoughStars", Action("chest.open").Code);
    }

    [Theory]
    [InlineData(44, "notEnoughStars", 0)]
    [InlineData(45, "ok", 100)]
    public void The_golden_chest_pays_once_for_an_episodes_full_stars(int stars, string code, int coins)
    {
        GiveStars(1, stars);
        Assert.Equal((code, coins), Action("chest.gold", episodeID: 1));
        // Asked again, or for an episode without its stars, nothing more is paid.
        Assert.Equal(coins > 0 ? "alreadyTaken" : "notEnoughStars", Action("chest.gold", episodeID: 1).Code);
        Assert.Equal("notEnoughStars", Action("chest.gold", episodeID: 2).Code);
        Assert.Equal(coins, Coins);
    }

    /// <summary>
    /// Counts one more key or win as the game does: a key is a find the server accepted in a picture that hides one
    /// and then the client's raised "mysticChestKey"; a win is a won classic game.
    /// </summary>
    private void Earn(string counter)
    {
        var id = int.Parse(_account, CultureInfo.InvariantCulture);
        if (counter == "winnerChest")
        {
            _state.SetAttribute(_account, RewardsMessageHandler.WinnerChestOnAttribute, 1);
            _game.RaisePlayerFinished(new PlayerGameFinish(id, 1, 1, false, true, 1, 5, 3, 60, 50, 1, 1, []));
            return;
        }
        // A find on the first picture of a new round, while the chest is on: that picture hides a key.
        _state.SetAttribute(_account, RewardsMessageHandler.MysticChestOnAttribute, 1);
        _rewards.CountFind(new PlayerFind(id, 1, ++_rounds, 1, 3));
        var held = Convert.ToInt32(_state.AttributeValue(_account, counter) ?? 0, CultureInfo.InvariantCulture);
        Assert.Equal("ok", Send("attr.set", new TavrixObject { ["key"] = counter, ["val"] = held + 1 }).Code);
    }

    // The mystic chest opens with three keys for 150 coins; the winner chest after three wins for 200.
    [Theory]
    [InlineData("MysticChestTake", "mysticChestKey", 3, 150, "mysticChestReward")]
    [InlineData("WinnerChestTake", "winnerChest", 3, 200, "winnerChestReward")]
    public void A_counted_chest_is_taken_once_it_is_full_and_then_counts_again(string take, string counter, int full, int coins, string push)
    {
        for (var i = 1; i < full; i++) Earn(counter);
        Assert.Equal(full - 1, Convert.ToInt32(_state.AttributeValue(_account, counter), CultureInfo.InvariantCulture));
        Assert.Equal("paramsWrong", Send("logic.incVar", new TavrixObject { ["name"] = take }).Code);
        Assert.Equal(0, Coins);

        Earn(counter);
        Assert.Equal("ok", Send("logic.incVar", new TavrixObject { ["name"] = take }).Code);
        Assert.Equal(coins, Coins);
        Assert.Equal(0L, Convert.ToInt64(_state.AttributeValue(_account, counter), CultureInfo.InvariantCulture));
        var reward = GameSession.Data(_session.Last(push));
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), reward["reward"]);

        // Taken, it is empty: a second take pays nothing.
        Assert.Equal("paramsWrong", Send("logic.incVar", new TavrixObject { ["name"] = take }).Code);
        Assert.Equal(coins, Coins);
    }

    // The keys a client may count: the game hides at most one key in each of a round's first ⌈missing / 2⌉ pictures
    // (never more than the round has), a found key counts two while two or more are missing and one for the last,
    // keys of the round before stay claimable and older ones lapse, and while the chest is off none is hidden.
    // Finds are "round.picture" in a room of three pictures unless said; the client then claims all three keys.
    [Theory]
    [InlineData(false, 0, 3, "1.1 1.2 1.3 2.1 2.2", 0)]
    [InlineData(true, 0, 3, "", 0)]
    [InlineData(true, 0, 3, "1.1", 2)]
    [InlineData(true, 0, 3, "1.1 1.1 1.1", 2)]
    [InlineData(true, 0, 3, "1.1 1.2", 3)]
    [InlineData(true, 0, 3, "1.3", 0)]
    [InlineData(true, 0, 3, "1.2 1.3", 2)]
    [InlineData(true, 0, 1, "1.1 1.1", 2)]
    [InlineData(true, 2, 3, "1.1 1.2", 3)]
    [InlineData(true, 2, 3, "1.2", 2)]
    [InlineData(true, 0, 3, "1.1 2.3", 2)]
    [InlineData(true, 0, 3, "1.1 1.2 2.3 3.3", 0)]
    public void Mystic_keys_count_only_as_fast_as_rounds_hide_them_and_only_while_the_chest_is_on(bool on, int start, int pictures, string finds, int kept)
    {
        var id = int.Parse(_account, CultureInfo.InvariantCulture);
        _state.SetAttribute(_account, RewardsMessageHandler.MysticKeysAttribute, start);
        _state.SetAttribute(_account, RewardsMessageHandler.MysticChestOnAttribute, on ? 1 : 0);
        Assert.Equal("ok", Send("attr.get", new TavrixObject { ["key"] = "coins" }).Code);
        foreach (var find in finds.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = find.Split('.');
            _rewards.CountFind(new PlayerFind(id, 7, int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), pictures));
        }
        Assert.Equal("ok", Send("attr.set", new TavrixObject { ["key"] = "mysticChestKey", ["val"] = 3 }).Code);
        Assert.Equal(Math.Max(start, kept), Convert.ToInt32(_state.AttributeValue(_account, "mysticChestKey"), CultureInfo.InvariantCulture));

        var full = Math.Max(start, kept) >= 3;
        Assert.Equal(full ? "ok" : "paramsWrong", Send("logic.incVar", new TavrixObject { ["name"] = "MysticChestTake" }).Code);
        Assert.Equal(full ? 150 : 0, Coins);
    }

    [Fact]
    public void A_full_mystic_chest_switched_off_pays_nothing()
    {
        var id = int.Parse(_account, CultureInfo.InvariantCulture);
        _state.SetAttribute(_account, RewardsMessageHandler.MysticChestOnAttribute, 1);
        Assert.Equal("ok", Send("attr.get", new TavrixObject { ["key"] = "coins" }).Code);
        _rewards.CountFind(new PlayerFind(id, 7, 1, 1, 3));
        _rewards.CountFind(new PlayerFind(id, 7, 1, 2, 3));
        Assert.Equal("ok", Send("attr.set", new TavrixObject { ["key"] = "mysticChestKey", ["val"] = 3 }).Code);
        Assert.Equal("ok", Send("attr.set", new TavrixObject { ["key"] = RewardsMessageHandler.MysticChestOnAttribute, ["val"] = 0 }).Code);
        Assert.Equal("paramsWrong", Send("logic.incVar", new TavrixObject { ["name"] = "MysticChestTake" }).Code);
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void A_full_winner_chest_switched_off_pays_nothing()
    {
        for (var i = 0; i < 3; i++) Earn("winnerChest");
        Assert.Equal(3, Convert.ToInt32(_state.AttributeValue(_account, "winnerChest"), CultureInfo.InvariantCulture));
        Assert.Equal("ok", Send("attr.set", new TavrixObject { ["key"] = RewardsMessageHandler.WinnerChestOnAttribute, ["val"] = 0 }).Code);
        Assert.Equal("paramsWrong", Send("logic.incVar", new TavrixObject { ["name"] = "WinnerChestTake" }).Code);
        Assert.Equal(0, Coins);
    }

    // The winner chest's replay costs 30 coins after one win and 50 after more; exactly the price is enough.
    [Theory]
    [InlineData(0, 100, "paramsWrong", 100)]
    [InlineData(1, 30, "ok", 0)]
    [InlineData(1, 29, "notEnoughMoney", 29)]
    [InlineData(2, 50, "ok", 0)]
    [InlineData(2, 49, "notEnoughMoney", 49)]
    [InlineData(3, 51, "ok", 1)]
    public void The_winner_chest_replay_costs_its_price(int wins, int coins, string code, int left)
    {
        _state.SetAttribute(_account, "winnerChest", wins);
        _state.SetAttribute(_account, "coins", coins);
        Assert.Equal(code, Action("winnerChest.replay").Code);
        Assert.Equal(left, Coins);
    }
}
