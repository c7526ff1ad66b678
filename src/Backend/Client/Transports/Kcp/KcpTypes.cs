namespace Backend.Client.Transports.Kcp;

/// <summary>First byte of every datagram.</summary>
public enum KcpChannel : byte
{
    Reliable = 1,
    Unreliable = 2,
}

/// <summary>First byte of every reliable message.</summary>
public enum KcpHeader : byte
{
    None = 0,
    Handshake = 1,
    Ping = 2,
    Data = 3,
    Disconnect = 4,
    Chunk = 5,
    CompressedChunk = 6,
    Batch = 7,
}

public enum KcpState
{
    /// <summary>Socket up, handshake sent.</summary>
    Connected = 0,

    /// <summary>The server answered the handshake.</summary>
    Authenticated = 1,

    /// <summary>Initial and final.</summary>
    Disconnected = 2,
}
