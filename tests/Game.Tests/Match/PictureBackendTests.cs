/*
 * Runs the picture loader against a local HTTP backend and checks what it requests, what it caches
 * and what it decodes. The class fixture generates two picture pairs once; each test then starts
 * its own server over that folder and points a PictureRig at the server's two base addresses.
 * Tests set a base to fail or stall, start a level, run frames until a condition holds, and
 * compare the request counts per base with the files on disk. AssertCurrentPairMatchesServed ends
 * most of them by making a pair current and checking it against the served files.
 */
using System.Text;
using Engine.Assets;
using Game.Match.Pictures;
using Game.Shell.Startup;
using LocalBackend;
using LocalBackend.Pictures;
using PictureGen;

namespace Game.Tests.Match;

/// <summary>Pairs 5/1 and 5/2 made once for the class, so each test's backend only reads them from disk.</summary>
public sealed class GeneratedPairs : IDisposable
{
    /// <summary>
    /// Blocks on the generation because a constructor cannot await; the pairs must be complete
    /// before the first test reads them.
    /// </summary>
    public GeneratedPairs()
    {
        var store = new PicturePairStore(Folder);
        Task.WhenAll(store.EnsureAsync(5, 1), store.EnsureAsync(5, 2)).GetAwaiter().GetResult();
        ContentFolder = store.Folder;
    }

    /// <summary>
    /// A new GUID keeps parallel or repeated runs out of each other's folder. The initializer runs
    /// before the constructor body, so the path is ready for the store.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "wr-pairs-" + Guid.NewGuid().ToString("N"));

    /// <summary>The store's content-network layout: "{d}/{id}_data.json" and the pictures.</summary>
    public string ContentFolder { get; }

    public void Dispose()
    {
        // A file still held open makes the delete fail with an IOException; leaving a temp folder
        // behind is better than failing the test run for it.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>The real picture loader against the local backend's picture content over real sockets.</summary>
[Collection(MatchCollection.Name)]
public sealed class PictureBackendTests(GeneratedPairs pairs) : IClassFixture<GeneratedPairs>, IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the request counts start at zero
    /// although the picture folder is shared.
    /// </summary>
    private readonly PicturePairContentFeature _feature = new(new PicturePairStore(pairs.Folder));
    private LocalBackendServer? _server;

    /// <summary>
    /// Awaited by xUnit before each test body, so the server's address is known when a test builds
    /// its configuration.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(_feature);
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        // Every test's pairs were read from the class's folder, none made again.
        Assert.Equal(0, _feature.Store.Generated);
    }

    /// <summary>
    /// The data file and the two pictures, which makes three requests for a pair that is not
    /// cached. The expected totals below are built from this.
    /// </summary>
    private static readonly string[] PairFiles = ["_data.json", "_0.jpg", "_1.jpg"];

    /// <summary>Requests a base has had for the version and the pairs 5/1 and 5/2.</summary>
    private int BaseRequests(int baseIndex) =>
        _feature.Requests(baseIndex, PicturePairFiles.VersionFileName)
        + new[] { 1, 2 }.SelectMany(id => PairFiles.Select(s => $"5/{id}{s}")).Sum(f => _feature.Requests(baseIndex, f));

    private int TotalRequests() => BaseRequests(0) + BaseRequests(1);

    /// <summary>
    /// The configuration takes the bases as the text of a JSON array of strings, and their order
    /// decides which is tried first.
    /// </summary>
    private void UseFeatureBases(PictureRig rig) =>
        rig.Config.Urls = "[" + string.Join(",", _feature.BaseUrls.Select(u => "\"" + u + "\"")) + "]";

    /// <summary>
    /// The count is checked as well because All is true for an empty list, which would report a
    /// level as loaded before it began.
    /// </summary>
    private static bool LevelLoaded(PictureRig rig, int count) =>
        rig.Loader.ImagePairsData.Count == count && rig.Loader.ImagePairsData.All(p => p.IsLoaded);

