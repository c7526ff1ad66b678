/*
 * Checks which transport a TavrixClient ends up on when an earlier one fails, using a local server
 * and a UDP socket that never replies. Config lists the addresses to try, and Client builds the
 * client with a factory that supplies the real transport for each protocol. The tests count the
 * client's events with Interlocked because these may be raised on other threads, then wait on
 * those counts before asserting. KCP runs on a fake clock that the test has to advance; WebSocket
 * and HTTP run in real time.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Client;
using Backend.Client.Transports;
using Backend.Tests.Client;
using LocalBackend;
using LocalBackend.Messaging;
using LocalBackend.Web;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Transports;

/// <summary>The client's order of transports over real loopback sockets: KCP, then WebSocket, then HTTP.</summary>
[Collection(TavrixServicesCollection.Name)]
public sealed class TransportFallThroughTests : IAsyncLifetime
{
    /// <summary>
    /// Only the KCP transport gets this clock, so its time passes only when a test advances it.
    /// </summary>
    private readonly FakeTimeProvider _kcpTime = new();
    private LocalBackendServer _server = null!;
    private Socket _blackHole = null!;
    private TestServicesFactory _services = null!;

    public async Task InitializeAsync()
    {
        // TavrixServices is static, so it is reset before each test and disposed of afterwards;
        // the shared xUnit collection keeps its test classes from running at the same time.
        _services = TestServices.Reset();
        _server = new LocalBackendServer(LocalBackendOptions.ForTests()).AddTransportEndpoints(new EchoMessageHandler(), http: new HttpRequestEndpointOptions { RecordedRequests = 1000 });
        await _server.StartAsync();
        // A UDP port that takes every datagram and answers none.
        _blackHole = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which Config reads back from LocalEndPoint.
        // Staying bound matters: a closed port could be reported as unreachable, and KCP would
        // then fail without its time-out.
        _blackHole.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public async Task DisposeAsync()
    {
        _blackHole.Dispose();
        await _server.DisposeAsync();
        TavrixServices.Dispose();
    }

    /// <summary>
    /// With udp false no UDP address is added, so those tests start at WebSocket and need no
    /// virtual time.
    /// </summary>
    private TavrixConfig Config(bool udp)
    {
        var config = new TavrixConfig(0, TavrixBuildSettings.ForLoopback(0, _server.HttpPort));
        if (udp) config.ServerUdpUrls.Add(new TavrixConfig.UdpAddress("127.0.0.1", (ushort)((IPEndPoint)_blackHole.LocalEndPoint!).Port));
        config.ServerWebSocketUrls.Add($"ws://127.0.0.1:{_server.HttpPort}/wss_16000/");
        config.ServerHttpUrls.Add($"http://127.0.0.1:{_server.HttpPort}/");
        return config;
    }

    private TavrixClient Client(TavrixConfig config)
    {
        var client = new TavrixClient(config);
        // KCP on a virtual clock so that its handshake time-out passes without waiting for it.
        var settings = new TavrixTransportConfig(config);
        var analytics = new TavrixTransportAnalytics(TavrixServices.Analytics.GetTracker(0));
        // Replaces the client's own choice of transports, which is how the fake clock gets into
        // KCP; an unlisted protocol yields null.
        client.TransportFactoryOverride = protocol => protocol switch
        {
            TransportProtocol.Kcp => new KcpTransport(settings, analytics, null, _kcpTime),
            TransportProtocol.WebSocket => new WebSocketTransport(settings, analytics, mainThreadRunner: _services.Runner),
            TransportProtocol.Http => new HttpTransport(settings, analytics, mainThreadRunner: _services.Runner),
            _ => null,
        };
        return client;
    }

    [Fact]
    public async Task UdpBlackHoledFallsThroughToWebSocket()
    {
        using var client = Client(Config(udp: true));
        var udpFailed = 0;
        var opened = 0;
        var closed = 0;
        client.UdpConnectionFailed += () => Interlocked.Increment(ref udpFailed);
        client.ConnectionOpened += () => Interlocked.Increment(ref opened);
        client.ConnectionClosed += () => Interlocked.Increment(ref closed);
        client.Connect();
        // Moves the KCP clock in 250 ms steps until some transport opens, and gives up after 30
        // virtual seconds, which is 120 steps.
        await VirtualTime.AdvanceUntil(_kcpTime, () => Volatile.Read(ref opened) > 0, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(250));
        Assert.Equal(1, udpFailed);
        Assert.True(client.WebSocketConnected);
        Assert.Equal(TransportProtocol.WebSocket, client.GetTransportInfo().Protocol);
        // A failed KCP attempt is reported through UdpConnectionFailed alone; the connection never
        // opened, so it must not count as closed.
        Assert.Equal(0, closed);
        Assert.Contains(_server.Get<WebSocketEndpoint>()!.Sessions, s => s.IsOpen);
    }

    [Fact]
    public async Task WebSocketRefusedFallsThroughToHttp()
    {
        // Must be set before Connect, so that the first WebSocket handshake is already refused.
        _server.Get<WebSocketEndpoint>()!.RefuseWithStatus = 503;
        using var client = Client(Config(udp: false));
        var opened = 0;
        var closed = 0;
        client.ConnectionOpened += () => Interlocked.Increment(ref opened);
        client.ConnectionClosed += () => Interlocked.Increment(ref closed);
        client.Connect();
        await VirtualTime.Until(() => Volatile.Read(ref opened) > 0);
        Assert.True(client.HttpClientConnected);
        Assert.Equal(TransportProtocol.Http, client.GetTransportInfo().Protocol);
        Assert.Equal(0, closed);
        var http = _server.Get<HttpRequestEndpoint>()!;
        // Only the start is compared, since the value after "t=" is chosen by the client.
        Assert.Contains(http.Requests, r => r.PathAndQuery.StartsWith("/test_connect.html?t=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AVerifiedWebSocketThatDropsEndsTheConnectionWithoutTryingHttp()
    {
        using var client = Client(Config(udp: false));
        var opened = 0;
        var closed = 0;
        client.ConnectionOpened += () => Interlocked.Increment(ref opened);
        client.ConnectionClosed += () => Interlocked.Increment(ref closed);
        client.Connect();
        await VirtualTime.Until(() => Volatile.Read(ref opened) > 0);
        Assert.True(client.WebSocketConnected);
        ((WebSocketTransport)client.CurrentTransport!).SetLoggedIn(true);
        // The client can report open before the server lists the session, and Single would throw
        // on an empty list.
        await VirtualTime.Until(() => _server.Get<WebSocketEndpoint>()!.Sessions.Count > 0);
        // Drops the connection from the server's side, after the client has been marked as logged
        // in.
        _server.Get<WebSocketEndpoint>()!.Sessions.Single().Abort();
        await VirtualTime.Until(() => Volatile.Read(ref closed) > 0);
        // That something does not happen gives no event to wait for, so a reconnect or HTTP
        // attempt gets 200 ms to show itself before the checks.
        await Task.Delay(200);
        Assert.Equal(1, opened);
        // Not even a connect test may have reached the HTTP endpoint.
        Assert.Empty(_server.Get<HttpRequestEndpoint>()!.Requests);
    }
}
