using System.Collections.Concurrent;
using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>
/// Serves a <see cref="MessageRoutes"/> table: the first-message restores an account is due, then the route's
/// layers (outermost first) around its handler, or around the fallback when no route answers the message.
/// </summary>
public sealed class MessageRouter : ILocalBackendMessageHandler
{
    private readonly ILocalBackendMessageHandler _fallback;
    private readonly ConcurrentDictionary<string, byte>[] _restored;

    /// <param name="fallback">What answers the messages no route takes; none leaves them unanswered.</param>
    public MessageRouter(MessageRoutes routes, ILocalBackendMessageHandler? fallback)
    {
        Routes = routes;
        _fallback = fallback ?? new NoAnswer();
        _restored = routes.Restores.Select(_ => new ConcurrentDictionary<string, byte>(StringComparer.Ordinal)).ToArray();
    }

    /// <summary>One feature on its own, the rest going to <paramref name="next"/> (tests and tools that take one part).</summary>
    public static MessageRouter Of(IMessageFeature feature, ILocalBackendMessageHandler? next) => new(new MessageRoutes().Add(feature), next);

    public MessageRoutes Routes { get; }

    public void OnSessionOpened(ILocalBackendSession session)
    {
        foreach (var (opened, _) in Routes.SessionListeners) opened?.Invoke(session);
        _fallback.OnSessionOpened(session);
    }

    public void OnSessionClosed(ILocalBackendSession session)
    {
        foreach (var (_, closed) in Routes.SessionListeners) closed?.Invoke(session);
        _fallback.OnSessionClosed(session);
    }

    public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
    {
        var message = new MessageContext(session, envelope);
        var loggedIn = message.Account != null;
        var route = Routes.Find(message.Key, loggedIn);
        var owner = route?.Owner ?? MessageRoutes.FallbackOwner;
        if (loggedIn) Restore(message.Account!, route?.Rank ?? int.MaxValue);

        MessageHandler handler = route != null ? route.Handler : m => _fallback.OnMessage(m.Session, m.Envelope);
        if (loggedIn)
            foreach (var layer in Routes.OwnerLayers.Where(l => l.Owners.Contains(owner)).Reverse())
                handler = Wrap(layer.Run, handler);
        var layers = Routes.LayersOf(message.Key);
        for (var i = layers.Count - 1; i >= 0; i--)
            if (loggedIn || !layers[i].NeedsLogin) handler = Wrap(layers[i].Run, handler);
        handler(message);
    }

    private sealed class NoAnswer : ILocalBackendMessageHandler
    {
        public void OnMessage(ILocalBackendSession session, TavrixObject envelope) { }
    }

    private static MessageHandler Wrap(MessageLayer layer, MessageHandler next) => m => layer(m, next);

    /// <summary>The restores of the features at or above the depth of the answering route, each once per account.</summary>
    private void Restore(string account, int rank)
    {
        var restores = Routes.Restores;
        for (var i = 0; i < restores.Count; i++)
            if (restores[i].Rank <= rank && _restored[i].TryAdd(account, 0)) restores[i].Run(account);
    }
}

/// <summary>
/// A feature that may also be used on its own as a handler: what its routes do not answer goes to the next
/// handler (tests and tools that take one part; the backend composes every feature into one table).
/// </summary>
public abstract class MessageFeature(ILocalBackendMessageHandler? next) : IMessageFeature, ILocalBackendMessageHandler
{
    private MessageRouter? _alone;

    public abstract string RouteOwner { get; }

    public abstract void Register(MessageRoutes routes);

    private MessageRouter Alone => LazyInitializer.EnsureInitialized(ref _alone, () => MessageRouter.Of(this, next));

    public void OnSessionOpened(ILocalBackendSession session) => Alone.OnSessionOpened(session);

    public void OnSessionClosed(ILocalBackendSession session) => Alone.OnSessionClosed(session);

    public void OnMessage(ILocalBackendSession session, TavrixObject envelope) => Alone.OnMessage(session, envelope);
}
