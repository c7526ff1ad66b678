/*
 * Keeps a whole house in plain fields, so house actions run without a backend. An action logs its
 * request in Sent, checks and changes the state at once, then hands its callback to Reply, which
 * runs it immediately or queues it until Answer is called. A held answer therefore delays only the
 * callback: money, ownership and levels have already changed by then. Most values have public
 * setters, so a caller can arrange any situation before acting.
 */
namespace Game.Rewards.Housing;

/// <summary>
/// A house kept in memory that answers the house actions as the backend does (money checked, an object
/// bought once, a bill claimed once on its timer): the sample screens, the benchmark and the tests use it.
/// </summary>
public sealed class SampleHousingData : IHousingData
{
    private readonly List<int> _owned = [];
    private readonly List<int> _selected = [];
    private readonly Dictionary<int, (int Price, int Points)> _objects;
    private readonly Dictionary<int, (int Points, int Location)> _levels;

    public SampleHousingData(IReadOnlyDictionary<int, (int Price, int Points)>? objects = null, IReadOnlyDictionary<int, (int Points, int Location)>? levels = null)
    {
        // Without a given table, prices rise by 25 for each group of three ids and by 50 within a
        // group: id 1 costs 125 for 11 points, id 3 costs 225 for 21, id 4 costs 150 for 11.
        _objects = objects?.ToDictionary() ?? Enumerable.Range(1, 96).ToDictionary(n => n, n => (125 + 25 * ((n - 1) / 3) + 50 * ((n - 1) % 3), 11 + 5 * ((n - 1) % 3)));
        // Level l begins at 20 * l points, and eight levels share a location: levels 1 to 8 give
        // location 1, level 9 gives 2, level 32 gives 4.
        _levels = levels?.ToDictionary() ?? Enumerable.Range(1, 32).ToDictionary(l => l, l => (20 * l, (l - 1) / 8 + 1));
    }

    public int HouseMoney { get; set; }
    public int HousePoints { get; set; }
    public int HouseLevel { get; set; } = 1;
    public IReadOnlyList<int> Owned => _owned;
    public IReadOnlyList<int> Selected => _selected;
    public int CurrentLocation { get; set; } = 1;

    public void SetCurrentLocation(int location, Action<string> done)
    {
        Sent.Add("attr.set houseCurrentLocation " + location);
        CurrentLocation = location;
        Reply(() => done("ok"));
    }
    public int ChestCount { get; set; }
    public int ChestTaken { get; set; }
    public int PrizeId { get; set; }
    public int Coins { get; set; } = 1250;
    public int GameLevelId { get; set; } = 12;
    public bool IsUnlockShown { get; set; }
    public void SetUnlockShown() => IsUnlockShown = true;

    public bool IsHouseEnabled { get; set; } = true;
    public IReadOnlyList<int> ChestTargets { get; set; } = [5, 10];
    public IReadOnlyList<int> PrizeRewards { get; set; } = [50, 75, 100, 150, 250];
    public int PrizeSeconds { get; set; } = 4 * 3600;
    public IReadOnlyDictionary<int, (int Price, int Points)> Objects => _objects;
    public IReadOnlyDictionary<int, (int Points, int Location)> Levels => _levels;

    public int AbHousing { get; set; } = 1;
    public int AbHousingConfirm { get; set; }
    public int AbEndgame { get; set; } = 1;
    public bool IsAllLevelsFullyCompleted { get; set; }
    public int CurrentLevelId { get; set; } = 1;
    public int HouseChestEnabled { get; set; } = 1;
    public int HouseMinLevel { get; set; } = 10;
    public int ChestCoins { get; set; } = 120;

    /// <summary>Seconds until the next bill may be claimed.</summary>
    public int PrizeTimeLeft { get; set; }

    /// <summary>Whether answers wait for <see cref="Answer"/> (tests) instead of coming at once.</summary>
    public bool HoldAnswers { get; set; }

    public List<string> Sent { get; } = [];

    /// <summary>
    /// First in, first out, so callbacks arrive in the order of their requests; one queued by a
    /// running callback is delivered in the same Answer call.
    /// </summary>
    private readonly Queue<Action> _held = new();

