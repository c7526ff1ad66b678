/*
 * Connect publishes a new connection as the current attempt, opens it in a separate step and
 * starts a loop that ticks it until it is cancelled or a tick throws. Outgoing envelopes pass
 * through one semaphore into a shared serializer buffer, then to the connection. Incoming frames
 * arrive through the connection's callbacks, are filtered by opcode and are parsed in ReadMessage.
 * The field holding the current connection ties this together: callbacks from any other connection
 * are ignored, and clearing it ends the attempt. Connect must come first, since sends without a
 * current connection are discarded.
 */
using System.Buffers;
using System.Buffers.Binary;
using Backend.Client.Transports.Kcp;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client.Transports;

/// <summary>
/// The client's first choice of link: one <see cref="KcpConnection"/> per attempt, ticked by a
/// network loop every 30 ms (at once after a send), carrying MessagePack envelopes in small
/// opcode frames, compressed when large, several at a time as batches.
/// </summary>
public sealed class KcpTransport : Transport
{
    public const int NetworkLoopIntervalMs = 30;
    public const int ConnectionTimeoutMs = 3000;
    public const int AuthenticationTimeoutMs = 5000;

    private readonly TimeProvider _time;
    private readonly Func<IUdpSocket>? _socketFactory;
    /// <summary>
    /// Identity of the current attempt, null when there is none. Callbacks compare their own
    /// connection with it, so late events from an abandoned attempt have no effect.
    /// </summary>
    private volatile KcpConnection? _kcpConnection;
    /// <summary>
    /// Whoever swaps this out with Interlocked.Exchange owns the old source and must cancel and
    /// dispose it, which keeps two callers from disposing the same one.
    /// </summary>
    private CancellationTokenSource? _networkLoopCancellation;
    private volatile TaskCompletionSource<bool> _wakeSignal;
    private volatile bool _connectionEstablished;
    /// <summary>
    /// Set by the first data callback, whereas _connectionEstablished is set earlier, when
    /// authentication completes.
    /// </summary>
    private volatile bool _connectionVerified;
    private readonly Lock _lock = new();

    /// <summary>The game's transport: settings and analytics of one backend context, logs through the service locator.</summary>
    public KcpTransport(TavrixConfig config, TavrixAnalyticsTracker analytics)
        : this(new TavrixTransportConfig(config), new TavrixTransportAnalytics(analytics),
            TavrixServices.IsInitialized && TavrixServices.LogService is { } logs ? new LogServiceLoggerFactory(logs) : null)
    {
    }

    public KcpTransport(ITransportConfig config, ITransportAnalytics analytics, ILoggerFactory? loggerFactory = null,
        TimeProvider? timeProvider = null, Func<IUdpSocket>? socketFactory = null)
        : base(config, analytics, loggerFactory)
    {
        _wakeSignal = NewWakeSignal();
        _time = timeProvider ?? TimeProvider.System;
        _socketFactory = socketFactory;
        Info = new TransportInfo(TransportProtocol.Kcp, "kcp");
    }

    /// <summary>
    /// True from the moment Connect publishes the attempt, before any socket is open.
    /// </summary>
    public override bool Started => _kcpConnection != null;
    public override bool Connected => _kcpConnection is { Connected: true };
    public override bool ConnectionEstablished => _connectionEstablished;
    public override bool ConnectionVerified => _connectionVerified;

    /// <summary>The connection of the current attempt (diagnostics and tests).</summary>
    internal KcpConnection? Connection => _kcpConnection;

    /// <summary>
    /// Asynchronous continuations keep the network loop from running inline on the thread that
    /// completes the signal, which would otherwise tick the connection inside a send or a stop.
    /// </summary>
    private static TaskCompletionSource<bool> NewWakeSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override void Connect()
    {
        KcpConnection connection;
        lock (_lock)
        {
            // A second Connect during a live attempt does nothing, so it neither replaces the
            // connection nor starts another loop.
            if (_kcpConnection != null) return;
            _connectionEstablished = false;
            connection = new KcpConnection(LoggerFactory, _time, _socketFactory);
            // The callbacks are attached before the connection is published, so no one can reach
            // it through the field while they are missing.
            connection.OnAuthenticated = () => { if (connection == _kcpConnection) OnClientConnected(); };
            connection.OnData = (data, channel, compressed) => { if (connection == _kcpConnection) OnClientDataReceived(data, channel, compressed); };
            connection.OnDisconnected = () => OnClientDisconnected(connection);
            _kcpConnection = connection;
        }
        AlterTask.RunAndForget(() => ConnectStep(connection));
        StartNetworkLoop();
    }

