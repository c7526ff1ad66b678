namespace Backend.Client.Transports;

/// <summary>One UDP endpoint of the backend.</summary>
public readonly record struct UdpAddress(string Host, ushort Port);

/// <summary>
/// The connection settings a transport reads (the backend configuration gives them). A seam, so
/// the transports do not wait on the configuration's own type.
/// </summary>
public interface ITransportConfig
{
    bool CompressionEnabled { get; }

    /// <summary>Frames of at least this many bytes (head included) go compressed.</summary>
    int MinMessageBytesToCompress { get; }

    UdpAddress GetUdpAddress();

    /// <summary>Moves to the next configured UDP address; false when there is only one.</summary>
    bool NextUdpUrl();
}

/// <summary>What the transports report to connection analytics.</summary>
public interface ITransportAnalytics
{
    string? ConnectionUrl { get; set; }

    void TrackError(string name, Exception exception, IDictionary<string, object?>? properties);
}

/// <summary>Plain settings for tests, tools and the local backend.</summary>
public sealed class TransportConfig : ITransportConfig
{
    private readonly UdpAddress[] _udp;
    private int _udpIndex;

    public TransportConfig(params UdpAddress[] udpAddresses)
    {
        _udp = udpAddresses.Length > 0 ? udpAddresses : new[] { new UdpAddress("127.0.0.1", 7400) };
    }

    public bool CompressionEnabled { get; set; } = true;
    public int MinMessageBytesToCompress { get; set; } = 13312;

    public UdpAddress GetUdpAddress() => _udp[_udpIndex];

    public bool NextUdpUrl()
    {
        if (_udp.Length < 2) return false;
        _udpIndex = (_udpIndex + 1) % _udp.Length;
        return true;
    }
}

/// <summary>Analytics that only remember what they were told.</summary>
public sealed class NullTransportAnalytics : ITransportAnalytics
{
    public string? ConnectionUrl { get; set; }
    public List<(string Name, Exception Exception)> Errors { get; } = new();

    public void TrackError(string name, Exception exception, IDictionary<string, object?>? properties)
    {
        lock (Errors) Errors.Add((name, exception));
    }
}
