namespace Engine.UI;

/// <summary>
/// Which rows of a long fixed-height list are in view, and which pooled row object shows which row.
/// Rows are created for the visible window only and rebound as the window moves. The caller gives
/// the scroll offset (distance scrolled down from the top, in list units).
/// </summary>
[Scenes.CopiedWithHolder]
public sealed class RecyclingWindow<TRow> where TRow : class
{
    private readonly Func<TRow> _create;
    private readonly Action<TRow, int> _bind;
    private readonly Action<TRow, bool> _setActive;
    private readonly Stack<TRow> _pool = new();
    private readonly Dictionary<int, TRow> _shown = new();
    private readonly List<int> _scratch = new();
    private readonly HashSet<TRow> _active = new(ReferenceEqualityComparer.Instance);

    public RecyclingWindow(Func<TRow> create, Action<TRow, int> bind, Action<TRow, bool>? setActive = null)
    {
        _create = create;
        _bind = bind;
        _setActive = setActive ?? ((_, _) => { });
    }

    public float ItemHeight { get; set; } = 100f;
    public float Spacing { get; set; }
    public float ViewportHeight { get; set; } = 500f;
    public int Count { get; private set; }
    public int FirstVisible { get; private set; }
    public int LastVisible { get; private set; } = -1;
    public int CreatedRows { get; private set; }
    public int BindCount { get; private set; }
    public IReadOnlyDictionary<int, TRow> ShownRows => _shown;

    public float Stride => ItemHeight + Spacing;
    public float ContentHeight => Count == 0 ? 0f : Count * Stride - Spacing;

    /// <summary>Top of row <paramref name="index"/> measured down from the content's top.</summary>
    public float RowTop(int index) => index * Stride;

    public void SetCount(int count, float scrollOffset)
    {
        Count = Math.Max(0, count);
        // Row data may have changed: every row is rebound on the next pass.
        foreach (var (_, row) in _shown) _pool.Push(row);
        _shown.Clear();
        Update(scrollOffset);
    }

    /// <summary>Rebinds every shown row (the data changed, not the window).</summary>
    public void RefreshAll()
    {
        foreach (var (i, row) in _shown) { _bind(row, i); BindCount++; }
    }

    public void Update(float scrollOffset)
    {
        if (Count == 0 || Stride <= 0f)
        {
            Release(int.MaxValue, int.MinValue);
            DeactivatePooled();
            FirstVisible = 0;
            LastVisible = -1;
            return;
        }
        // A fixed number of rows (what fits, plus one) so the set of live rows does not change while scrolling.
        var rows = (int)MathF.Ceiling(ViewportHeight / Stride) + 1;
        var first = (int)MathF.Floor(scrollOffset / Stride);
        first = Math.Clamp(first, 0, Math.Max(0, Count - rows));
        var last = Math.Min(Count - 1, first + rows - 1);
        Release(first, last);
        for (var i = first; i <= last; i++)
        {
            if (_shown.ContainsKey(i)) continue;
            TRow row;
            if (_pool.Count > 0) row = _pool.Pop();
            else { row = _create(); CreatedRows++; }
            _shown[i] = row;
            _bind(row, i);
            BindCount++;
            if (_active.Add(row)) _setActive(row, true);
        }
        DeactivatePooled();
        FirstVisible = first;
        LastVisible = last;
    }

    private void Release(int first, int last)
    {
        _scratch.Clear();
        foreach (var (i, _) in _shown) if (i < first || i > last) _scratch.Add(i);
        foreach (var i in _scratch)
        {
            var row = _shown[i];
            _shown.Remove(i);
            _pool.Push(row); // stays active if it is reused in this pass
        }
    }

    // Rows left over after a pass are hidden; a row that moved to another index never blinks.
    private void DeactivatePooled()
    {
        foreach (var row in _pool)
            if (_active.Remove(row)) _setActive(row, false);
    }
}
