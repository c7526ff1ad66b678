using Engine;
using Game.Player.Data;
using Game.Services.Analytics;
using Game.Shell.Widgets;

namespace Game.Shell.Startup;

/// <summary>The direct jump into the game scene: closes the curtains at once and loads the scene.</summary>
public sealed class AutoJoinService(AnalyticsService analyticsService, CurtainsService curtainsService, SceneLoaderService sceneLoaderService, GameStateService gameStateService)
{
    public void JoinRoom(Action? callback)
    {
        gameStateService.LevelIndex = EngineHost.Current?.Preferences.GetInt(Prefs.VISUAL_LEVEL, 0) ?? 0;
        if (analyticsService.IsAdditionalEventsAvailable()) analyticsService.TrackCurtainsShown();
        curtainsService.SetCurtainsState(CurtainsStates.Closed, instantUpdate: true);
        sceneLoaderService.LoadAsyncScene(ScenesInfo.GameSceneName, false, callback);
    }
}
