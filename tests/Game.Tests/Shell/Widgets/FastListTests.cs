/*
 * Exercises a virtualised scroll list, which keeps a small pool of row objects and rebinds them to
 * data as the view moves. Make builds a 500-tall view with 100-tall rows, so five rows fit, and
 * hands back the list with its scroll view. Tests then call InitDataList, move the view through
 * ScrollBy or ScrollToIndex, and read the result through Shown or the normalized scroll position.
 * Animated scrolling needs the main scene, so those tests call LoadLobby before Make, because Make
 * parents its view to the current canvas.
 */
using System.Collections;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Startup;
using Game.Shell.Widgets;

namespace Game.Tests.Shell.Widgets;

/// <summary>A row that shows its data index and counts its bindings.</summary>
public sealed class IndexRow : FastListItem
{
    /// <summary>
    /// Starts at -1, which is no valid index, so a row that was never bound cannot pass for one
    /// showing row 0.
    /// </summary>
    public int BoundIndex { get; private set; } = -1;
    public int Binds { get; private set; }

    public override void SetListItemData(IList list, int index)
    {
        // The cast works because Data fills the list with its own indices, so the bound value
        // doubles as the data position.
        BoundIndex = (int)list[index]!;
        Binds++;
    }
}

/// <summary>A row whose text sits on a child object.</summary>
public sealed class LabelRow : FastListItem
{
    public Label? Text { get; set; }

    /// <summary>
    /// A copy must find its own label: the template's Text is mapped to the object at the same
    /// place under the copy. Without this, Text on a copy would not lead to that copy's own child.
    /// </summary>
    public override void OnCopiedFrom(FastListItem template) =>
        Text = TemplateCopies.Counterpart(template.Owner, Owner, ((LabelRow)template).Text);

    public override void SetListItemData(IList list, int index) => Text!.Text = "row " + list[index];
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps the tests
/// that use shared shell state apart.
/// </summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class FastListTests : IDisposable
{
    private const float ViewHeight = 500f;
    private const float RowHeight = 100f;
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    private static List<int> Data(int count) => Enumerable.Range(0, count).ToList();

    /// <summary>A 400 x 500 scroll view with its pivot on its top edge and a 100-tall row template in its content.</summary>
    private (FastListController List, ScrollView Scroll) Make(SceneObject? under = null)
    {
        // With the pivot on the top edge, local Y 0 is the top of the view and rows further down
        // have negative Y. The position checks in the scrolling test rely on this.
        var view = _ui.Node(under ?? _ui.Canvas.Owner, "Scroll", new Vector2(0, ViewHeight / 2), new Vector2(400, ViewHeight), new Vector2(0.5f, 1f));
        var scroll = view.AddComponent<ScrollView>();
        // Inertia is off so that the position a test sets is not carried further by leftover
        // speed.
        scroll.Inertia = false;
        var content = view.CreateUiChild("Content").Rect();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        scroll.Content = content;
        var row = content.Owner.CreateUiChild("Row");
        var rt = row.Rect();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, RowHeight);
        row.AddComponent<Image>();
        var template = row.AddComponent<IndexRow>();
        var list = view.AddComponent<FastListController>();
        list.ListScrollRect = scroll;
        list.ListItemPrototype = template;
        return (list, scroll);
    }

    private static IEnumerable<IndexRow> Rows(FastListController list) => list.Items.Cast<IndexRow>();

    /// <summary>
    /// Inactive pooled rows are dropped because they show no data, and the rest are sorted by
    /// OrderIndex because a recycled row's place in Items need not match its place on screen.
    /// </summary>
    private static int[] Shown(FastListController list) =>
        Rows(list).Where(r => r.Owner.ActiveSelf).OrderBy(r => r.OrderIndex).Select(r => r.BoundIndex).ToArray();

    /// <summary>
    /// Places the view a given number of rows below the top; the amount is absolute, not added to
    /// the current position. Needs InitDataList first and content taller than the view, since the
    /// range is the divisor.
    /// </summary>
    private static void ScrollBy(ScrollView scroll, FastListController list, float rows)
    {
        var range = list.FakeContent!.Height - ViewHeight;
        // The normalized position is 1 at the top and 0 at the bottom. For 1000 rows the range is
        // 100000 - 500 = 99500, so 2.5 rows gives 1 - 250 / 99500.
        scroll.VerticalNormalizedPosition = 1f - rows * RowHeight / range;
    }

