using System.Collections.Concurrent;
using Engine;
using Framework;
using Framework.Configuration;
using Microsoft.Extensions.Logging;

namespace Framework.Tests.Configuration;

/// <summary>These tests make engine hosts, which become the process's latest host: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConfigHostCollection
{
    public const string Name = "ConfigHost";
}

internal sealed class ListLogger : ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Enqueue(formatter(state, exception));
}

/// <summary>A provider the test drives: it answers when told to, or never.</summary>
internal sealed class ScriptedProvider : IConfigProvider
{
    private Action<bool>? _pending;

    public bool Initialized { get; set; }
    public bool Available { get; set; } = true;
    public Dictionary<string, object?>? Remote { get; set; }
    public int FetchCount { get; private set; }

    /// <summary>Set: answer at once with this result; null: hold the answer until <see cref="Answer"/>.</summary>
    public bool? AutoAnswer { get; set; }

    public void Initialize(Action? callback)
    {
        Initialized = true;
        callback?.Invoke();
    }

    public void Fetch(Action<bool> callback)
    {
        FetchCount++;
        if (AutoAnswer is { } result) callback(result);
        else _pending = callback;
    }

    public void Answer(bool result, Dictionary<string, object?>? remote)
    {
        Remote = remote;
        var pending = _pending;
        _pending = null;
        pending?.Invoke(result);
    }

    public IDictionary<string, object?>? GetConfig() => Remote;

    public T GetConfigValue<T>(string key, T defaultValue) =>
        Remote != null && Remote.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
}

internal sealed class TestConfig : Config
{
    public TestConfig(IConfigProvider provider, TimeSpan timeout, ConfigFile file, EngineHost host, ILogger logger)
        : base(provider, timeout, null, file, host, logger)
    {
    }

    public override TavrixProjectKeys GetTavrixProjectKeys() => new("proj", "live-key", "dev-key");
}

internal static class HostExtensions
{
    /// <summary>
    /// Runs frames until the condition holds. File reads finish on the thread pool in real time, so the
    /// bound is real time (not a frame count) and the loop yields between frames.
    /// </summary>
    public static void RunUntilReal(this EngineHost host, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(4), "condition not reached");
            host.RunFrame();
            if (!condition()) Thread.Sleep(1);
        }
    }
}

/// <summary>A temporary persistent folder and package folder, removed afterwards.</summary>
internal sealed class ConfigFolders : IDisposable
{
    public ConfigFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "cfgtest-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Package = Path.Combine(Root, "package");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Package);
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Package { get; }
    public string Version => "1.4.2";
    public string SavedPath => Path.Combine(Persistent, "appconfig1.4.2.json");
    public string BuiltinPath => Path.Combine(Package, ConfigFile.SA_FILENAME);

    public ConfigFile CreateFile(ILogger logger) => new(Persistent, Version, BuiltinPath, logger);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
