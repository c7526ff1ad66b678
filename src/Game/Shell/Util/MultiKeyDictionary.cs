namespace Game.Shell.Util;

/// <summary>A dictionary of dictionaries: reading a first key that is absent adds it with an empty inner dictionary.</summary>
public class MultiKeyDictionary<T1, T2, T3> : Dictionary<T1, Dictionary<T2, T3>>
    where T1 : notnull
    where T2 : notnull
{
    public new Dictionary<T2, T3> this[T1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
            {
                inner = new Dictionary<T2, T3>();
                base[key] = inner;
            }
            return inner;
        }
        set => base[key] = value;
    }

    /// <summary>True when <paramref name="key1"/> has an inner dictionary holding <paramref name="key2"/>; adds nothing.</summary>
    public bool ContainsKey(T1 key1, T2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}
