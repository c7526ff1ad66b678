/*
 * Tests the content bundle set from its making to its use by a client. ContentBundleStore supplies
 * the files, from a shipped folder, from a set kept on disk or by generating them, and
 * ContentBundleFeature serves them by platform and version. Some tests use the real set, others a
 * set of two tiny files to keep generation cheap. The store's Generated count tells whether a set
 * was reused or made, and damage is simulated by overwriting a file between two store instances.
 */
using System.Net;
using System.Text;
using ContentArt;
using Engine.Assets;
using LocalBackend.Bundles;

namespace LocalBackend.Tests.Bundles;

public sealed class ContentBundleFeatureTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so no case finds a set left by
    /// another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-bundles-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        // A test that writes nothing leaves no folder, and the resulting
        // DirectoryNotFoundException is an IOException, so it is caught here too.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static IEnumerable<BundleFile> SmallSet() =>
    [
        new("a/one", "a/one.json", AssetKind.Json, ["x"], Encoding.UTF8.GetBytes("{\"n\":1}")),
        new("a/two", "a/two.txt", AssetKind.Text, ["x"], Encoding.UTF8.GetBytes("two")),
    ];

    /// <summary>
    /// The caller owns the started server and must dispose it, which the tests do with await using.
    /// </summary>
    private async Task<LocalBackendServer> Serve(ContentBundleStore store)
    {
        var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new ContentBundleFeature(store));
        await server.StartAsync();
        return server;
    }

    /// <summary>The two bundle addresses of the served configuration, with the client's placeholders filled in.</summary>
    private static IEnumerable<Uri> Bases(LocalBackendServer server, string platform = "Android", string version = "1.4.2")
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "LocalBackend", "config_strings.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // bundles_path is a string that itself contains a JSON array, so it has to be parsed a
        // second time.
        var text = doc.RootElement.GetProperty("projects").EnumerateObject().First().Value.GetProperty("data").GetProperty("bundles_path").GetString()!;
        using var list = System.Text.Json.JsonDocument.Parse(text);
        // ToList makes the addresses before the parsed document is disposed on return; a lazy
        // sequence would read it too late.
        return list.RootElement.EnumerateArray().Select(e => new Uri(e.GetString()!
            .Replace("{localHttp}", server.HttpBaseAddress.ToString(), StringComparison.Ordinal)
            .Replace("{platform}", platform, StringComparison.Ordinal)
            .Replace("{version}", version, StringComparison.Ordinal))).ToList();
    }

    [Fact]
    public async Task EveryGeneratedFileIsServedFromBothConfiguredBasesAndMatchesItsCatalogHash()
    {
        await using var server = await Serve(new ContentBundleStore(_root));
        var bases = Bases(server).ToList();
        Assert.Equal(2, bases.Count);
        AssetCatalog? first = null;
        foreach (var b in bases)
        {
            var catalog = AssetCatalog.Parse(await _http.GetStringAsync(new Uri(b, ContentBundle.CatalogFileName)));
            // The first base sets the reference, and the other must give the same catalog, so a
            // client may switch between them.
            first ??= catalog;
            Assert.Equal(first.ToJson(), catalog.ToJson());
            foreach (var e in catalog.Entries)
            {
                using var answer = await _http.GetAsync(new Uri(b, e.File));
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                // The hash is taken over the bytes received, so this also catches a file changed
                // on its way through the server.
                Assert.Equal(e.Hash, AssetCatalog.HashOf(await answer.Content.ReadAsByteArrayAsync()));
            }
        }
        Assert.Contains(first!.Entries, e => e.Key == "Map/Episode18");
    }

    [Fact]
    public async Task TheBundleSystemDownloadsAMapPieceWithItsBackdropAndBuildsItFromTheFallbackBase()
    {
        // Server and client keep separate folders, so the client can't find the files without
        // downloading them.
        await using var server = await Serve(new ContentBundleStore(Path.Combine(_root, "server")));
        var fallback = Bases(server, "Windows", "2.0.1").Last();
        using var bundles = new AssetBundleSystem(_http, Path.Combine(_root, "client")) { BaseUrl = fallback.ToString() };
        await PumpAsync(bundles, bundles.InitializeAsync());
        var download = bundles.DownloadDependenciesAsync("Map/Episode03");
        await PumpAsync(bundles, download);
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        // Nothing is left to fetch for this episode, while the next still has its backdrop to
        // download: only the requested dependencies were taken.
        Assert.Equal(0, bundles.GetDownloadSize("Map/Episode03"));
        Assert.True(bundles.GetDownloadSize("Map/Episode04") > 100_000, "the next episode's backdrop is not fetched yet");

        // The builder returns a plain pair in place of a scene object, so the test can see that
        // the piece's data reached it. The pair comes back as the operation's Result.
        bundles.RegisterBuilder("MapPiece", (t, _) => (t.Data.GetProperty("backdrop").GetString()!, t.Data.GetProperty("cups").GetArrayLength()));
        var piece = bundles.InstantiateAsync("Map/Episode03");
        await PumpAsync(bundles, piece);
        var (backdrop, cups) = ((string, int))piece.Result!;
        Assert.Equal(("Map/Episode03/Backdrop", 15), (backdrop, cups));
        // The key comes from the built piece itself, which proves that the piece names an asset
        // the catalog knows.
        var image = bundles.LoadAssetAsync<byte[]>(backdrop);
        await PumpAsync(bundles, image);
        Assert.True(ImageDecoder.TryProbe(image.Result, out var format, out var width, out var height));
        Assert.Equal((ImageFormat.Jpeg, 1620, 960), (format, width, height));
    }

    private static async Task PumpAsync(AssetBundleSystem s, AssetOperation op)
    {
        // At least 60 seconds of waiting, as the first request may have to wait for the whole real
        // set. A failed operation is reported here, so callers may read Result directly.
        for (var i = 0; i < 30_000 && !op.IsDone; i++)
        {
            s.Update();
            await Task.Delay(2);
        }
        Assert.True(op.IsDone);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
    }

    [Theory]
    [InlineData("bundles/Android/1.0/../../secret.txt")]
    [InlineData("bundles/Android/1.0/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("bundles/Android/1.0/..%2f..%2fsecret.txt")]
    [InlineData("bundles/Android/1.0/a%2fone.json%00")]
    [InlineData("bundles/Android/1.0/A/ONE.json")]
    [InlineData("bundles/Android/1.0/missing.json")]
    [InlineData("bundles/Linux/1.0/catalog.json")]
    [InlineData("bundles/Android/..%2f..%2f/catalog.json")]
    [InlineData("bundles/Android/1.0/")]
    public async Task OnlyNamesOfTheSetAreServed(string path)
    {
        Directory.CreateDirectory(_root);
        // The secret lies in the store's root, beside the folder that holds the set.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "no");
        await using var server = await Serve(new ContentBundleStore(_root, files: SmallSet));
        using var http = new HttpClient { BaseAddress = server.HttpBaseAddress };
        // The good request comes first: without it, a server that serves nothing would pass all
        // the cases.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("bundles/Android/1.0/a/one.json")).StatusCode);
        // Kestrel itself turns some of these away as bad requests; none is served.
        Assert.Contains((await http.GetAsync(path)).StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.BadRequest });
    }

    [Fact]
    public async Task ASoundSetOnDiskIsReusedAndADamagedOneMadeAgain()
    {
        var store = new ContentBundleStore(_root, files: SmallSet);
        var files = await store.EnsureAsync();
        Assert.Equal(1, store.Generated);
        // Generated counts per instance, so 0 here means the new store accepted the set already on
        // disk.
        var again = new ContentBundleStore(_root, files: SmallSet);
        Assert.Equal(files.Keys.Order(), (await again.EnsureAsync()).Keys.Order());
        Assert.Equal(0, again.Generated);

        // The content no longer matches the set, so the next store must notice it on first use and
        // generate again.
        File.WriteAllText(files["a/two.txt"], "tampered");
        var repaired = new ContentBundleStore(_root, files: SmallSet);
        var path = await repaired.GetFileAsync("a/two.txt");
        Assert.Equal(1, repaired.Generated);
        Assert.Equal("two", File.ReadAllText(path!));
        // The repaired set takes the place of the damaged one instead of piling up beside it.
        Assert.Single(Directory.GetDirectories(_root));
    }

    [Fact]
    public async Task ASoundShippedSetIsServedWithoutDrawingAndADamagedOneIsReplacedByAMadeSet()
    {
        var made = await new ContentBundleStore(Path.Combine(_root, "build"), files: SmallSet).EnsureAsync();
        // The catalog lies at the top of the set, so its folder is the folder of the whole set and
        // can act as the shipped one.
        var shipped = Path.GetDirectoryName(made[ContentBundle.CatalogFileName])!;
        var store = new ContentBundleStore(Path.Combine(_root, "cache"), files: SmallSet, shippedFolder: shipped);
        Assert.Equal(made["a/one.json"], await store.GetFileAsync("a/one.json"));
        Assert.Equal(0, store.Generated);
        // A sound shipped set needs no cache, so the folder isn't even created.
        Assert.False(Directory.Exists(Path.Combine(_root, "cache")));

        File.WriteAllText(made["a/two.txt"], "tampered");
        var repaired = new ContentBundleStore(Path.Combine(_root, "cache"), files: SmallSet, shippedFolder: shipped);
        var path = await repaired.GetFileAsync("a/two.txt");
        Assert.Equal(1, repaired.Generated);
        // The replacement goes into the cache folder, and files are then served from there instead
        // of from the shipped folder.
        Assert.StartsWith(Path.Combine(_root, "cache"), path, StringComparison.Ordinal);
        Assert.Equal("two", File.ReadAllText(path!));
    }

    [Fact]
    public void TheBuildShipsTheGeneratorsWholeSetByteForByte()
    {
        var shipped = ContentBundleStore.ShippedFolder;
        var drawn = ContentBundles.Shared;
        foreach (var (name, bytes) in drawn.Files)
        {
            var path = Path.Combine(shipped, name);
            // A change to a generator fails here, naming the file, until the shipped set is made
            // again to match.
            Assert.True(File.Exists(path) && bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), name + " is not shipped as the generators draw it");
        }
    }

    [Fact]
    public async Task ConcurrentFirstRequestsShareOneGeneration()
    {
        var store = new ContentBundleStore(_root, files: SmallSet);
        // Task.Run starts the eight requests on pool threads, so they can meet before any set
        // exists. They must wait for one shared generation instead of starting their own.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => store.GetFileAsync(ContentBundle.CatalogFileName))));
        Assert.Equal(1, store.Generated);
    }

    [Fact]
    public async Task AFailedGenerationIsAnsweredWithAnErrorAndTriedAgainNextTime()
    {
        var fail = true;
        // The flag is read on each call, so the same store fails first and succeeds once the flag
        // is cleared.
        IEnumerable<BundleFile> Files() => fail ? throw new InvalidOperationException("drawing failed") : SmallSet();
        await using var server = await Serve(new ContentBundleStore(_root, files: Files));
        using var http = new HttpClient { BaseAddress = server.HttpBaseAddress };
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync("bundles/Windows/2/catalog.json")).StatusCode);
        fail = false;
        // The built-in address and the one earlier builds saved in their configuration serve the same set.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("wvrizoza/Windows/2/catalog.json")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("bundles/Windows/2/catalog.json")).StatusCode);
    }
}
