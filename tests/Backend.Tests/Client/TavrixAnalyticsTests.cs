/*
 * Checks the analytics route from a per-context tracker through the service to the tracker the app
 * registers, and the life cycle of the static service locator. GetTracker returns the sender for a
 * context and SetTracker installs the receiver, here a fake that records what arrives. Events sent
 * before the receiver is registered and initialized are dropped, while the user id and debug id
 * are held until it is ready. Both test classes change the shared locator, so they belong to a
 * collection that does not run in parallel.
 */
using Backend.Client;

namespace Backend.Tests.Client;

/// <summary>
/// Implements both tracker interfaces, so a single SetTracker call makes it the receiver of events,
/// errors and loading statistics alike. The lists take no lock, so a test that tracks from another
/// thread must await that work before reading them.
/// </summary>
internal sealed class FakeAppTracker : ITavrixCommunicatorAnalyticsTracker, ITavrixConfigLoadingAnalyticsTracker
{
    public bool IsInitialized { get; set; } = true;
    public List<(string Name, IDictionary<string, object?> Properties)> Events { get; } = new();
    public List<(string Name, Exception? Exception, IDictionary<string, object?> Properties)> Errors { get; } = new();
    /// <summary>
    /// A list and not a single value, so that a user id delivered twice would show up.
    /// </summary>
    public List<string> UserIds { get; } = new();
    public Dictionary<string, string> UserProperties { get; } = new();
    public List<TavrixConfigLoadingStatistics> Stats { get; } = new();

    public void SetUserId(string uid) => UserIds.Add(uid);
    public void SetUserProperty(string name, string value) => UserProperties[name] = value;
    public void TrackEvent(string name, IDictionary<string, object?> properties) => Events.Add((name, properties));
    public void TrackError(string name, Exception? exception, IDictionary<string, object?> properties) => Errors.Add((name, exception, properties));
    /// <summary>
    /// Refuses a single code, which lets a test prove that the service asks the app before it
    /// reports an error code.
    /// </summary>
    public bool CheckErrorCodeTracking(string messageType, string errorCode) => errorCode != "userNotInClan";
    public void TrackTavrixConfigLoadingStats(TavrixConfigLoadingStatistics statistics) => Stats.Add(statistics);
}

[Collection(TavrixServicesCollection.Name)]
public sealed class TavrixAnalyticsTests
{
    /// <summary>
    /// Field initializers run in textual order, so the locator is fresh before the analytics
    /// service is built.
    /// </summary>
    private readonly TestServicesFactory _services = TestServices.Reset();
    private readonly TavrixAnalyticsService _analytics = new(null);

    [Fact]
    public void Events_before_the_app_registers_are_dropped_but_the_user_id_waits()
    {
        var tracker = _analytics.GetTracker(0);
        tracker.TrackEvent("Communicator Connected");
        tracker.SetUserId("42");
        tracker.SetDebugId("debug-0");
        // An app that is registered but not initialized counts as absent: the next event is lost
        // as well.
        var app = new FakeAppTracker { IsInitialized = false };
        _analytics.SetTracker(app);
        tracker.TrackEvent("still not ready");
        Assert.Empty(app.Events);
        Assert.Empty(app.UserIds);

        // Setting the flag notifies nobody, so the next tracked event is what delivers the held
        // ids. Finding a single event afterwards proves that the two earlier ones were dropped and
        // not queued.
        app.IsInitialized = true;
        tracker.TrackEvent("Communicator Connected");
        Assert.Equal(new[] { "42" }, app.UserIds);
        Assert.Equal("debug-0", app.UserProperties["debugID"]);
        var (name, properties) = Assert.Single(app.Events);
        // The app sees one fixed event name; the name given by the caller travels in the
        // event_type property.
        Assert.Equal("Tavrix Event", name);
        Assert.Equal("Communicator Connected", properties["event_type"]);
        Assert.Equal(PackageInfo.VERSION_NAME, properties["tavrix_package_version"]);
        // The key is spelled as the tracker emits it for other contexts. With another spelling
        // this absence check would pass without testing anything.
        Assert.False(properties.ContainsKey("tarvix_context"));
        Assert.False(properties.ContainsKey("ping_time"));
        Assert.False(properties.ContainsKey("server_reaction"));
    }

    [Fact]
    public void Other_contexts_carry_their_id_and_times_appear_only_above_zero()
    {
        var app = new FakeAppTracker();
        _analytics.SetTracker(app);
        var tracker = _analytics.GetTracker(2);
        // The tracker is kept per context, so a ping time set through one reference also applies
        // to events sent through another.
        Assert.Same(tracker, _analytics.GetTracker(2));
        tracker.PingTime = TimeSpan.FromMilliseconds(12.5);
        tracker.SetUserId("7");
        tracker.SetDebugId("dbg");
        tracker.TrackEvent("x", new Dictionary<string, object?> { ["own"] = 1 });

        var properties = Assert.Single(app.Events).Properties;
        Assert.Equal(2, properties["tarvix_context"]);
        // The time is sent as fractional milliseconds, so 12.5 ms stays 12.5; the server reaction
        // was not set and is left out.
        Assert.Equal(12.5, properties["ping_time"]);
        Assert.False(properties.ContainsKey("server_reaction"));
        Assert.Equal(1, properties["own"]);
        // Context 2 does not forward its user id, and its debug id gets the prefix "2 ", so it
        // cannot overwrite the app-wide values of context 0.
        Assert.Empty(app.UserIds);
        Assert.Equal("dbg", app.UserProperties["2 debugID"]);
        Assert.True(_services.Runner.Count >= 1);
    }

