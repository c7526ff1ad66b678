/*
 * Checks AppConfig: the typed getters with their built-in defaults, the conversion of remote
 * values, and initialisation by a fetch or by time-out. Each test builds a config over a
 * FixedProvider and a ConfigFile in a temporary folder of its own. It then either hands values to
 * UpdateConfig and reads the getters, or runs host frames until the initialisation callbacks have
 * come. Initialisation writes the static DebugRoot.debug, so the class belongs to the shared state
 * collection and resets the flag when disposed.
 */
using Engine;
using Framework.Configuration;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Tests.Player;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Shell;

/// <summary>A provider that answers every fetch at once with what it holds, or never.</summary>
internal sealed class FixedProvider(Dictionary<string, object?>? remote, bool answers = true) : IConfigProvider
{
    public bool Initialized { get; private set; }
    public bool Available => true;

    public void Initialize(Action? callback)
    {
        // Set before the callback, so code run by the callback already sees the provider as
        // initialised.
        Initialized = true;
        callback?.Invoke();
    }

    public void Fetch(Action<bool> callback)
    {
        // A null remote reports a failed fetch. With answers off the callback is never called,
        // which imitates a request that hangs and leaves the time-out as the way forward.
        if (answers) callback(remote != null);
    }

    public IDictionary<string, object?>? GetConfig() => remote;

    /// <summary>
    /// Matches the stored type exactly and does not convert: a stored long asked for as int gives
    /// the default.
    /// </summary>
    public T GetConfigValue<T>(string key, T defaultValue) =>
        remote != null && remote.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
}

