using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Lobby;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Shell.Assets;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Rewards.Housing;

/// <summary>
/// The entry of housing in the lobby: whether it is on, the housing button with the house level and the
/// progress toward the next level (or the game level that opens it), the unlock notice the first time, and
/// the house-money flight of the lobby's win animation.
/// </summary>
public sealed class HousingService : IDisposable
{
    /// <summary>How long the house-money step of the win animation lasts, with or without the flight.</summary>
    public const int PointsAnimationMs = 2000;

    private readonly IHousingData _data;
    private readonly IPopupFactoryService? _popupFactoryService;
    private readonly UserDataService? _userDataService;
    private readonly ITableService? _tableService;
    private readonly RoomService? _roomService;
    private readonly ITavrixContextHolder? _tavrix;
    private readonly AddressablesService? _addressablesService;
    private readonly FastAssetLabelReference _ownAssets = new(BundleKeys.HousingLabel);
    private readonly CancellationTokenSource _commonCancellationTokenSource = new();
    private HousingView? _housingView;
    private LobbyView? _lobbyView;
    private MapView? _mapView;
    private HousingButton? _housingButton;
    private bool _housingButtonInstantiateRequested;
    private bool _disposed;

    public HousingService(AppConfig appConfig, UserDataService userDataService, ITableService tableService, RoomService roomService,
        IPopupFactoryService popupFactoryService, ITavrixContextHolder tavrix, AddressablesService addressablesService)
        : this(new TavrixHousingData(userDataService, tavrix, appConfig), popupFactoryService)
    {
        _addressablesService = addressablesService;
        _userDataService = userDataService;
        _tableService = tableService;
        _roomService = roomService;
        _tavrix = tavrix;
    }

    internal HousingService(IHousingData data, IPopupFactoryService? popupFactoryService)
    {
        _data = data;
        _popupFactoryService = popupFactoryService;
        IsAssetsDownloaded = () => Addressables.System != null && AssetsReference.IsDownloaded;
        DownloadAssets = done => AssetsReference.Download(done);
        EarnedHouseMoney = EarnedHouseMoneyByResults;
    }

    /// <summary>A service over other house data (samples, benchmarks).</summary>
    public static HousingService Create(IHousingData data, IPopupFactoryService? popupFactoryService) => new(data, popupFactoryService);

    public bool IsAllHousingObjectsOwned { get; private set; }

    /// <summary>Whether the "Housing" pictures are on this device; the button and the flight need them.</summary>
    public Func<bool> IsAssetsDownloaded { get; set; }

    /// <summary>Starts the download of the housing pictures and reports its outcome.</summary>
    public Action<Action<bool>> DownloadAssets { get; set; }

    // The scene's container names the label; a service built without one (samples) uses the same label of its own.
    private FastAssetLabelReference AssetsReference => _addressablesService?.AddressablesContainer?.HousingAssets ?? _ownAssets;

    private CancellationToken Token => _disposed ? new CancellationToken(true) : _commonCancellationTokenSource.Token;

    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");

    public void Construct(HousingView housingView, LobbyView? lobbyView, MapView? mapView)
    {
        _housingView = housingView;
        _lobbyView = lobbyView;
        _mapView = mapView;
        LocalizableText.OnLocalizableTextUpdate += OnLocalizableTextUpdate;
    }

    public async Task CheckHousing()
    {
        if (EconomyPrefs.GetInt(Prefs.TUTORIAL) <= 3 || _data.AbHousing != 1 || !_data.IsHouseEnabled) return;
        if (IsAssetsDownloaded())
        {
            await SetHousingButton();
            return;
        }

        DownloadAssets(success =>
        {
            if (_disposed || !ScenesInfo.IsOnMainScene()) return;
            if (success)
                SetHousingButton().Forget();
            else
                EngineLog.LogError("[HousingService] CheckHousing - HousingAssets.Download failed!");
        });
    }

    public async Task<HousingButton?> GetHousingButton()
    {
        if (_housingButtonInstantiateRequested)
        {
            try
            {
                await Host.Tasks.WaitUntil(() => !_housingButtonInstantiateRequested, Token);
            }
            catch (OperationCanceledException)
            {
                return _housingButton;
            }
        }

        if (_housingButton is { IsDestroyed: false } || _housingView?.ButtonsPanel is not { IsDestroyed: false } panel) return _housingButton;
        _housingButtonInstantiateRequested = true;
        try
        {
            _housingButton = HousingButton.Build(panel);
            _housingButton.Button?.OnPointerDownEvent.AddListener(OnHousingButton);
        }
        finally
        {
            _housingButtonInstantiateRequested = false;
        }

        return _housingButton;
    }

