/*
 * Runs the login path end to end over loopback: registering on a first start, logging in with
 * stored credentials later, and the refusals and failures in between. Each test builds its own
 * ConnectionHarness, prepares preferences, portal user or backend replies, subscribes to events
 * and only then calls Start. It pumps frames until the awaited event comes and judges the outcome
 * by the envelopes the backend received as well as by the client's state. The harness changes
 * static state, so the class sits in the services collection, whose tests do not run in parallel
 * with each other.
 */
using Backend.Client;
using Backend.Client.Platform;
using Backend.Client.Transports;
using Backend.Tests.Client;
using LocalBackend.Accounts;
using LocalBackend.Messaging;

namespace Backend.Tests.Connection;

/// <summary>The communicator and authentication against the local backend over real loopback sockets.</summary>
[Collection(TavrixServicesCollection.Name)]
public class LoginLoopbackTests
{
    /// <summary>
    /// Checks at a chosen moment, with the password stored just then. The harness's own check at
    /// its end sees only the last stored one, so values that have been replaced must come in
    /// through extra.
    /// </summary>
    private static void AssertNoSecretsLogged(ConnectionHarness harness, params string?[] extra)
    {
        var secrets = new List<string?>
        {
            ConnectionHarness.ClientKey,
            TestServicesFactory.Facts.DeviceIdentifier,
            harness.Prefs.GetString(TavrixPrefs.GetAuthKey(0), null),
        };
        secrets.AddRange(extra);
        var leaks = harness.LinesWithSecrets(secrets);
        Assert.True(leaks.Count == 0, "secret in log: " + string.Join("\n", leaks.Take(5)));
        // With nothing captured the search above would pass without proving anything.
        Assert.NotEmpty(harness.Logs.Lines);
    }

    /// <summary>
    /// Runs both starts on one harness, so they share preferences and backend accounts; only the
    /// communicator and its authentication are new the second time.
    /// </summary>
    [Theory]
    [InlineData(TransportProtocol.Kcp)]
    [InlineData(TransportProtocol.WebSocket)]
    [InlineData(TransportProtocol.Http)]
    public void RegistersOnFirstStartAndLogsInWithStoredCredentialsOnTheSecond(TransportProtocol protocol)
    {
        using var harness = new ConnectionHarness();
        var (communicator, auth) = harness.Context(harness.Config(protocol));
        var logins = 0;
        var onMainThread = true;
        auth.LoginSucceeded += () =>
        {
            logins++;
            // The and-assignment keeps a single call from another thread visible, even if later
            // ones come on the main thread.
            onMainThread &= harness.Host.MainThread.IsMainThread;
        };
        communicator.Start();
        Assert.True(harness.PumpUntil(() => logins > 0), "first login did not succeed");
        // Leaves time for a surplus login event to show up before the count is checked.
        harness.PumpFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(1, logins);
        Assert.True(onMainThread);
        Assert.True(auth.JustRegistered);
        Assert.True(communicator.LoggedIn);
        // Shows that the session really runs over the requested transport.
        Assert.Equal(protocol, communicator.Client!.GetTransportInfo().Protocol);
        var register = Assert.Single(harness.ReceivedOfType("auth.registerAndLogin"));
        Assert.Empty(harness.ReceivedOfType("user.login"));
        var body = (TavrixObject)register["data"]!;
        Assert.Equal(ConnectionHarness.ClientKey, body["ckey"]);
        Assert.Equal(6, body.SafeGetValue("version", 0));
        Assert.Equal(true, body["flagCanAck"]);
        // Default bindings: the device id (context prefix "0") goes with registration.
        var auths = ((System.Collections.IList)body["auths"]!).Cast<TavrixObject>().ToList();
        Assert.Contains(auths, a => (string)a["provider"]! == "dvid" && (string)a["login"]! == "0" + TestServicesFactory.Facts.DeviceIdentifier);
        var userId = auth.UserID;
        Assert.True(userId > 0);

        // Credentials are stored, the password protected at rest.
        var uid = harness.Prefs.GetString(TavrixPrefs.GetAuthUID(0), null);
        var password = harness.Prefs.GetString(TavrixPrefs.GetAuthKey(0), null);
        Assert.False(string.IsNullOrEmpty(uid));
        Assert.False(string.IsNullOrEmpty(password));
        // Read beneath the protecting wrapper, to see the value as stored rather than as Prefs
        // returns it.
        var raw = (string)harness.RawPrefs.Values[TavrixPrefs.GetAuthKey(0)];
        Assert.StartsWith("tvx1:", raw);
        Assert.DoesNotContain(password!, raw);
        AssertNoSecretsLogged(harness);

        // Ends the first client before the second starts, so the two are never logged in side by
        // side.
        communicator.Dispose();
        harness.PumpFor(TimeSpan.FromMilliseconds(100));

        // Second start: a new context logs in with what was stored.
        var (second, secondAuth) = harness.Context(harness.Config(protocol));
        var secondLogins = 0;
        secondAuth.LoginSucceeded += () => secondLogins++;
        second.Start();
        Assert.True(harness.PumpUntil(() => secondLogins > 0), "second login did not succeed");
        var login = Assert.Single(harness.ReceivedOfType("user.login"));
        Assert.Equal(uid, ((TavrixObject)login["data"]!)["login"]);
        // The backend's record spans both starts, so still finding one registration means the
        // second start sent none.
        Assert.Single(harness.ReceivedOfType("auth.registerAndLogin"));
        Assert.Equal(userId, secondAuth.UserID);
        Assert.False(secondAuth.JustRegistered);
        Assert.Equal(1, harness.Backend.AccountCount);
        Assert.Equal(protocol, second.Client!.GetTransportInfo().Protocol);
        AssertNoSecretsLogged(harness);
    }

