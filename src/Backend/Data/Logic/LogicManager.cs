/*
 * Mirrors the player's logic nodes in a dictionary by node id, with a second index by tag. A
 * "logic.get" answer is merged by ApplyLogicGet, which raises LogicUpdated and starts the
 * one-second timer; the timer counts nodes down and asks again when one reaches 0. Exit pushes and
 * "logic.incVar" answers also lead to a forced request, while progress pushes change a held
 * variable directly. Forced requests share one spacing rule and at most one deferred send, and
 * Dispose stops the timer and that send before emptying the nodes.
 */
using System.Collections;
using Backend.Client;
using Engine;

namespace Backend.Data;

/// <summary>
/// The client's copy of the player's position in the backend's logic trees: one node per tree,
/// learned from every "logic.get" answer (whoever asked), kept up to date by the logic pushes and
/// counted down once a second. Nodes whose countdown runs out are refreshed from the backend.
/// </summary>
public class LogicManager : AbstractTavrixApiModuleManagerWithTable
{
    public delegate void LogicUpdatedHandler(Dictionary<int, LogicNode> nodes);
    public delegate void ExitNodeHandler(LogicNode? node, IList? results);
    public delegate void NodeProgressHandler(LogicNode node, TavrixLogicNodeVar nodeVar, int oldValue);

    /// <summary>The throttle of non-forced "logic.get" requests.</summary>
    public static readonly TimeSpan UpdateMinTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Requests the manager makes itself are at least this far apart, so a node the backend keeps
    /// reporting at 0 seconds left does not turn into a request loop.
    /// </summary>
    public static readonly TimeSpan ForcedUpdateMinInterval = TimeSpan.FromSeconds(1);

    private readonly Dictionary<int, LogicNode> _nodes = new();
    private readonly EngineHost? _host;
    private readonly TimeProvider _clock;
    private readonly long _refTimeStart;
    /// <summary>
    /// Rebuilt with each applied answer; null until the first one and again after Dispose.
    /// </summary>
    private Dictionary<string, LogicNode>? _taggedNodes;
    private ITavrixTable<TavrixTableLogicItem>? _logicTable;
    /// <summary>
    /// Measured on RefTime, which starts at 0 with the manager. Setting it back to zero lets a
    /// non-forced request through early, provided the manager itself is at least 30 s old.
    /// </summary>
    private TimeSpan _updateRequestedTime = TimeSpan.Zero;
    private TavrixObject? _logicGetRequestParameters;
    private UniTimer? _secondsTimer;
    /// <summary>
    /// Null until the first forced request, which therefore goes out without a wait.
    /// </summary>
    private TimeSpan? _lastForcedRequestTime;
    /// <summary>
    /// Non-null while a deferred request is waiting; its identity tells a waiting task whether it
    /// is still the current one.
    /// </summary>
    private CancellationTokenSource? _deferredRequest;

    /// <param name="host">The frame loop of the table wait, the countdown and deferred requests; null takes the running host.</param>
    /// <param name="clock">The monotonic clock of the throttle; null takes the host's.</param>
    public LogicManager(
        ITavrixApiLink communicator,
        AbstractTavrixApiService.RequestFactoryMethod requestFactory,
        ITavrixTable<TavrixTableLogicItem>? logicTable,
        EngineHost? host = null,
        TimeProvider? clock = null)
        : base(communicator, requestFactory, logicTable, host)
    {
        _host = host;
        _clock = clock ?? (host ?? EngineHost.Current)?.TimeProvider ?? TimeProvider.System;
        _refTimeStart = _clock.GetTimestamp();
        _logicTable = logicTable;
    }

    public event LogicUpdatedHandler? LogicUpdated;
    public event ExitNodeHandler? ExitNode;
    public event NodeProgressHandler? NodeProgress;

    public Dictionary<int, LogicNode> Nodes => _nodes;

    private TimeSpan RefTime => _clock.GetElapsedTime(_refTimeStart);

    public LogicNode? GetNodeById(int id) => _nodes.TryGetValue(id, out var node) ? node : null;

    /// <summary>
    /// Walks the nodes, skipping those without a table entry, since their tree is null.
    /// </summary>
    public LogicNode? GetNodeByTreeId(int id)
    {
        foreach (var node in _nodes.Values)
            if (node.tree != null && node.tree.id == id) return node;
        return null;
    }

    /// <summary>
    /// A null name matches the first node whose own name is null, such as one that has no table
    /// entry.
    /// </summary>
    public LogicNode? GetNodeByName(string? name)
    {
        foreach (var node in _nodes.Values)
            if (string.Equals(node.name, name, StringComparison.Ordinal)) return node;
        return null;
    }

