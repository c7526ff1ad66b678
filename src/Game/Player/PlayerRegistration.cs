using Engine.Scenes;
using Framework.Container;
using Game.Shell.Popups;
using Game.Match.Environment;
using Game.Player.Currency;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Player.PiggyBank;
using Game.Player.Shop;
using Game.Player.Timeout;
using Game.Player.Vip;
using Game.Services.Platform;
using Game.Shell.Screens;

namespace Game.Player;

/// <summary>What the containers register of the player: the data, the economy, and the app-level screens that open beside it.</summary>
public static class PlayerRegistration
{
    /// <summary>
    /// The app-wide player services (root container): the player's data under every view the features take of it,
    /// the clocks and the game state, and the economy's pack values, offers (resolved at start) and daily-bonus backend.
    /// </summary>
    public static void RegisterAppServices(IBaseDIService builder)
    {
        builder.RegisterSingleton<UserDataService>().As<UserDataService, IMatchUserData, IEconomyUserData, IPlayerInfoSource>()
            .As<Game.Rewards.IRewardsUserData>();
        builder.RegisterSingleton<UnixEpochService>();
        builder.RegisterSingleton<GameStopwatchService>();
        builder.RegisterSingleton<GameStateService>();
        builder.RegisterSingleton<ShopItemValuesDatabaseService>();
        builder.RegisterSingleton<OfferService>().As<IOfferService>();
        builder.RegisterSingleton<TavrixDailyBonusLogic>().As<IDailyBonusLogic>();
    }

    /// <summary>The lobby's coins and piggy bank (lobby container).</summary>
    public static void RegisterLobbyServices(IBaseDIService builder)
    {
        builder.RegisterSingleton<CurrencyService>();
        builder.RegisterSingleton<PiggyBankService>();
    }

    /// <summary>A game's quick purchases (game scene container).</summary>
    public static void RegisterGameSceneServices(IBaseDIService builder) => builder.RegisterSingleton<FastBuyService>();

    /// <summary>
    /// Every popup of the economy and the app-level screens as transient, each with its view: every resolve of a
    /// view builds a fresh one under the popup canvas, on the 1080×1920 reference canvas, hidden until shown.
    /// </summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        var popups = new PopupRegistrar(builder, popupCanvas);

        popups.Add<ShopPopup, ShopPopupView>(ShopPopupView.Build);
        popups.Add<OfferPopup, OfferPopupView>(OfferPopupView.Build);
        popups.Add<ClockPopup, ClockPopupView>(ClockPopupView.Build);
        popups.Add<VIPPopup, VIPPopupView>(VIPPopupView.Build);
        popups.Add<PiggyBankPopup, PiggyBankPopupView>(PiggyBankPopupView.Build);
        popups.Add<PiggyBankHelpPopup, PiggyBankHelpPopupView>(PiggyBankHelpPopupView.Build);
    }
}
