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

    /// <summary>Tick interval while no session has anything to send or take out of KCP; a send wakes the tick at once.</summary>
    public int IdleTickIntervalMs { get; init; } = 100;

    /// <summary>Answers and pushes whose frame reaches this size go compressed; 0 or less never compresses.</summary>
    public int MinBytesToCompress { get; init; } = 13312;

    /// <summary>Sessions at most; datagrams from new addresses past it open none.</summary>
    public int MaxSessions { get; init; } = 1024;

    /// <summary>Sessions whose handshake has not come yet, at most: a flood of new addresses cannot crowd out the rest.</summary>
    public int MaxHalfOpenSessions { get; init; } = 64;

    /// <summary>Sessions of one address whose handshake has not come yet, at most: one process's flood of source ports cannot hold the door shut for the others.</summary>
    public int MaxHalfOpenSessionsPerSource { get; init; } = 16;

    /// <summary>A session without a handshake for this long is dropped.</summary>
    public int HalfOpenTimeoutMs { get; init; } = 3000;

    /// <summary>Client frames of one session waiting for the message handler; past it the rest wait in KCP, whose window slows the client.</summary>
    public int MaxQueuedFrames { get; init; } = 256;

    /// <summary>Warnings about bad datagrams per <see cref="WarningIntervalMs"/>; the rest are counted in one line.</summary>
    public int WarningsPerInterval { get; init; } = 20;

    public int WarningIntervalMs { get; init; } = 10_000;
}
