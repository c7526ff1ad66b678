/*
 * Checks how the task picture loader picks an address, retries, caches and gives up, with no
 * network. The constructor replaces the loader's download with a function that logs the address in
 * _asked and returns whatever _answer gives at that moment, so a test can turn failure into
 * success midway. Loader calls run on the host's main thread, and time moves only when a test runs
 * frames or seconds. A separate theory drives the static download method through a scripted HTTP
 * handler.
 */
using Engine;
using Engine.UI;
using Framework;
using Game.Match.Pictures;
using Game.Api;
using Game.Rewards.Tasks;
using Game.Shell.Util;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Rewards;

[Collection(ShellWidgetsCollection.Name)]
public sealed class TasksImagesLoaderTests : IDisposable
{
    private readonly WidgetsHost _env = new();
    private readonly List<string> _asked = [];
    private readonly TasksImagesLoader _loader;
    /// <summary>
    /// Downloads fail as a lost connection until a test swaps this function, so the retry path is
    /// the default.
    /// </summary>
    private Func<string, TaskImageDownload> _answer = _ => new TaskImageDownload(null, TaskImageDownload.ConnectionError);

    private sealed class Bases : IImagesDataLoader
    {
        public CurrentImagePairDataModel? CurrentImagePair => null;
        public VersionModel VersionModel { get; } = new();
        public void StartLoadingImagesData(TavrixTableGameLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
        public void StartLoadingBattleRoyaleImagesData(TavrixTableRoyalBattleLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
        public int GetNextImageId(int currentImageId, int diffCount, bool isHardImage) => 0;
        public void AssignCurrentLevelData(int imageId, int diffAmount, int imagePairsAmount, Action? callback, SourceType sourceType) { }
        public IReadOnlyList<string>? BalanceUrls { get; set; } = ["http://a", "http://b"];
        public int BalanceURLIndex => 0;
        public void Dispose() { }
    }

    private readonly Bases _bases = new();

    public TasksImagesLoaderTests()
    {
        // A readonly field can't be assigned inside a lambda, so the loader is made into a local
        // on the main thread and stored afterwards.
        TasksImagesLoader? loader = null;
        _env.OnMain(() => loader = new TasksImagesLoader(_bases) { Host = _env.Host });
        _loader = loader!;
        _loader.Download = (url, _) =>
        {
            _asked.Add(url);
            return Task.FromResult(_answer(url));
        };
    }

    /// <summary>
    /// The loader is disposed on the main thread while the host still runs, so this must come
    /// before the host's own disposal.
    /// </summary>
    public void Dispose()
    {
        _env.OnMain(_loader.Dispose);
        _env.Dispose();
    }

    [Fact]
    public void Before_the_first_game_the_pictures_come_from_the_configured_bases()
    {
        _bases.BalanceUrls = null;
        _loader.ConfiguredBases = () => "[\"http://c\",\"http://d\"]";
        _env.OnMain(() => _loader.GetTaskImage("TaskItemComplete4", _ => { }).Forget());
        _env.Seconds(0.5);
        Assert.Equal(["http://c/TasksImages/TaskItemComplete4.jpg"], _asked);
    }

    [Fact]
    public void A_failed_download_retries_on_the_next_base_and_wraps_and_the_later_requester_gets_the_picture()
    {
        var got = new List<(int, Sprite)>();
        var analytics = new Game.Tests.Match.RecordingAnalytics();
        _loader.Analytics = analytics;
        _env.OnMain(() =>
        {
            _loader.GetTaskImage("TaskItemComplete7", s => got.Add((1, s))).Forget();
            // The second request for the same name starts no download of its own; it takes over
            // the callback, which is why only 2 is delivered below.
            _loader.GetTaskImage("TaskItemComplete7", s => got.Add((2, s))).Forget();
        });
        // Long enough for the first attempt and one retry, but not for a second retry.
        _env.Seconds(3.5);
        Assert.Equal(["http://a/TasksImages/TaskItemComplete7.jpg", "http://b/TasksImages/TaskItemComplete7.jpg"], _asked);
        // Each failure is reported with its address.
        Assert.Equal(_asked.Select(u => "error|ConnectionError|" + u), analytics.Events);
        // The pending retry picks up this answer. With two bases the third attempt wraps from b
        // back to a.
        _answer = _ => new TaskImageDownload(ImagesLoaderTests.TinyPng(), TaskImageDownload.Success);
        _env.Seconds(3.5);
        Assert.Equal("http://a/TasksImages/TaskItemComplete7.jpg", _asked[^1]);
        // The picture decodes off the main thread.
        Pump(() => got.Count > 0);
        Assert.Equal([2], got.Select(g => g.Item1));
        Assert.True(File.Exists(TasksImagesLoader.CachePath(_env.Host.Folders.PersistentDataPath, "TaskItemComplete7")));

        // From memory now: no download.
        var count = _asked.Count;
        _env.OnMain(() => _loader.GetTaskImage("TaskItemComplete7", s => got.Add((3, s))).Forget());
        Pump(() => got.Count > 1);
        Assert.Equal(count, _asked.Count);
        Assert.Equal([2, 3], got.Select(g => g.Item1));
    }

    [Fact]
    public void A_failure_is_reported_by_how_the_download_ended()
    {
        var analytics = new Game.Tests.Match.RecordingAnalytics();
        _loader.Analytics = analytics;
        // Base a answers with an error status and base b can't be reached, so one run yields both
        // kinds of report, in the order tried.
        _answer = url => new TaskImageDownload(null, url.StartsWith("http://a", StringComparison.Ordinal) ? TaskImageDownload.ProtocolError : TaskImageDownload.ConnectionError);
        _env.OnMain(() => _loader.GetTaskImage("TaskItemComplete2", _ => { }).Forget());
        _env.Seconds(3.5);
        Assert.Equal(["error|ProtocolError|http://a/TasksImages/TaskItemComplete2.jpg", "error|ConnectionError|http://b/TasksImages/TaskItemComplete2.jpg"], analytics.Events);
    }

    [Theory]
    [InlineData(200, false, "Success")]
    [InlineData(404, false, "ProtocolError")]
    [InlineData(503, false, "ProtocolError")]
    [InlineData(0, true, "ConnectionError")]
    public async Task The_download_tells_an_answered_failure_from_a_connection_failure(int status, bool unreachable, string result)
    {
        using var http = new HttpClient(new Answering(status, unreachable));
        var download = await TasksImagesLoader.DownloadAsync(http, "http://a/TasksImages/x.jpg", CancellationToken.None);
        Assert.Equal(result, download.Result);
        // The handler sends the same three bytes with each status it answers, so this also checks
        // that the body of a 404 or 503 isn't handed on as picture data.
        Assert.Equal(status == 200, download.Data is { Length: 3 });
    }

    private sealed class Answering(int status, bool unreachable) : HttpMessageHandler
    {
        /// <summary>
        /// When unreachable is set it throws before a response exists, so the status of 0 in that
        /// case is never turned into a response.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            unreachable
                ? throw new HttpRequestException("connection refused")
                : Task.FromResult(new HttpResponseMessage((System.Net.HttpStatusCode)status) { Content = new ByteArrayContent([1, 2, 3]) });
    }

    /// <summary>
    /// Runs frames until the condition holds, bounded by 30 seconds of wall-clock time because work
    /// off the main thread doesn't follow the engine clock. It returns quietly on timeout, so the
    /// caller's next assertion has to catch the failure.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done() && DateTime.UtcNow < until)
            _env.Host.RunFrames(1);
    }

