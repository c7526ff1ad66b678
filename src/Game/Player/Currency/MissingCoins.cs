using Game.Player.Data;
using Game.Shell.Startup;
using Game.Shell.Util;
using Framework;

namespace Game.Player.Currency;

/// <summary>The missing amount and reason of a failed coin payment, in the lobby and in a game; the amount is not clamped.</summary>
public static class MissingCoins
{
    public const string NeedMoneyToPlay = "NEED_MONEY_TOPLAY";
    public const string NeedMoneyToBuyHint = "NEED_MONEY_TOBUYHINT";

    public static (int Missing, string ReasonKey) Lobby(NotEnoughMoneyType type, int coins, IEconomyUserData data) => type switch
    {
        NotEnoughMoneyType.PayTimeout => (data.TimeoutPayPrice - coins, NeedMoneyToPlay),
        NotEnoughMoneyType.WinnerChestReplay => (WinnerChestPrice(data) - coins, ""),
        NotEnoughMoneyType.PayMiss or NotEnoughMoneyType.PayHint => (data.CurrentHintPrice - coins, ""),
        _ => (0, ""),
    };

    public static (int Missing, string ReasonKey) Game(NotEnoughMoneyType type, int coins, IEconomyUserData data) => type switch
    {
        NotEnoughMoneyType.PayTimeout => (data.TimeoutPayPrice - coins, ""),
        NotEnoughMoneyType.WinnerChestReplay => (WinnerChestPrice(data) - coins, ""),
        NotEnoughMoneyType.PayMiss => (AppConfig.PAY_MISS_PRICE - coins, NeedMoneyToPlay),
        NotEnoughMoneyType.PayHint => (data.CurrentHintPrice - coins, NeedMoneyToBuyHint),
        _ => (0, ""),
    };

    /// <summary>The shop's arguments for a missing amount, or null when no location is set (then no shop opens).</summary>
    public static object[]? ShopArgs(object? canvasScaler, int missing, string reasonKey)
    {
        var location = AnalyticsLocation.Location;
        if (string.IsNullOrEmpty(location))
            return null;
        var reason = reasonKey.Length == 0 ? "" : LocaleManager.GetString(reasonKey);
        var flag = location is "MapPurchaseWinnerChestReplay" or "LevelPurchaseStartCooldown";
        return [canvasScaler!, flag, missing, true, reason];
    }

    private static int WinnerChestPrice(IEconomyUserData data)
    {
        var prices = data.WinnerChestReplayPrice;
        var index = data.WinnerChest == 1 ? 0 : 1;
        return index < prices.Count ? prices[index] : 0;
    }
}
