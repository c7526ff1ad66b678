using System.Globalization;
using Game.Services.Analytics;
using Game.Services.Collector;
using Microsoft.Extensions.Logging;

namespace Game.Services.Trackers;

public enum FirebaseDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>One parameter of a cloud analytics event: an integer, a floating-point number or a text.</summary>
public readonly record struct FirebaseParameter(string Name, object Value);

/// <summary>The cloud platform's SDK as the bridge calls it.</summary>
public interface IFirebaseSdk
{
    Task<FirebaseDependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters);

    void SetUserId(string? userId);

    void SetUserProperty(string name, string? value);

    /// <summary>Raised by the platform with the updated keys, or with an error text.</summary>
    event Action<IReadOnlyCollection<string>, string?>? RemoteConfigUpdated;

    Task ActivateAsync();

    /// <summary>Fetches the remote configuration, at most <paramref name="cacheExpiration"/> old; a platform without its own fetch has none.</summary>
    Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;

    /// <summary>Whether the last fetch succeeded.</summary>
    bool LastFetchSucceeded => false;
}

/// <summary>
/// The cloud platform on the desktop: it is available when the backend's configuration service
/// answers (its remote configuration is that service's), and its analytics go to the "cloud" stream.
/// </summary>
public sealed class DesktopFirebaseSdk(IAnalyticsStream stream, Func<Task<bool>> configurationReachable) : IFirebaseSdk
{
    public event Action<IReadOnlyCollection<string>, string?>? RemoteConfigUpdated;

    public async Task<FirebaseDependencyStatus> CheckAndFixDependenciesAsync() =>
        await configurationReachable().ConfigureAwait(false) ? FirebaseDependencyStatus.Available : FirebaseDependencyStatus.UnavailableOther;

    public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters) =>
        stream.Send("event", name, parameters.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value)));

    public void SetUserId(string? userId) => stream.Send("userId", userId ?? "");

    public void SetUserProperty(string name, string? value) => stream.Send("userProperty", name, [new("value", value)]);

    public Task ActivateAsync() => Task.CompletedTask;

    /// <summary>Raises an update as the platform would (the desktop platform pushes none by itself).</summary>
    public void RaiseUpdate(IReadOnlyCollection<string> keys, string? error) => RemoteConfigUpdated?.Invoke(keys, error);
}

public interface IFirebaseWrapper
{
    bool Available { get; }

    void Init(Action? callback);

    void SetUserId(string? userId);
}

/// <summary>Runs callbacks on a scheduler and invokes every subscriber of a multicast callback even when one throws.</summary>
public static class ActionUtility
{
    public static ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>Runs the action on the main thread and returns once it has run (inline there, or without a main thread).</summary>
    public static void RunSynchronously(Engine.MainThreadDispatcher? mainThread, Action action)
    {
        if (mainThread == null) action();
        else mainThread.RunAndWait(action);
    }

    public static void SafeInvoke(Action? action)
    {
        if (action == null) return;
        foreach (var subscriber in action.GetInvocationList())
        {
            try
            {
                ((Action)subscriber)();
            }
            catch (Exception e)
            {
                Logger.LogError("[{0}] Exception in callback: {1}", "ActionUtility", e);
            }
        }
    }
}

/// <summary>
/// The cloud platform's start-up: the dependency check raced against 3000 ms, the waiting callbacks
/// run on the main thread when either ends, the user id applied once available, and configuration
/// updates activated as they come.
/// </summary>
public sealed class FirebaseWrapper(IFirebaseSdk sdk, AnalyticsEnvironment environment) : IFirebaseWrapper
{
    public const int InitializationTimeoutMs = 3000;

    public enum State
    {
        Initialization,
        Initialized,
        FetchingStarted,
        FetchingFinished,
    }

    private Action<bool>? _onFetchedCallback;

    // Fetching is left to the platform's own updates: nothing turns this on.
    private bool _startFetching = false;
    private Action? _onInitializedCallback;
    private bool _hasMainThread;
    private bool _initializationStarted;
    private string? _userId;
    private State _state = State.Initialization;
    private readonly ILogger _logger = environment.Logger;

    public bool Fetched { get; private set; }

    public bool Available { get; private set; }

    public bool Initialized => _state != State.Initialization;

    internal Task? Startup { get; private set; }

    internal IFirebaseSdk Sdk => sdk;

    public void Init(Action? callback)
    {
        if (_state == State.Initialization)
        {
            _hasMainThread = true;
            if (callback != null)
            {
                _onInitializedCallback -= callback;
                _onInitializedCallback += callback;
            }
            if (!_initializationStarted)
            {
                _initializationStarted = true;
                Startup = Initialize();
            }
            return;
        }
        if (callback != null) _ = InvokeLater(callback);
    }

    private async Task InvokeLater(Action callback)
    {
        await Task.Yield();
        _logger.LogInformation("[FirebaseHelper] Init - Already initialized. Invoke callback");
        callback();
    }

    private async Task Initialize()
    {
        var initialization = InitializeFirebase();
        using var timeout = new CancellationTokenSource();
        var delay = Task.Delay(TimeSpan.FromMilliseconds(InitializationTimeoutMs), environment.Clock, timeout.Token);
        await Task.WhenAny(initialization, delay).ConfigureAwait(false);
        timeout.Cancel();
        if (initialization.IsCompleted) Available = await initialization.ConfigureAwait(false);
        _state = State.Initialized;
        InvokeOnInitializedCallback();
        Available = await initialization.ConfigureAwait(false);
        if (Available)
        {
            if (_userId != null) DoSetUserId();
            if (_startFetching) await FetchAsync().ConfigureAwait(false);
        }
    }

