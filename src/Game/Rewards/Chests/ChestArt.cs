using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Rewards.Chests;

/// <summary>The chest picture on its glow that the chest windows share, still or with its opening animation.</summary>
public static class ChestArt
{
    public const string ClosedState = "Closed";
    public const string OpenState = "Open";
    public const string TakenState = "Taken";

    /// <summary>The trigger that plays the open chest's pulse as its prize is taken.</summary>
    public const string TAKE_PRIZE_TRIGGER = "TakePrize";

    /// <summary>The chest of <paramref name="kind"/>, open or closed, on its glow at <paramref name="at"/>; gives the picture.</summary>
    public static Image Picture(SceneObject panel, string kind, bool open, Vector2 at)
    {
        var glow = UiFactory.RoundedImage(panel, "Glow", Palette.Gold.WithAlpha(0.3f), 170, new Vector2(380, 340), at);
        var picture = UiFactory.Icon(glow.Owner, IconKind.Chest, 300);
        RewardArt.Apply(picture, "Chests/" + kind + (open ? "/Open" : "/Closed"));
        return picture;
    }

    /// <summary>The collection items a chest may give beside its coins, 170 apart from <paramref name="firstX"/>: hidden until chosen.</summary>
    public static void PrizeItems(SceneObject prizes, float firstX, Image?[] items)
    {
        for (var i = 0; i < items.Length; i++)
        {
            var item = UiFactory.Icon(prizes, IconKind.Star, 120, new Vector2(firstX + i * 170, 0));
            item.Owner.Name = "CollectionPrize" + (i + 1);
            item.Owner.SetActive(false);
            items[i] = item;
        }
    }

    /// <summary>The closed chest with its glow, and the animator whose "OpenChest" trigger opens it with a bounce and whose "TakePrize" pulses it once open.</summary>
    public static Animator Opening(SceneObject panel, string kind, Vector2 at)
    {
        var picture = Picture(panel, kind, open: false, at);
        var glow = picture.Owner.Parent!;
        var controller = new AnimatorController();
        controller.AddState(ClosedState, 0f);
        controller.AddState(OpenState, 0.6f).Sample = (animator, t) =>
        {
            if (t <= 0f) RewardArt.Apply(picture, "Chests/" + kind + "/Open");
            var bounce = 1f + 0.25f * MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
            animator.Owner.Rect().LocalScale = new Vector2(bounce);
        };
        controller.AddState(TakenState, 0.4f).Sample = (animator, t) =>
            animator.Owner.Rect().LocalScale = new Vector2(1f + 0.15f * MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f)));
        controller.AddTransition(new AnimatorTransition(ClosedState, OpenState, Trigger: CountedChestPopup.OPEN_CHEST_TRIGGER));
        controller.AddTransition(new AnimatorTransition(OpenState, TakenState, Trigger: TAKE_PRIZE_TRIGGER));
        var animator = glow.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
