using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>Where a message goes: its "t", and for "action.run" its "actionID" too.</summary>
public readonly record struct RouteKey(string Type, string ActionId = "")
{
    public const string ActionType = "action.run";

    /// <summary>The key of the actions no route names: the game API's "unknownAction".</summary>
    public static RouteKey AnyAction { get; } = new(ActionType, "*");

    public static RouteKey Action(string actionId) => new(ActionType, actionId);

    public static RouteKey Of(string type, TavrixObject data) =>
        type == ActionType ? Action(data.SafeGetString("actionID", "") ?? "") : new RouteKey(type);

    public override string ToString() => ActionId.Length == 0 ? Type : Type + " " + ActionId;
}

/// <summary>One message on its way through the routes: the session it came on, the envelope and what is read from it once.</summary>
public sealed class MessageContext
{
    public MessageContext(ILocalBackendSession session, TavrixObject envelope)
    {
        Session = session;
        Envelope = envelope;
        Type = envelope.SafeGetString("t", "") ?? "";
        Data = envelope["data"] as TavrixObject ?? new TavrixObject();
        Key = RouteKey.Of(Type, Data);
        Account = session.IsLoggedIn() ? UserStateMessageHandler.DefaultAccountOf(session) : null;
    }

    private MessageContext(MessageContext from, ILocalBackendSession session, TavrixObject envelope)
    {
        Session = session;
        Envelope = envelope;
        Type = from.Type;
        Data = envelope["data"] as TavrixObject ?? new TavrixObject();
        Key = from.Key;
        Account = from.Account;
    }

    public ILocalBackendSession Session { get; }

    public TavrixObject Envelope { get; }

    public string Type { get; }

    /// <summary>The envelope's "data", an empty one when it has none.</summary>
    public TavrixObject Data { get; }

    public RouteKey Key { get; }

    /// <summary>The logged-in account (as the user state names it), or none.</summary>
    public string? Account { get; }

    public string ActionId => Key.ActionId;

    public int RequestId => Envelope.SafeGetValue("id", 0);

    public bool Answer(string errorCode, TavrixObject? data = null) => Session.SendAnswer(Envelope, errorCode, data);

    /// <summary>The same message on another session (one that rewrites its answer) or with another envelope.</summary>
    public MessageContext With(ILocalBackendSession? session = null, TavrixObject? envelope = null) =>
        new(this, session ?? Session, envelope ?? Envelope);
}

public delegate void MessageHandler(MessageContext message);

/// <summary>Runs around a route's handler: <paramref name="next"/> is the rest (later layers, then the handler).</summary>
public delegate void MessageLayer(MessageContext message, MessageHandler next);

/// <summary>A part of the backend that serves messages: it puts its routes, layers and restores into the table.</summary>
public interface IMessageFeature
{
    /// <summary>The owner name its routes are listed under.</summary>
    string RouteOwner { get; }

    /// <summary>Registers what the feature serves; no side effect beyond the table.</summary>
    void Register(MessageRoutes routes);
}

/// <summary>
/// The message table: each route key has at most one handler, the game API's canned answers being defaults a
/// feature's handler replaces. Around a handler sit named layers, outermost first in the order the features
/// register: enrichers that add to an answer ("user.info"), follow-ups of writes ("attr.set" …), guards. A
/// feature's first-message restore runs once per account before a message its own routes, or those of a feature
/// registered after it, answer. Session events go to the listeners in order.
/// </summary>
public sealed class MessageRoutes
{
    /// <summary>The owner of what no route answers.</summary>
    public const string FallbackOwner = "fallback";

    private readonly Dictionary<RouteKey, Route> _routes = new();
    private readonly Dictionary<RouteKey, Route> _defaults = new();
    private readonly Dictionary<RouteKey, List<Layer>> _layers = new();
    private readonly List<OwnersLayer> _ownerLayers = new();
    private readonly List<Restore> _restores = new();
    private readonly List<string> _owners = new();
    private readonly List<(Action<ILocalBackendSession>? Opened, Action<ILocalBackendSession>? Closed)> _sessionListeners = new();
    private string _owner = "";

    internal sealed record Route(string Owner, int Rank, MessageHandler Handler, bool NeedsLogin);

    internal sealed record Layer(string Owner, string Name, MessageLayer Run, bool NeedsLogin);

    internal sealed record OwnersLayer(string Name, IReadOnlySet<string> Owners, MessageLayer Run);

    internal sealed record Restore(string Owner, int Rank, string Name, Action<string> Run);

    public MessageRoutes Add(IMessageFeature feature)
    {
        _owner = feature.RouteOwner;
        _owners.Add(_owner);
        feature.Register(this);
        return this;
    }

