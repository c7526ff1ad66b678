/*
 * Carries messages between an owner and a KCP core over a UDP socket. Connect starts the socket;
 * its connected event builds the core and sends a handshake, and the server's handshake, read in
 * TickIncoming, moves the state to Authenticated so that data reaches OnData. Reliable sends pass
 * through SendReliable into the core, whose datagrams leave through SocketSend; unreliable ones go
 * to SocketSend directly. A re-entrant lock guards sending, core input and socket calls, and
 * disconnect callbacks wait for its release. TickIncoming reads its receive buffers outside that
 * lock, so it must not run on two threads at once.
 */
using System.Buffers;
using System.Net.Sockets;
using Backend.Client.Transports.Kcp;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using KcpCore = Backend.Client.Transports.Kcp.Kcp;

namespace Backend.Client.Transports;

/// <summary>
/// The reliable-UDP link under the KCP transport: a KCP core over a connected UDP socket, with
/// the one-byte handshake, pings, time-outs, dead-link and choke detection, chunking of large
/// messages and batching of small ones. It never runs by itself: the owner ticks it.
/// Callbacks are always raised with the connection's lock free, so an owner that hands work to
/// another thread from a callback cannot deadlock against a send from that thread.
/// </summary>
public sealed class KcpConnection
{
    public const int CHANNEL_HEADER_SIZE = 1;
    public const int PING_INTERVAL = 1000;
    /// <summary>
    /// Limit, counted from the last ping sent, on how long HandleTimeout spares a silent
    /// authenticated link that has few unanswered pings.
    /// </summary>
    public const int MAX_PINGLESS_INTERVAL = 298000;
    public const int KCP_SEND_WINDOW_SIZE = 4096;
    public const int KCP_RECEIVE_WINDOW_SIZE = 4096;
    /// <summary>
    /// Compared with the sum of four core queue lengths in HandleChoked; reaching exactly this
    /// total already disconnects.
    /// </summary>
    public const int QUEUE_DISCONNECT_THRESHOLD = 10000;
    /// <summary>
    /// Counts the header byte too. A full chunk fits: 1 header byte + 3 chunk header bytes + 1171
    /// data bytes = 1175.
    /// </summary>
    public const int MAX_KCP_MESSAGE_SIZE = 1176;
    public const int CHUNK_DATA_SIZE = KcpChunkAssembler.DataSize;
    public const int UnreliableMaxMessageSize = 1199;
    public const int KcpMtu = 1199;
    public const int DeadLinkLimit = 40;
    /// <summary>
    /// One channel byte in front of the largest KCP datagram: 1 + 1199 = 1200.
    /// </summary>
    public const int SocketBufferSize = CHANNEL_HEADER_SIZE + KcpMtu;

    /// <summary>Largest message the chunk format carries (its count is one byte).</summary>
    public const int MaxChunkedMessageSize = KcpChunkAssembler.MaxChunks * CHUNK_DATA_SIZE;

    /// <summary>
    /// Called from TickIncoming after the state has become Authenticated, so a handler may send at
    /// once.
    /// </summary>
    public Action? OnAuthenticated;

    /// <summary>One received message; the bytes are valid only during the call.</summary>
    public Action<ArraySegment<byte>, KcpChannel, bool>? OnData;

    /// <summary>
    /// Raised at most once per instance, because nothing resets _disconnectRaised. When Disconnect
    /// is the cause, the socket is already disposed by the time the handler runs.
    /// </summary>
    public Action? OnDisconnected;

    private readonly Func<IUdpSocket> _socketFactory;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly Lock _lock = new();
    /// <summary>
    /// Callbacks raised while the lock was held, in order; read and changed only under the lock.
    /// </summary>
    private readonly List<Action> _deferred = new();
    /// <summary>
    /// How many times the owning thread has entered the lock. ExitLock needs it to recognise the
    /// outermost exit.
    /// </summary>
    private int _lockDepth;

    private IUdpSocket? _socket;
    private KcpCore? _kcp;
    /// <summary>
    /// Volatile because the sends, the tick loop and State read it without taking the lock.
    /// </summary>
    private volatile KcpState _state = KcpState.Disconnected;
    /// <summary>
    /// Goes from 0 to 1 when the end is reported, or when Abandon silences it; an int so that
    /// Interlocked.Exchange lets one caller win.
    /// </summary>
    private int _disconnectRaised;

