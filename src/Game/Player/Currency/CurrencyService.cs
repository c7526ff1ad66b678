using System.Globalization;
using Engine;
using Engine.Logging;
using Framework;
using Game.Player.Data;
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
    private ILobbyCoinsView? _lobbyView;

    public CurrencyService(IEconomyUserData userData, GameStateService gameState, IPopupFactoryService popupFactory)
    {
        _userData = userData;
        _gameState = gameState;
        _popupFactory = popupFactory;
        EconomyPrefs.EnsureKeys();
        EventDispatcher.AddListener<GetAllAttributesEvent>(OnCoinsAttribute);
        EventDispatcher.AddListener<CoinsChangeAnimEvent>(OnCoinsChangeAnim);
        EventDispatcher.AddListener<NotEnoughMoneyEvent>(OnNotEnoughMoney);
    }

    /// <summary>Coins a queued reward popup is about to grant (level-up, chests); the reward popups' own services set it.</summary>
    public Func<int> PendingRewardCoins { get; set; } = () => 0;

    /// <summary>Whether a reward popup that counts coins up is waiting in the queue.</summary>
    public Func<bool> IsRewardQueued { get; set; } = () => false;

    /// <summary>The number written in the lobby's coin text; 0 without a lobby view.</summary>
    public int ViewCoins =>
        int.TryParse(_lobbyView?.CoinsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) ? coins : 0;

    public void Construct(ILobbyCoinsView lobbyView)
    {
        _lobbyView = lobbyView;
        lobbyView.Currency?.OnPointerDownEvent.Set(OnShowShopButton);
    }

    public void OnShowShopButton()
    {
        if (EconomyPrefs.GetInt(Prefs.TUTORIAL) == 0)
            return;
        _popupFactory.ShowPopup<ShopPopup>(_lobbyView?.MainViewCanvasScaler!);
        AnalyticsLocation.Set("StorePurchase");
    }

    public void OnCoinsChangeAnim(CoinsChangeAnimEvent e) => _lobbyView?.SetCoins(e.Coins);

    public void OnCoinsDynamicData()
    {
        if (int.TryParse(AnalyticsLocation.Get(AnalyticsLocation.MoneyKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var money) && ScenesInfo.IsOnMainScene())
            _lobbyView?.SetCoins(money);
    }

    public void OnCoinsAttribute(GetAllAttributesEvent e)
    {
        var coins = _userData.Coins;
        var moneyText = AnalyticsLocation.Get(AnalyticsLocation.MoneyKey);
        var hasMoney = int.TryParse(moneyText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var money);
        if (money == coins && !_gameState.IsFirstTimeMainSceneLoaded)
            return;

        int shown;
        if (_userData.IsLevelUp || IsRewardQueued())
            shown = Math.Max(0, coins - (_userData.IsLevelUp ? _userData.LevelUpData.Coins : 0) - PendingRewardCoins());
        else
            shown = coins;
        if (ScenesInfo.IsOnMainScene())
            _lobbyView?.SetCoins(shown);
        EventDispatcher.Dispatch(new UpdateCurrencyEvent(shown.ToString(CultureInfo.InvariantCulture)));

        var delta = hasMoney ? coins - money : 0;
        AnalyticsLocation.SetDynamicData(AnalyticsLocation.MoneyKey, coins.ToString(CultureInfo.InvariantCulture));
        if (delta != 0)
            EngineLog.Log($"[CurrencyService] Money changed {delta:+#;-#} to {coins} ({AnalyticsLocation.Location ?? ""})");
    }

    public void NotEnoughMoney(NotEnoughMoneyType type, int coinsCount)
    {
        var coins = coinsCount == -1 ? _userData.Coins : coinsCount;
        var (missing, reason) = MissingCoins.Lobby(type, coins, _userData);
        if (MissingCoins.ShopArgs(_lobbyView?.MainViewCanvasScaler, missing, reason) is { } args)
            _popupFactory.ShowPopup<ShopPopup>(args);
        EngineLog.Log($"[CurrencyService] Money not enough {missing} (MainScene)");
    }

    public void OnNotEnoughMoney(NotEnoughMoneyEvent e) => NotEnoughMoney(e.Type, e.CoinsCount);

    public void Dispose()
    {
        EventDispatcher.RemoveListener<GetAllAttributesEvent>(OnCoinsAttribute);
        EventDispatcher.RemoveListener<CoinsChangeAnimEvent>(OnCoinsChangeAnim);
        EventDispatcher.RemoveListener<NotEnoughMoneyEvent>(OnNotEnoughMoney);
    }
}
