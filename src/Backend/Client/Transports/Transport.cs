using System.Buffers;
using System.Threading.Channels;
using Framework;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Client.Transports;

/// <summary>
/// Common base of the ways the client reaches the backend (KCP, WebSocket, HTTP). It owns what
/// they share: settings, analytics, a logger, one MessagePack serializer, one compressor, the
/// two one-at-a-time gates, and one ordered queue through which every received message is
/// decoded and handed on in the order it arrived.
/// </summary>
public abstract class Transport : IDisposable
{
    public Action<Transport>? ConnectionOpenedHandler;
    public Action<Transport>? ConnectionClosedHandler;
    public Action<TavrixObject>? MessageReceivedHandler;

    protected readonly ITransportConfig _config;
    protected readonly ITransportAnalytics _analytics;
    protected readonly ILogger _logger;
    protected volatile bool _disposed;
    protected readonly TavrixMessageCompressor _messageCompressor = new();
    protected readonly MessagePackSerializer _messageSerializer = new(10240, throwUnsupportedType: true);
    protected readonly AlterSemaphore _messageSerializationSemaphore = new(1, 1);
    protected readonly AlterSemaphore _messageProcessingSemaphore = new(1, 1);

    private readonly Channel<Incoming> _incoming = Channel.CreateUnbounded<Incoming>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _incomingLoop;

    protected Transport(ITransportConfig config, ITransportAnalytics analytics, ILoggerFactory? loggerFactory = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        LoggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        _logger = LoggerFactory.CreateLogger(GetType().Name);
        _incomingLoop = Task.Run(IncomingLoop);
    }

    protected ILoggerFactory LoggerFactory { get; }

    /// <summary>A connection attempt is held.</summary>
    public virtual bool Started => false;

    /// <summary>Messages can be sent now.</summary>
    public virtual bool Connected => false;

    /// <summary>The connection opened during the current attempt.</summary>
    public virtual bool ConnectionEstablished => false;

    /// <summary>At least one message arrived from the server during the current attempt.</summary>
    public virtual bool ConnectionVerified => false;

    public virtual TransportInfo Info { get; set; }

    public abstract void Connect();

    public abstract void Disconnect();

    public abstract void SendMessage(TavrixObject message);

    public abstract void SendBatch(IList<TavrixObject> messages);

    /// <summary>Once only: disconnects (the closed handler can still run), then clears the handlers.</summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Disconnect();
        }
        finally
        {
            ConnectionOpenedHandler = null;
            ConnectionClosedHandler = null;
            MessageReceivedHandler = null;
            _incoming.Writer.TryComplete();
            _messageSerializationSemaphore.Dispose();
            _messageProcessingSemaphore.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases a gate unless <see cref="Dispose"/> has destroyed it meanwhile.</summary>
    protected void ReleaseGate(AlterSemaphore gate, bool taken)
    {
        if (!taken || _disposed) return;
        try { gate.Release(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Queues one received message for decoding. The bytes are copied before this returns, since
    /// the caller's buffer is reused at once.
    /// </summary>
    protected void ProcessMessage(ReadOnlySpan<byte> bytes, bool compressed)
    {
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, bytes.Length));
        bytes.CopyTo(copy);
        if (!_incoming.Writer.TryWrite(new Incoming(copy, bytes.Length, compressed))) ArrayPool<byte>.Shared.Return(copy);
    }

    /// <summary>Decodes one received message; none drops it. The bytes are valid only during the call.</summary>
    protected abstract TavrixObject? ReadMessage(ArraySegment<byte> bytes, bool compressed);

    private async Task IncomingLoop()
    {
        var reader = _incoming.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                TavrixObject? message = null;
                var taken = false;
                try
                {
                    if (_disposed) continue;
                    await _messageProcessingSemaphore.WaitAsync().ConfigureAwait(false);
                    taken = true;
                    message = ReadMessage(new ArraySegment<byte>(item.Buffer, 0, item.Length), item.Compressed);
                }
                catch (ObjectDisposedException) when (_disposed)
                {
                }
                catch (Exception e)
                {
                    _logger.LogError("ProcessMessage - could not decode a message of {0} bytes: {1}", item.Length, e.Message);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(item.Buffer);
                    ReleaseGate(_messageProcessingSemaphore, taken);
                }

                // Handed on from this one loop, so messages keep the order in which they arrived.
                var handler = MessageReceivedHandler;
                if (message == null || handler == null) continue;
                try
                {
                    handler(message);
                }
                catch (Exception e)
                {
                    _logger.LogError(e, "MessageReceivedHandler failed");
                }
            }
        }
    }

    private readonly record struct Incoming(byte[] Buffer, int Length, bool Compressed);
}
