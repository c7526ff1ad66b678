using Backend.Client;
using Engine;
using Engine.Storage;
using Framework;
using Game.Api;
using Game.Match.Environment;
using Game.Match.Pictures;
using Game.Shell.Popups;
using Game.Tests.Api;

namespace Game.Tests.Match;

/// <summary>The match services talk through the static event bus: their tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchCollection
{
    public const string Name = "match services";
}

/// <summary>A headless host whose folders live in a temporary directory.</summary>
internal sealed class MatchHost : IDisposable
{
    /// <param name="root">The data folder of an earlier run to start again over (kept at dispose); a new one when null.</param>
    public MatchHost(TimeProvider? time = null, IHostBackend? backend = null, string? root = null)
    {
        // A root passed in belongs to the caller, who may start another host over it, so Dispose
        // leaves it on disk.
        _keepRoot = root is not null;
        Root = root ?? Path.Combine(Path.GetTempPath(), "wr-match-" + Guid.NewGuid().ToString("N"));
        // The package folder lies inside Root, so deleting Root removes both.
        Host = new EngineHost(new EngineHostOptions
        {
            Folders = AppFolders.UnderRoot(Root, Path.Combine(Root, "package")),
            TimeProvider = time,
            Backend = backend,
            Version = "1.2.3",
        });
    }

    private readonly bool _keepRoot;

    public string Root { get; }

    public EngineHost Host { get; }

    public string Persistent => Host.Folders.PersistentDataPath;

    public string Package => Host.Folders.PackageDataPath;

    /// <summary>
    /// Runs the action on the host's main thread by posting it and pumping the host until it has
    /// finished. The flag is set after the action returns, so an action that throws or is not
    /// reached within the limit of 100 fails the assertion.
    /// </summary>
    public void OnMain(Action action)
    {
        var done = false;
        Host.MainThread.Post(() =>
        {
            action();
            done = true;
        });
        Host.RunUntil(() => done, 100);
        Assert.True(done);
    }

    /// <summary>
    /// Converts seconds to frames at 60 a second, rounded to the nearest: 0.5 gives 30 frames, and
    /// 0.005 gives 0.3 and so none.
    /// </summary>
    public void Seconds(double seconds) => Host.RunFrames((int)Math.Round(seconds * 60));

