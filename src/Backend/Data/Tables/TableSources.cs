/*
 * Reads one table's items from a single place: the disk cache, the package's built-in copies or
 * the content network. TablesLoader calls the three loaders in that order and stops at the first
 * that returns true; false means "try the next source". Each loader works out a path or URL from
 * table name and version, then hands the compressed data to TavrixTableGZipReader, which fills the
 * caller's items dictionary. After a good download the web loader passes the same bytes to
 * TavrixTableSaver, so that a later run can find that version in the cache.
 */
using Framework;
using System.Collections;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>The disk cache: "&lt;persistent&gt;/TavrixTables/{version}_{Name}.json.gz".</summary>
public class TavrixTableFileLoader
{
    private readonly ITablesEnvironment _environment;

    public TavrixTableFileLoader(ITablesEnvironment environment) => _environment = environment;

    /// <summary>
    /// A positive version maps straight to its cache path, for example 12 and "Items" to
    /// "12_Items.json.gz". Zero or less means "whatever is there": the first file in directory
    /// order whose name ends with the table name and extension. With no match the path for the
    /// given version is returned, so the caller still has to check that the file exists.
    /// </summary>
    public string GetFilePath(string tableName, long version)
    {
        var folder = TablesLoader.GetCacheDirectoryPath(_environment);
        if (version > 0 || !Directory.Exists(folder)) return TablesLoader.GetCachePath(_environment, tableName, version);
        var suffix = tableName + TablesLoader.CacheExtension;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + TablesLoader.CacheExtension))
            if (Path.GetFileName(file).EndsWith(suffix, StringComparison.Ordinal)) return file;
        return TablesLoader.GetCachePath(_environment, tableName, version);
    }

    /// <summary>
    /// Returns false both for a missing file and for one that can't be used. A file that fails to
    /// open is left in place, while one that opens but doesn't read as a table is deleted.
    /// </summary>
    public async Task<bool> LoadAsync(Type wrapperType, IDictionary items, string tableName, long version)
    {
        var path = GetFilePath(tableName, version);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        var logger = _environment.GetLogger("TavrixTable");

        bool ok;
        try
        {
            // The stream belongs to the try block, so the file is closed again before the delete
            // further down.
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            ok = await TavrixTableGZipReader.TryReadAsync(wrapperType, items, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unopenable cache file is one source less, not the end of the table's attempt.
            logger.LogTrace("Failed to read file - {tableName} - {e}", tableName, e.Message);
            return false;
        }

        if (ok)
        {
            logger.LogTrace("Table ready (from cache) - {tableName}", tableName);
            return true;
        }
        logger.LogTrace("Failed to read file - {tableName}", tableName);
        // A corrupt copy would otherwise block the save of a good download under the same name.
        TablesLoader.TryDelete(path, logger);
        return false;
    }
}

/// <summary>The built-in copies among the package's data files: "{version}_{name}.jsongz".</summary>
public class TavrixTableStreamingAssetsLoader
{
    private readonly BuiltInTablesListService _builtInTablesListService;
    private readonly ITablesEnvironment _environment;
    private readonly ILogger _logger;

    public TavrixTableStreamingAssetsLoader(BuiltInTablesListService builtInTablesListService, ITablesEnvironment environment)
    {
        _builtInTablesListService = builtInTablesListService;
        _environment = environment;
        _logger = environment.GetLogger("TavrixTable");
    }

    /// <summary>
    /// Built-in files use lower-case names, so "Items" at version 12 becomes "12_items.jsongz". A
    /// version of zero or less is replaced by the one from the built-in list.
    /// </summary>
    public string GetFilePath(string tableName, long version)
    {
        var name = tableName.ToLowerInvariant();
        if (version <= 0) _builtInTablesListService.TryGetTableVersion(name, out version);
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1}.jsongz", version, name);
    }

    public async Task<bool> LoadAsync(Type wrapperType, IDictionary items, string tableName, long version, CancellationToken token)
    {
        _logger.LogTrace("ReadFromStramingAssets - {tableName}", tableName);
        var path = GetFilePath(tableName, version);
        // Read, unpacked and parsed in one step on a worker: the caller's loop is come back to once a table, not
        // once for the file and again for its items.
        var (read, parsed, error) = await Task.Run(async () =>
        {
            // This read is outside the inner try, so a cancellation thrown here leaves LoadAsync
            // as an exception. TablesLoader then counts the table as cancelled, not failed.
            var bytes = await _environment.ReadPackageFileAsync(path, token).ConfigureAwait(false);
            if (bytes == null || bytes.Length == 0) return (false, null, null);
            try
            {
                using var stream = new MemoryStream(bytes, writable: false);
                return (true, await TavrixTableGZipReader.ParseAsync(wrapperType, stream).ConfigureAwait(false), (Exception?)null);
            }
            catch (Exception e)
            {
                // A parse error travels back as a value, so the code after the await can log it
                // and return false, letting the next source have its turn.
                return (true, (IReadOnlyList<TavrixTableItem>?)null, e);
            }
        }, CancellationToken.None);
        if (!read)
        {
            _logger.LogTrace("Failed to read file {filePath}", path);
            return false;
        }
        try
        {
            // Items are stored only after the worker has finished, so the worker itself never
            // touches the caller's dictionary.
            if (error == null) TavrixTableParser.Store(items, parsed!);
        }
        catch (Exception e)
        {
            error = e;
        }

        if (error != null)
        {
            _logger.LogTrace("Failed to read file - {tableName} - {e}", tableName, error.Message);
            return false;
        }
        _logger.LogTrace("Table ready (built-in) - {tableName}", tableName);
        return true;
    }
}

