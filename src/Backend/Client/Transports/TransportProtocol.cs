namespace Backend.Client.Transports;

/// <summary>Which kind of link a transport speaks (reported to analytics).</summary>
public enum TransportProtocol
{
    Undefined = 0,
    Kcp = 1,
    WebSocket = 2,
    Http = 3,
}
