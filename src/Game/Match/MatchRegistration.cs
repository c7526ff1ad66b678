using Engine.Scenes;
using Framework.Container;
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
        void Popup<TPopup, TView>(Func<SceneObject, TView> build) where TPopup : class where TView : class
        {
            builder.RegisterTransient<TPopup>();
            builder.RegisterTransient(() => build(popupCanvas()));
        }

        Popup<RoundBriefingPopup, RoundBriefingPopupView>(RoundBriefingPopupView.Build);
        Popup<PenaltyPopup, PenaltyPopupView>(PenaltyPopupView.Build);
        Popup<PenaltyWarningTipPopup, PenaltyWarningTipPopupView>(PenaltyWarningTipPopupView.Build);
        Popup<PenaltyWarningPopup, PenaltyWarningPopupView>(PenaltyWarningPopupView.Build);
        Popup<ExitWindowPopup, ExitWindowPopupView>(ExitWindowPopupView.Build);
        Popup<TutorialPopup, TutorialPopupView>(TutorialPopupView.Build);
        Popup<RoundResultsPopup, RoundResultsPopupView>(RoundResultsPopupView.Build);
        Popup<WinGamePopup, WinGamePopupView>(WinGamePopupView.Build);
        Popup<LoseGamePopup, LoseGamePopupView>(LoseGamePopupView.Build);
        Popup<LoseWarningPopup, LoseWarningPopupView>(LoseWarningPopupView.Build);
    }
}
