/*
 * Fixes the strings used as event names, property names and some property values in analytics, and
 * keeps two in-memory key-value stores behind small setters and getters. Callers write a value
 * when something happens and readers fetch it later; the daily tasks window, for example, sets
 * "Location" to "MapTasksReward" before it dispatches its take request. Writes to the static store
 * also raise a version number, so a reader can compare it with the last one it saw instead of
 * comparing the entries. Both stores are static, so a value outlives the window or scene that
 * wrote it and stays until it is overwritten or the stores are cleared.
 */
using Backend.Client;

namespace Game.Services.Analytics;

/// <summary>
/// The game's analytics vocabulary and its two process-wide stores: static data copied into the
/// common properties of every event, and dynamic data read by single events. Main thread only.
/// </summary>
public static class AnalyticsEventHolder
{
    /// <summary>
    /// Ordinal comparison makes the keys case-sensitive: "place" and "Place" would be two separate
    /// entries. A plain Dictionary does not support concurrent writes, hence the single-thread rule
    /// above.
    /// </summary>
    private static readonly Dictionary<string, object?> _staticData = new(StringComparer.Ordinal);
    /// <summary>
    /// Separate from the static entries, so the same name can hold a different value in each store.
    /// Changes here do not touch StaticDataVersion.
    /// </summary>
    private static readonly TavrixObject _dynamicData = new();