    public IReadOnlyList<HousingRules.CollectionNode> CollectionNodes { get; set; } = [];

    public bool IsAttributesReceived { get; private set; } = true;

    public void GetAllAttrs()
    {
        Sent.Add("attr.getAll");
        IsAttributesReceived = false;
        // While answers are held the flag stays false until Answer runs, which lets a caller
        // observe the waiting state.
        Reply(() => IsAttributesReceived = true);
    }

    public void GetAttribute(string key, Action<string> done)
    {
        Sent.Add("attr.get " + key);
        Reply(() => done("ok"));
    }

    /// <summary>Delivers the held answers in order.</summary>
    public void Answer()
    {
        while (_held.Count > 0) _held.Dequeue()();
    }

    private void Reply(Action answer)
    {
        if (HoldAnswers) _held.Enqueue(answer);
        else answer();
    }

    /// <summary>Owns and places an object without paying (the sample's starting house).</summary>
    public void Give(int id, bool place)
    {
        if (!_owned.Contains(id)) _owned.Add(id);
        if (place) Place(id);
    }

    public void HouseBuy(int id, Action<string, int> callback)
    {
        Sent.Add("house.buy " + id);
        string code;
        var coins = 0;
        // The order decides the code when several checks fail: an unknown id comes first, then an
        // owned object or a slot not below HouseLevel, and money last. A refused purchase changes
        // nothing.
        if (!_objects.TryGetValue(id, out var item)) code = "paramsWrong";
        else if (_owned.Contains(id) || HousingRules.SlotOf(id) >= HouseLevel) code = "wrongState";
        else if (HouseMoney < item.Price) code = "notEnoughMoney";
        else
        {
            code = "ok";
            HouseMoney -= item.Price;
            _owned.Add(id);
            Place(id);
            HousePoints += item.Points;
            // Takes the highest level whose starting points are reached, and never lowers the
            // current one. With the default table, 45 points give level 2; below 20 no level
            // matches, so 1 is used.
            HouseLevel = Math.Max(HouseLevel, _levels.Where(l => l.Value.Points <= HousePoints).Select(l => l.Key).DefaultIfEmpty(1).Max());
            ChestCount++;
            // The target is looked up with the chests taken so far, so it must be read before
            // ChestTaken goes up. Coins stay 0 in the answer unless this purchase fills the chest.
            if (ChestCount >= HousingRules.ChestProgress(ChestTargets, ChestTaken, 0).Target)
            {
                ChestCount = 0;
                ChestTaken++;
                coins = ChestCoins;
                Coins += coins;
            }
        }

        Reply(() => callback(code, coins));
    }

    public void HouseSet(int id, Action<string> callback)
    {
        Sent.Add("house.set " + id);
        var code = _owned.Contains(id) ? "ok" : "wrongState";
        if (code == "ok") Place(id);
        Reply(() => callback(code));
    }

    public void HouseGet(Action<string, int> callback)
    {
        Sent.Add("house.get");
        Reply(() => callback("ok", PrizeTimeLeft));
    }

    public void HousePrize(Action<string, int> callback)
    {
        Sent.Add("house.prize");
        if (PrizeTimeLeft > 0 || PrizeRewards.Count == 0)
        {
            Reply(() => callback("notReady", 0));
            return;
        }

        var money = PrizeRewards[Math.Clamp(PrizeId, 0, PrizeRewards.Count - 1)];
        HouseMoney += money;
        // Wraps to the first reward after the last: with five rewards, claiming at index 4 pays
        // 250 and moves to 0.
        PrizeId = (PrizeId + 1) % PrizeRewards.Count;
        // Restarts the wait, so another claim answers "notReady" until PrizeTimeLeft is set back
        // to 0; no clock runs here.
        PrizeTimeLeft = PrizeSeconds;
        Reply(() => callback("ok", money));
    }

    private void Place(int id)
    {
        // Clears the slot first, so it holds one object at most; the replaced object stays owned.
        _selected.RemoveAll(o => HousingRules.SlotOf(o) == HousingRules.SlotOf(id));
        _selected.Add(id);
    }
}
