/*
 * Checks how the picture loader keeps pairs on disk and turns a stored pair into the current one.
 * Tests that need files in place before the loader's start-up work write them in the callback
 * given to PictureRig, because the rig builds the loader and waits for that work in its
 * constructor. Other tests call Cache afterwards, ask for a pair through AssignCurrentLevelData
 * and run frames until the callback or a reset event arrives. The remaining tests call the
 * address, file name and body checks directly, without a loader.
 */
using TestSupport;
using Game.Match.Pictures;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match;

[Collection(MatchCollection.Name)]
public class PictureCacheTests
{
    /// <summary>
    /// The base address already ends in a slash. The version address ignores both numbers, and
    /// GetUrl takes the difference count (5) before the picture id (12).
    /// </summary>
    [Theory]
    [InlineData(DataType.ImageData, "http://h/5/12_data.json")]
    [InlineData(DataType.Image0, "http://h/5/12_0.jpg")]
    [InlineData(DataType.Image1, "http://h/5/12_1.jpg")]
    [InlineData(DataType.Version, "http://h/version.json")]
    public void Content_addresses(DataType type, string url) => Assert.Equal(url, ImagesDataLoaderInfo.GetUrl("http://h/", type, 5, 12));

    [Fact]
    public void Cache_file_names()
    {
        // The path helpers take the id before the difference count, the reverse of GetUrl, yet the
        // file name starts with the difference count: id 12 and count 5 give 5_12. Swapped
        // arguments would still compile.
        Assert.Equal("CachedImages/5_12_0", ImagesDataLoaderInfo.GetImageFilePath("CachedImages", 12, 5, 0));
        Assert.Equal("CachedImages/5_12_1", ImagesDataLoaderInfo.GetImageFilePath("CachedImages", 12, 5, 1));
        Assert.Equal("CachedImageDiffsData/5_12", ImagesDataLoaderInfo.GetImageDiffsDataFilePath("CachedImageDiffsData", 12, 5));
        Assert.Equal("CachedImagesVersion/Version.txt", ImagesDataLoaderInfo.GetImagesVersionFilePath("CachedImagesVersion"));
    }

    /// <summary>
    /// The rows fit one batch of at most forty oldest files, removed when the folder holds forty or
    /// more or the stored game version differs. So 45 files leave 5 either way, while 10 files go
    /// entirely, but only after an update.
    /// </summary>
    [Theory]
    [InlineData(39, false, 39)]
    [InlineData(40, false, 0)]
    [InlineData(45, false, 5)]
    [InlineData(10, true, 0)]
    [InlineData(45, true, 5)]
    public void Pruning_at_start_keeps_below_forty_and_deletes_the_oldest(int files, bool update, int kept)
    {
        using var rig = new PictureRig(host =>
        {
            var folder = Directory.CreateDirectory(host.Persistent + "/CachedImages").FullName;
            var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            for (var i = 0; i < files; i++)
            {
                var path = Path.Combine(folder, "5_" + i + "_0");
                File.WriteAllBytes(path, [1]);
                // Files written in a loop get nearly equal times, so each is set one minute apart
                // to make the age order follow i.
                File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
            }

            host.Host.Preferences.SetString(PrefKeys.GAME_VERSION, update ? "1.0.0" : "1.2.3");
        });
        // Sorting is by the middle number, since as text 5_10_0 would come before 5_2_0. With 45
        // files and 5 kept, the survivors must be 5_40_0 to 5_44_0.
        var left = Directory.GetFiles(rig.ImagesFolder).Select(Path.GetFileName).OrderBy(n => int.Parse(n!.Split('_')[1])).ToList();
        Assert.Equal(kept, left.Count);
        Assert.Equal(Enumerable.Range(files - kept, kept).Select(i => "5_" + i + "_0"), left);
        Assert.True(Directory.Exists(rig.Host.Persistent + "/CachedImagesVersion"));
    }

