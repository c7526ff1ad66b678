/*
 * Serves a small bundle folder from a real LocalBackendServer and checks both what a client can
 * load and what it can't reach. The constructor writes one JSON asset and its catalog, and Dispose
 * removes the folders after the test. The loading test runs AssetBundleSystem over HTTP and pumps
 * it until each operation is done, initialization before the load.
 */
using System.Net;
using System.Text;
using Engine.Assets;

namespace LocalBackend.Tests;

public sealed class AssetBundleFeatureTests : IDisposable
{
    /// <summary>
    /// Holds the served folder one level down, so secret.txt can lie just outside it.
    /// </summary>
    private readonly string _top = Path.Combine(Path.GetTempPath(), "bundle-feature-" + Guid.NewGuid().ToString("N"));
    private string Folder => Path.Combine(_top, "bundles");
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "bundle-cache-" + Guid.NewGuid().ToString("N"));

    public AssetBundleFeatureTests()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "rules.json"), "{\"rounds\":3}");
        var catalog = AssetCatalog.Build(Folder, [("data/rules", "rules.json", AssetKind.Json, ["data"])]);
        File.WriteAllText(Path.Combine(Folder, "catalog.json"), catalog.ToJson());
    }

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, an IOException, so
        // tests that leave the cache unused still end cleanly.
        try { Directory.Delete(_top, true); } catch (IOException) { }
        try { Directory.Delete(_cache, true); } catch (IOException) { }
    }

    [Fact]
    public async Task BundleSystemLoadsFromTheServedFolder()
    {
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new AssetBundleFeature(Folder));
        await server.StartAsync();
        using var http = new HttpClient();
        var bundles = new AssetBundleSystem(http, _cache) { BaseUrl = new Uri(server.HttpBaseAddress, "bundles/").ToString() };
        var init = bundles.InitializeAsync();
        await PumpAsync(bundles, init);
        var load = bundles.LoadAssetAsync<string>("data/rules");
        await PumpAsync(bundles, load);
        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Assert.Equal("{\"rounds\":3}", load.Result);
    }

    [Theory]
    [InlineData("bundles/../secret.txt")]
    [InlineData("bundles/%2e%2e/secret.txt")]
    [InlineData("bundles/missing.json")]
    public async Task OnlyFilesInsideTheFolderAreServed(string path)
    {
        File.WriteAllText(Path.Combine(_top, "secret.txt"), "no");
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new AssetBundleFeature(Folder));
        await server.StartAsync();
        using var http = new HttpClient { BaseAddress = server.HttpBaseAddress };
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
    }

    private static async Task PumpAsync(AssetBundleSystem s, AssetOperation op)
    {
        // Operations are driven by Update, as a game loop would. 5000 rounds of at least 2 ms give
        // about 10 seconds before the assert fails instead of hanging.
        for (var i = 0; i < 5000 && !op.IsDone; i++)
        {
            s.Update();
            await Task.Delay(2);
        }
        Assert.True(op.IsDone);
    }
}
