/*
 * Checks registration, login and request limits of the local backend by sending raw messages to a
 * running instance and reading the answer codes. A test starts an AccountsBackend, opens clients
 * under an installation name and, where it matters, from a given address, and calls Ask with a
 * message type and body. Most tests run over both HTTP and WebSocket and expect the same codes
 * from each. Where limits or idle times count, the backend gets a fake clock, which the test moves
 * forward by hand. The first class deals with who gets into which account, the second with how
 * much one source may ask and what is served or kept.
 */
using System.Net;
using Backend.Client;
using LocalBackend.Accounts;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests.Accounts;

/// <summary>What a caller with only the public client key can get at, over the real transports.</summary>
public class AccountAccessTests
{
    /// <summary>
    /// Supplies one run per transport, so a rule that held on only one of them would fail here.
    /// </summary>
    public static TheoryData<RawTransport> Transports => new() { RawTransport.Http, RawTransport.WebSocket };

    /// <summary>
    /// Registers and stays logged in on the given connection. The server chooses uid and password,
    /// so later logins need the returned values; without any auths it makes an account with no
    /// bound login.
    /// </summary>
    private static async Task<(string Uid, string Password, int Id)> Register(IRawClient client, params TavrixObject[] auths)
    {
        var answer = await client.Ask("auth.registerAndLogin", Bodies.Register(auths));
        Assert.Equal("ok", answer.Code());
        var data = answer.Data();
        return ((string)data["uid"]!, (string)data["password"]!, data.SafeGetValue("id", 0));
    }

    /// <summary>
    /// A device id is a name, not a proof of ownership. Presenting one that already belongs to an
    /// account therefore makes a fresh account and leaves the known one untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public async Task AKnownDeviceLoginOpensNoAccountAndHandsOutNoPassword(RawTransport transport)
    {
        await using var backend = await AccountsBackend.Start();
        var victim = await backend.Open(transport, "victim");
        var (victimUid, victimPassword, victimId) = await Register(victim, Bodies.Auth("dvid", "0device-of-victim"));

        await using var attacker = await backend.Open(transport, "attacker");
        var answer = await attacker.Ask("auth.registerAndLogin", Bodies.Register(Bodies.Auth("dvid", "0device-of-victim")));
        Assert.Equal("ok", answer.Code());
        Assert.NotEqual(victimId, answer.Data().SafeGetValue("id", 0));
        Assert.NotEqual(victimUid, answer.Data()["uid"]);
        // registrationDone tells that an account was created, and the empty list that the device
        // login was not bound to it, as it stays with the first account.
        Assert.Equal(true, answer.Data()["registrationDone"]);
        Assert.Empty((System.Collections.IList)answer.Data()["authsBinded"]!);

        // Reset by the device login alone is refused; the victim's password still works.
        var reset = await (await backend.Open(transport, "attacker-2")).Ask("auth.reset",
            new TavrixObject { ["ckey"] = AccountsBackend.ClientKey, ["provider"] = "dvid", ["login"] = "0device-of-victim", ["auth"] = "" });
        Assert.Equal("wrongToken", reset.Code());
        // The refusal must not carry a password along in its data either.
        Assert.False(reset.Data().ContainsKey("password"));
        // The connection goes first, and the next one opens under the same installation name, so
        // this login counts as a return of that installation and not as another one.
        await victim.DisposeAsync();
        await using var again = await backend.Open(transport, "victim");
        Assert.Equal("ok", (await again.Ask("user.login", Bodies.Login(victimUid, victimPassword))).Code());
    }

    /// <summary>
    /// Unlike a device id, a portal login comes with a token issued for that id. A valid token
    /// opens the existing account; a forged one is answered with wrongToken.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public async Task APortalLoginWithItsTokenOpensItsAccountAsANewInstallation(RawTransport transport)
    {
        await using var backend = await AccountsBackend.Start();
        var first = await backend.Open(transport, "first");
        var (uid, password, id) = await Register(first, Bodies.Auth("nuta", "777", backend.Tokens.Issue(777)));
        // The first installation has quit (an HTTP session ends when the server notices the silence).
        await first.DisposeAsync();
        CloseAll(backend);

        await using var second = await backend.Open(transport, "second");
        var answer = await second.Ask("auth.registerAndLogin", Bodies.Register(Bodies.Auth("nuta", "777", backend.Tokens.Issue(777))));
        Assert.Equal("ok", answer.Code());
        Assert.Equal(id, answer.Data().SafeGetValue("id", 0));
        // False here means that an existing account was opened, in line with the unchanged id
        // above.
        Assert.Equal(false, answer.Data()["registrationDone"]);
        // Each installation gets a password of its own. The second one's differs, and the first
        // one's goes on working, as the last login of this test shows.
        Assert.NotEqual(password, answer.Data()["password"]);

        // The second installation is still logged in at this point, and the answer is about the
        // token, not about the account being in use.
        var wrong = await (await backend.Open(transport, "third")).Ask("auth.registerAndLogin", Bodies.Register(Bodies.Auth("nuta", "777", "forged")));
        Assert.Equal("wrongToken", wrong.Code());

        // The first installation's password still logs in once the second has gone.
        await second.DisposeAsync();
        CloseAll(backend);
        await using var back = await backend.Open(transport, "first");
        Assert.Equal("ok", (await back.Ask("user.login", Bodies.Login(uid, password))).Code());
    }

