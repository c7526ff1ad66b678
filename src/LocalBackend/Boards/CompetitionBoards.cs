using System.Globalization;
using System.Text.Json;
using Backend.Client;
using LocalBackend.Game;
using LocalBackend.Storage;
using Microsoft.Extensions.Logging;

namespace LocalBackend.Boards;

/// <summary>
/// The competitions of the local backend: the weekly experience board with last week's result, the hall
/// of fame, the royale seasons with their board, ladder, crown and prizes, and the champion tournament.
/// Filled from the games its accounts play (<see cref="OnPlayerFinished"/>) and from seeded bots; periods
/// roll over on the server's clock. Safe from any thread.
/// </summary>
public sealed class CompetitionBoards
{
    public const string WeeklyBoardId = "exp_delta_week";
    public const string FameHallBoardId = "fameHall";
    public const string RoyaleBoardPrefix = "royale";
    private const int WeeklyBotMax = 900;
    private const int FameBotMax = 300_000;
    private const int FameBots = 25;
    // Below the ladder's top, so a crowned player stands among the season's best.
    private const int RoyaleBotMax = 7;
    private const int ChampionBotMax = 14;

    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private BoardsData _data;
    // The boards as the database last committed them.
    private string? _kept;

    public CompetitionBoards(BoardsOptions? options = null, TimeProvider? timeProvider = null)
    {
        Options = options ?? new BoardsOptions();
        _time = timeProvider ?? TimeProvider.System;
        _data = (Options.Database != null ? LoadRow(Options.Database) : Load(Options.StateFile)) ?? new BoardsData();
    }

    public BoardsOptions Options { get; }

    /// <summary>An account's name as rows show it.</summary>
    public Func<int, string> NameOf { get; set; } = id => "Player " + id.ToString(CultureInfo.InvariantCulture);

    public Func<int, int> AvatarOf { get; set; } = _ => 1;

    /// <summary>Whether an account has completed every level, which opens the hall of fame to it.</summary>
    public Func<int, bool> HasCompletedAllLevels { get; set; } = _ => false;

    /// <summary>Raised outside the lock when a week has been settled: the accounts that placed, with place and score.</summary>
    public event Action<int, WeeklyPrizeOwed>? WeeklyPrizeOwed;

    private DateTimeOffset Now => _time.GetUtcNow();

    private double Since(DateTimeOffset now) => (now - Options.Epoch).TotalSeconds;

    public long WeekAt(DateTimeOffset now) => (long)Math.Floor(Since(now) / Options.WeekLength.TotalSeconds);

    public long CurrentWeek => WeekAt(Now);

    public long CurrentSeason => (long)Math.Floor(Since(Now) / Options.RoyaleSeasonLength.TotalSeconds);

    /// <summary>The royale season number the client names its board after; never 0.</summary>
    public int RoyaleVersion => (int)Math.Max(1, CurrentSeason + 1);

    private DateTimeOffset Start(long period, TimeSpan length) => Options.Epoch + length * period;

    /// <summary>Whether the current royale season is in its reward stage.</summary>
    public bool IsRoyaleRewardStage
    {
        get
        {
            var end = Start(CurrentSeason + 1, Options.RoyaleSeasonLength);
            return end - Now <= Options.RoyaleRewardStage;
        }
    }

    // ---- games ----

