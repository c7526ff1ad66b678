/*
 * Checks how table version lists are parsed, how the loader falls back to the built-in list when
 * the web fails, and whether the shipped table files agree with their recorded hashes. It also
 * runs the local content server over HTTP to see which files it serves. The version tests get a
 * loader, list and environment from Rig, then call InitializeAsync on the list themselves where
 * built-in versions are needed. Tests over real data read PackageData.Folder, so expected numbers
 * such as 42 for GameLevels follow the repository's table list.
 */
using Backend.Data;
using LocalBackend;
using Microsoft.Extensions.Logging;

namespace Backend.Tests.Data;

public class TablesVersionsTests
{
    /// <summary>
    /// The loader and list share one environment, which the caller must dispose. The list comes
    /// back uninitialized, and any JSON given is written to a fresh package folder that replaces
    /// the repository's.
    /// </summary>
    private static (TablesVersionsLoader Loader, BuiltInTablesListService List, TablesTestEnvironment Env) Rig(string? builtInJson = null)
    {
        var env = new TablesTestEnvironment();
        if (builtInJson != null)
        {
            var folder = env.NewFolder("package");
            File.WriteAllText(Path.Combine(folder, BuiltInTablesListService.FileName), builtInJson);
            env.PackageDataPath = folder;
        }
        var list = new BuiltInTablesListService(env);
        return (new TablesVersionsLoader(list, env), list, env);
    }

    [Fact]
    public void AWebListEntryRepeatedTakesTheLaterVersionAndNamesKeepTheirCase()
    {
        var (loader, _, env) = Rig();
        using var _env = env;
        // The 5 is not an object, B has no version and the last entry has no name, so these are
        // skipped; A goes from 3 to 4, leaving one key.
        var map = loader.ParseVersionsJson("""{"tables":[{"name":"A","version":3},{"name":"A","version":4},5,{"name":"B"},{"version":1}],"x":1}""")!;
        Assert.Equal(4, map["A"]);
        Assert.Single(map);
        Assert.False(map.ContainsKey("a"));
    }

    /// <summary>
    /// A missing name or version merely skips an entry, but a field of the wrong kind, a fractional
    /// version, a missing tables property or an array as root must throw.
    /// </summary>
    [Theory]
    [InlineData("""{"tables":[{"name":3,"version":1}]}""")]
    [InlineData("""{"tables":[{"name":"A","version":1.5}]}""")]
    [InlineData("""{"tables":[{"name":"A","version":"1"}]}""")]
    [InlineData("""{"other":[]}""")]
    [InlineData("""[]""")]
    [InlineData("""not json""")]
    public void AnInvalidWebListIsAnError(string json)
    {
        var (loader, _, env) = Rig();
        using var _env = env;
        Assert.ThrowsAny<Exception>(() => loader.ParseVersionsJson(json));
    }

    /// <summary>
    /// A JSON null root, or a tables value that is not an array, yields null instead of an
    /// exception or an empty map.
    /// </summary>
    [Theory]
    [InlineData("""null""")]
    [InlineData("""{"tables":{}}""")]
    public void ANullOrNonArrayListGivesNone(string json)
    {
        var (loader, _, env) = Rig();
        using var _env = env;
        Assert.Null(loader.ParseVersionsJson(json));
    }

    [Fact]
    public async Task TheBuiltInListIsReadLeniently()
    {
        // Traced: a is dropped for its version 0, the string "7" is read as 7, the empty name and
        // "x" are dropped, and -2 is kept. Names b and B stay separate entries, in file order.
        var (_, list, env) = Rig("""{"tables":[{"name":"a","version":0},{"name":"b","version":"7"},{"name":"","version":3},{"name":"c","version":-2},{"name":"B","version":9},"x"]}""");
        using var _env = env;
        await list.InitializeAsync(CancellationToken.None);
        Assert.Equal([new BuiltInTablesListItem("b", 7), new BuiltInTablesListItem("c", -2), new BuiltInTablesListItem("B", 9)], list.Items!);
        Assert.True(list.TryGetTableVersion("b", out var first));
        Assert.Equal(7, first);
        Assert.False(list.TryGetTableVersion("a", out _));
    }

