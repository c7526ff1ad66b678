using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Rewards.Tasks;

/// <summary>The lobby's tasks button group.</summary>
public sealed class DailyTasksView : Component
{
    public Button? BtnTasks { get; set; }
    public SceneObject? TasksButtonLocker { get; set; }

    /// <summary>Shown while the task assets download.</summary>
    public SceneObject? TasksPreloader { get; set; }
    public Label? TasksUnlockLevelText { get; set; }

    public static readonly Vector2 Size = new(170, 200);

    /// <summary>The daily tasks button: a round face with the task icon, and a lock plate with the unlock level until then.</summary>
    public static DailyTasksView Build(SceneObject parent, Vector2 anchor, Vector2 at)
    {
        var root = parent.CreateUiChild("DailyTasks");
        root.Rect().Place(anchor, at, Size);
        var view = root.AddComponent<DailyTasksView>();
        var face = UiFactory.RoundedImage(root, "Face", Palette.DarkPanel, 40, Size);
        // The face takes the press: drawn images let presses through unless told otherwise.
        face.RaycastTarget = true;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = face;
        view.BtnTasks = button;
        UiFactory.Icon(root, IconKind.Star, 100, new Vector2(0, 30));
        UiFactory.Localize(UiFactory.LightText(root, "Caption", "", TextStyles.Small with { Bold = true, Size = 28 }, new Vector2(160, 44), new Vector2(0, -62)), "LOBBY_TASKS");

        // Opaque: the caption under it would show through and run into the unlock level.
        var locker = UiFactory.RoundedImage(root, "Locker", Palette.Neutral, 40, Size);
        UiFactory.Icon(locker.Owner, IconKind.Lock, 64, new Vector2(0, 46));
        view.TasksUnlockLevelText = UiFactory.LightText(locker.Owner, "UnlockLevel", "", UnlockCaption.Style, UnlockCaption.Size, UnlockCaption.At);
        view.TasksButtonLocker = locker.Owner;
        // Locked until the daily tasks check finds them open.
        var preloader = UiFactory.Icon(root, IconKind.Gear, 64, new Vector2(60, 60));
        preloader.Owner.AddComponent<Spin>();
        view.TasksPreloader = preloader.Owner;
        preloader.Owner.SetActive(false);
        return view;
    }
}
