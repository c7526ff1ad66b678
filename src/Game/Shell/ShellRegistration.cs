using Engine.Scenes;
using Framework.Container;
using Game.Shell.Popups;
using Game.Shell.Screens;

namespace Game.Shell;

/// <summary>What the containers register of the app-level screens.</summary>
public static class ShellRegistration
{
    /// <summary>
    /// The connection screens and the app-level windows (settings, level-up, the portal's) as transient, each with its view. A view type builds its own tree with its static
    /// <c>Build(parent)</c>: its layout on the 1080×1920 reference canvas.
    /// </summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        void Popup<TPopup, TView>(Func<SceneObject, TView> build) where TPopup : class where TView : class
        {
            builder.RegisterTransient<TPopup>();
            builder.RegisterTransient(() => build(popupCanvas()));
        }

        Popup<ConnectionProblemPopup, ConnectionProblemPopupView>(ConnectionProblemPopupView.Build);
        Popup<DisconnectPopup, DisconnectPopupView>(DisconnectPopupView.Build);
        Popup<NewVersionPopup, NewVersionPopupView>(NewVersionPopupView.Build);
        Popup<PreloaderPopup, PreloaderPopupView>(PreloaderPopupView.Build);
        ScreenTexts.Register();
        Popup<OptionPopup, OptionPopupView>(OptionPopupView.Build);
        Popup<LevelUpPopup, LevelUpPopupView>(LevelUpPopupView.Build);
        Popup<ExpoPopup, ExpoPopupView>(ExpoPopupView.Build);
        Popup<PerfectionPopup, PerfectionPopupView>(PerfectionPopupView.Build);
        Popup<RizozaLoginPopup, RizozaLoginPopupView>(RizozaLoginPopupView.Build);
        Popup<SelectAccountPopup, SelectAccountPopupView>(SelectAccountPopupView.Build);
        Popup<ComingSoonPopup, ComingSoonPopupView>(ComingSoonPopupView.Build);
    }
}
