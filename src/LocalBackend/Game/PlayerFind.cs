namespace LocalBackend.Game;

/// <summary>
/// A human player's accepted find in a classic game and where it was: the room, its round and the picture of
/// the round (from 1, of <paramref name="ImagesAmount"/>). A find raised outside a room has room 0.
/// </summary>
public readonly record struct PlayerFind(int AccountId, int RoomId, int Round, int ImageIndex, int ImagesAmount);
