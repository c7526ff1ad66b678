using System.Text.Json;

namespace Game.Services.Platform;

/// <summary>The player's social-network profile, kept as JSON text in the attribute "facebook".</summary>
public sealed class SocialUserProfile
{
    public string? id { get; set; }
    public string? name { get; set; }
    public string? pictureUrl { get; set; }

    /// <summary>Fails with <see cref="JsonException"/> on text that is not such an object.</summary>
    public static SocialUserProfile FromJSON(string text) =>
        JsonSerializer.Deserialize<SocialUserProfile>(text) ?? throw new JsonException("empty social profile");

    public string ToJSONString(bool full) =>
        full ? JsonSerializer.Serialize(this) : JsonSerializer.Serialize(new { id, name });
}
