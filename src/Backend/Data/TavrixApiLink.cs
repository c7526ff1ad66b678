using Backend.Client;

namespace Backend.Data;

/// <summary>A message of the backend: answer (request id above 0) or push (0). The data is null when the message had none.</summary>
public delegate void TavrixMessageHandler(string messageType, string errorCode, TavrixObject? data, int requestId);

/// <summary>The answer of one request: its error code, then its data (an empty object when the request layer failed it).</summary>
public delegate void TavrixResponseHandler(string errorCode, TavrixObject? data);

/// <summary>One request made but not yet sent.</summary>
public interface ITavrixApiRequest
{
    /// <summary>Sends the request once; the handler, which may be null, is called at most once on the main thread.</summary>
    void Request(TavrixResponseHandler? handler);
}

/// <summary>
/// What the server-API layer needs of a backend context's communicator: its message and
/// teardown events, the login-batch state that picks a request's kind, and the set of request
/// types whose pending answers are shared.
/// </summary>
public interface ITavrixApiLink
{
    event TavrixMessageHandler? MessageReceived;

    /// <summary>Raised while the communicator is disposed, after its pending requests went.</summary>
    event Action? PreDestroy;

    /// <summary>The client exists, queues requests for the login batch and is not logged in yet.</summary>
    bool InLoginBatch { get; }

    void AddMergeableRequestType(string messageType, TavrixObject? data);
}
