using System.Text.Json;

namespace Game.Match.Rooms;

/// <summary>The parts of a player's social profile text that a room shows: id, first name and picture.</summary>
public sealed record SocialProfile(string Id, string FirstName, string PhotoMediumURL)
{
    /// <summary>Parses the profile text as the room sends it (backslash escapes undone first); null when it is not a profile.</summary>
    public static SocialProfile? FromRoomText(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var json = text.Replace("\\\"", "\"", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return new SocialProfile(Read(doc.RootElement, "id"), Read(doc.RootElement, "first_name"), Read(doc.RootElement, "photo_medium"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The profile text with its backslash escapes undone, for comparing two profiles.</summary>
    public static string Unescape(string? text) =>
        (text ?? "").Replace("\\\"", "\"", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal);

    private static string Read(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.ToString() : "";
}
