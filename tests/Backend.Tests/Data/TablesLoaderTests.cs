/*
 * Runs the table loader end to end against a loopback content server, a scratch cache folder and
 * the built-in package data. TestTables registers the tables, ContentRig starts the server and
 * points the environment at it, and the tests then await Load and check where each table came
 * from. A normal run first uses the version list from the network and, if a table fails, makes a
 * second pass with the built-in list. The environment records events, log lines and delays, which
 * show the order and number of attempts. The later classes check registry lookups, file naming and
 * the thread on which items are stored.
 */
using Backend.Client;
using Backend.Data;
using LocalBackend;
using Microsoft.Extensions.Logging;

namespace Backend.Tests.Data;

/// <summary>
/// Stands in for the item types of most tables. Keys in the files that match no member are ignored,
/// so one small class can read them all.
/// </summary>
public class AnyItem : TavrixTableItem
{
    public int diffAmount { get; set; }
}

/// <summary>The game's eleven download names, with stand-in item types where the game's are not visible here.</summary>
internal sealed class TestTables : TavrixApiTables
{
    /// <summary>
    /// The order matters: tables are registered and loaded in this order, so a failing GameLevels
    /// comes before all the others, and a name passed as an extra comes last.
    /// </summary>
    public static readonly string[] GameNames =
        ["GameLevels", "PlayerLevels", "DailyQuests", "RoyalBattleLevels", "ChampTour", "HouseObjects", "HouseLevels", "GameLevels2", "GameLevels3", "Calendar", "Logic"];

    public readonly Dictionary<string, TavrixTable> ByName = new();

    public TestTables(ITablesEnvironment? environment, params string[] extra) : base(environment)
    {
        foreach (var name in GameNames.Concat(extra))
        {
            // Logic and Calendar use their own item types and the rest share AnyItem, so Any
            // throws an invalid cast for those two names.
            ByName[name] = name switch
            {
                "Logic" => RegisterTable(new TavrixTable<TavrixTableLogicItem>(), name),
                "Calendar" => RegisterTable(new TavrixTable<TavrixTableCalendarItem>(), name),
                _ => RegisterTable(new TavrixTable<AnyItem>(), name),
            };
        }
    }

    public TavrixTable<AnyItem> Any(string name) => (TavrixTable<AnyItem>)ByName[name];

    public TavrixTable.LoadingLocation From(string name) => ByName[name].LoadedFrom;
}

/// <summary>A loopback content server plus a test environment pointing at it.</summary>
internal sealed class ContentRig : IAsyncDisposable
{
    private ContentRig(LocalBackendServer server, TablesContentFeature content, TablesTestEnvironment env)
    {
        Server = server;
        Content = content;
        Env = env;
    }

    public LocalBackendServer Server { get; }
    public TablesContentFeature Content { get; }
    public TablesTestEnvironment Env { get; }

    public static async Task<ContentRig> Start(string? contentFolder = null, TablesTestEnvironment? env = null)
    {
        // Without a folder of its own the server offers the same files as the built-in package, so
        // the versions match and no table needs a download.
        var content = new TablesContentFeature(contentFolder ?? PackageData.Folder);
        var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(content);
        await server.StartAsync();
        env ??= new TablesTestEnvironment();
        // The server's address is read only after it has started, and has to be set before any
        // table is loaded.
        env.SetTablesUrls([content.BaseUrl.ToString()]);
        return new ContentRig(server, content, env);
    }

    /// <summary>A content folder with the built-in copies, where one table has a newer version on the network.</summary>
    public static string NewerOnNetwork(TablesTestEnvironment env, string name, long version, byte[]? file = null)
    {
        // A unique folder per call, so the copies of different tests cannot mix.
        var folder = env.NewFolder("content-" + Guid.NewGuid().ToString("N"));
        foreach (var path in Directory.GetFiles(PackageData.Folder, "*.jsongz")) File.Copy(path, Path.Combine(folder, Path.GetFileName(path)));
        var builtIn = File.ReadAllText(Path.Combine(PackageData.Folder, "tavrix_tables.json"));
        // Built-in files are named with the version and the lower-case name. Single throws if the
        // name matches no file or several, which exposes a wrong table name at once.
        var builtInFile = Directory.GetFiles(PackageData.Folder, "*_" + name.ToLowerInvariant() + ".jsongz").Single();
        // Network files keep the name's case and end in .json.gz. Without a given body the content
        // is that of the built-in copy, so only the version is new.
        File.WriteAllBytes(Path.Combine(folder, $"{version}_{name}.json.gz"), file ?? File.ReadAllBytes(builtInFile));
        var root = System.Text.Json.Nodes.JsonNode.Parse(builtIn)!;
        // Changes the version of the one table; the other entries keep the built-in versions and
        // so need no download.
        foreach (var entry in root["tables"]!.AsArray())
            if ((string)entry!["name"]! == name) entry["version"] = version;
        File.WriteAllText(Path.Combine(folder, "version.json"), root.ToJsonString());
        return folder;
    }

