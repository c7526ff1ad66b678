namespace LocalBackend.Game;

/// <summary>
/// One human player's game as written to the account, handed to the features that build on games
/// (boards, tasks, chests, the house) so each keeps its own state without touching the round loop.
/// </summary>
public sealed record PlayerGameFinish(
    int AccountId,
    int RoomId,
    int LevelId,
    bool IsRoyale,
    bool Won,
    int Place,
    int Found,
    int Stars,
    int Coins,
    int Exp,
    int OldPlayerLevel,
    int NewPlayerLevel,
    IReadOnlyList<int> BotIds);