    [Fact]
    public void AThousandRowsUseOnlyTheVisibleWindowAndRebindAsTheyScroll()
    {
        var (list, scroll) = Make();
        list.InitDataList(Data(1000), false);
        _ui.Frames(1);

        Assert.Equal(5, list.VisibleCount);
        // One row more than fits, because a view stopped partway through a row shows parts of six.
        Assert.Equal(6, list.Items.Count);
        Assert.Equal(RowHeight * 1000, list.FakeContent!.Height, 1);
        Assert.Same(list.FakeContent, scroll.Content);
        Assert.Equal("FakeContent", list.FakeContent.Owner.Name);
        Assert.Equal([0, 1, 2, 3, 4, 5], Shown(list));

        ScrollBy(scroll, list, 2.5f);
        Assert.Equal(2, list.StartIndex);
        Assert.Equal([2, 3, 4, 5, 6, 7], Shown(list));
        var first = Rows(list).Single(r => r.BoundIndex == 2);
        Assert.Equal(50f, first.CachedTransform.LocalPosition.Y, 2); // half a row scrolled past the top
        // Row 3 starts 300 down the content and the view starts at 250, so its top edge lies 50
        // below the view's top.
        Assert.Equal(-50f, Rows(list).Single(r => r.BoundIndex == 3).CachedTransform.LocalPosition.Y, 2);

        // The furthest offset is 1000 - 5 = 995 rows, so 994.9 sits just short of the end and
        // still needs all six rows, 994 to 999.
        ScrollBy(scroll, list, 994.9f);
        Assert.Equal(994, list.StartIndex);
        Assert.Equal([994, 995, 996, 997, 998, 999], Shown(list));

        _ui.Frames(3);
        Assert.Equal(6, list.Items.Count);
        var view = scroll.Owner;
        Assert.Equal(6, view.Children.Count(c => c.GetComponent<IndexRow>() != null));
        Assert.Null(view.FindChild("Content")); // the authored content and template are gone
    }

    [Fact]
    public void EachCopiedRowWritesItsOwnChildLabel()
    {
        var (list, _) = Make();
        var template = (IndexRow)list.ListItemPrototype!;
        var row = template.Owner;
        // The IndexRow component is replaced by a LabelRow on the same object, and the prototype
        // must be set again before InitDataList makes the copies.
        template.Destroy();
        var labelRow = row.AddComponent<LabelRow>();
        labelRow.Text = row.CreateUiChild("Caption").AddComponent<Label>();
        list.ListItemPrototype = labelRow;
        list.InitDataList(Data(3), false);
        var texts = list.Items.Cast<LabelRow>().Where(r => r.Owner.ActiveSelf).Select(r => r.Text!.Text).OrderBy(t => t).ToArray();
        Assert.Equal(["row 0", "row 1", "row 2"], texts);
        // Checks ownership, not only text: each label's parent must be the row that writes to it.
        Assert.All(list.Items.Cast<LabelRow>(), r => Assert.Same(r.Owner, r.Text!.Owner.Parent));
    }

    [Fact]
    public void FewerRowsThanFitDeactivateTheRestAndScrollingCallsBackAtOnce()
    {
        var (list, _) = Make();
        list.InitDataList(Data(3), false);
        Assert.Equal([0, 1, 2], Shown(list));
        // The pool still holds six rows, so three data rows leave three inactive.
        Assert.Equal(3, Rows(list).Count(r => !r.Owner.ActiveSelf));
        var called = 0;
        // All rows already fit, so there is nothing to animate: the callback runs inside the call
        // despite the one-second duration, and without the lobby scene being loaded.
        list.ScrollToIndex(2, 1f, () => called++, false);
        Assert.Equal(1, called);
    }

    [Fact]
    public void AnEmptyListShowsNoRowsOverAZeroHeightPlaceholder()
    {
        var (list, _) = Make();
        list.InitDataList(new List<int>(), false);
        Assert.All(list.Items, r => Assert.False(r.Owner.ActiveSelf));
        Assert.Equal(0f, list.FakeContent!.Height);

        // Filling the list after it was empty shows that the empty state leaves the pool usable.
        list.InitDataList(Data(2), false);
        Assert.Equal([0, 1], Shown(list));
    }

    [Fact]
    public void AListWithoutScrollViewOnlyKeepsItsData()
    {
        // With the scroll view removed, InitDataList creates no rows, and the two later calls pass
        // simply by not throwing.
        var (list, _) = Make();
        list.ListScrollRect = null;
        list.InitDataList(Data(10), false);
        Assert.Empty(list.Items);
        list.RefreshScrollValue(true);
        list.ScrollToIndex(3, 0f, null, false);
    }

    [Fact]
    public void ShrinkingWithoutResetShowsTheBottomAndGrowingByLessThanDoubleKeepsTheOffset()
    {
        var (list, scroll) = Make();
        list.InitDataList(Data(20), false);
        ScrollBy(scroll, list, 3f);
        // The old offset is 300 and ten rows allow up to 500, yet the list jumps to the bottom,
        // position 0, instead of keeping its place.
        list.InitDataList(Data(10), false);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(9, Shown(list).Last());

        var offset = list.FakeContent!.LocalPosition.Y;
        // Going from 10 to 15 rows keeps the pixel offset, not the normalized position: 500 down
        // was the bottom of a 1000-tall content but is halfway through the 1000 range of a
        // 1500-tall one.
        list.InitDataList(Data(15), false);
        Assert.Equal(offset, list.FakeContent.LocalPosition.Y, 2);
        Assert.Equal(RowHeight * 15, list.FakeContent.Height, 1);
    }

