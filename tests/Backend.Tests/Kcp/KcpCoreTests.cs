/*
 * Tests the KCP protocol core on its own, without sockets or a connection around it. Some tests
 * feed one core handmade datagrams and check its bytes, return codes and counters; the others join
 * two cores through a simulated lossy link and step a millisecond clock. The core does nothing by
 * itself: Input takes a datagram, Update with the current time flushes what is due through the
 * output callback, and Receive hands out finished messages. Expected times therefore depend on the
 * 10 ms flush interval that most tests set.
 */
using System.Buffers.Binary;
using Backend.Client.Transports.Kcp;
using KcpCore = Backend.Client.Transports.Kcp.Kcp;

namespace Backend.Tests.Kcp;

public class KcpCoreTests
{
    /// <summary>Two cores joined by a virtual link, ticked together every millisecond.</summary>
    private sealed class Pair
    {
        public readonly VirtualDatagramLink Link;
        public readonly KcpCore A;
        public readonly KcpCore B;
        public readonly List<byte[]> SentByA = new();
        public readonly List<byte[]> SentByB = new();

        /// <summary>
        /// Core A is end 0 of the link and B is end 1. The output callbacks copy the datagram
        /// before storing it, because the buffer belongs to the core and just its first len bytes
        /// are meant.
        /// </summary>
        public Pair(VirtualDatagramLink link, Action<KcpCore>? configure = null)
        {
            Link = link;
            A = new KcpCore(0, (buf, len) => { SentByA.Add(buf.AsSpan(0, len).ToArray()); Link.Send(0, buf.AsSpan(0, len)); });
            B = new KcpCore(0, (buf, len) => { SentByB.Add(buf.AsSpan(0, len).ToArray()); Link.Send(1, buf.AsSpan(0, len)); });
            foreach (var k in new[] { A, B })
            {
                k.SetNoDelay(1, 10, 2, true);
                k.SetWindowSize(128, 128);
                // Runs after the defaults, so a test can override any of them.
                configure?.Invoke(k);
            }
        }

        /// <summary>
        /// Arrived datagrams go in before the updates, so a flush that falls due in this
        /// millisecond can already carry their acks.
        /// </summary>
        public void Step()
        {
            Link.Now++;
            var now = (uint)Link.Now;
            foreach (var d in Link.Receive(0)) A.Input(d, 0, d.Length);
            foreach (var d in Link.Receive(1)) B.Input(d, 0, d.Length);
            A.Update(now);
            B.Update(now);
        }

        /// <summary>
        /// Reads until Receive returns a negative code. Zero would be an empty message and is kept.
        /// Tests that must keep the receive window open call this at every step.
        /// </summary>
        public static List<byte[]> Drain(KcpCore k)
        {
            var list = new List<byte[]>();
            var buffer = new byte[256 * 1024];
            int n;
            while ((n = k.Receive(buffer, buffer.Length)) >= 0) list.Add(buffer.AsSpan(0, n).ToArray());
            return list;
        }
    }

    /// <summary>
    /// The index seeds the random bytes, so the same message can be built again for comparison.
    /// From four bytes up, the index also stands at the front.
    /// </summary>
    private static byte[] Message(int index, int size)
    {
        var bytes = new byte[size];
        new Random(index).NextBytes(bytes);
        if (size >= 4) BinaryPrimitives.WriteInt32LittleEndian(bytes, index);
        return bytes;
    }

