using TestSupport;
using System.Text;
using Framework;
using Game.Api;
using Game.Match.Pictures;

namespace Game.Tests.Match;

/// <summary>A picture loader on a headless host, with content servers started per test.</summary>
internal sealed class PictureRig : IDisposable
{
    private readonly List<LoopbackHttp> _servers = new();

    public PictureRig(Action<MatchHost>? beforeLoader = null, IStreamingAssetsReader? package = null)
    {
        beforeLoader?.Invoke(Host);
        Loader = new ImagesDataLoader(UserData, Analytics, Config, Host.Host, package, null);
        Assert.True(RunUntil(() => Loader.StartupWork.IsCompleted), "the start-up work did not finish");
    }

    public MatchHost Host { get; } = new();
    public FakeUserData UserData { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public FakePictureConfig Config { get; } = new();
    public ImagesDataLoader Loader { get; }

    public string ImagesFolder => Host.Persistent + "/CachedImages";
    public string JsonFolder => Host.Persistent + "/CachedImageDiffsData";

    /// <summary>A content server holding the given pairs (difference count 5) and a version record.</summary>
    public LoopbackHttp Server(params int[] ids)
    {
        var server = new LoopbackHttp();
        _servers.Add(server);
        server.Serve("/version.json", Encoding.ASCII.GetBytes("{\"version\":3}"));
        foreach (var id in ids) ServePair(server, 5, id);
        return server;
    }

    public static void ServePair(LoopbackHttp server, int diff, int id)
    {
        server.Serve($"/{diff}/{id}_data.json", Encoding.ASCII.GetBytes(DiffsJson));
        server.Serve($"/{diff}/{id}_0.jpg", Picture(id, 0));
        server.Serve($"/{diff}/{id}_1.jpg", Picture(id, 1));
    }

    public const string DiffsJson = "[{\"x\":1,\"y\":2,\"width\":4,\"height\":4,\"length\":3,\"path\":[1,2,5,2,3,6]}]";

    public static byte[] Picture(int id, int index) => TestPng.Encode(8, 6, (x, y) => ((byte)(x * 30), (byte)(y * 40), (byte)(id + index), 255));

    public void UseBases(params LoopbackHttp[] servers) =>
        Config.Urls = "[" + string.Join(",", servers.Select(s => "\"" + s.BaseUrl + "\"")) + "]";

    /// <summary>Fetches of one level of classic pairs; the picture count makes ids count up from last + 1.</summary>
    public void StartLevel(int pairs, int lastId = 0, int pictureCount = 100)
    {
        UserData.SetVar("game.numImages5", pictureCount);
        var item = new TavrixTableGameLevelsItem { id = 1, diffAmount = 5, imagesCount = pairs, imagesAmount = 2 };
        Host.OnMain(() => Loader.StartLoadingImagesData([item], [lastId]));
    }

    /// <summary>
    /// Runs frames until the condition holds. <paramref name="seconds"/> is only a hang guard in real time,
    /// stretched so that a busy machine never fails a test that would pass.
    /// </summary>
    public bool RunUntil(Func<bool> done, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var guard = TimeSpan.FromSeconds(Math.Max(seconds * 4, 240));
        while (!done() && watch.Elapsed < guard) Host.Host.RunFrame();
        return done();
    }

    /// <summary>Generous time-outs, so requests on a busy machine never time out in virtual time.</summary>
    public void PatientTimeouts()
    {
        Loader.BaseBadConnectionTime = 1e9f;
        Loader.NoProgressBadConnectionTime = 1e9f;
    }

    public static IEnumerable<string> Paths(LoopbackHttp server) => server.Requests.ToArray();

    public void Dispose()
    {
        Host.OnMain(Loader.Dispose);
        foreach (var server in _servers) server.Dispose();
        Host.Dispose();
    }
}
