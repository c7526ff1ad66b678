using Engine.Storage;
using System.Text.Json;
using LocalBackend.Storage;
using Microsoft.Data.Sqlite;

namespace LocalBackend.Game;

/// <summary>What the game keeps of a player beyond the attributes: stars per level, the moneybox, royale wins.</summary>
public sealed class PlayerProgress
{
    public Dictionary<int, int> LevelStars { get; set; } = new();
    public int MoneyboxCoins { get; set; }
    public int RoyaleWins { get; set; }
    public int GamesPlayed { get; set; }
    public int GamesWon { get; set; }

    /// <summary>The hint price group the server placed the player in; none until first given.</summary>
    public int? HintPriceGroup { get; set; }
}

/// <summary>
/// The players' progress, in memory and either in the local database (a row per player, committed
/// before <see cref="Use{T}"/> returns) or, when a file is given, in one JSON file rewritten whole
/// (through a temporary file) after each change. A damaged file is kept aside, not overwritten.
/// </summary>
public sealed class GameProgressStore : ITogetherWrites
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, TypeInfoResolver = LocalBackendJson.Default };
    private static readonly string s_empty = JsonSerializer.Serialize(new PlayerProgress(), LocalBackendJson.Default.PlayerProgress);
    private readonly string? _path;
    private readonly LocalDatabase? _database;
    // The row each player has in the database, to go back to when a commit fails, and the commit that wrote it.
    private readonly Dictionary<int, string> _kept = new();
    private readonly Dictionary<int, long> _keptAt = new();
    // The row each player has in the database or on its way there, to find what a change touched.
    private readonly Dictionary<int, string> _rows = new();
    // The last commit queued for a row and not known kept yet: a look at the row waits for it.
    private readonly Dictionary<int, long> _pendingAt = new();
    private readonly Lock _lock = new();
    private Dictionary<int, PlayerProgress>? _players;

    public GameProgressStore(string? path = null)
    {
        _path = path == null ? null : Path.GetFullPath(path);
    }

    public GameProgressStore(LocalDatabase database)
    {
        _database = database;
        // Read at start, as the accounts are: read at the first game, a large database held every player's first look
        // for as long as it took (a second at a hundred thousand players).
        _players = LoadRows(database);
    }

    Lock ITogetherWrites.Gate => _lock;

    // After the accounts: a Together's end takes the account store's lock first, as a game's finish changes both.
    int ITogetherWrites.Rank => 1;

    /// <summary>Runs <paramref name="work"/> on a copy-free view of the player's progress and keeps the change.</summary>
    /// <remarks>With a database it returns once the row is on disk, and a look waits for a commit of the row queued before it.</remarks>
    public T Use<T>(int accountId, Func<PlayerProgress, T> work)
    {
        T result;
        long number = 0;
        lock (_lock)
        {
            _players ??= _database != null ? LoadRows(_database) : Load();
            if (!_players.TryGetValue(accountId, out var progress)) _players[accountId] = progress = new PlayerProgress();
            result = work(progress);
            if (_database == null) Save();
            else if (!_database.Enlist(this, [accountId]))
            {
                var row = Changed(accountId);
                number = row != null
                    ? _database.Enqueue(n => (Queued(_database, accountId, row, n), kept =>
                    {
                        lock (_lock)
                        {
                            if (kept) Kept(accountId, row, n);
                            else Restore(accountId, n);
                        }
                    }))
                    : _pendingAt.GetValueOrDefault(accountId);
            }
        }
        // A failed commit has put the row back by the time this learns it.
        if (number != 0) _database!.WaitKept(number);
        return result;
    }

    private Dictionary<int, PlayerProgress> LoadRows(LocalDatabase database)
    {
        var players = new Dictionary<int, PlayerProgress>();
        foreach (var (id, data) in database.Query("SELECT account_id, data FROM progress", r => (r.GetInt64(0), r.GetString(1))))
        {
            if (id is <= 0 or > int.MaxValue || Parse(data) is not { } progress) continue;
            players[(int)id] = progress;
            _kept[(int)id] = _rows[(int)id] = data;
        }
        return players;
    }

    /// <summary>The player's row when it differs from the queued one; none when there is nothing to write.</summary>
    private string? Changed(int accountId)
    {
        if (_players == null || !_players.TryGetValue(accountId, out var progress)) return null;
        var row = JsonSerializer.Serialize(progress, LocalBackendJson.Default.PlayerProgress);
        // A look at a player with no progress yet writes nothing.
        return (_rows.TryGetValue(accountId, out var queued) ? queued == row : row == s_empty) ? null : row;
    }

    /// <summary>The row is on its way to the database as commit <paramref name="number"/>: the step that writes it.</summary>
    private Action<SqliteTransaction> Queued(LocalDatabase database, int accountId, string row, long number)
    {
        _rows[accountId] = row;
        _pendingAt[accountId] = number;
        return transaction => Upsert(database, transaction, accountId, row);
    }

    private void Kept(int accountId, string row, long number)
    {
        // A later commit of the row may have been told first.
        if (_keptAt.GetValueOrDefault(accountId) > number) return;
        _keptAt[accountId] = number;
        _kept[accountId] = row;
        if (_pendingAt.GetValueOrDefault(accountId) == number) _pendingAt.Remove(accountId);
    }

    private void Restore(int accountId, long number)
    {
        if (_pendingAt.GetValueOrDefault(accountId) == number) _pendingAt.Remove(accountId);
        if (_kept.TryGetValue(accountId, out var kept) && Parse(kept) is { } before)
        {
            _players![accountId] = before;
            _rows[accountId] = kept;
        }
        else
        {
            _players!.Remove(accountId);
            _rows.Remove(accountId);
        }
    }

    (Action<SqliteTransaction> Step, Action<bool> Done) ITogetherWrites.Collect(IReadOnlySet<int> ids, long number)
    {
        lock (_lock)
        {
            var database = _database!;
            var rows = ids.Select(id => (Id: id, Row: Changed(id))).Where(r => r.Row != null).ToList();
            var steps = rows.Select(r => Queued(database, r.Id, r.Row!, number)).ToList();
            return (transaction =>
            {
                foreach (var step in steps) step(transaction);
            }, kept =>
            {
                lock (_lock)
                {
                    if (kept)
                    {
                        foreach (var (id, row) in rows) Kept(id, row!, number);
                    }
                    else
                    {
                        foreach (var (id, _) in rows) Restore(id, number);
                    }
                }
            });
        }
    }

    private static void Upsert(LocalDatabase database, SqliteTransaction transaction, int accountId, string row) =>
        database.Execute(transaction,
            "INSERT INTO progress (account_id, data) VALUES ($id, $data) ON CONFLICT (account_id) DO UPDATE SET data = excluded.data",
            ("$id", accountId), ("$data", row));

    private static PlayerProgress? Parse(string data)
    {
        try { return JsonSerializer.Deserialize(data, LocalBackendJson.Default.PlayerProgress); }
        catch (JsonException) { return null; }
    }

    public PlayerProgress Snapshot(int accountId) => Use(accountId, p => new PlayerProgress
    {
        LevelStars = new Dictionary<int, int>(p.LevelStars),
        MoneyboxCoins = p.MoneyboxCoins,
        RoyaleWins = p.RoyaleWins,
        GamesPlayed = p.GamesPlayed,
        GamesWon = p.GamesWon,
        HintPriceGroup = p.HintPriceGroup,
    });

    private Dictionary<int, PlayerProgress> Load()
    {
        if (_path == null || !File.Exists(_path)) return new Dictionary<int, PlayerProgress>();
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(_path), s_json.For<Dictionary<int, PlayerProgress>>()) ?? new Dictionary<int, PlayerProgress>();
        }
        catch (JsonException)
        {
            File.Move(_path, _path + ".damaged-" + DateTime.UtcNow.Ticks, overwrite: false);
            return new Dictionary<int, PlayerProgress>();
        }
    }

    private void Save()
    {
        if (_path == null || _players == null) return;
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = _path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(_players, s_json.For<Dictionary<int, PlayerProgress>>()));
        File.Move(temp, _path, overwrite: true);
    }
}
