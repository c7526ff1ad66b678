/*
 * Supplies the table names and versions that a load pass works from. BuiltInTablesListService
 * parses the packaged list and publishes it through Items; until InitializeAsync has finished,
 * TryGetTableVersion finds nothing. TablesVersionsLoader.Load asks the content network first and
 * turns to the packaged list when that gives null. LoadBuiltIn polls Items until it is set, so
 * initialization may still be running when a pass starts.
 */
using Backend.Client;
using Framework;
using System.Collections;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Backend.Data;

public readonly record struct BuiltInTablesListItem(string name, long version);

/// <summary>
/// The built-in version list "tavrix_tables.json" shipped with the package; it also gives the
/// versions of the built-in table copies. Names match regardless of case, so one list serves the
/// registered names and the lower-cased names of the copies.
/// </summary>
public class BuiltInTablesListService
{
    public const string FileName = "tavrix_tables.json";

    private readonly ITablesEnvironment _environment;
    private readonly ILogger _logger;
    /// <summary>
    /// Null means not initialized, while an empty list means the package file gave nothing usable;
    /// LoadBuiltIn needs that difference to end its wait. The list is filled before it is assigned,
    /// and volatile lets other threads see it without a lock.
    /// </summary>
    private volatile List<BuiltInTablesListItem>? _items;

    public BuiltInTablesListService(ITablesEnvironment environment)
    {
        _environment = environment;
        _logger = environment.GetLogger("BuiltInTablesListService");
    }

    public IReadOnlyList<BuiltInTablesListItem>? Items => _items;