    public async ValueTask DisposeAsync()
    {
        // The server is stopped before the environment is disposed. The rig also disposes an
        // environment that was passed to Start, so such tests do not dispose it themselves.
        await Server.DisposeAsync();
        Env.Dispose();
    }
}

public class TablesLoaderTests
{
    [Fact]
    public async Task OnlineWithMatchingVersionsEveryTableComesFromItsBuiltInCopy()
    {
        await using var rig = await ContentRig.Start();
        var tables = new TestTables(rig.Env);
        await tables.Load(false);

        Assert.True(tables.Loaded);
        Assert.All(TestTables.GameNames, n => Assert.Equal(TavrixTable.LoadingLocation.BuiltIn, tables.From(n)));
        Assert.Equal(1, rig.Content.Requests("version.json"));
        // The version list is the one request made, which proves that no table file was
        // downloaded.
        Assert.Equal(1, rig.Content.TotalRequests);
        Assert.Equal(270, tables.Any("GameLevels").Count);
        Assert.Contains("TablesLoader - Loaded", rig.Env.EventNames());
        Assert.Contains("LoadVersion done - 11 items", rig.Env.LogTexts("TablesVersionsLoader"));
    }

    [Fact]
    public async Task ThreeServerErrorsFallBackToTheBuiltInList()
    {
        await using var rig = await ContentRig.Start();
        // One scripted status for each of the three attempts, so the list never arrives and the
        // built-in one has to serve.
        rig.Content.Script("version.json", 500, 500, 500);
        var tables = new TestTables(rig.Env);
        await tables.Load(false);

        Assert.True(tables.Loaded);
        var failures = rig.Env.Events.Where(e => e.Name == "Tables - LoadVersion Failed to load url").ToArray();
        Assert.Equal(3, failures.Length);
        Assert.All(failures, e => Assert.Equal(500L, e.Properties!["HttpStatusCode"]));
        Assert.All(failures, e => Assert.Equal(System.Net.HttpStatusCode.InternalServerError, e.Properties!["HttpStatus"]));
        // Each attempt reports its own failure, but the overall failure is reported once, after
        // the last.
        Assert.Equal(1, rig.Env.EventNames().Count(n => n == "Tables - LoadVersion Failed"));
        // Three attempts have two pauses of 500 milliseconds between them. The environment records
        // the delays, so the test can count them.
        Assert.Equal(2, rig.Env.Time.Delays.Count(d => d == TimeSpan.FromMilliseconds(500)));
        // The first 16 characters cover the text up to the space after the attempt number and cut
        // off the rest of the line, which varies.
        Assert.Equal(["LoadVersion (0) ", "LoadVersion (1) ", "LoadVersion (2) "],
            rig.Env.LogTexts("TablesVersionsLoader").Where(t => t.StartsWith("LoadVersion (")).Select(t => t[..16]));
        // Versions from the built-in list: nothing is downloaded in that pass.
        Assert.Equal(3, rig.Content.TotalRequests);
    }

