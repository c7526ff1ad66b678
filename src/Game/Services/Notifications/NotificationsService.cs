/*
 * Fills the schedule that AbstractNotifications rebuilds, using the player's state, the locale
 * texts and a setting in AppConfig. Init subscribes to the pause event, and a pause then runs
 * through OnAppPause and RefreshNotifications to CreateNotifications. Items with an offset go
 * through AddNotification(TimeSpan), which prepares the text and computes a local time; those with
 * a fixed clock time go straight to the base class. A delivered notification comes back through
 * LocalNotificationReceived and ends as a Firebase event. Dispose removes both subscriptions and
 * cancels event logging that is still waiting.
 */
using System.Globalization;
using Engine;
using Framework;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Services.Platform;
using Game.Services.Trackers;
using Game.Shell.Startup;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;

namespace Game.Services.Notifications;

/// <summary>
/// The game's local notifications: come-back reminders, daily-reward reminders, the weekly
/// tournament's ends-soon and ended notices, the end of the lose-timeout penalty and a rate-us
/// prompt, with the player's name and level filled in. Rebuilt as a whole at every pause; the
/// settings' toggle "com.corvane.app.notifyToggle" switches it off.
/// </summary>
public sealed class NotificationsService : AbstractNotifications
{
    public const string ONE_KEY = "1";
    public const string NAME = "%NAME%";
    public const string LEVEL = "%LEVEL%";
    public const string USER = "User";
    public const string NOTIFICATIONS_TITLE_USER_BACK = "NOTIFICATIONS_TITLE_USER_BACK";
    public const string NOTIFICATIONS_USER_BACK_PENALTY = "NOTIFICATIONS_USER_BACK_PENALTY";
    public const string NOTIFICATIONS_TITLE_TOURNAMENT_SOON_END = "NOTIFICATIONS_TITLE_TOURNAMENT_SOON_END";
    public const string NOTIFICATIONS_TOURNAMENT_SOON_END_NONAME = "NOTIFICATIONS_TOURNAMENT_SOON_END_NONAME";
    public const string NOTIFICATIONS_TITLE_TOURNAMENT_END = "NOTIFICATIONS_TITLE_TOURNAMENT_END";
    public const string NOTIFICATIONS_TOURNAMENT_END = "NOTIFICATIONS_TOURNAMENT_END";
    public const string NOTIFICATIONS_TITLE_DAILY_REWARD = "NOTIFICATIONS_TITLE_DAILY_REWARD";
    public const string NOTIFICATIONS_USER_BACK_DAILY_REWARD = "NOTIFICATIONS_USER_BACK_DAILY_REWARD";
    public const string NOTIFICATIONS_USER_BACK_DAILY_REWARD_NONAME = "NOTIFICATIONS_USER_BACK_DAILY_REWARD_NONAME";
    public const string NOTIFICATIONS_TITLE_PENALTY = "NOTIFICATIONS_TITLE_PENALTY";
    public const string NOTIFICATIONS_TITLE_RATE_US = "NOTIFICATIONS_TITLE_RATE_US";
    public const string NOTIFICATIONS_RATE_US = "NOTIFICATIONS_RATE_US";