    private void ConnectStep(KcpConnection connection)
    {
        var url = "";
        try
        {
            UdpAddress address;
            lock (_lock)
            {
                // Disconnect may have dropped this attempt before the step ran; in that case no
                // address is read and no socket is opened.
                if (connection != _kcpConnection) return;
                address = _config.GetUdpAddress();
                url = $"{address.Host}:{address.Port}";
                _analytics.ConnectionUrl = url;
            }
            // Outside the lock: a socket that fails at once reports it from inside this call, and
            // the closed handler must not run under our lock.
            connection.Connect(address.Host, address.Port, ConnectionTimeoutMs, AuthenticationTimeoutMs);
        }
        catch (Exception e)
        {
            _logger.LogTrace("Failed to connect to {url} - {error}", url, e);
        }
    }

    public override void Disconnect()
    {
        var connection = _kcpConnection;
        if (connection != null)
        {
            // Raises the closed handler here when the link was up; a link still resolving its host is abandoned quietly.
            connection.Disconnect();
            // If the closed callback already ran inside Disconnect, it has cleared the field and
            // stopped the loop, and this branch is skipped. Otherwise the same cleanup happens
            // here, without raising the closed handler.
            if (_kcpConnection == connection)
            {
                _kcpConnection = null;
                connection.Abandon();
                StopNetworkLoop();
            }
        }
        // Cleared only after the connection is closed: OnClientDisconnected may run inside that
        // call, and an early false would make it treat a working link as a failed attempt and move
        // to the next address.
        _connectionEstablished = false;
        _connectionVerified = false;
    }

    public override void SendMessage(TavrixObject message) => _ = SendMessageAsync(message);

    private async Task SendMessageAsync(TavrixObject message)
    {
        var taken = false;
        try
        {
            // The gate is held until SendData returns, because the frame is a view into the shared
            // serializer buffer and another serialization would overwrite it.
            await _messageSerializationSemaphore.WaitAsync().ConfigureAwait(false);
            taken = true;
            var frame = await Task.Run(() => SerializeMessage(message, writeLength: true)).ConfigureAwait(false);
            _kcpConnection?.SendData(frame, KcpChannel.Reliable);
        }
        catch (Exception e)
        {
            _logger.LogTrace("SendMessage - dropped: {0}", e.Message);
            ReleaseGate(_messageSerializationSemaphore, taken);
            return;
        }
        ReleaseGate(_messageSerializationSemaphore, taken);
        // Completed after the data is handed over, so the tick it triggers finds the message
        // instead of leaving it for the next interval.
        _wakeSignal.TrySetResult(true);
    }

    public override void SendBatch(IList<TavrixObject> messages)
    {
        if (messages.Count == 1)
        {
            SendMessage(messages[0]);
            return;
        }
        // The list is copied because serialization continues after this method returns, when the
        // caller may already be changing its own list.
        _ = SendBatchAsync(messages.ToList());
    }

