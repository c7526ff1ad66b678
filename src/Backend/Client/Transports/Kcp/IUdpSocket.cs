using System.Net.Sockets;

namespace Backend.Client.Transports.Kcp;

/// <summary>
/// The datagram socket under a <see cref="KcpConnection"/>: <see cref="UdpSocketWrapper"/> in the
/// game, an in-process link in tests.
/// </summary>
public interface IUdpSocket : IDisposable
{
    event Action? OnConnected;
    event Action? OnDisconnected;

    bool Connected { get; }

    /// <summary>Starts resolving and connecting; the outcome arrives through the two events.</summary>
    void Connect(string host, ushort port);

    /// <summary>Sends the first <paramref name="length"/> bytes as one datagram. A failure closes the socket and raises <see cref="OnDisconnected"/>.</summary>
    void Send(byte[] bytes, int length);

    bool Poll(int microseconds, SelectMode mode);

    /// <summary>Receives one datagram; 0 when none. A datagram longer than the buffer gives more than its length.</summary>
    int Receive(byte[] buffer);
}
