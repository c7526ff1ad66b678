using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>
/// One difference slot of the game scene, shared by the header's slot bar, the players' rows and the team rows:
/// a round plate whose first child is the found marker; and the item pictures put over a slot.
/// </summary>
public static class DiffSlot
{
    /// <summary>The tint of a planned item's silhouette: the item's shape in shadow.</summary>
    public static readonly Color Silhouette = new(0.12f, 0.1f, 0.2f, 0.8f);

    public static SceneObject Build(SceneObject parent, string name, Vector2 at, float size, Color empty)
    {
        var slot = parent.CreateUiChild(name);
        slot.Rect().Place(new Vector2(0.5f, 0.5f), at, new Vector2(size));
        var found = UiFactory.Icon(slot, IconKind.Star, size * 0.9f).Owner;
        found.Name = "Found";
        found.SetActive(false);
        var back = slot.AddComponent<Image>();
        back.Sprite = StyleSprites.Of(slot.Host).Circle;
        back.Color = empty;
        back.RaycastTarget = false;
        return slot;
    }

    /// <summary>An item picture over a slot, hidden until set.</summary>
    public static Image ItemImage(SceneObject slot, string name, float size, Color color)
    {
        var image = UiFactory.Icon(slot, IconKind.Star, size);
        image.Owner.Name = name;
        image.Color = color;
        image.RaycastTarget = false;
        image.Owner.SetActive(false);
        return image;
    }
}
