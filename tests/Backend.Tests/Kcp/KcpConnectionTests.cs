/*
 * Drives a KcpConnection against a scripted peer over a simulated datagram link, in virtual time,
 * and checks handshake, timeouts, framing, chunking, batching and teardown. A test builds its own
 * Harness, usually calls Authenticate, then makes the peer or the connection send and calls Run so
 * that datagrams travel and timers fire. Nothing moves between runs, so what was sent shows up in
 * Peer.Received or Harness.Data after enough virtual milliseconds have passed. The size tests
 * share two limits: a message of 1176 bytes with its header byte, and 1171 data bytes in a chunk.
 */
using System.Buffers.Binary;
using Backend.Client.Transports;
using Backend.Client.Transports.Kcp;
using Backend.Tests.Transports;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Kcp;

public class KcpConnectionTests
{
    /// <summary>
    /// Owns one connection, its peer and the link between them, and records what the callbacks
    /// report. A test that replaces a callback on Connection also stops the matching record here.
    /// </summary>
    internal sealed class Harness
    {
        public readonly FakeTimeProvider Time = new();
        public readonly VirtualDatagramLink Link;
        public readonly VirtualUdpSocket Socket;
        public readonly ScriptedKcpPeer Peer;
        public readonly KcpConnection Connection;
        public readonly TestLog Log = new();
        public readonly List<(byte[] Data, KcpChannel Channel, bool Compressed)> Data = new();
        public int Authenticated;
        public int Disconnected;
        /// <summary>
        /// Link time of the latest disconnect, or -1 while none was reported.
        /// </summary>
        public long DisconnectedAt = -1;

        public Harness(int seed = 1, double loss = 0, int delay = 5)
        {
            // The same value serves as least and greatest delay, so datagrams take a fixed time
            // and are not reordered by random delays.
            Link = new VirtualDatagramLink(seed, loss, delay, delay);
            Socket = new VirtualUdpSocket(Link);
            Peer = new ScriptedKcpPeer(Link);
            // The factory hands out the one Socket kept here, so a test can make it fail or hang
            // and can count what it sent. OnData copies the segment, so a recorded entry keeps the
            // bytes as they were at the callback.
            Connection = new KcpConnection(Log, Time, () => Socket)
            {
                OnAuthenticated = () => Authenticated++,
                OnData = (seg, ch, c) => Data.Add((seg.ToArray(), ch, c)),
            };
            Connection.OnDisconnected = () =>
            {
                Disconnected++;
                DisconnectedAt = Link.Now;
            };
        }

        /// <summary>
        /// Moves both clocks by the same tick, then lets the peer and the connection act. The
        /// clocks must stay in step, since the connection is given Time while the link goes by
        /// Link.Now. With the default tick, Run(50) makes five rounds of 10 ms.
        /// </summary>
        public void Run(int ms, int tick = 10)
        {
            for (var t = 0; t < ms; t += tick)
            {
                Time.Advance(TimeSpan.FromMilliseconds(tick));
                Link.Now += tick;
                Peer.Step();
                Connection.Tick();
            }
        }

        /// <summary>
        /// Checks the condition before each 10 ms round and returns quietly when the limit is
        /// reached, so the caller must still assert what it waited for.
        /// </summary>
        public void RunUntil(Func<bool> done, int limitMs = 60_000)
        {
            for (var t = 0; t < limitMs && !done(); t += 10) Run(10);
        }

        /// <summary>
        /// The last two arguments are timeouts in milliseconds: the tests below see 5000 applied
        /// while the handshake is unanswered and 3000 once authenticated.
        /// </summary>
        public void Connect() => Connection.Connect("127.0.0.1", 7400, 3000, 5000);

        /// <summary>
        /// Brings the connection to Authenticated. The first run carries the client's handshake to
        /// the peer, the second carries the peer's answer back; with a link delay near 50 ms or
        /// above the final assertion would fail.
        /// </summary>
        public void Authenticate()
        {
            Connect();
            Run(50);
            Peer.Send(KcpHeader.Handshake);
            Run(50);
            Assert.Equal(KcpState.Authenticated, Connection.State);
        }
    }

