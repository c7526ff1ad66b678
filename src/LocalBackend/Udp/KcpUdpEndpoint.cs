using System.Net;
using System.Net.Sockets;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Messaging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Udp;

/// <summary>
/// The loopback backend's UDP endpoint: one socket on the host address, one KCP session per
/// client address, speaking the game's KCP framing with the same core the client uses. Each
/// decoded envelope goes, in arrival order per session, to the message handler on a worker, so a
/// slow handler (a login's password hash) never holds up the receive loop and the other sessions.
/// Sessions and those still without a handshake are capped, and warnings about bad datagrams
/// are limited to a count per interval.
/// </summary>
public sealed class KcpUdpEndpoint : ILocalBackendFeature
{
    private readonly KcpUdpEndpointOptions _options;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly Dictionary<IPEndPoint, KcpServerSession> _sessions = new();
    private readonly Random _loss;
    private readonly List<Action> _pendingEvents = new();
    private ILogger _logger = NullLogger.Instance;
    private WarningLimiter _warnings;
    private int _halfOpen;
    private readonly Dictionary<IPAddress, int> _halfOpenBySource = new();
    private Socket? _socket;
    private CancellationTokenSource? _stop;
    private Task _receiveLoop = Task.CompletedTask;
    private Task _tickLoop = Task.CompletedTask;
    private TaskCompletionSource _wake = NewWake();
    private long _ticks;
    private volatile bool _waitingIdle;
    private long _startTimestamp;
    private long _nextSessionId;
    private readonly ILocalBackendMessageHandler _handler;
    private readonly MessagePackSerializer _serializer = new(10240, throwUnsupportedType: true);
    private readonly TavrixMessageCompressor _sendCompressor = new();
    private readonly TavrixMessageCompressor _receiveCompressor = new();

    public KcpUdpEndpoint(KcpUdpEndpointOptions? options = null, ILocalBackendMessageHandler? handler = null, TimeProvider? timeProvider = null)
    {
        _options = options ?? new KcpUdpEndpointOptions();
        _handler = handler ?? new EchoMessageHandler();
        _time = timeProvider ?? TimeProvider.System;
        _loss = new Random(_options.LossSeed);
        _warnings = NewLimiter(NullLogger.Instance);
    }

    private WarningLimiter NewLimiter(ILogger logger) =>
        new(logger, _options.WarningsPerInterval, TimeSpan.FromMilliseconds(Math.Max(1, _options.WarningIntervalMs)), _time);

    /// <summary>The bound port (the real one when the options asked for 0).</summary>
    public int Port { get; private set; }

    public IPEndPoint? LocalEndPoint { get; private set; }

    /// <summary>
    /// Takes the raw client frames instead of the message handler (byte-level tools and tests);
    /// runs on the receive loop, outside the endpoint's lock.
    /// </summary>
    public Action<ClientFrame>? FrameReceived { get; set; }

    public ILocalBackendMessageHandler Handler => _handler;

    public event Action<KcpServerSession>? SessionAuthenticated;
    public event Action<KcpServerSession>? SessionClosed;

    public long DroppedDatagrams { get; private set; }

    /// <summary>Ticks run so far.</summary>
    internal long Ticks => Interlocked.Read(ref _ticks);

    /// <summary>The tick waits at the idle interval.</summary>
    internal bool WaitingIdle => _waitingIdle;

    /// <summary>Datagrams from new addresses that opened no session because of the caps.</summary>
    public long RefusedDatagrams { get; private set; }

    /// <summary>Warnings about client data left out by the per-interval limit.</summary>
    public long SuppressedWarnings => _warnings.SuppressedTotal;

    public IReadOnlyList<KcpServerSession> Sessions
    {
        get { lock (_lock) return _sessions.Values.ToList(); }
    }

