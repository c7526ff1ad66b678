/*
 * Carries the game's analytics calls to an SDK that may need time to become ready. The tracker
 * turns the hub's calls into the SDK's terms (texts, an environment and stage pair, a user
 * attribute) and hands them to the static helper. The helper runs, queues or drops a call by the
 * state of the wrapper, which starts the SDK and polls it. Configure must come first, then Init,
 * whose callback drains the queue before it runs the caller's own. A lock keeps the SDK and
 * wrapper references together, and a semaphore orders enqueueing against draining.
 */
using Game.Services.Analytics;
using Game.Services.Collector;
using Microsoft.Extensions.Logging;

namespace Game.Services.Trackers;

/// <summary>
/// The desktop SDK writes the member names into its records through ToString, so renaming a member
/// changes the recorded data.
/// </summary>
public enum ByteBrewProgressionType
{
    Started,
    Completed,
    Failed,
}

/// <summary>The in-game analytics SDK as its facade calls it.</summary>
public interface IByteBrewSdk
{
    void InitializeByteBrew();

    bool IsByteBrewInitialized();

    void NewCustomEvent(string name);

    void NewCustomEvent(string name, IDictionary<string, string> parameters);

    void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage);

    void SetCustomData(string name, object value);
}

/// <summary>The in-game analytics SDK on the desktop: ready as soon as it is asked to start; records go to the "ingame" stream.</summary>
public sealed class DesktopByteBrewSdk(IAnalyticsStream stream) : IByteBrewSdk
{
    /// <summary>
    /// Volatile because the flag is read without a lock, possibly on another thread than the one
    /// that started the SDK.
    /// </summary>
    private volatile bool _initialized;

    public void InitializeByteBrew()
    {
        _initialized = true;
        // Sent on every call; one start record per run relies on the wrapper calling this once.
        stream.Send("session", "start");
    }

    public bool IsByteBrewInitialized() => _initialized;

    public void NewCustomEvent(string name) => stream.Send("event", name);

    /// <summary>
    /// Select is lazy, so the parameters are read when the stream enumerates them; the dictionary
    /// must stay unchanged until then.
    /// </summary>
    public void NewCustomEvent(string name, IDictionary<string, string> parameters) =>
        stream.Send("event", name, parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));

    public void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage) =>
        stream.Send("progression", type.ToString(), [new("environment", environment), new("stage", stage)]);

    public void SetCustomData(string name, object value) => stream.Send("userAttribute", name, [new("value", value)]);
}

public interface IByteBrewWrapper
{
    /// <summary>
    /// Stays true after the start has finished, so a caller that tells "starting" from "ready" must
    /// test Initialized first.
    /// </summary>
    bool InitializationStarted { get; }

    bool Initialized { get; }

    void Init(Action? callback);
}

/// <summary>Starts the SDK once, polls every 100 ms until it is ready, then runs the waiting callbacks.</summary>
public sealed class ByteBrewWrapper(IByteBrewSdk sdk, AnalyticsEnvironment environment) : IByteBrewWrapper
{
    private Action? _onInitCallback;

    public bool InitializationStarted { get; private set; }

    public bool Initialized { get; private set; }

    /// <summary>
    /// Null until Init first starts the SDK; it completes after the callbacks waiting at that
    /// moment have run.
    /// </summary>
    internal Task? Startup { get; private set; }

    public void Init(Action? callback)
    {
        if (Initialized)
        {
            callback?.Invoke();
            return;
        }
        if (callback != null)
        {
            // Removing before adding keeps an equal delegate in the list once, so passing the same
            // callback twice while starting runs it once.
            _onInitCallback -= callback;
            _onInitCallback += callback;
        }
        if (InitializationStarted) return;
        // Set before the start because the async method runs on this thread up to its first real
        // wait; calls made meanwhile already see a start under way and are queued.
        InitializationStarted = true;
        Startup = InitializeByteBrew();
    }