    /// <summary>Books one player's finished game: experience for the week (and the hall), a royale win, a champion leaf; the bots of the room get their share.</summary>
    public void OnPlayerFinished(PlayerGameFinish finish)
    {
        List<(int, WeeklyPrizeOwed)> owed;
        long commit;
        lock (_lock)
        {
            owed = SettleWeeks();
            var week = CurrentWeek;
            var weekly = Board(_data.Weekly, week);
            Add(weekly, finish.AccountId, Math.Max(0, finish.Exp));
            var random = new Random(finish.RoomId * 7919 + finish.AccountId);
            foreach (var seat in finish.BotIds)
            {
                var bot = BoardRoster.IdOf(BoardRoster.IndexForSeat(finish.RoomId, seat));
                // The room's bots earn about what the player did: less when the player won, up to a little more when not.
                Add(weekly, bot, (int)(Math.Max(10, finish.Exp) * (finish.Won ? 0.3 + random.NextDouble() * 0.6 : 0.5 + random.NextDouble() * 0.7)));
            }

            if (HasCompletedAllLevels(finish.AccountId)) Add(_data.FameHall, finish.AccountId, Math.Max(0, finish.Exp) * 10);

            if (finish.IsRoyale && !IsRoyaleRewardStage)
            {
                var season = Board(_data.Royale, CurrentSeason);
                if (finish.Won)
                {
                    var before = season.GetValueOrDefault(finish.AccountId);
                    // Only the ladder's own level climbs it: a game begun in a season before, or on another level, does not.
                    if (before < Options.RoyaleStages && finish.LevelId == before + 1)
                    {
                        season[finish.AccountId] = before + 1;
                        if (before + 1 == Options.RoyaleStages) _data.Crowns[finish.AccountId] = _data.Crowns.GetValueOrDefault(finish.AccountId) + 1;
                    }
                }
                // The team that beat the player climbs too.
                if (!finish.Won && finish.BotIds.Count > 0)
                    Add(season, BoardRoster.IdOf(BoardRoster.IndexForSeat(finish.RoomId, finish.BotIds[random.Next(finish.BotIds.Count)])), 1);
            }

            if (!finish.IsRoyale && finish.Won && _data.Champion.TryGetValue(finish.AccountId, out var champ)
                && champ.Tournament == CurrentTournament && ChampionRunning) champ.Points++;
            commit = Queue();
        }
        // Every game's finish changes the boards: their commit is waited for outside the lock, with the others of the moment.
        WaitSaved(commit);
        Announce(owed);
    }

    // ---- leaderboards ----

    /// <summary>The "leaderboard.get" answer for an account, echoing "boardID", "minPlace" (1 when not asked) and "getPrev".</summary>
    public (string ErrorCode, TavrixObject Answer) GetBoard(int accountId, TavrixObject request)
    {
        var minPlace = Math.Max(1, request.SafeGetValue("minPlace", 1));
        var limit = PageLimit(request);
        if (ReadBoard(request) is not { } board) return BoardNotFound(request);
        var list = new List<object?>();
        for (var i = minPlace - 1; i < board.Rows.Count && list.Count < limit; i++) list.Add(Row(board.Rows[i], i + 1));
        var answer = Page(board, list);
        answer["minPlace"] = minPlace;
        AddSelf(answer, request, board, accountId);
        return ("ok", answer);
    }

    /// <summary>
    /// The "leaderboard.getByScore" answer: the rows scoring from "minScore" to "maxScore" (both included) in place order,
    /// "offset" of them skipped, at most "limit"; each row keeps its place on the whole board.
    /// </summary>
    public (string ErrorCode, TavrixObject Answer) GetBoardByScore(int accountId, TavrixObject request)
    {
        var minScore = request.SafeGetValue("minScore", 0);
        var maxScore = request.SafeGetValue("maxScore", 0);
        var offset = Math.Max(0, request.SafeGetValue("offset", 0));
        var limit = PageLimit(request);
        if (ReadBoard(request) is not { } board) return BoardNotFound(request);
        var list = new List<object?>();
        var skipped = 0;
        for (var i = 0; i < board.Rows.Count && list.Count < limit; i++)
        {
            if (board.Rows[i].Score < minScore || board.Rows[i].Score > maxScore) continue;
            if (skipped++ < offset) continue;
            list.Add(Row(board.Rows[i], i + 1));
        }
        var answer = Page(board, list);
        answer["minScore"] = minScore;
        answer["maxScore"] = maxScore;
        AddSelf(answer, request, board, accountId);
        return ("ok", answer);
    }

    /// <summary>The "leaderboard.place" answer: the place of "entityID" (the asking account when not given), 0 without a row.</summary>
    public (string ErrorCode, TavrixObject Answer) GetPlace(int accountId, TavrixObject request)
    {
        if (ReadBoard(request) is not { } board) return BoardNotFound(request);
        var entity = EntityOf(request, accountId);
        return ("ok", new TavrixObject
        {
            ["boardID"] = board.Id,
            ["place"] = board.Rows.FindIndex(r => r.Id == entity) + 1,
            ["period"] = (int)board.Period,
        });
    }