    [Fact]
    public void A_disconnection_ends_a_waiting_retry_and_a_later_request_starts_afresh()
    {
        _env.OnMain(() => _loader.GetTaskImage("TaskItemComplete1", _ => { }).Forget());
        _env.Seconds(0.5);
        Assert.Single(_asked);
        _env.OnMain(() => EventDispatcher.Dispatch(new DisconnectEvent()));
        // The tests above see a retry within 3.5 s, so 7 s without a second address shows that the
        // waiting retry was dropped, not just delayed.
        _env.Seconds(7);
        Assert.Single(_asked);
        _env.OnMain(() => _loader.GetTaskImage("TaskItemComplete1", _ => { }).Forget());
        _env.Seconds(0.5);
        Assert.Equal(2, _asked.Count);
    }

    [Theory]
    [InlineData("TaskItemComplete7", true)]
    [InlineData("../../evil", false)]
    [InlineData("a/b", false)]
    [InlineData("x?y", false)]
    [InlineData("", false)]
    public void Only_plain_names_become_files_and_addresses(string name, bool safe)
    {
        Assert.Equal(safe, TasksImagesLoader.IsSafeName(name));
        // An accepted name is done here. For a refused one the request itself must also end
        // without asking for an address.
        if (safe) return;
        _env.OnMain(() => _loader.GetTaskImage(name, _ => { }).Forget());
        _env.Seconds(0.2);
        Assert.Empty(_asked);
    }
}
