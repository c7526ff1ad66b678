using Game.Api;
using Game.Player.Data;
using Game.Shell.Startup;

namespace Game.Rewards.Housing;

/// <summary>
/// What housing reads and sends: the house attributes, the housing game variables and tables, the switches
/// of the configuration and the four house actions. The backend owns every value but the shown location.
/// </summary>
public interface IHousingData
{
    int HouseMoney { get; }
    int HousePoints { get; }
    int HouseLevel { get; }
    IReadOnlyList<int> Owned { get; }
    IReadOnlyList<int> Selected { get; }
    int CurrentLocation { get; }

    /// <summary>Writes the shown location to the backend at once and reports its answer, so a refresh after it reads the new value.</summary>
    void SetCurrentLocation(int location, Action<string> done);
    int ChestCount { get; }
    int ChestTaken { get; }
    int PrizeId { get; }
    int Coins { get; }
    int GameLevelId { get; }
    bool IsUnlockShown { get; }
    void SetUnlockShown();

    bool IsHouseEnabled { get; }
    IReadOnlyList<int> ChestTargets { get; }
    IReadOnlyList<int> PrizeRewards { get; }
    int PrizeSeconds { get; }

    /// <summary>HouseObjects by id in table order: (price, points).</summary>
    IReadOnlyDictionary<int, (int Price, int Points)> Objects { get; }

    /// <summary>HouseLevels by level: (points the level begins at, location).</summary>
    IReadOnlyDictionary<int, (int Points, int Location)> Levels { get; }

    int AbHousing { get; }
    int AbHousingConfirm { get; }

    /// <summary>The remote switch "abEndgame": 1 plays the game on past the last level.</summary>
    int AbEndgame { get; }

    /// <summary>Every level is won with all its stars; the map then plays on the player's current level.</summary>
    bool IsAllLevelsFullyCompleted { get; }

    int CurrentLevelId { get; }
    int HouseChestEnabled { get; }
    int HouseMinLevel { get; }

    /// <summary>The collection item nodes ("CollectionItem_{set}_{item}") in tree-id order with their "take" variable, if any.</summary>
    IReadOnlyList<HousingRules.CollectionNode> CollectionNodes { get; }

    /// <summary>Asks for every attribute again; <see cref="IsAttributesReceived"/> is false until they are in.</summary>
    void GetAllAttrs();
    bool IsAttributesReceived { get; }

    /// <summary>Asks the backend for one attribute ("attr.get") and reports the answer's code; the value lands in the local attributes.</summary>
    void GetAttribute(string key, Action<string> done);

    void HouseBuy(int id, Action<string, int> callback);
    void HouseSet(int id, Action<string> callback);
    void HouseGet(Action<string, int> callback);
    void HousePrize(Action<string, int> callback);
}

/// <summary>The house through the user data service, the backend context and the configuration.</summary>
public sealed class TavrixHousingData(UserDataService userData, ITavrixContextHolder tavrix, AppConfig config) : IHousingData
{
    private TavrixApiContext? Context => tavrix.TryGetContext(out var c) ? c : null;
    private TavrixApiModuleVars? Vars => Context?.Api.Vars;

    public int HouseMoney => userData.HouseMoney;
    public int HousePoints => userData.HousePoints;
    public int HouseLevel => userData.HouseLevel;
    public IReadOnlyList<int> Owned => userData.HouseObjectsOwned ?? [];
    public IReadOnlyList<int> Selected => userData.HouseObjectsSelected ?? [];

    public int CurrentLocation => userData.HouseCurrentLocation;

    // Not through the batched attribute set: an attribute refresh answered before the batch went out
    // would put the old location back on the screen.
    public void SetCurrentLocation(int location, Action<string> done)
    {
        if (Context?.Api.UserAttr.Set("houseCurrentLocation", location, (e, _, _) => done(e)) != true) done("notReady");
    }

    public int ChestCount => userData.HouseChestObjectsCount;
    public int ChestTaken => userData.HouseChestTaken;
    public int PrizeId => userData.HousePrizeID;
    public int Coins => userData.Coins;
    public int GameLevelId => userData.GameLevelID;
    public bool IsUnlockShown => userData.IsHousingUnlockShown;
    public void SetUnlockShown() => userData.SetHousingUnlockShown();

    public bool IsHouseEnabled => Vars?.houseEnabled == 1;
    public IReadOnlyList<int> ChestTargets => Vars?.houseChestObjectsTarget ?? [];
    public IReadOnlyList<int> PrizeRewards => Vars?.housePrizeRewards ?? [];
    public int PrizeSeconds => Vars?.housePrizeTime ?? 0;

    public IReadOnlyDictionary<int, (int Price, int Points)> Objects =>
        Context?.Tables.HouseObjects.Items.ToDictionary(p => p.Key, p => (p.Value.price, p.Value.points)) ?? new Dictionary<int, (int, int)>();

    public IReadOnlyDictionary<int, (int Points, int Location)> Levels =>
        Context?.Tables.HouseLevels.Items.ToDictionary(p => p.Key, p => (p.Value.points, p.Value.location)) ?? new Dictionary<int, (int, int)>();

    public int AbHousing => config.GetAbHousing();
    public int AbHousingConfirm => config.GetAbHousingConfirm();
    public int AbEndgame => config.GetAbEndgame();
    public bool IsAllLevelsFullyCompleted => userData.IsAllLevelsFullyCompleted;
    public int CurrentLevelId => userData.CurrentLevelID;
    public int HouseChestEnabled => config.GetHouseChestEnabled();
    public int HouseMinLevel => config.GetHouseMinLevel();

    public IReadOnlyList<HousingRules.CollectionNode> CollectionNodes =>
        KvpLogicNodeUtils.GetKvpLogicNodesListByName(Context?.LogicManager?.Nodes, "CollectionItem", true)
            .Select(pair => (Pair: pair, Take: KvpLogicNodeUtils.GetLogicNodeVarByName(pair, "take")))
            .Select(n => HousingRules.CollectionNode.Parse(n.Pair.Value.name, n.Take?.value, n.Take?.maxValue))
            .OfType<HousingRules.CollectionNode>()
            .ToList();

    public void GetAllAttrs() => userData.GetAllAttrs();
    public bool IsAttributesReceived => userData.IsAttributesReceived;

    public void GetAttribute(string key, Action<string> done)
    {
        if (Context?.Api.UserAttr.Get(key, callback: (e, _, _, _, _, _) => done(e)) != true) done("notReady");
    }

    public void HouseBuy(int id, Action<string, int> callback)
    {
        if (Context?.Api.Action.HouseBuy(id, (e, coins) => callback(e, coins)) != true) callback("notReady", 0);
    }

    public void HouseSet(int id, Action<string> callback)
    {
        if (Context?.Api.Action.HouseSet(id, e => callback(e)) != true) callback("notReady");
    }

    public void HouseGet(Action<string, int> callback)
    {
        if (Context?.Api.Action.HouseGet((e, left) => callback(e, left)) != true) callback("notReady", 0);
    }

    public void HousePrize(Action<string, int> callback)
    {
        if (Context?.Api.Action.HousePrize((e, money) => callback(e, money)) != true) callback("notReady", 0);
    }
}