    [Fact]
    public void Error_codes_other_than_ok_are_reported_except_the_refused_ones()
    {
        var app = new FakeAppTracker();
        _analytics.SetTracker(app);
        var tracker = _analytics.GetTracker(0);
        // The fake refuses this code in CheckErrorCodeTracking, so no event may reach it.
        tracker.TrackErrorCodeNotOk("clan.get", "userNotInClan", null);
        Assert.Empty(app.Events);

        tracker.TrackErrorCodeNotOk("auth.login", "wrongToken", new TavrixObject { ["ckey"] = "client-SECRET123", ["n"] = 1 });
        var properties = Assert.Single(app.Events).Properties;
        Assert.Equal("ErrorCode not ok", properties["event_type"]);
        Assert.Equal("auth.login", properties["message_type"]);
        Assert.Equal("wrongToken", properties["error_code"]);
        // The payload is sent as serialized text. The ckey value must not appear in it, while
        // harmless fields such as n stay readable.
        var data = Assert.IsType<string>(properties["data"]);
        Assert.DoesNotContain("client-SECRET123", data);
        Assert.Contains("\"n\":1", data);
    }

    [Fact]
    public async Task Errors_get_the_context_only_and_reach_the_app_on_the_main_thread()
    {
        var app = new FakeAppTracker();
        _analytics.SetTracker(app);
        // Taken after SetTracker, so runner calls made during registration do not count towards
        // the difference of one checked at the end.
        var before = _services.Runner.Count;
        var failure = new InvalidOperationException("boom");
        // Task.Run moves the call to a pool thread. The test runner executes actions inline, so
        // the error is already recorded when the await returns.
        await Task.Run(() => _analytics.GetTracker(3).TrackError("NetworkLoop error", failure));
        var error = Assert.Single(app.Errors);
        Assert.Same(failure, error.Exception);
        Assert.Equal(3, error.Properties["tarvix_context"]);
        Assert.False(error.Properties.ContainsKey("event_type"));
        Assert.Equal(before + 1, _services.Runner.Count);
    }

    [Fact]
    public void Loading_statistics_go_to_an_app_that_takes_them()
    {
        var app = new FakeAppTracker();
        _analytics.SetTracker(app);
        var statistics = new TavrixConfigLoadingStatistics();
        statistics.SetState(LoadingState.Initialization);
        statistics.SetState(LoadingState.Loading);
        statistics.SetState(LoadingState.Finished);
        _analytics.GetTracker(0).TrackTavrixConfigLoadingStats(statistics);

        Assert.Same(statistics, Assert.Single(app.Stats));
        Assert.Equal(new[] { LoadingState.Initialization, LoadingState.Loading, LoadingState.Finished }, statistics.StateChanges.Select(c => c.State));
        // Zip pairs each change with its successor, so three changes give two pairs. Equal times
        // are allowed because quick transitions can share a timestamp.
        Assert.True(statistics.StateChanges.Zip(statistics.StateChanges.Skip(1)).All(p => p.First.Time <= p.Second.Time));
        Assert.Equal(LoadingState.Finished, statistics.State);
        // The version is a literal here, so raising the package version means changing this line
        // too.
        Assert.Equal("7.5.1-main", statistics.PackageVersionName);
    }
}

[Collection(TavrixServicesCollection.Name)]
public sealed class TavrixServicesTests
{
    [Fact]
    public void A_second_initialize_keeps_the_first_locator_and_logs_an_error()
    {
        // Another test in the collection may have left a locator in place, and Initialize would
        // then keep that one and ignore this factory.
        TavrixServices.Dispose();
        Assert.False(TavrixServices.IsInitialized);
        var first = new TestServicesFactory();
        TavrixServices.Initialize(first);
        Assert.True(TavrixServices.IsInitialized);
        Assert.True(TavrixServices.WhenInitialized.IsCompleted);
        var prefs = TavrixServices.SharedPrefs;

        TavrixServices.Initialize(new TestServicesFactory());
        Assert.Same(prefs, TavrixServices.SharedPrefs);
        // The error lands in the first factory's log because its log service is still the active
        // one; the second factory is ignored altogether.
        Assert.Contains(first.Logs.Lines, l => l.Category == "TavrixServices"
            && l.Text == "Locator is already initialized. Call `Dispose` first if you need to reinitialize it with another factory.");
    }

    [Fact]
    public void Lazy_services_are_created_once_on_first_read()
    {
        var factory = TestServices.Reset();
        // Zero straight after the reset shows that Initialize does not create the analytics
        // service; the first read does, and the second reuses it.
        Assert.Equal(0, factory.AnalyticsCreated);
        var analytics = TavrixServices.Analytics;
        Assert.Same(analytics, TavrixServices.Analytics);
        Assert.Equal(1, factory.AnalyticsCreated);
        Assert.Same(TavrixServices.HttpClientFactory, TavrixServices.HttpClientFactory);
        // The expected text is the platform "LinuxPlayer" from the test facts with a suffix added
        // by the application info.
        Assert.Equal("LinuxPlayerRizoza", TavrixServices.ApplicationInfo.ApplicationPlatform);
    }

    [Fact]
    public void Reading_a_service_before_initialize_is_a_programming_error()
    {
        TavrixServices.Dispose();
        Assert.Throws<InvalidOperationException>(() => TavrixServices.SharedPrefs);
        // Puts a working locator back, so that a later test does not start from the disposed
        // state.
        TestServices.Reset();
    }
}
