/*
 * Runs the client side of a WebSocket connection over one TCP or TLS stream. ConnectAsync starts
 * RunAsync, which opens the stream, performs the HTTP upgrade, moves the state to Open, starts
 * WriteLoopAsync and then reads frames through FrameReader until the stream ends, a close frame
 * arrives or the peer breaks a rule. After the handshake, outgoing frames pass through one channel
 * to the write loop, so frames never interleave on the stream. However the run ends, it finishes
 * with Abort and then FinishClose, which raises OnClose once.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;

namespace Backend.Client.Transports;

/// <summary>
/// Kept as an int inside LiteWebSocket, because Volatile has no overloads for enums.
/// </summary>
public enum LiteWebSocketState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}

public sealed class LiteWebSocketCloseEventArgs(ushort code, string reason, bool wasClean) : EventArgs
{
    /// <summary>The close status; 1006 when the connection ended without a close frame.</summary>
    public ushort Code { get; } = code;
    /// <summary>
    /// Comes from the server's close frame, from the rule the server broke, or from a CloseAsync
    /// made while still connecting; otherwise empty. A reason given to CloseAsync on an open
    /// connection is sent but not reported here.
    /// </summary>
    public string Reason { get; } = reason;
    /// <summary>
    /// True once a well-formed close frame from the server was read, whichever side began the
    /// close. A timeout or a dropped socket leaves it false.
    /// </summary>
    public bool WasClean { get; } = wasClean;
}

public sealed class LiteWebSocketMessageEventArgs(byte[] rawData, bool isText) : EventArgs
{
    /// <summary>
    /// A fresh array for each message, so a subscriber may keep it; subscribers to the same event
    /// share it.
    /// </summary>
    public byte[] RawData { get; } = rawData;
    public bool IsText { get; } = isText;
}

public sealed class LiteWebSocketErrorEventArgs(string message, Exception? exception) : EventArgs
{
    public string Message { get; } = message;
    public Exception? Exception { get; } = exception;
}

public sealed class LiteWebSocketOptions
{
    public const int DefaultMaxMessageBytes = 16 * 1024 * 1024;

    /// <summary>Whole incoming messages above this are refused with close code 1009.</summary>
    public int MaxMessageBytes { get; init; } = DefaultMaxMessageBytes;

    /// <summary>Outgoing messages longer than this go out as several frames.</summary>
    public int FragmentSize { get; init; } = 64 * 1024;

    /// <summary>How long a ping waits for its pong.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long our close waits for the server's close before the socket is dropped.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>TCP connect, TLS and the opening handshake together.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public int MaxHandshakeBytes { get; init; } = 16 * 1024;

    /// <summary>
    /// Drives the connect, ping and close timers. The short waits for a close frame to be written,
    /// in FailAsync and OnCloseFrame, use the system clock instead.
    /// </summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>
    /// Checks the server's certificate for wss://; none leaves it to the platform's validation
    /// (chain and host name). A replacement should pin a known certificate, never accept all.
    /// </summary>
    public RemoteCertificateValidationCallback? CertificateValidation { get; init; }
}

/// <summary>
/// A small RFC 6455 client over a TCP socket (TLS for wss://). It runs a reader and a writer task of
/// its own and raises its events on them; every call returns at once.
/// </summary>
public sealed class LiteWebSocket : IDisposable
{
    private const ushort CloseNormal = 1000;
    /// <summary>
    /// Reserved for local reporting and not sent in a frame. It is the starting value of
    /// _closeCode, so an end that nobody explained is reported with it.
    /// </summary>
    private const ushort CloseAbnormal = 1006;
    private const ushort CloseTooBig = 1009;
    private const ushort CloseInvalidData = 1007;

    private readonly LiteWebSocketOptions _options;
    private readonly string[] _subProtocols;
    /// <summary>
    /// Unbounded, so TryWrite never waits and fails only after Abort has completed the channel.
    /// SingleReader holds because RunAsync starts one write loop.
    /// </summary>
    private readonly Channel<OutgoingFrame> _outgoing = Channel.CreateUnbounded<OutgoingFrame>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _lifetime = new();
    /// <summary>
    /// Pings still waiting, by sequence number. Whoever removes an entry has the right to run its
    /// callback.
    /// </summary>
    private readonly ConcurrentDictionary<long, PendingPing> _pings = new();
    /// <summary>
    /// Guards the moves from Connecting to Open and on to Closing, the close-sent flag and the
    /// close details that OnClose reports.
    /// </summary>
    private readonly object _stateLock = new();
    private long _pingSequence;
    private int _state = (int)LiteWebSocketState.Connecting;
    private int _started;
    private int _closeRaised;
    private bool _closeSent;
    private bool _cleanClose;
    private Socket? _socket;
    private Stream? _stream;
    private ITimer? _closeTimer;
    private ushort _closeCode = CloseAbnormal;
    private string _closeReason = "";

    /// <summary>
    /// A relative URL, a scheme other than ws or wss, or a fragment throws here, so a malformed
    /// address never turns into a connection event.
    /// </summary>
    public LiteWebSocket(string url, IEnumerable<string>? subProtocols = null, LiteWebSocketOptions? options = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException($"Not an absolute URL: '{url}'", nameof(url));
        if (uri.Scheme != "ws" && uri.Scheme != "wss")
            throw new ArgumentException($"Not a WebSocket URL: '{url}'", nameof(url));
        if (!string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException("A WebSocket URL has no fragment", nameof(url));
        Url = uri;
        _options = options ?? new LiteWebSocketOptions();
        _subProtocols = subProtocols?.ToArray() ?? [];
    }

    public Uri Url { get; }

    /// <summary>
    /// Read once, when the socket is created, so it has to be set before ConnectAsync.
    /// </summary>
    public bool NoDelay { get; set; }

    public LiteWebSocketState ReadyState => (LiteWebSocketState)Volatile.Read(ref _state);

    /// <summary>The sub-protocol the server chose, when any.</summary>
    public string? Protocol { get; private set; }

    public event EventHandler? OnOpen;
    public event EventHandler<LiteWebSocketCloseEventArgs>? OnClose;
    public event EventHandler<LiteWebSocketMessageEventArgs>? OnMessage;
    public event EventHandler<LiteWebSocketErrorEventArgs>? OnError;

    /// <summary>Starts connecting; the outcome is OnOpen or OnClose.</summary>
    public void ConnectAsync()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("Connect is called once per client");
        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues one binary message. Dropped unless the connection is open.</summary>
    public void SendAsync(byte[] data) => Send(data, WebSocketOpcode.Binary);

    public void SendAsync(string text) => Send(Encoding.UTF8.GetBytes(text), WebSocketOpcode.Text);

    /// <summary>
    /// The array is queued by reference, not copied, so the caller must leave it unchanged until it
    /// has been written. Null throws even when the connection is not open.
    /// </summary>
    private void Send(byte[] data, WebSocketOpcode opcode)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (ReadyState != LiteWebSocketState.Open) return;
        _outgoing.Writer.TryWrite(new OutgoingFrame(opcode, data, null));
    }

    /// <summary>Pings; <paramref name="completed"/> gets true when the pong arrived within the ping timeout.</summary>
    public void PingAsync(Action<bool>? completed)
    {
        if (ReadyState != LiteWebSocketState.Open)
        {
            completed?.Invoke(false);
            return;
        }
        var sequence = Interlocked.Increment(ref _pingSequence);
        var pending = new PendingPing(completed);
        // Registered before the timer starts and the frame is queued, so neither the timeout nor a
        // fast pong can miss the entry.
        _pings[sequence] = pending;
        pending.Timer = _options.TimeProvider.CreateTimer(_ => CompletePing(sequence, false), null, _options.PingTimeout, Timeout.InfiniteTimeSpan);
        // The payload is the sequence number as eight big-endian bytes, which the server echoes;
        // the third ping carries seven zero bytes and then 3.
        var payload = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(payload, sequence);
        if (!_outgoing.Writer.TryWrite(new OutgoingFrame(WebSocketOpcode.Ping, payload, null)))
            CompletePing(sequence, false);
    }

    /// <summary>Starts the close handshake; OnClose follows when the server answers or the wait runs out.</summary>
    public void CloseAsync(ushort code = CloseNormal, string reason = "")
    {
        lock (_stateLock)
        {
            var state = ReadyState;
            // No close frame can be sent before the upgrade is done, so the attempt is cut off and
            // the given code and reason are kept for RunAsync to report through OnClose.
            if (state == LiteWebSocketState.Connecting)
            {
                _closeCode = code;
                _closeReason = reason;
                Abort();
                return;
            }
            if (state != LiteWebSocketState.Open) return;
            // Leaving Open under the lock makes a second CloseAsync do nothing and lets SendAsync
            // drop later messages, while the frames already queued still go out ahead of the close
            // frame.
            Volatile.Write(ref _state, (int)LiteWebSocketState.Closing);
        }
        QueueClose(code, reason);
        _closeTimer = _options.TimeProvider.CreateTimer(_ => Abort(), null, _options.CloseTimeout, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// Cuts the connection without a close frame. A run in progress notices the cancellation and
    /// still raises OnClose.
    /// </summary>
    public void Dispose()
    {
        Abort();
        _closeTimer?.Dispose();
    }

    /// <summary>
    /// Tears the connection down from any thread and may be called repeatedly. Cancelling comes
    /// first: disposing the stream makes pending reads and writes throw, and the handlers in
    /// RunAsync and WriteLoopAsync test the token to tell this teardown from a real failure. A late
    /// timer can arrive after FinishClose has disposed the source, hence the first catch.
    /// </summary>
    private void Abort()
    {
        try { _lifetime.Cancel(); } catch (ObjectDisposedException) { }
        _outgoing.Writer.TryComplete();
        try { _stream?.Dispose(); } catch (Exception) { }
        try { _socket?.Dispose(); } catch (Exception) { }
    }

    private async Task RunAsync()
    {
        // Taken once, because the Token property throws after FinishClose disposes the source,
        // whereas this copy can still be tested by the write loop.
        var token = _lifetime.Token;
        var reader = new FrameReader(this);
        try
        {
            // The time limit covers OpenAsync only and is disposed with this block, so it cannot
            // end an open connection. When it fires, the lifetime token is not cancelled, so the
            // failure is reported through OnError.
            using (var connectTimeout = new CancellationTokenSource(_options.ConnectTimeout, _options.TimeProvider))
            using (var linked = CancellationTokenSource.CreateLinkedTokenSource(token, connectTimeout.Token))
            {
                await OpenAsync(reader, linked.Token).ConfigureAwait(false);
            }
            // Pairs with the lock in CloseAsync: a close made while connecting has either
            // cancelled the token by now and is noticed here, or comes later and finds the state
            // Open. Without it, a close could be lost between the two.
            lock (_stateLock)
            {
                if (token.IsCancellationRequested) throw new OperationCanceledException(token);
                Volatile.Write(ref _state, (int)LiteWebSocketState.Open);
            }
            // The writer and the Open state are both in place before OnOpen, so a handler may send
            // at once. Reading starts after the handlers return, so no message is raised before
            // OnOpen.
            _ = Task.Run(() => WriteLoopAsync(token));
            Raise(OnOpen, EventArgs.Empty);
            await reader.RunAsync(token).ConfigureAwait(false);
        }
        catch (WebSocketProtocolException e)
        {
            await FailAsync(e.CloseCode, e.Message, e).ConfigureAwait(false);
        }
        catch (Exception e) when (token.IsCancellationRequested)
        {
            // Our own close or dispose: the close event below says how it ended.
            _ = e;
        }
        catch (Exception e)
        {
            RaiseError(e.Message, e);
        }
        finally
        {
            // Has to precede FinishClose, which disposes the cancellation source. It also means
            // that the socket is already released when OnClose handlers run.
            Abort();
            FinishClose();
        }
    }

    private async Task OpenAsync(FrameReader reader, CancellationToken token)
    {
        var host = Url.DnsSafeHost;
        // Uri.Port is -1 when neither the URL nor its scheme supplies a port; the scheme then
        // decides between 443 and 80.
        var port = Url.Port > 0 ? Url.Port : Url.Scheme == "wss" ? 443 : 80;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = NoDelay };
        // Stored before connecting so that Abort can dispose it in the middle of the attempt.
        // _stream is set ahead of the TLS handshake for the same reason.
        _socket = socket;
        await socket.ConnectAsync(host, port, token).ConfigureAwait(false);
        Stream stream = new NetworkStream(socket, ownsSocket: true);
        if (Url.Scheme == "wss")
        {
            var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
            stream = ssl;
            _stream = stream;
            // Default certificate validation: the server must prove it is the host we asked for.
            await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = host,
                RemoteCertificateValidationCallback = _options.CertificateValidation,
            }, token).ConfigureAwait(false);
        }
        _stream = stream;
        // An Abort that ran before _stream was assigned found no stream to dispose. It had already
        // cancelled the token, so this check catches that case.
        if (token.IsCancellationRequested) throw new OperationCanceledException(token);

        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var request = new StringBuilder()
            .Append("GET ").Append(Url.PathAndQuery).Append(" HTTP/1.1\r\n")
            .Append("Host: ").Append(Url.Authority).Append("\r\n")
            .Append("Upgrade: websocket\r\n")
            .Append("Connection: Upgrade\r\n")
            .Append("Sec-WebSocket-Key: ").Append(key).Append("\r\n")
            .Append("Sec-WebSocket-Version: 13\r\n");
        if (_subProtocols.Length > 0) request.Append("Sec-WebSocket-Protocol: ").Append(string.Join(", ", _subProtocols)).Append("\r\n");
        request.Append("\r\n");
        // Written straight to the stream, which is possible because the write loop has not started
        // yet.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request.ToString()), token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);

        // The server may send its first frames right behind the answer. Those bytes stay in the
        // reader's buffer, so the same reader must go on to read the frames.
        var head = await reader.ReadHandshakeAsync(_options.MaxHandshakeBytes, token).ConfigureAwait(false);
        CheckHandshake(head, key);
    }

    private void CheckHandshake(string head, string key)
    {
        var lines = head.Split("\r\n");
        // "HTTP/1.1 101 Switching Protocols" splits into version, status and phrase. A status
        // other than 101 ends the attempt, redirects included, since none is followed.
        var status = lines[0].Split(' ', 3);
        if (status.Length < 2 || !status[0].StartsWith("HTTP/1.", StringComparison.Ordinal) || status[1] != "101")
            throw new HandshakeException($"Handshake refused: {lines[0]}");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            // Repeated headers are joined as one list: "Connection: keep-alive" followed by
            // "Connection: Upgrade" becomes "keep-alive, Upgrade", which the token search below
            // accepts.
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }
        if (!headers.TryGetValue("Upgrade", out var upgrade) || !upgrade.Equals("websocket", StringComparison.OrdinalIgnoreCase))
            throw new HandshakeException("Handshake answer lacks 'Upgrade: websocket'");
        if (!headers.TryGetValue("Connection", out var connection) ||
            !connection.Split(',').Any(t => t.Trim().Equals("upgrade", StringComparison.OrdinalIgnoreCase)))
            throw new HandshakeException("Handshake answer lacks 'Connection: Upgrade'");
        // The expected value is derived from the random key of this request, so a cached answer or
        // a server that does not speak WebSocket fails here. The comparison is case-sensitive
        // because the value is Base64.
        if (!headers.TryGetValue("Sec-WebSocket-Accept", out var accept) || accept != WebSocketFrame.ComputeAccept(key))
            throw new HandshakeException("Handshake answer has a wrong Sec-WebSocket-Accept");
        if (headers.TryGetValue("Sec-WebSocket-Extensions", out var extensions) && extensions.Length > 0)
            throw new HandshakeException("Server chose an extension that was not offered");
        if (headers.TryGetValue("Sec-WebSocket-Protocol", out var protocol) && protocol.Length > 0)
        {
            if (!_subProtocols.Contains(protocol)) throw new HandshakeException("Server chose a sub-protocol that was not offered");
            Protocol = protocol;
        }
    }

    /// <summary>
    /// Ends after writing a close frame, when Abort completes the channel or cancels the token, or
    /// when a write fails.
    /// </summary>
    private async Task WriteLoopAsync(CancellationToken token)
    {
        var stream = _stream!;
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(token).ConfigureAwait(false))
            {
                if (frame.Opcode is WebSocketOpcode.Binary or WebSocketOpcode.Text && (frame.Payload.Length > _options.FragmentSize))
                {
                    // With 65,536 bytes per fragment, a 150,000-byte message goes out as 65,536,
                    // 65,536 and 18,928 bytes. The first frame has the message's opcode, the
                    // others are continuations and the last has the final bit. The minimum of 1
                    // keeps the loop advancing when the option is zero or negative.
                    var fragment = Math.Max(1, _options.FragmentSize);
                    for (var offset = 0; offset < frame.Payload.Length; offset += fragment)
                    {
                        var length = Math.Min(fragment, frame.Payload.Length - offset);
                        var opcode = offset == 0 ? frame.Opcode : WebSocketOpcode.Continuation;
                        await WriteFrameAsync(stream, offset + length == frame.Payload.Length, opcode, frame.Payload.AsMemory(offset, length), token).ConfigureAwait(false);
                    }
                }
                else
                {
                    await WriteFrameAsync(stream, true, frame.Opcode, frame.Payload, token).ConfigureAwait(false);
                }
                await stream.FlushAsync(token).ConfigureAwait(false);
                // No frame may follow a close frame, so the loop stops here and whatever is still
                // queued is left unsent.
                if (frame.Opcode == WebSocketOpcode.Close)
                {
                    frame.AfterWrite?.Invoke();
                    return;
                }
            }
        }
        catch (Exception e) when (!token.IsCancellationRequested)
        {
            // Raised before Abort, because afterwards RunAsync takes its failing read for ordinary
            // teardown and reports no error of its own.
            RaiseError("Send failed: " + e.Message, e);
            Abort();
        }
        catch (Exception)
        {
            // Torn down while writing.
        }
    }

    private static async Task WriteFrameAsync(Stream stream, bool fin, WebSocketOpcode opcode, ReadOnlyMemory<byte> payload, CancellationToken token)
    {
        // Clients mask every frame with a fresh key from a strong source (RFC 6455 section 10.3).
        var key = BinaryPrimitives.ReadUInt32BigEndian(RandomNumberGenerator.GetBytes(4));
        var total = WebSocketFrame.GetHeaderLength(payload.Length, true) + payload.Length;
        // Header and payload share one buffer and go out in a single write. A rented array can be
        // longer than asked for, hence the slice to total below.
        var buffer = ArrayPool<byte>.Shared.Rent(total);
        try
        {
            var headerLength = WebSocketFrame.WriteHeader(buffer, fin, opcode, payload.Length, key);
            // Masking works in place, so it is done on this copy and the caller's array keeps its
            // contents.
            payload.Span.CopyTo(buffer.AsSpan(headerLength));
            WebSocketFrame.Mask(buffer.AsSpan(headerLength, payload.Length), key);
            await stream.WriteAsync(buffer.AsMemory(0, total), token).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Queues at most one close frame per connection. afterWrite runs at once when a close was
    /// queued earlier or the channel is complete. It does not run if the write itself fails, which
    /// is why both callers that wait for it set a time limit.
    /// </summary>
    private void QueueClose(ushort code, string reason, Action? afterWrite = null)
    {
        lock (_stateLock)
        {
            if (_closeSent)
            {
                afterWrite?.Invoke();
                return;
            }
            _closeSent = true;
        }
        var reasonBytes = Encoding.UTF8.GetBytes(reason);
        // The status code takes two of the bytes a control frame may carry, so the reason is cut
        // to what remains.
        if (reasonBytes.Length > WebSocketFrame.MaxControlPayload - 2) reasonBytes = reasonBytes[..(WebSocketFrame.MaxControlPayload - 2)];
        var payload = new byte[2 + reasonBytes.Length];
        BinaryPrimitives.WriteUInt16BigEndian(payload, code);
        reasonBytes.CopyTo(payload, 2);
        if (!_outgoing.Writer.TryWrite(new OutgoingFrame(WebSocketOpcode.Close, payload, afterWrite))) afterWrite?.Invoke();
    }

    /// <summary>Ends the connection because the peer broke the rules: close frame (best effort), then drop.</summary>
    private async Task FailAsync(ushort code, string reason, Exception? error)
    {
        RaiseError(reason, error);
        lock (_stateLock)
        {
            // Kept for OnClose, so the application sees which rule was broken, for example 1009
            // for an oversized message. The close still counts as not clean.
            _closeCode = code;
            _closeReason = reason;
            if (ReadyState == LiteWebSocketState.Open) Volatile.Write(ref _state, (int)LiteWebSocketState.Closing);
        }
        // Give the writer a moment to put the close frame out before the socket goes; awaited, not
        // blocked on, so the writer is not left waiting for a pool thread this one holds.
        var written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        QueueClose(code, reason, () => written.TrySetResult());
        try { await written.Task.WaitAsync(TimeSpan.FromMilliseconds(500)).ConfigureAwait(false); }
        catch (TimeoutException) { }
    }

    private void OnCloseFrame(ReadOnlySpan<byte> payload)
    {
        // 1005 stands for a close frame without a status. It is reported to OnClose but may not be
        // sent, so the echo below uses 1000 in its place.
        ushort code = 1005;
        var reason = "";
        if (payload.Length == 1) throw new WebSocketProtocolException(1002, "Close frame with a one-byte body");
        if (payload.Length >= 2)
        {
            code = BinaryPrimitives.ReadUInt16BigEndian(payload);
            if (!System.Text.Unicode.Utf8.IsValid(payload[2..])) throw new WebSocketProtocolException(CloseInvalidData, "Close reason is not UTF-8");
            reason = Encoding.UTF8.GetString(payload[2..]);
        }
        lock (_stateLock)
        {
            _closeCode = code;
            _closeReason = reason;
            _cleanClose = true;
            if (ReadyState == LiteWebSocketState.Open) Volatile.Write(ref _state, (int)LiteWebSocketState.Closing);
        }
        // Echo the server's close, then drop the socket once it is out.
        var echo = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // If CloseAsync has already sent our close, QueueClose runs the callback immediately and
        // the wait below ends at once. Otherwise the reader waits here while the write loop, on
        // its own task, sends the echo.
        QueueClose(code == 1005 ? CloseNormal : code, "", () => echo.TrySetResult());
        echo.Task.Wait(_options.CloseTimeout);
    }

    private void OnPong(ReadOnlySpan<byte> payload)
    {
        // Our pings carry eight bytes, so a pong of another length answers none of them. With
        // pings 1, 2 and 3 waiting, a pong for 2 completes 1 and 2 and leaves 3 to its timer.
        if (payload.Length != 8) return;
        var sequence = BinaryPrimitives.ReadInt64BigEndian(payload);
        // A server may answer only the latest of several pings: that answers the earlier ones too.
        foreach (var pending in _pings.Keys)
            if (pending <= sequence) CompletePing(pending, true);
    }

    private void CompletePing(long sequence, bool pong)
    {
        // The pong, the timeout and the end of the connection can race for the same ping. Only the
        // one that removes the entry goes on, so the callback runs once.
        if (!_pings.TryRemove(sequence, out var pending)) return;
        pending.Timer?.Dispose();
        try { pending.Completed?.Invoke(pong); }
        catch (Exception e) { RaiseError("Ping callback failed: " + e.Message, e); }
    }

    private void FinishClose()
    {
        // RaiseError tests this flag and stays silent once it is set, so a ping callback that
        // throws below is not reported through OnError.
        if (Interlocked.Exchange(ref _closeRaised, 1) != 0) return;
        // Set before any callback runs, so ping callbacks and OnClose handlers already see Closed.
        // Waiting pings are answered with false ahead of OnClose.
        Volatile.Write(ref _state, (int)LiteWebSocketState.Closed);
        _closeTimer?.Dispose();
        foreach (var sequence in _pings.Keys) CompletePing(sequence, false);
        ushort code;
        string reason;
        bool clean;
        lock (_stateLock)
        {
            code = _closeCode;
            reason = _closeReason;
            clean = _cleanClose;
        }
        Raise(OnClose, new LiteWebSocketCloseEventArgs(code, reason, clean));
        _lifetime.Dispose();
    }

    private void RaiseError(string message, Exception? exception)
    {
        if (Volatile.Read(ref _closeRaised) != 0) return;
        Raise(OnError, new LiteWebSocketErrorEventArgs(message, exception));
    }

    private void Raise<T>(EventHandler<T>? handler, T args)
    {
        if (handler == null) return;
        // Subscribers are called one by one, since a plain invoke would skip those after the first
        // one that throws.
        foreach (var one in handler.GetInvocationList())
        {
            try { ((EventHandler<T>)one)(this, args); }
            catch (Exception) { /* a subscriber's fault must not end the connection */ }
        }
    }

    private void Raise(EventHandler? handler, EventArgs args)
    {
        if (handler == null) return;
        foreach (var one in handler.GetInvocationList())
        {
            try { ((EventHandler)one)(this, args); }
            catch (Exception) { /* a subscriber's fault must not end the connection */ }
        }
    }

    private sealed class PendingPing(Action<bool>? completed)
    {
        public Action<bool>? Completed { get; } = completed;
        public ITimer? Timer { get; set; }
    }

    /// <summary>
    /// AfterWrite is called for close frames only, once the frame has been flushed.
    /// </summary>
    private readonly record struct OutgoingFrame(WebSocketOpcode Opcode, byte[] Payload, Action? AfterWrite);

    /// <summary>
    /// Kept apart from WebSocketProtocolException so that RunAsync reports it through OnError
    /// without trying to send a close frame on a connection that was never upgraded.
    /// </summary>
    private sealed class HandshakeException(string message) : Exception(message);

    /// <summary>Reads the handshake answer and then frames, through one read buffer.</summary>
    private sealed class FrameReader(LiteWebSocket owner)
    {
        /// <summary>
        /// The unread bytes are those from _start up to _end; FillAsync appends behind them and the
        /// readers advance _start.
        /// </summary>
        private byte[] _buffer = new byte[8192];
        private int _start;
        private int _end;
        private byte[] _message = new byte[4096];
        private int _messageLength;
        /// <summary>
        /// Set from the first frame of a message until its final one; null means that no message is
        /// being assembled.
        /// </summary>
        private WebSocketOpcode? _messageOpcode;

        private Stream Stream => owner._stream!;

        public async Task<string> ReadHandshakeAsync(int maxBytes, CancellationToken token)
        {
            while (true)
            {
                var end = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n\r\n"u8);
                if (end >= 0)
                {
                    var head = Encoding.ASCII.GetString(_buffer, _start, end);
                    _start += end + 4;
                    return head;
                }
                // Checked only when the blank line is not in the buffer yet. With the defaults,
                // the buffer doubles once from 8,192 bytes and the attempt fails at 16,384 without
                // an end.
                if (_end - _start >= maxBytes) throw new HandshakeException("Handshake answer too long");
                if (!await FillAsync(token).ConfigureAwait(false)) throw new HandshakeException("Connection closed during the handshake");
            }
        }

        public async Task RunAsync(CancellationToken token)
        {
            while (!token.IsCancellationRequested)
            {
                WebSocketFrameHeader header;
                while (!WebSocketFrame.TryParseHeader(_buffer.AsSpan(_start, _end - _start), out header))
                {
                    // The stream ending between frames is no exception: the run simply returns,
                    // and OnClose reports 1006 without an OnError before it.
                    if (!await FillAsync(token).ConfigureAwait(false)) return;
                }
                _start += header.HeaderLength;
                if (header.Masked) throw new WebSocketProtocolException(1002, "Server frames must not be masked");

                if (header.IsControl)
                {
                    // Control frames may arrive between the fragments of a message, so they get an
                    // array of their own and leave the half-built message untouched.
                    var payload = new byte[header.PayloadLength];
                    await ReadExactAsync(payload, token).ConfigureAwait(false);
                    switch (header.Opcode)
                    {
                        case WebSocketOpcode.Ping:
                            // The pong returns the ping's payload unchanged. It is skipped once
                            // closing has begun, since nothing may follow our close frame.
                            if (owner.ReadyState == LiteWebSocketState.Open)
                                owner._outgoing.Writer.TryWrite(new OutgoingFrame(WebSocketOpcode.Pong, payload, null));
                            break;
                        case WebSocketOpcode.Pong:
                            owner.OnPong(payload);
                            break;
                        case WebSocketOpcode.Close:
                            owner.OnCloseFrame(payload);
                            return;
                    }
                    continue;
                }

                if (header.Opcode == WebSocketOpcode.Continuation)
                {
                    if (_messageOpcode == null) throw new WebSocketProtocolException(1002, "Continuation frame without a message");
                }
                else
                {
                    if (_messageOpcode != null) throw new WebSocketProtocolException(1002, "New message before the last one ended");
                    _messageOpcode = header.Opcode;
                    _messageLength = 0;
                }
                var total = _messageLength + header.PayloadLength;
                // Tested on the announced length, before memory is reserved or the payload is
                // read. With a 16 MiB limit, 10 MiB already held plus a 7 MiB fragment is refused.
                if (total > owner._options.MaxMessageBytes)
                    throw new WebSocketProtocolException(CloseTooBig, $"Message larger than {owner._options.MaxMessageBytes} bytes");
                // Grows to at least double, but not past the limit: from 4,096 bytes, a total of
                // 5,000 gives 8,192 and a total of 20,000 gives exactly 20,000. The check above
                // ensures that the capped size still holds the total.
                if (_message.Length < total) Array.Resize(ref _message, (int)Math.Min(Math.Max(total, _message.Length * 2L), owner._options.MaxMessageBytes));
                await ReadExactAsync(_message.AsMemory(_messageLength, (int)header.PayloadLength), token).ConfigureAwait(false);
                _messageLength = (int)total;
                if (!header.Fin) continue;

                var isText = _messageOpcode == WebSocketOpcode.Text;
                _messageOpcode = null;
                // Copied because _message is reused for the next message while subscribers may
                // keep this one.
                var data = _message.AsSpan(0, _messageLength).ToArray();
                // Validated on the whole message rather than per frame, since a character may be
                // split across two fragments.
                if (isText && !System.Text.Unicode.Utf8.IsValid(data))
                    throw new WebSocketProtocolException(CloseInvalidData, "Text message is not UTF-8");
                // Messages that arrive after closing began are still read, so that the server's
                // close frame can be reached, but they are not raised.
                if (owner.ReadyState == LiteWebSocketState.Open)
                    owner.Raise(owner.OnMessage, new LiteWebSocketMessageEventArgs(data, isText));
            }
        }

        /// <summary>
        /// Fills the destination from the buffered bytes first and then from the stream. An end of
        /// stream here cuts a frame short, so it throws and surfaces through OnError, unlike an end
        /// between frames.
        /// </summary>
        private async Task ReadExactAsync(Memory<byte> destination, CancellationToken token)
        {
            while (destination.Length > 0)
            {
                if (_end == _start && !await FillAsync(token).ConfigureAwait(false))
                    throw new EndOfStreamException("Connection closed inside a frame");
                var n = Math.Min(destination.Length, _end - _start);
                _buffer.AsSpan(_start, n).CopyTo(destination.Span);
                _start += n;
                destination = destination[n..];
            }
        }

        /// <summary>
        /// Makes room, then reads once; false means the server ended the stream. A full buffer
        /// first moves its unread bytes to the front: with _start at 8,000 and _end at 8,192, 192
        /// bytes move and 8,000 become free. It doubles only when it is full of unread bytes.
        /// </summary>
        private async Task<bool> FillAsync(CancellationToken token)
        {
            if (_start == _end) _start = _end = 0;
            if (_end == _buffer.Length)
            {
                if (_start > 0)
                {
                    Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                    _end -= _start;
                    _start = 0;
                }
                else
                {
                    Array.Resize(ref _buffer, _buffer.Length * 2);
                }
            }
            var n = await Stream.ReadAsync(_buffer.AsMemory(_end), token).ConfigureAwait(false);
            // The steps above leave at least one free byte, so a read of zero can only mean the
            // end of the stream.
            if (n == 0) return false;
            _end += n;
            return true;
        }
    }
}
