namespace LocalBackend.Accounts;

/// <summary>How many events one source may cause in one window of time.</summary>
public readonly record struct RateLimit(int Count, TimeSpan Window)
{
    public static RateLimit None => new(0, TimeSpan.Zero);

    public bool IsNone => Count <= 0 || Window <= TimeSpan.Zero;
}

/// <summary>
/// Counts events per source (an address) in fixed windows. The table of sources is bounded: past
/// <see cref="MaxSources"/> the expired windows are dropped, and when none has expired every new
/// source shares one window, so a flood of addresses cannot grow it.
/// </summary>
public sealed class SourceRateLimit(RateLimit limit, TimeProvider time)
{
    public const int MaxSources = 4096;
    private const string Overflow = "\0overflow";

    private readonly Dictionary<string, (long Start, int Count)> _windows = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>True while the source has events left in its window (nothing is counted).</summary>
    public bool Allows(string source)
    {
        if (limit.IsNone) return true;
        lock (_lock)
        {
            var key = KeyOf(source, adding: false);
            return !_windows.TryGetValue(key, out var window) || Expired(window.Start) || window.Count < limit.Count;
        }
    }

    /// <summary>Counts one event; false when the source had none left (the event is not counted then).</summary>
    public bool TryTake(string source)
    {
        if (limit.IsNone) return true;
        lock (_lock)
        {
            var key = KeyOf(source, adding: true);
            var now = time.GetTimestamp();
            if (!_windows.TryGetValue(key, out var window) || Expired(window.Start)) window = (now, 0);
            if (window.Count >= limit.Count)
            {
                _windows[key] = window;
                return false;
            }
            _windows[key] = (window.Start, window.Count + 1);
            return true;
        }
    }

    private bool Expired(long start) => time.GetElapsedTime(start) >= limit.Window;

    private string KeyOf(string source, bool adding)
    {
        if (_windows.ContainsKey(source) || !adding || _windows.Count < MaxSources) return source;
        foreach (var (key, window) in _windows.ToList())
            if (Expired(window.Start)) _windows.Remove(key);
        return _windows.Count < MaxSources ? source : Overflow;
    }
}
