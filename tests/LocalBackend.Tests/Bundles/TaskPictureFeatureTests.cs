/*
 * Checks that TaskPictureFeature serves the task pictures of a ContentBundleStore under several
 * base paths, and nothing else from that store. Each case starts a server over a set of one
 * picture, sends one request and looks at the status; the served picture is also compared by
 * content type and bytes.
 */
using System.Net;
using ContentArt;
using Engine.Assets;
using LocalBackend.Bundles;

namespace LocalBackend.Tests.Bundles;

public sealed class TaskPictureFeatureTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "task-pictures-" + Guid.NewGuid().ToString("N"));
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 1, 2, 3, 0xFF, 0xD9];

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The store calls this when it has to make its set, so the only picture there is number 3.
    /// </summary>
    private IEnumerable<BundleFile> Set() => [new("TaskItemComplete3", "TasksImages/TaskItemComplete3.jpg", AssetKind.Sprite, ["TaskPictures"], Jpeg)];

    /// <summary>
    /// A doubled slash after the base must lead to the same picture, as must the longer paths.
    /// </summary>
    [Theory]
    [InlineData("content/qz/TasksImages/TaskItemComplete3.jpg")]
    [InlineData("content/qz//TasksImages/TaskItemComplete3.jpg")]
    [InlineData("mirror/content/qz/TasksImages/TaskItemComplete3.jpg")]
    [InlineData("mirror/content/qz//TasksImages/TaskItemComplete3.jpg")]
    [InlineData("content/file/wv-cdn/Content/TasksImages/TaskItemComplete3.jpg")]
    public async Task APictureIsServedUnderEveryPictureBase(string path)
    {
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new TaskPictureFeature(new ContentBundleStore(_root, files: Set)));
        await server.StartAsync();
        using var http = new HttpClient { BaseAddress = server.HttpBaseAddress };
        using var answer = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("image/jpeg", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Jpeg, await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The first two names are not in the set. catalog.json is one the store does hold, so it shows
    /// that the feature limits itself to pictures.
    /// </summary>
    [Theory]
    [InlineData("content/qz/TasksImages/TaskItemComplete4.jpg")]
    [InlineData("content/qz/TasksImages/TaskItemIcon3.jpg")]
    [InlineData("content/qz/TasksImages/..%2fTaskItemComplete3.jpg")]
    [InlineData("content/qz//TasksImages/../TasksImages/TaskItemComplete3.jpg.png")]
    [InlineData("content/qz/catalog.json")]
    public async Task OtherNamesAreNotServed(string path)
    {
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new TaskPictureFeature(new ContentBundleStore(_root, files: Set)));
        await server.StartAsync();
        using var http = new HttpClient { BaseAddress = server.HttpBaseAddress };
        // Kestrel may reject an odd path itself as a bad request, so either answer counts as not
        // served.
        Assert.Contains((await http.GetAsync(path)).StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.BadRequest });
    }
}
