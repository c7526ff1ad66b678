using Backend.Client.Transports.Kcp;
using KcpCore = Backend.Client.Transports.Kcp.Kcp;

namespace Backend.Tests.Kcp;

/// <summary>
/// The far end of a virtual link speaking the connection's datagram format (channel byte, KCP,
/// header byte) with the game's settings; tests script what it sends and read what it received.
/// </summary>
public sealed class ScriptedKcpPeer
{
    private readonly VirtualDatagramLink _link;
    private readonly byte[] _receive = new byte[512 * 1024];

    public ScriptedKcpPeer(VirtualDatagramLink link)
    {
        _link = link;
        Core = new KcpCore(0, (buf, len) =>
        {
            var d = new byte[len + 1];
            d[0] = (byte)KcpChannel.Reliable;
            buf.AsSpan(0, len).CopyTo(d.AsSpan(1));
            _link.Send(1, d);
        });
        Core.SetNoDelay(1, 10, 2, true);
        Core.SetWindowSize(4096, 4096);
        Core.SetMtu(1199);
    }

    public KcpCore Core { get; }

    public List<(KcpHeader Header, byte[] Content)> Received { get; } = new();
    public List<byte[]> Unreliable { get; } = new();

    public IEnumerable<(KcpHeader Header, byte[] Content)> Of(KcpHeader header) => Received.Where(m => m.Header == header);

    public void Send(KcpHeader header, ReadOnlySpan<byte> content = default)
    {
        var m = new byte[content.Length + 1];
        m[0] = (byte)header;
        content.CopyTo(m.AsSpan(1));
        Core.Send(m);
    }

    public void SendRaw(byte[] datagram) => _link.Send(1, datagram);

    /// <summary>Takes what has arrived and flushes.</summary>
    public void Step()
    {
        foreach (var d in _link.Receive(1))
        {
            if (d.Length == 0) continue;
            if (d[0] == (byte)KcpChannel.Reliable) Core.Input(d, 1, d.Length - 1);
            else Unreliable.Add(d[1..]);
        }
        int n;
        while ((n = Core.Receive(_receive, _receive.Length)) > 0) Received.Add(((KcpHeader)_receive[0], _receive.AsSpan(1, n - 1).ToArray()));
        Core.Update((uint)_link.Now);
    }
}
