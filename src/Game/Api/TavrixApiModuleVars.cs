/*
 * Fetches the backend's game variables and keeps the known ones as typed properties for the game
 * to read. GetAll sends the request; its answer goes to Apply, which wraps each entry, looks its
 * key up in the static Setters table and lets the delegate found there convert and store the value
 * on this instance. Three kinds of value are handled: single numbers, integer lists through
 * FillIntegers, and structured values through Structured. A new variable needs both a property and
 * an entry in Setters, or it reaches only the callback's list.
 */
using Backend.Client;
using Backend.Data;

namespace Game.Api;

/// <summary>
/// The game variables the backend publishes for every player, fetched at once with "vars.getAll".
/// The 76 known keys are kept as typed properties; a key missing from an answer keeps its last
/// value. Switches are integers, as the backend sends them.
/// </summary>
public sealed class TavrixApiModuleVars : TavrixApiModule
{
    /// <summary>
    /// GetAll sends its request under this type.
    /// </summary>
    public const string MessageType = "vars.getAll";

    /// <summary>
    /// The list holds the entries in the order received, with unknown and repeated keys included,
    /// so it can be longer than the number of properties that changed.
    /// </summary>
    public delegate void GetAllCallback(string errorCode, List<GameVariable> o_data);

    // Exact, case-sensitive keys, in the order of the properties.
    private static readonly Dictionary<string, Action<TavrixApiModuleVars, object?>> Setters = new(StringComparer.Ordinal)
    {
        ["bot.maxTime"] = static (m, v) => m.botMaxTime = TypeConverter.Convert<int>(v),
        ["bot.minTime"] = static (m, v) => m.botMinTime = TypeConverter.Convert<int>(v),
        ["champTourBotCount"] = static (m, v) => m.champTourBotCount = TypeConverter.Convert<int>(v),
        ["champTourBotFinishMaxPoints"] = static (m, v) => m.champTourBotFinishMaxPoints = TypeConverter.Convert<int>(v),
        ["champTourBotFinishMinPoints"] = static (m, v) => m.champTourBotFinishMinPoints = TypeConverter.Convert<int>(v),
        ["champTourBotPlayMaxK"] = static (m, v) => m.champTourBotPlayMaxK = TypeConverter.Convert<float>(v),
        ["champTourBotPlayMinK"] = static (m, v) => m.champTourBotPlayMinK = TypeConverter.Convert<float>(v),
        ["champTourBotStartMaxPoints"] = static (m, v) => m.champTourBotStartMaxPoints = TypeConverter.Convert<int>(v),
        ["champTourCooldown"] = static (m, v) => m.champTourCooldown = TypeConverter.Convert<int>(v),
        ["champTourLength"] = static (m, v) => m.champTourLength = TypeConverter.Convert<int>(v),
        ["champTourUnlockLevel"] = static (m, v) => m.champTourUnlockLevel = TypeConverter.Convert<int>(v),
        ["dailytaskRewardVariant"] = static (m, v) => m.dailytaskRewardVariant = TypeConverter.Convert<int>(v),
        ["easyStartMaxID"] = static (m, v) => m.easyStartMaxID = TypeConverter.Convert<int>(v),
        ["fakeModeLevelMin"] = static (m, v) => m.fakeModeLevelMin = TypeConverter.Convert<int>(v),
        ["fakeModeXORValue"] = static (m, v) => m.fakeModeXORValue = TypeConverter.Convert<int>(v),
        ["fameHallEnabled"] = static (m, v) => m.fameHallEnabled = TypeConverter.Convert<int>(v),
        ["gameClickV2Enabled"] = static (m, v) => m.gameClickV2Enabled = TypeConverter.Convert<int>(v),
        ["game.collectionChance"] = static (m, v) => m.gameCollectionChance = TypeConverter.Convert<float>(v),
        ["gameHardImages10"] = static (m, v) => FillIntegers(m.gameHardImages10 = new List<int>(), v),
        ["gameHardImages5"] = static (m, v) => FillIntegers(m.gameHardImages5 = new List<int>(), v),
        ["gameHardImages6"] = static (m, v) => FillIntegers(m.gameHardImages6 = new List<int>(), v),
        ["gameHardImages7"] = static (m, v) => FillIntegers(m.gameHardImages7 = new List<int>(), v),
        ["gameHardImages8"] = static (m, v) => FillIntegers(m.gameHardImages8 = new List<int>(), v),
        ["gameHardImages9"] = static (m, v) => FillIntegers(m.gameHardImages9 = new List<int>(), v),
        ["game.levelupReward"] = static (m, v) => m.gameLevelupReward = TypeConverter.Convert<int>(v),
        ["game.loseSkipPrice"] = static (m, v) => m.gameLoseSkipPrice = TypeConverter.Convert<int>(v),
        ["game.loseSkipPrice2"] = static (m, v) => m.gameLoseSkipPrice2 = TypeConverter.Convert<int>(v),
        ["game.loseTimeout"] = static (m, v) => m.gameLoseTimeout = TypeConverter.Convert<int>(v),
        ["game.loseTimeout2"] = static (m, v) => m.gameLoseTimeout2 = TypeConverter.Convert<int>(v),
        ["game.matchTime"] = static (m, v) => m.gameMatchTime = TypeConverter.Convert<int>(v),
        ["game.numImages10"] = static (m, v) => m.gameNumImages10 = TypeConverter.Convert<int>(v),
        ["game.numImages5"] = static (m, v) => m.gameNumImages5 = TypeConverter.Convert<int>(v),
        ["game.numImages6"] = static (m, v) => m.gameNumImages6 = TypeConverter.Convert<int>(v),
        ["game.numImages7"] = static (m, v) => m.gameNumImages7 = TypeConverter.Convert<int>(v),
        ["game.numImages8"] = static (m, v) => m.gameNumImages8 = TypeConverter.Convert<int>(v),
        ["game.numImages9"] = static (m, v) => m.gameNumImages9 = TypeConverter.Convert<int>(v),
        ["goldChestRewardCoins"] = static (m, v) => m.goldChestRewardCoins = TypeConverter.Convert<int>(v),
        ["goldChestRewardCollectionItems"] = static (m, v) => m.goldChestRewardCollectionItems = TypeConverter.Convert<int>(v),
        ["houseChestEnabled"] = static (m, v) => m.houseChestEnabled = TypeConverter.Convert<int>(v),
        ["houseChestObjectsTarget"] = static (m, v) => FillIntegers(m.houseChestObjectsTarget = new List<int>(), v),
        ["houseChestRewardCollectionItems"] = static (m, v) => m.houseChestRewardCollectionItems = TypeConverter.Convert<int>(v),
        ["houseChestRewardMax"] = static (m, v) => m.houseChestRewardMax = TypeConverter.Convert<int>(v),
        ["houseChestRewardMin"] = static (m, v) => m.houseChestRewardMin = TypeConverter.Convert<int>(v),
        ["houseEnabled"] = static (m, v) => m.houseEnabled = TypeConverter.Convert<int>(v),
        ["housePrizeRewards"] = static (m, v) => FillIntegers(m.housePrizeRewards = new List<int>(), v),
        ["housePrizeTime"] = static (m, v) => m.housePrizeTime = TypeConverter.Convert<int>(v),
        ["lbExpDeltaWeekReward1"] = static (m, v) => m.lbExpDeltaWeekReward1 = TypeConverter.Convert<int>(v),
        ["lbExpDeltaWeekReward2"] = static (m, v) => m.lbExpDeltaWeekReward2 = TypeConverter.Convert<int>(v),
        ["lbExpDeltaWeekReward3"] = static (m, v) => m.lbExpDeltaWeekReward3 = TypeConverter.Convert<int>(v),
        ["lbExpDeltaWeekReward4"] = static (m, v) => m.lbExpDeltaWeekReward4 = TypeConverter.Convert<int>(v),
        ["lbExpDeltaWeekReward5"] = static (m, v) => m.lbExpDeltaWeekReward5 = TypeConverter.Convert<int>(v),
        ["moneyboxMaxBonus"] = static (m, v) => m.moneyboxMaxBonus = TypeConverter.Convert<int>(v),
        ["moneyboxMaxCapacity"] = static (m, v) => m.moneyboxMaxCapacity = TypeConverter.Convert<int>(v),
        ["moneyboxMinBonus"] = static (m, v) => m.moneyboxMinBonus = TypeConverter.Convert<int>(v),
        ["moneyboxMinCapacity"] = static (m, v) => m.moneyboxMinCapacity = TypeConverter.Convert<int>(v),
        ["mysticChestKeyChance"] = static (m, v) => m.mysticChestKeyChance = TypeConverter.Convert<float>(v),
        ["mysticChestKeyCount"] = static (m, v) => m.mysticChestKeyCount = TypeConverter.Convert<int>(v),
        ["mysticChestRewardCollectionItems"] = static (m, v) => m.mysticChestRewardCollectionItems = TypeConverter.Convert<int>(v),
        ["mysticChestRewardMax"] = static (m, v) => m.mysticChestRewardMax = TypeConverter.Convert<int>(v),
        ["mysticChestRewardMin"] = static (m, v) => m.mysticChestRewardMin = TypeConverter.Convert<int>(v),
        ["royalBattleEnemyMaxTime"] = static (m, v) => m.royalBattleEnemyMaxTime = TypeConverter.Convert<int>(v),
        ["royalBattleEnemyMinTime"] = static (m, v) => m.royalBattleEnemyMinTime = TypeConverter.Convert<int>(v),
        ["royalBattleFriendMaxTime"] = static (m, v) => m.royalBattleFriendMaxTime = TypeConverter.Convert<int>(v),
        ["royalBattleFriendMinTime"] = static (m, v) => m.royalBattleFriendMinTime = TypeConverter.Convert<int>(v),
        ["royalBattleRewardCollectionItems"] = static (m, v) => m.royalBattleRewardCollectionItems = new RoyalBattleRewardCollectionItemsGameVar(Structured(v)),
        ["royalBattleRewardGold"] = static (m, v) => m.royalBattleRewardGold = new RoyalBattleRewardGoldGameVar(Structured(v)),
        ["royalBattleVersion"] = static (m, v) => m.royalBattleVersion = TypeConverter.Convert<int>(v),
        ["starsChestRewardMax"] = static (m, v) => m.starsChestRewardMax = TypeConverter.Convert<int>(v),
        ["starsChestRewardMin"] = static (m, v) => m.starsChestRewardMin = TypeConverter.Convert<int>(v),
        ["storiesEnabled"] = static (m, v) => m.storiesEnabled = TypeConverter.Convert<int>(v),
        ["tipPrices1"] = static (m, v) => FillIntegers(m.tipPrices1 = new List<int>(), v),
        ["tipPrices2"] = static (m, v) => FillIntegers(m.tipPrices2 = new List<int>(), v),
        ["winnerChestRewardCollectionItems"] = static (m, v) => m.winnerChestRewardCollectionItems = TypeConverter.Convert<int>(v),
        ["winnerChestRewardMax"] = static (m, v) => m.winnerChestRewardMax = TypeConverter.Convert<int>(v),
        ["winnerChestRewardMin"] = static (m, v) => m.winnerChestRewardMin = TypeConverter.Convert<int>(v),
        ["winnerChestWins"] = static (m, v) => m.winnerChestWins = TypeConverter.Convert<int>(v),
    };

