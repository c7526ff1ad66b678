using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>
/// One player's panel of a classic game: name, avatar, points, the title-collection badge and one row
/// of difference slots per picture of the round. A slot counts as found while its found marker (child 0)
/// is shown; a slot also holds the silhouette of an item planned there and the icon of one found there.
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

    /// <summary>The empty-slot picture of the local player's panel and of every other panel.</summary>
    public Sprite? counterEmptySlot, counterEmptySlot2;

    /// <summary>The title-collection badge: its frame and the icon that cycles through the collection's items.</summary>
    public Image? collectionFrame, titleCollectionImage;

    public SceneObject? SlotsParent;

    /// <summary>Builds one row of slots under the given parent.</summary>
    public Func<SceneObject, SlotsListPrefab>? SlotsListPrefab;

    public List<SlotsListPrefab> slotsList = new();

    /// <summary>A row's slots as plain lists; the rows are <see cref="SlotsListPrefab"/> components, so nothing builds this.</summary>
    public sealed class SlotsList
    {
        public List<SceneObject> Slots = new();
        public List<Image> Silhouettes = new();
        public List<Image> FoundedItems = new();
    }

    /// <summary>A panel's height in the column of players' panels.</summary>
    public const float PanelHeight = 118f;

    /// <summary>The next player's panel under the column: plate, avatar, name, points, the badge and the rows of slots.</summary>
    public static User Build(SceneObject parent)
    {
        var index = parent.Children.Count(c => !c.IsDestroyed && c.ActiveSelf);
        var node = parent.CreateUiChild("User" + index);
        node.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -PanelHeight / 2 - index * PanelHeight), new Vector2(1000, PanelHeight - 10));
        var plate = UiFactory.Rounded(node, Palette.Wood, Metrics.SmallRadius);
        plate.RaycastTarget = false;
        var user = node.AddComponent<User>();
        user.plate = plate;
        user.counterEmptySlot = StyleSprites.Of(node.Host).CounterEmptySlot;
        user.counterEmptySlot2 = StyleSprites.Of(node.Host).CounterEmptySlot2;
        user.userAvatar = UiFactory.Avatar(node, 0, 90, new Vector2(-440, 0));
        user.userName = UiFactory.LightText(node, "Name", "", TextStyles.Body, new Vector2(300, 50), new Vector2(-220, 20));
        user.userPointsText = UiFactory.LightText(node, "Points", "0", TextStyles.Number, new Vector2(140, 50), new Vector2(420, 0));
        // The title-collection badge beside the avatar, hidden until a badge is set.
        var frame = UiFactory.RoundedImage(node, "CollectionFrame", Palette.GoldDark, 8, new Vector2(56, 56), new Vector2(-370, 24));
        frame.RaycastTarget = false;
        frame.Owner.SetActive(false);
        user.collectionFrame = frame;
        var badge = UiFactory.Icon(frame.Owner, IconKind.Star, 46);
        badge.RaycastTarget = false;
        badge.Color = badge.Color with { A = 0f };
        badge.Owner.SetActive(false);
        user.titleCollectionImage = badge;
        var rows = node.CreateUiChild("Slots");
        rows.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(40, -25), new Vector2(640, 40));
        user.SlotsParent = rows;
        user.SlotsListPrefab = global::Game.Match.SlotsListPrefab.Build;
        return user;
    }

    private int _userPoints;
    private int _currentCollectionIconId;
    private CancellationTokenSource? _commonCancellationTokenSource = new();

    /// <summary>Uniform integer from the first (inclusive) to the second (exclusive) bound.</summary>
    public Func<int, int, int> Range { get; set; } = Random.Shared.Next;

    /// <summary>The badge icon on show.</summary>
    public int CurrentCollectionIconId => _currentCollectionIconId;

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

    /// <summary>Sets the picture of slot <paramref name="itemIndex"/> of row <paramref name="slotIndex"/>.</summary>
    public void SetSlotSprite(int slotIndex, int itemIndex, Sprite? sprite)
    {
        if (sprite is not null && Slot(slotIndex, itemIndex)?.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
            image.Color = Color.White;
        }
    }

    public void SetFoundItemActive(int slotIndex, int itemIndex, bool active) => Row(slotIndex)?.SetFoundItemActive(itemIndex, active);

    public void SetFoundItemSprite(int slotIndex, int itemIndex, Sprite? sprite) => Row(slotIndex)?.SetFoundItemSprite(itemIndex, sprite);

    public void SetSilhouetteActive(int slotIndex, int itemIndex, bool active) => Row(slotIndex)?.SetSilhouetteActive(itemIndex, active);

    public void SetSilhouetteSprite(int slotIndex, int itemIndex, Sprite? sprite) => Row(slotIndex)?.SetSilhouetteSprite(itemIndex, sprite);

    private SlotsListPrefab? Row(int row) => row >= 0 && row < slotsList.Count ? slotsList[row] : null;

    /// <summary>
    /// Cycles the badge through the icons, from a random one: fade in, hold 8 to 14 s, next, fade out. It ends
    /// when the panel goes, when its frame is not fully opaque or when its source is cancelled.
    /// </summary>
    public async Task StartCollectionIconsLoop(IReadOnlyList<Sprite> icons)
    {
        if (icons.Count == 0 || titleCollectionImage is not { } badge || _commonCancellationTokenSource is not { } source) return;
        var token = source.Token;
        _currentCollectionIconId = Range(0, icons.Count);
        try
        {
            while (!badge.Owner.IsDestroyed && collectionFrame is { } frame && frame.Color.A == 1f && !token.IsCancellationRequested)
            {
                badge.Sprite = icons[_currentCollectionIconId];
                badge.FadeTo(1f, 0.5f);
                await Host.Tasks.Delay(Range(8, 15) * 1000, cancellationToken: token);
                _currentCollectionIconId = (_currentCollectionIconId + 1) % icons.Count;
                badge.FadeTo(0f, 0.5f);
                await Host.Tasks.Delay(500, cancellationToken: token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override void OnDestroy()
    {
        if (_commonCancellationTokenSource is not { } source) return;
        _commonCancellationTokenSource = null;
        source.Cancel();
        source.Dispose();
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