    private async Task InitializeByteBrew()
    {
        environment.Logger.LogInformation("[ByteBrewWrapper] InitializeByteBrew");
        sdk.InitializeByteBrew();
        while (true)
        {
            // The check comes before the wait, so an SDK that is ready at once has its callbacks
            // run before Init returns. One that is ready at the third check costs two waits, about
            // 200 ms. The loop has no upper limit.
            if (sdk.IsByteBrewInitialized())
            {
                environment.Logger.LogInformation("[ByteBrewWrapper] Initizlied");
                // Must precede the callbacks, since one of them drains the helper's queue. Were
                // the flag set afterwards, a call arriving between the drain and the flag would be
                // queued with no later drain to send it.
                Initialized = true;
                var callback = _onInitCallback;
                // Cleared before the invocation so that the callbacks are released and cannot run
                // a second time.
                _onInitCallback = null;
                callback?.Invoke();
                return;
            }
            await environment.Delay(100, CancellationToken.None);
        }
    }
}

/// <summary>
/// The static facade over the in-game analytics SDK: a call runs at once when the SDK is ready, is
/// queued while it is starting, and is dropped before the start was ever asked for.
/// </summary>
public static class ByteBrewHelper
{
    private static readonly object s_lock = new();
    /// <summary>
    /// Created by the first call that has to wait; null means that nothing was queued since
    /// Configure.
    /// </summary>
    private static Queue<Action>? s_preinitAnalyticsEventsQueue;
    /// <summary>
    /// Used as a mutex with one holder at a time. It is not reentrant: code that runs while holding
    /// it must not call back into the tracking methods, or it would wait for itself.
    /// </summary>
    private static readonly SemaphoreSlim s_queueSemaphore = new(1, 1);
    private static IByteBrewWrapper? s_instance;
    private static IByteBrewSdk? s_sdk;

    /// <summary>Points the facade at an SDK, forgetting any earlier start (the app does this once, tests per case).</summary>
    public static void Configure(IByteBrewSdk sdk, AnalyticsEnvironment environment)
    {
        // The SDK and its wrapper are replaced together, so a reader never pairs one SDK with
        // another's readiness. Calls still in the dropped queue were bound to the earlier SDK.
        lock (s_lock)
        {
            s_sdk = sdk;
            s_instance = new ByteBrewWrapper(sdk, environment);
            s_preinitAnalyticsEventsQueue = null;
        }
    }

    public static IByteBrewWrapper? Instance
    {
        get
        {
            lock (s_lock) return s_instance;
        }
    }

    public static bool Initialized => Instance?.Initialized == true;

    /// <summary>
    /// Without a prior Configure there is no instance, and the callback is not run.
    /// </summary>
    public static void Init(Action? callback) => Instance?.Init(() =>
    {
        // The drain finishes synchronously and releases the semaphore before the next line, so the
        // caller's callback may itself track events, and these follow the queued ones.
        ProcessEventsQueue().Wait();
        callback?.Invoke();
    });

    public static void SetUserAttribute(string name, bool value) => InvokeWhenInitialized(sdk => sdk.SetCustomData(name, value));

    public static void SetUserAttribute(string name, int value) => InvokeWhenInitialized(sdk => sdk.SetCustomData(name, value));

    public static void SetUserAttribute(string name, double value) => InvokeWhenInitialized(sdk => sdk.SetCustomData(name, value));

    public static void SetUserAttribute(string name, string value) => InvokeWhenInitialized(sdk => sdk.SetCustomData(name, value));

    public static void TrackEvent(string name) => InvokeWhenInitialized(sdk => sdk.NewCustomEvent(name));

    /// <summary>
    /// The dictionary is captured by reference and may wait in the queue, so the caller must not
    /// change it after the call.
    /// </summary>
    public static void TrackEvent(string name, IDictionary<string, string> parameters) => InvokeWhenInitialized(sdk => sdk.NewCustomEvent(name, parameters));

    public static void TrackProgressionStartedEvent(string environment, string stage) =>
        InvokeWhenInitialized(sdk => sdk.NewProgressionEvent(ByteBrewProgressionType.Started, environment, stage));

    public static void TrackProgressionCompletedEvent(string environment, string stage) =>
        InvokeWhenInitialized(sdk => sdk.NewProgressionEvent(ByteBrewProgressionType.Completed, environment, stage));

    public static void TrackProgressionFailedEvent(string environment, string stage) =>
        InvokeWhenInitialized(sdk => sdk.NewProgressionEvent(ByteBrewProgressionType.Failed, environment, stage));

