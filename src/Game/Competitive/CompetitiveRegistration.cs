using Engine.Scenes;
using Framework.Container;
using Game.Shell.Popups;
using Game.Api;
using Game.Player.Data;

namespace Game.Competitive;

/// <summary>What the containers register of the competitive modes.</summary>
public static class CompetitiveRegistration
{
    /// <summary>
    /// The app-wide competitive services (root container): the champion tournament, the leaderboards, the views the
    /// modes take of the backend, the player and the scenes, and the royale period.
    /// </summary>
    public static void RegisterAppServices(IBaseDIService builder, IContainer container)
    {
        builder.RegisterSingleton<ChampionTournamentService>();
        builder.RegisterSingleton<ILeaderboardService, LeaderboardService>();
        builder.RegisterSingleton<ICompetitiveBackend>(() => new ContextCompetitiveBackend(container.Resolve<ITavrixContextHolder>()));
        builder.RegisterSingleton<ICompetitivePlayer>(() => new CompetitivePlayer(container.Resolve<UserDataService>()));
        builder.RegisterSingleton<ICompetitiveScenes>(() => new CompetitiveScenes());
        builder.RegisterSingleton<BattleRoyaleProgress>();
    }

    /// <summary>The lobby's boards and the champion tournament's and battle royale's screens (lobby container).</summary>
    public static void RegisterLobbyServices(IBaseDIService builder)
    {
        builder.RegisterSingleton<LeaderboardViewService>();
        builder.RegisterSingleton<ChampionTournamentViewService>();
        builder.RegisterSingleton<BattleRoyaleViewService>();
    }

    /// <summary>
    /// Every popup of the competitive modes as transient, each with its view. A view type builds its own tree with
    /// its static <c>Build(parent)</c>: its layout on the 1080×1920 reference canvas, hidden until shown.
    /// </summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        var popups = new PopupRegistrar(builder, popupCanvas);

        popups.Add<TournamentPrizePopup, TournamentPrizePopupView>(TournamentPrizePopupView.Build);
        popups.Add<LastTournamentPopup, LastTournamentPopupView>(LastTournamentPopupView.Build);
        popups.Add<TournamentRulesPopup, TournamentRulesPopupView>(TournamentRulesPopupView.Build);
        popups.Add<HallOfFameLeaderboardPopup, HallOfFameLeaderboardPopupView>(HallOfFameLeaderboardPopupView.Build);
        popups.Add<HallOfFamePopup, HallOfFamePopupView>(HallOfFamePopupView.Build);
        popups.Add<ChampionTournamentLeaderboardPopup, ChampionTournamentLeaderboardPopupView>(ChampionTournamentLeaderboardPopupView.Build);
        popups.Add<ChampionTournamentWaitPopup, ChampionTournamentWaitPopupView>(ChampionTournamentWaitPopupView.Build);
        popups.Add<ChampionTournamentPrizePopup, ChampionTournamentPrizePopupView>(ChampionTournamentPrizePopupView.Build);
        popups.Add<ChampionTournamentUnlockPopup, ChampionTournamentUnlockPopupView>(ChampionTournamentUnlockPopupView.Build);
        popups.Add<ChampionTournamentLeafPopup, ChampionTournamentLeafPopupView>(ChampionTournamentLeafPopupView.Build);
        popups.Add<ChampionTournamentLockedPopup, ChampionTournamentLockedPopupView>(ChampionTournamentLockedPopupView.Build);
        popups.Add<BattleRoyaleMMPopup, BattleRoyaleMMPopupView>(BattleRoyaleMMPopupView.Build);
        popups.Add<BattleRoyalePrizePopup, BattleRoyalePrizePopupView>(BattleRoyalePrizePopupView.Build);
        popups.Add<BattleRoyalePrizePreviewPopup, BattleRoyalePrizePreviewPopupView>(BattleRoyalePrizePreviewPopupView.Build);
        popups.Add<BattleRoyaleRulesPopup, BattleRoyaleRulesPopupView>(BattleRoyaleRulesPopupView.Build);
        popups.Add<UnlockBattleRoyalePopup, UnlockBattleRoyalePopupView>(UnlockBattleRoyalePopupView.Build);
    }
}