    /// <summary>
    /// Ends the sessions from the server's side, whichever account they belong to. Over HTTP a
    /// client that leaves is not noticed at once, and a session still held could keep another
    /// installation out.
    /// </summary>
    private static void CloseAll(AccountsBackend backend)
    {
        foreach (var session in backend.Handler.Sessions) session.Close();
    }

    /// <summary>
    /// Binding a new login starts from one that is already bound (connectProvider and
    /// connectLogin), and that one must belong to the account logged in on this connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public async Task ConnectBindsOnlyToTheSessionsOwnAccount(RawTransport transport)
    {
        await using var backend = await AccountsBackend.Start();
        var victim = await backend.Open(transport, "victim");
        await Register(victim, Bodies.Auth("dvid", "0victim"));
        await using var attacker = await backend.Open(transport, "attacker");
        // The requests differ only in connectLogin, so a different answer comes from that value or
        // from the login state of the connection.
        TavrixObject Connect(string connectLogin) => new()
        {
            ["ckey"] = AccountsBackend.ClientKey, ["provider"] = "fb", ["login"] = "fb-attacker", ["auth"] = "fb-token",
            ["connectProvider"] = "dvid", ["connectLogin"] = connectLogin,
        };
        // Asked before the connection has an account, so the login state is what gets refused.
        Assert.Equal("notLoggedIn", (await attacker.Ask("auth.connect", Connect("0victim"))).Code());
        // From here on the connection owns "0attacker" and nothing else: naming "0victim" is now a
        // wrong parameter, naming its own login succeeds.
        await Register(attacker, Bodies.Auth("dvid", "0attacker"));
        Assert.Equal("paramsWrong", (await attacker.Ask("auth.connect", Connect("0victim"))).Code());
        Assert.Equal("ok", (await attacker.Ask("auth.connect", Connect("0attacker"))).Code());
        var exists = await attacker.Ask("auth.exists", new TavrixObject { ["ckey"] = AccountsBackend.ClientKey, ["provider"] = "fb", ["login"] = "fb-attacker" });
        // isSame confirms that the new login now leads to the asker's own account.
        Assert.Equal(true, exists.Data()["isSame"]);
        await victim.DisposeAsync();
    }

    /// <summary>
    /// A repeated login is refused by its code, but the answer still carries the id and connection
    /// id of the running session, so a client can carry on with them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public async Task ASecondLoginOnALoggedInConnectionIsAlreadyLoggedIn(RawTransport transport)
    {
        await using var backend = await AccountsBackend.Start();
        await using var client = await backend.Open(transport);
        var (uid, password, id) = await Register(client);
        var again = await client.Ask("user.login", Bodies.Login(uid, password));
        Assert.Equal("alreadyLoggedIn", again.Code());
        Assert.Equal(id, again.Data().SafeGetValue("id", 0));
        // The connection id of the first login arrives in a pushed "user.login" message, not in
        // the answer to the registration, so it is read from the pushes.
        var first = client.Pushes.Last(p => p.SafeGetString("t", "") == "user.login").Data()["connectionID"];
        Assert.Equal(first, again.Data()["connectionID"]);
        Assert.Equal("alreadyLoggedIn", (await client.Ask("auth.registerAndLogin", Bodies.Register())).Code());
        // Still one account: the refused registration on a logged-in connection created nothing.
        Assert.Equal(1, backend.Handler.AccountCount);
    }

