using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;

namespace LocalBackend.Messaging;

/// <summary>
/// One client's link to the loopback backend, whatever the transport (KCP, WebSocket, HTTP).
/// Handlers answer and push through it; sends are safe from any thread and keep their order.
/// </summary>
public interface ILocalBackendSession
{
    /// <summary>Unique among the running backend's sessions, e.g. "kcp-3".</summary>
    string Id { get; }

    TransportProtocol Protocol { get; }

    bool IsOpen { get; }

    /// <summary>The client's address ("" when unknown): the source that rate limits count.</summary>
    string RemoteAddress => "";

    /// <summary>State a handler keeps for this client (its login, room, …).</summary>
    ConcurrentDictionary<string, object?> Items { get; }

    /// <summary>Sends one envelope (answer or push) to the client; false when the session has closed or it could not be encoded.</summary>
    bool Send(TavrixObject envelope);

    /// <summary>Ends the session from the server's side.</summary>
    void Close();
}

/// <summary>The envelope shapes of answers and pushes.</summary>
public static class LocalBackendSessionExtensions
{
    /// <summary>The item that holds the account id of a logged-in session.</summary>
    public const string AccountItem = "account";

    public static bool IsLoggedIn(this ILocalBackendSession session) => session.Items.ContainsKey(AccountItem);

    /// <summary>Answers a request: {"t", "errorCode", "id", "data"} with the request's type and id.</summary>
    public static bool SendAnswer(this ILocalBackendSession session, TavrixObject request, string errorCode, TavrixObject? data = null) =>
        session.Send(Answer(request, errorCode, data));

    /// <summary>A push: {"t", "errorCode": "ok", "id": 0, "data"}, and "ackID" when the client must acknowledge it.</summary>
    public static bool SendPush(this ILocalBackendSession session, string messageType, TavrixObject? data = null, int ackId = 0) =>
        session.Send(Push(messageType, data, ackId));

    public static TavrixObject Answer(TavrixObject request, string errorCode, TavrixObject? data = null)
    {
        var answer = new TavrixObject
        {
            ["t"] = request.SafeGetString("t", ""),
            ["errorCode"] = errorCode,
            ["id"] = request.SafeGetValue("id", 0),
        };
        if (data != null) answer["data"] = data;
        return answer;
    }

    public static TavrixObject Push(string messageType, TavrixObject? data = null, int ackId = 0)
    {
        var push = new TavrixObject
        {
            ["t"] = messageType,
            ["errorCode"] = "ok",
            ["id"] = 0,
        };
        if (ackId > 0) push["ackID"] = ackId;
        if (data != null) push["data"] = data;
        return push;
    }
}
