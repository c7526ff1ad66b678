/*
 * Answers every reward-window read from the service's live state, so an absent answer or context
 * shows as null and a later refresh is seen on the next read.
 */
using Backend.Data;
using Game.Api;
using UserBadge = Game.Api.UserBadge;
using Game.Rewards;

namespace Game.Player.Data;

// What the reward windows read of the player data service.
public sealed partial class UserDataService : IRewardsUserData
{
    IReadOnlyList<GameVariable>? IRewardsUserData.GameVariables => GameVars?.data;

    IReadOnlyList<Episode>? IRewardsUserData.Episodes => Episodes;

    IReadOnlyList<UserBadge>? IRewardsUserData.UserBadges => Badges;

    IReadOnlyDictionary<int, LogicNode>? IRewardsUserData.LogicNodes => Context?.LogicManager?.Nodes;

    string? IRewardsUserData.SocialPhotoUrl => FacebookProfile?.PhotoSmallURL;

    /// <summary>
    /// A missing context gives a new empty dictionary, so readers need no null check.
    /// </summary>
    IReadOnlyDictionary<int, TavrixTableDailyQuestsItem> IRewardsUserData.DailyQuests =>
        Context?.Tables.DailyQuests.Items ?? new Dictionary<int, TavrixTableDailyQuestsItem>();
}
