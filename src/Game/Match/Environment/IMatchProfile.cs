namespace Game.Match.Environment;

/// <summary>The player's own profile as the game's result windows show it.</summary>
public interface IMatchProfile
{
    /// <summary>The chosen avatar (1-based); 0 or less when none is chosen.</summary>
    int AvatarID { get; }

    /// <summary>The name of the player's user info, empty before it arrives.</summary>
    string UserName { get; }

    /// <summary>True when the player has logged in with a social account.</summary>
    bool HasSocialProfile { get; }

    /// <summary>The small photo of the player's social account; empty without one.</summary>
    string? SocialPhotoUrl { get; }
}

/// <summary>A fixed profile: stands in until the player data service is registered for it.</summary>
public sealed class FixedMatchProfile(int avatarId = 0, string userName = "") : IMatchProfile
{
    public int AvatarID { get; set; } = avatarId;

    public string UserName { get; set; } = userName;

    public bool HasSocialProfile => SocialPhotoUrl is not null;

    /// <summary>Null: no social login.</summary>
    public string? SocialPhotoUrl { get; set; }
}
