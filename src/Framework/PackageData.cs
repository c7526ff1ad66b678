/*
 * Reads package files and answers folder queries for a data folder whose contents are known only
 * from a catalog text file. Calls enter through StreamingAssetsReader, which creates one
 * AndroidStreamingAssetsReader on first use and gives it the root path. Reads join their path to
 * that root and go on to PackageData, which picks HTTP or the file system. Folder queries compare
 * normalized prefixes with the catalog in memory, so they find nothing until Initialize has loaded
 * it. A read through the facade starts that load if needed, but does not wait for it.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Framework;

public interface IStreamingAssetsReader
{
    bool IsInitialized { get; }

    Task Initialize(string path);

    Task<string?> ReadTextAsync(string path, CancellationToken cancellation);

    /// <summary>
    /// Null means the read failed or was cancelled; an empty file gives an empty array.
    /// </summary>
    Task<byte[]?> ReadBytesAsync(string path, CancellationToken cancellation);

    bool DirectoryExists(string path);

    string[] GetFiles(string path, string? searchPattern, SearchOption searchOption);

    string GetFullPath(string path);
}

/// <summary>
/// Reader of the package data folder that cannot be listed: files are fetched by location and listing
/// relies on the "__catalog__.txt" written when the package is built.
/// </summary>
public sealed class AndroidStreamingAssetsReader : IStreamingAssetsReader
{
    public const string CatalogFileName = "__catalog__.txt";

    private static string[]? s_emptyArray;
    private string? _streamingAssetsPath;
    /// <summary>
    /// Null until the first load ends. It is volatile because a finished list is published here for
    /// readers on other threads, and they copy it to a local so that a reload cannot swap it during
    /// a scan.
    /// </summary>
    private volatile List<string>? _catalog;
    private TaskCompletionSource? _catalogLoaded;
    private readonly ILogger _logger;

    public AndroidStreamingAssetsReader()
        : this(EngineLoggerFactory.Default.CreateLogger(nameof(AndroidStreamingAssetsReader)))
    {
    }

    internal AndroidStreamingAssetsReader(ILogger logger) => _logger = logger;

    public bool IsInitialized => _catalog != null;

    internal IReadOnlyList<string>? Catalog => _catalog;

    public async Task Initialize(string path)
    {
        // A repeated call for the same path waits for the first load instead of fetching the
        // catalog again. It returns normally even if that load threw, since the source is only
        // ever completed with a result.
        if (_streamingAssetsPath == path && _catalogLoaded != null)
        {
            await _catalogLoaded.Task;
            return;
        }

        // Must be set before the first await: StreamingAssetsReader.GetFullPath uses this root
        // right after starting the load, without waiting.
        _streamingAssetsPath = path;
        // Without this option, waiting callers could resume inside TrySetResult, on the stack of
        // the loading call.
        var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _catalogLoaded = loaded;
        try
        {
            var catalogPath = PathUtil.GetFullPath(path, CatalogFileName);
            var bytes = await ReadBytesAsync(catalogPath, CancellationToken.None);
            List<string> catalog;
            // An unreadable or empty catalog still counts as loaded, with no entries, so listings
            // come back empty while reads by path can go on.
            if (bytes == null || bytes.Length == 0)
            {
                _logger.LogText(LogLevel.Error, "[AndroidStreamingAssetsReader] StreamingAssets catalog is empty: " + catalogPath);
                catalog = new List<string>();
            }
            else
            {
                catalog = ParseCatalog(PackageData.DecodeText(bytes));
            }

            _catalog = catalog;
        }
        finally
        {
            // Runs even when an exception escapes: the catalog becomes non-null, so IsInitialized
            // turns true, and the waiting callers are released. A catalog that is already there is
            // kept.
            _catalog ??= new List<string>();
            loaded.TrySetResult();
        }
    }

    internal static List<string> ParseCatalog(string text)
    {
        var entries = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            // Blank lines are skipped and outer spaces dropped. No leading slash is added, so
            // entries must already have one to match the normalized prefixes.
            var entry = line.Trim();
            if (entry.Length > 0)
                entries.Add(entry);
        }

        return entries;
    }

    public async Task<string?> ReadTextAsync(string path, CancellationToken cancellation)
    {
        var bytes = await ReadBytesAsync(path, cancellation);
        return bytes == null ? null : PackageData.DecodeText(bytes);
    }

    public Task<byte[]?> ReadBytesAsync(string path, CancellationToken cancellation) =>
        PackageData.ReadBytesAsync(path, cancellation, logFailure: true, _logger);

    public bool DirectoryExists(string path)
    {
        var catalog = _catalog;
        if (catalog == null)
            return false;
        // The closing slash keeps "/level" from matching "/levels/a.txt". Case matters here, and a
        // folder exists only through the entries below it.
        var prefix = PathUtil.NormalizePath(path, true);
        foreach (var entry in catalog)
        {
            if (entry.StartsWith(prefix, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    public string[] GetFiles(string path, string? searchPattern, SearchOption searchOption)
    {
        var catalog = _catalog;
        if (catalog == null)
            return s_emptyArray ??= Array.Empty<string>();

        var prefix = PathUtil.NormalizePath(path, true);
        Func<string, bool>? filter = null;
        // Null, empty and "*" mean no filter. Other patterns ignore case, whether they hold
        // wildcards or name one file exactly.
        if (!string.IsNullOrEmpty(searchPattern) && searchPattern != "*")
        {
            if (searchPattern.Contains('*') || searchPattern.Contains('?'))
            {
                var regex = PathUtil.WildcardToRegex(searchPattern);
                filter = regex.IsMatch;
            }
            else
            {
                filter = name => string.Equals(name, searchPattern, StringComparison.OrdinalIgnoreCase);
            }
        }

        var result = new List<string>();
        foreach (var entry in catalog)
        {
            if (!entry.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            var lastSlash = entry.LastIndexOf('/');
            string name;
            // With prefix "/levels/" (length 8), "/levels/a.txt" has its last slash at 7 and lies
            // directly in the folder. "/levels/x/b.txt" has it at 9, so it is nested and skipped
            // for a top-only search.
            if (lastSlash < prefix.Length)
            {
                name = entry.Substring(prefix.Length);
            }
            else
            {
                if (searchOption == SearchOption.TopDirectoryOnly)
                    continue;
                name = entry.Substring(lastSlash + 1);
            }

            // The filter sees the bare file name, even for nested entries. The result keeps the
            // whole catalog path without its first slash, such as "levels/a.txt", and not a path
            // relative to the argument.
            if (filter == null || filter(name))
                result.Add(entry.Substring(1));
        }

        return result.ToArray();
    }

    public string GetFullPath(string path) => PathUtil.GetFullPath(_streamingAssetsPath ?? string.Empty, path);
}

/// <summary>Facade over the one package data reader.</summary>
public static class StreamingAssetsReader
{
    private static IStreamingAssetsReader? s_instance;
    private static string? s_dataPath;

    private static IStreamingAssetsReader Instance => s_instance ??= new AndroidStreamingAssetsReader();

    /// <summary>Root of the package data folder: the engine's package data folder unless set.</summary>
    public static string DataPath
    {
        // An explicit value wins, then the running engine's folder, then a folder beside the
        // application. Set it before the first read or Initialize, because the reader keeps the
        // root it was given.
        get => s_dataPath ?? Engine.EngineHost.Current?.Folders.PackageDataPath
            ?? Path.Combine(AppContext.BaseDirectory, Engine.Storage.AppFolders.PackageDataFolderName);
        set => s_dataPath = value;
    }

    /// <summary>
    /// Tests the field and not Instance, so that asking does not create the reader.
    /// </summary>
    public static bool IsInitialized => s_instance != null && s_instance.IsInitialized;

    public static void Initialize(Action? callback = null)
    {
        // Once loaded, the callback runs before this method returns; otherwise it runs later, when
        // the load has finished.
        if (Instance.IsInitialized)
        {
            callback?.Invoke();
            return;
        }

        _ = InitializeAsync(callback);
    }

    private static async Task InitializeAsync(Action? callback)
    {
        try
        {
            await Instance.Initialize(DataPath);
        }
        catch (Exception e)
        {
            // The callback is skipped after a reported failure. A missing catalog file does not
            // lead here, since the reader turns it into an empty catalog.
            AlterTask.ReportBackgroundFailure(e);
            return;
        }

        callback?.Invoke();
    }

    public static Task<string?> ReadTextAsync(string path, CancellationToken cancellation = default) =>
        Instance.ReadTextAsync(GetFullPath(path), cancellation);

    public static Task<byte[]?> ReadBytesAsync(string path, CancellationToken cancellation = default) =>
        Instance.ReadBytesAsync(GetFullPath(path), cancellation);

    public static bool DirectoryExists(string path) => Instance.DirectoryExists(path);

    public static string[] GetFiles(string path) => GetFiles(path, null, SearchOption.TopDirectoryOnly);

    public static string[] GetFiles(string path, string? searchPattern) =>
        GetFiles(path, searchPattern, SearchOption.TopDirectoryOnly);

    public static string[] GetFiles(string path, string? searchPattern, SearchOption searchOption)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Instance.GetFiles(path, searchPattern, searchOption);
    }

    internal static string GetFullPath(string path)
    {
        // The load runs synchronously up to its first unfinished await, by which time the reader
        // has stored its root, so the next line can use it.
        if (!Instance.IsInitialized)
            Initialize();
        return Instance.GetFullPath(path);
    }
}

public static class PathUtil
{
    private static readonly Regex s_slashes = new(@"(\\+|/+)", RegexOptions.Compiled);

    /// <summary>
    /// Turns each run of one slash kind into a single "/", so "a//b" becomes "a/b". It would also
    /// shorten the "//" of a URL, so use it for catalog paths only.
    /// </summary>
    public static string FixSlashes(string path) => s_slashes.Replace(path, "/");

    /// <summary>
    /// Null or empty gives "/", and a lone "/" stays whatever the flag says. "levels" becomes
    /// "/levels/" with the flag and "/levels" without it.
    /// </summary>
    public static string NormalizePath(string path, bool endingSlashNeeded)
    {
        var result = FixSlashes(path ?? string.Empty);
        if (result.Length == 0)
            return "/";
        if (result[0] != '/')
            result = "/" + result;
        if (result.Length == 1)
            return result;
        var endsWithSlash = result[^1] == '/';
        if (endingSlashNeeded && !endsWithSlash)
            result += "/";
        else if (!endingSlashNeeded && endsWithSlash)
            result = result.Substring(0, result.Length - 1);
        return result;
    }

    /// <summary>
    /// Escaping first makes dots literal, then the escaped wildcards are turned back into regex
    /// parts: "*.txt" becomes "^.*\.txt$". The anchors force the whole name to match.
    /// </summary>
    public static Regex WildcardToRegex(string pattern) =>
        new("^" + Regex.Escape(pattern).Replace(@"\*", ".*").Replace(@"\?", ".") + "$",
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    public static string GetFullPath(string root, string path)
    {
        // A path that already starts with the root is returned unchanged, so joining twice does no
        // harm. An empty root is excluded because every string starts with it.
        if (path.StartsWith(root, StringComparison.Ordinal) && root.Length > 0)
            return path;
        return root + Path.DirectorySeparatorChar + path;
    }
}

/// <summary>Reads of package data by location: a URL through HTTP, anything else from the file system.</summary>
internal static class PackageData
{
    /// <summary>
    /// One client is shared by all HTTP reads and created at the first of them.
    /// </summary>
    private static readonly Lazy<HttpClient> s_http = new(() => new HttpClient());
    private static ILogger? s_logger;

    /// <summary>
    /// Decodes as UTF-8 unless a byte order mark names another encoding; the mark itself is not
    /// part of the text.
    /// </summary>
    internal static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    internal static async Task<byte[]?> ReadBytesAsync(string location, CancellationToken cancellation,
        bool logFailure, ILogger? logger = null)
    {
        try
        {
            if (Uri.TryCreate(location, UriKind.Absolute, out var uri) &&
                (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                using var response = await s_http.Value.GetAsync(uri, cancellation).ConfigureAwait(false);
                // Throwing sends a bad status through the same handler as a network failure, which
                // logs it on request and returns null.
                if (!response.IsSuccessStatusCode)
                    throw new HttpRequestException(HttpStatusNames.ErrorText((long)response.StatusCode));
                return await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
            }

            // A file URI must be turned into a local path for the file call; text that is no
            // absolute URI is used as it stands.
            var path = uri is { IsFile: true } ? uri.LocalPath : location;
            return await File.ReadAllBytesAsync(path, cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // Reached only when the caller's own token was cancelled, which is not logged. Another
            // cancellation, such as a client timeout, leaves as an exception.
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException
                                      or ArgumentException or NotSupportedException)
        {
            if (logFailure)
            {
                logger ??= s_logger ??= EngineLoggerFactory.Default.CreateLogger(nameof(AndroidStreamingAssetsReader));
                logger.LogText(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, "[{0}] Failed to read file '{1}': {2}",
                    nameof(AndroidStreamingAssetsReader), location, e.Message));
            }

            return null;
        }
    }
}
