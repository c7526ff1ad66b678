using System.Runtime;

namespace LocalBackend.Web;

/// <summary>
/// Gives memory back once a burst of large buffers is over. An idle backend allocates nothing, so the collector
/// never runs and the pages a flood of large request bodies or full send queues used stay resident. When the
/// bytes held together fall back to zero after they passed <see cref="Threshold"/>, one full, compacting
/// collection that returns free memory to the system runs on the thread pool, at most once per
/// <see cref="MinInterval"/>.
/// </summary>
internal sealed class MemoryReturn
{
    /// <summary>A burst smaller than this leaves the collector to its own timing.</summary>
    public const long Threshold = 32L * 1024 * 1024;

    public static readonly TimeSpan MinInterval = TimeSpan.FromSeconds(5);

    private readonly Lock _lock = new();
    private long _peak;
    private long _lastRun = long.MinValue;
    private bool _scheduled;

    /// <summary>How many bursts' ends have asked for a collection.</summary>
    public int Requested { get; private set; }

    /// <summary>Notes the bytes held now; their fall to zero after a large burst asks for the collection.</summary>
    public void Held(long bytes)
    {
        var peak = Volatile.Read(ref _peak);
        if (bytes > 0 ? bytes <= peak : peak < Threshold) return;
        lock (_lock)
        {
            if (bytes > _peak) _peak = bytes;
            if (bytes > 0 || _peak < Threshold || _scheduled) return;
            _peak = 0;
            _scheduled = true;
            Requested++;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Collect(), null);
    }

    private void Collect()
    {
        var now = Environment.TickCount64;
        lock (_lock)
        {
            var wait = _lastRun == long.MinValue ? 0 : _lastRun + (long)MinInterval.TotalMilliseconds - now;
            if (wait > 0)
            {
                // Too soon after the last one: once more when the interval is over.
                Task.Delay(TimeSpan.FromMilliseconds(wait)).ContinueWith(_ => Collect(), TaskScheduler.Default);
                return;
            }
            _lastRun = now;
            _scheduled = false;
        }
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
