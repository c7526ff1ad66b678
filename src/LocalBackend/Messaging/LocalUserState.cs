using Backend.Client;
using Backend.Data;

namespace LocalBackend.Messaging;

/// <summary>One variable of a logic node as the loopback backend keeps it.</summary>
public sealed class LocalLogicVar
{
    public string Name { get; init; } = "";
    public string Type { get; init; } = "counter";
    public int Value { get; set; }
    public int MaxValue { get; set; }

    public LocalLogicVar Copy() => new() { Name = Name, Type = Type, Value = Value, MaxValue = MaxValue };
}

/// <summary>
/// The player's position in one logic tree: the current node, its variables and, for a node with
/// a countdown, the moment it runs out. A node whose counters all reach their maximum is left for
/// <see cref="NextNodeId"/> (or the tree is finished when there is none).
/// </summary>
public sealed class LocalLogicTree
{
    public int TreeId { get; init; }
    public int NodeId { get; set; }
    public string Name { get; set; } = "";
    public List<LocalLogicVar> Vars { get; set; } = new();

    /// <summary>Countdown of the current node in seconds; -1 when it has none.</summary>
    public int TimerSeconds { get; set; } = -1;

    /// <summary>Sent as "timeout" instead of "timer".</summary>
    public bool IsTimeout { get; set; }

    /// <summary>The node that follows the current one; 0 ends the tree.</summary>
    public int NextNodeId { get; set; }

    /// <summary>Results reported with "logic.exitNode".</summary>
    public List<TavrixObject> Results { get; set; } = new();

    internal long TimerStartTimestamp { get; set; }

    /// <summary>
    /// The tree standing at one node of the Logic table: its counters (the target of each is the
    /// value of the counter check of the same name), its timer or timeout check, its results, and
    /// the node its "node" result leads to.
    /// </summary>
    public static LocalLogicTree AtTableNode(TavrixTableLogicItem tree, TavrixTableLogicNode node)
    {
        var result = new LocalLogicTree { TreeId = tree.id };
        result.MoveTo(node);
        return result;
    }

    internal void MoveTo(TavrixTableLogicNode node)
    {
        NodeId = node.id;
        Name = node.name ?? "";
        Vars = node.vars
            .Where(v => v.type is TavrixTableLogicNodeVar.TYPE_COUNTER or TavrixTableLogicNodeVar.TYPE_COND_COUNTER && !string.IsNullOrEmpty(v.name))
            .Select(v => new LocalLogicVar
            {
                Name = v.name!,
                Type = v.type!,
                MaxValue = node.checks.Find(c => c.type is "counter" or "condCounter" && c.name == v.name)?.value ?? 0,
            })
            .ToList();
        var timer = node.checks.Find(c => c.type is TavrixTableLogicNodeVar.TYPE_TIMER or TavrixTableLogicNodeVar.TYPE_TIMEOUT);
        TimerSeconds = timer?.value ?? -1;
        IsTimeout = timer?.type == TavrixTableLogicNodeVar.TYPE_TIMEOUT;
        Results = node.results.Select(ToData).ToList();
        NextNodeId = node.results.Find(r => r.type == TavrixTableLogicNodeResult.TYPE_NODE)?.nodeID ?? 0;
    }

    private static TavrixObject ToData(TavrixTableLogicRawNodeResult r) => new()
    {
        ["type"] = r.type ?? "",
        ["name"] = r.name ?? "",
        ["stringID"] = r.stringID ?? "",
        ["value"] = r.value,
        ["itemID"] = r.itemID,
        ["amount"] = r.amount,
        ["custom"] = r.custom ?? "",
        ["nodeID"] = r.nodeID,
        ["onFail"] = r.onFail,
    };

    public LocalLogicTree Copy() => new()
    {
        TreeId = TreeId,
        NodeId = NodeId,
        Name = Name,
        Vars = Vars.Select(v => v.Copy()).ToList(),
        TimerSeconds = TimerSeconds,
        IsTimeout = IsTimeout,
        NextNodeId = NextNodeId,
        Results = Results.Select(r => new TavrixObject(r)).ToList(),
    };
}

