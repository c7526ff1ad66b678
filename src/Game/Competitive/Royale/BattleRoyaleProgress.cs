using Framework;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Util;

namespace Game.Competitive;

/// <summary>
/// The player's battle royale period as the last "royale.get" answer gave it: levels won, state (1 running,
/// 2 crown won), whether the top prize was taken. Filled from every "ok" answer, whoever asked; the screen and
/// the prize popup write <see cref="IsRoyaleRewardReceived"/> when they queue the prize.
/// </summary>
public sealed class BattleRoyaleProgress : IDisposable
{
    private readonly GameStateService _gameStateService;

    public BattleRoyaleProgress(GameStateService gameStateService)
    {
        _gameStateService = gameStateService;
        EventDispatcher.AddListener<ServerResponseEvent>(OnServerResponse);
    }

    /// <summary>Royale levels won in the period (the answer's levelID minus 1).</summary>
    public int BattleRoyaleLevel { get; set; }

    public int BattleRoyaleState { get; set; }

    public bool IsRoyaleRewardReceived { get; set; }

    /// <summary>Seconds left in the period's stage when the answer came.</summary>
    public int TimeLeft { get; private set; }

    public int Crowns { get; private set; }

    public void Apply(bool rewardReceived, int state, int levelID, int version, int crowns, int timeLeft)
    {
        BattleRoyaleLevel = Math.Max(0, levelID - 1);
        BattleRoyaleState = state;
        IsRoyaleRewardReceived = rewardReceived;
        Crowns = crowns;
        TimeLeft = timeLeft;
        if (version != 0) _gameStateService.BattleRoyaleVersion = version;
    }

    private void OnServerResponse(ServerResponseEvent e)
    {
        if (e.MessageType != "action.run" || e.ErrorCode != "ok" || e.Data == null) return;
        if (e.Data.SafeGetString("actionID", "") != "royale.get") return;
        var d = e.Data;
        Apply(d.SafeGetValue("rewardReceived", false), LeaderboardRules.ToInt(d["state"]), LeaderboardRules.ToInt(d["levelID"]),
            LeaderboardRules.ToInt(d["version"]), LeaderboardRules.ToInt(d["crowns"]), LeaderboardRules.ToInt(d["timeLeft"]));
    }

    public void Dispose() => EventDispatcher.RemoveListener<ServerResponseEvent>(OnServerResponse);
}
