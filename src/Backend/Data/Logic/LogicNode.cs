using System.Collections;
using Backend.Client;
using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>The player's current node in one backend logic tree, paired with its Logic table node.</summary>
public class LogicNode
{
    public int id;

    public TavrixTableLogicItem? tree { get; private set; }

    public TavrixTableLogicNode? node { get; private set; }

    public List<TavrixLogicNodeVar>? vars { get; private set; }

    /// <summary>Countdown in seconds; -1 when the node has none.</summary>
    public int timeleft = -1;

    public bool isTimeout { get; private set; }

    /// <summary>Builds a node from one "node" object of a "logic.get" answer.</summary>
    /// <exception cref="InvalidCastException">A "vars" element is not a data object.</exception>
    public LogicNode(TavrixObject? data, ITavrixTable<TavrixTableLogicItem>? logic_table)
    {
        id = data?.SafeGetValue("id", 0) ?? 0;
        if (!FindTableNode(logic_table))
        {
            Logger.LogError("Table node not found. id = {Id}", id);
            return;
        }

        foreach (var check in node!.checks)
            RefreshTimerVar(check.type, check.value);

        if (data?["vars"] is not IList items || items is IDictionary || items is byte[]) return;
        var list = new List<TavrixLogicNodeVar>();
        vars = list;
        foreach (var item in items)
        {
            if (item == null) continue;
            if (item is not TavrixObject element)
                throw new InvalidCastException($"A \"vars\" element of logic node {id} is a {item.GetType().Name}, not a data object.");

            var value = ReadInt(element, "value");
            var maxValue = ReadInt(element, "maxValue");
            var name = element.SafeGetString("name", "");
            var rawVar = node.vars.Find(v => string.Equals(v.name, name, StringComparison.Ordinal));
            if (rawVar != null)
            {
                list.Add(new TavrixLogicNodeVar(TavrixTableLogicNodeVar.From(rawVar), value, maxValue));
                continue;
            }

            var type = element.SafeGetString("type", "");
            if (type.Length == 0) continue;
            var rawCheck = node.checks.Find(c => string.Equals(c.type, type, StringComparison.Ordinal));
            if (rawCheck == null) continue;
            list.Add(new TavrixLogicNodeVar(TavrixTableLogicNodeVar.From(rawCheck), value, maxValue));
            RefreshTimerVar(type, value);
        }
    }

    public string? name => node?.name;

    public string? stringID => node?.stringID;

    public List<TavrixTableLogicRawNodeResult>? results => node?.results;

    private static ILogger Logger => DataLog.GetLogger("LogicNode");

    public bool HasCheckType(string? check_type) =>
        node != null && node.checks.Exists(c => string.Equals(c.type, check_type, StringComparison.Ordinal));

    public bool HasCheckName(string? check_name) =>
        node != null && node.checks.Exists(c => string.Equals(c.name, check_name, StringComparison.Ordinal));

    /// <summary>Takes over the other node's variable list (the same list object) and the countdown it carries.</summary>
    public void CopyVars(LogicNode? src_node)
    {
        if (src_node?.vars == null) return;
        vars = src_node.vars;
        foreach (var v in vars)
        {
            if (v.var != null) RefreshTimerVar(v.var.type, v.value);
        }
    }

    /// <summary>Sets the countdown from a "timer" or "timeout" value; other kinds change nothing.</summary>
    public bool RefreshTimerVar(string? var_type, int var_value)
    {
        if (var_type != TavrixTableLogicNodeVar.TYPE_TIMEOUT && var_type != TavrixTableLogicNodeVar.TYPE_TIMER) return false;
        timeleft = var_value;
        isTimeout = var_type == TavrixTableLogicNodeVar.TYPE_TIMEOUT;
        return true;
    }