/// <summary>One badge of the player: level and progress between a start and a target.</summary>
public sealed class LocalBadge
{
    public int Id { get; init; }
    public string StringId { get; init; } = "";
    public int Level { get; set; }
    public int Progress { get; set; }
    public int Start { get; set; }
    public int Target { get; set; }

    public LocalBadge Copy() => new() { Id = Id, StringId = StringId, Level = Level, Progress = Progress, Start = Start, Target = Target };

    internal TavrixObject ToV2() => new()
    {
        ["id"] = Id,
        ["stringID"] = StringId,
        ["level"] = Level,
        ["progress"] = Progress,
        ["start"] = Start,
        ["target"] = Target,
    };

    // The first badge module's record: count and total are the progress and the target.
    internal TavrixObject ToV1() => new()
    {
        ["id"] = Id,
        ["stringID"] = StringId,
        ["level"] = Level,
        ["count"] = Progress,
        ["total"] = Target,
        ["condValue"] = 0f,
    };
}

/// <summary>The player's state in one graph.</summary>
public sealed class LocalGraph
{
    public int Id { get; init; }
    public int NodeId { get; set; }
    public string Code { get; set; } = "ok";
    public TavrixObject Vars { get; init; } = new();

    public LocalGraph Copy() => new() { Id = Id, NodeId = NodeId, Code = Code, Vars = new TavrixObject(Vars) };

    internal TavrixObject ToData() => new()
    {
        ["id"] = Id,
        ["state"] = new TavrixObject
        {
            ["id"] = NodeId,
            ["errorCode"] = Code,
            ["vars"] = new TavrixObject(Vars),
        },
    };
}

/// <summary>What a new account starts with; every account gets its own copy.</summary>
public sealed class LocalUserStateSeed
{
    public Dictionary<string, object?> Attributes { get; init; } = new(StringComparer.Ordinal);
    public List<LocalLogicTree> Logic { get; init; } = new();

    /// <summary>
    /// The game's Logic table: with it a left node leads to the node its "node" result names (with
    /// that node's counters and timer), its "attr" and "attrSet" results change the attributes,
    /// and a seed without logic trees starts every tree at its entry node.
    /// </summary>
    public IReadOnlyList<TavrixTableLogicItem>? LogicTable { get; init; }

    public List<LocalBadge> Badges { get; init; } = new();
    public List<LocalGraph> Graphs { get; init; } = new();

    /// <summary>
    /// Attributes only the backend changes (currencies, progress, stamps): a client's "attr.set",
    /// "attr.setMulti", "attr.inc" or "attr.dec" of one of them is refused with "accessDenied".
    /// By default the keys the game holds read-only.
    /// </summary>
    public HashSet<string> ServerOwnedAttributes { get; init; } = new(GameServerOwnedAttributes, StringComparer.Ordinal);

    /// <summary>
    /// Attributes the client writes but the backend decides: a client's "attr.set" or "attr.setMulti" of one
    /// is answered "ok" with the value the backend holds and changes nothing ("attr.inc" and "attr.dec" are
    /// refused "accessDenied"). By default the hint price group, "abTipPrice", which the client sends at start.
    /// </summary>
    public HashSet<string> ServerDecidedAttributes { get; init; } = new(StringComparer.Ordinal) { "abTipPrice" };

    /// <summary>
    /// The attributes a client may write, each with the kind of value it holds; any other key is
    /// refused with "paramsWrong". Null lets a client write any key with a value of kind
    /// <see cref="LocalAttributeKind.Any"/>. By default the keys the game writes.
    /// </summary>
    public IReadOnlyDictionary<string, LocalAttributeKind>? ClientWritableAttributes { get; init; } = GameClientWritableAttributes;

