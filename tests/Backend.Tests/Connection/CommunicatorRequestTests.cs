/*
 * Exercises TavrixCommunicator, its requests and EngineAuthSubsystem: merging reads, waiting for
 * login, losing and restoring the connection, room state, analytics and account binding. The Rig
 * takes a communicator and auth pair from ConnectionHarness and gives the communicator transports
 * that the test opens, answers and drops itself. A typical test calls Start, then LogIn or
 * Auth.Authorize, makes requests and passes a sent envelope back through Answer. Auto login is
 * switched off in the Rig, so a test decides when login happens. Work that comes later, such as a
 * restore or a delayed disposal, is awaited by pumping the harness.
 */
using Backend.Client;
using Backend.Client.Transports;
using Backend.Tests.Client;

namespace Backend.Tests.Connection;

/// <summary>The communicator and its requests over transports the test drives.</summary>
[Collection(TavrixServicesCollection.Name)]
public class CommunicatorRequestTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ConnectionHarness Harness = new(startServer: false);
        public readonly List<FakeTransport> Made = new();
        public readonly TavrixCommunicator Communicator;
        public readonly EngineAuthSubsystem Auth;
        /// <summary>
        /// The values ConnectionFailed was raised with: true when a restore will follow, false when
        /// the connection is given up, as after Disconnect or with no restore attempts allowed.
        /// </summary>
        public readonly List<bool> Failures = new();
        /// <summary>
        /// Read whenever the factory runs, so a change affects only transports made afterwards.
        /// With false, the test has to call Open itself.
        /// </summary>
        public bool OpenOnConnect = true;

        public Rig()
        {
            (Communicator, Auth) = Harness.Context(Harness.Config(udpPort: 9), defaultBindings: false);
            // Set before Start, so that opening the transport does not begin a login the test did
            // not ask for.
            Auth.AutoLogin = false;
            Communicator.TransportFactoryOverride = p =>
            {
                var t = new FakeTransport(p, OpenOnConnect);
                Made.Add(t);
                return t;
            };
            Communicator.ConnectionFailed += Failures.Add;
        }

        public FakeTransport Transport => Made[^1];

        public void Start() => Communicator.Start();

        /// <summary>
        /// Delivers the login message with id 0, so it is not the answer to a particular request.
        /// Its user id is 5, which lets a test tell it from an id given in a registration answer.
        /// </summary>
        public void LogIn() =>
            Transport.Deliver(new TavrixObject { ["t"] = "user.login", ["errorCode"] = "ok", ["id"] = 0, ["data"] = new TavrixObject { ["id"] = 5 } });

        public void Answer(string type, string code, TavrixObject? data = null)
        {
            // Takes the newest envelope of that type and throws if there is none. It looks only in
            // Sent, so a request that left inside a batch is not found here.
            var request = Transport.Sent.Last(e => (string?)e["t"] == type);
            Transport.Answer(request, code, data);
        }

        public void Dispose() => Harness.Dispose();
    }

    /// <summary>
    /// The second call is on the same request object, which is sent only once. Merging plays no
    /// part, as "a.read" was never added to the mergeable types.
    /// </summary>
    [Fact]
    public void RequestingTwiceSendsOnce()
    {
        using var rig = new Rig();
        rig.Start();
        var request = new UnauthorizedRequest(rig.Communicator, "a.read", null);
        request.Request((_, _) => { });
        request.Request((_, _) => { });
        Assert.Single(rig.Transport.Sent);
    }

    /// <summary>
    /// The type may come from the "t" entry of the body when none is given. With neither, the
    /// callback gets INVALID_DATA and nothing goes out, so Single finds only the "from.body"
    /// envelope.
    /// </summary>
    [Fact]
    public void ARequestWithoutATypeCallsBackInvalidData()
    {
        using var rig = new Rig();
        rig.Start();
        string? code = null;
        new UnauthorizedRequest(rig.Communicator, null, new TavrixObject { ["x"] = 1 }).Request((c, _) => code = c);
        Assert.Equal(TavrixErrorCodes.INVALID_DATA, code);
        new UnauthorizedRequest(rig.Communicator, null, new TavrixObject { ["t"] = "from.body" }).Request(null);
        Assert.Equal("from.body", rig.Transport.Sent.Single()["t"]);
    }

    /// <summary>
    /// Covers three places where user code can throw: the callback of a request, a connection
    /// handler and a login handler. Each must reach HandlerFailed with a description of where it
    /// happened and the same exception object.
    /// </summary>
    [Theory]
    [InlineData("answer", "the answer to a.read")]
    [InlineData("connected", "the handler")]
    [InlineData("logged in", "the login handler")]
    public void AHandlerThatThrowsIsReportedSoNoOneWaitsForIt(string which, string reported)
    {
        using var rig = new Rig();
        var failures = new List<(string What, Exception Error)>();
        rig.Communicator.HandlerFailed += (what, error) => failures.Add((what, error));
        // Subscribed after the recording listener, so a throw from a HandlerFailed listener itself
        // is covered too. It must not be reported again, which Single checks below.
        rig.Communicator.HandlerFailed += (_, _) => throw new InvalidOperationException("a listener that throws is only logged");
        var boom = new IOException("key file out of reach");
        if (which == "connected") rig.Communicator.ConnectionSucceeded += () => throw boom;
        if (which == "logged in") rig.Auth.LoginSucceeded += () => throw boom;
        rig.Start();
        if (which == "answer")
        {
            new UnauthorizedRequest(rig.Communicator, "a.read", null).Request((_, _) => throw boom);
            rig.Answer("a.read", "ok");
        }
        if (which == "logged in")
        {
            // With credentials set, Authorize sends "user.login". Without them it sends
            // "auth.registerAndLogin", which other tests here answer.
            rig.Auth.AutoLogin = true;
            rig.Auth.SetAuthData("u-1", "p-1");
            rig.Auth.Authorize();
            rig.Answer("user.login", "ok", new TavrixObject { ["id"] = 5 });
        }

        var (what, error) = Assert.Single(failures);
        Assert.StartsWith(reported, what, StringComparison.Ordinal);
        Assert.Same(boom, error);
    }

    /// <summary>
    /// With no communicator there is nothing to send through, so Request calls back at once and
    /// does not throw.
    /// </summary>
    [Fact]
    public void ARequestWithoutCommunicatorCallsBackNotReady()
    {
        using var rig = new Rig();
        string? code = null;
        new UnauthorizedRequest(null, "a.read", null).Request((c, _) => code = c);
        Assert.Equal(TavrixErrorCodes.NOT_READY, code);
    }

    /// <summary>
    /// The descriptor covers "action.run" only where actionID is "champ.get". The "other.get"
    /// request goes out first and the "champ.get" with season 3 second. The third request has no
    /// season, but its body is contained in the second, so it joins that one: two envelopes for
    /// three requests, and one answer calls both callbacks, the older first.
    /// </summary>
    [Fact]
    public void AnActionReadMergesOnlyWithAnOlderReadOfTheSameVerb()
    {
        using var rig = new Rig();
        rig.Communicator.MergeableRequestTypes.Add(new TavrixRequestDescriptor("action.run", new TavrixObject { ["actionID"] = "champ.get" }));
        rig.Start();
        rig.LogIn();
        var answers = new List<string>();
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "action.run", new TavrixObject { ["actionID"] = "other.get" }).Request((c, _) => answers.Add("other:" + c));
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "action.run", new TavrixObject { ["actionID"] = "champ.get", ["season"] = 3 }).Request((c, _) => answers.Add("first:" + c));
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "action.run", new TavrixObject { ["actionID"] = "champ.get" }).Request((c, _) => answers.Add("second:" + c));
        Assert.Equal(2, rig.Transport.Sent.Count);
        // Index 1 is the season 3 read. The login was delivered, not sent, so it takes no place in
        // Sent.
        var champ = rig.Transport.Sent[1];
        rig.Transport.Answer(champ, "ok");
        Assert.Equal(new[] { "first:ok", "second:ok" }, answers);

        // Removing the type stops merging.
        rig.Communicator.MergeableRequestTypes.Add("attr.getAll");
        rig.Communicator.MergeableRequestTypes.Remove("attr.getAll");
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "attr.getAll", null).Request((_, _) => { });
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "attr.getAll", null).Request((_, _) => { });
        Assert.Equal(2, rig.Transport.Sent.Count(e => (string?)e["t"] == "attr.getAll"));
    }

    /// <summary>
    /// Merging two takes would hide one result from its caller. The descriptor names "tasks.get",
    /// so neither "tasks.take" matches it and both are sent, although type and body are equal.
    /// </summary>
    [Fact]
    public void TwoIdenticalWritesOfATypeNotMergeableBothGoOutAndEachHearsItsOwnAnswer()
    {
        using var rig = new Rig();
        // Reads of the same module are mergeable; the take is not.
        rig.Communicator.MergeableRequestTypes.Add(new TavrixRequestDescriptor("action.run", new TavrixObject { ["actionID"] = "tasks.get" }));
        rig.Start();
        rig.LogIn();
        var answers = new List<string>();
        TavrixObject Take() => new() { ["actionID"] = "tasks.take", ["day"] = 3 };
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "action.run", Take()).Request((c, d) => answers.Add("first:" + c + ":" + d?.SafeGetValue("coins", -1)));
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "action.run", Take()).Request((c, d) => answers.Add("second:" + c + ":" + d?.SafeGetValue("coins", -1)));
        var sent = rig.Transport.Sent.Where(e => (string?)e["t"] == "action.run").ToList();
        Assert.Equal(2, sent.Count);
        // Distinct ids let answers find their own request. Answering in reverse order would expose
        // any matching by type or by order of sending.
        Assert.NotEqual(sent[0]["id"], sent[1]["id"]);

        // The server pays the first and refuses the second, answering the second first.
        rig.Transport.Answer(sent[1], "wrongState", new TavrixObject { ["coins"] = 0 });
        rig.Transport.Answer(sent[0], "ok", new TavrixObject { ["coins"] = 50 });
        Assert.Equal(new[] { "second:wrongState:0", "first:ok:50" }, answers);
    }

    /// <summary>
    /// The second read is made after the answer has arrived but before the first request has
    /// finished with it. It joins a request that will get no further answer, so it must be given
    /// the one being handed out, or its callback would never run.
    /// </summary>
    [Fact]
    public void AReadMergedWhileItsTwinsAnswerIsBeingHandedOutHearsThatAnswer()
    {
        using var rig = new Rig();
        rig.Communicator.MergeableRequestTypes.Add("logic.get");
        rig.Start();
        rig.LogIn();
        var answers = new List<string>();
        // A listener that comes before the request and asks the same read again when the answer arrives
        // (as a screen that reacts to every answer does): the second read joins the first one mid-delivery.
        void Again(string type, string code, TavrixObject? data, int id)
        {
            // The count check stops the listener from asking again once an answer has been
            // recorded.
            if (type == "logic.get" && answers.Count == 0)
                new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "logic.get", null).Request((c, _) => answers.Add("second:" + c));
        }
        rig.Communicator.MessageReceived += Again;
        try
        {
            new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "logic.get", null).Request((c, _) => answers.Add("first:" + c));
            rig.Transport.Answer(rig.Transport.Sent.Single(e => (string?)e["t"] == "logic.get"), "ok");
            // The joined read may hear its answer after Answer has returned, so the harness is
            // pumped until both callbacks have run.
            Assert.True(rig.Harness.PumpUntil(() => answers.Count == 2, seconds: 5), string.Join(", ", answers));
            // Sorting removes the order of arrival from the check: "second:ok" sorts above
            // "first:ok" whichever came first.
            Assert.Equal(new[] { "second:ok", "first:ok" }, answers.OrderByDescending(a => a).ToArray());
            // Neither read may stay behind in the list after its callback.
            Assert.Empty(rig.Communicator.Requests);
        }
        finally
        {
            rig.Communicator.MessageReceived -= Again;
        }
    }

    /// <summary>
    /// The plain read's body, boardID and getSelf, is fully contained in the previous week's body.
    /// Without SameBodyOnly it could join that request and get period 41. With it only equal bodies
    /// merge, so two envelopes go out: the first answers "prev" with 41, the second answers
    /// "current" and "again" with 42.
    /// </summary>
    [Fact]
    public void ABoardReadContainedInAPendingPreviousWeekReadGetsItsOwnAnswer()
    {
        using var rig = new Rig();
        rig.Communicator.MergeableRequestTypes.Add(new TavrixRequestDescriptor("leaderboard.get") { SameBodyOnly = true });
        rig.Start();
        rig.LogIn();
        var answers = new List<string>();
        TavrixObject Body(bool previous) => previous
            ? new TavrixObject { ["boardID"] = "exp_delta_week", ["minPlace"] = 1, ["limit"] = 3, ["getSelf"] = true, ["getPrev"] = true }
            : new TavrixObject { ["boardID"] = "exp_delta_week", ["getSelf"] = true };
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "leaderboard.get", Body(true)).Request((c, d) => answers.Add("prev:" + d?.SafeGetValue("period", 0)));
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "leaderboard.get", Body(false)).Request((c, d) => answers.Add("current:" + d?.SafeGetValue("period", 0)));
        // The same read again still shares the pending one's answer.
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "leaderboard.get", Body(false)).Request((c, d) => answers.Add("again:" + d?.SafeGetValue("period", 0)));
        var sent = rig.Transport.Sent.Where(e => (string?)e["t"] == "leaderboard.get").ToList();
        Assert.Equal(2, sent.Count);
        rig.Transport.Answer(sent[0], "ok", new TavrixObject { ["period"] = 41 });
        rig.Transport.Answer(sent[1], "ok", new TavrixObject { ["period"] = 42 });
        Assert.Equal(new[] { "prev:41", "current:42", "again:42" }, answers);
    }

    /// <summary>
    /// The older read needs a login and is still waiting. Joining it would make the second read
    /// wait as well, although an UnauthorizedRequest can go out now. Its id of 1 shows that the
    /// waiting read has not used one.
    /// </summary>
    [Fact]
    public void AReadWhoseOlderTwinIsNotSentYetGoesOutOnItsOwn()
    {
        using var rig = new Rig();
        rig.Communicator.MergeableRequestTypes.Add("vars.getAll");
        rig.Start();
        // Not logged in yet: the first read waits for the login.
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "vars.getAll", null).Request((_, _) => { });
        var second = new UnauthorizedRequest(rig.Communicator, "vars.getAll", null);
        second.Request((_, _) => { });
        Assert.Single(rig.Transport.Sent);
        Assert.Equal(1, second.SentRequestId);
    }

    /// <summary>
    /// Without a callback nobody needs the answer, so the request is removed once it was sent. The
    /// disposal happens later, while the harness is pumped, and not inside Request, hence the false
    /// check before it.
    /// </summary>
    [Fact]
    public void ARequestWithoutCallbackIsDisposedAfterItWasSentAndNeverSeesItsAnswer()
    {
        using var rig = new Rig();
        rig.Start();
        var request = new UnauthorizedRequest(rig.Communicator, "fire.forget", null);
        request.Request(null);
        Assert.Single(rig.Transport.Sent);
        Assert.False(request.IsDisposed);
        Assert.True(rig.Harness.PumpUntil(() => request.IsDisposed, seconds: 5));
        Assert.Empty(rig.Communicator.Requests);
    }

    /// <summary>
    /// Follows two requests through a lost connection. The one already sent cannot expect an answer
    /// any more and is called back at once, while the one made during the outage is kept and sent
    /// after the new login.
    /// </summary>
    [Fact]
    public void ADropCallsSentRequestsBackNotReadyAndUnsentOnesWaitForTheRestoredLogin()
    {
        using var rig = new Rig();
        rig.Start();
        rig.LogIn();
        string? sent = null;
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "a.sent", null).Request((c, _) => sent = c);
        // Set before the drop, so that the restored transport stays closed until the test opens
        // it.
        rig.OpenOnConnect = false;
        rig.Transport.Drop();
        Assert.Equal(TavrixErrorCodes.NOT_READY, sent);
        Assert.Equal(new[] { true }, rig.Failures);

        string? unsent = null;
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "a.unsent", null).Request((c, _) => unsent = c);
        Assert.Single(rig.Communicator.Requests);
        // The restore comes after a delay, so the second transport appears only while pumping.
        Assert.True(rig.Harness.PumpUntil(() => rig.Made.Count == 2, seconds: 5));
        var second = rig.Transport;
        second.Open();
        rig.Auth.Authorize();
        rig.LogIn();
        // The login message has arrived, but the registration sent by Authorize has no answer yet.
        // The waiting request must not have left at this point; it goes out after the answer
        // below.
        Assert.DoesNotContain(second.Sent, e => (string?)e["t"] == "a.unsent");
        rig.Answer("auth.registerAndLogin", "ok", new TavrixObject { ["uid"] = "u-1", ["password"] = "p-1", ["id"] = 5 });
        Assert.True(rig.Harness.PumpUntil(() => second.Sent.Any(e => (string?)e["t"] == "a.unsent")));
        rig.Answer("a.unsent", "ok");
        Assert.Equal("ok", unsent);
    }

    /// <summary>
    /// With no restore attempts the drop is final and ConnectionFailed reports false. The request
    /// was still waiting for a login, so it is disposed without its callback. This differs from a
    /// sent request, which is called back NOT_READY.
    /// </summary>
    [Fact]
    public void AnUnsentRequestIsDroppedWithoutACallWhenTheConnectionFailsForGood()
    {
        using var rig = new Rig();
        rig.Communicator.RestoreConnectionAttempts = 0;
        rig.Start();
        var called = false;
        var request = new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "a.wait", null);
        request.Request((_, _) => called = true);
        rig.Transport.Drop();
        Assert.Equal(new[] { false }, rig.Failures);
        Assert.False(called);
        Assert.True(request.IsDisposed);
    }

    /// <summary>
    /// With waiting switched off, a request made before login is refused at once and not kept for
    /// later.
    /// </summary>
    [Fact]
    public void RequestsThatMayNotWaitForLoginAreCalledBackNotReady()
    {
        using var rig = new Rig();
        rig.Communicator.AllowRequestsToWaitForLogin = false;
        rig.Start();
        string? code = null;
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "a.read", null).Request((c, _) => code = c);
        Assert.Equal(TavrixErrorCodes.NOT_READY, code);
    }

    /// <summary>
    /// A chosen disconnect reports false, as no restore follows. InitClient then connects again,
    /// and the next drop reports true because a restore is planned.
    /// </summary>
    [Fact]
    public void DisconnectReportsNoRestoreAndCancelsAPendingOne()
    {
        using var rig = new Rig();
        rig.Start();
        rig.Communicator.Disconnect();
        Assert.Equal(new[] { false }, rig.Failures);

        rig.Communicator.InitClient();
        rig.OpenOnConnect = false;
        rig.Transport.Drop();
        Assert.Equal(new[] { false, true }, rig.Failures);
        // The count is taken while the restore is pending. The three seconds of pumping give a
        // restore that was not cancelled time to make another transport.
        var made = rig.Made.Count;
        rig.Communicator.Disconnect();
        rig.Harness.PumpFor(TimeSpan.FromSeconds(3));
        Assert.Equal(made, rig.Made.Count);
    }

    /// <summary>
    /// Disconnect before the transport has opened does not stop the attempt and reports no failure.
    /// If the mark it leaves outlived the opening, the drop at the end would count as wanted and no
    /// restore would follow.
    /// </summary>
    [Fact]
    public void DisconnectWhileConnectingLetsTheAttemptRunAndItsOpeningClearsTheMark()
    {
        using var rig = new Rig { OpenOnConnect = false };
        var succeeded = 0;
        rig.Communicator.ConnectionSucceeded += () => succeeded++;
        rig.Start();
        rig.Communicator.Disconnect();
        Assert.Empty(rig.Failures);

        rig.Transport.Open();
        Assert.Equal(1, succeeded);
        // No longer disconnecting: a later drop is restored.
        rig.Transport.Drop();
        Assert.Equal(new[] { true }, rig.Failures);
    }

    /// <summary>
    /// A new client here would replace a working login, so the call leaves the transport alone and
    /// only writes to the log.
    /// </summary>
    [Fact]
    public void InitClientWhileLoggedInOnlyWarns()
    {
        using var rig = new Rig();
        rig.Start();
        rig.LogIn();
        rig.Communicator.InitClient();
        Assert.Single(rig.Made);
        Assert.Contains(rig.Harness.Logs.Lines, l => l.Text.EndsWith("InitClient - already logged in"));
    }

    /// <summary>
    /// RoomJoined has three states. The first join arrives before login, so it reads null, but it
    /// is remembered: after login it reads true without another join. The code "alreadyInRoom" also
    /// counts as joined, and "roomNotFound" as not joined.
    /// </summary>
    [Fact]
    public void RoomStateFollowsJoinAndDeathAndReadsUnsetBeforeLogin()
    {
        using var rig = new Rig();
        rig.Start();
        rig.Transport.Deliver(new TavrixObject { ["t"] = "room.join", ["errorCode"] = "ok" });
        Assert.Null(rig.Communicator.RoomJoined);
        rig.LogIn();
        Assert.True(rig.Communicator.RoomJoined);
        rig.Transport.Deliver(new TavrixObject { ["t"] = "room.join", ["errorCode"] = "alreadyInRoom" });
        Assert.True(rig.Communicator.RoomJoined);

        var called = false;
        rig.Transport.Deliver(new TavrixObject { ["t"] = "room.join", ["errorCode"] = "roomNotFound" });
        // Made after the room was lost. By the end the request has left the list and its callback
        // has not run.
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "room.event", null).Request((_, _) => called = true);
        rig.Transport.Deliver(new TavrixObject { ["t"] = "room.join", ["errorCode"] = "roomNotFound" });
        Assert.False(rig.Communicator.RoomJoined);
        Assert.False(called);
        Assert.Empty(rig.Communicator.Requests);
    }

    /// <summary>
    /// Both requests have been sent and await answers when the room dies. Only the "room.event" one
    /// is dropped, so its late answer reaches no callback, while "badge.get" is still answered.
    /// </summary>
    [Fact]
    public void ARoomDeathDropsAWaitingRoomRequestWithoutACallAndKeepsTheOthers()
    {
        using var rig = new Rig();
        rig.Start();
        rig.LogIn();
        rig.Transport.Deliver(new TavrixObject { ["t"] = "room.join", ["errorCode"] = "ok" });
        var calls = new List<string>();
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "room.event", new TavrixObject { ["actionID"] = "game.ready" }).Request((c, _) => calls.Add("room:" + c));
        new TavrixCommunicatorRequest(rig.Communicator, rig.Auth, "badge.get", null).Request((c, _) => calls.Add("badge:" + c));
        Assert.Equal(2, rig.Transport.Sent.Count);

        rig.Transport.Deliver(new TavrixObject { ["t"] = "room.dead", ["errorCode"] = "ok" });
        Assert.False(rig.Communicator.RoomJoined);
        Assert.Single(rig.Communicator.Requests);
        rig.Answer("room.event", "ok");
        rig.Answer("badge.get", "ok");
        Assert.Equal(new[] { "badge:ok" }, calls);
    }

    /// <summary>
    /// A missing error code is read as an empty string, which is not "ok", so the message is
    /// reported with an empty "error_code".
    /// </summary>
    [Fact]
    public void APushWithoutErrorCodeIsReportedAsNotOk()
    {
        using var rig = new Rig();
        rig.Start();
        rig.Transport.Deliver(new TavrixObject { ["t"] = "x.push" });
        var report = Assert.Single(rig.Harness.Analytics.Events, e => e.Name == "ErrorCode not ok");
        Assert.Equal("", report.Properties["error_code"]);
        Assert.Equal("x.push", report.Properties["message_type"]);
    }

    /// <summary>
    /// The handler that throws is subscribed first. A plain delegate call would stop there, so the
    /// second is heard only if handlers are called one by one.
    /// </summary>
    [Fact]
    public void AThrowingHandlerDoesNotStopTheOthers()
    {
        using var rig = new Rig();
        var heard = 0;
        rig.Communicator.ConnectionSucceeded += () => throw new InvalidOperationException("boom");
        rig.Communicator.ConnectionSucceeded += () => heard++;
        rig.Start();
        Assert.Equal(1, heard);
        Assert.Contains(rig.Harness.Logs.Lines, l => l.Text.Contains("RaiseEvent - Error in the handler"));
    }

    /// <summary>
    /// One start and one drop over KCP are enough for the whole chain of events, from the
    /// connection attempt to the disconnect. Note that "connection_type" is "udp" while
    /// "transport_protocol" names KCP.
    /// </summary>
    [Fact]
    public void ConnectionAnalyticsAreTracked()
    {
        using var rig = new Rig();
        rig.Start();
        rig.Transport.Drop();
        var names = rig.Harness.Analytics.Names;
        Assert.Contains("Communicator Start Connection", names);
        var connected = rig.Harness.Analytics.Events.First(e => e.Name == "Communicator Connected").Properties;
        Assert.Equal("udp", connected["connection_type"]);
        Assert.Equal("Kcp", connected["transport_protocol"]);
        Assert.Contains("Communicator Disconnected UDP", names);
        Assert.Contains("Communicator Disconnected", names);
    }

    /// <summary>
    /// Keys that each tracked row below has in common.
    /// </summary>
    private const string Info = "transport_protocol,transport_implementation";
    /// <summary>
    /// The WebSocket timing keys are also expected on the KCP row of "Communicator Disconnected",
    /// not only on WebSocket rows.
    /// </summary>
    private const string WsTimes = "ws tcp client connection,ws ssl auth,ws upgrade request";

    /// <summary>
    /// Each row gives the protocol, the event and its expected keys, joined by commas. Null means
    /// that the event must not be tracked at all, as for the UDP disconnect over WebSocket.
    /// </summary>
    public static TheoryData<TransportProtocol, string, string?> AnalyticsProperties => new()
    {
        { TransportProtocol.Kcp, "Communicator Start Connection", Info },
        { TransportProtocol.Kcp, "Communicator Connected", $"{Info},connection_type,connection_time,connection_url" },
        { TransportProtocol.Kcp, "Communicator Disconnected UDP", $"{Info},connection_type,connection_time,connection_url" },
        { TransportProtocol.Kcp, "Communicator Disconnected", $"{Info},connection_id,connection_url,{WsTimes},ws disconnect reason" },
        { TransportProtocol.WebSocket, "Communicator Connected", $"{Info},connection_type,connection_time,connection_url,{WsTimes},ws misc" },
        { TransportProtocol.WebSocket, "Communicator Disconnected UDP", null },
    };

    [Theory]
    [MemberData(nameof(AnalyticsProperties))]
    public void ConnectionAnalyticsCarryTheirProperties(TransportProtocol protocol, string name, string? keys)
    {
        // Built without the Rig, whose configuration always offers UDP, because the protocol has
        // to be chosen before the communicator exists.
        using var harness = new ConnectionHarness(startServer: false);
        var config = harness.Config(udpPort: 9);
        if (protocol == TransportProtocol.WebSocket)
        {
            // With the UDP address removed, WebSocket is the first candidate and opens at once.
            config.ServerUdpUrls.Clear();
            config.ServerWebSocketUrls.Add("ws://127.0.0.1:9/wss_16000/");
        }
        var (communicator, auth) = harness.Context(config, defaultBindings: false);
        auth.AutoLogin = false;
        FakeTransport? transport = null;
        communicator.TransportFactoryOverride = p => transport = new FakeTransport(p);
        communicator.Start();
        transport!.Drop();

        var events = harness.Analytics.Events.Where(e => e.Name == name).ToList();
        if (keys == null)
        {
            Assert.Empty(events);
            return;
        }
        // The tracker adds its common pair to every event.
        var own = Assert.Single(events).Properties.Keys.Except(["event_type", "tavrix_package_version"]);
        // Both sides are sorted, so only the set of keys counts. A key added to the event or
        // missing from it fails the test.
        Assert.Equal(keys.Split(',').Order(), own.Order());
        // The client has let go of its transport by the time it reports the close.
        var reported = name == "Communicator Disconnected" ? TransportProtocol.Undefined : protocol;
        Assert.Equal(reported.ToString(), events[0].Properties["transport_protocol"]);
    }

    /// <summary>
    /// Authorize holds the login request in batch mode while LoginRequested runs, so a request made
    /// by a handler leaves together with it, after the login. The second handler throws to show
    /// that batch mode is still switched off and the batch still sent. Otherwise later requests
    /// would be held back.
    /// </summary>
    [Fact]
    public void TheLoginGoesInOneBatchWithWhatLoginRequestedSendsEvenWhenAHandlerThrows()
    {
        using var rig = new Rig();
        rig.Auth.LoginRequested += () => new UnauthorizedRequest(rig.Communicator, "early.read", null).Request(null);
        rig.Auth.LoginRequested += () => throw new InvalidOperationException("boom");
        rig.Start();
        rig.Auth.Authorize();
        Assert.False(rig.Communicator.BatchMode);
        var batch = Assert.Single(rig.Transport.Batches);
        Assert.Equal(new[] { "auth.registerAndLogin", "early.read" }, batch.Select(e => (string?)e["t"]));
        Assert.Empty(rig.Transport.Sent);
    }

    /// <summary>
    /// The registration answer completes the login by itself: it raises LoginSucceeded and sets the
    /// user id to 7. The login message that follows carries id 5, but it neither raises the event
    /// again nor changes the id. The password from the answer is what GetInternalAuthToken returns.
    /// </summary>
    [Fact]
    public void StoredCredentialsLogInAndARegistrationAnswerBeforeItsLoginMessageRaisesLoginOnce()
    {
        using var rig = new Rig();
        var logins = 0;
        rig.Auth.LoginSucceeded += () => logins++;
        rig.Start();
        rig.Auth.Authorize();
        rig.Answer("auth.registerAndLogin", "ok", new TavrixObject { ["uid"] = "u-7", ["password"] = "p-7", ["id"] = 7, ["name"] = "Seven", ["registrationDone"] = true });
        Assert.Equal(1, logins);
        Assert.True(rig.Auth.JustRegistered);
        Assert.Equal("Seven", rig.Auth.UserName);
        rig.LogIn();
        Assert.Equal(1, logins);
        Assert.Equal(7, rig.Auth.UserID);
        Assert.Equal("p-7", rig.Auth.GetInternalAuthToken());
    }

    /// <summary>
    /// The rows fit attempt * 500 + random, held between 500 and 10000. Attempt 3 with 499 gives
    /// 1999, attempt 30 with 499 would give 15499 and is cut to 10000, and attempt 0 with 0 is
    /// raised to 500.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 500)]
    [InlineData(1, 499, 999)]
    [InlineData(2, 0, 1000)]
    [InlineData(3, 499, 1999)]
    [InlineData(19, 0, 9500)]
    [InlineData(30, 499, 10000)]
    [InlineData(0, 0, 500)]
    public void RestoreDelaysAreClamped(int attempt, int random, int expected) =>
        Assert.Equal(expected, TavrixCommunicator.RestoreDelay(attempt, random));

    /// <summary>
    /// The answer is a list of key and value entries that the getter folds into one object. The
    /// string "x" between them is passed over and does not end the reading, so "b" after it still
    /// arrives.
    /// </summary>
    [Fact]
    public void AnAttributeListSkipsElementsThatAreNoEntries()
    {
        using var rig = new Rig();
        rig.Start();
        rig.LogIn();
        TavrixObject? values = null;
        new UserAttributeGetter(rig.Communicator).GetUserAttributes(4, ["a", "b"], (_, v) => values = v);
        rig.Answer("attr.getMulti", "ok", new TavrixObject
        {
            ["data"] = new List<object?> { new TavrixObject { ["key"] = "a", ["val"] = 1 }, "x", new TavrixObject { ["key"] = "b", ["val"] = 2 } },
        });
        Assert.Equal("{\"a\":1,\"b\":2}", TavrixObject.ConvertToJSONString(values));
    }

    /// <summary>
    /// Code "ok" with isSame true means that the login already belongs to this user, so the binding
    /// is done and nothing more is sent. "userNotFound" means that the login is free, and then
    /// "auth.bind" goes out only when the user is logged in.
    /// </summary>
    [Theory]
    [InlineData(true, "ok", true, true, false)]
    [InlineData(true, "userNotFound", false, false, true)]
    [InlineData(false, "userNotFound", false, false, false)]
    [InlineData(false, "ok", true, true, false)]
    public void AnExistsAnswerMarksOwnLoginsAndBindsFreeOnesOnlyWhenLoggedIn(bool loggedIn, string code, bool isSame, bool bound, bool bindSent)
    {
        using var rig = new Rig();
        rig.Auth.SetAuthData("u-rig", "p-rig");
        rig.Start();
        if (loggedIn) rig.LogIn();
        // This is static and shared between tests, so it is set before the binding is asked for
        // anything.
        BindingTests.FixedFetcher.Next = "login-rig";
        var binding = rig.Auth.GetBinding<BindingTests.FixedBinding>(true)!;
        var answered = 0;
        binding.CheckAuthExists((_, _, _, _) => answered++);
        rig.Answer("auth.exists", code, new TavrixObject { ["isSame"] = isSame, ["name"] = "" });
        Assert.Equal(1, answered);
        // In the "userNotFound" row with a login, "auth.bind" has been sent but not answered, so
        // the binding is not done yet.
        Assert.Equal(bound, binding.IsBindDone);
        Assert.Equal(bindSent, rig.Transport.Sent.Any(e => (string?)e["t"] == "auth.bind"));
        Assert.Single(rig.Transport.Sent, e => (string?)e["t"] == "auth.exists");
    }

    /// <summary>
    /// The second Start comes while the first "auth.exists" is unanswered, and must not send
    /// another.
    /// </summary>
    [Fact]
    public void ABindingStartedTwiceAsksOnce()
    {
        using var rig = new Rig();
        rig.Start();
        rig.LogIn();
        BindingTests.FixedFetcher.Next = "login-twice";
        var binding = rig.Auth.GetBinding<BindingTests.FixedBinding>(true)!;
        binding.Start();
        binding.Start();
        Assert.Single(rig.Transport.Sent, e => (string?)e["t"] == "auth.exists");
    }
}
