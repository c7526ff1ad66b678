using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using LocalBackend.Game;
using LocalBackend.Messaging;

namespace Difficulty;

/// <summary>
/// Plays classic games of the real game server against its bots, for a scripted player who finds
/// one difference every <c>pace</c> seconds (each gap drawn within a fifth of it), on a virtual clock
/// the games move in 100 ms steps. The server is driven through its message handler, as a client's
/// messages reach it; the player sees a picture about two seconds after the server starts it, as
/// the client's shutter and loading take that long.
/// </summary>
public sealed class ScriptedGames
{
    /// <summary>A clock moved by hand.</summary>
    private sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(Ticks);
    }

    /// <summary>The scripted player's session: follows the room from what it is pushed.</summary>
    private sealed class PlayerSession(int account) : ILocalBackendSession
    {
        public string Id { get; } = "script-" + account;
        public TransportProtocol Protocol => TransportProtocol.Kcp;
        public bool IsOpen => true;
        public ConcurrentDictionary<string, object?> Items { get; } = new() { ["account"] = account };
        public int ImageIndex = 1;
        public int Differences = 5;
        public readonly Dictionary<int, string> Answers = new();
        public bool PictureChanged;
        public bool RoundEnded;
        public bool? Won;
        public int Score;
        public int BestOther;

        public bool Send(TavrixObject envelope)
        {
            var data = envelope["data"] as TavrixObject;
            if (envelope.SafeGetValue("id", 0) is > 0 and var id) Answers[id] = envelope.SafeGetString("errorCode", "") ?? "";
            switch (envelope.SafeGetString("t", ""))
            {
                case "room.join":
                    Differences = (data!["levelRow"] as TavrixObject)?.SafeGetValue("diffAmount", 5) ?? 5;
                    break;
                case "image.nextID":
                    ImageIndex++;
                    PictureChanged = true;
                    break;
                case "game.round":
                    ImageIndex = data!.SafeGetValue("imageIndex", 1);
                    RoundEnded = true;
                    if (Own(data)?["isDead"] is true) Won = false;
                    break;
                case "game.finish":
                    var own = Own(data!);
                    Won = own?["isDead"] is false;
                    Score = own?.SafeGetValue("score", 0) ?? 0;
                    BestOther = Users(data!).Where(u => u != own).Select(u => u.SafeGetValue("score", 0)).DefaultIfEmpty(0).Max();
                    break;
            }
            return true;
        }

        private static IEnumerable<TavrixObject> Users(TavrixObject data) => (data["users"] as IList<object?> ?? []).OfType<TavrixObject>();

        private TavrixObject? Own(TavrixObject data) => Users(data).FirstOrDefault(u => u.SafeGetString("id", "") == Items["account"]!.ToString());

        public void Close() { }
    }

    public static readonly TimeSpan Step = TimeSpan.FromMilliseconds(100);

    /// <summary>From a picture's start on the server to the player seeing it.</summary>
    public static readonly TimeSpan PictureShownAfter = TimeSpan.FromSeconds(2);

    /// <summary>From a round's end to the player's "game.ready" (the round results window).</summary>
    public static readonly TimeSpan ReadyAfter = TimeSpan.FromSeconds(4);

    private readonly ManualClock _clock = new();
    private readonly GameServer _server;
    private readonly GameApiMessageHandler _handler;
    private readonly MemoryPlayerAccounts _accounts = new();
    private readonly Random _random;
    private readonly int _variant;
    private int _nextAccount = 1000;
    private int _requestId;

    /// <param name="levels">The level tables the server plays by.</param>
    /// <param name="variant">The level table the player's "abGameLevels" names (0 GameLevels, 1 GameLevels2, 2 GameLevels3).</param>
    public ScriptedGames(GameLevelTables levels, int variant, int seed)
    {
        _variant = variant;
        _random = new Random(seed);
        _server = new GameServer(new GameServerOptions { Seed = seed, Levels = levels, StartTimer = false, LossesBeforeTimeout = 0 }, _accounts, _clock);
        _handler = new GameApiMessageHandler(game: _server);
    }

    /// <summary>
    /// One game of a new account on the level: the player first reads the screen for <paramref name="firstLook"/>
    /// (then one find a pace), and finds one difference every <paramref name="pace"/> after that. True when the player won.
    /// </summary>
    public bool Play(int level, TimeSpan pace, TimeSpan? firstLook = null)
    {
        var account = ++_nextAccount;
        _accounts.Set(account, "gameLevelID", level);
        _accounts.Set(account, "abGameLevels", _variant);
        var session = new PlayerSession(account);
        var answer = Send(session, "matchmaking.add", new TavrixObject { ["typeID"] = "game", ["levelID"] = level, ["subtype"] = "", ["v2"] = 1 });
        if (answer != "ok") throw new InvalidOperationException($"level {level}: matchmaking.add answered {answer}");
        var start = _clock.Ticks;
        Advance(_server.Options.MatchWait + Step);
        var room = _server.RoomOf(account);
        if (room == 0) throw new InvalidOperationException($"level {level}: no room");
        Event(session, "game.ready");

        var nextFind = Now + PictureShownAfter + (firstLook ?? TimeSpan.Zero) + Gap(pace);
        var readyAt = TimeSpan.MaxValue;
        var found = new HashSet<int>();
        while (session.Won == null)
        {
            if (TimeSpan.FromTicks(_clock.Ticks - start) > TimeSpan.FromHours(1)) throw new InvalidOperationException($"level {level}: the game did not end");
            if (session.RoundEnded)
            {
                session.RoundEnded = false;
                session.PictureChanged = false;
                found.Clear();
                readyAt = Now + ReadyAfter;
                nextFind = TimeSpan.MaxValue;
            }
            if (session.PictureChanged)
            {
                session.PictureChanged = false;
                nextFind = Now + PictureShownAfter + Gap(pace);
            }
            if (Now >= readyAt)
            {
                readyAt = TimeSpan.MaxValue;
                Event(session, "game.ready");
                nextFind = Now + PictureShownAfter + Gap(pace);
            }
            if (Now >= nextFind && _server.StateOf(room) == "game")
            {
                var diffs = session.Differences;
                var first = diffs * (session.ImageIndex - 1);
                var open = Enumerable.Range(first, diffs).Where(i => !found.Contains(i)).ToList();
                if (open.Count > 0)
                {
                    var idx = open[_random.Next(open.Count)];
                    if (Event(session, "game.click", new TavrixObject { ["hit"] = true, ["idx"] = idx }) == "ok") found.Add(idx);
                }
                nextFind = Now + Gap(pace);
            }
            Advance(Step);
        }
        Event(session, "game.leave");
        Advance(Step);
        return session.Won == true;
    }

    private TimeSpan Gap(TimeSpan pace) => TimeSpan.FromSeconds(pace.TotalSeconds * (0.8 + 0.4 * _random.NextDouble()));

    private TimeSpan Now => TimeSpan.FromTicks(_clock.Ticks);

    private void Advance(TimeSpan span)
    {
        for (var left = span; left > TimeSpan.Zero; left -= Step)
        {
            _clock.Ticks += (left < Step ? left : Step).Ticks;
            _server.Tick();
        }
    }

    private string Send(PlayerSession session, string type, TavrixObject data)
    {
        var id = ++_requestId;
        _handler.OnMessage(session, new TavrixObject { ["t"] = type, ["id"] = id, ["data"] = data });
        return session.Answers.Remove(id, out var code) ? code : "";
    }

    private string Event(PlayerSession session, string actionID, TavrixObject? data = null)
    {
        var body = data ?? new TavrixObject();
        body["actionID"] = actionID;
        return Send(session, "room.event", body);
    }
}
