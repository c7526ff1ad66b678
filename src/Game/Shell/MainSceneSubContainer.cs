using Framework.Container;
using Game.Competitive;
using Game.Lobby;
using Game.Lobby.Map;
using Game.Player;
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
    /// <summary>
    /// The order the lobby's services are built in, and released in. The build order is behaviour: the services
    /// subscribe to events in their constructors, and an event reaches its listeners in the order they subscribed
    /// (the attributes, scene and disconnect events reach several of these). The lobby service comes first: building
    /// it builds eight of the others through its constructor's parameters (and theirs), in that order; the list
    /// places the rest after it. The release order is free: each disposal lets go of the service's own listeners,
    /// timers and cancellations, and what a cancellation wakes resumes later on the main thread.
    /// </summary>
    public static readonly IReadOnlyList<Type> Order =
    [
        typeof(LobbyService), typeof(CurrencyService), typeof(PiggyBankService), typeof(FeatureService), typeof(MapCameraService),
        typeof(ChestService), typeof(ChampionTournamentViewService), typeof(DailyTasksService), typeof(LeaderboardViewService),
        typeof(BattleRoyaleViewService), typeof(HousingService), typeof(HousingViewService), typeof(TasksImagesLoader),
    ];

    protected override int SceneIndex => ScenesInfo.MainSceneIndex;

    protected override IReadOnlyList<Type> BuildOrder => Order;

    protected override void RegisterServices(IBaseDIService builder)
    {
        LobbyRegistration.RegisterLobbyServices(builder);
        PlayerRegistration.RegisterLobbyServices(builder);
        CompetitiveRegistration.RegisterLobbyServices(builder);
        RewardsRegistration.RegisterLobbyServices(builder);
        HousingRegistration.RegisterLobbyServices(builder);
    }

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