    [Fact]
    public void PushSegmentHasTheStandardLayout()
    {
        byte[]? datagram = null;
        var kcp = new KcpCore(0x11223344, (b, n) => datagram = b.AsSpan(0, n).ToArray());
        kcp.SetNoDelay(1, 10, 2, true);
        Assert.Equal(0, kcp.Send("hello"u8));
        // Send merely queues. The first Update flushes at once and stamps the segment with the
        // time it was given.
        kcp.Update(1000);

        Assert.NotNull(datagram);
        var expected = new byte[]
        {
            0x44, 0x33, 0x22, 0x11, // conv
            81, 0, 128, 0,          // push, frg 0, wnd 128
            0xE8, 0x03, 0, 0,       // ts 1000
            0, 0, 0, 0,             // sn 0
            0, 0, 0, 0,             // una 0
            5, 0, 0, 0,             // len
            (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o',
        };
        Assert.Equal(expected, datagram);
    }

    [Fact]
    public void AckNamesTheSegmentAndCarriesItsTimestamp()
    {
        var acks = new List<byte[]>();
        var receiver = new KcpCore(0, (b, n) => acks.Add(b.AsSpan(0, n).ToArray()));
        // Sets the receiver's clock going before the segment arrives. Input itself sends nothing;
        // the ack leaves with the Update at 100, and Assert.Single would catch an earlier or
        // second one.
        receiver.Update(0);
        var push = new byte[24 + 2];
        BinaryPrimitives.WriteUInt32LittleEndian(push.AsSpan(8), 777); // ts
        BinaryPrimitives.WriteUInt32LittleEndian(push.AsSpan(12), 0);  // sn
        BinaryPrimitives.WriteUInt32LittleEndian(push.AsSpan(20), 2);  // len
        push[4] = 81;
        push[6] = 32;
        Assert.Equal(0, receiver.Input(push, 0, push.Length));
        receiver.Update(100);

        var ack = Assert.Single(acks);
        Assert.Equal(24, ack.Length);
        Assert.Equal(82, ack[4]);
        Assert.Equal(777u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(8)));
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(12)));
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(16))); // una: next expected
        // The advertised window is the free part of the receive window: 128 less the one unread
        // message.
        Assert.Equal(127, BinaryPrimitives.ReadUInt16LittleEndian(ack.AsSpan(6)));   // one message waits to be read
    }

    public static TheoryData<string, byte[], int> BadInputs()
    {
        // A zeroed header with the push command is valid for conversation 0. Each copy below
        // spoils one field, so the return code can be traced to that field.
        var good = new byte[24];
        good[4] = 81;
        var foreign = (byte[])good.Clone();
        foreign[0] = 9;
        var unknownCmd = (byte[])good.Clone();
        unknownCmd[4] = 99;
        var overrun = (byte[])good.Clone();
        overrun[20] = 1; // claims one payload byte that is not there
        return new TheoryData<string, byte[], int>
        {
            { "short", new byte[23], -1 },
            { "foreign conversation", foreign, -1 },
            { "unknown command", unknownCmd, -1 },
            { "length past the datagram", overrun, -2 },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void MalformedDatagramsAreRejected(string name, byte[] datagram, int expected)
    {
        var kcp = new KcpCore(0, (_, _) => { });
        Assert.True(expected == kcp.Input(datagram, 0, datagram.Length), name);
        // -1 means that no message is ready, so the rejected datagram left nothing to read.
        Assert.Equal(-1, kcp.PeekSize());
    }

    /// <summary>
    /// Builds a valid ack for sn, followed by a window-tell segment with one field spoiled as
    /// trailer names; "none" gives the ack alone. The una field stays 0, so the ack removes the
    /// named segment and does not confirm any earlier one.
    /// </summary>
    private static byte[] AckThen(uint sn, uint ts, string trailer)
    {
        var ack = new byte[24];
        ack[4] = KcpCore.CmdAck;
        ack[6] = 128;
        BinaryPrimitives.WriteUInt32LittleEndian(ack.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(ack.AsSpan(12), sn);
        var bad = new byte[24];
        bad[4] = KcpCore.CmdWindowTell;
        bad[6] = 128;
        switch (trailer)
        {
            case "none": return ack;
            case "foreign conversation": bad[0] = 9; break;
            case "truncated body": bad[20] = 8; break;
            case "unknown command": bad[4] = 99; break;
        }
        return ack.Concat(bad).ToArray();
    }

    /// <summary>
    /// A valid ack followed by a bad segment: the ack is taken, the rest of the datagram is not,
    /// and the steps after the parse (fast-ack counts, window growth) do not run for it.
    /// </summary>
    [Theory]
    [InlineData("none", 0, 2, 2u)]
    [InlineData("foreign conversation", -1, 0, 1u)]
    [InlineData("truncated body", -2, 0, 1u)]
    [InlineData("unknown command", -1, 0, 1u)]
    public void ABadSegmentAfterAnAckEndsTheDatagram(string trailer, int expected, long fastResends, uint window)
    {
        var sender = new KcpCore(0, (_, _) => { });
        sender.SetNoDelay(1, 10, 2, true);
        sender.Update(0);
        // Three segments, so that an ack for sn 2 passes over sn 0 and 1, and each such pass
        // counts towards their fast resend.
        for (var i = 0; i < 3; i++) sender.Send(new byte[8]);
        sender.Update(10); // sn 0, 1 and 2 in flight
        // Twice the ack of sn 2: two later acks for sn 0 and 1 reach the fast-resend threshold.
        Assert.Equal(expected, sender.Input(AckThen(2, 10, trailer)));
        Assert.Equal(expected, sender.Input(AckThen(2, 10, trailer)));
        Assert.Equal(2, sender.SendBufferCount); // the ack itself was taken
        sender.Update(20);
        // Two clean datagrams bring sn 0 and 1 to the threshold of 2, so both are resent: 2. With
        // a bad trailer the counting step is skipped both times, and 0 are resent.
        Assert.Equal(fastResends, sender.RetransmittedSegments);

        // The second half uses a core with congestion control on, whose window starts at 1. A
        // clean ack raises it to 2; one followed by a bad segment still frees the send buffer but
        // leaves the window at 1.
        var congested = new KcpCore(0, (_, _) => { });
        congested.SetNoDelay(1, 10, 2, false);
        congested.Update(0);
        congested.Send(new byte[8]);
        congested.Update(10);
        Assert.Equal(1u, congested.CongestionWindow);
        Assert.Equal(expected, congested.Input(AckThen(0, 10, trailer)));
        Assert.Equal(0, congested.SendBufferCount);
        Assert.Equal(window, congested.CongestionWindow);
    }

    [Fact]
    public void LargeMessageIsFragmentedAndReassembled()
    {
        var pair = new Pair(new VirtualDatagramLink(1, minDelay: 5, maxDelay: 5), k => k.SetMtu(200));
        // An MTU of 200 leaves 176 bytes beside the 24-byte header. 176 * 3 + 1 = 529 bytes need
        // four fragments, the last with a single byte.
        var message = Message(7, (200 - 24) * 3 + 1);
        Assert.Equal(0, pair.A.Send(message));
        for (var i = 0; i < 50; i++) pair.Step();

        var pushes = pair.SentByA.SelectMany(Segments).Where(s => s.Cmd == 81).ToList();
        // The fragment number counts down to 0, so the receiver knows from any fragment how many
        // are still to come.
        Assert.Equal(new byte[] { 3, 2, 1, 0 }, pushes.Select(p => p.Frg).ToArray());
        Assert.All(pair.SentByA, d => Assert.True(d.Length <= 200));
        var received = Assert.Single(Pair.Drain(pair.B));
        Assert.Equal(message, received);
    }

    [Theory]
    [InlineData(127, 0)]
    [InlineData(128, -2)]
    public void MessagesNeedingTooManyFragmentsAreRefused(int fragments, int expected)
    {
        var kcp = new KcpCore(0, (_, _) => { });
        Assert.Equal(expected, kcp.Send(new byte[fragments * (int)kcp.Mss]));
        // A refused message must leave nothing behind: either all its fragments are queued or
        // none.
        Assert.Equal(expected == 0 ? fragments : 0, kcp.SendQueueCount);
    }

    [Fact]
    public void ReceiveIntoTooSmallBufferKeepsTheMessage()
    {
        var pair = new Pair(new VirtualDatagramLink(2));
        pair.A.Send(new byte[100]);
        for (var i = 0; i < 20; i++) pair.Step();
        Assert.Equal(100, pair.B.PeekSize());
        // -3 reports a buffer that is too small and leaves the message in place, so a second call
        // with enough room still gets it. After that -1 reports an empty queue.
        Assert.Equal(-3, pair.B.Receive(new byte[99], 99));
        Assert.Equal(100, pair.B.Receive(new byte[100], 100));
        Assert.Equal(-1, pair.B.Receive(new byte[100], 100));
    }

    [Theory]
    [InlineData(11, 0.0)]
    [InlineData(12, 0.1)]
    [InlineData(13, 0.3)]
    [InlineData(14, 0.5)]
    public void EveryMessageArrivesOnceInOrderOverALossyLink(int seed, double loss)
    {
        // Delays between 10 and 60 ms let later datagrams overtake earlier ones, so the core must
        // sort as well as resend.
        var pair = new Pair(new VirtualDatagramLink(seed, loss, 10, 60));
        const int count = 1000;
        var sizes = new Random(seed);
        var sent = new List<byte[]>();
        var received = new List<byte[]>();
        // Sends one message of 4 to 3003 bytes every 5 ms until 1000 are out, then keeps stepping
        // until all have arrived. The limit of 600000 virtual milliseconds turns a stalled link
        // into a failed count instead of an endless loop.
        for (var t = 0; received.Count < count && t < 600_000; t++)
        {
            if (sent.Count < count && t % 5 == 0)
            {
                var m = Message(sent.Count, 4 + sizes.Next(3000));
                sent.Add(m);
                Assert.Equal(0, pair.A.Send(m));
            }
            pair.Step();
            received.AddRange(Pair.Drain(pair.B));
        }
        Assert.Equal(count, received.Count);
        for (var i = 0; i < count; i++) Assert.Equal(sent[i], received[i]);
        // State 0 means that no segment reached the dead-link limit, even at 50 percent loss.
        Assert.Equal(0, pair.A.State);
        if (loss > 0) Assert.True(pair.A.RetransmittedSegments > 0);
    }

    [Fact]
    public void RoundTripEstimateFollowsTheLinkDelay()
    {
        var pair = new Pair(new VirtualDatagramLink(3, minDelay: 50, maxDelay: 50));
        for (var t = 0; t < 5000; t++)
        {
            if (t % 20 == 0) pair.A.Send(new byte[8]);
            pair.Step();
            // 250 messages are sent in all, more than the window of 128, so unread ones would
            // close it and distort the measurement.
            Pair.Drain(pair.B);
        }
        // 100 ms round trip, plus up to one flush interval on the acking side.
        Assert.InRange(pair.A.SmoothedRtt, 95, 112);
        Assert.InRange(pair.A.Rto, 100u, 150u);
    }

    [Fact]
    public void FastResendBeatsTheTimeout()
    {
        var link = new VirtualDatagramLink(4, minDelay: 20, maxDelay: 20);
        var pair = new Pair(link);
        pair.A.MinRto = 1000; // a time-out resend could not happen within this test
        var dropped = false;
        long droppedAt = 0;
        long deliveredAt = 0;
        // Drops exactly one datagram: the first from A that carries a push once the clock has
        // reached 500, when the link has settled.
        link.Filter = (from, d) =>
        {
            if (from != 0 || dropped || link.Now < 500 || !Segments(d).Any(s => s.Cmd == 81)) return false;
            dropped = true;
            droppedAt = link.Now;
            return true;
        };
        var received = 0;
        for (var t = 0; t < 1600; t++)
        {
            if (t % 20 == 0 && t < 1500) pair.A.Send(new byte[8]);
            pair.Step();
            var before = received;
            received += Pair.Drain(pair.B).Count;
            // Messages come out in order, so those behind the lost one are held back until the
            // resend arrives. Whatever was sent before the loss is in after 20 ms, so the first
            // growth later than that marks the delivery of the resent segment.
            if (dropped && deliveredAt == 0 && received > before && link.Now > droppedAt + 20) deliveredAt = link.Now;
        }
        Assert.True(dropped);
        // One message every 20 ms up to 1500 makes 75, and the lost one must be among them.
        Assert.Equal(75, received);
        // The pushes sent 20 and 40 ms after the lost one come back acked 60 and 80 ms after it; the
        // second ack reaches the threshold of 2, the flush at 80 ms resends, 20 ms on the way.
        // Waiting for a third ack would take 20 ms longer; the time-out, a second.
        Assert.Equal(100, deliveredAt - droppedAt);
        Assert.Equal(1, pair.A.RetransmittedSegments);
    }

    [Fact]
    public void UnansweredSegmentMakesTheLinkDead()
    {
        var link = new VirtualDatagramLink(5) { LossEachWay = 1.0 };
        var pair = new Pair(link, k => k.DeadLink = 10);
        pair.A.Send(new byte[8]);
        var t = 0;
        while (pair.A.State == 0 && t < 600_000) { pair.Step(); t++; }
        Assert.Equal(KcpCore.DeadState, pair.A.State);
        Assert.Equal(10, pair.SentByA.Count); // sent exactly dead-link times
        // Offset 8 holds the segment's timestamp, which is renewed with each resend, so the
        // differences are the waits between the sends.
        var sentAt = pair.SentByA.Select(d => BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(8))).ToArray();
        // No-delay mode: each time-out grows the segment's own by half (200, 300, 450, 675, 1012, ...),
        // and a resend goes at the first 10 ms flush after it.
        Assert.Equal(new uint[] { 200, 300, 450, 680, 1020, 1520, 2280, 3420, 5130 }, sentAt.Zip(sentAt.Skip(1), (a, b) => b - a).ToArray());
    }

    [Fact]
    public void ClosedWindowIsProbedAndReopened()
    {
        var pair = new Pair(new VirtualDatagramLink(6, minDelay: 10, maxDelay: 10));
        // The receiver never reads: its window fills up and the sender must stop.
        for (var i = 0; i < 300; i++) pair.A.Send(new byte[16]);
        for (var t = 0; t < 10_000; t++) pair.Step();
        // The receive queue stops at the window size of 128. The sender then sees a remote window
        // of 0 and asks for news with window-ask segments, since it may not push data.
        Assert.Equal(128, pair.B.ReceiveQueueCount);
        Assert.Equal(0u, pair.A.RemoteWindow);
        Assert.Contains(pair.SentByA.SelectMany(Segments), s => s.Cmd == KcpCore.CmdWindowAsk);

        var read = Pair.Drain(pair.B).Count;
        for (var t = 0; t < 2_000; t++)
        {
            pair.Step();
            read += Pair.Drain(pair.B).Count;
        }
        // After the reading, B announces its free space with a window-tell, and the remaining
        // messages can flow. Without it A would stay blocked and the count of 300 would not be
        // reached.
        Assert.Contains(pair.SentByB.SelectMany(Segments), s => s.Cmd == KcpCore.CmdWindowTell);
        Assert.Equal(300, read);
    }

    [Fact]
    public void CongestionWindowLimitsSegmentsInFlightWhenOn()
    {
        var pair = new Pair(new VirtualDatagramLink(7, minDelay: 50, maxDelay: 50), k => k.SetNoDelay(0, 10, 0, false));
        for (var i = 0; i < 50; i++) pair.A.Send(new byte[16]);
        for (var t = 0; t < 40; t++) pair.Step(); // less than a round trip: no ack yet
        // The congestion window starts at 1 and grows with acks. The first ack needs at least 100
        // ms, so after 40 ms one push is out and 49 wait. Segments are counted, not datagrams,
        // because one datagram can hold several.
        Assert.Equal(1, pair.SentByA.SelectMany(Segments).Count(s => s.Cmd == 81));

        var off = new Pair(new VirtualDatagramLink(7, minDelay: 50, maxDelay: 50));
        for (var i = 0; i < 50; i++) off.A.Send(new byte[16]);
        for (var t = 0; t < 40; t++) off.Step();
        // Without congestion control just the 128-segment windows apply, so all 50 go out before
        // any ack.
        Assert.Equal(50, off.SentByA.SelectMany(Segments).Count(s => s.Cmd == 81));
    }

    [Fact]
    public void CheckTellsWhenTheNextUpdateIsDue()
    {
        var kcp = new KcpCore(0, (_, _) => { });
        kcp.SetNoDelay(1, 10, 2, true);
        // Before the first Update the answer is the time passed in, meaning at once. After the
        // flush at 500 the next is due at 510, and a time already past that, such as 515, is
        // returned unchanged.
        Assert.Equal(500u, kcp.Check(500));
        kcp.Update(500);
        Assert.Equal(510u, kcp.Check(500));
        Assert.Equal(515u, kcp.Check(515));
    }

    [Fact]
    public void ClockWrapAroundKeepsTheLinkWorking()
    {
        // Starts about two seconds before the 32-bit millisecond clock overflows. Sending takes
        // 200 * 20 = 4000 ms, so the wrap falls near the middle, with segments in flight and some
        // of them lost.
        var link = new VirtualDatagramLink(8, 0.1, 5, 20) { Now = uint.MaxValue - 2000L };
        var pair = new Pair(link);
        var got = new List<byte[]>();
        for (var i = 0; i < 200; i++)
        {
            pair.A.Send(Message(i, 20));
            for (var t = 0; t < 20; t++)
            {
                link.Now++;
                // The link's clock is a long and runs on, while the core gets its low 32 bits and
                // sees the time jump from 4294967295 to 0.
                var now = (uint)(link.Now & 0xFFFFFFFF);
                foreach (var d in link.Receive(0)) pair.A.Input(d, 0, d.Length);
                foreach (var d in link.Receive(1)) pair.B.Input(d, 0, d.Length);
                pair.A.Update(now);
                pair.B.Update(now);
                got.AddRange(Pair.Drain(pair.B));
            }
        }
        // Gives the resends of late losses up to 3000 ms more, and ends early once all 200
        // messages are in.
        for (var t = 0; t < 3000 && got.Count < 200; t++)
        {
            link.Now++;
            foreach (var d in link.Receive(0)) pair.A.Input(d, 0, d.Length);
            foreach (var d in link.Receive(1)) pair.B.Input(d, 0, d.Length);
            pair.A.Update((uint)(link.Now & 0xFFFFFFFF));
            pair.B.Update((uint)(link.Now & 0xFFFFFFFF));
            got.AddRange(Pair.Drain(pair.B));
        }
        Assert.Equal(200, got.Count);
        for (var i = 0; i < 200; i++) Assert.Equal(Message(i, 20), got[i]);
    }

    private readonly record struct Seg(byte Cmd, byte Frg, uint Sn, int Len);

    /// <summary>
    /// Splits a datagram into its segments, stepping over the 24-byte header and the body length
    /// read at offset 20. It expects well-formed output of a core: a length past the end would make
    /// the slice throw.
    /// </summary>
    private static IEnumerable<Seg> Segments(byte[] datagram)
    {
        var list = new List<Seg>();
        var span = datagram.AsSpan();
        // Fewer than 24 bytes cannot hold a header, so the walk ends there; an empty datagram
        // gives an empty list.
        while (span.Length >= 24)
        {
            var len = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
            list.Add(new Seg(span[4], span[5], BinaryPrimitives.ReadUInt32LittleEndian(span[12..]), len));
            span = span[(24 + len)..];
        }
        return list;
    }
}
