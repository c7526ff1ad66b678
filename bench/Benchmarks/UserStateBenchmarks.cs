/*
 * Measures how incoming server messages are applied to player state, with no network. Link plays
 * the connection: Raise fires MessageReceived, which is how prepared answers reach the
 * UserAttributes (through Service) and the LogicManager. Setup builds the answers and raises the
 * first of each kind, so the benchmarks run against state that is already filled.
 */
using Backend.Client;
using Backend.Data;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Api;

namespace Benchmarks;

/// <summary>
/// The per-message cost of the player's state: applying an "attr.getAll" answer of the game's 79
/// attributes, and merging a "logic.get" answer of 30 trees into the logic manager.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class UserStateBenchmarks
{
    private sealed class Link : ITavrixApiLink
    {
        public event MessageReceivedHandler? MessageReceived;
        public event TavrixCommunicator.PreDestroyHandler? PreDestroy;
        public TavrixCommunicator? Communicator => null;
        public void AddMergeableRequestType(TavrixRequestDescriptor descriptor) { }
        public void Raise(string type, TavrixObject data) => MessageReceived?.Invoke(type, "ok", data, 1);
        public void Destroy() => PreDestroy?.Invoke();
    }

    private sealed class Service(Link link) : AbstractTavrixApiService(link, static (_, _) => null);

    private readonly Link _link = new();
    private EngineHost _host = null!;
    private TavrixObject _getAll = null!;
    private TavrixObject _getAllChanged = null!;
    private TavrixObject _logic = null!;
    private LogicManager _logicManager = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        var set = new UserAttributes(new Service(_link));
        _getAll = Answer(set, 0);
        _getAllChanged = Answer(set, 1);
        _link.Raise("attr.getAll", _getAll);

        var table = new TavrixTable<TavrixTableLogicItem>();
        // With two dollar signs, double braces mark the inserted values and single braces are
        // plain JSON. Tree 3 gets id 3, name tree3 and one node with id 300.
        var trees = Enumerable.Range(1, 30).Select(t =>
            $$"""{"id":{{t}},"stringID":"tree{{t}}","tags":["t{{t}}"],"nodes":[{"id":{{t * 100}},"name":"N{{t}}","checks":[{"type":"timer","value":86400}],"vars":[{"type":"counter","name":"TaskItemTake"}]}]}""");
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), "{\"list\":[" + string.Join(",", trees) + "]}");
        table.Loaded = true;
        _logicManager = new LogicManager(_link, static (_, _) => null, table, _host);
        // The ids repeat those of the table: tree t with node t * 100. Changing one side alone
        // would leave the answer pointing at trees or nodes the table lacks.
        _logic = new TavrixObject
        {
            ["logic"] = Enumerable.Range(1, 30).Select(t => (object?)new TavrixObject
            {
                ["id"] = t,
                ["node"] = new TavrixObject
                {
                    ["id"] = t * 100,
                    ["vars"] = new List<object?>
                    {
                        new TavrixObject { ["type"] = "counter", ["name"] = "TaskItemTake", ["value"] = 1, ["maxValue"] = 3 },
                        new TavrixObject { ["type"] = "timer", ["value"] = 3600, ["maxValue"] = 86400 },
                    },
                },
            }).ToList(),
        };
        // The first merge happens here, so the benchmark measures repeating an answer the manager
        // has already received.
        _link.Raise("logic.get", _logic);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _logicManager.Dispose();
        _host.Dispose();
    }

    private static TavrixObject Answer(UserAttributes set, int shift)
    {
        var entries = new List<object?>();
        foreach (var key in set.Keys)
        {
            // Relies on the keys being names of public UserAttributes properties with a generic
            // type, whose first type argument is the value type.
            var type = typeof(UserAttributes).GetProperty(key)!.PropertyType.GetGenericArguments()[0];
            // Shift 0 and shift 1 give different values for every type: false or true, 10 or 11,
            // "text0" or "text1", a list starting with 1 or 2. The arms share no common type, so
            // each is boxed as its own type and an int stays an int.
            object? value = type == typeof(bool) ? shift == 1
                : type == typeof(int) ? 10 + shift
                : type == typeof(float) ? 0.25 + shift
                : type == typeof(string) ? "text" + shift
                : type == typeof(List<int>) ? new List<object?> { 1 + shift, 2, 3 }
                : 0.5 + shift;
            entries.Add(new TavrixObject { ["key"] = key, ["val"] = value });
        }
        return new TavrixObject { ["data"] = entries };
    }

    /// <summary>The held values again: nothing changes, no event is raised.</summary>
    [Benchmark]
    public void ApplyUnchangedGetAll() => _link.Raise("attr.getAll", _getAll);

    /// <summary>Every value changes: 79 conversions and change events.</summary>
    [Benchmark]
    public void ApplyChangedGetAll()
    {
        // Setup left the shift 0 values in place, so the first call sends the shift 1 set.
        // Alternating from then on keeps every call a real change.
        _flip = !_flip;
        _link.Raise("attr.getAll", _flip ? _getAllChanged : _getAll);
    }

    [Benchmark]
    public void MergeLogicAnswer() => _link.Raise("logic.get", _logic);
}