    /// <summary>
    /// Follows one account through three cases: the same installation takes over at once, another
    /// is turned away while the session is in use, and gets in after the session has been idle for
    /// over a minute and is closed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public async Task TheSameInstallationReplacesItsSessionAnotherWaitsForItToGoIdle(RawTransport transport)
    {
        var time = new FakeTimeProvider();
        await using var backend = await AccountsBackend.Start(new LoginHandlerOptions
        {
            ClientKey = AccountsBackend.ClientKey, TimeProvider = time, IdleSessionAfter = TimeSpan.FromMinutes(1),
        });
        var first = await backend.Open(transport, "home");
        var (uid, password, id) = await Register(first);

        // A reconnect of the same installation, whose old session the server still holds.
        var reconnect = await backend.Open(transport, "home");
        // The first connection is not closed by the test, yet this login succeeds because both
        // carry the installation name "home".
        Assert.Equal("ok", (await reconnect.Ask("user.login", Bodies.Login(uid, password))).Code());
        // Exactly one open session may hold the account after the takeover. It is remembered
        // because the test later waits for this one to close.
        var held = Assert.Single(backend.Handler.Sessions, s => s.IsOpen && s.Items.ContainsKey("account"));

        // Another installation of the account (handed its own password by a restore token).
        var restoreToken = backend.Handler.IssueRestoreToken(id);
        // The restore token gives "laptop" its own password, so the refusal that follows is due to
        // the live session and not to wrong login data.
        await using var other = await backend.Open(transport, "laptop");
        var restored = await other.Ask("auth.restore", new TavrixObject { ["ckey"] = AccountsBackend.ClientKey, ["token"] = restoreToken });
        Assert.Equal("ok", restored.Code());
        var otherPassword = (string)restored.Data()["password"]!;
        Assert.Equal("userOnline", (await other.Ask("user.login", Bodies.Login(uid, otherPassword))).Code());

        // Once the live session has been silent too long, a login closes it and waits for it to go.
        time.Advance(TimeSpan.FromMinutes(2));
        // Two minutes on the fake clock exceed the idle limit of one. This login only starts the
        // closing of the old session; the caller has to ask again later.
        var code = (await other.Ask("user.login", Bodies.Login(uid, otherPassword))).Code();
        // The wait that follows runs on real time, since the server closes the session on its own
        // schedule. The guard ends the test with a cancellation if that never happens.
        Assert.Equal("logoutInProgress", code);
        // Free once the server has closed that session, however long that takes on a busy machine.
        using (var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
            while (held.IsOpen) await Task.Delay(5, guard.Token);
        Assert.Equal("ok", (await other.Ask("user.login", Bodies.Login(uid, otherPassword))).Code());
        await first.DisposeAsync();
        await reconnect.DisposeAsync();
    }
}

/// <summary>Limits on what one source may ask of the accounts, over the real transports.</summary>
public class AccountLimitTests
{
    public static TheoryData<RawTransport> Transports => AccountAccessTests.Transports;

    /// <summary>
    /// Two registrations per ten minutes and three failed logins per minute are allowed, and the
    /// fake clock moves past each window to show that the source is let in again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public async Task RegistrationsAndFailedLoginsAreLimitedPerSource(RawTransport transport)
    {
        var time = new FakeTimeProvider();
        await using var backend = await AccountsBackend.Start(new LoginHandlerOptions
        {
            ClientKey = AccountsBackend.ClientKey, TimeProvider = time,
            Registrations = new RateLimit(2, TimeSpan.FromMinutes(10)), FailedLogins = new RateLimit(3, TimeSpan.FromMinutes(1)),
        });
        var codes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Each round uses a new installation name and closes its client before the next, so
            // changing the name does not win a fresh allowance.
            await using var client = await backend.Open(transport, "device-" + i);
            codes.Add((await client.Ask("auth.registerAndLogin", Bodies.Register())).Code());
        }
        Assert.Equal(new[] { "ok", "ok", LoginMessageHandler.TooManyRequests }, codes);
        // The third request was refused before an account was made.
        Assert.Equal(2, backend.Handler.AccountCount);
        // Eleven minutes pass the ten-minute window, so the next registration is accepted.
        time.Advance(TimeSpan.FromMinutes(11));
        await using (var later = await backend.Open(transport, "device-later"))
            Assert.Equal("ok", (await later.Ask("auth.registerAndLogin", Bodies.Register())).Code());

        backend.Handler.CreateAccount("u-target", "pw-target-1");
        await using var guesser = await backend.Open(transport, "guesser");
        codes.Clear();
        // Guesses 0 to 2 use up the three failures and are answered as wrong data; guess 3 is the
        // first to meet the limit.
        for (var i = 0; i < 4; i++) codes.Add((await guesser.Ask("user.login", Bodies.Login("u-target", "guess-" + i))).Code());
        // Past the limit even the right password waits: no hash is worked out for the source.
        codes.Add((await guesser.Ask("user.login", Bodies.Login("u-target", "pw-target-1"))).Code());
        Assert.Equal(new[] { "loginDataWrong", "loginDataWrong", "loginDataWrong", LoginMessageHandler.TooManyRequests, LoginMessageHandler.TooManyRequests }, codes);
        // Two minutes pass the one-minute window, after which the same connection logs in with the
        // right password.
        time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal("ok", (await guesser.Ask("user.login", Bodies.Login("u-target", "pw-target-1"))).Code());
    }

