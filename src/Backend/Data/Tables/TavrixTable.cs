using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Backend.Data;

/// <summary>Base of every static table item; the id is the item's key in its table.</summary>
public class TavrixTableItem
{
    public int id { get; set; }
}

public interface ITavrixTable
{
    bool Loaded { get; }
}

public interface ITavrixTable<TItem> : ITavrixTable, IReadOnlyDictionary<int, TItem>
{
}

public abstract class TavrixTable : ITavrixTable
{
    public enum LoadingLocation
    {
        Network = 0,
        Cache = 1,
        BuiltIn = 2,
    }

    public virtual bool Loaded { get; set; }

    /// <summary>Nothing sets this to true; a successful fill clears it.</summary>
    public bool LoadingFailed { get; set; }

    /// <summary>Meaningful only while <see cref="Loaded"/> is true.</summary>
    public LoadingLocation LoadedFrom { get; set; }

    /// <summary>The live item dictionary the sources write into (keyed by int id).</summary>
    public abstract IDictionary GetItems();

    internal abstract Type ItemType { get; }
}

public class TavrixTable<TItem> : TavrixTable, ITavrixTable<TItem>
{
    private readonly Dictionary<int, TItem> _items = new();

    public override IDictionary GetItems() => _items;

    internal override Type ItemType => typeof(TItem);

    public IReadOnlyDictionary<int, TItem> Items => _items;

    public bool IsReadOnly => true;

    public virtual bool ContainsKey(int key) => _items.ContainsKey(key);

    /// <summary>Yields nothing until the table has been filled, even when items are present.</summary>
    public virtual bool TryGetValue(int id, [MaybeNullWhen(false)] out TItem item)
    {
        if (!Loaded)
        {
            item = default;
            return false;
        }
        return _items.TryGetValue(id, out item);
    }

    /// <summary>Null for a missing id or before the table loaded; never throws.</summary>
    public virtual TItem this[int id] => TryGetValue(id, out var item) ? item : default!;

    public virtual IEnumerable<int> Keys => _items.Keys;

    public virtual IEnumerable<TItem> Values => _items.Values;

    public virtual int Count => _items.Count;

    public virtual IEnumerator<KeyValuePair<int, TItem>> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