    /// <summary>
    /// Logic values are countdowns and stamps in seconds: they are read in 64 bits and held at the
    /// 32-bit bounds, so a large value is not mistaken for a missing one (0 would read as "expired").
    /// </summary>
    internal static int ReadInt(TavrixObject data, string key)
    {
        var wide = data.SafeGetValue(key, 0L);
        return wide > int.MaxValue ? int.MaxValue : wide < int.MinValue ? int.MinValue : (int)wide;
    }

    private bool FindTableNode(ITavrixTable<TavrixTableLogicItem>? table)
    {
        if (table == null) return false;
        foreach (var (_, item) in table)
        {
            if (item == null) continue;
            foreach (var candidate in item.nodes)
            {
                if (candidate.id != id) continue;
                node = candidate;
                tree = item;
                return true;
            }
        }
        return false;
    }
}

/// <summary>One live variable of a logic node: its table description, current value and maximum.</summary>
public class TavrixLogicNodeVar
{
    public TavrixTableLogicNodeVar? var;
    public int value;
    public int maxValue;

    public TavrixLogicNodeVar(TavrixTableLogicNodeVar? description, int value, int maxValue)
    {
        var = description;
        this.value = value;
        this.maxValue = maxValue;
    }

    public string? name => var?.name;

    public float condValue => var is TavrixTableLogicNodeVarCondCounter cond ? cond.condValue : 0f;
}

/// <summary>The static description of a live logic variable, built from a raw variable or check of the table node.</summary>
public class TavrixTableLogicNodeVar
{
    public const string TYPE_ATTR = "attr";
    public const string TYPE_CLIENT = "client";
    public const string TYPE_COUNTER = "counter";
    public const string TYPE_COND_COUNTER = "condCounter";
    public const string TYPE_RELATIVE = "relative";
    public const string TYPE_TIMER = "timer";
    public const string TYPE_TIMEOUT = "timeout";

    public string? type;
    public string? name;

    /// <summary>The description of a raw variable; null for a kind that has none.</summary>
    public static TavrixTableLogicNodeVar? From(TavrixTableLogicRawNodeVar? raw) => raw?.type switch
    {
        TYPE_ATTR => new TavrixTableLogicNodeVarAttr { type = raw.type, name = raw.name },
        TYPE_CLIENT => new TavrixTableLogicNodeVarClient { type = raw.type, name = raw.name, value = raw.value },
        TYPE_COUNTER => new TavrixTableLogicNodeVarCounter { type = raw.type, name = raw.name },
        TYPE_COND_COUNTER => new TavrixTableLogicNodeVarCondCounter { type = raw.type, name = raw.name, @operator = raw.@operator, condValue = raw.condValue },
        _ => null,
    };

    /// <summary>The description of a raw check; null for a kind that has none.</summary>
    public static TavrixTableLogicNodeVar? From(TavrixTableLogicRawNodeCheck? raw) => raw?.type switch
    {
        TYPE_RELATIVE => new TavrixTableLogicNodeVarCheckRelative { type = raw.type, @operator = raw.@operator, name = raw.name, value = raw.value },
        TYPE_TIMER => new TavrixTableLogicNodeVarTimer { type = raw.type, value = raw.value },
        TYPE_TIMEOUT => new TavrixTableLogicNodeVarTimeout { type = raw.type, value = raw.value },
        _ => null,
    };
}

public class TavrixTableLogicNodeVarAttr : TavrixTableLogicNodeVar { }

public class TavrixTableLogicNodeVarClient : TavrixTableLogicNodeVar
{
    public int value;
}

public class TavrixTableLogicNodeVarCounter : TavrixTableLogicNodeVar { }

public class TavrixTableLogicNodeVarCondCounter : TavrixTableLogicNodeVar
{
    public string? @operator;
    public float condValue;
}

public class TavrixTableLogicNodeVarCheckRelative : TavrixTableLogicNodeVar
{
    public string? @operator;
    public int value;
}

public class TavrixTableLogicNodeVarTimer : TavrixTableLogicNodeVar
{
    public int value;
}

public class TavrixTableLogicNodeVarTimeout : TavrixTableLogicNodeVarTimer { }
