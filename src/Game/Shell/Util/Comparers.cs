using Backend.Data;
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

internal static class NullOrder
{
    /// <summary>For a pair where at least one is null: null sorts before anything else.</summary>
    public static int First(object? x, object? y) => x == null ? (y == null ? 0 : -1) : 1;
}
