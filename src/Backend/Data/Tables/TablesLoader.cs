using Backend.Client;
using Framework;
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>One registered table with its download name and items-list wrapper type.</summary>
public sealed record TablesLoaderItem(TavrixTable Table, string Name, Type WrapperType)
{
    public bool Equals(TablesLoaderItem? other) =>
        other != null && ReferenceEquals(Table, other.Table) && Name == other.Name && WrapperType == other.WrapperType;

    public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Table), Name, WrapperType);
}

/// <summary>
/// Fills every registered table from the first source that has its listed version: the disk cache,
/// the built-in copy, the content network. One table at a time (each unpacked and parsed on a worker); the first
/// failure ends the pass, so the tables after it are not attempted, and a failed online pass is followed by one
/// from the built-in list and the local sources.
/// </summary>
public class TablesLoader
{
    public const int MAX_LOADERS_COUNT = 1;
    public const string CacheFolderName = "TavrixTables";
    public const string CacheExtension = ".json.gz";

    private readonly ITablesEnvironment _environment;
    private readonly AlterSemaphore _semaphore = new(MAX_LOADERS_COUNT, MAX_LOADERS_COUNT);
    private readonly List<TablesLoaderItem> _loadingItems = new();
    private readonly HashSet<TablesLoaderItem> _loadingItemSet = new();
    private readonly TablesVersionsLoader _versionsLoader;
    private readonly BuiltInTablesListService _builtInTablesListService;
    private readonly ILogger _logger;
    private Pass? _pass;
    private int _runGeneration;

    public TablesLoader(ITablesEnvironment? environment = null)
    {
        _environment = environment ?? TavrixTablesEnvironment.Instance;
        // The built-in copies are read through the package data reader; start it early.
        if (environment == null) StreamingAssetsReader.Initialize();
        _builtInTablesListService = new BuiltInTablesListService(_environment);
        _versionsLoader = new TablesVersionsLoader(_builtInTablesListService, _environment);
        _logger = _environment.GetLogger("TablesLoader");
    }

    /// <summary>The state of one pass: each pass cancels, fails and cleans up only itself.</summary>
    private sealed class Pass
    {
        public readonly CancellationTokenSource Cancellation = new();
        public Dictionary<string, long>? Versions;
        public volatile bool Failed;

