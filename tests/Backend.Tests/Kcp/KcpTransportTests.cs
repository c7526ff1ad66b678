/*
 * Drives KcpTransport end to end without a real network: it talks through virtual sockets to a
 * scripted peer, over a seeded link and on a fake clock. A test builds a Harness, calls Open when
 * it needs a finished handshake, then sends from one side and steps virtual time until the other
 * side shows the result. The transport's workers still run on real pool threads, so Step holds the
 * clock back until the loop has made its pass, and the waits end with a spell of real time. The
 * last class instead builds the transport from the game's config, on a loopback address and
 * without the fake clock.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using Backend.Client.Transports.Kcp;
using Backend.Tests.Transports;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Kcp;

/// <summary>
/// The frames checked here start with an opcode byte and a four-byte little-endian length. In
/// frames the transport sends, that length counts itself and the payload (104 for 100 bytes); in
/// those the peer sends, it counts the payload alone (10 for 10 bytes).
/// </summary>
public class KcpTransportTests
{
    /// <summary>Counts created timers: the transport's loop parks on a fresh delay after every pass.</summary>
    internal sealed class LoopClock : FakeTimeProvider
    {
        private int _timers;
        /// <summary>
        /// Kept as UTC ticks because a long can be exchanged atomically between the loop's thread
        /// and the test's, which a DateTimeOffset cannot.
        /// </summary>
        private long _lastDueTicks;

        public int Timers => Volatile.Read(ref _timers);

        /// <summary>When the most recently created timer falls due.</summary>
        public DateTimeOffset LastDue => new(Interlocked.Read(ref _lastDueTicks), TimeSpan.Zero);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // The due time is stored before the count goes up, so a reader that sees the new count
            // also finds a due time at least as recent.
            Interlocked.Exchange(ref _lastDueTicks, (GetUtcNow() + dueTime).UtcTicks);
            Interlocked.Increment(ref _timers);
            return base.CreateTimer(callback, state, dueTime, period);
        }
    }

    internal sealed class Harness : IDisposable
    {
        public readonly LoopClock Time = new();
        /// <summary>
        /// Seed 1, no loss and a fixed 5 ms each way: a datagram is due within one 10 ms step.
        /// </summary>
        public readonly VirtualDatagramLink Link = new(1, 0, 5, 5);
        public readonly ScriptedKcpPeer Peer;
        /// <summary>
        /// Two addresses let the tests see whether a failure moves on to the next one. Compression
        /// is off so that frame bytes are predictable; the threshold test turns it on.
        /// </summary>
        public readonly TransportConfig Config = new(new UdpAddress("127.0.0.1", 7400), new UdpAddress("127.0.0.2", 7400)) { CompressionEnabled = false };
        public readonly NullTransportAnalytics Analytics = new();
        public readonly TestLog Log = new();
        public readonly KcpTransport Transport;
        public readonly ConcurrentQueue<TavrixObject> Received = new();
        /// <summary>
        /// Gains one entry each time the transport asks for a socket, which is how tests tell a new
        /// attempt from an ignored one.
        /// </summary>
        public readonly List<VirtualUdpSocket> Sockets = new();
        /// <summary>
        /// Raised with Interlocked, since the handlers can run on another thread than the test that
        /// reads the counts.
        /// </summary>
        public int Opened;
        public int Closed;
        private readonly DateTimeOffset _start;

        public Harness()
        {
            _start = Time.GetUtcNow();
            Peer = new ScriptedKcpPeer(Link);
            Transport = new KcpTransport(Config, Analytics, Log, Time, () =>
            {
                var s = new VirtualUdpSocket(Link);
                lock (Sockets) Sockets.Add(s);
                return s;
            })
            {
                ConnectionOpenedHandler = _ => Interlocked.Increment(ref Opened),
                ConnectionClosedHandler = _ => Interlocked.Increment(ref Closed),
                MessageReceivedHandler = m => Received.Enqueue(m),
            };
        }

        /// <summary>Advances the virtual clock and gives the transport's workers a moment to run.</summary>
        public void Step(int ms = 10)
        {
            // Both values are taken before the clock moves. Advancing can fire the delay and let
            // the loop park again at once; a count read after that would make the wait below look
            // for one pass too many.
            var passes = Time.Timers;
            var due = Time.LastDue;
            Time.Advance(TimeSpan.FromMilliseconds(ms));
            // The link counts milliseconds since the harness was built, so its time follows the
            // transport's clock from zero.
            Link.Now = (long)(Time.GetUtcNow() - _start).TotalMilliseconds;
            Thread.Sleep(1);
            // The loop runs on the thread pool, which can lag far behind a busy machine's clock: once
            // its delay has fallen due, wait for the pass so virtual time never runs ahead of it.
            if (Time.GetUtcNow() >= due)
                SpinWait.SpinUntil(() => Time.Timers != passes || !Transport.Started, TimeSpan.FromSeconds(10));
            // The peer goes last, so it takes what the pass above sent once the link's delay is
            // over; its answers are there for a later step.
            Peer.Step();
        }

        /// <summary>
        /// Checks before each step, so a condition that already holds costs no virtual time. The
        /// default of 2000 allows 201 steps of 10 ms, 2010 ms in all, before the real-time wait.
        /// </summary>
        public bool StepUntil(Func<bool> done, int virtualMs = 2000)
        {
            for (var t = 0; t <= virtualMs; t += 10)
            {
                if (done()) return true;
                Step();
            }
            // Received messages reach the handler from a pool worker, in real time only.
            return done() || SpinWait.SpinUntil(done, VirtualTime.HangGuard);
        }

        /// <summary>Waits in real time only: the transport's clock stands still, only the link's moves.</summary>
        public bool WaitReal(Func<bool> done)
        {
            var until = Environment.TickCount64 + (long)VirtualTime.HangGuard.TotalMilliseconds;
            while (Environment.TickCount64 < until)
            {
                // Only the link's time moves, so datagrams arrive while the transport's timers
                // stay parked. The next Step sets Link.Now from the clock again.
                Link.Now += 10;
                Peer.Step();
                if (done()) return true;
                Thread.Sleep(1);
            }
            // One last look, in case the condition came true during the final sleep.
            return done();
        }

        /// <summary>
        /// Plays the handshake: the transport's must reach the peer before the peer queues its
        /// answer, which leaves when the peer is next stepped. It fits one connection per harness,
        /// as neither Opened nor the peer's received list is reset, and it needs the harness's own
        /// opened handler in place.
        /// </summary>
        public void Open()
        {
            Transport.Connect();
            Assert.True(StepUntil(() => Peer.Of(KcpHeader.Handshake).Any()));
            Peer.Send(KcpHeader.Handshake);
            Assert.True(StepUntil(() => Volatile.Read(ref Opened) == 1));
        }

        public void Dispose() => Transport.Dispose();
    }

    /// <summary>
    /// A map with the single key "a" and bytes that count up and wrap after 255. The repeating
    /// pattern compresses well, which the compression tests rely on.
    /// </summary>
    private static TavrixObject WithBinary(int bytes) => new() { ["a"] = Enumerable.Range(0, bytes).Select(i => (byte)i).ToArray() };

    [Fact]
    public void HundredBytePayloadGoesAsLengthPrefixedFrame()
    {
        using var h = new Harness();
        var frame = h.Transport.SerializeMessage(WithBinary(95), writeLength: true).ToArray();
        // The map, key and binary heads take 5 bytes, so 95 bytes make a payload of 100, and
        // opcode and length add 5. The length reads 0x68 = 104, that is 4 + 100.
        Assert.Equal(105, frame.Length);
        Assert.Equal(new byte[] { 0x04, 0x68, 0x00, 0x00, 0x00 }, frame[..5]);
        Assert.Equal(new byte[] { 0x81, 0xA1, (byte)'a', 0xC4, 95 }, frame[5..10]);
        Assert.Equal(Enumerable.Range(0, 95).Select(i => (byte)i), frame[10..]);

        // Without the length field the opcode is followed directly by the payload, the form that
        // batch items use.
        var item = h.Transport.SerializeMessage(WithBinary(95), writeLength: false).ToArray();
        Assert.Equal(frame[5..], item[1..]);
        Assert.Equal(4, item[0]);
    }

    [Theory]
    [InlineData(13301, true)]  // head 5 + payload 13307 = 13312: compressed
    [InlineData(13300, false)] // one byte below the threshold
    public void CompressionStartsExactlyAtTheThreshold(int binaryBytes, bool compressed)
    {
        using var h = new Harness();
        h.Config.CompressionEnabled = true;
        h.Config.MinMessageBytesToCompress = 13312;
        var message = WithBinary(binaryBytes);
        var frame = h.Transport.SerializeMessage(message, writeLength: true).ToArray();
        var length = BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(1));
        // The length covers everything after the opcode, itself included, whether or not the
        // payload is compressed.
        Assert.Equal(length + 1, frame.Length);
        var plain = new MessagePackSerializer().Serialize(message).ToArray();
        if (compressed)
        {
            Assert.Equal(6, frame[0]);
            Assert.True(frame.Length < 13312);
            // Only the payload is compressed; opcode and length stay plain in front, so inflating
            // starts at offset 5.
            Assert.Equal(plain, new TavrixMessageCompressor().Decompress(new ArraySegment<byte>(frame, 5, frame.Length - 5)).ToArray());
        }
        else
        {
            Assert.Equal(4, frame[0]);
            Assert.Equal(13311, frame.Length);
            Assert.Equal(plain, frame[5..]);
        }
    }

    [Fact]
    public void SingleSendLeavesAtOnceWithoutWaitingForTheLoop()
    {
        using var h = new Harness();
        h.Open();
        h.Transport.SendMessage(WithBinary(95));
        // The clock stands still: only the send's wake-up can have ticked the loop.
        Assert.True(h.WaitReal(() => h.Peer.Of(KcpHeader.Data).Any()), h.Log.ToString());
        var data = h.Peer.Of(KcpHeader.Data).Single().Content;
        Assert.Equal(new byte[] { 0x04, 0x68, 0x00, 0x00, 0x00 }, data[..5]);
    }

    [Fact]
    public void BatchOfOneIsASingleFrameAndOfTwoABatchMessage()
    {
        using var h = new Harness();
        h.Open();
        h.Transport.SendBatch(new List<TavrixObject> { WithBinary(10) });
        Assert.True(h.StepUntil(() => h.Peer.Of(KcpHeader.Data).Any()));
        // The payload is 5 + 10 = 15 bytes and the length field reads 19; the 4 left over is the
        // size of the field itself, not the opcode.
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(h.Peer.Of(KcpHeader.Data).Single().Content.AsSpan(1)) - 15);

        h.Transport.SendBatch(new List<TavrixObject> { WithBinary(10), WithBinary(20) });
        Assert.True(h.StepUntil(() => h.Peer.Of(KcpHeader.Batch).Any()));
        var batch = h.Peer.Of(KcpHeader.Batch).Single().Content;
        // Items: 3-byte length, opcode 4, payload (no length field).
        Assert.Equal(new byte[] { 16, 0, 0, 4, 0x81 }, batch[..5]);
        // An item's length counts opcode and payload: 1 + 15 = 16, then 1 + 25 = 26. With its 3
        // length bytes the first item takes 19, so the second starts at offset 19 and takes 29.
        Assert.Equal(new byte[] { 26, 0, 0, 4, 0x81 }, batch[19..24]);
        Assert.Equal(19 + 29, batch.Length);
    }

    /// <summary>
    /// Builds a frame as the peer sends it. Passing length makes the field disagree with the
    /// payload that really follows.
    /// </summary>
    private static byte[] ResponseFrame(byte opCode, byte[] payload, int? length = null)
    {
        var f = new byte[payload.Length + 5];
        f[0] = opCode;
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(1), length ?? payload.Length);
        payload.CopyTo(f, 5);
        return f;
    }

    // {"ab": "cdefg"}: 10 bytes of MessagePack.
    private static readonly byte[] TenBytes = { 0x81, 0xA2, (byte)'a', (byte)'b', 0xA5, (byte)'c', (byte)'d', (byte)'e', (byte)'f', (byte)'g' };

    [Fact]
    public void IncomingFramesDecodeOrAreDroppedWithAClearLine()
    {
        using var h = new Harness();
        h.Open();
        // Two good frames enclose four that must be dropped: a length of 11 with 10 bytes behind
        // it, opcode 3, a payload of 0xC1, which MessagePack never uses, and opcode 7 with three
        // 0xFF bytes. The last good one shows that reception goes on after the drops.
        h.Peer.Send(KcpHeader.Data, ResponseFrame(5, TenBytes));
        h.Peer.Send(KcpHeader.Data, ResponseFrame(5, TenBytes, 11));
        h.Peer.Send(KcpHeader.Data, ResponseFrame(3, TenBytes));
        h.Peer.Send(KcpHeader.Data, ResponseFrame(5, new byte[] { 0xC1, 0xC1 }));
        h.Peer.Send(KcpHeader.Data, ResponseFrame(7, new byte[] { 0xFF, 0xFF, 0xFF }));
        h.Peer.Send(KcpHeader.Data, ResponseFrame(5, TenBytes));
        Assert.True(h.StepUntil(() => h.Received.Count >= 2));
        // Extra time for a wrongly accepted frame to show up before the exact count is checked.
        h.Step(100);
        Assert.Equal(2, h.Received.Count);
        Assert.All(h.Received, m => Assert.Equal("cdefg", m["ab"]));
        Assert.True(h.Log.Has(LogLevel.Error, "ProcessMessage - Message length ($11 bytes) is greater than the buffer size ($15 bytes)"), h.Log.ToString());
        Assert.True(h.Transport.ConnectionVerified);
        Assert.True(h.Transport.Connected);
    }

    [Fact]
    public void FrameWithAnotherOpcodeStillVerifiesTheConnection()
    {
        using var h = new Harness();
        h.Open();
        // An open connection is not yet a verified one: the handshake alone leaves the flag false,
        // and the first data frame sets it.
        Assert.False(h.Transport.ConnectionVerified);
        h.Peer.Send(KcpHeader.Data, ResponseFrame(3, TenBytes));
        Assert.True(h.StepUntil(() => h.Transport.ConnectionVerified));
        Assert.Empty(h.Received);
    }

    [Fact]
    public void CompressedChunkedAnswerIsReassembledAndInflated()
    {
        using var h = new Harness();
        h.Open();
        var message = WithBinary(5000);
        var payload = new MessagePackSerializer().Serialize(message).ToArray();
        var compressed = new TavrixMessageCompressor().Compress(payload);
        var big = new byte[3000];
        new Random(5).NextBytes(big);
        var incompressible = new MessagePackSerializer().Serialize(new TavrixObject { ["a"] = big }).ToArray();
        // A compressed message small enough for one chunk, and a plain one over three.
        h.Peer.Send(KcpHeader.CompressedChunk, new byte[] { 1, 0, 1 }.Concat(compressed).ToArray());
        for (var i = 0; i < 3; i++)
        {
            // With the header byte and the three chunk bytes, 1171 makes 1175, which fills one KCP
            // segment at the peer's MTU of 1199 less KCP's 24-byte head. The 3006-byte payload
            // splits into 1171, 1171 and 664.
            var part = incompressible.Skip(i * 1171).Take(1171);
            h.Peer.Send(KcpHeader.Chunk, new byte[] { 2, (byte)i, 3 }.Concat(part).ToArray());
        }
        Assert.True(h.StepUntil(() => h.Received.Count == 2));
        var list = h.Received.ToArray();
        Assert.Equal((byte[])message["a"]!, (byte[])list[0]["a"]!);
        Assert.Equal(big, (byte[])list[1]["a"]!);
    }

    [Fact]
    public void MessagesReachTheHandlerInArrivalOrderEvenWhenItBlocks()
    {
        using var h = new Harness();
        var order = new List<int>();
        var gate = new ManualResetEventSlim(false);
        // Set before Open, so the first message already meets it. It replaces the harness's
        // handler, so Received stays empty here.
        h.Transport.MessageReceivedHandler = m =>
        {
            var i = Convert.ToInt32(m["i"]);
            if (i == 0) gate.Wait(TimeSpan.FromSeconds(5)); // a slow main thread
            lock (order) order.Add(i);
        };
        h.Open();
        for (var i = 0; i < 200; i++)
        {
            // The padding cycles through 0, 300, 600 and 900 characters, so that messages of
            // different size follow each other.
            var payload = new MessagePackSerializer().Serialize(new TavrixObject { ["i"] = i, ["pad"] = new string('x', i % 4 * 300) }).ToArray();
            h.Peer.Send(KcpHeader.Data, ResponseFrame(5, payload));
        }
        // Lets messages arrive while the handler is held on number 0; if delivery did not wait for
        // it, later numbers would enter the list first.
        h.Step(50);
        gate.Set();
        Assert.True(h.StepUntil(() => { lock (order) return order.Count == 200; }));
        Assert.Equal(Enumerable.Range(0, 200), order);
    }

    [Fact]
    public void ConnectWhileHeldDoesNothing()
    {
        using var h = new Harness();
        h.Transport.Connect();
        h.Transport.Connect();
        h.StepUntil(() => h.Peer.Of(KcpHeader.Handshake).Any());
        // Gives a second handshake time to reach the peer, if the repeated Connect had caused one.
        h.Step(100);
        Assert.Single(h.Sockets);
        Assert.Single(h.Peer.Of(KcpHeader.Handshake));
        Assert.Equal(1, h.Log.Lines.Count(l => l.Text == "StartNetworkLoop"));
        Assert.Equal("127.0.0.1:7400", h.Analytics.ConnectionUrl);
    }

    [Fact]
    public void AttemptWithoutHandshakeMovesToTheNextAddressBeforeClosing()
    {
        using var h = new Harness();
        string? addressSeenByClosedHandler = null;
        // Reads the address inside the callback, because the order is the point: a handler that
        // reconnects at once must already get the next address.
        h.Transport.ConnectionClosedHandler = _ =>
        {
            addressSeenByClosedHandler = h.Config.GetUdpAddress().Host;
            Interlocked.Increment(ref h.Closed);
        };
        h.Link.Filter = (from, _) => from == 1; // nothing comes back
        h.Transport.Connect();
        // The 6000 ms of virtual time leave room beyond the 5 s time-out.
        Assert.True(h.StepUntil(() => h.Closed == 1, 6000)); // the handshake time-out of 5 s
        Assert.Equal("127.0.0.2", addressSeenByClosedHandler);
        Assert.False(h.Transport.Started);
        Assert.True(h.Log.Has(LogLevel.Trace, "Next udp url"));
    }

    [Fact]
    public void SilentLinkClosesAfterItsTimeoutAndKeepsTheAddress()
    {
        using var h = new Harness();
        h.Open();
        // Everything is lost from here on in both directions, after the handshake has succeeded.
        // That is why the address stays, unlike in an attempt that never got an answer.
        h.Link.LossEachWay = 1.0;
        Assert.True(h.StepUntil(() => h.Closed == 1, 4000));
        Assert.Equal("127.0.0.1", h.Config.GetUdpAddress().Host);
        Assert.False(h.Transport.Started);
        Assert.True(h.Transport.ConnectionEstablished); // kept until Disconnect
    }

    [Fact]
    public void DisposeClosesOnceThenClearsTheHandlers()
    {
        // No using here, since the test makes both Dispose calls itself.
        var h = new Harness();
        h.Open();
        h.Transport.Dispose();
        // Checked without a step in between: the closed handler runs before Dispose returns, and
        // only then is it cleared.
        Assert.Equal(1, h.Closed);
        Assert.Null(h.Transport.ConnectionClosedHandler);
        Assert.Null(h.Transport.MessageReceivedHandler);
        h.Transport.Dispose();
        Assert.Equal(1, h.Closed);
        Assert.False(h.Transport.Started);
        // One step of 10 ms outlasts the link's 5 ms, so the farewell sent by Dispose reaches the
        // peer.
        h.Step();
        Assert.Single(h.Peer.Of(KcpHeader.Disconnect));
    }

    [Fact]
    public void DisconnectClearsTheAttemptFlags()
    {
        using var h = new Harness();
        h.Open();
        h.Peer.Send(KcpHeader.Data, ResponseFrame(5, TenBytes));
        Assert.True(h.StepUntil(() => h.Transport.ConnectionVerified));
        h.Transport.Disconnect();
        Assert.Equal(1, h.Closed);
        Assert.False(h.Transport.ConnectionVerified);
        Assert.False(h.Transport.ConnectionEstablished);
        Assert.False(h.Transport.Connected);

        // A new attempt gets a new connection and socket.
        h.Transport.Connect();
        // The peer is not told to answer this second attempt, so the wait is for the connection's
        // state and not for the opened handler.
        Assert.True(h.StepUntil(() => h.Transport.Connection?.State == KcpState.Connected));
        Assert.Equal(2, h.Sockets.Count);
    }

    [Fact]
    public void SendsLeaveInCallOrderAcrossBatchesAndSingles()
    {
        using var h = new Harness();
        h.Open();
        // Each round sends a batch of 3r and 3r + 1, then a single 3r + 2. Twenty rounds give 40
        // messages that carry 0 to 59.
        for (var round = 0; round < 20; round++)
        {
            h.Transport.SendBatch(new List<TavrixObject> { new() { ["n"] = round * 3 }, new() { ["n"] = round * 3 + 1 } });
            h.Transport.SendMessage(new TavrixObject { ["n"] = round * 3 + 2 });
        }
        Assert.True(h.StepUntil(() => h.Peer.Received.Count(m => m.Header is KcpHeader.Batch or KcpHeader.Data) == 40));
        var order = new List<int>();
        foreach (var (header, content) in h.Peer.Received.Where(m => m.Header is KcpHeader.Batch or KcpHeader.Data))
        {
            if (header == KcpHeader.Data)
            {
                order.Add(Convert.ToInt32(((TavrixObject)MessagePackDeserializer.Parse(content.AsSpan(5))!)["n"]));
                continue;
            }
            var rest = content.AsSpan();
            while (rest.Length > 0)
            {
                // Three little-endian bytes; the shifts bind tighter than the ors. A length of 16
                // means an opcode at offset 3, 15 payload bytes from offset 4 and the next item at
                // 19.
                var length = rest[0] | rest[1] << 8 | rest[2] << 16;
                order.Add(Convert.ToInt32(((TavrixObject)MessagePackDeserializer.Parse(rest.Slice(4, length - 1))!)["n"]));
                rest = rest[(3 + length)..];
            }
        }
        Assert.Equal(Enumerable.Range(0, 60), order);
    }

    [Fact]
    public void SendWithoutConnectionIsDroppedQuietly()
    {
        using var h = new Harness();
        h.Transport.SendMessage(WithBinary(10));
        h.Transport.SendBatch(new List<TavrixObject> { WithBinary(1), WithBinary(2) });
        // Time passes so that a socket opened late by either send would be seen.
        h.Step(50);
        Assert.Empty(h.Sockets);
    }

    [Fact]
    public void UnsupportedValueDropsOnlyThatSend()
    {
        using var h = new Harness();
        h.Open();
        // A plain object has no MessagePack form. The send must neither throw to its caller nor
        // hold up the next one.
        h.Transport.SendMessage(new TavrixObject { ["x"] = new object() });
        h.Transport.SendMessage(WithBinary(3));
        Assert.True(h.StepUntil(() => h.Peer.Of(KcpHeader.Data).Any()));
        h.Step(50);
        Assert.Single(h.Peer.Of(KcpHeader.Data));
    }
}

/// <summary>
/// Shares a collection with other tests because it resets static services; xUnit does not run tests
/// of one collection in parallel.
/// </summary>
[Collection(Backend.Tests.Client.TavrixServicesCollection.Name)]
public class KcpTransportFromContextTests
{
    [Fact]
    public void GameConstructorReadsTheContextSettingsAndReportsTheUrl()
    {
        Backend.Tests.Client.TestServices.Reset();
        var config = new TavrixConfig(0, new TavrixBuildSettings());
        // Leaves the loopback address as the only one the transport can pick.
        config.ServerUdpUrls.Clear();
        config.ServerUdpUrls.Add(new TavrixConfig.UdpAddress("127.0.0.1", 1));
        var tracker = new TavrixAnalyticsTracker(new TavrixAnalyticsService(null), 0, null);
        using var transport = new KcpTransport(config, tracker);
        Assert.Equal(new TransportInfo(TransportProtocol.Kcp, "kcp"), transport.Info);
        transport.Connect();
        Assert.True(transport.Started);
        // The URL may be reported after Connect has returned. The result of the wait is ignored,
        // as the assertion below fails with the actual value.
        SpinWait.SpinUntil(() => tracker.ConnectionUrl != null, VirtualTime.HangGuard);
        Assert.Equal("127.0.0.1:1", tracker.ConnectionUrl);
        transport.Disconnect();
        Assert.False(transport.Started);
    }
}
