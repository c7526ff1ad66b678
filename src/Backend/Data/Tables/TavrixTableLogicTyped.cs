/*
 * Narrows the flat raw entries of a logic node to one class per kind, so that code can branch on
 * the class and see only the fields that kind uses. Checks, requirements and results each have an
 * abstract base whose static From switches on the raw type and copies the matching fields into a
 * new object. Kinds with the same fields share them by inheritance, so a type test for a base
 * class also matches its derived kinds; test the derived class first.
 */
namespace Backend.Data;

// Typed forms of the Logic table's raw checks, requirements and results. An entry of an unknown
// kind converts to null.

public abstract class TavrixTableLogicNodeCheck
{
    /// <summary>
    /// These texts must equal the type values in the table files exactly, and they must stay const
    /// to serve as case labels.
    /// </summary>
    public const string TYPE_ATTR = "attr";
    public const string TYPE_CLIENT = "client";
    public const string TYPE_RELATIVE = "relative";
    public const string TYPE_COUNTER = "counter";
    public const string TYPE_COND_COUNTER = "condCounter";
    public const string TYPE_TIMER = "timer";
    public const string TYPE_TIMEOUT = "timeout";

    public string? type;

    /// <summary>
    /// Type comparison is case-sensitive: "timer" converts, while "Timer" or a null type gives
    /// null. Callers must therefore expect null even for a non-null entry. A new kind needs a
    /// constant, a class and a case here.
    /// </summary>
    public static TavrixTableLogicNodeCheck? From(TavrixTableLogicRawNodeCheck? raw)
    {
        if (raw == null) return null;
        switch (raw.type)
        {
            // The raw operator is not carried over for the two counter kinds, as their classes
            // have no field for it.
            case TYPE_COUNTER: return new TavrixTableLogicNodeCheckCounter { type = raw.type, name = raw.name, value = raw.value };
            case TYPE_COND_COUNTER: return new TavrixTableLogicNodeCheckCondCounter { type = raw.type, name = raw.name, value = raw.value };
            case TYPE_RELATIVE: return new TavrixTableLogicNodeCheckRelative { type = raw.type, name = raw.name, value = raw.value, @operator = raw.@operator };
            case TYPE_CLIENT: return new TavrixTableLogicNodeCheckClient { type = raw.type, name = raw.name, value = raw.value, @operator = raw.@operator };
            case TYPE_ATTR: return new TavrixTableLogicNodeCheckAttr { type = raw.type, name = raw.name, value = raw.value, @operator = raw.@operator };
            // Only value survives: a raw timer with name "x" and value 30 becomes a timer with
            // value 30 and no name.
            case TYPE_TIMER: return new TavrixTableLogicNodeCheckTimer { type = raw.type, value = raw.value };
            case TYPE_TIMEOUT: return new TavrixTableLogicNodeCheckTimeout { type = raw.type, value = raw.value };
            default: return null;
        }
    }
}

/// <summary>
/// Base of the named checks: condCounter, relative, client and attr objects also pass a test for
/// this class.
/// </summary>
public class TavrixTableLogicNodeCheckCounter : TavrixTableLogicNodeCheck
{
    public string? name;
    public int value;
}

/// <summary>
/// Adds no fields; the class alone, or type, separates it from a plain counter.
/// </summary>
public class TavrixTableLogicNodeCheckCondCounter : TavrixTableLogicNodeCheckCounter { }

/// <summary>
/// Adds the operator to name and value. Client and attr checks derive from it, so test for those
/// before this one.
/// </summary>
public class TavrixTableLogicNodeCheckRelative : TavrixTableLogicNodeCheckCounter
{
    public string? @operator;
}

public class TavrixTableLogicNodeCheckClient : TavrixTableLogicNodeCheckRelative { }

public class TavrixTableLogicNodeCheckAttr : TavrixTableLogicNodeCheckRelative { }

/// <summary>
/// Stands apart from the counter branch because it has no name; a timeout also passes a test for
/// it.
/// </summary>
public class TavrixTableLogicNodeCheckTimer : TavrixTableLogicNodeCheck
{
    public int value;
}

public class TavrixTableLogicNodeCheckTimeout : TavrixTableLogicNodeCheckTimer { }

/// <summary>
/// Operator and value sit in the base because both kinds use them; the subclasses add only what the
/// requirement is about, a name or an item id.
/// </summary>
public abstract class TavrixTableLogicNodeRequire
{
    public const string TYPE_ATTR = "attr";
    public const string TYPE_ITEM = "item";

