using Framework.Container;
using Game.Competitive;
using Game.Lobby;
using Game.Lobby.Map;
using Game.Player.Currency;
using Game.Player.PiggyBank;
using Game.Rewards;
using Game.Rewards.Housing;
using Game.Rewards.Chests;
using Game.Rewards.Tasks;
using Game.Shell.Startup;
using Game.Shell.Widgets;

namespace Game.Shell;

/// <summary>The lobby services: registered and built when the main scene is created, released when it unloads.</summary>
public class MainSceneSubContainer : SceneSubContainer
{
    public static readonly IReadOnlyList<Type> RegistrationOrder =
    [
        typeof(LobbyService), typeof(LeaderboardViewService), typeof(MapCameraService), typeof(CurrencyService), typeof(PiggyBankService),
        typeof(FeatureService), typeof(ChestService), typeof(ChampionTournamentViewService), typeof(DailyTasksService),
        typeof(BattleRoyaleViewService), typeof(HousingService), typeof(HousingViewService), typeof(TasksImagesLoader),
    ];

    public static readonly IReadOnlyList<Type> ResolveOrder =
    [
        typeof(LobbyService), typeof(CurrencyService), typeof(PiggyBankService), typeof(FeatureService), typeof(MapCameraService),
        typeof(ChestService), typeof(ChampionTournamentViewService), typeof(DailyTasksService), typeof(LeaderboardViewService),
        typeof(BattleRoyaleViewService), typeof(HousingService), typeof(HousingViewService), typeof(TasksImagesLoader),
    ];

    protected override int SceneIndex => ScenesInfo.MainSceneIndex;

    protected override IReadOnlyList<Type> Registrations => RegistrationOrder;

    protected override IReadOnlyList<Type> Resolves => ResolveOrder;

    protected override IReadOnlyList<Type> Releases => ResolveOrder;

    /// <summary>The lobby's coin widget, set by the scene before the container starts.</summary>
    public LobbyCoinsView? CoinsView { get; set; }

    public PiggyBankView? PiggyBankView { get; set; }

    public MapView? MapView { get; set; }

    public WeeklyTournamentView? WeeklyTournamentView { get; set; }

    public ChampionTournamentView? ChampionTournamentView { get; set; }

    public BattleRoyaleView? BattleRoyaleView { get; set; }

    public ChestView? ChestView { get; set; }

    public DailyTasksView? DailyTasksView { get; set; }

    protected override void Resolve()
    {
        base.Resolve();
        // The map's own object is registered (its camera settings and drag source).
        if (MapView != null)
            DIContainer.Resolve<MapCameraService>().Construct(DIContainer.Resolve<MapCameraView>(), MapView, DIContainer.Resolve<PointerEventDetector>());
        if (CoinsView != null) DIContainer.Resolve<CurrencyService>().Construct(CoinsView);
        if (PiggyBankView != null) DIContainer.Resolve<PiggyBankService>().Construct(PiggyBankView, CoinsView, MapView);
        if (WeeklyTournamentView != null) DIContainer.Resolve<LeaderboardViewService>().Construct(WeeklyTournamentView, CoinsView);
        if (ChampionTournamentView != null) DIContainer.Resolve<ChampionTournamentViewService>().Construct(ChampionTournamentView);
        if (BattleRoyaleView != null)
            DIContainer.Resolve<BattleRoyaleViewService>().Construct(BattleRoyaleView, BattleRoyaleView.Owner.GetComponent<LobbyView>()?.MapParentCanvas);
        if (ChestView != null) DIContainer.Resolve<ChestService>().Construct(ChestView, MapView, CoinsView?.MainViewCanvasScaler);
        if (DailyTasksView != null) DIContainer.Resolve<DailyTasksService>().Construct(DailyTasksView, CoinsView?.MainViewCanvasScaler);
        HousingWiring.Construct(DIContainer, Host.Scenes, MapView, CoinsView?.MainViewCanvasScaler);
    }
}
