/*
 * Holds the logic trees of the Logic table as plain data, together with the hand-written reader
 * that fills them. TavrixTableParser picks this reader by wrapper type; FromTableData builds each
 * tree and calls ReadNode for each of its nodes, which reads the requires, vars, checks and
 * results lists. Raw entries are flat: one class carries the fields of all its kinds, and type
 * tells which of them matter. The From methods of the typed classes later narrow checks,
 * requirements and results to one kind. A key absent from the JSON leaves the field's initial
 * value, so lists are empty rather than null after reading.
 */
namespace Backend.Data;

/// <summary>One logic tree of the Logic table.</summary>
public class TavrixTableLogicItem : TavrixTableItem
{
    public string? name;
    public string? stringID;
    public List<string> tags = new();
    /// <summary>
    /// Copied as read: nothing here checks that a node with this id is in nodes, and 0 is also what
    /// an absent key leaves.
    /// </summary>
    public int entryNodeID;
    /// <summary>
    /// Also 0 when the file gives no parent, and not checked against the other trees.
    /// </summary>
    public int parentID;
    /// <summary>
    /// Kept in file order, not indexed by id, so finding a node by id takes a search.
    /// </summary>
    public List<TavrixTableLogicNode> nodes = new();
}

public class TavrixTableLogicNode
{
    public int id;
    public string? name;
    public string? stringID;
    public string? note;
    public bool hasConfirm;
    public bool canClientFail;
    public bool sendProgress;
    public List<TavrixTableLogicRawNodeRequire> requires = new();
    public List<TavrixTableLogicRawNodeVar> vars = new();
    public List<TavrixTableLogicRawNodeCheck> checks = new();
    public List<TavrixTableLogicRawNodeResult> results = new();
}

/// <summary>
/// For type "attr" the typed form takes name, for "item" it takes itemID; operator and value serve
/// both.
/// </summary>
public class TavrixTableLogicRawNodeRequire
{
    public string? type;
    public string? name;
    public int itemID;
    public string? @operator;
    public int value;
}

/// <summary>
/// Unlike the other three entry kinds, this one has no typed form and is used as read.
/// </summary>
public class TavrixTableLogicRawNodeVar
{
    public string? type;
    public string? name;
    public string? @operator;
    public int value;
    /// <summary>
    /// Read as a float, so it can hold a fraction, while value is a whole number.
    /// </summary>
    public float condValue;
}

/// <summary>
/// The typed form of a timer or timeout keeps only value; counters also keep name, and the
/// remaining kinds keep operator as well.
/// </summary>
public class TavrixTableLogicRawNodeCheck
{
    public string? type;
    public string? name;
    public string? @operator;
    public int value;
}

/// <summary>
/// Which fields count depends on type: name and value for "attr" and "attrSet", itemID and value
/// for "badge", itemID and amount for "item", stringID and custom for "action", onFail for
/// "exitTree", and onFail with nodeID for "node".
/// </summary>
public class TavrixTableLogicRawNodeResult
{
    public string? type;
    public string? name;
    public string? stringID;
    public int value;
    public int itemID;
    public int amount;
    public string? custom;
    public int nodeID;
    public bool onFail;
}

/// <summary>The Logic table's own reader.</summary>
public class TavrixTableLogicItemsWrapper : TavrixTableItemsListWrapper<TavrixTableLogicItem>
{
    public static TavrixTableLogicItemsWrapper? FromTableData(IReadOnlyDictionary<string, object?>? table_data)
    {
        // Null means there is no list to read, which the parser turns into an exception. An empty
        // list passes and gives a table without trees.
        if (table_data == null || !table_data.TryGetValue("list", out var listValue) || listValue is not System.Collections.IList)
            return null;
        var wrapper = new TavrixTableLogicItemsWrapper { list = new List<TavrixTableLogicItem>() };
        foreach (var element in TableValue.Objects(listValue, "list"))
        {
            var tree = new TavrixTableLogicItem();
            // Added before its fields are read; this works because the tree is a class, so later
            // assignments reach the same object.
            wrapper.list.Add(tree);
            // The parser stores items by id, so of two trees with id 7 only the later one stays in
            // the table.
            if (element.TryGetValue("id", out var v)) tree.id = TableValue.ToInt(v);
            if (element.TryGetValue("name", out v)) tree.name = TableValue.ToText(v);
            if (element.TryGetValue("stringID", out v)) tree.stringID = TableValue.ToText(v);
            if (element.TryGetValue("entryNodeID", out v)) tree.entryNodeID = TableValue.ToInt(v);
            if (element.TryGetValue("parentID", out v)) tree.parentID = TableValue.ToInt(v);
            // Tags are plain values rather than objects, so the list is walked directly; a value
            // that is not a list is ignored and leaves tags empty.
            if (element.TryGetValue("tags", out v) && v is System.Collections.IList tags)
            {
                foreach (var tag in tags)
                {
                    var text = TableValue.ToText(tag);
                    // Blank entries are dropped, so "a", "", "b" gives two tags, and positions in
                    // tags may differ from those in the file.
                    if (text.Length > 0) tree.tags.Add(text);
                }
            }
            if (element.TryGetValue("nodes", out v))
                foreach (var nodeData in TableValue.Objects(v, "nodes"))
                    tree.nodes.Add(ReadNode(nodeData));
        }
        return wrapper;
    }

