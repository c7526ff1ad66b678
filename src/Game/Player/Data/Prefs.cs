using Game.Shell.Util;

namespace Game.Player.Data;

/// <summary>
/// The names of the game's stored preference keys, "com.corvane.app." and a key name. While the
/// developer switch is on, the switchable keys take their "Dev" variant, so a developer build never
/// reads a player's values (and the other way round). Users read the key at each access and keep no
/// copy: <see cref="UpdatePrefs"/> runs again when the configuration loads.
/// </summary>
public static class Prefs
{
    public const string PREFIX = "com.corvane.app.";
    public const string USER_ID = PREFIX + "user_id";
    public const string LOCALE = PREFIX + "Locale";
    public const string NOTIFY_TOGGLE = PREFIX + "notifyToggle";

    /// <summary>With the backend user id after it: 1 once the portal's nickname has named that account.</summary>
    public const string PORTAL_NAME_GIVEN = PREFIX + "PortalNameGiven.";

    /// <summary>Not a key: what a text-valued flag holds when set.</summary>
    public const string VALUE_1 = "1";

    static Prefs() => UpdatePrefs();

    public static string TUTORIAL { get; private set; } = "";
    public static string TUTORIAL_DAILY { get; private set; } = "";
    public static string COLLECTABLES { get; private set; } = "";
    public static string COLLECTION_TITLE_IMAGE_ID { get; private set; } = "";
    public static string STARTED_LEVELS_AMOUNT { get; private set; } = "";
    public static string WON_LEVELS_AMOUNT { get; private set; } = "";
    /// <summary>Prefix of the daily-task item keys: TASKICON + "_" + the item variable's name.</summary>
    public static string TASKICON { get; private set; } = "";
    /// <summary>Prefix of the daily quest keys: TASKNAME + the quest number.</summary>
    public static string TASKNAME { get; private set; } = "";
    public static string TASKS_OPEN { get; private set; } = "";
    public static string FB_INIT { get; private set; } = "";
    public static string FB_INIT_SUCCESS { get; private set; } = "";
    public static string IS_TASKS_FIRST_TIME { get; private set; } = "";
    public static string MYSTIC_CHEST_FIRST_TIME { get; private set; } = "";
    public static string WINNER_CHEST_FIRST_TIME { get; private set; } = "";
    public static string COLLECTIONS_FIRST_TIME { get; private set; } = "";
    public static string CHAMPION_TOURNAMENT_FIRST_TIME { get; private set; } = "";
    public static string HOUSING_FIRST_TIME { get; private set; } = "";
    /// <summary>The battle royale version whose unlock screen was shown (decimal text).</summary>
    public static string BATTLE_ROYALE_FIRST_TIME { get; private set; } = "";
    public static string PERFECTION_POPUP_FIRST_TIME { get; private set; } = "";
    public static string HALL_OF_FAME_POPUP_FIRST_TIME { get; private set; } = "";
    public static string MUSIC_ON { get; private set; } = "";
    public static string SOUND_EFFECTS_ON { get; private set; } = "";
    public static string VIBRATION_ON { get; private set; } = "";
    public static string LAST_WON_LEVEL { get; private set; } = "";
    public static string IS_LAST_LEVEL_FAILED { get; private set; } = "";
    public static string FB_REWARD { get; private set; } = "";
    public static string LAST_TOURNAMENT_PERIOD_ID { get; private set; } = "";
    public static string CURRENT_GAME_MODE { get; private set; } = "";
    public static string LAST_OPENED_EPISODE { get; private set; } = "";
    public static string REVIEW_LEVEL { get; private set; } = "";
    public static string REVIEW_ALREADY_SHOWN { get; private set; } = "";
    public static string ROUNDS_SCORE { get; private set; } = "";
    public static string PLAYER_RESULTS { get; private set; } = "";
    public static string HARD_IMAGES_FINISHED { get; private set; } = "";
    public static string HOUSING_TUTORIAL_0 { get; private set; } = "";
    public static string HOUSING_TUTORIAL_1 { get; private set; } = "";
    public static string HOUSING_TUTORIAL_2 { get; private set; } = "";
    public static string HOUSING_TUTORIAL_3 { get; private set; } = "";
    public static string HOUSING_TUTORIAL_4 { get; private set; } = "";
    public static string HOUSING_TUTORIAL_5 { get; private set; } = "";
    public static string CACHED_REQUEST { get; private set; } = "";
    public static string GAME_VERSION { get; private set; } = "";
    public static string GAMELEVELID { get; private set; } = "";
    public static string VISUAL_LEVEL { get; private set; } = "";
    public static string LEVEL_START_TIME { get; private set; } = "";
    public static string TASKS_COMPLETE_ANIMATION { get; private set; } = "";
    public static string TASK_1_COMPLETE_ANIMATION { get; private set; } = "";
    public static string TASK_2_COMPLETE_ANIMATION { get; private set; } = "";
    public static string TASK_3_COMPLETE_ANIMATION { get; private set; } = "";
    /// <summary>Publisher-portal user id to backend context id; read and written by the context holder only.</summary>
    public static string RIZOZA_CONTEXT_INFO { get; private set; } = "";