    private sealed record BoardRead(string Id, bool Previous, List<(int Id, int Score)> Rows, long Period, DateTimeOffset Start, DateTimeOffset End);

    private int PageLimit(TavrixObject request)
    {
        var limit = request.SafeGetValue("limit", 0);
        return limit <= 0 ? Options.PageSize : Math.Min(limit, Options.PageSize);
    }

    private static int EntityOf(TavrixObject request, int accountId)
    {
        var entity = request.SafeGetValue("entityID", 0);
        return entity != 0 ? entity : accountId;
    }

    private static (string, TavrixObject) BoardNotFound(TavrixObject request) =>
        ("boardNotFound", new TavrixObject { ["boardID"] = request.SafeGetString("boardID", "") ?? "" });

    /// <summary>The rows of the board the request names ("boardID", "getPrev"), in place order; null for an unknown board.</summary>
    private BoardRead? ReadBoard(TavrixObject request)
    {
        var boardId = request.SafeGetString("boardID", "") ?? "";
        var getPrev = request.SafeGetValue("getPrev", false);
        BoardRead? board;
        List<(int, WeeklyPrizeOwed)> owed;
        lock (_lock)
        {
            owed = SettleWeeks();
            if (boardId == WeeklyBoardId)
            {
                var period = CurrentWeek - (getPrev ? 1 : 0);
                var start = Start(period, Options.WeekLength);
                board = new BoardRead(boardId, getPrev, WeeklyRows(period), period, start, start + Options.WeekLength);
            }
            else if (boardId == FameHallBoardId)
            {
                board = new BoardRead(boardId, getPrev, FameRows(), 0, Options.Epoch, Options.Epoch);
            }
            else if (boardId.StartsWith(RoyaleBoardPrefix, StringComparison.Ordinal)
                     && int.TryParse(boardId.AsSpan(RoyaleBoardPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version >= 1)
            {
                var period = version - 1;
                var start = Start(period, Options.RoyaleSeasonLength);
                board = new BoardRead(boardId, getPrev, RoyaleRows(period), period, start, start + Options.RoyaleSeasonLength);
            }
            else
            {
                board = null;
            }
        }
        Announce(owed);
        return board;
    }

    private TavrixObject Page(BoardRead board, List<object?> list) => new()
    {
        ["boardID"] = board.Id,
        ["getPrev"] = board.Previous,
        ["list"] = list,
        ["timeLeft"] = (int)Math.Max(0, (board.End - Now).TotalSeconds),
        ["period"] = (int)board.Period,
        ["startTS"] = (double)board.Start.ToUnixTimeSeconds(),
        ["endTS"] = (double)board.End.ToUnixTimeSeconds(),
    };

    private void AddSelf(TavrixObject answer, TavrixObject request, BoardRead board, int accountId)
    {
        if (!request.SafeGetValue("getSelf", false)) return;
        var entity = EntityOf(request, accountId);
        var own = board.Rows.FindIndex(r => r.Id == entity);
        if (own >= 0) answer["self"] = Row(board.Rows[own], own + 1);
    }

    /// <summary>An account's place on the current week's board (0 without a row), for tests and tools.</summary>
    public int WeeklyPlace(int accountId, bool previous = false)
    {
        lock (_lock)
        {
            var rows = WeeklyRows(CurrentWeek - (previous ? 1 : 0));
            return rows.FindIndex(r => r.Id == accountId) + 1;
        }
    }

    /// <summary>Claims the weekly prize once: the coins, or "noReward" when none is owed.</summary>
    public (string ErrorCode, int Reward) ClaimWeeklyPrize(int accountId)
    {
        List<(int, WeeklyPrizeOwed)> owed;
        (string, int) result;
        lock (_lock)
        {
            owed = SettleWeeks();
            if (_data.WeeklyPrizes.Remove(accountId, out var prize))
            {
                Save();
                result = ("ok", BoardsOptions.WeeklyPrize(prize.Place));
            }
            else
            {
                result = ("noReward", 0);
            }
        }
        Announce(owed);
        return result;
    }

    /// <summary>The weekly prize an account may claim, after settling the weeks that have ended.</summary>
    public WeeklyPrizeOwed? PrizeOwed(int accountId)
    {
        List<(int, WeeklyPrizeOwed)> owed;
        WeeklyPrizeOwed? result;
        lock (_lock)
        {
            owed = SettleWeeks();
            result = _data.WeeklyPrizes.GetValueOrDefault(accountId);
        }
        Announce(owed);
        return result;
    }

    /// <summary>Settles every week that has ended since the last one: the players who placed are owed their prize.</summary>
    private List<(int, WeeklyPrizeOwed)> SettleWeeks()
    {
        var owed = new List<(int, WeeklyPrizeOwed)>();
        var current = CurrentWeek;
        if (_data.SettledWeek < 0)
        {
            // A fresh install owes nothing for the weeks before it.
            _data.SettledWeek = current - 1;
            return owed;
        }
        for (var week = _data.SettledWeek + 1; week < current; week++)
        {
            // Weeks long past hold no games of this install; only the ones it saw are looked at.
            if (_data.Weekly.ContainsKey(week))
            {
                var rows = WeeklyRows(week);
                for (var i = 0; i < rows.Count && i < 100; i++)
                {
                    if (BoardRoster.IsBot(rows[i].Id)) continue;
                    var prize = new WeeklyPrizeOwed { Week = week, Place = i + 1, Score = rows[i].Score };
                    _data.WeeklyPrizes[rows[i].Id] = prize;
                    owed.Add((rows[i].Id, prize));
                }
            }
            _data.SettledWeek = week;
        }
        // Boards older than last week are no longer asked for.
        foreach (var old in _data.Weekly.Keys.Where(w => w < current - 1).ToList()) _data.Weekly.Remove(old);
        if (owed.Count > 0) Save();
        return owed;
    }

    private void Announce(List<(int, WeeklyPrizeOwed)> owed)
    {
        foreach (var (account, prize) in owed) WeeklyPrizeOwed?.Invoke(account, prize);
    }

    private List<(int Id, int Score)> WeeklyRows(long week)
    {
        var earned = _data.Weekly.GetValueOrDefault(week) ?? new Dictionary<int, int>();
        var share = week < CurrentWeek ? 1 : Share(Start(week, Options.WeekLength), Options.WeekLength);
        return Rank(earned, BoardRoster.Count, i => BoardRoster.SeededScore(WeeklyBoardId, week, i, WeeklyBotMax, share));
    }

    private List<(int Id, int Score)> FameRows() =>
        Rank(_data.FameHall, FameBots, i => 20_000 + BoardRoster.SeededScore(FameHallBoardId, 0, i, FameBotMax, 1));

    private List<(int Id, int Score)> RoyaleRows(long season)
    {
        var earned = _data.Royale.GetValueOrDefault(season) ?? new Dictionary<int, int>();
        var play = Options.RoyaleSeasonLength - Options.RoyaleRewardStage;
        var share = season < CurrentSeason ? 1 : Share(Start(season, Options.RoyaleSeasonLength), play);
        return Rank(earned, BoardRoster.Count / 2, i => BoardRoster.SeededScore("royale", season, i, RoyaleBotMax, share));
    }

    private double Share(DateTimeOffset start, TimeSpan length) => Math.Clamp((Now - start) / length, 0, 1);

    /// <summary>Rows by score, highest first, ties by id; rows without points are left out.</summary>
    private static List<(int Id, int Score)> Rank(Dictionary<int, int> earned, int bots, Func<int, int> seeded)
    {
        var scores = new Dictionary<int, int>(earned);
        for (var i = 0; i < bots; i++)
        {
            var id = BoardRoster.IdOf(i);
            scores[id] = scores.GetValueOrDefault(id) + seeded(i);
        }
        var rows = scores.Where(s => s.Value > 0).Select(s => (s.Key, s.Value)).ToList();
        rows.Sort((a, b) => a.Value != b.Value ? b.Value.CompareTo(a.Value) : a.Key.CompareTo(b.Key));
        return rows;
    }

    private TavrixObject Row((int Id, int Score) row, int place)
    {
        string name;
        int avatar;
        if (BoardRoster.IsBot(row.Id))
        {
            var index = row.Id - BoardRoster.FirstBotId;
            name = BoardRoster.NameOf(index);
            avatar = BoardRoster.AvatarOf(index);
        }
        else
        {
            name = NameOf(row.Id);
            avatar = Math.Max(1, AvatarOf(row.Id));
        }
        return new TavrixObject { ["id"] = row.Id, ["place"] = place, ["score"] = row.Score, ["info"] = BoardRoster.Info(row.Id, name, avatar) };
    }

    // ---- royale ----

    /// <summary>The "royale.get" answer: the ladder (levelID = levels won + 1), the crown state and the time left in the stage.</summary>
    public TavrixObject RoyaleState(int accountId)
    {
        lock (_lock)
        {
            var season = CurrentSeason;
            var wins = _data.Royale.GetValueOrDefault(season)?.GetValueOrDefault(accountId) ?? 0;
            var crowned = wins >= Options.RoyaleStages;
            var seasonEnd = Start(season + 1, Options.RoyaleSeasonLength);
            var stageEnd = IsRoyaleRewardStage ? seasonEnd : seasonEnd - Options.RoyaleRewardStage;
            return new TavrixObject
            {
                ["rewardReceived"] = _data.RoyalePrizeTaken.GetValueOrDefault(accountId, -1) == season,
                ["state"] = crowned ? 2 : 1,
                ["levelID"] = Math.Min(Options.RoyaleStages, wins) + (crowned ? 0 : 1),
                ["points"] = wins,
                ["version"] = RoyaleVersion,
                ["crowns"] = _data.Crowns.GetValueOrDefault(accountId),
                ["timeLeft"] = (int)Math.Max(0, (stageEnd - Now).TotalSeconds),
            };
        }
    }

    /// <summary>The royale level the account plays now: the ladder's next step, its last once the crown is won.</summary>
    public int RoyaleLadderLevel(int accountId)
    {
        lock (_lock)
        {
            var wins = _data.Royale.GetValueOrDefault(CurrentSeason)?.GetValueOrDefault(accountId) ?? 0;
            return Math.Min(Options.RoyaleStages, wins + 1);
        }
    }

    /// <summary>The crown prize of the season, once, after the last ladder level is won.</summary>
    public (string ErrorCode, int Coins) TakeCrown(int accountId)
    {
        lock (_lock)
        {
            var season = CurrentSeason;
            var wins = _data.Royale.GetValueOrDefault(season)?.GetValueOrDefault(accountId) ?? 0;
            if (wins < Options.RoyaleStages || _data.CrownTaken.GetValueOrDefault(accountId, -1) == season) return ("wrongState", 0);
            _data.CrownTaken[accountId] = season;
            Save();
            return ("ok", Options.RoyaleCrownPrize);
        }
    }

    /// <summary>The top-three prize of the season in its reward stage, once.</summary>
    public (string ErrorCode, int Coins) TakeRoyalePrize(int accountId)
    {
        lock (_lock)
        {
            var season = CurrentSeason;
            if (!IsRoyaleRewardStage || _data.RoyalePrizeTaken.GetValueOrDefault(accountId, -1) == season) return ("wrongState", 0);
            var place = RoyaleRows(season).FindIndex(r => r.Id == accountId) + 1;
            if (place is < 1 or > 3) return ("wrongState", 0);
            _data.RoyalePrizeTaken[accountId] = season;
            Save();
            return ("ok", Options.RoyalePlacePrizes[place - 1]);
        }
    }

    // ---- champion tournament ----

    private TimeSpan ChampionCycle => Options.ChampionLength + Options.ChampionCooldown;

    private long CurrentTournament => (long)Math.Floor(Since(Now) / ChampionCycle.TotalSeconds);

    private DateTimeOffset TournamentStart(long t) => Options.Epoch + ChampionCycle * t;

    private bool ChampionRunning => Now - TournamentStart(CurrentTournament) < Options.ChampionLength;

    /// <summary>
    /// The "champ.get" answer: a running tournament takes the account in (state 1) with its group; a finished one
    /// not yet claimed waits for "champ.finish" (state 2); otherwise the cooldown to the next one (state 3).
    /// </summary>
    public TavrixObject ChampionState(int accountId)
    {
        lock (_lock)
        {
            var t = CurrentTournament;
            var entry = _data.Champion.GetValueOrDefault(accountId);
            if (entry != null && !entry.Claimed && (entry.Tournament < t || !ChampionRunning))
                return ChampionAnswer(accountId, entry, 2, 0);
            if (ChampionRunning)
            {
                if (entry == null || entry.Tournament != t)
                {
                    entry = new ChampionEntry { Tournament = t };
                    _data.Champion[accountId] = entry;
                    Save();
                }
                return ChampionAnswer(accountId, entry, 1, (int)(Options.ChampionLength - (Now - TournamentStart(t))).TotalSeconds);
            }
            var next = TournamentStart(t + 1);
            return ChampionAnswer(accountId, entry, 3, (int)Math.Max(0, (next - Now).TotalSeconds));
        }
    }

    /// <summary>The prize of a finished tournament, once.</summary>
    public (string ErrorCode, TavrixObject Answer) FinishChampion(int accountId)
    {
        lock (_lock)
        {
            var entry = _data.Champion.GetValueOrDefault(accountId);
            if (entry == null || entry.Claimed || (entry.Tournament == CurrentTournament && ChampionRunning))
                return ("wrongState", new TavrixObject { ["reward"] = 0, ["points"] = 0, ["place"] = 0 });
            var place = ChampionStandings(accountId, entry).FindIndex(p => p.Id == accountId) + 1;
            var rewards = Options.ChampionRewards;
            var reward = rewards.Count == 0 ? 0 : rewards[Math.Clamp(place - 1, 0, rewards.Count - 1)];
            entry.Claimed = true;
            Save();
            return ("ok", new TavrixObject { ["reward"] = reward, ["points"] = entry.Points, ["place"] = place });
        }
    }

    private List<(int Id, int Points, int Bot)> ChampionStandings(int accountId, ChampionEntry entry)
    {
        var start = TournamentStart(entry.Tournament);
        var share = Math.Clamp((Now - start) / Options.ChampionLength, 0, 1);
        var players = new List<(int Id, int Points, int Bot)> { (accountId, entry.Points, -1) };
        var first = (int)((uint)(accountId * 13 + entry.Tournament * 7) % (uint)BoardRoster.Count);
        for (var i = 0; i < Options.ChampionGroupSize - 1; i++)
        {
            var bot = (first + i * 3) % BoardRoster.Count;
            players.Add((BoardRoster.IdOf(bot), BoardRoster.SeededScore("champ", entry.Tournament, bot, ChampionBotMax, share), bot));
        }
        players.Sort((a, b) => a.Points != b.Points ? b.Points.CompareTo(a.Points) : (a.Bot < 0 ? -1 : b.Bot < 0 ? 1 : a.Id.CompareTo(b.Id)));
        return players;
    }

    private TavrixObject ChampionAnswer(int accountId, ChampionEntry? entry, int state, int timeLeft)
    {
        var answer = new TavrixObject { ["state"] = state, ["timeLeft"] = Math.Max(0, timeLeft), ["place"] = 0 };
        var players = new List<object?>();
        var infos = new List<object?>();
        if (entry != null && state != 3)
        {
            var standings = ChampionStandings(accountId, entry);
            answer["place"] = standings.FindIndex(p => p.Id == accountId) + 1;
            // The client pairs the infos with the players in ascending id order.
            foreach (var p in standings.OrderBy(p => p.Id))
            {
                players.Add(new TavrixObject { ["id"] = p.Id, ["pts"] = p.Points });
                infos.Add(p.Bot < 0 ? "" : BoardRoster.Profile(p.Bot));
            }
        }
        answer["players"] = players;
        answer["infos"] = infos;
        return answer;
    }

    // ---- helpers ----

    private static Dictionary<int, int> Board(Dictionary<long, Dictionary<int, int>> boards, long period)
    {
        if (!boards.TryGetValue(period, out var board)) boards[period] = board = new Dictionary<int, int>();
        return board;
    }

    private static void Add(Dictionary<int, int> board, int id, int amount)
    {
        if (amount > 0) board[id] = board.GetValueOrDefault(id) + amount;
    }

    /// <summary>The database row of the boards.</summary>
    public const string RowName = "state";

    private void Save()
    {
        if (Options.Database is { } database)
        {
            SaveRow(database);
            return;
        }
        if (Options.StateFile is not { Length: > 0 } path) return;
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_data, LocalBackendJson.Default.BoardsData));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn("[CompetitionBoards] Boards not saved: " + e.Message);
        }
    }

    /// <summary>Where warnings about the boards file go.</summary>
    public static Action<string> Warn { get; set; } = _ => { };

    /// <summary>Commits the boards; when that fails they go back to what was last committed and the caller hears of it.</summary>
    private void SaveRow(LocalDatabase database) => WaitSaved(Queue());

    // What the commits of the boards have reached: the last kept, and the last queued and not settled yet (0: none).
    // Its own lock, which the database's writer takes to settle a commit while a caller may wait under the boards' lock.
    private readonly Lock _saveLock = new();
    private string? _queued;
    private long _queuedAt;

    /// <summary>
    /// Queues the commit of the boards as they are now (under the lock), to be written with whatever else commits at
    /// the moment; the number to wait for with <see cref="WaitSaved"/>, or 0 for nothing new.
    /// </summary>
    private long Queue()
    {
        if (Options.Database is not { } database)
        {
            Save();
            return 0;
        }
        var json = JsonSerializer.Serialize(_data, LocalBackendJson.Default.BoardsData);
        lock (_saveLock)
            if (json == (_queuedAt != 0 ? _queued : _kept)) return _queuedAt;
        return database.Enqueue(number =>
        {
            lock (_saveLock)
            {
                _queued = json;
                _queuedAt = number;
            }
            return (transaction => database.Execute(transaction,
                "INSERT INTO boards (name, data) VALUES ($name, $data) ON CONFLICT (name) DO UPDATE SET data = excluded.data",
                ("$name", RowName), ("$data", json)), kept =>
            {
                lock (_saveLock)
                {
                    if (kept) _kept = json;
                    if (_queuedAt != number) return;
                    _queued = null;
                    _queuedAt = 0;
                }
            });
        });
    }

    /// <summary>
    /// Returns once the commit <paramref name="commit"/> is kept (at once for 0). When it was not, the boards go back to
    /// what was last committed, unless a commit queued after it holds them and answers for them, and the caller hears of it.
    /// </summary>
    private void WaitSaved(long commit)
    {
        if (commit == 0) return;
        try
        {
            Options.Database!.WaitKept(commit);
        }
        catch (StoreWriteException)
        {
            lock (_lock)
            {
                string? kept;
                bool later;
                lock (_saveLock) (kept, later) = (_kept, _queuedAt > commit);
                if (!later) _data = (kept == null ? null : JsonSerializer.Deserialize(kept, LocalBackendJson.Default.BoardsData)) ?? new BoardsData();
            }
            throw;
        }
    }

    private BoardsData? LoadRow(LocalDatabase database)
    {
        var json = database.Query("SELECT data FROM boards WHERE name = $name", r => r.GetString(0), ("$name", RowName)).FirstOrDefault();
        if (json == null) return null;
        try
        {
            var data = JsonSerializer.Deserialize(json, LocalBackendJson.Default.BoardsData);
            _kept = json;
            return data;
        }
        catch (JsonException e)
        {
            var aside = RowName + ".damaged-" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
            try
            {
                database.Write(transaction => database.Execute(transaction, "INSERT OR IGNORE INTO boards (name, data) VALUES ($name, $data)", ("$name", aside), ("$data", json)));
            }
            catch (StoreWriteException) { }
            database.Logger.LogWarning(
                "[CompetitionBoards] The kept boards do not read ({Error}); they are kept as row '{Aside}' and the boards start afresh", e.Message, aside);
            return null;
        }
    }

    private static BoardsData? Load(string? path)
    {
        if (path is not { Length: > 0 } || !File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), LocalBackendJson.Default.BoardsData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Warn("[CompetitionBoards] Boards file unreadable, starting afresh: " + e.Message);
            return null;
        }
    }
}
