using Engine;
using Engine.Logging;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Startup;
using Game.Shell.Util;

namespace Game.Match;

/// <summary>Asks the backend for a room on a level and mode.</summary>
public interface IMatchmakingService
{
    GameMode CurrentGameMode { get; }

    void MatchmakingAdd(int levelId, GameMode gameMode);
}

/// <summary>
/// Queues the player for a match: one request per game start, the level the player sees stored, a
/// level past the table mapped into its last episode. The wait for the room and the briefing window
/// come with the round loop.
/// </summary>
public sealed class MatchmakingService : IMatchmakingService
{
    private readonly ITavrixContextHolder _holder;
    private readonly GameStateService _gameStateService;
    private readonly RoomService _roomService;
    private readonly ITableService _tableService;

    public MatchmakingService(ITavrixContextHolder holder, GameStateService gameStateService, RoomService roomService, ITableService tableService)
    {
        _holder = holder;
        _gameStateService = gameStateService;
        _roomService = roomService;
        _tableService = tableService;
    }

    public GameMode CurrentGameMode => _roomService.CurrentGameMode;

    public void MatchmakingAdd(int levelId, GameMode gameMode)
    {
        EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[MatchmakingService]: MatchmakingAdd  levelID = {0} | IsMatchmakingAdded = {1} | !ScenesInfo.IsOnMainScene() = {2}",
            levelId, _gameStateService.IsMatchmakingAdded, !ScenesInfo.IsOnMainScene()));
        if (_gameStateService.IsMatchmakingAdded) return;
        _gameStateService.IsMatchmakingAdded = true;
        _roomService.CurrentGameMode = gameMode;
        EngineHost.Current?.Preferences.SetInt(Prefs.VISUAL_LEVEL, levelId);
        var count = _tableService.GetGameLevelsCount();
        if (count > 0 && count < levelId) levelId = count + levelId % 15 - 15;
        _roomService.Init(levelId);
        _holder.Context.Api.Matchmaking.Add("game", levelId, gameMode == GameMode.Royale ? "royale" : "", false, 1);
    }
}