    private static void InvokeWhenInitialized(Action<IByteBrewSdk> call)
    {
        IByteBrewSdk? sdk;
        IByteBrewWrapper? wrapper;
        // Both references are copied under the lock, and the work is done outside it, so the lock
        // is not held while the SDK runs.
        lock (s_lock)
        {
            sdk = s_sdk;
            wrapper = s_instance;
        }
        if (sdk == null) return;
        // The semaphore makes the readiness check with its enqueue one step against the drain, so no call slips between them.
        s_queueSemaphore.Wait();
        try
        {
            // The queued action keeps the SDK read above and calls it directly rather than through
            // this method, which would wait on the semaphore that the drain holds.
            if (wrapper is { Initialized: true }) call(sdk);
            else if (wrapper is { InitializationStarted: true }) (s_preinitAnalyticsEventsQueue ??= new Queue<Action>()).Enqueue(() => call(sdk));
        }
        finally
        {
            s_queueSemaphore.Release();
        }
    }

    public static Task ProcessEventsQueue()
    {
        s_queueSemaphore.Wait();
        try
        {
            // Actions leave in the order they were queued. The emptied queue stays in place, so a
            // further drain finds nothing to do.
            var queue = s_preinitAnalyticsEventsQueue;
            while (queue != null && queue.TryDequeue(out var action)) action();
        }
        finally
        {
            s_queueSemaphore.Release();
        }
        return Task.CompletedTask;
    }
}

