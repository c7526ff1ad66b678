using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Game;
using LocalBackend.Messaging;

namespace Game.Tests.Api;

/// <summary>The local backend answers every module request with a body the module reads without failing.</summary>
public class LocalBackendAnswerTests
{
    private sealed class Session : ILocalBackendSession
    {
        public string Id => "test-1";
        public TransportProtocol Protocol => TransportProtocol.Kcp;
        public bool IsOpen => true;
        public ConcurrentDictionary<string, object?> Items { get; } = new();
        public List<TavrixObject> Sent { get; } = new();

        public bool Send(TavrixObject envelope)
        {
            // Through the wire encoding, as a client would see it.
            var bytes = new MessagePackSerializer().Serialize(envelope).ToArray();
            Sent.Add((TavrixObject)MessagePackDeserializer.Parse(bytes)!);
            return true;
        }

        public void Close()
        {
        }
    }

    public static TheoryData<string> CaseNames() => AnswerTests.CaseNames();

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Every_module_request_gets_a_readable_answer(string name)
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var handler = Handler(time);
        var session = new Session();
        session.Items["account"] = 1001;
        // A running game for the room events.
        handler.OnMessage(session, Envelope(1, "matchmaking.add", new TavrixObject { ["levelID"] = 1 }));
        handler.OnMessage(session, Envelope(2, "room.event", new TavrixObject { ["actionID"] = "game.ready" }));
        // The picture has been on show for a while: a find now is a person's.
        time.Advance(TimeSpan.FromSeconds(1));
        session.Sent.Clear();

        var api = new RecordingApi();
        var seen = new List<string>();
        AnswerTests.Call(name, api, seen.Add);
        var request = api.Last;
        if (request.MessageType == "ack.ack") return;
        handler.OnMessage(session, Envelope(3, request.MessageType, request.Data));
        var answer = session.Sent.First(m => m.SafeGetValue("id", 0) == 3);
        Assert.Equal(request.MessageType, answer["t"]);
        Assert.Null(request.Answer(answer.SafeGetString("errorCode", ""), answer["data"] as TavrixObject));
        Assert.Single(seen);
        var code = answer.SafeGetString("errorCode", "");
        // In a running game a second ready is out of turn, a join of another room's id finds no room,
        // and a new match is refused while this one runs.
        var expected = name switch { "Room.GameReady" => "wrongState", "Room.Join" => "roomNotFound", "Matchmaking.Add" => "roomUserLocked", _ => "ok" };
        Assert.True(code == expected || name is "Clan.Get" || name == "Action.Run", $"{name} answered {code}");
    }

    [Fact]
    public void Matchmaking_pushes_a_room_whose_members_have_decimal_text_ids()
    {
        var handler = Handler();
        var session = new Session();
        session.Items["account"] = 1001;
        handler.OnMessage(session, Envelope(2, "matchmaking.add", new TavrixObject { ["levelID"] = 7, ["subtype"] = "royale" }));
        var types = session.Sent.Select(m => m.SafeGetString("t", "")).ToList();
        Assert.Equal(["matchmaking.add", "matchmaking.start", "room.join"], types);
        var room = (TavrixObject)session.Sent[2]["data"]!;
        var user = (TavrixObject)((IList<object?>)room["users"]!)[0]!;
        Assert.Equal("1001", user["id"]);
        Assert.Equal("royale", room["subtype"]);
        Assert.Equal(new Game.Api.UserOut(user).id.ToString(System.Globalization.CultureInfo.InvariantCulture), user["id"]);
    }

    [Fact]
    public void Unknown_types_go_to_the_wrapped_handler_and_acknowledgements_get_no_answer()
    {
        var handler = new GameApiMessageHandler();
        var session = new Session();
        handler.OnMessage(session, Envelope(1, "attr.getAll", new TavrixObject { ["x"] = 1 }));
        handler.OnMessage(session, Envelope(2, "ack.ack", new TavrixObject { ["ackID"] = 1 }));
        var echo = Assert.Single(session.Sent);
        Assert.Equal("attr.getAll", echo["t"]);
        Assert.Equal(1, ((TavrixObject)echo["data"]!).SafeGetValue("x", 0));
    }

    /// <summary>A game server that seats a player at once, ticked by the requests alone.</summary>
    private static GameApiMessageHandler Handler(TimeProvider? time = null) =>
        new(game: new GameServer(new GameServerOptions { MatchWait = TimeSpan.Zero, StartTimer = false, Seed = 1 }, timeProvider: time));

    private static TavrixObject Envelope(int id, string type, TavrixObject? data) => new() { ["t"] = type, ["id"] = id, ["data"] = data };
}
