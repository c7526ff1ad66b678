using Backend.Client;
using LocalBackend.Messaging;

namespace LocalBackend.Accounts;

/// <summary>The messages served before a login: the login itself, the accounts' bindings and restores, other players' attributes.</summary>
public sealed partial class LoginMessageHandler
{
    private static readonly HashSet<string> s_openTypes = new(StringComparer.Ordinal)
    {
        "user.login", "auth.registerAndLogin", "auth.exists", "auth.bind", "auth.reset", "auth.restore",
        "auth.connect", "attr.get", "attr.getMulti", "auth.getAttr", "ack.ack",
    };

    public const string Owner = "accounts";

    public string RouteOwner => Owner;

    /// <summary>The routes served to any session; "attr.get" and "attr.getMulti" of a key alone read the caller's own attributes behind the gate instead.</summary>
    public MessageRoutes OpenRoutes => _open;

    public void Register(MessageRoutes routes)
    {
        routes.Answer("ack.ack", m =>
        {
            _acknowledgements.Enqueue(m.Data.SafeGetValue("ackID", 0));
            while (_acknowledgements.Count > 256) _acknowledgements.TryDequeue(out _);
        }, needsLogin: false);
        Open(routes, "user.login", (s, e, d) => Login(s, e, d));
        Open(routes, "auth.registerAndLogin", (s, e, d) => RegisterAndLogin(s, e, d));
        Open(routes, "auth.exists", (s, e, d) => Exists(s, e, d));
        Open(routes, "auth.bind", (s, e, d) => Bind(s, e, d));
        Open(routes, "auth.reset", (s, e, d) => Reset(s, e, d));
        Open(routes, "auth.restore", (s, e, d) => Restore(s, e, d));
        Open(routes, "auth.connect", (s, e, d) => Connect(s, e, d));
        Open(routes, "attr.get", (s, e, d) => AttrGet(s, e, d, withName: false));
        Open(routes, "auth.getAttr", (s, e, d) => AttrGet(s, e, d, withName: true));
        Open(routes, "attr.getMulti", (s, e, d) => AttrGetMulti(s, e, d));
    }

    private static void Open(MessageRoutes routes, string type, Action<ILocalBackendSession, TavrixObject, TavrixObject> serve) =>
        routes.Answer(type, m => serve(m.Session, m.Envelope, m.Data), needsLogin: false);
}
