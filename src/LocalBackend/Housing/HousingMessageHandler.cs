using System.Collections;
using System.Globalization;
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Game;
using LocalBackend.Messaging;

namespace LocalBackend.Housing;

/// <summary>
/// Each account's house: the house money earned in games (a level's "houseMoneyK" × (players − 1) × the
/// points of the player's finds), the objects bought and placed, the house points and level, the housing chest and
/// the free bills on their timer. Answers "house.buy", "house.set", "house.get" and "house.prize"; the house
/// lives in the account's attributes (kept by the user-state handler in the account store) and the bill
/// timer in the account's server state, so it survives a restart.
/// </summary>
public sealed partial class HousingMessageHandler : MessageFeature
{
    public const string MoneyAttribute = "houseMoney", PointsAttribute = "housePoints", LevelAttribute = "houseLevel";
    public const string OwnedAttribute = "houseObjectsOwned", SelectedAttribute = "houseObjectsSelected";
    public const string ChestCountAttribute = "houseChestObjectsCount", ChestTakenAttribute = "houseChestTaken", PrizeIdAttribute = "housePrizeID";
    public const string LocationAttribute = "houseCurrentLocation";
    private const string StateKey = "house";
    private readonly UserStateMessageHandler _userState;
    private readonly IAccountStore _store;
    private readonly HouseCatalog _catalog;
    private readonly GameServer? _game;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly HashSet<string> _started = new(StringComparer.Ordinal);

    /// <param name="next">Used on its own, what answers the rest; none in the composed backend.</param>
    /// <param name="userState">The keeper of the attributes the house is written to.</param>
    /// <param name="game">The game server whose finished games pay house money; none for no games.</param>
    public HousingMessageHandler(ILocalBackendMessageHandler? next, UserStateMessageHandler userState, IAccountStore store, HouseCatalog catalog,
        GameServer? game = null, TimeProvider? timeProvider = null) : base(next)
    {
        _userState = userState;
        _store = store;
        _catalog = catalog;
        _game = game;
        _time = timeProvider ?? TimeProvider.System;
        if (game != null) game.PlayerFinished += OnPlayerFinished;
    }

    /// <summary>House money of each free bill, in order (the game variable "housePrizeRewards").</summary>
    public IReadOnlyList<int> PrizeRewards { get; init; } = [50, 75, 100, 150, 250];

    /// <summary>Seconds from one free bill to the next (the game variable "housePrizeTime").</summary>
    public int PrizeSeconds { get; init; } = 4 * 3600;

    /// <summary>Purchases each housing chest needs, by chest number; the last repeats (the game variable "houseChestObjectsTarget").</summary>
    public IReadOnlyList<int> ChestTargets { get; init; } = [5, 10];

    /// <summary>The coins a completed housing chest pays.</summary>
    public int ChestCoins { get; init; } = 120;

    private long UnixNow => _time.GetUtcNow().ToUnixTimeSeconds();

    // ---- the house's rules ----

    /// <summary>Buys an object: it must exist, be in an open slot, not be owned yet and be paid for in full. The bought object is placed in its slot.</summary>
    public (string Code, int ChestCoins) Buy(string account, int id)
    {
        lock (_lock)
        {
            if (_catalog.Object(id) is not { } item) return ("paramsWrong", 0);
            var owned = Ints(account, OwnedAttribute);
            if (owned.Contains(id)) return ("wrongState", 0);
            if (HouseCatalog.SlotOf(id) >= Int(account, LevelAttribute)) return ("wrongState", 0);
            var money = Int(account, MoneyAttribute);
            if (money < item.Price) return ("notEnoughMoney", 0);

            owned.Add(id);
            var points = Int(account, PointsAttribute) + item.Points;
            var chest = Int(account, ChestCountAttribute) + 1;
            var taken = Int(account, ChestTakenAttribute);
            var coins = 0;
            if (chest >= ChestTarget(taken))
            {
                chest = 0;
                taken++;
                coins = ChestCoins;
            }

            Set(account, MoneyAttribute, money - item.Price);
            Set(account, OwnedAttribute, owned.Cast<object?>().ToList());
            Set(account, SelectedAttribute, Selecting(account, id));
            Set(account, PointsAttribute, points);
            Set(account, LevelAttribute, _catalog.LevelFor(points));
            Set(account, ChestCountAttribute, chest);
            Set(account, ChestTakenAttribute, taken);
            if (coins > 0)
            {
                Set(account, "coins", Balance.Add(Int(account, "coins"), coins));
                // The chest's collection items are then claimed on this, as no find is behind them.
                Rewards.RewardsMessageHandler.GrantPrizes(_store, account, _time.GetUtcNow());
            }
            return ("ok", coins);
        }
    }

    /// <summary>Places an owned object in its slot in place of the slot's other objects.</summary>
    public string Place(string account, int id)
    {
        lock (_lock)
        {
            if (_catalog.Object(id) == null) return "paramsWrong";
            if (!Ints(account, OwnedAttribute).Contains(id)) return "wrongState";
            Set(account, SelectedAttribute, Selecting(account, id));
            return "ok";
        }
    }

