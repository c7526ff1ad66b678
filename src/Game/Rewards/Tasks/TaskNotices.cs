using Engine;
using Engine.UI;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Widgets;

namespace Game.Rewards.Tasks;

/// <summary>The bubble over the lobby's locked tasks button.</summary>
public sealed class TasksLockedPopup : LockedFeatureBubblePopup
{
    public override Type ViewType => typeof(TasksLockedPopupView);
}

/// <summary>The one-time notice that daily tasks are unlocked; it marks itself shown and closes by itself after 5.5 s.</summary>
public sealed class UnlockTasksPopup(IRewardsUserData userDataService) : FeatureUnlockNoticePopup
{
    public const string GameEventName = "TasksUnlocked";

    public override Type ViewType => typeof(UnlockTasksPopupView);

    /// <summary>How often the "TasksUnlocked" game event was sent by this notice.</summary>
    public int UnlockedEvents { get; private set; }

    protected override void MarkShown() => userDataService.SetDailyTasksUnlockShown();

    public override void Hide()
    {
        UnlockedEvents++;
        base.Hide();
    }
}

/// <summary>A small notice: a text and a close button; closes on the back key.</summary>
public class NoticePopupView : HideOnBackPressedPopupView
{
    public Engine.UI.Label? Text { get; set; }
    public Engine.UI.Button? closeBt { get; set; }

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        closeBt?.OnPointerDownEvent.Set(HidePopup);
    }
}

public sealed class TasksLockedPopupView : NoticePopupView
{
    public override Type ServiceType => typeof(TasksLockedPopup);
}

public sealed class UnlockTasksPopupView : NoticePopupView
{
    public override Type ServiceType => typeof(UnlockTasksPopup);
}
