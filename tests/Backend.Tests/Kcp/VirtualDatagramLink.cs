namespace Backend.Tests.Kcp;

/// <summary>
/// A seeded, lossy, delaying datagram link between two in-process ends on a virtual clock. Each
/// direction is a FIFO: a datagram leaves once its delivery time has come and everything sent
/// before it has left (like a network path, no reordering).
/// </summary>
public sealed class VirtualDatagramLink
{
    private readonly Random _random;
    private readonly Queue<(long Due, byte[] Data)>[] _queues = { new(), new() };
    private readonly long[] _lastDue = new long[2];

    public VirtualDatagramLink(int seed, double lossEachWay = 0, int minDelay = 0, int maxDelay = 0)
    {
        _random = new Random(seed);
        LossEachWay = lossEachWay;
        MinDelay = minDelay;
        MaxDelay = maxDelay;
    }

    /// <summary>Virtual time in ms, advanced by the test.</summary>
    public long Now
    {
        get => Interlocked.Read(ref _now);
        set => Interlocked.Exchange(ref _now, value);
    }

    private long _now;

    public double LossEachWay { get; set; }
    public int MinDelay { get; set; }
    public int MaxDelay { get; set; }

    /// <summary>Drops a datagram before the loss draw; gets (direction, bytes).</summary>
    public Func<int, byte[], bool>? Filter { get; set; }

    public long Sent { get; private set; }
    public long Dropped { get; private set; }

    /// <summary>Sends from end <paramref name="from"/> (0 or 1) towards the other end.</summary>
    public void Send(int from, ReadOnlySpan<byte> datagram)
    {
        lock (_queues) SendLocked(from, datagram);
    }

    private void SendLocked(int from, ReadOnlySpan<byte> datagram)
    {
        Sent++;
        var copy = datagram.ToArray();
        if (Filter != null && Filter(from, copy) || LossEachWay > 0 && _random.NextDouble() < LossEachWay)
        {
            Dropped++;
            return;
        }
        var delay = MaxDelay > MinDelay ? MinDelay + _random.Next(MaxDelay - MinDelay + 1) : MinDelay;
        var due = Math.Max(Now + delay, _lastDue[from]);
        _lastDue[from] = due;
        _queues[from].Enqueue((due, copy));
    }

    /// <summary>Datagrams due for end <paramref name="to"/>.</summary>
    public IEnumerable<byte[]> Receive(int to)
    {
        var queue = _queues[1 - to];
        while (true)
        {
            byte[] data;
            lock (_queues)
            {
                if (queue.Count == 0 || queue.Peek().Due > Now) yield break;
                data = queue.Dequeue().Data;
            }
            yield return data;
        }
    }

    public int InFlight(int from)
    {
        lock (_queues) return _queues[from].Count;
    }
}