/// <summary>
/// The hub's module for the in-game analytics service: custom events with text parameters, level
/// progression, push opens and user attributes. Only custom events follow <see cref="Enabled"/>.
/// </summary>
public sealed class ByteBrewTracker : IAnalyticsTrackerModule, IEventAnalyticsTracker, ICommonEventPropertiesTracker, ILevelProgressAnalyticsTracker,
    INotificationsAnalyticsTracker, ISetUserPropertyAnalyticsTracker
{
    public const string PREFS_ENABLED = "ByteBrewTrackingEnabled";

    /// <summary>
    /// Raw values, kept to detect changes; null means that no common properties were ever set.
    /// </summary>
    private Dictionary<string, object?>? _commonEventProperties;
    /// <summary>
    /// The same keys with their values as text, the form that events send. Both dictionaries are
    /// guarded by the lock below.
    /// </summary>
    private readonly Dictionary<string, string> _commonEventTexts = new(StringComparer.Ordinal);
    private readonly ICommonEventPropertiesFormatter _commonEventPropertiesFormatter;
    private readonly object _commonEventPropertiesLock = new();
    private readonly Action<string, object?> _setCommon;
    private readonly ILogger _logger;
    private readonly AnalyticsEnvironment _environment;
    private bool _enabled;

    public ByteBrewTracker(bool enabledByDefault, AnalyticsEnvironment environment)
    {
        _environment = environment;
        // A stored setting wins over the default, and a stored value other than 1 reads as
        // disabled. The default itself is not written back.
        _enabled = environment.Prefs.GetInt(PREFS_ENABLED, enabledByDefault ? 1 : 0) == 1;
        _commonEventPropertiesFormatter = DefaultCommonEventPropertiesFormatter.Instance;
        _logger = environment.LoggerFactory.CreateLogger("ByteBrewTracker");
        _setCommon = SetCommon;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            _environment.Prefs.SetInt(PREFS_ENABLED, value ? 1 : 0);
        }
    }

    public void TrackEvent(string type, IDictionary<string, object?>? properties)
    {
        if (string.IsNullOrEmpty(type) || !_enabled) return;
        Dictionary<string, string>? map = null;
        lock (_commonEventPropertiesLock)
        {
            // Copied under the lock so that an event waiting in the queue keeps the common values
            // of its own moment, whatever is set later.
            if (_commonEventProperties != null) map = new Dictionary<string, string>(_commonEventTexts, StringComparer.Ordinal);
        }
        if (map == null && (properties == null || properties.Count == 0))
        {
            _logger.LogInformation("TrackEvent - " + type);
            ByteBrewHelper.TrackEvent(type);
            return;
        }
        map ??= new Dictionary<string, string>(StringComparer.Ordinal);
        // The event's own properties go in last and win over common ones: common "mode" = "a" with
        // event "mode" = "b" sends "b".
        if (properties != null)
            foreach (var pair in properties) map[pair.Key] = Text(pair.Value);
        // The level is tested first so that the map is not serialized when debug logging is off.
        if (_logger.IsEnabled(LogLevel.Debug)) _logger.LogDebug("TrackEvent - " + type + " " + System.Text.Json.JsonSerializer.Serialize(map, Game.Shell.Util.GameJson.Default.DictionaryStringString));
        ByteBrewHelper.TrackEvent(type, map);
    }

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: 1.5 gives "1.5" even where
    /// the decimal sign is a comma. Null gives an empty text.
    /// </summary>
    private static string Text(object? value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", value);

    private int _commonVersion = -1;

    public void SetCommonEventProperties(ICommonAnalyticsEventProperties properties)
    {
        lock (_commonEventPropertiesLock)
        {
            // An unchanged version skips the refill. The null test lets the first call through
            // even if its version equals the initial -1; properties without a version are refilled
            // each time.
            if (properties is CommonAnalyticsEventProperties versioned && _commonEventProperties != null && versioned.Version == _commonVersion) return;
            _commonVersion = (properties as CommonAnalyticsEventProperties)?.Version ?? -1;
            _commonEventProperties ??= new Dictionary<string, object?>(StringComparer.Ordinal);
            _commonEventPropertiesFormatter.Fill(properties, _setCommon);
        }
    }

    // Under the lock: the texts are made again only for values that changed.
    private void SetCommon(string key, object? value)
    {
        // Equals compares boxed values by type and value, so int 3 after int 3 is skipped while
        // long 3 is stored anew. Keys are added or replaced here, not removed.
        if (_commonEventProperties!.TryGetValue(key, out var old) && Equals(old, value)) return;
        _commonEventProperties[key] = value;
        _commonEventTexts[key] = Text(value);
    }

    private static string Environment(ILevelProgressAnalyticsProperties p) => string.IsNullOrEmpty(p.LevelLine) ? "Levels" : p.LevelLine;

    /// <summary>
    /// Without a name the number is used: level 12 with no line and no name is reported as
    /// environment "Levels", stage "Level 12".
    /// </summary>
    private static string Stage(ILevelProgressAnalyticsProperties p) =>
        string.IsNullOrEmpty(p.LevelName) ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level {0}", p.LevelNumber) : p.LevelName;

    public void TrackLevelStarted(ILevelStartedAnalyticsProperties properties) => ByteBrewHelper.TrackProgressionStartedEvent(Environment(properties), Stage(properties));

    public void TrackLevelCompleted(ILevelCompletedAnalyticsProperties properties) => ByteBrewHelper.TrackProgressionCompletedEvent(Environment(properties), Stage(properties));

    public void TrackLevelFailed(ILevelFailedAnalyticsProperties properties) => ByteBrewHelper.TrackProgressionFailedEvent(Environment(properties), Stage(properties));

    public void TrackNotificationReceived(INotificationReceivedAnalyticsProperties properties)
    {
        _logger.LogInformation("TrackEvent - push_open");
        ByteBrewHelper.TrackEvent("push_open");
    }

    public void SetUserProperty(string name, string? value) => ByteBrewHelper.SetUserAttribute(name, value ?? "");

    public void SetUserProperty(string name, int value) => ByteBrewHelper.SetUserAttribute(name, value);

    /// <summary>
    /// Sent as a double, which holds whole numbers exactly up to 2^53; larger ones may be rounded.
    /// </summary>
    public void SetUserProperty(string name, long value) => ByteBrewHelper.SetUserAttribute(name, (double)value);

    public void SetUserProperty(string name, float value) => ByteBrewHelper.SetUserAttribute(name, (double)value);

    public void SetUserProperty(string name, double value) => ByteBrewHelper.SetUserAttribute(name, value);

    public void SetUserProperty(string name, bool value) => ByteBrewHelper.SetUserAttribute(name, value);

    /// <summary>
    /// The attribute has no nested form here, so the dictionary is sent as a single JSON text.
    /// </summary>
    public void SetUserProperty(string name, IDictionary<string, object?>? value) =>
        ByteBrewHelper.SetUserAttribute(name, value == null ? "" : Backend.Client.TavrixObject.ConvertToJSONString(value));
}
