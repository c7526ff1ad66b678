using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Game.Lobby;
using Game.Shell.Style;

namespace Game.Rewards.Chests;

/// <summary>The episode chest widget built in code, for the lobby screen.</summary>
public sealed partial class ChestView
{
    public static readonly Vector2 Size = new(330, 130);

    // Where the flying stars of a won level land on a chest.
    private static RectTransform ForceField(SceneObject parent, string name, Vector2 at)
    {
        var field = parent.CreateUiChild(name);
        field.Rect().Place(new Vector2(0.5f, 0.5f), at, new Vector2(40, 40));
        return field.Rect();
    }

    /// <summary>
    /// The widget: the episode caption, three key chests with their star counters (a button: the press shows the
    /// chest info), the golden chest, the completed plate, the perfection and hall-of-fame plates of the endgame,
    /// and beside it the key-flight template.
    /// </summary>
    public static ChestView Build(SceneObject parent, Vector2 anchor, Vector2 at)
    {
        var face = UiFactory.DarkPanel(parent, "EpisodeChests", Size);
        var panel = face.Owner;
        panel.Rect().Place(anchor, at, Size);
        var view = panel.AddComponent<ChestView>();
        view.EpisodeText = UiFactory.LightText(panel, "EpisodeText", "", TextStyles.Small with { Bold = true, Size = 26 }, new Vector2(300, 36), new Vector2(0, 84));
        view.BuildKeyChests(panel);
        view.BuildGoldenChest(panel);
        view.BuildCompleted(panel);
        view.BuildPerfection(panel);
        view.BuildHallOfFame(panel);
        view.GetKeyPrefab = KeyFlight(parent, at, anchor);
        return view;
    }

