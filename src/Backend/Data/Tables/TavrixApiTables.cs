/*
 * Keeps the tables registered with one context and loads them through a shared TablesLoader.
 * Tables are registered first; Load then starts a run or joins the one in progress, and waits
 * until no run is active. The lock guards the list, the set, the run number and writes to the
 * loading flag, and is not held across an await.
 */
namespace Backend.Data;

/// <summary>
/// The registry of one backend context's static tables. Starts load runs, one at a time; callers
/// learn the outcome from <see cref="Loaded"/>.
/// </summary>
public class TavrixApiTables
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    // Ordered set: a list for the order, a set for identity.
    private readonly List<TavrixTable> _tables = new();
    private readonly HashSet<TavrixTable> _tableSet = new(ReferenceEqualityComparer.Instance);
    private readonly TablesLoader _loader;
    private readonly object _lock = new();
    private bool _loading;
    private int _runId;

    public TavrixApiTables() : this(null) { }

    public TavrixApiTables(ITablesEnvironment? environment)
    {
        _loader = new TablesLoader(environment);
    }

    internal TablesLoader Loader => _loader;

    public TavrixTable<TItem> RegisterTable<TItem>(TavrixTable<TItem> table, string name)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_lock)
        {
            // Identity decides, so registering the same instance again under another name changes
            // nothing and the first name stays.
            if (_tableSet.Add(table))
            {
                _tables.Add(table);
                _loader.Add(table, name);
            }
        }
        return table;
    }

    public TavrixTable<TItem>? GetTable<TItem>()
    {
        lock (_lock)
        {
            foreach (var table in _tables)
                if (table is TavrixTable<TItem> typed) return typed;
            return null;
        }
    }

    /// <summary>The registered tables in registration order.</summary>
    public IReadOnlyList<TavrixTable> Tables
    {
        get { lock (_lock) return _tables.ToArray(); }
    }

    /// <summary>The download names in registration order.</summary>
    public IReadOnlyList<string> TableNames => _loader.Names;

    /// <summary>
    /// True for an empty registry as well. Load reads this while holding the same lock, which works
    /// because the lock is reentrant.
    /// </summary>
    public bool Loaded
    {
        get
        {
            lock (_lock)
            {
                foreach (var table in _tables)
                    if (!table.Loaded) return false;
                return true;
            }
        }
    }

    public bool LoadingFailed
    {
        get
        {
            lock (_lock)
            {
                foreach (var table in _tables)
                    if (table.LoadingFailed) return true;
                return false;
            }
        }
    }

    public bool Loading => Volatile.Read(ref _loading);

    public async Task Load(bool restart)
    {
        int myRun = 0;
        lock (_lock)
        {
            if (_tables.Count == 0) return;
            if (restart)
            {
                _loading = false;
                _loader.Reset();
            }
            else if (Loaded)
            {
                return;
            }
            if (!_loading)
            {
                _loading = true;
                // Numbers start at 1, so 0 in myRun means this call started nothing. If a restart
                // begins run 2 during run 1, run 1 later finds _runId at 2 and leaves the flag
                // set.
                myRun = ++_runId;
            }
        }

        if (myRun != 0)
        {
            try
            {
                await _loader.Load(CancellationToken.None);
            }
            finally
            {
                // A run replaced by a restart leaves the newer run's flag alone.
                lock (_lock)
                {
                    if (_runId == myRun) _loading = false;
                }
            }
        }

        // Joined callers and those whose run was replaced wait here for the newest run. A run's
        // exception reaches only the call that started it; the others return normally and must
        // look at Loaded.
        while (Loading)
            await Task.Delay(PollInterval);
    }
}
