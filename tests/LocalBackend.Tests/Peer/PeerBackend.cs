/*
 * Composes and starts a local backend for the peer tests and keeps hold of its parts, so a test
 * can push messages or inspect records while a client talks to it. StartAsync wires the handlers,
 * adds the endpoints and starts the server before it returns. An incoming envelope passes from an
 * endpoint to the envelope handler, then to the push handler, then to the login handler.
 */
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Udp;
using LocalBackend.Web;

namespace LocalBackend.Tests.Peer;

/// <summary>The local backend composed as the app runs it, on free ports, with a push script handle for tests.</summary>
internal sealed class PeerBackend : IAsyncDisposable
{
    public const string LiveKey = "client-Live0000000A";
    public const string DevKey = "client-Dev00000000B";

    /// <summary>
    /// Private because the handler properties are filled by StartAsync's initializer; an instance
    /// made without it would hold nulls.
    /// </summary>
    private PeerBackend(LocalBackendServer server)
    {
        Server = server;
    }

    public LocalBackendServer Server { get; }
    public EnvelopeMessageHandler Envelope { get; private init; } = null!;
    public ScriptedPushHandler Pushes { get; private init; } = null!;
    public LoginMessageHandler Login { get; private init; } = null!;
    public ConfigStringsFeature Config { get; private init; } = null!;
    public LogBatchFeature Log { get; private init; } = null!;

    public Uri HttpBase => Server.HttpBaseAddress;

    /// <summary>
    /// Gives 0 when the backend was started without UDP.
    /// </summary>
    public int UdpPort => Server.Get<KcpUdpEndpoint>()?.Port ?? 0;

    public static async Task<PeerBackend> StartAsync(bool servesDevelopment = false, string? configFile = null, bool withUdp = false)
    {
        // Without development serving the second key is null, and a client registering with DevKey
        // is refused.
        var login = new LocalBackendMessages(new LocalBackendMessagesOptions
        {
            Fallback = new UnknownMessageHandler(),
            Login = new LoginHandlerOptions { ClientKey = LiveKey, DevelopmentClientKey = servesDevelopment ? DevKey : null },
        }).Login;
        var pushes = new ScriptedPushHandler(login, Array.Empty<ScriptedPush>());
        var envelope = new EnvelopeMessageHandler(pushes);
        // The HTTP, WebSocket and UDP endpoints share one envelope handler, so pushes and
        // acknowledgements go through the same objects on each transport.
        var http = new HttpRequestEndpoint(null, envelope);
        var config = new ConfigStringsFeature(configFile ?? ConfigStringsFeature.DefaultDataFile);
        var log = new LogBatchFeature { ClientKeys = servesDevelopment ? new[] { LiveKey, DevKey } : new[] { LiveKey } };
        var server = new LocalBackendServer(LocalBackendOptions.ForTests());
        if (withUdp) server.Add(new KcpUdpEndpoint(null, envelope));
        server.Add(new WebSocketEndpoint(null, envelope)).Add(http).Add(config).Add(log);
        // Endpoints are added before this call, and the caller gets the backend once it has
        // started.
        await server.StartAsync();
        return new PeerBackend(server) { Envelope = envelope, Pushes = pushes, Login = login, Config = config, Log = log };
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
