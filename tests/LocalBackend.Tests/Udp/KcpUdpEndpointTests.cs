/*
 * Exercises KcpUdpEndpoint one level below the message transport, with raw frames from a
 * KcpConnection that TickedClient drives on its own thread. Most tests start an endpoint that
 * sends each received frame straight back, wait for Authenticated, send, and then inspect the op
 * code, length field and payload of what returns. Others replace the echo with a handler that
 * answers with a large blob, or the server with a bare socket. The last test uses the full
 * KcpTestClient to watch when the endpoint ticks.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Backend.Client.Transports;
using Backend.Client.Transports.Kcp;
using LocalBackend.Udp;

namespace LocalBackend.Tests.Udp;

public class KcpUdpEndpointTests
{
    /// <summary>A client connection ticked by a thread of its own every 10 ms, like the transport's loop.</summary>
    private sealed class TickedClient : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;
        public readonly KcpConnection Connection = new();
        public readonly BlockingCollection<(byte[] Data, bool Compressed)> Received = new();
        public readonly TaskCompletionSource Authenticated = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Disconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TickedClient(int port)
        {
            // The callbacks are set before Connect and the thread starts after it, so the first
            // tick finds a connection fully set up.
            Connection.OnAuthenticated = () => Authenticated.TrySetResult();
            Connection.OnDisconnected = () => Disconnected.TrySetResult();
            // Stores a copy, so what a test reads later does not depend on the connection's own
            // buffer.
            Connection.OnData = (seg, _, compressed) => Received.Add((seg.ToArray(), compressed));
            Connection.Connect("127.0.0.1", (ushort)port, 3000, 5000);
            _thread = new Thread(() =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    Connection.Tick();
                    Thread.Sleep(10);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        /// <summary>
        /// The order matters: Join lets the running tick finish, so Disconnect never runs beside a
        /// Tick from the loop.
        /// </summary>
        public void Dispose()
        {
            _stop.Cancel();
            _thread.Join();
            Connection.Disconnect();
        }
    }

    /// <summary>
    /// Builds a request frame: op code 4, a little-endian length, then the payload. The length
    /// counts its own four bytes as well, so a 10-byte payload gives a 15-byte frame whose length
    /// field says 14.
    /// </summary>
    private static byte[] RequestFrame(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[payload.Length + 5];
        frame[0] = 4;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), payload.Length + 4);
        payload.CopyTo(frame.AsSpan(5));
        return frame;
    }

    private static async Task<(LocalBackendServer Server, KcpUdpEndpoint Endpoint)> StartEcho(double loss)
    {
        var endpoint = new KcpUdpEndpoint(new KcpUdpEndpointOptions { SimulatedLoss = loss, LossSeed = 42 });
        // Set before the server starts, so the first frame is already echoed. The compressed flag
        // is passed on with the payload, which goes back as it came.
        endpoint.FrameReceived = f => endpoint.Send(f.Session, f.Payload, f.Compressed);
        var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(endpoint);
        await server.StartAsync();
        return (server, endpoint);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.3)]
    public async Task ThousandFramesEchoCompleteAndInOrder(double loss)
    {
        var (server, endpoint) = await StartEcho(loss);
        await using var _ = server;
        using var client = new TickedClient(endpoint.Port);
        await client.Authenticated.Task.WaitAsync(UdpWait.HangGuard);

        const int count = 1000;
        for (var i = 0; i < count; i++)
        {
            // Payloads run from 4 to 53 bytes, and the first four hold the index. Frame 57, for
            // example, has 11 bytes and begins with 57.
            var payload = new byte[4 + i % 50];
            BinaryPrimitives.WriteInt32LittleEndian(payload, i);
            client.Connection.SendData(RequestFrame(payload), KcpChannel.Reliable);
            if (i % 50 == 0) await Task.Delay(5);
        }

        for (var i = 0; i < count; i++)
        {
            Assert.True(client.Received.TryTake(out var m, UdpWait.HangGuard), $"answer {i} missing");
            Assert.Equal(5, m.Data[0]);
            // Unlike in a request, the length field of an answer counts the payload alone, without
            // its own four bytes.
            Assert.Equal(4 + i % 50, BinaryPrimitives.ReadInt32LittleEndian(m.Data.AsSpan(1)));
            Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(m.Data.AsSpan(5)));
        }
        Assert.False(client.Disconnected.Task.IsCompleted);
        // Proves that datagrams were really dropped; without it a lossy run could pass while
        // testing nothing more than the lossless one.
        if (loss > 0) Assert.True(endpoint.DroppedDatagrams > 0);
    }

    [Fact]
    public async Task LargeFramesTravelAsChunksBothWays()
    {
        var (server, endpoint) = await StartEcho(0.1);
        await using var _ = server;
        using var client = new TickedClient(endpoint.Port);
        await client.Authenticated.Task.WaitAsync(UdpWait.HangGuard);

        // The cast keeps the low byte, so i = 9 gives 279 and is stored as 23. Values differ
        // within any 256 neighbours, which makes a missing or misplaced chunk visible in the
        // comparison.
        var payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray();
        client.Connection.SendData(RequestFrame(payload), KcpChannel.Reliable);
        Assert.True(client.Received.TryTake(out var m, UdpWait.HangGuard));
        Assert.Equal(5, m.Data[0]);
        Assert.Equal(5000, BinaryPrimitives.ReadInt32LittleEndian(m.Data.AsSpan(1)));
        Assert.Equal(payload, m.Data[5..]);
    }

    [Fact]
    public async Task BatchItemsArriveAsSeparateFrames()
    {
        var (server, endpoint) = await StartEcho(0);
        await using var _ = server;
        using var client = new TickedClient(endpoint.Port);
        await client.Authenticated.Task.WaitAsync(UdpWait.HangGuard);

        // A batch item is op code 4 followed directly by its payload, without the length field
        // RequestFrame writes.
        var items = Enumerable.Range(0, 5).Select(i => new ArraySegment<byte>(new byte[] { 4 }.Concat(Enumerable.Repeat((byte)i, 300)).ToArray())).ToList();
        client.Connection.SendBatchReliable(items);
        for (var i = 0; i < 5; i++)
        {
            Assert.True(client.Received.TryTake(out var m, UdpWait.HangGuard));
            // The 301-byte item loses its op code and comes back behind a five-byte answer header:
            // 300 + 5.
            Assert.Equal(305, m.Data.Length);
            Assert.All(m.Data[5..], b => Assert.Equal(i, b));
        }
    }

    [Theory]
    // Item bytes: the batch fills the 1176-byte message limit exactly (1175 with the header byte), or splits when one byte more.
    [InlineData(new[] { 600, 569 })]
    [InlineData(new[] { 1172 })]
    [InlineData(new[] { 600, 570 })]
    public async Task ABatchUpToTheMessageLimitIsTakenWhole(int[] sizes)
    {
        var (server, endpoint) = await StartEcho(0);
        await using var _ = server;
        using var client = new TickedClient(endpoint.Port);
        await client.Authenticated.Task.WaitAsync(UdpWait.HangGuard);

        // Each size includes the op code, so n - 1 bytes are filler. The limit works out with
        // three bytes of overhead per item: 600 + 569 + 6 and 1172 + 3 both make 1175, while 600 +
        // 570 + 6 makes 1176 and needs a second message.
        var items = sizes.Select((n, i) => new ArraySegment<byte>(new byte[] { 4 }.Concat(Enumerable.Repeat((byte)(i + 1), n - 1)).ToArray())).ToList();
        client.Connection.SendBatchReliable(items);
        for (var i = 0; i < sizes.Length; i++)
        {
            Assert.True(client.Received.TryTake(out var m, UdpWait.HangGuard), "item " + i + " did not come back");
            // One op code byte goes and five header bytes come, hence four more than was sent.
            Assert.Equal(sizes[i] + 4, m.Data.Length);
            Assert.All(m.Data[5..], b => Assert.Equal(i + 1, b));
        }

        // The client must still be in after a batch at the limit, not dropped for it.
        Assert.Single(endpoint.Sessions);
    }

    [Fact]
    public async Task ClientDisconnectEndsTheSession()
    {
        var (server, endpoint) = await StartEcho(0);
        await using var _ = server;
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        endpoint.SessionClosed += _ => closed.TrySetResult();
        // The endpoint lists the session once its handshake has left, so the client may be first.
        var authenticated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        endpoint.SessionAuthenticated += _ => authenticated.TrySetResult();
        // Not in a using declaration, because disposing the client is the step under test.
        var client = new TickedClient(endpoint.Port);
        await Task.WhenAll(client.Authenticated.Task, authenticated.Task).WaitAsync(UdpWait.HangGuard);
        Assert.Single(endpoint.Sessions);
        client.Dispose();
        await closed.Task.WaitAsync(UdpWait.HangGuard);
        Assert.Empty(endpoint.Sessions);
    }

    [Theory]
    [InlineData(100, 5, false)]      // plain, one Data message
    [InlineData(20_000, 7, true)]    // compressed and small enough for one Data message
    [InlineData(60_000, 5, true)]    // random bytes: compressed, still chunked
    public async Task AnswersGoPlainCompressedOrChunked(int size, byte opCode, bool compressed)
    {
        // Only answers of at least about 13312 bytes are candidates for compression, which leaves
        // the 100-byte case plain.
        var endpoint = new KcpUdpEndpoint(new KcpUdpEndpointOptions { MinBytesToCompress = 13312 }, new BigAnswerHandler(size));
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(endpoint);
        await server.StartAsync();
        using var client = new TickedClient(endpoint.Port);
        await client.Authenticated.Task.WaitAsync(UdpWait.HangGuard);
        var request = new Backend.Client.MessagePackSerializer().Serialize(new Backend.Client.TavrixObject { ["t"] = "x", ["id"] = 1 }).ToArray();
        client.Connection.SendData(RequestFrame(request), KcpChannel.Reliable);
        Assert.True(client.Received.TryTake(out var m, UdpWait.HangGuard));
        Assert.Equal(opCode, m.Data[0]);
        // Compression shows in one of two ways: op code 7 on a single message, or the connection's
        // compressed flag on a chunked one, which keeps op code 5.
        Assert.Equal(compressed, m.Compressed || m.Data[0] == 7);
        // Skips the op code and the length field; what is left is the serialized envelope, still
        // compressed in two of the cases.
        var payload = m.Data[5..];
        if (compressed) payload = new Backend.Client.TavrixMessageCompressor().Decompress(new ArraySegment<byte>(payload)).ToArray();
        var answer = (Backend.Client.TavrixObject)Backend.Client.MessagePackDeserializer.Parse(payload)!;
        Assert.Equal(1, answer.SafeGetValue("id", 0));
    }

    private sealed class BigAnswerHandler(int size) : LocalBackend.Messaging.ILocalBackendMessageHandler
    {
        public void OnMessage(LocalBackend.Messaging.ILocalBackendSession session, Backend.Client.TavrixObject envelope)
        {
            var blob = new byte[size];
            // Only the 60,000-byte blob is random and so stays large after compression. The
            // 20,000-byte one remains all zeros and shrinks enough for a single message.
            if (size > 50_000) new Random(1).NextBytes(blob);
            LocalBackend.Messaging.LocalBackendSessionExtensions.SendAnswer(session, envelope, "ok", new Backend.Client.TavrixObject { ["blob"] = blob });
        }
    }

    [Fact]
    public async Task OversizedDatagramOverRealUdpDisconnectsTheClient()
    {
        // Stands in for the server, so the test decides exactly which bytes the client receives.
        using var raw = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        raw.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var port = ((System.Net.IPEndPoint)raw.LocalEndPoint!).Port;
        using var client = new TickedClient(port);
        var buffer = new byte[2048];
        System.Net.EndPoint from = new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0);
        // The client speaks first. Its handshake datagram reveals the address to reply to, which
        // comes from the result; the endpoint passed in is not where it is read from.
        var first = await raw.ReceiveFromAsync(buffer, System.Net.Sockets.SocketFlags.None, from).WaitAsync(UdpWait.HangGuard);
        Assert.Equal(1, buffer[0]); // the handshake, reliable channel
        var big = new byte[1300];
        big[0] = 1; // reliable: only its size can end the link
        await raw.SendToAsync(big, System.Net.Sockets.SocketFlags.None, first.RemoteEndPoint);
        await client.Disconnected.Task.WaitAsync(UdpWait.HangGuard);
    }

    [Fact]
    public async Task ServerStopTellsTheClient()
    {
        // Without await using, since stopping the server is the step under test.
        var (server, endpoint) = await StartEcho(0);
        using var client = new TickedClient(endpoint.Port);
        await client.Authenticated.Task.WaitAsync(UdpWait.HangGuard);
        await server.StopAsync();
        await client.Disconnected.Task.WaitAsync(UdpWait.HangGuard);
    }

    [Fact]
    public async Task AQuietEndpointTicksAtOnceWhenAPushWaitsForItsAcknowledgement()
    {
        // Idle ticks an hour apart: a tick after the push is one its send woke.
        var endpoint = new KcpUdpEndpoint(new KcpUdpEndpointOptions { IdleTickIntervalMs = 3_600_000 });
        await using var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(endpoint);
        await server.StartAsync();
        using var client = new KcpTestClient(endpoint.Port);
        await client.Opened.Task.WaitAsync(UdpWait.HangGuard);
        // The count is checked as well because All holds for an empty list, which would pass
        // before the session is there.
        UdpWait.Until(() => endpoint.Sessions.Count == 1 && endpoint.Sessions.All(s => s.Quiet) && endpoint.WaitingIdle, () => "the endpoint did not go quiet");
        // Taken only once the endpoint is idle, so ticks of the handshake are not counted as the
        // push's.
        var ticks = endpoint.Ticks;

        Assert.True(endpoint.Sessions[0].Send(new Backend.Client.TavrixObject { ["t"] = "test.push", ["id"] = 3 }));
        Assert.Equal(3, client.Next().SafeGetValue("id", 0));
        // Polls because the client may have the push before the counter moves. The idle interval
        // is far longer than the two-minute guard, so an ordinary idle tick cannot satisfy this.
        UdpWait.Until(() => endpoint.Ticks > ticks, () => "no tick after the push");
    }
}