    /// <summary>Recomputes every switchable key from the developer switch as it is now.</summary>
    public static void UpdatePrefs()
    {
        var dev = DebugRoot.debug;
        TUTORIAL = Key("Tutorial", dev);
        TUTORIAL_DAILY = Key("TutorialDaily", dev);
        COLLECTABLES = Key("task", dev);
        COLLECTION_TITLE_IMAGE_ID = Key("CollectionsTitleID", dev);
        STARTED_LEVELS_AMOUNT = Key("startedLevelsAmount", dev);
        WON_LEVELS_AMOUNT = Key("wonLevelsAmount", dev);
        TASKICON = Key("taskIcon", dev);
        TASKNAME = Key("taskName", dev);
        TASKS_OPEN = Key("taskOpen", dev);
        // The social-login keys keep "FB" in upper case in their developer form.
        FB_INIT = dev ? PREFIX + "DevFBInit" : PREFIX + "fbInit";
        FB_INIT_SUCCESS = dev ? PREFIX + "DevFBInitSuccess" : PREFIX + "fbInitSuccess";
        IS_TASKS_FIRST_TIME = Key("IsTasksUnlocked", dev);
        MYSTIC_CHEST_FIRST_TIME = Key("MysticChestFirstTime", dev);
        WINNER_CHEST_FIRST_TIME = Key("WinnerChestFirstTime", dev);
        COLLECTIONS_FIRST_TIME = Key("IsCollectionsUnlocked", dev);
        CHAMPION_TOURNAMENT_FIRST_TIME = Key("IsChampionTournamentFirstTime", dev);
        HOUSING_FIRST_TIME = Key("HousingFirstTime", dev);
        BATTLE_ROYALE_FIRST_TIME = Key("BattleRoyaleFirstTime", dev);
        PERFECTION_POPUP_FIRST_TIME = Key("PerfectionPopupFirstTime", dev);
        HALL_OF_FAME_POPUP_FIRST_TIME = Key("HallOfFamePopupFirstTime", dev);
        MUSIC_ON = Key("MusicOn", dev);
        SOUND_EFFECTS_ON = Key("SoundEffectsOn", dev);
        VIBRATION_ON = Key("VibrationOn", dev);
        LAST_WON_LEVEL = Key("LastWonLevel", dev);
        IS_LAST_LEVEL_FAILED = Key("IsLastLevelFailed", dev);
        FB_REWARD = Key("FBReward", dev);
        LAST_TOURNAMENT_PERIOD_ID = Key("LastTournamentPeriodId", dev);
        CURRENT_GAME_MODE = Key("CurrentGameMode", dev);
        LAST_OPENED_EPISODE = Key("CurrentEpisode", dev);
        REVIEW_LEVEL = Key("ReviewLevel", dev);
        REVIEW_ALREADY_SHOWN = Key("ReviewAlreadyShown", dev);
        ROUNDS_SCORE = Key("RoundsScore", dev);
        PLAYER_RESULTS = Key("PlayerResults", dev);
        HARD_IMAGES_FINISHED = Key("HardImagesFinished", dev);
        HOUSING_TUTORIAL_0 = Key("HousingTutorial0", dev);
        HOUSING_TUTORIAL_1 = Key("HousingTutorial1", dev);
        HOUSING_TUTORIAL_2 = Key("HousingTutorial2", dev);
        HOUSING_TUTORIAL_3 = Key("HousingTutorial3", dev);
        HOUSING_TUTORIAL_4 = Key("HousingTutorial4", dev);
        HOUSING_TUTORIAL_5 = Key("HousingTutorial5", dev);
        CACHED_REQUEST = Key("CachedRequest", dev);
        GAME_VERSION = Key("GameVersion", dev);
        GAMELEVELID = Key("GameLevelID", dev);
        VISUAL_LEVEL = Key("VisualLevel", dev);
        LEVEL_START_TIME = Key("LevelStartTime", dev);
        TASKS_COMPLETE_ANIMATION = Key("TasksCompleteAnimation", dev);
        TASK_1_COMPLETE_ANIMATION = Key("Task1CompleteAnimation", dev);
        TASK_2_COMPLETE_ANIMATION = Key("Task2CompleteAnimation", dev);
        TASK_3_COMPLETE_ANIMATION = Key("Task3CompleteAnimation", dev);
        RIZOZA_CONTEXT_INFO = Key("RizozaContextInfo", dev);
    }

    private static string Key(string name, bool dev) =>
        dev ? PREFIX + "Dev" + char.ToUpperInvariant(name[0]) + name[1..] : PREFIX + name;
}
