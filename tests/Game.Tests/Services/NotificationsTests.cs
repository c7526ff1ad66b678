/*
 * Tests how the notification set is planned, stored, cancelled and delivered, on a headless engine
 * with recording fakes. Start waits for the configuration, then builds the local facility and the
 * service over it, and initialises the service on the main thread. A refresh or a pause event
 * rebuilds the set, which tests read back from the facility's Scheduled list. The language is
 * process-wide, so the fixture changes it for the duration of a test and then restores it.
 */
using Framework;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Services.Notifications;
using Game.Services.Platform;
using Game.Services.Social;
using Game.Shell.Util;
using Game.Tests.Player;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Services;

/// <summary>
/// By default this is a connected player whose user info and attributes have already arrived, so
/// nothing has to wait for them.
/// </summary>
internal sealed class FakePlayer : IPlayerInfoSource
{
    public bool IsUserInfoReceived { get; set; } = true;
    public bool IsAttributesReceived { get; set; } = true;
    public int UserId { get; set; } = 1234;
    public int LoseTimeout { get; set; }
    public SocialUserProfile? FacebookProfile { get; set; }
    public string Facebook { get; set; } = "";
    public string FacebookProfileData { get; set; } = "";
    public int AvatarID { get; set; }
    public bool Connected { get; set; } = true;
    public List<string> Names { get; } = new();
    public List<(string, object?)> Attributes { get; } = new();

    /// <summary>
    /// The interface only lets the service write this value and AvatarID. The explicit setters
    /// forward to public properties that a test can also read.
    /// </summary>
    string IPlayerInfoSource.FacebookProfileData { set => FacebookProfileData = value; }

    int IPlayerInfoSource.AvatarID { set => AvatarID = value; }

    public void SetUserName(string name) => Names.Add(name);

    public void SetAttribute(string name, object? value) => Attributes.Add((name, value));
}

internal sealed class FakePush : IOneSignalService
{
    public List<int> Users { get; } = new();
    public int Inits;

    public void InitOneSignal() => Inits++;

    public void SetUserId(int userId) => Users.Add(userId);
}

internal sealed class RecordingPresenter : INotificationPresenter
{
    public List<(string Title, string Body)> Shown { get; } = new();

    public string Kind => "test";

    public Task ShowAsync(string title, string body, string icon)
    {
        // Adds are serialised on the list, and the returned task is already complete, so showing
        // takes no time.
        lock (Shown) Shown.Add((title, body));
        return Task.CompletedTask;
    }
}

internal sealed class RecordingNotificationsTracker : INotificationsAnalyticsTracker
{
    public List<INotificationReceivedAnalyticsProperties> Received { get; } = new();

    public void TrackNotificationReceived(INotificationReceivedAnalyticsProperties properties) => Received.Add(properties);
}

[Collection(SharedStateCollection.Name)]
public sealed class NotificationsTests : IDisposable
{
    private readonly AnalyticsHost _env = new();
    private readonly RecordingPresenter _presenter = new();
    private readonly FakePlayer _player = new();
    private readonly FakePush _push = new();
    private readonly RecordingNotificationsTracker _tracker = new();
    private DesktopNotificationsService? _local;
    private NotificationsService? _service;

    // The texts are checked by their keys: a language without a table, whatever another test loaded into the process-wide one.
    private readonly string _language = Framework.LocalizationManager.CurrentLanguage;

    /// <summary>
    /// The old language was captured by the field initialiser, which runs before this body. Without
    /// a text table the bodies stay as their keys.
    /// </summary>
    public NotificationsTests() => Framework.LocalizationManager.CurrentLanguage = "untranslated";

    public void Dispose()
    {
        // Goes from the service down to the facility and the engine, so nothing is left using a
        // disposed layer.
        _service?.Dispose();
        _local?.Dispose();
        _env.Dispose();
        Framework.LocalizationManager.CurrentLanguage = _language;
    }

