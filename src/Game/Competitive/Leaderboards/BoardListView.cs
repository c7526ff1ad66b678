using System.Collections;
using Engine.Scenes;
using Engine.UI;

namespace Game.Competitive;

/// <summary>
/// A short list of row items that shows a window of a long board: the rows bound are the ones from
/// <see cref="First"/>; scrolling moves the window, so a board of any length costs only its visible rows.
/// </summary>
public sealed class BoardListView : Component, IBoardList
{
    private IList _rows = Array.Empty<object>();

    public LeaderboardItem[] Items { get; set; } = [];

    /// <summary>The board row shown by the first item.</summary>
    public int First { get; private set; }

    public IList Rows => _rows;

    public bool IsActive => !IsDestroyed && Owner.ActiveInHierarchy;

    public void Init(IList rows, int index, float animationTime)
    {
        _rows = rows;
        foreach (var item in Items) item.ID = 0;
        ScrollToIndex(index, center: true);
    }

    /// <summary>The first row of a window of <paramref name="visible"/> rows with <paramref name="index"/> in its middle, kept within the board.</summary>
    public static int WindowStart(int index, int count, int visible, bool center) =>
        Math.Clamp(center ? index - visible / 2 : index, 0, Math.Max(0, count - visible));

    public void ScrollToIndex(int index, bool center)
    {
        First = WindowStart(index, _rows.Count, Items.Length, center);
        Refresh();
    }

    public void Scroll(int rows)
    {
        First = Math.Clamp(First + rows, 0, Math.Max(0, _rows.Count - Items.Length));
        Refresh();
    }

    public void Refresh()
    {
        for (var i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            var row = First + i;
            var shown = row < _rows.Count;
            item.Owner.SetActive(shown);
            if (shown) item.SetListItemData(_rows, row);
        }
    }

    protected override void Update()
    {
        var wheel = Host.Input.Scroll.Y;
        if (wheel != 0 && Owner.ActiveInHierarchy) Scroll(wheel > 0 ? -1 : 1);
    }
}
