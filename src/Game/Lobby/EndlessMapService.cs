using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Lobby;

/// <summary>The endless map: two map fragments that leapfrog along the strip past the last episode.</summary>
public interface IEndlessMapService : IDisposable
{
    void Construct(MapView mapView);
}

/// <summary>
/// Moves two map fragments along the strip past the last episode as the camera moves right, each
/// numbering its cups for the episode it shows; set up when a player with three stars on every level of
/// every map episode reaches the intermediate scene. No container registers it: the lobby numbers the
/// cups past the level table by its own rules, so <see cref="IsInitialized"/> stays false and the map
/// camera keeps its upper bound.
/// </summary>
public sealed class EndlessMapService : IEndlessMapService
{
    public const int MAP_COUNT = 2;
    public const int MAP_FRAMENT_WIDTH = 5375;
    public const int POSITION_OFFSET = 1000;
    public const int MAP_FRAMENT_CAMERA_WIDTH = 165;
    public const int LEFT_RIGHT_BORDER = 60;

    /// <summary>The pause before "user.info" is asked again after a failed answer.</summary>
    public static readonly TimeSpan UserInfoRetryDelay = TimeSpan.FromSeconds(1);

    private readonly ITavrixContextHolder? _tavrix;
    private readonly CancellationTokenSource _cancel = new();
    private MapView? _mapView;
    private UserInfoModel? _userInfo;

    public EndlessMapService(ITavrixContextHolder? tavrix = null)
    {
        _tavrix = tavrix;
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        UserInfoRequest = callback => _tavrix?.Context.Api.Action.UserInfo(callback) ?? false;
    }

    /// <summary>Sends "user.info"; the backend context's by default.</summary>
    public Func<TavrixApiModuleAction.UserInfoCallback, bool> UserInfoRequest { get; set; }

    /// <summary>Waits before a repeated "user.info"; on the running engine's clock by default.</summary>
    public Func<TimeSpan, CancellationToken, Task> RetryWait { get; set; } =
        (delay, token) => EngineHost.Current?.Tasks.Delay(delay, cancellationToken: token) ?? Task.Delay(delay, token);

    /// <summary>The player's user info as last fetched.</summary>
    public UserInfoModel? UserInfo
    {
        get => _userInfo;
        set => _userInfo = value;
    }

    /// <summary>The endless map has been set up; read by the map camera.</summary>
    public static bool IsInitialized { get; set; }

    /// <summary>The fragment moved last.</summary>
    public int FreeMap { get; private set; }

    /// <summary>Moves of a fragment: its index, the episode it shows and its place on the strip.</summary>
    public event Action<int, int, Vector2>? FragmentMoved;

    public void Construct(MapView mapView) => _mapView = mapView;

    /// <summary>At the intermediate scene, while not set up: the user info, then the set-up when every map level has three stars.</summary>
    public void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (IsInitialized || e.Scene != ScenesInfo.IntermediateSceneIndex) return;
        GetUserInfo(() =>
        {
            if (IsEndgameMode()) Init();
        });
    }

    /// <summary>Asks for the user info until an answer is "ok" (a short pause between tries), then calls back.</summary>
    public void GetUserInfo(Action? callback)
    {
        if (_cancel.IsCancellationRequested) return;
        UserInfoRequest((errorCode, name, regTS, regSince, loseTimeout, episodes, royaleStage, moneybox) =>
        {
            if (errorCode != Backend.Client.TavrixErrorCodes.OK)
            {
                RetryUserInfo(callback).Forget();
                return;
            }
            _userInfo = new UserInfoModel
            {
                name = name,
                regTs = regTS,
                regSince = regSince,
                loseTimeout = loseTimeout,
                episodes = episodes,
                royaleStage = royaleStage,
                moneyboxInfo = moneybox,
            };
            callback?.Invoke();
        });
    }

    private async Task RetryUserInfo(Action? callback)
    {
        try
        {
            await RetryWait(UserInfoRetryDelay, _cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        GetUserInfo(callback);
    }

    /// <summary>Every level of every map episode (as many as the map has anchors) has three stars or more.</summary>
    public bool IsEndgameMode()
    {
        var anchors = _mapView?.MapParents.Count ?? 0;
        var episodes = _userInfo?.episodes;
        if (episodes == null || episodes.Count < anchors) return false;
        for (var i = 0; i < anchors; i++)
            foreach (var stars in episodes[i].starsArray ?? [])
                if (stars < 3) return false;
        return true;
    }

    /// <summary>The scene's fragment holder, once set up.</summary>
    public Game.Lobby.Map.EndlessMapView? View { get; private set; }

    /// <summary>Finds the scene's fragment holders; the running engine's scenes by default.</summary>
    public Func<IReadOnlyList<Game.Lobby.Map.EndlessMapView>> FindViews { get; set; } =
        () => Engine.EngineHost.Current?.Scenes.FindComponents<Game.Lobby.Map.EndlessMapView>().ToList() ?? [];

    /// <summary>Builds the fragments in the scene's one holder and follows the camera; a scene with none or several is an error.</summary>
    public void Init()
    {
        if (IsInitialized) return;
        EngineLog.Log("[EndlessMapService] Start init");
        var views = FindViews();
        if (views.Count == 0) throw new InvalidOperationException("[EndlessMapService] EndlessMapView can't be found in the scene");
        if (views.Count > 1) throw new InvalidOperationException("[EndlessMapService] There are multiple EndlessMapView in the scene");
        Attach(views[0]);
        IsInitialized = true;
    }

    /// <summary>Builds the fragments in <paramref name="view"/> and moves them with the camera from now on.</summary>
    internal void Attach(Game.Lobby.Map.EndlessMapView view)
    {
        View = view;
        view.Init(_mapView?.MapParents ?? []);
        EventDispatcher.AddListener<ChangedCameraPositionEvent>(OnChangedCameraPosition);
    }

    /// <summary>The fragment and episode a camera x moves, or none inside a step's middle band or before the endless part.</summary>
    public static (int Fragment, int Episode)? Move(float cameraX, int mapAnchors)
    {
        var steps = (int)(cameraX / MAP_FRAMENT_CAMERA_WIDTH) - mapAnchors;
        if (steps <= 0) return null;
        var r = cameraX % MAP_FRAMENT_CAMERA_WIDTH;
        int episode;
        if (r < LEFT_RIGHT_BORDER) episode = steps;
        else if (r > MAP_FRAMENT_CAMERA_WIDTH - LEFT_RIGHT_BORDER) episode = steps + 2;
        else return null;
        return (steps % MAP_COUNT == 0 ? 1 : 0, episode);
    }

    private void OnChangedCameraPosition(ChangedCameraPositionEvent e)
    {
        if (_mapView is not { } view || view.MapParents.Count == 0) return;
        if (Move(e.Position.X, view.MapParents.Count) is not { } move) return;
        FreeMap = move.Fragment;
        var last = view.MapParents[^1].Rect().LocalPosition;
        var position = last + new Vector2(POSITION_OFFSET + MAP_FRAMENT_WIDTH * move.Episode, 0);
        View?.SetMapEpisodeAtIndex(move.Fragment, move.Episode);
        View?.SetMapPositionAtIndex(move.Fragment, position);
        FragmentMoved?.Invoke(move.Fragment, move.Episode, position);
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<ChangedCameraPositionEvent>(OnChangedCameraPosition);
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        _cancel.Cancel();
    }
}