    /// <summary>
    /// Nothing is subscribed here, so the values change only when GetAll is answered, when Apply is
    /// called directly, or when other code uses the public property setters.
    /// </summary>
    public TavrixApiModuleVars(AbstractTavrixApiService tavrixApiService) : base(tavrixApiService)
    {
    }

    /// <summary>The keys the module keeps, in declaration order.</summary>
    public static IReadOnlyCollection<string> KnownKeys => Setters.Keys;

    /// <summary>
    /// Filled from the key "bot.maxTime"; the dot is dropped in the property name. The number is 0
    /// until an entry brings another, so 0 alone does not show whether the variable was received.
    /// The value is converted before it is assigned, so one that cannot be converted raises and
    /// leaves the earlier number in place.
    /// </summary>
    public int botMaxTime { get; set; }

    public int botMinTime { get; set; }

    public int champTourBotCount { get; set; }

    public int champTourBotFinishMaxPoints { get; set; }

    public int champTourBotFinishMinPoints { get; set; }

    /// <summary>
    /// This factor and its Min partner are read as floats, so a fraction such as 0.75 is kept,
    /// while the point counts around them are integers.
    /// </summary>
    public float champTourBotPlayMaxK { get; set; }

    public float champTourBotPlayMinK { get; set; }

    public int champTourBotStartMaxPoints { get; set; }

