using System.Buffers.Binary;
using KcpCore = Backend.Client.Transports.Kcp.Kcp;

namespace Backend.Tests.Kcp;

/// <summary>
/// The classic KCP latency run on a virtual clock: an 8-byte message every 20 ms, echoed by the
/// far end until 1,000 have come back, over a link that loses a share of datagrams each way and
/// delays each by half of a round trip drawn from a range.
/// </summary>
public static class KcpLatencySimulation
{
    public readonly record struct Settings(int NoDelay, int Interval, int Resend, bool NoCongestionWindow, uint? MinRto, int Window = 128)
    {
        /// <summary>The reference core's published fast settings.</summary>
        public static Settings Fast => new(2, 10, 2, true, 10);

        /// <summary>The game's settings (the connection's), with the run's window.</summary>
        public static Settings Game => new(1, 10, 2, true, null);

        /// <summary>The protocol's defaults.</summary>
        public static Settings Normal => new(0, 10, 0, false, null);

        public static Settings NormalNoCwnd => new(0, 10, 0, true, null);
    }

    public readonly record struct Result(double AverageRtt, int MaxRtt, int Messages, long Sent, long Dropped, long Retransmitted, long Elapsed);

    public static Result Run(Settings settings, int seed = 1, int messages = 1000, double lossEachWay = 0.05, int minRtt = 60, int maxRtt = 125)
    {
        var link = new VirtualDatagramLink(seed, lossEachWay, minRtt / 2, maxRtt / 2);
        var a = new KcpCore(0x11223344, (b, n) => link.Send(0, b.AsSpan(0, n)));
        var b = new KcpCore(0x11223344, (buf, n) => link.Send(1, buf.AsSpan(0, n)));
        foreach (var k in new[] { a, b })
        {
            k.SetNoDelay(settings.NoDelay, settings.Interval, settings.Resend, settings.NoCongestionWindow);
            k.SetWindowSize(settings.Window, settings.Window);
            if (settings.MinRto is { } minRto) k.MinRto = minRto;
        }

        var buffer = new byte[64];
        var message = new byte[8];
        var sent = 0;
        var echoed = 0;
        long sum = 0;
        var max = 0;
        long nextSend = 20;
        while (echoed < messages && link.Now < 10_000_000)
        {
            link.Now++;
            var now = (uint)link.Now;
            a.Update(now);
            b.Update(now);

            if (sent < messages && link.Now >= nextSend)
            {
                nextSend += 20;
                BinaryPrimitives.WriteInt32LittleEndian(message, sent++);
                BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(4), now);
                a.Send(message);
            }

            foreach (var d in link.Receive(1)) b.Input(d, 0, d.Length);
            foreach (var d in link.Receive(0)) a.Input(d, 0, d.Length);

            int n;
            while ((n = b.Receive(buffer, buffer.Length)) > 0) b.Send(buffer.AsSpan(0, n));
            while ((n = a.Receive(buffer, buffer.Length)) > 0)
            {
                var index = BinaryPrimitives.ReadInt32LittleEndian(buffer);
                if (index != echoed) throw new InvalidOperationException($"echo {index} arrived where {echoed} was expected");
                var rtt = (int)(now - BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(4)));
                sum += rtt;
                max = Math.Max(max, rtt);
                echoed++;
            }
        }
        return new Result(echoed == 0 ? 0 : (double)sum / echoed, max, echoed, link.Sent, link.Dropped, a.RetransmittedSegments + b.RetransmittedSegments, link.Now);
    }
}
