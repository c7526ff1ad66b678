/*
 * Keeps the lobby's coin counter in step with the player's balance and reports every change of it
 * to analytics. An attributes event drives the main path: the new balance is compared with the
 * "Money" value last stored, the counter is written without the coins that queued reward popups
 * still have to show, and the difference is tracked as spent or earned. Count-up events then move
 * the counter on, and a failed payment opens the shop with the missing amount. The stored value is
 * what stops one balance from being tracked twice.
 */
using System.Globalization;
using Engine;
using Engine.Logging;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Rewards.Chests;
using Game.Services.Analytics;
using Game.Services.Trackers;
using Game.Shell.Screens;
using Game.Player.Shop;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Player.Currency;

/// <summary>
/// The lobby's coins: the balance shown (holding back coins that queued reward popups are about to count
/// up), the coin-change notes, and a failed payment, which opens the shop with the missing amount.
/// </summary>
public sealed class CurrencyService : IDisposable
{
    private readonly IEconomyUserData _userData;
    private readonly GameStateService _gameState;
    private readonly IPopupFactoryService _popupFactory;
    private const string SpendVirtualCurrency = "spend_virtual_currency";
    private const string EarnVirtualCurrency = "earn_virtual_currency";

    /// <summary>
    /// Null until the matching Construct runs; callers go through null checks, so balance events
    /// can arrive earlier and just skip the counter or the tracking.
    /// </summary>
    private ILobbyCoinsView? _lobbyView;
    private AnalyticsService? _analytics;
    private RoomService? _roomService;
    private GameStopwatchService? _stopwatch;

    public CurrencyService(IEconomyUserData userData, GameStateService gameState, IPopupFactoryService popupFactory)
    {
        _userData = userData;
        _gameState = gameState;
        _popupFactory = popupFactory;
        // Must come before the tutorial preference is read: an empty key reads as 0, and the shop
        // button would then ignore presses.
        EconomyPrefs.EnsureKeys();
        EventDispatcher.AddListener<GetAllAttributesEvent>(OnCoinsAttribute);
        EventDispatcher.AddListener<CoinsChangeAnimEvent>(OnCoinsChangeAnim);
        EventDispatcher.AddListener<NotEnoughMoneyEvent>(OnNotEnoughMoney);
    }

    /// <summary>The number written in the lobby's coin text; 0 without a lobby view.</summary>
    public int ViewCoins =>
        int.TryParse(_lobbyView?.CoinsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) ? coins : 0;

    /// <summary>The analytics, the room and the episode chest's coins; absent in a service built alone.</summary>
    [Resolve]
    public void Construct(AnalyticsService analytics, RoomService roomService, GameStopwatchService stopwatch, ChestService chestService)
    {
        _analytics = analytics;
        _roomService = roomService;
        _stopwatch = stopwatch;
        // Asks the chest service at each call, so a chest opened later is counted too.
        ChestCoins = () => chestService.ChestCoins;
    }

    /// <summary>The coins of the episode chest opened last (its popup is queued until it counts them up).</summary>
    public Func<int> ChestCoins { get; set; } = () => 0;

    public void Construct(ILobbyCoinsView lobbyView)
    {
        _lobbyView = lobbyView;
        lobbyView.Currency?.OnPointerDownEvent.Set(OnShowShopButton);
    }

    /// <summary>
    /// Ignores the press while the tutorial step is 0, which is also what a missing preference
    /// reads as.
    /// </summary>
    public void OnShowShopButton()
    {
        if (EconomyPrefs.GetInt(Prefs.TUTORIAL) == 0)
            return;
        _popupFactory.ShowPopup<ShopPopup>(_lobbyView?.MainViewCanvasScaler!);
        AnalyticsLocation.Set("StorePurchase");
    }

    /// <summary>
    /// A window's count-up carries the lobby's counter along, forward only: a balance that arrived during the
    /// count (a reward the server had already paid) is not taken back to count up to it again.
    /// </summary>
    public void OnCoinsChangeAnim(CoinsChangeAnimEvent e)
    {
        if (_lobbyView is null || e.Coins < ViewCoins) return;
        _lobbyView.SetCoins(e.Coins);
    }

