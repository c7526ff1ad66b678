using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Util;

namespace Game.Lobby.Map;

/// <summary>The holder of the endless map's fragments: built from its templates past the last map piece, then moved and renumbered.</summary>
public sealed class EndlessMapView : Component
{
    /// <summary>The fragment templates, used in turn.</summary>
    public Func<SceneObject, EndlessMapFragmentView>[] _mapVariants { get; set; } = [];

    /// <summary>Where the fragments are created (the map strip's layer).</summary>
    public SceneObject? _parent { get; set; }

    public List<EndlessMapFragmentView> _mapFragmentViews { get; } = [];

    /// <summary>The holder on the map strip, creating its fragments in the given layer from the one fragment template.</summary>
    public static EndlessMapView Build(SceneObject strip, SceneObject layer)
    {
        var view = strip.AddComponent<EndlessMapView>();
        view._parent = layer;
        view._mapVariants = [EndlessMapFragmentView.Build, EndlessMapFragmentView.Build];
        return view;
    }

    public void Init(IReadOnlyList<SceneObject> mapParents)
    {
        CreateMaps(mapParents);
        Engine.Logging.EngineLog.Log("[EndlessMapService] Success init");
    }

    public void CreateMaps(IReadOnlyList<SceneObject> mapParents)
    {
        if (_parent is not { } parent || _mapVariants.Length == 0 || mapParents.Count == 0) return;
        var last = mapParents[^1].Rect().LocalPosition;
        for (var i = 0; i < EndlessMapService.MAP_COUNT; i++)
        {
            var fragment = _mapVariants[i % _mapVariants.Length](parent);
            _mapFragmentViews.Add(fragment);
            fragment.SetPosition(last + new Vector2(EndlessMapService.POSITION_OFFSET + EndlessMapService.MAP_FRAMENT_WIDTH * (i + 1), 0));
        }
    }

    public void SetMapEpisodeAtIndex(int index, int episode)
    {
        if (index >= 0 && index < _mapFragmentViews.Count) _mapFragmentViews[index].SetEpisode(episode);
    }

    public void SetMapPositionAtIndex(int index, Vector2 position)
    {
        if (index >= 0 && index < _mapFragmentViews.Count) _mapFragmentViews[index].SetPosition(position);
    }
}
