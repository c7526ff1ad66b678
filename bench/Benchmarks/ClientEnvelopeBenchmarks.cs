/*
 * Drives a TavrixClient over an in-memory transport to time one request with its answer, and one
 * message that nobody asked for. Setup installs the services, connects the client and feeds it a
 * login answer through the transport's MessageReceivedHandler, the same entry both benchmarks use
 * for incoming messages. Both share one mutable answer object and set its id before delivering it.
 * The services are static, so they are replaced in Setup and disposed after the client in Cleanup.
 */
using Backend.Client;
using Backend.Client.Transports;
using BenchmarkDotNet.Attributes;
using Framework;
using Microsoft.Extensions.Logging;

namespace Benchmarks;

/// <summary>
/// The client's own cost per request and per received message (envelope, ids, monitor, events),
/// over a transport that drops what it is given; with trace logging off (the game's setting) and
/// on (bodies rendered as masked JSON).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ClientEnvelopeBenchmarks
{
    private TavrixClient _client = null!;
    private SinkTransport _transport = null!;
    private TavrixObject _answer = null!;

    [Params(false, true)]
    public bool TraceLogging { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Clears whatever services the process already holds, so that Initialize installs loggers
        // built with this run's TraceLogging value.
        TavrixServices.Dispose();
        TavrixServices.Initialize(new BenchServices(TraceLogging));
        var config = new TavrixConfig(0, new TavrixBuildSettings());
        config.InitializeDefault(new TavrixProjectInfo("wisp-revel", "ck-bench", TavrixProjectMode.Live));
        // The factory keeps a reference to the transport while handing it to the client, which is
        // how the benchmarks later reach its handler.
        _client = new TavrixClient(config) { TransportFactoryOverride = _ => _transport = new SinkTransport() };
        // An empty subscriber, so that raising the event includes the cost of calling a handler.
        _client.MessageReceived += (_, _, _, _) => { };
        // Must come before the login answer: _transport is null until connecting makes the client
        // call the factory.
        _client.Connect();
        // Plays the server's part by hand, since the sink transport produces no messages of its
        // own.
        _transport.MessageReceivedHandler!(new TavrixObject { ["t"] = "user.login", ["errorCode"] = "ok", ["data"] = new TavrixObject { ["connectionID"] = "c" } });
        _answer = new TavrixObject
        {
            ["t"] = "room.event",
            ["errorCode"] = "ok",
            ["id"] = 0,
            ["data"] = new TavrixObject { ["actionID"] = "game.clicked", ["index"] = 3, ["score"] = 120, ["user"] = 1042 },
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        TavrixServices.Dispose();
    }

    /// <summary>One request out and its answer in (the answer ends the monitor's watch).</summary>
    [Benchmark]
    public int RequestAndAnswer()
    {
        var id = _client.SendRequest("room.event", new TavrixObject { ["actionID"] = "game.click", ["index"] = 3 });
        // The answer takes the id SendRequest just returned, so the client can pair the two; a
        // stale id would leave the new request unanswered.
        _answer["id"] = id;
        _transport.MessageReceivedHandler!(_answer);
        return id;
    }

    [Benchmark]
    public void ReceivePush()
    {
        // Set on each call because RequestAndAnswer writes its own ids into the same object.
        _answer["id"] = 0;
        _transport.MessageReceivedHandler!(_answer);
    }

    private sealed class SinkTransport : Transport
    {
        public SinkTransport() : base(new TransportConfig(), new NullTransportAnalytics()) => Info = new TransportInfo(TransportProtocol.Kcp, "sink");
        public override bool Started => true;
        public override bool Connected => true;
        /// <summary>
        /// Reports the connection as open before returning, so no waiting or network delay enters
        /// Setup.
        /// </summary>
        public override void Connect() => ConnectionOpenedHandler?.Invoke(this);
        public override void Disconnect() { }
        public override void SendMessage(TavrixObject message) { }
        public override void SendBatch(IList<TavrixObject> messages) { }
        /// <summary>
        /// Messages are handed in as ready objects, so decoding bytes is no part of what is
        /// measured.
        /// </summary>
        protected override TavrixObject? ReadMessage(ArraySegment<byte> bytes, bool compressed) => null;
    }

    private sealed class InlineRunner : IMainThreadRunner
    {
        /// <summary>
        /// Runs the action on the caller's stack, so work sent to the main thread has finished when
        /// the call returns and counts towards the measured time.
        /// </summary>
        public void RunInMainThread(Action action) => action();
    }

    private sealed class Stopwatches : IStopwatchFactory
    {
        public IStopwatch Create() => new Watch();

        private sealed class Watch : IStopwatch
        {
            private readonly System.Diagnostics.Stopwatch _watch = new();
            public TimeSpan Elapsed => _watch.Elapsed;
            public void Start() => _watch.Start();
        }
    }

    /// <summary>Loggers that format every enabled line and drop it.</summary>
    private sealed class DroppingLoggers(bool trace) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) => new Logger(trace);
        public void AddProvider(ILoggerProvider provider) { }
        public void Dispose() { }

        private sealed class Logger(bool trace) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Trace is the lowest level (0), so with trace off, Debug (1) and above still pass and
            /// only Trace lines are skipped.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => trace || logLevel > LogLevel.Trace;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Calling the formatter makes building the text part of the cost, while discarding
                // the result keeps output out of it.
                if (IsEnabled(logLevel)) _ = formatter(state, exception);
            }
        }
    }

    private sealed class BenchServices(bool trace) : ITavrixServiceLocatorFactory
    {
        public ISharedPrefs CreateSharedPrefs() => new MemorySharedPrefs();
        public ILogService CreateLogService() => new FactoryLogService(new DroppingLoggers(trace));
        public ITavrixAnalyticsService CreateAnalyticsService() => new TavrixAnalyticsService(null);
        public IMainThreadRunner CreateMainThreadRunner() => new InlineRunner();
        public IApplicationInfo CreateApplicationInfo() => new EngineApplicationInfo(
            new ApplicationFacts("com.corvane.bench", "1.0", "LinuxPlayer", "bench-device-0001", Path.GetTempPath(), AppContext.BaseDirectory),
            new SystemInformation("Bench", "Linux", "6"));
        public IStopwatchFactory CreateFuzzyStopwatchFactory() => new Stopwatches();
        public Framework.IHttpClientFactory CreateHttpClientFactory() => new DefaultHttpClientFactory();
        public IInternetReachabilityProvider CreateInternetReachabilityProvider() => new EngineInternetReachabilityProvider();
    }
}
