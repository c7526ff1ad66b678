/*
 * Measures separate client-side steps of a match against stub services and a temporary folder.
 * Setup builds the events, decodes one picture pair and stores it in the on-disk cache, so the
 * timed methods do no such preparation. Two paths follow: server events go through EventDispatcher
 * to the room service and the click cache, while pictures go through the decoder, the textures or
 * the images loader. The loader's work needs frames, so whoever waits for it has to keep calling
 * RunFrame. Image 12 with 5 differences is the key that ties the stored files to the picture
 * benchmarks.
 */
using Backend.Client;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Storage;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Match.Environment;
using Game.Match.Pictures;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Benchmarks;

/// <summary>
/// The client side of a match: handling a "room.join" of four players (results, names, the start
/// count), one "game.clicked" push as far as the room services and the click cache take it, and one
/// 1024×768 JPEG pair: its decoding on a worker, the main thread's share of it, and a whole cache hit.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MatchBenchmarks
{
    /// <summary>
    /// The random suffix gives each instance its own folder, so runs do not share cached pictures
    /// and Cleanup can delete the whole tree.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-bench-match-" + Guid.NewGuid().ToString("N"));
    private EngineHost _host = null!;
    private RoomService _room = null!;
    private OfflineRequestService _offline = null!;
    private ImagesDataLoader _loader = null!;
    private ServerResponseEvent _join;
    private ServerResponseEvent _clicked;
    private byte[] _picture0 = null!;
    private byte[] _picture1 = null!;
    private string _imagesFolder = null!;
    private string _jsonFolder = null!;
    private DecodedImage _decoded0 = null!;
    private DecodedImage _decoded1 = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(_root) });
        var backend = new BenchMatchBackend();
        var userData = new BenchMatchUserData([new GameVariable { key = "game.numImages5", val = 100 }]);
        var scenes = new Scenes();
        var analytics = new NoMatchAnalytics();
        // The room service gets the NoImages stub rather than the real loader created below, which
        // keeps picture loading out of the join measurement.
        _room = new RoomService(userData, new NoImages(), new BenchMatchTables(new() { id = 12, diffAmount = 5, imagesAmount = 2, playerAmount = 4 }), new GameStateService(), new BenchPopups(), analytics, new CurtainsService(), scenes,
            new RoomStatesService(), backend) { Host = _host };
        _offline = new OfflineRequestService(backend) { Host = _host };
        // Has to run before GameClickedPush, which indexes this list with the pushed idx of 7; 5
        // and 2 are the same difference and image amounts as in the join event.
        _offline.CreateOfflineRequestList(5, 2);
        // Parsed once here, so the benchmark pays for handling the event and not for reading its
        // text. The users get ids 1024 to 1027, and only the first is not a bot; for i = 2 the row
        // has id 1026, score 20 and scoreRound 10.
        _join = new ServerResponseEvent(TavrixObject.FromJSONString(
            """{"actionID":"game.join","state":"","imageIndex":1,"imageID":12,"round":1,"rounds":3,"imagesAmount":2,"subtype":"","levelRow":{"id":12,"diffAmount":5},"users":[""" +
            string.Join(",", Enumerable.Range(0, 4).Select(i =>
                $$"""{"id":"{{1024 + i}}","name":"Player {{i}}","score":{{i * 10}},"scoreHit":{{i}},"scoreRound":{{i * 5}},"roundStars":[0,1,0],"misses":{{i}},"maxMisses":9,"avatarID":{{i + 1}},"hits":[false,true,false,false,false,false,false,false,false,false],"isBot":{{(i > 0 ? "true" : "false")}}}""")) +
            "]}"), "room.join", "ok");
        _clicked = new ServerResponseEvent(TavrixObject.FromJSONString("""{"userID":1024,"idx":7}"""), "game.clicked", "ok");

        var fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
        _picture0 = File.ReadAllBytes(Path.Combine(fixtures, "pair_0.jpg"));
        _picture1 = File.ReadAllBytes(Path.Combine(fixtures, "pair_1.jpg"));
        // Decoded ahead of time so that MainThreadShareOfPair can make textures without paying for
        // the JPEG work.
        _decoded0 = ImageDecoder.Decode(_picture0);
        _decoded1 = ImageDecoder.Decode(_picture1);
        _loader = new ImagesDataLoader(userData, analytics, new PictureConfig());
        _imagesFolder = _host.Folders.PersistentDataPath + "/" + ImagesDataLoaderInfo.ImagesFolderName;
        _jsonFolder = _host.Folders.PersistentDataPath + "/" + ImagesDataLoaderInfo.ImageDiffsDataFolderName;
        // Frames are run during the wait so that startup work relying on the main thread can
        // advance. The pair is written only after this loop, which gives up after 30 seconds.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!_loader.StartupWork.IsCompleted && DateTime.UtcNow < deadline) _host.RunFrame();
        Directory.CreateDirectory(_imagesFolder);
        Directory.CreateDirectory(_jsonFolder);
        // Image id 12 and difference amount 5 are part of the lookup, so they must match the
        // values the benchmarks pass, or the pair is not found.
        File.WriteAllBytes(ImagesDataLoaderInfo.GetImageFilePath(_imagesFolder, 12, 5, 0), _picture0);
        File.WriteAllBytes(ImagesDataLoaderInfo.GetImageFilePath(_imagesFolder, 12, 5, 1), _picture1);
        // The path is a flat list of x and y values: its ten numbers are five points, which is
        // what length states.
        File.WriteAllText(ImagesDataLoaderInfo.GetImageDiffsDataFilePath(_jsonFolder, 12, 5),
            """[{"x":270,"y":270,"width":60,"height":60,"length":5,"path":[270,270,330,270,330,330,300,340,270,330]}]""");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The services are disposed before the host they ran on, and the folder is deleted last,
        // once they have stopped using it. A failed delete is ignored because it has no bearing on
        // the results.
        _loader.Dispose();
        _offline.Dispose();
        _room.Dispose();
        _host.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The room service is never called directly here; the event reaches it through the dispatcher,
    /// and the same event object is sent on each invocation.
    /// </summary>
    [Benchmark]
    public void RoomJoinOfFourPlayers() => EventDispatcher.Dispatch(_join);

    [Benchmark]
    public RequestStatus GameClickedPush()
    {
        // The push is dispatched first and then read into a model, whose user id 1024 matches the
        // test below, so the click with idx 7 is removed from the cache. Returning that entry's
        // status keeps the work from being optimised away.
        EventDispatcher.Dispatch(_clicked);
        var clicked = MatchJson.Read<GameClickedModel>(_clicked.Data);
        if (clicked.userID == 1024) _offline.RemoveCachedClickRequest(clicked.idx);
        return _offline.OfflineRequest[clicked.idx];
    }

    /// <summary>The worker's part of a pair: both JPEGs decoded in parallel.</summary>
    [Benchmark]
    public async Task<int> DecodePairOnWorkers()
    {
        // Both decodes are started before either is awaited, so they can overlap; awaiting the
        // first straight away would run them one after the other. For two pictures 1024 wide the
        // result is 2048.
        var first = ImageDecoder.DecodeAsync(_picture0, ImagesDataLoader.PictureLimits);
        var second = ImageDecoder.DecodeAsync(_picture1, ImagesDataLoader.PictureLimits);
        return (await first).Width + (await second).Width;
    }

    /// <summary>The main thread's part of a pair: the cache test and the two textures over decoded pixels.</summary>
    [Benchmark]
    public int MainThreadShareOfPair()
    {
        // Returning 0 means the cached files were not found and no texture was made; a normal run
        // returns the picture's width.
        if (!ImagesDataLoaderInfo.IsImagesDataExist(_jsonFolder, _imagesFolder, 12, 5)) return 0;
        var pair = new CurrentImagePairDataModel { ImageId = 12, DiffAmount = 5 };
        pair.Textures[0] = new Texture(_decoded0, "0");
        pair.Textures[1] = new Texture(_decoded1, "1");
        return pair.Textures[0]!.Width;
    }

    /// <summary>A cached pair made current, from the call to its callback, with the frames it takes.</summary>
    [Benchmark]
    public void CacheHitToCurrentPair()
    {
        var done = false;
        // The request is posted so that it runs on the main thread, and only its callback ends the
        // loop, so the measured time includes each frame needed until then.
        _host.MainThread.Post(() => _loader.AssignCurrentLevelData(12, 5, 2, () => done = true, SourceType.Precache));
        while (!done) _host.RunFrame();
    }

    private sealed class Scenes : IMatchScenes
    {
        public bool IsOnStartScene() => false;
        public bool IsOnIntermediateScene() => false;
        public bool IsOnMainScene() => true;
        public bool IsOnGameScene() => false;
        public void LoadAsyncScene(string sceneName, bool silence, Action? callback) { }
        public double TimeSinceSceneLoad => 0;
    }

    private sealed class NoImages : IImagesDataLoader
    {
        public CurrentImagePairDataModel? CurrentImagePair => null;
        public VersionModel VersionModel { get; } = new();
        public void StartLoadingImagesData(TavrixTableGameLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
        public void StartLoadingBattleRoyaleImagesData(TavrixTableRoyalBattleLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
        public int GetNextImageId(int currentImageId, int diffCount, bool isHardImage) => currentImageId + 1;
        /// <summary>
        /// Calls back at once without loading anything, so a caller waiting for the pair carries on
        /// immediately while CurrentImagePair stays null.
        /// </summary>
        public void AssignCurrentLevelData(int imageId, int diffAmount, int imagePairsAmount, Action? callback, SourceType sourceType) => callback?.Invoke();
        public IReadOnlyList<string>? BalanceUrls => null;
        public int BalanceURLIndex => 0;
        public void Dispose() { }
    }

    private sealed class PictureConfig : IPictureConfig
    {
        public int GetAbFakeMode() => 0;
        public int GetAbHardImages() => 0;
        /// <summary>
        /// A JSON array in string form whose one entry is a loopback address, so a download tried
        /// through it would not leave this machine.
        /// </summary>
        public string GetUrlBalanceNew() => "[\"http://127.0.0.1:9/\"]";
        public int FakeModeXORValue => 0;
        public int FakeModeLevelMin => 1;
    }
}
