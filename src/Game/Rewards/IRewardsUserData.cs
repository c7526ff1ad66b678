using Backend.Data;
using Game.Api;
using UserBadge = Game.Api.UserBadge;

namespace Game.Rewards;

/// <summary>What the reward windows read and change of the player's data.</summary>
public interface IRewardsUserData
{
    int Coins { get; }

    int CurrentLevelID { get; }

    /// <summary>The player's level (the attribute "gameLevelID"), which opens the features.</summary>
    int GameLevelID { get; }

    bool IsDailyTasksUnlockShown { get; }

    /// <summary>The 1-based episode of the attributes, and the episodes of the user info (none before it arrives).</summary>
    int EpisodeID { get; }

    IReadOnlyList<Episode>? Episodes { get; }

    int MysticChestKey { get; set; }

    int WinnerChest { get; }

    /// <summary>The replay's price now: the first price after one win, the second after more.</summary>
    int WinnerChestReplayPrice { get; }

    /// <summary>Items gathered (the attribute "collection") and the chosen title ("titleCollection").</summary>
    int Collection { get; }

    int TitleCollection { get; }

    IReadOnlyList<GameVariable>? GameVariables { get; }

    IReadOnlyList<UserBadge>? UserBadges { get; }

    /// <summary>The current node of each logic tree; none before the first "logic.get".</summary>
    IReadOnlyDictionary<int, LogicNode>? LogicNodes { get; }

    IReadOnlyDictionary<int, TavrixTableDailyQuestsItem> DailyQuests { get; }

    /// <summary>The player's avatar attribute (1-based), for windows that show the player.</summary>
    int AvatarID => 1;

    /// <summary>The small photo of the player's social profile; none without one.</summary>
    string? SocialPhotoUrl => null;

    /// <summary>Sends "logic.incVar" for the variable (an item found in a round).</summary>
    void LogicVarIncRequest(string name);

    void SetDailyTasksUnlockShown();

    void SetCollectionsUnlockShown();
}
