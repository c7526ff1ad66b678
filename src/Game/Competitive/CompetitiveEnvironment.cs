using Game.Api;
using Game.Player.Data;
using Game.Services.Social;
using Game.Shell.Startup;

namespace Game.Competitive;

/// <summary>The backend requests of the competitive modes (the live context's modules; tests give their own).</summary>
public interface ICompetitiveBackend
{
    /// <summary>The communicator is logged in.</summary>
    bool LoggedIn { get; }

    /// <summary>The logged-in user's id, 0 before a login.</summary>
    int UserId { get; }

    /// <summary>"leaderboard.get" with each key but "boardID" sent only when non-zero or true; answers come as server messages.</summary>
    void GetLeaderboard(string boardId, int minPlace = 0, int limit = 0, bool getSelf = false, bool getPrev = false);

    void ClaimLeaderboardReward(Action<string, int> callback);

    void ChampGet(Action<string, int, int, int, List<ChampPlayer>, List<string?>> callback);

    void ChampFinish(Action<string, int, int, int> callback);

    void RoyaleCrown();

    void RoyaleReward();

    /// <summary>"attr.getAll"; the player data service hears the answer.</summary>
    void GetAllAttributes();

    /// <summary>The coins of a champion tournament place by the ChampTour table; null when the table has no row for it.</summary>
    int? ChampTourReward(int place);
}

/// <summary>What the competitive modes read of the player.</summary>
public interface ICompetitivePlayer
{
    bool IsUserInfoReceived { get; }

    string UserName { get; }

    /// <summary>1-based built-in avatar number.</summary>
    int AvatarID { get; }

    int Coins { get; }

    int GameLevelID { get; }

    /// <summary>The place of the weekly tournament that has just ended, 0 when none.</summary>
    int LbExpDeltaWeekPlace { get; }

    /// <summary>The user info's royale stage ("reward" once the period's top places are rewarded).</summary>
    string RoyaleStage { get; }

    SocialUserProfile? FacebookProfile { get; }

    bool IsChampionTournamentUnlockShown { get; }

    void SetChampionTournamentUnlockShown();

    void SetHallOfFameUnlockShown();

    void SetBattleRoyaleUnlockShown();

    /// <summary>A game variable by key, 0 when missing.</summary>
    int GameVariable(string key);

    /// <summary>The text of a prize in the game variable "royalBattleRewardGold" ("crown", "place1" to "place3"), empty when missing.</summary>
    string RoyalPrizeText(string key);

    /// <summary>The collection item nodes in logic tree order, each with its progress (its first variable that is not a "take").</summary>
    IReadOnlyList<CollectionItemNode> CollectionItemNodes();
}

/// <summary>Which scene is on.</summary>
public interface ICompetitiveScenes
{
    bool IsOnMainScene();

    bool IsOnGameScene();
}

/// <summary>The competitive backend over the game's context holder.</summary>
public sealed class ContextCompetitiveBackend(ITavrixContextHolder holder)
    : ApiCompetitiveBackend(() => holder.TryGetContext(out var context) ? (context!.Api, context.Communicator, context.Auth) : null,
        () => holder.TryGetContext(out var context) ? context!.Tables : null);

/// <summary>The competitive backend over the game's request modules, while a connection exists.</summary>
public class ApiCompetitiveBackend(Func<(TavrixApiService Api, Backend.Client.TavrixCommunicator Communicator, Backend.Client.AuthSubsystem Auth)?> live,
    Func<TavrixTables?>? tables = null) : ICompetitiveBackend
{
    private TavrixApiService? Api => live()?.Api;

    public bool LoggedIn => live()?.Communicator.LoggedIn ?? false;

    public int UserId => live()?.Auth.UserID ?? 0;

    public void GetLeaderboard(string boardId, int minPlace = 0, int limit = 0, bool getSelf = false, bool getPrev = false) =>
        Api?.Leaderboard.Get(boardId, minPlace, limit, getSelf, getPrev);

    public void ClaimLeaderboardReward(Action<string, int> callback)
    {
        if (Api?.Action.LbClaimReward((e, r) => callback(e, r)) != true) callback(Backend.Client.TavrixErrorCodes.NOT_READY, 0);
    }

    public void ChampGet(Action<string, int, int, int, List<ChampPlayer>, List<string?>> callback)
    {
        if (Api?.Action.ChampGet((e, s, p, t, players, infos) => callback(e, s, p, t, players, infos)) != true)
            callback(Backend.Client.TavrixErrorCodes.NOT_READY, 0, 0, 0, [], []);
    }

    public void ChampFinish(Action<string, int, int, int> callback)
    {
        if (Api?.Action.ChampFinish((e, r, pts, p) => callback(e, r, pts, p)) != true) callback(Backend.Client.TavrixErrorCodes.NOT_READY, 0, 0, 0);
    }

    public void RoyaleCrown() => Api?.Action.RoyaleCrown();

    public void RoyaleReward() => Api?.Action.RoyaleReward();

    public void GetAllAttributes() => Api?.UserAttr.GetAll();

    public int? ChampTourReward(int place) => tables?.Invoke()?.ChampTour is { } table && table.TryGetValue(place, out var row) ? row.reward : null;
}

/// <summary>The player as the player data service holds it.</summary>
public sealed class CompetitivePlayer(UserDataService userData) : ICompetitivePlayer
{
    public bool IsUserInfoReceived => userData.UserInfo != null;
    public string UserName => userData.UserInfo?.name ?? "";
    public int AvatarID => userData.AvatarID;
    public int Coins => userData.Coins;
    public int GameLevelID => userData.GameLevelID;
    public int LbExpDeltaWeekPlace => userData.LbExpDeltaWeekPlace;
    public string RoyaleStage => userData.UserInfo?.royaleStage ?? "";
    public SocialUserProfile? FacebookProfile => userData.FacebookProfile;
    public bool IsChampionTournamentUnlockShown => userData.IsChampionTournamentUnlockShown;
    public void SetChampionTournamentUnlockShown() => userData.SetChampionTournamentUnlockShown();
    public void SetHallOfFameUnlockShown() => userData.SetHallOfFameUnlockShown();
    public void SetBattleRoyaleUnlockShown() => userData.SetBattleRoyaleUnlockShown();

    public string RoyalPrizeText(string key)
    {
        foreach (var variable in userData.GameVars?.data ?? [])
            if (variable.key == "royalBattleRewardGold" && variable.val is System.Collections.IDictionary prizes && prizes.Contains(key))
                return Convert.ToString(prizes[key], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return "";
    }

    public IReadOnlyList<CollectionItemNode> CollectionItemNodes()
    {
        var nodes = new List<CollectionItemNode>();
        foreach (var pair in KvpLogicNodeUtils.GetKvpLogicNodesListByName(((Game.Rewards.IRewardsUserData)userData).LogicNodes, "CollectionItem", true))
        {
            var progress = pair.Value.vars?.FirstOrDefault(v => v.name == null || !v.name.Contains("take", StringComparison.Ordinal));
            if (CollectionItemNode.Parse(pair.Value.name, progress?.value, progress?.maxValue) is { } node) nodes.Add(node);
        }
        return nodes;
    }

    public int GameVariable(string key)
    {
        foreach (var variable in userData.GameVars?.data ?? [])
            if (variable.key == key) return LeaderboardRules.ToInt(variable.val);
        return 0;
    }
}

/// <summary>The engine's scenes.</summary>
public sealed class CompetitiveScenes : ICompetitiveScenes
{
    public bool IsOnMainScene() => ScenesInfo.IsOnMainScene();

    public bool IsOnGameScene() => ScenesInfo.IsOnGameScene();
}
