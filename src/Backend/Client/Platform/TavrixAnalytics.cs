/*
 * Routes analytics from the backend client's contexts to one tracker supplied by the app.
 * TavrixAnalyticsService keeps a TavrixAnalyticsTracker per context id and passes the app's
 * tracker both to those already made and to those made later. TrackEvent, TrackErrorCodeNotOk and
 * TrackError first go through CheckReady, which also delivers ids that were set too early, and
 * then queue the outgoing call on the main thread runner. A tracker takes that runner from
 * TavrixServices when constructed, so TavrixServices.Initialize has to come before the first
 * GetTracker. TavrixConfigLoadingStatistics is the timed record that TrackTavrixConfigLoadingStats
 * forwards.
 */
using System.Diagnostics;
using Framework;

namespace Backend.Client;

/// <summary>The app's analytics as the backend client sees it.</summary>
public interface ITavrixCommunicatorAnalyticsTracker
{
    bool IsInitialized { get; }
    void SetUserId(string uid);
    void SetUserProperty(string name, string value);
    void TrackEvent(string name, IDictionary<string, object?> properties);
    void TrackError(string name, Exception? exception, IDictionary<string, object?> properties);
    /// <summary>
    /// A false answer makes TrackErrorCodeNotOk drop the report for the app's analytics and for the
    /// errors tracker alike.
    /// </summary>
    bool CheckErrorCodeTracking(string messageType, string errorCode);
}

public interface ITavrixConfigLoadingAnalyticsTracker
{
    void TrackTavrixConfigLoadingStats(TavrixConfigLoadingStatistics statistics);
}

public interface ITavrixErrorsTracker
{
    void TrackNotOk(IDictionary<string, object?> properties);
}

public interface ITavrixAnalyticsService
{
    TavrixAnalyticsTracker GetTracker(int contextId);
    void SetTracker(ITavrixCommunicatorAnalyticsTracker? externalTracker);
}

/// <summary>One tracker per backend context; the app's analytics registers itself here.</summary>
public sealed class TavrixAnalyticsService : ITavrixAnalyticsService
{
    private readonly ITavrixErrorsTracker? _errorsTracker;
    private readonly object _trackersLock = new();
    private Dictionary<int, TavrixAnalyticsTracker>? _trackers;
    /// <summary>
    /// Volatile because SetTracker writes it without holding the lock under which GetTracker reads
    /// it.
    /// </summary>
    private volatile ITavrixCommunicatorAnalyticsTracker? _externalTracker;

    public TavrixAnalyticsService(ITavrixErrorsTracker? errorsTracker)
    {
        _errorsTracker = errorsTracker;
    }

    public bool IsEnabled { get; } = true;

    /// <summary>
    /// Returns the same tracker for a given context id on each call. The lock covers lookup and
    /// creation together, so two threads asking for a new id cannot end up with two trackers and
    /// split the pending ids between them.
    /// </summary>
    public TavrixAnalyticsTracker GetTracker(int contextId)
    {
        lock (_trackersLock)
        {
            _trackers ??= new Dictionary<int, TavrixAnalyticsTracker>();
            if (!_trackers.TryGetValue(contextId, out var tracker))
            {
                tracker = new TavrixAnalyticsTracker(this, contextId, _errorsTracker);
                _trackers[contextId] = tracker;
                tracker.SetExternalTracker(_externalTracker);
            }
            return tracker;
        }
    }

    public void SetTracker(ITavrixCommunicatorAnalyticsTracker? externalTracker)
    {
        // Set before the lock is taken so that no tracker misses the change: one created before
        // the loop is already in the dictionary and is updated there, one created after it picks
        // up the new value in GetTracker. Null detaches the app's analytics.
        _externalTracker = externalTracker;
        lock (_trackersLock)
        {
            if (_trackers == null) return;
            foreach (var tracker in _trackers.Values) tracker.SetExternalTracker(externalTracker);
        }
    }
}

