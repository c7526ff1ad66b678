using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;

namespace LocalBackend.Messaging;

/// <summary>
/// The outermost handler: what every envelope needs before a module sees it. An envelope without
/// a text message type is answered "invalidData". A client whose login said it can acknowledge
/// ("flagCanAck") gets an "ackID" on every push of <see cref="AcknowledgedTypes"/>, and its
/// "ack.ack" of one is answered "ok" ("paramsWrong" for a number never sent). Inner handlers see
/// one wrapper per session, the same object for its whole life. "server.ping", the HTTP
/// transport's keep-alive, is answered "ok" here.
/// </summary>
public sealed class EnvelopeMessageHandler : ILocalBackendMessageHandler
{
    /// <summary>Pushes that carry a result the player must not lose.</summary>
    public static IReadOnlyCollection<string> DefaultAcknowledgedTypes { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "game.finish", "royale.finish", "logic.exitNode", "badgeV2.level", "graph.finished",
    };

    private readonly ILocalBackendMessageHandler _inner;
    private readonly ConcurrentDictionary<string, AcknowledgingSession> _sessions = new(StringComparer.Ordinal);

    public EnvelopeMessageHandler(ILocalBackendMessageHandler inner, IEnumerable<string>? acknowledgedTypes = null)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        AcknowledgedTypes = new HashSet<string>(acknowledgedTypes ?? DefaultAcknowledgedTypes, StringComparer.Ordinal);
    }

    public IReadOnlySet<string> AcknowledgedTypes { get; }

    /// <summary>Every acknowledgement number received, in order.</summary>
    public ConcurrentQueue<int> Acknowledgements { get; } = new();

    public void OnSessionOpened(ILocalBackendSession session) => _inner.OnSessionOpened(Wrap(session));

    public void OnSessionClosed(ILocalBackendSession session)
    {
        var wrapper = _sessions.TryRemove(session.Id, out var known) ? known : new AcknowledgingSession(session, this);
        _inner.OnSessionClosed(wrapper);
    }

    public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
    {
        var wrapper = Wrap(session);
        if (envelope["t"] is not string { Length: > 0 } type)
        {
            var answer = LocalBackendSessionExtensions.Answer(envelope, UnknownMessageHandler.ErrorCode);
            answer["t"] = "";
            wrapper.Send(answer);
            return;
        }

        var data = envelope["data"] as TavrixObject;
        switch (type)
        {
            case "ack.ack":
                var ackId = data?.SafeGetValue("ackID", 0) ?? 0;
                Acknowledgements.Enqueue(ackId);
                wrapper.SendAnswer(envelope, wrapper.Acknowledge(ackId) ? "ok" : "paramsWrong");
                return;
            case "server.ping":
                // The HTTP transport's keep-alive: its answer carries whatever waits for the session.
                wrapper.SendAnswer(envelope, "ok");
                return;
            case "user.login" or "auth.registerAndLogin":
                wrapper.CanAcknowledge = data != null && data.TryGetValue("flagCanAck", out var flag) && ValueConversion.TryGet(flag, out bool can) && can;
                break;
        }
        _inner.OnMessage(wrapper, envelope);
    }

    private AcknowledgingSession Wrap(ILocalBackendSession session) =>
        _sessions.GetOrAdd(session.Id, static (_, state) => new AcknowledgingSession(state.Session, state.Owner), (Session: session, Owner: this));

    /// <summary>A session as the inner handlers see it: pushes that ask for acknowledgement get their number here.</summary>
    private sealed class AcknowledgingSession(ILocalBackendSession inner, EnvelopeMessageHandler owner) : ILocalBackendSession
    {
        // Numbers sent and not yet acknowledged; a client that never acknowledges costs no more than this.
        private const int MaxPending = 256;

        private readonly Lock _lock = new();
        private readonly Queue<int> _pendingOrder = new();
        private readonly HashSet<int> _pending = new();
        private int _nextAckId;

        public bool CanAcknowledge { get; set; }

        public string Id => inner.Id;

        public TransportProtocol Protocol => inner.Protocol;

        // The limits per source count the client's own address, not one shared "".
        public string RemoteAddress => inner.RemoteAddress;

        public bool IsOpen => inner.IsOpen;

        public ConcurrentDictionary<string, object?> Items => inner.Items;

        public bool Send(TavrixObject envelope)
        {
            var ackId = envelope.SafeGetValue("ackID", 0);
            if (ackId <= 0 && CanAcknowledge && IsPush(envelope) && owner.AcknowledgedTypes.Contains(envelope.SafeGetString("t", "") ?? ""))
            {
                ackId = Interlocked.Increment(ref _nextAckId);
                envelope = new TavrixObject(envelope) { ["ackID"] = ackId };
            }
            if (ackId > 0) Remember(ackId);
            return inner.Send(envelope);
        }

        public void Close() => inner.Close();

        public bool Acknowledge(int ackId)
        {
            lock (_lock) return _pending.Remove(ackId);
        }

        private static bool IsPush(TavrixObject envelope) => envelope.SafeGetValue("id", 0) == 0;

        private void Remember(int ackId)
        {
            lock (_lock)
            {
                if (!_pending.Add(ackId)) return;
                _pendingOrder.Enqueue(ackId);
                while (_pendingOrder.Count > MaxPending) _pending.Remove(_pendingOrder.Dequeue());
            }
        }
    }
}