    [Fact]
    public void HandshakeAuthenticatesWithTheGameSettings()
    {
        var h = new Harness();
        h.Connect();
        Assert.Equal(KcpState.Connected, h.Connection.State);
        h.Run(50);
        Assert.Equal(KcpHeader.Handshake, h.Peer.Received[0].Header);
        Assert.Empty(h.Peer.Received[0].Content);
        // An open socket is not enough: in state Connected the Connected property is still false,
        // and it turns true when the peer's handshake arrives.
        Assert.False(h.Connection.Connected);

        h.Peer.Send(KcpHeader.Handshake);
        h.Run(50);
        Assert.Equal(1, h.Authenticated);
        Assert.True(h.Connection.Connected);

        var core = h.Connection.Core!;
        Assert.Equal(40u, core.DeadLink);
        // One byte below the 1200-byte datagram limit, which leaves room for the channel byte in
        // front of the KCP data.
        Assert.Equal(1199u, core.Mtu);
        Assert.Equal(4096u, core.SendWindow);
        Assert.Equal(4096u, core.ReceiveWindow);
        Assert.Equal(10u, core.Interval);
        Assert.Equal(0u, core.Conversation);
    }

    [Fact]
    public void HandshakeLeavesAtOnceOnConnect()
    {
        var h = new Harness(delay: 0);
        h.Connect();
        // No Run comes before this check, so the datagram must have left inside Connect itself and
        // not at a later tick.
        Assert.Equal(1, h.Socket.SentDatagrams);
    }

    [Theory]
    [InlineData(KcpHeader.Data, true)]
    [InlineData(KcpHeader.Batch, true)]
    [InlineData(KcpHeader.Ping, false)]
    public void OnlyHandshakePingOrDisconnectMayPrecedeAuthentication(KcpHeader header, bool ends)
    {
        var h = new Harness();
        h.Connect();
        // Ping goes out without content and must leave the connection up; Data and Batch carry one
        // byte and must end it with a warning.
        h.Peer.Send(header, header == KcpHeader.Ping ? default : new byte[] { 5 });
        h.Run(100);
        Assert.Equal(ends ? 1 : 0, h.Disconnected);
        Assert.Equal(ends, h.Log.Has(LogLevel.Warning, $"KCP: received invalid header {header} while Connected. Disconnecting the connection."));
    }

    [Fact]
    public void UnansweredHandshakeTimesOutAfterFiveSeconds()
    {
        var h = new Harness();
        // Full loss in both directions, so no answer can come and the handshake timeout is what
        // ends the connection.
        h.Link.LossEachWay = 1.0;
        h.Connect();
        // Stops 10 ms short of the 5000 ms limit; the next 30 ms take the clock to 5020, past it.
        h.Run(4990);
        Assert.Equal(0, h.Disconnected);
        h.Run(30);
        Assert.Equal(1, h.Disconnected);
        Assert.True(h.Log.Has(LogLevel.Warning, "KCP: Connection timed out after not receiving any message for 5000ms. Disconnecting."), h.Log.ToString());
    }

    [Fact]
    public void SilentLinkPingsThreeTimesThenTimesOut()
    {
        var h = new Harness();
        h.Authenticate();
        var lastHeard = h.Link.Now; // the handshake answer just arrived
        h.Link.LossEachWay = 1.0;
        h.Run(2900);
        Assert.True(0 == h.Disconnected, h.Log.ToString());
        h.RunUntil(() => h.Disconnected > 0);
        Assert.Equal(1, h.Disconnected);
        // The answer arrived somewhere within the last 50 ms run of Authenticate, so the 3000 ms
        // can seem up to 50 ms shorter when counted from lastHeard. That is why the range starts
        // at 2950.
        Assert.InRange(h.DisconnectedAt - lastHeard, 2950, 3100);
        Assert.True(h.Log.Has(LogLevel.Warning, "for 3000ms"));
    }

    [Fact]
    public void PingsKeepAHealthyLinkAliveAndMeasureTime()
    {
        var h = new Harness(delay: 20);
        h.Authenticate();
        for (var i = 0; i < 10; i++)
        {
            h.Run(1000);
            // The server answers each ping with a ping.
            foreach (var _ in h.Peer.Of(KcpHeader.Ping).ToList()) h.Peer.Send(KcpHeader.Ping);
            // Answered pings are taken out, so the next round replies to new ones and not to the
            // same ones again.
            h.Peer.Received.RemoveAll(m => m.Header == KcpHeader.Ping);
        }
        Assert.Equal(0, h.Disconnected);
        // The link takes 20 ms each way, so a measured round trip cannot be under 40 ms.
        Assert.InRange(h.Connection.PingTime, 40u, 200u);
    }

