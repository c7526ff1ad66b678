/*
 * Supplies the server side for the WebSocket client tests in two forms. WebSocketTestEndpoints
 * maps one Kestrel path per behaviour, such as echo, fragments, a server-side close or an abrupt
 * drop, and leaves what it saw in Received and ServerSawClose for the test to read.
 * RawWebSocketPeer is a plain TCP listener on which a test performs the handshake and reads or
 * writes frames itself, so it can also withhold an answer. With the raw peer, AcceptAsync must
 * have taken the client before the stream can be used.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Backend.Client.Transports;
using LocalBackend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Tests.Transports;

/// <summary>Kestrel WebSocket endpoints for the client tests, on the shared loopback host.</summary>
internal sealed class WebSocketTestEndpoints : ILocalBackendFeature
{
    /// <summary>
    /// Handlers add to this list on server threads while a test may read it, so every access takes
    /// the list itself as the lock.
    /// </summary>
    public List<byte[]> Received { get; } = new();
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside the request
    /// handler that completes the task.
    /// </summary>
    public TaskCompletionSource<WebSocketCloseStatus?> ServerSawClose { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.Map("/echo", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // One mebibyte bounds an echoed message: ReceiveWholeAsync collects the whole message
            // in this buffer and does not grow it.
            var buffer = new byte[1 << 20];
            while (true)
            {
                var message = await ReceiveWholeAsync(socket, buffer);
                if (message == null)
                {
                    // TrySetResult, because several connections can end on one instance and only
                    // the first close status is kept.
                    ServerSawClose.TrySetResult(socket.CloseStatus);
                    // The closing handshake is answered only if the client began it and still
                    // waits for the reply.
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", default);
                    return;
                }
                lock (Received) Received.Add(message);
                await socket.SendAsync(message, WebSocketMessageType.Binary, true, default);
            }
        });
        endpoints.Map("/fragments", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // 4096 + 4096 + 100 makes 8292 bytes. Only the last send sets the end-of-message flag,
            // so the client has to join three frames into one message.
            var payload = Pattern(8292);
            await socket.SendAsync(payload.AsMemory(0, 4096), WebSocketMessageType.Binary, false, default);
            await socket.SendAsync(payload.AsMemory(4096, 4096), WebSocketMessageType.Binary, false, default);
            await socket.SendAsync(payload.AsMemory(8192, 100), WebSocketMessageType.Binary, true, default);
            await DrainAsync(socket);
        });
        endpoints.Map("/big", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var size = int.Parse(context.Request.Query["size"]!, System.Globalization.CultureInfo.InvariantCulture);
            await socket.SendAsync(Pattern(size), WebSocketMessageType.Binary, true, default);
            await DrainAsync(socket);
        });
        endpoints.Map("/close", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // The server closes first here, then reads once to learn how the client answers.
            await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "go away", default);
            var buffer = new byte[256];
            var result = await socket.ReceiveAsync(buffer, default);
            ServerSawClose.TrySetResult(result.MessageType == WebSocketMessageType.Close ? socket.CloseStatus : null);
            // The client's close text is stored as if it were a message. It is added after
            // ServerSawClose completes, so a test that awaits the task can briefly find the list
            // still empty.
            lock (Received) Received.Add(Encoding.UTF8.GetBytes(socket.CloseStatusDescription ?? ""));
        });
        endpoints.Map("/abort", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // The pause gives the client time to report the connection as open before it is cut
            // without a close frame.
            await Task.Delay(100);
            context.Abort();
        });
        endpoints.Map("/silent", async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // Sends no data, but the pending receive lets the platform socket answer pings and
            // notice a close.
            await DrainAsync(socket);
        });
    }

    /// <summary>
    /// Adding i &gt;&gt; 8 keeps the 256-byte blocks from being identical, which i * 7 alone would
    /// make them. Byte 0 is 0, while byte 256 is 1792 + 1, cut to 1. A block that is lost or
    /// swapped therefore shows up in a comparison.
    /// </summary>
    public static byte[] Pattern(int size)
    {
        var bytes = new byte[size];
        for (var i = 0; i < size; i++) bytes[i] = (byte)(i * 7 + (i >> 8));
        return bytes;
    }

    /// <summary>
    /// Appends each fragment after the previous one until the end-of-message flag, then returns a
    /// copy, so the buffer can be reused. Null means that the peer sent a close. The buffer must be
    /// longer than the longest message expected.
    /// </summary>
    private static async Task<byte[]?> ReceiveWholeAsync(WebSocket socket, byte[] buffer)
    {
        var count = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), default);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            count += result.Count;
            if (result.EndOfMessage) return buffer.AsSpan(0, count).ToArray();
        }
    }

    /// <summary>
    /// Discards incoming data until the client closes, then completes the handshake. A client that
    /// vanishes raises WebSocketException, which is a normal end for these endpoints and is
    /// swallowed.
    /// </summary>
    private static async Task DrainAsync(WebSocket socket)
    {
        var buffer = new byte[65536];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer, default);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default);
                    return;
                }
            }
        }
        catch (WebSocketException) { }
    }
}

/// <summary>A bare TCP peer that plays the server side by hand, for byte-level checks.</summary>
internal sealed class RawWebSocketPeer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the constructor has
    /// started the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _client;

    public RawWebSocketPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url => $"ws://127.0.0.1:{Port}/raw?x=1";
    /// <summary>
    /// Valid only after AcceptAsync has taken a client; before that there is no connection to read
    /// from.
    /// </summary>
    public NetworkStream Stream => _client!.GetStream();
    public string? RequestHead { get; private set; }

    /// <summary>Accepts the client and answers its handshake (or not, when a custom answer is given).</summary>
    public async Task AcceptAsync(Func<string, string>? answer = null)
    {
        _client = await _listener.AcceptTcpClientAsync();
        var head = new StringBuilder();
        // Reading one byte at a time stops exactly at the blank line that ends the request head,
        // so frame bytes behind it stay in the stream for ReadFrameAsync.
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await Stream.ReadAsync(one) == 0) throw new EndOfStreamException();
            head.Append((char)one[0]);
        }
        RequestHead = head.ToString();
        // 18 is the length of "Sec-WebSocket-Key:". The match is case-sensitive, and a request
        // without that header makes First throw.
        var key = RequestHead.Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.Ordinal))[18..].Trim();
        // A custom answer receives the key and may return an empty string, in which case nothing
        // is sent and the client goes on waiting for its handshake.
        var response = answer != null
            ? answer(key)
            : "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + WebSocketFrame.ComputeAccept(key) + "\r\n\r\n";
        await Stream.WriteAsync(Encoding.ASCII.GetBytes(response));
    }

    public async Task<byte[]> ReadExactAsync(int count)
    {
        var bytes = new byte[count];
        await Stream.ReadExactlyAsync(bytes);
        return bytes;
    }

    /// <summary>Reads one client frame: header bytes, then the unmasked payload.</summary>
    public async Task<(byte B0, byte B1, uint Key, byte[] Payload)> ReadFrameAsync()
    {
        var head = await ReadExactAsync(2);
        // The low seven bits hold the length up to 125. 126 means that a 16-bit big-endian length
        // follows, and 127 a 64-bit one; this must be read before the mask key, which comes after
        // it.
        long length = head[1] & 0x7F;
        if (length == 126) length = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(await ReadExactAsync(2));
        else if (length == 127) length = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(await ReadExactAsync(8));
        var keyBytes = (head[1] & 0x80) != 0 ? await ReadExactAsync(4) : new byte[4];
        var key = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(keyBytes);
        var payload = await ReadExactAsync((int)length);
        // Undoes the client's masking in place. Fragments are not joined: each call returns a
        // single frame with its raw header bytes, so a test can check the flags and opcode itself.
        WebSocketFrame.Mask(payload, key);
        return (head[0], head[1], key, payload);
    }

    public Task WriteAsync(params byte[] bytes) => Stream.WriteAsync(bytes).AsTask();

    public async ValueTask DisposeAsync()
    {
        // The client is null if nothing was ever accepted, so disposing an unused peer is fine.
        _client?.Dispose();
        _listener.Stop();
        await Task.CompletedTask;
    }
}
