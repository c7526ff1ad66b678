using Engine.UI;
using Game.Api;
using Game.Player.Data;

namespace Game.Services.Social;

/// <summary>The lobby's social sign-in widget: the button, its particle effect and its preloader.</summary>
public interface ISocialButtonView
{
    /// <summary>Raised when the player presses the sign-in button.</summary>
    event Action? Pressed;

    void SetButtonShown(bool shown);

    void SetPreloaderShown(bool shown);

    /// <summary>
    /// The first sign-in on this device: the button's effect is lifted above the lobby and played, the
    /// preloader moves beside the button and shows, the button goes inert at half opacity.
    /// </summary>
    void PlayFirstSignIn();
}

/// <summary>The lobby's player name label and its two avatar pictures (corner and level).</summary>
public interface ISocialProfileView
{
    bool HasNameLabel { get; }

    void SetName(string name);

    void SetAvatar(Sprite sprite);
}

/// <summary>The player's own weekly leaderboard entry, refreshed after the first sign-in.</summary>
public interface ISelfLeaderboardRequest
{
    void RequestSelfLeaderboard();
}

/// <summary>What the social login reads and writes of the player's account.</summary>
public interface ISocialAccount
{
    /// <summary>The backend user id in decimal, empty before login.</summary>
    string UserId { get; }

    /// <summary>Whether the backend connection is logged in.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The user info's name; null while there is no user info.</summary>
    string? UserInfoName { get; set; }

    /// <summary>The user attribute "facebook": the stored profile's JSON text, empty when not linked.</summary>
    string Facebook { get; set; }

    /// <summary>The stored profile as its full JSON, empty when there is none.</summary>
    string FacebookProfileData { get; set; }

    void GetAllAttrs(Action? received = null);

    void GetUserInfo();

    /// <summary>Sends the attribute "facebook" to the backend; <paramref name="answered"/> runs with the answer.</summary>
    void SendFacebookAttribute(string value, Action answered);

    void LogicVarIncRequest(string name);
}

/// <summary>The social login's view of the player data service and the backend connection.</summary>
public sealed class UserDataSocialAccount(UserDataService userData, ITavrixContextHolder holder) : ISocialAccount
{
    private TavrixApiContext? Context => holder.TryGetContext(out var context) ? context : null;

    public string UserId => Context is { } context ? context.Auth.UserID.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";

    public bool IsLoggedIn => Context?.Communicator.LoggedIn == true;

    public string? UserInfoName
    {
        get => userData.UserInfo?.name;
        set
        {
            if (userData.UserInfo is { } info) info.name = value;
        }
    }

    public string Facebook { get => userData.Facebook ?? ""; set => userData.Facebook = value; }

    public string FacebookProfileData { get => userData.FacebookProfileData ?? ""; set => userData.FacebookProfileData = value; }

    public void GetAllAttrs(Action? received = null) => userData.GetAllAttrs(received is null ? null : (_, _) => received());

    public void GetUserInfo() => userData.GetUserInfo();

    public void SendFacebookAttribute(string value, Action answered)
    {
        if (Context is { } context) context.Api.UserAttr.Set("facebook", value, (_, _, _) => answered());
    }

    public void LogicVarIncRequest(string name) => userData.LogicVarIncRequest(name);
}
