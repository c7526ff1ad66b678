using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Backend.Client;
using LocalBackend.Accounts;
using LocalBackend.Messaging;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalBackend.Game;

/// <summary>
/// The local backend's game server: matchmaking with bots, the rooms and their round loop, taps
/// judged on the server, scores and results written to the accounts, and the rejoin of a player
/// who dropped. It answers "matchmaking.*" and "room.*" for the sessions the login handler has
/// let in (whatever their transport), and rooms move on its <see cref="TimeProvider"/>.
/// </summary>
public sealed class GameServer : ILoginListener, IDisposable
{
    private const string AccountItem = "account";

    /// <summary>The longest "room.broadcast" line relayed.</summary>
    public const int MaxBroadcastLength = 1024;

    /// <summary>The built-in avatars every client draws, ids 1 to this; a higher id shows as the last.</summary>
    public const int DrawnAvatars = 16;

    private static readonly string[] s_botNames =
    [
        "Mira", "Tobin", "Elsa", "Ravi", "Noor", "Kasper", "Lina", "Oskar", "Yuki", "Bram", "Ines", "Felix",
        "Sana", "Milo", "Ada", "Jonas", "Vera", "Teo", "Maja", "Emil",
    ];

    private readonly TimeProvider _time;
    private readonly long _origin;
    private readonly ILogger _logger;
    private readonly Matchmaker _matchmaker = new();
    private readonly ConcurrentDictionary<int, GameRoom> _rooms = new();
    private readonly ConcurrentDictionary<int, (GameRoom Room, RoomPlayer Player)> _seats = new();
    private readonly Random _random;
    private readonly Lock _randomLock = new();
    private readonly Lock _tickLock = new();
    private readonly ITimer? _timer;
    private int _nextRoomId;

    public GameServer(GameServerOptions? options = null, IPlayerAccounts? accounts = null, TimeProvider? timeProvider = null, ILogger? logger = null)
    {
        Options = options ?? new GameServerOptions();
        Accounts = accounts ?? new MemoryPlayerAccounts();
        _time = timeProvider ?? TimeProvider.System;
        _origin = _time.GetTimestamp();
        _logger = logger ?? NullLogger.Instance;
        Pictures = Options.Pictures ?? new BuiltInPicturePairs();
        Levels = Options.Levels ?? GameLevelTables.BuiltIn();
        Progress = Options.Database != null ? new GameProgressStore(Options.Database) : new GameProgressStore(Options.ProgressFile);
        Rewards = new GameRewards(this);
        _random = Options.Seed is { } seed ? new Random(seed) : new Random();
        if (Options.StartTimer) _timer = _time.CreateTimer(_ => SafeTick(), null, Options.TickInterval, Options.TickInterval);
    }

    /// <summary>The message types answered here.</summary>
    public static IReadOnlyCollection<string> MessageTypes { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "matchmaking.add", "matchmaking.remove", "room.join", "room.leave", "room.broadcast", "room.event",
    };

    public GameServerOptions Options { get; }

    /// <summary>The royale level an account's ladder stands on; none plays the level asked for (no ladder is kept).</summary>
    public Func<int, int>? RoyaleLadderLevel { get; set; }

    /// <summary>Names and attributes of the players; set once the user state handler exists.</summary>
    public IPlayerAccounts Accounts { get; set; }

    public IPicturePairSource Pictures { get; }
    public GameLevelTables Levels { get; }
    public GameProgressStore Progress { get; }
    internal GameRewards Rewards { get; }

    /// <summary>Time since the server started, on its clock.</summary>
    public TimeSpan Now => _time.GetElapsedTime(_origin);

    public int RoomCount => _rooms.Count;

    /// <summary>The room an account sits in now (0 for none).</summary>
    public int RoomOf(int accountId) => Seat(accountId) is { } seat ? seat.Room.Id : 0;

    /// <summary>The state of a room ("", "game", "round_end", "game_end"), null when there is no such room.</summary>
    public string? StateOf(int roomId) => _rooms.TryGetValue(roomId, out var room) ? room.State : null;

    /// <summary>The account's member of its room as the room data shows it to them, null outside a room.</summary>
    public TavrixObject? RoomMemberOf(int accountId)
    {
        if (Seat(accountId) is not { } seat) return null;
        lock (seat.Room.Sync)
        {
            var id = accountId.ToString(CultureInfo.InvariantCulture);
            return ((IList<object?>)seat.Room.RoomBody(seat.Player)["users"]!).OfType<TavrixObject>().FirstOrDefault(u => (string?)u["id"] == id);
        }
    }

