using Backend.Client;
using Engine;
using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>
/// The player's graph states from every "graph.get" answer; writes a variable ("graph.set",
/// "graph.change") and refreshes after each answer and each finished, aborted or restarted graph.
/// </summary>
public class GraphLogicManager : AbstractTavrixApiModuleManagerWithTable
{
    private readonly Dictionary<int, LogicGraph> _graphs = new();
    private readonly LogicGraphParser _graphParser;
    private readonly ILogger _logger;
    private List<Action<Dictionary<int, LogicGraph>>?>? _graphGetCallbacks;

    public GraphLogicManager(
        ITavrixApiLink communicator,
        AbstractTavrixApiService.RequestFactoryMethod requestFactory,
        ITavrixTable<TavrixTableGraphsItem>? table,
        EngineHost? host = null)
        : base(communicator, requestFactory, null, host)
    {
        // Messages are never held for the table (see OnTavrixMessageReceived), so no table wait runs.
        _graphParser = new LogicGraphParser(table);
        _logger = DataLog.GetLogger(nameof(GraphLogicManager));
    }

    public event Action<Dictionary<int, LogicGraph>>? GraphUpdated;
    public event Action<LogicGraph>? GraphFinished;
    public event Action<LogicGraph>? GraphAborted;
    public event Action<LogicGraph>? GraphRestarted;

    public Dictionary<int, LogicGraph> Graphs => _graphs;

    /// <summary>The callback runs after the next "graph.get" message, failed ones included.</summary>
    public void RequestGraphGet(Action<Dictionary<int, LogicGraph>>? callback)
    {
        if (callback != null) (_graphGetCallbacks ??= new()).Add(callback);
        _requestFactory("graph.get", new TavrixObject())?.Request(null);
    }

    public bool TryGetGraphAndVar(int graphID, string varName, out LogicGraph graph, out object? graphVar)
    {
        graphVar = null;
        if (!_graphs.TryGetValue(graphID, out graph) || graph.ID <= 0 || graph.State.NodeID <= 0)
        {
            _logger.LogError("No graph with ID {GraphId} is found", graphID);
            return false;
        }

        return graph.State.Vars != null && graph.State.Vars.TryGetValue(varName, out graphVar);
    }

    public void SetGraphVar(int graphID, string name, object? value)
    {
        if (!TryGetGraphAndVar(graphID, name, out var graph, out var held))
        {
            _logger.LogError("Graph with ID {GraphId} has no variable named {Name}", graphID, name);
            return;
        }

        if (held == null ? value == null : held.Equals(value)) return;
        graph.State.Vars![name] = value;
        _requestFactory("graph.set", new TavrixObject { ["graphID"] = graphID, ["name"] = name, ["val"] = value })?.Request(null);
    }

    /// <exception cref="FormatException">The held value is not an integer.</exception>
    /// <exception cref="InvalidCastException">The held value is not an integer.</exception>
    /// <exception cref="OverflowException">The held value does not fit 32 bits.</exception>
    public void ChangeGraphVar(int graphID, string name, int delta)
    {
        if (!TryGetGraphAndVar(graphID, name, out var graph, out var held))
        {
            _logger.LogError("Graph with ID {GraphId} has no variable named {Name}", graphID, name);
            return;
        }

        var current = TypeConverter.Convert<int>(held);
        graph.State.Vars![name] = current + delta;
        _requestFactory("graph.change", new TavrixObject { ["graphID"] = graphID, ["name"] = name, ["val"] = delta })?.Request(null);
    }

    // Graph states are read against the table's content, not queued for it: an answer that comes
    // before the table holds nothing, and the next one fills the graphs.
    protected override void OnTavrixMessageReceived(string messageType, string errorCode, TavrixObject? data, int requestId)
    {
        switch (messageType)
        {
            case "graph.get":
                ApplyGraphGet(errorCode, data);
                RunGraphGetCallbacks();
                break;
            case "graph.set":
            case "graph.change":
                RequestGraphGet(null);
                break;
            case "graph.aborted":
                OnGraphEnded(errorCode, data, GraphAborted);
                break;
            case "graph.restarted":
                OnGraphEnded(errorCode, data, GraphRestarted);
                break;
            case "graph.finished":
                OnGraphEnded(errorCode, data, GraphFinished);
                break;
        }
    }

    public override void Dispose()
    {
        _graphs.Clear();
        base.Dispose();
    }

    private void ApplyGraphGet(string errorCode, TavrixObject? data)
    {
        if (data == null || errorCode != TavrixErrorCodes.OK || MessageFields.AsList(data["list"]) is not { } list) return;
        _graphs.Clear();
        foreach (var element in list)
        {
            if (element is TavrixObject entry && _graphParser.TryParse(entry, out var graph))
                _graphs[graph.ID] = graph;
        }

        GraphUpdated?.Invoke(_graphs);
    }

    // Callbacks given while these run wait for the next answer.
    private void RunGraphGetCallbacks()
    {
        var callbacks = _graphGetCallbacks;
        if (callbacks == null || callbacks.Count == 0) return;
        _graphGetCallbacks = null;
        foreach (var callback in callbacks) callback?.Invoke(_graphs);
    }

    private void OnGraphEnded(string errorCode, TavrixObject? data, Action<LogicGraph>? handler)
    {
        if (data != null && errorCode == TavrixErrorCodes.OK && _graphs.TryGetValue(data.SafeGetValue("id", 0), out var graph))
            handler?.Invoke(graph);
        RequestGraphGet(null);
    }
}

public static class GraphLogicManagerExtensions
{
    public static void IncGraphVar(this GraphLogicManager manager, int graphID, string name, int delta) => manager.ChangeGraphVar(graphID, name, delta);

    public static void DecGraphVar(this GraphLogicManager manager, int graphID, string name, int delta) => manager.ChangeGraphVar(graphID, name, -delta);
}