    public int champTourCooldown { get; set; }

    public int champTourLength { get; set; }

    public int champTourUnlockLevel { get; set; }

    public int dailytaskRewardVariant { get; set; }

    public int easyStartMaxID { get; set; }

    public int fakeModeLevelMin { get; set; }

    public int fakeModeXORValue { get; set; }

    public int fameHallEnabled { get; set; }

    public int gameClickV2Enabled { get; set; }

    /// <summary>
    /// Its key is "game.collectionChance", with a dot. An entry keyed "gameCollectionChance" would
    /// match no setter and change nothing.
    /// </summary>
    public float gameCollectionChance { get; set; }

    /// <summary>
    /// Null until an entry with this key arrives, so readers must allow for that. Each such entry
    /// assigns a new list instead of changing the old one, which means a reference kept from before
    /// goes on showing the old numbers. The other list properties behave the same way.
    /// </summary>
    public List<int>? gameHardImages10 { get; set; }

    public List<int>? gameHardImages5 { get; set; }

    public List<int>? gameHardImages6 { get; set; }

    public List<int>? gameHardImages7 { get; set; }

    public List<int>? gameHardImages8 { get; set; }

    public List<int>? gameHardImages9 { get; set; }

    /// <summary>
    /// From here to gameNumImages9 the keys carry the "game." prefix with a dot, while the
    /// gameHardImages lists above have keys without one. Check the Setters entry before searching
    /// for a key by its property name.
    /// </summary>
    public int gameLevelupReward { get; set; }

