namespace LocalBackend.Udp;

/// <summary>Settings of the loopback backend's UDP endpoint beyond its port.</summary>
public sealed class KcpUdpEndpointOptions
{
    /// <summary>Share of datagrams dropped in each direction (0 … 1), to exercise retransmission.</summary>
    public double SimulatedLoss { get; init; }

    /// <summary>Seed of the loss draw, so a lossy run repeats.</summary>
    public int LossSeed { get; init; } = 1;

    /// <summary>A session that has heard nothing for this long is dropped.</summary>
    public int SessionTimeoutMs { get; init; } = 10_000;

    /// <summary>Flush interval of the sessions' KCP cores.</summary>
    public int TickIntervalMs { get; init; } = 10;

    /// <summary>Answers and pushes whose frame reaches this size go compressed; 0 or less never compresses.</summary>
    public int MinBytesToCompress { get; init; } = 13312;
}