    /// <summary>
    /// The strings, not the constant names, are what a report would carry, so rewording one starts
    /// a new event name and splits it from data already gathered. As constants they are also
    /// compiled into the assemblies that use them, which must be rebuilt after a change.
    /// </summary>
    public const string APPLICATION_PAUSE = "Application pause";
    /// <summary>
    /// The constant says INIT but the string says Login, and the same holds for the success pair;
    /// search reports by the string.
    /// </summary>
    public const string EVENT_FACEBOOK_INIT = "Facebook Login";
    public const string EVENT_FACEBOOK_INIT_SUCCESS = "Facebook Login Success";
    public const string EVENT_SERVER_REGISTER = "Server register";
    public const string EVENT_SERVER_CONNECT = "Server connect";
    public const string EVENT_SERVER_LOGIN = "Server login";
    public const string EVENT_SERVER_DISCONNECT = "Server disconnect";
    public const string EVENT_APP_STARTED = "App started";
    public const string EVENT_MAINSCENE_START_LOADING = "Main Scene Start Loading";
    public const string EVENT_MAINSCENE_LOADED = "Main Scene Loaded";
    public const string EVENT_GAMESCENE_LOADED = "Game Scene Loaded";
    public const string EVENT_LEADERBOARD_REWARD = "Leaderboard Reward";
    public const string EVENT_CHAMP_TOUR_FINISHED = "Champ Tour Finished";
    public const string EVENT_LEVEL_START = "Level start";
    public const string EVENT_LEVEL_FINISH = "Level finish";
    public const string EVENT_IMAGE_START = "Image start";
    public const string EVENT_IMAGE_FINISH = "Image finish";
    public const string EVENT_IMAGE_LOOPED = "Image looped";
    public const string EVENT_ERROR = "Error";
    public const string EVENT_DISCONNECT_WINDOW = "Disconnect Window";
    public const string EVENT_SHOP_OPEN = "Shop open";
    public const string EVENT_MONEY_CHANGED = "Money changed";
    public const string EVENT_MONEY_NOT_ENOUGH = "Money not enough";
    public const string EVENT_SUPPORT = "Support";
    public const string EVENT_NOTIFICATION_OPENED = "Notification Opened";
    public const string EVENT_NOTIFICATION_TOKEN = "Notify token";
    public const string EVENT_NOTIFICATION_STATE = "Notify state";
    /// <summary>
    /// Distinct from "Notification Opened" above, and written in a different style; the two strings
    /// are not interchangeable.
    /// </summary>
    public const string EVENT_PUSH_OPEN = "push_open";
    public const string EVENT_NOTIFICATION_RECEIVED = "Notify received";
    public const string EVENT_RATE_APP_RESPONSE = "Rate app response";
    public const string EVENT_TUTORIAL = "Tutorial";
    public const string EVENT_TASK_COMPLETE = "Task completed";
    public const string EVENT_QUEST_COMPLETE = "Quest completed";
    public const string EVENT_COLLECTIONS_PART = "Part collected";
    public const string EVENT_COLLECTIONS_ELEMENT = "Element collected";
    public const string EVENT_COLLECTIONS_COLLECTED = "Collection collected";
    /// <summary>
    /// The string shares no word with "piggybank" in the constant's name, so a search for one will
    /// not find the other.
    /// </summary>
    public const string EVENT_PIGGYBANK_OPEN = "moneyboxOpen";
    public const string EVENT_TIP_USE = "tip_use";
    public const string EVENT_FIREBASE_FETCH_DONE = "Firebase fetch done";
    public const string EVENT_ATTRIBUTION = "Attribution";
    public const string EVENT_BATTLE_ROYALE_OPEN = "Royal Open";
    public const string EVENT_BATTLE_ROYALE_CLOSE = "Royal Close";
    public const string EVENT_BATTLE_ROYALE_KEY_RECEIVED = "Royal Key Received";
    public const string EVENT_BATTLE_ROYALE_CROWN_RECEIVED = "Royal Crown Received";
    public const string EVENT_BATTLE_ROYALE_TOP_RECEIVED = "Royal Top Received";
    public const string EVENT_HOUSING_OPEN = "Housing Open";
    public const string EVENT_HOUSING_FREE_MONEY = "Housing Free Money";
    public const string EVENT_HOUSING_SHOP = "Housing Shop";
    public const string EVENT_HOUSING_CHANGED = "Housing Changed";
    /// <summary>
    /// Grouped with the event names although it lacks the EVENT_ prefix, so a search by that prefix
    /// misses it, as it misses APPLICATION_PAUSE.
    /// </summary>
    public const string SPECIAL_OFFER_OPEN = "SpecialOffer Open";
    public const string EVENT_ATTRIBUTES_RECEIVED_FAILED = "Attributes Received Failed";
    public const string EVENT_ATTRIBUTES_REQUESTED = "Attributes Requested";
    public const string EVENT_ATTRIBUTES_RECEIVED_SUCCESSFULLY = "Attributes Received Successfully";
    public const string EVENT_MANUAL_DISCONNECT = "Manual Disconnect";
    public const string EVENT_TAP_SCREEN = "Tap Screen";
    public const string EVENT_IMAGE_DATA_DOWNLOAD_STARTED = "Image data download started";
    public const string EVENT_IMAGE_DATA_DOWNLOAD_COMPLETED = "Image data download completed";
    public const string EVENT_GAME_READY = "Game Ready";
    public const string EVENT_CURTAINS_SHOWN = "Curtains shown";
    public const string EVENT_CURTAINS_HIDDEN = "Curtains hidden";
    public const string EVENT_SHOW_WIN_POPUP = "Show WinWindow Popup";
    public const string EVENT_HIDE_WIN_POPUP = "Hide WinWindow Popup";
    public const string EVENT_SHOW_RR_POPUP = "Show RoundResult Popup";
    public const string EVENT_HIDE_RR_POPUP = "Hide RoundResult Popup";
    public const string EVENT_DAILY_BONUS = "Daily bonus";
    public const string EVENT_BRIEFING_SHOWN = "Briefing shown";
    public const string EVENT_BRIEFING_HIDDEN = "Briefing hidden";
    public const string EVENT_DIFF_HIGHLIGHTED = "Diff highlighted";
    /// <summary>
    /// The double "s" is part of the string, and "Missclicks image" below spells it the same way;
    /// correcting the spelling would change the name.
    /// </summary>
    public const string EVENT_MISSCLICK = "Missclick";
    public const string EVENT_HINT_USED = "Hint used";

