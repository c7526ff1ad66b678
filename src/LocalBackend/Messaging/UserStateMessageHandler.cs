using LocalBackend.Storage;
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Backend.Client;
using LocalBackend.Accounts;

namespace LocalBackend.Messaging;

/// <summary>
/// Keeps each account's user attributes, logic trees, badges and graphs and answers their requests
/// ("attr.*", "logic.get", "logic.incVar", "badge.get", "badgeV2.get", "graph.*"), each a route of its own. A change pushes "attr.changed", "logic.progress",
/// "logic.exitNode", "badgeV2.*" or "graph.*" to every open session of the account.
/// </summary>
public sealed class UserStateMessageHandler : MessageFeature
{
    /// <summary>The session item a login handler sets to the account's name (the backend user id as text).</summary>
    public const string AccountItem = "account";

    private const int MaxKeyLength = 128;

    private readonly IAccountStore? _accountStore;
    private readonly LocalUserStateSeed _seed;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, LocalUserState> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ILocalBackendSession> _sessions = new(StringComparer.Ordinal);

    /// <param name="accountStore">
    /// The login handler's accounts: a new account's attributes start from what the store holds,
    /// and every change is written back, so other players' "attr.get" reads the same values.
    /// </param>
    public UserStateMessageHandler(ILocalBackendMessageHandler? next = null, LocalUserStateSeed? seed = null, TimeProvider? timeProvider = null,
        IAccountStore? accountStore = null) : base(next)
    {
        _accountStore = accountStore;
        _seed = seed ?? new LocalUserStateSeed();
        _time = timeProvider ?? TimeProvider.System;
    }

    /// <summary>
    /// The account a session speaks for: the session item <see cref="AccountItem"/> once a login
    /// handler has set it, else the session's own id (an account per connection).
    /// </summary>
    public Func<ILocalBackendSession, string?> AccountOf { get; set; } = DefaultAccountOf;

    public static string? DefaultAccountOf(ILocalBackendSession session) =>
        session.Items.TryGetValue(AccountItem, out var account) && account != null ? Convert.ToString(account, System.Globalization.CultureInfo.InvariantCulture) : session.Id;

    public const string Owner = "user state";

    public override string RouteOwner => Owner;

    public override void Register(MessageRoutes routes)
    {
        routes.Sessions(session =>
        {
            lock (_lock) _sessions[session.Id] = session;
        }, session =>
        {
            lock (_lock) _sessions.Remove(session.Id);
        });
        MessageHandler all = InState((m, state) => m.Answer("ok", new TavrixObject { ["data"] = AttributeList(state, state.Attributes.Keys) }));
        Serve(routes, "attr.getAll", all);
        Serve(routes, "attr.getPrivate", all);
        Serve(routes, "attr.getPublic", all);
        Serve(routes, "attr.get", InState((m, _) => AnswerGet(m.Session, m.Envelope, m.Data)));
        Serve(routes, "attr.getMulti", InState((m, _) => AnswerGetMulti(m.Session, m.Envelope, m.Data)));
        Serve(routes, "attr.set", InState((m, state) => AnswerSet(m.Session, m.Envelope, state, m.Data)));
        Serve(routes, "attr.setMulti", InState((m, state) => AnswerSetMulti(m.Session, m.Envelope, state, m.Data)));
        Serve(routes, "attr.inc", InState((m, state) => AnswerIncDec(m.Session, m.Envelope, state, m.Data, 1)));
        Serve(routes, "attr.dec", InState((m, state) => AnswerIncDec(m.Session, m.Envelope, state, m.Data, -1)));
        Serve(routes, "logic.get", InState((m, state) =>
        {
            ExpireTimers(state);
            m.Answer("ok", new TavrixObject { ["logic"] = LogicList(state) });
        }));
        Serve(routes, "logic.incVar", InState((m, state) => AnswerIncVar(m.Session, m.Envelope, state, m.Data)));
        Serve(routes, "badge.get", InState((m, state) => m.Answer("ok", new TavrixObject { ["list"] = state.Badges.Select(b => (object?)b.ToV1()).ToList() })));
        Serve(routes, "badgeV2.get", InState((m, state) => m.Answer("ok", new TavrixObject { ["list"] = state.Badges.Select(b => (object?)b.ToV2()).ToList() })));
        Serve(routes, "graph.get", InState((m, state) => m.Answer("ok", new TavrixObject { ["list"] = state.Graphs.Select(g => (object?)g.ToData()).ToList() })));
        Serve(routes, "graph.set", InState((m, state) => AnswerGraphWrite(m.Session, m.Envelope, state, m.Data, change: false)));
        Serve(routes, "graph.change", InState((m, state) => AnswerGraphWrite(m.Session, m.Envelope, state, m.Data, change: true)));
        Serve(routes, "graph.choose", InState((m, state) => AnswerGraphChoose(m.Session, m.Envelope, state, m.Data)));
    }

