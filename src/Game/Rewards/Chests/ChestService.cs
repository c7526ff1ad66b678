using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Rewards.Chests;

/// <summary>
/// The lobby's episode chest widget: opens a due key chest and claims a due golden chest at lobby entry,
/// shows the star counters of the episode on screen and counts flying stars in. The backend decides what a
/// chest holds; the client only asks it to open the chest that is due.
/// </summary>
public sealed class ChestService : IDisposable, IChestActions
{
    public const string NOT_ENOUGH_STARS_CODE = "notEnoughStars";

    private readonly UserDataService _userDataService;
    private readonly GameStateService _gameStateService;
    private readonly IPopupFactoryService _popupFactory;
    private readonly ITavrixContextHolder _tavrix;
    private readonly CancellationTokenSource _commonCancellationTokenSource = new();
    private readonly bool[] _newChests = new bool[3];
    private ChestView? _chestView;
    private int _chestStarsCount;

    public ChestService(UserDataService userDataService, GameStateService gameStateService, IPopupFactoryService popupFactory, ITavrixContextHolder tavrix)
    {
        _userDataService = userDataService;
        _gameStateService = gameStateService;
        _popupFactory = popupFactory;
        _tavrix = tavrix;
        EventDispatcher.AddListener<CheckEpisodeChestEvent>(OnCheckEpisodeChest);
        EventDispatcher.AddListener<ChestCloseEvent>(OnChestPopupClose);
    }

    public EngineHost Host { get; set; } = EngineHost.Current!;

    /// <summary>Coins of the last chest opened through "chest.open"; 0 until then.</summary>
    public int ChestCoins { get; private set; }

    /// <summary>The 1-based episode the widget shows (the map camera's episode, set by the lobby).</summary>
    public int CurrentMapEpisode { get; set; } = 1;

    public void Construct(ChestView chestView) => _chestView = chestView;

    /// <summary>Lobby entry: a due key chest, then a due golden chest; <paramref name="callback"/> runs once.</summary>
    public void ChestInit(Action callback) =>
        ChestInitFlow.Run(new ChestInitFlow.Input(Host.Scenes.ActiveScene.BuildIndex == ScenesInfo.MainSceneIndex, _userDataService.UserInfo?.episodes,
            _userDataService.GetEpisode(), _userDataService.PreviousPlayedLevelID), _gameStateService, this, callback);

    public void OpenChest(Action continuation)
    {
        var episodeIndex = _gameStateService.NewEpisode ? _gameStateService.PrevEpisode : _userDataService.GetEpisode();
        Services.Analytics.AnalyticsEventHolder.SetDynamicData("Location", "MapOpenChest");
        var sent = _tavrix.TryGetContext(out var context) && context!.Api.Action.ChestOpen((errorCode, coins) =>
        {
            if (errorCode != "ok")
            {
                continuation();
                return;
            }

            ChestCoins = coins;
            _popupFactory.AddPopupToQueue<ChestPopup>(null, coins);
            var keys = _userDataService.UserInfo?.episodes is { } list && episodeIndex >= 0 && episodeIndex < list.Count ? list[episodeIndex].keys : -1;
            if (keys is >= 0 and < 3) _newChests[keys] = true;
            _userDataService.GetUserInfo((_, _, _, _, _, _, _) => continuation());
            EventDispatcher.Dispatch(new GetAllAttrsEvent());
        });
        if (!sent) continuation();
    }

    public void ClaimGold(int episodeId)
    {
        Services.Analytics.AnalyticsEventHolder.SetDynamicData("Location", "MapGoldChestReward");
        if (!_tavrix.TryGetContext(out var context)) return;
        context!.Api.Action.ChestGold(episodeId, (errorCode, coins) =>
        {
            if (errorCode == "ok") _popupFactory.AddPopupToQueue<GoldenChestPopup>(null, coins);
        });
    }

    public void SetTexts() => SetChestsText(CurrentMapEpisode);

    /// <summary>Lays the widget out for a 1-based episode: key-chest counters, golden chest or the completed plate.</summary>
    public void SetChestsText(int episode)
    {
        if (episode <= 0 || _chestView == null) return;
        var episodes = _userDataService.UserInfo?.episodes;
        var stars = episodes != null && episodes.Count >= episode ? episodes[episode - 1].stars : 0;
        var keys = episodes != null && episodes.Count >= episode ? episodes[episode - 1].keys : 0;
        _chestView.Show(stars, keys, _newChests);
    }

    public void CheckEpisodeChest() => SetChestsText(CurrentMapEpisode);

    private void OnCheckEpisodeChest(CheckEpisodeChestEvent _) => CheckEpisodeChest();

    /// <summary>The chest's coins have landed: the third key of an episode opens the key holder; the lobby flies the key to its gate.</summary>
    private void OnChestPopupClose(ChestCloseEvent _)
    {
        if (_gameStateService.NewEpisode)
            _popupFactory.AddPopupToQueue<KeyholderPopup>(null);
        EventDispatcher.Dispatch(new UpdateGateStatesEvent());
    }

    /// <summary>The star flight of a won level: each landed star adds one to the counters; then the callback.</summary>
    public async Task SetStarsAsync(int starsCount, int currentChestID, int chestStarsCount, Action? callback)
    {
        _chestStarsCount = chestStarsCount;
        try
        {
            for (var i = 0; i < starsCount; i++)
            {
                await Host.Tasks.Delay(500, cancellationToken: _commonCancellationTokenSource.Token);
                _chestStarsCount++;
                _chestView?.Show(_chestStarsCount, currentChestID, _newChests);
            }

            await Host.Tasks.Delay(2500, cancellationToken: _commonCancellationTokenSource.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        Array.Clear(_newChests);
        callback?.Invoke();
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<CheckEpisodeChestEvent>(OnCheckEpisodeChest);
        EventDispatcher.RemoveListener<ChestCloseEvent>(OnChestPopupClose);
        _commonCancellationTokenSource.Cancel();
        _commonCancellationTokenSource.Dispose();
    }
}

/// <summary>The lobby's episode chest widget: three key-chest counters with their icons, the golden chest and the completed plate.</summary>
public sealed class ChestView : Component
{
    public Label?[] ChestsText { get; set; } = new Label?[3];
    public SceneObject?[] OpenIcons { get; set; } = new SceneObject?[3];
    public SceneObject?[] ClosedIcons { get; set; } = new SceneObject?[3];
    public SceneObject? Chests { get; set; }
    public SceneObject? GoldenChest { get; set; }
    public Label? GoldenChestText { get; set; }
    public SceneObject? EpisodeCompleted { get; set; }

    public void Show(int stars, int keys, bool[] newChests)
    {
        var completed = stars >= ChestRules.GOLD_CHEST_STARS;
        var golden = !completed && stars >= ChestRules.THIRD_CHEST_STARS;
        Chests?.SetActive(!completed && !golden);
        GoldenChest?.SetActive(golden);
        EpisodeCompleted?.SetActive(completed);
        if (GoldenChestText != null) GoldenChestText.Text = ChestRules.Counter(Math.Min(stars, ChestRules.GOLD_CHEST_STARS), ChestRules.GOLD_CHEST_STARS);
        var texts = ChestRules.CounterTexts(stars);
        for (var i = 0; i < 3; i++)
        {
            if (i < ChestsText.Length && ChestsText[i] is { } label) label.Text = texts[i];
            if (i < newChests.Length && newChests[i]) continue;
            var open = i < keys;
            if (i < OpenIcons.Length) OpenIcons[i]?.SetActive(open);
            if (i < ClosedIcons.Length) ClosedIcons[i]?.SetActive(!open);
        }
    }
}
