using Engine.Scenes;
using Framework.Container;
using Game.Shell.Popups;
using Game.Match.Briefing;
using Game.Match.Windows;

namespace Game.Match;

/// <summary>What the containers register of a match.</summary>
public static class MatchRegistration
{
    /// <summary>
    /// The briefing and every window of a match as transient, each with its view. A view type builds its own tree
    /// with its static <c>Build(parent)</c>: its layout on the 1080×1920 reference canvas.
    /// </summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        var popups = new PopupRegistrar(builder, popupCanvas);

        popups.Add<RoundBriefingPopup, RoundBriefingPopupView>(RoundBriefingPopupView.Build);
        popups.Add<PenaltyPopup, PenaltyPopupView>(PenaltyPopupView.Build);
        popups.Add<PenaltyWarningTipPopup, PenaltyWarningTipPopupView>(PenaltyWarningTipPopupView.Build);
        popups.Add<PenaltyWarningPopup, PenaltyWarningPopupView>(PenaltyWarningPopupView.Build);
        popups.Add<ExitWindowPopup, ExitWindowPopupView>(ExitWindowPopupView.Build);
        popups.Add<TutorialPopup, TutorialPopupView>(TutorialPopupView.Build);
        popups.Add<RoundResultsPopup, RoundResultsPopupView>(RoundResultsPopupView.Build);
        popups.Add<WinGamePopup, WinGamePopupView>(WinGamePopupView.Build);
        popups.Add<LoseGamePopup, LoseGamePopupView>(LoseGamePopupView.Build);
        popups.Add<LoseWarningPopup, LoseWarningPopupView>(LoseWarningPopupView.Build);
    }
}