    // Served whoever asks: a session without a login is its own account (see AccountOf).
    private static void Serve(MessageRoutes routes, string type, MessageHandler handler) => routes.Answer(type, handler, needsLogin: false);

    /// <summary>Runs a request on the state of the session's account, under the lock every change of the state takes.</summary>
    private MessageHandler InState(Action<MessageContext, LocalUserState> serve) => message =>
    {
        lock (_lock)
        {
            var account = AccountOf(message.Session);
            if (account == null)
            {
                message.Answer("notLoggedIn");
                return;
            }
            serve(message, StateOf(account));
        }
    };

    // ---- server-side changes (tests and tools) ----

    /// <summary>Attribute value as the backend holds it (null when unset).</summary>
    public object? AttributeValue(string account, string key)
    {
        lock (_lock) return StateOf(account).Attributes.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>A change made by the backend itself: stored and pushed as "attr.changed" when it differs.</summary>
    public void SetAttribute(string account, string key, object? value)
    {
        object? before = null;
        var had = false;
        var stored = false;
        try
        {
            // Committed once the lock is left: one player's write waiting for the disk holds no other player's.
            Together(() =>
            {
                lock (_lock)
                {
                    var state = StateOf(account);
                    had = state.Attributes.TryGetValue(key, out before);
                    var changed = new List<object?>();
                    if (Store(state, key, value))
                    {
                        stored = true;
                        changed.Add(Entry(key, value));
                    }
                    PushChanged(state, changed);
                }
            });
        }
        catch (StoreWriteException)
        {
            // Not kept: the player has the value before it again, unless a later write has replaced it meanwhile.
            if (stored)
                lock (_lock)
                {
                    var state = StateOf(account);
                    if (state.Attributes.TryGetValue(key, out var now) && SameValue(now, value))
                    {
                        if (had) state.Attributes[key] = before;
                        else state.Attributes.Remove(key);
                    }
                }
            throw;
        }
    }

    private void Together(Action work)
    {
        if (_accountStore == null) work();
        else _accountStore.Together(work);
    }

    /// <summary>Pushes a message to every open session of the account.</summary>
    public void PushTo(string account, string messageType, TavrixObject data)
    {
        lock (_lock) PushToAccount(account, messageType, data);
    }

    /// <summary>Replaces a badge's level and progress and pushes "badgeV2.level" (level changed) or "badgeV2.progress".</summary>
    public bool UpdateBadge(string account, int badgeId, int level, int progress, int start, int target)
    {
        lock (_lock)
        {
            var state = StateOf(account);
            var badge = state.Badges.Find(b => b.Id == badgeId);
            if (badge == null) return false;
            var levelChanged = badge.Level != level;
            badge.Level = level;
            badge.Progress = progress;
            badge.Start = start;
            badge.Target = target;
            PushToAccount(account, levelChanged ? "badgeV2.level" : "badgeV2.progress", badge.ToV2());
            return true;
        }
    }

    /// <summary>Pushes "graph.finished", "graph.aborted" or "graph.restarted" for a graph of the account.</summary>
    public bool EndGraph(string account, int graphId, string outcome)
    {
        if (outcome is not ("finished" or "aborted" or "restarted")) throw new ArgumentException("Unknown graph outcome", nameof(outcome));
        lock (_lock)
        {
            var graph = StateOf(account).Graphs.Find(g => g.Id == graphId);
            if (graph == null) return false;
            graph.Code = outcome;
            PushToAccount(account, "graph." + outcome, new TavrixObject { ["id"] = graphId });
            return true;
        }
    }

