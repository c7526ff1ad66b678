using Game.Shell.Util;
using Engine.Storage;
using System.Numerics;
using System.Text.Json;

namespace Game.Lobby.Map;

/// <summary>
/// "Map/Layout": the strip's piece size and every level slot and gate place, x from the strip's left
/// end and y up from its middle. Endless slots follow the table's levels.
/// </summary>
public sealed record MapLayout(float PieceWidth, float PieceHeight, IReadOnlyDictionary<int, Vector2> Slots, IReadOnlyList<Vector2> Gates)
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, TypeInfoResolver = GameJson.Default };

    internal sealed record Point(float X, float Y);
    internal sealed record Place(int Level, float X, float Y);
    internal sealed record EpisodePlaces(int Episode, float Left, List<Place>? Cups, Point? Gate);
    internal sealed record Doc(float PieceWidth, float PieceHeight, List<EpisodePlaces>? Episodes, List<Place>? Endless);

    /// <summary>Reads the layout; a malformed text throws <see cref="FormatException"/>.</summary>
    public static MapLayout Parse(string json)
    {
        Doc? doc;
        try
        {
            doc = JsonSerializer.Deserialize(json, Options.For<Doc>());
        }
        catch (JsonException e)
        {
            throw new FormatException("The map layout is not readable: " + e.Message, e);
        }
        if (doc is null || doc.PieceWidth <= 0 || doc.PieceHeight <= 0 || doc.Episodes is not { Count: > 0 } episodes)
            throw new FormatException("The map layout names no pieces.");
        var slots = new Dictionary<int, Vector2>();
        var gates = new List<Vector2>();
        foreach (var e in episodes.OrderBy(e => e.Episode))
        {
            foreach (var c in e.Cups ?? []) if (c.Level > 0) slots[c.Level] = new Vector2(c.X, c.Y);
            gates.Add(e.Gate is { } g ? new Vector2(g.X, g.Y) : new Vector2(e.Left + doc.PieceWidth, 0));
        }
        foreach (var c in doc.Endless ?? []) if (c.Level > 0) slots.TryAdd(c.Level, new Vector2(c.X, c.Y));
        return new MapLayout(doc.PieceWidth, doc.PieceHeight, slots, gates);
    }
}
