namespace Game.Match.Rooms;

/// <summary>Room users by round score, highest first; a missing user sorts last.</summary>
public sealed class UserScoreRoundByDescendingComparer : IComparer<UserModel?>
{
    public int Compare(UserModel? x, UserModel? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return 1;
        if (y is null) return -1;
        return y.scoreRound.CompareTo(x.scoreRound);
    }
}
