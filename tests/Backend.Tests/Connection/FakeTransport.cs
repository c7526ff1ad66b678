/*
 * Stands in for a network transport without sockets or threads: each call raises its handler
 * before it returns. Connect opens the link at once or, with OpenOnConnect off, leaves that to a
 * later Open by the test. Deliver and Answer play the server, while Sent and Batches keep what the
 * client handed over.
 */
using Backend.Client;
using Backend.Client.Transports;

namespace Backend.Tests.Connection;

/// <summary>A transport the test drives: opens on demand, records what the client hands it, delivers messages.</summary>
internal sealed class FakeTransport : Transport
{
    private bool _started;
    private bool _connected;
    private bool _verified;

    public FakeTransport(TransportProtocol protocol, bool openOnConnect = true)
        : base(new TransportConfig(), new NullTransportAnalytics())
    {
        Info = new TransportInfo(protocol, "fake-" + protocol.ToString().ToLowerInvariant());
        OpenOnConnect = openOnConnect;
    }

    public bool OpenOnConnect { get; set; }
    public List<TavrixObject> Sent { get; } = new();
    public List<List<TavrixObject>> Batches { get; } = new();
    public int ConnectCalls { get; private set; }

    public override bool Started => _started;
    public override bool Connected => _connected;
    public override bool ConnectionEstablished => _connected;
    public override bool ConnectionVerified => _verified;

    public override void Connect()
    {
        ConnectCalls++;
        _started = true;
        if (OpenOnConnect) Open();
    }

    public void Open()
    {
        _connected = true;
        ConnectionOpenedHandler?.Invoke(this);
    }

    /// <summary>The server's side ends the link.</summary>
    public void Drop()
    {
        // The flags are cleared before the handler runs, so a handler that connects again at once
        // does not have its new state overwritten.
        _connected = false;
        _started = false;
        ConnectionClosedHandler?.Invoke(this);
    }

    public override void Disconnect()
    {
        // Keeps a repeated call, or one after Drop, from raising a second close event.
        if (!_started) return;
        _started = false;
        _connected = false;
        ConnectionClosedHandler?.Invoke(this);
    }

    public override void SendMessage(TavrixObject message) => Sent.Add(message);

    /// <summary>
    /// Copies the list, so the record stands if the caller reuses its own; the messages themselves
    /// are shared.
    /// </summary>
    public override void SendBatch(IList<TavrixObject> messages) => Batches.Add(messages.ToList());

    /// <summary>A message from the server, handed on as the real transports do.</summary>
    public void Deliver(TavrixObject message)
    {
        // Set by the first message, not by opening, so a test can hold a link that is connected
        // but unverified.
        _verified = true;
        MessageReceivedHandler?.Invoke(message);
    }

    /// <summary>
    /// Uses the local backend's own answer builder, so the reply has the same form as a real one.
    /// </summary>
    public void Answer(TavrixObject request, string errorCode, TavrixObject? data = null) =>
        Deliver(LocalBackend.Messaging.LocalBackendSessionExtensions.Answer(request, errorCode, data));

    protected override TavrixObject? ReadMessage(ArraySegment<byte> bytes, bool compressed) => null;
}
