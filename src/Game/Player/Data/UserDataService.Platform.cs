using Game.Services.Platform;

namespace Game.Player.Data;

/// <summary>The player data as the notification schedule and the portal service read and write it.</summary>
public sealed partial class UserDataService : IPlayerInfoSource
{
    int IPlayerInfoSource.UserId => Context?.Auth.UserID ?? 0;

    int IPlayerInfoSource.LoseTimeout => UserInfo?.loseTimeout ?? 0;

    string IPlayerInfoSource.Facebook
    {
        get => Facebook ?? "";
        set => Facebook = value;
    }

    string IPlayerInfoSource.FacebookProfileData
    {
        set => FacebookProfileData = value;
    }

    public bool Connected => Context?.Communicator.Connected == true;

    public void SetAttribute(string name, object? value) => SetAttr(name, value);
}