    [Fact]
    public async Task ANotFoundVersionListIsTriedOnce()
    {
        // The folder does not exist, so the server answers 404 for the version list. That status
        // ends the attempts at once, unlike the server errors above.
        await using var rig = await ContentRig.Start(rig_404());
        var tables = new TestTables(rig.Env);
        await tables.Load(false);
        Assert.True(tables.Loaded);
        Assert.Equal(1, rig.Content.Requests("version.json"));
        Assert.Contains("LoadVersion StatusCode = 404 - will not rety", rig.Env.LogTexts());

        static string rig_404() => Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid().ToString("N"));
    }

    [Fact]
    public async Task ADownloadRetriedAfterTwo503sIsCachedAndUsedNextRun()
    {
        var env = new TablesTestEnvironment();
        await using var rig = await ContentRig.Start(ContentRig.NewerOnNetwork(env, "GameLevels", 43), env);
        // Two failures are scripted; the third request gets the real file.
        rig.Content.Script("43_GameLevels.json.gz", 503, 503);
        // An earlier download, as new as the built-in copy: the list now names 43, so it goes.
        env.CacheBuiltIn("GameLevels", 42, 42);

        var tables = new TestTables(env);
        await tables.Load(false);

        Assert.True(tables.Loaded);
        Assert.Equal(TavrixTable.LoadingLocation.Network, tables.From("GameLevels"));
        var lines = env.LogTexts("TavrixTable");
        Assert.Equal(2, lines.Count(l => l.StartsWith("Failed to load table - GameLevels   (loader failed) 503 ServiceUnavailable")));
        Assert.Equal(["Retry #1 to load table - GameLevels", "Retry #2 to load table - GameLevels"], lines.Where(l => l.StartsWith("Retry #")));
        Assert.Equal(1, env.CountLog("Table ready - GameLevels"));
        // The older file with version 42 is gone and the new download is stored under the version
        // from the list.
        Assert.Equal(["43_GameLevels.json.gz"], env.CacheFiles());
        Assert.Equal(2, env.Time.Delays.Count(d => d == TimeSpan.FromMilliseconds(100)));

        // A new registry on the same environment acts as the next start of the game, with only the
        // cache folder carried over.
        var again = new TestTables(env);
        await again.Load(false);
        Assert.True(again.Loaded);
        Assert.Equal(TavrixTable.LoadingLocation.Cache, again.From("GameLevels"));
        // The two failed requests and the successful one all belong to the first run; the second
        // run adds none because it reads the cache.
        Assert.Equal(3, rig.Content.Requests("43_GameLevels.json.gz"));
        Assert.Equal(270, again.Any("GameLevels").Count);
    }

    [Theory]
    [InlineData(null)]          // not gzip at all
    [InlineData("""{}""")]      // a whole file without "list": no empty table loaded and cached
    [InlineData("""{"list":7}""")]
    public async Task ACorruptDownloadFailsThePassAndTheBuiltInPassFillsTheTable(string? json)
    {
        // A null row sends bytes that are not gzip. The other rows are valid gzip whose JSON has
        // no usable list, so unpacking works and reading fails.
        var env = new TablesTestEnvironment();
        var body = json == null ? "not gzip at all"u8.ToArray() : Gz.Compress(json);
        await using var rig = await ContentRig.Start(ContentRig.NewerOnNetwork(env, "GameLevels", 43, body), env);

        var tables = new TestTables(env);
        await tables.Load(false);

        // A file that arrives but cannot be parsed is requested again like a failed download,
        // three times in all.
        Assert.Equal(3, rig.Content.Requests("43_GameLevels.json.gz"));
        Assert.Equal(3, env.LogTexts("TavrixTable").Count(l => l.StartsWith("Failed to parse table - GameLevels - ")));
        Assert.Single(env.Logs.Lines, l => l is { Level: LogLevel.Warning, Text: "Loading failed: GameLevels. StopLoading." });
        Assert.Single(env.Events, e => e is { IsError: true, Name: "Tables - Failed to load table 'GameLevels'" });
        Assert.True(tables.Loaded);
        Assert.Equal(TavrixTable.LoadingLocation.BuiltIn, tables.From("GameLevels"));
        // A file that did not parse must not stay in the cache, or the next run would pick it up.
        Assert.DoesNotContain("43_GameLevels.json.gz", env.CacheFiles());
        // The error event belongs to the first pass only; the run as a whole still ends as loaded.
        Assert.Equal("TablesLoader - Loaded", env.EventNames().Last());
    }

    [Fact]
    public async Task WhenEverySourceFailsBothPassesFailAndTheRunEnds()
    {
        var env = new TablesTestEnvironment();
        // Version 42 equals the built-in one, so this only builds a normal content folder whose
        // list can be extended below.
        var folder = ContentRig.NewerOnNetwork(env, "GameLevels", 42);
        var list = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "version.json")))!;
        // Missing is added to the network list alone. The first pass therefore has a version to
        // ask for, while the second pass, using the built-in list, has none.
        list["tables"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["name"] = "Missing", ["version"] = 3 });
        File.WriteAllText(Path.Combine(folder, "version.json"), list.ToJsonString());
        await using var rig = await ContentRig.Start(folder, env);

        var tables = new TestTables(env, "Missing");
        await tables.Load(false);

        Assert.False(tables.Loaded);
        Assert.False(tables.Loading);
        // The flag is false again once the run has ended, so the failure shows in Loaded staying
        // false and in the last event.
        Assert.False(tables.LoadingFailed);
        // One warning for each of the two passes.
        Assert.Equal(2, env.Logs.Lines.Count(l => l is { Level: LogLevel.Warning, Text: "Loading failed: Missing. StopLoading." }));
        Assert.Single(env.Logs.Lines, l => l is { Level: LogLevel.Error, Text: "Failed to get table version for table 'Missing'" });
        // The three requests all come from the first pass. The second pass fails before it reads
        // any source.
        Assert.Equal(3, rig.Content.Requests("3_Missing.json.gz"));
        Assert.Equal("TablesLoader - Failed", env.EventNames().Last());
        // Missing is registered last, so the tables ahead of it are loaded and keep their items
        // although the run failed.
        Assert.True(tables.ByName["Logic"].Loaded);
    }

    [Theory]
    [InlineData(false)] // no version entry: fails before any source is read
    [InlineData(true)] // listed, but its built-in copy is broken: fails once the copy is read and parsed
    public async Task TablesLoadOneAtATimeAndNoneIsAttemptedAfterTheFirstFailure(bool listed)
    {
        // A separate environment that only owns the folder for the changed package. The one under
        // test is created later, because it takes the package path in its constructor.
        using var scratch = new TablesTestEnvironment();
        var package = PackageData.Folder;
        if (listed)
        {
            package = scratch.NewFolder("package");
            foreach (var path in Directory.GetFiles(PackageData.Folder, "*.jsongz")) File.Copy(path, Path.Combine(package, Path.GetFileName(path)));
            var list = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(PackageData.Folder, "tavrix_tables.json")))!;
            list["tables"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["name"] = "Missing", ["version"] = 3 });
            File.WriteAllText(Path.Combine(package, "tavrix_tables.json"), list.ToJsonString());
            // The file is valid gzip, but its list is a number, so it fails only at the parsing
            // step. Its name follows the built-in pattern of version and lower-case name.
            File.WriteAllBytes(Path.Combine(package, "3_missing.jsongz"), Gz.Compress("{\"list\": 7}"));
        }
        // With the built-in list forced there is a single pass, so every failure below is counted
        // once.
        using var env = new TablesTestEnvironment(package) { Versioning = TablesConfig.VersionsResolution.ForceBuiltIn };
        var tables = new TavrixApiTables(env);
        // Missing is placed second, with one good table before it and ten after it, to show both
        // what was loaded and what was never started.
        var names = new[] { "GameLevels", "Missing" }.Concat(TestTables.GameNames.Skip(1)).ToArray();
        var registered = names.Select(n => (TavrixTable)tables.RegisterTable(new TavrixTable<AnyItem>(), n)).ToArray();
        Assert.Equal(12, registered.Length);

        await tables.Load(false);

        // The missing version is logged only when the list has no entry; the broken copy has a
        // version and fails later.
        Assert.Equal(listed ? 0 : 1, env.Logs.Lines.Count(l => l is { Level: LogLevel.Error, Text: "Failed to get table version for table 'Missing'" }));
        Assert.Single(env.Logs.Lines, l => l is { Level: LogLevel.Warning, Text: "Loading failed: Missing. StopLoading." });
        Assert.Single(env.Events, e => e.IsError);
        Assert.Single(env.Events, e => e is { IsError: true, Name: "Tables - Failed to load table 'Missing'" });
        // The tables after the failed one were never started, and none was started beside another.
        Assert.Equal(listed ? ["LoadTask start - GameLevels", "LoadTask start - Missing"] : ["LoadTask start - GameLevels"],
            env.LogTexts("TablesLoader").Where(l => l.StartsWith("LoadTask start - ")));
        Assert.True(registered[0].Loaded);
        // Covers the failed table and the ten after it; GameLevels, loaded first, keeps its items.
        Assert.All(registered.Skip(1), t => Assert.False(t.Loaded));
        Assert.Equal("TablesLoader - Failed", env.EventNames().Last());
    }

    [Fact]
    public async Task ACorruptCacheFileIsDeletedAndTheNextSourceFillsTheTable()
    {
        using var env = new TablesTestEnvironment { Versioning = TablesConfig.VersionsResolution.ForceBuiltIn };
        Directory.CreateDirectory(env.CacheFolder);
        // Three bytes that are not gzip, stored under the right name and version, so the loader
        // chooses the file and fails on its content.
        File.WriteAllBytes(env.CachePath("GameLevels", 42), [1, 2, 3]);

        var tables = new TestTables(env);
        await tables.Load(false);

        Assert.True(tables.Loaded);
        Assert.Equal(TavrixTable.LoadingLocation.BuiltIn, tables.From("GameLevels"));
        Assert.Contains("Failed to read file - GameLevels", env.LogTexts("TavrixTable"));
        // The broken file is deleted, so the next run does not stumble over it. A file that merely
        // cannot be opened is kept, as the next test shows.
        Assert.Empty(env.CacheFiles());
    }

    [Fact]
    public async Task ACacheFileThatWillNotOpenIsKeptAndTheNextSourceFillsTheTable()
    {
        using var env = new TablesTestEnvironment { Versioning = TablesConfig.VersionsResolution.ForceBuiltIn };
        env.CacheBuiltIn("GameLevels", 42, 42);
        var path = env.CachePath("GameLevels", 42);

        var tables = new TestTables(env);
        // Holding the file open with no sharing makes the loader's own attempt to open it fail,
        // although the content is good.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            await tables.Load(false);

        Assert.True(tables.Loaded);
        Assert.Equal(TavrixTable.LoadingLocation.BuiltIn, tables.From("GameLevels"));
        // A failure to open adds the reason after the table name, which varies, so only the start
        // of the line is compared.
        Assert.Contains(env.LogTexts("TavrixTable"), t => t.StartsWith("Failed to read file - GameLevels - ", StringComparison.Ordinal));
        // The file may be readable next time, so a failure to open it does not count as
        // corruption.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public async Task CleanUpsRemoveOlderUnversionedAndUnparsableCacheFiles()
    {
        using var env = new TablesTestEnvironment { Versioning = TablesConfig.VersionsResolution.ForceBuiltIn };
        // The second argument is the version of the built-in copy to take and the third is the
        // version the cached file is named with. Here both are 53, so the file matches the list
        // and is used.
        env.CacheBuiltIn("Logic", 53, 53);
        env.CacheBuiltIn("GameLevels", 42, 41);
        env.CacheBuiltIn("GameLevels", 42, 44);
        // Three names that must go: one without a version, one whose version is no number and one
        // for a table that is not registered. The text file lacks the cache ending and is left
        // alone.
        File.WriteAllBytes(Path.Combine(env.CacheFolder, "GameLevels.json.gz"), [0]);
        File.WriteAllBytes(Path.Combine(env.CacheFolder, "abc_GameLevels.json.gz"), [0]);
        File.WriteAllBytes(Path.Combine(env.CacheFolder, "7_Retired.json.gz"), [0]);
        File.WriteAllBytes(Path.Combine(env.CacheFolder, "notes.txt"), [0]);

        var tables = new TestTables(env);
        await tables.Load(false);

        Assert.True(tables.Loaded);
        Assert.Equal(TavrixTable.LoadingLocation.Cache, tables.From("Logic"));
        Assert.Contains($"RemoveOutdatedCache - Delete {env.CachePath("GameLevels", 41)}", env.LogTexts("TablesLoader"));
        // The versions came from the built-in list: a newer download that differs goes too.
        Assert.Equal(["53_Logic.json.gz", "notes.txt"], env.CacheFiles());
    }

    [Fact]
    public async Task ForcedBuiltInVersionsNeverTouchTheNetworkButUseTheCache()
    {
        // The server is running and reachable, so the count of zero below means that the loader
        // did not ask, not that it could not.
        await using var rig = await ContentRig.Start();
        rig.Env.Versioning = TablesConfig.VersionsResolution.ForceBuiltIn;
        rig.Env.CacheBuiltIn("GameLevels", 42, 42);
        var tables = new TestTables(rig.Env);
        await tables.Load(false);
        Assert.True(tables.Loaded);
        // Forcing the built-in versions fixes which version is wanted, not the source: a cached
        // file of that version still comes before the built-in copy.
        Assert.Equal(TavrixTable.LoadingLocation.Cache, tables.From("GameLevels"));
        Assert.Equal(0, rig.Content.TotalRequests);
    }

    [Fact]
    public async Task ALowerCaseBuiltInListServesTheRegisteredNames()
    {
        using var env = new TablesTestEnvironment { Versioning = TablesConfig.VersionsResolution.ForceBuiltIn };
        var package = env.NewFolder("package");
        foreach (var path in Directory.GetFiles(PackageData.Folder)) File.Copy(path, Path.Combine(package, Path.GetFileName(path)));
        var text = File.ReadAllText(Path.Combine(package, "tavrix_tables.json"));
        // The quotes are part of the search text, so replacing "GameLevels" does not touch
        // "GameLevels2".
        foreach (var name in TestTables.GameNames) text = text.Replace($"\"{name}\"", $"\"{name.ToLowerInvariant()}\"");
        File.WriteAllText(Path.Combine(package, "tavrix_tables.json"), text);
        env.PackageDataPath = package;
        env.CacheBuiltIn("GameLevels", 42, 42);

        var tables = new TestTables(env);
        await tables.Load(false);

        Assert.True(tables.Loaded);
        Assert.Equal(TavrixTable.LoadingLocation.Cache, tables.From("GameLevels"));
        Assert.Equal(TavrixTable.LoadingLocation.BuiltIn, tables.From("Logic"));
        // The clean-up must match names without regard to case; otherwise the cached file would
        // look unlisted and be deleted.
        Assert.Equal(["42_GameLevels.json.gz"], env.CacheFiles());
    }

    [Fact]
    public async Task ConcurrentLoadsShareOneRunAndALoadedRegistryDoesNotRunAgain()
    {
        using var env = new TablesTestEnvironment { Versioning = TablesConfig.VersionsResolution.ForceBuiltIn };
        var tables = new TestTables(env);
        var first = tables.Load(false);
        // The second call arrives while the first run is going and joins it, so the loaded event
        // below is raised once for both.
        var second = tables.Load(false);
        Assert.True(tables.Loading);
        await Task.WhenAll(first, second);
        Assert.True(tables.Loaded);
        Assert.Equal(1, env.EventNames().Count(n => n == "TablesLoader - Loaded"));

        // Once everything is loaded, Load returns a finished task and starts no new run.
        var again = tables.Load(false);
        Assert.True(again.IsCompleted);
        Assert.Equal(1, env.EventNames().Count(n => n == "TablesLoader - Loaded"));
    }

    [Fact]
    public async Task ARestartWhileTablesWaitCancelsThemAndTheNewRunLoads()
    {
        var env = new TablesTestEnvironment();
        await using var rig = await ContentRig.Start(ContentRig.NewerOnNetwork(env, "GameLevels", 43), env);
        // The first table's download is slow to fail, so the others are still waiting on the gate.
        rig.Content.Script("43_GameLevels.json.gz", 503, 503, 503);
        // The loop below waits until a table is really being loaded, so the restart hits a run in
        // progress and not one still reading the version list.
        var tables = new TestTables(env);
        var first = tables.Load(false);
        while (!env.LogTexts("TavrixTable").Any(l => l.StartsWith("Loading table "))) await Task.Delay(5);
        var restarted = tables.Load(true);
        // The replaced run's task has to finish as well; a task that never completed would leave
        // callers of the first Load waiting.
        await Task.WhenAll(first, restarted);

        Assert.True(tables.Loaded);
        Assert.False(tables.Loading);
        // The replaced run reports nothing, whenever it ends: the restart and the new run's outcome only.
        Assert.Equal(["TablesLoader - Reset", "TablesLoader - Loaded"],
            env.EventNames().SkipWhile(n => n != "TablesLoader - Reset").Where(n => n.StartsWith("TablesLoader - ", StringComparison.Ordinal)));
        // The replaced run must not report the tables it had not yet loaded as failures.
        Assert.DoesNotContain(env.LogTexts("TablesLoader"), l => l.StartsWith("Loading failed: PlayerLevels"));
    }

    [Fact]
    public async Task ARestartResetsTheLoaderAndRunsAgain()
    {
        using var env = new TablesTestEnvironment { Versioning = TablesConfig.VersionsResolution.ForceBuiltIn };
        var tables = new TestTables(env);
        var first = tables.Load(false);
        // The restart follows directly on the first call, before that run has been awaited.
        var restarted = tables.Load(true);
        await Task.WhenAll(first, restarted);
        Assert.True(tables.Loaded);
        Assert.Contains("TablesLoader - Reset", env.EventNames());
        Assert.Contains("TablesLoader - Loaded", env.EventNames());
        // Being replaced counts as a cancellation, so the first run raises no error event.
        Assert.DoesNotContain(env.Events, e => e.IsError);
        Assert.False(tables.Loading);
    }
}

