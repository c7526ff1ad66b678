/*
 * Holds player data as plain settable values, so a test states only what differs from the
 * defaults. A recorded increment changes no counter, so a test that needs new counts must set them
 * itself.
 */
using Backend.Data;
using Game.Api;
using Game.Rewards;
using UserBadge = Game.Api.UserBadge;

namespace Game.Tests.Rewards;

/// <summary>The player data the reward windows and the round's items read, every value settable; item increments are kept.</summary>
public sealed class RewardsUserDataFake : IRewardsUserData
{
    /// <summary>
    /// LogicNodes starts as the very dictionary in Nodes, so entries changed in place show through
    /// both. Assigning LogicNodes, even null, cuts that link.
    /// </summary>
    public RewardsUserDataFake() => LogicNodes = Nodes;

    public List<string> IncVars { get; } = [];

    public int Coins { get; set; } = 1000;

    public int CurrentLevelID { get; set; } = 12;

    public int GameLevelID { get; set; } = 12;

    public bool IsDailyTasksUnlockShown { get; set; } = true;

    public int EpisodeID { get; set; } = 1;

    public IReadOnlyList<Episode>? Episodes { get; set; } = [];

    public int MysticChestKey { get; set; }

    public int WinnerChest { get; set; }

    public int WinnerChestReplayPrice { get; set; } = 30;

    public int Collection { get; set; }

    public int TitleCollection { get; set; }

    public IReadOnlyList<GameVariable>? GameVariables { get; set; } = [];

    public IReadOnlyList<UserBadge>? UserBadges { get; set; } = [];

    /// <summary>The nodes <see cref="LogicNodes"/> shows unless a test sets another map.</summary>
    public Dictionary<int, LogicNode> Nodes { get; } = new();

    public IReadOnlyDictionary<int, LogicNode>? LogicNodes { get; set; }

    public IReadOnlyDictionary<int, TavrixTableDailyQuestsItem> DailyQuests { get; set; } = new Dictionary<int, TavrixTableDailyQuestsItem>();

    public void LogicVarIncRequest(string name) => IncVars.Add(name);

    /// <summary>
    /// Does nothing, so IsDailyTasksUnlockShown keeps the value the test gave it.
    /// </summary>
    public void SetDailyTasksUnlockShown() { }

    public void SetCollectionsUnlockShown() { }
}
