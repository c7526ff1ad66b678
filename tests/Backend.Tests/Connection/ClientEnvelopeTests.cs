/*
 * Drives a TavrixClient by hand to check what it sends, which events it raises and which transport
 * it turns to next. Each test builds a Rig, usually calls Connect, then delivers messages to the
 * fake transport or drops it. The Rig installs a factory override in the client, so transports
 * come from Make and are kept in Made, while the client's events are written as strings to Events,
 * whose order many tests compare. A test that needs a transport to stay closed, or not to be made,
 * replaces Make before Connect. Being in one xUnit collection keeps these tests from running in
 * parallel with others of that collection.
 */
using Backend.Client;
using Backend.Client.Transports;
using Backend.Tests.Client;

namespace Backend.Tests.Connection;

/// <summary>The client's envelope, batching, login detection and transport order, over transports the test drives.</summary>
[Collection(TavrixServicesCollection.Name)]
public class ClientEnvelopeTests
{
    /// <summary>
    /// The recorders are subscribed in the constructor, so they come before any handler a test
    /// adds. A test handler that throws therefore runs after the event is already in Events.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly ConnectionHarness Harness = new(startServer: false);
        public readonly List<FakeTransport> Made = new();
        public readonly List<string> Events = new();
        public readonly TavrixClient Client;
        /// <summary>
        /// Read each time the client asks for a transport, so a test can replace it after
        /// construction. Returning null stands for a transport that cannot be made.
        /// </summary>
        public Func<TransportProtocol, FakeTransport?> Make;

        public Rig(bool udp = true, bool webSocket = false, bool http = false, string? debugId = null)
        {
            var config = Harness.Config(udpPort: 9);
            // The address lists decide which protocols the client tries. With all three empty,
            // Connect makes no transport.
            if (!udp) config.ServerUdpUrls.Clear();
            if (webSocket) config.ServerWebSocketUrls.Add("ws://127.0.0.1:9/wss_16000/");
            if (http) config.ServerHttpUrls.Add("http://127.0.0.1:9/");
            config.DebugId = debugId;
            Make = p => new FakeTransport(p);
            Client = new TavrixClient(config)
            {
                TransportFactoryOverride = p =>
                {
                    var t = Make(p);
                    // A refused transport is not recorded, so Made holds only real ones and its
                    // order is the order in which the client moved through its candidates.
                    if (t != null) Made.Add(t);
                    return t;
                },
            };
            Client.ConnectionOpened += () => Events.Add("opened");
            Client.ConnectionClosed += () => Events.Add("closed");
            Client.ConnectionDisrupted += () => Events.Add("disrupted");
            Client.UdpConnectionFailed += () => Events.Add("udpFailed");
            Client.LoginSucceeded += () => Events.Add("login");
            Client.LoginFailed += code => Events.Add("loginFailed:" + code);
            Client.MessageReceived += (type, code, _, id) => Events.Add("message:" + type + ":" + code + ":" + id);
        }

        /// <summary>
        /// The newest transport, which changes when the client falls back to another. It throws
        /// while Made is empty, so Connect must have made one first.
        /// </summary>
        public FakeTransport Transport => Made[^1];

        /// <summary>
        /// Null data becomes a body with connection id "c-9". To deliver a login answer without a
        /// connection id, pass an empty object instead.
        /// </summary>
        public void LogIn(string errorCode = "ok", TavrixObject? data = null) =>
            Transport.Deliver(new TavrixObject { ["t"] = "user.login", ["errorCode"] = errorCode, ["id"] = 0, ["data"] = data ?? new TavrixObject { ["connectionID"] = "c-9" } });

