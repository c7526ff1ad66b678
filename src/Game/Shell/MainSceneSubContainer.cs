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
using Engine;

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

    /// <summary>
    /// The services receive the lobby's components in the order they always have; the piggy bank (its map is
    /// untyped) and the battle royale screen (the lobby's canvas it switches off) are given theirs by hand.
    /// </summary>
    protected override void Resolve()
    {
        base.Resolve();
        Construct<MapCameraService>();
        Construct<CurrencyService>();
        if (Registered<PiggyBankView>() is { } piggyBank)
            DIContainer.Resolve<PiggyBankService>().Construct(piggyBank, Registered<ILobbyCoinsView>(), Registered<MapView>());
        Construct<LeaderboardViewService>();
        Construct<ChampionTournamentViewService>();
        if (Registered<BattleRoyaleView>() is { } royale)
            DIContainer.Resolve<BattleRoyaleViewService>().Construct(royale, Registered<MapCameraView>(), royale.Owner.GetComponent<LobbyView>()?.MapParentCanvas);
        Construct<ChestService>();
        Construct<DailyTasksService>();
        if (Construct<HousingService>() == 0) return;
        Construct<HousingViewService>();
        // The lobby's feature checks run it again with the others; a second run changes nothing.
        DIContainer.Resolve<HousingService>().CheckHousing().Forget();
    }
}
