/*
 * Gives the logic, badge and graph messages typed forms that convert from and to a TavrixObject.
 * Incoming data enters through a constructor, called directly or by the implicit operator, which
 * reads each field by key through MessageFields and builds nested types in turn.
 * ConvertToTavrixObject goes the other way under the same keys, so a key changed on one side must
 * change on the other. Null data gives an object with default fields, not a null reference. Null
 * strings are written as empty text, while null lists, nested objects and raw values are passed on
 * as null.
 */
using Backend.Client;
using Backend.Data;

namespace Game.Api;

/// <summary>Elements of "logic" in the "logic.get" answer.</summary>
public sealed class UserLogicTree : ITavrixObjectConvertable
{
    public int id;
    /// <summary>
    /// Null only when nothing was read, or when a caller sets it so; reading a non-null message
    /// assigns a node in every case.
    /// </summary>
    public UserLogicNode? node;

    public UserLogicTree()
    {
    }

    public UserLogicTree(TavrixObject? data)
    {
        // Leaves before the node is built, so a tree made from null has id 0 and a null node.
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        // The cast yields null for a value that is not a TavrixObject, and the node's constructor
        // accepts that. A null "node" therefore becomes an empty node with id 0 and completion 0.
        node = new UserLogicNode(data["node"] as TavrixObject);
    }

    /// <summary>
    /// Null converts to an empty tree, so a caller that must notice missing data has to test it
    /// before the conversion.
    /// </summary>
    public static implicit operator UserLogicTree(TavrixObject? data) => new(data);

    /// <summary>
    /// The node is handed over as it is, with no call to its own ConvertToTavrixObject here.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["node"] = node,
    };
}

/// <summary>The player's node of one logic tree.</summary>
public sealed class UserLogicNode : ITavrixObjectConvertable
{
    public int id;
    public int completion;
    public List<UserLogicVar>? vars;

    public UserLogicNode()
    {
    }

    public UserLogicNode(TavrixObject? data)
    {
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        completion = MessageFields.Int(data, "completion");
        // Each element goes through the UserLogicVar constructor, so a change to that type's keys
        // also changes what is read here.
        vars = MessageFields.Items(data, "vars", static d => new UserLogicVar(d));
    }

    public static implicit operator UserLogicNode(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["completion"] = completion,
        ["vars"] = vars,
    };
}

/// <summary>One variable of a logic node.</summary>
public sealed class UserLogicVar : ITavrixObjectConvertable
{
    public string? type;
    public string? name;
    public int value;
    public int maxValue;
    /// <summary>
    /// Kept as a float and read with MessageFields.Float, unlike value and maxValue, so a fraction
    /// such as 0.5 can be held.
    /// </summary>
    public float condValue;

    public UserLogicVar()
    {
    }

    public UserLogicVar(TavrixObject? data)
    {
        if (data is null) return;
        type = MessageFields.Text(data, "type");
        name = MessageFields.Text(data, "name");
        value = MessageFields.Int(data, "value");
        maxValue = MessageFields.Int(data, "maxValue");
        condValue = MessageFields.Float(data, "condValue");
    }

    public static implicit operator UserLogicVar(TavrixObject? data) => new(data);

    /// <summary>
    /// A null type or name leaves as empty text, so after a round trip the two cases cannot be told
    /// apart.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["type"] = type ?? "",
        ["name"] = name ?? "",
        ["value"] = value,
        ["maxValue"] = maxValue,
        ["condValue"] = condValue,
    };
}

/// <summary>One result of leaving a logic node.</summary>
public sealed class UserLogicResult : ITavrixObjectConvertable
{
    public string? name;
    public string? type;
    public string? stringID;
    /// <summary>
    /// Untyped: the value is kept in whatever form MessageFields.Value returns, so check its type
    /// before use.
    /// </summary>
    public object? custom;
    public int nodeID;
    public bool onFail;
    public int itemID;
    public int value;

    public UserLogicResult()
    {
    }

    public UserLogicResult(TavrixObject? data)
    {
        if (data is null) return;
        name = MessageFields.Text(data, "name");
        type = MessageFields.Text(data, "type");
        stringID = MessageFields.Text(data, "stringID");
        custom = MessageFields.Value(data, "custom");
        nodeID = MessageFields.Int(data, "nodeID");
        onFail = MessageFields.Bool(data, "onFail");
        itemID = MessageFields.Int(data, "itemID");
        value = MessageFields.Int(data, "value");
    }

    public static implicit operator UserLogicResult(TavrixObject? data) => new(data);

