/*
 * Runs a real client against a freshly started backend and checks the codes, types and values it
 * gets back. Nearly the same steps serve each test: start the backend, connect over WebSocket or
 * HTTP, register where a login is needed, then send and compare. The wire cases sit in a table
 * keyed by name and are run over both transports, so the two have to answer alike. Other tests
 * cover the client keys, acknowledged pushes and messages sent before login.
 */
using Backend.Client;

namespace LocalBackend.Tests.Peer;

/// <summary>The local backend answering a client that follows the wire format, over WebSocket and HTTP.</summary>
public sealed class PeerProtocolTests
{
    public static readonly TheoryData<string> Transports = new() { "ws", "http" };

    /// <summary>
    /// Single quotes stand for double quotes to keep the cases readable, so a case text cannot
    /// contain an apostrophe of its own.
    /// </summary>
    private static TavrixObject Json(string text) => TavrixObject.FromJSONString(text.Replace('\'', '"'))!;

    /// <summary>
    /// The device login is random, so each call registers a new player. The answer is returned
    /// unchecked because some tests expect a refusal.
    /// </summary>
    private static async Task<TavrixObject> Register(PeerClient client, string key = PeerBackend.LiveKey, bool canAck = true)
    {
        var data = new TavrixObject
        {
            ["ckey"] = key,
            ["auths"] = new List<object?> { new TavrixObject { ["provider"] = "device", ["login"] = Guid.NewGuid().ToString("N") } },
            ["version"] = 6,
            ["flagAutoJoinRoom"] = true,
        };
        // A client that cannot acknowledge leaves the flag out; it does not send false.
        if (canAck) data["flagCanAck"] = true;
        return await client.RequestAsync("auth.registerAndLogin", data);
    }

    /// <summary>
    /// Data may be empty, in which case the code and type alone are compared.
    /// </summary>
    private sealed record Case(string Envelope, string Code, string AnswerType, string Data = "");

