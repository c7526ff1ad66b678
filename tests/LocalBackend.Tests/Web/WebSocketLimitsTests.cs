using System.Net.WebSockets;
using LocalBackend.Web;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests.Web;

/// <summary>Bounds of the WebSocket endpoint: a client that never reads, and connections that never log in.</summary>
public class WebSocketLimitsTests
{
    /// <summary>Only a stalled run waits this long: the waits end on the server's own signals.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    /// <summary>The first <paramref name="count"/> sessions the endpoint announces as opened.</summary>
    private static Task<WebSocketSession[]> Opened(AccountsBackend backend, int count)
    {
        var sessions = new List<WebSocketSession>();
        var done = new TaskCompletionSource<WebSocketSession[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        backend.Server.Get<WebSocketEndpoint>()!.SessionOpened += session =>
        {
            lock (sessions)
            {
                sessions.Add(session);
                if (sessions.Count == count) done.TrySetResult(sessions.ToArray());
            }
        };
        return done.Task;
    }

    [Fact]
    public async Task AClientThatNeverReadsIsDroppedAndItsQueueStaysBounded()
    {
        const int cap = 1 << 20;
        await using var backend = await AccountsBackend.Start(webSocket: new WebSocketEndpointOptions { MaxQueuedBytes = cap });
        var opened = Opened(backend, 1);
        using var silent = new ClientWebSocket();
        await silent.ConnectAsync(new Uri($"ws://127.0.0.1:{backend.Server.HttpPort}/wss_16000"), CancellationToken.None);
        var session = (await opened.WaitAsync(HangGuard)).Single();
        var chunk = new byte[64 * 1024];
        var sent = 0;
        // At most 256 MB: far past what the sockets' buffers take.
        while (sent < 4096 && session.SendRaw(chunk))
        {
            sent++;
            Assert.InRange(session.QueuedBytes, 0, cap);
        }
        Assert.True(sent < 4096, "every message was queued");
        Assert.False(session.IsOpen);
        Assert.Contains(backend.Logs.Warnings, l => l.Contains("reads nothing", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ConnectionsThatHaveNotLoggedInAreCappedAndClosedWhenTheyDoNotLogIn()
    {
        var time = new FakeTimeProvider();
        await using var backend = await AccountsBackend.Start(webSocket: new WebSocketEndpointOptions
        {
            MaxConnectionsNotLoggedIn = 2, LoginTimeout = TimeSpan.FromSeconds(30), TimeProvider = time,
        });
        // Every login timer is set before its session is announced: the clock moves only after all three.
        var opened = Opened(backend, 3);
        var idle = (WebSocketRawClient)await backend.Open(RawTransport.WebSocket);
        var player = (WebSocketRawClient)await backend.Open(RawTransport.WebSocket);
        await Assert.ThrowsAnyAsync<WebSocketException>(() => backend.Open(RawTransport.WebSocket));

        Assert.Equal("ok", (await player.Ask("auth.registerAndLogin", Bodies.Register())).Code());
        await using var next = (WebSocketRawClient)await backend.Open(RawTransport.WebSocket);
        await opened.WaitAsync(HangGuard);

        time.Advance(TimeSpan.FromSeconds(31));
        await idle.WaitClosed();
        await next.WaitClosed();
        Assert.Equal("ok", (await player.Ask("test.echo")).Code());
        await idle.DisposeAsync();
        await player.DisposeAsync();
    }

    [Fact]
    public async Task OneAddressCannotHoldTheDoorShutForAnother()
    {
        await using var backend = await AccountsBackend.Start(webSocket: new WebSocketEndpointOptions
        {
            MaxConnectionsNotLoggedInPerSource = 2, MaxConnectionsNotLoggedIn = 8,
        });
        var crowd = System.Net.IPAddress.Parse("127.0.0.2");
        var idle = new[] { await backend.Open(RawTransport.WebSocket, from: crowd), await backend.Open(RawTransport.WebSocket, from: crowd) };
        await Assert.ThrowsAnyAsync<WebSocketException>(() => backend.Open(RawTransport.WebSocket, from: crowd));
        await using var player = await backend.Open(RawTransport.WebSocket, from: System.Net.IPAddress.Parse("127.0.0.3"));
        Assert.Equal("ok", (await player.Ask("auth.registerAndLogin", Bodies.Register())).Code());
        foreach (var client in idle) await client.DisposeAsync();
    }
}
