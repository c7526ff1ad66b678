using System.Globalization;
using ContentArt;
using Engine.Assets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Bundles;

/// <summary>
/// The generated asset bundles on disk: the set the build drew and shipped beside the executable when
/// it is sound, else one made by the content generators the first time it is asked for, written to a
/// scratch folder and moved into place in one step, so a crash leaves either the whole set or none. A
/// set found on disk is checked against its catalog's hashes once per run and made again when anything
/// is missing or damaged. Made sets are kept under a folder per drawing version.
/// </summary>
public sealed class ContentBundleStore
{
    private readonly string _parent;
    private readonly ILogger _logger;
    private readonly Func<ContentBundle> _make;
    private readonly string? _shipped;
    private readonly object _gate = new();
    private Task<IReadOnlyDictionary<string, string>>? _ready;
    private int _generated;

    /// <param name="cacheFolder">Where the sets are kept; a sub-folder per drawing version is made inside.</param>
    /// <param name="files">The files to serve; the generators' full set (made once per process) when absent.</param>
    /// <param name="shippedFolder">A set drawn ahead (holding "catalog.json"), served while it is sound; none when absent.</param>
    public ContentBundleStore(string cacheFolder, ILogger? logger = null, Func<IEnumerable<BundleFile>>? files = null, string? shippedFolder = null)
    {
        _shipped = shippedFolder is null ? null : Path.GetFullPath(shippedFolder);
        _make = files is null ? () => ContentBundles.Shared : () => ContentBundle.Create(files());
        _parent = Path.GetFullPath(cacheFolder);
        Folder = Path.Combine(_parent, "v" + ContentBundles.Version.ToString(CultureInfo.InvariantCulture));
        _logger = logger ?? NullLogger.Instance;
    }

    /// <summary>Where the build puts the set it draws: beside the executable.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "LocalBackend", "bundles");

    /// <summary>The folder a made set is kept in, holding "catalog.json" and the files it names.</summary>
    public string Folder { get; }

    /// <summary>How many times this store has generated the set (not found it sound on disk).</summary>
    public int Generated => Volatile.Read(ref _generated);

    /// <summary>The served files, by their name relative to the bundle base, to their paths on disk.</summary>
    public Task<IReadOnlyDictionary<string, string>> EnsureAsync()
    {
        lock (_gate)
        {
            if (_ready is { IsFaulted: false, IsCanceled: false } running) return running;
            return _ready = Task.Run(LoadOrMake);
        }
    }

    /// <summary>The path of a served file, or none for a name the set does not hold.</summary>
    public async Task<string?> GetFileAsync(string name)
    {
        var files = await EnsureAsync().ConfigureAwait(false);
        return files.TryGetValue(name, out var path) ? path : null;
    }

    private IReadOnlyDictionary<string, string> LoadOrMake()
    {
        if (_shipped != null && Directory.Exists(_shipped))
        {
            if (TryLoad(_shipped) is { } shipped)
            {
                _logger.LogInformation("[Bundles] Serving the {Count} shipped bundle files", shipped.Count);
                return shipped;
            }
            _logger.LogWarning("[Bundles] The shipped bundle set in {Folder} is not sound; a set is made instead", _shipped);
        }
        var found = TryLoad(Folder);
        if (found != null) return found;
        var started = System.Diagnostics.Stopwatch.StartNew();
        var bundle = _make();
        var scratch = Folder + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            foreach (var (name, bytes) in bundle.Files)
            {
                var path = Path.Combine(scratch, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            if (Directory.Exists(Folder)) Directory.Move(Folder, Folder + ".damaged-" + Guid.NewGuid().ToString("N"));
            Directory.Move(scratch, Folder);
        }
        catch (IOException) when (TryLoad(Folder) is { } other)
        {
            // Another process put a sound set in place first.
            TryDelete(scratch);
            return other;
        }
        finally
        {
            TryDelete(scratch);
            foreach (var old in SafeList(_parent, Path.GetFileName(Folder) + ".damaged-*")) TryDelete(old);
        }
        Interlocked.Increment(ref _generated);
        _logger.LogInformation("[Bundles] Made {Count} bundle files ({Kib} KiB) in {Ms} ms", bundle.Files.Count,
            bundle.Files.Values.Sum(f => (long)f.Length) / 1024, started.ElapsedMilliseconds);
        return Index(Folder, bundle.Catalog);
    }

    /// <summary>The set in <paramref name="folder"/> when its catalog reads and every file matches its hash; else none.</summary>
    private IReadOnlyDictionary<string, string>? TryLoad(string folder)
    {
        var catalogPath = Path.Combine(folder, ContentBundle.CatalogFileName);
        try
        {
            if (!File.Exists(catalogPath)) return null;
            var catalog = AssetCatalog.Parse(File.ReadAllText(catalogPath));
            foreach (var e in catalog.Entries)
            {
                var path = Path.Combine(folder, e.File);
                if (!File.Exists(path) || AssetCatalog.HashOfFile(path) != e.Hash)
                {
                    _logger.LogWarning("[Bundles] Bundle file {File} in {Folder} is missing or damaged", e.File, folder);
                    return null;
                }
            }
            return Index(folder, catalog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _logger.LogWarning("[Bundles] The bundle set in {Folder} could not be read ({Error})", folder, e.Message);
            return null;
        }
    }

    private static Dictionary<string, string> Index(string folder, AssetCatalog catalog)
    {
        var files = catalog.Entries.ToDictionary(e => e.File, e => Path.Combine(folder, e.File), StringComparer.Ordinal);
        files[ContentBundle.CatalogFileName] = Path.Combine(folder, ContentBundle.CatalogFileName);
        return files;
    }

    private static IEnumerable<string> SafeList(string folder, string pattern)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetDirectories(folder, pattern) : [];
        }
        catch (IOException)
        {
            return [];
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
