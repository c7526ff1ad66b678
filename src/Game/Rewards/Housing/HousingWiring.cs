using Engine.Scenes;
using Engine.UI;
using Framework.Container;
using Game.Lobby;
using Engine;

namespace Game.Rewards.Housing;

/// <summary>Hands the lobby's housing place and views to the two housing services once the lobby's container has built them.</summary>
public static class HousingWiring
{
    public static void Construct(IContainer container, SceneManager scenes, MapView? mapView, CanvasScaler? mainViewCanvasScaler)
    {
        if (scenes.FindComponents<HousingView>().FirstOrDefault(v => !v.IsDestroyed) is not { } housingView) return;
        var lobbyView = scenes.FindComponents<LobbyView>().FirstOrDefault(v => !v.IsDestroyed);
        var housing = container.Resolve<HousingService>();
        housing.Construct(housingView, lobbyView, mapView);
        container.Resolve<HousingViewService>().Construct(housingView, mainViewCanvasScaler);
        // The lobby's feature checks run it again with the others; a second run changes nothing.
        housing.CheckHousing().Forget();
    }
}