    private async Task SendBatchAsync(List<TavrixObject> messages)
    {
        var items = new List<ArraySegment<byte>>(messages.Count);
        var taken = false;
        try
        {
            await _messageSerializationSemaphore.WaitAsync().ConfigureAwait(false);
            taken = true;
            foreach (var message in messages)
            {
                var frame = await Task.Run(() => SerializeMessage(message, writeLength: false)).ConfigureAwait(false);
                // Each frame needs its own copy, since serializing the next message reuses the
                // buffer. A rented array can be longer than requested, so the segment carries the
                // real length.
                var copy = ArrayPool<byte>.Shared.Rent(frame.Count);
                frame.AsSpan().CopyTo(copy);
                items.Add(new ArraySegment<byte>(copy, 0, frame.Count));
            }
            // Sent before the gate opens, so a message sent after the batch cannot overtake it.
            _kcpConnection?.SendBatchReliable(items);
            ReleaseGate(_messageSerializationSemaphore, taken);
            taken = false;
        }
        catch (Exception e)
        {
            // One envelope that does not encode abandons the whole batch.
            _logger.LogError("SendBatch - batch of {0} messages dropped: {1}", messages.Count, e.Message);
            ReleaseGate(_messageSerializationSemaphore, taken);
        }
        finally
        {
            // Runs on success and failure alike. The pool may hand these arrays out again at once,
            // so SendBatchReliable must not keep the segments after it returns.
            foreach (var item in items) ArrayPool<byte>.Shared.Return(item.Array!);
        }
    }

    /// <summary>
    /// Writes one envelope as a frame into the serializer's buffer: opcode 4 (6 compressed), with
    /// <paramref name="writeLength"/> a 32-bit length (4 + payload), then the payload. The view is
    /// valid until the next serialization.
    /// </summary>
    internal ArraySegment<byte> SerializeMessage(TavrixObject message, bool writeLength)
    {
        var position = writeLength ? 5 : 1;
        var total = _messageSerializer.Serialize(position, message).Count;
        // The total includes the head, so a 1,019-byte payload with a 5-byte head meets a
        // threshold of 1,024, while the same payload in a batch, with a 1-byte head, does not.
        if (_config.CompressionEnabled && total >= _config.MinMessageBytesToCompress)
        {
            _logger.LogTrace("compress message");
            var compressed = _messageCompressor.Compress(_messageSerializer.GetBuffer().AsSpan(position, total - position));
            _messageSerializer.EnsureBufferCapacity(compressed.Length);
            var buffer = _messageSerializer.GetBuffer();
            buffer[0] = (byte)KcpOpCode.TavrixRequestCompressed;
            // The length counts its own four bytes: a payload compressed to 60 bytes writes 64, in
            // a frame of 65.
            if (writeLength) BytesUtil.WriteInt(buffer, 1, compressed.Length + 4);
            compressed.CopyTo(buffer.AsSpan(position));
            total = position + compressed.Length;
        }
        else
        {
            var buffer = _messageSerializer.GetBuffer();
            buffer[0] = (byte)KcpOpCode.TavrixRequest;
            // Total less the opcode equals payload plus four: a 100-byte payload gives a total of
            // 105 and writes 104.
            if (writeLength) BytesUtil.WriteInt(buffer, 1, total - 1);
        }
        return _messageSerializer.GetBufferSegment(total);
    }

    // ---- network loop ---------------------------------------------------------------------------

    private void StartNetworkLoop()
    {
        _logger.LogTrace("StartNetworkLoop");
        var previous = Interlocked.Exchange(ref _networkLoopCancellation, new CancellationTokenSource());
        if (previous != null)
        {
            previous.Cancel();
            previous.Dispose();
        }
        var token = _networkLoopCancellation!.Token;
        _ = Task.Run(() => NetworkLoop(token), CancellationToken.None);
    }

    private void StopNetworkLoop()
    {
        _logger.LogTrace("StopNetworkLoop");
        var cancellation = Interlocked.Exchange(ref _networkLoopCancellation, null);
        if (cancellation != null)
        {
            cancellation.Cancel();
            cancellation.Dispose();
        }
        // Ends a wait in progress. The signal can stay completed after the loop is gone; the next
        // loop's first wait then ends at once and replaces it.
        _wakeSignal.TrySetResult(true);
    }

    private async Task NetworkLoop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            // Read afresh on each pass; with no connection the loop only waits until it is
            // cancelled.
            var connection = _kcpConnection;
            if (connection != null)
            {
                try
                {
                    connection.TickIncoming();
                    connection.TickOutgoing();
                }
                catch (Exception e)
                {
                    _logger.LogTrace("NetworkLoop - Exception: {0}", e);
                    _analytics.TrackError("NetworkLoop error", e, null);
                    OnClientDisconnected(connection);
                    // Forgotten first, so this raises nothing more; it only closes the socket.
                    try { connection.Disconnect(); }
                    catch (Exception) { }
                    return;
                }
            }

