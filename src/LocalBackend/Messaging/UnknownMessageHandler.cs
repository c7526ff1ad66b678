using Backend.Client;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Messaging;

/// <summary>
/// The fallback of the route table: a message type no route took is answered
/// <see cref="ErrorCode"/>, so the client's callback learns the backend does not know it.
/// </summary>
public sealed class UnknownMessageHandler(ILogger? logger = null) : ILocalBackendMessageHandler
{
    /// <summary>The code a client's request layer gives a request it cannot make sense of.</summary>
    public const string ErrorCode = TavrixErrorCodes.INVALID_DATA;

    private readonly ILogger _logger = logger ?? NullLogger.Instance;

    public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
    {
        var type = envelope.SafeGetString("t", "") ?? "";
        _logger.LogWarning("[UnknownMessageHandler] Unknown message type '{Type}' from {Session}", type.Length > 64 ? type[..64] + "…" : type, session.Id);
        session.SendAnswer(envelope, ErrorCode);
    }
}
