using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Backend.Client;

namespace LocalBackend.Game;

/// <summary>One row of the classic or the battle royale level table, with the row as the room sends it.</summary>
public sealed class GameLevel
{
    public int Id { get; init; }
    public int DiffAmount { get; init; }
    public int PlayerAmount { get; init; }
    public int ImagesAmount { get; init; }
    public int MissWarnings { get; init; }
    public int EpisodeId { get; init; }

    /// <summary>Seconds by which a bot of this level has found the last difference of a picture.</summary>
    public int BotLastClickTime { get; init; }

    /// <summary>Battle royale rows: the spread of a bot's time per difference, in seconds; 0 when the row has none.</summary>
    public int BotMinClickTime { get; init; }
    public int BotMaxClickTime { get; init; }

    /// <summary>The row's keys and values as read ("levelRow" / "royaleRow").</summary>
    public TavrixObject Row { get; init; } = new();

    public static GameLevel FromRow(TavrixObject row) => new()
    {
        Id = row.SafeGetValue("id", 0),
        DiffAmount = row.SafeGetValue("diffAmount", 5),
        PlayerAmount = row.SafeGetValue("playerAmount", 2),
        ImagesAmount = Math.Max(1, row.SafeGetValue("imagesAmount", 1)),
        MissWarnings = row.SafeGetValue("missWarnings", 3),
        EpisodeId = row.SafeGetValue("episodeID", 0),
        BotLastClickTime = row.SafeGetValue("botLastClickTime", 30),
        BotMinClickTime = row.SafeGetValue("botMinClickTime", 0),
        BotMaxClickTime = row.SafeGetValue("botMaxClickTime", 0),
        Row = row,
    };
}

/// <summary>One row of the player level table: the experience a level starts at and its coin reward.</summary>
public readonly record struct PlayerLevel(int Level, int Exp, int Reward);

/// <summary>
/// The level tables the game server plays by: the package's GameLevels, RoyalBattleLevels and
/// PlayerLevels tables read from the content folder (the files the table endpoint serves), or a
/// small built-in set when there is no folder.
/// </summary>
public sealed class GameLevelTables
{
    private readonly Dictionary<int, GameLevel> _classic;
    private readonly Dictionary<int, GameLevel> _royale;
    private readonly Dictionary<int, Dictionary<int, GameLevel>> _variants = new();

    public GameLevelTables(IEnumerable<GameLevel> classic, IEnumerable<GameLevel> royale, IEnumerable<PlayerLevel> playerLevels)
    {
        _classic = classic.ToDictionary(l => l.Id);
        _royale = royale.ToDictionary(l => l.Id);
        PlayerLevels = playerLevels.OrderBy(l => l.Exp).ToList();
    }

    public int ClassicCount => _classic.Count;
    public int RoyaleCount => _royale.Count;
    public IReadOnlyList<PlayerLevel> PlayerLevels { get; }

    public GameLevel? Classic(int id) => _classic.GetValueOrDefault(id);

    /// <summary>
    /// The classic row of the level table a player plays by, as the client picks it from "abGameLevels":
    /// 1 GameLevels2, 2 GameLevels3, anything else GameLevels; GameLevels when that table is missing.
    /// </summary>
    public GameLevel? Classic(int id, int variant) =>
        _variants.TryGetValue(variant, out var rows) ? rows.GetValueOrDefault(id) : Classic(id);

    /// <summary>Adds the rows of level table variant 1 or 2.</summary>
    public GameLevelTables WithVariant(int variant, IEnumerable<GameLevel> rows)
    {
        _variants[variant] = rows.ToDictionary(l => l.Id);
        return this;
    }
    public GameLevel? Royale(int id) => _royale.GetValueOrDefault(id);

    /// <summary>The player level for an experience total (1 when the table is empty).</summary>
    public PlayerLevel LevelFor(int exp)
    {
        var found = new PlayerLevel(1, 0, 0);
        foreach (var level in PlayerLevels)
            if (exp >= level.Exp) found = level;
        return found;
    }

    /// <summary>The tables of a content folder; the built-in set for anything missing or unreadable.</summary>
    public static GameLevelTables Load(string? folder, Action<string>? log = null)
    {
        var builtIn = BuiltIn();
        if (folder == null || !Directory.Exists(folder)) return builtIn;
        var classic = ReadRows(folder, "GameLevels", log);
        var royale = ReadRows(folder, "RoyalBattleLevels", log);
        var players = ReadRows(folder, "PlayerLevels", log);
        var tables = new GameLevelTables(
            classic is { Count: > 0 } ? classic.Select(GameLevel.FromRow) : builtIn._classic.Values,
            royale is { Count: > 0 } ? royale.Select(GameLevel.FromRow) : builtIn._royale.Values,
            players is { Count: > 0 } ? players.Select(r => new PlayerLevel(r.SafeGetValue("id", 1), r.SafeGetValue("exp", 0), r.SafeGetValue("reward", 0))) : builtIn.PlayerLevels);
        foreach (var (variant, name) in new[] { (1, "GameLevels2"), (2, "GameLevels3") })
            if (ReadRows(folder, name, log) is { Count: > 0 } rows) tables.WithVariant(variant, rows.Select(GameLevel.FromRow));
        return tables;
    }

