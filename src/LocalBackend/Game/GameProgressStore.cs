using System.Text.Json;

namespace LocalBackend.Game;

/// <summary>What the game keeps of a player beyond the attributes: stars per level, the moneybox, royale wins.</summary>
public sealed class PlayerProgress
{
    public Dictionary<int, int> LevelStars { get; set; } = new();
    public int MoneyboxCoins { get; set; }
    public int RoyaleWins { get; set; }
    public int GamesPlayed { get; set; }
    public int GamesWon { get; set; }
}

/// <summary>
/// The players' progress, in memory and, when a file is given, in one JSON file rewritten whole
/// (through a temporary file) after each change. A damaged file is kept aside, not overwritten.
/// </summary>
public sealed class GameProgressStore
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };
    private readonly string? _path;
    private readonly Lock _lock = new();
    private Dictionary<int, PlayerProgress>? _players;

    public GameProgressStore(string? path = null)
    {
        _path = path == null ? null : Path.GetFullPath(path);
    }

    /// <summary>Runs <paramref name="work"/> on a copy-free view of the player's progress and keeps the change.</summary>
    public T Use<T>(int accountId, Func<PlayerProgress, T> work)
    {
        lock (_lock)
        {
            _players ??= Load();
            if (!_players.TryGetValue(accountId, out var progress)) _players[accountId] = progress = new PlayerProgress();
            var result = work(progress);
            Save();
            return result;
        }
    }

    public PlayerProgress Snapshot(int accountId) => Use(accountId, p => new PlayerProgress
    {
        LevelStars = new Dictionary<int, int>(p.LevelStars),
        MoneyboxCoins = p.MoneyboxCoins,
        RoyaleWins = p.RoyaleWins,
        GamesPlayed = p.GamesPlayed,
        GamesWon = p.GamesWon,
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
