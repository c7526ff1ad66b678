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
        var popups = new PopupRegistrar(builder, popupCanvas);

        popups.Add<ConnectionProblemPopup, ConnectionProblemPopupView>(ConnectionProblemPopupView.Build);
        popups.Add<DisconnectPopup, DisconnectPopupView>(DisconnectPopupView.Build);
        popups.Add<NewVersionPopup, NewVersionPopupView>(NewVersionPopupView.Build);
        popups.Add<PreloaderPopup, PreloaderPopupView>(PreloaderPopupView.Build);
        ScreenTexts.Register();
        popups.Add<OptionPopup, OptionPopupView>(OptionPopupView.Build);
        popups.Add<LevelUpPopup, LevelUpPopupView>(LevelUpPopupView.Build);
        popups.Add<ExpoPopup, ExpoPopupView>(ExpoPopupView.Build);
        popups.Add<PerfectionPopup, PerfectionPopupView>(PerfectionPopupView.Build);
        popups.Add<RizozaLoginPopup, RizozaLoginPopupView>(RizozaLoginPopupView.Build);
        popups.Add<SelectAccountPopup, SelectAccountPopupView>(SelectAccountPopupView.Build);
        popups.Add<ComingSoonPopup, ComingSoonPopupView>(ComingSoonPopupView.Build);
    }
}