    /// <summary>
    /// Only the three strings are replaced when null; custom goes out as null if it was never set.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["name"] = name ?? "",
        ["type"] = type ?? "",
        ["stringID"] = stringID ?? "",
        ["custom"] = custom,
        ["nodeID"] = nodeID,
        ["onFail"] = onFail,
        ["itemID"] = itemID,
        ["value"] = value,
    };
}

/// <summary>Elements of "list" in the "badge.get" answer.</summary>
public sealed class UserBadge : ITavrixObjectConvertable
{
    public int id;
    public string? stringID;
    public int level;
    public int count;
    public int total;
    public float condValue;

    public UserBadge()
    {
    }

    public UserBadge(TavrixObject? data)
    {
        // From null data the badge keeps id 0, level 0 and a null stringID, and looks the same as
        // one made by the empty constructor.
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        stringID = MessageFields.Text(data, "stringID");
        level = MessageFields.Int(data, "level");
        count = MessageFields.Int(data, "count");
        total = MessageFields.Int(data, "total");
        condValue = MessageFields.Float(data, "condValue");
    }

    public static implicit operator UserBadge(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["stringID"] = stringID ?? "",
        ["level"] = level,
        ["count"] = count,
        ["total"] = total,
        ["condValue"] = condValue,
    };
}

/// <summary>Elements of "list" in the "badgeV2.get" answer.</summary>
public sealed class UserBadgeV2 : ITavrixObjectConvertable
{
    public int id;
    public string? stringID;
    public int level;
    /// <summary>
    /// Takes the place of the count, total and condValue of UserBadge; the two types share only id,
    /// stringID and level, so neither can stand in for the other.
    /// </summary>
    public int progress;

    public UserBadgeV2()
    {
    }

    public UserBadgeV2(TavrixObject? data)
    {
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        stringID = MessageFields.Text(data, "stringID");
        level = MessageFields.Int(data, "level");
        progress = MessageFields.Int(data, "progress");
    }

    public static implicit operator UserBadgeV2(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["stringID"] = stringID ?? "",
        ["level"] = level,
        ["progress"] = progress,
    };
}

/// <summary>Elements of "list" in the "graph.get" answer.</summary>
public sealed class UserGraph : ITavrixObjectConvertable
{
    public int id;
    public UserGraphState? state;

    public UserGraph()
    {
    }

    public UserGraph(TavrixObject? data)
    {
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        // Built even when "state" is null or of another type, so a non-null state does not prove
        // that the message carried one. Such a state has nodeID 0 and a null errorCode.
        state = new UserGraphState(data["state"] as TavrixObject);
    }

    public static implicit operator UserGraph(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["state"] = state,
    };
}

/// <summary>"state" of a graph.</summary>
public sealed class UserGraphState : ITavrixObjectConvertable
{
    public int nodeID;
    /// <summary>
    /// Held without a type, unlike the vars of UserLogicNode, which are read into a list of
    /// UserLogicVar.
    /// </summary>
    public object? vars;
    public string? errorCode;

    public UserGraphState()
    {
    }

    public UserGraphState(TavrixObject? data)
    {
        if (data is null) return;
        nodeID = MessageFields.Int(data, "nodeID");
        vars = MessageFields.Value(data, "vars");
        errorCode = MessageFields.Text(data, "errorCode");
    }

    public static implicit operator UserGraphState(TavrixObject? data) => new(data);

    /// <summary>
    /// A null errorCode is written as empty text, so a reader of the result should treat null and
    /// empty alike.
    /// </summary>
    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["nodeID"] = nodeID,
        ["vars"] = vars,
        ["errorCode"] = errorCode ?? "",
    };
}

/// <summary>Elements of "list" in the "graph.short" push.</summary>
public sealed class UserGraphShortState : ITavrixObjectConvertable
{
    public int id;
    /// <summary>
    /// Sits directly beside the id here, whereas UserGraph keeps it one level down, in its state.
    /// </summary>
    public int nodeID;

    public UserGraphShortState()
    {
    }

    public UserGraphShortState(TavrixObject? data)
    {
        // Null data leaves both numbers at 0.
        if (data is null) return;
        id = MessageFields.Int(data, "id");
        nodeID = MessageFields.Int(data, "nodeID");
    }

    public static implicit operator UserGraphShortState(TavrixObject? data) => new(data);

    public TavrixObject ConvertToTavrixObject() => new()
    {
        ["id"] = id,
        ["nodeID"] = nodeID,
    };
}
