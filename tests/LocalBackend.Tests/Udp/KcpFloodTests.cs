using System.Net;
using System.Net.Sockets;
using Backend.Client;
using LocalBackend.Messaging;
using LocalBackend.Udp;
using Microsoft.Extensions.Time.Testing;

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
                Gate.Wait(UdpWait.HangGuard);
            }
            _echo.OnMessage(session, envelope);
        }
    }

    /// <summary>
    /// The flood tests run the endpoint on a clock that stands still: half-open sessions stay and the
    /// warning interval never ends, however long a busy machine takes.
    /// </summary>
    private static async Task<(LocalBackendServer Server, KcpUdpEndpoint Endpoint, CapturingLogs Logs)> Start(KcpUdpEndpointOptions options, ILocalBackendMessageHandler handler, TimeProvider? time = null)
    {
        var logs = new CapturingLogs();
        var endpoint = new KcpUdpEndpoint(options, handler, time);
        var server = new LocalBackendServer(LocalBackendOptions.ForTests(), logs).Add(endpoint);
        await server.StartAsync();
        return (server, endpoint, logs);
    }

    private static TavrixObject Request(int id, string type) => new() { ["t"] = type, ["id"] = id };

    /// <summary>A reliable-channel datagram that is no KCP segment: a refusal or a failed input, one warning either way.</summary>
    private static readonly byte[] Garbage = [1, 9, 9, 9, 9, 9, 9, 9, 9, 9];

    /// <summary>Every flood datagram the endpoint has read costs one warning, written or left out: the count read so far.</summary>
    private static long Read(KcpUdpEndpoint endpoint, CapturingLogs logs) => logs.Warnings.Count + endpoint.SuppressedWarnings;

    private static void UntilRead(KcpUdpEndpoint endpoint, CapturingLogs logs, long count) =>
        UdpWait.Until(() => Read(endpoint, logs) >= count,
            () => $"read {Read(endpoint, logs)} of {count}, {endpoint.Sessions.Count} sessions, refused {endpoint.RefusedDatagrams}");

    [Fact]
    public async Task NewAddressesOpenNoMoreThanTheCapsAndTheClientAlreadyInIsServed()
    {
        var (server, endpoint, logs) = await Start(new KcpUdpEndpointOptions
        {
            MaxSessions = 8, MaxHalfOpenSessions = 4, WarningsPerInterval = 5, WarningIntervalMs = 600_000,
        }, new EchoMessageHandler(), new FakeTimeProvider());
        await using var _ = server;
        var authenticated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        endpoint.SessionAuthenticated += _ => authenticated.TrySetResult();
        using var client = new KcpTestClient(endpoint.Port);
        await Task.WhenAll(client.Opened.Task, authenticated.Task).WaitAsync(UdpWait.HangGuard);

        // 40 addresses each send five datagrams; each address waits until the last one's were read, so
        // the socket's queue never overflows on a slow machine and every datagram is counted.
        var target = new IPEndPoint(IPAddress.Loopback, endpoint.Port);
        var sockets = Enumerable.Range(0, 40).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToList();
        try
        {
            var sent = 0;
            foreach (var socket in sockets)
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                for (var i = 0; i < 5; i++) socket.SendTo(Garbage, target);
                sent += 5;
                UntilRead(endpoint, logs, sent);
            }
            Assert.Equal(200, Read(endpoint, logs));
            // The client and four half-open sessions; the other 36 addresses were refused all five times.
            Assert.Equal(5, endpoint.Sessions.Count);
            Assert.Equal(36 * 5, endpoint.RefusedDatagrams);
            Assert.Contains(endpoint.Sessions, s => s.Authenticated);
            Assert.Equal(5, logs.Warnings.Count);

            client.Transport.SendMessage(Request(1, "test.echo"));
            Assert.Equal("ok", client.Next()["errorCode"]);
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    [Fact]
    public async Task OneAddresssFloodOfSourcePortsLeavesTheHandshakeOpenForAnother()
    {
        var (server, endpoint, logs) = await Start(new KcpUdpEndpointOptions
        {
            MaxHalfOpenSessions = 16, MaxHalfOpenSessionsPerSource = 4, WarningsPerInterval = 5, WarningIntervalMs = 600_000,
        }, new EchoMessageHandler(), new FakeTimeProvider());
        await using var _ = server;
        var target = new IPEndPoint(IPAddress.Loopback, endpoint.Port);
        var sockets = Enumerable.Range(0, 40).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToList();
        try
        {
            foreach (var socket in sockets)
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                socket.SendTo(Garbage, target);
            }
            UntilRead(endpoint, logs, 40);
            Assert.Equal(36, endpoint.RefusedDatagrams);
            Assert.Equal(4, endpoint.Sessions.Count);

            using var client = new KcpTestClient(endpoint.Port);
            await client.Opened.Task.WaitAsync(UdpWait.HangGuard);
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
        await Task.WhenAll(slow.Opened.Task, other.Opened.Task).WaitAsync(UdpWait.HangGuard);

        slow.Transport.SendMessage(Request(1, "test.slow"));
        slow.Transport.SendMessage(Request(2, "test.echo"));
        await handler.SlowStarted.Task.WaitAsync(UdpWait.HangGuard);
        other.Transport.SendMessage(Request(7, "test.echo"));
        Assert.Equal(7, other.Next().SafeGetValue("id", 0));
        Assert.Empty(slow.Received);

        handler.Gate.Set();
        // The held session's answers come in their order.
        Assert.Equal(1, slow.Next().SafeGetValue("id", 0));
        Assert.Equal(2, slow.Next().SafeGetValue("id", 0));
    }
}