    /// <summary>
    /// Property names mix spaced words, camelCase and underscores, so the string cannot be worked
    /// out from the constant's name. Use the constant rather than retyping it.
    /// </summary>
    public const string USER_PROPERTY_APP_VERSION = "App Version";
    public const string USER_PROPERTY_ADVERTISING_ID = "Advertising ID";
    public const string USER_PROPERTY_DAY = "Day";
    public const string USER_PROPERTY_FB_ID = "Facebook ID";
    public const string USER_PROPERTY_LOCALE = "Locale";
    public const string USER_PROPERTY_USERNAME = "Username";
    public const string USER_PROPERTY_USER_PLACE = "User place";
    public const string USER_PROPERTY_USER_PLACE_SCORE = "User place score";
    public const string USER_PROPERTY_INSTALL_DATE = "Install date";
    public const string USER_PROPERTY_STARTED_LEVELS_AMOUNT = "Started levels amount";
    public const string USER_PROPERTY_WON_LEVELS_AMOUNT = "Won levels amount";
    public const string USER_PROPERTY_HOUSE_LEVEL = "houseLevel";
    public const string USER_PROPERTY_HOUSE_POINTS = "housePoints";
    public const string USER_PROPERTY_HOUSE_MONEY = "houseMoney";
    public const string USER_PROPERTY_HOUSE_CURRENT_LOCATION = "houseCurrentLocation";
    public const string USER_PROPERTY_HOUSE_PROGRESS = "houseProgress";
    public const string USER_PROPERTY_BOT_PRESSURE = "Bot pressure K";
    public const string USER_PROPERTY_COLLECTIONS_PARTS = "Parts";
    public const string USER_PROPERTY_COLLECTIONS_COUNT = "Collected";
    public const string USER_PROPERTY_HOUSING_CHEST_ENABLED = "houseChestEnabled";
    public const string USER_PROPERTY_COLLECTIONS_COLLECT_STATUS = "Collect_status";
    public const string USER_PROPERTY_ENDGAME = "endGame";
    public const string USER_PROPERTY_FAKE_MODE = "fakeModeActive";
    public const string USER_PROPERTY_ATT = "ATT";

    /// <summary>The format of "Collect_status": maximum, value and value over maximum.</summary>
    public const string COLLECT_STATUS_FORMAT = "{0} | {1} | {2}";

    /// <summary>
    /// Keys meant for the static store. Several differ from other groups only by case or spacing:
    /// "day" here against "Day" among the user properties, and "placeScore" against the dynamic
    /// "Place score". With ordinal keys, a constant taken from the wrong group creates a second
    /// entry instead of replacing the first.
    /// </summary>
    public const string STATIC_PROPERTY_SERVER = "server";
    public const string STATIC_PROPERTY_PRODUCER = "producer";
    public const string STATIC_PROPERTY_LEVEL_BEST = "levelBest";
    public const string STATIC_PROPERTY_PLACE = "place";
    public const string STATIC_PROPERTY_PLACE_SCORE = "placeScore";
    public const string STATIC_PROPERTY_INSTALL_DATE = "installDate";
    public const string STATIC_PROPERTY_DAY = "day";
    public const string STATIC_PROPERTY_IN_CHAMPIONSHIP = "inChampionship";

