namespace Game.Match;

/// <summary>
/// The round loop driven by the backend's pushes. Its place in the scene container exists; the player
/// data are asked for again at the game scene's start by the room service.
/// </summary>
public sealed class GameRoomService : Game.Shell.SceneBoundService
{
}