    public LogicNode? GetNodeByTreeStringID(string? stringID)
    {
        foreach (var node in _nodes.Values)
            if (string.Equals(node.tree?.stringID, stringID, StringComparison.Ordinal)) return node;
        return null;
    }

    public LogicNode? GetNodeByTag(string tag) =>
        _taggedNodes != null && _taggedNodes.TryGetValue(tag, out var node) ? node : null;

    /// <summary>Sends "logic.get"; a non-forced request within 30 s of the last one is skipped.</summary>
    public void RequestLogicGet(bool force)
    {
        // The 30 s throttle applies only while a table is held; without one, non-forced requests
        // pass straight through.
        if (_logicTable != null)
        {
            var t = RefTime;
            if (!force && t - _updateRequestedTime < UpdateMinTimeout) return;
            _updateRequestedTime = t;
        }

        if (force && _tavrixCommunicator != null)
        {
            var now = RefTime;
            if (_lastForcedRequestTime is { } last && now - last < ForcedUpdateMinInterval)
            {
                // Waits out the rest of the interval: with the last forced request at 10.0 s and
                // now at 10.3 s, the wait is 0.7 s.
                DeferForcedRequest(last + ForcedUpdateMinInterval - now);
                return;
            }

            _lastForcedRequestTime = now;
        }

        SendLogicGet();
    }

    public void IncVar(LogicNode? node, string name) => IncVar(name, node?.tree?.id ?? 0);

    public void IncVar(string name, int tree_id)
    {
        var body = new TavrixObject { ["name"] = name };
        // Tree id 0, which a null node or a node without a tree also gives, leaves "treeID" out of
        // the request.
        if (tree_id != 0) body["treeID"] = tree_id;
        _requestFactory("logic.incVar", body)?.Request(null);
        _updateRequestedTime = TimeSpan.Zero;
    }