        public void Cancel()
        {
            try { Cancellation.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    public ITablesEnvironment Environment => _environment;

    public BuiltInTablesListService BuiltInTablesList => _builtInTablesListService;

    /// <summary>The version list of the latest pass, null before the first and after a reset.</summary>
    public IReadOnlyDictionary<string, long>? Versions => _pass?.Versions ?? _lastVersions;
    private Dictionary<string, long>? _lastVersions;

    public IReadOnlyList<string> Names
    {
        get { lock (_loadingItems) return _loadingItems.Select(i => i.Name).ToArray(); }
    }

    public void Add<TItem>(TavrixTable<TItem> table, string name)
    {
        var item = new TablesLoaderItem(table, name, typeof(TavrixTableItemsListWrapper<TItem>));
        lock (_loadingItems)
        {
            if (_loadingItemSet.Add(item)) _loadingItems.Add(item);
        }
    }

    public void Reset()
    {
        _logger.LogTrace("Reset");
        _environment.TrackEvent("TablesLoader - Reset", null);
        Interlocked.Increment(ref _runGeneration);
        StopLoading();
        _lastVersions = null;
    }

    public void StopLoading()
    {
        var pass = Interlocked.Exchange(ref _pass, null);
        pass?.Cancel();
    }

    public async Task<bool> Load(CancellationToken token)
    {
        var run = Interlocked.Increment(ref _runGeneration);
        StopLoading();
        await _builtInTablesListService.InitializeAsync(token);

        var mode = _environment.Versioning;
        var fallback = mode != TablesConfig.VersionsResolution.ForceExternal;
        var external = mode != TablesConfig.VersionsResolution.ForceBuiltIn && _environment.IsInternetAvailable;

        if (fallback) RemoveOutdatedCache();

        var client = external ? _environment.CreateHttpClient() : null;
        bool loaded;
        Pass? firstPass = null;
        try
        {
            firstPass = await LoadAllPass(run, client);
            loaded = firstPass == null || !firstPass.Failed;
        }
        finally
        {
            if (client is IDisposable disposable) AlterTask.RunAndForget(disposable.Dispose);
        }

        if (loaded)
        {
            RemoveMisversionedCache(firstPass?.Versions);
        }
        else if (external && fallback && Volatile.Read(ref _runGeneration) == run)
        {
            // A run replaced by a restart does not start a pass that would cancel the newer one.
            _lastVersions = null;
            var second = await LoadAllPass(run, null);
            loaded = second == null || !second.Failed;
        }

        // A run replaced by a restart has no outcome of its own (its pass was cut short, or its result is
        // stale): the newer run reports the load. Reported, it could land after the newer run's "Loaded".
        if (Volatile.Read(ref _runGeneration) != run) return false;
        var outcome = loaded ? "Loaded" : "Failed";
        _environment.TrackEvent("TablesLoader - " + outcome, null);
        return loaded;
    }

    private TablesLoaderItem[] Items()
    {
        lock (_loadingItems) return _loadingItems.ToArray();
    }

    /// <summary>One pass; null when there is nothing to load (which counts as success).</summary>
    private async Task<Pass?> LoadAllPass(int run, IHttpClient? httpClient)
    {
        var items = Items();
        if (items.Length == 0) return null;

        var pass = new Pass();
        if (Volatile.Read(ref _runGeneration) != run)
        {
            // A replaced run starts nothing that could cancel the newer run's pass.
            pass.Failed = true;
            pass.Cancellation.Dispose();
            return pass;
        }
        var previous = Interlocked.Exchange(ref _pass, pass);
        previous?.Cancel();
        var token = pass.Cancellation.Token;
        try
        {
            var result = await _versionsLoader.Load(httpClient, token);
            pass.Versions = result.Vesions;
            _lastVersions = result.Vesions;
            if (token.IsCancellationRequested)
            {
                pass.Failed = true;
                return pass;
            }
            // Tables never download when the version list had to come from the built-in list.
            if (!result.LoadedFromWeb) httpClient = null;

            var tasks = new Task[items.Length];
            for (var i = 0; i < items.Length; i++) tasks[i] = LoadTable(pass, items[i], httpClient);
            await Task.WhenAll(tasks);
            return pass;
        }
        finally
        {
            Interlocked.CompareExchange(ref _pass, null, pass);
            pass.Cancellation.Dispose();
        }
    }

    private async Task LoadTable(Pass pass, TablesLoaderItem item, IHttpClient? httpClient)
    {
        var token = pass.Cancellation.Token;
        var loaded = false;
        var cancelled = false;
        var taken = false;
        Exception? exception = null;
        try
        {
            await _semaphore.WaitAsync(token);
            taken = true;
            if (token.IsCancellationRequested)
            {
                // Stopped from outside (a restart): a cancelled table, not a failed one.
                cancelled = true;
                return;
            }

            if (pass.Versions == null || !pass.Versions.TryGetValue(item.Name, out var version))
                _logger.LogError("Failed to get table version for table '{name}'", item.Name);
            else
                loaded = await LoadTableAsync(item, httpClient, version, token);
        }
        catch (OperationCanceledException)
        {
            cancelled = true;
        }
        catch (Exception e)
        {
            exception = e;
            _logger.LogTrace("Load {0} - Exception: {1}", item.Name, e.Message);
        }
        finally
        {
            // Only the first failure of a pass is logged and reported; it ends the pass.
            // A table stopped from outside (a restart) ends the pass quietly: whichever table sees the
            // cancellation first must not be reported as the one that failed.
            if (!loaded && cancelled)
            {
                pass.Failed = true;
            }
            else if (!loaded && !pass.Failed)
            {
                pass.Failed = true;
                _logger.LogWarning("Loading failed: {name}. StopLoading.", item.Name);
                _environment.TrackError("Tables - Failed to load table '" + item.Name + "'", exception, null);
                pass.Cancel();
            }
            // Released only once the pass is cancelled: the next table, woken on a worker, would
            // otherwise start loading before it saw the failure.
            if (taken) _semaphore.Release();
        }
    }

    private async Task<bool> LoadTableAsync(TablesLoaderItem item, IHttpClient? httpClient, long version, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            _logger.LogTrace("Failed to load table - {0}   (task canceled)", item.Name);
            return false;
        }
        _logger.LogTrace("LoadTask start - {0}", item.Name);
        var items = item.Table.GetItems();

        if (await Mark(item.Table, TavrixTable.LoadingLocation.Cache,
                new TavrixTableFileLoader(_environment).LoadAsync(item.WrapperType, items, item.Name, version)))
            return true;

        if (await Mark(item.Table, TavrixTable.LoadingLocation.BuiltIn,
                new TavrixTableStreamingAssetsLoader(_builtInTablesListService, _environment).LoadAsync(item.WrapperType, items, item.Name, version, token)))
            return true;

        if (httpClient == null) return false;

        return await Mark(item.Table, TavrixTable.LoadingLocation.Network,
            new TavrixTableWebLoader(_environment).LoadAsync(httpClient, item.WrapperType, items, item.Name, version, token));
    }

    private static async Task<bool> Mark(TavrixTable table, TavrixTable.LoadingLocation location, Task<bool> source)
    {
        if (!await source) return false;
        table.Loaded = true;
        table.LoadingFailed = false;
        table.LoadedFrom = location;
        return true;
    }

    public static string GetCacheDirectoryPath(ITablesEnvironment environment) =>
        Path.Combine(environment.PersistentDataPath ?? "", CacheFolderName);

    public static string GetCachePath(ITablesEnvironment environment, string tableName, long version) =>
        Path.Combine(GetCacheDirectoryPath(environment), string.Format(CultureInfo.InvariantCulture, "{0}_{1}.json.gz", version, tableName));

    /// <summary>Name and version text of a cache file path; null name and version when there is no "_" past the start.</summary>
    public static void TryExtractNameAndVersion(string filePath, out string? name, out string? version, string extension)
    {
        name = null;
        version = null;
        if (filePath.Length < extension.Length) return;
        var file = Path.GetFileName(filePath[..^extension.Length]);
        var separator = file.IndexOf('_');
        if (separator <= 0) return;
        version = file[..separator];
        name = file[(separator + 1)..];
    }

    private static bool TryParseVersion(string? text, out long version) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version);

