/*
 * Fills a three-slot bar with the progress of the day's items. TasksCorePopup.Init finds the daily
 * tasks node in the user's logic nodes and hands its items to TasksCorePopupView.Show, which
 * writes them into the widgets made by Build. With no node, or a waiting one, Show is not called
 * and the slots stay as they were.
 */
using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Rewards.Tasks;

/// <summary>The in-game task bar shown while the tasks button is held: the day's three items with their counters and checks.</summary>
public sealed class TasksCorePopup(IRewardsUserData userData) : RewardPopup<TasksCorePopupView>, IBackgroundPopup
{
    public override bool NeedReleaseAfterHidding => false;

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not TasksCorePopupView own) return;
        own.Init(this, args);
        // The tree id is worked out from the game variables, and a node that is not found is
        // handled by the null check below.
        var node = KvpLogicNodeUtils.GetKvpLogicNodeByTreeId(userData.LogicNodes, DailyTaskTree.TreeId(userData.GameVariables)).Value;
        // A waiting day shows nothing new.
        if (node == null || DailyTaskTree.IsWaiting(node)) return;
        own.Show(DailyTaskTree.Items(node));
    }
}

public sealed class TasksCorePopupView : PopupView
{
    public override Type ServiceType => typeof(TasksCorePopup);

    /// <summary>
    /// Parallel to counters and completeSigns: one index is one item.
    /// </summary>
    public Image?[] taskItems { get; set; } = new Image?[3];
    public Label?[] counters { get; set; } = new Label?[3];
    public SceneObject?[] completeSigns { get; set; } = new SceneObject?[3];

    public static TasksCorePopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "TasksCorePopup", shade: false);
        var bar = UiFactory.DarkPanel(root, "Bar", new System.Numerics.Vector2(700, 170));
        // Re-anchors the bar to the bottom centre of the screen root, 330 units up.
        bar.Owner.Rect().Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 330), new System.Numerics.Vector2(700, 170));
        var view = root.AddComponent<TasksCorePopupView>();
        for (var i = 0; i < 3; i++)
        {
            // Slot centres are -220, 0 and 220; in slot 0 the icon sits at -260 and the counter at
            // -160.
            var x = (i - 1) * 220f;
            view.taskItems[i] = UiFactory.Icon(bar.Owner, IconKind.Star, 96, new System.Numerics.Vector2(x - 40, 10));
            view.counters[i] = UiFactory.LightText(bar.Owner, "Counter" + i, "", TextStyles.Small with { Bold = true }, new System.Numerics.Vector2(110, 44), new System.Numerics.Vector2(x + 60, 10));
            // Needed for markup in the counter text to be rendered instead of printed.
            view.counters[i]!.RichText = true;
            var done = UiFactory.Icon(bar.Owner, IconKind.Star, 48, new System.Numerics.Vector2(x + 60, -44));
            view.completeSigns[i] = done.Owner;
            done.Owner.SetActive(false);
        }

        return view;
    }

    public void Show(IReadOnlyList<DailyTaskTree.TaskItem> items)
    {
        // Stops at the shorter of the two: a fourth item is ignored, and with two items the third
        // slot is left untouched.
        for (var i = 0; i < counters.Length && i < items.Count; i++)
        {
            RewardArt.Apply(taskItems[i], items[i].Name);
            if (counters[i] is { } counter) counter.Text = Collectables.CollectablesService.CounterText(items[i].Value, items[i].MaxValue);
            // Set in both directions, so a check left from an earlier call is cleared for an
            // unfinished item.
            completeSigns[i]?.SetActive(items[i].IsDone);
        }
    }
}