    [Fact]
    public void ReplacingWithResetGoesBackToTheTop()
    {
        var (list, scroll) = Make();
        list.InitDataList(Data(50), false);
        ScrollBy(scroll, list, 10f);
        list.InitDataList(Data(40), true);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal([0, 1, 2, 3, 4, 5], Shown(list));
    }

    [Fact]
    public void ScrollToIndexOutsideTheLobbyDoesNothingAndDoesNotCallBack()
    {
        var (list, scroll) = Make();
        list.InitDataList(Data(100), false);
        var called = 0;
        // No lobby is loaded here, so the request is dropped whole: a zero duration would
        // otherwise have moved the view and called back within these three frames.
        _ui.Env.OnMain(() => list.ScrollToIndex(50, 0f, () => called++, false));
        _ui.Frames(3);
        Assert.Equal(0, called);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Requests the main scene and runs at most 20 frames until it is active, then makes a new
    /// canvas for Make to build on. The assert stops the test here if the scene never arrives.
    /// </summary>
    private void LoadLobby()
    {
        _ui.Env.OnMain(() => _ui.Env.Host.Scenes.LoadSceneAsync(ScenesInfo.MainSceneIndex));
        for (var i = 0; i < 20 && !ScenesInfo.IsOnMainScene(_ui.Env.Host.Scenes); i++)
            _ui.Frames(1);
        Assert.True(ScenesInfo.IsOnMainScene(_ui.Env.Host.Scenes));
        _ui.NewCanvas();
    }

    /// <summary>
    /// With 100 rows and 5 visible the target runs from 0 to 95, and the expected position is 1 -
    /// target / 95. Centring subtracts 2 rows: index 21 gives 19, the same as index 19 uncentred;
    /// index 0 gives -2, held at 0; index 99 gives 97, held at 95.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1f)] // a negative target counts as 0
    [InlineData(99, true, 0f)] // the last row targets count - visible
    [InlineData(99, false, 0f)]
    [InlineData(19, false, 1f - 19f / 95f)]
    [InlineData(21, true, 1f - 19f / 95f)]
    public void ScrollToIndexInTheLobbyReachesItsTarget(int index, bool center, float expected)
    {
        LoadLobby();
        var (list, scroll) = Make();
        list.InitDataList(Data(100), false);
        // The list starts at the top, which is also the target for index 0, so it is first moved
        // away to make the arrival mean something.
        if (index == 0)
            ScrollBy(scroll, list, 30f);
        var called = 0;
        _ui.Env.OnMain(() => list.ScrollToIndex(index, 0.5f, () => called++, center));
        _ui.Env.Seconds(0.7);
        Assert.Equal(1, called);
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void AZeroAnimationTimeLandsOnTheFirstFrameAndFinishesOnTheNext()
    {
        LoadLobby();
        var (list, scroll) = Make();
        list.InitDataList(Data(100), false);
        var called = 0;
        _ui.Env.OnMain(() =>
        {
            list.ScrollToIndex(95, 0f, () => called++, false);
            // Checked inside the same main-thread call: the view has already jumped to the end,
            // while the callback waits for the next frame.
            Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        });
        Assert.Equal(0, called);
        _ui.Frames(1);
        Assert.Equal(1, called);
        Assert.Equal(95, list.StartIndex);
    }

    [Fact]
    public void ANewScrollStopsTheOldOneWhoseCallbackNeverComes()
    {
        LoadLobby();
        var (list, scroll) = Make();
        list.InitDataList(Data(100), false);
        var first = 0;
        var second = 0;
        _ui.Env.OnMain(() => list.ScrollToIndex(90, 1f, () => first++, false));
        _ui.Frames(10);
        _ui.Env.OnMain(() => list.ScrollToIndex(0, 0.2f, () => second++, false));
        // Longer than both durations together, so a first scroll that was still alive would have
        // finished and called back by now.
        _ui.Env.Seconds(1.5);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void WritingStartIndexCentresTheRowWithinOneSecond()
    {
        LoadLobby();
        var (list, scroll) = Make();
        list.InitDataList(Data(100), false);
        // Writing StartIndex scrolls to centre that row, so the value read back is the first
        // visible row: 50 - 2 = 48.
        _ui.Env.OnMain(() => list.StartIndex = 50);
        _ui.Env.Seconds(0.1);
        // After 0.1 seconds the target must not be reached yet, which shows that the setter
        // animates instead of jumping.
        Assert.NotEqual(1f - 48f / 95f, scroll.VerticalNormalizedPosition, 3);
        _ui.Env.Seconds(1.0);
        Assert.Equal(1f - 48f / 95f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(48, list.StartIndex);
    }
}
