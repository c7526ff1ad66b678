/*
 * Tests the asset bundle system against a loopback HTTP server: catalog, downloads, disk cache,
 * loading, template instances, release and the cache of decoded pictures. The constructor writes
 * small assets, builds a catalog of their hashes and serves both under /bundles, and most tests
 * then take an initialized system from Ready. Results are delivered by Update, so Pump keeps
 * calling it until an operation is done, or an attached host does so through its frames. Systems
 * made within one test share a cache folder, which is how a later run of the program is imitated.
 */
using TestSupport;
using System.Net;
using System.Text;
using Engine.Assets;
using Engine.Tests.Support;
using Engine.UI;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Assets;

[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class AssetBundleTests : IDisposable
{
    private readonly LoopbackHttp _server = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// A new Guid for each test keeps the folders of tests and of parallel runs apart. The path is
    /// just chosen here, since the constructor creates the source folder but not the cache.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "wisp-bundles-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wisp-bundle-src-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Green grows by 60 from column to column (0, 60, 120, 180), so columns read in the wrong
    /// order would show up when pixels are compared.
    /// </summary>
    private readonly byte[] _png = TestPng.Encode(4, 4, (x, y) => (255, (byte)(x * 60), 0, 255));

    public AssetBundleTests()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "coin.png"), _png);
        File.WriteAllBytes(Path.Combine(_folder, "star.png"), TestPng.Encode(2, 2, (_, _) => (0, 0, 255, 255)));
        File.WriteAllText(Path.Combine(_folder, "rules.json"), "{\"rounds\":3}");
        File.WriteAllText(Path.Combine(_folder, "panel.json"), "{\"builder\":\"Panel\",\"data\":{\"title\":\"Hi\"}}");
        File.WriteAllBytes(Path.Combine(_folder, "big.bin"), new byte[200_000]);
        // Build takes the hashes from the files, so they must be written before this. The label
        // hud covers a sprite and a JSON file and avatars two sprites, which the label tests rely
        // on.
        var catalog = AssetCatalog.Build(_folder,
        [
            ("ui/coin", "coin.png", AssetKind.Sprite, ["hud", "avatars"]),
            ("ui/star", "star.png", AssetKind.Sprite, ["avatars"]),
            ("data/rules", "rules.json", AssetKind.Json, ["hud"]),
            ("views/panel", "panel.json", AssetKind.Template, []),
            ("blob", "big.bin", AssetKind.Bytes, ["big"]),
        ]);
        _server.Serve("/bundles/catalog.json", Encoding.UTF8.GetBytes(catalog.ToJson()));
        // The catalog is served from memory and never written to the folder, so this loop serves
        // nothing but the assets.
        foreach (var f in Directory.GetFiles(_folder)) _server.Serve("/bundles/" + Path.GetFileName(f), File.ReadAllBytes(f));
    }

    public void Dispose()
    {
        _server.Dispose();
        _http.Dispose();
        // A test that never filled the cache has no such folder, and the exception for a missing
        // directory is an IOException, so it is swallowed here too.
        try { Directory.Delete(_cache, true); } catch (IOException) { }
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private AssetBundleSystem NewSystem() => new(_http, _cache) { BaseUrl = _server.BaseUrl + "bundles" };

    /// <summary>
    /// Drives an operation to its end. Update hands over what background work has finished and the
    /// short delay lets that work go on; after 20 s the assertion fails instead of the test
    /// hanging.
    /// </summary>
    private static async Task Pump(AssetBundleSystem s, AssetOperation op)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            s.Update();
            await Task.Delay(2);
        }
        Assert.True(op.IsDone, "operation did not finish");
    }

    /// <summary>
    /// Gives a system whose catalog is loaded, at the cost of one catalog request. The caller
    /// disposes it.
    /// </summary>
    private async Task<AssetBundleSystem> Ready()
    {
        var s = NewSystem();
        var init = s.InitializeAsync();
        await Pump(s, init);
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return s;
    }

    [Fact]
    public async Task DownloadsALabelIntoTheCacheWithProgress()
    {
        using var s = await Ready();
        // The label's size is the sum of its files: the picture plus the 12 bytes of {"rounds":3}.
        Assert.Equal(_png.Length + 12, s.GetDownloadSize("hud"));
        var op = s.DownloadDependenciesAsync("big");
        var seen = new List<float>();
        // Pump would hide the steps in between, so this loop updates by itself and samples the
        // progress after each update.
        while (!op.IsDone) { s.Update(); seen.Add(op.PercentComplete); await Task.Delay(1); }
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.Equal(1f, op.PercentComplete);
        Assert.Equal(200_000, op.GetDownloadStatus().DownloadedBytes);
        Assert.Equal(0, s.GetDownloadSize("big"));
        // A list equal to its own sorted copy never decreases; repeated values are allowed.
        Assert.True(seen.SequenceEqual(seen.Order()), "progress never goes back");
    }

    [Fact]
    public async Task DownloadingATemplateFetchesTheSpritesItDependsOn()
    {
        var panel = Encoding.UTF8.GetBytes("{\"builder\":\"Panel\",\"data\":{\"icon\":\"ui/coin\"}}");
        // Written by hand so that the card's dependency on the coin is explicit. Hashes and sizes
        // come from the very bytes served below, as a download is checked against them.
        var catalog = new AssetCatalog(
        [
            new CatalogEntry { Key = "ui/coin", File = "coin.png", Kind = AssetKind.Sprite, Hash = AssetCatalog.HashOf(_png), Size = _png.Length },
            new CatalogEntry { Key = "views/card", File = "card.json", Kind = AssetKind.Template, Hash = AssetCatalog.HashOf(panel), Size = panel.Length, Dependencies = ["ui/coin"] },
        ]);
        _server.Serve("/deps/catalog.json", Encoding.UTF8.GetBytes(catalog.ToJson()));
        _server.Serve("/deps/coin.png", _png);
        _server.Serve("/deps/card.json", panel);
        using var s = new AssetBundleSystem(_http, _cache) { BaseUrl = _server.BaseUrl + "deps" };
        await Pump(s, s.InitializeAsync());
        // Neither file is cached yet, so asking for the template alone must count the sprite it
        // depends on as well.
        Assert.Equal(_png.Length + panel.Length, s.GetDownloadSize("views/card"));
        var op = s.DownloadDependenciesAsync("views/card");
        await Pump(s, op);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.Equal(0, s.GetDownloadSize("ui/coin"));
        Assert.Contains("/deps/coin.png", _server.Requests);
    }

    [Fact]
    public void CatalogRefusesADependencyItDoesNotList()
    {
        // The hash is well formed, 64 hex digits, so the unlisted dependency is the reason for the
        // refusal.
        var json = "{\"assets\":[{\"key\":\"a\",\"file\":\"a.json\",\"hash\":\"" + new string('0', 64) + "\",\"dependencies\":[\"missing\"]}]}";
        Assert.Throws<FormatException>(() => AssetCatalog.Parse(json));
    }

    [Fact]
    public async Task SecondRunLoadsFromTheCacheWithoutRequests()
    {
        using (var s = await Ready())
            await Pump(s, s.DownloadDependenciesAsync("hud"));
        // Counted after the first system is gone, so what is added later belongs to the second
        // one.
        var before = _server.Requests.Count;
        using var again = await Ready();
        var load = again.LoadAssetAsync<Sprite>("ui/coin");
        await Pump(again, load);
        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Assert.Equal(before + 1, _server.Requests.Count); // only the catalog
        Assert.Equal(4, load.Result!.Texture.Width);
    }

    [Fact]
    public async Task CorruptCacheFileIsDownloadedAgain()
    {
        using var s = await Ready();
        await Pump(s, s.DownloadDependenciesAsync("data/rules"));
        // The text is 7 bytes long where the catalog says 12, so both size and hash are wrong. The
        // next test covers a file that keeps its size.
        foreach (var f in Directory.GetFiles(_cache, "*.json")) File.WriteAllText(f, "garbage");
        var load = s.LoadAssetAsync<string>("data/rules");
        await Pump(s, load);
        Assert.Equal("{\"rounds\":3}", load.Result);
    }

    [Fact]
    public async Task ACachedFileSpoiltInPlaceCountsAsDownloadedAndIsFetchedAgainWhenItLoads()
    {
        using var s = await Ready();
        await Pump(s, s.DownloadDependenciesAsync("data/rules"));
        // Single also shows that the catalog itself is not kept in the cache as a .json file.
        var file = Directory.GetFiles(_cache, "*.json").Single();
        File.WriteAllText(file, "{\"rounds\":9}"); // the size it should have, other contents
        var before = _server.Requests.Count;
        // A download does not notice the altered contents of a file with the right size and makes
        // no request. Loading does check them, fetches the file again and replaces the copy on
        // disk, as the last two assertions show.
        var download = s.DownloadDependenciesAsync("data/rules");
        await Pump(s, download);
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        Assert.Equal(before, _server.Requests.Count);
        var load = s.LoadAssetAsync<string>("data/rules");
        await Pump(s, load);
        Assert.Equal("{\"rounds\":3}", load.Result);
        Assert.Equal("{\"rounds\":3}", File.ReadAllText(file));
    }

    [Fact]
    public async Task HashMismatchFailsAndIsNotCached()
    {
        // The new text has the same 12 bytes as the one in the catalog, so the size fits and the
        // hash alone gives it away.
        _server.Serve("/bundles/rules.json", Encoding.UTF8.GetBytes("{\"rounds\":4}"));
        using var s = await Ready();
        var errors = new List<Exception>();
        s.ExceptionHandler = (_, e) => errors.Add(e);
        var op = s.DownloadDependenciesAsync("data/rules");
        await Pump(s, op);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.IsType<InvalidDataException>(op.OperationException);
        // The handler must hear of the failure once, in addition to the operation carrying it.
        Assert.Single(errors);
        Assert.Empty(Directory.GetFiles(_cache, "*.json"));
    }

    [Fact]
    public async Task InjectedFailuresFailThatManyRequestsThenRecover()
    {
        using var s = await Ready();
        // Set after Ready, so the catalog request is not one of the two. Each operation then uses
        // up one failure, which shows that a failed request is not retried within its operation.
        s.Failures.FailNext(2);
        var a = s.DownloadDependenciesAsync("data/rules");
        await Pump(s, a);
        var b = s.DownloadDependenciesAsync("data/rules");
        await Pump(s, b);
        var c = s.DownloadDependenciesAsync("data/rules");
        await Pump(s, c);
        Assert.Equal(new[] { OperationStatus.Failed, OperationStatus.Failed, OperationStatus.Succeeded }, new[] { a.Status, b.Status, c.Status });
    }

    [Fact]
    public async Task UrlOverrideRewritesEveryRequest()
    {
        _server.Serve("/mirror/catalog.json", Encoding.UTF8.GetBytes("{\"assets\":[]}"));
        var s = NewSystem();
        // The override is given the whole address, and the catalog request goes through it too.
        // The mirror's list is empty, so an empty catalog proves where it came from.
        s.WebRequestOverride = url => url.Replace("/bundles", "/mirror");
        var init = s.InitializeAsync();
        await Pump(s, init);
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        Assert.Contains("/mirror/catalog.json", _server.Requests);
        Assert.Empty(s.Catalog!.Entries);
    }

    /// <summary>
    /// Being unknown and being a label must end alike: a failed operation and a call to the
    /// handler, with no exception thrown at the caller.
    /// </summary>
    [Theory]
    [InlineData("missing/key")]
    [InlineData("hud")] // a label cannot be loaded as one asset
    public async Task UnknownKeysFailWithAnError(string key)
    {
        using var s = await Ready();
        Exception? hook = null;
        s.ExceptionHandler = (_, e) => hook = e;
        var op = s.LoadAssetAsync<string>(key);
        await Pump(s, op);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.NotNull(hook);
    }

    [Fact]
    public async Task DeadServerFailsAndNothingHangs()
    {
        // Nothing is expected to listen on port 1 of the loopback address, so the connection
        // itself fails and there is no HTTP status to read.
        var s = new AssetBundleSystem(_http, _cache) { BaseUrl = "http://127.0.0.1:1/" };
        var init = s.InitializeAsync();
        await Pump(s, init);
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.IsType<DownloadException>(init.OperationException);
    }

    [Fact]
    public async Task StalledServerTimesOutOnTheGivenClock()
    {
        var release = new TaskCompletionSource();
        // The handler keeps the request open until release is set, so the server accepts it but
        // gives no answer.
        _server.Route("/bundles/slow.json", async ctx => { await release.Task; ctx.Response.Close(); });
        var clock = new FakeTimeProvider();
        var download = new WebDownload(_http, _server.BaseUrl + "bundles/slow.json", TimeSpan.FromSeconds(5), clock);
        var run = download.RunAsync();
        while (_server.Requests.All(r => r != "/bundles/slow.json")) await Task.Delay(2);
        // The request has reached the server and the fake clock has not moved, so the download
        // must still be waiting. Moving it 6 s passes the 5 s limit without any real waiting.
        Assert.False(run.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(6));
        var e = await Assert.ThrowsAsync<DownloadException>(() => run);
        Assert.Contains("timed out", e.Message);
        // Lets the held handler finish before Dispose shuts the server down.
        release.SetResult();
    }

    [Fact]
    public async Task HttpErrorStatusIsADownloadError()
    {
        var e = await Assert.ThrowsAsync<DownloadException>(() => new WebDownload(_http, _server.BaseUrl + "nothing", TimeSpan.FromSeconds(5)).RunAsync());
        // The status travels in the exception, so callers can tell an answer of 404 from a
        // connection that failed.
        Assert.Equal(HttpStatusCode.NotFound, e.Status);
    }

    [Fact]
    public async Task TextureDownloadDecodesOnAWorker()
    {
        _server.Serve("/avatar.png", _png);
        var img = await TextureDownload.GetAsync(_http, _server.BaseUrl + "avatar.png", TimeSpan.FromSeconds(5));
        Assert.Equal(4, img.Width);
    }

    [Fact]
    public async Task InstantiatesTemplatesThroughBuildersAndReleaseDestroysTheInstance()
    {
        using var s = await Ready();
        var destroyed = new List<object>();
        s.InstanceDestroyer = destroyed.Add;
        // The system passes the parent through as a plain object and accepts whatever the builder
        // returns, so a string and a list serve here and no scene is needed.
        s.RegisterBuilder("Panel", (t, parent) => new List<string> { t.Data.GetProperty("title").GetString()!, (string)parent! });
        var op = s.InstantiateAsync("views/panel", "root");
        await Pump(s, op);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        var instance = Assert.IsType<List<string>>(op.Result);
        Assert.Equal(new[] { "Hi", "root" }, instance);
        // The first release destroys the instance and ends its operation. A second one returns
        // false and must not call the destroyer again, which the single entry in destroyed
        // confirms.
        Assert.True(s.ReleaseInstance(instance));
        Assert.Same(instance, Assert.Single(destroyed));
        Assert.False(s.ReleaseInstance(instance));
        Assert.False(op.IsValid);
    }

    [Fact]
    public async Task TemplateInstanceIsASceneObjectUnderItsParentAndReleaseDestroysIt()
    {
        // Declared before the system, so it is disposed after it and the scene is still there
        // while the system lets go of its instances.
        using var host = new EngineHost();
        using var s = await Ready();
        var parent = host.Scenes.CreateObject("Popups");
        s.RegisterBuilder("Panel", (t, p) =>
        {
            var o = ((Engine.Scenes.SceneObject)p!).CreateUiChild(t.Data.GetProperty("title").GetString()!);
            o.AddComponent<Label>().Text = t.Key;
            return o;
        });
        var op = s.InstantiateAsync("views/panel", parent);
        await Pump(s, op);
        var obj = Assert.IsType<Engine.Scenes.SceneObject>(op.Result);
        Assert.Same(parent, obj.Parent);
        Assert.Equal("Hi", obj.Name);
        s.Release(op);
        // A destroyed scene object is checked after a frame has run, since the host completes the
        // removal there.
        host.RunFrame();
        Assert.True(obj.IsDestroyed);
        Assert.Empty(parent.Children);
    }

    [Fact]
    public async Task AnInstanceDestroyedWithItsParentIsLetGoAndItsTemplateReleased()
    {
        using var host = new EngineHost();
        using var s = await Ready();
        s.RegisterBuilder("Panel", (t, p) => ((Engine.Scenes.SceneObject)p!).CreateUiChild(t.Key));
        var parent = host.Scenes.CreateObject("Map");
        var first = s.InstantiateAsync("views/panel", parent);
        await Pump(s, first);
        // The instance goes with its parent, and no one tells the bundle system. By the time the
        // second instance is ready it must have dropped the first by itself, or the template would
        // stay held.
        parent.Destroy();
        host.RunFrame();
        var second = s.InstantiateAsync("views/panel", host.Scenes.CreateObject("Map again"));
        await Pump(s, second);
        Assert.False(first.IsValid);
        Assert.Same(second.Result, Assert.Single(s.Instances));
        s.Release(second);
        Assert.Empty(s.Instances);
        // The first instance is no longer tracked, so releasing it is a harmless false.
        Assert.False(s.ReleaseInstance(first.Result!));
    }

    [Fact]
    public async Task AttachedToAHostTheFramesDeliverResults()
    {
        using var host = new EngineHost();
        // AttachTo returns the system itself. From here on the host's frames call Update, so
        // neither loop below does.
        using var s = NewSystem().AttachTo(host);
        var init = s.InitializeAsync();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!init.IsDone && DateTime.UtcNow < deadline) { host.RunFrame(); await Task.Delay(1); }
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        var load = s.LoadAssetAsync<string>("data/rules");
        string? seen = null;
        // Subscribing after the call loses nothing, because the result is delivered in a later
        // frame. The event passes the base type, hence the cast.
        load.Completed += op => seen = ((AssetOperation<string>)op).Result;
        while (!load.IsDone && DateTime.UtcNow < deadline) { host.RunFrame(); await Task.Delay(1); }
        Assert.Equal("{\"rounds\":3}", seen);
    }

    [Fact]
    public async Task TemplateWithUnknownBuilderFails()
    {
        using var s = await Ready();
        // The template file itself loads; it is the missing builder registration that fails the
        // operation.
        var op = s.InstantiateAsync("views/panel");
        await Pump(s, op);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("No builder", op.OperationException!.Message);
    }

    [Fact]
    public async Task ReleasingTheLastLoadDestroysTheTexture()
    {
        using var s = await Ready();
        var a = s.LoadAssetAsync<Sprite>("ui/coin");
        await Pump(s, a);
        var b = s.LoadAssetAsync<Sprite>("ui/coin");
        await Pump(s, b);
        // Both loads share one sprite and each counts as a holder, so the texture outlives the
        // first release and goes with the last.
        Assert.Same(a.Result, b.Result);
        s.Release(a);
        Assert.False(a.Result!.Texture.IsDestroyed);
        s.Release(b);
        Assert.True(b.Result!.Texture.IsDestroyed);
    }

    /// <summary>
    /// Counts how often a decode is asked for, and by returning null leaves the decoding itself to
    /// the managed code.
    /// </summary>
    private sealed class CountingDecoder : IImageDecoder
    {
        public int Decodes;

        public DecodedImage? TryDecode(byte[] data, ImageFormat format, int width, int height)
        {
            // Decoding may run on several worker threads at once, so a plain increment could lose
            // counts.
            Interlocked.Increment(ref Decodes);
            return null; // the managed decoder does the work
        }
    }

    [Fact]
    public async Task OverlappingLoadsOfOneAssetDecodeItOnceAndShareIt()
    {
        using var s = await Ready();
        var counter = new CountingDecoder();
        s.Decoder = counter;
        s.Failures.Delay = TimeSpan.FromMilliseconds(50); // every request is made before the first file arrives
        var singles = Enumerable.Range(0, 5).Select(_ => s.LoadAssetAsync<Sprite>("ui/coin")).ToList();
        var list = s.LoadAssetsAsync<Sprite>("avatars"); // the coin and the star
        await Pump(s, list);
        foreach (var op in singles) await Pump(s, op);

        // The coin is wanted six times, by five single loads and the list, yet it is decoded once;
        // the star makes the second decode.
        Assert.Equal(2, counter.Decodes);
        Assert.All(singles, op => Assert.Same(singles[0].Result, op.Result));
        Assert.Same(singles[0].Result, list.Result![0]);
        // The list still holds the coin after the five releases, so the texture must survive until
        // the list is released too.
        foreach (var op in singles) s.Release(op);
        Assert.False(list.Result[0].Texture.IsDestroyed);
        s.Release(list);
        Assert.True(list.Result[0].Texture.IsDestroyed);

        // One failed download fails every request that waited on it.
        s.Failures.FailNext(1);
        // With the cache empty the coin has to be downloaded again. A single failure is injected,
        // so if each load made its own request two of the three would succeed.
        Directory.Delete(_cache, true);
        Directory.CreateDirectory(_cache);
        var failing = Enumerable.Range(0, 3).Select(_ => s.LoadAssetAsync<Sprite>("ui/coin")).ToList();
        foreach (var op in failing) await Pump(s, op);
        Assert.All(failing, op => Assert.Equal(OperationStatus.Failed, op.Status));
    }

    // Decodes managed, then hands the pixels on in unmanaged memory as a platform decoder would.
    private sealed class UnmanagedDecoder : IImageDecoder
    {
        public int Decodes;

        public DecodedImage? TryDecode(byte[] data, ImageFormat format, int width, int height) => null;

        public NativeImage? TryDecodeNative(byte[] data, ImageFormat format, int width, int height)
        {
            Interlocked.Increment(ref Decodes);
            // Decodes without a platform decoder, so the pixels can be compared with those of the
            // managed path.
            var managed = ImageDecoder.Decode(data, null, null);
            var pixels = NativePixels.Allocate(width * height * 4);
            // Copies as many bytes as the block holds, 4 per pixel, so a longer source array does
            // no harm. The block then belongs to the returned image.
            managed.Rgba.AsSpan(0, pixels.Length).CopyTo(pixels.Span);
            return new NativeImage(width, height, pixels);
        }
    }

    [Fact]
    public async Task PicturesDecodedIntoUnmanagedMemoryAreKeptAndReadBackThereAndFreedWhenLetGo()
    {
        // The managed result is the yardstick. The cache is emptied afterwards so that the first
        // round below really has to decode.
        var managed = (await LoadCoinKeepingPictures()).Sprite.Texture;
        Directory.Delete(_cache, true);
        Directory.CreateDirectory(_cache);
        // Three rounds over one cache: nothing kept, so one decode; the kept picture is read back,
        // so none; the kept file is damaged, so one again.
        foreach (var (decodes, damage) in new[] { (1, false), (0, false), (1, true) })
        {
            if (damage) File.WriteAllBytes(Assert.Single(Directory.GetFiles(_cache, "*.rgba")), [1, 2, 3]);
            using var s = await Ready();
            var decoder = new UnmanagedDecoder();
            s.Decoder = decoder;
            s.DecodesToUnmanagedMemory = true;
            // The coin has 4 x 4 = 16 pixels, just enough to be kept at this limit.
            s.Pictures = new DecodedPictureCache(_cache) { MinPixels = 16 };
            var load = s.LoadAssetAsync<Sprite>("ui/coin");
            await Pump(s, load);
            Assert.Equal(decodes, decoder.Decodes);
            var texture = load.Result!.Texture;
            Assert.Null(texture.Pixels);
            var native = Assert.IsType<NativePixels>(texture.NativePixels);
            // i runs row by row: i % 4 is the column and i / 4 the row.
            for (var i = 0; i < 16; i++) Assert.Equal(managed.GetPixel(i % 4, i / 4), texture.GetPixel(i % 4, i / 4));

            // Let go after an upload, or destroyed with the asset: the block is freed at once.
            if (decodes == 0) texture.ReleasePixels();
            else s.Release(load);
            // Round two frees the block through ReleasePixels and the others by releasing the
            // asset, so both ways are covered. Afterwards a pixel reads as clear instead of
            // touching freed memory.
            Assert.True(native.IsFreed);
            Assert.Null(texture.NativePixels);
            Assert.Equal(Color.Clear, texture.GetPixel(0, 0));
        }
    }

    /// <summary>
    /// Each call makes a new system over the same cache, like a further run of the program. The
    /// count tells whether the picture was decoded (1) or read back (0). The system is disposed on
    /// return, but callers can still read the managed pixels.
    /// </summary>
    private async Task<(Sprite Sprite, int Decodes)> LoadCoinKeepingPictures()
    {
        using var s = await Ready();
        var counter = new CountingDecoder();
        s.Decoder = counter;
        s.Pictures = new DecodedPictureCache(_cache) { MinPixels = 16 };
        var load = s.LoadAssetAsync<Sprite>("ui/coin");
        await Pump(s, load);
        Assert.Equal(OperationStatus.Succeeded, load.Status);
        return (load.Result!, counter.Decodes);
    }

    [Fact]
    public async Task LargePicturesAreKeptDecodedAndReadBackWithoutDecoding()
    {
        using (var s = await Ready())
        {
            await Pump(s, s.LoadAssetAsync<Sprite>("ui/coin"));
            Assert.Empty(Directory.GetFiles(_cache, "*.rgba")); // a 4x4 picture is not worth keeping
        }

        var first = await LoadCoinKeepingPictures();
        Assert.Equal(1, first.Decodes);
        Assert.Single(Directory.GetFiles(_cache, "*.rgba"));
        // With the .png gone, reading it back can succeed just through the .rgba file.
        foreach (var f in Directory.GetFiles(_cache, "*.png")) File.Delete(f); // the kept pixels stand on their own

        var second = await LoadCoinKeepingPictures();
        Assert.Equal(0, second.Decodes);
        Assert.Equal(first.Sprite.Texture.Pixels, second.Sprite.Texture.Pixels);
        Assert.Equal((4, 4), (second.Sprite.Texture.Width, second.Sprite.Texture.Height));

        // A picture of a file the catalog no longer lists goes when the catalog loads.
        var kept = Assert.Single(Directory.GetFiles(_cache, "*.rgba"));
        // Kept pictures are named by a 64-digit hash, and this one matches no entry of the
        // catalog. It is a copy of a valid file, so its name is the reason it goes.
        var stale = Path.Combine(_cache, new string('0', 64) + ".rgba");
        File.Copy(kept, stale);
        using (var s = NewSystem())
        {
            s.Pictures = new DecodedPictureCache(_cache);
            await Pump(s, s.InitializeAsync());
        }
        Assert.Equal([kept], Directory.GetFiles(_cache, "*.rgba"));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("a pixel altered")]
    [InlineData("another size")]
    [InlineData("not a picture")]
    public async Task DamagedKeptPicturesAreDecodedAgainAndReplaced(string damage)
    {
        var first = await LoadCoinKeepingPictures();
        var path = Assert.Single(Directory.GetFiles(_cache, "*.rgba"));
        var bytes = File.ReadAllBytes(path);
        // Each case breaks the file in another way. "another size" turns 4 x 4 into 2 x 8, which
        // is still 16 pixels, so the length fits and a length check alone would accept it.
        switch (damage)
        {
            case "cut short": bytes = bytes[..^5]; break;
            case "a pixel altered": bytes[20] ^= 0x40; break;
            case "another size": bytes[4] = 2; bytes[8] = 8; break;
            default: bytes = Encoding.UTF8.GetBytes("garbage that is long enough to pass for a header and a hash"); break;
        }
        File.WriteAllBytes(path, bytes);

        var again = await LoadCoinKeepingPictures();
        // A damaged file must lead to one new decode and never to an error or wrong pixels. The
        // third load then finds a good file again.
        Assert.Equal(1, again.Decodes);
        Assert.Equal(first.Sprite.Texture.Pixels, again.Sprite.Texture.Pixels);
        Assert.Equal(0, (await LoadCoinKeepingPictures()).Decodes); // written anew
    }

    [Fact]
    public async Task LabelLoadsAsAListInKeyOrderAndReleasesAsOne()
    {
        using var s = await Ready();
        var list = s.LoadAssetsAsync<Sprite>("avatars");
        await Pump(s, list);
        Assert.Equal(OperationStatus.Succeeded, list.Status);
        // Widths stand for the sprites here: ui/coin is 4 wide and sorts before ui/star, which is
        // 2 wide.
        Assert.Equal([4, 2], list.Result!.Select(x => x.Texture.Width));
        s.Release(list);
        Assert.All(list.Result!, x => Assert.True(x.Texture.IsDestroyed));

        var mixed = s.LoadAssetsAsync<Sprite>("hud"); // a sprite and a JSON file
        await Pump(s, mixed);
        // One asset of the wrong kind fails the whole list. The coin it had touched must be let
        // go, or the release below would not be the last and the texture would live on.
        Assert.Equal(OperationStatus.Failed, mixed.Status);
        var coin = s.LoadAssetAsync<Sprite>("ui/coin");
        await Pump(s, coin);
        s.Release(coin);
        Assert.True(coin.Result!.Texture.IsDestroyed); // the failed list held nothing
    }

    /// <summary>
    /// The first two rows carry a well-formed hash, so the file name is what gets them refused.
    /// Broken JSON and a missing assets list must surface as FormatException as well, so callers
    /// have one type to catch.
    /// </summary>
    [Theory]
    [InlineData("{\"assets\":[{\"key\":\"x\",\"file\":\"../etc/passwd\",\"hash\":\"0000000000000000000000000000000000000000000000000000000000000000\"}]}")]
    [InlineData("{\"assets\":[{\"key\":\"x\",\"file\":\"http://evil/x\",\"hash\":\"0000000000000000000000000000000000000000000000000000000000000000\"}]}")]
    [InlineData("{\"assets\":[{\"key\":\"x\",\"file\":\"a.png\",\"hash\":\"nothex\"}]}")]
    [InlineData("not json")]
    [InlineData("{}")]
    public void BadCatalogsAreRefused(string json) => Assert.Throws<FormatException>(() => AssetCatalog.Parse(json));

    /// <summary>
    /// An empty file, a few bytes, exactly 64 KiB and a length that is no multiple of it: a slip at
    /// the edge of a block would show if the file is read in pieces.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(64 * 1024)]
    [InlineData(200_001)]
    public void AFileHashesAsItsBytesDo(int length)
    {
        var bytes = new byte[length];
        // Seeded with the length, so a failing case gives the same bytes on the next run.
        new Random(length).NextBytes(bytes);
        var path = Path.Combine(_folder, "hashed.bin");
        File.WriteAllBytes(path, bytes);
        Assert.Equal(AssetCatalog.HashOf(bytes), AssetCatalog.HashOfFile(path));
    }
}
