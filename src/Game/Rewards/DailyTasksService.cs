using Engine;
using Framework;
using Game.Player.Data;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Rewards;

/// <summary>
/// The daily tasks of the lobby. So far the part the lobby's popup queue needs: once the logic trees
/// have arrived in the lobby (after the tutorial) the daily bonus counts as looked at, which lets the
/// queued lobby windows show.
/// </summary>
public sealed class DailyTasksService : Game.Shell.SceneBoundService
{
    private readonly GameStateService _gameStateService;

    public DailyTasksService(GameStateService gameStateService)
    {
        _gameStateService = gameStateService;
        EventDispatcher.AddListener<GetLogicEvent>(OnGetLogic);
    }

    private void OnGetLogic(GetLogicEvent e)
    {
        if (EngineHost.Current is not { } host || !ScenesInfo.IsOnMainScene(host.Scenes)) return;
        if (host.Preferences.GetInt(Prefs.TUTORIAL, 0) < 4) return;
        _gameStateService.IsDailyRewardRequested = true;
    }

    public override void Dispose()
    {
        EventDispatcher.RemoveListener<GetLogicEvent>(OnGetLogic);
        base.Dispose();
    }
}
