/*
 * Runs one WebSocket connection at a time for the transport. Connect drops any earlier connection
 * and starts StartConnection on the thread pool, which opens the socket and then launches SendLoop
 * and ReceiveLoop side by side. SendRequest only queues pooled copies for SendLoop, while
 * ReceiveLoop joins fragments and hands finished messages to the main thread runner. The
 * cancellation source in _cancellation stands for the current connection: its token goes to the
 * connect step and both loops, and whoever swaps the field to null owns the teardown. Connect,
 * send and receive failures end in OnWebSocketClosed, while Disconnect tears down without raising
 * a callback.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Backend.Client;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client.Transports;

/// <summary>
/// The wrapper over the platform's <see cref="ClientWebSocket"/>: own send and receive loops, whole
/// messages joined from fragments, every callback on the main thread. It cannot ping; the
/// platform client keeps the connection alive by itself.
/// </summary>
public sealed class WebSocketClientWrapper : WebSocketWrapper
{
    /// <summary>
    /// Pause between passes of either loop, in milliseconds.
    /// </summary>
    private const int LoopPauseMs = 50;

    private ClientWebSocket? _webSocket;
    private CancellationTokenSource? _cancellation;
    private readonly IMainThreadRunner _mainThreadRunner;
    /// <summary>
    /// The two semaphores outlive a connection, so a loop still winding down and the loop of a
    /// newer connection can't send, or touch the shared receive buffers, at the same time.
    /// </summary>
    private readonly SemaphoreSlim _sendSemaphore = new(1, 1);
    private readonly SemaphoreSlim _readSemaphore = new(1, 1);
    private readonly ArraySegment<byte> _receiveBuffer;
    private byte[] _receiveMessageBuffer;
    private readonly ConcurrentQueue<ArraySegment<byte>> _sendQueue = new();
    private readonly ILogger _logger;
    private readonly int _maxMessageBytes;

    public WebSocketClientWrapper(int receiveBufferSize, int messageBufferSize, int maxMessageBytes = DEFAULT_MAX_MESSAGE_BYTES)
        : this(receiveBufferSize, messageBufferSize, TavrixServices.MainThreadRunner,
            TavrixServices.LogService.GetLogger(nameof(WebSocketClientWrapper)), maxMessageBytes)
    {
    }

    /// <summary>
    /// receiveBufferSize caps what one read can return; messageBufferSize is only the starting size
    /// of the joining buffer, which can grow up to maxMessageBytes.
    /// </summary>
    public WebSocketClientWrapper(int receiveBufferSize, int messageBufferSize, IMainThreadRunner mainThreadRunner, ILogger logger,
        int maxMessageBytes = DEFAULT_MAX_MESSAGE_BYTES)
    {
        _mainThreadRunner = mainThreadRunner;
        _logger = logger;
        _receiveBuffer = new ArraySegment<byte>(new byte[receiveBufferSize]);
        _receiveMessageBuffer = new byte[messageBufferSize];
        _maxMessageBytes = maxMessageBytes;
    }

    public override bool AutoPing => true;

    /// <summary>Current size of the buffer that joins fragments (it grows, never shrinks).</summary>
    internal int MessageBufferLength => _receiveMessageBuffer.Length;

    public override void Connect(string url)
    {
        Disconnect();
        var cancellation = new CancellationTokenSource();
        _cancellation = cancellation;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            CancellationToken token;
            // A Disconnect that ran before this work item leaves the field null, and the
            // ready-cancelled token then makes StartConnection return at once. Reading Token from
            // a source disposed in between throws, which also means the attempt is over.
            try { token = _cancellation?.Token ?? new CancellationToken(true); }
            catch (ObjectDisposedException) { return; }
            _ = StartConnection(url, token);
        });
    }

    private async Task StartConnection(string url, CancellationToken token)
    {
        if (token.IsCancellationRequested) return;
        if (!TryValidateUrl(url, out var uri, out var urlError))
        {
            // Unusable address: a failed attempt the transport hears about, not a silent stall.
            _logger.LogTrace("Connection failed: {Error}", urlError);
            OnWebSocketClosed(urlError, token);
            return;
        }
        var socket = new ClientWebSocket();
        _webSocket = socket;
        // Checked again after the socket is stored: a Disconnect that ran just before the store
        // found no socket to dispose, so this attempt has to dispose its own.
        if (token.IsCancellationRequested)
        {
            socket.Dispose();
            return;
        }
        try
        {
            using var timeout = new CancellationTokenSource(CONNECTION_TIMEOUT);
            // Either the time-out or a Disconnect aborts the connect. The catch tells them apart
            // by the outer token: a time-out leaves it uncancelled and is reported as a close, a
            // Disconnect stays quiet.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, timeout.Token);
            await socket.ConnectAsync(uri!, linked.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (token.IsCancellationRequested) return;
            _logger.LogTrace("Connection failed: {Error}", LogUtil.GetReducedException(e));
            OnWebSocketClosed(e.ToString(), token);
            return;
        }
        if (token.IsCancellationRequested) return;
        if (socket.State == WebSocketState.Open)
        {
            // Opened is reported before the loops start, so a close they see at once cannot overtake it.
            OnWebSocketConnected();
            _ = SendLoop(socket, token);
            _ = ReceiveLoop(socket, token);
        }
        else
        {
            _logger.LogTrace("Connection failed");
            OnWebSocketClosed("Connection failed", token);
        }
    }

    public override void Disconnect()
    {
        // The exchange lets just one caller take the source, so it isn't cancelled or disposed
        // twice. Cancelling comes before the socket is disposed, so the errors the disposal causes
        // in the loops are seen as our own teardown.
        var cancellation = Interlocked.Exchange(ref _cancellation, null);
        if (cancellation != null)
        {
            cancellation.Cancel();
            cancellation.Dispose();
        }
        var socket = Interlocked.Exchange(ref _webSocket, null);
        socket?.Dispose();
    }

    public override void SendRequest(byte[] bytes) => SendRequest(new ArraySegment<byte>(bytes));

    public override void SendRequest(ArraySegment<byte> data)
    {
        if (!Connected) return;
        // The copy lets the caller reuse its array once this returns. Rent may give a longer array
        // than asked for, so the queued segment carries the real length.
        var rented = ArrayPool<byte>.Shared.Rent(data.Count);
        data.AsSpan().CopyTo(rented);
        _sendQueue.Enqueue(new ArraySegment<byte>(rented, 0, data.Count));
    }

    /// <summary>
    /// Sends at most one queued message per pass and then pauses, so ten messages queued together
    /// need nine pauses, at least about 450 ms.
    /// </summary>
    private async Task SendLoop(ClientWebSocket socket, CancellationToken token)
    {
        while (socket.State == WebSocketState.Open && !token.IsCancellationRequested)
        {
            var taken = false;
            try
            {
                await _sendSemaphore.WaitAsync(token).ConfigureAwait(false);
                taken = true;
                if (token.IsCancellationRequested) return;
                if (_sendQueue.TryDequeue(out var segment))
                {
                    try
                    {
                        await socket.SendAsync(segment, WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
                    }
                    finally
                    {
                        // Returned on failure too, since the segment has already left the queue
                        // and nothing else would give it back.
                        ArrayPool<byte>.Shared.Return(segment.Array!);
                    }
                }
            }
            catch (Exception e)
            {
                Fail("Send failed: ", e, token);
                return;
            }
            finally
            {
                // Release only after a successful wait: a cancelled wait took nothing, and
                // releasing then would break the count of one.
                if (taken) _sendSemaphore.Release();
            }
            try { await Task.Delay(LoopPauseMs, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    private async Task ReceiveLoop(ClientWebSocket socket, CancellationToken token)
    {
        // Bytes of the unfinished message joined so far. Being local to the loop, a half-received
        // message dies with its connection.
        var received = 0;
        while (socket.State == WebSocketState.Open && !token.IsCancellationRequested)
        {
            var taken = false;
            try
            {
                await _readSemaphore.WaitAsync(token).ConfigureAwait(false);
                taken = true;
                if (token.IsCancellationRequested) return;
                var result = await socket.ReceiveAsync(_receiveBuffer, token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Answers the server's close before reporting it; if the answer throws, the
                    // catch below reports the close instead.
                    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "Server disconnected", token).ConfigureAwait(false);
                    OnWebSocketClosed("Server disconnected", token);
                    return;
                }
                if (token.IsCancellationRequested) return;
                // With a 4096-byte joining buffer, fragments of 3000 and 2000 bytes give totals of
                // 3000 and 5000: the second grows the buffer to 5000, lands at offset 3000, and
                // the message goes out as 5000 bytes. A total equal to the limit is still
                // accepted.
                var total = received + result.Count;
                if (total > _maxMessageBytes)
                {
                    // The buffer stays bounded: refuse the message and end the connection.
                    var reason = $"Message larger than {_maxMessageBytes} bytes";
                    // Has its own time-out so that a stalled peer can't hold up the report below.
                    using (var closeTimeout = new CancellationTokenSource(CONNECTION_TIMEOUT))
                    {
                        try { await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "Message too big", closeTimeout.Token).ConfigureAwait(false); }
                        catch (Exception) { /* the close below reports it either way */ }
                    }
                    OnWebSocketClosed(reason, token);
                    return;
                }
                // Resize keeps the bytes already joined, and must come before the copy.
                if (_receiveMessageBuffer.Length < total) Array.Resize(ref _receiveMessageBuffer, total);
                Buffer.BlockCopy(_receiveBuffer.Array!, 0, _receiveMessageBuffer, received, result.Count);
                received = total;
                if (result.EndOfMessage)
                {
                    OnWebSocketMessage(new ArraySegment<byte>(_receiveMessageBuffer, 0, total));
                    received = 0;
                }
            }
            catch (Exception e)
            {
                Fail("Receive failed: ", e, token);
                return;
            }
            finally
            {
                if (taken) _readSemaphore.Release();
            }
            // No pause in the middle of a message, so its remaining fragments are read without
            // delay.
            if (received == 0)
            {
                try { await Task.Delay(LoopPauseMs, token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>A send or receive error: the connection is gone, and the transport must hear it.</summary>
    private void Fail(string what, Exception error, CancellationToken token)
    {
        if (token.IsCancellationRequested) return; // our own teardown
        _logger.LogTrace("{What}{Error}", what, LogUtil.GetReducedException(error));
        OnWebSocketClosed(what + error.Message, token);
    }

    private void OnWebSocketMessage(ArraySegment<byte> segment)
    {
        // The joining buffer is overwritten by the next message, perhaps before the main thread
        // runs the callback, so the handler gets its own array.
        var copy = segment.AsSpan().ToArray();
        if (ProcessMessage == null) return;
        // The handler is looked up again when the callback runs, as it may have been removed since
        // the check above.
        _mainThreadRunner.RunInMainThread(() => ProcessMessage?.Invoke(copy));
    }

    private void OnWebSocketConnected()
    {
        if (OnConnectionOpened == null) return;
        _mainThreadRunner.RunInMainThread(() => OnConnectionOpened?.Invoke());
    }

    /// <summary>
    /// Reports the connection of <paramref name="token"/> closed, once: whichever of the connect
    /// step and the two loops gets here first takes the cancellation source, the others stay quiet.
    /// </summary>
    private void OnWebSocketClosed(string reason, CancellationToken token)
    {
        var cancellation = Volatile.Read(ref _cancellation);
        if (cancellation == null || token.IsCancellationRequested) return;
        try
        {
            // Token equality ties the report to its connection: a late failure from an earlier one
            // finds a different token here and is dropped.
            if (cancellation.Token != token) return;
        }
        catch (ObjectDisposedException) { return; }
        // Both loops may get this far together; only the one whose swap succeeds goes on to
        // report.
        if (Interlocked.CompareExchange(ref _cancellation, null, cancellation) != cancellation) return;
        cancellation.Cancel();
        cancellation.Dispose();
        // The reason goes only to the log; the callback takes no arguments.
        _logger.LogTrace("[WebSocketWrapper] OnWebSocketClosed: {Reason}", reason);
        Interlocked.Exchange(ref _webSocket, null)?.Dispose();
        if (OnConnectionClosed == null) return;
        _mainThreadRunner.RunInMainThread(() => OnConnectionClosed?.Invoke());
    }

    /// <summary>
    /// Answers false at once, on the caller's thread.
    /// </summary>
    public override void Ping(Action<bool> callback) => callback(false);

    public override bool IsConnected() => _webSocket is { State: WebSocketState.Open };

    public override void Dispose()
    {
        base.Dispose();
        // Messages queued for a connection that will not come back go back to the pool.
        while (_sendQueue.TryDequeue(out var segment)) ArrayPool<byte>.Shared.Return(segment.Array!);
        Interlocked.Exchange(ref _webSocket, null)?.Dispose();
        var cancellation = Interlocked.Exchange(ref _cancellation, null);
        cancellation?.Cancel();
        cancellation?.Dispose();
    }
}
