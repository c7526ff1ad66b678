using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Messaging;

namespace LocalBackend.Web;

/// <summary>
/// One HTTP client as the handler sees it: what the handler sends waits here and leaves with the
/// response to the client's next request. A successful login answer carries the session's token
/// (the one the handler put there, or one made here), which every later request must bear.
/// </summary>
public sealed class HttpSession : ILocalBackendSession
{
    private readonly object _lock = new();
    private readonly List<TavrixObject> _outbox = new();
    private readonly int _maxQueued;
    private long _windowStart = long.MinValue;
    private int _windowCount;
    private volatile bool _closed;

    internal HttpSession(string id, string deviceId, string remoteAddress, int maxQueued, long now)
    {
        Id = id;
        DeviceId = deviceId;
        RemoteAddress = remoteAddress;
        _maxQueued = Math.Max(1, maxQueued);
        LastRequest = now;
    }

    public string Id { get; }

    /// <summary>The client's "DeviceID" header (its installation), or a stand-in for a client without one.</summary>
    public string DeviceId { get; }

    public string RemoteAddress { get; }

    public TransportProtocol Protocol => TransportProtocol.Http;

    public bool IsOpen => !_closed;

    public ConcurrentDictionary<string, object?> Items { get; } = new();

    /// <summary>The login token given to this client, once it has logged in.</summary>
    public string? Token { get; private set; }

    /// <summary>Answers and pushes dropped because the client did not come for them.</summary>
    public int Dropped { get; private set; }

    internal long LastRequest { get; set; }

    public bool Send(TavrixObject envelope)
    {
        if (_closed) return false;
        if (envelope.SafeGetString("t", "") == "user.login" && envelope.SafeGetString("errorCode", "") is "ok" or "alreadyLoggedIn")
            envelope = WithToken(envelope);
        lock (_lock)
        {
            _outbox.Add(envelope);
            if (_outbox.Count > _maxQueued)
            {
                _outbox.RemoveAt(0);
                Dropped++;
            }
        }
        return true;
    }

    private TavrixObject WithToken(TavrixObject envelope)
    {
        var given = HttpTransportPaths.ExtractAuthToken(envelope);
        lock (_lock)
        {
            if (given.Length > 0 && Token == null) Token = given;
            Token ??= Accounts.SecretHash.NewSecret();
        }
        if (given == Token) return envelope;
        // The handler's envelope may be shared: the token goes into a copy.
        var copy = new TavrixObject(envelope);
        var data = copy["data"] is TavrixObject d ? new TavrixObject(d) : new TavrixObject();
        data["token"] = Token;
        copy.Remove("token");
        copy["data"] = data;
        return copy;
    }

    public void Close() => _closed = true;

    internal List<TavrixObject> Drain()
    {
        lock (_lock)
        {
            var all = _outbox.ToList();
            _outbox.Clear();
            return all;
        }
    }

    internal bool TakeRequestSlot(int perSecond, TimeProvider time)
    {
        if (perSecond <= 0) return true;
        lock (_lock)
        {
            var now = time.GetTimestamp();
            if (_windowStart == long.MinValue || time.GetElapsedTime(_windowStart, now) >= TimeSpan.FromSeconds(1))
            {
                _windowStart = now;
                _windowCount = 0;
            }
            return ++_windowCount <= perSecond;
        }
    }
}