    /// <summary>
    /// Writes the last stored balance to the counter in full, with no pending rewards held back;
    /// does nothing off the main scene or when no number is stored.
    /// </summary>
    public void OnCoinsDynamicData()
    {
        if (int.TryParse(AnalyticsLocation.Get(AnalyticsLocation.MoneyKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var money) && ScenesInfo.IsOnMainScene())
            _lobbyView?.SetCoins(money);
    }

    /// <summary>
    /// Example: with 500 stored, a balance of 650 and a queued golden chest worth 100, the counter
    /// shows 550, 150 is tracked as earned and 650 is stored.
    /// </summary>
    public void OnCoinsAttribute(GetAllAttributesEvent e)
    {
        var coins = _userData.Coins;
        var hasMoney = int.TryParse(AnalyticsLocation.Get(AnalyticsLocation.MoneyKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var money);
        // An unchanged balance still goes on at the first load of the main scene, because the
        // counter has to be filled; its delta is 0, so nothing is tracked.
        if (money == coins && !_gameState.IsFirstTimeMainSceneLoaded)
            return;

        var shown = coins - PendingRewardCoins();
        // Pending rewards can exceed the balance, and the counter must not go below zero.
        if (shown < 0) shown = 0;
        if (ScenesInfo.IsOnMainScene())
            _lobbyView?.SetCoins(shown);
        EventDispatcher.Dispatch(new UpdateCurrencyEvent(shown.ToString(CultureInfo.InvariantCulture)));
        _analytics?.SetUserProperty("coins", coins);

        // With no earlier value there is nothing to compare with, so the first balance seen is
        // stored but not tracked as income.
        var delta = hasMoney ? coins - money : 0;
        AnalyticsLocation.SetDynamicData(AnalyticsLocation.MoneyKey, coins.ToString(CultureInfo.InvariantCulture));
        if (delta < 0)
            TrackSpent(coins, delta);
        else if (delta > 0)
            TrackEarned(coins, delta);
    }

    /// <summary>
    /// The coins that queued reward popups (level-up, episode chest, golden chest) are about to count up
    /// into the counter, so the lobby shows the balance without them until they do.
    /// </summary>
    public int PendingRewardCoins()
    {
        // The user data's flag counts as well as the queue, so the reward is held back even when
        // the popup is not queued.
        var levelUp = _userData.IsLevelUp || _popupFactory.IsPopupInQueue<LevelUpPopup>();
        var chest = _popupFactory.IsPopupInQueue<ChestPopup>();
        var golden = _popupFactory.IsPopupInQueue<GoldenChestPopup>();
        var chestCoins = ChestCoins();
        if (!levelUp && !chest && !golden && chestCoins == 0)
            return 0;

        var reward = levelUp ? _userData.LevelReward(_userData.Level) : 0;
        // The chest's coins count only while its popup is queued; a negative amount is left out.
        if (chest && chestCoins >= 0) reward += chestCoins;
        if (golden) reward += GameVariable(_userData.GameVars, "goldChestRewardCoins");
        return reward;
    }

    /// <summary>
    /// Takes the new balance and a negative delta, passed on with its sign. Round and time are
    /// filled in only if the stored location equals the source derived from the game mode;
    /// otherwise both stay 0. A matching location without room data gives a null round.
    /// </summary>
    private void TrackSpent(int coins, int delta)
    {
        var mode = _roomService?.CurrentGameMode;
        var source = mode switch { GameMode.Classic => "LevelUseBooster", GameMode.Royale => "BattleRoyaleUseBooster", _ => "" };
        FirebaseHelper.LogEvent(SpendVirtualCurrency, [FirebaseHelper.GetParameter("item_name", source), FirebaseHelper.GetParameter("value", coins), FirebaseHelper.GetParameter("virtual_currency_name", "coins")]);
        int? round = 0;
        var time = 0f;
        if (AnalyticsLocation.Location == source)
        {
            round = _roomService?.RoomData is { } room ? room.round : null;
            time = _stopwatch?.GameStopwatch ?? 0f;
        }
        _analytics?.TrackMoneyDecreased(coins, delta, source, round, time, mode?.ToString() ?? "", _roomService?.LevelID ?? 0);
    }

    private void TrackEarned(int coins, int delta)
    {
        var levelUp = _popupFactory.IsPopupInQueue<LevelUpPopup>();
        var chest = _popupFactory.IsPopupInQueue<ChestPopup>();
        var golden = _popupFactory.IsPopupInQueue<GoldenChestPopup>();
        var names = new List<string>(3);
        if (levelUp) names.Add("MapLevelUp");
        if (chest) names.Add("MapOpenChest");
        if (golden) names.Add("MapGoldChestReward");
        // Several queued rewards arrive as one change, so their names are joined, as in
        // "MapLevelUp | MapOpenChest"; with none queued the stored location names the source.
        var source = names.Count > 0 ? string.Join(" | ", names) : AnalyticsLocation.Location ?? "LevelUseBooster";
        var keys = chest ? _userData.CurrentEpisodeKeys : 0;
        _analytics?.TrackMoneyIncreased(coins, delta, source, _roomService?.LevelID ?? 0, keys);
        FirebaseHelper.LogEvent(EarnVirtualCurrency, [FirebaseHelper.GetParameter("value", coins), FirebaseHelper.GetParameter("virtual_currency_name", "coins")]);
    }

    /// <summary>
    /// The first entry with the key wins; a missing key or a null value gives 0, so the reward adds
    /// nothing.
    /// </summary>
    private static int GameVariable(IReadOnlyList<GameVariable> vars, string key)
    {
        foreach (var v in vars)
        {
            if (v.key == key)
                return v.val is null ? 0 : Convert.ToInt32(v.val, CultureInfo.InvariantCulture);
        }
        return 0;
    }

    public void NotEnoughMoney(NotEnoughMoneyType type, int coinsCount)
    {
        // A count of -1 stands for the current balance. A price of 100 with 30 coins gives 70
        // missing.
        var coins = coinsCount == -1 ? _userData.Coins : coinsCount;
        var (missing, reason) = MissingCoins.Lobby(type, coins, _userData);
        // Without a stored location the arguments are null and no shop opens, yet both analytics
        // calls below still run.
        if (MissingCoins.ShopArgs(_lobbyView?.MainViewCanvasScaler, missing, reason) is { } args)
            _popupFactory.ShowPopup<ShopPopup>(args);
        _analytics?.TrackShopOpen("MainScene");
        _analytics?.TrackMoneyNotEnough(missing, 0, 0, "MainScene");
    }

    public void OnNotEnoughMoney(NotEnoughMoneyEvent e) => NotEnoughMoney(e.Type, e.CoinsCount);

    /// <summary>
    /// Removes the three listeners the constructor added; otherwise the dispatcher would keep
    /// calling this instance.
    /// </summary>
    public void Dispose()
    {
        EventDispatcher.RemoveListener<GetAllAttributesEvent>(OnCoinsAttribute);
        EventDispatcher.RemoveListener<CoinsChangeAnimEvent>(OnCoinsChangeAnim);
        EventDispatcher.RemoveListener<NotEnoughMoneyEvent>(OnNotEnoughMoney);
    }
}
