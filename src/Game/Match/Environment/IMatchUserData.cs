using Game.Api;

namespace Game.Match.Environment;

/// <summary>
/// The part of the player data service that the match services read and call: levels, the social
/// profile, attribute readiness, the game variables and the fake-mode counters.
/// </summary>
public interface IMatchUserData
{
    int GameLevelID { get; }

    /// <summary>The next endless level, 0 when none runs.</summary>
    int InfiniteLevelID { get; }

    bool IsAttributesReceived { get; }

    /// <summary>The player's own social profile as JSON text, empty when none.</summary>
    string Facebook { get; }

    /// <summary>The player's own avatar id (1-based into the avatar list), 0 when none is chosen.</summary>
    int AvatarID => 0;

    /// <summary>The player's chosen title collection (the attribute "titleCollection"), 0 when none.</summary>
    int TitleCollection => 0;

    /// <summary>The game variables of the last "vars.getAll", or null before the first answer.</summary>
    IReadOnlyList<GameVariable>? GameVars { get; }

    /// <summary>The backend's fake-mode picture counter of a difference count (5 to 10).</summary>
    int GetFakeImageID(int diffCount);

    void Init();

    void GetAllAttrs();

    void GetUserInfo();

    void SaveInfiniteAttrs(int level, int stars);
}