    public int gameLoseSkipPrice { get; set; }

    public int gameLoseSkipPrice2 { get; set; }

    public int gameLoseTimeout { get; set; }

    public int gameLoseTimeout2 { get; set; }

    public int gameMatchTime { get; set; }

    /// <summary>
    /// The properties follow text order, in which "10" comes before "5", and Setters keeps the same
    /// order.
    /// </summary>
    public int gameNumImages10 { get; set; }

    public int gameNumImages5 { get; set; }

    public int gameNumImages6 { get; set; }

    public int gameNumImages7 { get; set; }

    public int gameNumImages8 { get; set; }

    public int gameNumImages9 { get; set; }

    public int goldChestRewardCoins { get; set; }

    public int goldChestRewardCollectionItems { get; set; }

    /// <summary>
    /// Stored as the integer received, so code that reads it has to compare it with a number; it is
    /// 0 until an entry arrives.
    /// </summary>
    public int houseChestEnabled { get; set; }

    /// <summary>
    /// Keeps the numbers in the order received, duplicates included, so a reader may rely on
    /// positions as far as the backend does.
    /// </summary>
    public List<int>? houseChestObjectsTarget { get; set; }

    public int houseChestRewardCollectionItems { get; set; }

    public int houseChestRewardMax { get; set; }

    public int houseChestRewardMin { get; set; }

    public int houseEnabled { get; set; }

    /// <summary>
    /// An entry whose value is not a list leaves this empty, not null, and the numbers from an
    /// earlier answer are gone.
    /// </summary>
    public List<int>? housePrizeRewards { get; set; }

    public int housePrizeTime { get; set; }

    public int lbExpDeltaWeekReward1 { get; set; }

    public int lbExpDeltaWeekReward2 { get; set; }

    public int lbExpDeltaWeekReward3 { get; set; }

    public int lbExpDeltaWeekReward4 { get; set; }

    public int lbExpDeltaWeekReward5 { get; set; }

    public int moneyboxMaxBonus { get; set; }

    public int moneyboxMaxCapacity { get; set; }

    public int moneyboxMinBonus { get; set; }

    public int moneyboxMinCapacity { get; set; }

    /// <summary>
    /// A float, unlike the key count that follows, so converting it as an integer would lose the
    /// fraction.
    /// </summary>
    public float mysticChestKeyChance { get; set; }

    public int mysticChestKeyCount { get; set; }

    public int mysticChestRewardCollectionItems { get; set; }

    public int mysticChestRewardMax { get; set; }

    public int mysticChestRewardMin { get; set; }

    public int royalBattleEnemyMaxTime { get; set; }

    public int royalBattleEnemyMinTime { get; set; }

    public int royalBattleFriendMaxTime { get; set; }

    public int royalBattleFriendMinTime { get; set; }

    /// <summary>
    /// Null until an entry with this key arrives. After that it is an object even if the entry's
    /// value was null, because the wrapper is then built from null; a null check here tells only
    /// whether the variable was received.
    /// </summary>
    public RoyalBattleRewardCollectionItemsGameVar? royalBattleRewardCollectionItems { get; set; }

