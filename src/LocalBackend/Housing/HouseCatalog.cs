using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace LocalBackend.Housing;

/// <summary>One object of the HouseObjects table: what it costs in house money and the house points it adds.</summary>
public readonly record struct HouseObject(int Id, int Price, int Points);

/// <summary>One row of the HouseLevels table: the house points the level begins at and its location (from 1).</summary>
public readonly record struct HouseLevel(int Level, int Points, int Location);

/// <summary>
/// The house tables as the backend judges purchases by them: the objects with their prices and points and
/// the levels with the points they begin at. Object n sits in slot (n − 1) div 3; slot k opens at level k + 1.
/// </summary>
public sealed class HouseCatalog
{
    public const int ObjectsPerSlot = 3;

    private readonly SortedDictionary<int, HouseObject> _objects;
    private readonly SortedDictionary<int, HouseLevel> _levels;

    public HouseCatalog(IEnumerable<HouseObject> objects, IEnumerable<HouseLevel> levels)
    {
        _objects = new SortedDictionary<int, HouseObject>(objects.ToDictionary(o => o.Id));
        _levels = new SortedDictionary<int, HouseLevel>(levels.ToDictionary(l => l.Level));
    }

    public IReadOnlyCollection<HouseObject> Objects => _objects.Values;

    public IReadOnlyCollection<HouseLevel> Levels => _levels.Values;

    public HouseObject? Object(int id) => _objects.TryGetValue(id, out var o) ? o : null;

    public HouseLevel? Level(int level) => _levels.TryGetValue(level, out var l) ? l : null;

    public static int SlotOf(int objectId) => (objectId - 1) / ObjectsPerSlot;

    /// <summary>The highest level whose points the house has reached, and at least the first level.</summary>
    public int LevelFor(int points)
    {
        var level = _levels.Count > 0 ? _levels.Keys.First() : 1;
        foreach (var row in _levels.Values)
        {
            if (row.Points <= points) level = Math.Max(level, row.Level);
        }

        return level;
    }

    /// <summary>The newest HouseObjects and HouseLevels tables of a content folder ("{version}_houseobjects.jsongz"); the built-in ones where a table is missing or unreadable.</summary>
    public static HouseCatalog Load(string? folder, Action<string>? log = null)
    {
        var objects = ReadRows(folder, "houseobjects", log, r => new HouseObject(Int(r, "id"), Int(r, "price"), Int(r, "points")));
        var levels = ReadRows(folder, "houselevels", log, r => new HouseLevel(Int(r, "id"), Int(r, "points"), Math.Max(1, Int(r, "location"))));
        var builtIn = BuiltIn();
        return new HouseCatalog(objects is { Count: > 0 } ? objects : builtIn.Objects, levels is { Count: > 0 } ? levels : builtIn.Levels);
    }

    /// <summary>Four locations of eight slots, three objects a slot, in the shipped tables' shape.</summary>
    public static HouseCatalog BuiltIn()
    {
        var objects = Enumerable.Range(1, 96).Select(n => new HouseObject(n, 125 + 25 * ((n - 1) / 3) + 50 * ((n - 1) % 3), 11 + 5 * ((n - 1) % 3)));
        var levels = Enumerable.Range(1, 32).Select(l => new HouseLevel(l, 20 * l + 5 * ((l - 1) / 8) * (l - 1), (l - 1) / 8 + 1));
        return new HouseCatalog(objects, levels);
    }

    private static List<T>? ReadRows<T>(string? folder, string table, Action<string>? log, Func<JsonElement, T> row)
    {
        if (folder == null || !Directory.Exists(folder)) return null;
        var newest = Directory.EnumerateFiles(folder, "*_" + table + ".jsongz")
            .Select(p => (Path: p, Version: long.TryParse(Path.GetFileName(p).Split('_')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : long.MinValue))
            .OrderByDescending(f => f.Version).FirstOrDefault().Path;
        if (newest == null) return null;
        try
        {
            using var file = File.OpenRead(newest);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            using var document = JsonDocument.Parse(gzip);
            return document.RootElement.GetProperty("list").EnumerateArray().Select(row).Where(r => r is not HouseObject { Id: <= 0 } and not HouseLevel { Level: <= 0 }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            log?.Invoke("[HouseCatalog] " + Path.GetFileName(newest) + " unreadable, the built-in table is used: " + e.Message);
            return null;
        }
    }

    private static int Int(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;
}
