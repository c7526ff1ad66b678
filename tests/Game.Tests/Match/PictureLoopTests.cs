/*
 * Drives the loader's download loop against loopback content servers and checks what it requests,
 * stores, retries and gives up on. A test sets the server list with UseBases before StartLevel,
 * because the loop takes its addresses from the configuration, and then runs frames until the
 * pairs are loaded, an error is recorded or a reset event is raised. Time-outs count frame time
 * while the servers answer in real time, so tests that are not about time-outs call
 * PatientTimeouts first. Request lists on the servers show the order of fetches and which base was
 * used.
 */
using System.Text;
using Game.Match.Pictures;
using Game.Shell.Util;

namespace Game.Tests.Match;

/// <summary>
/// xunit does not run test classes of one collection in parallel, so this class never overlaps with
/// the others that carry the same collection name.
/// </summary>
[Collection(MatchCollection.Name)]
public class PictureLoopTests
{
    [Fact]
    public void A_level_is_fetched_file_by_file_and_cached()
    {
        using var rig = new PictureRig();
        rig.PatientTimeouts();
        var server = rig.Server(11, 12);
        rig.UseBases(server);
        // The last id is 10 and the picture count is 100, so the two pairs get ids 11 and 12, the
        // ones the server holds.
        rig.StartLevel(2, lastId: 10);
        Assert.True(rig.RunUntil(() => rig.Loader.ImagePairsData.Count == 2 && rig.Loader.ImagePairsData.All(p => p.IsLoaded)));
        // The exact order matters: the version comes first, then for each pair its JSON and its
        // two pictures, and the second pair starts only after the first is complete.
        Assert.Equal(["/version.json", "/5/11_data.json", "/5/11_0.jpg", "/5/11_1.jpg", "/5/12_data.json", "/5/12_0.jpg", "/5/12_1.jpg"], PictureRig.Paths(server));
        Assert.True(ImagesDataLoaderInfo.IsImagesDataExist(rig.JsonFolder, rig.ImagesFolder, 12, 5));
        Assert.Equal(3, rig.Loader.VersionModel.version);
        Assert.Equal("{\"version\":3}", File.ReadAllText(rig.Host.Persistent + "/CachedImagesVersion/Version.txt"));
        // The file must hold the downloaded bytes unchanged. Picture varies its colour with id
        // plus index, so storing picture 0 of this pair under this name would be noticed.
        Assert.Equal(PictureRig.Picture(11, 1), File.ReadAllBytes(rig.ImagesFolder + "/5_11_1"));
        Assert.Equal(0, rig.Loader.RetryCount);
    }

    [Fact]
    public void A_cached_file_is_never_fetched_again_and_a_battle_royale_level_fetches_four_rounds()
    {
        using var rig = new PictureRig();
        rig.PatientTimeouts();
        var server = rig.Server(11, 12, 13, 14);
        rig.UseBases(server);
        PictureCacheTests.Cache(rig, 5, 11);
        File.Delete(rig.ImagesFolder + "/5_12_0");
        PictureCacheTests.Cache(rig, 5, 12);
        // Pair 12 now lacks only its second picture, so a request for 12_1 is expected but none
        // for its JSON. Pair 11 is complete and its first picture must not be requested.
        File.Delete(rig.ImagesFolder + "/5_12_1");
        rig.UserData.SetVar("game.numImages5", 100);
        // The level row asks for one picture, yet four pairs are expected: ids 11 to 14, counted
        // up from the last id 10.
        var item = new Game.Api.TavrixTableRoyalBattleLevelsItem { id = 1, diffAmount = 5, imagesAmount = 1 };
        rig.Host.OnMain(() => rig.Loader.StartLoadingBattleRoyaleImagesData([item], [10]));
        Assert.True(rig.RunUntil(() => rig.Loader.ImagePairsData.Count == 4 && rig.Loader.ImagePairsData.All(p => p.IsLoaded)));
        var paths = PictureRig.Paths(server).ToList();
        Assert.DoesNotContain("/5/11_0.jpg", paths);
        Assert.DoesNotContain("/5/12_data.json", paths);
        Assert.Contains("/5/12_1.jpg", paths);
        Assert.Equal(1, paths.Count(p => p == "/5/14_1.jpg"));
    }

