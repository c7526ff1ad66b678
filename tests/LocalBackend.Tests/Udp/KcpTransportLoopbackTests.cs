/*
 * Runs the client transport against a LocalBackendServer holding one KcpUdpEndpoint, with messages
 * going through real loopback sockets. Each test starts the server, connects a KcpTestClient to
 * the endpoint's port, waits for Opened, then sends requests or provokes pushes and reads the
 * results with Next. Some runs have the endpoint drop a share of datagrams, which the reliable
 * channel must hide from both sides.
 */
using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Messaging;
using LocalBackend.Udp;

namespace LocalBackend.Tests.Udp;

/// <summary>The client's KCP transport against the loopback backend over real UDP.</summary>
public class KcpTransportLoopbackTests
{
    /// <summary>
    /// The port is known only after StartAsync, so clients are built from the returned endpoint.
    /// With no handler given, the tests rely on the endpoint answering requests by itself. The
    /// fixed seed keeps the loss generator's sequence the same between runs.
    /// </summary>
    private static async Task<(LocalBackendServer, KcpUdpEndpoint)> Start(ILocalBackendMessageHandler? handler = null, double loss = 0)
    {
        var endpoint = new KcpUdpEndpoint(new KcpUdpEndpointOptions { SimulatedLoss = loss, LossSeed = 7 }, handler);
        var server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(endpoint);
        await server.StartAsync();
        return (server, endpoint);
    }

