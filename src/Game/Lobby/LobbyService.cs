using Framework;
using Game.Api;
using Game.Player.Data;
using Game.Match.Matchmaking;
using Game.Match.Rooms;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Util;

namespace Game.Lobby;

/// <summary>
/// The lobby's start and its game starts. When the lobby scene has loaded it asks the player data
/// service for the player's data again, records the level of the last game and sets up the map's
/// levels, stars and marker.
/// </summary>
public sealed partial class LobbyService : Game.Shell.SceneBoundService
{
    private readonly UserDataService _userDataService;
    private readonly GameStateService _gameStateService;

    private readonly AddressablesService _addressablesService;
    private readonly ITableService _tableService;
    private readonly MapCameraService _mapCameraService;
    private readonly IMatchmakingService _matchmakingService;
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly RoomService _roomService;
    private readonly ITavrixContextHolder _contextHolder;

    public LobbyService(UserDataService userDataService, GameStateService gameStateService, AddressablesService addressablesService, ITableService tableService,
        MapCameraService mapCameraService, IMatchmakingService matchmakingService, IPopupFactoryService popupFactoryService, RoomService roomService,
        ITavrixContextHolder contextHolder)
    {
        _mapCameraService = mapCameraService;
        _matchmakingService = matchmakingService;
        _popupFactoryService = popupFactoryService;
        _roomService = roomService;
        _contextHolder = contextHolder;
        EventDispatcher.AddListener<ManualNextGameEvent>(OnManualNextGame);
        EventDispatcher.AddListener<NextGameEvent>(OnNextGame);
        EventDispatcher.AddListener<PopupHiddenEvent>(OnPopupHidden);
        EventDispatcher.AddListener<RoomJoinWrongStateEvent>(OnRoomJoinWrongState);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.AddListener<SetGameLevelsStarsEvent>(OnLevelsMoved);
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _addressablesService = addressablesService;
        _tableService = tableService;
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<IsPlayEvent>(IsPlay);
    }

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene != Game.Shell.Startup.ScenesInfo.MainSceneIndex) return;
        _userDataService.Init();
        _userDataService.SetPreviousLevelID(0);
        _gameStateService.IsPlay = false;
        _userDataService.SetLevelID();
        LevelID = _userDataService.CurrentLevelID;
        BindLobbyView();
        SetUpMap();
    }

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        if (e.Scene == Game.Shell.Startup.ScenesInfo.MainSceneIndex) ResetVisit();
    }

    private void IsPlay(IsPlayEvent e) => _gameStateService.IsPlay = e.Value;

    public override void Dispose()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<IsPlayEvent>(IsPlay);
        EventDispatcher.RemoveListener<ManualNextGameEvent>(OnManualNextGame);
        EventDispatcher.RemoveListener<NextGameEvent>(OnNextGame);
        EventDispatcher.RemoveListener<PopupHiddenEvent>(OnPopupHidden);
        EventDispatcher.RemoveListener<RoomJoinWrongStateEvent>(OnRoomJoinWrongState);
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
        EventDispatcher.RemoveListener<SetGameLevelsStarsEvent>(OnLevelsMoved);
        ReleaseMap();
        base.Dispose();
    }
}
