using Microsoft.Extensions.Logging;

namespace Backend.Client;

/// <summary>
/// One request to the backend: registers with the communicator, waits until it may go, merges into
/// an identical read already on its way, sends itself through the client, matches its answer by
/// id, resends on "serviceOffline", calls its callback at most once and disposes itself.
/// </summary>
public abstract class AbstractCommunicatorRequest : IDisposable
{
    public const int RETRIES_COUNT = 3;
    public const int RETRY_DELAY_MS = 1000;

    /// <summary>The answer: error code first, then the body (none when the message had none).</summary>
    public delegate void ResponseHandler(string errorCode, TavrixObject? data);

    private static ILogger? s_logger;

    protected TavrixCommunicator? _communicator;
    private ResponseHandler? _callback;
    protected int _requestId;
    private int _retriesLeft;
    private bool _sent;
    protected bool _waitingForResponse;

    protected AbstractCommunicatorRequest(TavrixCommunicator? communicator, string? messageType, TavrixObject? data)
    {
        _communicator = communicator;
        MessageType = messageType ?? "";
        Data = data;
        _retriesLeft = RETRIES_COUNT;
        communicator?.Requests.Add(this);
    }

    /// <summary>An empty body handed with locally produced codes (a new one each time, so no callback can spoil it for another).</summary>
    public static TavrixObject EMPTY_DATA => new();

    public string MessageType { get; set; }

    public TavrixObject? Data { get; set; }

    /// <summary>The id this request waits for; 0 while nothing was sent.</summary>
    public int SentRequestId => _requestId;

    public bool IsDisposed => _communicator == null;

    protected TavrixCommunicator? Communicator => _communicator;

    protected virtual ILogger Logger => RequestLogger(ref s_logger, "AbstractCommunicatorRequest");

    /// <summary>
    /// The services' logger, kept once they exist; before that (a request made without a
    /// communicator) the engine log's, so logging a failed callback can never throw in its place.
    /// </summary>
    protected static ILogger RequestLogger(ref ILogger? kept, string category)
    {
        if (kept != null) return kept;
        if (!TavrixServices.IsInitialized) return Framework.EngineLoggerFactory.Default.CreateLogger(category);
        return kept = TavrixServices.LogService.GetLogger(category);
    }

    public void Request(TavrixObject? data, ResponseHandler? callback)
    {
        Data = data;
        Request(callback);
    }

    public void Request(ResponseHandler? callback)
    {
        if (_sent) return;
        _callback = callback;
        SendRequest();
    }

    protected bool HasCallback => _callback != null;

    private void SendRequest()
    {
        _sent = true;
        if (!CheckCommunicatorValid())
        {
            InvokeCallback(TavrixErrorCodes.NOT_READY, EMPTY_DATA);
            return;
        }
        if (string.IsNullOrEmpty(MessageType) && Data != null) MessageType = Data.SafeGetString("t", "");
        if (string.IsNullOrEmpty(MessageType))
        {
            InvokeCallback(TavrixErrorCodes.INVALID_DATA, EMPTY_DATA);
            return;
        }
        if (CheckCommunicatorReady()) OnCommunicatorReady();
        else OnConnectionClosed(true);
    }

    protected virtual bool CheckCommunicatorValid() => _communicator != null;

    protected virtual bool CheckCommunicatorReady() => _communicator?.Client is { Connected: true };

    protected virtual void OnCommunicatorReady()
    {
        var communicator = _communicator;
        if (communicator == null) return;
        ListenConnectionFailed(communicator);
        if (_callback != null)
        {
            _waitingForResponse = true;
            ListenMessages(communicator);
        }
        DoSendRequest();
    }

    protected void DoSendRequest()
    {
        var communicator = _communicator;
        if (communicator == null) return;
        _requestId = 0;
        if (MergeRule(communicator) is { } rule)
        {
            foreach (var other in communicator.Requests)
            {
                if (ReferenceEquals(other, this)) break;
                if (!string.Equals(other.MessageType, MessageType, StringComparison.Ordinal)) continue;
                if (!RequestBodies.Contains(other.Data, Data)) continue;
                if (rule.SameBodyOnly && !RequestBodies.Contains(Data, other.Data, RequestBodies.ClientAddedKeys)) continue;
                _requestId = other._requestId;
                break;
            }
            if (_requestId != 0)
            {
                Logger.LogTrace("DoSendRequest - Same request found: {0}, id = {1}, mWaitingForResponse = {2}", MessageType, _requestId, _waitingForResponse);
                if (!_waitingForResponse) Dispose();
                return;
            }
        }

        if (CheckCommunicatorReady()) _requestId = communicator.Client!.SendRequest(MessageType, Data);
        if (_requestId == 0)
        {
            InvokeCallback(TavrixErrorCodes.NOT_READY, EMPTY_DATA);
            return;
        }
        if (!_waitingForResponse) _ = DelayedDispose();
    }

    private TavrixRequestDescriptor? MergeRule(TavrixCommunicator communicator)
    {
        foreach (var descriptor in communicator.MergeableRequestTypes)
            if (descriptor.Matches(MessageType, Data)) return descriptor;
        return null;
    }

    private async Task DelayedDispose()
    {
        // One turn of the main thread's task queue, not a whole frame: at a low frame rate a frame outlasts a
        // loopback answer, and a request merged into this one after its answer came would wait for ever.
        await Task.Yield();
        TavrixServices.MainThreadRunner.RunInMainThread(Dispose);
    }

