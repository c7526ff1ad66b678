using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Logging;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Lobby.Map;
using Game.Shell.Assets;
using Game.Shell.Util;

namespace Game.Lobby;

// The map's levels: the layout, the cup pool of the played level's window, the stars, the marker and the camera's first place.
public sealed partial class LobbyService
{
    private MapView? _view;
    private AssetOperation? _layoutLoad;

    /// <summary>The level the lobby offers next.</summary>
    public int LevelID { get; private set; }

    private void SetUpMap()
    {
        _view = EngineHost.Current?.Scenes.FindComponents<MapView>().FirstOrDefault();
        if (_view is null || Addressables.System is null) return;
        LoadLayoutAndLevels(_view).Forget();
        _addressablesService.CreateClouds(_view.CloudsParent, () => VanishOpenedClouds(_view));
    }

    private async Task LoadLayoutAndLevels(MapView view)
    {
        try
        {
            await Addressables.EnsureCatalogAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException or IOException or FormatException)
        {
            EngineLog.LogError("[LobbyService] The bundle catalog did not load: " + e.Message);
        }
        if (!view.IsLive || Addressables.System is not { } system) return;
        var layout = system.LoadAssetAsync<string>(BundleKeys.MapLayout);
        _layoutLoad = layout;
        layout.Completed += _ =>
        {
            if (view.Owner is null || !view.IsLive) return;
            if (layout.Status == OperationStatus.Succeeded && layout.Result is { } json)
            {
                try
                {
                    LobbyMapLook.ApplyLayout(view, MapLayout.Parse(json));
                }
                catch (FormatException e)
                {
                    EngineLog.LogError("[LobbyService] " + e.Message);
                }
            }
            else EngineLog.LogError("[LobbyService] The map layout did not load: " + layout.OperationException?.Message);
            CreateLevels(view);
        };
    }

    private void CreateLevels(MapView view)
    {
        if (_addressablesService.AddressablesContainer is not { } container) return;
        var played = _userDataService.PreviousPlayedLevelID == 0 ? _userDataService.GameLevelID : _userDataService.PreviousPlayedLevelID;
        var start = LobbyMapLevels.WindowStart(Math.Max(0, (Math.Max(1, played) - 1) / LobbyMapLevels.EpisodeLevelAmount));
        var count = Math.Min(MapView.PoolLevelCount, view.LevelsParent.Count - start);
        view.Levels = new Level?[count];
        container.CreateLevel(start, count, view, ok =>
        {
            if (!ok || !view.IsLive) return;
            view.currEpisodeCamera = LobbyMapLevels.CameraEpisode(start);
            for (var i = 0; i < view.Levels.Length; i++) SetLevelCup(view, view.Levels[i], start + i + 1);
            view.SortingLevels();
            PlaceUser(view, LevelID);
            _mapCameraService.MoveViewCamera(LevelID, _tableService.GetGameLevelsCount(), smoothTransition: false, null);
            view.UpdateGatesArray();
        });
    }

    private void SetLevelCup(MapView view, Level? cup, int id)
    {
        if (cup is null) return;
        var count = _tableService.GetGameLevelsCount();
        var grade = count > 0 ? _tableService.GetGameLevel(LobbyMapLevels.TableRow(id, count)).diffGrade : 1;
        var stars = LobbyMapLevels.Stars(_userDataService.UserInfo?.episodes, id);
        var current = id == LevelID;
        cup.Show(id, grade, stars > 0, stars, current);
        if (cup.Button is { } button)
        {
            button.Interactable = stars > 0 || current;
            button.OnClick.Set(() => EventDispatcher.Dispatch(new ManualNextGameEvent(cup.levelID, GameMode.Classic)));
        }
    }

    private void PlaceUser(MapView view, int level)
    {
        if (view.User is not { } user) return;
        user.Owner.SetActive(true);
        if (user.Owner.GetComponent<BundleSprites>() is { } sprites && user.Owner.GetComponent<Image>() is { } image)
            sprites.Bind(image, BundleKeys.Marker);
        if (view.UserLevel?.Owner.GetComponent<Label>() is { } label) label.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var at = view.GetLevelPosition(level, view.LevelsParent.Count, isLocalPosition: false);
        view.MoveUser(at, instant: true, level, Vector2.Zero, autoNextGame: false);
    }

    // Cups the map view moved with the camera get the pictures, numbers and stars of their new levels.
    private void OnLevelsMoved(SetGameLevelsStarsEvent e)
    {
        if (_view is not { IsLive: true } view) return;
        foreach (var cup in e.Levels) SetLevelCup(view, cup, cup.levelID);
    }

    private void VanishOpenedClouds(MapView view)
    {
        var lastOpened = EngineHost.Current?.Preferences.GetInt(Prefs.LAST_OPENED_EPISODE, 0) ?? 0;
        var clouds = _addressablesService.Clouds;
        for (var i = 0; i < clouds.Count && i <= lastOpened && i < view.MapParents.Count; i++) clouds[i].PlayVanishAnimation();
    }

    private void ReleaseMap()
    {
        if (_layoutLoad is { IsValid: true } op) Addressables.System?.Release(op);
        _layoutLoad = null;
        _view = null;
    }
}
