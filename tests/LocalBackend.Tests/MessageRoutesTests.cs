/*
 * Pins down how messages are routed: who owns each message type and action, which layers wrap a
 * shared answer, and in which order restores run. The routing tests compose a backend with the
 * optional features switched on and compare its route table with the lists written here. Others
 * send envelopes through the login handler with a recording session, or register small made-up
 * features on an empty table. A change of routes, layer names or layer order therefore has to be
 * repeated in these expectations.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Boards;
using LocalBackend.Housing;
using LocalBackend.Messaging;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests;

/// <summary>The route table behind the login gate: which feature answers each message, and what sits around it.</summary>
public class MessageRoutesTests
{
    /// <summary>
    /// Stands in for a connection: it stays open and keeps each envelope sent to it, so a test can
    /// read the answers from Sent in order.
    /// </summary>
    private sealed class Session : ILocalBackendSession
    {
        public string Id => "s1";
        public TransportProtocol Protocol => TransportProtocol.Kcp;
        public bool IsOpen => true;
        public ConcurrentDictionary<string, object?> Items { get; } = new();
        public List<TavrixObject> Sent { get; } = new();

        public bool Send(TavrixObject envelope)
        {
            Sent.Add(envelope);
            return true;
        }

        public void Close() { }
    }

    /// <summary>
    /// Turns an owner name and a lambda into a feature, so a test can register single routes
    /// without a handler class.
    /// </summary>
    private sealed class Feature(string owner, Action<MessageRoutes> register) : IMessageFeature
    {
        public string RouteOwner => owner;
        public void Register(MessageRoutes routes) => register(routes);
    }

    /// <summary>
    /// Builds a new backend on each call, so accounts and sessions are not carried from one test to
    /// another. Boards, economy, daily quests and houses are set here because the expected table
    /// includes their routes and layers.
    /// </summary>
    private static LocalBackendMessages Everything() => new(new LocalBackendMessagesOptions
    {
        Boards = new CompetitionBoards(new BoardsOptions(), new FakeTimeProvider()),
        Economy = true,
        DailyQuests = new Dictionary<int, (int, int)>(),
        Houses = HouseCatalog.BuiltIn(),
        Fallback = new UnknownMessageHandler(),
    });

    /// <summary>Each owner with the message types ("t") and actions ("action.run" actionID) it answers for a logged-in player.</summary>
    private static readonly (string Owner, string Types, string Actions)[] s_table =
    [
        ("user state", "attr.getAll attr.getPrivate attr.getPublic attr.get attr.getMulti attr.set attr.setMulti attr.inc attr.dec "
            + "logic.get logic.incVar badge.get badgeV2.get graph.get graph.set graph.change graph.choose", ""),
        ("economy", "", "game.payTimeout user.setName debug.setLevel"),
        ("rewards", "", "chest.open chest.gold winnerChest.replay"),
        ("housing", "", "house.buy house.set house.get house.prize"),
        ("boards", "leaderboard.get leaderboard.getByScore leaderboard.place", "lb.claimReward royale.get royale.crown royale.reward champ.get champ.finish"),
        ("game API", "matchmaking.add matchmaking.remove room.join room.leave room.broadcast room.event ack.ack logic.fail logic.confirm vars.getAll "
            + "chat.last chat.leave chat.join chat.say chat.mute clan.login clan.last clan.say clan.get clan.info clan.search blob.get blob.set",
            "* race.get steam.info story.get story.upgrade user.info game.payHint game.payMiss debug.crownRoyale debug.finish debug.nextEpisode "
            + "debug.preCrownRoyale debug.push moneybox.clear moneybox.open mysticChest.open winnerChest.open"),
    ];

    [Fact]
    public void Every_message_of_the_backend_has_one_owner()
    {
        // Add throws on a key already present, so a type or action listed under two owners in the
        // table fails here, before the comparison.
        var expected = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (owner, types, actions) in s_table)
        {
            foreach (var type in types.Split(' ', StringSplitOptions.RemoveEmptyEntries)) expected.Add(type, owner);
            // Actions share the type "action.run", so their keys are built by RouteKey itself and
            // have the same text form as those in the description.
            foreach (var action in actions.Split(' ', StringSplitOptions.RemoveEmptyEntries)) expected.Add(RouteKey.Action(action).ToString(), owner);
        }

        // Whole tables are compared: a route missing from the backend fails as much as one that
        // the table above does not list.
        Assert.Equal(expected, Everything().Routes.Describe());
    }

    /// <summary>
    /// The third value joins the layer names with '|', outermost first. For "logic.incVar" the
    /// rewards layer wraps the economy layer, which wraps the answer. An empty text means that
    /// nothing is wrapped around the route.
    /// </summary>
    [Theory]
    [InlineData("action.run", "user.info", "rewards: episode keys and golden chests|economy: name, lose timeout and moneybox|boards: royale stage")]
    [InlineData("logic.incVar", "", "rewards: task and collection items|economy: daily bonus kept")]
    [InlineData("logic.get", "", "rewards: task trees kept|economy: daily bonus kept")]
    [InlineData("attr.set", "", "rewards: chest counts follow the write")]
    [InlineData("attr.setMulti", "", "rewards: chest counts follow the write")]
    [InlineData("attr.inc", "", "rewards: chest counts follow the write")]
    [InlineData("attr.dec", "", "rewards: chest counts follow the write")]
    [InlineData("action.run", "royale.crown", "rewards: collection items of a royale prize")]
    [InlineData("action.run", "royale.reward", "rewards: collection items of a royale prize")]
    [InlineData("room.event", "", "")]
    [InlineData("action.run", "chest.open", "")]
    public void The_layers_around_a_shared_answer_are_named_outermost_first(string type, string actionId, string layers)
    {
        // An empty action ID makes the key of a plain message type; otherwise the key names one
        // action of "action.run".
        var names = Everything().Routes.LayerNames(new RouteKey(type, actionId));

        Assert.Equal(layers, string.Join('|', names));
    }

    /// <summary>
    /// The order is part of the expectation: housing restores first, then rewards, then economy.
    /// </summary>
    [Fact]
    public void First_message_restores_run_from_the_outermost_feature_in()
    {
        Assert.Equal(["housing: house", "rewards: task trees, badges and chest counts", "economy: daily bonus"], Everything().Routes.RestoreNames);
    }

    /// <summary>
    /// An unknown type and an unknown action get different codes, and "action.run" without an
    /// action counts as an unknown action. The last row shows a known type reaching its owner,
    /// which then refuses the request itself.
    /// </summary>
    [Theory]
    [InlineData("no.such", "", "invalidData")]
    [InlineData("action.run", "no.such", "unknownAction")]
    [InlineData("action.run", "", "unknownAction")]
    // The boards answer for the board asked for (the game API's stand-in would say "ok").
    [InlineData("leaderboard.place", "", "boardNotFound")]
    public void A_logged_in_message_goes_to_its_route_and_an_unknown_one_to_the_fallback(string type, string actionId, string code)
    {
        var messages = Everything();
        // The account must exist before the login, and the session must be opened before its first
        // message.
        messages.Login.CreateAccount("u1", "pw1");
        var session = new Session();
        messages.Login.OnSessionOpened(session);
        messages.Login.OnMessage(session, new TavrixObject { ["t"] = "user.login", ["id"] = 1, ["data"] = new TavrixObject { ["login"] = "u1", ["auth"] = "pw1" } });
        // Stops here if the login failed, since the codes below hold for a logged-in player.
        Assert.Equal("ok", session.Sent[^1].SafeGetString("errorCode", ""));

        // For an empty action ID the field is left out altogether, so that row tests a missing
        // action and not an empty text.
        var data = actionId.Length > 0 ? new TavrixObject { ["actionID"] = actionId } : new TavrixObject();
        messages.Login.OnMessage(session, new TavrixObject { ["t"] = type, ["id"] = 2, ["data"] = data });

        // The probe was sent with id 2 and the login with id 1, so picking by id skips the login's
        // answer and any message without that id.
        var answer = session.Sent.Last(e => e.SafeGetValue("id", 0) == 2);
        Assert.Equal(code, answer.SafeGetString("errorCode", ""));
    }

    /// <summary>
    /// "attr.get", "attr.getMulti" and "ack.ack" are also in the table for logged-in players with
    /// other owners. Before login the accounts answer them, so the two tables overlap on purpose
    /// and must be kept apart.
    /// </summary>
    [Fact]
    public void The_accounts_serve_their_own_messages_before_the_login_gate()
    {
        var open = Everything().Login.OpenRoutes.Describe();

        Assert.Equal(["ack.ack", "attr.get", "attr.getMulti", "auth.bind", "auth.connect", "auth.exists", "auth.getAttr", "auth.registerAndLogin",
            "auth.reset", "auth.restore", "user.login"], open.Keys);
        Assert.All(open, route => Assert.Equal("accounts", route.Value));
        // The open routes and the login handler's own list of types allowed without login are two
        // sources; each open route must be accepted by the second as well.
        Assert.All(open.Keys, type => Assert.True(LocalBackend.Accounts.LoginMessageHandler.IsUnauthorizedType(type), type));
    }

    [Fact]
    public void A_second_handler_for_a_route_is_refused_and_a_default_gives_way()
    {
        var routes = new MessageRoutes();
        routes.Add(new Feature("one", r => r.Answer("x.get", m => m.Answer("one"))));
        // Two full answers for one key are a conflict, reported at registration and with the key
        // in the message, so the clash shows before any message is handled.
        var again = Assert.Throws<InvalidOperationException>(() => routes.Add(new Feature("two", r => r.Answer("x.get", m => m.Answer("two")))));
        Assert.Contains("x.get", again.Message, StringComparison.Ordinal);

        // A default for a key that already has an answer is dropped without an exception, and
        // "one" stays the owner.
        routes.Add(new Feature("stand-in", r => r.Default(new RouteKey("x.get"), m => m.Answer("stand-in"))));
        Assert.Equal("one", routes.Describe()["x.get"]);
    }
}
