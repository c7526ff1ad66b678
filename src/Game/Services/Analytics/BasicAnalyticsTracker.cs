/*
 * Routes analytics calls to registered modules, choosing them by the interfaces they implement,
 * and keeps the state their reports share. Modules enter through RegisterTracker, ideally before
 * Initialize, because the hub does not queue events for modules that arrive later. Initialize
 * sends the app start and hooks OnConfigInitialized, which sets the module switches, replays
 * cached user properties and reports tests. Event methods such as TrackEvent first run
 * RefreshCommonEventProperties, so modules hold current times, level and FPS before the call
 * itself arrives. Install date, test values and counters live in Prefs under the constants below.
 * Dispose releases the hooks taken in the constructor.
 */
using System.Globalization;
using Backend.Client;
using Engine;
using Engine.Logging;
using Engine.Storage;
using Framework;
using Framework.Analytics;
using Microsoft.Extensions.Logging;

namespace Game.Services.Analytics;

/// <summary>
/// The analytics hub: holds the tracker modules and fans every analytics call out to the modules
/// that declare the matching capability, refreshing the common event properties first. It turns
/// logged exceptions into "Error" events, switches modules from remote configuration and registers
/// itself as the backend client's analytics sink. Main thread only.
/// </summary>
public class BasicAnalyticsTracker : IEventAnalyticsTracker, IAppFocusListener, IAppPauseListener, ILevelProgressAnalyticsTracker,
    INotificationsAnalyticsTracker, ITavrixCommunicatorAnalyticsTracker, ITavrixConfigLoadingAnalyticsTracker, IStoreReviewAnalyticsTracker,
    IUserIdAnalyticsTracker, ISetUserPropertyAnalyticsTracker, IDisposable
{
    public const string PREFS_ABTESTS = "Analytics.ABTests";
    /// <summary>
    /// Holds Unix seconds; a missing key or 0 means that no install moment is known yet. Stored
    /// data hangs on these key strings, so renaming one orphans the saved value.
    /// </summary>
    public const string PREFS_INSTALL_DATE_TS = "installDateTS";
    public const string PREFS_CONFIG_STATS_FIRE_COUNT = "Analytics.TavrixConfigLoadingStatisticsFireCount";
    private const string HubName = "BasicAnalyticsTracker";

    private readonly List<IAnalyticsTrackerModule> _trackers = new();
    /// <summary>
    /// Snapshot of _trackers that the fan-out loops walk. It is replaced as a whole on registration
    /// and not edited in place, so a loop already running keeps its old array.
    /// </summary>
    private IAnalyticsTrackerModule[] _trackerArray = [];
    /// <summary>
    /// Context.Version as of the last copy into CustomProperties; while the two match, the refresh
    /// skips flattening the context again.
    /// </summary>
    private int _flattenedContextVersion = -1;
    private int _lastFps;
    private Dictionary<IAnalyticsTrackerModule, string>? _trackerEnabledConfigKeys;
    private readonly long _sessionTimerStart;
    /// <summary>
    /// Start of the stretch of in-app time not yet added to TotalInAppTime. Each refresh and each
    /// resume moves it forward, whereas _sessionTimerStart stays fixed.
    /// </summary>
    private long _sessionPortionTimerStart;
    private float _frameDeltaTime;
    private Config? _config;
    private readonly TestsActivationService _testsActivationService;
    private readonly TavrixTestsService _tavrixTestsService;
    private bool _actualPauseStatus;
    /// <summary>
    /// Last value set per name. It suppresses repeated sends and lets SendAllUserProperties replay
    /// values to modules registered after they were set.
    /// </summary>
    private readonly Dictionary<string, object?> _userProperties = new(StringComparer.Ordinal);
    private readonly EngineHost? _host;
    private readonly FrameStep? _frameStep;
    private readonly CancellationTokenSource _lifetime = new();
    private bool _disposed;

    protected BasicAnalyticsTracker(AnalyticsEnvironment environment)
    {
        Environment = environment;
        Prefs = environment.Prefs;
        Clock = environment.Clock;
        Logger = environment.Logger;
        _host = environment.Host;
        Context = new AnalyticsContext("Root");
        _sessionTimerStart = Clock.GetTimestamp();
        _sessionPortionTimerStart = _sessionTimerStart;
        _testsActivationService = new TestsActivationService(this);
        _tavrixTestsService = new TavrixTestsService(this);

        CommonEventProperties = new CommonAnalyticsEventProperties(Prefs, Clock) { AppVersion = environment.AppVersion };
        // Read for the side effect: the first read loads the stored start count and saves it
        // raised by one. Every hub constructed therefore counts as an app start.
        _ = CommonEventProperties.SessionId;
        // Loads the stored total. The setter ignores writes until the getter has run once, so this
        // read opens the property for updates.
        _ = CommonEventProperties.TotalInAppTime;

        // A static event keeps the hub reachable until Dispose unsubscribes it.
        EngineLog.MessageReceived += LogCallback;
        if (_host != null)
        {
            // Samples the frame time once per step. Without a host it stays 0, and the refresh
            // then reports no fps.
            _frameStep = new FrameStep(typeof(BasicAnalyticsTracker), () => _frameDeltaTime = _host.Time.UnscaledDeltaTime);
            _host.Loop.AddStep(_frameStep);
        }
        SetTavrixCommunicatorTracker();
    }

    public AnalyticsEnvironment Environment { get; }

    protected Preferences Prefs { get; }

    protected TimeProvider Clock { get; }

    protected ILogger Logger { get; }

    public AnalyticsContext Context { get; }

    public CommonAnalyticsEventProperties CommonEventProperties { get; }

    public TestsActivationService TestsActivationService => _testsActivationService;

    public TavrixTestsService TavrixTestsService => _tavrixTestsService;

    internal Config? Config => _config;

    /// <summary>Reads true always; writing switches every registered event module.</summary>
    public bool Enabled
    {
        get => true;
        set => ForEachTracker<IEventAnalyticsTracker>(t => t.Enabled = value);
    }

    /// <summary>
    /// Tells whether a module has been registered, not whether Initialize has run; it turns true
    /// with the first RegisterTracker call.
    /// </summary>
    public bool IsInitialized => _trackers.Count > 0;

    public IReadOnlyList<IAnalyticsTrackerModule> Trackers => _trackers;

    /// <summary>
    /// The config key is only stored here. It takes effect when OnConfigInitialized runs, so
    /// register the module before that.
    /// </summary>
    public void RegisterTracker(IAnalyticsTrackerModule tracker, string? configKey)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        // Registering the hub with itself would make its fan-out call itself without end. A
        // repeated registration returns here too, so it cannot change the config key given the
        // first time.
        if (ReferenceEquals(tracker, this) || _trackers.Contains(tracker)) return;
        _trackers.Add(tracker);
        _trackerArray = _trackers.ToArray();
        // Attribution sources and receivers are paired in either registration order: a new source
        // is handed the receivers already held, and a new receiver is handed to the sources
        // already held.
        if (tracker is IAttributionAnalyticsSource source)
        {
            foreach (var receiver in _trackers.OfType<IAttributionAnalyticsTracker>()) source.RegisterAttributionTracker(receiver);
        }
        else if (tracker is IAttributionReceiver receiver)
        {
            foreach (var registered in _trackers.OfType<IAttributionAnalyticsSource>()) registered.RegisterAttributionTracker(receiver);
        }
        if (!string.IsNullOrEmpty(configKey))
        {
            _trackerEnabledConfigKeys ??= new Dictionary<IAnalyticsTrackerModule, string>();
            _trackerEnabledConfigKeys[tracker] = configKey;
        }
    }

    public void Initialize(Config config)
    {
        // Must come after the hub's constructor has read SessionId, since the same id is passed to
        // both test services and sent as the "count" of the app start event.
        _config = config ?? throw new ArgumentNullException(nameof(config));
        config.AddOnInitializedCallback(OnConfigInitialized);
        _testsActivationService.Start(CommonEventProperties.SessionId, config);
        _tavrixTestsService.Initialize(CommonEventProperties.SessionId);
        SetUserProperty("BuildTarget", "Rizoza");
        TrackAppStarted();
    }

    private void TrackAppStarted()
    {
        // With nothing stored, the current time becomes the install moment and Day is 0. The date
        // is refreshed before the event goes out, so "App started" already carries the right Day.
        long timestamp = Prefs.GetInt(PREFS_INSTALL_DATE_TS, 0);
        if (timestamp == 0)
        {
            timestamp = Clock.GetUtcNow().ToUnixTimeSeconds();
            SetRegistrationTimestamp(timestamp);
        }
        RefreshInstallDate(timestamp);
        TrackEvent("App started", new Dictionary<string, object?> { ["count"] = CommonEventProperties.SessionId });
    }

    /// <summary>The earliest registration moment wins.</summary>
    public void SetRegistrationTimestamp(long regTS)
    {
        if (regTS <= 0) return;
        // With 2000 stored, 1500 replaces it, while 2000 or 2500 is ignored. Day can therefore
        // only be recomputed from an earlier moment, never from a later one.
        if (Prefs.HasKey(PREFS_INSTALL_DATE_TS) && regTS >= Prefs.GetInt(PREFS_INSTALL_DATE_TS, 0)) return;
        // Stored as an integer like the other analytics keys; Unix seconds fit until 2038.
        Prefs.SetInt(PREFS_INSTALL_DATE_TS, (int)Math.Min(regTS, int.MaxValue));
        RefreshInstallDate(regTS);
    }

    private void RefreshInstallDate(long ts)
    {
        CommonEventProperties.SetInstallDate(ts);
        // The invariant culture keeps the text the same whatever the device's regional settings.
        // Modules get it through CustomProperties at a later refresh, once the context is
        // flattened.
        Context.Set("installDate", DateTimeOffset.FromUnixTimeSeconds(ts).UtcDateTime.ToString(CultureInfo.InvariantCulture));
    }

    private void OnConfigInitialized(Config config)
    {
        // If no module was registered with a key, the dictionary is null and the Enabled flags
        // stay as they are. Once one key exists, event modules without a key are switched on
        // explicitly.
        if (_trackerEnabledConfigKeys != null)
        {
            foreach (var tracker in _trackers)
            {
                if (tracker is not IEventAnalyticsTracker eventTracker) continue;
                if (_trackerEnabledConfigKeys.TryGetValue(tracker, out var key))
                {
                    // A key absent from the configuration falls back to true, so a module is
                    // switched off only by an explicit value.
                    var enabled = config.GetConfigValue(key, true);
                    eventTracker.Enabled = enabled;
                    Logger.LogInformation("[{0}] tracker {1} enabled = {2}", HubName, tracker.GetType().Name, enabled);
                }
                else
                {
                    Logger.LogInformation("[{0}] No config key is specified for the tracker of type {1}. Set enabled = true", HubName, tracker.GetType().Name);
                    eventTracker.Enabled = true;
                }
            }
        }
        SendAllUserProperties();
        TrackTests(config);
    }

    // The walks go over a copy made at registration, so a module may register another while it is called.
    protected void ForEachTracker<T>(Action<T> action)
    {
        foreach (var tracker in _trackerArray)
            if (tracker is T typed) action(typed);
    }

    /// <summary>
    /// The first match wins: a module that implements both T1 and T2 gets action1 alone. Callers
    /// use this to give a module the specific call or the generic event, but not both.
    /// </summary>
    protected void ForEachTracker<T1, T2>(Action<T1> action1, Action<T2> action2)
    {
        foreach (var tracker in _trackerArray)
        {
            if (tracker is T1 first) action1(first);
            else if (tracker is T2 second) action2(second);
        }
    }

    /// <summary>
    /// Brings the shared properties up to date and hands them to the modules that take them. Call
    /// it before fanning out an event, or modules report with the values of the previous refresh.
    /// </summary>
    protected void RefreshCommonEventProperties()
    {
        if (_flattenedContextVersion != Context.Version)
        {
            _flattenedContextVersion = Context.Version;
            foreach (var pair in Context.Flatten()) CommonEventProperties.CustomProperties[pair.Key] = pair.Value;
            // CommonEventProperties.Version does not look inside CustomProperties; it only sees
            // this counter. Without the call, a module that skips refilling on an equal Version
            // would keep the old values.
            CommonEventProperties.TouchCustomProperties();
        }
        // Runs from construction and is not reset on pause, unlike the portion added to the total
        // on the next line.
        CommonEventProperties.SessionTime = Clock.GetElapsedTime(_sessionTimerStart);
        // Adds only the time since the previous refresh, then restarts the portion. Refreshes 10 s
        // and 25 s after the start add 10 s and 15 s, 25 s in total, with nothing counted twice.
        CommonEventProperties.TotalInAppTime += Clock.GetElapsedTime(_sessionPortionTimerStart);
        _sessionPortionTimerStart = Clock.GetTimestamp();
        if (_frameDeltaTime > 0)
        {
            // A 0.02 s frame gives 50. A frame of two seconds or more rounds to 0 and is ignored,
            // leaving the last fps in place.
            var fps = (int)MathF.Round(1f / _frameDeltaTime, MidpointRounding.ToEven);
            if (fps > 0 && fps != _lastFps)
            {
                _lastFps = fps;
                CommonEventProperties.CustomProperties["fps"] = fps;
                CommonEventProperties.TouchCustomProperties();
            }
        }
        // Hook for subclasses, placed after the hub's own values and before delivery so that
        // overrides reach the modules. An override that writes CustomProperties must also call
        // TouchCustomProperties.
        UpdateCommonEventProperties();
        foreach (var tracker in _trackerArray)
            if (tracker is ICommonEventPropertiesTracker common) common.SetCommonEventProperties(CommonEventProperties);
    }

    protected virtual void UpdateCommonEventProperties()
    {
    }

    public void TrackEvent(string type, IDictionary<string, object?>? properties)
    {
        RefreshCommonEventProperties();
        // Copied so that the caller's dictionary does not gain the "_event_type_" entry. The
        // modules share this one copy, so a change made by one is seen by those after it.
        var map = properties == null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        map["_event_type_"] = type;
        foreach (var tracker in _trackerArray)
            if (tracker is IEventAnalyticsTracker events) events.TrackEvent(type, map);
    }

    private void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || _disposed) return;
        // Exceptions may be logged on any thread, while the hub's state belongs to the main
        // thread. The call is posted there and runs the checks again, so one that arrives after
        // Dispose is dropped.
        if (_host != null && !_host.MainThread.IsMainThread)
        {
            _host.MainThread.Post(() => LogCallback(condition, stackTrace, type));
            return;
        }
        TrackError(condition, null, new Dictionary<string, object?> { ["stackTrace"] = stackTrace });
    }

    public void TrackError(string name, Exception? exception, IDictionary<string, object?>? properties)
    {
        RefreshCommonEventProperties();
        // A dictionary passed in is written to directly, so the caller sees the added keys.
        // Without an exception, a "stackTrace" entry already present is kept, which LogCallback
        // relies on.
        properties ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        properties["type"] = "Exception";
        if (exception != null)
        {
            properties["logh"] = name + " - " + exception.Message;
            properties["stackTrace"] = exception.StackTrace;
            properties["exception"] = exception.ToString();
        }
        else
        {
            properties["logh"] = name;
        }
        foreach (var tracker in _trackerArray)
        {
            // Error modules get the exception or the bare name, without the property map. Only
            // event modules that are not error modules receive the "Error" event.
            if (tracker is IErrorAnalyticsTracker errors)
            {
                if (exception != null) errors.TrackError(exception, name);
                else errors.TrackError(name, null);
            }
            else if (tracker is IEventAnalyticsTracker events)
            {
                events.TrackEvent("Error", properties);
            }
        }
    }

    public void TrackLevelStarted(ILevelStartedAnalyticsProperties properties) => TrackLevelStarted("Level Start", properties);

    public void TrackLevelCompleted(ILevelCompletedAnalyticsProperties properties) => TrackLevelCompleted("Level Finish", properties);

    public void TrackLevelFailed(ILevelFailedAnalyticsProperties properties) => TrackLevelFailed("Level Finish", properties);

    public void TrackLevelStarted(string eventName, ILevelStartedAnalyticsProperties p)
    {
        RefreshCommonEventProperties();
        ForEachTracker<ILevelProgressAnalyticsTracker>(t => t.TrackLevelStarted(p));
        SendLevelEvent(eventName, p);
    }

    public void TrackLevelCompleted(string eventName, ILevelCompletedAnalyticsProperties p)
    {
        // Set before the refresh so that this very event carries the new best level. The setter
        // ignores a level that is not higher, so replaying an old level changes nothing.
        CommonEventProperties.MaxLevel = p.LevelNumber;
        RefreshCommonEventProperties();
        ForEachTracker<ILevelProgressAnalyticsTracker>(t => t.TrackLevelCompleted(p));
        SendLevelEvent(eventName, p);
    }

    public void TrackLevelFailed(string eventName, ILevelFailedAnalyticsProperties p)
    {
        RefreshCommonEventProperties();
        ForEachTracker<ILevelProgressAnalyticsTracker>(t => t.TrackLevelFailed(p));
        SendLevelEvent(eventName, p);
    }

    private void SendLevelEvent(string eventName, ILevelProgressAnalyticsProperties p)
    {
        // Built when the first event module is reached and then shared by the rest; with no event
        // module it is not built at all.
        IDictionary<string, object?>? map = null;
        ForEachTracker<IEventAnalyticsTracker>(t => t.TrackEvent(eventName, map ??= GetLevelProgressEventProperties(p)));
    }

    private static IDictionary<string, object?> GetLevelProgressEventProperties(ILevelProgressAnalyticsProperties p)
    {
        // Entries are written into the dictionary that CustomProperties returns, replacing custom
        // values under the same keys.
        var m = p.CustomProperties;
        m["level"] = p.LevelNumber;
        // Level 7 without a name is reported as "Level7".
        m["levelName"] = string.IsNullOrEmpty(p.LevelName) ? string.Format(CultureInfo.InvariantCulture, "Level{0}", p.LevelNumber) : p.LevelName;
        if (!string.IsNullOrEmpty(p.LevelLine)) m["levelLine"] = p.LevelLine;
        // Whole seconds, fraction dropped: 95.8 s becomes 95. Started levels carry neither time
        // nor reason.
        if (p is ILevelFinishedAnalyticsProperties finished) m["time"] = (int)finished.LevelTime.TotalSeconds;
        // Wins and losses share the default event name "Level Finish", so this value tells them
        // apart.
        if (p is ILevelCompletedAnalyticsProperties) m["reason"] = "WIN";
        else if (p is ILevelFailedAnalyticsProperties failed) m["reason"] = string.IsNullOrEmpty(failed.Reason) ? "LOSE" : failed.Reason;
        return m;
    }

    /// <summary>
    /// Not cached, unlike user properties: a module registered later does not receive the id until
    /// it is set again.
    /// </summary>
    public virtual void SetUserId(string? id) => ForEachTracker<IUserIdAnalyticsTracker>(t => t.SetUserId(id));

    private bool CacheUserProperty(string name, object? value)
    {
        // Returns false only for an unchanged value, so setting 5 twice sends it once. A name not
        // seen before is stored and sent even when its value is null.
        if (_userProperties.TryGetValue(name, out var old) && Equals(old, value) && (old == null || old.GetType() == value?.GetType())) return false;
        _userProperties[name] = value;
        return true;
    }

    public void SetUserProperty(string name, string? value)
    {
        if (CacheUserProperty(name, value)) ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, value));
    }

    public void SetUserProperty(string name, int value)
    {
        if (CacheUserProperty(name, value)) ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, value));
    }

    public void SetUserProperty(string name, long value)
    {
        if (CacheUserProperty(name, value)) ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, value));
    }

    public void SetUserProperty(string name, float value)
    {
        if (CacheUserProperty(name, value)) ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, value));
    }

    public void SetUserProperty(string name, double value)
    {
        if (CacheUserProperty(name, value)) ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, value));
    }

    public void SetUserProperty(string name, bool value)
    {
        if (CacheUserProperty(name, value)) ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, value));
    }

    public void SetUserProperty(string name, IDictionary<string, object?>? value)
    {
        // Maps compare by reference: a new map is always sent.
        if (CacheUserProperty(name, value)) ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, value));
    }

    private void SendAllUserProperties()
    {
        // Iterates over a copy because a module may set a new user property while being called,
        // and adding a key would break enumeration of the live dictionary.
        foreach (var pair in _userProperties.ToArray())
        {
            var name = pair.Key;
            switch (pair.Value)
            {
                case int i: ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, i)); break;
                case long l: ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, l)); break;
                case float f: ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, f)); break;
                case double d: ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, d)); break;
                case string s: ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, s)); break;
                case IDictionary<string, object?> m: ForEachTracker<ISetUserPropertyAnalyticsTracker>(t => t.SetUserProperty(name, m)); break;
            }
        }
    }

    public void OnAppPause(bool pause)
    {
        if (pause == _actualPauseStatus) return;
        _actualPauseStatus = pause;
        // On resume the portion restarts before the refresh, so time spent paused is not added to
        // the total. On pause it is left alone, and the refresh adds the stretch that just ended.
        if (!pause) _sessionPortionTimerStart = Clock.GetTimestamp();
        RefreshCommonEventProperties();
        // A pause listener gets only its own callback. The event goes straight to the modules, not
        // through TrackEvent, so it has no "_event_type_" entry.
        ForEachTracker<IAppPauseListener, IEventAnalyticsTracker>(
            t => t.OnAppPause(pause),
            t => t.TrackEvent(pause ? "Application Paused" : "Application Unpaused", null));
    }

    public void OnAppFocus(bool focus)
    {
        RefreshCommonEventProperties();
        ForEachTracker<IAppFocusListener>(t => t.OnAppFocus(focus));
    }

    public void TrackTavrixConfigLoadingStats(TavrixConfigLoadingStatistics statistics)
    {
        // FireCount is the number of earlier calls, kept across app starts: the first report
        // carries 0 and leaves 1 stored.
        var count = Prefs.GetInt(PREFS_CONFIG_STATS_FIRE_COUNT, 0);
        Prefs.SetInt(PREFS_CONFIG_STATS_FIRE_COUNT, count + 1);
        statistics.FireCount = count;
        ForEachTracker<ITavrixConfigLoadingAnalyticsTracker>(t => t.TrackTavrixConfigLoadingStats(statistics));
    }

    public void TrackNotificationReceived(INotificationReceivedAnalyticsProperties properties)
    {
        RefreshCommonEventProperties();
        ForEachTracker<INotificationsAnalyticsTracker>(t => t.TrackNotificationReceived(properties));
    }

    public void TrackStoreReview() => TrackEvent("Native store review dialog called", null);

    public virtual bool CheckErrorCodeTracking(string messageType, string errorCode) => errorCode != "userNotInClan";

    public virtual void TrackABEnter(string name, string variant) => _tavrixTestsService.TrackABEnter(name, variant);

    /// <summary>The configured tests as user properties and as an A/B report of the changed ones.</summary>
    public void TrackTests(Config config)
    {
        var testName = config.GetConfigValue<string?>("test_name", null);
        if (!string.IsNullOrEmpty(testName)) Logger.LogInformation("TestName = {0}", testName);
        SetUserProperty("testName", testName);

        Dictionary<string, object?>? previous = null;
        var stored = Prefs.GetString(PREFS_ABTESTS, "");
        // Text that is empty or does not parse leaves previous null, and the loop below then
        // treats every test as changed.
        if (!string.IsNullOrEmpty(stored) && Framework.Configuration.ConfigJson.TryParseObject(stored, out var parsed, out _)) previous = parsed;

        var changed = new Dictionary<string, string?>(StringComparer.Ordinal);
        var log = new System.Text.StringBuilder("---- AB TESTS ----\n");
        foreach (var key in config.GetKeysByPrefix("test_").ToList())
        {
            var value = config.GetConfigValue<string?>(key, null);
            // A test counts as changed when it has no stored value or a different one; a stored
            // value that is not a string compares as null.
            if (previous == null || !previous.TryGetValue(key, out var old) || !Equals(old as string, value))
            {
                changed[key] = value;
                SetUserProperty(key, value);
            }
            log.Append("  ").Append(key).Append(" = ").Append(value).Append('\n');
        }
        RefreshCommonEventProperties();
        ForEachTracker<IABTestsAnalyticsTracker>(t => t.TrackABTests(changed));
        using (var json = new TavrixObject())
        {
            foreach (var pair in changed) json[pair.Key] = pair.Value;
            Prefs.SetString(PREFS_ABTESTS, json.ToJSONString());
        }
        Logger.LogInformation("{0}", log.ToString());
    }

    public void SendTestsActivationEvent(string eventName, IDictionary<string, object?> properties)
    {
        Logger.LogInformation("[BasicAnalyticsTracker] SendTestsActivationEvent");
        RefreshCommonEventProperties();
        // Modules with the dedicated interface get the properties without the event name; other
        // event modules get an ordinary event.
        ForEachTracker<ITestsActivationAnalyticsTracker, IEventAnalyticsTracker>(
            t => t.TrackTestsActivationEvent(properties),
            t => t.TrackEvent(eventName, properties));
    }

    /// <summary>Registers the hub with the backend client once that client's services exist.</summary>
    public void SetTavrixCommunicatorTracker()
    {
        if (TavrixServices.IsInitialized)
        {
            TavrixServices.Analytics.SetTracker(this);
            return;
        }
        // Without a host there is nothing to wait on, so this method must be called again once the
        // services exist.
        if (_host == null) return;
        // Dispose cancels the wait through _lifetime. The continuation still runs then, but its
        // success check keeps a disposed hub from being registered.
        _host.Tasks.WaitUntil(() => TavrixServices.IsInitialized, _lifetime.Token).ContinueWith(
            t => { if (t.IsCompletedSuccessfully) TavrixServices.Analytics.SetTracker(this); },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Explicit implementations are not visible on the class itself, so this resolves to the public
    /// TrackEvent and does not call itself.
    /// </summary>
    void ITavrixCommunicatorAnalyticsTracker.TrackEvent(string name, IDictionary<string, object?> properties) => TrackEvent(name, properties);

    void ITavrixCommunicatorAnalyticsTracker.SetUserProperty(string name, string value) => SetUserProperty(name, value);

    public virtual void Dispose()
    {
        if (_disposed) return;
        // Set first, so that exceptions already posted to the main thread are dropped when they
        // run.
        _disposed = true;
        EngineLog.MessageReceived -= LogCallback;
        if (_frameStep != null) _host!.Loop.RemoveStep(_frameStep);
        // Cancelled before the tracker is cleared below, so a wait still pending does not register
        // the hub again. Registered modules are not disposed here; they remain their owner's
        // concern.
        _lifetime.Cancel();
        _testsActivationService.Dispose();
        if (TavrixServices.IsInitialized) TavrixServices.Analytics.SetTracker(null);
        GC.SuppressFinalize(this);
    }
}
