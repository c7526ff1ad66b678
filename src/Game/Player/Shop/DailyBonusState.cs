using System.Globalization;
using Backend.Data;
using Game.Player.Data;

namespace Game.Player.Shop;

/// <summary>What the shop reads of logic tree 1, the daily bonus: the wait state, the day count and the wait variable.</summary>
public static class DailyBonusState
{
    public const int TreeId = 1;
    public const string WaitPart = "wait";
    public const string DayPart = "day";
    public const string LastLoginTsName = "lastLoginTS";
    public const string TimeoutType = "timeout";

    /// <summary>Today's bonus has been taken: some current node of the tree is a wait node.</summary>
    public static bool IsWaiting(IReadOnlyDictionary<int, LogicNode>? nodes) =>
        KvpLogicNodeUtils.AnyKvpLogicNodeByTreeIdAndName(nodes, TreeId, WaitPart);

    /// <summary>The first current node of the tree whose name contains "day".</summary>
    public static KeyValuePair<int, LogicNode> DayNode(IReadOnlyDictionary<int, LogicNode>? nodes) =>
        KvpLogicNodeUtils.GetKvpLogicNodeByTreeIdAndName(nodes, TreeId, DayPart);

    /// <summary>The 1-based day of the cycle: the second underscore-separated field of the day note.</summary>
    public static bool TryDayCount(KeyValuePair<int, LogicNode> dayNode, out int dayCount)
    {
        dayCount = 0;
        var note = dayNode.Value?.node?.note;
        if (note == null)
            return false;
        var pieces = note.Split('_');
        return pieces.Length >= 2 && int.TryParse(pieces[1], NumberStyles.None, CultureInfo.InvariantCulture, out dayCount);
    }

    /// <summary>The day node's first variable named "lastLoginTS" or of type "timeout".</summary>
    public static TavrixLogicNodeVar? WaitVariable(KeyValuePair<int, LogicNode> dayNode)
    {
        var vars = dayNode.Value?.vars;
        if (vars == null)
            return null;
        foreach (var v in vars)
        {
            if (v.name == LastLoginTsName || v.var?.type == TimeoutType)
                return v;
        }

        return null;
    }

    /// <summary>Seconds until the next day's bonus.</summary>
    public static long TimeLeft(TavrixLogicNodeVar variable, long lastLoginTs, long now)
    {
        if (variable.name == LastLoginTsName && lastLoginTs > 0)
            return lastLoginTs - variable.value - now + variable.maxValue;
        if (variable.var?.type == TimeoutType)
            return variable.value;
        return 0;
    }
}