    /// <summary>
    /// A key, while the longer constants below that begin with the same DYNAMIC_PROPERTY_LOCATION
    /// prefix are values to store under it. The tasks window stores "MapTasksReward" here, the
    /// string of the TASKS_REWARD constant.
    /// </summary>
    public const string DYNAMIC_PROPERTY_LOCATION = "Location";
    public const string DYNAMIC_PROPERTY_MONEY = "Money";
    public const string DYNAMIC_PROPERTY_LEVEL = "Level";
    public const string DYNAMIC_PROPERTY_EPISODE = "Episode";
    public const string DYNAMIC_PROPERTY_IMAGE = "Image";
    public const string DYNAMIC_PROPERTY_DIFFS_ALL = "Diffs all";
    public const string DYNAMIC_PROPERTY_DIFFS_FOUND = "Diffs found";
    public const string DYNAMIC_PROPERTY_PROGRESS = "Progress";
    /// <summary>
    /// Kept apart from "Diffs found", so setting one leaves the other as it was; the same goes for
    /// "Progress" and "Progress image".
    /// </summary>
    public const string DYNAMIC_PROPERTY_DIFFS_FOUND_IMAGE = "Diffs found image";
    public const string DYNAMIC_PROPERTY_PROGRESS_IMAGE = "Progress image";
    public const string DYNAMIC_PROPERTY_BOOSTERS_IMAGE = "Boosters image";
    public const string DYNAMIC_PROPERTY_MISSCLICKS_IMAGE = "Missclicks image";
    public const string DYNAMIC_PROPERTY_BOOSTER_TIME = "BoosterTime";
    public const string DYNAMIC_PROPERTY_PLACE = "Place";
    public const string DYNAMIC_PROPERTY_PLACE_SCORE = "Place score";
    public const string DYNAMIC_PROPERTY_CHAMPION_PLACE = "Champion place";
    public const string DYNAMIC_PROPERTY_CHAMPION_REWARD = "ChampionReward";
    public const string DYNAMIC_PROPERTY_JOIN_FROM = "JoinFrom";
    public const string DYNAMIC_PROPERTY_CURRENT_WINDOW = "CurrentWindow";

    /// <summary>
    /// From here on the constants are values for "Location", not keys. Passing one as the name to
    /// SetDynamicData would add an unrelated entry and leave the current location unchanged.
    /// </summary>
    public const string DYNAMIC_PROPERTY_LOCATION_LEVEL_USE_BOOSTER = "LevelUseBooster";
    public const string DYNAMIC_PROPERTY_LOCATION_LEVEL_PURCHASE_BOOSTER = "LevelPurchaseBooster";
    public const string DYNAMIC_PROPERTY_LOCATION_BATTLE_ROYALE_USE_BOOSTER = "BattleRoyaleUseBooster";
    public const string DYNAMIC_PROPERTY_LOCATION_BATTLE_ROYALE_LEVEL_PURCHASE_BOOSTER = "BattleRoyalePurchaseBooster";
    public const string DYNAMIC_PROPERTY_LOCATION_LEVEL_PURCHASE_START_COOLDOWN = "LevelPurchaseStartCooldown";
    public const string DYNAMIC_PROPERTY_LOCATION_START_COOLDOWN = "MapStartCooldown";
    /// <summary>
    /// Easily confused with the next constant: "MapPurchaseWinnerChestReplay" and
    /// "MapWinnerChestReplayPurchase" are different values with the same words in another order.
    /// </summary>
    public const string DYNAMIC_PROPERTY_LOCATION_MAP_PURCHASE_WINNER_CHEST_REPLAY = "MapPurchaseWinnerChestReplay";
    public const string DYNAMIC_PROPERTY_LOCATION_WINNER_CHEST_REPLAY = "MapWinnerChestReplayPurchase";
    public const string DYNAMIC_PROPERTY_LOCATION_LEVEL_PAY_MISS = "LevelPayMiss";
    public const string DYNAMIC_PROPERTY_LOCATION_STORE_PURCHASE = "StorePurchase";
    public const string DYNAMIC_PROPERTY_LOCATION_SOCIAL_NETWORK_LOGIN = "MapSocialNetworkLoginButton";
    public const string DYNAMIC_PROPERTY_LOCATION_SOCIAL_NETWORK_LOGIN_WINDOW = "MapSocialNetworkLoginWindow";
    public const string DYNAMIC_PROPERTY_LOCATION_COLLECTION_REWARD = "MapCollectionReward";
    public const string DYNAMIC_PROPERTY_LOCATION_MYSTIC_CHEST_REWARD = "MapMysticChestReward";
    public const string DYNAMIC_PROPERTY_LOCATION_LEVEL_UP = "MapLevelUp";
    public const string DYNAMIC_PROPERTY_LOCATION_DAILY_BONUS = "MapDailyBonus";
    public const string DYNAMIC_PROPERTY_LOCATION_TASKS_REWARD = "MapTasksReward";
    public const string DYNAMIC_PROPERTY_LOCATION_OPEN_CHEST = "MapOpenChest";
    public const string DYNAMIC_PROPERTY_LOCATION_GOLD_CHEST_REWARD = "MapGoldChestReward";
    public const string DYNAMIC_PROPERTY_LOCATION_TOURNAMENT_REWARD = "MapRewardTournament";
    public const string DYNAMIC_PROPERTY_LOCATION_BATTLE_ROYALE_CROWN_REWARD = "BattleRoyaleCrownReward";
    public const string DYNAMIC_PROPERTY_LOCATION_BATTLE_ROYALE_TOP_REWARD = "BattleRoyaleTopReward";
    public const string DYNAMIC_PROPERTY_LOCATION_HOUSING_BUY_ITEM = "HousingBuyItem";
    public const string DYNAMIC_PROPERTY_LOCATION_HOUSING_CHEST_REWARD = "HousingChestReward";
    public const string DYNAMIC_PROPERTY_LOCATION_HOUSING_FREE_BILLS = "HousingFreeBills";
    public const string DYNAMIC_PROPERTY_LOCATION_MAP_SPECIAL_OFFER = "MapSpecialOffer";