    /// <summary>
    /// With the version already on disk no version request is sent, so the totals of these tests
    /// count pair files only.
    /// </summary>
    private static PictureRig RigWithVersion() => new(host =>
    {
        // A known version: the first request of the level is its first picture's data, not the version record.
        Directory.CreateDirectory(host.Persistent + "/CachedImagesVersion");
        File.WriteAllText(host.Persistent + "/CachedImagesVersion/Version.txt", PicturePairFiles.VersionJson);
    });

    private string ServedFile(int id, string suffix) => PicturePairFiles.ContentPath(pairs.ContentFolder, 5, id, suffix);

    [Fact]
    public void The_shipped_base_addresses_fetch_a_level_into_the_cache_names_and_the_pair_decodes()
    {
        // Built without a stored version, so the version record has to be fetched too and is
        // counted below.
        using var rig = new PictureRig();
        rig.PatientTimeouts();
        // The built-in list, pointed at this run's port: its paths must be the ones the backend serves.
        rig.Config.Urls = AppConfig.DefaultUrlBalanceNew.Replace("127.0.0.1:7401", _server!.HttpBaseAddress.Authority, StringComparison.Ordinal);
        rig.StartLevel(2);
        Assert.True(rig.RunUntil(() => LevelLoaded(rig, 2), 60));

        Assert.Equal([1, 2], rig.Loader.ImagePairsData.Select(p => p.ImageId));
        Assert.Equal(1, _feature.Requests(0, PicturePairFiles.VersionFileName));
        foreach (var id in new[] { 1, 2 })
        {
            foreach (var suffix in PairFiles) Assert.Equal(1, _feature.Requests(0, $"5/{id}{suffix}"));
            // The cached files must equal the served ones byte for byte, though their names
            // differ: the number of differences goes into the name and the extensions are dropped.
            Assert.Equal(File.ReadAllBytes(ServedFile(id, "_data.json")), File.ReadAllBytes(rig.JsonFolder + $"/5_{id}"));
            Assert.Equal(File.ReadAllBytes(ServedFile(id, "_0.jpg")), File.ReadAllBytes(rig.ImagesFolder + $"/5_{id}_0"));
            Assert.Equal(File.ReadAllBytes(ServedFile(id, "_1.jpg")), File.ReadAllBytes(rig.ImagesFolder + $"/5_{id}_1"));
        }
        // One version record plus three files for each of two pairs; since the first base served
        // all seven, the second was not asked.
        Assert.Equal(7, TotalRequests());
        Assert.Equal(PicturePairGenerator.Version, rig.Loader.VersionModel.version);
        Assert.Equal(0, rig.Loader.RetryCount);

        AssertCurrentPairMatchesServed(rig, 2);
    }

    [Fact]
    public void A_500_on_the_first_base_moves_to_the_next_and_restarts_the_level_at_its_first_picture()
    {
        using var rig = RigWithVersion();
        rig.PatientTimeouts();
        UseFeatureBases(rig);
        // Modes are given in base order: the first base answers with an error, the second serves.
        _feature.SetModes("fail,normal");
        rig.StartLevel(2);
        Assert.True(rig.RunUntil(() => LevelLoaded(rig, 2), 60));

        Assert.Equal(1, _feature.Requests(0, "5/1_data.json"));
        // The first failure is enough to leave the base, so it sees one request. The second base
        // then serves both pairs in full, two times three files.
        Assert.Equal(1, BaseRequests(0));
        Assert.Equal(6, BaseRequests(1));
        foreach (var id in new[] { 1, 2 })
        foreach (var suffix in PairFiles)
            Assert.Equal(1, _feature.Requests(1, $"5/{id}{suffix}"));
        Assert.Equal(1, rig.Loader.BalanceURLIndex);
        Assert.Equal(0, rig.Loader.RetryCount);
        // The failed address is reported with the base that failed, not with the one that took
        // over.
        Assert.Contains("error|ImageData|" + _feature.BaseUrls[0] + "5/1_data.json", rig.Analytics.Events);
        Assert.True(ImagesDataLoaderInfo.IsImagesDataExist(rig.JsonFolder, rig.ImagesFolder, 1, 5));
        AssertCurrentPairMatchesServed(rig, 1);
    }

