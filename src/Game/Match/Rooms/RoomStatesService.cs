namespace Game.Match.Rooms;

/// <summary>
/// Where the current game stands, shared by the room service, matchmaking, the round loop and the
/// screens that only need to test the game's stage. No behaviour and no reset: each flag changes
/// only through its writers.
/// </summary>
public sealed class RoomStatesService
{
    public bool IsRoundWon { get; set; }

    public bool IsChampionLeafGotten { get; set; }

    /// <summary>The round loop handled this round's end; a replayed round end is not published again.</summary>
    public bool IsGameRoundAlreadyCalled { get; set; }

    public bool GameWasLost { get; set; }

    public bool IsStarGotten { get; set; }

    public bool IsGameFinished { get; set; }

    public int ChampionTournamentAllLeavesCount { get; set; }

    public bool IsRoomJoined { get; set; }
}
