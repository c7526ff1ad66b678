using Backend.Data;
using Game.Competitive;
using Game.Lobby;
using Game.Match;
using Game.Match.Rooms;
using UserBadge = Game.Api.UserBadge;
using TavrixTableHouseLevelsItem = Game.Api.TavrixTableHouseLevelsItem;

namespace Game.Shell.Util;

// The fixed sort orders of the game's lists. Two null elements, or equal keys, compare equal.

public sealed class UserComparer : IComparer<int>
{
    public int Compare(int x, int y) => x.CompareTo(y);
}

/// <summary>By key ascending; a pair without an item first.</summary>
public sealed class KvpHouseLevelItemKeyByAscendingComparer : IComparer<KeyValuePair<int, TavrixTableHouseLevelsItem>>
{
    public int Compare(KeyValuePair<int, TavrixTableHouseLevelsItem> x, KeyValuePair<int, TavrixTableHouseLevelsItem> y)
    {
        if (x.Value == null || y.Value == null) return NullOrder.First(x.Value, y.Value);
        return x.Key.CompareTo(y.Key);
    }
}

/// <summary>By the id of the node's logic tree ascending; a pair without a node, then a node without a tree, first.</summary>
public sealed class KvpLogicNodeTreeIdByAscendingComparer : IComparer<KeyValuePair<int, LogicNode>>
{
    public int Compare(KeyValuePair<int, LogicNode> x, KeyValuePair<int, LogicNode> y)
    {
        if (x.Value == null || y.Value == null) return NullOrder.First(x.Value, y.Value);
        // A node whose tree is not in the table would otherwise fail the whole sort.
        var xTree = x.Value.tree;
        var yTree = y.Value.tree;
        if (xTree == null || yTree == null) return NullOrder.First(xTree, yTree);
        return xTree.id.CompareTo(yTree.id);
    }
}

/// <summary>By badge id ascending; null first.</summary>
public sealed class UserBadgeIdByAscendingComparer : IComparer<UserBadge?>
{
    public int Compare(UserBadge? x, UserBadge? y)
    {
        if (x == null || y == null) return NullOrder.First(x, y);
        return x.id.CompareTo(y.id);
    }
}

/// <summary>By id ascending; null first.</summary>
public sealed class ChampionPlayerDataIdByAscendingComparer : IComparer<ChampionPlayerDataModel?>
{
    public int Compare(ChampionPlayerDataModel? x, ChampionPlayerDataModel? y) =>
        x == null || y == null ? NullOrder.First(x, y) : x.id.CompareTo(y.id);
}

/// <summary>By points descending; null last.</summary>
public sealed class ChampionPlayerDataPtsByDescendingComparer : IComparer<ChampionPlayerDataModel?>
{
    public int Compare(ChampionPlayerDataModel? x, ChampionPlayerDataModel? y) =>
        x == null || y == null ? NullOrder.Last(x, y) : y.pts.CompareTo(x.pts);
}

/// <summary>By place ascending; null first.</summary>
public sealed class LeaderboardObjectPlaceByAscendingComparer : IComparer<LeaderboardObjectModel?>
{
    public int Compare(LeaderboardObjectModel? x, LeaderboardObjectModel? y) =>
        x == null || y == null ? NullOrder.First(x, y) : x.place.CompareTo(y.place);
}

/// <summary>Level cups by level id ascending; a missing cup (null or destroyed) first.</summary>
public sealed class LevelIdByAscendingComparer : IComparer<Level?>
{
    public int Compare(Level? x, Level? y)
    {
        var a = NullOrder.Live(x);
        var b = NullOrder.Live(y);
        return a == null || b == null ? NullOrder.First(a, b) : a.levelID.CompareTo(b.levelID);
    }
}

/// <summary>By id ascending; null first.</summary>
public sealed class RoyaleGameIdByAscendingComparer : IComparer<RoyaleGameModel?>
{
    public int Compare(RoyaleGameModel? x, RoyaleGameModel? y) =>
        x == null || y == null ? NullOrder.First(x, y) : x.id.CompareTo(y.id);
}

/// <summary>By id descending; null last.</summary>
public sealed class RoyaleGameIdByDescendingComparer : IComparer<RoyaleGameModel?>
{
    public int Compare(RoyaleGameModel? x, RoyaleGameModel? y) =>
        x == null || y == null ? NullOrder.Last(x, y) : y.id.CompareTo(x.id);
}

/// <summary>Alive before dead, then (with the flag) points descending; a missing panel first.</summary>
public sealed class UserDeadByAscendingComparer(bool thenByCheckPoints = false) : IComparer<User?>
{
    public int Compare(User? x, User? y)
    {
        var a = NullOrder.Live(x);
        var b = NullOrder.Live(y);
        if (a == null || b == null) return NullOrder.First(a, b);
        var dead = a.isDead.CompareTo(b.isDead);
        return dead != 0 || !thenByCheckPoints ? dead : b.UserPoints.CompareTo(a.UserPoints);
    }
}

/// <summary>By differences found descending; a missing panel last.</summary>
public sealed class UserFoundedDiffsByDescendingComparer : IComparer<User?>
{
    public int Compare(User? x, User? y)
    {
        var a = NullOrder.Live(x);
        var b = NullOrder.Live(y);
        return a == null || b == null ? NullOrder.Last(a, b) : b.FoundedDiffs.CompareTo(a.FoundedDiffs);
    }
}

/// <summary>By points descending, then (with the flag) alive before dead; a missing panel last.</summary>
public sealed class UserPointsByDescendingComparer(bool thenByCheckIsDead = false) : IComparer<User?>
{
    public int Compare(User? x, User? y)
    {
        var a = NullOrder.Live(x);
        var b = NullOrder.Live(y);
        if (a == null || b == null) return NullOrder.Last(a, b);
        var points = b.UserPoints.CompareTo(a.UserPoints);
        return points != 0 || !thenByCheckIsDead ? points : a.isDead.CompareTo(b.isDead);
    }
}

/// <summary>By score descending, then (with the flag) alive before dead; null last.</summary>
public sealed class UserScoreByDescendingComparer(bool thenByCheckIsDead = false) : IComparer<UserModel?>
{
    public int Compare(UserModel? x, UserModel? y)
    {
        if (x == null || y == null) return NullOrder.Last(x, y);
        var score = y.score.CompareTo(x.score);
        return score != 0 || !thenByCheckIsDead ? score : x.isDead.CompareTo(y.isDead);
    }
}

/// <summary>By round score descending; null last.</summary>
public sealed class UserScoreRoundByDescendingComparer : IComparer<UserModel?>
{
    public int Compare(UserModel? x, UserModel? y) =>
        x == null || y == null ? NullOrder.Last(x, y) : y.scoreRound.CompareTo(x.scoreRound);
}

internal static class NullOrder
{
    /// <summary>For a pair where at least one is null: null sorts before anything else.</summary>
    public static int First(object? x, object? y) => x == null ? (y == null ? 0 : -1) : 1;

    /// <summary>For a pair where at least one is null: null sorts after anything else.</summary>
    public static int Last(object? x, object? y) => -First(x, y);

    /// <summary>A scene component counts as missing once destroyed.</summary>
    public static T? Live<T>(T? component) where T : Engine.Scenes.Component => component is { IsDestroyed: false } ? component : null;
}