[Collection(SharedStateCollection.Name)]
public sealed class AppConfigTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps saved configuration from leaking between tests.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "appconfig-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host = new();

    public AppConfigTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // The flag is static and outlives the test; the debug test asserts that it starts out
        // false.
        DebugRoot.debug = false;
        // The host is shut down before the folder is deleted, so that it no longer works on files
        // there.
        _host.Dispose();
        try
        {
            // A file that is still open makes the delete throw an IOException. A leftover
            // temporary folder is no reason to fail the test.
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// By default the fetch stays unanswered, so the getters see only built-in defaults and what a
    /// test passes to UpdateConfig.
    /// </summary>
    private AppConfig Create(Dictionary<string, object?>? remote = null, bool answers = false) =>
        new(new FixedProvider(remote, answers), new ConfigFile(_root, "1.0.0", Path.Combine(_root, "none.json"), NullLogger.Instance),
            _host, NullLogger.Instance);

    /// <summary>
    /// Each row holds a getter, its key and its built-in default. The key cannot be derived from
    /// the getter's name: GetAbFastBuy reads "abFastbuy" and GetUrlBalanceNew reads
    /// "url_balance_new". The default is compared as a boxed object, so its type counts too: false
    /// and 0 are not interchangeable. A row added here also needs its key in the shipped defaults
    /// file.
    /// </summary>
    public static TheoryData<string, string, object> Getters => new()
    {
        { nameof(AppConfig.GetWinnerChest), "winnerChest", 0 },
        { nameof(AppConfig.GetAbEndgame), "abEndgame", 1 },
        { nameof(AppConfig.GetAbFakeMode), "abFakeMode", 1 },
        { nameof(AppConfig.GetDailyTaskMinLevel), "dailytaskMinLevel", 5 },
        { nameof(AppConfig.GetCollectionMinLevel), "collectionMinLevel", 8 },
        { nameof(AppConfig.GetHouseMinLevel), "houseMinLevel", 10 },
        { nameof(AppConfig.GetAbVIPSubscription), "abVIPSubscription", 0 },
        { nameof(AppConfig.GetPiggyBank), "piggyBank", 0 },
        { nameof(AppConfig.GetMysticChest), "mysticChest", 0 },
        { nameof(AppConfig.GetBattleRoyale), "battleRoyale", 1 },
        { nameof(AppConfig.GetAbHousing), "abHousing", 0 },
        { nameof(AppConfig.GetBattleRoyaleMinLevel), "battleRoyaleMinLevel", 7 },
        { nameof(AppConfig.GetAbTipsAutoClick), "abTipsAutoClick", 0 },
        { nameof(AppConfig.GetAbTipsAutoClick2), "abTipsAutoClick2", 0 },
        { nameof(AppConfig.GetAbSkipBalance), "abSkipBalance", 0 },
        { nameof(AppConfig.GetAbTipPrice), "abTipPrice", 0 },
        { nameof(AppConfig.GetAbHardImages), "abHardImages", 0 },
        { nameof(AppConfig.GetHouseChestEnabled), "houseChestEnabled", 0 },
        { nameof(AppConfig.GetGameBotsV2), "gameBotsV2", 1 },
        { nameof(AppConfig.GetAbDisablePenalty), "abDisablePenalty", 1 },
        { nameof(AppConfig.GetAbGameLevels), "abGameLevels", 2 },
        { nameof(AppConfig.GetEasyStartK), "easyStartK", 1 },
        { nameof(AppConfig.GetGameProducer), "gameProducer", 1 },
        { nameof(AppConfig.GetAbSpotHit), "abSpotHit", 1 },
        { nameof(AppConfig.GetAbDisableFirstLevelCoinsSpend), "abDisableFirstLevelCoinsSpend", 1 },
        { nameof(AppConfig.GetAbHousingConfirm), "abHousingConfirm", 0 },
        { nameof(AppConfig.GetAbFastBuy), "abFastbuy", 0 },
        { nameof(AppConfig.GetFastbuyMaxCoins), "fastbuyMaxCoins", 29 },
        { nameof(AppConfig.GetTasksGameWindow), "tasksGameWindow", 0 },
        { nameof(AppConfig.GetSpecialOffers), "specialOffers", 0 },
        { nameof(AppConfig.GetSpecialOffersLevel), "specialOffersLevel", 3 },
        { nameof(AppConfig.GetSpecialOfferShowInterval), "specialOfferShowInterval", 180 },
        { nameof(AppConfig.GetSpecialOfferDuration), "specialOfferDuration", 600 },
        { nameof(AppConfig.GetSpecialOfferCooldown), "specialOfferCooldown", 100 },
        { nameof(AppConfig.GetAbNewNotifications), "abNewNotifications", 0 },
        { nameof(AppConfig.GetAbShopBalance3), "abShopBalance3", 0 },
        { nameof(AppConfig.GetBotPressureK), "botPressureK", "[1,1,1,1,1]" },
        { nameof(AppConfig.GetTavrixDev), "tavrixDev", false },
        { nameof(AppConfig.GetUrlBalanceNew), "url_balance_new", AppConfig.DefaultUrlBalanceNew },
        { nameof(AppConfig.GetBundlesPath), "bundles_path", AppConfig.DefaultBundlesPath },
        { nameof(AppConfig.GetTimeIntervalBetweenImages), "timeIntervalBetweenImages", 2 },
        { nameof(AppConfig.GetAbIntervalBetweenImages), "abIntervalBetweenImages", true },
        { nameof(AppConfig.GetFBSignInPlate), "FBSignInPlate", 1 },
    };

    /// <summary>
    /// Finds the getter by name, so it must be public, without overloads and without parameters.
    /// </summary>
    private static object Get(AppConfig config, string getter) => typeof(AppConfig).GetMethod(getter)!.Invoke(config, null)!;

    /// <summary>
    /// Climbs from the test binaries' folder until a parent contains the shipped file. Past the
    /// drive root Parent is null, which ends the loop and fails the NotNull check.
    /// </summary>
    private static Dictionary<string, object?> ShippedDefaults()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "src", "App", "Data", ConfigFile.SA_FILENAME))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "src", "App", "Data", ConfigFile.SA_FILENAME));
        Assert.True(ConfigJson.TryParseObject(text, out var map, out var error), error);
        return map!;
    }

    /// <summary>
    /// Takes each getter through four states: nothing loaded, the shipped value, a list, and text
    /// that is no number. All of them must give the built-in default, so changing a default in the
    /// code or in the shipped file alone breaks this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Getters))]
    public void GetterGivesItsDefaultWhenMissingOrWrongTypedAndAgreesWithTheShippedFile(string getter, string key, object builtIn)
    {
        var config = Create();
        Assert.Equal(builtIn, Get(config, getter));

        var shipped = ShippedDefaults();
        Assert.True(shipped.ContainsKey(key), key + " is missing from the shipped defaults");
        config.UpdateConfig(new Dictionary<string, object?> { [key] = shipped[key] }, true);
        Assert.Equal(builtIn, Get(config, getter));

        // A list is the wrong type for every getter in the table, including those that return
        // text.
        config.UpdateConfig(new Dictionary<string, object?> { [key] = new List<object?> { 7 } }, true);
        Assert.Equal(builtIn, Get(config, getter));
        // Text getters are left out, because for them "not a number" is a valid value and would be
        // returned.
        if (builtIn is not string)
        {
            config.UpdateConfig(new Dictionary<string, object?> { [key] = "not a number" }, true);
            Assert.Equal(builtIn, Get(config, getter));
        }
    }

    /// <summary>
    /// The rows avoid 2, the built-in default of abGameLevels, so a match can only come from the
    /// remote value.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void ARemoteValueIsTakenAsItStands(int abGameLevels)
    {
        var config = Create();
        // Covers the conversions: a long is read as int, the text "2" as the number 2, and 0 as
        // false where the default is true.
        config.UpdateConfig(new Dictionary<string, object?> { ["abGameLevels"] = (long)abGameLevels, ["winnerChest"] = "2", ["abIntervalBetweenImages"] = 0L }, true);
        Assert.Equal(abGameLevels, config.GetAbGameLevels());
        Assert.Equal(2, config.GetWinnerChest());
        Assert.False(config.GetAbIntervalBetweenImages());
    }

    [Fact]
    public void ProjectKeysNameTheProjectAndTheBuildsClientKeys()
    {
        var keys = Create().GetTavrixProjectKeys();
        Assert.Equal("o0001_wv_rizoza", keys.ProjectId);
        Assert.Equal(AppConfig.CLIENT_KEY_LIVE, keys.ClientKeyLive);
        Assert.Equal(AppConfig.CLIENT_KEY_DEV, keys.ClientKeyDev);
    }

    /// <summary>
    /// The price is held in two places, the client's constant and the local server. If they drifted
    /// apart, a player would be shown one price and charged another.
    /// </summary>
    [Fact]
    public void TheMissPriceTheRoundShowsIsTheOneTheLocalBackendCharges()
    {
        using var server = new LocalBackend.Game.GameServer();
        Assert.Equal(AppConfig.PAY_MISS_PRICE, server.MissPrice);
    }

    /// <summary>
    /// The initialised flag is set just before the queued callbacks run, possibly on the timer's thread;
    /// a callback added now runs after them (inline once they are done), so waiting for it waits for all.
    /// </summary>
    private void RunUntilCallbacksRan(Framework.Config config)
    {
        // Written and read through Interlocked and Volatile because the callback may run on a
        // thread other than the one running the frames.
        var ran = 0;
        config.AddOnInitializedCallback(_ => Interlocked.Exchange(ref ran, 1));
        RunUntil(() => Volatile.Read(ref ran) == 1);
    }

    /// <summary>
    /// Runs frames on the calling thread until the condition holds. The short sleep gives timers
    /// and background loading real time to advance, and is skipped once the condition is met. The
    /// four minute limit turns a hang into a failed assertion.
    /// </summary>
    private void RunUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(4), "condition not reached");
            _host.RunFrame();
            if (!condition()) Thread.Sleep(1);
        }
    }

    [Fact]
    public void DebugFromTheFetchTurnsTheDeveloperSwitchOnAtInitialisation()
    {
        // Makes sure the switch is off beforehand, otherwise the final check would prove nothing.
        Assert.False(DebugRoot.debug);
        var config = Create(new Dictionary<string, object?> { ["debug"] = true }, answers: true);
        RunUntilCallbacksRan(config);
        Assert.True(DebugRoot.debug);
    }

    [Fact]
    public void TheTimeOutInitialisesFromWhatIsAtHandAfterFourSeconds()
    {
        // Switched on first, so that finding it off at the end shows that initialisation by
        // time-out writes the flag as well.
        DebugRoot.debug = true;
        var config = Create(answers: false);
        // Waits for the local file before starting the timer, so that loading time does not count
        // towards the measured four seconds.
        RunUntil(() => config.LocalLoaded);
        _host.MainThread.Post(() => config.StartTimeoutTimer().Forget());
        var start = _host.Time.RealtimeSinceStartup;
        RunUntilCallbacksRan(config);
        // The lower bound catches a timer that fires early; the extra half second allows for frame
        // steps and scheduling.
        Assert.InRange(_host.Time.RealtimeSinceStartup - start, 4.0, 4.5);
        Assert.False(DebugRoot.debug);
        // With no answer from the fetch, the getter falls back to its default of 2.
        Assert.Equal(2, config.GetAbGameLevels());
    }
}