    public async Task SetHousingButton()
    {
        if (await GetHousingButton() is not { } button) return;
        button.Owner.SetActive(true);
        var access = _data.GameLevelId < _data.HouseMinLevel ? 0 : 1;
        button.SetAccess(access);
        button.ShowAccessState(access == 1);
        if (button.HousingLevelText != null) button.HousingLevelText.Text = _data.HouseLevel.ToString(CultureInfo.InvariantCulture);
        if (access == 1)
        {
            if (!_data.IsUnlockShown) _popupFactoryService?.AddPopupToQueue<UnlockHousingPopup>(null);
            if (button.HousingLevelProgressor != null)
                button.HousingLevelProgressor.Value = HousingRules.LevelProgress(_data.Levels, _data.HouseLevel, _data.HousePoints);
        }

        var owned = _data.Owned;
        IsAllHousingObjectsOwned = access > 0 && _data.Objects.Keys.All(owned.Contains);
        WriteLockText(button);
    }

    public void OnHousingButton()
    {
        if (_housingButton is { HousingAccessProgressor: > 0 })
            EventDispatcher.Dispatch(new ShowHousingViewEvent(""));
    }

    private void OnLocalizableTextUpdate()
    {
        if (IsAssetsDownloaded()) WriteLockTextAsync().Forget();
    }

    private async Task WriteLockTextAsync()
    {
        if (await GetHousingButton() is { } button) WriteLockText(button);
    }

    private void WriteLockText(HousingButton button)
    {
        if (button.HousingUnlockLevelText != null)
            button.HousingUnlockLevelText.Text = LocaleManager.GetString(HousingTexts.ButtonLocked).Replace("%LEVEL%", _data.HouseMinLevel.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// The house-money step of the win animation: bills fly from the played level's cup to the housing button
    /// when the game earned house money, and the callback follows 2000 ms after the start either way.
    /// </summary>
    public async Task HousingPointsAnimation(int levelIndex, Action? callback)
    {
        levelIndex = CupIndex(levelIndex);
        SceneObject? flight = null;
        try
        {
            // The flight shows while there is still something to buy with house money. Asking for every object to be
            // owned instead would show it only to players who can no longer spend what it brings, and never to the
            // players still furnishing their house.
            if (IsAssetsDownloaded() && await GetHousingButton() is { HousingAccessProgressor: > 0 } button && !IsAllHousingObjectsOwned && EarnedHouseMoney())
                flight = HousingMoneyFlight.Play(_lobbyView?.Owner ?? button.Owner.Root, CupPosition(levelIndex), button.Owner.Rect().Position);
            await Host.Tasks.Delay(PointsAnimationMs, cancellationToken: Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            if (flight is { IsDestroyed: false }) flight.Destroy();
        }

        callback?.Invoke();
    }

    /// <summary>Whether the game just played earned house money; by default <see cref="EarnsHouseMoney"/> over its level row and the player's results.</summary>
    public Func<bool> EarnedHouseMoney { get; set; }

    /// <summary>House money comes from the level's factor, its other players and the player's points: all above zero.</summary>
    public static bool EarnsHouseMoney(float houseMoneyK, int playerAmount, int total) => houseMoneyK * (playerAmount - 1) * (float)total > 0f;

    private bool EarnedHouseMoneyByResults()
    {
        if (_tableService == null || _roomService?.PlayerResults is not { } results || _userDataService == null) return false;
        var userId = _tavrix != null && _tavrix.TryGetContext(out var context) ? (int)context!.Auth.UserID : 0;
        if (!results.TryGetValue(userId, out var entry)) return false;
        var levelId = RealLevelID(_userDataService.PreviousPlayedLevelID, _tableService.GetGameLevelsCount());
        if (levelId < 1) return false;
        var row = _tableService.GetGameLevel(levelId);
        return row != null && EarnsHouseMoney(row.houseMoneyK, row.playerAmount, entry.total);
    }

    /// <summary>
    /// The game-level row whose house-money factor and player count a finished level is judged by: its own row while
    /// the level is in the table, else (the endless levels past it) the row at the same place of the table's last
    /// episode. Reading the last episode's row for every level, table levels included, judged an early level by a
    /// late level's factor and player count; the camera's episode term dropped here is a multiple of 15 and so
    /// never moved the row. Below 1 when the table is shorter than an episode: no row, no flight.
    /// </summary>
    public static int RealLevelID(int playedLevelId, int gameLevelsCount) =>
        playedLevelId >= 1 && playedLevelId <= gameLevelsCount ? playedLevelId : gameLevelsCount + playedLevelId % 15 - 15;

    /// <summary>The cup the house money flies from: past the last level (the endgame on), the one the player stands on.</summary>
    public int CupIndex(int levelIndex) => _data.AbEndgame == 1 && _data.IsAllLevelsFullyCompleted ? _data.CurrentLevelId - 1 : levelIndex;

    private Vector2 CupPosition(int levelIndex)
    {
        if (_mapView != null && levelIndex >= 0 && levelIndex < _mapView.Levels.Length && _mapView.Levels[levelIndex] is { } cup)
            return cup.Owner.Rect().Position;
        return _lobbyView?.Owner.Rect().Position ?? Vector2.Zero;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _commonCancellationTokenSource.Cancel();
        _commonCancellationTokenSource.Dispose();
        LocalizableText.OnLocalizableTextUpdate -= OnLocalizableTextUpdate;
    }
}