    // Each asked by a logged-in player whose "avatarID" is 4. Data lists the answer values that matter.
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["unknown type"] = new("{'t':'no.such.type','data':{}}", "invalidData", "no.such.type"),
        ["no type"] = new("{'data':{'key':'avatarID'}}", "invalidData", ""),
        ["number type"] = new("{'t':5,'data':{}}", "invalidData", ""),
        ["own attribute"] = new("{'t':'attr.get','data':{'key':'avatarID'}}", "ok", "attr.get", "{'key':'avatarID','val':4}"),
        ["own attributes"] = new("{'t':'attr.getMulti','data':{'keys':['avatarID','facebook']}}", "ok", "attr.getMulti",
            "{'data':[{'key':'avatarID','val':4},{'key':'facebook','val':null}]}"),
        ["a key the game lacks"] = new("{'t':'attr.set','data':{'key':'lives','val':3}}", "paramsWrong", "attr.set"),
        ["a text for an integer"] = new("{'t':'attr.set','data':{'key':'avatarID','val':'four'}}", "paramsWrong", "attr.set"),
        ["a text for a flag"] = new("{'t':'attr.set','data':{'key':'isHousingUnlockShown','val':'yes'}}", "paramsWrong", "attr.set"),
        ["nothing for an integer"] = new("{'t':'attr.set','data':{'key':'avatarID','val':null}}", "paramsWrong", "attr.set"),
        ["an integer too large"] = new("{'t':'attr.set','data':{'key':'avatarID','val':4294967296}}", "paramsWrong", "attr.set"),
        ["a text too long"] = new("{'t':'attr.set','data':{'key':'facebook','val':'" + new string('f', 9000) + "'}}", "paramsWrong", "attr.set"),
        ["a list too long"] = new("{'t':'attr.set','data':{'key':'infiniteTwoStarsLevels','val':[" + string.Join(",", Enumerable.Range(1, 5000)) + "]}}", "paramsWrong", "attr.set"),
        ["a value too large"] = new("{'t':'attr.set','data':{'key':'botPressureK','val':['" + new string('b', 20000) + "']}}", "paramsWrong", "attr.set"),
        ["a backend attribute"] = new("{'t':'attr.set','data':{'key':'coins','val':100000}}", "accessDenied", "attr.set"),
        ["a text"] = new("{'t':'attr.set','data':{'key':'facebook','val':'fb-1'}}", "ok", "attr.set", "{'key':'facebook','val':'fb-1'}"),
        ["a flag"] = new("{'t':'attr.set','data':{'key':'isHousingUnlockShown','val':true}}", "ok", "attr.set"),
        ["a list"] = new("{'t':'attr.set','data':{'key':'infiniteTwoStarsLevels','val':[3,4]}}", "ok", "attr.set"),
        ["a counter of a flag"] = new("{'t':'attr.inc','data':{'key':'isHousingUnlockShown','val':1}}", "paramsWrong", "attr.inc"),
        ["a set of many with one unknown"] = new("{'t':'attr.setMulti','data':{'data':[{'key':'avatarID','val':9,'action':'set'},{'key':'lives','val':1,'action':'set'}]}}",
            "paramsWrong", "attr.setMulti"),
        ["an acknowledgement never asked for"] = new("{'t':'ack.ack','data':{'ackID':77}}", "paramsWrong", "ack.ack"),
    };

    /// <summary>
    /// Crosses the two transports with the 20 case names, giving 40 runs. The name is passed
    /// instead of the case, so each run shows up under readable text.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var transport in new[] { "ws", "http" })
            foreach (var name in s_cases.Keys)
                data.Add(transport, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_logged_in_player_is_answered_as_the_client_expects(string transport, string name)
    {
        var expected = s_cases[name];
        await using var backend = await PeerBackend.StartAsync();
        await using var client = await PeerClient.ConnectAsync(transport, backend.HttpBase);
        // Registering also logs the player in, so the next request can already write an attribute.
        Assert.Equal("ok", (await Register(client))["errorCode"]);
        // Gives the player the 4 that the reading cases expect and that the final check looks for.
        Assert.Equal("ok", (await client.RequestAsync("attr.set", Json("{'key':'avatarID','val':4}")))["errorCode"]);

        var envelope = Json(expected.Envelope);
        // The id is added here because the case texts leave it out and the answer is found by it.
        envelope["id"] = client.NextId();
        var answer = await client.RequestRawAsync(envelope);

        // The answer repeats the type that was sent; when it was missing or a number, the answer's
        // type reads as empty.
        Assert.Equal((expected.Code, expected.AnswerType), (answer.SafeGetString("errorCode", ""), answer.SafeGetString("t", "")));
        if (expected.Data.Length > 0)
        {
            // Each listed value is wrapped in a one-key object and compared as JSON text. Nested
            // lists and nulls compare by content, number types do not matter, and values the case
            // does not list are ignored.
            var data = Assert.IsType<TavrixObject>(answer["data"]);
            foreach (var (key, value) in Json(expected.Data))
                Assert.Equal(new TavrixObject { [key] = value }.ToJSONString(), new TavrixObject { [key] = data[key] }.ToJSONString());
        }
        // Whatever was refused changed nothing, and the session goes on.
        var after = await client.RequestAsync("attr.getMulti", Json("{'keys':['avatarID','coins']}"));
        // Reads the first entry of the list inside the answer, the avatar. In the case that sets
        // many at once, a valid 9 comes before an unknown key; reading 4 here shows that the valid
        // part was not applied either.
        Assert.Equal("{'key':'avatarID','val':4}", ((TavrixObject)((System.Collections.IList)((TavrixObject)after["data"]!)["data"]!)[0]!).ToJSONString().Replace('"', '\''));
    }

    /// <summary>
    /// The live key works without development serving, the development key needs it, and an unknown
    /// key is refused even with it.
    /// </summary>
    [Theory]
    [InlineData("ws", PeerBackend.LiveKey, false, "ok")]
    [InlineData("ws", PeerBackend.DevKey, true, "ok")]
    [InlineData("ws", PeerBackend.DevKey, false, "paramsWrong")]
    [InlineData("ws", "client-Other000000C", true, "paramsWrong")]
    [InlineData("http", PeerBackend.LiveKey, false, "ok")]
    [InlineData("http", PeerBackend.DevKey, true, "ok")]
    [InlineData("http", PeerBackend.DevKey, false, "paramsWrong")]
    [InlineData("http", "client-Other000000C", true, "paramsWrong")]
    public async Task The_development_key_registers_where_the_development_backend_is_served(string transport, string key, bool servesDevelopment, string code)
    {
        await using var backend = await PeerBackend.StartAsync(servesDevelopment);
        await using var client = await PeerClient.ConnectAsync(transport, backend.HttpBase);
        var answer = await Register(client, key);
        Assert.Equal(code, answer["errorCode"]);
        // A refused registration must not leave an account behind.
        Assert.Equal(code == "ok" ? 1 : 0, backend.Login.AccountCount);
    }

    /// <summary>
    /// An acknowledgement is requested when both hold: the client said it can acknowledge, and the
    /// type needs it. "game.finish" does and "chat.msg" does not.
    /// </summary>
    [Theory]
    [InlineData("ws", true, "game.finish", true)]
    [InlineData("ws", false, "game.finish", false)]
    [InlineData("ws", true, "chat.msg", false)]
    [InlineData("http", true, "game.finish", true)]
    [InlineData("http", false, "game.finish", false)]
    [InlineData("http", true, "chat.msg", false)]
    public async Task Pushes_that_need_it_ask_a_client_that_can_acknowledge(string transport, bool canAck, string type, bool asks)
    {
        await using var backend = await PeerBackend.StartAsync();
        await using var client = await PeerClient.ConnectAsync(transport, backend.HttpBase);
        Assert.Equal("ok", (await Register(client, canAck: canAck))["errorCode"]);

        // The result counts the sessions reached. Over HTTP the push then waits on the server
        // until the client's next post, which NextAsync makes.
        Assert.Equal(1, backend.Pushes.PushToAll(type, new TavrixObject { ["n"] = 1 }));
        var push = await client.NextAsync(m => m.SafeGetString("t", "") == type);
        // A push without an "ackID" reads as 0, so a number above 0 means that an answer is
        // wanted.
        var ackId = push.SafeGetValue("ackID", 0);
        Assert.Equal(asks, ackId > 0);
        if (!asks) return;

        Assert.Equal("ok", (await client.RequestAsync("ack.ack", new TavrixObject { ["ackID"] = ackId }))["errorCode"]);
        // Once acknowledged, the number is spent.
        Assert.Equal("paramsWrong", (await client.RequestAsync("ack.ack", new TavrixObject { ["ackID"] = ackId }))["errorCode"]);
        // The record holds both attempts, including the one refused as already spent.
        Assert.Equal(new[] { ackId, ackId }, backend.Envelope.Acknowledgements);

        Assert.Equal(1, backend.Pushes.PushToAll(type));
        // The first push is still in the client's received list and has the same type, so its
        // number must be excluded to wait for the new one.
        var second = await client.NextAsync(m => m.SafeGetString("t", "") == type && m.SafeGetValue("ackID", 0) != ackId);
        // A new push gets a higher number, so a spent one is not handed out again here.
        Assert.True(second.SafeGetValue("ackID", 0) > ackId);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Before_login_an_own_read_is_refused_and_an_unknown_type_is_not_served(string transport)
    {
        await using var backend = await PeerBackend.StartAsync();
        await using var client = await PeerClient.ConnectAsync(transport, backend.HttpBase);
        // The type is served before login, but reading one's own attribute needs a player.
        Assert.Equal("notLoggedIn", (await client.RequestAsync("attr.get", Json("{'key':'avatarID'}")))["errorCode"]);
        // An envelope without a type is refused as invalid data, not as a missing login; over HTTP
        // it travels inside a batch.
        Assert.Equal("invalidData", (await client.RequestRawAsync(new TavrixObject { ["id"] = client.NextId() }))["errorCode"]);
    }
}
