/*
 * Measures two client-side costs: turning a MessagePack-encoded room answer back into typed users,
 * and applying the full set of game variables to the vars module. Setup builds both inputs once,
 * so the benchmark methods only read the fields it filled and cannot run before it. The nested
 * link and service exist so that the module can be constructed without a connection.
 */
using Backend.Client;
using Backend.Data;
using BenchmarkDotNet.Attributes;
using Game.Api;
using LocalBackend.Messaging;

namespace Benchmarks;

/// <summary>Reading the game's busiest answers: a four-player room join from the wire, and all game variables.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ApiMessageBenchmarks
{
    private byte[] _roomJoin = [];
    private TavrixObject _vars = null!;
    private TavrixApiModuleVars _module = null!;

    private sealed class NullLink : ITavrixApiLink
    {
        /// <summary>
        /// The empty accessors discard the handler, so subscribing stores nothing and the event is
        /// not raised.
        /// </summary>
        public event MessageReceivedHandler? MessageReceived { add { } remove { } }

        public event TavrixCommunicator.PreDestroyHandler? PreDestroy { add { } remove { } }

        public TavrixCommunicator? Communicator => null;

        public void AddMergeableRequestType(TavrixRequestDescriptor descriptor)
        {
        }
    }

    private sealed class Service() : AbstractTavrixApiService(new NullLink(), static (_, _) => null);

    [GlobalSetup]
    public void Setup()
    {
        var users = new List<object?>();
        for (var i = 0; i < 4; i++)
        {
            var polys = new List<object?>();
            // Each polygon differs by its index: p = 4 gives x = 40 and y = 28, with the same size
            // and path for all five.
            for (var p = 0; p < 5; p++) polys.Add(new Polygon { x = p * 10, y = p * 7, width = 30, height = 20, path = [1, 2, 3, 4, 5, 6, 7, 8] }.ConvertToTavrixObject());
            users.Add(new TavrixObject
            {
                ["id"] = (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["name"] = "Player " + i,
                ["foundPolys"] = polys,
                ["foundPolyIdx"] = new List<object?> { 0, 1, 2, 3, 4 },
                ["hits"] = new List<object?> { true, false, true, true, false },
                ["roundStars"] = new List<object?> { 1, 2, 3 },
                ["score"] = 120,
            });
        }

        var room = new TavrixObject { ["roomID"] = 7, ["state"] = "play", ["round"] = 2, ["rounds"] = 3, ["users"] = users, ["version"] = 1 };
        // Encoding happens here, outside the timed code; ToArray leaves a plain byte array that
        // each decode can read again from the start.
        _roomJoin = new MessagePackSerializer().Serialize(room).ToArray();

        var entries = new List<object?>();
        // Each value is a delegate and is called once here, so the benchmark applies ready values
        // and does not pay for computing them.
        foreach (var (key, value) in GameApiMessageHandler.GameVariables) entries.Add(new TavrixObject { ["key"] = key, ["val"] = value() });
        _vars = new TavrixObject { ["data"] = entries };
        _module = new TavrixApiModuleVars(new Service());
    }

    [Benchmark]
    public int DecodeAndParseRoomJoin()
    {
        var data = (TavrixObject)MessagePackDeserializer.Parse(_roomJoin)!;
        // The count is returned so that the parsed list has a consumer and the work cannot be
        // optimised away.
        return MessageFields.Items(data, "users", static o => new UserOut(o)).Count;
    }

    [Benchmark]
    public int ApplyAllGameVariables() => _module.Apply(_vars).Count;
}
