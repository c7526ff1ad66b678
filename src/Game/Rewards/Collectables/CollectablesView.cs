using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Match;
using Game.Shell.Style;
using Game.Shell.Widgets;

namespace Game.Rewards.Collectables;

/// <summary>
/// The item widgets of the round's slot bar, one per slot: the counter under the slot, the tap target,
/// the silhouette of the planned item and the picture of the found one; and the collections label.
/// </summary>
public sealed class CollectablesView : Component
{
    /// <summary>The tasks button's caption: the lobby's name for the daily tasks.</summary>
    public const string TasksCaptionKey = "LOBBY_TASKS";

    public List<TaskItemCollectedPopup> itemCollectPopups = new();
    public List<SceneObject> itemColliders = new();
    public List<Image> ItemSilhouettes = new();
    public List<Image> foundedItems = new();

    /// <summary>The collections label; its child 0 holds the label icon.</summary>
    public SceneObject? collectionsLabel;

    public NonBlockingEventTrigger? collectionLabelET;

    /// <summary>The bubble of the collections label, shown while the label is held, and its text.</summary>
    public SceneObject? collectionLabelView;

    public Label? collectionLabelText;

    /// <summary>The round's tasks button (held: the task bar) and its bar of items done, from 0 to 3.</summary>
    public Button? tasksButton;

    public ProgressBar? tasksProgress;

    public void SetFoundItemActive(int itemIndex, bool active)
    {
        if (itemIndex >= 0 && itemIndex < foundedItems.Count) foundedItems[itemIndex].Owner.SetActive(active);
    }

    public void SetFoundItemSprite(int itemIndex, Sprite? sprite)
    {
        if (itemIndex >= 0 && itemIndex < foundedItems.Count && sprite is not null) foundedItems[itemIndex].Sprite = sprite;
    }

    public void SetSilhouetteActive(int itemIndex, bool active)
    {
        if (itemIndex >= 0 && itemIndex < ItemSilhouettes.Count) ItemSilhouettes[itemIndex].Owner.SetActive(active);
    }

    public void SetSilhouetteSprite(int itemIndex, Sprite? sprite)
    {
        if (itemIndex >= 0 && itemIndex < ItemSilhouettes.Count && sprite is not null) ItemSilhouettes[itemIndex].Sprite = sprite;
    }

    /// <summary>
    /// Puts the item widgets on every slot of the slot bar, the tasks button among the round's buttons and
    /// the collections label with its bubble; all hidden until the round's items are set up.
    /// </summary>
    public static CollectablesView Build(LevelView level)
    {
        var root = level.Owner;
        var view = root.AddComponent<CollectablesView>();
        foreach (var slot in level.slots)
        {
            view.ItemSilhouettes.Add(DiffSlot.ItemImage(slot, "Silhouette", 44, DiffSlot.Silhouette));
            view.foundedItems.Add(DiffSlot.ItemImage(slot, "FoundItem", 46, Color.White));
            var collider = slot.CreateUiChild("ItemCollider");
            collider.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
            collider.AddComponent<Image>().Color = Color.Clear;
            collider.SetActive(false);
            view.itemColliders.Add(collider);
            view.itemCollectPopups.Add(TaskItemCollectedPopup.Build(slot));
        }

        var tasks = UiFactory.IconButton(root, "TasksButton", IconKind.Chest, Metrics.RoundButtonSize);
        // In the free band between the pictures and the players' panels, left; the collections label right.
        tasks.Owner.Rect().Place(new Vector2(0, 0.5f), new Vector2(100, -255), new Vector2(Metrics.RoundButtonSize), new Vector2(0.5f, 0.5f));
        // Named, so the chest says what it is for; its bar shows once a task item of the day is done (an empty bar
        // under a bare chest read as stray clutter over the game).
        UiFactory.Localize(UiFactory.LightText(tasks.Owner, "Caption", "", TextStyles.Small with { Bold = true, Size = 24 }, new Vector2(170, 34), new Vector2(0, -68)),
            TasksCaptionKey);
        var progress = UiFactory.ProgressBar(tasks.Owner, "Progress", new Vector2(100, 16), new Vector2(0, -98));
        progress.MinValue = 0f;
        progress.MaxValue = 3f;
        progress.SetValue(0f, false);
        progress.Owner.SetActive(false);
        view.tasksButton = tasks;
        view.tasksProgress = progress;
        tasks.Owner.SetActive(false);

        var label = root.CreateUiChild("CollectionsLabel");
        label.Rect().Place(new Vector2(1, 0.5f), new Vector2(-150, -255), new Vector2(220, 90));
        var icon = UiFactory.Icon(label, IconKind.Trophy, 200);
        icon.RaycastTarget = true;
        view.collectionsLabel = label;
        view.collectionLabelET = label.AddComponent<NonBlockingEventTrigger>();
        label.SetActive(false);

        var bubble = UiFactory.DarkPanel(root, "CollectionLabelView", new Vector2(520, 90)).Owner;
        bubble.Rect().Place(new Vector2(1, 0.5f), new Vector2(-300, -360), new Vector2(520, 90));
        view.collectionLabelText = UiFactory.LightText(bubble, "Text", "", TextStyles.Body, new Vector2(500, 70));
        view.collectionLabelView = bubble;
        bubble.SetActive(false);
        return view;
    }
}

/// <summary>The counter under a slot that holds a task or collection item: its count, its icon and a done mark.</summary>
public sealed class TaskItemCollectedPopup : Component
{
    public Label? countText;
    public Image? icon;
    public SceneObject? complete;

    public static TaskItemCollectedPopup Build(SceneObject slot)
    {
        var node = slot.CreateUiChild("ItemCounter");
        node.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -46), new Vector2(90, 34));
        UiFactory.RoundedImage(node, "Back", Palette.PanelInner, 10, new Vector2(90, 34)).RaycastTarget = false;
        var popup = node.AddComponent<TaskItemCollectedPopup>();
        popup.icon = UiFactory.Icon(node, IconKind.Star, 26, new Vector2(-30, 0));
        popup.countText = UiFactory.Text(node, "Count", "", TextStyles.Small with { Size = 22, Bold = true }, Palette.Text, new Vector2(60, 30), new Vector2(12, 0));
        popup.countText.RichText = true;
        var done = UiFactory.Icon(node, IconKind.Star, 20, new Vector2(40, 12));
        done.Color = Palette.Accent;
        popup.complete = done.Owner;
        done.Owner.SetActive(false);
        node.SetActive(false);
        return popup;
    }
}