public class TableRegistryTests
{
    [Fact]
    public async Task AnEmptyRegistryIsLoaded()
    {
        using var env = new TablesTestEnvironment();
        var tables = new TavrixApiTables(env);
        // With no tables registered there is nothing left to load, so the registry counts as
        // loaded before Load is called.
        Assert.True(tables.Loaded);
        var load = tables.Load(false);
        Assert.True(load.IsCompleted);
        await load;
        Assert.Null(tables.GetTable<AnyItem>());
    }

    [Fact]
    public void LookupsNeedALoadedTableAndNeverThrow()
    {
        using var env = new TablesTestEnvironment();
        var tables = new TavrixApiTables(env);
        var a = tables.RegisterTable(new TavrixTable<AnyItem>(), "A");
        var b = tables.RegisterTable(new TavrixTable<AnyItem>(), "B");
        // Registering the same table again returns it and adds no second name, as the list of two
        // names shows.
        Assert.Same(a, tables.RegisterTable(a, "A"));
        Assert.Equal(["A", "B"], tables.TableNames);
        // Two tables share this item type and the one registered first is returned. The table
        // itself is handed out even before it has loaded.
        Assert.Same(a, tables.GetTable<AnyItem>());
        Assert.NotSame(a, b);

        // Puts an item in directly while Loaded is still false. ContainsKey sees it, but
        // TryGetValue and the indexer find nothing until the flag is set.
        a.GetItems()[1] = new AnyItem { id = 1 };
        Assert.True(a.ContainsKey(1));
        Assert.False(a.TryGetValue(1, out _));
        Assert.Null(a[1]);
        a.Loaded = true;
        Assert.Equal(1, a[1].id);
        Assert.Null(a[2]);
        // Table B has not loaded, and the registry counts as loaded only when its tables all have.
        Assert.False(tables.Loaded);
    }
}

