using Game.Shell.Util;

namespace Game.Match;

/// <summary>The current room, its level and mode. So far the fields the shell and matchmaking set.</summary>
public class RoomService
{
    /// <summary>Set by the server session when the login reports the player inside a room.</summary>
    public bool IsGameStarted { get; set; }

    public GameMode CurrentGameMode { get; set; }

    public int LevelID { get; private set; }

    public void Init(int levelId) => LevelID = levelId;
}
