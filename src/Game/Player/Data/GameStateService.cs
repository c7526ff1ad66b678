namespace Game.Player.Data;

/// <summary>
/// Session-wide flags and counters shared by the services of many subsystems. No behaviour: each
/// value means what the services that set and test it make it mean, and none outlives the run.
/// </summary>
public class GameStateService
{
    /// <summary>The lobby plays the stars animation of the classic level just won.</summary>
    public bool IsLevelStarsAnimationPlaying { get; set; }

    public bool IsPenaltyPopupShowed { get; set; }

    /// <summary>The end of the last game has been handled in the lobby.</summary>
    public bool IsFinishWindowOpened { get; set; } = true;

    /// <summary>The player asked to play; the lobby starts the next game once its popup queue is done.</summary>
    public bool IsPlay { get; set; }

    public bool IsDailyRewardRequested { get; set; }

    /// <summary>The next game belongs to the race event; matchmaking sends it along.</summary>
    public bool IsRaceEvent { get; set; }

    /// <summary>A game start is under way: a matchmaking request is out or about to be sent.</summary>
    public bool IsMatchmakingAdded { get; set; }

    public bool IsAllFeaturesChecked { get; set; }

    public bool GameWasWon { get; set; }

    public bool IsLoseTimeOut { get; set; }

    public int BattleRoyaleVersion { get; set; }

    public bool IsCollectionsReady { get; set; }

    public bool IsTasksReady { get; set; }

    /// <summary>Badges whose string id contains "CollectionItem", divided by 5 and rounded up.</summary>
    public int CollectionsAmount { get; set; }

    public bool NewEpisode { get; set; }

    public int PrevEpisode { get; set; }

    /// <summary>The lobby has not yet handled its start data in this run (or since the last disconnection).</summary>
    public bool IsFirstTimeMainSceneLoaded { get; set; } = true;

    public bool MainSceneReady { get; set; } = true;

    /// <summary>The level the lobby shows as the player's furthest.</summary>
    public int LevelIndex { get; set; }

    /// <summary>No round of the current game has started on this client yet.</summary>
    public bool IsFirstTimeStart { get; set; } = true;

    /// <summary>The backend context has been built (once per run).</summary>
    public bool ContextInitialized { get; set; }

    public int MoneyboxCoins { get; set; }

    public int MoneyboxCoinsMissed { get; set; }

    /// <summary>A scene load is under way; a second one is refused meanwhile.</summary>
    public bool IsSceneInLoad { get; set; }

    public bool IsLoseWarningShown { get; set; }

    public bool IsLastDiffFoundedWithHint { get; set; }

    /// <summary>Engine time in seconds at which the current search interval began.</summary>
    public float StartZoneTime { get; set; }
}
