using Framework.Container;

namespace Game.Lobby;

/// <summary>What the containers register of the lobby itself.</summary>
public static class LobbyRegistration
{
    /// <summary>The lobby's start and return, its map camera and its feature column (lobby container).</summary>
    public static void RegisterLobbyServices(IBaseDIService builder)
    {
        builder.RegisterSingleton<LobbyService>();
        builder.RegisterSingleton<MapCameraService>();
        builder.RegisterSingleton<FeatureService>();
    }
}
