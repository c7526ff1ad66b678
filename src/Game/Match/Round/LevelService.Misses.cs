using Framework;
using Game.Match.Environment;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Player.Currency;
using Game.Player.Data;
using Game.Player.Shop;
using Game.Shell.Startup;
using Game.Shell.Util;
using Microsoft.Extensions.Logging;

namespace Game.Match;

/// <summary>
/// Paying to go on after the misclick penalty, and the shop opened for missing coins: the local
/// balance is spent at once and the backend's answer decides what the penalty window does next.
/// </summary>
public sealed partial class LevelService
{
    public const string LocationLevelPayMiss = "LevelPayMiss";

    private FastBuyService? _fastBuyService;
    private IMatchWallet? _wallet;
    private Func<float> _gameSeconds = () => 0f;
    private HintService? _hints;

    /// <summary>Gives the round presenter the game scene's coin services; the container calls it once both exist.</summary>
    public void ConstructPayments(FastBuyService fastBuyService, IMatchWallet wallet, Func<float>? gameSeconds = null, HintService? hints = null)
    {
        _hints = hints;
        var first = _fastBuyService is null;
        _fastBuyService = fastBuyService;
        _wallet = wallet;
        if (gameSeconds is not null) _gameSeconds = gameSeconds;
        if (!first) return;
        EventDispatcher.AddListener<GamePayMissEvent>(OnGamePayMiss);
        EventDispatcher.AddListener<NotEnoughMoneyEvent>(OnNotEnoughMoney);
    }

    private void DisposePayments()
    {
        if (_fastBuyService is null) return;
        EventDispatcher.RemoveListener<GamePayMissEvent>(OnGamePayMiss);
        EventDispatcher.RemoveListener<NotEnoughMoneyEvent>(OnNotEnoughMoney);
    }

    private string ModeName => _roomService.CurrentGameMode == GameMode.Royale ? "Royale" : "Classic";

    public void OnGamePayMiss(GamePayMissEvent e)
    {
        if (_roomService.LeaveRequested) return;
        GamePayMiss();
    }

    public void GamePayMiss()
    {
        if (_fastBuyService is not { } fastBuy) return;
        AnalyticsLocation.Set(LocationLevelPayMiss);
        if (fastBuy.LocalCoinsCount < AppConfig.PAY_MISS_PRICE)
        {
            NotEnoughMoney(NotEnoughMoneyType.PayMiss, fastBuy.LocalCoinsCount);
            return;
        }

        // The window of this request is the one answered, even if another has opened since.
        _popupFactory.TryGetPopup<PenaltyPopup>(out var penalty);
        penalty?.SetLockExitBtInteractable(false);
        fastBuy.ReduceLocalCoinsCount(AppConfig.PAY_MISS_PRICE);
        var sent = _tavrix.Action?.GamePayMiss(code => OnPayMissAnswer(code, penalty)) ?? false;
        if (!sent)
        {
            _logger.LogWarning("[LevelService] game.payMiss could not be sent");
            penalty?.SetLockExitBtInteractable(true);
        }
    }

    private void OnPayMissAnswer(string errorCode, PenaltyPopup? penalty)
    {
        switch (errorCode)
        {
            case "ok":
                _roomService.TooManyMisses = false;
                penalty?.Hide();
                SetMissWarnings(OwnMember()?.misses ?? 0, _roomService.IsReconnecting);
                _wallet?.GetAllAttrs();
                break;
            case "notEnoughMoney":
                penalty?.SetLockExitBtInteractable(true);
                NotEnoughMoney(NotEnoughMoneyType.PayMiss, _fastBuyService?.LocalCoinsCount ?? 0);
                break;
            case "wrongState":
                penalty?.SetLockExitBtInteractable(true);
                break;
        }
    }

    /// <summary>Every round and every picture start at the first hint price.</summary>
    private void ResetHintPrice()
    {
        if (_wallet is null) return;
        _wallet.HintPriceIndex = 0;
        ShowHintPrice();
    }

    /// <summary>The hint button's label: the price at the current step.</summary>
    private void ShowHintPrice()
    {
        if (_wallet is null || _levelView?.InputSystem.hintPrice is not { } label || _wallet.HintPrices.Count == 0) return;
        label.Text = _wallet.HintPrices[Math.Clamp(_wallet.HintPriceIndex, 0, _wallet.HintPrices.Count - 1)].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private Rooms.UserModel? OwnMember() => _roomService.RoomData.users?.FirstOrDefault(u => u.id == OwnId);

    public void OnNotEnoughMoney(NotEnoughMoneyEvent e) => NotEnoughMoney(e.Type, -1);

    /// <summary>Opens the shop's quick form with the coins missing for the payment (when a spending place is set) and tracks it.</summary>
    public void NotEnoughMoney(NotEnoughMoneyType notEnoughMoneyType, int coinsCount)
    {
        var coins = coinsCount == -1 ? _wallet?.Coins ?? 0 : coinsCount;
        var (needed, reasonKey) = CoinsNeeded(notEnoughMoneyType, coins, _wallet);
        if (MissingCoins.ShopArgs(null, needed, reasonKey) is { } args)
        {
            _popupFactory.ShowPopup<ShopPopup>(args);
            // Back from the shop, the penalty window's pay button works again.
            if (_popupFactory.TryGetPopup<PenaltyPopup>(out var penalty)) penalty!.EnablePayButton();
        }

        _analyticsService.TrackShopOpen(ModeName);
        _analyticsService.TrackMoneyNotEnough(needed, _roomService.RoomData.round, _gameSeconds(), ModeName);
    }

    /// <summary>The coins a payment lacks from <paramref name="coins"/>, and the text key of the reason (empty for none).</summary>
    public static (int Needed, string ReasonKey) CoinsNeeded(NotEnoughMoneyType type, int coins, IMatchWallet? wallet)
    {
        switch (type)
        {
            case NotEnoughMoneyType.PayTimeout:
                return ((wallet?.TimeoutPayPrice ?? 0) - coins, "");
            case NotEnoughMoneyType.WinnerChestReplay:
                var replay = wallet?.WinnerChestReplayPrice ?? [];
                var at = wallet?.WinnerChest == 1 ? 0 : 1;
                return ((at < replay.Count ? replay[at] : 0) - coins, "");
            case NotEnoughMoneyType.PayMiss:
                return (AppConfig.PAY_MISS_PRICE - coins, MissingCoins.NeedMoneyToPlay);
            case NotEnoughMoneyType.PayHint:
                var prices = wallet?.HintPrices ?? [];
                var price = prices.Count == 0 ? 0 : prices[Math.Clamp(wallet!.HintPriceIndex, 0, prices.Count - 1)];
                return (price - coins, MissingCoins.NeedMoneyToBuyHint);
            default:
                return (0, "");
        }
    }
}