    [Fact]
    public void UnacknowledgedSegmentsEndTheLinkAsDead()
    {
        var h = new Harness();
        h.Authenticate();
        h.Connection.Core!.DeadLink = 6; // the real limit of 40 takes minutes of virtual time
        // The server keeps talking unreliably but its KCP acks are lost.
        h.Link.Filter = (from, d) => from == 1 && d[0] == (byte)KcpChannel.Reliable;
        for (var i = 0; i < 600 && h.Disconnected == 0; i++)
        {
            // First the unreliable channel byte 2, then a data message. Hearing one every 100 ms
            // holds off the 3000 ms timeout, so the missing acks are what ends the link.
            h.Peer.SendRaw(new byte[] { 2, 5, 0, 0, 0, 0 });
            h.Run(100);
        }
        Assert.Equal(1, h.Disconnected);
        Assert.True(h.Log.Has(LogLevel.Warning, "KCP Connection dead_link detected: a message was retransmitted 6 times without ack. Disconnecting."), h.Log.ToString());
    }

    [Fact]
    public void OversizedDatagramDisconnects()
    {
        var h = new Harness();
        h.Authenticate();
        // One byte more than the 1200-byte receive buffer. It must end the connection and deliver
        // nothing, not even a shortened message.
        var d = new byte[1201];
        d[0] = 2;
        h.Peer.SendRaw(d);
        h.Run(20);
        Assert.Equal(1, h.Disconnected);
        Assert.True(h.Log.Has(LogLevel.Error, "KCP ClientConnection: message of size 1201 does not fit into buffer of size 1200. The excess was silently dropped. Disconnecting."), h.Log.ToString());
        Assert.Empty(h.Data);
    }

    [Fact]
    public void DatagramOfExactly1200BytesIsTaken()
    {
        var h = new Harness();
        h.Authenticate();
        var d = new byte[1200];
        d[0] = 2;
        d[1] = 5;
        h.Peer.SendRaw(d);
        h.Run(20);
        Assert.Equal(0, h.Disconnected);
        var m = Assert.Single(h.Data);
        // The channel byte is stripped and the remaining 1199 bytes, starting with the 5, are
        // delivered as they are.
        Assert.Equal(1199, m.Data.Length);
        Assert.Equal(KcpChannel.Unreliable, m.Channel);
    }

    [Fact]
    public void UnknownChannelIsLoggedAndStillCountsAsHeard()
    {
        var h = new Harness();
        h.Authenticate();
        // Drops everything from the peer except channel 3. Ten seconds then pass, well over the
        // 3000 ms timeout, so the connection survives only if these unknown datagrams refresh its
        // last-heard time.
        h.Link.Filter = (from, d) => from == 1 && d[0] != 3;
        for (var i = 0; i < 10; i++)
        {
            h.Peer.SendRaw(new byte[] { 3, 1, 2 });
            h.Run(1000);
        }
        Assert.Equal(0, h.Disconnected);
        Assert.True(h.Log.Has(LogLevel.Warning, "Invalid KCP channel header: 3"));
    }

    [Fact]
    public void SmallFrameGoesAsOneDataMessage()
    {
        var h = new Harness();
        h.Authenticate();
        // The largest frame that fits one message: 1175 bytes plus the header byte make 1176.
        var frame = Enumerable.Range(0, 1175).Select(i => (byte)i).ToArray();
        h.Connection.SendData(frame, KcpChannel.Reliable);
        h.Run(50);
        var m = Assert.Single(h.Peer.Of(KcpHeader.Data));
        Assert.Equal(frame, m.Content);
    }

