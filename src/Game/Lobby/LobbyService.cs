using Framework;
using Game.Player.Data;
using Game.Shell.Util;

namespace Game.Lobby;

/// <summary>
/// The lobby's start and its game starts. So far its start: when the lobby scene has loaded it asks
/// the player data service for the player's data again and records the level of the last game.
/// </summary>
public sealed class LobbyService : Game.Shell.SceneBoundService
{
    private readonly UserDataService _userDataService;
    private readonly GameStateService _gameStateService;

    public LobbyService(UserDataService userDataService, GameStateService gameStateService)
    {
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<IsPlayEvent>(IsPlay);
    }

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene != Game.Shell.Startup.ScenesInfo.MainSceneIndex) return;
        _userDataService.Init();
        _userDataService.SetPreviousLevelID(0);
    }

    private void IsPlay(IsPlayEvent e) => _gameStateService.IsPlay = e.Value;

    public override void Dispose()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<IsPlayEvent>(IsPlay);
        base.Dispose();
    }
}