    [Fact]
    public void A_500_on_a_later_pair_restarts_at_the_first_picture_which_is_found_cached_without_a_request()
    {
        using var rig = RigWithVersion();
        rig.PatientTimeouts();
        UseFeatureBases(rig);
        // Pair 1 as a finished download leaves it, under the loader's cache names.
        Directory.CreateDirectory(rig.JsonFolder);
        Directory.CreateDirectory(rig.ImagesFolder);
        // Only pair 1 is put in the cache, so the first request of the level, and with it the
        // failure, falls on pair 2.
        File.Copy(ServedFile(1, "_data.json"), rig.JsonFolder + "/5_1");
        File.Copy(ServedFile(1, "_0.jpg"), rig.ImagesFolder + "/5_1_0");
        File.Copy(ServedFile(1, "_1.jpg"), rig.ImagesFolder + "/5_1_1");
        _feature.SetMode(0, PictureBaseMode.Fail);
        rig.StartLevel(2);
        // LevelLoaded does not fit here: it would want two entries, but the restart leaves three.
        Assert.True(rig.RunUntil(() => rig.Loader.ImagePairsData.Count == 3 && rig.Loader.ImagePairsData.All(p => p.IsLoaded), 60));

        // The restart puts the level's first pair in place of the failed one, then fetches that again.
        Assert.Equal([1, 1, 2], rig.Loader.ImagePairsData.Select(p => p.ImageId));
        Assert.Equal(1, _feature.Requests(0, "5/2_data.json"));
        Assert.Equal(1, BaseRequests(0));
        // Just the three files of pair 2; pair 1 was found in the cache both before and after the
        // restart.
        Assert.Equal(3, BaseRequests(1));
        foreach (var suffix in PairFiles) Assert.Equal(1, _feature.Requests(1, "5/2" + suffix));
        Assert.Equal(1, rig.Loader.BalanceURLIndex);
        AssertCurrentPairMatchesServed(rig, 2);
    }

    [Fact]
    public void A_stalled_base_times_out_on_frame_time_and_the_next_base_serves()
    {
        using var rig = RigWithVersion();
        UseFeatureBases(rig);
        _feature.SetModes("stall,normal");
        var stalled = 0;
        // Raised from the server side and not from the test's thread, hence the interlocked count
        // and the volatile reads.
        _feature.Stalled += _ => Interlocked.Increment(ref stalled);
        rig.StartLevel(1);
        // Read before any further frame runs, so the wait measured below starts at the frame that
        // sent the request.
        var sent = rig.Host.Host.Time.Time;
        // The request is sent within the start's frame; no frame runs until the backend holds it, so the
        // frame-time watcher, not the socket, ends it however slow the machine is.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref stalled) == 1, TimeSpan.FromSeconds(30)));
        Assert.True(rig.RunUntil(() => rig.Analytics.Events.Any(e => e.StartsWith("error|", StringComparison.Ordinal)), 60));
        var waited = rig.Host.Host.Time.Time - sent;
        // The timeout is five seconds of frame time; the margin allows for the length of a frame
        // and for the frames until the error is seen.
        Assert.True(waited is >= 4.95 and <= 5.5, "waited " + waited);
        Assert.Equal("error|Image load timeout [EMPTY]|" + _feature.BaseUrls[0] + "5/1_data.json",
            rig.Analytics.Events.Single(e => e.StartsWith("error|", StringComparison.Ordinal)));
        Assert.Equal(1, Volatile.Read(ref stalled));

        // Set only now, because the short timeout was needed for the stalled base; from here a
        // slow machine must not time out on the working one.
        rig.PatientTimeouts();
        Assert.True(rig.RunUntil(() => LevelLoaded(rig, 1), 60));
        Assert.Equal(1, rig.Loader.BalanceURLIndex);
        foreach (var suffix in PairFiles) Assert.Equal(1, _feature.Requests(1, "5/1" + suffix));
        AssertCurrentPairMatchesServed(rig, 1);
    }

