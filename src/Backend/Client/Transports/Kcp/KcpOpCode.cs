namespace Backend.Client.Transports;

/// <summary>First byte of every KCP transport frame.</summary>
public enum KcpOpCode : byte
{
    None = 0,
    AuthenticationRequest = 1,
    AuthenticationResponse = 2,
    Authenticated = 3,

    /// <summary>Client to server, plain payload.</summary>
    TavrixRequest = 4,

    /// <summary>Server to client, plain payload (also every reassembled chunked message).</summary>
    TavrixResponse = 5,

    TavrixRequestCompressed = 6,
    TavrixResponseCompressed = 7,
    Heartbeat = 200,
}
