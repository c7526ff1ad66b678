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
            Connection.OnAuthenticated = () => Authenticated.TrySetResult();
            Connection.OnDisconnected = () => Disconnected.TrySetResult();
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

        public void Dispose()
        {
            _stop.Cancel();
            _thread.Join();
            Connection.Disconnect();
        }
    }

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
        await client.Authenticated.Task.WaitAsync(TimeSpan.FromSeconds(10));

        const int count = 1000;
        for (var i = 0; i < count; i++)
        {
            var payload = new byte[4 + i % 50];
            BinaryPrimitives.WriteInt32LittleEndian(payload, i);
            client.Connection.SendData(RequestFrame(payload), KcpChannel.Reliable);
            if (i % 50 == 0) await Task.Delay(5);
        }

        for (var i = 0; i < count; i++)
        {
            Assert.True(client.Received.TryTake(out var m, TimeSpan.FromSeconds(20)), $"answer {i} missing");
            Assert.Equal(5, m.Data[0]);
            Assert.Equal(4 + i % 50, BinaryPrimitives.ReadInt32LittleEndian(m.Data.AsSpan(1)));
            Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(m.Data.AsSpan(5)));
        }
        Assert.False(client.Disconnected.Task.IsCompleted);
        if (loss > 0) Assert.True(endpoint.DroppedDatagrams > 0);
    }

    [Fact]
    public async Task LargeFramesTravelAsChunksBothWays()
    {
        var (server, endpoint) = await StartEcho(0.1);
        await using var _ = server;
        using var client = new TickedClient(endpoint.Port);
        await client.Authenticated.Task.WaitAsync(TimeSpan.FromSeconds(10));

        var payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray();
        client.Connection.SendData(RequestFrame(payload), KcpChannel.Reliable);
        Assert.True(client.Received.TryTake(out var m, TimeSpan.FromSeconds(10)));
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
        await client.Authenticated.Task.WaitAsync(TimeSpan.FromSeconds(10));

        var items = Enumerable.Range(0, 5).Select(i => new ArraySegment<byte>(new byte[] { 4 }.Concat(Enumerable.Repeat((byte)i, 300)).ToArray())).ToList();
        client.Connection.SendBatchReliable(items);
        for (var i = 0; i < 5; i++)
        {
            Assert.True(client.Received.TryTake(out var m, TimeSpan.FromSeconds(10)));
            Assert.Equal(305, m.Data.Length);
            Assert.All(m.Data[5..], b => Assert.Equal(i, b));
        }
    }

    [Fact]
    public async Task ClientDisconnectEndsTheSession()
    {
        var (server, endpoint) = await StartEcho(0);
        await using var _ = server;
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        endpoint.SessionClosed += _ => closed.TrySetResult();
        var client = new TickedClient(endpoint.Port);
        await client.Authenticated.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Single(endpoint.Sessions);
        client.Dispose();
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(endpoint.Sessions);
    }

    [Fact]
    public async Task ServerStopTellsTheClient()
    {
        var (server, endpoint) = await StartEcho(0);
        using var client = new TickedClient(endpoint.Port);
        await client.Authenticated.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await server.StopAsync();
        await client.Disconnected.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