    /// <summary>
    /// Shows what the limits are counted by: registrations by address, failed logins by address and
    /// account together. Using up either must not shut out another address, nor the same address
    /// from another account.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public async Task OneSourcesGuessesAndRegistrationsHoldNoOtherSourceBack(RawTransport transport)
    {
        var time = new FakeTimeProvider();
        await using var backend = await AccountsBackend.Start(new LoginHandlerOptions
        {
            ClientKey = AccountsBackend.ClientKey, TimeProvider = time,
            Registrations = new RateLimit(2, TimeSpan.FromMinutes(10)), FailedLogins = new RateLimit(3, TimeSpan.FromMinutes(1)),
        });
        // Two loopback addresses let one machine appear as two separate sources.
        var attacker = IPAddress.Parse("127.0.0.2");
        var player = IPAddress.Parse("127.0.0.3");
        backend.Handler.CreateAccount("u-player", "pw-player-1");
        backend.Handler.CreateAccount("u-other", "pw-other-1");
        var codes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            await using var client = await backend.Open(transport, "flood-" + i, attacker);
            codes.Add((await client.Ask("auth.registerAndLogin", Bodies.Register())).Code());
        }
        await using (var guesser = await backend.Open(transport, "guesser", attacker))
        {
            for (var i = 0; i < 4; i++) codes.Add((await guesser.Ask("user.login", Bodies.Login("u-player", "guess-" + i))).Code());
            codes.Add((await guesser.Ask("user.login", Bodies.Login("u-player", "pw-player-1"))).Code());
        }
        var tooMany = LoginMessageHandler.TooManyRequests;
        // Eight answers in order: three registrations with the third over the limit of 2, four
        // guesses with the fourth over the limit of 3, and the right password, which is held back
        // as well.
        Assert.Equal(["ok", "ok", tooMany, "loginDataWrong", "loginDataWrong", "loginDataWrong", tooMany, tooMany], codes);

