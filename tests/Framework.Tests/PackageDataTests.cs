/*
 * Tests a reader that answers folder queries from a catalog text file, together with the path
 * helpers for slashes and roots. The listing and folder cases each build a fresh reader through
 * Loaded, which writes the catalog to a temporary folder and initializes from there. Listing and
 * folder tests then work on the catalog's paths alone, since the listed files are never created on
 * disk, while the reading test uses a real file.
 */
using Microsoft.Extensions.Logging.Abstractions;

namespace Framework.Tests;

public class PackageDataTests
{
    /// <summary>
    /// Holds a nested file, an upper-case extension and a folder whose name merely begins with
    /// another folder's name, so that prefix and case mistakes show up.
    /// </summary>
    private static readonly string[] Catalog =
    [
        "/CachedImages/a.jpg", "/CachedImages/sub/b.jpg", "/CachedImages/C.JPG", "/Tables/versions.json",
        "/CachedImagesOther/x.jpg",
    ];

    private static AndroidStreamingAssetsReader Loaded()
    {
        var reader = new AndroidStreamingAssetsReader(NullLogger.Instance);
        var dir = Directory.CreateTempSubdirectory();
        // A byte order mark, mixed line ends, indented paths and blank lines are written on
        // purpose; the reader has to trim and skip them to give the clean paths expected below.
        File.WriteAllText(Path.Combine(dir.FullName, AndroidStreamingAssetsReader.CatalogFileName),
            "\uFEFF" + string.Join("\r\n", Catalog.Select(c => "  " + c)) + "\n\n   \n");
        reader.Initialize(dir.FullName).GetAwaiter().GetResult();
        return reader;
    }

    /// <summary>
    /// Patterns ignore case and must match the whole file name: "a" does not find a.jpg, and "sub*"
    /// finds nothing because folder names are not compared. Results keep catalog order and lose the
    /// leading slash.
    /// </summary>
    [Theory]
    [InlineData("CachedImages", null, SearchOption.TopDirectoryOnly, "CachedImages/a.jpg|CachedImages/C.JPG")]
    [InlineData("CachedImages", null, SearchOption.AllDirectories,
        "CachedImages/a.jpg|CachedImages/sub/b.jpg|CachedImages/C.JPG")]
    [InlineData("/CachedImages/", "*.JPG", SearchOption.TopDirectoryOnly, "CachedImages/a.jpg|CachedImages/C.JPG")]
    [InlineData("CachedImages", "A.JPG", SearchOption.TopDirectoryOnly, "CachedImages/a.jpg")]
    [InlineData("CachedImages", "a", SearchOption.TopDirectoryOnly, "")]
    [InlineData("CachedImages", "?.jpg", SearchOption.AllDirectories,
        "CachedImages/a.jpg|CachedImages/sub/b.jpg|CachedImages/C.JPG")]
    [InlineData("CachedImages", "sub*", SearchOption.AllDirectories, "")]
    [InlineData("", "*", SearchOption.TopDirectoryOnly, "")]
    [InlineData("Tables", "*", SearchOption.TopDirectoryOnly, "Tables/versions.json")]
    public void Listing(string path, string? pattern, SearchOption option, string expected)
    {
        var files = Loaded().GetFiles(path, pattern, option);
        Assert.Equal(expected, string.Join("|", files));
    }

    /// <summary>
    /// "Cached" is false although two folder names begin with it, because a folder has to match up
    /// to a slash.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("CachedImages", true)]
    [InlineData("CachedImages/sub", true)]
    [InlineData("Cached", false)]
    [InlineData("Missing", false)]
    public void FolderTest(string path, bool exists) => Assert.Equal(exists, Loaded().DirectoryExists(path));

    [Fact]
    public async Task BeforeLoadEverythingIsEmptyAndMissingCatalogGivesEmptyInitializedReader()
    {
        var reader = new AndroidStreamingAssetsReader(NullLogger.Instance);
        Assert.False(reader.IsInitialized);
        Assert.Empty(reader.GetFiles("x", null, SearchOption.AllDirectories));
        Assert.False(reader.DirectoryExists(""));
        var dir = Directory.CreateTempSubdirectory();
        File.WriteAllText(Path.Combine(dir.FullName, "known.txt"), "known");
        var first = reader.Initialize(dir.FullName);
        // Started before the first call is awaited, so overlapping initialization has to complete
        // for both callers.
        var second = reader.Initialize(dir.FullName);
        await Task.WhenAll(first, second);
        Assert.True(reader.IsInitialized);
        // Without a catalog even the root counts as missing, though the reader is initialized and
        // can still read files by full path.
        Assert.False(reader.DirectoryExists(""));
        Assert.Equal("known", await reader.ReadTextAsync(reader.GetFullPath("known.txt"), default));
        Assert.Null(await reader.ReadBytesAsync(reader.GetFullPath("nope.txt"), default));
    }

    [Theory]
    [InlineData(@"a\b//c", false, "/a/b/c")]
    [InlineData("", false, "/")]
    [InlineData("/", true, "/")]
    [InlineData("a", true, "/a/")]
    [InlineData("/a/", false, "/a")]
    public void Normalize(string path, bool slash, string expected) =>
        Assert.Equal(expected, PathUtil.NormalizePath(path, slash));

    [Fact]
    public void MixedSlashRunsBecomeTwoAndRootIsNotJoinedTwice()
    {
        // The backslash turns into a slash and the pair is kept, unlike NormalizePath, which
        // reduces a run to one.
        Assert.Equal("a//b", PathUtil.FixSlashes(@"a\/b"));
        Assert.Equal("/root/x", PathUtil.GetFullPath("/root", "/root/x"));
        Assert.Equal("/root" + Path.DirectorySeparatorChar + "x", PathUtil.GetFullPath("/root", "x"));
    }
}
