/*
 * Adapts end 0 of a simulated datagram link to the socket interface a connection uses. Connect
 * opens it synchronously unless a flag makes it hang or fail. Poll moves datagrams that are due
 * into a local inbox, and Receive hands them out one per call.
 */
using System.Net.Sockets;
using Backend.Client.Transports.Kcp;

namespace Backend.Tests.Kcp;

/// <summary>End 0 of a <see cref="VirtualDatagramLink"/> as a connection's socket; connects at once.</summary>
public sealed class VirtualUdpSocket(VirtualDatagramLink link) : IUdpSocket
{
    private readonly Queue<byte[]> _inbox = new();
    private bool _open;

    public event Action? OnConnected;
    public event Action? OnDisconnected;

    public bool Connected => _open;

    /// <summary>Makes the next send fail like a broken socket.</summary>
    public bool FailSends { get; set; }

    /// <summary>Never reports connected or failed (a host still resolving).</summary>
    public bool Hang { get; set; }

    public bool FailConnect { get; set; }

    public int SentDatagrams { get; private set; }

    public void Connect(string host, ushort port)
    {
        if (Hang) return;
        if (FailConnect)
        {
            OnDisconnected?.Invoke();
            return;
        }
        _open = true;
        OnConnected?.Invoke();
    }

    public void Send(byte[] bytes, int length)
    {
        if (!_open) return;
        if (FailSends)
        {
            // Closes before raising the event, so a handler already sees Connected as false.
            Dispose();
            OnDisconnected?.Invoke();
            return;
        }
        SentDatagrams++;
        link.Send(0, bytes.AsSpan(0, length));
    }

    public bool Poll(int microseconds, SelectMode mode)
    {
        if (!_open) return false;
        // Neither argument is used and nothing blocks; Receive finds no data until a Poll has
        // collected it.
        foreach (var d in link.Receive(0)) _inbox.Enqueue(d);
        return _inbox.Count > 0;
    }

    public int Receive(byte[] buffer)
    {
        if (!_open || _inbox.Count == 0) return 0;
        var d = _inbox.Dequeue();
        var n = Math.Min(d.Length, buffer.Length);
        d.AsSpan(0, n).CopyTo(buffer);
        // Signals truncation by returning one more than the buffer holds: 1500 bytes into a
        // 1400-byte buffer give 1401.
        return d.Length > buffer.Length ? buffer.Length + 1 : n;
    }

    public void Dispose() => _open = false;
}
