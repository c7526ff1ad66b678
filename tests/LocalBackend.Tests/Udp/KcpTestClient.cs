/*
 * Connects a real KcpTransport as soon as it is constructed and turns its callbacks into things a
 * test can wait on. Opened and Closed complete once, on the first event of their kind, while
 * messages queue up in Received until Next takes them.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;

namespace LocalBackend.Tests.Udp;

/// <summary>The client's KCP transport on a loopback port, its messages collected.</summary>
internal sealed class KcpTestClient : IDisposable
{
    public readonly BlockingCollection<TavrixObject> Received = new();
    public readonly TaskCompletionSource Opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly TaskCompletionSource Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly KcpTransport Transport;

    public KcpTestClient(int port, bool compression = true)
    {
        var config = new TransportConfig(new UdpAddress("127.0.0.1", (ushort)port)) { CompressionEnabled = compression, MinMessageBytesToCompress = 13312 };
        Transport = new KcpTransport(config, new NullTransportAnalytics())
        {
            ConnectionOpenedHandler = _ => Opened.TrySetResult(),
            ConnectionClosedHandler = _ => Closed.TrySetResult(),
            MessageReceivedHandler = m => Received.Add(m),
        };
        // Comes after the handlers are set, so no early event finds them missing.
        Transport.Connect();
    }

    public TavrixObject Next()
    {
        // Blocks until a message is there and takes the oldest, so successive calls check arrival
        // order.
        Assert.True(Received.TryTake(out var m, UdpWait.HangGuard), "no message arrived");
        return m!;
    }

    public void Dispose() => Transport.Dispose();
}