    /// <summary>
    /// A stand-in for the package tables: 270 classic levels of 2 to 4 players and 5 to 10
    /// differences, 12 battle royale levels of four teams, 100 player levels.
    /// </summary>
    public static GameLevelTables BuiltIn()
    {
        var classic = new List<GameLevel>();
        for (var id = 1; id <= 270; id++)
        {
            var episode = (id - 1) / 15 + 1;
            var players = id <= 15 ? 2 : id <= 90 ? 3 : 4;
            var diffs = Math.Min(10, 5 + (episode - 1) / 3);
            var images = Math.Min(3, 1 + (episode - 1) / 6);
            classic.Add(GameLevel.FromRow(new TavrixObject
            {
                ["id"] = id, ["mode"] = 0, ["episodeID"] = episode, ["index"] = (id - 1) % 15 + 1, ["diffAmount"] = diffs,
                ["playerAmount"] = players, ["missWarnings"] = 3, ["diffGrade"] = 1, ["botLastClickTime"] = Math.Max(19, 40 - episode),
                ["imagesAmount"] = images, ["imagesTotal"] = images * (players - 1), ["imagesCount"] = images * (players - 1),
                ["diffTotal"] = diffs * images * (players - 1),
            }));
        }
        var royale = new List<GameLevel>();
        for (var id = 1; id <= 12; id++)
        {
            royale.Add(GameLevel.FromRow(new TavrixObject
            {
                ["id"] = id, ["diffAmount"] = Math.Min(10, 5 + (id - 1) / 3), ["playerAmount"] = 8, ["missWarnings"] = 3,
                ["botLastClickTime"] = 28 - id, ["imagesAmount"] = 3, ["botMinClickTime"] = 6, ["botMaxClickTime"] = 16,
            }));
        }
        var players2 = Enumerable.Range(1, 100).Select(l => new PlayerLevel(l, (l - 1) * (l + 10) * 12, 50));
        return new GameLevelTables(classic, royale, players2);
    }

    // The package keeps each table as "{version}_{name}.jsongz" ({"list": [rows]}), versions listed in "tavrix_tables.json".
    private static List<TavrixObject>? ReadRows(string folder, string name, Action<string>? log)
    {
        var path = TablePath(folder, name);
        if (path == null) return null;
        try
        {
            using var file = File.OpenRead(path);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            using var document = JsonDocument.Parse(gzip);
            if (!document.RootElement.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array) return null;
            var rows = new List<TavrixObject>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) continue;
                var row = new TavrixObject();
                foreach (var property in item.EnumerateObject())
                {
                    row[property.Name] = property.Value.ValueKind switch
                    {
                        JsonValueKind.Number when property.Value.TryGetInt32(out var i) => i,
                        JsonValueKind.Number => (object)property.Value.GetDouble(),
                        JsonValueKind.String => property.Value.GetString(),
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => null,
                    };
                }
                if (row.SafeGetValue("id", 0) > 0) rows.Add(row);
            }
            return rows;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            log?.Invoke($"[GameServer] Table {name} at {path} unreadable, built-in rows used: {e.Message}");
            return null;
        }
    }

    private static string? TablePath(string folder, string name)
    {
        var lower = name.ToLowerInvariant();
        var list = Path.Combine(folder, "tavrix_tables.json");
        if (File.Exists(list))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(list));
                foreach (var table in document.RootElement.GetProperty("tables").EnumerateArray())
                {
                    if (table.GetProperty("name").GetString() != name) continue;
                    var path = Path.Combine(folder, table.GetProperty("version").GetInt64().ToString(CultureInfo.InvariantCulture) + "_" + lower + ".jsongz");
                    if (File.Exists(path)) return path;
                }
            }
            catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // Fall back to the newest file of the name.
            }
        }
        return Directory.EnumerateFiles(folder, "*_" + lower + ".jsongz")
            .Select(p => (Path: p, Version: long.TryParse(System.IO.Path.GetFileName(p).Split('_')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : long.MinValue))
            .OrderByDescending(f => f.Version).Select(f => f.Path).FirstOrDefault();
    }
}