    public int PrizeTimeLeft(string account)
    {
        lock (_lock) return (int)Math.Clamp(ReadState(account).NextPrizeAt - UnixNow, 0, int.MaxValue);
    }

    /// <summary>Pays the next free bill once its time has come and starts the wait for the one after.</summary>
    public (string Code, int Money) Prize(string account)
    {
        lock (_lock)
        {
            var state = ReadState(account);
            if (state.NextPrizeAt > UnixNow || PrizeRewards.Count == 0) return ("notReady", 0);
            var index = Math.Clamp(Int(account, PrizeIdAttribute), 0, PrizeRewards.Count - 1);
            var money = PrizeRewards[index];
            Set(account, MoneyAttribute, Int(account, MoneyAttribute) + money);
            Set(account, PrizeIdAttribute, (index + 1) % PrizeRewards.Count);
            WriteState(account, state with { NextPrizeAt = UnixNow + PrizeSeconds });
            return ("ok", money);
        }
    }

    /// <summary>House money for a finished game; none once every object is owned, as there is nothing left to buy.</summary>
    public int GameMoney(PlayerGameFinish finish)
    {
        var level = _game == null ? null : finish.IsRoyale ? _game.Levels.Royale(finish.LevelId) : _game.Levels.Classic(finish.LevelId);
        if (level == null) return 0;
        var k = level.Row.SafeGetValue("houseMoneyK", 0.0);
        var money = k * (level.PlayerAmount - 1) * finish.Found * _game!.Options.Scoring.Hit;
        return double.IsFinite(money) && money > 0 ? (int)Math.Min(int.MaxValue, Math.Round(money)) : 0;
    }

    public void OnPlayerFinished(PlayerGameFinish finish)
    {
        var account = finish.AccountId.ToString(CultureInfo.InvariantCulture);
        var money = GameMoney(finish);
        if (money <= 0) return;
        lock (_lock)
        {
            EnsureHouse(account);
            if (_catalog.Objects.All(o => Ints(account, OwnedAttribute).Contains(o.Id))) return;
            Set(account, MoneyAttribute, Int(account, MoneyAttribute) + money);
        }
    }

    /// <summary>Gives a new account its empty house: level 1 (the first slot open), the first location, the first bill ready.</summary>
    public void EnsureHouse(string account)
    {
        // Every player's first message passes here: a new house's writes are committed together once the lock is
        // given back, so nobody waits for the disk behind them.
        if (_game?.Options.Database is { } database) database.Together(() => StartHouse(account));
        else StartHouse(account);
    }

    private void StartHouse(string account)
    {
        lock (_lock)
        {
            if (!_started.Add(account) || _userState.AttributeValue(account, LevelAttribute) != null) return;
            Set(account, LevelAttribute, _catalog.LevelFor(Int(account, PointsAttribute)));
            foreach (var key in new[] { MoneyAttribute, PointsAttribute, ChestCountAttribute, ChestTakenAttribute, PrizeIdAttribute })
                if (_userState.AttributeValue(account, key) == null) Set(account, key, 0);
            if (_userState.AttributeValue(account, LocationAttribute) == null) Set(account, LocationAttribute, 1);
            foreach (var key in new[] { OwnedAttribute, SelectedAttribute })
                if (_userState.AttributeValue(account, key) == null) Set(account, key, new List<object?>());
        }
    }

    private int ChestTarget(int taken) => ChestTargets.Count == 0 ? int.MaxValue : Math.Max(1, ChestTargets[Math.Min(taken, ChestTargets.Count - 1)]);

    private List<object?> Selecting(string account, int id)
    {
        var slot = HouseCatalog.SlotOf(id);
        var selected = Ints(account, SelectedAttribute).Where(o => HouseCatalog.SlotOf(o) != slot).Append(id).Order();
        return selected.Cast<object?>().ToList();
    }

    // ---- plumbing ----

    /// <summary>A change of the backend's own (tests and tools).</summary>
    public void Set(string account, string key, object? value) => _userState.SetAttribute(account, key, value);

    private int Int(string account, string key) =>
        _userState.AttributeValue(account, key) is { } v && ValueConversion.TryGet(v, out long n) ? (int)Math.Clamp(n, int.MinValue, int.MaxValue) : 0;

    private List<int> Ints(string account, string key)
    {
        var list = new List<int>();
        if (_userState.AttributeValue(account, key) is IEnumerable items and not string)
        {
            foreach (var item in items)
                if (item != null && ValueConversion.TryGet(item, out long n) && n is > 0 and <= int.MaxValue) list.Add((int)n);
        }

        return list;
    }

    internal sealed record HouseState(long NextPrizeAt);

    private HouseState ReadState(string account) => AccountServerState.Read<HouseState>(_store, account, StateKey) ?? new HouseState(0);

    private void WriteState(string account, HouseState state) => AccountServerState.Write(_store, account, StateKey, state);
}