    protected override void OnTavrixMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        switch (messageType)
        {
            case "logic.get":
                ProcessMessage(messageType, errorCode, data, ApplyLogicGet);
                break;
            case "logic.exitNode":
                ProcessMessage(messageType, errorCode, data, OnExitNode);
                break;
            case "logic.progress":
                ProcessMessage(messageType, errorCode, data, OnProgress);
                break;
            case "logic.incVar":
                // The new value is not in hand here, so the whole state is fetched again.
                ProcessMessage(messageType, errorCode, data, (_, _) => RequestLogicGet(true));
                break;
        }
    }

    public override void Dispose()
    {
        // Cancel runs registered callbacks on the spot, so the field is emptied first and they
        // find no wait.
        var wait = _waitingTableCancellation;
        _waitingTableCancellation = null;
        if (wait != null)
        {
            wait.Cancel();
            wait.Dispose();
        }

        _secondsTimer?.Stop();
        _secondsTimer = null;
        CancelDeferredRequest();
        base.Dispose();
        _logicTable = null;
        _nodes.Clear();
        _taggedNodes = null;
    }

    private void SendLogicGet()
    {
        // One parameter object is built on first use and shared by all later requests, so it must
        // not be changed per request.
        _logicGetRequestParameters ??= new TavrixObject { ["noDump"] = false };
        _requestFactory("logic.get", _logicGetRequestParameters)?.Request(null);
    }

    private void DeferForcedRequest(TimeSpan wait)
    {
        // A pending deferred request already serves this one, so a burst within the interval ends
        // in a single send.
        if (_deferredRequest != null) return;
        // Looked up at each deferral, so a host that started after this manager was built is still
        // found.
        var host = _host ?? EngineHost.Current;
        if (host == null)
        {
            // Without a frame loop nothing can wait: asking now beats never asking.
            _lastForcedRequestTime = RefTime;
            SendLogicGet();
            return;
        }
        var source = new CancellationTokenSource();
        _deferredRequest = source;
        MainLoopTask.Start(host, async () =>
        {
            try
            {
                await host.Tasks.Delay(wait, ignoreTimeScale: true, cancellationToken: source.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            // After a cancel, or once a newer wait has taken over, this task must neither send nor
            // dispose the source, which CancelDeferredRequest has already disposed.
            if (!ReferenceEquals(_deferredRequest, source)) return;
            // Cleared before sending, so a forced request that follows can set up its own wait.
            _deferredRequest = null;
            source.Dispose();
            if (_tavrixCommunicator == null) return;
            _lastForcedRequestTime = RefTime;
            SendLogicGet();
        });
    }

    private void CancelDeferredRequest()
    {
        var source = _deferredRequest;
        _deferredRequest = null;
        if (source == null) return;
        source.Cancel();
        source.Dispose();
    }

    private void ApplyLogicGet(string errorCode, TavrixObject? data)
    {
        // Done before the error check, so a failed answer lifts the throttle as well. With a
        // request at 100 s and an answer at 101 s, a non-forced request at 105 s passes, because
        // 105 - 0 is over 30.
        _updateRequestedTime = TimeSpan.Zero;
        if (data == null || errorCode != TavrixErrorCodes.OK) return;

        // Built in full first: a malformed node fails the answer before anything of it is applied.
        var list = new List<LogicNode>();
        if (MessageFields.AsList(data["logic"]) is { } entries)
        {
            foreach (var element in entries)
            {
                if (element is TavrixObject entry && entry["node"] is TavrixObject nodeData)
                    list.Add(new LogicNode(nodeData, _logicTable));
            }
        }

        // With nothing held, the answer is taken as it is: ids below 1 are kept and a countdown of
        // 0 asks for no refresh.
        if (_nodes.Count == 0)
        {
            _taggedNodes = new Dictionary<string, LogicNode>(StringComparer.Ordinal);
            foreach (var node in list)
            {
                // A repeated id keeps the later node, as a later answer would.
                _nodes[node.id] = node;
                RegisterTags(node);
            }
        }
        else
        {
            (_taggedNodes ??= new Dictionary<string, LogicNode>(StringComparer.Ordinal)).Clear();
            var refresh = false;
            foreach (var node in list)
            {
                if (node.id < 1) continue;
                // 0 means the countdown has run out; -1 means there is none and asks for nothing.
                refresh |= node.timeleft == 0;
                if (_nodes.TryGetValue(node.id, out var held))
                {
                    // The held object stays and only takes over variables and countdown, so
                    // references that callers keep to it remain current.
                    held.CopyVars(node);
                    RegisterTags(held);
                }
                else
                {
                    _nodes[node.id] = node;
                    RegisterTags(node);
                }
            }

            // Nodes missing from the answer are dropped; an answer without a "logic" list
            // therefore empties the dictionary. The ids are copied first, so the dictionary is not
            // changed while its keys are walked.
            var listed = new HashSet<int>(list.Select(n => n.id));
            foreach (var id in _nodes.Keys.Where(id => !listed.Contains(id)).ToList())
                _nodes.Remove(id);

            if (refresh)
            {
                // The merge above stays in place, but LogicUpdated is held back until an answer
                // comes without an expired node.
                RequestLogicGet(true);
                return;
            }
        }

        LogicUpdated?.Invoke(_nodes);
        // Created after the first announced answer and then kept until Dispose, so later answers
        // do not restart the second.
        if (_secondsTimer == null)
        {
            _secondsTimer = new UniTimer(TimeSpan.FromSeconds(1), OnSecondsTimerTick, _host);
            _secondsTimer.Start();
        }
    }

    private void RegisterTags(LogicNode node)
    {
        if (node.tree?.tags is not { } tags || _taggedNodes == null) return;
        // When two nodes carry the same tag, the one registered later wins.
        foreach (var tag in tags)
            if (!string.IsNullOrEmpty(tag)) _taggedNodes[tag] = node;
    }

    private void OnExitNode(string errorCode, TavrixObject? data)
    {
        var node = GetNodeById(data?.SafeGetValue("id", 0) ?? 0);
        // Handlers run before the refresh, so the node they get is still the old one, or null when
        // its id is not held.
        if (ExitNode != null) ExitNode.Invoke(node, MessageFields.AsList(data?["results"]));
        RequestLogicGet(true);
    }

    private void OnProgress(string errorCode, TavrixObject? data)
    {
        var node = GetNodeById(data?.SafeGetValue("id", 0) ?? 0);
        if (node?.vars == null) return;
        var name = data!.SafeGetString("name", "");
        if (name.Length == 0) return;
        // Timer and timeout variables are built without a name, so they cannot match here and a
        // progress push leaves the countdown alone.
        var variable = node.vars.Find(v => string.Equals(v.name, name, StringComparison.Ordinal));
        if (variable == null) return;
        // ReadInt holds large numbers at the 32-bit bounds: 3000000000 becomes 2147483647.
        variable.value = LogicNode.ReadInt(data, "value");
        var oldValue = LogicNode.ReadInt(data, "oldValue");
        NodeProgress?.Invoke(node, variable, oldValue);
    }

    private void OnSecondsTimerTick()
    {
        if (_nodes.Count == 0) return;
        var expired = false;
        foreach (var node in _nodes.Values)
        {
            // Skips nodes without a countdown (-1) and those already at 0, so each expiry is
            // noticed once: from 2, the first tick gives 1 and the second gives 0 and asks.
            if (node.timeleft <= 0) continue;
            node.timeleft--;
            if (node.timeleft == 0) expired = true;
        }

        // Asked after the walk, because an answer handled at once would change the dictionary
        // while it is being enumerated; several expiries in one tick share one request.
        if (expired) RequestLogicGet(true);
    }
}
