using Engine.Scenes;
using Framework.Container;
using Game.Rewards.Chests;
using Game.Rewards.Collections;
using Game.Rewards.Tasks;

namespace Game.Rewards;

/// <summary>What the containers register of the rewards: the chests, daily tasks and collections.</summary>
public static class RewardsRegistration
{
    /// <summary>The daily tasks' logic on the backend (lobby container).</summary>
    public static void RegisterServices(IBaseDIService builder)
    {
        builder.RegisterSingleton<TavrixTasksLogic>().As<ITasksLogic>();
    }

    /// <summary>
    /// Every reward popup as transient, each with its view. A view type builds its own tree with its static
    /// <c>Build(parent)</c>: its layout on the 1080×1920 reference canvas, hidden until shown; each resolve a fresh view.
    /// </summary>
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void RegisterPopups(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        void Popup<TPopup, TView>(Func<SceneObject, TView> build) where TPopup : class where TView : class
        {
            builder.RegisterTransient<TPopup>();
            builder.RegisterTransient(() => build(popupCanvas()));
        }

        Popup<TasksPopup, TaskPopupView>(TaskPopupView.Build);
        Popup<TasksLockedPopup, TasksLockedPopupView>(TasksLockedPopupView.Build);
        Popup<UnlockTasksPopup, UnlockTasksPopupView>(UnlockTasksPopupView.Build);
        Popup<TasksCorePopup, TasksCorePopupView>(TasksCorePopupView.Build);
        Popup<ChestPopup, ChestPopupView>(ChestPopupView.Build);
        Popup<ChestInfoPopup, ChestInfoPopupView>(ChestInfoPopupView.Build);
        Popup<GoldenChestPopup, GoldenChestPopupView>(GoldenChestPopupView.Build);
        Popup<KeyholderPopup, KeyholderPopupView>(KeyholderPopupView.Build);
        Popup<MysticChestCorePopup, MysticChestCorePopupView>(MysticChestCorePopupView.Build);
        Popup<MysticChestPopup, MysticChestPopupView>(MysticChestPopupView.Build);
        Popup<WinnerChestPopup, WinnerChestPopupView>(WinnerChestPopupView.Build);
        Popup<CollectionsPopup, CollectionsPopupView>(CollectionsPopupView.Build);
        Popup<CollectionInfoPopup, CollectionInfoPopupView>(CollectionInfoPopupView.Build);
        Popup<ClosedCollectionInfoPopup, ClosedCollectionInfoPopupView>(ClosedCollectionInfoPopupView.Build);
        Popup<CollectionsCorePopup, CollectionsCorePopupView>(CollectionsCorePopupView.Build);
        Popup<CollectionsLockedPopup, CollectionsLockedPopupView>(CollectionsLockedPopupView.Build);
        Popup<UnlockCollectionsPopup, UnlockCollectionsPopupView>(UnlockCollectionsPopupView.Build);
    }
}