    /// <summary>
    /// Builds one node from its JSON object. The variable v is reused throughout, which is sound
    /// because each block uses it only after its own TryGetValue has succeeded. A new field needs a
    /// line here as well as in the class, since this reader does not use reflection and unknown
    /// keys are silently skipped.
    /// </summary>
    private static TavrixTableLogicNode ReadNode(IReadOnlyDictionary<string, object?> d)
    {
        var node = new TavrixTableLogicNode();
        if (d.TryGetValue("id", out var v)) node.id = TableValue.ToInt(v);
        if (d.TryGetValue("name", out v)) node.name = TableValue.ToText(v);
        if (d.TryGetValue("stringID", out v)) node.stringID = TableValue.ToText(v);
        if (d.TryGetValue("note", out v)) node.note = TableValue.ToText(v);
        if (d.TryGetValue("hasConfirm", out v)) node.hasConfirm = TableValue.ToBool(v);
        if (d.TryGetValue("canClientFail", out v)) node.canClientFail = TableValue.ToBool(v);
        if (d.TryGetValue("sendProgress", out v)) node.sendProgress = TableValue.ToBool(v);
        if (d.TryGetValue("requires", out v))
        {
            // Entries of an unknown type are kept here; they become null only when converted to
            // the typed form.
            foreach (var e in TableValue.Objects(v, "requires"))
            {
                var r = new TavrixTableLogicRawNodeRequire();
                node.requires.Add(r);
                if (e.TryGetValue("type", out var x)) r.type = TableValue.ToText(x);
                if (e.TryGetValue("name", out x)) r.name = TableValue.ToText(x);
                if (e.TryGetValue("itemID", out x)) r.itemID = TableValue.ToInt(x);
                if (e.TryGetValue("operator", out x)) r.@operator = TableValue.ToText(x);
                if (e.TryGetValue("value", out x)) r.value = TableValue.ToInt(x);
            }
        }
        if (d.TryGetValue("vars", out v))
        {
            foreach (var e in TableValue.Objects(v, "vars"))
            {
                var r = new TavrixTableLogicRawNodeVar();
                node.vars.Add(r);
                if (e.TryGetValue("type", out var x)) r.type = TableValue.ToText(x);
                if (e.TryGetValue("name", out x)) r.name = TableValue.ToText(x);
                if (e.TryGetValue("operator", out x)) r.@operator = TableValue.ToText(x);
                if (e.TryGetValue("value", out x)) r.value = TableValue.ToInt(x);
                if (e.TryGetValue("condValue", out x)) r.condValue = TableValue.ToFloat(x);
            }
        }
        if (d.TryGetValue("checks", out v))
        {
            foreach (var e in TableValue.Objects(v, "checks"))
            {
                var r = new TavrixTableLogicRawNodeCheck();
                node.checks.Add(r);
                if (e.TryGetValue("type", out var x)) r.type = TableValue.ToText(x);
                if (e.TryGetValue("name", out x)) r.name = TableValue.ToText(x);
                if (e.TryGetValue("operator", out x)) r.@operator = TableValue.ToText(x);
                if (e.TryGetValue("value", out x)) r.value = TableValue.ToInt(x);
            }
        }
        if (d.TryGetValue("results", out v))
        {
            // Each field is read whatever the type, so a result may carry values that its kind
            // does not use; the typed conversion leaves those behind.
            foreach (var e in TableValue.Objects(v, "results"))
            {
                var r = new TavrixTableLogicRawNodeResult();
                node.results.Add(r);
                if (e.TryGetValue("type", out var x)) r.type = TableValue.ToText(x);
                if (e.TryGetValue("name", out x)) r.name = TableValue.ToText(x);
                if (e.TryGetValue("stringID", out x)) r.stringID = TableValue.ToText(x);
                if (e.TryGetValue("value", out x)) r.value = TableValue.ToInt(x);
                if (e.TryGetValue("itemID", out x)) r.itemID = TableValue.ToInt(x);
                if (e.TryGetValue("amount", out x)) r.amount = TableValue.ToInt(x);
                if (e.TryGetValue("nodeID", out x)) r.nodeID = TableValue.ToInt(x);
                if (e.TryGetValue("custom", out x)) r.custom = TableValue.ToText(x);
                if (e.TryGetValue("onFail", out x)) r.onFail = TableValue.ToBool(x);
            }
        }
        return node;
    }
}