    public void RemoveOutdatedCache()
    {
        var folder = GetCacheDirectoryPath(_environment);
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.GetFiles(folder, "*" + CacheExtension))
        {
            TryExtractNameAndVersion(path, out var name, out var versionText, CacheExtension);
            if (name == null) continue;
            if (!TryParseVersion(versionText, out var version))
            {
                // A name that does not parse can never be the file of a version: drop it, go on.
                _logger.LogTrace("RemoveOutdatedCache - Delete {path}", path);
                TryDelete(path, _logger);
                continue;
            }
            if (_builtInTablesListService.TryGetTableVersion(name.ToLowerInvariant(), out var builtIn) && version < builtIn)
            {
                _logger.LogTrace("RemoveOutdatedCache - Delete {path}", path);
                TryDelete(path, _logger);
            }
        }
    }

    public void RemoveMisversionedCache() => RemoveMisversionedCache(_pass?.Versions ?? _lastVersions);

    private void RemoveMisversionedCache(Dictionary<string, long>? versions)
    {
        if (versions == null || versions.Count == 0) return;
        var folder = GetCacheDirectoryPath(_environment);
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.GetFiles(folder, "*" + CacheExtension))
        {
            TryExtractNameAndVersion(path, out var name, out var versionText, CacheExtension);
            var keep = name != null
                && TryParseVersion(versionText, out var version)
                && versions.TryGetValue(name, out var listed)
                && listed == version;
            if (keep) continue;
            _logger.LogTrace("RemoveMisversionedCache - Delete {path}", path);
            TryDelete(path, _logger);
        }
    }

    internal static void TryDelete(string path, ILogger? logger)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger?.LogWarning("Failed to delete {path} - {error}", path, e.Message);
        }
    }
}