/// <summary>
/// Adds the backend's common properties to each event and hands it to the app's analytics on the
/// main thread. Everything is dropped until the app's analytics is registered and initialized,
/// except the pending user id and debug id.
/// </summary>
public sealed class TavrixAnalyticsTracker : ITavrixConfigLoadingAnalyticsTracker
{
    public const string EventName = "Tavrix Event";

    private volatile ITavrixCommunicatorAnalyticsTracker? _externalTracker;
    private readonly ITavrixErrorsTracker? _errorsTracker;
    /// <summary>
    /// Both ids wait here until CheckReady can deliver them; setting one again before that replaces
    /// it, so only the latest is sent. Access goes through _userIdLock.
    /// </summary>
    private string? _pendingUserId;
    private string? _pendingDebugId;
    private readonly object _userIdLock = new();
    private readonly int _contextId;
    private readonly TavrixAnalyticsService _analyticsService;
    private readonly IMainThreadRunner _mainThreadRunner;

    public TavrixAnalyticsTracker(TavrixAnalyticsService analyticsService, int contextId, ITavrixErrorsTracker? errorsTracker)
    {
        _analyticsService = analyticsService;
        _contextId = contextId;
        _errorsTracker = errorsTracker;
        _mainThreadRunner = TavrixServices.MainThreadRunner;
    }

    public TimeSpan PingTime { get; set; }
    public TimeSpan ServerReaction { get; set; }
    public TimeSpan ConnectionEstablishmentTime { get; set; }
    public TimeSpan WebSocketTcpClientConnectionTime { get; }
    public TimeSpan WebSocketSslAuthenticateTime { get; }
    public TimeSpan WebSocketHandshakeTime { get; }
    public string? WebSocketDisconnectReason { get; }
    public string? ConnectionUrl { get; set; }
    public TimeSpan UdpConnectionTime { get; set; }
    public bool ConnectionEventsEnabled { get; set; } = true;

    public int ContextId => _contextId;
    public bool IsEnabled => _analyticsService.IsEnabled;

    public void SetExternalTracker(ITavrixCommunicatorAnalyticsTracker? tracker)
    {
        _externalTracker = tracker;
        // A newly registered tracker may already be initialized, in which case the waiting ids go
        // out at once instead of at the next event.
        if (tracker != null) CheckReady();
    }

    public void SetUserId(string? uid)
    {
        lock (_userIdLock) _pendingUserId = uid;
        CheckReady();
    }

    public void SetDebugId(string? id)
    {
        lock (_userIdLock) _pendingDebugId = id;
        CheckReady();
    }

    /// <summary>
    /// Gate and delivery in one: false means the caller has to drop its event, true means the
    /// waiting ids have been handled. Nothing here listens for the app's tracker becoming
    /// initialized, so ids set earlier stay pending until the next call that ends up here.
    /// </summary>
    private bool CheckReady()
    {
        var external = _externalTracker;
        if (external == null || !external.IsInitialized || !_analyticsService.IsEnabled) return false;
        string? userId;
        string? debugId;
        // Taking and clearing under one lock lets just one thread deliver a given id. The app's
        // tracker is called after the lock is released, so its code never runs while the lock is
        // held.
        lock (_userIdLock)
        {
            userId = _pendingUserId;
            debugId = _pendingDebugId;
            _pendingUserId = null;
            _pendingDebugId = null;
        }
        // Only the first context's user is the app's user; the others' ids are dropped.
        if (userId != null && _contextId == 0) external.SetUserId(userId);
        if (debugId != null)
        {
            // Context 0 sets the property "debugID", context 2 sets "2 debugID", so contexts do
            // not overwrite each other's value. The invariant culture keeps the name the same on
            // each device.
            var name = _contextId == 0 ? "debugID" : _contextId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " debugID";
            external.SetUserProperty(name, debugId);
        }
        return true;
    }

