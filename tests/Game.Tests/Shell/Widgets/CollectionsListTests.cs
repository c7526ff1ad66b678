/*
 * Tests a scrolling list that creates row objects just for the part in view and binds them to
 * other models as it moves. Make builds a scroll view, an inactive row template and the list in a
 * test canvas, then a test sets models, steps frames and inspects the visible rows. The sizes are
 * fixed at 100 per row in a window 500 high, which lets the tests predict how many rows exist and
 * which indexes show. Data edits, a delayed append and the drag callbacks go through the same
 * list.
 */
using Engine;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Widgets;

namespace Game.Tests.Shell.Widgets;

[Collection(ShellWidgetsCollection.Name)]
public sealed class CollectionsListTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    private (CollectionsOptimizedList List, ScrollView Scroll, SceneObject Template) Make(bool withRowComponent = true)
    {
        var view = _ui.Node(_ui.Canvas.Owner, "Collections", Vector2.Zero, new Vector2(400, 500));
        view.AddComponent<Image>(); // the window's background takes the drag
        var scroll = view.AddComponent<ScrollView>();
        // Without inertia the content stays where a test puts it.
        scroll.Inertia = false;
        var content = view.CreateUiChild("Content").Rect();
        // Anchors and pivot sit on the top edge, so the content hangs from the top of the window,
        // spans its width and grows downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        var template = view.CreateUiChild("Set");
        if (withRowComponent)
            template.AddComponent<IndexRow>();
        template.SetActive(false);
        var list = view.AddComponent<CollectionsOptimizedList>();
        list.ScrollView = scroll;
        list.ItemHeight = 100;
        // The scroll view, row height and template are all set before the first frame runs.
        list.ItemPrefab = template;
        _ui.Frames(1);
        return (list, scroll, template);
    }

    private static List<CollectionSetModel> Models(int n) =>
        Enumerable.Range(0, n).Select(i => new CollectionSetModel { CollectionName = "set" + i }).ToList();

    [Fact]
    public void AThousandSetsCreateRowsOnlyForTheWindowAndRebindThemAsTheListScrolls()
    {
        var (list, scroll, _) = Make();
        var bound = new Dictionary<CollectionSetItemViewsHolder, string?>();
        // Keyed by holder, so a reused row overwrites its entry and the map shows the model each
        // row was last given.
        list.onUpdateViewsHolder = (holder, model) => bound[holder] = model?.CollectionName;
        list.SetItems(Models(1000));
        _ui.Frames(1);

        // Five rows fill the window. The upper bound of 8 leaves room for partly visible or spare
        // rows but fails if rows are made per model.
        Assert.InRange(list.CreatedRowCount, 5, 8);
        Assert.Contains("set0", bound.Values);
        Assert.All(list.VisibleItems.Values, h => Assert.NotNull(h.CollectionSet));

        // 1000 rows are 100000 high, which leaves 99500 to scroll. Half of that is 49750, so the
        // first visible row is about 497.
        scroll.VerticalNormalizedPosition = 0.5f;
        _ui.Frames(2);
        Assert.InRange(list.CreatedRowCount, 5, 8);
        Assert.Contains(list.VisibleItems.Keys, i => i > 490 && i < 510);
        var shown = list.VisibleItems.Select(kv => bound[kv.Value]).ToHashSet();
        Assert.Contains("set" + list.VisibleItems.Keys.Min(), shown);
    }

    [Fact]
    public void ANewModelHoldsTwoEmptyFiveSpriteArrays()
    {
        var model = new CollectionSetModel();
        Assert.Equal(5, model.CollectionItemSprites.Length);
        Assert.Equal(5, model.CollectionItemSpritesGray.Length);
        Assert.All(model.CollectionItemSprites, Assert.Null);
    }

    [Fact]
    public void DataChangesAndTheDelayedAppendReachTheList()
    {
        var (list, _, _) = Make();
        list.SetItems(Models(3));
        // Inserting at 1 gives set0, set0, set1, set1, set2, so index 1 is the new set0. Removing
        // four from index 0 leaves one.
        list.AddItemsAt(1, Models(2));
        Assert.Equal(5, list.ItemsCount);
        Assert.Equal("set0", list.Data![1]!.CollectionName);
        list.RemoveItemsFrom(0, 4);
        Assert.Equal(1, list.ItemsCount);

        // The append waits between 0.3 and 0.7 seconds and then adds two empty slots, so the count
        // goes from 1 to 3 and Data[2] is null. Code that binds rows must accept a null model.
        _ui.Env.OnMain(() => list.RetrieveDataAndUpdate(2).Forget());
        _ui.Env.Seconds(0.3);
        Assert.Equal(1, list.ItemsCount);
        _ui.Env.Seconds(0.4);
        Assert.Equal(3, list.ItemsCount);
        Assert.Null(list.Data[2]);
    }

    [Fact]
    public void DragsRunTheWindowsCallbacks()
    {
        var (list, _, _) = Make();
        var log = new List<string>();
        list.onBeginDragAction = () => log.Add("begin");
        list.onEndDragAction = () => log.Add("end");
        list.SetItems(Models(50));
        _ui.PointerDown(new Vector2(640, 360));
        _ui.Ui.Input.MoveTo(new Vector2(640, 460));
        // The move has to be seen by a frame before the release, or there is no drag to begin and
        // end.
        _ui.Frames(2);
        _ui.PointerUp(new Vector2(640, 460));
        Assert.Equal(["begin", "end"], log);
    }

    [Fact]
    public void ARowWithoutItsSetComponentStaysWithout()
    {
        // The template lacks its row component, so the holders carry a null CollectionSet, yet the
        // rows are still created and shown.
        var (list, _, _) = Make(withRowComponent: false);
        list.SetItems(Models(3));
        _ui.Frames(1);
        Assert.NotEmpty(list.VisibleItems);
        Assert.All(list.VisibleItems.Values, h => Assert.Null(h.CollectionSet));
    }
}