    // The three key chests, closed or open, with their counters: one button over the row.
    private void BuildKeyChests(SceneObject panel)
    {
        var chests = panel.CreateUiChild("Chests");
        chests.Rect().Stretch();
        var hit = chests.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        hit.RaycastTarget = true;
        Chests = chests.AddComponent<Button>();
        Chests.TargetGraphic = hit;
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * 105f;
            var closed = UiFactory.Icon(chests, IconKind.Chest, 70, new Vector2(x, 18));
            closed.Owner.Name = "Closed" + i;
            var open = UiFactory.Icon(chests, IconKind.Key, 62, new Vector2(x, 18));
            open.Owner.Name = "Open" + i;
            open.Owner.SetActive(false);
            ClosedIcons[i] = closed.Owner;
            OpenIcons[i] = open.Owner;
            ChestForceFields[i] = ForceField(chests, "ForceField" + i, new Vector2(x, 18));
            ChestsText[i] = UiFactory.LightText(chests, "ChestText" + i, "", TextStyles.Small with { Bold = true, Size = 26 }, new Vector2(100, 40), new Vector2(x, -40));
        }
    }

    // The golden chest from 40 stars, with its counter.
    private void BuildGoldenChest(SceneObject panel)
    {
        var golden = panel.CreateUiChild("GoldenChest");
        golden.Rect().Stretch();
        var goldIcon = UiFactory.Icon(golden, IconKind.Chest, 84, new Vector2(-80, 0));
        goldIcon.Color = Palette.Gold;
        GoldenChestText = UiFactory.LightText(golden, "GoldenChestText", "", TextStyles.Number with { Size = 34 }, new Vector2(170, 60), new Vector2(70, 0));
        GoldenChest = golden;
        GoldenChestParticleForceField = ForceField(golden, "GoldenChestParticleForceField", new Vector2(-80, 0));
        golden.SetActive(false);
    }

    // The plate of an episode whose 45 stars are in.
    private void BuildCompleted(SceneObject panel)
    {
        var completed = panel.CreateUiChild("EpisodeCompleted");
        completed.Rect().Stretch();
        UiFactory.Icon(completed, IconKind.Crown, 80, new Vector2(-100, 0));
        UiFactory.Localize(UiFactory.LightText(completed, "Done", "", TextStyles.Small with { Bold = true, Size = 28 }, new Vector2(200, 60), new Vector2(50, 0)), "LOBBY_EPISODE_DONE");
        EpisodeCompleted = completed;
        completed.SetActive(false);
    }

    // Every level done, some short of three stars: the level to perfect, its stars and the find button.
    private void BuildPerfection(SceneObject panel)
    {
        var perfection = panel.CreateUiChild("EpisodePerfection");
        perfection.Rect().Stretch();
        PerfectionLevelText = UiFactory.LightText(perfection, "PerfectionLevelText", "", TextStyles.Small with { Bold = true, Size = 24 }, new Vector2(310, 60), new Vector2(0, 28));
        for (var i = 0; i < 3; i++)
        {
            var x = -110 + i * 56f;
            UiFactory.Icon(perfection, IconKind.Star, 48, new Vector2(x, -32)).Color = new Color(1, 1, 1, 0.25f);
            var filled = UiFactory.Icon(perfection, IconKind.Star, 48, new Vector2(x, -32));
            filled.Color = Palette.Gold;
            filled.Owner.Name = "StarFilled" + i;
            PerfectionStarsFilled[i] = filled.Owner;
        }

        PerfectionFindButton = UiFactory.LocalizedButton(perfection, "PerfectionFindButton", "LOBBY_FIND", new Vector2(120, 56), new Vector2(92, -32), ButtonKind.Primary);
        EpisodePerfection = perfection;
        perfection.SetActive(false);
    }

    // Every level with three stars: the hall of fame's leader.
    private void BuildHallOfFame(SceneObject panel)
    {
        var fame = panel.CreateUiChild("EpisodeHallOfFame");
        fame.Rect().Stretch();
        HallOfFameAvatar = UiFactory.Avatar(fame, 0, 96, new Vector2(-105, 0));
        HallOfFamePlace = UiFactory.LightText(fame, "HallOfFamePlace", "", TextStyles.Small with { Bold = true, Size = 26 }, new Vector2(200, 36), new Vector2(50, 38));
        HallOfFameName = UiFactory.LightText(fame, "HallOfFameName", "", TextStyles.Small with { Size = 30 }, new Vector2(200, 40), new Vector2(50, 0));
        HallOfFameScore = UiFactory.LightText(fame, "HallOfFameScore", "", TextStyles.Number with { Size = 28 }, new Vector2(200, 36), new Vector2(50, -38));
        EpisodeHallOfFame = fame;
        fame.SetActive(false);
    }

    /// <summary>
    /// The key-flight template: a key that rises from the chest widget, grows and fades out toward the top of
    /// the screen, where the gate lies off screen, then removes itself. States "KeyFlight1" to "KeyFlight3"
    /// start from the first, second or third chest.
    /// </summary>
    private static SceneObject KeyFlight(SceneObject parent, Vector2 widgetAt, Vector2 anchor)
    {
        var template = parent.CreateUiChild("GetKey");
        template.Rect().Place(anchor, widgetAt, new Vector2(90, 90));
        var key = UiFactory.Icon(template, IconKind.Key, 90);
        key.Color = Palette.Gold;
        var controller = new AnimatorController();
        controller.AddState("Idle", 0f);
        for (var k = 1; k <= 3; k++)
        {
            var start = widgetAt + new Vector2((k - 2) * 105f, 18);
            controller.AddState(ChestService.KEY_FLIGHT_ANIM_NAME + k, 1.4f).On(1.4f, nameof(KeyFlightEnd.OnKeyFlightEnd)).Sample = (animator, t) =>
            {
                var rect = animator.Owner.Rect();
                var rise = 1f - (1f - t) * (1f - t);
                rect.AnchoredPosition = start + new Vector2(-120f * rise, 900f * rise);
                rect.LocalScale = new Vector2(1f + 0.6f * MathF.Sin(MathF.PI * t));
                if (animator.Owner.GetComponent<CanvasGroup>() is { } group) group.Alpha = t < 0.7f ? 1f : (1f - t) / 0.3f;
            };
        }

        template.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var animator = template.AddComponent<Animator>();
        animator.Controller = controller;
        template.AddComponent<GetKey>().animator = animator;
        template.AddComponent<KeyFlightEnd>();
        template.SetActive(false);
        return template;
    }
}
