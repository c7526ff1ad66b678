using Game.Services.Analytics;
using Game.Services.Trackers;
using Game.Tests.Player;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Services;

[Collection(SharedStateCollection.Name)]
public sealed class TrackerModuleTests : IDisposable
{
    private readonly AnalyticsHost _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Writes to the stream that AttributionEvents reads, so the two names must stay equal.
    /// </summary>
    private AdjustTracker Attribution() => AdjustTrackerFabric.CreateAdjustTracker(new DesktopAdjustWrapperFactory(_env.Collector.GetStream("attribution")), _env.Environment, null, "test-token");

    private List<Recorded> AttributionEvents() => _env.Collector.Of("attribution");

    /// <summary>
    /// Every level sends the level start token first. Level 12 adds one milestone token and level 1
    /// another, while level 11 has none and stops at the first. The array comparison checks order
    /// as well as content.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { "e6nrcx", "u3dpsk" })]
    [InlineData(11, new[] { "e6nrcx" })]
    [InlineData(1, new[] { "e6nrcx", "g8zqum" })]
    public void LevelStartsSendTheLevelEventThenTheMilestone(int level, string[] tokens)
    {
        var tracker = Attribution();
        tracker.TrackLevelStarted(new LevelStartedAnalyticsProperties { LevelNumber = level, LevelName = "Classic" });
        tracker.TrackEvent("Level Start", new Dictionary<string, object?> { ["level"] = level });
        Assert.Equal(tokens, AttributionEvents().Select(r => r.Name).ToArray());
        var callback = (Dictionary<string, object?>)AttributionEvents()[0].Data["callback"]!;
        // Numbers travel as culture-independent text, so level 12 is expected as "12" and not as
        // an integer.
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), callback["level_id"]);
        Assert.Equal("Classic", callback["level_name"]);
    }

    /// <summary>
    /// The partner's level_complete is padded to four digits: 7 becomes "0007" and 12345 stays as
    /// it is. A failed level has no partner block, even when a user id was set.
    /// </summary>
    [Theory]
    [InlineData(7, "0007", "42", true)]
    [InlineData(12345, "12345", null, true)]
    [InlineData(7, null, "42", false)]
    public void FinishedLevelsCarryTheirResultAndPartnerParameters(int level, string? levelComplete, string? userId, bool completed)
    {
        var tracker = Attribution();
        if (userId != null) tracker.SetUserId(userId);
        if (completed) tracker.TrackLevelCompleted(new LevelCompletedAnalyticsProperties { LevelNumber = level, LevelTime = TimeSpan.FromSeconds(61.9) });
        else tracker.TrackLevelFailed(new LevelFailedAnalyticsProperties { LevelNumber = level, Reason = "" });
        var record = Assert.Single(AttributionEvents());
        Assert.Equal("w4hydn", record.Name);
        var callback = (Dictionary<string, object?>)record.Data["callback"]!;
        Assert.Equal(completed ? "win" : "", callback["level_result"]);
        // Seconds are cut off, not rounded: 61.9 gives "61". A failed level reports "0".
        Assert.Equal(completed ? "61" : "0", callback["level_time"]);
        if (!completed)
        {
            Assert.False(record.Data.ContainsKey("partner"));
            return;
        }
        var partner = (Dictionary<string, object?>)record.Data["partner"]!;
        Assert.Equal(levelComplete, partner["level_complete"]);
        // GetValueOrDefault yields null for an absent key, which is what the row without a user id
        // expects.
        Assert.Equal(userId, partner.GetValueOrDefault("user_id"));
    }

    [Fact]
    public void AReplacedTokenIsDroppedAndCommonPropertiesBecomeGlobalParameters()
    {
        var tracker = Attribution();
        var common = new CommonAnalyticsEventProperties(_env.Host.Preferences, _env.Host.TimeProvider) { AppVersion = "2.0.104" };
        tracker.SetCommonEventProperties(common);
        // Tokens are checked against the current settings. Once the level start token is replaced,
        // the old one is no longer known and its event is dropped, while the new one passes.
        tracker.LevelStartToken = "abc123";
        tracker.TrackEvent("e6nrcx", null);
        tracker.TrackEvent("abc123", null);
        var record = Assert.Single(AttributionEvents());
        Assert.Equal("abc123", record.Name);
        var global = (Dictionary<string, object?>)record.Data["global"]!;
        // The order of the keys is part of the expectation, not just their presence.
        Assert.Equal(new[] { "app_version", "session_id", "in_game_time", "max_level" }, global.Keys.ToArray());
        Assert.Equal("2.0.104", global["app_version"]);
    }

    private sealed class FixedAttribution(string? network, IDictionary<string, object?> fields) : IAdjustAttributionWrapper
    {
        public string? Network => network;

        public IDictionary<string, object?> GetAttributionProperties() => fields;
    }

    /// <summary>
    /// Registering the same module twice must not double the event. The first report, whose network
    /// is "fake", leaves no record and must not use up the single send, because the "ads" report
    /// after it still has to arrive.
    /// </summary>
    [Fact]
    public void AttributionReachesTheProductModuleOnceWithItsPrefix()
    {
        var tracker = Attribution();
        var product = new AmplitudeTracker(new DesktopAmplitudeSdk(_env.Collector.GetStream("product")), "k", true, _env.Environment);
        tracker.RegisterAttributionTracker(product);
        tracker.RegisterAttributionTracker(product);
        tracker.Attribution.OnAttributionReceived(new FixedAttribution("fake", new Dictionary<string, object?> { ["Network"] = "fake" }));
        tracker.Attribution.OnAttributionReceived(new FixedAttribution("ads", new Dictionary<string, object?> { ["Network"] = "ads", ["Campaign"] = "c1" }));
        var events = _env.Collector.Of("product").Where(r => r.Name == "Attribution").ToList();
        var attribution = Assert.Single(events).Data;
        Assert.Equal("ads", attribution["adjust_Network"]);
        Assert.Equal("c1", attribution["adjust_Campaign"]);
        // The JSON copy keeps the field names without the prefix that the separate properties
        // carry.
        Assert.Contains("\"Campaign\"", (string)attribution["adjust_json"]!);
        // The prefixed fields are also stored as user properties; adjust_json is not among them.
        Assert.Equal(new[] { "adjust_Network", "adjust_Campaign" }, _env.Collector.Names("product", "userProperty").ToArray());
    }

    /// <summary>An in-game SDK that becomes ready only when told.</summary>
    private sealed class ControlledByteBrew : IByteBrewSdk
    {
        /// <summary>
        /// Volatile, so that a change made by the test is seen by whichever thread polls for
        /// readiness.
        /// </summary>
        public volatile bool Ready;
        public List<string> Calls { get; } = new();

        public void InitializeByteBrew() => Calls.Add("init");

        public bool IsByteBrewInitialized() => Ready;

        public void NewCustomEvent(string name) => Calls.Add(name);

        /// <summary>
        /// Records the parameter names but not their values, giving for example "a+x".
        /// </summary>
        public void NewCustomEvent(string name, IDictionary<string, string> parameters) => Calls.Add(name + "+" + string.Join(",", parameters.Keys));

        public void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage) => Calls.Add(type + ":" + environment + ":" + stage);

        public void SetCustomData(string name, object value) => Calls.Add(name + "=" + value);
    }

    /// <summary>
    /// Covers three phases: calls before Init are lost, calls between Init and readiness are
    /// queued, and calls after readiness go straight through. "before" is therefore missing from
    /// the result, and the queued calls come out in the order they were made, ahead of "after".
    /// </summary>
    [Fact]
    public void InGameCallsAreDroppedBeforeInitAndReplayedInOrderAtReadiness()
    {
        var sdk = new ControlledByteBrew();
        ByteBrewHelper.Configure(sdk, _env.Environment);
        var tracker = new ByteBrewTracker(true, _env.Environment);
        var order = new List<string>();
        _env.OnMain(() =>
        {
            ByteBrewHelper.TrackEvent("before");
            ByteBrewHelper.Init(() => order.Add("callback"));
            ByteBrewHelper.TrackEvent("queued1");
            tracker.TrackLevelStarted(new LevelStartedAnalyticsProperties { LevelNumber = 5 });
            tracker.SetUserProperty("coins", 5L);
        });
        _env.Frames(20);
        // Twenty frames without readiness must release nothing from the queue.
        Assert.Equal(new[] { "init" }, sdk.Calls);
        sdk.Ready = true;
        // A second Init while the first is still pending adds its callback behind the first one
        // and does not initialise the SDK again.
        ByteBrewHelper.Instance!.Init(() => order.Add("second"));
        _env.Frames(10);
        Assert.True(ByteBrewHelper.Initialized);
        _env.OnMain(() => ByteBrewHelper.TrackEvent("after"));
        Assert.Equal(new[] { "init", "queued1", "Started:Levels:Level 5", "coins=5", "after" }, sdk.Calls);
        Assert.Equal(new[] { "callback", "second" }, order);
    }

    [Fact]
    public void InGameCustomEventsFollowTheSwitchAndEventPropertiesWin()
    {
        var sdk = new ControlledByteBrew { Ready = true };
        ByteBrewHelper.Configure(sdk, _env.Environment);
        _env.OnMain(() => ByteBrewHelper.Init(null));
        _env.Frames(2);
        var tracker = new ByteBrewTracker(true, _env.Environment);
        tracker.TrackEvent("a", new Dictionary<string, object?> { ["x"] = 1 });
        // The switch stops custom events such as "b", but a received notification is still sent as
        // push_open.
        tracker.Enabled = false;
        tracker.TrackEvent("b", null);
        tracker.TrackNotificationReceived(new NotificationReceivedAnalyticsProperties());
        Assert.Equal(new[] { "init", "a+x", "push_open" }, sdk.Calls);
        // The fallback here is 1, so reading 0 proves that turning the switch off was saved.
        Assert.Equal(0, _env.Host.Preferences.GetInt(ByteBrewTracker.PREFS_ENABLED, 1));
    }

    /// <summary>A cloud platform whose dependency check answers only when told.</summary>
    private sealed class PendingFirebase : IFirebaseSdk
    {
        /// <summary>
        /// Asynchronous continuations keep SetResult from running the waiting start-up code inside
        /// the test's own call.
        /// </summary>
        public TaskCompletionSource<FirebaseDependencyStatus> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public List<string> Calls { get; } = new();

        public event Action<IReadOnlyCollection<string>, string?>? RemoteConfigUpdated
        {
            add { }
            remove { }
        }

        public Task<FirebaseDependencyStatus> CheckAndFixDependenciesAsync() => Answer.Task;

        /// <summary>
        /// Records the type of each value, which makes conversions visible: an int is expected to
        /// arrive as Int64.
        /// </summary>
        public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters) =>
            Calls.Add(name + string.Concat(parameters.Select(p => "|" + p.Name + ":" + p.Value.GetType().Name)));

        public void SetUserId(string? userId) => Calls.Add("uid " + userId);

        public void SetUserProperty(string name, string? value) => Calls.Add(name + "=" + value);

        public Task ActivateAsync() => Task.CompletedTask;
    }

    /// <summary>
    /// A fake clock drives the time-out. At 2999 ms nothing has happened; one more millisecond
    /// releases the callback although the dependency check is still open. The late answer then
    /// completes start-up without a second callback.
    /// </summary>
    [Fact]
    public async Task TheCloudBridgeStopsWaitingAfter3000Milliseconds()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddYears(56));
        var environment = new AnalyticsEnvironment { Prefs = _env.Host.Preferences, Clock = clock };
        var sdk = new PendingFirebase();
        FirebaseHelper.Configure(sdk, environment);
        var calls = 0;
        void Callback() => calls++;
        FirebaseHelper.Init(Callback);
        // The same callback is passed twice on purpose; it must run once.
        FirebaseHelper.Init(Callback);
        FirebaseHelper.SetUserId("77");
        clock.Advance(TimeSpan.FromMilliseconds(2999));
        Assert.Equal(0, calls);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        // The callback may run on another thread after the clock moves, so the test waits for it
        // instead of checking at once.
        Assert.True(SpinWait.SpinUntil(() => calls == 1, TimeSpan.FromSeconds(30)));
        // The time-out frees the waiting callers but does not make the platform available, so the
        // event logged next is discarded.
        Assert.False(FirebaseHelper.Available);
        FirebaseHelper.LogEvent("dropped");

        sdk.Answer.SetResult(FirebaseDependencyStatus.Available);
        await FirebaseHelper.Wrapper!.Startup!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(FirebaseHelper.Available);
        FirebaseHelper.LogEvent("kept", new Dictionary<string, object?> { ["i"] = 1, ["d"] = 2.5, ["t"] = "x" });
        // The user id set before readiness was kept and is sent first, both as id and as user
        // property. The event logged after the time-out does not appear.
        Assert.Equal(new[] { "uid 77", "tavrix_user_id=77", "kept|i:Int64|d:Double|t:String" }, sdk.Calls);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Creating the tracker and resuming each activate once, which gives two records; the pause in
    /// between must add none.
    /// </summary>
    [Fact]
    public void TheSocialModuleActivatesAtStartAndOnEveryResume()
    {
        var social = new FacebookTracker(new DesktopSocialAppEventsSdk(_env.Collector.GetStream("social")));
        social.OnAppPause(true);
        social.OnAppPause(false);
        Assert.Equal(2, _env.Collector.Names("social").Count);
    }
}