    [Fact]
    public void A_cached_pair_is_played_again_without_a_request()
    {
        using var rig = new PictureRig();
        rig.PatientTimeouts();
        UseFeatureBases(rig);
        rig.StartLevel(1);
        Assert.True(rig.RunUntil(() => LevelLoaded(rig, 1), 60));
        var requests = TotalRequests();
        // The version record and the three files of one pair.
        Assert.Equal(4, requests);

        rig.StartLevel(1);
        // The pair may still count as loaded from the first run, so the test also waits for the
        // loader's loop to end before it looks at the requests.
        Assert.True(rig.RunUntil(() => !rig.Loader.IsLoopRunning && LevelLoaded(rig, 1), 60));
        AssertCurrentPairMatchesServed(rig, 1);
        Assert.Equal(requests, TotalRequests());
    }

    /// <summary>Makes the pair current and checks its pictures and outlines against the files the backend served.</summary>
    private void AssertCurrentPairMatchesServed(PictureRig rig, int id)
    {
        // The pair is handed over through a callback, so frames are run until it has been called;
        // CurrentImagePair is read only after that.
        var done = false;
        rig.Host.OnMain(() => rig.Loader.AssignCurrentLevelData(id, 5, 2, () => done = true, SourceType.Precache));
        Assert.True(rig.RunUntil(() => done, 60));
        var pair = rig.Loader.CurrentImagePair!;
        Assert.Equal((id, 5), (pair.ImageId, pair.DiffAmount));

        var served = new[] { "_0.jpg", "_1.jpg" }.Select(s => File.ReadAllBytes(ServedFile(id, s))).ToArray();
        for (var i = 0; i < 2; i++)
        {
            // The expected size is read from the served file itself, so the check does not depend
            // on a fixed picture size.
            Assert.True(ImageDecoder.TryProbe(served[i], out var format, out var width, out var height));
            Assert.Equal(ImageFormat.Jpeg, format);
            var texture = pair.Textures[i]!;
            Assert.Equal((width, height), (texture.Width, texture.Height));
        }
        // The two pictures of a pair have to differ, or there would be nothing to find.
        Assert.NotEqual(served[0], served[1]);

        var regions = PicturePairStore.ReadRegions(File.ReadAllText(ServedFile(id, "_data.json"), Encoding.ASCII))!;
        var width0 = pair.Textures[0]!.Width;
        var height0 = pair.Textures[0]!.Height;
        Assert.Equal(5, pair.ImageDiffsData.Count);
        Assert.Equal(regions.Count, pair.ImageDiffsData.Count);
        for (var d = 0; d < regions.Count; d++)
        {
            var diff = pair.ImageDiffsData[d];
            Assert.Equal((regions[d].X, regions[d].Y, regions[d].Width, regions[d].Height), (diff.x, diff.y, diff.width, diff.height));
            Assert.Equal(regions[d].Path.Count, diff.length);
            Assert.True(diff.length >= 3);
            // The path is a flat list of x and y in turn: three points make six numbers, and point
            // p is at 2p and 2p + 1.
            Assert.Equal(2 * diff.length, diff.path.Count);
            for (var p = 0; p < diff.length; p++)
            {
                Assert.Equal((regions[d].Path[p].X, regions[d].Path[p].Y), (diff.path[2 * p], diff.path[2 * p + 1]));
                // Outline points may lie up to one unit outside the region's box, but the box
                // itself has to stay within the picture.
                Assert.InRange(diff.path[2 * p], diff.x - 1, diff.x + diff.width + 1);
                Assert.InRange(diff.path[2 * p + 1], diff.y - 1, diff.y + diff.height + 1);
            }
            Assert.InRange(diff.x, 0, width0);
            Assert.InRange(diff.x + diff.width, 0, width0);
            Assert.InRange(diff.y, 0, height0);
            Assert.InRange(diff.y + diff.height, 0, height0);
        }
    }
}