    [Fact]
    public void A_server_error_moves_to_the_next_base_and_restarts_the_level_at_its_first_picture()
    {
        using var rig = new PictureRig();
        rig.PatientTimeouts();
        var bad = rig.Server(11);
        // This replaces the good picture that Server(11) has just registered, so the version and
        // the JSON succeed on this base and the third request fails.
        bad.Serve("/5/11_0.jpg", [], 500);
        var good = rig.Server(11, 12);
        rig.UseBases(bad, good);
        rig.StartLevel(2, lastId: 10);
        Assert.True(rig.RunUntil(() => rig.Loader.ImagePairsData.Count == 2 && rig.Loader.ImagePairsData.All(p => p.IsLoaded)));
        Assert.Equal(["/version.json", "/5/11_data.json", "/5/11_0.jpg"], PictureRig.Paths(bad));
        // The restarted pair fetches what is missing: its JSON was kept.
        Assert.Equal(["/5/11_0.jpg", "/5/11_1.jpg", "/5/12_data.json", "/5/12_0.jpg", "/5/12_1.jpg"], PictureRig.Paths(good));
        Assert.Equal(1, rig.Loader.BalanceURLIndex);
        // The failure raised the count, and the later successes must bring it back to zero,
        // otherwise scattered failures would add up to the limit of five.
        Assert.Equal(0, rig.Loader.RetryCount);
        Assert.Contains("error|Image0|" + bad.BaseUrl + "5/11_0.jpg", rig.Analytics.Events);
    }

    [Fact]
    public void A_damaged_download_is_a_failed_download_and_nothing_of_it_is_kept()
    {
        using var rig = new PictureRig();
        rig.PatientTimeouts();
        var bad = rig.Server(11);
        // The server answers normally and the body is valid JSON, but length 9 does not fit a path
        // with one number, so the refusal has to come from the content check.
        bad.Serve("/5/11_data.json", Encoding.ASCII.GetBytes("[{\"length\":9,\"path\":[1]}]"));
        bad.Serve("/5/11_1.jpg", Encoding.ASCII.GetBytes("<html>not a picture</html>"));
        var good = rig.Server(11);
        rig.UseBases(bad, good);
        rig.StartLevel(1, lastId: 10);
        Assert.True(rig.RunUntil(() => rig.Loader.ImagePairsData is [{ IsLoaded: true }]));
        Assert.Equal(PictureRig.DiffsJson, File.ReadAllText(rig.JsonFolder + "/5_11"));
        // The refused JSON moves the loader to the next base at once, so no picture is requested
        // from this one.
        Assert.Equal(["/version.json", "/5/11_data.json"], PictureRig.Paths(bad));
    }

    [Fact]
    public void A_request_without_any_byte_times_out_after_five_seconds_of_frame_time()
    {
        using var stall = new CancellationTokenSource();
        using var rig = new PictureRig(host =>
        {
            // The stored version is read while the loader starts, so the time measured from
            // StartLevel belongs to the stalled difference list and not to a version still to be
            // learned.
            Directory.CreateDirectory(host.Persistent + "/CachedImagesVersion");
            File.WriteAllText(host.Persistent + "/CachedImagesVersion/Version.txt", "{\"version\":2}");
        });
        var stalled = rig.Server();
        stalled.Route("/5/11_data.json", async _ => await Task.Delay(Timeout.Infinite, stall.Token));
        var good = rig.Server(11);
        rig.UseBases(stalled, good);
        rig.StartLevel(1, lastId: 10);
        // The watcher starts counting when the loop puts the request in its slot, within the frame of the start.
        var sent = rig.Host.Host.Time.Time;
        Assert.True(rig.RunUntil(() => rig.Analytics.Events.Any(e => e.StartsWith("error|", StringComparison.Ordinal))));
        var waited = rig.Host.Host.Time.Time - sent;
        // Frame time advances in steps, so the five seconds are checked with a small margin on
        // both sides.
        Assert.True(waited is >= 4.95 and <= 5.2, string.Join(" ; ", rig.Analytics.Events) + " waited " + waited);
        Assert.Equal("error|Image load timeout [EMPTY]|" + stalled.BaseUrl + "5/11_data.json", rig.Analytics.Events.Single(e => e.StartsWith("error|", StringComparison.Ordinal)));
        // Called only now, because the short default time-out was the thing under test. The fetch
        // from the second base must not time out while the machine is busy.
        rig.PatientTimeouts();
        Assert.True(rig.RunUntil(() => rig.Loader.ImagePairsData is [{ IsLoaded: true }]));
        Assert.Equal(1, rig.Loader.BalanceURLIndex);
        // Releases the waiting handler before the rig disposes its servers. The rig is declared
        // after the token source and so is disposed first, and disposing a token source does not
        // cancel it.
        stall.Cancel();
    }

