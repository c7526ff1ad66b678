using Engine;
using Engine.Scenes;
using Framework.Container;
using Game.Api;
using Game.Match.Briefing;
using Game.Match.Environment;
using Game.Match.Matchmaking;
using Game.Match.Pictures;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Startup;

namespace Game.Match;

/// <summary>What the containers register of a match.</summary>
public static class MatchRegistration
{
    /// <summary>
    /// The app-wide match services (root container): the rooms, the offline requests, the pictures, the matchmaking
    /// and the narrow views the match services take of the backend, the scenes, the analytics, the wallet, the
    /// configuration and the player.
    /// </summary>
    public static void RegisterAppServices(IBaseDIService builder, IContainer container, EngineHost host)
    {
        builder.RegisterSingleton<RoomStatesService>();
        builder.RegisterSingleton<OfflineRequestService>();
        builder.RegisterSingleton<RoomService>();
        builder.RegisterSingleton<IImagesDataLoader, ImagesDataLoader>();
        builder.RegisterSingleton<IMatchBackend>(() => new ContextMatchBackend(container.Resolve<ITavrixContextHolder>()));
        builder.RegisterSingleton<IMatchScenes>(() =>
        {
            var loader = container.Resolve<SceneLoaderService>();
            return new EngineMatchScenes(loader.LoadAsyncScene, host);
        });
        builder.RegisterSingleton<IMatchAnalytics>(() => container.Resolve<AnalyticsService>());
        builder.RegisterSingleton<IMatchWallet>(() => new UserDataMatchWallet(container.Resolve<UserDataService>()));
        builder.RegisterSingleton<IPictureConfig>(() => new AppPictureConfig(container.Resolve<AppConfig>(), container.Resolve<ITavrixContextHolder>()));
        builder.RegisterSingleton<IMatchmakingService, MatchmakingService>();
        builder.RegisterSingleton<IMatchProfile>(() => new UserDataMatchProfile(container.Resolve<UserDataService>()));
    }

    /// <summary>A game's round: the judging, the round and its view, and the hints (game scene container).</summary>
    public static void RegisterGameSceneServices(IBaseDIService builder)
    {
        builder.RegisterSingleton<DifferenceCheckService>();
        builder.RegisterSingleton<GameRoomService>();
        builder.RegisterSingleton<LevelService>();
        builder.RegisterSingleton<LevelViewService>();
        builder.RegisterSingleton<HintService>();
    }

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
