/*
 * Drives a communicator against a local backend over loopback sockets and checks how it restores a
 * killed link, resends, merges, holds and drops requests, and acknowledges pushes. The vocabulary
 * handler sits on the backend side: it records what arrives and answers by message type, while the
 * tests watch callbacks and events on the client side. Nothing moves until a test pumps the
 * harness, so tests hook events and queue requests first, then pump until a condition holds, then
 * compare both sides. Where something must not happen, they pump for a fixed time before
 * asserting.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using Backend.Tests.Client;
using LocalBackend.Messaging;

namespace Backend.Tests.Connection;

/// <summary>Answers the test vocabulary: "test.never" never, "test.offline" "serviceOffline" a set number of times, the rest echoed.</summary>
internal sealed class TestVocabulary : ILocalBackendMessageHandler
{
    /// <summary>
    /// Counts down with each "test.offline" and goes below zero once the offline answers are used
    /// up; from then on the type is echoed like the others.
    /// </summary>
    private int _offlineLeft;

    public TestVocabulary(int offlineAnswers = 0) => _offlineLeft = offlineAnswers;

    /// <summary>
    /// Holds messages in order of arrival. It is a concurrent queue because a test can read it
    /// while the backend is still adding to it.
    /// </summary>
    public ConcurrentQueue<(string Type, int Id, double At)> Seen { get; } = new();

    /// <summary>
    /// Read once per message inside OnMessage. The default gives 0, so At has a meaning only in a
    /// test that sets this.
    /// </summary>
    public Func<double> Clock { get; set; } = () => 0;

    public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
    {
        var type = envelope.SafeGetString("t", "");
        // Recorded before the answer is chosen, so "test.never" is seen too, and a test that has
        // its answer finds the message here. A missing id is recorded as 0.
        Seen.Enqueue((type, envelope.SafeGetValue("id", 0), Clock()));
        switch (type)
        {
            case "test.never":
                return;
            // The decrement runs only when the type matches. With 2 offline answers the counter
            // gives 1, then 0, both answered "serviceOffline"; the third gives -1 and falls
            // through to the echo.
            case "test.offline" when Interlocked.Decrement(ref _offlineLeft) >= 0:
                session.SendAnswer(envelope, "serviceOffline");
                return;
            default:
                session.SendAnswer(envelope, "ok", envelope["data"] as TavrixObject);
                return;
        }
    }
}

[Collection(TavrixServicesCollection.Name)]
public class RestoreLoopbackTests
{
    /// <summary>
    /// Two requests tell the cases apart: one the backend has already received when the link dies,
    /// and one made while it is down. The first must fail at once, the second must be held until
    /// the new login is through. Both transports have to behave alike.
    /// </summary>
    [Theory]
    [InlineData(TransportProtocol.Kcp)]
    [InlineData(TransportProtocol.WebSocket)]
    public void AKilledLinkIsRestoredAndLoggedInAgainSentRequestsHearNotReadyUnsentOnesGoOutAfter(TransportProtocol protocol)
    {
        var vocabulary = new TestVocabulary();
        using var harness = new ConnectionHarness(vocabulary);
        var (communicator, auth) = harness.LoggedIn(protocol: protocol);
        var logins = 0;
        // Hooked after LoggedIn has returned, so the 1 expected below counts only logins that
        // succeed from here on.
        auth.LoginSucceeded += () => logins++;
        var failures = new List<bool>();
        communicator.ConnectionFailed += failures.Add;

        string? sentCode = null;
        new TavrixCommunicatorRequest(communicator, auth, "test.never", new TavrixObject { ["n"] = 1 }).Request((code, _) => sentCode = code);
        // The link may be killed only after the backend has seen the request; otherwise it could
        // still be waiting on the client and would count as unsent.
        Assert.True(harness.PumpUntil(() => vocabulary.Seen.Any(s => s.Type == "test.never")), "request did not reach the backend");

        harness.KillLinks();
        Assert.True(harness.PumpUntil(() => failures.Count > 0), "the drop was not noticed");
        // Checked with no pumping in between, so the callback must have run by the time the pump
        // returned with the failure.
        Assert.Equal(TavrixErrorCodes.NOT_READY, sentCode);
        Assert.True(failures[0]);

        // Made while the link is down: waits for the restored login.
        string? laterCode = null;
        TavrixObject? laterData = null;
        new TavrixCommunicatorRequest(communicator, auth, "test.echo", new TavrixObject { ["n"] = 2 }).Request((code, data) =>
        {
            laterCode = code;
            laterData = data;
        });
        Assert.True(harness.PumpUntil(() => laterCode != null, seconds: 20), "the waiting request never went out");
        Assert.Equal(1, logins);
        Assert.Equal(TavrixErrorCodes.OK, laterCode);
        Assert.Equal(2, laterData!.SafeGetValue("n", 0));
        // A single failure, flagged as one that will be restored: the first attempt brought the
        // link back.
        Assert.Equal(new[] { true }, failures);
        Assert.Single(harness.ReceivedOfType("user.login"));
        var echo = vocabulary.Seen.First(s => s.Type == "test.echo");
        var login = harness.Backend.Received.ToList().FindIndex(e => (string?)e["t"] == "user.login");
        // Compares the first position of each type in the backend's log. A type that is missing
        // gives -1, which fails either half of the condition.
        Assert.True(login >= 0 && harness.Backend.Received.ToList().FindIndex(e => (string?)e["t"] == "test.echo") > login);
        Assert.True(echo.Id > 0);
        Assert.Equal(0, communicator.RestoreAttempt);
    }

    /// <summary>
    /// One first start and three restores give four starts and four failures; only the last failure
    /// reports that no restore follows.
    /// </summary>
    [Fact]
    public void WithTheServerDownThreeRestoresAreTriedInTheirDelayWindowsThenItGivesUp()
    {
        using var harness = new ConnectionHarness(startServer: false);
        // Port 0 lets the system pick a free port. It is read while the socket is open, then
        // released, so the client is pointed at a port this test no longer listens on.
        using var probe = new System.Net.Sockets.UdpClient(0);
        var deadPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        probe.Close();
        var (communicator, _) = harness.Context(harness.Config(deadPort), defaultBindings: false);
        Assert.Equal(3, communicator.RestoreConnectionAttempts);
        var starts = new List<double>();
        communicator.TransportFactoryOverride = protocol =>
        {
            // Notes when each transport is made. The reading runs on the main thread and is waited
            // for, so the time is stored before the transport is handed back.
            harness.Host.MainThread.RunAndWait(() => starts.Add(harness.Now));
            return new KcpTransport(new TavrixTransportConfig(communicator.Config), new TavrixTransportAnalytics(TavrixServices.Analytics.GetTracker(0)));
        };
        var failures = new List<(bool WillRestore, double At)>();
        communicator.ConnectionFailed += willRestore => failures.Add((willRestore, harness.Now));
        communicator.Start();
        Assert.True(harness.PumpUntil(() => failures.Count >= 4, seconds: 60), "gave " + failures.Count + " failures");
        // Time for an unwanted fourth restore to show: by the same formula its window would end
        // 2.5 seconds after the last failure.
        harness.PumpFor(TimeSpan.FromSeconds(3));

        Assert.Equal(new[] { true, true, true, false }, failures.Select(f => f.WillRestore));
        Assert.Equal(4, starts.Count);
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            // Measured from the failure before it to the start that follows. Attempt 2 must wait
            // 1.0 to 1.5 seconds, widened by one frame below and two above because times are only
            // seen at frame steps: about 0.983 to 1.533.
            var wait = starts[attempt] - failures[attempt - 1].At;
            var frame = 1.0 / 60;
            Assert.InRange(wait, attempt * 0.5 - frame, attempt * 0.5 + 0.5 + 2 * frame);
        }
        // Holds only when the event was tracked exactly once, so restores do not track it again.
        Assert.Equal(4, harness.Analytics.Names.Count(n => n == "Communicator Start Connection") + 3);
    }

    /// <summary>
    /// The failure carries false, meaning no restore will follow. The two seconds of pumping
    /// outlast the first restore window, which ends after one second, so a retry would add a second
    /// failure.
    /// </summary>
    [Fact]
    public void StartWithoutInternetFailsOnceAndMakesNoClient()
    {
        using var harness = new ConnectionHarness(startServer: false);
        harness.Internet.IsInternetAvailable = false;
        var (communicator, _) = harness.Context(harness.Config(9), defaultBindings: false);
        var failures = new List<bool>();
        communicator.ConnectionFailed += failures.Add;
        communicator.Start();
        harness.PumpFor(TimeSpan.FromSeconds(2));
        Assert.Equal(new[] { false }, failures);
        Assert.Null(communicator.Client);
        Assert.Contains(harness.Logs.Lines, l => l.Text == "Internet is not available");
    }

    /// <summary>
    /// Four offline answers cover the first send and three resends, so the error is passed on only
    /// when the resends are used up.
    /// </summary>
    [Fact]
    public void ServiceOfflineIsResentThreeTimesOneSecondApartThenReachesTheCallback()
    {
        var vocabulary = new TestVocabulary(offlineAnswers: 4);
        using var harness = new ConnectionHarness(vocabulary);
        // Set after the harness exists because it reads the harness's time. The backend's handler
        // waits here until the main thread runs the reading, so the test must keep pumping.
        vocabulary.Clock = () => harness.Host.MainThread.RunAndWait(() => harness.Now);
        var (communicator, auth) = harness.LoggedIn();
        string? result = null;
        new TavrixCommunicatorRequest(communicator, auth, "test.offline", null).Request((code, _) => result = code);
        Assert.True(harness.PumpUntil(() => result != null, seconds: 30, sleepMs: 4), "no answer reached the callback");
        Assert.Equal(TavrixErrorCodes.SERVICE_OFFLINE, result);
        var sends = vocabulary.Seen.Where(s => s.Type == "test.offline").ToList();
        Assert.Equal(4, sends.Count);
        // Four different ids: a resend gets a new id instead of repeating the old one.
        Assert.Equal(4, sends.Select(s => s.Id).Distinct().Count());
        for (var i = 1; i < 4; i++) Assert.InRange(sends[i].At - sends[i - 1].At, 0.99, 2.0);
    }

    /// <summary>
    /// The third send is the first to get past the offline answers, so the caller hears only "ok".
    /// It uses the request type without a login, which shows that resending covers that type too.
    /// </summary>
    [Fact]
    public void ServiceOfflineTwiceThenOkGivesOk()
    {
        var vocabulary = new TestVocabulary(offlineAnswers: 2);
        using var harness = new ConnectionHarness(vocabulary);
        var (communicator, auth) = harness.LoggedIn();
        string? result = null;
        new UnauthorizedRequest(communicator, "test.offline", new TavrixObject { ["k"] = "v" }).Request((code, _) => result = code);
        Assert.True(harness.PumpUntil(() => result != null, seconds: 30));
        Assert.Equal(TavrixErrorCodes.OK, result);
        Assert.Equal(3, vocabulary.Seen.Count(s => s.Type == "test.offline"));
    }

    [Fact]
    public void IdenticalPendingReadsShareOneEnvelopeAndOneAnswer()
    {
        var vocabulary = new TestVocabulary();
        using var harness = new ConnectionHarness(vocabulary);
        var (communicator, auth) = harness.LoggedIn((c, _) => c.MergeableRequestTypes.Add("vars.getAll"));
        var codes = new List<string>();
        TavrixObject? first = null, second = null;
        // Both reads are made without pumping in between, so the first is still pending when the
        // second asks for the same thing.
        new TavrixCommunicatorRequest(communicator, auth, "vars.getAll", null).Request((code, data) => { codes.Add(code); first = data; });
        new TavrixCommunicatorRequest(communicator, auth, "vars.getAll", null).Request((code, data) => { codes.Add(code); second = data; });
        // A type that is not registered goes out twice.
        new TavrixCommunicatorRequest(communicator, auth, "attr.getAll", null).Request((code, _) => codes.Add(code));
        new TavrixCommunicatorRequest(communicator, auth, "attr.getAll", null).Request((code, _) => codes.Add(code));
        Assert.True(harness.PumpUntil(() => codes.Count == 4));
        // Lets a late duplicate reach the backend before the envelopes are counted.
        harness.PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.Single(vocabulary.Seen, s => s.Type == "vars.getAll");
        Assert.Equal(2, vocabulary.Seen.Count(s => s.Type == "attr.getAll"));
        Assert.All(codes, c => Assert.Equal("ok", c));
        Assert.Same(first, second);
        Assert.Empty(communicator.Requests);
    }

    [Fact]
    public void AnAcknowledgementIsSentAfterTheHandlersRan()
    {
        using var harness = new ConnectionHarness();
        var (communicator, _) = harness.LoggedIn();
        var handled = false;
        communicator.MessageReceived += (type, _, _, _) =>
        {
            // Sampled while the handler runs: true only if no acknowledgement has reached the
            // backend yet and the call is on the main thread.
            if (type == "game.score") handled = harness.Backend.Acknowledgements.Count == 0 && harness.Host.MainThread.IsMainThread;
        };
        Assert.Equal(1, harness.Pushes.PushToAll("game.score", new TavrixObject { ["score"] = 3 }, ackId: 7));
        Assert.True(harness.PumpUntil(() => harness.Backend.Acknowledgements.Count > 0));
        Assert.True(handled);
        Assert.Equal(new[] { 7 }, harness.Backend.Acknowledgements);
        var ack = Assert.Single(harness.ReceivedOfType("ack.ack"));
        Assert.True(ack.SafeGetValue("id", 0) > 1);
    }

    /// <summary>
    /// RoomJoined has three states here: null before a join, true after one and false once the room
    /// is dead. Room requests are held in the first and last state.
    /// </summary>
    [Fact]
    public void RoomRequestsWaitForTheJoinAndAFailedJoinDropsThem()
    {
        var vocabulary = new TestVocabulary();
        using var harness = new ConnectionHarness(vocabulary);
        var (communicator, auth) = harness.LoggedIn();
        string? eventCode = null;
        new TavrixCommunicatorRequest(communicator, auth, "room.event", new TavrixObject { ["actionID"] = "game.click" }).Request((code, _) => eventCode = code);
        // Enough pumping for the event to go out if it were not held back.
        harness.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.DoesNotContain(vocabulary.Seen, s => s.Type == "room.event");
        Assert.Null(communicator.RoomJoined);

        string? joinCode = null;
        new TavrixCommunicatorRequest(communicator, auth, "room.join", null).Request((code, _) => joinCode = code);
        Assert.True(harness.PumpUntil(() => eventCode != null));
        Assert.Equal("ok", joinCode);
        Assert.Equal("ok", eventCode);
        Assert.True(communicator.RoomJoined);
        var order = vocabulary.Seen.Select(s => s.Type).Where(t => t.StartsWith("room.")).ToList();
        Assert.Equal(new[] { "room.join", "room.event" }, order);

        // A room that dies drops the held room requests without a call.
        harness.Pushes.PushToAll("room.dead");
        // The client must have handled the first "room.dead" before the next request is made, so
        // that the second push is what drops it.
        Assert.True(harness.PumpUntil(() => communicator.RoomJoined == false));
        var called = false;
        new TavrixCommunicatorRequest(communicator, auth, "room.event", new TavrixObject { ["actionID"] = "x" }).Request((_, _) => called = true);
        harness.Pushes.PushToAll("room.dead");
        Assert.True(harness.PumpUntil(() => communicator.Requests.Count == 0));
        harness.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.False(called);

        string? leaveCode = null;
        // Without a joined room the callback runs inside Request itself; nothing is pumped before
        // the code is checked.
        new TavrixCommunicatorRequest(communicator, auth, "room.leave", null).Request((code, _) => leaveCode = code);
        Assert.Equal(TavrixErrorCodes.NOT_READY, leaveCode);
    }

    [Fact]
    public void AnUnansweredRequestIsReportedOnceAsResponseNotFound()
    {
        var vocabulary = new TestVocabulary();
        using var harness = new ConnectionHarness(vocabulary);
        var (communicator, auth) = harness.LoggedIn();
        new TavrixCommunicatorRequest(communicator, auth, "test.never", null).Request((_, _) => { });
        Assert.True(harness.PumpUntil(() => harness.Analytics.Names.Contains("Response not found"), seconds: 20));
        // Keeps the request unanswered for a while longer, so that a second report of it would be
        // caught.
        harness.PumpFor(TimeSpan.FromSeconds(3));
        var report = Assert.Single(harness.Analytics.Events, e => e.Name == "Response not found");
        Assert.Equal("test.never", report.Properties["message_type"]);
        Assert.Contains("Communicator Connected", harness.Analytics.Names);
        Assert.Contains("Communicator Start Connection", harness.Analytics.Names);
    }
}
