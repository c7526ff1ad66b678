/*
 * Gives tests a local backend and clients that build its message envelopes by hand.
 * AccountsBackend.Start builds and starts the server, then Open returns an IRawClient that has
 * already done its handshake or connected. Ask numbers each request and takes as its answer the
 * message with the same "id" and "t"; other messages it meets go to Pushes. Both clients connect
 * through RawSockets, which can bind a chosen source address. Bodies builds and reads message
 * contents, CapturingLogs keeps log lines, and RecordingSession lets a test call a handler without
 * a network.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using LocalBackend.Web;
using Microsoft.Extensions.Logging;

namespace LocalBackend.Tests;

/// <summary>A client that speaks the envelope by hand over one transport, to ask what no game client would.</summary>
internal interface IRawClient : IAsyncDisposable
{
    /// <summary>Sends one request and waits for its answer; pushes that come before it are kept.</summary>
    Task<TavrixObject> Ask(string type, TavrixObject? data = null);

    /// <summary>
    /// Filled only while Ask runs, and a plain list, so use one Ask at a time and read it between
    /// calls.
    /// </summary>
    List<TavrixObject> Pushes { get; }

    /// <summary>True once the server has ended the connection.</summary>
    bool Closed { get; }
}

public enum RawTransport
{
    Http,
    WebSocket,
}

/// <summary>JSON over POST with the "DeviceID" header, the bearer token from the login answer on from then on.</summary>
internal sealed class HttpRawClient : IRawClient
{
    private readonly HttpClient _http;
    /// <summary>
    /// The first id sent is 1. A message without an id reads as 0 and therefore cannot match a
    /// request.
    /// </summary>
    private int _nextId;

    public HttpRawClient(Uri baseAddress, string deviceId, IPAddress? from = null)
    {
        _http = new HttpClient(RawSockets.Handler(from)) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(20) };
        _http.DefaultRequestHeaders.Add("DeviceID", deviceId);
    }

    /// <summary>
    /// While this is null, requests carry no Authorization header. A test may set it to act with
    /// another token.
    /// </summary>
    public string? Token { get; set; }
    public List<TavrixObject> Pushes { get; } = new();
    /// <summary>
    /// HTTP has no lasting connection to watch, so this turns true on a "notLoggedIn" reply and
    /// stays true.
    /// </summary>
    public bool Closed { get; private set; }

    /// <summary>
    /// Throws unless the server answers with a success status; Open awaits it before handing out
    /// the client.
    /// </summary>
    public async Task Handshake() => (await _http.GetAsync("test_connect.html?t=1")).EnsureSuccessStatusCode();

    public async Task<TavrixObject> Ask(string type, TavrixObject? data = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        var envelope = new TavrixObject { ["t"] = type, ["id"] = id };
        if (data != null) envelope["data"] = data;
        using var request = new HttpRequestMessage(HttpMethod.Post, HttpTransportPaths.API_PATH + type)
        {
            Content = new StringContent(envelope.ToJSONString(), Encoding.UTF8, "application/json"),
        };
        if (Token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        var text = await response.Content.ReadAsStringAsync();
        var reply = TavrixObject.FromJSONString(text) ?? throw new InvalidDataException("no answer to " + type);
        // The code is read from the reply as a whole, before it is unpacked into messages.
        if (reply.SafeGetString("errorCode", "") == "notLoggedIn") Closed = true;
        TavrixObject? answer = null;
        // One reply can hold several messages, so the loop goes on after the answer is found;
        // otherwise later ones would be lost to Pushes.
        foreach (var message in HttpTransportPaths.UnpackResponses(reply))
        {
            if (message.SafeGetString("t", "") == "user.login")
            {
                var token = HttpTransportPaths.ExtractAuthToken(message);
                // A login answer without a token leaves the earlier token in use.
                if (token.Length > 0) Token = token;
            }
            // Both id and type must agree, and the first match wins. If request 3 is "attr.get", a
            // message with id 3 but another type is kept as a push.
            if (answer == null && message.SafeGetValue("id", 0) == id && message.SafeGetString("t", "") == type) answer = message;
            else Pushes.Add(message);
        }
        return answer ?? throw new InvalidDataException("no answer to " + type + " in " + text);
    }

    public ValueTask DisposeAsync()
    {
        _http.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>MessagePack envelopes over a WebSocket of the BCL.</summary>
internal sealed class WebSocketRawClient : IRawClient
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Unbounded, so the receive loop never waits for a reader, and messages arriving between two
    /// Ask calls are held here.
    /// </summary>
    private readonly Channel<TavrixObject> _incoming = Channel.CreateUnbounded<TavrixObject>();
    private readonly CancellationTokenSource _stop = new();
    private int _nextId;
    /// <summary>
    /// Starts as a completed task so that WaitClosed and DisposeAsync also work on a client that
    /// never connected.
    /// </summary>
    private Task _receive = Task.CompletedTask;

    public List<TavrixObject> Pushes { get; } = new();
    public bool Closed { get; private set; }

    public async Task Connect(Uri baseAddress, IPAddress? from = null)
    {
        using var invoker = new HttpMessageInvoker(RawSockets.Handler(from));
        await _socket.ConnectAsync(new Uri($"ws://{baseAddress.Host}:{baseAddress.Port}/wss_16000"), invoker, CancellationToken.None).WaitAsync(Wait);
        // Receiving needs an open socket, so the loop starts only after the connection is made.
        _receive = Task.Run(ReceiveLoop);
    }

    /// <summary>
    /// Sole reader of the socket. It ends on a close frame, a socket error or the cancellation from
    /// DisposeAsync, and all three lead to Closed.
    /// </summary>
    private async Task ReceiveLoop()
    {
        // Holds 1,048,576 bytes, and a whole message has to fit, since its fragments are joined
        // here before parsing.
        var buffer = new byte[1 << 20];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Each fragment is written behind the previous one: after pieces of 4096 and
                    // 100 bytes, length is 4196.
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), _stop.Token);
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close) break;
                // A payload that does not parse to a TavrixObject is dropped without notice.
                if (MessagePackDeserializer.Parse(new ArraySegment<byte>(buffer, 0, length)) is TavrixObject envelope) _incoming.Writer.TryWrite(envelope);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        // Set before the channel completes, so an Ask that fails on the ended channel already
        // finds Closed true.
        Closed = true;
        _incoming.Writer.TryComplete();
    }

    public async Task<TavrixObject> Ask(string type, TavrixObject? data = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        var envelope = new TavrixObject { ["t"] = type, ["id"] = id };
        if (data != null) envelope["data"] = data;
        var bytes = new MessagePackSerializer().Serialize(envelope).ToArray();
        await _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).WaitAsync(Wait);
        while (true)
        {
            // The time limit applies to each message, not to the whole Ask, so pushes can extend
            // the wait. After the connection ends, buffered messages are still delivered, and then
            // ReadAsync throws.
            var message = await _incoming.Reader.ReadAsync().AsTask().WaitAsync(Wait);
            if (message.SafeGetValue("id", 0) == id && message.SafeGetString("t", "") == type) return message;
            Pushes.Add(message);
        }
    }

    /// <summary>
    /// Throws a TimeoutException if the connection is still open after the wait.
    /// </summary>
    public async Task WaitClosed() => await _receive.WaitAsync(Wait);

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the pending receive, and the loop is awaited before the socket is
        // disposed so that it is not using it any more. No closing handshake is sent.
        _stop.Cancel();
        try { await _receive; } catch (Exception) { }
        _socket.Dispose();
    }
}

/// <summary>Connections of the raw clients, from a chosen loopback address when asked (another source on this machine).</summary>
internal static class RawSockets
{
    public static SocketsHttpHandler Handler(IPAddress? from) => new()
    {
        ConnectCallback = async (context, token) =>
        {
            // Created without an address family, the socket is dual-mode where IPv6 is available
            // and so takes IPv4 addresses too.
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Port 0 lets the system choose a free port. The bind must come before connecting,
                // which would otherwise fix the source address.
                if (from != null) socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until the NetworkStream owns the socket nothing else would close it, so a failed
                // bind or connect has to.
                socket.Dispose();
                throw;
            }
        },
    };
}

/// <summary>The local backend with the login vocabulary (game types echoed) behind the envelope handler, on free ports.</summary>
internal sealed class AccountsBackend : IAsyncDisposable
{
    /// <summary>
    /// Sent by Bodies.Register and set in the default options. Options passed to Start replace
    /// those defaults entirely, the key included.
    /// </summary>
    public const string ClientKey = "ck-test";

    /// <summary>
    /// The login handler and the portal handshake share this one instance, so both work on the same
    /// tokens.
    /// </summary>
    public readonly PortalTokens Tokens = new();
    public readonly LoginMessageHandler Handler;
    public readonly LocalBackendServer Server;
    public readonly CapturingLogs Logs = new();

    private AccountsBackend(LoginHandlerOptions? options, IAccountStore? store, HttpRequestEndpointOptions? http, WebSocketEndpointOptions? webSocket)
    {
        Handler = new LoginMessageHandler(store, Tokens, new EchoMessageHandler(), options ?? new LoginHandlerOptions { ClientKey = ClientKey },
            Logs.CreateLogger("login"));
        Server = new LocalBackendServer(LocalBackendOptions.ForTests(), Logs)
            .AddTransportEndpoints(new EnvelopeMessageHandler(Handler), webSocket: webSocket, http: http)
            .Add(new PortalHandshakeFeature(Tokens));
    }

    /// <summary>
    /// Starting is asynchronous and a constructor cannot await, so instances come from here,
    /// already listening.
    /// </summary>
    public static async Task<AccountsBackend> Start(LoginHandlerOptions? options = null, IAccountStore? store = null,
        HttpRequestEndpointOptions? http = null, WebSocketEndpointOptions? webSocket = null)
    {
        var backend = new AccountsBackend(options, store, http, webSocket);
        await backend.Server.StartAsync();
        return backend;
    }

    public HttpRequestEndpoint Http => Server.Get<HttpRequestEndpoint>()!;

    /// <param name="from">The loopback address the client connects from (the default one when none).</param>
    public async Task<IRawClient> Open(RawTransport transport, string deviceId = "device-1", IPAddress? from = null)
    {
        if (transport == RawTransport.Http)
        {
            var http = new HttpRawClient(Server.HttpBaseAddress, deviceId, from);
            await http.Handshake();
            return http;
        }
        var socket = new WebSocketRawClient();
        await socket.Connect(Server.HttpBaseAddress, from);
        return socket;
    }

    /// <summary>
    /// Stops the server only; clients from Open belong to the test and are disposed there.
    /// </summary>
    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

/// <summary>Log lines of a test, kept in memory.</summary>
internal sealed class CapturingLogs : ILoggerFactory, ILoggerProvider
{
    /// <summary>
    /// Server threads may log while the test reads, hence the concurrent queue.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    /// <summary>
    /// Does nothing, so the lines can still be read after the server has shut down.
    /// </summary>
    public void Dispose()
    {
    }

    /// <summary>
    /// Builds a new list on each read, holding warnings and anything more severe in the order they
    /// were logged.
    /// </summary>
    public List<string> Warnings => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList();

    private sealed class Logger(CapturingLogs owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Keeps only the formatter's text; the exception object itself is not stored.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((logLevel, formatter(state, exception)));
    }
}

internal static class Bodies
{
    public static TavrixObject Login(string uid, string password) => new() { ["login"] = uid, ["auth"] = password };

    public static TavrixObject Register(params TavrixObject[] auths) =>
        new() { ["ckey"] = AccountsBackend.ClientKey, ["auths"] = auths.Cast<object?>().ToList() };

    public static TavrixObject Auth(string provider, string login, string? token = null)
    {
        var entry = new TavrixObject { ["provider"] = provider, ["login"] = login };
        // Without a token the key is left out instead of being sent as null.
        if (token != null) entry["token"] = token;
        return entry;
    }

    /// <summary>
    /// Missing or differently typed data gives a new empty object, so lookups need no null check,
    /// but changes to that object do not reach the answer.
    /// </summary>
    public static TavrixObject Data(this TavrixObject answer) => answer["data"] as TavrixObject ?? new TavrixObject();

    public static string Code(this TavrixObject answer) => answer.SafeGetString("errorCode", "") ?? "";
}

/// <summary>A session that keeps what the backend sends it, for calls straight into a handler.</summary>
internal sealed class RecordingSession(string remoteAddress = "127.0.0.1") : ILocalBackendSession
{
    /// <summary>
    /// Eight hex digits of a GUID keep the ids short and, in practice, distinct.
    /// </summary>
    public string Id { get; } = "rec-" + Guid.NewGuid().ToString("N")[..8];
    public TransportProtocol Protocol => TransportProtocol.Kcp;
    public bool IsOpen { get; private set; } = true;
    public string RemoteAddress => remoteAddress;
    public ConcurrentDictionary<string, object?> Items { get; } = new();
    public List<TavrixObject> Sent { get; } = new();

    public bool Send(TavrixObject envelope)
    {
        // Handlers may send from several threads. The envelope is stored by reference, so later
        // changes to it show up here as well.
        lock (Sent) Sent.Add(envelope);
        // Reports success even after Close, and the envelope is still recorded; a test that cares
        // must look at IsOpen.
        return true;
    }

    public void Close() => IsOpen = false;
}
