using Engine.Scenes;
using Framework.Container;
using Game.Shell.Popups;
using Game.Rewards.Chests;
using Game.Rewards.Collectables;
using Game.Rewards.Collections;
using Game.Rewards.Tasks;

namespace Game.Rewards;

/// <summary>What the containers register of the rewards: the chests, daily tasks and collections.</summary>
public static class RewardsRegistration
{
    /// <summary>The daily tasks' logic on the backend (root container).</summary>
    public static void RegisterAppServices(IBaseDIService builder)
    {
        builder.RegisterSingleton<TavrixTasksLogic>().As<ITasksLogic>();
    }

    /// <summary>The lobby's chests and daily tasks, and the tasks' pictures (lobby container).</summary>
    public static void RegisterLobbyServices(IBaseDIService builder)
    {
        builder.RegisterSingleton<ChestService>();
        builder.RegisterSingleton<DailyTasksService>();
        builder.RegisterSingleton<TasksImagesLoader>();
    }

    /// <summary>A game's collectables (game scene container).</summary>
    public static void RegisterGameSceneServices(IBaseDIService builder) => builder.RegisterSingleton<CollectablesService>();

    /// <summary>
    /// Every reward popup as transient, each with its view. A view type builds its own tree with its static
    /// <c>Build(parent)</c>: its layout on the 1080×1920 reference canvas, hidden until shown; each resolve a fresh view.
    /// </summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        var popups = new PopupRegistrar(builder, popupCanvas);

        popups.Add<TasksPopup, TaskPopupView>(TaskPopupView.Build);
        popups.Add<TasksLockedPopup, TasksLockedPopupView>(TasksLockedPopupView.Build);
        popups.Add<UnlockTasksPopup, UnlockTasksPopupView>(UnlockTasksPopupView.Build);
        popups.Add<TasksCorePopup, TasksCorePopupView>(TasksCorePopupView.Build);
        popups.Add<ChestPopup, ChestPopupView>(ChestPopupView.Build);
        popups.Add<ChestInfoPopup, ChestInfoPopupView>(ChestInfoPopupView.Build);
        popups.Add<GoldenChestPopup, GoldenChestPopupView>(GoldenChestPopupView.Build);
        popups.Add<KeyholderPopup, KeyholderPopupView>(KeyholderPopupView.Build);
        popups.Add<MysticChestCorePopup, MysticChestCorePopupView>(MysticChestCorePopupView.Build);
        popups.Add<MysticChestPopup, MysticChestPopupView>(MysticChestPopupView.Build);
        popups.Add<WinnerChestPopup, WinnerChestPopupView>(WinnerChestPopupView.Build);
        popups.Add<CollectionsPopup, CollectionsPopupView>(CollectionsPopupView.Build);
        popups.Add<CollectionInfoPopup, CollectionInfoPopupView>(CollectionInfoPopupView.Build);
        popups.Add<ClosedCollectionInfoPopup, ClosedCollectionInfoPopupView>(ClosedCollectionInfoPopupView.Build);
        popups.Add<CollectionsCorePopup, CollectionsCorePopupView>(CollectionsCorePopupView.Build);
        popups.Add<CollectionsLockedPopup, CollectionsLockedPopupView>(CollectionsLockedPopupView.Build);
        popups.Add<UnlockCollectionsPopup, UnlockCollectionsPopupView>(UnlockCollectionsPopupView.Build);
    }
}
