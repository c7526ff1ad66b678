using Engine.Scenes;
using Framework.Container;
using Game.Player.Offers;
using Game.Player.PiggyBank;
using Game.Player.Shop;
using Game.Player.Timeout;
using Game.Player.Vip;
using Game.Shell.Screens;

namespace Game.Player;

/// <summary>
/// Registers the economy's and the app-level screens' popups (transient services) and their code-built
/// views: every resolve of a view builds a fresh one under the popup canvas.
/// </summary>
public static class EconomyPopups
{
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void Register(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        ScreenTexts.Register();
        builder.RegisterTransient<ShopPopup>();
        builder.RegisterTransient<OfferPopup>();
        builder.RegisterTransient<ClockPopup>();
        builder.RegisterTransient<VIPPopup>();
        builder.RegisterTransient<PiggyBankPopup>();
        builder.RegisterTransient<PiggyBankHelpPopup>();
        builder.RegisterTransient<OptionPopup>();
        builder.RegisterTransient<LevelUpPopup>();
        builder.RegisterTransient<ExpoPopup>();
        builder.RegisterTransient<PerfectionPopup>();
        builder.RegisterTransient<RizozaLoginPopup>();
        builder.RegisterTransient<SelectAccountPopup>();
        builder.RegisterTransient<ComingSoonPopup>();

        builder.RegisterTransient(() => EconomyViews.Shop(popupCanvas()));
        builder.RegisterTransient(() => EconomyViews.Offer(popupCanvas()));
        builder.RegisterTransient(() => EconomyViews.Clock(popupCanvas()));
        builder.RegisterTransient(() => EconomyViews.Vip(popupCanvas()));
        builder.RegisterTransient(() => EconomyViews.PiggyBank(popupCanvas()));
        builder.RegisterTransient(() => EconomyViews.PiggyBankHelp(popupCanvas()));
        builder.RegisterTransient(() => OptionPopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => LevelUpPopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => ExpoPopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => PerfectionPopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => RizozaLoginPopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => SelectAccountPopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => ComingSoonPopupView.Build(popupCanvas()));
    }

    /// <summary>The app-wide economy services (root container): pack values, offers (resolved at start), the daily-bonus backend.</summary>
    public static void RegisterAppServices(IBaseDIService builder)
    {
        builder.RegisterSingleton<ShopItemValuesDatabaseService>();
        builder.RegisterSingleton<OfferService>().As<IOfferService>();
        builder.RegisterSingleton<TavrixDailyBonusLogic>().As<IDailyBonusLogic>();
    }
}