    public Task StartAsync(LocalBackendServer server, CancellationToken cancellationToken)
    {
        _logger = server.LoggerFactory.CreateLogger<KcpUdpEndpoint>();
        _warnings = NewLimiter(_logger);
        var socket = new Socket(server.HostAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(server.HostAddress, server.Options.UdpPort));
        LocalEndPoint = (IPEndPoint)socket.LocalEndPoint!;
        Port = LocalEndPoint.Port;
        _socket = socket;
        _startTimestamp = _time.GetTimestamp();
        _stop = new CancellationTokenSource();
        _receiveLoop = Task.Run(() => ReceiveLoop(socket, _stop.Token));
        _tickLoop = Task.Run(() => TickLoop(_stop.Token));
        _logger.LogInformation("[KcpUdpEndpoint] listening on {EndPoint}", LocalEndPoint);
        return Task.CompletedTask;
    }

    public async Task StopAsync()
    {
        var stop = _stop;
        if (stop == null) return;
        _stop = null;
        lock (_lock)
        {
            foreach (var session in _sessions.Values.ToList()) session.Close(true);
        }
        RaisePendingEvents();
        stop.Cancel();
        _socket?.Dispose();
        try { await Task.WhenAll(_receiveLoop, _tickLoop).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        stop.Dispose();
    }

    /// <summary>Sends an answer or push to one session (any thread).</summary>
    public bool Send(KcpServerSession session, ReadOnlySpan<byte> payload, bool compressed)
    {
        lock (_lock)
        {
            var sent = session.SendPayload(payload, compressed);
            // Flush now so an answer leaves without waiting for the next tick.
            if (sent) session.Flush();
            if (!session.Quiet) Wake();
            return sent;
        }
    }

    /// <summary>Ends a session from the server's side (tells the client).</summary>
    public void Close(KcpServerSession session)
    {
        lock (_lock) session.Close(true);
        RaisePendingEvents();
    }

    private uint Now => (uint)(long)_time.GetElapsedTime(_startTimestamp).TotalMilliseconds;

    private async Task ReceiveLoop(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[KcpConnection.SocketBufferSize + 1];
        EndPoint any = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        var frames = new List<ClientFrame>();
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                // A client that went away can bounce an ICMP error back at us; keep serving the rest.
                _logger.LogDebug("[KcpUdpEndpoint] receive failed: {Error}", e.SocketErrorCode);
                continue;
            }

            var length = received.ReceivedBytes;
            var remote = (IPEndPoint)received.RemoteEndPoint;
            if (length > KcpConnection.SocketBufferSize)
            {
                _warnings.Warn("[KcpUdpEndpoint] dropped a datagram of more than {Max} bytes from {Remote}", KcpConnection.SocketBufferSize, remote);
                continue;
            }

            frames.Clear();
            lock (_lock)
            {
                if (Lose()) continue;
                var now = Now;
                if (!_sessions.TryGetValue(remote, out var session))
                {
                    // Only a reliable datagram can open a session; stray bytes make none.
                    if (length == 0 || buffer[0] != 1) continue;
                    if (_sessions.Count >= _options.MaxSessions || _halfOpen >= _options.MaxHalfOpenSessions
                        || _halfOpenBySource.GetValueOrDefault(remote.Address) >= _options.MaxHalfOpenSessionsPerSource)
                    {
                        RefusedDatagrams++;
                        _warnings.Warn("[KcpUdpEndpoint] no session for {Remote}: {Open} sessions, {HalfOpen} without a handshake", remote, _sessions.Count, _halfOpen);
                        continue;
                    }
                    session = new KcpServerSession(this, remote, Interlocked.Increment(ref _nextSessionId), now, _logger, _warnings);
                    _sessions[remote] = session;
                    _halfOpen++;
                    _halfOpenBySource[remote.Address] = _halfOpenBySource.GetValueOrDefault(remote.Address) + 1;
                    session.Update(now);
                }
                session.Input(buffer.AsSpan(0, length), now, frames);
                if (!session.Closed) session.Flush();
                if (!session.Quiet) Wake();
                // Queued under the lock, so frames the tick takes out of KCP cannot overtake these.
                if (FrameReceived == null)
                {
                    foreach (var frame in frames) Queue(frame);
                    frames.Clear();
                }
            }
            RaisePendingEvents();

            var raw = FrameReceived;
            foreach (var frame in frames)
            {
                try { raw?.Invoke(frame); }
                catch (Exception e) { _logger.LogError(e, "[KcpUdpEndpoint] frame handler failed"); }
            }
        }
    }

    internal int MaxQueuedFrames => Math.Max(1, _options.MaxQueuedFrames);

    /// <summary>Hands a frame to its session's worker, which hands its frames to the handler in order.</summary>
    private void Queue(ClientFrame frame)
    {
        var session = frame.Session;
        Interlocked.Increment(ref session.PendingFrameCount);
        session.PendingFrames.Enqueue(frame);
        if (Interlocked.CompareExchange(ref session.Dispatching, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(DispatchPending, session, preferLocal: false);
    }

    private void DispatchPending(KcpServerSession session)
    {
        while (true)
        {
            while (session.PendingFrames.TryDequeue(out var frame))
            {
                Interlocked.Decrement(ref session.PendingFrameCount);
                try { Dispatch(frame); }
                catch (Exception e) { _logger.LogError(e, "[KcpUdpEndpoint] message handler failed"); }
            }
            Volatile.Write(ref session.Dispatching, 0);
            // A frame queued after the last look, while the flag was still set.
            if (session.PendingFrames.IsEmpty || Interlocked.CompareExchange(ref session.Dispatching, 1, 0) != 0) return;
        }
    }

    private static TaskCompletionSource NewWake() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    // An idle server ticks slowly (its clocks are seconds long); a send or a datagram that leaves KCP work wakes it.
    private void Wake() => Volatile.Read(ref _wake).TrySetResult();

    private async Task TickLoop(CancellationToken stop)
    {
        var interval = TimeSpan.FromMilliseconds(Math.Max(1, _options.TickIntervalMs));
        var idle = TimeSpan.FromMilliseconds(Math.Max(Math.Max(1, _options.TickIntervalMs), _options.IdleTickIntervalMs));
        var quiet = true;
        while (!stop.IsCancellationRequested)
        {
            // Replaced only before a tick looks at the sessions, so a send after that look ends this wait.
            var wake = Volatile.Read(ref _wake);
            _waitingIdle = quiet;
            await Task.WhenAny(Task.Delay(quiet ? idle : interval, _time, stop), wake.Task).ConfigureAwait(false);
            _waitingIdle = false;
            if (stop.IsCancellationRequested) return;
            if (wake.Task.IsCompleted) Interlocked.CompareExchange(ref _wake, NewWake(), wake);
            quiet = Tick();
        }
    }

    /// <summary>One tick of every session: flushes, and drops silent or dead ones. True when every session is quiet after it.</summary>
    internal bool Tick()
    {
        Interlocked.Increment(ref _ticks);
        _warnings.Tick();
        var frames = new List<ClientFrame>();
        var quiet = true;
        lock (_lock)
        {
            var now = Now;
            foreach (var session in _sessions.Values.ToList())
            {
                if (!session.Authenticated && (int)(now - session.Opened) >= _options.HalfOpenTimeoutMs)
                {
                    session.Close(false);
                    continue;
                }
                if ((int)(now - session.LastHeard) >= _options.SessionTimeoutMs)
                {
                    _logger.LogInformation("[KcpUdpEndpoint] session {Id} timed out", session.Id);
                    session.Close(false);
                    continue;
                }
                if (session.Dead)
                {
                    _logger.LogInformation("[KcpUdpEndpoint] session {Id}: dead link", session.Id);
                    session.Close(false);
                    continue;
                }
                session.Update(now);
                // Messages left in KCP while the handler was behind.
                if (FrameReceived != null || !session.Authenticated) continue;
                session.Drain(frames);
                foreach (var frame in frames) Queue(frame);
                frames.Clear();
            }
            foreach (var session in _sessions.Values) quiet &= session.Quiet;
        }
        RaisePendingEvents();
        return quiet;
    }

    private void Dispatch(ClientFrame frame)
    {
        TavrixObject? envelope;
        try
        {
            var payload = new ArraySegment<byte>(frame.Payload);
            if (frame.Compressed)
            {
                // Workers of several sessions share the one decompressor.
                lock (_receiveCompressor) payload = _receiveCompressor.Decompress(payload).ToArray();
            }
            envelope = MessagePackDeserializer.Parse(payload) as TavrixObject;
        }
        catch (Exception e)
        {
            _warnings.Warn("[KcpUdpEndpoint] session {Id}: dropped a frame that does not decode ({Error})", frame.Session.Id, e.Message);
            return;
        }
        if (envelope == null)
        {
            _warnings.Warn("[KcpUdpEndpoint] session {Id}: dropped a frame that is not a map", frame.Session.Id);
            return;
        }
        _handler.OnMessage(frame.Session, envelope);
    }

    /// <summary>Encodes and sends one envelope to a session (any thread).</summary>
    internal bool SendEnvelope(KcpServerSession session, TavrixObject envelope)
    {
        lock (_lock)
        {
            if (session.Closed) return false;
            ArraySegment<byte> payload;
            try
            {
                payload = _serializer.Serialize(0, envelope);
            }
            catch (Exception e)
            {
                _logger.LogError("[KcpUdpEndpoint] session {Id}: envelope does not encode ({Error})", session.Id, e.Message);
                return false;
            }
            var compress = _options.MinBytesToCompress > 0 && payload.Count + 5 >= _options.MinBytesToCompress;
            var bytes = compress ? _sendCompressor.Compress(payload) : payload.AsSpan();
            var sent = session.SendPayload(bytes, compress);
            if (sent) session.Flush();
            if (!session.Quiet) Wake();
            return sent;
        }
    }

    private bool Lose()
    {
        if (_options.SimulatedLoss <= 0 || _loss.NextDouble() >= _options.SimulatedLoss) return false;
        DroppedDatagrams++;
        return true;
    }

    internal void SendTo(IPEndPoint remote, ReadOnlySpan<byte> datagram)
    {
        if (Lose()) return;
        try
        {
            _socket?.SendTo(datagram, SocketFlags.None, remote);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            _logger.LogDebug("[KcpUdpEndpoint] send to {Remote} failed: {Error}", remote, e.Message);
        }
    }

    internal void OnSessionAuthenticated(KcpServerSession session)
    {
        HalfOpenEnded(session);
        _logger.LogInformation("[KcpUdpEndpoint] session {Id} from {Remote} authenticated", session.Id, session.Remote);
        _pendingEvents.Add(() =>
        {
            _handler.OnSessionOpened(session);
            SessionAuthenticated?.Invoke(session);
        });
    }

    internal void OnSessionClosed(KcpServerSession session)
    {
        if (_sessions.Remove(session.Remote) && !session.Authenticated) HalfOpenEnded(session);
        _pendingEvents.Add(() =>
        {
            _handler.OnSessionClosed(session);
            SessionClosed?.Invoke(session);
        });
    }

    private void HalfOpenEnded(KcpServerSession session)
    {
        _halfOpen--;
        var address = session.Remote.Address;
        if (_halfOpenBySource.TryGetValue(address, out var n) && n > 1) _halfOpenBySource[address] = n - 1;
        else _halfOpenBySource.Remove(address);
    }

    /// <summary>Session events run after the lock is left, in the order they happened.</summary>
    private void RaisePendingEvents()
    {
        Action[] events;
        lock (_lock)
        {
            if (_pendingEvents.Count == 0) return;
            events = _pendingEvents.ToArray();
            _pendingEvents.Clear();
        }
        foreach (var raise in events)
        {
            try { raise(); }
            catch (Exception e) { _logger.LogError(e, "[KcpUdpEndpoint] session event handler failed"); }
        }
    }
}
