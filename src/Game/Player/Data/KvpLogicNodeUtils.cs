/*
 * Finds entries of a node dictionary by tree id, by a fragment of the node's name or by both, and
 * then the variables of a found node by a fragment of theirs. The single-entry lookups return the
 * first match in the dictionary's enumeration order. The variable lookups take such a pair as it
 * comes, so the result of a failed node search can be passed straight on. No result is cached:
 * each call scans afresh.
 */
using Backend.Data;
using Game.Shell.Util;

namespace Game.Player.Data;

/// <summary>
/// Lookups over the logic manager's node dictionary and a node's variables by tree id and by fragments of
/// names. Every name test is an ordinal "contains"; "not found" is the pair (0, null).
/// </summary>
public static class KvpLogicNodeUtils
{
    private static readonly KvpLogicNodeTreeIdByAscendingComparer s_comparer = new();

    /// <summary>
    /// Tests the value and not the key, because the 0 of a not-found pair could also be a real key.
    /// </summary>
    public static bool AnyKvpLogicNodeByTreeIdAndName(IReadOnlyDictionary<int, LogicNode>? nodes, int treeId, string fragment) =>
        GetKvpLogicNodeByTreeIdAndName(nodes, treeId, fragment).Value != null;

    public static KeyValuePair<int, LogicNode> GetKvpLogicNodeByTreeIdAndName(IReadOnlyDictionary<int, LogicNode>? nodes, int treeId, string fragment)
    {
        if (nodes == null)
            return default;
        foreach (var (key, node) in nodes)
        {
            // A missing node or tree makes the left side null, which equals no tree id, so such
            // entries are skipped without a separate check.
            if (node?.tree?.id == treeId && Contains(node.name, fragment))
                return new(key, node);
        }

        return default;
    }

    public static KeyValuePair<int, LogicNode> GetKvpLogicNodeByTreeId(IReadOnlyDictionary<int, LogicNode>? nodes, int treeId)
    {
        if (nodes == null)
            return default;
        foreach (var (key, node) in nodes)
        {
            if (node?.tree?.id == treeId)
                return new(key, node);
        }

        return default;
    }

    public static KeyValuePair<int, LogicNode> GetKvpLogicNodeByName(IReadOnlyDictionary<int, LogicNode>? nodes, string fragment)
    {
        if (nodes == null)
            return default;
        foreach (var (key, node) in nodes)
        {
            if (node != null && Contains(node.name, fragment))
                return new(key, node);
        }

        return default;
    }

    /// <summary>
    /// A null dictionary gives an empty list, not null. Without sort the matches keep the
    /// dictionary's enumeration order.
    /// </summary>
    public static List<KeyValuePair<int, LogicNode>> GetKvpLogicNodesListByName(IReadOnlyDictionary<int, LogicNode>? nodes, string fragment, bool sort)
    {
        var list = new List<KeyValuePair<int, LogicNode>>(nodes?.Count ?? 0);
        if (nodes == null)
            return list;
        foreach (var (key, node) in nodes)
        {
            if (node != null && Contains(node.name, fragment))
                list.Add(new(key, node));
        }

        // List.Sort is not stable: nodes that the comparer ranks equal may change places.
        if (sort)
            list.Sort(s_comparer);
        return list;
    }

    public static List<TavrixLogicNodeVar> GetLogicNodeVarsByName(KeyValuePair<int, LogicNode> pair, string fragment)
    {
        var list = new List<TavrixLogicNodeVar>();
        // Catches the pair of a failed lookup as well as a node without variables.
        if (pair.Value?.vars == null)
            return list;
        foreach (var v in pair.Value.vars)
        {
            if (!string.IsNullOrEmpty(v.name) && v.name.Contains(fragment, StringComparison.Ordinal))
                list.Add(v);
        }

        return list;
    }

    public static TavrixLogicNodeVar? GetLogicNodeVarByName(KeyValuePair<int, LogicNode> pair, string fragment) =>
        GetLogicNodeVarsByName(pair, fragment).FirstOrDefault();

    /// <summary>
    /// Case counts: "task" is not found in "Task_1".
    /// </summary>
    private static bool Contains(string? name, string fragment) => name != null && name.Contains(fragment, StringComparison.Ordinal);
}