    [Theory]
    [InlineData(1176, new[] { 1171, 5 })]
    [InlineData(2342, new[] { 1171, 1171 })]
    [InlineData(2343, new[] { 1171, 1171, 1 })]
    public void LargerFrameGoesAsChunks(int size, int[] dataSizes)
    {
        var h = new Harness();
        h.Authenticate();
        var frame = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        h.Connection.SendData(frame, KcpChannel.Reliable);
        h.Run(100);
        var chunks = h.Peer.Of(KcpHeader.Chunk).Select(m => m.Content).ToList();
        // The content of a chunk starts with three bytes, id, index and count, which are taken off
        // to compare the data sizes.
        Assert.Equal(dataSizes, chunks.Select(c => c.Length - 3).ToArray());
        for (var i = 0; i < chunks.Count; i++)
        {
            Assert.Equal(1, chunks[i][0]);               // id of the first chunked message
            Assert.Equal(i, chunks[i][1]);               // index
            Assert.Equal(dataSizes.Length, chunks[i][2]); // count
        }
        Assert.Equal(frame, chunks.SelectMany(c => c.Skip(3)).ToArray());
    }

    [Fact]
    public void ChunkIdsRunFromOneAndWrapToZero()
    {
        var h = new Harness();
        h.Authenticate();
        // 1176 bytes is the smallest size that needs chunks. 257 such messages use up the ids 1 to
        // 255, then 0, then 1 again.
        for (var i = 0; i < 257; i++) h.Connection.SendData(new byte[1176], KcpChannel.Reliable);
        h.Run(500);
        // Index 0 occurs once in every chunked message, so this gives one id per message in the
        // order they arrived.
        var ids = h.Peer.Of(KcpHeader.Chunk).Where(m => m.Content[1] == 0).Select(m => (int)m.Content[0]).ToArray();
        Assert.Equal(Enumerable.Range(1, 255).Append(0).Append(1).ToArray(), ids);
    }

    [Fact]
    public void MessageNeedingMoreThan255ChunksIsRefused()
    {
        var h = new Harness();
        h.Authenticate();
        // The chunk count travels in one byte, so 255 is the most it can state. 255 * 1171 =
        // 298605 bytes still fit; one more byte would need 256 chunks, and the message is refused
        // as a whole while the link stays up.
        h.Connection.SendData(new byte[255 * 1171 + 1], KcpChannel.Reliable);
        h.Run(200);
        Assert.Empty(h.Peer.Of(KcpHeader.Chunk));
        Assert.True(h.Log.Has(LogLevel.Error, "needs 256 chunks"));
        Assert.Equal(0, h.Disconnected);

        h.Connection.SendData(new byte[255 * 1171], KcpChannel.Reliable);
        h.Run(2000);
        Assert.Equal(255, h.Peer.Of(KcpHeader.Chunk).Count());
    }

    [Fact]
    public void BatchOfThreeItemsOf400GoesAsTwoPlusOne()
    {
        var h = new Harness();
        h.Authenticate();
        var items = Enumerable.Range(1, 3).Select(i => new ArraySegment<byte>(Enumerable.Repeat((byte)i, 400).ToArray())).ToList();
        h.Connection.SendBatchReliable(items);
        h.Run(50);
        var batches = h.Peer.Of(KcpHeader.Batch).Select(m => m.Content).ToList();
        Assert.Equal(2, batches.Count);
        // An item costs three bytes of prefix, so 400 bytes take 403. Two items make 806; a third
        // would make 1209, over the 1175 bytes a batch may hold, and starts a new batch.
        Assert.Equal(806, batches[0].Length);
        Assert.Equal(403, batches[1].Length);
        // The prefix of an item: 0x90, 0x01 is 400 in little-endian order, followed by a zero
        // byte.
        Assert.Equal(new byte[] { 0x90, 0x01, 0x00 }, batches[0][..3]);
        Assert.All(batches[0].Skip(3).Take(400), b => Assert.Equal(1, b));
        Assert.Equal(new byte[] { 0x90, 0x01, 0x00 }, batches[0][403..406]);
        Assert.All(batches[1].Skip(3), b => Assert.Equal(3, b));
    }