public class TableSourceNamesTests
{
    [Fact]
    public async Task VersionZeroTakesAnyCachedFileOfTheNameAndTheBuiltInListsVersion()
    {
        using var env = new TablesTestEnvironment();
        var files = new TavrixTableFileLoader(env);
        // Nothing is cached yet, so version 0 simply gives a path with 0 in it.
        Assert.Equal(env.CachePath("Logic", 0), files.GetFilePath("Logic", 0));
        env.CacheBuiltIn("Logic", 53, 17);
        // Version 0 now finds the cached file, whatever its version; 17 is not the version in the
        // built-in list.
        Assert.Equal(env.CachePath("Logic", 17), files.GetFilePath("Logic", 0));
        // Any other version is taken as asked, even though no such file exists, so the caller has
        // to check for the file.
        Assert.Equal(env.CachePath("Logic", 5), files.GetFilePath("Logic", 5));

        var list = new BuiltInTablesListService(env);
        await list.InitializeAsync(CancellationToken.None);
        var builtIn = new TavrixTableStreamingAssetsLoader(list, env);
        // For built-in files version 0 means the version in the list, 53 here. An explicit 3 is
        // used as it is, and a name that is not listed gives 0.
        Assert.Equal("53_logic.jsongz", builtIn.GetFilePath("Logic", 0));
        Assert.Equal("3_logic.jsongz", builtIn.GetFilePath("Logic", 3));
        Assert.Equal("0_missing.jsongz", builtIn.GetFilePath("Missing", -1));

        env.SetTablesUrls(["http://127.0.0.1:1/t"]);
        env.GetTablesPath(next: true);
        // The version goes into the address unchanged, sign included.
        Assert.Equal("http://127.0.0.1:1/t/-4_Logic.json.gz", TavrixTableWebLoader.GetTableUrl(env, "Logic", -4));
    }

