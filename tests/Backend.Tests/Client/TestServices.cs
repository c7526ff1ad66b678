/*
 * Provides the fakes and the reset that tests use to run client code against a known service
 * locator. TestServices.Reset drops the current locator, initializes a new one from a
 * TestServicesFactory and returns that factory. The factory hands the locator its own prefs,
 * runner and log objects, so a test can inspect through it what the client code did. The locator
 * is static, so test classes that touch it must join the collection defined here, which keeps them
 * from running in parallel.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Tests.Client;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TavrixServicesCollection
{
    public const string Name = "TavrixServices";
}

/// <summary>Runs actions inline and counts them; records the threads it was called from.</summary>
internal sealed class CountingMainThreadRunner : IMainThreadRunner
{
    private int _count;

    public int Count => _count;

    /// <summary>
    /// The action runs on the caller's thread and finishes before this returns, so a test can check
    /// its effects at once. The count is atomic because callers may be on pool threads, and it
    /// rises even when the action throws.
    /// </summary>
    public void RunInMainThread(Action action)
    {
        Interlocked.Increment(ref _count);
        try
        {
            action();
        }
        catch (Exception)
        {
            // Errors of the action stay on the main thread's side.
        }
    }
}

internal sealed class CapturingLoggerFactory : ILoggerFactory
{
    /// <summary>
    /// Loggers of different categories share this queue, and code under test may log from several
    /// threads, hence the concurrent type.
    /// </summary>
    public ConcurrentQueue<(string Category, LogLevel Level, string Text)> Lines { get; } = new();

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLoggerFactory owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The text is formatted at the time of the call. The exception is not kept, so its details
        /// appear only if the formatter puts them in the text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((category, logLevel, formatter(state, exception)));
    }
}

internal sealed class TestServicesFactory : ITavrixServiceLocatorFactory
{
    public static readonly ApplicationFacts Facts = new("com.corvane.test", "1.4.2", "LinuxPlayer", "device-under-test-0001", Path.GetTempPath(), AppContext.BaseDirectory);

    public MemorySharedPrefs Prefs { get; } = new();
    public CountingMainThreadRunner Runner { get; } = new();
    public CapturingLoggerFactory Logs { get; } = new();
    public int AnalyticsCreated { get; private set; }

    public ISharedPrefs CreateSharedPrefs() => Prefs;
    public ILogService CreateLogService() => new FactoryLogService(Logs);

    public ITavrixAnalyticsService CreateAnalyticsService()
    {
        // Counts creations, so a test can tell a lazy, cached service from one built early or
        // repeatedly.
        AnalyticsCreated++;
        return new TavrixAnalyticsService(null);
    }

    public IMainThreadRunner CreateMainThreadRunner() => Runner;
    public IApplicationInfo CreateApplicationInfo() => new EngineApplicationInfo(Facts, new SystemInformation("TestMaker", "Linux", "Linux 6.1"));
    public IStopwatchFactory CreateFuzzyStopwatchFactory() => new SystemStopwatchFactory();
    public Framework.IHttpClientFactory CreateHttpClientFactory() => new DefaultHttpClientFactory();
    public IInternetReachabilityProvider CreateInternetReachabilityProvider() => new EngineInternetReachabilityProvider();

    private sealed class SystemStopwatchFactory : IStopwatchFactory
    {
        public IStopwatch Create() => new Watch();

        private sealed class Watch : IStopwatch
        {
            private readonly System.Diagnostics.Stopwatch _watch = new();
            public TimeSpan Elapsed => _watch.Elapsed;
            public void Start() => _watch.Start();
        }
    }
}

internal static class TestServices
{
    /// <summary>A fresh locator over a fresh test factory.</summary>
    public static TestServicesFactory Reset()
    {
        // Needed before Initialize, which otherwise keeps the existing locator and only logs an
        // error.
        TavrixServices.Dispose();
        var factory = new TestServicesFactory();
        TavrixServices.Initialize(factory);
        return factory;
    }
}