    [Fact]
    public void AccountsInAFileSurviveABackendRestart()
    {
        // Kept outside the harness folder, because the store is created before the harness is.
        var path = Path.Combine(Path.GetTempPath(), "wr-accounts-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var store = new FileAccountStore(path);
            using var harness = new ConnectionHarness(store: store);
            var (communicator, auth) = harness.Context(defaultBindings: false);
            var logins = 0;
            auth.LoginSucceeded += () => logins++;
            communicator.Start();
            Assert.True(harness.PumpUntil(() => logins > 0));
            var userId = auth.UserID;
            communicator.Dispose();
            harness.StopServer();
            // Lets go of the file before a second store opens the same path.
            store.Dispose();

            // The new handler knows the account only through the file. It takes the harness's
            // PortalTokens, which StartServer insists on, and starts with an empty record, so the
            // counts below cover the second run alone.
            harness.Backend = new LoginMessageHandler(new FileAccountStore(path), harness.PortalTokens, new EchoMessageHandler(),
                new LoginHandlerOptions { ClientKey = ConnectionHarness.ClientKey, KeptEnvelopes = ConnectionHarness.KeptEnvelopes });
            // The server is attached to Pushes, so without a new wrapper it would go on using the
            // old handler.
            harness.Pushes = new ScriptedPushHandler(harness.Backend, Array.Empty<ScriptedPush>());
            harness.StartServer();
            // Builds its config after the restart and so picks up the new server's UDP port.
            var (second, secondAuth) = harness.Context(defaultBindings: false);
            var secondLogins = 0;
            secondAuth.LoginSucceeded += () => secondLogins++;
            second.Start();
            Assert.True(harness.PumpUntil(() => secondLogins > 0));
            Assert.Single(harness.ReceivedOfType("user.login"));
            Assert.Empty(harness.ReceivedOfType("auth.registerAndLogin"));
            Assert.Equal(userId, secondAuth.UserID);
        }
        finally
        {
            // The harness is scoped to the try block, so it is disposed before the file is
            // deleted.
            File.Delete(path);
        }
    }

    [Fact]
    public void RegistersWithThePortalIdAndHandshakeToken()
    {
        using var harness = new ConnectionHarness();
        // Set after the harness is built, as its constructor resets the user to 0.
        RizozaSdk.CurrentUserId = 424242;
        var (communicator, auth) = harness.Context(defaultBindings: false);
        // Default bindings are off, so this is the only one, and the registration must carry
        // exactly one entry.
        var portal = auth.GetBinding<RizozaBinding>(true)!;
        var logins = 0;
        auth.LoginSucceeded += () => logins++;
        communicator.Start();
        Assert.True(harness.PumpUntil(() => logins > 0), "login did not succeed");

        var body = (TavrixObject)Assert.Single(harness.ReceivedOfType("auth.registerAndLogin"))["data"]!;
        var entry = Assert.Single(((System.Collections.IList)body["auths"]!).Cast<TavrixObject>());
        Assert.Equal("nuta", entry["provider"]);
        Assert.Equal("424242", entry["login"]);
        Assert.Equal(harness.PortalTokens.Issue(424242), entry["token"]);
        // The backend reported the portal login bound, so the binding checks nothing more.
        Assert.True(portal.IsBindDone);
        // Looks at the account on the backend, so the binding is confirmed on both sides.
        Assert.True(harness.Backend.FindAccount(auth.UserID)!.HasBinding("nuta", "424242"));
        Assert.False(portal.Fetcher.HandshakeRunning);
        AssertNoSecretsLogged(harness, portal.Fetcher.Token);
    }

    [Fact]
    public void AFailedPortalHandshakeDoesNotKeepRegistrationWaiting()
    {
        using var harness = new ConnectionHarness();
        // Makes the handshake fail on the server while login itself goes on working.
        harness.Portal!.FailWithStatus = 500;
        RizozaSdk.CurrentUserId = 77;
        var (communicator, auth) = harness.Context(defaultBindings: false);
        auth.GetBinding<RizozaBinding>(true);
        var logins = 0;
        auth.LoginSucceeded += () => logins++;
        // Taken from the engine clock, which the comparison with the time-out below uses too.
        var started = harness.Host.Time.UnscaledTime;
        communicator.Start();
        Assert.True(harness.PumpUntil(() => logins > 0, seconds: 20), "registration hung on the failed handshake");
        // The failed handshake answers at once; registration does not wait out the fetch time-out.
        Assert.True(harness.Host.Time.UnscaledTime - started < AuthSubsystem.FetchTimeoutMs / 1000.0);
        var body = (TavrixObject)Assert.Single(harness.ReceivedOfType("auth.registerAndLogin"))["data"]!;
        // Registration goes ahead without the portal entry instead of sending one that has no
        // token.
        Assert.Empty((System.Collections.IList)body["auths"]!);
        // Shows that the handshake was really attempted, so the empty list comes from its failure.
        Assert.True(harness.Portal.Handshakes >= 1);
    }