    [Fact]
    public void Built_in_pairs_are_copied_from_the_package_and_never_overwrite_the_cache()
    {
        using var rig = new PictureRig(host =>
        {
            var package = host.Package;
            Directory.CreateDirectory(package + "/CachedImages");
            Directory.CreateDirectory(package + "/CachedImageDiffsData");
            File.WriteAllBytes(package + "/CachedImages/5_1_0", PictureRig.Picture(1, 0));
            File.WriteAllBytes(package + "/CachedImages/5_1_1", PictureRig.Picture(1, 1));
            File.WriteAllBytes(package + "/CachedImages/5_1_0.meta", [9]);
            File.WriteAllText(package + "/CachedImageDiffsData/5_1", PictureRig.DiffsJson);
            File.WriteAllText(package + "/CachedImageDiffsData/5_2", "[]");
            File.WriteAllText(package + "/__catalog__.txt",
                "/CachedImages/5_1_0\n/CachedImages/5_1_1\n/CachedImages/5_1_0.meta\n/CachedImageDiffsData/5_1\n/CachedImageDiffsData/5_2\n");
            // Pair 5_2 exists on both sides with different text, so the later read shows which
            // copy won. The .meta file is listed in the catalog too, yet must not be copied.
            Directory.CreateDirectory(host.Persistent + "/CachedImageDiffsData");
            File.WriteAllText(host.Persistent + "/CachedImageDiffsData/5_2", "[{\"x\":1}]");
            host.Host.Preferences.SetString(PrefKeys.GAME_VERSION, "1.2.3");
        });
        Assert.True(rig.RunUntil(() => File.Exists(rig.ImagesFolder + "/5_1_1") && File.Exists(rig.JsonFolder + "/5_1")));
        Assert.False(File.Exists(rig.ImagesFolder + "/5_1_0.meta"));
        Assert.Equal("[{\"x\":1}]", File.ReadAllText(rig.JsonFolder + "/5_2"));
        Assert.True(ImagesDataLoaderInfo.IsImagesDataExist(rig.JsonFolder, rig.ImagesFolder, 1, 5));
    }

    [Fact]
    public void Without_package_pictures_the_loader_still_starts()
    {
        using var rig = new PictureRig();
        // The rig waits only for IsCompleted, which is also true of a failed task, so success is
        // checked here.
        Assert.True(rig.Loader.StartupWork.IsCompletedSuccessfully);
        Assert.Equal(0, rig.Loader.VersionModel.version);
    }

