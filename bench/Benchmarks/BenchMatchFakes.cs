/*
 * Supplies the match code's environment interfaces with fixed answers, so that it can run in a
 * benchmark without a backend, scene loading or popups. The classes do not depend on each other:
 * queries return constants or what the constructor was given, and commands do nothing. Callbacks
 * passed to them are not invoked, so code that waits for one does not continue.
 */
using Game.Api;
using Game.Match.Environment;
using Game.Shell.Popups;

namespace Benchmarks;

/// <summary>A backend that is always connected and sends nothing.</summary>
internal sealed class BenchMatchBackend : IMatchBackend
{
    /// <summary>
    /// Room and Matchmaking are null even though RoomJoined is true, so a caller has to test the
    /// module itself before using it.
    /// </summary>
    public TavrixApiModuleRoom? Room => null;
    public TavrixApiModuleMatchmaking? Matchmaking => null;
    public int UserID => 1024;
    public bool RoomJoined => true;
    public bool TablesLoaded => true;
    public bool AttributesInitialized => true;
    public void DisposeRoomRequests() { }
    public void Disconnect() { }
}

/// <summary>A player on level 12 whose attributes have arrived.</summary>
internal sealed class BenchMatchUserData(IReadOnlyList<GameVariable> gameVars) : IMatchUserData
{
    public int GameLevelID => 12;
    public int InfiniteLevelID => 0;
    public bool IsAttributesReceived => true;
    public string Facebook => "";
    public IReadOnlyList<GameVariable>? GameVars { get; } = gameVars;
    public int GetFakeImageID(int diffCount) => 0;
    public void Init() { }
    public void GetAllAttrs() { }
    public void GetUserInfo() { }
    public void SaveInfiniteAttrs(int level, int stars) { }
}

/// <summary>The game scene is the active one.</summary>
internal sealed class BenchGameScene : IMatchScenes
{
    public bool IsOnStartScene() => false;
    public bool IsOnIntermediateScene() => false;
    public bool IsOnMainScene() => false;
    public bool IsOnGameScene() => true;
    public void LoadAsyncScene(string sceneName, bool silence, Action? callback) { }
    /// <summary>
    /// Time since the load stays at zero, so a check that waits for some seconds to pass after
    /// loading does not succeed here.
    /// </summary>
    public double TimeSinceSceneLoad => 0;
}

/// <summary>Every classic level is the given row.</summary>
internal sealed class BenchMatchTables(TavrixTableGameLevelsItem row) : ITableService
{
    /// <summary>
    /// The id is ignored: levels 1 and 270 both give the row passed to the constructor.
    /// </summary>
    public TavrixTableGameLevelsItem GetGameLevel(int id) => row;
    public TavrixTableRoyalBattleLevelsItem GetBattleRoyaleGameLevel(int id) => new() { id = id };
    public int GetGameLevelsCount() => 270;
}

/// <summary>No popup ever opens.</summary>
internal sealed class BenchPopups : IPopupFactoryService
{
    public T? ShowPopup<T>(params object[]? args) where T : class, IPopupService => null;
    public void AddPopupToQueue<T>(Action<T>? callback, params object[]? args) where T : class, IPopupService { }
    public bool IsPopupInQueue<T>() where T : class, IPopupService => false;
    public bool IsPopupVisible<T>() where T : class, IPopupService => false;
    public bool IsPopupOpened<T>() where T : class, IPopupService => false;

    public bool TryGetPopup<T>(out T? popup) where T : class, IPopupService
    {
        // The out parameter must be assigned on every path; returning false tells the caller that
        // there is no popup to use.
        popup = null;
        return false;
    }

    /// <summary>
    /// An actual queue that callers can add to, but IsQueueEmpty does not look at it and stays true
    /// even then.
    /// </summary>
    public Queue<PopupFactoryService.PopupQueueItem> PopupQueue { get; } = new();
    public void StartPopupQueue() { }
    public bool IsQueueEmpty() => true;
    public bool IsPopupCanvasEmpty() => true;
}
