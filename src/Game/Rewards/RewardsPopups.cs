/*
 * Fills a container with the reward popups and the views they show. Register works in two groups:
 * first the popup classes by type alone, then one factory per view that calls a static builder.
 * Each factory calls popupCanvas() inside its lambda, so registering never asks for the canvas; it
 * has to exist only once a view is resolved.
 */
using Engine.Scenes;
using Framework.Container;
using Game.Rewards.Chests;
using Game.Rewards.Collections;
using Game.Rewards.Tasks;

namespace Game.Rewards;

/// <summary>Registers the reward popups (transient services) and their code-built views, each resolve a fresh view.</summary>
public static class RewardsPopups
{
    /// <param name="popupCanvas">Gives the popup canvas at the moment a view is built.</param>
    public static void Register(IBaseDIService builder, Func<SceneObject> popupCanvas)
    {
        // Each popup type in this group is matched by a view factory further down, so a new window
        // needs a line in both groups.
        builder.RegisterTransient<TasksPopup>();
        builder.RegisterTransient<TasksLockedPopup>();
        builder.RegisterTransient<UnlockTasksPopup>();
        builder.RegisterTransient<ChestPopup>();
        builder.RegisterTransient<ChestInfoPopup>();
        builder.RegisterTransient<GoldenChestPopup>();
        builder.RegisterTransient<KeyholderPopup>();
        builder.RegisterTransient<MysticChestCorePopup>();
        builder.RegisterTransient<TasksCorePopup>();
        builder.RegisterTransient<MysticChestPopup>();
        builder.RegisterTransient<WinnerChestPopup>();
        builder.RegisterTransient<CollectionsPopup>();
        builder.RegisterTransient<CollectionInfoPopup>();
        builder.RegisterTransient<ClosedCollectionInfoPopup>();
        builder.RegisterTransient<CollectionsCorePopup>();
        builder.RegisterTransient<CollectionsLockedPopup>();
        builder.RegisterTransient<UnlockCollectionsPopup>();
        builder.RegisterTransient(() => RewardsViews.Tasks(popupCanvas()));
        builder.RegisterTransient(() => RewardsViews.Chest(popupCanvas()));
        builder.RegisterTransient(() => ChestInfoPopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => ChestViews.GoldenChest(popupCanvas()));
        builder.RegisterTransient(() => RewardsViews.Keyholder(popupCanvas()));
        builder.RegisterTransient(() => MysticChestCorePopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => TasksCorePopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => CollectionsPopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => CollectionsCorePopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => CollectionInfoPopupView.Build(popupCanvas()));
        builder.RegisterTransient(() => ClosedCollectionInfoPopupView.Build(popupCanvas()));
        // Both chests share one builder, and the type argument alone tells the two registrations
        // apart. A change inside CountedChest therefore shows in both windows.
        builder.RegisterTransient(() => ChestViews.CountedChest<MysticChestPopupView>(popupCanvas()));
        builder.RegisterTransient(() => ChestViews.CountedChest<WinnerChestPopupView>(popupCanvas()));
        // With bubble true, Notice returns before it reaches the titled panel, so the title key
        // passed here goes unused. The unlock cards pass bubble false and need a real title key.
        // The object name is passed by hand and matches the popup's class name.
        builder.RegisterTransient(() => RewardsViews.Notice<TasksLockedPopupView>(popupCanvas(), "TasksLockedPopup", "", "TASKS_LOCKED_TEXT", bubble: true));
        builder.RegisterTransient(() => RewardsViews.Notice<UnlockTasksPopupView>(popupCanvas(), "UnlockTasksPopup", "TASKS_TITLE", "TASKS_UNLOCK_TEXT", bubble: false));
        builder.RegisterTransient(() => RewardsViews.Notice<CollectionsLockedPopupView>(popupCanvas(), "CollectionsLockedPopup", "", "COLLECTIONS_LOCKED_TEXT", bubble: true));
        builder.RegisterTransient(() => RewardsViews.Notice<UnlockCollectionsPopupView>(popupCanvas(), "UnlockCollectionsPopup", "COLLECTIONS_TITLE", "COLLECTIONS_UNLOCK_TEXT", bubble: false));
    }
}
