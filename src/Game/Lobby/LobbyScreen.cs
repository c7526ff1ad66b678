using Engine.Scenes;

namespace Game.Lobby;

/// <summary>The lobby screen's widgets on the lobby canvas: the map, the lobby view, the feature column and the coin button.</summary>
public sealed record LobbyScreen(MapView Map, LobbyView Lobby, FeatureView Features, LobbyCoinsView Coins)
{
    public static LobbyScreen Build(SceneObject canvas)
    {
        var map = MapView.Build(canvas);
        var lobby = LobbyView.Build(canvas);
        var features = FeatureView.Build(lobby.Owner);
        features.Collider = FeatureView.LockedArea(lobby.DailyTasks?.TasksButtonLocker);
        lobby.RaiseOverlays();
        var coins = LobbyCoinsView.Build(canvas);
        return new LobbyScreen(map, lobby, features, coins);
    }
}