    /// <summary>Runs <paramref name="change"/> on the account's logic trees (for seeding a running test).</summary>
    public void ChangeLogic(string account, Action<List<LocalLogicTree>> change)
    {
        lock (_lock)
        {
            var state = StateOf(account);
            change(state.Logic);
            foreach (var tree in state.Logic)
                if (tree.TimerSeconds >= 0 && tree.TimerStartTimestamp == 0) tree.TimerStartTimestamp = _time.GetTimestamp();
        }
    }

    // ---- attributes ----

    private void AnswerGet(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        var key = data.SafeGetString("key", "");
        var (owner, userId) = ReadOwner(session, data);
        var state = StateOf(owner);
        var answer = new TavrixObject
        {
            ["key"] = key,
            ["login"] = data.SafeGetString("login", ""),
            ["provider"] = data.SafeGetString("provider", ""),
            ["userID"] = userId,
            ["val"] = state.Attributes.TryGetValue(key, out var v) ? v : null,
        };
        session.SendAnswer(envelope, "ok", answer);
    }

    private void AnswerGetMulti(ILocalBackendSession session, TavrixObject envelope, TavrixObject data)
    {
        var (owner, userId) = ReadOwner(session, data);
        var keys = new List<string>();
        if (data["keys"] is IList list and not IDictionary)
            foreach (var k in list)
                if (k is string text) keys.Add(text);
        var answer = new TavrixObject
        {
            ["data"] = AttributeList(StateOf(owner), keys),
            ["key"] = data.SafeGetString("key", ""),
            ["login"] = data.SafeGetString("login", ""),
            ["provider"] = data.SafeGetString("provider", ""),
            ["tag"] = data.SafeGetString("tag", ""),
            ["userID"] = userId,
        };
        session.SendAnswer(envelope, "ok", answer);
    }

    /// <summary>Whose attributes a read asks for: the given user's, or with a key alone the caller's own.</summary>
    private (string Owner, int UserId) ReadOwner(ILocalBackendSession session, TavrixObject data)
    {
        var userId = data.SafeGetValue("userID", 0);
        if (userId != 0) return (userId.ToString(CultureInfo.InvariantCulture), userId);
        var own = AccountOf(session)!;
        return (own, int.TryParse(own, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0);
    }

    private void AnswerSet(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data)
    {
        if (!data.TryGetValue("key", out string? key) || string.IsNullOrEmpty(key))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        var value = data["val"];
        if (RefusedWrite(key, value, counter: false) is { } refused)
        {
            session.SendAnswer(envelope, refused, new TavrixObject { ["key"] = key });
            return;
        }

        if (_seed.ServerDecidedAttributes.Contains(key))
        {
            session.SendAnswer(envelope, "ok", new TavrixObject { ["key"] = key, ["val"] = state.Attributes.GetValueOrDefault(key) });
            return;
        }

        var changed = Store(state, key, value);
        session.SendAnswer(envelope, "ok", new TavrixObject { ["key"] = key, ["val"] = value });
        if (changed) PushChanged(state, new List<object?> { Entry(key, value) });
    }

    private void AnswerSetMulti(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data)
    {
        if (data["data"] is not IList entries || entries is IDictionary)
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }

        // Checked in full first: a refused entry leaves every attribute as it was.
        var sets = new List<(string Key, object? Value)>();
        foreach (var element in entries)
        {
            if (element is not TavrixObject entry || !entry.TryGetValue("key", out string? key) || string.IsNullOrEmpty(key)
                || entry.SafeGetString("action", "set") != "set")
            {
                session.SendAnswer(envelope, "paramsWrong");
                return;
            }
            if (RefusedWrite(key, entry["val"], counter: false) is { } refused)
            {
                session.SendAnswer(envelope, refused, new TavrixObject { ["key"] = key });
                return;
            }
            sets.Add((key, entry["val"]));
        }

        var results = new List<object?>();
        var changed = new List<object?>();
        foreach (var (key, value) in sets)
        {
            if (_seed.ServerDecidedAttributes.Contains(key))
            {
                results.Add(Entry(key, state.Attributes.GetValueOrDefault(key)));
                continue;
            }
            if (Store(state, key, value)) changed.Add(Entry(key, value));
            results.Add(Entry(key, value));
        }
        session.SendAnswer(envelope, "ok", new TavrixObject { ["data"] = results });
        PushChanged(state, changed);
    }

