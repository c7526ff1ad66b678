using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Game;
using LocalBackend.Messaging;
using Microsoft.Extensions.Time.Testing;

namespace LocalBackend.Tests.Game;

/// <summary>A session that keeps what it was sent, through the wire encoding as a client would read it.</summary>
internal sealed class RecordingSession(string id, int account) : ILocalBackendSession
{
    private readonly ConcurrentQueue<TavrixObject> _sent = new();

    public string Id => id;
    public TransportProtocol Protocol => TransportProtocol.WebSocket;
    public bool IsOpen { get; set; } = true;
    public ConcurrentDictionary<string, object?> Items { get; } = new() { ["account"] = account };
    public int Account => account;

    public List<TavrixObject> Sent => _sent.ToList();

    public bool Send(TavrixObject envelope)
    {
        if (!IsOpen) return false;
        var bytes = new MessagePackSerializer().Serialize(envelope).ToArray();
        _sent.Enqueue((TavrixObject)MessagePackDeserializer.Parse(bytes)!);
        return true;
    }

    public void Close() => IsOpen = false;

    public List<string> Types() => Sent.Select(m => m.SafeGetString("t", "")!).ToList();

    public TavrixObject Last(string type) => Sent.Last(m => m.SafeGetString("t", "") == type);

    public TavrixObject? LastOrNull(string type) => Sent.LastOrDefault(m => m.SafeGetString("t", "") == type);

    public static TavrixObject Data(TavrixObject envelope) => envelope["data"] as TavrixObject ?? new TavrixObject();
}

/// <summary>The game server on a virtual clock behind the game API handler, with recording sessions.</summary>
internal sealed class GameRig : IDisposable
{
    private int _requestId;

    public GameRig(GameServerOptions? options = null)
    {
        Server = new GameServer(options ?? new GameServerOptions { Seed = 7 }, Accounts, Time);
        Handler = new GameApiMessageHandler(game: Server);
    }

    public FakeTimeProvider Time { get; } = new();
    public MemoryPlayerAccounts Accounts { get; } = new();
    public GameServer Server { get; }
    public GameApiMessageHandler Handler { get; }

    public RecordingSession Session(int account) => new("s" + account, account);

    /// <summary>Sends a request and returns its answer's error code.</summary>
    public string Send(RecordingSession session, string type, TavrixObject? data = null) =>
        Answer(session, Post(session, type, data)) ?? throw new Xunit.Sdk.XunitException($"\"{type}\" was not answered");

    /// <summary>Sends a request whose answer may come later; its id.</summary>
    public int Post(RecordingSession session, string type, TavrixObject? data = null)
    {
        var id = Interlocked.Increment(ref _requestId);
        Handler.OnMessage(session, new TavrixObject { ["t"] = type, ["id"] = id, ["data"] = data ?? new TavrixObject() });
        return id;
    }

    /// <summary>The error code of the answer to request <paramref name="id"/>, none while it has not come.</summary>
    public static string? Answer(RecordingSession session, int id) =>
        session.Sent.LastOrDefault(m => m.SafeGetValue("id", 0) == id)?.SafeGetString("errorCode", "");

    /// <summary>"game.ready" of each session in turn; the answers once all were sent (each waits for the round's start).</summary>
    public string?[] ReadyAll(params RecordingSession[] sessions)
    {
        var ids = sessions.Select(s => Post(s, "room.event", new TavrixObject { ["actionID"] = "game.ready" })).ToList();
        return sessions.Select((s, i) => Answer(s, ids[i])).ToArray();
    }

    public string Event(RecordingSession session, string actionID, TavrixObject? data = null)
    {
        var body = data ?? new TavrixObject();
        body["actionID"] = actionID;
        return Send(session, "room.event", body);
    }

    /// <summary>Queues for a level, opening it for the player first (a classic level past the frontier is refused).</summary>
    public string Queue(RecordingSession session, int level, bool royale = false)
    {
        if (!royale && (Accounts.Get(session.Account, "gameLevelID") is not int frontier || frontier < level)) Accounts.Set(session.Account, "gameLevelID", level);
        return Send(session, "matchmaking.add", new TavrixObject { ["typeID"] = "game", ["levelID"] = level, ["subtype"] = royale ? "royale" : "", ["isRaceEvent"] = false, ["v2"] = 1 });
    }

    public void Advance(TimeSpan span)
    {
        // In small steps, as the timer would see a real clock.
        var step = TimeSpan.FromMilliseconds(100);
        for (var left = span; left > TimeSpan.Zero; left -= step) Time.Advance(left < step ? left : step);
    }

    /// <summary>A quick person's pace: a find this long after the picture showed and after the one before.</summary>
    public static readonly TimeSpan TapPace = TimeSpan.FromMilliseconds(450);

    /// <summary>Taps every difference of the current picture at a quick person's pace, the way the client reports a found one (by its round-wide index).</summary>
    public List<string> TapAll(RecordingSession session)
    {
        var regions = CurrentRegions(session);
        var first = regions.Count * (CurrentImageIndex(session) - 1);
        return Enumerable.Range(0, regions.Count)
            .Select(i =>
            {
                Time.Advance(TapPace);
                return Event(session, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = first + i });
            })
            .ToList();
    }

    /// <summary>
    /// Taps every difference of each picture, the room's clock moving on at least 100 ms a turn, until the session is
    /// sent <paramref name="type"/>; fails once the room's longest life has passed on that clock without it, so a
    /// missing event ends its test instead of stalling the run.
    /// </summary>
    public void TapUntil(RecordingSession session, string type)
    {
        var start = Time.GetUtcNow();
        var limit = Server.Options.MaxRoomLifetime + TimeSpan.FromMinutes(1);
        while (session.LastOrNull(type) == null)
        {
            Assert.True(Time.GetUtcNow() - start < limit, $"no \"{type}\" within {limit} of the room's time");
            TapAll(session);
            Advance(TimeSpan.FromMilliseconds(100));
        }
    }

    /// <summary>The level row the room was sent with.</summary>
    public static TavrixObject Row(RecordingSession session)
    {
        var join = RecordingSession.Data(session.Last("room.join"));
        return join["levelRow"] as TavrixObject ?? join["royaleRow"] as TavrixObject ?? new TavrixObject();
    }

    /// <summary>The picture the session was last told of ("room.join", "image.nextID", "game.round").</summary>
    public int CurrentImageId(RecordingSession session)
    {
        var last = session.Sent.Last(m => m.SafeGetString("t", "") is "room.join" or "image.nextID" or "game.round" or "royale.round");
        return RecordingSession.Data(last).SafeGetValue("imageID", 0);
    }

    public int CurrentImageIndex(RecordingSession session)
    {
        var index = 1;
        foreach (var message in session.Sent)
        {
            var type = message.SafeGetString("t", "");
            if (type is "room.join" or "game.round" or "royale.round") index = RecordingSession.Data(message).SafeGetValue("imageIndex", 1);
            else if (type == "image.nextID") index++;
        }
        return index;
    }

    public IReadOnlyList<PictureRegion> CurrentRegions(RecordingSession session) =>
        Server.Pictures.GetRegions(Row(session).SafeGetValue("diffAmount", 5), CurrentImageId(session))!;

    public void Dispose() => Server.Dispose();
}