            // One local copy serves both the wait and the swap below, so the signal replaced is
            // the one that was waited on.
            var wake = _wakeSignal;
            try
            {
                using var delayCancel = CancellationTokenSource.CreateLinkedTokenSource(token);
                var delay = Task.Delay(TimeSpan.FromMilliseconds(NetworkLoopIntervalMs), _time, delayCancel.Token);
                var first = await Task.WhenAny(delay, wake.Task).ConfigureAwait(false);
                if (first == wake.Task)
                {
                    // Swapped before the next tick, so no wake is lost: data queued before the
                    // swap is seen by that tick, and a later send completes the new signal.
                    Interlocked.CompareExchange(ref _wakeSignal, NewWakeSignal(), wake);
                    delayCancel.Cancel();
                }
                else
                {
                    // WhenAny does not throw for a cancelled delay; awaiting it does, which takes
                    // a stopped loop to the catch below.
                    await delay.ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    // ---- connection callbacks -------------------------------------------------------------------

    private void OnClientConnected()
    {
        _connectionEstablished = true;
        _logger.LogTrace("OnUdpClientConnected");
        ConnectionOpenedHandler?.Invoke(this);
    }

    private void OnClientDataReceived(ArraySegment<byte> data, KcpChannel channel, bool compressed)
    {
        _logger.LogTrace("OnUdpClientDataReceived");
        // Set before the length check, so even an empty message marks the link as verified.
        _connectionVerified = true;
        if (data.Count == 0) return;
        var opCode = (KcpOpCode)data[0];
        // Other opcodes are ignored. Either source can mark compression: opcode 5 with the flag
        // set is still decompressed, which matters for reassembled chunks, as they arrive under
        // opcode 5.
        if (opCode is KcpOpCode.TavrixResponse or KcpOpCode.TavrixResponseCompressed)
            ProcessMessage(data, compressed || opCode == KcpOpCode.TavrixResponseCompressed);
    }

    private void OnClientDisconnected(KcpConnection connection)
    {
        lock (_lock)
        {
            // Check and clear form one step under the lock, so a connection gets past this point
            // at most once, however often its end is reported.
            if (connection != _kcpConnection) return;
            _kcpConnection = null;
        }
        _logger.LogTrace("OnUdpClientDisconnected");
        StopNetworkLoop();
        // An attempt that ended before authentication moves the configuration on, so the next
        // Connect can read a different address.
        if (!_connectionEstablished && _config.NextUdpUrl()) _logger.LogTrace("Next udp url");
        // Comes last, outside the lock: the field is already clear and the old loop stopped, so a
        // handler may call Connect without being turned away or having its new loop cancelled.
        ConnectionClosedHandler?.Invoke(this);
    }

    /// <summary>An incoming frame: opcode 5 or 7, 32-bit payload length, payload.</summary>
    protected override TavrixObject? ReadMessage(ArraySegment<byte> bytes, bool compressed)
    {
        if (bytes.Count < 5)
        {
            _logger.LogWarning("ProcessMessage - frame of {0} bytes is shorter than its 5-byte head", bytes.Count);
            return null;
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1));
        // Here the length covers the payload alone, unlike in outgoing frames. A 105-byte frame
        // allows 0 to 100, and bytes beyond the stated length are ignored. Subtracting from the
        // count avoids the overflow that adding 5 to a huge length would cause.
        if (length < 0 || length > bytes.Count - 5)
        {
            _logger.LogError("ProcessMessage - Message length (${0} bytes) is greater than the buffer size (${1} bytes)", length, bytes.Count);
            return null;
        }
        var payload = bytes.Slice(5, length);
        if (compressed) payload = _messageCompressor.Decompress(payload);
        // A payload whose root is not a TavrixObject gives null, the same result as a rejected
        // frame.
        return MessagePackDeserializer.Parse(payload) as TavrixObject;
    }
}
