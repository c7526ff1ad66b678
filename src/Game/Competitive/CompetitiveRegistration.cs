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

    /// <summary>Every popup of the competitive modes as transient, with its code-built view.</summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        builder.RegisterTransient<TournamentPrizePopup>();
        builder.RegisterTransient<LastTournamentPopup>();
        builder.RegisterTransient<TournamentRulesPopup>();
        builder.RegisterTransient<HallOfFameLeaderboardPopup>();
        builder.RegisterTransient<HallOfFamePopup>();
        builder.RegisterTransient<ChampionTournamentLeaderboardPopup>();
        builder.RegisterTransient<ChampionTournamentWaitPopup>();
        builder.RegisterTransient<ChampionTournamentPrizePopup>();
        builder.RegisterTransient<ChampionTournamentUnlockPopup>();
        builder.RegisterTransient<ChampionTournamentLeafPopup>();
        builder.RegisterTransient<ChampionTournamentLockedPopup>();
        builder.RegisterTransient<BattleRoyaleMMPopup>();
        builder.RegisterTransient<BattleRoyalePrizePopup>();
        builder.RegisterTransient<BattleRoyalePrizePreviewPopup>();
        builder.RegisterTransient<BattleRoyaleRulesPopup>();
        builder.RegisterTransient<UnlockBattleRoyalePopup>();

        builder.RegisterTransient(() => CompetitiveViews.TournamentPrize(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.LastTournament(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.TournamentRules(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.HallOfFameBoard(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.HallOfFameNotice(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.ChampionLeaderboard(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.ChampionWait(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.ChampionPrize(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.ChampionUnlock(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.ChampionLeaf(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.ChampionLocked(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.TeamBoard(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.RoyalePrize(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.RoyalePrizePreview(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.RoyaleRules(popupCanvas()));
        builder.RegisterTransient(() => CompetitiveViews.UnlockRoyale(popupCanvas()));
    }
}
