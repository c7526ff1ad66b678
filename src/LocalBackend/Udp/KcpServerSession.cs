/*
 * Turns one client's UDP datagrams into client frames, and server payloads back into datagrams.
 * The endpoint passes each datagram to Input, which feeds KCP; Drain then takes whole messages
 * out, acts on control messages and adds data frames to the caller's list, which the endpoint
 * queues for a worker. Outgoing bytes run from SendPayload through SendReliable into KCP and leave
 * on Flush or Update by way of SendDatagram. One set of buffers and one KCP state serve all of
 * this, so calls must not overlap. Close ends the session once and has the endpoint forget it.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using Backend.Client;
using Backend.Client.Transports;
using Backend.Client.Transports.Kcp;
using Microsoft.Extensions.Logging;
using LocalBackend.Messaging;
using KcpCore = Backend.Client.Transports.Kcp.Kcp;

namespace LocalBackend.Udp;

/// <summary>
/// The server's end of one client's KCP link: answers the handshake and pings, takes data,
/// chunks and batches apart into client frames, and sends answers and pushes as data or chunks.
/// Every member runs under the endpoint's lock.
/// </summary>
public sealed class KcpServerSession : ILocalBackendSession
{
    private readonly KcpUdpEndpoint _endpoint;
    private readonly ILogger _logger;
    private readonly WarningLimiter _warnings;
    private readonly KcpCore _kcp;
    private readonly KcpChunkAssembler _chunks = new();
    /// <summary>
    /// Holds one message at a time, header byte first; the next Receive overwrites it, so whatever
    /// outlives a pass of Drain has to be copied.
    /// </summary>
    private readonly byte[] _receiveBuffer = new byte[KcpConnection.MAX_KCP_MESSAGE_SIZE];
    private readonly byte[] _sendBuffer = new byte[KcpConnection.MAX_KCP_MESSAGE_SIZE];
    private readonly byte[] _datagram = new byte[KcpConnection.SocketBufferSize];
    /// <summary>
    /// Shared by all chunks of one payload and raised for each chunked payload; as a byte it wraps
    /// from 255 to 0.
    /// </summary>
    private byte _chunkId;

    internal KcpServerSession(KcpUdpEndpoint endpoint, IPEndPoint remote, long number, uint now, ILogger logger, WarningLimiter warnings)
    {
        _endpoint = endpoint;
        _logger = logger;
        _warnings = warnings;
        Opened = now;
        Remote = remote;
        Number = number;
        Id = "kcp-" + number;
        LastHeard = now;
        // KCP calls this back with each packet it wants sent; the packet gets the reliable channel
        // byte in front and goes to the endpoint's socket.
        _kcp = new KcpCore(0, (buffer, length) => SendDatagram(KcpChannel.Reliable, buffer.AsSpan(0, length)));
        // Low-delay mode: a 10 ms interval, a resend once 2 later packets are acknowledged, and no
        // congestion window.
        _kcp.SetNoDelay(1, 10, 2, true);
        _kcp.SetWindowSize(KcpConnection.KCP_SEND_WINDOW_SIZE, KcpConnection.KCP_RECEIVE_WINDOW_SIZE);
        _kcp.SetMtu(KcpConnection.KcpMtu);
        // Once a segment has been resent this often KCP marks the link dead; the endpoint's tick
        // sees that through Dead and closes the session.
        _kcp.DeadLink = KcpConnection.DeadLinkLimit;
    }

    public string Id { get; }
    public long Number { get; }
    public IPEndPoint Remote { get; }
    public string RemoteAddress => Remote.Address.ToString();
    public TransportProtocol Protocol => TransportProtocol.Kcp;
    public bool IsOpen => !Closed;
    public ConcurrentDictionary<string, object?> Items { get; } = new();

    /// <summary>Encodes the envelope (compressed when large) and sends it as data or chunks.</summary>
    public bool Send(TavrixObject envelope) => _endpoint.SendEnvelope(this, envelope);

    /// <summary>
    /// Goes through the endpoint rather than straight to Close(bool), so the lock is taken and the
    /// close event is raised after it is left.
    /// </summary>
    public void Close() => _endpoint.Close(this);

    /// <summary>The client's handshake has been answered.</summary>
    public bool Authenticated { get; private set; }

    public bool Closed { get; private set; }

    /// <summary>
    /// Milliseconds on the endpoint's clock, which wraps as a uint. The tick compares by
    /// subtraction, so a wrap does no harm: heard at 4294967290 and now 10 gives 16.
    /// </summary>
    internal uint LastHeard { get; private set; }
    internal uint Opened { get; }

    /// <summary>Client frames waiting for the message handler, handed over in order by one worker at a time.</summary>
    internal readonly System.Collections.Concurrent.ConcurrentQueue<ClientFrame> PendingFrames = new();
    /// <summary>
    /// Raised under the lock but lowered by the worker outside it, hence a field for Interlocked
    /// and Volatile access. The frame being handled is no longer counted.
    /// </summary>
    internal int PendingFrameCount;
    /// <summary>
    /// 1 while a worker owns PendingFrames, else 0. Only the thread that swaps 0 for 1 may start or
    /// go on as the worker, which keeps the frames in order.
    /// </summary>
    internal int Dispatching;
    internal bool Dead => _kcp.State == KcpCore.DeadState;
    internal int WaitSend => _kcp.WaitSendCount;

    /// <summary>Nothing waits to be sent, acknowledged or taken out of KCP: a tick would only watch the clocks.</summary>
    internal bool Quiet => Closed || (_kcp.WaitSendCount == 0 && _kcp.ReceiveQueueCount == 0);

    /// <summary>Takes one datagram; complete client frames go to <paramref name="frames"/>.</summary>
    internal void Input(ReadOnlySpan<byte> datagram, uint now, List<ClientFrame> frames)
    {
        if (Closed || datagram.Length == 0) return;
        // Set before the channel byte is checked, so any datagram with at least one byte puts off
        // the timeout.
        LastHeard = now;
        switch ((KcpChannel)datagram[0])
        {
            case KcpChannel.Reliable:
                var result = _kcp.Input(datagram[1..]);
                if (result != 0) _warnings.Warn("[KcpUdpEndpoint] session {Id}: KCP input failed with error {Result}", Id, result);
                break;
            case KcpChannel.Unreliable:
                // Unreliable frames bypass KCP and carry no KcpHeader; before the handshake they
                // are dropped without a warning.
                if (Authenticated) TakeFrame(datagram[1..], frames);
                break;
            default:
                _warnings.Warn("[KcpUdpEndpoint] session {Id}: invalid channel byte {Channel}", Id, datagram[0]);
                return;
        }
        Drain(frames);
    }

    /// <summary>
    /// Takes complete messages out of KCP while the handler keeps up: past the queue's cap they
    /// stay in KCP, whose shrinking window slows the client down; a later tick takes them.
    /// </summary>
    internal void Drain(List<ClientFrame> frames)
    {
        while (!Closed)
        {
            // Frames in the list are not in PendingFrameCount until the caller queues them, so
            // both are added: with a cap of 4, 3 pending and 1 in the list stop the loop.
            if (Volatile.Read(ref PendingFrameCount) + frames.Count >= _endpoint.MaxQueuedFrames) return;
            var size = _kcp.PeekSize();
            if (size == 0)
            {
                // An empty message carries no header: drop it, or it would block every later one.
                _kcp.Receive(_receiveBuffer, 0);
                continue;
            }
            // A negative size means that no complete message is waiting.
            if (size < 0) return;
            if (size > _receiveBuffer.Length)
            {
                _warnings.Warn("[KcpUdpEndpoint] session {Id}: message of {Size} bytes exceeds {Max}; closing", Id, size, _receiveBuffer.Length);
                Close(true);
                return;
            }
            var n = _kcp.Receive(_receiveBuffer, size);
            if (n <= 0) return;
            var content = _receiveBuffer.AsSpan(1, n - 1);
            switch ((KcpHeader)_receiveBuffer[0])
            {
                case KcpHeader.Handshake:
                    if (!Authenticated)
                    {
                        // Set before the endpoint is told, and never unset: a repeated handshake
                        // gets no second answer or event, and a later close does not lower the
                        // half-open count again.
                        Authenticated = true;
                        SendReliable(KcpHeader.Handshake, default);
                        _endpoint.OnSessionAuthenticated(this);
                    }
                    break;
                case KcpHeader.Ping:
                    SendReliable(KcpHeader.Ping, default);
                    break;
                case KcpHeader.Disconnect:
                    // The client is already leaving, so no Disconnect goes back.
                    Close(false);
                    return;
                case KcpHeader.Data when Authenticated:
                    TakeFrame(content, frames);
                    break;
                case KcpHeader.Chunk or KcpHeader.CompressedChunk when Authenticated:
                    TakeChunk(content, frames);
                    break;
                case KcpHeader.Batch when Authenticated:
                    TakeBatch(content, frames);
                    break;
                // Data, chunks and batches sent before the handshake fail their guards and end
                // here too.
                default:
                    _warnings.Warn("[KcpUdpEndpoint] session {Id}: unexpected {Header} message; closing", Id, (KcpHeader)_receiveBuffer[0]);
                    Close(true);
                    return;
            }
        }
    }

    /// <summary>A client frame: opcode 4 or 6, 32-bit length (4 + payload), payload.</summary>
    private void TakeFrame(ReadOnlySpan<byte> frame, List<ClientFrame> frames)
    {
        if (frame.Length < 5)
        {
            _warnings.Warn("[KcpUdpEndpoint] session {Id}: frame of {Length} bytes is shorter than its head", Id, frame.Length);
            return;
        }
        // The length field counts its own 4 bytes: a 10-byte payload has 14 in the field and a
        // frame of 15 bytes. A field so low that the subtraction wraps to a huge positive number
        // is caught by the upper bound below.
        var length = BitConverter.ToInt32(frame[1..5]) - 4;
        if (length < 0 || length > frame.Length - 5)
        {
            _warnings.Warn("[KcpUdpEndpoint] session {Id}: frame length {Length} does not match its {Bytes} bytes", Id, length, frame.Length);
            return;
        }
        TakePayload(frame[0], frame.Slice(5, length), frames);
    }

    /// <summary>
    /// Copies the payload, because the span points into a buffer that is reused or returned while
    /// the frame still waits for its worker. An unknown opcode costs only that frame, not the
    /// session.
    /// </summary>
    private void TakePayload(byte opCode, ReadOnlySpan<byte> payload, List<ClientFrame> frames)
    {
        switch ((KcpOpCode)opCode)
        {
            case KcpOpCode.TavrixRequest:
                frames.Add(new ClientFrame(this, payload.ToArray(), false));
                break;
            case KcpOpCode.TavrixRequestCompressed:
                frames.Add(new ClientFrame(this, payload.ToArray(), true));
                break;
            default:
                _warnings.Warn("[KcpUdpEndpoint] session {Id}: ignored frame with opcode {OpCode}", Id, opCode);
                break;
        }
    }

    private void TakeChunk(ReadOnlySpan<byte> content, List<ClientFrame> frames)
    {
        var result = _chunks.Add(content, out var buffer, out var length, out var error);
        if (result == KcpChunkAssembler.Result.Invalid)
        {
            _warnings.Warn("[KcpUdpEndpoint] session {Id}: bad chunk ({Error}); closing", Id, error);
            Close(true);
            return;
        }
        if (result != KcpChunkAssembler.Result.Complete) return;
        try
        {
            // The joined bytes are read as a whole frame, so the opcode inside, not the chunk's
            // header, tells whether the payload is compressed.
            TakeFrame(buffer.AsSpan(KcpChunkAssembler.Reserve, length), frames);
        }
        finally
        {
            KcpChunkAssembler.Return(buffer);
        }
    }

    /// <summary>Batch items: 3-byte length, then opcode and payload (no length field).</summary>
    private void TakeBatch(ReadOnlySpan<byte> content, List<ClientFrame> frames)
    {
        while (content.Length > 0)
        {
            if (content.Length < 3)
            {
                _warnings.Warn("[KcpUdpEndpoint] session {Id}: batch ends inside an item length", Id);
                return;
            }
            // Lowest byte first: 5, 1, 0 gives 5 + 256 = 261. The length includes the opcode, so 1
            // is the least; items before a bad one are kept.
            var length = content[0] | content[1] << 8 | content[2] << 16;
            if (length < 1 || length > content.Length - 3)
            {
                _warnings.Warn("[KcpUdpEndpoint] session {Id}: batch item of {Length} bytes runs past the batch", Id, length);
                return;
            }
            var item = content.Slice(3, length);
            TakePayload(item[0], item[1..], frames);
            content = content[(3 + length)..];
        }
    }

    /// <summary>
    /// Sends one answer or push: a frame (opcode 5 or 7, payload length, payload) as one Data
    /// message, or the payload as chunks when the frame does not fit.
    /// </summary>
    public bool SendPayload(ReadOnlySpan<byte> payload, bool compressed)
    {
        // True means handed to KCP, not delivered; false means that nothing was sent.
        if (Closed) return false;
        var frameLength = payload.Length + 5;
        // The extra byte is the KcpHeader that SendReliable puts in front. This limit also bounds
        // the stack allocation below.
        if (frameLength + 1 <= KcpConnection.MAX_KCP_MESSAGE_SIZE)
        {
            Span<byte> frame = stackalloc byte[frameLength];
            frame[0] = (byte)(compressed ? KcpOpCode.TavrixResponseCompressed : KcpOpCode.TavrixResponse);
            // Unlike in client frames, the field leaves out its own 4 bytes: a 10-byte payload
            // writes 10, not 14.
            BytesUtil.WriteInt(frame, 1, payload.Length);
            payload.CopyTo(frame[5..]);
            SendReliable(KcpHeader.Data, frame);
            return true;
        }

        // Rounds up: if DataSize were 1000, 2001 bytes would need 3 chunks of 1000, 1000 and 1.
        var count = (payload.Length + KcpChunkAssembler.DataSize - 1) / KcpChunkAssembler.DataSize;
        if (count > KcpChunkAssembler.MaxChunks)
        {
            _logger.LogError("[KcpUdpEndpoint] session {Id}: payload of {Length} bytes needs {Count} chunks, more than {Max}; not sent", Id, payload.Length, count, KcpChunkAssembler.MaxChunks);
            return false;
        }
        var header = compressed ? KcpHeader.CompressedChunk : KcpHeader.Chunk;
        var chunk = ArrayPool<byte>.Shared.Rent(KcpChunkAssembler.HeaderSize + KcpChunkAssembler.DataSize);
        try
        {
            _chunkId++;
            chunk[0] = _chunkId;
            // Byte 0 is the id, byte 1 the index set in the loop, byte 2 the count; index and
            // count have one byte each.
            chunk[2] = (byte)count;
            for (var i = 0; i < count; i++)
            {
                chunk[1] = (byte)i;
                var start = i * KcpChunkAssembler.DataSize;
                var size = Math.Min(KcpChunkAssembler.DataSize, payload.Length - start);
                payload.Slice(start, size).CopyTo(chunk.AsSpan(KcpChunkAssembler.HeaderSize));
                SendReliable(header, chunk.AsSpan(0, KcpChunkAssembler.HeaderSize + size));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return true;
    }

    /// <summary>
    /// Only queues the message in KCP; a Flush or Update puts it on the wire. The content must
    /// leave room for the header byte in the buffer, or the copy throws.
    /// </summary>
    internal void SendReliable(KcpHeader header, ReadOnlySpan<byte> content)
    {
        _sendBuffer[0] = (byte)header;
        content.CopyTo(_sendBuffer.AsSpan(1));
        _kcp.Send(_sendBuffer, 0, content.Length + 1);
    }

    /// <summary>
    /// The endpoint calls this once right after creating a session, since KCP does not flush before
    /// its first update.
    /// </summary>
    internal void Update(uint now) => _kcp.Update(now);

    internal void Flush() => _kcp.Flush();

    /// <summary>Ends the session; <paramref name="tellClient"/> sends a Disconnect message first.</summary>
    internal void Close(bool tellClient)
    {
        // Makes a second close do nothing, so the endpoint's close event is raised once per
        // session.
        if (Closed) return;
        if (tellClient)
        {
            SendReliable(KcpHeader.Disconnect, default);
            // The last chance for the message to leave: once the session is removed, no tick
            // updates it again, so a lost Disconnect is not resent.
            _kcp.Flush();
        }
        Closed = true;
        _chunks.Dispose();
        // Removes the session from the endpoint's dictionary, which is why loops there that may
        // close sessions run over a copy.
        _endpoint.OnSessionClosed(this);
    }

    private void SendDatagram(KcpChannel channel, ReadOnlySpan<byte> bytes)
    {
        _datagram[0] = (byte)channel;
        bytes.CopyTo(_datagram.AsSpan(1));
        _endpoint.SendTo(Remote, _datagram.AsSpan(0, bytes.Length + 1));
    }
}

/// <summary>One decoded client frame's payload, compressed or not.</summary>
public readonly record struct ClientFrame(KcpServerSession Session, byte[] Payload, bool Compressed);