    /// <summary>Grows with every change of the static data.</summary>
    public static int StaticDataVersion { get; private set; }

    /// <summary>
    /// Adds or replaces one entry. A null value is stored as an entry with null; it does not remove
    /// the name.
    /// </summary>
    public static void SetStaticData(string? name, object? value)
    {
        // A missing name is dropped silently, without an exception or a version change, so a
        // caller gets no sign that nothing was stored.
        if (string.IsNullOrEmpty(name)) return;
        _staticData[name] = value;
        // Raised even when the new value equals the old one: setting "day" to 3 twice moves the
        // version from 0 to 2. A changed version therefore means "written again", not necessarily
        // "different".
        StaticDataVersion++;
    }

    /// <summary>
    /// Call this before triggering whatever reads the value, since a later write cannot affect a
    /// read already made.
    /// </summary>
    public static void SetDynamicData(string? name, object? value)
    {
        // The same silent rule as for static data: an empty or null name stores nothing.
        if (string.IsNullOrEmpty(name)) return;
        _dynamicData[name] = value;
    }

    /// <summary>
    /// Returns null both for a name that was not set and for one set to null, so a caller cannot
    /// tell the two apart. The result is untyped and must be checked or cast by the caller.
    /// </summary>
    public static object? GetDynamicData(string name) => _dynamicData.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Hands out the live dictionary, not a copy. Later SetStaticData calls show through it, and
    /// writing to it directly would bypass both the name check and the version. Copy it before
    /// keeping a snapshot or changing entries.
    /// </summary>
    public static Dictionary<string, object?> GetStaticData() => _staticData;

    /// <summary>Empties both stores (a new session in tests).</summary>
    internal static void Clear()
    {
        // Empties the existing dictionary rather than replacing it, so a reference obtained
        // earlier from GetStaticData stays connected and is now empty.
        _staticData.Clear();
        _dynamicData.Clear();
        // The version moves on instead of returning to zero. After two writes it is 2 and becomes
        // 3 here, so a reader that remembered 2 notices the clearing; a reset to 0 followed by two
        // new writes would look unchanged to it.
        StaticDataVersion++;
    }
}