    /// <summary>
    /// Lies under the host's own folder, so it vanishes with the host, yet a second facility in the
    /// same test can reopen it.
    /// </summary>
    private string SchedulePath => Path.Combine(_env.PrefsRoot, "schedule.json");

    private NotificationsService Start(int abNewNotifications = 0)
    {
        var config = _env.Config(new Dictionary<string, object?> { ["abNewNotifications"] = (long)abNewNotifications });
        _env.WaitInitialized(config);
        _local = new DesktopNotificationsService(_env.Host, NullLogger.Instance, () => Task.FromResult<INotificationPresenter>(_presenter), SchedulePath);
        // LevelIndex 4 is what the text test later sees as level 5.
        _service = new NotificationsService(_env.Host, _local, _tracker, config, _player, new GameStateService { LevelIndex = 4 }, _push, NullLogger.Instance);
        _env.OnMain(_service.Init);
        // Initialisation finishes over several frames, so the service is handed out only once it
        // reports being ready.
        Assert.True(_env.Host.RunUntil(() => _service.Initialized, 100));
        return _service;
    }

    /// <summary>
    /// The full set of 40 is 4 single items, 6 daily reward reminders and 30 come-back reminders. A
    /// lose timeout of 0 drops the penalty item, giving 39. With the setting at 1 the set shrinks
    /// to 13, or 12 without the penalty.
    /// </summary>
    [Theory]
    [InlineData(0, 3600, 40)]
    [InlineData(0, 0, 39)]
    [InlineData(1, 3600, 13)]
    [InlineData(1, 0, 12)]
    public void ARebuildSchedulesTheWholeSet(int abNewNotifications, int loseTimeout, int expected)
    {
        _player.LoseTimeout = loseTimeout;
        var service = Start(abNewNotifications);
        _env.OnMain(service.RefreshNotifications);
        Assert.Equal(expected, _local!.Scheduled.Count);
        Assert.Equal(1, _push.Inits);
        Assert.Equal(new[] { 1234 }, _push.Users);
        // Without a social profile the reminders use the NONAME keys with the player named by id.
        Assert.DoesNotContain(_local.Scheduled, n => n.Body.Contains("%NAME%", StringComparison.Ordinal));
        Assert.Contains(_local.Scheduled, n => n.Body.StartsWith("NOTIFICATIONS_USER_BACK_", StringComparison.Ordinal) && n.Body.EndsWith("_NONAME", StringComparison.Ordinal));
    }

