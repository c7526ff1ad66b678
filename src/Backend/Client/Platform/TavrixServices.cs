/*
 * Gives the backend client one process-wide access point to its services. Initialize builds a
 * TavrixServiceLocator from the host's factory, publishes it and completes WhenInitialized; from
 * then on the static properties forward to it. Dispose withdraws the locator and re-arms the task,
 * so the cycle can start again. Reading a service property outside that span throws, while
 * IsInitialized and WhenInitialized can be used at any time.
 */
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>The backend client's process-wide service locator.</summary>
public static class TavrixServices
{
    /// <summary>
    /// Volatile because the service properties read it without the lock; writes happen under
    /// s_lock, together with the matching change to s_initialized.
    /// </summary>
    private static volatile ITavrixServiceLocator? s_locator;
    private static readonly object s_lock = new();
    /// <summary>
    /// Continuations run asynchronously because Initialize completes the source while holding
    /// s_lock; run inline, a waiter's code would execute inside that lock.
    /// </summary>
    private static TaskCompletionSource s_initialized = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static bool IsInitialized => s_locator != null;

    /// <summary>Completes once the locator exists (waiters need not poll).</summary>
    public static Task WhenInitialized
    {
        get
        {
            // The lock is needed because Dispose swaps the source. A task fetched before a Dispose
            // stays completed, so fetch it anew to wait for the next Initialize.
            lock (s_lock) return s_initialized.Task;
        }
    }

    public static void Initialize(ITavrixServiceLocatorFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_lock)
        {
            var existing = s_locator;
            if (existing != null)
            {
                // The first locator stays in force and the new factory is never called; the
                // mistake is only logged, through the existing locator's own log service.
                try
                {
                    existing.LogService.GetLogger("TavrixServices").LogError(
                        "Locator is already initialized. Call `Dispose` first if you need to reinitialize it with another factory.");
                }
                catch (Exception)
                {
                    // Reporting a wiring mistake must not become a second failure.
                }
                return;
            }
            // Should a factory method throw here, s_locator stays null and the task stays pending,
            // so Initialize can be called again.
            s_locator = new TavrixServiceLocator(factory);
            s_initialized.TrySetResult();
        }
    }

    /// <summary>Disposes the locator so that a later <see cref="Initialize"/> builds a new one (tests, shutdown).</summary>
    public static void Dispose()
    {
        ITavrixServiceLocator? locator;
        lock (s_lock)
        {
            locator = s_locator;
            s_locator = null;
            // Only a completed source is replaced. Waiters on a pending one keep their task, and
            // the next Initialize completes it.
            if (s_initialized.Task.IsCompleted) s_initialized = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        (locator as IDisposable)?.Dispose();
    }

    private static ITavrixServiceLocator Locator =>
        s_locator ?? throw new InvalidOperationException("TavrixServices is not initialized: call TavrixServices.Initialize first.");

    public static ISharedPrefs SharedPrefs => Locator.SharedPrefs;
    public static ILogService LogService => Locator.LogService;
    public static ITavrixAnalyticsService Analytics => Locator.Analytics;
    public static IMainThreadRunner MainThreadRunner => Locator.MainThreadRunner;
    public static IApplicationInfo ApplicationInfo => Locator.ApplicationInfo;
    public static IStopwatchFactory FuzzyStopwatchFactory => Locator.FuzzyStopwatchFactory;
    public static IHttpClientFactory HttpClientFactory => Locator.HttpClientFactory;
    public static IInternetReachabilityProvider InternetReachabilityProvider => Locator.InternetReachabilityProvider;
}

/// <summary>Holds the services; three are made at once, the others on first read.</summary>
public sealed class TavrixServiceLocator : ITavrixServiceLocator, IDisposable
{
    /// <summary>
    /// Kept for the whole lifetime because the services made on first read still need it.
    /// </summary>
    private readonly ITavrixServiceLocatorFactory _factory;
    private ISharedPrefs? _sharedPrefs;
    private ILogService? _logService;
    private ITavrixAnalyticsService? _analytics;
    private readonly IMainThreadRunner _mainThreadRunner;
    private readonly IApplicationInfo _applicationInfo;
    private readonly IInternetReachabilityProvider _internetReachabilityProvider;
    private IStopwatchFactory? _stopwatchFactory;
    private IHttpClientFactory? _httpClientFactory;

    public TavrixServiceLocator(ITavrixServiceLocatorFactory factory)
    {
        _factory = factory;
        _mainThreadRunner = factory.CreateMainThreadRunner();
        _applicationInfo = factory.CreateApplicationInfo();
        _internetReachabilityProvider = factory.CreateInternetReachabilityProvider();
        // The device id must never reach a stored log line in the clear.
        LogMasking.RegisterSecret(_applicationInfo.DeviceIdentifier);
    }

    /// <summary>
    /// Created on first read and then kept. If the factory throws, the field stays null and the
    /// next read tries again.
    /// </summary>
    public ISharedPrefs SharedPrefs => _sharedPrefs ??= _factory.CreateSharedPrefs();
    public ILogService LogService => _logService ??= _factory.CreateLogService();
    public ITavrixAnalyticsService Analytics => _analytics ??= _factory.CreateAnalyticsService();
    public IMainThreadRunner MainThreadRunner => _mainThreadRunner;
    public IApplicationInfo ApplicationInfo => _applicationInfo;
    public IStopwatchFactory FuzzyStopwatchFactory => _stopwatchFactory ??= _factory.CreateFuzzyStopwatchFactory();
    public IHttpClientFactory HttpClientFactory => _httpClientFactory ??= _factory.CreateHttpClientFactory();
    public IInternetReachabilityProvider InternetReachabilityProvider => _internetReachabilityProvider;

    /// <summary>
    /// Works on the fields, not the properties, so a service nobody has read is not created merely
    /// to be disposed. The casts skip services that are null or not disposable.
    /// </summary>
    public void Dispose()
    {
        (_sharedPrefs as IDisposable)?.Dispose();
        (_logService as IDisposable)?.Dispose();
        (_analytics as IDisposable)?.Dispose();
        (_mainThreadRunner as IDisposable)?.Dispose();
        (_applicationInfo as IDisposable)?.Dispose();
        (_internetReachabilityProvider as IDisposable)?.Dispose();
    }
}