    private async Task FetchAsync()
    {
        _state = State.FetchingStarted;
        _logger.LogInformation("[FirebaseHelper] Start fetching config");
        try
        {
            await sdk.FetchAsync(TimeSpan.Zero).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A failed fetch reads as the platform's failed status below.
        }
        _state = State.FetchingFinished;
        var success = sdk.LastFetchSucceeded;
        _logger.LogInformation("[FirebaseHelper] Config fetching finished: " + (success ? "FETCHED" : "FAILED"));
        if (success)
        {
            await sdk.ActivateAsync().ConfigureAwait(false);
            Fetched = true;
        }
        InvokeOnFetchedCallback(success);
    }

    private async Task<bool> InitializeFirebase()
    {
        _logger.LogInformation("[FirebaseHelper] CheckAndFixDependenciesAsync - start");
        var status = FirebaseDependencyStatus.UnavailableInvalid;
        try
        {
            status = await sdk.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The status stays invalid; the line below says so.
        }
        _logger.LogInformation("[FirebaseHelper] CheckAndFixDependenciesAsync - done");
        if (status != FirebaseDependencyStatus.Available)
        {
            _logger.LogError("[{0}] Could not resolve all Firebase dependencies: {1}", "FirebaseHelper", status);
            return false;
        }
        sdk.RemoteConfigUpdated -= OnRemoteConfigUpdate;
        sdk.RemoteConfigUpdated += OnRemoteConfigUpdate;
        return true;
    }

    private async void OnRemoteConfigUpdate(IReadOnlyCollection<string> keys, string? error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            _logger.LogInformation("[{0}] OnRemoteConfigUpdate. Error: {1}", "FirebaseHelper", error);
            return;
        }
        try
        {
            _logger.LogInformation("[FirebaseHelper] OnRemoteConfigUpdate. Updated keys: " + string.Join(", ", keys));
            await sdk.ActivateAsync().ConfigureAwait(false);
            Fetched = true;
            InvokeOnFetchedCallback(true);
        }
        catch (Exception e)
        {
            _logger.LogError("[FirebaseHelper] OnRemoteConfigUpdate failed: {0}", e.Message);
        }
    }

    private void InvokeOnInitializedCallback()
    {
        var callbacks = _onInitializedCallback;
        if (!_hasMainThread || callbacks == null) return;
        _logger.LogInformation("[FirebaseHelper] InvokeOnInitializedCallback");
        _onInitializedCallback = null;
        ActionUtility.RunSynchronously(environment.Host?.MainThread, () => ActionUtility.SafeInvoke(callbacks));
    }

    private void InvokeOnFetchedCallback(bool success)
    {
        var callback = _onFetchedCallback;
        if (!_hasMainThread || callback == null) return;
        _logger.LogInformation("[{0}] InvokeOnFetchedCallback {1}", "FirebaseHelper", success);
        _onFetchedCallback = null;
        ActionUtility.RunSynchronously(environment.Host?.MainThread, () => ActionUtility.SafeInvoke(() => callback(success)));
    }

    public void SetUserId(string? userId)
    {
        _userId = userId;
        DoSetUserId();
    }

    private void DoSetUserId()
    {
        if (!Available) return;
        sdk.SetUserId(_userId);
        sdk.SetUserProperty("tavrix_user_id", _userId);
    }
}

/// <summary>The always-safe static facade over the cloud platform's analytics: every call does nothing while it is not available.</summary>
public static class FirebaseHelper
{
    private static readonly object s_lock = new();
    private static FirebaseWrapper? s_instance;

    /// <summary>Points the facade at an SDK, forgetting any earlier start (the app does this once, tests per case).</summary>
    public static void Configure(IFirebaseSdk sdk, AnalyticsEnvironment environment)
    {
        lock (s_lock) s_instance = new FirebaseWrapper(sdk, environment);
    }

    internal static FirebaseWrapper? Wrapper
    {
        get
        {
            lock (s_lock) return s_instance;
        }
    }

    public static bool Available => Wrapper?.Available == true;

    public static void Init(Action? callback) => Wrapper?.Init(callback);

    public static void SetUserId(string? userId) => Wrapper?.SetUserId(userId);

    public static void LogEvent(string name) => LogEvent(name, Array.Empty<FirebaseParameter>());

    public static void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters)
    {
        var wrapper = Wrapper;
        if (wrapper is { Available: true }) wrapper.Sdk.LogEvent(name, parameters);
    }

    public static void LogEvent(string name, IDictionary<string, object?> parameters)
    {
        if (!Available) return;
        LogEvent(name, parameters.Select(p => GetParameter(p.Key, p.Value)).ToList());
    }

    public static FirebaseParameter GetParameter(string name, object? value) => value switch
    {
        byte b => new FirebaseParameter(name, (long)b),
        int i => new FirebaseParameter(name, (long)i),
        long l => new FirebaseParameter(name, l),
        float f => new FirebaseParameter(name, (double)f),
        double d => new FirebaseParameter(name, d),
        _ => new FirebaseParameter(name, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };
}

/// <summary>The hub's module for the cloud platform: the user id and opened notifications as "push_open".</summary>
public sealed class FirebaseTracker : IAnalyticsTrackerModule, IUserIdAnalyticsTracker, INotificationsAnalyticsTracker
{
    public void SetUserId(string? id) => FirebaseHelper.SetUserId(id);

    public void TrackNotificationReceived(INotificationReceivedAnalyticsProperties properties) => FirebaseHelper.LogEvent("push_open");
}
