/*
 * Provides a complete asset environment in a temporary folder: generated bundle files, a local
 * server over them, an engine host and the bundle system. Builders turn downloaded templates into
 * scene objects, and `ServiceFor` creates the bundle service on top with a chosen address list.
 * Nothing advances by itself, so `RunUntil`, `RunFrames` and `OnMain` pump the frames in which
 * posted work and downloads complete. The constructor fills static fields that `DisposeAsync`
 * clears again, hence two beds must not be alive together.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Framework;
using Framework.Configuration;
using Game.Lobby;
using Game.Player.Data;
using Game.Shell.Assets;
using Game.Shell.Startup;
using Game.Shell.Util;
using LocalBackend;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Shell.Assets;

internal sealed record LogLine(LogLevel Level, string Text, double Time);

/// <summary>Keeps every line with the engine time it was written at.</summary>
internal sealed class CapturingLogger(EngineHost host) : ILogger
{
    public List<LogLine> Lines { get; } = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Workers can log while the test thread reads, so writers and readers both take this lock.
        lock (Lines) Lines.Add(new LogLine(logLevel, formatter(state, exception), host.Time.UnscaledTime));
    }

    /// <summary>
    /// Compares the start of the text ordinally over all lines since the bed was created, and
    /// returns a copy that can be enumerated without the lock.
    /// </summary>
    public List<LogLine> Matching(string start)
    {
        lock (Lines) return Lines.Where(l => l.Text.StartsWith(start, StringComparison.Ordinal)).ToList();
    }
}

internal sealed class RecordingTracker : IAssetErrorTracker
{
    public List<(string Result, string Type, string Url)> Errors { get; } = [];

    public void TrackError(string result, string type, string url) => Errors.Add((result, type, url));
}

/// <summary>
/// A bundle folder served by the local backend, the engine's asset-bundle system over it and the bundle
/// service with its configuration. The asset state is process-wide, so these tests run alone.
/// </summary>
internal sealed class AssetTestBed : IAsyncDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "assets-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private readonly List<double> _failures = [];

    public AssetTestBed()
    {
        // Clears the static state of the bundle service before anything here can read it.
        AddressablesService.ResetForTests();
        // An earlier test's host shut the registry down; each bed starts a fresh one.
        Game.Shell.Widgets.DisposablesController.ResetDomain();
        Host = new EngineHost();
        Logger = new CapturingLogger(Host);
        Directory.CreateDirectory(Folder);
        // The files and the catalog must be on disk before the server begins to serve the folder.
        WriteFiles();
        Server = new LocalBackendServer(LocalBackendOptions.ForTests()).Add(new AssetBundleFeature(Folder));
        // Blocks because a constructor cannot await, and the base address is needed as soon as the
        // bed is handed out.
        Server.StartAsync().GetAwaiter().GetResult();
        // The cache lies under the bed's own unique root, so each bed starts with nothing cached
        // and the folder disappears with it.
        System = new AssetBundleSystem(_http, Path.Combine(_root, "cache")).AttachTo(Host);
        // Builds the object for each template with the builder name `Box`. The `kind` in its data
        // picks the component, while `map` or a missing kind gives a bare object named after the
        // key.
        System.RegisterBuilder("Box", (t, parent) =>
        {
            var o = Host.Scenes.CreateObject(t.Key);
            if (parent is SceneObject p) o.SetParent(p);
            // `TryGetProperty` throws on an element that is not a JSON object, so the value kind
            // is tested first.
            var kind = t.Data.ValueKind == global::System.Text.Json.JsonValueKind.Object && t.Data.TryGetProperty("kind", out var k) ? k.GetString() : null;
            switch (kind)
            {
                case "level": o.AddComponent<Level>(); break;
                case "gate": o.AddComponent<Gate>(); break;
                case "cloud": o.AddComponent<Cloud>(); break;
            }
            return o;
        });
        Addressables.System = System;
        Addressables.Host = Host;
        Addressables.Logger = Logger;
        EventDispatcher.AddListener<OnAddressableLoadFailed>(OnFailed);
    }

    public EngineHost Host { get; }
    public CapturingLogger Logger { get; }
    public LocalBackendServer Server { get; }
    public AssetBundleSystem System { get; }
    public RecordingTracker Tracker { get; } = new();
    public GameStateService GameState { get; } = new();
    public string Folder => Path.Combine(_root, "bundles");

    /// <summary>Engine times of the load-failure events.</summary>
    public IReadOnlyList<double> Failures => _failures;

    public string BundlesUrl => new Uri(Server.HttpBaseAddress, "bundles/").ToString();
    public string DeadUrl => new Uri(Server.HttpBaseAddress, "gone/").ToString();

    private void OnFailed(OnAddressableLoadFailed _) => _failures.Add(Host.Time.UnscaledTime);

    private void WriteFiles()
    {
        var items = new List<(string, string, AssetKind, string[])>();
        // Writes one file and records it for the catalog. The encoding omits the byte order mark,
        // so the bytes served are exactly the given text.
        void Add(string key, string content, AssetKind kind, params string[] labels)
        {
            var file = key + (kind == AssetKind.Text ? ".txt" : ".json");
            File.WriteAllText(Path.Combine(Folder, file), content, new UTF8Encoding(false));
            items.Add((key, file, kind, labels));
        }
        Add("text", "hello", AssetKind.Text, "words");
        Add("more", "more words", AssetKind.Text, "words");
        Add("cup", "{\"builder\":\"Box\",\"data\":{\"kind\":\"level\"}}", AssetKind.Template);
        Add("cloud", "{\"builder\":\"Box\",\"data\":{\"kind\":\"cloud\"}}", AssetKind.Template);
        Add("plain", "{\"builder\":\"Box\",\"data\":{}}", AssetKind.Template);
        for (var i = 0; i < 20; i++)
        {
            Add("map" + i, "{\"builder\":\"Box\",\"data\":{\"kind\":\"map\"}}", AssetKind.Template, "maps");
            if (i < 4) Add("gate" + i, "{\"builder\":\"Box\",\"data\":{\"kind\":\"gate\"}}", AssetKind.Template);
        }
        // Two badge frames, a sprite list a window holds and gives back.
        for (var i = 1; i <= 2; i++)
        {
            var file = "CollectionFrame_" + i + ".png";
            File.WriteAllBytes(Path.Combine(Folder, file), Game.Tests.Shell.Widgets.ImagesLoaderTests.TinyPng());
            items.Add(("CollectionFrame_" + i, file, AssetKind.Sprite, ["CollectionFrames"]));
        }
        // Written last, because the catalog is built from the folder and the list of items
        // collected above.
        File.WriteAllText(Path.Combine(Folder, "catalog.json"), AssetCatalog.Build(Folder, items).ToJson());
    }

    public AppConfig Config(string? bundlesPath)
    {
        // Null means there is no remote configuration at all, which differs from a `bundles_path`
        // that is present but unreadable.
        var remote = bundlesPath is null ? null : new Dictionary<string, object?> { ["bundles_path"] = bundlesPath };
        var config = new AppConfig(new FixedProvider(remote, answers: true),
            new ConfigFile(_root, "1.0.0", Path.Combine(_root, "none.json"), NullLogger.Instance), Host, NullLogger.Instance);
        return config;
    }

    /// <summary>A bundle service whose configuration lists the given addresses, initialised.</summary>
    public AddressablesService Service(params string[] addresses) =>
        ServiceFor(global::System.Text.Json.JsonSerializer.Serialize(addresses));

    /// <summary>
    /// Takes the raw configuration text, so tests can pass malformed lists. The service exists
    /// before the configuration is ready, and frames run until it is, so `BundlesPath` is settled
    /// on return.
    /// </summary>
    public AddressablesService ServiceFor(string bundlesPath)
    {
        var config = Config(bundlesPath);
        var service = new AddressablesService(config, GameState, Tracker);
        RunUntil(() => config.Initialized);
        return service;
    }

    public void LoadCatalog()
    {
        var op = System.InitializeAsync();
        RunUntil(() => op.IsDone);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs nothing. The
    /// limit is real time, not engine time, and the short sleep lets background downloads progress
    /// between frames.
    /// </summary>
    public void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var watch = global::System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // A guard against a hang, not a measure: the message is built only then, under the logger's lock,
            // as workers may still be writing lines.
            if (watch.Elapsed >= TimeSpan.FromSeconds(seconds))
            {
                lock (Logger.Lines) Assert.Fail("condition not reached:\n" + string.Join("\n", Logger.Lines.Select(l => l.Text)));
            }
            Host.RunFrame();
            if (!condition()) Thread.Sleep(1);
        }
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs work on the main thread inside a frame, as the game does.</summary>
    public void OnMain(Action action)
    {
        var done = false;
        Host.MainThread.Post(() =>
        {
            action();
            // Set only after the action has returned, so `OnMain` does not come back while the
            // work is half done.
            done = true;
        });
        RunUntil(() => done);
    }

    /// <summary>
    /// Static references are cleared before the objects behind them are disposed, so later code
    /// cannot reach a dead system. The bundle system goes before the server and the HTTP client it
    /// uses, and the folder is deleted last. An I/O error there leaves the temporary folder behind
    /// without failing the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        EventDispatcher.RemoveListener<OnAddressableLoadFailed>(OnFailed);
        Addressables.System = null;
        Addressables.Host = null;
        Addressables.Logger = NullLogger.Instance;
        AddressablesService.ResetForTests();
        System.Dispose();
        await Server.DisposeAsync();
        Host.Dispose();
        _http.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