    /// <summary>
    /// The "data" key is absent, not null, when no data is given.
    /// </summary>
    private static TavrixObject Request(int id, string type, TavrixObject? data = null)
    {
        var r = new TavrixObject { ["t"] = type, ["id"] = id };
        if (data != null) r["data"] = data;
        return r;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.3)]
    public async Task ThousandRequestsAreAnsweredCompleteAndInOrder(double loss)
    {
        var (server, endpoint) = await Start(loss: loss);
        await using var _ = server;
        using var client = new KcpTestClient(endpoint.Port);
        await client.Opened.Task.WaitAsync(UdpWait.HangGuard);

        const int count = 1000;
        for (var i = 1; i <= count; i++)
        {
            // The text runs from 0 to 39 characters: request 39 carries 39, request 40 an empty
            // string. Sizes therefore vary and the empty case is covered.
            client.Transport.SendMessage(Request(i, "test.echo", new TavrixObject { ["i"] = i, ["text"] = new string('w', i % 40) }));
            // A short pause after each hundred spreads the sending out instead of queueing all
            // thousand at once.
            if (i % 100 == 0) await Task.Delay(10);
        }
        for (var i = 1; i <= count; i++)
        {
            var answer = client.Next();
            // Ids are compared with the loop counter, so a lost, repeated or reordered answer
            // fails at the first place it shows.
            Assert.Equal(i, answer.SafeGetValue("id", 0));
            Assert.Equal("ok", answer["errorCode"]);
            Assert.Equal("test.echo", answer["t"]);
            Assert.True(answer.TryGetValue("data", out TavrixObject? data));
            Assert.Equal(i, data!.SafeGetValue("i", 0));
            Assert.Equal(new string('w', i % 40), data["text"]);
        }
        // Complete answers are not enough: the link must also have survived the loss without
        // closing.
        Assert.False(client.Closed.Task.IsCompleted);
        Assert.True(client.Transport.ConnectionVerified);
    }

    [Fact]
    public async Task LargeRequestsAndAnswersTravelChunkedAndCompressed()
    {
        var (server, endpoint) = await Start(loss: 0.1);
        await using var _ = server;
        using var client = new KcpTestClient(endpoint.Port);
        await client.Opened.Task.WaitAsync(UdpWait.HangGuard);

        // The client compresses from 13312 bytes on. The 6,000 bytes stay below that; the 20,000
        // equal letters pass it and shrink to little; the 40,000 random bytes pass it but hardly
        // shrink, so they still need chunks. The fixed seeds make the content repeatable.
        var random = new byte[6000];
        new Random(3).NextBytes(random);
        var bigRandom = new byte[40_000];
        new Random(4).NextBytes(bigRandom);
        var cases = new[]
        {
            new TavrixObject { ["blob"] = random },                       // chunked, plain
            new TavrixObject { ["text"] = new string('z', 20_000) },      // compressed, fits one message
            new TavrixObject { ["blob"] = bigRandom },                    // compressed and chunked
        };
        for (var i = 0; i < cases.Length; i++) client.Transport.SendMessage(Request(i + 1, "test.big", cases[i]));

        // Answers are read in the order of the requests, so each one is matched with its case by
        // position alone.
        var a1 = client.Next();
        Assert.Equal(random, (byte[])((TavrixObject)a1["data"]!)["blob"]!);
        var a2 = client.Next();
        Assert.Equal(new string('z', 20_000), ((TavrixObject)a2["data"]!)["text"]);
        var a3 = client.Next();
        Assert.Equal(bigRandom, (byte[])((TavrixObject)a3["data"]!)["blob"]!);
    }

    [Fact]
    public async Task BatchedRequestsAreEachAnswered()
    {
        var (server, endpoint) = await Start();
        await using var _ = server;
        using var client = new KcpTestClient(endpoint.Port);
        await client.Opened.Task.WaitAsync(UdpWait.HangGuard);

        // Twelve pads of 200 characters are already 2,400 bytes, more than one 1176-byte KCP
        // message holds, so the batch has to be split and still yield twelve answers in order.
        var batch = Enumerable.Range(1, 12).Select(i => Request(i, "test.batch", new TavrixObject { ["pad"] = new string('b', 200) })).ToList();
        client.Transport.SendBatch(batch);
        for (var i = 1; i <= 12; i++) Assert.Equal(i, client.Next().SafeGetValue("id", 0));
    }

    [Fact]
    public async Task ScriptedPushesArriveAfterTheHandshake()
    {
        var script = new[]
        {
            new ScriptedPush(TimeSpan.Zero, "room.event", new TavrixObject { ["n"] = 1 }),
            new ScriptedPush(TimeSpan.FromMilliseconds(50), "room.event", new TavrixObject { ["n"] = 2 }, AckId: 5),
        };
        var handler = new ScriptedPushHandler(new EchoMessageHandler(), script);
        var (server, endpoint) = await Start(handler);
        await using var _ = server;
        using var client = new KcpTestClient(endpoint.Port);
        await client.Opened.Task.WaitAsync(UdpWait.HangGuard);

        var p1 = client.Next();
        Assert.Equal("room.event", p1["t"]);
        // The fallback of -1 makes a missing id fail; the push must really carry id 0.
        Assert.Equal(0, p1.SafeGetValue("id", -1));
        Assert.Equal(1, ((TavrixObject)p1["data"]!).SafeGetValue("n", 0));
        var p2 = client.Next();
        // The AckId of the second scripted push travels as "ackID" in the envelope.
        Assert.Equal(5, p2.SafeGetValue("ackID", 0));

        // Returns 1 with one client connected.
        Assert.Equal(1, handler.PushToAll("user.notice", new TavrixObject { ["text"] = "hi" }));
        Assert.Equal("user.notice", client.Next()["t"]);
    }

    [Fact]
    public async Task AcknowledgementsGetNoAnswer()
    {
        var (server, endpoint) = await Start();
        await using var _ = server;
        using var client = new KcpTestClient(endpoint.Port);
        await client.Opened.Task.WaitAsync(UdpWait.HangGuard);
        // Sent ahead of the echo on the same ordered channel. If it were answered, Next would
        // return id 1 first, so the test needs no timed wait to show that nothing came.
        client.Transport.SendMessage(Request(1, "ack.ack", new TavrixObject { ["ackID"] = 5 }));
        client.Transport.SendMessage(Request(2, "test.echo"));
        Assert.Equal(2, client.Next().SafeGetValue("id", 0));
    }

    [Fact]
    public async Task ServerClosingTheSessionClosesTheTransport()
    {
        var handler = new ScriptedPushHandler(new EchoMessageHandler(), Array.Empty<ScriptedPush>());
        var (server, endpoint) = await Start(handler);
        await using var _ = server;
        // The endpoint raises the opened session after its handshake has left, so the client may be first.
        var authenticated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the client exists, so the event cannot pass unseen.
        endpoint.SessionAuthenticated += _ => authenticated.TrySetResult();
        using var client = new KcpTestClient(endpoint.Port);
        await Task.WhenAll(client.Opened.Task, authenticated.Task).WaitAsync(UdpWait.HangGuard);
        var session = Assert.Single(handler.Sessions);
        Assert.Equal(Backend.Client.Transports.TransportProtocol.Kcp, session.Protocol);
        session.Close();
        await client.Closed.Task.WaitAsync(UdpWait.HangGuard);
        Assert.False(session.IsOpen);
        // A send on a closed session reports false instead of throwing.
        Assert.False(session.Send(LocalBackendSessionExtensions.Push("x")));
    }
}
