using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Match;

/// <summary>
/// One player's panel of a classic game: name, avatar, points and one row of difference slots per
/// picture of the round. A slot counts as found while its found marker (child 0) is shown.
/// </summary>
public sealed class User : Component
{
    public static readonly Vector2 UP_MOVE_SCALE = new(1.1f, 1.1f);
    public static readonly Vector2 DOWN_MOVE_SCALE = new(0.9f, 0.9f);

    public bool isDead;
    public int FoundedDiffs;
    public string userId = "";
    public Label? userName;
    public Label? userPointsText;
    public Image? userAvatar;
    public Image? plate;
    public SceneObject? SlotsParent;

    /// <summary>Builds one row of slots under the given parent.</summary>
    public Func<SceneObject, SlotsListPrefab>? SlotsListPrefab;

    public List<SlotsListPrefab> slotsList = new();
    private int _userPoints;

    public int UserPoints
    {
        get => _userPoints;
        set
        {
            _userPoints = value;
            if (userPointsText is not null) userPointsText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetSlotActive(int slotIndex, int itemIndex, bool active)
    {
        if (Slot(slotIndex, itemIndex) is { } slot) slot.SetActive(active);
    }

    /// <summary>Shows or hides the found marker of a slot.</summary>
    public void SetFound(int slotIndex, int itemIndex, bool found)
    {
        if (Slot(slotIndex, itemIndex) is { Children.Count: > 0 } slot) slot.Children[0].SetActive(found);
    }

    public bool IsFound(int slotIndex, int itemIndex) => Slot(slotIndex, itemIndex) is { Children.Count: > 0 } slot && slot.Children[0].ActiveSelf;

    /// <summary>The found markers shown over all rows.</summary>
    public int FoundCount()
    {
        var n = 0;
        foreach (var row in slotsList)
            foreach (var slot in row.Slots)
                if (slot.ActiveSelf && slot.Children.Count > 0 && slot.Children[0].ActiveSelf) n++;
        return n;
    }

    private SceneObject? Slot(int row, int slot) =>
        row >= 0 && row < slotsList.Count && slot >= 0 && slot < slotsList[row].Slots.Count ? slotsList[row].Slots[slot] : null;

    /// <summary>Slides to a new height, swelling on the way up and shrinking on the way down, then takes its place.</summary>
    public void Move(float posY, int siblingIndex)
    {
        var rt = Owner.Rect();
        if (posY == rt.AnchoredPosition.Y) return;
        var up = posY > rt.AnchoredPosition.Y;
        rt.MoveTo(new Vector2(rt.AnchoredPosition.X, posY), 0.5f);
        rt.ScaleTo(up ? UP_MOVE_SCALE : DOWN_MOVE_SCALE, 0.5f).OnComplete(() =>
            rt.ScaleTo(Vector2.One, 0.3f).OnComplete(() =>
            {
                if (!Owner.IsDestroyed) Owner.SetSiblingIndex(siblingIndex);
            }));
    }
}

/// <summary>One row of slots, one per difference of a picture.</summary>
public sealed class SlotsListPrefab : Component
{
    public List<SceneObject> Slots = new();
}
