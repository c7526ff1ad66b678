/*
 * Drives LoginMessageHandler with hand-built request envelopes and reads its answers from an
 * in-memory session, so registration, login and the gate before game requests are tested without a
 * network. Request builds an envelope, OnMessage handles it, and Session.Last picks the answer by
 * its type. Answers are checked straight after OnMessage returns, so the handler has to send them
 * before it returns. Only the restart test touches the disk; the others use the handler's default
 * store.
 */
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using Backend.Client.Transports;
using System.Collections.Concurrent;

namespace LocalBackend.Tests.Accounts;

public class AccountStoreTests
{
    private sealed class Session : ILocalBackendSession
    {
        public string Id { get; } = "test-" + Guid.NewGuid().ToString("N")[..6];
        public TransportProtocol Protocol => TransportProtocol.Kcp;
        public bool IsOpen { get; private set; } = true;
        public ConcurrentDictionary<string, object?> Items { get; } = new();
        public List<TavrixObject> Sent { get; } = new();

        /// <summary>
        /// Reports success whatever IsOpen says, so messages sent after Close are recorded too.
        /// </summary>
        public bool Send(TavrixObject envelope)
        {
            Sent.Add(envelope);
            return true;
        }

        public void Close() => IsOpen = false;

        /// <summary>
        /// Throws when no message of that type was sent, so a missing answer fails the test instead
        /// of passing as null.
        /// </summary>
        public TavrixObject Last(string type) => Sent.Last(e => (string?)e["t"] == type);
    }

    private static TavrixObject Request(int id, string type, TavrixObject data) => new() { ["t"] = type, ["id"] = id, ["data"] = data };

    /// <summary>
    /// Registers with an empty auths list, that is without a portal login, and returns the uid and
    /// password the handler made up. The default key matches the handlers configured with "ck".
    /// </summary>
    private static (string Uid, string Password) Register(LoginMessageHandler handler, Session session, string ckey = "ck")
    {
        handler.OnMessage(session, Request(1, "auth.registerAndLogin", new TavrixObject { ["ckey"] = ckey, ["auths"] = new List<object?>() }));
        var answer = session.Last("auth.registerAndLogin");
        Assert.Equal("ok", answer["errorCode"]);
        var data = (TavrixObject)answer["data"]!;
        return ((string)data["uid"]!, (string)data["password"]!);
    }

    [Fact]
    public void TheFileStoreKeepsAccountsAcrossRestartsWithoutPlainPasswords()
    {
        var path = Path.Combine(Path.GetTempPath(), "wr-accounts-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var first = new LoginMessageHandler(new FileAccountStore(path), options: new LoginHandlerOptions { ClientKey = "ck" });
            var (uid, password) = Register(first, new Session());
            ((FileAccountStore)first.Store).Flush();
            var text = File.ReadAllText(path);
            Assert.Contains(uid, text);
            Assert.DoesNotContain(password, text);

            // A new store on the same path plays the restart. It is given nothing but the path, so
            // the login depends on what Flush wrote.
            var second = new LoginMessageHandler(new FileAccountStore(path), options: new LoginHandlerOptions { ClientKey = "ck" });
            var session = new Session();
            second.OnMessage(session, Request(2, "user.login", new TavrixObject { ["login"] = uid, ["auth"] = password }));
            Assert.Equal("ok", session.Last("user.login")["errorCode"]);
            // The wrong password goes through a fresh session, because the first one is already
            // logged in and holds an earlier user.login answer.
            var other = new Session();
            second.OnMessage(other, Request(3, "user.login", new TavrixObject { ["login"] = uid, ["auth"] = password + "x" }));
            Assert.Equal("loginDataWrong", other.Last("user.login")["errorCode"]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each refused row breaks one thing only: the first has a wrong key and no token, the second
    /// the right key and a bad token.
    /// </summary>
    [Theory]
    [InlineData("wrong-key", null, "paramsWrong")]
    [InlineData("ck", "bad-token", "wrongToken")]
    [InlineData("ck", "good", "ok")]
    public void RegistrationChecksTheClientKeyAndThePortalToken(string ckey, string? token, string expected)
    {
        var tokens = new PortalTokens();
        var handler = new LoginMessageHandler(portalTokens: tokens, options: new LoginHandlerOptions { ClientKey = "ck" });
        var session = new Session();
        var auths = new List<object?>();
        // A good token must come from the same PortalTokens instance the handler was given, issued
        // for the user number sent as login.
        if (token != null) auths.Add(new TavrixObject { ["provider"] = "nuta", ["login"] = "99", ["token"] = token == "good" ? tokens.Issue(99) : token });
        handler.OnMessage(session, Request(1, "auth.registerAndLogin", new TavrixObject { ["ckey"] = ckey, ["auths"] = auths }));
        Assert.Equal(expected, session.Last("auth.registerAndLogin")["errorCode"]);
        // A refused registration must leave no account behind.
        Assert.Equal(expected == "ok" ? 1 : 0, handler.AccountCount);
    }

    [Fact]
    public void GameRequestsNeedALoginAndUnknownLoginsAreNoSuchUser()
    {
        var handler = new LoginMessageHandler(inner: new EchoMessageHandler());
        var session = new Session();
        // The inner echo handler would answer ok, as it does after registration below, so
        // notLoggedIn shows the request was stopped before it.
        handler.OnMessage(session, Request(1, "vars.getAll", new TavrixObject()));
        Assert.Equal("notLoggedIn", session.Last("vars.getAll")["errorCode"]);
        handler.OnMessage(session, Request(2, "user.login", new TavrixObject { ["login"] = "nobody", ["auth"] = "x" }));
        Assert.Equal("noSuchUser", session.Last("user.login")["errorCode"]);
        Register(handler, session);
        // The login message comes before the registration answer.
        var types = session.Sent.Select(e => (string?)e["t"]).ToList();
        // The noSuchUser refusal above is a user.login message too, so the last one of each type
        // is compared, not the first.
        Assert.True(types.LastIndexOf("user.login") < types.LastIndexOf("auth.registerAndLogin"));
        handler.OnMessage(session, Request(3, "vars.getAll", new TavrixObject()));
        Assert.Equal("ok", session.Last("vars.getAll")["errorCode"]);
    }
}
