/*
 * Checks the socket wrapper's readiness wait against real loopback sockets: it must complete when
 * a datagram arrives without consuming it, and end on cancellation or disposal. Waits are capped
 * by a hang guard, so a stuck one fails the test.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Client.Transports;
using Backend.Tests.Transports;

namespace Backend.Tests.Kcp;

public class UdpSocketWrapperTests
{
    [Fact]
    public async Task WhenReadableWaitsForADatagramAndLeavesItToBeReceived()
    {
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, read back below.
        peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = (ushort)((IPEndPoint)peer.LocalEndPoint!).Port;
        using var socket = new UdpSocketWrapper();
        var connected = new TaskCompletionSource();
        // Subscribed before Connect, so the event cannot be missed.
        socket.OnConnected += () => connected.TrySetResult();
        socket.Connect("127.0.0.1", port);
        await connected.Task.WaitAsync(VirtualTime.HangGuard);

        // The peer learns where the wrapper sends from, and answers there.
        socket.Send([1, 2], 2);
        var buffer = new byte[16];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        peer.ReceiveFrom(buffer, ref from);

        using var stop = new CancellationTokenSource();
        var readable = socket.WhenReadable(stop.Token);
        // Nothing has been sent to the wrapper yet, so a finished wait would be a false signal.
        Assert.False(readable.IsCompleted);
        peer.SendTo(new byte[] { 7, 8, 9 }, from);
        await readable.WaitAsync(VirtualTime.HangGuard);

        Assert.Equal(3, socket.Receive(buffer));
        Assert.Equal(new byte[] { 7, 8, 9 }, buffer[..3]);
        // The one datagram has been taken, so nothing is left to read.
        Assert.False(socket.Poll(0, SelectMode.SelectRead));
    }

    [Fact]
    public async Task WhenReadableEndsWithTheWaitsCancellationOrTheSocket()
    {
        using var socket = new UdpSocketWrapper();
        using var stop = new CancellationTokenSource();
        // Without a connection no datagram can end this wait, only the token.
        var unconnected = socket.WhenReadable(stop.Token);
        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => unconnected.WaitAsync(VirtualTime.HangGuard));

        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var connected = new TaskCompletionSource();
        socket.OnConnected += () => connected.TrySetResult();
        socket.Connect("127.0.0.1", (ushort)((IPEndPoint)peer.LocalEndPoint!).Port);
        await connected.Task.WaitAsync(VirtualTime.HangGuard);
        // With no token to cancel, only Dispose can end this wait, and it must do so without an
        // exception.
        var pending = socket.WhenReadable(CancellationToken.None);
        socket.Dispose();
        await pending.WaitAsync(VirtualTime.HangGuard);
    }
}
