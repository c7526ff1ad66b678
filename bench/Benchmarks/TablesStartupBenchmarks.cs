/*
 * Times loading the game tables from a disk cache. Setup finds the packaged tables, copies them
 * into a temporary cache folder under the names used there, and keeps the environment that points
 * to it. Each run then creates a new TavrixTables, so nothing loaded by the previous run is reused
 * through that object.
 */
using Backend.Client;
using Backend.Data;
using BenchmarkDotNet.Attributes;
using Game.Api;

namespace Benchmarks;

/// <summary>Start-up with a warm cache: the eleven game tables read from the disk cache (target: under 300 ms).</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TablesStartupBenchmarks
{
    private string _root = "";
    private TablesEnvironment _environment = null!;

    [GlobalSetup]
    public void Setup()
    {
        var package = FindPackageData();
        _root = Path.Combine(Path.GetTempPath(), "tables-bench-" + Guid.NewGuid().ToString("N"));
        _environment = new TablesEnvironment
        {
            PackageDataPath = package,
            PersistentDataPath = _root,
            Versioning = TablesConfig.VersionsResolution.ForceBuiltIn,
        };
        var cache = TablesLoader.GetCacheDirectoryPath(_environment);
        Directory.CreateDirectory(cache);
        var names = new TavrixTables(_environment).TableNames;
        foreach (var file in Directory.GetFiles(package, "*.jsongz"))
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            var separator = stem.IndexOf('_');
            // The part after the first underscore is matched to a table name regardless of case,
            // and the copy takes the table's own spelling. Single throws unless exactly one name
            // matches.
            var name = names.Single(n => n.Equals(stem[(separator + 1)..], StringComparison.OrdinalIgnoreCase));
            File.Copy(file, Path.Combine(cache, $"{stem[..separator]}_{name}.json.gz"));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark]
    public async Task<int> ElevenTablesFromTheCache()
    {
        var tables = new TavrixTables(_environment);
        await tables.Load(false);
        // Tables read from another place would time something else, so the run fails.
        if (!tables.Loaded || tables.GameLevels.LoadedFrom != TavrixTable.LoadingLocation.Cache)
            throw new InvalidOperationException("The tables did not load from the cache");
        return tables.GameLevels.Count + tables.Logic.Count;
    }

    /// <summary>
    /// Climbs from the program's folder towards the root; a folder counts only if the list file is
    /// in it.
    /// </summary>
    private static string FindPackageData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "Data");
            if (File.Exists(Path.Combine(candidate, BuiltInTablesListService.FileName))) return candidate;
        }
        throw new DirectoryNotFoundException("src/App/Data not found");
    }
}
