using Microsoft.Extensions.Logging;

namespace LocalBackend.Udp;

/// <summary>
/// Warnings about what clients send, at most a count per interval: a flood of bad datagrams
/// makes a few lines and one line with the number left out, not a line per datagram.
/// </summary>
public sealed class WarningLimiter(ILogger logger, int perInterval, TimeSpan interval, TimeProvider time)
{
    private readonly Lock _lock = new();
    private long _windowStart = time.GetTimestamp();
    private int _written;
    private int _suppressed;

    /// <summary>Warnings left out since the start.</summary>
    public long SuppressedTotal { get; private set; }

    public void Warn(string message, params object?[] args)
    {
        int left;
        bool write;
        lock (_lock)
        {
            left = Roll();
            write = _written < perInterval;
            if (write)
            {
                _written++;
            }
            else
            {
                _suppressed++;
                SuppressedTotal++;
            }
        }
        if (left > 0) ReportSuppressed(left);
#pragma warning disable CA2254 // the templates are the callers' constants
        if (write) logger.LogWarning(message, args);
#pragma warning restore CA2254
    }

    /// <summary>Reports what the last interval left out once it is over, also when no warning follows.</summary>
    public void Tick()
    {
        int left;
        lock (_lock) left = Roll();
        if (left > 0) ReportSuppressed(left);
    }

    /// <summary>Starts a new interval when the last one is over; the count it left out.</summary>
    private int Roll()
    {
        if (time.GetElapsedTime(_windowStart) < interval) return 0;
        var left = _suppressed;
        _windowStart = time.GetTimestamp();
        _written = 0;
        _suppressed = 0;
        return left;
    }

    private void ReportSuppressed(int count) =>
        logger.LogWarning("[KcpUdpEndpoint] {Count} more warnings about client data were left out in the last {Seconds} s", count, (int)interval.TotalSeconds);
}
