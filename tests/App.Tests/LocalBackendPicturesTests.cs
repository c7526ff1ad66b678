/*
 * Starts the embedded backend on a temporary data folder and checks its picture pairs three ways:
 * over HTTP against the packaged file, on disk, and through the in-process picture source.
 */
using System.Net;
using LocalBackend.Game;

namespace App.Tests;

public sealed class LocalBackendPicturesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "local-backend-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use raises an `IOException`, which must not fail a
        // test that has passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task TheEmbeddedBackendServesPairsFromItsDataFolderAndTheBuiltInOnesMatchThePackage()
    {
        Directory.CreateDirectory(_folder);
        // Both ports are given as 0, so the client below takes its address from the running
        // server. The host is disposed when the method ends, before `Dispose` deletes its folder.
        await using var host = await LocalBackendHost.StartAsync(0, 0, Path.Combine(_folder, "accounts.json"), "", withUdp: false);
        using var http = new HttpClient { BaseAddress = host.Server.HttpBaseAddress };

        var served = await http.GetStringAsync("content/file/wv-cdn/Content/5/1_data.json");
        var package = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "CachedImageDiffsData", "5_1"));
        Assert.Equal(package, served);
        // The generator's version is part of the path, so the expected folder moves with it.
        Assert.True(File.Exists(Path.Combine(_folder, "content", "pictures",
            "v" + PictureGen.PicturePairGenerator.Version.ToString(System.Globalization.CultureInfo.InvariantCulture), "5", "1_0.jpg")));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("content/qz/version.json")).StatusCode);

        IPicturePairSource source = host.Pictures;
        Assert.Equal(5, source.GetRegions(5, 1)!.Count);
        Assert.Equal(100, source.Count(7));
    }
}
