/*
 * Drives picture-pair serving through a running server and real HTTP requests, then checks the
 * answers against the files on disk. StartAsync adds the picture feature to a test server and
 * hands back both, so a test can ask for addresses under BaseUrls and read the store's counters
 * afterwards. The Generated counter shows whether an answer came from new work or from the cache.
 * Tests of damaged files, mode texts and the game's view need no server and call the store or
 * feature directly. The tests work on a cache folder that belongs to one test instance and is
 * deleted by Dispose.
 */
using System.Net;
using System.Text.Json;
using LocalBackend.Messaging;
using LocalBackend.Pictures;

namespace LocalBackend.Tests.Pictures;

public sealed class PicturePairContentFeatureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case, theory
    /// rows included, an empty cache. The exact Generated counts depend on that.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "picture-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a case that never created the folder
        // also ends without an error.
        try { Directory.Delete(_cache, true); } catch (IOException) { }
    }

    /// <summary>
    /// The server is already listening when this returns, and the caller has to dispose it. Without
    /// a store argument the feature works on this instance's cache folder.
    /// </summary>
    private async Task<(LocalBackendServer Server, PicturePairContentFeature Feature)> StartAsync(PicturePairStore? store = null)
    {
        var feature = new PicturePairContentFeature(store ?? new PicturePairStore(_cache));
        var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new TablesContentFeature()).Add(feature);
        await server.StartAsync();
        return (server, feature);
    }

    [Fact]
    public async Task BothBasesServeThePairFilesAndTheVersionAtTheContentNetworkAddresses()
    {
        var (server, feature) = await StartAsync();
        await using var _ = server;
        using var http = new HttpClient();
        // Order matters here: the other tests pick an address by its place in BaseUrls and use the
        // same number for SetMode and Requests.
        Assert.Equal(
            [new Uri(server.HttpBaseAddress, "qz/"), new Uri(server.HttpBaseAddress, "file/wv-cdn/Content/"),
             new Uri(server.HttpBaseAddress, "content/qz/"), new Uri(server.HttpBaseAddress, "content/file/wv-cdn/Content/")],
            feature.BaseUrls);

        // Two images are added per address, so entries 0 and 1 come from the first address and 2
        // and 3 from the second.
        var served = new List<byte[]>();
        foreach (var baseUrl in feature.BaseUrls)
        {
            var version = await http.GetAsync(new Uri(baseUrl, "version.json"));
            Assert.Equal(HttpStatusCode.OK, version.StatusCode);
            Assert.Equal(PictureGen.PicturePairGenerator.Version, JsonDocument.Parse(await version.Content.ReadAsStringAsync()).RootElement.GetProperty("version").GetInt32());

            var data = await http.GetAsync(new Uri(baseUrl, "5/12_data.json"));
            Assert.Equal("application/json", data.Content.Headers.ContentType?.MediaType);
            Assert.Equal(5, JsonDocument.Parse(await data.Content.ReadAsStringAsync()).RootElement.GetArrayLength());
            foreach (var index in new[] { 0, 1 })
            {
                var image = await http.GetAsync(new Uri(baseUrl, $"5/12_{index}.jpg"));
                Assert.Equal("image/jpeg", image.Content.Headers.ContentType?.MediaType);
                var bytes = await image.Content.ReadAsByteArrayAsync();
                Assert.Equal(File.ReadAllBytes(Path.Combine(feature.Store.Folder, "5", $"12_{index}.jpg")), bytes);
                served.Add(bytes);
            }
        }
        Assert.Equal(served[0], served[2]);
        Assert.Equal(served[1], served[3]);
        // The loop asked for three files of the pair at each address, yet the pair was made once.
        // The image was fetched once per address and the count for index 1 is still one, so
        // requests are not summed over the addresses.
        Assert.Equal(1, feature.Store.Generated);
        Assert.Equal(1, feature.Requests(1, "5/12_0.jpg"));
    }

    [Theory]
    [InlineData("content/qz/4/1_data.json")]
    [InlineData("content/qz/11/1_data.json")]
    [InlineData("content/qz/5/0_data.json")]
    [InlineData("content/qz/5/101_0.jpg")]
    [InlineData("content/qz/5/1_2.jpg")]
    [InlineData("content/qz/5/1.jpg")]
    [InlineData("content/qz/05/1_0.jpg")]
    [InlineData("content/qz/5/%2e%2e_0.jpg")]
    [InlineData("content/qz/5/..%2f..%2fv1_0.jpg")]
    public async Task UnknownPairsAndNamesAreNotFoundAndMakeNothing(string path)
    {
        var (server, feature) = await StartAsync();
        await using var _ = server;
        using var http = new HttpClient { BaseAddress = server.HttpBaseAddress };
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        // The status alone would not reveal a pair that was made and then refused; the counter
        // does.
        Assert.Equal(0, feature.Store.Generated);
    }

    [Fact]
    public async Task ConcurrentFirstRequestsMakeThePairOnceAndALaterStoreReadsItFromDisk()
    {
        var (server, feature) = await StartAsync();
        // The server is disposed at the end of this block, before the second store opens the same
        // folder.
        await using (server)
        {
            using var http = new HttpClient();
            var baseUrl = feature.BaseUrls[0];
            // Even numbers ask for the data file, 1 and 5 for the first image, 3 and 7 for the
            // second. The query is lazy: Task.WhenAll enumerates it and so starts all eight
            // requests together.
            var requests = Enumerable.Range(0, 8).Select(i => http.GetByteArrayAsync(new Uri(baseUrl, $"6/3_{(i % 2 == 0 ? "data.json" : i % 4 == 1 ? "0.jpg" : "1.jpg")}")));
            await Task.WhenAll(requests);
            Assert.Equal(1, feature.Store.Generated);
            Assert.Empty(Directory.GetFiles(Path.Combine(feature.Store.Folder, "6"), "*.tmp"));
        }

        var again = new PicturePairStore(_cache);
        var regions = await again.EnsureAsync(6, 3);
        Assert.Equal(6, regions.Count);
        // Generated belongs to one store instance, so zero here means the six regions came from
        // the files left on disk.
        Assert.Equal(0, again.Generated);
    }

    [Theory]
    [InlineData("_data.json", "not json")]
    [InlineData("_data.json", "[]")]
    [InlineData("_1.jpg", "truncated")]
    public async Task ADamagedCachedFileIsMadeAgain(string suffix, string garbage)
    {
        await new PicturePairStore(_cache).EnsureAsync(5, 7);
        // A second store starts with its own counter at zero and has not seen the pair, so
        // EnsureAsync must judge the files themselves. The "[]" row is valid JSON but lacks the
        // five regions of this pair.
        var store = new PicturePairStore(_cache);
        var path = Path.Combine(store.Folder, "5", "7" + suffix);
        var good = File.ReadAllBytes(path);
        File.WriteAllText(path, garbage);

        await store.EnsureAsync(5, 7);
        Assert.Equal(1, store.Generated);
        // Equal bytes also require that making the same pair again gives the same result.
        Assert.Equal(good, File.ReadAllBytes(path));
    }

    [Fact]
    public async Task AFailingBaseAnswers500WhileTheOtherServes()
    {
        var (server, feature) = await StartAsync();
        await using var _ = server;
        // The words are applied by position: address 0 fails and address 1 serves normally.
        feature.SetModes("fail,normal");
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(new Uri(feature.BaseUrls[0], "5/1_data.json"))).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(new Uri(feature.BaseUrls[0], "version.json"))).StatusCode);
        Assert.Equal(0, feature.Store.Generated);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(feature.BaseUrls[1], "5/1_data.json"))).StatusCode);

        // A mode can change while the server runs; the next request follows it.
        feature.SetMode(0, PictureBaseMode.Normal);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(feature.BaseUrls[0], "5/1_data.json"))).StatusCode);
    }

    [Fact]
    public async Task AStalledBaseSendsNothingUntilTheClientGivesUpOrTheServerStops()
    {
        var (server, feature) = await StartAsync();
        feature.SetMode(1, PictureBaseMode.Stall);
        var stalls = 0;
        // Asynchronous continuations keep the rest of the test from running inside the Stalled
        // handler on the server's thread.
        var firstStall = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var secondStall = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        feature.Stalled += index =>
        {
            Assert.Equal(1, index);
            (Interlocked.Increment(ref stalls) == 1 ? firstStall : secondStall).TrySetResult();
        };
        using var http = new HttpClient();

        using var giveUp = new CancellationTokenSource();
        // With ResponseHeadersRead the task would complete as soon as headers arrived, so an
        // unfinished task shows that not even those were sent.
        var abandoned = http.GetAsync(new Uri(feature.BaseUrls[1], "5/2_0.jpg"), HttpCompletionOption.ResponseHeadersRead, giveUp.Token);
        await firstStall.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(abandoned.IsCompleted);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(feature.BaseUrls[0], "version.json"))).StatusCode);
        Assert.False(abandoned.IsCompleted);
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);

        var held = http.GetAsync(new Uri(feature.BaseUrls[1], "version.json"));
        await secondStall.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Waiting for the second stall first ensures that shutdown meets a request already being
        // held.
        await server.DisposeAsync();
        // Stopping releases the held request instead of hanging the shutdown.
        await Assert.ThrowsAnyAsync<Exception>(async () => (await held).EnsureSuccessStatusCode());
        Assert.Equal(0, feature.Store.Generated);
    }

    [Theory]
    [InlineData("stall")]
    [InlineData("normal,sideways")]
    public void ModeTextsAreReadOrRefused(string text)
    {
        var feature = new PicturePairContentFeature(new PicturePairStore(_cache));
        if (text == "stall")
        {
            // One word sets address 0 only; address 1 stays Normal.
            feature.SetModes(text);
            Assert.Equal(PictureBaseMode.Stall, feature.GetMode(0));
            Assert.Equal(PictureBaseMode.Normal, feature.GetMode(1));
        }
        else
        {
            Assert.Throws<FormatException>(() => feature.SetModes(text));
        }
    }

    [Fact]
    public void TheGameServerSeesTheServedRegionsAndTheCountsMatchTheGameVariables()
    {
        var store = new PicturePairStore(_cache);
        LocalBackend.Game.IPicturePairSource source = store;
        Assert.Equal(100, source.Count(5));
        Assert.Equal(100, source.Count(10));
        Assert.Equal(0, source.Count(4));
        Assert.Null(source.GetRegions(5, 101));
        Assert.Null(source.GetRegions(11, 1));

        // The cache is empty, so this call makes the pair and must come before its data file is
        // read below.
        var regions = source.GetRegions(9, 4)!;
        Assert.Equal(9, regions.Count);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(store.Folder, "9", "4_data.json")));
        for (var i = 0; i < regions.Count; i++)
        {
            var entry = json.RootElement[i];
            Assert.Equal(entry.GetProperty("x").GetSingle(), regions[i].X);
            Assert.Equal(entry.GetProperty("length").GetInt32(), regions[i].Path.Count);
            // The JSON path is a flat list of coordinates, so element 1 is the Y of the first
            // point, while "length" counts points.
            Assert.Equal(entry.GetProperty("path")[1].GetSingle(), regions[i].Path[0].Y);
        }

        var variables = GameApiMessageHandler.GameVariables.ToDictionary(v => v.Key, v => v.Value());
        for (var d = 5; d <= 10; d++) Assert.Equal(store.Count(d), variables["game.numImages" + d]);
        Assert.Equal(0, variables["abFakeMode"]);
    }
}
