using Engine.Scenes;
using Game.Player.PiggyBank;

namespace Game.Lobby;

/// <summary>The lobby screen's widgets on the lobby canvas: the map, the lobby view, the feature column, the coin button and the piggy bank.</summary>
public sealed record LobbyScreen(MapView Map, LobbyView Lobby, FeatureView Features, LobbyCoinsView Coins, PiggyBankView Piggy)
{
    public static LobbyScreen Build(SceneObject canvas)
    {
        var map = MapView.Build(canvas);
        var lobby = LobbyView.Build(canvas);
        var features = FeatureView.Build(lobby.Owner);
        features.Collider = FeatureView.LockedArea(lobby.DailyTasks?.TasksButtonLocker);
        lobby.RaiseOverlays();
        var coins = LobbyCoinsView.Build(canvas);
        return new LobbyScreen(map, lobby, features, coins, PiggyBankView.Build(lobby.Owner));
    }
}
