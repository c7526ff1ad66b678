namespace Game.Match;

/// <summary>One round's level: slots, misses and payments. Its behaviour comes with the round loop.</summary>
public sealed class LevelService : Game.Shell.SceneBoundService
{
}
