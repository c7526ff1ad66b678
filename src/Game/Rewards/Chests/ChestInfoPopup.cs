using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Popups;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Rewards.Chests;

/// <summary>The bubble over the episode chest widget while it is pressed: what the three key chests hold. It does not count as an open popup.</summary>
public sealed class ChestInfoPopup : RewardPanelPopup<ChestInfoPopupView>, IBackgroundPopup
{
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        view.Init(this, args);
        if (view is ChestInfoPopupView own && view.Host.Scenes.FindComponents<ChestView>().FirstOrDefault() is { } widget)
            own.PlaceAbove(widget.Owner.Rect());
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }
}

public sealed class ChestInfoPopupView : HideOnBackPressedPopupView
{
    public const string InfoKey = "CHEST_INFO_TEXT";

    public override Type ServiceType => typeof(ChestInfoPopup);

    public SceneObject? Bubble { get; set; }
    public SceneObject? Tail { get; set; }

    /// <summary>Sets the bubble just above <paramref name="widget"/>, right edges lined up, its tail over the widget's middle.</summary>
    public void PlaceAbove(RectTransform widget)
    {
        if (Bubble?.Rect() is not { ParentRect: { } parent } rect) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        widget.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = parent.InverseTransformPoint(corner);
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }

        // Local positions are the pivot's: the bubble's right edge on the widget's, its bottom above it, clear of the caption.
        var size = rect.Size;
        var pivot = rect.Pivot;
        rect.LocalPosition = new Vector2(max.X - size.X * (1 - pivot.X), max.Y + 70 + size.Y * pivot.Y);
        if (Tail?.Rect() is { } tail) tail.LocalPosition = new Vector2((min.X + max.X) / 2 - rect.LocalPosition.X, -size.Y * pivot.Y + 2);
    }

    /// <summary>The bubble just above the chest widget (bottom right of the lobby), its tail toward the chests.</summary>
    public static ChestInfoPopupView Build(SceneObject parent)
    {
        var root = Shell.Screens.ScreenFrame.Root(parent, "ChestInfoPopup", shade: false);
        var view = root.AddComponent<ChestInfoPopupView>();
        var bubble = UiFactory.DarkPanel(root, "Bubble", new Vector2(600, 230));
        bubble.Owner.Rect().Place(new Vector2(1, 0), new Vector2(-320, 620), new Vector2(600, 230));
        view.Bubble = bubble.Owner;
        var tail = UiFactory.RoundedImage(bubble.Owner, "Tail", Palette.DarkPanel, 6, new Vector2(44, 44), new Vector2(115, -113));
        tail.Owner.Rect().LocalRotation = 45;
        view.Tail = tail.Owner;
        UiFactory.Icon(bubble.Owner, IconKind.Chest, 90, new Vector2(-230, 0));
        UiFactory.Localize(UiFactory.LightText(bubble.Owner, "Text", "", TextStyles.Small, new Vector2(440, 200), new Vector2(55, 0)), InfoKey);
        return view;
    }
}
