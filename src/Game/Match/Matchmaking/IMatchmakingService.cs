using Game.Shell.Util;

namespace Game.Match.Matchmaking;

/// <summary>Queues the player for a room.</summary>
public interface IMatchmakingService
{
    GameMode CurrentGameMode { get; }

    void MatchmakingAdd(int levelID, GameMode gameMode);
}