    public void TrackEvent(string name, IDictionary<string, object?>? properties = null)
    {
        if (!CheckReady()) return;
        var external = _externalTracker!;
        // The common properties are written into the caller's own dictionary, replacing equal
        // keys, and the queued call below reads that same object later. Callers should therefore
        // pass a fresh dictionary and leave it alone afterwards.
        properties ??= new Dictionary<string, object?>();
        properties["event_type"] = name;
        properties["tavrix_package_version"] = PackageInfo.VERSION_NAME;
        if (_contextId != 0) properties["tarvix_context"] = _contextId;
        var ping = PingTime;
        // A zero time means nothing was measured and the property is left out; a ping of a quarter
        // second is sent as 250.
        if (ping > TimeSpan.Zero) properties["ping_time"] = ping.TotalMilliseconds;
        var reaction = ServerReaction;
        if (reaction > TimeSpan.Zero) properties["server_reaction"] = reaction.TotalMilliseconds;
        // The lambda holds the tracker read above, so an event already queued still goes to that
        // one if SetTracker changes it meanwhile.
        _mainThreadRunner.RunInMainThread(() => external.TrackEvent(EventName, properties));
    }

    public void TrackErrorCodeNotOk(string messageType, string errorCode, IDictionary<string, object?>? data)
    {
        if (!CheckReady()) return;
        if (!_externalTracker!.CheckErrorCodeTracking(messageType, errorCode)) return;
        var properties = new Dictionary<string, object?>
        {
            ["message_type"] = messageType,
            ["error_code"] = errorCode,
            ["data"] = data == null ? null : LogMasking.Apply(TavrixObject.ConvertToJSONString(data)),
        };
        // TrackEvent adds its common properties to this same dictionary, so the errors tracker
        // after it receives those as well as the three set here.
        TrackEvent("ErrorCode not ok", properties);
        _errorsTracker?.TrackNotOk(properties);
    }

    public void TrackError(string name, Exception? exception, IDictionary<string, object?>? properties = null)
    {
        if (!CheckReady()) return;
        var external = _externalTracker!;
        // Unlike TrackEvent, only the context id is added here, and only for contexts other than
        // 0; with no properties given, context 0 sends an empty dictionary rather than null.
        if (_contextId != 0)
        {
            properties ??= new Dictionary<string, object?>();
            properties["tarvix_context"] = _contextId;
        }
        var finalProperties = properties ?? new Dictionary<string, object?>();
        _mainThreadRunner.RunInMainThread(() => external.TrackError(name, exception, finalProperties));
    }

    public void TrackTavrixConfigLoadingStats(TavrixConfigLoadingStatistics statistics)
    {
        // Config loading support is optional for the app's tracker and is found by this type test;
        // without it, or with no tracker registered, the statistics are dropped.
        if (_externalTracker is ITavrixConfigLoadingAnalyticsTracker loadingTracker)
            _mainThreadRunner.RunInMainThread(() => loadingTracker.TrackTavrixConfigLoadingStats(statistics));
    }
}

public enum LoadingState
{
    NotStarted = 0,
    Initialization = 1,
    Loading = 2,
    Finished = 3,
    Cancelled = 4,
}

/// <summary>How the configuration loads of one service went.</summary>
public sealed class TavrixConfigLoadingStatistics
{
    public readonly record struct StateChange(LoadingState State, TimeSpan Time);

    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private readonly List<StateChange> _stateChanges = new(4);

    public int FireCount { get; set; }
    public string PackageVersionName { get; } = PackageInfo.VERSION_NAME;
    /// <summary>
    /// A live view of the list, not a copy: later SetState calls show up in it.
    /// </summary>
    public IReadOnlyList<StateChange> StateChanges => _stateChanges;
    public LoadingState State { get; set; } = LoadingState.NotStarted;
    public bool Success { get; set; }
    public TimeSpan CurrentStateTime { get; set; }
    public string? ClientImplementation { get; set; }

    /// <summary>
    /// Times count from the creation of this object, not from the previous state. Calling
    /// SetState(Loading) 120 ms after creation records (Loading, 120 ms); the time spent in a state
    /// is the difference between neighbouring entries. Assigning State directly adds no entry, and
    /// the starting NotStarted is not listed.
    /// </summary>
    public void SetState(LoadingState state)
    {
        var elapsed = _stopwatch.Elapsed;
        State = state;
        CurrentStateTime = elapsed;
        _stateChanges.Add(new StateChange(state, elapsed));
    }
}
