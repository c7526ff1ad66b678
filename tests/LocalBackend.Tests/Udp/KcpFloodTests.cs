using System.Net;
using System.Net.Sockets;
using Backend.Client;
using LocalBackend.Messaging;
using LocalBackend.Udp;

namespace LocalBackend.Tests.Udp;

/// <summary>A flood of datagrams against the UDP endpoint, beside a client that is already in.</summary>
public class KcpFloodTests
{
    /// <summary>Echoes, except "test.slow", which waits for the gate.</summary>
    private sealed class GatedEcho : ILocalBackendMessageHandler
    {
        public readonly ManualResetEventSlim Gate = new();
        public readonly TaskCompletionSource SlowStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly EchoMessageHandler _echo = new();

        public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
        {
            if (envelope.SafeGetString("t", "") == "test.slow")
            {
                SlowStarted.TrySetResult();
                Gate.Wait(TimeSpan.FromSeconds(30));
            }
            _echo.OnMessage(session, envelope);
        }
    }

    private static async Task<(LocalBackendServer Server, KcpUdpEndpoint Endpoint, CapturingLogs Logs)> Start(KcpUdpEndpointOptions options, ILocalBackendMessageHandler handler)
    {
        var logs = new CapturingLogs();
        var endpoint = new KcpUdpEndpoint(options, handler);
        var server = new LocalBackendServer(LocalBackendOptions.ForTests(), logs).Add(endpoint);
        await server.StartAsync();
        return (server, endpoint, logs);
    }

    private static TavrixObject Request(int id, string type) => new() { ["t"] = type, ["id"] = id };

    [Fact]
    public async Task NewAddressesOpenNoMoreThanTheCapsAndTheClientAlreadyInIsServed()
    {
        var (server, endpoint, logs) = await Start(new KcpUdpEndpointOptions
        {
            MaxSessions = 8, MaxHalfOpenSessions = 4, WarningsPerInterval = 5, WarningIntervalMs = 600_000,
        }, new EchoMessageHandler());
        await using var _ = server;
        using var client = new KcpTestClient(endpoint.Port);
        await client.Opened.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // 40 addresses each send one datagram on the reliable channel that is no KCP segment.
        var target = new IPEndPoint(IPAddress.Loopback, endpoint.Port);
        var sockets = Enumerable.Range(0, 40).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToList();
        try
        {
            foreach (var socket in sockets)
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                for (var i = 0; i < 5; i++) socket.SendTo([1, 9, 9, 9, 9, 9, 9, 9, 9, 9], target);
            }
            Assert.True(SpinWait.SpinUntil(() => endpoint.RefusedDatagrams + endpoint.SuppressedWarnings > 0 && endpoint.Sessions.Count >= 5, TimeSpan.FromSeconds(10)));
            Assert.InRange(endpoint.Sessions.Count, 1, 5);
            Assert.Contains(endpoint.Sessions, s => s.Authenticated);

            client.Transport.SendMessage(Request(1, "test.echo"));
            Assert.Equal("ok", client.Next()["errorCode"]);
            Assert.True(SpinWait.SpinUntil(() => endpoint.SuppressedWarnings > 0, TimeSpan.FromSeconds(10)));
            Assert.InRange(logs.Warnings.Count, 1, 5);
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    [Fact]
    public async Task OneAddresssFloodOfSourcePortsLeavesTheHandshakeOpenForAnother()
    {
        var (server, endpoint, _) = await Start(new KcpUdpEndpointOptions
        {
            MaxHalfOpenSessions = 16, MaxHalfOpenSessionsPerSource = 4, WarningsPerInterval = 5, WarningIntervalMs = 600_000,
        }, new EchoMessageHandler());
        await using var _ = server;
        var target = new IPEndPoint(IPAddress.Loopback, endpoint.Port);
        var sockets = Enumerable.Range(0, 40).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToList();
        try
        {
            foreach (var socket in sockets)
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                socket.SendTo([1, 9, 9, 9, 9, 9, 9, 9, 9, 9], target);
            }
            Assert.True(SpinWait.SpinUntil(() => endpoint.RefusedDatagrams >= 36, TimeSpan.FromSeconds(10)), "refused " + endpoint.RefusedDatagrams);
            Assert.Equal(4, endpoint.Sessions.Count);

            using var client = new KcpTestClient(endpoint.Port);
            await client.Opened.Task.WaitAsync(TimeSpan.FromSeconds(10));
            client.Transport.SendMessage(Request(1, "test.echo"));
            Assert.Equal("ok", client.Next()["errorCode"]);
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    [Fact]
    public async Task ASlowHandlerHoldsUpOnlyItsOwnSession()
    {
        var handler = new GatedEcho();
        var (server, endpoint, _) = await Start(new KcpUdpEndpointOptions(), handler);
        await using var _ = server;
        using var slow = new KcpTestClient(endpoint.Port);
        using var other = new KcpTestClient(endpoint.Port);
        await Task.WhenAll(slow.Opened.Task, other.Opened.Task).WaitAsync(TimeSpan.FromSeconds(10));

        slow.Transport.SendMessage(Request(1, "test.slow"));
        slow.Transport.SendMessage(Request(2, "test.echo"));
        await handler.SlowStarted.Task.WaitAsync(TimeSpan.FromSeconds(10));
        other.Transport.SendMessage(Request(7, "test.echo"));
        Assert.Equal(7, other.Next().SafeGetValue("id", 0));
        Assert.Empty(slow.Received);

        handler.Gate.Set();
        // The held session's answers come in their order.
        Assert.Equal(1, slow.Next().SafeGetValue("id", 0));
        Assert.Equal(2, slow.Next().SafeGetValue("id", 0));
    }
}