        // The player's own address logs in and registers at once; the guessing address still reaches the other accounts.
        await using var returning = await backend.Open(transport, "player", player);
        // The same account that is closed to the guessing address opens here, so failures are not
        // counted by account alone.
        Assert.Equal("ok", (await returning.Ask("user.login", Bodies.Login("u-player", "pw-player-1"))).Code());
        await using var fresh = await backend.Open(transport, "fresh", player);
        Assert.Equal("ok", (await fresh.Ask("auth.registerAndLogin", Bodies.Register())).Code());
        await using var other = await backend.Open(transport, "other", attacker);
        // The address has used up its failures on "u-player" only; its first try at "u-other" is
        // judged by the password.
        Assert.Equal("ok", (await other.Ask("user.login", Bodies.Login("u-other", "pw-other-1"))).Code());
    }

    // Debug actions run only for the development key on a backend started for development: the shipped settings
    // give every copy of the game that key, so the key alone, on a backend that was not started so, opens nothing.
    public static TheoryData<RawTransport, bool, bool, bool, bool> DebugCases()
    {
        var data = new TheoryData<RawTransport, bool, bool, bool, bool>();
        foreach (var transport in new[] { RawTransport.WebSocket, RawTransport.Http })
        {
            // transport, backend knows the development key, started for development, the client logs in with it, served
            data.Add(transport, true, true, true, true);
            // The rows after the first take away one condition at a time: the client uses the
            // ordinary key, the backend is not started for development, or the backend does not
            // know the key. The last row has none of the three.
            data.Add(transport, true, true, false, false);
            data.Add(transport, true, false, true, false);
            data.Add(transport, false, true, true, false);
            data.Add(transport, false, false, false, false);
        }
        return data;
    }

    /// <summary>
    /// Needs all three conditions at once: the backend knows the development key, it was started
    /// for development, and the client logged in with that key.
    /// </summary>
    [Theory]
    [MemberData(nameof(DebugCases))]
    public async Task DebugActionsAreServedOnlyToTheDevelopmentClientOfABackendStartedForDevelopment(RawTransport transport, bool knowsKey, bool development,
        bool withDevelopmentKey, bool served)
    {
        const string devKey = "ck-dev";
        (string Type, string Action)[] actions =
        [
            ("action.run", "debug.setLevel"), ("action.run", "debug.crownRoyale"), ("action.run", "debug.finish"), ("action.run", "debug.nextEpisode"),
            ("action.run", "debug.preCrownRoyale"), ("room.event", "debug.winRoyale"), ("room.event", "debug.lose"),
        ];
        await using var backend = await AccountsBackend.Start(new LoginHandlerOptions
        {
            ClientKey = AccountsBackend.ClientKey, DevelopmentClientKey = knowsKey ? devKey : null, ServeDebugActions = development,
        });
        backend.Handler.CreateAccount("u-debug", "pw-u-debug");
        await using var client = await backend.Open(transport, "u-debug");
        var login = Bodies.Login("u-debug", "pw-u-debug");
        login["ckey"] = withDevelopmentKey ? devKey : AccountsBackend.ClientKey;
        // The login succeeds in every row, even with a development key the backend does not know,
        // so what is refused below is the action and not the login.
        Assert.Equal("ok", (await client.Ask("user.login", login)).Code());
        // The seven actions travel in two message types, action.run and room.event, so the check
        // has to cover both.
        foreach (var (type, action) in actions)
        {
            // The inner handler here echoes what reaches it.
            var code = (await client.Ask(type, new TavrixObject { ["actionID"] = action, ["id"] = int.MaxValue })).Code();
            // "ok" comes from the inner handler and so proves that the action got through; the
            // refusal code shows it was stopped before that.
            Assert.Equal(served ? "ok" : LoginMessageHandler.DebugRefused, code);
        }
    }

    /// <summary>
    /// Oversized requests are answered with paramsWrong: 17 auths in one registration, a login name
    /// of 5000 characters in a registration and in a login, and 65 keys in one attribute query.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public async Task RequestsPastTheirBoundsAreRefused(RawTransport transport)
    {
        await using var backend = await AccountsBackend.Start();
        await using var client = await backend.Open(transport);
        var many = Enumerable.Range(0, 17).Select(i => Bodies.Auth("p" + i, "login-" + i)).ToArray();
        Assert.Equal("paramsWrong", (await client.Ask("auth.registerAndLogin", Bodies.Register(many))).Code());
        Assert.Equal("paramsWrong", (await client.Ask("auth.registerAndLogin", Bodies.Register(Bodies.Auth("dvid", new string('d', 5000))))).Code());
        Assert.Equal("paramsWrong", (await client.Ask("user.login", Bodies.Login(new string('u', 5000), "x"))).Code());
        // Neither of the refused registrations left an account behind.
        Assert.Equal(0, backend.Handler.AccountCount);
        // A real account, so that the number of keys is what is wrong with the query and not the
        // user id. The connection has never logged in, and the answer is still paramsWrong.
        var account = backend.Handler.CreateAccount("u-keys", "pw-keys-1");
        var keys = Enumerable.Range(0, 65).Select(i => (object?)("k" + i)).ToList();
        Assert.Equal("paramsWrong", (await client.Ask("attr.getMulti", new TavrixObject { ["userID"] = account.Id, ["keys"] = keys })).Code());
    }

    /// <summary>
    /// By default the handler keeps no envelopes at all; with KeptEnvelopes set it holds that many
    /// of the latest ones.
    /// </summary>
    [Fact]
    public async Task ReceivedEnvelopesAreNotKeptUnlessAskedAndNeverWithPasswords()
    {
        await using (var plain = await AccountsBackend.Start())
        {
            await using var client = await plain.Open(RawTransport.WebSocket);
            await client.Ask("auth.registerAndLogin", Bodies.Register());
            Assert.Empty(plain.Handler.Received);
        }
        await using var kept = await AccountsBackend.Start(new LoginHandlerOptions { ClientKey = AccountsBackend.ClientKey, KeptEnvelopes = 2 });
        kept.Handler.CreateAccount("u-kept", "pw-kept-secret");
        await using var other = await kept.Open(RawTransport.WebSocket);
        // Three of these and the login make four messages for two places, so the older ones must
        // drop out and the login is the last one kept.
        for (var i = 0; i < 3; i++) await other.Ask("auth.exists", new TavrixObject { ["ckey"] = AccountsBackend.ClientKey });
        Assert.Equal("ok", (await other.Ask("user.login", Bodies.Login("u-kept", "pw-kept-secret"))).Code());
        Assert.Equal(2, kept.Handler.Received.Count);
        var login = kept.Handler.Received.Last();
        Assert.Equal("u-kept", login.Data()["login"]);
        // The login name is kept readable, but the auth field must no longer hold the password
        // that was sent.
        Assert.NotEqual("pw-kept-secret", login.Data()["auth"]);
    }
}