    /// <summary>
    /// The keys NOTIFICATIONS_USER_BACK_1 to NOTIFICATIONS_USER_BACK_8, for players whose name is
    /// known. Init shuffles them in place.
    /// </summary>
    private readonly string[] _msgList = Enumerable.Range(1, 8).Select(i => "NOTIFICATIONS_USER_BACK_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private readonly string[] _msgListNoName = ["NOTIFICATIONS_USER_BACK_1_NONAME", "NOTIFICATIONS_USER_BACK_3_NONAME", "NOTIFICATIONS_USER_BACK_5_NONAME", "NOTIFICATIONS_USER_BACK_6_NONAME"];
    /// <summary>
    /// Hours from the rebuild to each of 30 come-back reminders: 5, 29, 53 and so on to 149, then
    /// 168, 192 and so on to 696. The step is 24 hours except between 149 and 168, where it is 19.
    /// </summary>
    private readonly int[] _userBackTimes = Enumerable.Range(0, 7).Select(i => 5 + 24 * i).Concat(Enumerable.Range(0, 23).Select(i => 168 + 24 * i)).ToArray();
    /// <summary>
    /// One hour past each of the first six full days: 25 = 24 + 1, up to 145 = 144 + 1.
    /// </summary>
    private readonly int[] dailyRewardTimes = [25, 49, 73, 97, 121, 145];
    /// <summary>
    /// Records that Init of this class has run. It is separate from the inherited Initialized,
    /// which tells whether the local service is ready.
    /// </summary>
    private bool _isInitialized;
    private readonly AppConfig _appConfig;
    private readonly IPlayerInfoSource _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly IOneSignalService _oneSignalService;
    private readonly CancellationTokenSource _lifetime = new();

    public NotificationsService(EngineHost host, ILocalNotificationsService localService, INotificationsAnalyticsTracker? analytics, AppConfig appConfig,
        IPlayerInfoSource userDataService, GameStateService gameStateService, IOneSignalService oneSignalService, ILogger logger)
        : base(host, localService, analytics, logger)
    {
        _appConfig = appConfig;
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _oneSignalService = oneSignalService;
    }

    private Engine.Storage.Preferences Preferences => Host.Preferences;

    public void Init()
    {
        if (_isInitialized) return;
        // Shuffled once per instance rather than at each rebuild, so successive rebuilds hand out
        // the texts in the same order.
        CollectionUtils.Shuffle(_msgList, null);
        CollectionUtils.Shuffle(_msgListNoName, null);
        // May return before the local service is ready; the rebuild at a later pause checks again.
        Initialize();
        _oneSignalService.InitOneSignal();
        _oneSignalService.SetUserId(_userDataService.UserId);
        ClearNotifications();
        EventDispatcher.AddListener<ApplicationPauseEvent>(OnApplicationPause);
        LocalNotificationReceived += OnLocalNotificationReceived;
        _isInitialized = true;
    }

    public void CreateNotification(TimeSpan timespan, string title, string body)
    {
        if (IsNotificationEnabled()) AddNotification(timespan, title, body);
    }

    public bool IsNotificationEnabled()
    {
        // Before the service is ready the answer is false and the stored preference is neither
        // read nor written.
        if (!Initialized) return false;
        var value = Preferences.GetString(Prefs.NOTIFY_TOGGLE, "");
        // A toggle that was never stored counts as on and is written as "1", so the preference
        // then holds the value in force. A stored value other than "1" means off.
        if (string.IsNullOrEmpty(value))
        {
            Preferences.SetString(Prefs.NOTIFY_TOGGLE, ONE_KEY);
            return true;
        }
        return value == ONE_KEY;
    }

    /// <summary>The next given weekday strictly after <paramref name="from"/>, at the same time of day.</summary>
    public static DateTime Next(DateTime from, DayOfWeek dayOfWeek)
    {
        var d = (int)from.DayOfWeek;
        var target = (int)dayOfWeek;
        // Wednesday (3) to Saturday (6) adds 3 days; Saturday to Monday (1) adds 1 + 7 - 6 = 2; a
        // day to itself adds 7, never 0.
        return from.AddDays(d < target ? target - d : target + 7 - d);
    }

    /// <summary>
    /// Takes a text key but passes on the finished text, so the payload reported at delivery is
    /// that text and not the key. The name and level in it are those at the time of adding. An
    /// empty text adds nothing.
    /// </summary>
    public void AddNotification(TimeSpan timespan, string title, string bodyId)
    {
        var body = PrepareText(bodyId);
        if (string.IsNullOrEmpty(body)) return;
        var time = Now.AddHours(timespan.TotalHours);
        Logger.LogInformation("{0} add at {1}", title, time);
        AddNotification(time, title, body);
    }

    protected override string? PrepareText(string textId)
    {
        var profile = _userDataService.FacebookProfile;
        // Without a profile the name is built from the user id: id 42 gives "User42".
        var name = profile != null ? profile.FirstName : USER + _userDataService.UserId.ToString(CultureInfo.InvariantCulture);
        // The index counts from zero, so index 4 is shown as level 5.
        var level = (_gameStateService.LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        return LocaleManager.GetString(textId).Replace(NAME, name, StringComparison.Ordinal).Replace(LEVEL, level, StringComparison.Ordinal);
    }

    /// <summary>The text preparation as the facility applies it (tests).</summary>
    internal string? Prepare(string textId) => PrepareText(textId);

    private void OnApplicationPause(ApplicationPauseEvent e) => OnAppPause(e.Pause);

    protected override void CreateNotifications()
    {
        // RefreshNotifications has already cleared the old set when this runs, so returning here
        // leaves the schedule empty. That is how switching the toggle off cancels what was
        // scheduled, at the next rebuild.
        if (!IsNotificationEnabled() || !_userDataService.IsAttributesReceived || !_userDataService.IsUserInfoReceived) return;
        var named = _userDataService.FacebookProfile != null;
        var now = Now;

        // Date drops the time of day before the hour is added, so the notice falls at 18:00
        // whatever the time of the rebuild.
        AddNotification(Next(now, DayOfWeek.Saturday).Date.AddHours(18), LocaleManager.GetString(NOTIFICATIONS_TITLE_TOURNAMENT_SOON_END),
            LocaleManager.GetString(named ? NOTIFICATIONS_TITLE_TOURNAMENT_SOON_END : NOTIFICATIONS_TOURNAMENT_SOON_END_NONAME));
        AddNotification(Next(now, DayOfWeek.Monday).Date.AddHours(13), LocaleManager.GetString(NOTIFICATIONS_TITLE_TOURNAMENT_END),
            LocaleManager.GetString(NOTIFICATIONS_TOURNAMENT_END));
        var loseTimeout = _userDataService.LoseTimeout;
        // The timeout is in seconds, and a value below 1 means there is no penalty end to
        // announce; 90 schedules the notice a minute and a half ahead.
        if (loseTimeout >= 1)
            AddNotification(TimeSpan.FromSeconds(loseTimeout), LocaleManager.GetString(NOTIFICATIONS_TITLE_PENALTY), NOTIFICATIONS_USER_BACK_PENALTY);
        AddNotification(TimeSpan.FromHours(27), LocaleManager.GetString(NOTIFICATIONS_TITLE_RATE_US), NOTIFICATIONS_RATE_US);
        foreach (var hours in dailyRewardTimes)
            AddNotification(TimeSpan.FromHours(hours), LocaleManager.GetString(NOTIFICATIONS_TITLE_DAILY_REWARD),
                named ? NOTIFICATIONS_USER_BACK_DAILY_REWARD : NOTIFICATIONS_USER_BACK_DAILY_REWARD_NONAME);

        var keys = named ? _msgList : _msgListNoName;
        var next = 0;
        // Walks through the shuffled keys and wraps round: with 8 keys the ninth reminder repeats
        // the first text, with the 4 nameless keys the fifth does. The counter is local, so a
        // rebuild starts again at the first key.
        string NextKey() => keys[next++ % keys.Length];
        var title = LocaleManager.GetString(NOTIFICATIONS_TITLE_USER_BACK);
        // A setting other than 1 gets the 30 reminders counted from now; 1 gets the three below,
        // tied to clock times and to the start of the session.
        if (_appConfig.GetAbNewNotifications() != 1)
        {
            foreach (var hours in _userBackTimes) AddNotification(TimeSpan.FromHours(hours), title, NextKey());
            return;
        }
        // The moment the app started: at 15:00 after 600 seconds of running it is 14:50, and the
        // last reminder falls at 14:50 on the next day.
        var started = now - TimeSpan.FromSeconds(Host.Time.RealtimeSinceStartup);
        AddNotification(now.Date.AddHours(11), title, NextKey());
        AddNotification(now.Date.AddHours(19), title, NextKey());
        // Subtracting the remainder cuts the fraction of a second; the kind is passed on so that
        // the value keeps its meaning.
        AddNotification(new DateTime(started.Ticks - started.Ticks % TimeSpan.TicksPerSecond, started.Kind).AddDays(1), title, NextKey());
    }

    private void OnLocalNotificationReceived(string? textId)
    {
        // The task is left to run by itself, so delivery does not wait for Firebase.
        _ = LogPushOpenWhenAvailable();
    }

    private async Task LogPushOpenWhenAvailable()
    {
        try
        {
            // Firebase may become available later than the first delivery, so the event waits for
            // it instead of being lost.
            await Host.Tasks.WaitUntil(() => FirebaseHelper.Available, _lifetime.Token);
            FirebaseHelper.LogEvent(AnalyticsEventHolder.EVENT_PUSH_OPEN);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public override void Dispose()
    {
        // The subscriptions go first, so neither a pause nor a delivery can start new work here
        // while the rest is shut down.
        EventDispatcher.RemoveListener<ApplicationPauseEvent>(OnApplicationPause);
        LocalNotificationReceived -= OnLocalNotificationReceived;
        _lifetime.Cancel();
        base.Dispose();
    }
}
