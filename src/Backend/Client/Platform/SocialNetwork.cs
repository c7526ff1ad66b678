namespace Backend.Client.Platform;

/// <summary>The social network's SDK as the bindings see it. The desktop build has no SDK: nobody is ever logged in.</summary>
public static class SocialNetworkSdk
{
    public static bool IsLoggedIn => CurrentAccessTokenUserId != null;

    /// <summary>The user id of the current access token; none while nobody is logged in.</summary>
    public static string? CurrentAccessTokenUserId { get; internal set; }
}

/// <summary>The game's social-login provider that wraps the social network's SDK.</summary>
public interface ISocialLoginProvider
{
    bool IsInitialized { get; }

    string? PlayerUserId { get; }

    /// <summary>The access token; a credential, never logged.</summary>
    string? AccessToken { get; }

    bool IsTrackingLimited { get; }
}

public static class SocialLogin
{
    /// <summary>The provider's existing instance, never created here; none on the desktop.</summary>
    public static ISocialLoginProvider? Existing { get; set; }
}
