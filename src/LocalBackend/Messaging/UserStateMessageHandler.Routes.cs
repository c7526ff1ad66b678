/*
 * Connects the user state's request types to the methods that answer them. Register wraps the
 * handlers in InState, which takes _lock, works out the session's account and passes on that
 * account's state, so the answering methods can read, change and push without locking themselves.
 * It also keeps _sessions up to date, the table through which pushes find an account's open
 * sessions.
 */
using Backend.Client;

namespace LocalBackend.Messaging;

/// <summary>The user state's routes: one a request type, each run under the state's lock.</summary>
public sealed partial class UserStateMessageHandler
{
    public const string Owner = "user state";

    public override string RouteOwner => Owner;

    public override void Register(MessageRoutes routes)
    {
        // The first callback adds the session and the second removes it. Both take _lock because a
        // push enumerates _sessions under it, and a dictionary that gains an entry during
        // enumeration makes it throw.
        routes.Sessions(session =>
        {
            lock (_lock) _sessions[session.Id] = session;
        }, session =>
        {
            lock (_lock) _sessions.Remove(session.Id);
        });
        // One handler serves the three list requests, so they give the same full list of
        // attributes.
        MessageHandler all = InState((m, state) => m.Answer("ok", new TavrixObject { ["data"] = AttributeList(state, state.Attributes.Keys) }));
        Serve(routes, "attr.getAll", all);
        Serve(routes, "attr.getPrivate", all);
        Serve(routes, "attr.getPublic", all);
        Serve(routes, "attr.get", InState((m, _) => AnswerGet(m.Session, m.Envelope, m.Data)));
        Serve(routes, "attr.getMulti", InState((m, _) => AnswerGetMulti(m.Session, m.Envelope, m.Data)));
        Serve(routes, "attr.set", InState((m, state) => AnswerSet(m.Session, m.Envelope, state, m.Data)));
        Serve(routes, "attr.setMulti", InState((m, state) => AnswerSetMulti(m.Session, m.Envelope, state, m.Data)));
        // The last argument is the sign of the step: 1 for "attr.inc", -1 for "attr.dec".
        Serve(routes, "attr.inc", InState((m, state) => AnswerIncDec(m.Session, m.Envelope, state, m.Data, 1)));
        Serve(routes, "attr.dec", InState((m, state) => AnswerIncDec(m.Session, m.Envelope, state, m.Data, -1)));
        Serve(routes, "logic.get", InState((m, state) =>
        {
            // Timers have no callback of their own, so run-out nodes are left here first; the list
            // then shows the tree after that move, and the exit push goes out before the answer.
            ExpireTimers(state);
            m.Answer("ok", new TavrixObject { ["logic"] = LogicList(state) });
        }));
        Serve(routes, "logic.incVar", InState((m, state) => AnswerIncVar(m.Session, m.Envelope, state, m.Data)));
        Serve(routes, "badge.get", InState((m, state) => m.Answer("ok", new TavrixObject { ["list"] = state.Badges.Select(b => (object?)b.ToV1()).ToList() })));
        Serve(routes, "badgeV2.get", InState((m, state) => m.Answer("ok", new TavrixObject { ["list"] = state.Badges.Select(b => (object?)b.ToV2()).ToList() })));
        Serve(routes, "graph.get", InState((m, state) => m.Answer("ok", new TavrixObject { ["list"] = state.Graphs.Select(g => (object?)g.ToData()).ToList() })));
        Serve(routes, "graph.set", InState((m, state) => AnswerGraphWrite(m.Session, m.Envelope, state, m.Data, change: false)));
        Serve(routes, "graph.change", InState((m, state) => AnswerGraphWrite(m.Session, m.Envelope, state, m.Data, change: true)));
        Serve(routes, "graph.choose", InState((m, state) => AnswerGraphChoose(m.Session, m.Envelope, state, m.Data)));
    }

    // Served whoever asks: a session without a login is its own account (see AccountOf).
    private static void Serve(MessageRoutes routes, string type, MessageHandler handler) => routes.Answer(type, handler, needsLogin: false);

    /// <summary>Runs a request on the state of the session's account, under the lock every change of the state takes.</summary>
    private MessageHandler InState(Action<MessageContext, LocalUserState> serve) => message =>
    {
        lock (_lock)
        {
            // Looked up anew for each request, so a session whose account item is set by a login
            // uses that account's state from its next request on. With the default lookup, a
            // session without the item gets its own id.
            var account = AccountOf(message.Session);
            if (account == null)
            {
                message.Answer("notLoggedIn");
                return;
            }
            // StateOf builds the state on an account's first request and starts its timers then.
            // The lock is held until serve returns, so a handler's check and change cannot
            // interleave with another request's.
            serve(message, StateOf(account));
        }
    };
}