    // One spare byte past the datagram size tells an oversized datagram from a full one.
    private readonly byte[] _socketReceiveBuffer = new byte[SocketBufferSize + 1];
    private readonly byte[] _socketSendBuffer = new byte[SocketBufferSize];
    /// <summary>
    /// Both message buffers stay empty until the socket connects; until then the length check in
    /// SendReliable refuses even a bare header byte.
    /// </summary>
    private byte[] _kcpReceiveBuffer = Array.Empty<byte>();
    private byte[] _kcpSendBuffer = Array.Empty<byte>();
    private KcpChunkAssembler? _chunkedMessages;
    /// <summary>
    /// Incremented before each chunked message and wraps from 255 to 0, so an id is reused after
    /// 256 messages.
    /// </summary>
    private byte _chunkedMessageId;

    private int _timeout;
    private int _authenticationTimeout;
    /// <summary>
    /// Milliseconds on the Now clock, which starts at 0 when the socket connects, not when Connect
    /// is called.
    /// </summary>
    private uint _lastReceiveTime;
    private long _refTimeStart;
    private bool _refTimeStarted;
    /// <summary>
    /// Set by SendReliable and cleared by TickOutgoing, both under the lock, so a send cannot slip
    /// between the flush and the reset.
    /// </summary>
    private bool _flushPending;
    private bool _abandoned;
    private uint _lastPingTime;
    /// <summary>
    /// Pings sent since anything last arrived; HandleTimeout uses it to tell a silent peer from a
    /// pause in ticking.
    /// </summary>
    private uint _pingsCount;

    public KcpConnection(ILoggerFactory? loggerFactory = null, TimeProvider? timeProvider = null, Func<IUdpSocket>? socketFactory = null)
    {
        var factory = loggerFactory ?? NullLoggerFactory.Instance;
        _logger = factory.CreateLogger("KcpConnection");
        _time = timeProvider ?? TimeProvider.System;
        _socketFactory = socketFactory ?? (() => new UdpSocketWrapper(factory));
    }

    /// <summary>Time from the last ping sent to the server's latest ping, in ms.</summary>
    public uint PingTime { get; set; }

    public KcpState State => _state;

    /// <summary>
    /// Needs the finished handshake as well as an open socket; KcpState.Connected alone gives
    /// false.
    /// </summary>
    public bool Connected => _socket is { Connected: true } && _state == KcpState.Authenticated;

    /// <summary>The KCP core of the attempt, once the socket is up (diagnostics and tests).</summary>
    internal KcpCore? Core => _kcp;

    /// <summary>Starts resolving and connecting; the outcome arrives through the callbacks.</summary>
    public void Connect(string host, ushort port, int timeout, int authenticationTimeout)
    {
        using (EnterLock())
        {
            // One socket at a time: a second call while a socket exists does nothing, and an
            // abandoned connection cannot be started again.
            if (_socket != null || _abandoned) return;
            _timeout = timeout;
            // Zero or less means no separate limit for the handshake phase, so the ordinary
            // time-out applies there too.
            _authenticationTimeout = authenticationTimeout > 0 ? authenticationTimeout : timeout;
            _state = KcpState.Disconnected;
            var socket = _socketFactory();
            // Subscribe and store the socket before connecting, so that an outcome raised from
            // inside Connect still finds its handlers and _socket in place.
            socket.OnConnected += OnSocketConnected;
            socket.OnDisconnected += OnSocketDisconnected;
            _socket = socket;
            socket.Connect(host, port);
        }
    }

    public void Tick()
    {
        // Incoming goes first, so that replies and acknowledgements caused by what was just read
        // can leave in the same tick.
        TickIncoming();
        TickOutgoing();
    }

    // ---- socket events --------------------------------------------------------------------------

