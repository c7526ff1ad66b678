/*
 * Forwards to the inner session and steps in only at Send, so with nested wrappers the innermost
 * rewrite runs first.
 */
using System.Collections.Concurrent;
using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>A session whose answer to one request id is rewritten before it goes out.</summary>
internal sealed class RewritingSession(ILocalBackendSession inner, int requestId, Func<TavrixObject, TavrixObject> rewrite) : ILocalBackendSession
{
    public string Id => inner.Id;
    public Backend.Client.Transports.TransportProtocol Protocol => inner.Protocol;
    public bool IsOpen => inner.IsOpen;
    public string RemoteAddress => inner.RemoteAddress;
    public ConcurrentDictionary<string, object?> Items => inner.Items;

    /// <summary>
    /// An id of 0 counts as no request, so envelopes without an id pass unchanged even when
    /// requestId is 0.
    /// </summary>
    public bool Send(TavrixObject envelope) =>
        inner.Send(envelope.SafeGetValue("id", 0) == requestId && requestId != 0 ? rewrite(envelope) : envelope);

    public void Close() => inner.Close();
}
