/*
 * Supplies the service implementations the backend client runs on, each made by its own Create
 * method, and adapts the engine's frame-driven stopwatch to the client's interface. The stopwatch
 * needs an engine host, either handed in or looked up when it is built.
 */
using Engine;
using Framework;

namespace Backend.Client;

/// <summary>The framework's frame-driven stopwatch offered as an <see cref="IStopwatch"/>; it measures in frames.</summary>
public sealed class FuzzyStopwatch : IStopwatch, IDisposable
{
    private readonly FrameRateDrivenStopwatch _stopwatch;

    public FuzzyStopwatch()
        : this(EngineHost.Current ?? throw new InvalidOperationException("No engine host is running."))
    {
    }

    public FuzzyStopwatch(EngineHost host)
    {
        // Created stopped, so timing begins with Start and not with construction.
        _stopwatch = new FrameRateDrivenStopwatch(host, start: false);
    }

    public TimeSpan Elapsed => _stopwatch.Elapsed;

    public void Start() => _stopwatch.Start();

    public void Dispose() => _stopwatch.Dispose();
}

public sealed class FuzzyStopwatchFactory : IStopwatchFactory
{
    private readonly EngineHost? _host;

    public FuzzyStopwatchFactory(EngineHost? host = null)
    {
        _host = host;
    }

    /// <summary>
    /// Without a fixed host, the current one is looked up on each call. The factory can therefore
    /// be built before the engine runs, but Create throws InvalidOperationException while no host
    /// exists.
    /// </summary>
    public IStopwatch Create() => _host != null ? new FuzzyStopwatch(_host) : new FuzzyStopwatch();
}

/// <summary>Builds the backend client's services over the engine and the framework.</summary>
public sealed class EngineTavrixServicesFactory : ITavrixServiceLocatorFactory
{
    /// <summary>Handed to the analytics service; nothing assigns it in this app.</summary>
    public static ITavrixErrorsTracker? DebugErrorsTracker { get; }

    /// <summary>
    /// Hands out the shared instance, so callers work on the same preferences.
    /// </summary>
    public ISharedPrefs CreateSharedPrefs() => SharedPrefs.Instance;

    public ILogService CreateLogService() => new EngineLogService();

    public ITavrixAnalyticsService CreateAnalyticsService() => new TavrixAnalyticsService(DebugErrorsTracker);

    public IMainThreadRunner CreateMainThreadRunner() => new MainThreadRunner();

    public IApplicationInfo CreateApplicationInfo() => new EngineApplicationInfo();

    public IStopwatchFactory CreateFuzzyStopwatchFactory() => new FuzzyStopwatchFactory();

    public IHttpClientFactory CreateHttpClientFactory() => new DefaultHttpClientFactory();

    public IInternetReachabilityProvider CreateInternetReachabilityProvider() => new EngineInternetReachabilityProvider();
}