    private void OnSocketConnected()
    {
        using (EnterLock())
        {
            // Order matters here: the core, buffers and assembler must exist before the state
            // becomes Connected, since other threads treat that state as leave to send.
            var kcp = new KcpCore(0, SocketSendReliable);
            kcp.SetNoDelay(1, 10, 2, true);
            kcp.SetWindowSize(KCP_SEND_WINDOW_SIZE, KCP_RECEIVE_WINDOW_SIZE);
            kcp.SetMtu(KcpMtu);
            kcp.DeadLink = DeadLinkLimit;
            _kcpReceiveBuffer = new byte[MAX_KCP_MESSAGE_SIZE];
            _kcpSendBuffer = new byte[MAX_KCP_MESSAGE_SIZE];
            _chunkedMessages = new KcpChunkAssembler(MaxChunkedMessageSize);
            _kcp = kcp;
            _state = KcpState.Connected;
            _logger.LogTrace("KcpState.Connected");
            _refTimeStart = _time.GetTimestamp();
            _refTimeStarted = true;
            _lastReceiveTime = 0;
            _lastPingTime = 0;
            // The state and the send buffer are ready by now, so the handshake is accepted;
            // ticking at once sends it without waiting for the owner's next tick.
            SendReliable(KcpHeader.Handshake, ReadOnlySpan<byte>.Empty);
            TickOutgoing();
        }
    }

    private void OnSocketDisconnected()
    {
        // With the state set first, a later Disconnect returns early and does not try to send a
        // farewell over the lost socket.
        _state = KcpState.Disconnected;
        RaiseDisconnected();
    }

    // ---- sending --------------------------------------------------------------------------------

    /// <summary>Sends one message; a reliable one longer than a KCP message goes as chunks.</summary>
    public void SendData(ArraySegment<byte> data, KcpChannel channel) => SendData(data.AsSpan(), channel);

    public void SendData(ReadOnlySpan<byte> data, KcpChannel channel)
    {
        if (_state == KcpState.Disconnected)
        {
            _logger.LogWarning("KcpConnection: tried sending while disconnected");
            return;
        }
        if (data.Length == 0)
        {
            _logger.LogWarning("KcpConnection: tried sending empty message");
            return;
        }

        // The extra 1 is the header byte, so 1175 bytes still go as a single message and 1176 is
        // the first size that needs chunks.
        if (data.Length + 1 <= MAX_KCP_MESSAGE_SIZE)
        {
            if (channel == KcpChannel.Unreliable) SendUnreliable(data);
            else SendReliable(KcpHeader.Data, data);
            return;
        }

        if (channel == KcpChannel.Unreliable)
        {
            _logger.LogWarning("KcpConnection: message size is larger than MTU. This is not supported by unreliable channel.");
            return;
        }

        SendChunked(data);
    }