    /// <summary>
    /// The part before the first underscore is the version, so a name may contain underscores:
    /// "-2_A_B" gives -2 and A_B. Without a version part both results are null. The version is not
    /// checked to be a number, so "x" is returned and the caller has to parse it.
    /// </summary>
    [Theory]
    [InlineData("/c/5_GameLevels.json.gz", "GameLevels", "5")]
    [InlineData("/c/-2_A_B.json.gz", "A_B", "-2")]
    [InlineData("/c/GameLevels.json.gz", null, null)]
    [InlineData("/c/_GameLevels.json.gz", null, null)]
    [InlineData("/c/x_GameLevels.json.gz", "GameLevels", "x")]
    public void CacheFileNamesSplitAtTheFirstUnderscore(string path, string? name, string? version)
    {
        TablesLoader.TryExtractNameAndVersion(path, out var n, out var v, ".json.gz");
        Assert.Equal((name, version), (n, v));
    }
}

public class BuiltInTableSourceTests
{
    /// <summary>A loop of the test's own: posts wait in a queue until the test runs them on its thread.</summary>
    private sealed class QueuedContext : SynchronizationContext
    {
        public System.Collections.Concurrent.BlockingCollection<(SendOrPostCallback Callback, object? State)> Queue { get; } = new();

        /// <summary>
        /// Counts each callback sent to the loop, so the test can prove that there was exactly one.
        /// </summary>
        public int Posts;