    public string? type;
    public string? @operator;
    public int value;

    /// <summary>
    /// Returns null for a null entry, a null type or any type other than the two constants, so an
    /// unknown requirement must be handled by the caller rather than taken as met.
    /// </summary>
    public static TavrixTableLogicNodeRequire? From(TavrixTableLogicRawNodeRequire? raw)
    {
        if (raw == null) return null;
        return raw.type switch
        {
            TYPE_ATTR => new TavrixTableLogicNodeRequireAttr { type = raw.type, @operator = raw.@operator, value = raw.value, name = raw.name },
            TYPE_ITEM => new TavrixTableLogicNodeRequireItem { type = raw.type, @operator = raw.@operator, value = raw.value, itemID = raw.itemID },
            _ => null,
        };
    }
}

public class TavrixTableLogicNodeRequireAttr : TavrixTableLogicNodeRequire
{
    public string? name;
}

public class TavrixTableLogicNodeRequireItem : TavrixTableLogicNodeRequire
{
    public int itemID;
}

public abstract class TavrixTableLogicNodeResult
{
    /// <summary>
    /// The same text as the "attr" constants of checks and requirements, but each From reads only
    /// its own raw class, so they do not clash.
    /// </summary>
    public const string TYPE_ATTR = "attr";
    public const string TYPE_ATTR_SET = "attrSet";
    public const string TYPE_BADGE = "badge";
    public const string TYPE_ITEM = "item";
    public const string TYPE_ACTION = "action";
    public const string TYPE_NODE = "node";
    public const string TYPE_EXIT_TREE = "exitTree";

    public string? type;

    /// <summary>
    /// Copies only the fields of the chosen kind. A raw "item" result with itemID 5, amount 2 and
    /// value 9 becomes an item result with 5 and 2; the 9 is dropped.
    /// </summary>
    public static TavrixTableLogicNodeResult? From(TavrixTableLogicRawNodeResult? raw)
    {
        if (raw == null) return null;
        return raw.type switch
        {
            TYPE_ATTR => new TavrixTableLogicNodeResultAttr { type = raw.type, name = raw.name, value = raw.value },
            TYPE_ATTR_SET => new TavrixTableLogicNodeResultAttrSet { type = raw.type, name = raw.name, value = raw.value },
            TYPE_BADGE => new TavrixTableLogicNodeResultBadge { type = raw.type, itemID = raw.itemID, value = raw.value },
            TYPE_ITEM => new TavrixTableLogicNodeResultItem { type = raw.type, itemID = raw.itemID, amount = raw.amount },
            TYPE_ACTION => new TavrixTableLogicNodeResultAction { type = raw.type, stringID = raw.stringID, custom = raw.custom },
            TYPE_EXIT_TREE => new TavrixTableLogicNodeResultExitTree { type = raw.type, onFail = raw.onFail },
            TYPE_NODE => new TavrixTableLogicNodeResultNode { type = raw.type, onFail = raw.onFail, nodeID = raw.nodeID },
            _ => null,
        };
    }
}

public class TavrixTableLogicNodeResultAttr : TavrixTableLogicNodeResult
{
    public string? name;
    public int value;
}

/// <summary>
/// Same fields as an attr result but a separate kind, so code that handles both must test for this
/// class first.
/// </summary>
public class TavrixTableLogicNodeResultAttrSet : TavrixTableLogicNodeResultAttr { }

/// <summary>
/// Carries its number in value, whereas an item result carries it in amount.
/// </summary>
public class TavrixTableLogicNodeResultBadge : TavrixTableLogicNodeResult
{
    public int itemID;
    public int value;
}

public class TavrixTableLogicNodeResultItem : TavrixTableLogicNodeResult
{
    public int itemID;
    public int amount;
}

public class TavrixTableLogicNodeResultAction : TavrixTableLogicNodeResult
{
    public string? stringID;
    public string? custom;
}

public class TavrixTableLogicNodeResultExitTree : TavrixTableLogicNodeResult
{
    public bool onFail;
}

/// <summary>
/// Inherits onFail from the exit result, so it also passes a test for that class. Testing for the
/// exit first would treat a node result as an exit and ignore nodeID.
/// </summary>
public class TavrixTableLogicNodeResultNode : TavrixTableLogicNodeResultExitTree
{
    public int nodeID;
}
