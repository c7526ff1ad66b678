using System.Numerics;
using Engine.Logging;
using Engine.UI;
using Framework;
using Game.Shell.Util;

namespace Game.Lobby;

/// <summary>The endless map: two map fragments that leapfrog along the strip past the last episode.</summary>
public interface IEndlessMapService : IDisposable
{
    void Construct(MapView mapView);
}

/// <summary>
/// Moves two map fragments along the strip past the last episode as the camera moves right, each
/// numbering its cups for the episode it shows. No container registers it: the lobby numbers the cups
/// past the level table by its own rules, so <see cref="IsInitialized"/> stays false and the map
/// camera keeps its upper bound.
/// </summary>
public sealed class EndlessMapService : IEndlessMapService
{
    public const int MAP_COUNT = 2;
    public const int MAP_FRAMENT_WIDTH = 5375;
    public const int POSITION_OFFSET = 1000;
    public const int MAP_FRAMENT_CAMERA_WIDTH = 165;
    public const int LEFT_RIGHT_BORDER = 60;

    private MapView? _mapView;

    /// <summary>The endless map has been set up; read by the map camera.</summary>
    public static bool IsInitialized { get; set; }

    /// <summary>The fragment moved last.</summary>
    public int FreeMap { get; private set; }

    /// <summary>Moves of a fragment: its index, the episode it shows and its place on the strip.</summary>
    public event Action<int, int, Vector2>? FragmentMoved;

    public void Construct(MapView mapView) => _mapView = mapView;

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

    public void Dispose() => EventDispatcher.RemoveListener<ChangedCameraPositionEvent>(OnChangedCameraPosition);
}
