/*
 * Checks analytics behaviour that depends on remembered state, and the notification parts that
 * must cope with a broken environment. The analytics tests start a service in an AnalyticsHost,
 * call it through OnMain and read what reached the fake collector per stream. Preferences live in
 * the host, so a second service started in the same test sees what the first one stored. The
 * notification tests need no host and work with a bus address and a schedule file directly.
 */
using Game.Services.Analytics;
using Game.Services.Notifications;
using Game.Tests.Player;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Services;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because these tests
/// touch static state.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class AnalyticsHubTests : IDisposable
{
    private readonly AnalyticsHost _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void UserPropertiesAreSentOnceAndTypesDiffer()
    {
        var service = _env.Start(_env.Config());
        _env.OnMain(() =>
        {
            service.SetUserProperty("coins", 5);
            service.SetUserProperty("coins", 5);
            // Same number, different type: a boxed int 5 does not equal a boxed long 5, so this
            // counts as a change and is sent, while the repeated int above is not.
            service.SetUserProperty("coins", 5L);
        });
        var sent = _env.Collector.Of(AnalyticsStreams.Product, "userProperty").Where(r => r.Name == "coins").Select(r => r.Data["value"]).ToList();
        Assert.Equal(new object?[] { 5, 5L }, sent);
    }

    [Fact]
    public void TwoPausesInARowSendOnePauseAndThePauseListenersTellTheirOwn()
    {
        var service = _env.Start(_env.Config());
        // Some modules join a few frames after the start. They must be in place before Clear, or
        // their start-up records would mix with the pause records counted below.
        _env.Frames(3);
        _env.Collector.Clear();
        _env.OnMain(() =>
        {
            service.OnAppPause(true);
            service.OnAppPause(true);
            service.OnAppPause(false);
        });
        Assert.Equal(new[] { "Application Paused", "Application Unpaused" }, _env.Collector.Names(AnalyticsStreams.Product));
        Assert.Equal(new[] { "Application Paused", "Application Unpaused" }, _env.Collector.Names(AnalyticsStreams.InGame));
        Assert.Single(_env.Collector.Names(AnalyticsStreams.Social));
    }

    [Fact]
    public void UnchangedTestsAreReportedEveryOtherInitialisation()
    {
        var reports = new List<string[]>();
        // Three runs share one set of preferences, as three starts of the app would. The unchanged
        // value "B" is reported in the first, skipped in the second and reported again in the
        // third.
        for (var run = 0; run < 3; run++)
        {
            var config = _env.Config(new Dictionary<string, object?> { ["test_Hints"] = "B" });
            var service = _env.Start(config);
            _env.WaitInitialized(config);
            reports.Add(_env.Collector.Of(AnalyticsStreams.Product, "userProperty").Where(r => r.Name == "test_Hints").Select(r => (string)r.Data["value"]!).ToArray());
            _env.Collector.Clear();
            // Each service is disposed before the next starts, so two never listen at the same
            // time.
            service.Dispose();
        }
        Assert.Equal(new[] { new[] { "B" }, Array.Empty<string>(), new[] { "B" } }, reports);
    }

    [Fact]
    public void AnEarlierRegistrationMomentWinsAndALaterOneIsIgnored()
    {
        var service = _env.Start(_env.Config());
        var stored = _env.Host.Preferences.GetInt(BasicAnalyticsTracker.PREFS_INSTALL_DATE_TS);
        // A moment 1000 seconds after the stored install date must leave it alone; only an earlier
        // one may replace it.
        _env.OnMain(() => service.SetRegistrationTimestamp(stored + 1000));
        Assert.Equal(stored, _env.Host.Preferences.GetInt(BasicAnalyticsTracker.PREFS_INSTALL_DATE_TS));
        _env.OnMain(() => service.SetRegistrationTimestamp(stored - 3 * 86400));
        Assert.Equal(stored - 3 * 86400, _env.Host.Preferences.GetInt(BasicAnalyticsTracker.PREFS_INSTALL_DATE_TS));
        // Moving the date back by 3 × 86400 = 259,200 seconds makes the day property 3, so it is
        // derived from the stored date and not fixed at start.
        Assert.Equal(3, service.CommonEventProperties.Day);
    }
}

public sealed class NotificationFacilityTests
{
    [Fact]
    public async Task NoSessionBusMeansNoPresenter()
    {
        // The random socket path cannot exist, so connecting fails whatever desktop the machine
        // runs. Failure is reported as null, not as an exception.
        var presenter = await DBusNotificationPresenter.TryConnectAsync("test", NullLogger.Instance, "unix:path=/nonexistent/bus-" + Guid.NewGuid().ToString("N"));
        Assert.Null(presenter);
    }

    [Fact]
    public void ABrokenScheduleFileCountsAsEmpty()
    {
        var path = Path.Combine(Path.GetTempPath(), "wr-schedule-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{ not json");
        try
        {
            var store = new NotificationScheduleStore(path, NullLogger.Instance);
            // Unparsable JSON must not throw here, and the store must stay usable, as the Add that
            // follows shows.
            store.Load(DateTimeOffset.UtcNow);
            Assert.Empty(store.Items);
            store.Add(new ScheduledNotification(DateTimeOffset.UtcNow.AddHours(1), "t", "b", "d", "s", "l", "Default"));
            // A second store on the same path proves that Add wrote through to disk and replaced
            // the broken content.
            var again = new NotificationScheduleStore(path, NullLogger.Instance);
            again.Load(DateTimeOffset.UtcNow);
            Assert.Equal("b", Assert.Single(again.Items).Body);
            // The item is due in one hour, so loading as if two hours had passed drops it as
            // expired.
            again.Load(DateTimeOffset.UtcNow.AddHours(2));
            Assert.Empty(again.Items);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
