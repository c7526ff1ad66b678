namespace Game.Match;

/// <summary>The round and game flags of the current room.</summary>
public class RoomStatesService
{
    public bool IsRoomJoined { get; set; }
}
