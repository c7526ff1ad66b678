namespace LocalBackend.Accounts;

/// <summary>How many events one source may cause in one window of time.</summary>
public readonly record struct RateLimit(int Count, TimeSpan Window)
{
    public static RateLimit None => new(0, TimeSpan.Zero);

    public bool IsNone => Count <= 0 || Window <= TimeSpan.Zero;
}

/// <summary>
/// Counts events per source (an address, or an address and an account) in fixed windows. The
/// table of sources is bounded: past <see cref="MaxSources"/> the expired windows are dropped, and
/// when none has expired the oldest window goes, so a flood of sources can neither grow it nor
/// hold back a source it has never seen.
/// </summary>
public sealed class SourceRateLimit(RateLimit limit, TimeProvider time)
{
    public const int MaxSources = 4096;

    private readonly Dictionary<string, (long Start, int Count)> _windows = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>True while the source has events left in its window (nothing is counted).</summary>
    public bool Allows(string source)
    {
        if (limit.IsNone) return true;
        lock (_lock)
        {
            return !_windows.TryGetValue(source, out var window) || Expired(window.Start) || window.Count < limit.Count;
        }
    }

    /// <summary>Counts one event; false when the source had none left (the event is not counted then).</summary>
    public bool TryTake(string source) => TryTake(source, 1);

    /// <summary>Counts <paramref name="amount"/> events at once (bytes, say); false, counting none, when they do not all fit in the window.</summary>
    public bool TryTake(string source, int amount)
    {
        if (limit.IsNone) return true;
        amount = Math.Max(1, amount);
        lock (_lock)
        {
            MakeRoomFor(source);
            var now = time.GetTimestamp();
            if (!_windows.TryGetValue(source, out var window) || Expired(window.Start)) window = (now, 0);
            if ((long)window.Count + amount > limit.Count)
            {
                _windows[source] = window;
                return false;
            }
            _windows[source] = (window.Start, window.Count + amount);
            return true;
        }
    }

    /// <summary>Sources with a window in the table now.</summary>
    public int SourceCount
    {
        get { lock (_lock) return _windows.Count; }
    }

    private bool Expired(long start) => time.GetElapsedTime(start) >= limit.Window;

    private void MakeRoomFor(string source)
    {
        if (_windows.ContainsKey(source) || _windows.Count < MaxSources) return;
        foreach (var (key, window) in _windows.ToList())
            if (Expired(window.Start)) _windows.Remove(key);
        if (_windows.Count < MaxSources) return;
        _windows.Remove(_windows.MinBy(w => w.Value.Start).Key);
    }
}
