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
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };
    private static readonly string s_empty = JsonSerializer.Serialize(new PlayerProgress());
    private readonly string? _path;
    private readonly LocalDatabase? _database;
    private readonly Dictionary<int, string> _kept = new();
    private readonly Lock _lock = new();
    private Dictionary<int, PlayerProgress>? _players;

    public GameProgressStore(string? path = null)
    {
        _path = path == null ? null : Path.GetFullPath(path);
    }

    public GameProgressStore(LocalDatabase database)
    {
        _database = database;
    }

    Lock ITogetherWrites.Gate => _lock;

    // After the accounts: a Together's end takes the account store's lock first, as a game's finish changes both.
    int ITogetherWrites.Rank => 1;

    /// <summary>Runs <paramref name="work"/> on a copy-free view of the player's progress and keeps the change.</summary>
    public T Use<T>(int accountId, Func<PlayerProgress, T> work)
    {
        lock (_lock)
        {
            _players ??= _database != null ? LoadRows(_database) : Load();
            if (!_players.TryGetValue(accountId, out var progress)) _players[accountId] = progress = new PlayerProgress();
            var result = work(progress);
            if (_database == null) Save();
            else if (!_database.Enlist(this, [accountId])) Commit(_database, accountId);
            return result;
        }
    }

    private Dictionary<int, PlayerProgress> LoadRows(LocalDatabase database)
    {
        var players = new Dictionary<int, PlayerProgress>();
        foreach (var (id, data) in database.Query("SELECT account_id, data FROM progress", r => (r.GetInt64(0), r.GetString(1))))
        {
            if (id is <= 0 or > int.MaxValue || Parse(data) is not { } progress) continue;
            players[(int)id] = progress;
            _kept[(int)id] = data;
        }
        return players;
    }

    /// <summary>The player's row when it differs from the kept one; none when there is nothing to write.</summary>
    private string? Changed(int accountId)
    {
        if (_players == null || !_players.TryGetValue(accountId, out var progress)) return null;
        var row = JsonSerializer.Serialize(progress);
        // A look at a player with no progress yet writes nothing.
        return (_kept.TryGetValue(accountId, out var kept) ? kept == row : row == s_empty) ? null : row;
    }

    private void Commit(LocalDatabase database, int accountId)
    {
        if (Changed(accountId) is not { } row) return;
        try
        {
            database.Write(transaction => Upsert(database, transaction, accountId, row));
        }
        catch (StoreWriteException)
        {
            Restore(accountId);
            throw;
        }
        _kept[accountId] = row;
    }

    private void Restore(int accountId)
    {
        if (_kept.TryGetValue(accountId, out var kept) && Parse(kept) is { } before) _players![accountId] = before;
        else _players!.Remove(accountId);
    }

    Action<SqliteTransaction> ITogetherWrites.Collect(IReadOnlySet<int> ids)
    {
        lock (_lock)
        {
            var rows = ids.Select(id => (Id: id, Row: Changed(id))).Where(r => r.Row != null).ToList();
            var database = _database!;
            return transaction =>
            {
                foreach (var (id, row) in rows) Upsert(database, transaction, id, row!);
            };
        }
    }

    // The Together's end holds the lock from the collect to here: nothing changed the rows in between.
    void ITogetherWrites.Committed(IReadOnlySet<int> ids)
    {
        lock (_lock)
        {
            foreach (var id in ids)
                if (Changed(id) is { } row) _kept[id] = row;
        }
    }

    void ITogetherWrites.Failed(IReadOnlySet<int> ids)
    {
        lock (_lock)
        {
            foreach (var id in ids) Restore(id);
        }
    }

    private static void Upsert(LocalDatabase database, SqliteTransaction transaction, int accountId, string row) =>
        database.Execute(transaction,
            "INSERT INTO progress (account_id, data) VALUES ($id, $data) ON CONFLICT (account_id) DO UPDATE SET data = excluded.data",
            ("$id", accountId), ("$data", row));

    private static PlayerProgress? Parse(string data)
    {
        try { return JsonSerializer.Deserialize<PlayerProgress>(data); }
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
            return JsonSerializer.Deserialize<Dictionary<int, PlayerProgress>>(File.ReadAllText(_path), s_json) ?? new Dictionary<int, PlayerProgress>();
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
        File.WriteAllText(temp, JsonSerializer.Serialize(_players, s_json));
        File.Move(temp, _path, overwrite: true);
    }
}
