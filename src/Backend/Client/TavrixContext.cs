using Backend.Data;
using Engine;
using Engine.Logging;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>
/// One complete, independent client of the backend: settings, communicator, authentication and
/// log reporter under one context id. The id keeps the stored credentials of different accounts apart.
/// </summary>
public class TavrixContext : ITavrixLogContext, IDisposable
{
    public TavrixContext(int id, TavrixConfig config, TavrixCommunicator communicator, AuthSubsystem auth, LogReporter? logReporter)
    {
        Id = id;
        Config = config ?? throw new ArgumentNullException(nameof(config));
        Communicator = communicator ?? throw new ArgumentNullException(nameof(communicator));
        Auth = auth ?? throw new ArgumentNullException(nameof(auth));
        LogReporter = logReporter;
        logReporter?.SetTavrixContext(this);
        EngineTerminator.AddTarget(this);
    }

    public int Id { get; }

    public bool IsDisposed { get; private set; }

    public TavrixConfig Config { get; }

    public TavrixCommunicator Communicator { get; }

    public AuthSubsystem Auth { get; }

    public LogReporter? LogReporter { get; }

    TavrixConfig? ITavrixLogContext.Config => Config;

    object? ITavrixLogContext.ConnectionId => Communicator.ConnectionId;

    int ITavrixLogContext.UserId => Auth.UserID;

    /// <summary>
    /// Requests made while the login batch is being queued go out inside it, unauthorised; all
    /// others wait for the login.
    /// </summary>
    public AbstractCommunicatorRequest CreateRequest(string messageType, TavrixObject? data)
    {
        if (Communicator.BatchMode && !Communicator.LoggedIn)
            return new UnauthorizedRequest(Communicator, messageType, data);
        return new TavrixCommunicatorRequest(Communicator, Auth, messageType, data);
    }

    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Communicator.Dispose();
        LogReporter?.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// A context with its API service, its static tables and the managers of the registered tables
/// (logic, graphs, badges, calendars). Starts loading the tables on every connection until they are all there.
/// </summary>
public class BaseTavrixApiContext : TavrixContext
{
    protected readonly AbstractTavrixApiService _api;
    protected readonly TavrixApiTables _tables;

    // Ends with the communicator's teardown, not with the context.
    private readonly GraphLogicManager? _graphManager;

    public BaseTavrixApiContext(int id, TavrixConfig config, TavrixCommunicator communicator, AuthSubsystem auth, LogReporter? logReporter,
        AbstractTavrixApiService api, TavrixApiTables tables, TimeZoneInfo serverTimeZone)
        : base(id, config, communicator, auth, logReporter)
    {
        _api = api ?? throw new ArgumentNullException(nameof(api));
        _tables = tables ?? throw new ArgumentNullException(nameof(tables));
        ArgumentNullException.ThrowIfNull(serverTimeZone);
        var link = api.Communicator;
        AbstractTavrixApiService.RequestFactoryMethod requestFactory = CreateRequest;

        if (tables.GetTable<TavrixTableLogicItem>() is { } logic) LogicManager = new LogicManager(link, requestFactory, logic);
        if (tables.GetTable<TavrixTableGraphsItem>() is { } graphs) _graphManager = new GraphLogicManager(link, requestFactory, graphs);
        if (tables.GetTable<TavrixTableBadgesItem>() is { } badges) BadgesManager = new BadgesManager(link, requestFactory, badges);
        if (tables.GetTable<TavrixTableCalendarItem>() is { } calendar) CalendarManager = new CalendarManager(calendar, serverTimeZone);
        if (tables.GetTable<TavrixTableCalendarV2Item>() is { } calendarV2) CalendarV2Manager = new CalendarV2Manager(calendarV2, serverTimeZone);

        communicator.ConnectionSucceeded += OnCommunicatorConnected;
    }

    public LogicManager? LogicManager { get; }

    public BadgesManager? BadgesManager { get; }

    public CalendarManager? CalendarManager { get; }

    public CalendarV2Manager? CalendarV2Manager { get; }

    internal GraphLogicManager? GraphManager => _graphManager;

