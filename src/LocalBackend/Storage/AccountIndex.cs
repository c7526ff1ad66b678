namespace LocalBackend.Storage;

/// <summary>
/// Account ids by a key they hold (a login, a provider binding), lowest first: a look-up costs the same however
/// many accounts there are. A key is almost always held by one account, so it takes no list unless it is shared.
/// </summary>
internal sealed class AccountIndex
{
    private readonly Dictionary<string, int> _one = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> _many = new(StringComparer.Ordinal);

    public void Add(string key, int id)
    {
        if (_many.TryGetValue(key, out var ids))
        {
            var at = ids.BinarySearch(id);
            if (at < 0) ids.Insert(~at, id);
        }
        else if (_one.TryGetValue(key, out var held))
        {
            if (held == id) return;
            _one.Remove(key);
            _many[key] = held < id ? [held, id] : [id, held];
        }
        else
        {
            _one[key] = id;
        }
    }

    public void Remove(string key, int id)
    {
        if (_many.TryGetValue(key, out var ids))
        {
            ids.Remove(id);
            if (ids.Count > 1) return;
            _many.Remove(key);
            if (ids.Count == 1) _one[key] = ids[0];
        }
        else if (_one.TryGetValue(key, out var held) && held == id)
        {
            _one.Remove(key);
        }
    }

    /// <summary>The ids that hold <paramref name="key"/>, lowest first.</summary>
    public IReadOnlyList<int> Ids(string key) =>
        _many.TryGetValue(key, out var ids) ? ids : _one.TryGetValue(key, out var id) ? [id] : [];
}
