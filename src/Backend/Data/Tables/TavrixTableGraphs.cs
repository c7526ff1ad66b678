using System.Collections;
using Backend.Client;

namespace Backend.Data;

/// <summary>One graph of the Graphs table: its nodes and their links.</summary>
public class TavrixTableGraphsItem : TavrixTableItem
{
    public string? name;
    public string? stringID;
    public string? note;
    public List<TavrixTableGraphNode> nodes = new();
}

public class TavrixTableGraphNode
{
    public int id;
    public string? type;
    public string? note;
    public string? data;
    public List<int> inputs = new();
    public List<int> outputs = new();
}

/// <summary>A dedicated reader of the Graphs table that keeps only ids, names and node kinds.</summary>
public class TavrixTableGraphsItemsWrapper : TavrixTableItemsListWrapper<TavrixTableGraphsItem>
{
    public static TavrixTableGraphsItemsWrapper? FromTableData(IReadOnlyDictionary<string, object?>? table_data)
    {
        if (table_data == null || !table_data.TryGetValue("list", out var listValue) || listValue is not IList)
            return null;
        var wrapper = new TavrixTableGraphsItemsWrapper { list = new List<TavrixTableGraphsItem>() };
        foreach (var e in TableValue.Objects(listValue, "list"))
        {
            var item = new TavrixTableGraphsItem();
            wrapper.list.Add(item);
            if (e.TryGetValue("id", out var v)) item.id = TableValue.ToInt(v);
            if (e.TryGetValue("name", out v)) item.name = TableValue.ToText(v);
            if (e.TryGetValue("stringID", out v)) item.stringID = TableValue.ToText(v);
            if (!e.TryGetValue("nodes", out v)) continue;
            foreach (var n in TableValue.Objects(v, "nodes"))
            {
                var node = new TavrixTableGraphNode();
                item.nodes.Add(node);
                if (n.TryGetValue("id", out var x)) node.id = TableValue.ToInt(x);
                if (n.TryGetValue("type", out x)) node.type = TableValue.ToText(x);
            }
        }
        return wrapper;
    }
}

/// <summary>The player's state in one graph.</summary>
public readonly struct LogicGraph
{
    public readonly int ID;
    public readonly TavrixTableGraphsItem? TableItem;
    public readonly LogicGraphState State;

    public LogicGraph(int id, TavrixTableGraphsItem? tableItem, LogicGraphState state)
    {
        ID = id;
        TableItem = tableItem;
        State = state;
    }
}

/// <summary>The current node, state code and named variables of one graph; <see cref="Vars"/> is shared by every copy.</summary>
public readonly struct LogicGraphState
{
    public readonly int NodeID;
    public readonly string? Code;
    public readonly IDictionary<string, object?>? Vars;

    public LogicGraphState(int nodeID, string? code, IDictionary<string, object?>? vars)
    {
        NodeID = nodeID;
        Code = code;
        Vars = vars;
    }
}

/// <summary>Reads graph states of "graph.get" answers against the Graphs table.</summary>
public class LogicGraphParser
{
    private readonly ITavrixTable<TavrixTableGraphsItem>? _table;

    public LogicGraphParser(ITavrixTable<TavrixTableGraphsItem>? table)
    {
        _table = table;
    }

    /// <summary>False for a graph id the table does not hold (also while it has not loaded).</summary>
    public bool TryParse(TavrixObject? data, out LogicGraph graph)
    {
        var id = data?.SafeGetValue("id", 0) ?? 0;
        if (_table == null || !_table.TryGetValue(id, out var item) || item == null)
        {
            graph = default;
            return false;
        }

        data!.TryGetValue("state", out TavrixObject? stateData);
        TryParseGraphStete(stateData, out var state);
        graph = new LogicGraph(id, item, state);
        return true;
    }

    public bool TryParseGraphStete(TavrixObject? data, out LogicGraphState state)
    {
        if (data == null)
        {
            state = new LogicGraphState(0, null, null);
            return false;
        }

        data.TryGetValue("vars", out TavrixObject? vars);
        state = new LogicGraphState(data.SafeGetValue("id", 0), data.SafeGetString("errorCode", ""), vars);
        return true;
    }
}
