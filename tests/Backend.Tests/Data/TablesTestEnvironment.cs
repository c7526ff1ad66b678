/*
 * Gives the table tests a throwaway world: temporary folders, a time provider that never waits, a
 * separate HTTP clock, and queues that capture logs and tracked events. TablesTestEnvironment
 * wires these into the properties it inherits from TablesEnvironment, so code under test writes
 * into the queues and the test reads them back through LogTexts, EventNames and similar helpers.
 * The queues are concurrent because timer callbacks run on pool threads. Built-in tables come from
 * the repository folder unless a test gives another one. Dispose the environment at the end of a
 * test, since that removes its folders.
 */
using System.Collections.Concurrent;
using Backend.Data;
using Framework;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Data;

/// <summary>Where the repository's built-in table copies live.</summary>
internal static class PackageData
{
    /// <summary>
    /// Found once, when the type is first used; if the search fails, the exception reaches the test
    /// wrapped in a TypeInitializationException.
    /// </summary>
    public static string Folder { get; } = Find();

    private static string Find()
    {
        // Climbs from the test binaries towards the drive root and stops at the first ancestor
        // holding src/App/Data/tavrix_tables.json, so the depth of the build output does not
        // matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "Data");
            if (File.Exists(Path.Combine(candidate, "tavrix_tables.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("src/App/Data not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Delays complete at once; every requested due time is recorded.</summary>
internal sealed class InstantTimeProvider : TimeProvider
{
    public ConcurrentQueue<TimeSpan> Delays { get; } = new();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (dueTime != Timeout.InfiniteTimeSpan) Delays.Enqueue(dueTime);
        return new Instant(callback, state, dueTime);
    }

    private sealed class Instant : ITimer
    {
        public Instant(TimerCallback callback, object? state, TimeSpan dueTime)
        {
            // Queued rather than called directly, so the callback does not run on the caller's
            // stack inside CreateTimer. An infinite due time queues nothing.
            if (dueTime != Timeout.InfiniteTimeSpan) ThreadPool.QueueUserWorkItem(_ => callback(state));
        }

        /// <summary>
        /// Accepts the new times but ignores them: a timer created with an infinite due time never
        /// fires, and others fire once whatever their period.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period) => true;
        public void Dispose() { }
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

internal sealed record LogLine(string Category, LogLevel Level, string Text);

internal sealed class CapturingLoggerFactory : ILoggerFactory
{
    public ConcurrentQueue<LogLine> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, Lines);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger(string category, ConcurrentQueue<LogLine> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Keeps the formatted text only; the exception survives just as far as the formatter puts
        /// it into that text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(new LogLine(category, logLevel, formatter(state, exception)));
    }
}

internal sealed record TrackedEvent(string Name, IReadOnlyDictionary<string, object?>? Properties, Exception? Error = null, bool IsError = false);

/// <summary>A table environment over temporary folders, with captured logs and analytics.</summary>
internal sealed class TablesTestEnvironment : TablesEnvironment, IDisposable
{
    private readonly string _root;

    public TablesTestEnvironment(string? packageFolder = null)
    {
        _root = Path.Combine(Path.GetTempPath(), "tables-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        PersistentDataPath = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(PersistentDataPath);
        PackageDataPath = packageFolder ?? PackageData.Folder;
        LoggerFactory = Logs;
        TimeProvider = Time;
        HttpClientFactory = new ClockedHttpClients(HttpClock);
        // Both trackers feed one queue, so EventNames lists errors and plain events together;
        // IsError tells them apart.
        EventTracker = (name, props) => Events.Enqueue(new TrackedEvent(name, props));
        ErrorTracker = (name, e, props) => Events.Enqueue(new TrackedEvent(name, props, e, true));
    }

    public CapturingLoggerFactory Logs { get; } = new();
    public InstantTimeProvider Time { get; } = new();

    /// <summary>
    /// Clock of the loader's request time-outs. It stands still unless a test moves it, so a slow answer
    /// from the loopback server on a busy machine is never timed out.
    /// </summary>
    public FakeTimeProvider HttpClock { get; } = new();
    public ConcurrentQueue<TrackedEvent> Events { get; } = new();

    public string Root => _root;
    public string CacheFolder => TablesLoader.GetCacheDirectoryPath(this);

    public string[] LogTexts(string? category = null) =>
        Logs.Lines.Where(l => category == null || l.Category == category).Select(l => l.Text).ToArray();

    public int CountLog(string text) => Logs.Lines.Count(l => l.Text == text);

    public string[] EventNames() => Events.Select(e => e.Name).ToArray();

    /// <summary>
    /// A cache folder not yet created counts as empty, and ordinal sorting makes the result
    /// independent of the file system's listing order.
    /// </summary>
    public string[] CacheFiles() =>
        Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    public string CachePath(string name, long version) => TablesLoader.GetCachePath(this, name, version);

    /// <summary>Copies a built-in copy into the cache under the name the cache uses.</summary>
    public void CacheBuiltIn(string name, long builtInVersion, long asVersion)
    {
        // For example, ("GameLevels", 42, 43) copies 42_gamelevels.jsongz to the cache path of
        // version 43, replacing a file already there. The source is the repository folder even
        // when PackageDataPath points elsewhere.
        Directory.CreateDirectory(CacheFolder);
        File.Copy(Path.Combine(PackageData.Folder, $"{builtInVersion}_{name.ToLowerInvariant()}.jsongz"), CachePath(name, asVersion), true);
    }

    public string NewFolder(string name)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose()
    {
        // Only IOException is swallowed, such as for a file still held open; what could not be
        // deleted then stays behind.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }
}

internal static class Gz
{
    public static byte[] Compress(string text, bool bom = false)
    {
        using var output = new MemoryStream();
        // The gzip stream writes its final block and trailer on disposal, so this block has to end
        // before the bytes are taken.
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.Fastest, true))
        {
            if (bom) gzip.Write([0xEF, 0xBB, 0xBF]);
            gzip.Write(System.Text.Encoding.UTF8.GetBytes(text));
        }
        return output.ToArray();
    }
}

/// <summary>HTTP clients whose time-outs run on the given clock.</summary>
internal sealed class ClockedHttpClients(TimeProvider clock) : Framework.IHttpClientFactory
{
    public IHttpClient CreateHttpClient() => new SystemHttpClient(clock);
}
