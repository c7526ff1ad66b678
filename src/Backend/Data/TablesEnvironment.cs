/*
 * Gives table loading its folders, clock, reachability, HTTP clients and event trackers through
 * settable properties and delegates, so a host can swap each one without subclassing. A shared
 * default instance is created on the first read of Current unless one was assigned before. The
 * base URLs and the rotation index change together under one lock: SetTablesUrls fills them and
 * GetTablesPath walks them. HTTP clients come from a factory whose default turns exceptions raised
 * during a GET into response objects, so callers check IsSuccess instead of catching.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Data;

/// <summary>
/// The default table environment: a package data folder on disk, a persistent folder, the system
/// HTTP stack and a rotating list of tables base URLs. <see cref="Current"/> is what loaders built
/// without an explicit environment use.
/// </summary>
public class TablesEnvironment : ITablesEnvironment
{
    private static ITablesEnvironment? _current;
    private readonly object _urlsLock = new();
    private List<string> _urls = new();
    /// <summary>
    /// Index of the URL handed out last; -1 means none has been since the list was set.
    /// </summary>
    private int _urlIndex = -1;

    public static ITablesEnvironment Current
    {
        // CompareExchange returns the previous value: null for the thread whose instance was
        // stored, which then reads the field, or the winner's instance for a thread that lost the
        // race. Assigning null makes the next read build a new default.
        get => Volatile.Read(ref _current) ?? Interlocked.CompareExchange(ref _current, new TablesEnvironment(), null) ?? _current!;
        set => Volatile.Write(ref _current, value);
    }

    /// <summary>The package's read-only data folder: "Data" beside the executable by default.</summary>
    public string PackageDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");

    public string PersistentDataPath { get; set; } = "";

    public ILoggerFactory LoggerFactory { get; set; } = NullLoggerFactory.Instance;

    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public Func<bool> InternetAvailable { get; set; } = () => true;

    public bool IsInternetAvailable => InternetAvailable();

    public TablesVersionsResolution Versioning { get; set; }

    public Func<ITablesHttpClient> HttpClientFactory { get; set; } = () => new SystemTablesHttpClient();

    public Action<string, IReadOnlyDictionary<string, object?>?>? EventTracker { get; set; }

    public Action<string, Exception?, IReadOnlyDictionary<string, object?>?>? ErrorTracker { get; set; }

    public ITablesHttpClient CreateHttpClient() => HttpClientFactory();

    public IReadOnlyList<string> TablesUrls
    {
        // Copied under the lock, so the caller can enumerate it while the URLs are being replaced.
        get { lock (_urlsLock) return _urls.ToArray(); }
    }

    /// <summary>Replaces the base URLs: trimmed, empty ones skipped, "/" appended; the rotation starts over.</summary>
    public void SetTablesUrls(IEnumerable<string?> urls)
    {
        // Built before the lock is taken, so the caller's enumerable never runs under it.
        var list = new List<string>();
        foreach (var raw in urls)
        {
            var url = raw?.Trim();
            if (string.IsNullOrEmpty(url)) continue;
            list.Add(url.EndsWith('/') ? url : url + "/");
        }
        lock (_urlsLock)
        {
            _urls = list;
            _urlIndex = -1;
        }
    }

    /// <summary>
    /// With three URLs, repeated calls with next set give indexes 0, 1, 2, 0; without it the
    /// current URL is repeated. The first call after a reset gives index 0 either way, and an empty
    /// list gives null.
    /// </summary>
    public string? GetTablesPath(bool next)
    {
        lock (_urlsLock)
        {
            if (_urls.Count == 0)
            {
                _urlIndex = -1;
                return null;
            }
            if (next) _urlIndex = _urlIndex < 0 || _urlIndex >= _urls.Count - 1 ? 0 : _urlIndex + 1;
            else if (_urlIndex < 0 || _urlIndex >= _urls.Count) _urlIndex = 0;
            return _urls[_urlIndex];
        }
    }

    /// <summary>
    /// Null stands for a refused path, a missing file and a failed read alike; cancellation is not
    /// caught and reaches the caller.
    /// </summary>
    public async Task<byte[]?> ReadPackageFileAsync(string relativePath, CancellationToken cancellationToken)
    {
        var path = ResolvePackagePath(relativePath);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            return await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Only plain relative paths inside the data folder are read.</summary>
    private string? ResolvePackagePath(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath)) return null;
        // GetFullPath collapses ".." segments before the comparison. The trailing separator in the
        // prefix matters: with root "/app/Data", the path "../Database/x" becomes
        // "/app/Database/x", which would match the bare root but not "/app/Data/".
        var root = Path.GetFullPath(PackageDataPath);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    public void TrackEvent(string name, IReadOnlyDictionary<string, object?>? properties) => EventTracker?.Invoke(name, properties);

    public void TrackError(string name, Exception? exception, IReadOnlyDictionary<string, object?>? properties) =>
        ErrorTracker?.Invoke(name, exception, properties);
}

/// <summary>GET over the system HTTP stack, with the failure-as-response contract of the loaders.</summary>
public sealed class SystemTablesHttpClient : ITablesHttpClient
{
    private readonly HttpClient _client;
    private readonly bool _ownsClient;

    /// <summary>
    /// The client's own timeout is switched off so that only the one passed to Get limits a
    /// request.
    /// </summary>
    public SystemTablesHttpClient() : this(new HttpClient { Timeout = Timeout.InfiniteTimeSpan }, true) { }

    /// <summary>
    /// A client passed in stays the caller's to dispose unless ownsClient is set.
    /// </summary>
    public SystemTablesHttpClient(HttpClient client, bool ownsClient = false)
    {
        _client = client;
        _ownsClient = ownsClient;
    }

    public async Task<ITablesHttpResponse> Get(string url, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            // The whole body is buffered before this completes, so the timeout covers the download
            // as well as the headers.
            var response = await _client.GetAsync(url, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            return new Response(response);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            // Chosen only once the timeout above has expired; a cancellation from a passed-in
            // client's own shorter timeout ends as 400 below.
            return new FailedResponse(408, "RequestTimeout");
        }
        catch (Exception e)
        {
            return new FailedResponse(400, e.Message);
        }
    }

    public void Dispose()
    {
        if (_ownsClient) _client.Dispose();
    }

    private sealed class Response(HttpResponseMessage message) : ITablesHttpResponse
    {
        public long ResponseCode => (long)message.StatusCode;
        public bool IsSuccess => ResponseCode is >= 200 and <= 299;
        /// <summary>
        /// Status 404 gives "404 NotFound"; a code without an enum name shows its number twice.
        /// </summary>
        public string? Error => IsSuccess ? null : $"{ResponseCode} {(HttpStatusCode)ResponseCode}";
        public Task<string> GetStringContentAsync() => message.Content.ReadAsStringAsync();
        public Task<byte[]> GetBinaryContentAsync() => message.Content.ReadAsByteArrayAsync();
        public void Dispose() => message.Dispose();
    }

    private sealed class FailedResponse(long code, string error) : ITablesHttpResponse
    {
        public long ResponseCode => code;
        public bool IsSuccess => false;
        public string? Error => error;
        /// <summary>
        /// Failed requests yield empty content rather than null, so a body can be read without
        /// checking IsSuccess first.
        /// </summary>
        public Task<string> GetStringContentAsync() => Task.FromResult("");
        public Task<byte[]> GetBinaryContentAsync() => Task.FromResult(Array.Empty<byte>());
        public void Dispose() { }
    }
}
