using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>Answers every request "ok" with its own data; acknowledgements get no answer.</summary>
public sealed class EchoMessageHandler : ILocalBackendMessageHandler
{
    public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
    {
        var type = envelope.SafeGetString("t", "");
        if (type == "ack.ack") return;
        envelope.TryGetValue("data", out TavrixObject? data);
        session.SendAnswer(envelope, "ok", data);
    }
}