    /// <summary>
    /// Both rows have received bytes, so the limit is ten seconds instead of five. At 80 percent
    /// five more are added, and the request still fails at fifteen because the extension is given
    /// once; 50 percent is not enough to earn it.
    /// </summary>
    [Theory]
    [InlineData(80, 15.0)]
    [InlineData(50, 10.0)]
    public void A_slow_request_gets_ten_seconds_and_five_more_once_when_mostly_done(int percent, double timeout)
    {
        using var stall = new CancellationTokenSource();
        using var rig = new PictureRig(host =>
        {
            Directory.CreateDirectory(host.Persistent + "/CachedImagesVersion");
            File.WriteAllText(host.Persistent + "/CachedImagesVersion/Version.txt", "{\"version\":2}");
        });
        var slow = rig.Server();
        slow.Route("/5/11_data.json", async ctx =>
        {
            // With a declared length of 100, the number of bytes written equals the percentage the
            // loader sees.
            ctx.Response.ContentLength64 = 100;
            await ctx.Response.OutputStream.WriteAsync(new byte[percent]);
            await ctx.Response.OutputStream.FlushAsync();
            await Task.Delay(Timeout.Infinite, stall.Token);
        });
        rig.UseBases(slow);
        rig.StartLevel(1, lastId: 10);
        var sent = rig.Host.Host.Time.Time;
        // No frame runs until the first bytes have arrived, so the frame-time watcher sees the progress in time.
        Assert.True(SpinWait.SpinUntil(() => RequestProgress(rig) > 0, TimeSpan.FromSeconds(30)));

        var errorSeen = rig.RunUntil(() => rig.Analytics.Events.Any(e => e.StartsWith("error|", StringComparison.Ordinal)), 60);
        Assert.True(errorSeen);
        var waited = rig.Host.Host.Time.Time - sent;
        Assert.True(Math.Abs(waited - timeout) < 0.2, "waited " + waited);
        Assert.Equal("error|Image load timeout [PROGRESS]|" + slow.BaseUrl + "5/11_data.json", rig.Analytics.Events.Single(e => e.StartsWith("error|", StringComparison.Ordinal)));
        stall.Cancel();
    }

    private static float RequestProgress(PictureRig rig) => rig.Loader.CurrentRequestProgress;

    [Fact]
    public void Five_failures_in_a_row_give_the_game_up_once_and_stop_the_loop()
    {
        using var rig = new PictureRig();
        using var reset = new EventCounter<GameResetEvent>();
        rig.PatientTimeouts();
        var server = rig.Server();
        rig.UseBases(server);
        rig.StartLevel(2, lastId: 10);
        // Server() without ids serves only the version, so each request for the JSON fails. With a
        // single base the loader keeps returning to the same server.
        Assert.True(rig.RunUntil(() => reset.Count == 1));
        // Two more seconds of frames give a second reset event the chance to appear before the
        // count is checked again.
        rig.Host.Seconds(2);
        // The 5 does not shorten the wait: RunUntil takes the larger of four times the value and
        // 240 seconds of real time.
        Assert.True(rig.RunUntil(() => !rig.Loader.IsLoopRunning, 5));
        Assert.Equal(1, reset.Count);
        Assert.Equal(0, rig.Loader.RetryCount);
        Assert.Equal(["/version.json", "/5/11_data.json", "/5/11_data.json", "/5/11_data.json", "/5/11_data.json", "/5/11_data.json"], PictureRig.Paths(server));
    }

    /// <summary>
    /// Five failures end the run. With three bases they fall on 0, 1, 2, 0 and 1, which gives the
    /// hits 2, 2 and 1, and the step after the fifth leaves the index at 2. With one base the index
    /// wraps to 0 each time.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void Every_failure_moves_one_base_on_and_wraps(int bases, int finalIndex)
    {
        using var rig = new PictureRig();
        using var reset = new EventCounter<GameResetEvent>();
        rig.PatientTimeouts();
        var servers = Enumerable.Range(0, bases).Select(_ => rig.Server()).ToArray();
        rig.UseBases(servers);
        rig.StartLevel(1, lastId: 10);
        Assert.True(rig.RunUntil(() => reset.Count == 1));
        Assert.Equal(finalIndex, rig.Loader.BalanceURLIndex);
        var jsonHits = servers.Select(s => PictureRig.Paths(s).Count(p => p == "/5/11_data.json")).ToArray();
        Assert.Equal(5, jsonHits.Sum());
        Assert.Equal(bases == 1 ? [5] : [2, 2, 1], jsonHits);
    }

