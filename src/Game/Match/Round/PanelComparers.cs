using Game.Match.Rooms;
using Game.Match.View;

namespace Game.Match.Round;

/// <summary>Player panels by points, more first; with the flag, a panel still in before one that is out. A missing panel sorts last.</summary>
public sealed class UserPointsByDescendingComparer(bool thenByCheckIsDead) : IComparer<User?>
{
    public int Compare(User? x, User? y)
    {
        if (x is null || y is null) return x is null ? y is null ? 0 : 1 : -1;
        var c = y.UserPoints.CompareTo(x.UserPoints);
        return c != 0 || !thenByCheckIsDead ? c : x.isDead.CompareTo(y.isDead);
    }
}

/// <summary>Player panels by found differences, more first; a missing panel last.</summary>
public sealed class UserFoundedDiffsByDescendingComparer : IComparer<User?>
{
    public int Compare(User? x, User? y) =>
        x is null || y is null ? x is null ? y is null ? 0 : 1 : -1 : y.FoundedDiffs.CompareTo(x.FoundedDiffs);
}

/// <summary>Room users by score, more first; with the flag, alive before dead on equal scores. A missing user last.</summary>
public sealed class UserScoreByDescendingComparer(bool thenByCheckIsDead) : IComparer<UserModel?>
{
    public int Compare(UserModel? x, UserModel? y)
    {
        if (x is null || y is null) return x is null ? y is null ? 0 : 1 : -1;
        var c = y.score.CompareTo(x.score);
        return c != 0 || !thenByCheckIsDead ? c : x.isDead.CompareTo(y.isDead);
    }
}

/// <summary>Results rows: players still in before those out, then more points first; a missing panel first.</summary>
public sealed class UserDeadByAscendingComparer(bool thenByPoints) : IComparer<User?>
{
    public int Compare(User? x, User? y)
    {
        if (x is null || y is null) return x is null ? y is null ? 0 : -1 : 1;
        var c = x.isDead.CompareTo(y.isDead);
        return c != 0 || !thenByPoints ? c : y.UserPoints.CompareTo(x.UserPoints);
    }
}