    public async Task InitializeAsync(CancellationToken cancellationToken) =>
        _items = await ReadBuiltInTablesVersions(cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// Leaves _items alone and builds a new list. Missing bytes, empty text or a parse error give
    /// an empty list, not null, so InitializeAsync still publishes a result.
    /// </summary>
    public async Task<List<BuiltInTablesListItem>> ReadBuiltInTablesVersions(CancellationToken cancellationToken)
    {
        var result = new List<BuiltInTablesListItem>();
        var bytes = await _environment.ReadPackageFileAsync(FileName, cancellationToken).ConfigureAwait(false);
        var text = bytes == null ? null : DecodeText(bytes);
        if (string.IsNullOrEmpty(text))
        {
            _logger.LogError("ReadBuiltInTablesVersions failed to read tavrix_tables.json");
            return result;
        }

        TavrixObject root;
        try
        {
            root = TavrixObject.FromPlatformJSONString(text);
        }
        catch (Exception e)
        {
            // A broken package file: no built-in versions, but the run goes on with the web list.
            _logger.LogError("ReadBuiltInTablesVersions failed to parse tavrix_tables.json - {Error}", e.Message);
            return result;
        }

        if (root.TryGetValue("tables", out var tables) && tables is IList list)
        {
            foreach (var element in list)
            {
                if (element is not IDictionary<string, object?> entry) continue;
                var name = TavrixObject.SafeGetString(entry, "name", "") ?? "";
                // A missing version falls back to 0, which the next check treats as absent, so an
                // entry with version 0 is dropped just like one without a name.
                var version = TavrixObject.SafeGetValue(entry, "version", 0L);
                if (version == 0 || name.Length == 0) continue;
                result.Add(new BuiltInTablesListItem(name, version));
            }
        }
        return result;
    }

    public bool TryGetTableVersion(string name, out long version)
    {
        // One read into a local keeps the null check and the loop on the same list, even if
        // InitializeAsync replaces the field meanwhile.
        var items = _items;
        if (items == null)
        {
            version = 0;
            _logger.LogError("Not initialized. Call InitializeAsync first");
            return false;
        }
        foreach (var item in items)
        {
            if (string.Equals(item.name, name, StringComparison.OrdinalIgnoreCase))
            {
                version = item.version;
                return true;
            }
        }
        version = 0;
        return false;
    }

    internal static string DecodeText(byte[] bytes)
    {
        // A byte order mark picks the encoding and is left out of the text; without one the bytes
        // are read as UTF-8. Encoding.UTF8.GetString would keep the mark as a character in front
        // of the JSON.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>The version list of a load pass: "version.json" from the content network, else the built-in list.</summary>
public class TablesVersionsLoader
{
    public const string VersionsFileName = "version.json";
    private const int MaxTries = 3;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan BuiltInPoll = TimeSpan.FromMilliseconds(50);

    private readonly BuiltInTablesListService _builtInTablesListService;
    private readonly ITablesEnvironment _environment;
    private readonly ILogger _logger;

    public TablesVersionsLoader(BuiltInTablesListService builtInTablesListService, ITablesEnvironment environment)
    {
        _builtInTablesListService = builtInTablesListService;
        _environment = environment;
        _logger = environment.GetLogger("TablesVersionsLoader");
    }

    /// <summary>
    /// Vesions is null only when the pass was cancelled before the built-in list was taken up;
    /// LoadedFromWeb is true only for a list that came from the network.
    /// </summary>
    public readonly record struct LoadResult(Dictionary<string, long>? Vesions, bool LoadedFromWeb);

    public async Task<LoadResult> Load(IHttpClient? httpClient, CancellationToken token)
    {
        Dictionary<string, long>? versions = null;
        var fromWeb = true;
        if (httpClient != null) versions = await LoadFromWeb(httpClient, token);
        if (versions == null)
        {
            fromWeb = false;
            if (token.IsCancellationRequested)
            {
                _logger.LogTrace("LoadVersion task canceled");
                return new LoadResult(null, false);
            }
            if (httpClient != null)
            {
                _logger.LogTrace("LoadVersion Failed. Trying to use the built-in ones");
                _environment.TrackEvent("Tables - LoadVersion Failed", null);
            }
            versions = await LoadBuiltIn();
        }
        return new LoadResult(versions, fromWeb);
    }

    /// <summary>
    /// Returns null when the caller has to fall back; request and parse errors are caught here. A
    /// status such as 503 or an unexpected exception uses up one try, while a 404, an unreachable
    /// network, a cancelled request or a null parse result ends the loop at once.
    /// </summary>
    public async Task<Dictionary<string, long>?> LoadFromWeb(IHttpClient httpClient, CancellationToken token)
    {
        for (var tries = 0; tries < MaxTries; tries++)
        {
            if (tries > 0)
            {
                try
                {
                    await Task.Delay(RetryDelay, _environment.TimeProvider, token);
                }
                catch (OperationCanceledException)
                {
                    _logger.LogTrace("LoadVersion task canceled");
                    return null;
                }
            }

            var url = GetVersionsUrl();
            _logger.LogTrace("LoadVersion ({count}) {url}", tries, url);
            try
            {
                // The token is not handed to the request, so cancellation is noticed only during
                // the delay or after a failed try; a list that arrives after a cancel is still
                // returned.
                using var response = await httpClient.Get(new Uri(url, UriKind.Absolute), RequestTimeout);
                if (response.IsSuccess)
                {
                    var json = await response.GetStringContentAsync() ?? "";
                    // A FormatException from here lands in the general catch and costs one try, so
                    // a file without "tables" is requested up to three times. A null result is
                    // final.
                    var map = ParseVersionsJson(json);
                    if (map != null)
                    {
                        _logger.LogTrace("LoadVersion done - {count} items", map.Count);
                        return map;
                    }
                    _environment.TrackEvent("Tables - LoadVersion Failed to prase versions json",
                        new Dictionary<string, object?> { ["url"] = url, ["json"] = json });
                    return null;
                }

                _environment.TrackEvent("Tables - LoadVersion Failed to load url", new Dictionary<string, object?>
                {
                    ["HttpStatus"] = (HttpStatusCode)response.ResponseCode,
                    ["HttpStatusCode"] = response.ResponseCode,
                    ["url"] = url,
                });
                if (response.ResponseCode == 404)
                {
                    _logger.LogTrace("LoadVersion StatusCode = {code} - will not rety", 404);
                    return null;
                }
            }
            catch (AggregateException e) when (e.InnerException is HttpRequestException)
            {
                _logger.LogTrace("LoadVersion HttpRequestException - network is unreachable - will not rety. {e}", e.InnerException.Message);
                return null;
            }
            catch (Exception e) when (e is OperationCanceledException || e is AggregateException { InnerException: OperationCanceledException })
            {
                _logger.LogTrace("LoadVersion - TaskCanceled");
                return null;
            }
            catch (Exception e)
            {
                _logger.LogTrace("LoadVersion - Exception: {e}", e.Message);
            }

            if (token.IsCancellationRequested)
            {
                _logger.LogTrace("LoadVersion task canceled");
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Waits without a time limit until InitializeAsync has published Items, looking every 50 ms;
    /// an empty list also ends the wait and gives an empty map.
    /// </summary>
    public async Task<Dictionary<string, long>> LoadBuiltIn()
    {
        IReadOnlyList<BuiltInTablesListItem>? items;
        while ((items = _builtInTablesListService.Items) == null)
            await Task.Delay(BuiltInPoll, _environment.TimeProvider);
        // The built-in list names tables in any case; the web list stays case-sensitive.
        var map = new Dictionary<string, long>(items.Count, StringComparer.OrdinalIgnoreCase);
        // The indexer overwrites, so "Items" and "items" end up as one entry with the later
        // version; Add would throw on the second.
        foreach (var item in items) map[item.name] = item.version;
        return map;
    }

    /// <summary>
    /// Plain concatenation, so the tables path has to bring its own trailing separator. A null path
    /// leaves just the file name, which is no absolute Uri, and each try then ends in the general
    /// catch of LoadFromWeb.
    /// </summary>
    public string GetVersionsUrl() => (_environment.GetTablesPath(next: true) ?? "") + VersionsFileName;

    /// <summary>
    /// Null stands for no parsed root or a "tables" value that is not a list. A root that is not an
    /// object, a missing "tables" or a wrongly typed entry throws, and the whole map is lost.
    /// </summary>
    public Dictionary<string, long>? ParseVersionsJson(string json)
    {
        var root = TableJson.Parse(json);
        if (root == null) return null;
        if (root is not IReadOnlyDictionary<string, object?> obj || !obj.TryGetValue("tables", out var tables))
            throw new FormatException("The versions file has no \"tables\"");
        if (tables is not IList list)
        {
            _logger.LogTrace("Faield to prase versions json");
            return null;
        }
        var map = new Dictionary<string, long>(list.Count, StringComparer.Ordinal);
        foreach (var element in list)
        {
            if (element is not IReadOnlyDictionary<string, object?> entry) continue;
            // An entry lacking either key is skipped, but a null name or a version given as text
            // throws, because the key is there with the wrong type. Version 0 is kept, unlike in
            // the built-in list.
            if (!entry.TryGetValue("name", out var name) || !entry.TryGetValue("version", out var version)) continue;
            if (name is not string text) throw new FormatException("A table name must be text");
            if (version is not long number) throw new FormatException($"The version of '{text}' must be an integer");
            map[text] = number;
        }
        return map;
    }
}
