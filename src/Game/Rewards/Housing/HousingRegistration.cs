using Engine.Scenes;
using Framework.Container;

namespace Game.Rewards.Housing;

/// <summary>What the containers register of housing.</summary>
public static class HousingRegistration
{
    /// <summary>
    /// Every housing popup as transient, each with its view. A view type builds its own tree with its static
    /// <c>Build(parent)</c>: its layout on the 1080×1920 reference canvas, hidden until shown.
    /// </summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        void Popup<TPopup, TView>(Func<SceneObject, TView> build) where TPopup : class where TView : class
        {
            builder.RegisterTransient<TPopup>();
            builder.RegisterTransient(() => build(popupCanvas()));
        }

        Popup<HousingBuyItemPopup, HousingBuyItemPopupView>(HousingBuyItemPopupView.Build);
        Popup<HousingConfirmPopup, HousingConfirmPopupView>(HousingConfirmPopupView.Build);
        Popup<HousingLockedPopup, HousingLockedPopupView>(HousingLockedPopupView.Build);
        Popup<HousingChestPopup, HousingChestPopupView>(HousingChestPopupView.Build);
        Popup<HousingFreeBillsPopup, HousingFreeBillsPopupView>(HousingFreeBillsPopupView.Build);
        Popup<HousingMapPopup, HousingMapPopupView>(HousingMapPopupView.Build);
        Popup<HousingExpoPopup, HousingExpoPopupView>(HousingExpoPopupView.Build);
        Popup<UnlockHousingPopup, UnlockHousingPopupView>(UnlockHousingPopupView.Build);
        Popup<HousingNewSlotPopup, HousingNewSlotPopupView>(HousingNewSlotPopupView.Build);
    }
}
