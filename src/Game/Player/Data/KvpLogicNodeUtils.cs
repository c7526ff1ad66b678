using Backend.Data;
using Game.Shell.Util;

namespace Game.Player.Data;

/// <summary>
/// Lookups over the logic manager's current nodes and over one node's variables, by tree id and by
/// ordinal, case-sensitive parts of names. "Not found" is the pair (0, no node).
/// </summary>
public static class KvpLogicNodeUtils
{
    private static readonly KvpLogicNodeTreeIdByAscendingComparer s_treeIdComparer = new();

    private static bool Named(string? name, string part) => name != null && name.Contains(part, StringComparison.Ordinal);

    private static int TreeId(LogicNode? node) => node?.tree?.id ?? 0;

    public static bool AnyKvpLogicNodeByTreeIdAndName(Dictionary<int, LogicNode>? nodes, int treeId, string part) =>
        GetKvpLogicNodeByTreeIdAndName(nodes, treeId, part).Value != null;

    public static KeyValuePair<int, LogicNode> GetKvpLogicNodeByTreeIdAndName(Dictionary<int, LogicNode>? nodes, int treeId, string part)
    {
        if (nodes == null) return default;
        foreach (var pair in nodes)
            if (pair.Value != null && TreeId(pair.Value) == treeId && Named(pair.Value.name, part)) return pair;
        return default;
    }

    public static KeyValuePair<int, LogicNode> GetKvpLogicNodeByTreeId(Dictionary<int, LogicNode>? nodes, int treeId)
    {
        if (nodes == null) return default;
        foreach (var pair in nodes)
            if (pair.Value != null && TreeId(pair.Value) == treeId) return pair;
        return default;
    }

    public static KeyValuePair<int, LogicNode> GetKvpLogicNodeByName(Dictionary<int, LogicNode>? nodes, string part)
    {
        if (nodes == null) return default;
        foreach (var pair in nodes)
            if (pair.Value != null && Named(pair.Value.name, part)) return pair;
        return default;
    }

    public static List<KeyValuePair<int, LogicNode>> GetKvpLogicNodesListByName(Dictionary<int, LogicNode>? nodes, string part, bool sort)
    {
        var list = new List<KeyValuePair<int, LogicNode>>(nodes?.Count ?? 0);
        if (nodes == null) return list;
        foreach (var pair in nodes)
            if (pair.Value != null && Named(pair.Value.name, part)) list.Add(pair);
        if (sort) list.Sort(s_treeIdComparer);
        return list;
    }

    public static List<TavrixLogicNodeVar> GetLogicNodeVarsByName(KeyValuePair<int, LogicNode> pair, string part)
    {
        var list = new List<TavrixLogicNodeVar>();
        if (pair.Value?.vars is not { } vars) return list;
        foreach (var v in vars)
            if (!string.IsNullOrEmpty(v.name) && v.name.Contains(part, StringComparison.Ordinal)) list.Add(v);
        return list;
    }

    public static TavrixLogicNodeVar? GetLogicNodeVarByName(KeyValuePair<int, LogicNode> pair, string part)
    {
        if (pair.Value?.vars is not { } vars) return null;
        foreach (var v in vars)
            if (!string.IsNullOrEmpty(v.name) && v.name.Contains(part, StringComparison.Ordinal)) return v;
        return null;
    }
}