    private void SendChunked(ReadOnlySpan<byte> data)
    {
        // Rounds up: 1176 bytes give (1176 + 1170) / 1171 = 2 chunks, of 1171 and 5 bytes.
        var count = (data.Length + CHUNK_DATA_SIZE - 1) / CHUNK_DATA_SIZE;
        if (count > KcpChunkAssembler.MaxChunks)
        {
            // The count travels in one byte: a larger message would arrive corrupted, so refuse it.
            _logger.LogError("KcpConnection: message of {0} bytes needs {1} chunks, more than the {2} the chunk format carries. The message was not sent.",
                data.Length, count, KcpChunkAssembler.MaxChunks);
            return;
        }

        // A rented array may be longer than asked for, so the sends below slice it to the bytes
        // actually written.
        var buffer = ArrayPool<byte>.Shared.Rent(UnreliableMaxMessageSize);
        try
        {
            // Held across the whole loop so that the id stays unique to this message and no other
            // thread's reliable message lands between its chunks.
            using (EnterLock())
            {
                _chunkedMessageId++;
                buffer[0] = _chunkedMessageId;
                buffer[2] = (byte)count;
                for (var i = 0; i < count; i++)
                {
                    buffer[1] = (byte)i;
                    var start = i * CHUNK_DATA_SIZE;
                    // Only the last chunk may be short; KcpChunkAssembler rejects a short chunk in
                    // any earlier place.
                    var size = Math.Min(CHUNK_DATA_SIZE, data.Length - start);
                    data.Slice(start, size).CopyTo(buffer.AsSpan(KcpChunkAssembler.HeaderSize));
                    SendReliable(KcpHeader.Chunk, buffer.AsSpan(0, KcpChunkAssembler.HeaderSize + size));
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Packs the items into as few Batch messages as fit (3-byte length before each item).</summary>
    public void SendBatchReliable(IReadOnlyList<ArraySegment<byte>> items)
    {
        if (_state == KcpState.Disconnected)
        {
            _logger.LogWarning("KcpConnection: tried sending while disconnected");
            return;
        }
        if (items.Count == 0)
        {
            _logger.LogWarning("KcpConnection: tried sending empty batch");
            return;
        }

        // Held for the whole list, so the batches and any oversized item keep their order with
        // nothing from another thread in between.
        using (EnterLock())
        {
            int first = 0, count = 0, used = 0;
            for (var i = 0; i < items.Count; i++)
            {
                // Items gather while their total plus the header byte fits. With sizes 500, 600
                // and 100, the first two use 503 + 603 = 1106; the third would make 1106 + 103 + 1
                // = 1210, above 1176, so the pair is sent and the third starts a new group.
                var need = items[i].Count + 3;
                if (used + need + 1 <= MAX_KCP_MESSAGE_SIZE)
                {
                    if (count == 0) first = i;
                    count++;
                    used += need;
                    continue;
                }

                _logger.LogWarning("KcpConnection - SendBatchReliable: batch size is larger than MTU");
                // The gathered group must go out before the current item is handled, or the items
                // would arrive out of order.
                if (count > 0) SendBatchData(items, first, count, used);
                count = 0;
                used = 0;
                if (need + 1 <= MAX_KCP_MESSAGE_SIZE)
                {
                    first = i;
                    count = 1;
                    used = need;
                }
                else
                {
                    // An item above 1172 bytes cannot share a batch even alone. It goes out as a
                    // plain Data message up to 1175 bytes, and as chunks beyond that.
                    SendData(items[i], KcpChannel.Reliable);
                }
            }
            if (count > 0) SendBatchData(items, first, count, used);
        }
    }

    private void SendBatchData(IReadOnlyList<ArraySegment<byte>> items, int first, int count, int used)
    {
        // The caller has already summed item sizes and 3-byte prefixes into used, so the writes
        // below fill exactly that many bytes.
        var buffer = ArrayPool<byte>.Shared.Rent(used);
        try
        {
            var written = 0;
            for (var i = first; i < first + count; i++)
            {
                var item = items[i];
                BytesUtil.WriteInt3(buffer, written, item.Count);
                item.AsSpan().CopyTo(buffer.AsSpan(written + 3));
                written += item.Count + 3;
            }
            SendReliable(KcpHeader.Batch, buffer.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void SendReliable(KcpHeader header, ReadOnlySpan<byte> content)
    {
        // _kcpSendBuffer is shared by all reliable sends, so filling it and handing it to the core
        // must be one step under the lock.
        using (EnterLock())
        {
            if (content.Length + 1 > _kcpSendBuffer.Length)
            {
                _logger.LogError("SendReliable failed. Message length ({0} bytes) is greater than the buffer size ({1})", content.Length + 1, _kcpSendBuffer.Length);
                return;
            }
            var kcp = _kcp;
            if (kcp == null) return;
            _kcpSendBuffer[0] = (byte)header;
            content.CopyTo(_kcpSendBuffer.AsSpan(1));
            var result = kcp.Send(_kcpSendBuffer, 0, content.Length + 1);
            // Makes the next TickOutgoing flush at once; nothing is flushed here, which lets
            // several sends share datagrams.
            _flushPending = true;
            if (result < 0) _logger.LogWarning("Send failed with error={0} for content with length={1}", result, content.Length);
        }
    }

    private void SendUnreliable(ReadOnlySpan<byte> message)
    {
        if (message.Length <= UnreliableMaxMessageSize) SocketSend(KcpChannel.Unreliable, message);
        else _logger.LogError("Failed to send unreliable message of size {0} because it's larger than UnreliableMaxMessageSize={1}", message.Length, UnreliableMaxMessageSize);
    }

    /// <summary>The KCP core's output: one reliable datagram.</summary>
    public void SocketSendReliable(byte[] bytes, int length) => SocketSend(KcpChannel.Reliable, bytes.AsSpan(0, length));

    /// <summary>
    /// Puts the channel byte in front of the payload. The payload may be at most 1199 bytes, which
    /// holds for core output because of KcpMtu and for unreliable messages because of the check in
    /// SendUnreliable.
    /// </summary>
    private void SocketSend(KcpChannel channel, ReadOnlySpan<byte> bytes)
    {
        using (EnterLock())
        {
            var socket = _socket;
            if (socket == null) return;
            _socketSendBuffer[0] = (byte)channel;
            bytes.CopyTo(_socketSendBuffer.AsSpan(1));
            socket.Send(_socketSendBuffer, bytes.Length + 1);
        }
    }

    // ---- ticking --------------------------------------------------------------------------------

    private uint Now => _refTimeStarted ? (uint)(long)_time.GetElapsedTime(_refTimeStart).TotalMilliseconds : 0;

    public void TickIncoming()
    {
        // Feeds waiting datagrams to the core before the checks below, so that data already
        // received counts against the time-out and can be delivered in this tick.
        SocketReceive();
        if (_state == KcpState.Disconnected || _kcp == null) return;
        var time = Now;
        try
        {
            HandleTimeout(time);
            HandleDeadLink();
            HandlePing(time);
            HandleChoked();

            // The state is tested on each turn because a handler or a callback may have
            // disconnected during the previous message.
            while (_state != KcpState.Disconnected && ReceiveNextReliable(out var header, out var message))
            {
                if (header == KcpHeader.Ping)
                {
                    // Both values come from the same clock and time is never behind _lastPingTime
                    // here, so the unsigned subtraction cannot wrap. A ping sent at 5000 and
                    // answered in a tick at 5040 gives 40.
                    PingTime = time - _lastPingTime;
                    continue;
                }
                if (header == KcpHeader.Disconnect)
                {
                    _logger.LogTrace("KCP: received disconnect message");
                    Disconnect();
                    return;
                }

                if (_state == KcpState.Authenticated)
                {
                    // Pings and disconnects were handled above, in either state; a header with no
                    // case here is ignored.
                    switch (header)
                    {
                        case KcpHeader.Data:
                            HandleReliableData(message);
                            break;
                        case KcpHeader.Chunk:
                            HandleReliableChunk(message, false);
                            break;
                        case KcpHeader.CompressedChunk:
                            HandleReliableChunk(message, true);
                            break;
                        case KcpHeader.Handshake:
                            _logger.LogWarning("KCP: received invalid header {0} while Authenticated. Disconnecting the connection.", header);
                            // The break leaves only the switch; the loop then ends because the
                            // state is now Disconnected.
                            Disconnect();
                            break;
                    }
                }
                else if (_state == KcpState.Connected)
                {
                    if (header == KcpHeader.Handshake)
                    {
                        _logger.LogTrace("KCP: received handshake");
                        // Must precede the callback, or a handler reading State or Connected would
                        // still see an unfinished handshake.
                        _state = KcpState.Authenticated;
                        OnAuthenticated?.Invoke();
                    }
                    else
                    {
                        _logger.LogWarning("KCP: received invalid header {0} while Connected. Disconnecting the connection.", header);
                        Disconnect();
                        return;
                    }
                }
            }
        }
        catch (Exception e)
        {
            DisconnectAfterTickFailure(e);
        }
    }

    public void TickOutgoing()
    {
        if (_state == KcpState.Disconnected || _kcp == null) return;
        try
        {
            using (EnterLock())
            {
                // Read again under the lock, because the test above ran without it.
                var kcp = _kcp;
                if (kcp == null) return;
                kcp.Update(Now);
                // A tick woken by a send flushes at once instead of waiting out the core's interval.
                if (_flushPending) kcp.Flush();
                _flushPending = false;
            }
        }
        catch (Exception e)
        {
            DisconnectAfterTickFailure(e);
        }
    }

    /// <summary>A closed or failing socket is an ordinary end of the link; anything else is a fault worth an error.</summary>
    private void DisconnectAfterTickFailure(Exception e)
    {
        if (e is SocketException or ObjectDisposedException)
            _logger.LogTrace("KCP Connection: Disconnecting because {0}. This is fine.", e);
        else
            _logger.LogError("{0}", e.ToString());
        // Called after the failing block has left its lock scope; it does nothing if the link has
        // already ended.
        Disconnect();
    }

    private void SocketReceive()
    {
        while (true)
        {
            // Checked for each datagram, since handling the previous one may have closed the link.
            if (_socket == null || _state == KcpState.Disconnected) return;
            int length;
            try
            {
                using (EnterLock())
                {
                    var socket = _socket;
                    // Polling with a zero wait keeps the tick from blocking while it holds the
                    // lock; no data counts as length 0 and ends the loop.
                    length = socket != null && socket.Poll(0, SelectMode.SelectRead) ? socket.Receive(_socketReceiveBuffer) : 0;
                }
            }
            catch (Exception e) when (e is SocketException or NullReferenceException)
            {
                // A socket error ends just this round of reading. The link stays up, and the
                // time-out and dead-link checks decide its fate.
                return;
            }
            catch (ObjectDisposedException)
            {
                Disconnect();
                return;
            }

            if (length <= 0) return;
            if (length > SocketBufferSize)
            {
                _logger.LogError("KCP ClientConnection: message of size {0} does not fit into buffer of size {1}. The excess was silently dropped. Disconnecting.", length, SocketBufferSize);
                Disconnect();
                return;
            }
            RawInput(_socketReceiveBuffer, length);
        }
    }

    private void RawInput(byte[] datagram, int length)
    {
        // Guards the read of the channel byte at index 0.
        if (length == 0) return;
        switch ((KcpChannel)datagram[0])
        {
            case KcpChannel.Unreliable:
                if (_state == KcpState.Authenticated)
                {
                    OnData?.Invoke(new ArraySegment<byte>(datagram, 1, length - 1), KcpChannel.Unreliable, false);
                }
                else
                {
                    // Unreliable data is accepted only after the handshake; any earlier state ends
                    // the link.
                    _logger.LogWarning("KCP: received unreliable message in state {0}. Disconnecting the connection.", _state);
                    Disconnect();
                }
                break;

            case KcpChannel.Reliable:
                using (EnterLock())
                {
                    var kcp = _kcp;
                    if (kcp == null)
                    {
                        _logger.LogTrace("KCP RawInput skipped: reliable packet arrived before KCP was ready.");
                        // Leaves before the receive time is refreshed, so a packet skipped here
                        // does not count as a sign of life.
                        return;
                    }
                    var result = kcp.Input(datagram, 1, length - 1);
                    if (result != 0) _logger.LogWarning("KCP Input failed with error={0} for buffer with length={1}", result, length - 1);
                }
                break;

            default:
                _logger.LogWarning("Invalid KCP channel header: {0}", datagram[0]);
                break;
        }
        // Reached even for an unknown channel or input the core refused: such a datagram still
        // postpones the time-out.
        UpdateLastReceiveTime();
    }

    private void UpdateLastReceiveTime()
    {
        _lastReceiveTime = Now;
        _pingsCount = 0;
    }

    /// <summary>
    /// Takes one whole message from the core and splits off its header byte. False means nothing is
    /// ready or the link was just closed, and the out values are then placeholders.
    /// </summary>
    private bool ReceiveNextReliable(out KcpHeader header, out ArraySegment<byte> message)
    {
        header = KcpHeader.Disconnect;
        message = ArraySegment<byte>.Empty;
        var kcp = _kcp;
        if (kcp == null) return false;
        var size = kcp.PeekSize();
        while (size == 0)
        {
            // An empty message carries no header: drop it, or it would block every later one.
            _logger.LogWarning("KCP: received an empty reliable message; ignored.");
            using (EnterLock()) kcp.Receive(_kcpReceiveBuffer, 0);
            size = kcp.PeekSize();
        }
        if (size < 0) return false;
        if (size > _kcpReceiveBuffer.Length)
        {
            _logger.LogWarning("KCP: possible allocation attack for msgSize {0} > buffer {1}. Disconnecting the connection.", size, _kcpReceiveBuffer.Length);
            Disconnect();
            return false;
        }

        int received;
        using (EnterLock()) received = kcp.Receive(_kcpReceiveBuffer, size);
        if (received < 0)
        {
            _logger.LogWarning("Receive failed with error={0}. closing connection.", received);
            Disconnect();
            return false;
        }

        header = (KcpHeader)_kcpReceiveBuffer[0];
        // A view into the shared receive buffer, overwritten by the next call, so it must be used
        // up before the loop goes on. A bare header gives an empty segment.
        message = new ArraySegment<byte>(_kcpReceiveBuffer, 1, received - 1);
        UpdateLastReceiveTime();
        return true;
    }

    private void HandleReliableData(ArraySegment<byte> message)
    {
        _logger.LogTrace("HandleReliableData");
        if (message.Count == 0)
        {
            _logger.LogWarning("KCP: received empty Data message while Authenticated. Disconnecting the connection.");
            Disconnect();
            return;
        }
        OnData?.Invoke(message, KcpChannel.Reliable, false);
    }

    private void HandleReliableChunk(ArraySegment<byte> message, bool compressed)
    {
        _logger.LogTrace("HandleReliableChunk");
        // Four is the 3-byte chunk header plus at least one data byte.
        if (message.Count < 4)
        {
            _logger.LogWarning("KCP: received empty Chunk message while Authenticated. Disconnecting the connection.");
            Disconnect();
            return;
        }
        var assembler = _chunkedMessages;
        if (assembler == null) return;

        var result = assembler.Add(message, out var buffer, out var length, out var error);
        if (result == KcpChunkAssembler.Result.Invalid)
        {
            _logger.LogWarning("KCP: received invalid Chunk message ({0}). Disconnecting the connection.", error);
            Disconnect();
            return;
        }
        if (result != KcpChunkAssembler.Result.Complete) return;

        try
        {
            // Fills the 5 reserved bytes, opcode at 0 and length from 1, so the owner gets one
            // continuous frame without another copy. Chunks of 1171 and 5 bytes give length 1176
            // and a segment of 1181.
            buffer[0] = (byte)KcpOpCode.TavrixResponse;
            BytesUtil.WriteInt(buffer, 1, length);
            OnData?.Invoke(new ArraySegment<byte>(buffer, 0, length + KcpChunkAssembler.Reserve), KcpChannel.Reliable, compressed);
        }
        finally
        {
            // A completed buffer belongs to this method, so it goes back to the pool even if the
            // handler throws; a handler must not keep the segment.
            KcpChunkAssembler.Return(buffer);
        }
    }

    private void HandleTimeout(uint time)
    {
        if (_state == KcpState.Disconnected) return;
        // The handshake phase has its own limit. Time spent resolving the host is not covered, as
        // the state is still Disconnected then.
        var allowed = _state == KcpState.Authenticated ? _timeout : _authenticationTimeout;
        if ((long)time < (long)_lastReceiveTime + allowed) return;
        // Spares a link whose ticks were paused. With a limit of 10000, a 12000 ms pause after one
        // ping leaves the count at 1, so the server gets another chance; with steady ticks the
        // count passes 2 within seconds and the limit applies.
        if (_state == KcpState.Authenticated && _pingsCount <= 2 && (long)time < (long)_lastPingTime + MAX_PINGLESS_INTERVAL)
        {
            _logger.LogTrace("KCP: HandleTimeout - Waiting for ping {0}", _pingsCount);
            return;
        }
        _logger.LogWarning("KCP: Connection timed out after not receiving any message for {0}ms. Disconnecting.", allowed);
        Disconnect();
    }

    private void HandleDeadLink()
    {
        // The core enters this state itself once a segment exceeds DeadLink retransmissions; here
        // it is merely noticed on the next tick.
        if (_state != KcpState.Disconnected && _kcp is { State: KcpCore.DeadState } kcp)
        {
            _logger.LogWarning("KCP Connection dead_link detected: a message was retransmitted {0} times without ack. Disconnecting.", kcp.DeadLink);
            Disconnect();
        }
    }

    private void HandlePing(uint time)
    {
        if (_state == KcpState.Disconnected) return;
        // Widened to long so that the sum cannot wrap near the top of the uint range.
        if ((long)time >= (long)_lastPingTime + PING_INTERVAL)
        {
            SendReliable(KcpHeader.Ping, ReadOnlySpan<byte>.Empty);
            _lastPingTime = time;
            _pingsCount++;
        }
    }

    private void HandleChoked()
    {
        var kcp = _kcp;
        if (kcp == null || _state == KcpState.Disconnected) return;
        var total = kcp.ReceiveQueueCount + kcp.SendQueueCount + kcp.ReceiveBufferCount + kcp.SendBufferCount;
        if (total < QUEUE_DISCONNECT_THRESHOLD) return;
        _logger.LogWarning(
            "KCP: disconnecting connection because it can't process data fast enough.\n" +
            "Queue total {0}>{1}. rcv_queue={2} snd_queue={3} rcv_buf={4} snd_buf={5}\n" +
            "* Try to Enable NoDelay, decrease INTERVAL, disable Congestion Window (= enable NOCWND!), increase SEND/RECV WINDOW or compress data.\n" +
            "* Or perhaps the network is simply too slow on our end, or on the other end.\n",
            total, QUEUE_DISCONNECT_THRESHOLD, kcp.ReceiveQueueCount, kcp.SendQueueCount, kcp.ReceiveBufferCount, kcp.SendBufferCount);
        // Empties the send queue first, so that the farewell sent by Disconnect does not queue
        // behind the backlog.
        using (EnterLock()) kcp.ClearSndQueue();
        Disconnect();
    }

    // ---- ending ---------------------------------------------------------------------------------

    /// <summary>Ends the link: tells the server, closes the socket, raises <see cref="OnDisconnected"/> once.</summary>
    public void Disconnect()
    {
        using (EnterLock())
        {
            // Makes repeated and nested calls harmless, including one from a failure during the
            // farewell.
            if (_state == KcpState.Disconnected) return;
            if (_socket is { Connected: true })
            {
                try
                {
                    // Must run while the state and socket are still live; Flush pushes the
                    // farewell out now because no later tick will.
                    SendReliable(KcpHeader.Disconnect, ReadOnlySpan<byte>.Empty);
                    _kcp?.Flush();
                }
                catch (Exception)
                {
                    // The socket is going away anyway.
                }
            }
            _logger.LogTrace("KCP Connection: Disconnected.");
            _state = KcpState.Disconnected;
            // The lock is held, so this only queues the callback; it runs after the socket below
            // has been disposed.
            RaiseDisconnected();
            DisposeSocket();
        }
    }

    /// <summary>
    /// Forgets a link that never came up (still resolving its host): closes its socket without
    /// raising anything, so a late connect result cannot revive it.
    /// </summary>
    public void Abandon()
    {
        using (EnterLock())
        {
            // A link that came up is ended by Disconnect instead, which tells the server and
            // raises the event.
            if (_state != KcpState.Disconnected) return;
            _abandoned = true;
            // Uses up the single disconnect notice, so a callback already on its way stays silent.
            Interlocked.Exchange(ref _disconnectRaised, 1);
            DisposeSocket();
        }
    }

    private void DisposeSocket()
    {
        var socket = _socket;
        if (socket == null) return;
        // Unsubscribing before Dispose keeps events raised by closing the socket from coming back
        // into this object.
        socket.OnConnected -= OnSocketConnected;
        socket.OnDisconnected -= OnSocketDisconnected;
        socket.Dispose();
        _socket = null;
        // The reassembly buffers are left to the collector: the network loop may still be
        // writing into one, and a buffer back in the shared pool must never be written again.
    }

    private void RaiseDisconnected()
    {
        Raise(() =>
        {
            // The test runs when the callback does, not when it is queued, so of several pending
            // notices just the first reaches the owner.
            if (Interlocked.Exchange(ref _disconnectRaised, 1) == 0) OnDisconnected?.Invoke();
        });
    }

    // ---- the lock -------------------------------------------------------------------------------

    /// <summary>Runs the callback now, or once the calling thread has left the lock.</summary>
    private void Raise(Action callback)
    {
        // Code that raises under the lock only queues here; ExitLock runs the queue.
        if (_lock.IsHeldByCurrentThread)
        {
            _deferred.Add(callback);
            return;
        }
        callback();
    }

    /// <summary>
    /// Re-entrant: a thread already inside may enter again, as SendChunked does through
    /// SendReliable. Each entry needs exactly one Dispose of its scope.
    /// </summary>
    private LockScope EnterLock()
    {
        _lock.Enter();
        _lockDepth++;
        return new LockScope(this);
    }

    private void ExitLock()
    {
        Action[]? run = null;
        // Nested exits leave the queue alone. When Disconnect sends its farewell the depth is 2 or
        // more, and just the exit at depth 1 takes the callbacks.
        if (_lockDepth == 1 && _deferred.Count > 0)
        {
            // Copied while the lock is still held, since another thread may add to the list as
            // soon as it is free.
            run = _deferred.ToArray();
            _deferred.Clear();
        }
        _lockDepth--;
        _lock.Exit();
        if (run != null)
        {
            // Runs after the lock is released, on the thread that raised the callbacks; a handler
            // may enter the lock again.
            foreach (var callback in run) callback();
        }
    }

    /// <summary>
    /// Ties the exit to a using block, so the lock is released on early returns and exceptions too.
    /// </summary>
    private readonly struct LockScope(KcpConnection owner) : IDisposable
    {
        public void Dispose() => owner.ExitLock();
    }
}
