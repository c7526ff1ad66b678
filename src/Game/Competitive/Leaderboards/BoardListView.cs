using System.Collections;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Screens;
using Framework;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>
/// A leaderboard list on the game's recycling list: a board of any length costs one row object more than
/// fit in view, and the rows are rebound to the board rows in view as it scrolls.
/// </summary>
public class BoardListView : FastListController, IBoardList
{
    /// <summary>The name the row copies share with their template; an empty board hides the scroll area's children of that name.</summary>
    public string RowName { get; set; } = "LeaderboardItem";

    public IList Rows { get; private set; } = Array.Empty<object>();

    public bool IsActive => !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>The row items that show a board row now, from the top.</summary>
    public IEnumerable<LeaderboardItem> ShownRows =>
        Items.OfType<LeaderboardItem>().Where(r => r.Owner.ActiveSelf).OrderBy(r => r.OrderIndex);

    public void Init(IList rows, int index, float animationTime) => Init(rows, index, animationTime, null);

    /// <summary>Binds the board and scrolls so that row <paramref name="index"/> is in the middle, then calls back.</summary>
    public void Init(IList rows, int index, float animationTime, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (rows.Count == 0 && ListScrollRect != null)
        {
            foreach (var child in ListScrollRect.Owner.Children)
                if (child.Name.Contains(RowName, StringComparison.Ordinal))
                    child.SetActive(false);
        }

        Rows = rows;
        // a new board may hold the same players at the same rows with new places and scores: every row asks again
        foreach (var item in Items.OfType<LeaderboardItem>())
            item.ID = 0;
        InitDataList(rows, false);
        if (ListScrollRect != null && ItemHeight > 0f)
            ListScrollRect.ScrollSensitivity = ItemHeight; // one wheel notch, one row
        ScrollToIndex(index, animationTime, callback, true);
    }

    /// <summary>The first board row shown once row <paramref name="index"/> is scrolled to (centred or at the top), kept within the board.</summary>
    public static int WindowStart(int index, int count, int visible, bool center) =>
        Math.Clamp(center ? index - visible / 2 : index, 0, Math.Max(0, count - visible));

    protected override void OnEnable() => EventDispatcher.AddListener<RefreshScrollViewEvent>(OnRefreshScrollValue);

    protected override void OnDisable() => EventDispatcher.RemoveListener<RefreshScrollViewEvent>(OnRefreshScrollValue);

    private void OnRefreshScrollValue(RefreshScrollViewEvent e) => RefreshScrollValue(e.Reset);

    private const float RowMargin = 10;

    /// <summary>
    /// A board list on a clipped scroll area that shows <paramref name="visible"/> rows of <paramref name="rowSize"/>
    /// from <paramref name="top"/> down; the list is <paramref name="list"/> when given, else a new component on the area.
    /// </summary>
    public static TList Build<TList, TRow>(SceneObject parent, string name, int visible, Vector2 rowSize, float top, bool withCoins, int lbType = 0, TList? list = null)
        where TList : BoardListView, new()
        where TRow : LeaderboardItem, new()
    {
        var node = parent.CreateUiChild(name);
        // The pivot sits on the top edge: the recycling list reads the scrolled distance from there.
        node.Rect().Place(ScreenFrame.Centre, new Vector2(0, top + rowSize.Y / 2), new Vector2(rowSize.X, visible * (rowSize.Y + RowMargin)), new Vector2(0.5f, 1));
        node.AddComponent<RectMask>();
        var scroll = node.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = node.CreateUiChild("Content").Rect();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        var row = LeaderboardItem.Build<TRow>(content.Owner, "LeaderboardItem", rowSize, Vector2.Zero, withCoins, lbType);
        row.Owner.Rect().Place(new Vector2(0.5f, 1), Vector2.Zero, rowSize);
        // The template only shows through its copies, once a board is bound.
        row.Owner.SetActive(false);
        list ??= node.AddComponent<TList>();
        list.ListScrollRect = scroll;
        list.ListItemPrototype = row;
        list.ItemsMargin = RowMargin;
        list.RowName = row.Owner.Name;
        return list;
    }
}
