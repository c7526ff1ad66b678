/*
 * Assembles two lobby widgets from UiFactory parts and returns the view component of each, with
 * its fields already pointing at the parts that change later. Both methods follow the same path:
 * place a root under the given parent, add the view to it, create the children, then switch off
 * the states that must not show at first. No star count, unlock level or click handler is set
 * here; the texts that depend on progress start empty and are reached through the returned view.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Rewards.Chests;
using Game.Rewards.Tasks;
using Game.Shell.Style;

namespace Game.Lobby;

/// <summary>Builds the lobby's small reward widgets in code: the episode chest counters and the daily tasks button.</summary>
public static class LobbyWidgets
{
    public static readonly Vector2 ChestSize = new(330, 130);
    public static readonly Vector2 TasksSize = new(170, 200);

    /// <summary>The episode chest widget: three key chests with their star counters, the golden chest and the completed plate.</summary>
    public static ChestView Chest(SceneObject parent, Vector2 anchor, Vector2 at)
    {
        var panel = UiFactory.DarkPanel(parent, "EpisodeChests", ChestSize).Owner;
        panel.Rect().Place(anchor, at, ChestSize);
        var view = panel.AddComponent<ChestView>();

        var chests = panel.CreateUiChild("Chests");
        chests.Rect().Stretch();
        view.Chests = chests;
        // Each chest is a pair of icons on the same spot, so whoever shows the open one has to
        // hide the closed one. The loop writes entries 0 to 2 of ClosedIcons, OpenIcons and
        // ChestsText, so the view must already have room for three in each.
        for (var i = 0; i < 3; i++)
        {
            // Spreads the row evenly about zero: i = 0, 1, 2 gives x = -105, 0, 105.
            var x = (i - 1) * 105f;
            var closed = UiFactory.Icon(chests, IconKind.Chest, 70, new Vector2(x, 18));
            closed.Owner.Name = "Closed" + i;
            var open = UiFactory.Icon(chests, IconKind.Key, 62, new Vector2(x, 18));
            open.Owner.Name = "Open" + i;
            open.Owner.SetActive(false);
            view.ClosedIcons[i] = closed.Owner;
            view.OpenIcons[i] = open.Owner;
            view.ChestsText[i] = UiFactory.LightText(chests, "ChestText" + i, "", TextStyles.Small with { Bold = true, Size = 26 }, new Vector2(100, 40), new Vector2(x, -40));
        }

        var golden = panel.CreateUiChild("GoldenChest");
        golden.Rect().Stretch();
        var goldIcon = UiFactory.Icon(golden, IconKind.Chest, 84, new Vector2(-80, 0));
        goldIcon.Color = Palette.Gold;
        view.GoldenChestText = UiFactory.LightText(golden, "GoldenChestText", "", TextStyles.Number with { Size = 34 }, new Vector2(170, 60), new Vector2(70, 0));
        view.GoldenChest = golden;
        // The three chests, the golden chest and the completed plate all stretch over the same
        // panel and would overlap if shown together, so only the three chests start active.
        golden.SetActive(false);

        var completed = panel.CreateUiChild("EpisodeCompleted");
        completed.Rect().Stretch();
        UiFactory.Icon(completed, IconKind.Crown, 80, new Vector2(-100, 0));
        UiFactory.LightText(completed, "Done", "Episode done", TextStyles.Small with { Bold = true, Size = 28 }, new Vector2(200, 60), new Vector2(50, 0));
        view.EpisodeCompleted = completed;
        completed.SetActive(false);
        return view;
    }

    /// <summary>The daily tasks button: a round face with the task icon, and a lock plate with the unlock level until then.</summary>
    public static DailyTasksView DailyTasks(SceneObject parent, Vector2 anchor, Vector2 at)
    {
        var root = parent.CreateUiChild("DailyTasks");
        root.Rect().Place(anchor, at, TasksSize);
        var view = root.AddComponent<DailyTasksView>();
        var face = UiFactory.RoundedImage(root, "Face", Palette.DarkPanel, 40, TasksSize);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = face;
        view.BtnTasks = button;
        UiFactory.Icon(root, IconKind.Star, 100, new Vector2(0, 30));
        UiFactory.LightText(root, "Caption", "Tasks", TextStyles.Small with { Bold = true, Size = 28 }, new Vector2(160, 44), new Vector2(0, -62));

        // Created after the face, star and caption so that it draws over them; at 0.85 alpha they
        // still show faintly through. It is left active, so the button starts out covered.
        var locker = UiFactory.RoundedImage(root, "Locker", Palette.Neutral.WithAlpha(0.85f), 40, TasksSize);
        UiFactory.Icon(locker.Owner, IconKind.Lock, 80, new Vector2(0, 30));
        view.TasksUnlockLevelText = UiFactory.LightText(locker.Owner, "UnlockLevel", "", TextStyles.Small with { Bold = true, Size = 24 }, new Vector2(160, 44), new Vector2(0, -62));
        view.TasksButtonLocker = locker.Owner;
        // Locked until the daily tasks check finds them open.
        var preloader = UiFactory.Icon(root, IconKind.Gear, 64, new Vector2(60, 60));
        preloader.Owner.AddComponent<Spin>();
        view.TasksPreloader = preloader.Owner;
        preloader.Owner.SetActive(false);
        return view;
    }
}
