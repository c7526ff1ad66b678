using LocalBackend.Messaging;
using LocalBackend.Udp;

namespace LocalBackend.Web;

/// <summary>The three ways in to the loopback backend, all routed to one message handler.</summary>
public static class LocalBackendTransports
{
    /// <summary>Adds the UDP (KCP), WebSocket and HTTP request endpoints, sharing <paramref name="handler"/>.</summary>
    public static LocalBackendServer AddTransportEndpoints(this LocalBackendServer server, ILocalBackendMessageHandler handler,
        KcpUdpEndpointOptions? udp = null, WebSocketEndpointOptions? webSocket = null, HttpRequestEndpointOptions? http = null,
        TimeProvider? timeProvider = null) =>
        server
            .Add(new KcpUdpEndpoint(udp, handler, timeProvider))
            .Add(new WebSocketEndpoint(webSocket, handler))
            .Add(new HttpRequestEndpoint(http, handler));
}
