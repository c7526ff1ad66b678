/*
 * Verifies which records the analytics service emits, on which streams and with which data, across
 * starts, level play, A/B tests, money and errors. A test usually starts a service through
 * AnalyticsHost, waits for its configuration, performs calls on the main thread and then reads the
 * fake collector. Clear separates start-up records from those under test. Preferences outlast a
 * service within one test, so disposing it and starting another plays the next app start.
 * AnalyticsEventHolder, EventDispatcher and ATTInitializer are static, which is why the class
 * belongs to the shared-state collection.
 */
using Backend.Client;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Services.Platform;
using Game.Services.Trackers;
using Game.Shell;
using Game.Tests.Player;
using Framework;

namespace Game.Tests.Services;

[Collection(SharedStateCollection.Name)]
public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly AnalyticsHost _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Returns once the configuration has settled, so remote switches and test values given in
    /// remote have taken effect. Tests that need the time before that call Start themselves.
    /// </summary>
    private AnalyticsService StartInitialized(Dictionary<string, object?>? remote = null)
    {
        var config = _env.Config(remote);
        var service = _env.Start(config);
        _env.WaitInitialized(config);
        return service;
    }

    [Fact]
    public void AppStartedCountsTheAppStartsFromSessionZero()
    {
        var service = StartInitialized();
        var started = _env.Collector.Of(AnalyticsStreams.Product).Single(r => r.Name == "App started");
        // The event carries the count before it is raised: 0 is sent and 1 is stored, and the next
        // start then sends that stored 1.
        Assert.Equal(0, started.Data["count"]);
        Assert.Equal(0, started.Data["session"]);
        Assert.Equal(1, _env.Host.Preferences.GetInt("AppStartsCount"));
        service.Dispose();

        // The next start of the app on the same preferences.
        _env.Collector.Clear();
        var second = _env.Start(_env.Config());
        Assert.Equal(1, _env.Collector.Of(AnalyticsStreams.Product).Single(r => r.Name == "App started").Data["count"]);
        second.Dispose();
    }

    [Fact]
    public void ModulesAreRegisteredInOrderAroundTheInitialisation()
    {
        var service = StartInitialized();
        // The order is part of the check, so adding or moving a module in the service means
        // changing this list too.
        Assert.Equal(new[] { typeof(AmplitudeTracker), typeof(AdjustTracker), typeof(FacebookTracker), typeof(FirebaseTracker), typeof(ByteBrewTracker) },
            service.Trackers.Select(t => t.GetType()).ToArray());
        // Registered after the initialisation, the in-game module never sees its run's "App started".
        _env.Frames(3);
        Assert.DoesNotContain("App started", _env.Collector.Names(AnalyticsStreams.InGame));
        Assert.Contains("fb_mobile_activate_app", _env.Collector.Names(AnalyticsStreams.Social));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheProductModuleFollowsItsRemoteSwitch(bool useAmplitude, bool expected)
    {
        // The switch governs the product module alone; the asserts below make sure the other
        // modules stay enabled when it is off.
        var service = StartInitialized(new Dictionary<string, object?> { ["use_amplitude"] = useAmplitude });
        var amplitude = service.Trackers.OfType<AmplitudeTracker>().Single();
        Assert.Equal(expected, amplitude.Enabled);
        Assert.True(service.Trackers.OfType<ByteBrewTracker>().Single().Enabled);
        Assert.True(service.AttributionTracker.Enabled);
        // Leaves just the record of the next call, so a missing "Royal Open" is down to the
        // disabled module.
        _env.Collector.Clear();
        _env.OnMain(() => service.TrackRoyalOpen());
        Assert.Equal(expected, _env.Collector.Names(AnalyticsStreams.Product).Contains("Royal Open"));
    }

    /// <summary>
    /// Columns are type, newReason, expected reason and mode. The reason is the type in capitals
    /// unless a lost level brings its own: win with "timeout" still gives WIN, lose with "timeout"
    /// gives "timeout" as written.
    /// </summary>
    public static TheoryData<string, string, string, string> FinishCases => new()
    {
        { "win", "", "WIN", "Classic" },
        { "win", "timeout", "WIN", "Classic" },
        { "lose", "", "LOSE", "Royale" },
        { "lose", "timeout", "timeout", "Classic" },
    };

    [Theory]
    [MemberData(nameof(FinishCases))]
    public void LevelFinishCarriesReasonNameAndTime(string type, string newReason, string reason, string mode)
    {
        var service = StartInitialized();
        _env.OnMain(() => service.TrackLevelStart(7, 3, 15, mode));
        // Frames must pass between start and finish, because the finish event's time is measured
        // from the start event. The range of 1 to 3 below leaves slack for rounding.
        _env.Host.RunFrames(120);
        _env.OnMain(() => service.TrackLevelFinishFull(type, "unused", 7, 3, 15, 12, 1, 0.8f, 2, 99, mode, 2, newReason));
        var product = _env.Collector.Of(AnalyticsStreams.Product);
        var start = product.Single(r => r.Name == "Level Start").Data;
        Assert.Equal(mode, start["levelName"]);
        Assert.Equal(7, start["level"]);
        Assert.Equal(15, start["diffsAll"]);
        var finish = product.Single(r => r.Name == "Level Finish").Data;
        Assert.Equal(reason, finish["reason"]);
        Assert.Equal(mode, finish["levelName"]);
        Assert.Equal(type, finish["type"]);
        Assert.InRange((int)finish["time"]!, 1, 3);
        Assert.False(finish.ContainsKey("levelLine"));
        var progression = _env.Collector.Of(AnalyticsStreams.InGame, "progression").Select(r => r.Name).ToList();
        // The in-game stream knows just two outcomes, so a timeout is "Failed" like every other
        // loss.
        Assert.Equal(new[] { "Started", type == "win" ? "Completed" : "Failed" }, progression);
    }

    /// <summary>
    /// Each case begins with level 3 completed. Completing 5 raises the best to 5, completing 2
    /// leaves it at 3, and failing 5 leaves it at 3 as well.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 5)]
    [InlineData(true, 2, 3)]
    [InlineData(false, 5, 3)]
    public void OnlyCompletionsRaiseTheBestLevel(bool completed, int level, int maxLevel)
    {
        var service = StartInitialized();
        _env.OnMain(() => service.TrackLevelCompleted(new LevelCompletedAnalyticsProperties { LevelNumber = 3 }));
        _env.OnMain(() =>
        {
            if (completed) service.TrackLevelCompleted(new LevelCompletedAnalyticsProperties { LevelNumber = level });
            else service.TrackLevelFailed(new LevelFailedAnalyticsProperties { LevelNumber = level });
            // Sent merely because it carries max_level, which makes the stored best level visible
            // to the test.
            service.TrackRoyalClose();
        });
        var last = _env.Collector.Of(AnalyticsStreams.Product).Last(r => r.Name == "Royal Close").Data;
        Assert.Equal(maxLevel, last["max_level"]);
        var unnamed = _env.Collector.Of(AnalyticsStreams.Product).Last(r => r.Name == "Level Finish").Data;
        // Without a mode name the level name falls back to the number, for example "Level5".
        Assert.Equal("Level" + level, unnamed["levelName"]);
    }

    /// <summary>
    /// Numeric variants, whether text or long, get the prefix "Variant", so "2" and 2L both give
    /// Variant2, while "B" is used as it is. A missing name becomes noName and a missing variant
    /// counts as -1.
    /// </summary>
    public static TheoryData<string?, object?, string, string> AbEnterCases => new()
    {
        { "Hints", "2", "test_Hints", "test_Hints_Variant2" },
        { "Hints", 2L, "test_Hints", "test_Hints_Variant2" },
        { "Hints", "B", "test_Hints", "test_Hints_B" },
        { null, null, "test_noName", "test_noName_Variant-1" },
    };

    [Theory]
    [MemberData(nameof(AbEnterCases))]
    public void AbEnterIsReportedInTheFirstStartOnly(string? name, object? variant, string key, string value)
    {
        var service = StartInitialized();
        var data = new TavrixObject();
        if (name != null) data["stringID"] = name;
        if (variant != null) data["variant"] = variant;
        _env.Collector.Clear();
        _env.OnMain(() =>
        {
            // A response whose status is not "ok" is ignored. The two good ones each produce an
            // activation, so the limit applies per app start and not per response.
            EventDispatcher.Dispatch(new ServerResponseEvent(data, "ab.enter", "notOk"));
            EventDispatcher.Dispatch(new ServerResponseEvent(data, "ab.enter", "ok"));
            EventDispatcher.Dispatch(new ServerResponseEvent(data, "ab.enter", "ok"));
        });
        var activations = _env.Collector.Of(AnalyticsStreams.Product).Where(r => r.Name == "TutorialDecide").ToList();
        Assert.Equal(2, activations.Count);
        Assert.Equal(value, activations[0].Data[key]);
        Assert.Equal("2.0.104", activations[0].Data["appVersion"]);
        Assert.Equal(2, _env.Collector.Names(AnalyticsStreams.Attribution).Count(n => n == "n6pgcz"));
        // Besides the event, the variant is stored as a user property under the same key.
        Assert.Contains(_env.Collector.Of(AnalyticsStreams.Product, "userProperty"), r => r.Name == key && Equals(r.Data["value"], value));
        service.Dispose();

        // A later start reports none.
        _env.Collector.Clear();
        // Same preferences, new service: this is no longer the first start, so an identical
        // response must stay silent.
        var later = _env.Start(_env.Config());
        _env.OnMain(() => EventDispatcher.Dispatch(new ServerResponseEvent(data, "ab.enter", "ok")));
        Assert.DoesNotContain("TutorialDecide", _env.Collector.Names(AnalyticsStreams.Product));
        later.Dispose();
    }

    [Fact]
    public void TheFirstStartsActivationGoesOutOnceConsentAndConfigurationAreSettled()
    {
        var config = _env.Config(new Dictionary<string, object?> { ["test_Hints"] = "B", ["test_Shop"] = "A", ["other"] = 1L });
        _env.Start(config);
        _env.WaitInitialized(config);
        // The configuration is settled by now but consent is not, so even after 30 frames the
        // activation must be held back.
        _env.Frames(30);
        Assert.DoesNotContain("TutorialDecide", _env.Collector.Names(AnalyticsStreams.Product));
        // The task is deliberately not awaited: its progress depends on the frames run next, and
        // those come from this same method.
        _ = ATTInitializer.Initialize();
        _env.Frames(60);
        var activation = _env.Collector.Of(AnalyticsStreams.Product).Single(r => r.Name == "TutorialDecide");
        Assert.Equal("B", activation.Data["test_Hints"]);
        Assert.Equal("A", activation.Data["test_Shop"]);
        // Only the configuration keys for tests travel with the activation; "other" lacks the
        // test_ prefix and is left out.
        Assert.False(activation.Data.ContainsKey("other"));
        // The stored flag is what keeps a later start from sending the activation again.
        Assert.Equal(1, _env.Host.Preferences.GetInt(TestsActivationService.PREFS_ACTIVATION_EVENT_SENT));
        Assert.Contains("TutorialDecide", _env.Collector.Names(AnalyticsStreams.Cloud));
    }

    /// <summary>
    /// Level 3 is the last that still sends the early events and 4 the first that does not.
    /// "Tutorial" is outside this limit and goes out in every case.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void EarlyFunnelEventsStopAtTheFourthGameLevel(int gameLevelId, bool sent)
    {
        var service = StartInitialized();
        // Written after the service has started, so the level has to be read at the time of each
        // call and not cached at start.
        _env.Host.Preferences.SetInt(Prefs.GAMELEVELID, gameLevelId);
        _env.OnMain(() =>
        {
            service.TrackCurtainsShown();
            service.TrackTapScreen(1, 2);
            service.TrackAttributesReceivedSuccessfully();
            service.TrackTutorial("first game start");
        });
        var names = _env.Collector.Names(AnalyticsStreams.Product);
        Assert.Equal(sent, service.IsAdditionalEventsAvailable());
        Assert.Equal(sent, names.Contains("Curtains shown"));
        Assert.Equal(sent, names.Contains("Tap Screen"));
        Assert.Equal(sent, names.Contains("Attributes Received Successfully"));
        Assert.Contains("Tutorial", names);
    }

    [Fact]
    public void StaticDataRideOnEveryEventAndLoggedExceptionsBecomeErrors()
    {
        var service = StartInitialized();
        AnalyticsEventHolder.SetStaticData("server", "dev");
        // An empty key must be dropped, or each event would carry a nameless property.
        AnalyticsEventHolder.SetStaticData("", "ignored");
        _env.OnMain(() =>
        {
            // Nothing calls the service here: it has to pick the exception up from the engine's
            // log and turn it into an "Error" event by itself.
            Engine.Logging.EngineLog.LogException(new InvalidOperationException("boom"));
            service.TrackSupport("-");
        });
        var support = _env.Collector.Of(AnalyticsStreams.Product).Single(r => r.Name == "Support").Data;
        Assert.Equal("dev", support["server"]);
        // The location "-" passed above is reported as "Root".
        Assert.Equal("Root", support["Location"]);
        Assert.False(support.ContainsKey(""));
        var error = _env.Collector.Of(AnalyticsStreams.Product).First(r => r.Name == "Error").Data;
        Assert.Equal("Exception", error["type"]);
        Assert.Contains("boom", (string)error["logh"]!);
    }

    [Fact]
    public void MoneyEventsReadTheDynamicData()
    {
        var service = StartInitialized();
        // These values are left in the static holder and picked up by later events, so they must
        // be set before the calls that read them.
        AnalyticsEventHolder.SetDynamicData("Location", "LevelUseBooster");
        AnalyticsEventHolder.SetDynamicData("Image", "5/77");
        AnalyticsEventHolder.SetDynamicData("Diffs all", 5);
        _env.OnMain(() =>
        {
            service.TrackMoneyDecreased(90, -10, "LevelUseBooster", 2, 1.5f, "Classic", 3);
            // The image data is still in the holder, yet this change, made from another place and
            // without a round, must not inherit it: image becomes empty and diffsAll 0.
            service.TrackMoneyDecreased(80, -10, "MapStartCooldown", null, 0f, "Classic", 3);
            service.TrackMoneyNotEnough(30, 0, 0f, "MainScene");
        });
        var changes = _env.Collector.Of(AnalyticsStreams.Product).Where(r => r.Name == "Money changed").Select(r => r.Data).ToList();
        Assert.Equal("5/77", changes[0]["image"]);
        Assert.Equal(5, changes[0]["diffsAll"]);
        Assert.Equal(2, changes[0]["round"]);
        Assert.Equal("", changes[1]["image"]);
        Assert.Equal(0, changes[1]["diffsAll"]);
        // A missing round stays null instead of turning into 0, so it can be told apart from a
        // real round number.
        Assert.Null(changes[1]["round"]);
        Assert.Equal(0, changes[1]["imagesAmount"]);
        var notEnough = _env.Collector.Of(AnalyticsStreams.Product).Single(r => r.Name == "Money not enough").Data;
        // The location comes from the dynamic data set at the top, not from the "MainScene"
        // argument.
        Assert.Equal("LevelUseBooster", notEnough["location"]);
        Assert.Equal("", notEnough["money"]);
    }
}