    [Fact]
    public async Task AskingBeforeInitializingLogsAnErrorAndAMissingListIsEmpty()
    {
        var (loader, list, env) = Rig();
        using var _env = env;
        // Changed after the list was built, so the test relies on the path being read no earlier
        // than InitializeAsync.
        env.PackageDataPath = env.NewFolder("empty");
        Assert.False(list.TryGetTableVersion("gamelevels", out var version));
        Assert.Equal(0, version);
        Assert.Single(env.Logs.Lines, l => l is { Level: LogLevel.Error, Text: "Not initialized. Call InitializeAsync first" });

        await list.InitializeAsync(CancellationToken.None);
        Assert.Empty(list.Items!);
        Assert.Contains("ReadBuiltInTablesVersions failed to read tavrix_tables.json", env.LogTexts("BuiltInTablesListService"));
        // With no HTTP client the loader answers from the built-in list, and no load failure is
        // tracked even though that list is empty.
        var result = await loader.Load(null, CancellationToken.None);
        Assert.False(result.LoadedFromWeb);
        Assert.Empty(result.Vesions!);
        Assert.DoesNotContain("Tables - LoadVersion Failed", env.EventNames());
    }

    [Fact]
    public async Task WithoutABaseUrlTheRequestFailsThreeTimesThenTheBuiltInListServes()
    {
        var (loader, list, env) = Rig();
        using var _env = env;
        await list.InitializeAsync(CancellationToken.None);
        using var http = new Framework.SystemHttpClient(env.HttpClock);
        // No table URLs were set, so each of the three tries throws and is logged before the
        // fallback. A wait on the environment's time provider would end at once.
        var result = await loader.Load(http, CancellationToken.None);
        Assert.False(result.LoadedFromWeb);
        Assert.Equal(42, result.Vesions!["GameLevels"]);
        Assert.Equal(3, env.LogTexts("TablesVersionsLoader").Count(l => l.StartsWith("LoadVersion - Exception: ")));
        Assert.Contains("LoadVersion Failed. Trying to use the built-in ones", env.LogTexts());
    }

    [Fact]
    public async Task BaseUrlsRotateFromTryToTry()
    {
        var (loader, list, env) = Rig();
        using var _env = env;
        var servers = new List<LocalBackendServer>();
        try
        {
            var urls = new List<string>();
            for (var i = 0; i < 3; i++)
            {
                var content = new TablesContentFeature(PackageData.Folder);
                content.Script("version.json", 500);
                var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(content);
                // Listed before it starts, so the finally block also disposes a server whose start
                // failed.
                servers.Add(server);
                await server.StartAsync();
                urls.Add(content.BaseUrl.ToString());
            }
            // One URL lacks its final slash and one entry is blank; the expected log lines show
            // the slash restored and the blank left out, so tries 0, 1 and 2 go to the three
            // servers in turn.
            env.SetTablesUrls([urls[0].TrimEnd('/'), " ", urls[1], urls[2]]);
            await list.InitializeAsync(CancellationToken.None);
            using var http = new Framework.SystemHttpClient(env.HttpClock);
            var result = await loader.Load(http, CancellationToken.None);
            Assert.False(result.LoadedFromWeb);
            Assert.Equal(
                urls.Select((u, i) => $"LoadVersion ({i}) {u}version.json"),
                env.LogTexts("TablesVersionsLoader").Where(l => l.StartsWith("LoadVersion (")));
            // After three tries the last URL is current: next: false reads it without moving on,
            // then next: true wraps round to the first. The order matters, as moving first would
            // make both calls return the first URL.
            Assert.Equal(urls[2], env.GetTablesPath(next: false));
            Assert.Equal(urls[0], env.GetTablesPath(next: true));
        }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
        }
    }
}