    /// <summary>The game's writable attributes and their kinds.</summary>
    public static IReadOnlyDictionary<string, LocalAttributeKind> GameClientWritableAttributes { get; } = new Dictionary<string, LocalAttributeKind>(StringComparer.Ordinal)
    {
        ["infiniteTwoStarsLevels"] = LocalAttributeKind.IntegerList,
        ["isCollectionsUnlockShown"] = LocalAttributeKind.Flag,
        ["isDailyTasksUnlockShown"] = LocalAttributeKind.Flag,
        ["infiniteLevelID"] = LocalAttributeKind.Integer,
        ["isChampTournUnlockShown"] = LocalAttributeKind.Flag,
        ["isBattleRoyaleUnlockShown"] = LocalAttributeKind.Flag,
        ["isHousingUnlockShown"] = LocalAttributeKind.Flag,
        ["avatarID"] = LocalAttributeKind.Integer,
        ["botPressureK"] = LocalAttributeKind.Any,
        ["titleCollection"] = LocalAttributeKind.Integer,
        ["facebook"] = LocalAttributeKind.Text,
        ["avatarURL"] = LocalAttributeKind.Text,
        ["moneybox"] = LocalAttributeKind.Integer,
        ["disableLose"] = LocalAttributeKind.Flag,
        ["mysticChestKey"] = LocalAttributeKind.Integer,
        ["mysticChestKeyOn"] = LocalAttributeKind.Integer,
        ["winnerChest"] = LocalAttributeKind.Integer,
        ["winnerChestOn"] = LocalAttributeKind.Integer,
        ["moneyboxOn"] = LocalAttributeKind.Integer,
        ["abHardImages"] = LocalAttributeKind.Flag,
        ["gameBotsV2"] = LocalAttributeKind.Flag,
        ["abEasyStartK"] = LocalAttributeKind.Number,
        ["abStarsV2"] = LocalAttributeKind.Integer,
        ["houseCurrentLocation"] = LocalAttributeKind.Integer,
        ["abGameLevels"] = LocalAttributeKind.Integer,
        ["abHouseEnabled"] = LocalAttributeKind.Flag,
        ["houseChestEnabled"] = LocalAttributeKind.Integer,
        ["houseMinLevel"] = LocalAttributeKind.Integer,
        ["abFameHall"] = LocalAttributeKind.Flag,
        ["fameHallLevelID"] = LocalAttributeKind.Integer,
        ["abSkipBalance"] = LocalAttributeKind.Integer,
        ["abTipPrice"] = LocalAttributeKind.Integer,
        ["abFakeMode"] = LocalAttributeKind.Flag,
        ["abDisablePenalty"] = LocalAttributeKind.Flag,
        ["offerID"] = LocalAttributeKind.Integer,
        ["offerTS"] = LocalAttributeKind.Integer,
        ["isPerfectionUnlockShown"] = LocalAttributeKind.Flag,
        ["isHallOfFameUnlockShown"] = LocalAttributeKind.Flag,
    };

    /// <summary>The game's read-only attributes: the backend alone writes them.</summary>
    public static IReadOnlyCollection<string> GameServerOwnedAttributes { get; } = new[]
    {
        "_version", "_ts", "coins", "exp", "episodeID", "loseTimeoutTS", "numPayments", "regTS", "lbExpDeltaWeekPlace", "champTourStartTS",
        "lastImageID5", "lastImageID6", "lastImageID7", "lastImageID8", "lastImageID9", "lastImageID10", "gameLevelID",
        "collection", "lastLoginTS", "level", "champTourUpdateTS", "lastHardImageID5", "lastHardImageID6", "housePoints",
        "houseMoney", "houseLevel", "houseObjectsOwned", "houseObjectsSelected", "lastHardImageID7", "lastHardImageID8",
        "lastHardImageID9", "lastHardImageID10", "houseChestObjectsCount", "houseChestTaken", "housePrizeID", "vip",
        "fakeImageID10", "fakeImageID5", "fakeImageID6", "fakeImageID7", "fakeImageID8", "fakeImageID9",
    };
}

/// <summary>The value type of an attribute a client may write.</summary>
public enum LocalAttributeKind
{
    /// <summary>A 32-bit integer.</summary>
    Integer,

    /// <summary>A flag: true or false (or 0 and 1).</summary>
    Flag,

    /// <summary>Any finite number.</summary>
    Number,

    /// <summary>A text, or nothing.</summary>
    Text,

    /// <summary>A list of 32-bit integers, or nothing.</summary>
    IntegerList,

