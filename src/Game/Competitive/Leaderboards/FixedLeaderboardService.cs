/*
 * Answers leaderboard screens from boards handed to the constructor or set through properties,
 * without sending a request or waiting. Calls that would ask a backend either do nothing or are
 * counted and recorded, so a caller can read back what a screen asked for. The royale and
 * hall-of-fame boards count as loaded as soon as they are set, and the two fill methods hand them
 * to the view at once.
 */
using Engine.UI;
using Game.Shell.Style;

namespace Game.Competitive;

/// <summary>A leaderboard service over boards given up front, with built-in avatars only: for the sample screens and benchmarks.</summary>
public sealed class FixedLeaderboardService(List<LeaderboardObjectModel> weekly, int ownIndex) : ILeaderboardService
{
    public bool IsWeeklyLeaderboardLoaded => true;
    public bool IsBattleRoyaleLeaderboardLoaded => BattleRoyaleLeaderboard != null;
    public LeaderboardRewardModel? LeaderboardReward { get; set; }
    public bool IsFameHallLeaderboardLoaded => FameHallLeaderboard != null;
    public List<LeaderboardObjectModel> TempList => weekly;
    public LeaderboardModel? PrevLeaderboard { get; set; }
    public int IndexOfCurPlace => ownIndex;
    public LeaderboardModel? WeeklyLeaderboard { get; set; }
    public LeaderboardModel? FameHallLeaderboard { get; set; }
    public LeaderboardModel? BattleRoyaleLeaderboard { get; set; }
    public int OwnUserId { get; set; }

    /// <summary>The built-in avatar the own picture shows (a gallery player has no social photo).</summary>
    public int OwnAvatarId { get; set; } = 1;

    /// <summary>The avatar addresses asked for, in order.</summary>
    public List<string?> AvatarUrls { get; } = new();

    /// <summary>
    /// The own picture counts built-in avatars from 0 and the row loader from 1, hence the added 1:
    /// own avatar 0 goes on as 1 and comes back to sprite 0.
    /// </summary>
    public void LoadPlayerLeaderboardAvatar(Image? avatar, ProgressBar? preloader, int avatarId) => LoadLeaderboardAvatar(null, avatar, preloader, avatarId + 1);

    public void LoadLeaderboardAvatar(string? avatarUrl, Image? avatar, ProgressBar? preloader, int avatarId)
    {
        // Recorded before the image check, so a request for a missing or destroyed image is listed
        // too.
        AvatarUrls.Add(avatarUrl);
        if (avatar == null || avatar.IsDestroyed) return;
        avatar.Sprite = StyleSprites.Of(avatar.Host).Avatar(Math.Clamp(avatarId - 1, 0, Avatars.Count - 1));
    }

    public void SetLeaderboardObjectModelComparer(IComparer<LeaderboardObjectModel?> comparer) { }
    public string GetCoins(int place) => LeaderboardRules.GetCoins(place);
    /// <summary>
    /// The callback runs before the call returns, and no LeaderboardInitedEvent is sent.
    /// </summary>
    public void InitLeaderboard(Action? callback) => callback?.Invoke();
    public void ResetLeaderboardGotten() { }

    public void OnBattleRoyaleLeaderboard(IBoardList? battleRoyaleLbManager)
    {
        // FindIndex gives -1 when no row has the own id; the Max turns that into row 0, the top of
        // the board.
        if (BattleRoyaleLeaderboard is { } board && battleRoyaleLbManager != null)
            battleRoyaleLbManager.Init(board.list, Math.Max(0, board.list.FindIndex(r => r.id == OwnUserId)), 0);
    }

    /// <summary>How often the weekly board was asked for again.</summary>
    public int SelfRequests { get; private set; }

    public void RequestSelfLeaderboard() => SelfRequests++;
    public Task RequestBattleRoyaleLeaderboard() => Task.CompletedTask;
    public void Init() { }
    public int GetBattleRoyaleSelfPlace() => BattleRoyaleLeaderboard?.self?.place ?? -1;
    public int GetFameHallSelfPlace() => FameHallLeaderboard?.self?.place ?? 0;
    public int GetFameHallSelfScore() => FameHallLeaderboard?.self?.score ?? 0;

    public void OnHallOfFameLeaderboard(IHallOfFameView hallOfFamePopupView)
    {
        if (FameHallLeaderboard != null) hallOfFamePopupView.Fill(FameHallLeaderboard.list, OwnUserId, null, OwnAvatarId);
    }

    public void Dispose() { }
}
