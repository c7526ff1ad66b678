using Engine.Scenes;
using Engine.UI;
using Game.Shell.Widgets;

namespace Game.Rewards.Collections;

/// <summary>
/// One row of the collections list: a set's name and its five item cards. The list recycles the row, so the
/// collections window binds every part of it (looks, counters, presses) each time it shows a set.
/// </summary>
public sealed class CollectionSet : FastListItem
{
    public Image? plate { get; set; }
    public Label? collectionName { get; set; }

    /// <summary>Per item: the card, the take state, the counter, the lock, the done mark, the take button and its text.</summary>
    public Image[] collectionItemFaces { get; set; } = [];
    public Image[] collectionItemImage { get; set; } = [];
    public Label[] collectionCounter { get; set; } = [];
    public SceneObject[] collectionItemLocks { get; set; } = [];
    public SceneObject[] collectionItemComplete { get; set; } = [];
    /// <summary>The glow of an item of a set that has just become the one in progress.</summary>
    public SceneObject[] collectionItemUnlocks { get; set; } = [];
    public Button[] collectionItemButtons { get; set; } = [];
    public Label[] collectionPrizeText { get; set; } = [];

    /// <summary>The press-and-release areas of the info bubbles.</summary>
    public Button[] collectionInfoEventTriggers { get; set; } = [];
}
