using Game.Match.Environment;

namespace Game.Player.Data;

/// <summary>The player's own avatar and name for the game's result windows, read from the player data as they are now.</summary>
public sealed class UserDataMatchProfile(UserDataService userDataService) : IMatchProfile
{
    public int AvatarID => userDataService.AvatarID;

    public string UserName => userDataService.UserInfo?.name ?? "";

    public bool HasSocialProfile => userDataService.FacebookProfile is not null;

    public string? SocialPhotoUrl => userDataService.FacebookProfile?.PhotoSmallURL;
}
