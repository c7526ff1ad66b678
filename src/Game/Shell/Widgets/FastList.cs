/*
 * Shows a long list through a small pool of rows that is reused as the user scrolls. The first
 * InitDataList with a scroll view and prototype swaps the scroll content for an empty placeholder
 * as tall as the whole list, copies the prototype into rows beside it and destroys the prototype.
 * Every later scroll change runs OnFastListScrollValueChanged, which turns the placeholder's Y
 * into a first element, then rebinds and moves the rows. Scroll animations only write the scroll
 * position and leave the rows to that pass. The row count stays fixed after building.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Framework;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Startup;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Widgets;

/// <summary>One recycled row of a <see cref="FastListController"/>.</summary>
public class FastListItem : Component
{
    private RectTransform? mTransform;

    public FastListController? ListController { get; set; }

    /// <summary>Creation index, 0 .. visible count.</summary>
    public int InitialOrderIndex { get; set; }

    /// <summary>Current slot from the top.</summary>
    public int OrderIndex { get; set; }

    // a copied row carries its template's cached transform: take its own
    public RectTransform CachedTransform => mTransform is { } t && t.Owner == Owner ? t : mTransform = Owner.Rect();

    /// <summary>
    /// Called on each copy right after it is made from the template. The engine's copy already points the
    /// references inside the copied tree at the copy's own parts; a row re-points here what it keeps in a
    /// form the copy cannot map (<see cref="TemplateCopies.Counterpart"/>).
    /// </summary>
    public virtual void OnCopiedFrom(FastListItem template)
    {
    }

    /// <summary>Shows element <paramref name="index"/> of <paramref name="list"/>.</summary>
    public virtual void SetListItemData(IList list, int index)
    {
    }
}

/// <summary>
/// A long vertical list shown with visible-count + 1 row objects: the scroll view scrolls an empty
/// placeholder of the full height, and every scroll change moves the rows and rebinds them.
/// </summary>
public class FastListController : Component
{
    private static ILogger? s_logger;

    /// <summary>
    /// First element shown by the last windowing pass, so it lags behind a scroll that is still
    /// animating.
    /// </summary>
    private int mStartIndex;
    private RectTransform? mFakeItemsContainer;
    /// <summary>
    /// The original content's local Y, read before that content is destroyed; scrolled rows are
    /// laid out from it.
    /// </summary>
    private float mStartY;
    private float mItemHeight;
    private float mListContainerHeight;
    /// <summary>
    /// Rows needed to fill the view, rounded up: a height of 350 with rows of 100 gives 4, and 5
    /// rows are made so that a partly scrolled view has no gap.
    /// </summary>
    private int mVisibleCount;
    private IList? mDataList;
    private readonly List<FastListItem> mItems = [];
    /// <summary>
    /// Cancellation source of the running scroll, or null when none runs.
    /// </summary>
    private CancellationTokenSource? ScrollToNormalizedPositionCoroutine;
    /// <summary>
    /// Keeps the X of the last copied row; each pass reuses it, so rows move only vertically.
    /// </summary>
    private Vector2 mTempItemPosition;
    /// <summary>
    /// Set by each windowing pass. Callers clear it, change the scroll position and then run the
    /// pass themselves only if the change did not trigger it.
    /// </summary>
    private bool mItemsRefreshed;
    private bool _built;

    public FastListItem? ListItemPrototype { get; set; }
    public ScrollView? ListScrollRect { get; set; }
    public float ItemsMargin { get; set; }

    public IReadOnlyList<FastListItem> Items => mItems;

    public int VisibleCount => mVisibleCount;

    public float ItemHeight => mItemHeight;

    public RectTransform? FakeContent => mFakeItemsContainer;

    /// <summary>
    /// Reading and writing are not symmetrical: a write starts a one-second centred scroll, and the
    /// getter follows only as the passes run.
    /// </summary>
    public int StartIndex
    {
        get => mStartIndex;
        set => ScrollToIndex(value, 1f, null, true);
    }

    private static ILogger Logger => s_logger ??= EngineLoggerFactory.Default.CreateLogger("FastListController");

    /// <summary>
    /// The list is kept by reference, and the placeholder's height is set only from here, so a list
    /// that grows in place needs another call. Building ignores reset_scroll because new rows
    /// always start at the top.
    /// </summary>
    public void InitDataList(IList data_list, bool reset_scroll)
    {
        ArgumentNullException.ThrowIfNull(data_list);
        if (!_built && (mDataList == null || mDataList.Count == 0))
            Build(data_list);
        else
            Replace(data_list, reset_scroll);
    }

    private void Build(IList data_list)
    {
        mDataList = data_list;
        if (ListScrollRect == null || ListItemPrototype == null || ListScrollRect.Content == null)
            return;
        // Set even for an empty first list, so the next call replaces the data instead of building
        // a second set of rows.
        _built = true;
        var content = ListScrollRect.Content;
        var parent = ListScrollRect.Owner.Rect();
        mStartY = content.LocalPosition.Y;

        // The placeholder copies the content's anchors, pivot and size, so the scroll view
        // measures it as it did the content. Rows become its siblings, not its children, so
        // scrolling does not carry them along; the pass has to place them.
        var fakeObject = parent.Owner.CreateUiChild("FakeContent");
        var fake = fakeObject.Rect();
        fake.AnchorMin = content.AnchorMin;
        fake.AnchorMax = content.AnchorMax;
        fake.Pivot = content.Pivot;
        fake.SizeDelta = content.SizeDelta;
        fakeObject.AddComponent<NonDrawingGraphic>();
        fakeObject.SetSiblingIndex(content.Owner.SiblingIndex >= 0 ? content.Owner.SiblingIndex : 0);
        mFakeItemsContainer = fake;
        ListScrollRect.Content = fake;

        mItemHeight = TemplateHeight(ListItemPrototype.Owner, parent) + ItemsMargin;
        mListContainerHeight = parent.Height;
        mVisibleCount = mItemHeight > 0f ? (int)MathF.Ceiling(mListContainerHeight / mItemHeight) : 0;

        var template = ListItemPrototype;
        for (var i = 0; i <= mVisibleCount; i++)
        {
            var copy = template.Owner.Instantiate(parent.Owner);
            var item = copy.CopyOf(template.Owner, template);
            item.ListController = this;
            // Runs after ListController is set but before the order indexes are, so an override
            // cannot rely on those.
            item.OnCopiedFrom(template);
            item.InitialOrderIndex = item.OrderIndex = i;
            mItems.Add(item);
            var rt = item.CachedTransform;
            mTempItemPosition = rt.LocalPosition;
            rt.LocalPosition = new Vector2(mTempItemPosition.X, -(mItemHeight * i));
        }

        // The prototype and old content can go only now, after the height was measured and all
        // rows were copied.
        template.Owner.SetActive(false);
        template.Owner.Destroy();
        ListItemPrototype = null;
        if (content != parent)
            content.Owner.Destroy();

        // Axis 1 is vertical: 50 elements of height 100 give a placeholder 5000 high, which makes
        // the scroll range match the full list.
        fake.SetSizeWithCurrentAnchors(1, mItemHeight * data_list.Count);
        ListScrollRect.OnValueChanged.AddListener(OnFastListScrollValueChanged);
        RefreshScrollValue(true);
    }

    private void Replace(IList data_list, bool reset_scroll)
    {
        var oldCount = mDataList?.Count ?? 0;
        mDataList = data_list;
        mFakeItemsContainer?.SetSizeWithCurrentAnchors(1, mItemHeight * data_list.Count);
        mItemsRefreshed = false;
        var newCount = data_list.Count;
        if (reset_scroll)
        {
            RefreshScrollValue(true);
        }
        else if (oldCount != 0 && newCount != 0 && oldCount != newCount)
        {
            if (ListScrollRect != null)
                ListScrollRect.NormalizedPosition *= newCount / oldCount;
        }
        else
        {
            RefreshScrollValue(false);
        }

        // Covers the branches above that ended without a pass, so the rows never keep showing the
        // previous list.
        if (!mItemsRefreshed && ListScrollRect != null)
            OnFastListScrollValueChanged(ListScrollRect.NormalizedPosition);
    }

    /// <summary>The windowing pass: the placeholder's position, not the argument, says how far the list is scrolled.</summary>
    public virtual void OnFastListScrollValueChanged(Vector2 normalizedPosition)
    {
        mItemsRefreshed = true;
        var n = mItems.Count;
        // A pass needs one row more than the visible count; this also stops the division below
        // when the row height came out as zero.
        if (n == 0 || mVisibleCount <= 0 || n < mVisibleCount + 1 || mFakeItemsContainer == null)
            return;
        var count = mDataList?.Count ?? 0;
        var y = mFakeItemsContainer.LocalPosition.Y;
        var f = y / mItemHeight;
        // a hair of tolerance keeps float drift from landing one row short of an exact row edge
        var start = MathF.Floor(MathF.Min(f + 1e-4f, count - mVisibleCount));
        // The start is capped at count - mVisibleCount, so the last page stays full; a list
        // shorter than the view gives a negative cap and ends at 0.
        mStartIndex = start < 0 || !float.IsFinite(start) ? 0 : (int)start;
        // With 10 elements and 3 visible, start 7 leaves 3 to show, so the fourth row is hidden
        // rather than bound past the end.
        var shown = Math.Min(mVisibleCount + 1, count - mStartIndex);
        // Pulled above the first element, rows follow the placeholder directly. Otherwise only the
        // part of a row already scrolled counts: Y 250 with height 100 gives start 2 and a top of
        // mStartY + 50.
        var top = y <= 0f ? y : mStartY + (f - mStartIndex) * mItemHeight;
        foreach (var row in mItems)
        {
            // Rotates slots so a row keeps its element while it stays in view. With 4 rows,
            // initial index 0 has slot 3 at start 0 and slot 2 at start 1, element 3 both times;
            // only initial index 3 wraps, from element 0 to element 4.
            row.OrderIndex = n - 1 - ((row.InitialOrderIndex + mStartIndex) % n);
            if (row.OrderIndex < shown)
            {
                row.SetListItemData(mDataList!, row.OrderIndex + mStartIndex);
                row.Owner.SetActive(true);
                row.CachedTransform.LocalPosition = new Vector2(mTempItemPosition.X, top - mItemHeight * row.OrderIndex);
            }
            else
            {
                row.Owner.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Position 1 is the top. Without reset this does nothing unless mItemsRefreshed was cleared
    /// beforehand, as Replace does.
    /// </summary>
    public void RefreshScrollValue(bool reset)
    {
        if (ListScrollRect == null)
            return;
        if (reset)
        {
            mItemsRefreshed = false;
            if (ListScrollRect.VerticalNormalizedPosition != 1f)
                ListScrollRect.NormalizedPosition = new Vector2(1f, 1f);
        }

        if (!mItemsRefreshed)
            OnFastListScrollValueChanged(ListScrollRect.NormalizedPosition);
    }

    public void ScrollToIndex(int index, float animationTime, Action? callback, bool center)
    {
        // Progress number for the log, telling how far the method got before an exception.
        var marker = 0;
        try
        {
            if (mDataList != null && mDataList.Count > mVisibleCount)
            {
                marker = 1;
                var count = mDataList.Count;
                marker = 4;
                // With 20 elements and 5 visible, centring index 10 gives target 8 and a
                // normalized position of 1 - 8/15, about 0.47.
                var target = center ? index - mVisibleCount / 2 : index;
                target = Math.Min(target, count - mVisibleCount);
                // Leaving here drops the request, and the callback is not invoked.
                if (!ScenesInfo.IsOnMainScene(Host.Scenes))
                    return;
                marker = 5;
                StopScrollAnimation();
                var normalized = 1f - Math.Max(target, 0) / (float)(count - mVisibleCount);
                ScrollToNormalizedPosition(normalized, animationTime, callback);
            }
            else
            {
                // Everything already fits, so there is nothing to scroll and the callback runs at
                // once.
                callback?.Invoke();
            }
        }
        catch (Exception ex)
        {
            Logger.LogInformation("[{0}]: ErrorId = {1} | Exception = {2}", GetType().Name, marker, ex);
        }
    }

    /// <summary>Eases the list to <paramref name="targetNormalizedY"/>, one step per frame.</summary>
    public void ScrollToNormalizedPosition(float targetNormalizedY, float animationTime, Action? callback)
    {
        StopScrollAnimation();
        var cts = new CancellationTokenSource();
        // Stored before RunScroll starts, because that method runs synchronously up to its first
        // await and compares this field with its own source.
        ScrollToNormalizedPositionCoroutine = cts;
        _ = RunScroll(targetNormalizedY, animationTime, callback, cts);
    }

    /// <summary>
    /// The callback runs only on arrival; cancellation, a dead scroll view or an exception ends the
    /// run without it.
    /// </summary>
    private async Task RunScroll(float target, float animationTime, Action? callback, CancellationTokenSource cts)
    {
        var host = Host;
        var elapsed = 0f;
        try
        {
            while (true)
            {
                if (ListScrollRect == null || !ListScrollRect.IsLive)
                    return;
                elapsed += host.Time.DeltaTime;
                // a zero duration lands on the target at once instead of dividing 0 by 0
                var p = animationTime > 0f ? elapsed / animationTime : float.PositiveInfinity;
                var s = Math.Clamp(p, 0f, 1f);
                s = 3 * s * s - 2 * s * s * s;
                var current = ListScrollRect.VerticalNormalizedPosition;
                // Blends from the current position, not the starting one, so the steps compound:
                // at half time s is 0.5 and that frame alone covers half of the remaining
                // distance.
                ListScrollRect.VerticalNormalizedPosition = target * s + current * (1 - s);
                await host.Tasks.NextFrame(cts.Token);
                if (ListScrollRect == null || !ListScrollRect.IsLive)
                    return;
                if (p > 0.98f)
                {
                    ListScrollRect.VerticalNormalizedPosition = target;
                    // A newer scroll may own the field by now, and its source must stay there to
                    // remain cancellable.
                    if (ScrollToNormalizedPositionCoroutine == cts)
                        ScrollToNormalizedPositionCoroutine = null;
                    callback?.Invoke();
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            Logger.LogError(ex, "[{0}]: scroll animation failed", GetType().Name);
        }
    }

    private void StopScrollAnimation()
    {
        ScrollToNormalizedPositionCoroutine?.Cancel();
        ScrollToNormalizedPositionCoroutine = null;
    }

    protected override void OnDestroy() => StopScrollAnimation();

    /// <summary>The template's height with its children, in the scroll view's frame.</summary>
    private static float TemplateHeight(SceneObject template, RectTransform space)
    {
        // Corners are converted to the scroll view's frame so that scaling between the two is
        // accounted for. Children that stick out or are inactive count too: extents from -60 to 40
        // give 100.
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var rt in template.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            rt.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                var y = space.InverseTransformPoint(c).Y;
                min = MathF.Min(min, y);
                max = MathF.Max(max, y);
            }
        }

        return max > min ? max - min : 0f;
    }
}