    [Theory]
    // A batch may fill the message limit exactly (1176 bytes with its header byte): one byte more splits it.
    [InlineData(new[] { 600, 569 }, new[] { "Batch 1175" })]
    [InlineData(new[] { 600, 570 }, new[] { "Batch 603", "Batch 573" })]
    [InlineData(new[] { 1172 }, new[] { "Batch 1175" })]
    [InlineData(new[] { 1173 }, new[] { "Data 1173" })]
    [InlineData(new[] { 10, 1159 }, new[] { "Batch 1175" })]
    [InlineData(new[] { 10, 1160 }, new[] { "Batch 13", "Batch 1163" })]
    public void ABatchOfExactlyTheMessageLimitGoesWholeAndOneByteMoreSplits(int[] sizes, string[] sent)
    {
        var h = new Harness();
        h.Authenticate();
        h.Connection.SendBatchReliable(sizes.Select(n => new ArraySegment<byte>(new byte[n])).ToList());
        h.Run(50);
        var order = h.Peer.Received.Where(m => m.Header is KcpHeader.Batch or KcpHeader.Chunk or KcpHeader.Data).Select(m => m.Header + " " + m.Content.Length).ToArray();
        Assert.Equal(sent, order);
    }

    [Fact]
    public void BatchItemTooBigForABatchGoesAloneAsChunks()
    {
        var h = new Harness();
        h.Authenticate();
        var items = new List<ArraySegment<byte>> { new byte[10], new byte[1200], new byte[20] };
        h.Connection.SendBatchReliable(items);
        h.Run(50);
        var order = h.Peer.Received.Where(m => m.Header is KcpHeader.Batch or KcpHeader.Chunk).Select(m => (m.Header, m.Content.Length)).ToArray();
        // The batch begun with the 10-byte item is sent before the chunks, so the items keep their
        // order. The 1200 bytes split into 1171 and 29, each with three bytes of chunk prefix:
        // 1174 and 32.
        Assert.Equal(new[] { (KcpHeader.Batch, 13), (KcpHeader.Chunk, 1174), (KcpHeader.Chunk, 32), (KcpHeader.Batch, 23) }, order);
    }

