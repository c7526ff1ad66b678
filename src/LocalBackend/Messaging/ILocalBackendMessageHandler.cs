using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>
/// What the loopback backend does with the clients' messages. Every transport endpoint hands
/// each decoded envelope to one handler, in the order the session received them; the handler
/// answers through the session. Calls come from the endpoints' network threads: keep them short
/// (an endpoint waits for its handler) and hand slow work to a task that sends when it is done.
/// </summary>
public interface ILocalBackendMessageHandler
{
    void OnSessionOpened(ILocalBackendSession session) { }

    void OnMessage(ILocalBackendSession session, TavrixObject envelope);

    void OnSessionClosed(ILocalBackendSession session) { }
}
