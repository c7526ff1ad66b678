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
    public async Task ConnectionsThatDoNotLogInWithinTheLoginTimeAreClosed()
    {
        // The endpoint's own login time: the game logs in at once after it connects.
        var time = new FakeTimeProvider();
        await using var backend = await AccountsBackend.Start(webSocket: new WebSocketEndpointOptions { TimeProvider = time });
        // Every login timer is set before its session is announced: the clock moves only after all three.
        var opened = Opened(backend, 3);
        var idle = (WebSocketRawClient)await backend.Open(RawTransport.WebSocket);
        var player = (WebSocketRawClient)await backend.Open(RawTransport.WebSocket);
        Assert.Equal("ok", (await player.Ask("auth.registerAndLogin", Bodies.Register())).Code());
        await using var late = (WebSocketRawClient)await backend.Open(RawTransport.WebSocket);
        await opened.WaitAsync(HangGuard);

        time.Advance(TimeSpan.FromSeconds(9));
        Assert.False(string.IsNullOrEmpty((await late.Ask("auth.exists", Bodies.Auth("dvid", "nobody"))).Code()), "a connection within its login time answers");
        time.Advance(TimeSpan.FromSeconds(2));
        await idle.WaitClosed();
        await late.WaitClosed();
        Assert.Equal("ok", (await player.Ask("test.echo")).Code());
        await idle.DisposeAsync();
        await player.DisposeAsync();
    }

    // Each letter is a connection from its own loopback address of one network (upper case: it logs in). With a cap of
    // connections that have not logged in full, the newcomer always comes in and a waiting one goes: the oldest of the
    // newcomer's address for the per-address cap, for the total cap the oldest of the address holding the most (the
    // oldest of all on a tie). Logged-in ones never count.
    [Theory]
    [InlineData(2, 16, "xyz", "0")]
    [InlineData(2, 16, "xyzw", "01")]
    [InlineData(8, 2, "xxyx", "0")]
    [InlineData(3, 2, "xyxxz", "02")]
    [InlineData(2, 16, "XYzwv", "2")]
    [InlineData(2, 16, "xy", "")]
    public async Task ThePlaceOfAConnectionThatHasNotLoggedInGoesToTheNewcomer(int cap, int capPerAddress, string arrivals, string closed)
    {
        await using var backend = await AccountsBackend.Start(webSocket: new WebSocketEndpointOptions
        {
            MaxConnectionsNotLoggedIn = cap, MaxConnectionsNotLoggedInPerSource = capPerAddress,
        });
        var clients = new List<WebSocketRawClient>();
        try
        {
            foreach (var letter in arrivals)
            {
                var from = System.Net.IPAddress.Parse("127.0.0." + (2 + char.ToLowerInvariant(letter) - 'a'));
                var opened = Opened(backend, 1);
                var client = (WebSocketRawClient)await backend.Open(RawTransport.WebSocket, "device-" + clients.Count, from);
                clients.Add(client);
                await opened.WaitAsync(HangGuard);
                if (char.IsUpper(letter)) Assert.Equal("ok", (await client.Ask("auth.registerAndLogin", Bodies.Register())).Code());
            }
            for (var i = 0; i < clients.Count; i++)
            {
                if (closed.Contains((char)('0' + i))) await clients[i].WaitClosed();
                else Assert.False(string.IsNullOrEmpty((await clients[i].Ask("auth.exists", Bodies.Auth("dvid", "nobody"))).Code()), "connection " + i + " answers");
            }
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    // A flood of upgrades that never log in, from 400 addresses of four networks (127.1.0.* to 127.1.3.*), goes on
    // while a player reads the screen: the flood's own connections make room for it, so the player logs in.
    [Theory]
    [InlineData(100)]
    [InlineData(200)]
    [InlineData(400)]
    public async Task A_player_logging_in_at_a_persons_pace_gets_in_beside_a_flood_of_upgrades_that_never_log_in(int floodWhileReading)
    {
        await using var backend = await AccountsBackend.Start();
        var uri = new Uri($"ws://127.0.0.1:{backend.Server.HttpPort}/wss_16000");
        var flood = new List<ClientWebSocket>();
        var sent = 0;
        async Task Upgrade()
        {
            var n = sent++ % 400;
            var socket = new ClientWebSocket();
            flood.Add(socket);
            using var invoker = new HttpMessageInvoker(RawSockets.Handler(System.Net.IPAddress.Parse($"127.1.{n / 100}.{n % 100 + 1}")));
            await socket.ConnectAsync(uri, invoker, CancellationToken.None).WaitAsync(HangGuard);
        }

        try
        {
            while (sent < 100) await Upgrade();
            await using var player = (WebSocketRawClient)await backend.Open(RawTransport.WebSocket, "player", System.Net.IPAddress.Loopback);
            for (var i = 0; i < floodWhileReading; i++) await Upgrade();
            Assert.Equal("ok", (await player.Ask("auth.registerAndLogin", Bodies.Register())).Code());
            // The flood did press on the cap: its own connections were closed for it.
            Assert.Contains(backend.Logs.Lines, l => l.Text.Contains("closed before it logged in", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var socket in flood)
            {
                socket.Abort();
                socket.Dispose();
            }
        }
    }
}
