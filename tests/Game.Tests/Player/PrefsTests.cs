/*
 * Pins the stored key names that Prefs hands out in a plain and a Dev form, chosen by
 * DebugRoot.debug. Setting the switch changes no name until UpdatePrefs runs, so the two steps
 * belong together in that order. Both work on static state, so the constructor and Dispose put the
 * plain form back around each test, and the class joins a collection that does not run in parallel
 * with others. The switchable names are read by reflection, which lets one theory cover them all.
 */
using System.Reflection;
using Engine.Storage;
using Game.Player.Data;
using Game.Shell.Util;

namespace Game.Tests.Player;

/// <summary>Tests that change process-wide state (the developer switch, the event bus); they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    /// <summary>
    /// Test classes should join through this constant: a differently spelled name would make
    /// another collection, without the ban on parallel runs.
    /// </summary>
    public const string Name = "process-wide state";
}

[Collection(SharedStateCollection.Name)]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// Written out rather than taken from Prefs.PREFIX, so a changed prefix fails the tests. Values
    /// already stored under the old names would no longer be found.
    /// </summary>
    private const string P = "com.corvane.app.";

    public PrefsTests()
    {
        DebugRoot.debug = false;
        Prefs.UpdatePrefs();
    }

    public void Dispose()
    {
        DebugRoot.debug = false;
        Prefs.UpdatePrefs();
    }

    /// <summary>
    /// Looks at public static properties only. For a missing name or a field GetProperty gives
    /// null, and the case ends in an exception rather than a failed comparison.
    /// </summary>
    private static string Read(string field) =>
        (string)typeof(Prefs).GetProperty(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    [Theory]
    [InlineData("TUTORIAL", "Tutorial", "DevTutorial")]
    [InlineData("TUTORIAL_DAILY", "TutorialDaily", "DevTutorialDaily")]
    [InlineData("COLLECTABLES", "task", "DevTask")]
    [InlineData("COLLECTION_TITLE_IMAGE_ID", "CollectionsTitleID", "DevCollectionsTitleID")]
    [InlineData("STARTED_LEVELS_AMOUNT", "startedLevelsAmount", "DevStartedLevelsAmount")]
    [InlineData("WON_LEVELS_AMOUNT", "wonLevelsAmount", "DevWonLevelsAmount")]
    [InlineData("TASKICON", "taskIcon", "DevTaskIcon")]
    [InlineData("TASKNAME", "taskName", "DevTaskName")]
    [InlineData("TASKS_OPEN", "taskOpen", "DevTaskOpen")]
    [InlineData("FB_INIT", "fbInit", "DevFBInit")]
    [InlineData("FB_INIT_SUCCESS", "fbInitSuccess", "DevFBInitSuccess")]
    [InlineData("IS_TASKS_FIRST_TIME", "IsTasksUnlocked", "DevIsTasksUnlocked")]
    [InlineData("MYSTIC_CHEST_FIRST_TIME", "MysticChestFirstTime", "DevMysticChestFirstTime")]
    [InlineData("WINNER_CHEST_FIRST_TIME", "WinnerChestFirstTime", "DevWinnerChestFirstTime")]
    [InlineData("COLLECTIONS_FIRST_TIME", "IsCollectionsUnlocked", "DevIsCollectionsUnlocked")]
    [InlineData("CHAMPION_TOURNAMENT_FIRST_TIME", "IsChampionTournamentFirstTime", "DevIsChampionTournamentFirstTime")]
    [InlineData("HOUSING_FIRST_TIME", "HousingFirstTime", "DevHousingFirstTime")]
    [InlineData("BATTLE_ROYALE_FIRST_TIME", "BattleRoyaleFirstTime", "DevBattleRoyaleFirstTime")]
    [InlineData("PERFECTION_POPUP_FIRST_TIME", "PerfectionPopupFirstTime", "DevPerfectionPopupFirstTime")]
    [InlineData("HALL_OF_FAME_POPUP_FIRST_TIME", "HallOfFamePopupFirstTime", "DevHallOfFamePopupFirstTime")]
    [InlineData("MUSIC_ON", "MusicOn", "DevMusicOn")]
    [InlineData("SOUND_EFFECTS_ON", "SoundEffectsOn", "DevSoundEffectsOn")]
    [InlineData("VIBRATION_ON", "VibrationOn", "DevVibrationOn")]
    [InlineData("LAST_WON_LEVEL", "LastWonLevel", "DevLastWonLevel")]
    [InlineData("IS_LAST_LEVEL_FAILED", "IsLastLevelFailed", "DevIsLastLevelFailed")]
    [InlineData("FB_REWARD", "FBReward", "DevFBReward")]
    [InlineData("LAST_TOURNAMENT_PERIOD_ID", "LastTournamentPeriodId", "DevLastTournamentPeriodId")]
    [InlineData("CURRENT_GAME_MODE", "CurrentGameMode", "DevCurrentGameMode")]
    [InlineData("LAST_OPENED_EPISODE", "CurrentEpisode", "DevCurrentEpisode")]
    [InlineData("REVIEW_LEVEL", "ReviewLevel", "DevReviewLevel")]
    [InlineData("REVIEW_ALREADY_SHOWN", "ReviewAlreadyShown", "DevReviewAlreadyShown")]
    [InlineData("ROUNDS_SCORE", "RoundsScore", "DevRoundsScore")]
    [InlineData("PLAYER_RESULTS", "PlayerResults", "DevPlayerResults")]
    [InlineData("HARD_IMAGES_FINISHED", "HardImagesFinished", "DevHardImagesFinished")]
    [InlineData("HOUSING_TUTORIAL_0", "HousingTutorial0", "DevHousingTutorial0")]
    [InlineData("HOUSING_TUTORIAL_1", "HousingTutorial1", "DevHousingTutorial1")]
    [InlineData("HOUSING_TUTORIAL_2", "HousingTutorial2", "DevHousingTutorial2")]
    [InlineData("HOUSING_TUTORIAL_3", "HousingTutorial3", "DevHousingTutorial3")]
    [InlineData("HOUSING_TUTORIAL_4", "HousingTutorial4", "DevHousingTutorial4")]
    [InlineData("HOUSING_TUTORIAL_5", "HousingTutorial5", "DevHousingTutorial5")]
    [InlineData("CACHED_REQUEST", "CachedRequest", "DevCachedRequest")]
    [InlineData("GAME_VERSION", "GameVersion", "DevGameVersion")]
    [InlineData("GAMELEVELID", "GameLevelID", "DevGameLevelID")]
    [InlineData("VISUAL_LEVEL", "VisualLevel", "DevVisualLevel")]
    [InlineData("LEVEL_START_TIME", "LevelStartTime", "DevLevelStartTime")]
    [InlineData("TASKS_COMPLETE_ANIMATION", "TasksCompleteAnimation", "DevTasksCompleteAnimation")]
    [InlineData("TASK_1_COMPLETE_ANIMATION", "Task1CompleteAnimation", "DevTask1CompleteAnimation")]
    [InlineData("TASK_2_COMPLETE_ANIMATION", "Task2CompleteAnimation", "DevTask2CompleteAnimation")]
    [InlineData("TASK_3_COMPLETE_ANIMATION", "Task3CompleteAnimation", "DevTask3CompleteAnimation")]
    [InlineData("RIZOZA_CONTEXT_INFO", "RizozaContextInfo", "DevRizozaContextInfo")]
    public void SwitchableKeyTakesItsDevVariantAndBack(string field, string plain, string dev)
    {
        Assert.Equal(P + plain, Read(field));
        DebugRoot.debug = true;
        // The old name must survive the flip of the switch; a property that worked out its name
        // from the flag on each read would fail here.
        Assert.Equal(P + plain, Read(field));
        Prefs.UpdatePrefs();
        Assert.Equal(P + dev, Read(field));
        DebugRoot.debug = false;
        Prefs.UpdatePrefs();
        Assert.Equal(P + plain, Read(field));
    }

    [Fact]
    public void ThereAreFiftySwitchableKeysAndAllAreDistinct()
    {
        var keys = typeof(Prefs).GetProperties(BindingFlags.Public | BindingFlags.Static).Select(p => (string)p.GetValue(null)!).ToList();
        // The theory above has fifty rows, one per property, so a new property breaks this count
        // and points to the missing row. Distinct names matter because two equal ones would let
        // two settings overwrite each other.
        Assert.Equal(50, keys.Count);
        Assert.Equal(50, keys.Distinct(StringComparer.Ordinal).Count());
        DebugRoot.debug = true;
        Prefs.UpdatePrefs();
        var dev = typeof(Prefs).GetProperties(BindingFlags.Public | BindingFlags.Static).Select(p => (string)p.GetValue(null)!).ToList();
        // No Dev name may equal a plain one, not even that of another property, or developer runs
        // would write over normal values.
        Assert.Empty(dev.Intersect(keys));
        Assert.All(dev, k => Assert.StartsWith(P + "Dev", k));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FixedKeysNeverSwitch(bool debug)
    {
        DebugRoot.debug = debug;
        Prefs.UpdatePrefs();
        // These names are not among the fifty properties, since each of those must start with Dev
        // after the prefix once the switch is on.
        Assert.Equal("com.corvane.app.Locale", Prefs.LOCALE);
        Assert.Equal("com.corvane.app.notifyToggle", Prefs.NOTIFY_TOGGLE);
        Assert.Equal("com.corvane.app.user_id", Prefs.USER_ID);
        Assert.Equal("com.corvane.app.", Prefs.PREFIX);
        Assert.Equal("1", Prefs.VALUE_1);
    }

    [Fact]
    public void ValuesUnderOneFormAreNotSeenUnderTheOther()
    {
        // A random file name gives an empty store, so the first read shows the default of 0 for an
        // absent key.
        var store = new Preferences(Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N") + ".json"));
        Assert.Equal(0, store.GetInt(Prefs.TUTORIAL));
        store.SetInt(Prefs.TUTORIAL, 4);
        DebugRoot.debug = true;
        Prefs.UpdatePrefs();
        // HasKey is asked as well, since a stored 0 would read the same as an absent key.
        Assert.False(store.HasKey(Prefs.TUTORIAL));
        Assert.Equal(0, store.GetInt(Prefs.TUTORIAL));
        store.SetInt(Prefs.TUTORIAL, 2);
        DebugRoot.debug = false;
        Prefs.UpdatePrefs();
        // TUTORIAL names the plain key again: 4 went under Tutorial and 2 under DevTutorial, so
        // the later write left the first untouched.
        Assert.Equal(4, store.GetInt(Prefs.TUTORIAL));
    }
}
