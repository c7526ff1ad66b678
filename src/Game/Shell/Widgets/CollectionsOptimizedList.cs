using Engine.Scenes;
using Engine.UI;
using Framework;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Widgets;

/// <summary>One collection set shown by the collections window.</summary>
public sealed class CollectionSetModel
{
    public Sprite?[] CollectionItemSprites { get; set; } = new Sprite?[5];
    public Sprite?[] CollectionItemSpritesGray { get; set; } = new Sprite?[5];
    public string? CollectionName { get; set; }
}

/// <summary>
/// A row of the collections list. The collection-set row component belongs to the collections feature and
/// derives from <see cref="FastListItem"/>, so the row is found through that base.
/// </summary>
public sealed class CollectionSetItemViewsHolder : ViewsHolder
{
    private static ILogger? s_logger;

    public FastListItem? CollectionSet { get; private set; }

    private static ILogger Logger => s_logger ??= EngineLoggerFactory.Default.CreateLogger("CollectionSetItemViewsHolder");

    public void Init(SceneObject template, SceneObject content, int itemIndex)
    {
        Root = template.Instantiate(content);
        Root.SetActive(true);
        _ = itemIndex; // the list binds the index when the row comes into view
    }

    public override void CollectViews()
    {
        base.CollectViews();
        CollectionSet = Root.GetComponent<FastListItem>();
        if (CollectionSet == null)
            Logger.LogInformation("Getting CollectionSet is failed");
    }
}

/// <summary>The list's data store: every change resets the list view's row count, keeping its scroll velocity.</summary>
public sealed class ListDataStore<T>
{
    private readonly List<T?> _items = [];
    private readonly RecyclingListView<CollectionSetItemViewsHolder> _view;

    internal ListDataStore(RecyclingListView<CollectionSetItemViewsHolder> view) => _view = view;

    public int Count => _items.Count;

    public T? this[int index] => _items[index];

    public void InsertItems(int index, IEnumerable<T?> items)
    {
        var added = items.ToList();
        _items.InsertRange(Math.Clamp(index, 0, _items.Count), added);
        _view.ResetItems(_items.Count, keepVelocity: true);
    }

    public void RemoveItems(int index, int count)
    {
        index = Math.Clamp(index, 0, _items.Count);
        _items.RemoveRange(index, Math.Clamp(count, 0, _items.Count - index));
        _view.ResetItems(_items.Count, keepVelocity: true);
    }

    public void ResetItems(IEnumerable<T?> items)
    {
        _items.Clear();
        _items.AddRange(items);
        _view.ResetItems(_items.Count, keepVelocity: true);
    }
}

/// <summary>The collections window's list of collection sets on the engine's recycling list view.</summary>
public sealed class CollectionsOptimizedList : RecyclingListView<CollectionSetItemViewsHolder>, IBeginDragHandler, IEndDragHandler
{
    public ListDataStore<CollectionSetModel>? Data { get; private set; }

    /// <summary>The authored row template.</summary>
    public SceneObject? ItemPrefab { get; set; }

    public Action<CollectionSetItemViewsHolder, CollectionSetModel?>? onUpdateViewsHolder { get; set; }
    public Action? onBeginDragAction { get; set; }
    public Action? onEndDragAction { get; set; }

    protected override void Start()
    {
        Data = new ListDataStore<CollectionSetModel>(this);
        base.Start();
    }

    protected override CollectionSetItemViewsHolder CreateViewsHolder(SceneObject content, int itemIndex)
    {
        var template = ItemPrefab ?? throw new InvalidOperationException("The collections list has no row template.");
        var holder = new CollectionSetItemViewsHolder();
        holder.Init(template, content, itemIndex);
        return holder;
    }

    protected override void UpdateViewsHolder(CollectionSetItemViewsHolder newOrRecycled)
    {
        if (Data == null || newOrRecycled.ItemIndex < 0 || newOrRecycled.ItemIndex >= Data.Count)
            return;
        onUpdateViewsHolder?.Invoke(newOrRecycled, Data[newOrRecycled.ItemIndex]);
    }

    public void AddItemsAt(int index, IList<CollectionSetModel> items) => Data?.InsertItems(index, items);

    public void RemoveItemsFrom(int index, int count) => Data?.RemoveItems(index, count);

    public void SetItems(IList<CollectionSetModel> items) => Data?.ResetItems(items);

    /// <summary>Appends <paramref name="count"/> empty models after half a second of game time.</summary>
    public async Task RetrieveDataAndUpdate(int count)
    {
        try
        {
            await Host.Tasks.Delay(500);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (IsLive && Data != null)
            Data.InsertItems(Data.Count, Enumerable.Repeat<CollectionSetModel?>(null, count));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        onBeginDragAction?.Invoke();
        if (ScrollView != null && ScrollView.Owner != Owner)
            ScrollView.OnBeginDrag(e); // beside the scroll view, the event system already gives it the drag
    }

    public void OnEndDrag(PointerEventData e)
    {
        onEndDragAction?.Invoke();
        if (ScrollView != null && ScrollView.Owner != Owner)
            ScrollView.OnEndDrag(e);
    }
}
