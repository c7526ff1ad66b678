using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Rewards.Tasks;

/// <summary>The bubble over the lobby's locked tasks button.</summary>
public sealed class TasksLockedPopup : LockedFeatureBubblePopup<TasksLockedPopupView>;

/// <summary>The one-time notice that daily tasks are unlocked; it marks itself shown and closes by itself after 5.5 s.</summary>
public sealed class UnlockTasksPopup(IRewardsUserData userDataService) : FeatureUnlockNoticePopup<UnlockTasksPopupView>
{
    public const string GameEventName = "TasksUnlocked";

    protected override string UnlockedGameEvent => GameEventName;

    protected override void MarkShown() => userDataService.SetDailyTasksUnlockShown();
}

/// <summary>A small notice: a text and a close button; closes on the back key.</summary>
public class NoticePopupView : PanelPopupView
{
    public Engine.UI.Label? Text { get; set; }
    public Engine.UI.Button? closeBt { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [closeBt];

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        BindClose(HidePopup);
    }

    /// <summary>Builds a notice under <paramref name="parent"/>, hidden until shown: a bubble for a locked button (no shade), or an unlock card with its close button.</summary>
    protected static T BuildNotice<T>(SceneObject parent, string name, string titleKey, string textKey, bool bubble) where T : NoticePopupView, new()
    {
        var text = LocaleManager.GetString(textKey);
        if (bubble)
        {
            var root = ScreenFrame.Root(parent, name, shade: false);
            var bubbleView = root.AddComponent<T>();
            var pill = UiFactory.DarkPanel(root, "Bubble", new Vector2(620, 150), new Vector2(0, -420));
            UiFactory.Icon(pill.Owner, IconKind.Lock, 80, new Vector2(-240, 0));
            bubbleView.Text = UiFactory.LightText(pill.Owner, "Text", text, TextStyles.Small, new Vector2(460, 130), new Vector2(50, 0));
            return bubbleView;
        }

        var view = BuildPanel<T>(parent, name, titleKey, new Vector2(820, 700), out var panel);
        view.closeBt = UiFactory.CloseButton(panel);
        UiFactory.Icon(panel, IconKind.Star, 200, new Vector2(0, 100));
        view.Text = ScreenFrame.Body(panel, "Text", text, new Vector2(720, 160), new Vector2(0, -130));
        return view;
    }
}

/// <summary>The bubble telling how the tasks unlock.</summary>
public sealed class TasksLockedPopupView : NoticePopupView
{
    public override Type ServiceType => typeof(TasksLockedPopup);

    public static TasksLockedPopupView Build(SceneObject parent) =>
        BuildNotice<TasksLockedPopupView>(parent, "TasksLockedPopup", "", "TASKS_LOCKED_TEXT", bubble: true);
}

/// <summary>The card telling that daily tasks are unlocked.</summary>
public sealed class UnlockTasksPopupView : NoticePopupView
{
    public override Type ServiceType => typeof(UnlockTasksPopup);

    public static UnlockTasksPopupView Build(SceneObject parent) =>
        BuildNotice<UnlockTasksPopupView>(parent, "UnlockTasksPopup", "TASKS_TITLE", "TASKS_UNLOCK_TEXT", bubble: false);
}