        public override void Post(SendOrPostCallback d, object? state)
        {
            // Posts come from other threads, so the count is raised atomically.
            Interlocked.Increment(ref Posts);
            Queue.Add((d, state));
        }

        public void RunOne()
        {
            // Waits for the next callback and fails with a message after two minutes instead of
            // hanging forever.
            Assert.True(Queue.TryTake(out var item, TimeSpan.FromMinutes(2)), "nothing came back to the loop");
            var previous = Current;
            // The loop is made current while the callback runs, so an await inside it would come
            // back here and be counted. The earlier context is restored even if the callback
            // throws.
            SetSynchronizationContext(this);
            try { item.Callback(item.State); }
            finally { SetSynchronizationContext(previous); }
        }
    }

    [Fact]
    public async Task ABuiltInTableIsStoredOnTheCallersLoopWhichItComesBackToOnce()
    {
        using var env = new TablesTestEnvironment();
        var list = new BuiltInTablesListService(env);
        await list.InitializeAsync(CancellationToken.None);
        var table = new TavrixTable<AnyItem>();
        var loop = new QueuedContext();
        Task<bool> load;
        var previous = SynchronizationContext.Current;
        // The loop is current only while LoadAsync is being called, which is when the loader
        // captures it. The test's own context is put back afterwards, or the test's later awaits
        // would post to a queue that nobody runs.
        SynchronizationContext.SetSynchronizationContext(loop);
        try
        {
            load = new TavrixTableStreamingAssetsLoader(list, env).LoadAsync(typeof(TavrixTableItemsListWrapper<AnyItem>), table.GetItems(), "GameLevels", 0, CancellationToken.None);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        // Read, unpacked and parsed away from the loop; nothing is stored until the loop runs what came back.
        loop.RunOne();
        // One callback was enough to finish the load. A second trip to the loop would leave the
        // task incomplete here.
        Assert.True(load.IsCompleted);
        Assert.True(await load);
        Assert.NotEmpty(table.GetItems());
        Assert.Equal(1, loop.Posts);
    }
}