/// <summary>The content network: "{base}{version}_{Name}.json.gz", three tries, cached on success.</summary>
public class TavrixTableWebLoader
{
    public const int WEB_REQUEST_TIMEOUT_SECONDS = 3;
    private const int MaxTries = 3;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(100);

    private readonly ITablesEnvironment _environment;
    private readonly ILogger _logger;

    public TavrixTableWebLoader(ITablesEnvironment environment)
    {
        _environment = environment;
        _logger = environment.GetLogger("TavrixTable");
    }

    /// <summary>
    /// The base URL must already end in "/", because nothing is put between it and the file name.
    /// The current base is used without rotating to the next one.
    /// </summary>
    public static string GetTableUrl(ITablesEnvironment environment, string tableName, long version) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}_{2}.json.gz", environment.GetTablesPath(next: false), version, tableName);

    public async Task<bool> LoadAsync(IHttpClient httpClient, Type wrapperType, IDictionary items, string tableName, long version, CancellationToken token)
    {
        // Built once before the loop, so all the tries go to the same address.
        var url = GetTableUrl(_environment, tableName, version);
        _logger.LogTrace("Loading table {url}", url);
        var loaded = false;
        // A failed request and a download that doesn't parse both use up a try. Waits of 100 ms
        // come before the second and third only.
        for (var tries = 0; !loaded && tries < MaxTries; tries++)
        {
            if (token.IsCancellationRequested)
            {
                _logger.LogTrace("Failed to load table - {tableName}   (task canceled)", tableName);
                return false;
            }
            if (tries > 0)
            {
                // Cancelling during this wait throws, whereas the check at the top of the loop
                // returns false.
                await Task.Delay(RetryDelay, _environment.TimeProvider, token);
                _logger.LogTrace("Retry #{retry} to load table - {tableName}", tries, tableName);
            }

            using var stream = await InternalLoad(httpClient, tableName, url, token);
            if (stream == null) continue;
            try
            {
                await TavrixTableGZipReader.ReadAsync(wrapperType, items, stream);
                loaded = true;
                if (version >= 1) _logger.LogTrace("Table ready - {tableName}", tableName);
                // Reading has moved the stream on, and the saver copies from the current position.
                // Without the rewind the cache file would lack the data already read.
                stream.Position = 0;
                await TavrixTableSaver.SaveToCacheAsync(_environment, stream, tableName, version);
            }
            catch (Exception e) when (!loaded)
            {
                // The filter lets in only errors raised before the items were loaded, so a problem
                // after that point doesn't trigger another download.
                _logger.LogTrace("Failed to parse table - {tableName} - {e}", tableName, e.Message);
            }
        }
        return loaded;
    }

    /// <summary>
    /// Every failure, including a malformed URL or a timeout exception, is logged and becomes null,
    /// which the caller treats as a used try. The token isn't given to the request, so a
    /// cancellation is noticed only once the response has arrived.
    /// </summary>
    public async Task<MemoryStream?> InternalLoad(IHttpClient httpClient, string tableName, string url, CancellationToken token)
    {
        IHttpClientResponse? response = null;
        try
        {
            response = await httpClient.Get(new Uri(url, UriKind.Absolute), TimeSpan.FromSeconds(WEB_REQUEST_TIMEOUT_SECONDS));
            if (token.IsCancellationRequested)
            {
                _logger.LogTrace("Failed to load table - {tableName}   (task canceled)", tableName);
                return null;
            }
            if (response.IsSuccess)
            {
                // The body is taken out as an array before the finally block disposes the
                // response, so the returned stream doesn't depend on it. A null body becomes an
                // empty stream.
                var bytes = await response.GetBinaryContentAsync() ?? Array.Empty<byte>();
                return new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
            }
            _logger.LogTrace("Failed to load table - {tableName}   (loader failed) {code} {codename} - {error}",
                tableName, response.ResponseCode, (HttpStatusCode)response.ResponseCode, response.Error);
            return null;
        }
        catch (Exception e)
        {
            _logger.LogTrace("Failed to load table - {tableName} - {e}", tableName, e.Message);
            return null;
        }
        finally
        {
            response?.Dispose();
        }
    }
}

/// <summary>
/// Writes a downloaded table to the cache as received, still compressed. Saving is best effort: an
/// error while writing is logged and swallowed, as the table is already in memory by then.
/// </summary>
public static class TavrixTableSaver
{
    public static async Task SaveToCacheAsync(ITablesEnvironment environment, Stream stream, string table_name, long version)
    {
        var path = TablesLoader.GetCachePath(environment, table_name, version);
        // The version is part of the name, so an existing file counts as this same table and is
        // kept.
        if (File.Exists(path)) return;
        var logger = environment.GetLogger("TavrixTable");
        logger.LogTrace("Save to cache {path}", path);
        var created = false;
        try
        {
            Directory.CreateDirectory(TablesLoader.GetCacheDirectoryPath(environment));
            // CreateNew throws if another writer made the file since the check above. The flag is
            // then still false, so the catch block leaves that writer's file alone.
            await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true);
            created = true;
            await stream.CopyToAsync(file).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogTrace("Failed to save to cache - {0} - {1}", table_name, e.Message);
            // Only a partial file of our own goes; never a copy that was already there.
            if (created) TablesLoader.TryDelete(path, null);
        }
    }
}
