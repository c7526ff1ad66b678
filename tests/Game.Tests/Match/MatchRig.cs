using Backend.Client;
using Framework;
using Game.Api;
using Game.Match.Environment;
using Game.Match.Matchmaking;
using Game.Match.Pictures;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Widgets;

namespace Game.Tests.Match;

/// <summary>The app-wide match services wired to fakes, on one headless host.</summary>
internal sealed class MatchRig : IDisposable
{
    /// <param name="pictures">Makes the picture loader the room reads (the fake one when null).</param>
    /// <param name="analytics">Makes the analytics the services call (the recording one when null).</param>
    public MatchRig(TimeProvider? time = null, IMatchBackend? backend = null, Engine.IHostBackend? window = null,
        Func<MatchRig, IImagesDataLoader>? pictures = null, Func<MatchRig, IMatchAnalytics>? analytics = null)
    {
        Host = new MatchHost(time, window);
        MatchBackend = backend ?? Backend;
        MatchAnalytics = analytics?.Invoke(this) ?? Analytics;
        Pictures = pictures?.Invoke(this) ?? Images;
        Room = new RoomService(UserData, Pictures, Tables, GameState, Popups, MatchAnalytics, Curtains, Scenes, States, MatchBackend) { Host = Host.Host };
        Offline = new OfflineRequestService(MatchBackend) { Host = Host.Host };
        Matchmaking = new MatchmakingService(Popups, Tables, UserData, GameState, Offline, Room, Curtains, States, MatchBackend, Scenes);
    }

    /// <summary>The backend the services talk to: the recording one unless a live one was given.</summary>
    public IMatchBackend MatchBackend { get; }

    public MatchHost Host { get; }
    public FakeBackend Backend { get; } = new();
    public FakeUserData UserData { get; } = new();
    public FakeScenes Scenes { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();

    /// <summary>The analytics the services call: <see cref="Analytics"/> unless another was made.</summary>
    public IMatchAnalytics MatchAnalytics { get; }
    public FakeTables Tables { get; } = new();
    public FakePopups Popups { get; } = new();
    public FakeImages Images { get; } = new();

    /// <summary>The picture loader the services read: <see cref="Images"/> unless a real one was made.</summary>
    public IImagesDataLoader Pictures { get; }
    public CurtainsService Curtains { get; } = new();
    public RoomStatesService States { get; } = new();
    public GameStateService GameState { get; } = new();
    public RoomService Room { get; }
    public OfflineRequestService Offline { get; }
    public MatchmakingService Matchmaking { get; }

    public Engine.Storage.Preferences Prefs => Host.Host.Preferences;

    public void Seconds(double seconds) => Host.Seconds(seconds);

    /// <summary>Publishes one backend message as the server session does, on the main thread.</summary>
    public void Push(string type, string? singleQuotedJson, string errorCode = "ok") =>
        Host.OnMain(() => EventDispatcher.Dispatch(new ServerResponseEvent(singleQuotedJson is null ? null : Json(singleQuotedJson), type, errorCode)));

    public void Dispatch<T>(T e) where T : IEvent => Host.OnMain(() => EventDispatcher.Dispatch(e));

    public static TavrixObject Json(string singleQuoted) => TavrixObject.FromJSONString(singleQuoted.Replace('\'', '"'))!;

    /// <summary>A "room.join" body of a classic room; users as single-quoted JSON objects.</summary>
    public static string Join(string state = "", int imageIndex = 1, int imageID = 3, string users = "{'id':'1024','name':'me'},{'id':'7','name':'bot'}",
        string subtype = "", string extra = "") =>
        "{'actionID':'game.join','state':'" + state + "','imageIndex':" + imageIndex + ",'imageID':" + imageID +
        ",'round':1,'rounds':3,'imagesAmount':2,'subtype':'" + subtype + "','levelRow':{'id':12},'royaleRow':{'id':4},'users':[" + users + "]" + extra + "}";

    public void Dispose()
    {
        Matchmaking.Dispose();
        Offline.Dispose();
        Room.Dispose();
        if (Pictures != Images) Host.OnMain(Pictures.Dispose);
        Curtains.Dispose();
        Host.Dispose();
    }
}

internal sealed class FakeImages : IImagesDataLoader
{
    public CurrentImagePairDataModel? CurrentImagePair { get; set; }
    public VersionModel VersionModel { get; } = new() { version = 7 };
    public void StartLoadingImagesData(TavrixTableGameLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
    public void StartLoadingBattleRoyaleImagesData(TavrixTableRoyalBattleLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
    public int GetNextImageId(int currentImageId, int diffCount, bool isHardImage) => currentImageId + 1;
    public void AssignCurrentLevelData(int imageId, int diffAmount, int imagePairsAmount, Action? callback, SourceType sourceType) => callback?.Invoke();
    public IReadOnlyList<string>? BalanceUrls => null;
    public int BalanceURLIndex => 0;
    public void Dispose() { }
}