    /// <summary>
    /// A pairs amount below two is raised to two, and larger values pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(3, 3)]
    public void A_cached_pair_becomes_current_with_its_two_pictures_and_no_request(int pairsAmount, int expected)
    {
        using var rig = new PictureRig();
        var server = rig.Server();
        rig.UseBases(server);
        // Written after the rig is built, so the start-up pruning has already run and cannot
        // remove these files.
        Cache(rig, 5, 12);
        var done = false;
        rig.Host.OnMain(() => rig.Loader.AssignCurrentLevelData(12, 5, pairsAmount, () => done = true, SourceType.Precache));
        Assert.True(rig.RunUntil(() => done));
        var pair = rig.Loader.CurrentImagePair!;
        Assert.Equal((12, 5, expected, SourceType.Precache), (pair.ImageId, pair.DiffAmount, pair.ImagePairsAmount, pair.Source));
        Assert.Equal((8, 6), (pair.Textures[0]!.Width, pair.Textures[0]!.Height));
        Assert.StartsWith("___ !!! ", pair.Textures[1]!.Name);
        Assert.Equal(3, Assert.Single(pair.ImageDiffsData).length);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// The caller passes Url each time, but for difference count 5 the loader reports Assets up to
    /// id 4 at least and Url from id 5. Id 3 with count 6 stays Url, so the id alone does not
    /// decide.
    /// </summary>
    [Theory]
    [InlineData(5, 4, SourceType.Assets)]
    [InlineData(5, 5, SourceType.Url)]
    [InlineData(6, 3, SourceType.Url)]
    public void Built_in_ids_report_the_package_as_their_source(int diff, int id, SourceType source)
    {
        using var rig = new PictureRig();
        Cache(rig, diff, id);
        var done = false;
        rig.Host.OnMain(() => rig.Loader.AssignCurrentLevelData(id, diff, 2, () => done = true, SourceType.Url));
        Assert.True(rig.RunUntil(() => done));
        Assert.Equal(source, rig.Loader.CurrentImagePair!.Source);
    }

    [Fact]
    public void A_corrupt_cached_picture_is_deleted_and_gives_the_match_up_without_a_crash()
    {
        using var rig = new PictureRig();
        using var reset = new EventCounter<Game.Shell.Util.GameResetEvent>();
        Cache(rig, 5, 12);
        // Cache has just written a complete pair; only the second picture is replaced, so the pair
        // still looks present by file name and the failure comes at decoding.
        File.WriteAllBytes(rig.ImagesFolder + "/5_12_1", [0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8, 0, 6, 0, 8, 3, 1, 2, 3]);
        var called = false;
        rig.Host.OnMain(() => rig.Loader.AssignCurrentLevelData(12, 5, 2, () => called = true, SourceType.Precache));
        Assert.True(rig.RunUntil(() => reset.Count == 1));
        Assert.False(called);
        Assert.False(ImagesDataLoaderInfo.IsImagesDataExist(rig.JsonFolder, rig.ImagesFolder, 12, 5));
        Assert.Contains("exception|Image decode error", rig.Analytics.Events);
    }

    /// <summary>
    /// CheckBody returns null for a body it accepts and something else for a refusal. In the
    /// accepted sample, length 3 goes with six path numbers; the first row here claims length 4
    /// with only two.
    /// </summary>
    [Theory]
    [InlineData("[{\"x\":1,\"length\":4,\"path\":[1,2]}]")]
    [InlineData("{\"x\":1}")]
    [InlineData("not json")]
    [InlineData("[null]")]
    public void Difference_lists_that_do_not_fit_their_form_are_refused(string json) =>
        Assert.NotNull(ImagesDataLoader.CheckBody(DataType.ImageData, System.Text.Encoding.ASCII.GetBytes(json)));

    [Fact]
    public void Pictures_are_checked_by_format_and_size_before_they_are_kept()
    {
        Assert.Null(ImagesDataLoader.CheckBody(DataType.Image0, PictureRig.Picture(1, 0)));
        Assert.NotNull(ImagesDataLoader.CheckBody(DataType.Image0, [1, 2, 3, 4]));
        var huge = TestPng.Encode(1, 1, (_, _) => (0, 0, 0, 255));
        // Offset 16 of a PNG is the big-endian width in its header, so a tiny file claims to be
        // 100,000 pixels wide without needing that much data.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        Assert.NotNull(ImagesDataLoader.CheckBody(DataType.Image1, huge));
    }

    [Fact]
    public void A_stored_version_is_read_at_start()
    {
        using var rig = new PictureRig(host =>
        {
            Directory.CreateDirectory(host.Persistent + "/CachedImagesVersion");
            File.WriteAllText(host.Persistent + "/CachedImagesVersion/Version.txt", "{\"version\":9}");
        });
        Assert.Equal(9, rig.Loader.VersionModel.version);
    }

    /// <summary>
    /// Stores a complete pair, JSON and both pictures, under the names the loader looks up.
    /// PictureLoopTests uses it too and deletes single files afterwards to get partial pairs.
    /// </summary>
    internal static void Cache(PictureRig rig, int diff, int id)
    {
        Directory.CreateDirectory(rig.ImagesFolder);
        Directory.CreateDirectory(rig.JsonFolder);
        File.WriteAllText(ImagesDataLoaderInfo.GetImageDiffsDataFilePath(rig.JsonFolder, id, diff), PictureRig.DiffsJson);
        File.WriteAllBytes(ImagesDataLoaderInfo.GetImageFilePath(rig.ImagesFolder, id, diff, 0), PictureRig.Picture(id, 0));
        File.WriteAllBytes(ImagesDataLoaderInfo.GetImageFilePath(rig.ImagesFolder, id, diff, 1), PictureRig.Picture(id, 1));
    }
}