    protected virtual void OnMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        if (_communicator == null) return;
        if (requestId != 0 && requestId != _requestId) return;
        if (!string.Equals(messageType, MessageType, StringComparison.Ordinal)) return;
        if (errorCode == TavrixErrorCodes.SERVICE_OFFLINE && _retriesLeft > 0)
        {
            _retriesLeft--;
            _ = RetryAfterDelay();
            return;
        }
        var communicator = _communicator;
        var id = _requestId;
        InvokeCallback(errorCode, data);
        if (id != 0) AnswerMergedRequests(communicator, id, errorCode, data);
    }

    // A request merged into this one while this answer was being handed out (a listener called before this
    // request sent the same request again) joined after the listeners were taken: it hears the answer here.
    private void AnswerMergedRequests(TavrixCommunicator communicator, int id, string errorCode, TavrixObject? data)
    {
        foreach (var other in communicator.Requests.ToArray())
        {
            if (ReferenceEquals(other, this) || other._requestId != id || !other._waitingForResponse) continue;
            if (!string.Equals(other.MessageType, MessageType, StringComparison.Ordinal)) continue;
            other.InvokeCallback(errorCode, data);
        }
    }

    private async Task RetryAfterDelay()
    {
        try
        {
            await TavrixDelays.Delay(RETRY_DELAY_MS);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (_communicator == null) return;
        TavrixServices.MainThreadRunner.RunInMainThread(() =>
        {
            if (_communicator != null) SendRequest();
        });
    }

    protected void InvokeCallback(string errorCode, TavrixObject? data)
    {
        var callback = _callback;
        var communicator = _communicator;
        Dispose();
        if (callback == null) return;
        try
        {
            callback(errorCode, data);
        }
        catch (Exception e)
        {
            // Whoever waits for what this answer would have done must hear of it, or it waits forever.
            Logger.LogError("{0} Callback invokation error: {1}", MessageType, LogUtil.GetReducedException(e));
            communicator?.ReportHandlerFailure("the answer to " + MessageType, e);
        }
    }

    /// <summary>The communicator's <c>ConnectionFailed</c>: <paramref name="willRetry"/> means a restore follows.</summary>
    protected internal void OnConnectionClosed(bool willRetry)
    {
        if (_communicator == null) return;
        if (_requestId == 0)
        {
            if (willRetry)
            {
                _waitingForResponse = false;
                OnWillReconnect();
            }
            else
            {
                Dispose();
            }
            return;
        }
        Logger.LogTrace("Disposing request {0} {1}", _requestId, MessageType);
        InvokeCallback(TavrixErrorCodes.NOT_READY, EMPTY_DATA);
    }

    protected virtual void OnWillReconnect()
    {
        var communicator = _communicator;
        if (communicator == null) return;
        communicator.ConnectionSucceeded -= OnCommunicatorReadyHandler;
        communicator.MessageReceived -= OnMessageReceived;
        Logger.LogTrace("Waiting for connection - " + MessageType);
        communicator.ConnectionSucceeded += OnCommunicatorReadyHandler;
        // Heard so that a connection lost for good drops the waiting request.
        ListenConnectionFailed(communicator);
    }

    private void OnCommunicatorReadyHandler()
    {
        var communicator = _communicator;
        if (communicator == null) return;
        communicator.ConnectionSucceeded -= OnCommunicatorReadyHandler;
        OnCommunicatorReady();
    }

    protected void ListenConnectionFailed(TavrixCommunicator communicator)
    {
        communicator.ConnectionFailed -= OnConnectionClosed;
        communicator.ConnectionFailed += OnConnectionClosed;
    }

    protected void ListenMessages(TavrixCommunicator communicator)
    {
        communicator.MessageReceived -= OnMessageReceived;
        communicator.MessageReceived += OnMessageReceived;
    }

    protected void StopListeningMessages(TavrixCommunicator communicator) => communicator.MessageReceived -= OnMessageReceived;

    protected void StopListeningConnection(TavrixCommunicator communicator) => communicator.ConnectionSucceeded -= OnCommunicatorReadyHandler;

    public void Dispose() => Dispose(true);

    protected virtual void Dispose(bool disposing)
    {
        var communicator = _communicator;
        if (communicator != null)
        {
            // By reference: equal requests are distinct entries.
            var requests = communicator.Requests;
            var index = requests.FindIndex(r => ReferenceEquals(r, this));
            if (index >= 0) requests.RemoveAt(index);
            communicator.ConnectionSucceeded -= OnCommunicatorReadyHandler;
            communicator.ConnectionFailed -= OnConnectionClosed;
            communicator.MessageReceived -= OnMessageReceived;
            _communicator = null;
        }
        _callback = null;
        _waitingForResponse = false;
    }

    public override bool Equals(object? obj) =>
        obj is AbstractCommunicatorRequest other && other.GetType() == GetType()
        && string.Equals(MessageType, other.MessageType, StringComparison.Ordinal)
        && TavrixObject.ContentEquals(Data, other.Data);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(MessageType ?? "");
}

/// <summary>A request that only needs a connection (login, bindings, reads before login).</summary>
public sealed class UnauthorizedRequest : AbstractCommunicatorRequest
{
    public UnauthorizedRequest(TavrixCommunicator? communicator, string? messageType, TavrixObject? data)
        : base(communicator, messageType, data)
    {
    }

    public override bool Equals(object? obj) => obj is UnauthorizedRequest && base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();
}
