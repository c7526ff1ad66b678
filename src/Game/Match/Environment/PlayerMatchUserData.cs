/*
 * Forwards match reads and requests to one player data service and keeps no state, so each read
 * shows that service's current value.
 */
using Game.Api;
using Game.Player.Data;

namespace Game.Match.Environment;

/// <summary>The player data service as the match services see it.</summary>
public sealed class PlayerMatchUserData(UserDataService userData) : IMatchUserData
{
    public int GameLevelID => userData.GameLevelID;

    public int InfiniteLevelID => userData.InfiniteLevelID;

    public bool IsAttributesReceived => userData.IsAttributesReceived;

    /// <summary>
    /// Null becomes empty text, so callers can parse or compare without a null check.
    /// </summary>
    public string Facebook => userData.Facebook ?? "";

    /// <summary>
    /// Null as long as the service holds no variables answer.
    /// </summary>
    public IReadOnlyList<GameVariable>? GameVars => userData.GameVars?.data;

    public int GetFakeImageID(int diffCount) => userData.GetFakeImageID(diffCount);

    public void Init() => userData.Init();

    public void GetAllAttrs() => userData.GetAllAttrs();

    public void GetUserInfo() => userData.GetUserInfo();

    public void SaveInfiniteAttrs(int level, int stars) => userData.SaveInfiniteAttrs(level, stars);
}