    /// <summary>
    /// Replaced as a whole by each entry. A value that is neither null nor a data object raises
    /// before the assignment, so the earlier object stays.
    /// </summary>
    public RoyalBattleRewardGoldGameVar? royalBattleRewardGold { get; set; }

    public int royalBattleVersion { get; set; }

    public int starsChestRewardMax { get; set; }

    public int starsChestRewardMin { get; set; }

    public int storiesEnabled { get; set; }

    /// <summary>
    /// Null before the first entry and possibly empty after it, so check the count before taking a
    /// price by index.
    /// </summary>
    public List<int>? tipPrices1 { get; set; }

    public List<int>? tipPrices2 { get; set; }

    public int winnerChestRewardCollectionItems { get; set; }

    public int winnerChestRewardMax { get; set; }

    public int winnerChestRewardMin { get; set; }

    /// <summary>
    /// Like the other numbers, it keeps its value when an answer lacks the key; there is no reset
    /// to 0 between answers.
    /// </summary>
    public int winnerChestWins { get; set; }

    /// <summary>
    /// Asks for every variable. The answer updates the known properties whatever its error code
    /// and hands the callback every entry as received.
    /// </summary>
    public bool GetAll(GetAllCallback? callback = null) =>
        Send(MessageType, new TavrixObject(), (e, d) =>
        {
            // Runs before the callback, so the callback already sees the new property values. If
            // Apply raises, the callback is not called, though the entries handled until then stay
            // stored.
            var entries = Apply(d);
            callback?.Invoke(e, entries);
        });

    /// <summary>
    /// Reads the answer's "data" list into entries and stores the known keys, in order. A malformed
    /// entry or value raises after the entries before it took effect.
    /// </summary>
    public List<GameVariable> Apply(TavrixObject? answer)
    {
        // A new list for each call, so the caller may keep or change it without affecting the
        // module.
        var entries = new List<GameVariable>();
        // A null answer, or "data" that does not read as a list, gives an empty result and leaves
        // all properties untouched.
        if (MessageFields.AsList(answer?["data"]) is not { } items) return entries;
        // Entries are applied one by one, so a repeated key ends with its last value:
        // "houseEnabled" with 0 and then 1 leaves houseEnabled at 1, and both entries are in the
        // returned list.
        foreach (var item in items)
        {
            // A null item is let through and becomes an entry built from null, so it still takes
            // its place in the list. An item of any other type than a data object raises here and
            // ends the loop.
            var entry = new GameVariable(item switch
            {
                null => null,
                TavrixObject map => map,
                _ => throw new InvalidCastException($"A game variable entry of type {item.GetType().FullName} is not a data object."),
            });
            // Added before the value is stored, so an entry with an unknown key is still returned
            // to the caller.
            entries.Add(entry);
            // A null key is skipped, since a dictionary lookup with null throws, and an unknown
            // key is passed over without an error. For "bot.maxTime" with the value 9 the lookup
            // finds the first setter, which sets botMaxTime to 9; "Bot.maxTime" finds nothing
            // because case matters.
            if (entry.key is { } key && Setters.TryGetValue(key, out var set)) set(this, entry.val);
        }

        return entries;
    }

    /// <summary>
    /// The setters assign the new, empty list to the property first and then pass it here, so the
    /// property is already replaced while this runs. If the third of three items cannot be
    /// converted, the exception leaves the property holding the first two, whereas a single number
    /// keeps its earlier value in that case.
    /// </summary>
    private static void FillIntegers(List<int> target, object? value)
    {
        // A value that is not a list is not an error here: the target just stays empty.
        if (MessageFields.AsList(value) is not { } items) return;
        // Each item is converted on its own, so the list may mix any number forms the converter
        // accepts.
        foreach (var item in items) target.Add(TypeConverter.Convert<int>(item));
    }

    /// <summary>
    /// Lets null through for the wrapper to deal with and refuses other types with an exception
    /// that names the type received. This is stricter than FillIntegers, which ignores a value of
    /// the wrong shape.
    /// </summary>
    private static TavrixObject? Structured(object? value) => value switch
    {
        null => null,
        TavrixObject map => map,
        _ => throw new InvalidCastException($"A structured game variable of type {value.GetType().FullName} is not a data object."),
    };
}