    /// <summary>Every successful connection, reconnections too: loads the tables while any is missing.</summary>
    private void OnCommunicatorConnected()
    {
        if (_tables.Loaded) return;
        StartTablesLoad(_tables);
    }

    /// <summary>Starts a load without waiting for it; a failure is logged, not lost.</summary>
    public static void StartTablesLoad(TavrixApiTables tables)
    {
        tables.Load(false).ContinueWith(
            t => EngineLog.LogError("[TavrixContext] Tables load failed: " + LogUtil.GetReducedException(t.Exception!.GetBaseException())),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        LogicManager?.Dispose();
        CalendarManager?.Dispose();
        BadgesManager?.Dispose();
        CalendarV2Manager?.Dispose();
        (_api as IDisposable)?.Dispose();
        (_tables as IDisposable)?.Dispose();
        Communicator.ConnectionSucceeded -= OnCommunicatorConnected;
        base.Dispose();
    }
}

/// <summary>Assembles a whole backend context for a context id; the game's factory supplies the API part.</summary>
public abstract class AbstractTavrixApiContextFactory
{
    public virtual TavrixContext CreateContext(int id)
    {
        // Once per process, on the first context.
        if (!TavrixServices.IsInitialized) TavrixServices.Initialize(new EngineTavrixServicesFactory());
        var config = new TavrixConfig(id);
        var communicator = new TavrixCommunicator(config);
        var auth = new EngineAuthSubsystem(communicator, config);
        var logReporter = new LogReporter();
        return InternalCreateContext(id, config, communicator, auth, logReporter);
    }

    protected abstract TavrixContext InternalCreateContext(int id, TavrixConfig config, TavrixCommunicator communicator, AuthSubsystem auth, LogReporter logReporter);
}

/// <summary>
/// Disposes every registered object when the application quits, including contexts nobody
/// references any more but that are not yet collected. Holds them weakly.
/// </summary>
public static class EngineTerminator
{
    private static readonly object s_lock = new();
    private static List<WeakReference<IDisposable>>? s_targets;
    private static EngineHost? s_host;

    public static void AddTarget(IDisposable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (s_lock)
        {
            s_targets ??= new List<WeakReference<IDisposable>>();
            SubscribeToQuit(EngineHost.Current);
            s_targets.Add(new WeakReference<IDisposable>(target));
        }
    }

    /// <summary>Objects registered and still alive.</summary>
    internal static int LiveTargetCount
    {
        get
        {
            lock (s_lock) return s_targets?.Count(r => r.TryGetTarget(out _)) ?? 0;
        }
    }

    // A new host (a new run, or the next test) takes over the quit subscription.
    private static void SubscribeToQuit(EngineHost? host)
    {
        if (host == null || ReferenceEquals(host, s_host)) return;
        if (s_host != null) s_host.Quitting -= OnApplicationQuit;
        s_host = host;
        host.Quitting += OnApplicationQuit;
    }

    private static void OnApplicationQuit()
    {
        lock (s_lock)
        {
            if (s_host != null) s_host.Quitting -= OnApplicationQuit;
            s_host = null;
        }
        DisposeTargets();
    }

    /// <summary>
    /// Disposes every live object. One object's failure is logged and the pass goes on, so the
    /// other contexts still close their connections; the set is emptied either way.
    /// </summary>
    public static void DisposeTargets()
    {
        lock (s_lock)
        {
            if (s_targets == null) return;
            var targets = s_targets.ToArray();
            s_targets.Clear();
            foreach (var reference in targets)
            {
                if (!reference.TryGetTarget(out var target)) continue;
                try
                {
                    target.Dispose();
                }
                catch (Exception e)
                {
                    Logger()?.LogError("[EngineTerminator] Dispose of {0} failed: {1}", target.GetType().Name, LogUtil.GetReducedException(e));
                    if (!TavrixServices.IsInitialized) EngineLog.LogError("[EngineTerminator] Dispose of " + target.GetType().Name + " failed: " + LogUtil.GetReducedException(e));
                }
            }
        }
    }

    private static ILogger? Logger() => TavrixServices.IsInitialized ? TavrixServices.LogService.GetLogger(nameof(EngineTerminator)) : null;
}
