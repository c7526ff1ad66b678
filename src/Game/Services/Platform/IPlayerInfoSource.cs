using Game.Services.Social;

namespace Game.Services.Platform;

/// <summary>
/// What the notification schedule and the portal service read and write of the player's data
/// (the user data service provides it once it exists; tests give their own).
/// </summary>
public interface IPlayerInfoSource
{
    bool IsUserInfoReceived { get; }

    bool IsAttributesReceived { get; }

    /// <summary>The backend user id, 0 before login.</summary>
    int UserId { get; }

    /// <summary>The user info's lose-timeout penalty in seconds.</summary>
    int LoseTimeout { get; }

    /// <summary>The player's social profile, none without one.</summary>
    SocialUserProfile? FacebookProfile { get; }

    /// <summary>The user attribute "facebook": the profile's JSON text, empty without one.</summary>
    string Facebook { get; set; }

    string FacebookProfileData { set; }

    int AvatarID { set; }

    /// <summary>Sends the name to the backend and writes it into the user info.</summary>
    void SetUserName(string name);

    /// <summary>Sets a user attribute on the backend.</summary>
    void SetAttribute(string name, object? value);

    /// <summary>Whether the backend connection is up.</summary>
    bool Connected { get; }
}