    [Fact]
    public void IncomingChunksReassembleIntoAResponseFrame()
    {
        var h = new Harness();
        h.Authenticate();
        var payload = Enumerable.Range(0, 1181).Select(i => (byte)(i * 3)).ToArray();
        // The payload is cut at 1171 because a chunk before the last must be full; the remaining
        // 10 bytes form the second one.
        h.Peer.Send(KcpHeader.CompressedChunk, new byte[] { 9, 0, 2 }.Concat(payload[..1171]).ToArray());
        h.Peer.Send(KcpHeader.CompressedChunk, new byte[] { 9, 1, 2 }.Concat(payload[1171..]).ToArray());
        h.Peer.Send(KcpHeader.Chunk, new byte[] { 10, 0, 1, 42 });
        h.Run(50);
        Assert.Equal(2, h.Data.Count);
        var (data, channel, compressed) = h.Data[0];
        Assert.True(compressed);
        Assert.Equal(KcpChannel.Reliable, channel);
        // The rebuilt frame is the byte 5, the payload length as a little-endian int, then the
        // payload. The compressed flag follows the chunk header kind, so the plain chunk with id
        // 10 reports false.
        Assert.Equal(5, data[0]);
        Assert.Equal(1181, BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(1)));
        Assert.Equal(payload, data[5..]);
        Assert.False(h.Data[1].Compressed);
        Assert.Equal(new byte[] { 5, 1, 0, 0, 0, 42 }, h.Data[1].Data);
    }

    /// <summary>
    /// Each row breaks one rule of the chunk prefix or of the sequence. Where the fault lies in a
    /// later chunk, the earlier ones are valid and begin a message that must then be dropped.
    /// </summary>
    public static TheoryData<string, byte[][]> BadChunks() => new()
    {
        { "index not below count", new[] { Chunk(1, 2, 2, 10) } },
        { "count 0", new[] { Chunk(1, 0, 0, 10) } },
        { "data above 1171", new[] { Chunk(1, 0, 2, 1172) } },
        { "short chunk before the last", new[] { Chunk(1, 0, 2, 100), Chunk(1, 1, 2, 100) } },
        { "count changes", new[] { Chunk(1, 0, 3, 1171), Chunk(1, 1, 2, 10) } },
        { "same chunk twice", new[] { Chunk(1, 0, 3, 1171), Chunk(1, 0, 3, 1171), Chunk(1, 2, 3, 5) } },
        { "no data", new[] { new byte[] { 1, 0, 1 } } },
    };

    private static byte[] Chunk(byte id, byte index, byte count, int dataBytes) =>
        new byte[] { id, index, count }.Concat(Enumerable.Repeat((byte)0xAB, dataBytes)).ToArray();

    [Theory]
    [MemberData(nameof(BadChunks))]
    public void BadChunkDisconnectsWithoutDelivering(string name, byte[][] chunks)
    {
        var h = new Harness();
        h.Authenticate();
        foreach (var c in chunks) h.Peer.Send(KcpHeader.Chunk, c);
        h.Run(50);
        // The row's name is passed as the failure message, since the chunk bytes alone would not
        // tell which case failed.
        Assert.True(1 == h.Disconnected, name);
        Assert.Empty(h.Data);
        Assert.True(h.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("Chunk message")), h.Log.ToString());
    }

    [Fact]
    public void ChokedLinkDisconnectsWithItsCounts()
    {
        var h = new Harness();
        h.Authenticate();
        h.Link.LossEachWay = 1.0;
        // With full loss nothing is acknowledged, so every message stays queued. 9990 are
        // tolerated; the ten added below bring the total to 10000, which already trips the limit
        // even though the logged text reads ">10000".
        for (var i = 0; i < 9_990; i++) h.Connection.SendData(new byte[] { 1 }, KcpChannel.Reliable);
        h.Run(10);
        Assert.Equal(0, h.Disconnected);
        for (var i = 0; i < 10; i++) h.Connection.SendData(new byte[] { 1 }, KcpChannel.Reliable);
        h.Run(10);
        Assert.Equal(1, h.Disconnected);
        var warning = Assert.Single(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("KCP: disconnecting connection", StringComparison.Ordinal));
        var match = System.Text.RegularExpressions.Regex.Match(warning.Text,
            @"\AKCP: disconnecting connection because it can't process data fast enough\.\n" +
            @"Queue total (\d+)>10000\. rcv_queue=(\d+) snd_queue=(\d+) rcv_buf=(\d+) snd_buf=(\d+)\n" +
            @"\* Try to Enable NoDelay, decrease INTERVAL, disable Congestion Window \(= enable NOCWND!\), increase SEND/RECV WINDOW or compress data\.\n" +
            @"\* Or perhaps the network is simply too slow on our end, or on the other end\.\n\z");
        Assert.True(match.Success, warning.Text);
        var counts = Enumerable.Range(1, 5).Select(i => int.Parse(match.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(10_000, counts[0]);
        // The logged total must be the sum of the two receive and two send counts. Unacknowledged
        // messages lie partly in snd_buf, up to the 4096-segment window, and partly in snd_queue.
        Assert.Equal(counts[0], counts[1] + counts[2] + counts[3] + counts[4]);
        Assert.True(h.Connection.Core!.SendQueueCount <= 1); // only the Disconnect message, behind a full window
    }

    [Fact]
    public void EmptyReliableMessageDoesNotBlockTheLink()
    {
        var h = new Harness();
        h.Authenticate();
        // Goes straight to the peer's KCP core, which leaves out the header byte, so the
        // connection receives a reliable message of length zero. The Data message behind it must
        // still be delivered.
        h.Peer.Core.Send(ReadOnlySpan<byte>.Empty);
        h.Peer.Send(KcpHeader.Data, new byte[] { 5, 0, 0, 0, 0 });
        h.Run(50);
        Assert.Single(h.Data);
        Assert.Equal(0, h.Disconnected);
    }

    [Fact]
    public void DisconnectTellsTheServerAndRaisesOnce()
    {
        var h = new Harness();
        h.Authenticate();
        h.Connection.Disconnect();
        h.Connection.Disconnect();
        Assert.Equal(1, h.Disconnected);
        Assert.Equal(KcpState.Disconnected, h.Connection.State);
        Assert.False(h.Socket.Connected);
        // The peer is stepped by hand and the connection gets no further tick, so the Disconnect
        // message it receives must have been sent by Disconnect itself. 10 ms cover the 5 ms link
        // delay.
        h.Link.Now += 10;
        h.Peer.Step();
        Assert.Single(h.Peer.Of(KcpHeader.Disconnect));
    }

    [Fact]
    public void ServerDisconnectEndsTheLink()
    {
        var h = new Harness();
        h.Authenticate();
        h.Peer.Send(KcpHeader.Disconnect);
        h.Run(50);
        Assert.Equal(1, h.Disconnected);
        Assert.True(h.Log.Has(LogLevel.Trace, "KCP: received disconnect message"));
    }

    [Fact]
    public void FailedSocketConnectReportsDisconnected()
    {
        var h = new Harness();
        h.Socket.FailConnect = true;
        h.Connect();
        // The failure is reported before Connect returns; no tick is run here.
        Assert.Equal(1, h.Disconnected);
    }

    [Fact]
    public void DisconnectWhileResolvingDoesNothing()
    {
        var h = new Harness();
        // Keeps the socket's connect from finishing, so Disconnect meets a connection that was
        // never up and must raise no callback.
        h.Socket.Hang = true;
        h.Connect();
        h.Connection.Disconnect();
        Assert.Equal(0, h.Disconnected);
    }

    [Fact]
    public void DisconnectedCallbackRunsWithTheLockFree()
    {
        // A send failure is reported from inside the locked socket send; the owner's callback
        // hands work to another thread that needs the connection and waits for it.
        var h = new Harness();
        h.Authenticate();
        var otherThreadDone = false;
        h.Connection.OnDisconnected = () =>
        {
            // The wait ends with false after HangGuard if the other thread cannot get in, so a
            // held lock shows as a failed assertion and not as a hung test run.
            otherThreadDone = Task.Run(() => h.Connection.SendData(new byte[] { 1 }, KcpChannel.Reliable)).Wait(VirtualTime.HangGuard);
        };
        h.Socket.FailSends = true;
        h.Connection.SendData(new byte[] { 1, 2, 3 }, KcpChannel.Reliable);
        h.Run(20);
        Assert.True(otherThreadDone);
    }

    [Fact]
    public void DataCallbackRunsWithTheLockFree()
    {
        var h = new Harness();
        h.Authenticate();
        var otherThreadDone = false;
        // The send has to come from another thread: a .NET lock lets its own holder in again, so a
        // send from the callback's thread would succeed even with the lock held.
        h.Connection.OnData = (_, _, _) =>
            otherThreadDone = Task.Run(() => h.Connection.SendData(new byte[] { 7 }, KcpChannel.Reliable)).Wait(VirtualTime.HangGuard);
        h.Peer.Send(KcpHeader.Data, new byte[] { 5, 0, 0, 0, 0 });
        h.Run(50);
        Assert.True(otherThreadDone);
    }

    [Fact]
    public void ReliableTrafficSurvivesALossyLink()
    {
        var h = new Harness(seed: 77, loss: 0.2, delay: 15);
        h.Connect();
        // With 20 percent loss the handshake may need resends, so the test waits for each step
        // instead of using the fixed runs of Authenticate.
        h.RunUntil(() => h.Peer.Received.Count > 0);
        h.Peer.Send(KcpHeader.Handshake);
        h.RunUntil(() => h.Authenticated > 0);
        for (var i = 0; i < 200; i++)
        {
            var frame = new byte[1 + i * 13];
            frame[0] = (byte)i;
            h.Connection.SendData(frame, KcpChannel.Reliable);
            h.Run(10);
        }
        // The bound comes to 200 + 2600 / 1171 = 202 messages. Frames 0 to 90 fit a Data message
        // (frame 90 has 1171 bytes) and come first, so all 91 are in by then; the later frames
        // arrive as chunks.
        h.RunUntil(() => h.Peer.Received.Count(m => m.Header is KcpHeader.Data or KcpHeader.Chunk) >= 200 + 200 * 13 / 1171);
        var data = h.Peer.Of(KcpHeader.Data).Select(m => m.Content).ToList();
        // The first byte of a frame is its number, so the Data messages must read 0, 1, 2 and so
        // on, without gaps or repeats.
        Assert.Equal(Enumerable.Range(0, data.Count).Select(i => (byte)i), data.Select(d => d[0]));
        Assert.Equal(0, h.Disconnected);
    }
}
