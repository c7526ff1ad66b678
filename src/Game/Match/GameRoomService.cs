using Framework;
using Game.Player.Data;
using Game.Shell.Util;

namespace Game.Match;

/// <summary>
/// The round loop driven by the backend's pushes. So far only its start: when the game scene has
/// loaded it asks the player data service for the player's data again.
/// </summary>
public sealed class GameRoomService : Game.Shell.SceneBoundService
{
    private readonly UserDataService _userDataService;

    public GameRoomService(UserDataService userDataService)
    {
        _userDataService = userDataService;
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
    }

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene == Game.Shell.Startup.ScenesInfo.GameSceneIndex) _userDataService.Init();
    }

    public override void Dispose()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        base.Dispose();
    }
}
