namespace LocalBackend.Web;

/// <summary>The bytes all WebSocket clients' send queues may hold together.</summary>
internal sealed class WebSocketSendBudget(long max, MemoryReturn? memory = null)
{
    private long _used;

    public long Used => Interlocked.Read(ref _used);

    /// <summary>Counts the bytes in; false when that passes the bound (they stay counted: <see cref="Release"/> them).</summary>
    public bool Take(long bytes)
    {
        var used = Interlocked.Add(ref _used, bytes);
        memory?.Held(used);
        return used <= max;
    }

    public void Release(long bytes) => memory?.Held(Interlocked.Add(ref _used, -bytes));
}
