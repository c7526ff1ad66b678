using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>One row of slots, one per difference of a picture, with each slot's item silhouette and found-item icon.</summary>
public sealed class SlotsListPrefab : Component
{
    public List<SceneObject> Slots = new();
    public List<Image?> Silhouettes = new();
    public List<Image?> FoundedItems = new();

    public void SetFoundItemActive(int itemIndex, bool active) => At(FoundedItems, itemIndex)?.Owner.SetActive(active);

    public void SetFoundItemSprite(int itemIndex, Sprite? sprite) => SetSprite(At(FoundedItems, itemIndex), sprite);

    public void SetSilhouetteActive(int itemIndex, bool active) => At(Silhouettes, itemIndex)?.Owner.SetActive(active);

    public void SetSilhouetteSprite(int itemIndex, Sprite? sprite) => SetSprite(At(Silhouettes, itemIndex), sprite);

    private static Image? At(List<Image?> images, int index) => index >= 0 && index < images.Count ? images[index] : null;

    // A missing sprite leaves the image's own picture.
    private static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image is not null && sprite is not null) image.Sprite = sprite;
    }

    /// <summary>A classic player's row under a panel's slots: small slots, each with an item silhouette and a found-item icon.</summary>
    public static SlotsListPrefab Build(SceneObject parent)
    {
        var index = parent.Children.Count(c => !c.IsDestroyed);
        var node = parent.CreateUiChild("Row" + index);
        node.Rect().Place(new Vector2(0, 0.5f), new Vector2(index * 220 + 110, 0), new Vector2(210, 36));
        var row = node.AddComponent<SlotsListPrefab>();
        for (var i = 0; i < LevelView.MaxSlots; i++)
        {
            var slot = DiffSlot.Build(node, "Slot" + i, new Vector2(-95 + i * 21, 0), 20, Palette.Neutral);
            slot.SetActive(false);
            row.Slots.Add(slot);
            row.Silhouettes.Add(DiffSlot.ItemImage(slot, "Silhouette", 20, DiffSlot.Silhouette));
            row.FoundedItems.Add(DiffSlot.ItemImage(slot, "FoundItem", 22, Color.White));
        }

        return row;
    }

    /// <summary>A battle royale row of the shared slots: wide slots, one row per picture, top down.</summary>
    public static SlotsListPrefab BuildTeamRow(SceneObject parent)
    {
        var index = parent.Children.Count(c => !c.IsDestroyed && c.ActiveSelf);
        var node = parent.CreateUiChild("Row" + index);
        node.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -30 - index * 60), new Vector2(940, 56));
        var row = node.AddComponent<SlotsListPrefab>();
        for (var i = 0; i < LevelView.MaxSlots; i++)
        {
            var slot = DiffSlot.Build(node, "Slot" + i, new Vector2((i - (LevelView.MaxSlots - 1) / 2f) * 64, 0), 50, Palette.Neutral);
            slot.SetActive(false);
            row.Slots.Add(slot);
        }

        return row;
    }
}