    public void Dispose()
    {
        // The host goes first, so that it is done with its files before their folder is deleted.
        Host.Dispose();
        if (_keepRoot) return;
        // Cleanup is best effort: a file still locked or not deletable leaves the folder behind
        // without failing the test.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Room and matchmaking modules over a recording link; the test decides the room and login state.</summary>
internal sealed class FakeBackend : IMatchBackend
{
    public RecordingApi Api { get; } = new();

    public TavrixApiModuleRoom? Room => Api.Room;

    public TavrixApiModuleMatchmaking? Matchmaking => Api.Matchmaking;

    public TavrixApiModuleAction? Action => Api.Action;

    public int UserID { get; set; } = 1024;

    /// <summary>
    /// Starts out false while tables and attributes start out ready, so a test that needs a joined
    /// room has to set it.
    /// </summary>
    public bool RoomJoined { get; set; }

    public bool TablesLoaded { get; set; } = true;

    public bool AttributesInitialized { get; set; } = true;

    public int RoomRequestsDisposed { get; private set; }

    public int Disconnects { get; private set; }

    public void DisposeRoomRequests() => RoomRequestsDisposed++;

    public void Disconnect() => Disconnects++;

    /// <summary>
    /// The filter runs when the result is enumerated, not when Sent is called.
    /// </summary>
    public IEnumerable<RecordingRequest> Sent(string type) => Api.Requests.Where(r => r.MessageType == type);

    /// <summary>
    /// Lists the action IDs of the room events in the order of the requests; one without an
    /// actionID shows up as an empty string. A room.event request must carry data.
    /// </summary>
    public IEnumerable<string> Actions() => Sent("room.event").Select(r => r.Data!.SafeGetString("actionID", ""));
}

internal sealed class FakeUserData : IMatchUserData
{
    public int GameLevelID { get; set; } = 12;
    public int InfiniteLevelID { get; set; }
    public bool IsAttributesReceived { get; set; } = true;
    public string Facebook { get; set; } = "";
    public int TitleCollection { get; set; }
    public int AvatarID { get; set; }
    public List<GameVariable> Vars { get; } = new();
    public IReadOnlyList<GameVariable>? GameVars => Vars;
    public Dictionary<int, int> FakeIds { get; } = new();
    public int InitCalls, GetAllAttrsCalls, GetUserInfoCalls;
    public List<(int Level, int Stars)> InfiniteSaves { get; } = new();

    /// <summary>
    /// A difference count with no entry in FakeIds gives 0.
    /// </summary>
    public int GetFakeImageID(int diffCount) => FakeIds.GetValueOrDefault(diffCount);
    /// <summary>
    /// Init and the two Get calls below are only counted: they leave IsAttributesReceived and the
    /// variables as the test set them.
    /// </summary>
    public void Init() => InitCalls++;
    public void GetAllAttrs() => GetAllAttrsCalls++;
    public void GetUserInfo() => GetUserInfoCalls++;
    public void SaveInfiniteAttrs(int level, int stars) => InfiniteSaves.Add((level, stars));

    /// <summary>
    /// Adds an entry without looking for the key, so setting one key twice leaves two entries in
    /// the list.
    /// </summary>
    public void SetVar(string key, object? value) => Vars.Add(new GameVariable { key = key, val = value });
}

internal sealed class FakeScenes : IMatchScenes
{
    public string Active { get; set; } = "MainScene";
    public List<string> Loads { get; } = new();

    public bool IsOnStartScene() => Active == "StartScene";
    public bool IsOnIntermediateScene() => Active == "IntermediateScene";
    public bool IsOnMainScene() => Active == "MainScene";
    public bool IsOnGameScene() => Active == "GameScene";
    /// <summary>
    /// Only the name is kept: Active does not change and the callback is not invoked, so a test
    /// that needs the new scene sets Active itself.
    /// </summary>
    public void LoadAsyncScene(string sceneName, bool silence, Action? callback) => Loads.Add(sceneName);
    public double TimeSinceSceneLoad => 0;
}

/// <summary>Keeps the named data and records the match's events as short lines.</summary>
internal sealed class RecordingAnalytics : IMatchAnalytics
{
    private readonly Dictionary<string, object?> _data = new(StringComparer.Ordinal);

    public List<string> Events { get; } = new();

    /// <summary>Whether the early-funnel events may go out (a new player's first levels).</summary>
    public bool Additional { get; set; }

    public bool IsAdditionalEventsAvailable() => Additional;

    /// <summary>
    /// A name that was not set gives null, the same as one set to null. Names are case-sensitive.
    /// </summary>
    public object? GetDynamicData(string name) => _data.GetValueOrDefault(name);

    public void SetDynamicData(string name, object? value) => _data[name] = value;

    /// <summary>
    /// This call and the two after it leave no line in Events, so a test cannot observe them here.
    /// </summary>
    public void SetUserProperty(string name, int value) { }

    public void TrackCurtainsShown() { }

    public void TrackBriefingHidden(string type) { }

    public void TrackPartCollected(int count, string collectionElement, string collectionNum) => Events.Add($"part|{count}|{collectionElement}|{collectionNum}");

    public void TrackElementCollected(string collectionElement, string collectionNum) => Events.Add($"element|{collectionElement}|{collectionNum}");

    public void TrackLevelStart(int levelID, int rounds, int diffsAll, string mode) => Events.Add($"start|{levelID}|{rounds}|{diffsAll}|{mode}");

    /// <summary>
    /// Keeps seven of the thirteen values. A win with no reason, 14 of 20 differences, progress 70
    /// and new reason "reason" becomes "finish|win||20|14|70|reason".
    /// </summary>
    public void TrackLevelFinishFull(string type, string reason, int levelId, int rounds, int diffsAll, int diffsFound, int boosters,
        int misclicks, int progress, int time, string mode, int stars, string newReason) =>
        Events.Add($"finish|{type}|{reason}|{diffsAll}|{diffsFound}|{progress}|{newReason}");

    public void TrackImageFinish(int imageVersion, string image, string imageID, int diffsAll, int levelID, int round, float time,
        int imageNumber, string mode, IReadOnlyList<KeyValuePair<string, string>> additionalImagesInfo) => Events.Add($"image|{image}");

    public void TrackImageLooped(int diffCount, int currentImageId, string type) => Events.Add($"looped|{diffCount}|{currentImageId}|{type}");

    public void TrackError(string result, string type, string url) => Events.Add($"error|{type}|{url}");

    public void TrackException(string type, string exceptionInfo, string extraInfo) => Events.Add($"exception|{type}");

    public void TrackTutorial(string type) => Events.Add($"tutorial|{type}");

    public void TrackDiffFound(int diffsFound) => Events.Add($"diff|{diffsFound}");

    public void LogFirebaseEvent(string name) => Events.Add($"firebase|{name}");

    public void TrackImageStart(int imageVersion, string image, string imageID, int levelID, int round, int imageNumber, string mode, float diffsAll, string source) =>
        Events.Add($"imagestart|{image}|{imageNumber}");

    /// <summary>
    /// The prefix differs from the "finish" of TrackLevelFinishFull, so a search by line start
    /// tells the two apart.
    /// </summary>
    public void TrackLevelFinish(int levelID, string mode) => Events.Add($"levelfinish|{levelID}|{mode}");

    public void TrackImageDataDownloadStarted() => Events.Add("Image data download started");

    public void TrackImageDataDownloadCompleted() => Events.Add("Image data download completed");

    public void TrackGameReady() => Events.Add("Game Ready");

    public void TrackCurtainsHidden() => Events.Add("Curtains hidden");

    public void TrackTapScreen(float x, float y) => Events.Add($"tap|{x}|{y}");

    public void TrackShowRoundResultPopup() => Events.Add("Show RoundResult Popup");

    public void TrackHideRoundResultPopup() => Events.Add("Hide RoundResult Popup");

    public void TrackShowWinWindowPopup(string name, string type) => Events.Add($"Show WinWindow Popup|{name}|{type}");

    public void TrackHideWinWindowPopup(string name, string type) => Events.Add($"Hide WinWindow Popup|{name}|{type}");
}

internal sealed class FakeTables : ITableService
{
    public int Count { get; set; } = 270;

    public TavrixTableGameLevelsItem Row { get; } = new() { id = 12, diffAmount = 5, imagesAmount = 2, playerAmount = 3, imagesCount = 6 };

    /// <summary>
    /// Accepts 1 to Count and throws outside that range. Every accepted level gets the same Row
    /// object, whose id stays 12 unless a test changes it, so a change to Row shows for all levels.
    /// </summary>
    public TavrixTableGameLevelsItem GetGameLevel(int id)
    {
        if (id < 1 || id > Count) throw new ArgumentOutOfRangeException(nameof(id));
        return Row;
    }

    public TavrixTableRoyalBattleLevelsItem RoyaleRow { get; } = new() { id = 4, diffAmount = 5, imagesAmount = 1, playerAmount = 8 };

    /// <summary>
    /// Unlike GetGameLevel, this checks no range: any id gives the one shared row.
    /// </summary>
    public TavrixTableRoyalBattleLevelsItem GetBattleRoyaleGameLevel(int id) => RoyaleRow;

    public int GetGameLevelsCount() => Count;
}

/// <summary>Records what was shown; opens nothing.</summary>
internal sealed class FakePopups : IPopupFactoryService
{
    public List<Type> Shown { get; } = new();
    public List<object[]?> ShownArgs { get; } = new();
    /// <summary>
    /// Windows that count as open, by the type they were asked for. Tests can add or remove entries
    /// directly, and the visibility checks follow.
    /// </summary>
    public Dictionary<Type, IPopupService> Open { get; } = new();

    /// <summary>Makes a window that really opens (kept in <see cref="Open"/>); by default none does.</summary>
    public Func<Type, IPopupService?>? Opens { get; set; }

    /// <summary>
    /// Records the request first, even if nothing opens. Then it returns the window already open
    /// for T, or else asks Opens for one and keeps it, so a second call gets the same window and
    /// does not make another.
    /// </summary>
    public T? ShowPopup<T>(params object[]? args) where T : class, IPopupService
    {
        Shown.Add(typeof(T));
        ShownArgs.Add(args);
        if (Open.TryGetValue(typeof(T), out var open)) return open as T;
        // The pattern fails on null as well as on a window of another type; in both cases nothing
        // is added to Open.
        if (Opens?.Invoke(typeof(T)) is not T made) return null;
        Open[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// The request is dropped: it is not recorded, and the callback is not called.
    /// </summary>
    public void AddPopupToQueue<T>(Action<T>? callback, params object[]? args) where T : class, IPopupService { }
    public bool IsPopupInQueue<T>() where T : class, IPopupService => false;
    public bool IsPopupVisible<T>() where T : class, IPopupService => Open.ContainsKey(typeof(T));
    public bool IsPopupOpened<T>() where T : class, IPopupService => Open.ContainsKey(typeof(T));

    public bool TryGetPopup<T>(out T? popup) where T : class, IPopupService
    {
        popup = Open.GetValueOrDefault(typeof(T)) as T;
        return popup is not null;
    }

    public Queue<PopupFactoryService.PopupQueueItem> PopupQueue { get; } = new();
    public void StartPopupQueue() { }
    /// <summary>
    /// Fixed at true, whatever a test puts in PopupQueue.
    /// </summary>
    public bool IsQueueEmpty() => true;
    public bool IsPopupCanvasEmpty() => Open.Count == 0;
}

internal sealed class FakePictureConfig : IPictureConfig
{
    public int FakeMode { get; set; }
    public int HardImages { get; set; }
    /// <summary>
    /// A JSON array held as text, handed over unparsed by GetUrlBalanceNew.
    /// </summary>
    public string Urls { get; set; } = "[\"http://h/\"]";
    public int GetAbFakeMode() => FakeMode;
    public int GetAbHardImages() => HardImages;
    public string GetUrlBalanceNew() => Urls;
    public int FakeModeXORValue { get; set; }
    public int FakeModeLevelMin { get; set; } = 1;
}

/// <summary>
/// Counts one event type while alive, only as the creating test's own flow dispatches it: the bus is
/// static, and another test's host, or one a finished test left behind, may dispatch the same type.
/// </summary>
internal sealed class EventCounter<T> : IDisposable where T : IEvent
{
    /// <summary>
    /// A static field of a generic type exists once per T, so counters of different event types do
    /// not share their tokens.
    /// </summary>
    private static readonly AsyncLocal<object?> s_flow = new();
    private readonly object _flow;

    public EventCounter()
    {
        // Counters of one type made in the same flow share the token, so each of them counts. The
        // token passes down to work started afterwards but not up out of an async method, so the
        // counter must be created in the test's own flow and not in an awaited helper.
        _flow = s_flow.Value ??= new object();
        EventDispatcher.AddListener<T>(On);
    }

    public List<T> Seen { get; } = new();

    public int Count => Seen.Count;

    private void On(T e)
    {
        // A dispatch from a flow without this token, such as another test's, compares unequal and
        // is ignored.
        if (ReferenceEquals(s_flow.Value, _flow)) Seen.Add(e);
    }

    /// <summary>
    /// Takes the handler off the static bus, which would otherwise keep this counter alive; Seen
    /// can still be read afterwards.
    /// </summary>
    public void Dispose() => EventDispatcher.RemoveListener<T>(On);
}