    /// <summary>The handler of <paramref name="key"/>; a second one for the same key is a mistake.</summary>
    /// <param name="needsLogin">Served to logged-in sessions only; another goes on to the default or the fallback, as if the route were not there.</param>
    public void Answer(RouteKey key, MessageHandler handler, bool needsLogin = true)
    {
        if (_routes.TryGetValue(key, out var held))
            throw new InvalidOperationException($"Route {key} is answered by {held.Owner} already, {_owner} answers it too");
        _routes[key] = new Route(_owner, Rank, handler, needsLogin);
    }

    public void Answer(string type, MessageHandler handler, bool needsLogin = true) => Answer(new RouteKey(type), handler, needsLogin);

    /// <summary>A stand-in answer (the game API's canned ones): a feature's own handler goes first, for the sessions it serves.</summary>
    public void Default(RouteKey key, MessageHandler handler)
    {
        if (_defaults.TryGetValue(key, out var held))
            throw new InvalidOperationException($"Route {key} has the default of {held.Owner} already, {_owner} gives one too");
        _defaults[key] = new Route(_owner, Rank, handler, NeedsLogin: false);
    }

    /// <summary>A named layer around whatever answers <paramref name="key"/>.</summary>
    public void Around(RouteKey key, string name, MessageLayer layer, bool needsLogin = true)
    {
        if (!_layers.TryGetValue(key, out var list)) _layers[key] = list = new List<Layer>();
        list.Add(new Layer(_owner, name, layer, needsLogin));
    }

    /// <summary>Runs after the answer of <paramref name="key"/>.</summary>
    public void After(RouteKey key, string name, Action<MessageContext> followUp, bool needsLogin = true) =>
        Around(key, name, (message, next) =>
        {
            next(message);
            followUp(message);
        }, needsLogin);

    /// <summary>Adds to the answer of <paramref name="key"/> on its way out (an answer several features fill).</summary>
    public void Enrich(RouteKey key, string name, Func<MessageContext, TavrixObject, TavrixObject> enrich, bool needsLogin = true) =>
        Around(key, name, (message, next) =>
            next(message.With(new RewritingSession(message.Session, message.RequestId, answer => enrich(message, answer)))), needsLogin);

    /// <summary>A layer next to the handler of every message the named owners (or <see cref="FallbackOwner"/>) answer, for logged-in sessions.</summary>
    public void AroundAnswersOf(IEnumerable<string> owners, string name, MessageLayer layer) =>
        _ownerLayers.Add(new OwnersLayer(name, new HashSet<string>(owners, StringComparer.Ordinal), layer));

    /// <summary>Runs once per account, before the first message of a logged-in session that reaches this feature's depth.</summary>
    public void FirstMessage(string name, Action<string> restore) => _restores.Add(new Restore(_owner, Rank, name, restore));

    /// <summary>Told of every session opened and closed, in the order listeners were added (before the fallback).</summary>
    public void Sessions(Action<ILocalBackendSession>? opened, Action<ILocalBackendSession>? closed) => _sessionListeners.Add((opened, closed));

    private int Rank => _owners.Count - 1;

    /// <summary>The route of a message: the feature's (when the session is one it serves), else the default, else none.</summary>
    internal Route? Find(RouteKey key, bool loggedIn)
    {
        if (_routes.TryGetValue(key, out var route) && (loggedIn || !route.NeedsLogin)) return route;
        if (_defaults.TryGetValue(key, out var fallback)) return fallback;
        return key.Type == RouteKey.ActionType && key != RouteKey.AnyAction ? Find(RouteKey.AnyAction, loggedIn) : null;
    }

    internal IReadOnlyList<Layer> LayersOf(RouteKey key) => _layers.TryGetValue(key, out var list) ? list : [];

    internal IReadOnlyList<OwnersLayer> OwnerLayers => _ownerLayers;

    internal IReadOnlyList<Restore> Restores => _restores;

    internal IReadOnlyList<(Action<ILocalBackendSession>? Opened, Action<ILocalBackendSession>? Closed)> SessionListeners => _sessionListeners;

    /// <summary>Every route key with the owner that answers it for a logged-in session: what the table tests pin.</summary>
    public IReadOnlyDictionary<string, string> Describe()
    {
        var table = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in _defaults.Keys.Concat(_routes.Keys)) table[key.ToString()] = Find(key, loggedIn: true)!.Owner;
        return table;
    }

    /// <summary>The names of the layers around <paramref name="key"/>, outermost first.</summary>
    public IReadOnlyList<string> LayerNames(RouteKey key) => LayersOf(key).Select(l => l.Owner + ": " + l.Name).ToList();

    public IReadOnlyList<string> RestoreNames => _restores.Select(r => r.Owner + ": " + r.Name).ToList();
}