    [Fact]
    public void RejectedCredentialsAreClearedAndTheClientRegistersAnew()
    {
        using var harness = new ConnectionHarness();
        // The backend has no such account, so the first login is bound to be refused.
        harness.Prefs.SetString(TavrixPrefs.GetAuthUID(0), "ghost");
        harness.Prefs.SetString(TavrixPrefs.GetAuthKey(0), "not-the-password");
        var (communicator, auth) = harness.Context(defaultBindings: false);
        var logins = 0;
        auth.LoginSucceeded += () => logins++;
        communicator.Start();
        Assert.True(harness.PumpUntil(() => logins > 0), "login did not succeed");
        // One login and one registration: the refused credentials are not tried again.
        Assert.Single(harness.ReceivedOfType("user.login"));
        Assert.Single(harness.ReceivedOfType("auth.registerAndLogin"));
        // The new account's id has taken the place of the refused one.
        Assert.NotEqual("ghost", harness.Prefs.GetString(TavrixPrefs.GetAuthUID(0), null));
        // The refused password is no longer in the preferences, so it has to be named here.
        AssertNoSecretsLogged(harness, "not-the-password");
    }

    [Fact]
    public void UserOnlineIsRetriedAfterOneTwoThreeAndFourSecondsThenDisconnects()
    {
        using var harness = new ConnectionHarness();
        var account = harness.Backend.CreateAccount("u-online", "pw-online-1");
        harness.Prefs.SetString(TavrixPrefs.GetAuthUID(0), account.Uid);
        harness.Prefs.SetString(TavrixPrefs.GetAuthKey(0), "pw-online-1");
        // Five refusals cover the first attempt and the four retries, so the last one finds no
        // retry left.
        harness.Backend.ForceNextLoginCodes("userOnline", "userOnline", "userOnline", "userOnline", "userOnline");
        var (communicator, auth) = harness.Context(defaultBindings: false);
        // With no restore allowed, the disconnect at the end is final and raises a single failure.
        communicator.RestoreConnectionAttempts = 0;
        var failures = new List<bool>();
        communicator.ConnectionFailed += failures.Add;
        var loginTimes = new List<double>();
        communicator.MessageReceived += (type, _, _, _) =>
        {
            // Notes when each answer arrives in engine time, so a gap is the retry delay plus one
            // round trip.
            if (type == "user.login") loginTimes.Add(harness.Now);
        };
        communicator.Start();
        // Frames paced at about real time, so a stall of the real network round trip does not
        // turn into seconds of engine time inside a measured gap.
        Assert.True(harness.PumpUntil(() => failures.Count > 0, seconds: 40, sleepMs: 16), "never disconnected");
        Assert.Equal(5, harness.ReceivedOfType("user.login").Count);
        Assert.Equal(5, loginTimes.Count);
        for (var i = 1; i < 5; i++)
        {
            var gap = loginTimes[i] - loginTimes[i - 1];
            // Gap i should last i seconds: the second may lie between 1.95 and 2.6. The wider
            // upper side leaves room for the round trip and the frame step.
            Assert.InRange(gap, i - 0.05, i + 0.6);
        }
        // False says that no restore will follow.
        Assert.Equal(new[] { false }, failures);
        Assert.False(auth.Communicator!.LoggedIn);
    }

    [Fact]
    public void AFailedRegistrationDisconnectsSoTheRestoreTriesAgain()
    {
        // The backend expects a different key than the client sends, so every registration is
        // refused.
        using var harness = new ConnectionHarness(options: new LoginHandlerOptions { ClientKey = "another-key", KeptEnvelopes = ConnectionHarness.KeptEnvelopes });
        var (communicator, auth) = harness.Context(defaultBindings: false);
        // Allows one restore, which gives two connections in all.
        communicator.RestoreConnectionAttempts = 1;
        var failures = new List<bool>();
        communicator.ConnectionFailed += failures.Add;
        communicator.Start();
        Assert.True(harness.PumpUntil(() => failures.Count >= 2, seconds: 30), "a failed registration left the client connected: " + string.Join(",", failures) + "\n" + string.Join("\n", harness.Logs.Lines.Select(l => l.Category + ": " + l.Text).Where(t => !t.Contains("KCP")).Take(60)));
        // The first failure announces a restore and the second gives up.
        Assert.Equal(new[] { true, false }, failures);
        // One registration for each connection shows that the restore really tried again.
        Assert.Equal(2, harness.ReceivedOfType("auth.registerAndLogin").Count);
        Assert.False(communicator.Connected);
        Assert.Equal(0, auth.UserID);
    }
}
