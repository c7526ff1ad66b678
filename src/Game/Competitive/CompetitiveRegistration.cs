using Engine.Scenes;
using Framework.Container;
using Game.Api;
using Game.Player.Data;

namespace Game.Competitive;

/// <summary>What the containers register of the competitive modes.</summary>
public static class CompetitiveRegistration
{
    /// <summary>The app-wide views of the backend, the player and the scenes, and the royale period (root container).</summary>
    public static void RegisterAppServices(IBaseDIService builder, Func<Type, object?> resolve)
    {
        builder.RegisterSingleton<ICompetitiveBackend>(() => new ContextCompetitiveBackend((ITavrixContextHolder)resolve(typeof(ITavrixContextHolder))!));
        builder.RegisterSingleton<ICompetitivePlayer>(() => new CompetitivePlayer((UserDataService)resolve(typeof(UserDataService))!));
        builder.RegisterSingleton<ICompetitiveScenes>(() => new CompetitiveScenes());
        builder.RegisterSingleton<BattleRoyaleProgress>();
    }

    /// <summary>
    /// Every popup of the competitive modes as transient, each with its view. A view type builds its own tree with
    /// its static <c>Build(parent)</c>: its layout on the 1080×1920 reference canvas, hidden until shown.
    /// </summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        void Popup<TPopup, TView>(Func<SceneObject, TView> build) where TPopup : class where TView : class
        {
            builder.RegisterTransient<TPopup>();
            builder.RegisterTransient(() => build(popupCanvas()));
        }

        Popup<TournamentPrizePopup, TournamentPrizePopupView>(TournamentPrizePopupView.Build);
        Popup<LastTournamentPopup, LastTournamentPopupView>(LastTournamentPopupView.Build);
        Popup<TournamentRulesPopup, TournamentRulesPopupView>(TournamentRulesPopupView.Build);
        Popup<HallOfFameLeaderboardPopup, HallOfFameLeaderboardPopupView>(HallOfFameLeaderboardPopupView.Build);
        Popup<HallOfFamePopup, HallOfFamePopupView>(HallOfFamePopupView.Build);
        Popup<ChampionTournamentLeaderboardPopup, ChampionTournamentLeaderboardPopupView>(ChampionTournamentLeaderboardPopupView.Build);
        Popup<ChampionTournamentWaitPopup, ChampionTournamentWaitPopupView>(ChampionTournamentWaitPopupView.Build);
        Popup<ChampionTournamentPrizePopup, ChampionTournamentPrizePopupView>(ChampionTournamentPrizePopupView.Build);
        Popup<ChampionTournamentUnlockPopup, ChampionTournamentUnlockPopupView>(ChampionTournamentUnlockPopupView.Build);
        Popup<ChampionTournamentLeafPopup, ChampionTournamentLeafPopupView>(ChampionTournamentLeafPopupView.Build);
        Popup<ChampionTournamentLockedPopup, ChampionTournamentLockedPopupView>(ChampionTournamentLockedPopupView.Build);
        Popup<BattleRoyaleMMPopup, BattleRoyaleMMPopupView>(BattleRoyaleMMPopupView.Build);
        Popup<BattleRoyalePrizePopup, BattleRoyalePrizePopupView>(BattleRoyalePrizePopupView.Build);
        Popup<BattleRoyalePrizePreviewPopup, BattleRoyalePrizePreviewPopupView>(BattleRoyalePrizePreviewPopupView.Build);
        Popup<BattleRoyaleRulesPopup, BattleRoyaleRulesPopupView>(BattleRoyaleRulesPopupView.Build);
        Popup<UnlockBattleRoyalePopup, UnlockBattleRoyalePopupView>(UnlockBattleRoyalePopupView.Build);
    }
}
