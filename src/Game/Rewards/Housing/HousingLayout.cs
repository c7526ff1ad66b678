using System.Numerics;
using System.Text.Json;

namespace Game.Rewards.Housing;

/// <summary>
/// Where the slots sit on each location's room ("Housing/Layout"): room units of a 1080 × 1920 room, x from
/// the centre, y up from the centre, with the size an object is shown at. Slots are counted over the whole
/// house: location l holds the slots (l − 1)·8 to l·8 − 1.
/// </summary>
public sealed record HousingLayout(Vector2 RoomSize, IReadOnlyList<HousingLayout.Location> Locations)
{
    public sealed record Location(int Number, string Room, IReadOnlyList<SlotPlace> Slots);

    public readonly record struct SlotPlace(int Slot, Vector2 At, float Size);

    public const int SlotsPerLocation = 8;
    public const int LocationCount = 4;

    /// <summary>The house's slots in slot order, each with its location (from 1).</summary>
    public IEnumerable<(int Location, SlotPlace Place)> AllSlots() =>
        Locations.SelectMany(l => l.Slots.Select(s => (l.Number, s))).OrderBy(s => s.Item2.Slot);

    public static HousingLayout Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var size = new Vector2(Float(root, "roomWidth", 1080), Float(root, "roomHeight", 1920));
        var locations = new List<Location>();
        foreach (var l in root.GetProperty("locations").EnumerateArray())
        {
            var number = (int)Float(l, "location", locations.Count + 1);
            var slots = l.GetProperty("slots").EnumerateArray()
                .Select(s => new SlotPlace((number - 1) * SlotsPerLocation + (int)Float(s, "slot", 1) - 1, new Vector2(Float(s, "x", 0), Float(s, "y", 0)), Float(s, "size", 240)))
                .ToList();
            locations.Add(new Location(number, l.TryGetProperty("room", out var r) ? r.GetString() ?? "" : "", slots));
        }

        return new HousingLayout(size, locations);
    }

    /// <summary>Parsed, or the built-in grid when the layout is missing or unreadable.</summary>
    public static HousingLayout ParseOrDefault(string? json)
    {
        if (string.IsNullOrEmpty(json)) return Default;
        try
        {
            return Parse(json);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Engine.Logging.EngineLog.LogWarning("[HousingLayout] unreadable layout, the built-in grid is used: " + e.Message);
            return Default;
        }
    }

    /// <summary>Two columns of four slots per room.</summary>
    public static HousingLayout Default { get; } = new(new Vector2(1080, 1920), Enumerable.Range(1, LocationCount).Select(l => new Location(l, "Housing/Room" + l,
        Enumerable.Range(0, SlotsPerLocation).Select(s => new SlotPlace((l - 1) * SlotsPerLocation + s, new Vector2(s % 2 == 0 ? -240 : 240, 450 - 300 * (s / 2)), 260)).ToList())).ToList());

    private static float Float(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
