/*
 * Declares the contracts through which the backend client reaches its platform: device facts,
 * timing, reachability, logging and the locator that gathers them. ITavrixServiceLocatorFactory is
 * what a host implements, and TavrixServiceLocator turns its Create methods into the matching
 * ITavrixServiceLocator properties. Client code then reads the services through the static
 * TavrixServices.
 */
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>Application and device facts, fixed when the object is created.</summary>
public interface IApplicationInfo
{
    string ApplicationIdentifier { get; }
    string ApplicationVersion { get; }

    /// <summary>The platform's name followed by the store suffix ("LinuxRizoza").</summary>
    string ApplicationPlatform { get; }

    string DeviceIdentifier { get; }
    string PersistentDataPath { get; }
    string DeviceManufacturer { get; }
    string OperatingSystemFamily { get; }
    string OperatingSystemVersion { get; }
}

/// <summary>
/// Create hands it out stopped, so the user calls Start before relying on Elapsed.
/// </summary>
public interface IStopwatch
{
    TimeSpan Elapsed { get; }

    void Start();
}

public interface IStopwatchFactory
{
    /// <summary>A new stopwatch, not yet started.</summary>
    IStopwatch Create();
}

public interface IInternetReachabilityProvider
{
    bool IsInternetAvailable { get; }
}

/// <summary>Category loggers of the backend client.</summary>
public interface ILogService
{
    ILogger GetLogger(string categoryName);

    ILogger GetLogger<T>();
}

public interface ITavrixServiceLocator
{
    ISharedPrefs SharedPrefs { get; }
    ILogService LogService { get; }
    ITavrixAnalyticsService Analytics { get; }
    IMainThreadRunner MainThreadRunner { get; }
    IApplicationInfo ApplicationInfo { get; }
    IStopwatchFactory FuzzyStopwatchFactory { get; }
    IHttpClientFactory HttpClientFactory { get; }
    IInternetReachabilityProvider InternetReachabilityProvider { get; }
}

/// <summary>
/// TavrixServiceLocator calls the main thread runner, application info and reachability methods in
/// its constructor, and the others when their property is first read. Those first three therefore
/// run before TavrixServices has a locator and cannot use its service properties.
/// </summary>
public interface ITavrixServiceLocatorFactory
{
    ISharedPrefs CreateSharedPrefs();
    ILogService CreateLogService();
    ITavrixAnalyticsService CreateAnalyticsService();
    IMainThreadRunner CreateMainThreadRunner();
    IApplicationInfo CreateApplicationInfo();
    IStopwatchFactory CreateFuzzyStopwatchFactory();
    IHttpClientFactory CreateHttpClientFactory();
    IInternetReachabilityProvider CreateInternetReachabilityProvider();
}