/// <summary>
/// A version names one set of rows: a player's cached copy of a version is kept for good, so rows that change
/// under the same version never reach them. The tables' script records the rows of every version it made.
/// </summary>
public class BuiltInTableVersionsTests
{
    [Fact]
    public void EveryShippedTableHasTheRowsItsVersionWasMadeWith()
    {
        // Maps table name to version number, held as a string key, to the hash of that version's
        // rows. Three levels up from src/App/Data is the repository root.
        var history = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(
            File.ReadAllText(Path.Combine(PackageData.Folder, "..", "..", "..", "tools", "table_versions.json")))!;
        var listing = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(PackageData.Folder, BuiltInTablesListService.FileName)))!;
        var wrong = new List<string>();
        foreach (var entry in listing["tables"]!.AsArray())
        {
            var name = (string)entry!["name"]!;
            var version = (long)entry["version"]!;
            using var file = File.OpenRead(Path.Combine(PackageData.Folder, $"{version}_{name.ToLowerInvariant()}.jsongz"));
            using var rows = new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionMode.Decompress);
            // Hashes the decompressed bytes, so packing the same rows again with other gzip
            // settings does not count as a change.
            var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(rows));
            // A table absent from the history gets an empty map, so it is reported as wrong
            // instead of throwing; DefaultIfEmpty then gives Max a 0 to work on. Versions are
            // compared as numbers, since as text "9" would sort after "10".
            var versions = history.GetValueOrDefault(name) ?? [];
            if (versions.GetValueOrDefault(version.ToString(System.Globalization.CultureInfo.InvariantCulture)) != hash)
                wrong.Add($"{name} {version}");
            // The shipped version is the newest one made: an older number would be cleaned out of no cache.
            if (versions.Keys.Select(long.Parse).DefaultIfEmpty().Max() != version)
                wrong.Add($"{name} {version} is not its newest version");
        }
        // Mismatches are gathered first, so one run names each bad table.
        Assert.Empty(wrong);
    }
}

public class TablesContentFeatureTests
{
    /// <summary>
    /// Both casings of GameLevels at 42 are served, while 41, which is not the listed version,
    /// gives 404. So does tavrix_tables.json, although it lies in the same folder.
    /// </summary>
    [Theory]
    [InlineData("version.json", 200)]
    [InlineData("42_GameLevels.json.gz", 200)]
    [InlineData("42_gamelevels.json.gz", 200)]
    [InlineData("41_GameLevels.json.gz", 404)]
    [InlineData("tavrix_tables.json", 404)]
    [InlineData("..%2F..%2Fsecret.json.gz", 404)]
    [InlineData("41_..json.gz", 404)]
    public async Task ServesTheTableFilesOnly(string file, int status)
    {
        var content = new TablesContentFeature(PackageData.Folder);
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(content);
        await server.StartAsync();
        using var http = new HttpClient();
        // GetAsync returns a 404 as a normal response, so the status can be compared directly.
        var response = await http.GetAsync(new Uri(content.BaseUrl, file));
        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task TheVersionListMirrorsTheBuiltInList()
    {
        var content = new TablesContentFeature(PackageData.Folder);
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(content);
        await server.StartAsync();
        using var http = new HttpClient();
        var json = await http.GetStringAsync(new Uri(content.BaseUrl, "version.json"));
        using var env = new TablesTestEnvironment();
        // Only ParseVersionsJson is used here, so the built-in list needs no InitializeAsync.
        var map = new TablesVersionsLoader(new BuiltInTablesListService(env), env).ParseVersionsJson(json)!;
        // Sorted on both sides because the set of names matters, not their order.
        Assert.Equal(TestTables.GameNames.Order(), map.Keys.Order());
        Assert.Equal(53, map["Logic"]);
    }
}
