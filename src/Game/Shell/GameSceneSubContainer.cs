using Framework.Container;
using Game.Match;
using Game.Player;
using Game.Rewards;
using Game.Rewards.Collectables;
using Game.Player.Currency;
using Game.Shell.Startup;

namespace Game.Shell;

/// <summary>The round services: registered and built when the game scene is created, released when it unloads.</summary>
public class GameSceneSubContainer : SceneSubContainer
{
    /// <summary>The order the round's services are built in, and released in: as in the lobby, their constructors subscribe to events.</summary>
    public static readonly IReadOnlyList<Type> Order =
    [
        typeof(DifferenceCheckService), typeof(GameRoomService), typeof(LevelService), typeof(LevelViewService),
        typeof(CollectablesService), typeof(FastBuyService), typeof(HintService),
    ];

    protected override int SceneIndex => ScenesInfo.GameSceneIndex;

    protected override IReadOnlyList<Type> BuildOrder => Order;

    protected override void RegisterServices(IBaseDIService builder)
    {
        MatchRegistration.RegisterGameSceneServices(builder);
        RewardsRegistration.RegisterGameSceneServices(builder);
        PlayerRegistration.RegisterGameSceneServices(builder);
    }

    /// <summary>The services receive the round's components, then the payments, the hints and the frames are wired.</summary>
    protected override void Resolve()
    {
        base.Resolve();
        // The views before the scene's loaded event: the round loop starts on it.
        Construct<LevelViewService>();
        Construct<LevelService>();
        Construct<DifferenceCheckService>();
        Construct<GameRoomService>();
        if (Registered<LevelView>() != null)
        {
            Construct<CollectablesService>();
            DIContainer.Resolve<LevelService>().Collectables = DIContainer.Resolve<CollectablesService>();
        }

        var fastBuy = DIContainer.Resolve<FastBuyService>();
        Construct<FastBuyService>();
        fastBuy.Init();
        var stopwatch = DIContainer.Resolve<Game.Player.Data.GameStopwatchService>();
        DIContainer.Resolve<LevelService>().ConstructPayments(fastBuy, DIContainer.Resolve<Game.Match.Environment.IMatchWallet>(), () => stopwatch.GameStopwatch,
            DIContainer.Resolve<HintService>());
        Construct<HintService>();
        DIContainer.Resolve<LevelService>().Hints = DIContainer.Resolve<HintService>();
    }
}