    [Fact]
    public void A_body_over_its_limit_is_a_failed_download()
    {
        using var rig = new PictureRig();
        rig.PatientTimeouts();
        var big = rig.Server();
        // One byte more than allowed, the smallest body that breaks the limit. It is reported like
        // a failed download, with the kind of file and its address, not as a time-out.
        big.Serve("/5/11_data.json", new byte[ImagesDataLoader.MaxDiffsDataBytes + 1]);
        var good = rig.Server(11);
        rig.UseBases(big, good);
        rig.StartLevel(1, lastId: 10);
        Assert.True(rig.RunUntil(() => rig.Loader.ImagePairsData is [{ IsLoaded: true }]));
        Assert.Contains(rig.Analytics.Events, e => e == "error|ImageData|" + big.BaseUrl + "5/11_data.json");
        Assert.Equal(PictureRig.DiffsJson, File.ReadAllText(rig.JsonFolder + "/5_11"));
    }

    [Fact]
    public void Four_failures_then_a_success_leave_the_count_at_zero()
    {
        using var rig = new PictureRig();
        using var reset = new EventCounter<GameResetEvent>();
        rig.PatientTimeouts();
        var server = rig.Server(11);
        var failures = 0;
        server.Route("/5/11_0.jpg", async ctx =>
        {
            // Requests one to four get an empty body with status 503 and the fifth gets the
            // picture. That is one failure short of the five that raise the reset event.
            var bytes = Interlocked.Increment(ref failures) <= 4 ? [] : PictureRig.Picture(11, 0);
            ctx.Response.StatusCode = bytes.Length == 0 ? 503 : 200;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
        rig.UseBases(server);
        rig.StartLevel(1, lastId: 10);
        Assert.True(rig.RunUntil(() => rig.Loader.ImagePairsData is [{ IsLoaded: true }]));
        Assert.Equal(0, reset.Count);
        Assert.Equal(0, rig.Loader.RetryCount);
        Assert.Equal(5, PictureRig.Paths(server).Count(p => p == "/5/11_0.jpg"));
    }

    [Fact]
    public void Waiting_for_a_pair_still_downloading_shows_the_loading_bar_and_builds_it_from_the_network()
    {
        using var rig = new PictureRig();
        using var bar = new EventCounter<SwitchGameImagesLoadingBarEvent>();
        rig.PatientTimeouts();
        var server = rig.Server(11, 12);
        rig.UseBases(server);
        rig.StartLevel(2, lastId: 10);
        var done = false;
        // Asked for straight after the start, while pair 11 is still ahead of pair 12 in the
        // queue, so the callback has to wait for both. The caller says Precache, but the finished
        // pair must report Url because it was downloaded.
        rig.Host.OnMain(() => rig.Loader.AssignCurrentLevelData(12, 5, 2, () => done = true, SourceType.Precache));
        Assert.True(rig.RunUntil(() => done));
        Assert.Equal([true, false], bar.Seen.Select(e => e.Value));
        Assert.Equal(SourceType.Url, rig.Loader.CurrentImagePair!.Source);
        Assert.NotNull(rig.Loader.CurrentImagePair.Textures[0]);
    }

    [Fact]
    public void A_jpeg_pair_from_the_network_becomes_the_current_pair()
    {
        using var rig = new PictureRig();
        rig.PatientTimeouts();
        var jpeg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Match", "Fixtures", "small.jpg"));
        var server = rig.Server();
        // Server(ids) registers only pairs with difference count 5, so this pair with count 6 is
        // registered by hand. Id 21 follows from the last id 20.
        server.Serve("/6/21_data.json", Encoding.ASCII.GetBytes(PictureRig.DiffsJson));
        server.Serve("/6/21_0.jpg", jpeg);
        server.Serve("/6/21_1.jpg", jpeg);
        rig.UseBases(server);
        rig.UserData.SetVar("game.numImages6", 50);
        var item = new Game.Api.TavrixTableGameLevelsItem { id = 30, diffAmount = 6, imagesCount = 1 };
        rig.Host.OnMain(() => rig.Loader.StartLoadingImagesData([item], [20]));
        var done = false;
        rig.Host.OnMain(() => rig.Loader.AssignCurrentLevelData(21, 6, 2, () => done = true, SourceType.Precache));
        Assert.True(rig.RunUntil(() => done));
        var texture = rig.Loader.CurrentImagePair!.Textures[1]!;
        Assert.Equal((64, 48), (texture.Width, texture.Height));
        // The stored file equals the served JPEG byte for byte, so the picture is kept as received
        // and not encoded again after decoding.
        Assert.Equal(jpeg, File.ReadAllBytes(rig.ImagesFolder + "/6_21_0"));
    }

    /// <summary>
    /// The list stays null, not empty, until a loop has started, so code that reads it earlier must
    /// allow for null.
    /// </summary>
    [Fact]
    public void The_base_list_is_unknown_before_the_first_loop()
    {
        using var rig = new PictureRig();
        Assert.Null(rig.Loader.BalanceUrls);
    }
}