        public void Dispose()
        {
            Client.Dispose();
            Harness.Dispose();
        }
    }

    private static TavrixObject Body(TavrixObject envelope) => (TavrixObject)envelope["data"]!;

    /// <summary>
    /// The key needs a body to travel in, so before login even a request with null data gets one.
    /// After login nothing is added, and the third request leaves with no "data" at all. The ids
    /// run on across the login: 1, 2, then 3.
    /// </summary>
    [Fact]
    public void IdsCountFromOneAndEveryRequestBeforeLoginCarriesTheClientKey()
    {
        using var rig = new Rig();
        rig.Client.Connect();
        Assert.Equal(1, rig.Client.SendRequest("a.one", null));
        Assert.Equal(2, rig.Client.SendRequest("a.two", new TavrixObject { ["x"] = 1 }));
        Assert.All(rig.Transport.Sent, e => Assert.Equal(ConnectionHarness.ClientKey, Body(e)["ckey"]));
        Assert.Equal(1, Body(rig.Transport.Sent[1])["x"]);
        rig.LogIn();
        Assert.True(rig.Client.LoggedIn);
        Assert.Equal("c-9", rig.Client.ConnectionId);
        Assert.Equal(3, rig.Client.SendRequest("a.three", null));
        var third = rig.Transport.Sent[2];
        Assert.False(third.ContainsKey("data"));
        Assert.Equal(new[] { "opened", "login", "message:user.login:ok:0" }, rig.Events);
    }

    /// <summary>
    /// Login comes first so that the client key is no longer added. The body of "a.one", sent with
    /// null data, then exists only because of the debug id.
    /// </summary>
    [Fact]
    public void ADebugIdGoesIntoEveryBodyCreatingOneWhenNeeded()
    {
        using var rig = new Rig(debugId: "dbg-1234567890ab");
        rig.Client.Connect();
        rig.LogIn();
        rig.Client.SendRequest("a.one", null);
        var body = Body(rig.Transport.Sent[0]);
        Assert.Equal("dbg-1234567890ab", body["debugID"]);
        Assert.False(body.ContainsKey("ckey"));
    }

    /// <summary>
    /// Requests b.0 to b.3 are held back, and b.4, the fifth, sends all of them with ids 1 to 5.
    /// Requests 2 to 5 have no "data", so the key travels once per batch here, not once per request
    /// as it does outside batch mode.
    /// </summary>
    [Fact]
    public void InBatchModeOnlyTheFirstRequestCarriesTheKeyAndTheFifthFlushesOneBatch()
    {
        using var rig = new Rig();
        rig.Client.Connect();
        rig.Client.BatchMode = true;
        for (var i = 0; i < 4; i++) rig.Client.SendRequest("b." + i, null);
        Assert.Empty(rig.Transport.Batches);
        rig.Client.SendRequest("b.4", null);
        var batch = Assert.Single(rig.Transport.Batches);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, batch.Select(e => e.SafeGetValue("id", 0)));
        Assert.Equal(ConnectionHarness.ClientKey, Body(batch[0])["ckey"]);
        Assert.All(batch.Skip(1), e => Assert.False(e.ContainsKey("data")));
        Assert.Empty(rig.Transport.Sent);

        // Request 6 waits alone until batch mode is switched off, which flushes it. A single
        // waiting message goes out as a plain send, so it lands in Sent and not in Batches.
        rig.Client.SendRequest("b.5", null);
        rig.Client.BatchMode = false;
        var alone = Assert.Single(rig.Transport.Sent);
        Assert.Equal(6, alone.SafeGetValue("id", 0));
        Assert.False(rig.Client.BatchMode);
    }

    /// <summary>
    /// The request "a.one" takes id 1, so the acknowledgement gets id 2 from the same counter. The
    /// handler sees only one sent envelope, which shows that the acknowledgement had not gone out
    /// while handlers were running. The start value -1 would make the test fail if the handler
    /// never ran.
    /// </summary>
    [Fact]
    public void AnAckIdIsAcknowledgedAfterTheHandlersWithTheNextId()
    {
        using var rig = new Rig();
        rig.Client.Connect();
        rig.LogIn();
        rig.Client.SendRequest("a.one", null);
        var sentBefore = -1;
        rig.Client.MessageReceived += (type, _, _, _) =>
        {
            if (type == "game.push") sentBefore = rig.Transport.Sent.Count;
        };
        rig.Transport.Deliver(new TavrixObject { ["t"] = "game.push", ["errorCode"] = "ok", ["ackID"] = 7 });
        Assert.Equal(1, sentBefore);
        var ack = rig.Transport.Sent[^1];
        Assert.Equal("ack.ack", ack["t"]);
        Assert.Equal(2, ack.SafeGetValue("id", 0));
        Assert.Equal(7, Body(ack)["ackID"]);
    }

    /// <summary>
    /// The second answer carries an error code, yet it neither undoes the login nor raises
    /// LoginFailed. Both answers still reach MessageReceived, hence the count of 2.
    /// </summary>
    [Fact]
    public void OnlyTheFirstLoginAnswerCountsAndAlreadyLoggedInIsALogin()
    {
        using var rig = new Rig();
        rig.Client.Connect();
        rig.LogIn("alreadyLoggedIn", new TavrixObject());
        Assert.True(rig.Client.LoggedIn);
        Assert.Equal("", rig.Client.ConnectionId);
        rig.LogIn("notInitialized");
        Assert.True(rig.Client.LoggedIn);
        Assert.Single(rig.Events, "login");
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("loginFailed"));
        Assert.Equal(2, rig.Events.Count(e => e.StartsWith("message:user.login")));
    }

    /// <summary>
    /// LoginFailed comes before MessageReceived, the same order in which a good login raises
    /// LoginSucceeded first.
    /// </summary>
    [Fact]
    public void AFailedLoginAnswerRaisesLoginFailedBeforeTheMessage()
    {
        using var rig = new Rig();
        rig.Client.Connect();
        rig.LogIn("noSuchUser");
        Assert.False(rig.Client.LoggedIn);
        Assert.Equal(new[] { "opened", "loginFailed:noSuchUser", "message:user.login:noSuchUser:0" }, rig.Events);
    }

    /// <summary>
    /// KCP is made but never opens, so its drop counts as a failed attempt. With candidates left,
    /// the client raises "udpFailed" and "disrupted" but not "closed", then opens WebSocket. HTTP
    /// stays untried because WebSocket works.
    /// </summary>
    [Fact]
    public void KcpThatFailsBeforeAnyMessageGivesWayToWebSocketWithoutAClose()
    {
        using var rig = new Rig(udp: true, webSocket: true, http: true);
        rig.Make = p => new FakeTransport(p, openOnConnect: p != TransportProtocol.Kcp);
        rig.Client.Connect();
        rig.Made[0].Drop();
        Assert.Equal(new[] { TransportProtocol.Kcp, TransportProtocol.WebSocket }, rig.Made.Select(t => t.Info.Protocol));
        Assert.Equal(new[] { "udpFailed", "disrupted", "opened" }, rig.Events);
        Assert.True(rig.Client.Connected);
        Assert.Equal(TransportProtocol.WebSocket, rig.Client.GetTransportInfo().Protocol);
    }

    /// <summary>
    /// The second Connect neither makes another transport nor calls Connect again on the one that
    /// is starting.
    /// </summary>
    [Fact]
    public void ConnectWhileATransportStartsLeavesItRunningAndUsesUpTheFirstCandidate()
    {
        using var rig = new Rig(udp: true, webSocket: true);
        rig.Make = p => new FakeTransport(p, openOnConnect: false);
        rig.Client.Connect();
        rig.Client.Connect();
        var kcp = Assert.Single(rig.Made);
        Assert.Equal(1, kcp.ConnectCalls);

        // The rebuilt list still holds only WebSocket: KCP is not tried twice.
        kcp.Drop();
        // Transport now means the WebSocket one that replaced KCP. Its drop leaves no candidate,
        // so this time "closed" follows "disrupted".
        rig.Transport.Drop();
        Assert.Equal(new[] { TransportProtocol.Kcp, TransportProtocol.WebSocket }, rig.Made.Select(t => t.Info.Protocol));
        Assert.Equal(new[] { "udpFailed", "disrupted", "disrupted", "closed" }, rig.Events);
    }

    /// <summary>
    /// A transport that has delivered a message is treated differently from one that failed early:
    /// its drop ends the connection although HTTP is still available. The login state and the
    /// connection id are cleared with it.
    /// </summary>
    [Fact]
    public void AVerifiedTransportThatDropsEndsTheConnectionWithoutTryingTheNext()
    {
        using var rig = new Rig(udp: false, webSocket: true, http: true);
        rig.Client.Connect();
        rig.LogIn();
        rig.Transport.Drop();
        Assert.Single(rig.Made);
        Assert.Equal(new[] { "opened", "login", "message:user.login:ok:0", "disrupted", "closed" }, rig.Events);
        Assert.False(rig.Client.LoggedIn);
        Assert.Equal("", rig.Client.ConnectionId);
    }

    [Fact]
    public void DisconnectRaisesDisruptedAndClosedOnceEach()
    {
        using var rig = new Rig();
        rig.Client.Connect();
        rig.Client.Disconnect();
        Assert.Equal(new[] { "opened", "disrupted", "closed" }, rig.Events);
        // Ids start at 1, so a return value of 0 means that no request was sent.
        Assert.Equal(0, rig.Client.SendRequest("a.late", null));
    }

    [Fact]
    public void NoAddressesStartNothingAndRaiseNothing()
    {
        using var rig = new Rig(udp: false);
        rig.Client.Connect();
        Assert.Empty(rig.Made);
        Assert.Empty(rig.Events);
        Assert.Equal(TransportProtocol.Undefined, rig.Client.GetTransportInfo().Protocol);
    }

    /// <summary>
    /// A null from the factory moves the client on to WebSocket without raising "udpFailed" or
    /// "disrupted", unlike a KCP transport that was made and then failed.
    /// </summary>
    [Fact]
    public void ATransportThatCannotBeMadeIsSkipped()
    {
        using var rig = new Rig(udp: true, webSocket: true);
        rig.Make = p => p == TransportProtocol.Kcp ? null : new FakeTransport(p);
        rig.Client.Connect();
        Assert.Equal(TransportProtocol.WebSocket, Assert.Single(rig.Made).Info.Protocol);
        Assert.Equal(new[] { "opened" }, rig.Events);
    }

    /// <summary>
    /// If the exception escaped, the first Deliver would end the test. Finding the second message
    /// in Events shows that the client kept working.
    /// </summary>
    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillHearLaterEvents()
    {
        using var rig = new Rig();
        rig.Client.MessageReceived += (_, _, _, _) => throw new InvalidOperationException("boom");
        rig.Client.Connect();
        rig.Transport.Deliver(new TavrixObject { ["t"] = "x.push", ["errorCode"] = "ok" });
        rig.Transport.Deliver(new TavrixObject { ["t"] = "y.push", ["errorCode"] = "ok" });
        Assert.Contains("message:y.push:ok:0", rig.Events);
        Assert.Contains(rig.Harness.Logs.Lines, l => l.Text.Contains("MessageReceived invocation error"));
    }

    /// <summary>
    /// Each row holds the handler that throws, the start of the expected log line and the name of
    /// the tracked event. The brackets hold the connection id: "c-9" after a good login, and empty
    /// in the "loginFailed" and "message" rows, where no login succeeded.
    /// </summary>
    public static TheoryData<string, string, string> ThrowingHandlers => new()
    {
        { "opened", "ConnectionOpened invocation error: ", "ConnectionOpened invocation error" },
        { "closed", "ConnectionClosed invocation error: ", "ConnectionClosed invocation error" },
        { "login", "[c-9] ProcessMessage - LoginSucceeded invocation error: ", "LoginSucceeded invocation error" },
        { "loginFailed", "[] ProcessMessage - LoginFailed invocation error: ", "LoginFailed invocation error" },
        { "message", "[] ProcessMessage - x.push - MessageReceived invocation error: ", "MessageReceived invocation error" },
    };

    [Theory]
    [MemberData(nameof(ThrowingHandlers))]
    public void AThrowingHandlerIsLoggedAndTrackedUnderItsEventsName(string handler, string logStart, string errorName)
    {
        using var rig = new Rig();
        void Boom() => throw new InvalidOperationException("boom");
        switch (handler)
        {
            case "opened": rig.Client.ConnectionOpened += Boom; break;
            case "closed": rig.Client.ConnectionClosed += Boom; break;
            case "login": rig.Client.LoginSucceeded += Boom; break;
            case "loginFailed": rig.Client.LoginFailed += _ => Boom(); break;
            default: rig.Client.MessageReceived += (_, _, _, _) => Boom(); break;
        }
        // Connect alone raises "opened". The other rows need one more step, and "message" uses an
        // error code so that the tracked properties have a telling value.
        rig.Client.Connect();
        if (handler == "login") rig.LogIn();
        if (handler == "loginFailed") rig.LogIn("paramsWrong");
        if (handler == "message") rig.Transport.Deliver(new TavrixObject { ["t"] = "x.push", ["errorCode"] = "wrongState" });
        if (handler == "closed") rig.Client.Disconnect();

        Assert.Contains(rig.Harness.Logs.Lines, l => l.Category == "TavrixClient" && l.Text.StartsWith(logStart, StringComparison.Ordinal) && l.Text.Contains("boom"));
        // Single also proves that one throw is tracked only once.
        var tracked = Assert.Single(rig.Harness.Analytics.Events, e => e.Name == errorName);
        if (handler == "message")
        {
            Assert.Equal("x.push", tracked.Properties["messageType"]);
            Assert.Equal("wrongState", tracked.Properties["errorCode"]);
        }
        // The client goes on: the other handlers still heard the event.
        var heard = handler switch { "message" => "message:x.push:wrongState:0", "loginFailed" => "loginFailed:paramsWrong", _ => handler };
        Assert.Contains(heard, rig.Events);
    }
}
