/*
 * Supplies the table loaders with folders, logging, HTTP clients, tracking and base URLs from
 * settable properties, with defaults that work without an app around them. SetTablesUrls fills the
 * URL list and GetTablesPath walks it in a circle; both share the list and its index under one
 * lock. Package files come either from a plain folder, after a path check, or from
 * StreamingAssetsReader when no folder is set.
 */
using Backend.Client;
using Engine.Storage;
using Framework;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Data;

/// <summary>
/// A self-contained table environment: its own folders, HTTP factory, trackers and rotating list of
/// tables base URLs (tools, tests, a portable run). The app's loaders use <see cref="TavrixTablesEnvironment"/>.
/// </summary>
public class TablesEnvironment : ITablesEnvironment
{
    /// <summary>
    /// Guards the list and the index together, since an index is only valid for the list it was
    /// chosen from.
    /// </summary>
    private readonly object _urlsLock = new();
    private List<string> _urls = new();
    /// <summary>
    /// -1 means no URL has been picked yet; the first GetTablesPath call then picks index 0,
    /// whatever its argument.
    /// </summary>
    private int _urlIndex = -1;

    public TablesEnvironment() { }

    /// <summary>The app's persistent folder for the cache and its package data folder for the built-in copies.</summary>
    public TablesEnvironment(AppFolders folders)
    {
        PersistentDataPath = folders.PersistentDataPath;
        PackageDataPath = folders.PackageDataPath;
    }

    /// <summary>A folder to read the package's data files from; null reads through <see cref="StreamingAssetsReader"/>.</summary>
    public string? PackageDataPath { get; set; }

    /// <summary>
    /// Left empty, the cache folder becomes a path relative to the current directory.
    /// </summary>
    public string PersistentDataPath { get; set; } = "";

    public ILoggerFactory LoggerFactory { get; set; } = NullLoggerFactory.Instance;

    public ILogger GetLogger(string category) => LoggerFactory.CreateLogger(category);

    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>
    /// Called on each read of IsInternetAvailable, so the answer can change between passes.
    /// </summary>
    public Func<bool> InternetAvailable { get; set; } = () => true;

    public bool IsInternetAvailable => InternetAvailable();

    public TablesConfig.VersionsResolution Versioning { get; set; }

    public IHttpClientFactory HttpClientFactory { get; set; } = new DefaultHttpClientFactory();

    /// <summary>
    /// May stay null; events are then dropped. The same goes for ErrorTracker.
    /// </summary>
    public Action<string, IReadOnlyDictionary<string, object?>?>? EventTracker { get; set; }

    public Action<string, Exception?, IReadOnlyDictionary<string, object?>?>? ErrorTracker { get; set; }

    public IHttpClient CreateHttpClient() => HttpClientFactory.CreateHttpClient();

    public IReadOnlyList<string> TablesUrls
    {
        // Returns a snapshot, so callers can enumerate it without the lock.
        get { lock (_urlsLock) return _urls.ToArray(); }
    }

    /// <summary>Replaces the base URLs: trimmed, empty ones skipped, "/" appended; the rotation starts over.</summary>
    public void SetTablesUrls(IEnumerable<string?> urls)
    {
        var list = new List<string>();
        foreach (var raw in urls)
        {
            var url = raw?.Trim();
            if (string.IsNullOrEmpty(url)) continue;
            // The web loader joins base and file name directly, so it relies on this slash.
            list.Add(url.EndsWith('/') ? url : url + "/");
        }
        lock (_urlsLock)
        {
            _urls = list;
            _urlIndex = -1;
        }
    }

    public string? GetTablesPath(bool next)
    {
        lock (_urlsLock)
        {
            if (_urls.Count == 0)
            {
                _urlIndex = -1;
                return null;
            }
            // With three URLs, repeated calls with next set give 0, 1, 2, 0. Without next the
            // current one stays.
            if (next) _urlIndex = _urlIndex < 0 || _urlIndex >= _urls.Count - 1 ? 0 : _urlIndex + 1;
            else if (_urlIndex < 0 || _urlIndex >= _urls.Count) _urlIndex = 0;
            return _urls[_urlIndex];
        }
    }

    /// <summary>
    /// A missing file, a rejected path and a read error all give null, so the caller just moves on
    /// to another source. Cancellation still throws.
    /// </summary>
    public async Task<byte[]?> ReadPackageFileAsync(string relativePath, CancellationToken cancellationToken)
    {
        if (PackageDataPath == null) return await StreamingAssetsReader.ReadBytesAsync(relativePath, cancellationToken).ConfigureAwait(false);
        var path = ResolvePackagePath(PackageDataPath, relativePath);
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
    private static string? ResolvePackagePath(string folder, string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath)) return null;
        var root = Path.GetFullPath(folder);
        // Resolves any ".." first, so the prefix check sees the real target: "a/../b" passes,
        // "../b" gives null.
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        // The closing separator keeps a sibling folder from matching: without it "/data/pkg2/x"
        // would start with "/data/pkg".
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    public void TrackEvent(string name, IReadOnlyDictionary<string, object?>? properties) => EventTracker?.Invoke(name, properties);

    public void TrackError(string name, Exception? exception, IReadOnlyDictionary<string, object?>? properties) =>
        ErrorTracker?.Invoke(name, exception, properties);
}