    /// <summary>
    /// A player with a social first name draws on 8 come-back keys, one without on 4, all ending in
    /// _NONAME.
    /// </summary>
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 8)]
    public void TheRebuiltSetReachesTheFacilityInDeliveryOrderEachAtItsTime(bool named, int reminderKeys)
    {
        _player.LoseTimeout = 3600;
        if (named) _player.FacebookProfile = new SocialUserProfile("9", "FB") { FirstName = "Ann" };
        var service = Start();
        var now = DateTime.MinValue;
        _env.OnMain(() =>
        {
            // Read in the same main-thread action as the refresh, so no frames pass between this
            // time and the one the service plans from.
            now = _env.Host.TimeProvider.GetLocalNow().DateTime;
            service.RefreshNotifications();
        });
        var scheduled = _local!.Scheduled;
        Assert.Equal(scheduled.Select(n => n.Time).Order(), scheduled.Select(n => n.Time));

        const string comeBack = "come back";
        var daily = named ? "NOTIFICATIONS_USER_BACK_DAILY_REWARD" : "NOTIFICATIONS_USER_BACK_DAILY_REWARD_NONAME";
        // Hours are counted from now. The weekend items fall on the next Saturday at 18:00 and the
        // next Monday at 13:00, and the penalty at hour 1 comes from the 3600 second lose timeout.
        var expected = new List<(double Hours, string Body)>
        {
            ((NotificationsService.Next(now, DayOfWeek.Saturday).Date.AddHours(18) - now).TotalHours,
                named ? "NOTIFICATIONS_TITLE_TOURNAMENT_SOON_END" : "NOTIFICATIONS_TOURNAMENT_SOON_END_NONAME"),
            ((NotificationsService.Next(now, DayOfWeek.Monday).Date.AddHours(13) - now).TotalHours, "NOTIFICATIONS_TOURNAMENT_END"),
            (1, "NOTIFICATIONS_USER_BACK_PENALTY"),
            (27, "NOTIFICATIONS_RATE_US"),
        };
        // Six daily reward reminders, one day apart, starting an hour after the first full day.
        expected.AddRange(new[] { 25, 49, 73, 97, 121, 145 }.Select(h => ((double)h, daily)));
        // Seven reminders from hour 5 to hour 149, then 23 more from hour 168 to 168 + 24 * 22 =
        // 696, which makes 30.
        expected.AddRange(new[] { 5, 29, 53, 77, 101, 125, 149 }.Concat(Enumerable.Range(0, 23).Select(k => 168 + 24 * k)).Select(h => ((double)h, comeBack)));
        // The penalty and daily reward keys share the prefix, so they are excluded by name.
        bool IsComeBack(string body) => body.StartsWith("NOTIFICATIONS_USER_BACK_", StringComparison.Ordinal) && body != "NOTIFICATIONS_USER_BACK_PENALTY" && body != daily;
        // Come-back keys are shuffled, so they collapse to one label here and their order is
        // checked separately below. Rounding to three decimals, 3.6 seconds, absorbs small
        // differences in time.
        var actual = scheduled.Select(n => (Hours: Math.Round((n.Time.LocalDateTime - now).TotalHours, 3), Body: IsComeBack(n.Body) ? comeBack : n.Body));
        // Items due in the same second have no fixed order between them, so both sides are compared sorted.
        Assert.Equal(expected.Select(e => (Math.Round(e.Hours, 3), e.Body)).Order(), actual.Order());

        // The come-back reminders take the shuffled keys in turn, wrapping after the last.
        var keys = scheduled.Where(n => IsComeBack(n.Body)).Select(n => n.Body).ToList();
        Assert.Equal(reminderKeys, keys.Take(reminderKeys).Distinct().Count());
        // Compares each key with the one a full round later. With 30 reminders and 4 keys that is
        // 26 pairs, and any break in the cycle fails.
        Assert.Equal(keys.Take(keys.Count - reminderKeys), keys.Skip(reminderKeys));
        Assert.All(keys, k => Assert.Equal(!named, k.EndsWith("_NONAME", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheToggleAtZeroCancelsEverythingAtTheNextPause()
    {
        var service = Start();
        _env.OnMain(() => EventDispatcher.Dispatch(new ApplicationPauseEvent(true)));
        // The pause alone builds the set. It has 39 items because the fake player's lose timeout
        // is 0.
        Assert.Equal(39, _local!.Scheduled.Count);
        Assert.Equal("1", _env.Host.Preferences.GetString(Prefs.NOTIFY_TOGGLE));
        // Changing the preference cancels nothing by itself; the service acts on it at the next
        // pause.
        _env.Host.Preferences.SetString(Prefs.NOTIFY_TOGGLE, "0");
        _env.OnMain(() => EventDispatcher.Dispatch(new ApplicationPauseEvent(true)));
        Assert.Empty(_local.Scheduled);
        // While the toggle is off, a notification created directly must not be queued either.
        _env.OnMain(() => service.CreateNotification(TimeSpan.FromHours(24), "t", "b"));
        Assert.Empty(_local.Pending);
    }

    [Fact]
    public void TheScheduledSetIsKeptForTheNextRun()
    {
        Start();
        _env.OnMain(_service!.RefreshNotifications);
        var first = _local!.Scheduled.Select(n => (n.Time, n.Body)).ToList();
        // Opens the same schedule file without any refresh, so whatever it lists was read from
        // disk.
        var next = new DesktopNotificationsService(_env.Host, NullLogger.Instance, () => Task.FromResult<INotificationPresenter>(_presenter), SchedulePath);
        _env.OnMain(next.Init);
        Assert.True(_env.Host.RunUntil(() => next.Initialized, 100));
        Assert.Equal(first, next.Scheduled.Select(n => (n.Time, n.Body)).ToList());
        _env.OnMain(next.ClearNotifications);
        Assert.Empty(next.Scheduled);
        // This second facility is not held in a field, so the fixture's Dispose would not reach
        // it.
        next.Dispose();
    }

    /// <summary>
    /// A start on the target weekday gives 7 days rather than 0, and the time of day is kept.
    /// </summary>
    [Theory]
    [InlineData(DayOfWeek.Saturday, DayOfWeek.Saturday, 7)]
    [InlineData(DayOfWeek.Monday, DayOfWeek.Monday, 7)]
    [InlineData(DayOfWeek.Sunday, DayOfWeek.Monday, 1)]
    [InlineData(DayOfWeek.Thursday, DayOfWeek.Saturday, 2)]
    public void NextIsTheFollowingWeekdayStrictlyAfter(DayOfWeek from, DayOfWeek target, int days)
    {
        var start = new DateTime(2026, 12, 20, 15, 30, 0); // a Sunday
        // Moves forward to the wanted weekday; adding 7 before the remainder keeps it from going
        // negative. Thursday is 4 and Sunday is 0, so (4 - 0 + 7) % 7 = 4 days.
        start = start.AddDays(((int)from - (int)start.DayOfWeek + 7) % 7);
        Assert.Equal(start.AddDays(days), NotificationsService.Next(start, target));
    }

    /// <summary>
    /// Replaces the planned set with a single item due in one second, so delivery can be tested
    /// within a short run.
    /// </summary>
    private sealed class OneShot(Engine.EngineHost host, ILocalNotificationsService local, INotificationsAnalyticsTracker tracker)
        : AbstractNotifications(host, local, tracker, NullLogger.Instance)
    {
        protected override void CreateNotifications() => AddNotification(Now.AddSeconds(1), "title", "payload-key");
    }

    [Fact]
    public void ADueNotificationIsShownAndReportedAsDelivered()
    {
        _local = new DesktopNotificationsService(_env.Host, NullLogger.Instance, () => Task.FromResult<INotificationPresenter>(_presenter), SchedulePath);
        var schedule = new OneShot(_env.Host, _local, _tracker);
        string? delivered = null;
        schedule.LocalNotificationReceived += id => delivered = id;
        _env.OnMain(schedule.Initialize);
        Assert.True(_env.Host.RunUntil(() => schedule.Initialized, 100));
        _env.OnMain(schedule.RefreshNotifications);
        // The refresh timer of an item under two minutes away waits 30 s.
        Assert.Equal(TimeSpan.FromSeconds(30), schedule.RefreshInterval);
        // Runs frames until the item falls due and its id comes back. The id is the body text,
        // which is why both assertions below expect "payload-key".
        Assert.True(_env.Host.RunUntil(() => delivered != null, 600));
        Assert.Equal("payload-key", delivered);
        Assert.Equal(("title", "payload-key"), Assert.Single(_presenter.Shown));
        var received = Assert.Single(_tracker.Received);
        Assert.Equal("local", received.NotificationType);
        // Only the facility is held in a field, so the schedule has to be disposed here.
        schedule.Dispose();
    }

    [Fact]
    public void TheNameAndLevelAreFilledIn()
    {
        var service = Start();
        // The profile is set after Start, so Prepare reads the player when called. Once it is
        // null, the name becomes "User" followed by the id 1234.
        _player.FacebookProfile = new SocialUserProfile("9", "FB") { FirstName = "Ann" };
        Assert.Equal("Ann 5", service.Prepare("%NAME% %LEVEL%"));
        _player.FacebookProfile = null;
        Assert.Equal("User1234", service.Prepare("%NAME%"));
    }
}
