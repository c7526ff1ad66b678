using System.Collections.Concurrent;
using Backend.Client;
using Backend.Client.Transports;
using BenchmarkDotNet.Attributes;
using LocalBackend.Game;
using LocalBackend.Messaging;

namespace Benchmarks;

/// <summary>
/// The local backend's game server under load, on one thread and a virtual clock: 1,000 rooms
/// of one tapping player and three bots each (every tap judged against the outlines, every find
/// scored and pushed, finished games queued again), advanced one second of game time per
/// operation; and the cost of judging one tap through the room vocabulary.
/// Rooms per core = rooms × (1 s ÷ the time one operation takes).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class GameServerBenchmarks
{
    /// <summary>A clock the benchmark moves by hand.</summary>
    private sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
        public void Advance(TimeSpan span) => Ticks += span.Ticks;
    }

    /// <summary>A player's session: encodes what it is sent, as a transport would, and remembers where its game stands.</summary>
    private sealed class BenchSession(int account) : ILocalBackendSession
    {
        private readonly MessagePackSerializer _encoder = new();

        public string Id { get; } = "bench-" + account;
        public int Account => account;
        public TransportProtocol Protocol => TransportProtocol.Kcp;
        public bool IsOpen => true;
        public ConcurrentDictionary<string, object?> Items { get; } = new() { ["account"] = account };
        public long Bytes;
        public int Differences;
        public int ImageId;
        public int ImageIndex = 1;
        public bool NeedsReady;
        public bool Finished = true;
        public readonly HashSet<int> Found = new();

        public bool Send(TavrixObject envelope)
        {
            Bytes += _encoder.Serialize(envelope).Count;
            var data = envelope["data"] as TavrixObject;
            switch (envelope.SafeGetString("t", ""))
            {
                case "room.join":
                    Differences = (data!["levelRow"] as TavrixObject)?.SafeGetValue("diffAmount", 7) ?? 7;
                    goto case "game.round";
                case "game.round":
                    ImageId = data!.SafeGetValue("imageID", 1);
                    ImageIndex = data.SafeGetValue("imageIndex", 1);
                    Found.Clear();
                    NeedsReady = true;
                    Finished = false;
                    break;
                case "image.nextID":
                    ImageId = data!.SafeGetValue("imageID", 1);
                    ImageIndex++;
                    break;
                case "game.clicked":
                    Found.Add(data!.SafeGetValue("idx", -1));
                    break;
                case "game.finish":
                case "room.logout":
                case "room.dead":
                    Finished = true;
                    break;
            }
            return true;
        }

        public void Close()
        {
        }
    }

    private const int Level = 91;
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

    private readonly ManualClock _clock = new();
    private GameServer _server = null!;
    private GameApiMessageHandler _handler = null!;
    private List<BenchSession> _players = null!;
    private long _ticks;
    private int _requestId;

    private GameServer _judgeServer = null!;
    private GameApiMessageHandler _judgeHandler = null!;
    private BenchSession _judgePlayer = null!;
    private TavrixObject _missTap = null!;
    private TavrixObject _foundTap = null!;
    private IReadOnlyList<PictureRegion> _regions = null!;

    [Params(1000)]
    public int Rooms { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = new GameServer(new GameServerOptions { MatchWait = TimeSpan.Zero, StartTimer = false, Seed = 5 }, timeProvider: _clock);
        _handler = new GameApiMessageHandler(game: _server);
        _players = Enumerable.Range(0, Rooms).Select(i => new BenchSession(10_000 + i)).ToList();
        for (var i = 0; i < 50; i++) PlayOneSecond();
        var playing = _players.Count(p => _server.StateOf(_server.RoomOf(p.Account)) is "game" or "round_end" or "");
        if (playing < Rooms * 9 / 10) throw new InvalidOperationException($"only {playing} of {Rooms} rooms are playing");

        _judgeServer = new GameServer(new GameServerOptions { MatchWait = TimeSpan.Zero, StartTimer = false, Seed = 5 }, timeProvider: new ManualClock());
        _judgeHandler = new GameApiMessageHandler(game: _judgeServer);
        _judgePlayer = new BenchSession(1);
        _judgeHandler.OnMessage(_judgePlayer, Request("matchmaking.add", new TavrixObject { ["levelID"] = Level, ["subtype"] = "" }));
        _judgeHandler.OnMessage(_judgePlayer, Request("room.event", new TavrixObject { ["actionID"] = "game.ready" }));
        _regions = _judgeServer.Pictures.GetRegions(_judgeServer.Levels.Classic(Level)!.DiffAmount, _judgePlayer.ImageId)!;
        // One difference found, so a tap on it is judged and found taken; a tap beside every outline is a miss.
        var taken = _regions[0];
        _judgeHandler.OnMessage(_judgePlayer, Request("room.event", new TavrixObject { ["actionID"] = "game.clickV2", ["x"] = taken.X + taken.Width / 2, ["y"] = taken.Y + taken.Height / 2 }));
        _foundTap = Request("room.event", new TavrixObject { ["actionID"] = "game.clickV2", ["x"] = taken.X + taken.Width / 2, ["y"] = taken.Y + taken.Height / 2 });
        _missTap = Request("room.event", new TavrixObject { ["actionID"] = "game.clickV2", ["x"] = 1f, ["y"] = 767f });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _judgeServer.Dispose();
    }

    /// <summary>One second of game time in every room: the players' taps (one each 1.5 s), the bots' finds, the pushes.</summary>
    [Benchmark]
    public int PlayOneSecond()
    {
        for (var t = 0; t < 10; t++)
        {
            _ticks++;
            foreach (var player in _players)
            {
                if (player.Finished)
                {
                    _handler.OnMessage(player, Request("matchmaking.add", new TavrixObject { ["levelID"] = Level, ["subtype"] = "" }));
                    continue;
                }
                if (player.NeedsReady)
                {
                    player.NeedsReady = false;
                    _handler.OnMessage(player, Request("room.event", new TavrixObject { ["actionID"] = "game.ready" }));
                }
                if ((_ticks + player.Account) % 15 == 0) Tap(player);
            }
            _clock.Advance(Tick);
            _server.Tick();
        }
        return _server.RoomCount;
    }

    /// <summary>Judging a tap that misses every outline: the outline test, the answer, the miss counted.</summary>
    [Benchmark]
    public void JudgeMissedTap() => _judgeHandler.OnMessage(_judgePlayer, _missTap);

    /// <summary>Judging a tap on a difference already found: the outline test and the answer.</summary>
    [Benchmark]
    public void JudgeTapOnFoundDifference() => _judgeHandler.OnMessage(_judgePlayer, _foundTap);

    /// <summary>The outline test alone, for a tap in the last of the picture's differences.</summary>
    [Benchmark]
    public int OutlineTest()
    {
        var last = _regions[^1];
        return TapJudge.Find(_regions, last.X + last.Width / 2, last.Y + last.Height / 2);
    }

    private void Tap(BenchSession player)
    {
        var regions = _server.Pictures.GetRegions(player.Differences, player.ImageId);
        if (regions == null) return;
        var first = regions.Count * (player.ImageIndex - 1);
        for (var i = 0; i < regions.Count; i++)
        {
            if (player.Found.Contains(first + i)) continue;
            var region = regions[i];
            _handler.OnMessage(player, Request("room.event", new TavrixObject { ["actionID"] = "game.clickV2", ["x"] = region.X + region.Width / 2, ["y"] = region.Y + region.Height / 2 }));
            return;
        }
    }

    private TavrixObject Request(string type, TavrixObject data) => new() { ["t"] = type, ["id"] = ++_requestId, ["data"] = data };
}