    internal void Log(string line) => _logger.LogInformation("{Line}", line);

    internal IReadOnlyList<PictureRegion>? RegionsOf(int differences, int id) => Pictures.GetRegions(differences, id);

    // ---- messages ----

    public void OnMessage(ILocalBackendSession session, TavrixObject envelope)
    {
        var type = envelope.SafeGetString("t", "") ?? "";
        var data = envelope["data"] as TavrixObject ?? new TavrixObject();
        if (!session.Items.TryGetValue(AccountItem, out var held) || held is not int accountId || accountId == 0)
        {
            session.SendAnswer(envelope, "notLoggedIn");
            return;
        }
        switch (type)
        {
            case "matchmaking.add":
                MatchmakingAdd(session, envelope, data, accountId);
                break;
            case "matchmaking.remove":
                _matchmaker.Remove(accountId);
                session.SendAnswer(envelope, "ok", new TavrixObject());
                break;
            case "room.join":
                RoomJoin(session, envelope, data, accountId);
                break;
            case "room.leave":
                InRoom(session, envelope, accountId, (room, player) =>
                {
                    session.SendAnswer(envelope, "ok", new TavrixObject());
                    session.SendPush("room.left", new TavrixObject { ["userID"] = accountId });
                    room.Leave(player);
                });
                break;
            case "room.broadcast":
                InRoom(session, envelope, accountId, (room, player) =>
                {
                    var msg = data.SafeGetString("msg", "") ?? "";
                    // Relayed to every other player: a bounded line, not a channel for bulk data.
                    if (msg.Length > MaxBroadcastLength)
                    {
                        session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["msg"] = "" });
                        return;
                    }
                    session.SendAnswer(envelope, "ok", new TavrixObject { ["msg"] = msg });
                    foreach (var other in room.Players)
                        if (other != player && !other.IsBot && !other.Left && other.Joined && other.Session is { IsOpen: true } s)
                            s.SendPush("room.broadcast", new TavrixObject { ["msg"] = msg, ["userID"] = accountId });
                });
                break;
            case "room.event":
                InRoom(session, envelope, accountId, (room, player) => RoomEvent(session, envelope, data, room, player));
                break;
            default:
                session.SendAnswer(envelope, "unknownMessage");
                break;
        }
    }

    public void OnSessionClosed(ILocalBackendSession session)
    {
        _matchmaker.RemoveSession(session);
        if (!session.Items.TryGetValue(AccountItem, out var held) || held is not int accountId) return;
        if (Seat(accountId) is not { } seat) return;
        lock (seat.Room.Sync)
        {
            if (seat.Player.Session != session) return;
            seat.Player.Session = null;
            seat.Player.Joined = false;
        }
    }

    private void MatchmakingAdd(ILocalBackendSession session, TavrixObject envelope, TavrixObject data, int accountId)
    {
        if (Seat(accountId) is { } seat)
        {
            lock (seat.Room.Sync)
            {
                if (seat.Player.Plays && !seat.Room.IsClosed && seat.Room.State != GameRoom.StateGameEnd)
                {
                    // Still playing: the answer says so and the room is sent again to a session that lacks it.
                    session.SendAnswer(envelope, "roomUserLocked");
                    if (seat.Player.Session != session || !seat.Player.Joined) seat.Room.Rejoin(seat.Player, session);
                    return;
                }
                seat.Room.Leave(seat.Player);
            }
        }

        var royale = data.SafeGetString("subtype", "") == "royale";
        var levelId = data.SafeGetValue("levelID", 0);
        if (royale && RoyaleLadderLevel is { } ladder)
        {
            // The ladder decides the royale level, whatever the client asks for: a win climbs it one step.
            var step = ladder(accountId);
            if (step != levelId) Log($"[GameServer] matchmaking.add: player {accountId} asked for royale level {levelId}, plays the ladder's level {step}");
            levelId = step;
        }
        // The client reads its briefing and analytics off the level table its "abGameLevels" names: the room plays that row.
        var level = royale ? Levels.Royale(levelId) : Levels.Classic(levelId, Int(Accounts.Get(accountId, "abGameLevels")));
        if (level == null || Pictures.Count(level.DiffAmount) == 0)
        {
            Log($"[GameServer] matchmaking.add refused: {(royale ? "royale" : "classic")} level {levelId} {(level == null ? "is not in the table" : "has no pictures")}");
            Refuse(session, envelope, "paramsWrong");
            return;
        }
        if (!royale)
        {
            // Only levels the player has opened: the frontier and the won ones before it.
            var frontier = Math.Max(1, Int(Accounts.Get(accountId, "gameLevelID")));
            if (level.Id > frontier)
            {
                Log($"[GameServer] matchmaking.add refused: level {level.Id} is past player {accountId}'s frontier {frontier}");
                Refuse(session, envelope, "paramsWrong");
                return;
            }
            if (LoseTimeoutLeft(accountId) > 0)
            {
                Refuse(session, envelope, LoseTimeoutRunning);
                return;
            }
        }
        _matchmaker.Add(new Matchmaker.Entry(accountId, session), level, royale, Now, Options.MatchWait);
        session.SendAnswer(envelope, "ok", new TavrixObject());
        FormRooms(Now);
    }

    // A refusal carries a body like the acceptance does: the game hears only answers with one.
    private static void Refuse(ILocalBackendSession session, TavrixObject envelope, string errorCode) =>
        session.SendAnswer(envelope, errorCode, new TavrixObject());

    private void RoomJoin(ILocalBackendSession session, TavrixObject envelope, TavrixObject data, int accountId)
    {
        var roomId = data.SafeGetValue("roomID", 0);
        if (Seat(accountId) is not { } seat || (roomId != 0 && roomId != seat.Room.Id))
        {
            session.SendAnswer(envelope, "roomNotFound");
            return;
        }
        lock (seat.Room.Sync)
        {
            if (seat.Room.IsClosed || seat.Player.Left)
            {
                session.SendAnswer(envelope, "roomNotFound");
                return;
            }
            var already = seat.Player.Session == session && seat.Player.Joined;
            seat.Player.Session = session;
            seat.Player.Joined = true;
            session.SendAnswer(envelope, already ? "alreadyInRoom" : "ok", seat.Room.RoomBody(seat.Player));
        }
    }

    private void RoomEvent(ILocalBackendSession session, TavrixObject envelope, TavrixObject data, GameRoom room, RoomPlayer player)
    {
        var actionID = data.SafeGetString("actionID", "") ?? "";
        // A session that logged in again takes the seat over.
        if (player.Session != session)
        {
            player.Session = session;
            player.Joined = true;
        }
        switch (actionID)
        {
            case "game.ready":
                room.Ready(player, session, envelope);
                room.Tick(Now);
                break;
            case "game.click":
                {
                    if (!TapArguments.TryClick(data, out var hit, out var idx))
                    {
                        session.SendAnswer(envelope, "paramsWrong", new TavrixObject());
                        break;
                    }
                    var code = room.Click(player, hit, idx, out var answer);
                    session.SendAnswer(envelope, code, answer);
                    room.AfterAnswer();
                    break;
                }
            case "game.clickV2":
                {
                    if (!TapArguments.TryPoint(data, out var x, out var y))
                    {
                        session.SendAnswer(envelope, "paramsWrong", new TavrixObject());
                        break;
                    }
                    var code = room.ClickAt(player, x, y, out var answer);
                    session.SendAnswer(envelope, code, answer);
                    room.AfterAnswer();
                    break;
                }
            case "game.leave":
                session.SendAnswer(envelope, "ok", new TavrixObject());
                room.Leave(player);
                break;
            case "debug.lose":
                if (player.IsDead)
                {
                    session.SendAnswer(envelope, "userIsDead", new TavrixObject());
                    break;
                }
                session.SendAnswer(envelope, "ok", new TavrixObject());
                room.Lose(player);
                break;
            case "debug.winRoyale":
                if (!room.IsRoyale || player.IsDead || room.State == GameRoom.StateGameEnd)
                {
                    session.SendAnswer(envelope, player.IsDead ? "userIsDead" : "wrongState", new TavrixObject());
                    break;
                }
                session.SendAnswer(envelope, "ok", new TavrixObject());
                room.WinRoyale(player);
                break;
            default:
                session.SendAnswer(envelope, "unknownAction", new TavrixObject());
                break;
        }
    }

    private void InRoom(ILocalBackendSession session, TavrixObject envelope, int accountId, Action<GameRoom, RoomPlayer> action)
    {
        if (Seat(accountId) is { } seat)
        {
            lock (seat.Room.Sync)
            {
                if (!seat.Room.IsClosed && !seat.Player.Left)
                {
                    action(seat.Room, seat.Player);
                    return;
                }
            }
        }
        session.SendAnswer(envelope, "notInRoom", new TavrixObject());
    }

    private (GameRoom Room, RoomPlayer Player)? Seat(int accountId)
    {
        if (!_seats.TryGetValue(accountId, out var seat)) return null;
        if (seat.Room.IsClosed || seat.Player.Left)
        {
            _seats.TryRemove(new KeyValuePair<int, (GameRoom, RoomPlayer)>(accountId, seat));
            return null;
        }
        return seat;
    }

    internal void ReleaseSeat(RoomPlayer player)
    {
        if (_seats.TryGetValue(player.Id, out var seat) && seat.Player == player)
            _seats.TryRemove(new KeyValuePair<int, (GameRoom, RoomPlayer)>(player.Id, seat));
    }

    // ---- paid help ----

    /// <summary>Hint prices in coins, one per hint bought in a round (the last repeats), as the game variable "tipPrices1".</summary>
    public IReadOnlyList<int> HintPrices { get; set; } = [10, 20, 30];

    /// <summary>The prices of players in hint price group 1, as the game variable "tipPrices2".</summary>
    public IReadOnlyList<int> HintPrices2 { get; set; } = [20, 40, 60];

    /// <summary>The attribute that tells the client its hint price group, so both charge alike; the server alone sets it.</summary>
    public const string HintPriceGroupAttribute = "abTipPrice";

    /// <summary>The account's hint price group: the one the server gave it, else <see cref="GameServerOptions.HintPriceGroup"/>, kept from now on.</summary>
    public int HintPriceGroupOf(int accountId) => Progress.Use(accountId, p => p.HintPriceGroup ??= Options.HintPriceGroup);

    private IReadOnlyList<int> HintPricesOf(int accountId) => HintPriceGroupOf(accountId) == 1 ? HintPrices2 : HintPrices;

    /// <summary>The price of forgiving a player's misclicks.</summary>
    public int MissPrice { get; set; } = 30;

    /// <summary>"game.payHint" and "game.payMiss" of "action.run": the error code; a hint is pushed as "game.hint".</summary>
    public string PayForHelp(ILocalBackendSession session, string actionID)
    {
        if (!session.Items.TryGetValue(AccountItem, out var held) || held is not int accountId || Seat(accountId) is not { } seat) return "notInRoom";
        lock (seat.Room.Sync)
        {
            if (seat.Room.IsClosed || seat.Player.Left) return "notInRoom";
            if (seat.Player.Session != session)
            {
                seat.Player.Session = session;
                seat.Player.Joined = true;
            }
            return actionID == "game.payHint" ? seat.Room.PayHint(seat.Player, HintPricesOf(accountId)) : seat.Room.PayMisses(seat.Player, MissPrice);
        }
    }

    /// <summary>Takes the coins from the account; false (nothing taken) when it has too few.</summary>
    internal bool Pay(int accountId, int price)
    {
        if (price <= 0) return true;
        var coins = Int(Accounts.Get(accountId, "coins"));
        if (coins < price) return false;
        Accounts.Set(accountId, "coins", coins - price);
        return true;
    }

    // ---- login ----

    public void OnLogin(ILocalBackendSession session, int accountId, TavrixObject loginData)
    {
        // Set before the login is answered, so the client's first read sees it, whatever the client itself wrote there.
        var group = HintPriceGroupOf(accountId);
        if (Int(Accounts.Get(accountId, HintPriceGroupAttribute)) != group || Accounts.Get(accountId, HintPriceGroupAttribute) == null)
            Accounts.Set(accountId, HintPriceGroupAttribute, group);
        loginData["isInRoom"] = Seat(accountId) is { } seat && !seat.Player.SawEnd;
    }

    /// <summary>A player back within the room's lifetime gets the room again, in its running state.</summary>
    public void OnLoggedIn(ILocalBackendSession session, int accountId)
    {
        if (Seat(accountId) is not { } seat) return;
        lock (seat.Room.Sync)
        {
            if (seat.Room.IsClosed || seat.Player.Left || seat.Player.SawEnd) return;
            seat.Room.Rejoin(seat.Player, session);
        }
    }

    // ---- rooms ----

    /// <summary>Moves every room and the queue on to the clock's time.</summary>
    public void Tick()
    {
        var now = Now;
        FormRooms(now);
        foreach (var room in _rooms.Values)
        {
            lock (room.Sync) room.Tick(now);
            if (room.IsClosed) _rooms.TryRemove(new KeyValuePair<int, GameRoom>(room.Id, room));
        }
    }

    private void SafeTick()
    {
        if (!_tickLock.TryEnter()) return;
        try
        {
            Tick();
        }
        catch (Exception e)
        {
            _logger.LogError(e, "[GameServer] Tick failed");
        }
        finally
        {
            _tickLock.Exit();
        }
    }

    private void FormRooms(TimeSpan now)
    {
        foreach (var group in _matchmaker.TakeDue(now))
        {
            var humans = group.Entries.Where(e => e.Session.IsOpen && Seat(e.AccountId) == null).DistinctBy(e => e.AccountId).ToList();
            var size = group.Royale ? 1 : Math.Max(1, group.Level.PlayerAmount);
            foreach (var chunk in humans.Chunk(size)) CreateRoom(group.Level, group.Royale, chunk, now);
        }
    }

    private void CreateRoom(GameLevel level, bool royale, IReadOnlyList<Matchmaker.Entry> entries, TimeSpan now)
    {
        var seats = royale ? Math.Max(4, level.PlayerAmount / 2 * 2) : Math.Max(2, level.PlayerAmount);
        var players = new List<RoomPlayer>(seats);
        foreach (var entry in entries)
            players.Add(new RoomPlayer
            {
                Id = entry.AccountId, Name = Accounts.NameOf(entry.AccountId), Session = entry.Session,
                AvatarId = Math.Max(0, Int(Accounts.Get(entry.AccountId, "avatarID"))),
                TitleCollection = Math.Max(0, Int(Accounts.Get(entry.AccountId, "titleCollection"))),
                InTutorial = !royale && level.Id == 1 && ProgressOf(entry.AccountId).GamesPlayed == 0,
            });
        var pressure = Pressure(entries[0].AccountId);
        Random random;
        lock (_randomLock) random = new Random(_random.Next());
        var botNames = s_botNames.OrderBy(_ => random.Next()).ToList();
        // Each bot wears an avatar of its own that no player of the room shows (a player without one shows the first).
        // One draw per bot whatever is free, so the draws after it (the bots' pace) do not depend on the players' avatars.
        var worn = players.Select(p => Math.Clamp(p.AvatarId, 1, DrawnAvatars)).ToHashSet();
        var botAvatars = Enumerable.Range(1, DrawnAvatars).Where(a => !worn.Contains(a)).ToList();
        for (var b = 0; players.Count < seats; b++)
        {
            var avatar = botAvatars[random.Next(20) % botAvatars.Count];
            if (botAvatars.Count > 1) botAvatars.Remove(avatar);
            players.Add(new RoomPlayer
            {
                Id = 101 + b,
                Name = botNames[b % botNames.Count],
                AvatarId = avatar,
                IsBot = true,
                Speed = (0.8 + random.NextDouble() * 0.45) * pressure[b % pressure.Length],
            });
        }

        var rounds = royale ? 2 : Math.Max(1, level.PlayerAmount - 1);
        var pictures = Math.Max(1, Pictures.Count(level.DiffAmount));
        var start = Int(Accounts.Get(entries[0].AccountId, "lastImageID" + level.DiffAmount.ToString(CultureInfo.InvariantCulture)));
        var imageIds = new int[Math.Max(1, rounds * level.ImagesAmount) + 2];
        for (var i = 0; i < imageIds.Length; i++) imageIds[i] = (Math.Max(0, start) + i) % pictures + 1;

        // The tutorial game: a new player's very first game, on the first level.
        var first = !royale && level.Id == 1 && entries.All(e => ProgressOf(e.AccountId).GamesPlayed == 0);
        var room = new GameRoom(this, Interlocked.Increment(ref _nextRoomId), level, royale, players, imageIds, random, now) { IsFirstGame = first };
        lock (room.Sync)
        {
            foreach (var player in players.Where(p => !p.IsBot)) _seats[player.Id] = (room, player);
            _rooms[room.Id] = room;
            room.Open();
        }
        Log($"[GameServer] Room {room.Id}: {(royale ? "royale" : "classic")} level {level.Id}, {entries.Count} player(s), {seats - entries.Count} bot(s)");
    }

    /// <summary>
    /// The bots' speed factor per seat: the server's own setting. The player's "botPressureK"
    /// attribute is one the client may write, so it decides nothing here.
    /// </summary>
    private double[] Pressure(int accountId) => [Math.Max(0.05, (double)Options.BotPressureK)];

    private static double Number(object? value) => value switch
    {
        int i => i,
        long l => l,
        float f => f,
        double d => d,
        _ => 0,
    };

    private static int Int(object? value) => (int)Number(value);

    // ---- the lose time-out ----

    /// <summary>The answer to a classic "matchmaking.add" while the player's lose time-out runs.</summary>
    public const string LoseTimeoutRunning = "loseTimeout";

    /// <summary>The account attribute that holds when the lose time-out ends (Unix seconds).</summary>
    public const string LoseTimeoutAttribute = "loseTimeoutTS";

    private readonly ConcurrentDictionary<int, int> _lossStreaks = new();

    private long UnixNow => _time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Counts a classic game's end: a win clears the player's run of losses; the losses in a row
    /// that <see cref="GameServerOptions.LossesBeforeTimeout"/> names start the lose time-out.
    /// </summary>
    internal void CountClassicResult(int accountId, bool won)
    {
        if (won)
        {
            _lossStreaks.TryRemove(accountId, out _);
            return;
        }
        var streak = _lossStreaks.AddOrUpdate(accountId, 1, (_, n) => n + 1);
        if (Options.LossesBeforeTimeout <= 0 || streak < Options.LossesBeforeTimeout || Options.LoseTimeout <= TimeSpan.Zero) return;
        _lossStreaks.TryRemove(accountId, out _);
        StartLoseTimeout(accountId, Options.LoseTimeout);
        Log($"[GameServer] player {accountId} lost {streak} games in a row: a lose time-out of {Options.LoseTimeout.TotalSeconds:0} s");
    }

    /// <summary>Starts a lose time-out for the account: no classic game until it ends or is paid off ("game.payTimeout").</summary>
    public void StartLoseTimeout(int accountId, TimeSpan length) =>
        Accounts.Set(accountId, LoseTimeoutAttribute, (int)Math.Min(int.MaxValue, UnixNow + (long)Math.Ceiling(length.TotalSeconds)));

    /// <summary>Seconds left of the account's lose time-out, 0 when none runs.</summary>
    public int LoseTimeoutLeft(int accountId) => (int)Math.Clamp((long)Number(Accounts.Get(accountId, LoseTimeoutAttribute)) - UnixNow, 0, int.MaxValue);

    /// <summary>A player's stars, moneybox and royale wins.</summary>
    public PlayerProgress ProgressOf(int accountId) => Progress.Snapshot(accountId);

    /// <summary>A human player's game has been written to their account (once per player and game).</summary>
    public event Action<PlayerGameFinish>? PlayerFinished;

    /// <summary>A human player's find in a classic game was accepted, with its room, round and picture; what item claims draw on.</summary>
    public event Action<PlayerFind>? PlayerFound;

    /// <summary>Called by the room as it takes the find (under its lock), so the room's round and picture are the find's.</summary>
    internal void RaisePlayerFound(int accountId) =>
        Raise(PlayerFound, Seat(accountId) is { } seat
            ? new PlayerFind(accountId, seat.Room.Id, seat.Room.Round, seat.Room.ImageIndex, seat.Room.ImagesAmount)
            : new PlayerFind(accountId, 0, 0, 0, 0));

    internal void RaisePlayerFinished(PlayerGameFinish finish) => Raise(PlayerFinished, finish);

    private void Raise<T>(Action<T>? handlers, T value)
    {
        // A failing listener must not take the round loop down with it.
        foreach (var listener in handlers?.GetInvocationList() ?? [])
        {
            try { ((Action<T>)listener)(value); }
            catch (Exception e) { Log($"[GameServer] A game listener failed: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        _timer?.Dispose();
        foreach (var room in _rooms.Values)
            lock (room.Sync) room.Kill("the server stops");
        _rooms.Clear();
    }
}
