using Engine;
using Engine.Logging;
using Framework;
using Game.Player.Data;
using Game.Shell.Assets;
using Game.Shell.Util;

namespace Game.Lobby;

/// <summary>
/// The lobby map's camera. So far its map window: when the lobby scene has loaded it asks the bundle
/// service for the episode shown and its two neighbours.
/// </summary>
public sealed class MapCameraService : Game.Shell.SceneBoundService
{
    private readonly AddressablesService _addressablesService;
    private readonly UserDataService _userDataService;

    public MapCameraService(AddressablesService addressablesService, UserDataService userDataService)
    {
        _addressablesService = addressablesService;
        _userDataService = userDataService;
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
    }

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene != Game.Shell.Startup.ScenesInfo.MainSceneIndex) return;
        var view = EngineHost.Current?.Scenes.FindComponents<MapView>().FirstOrDefault();
        LoadMap(view, Math.Max(0, _userDataService.GetEpisode()), null);
    }

    public void LoadMap(MapView? view, int currentMapIndex, Action? action)
    {
        var last = Math.Max(0, (view?.MapParents.Count ?? 0) - 1);
        int Clamp(int i) => Math.Clamp(i, 0, last);
        var ids = new List<int> { Clamp(currentMapIndex), Clamp(currentMapIndex - 1), Clamp(currentMapIndex + 1) };
        EngineLog.Log("[MapCameraService] LoadMap " + string.Join(", ", ids));
        _addressablesService.LoadAndCreateMap(ids, view?.MapParents ?? [], view?.GateParents ?? [], _userDataService.IsAllLevelsFullyCompleted, action);
    }

    public override void Dispose()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        base.Dispose();
    }
}
