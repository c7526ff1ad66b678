using Engine.Scenes;
using Framework.Container;
using Game.Shell.Popups;

namespace Game.Rewards.Housing;

/// <summary>What the containers register of housing.</summary>
public static class HousingRegistration
{
    /// <summary>The house's data and its view in the lobby (lobby container).</summary>
    public static void RegisterLobbyServices(IBaseDIService builder)
    {
        builder.RegisterSingleton<HousingService>();
        builder.RegisterSingleton<HousingViewService>();
    }

    /// <summary>
    /// Every housing popup as transient, each with its view. A view type builds its own tree with its static
    /// <c>Build(parent)</c>: its layout on the 1080×1920 reference canvas, hidden until shown.
    /// </summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        var popups = new PopupRegistrar(builder, popupCanvas);

        popups.Add<HousingBuyItemPopup, HousingBuyItemPopupView>(HousingBuyItemPopupView.Build);
        popups.Add<HousingConfirmPopup, HousingConfirmPopupView>(HousingConfirmPopupView.Build);
        popups.Add<HousingLockedPopup, HousingLockedPopupView>(HousingLockedPopupView.Build);
        popups.Add<HousingChestPopup, HousingChestPopupView>(HousingChestPopupView.Build);
        popups.Add<HousingFreeBillsPopup, HousingFreeBillsPopupView>(HousingFreeBillsPopupView.Build);
        popups.Add<HousingMapPopup, HousingMapPopupView>(HousingMapPopupView.Build);
        popups.Add<HousingExpoPopup, HousingExpoPopupView>(HousingExpoPopupView.Build);
        popups.Add<UnlockHousingPopup, UnlockHousingPopupView>(UnlockHousingPopupView.Build);
        popups.Add<HousingNewSlotPopup, HousingNewSlotPopupView>(HousingNewSlotPopupView.Build);
    }
}