    /// <summary>Any value small enough.</summary>
    Any,
}

/// <summary>What a client may store in one attribute: a value of the attribute's kind, bounded in size.</summary>
public static class LocalAttributeValues
{
    public const int MaxTextLength = 8 * 1024;
    public const int MaxListLength = 4096;

    /// <summary>Rough encoded size of a value of kind <see cref="LocalAttributeKind.Any"/>: texts by length, other leaves 8 each.</summary>
    public const int MaxAnyBytes = 16 * 1024;

    private const int MaxDepth = 8;

    public static bool Fits(LocalAttributeKind kind, object? value) => kind switch
    {
        LocalAttributeKind.Integer => IsInt32(value),
        LocalAttributeKind.Flag => value is bool || (IsInt32(value) && Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) is 0 or 1),
        LocalAttributeKind.Number => value switch
        {
            float f => float.IsFinite(f),
            double d => double.IsFinite(d),
            _ => IsInteger(value),
        },
        LocalAttributeKind.Text => value == null || value is string { Length: <= MaxTextLength },
        LocalAttributeKind.IntegerList => value == null
            || (value is System.Collections.IList list and not System.Collections.IDictionary && list.Count <= MaxListLength && list.Cast<object?>().All(IsInt32)),
        _ => FitsBudget(value),
    };

    private static bool FitsBudget(object? value)
    {
        var budget = MaxAnyBytes;
        return Spend(value, ref budget, 0);
    }

    private static bool Spend(object? value, ref int budget, int depth)
    {
        if (depth > MaxDepth) return false;
        switch (value)
        {
            case string text:
                budget -= text.Length + 2;
                break;
            case System.Collections.IDictionary map:
                budget -= 2;
                foreach (System.Collections.DictionaryEntry entry in map)
                {
                    budget -= (entry.Key as string)?.Length ?? 8;
                    if (budget < 0 || !Spend(entry.Value, ref budget, depth + 1)) return false;
                }
                break;
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                budget -= 2;
                foreach (var (key, item) in pairs)
                {
                    budget -= key.Length;
                    if (budget < 0 || !Spend(item, ref budget, depth + 1)) return false;
                }
                break;
            case byte[] bytes:
                budget -= bytes.Length;
                break;
            case System.Collections.IList list:
                budget -= 2;
                foreach (var item in list)
                    if (!Spend(item, ref budget, depth + 1)) return false;
                break;
            default:
                budget -= 8;
                break;
        }
        return budget >= 0;
    }

    private static bool IsInteger(object? value) => value is sbyte or byte or short or ushort or int or uint or long or ulong;

    private static bool IsInt32(object? value) => value switch
    {
        sbyte or byte or short or ushort or int => true,
        uint u => u <= int.MaxValue,
        long l => l is >= int.MinValue and <= int.MaxValue,
        ulong ul => ul <= int.MaxValue,
        _ => false,
    };
}

/// <summary>One account's attributes, logic trees, badges and graphs.</summary>
public sealed class LocalUserState
{
    internal LocalUserState(string account, LocalUserStateSeed seed)
    {
        Account = account;
        foreach (var (key, value) in seed.Attributes) Attributes[key] = value;
        Logic = seed.Logic.Select(t => t.Copy()).ToList();
        if (Logic.Count == 0 && seed.LogicTable != null)
        {
            foreach (var tree in seed.LogicTable)
            {
                var entry = tree.nodes.Find(n => n.id == tree.entryNodeID) ?? tree.nodes.FirstOrDefault();
                if (entry != null) Logic.Add(LocalLogicTree.AtTableNode(tree, entry));
            }
        }
        Badges = seed.Badges.Select(b => b.Copy()).ToList();
        Graphs = seed.Graphs.Select(g => g.Copy()).ToList();
    }

    public string Account { get; }

    /// <summary>Keys in the order they were first written.</summary>
    public OrderedDictionary<string, object?> Attributes { get; } = new(StringComparer.Ordinal);

    public List<LocalLogicTree> Logic { get; }
    public List<LocalBadge> Badges { get; }
    public List<LocalGraph> Graphs { get; }
}
