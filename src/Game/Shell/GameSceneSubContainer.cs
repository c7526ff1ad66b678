using Game.Match;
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
}
