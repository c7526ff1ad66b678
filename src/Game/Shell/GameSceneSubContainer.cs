using Framework.Container;
using Game.Match;
using Game.Rewards.Collectables;
using Game.Player.Currency;
using Game.Shell.Startup;

namespace Game.Shell;

/// <summary>The round services: registered and built when the game scene is created, released when it unloads.</summary>
public class GameSceneSubContainer : SceneSubContainer
{
    public static readonly IReadOnlyList<Type> Order =
    [
        typeof(DifferenceCheckService), typeof(GameRoomService), typeof(LevelService), typeof(LevelViewService),
        typeof(CollectablesService), typeof(FastBuyService), typeof(HintService),
    ];

    protected override int SceneIndex => ScenesInfo.GameSceneIndex;

    protected override IReadOnlyList<Type> Registrations => Order;

    protected override IReadOnlyList<Type> Resolves => Order;

    protected override IReadOnlyList<Type> Releases => Order;

    /// <summary>The round's quick coin button, set by the scene before the container starts.</summary>
    public FastBuyView? FastBuyView { get; set; }

    /// <summary>The round's pictures, panels and slot bar, built by the scene before the container starts.</summary>
    public Game.Match.LevelView? LevelView { get; set; }

    /// <summary>The item widgets of the round's slot bar, built with the level view.</summary>
    public CollectablesView? CollectablesView { get; set; }

    protected override void Resolve()
    {
        base.Resolve();
        if (LevelView != null)
        {
            // The views before the scene's loaded event: the round loop starts on it.
            DIContainer.Resolve<LevelViewService>().Construct(LevelView);
            DIContainer.Resolve<LevelService>().Construct(LevelView);
            DIContainer.Resolve<DifferenceCheckService>().Construct(LevelView);
            DIContainer.Resolve<GameRoomService>().Construct(LevelView);
            var collectables = DIContainer.Resolve<CollectablesService>();
            collectables.Construct(CollectablesView, LevelView);
            DIContainer.Resolve<LevelService>().Collectables = collectables;
        }

        var fastBuy = DIContainer.Resolve<FastBuyService>();
        if (FastBuyView != null) fastBuy.Construct(FastBuyView);
        fastBuy.Init();
        var stopwatch = DIContainer.Resolve<Game.Player.Data.GameStopwatchService>();
        DIContainer.Resolve<LevelService>().ConstructPayments(fastBuy, DIContainer.Resolve<Game.Match.Environment.IMatchWallet>(), () => stopwatch.GameStopwatch,
            DIContainer.Resolve<HintService>());
        if (LevelView != null) DIContainer.Resolve<HintService>().Construct(LevelView);
        DIContainer.Resolve<LevelService>().Hints = DIContainer.Resolve<HintService>();
        DIContainer.Resolve<LevelService>().AttachFrames(DIContainer.Resolve<Framework.Container.IContainerLifeCycle>());
    }
}