    private void AnswerIncDec(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data, int sign)
    {
        if (!data.TryGetValue("key", out string? key) || string.IsNullOrEmpty(key) || !data.TryGetValue("val", out long delta))
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        if ((_seed.ServerDecidedAttributes.Contains(key) ? "accessDenied" : RefusedWrite(key, null, counter: true)) is { } refused)
        {
            session.SendAnswer(envelope, refused, new TavrixObject { ["key"] = key });
            return;
        }

        var current = 0L;
        if (state.Attributes.TryGetValue(key, out var held) && held != null && !ValueConversion.TryGet(held, out current))
        {
            session.SendAnswer(envelope, "wrongState", new TavrixObject { ["key"] = key });
            return;
        }

        var next = current + sign * delta;
        if (next is > int.MaxValue or < int.MinValue)
        {
            session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["key"] = key });
            return;
        }

        var value = (int)next;
        Store(state, key, value);
        session.SendAnswer(envelope, "ok", new TavrixObject { ["key"] = key, ["val"] = value });
        PushChanged(state, new List<object?> { Entry(key, value) });
    }

    /// <summary>
    /// Why a client may not write the key: "accessDenied" for the backend's own attributes,
    /// "paramsWrong" for a key the game does not have, a value not of its kind or too large, or a
    /// counter change of an attribute that is not an integer; null when the write may go ahead.
    /// </summary>
    private string? RefusedWrite(string key, object? value, bool counter)
    {
        if (_seed.ServerOwnedAttributes.Contains(key)) return "accessDenied";
        if (key.Length > MaxKeyLength) return "paramsWrong";
        var writable = _seed.ClientWritableAttributes;
        if (writable == null) return counter || LocalAttributeValues.Fits(LocalAttributeKind.Any, value) ? null : "paramsWrong";
        if (!writable.TryGetValue(key, out var kind)) return "paramsWrong";
        if (counter) return kind == LocalAttributeKind.Integer ? null : "paramsWrong";
        return LocalAttributeValues.Fits(kind, value) ? null : "paramsWrong";
    }

    private bool Store(LocalUserState state, string key, object? value)
    {
        var had = state.Attributes.TryGetValue(key, out var old);
        var changed = !had || !SameValue(old, value);
        // Kept first: a write the store refuses leaves the value the player had.
        if (changed) MirrorToAccount(state.Account, key, value);
        state.Attributes[key] = value;
        return changed;
    }

    private void MirrorToAccount(string account, string key, object? value)
    {
        if (_accountStore == null || !int.TryParse(account, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        var element = JsonSerializer.SerializeToElement(value, LocalBackendJson.Default.Object);
        _accountStore.UseAccount(id, stored =>
        {
            if (stored != null) stored.Attributes[key] = element;
            return 0;
        });
    }

    private void ImportFromAccount(LocalUserState state)
    {
        if (_accountStore == null || !int.TryParse(state.Account, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        var stored = _accountStore.ReadAccount(id, a => a?.Attributes.ToList());
        if (stored == null) return;
        foreach (var (key, element) in stored) state.Attributes[key] = FromJson(element);
    }

    private static object? FromJson(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number when element.TryGetInt32(out var i) => i,
        JsonValueKind.Number when element.TryGetInt64(out var l) => l,
        JsonValueKind.Number => element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => element.EnumerateArray().Select(FromJson).ToList(),
        JsonValueKind.Object => new TavrixObject(element.EnumerateObject().Select(p => new KeyValuePair<string, object?>(p.Name, FromJson(p.Value)))),
        _ => null,
    };

    private static bool SameValue(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        if (a is IList la && b is IList lb && a is not IDictionary && b is not IDictionary)
        {
            if (la.Count != lb.Count) return false;
            for (var i = 0; i < la.Count; i++)
                if (!SameValue(la[i], lb[i])) return false;
            return true;
        }
        if (IsNumber(a) && IsNumber(b)) return Convert.ToDouble(a, System.Globalization.CultureInfo.InvariantCulture) == Convert.ToDouble(b, System.Globalization.CultureInfo.InvariantCulture);
        return a.Equals(b);
    }

    private static bool IsNumber(object value) => value is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;

    private static List<object?> AttributeList(LocalUserState state, IEnumerable<string> keys)
    {
        var list = new List<object?>();
        foreach (var key in keys)
            list.Add(Entry(key, state.Attributes.TryGetValue(key, out var v) ? v : null));
        return list;
    }

    private static TavrixObject Entry(string key, object? value) => new() { ["key"] = key, ["val"] = value };

    private void PushChanged(LocalUserState state, List<object?> changed)
    {
        if (changed.Count == 0) return;
        var data = new TavrixObject { ["list"] = changed };
        // Told once kept: a change that is part of a larger one (a game's finish) is told when the whole is committed.
        if (_accountStore == null) PushToAccount(state.Account, "attr.changed", data);
        else _accountStore.AfterCommit(() =>
        {
            lock (_lock) PushToAccount(state.Account, "attr.changed", data);
        });
    }

    // ---- logic ----

    private List<object?> LogicList(LocalUserState state)
    {
        var list = new List<object?>();
        foreach (var tree in state.Logic)
        {
            var vars = new List<object?>();
            foreach (var v in tree.Vars)
                vars.Add(new TavrixObject { ["type"] = v.Type, ["name"] = v.Name, ["value"] = v.Value, ["maxValue"] = v.MaxValue });
            if (tree.TimerSeconds >= 0)
                vars.Add(new TavrixObject { ["type"] = tree.IsTimeout ? "timeout" : "timer", ["name"] = "", ["value"] = TimeLeft(tree), ["maxValue"] = tree.TimerSeconds });
            list.Add(new TavrixObject
            {
                ["id"] = tree.TreeId,
                ["node"] = new TavrixObject { ["id"] = tree.NodeId, ["completion"] = 0, ["vars"] = vars },
            });
        }
        return list;
    }

    private int TimeLeft(LocalLogicTree tree)
    {
        if (tree.TimerSeconds < 0) return -1;
        var elapsed = (long)_time.GetElapsedTime(tree.TimerStartTimestamp).TotalSeconds;
        return (int)Math.Max(0, tree.TimerSeconds - elapsed);
    }

    private void ExpireTimers(LocalUserState state)
    {
        foreach (var tree in state.Logic.ToList())
            if (tree.TimerSeconds >= 0 && TimeLeft(tree) == 0) ExitNode(state, tree);
    }

    private void AnswerIncVar(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data)
    {
        var name = data.SafeGetString("name", "");
        var treeId = data.SafeGetValue("treeID", 0);
        // One call is one find, take or tap of the game: a larger "amount" from a client would claim
        // items no game gave, so each call adds one step whatever it asks.
        const int amount = 1;
        ExpireTimers(state);

        var found = false;
        foreach (var tree in state.Logic.ToList())
        {
            if (treeId != 0 && tree.TreeId != treeId) continue;
            var variable = tree.Vars.Find(v => string.Equals(v.Name, name, StringComparison.Ordinal));
            if (variable == null) continue;
            found = true;
            var old = variable.Value;
            var next = (long)old + amount;
            if (variable.MaxValue > 0) next = Math.Min(next, variable.MaxValue);
            variable.Value = (int)Math.Min(next, int.MaxValue);
            PushToAccount(state.Account, "logic.progress", new TavrixObject
            {
                ["id"] = tree.NodeId,
                ["treeID"] = tree.TreeId,
                ["name"] = name,
                ["oldValue"] = old,
                ["value"] = variable.Value,
                ["maxValue"] = variable.MaxValue,
            });
            var counters = tree.Vars.Where(v => v.MaxValue > 0).ToList();
            if (counters.Count > 0 && counters.All(v => v.Value >= v.MaxValue)) ExitNode(state, tree);
        }

        session.SendAnswer(envelope, found ? "ok" : "paramsWrong", new TavrixObject { ["name"] = name });
    }

    /// <summary>
    /// Leaves the tree's node: "logic.exitNode" with its results, then the next node (from the Logic
    /// table when there is one, else the same counters afresh), or the tree ends.
    /// </summary>
    private void ExitNode(LocalUserState state, LocalLogicTree tree)
    {
        PushToAccount(state.Account, "logic.exitNode", new TavrixObject
        {
            ["id"] = tree.NodeId,
            ["treeID"] = tree.TreeId,
            ["name"] = tree.Name,
            ["results"] = tree.Results.Select(r => (object?)new TavrixObject(r)).ToList(),
        });
        ApplyAttributeResults(state, tree.Results);
        if (tree.NextNodeId <= 0)
        {
            state.Logic.Remove(tree);
            return;
        }

        var next = _seed.LogicTable?.FirstOrDefault(t => t.id == tree.TreeId)?.nodes.Find(n => n.id == tree.NextNodeId);
        if (next != null)
        {
            tree.MoveTo(next);
        }
        else
        {
            tree.NodeId = tree.NextNodeId;
            tree.NextNodeId = 0;
            foreach (var v in tree.Vars) v.Value = 0;
        }
        if (tree.TimerSeconds >= 0) tree.TimerStartTimestamp = _time.GetTimestamp();
    }

    /// <summary>"attr" results add their value to the attribute, "attrSet" results set it.</summary>
    private void ApplyAttributeResults(LocalUserState state, List<TavrixObject> results)
    {
        var changed = new List<object?>();
        foreach (var result in results)
        {
            var type = result.SafeGetString("type", "");
            var name = result.SafeGetString("name", "");
            if (name.Length == 0 || type is not ("attr" or "attrSet")) continue;
            var value = result.SafeGetValue("value", 0L);
            if (type == "attr" && state.Attributes.TryGetValue(name, out var held) && held != null && ValueConversion.TryGet(held, out long current))
                value += current;
            var stored = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
            if (Store(state, name, stored)) changed.Add(Entry(name, stored));
        }
        PushChanged(state, changed);
    }

    // ---- graphs ----

    private void AnswerGraphWrite(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data, bool change)
    {
        var name = data.SafeGetString("name", "");
        var graph = state.Graphs.Find(g => g.Id == data.SafeGetValue("graphID", 0));
        if (graph == null || name.Length == 0)
        {
            session.SendAnswer(envelope, "paramsWrong", new TavrixObject { ["name"] = name });
            return;
        }

        if (change)
        {
            var current = graph.Vars.SafeGetValue(name, 0L);
            graph.Vars[name] = (int)Math.Clamp(current + data.SafeGetValue("val", 0L), int.MinValue, int.MaxValue);
        }
        else
        {
            graph.Vars[name] = data["val"] ?? 0;
        }
        session.SendAnswer(envelope, "ok", new TavrixObject { ["name"] = name });
    }

    private static void AnswerGraphChoose(ILocalBackendSession session, TavrixObject envelope, LocalUserState state, TavrixObject data)
    {
        var graph = state.Graphs.Find(g => g.Id == data.SafeGetValue("graphID", 0));
        if (graph == null)
        {
            session.SendAnswer(envelope, "paramsWrong");
            return;
        }
        graph.NodeId = data.SafeGetValue("choice", graph.NodeId);
        session.SendAnswer(envelope, "ok");
    }

    // ---- plumbing ----

    private LocalUserState StateOf(string account)
    {
        if (!_accounts.TryGetValue(account, out var state))
        {
            state = new LocalUserState(account, _seed);
            ImportFromAccount(state);
            foreach (var tree in state.Logic)
                if (tree.TimerSeconds >= 0) tree.TimerStartTimestamp = _time.GetTimestamp();
            _accounts[account] = state;
        }
        return state;
    }

    private void PushToAccount(string account, string messageType, TavrixObject data)
    {
        foreach (var session in _sessions.Values)
        {
            if (!session.IsOpen || !string.Equals(AccountOf(session), account, StringComparison.Ordinal)) continue;
            session.SendPush(messageType, new TavrixObject(data));
        }
    }
}
