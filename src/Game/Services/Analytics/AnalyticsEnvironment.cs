using Engine;
using Engine.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Services.Analytics;

/// <summary>What the hub and its modules take from the platform: stored preferences, the clock, the log and the frame loop.</summary>
public sealed class AnalyticsEnvironment
{
    public required Preferences Prefs { get; init; }

    /// <summary>Wall-clock and stopwatch time; the engine's virtual clock in headless runs.</summary>
    public required TimeProvider Clock { get; init; }

    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;

    public ILogger Logger => LoggerFactory.CreateLogger("Analytics");

    /// <summary>The engine whose frames drive the waits; none in plain unit tests.</summary>
    public EngineHost? Host { get; init; }

    public string AppVersion { get; init; } = "";

    /// <summary>Waits for the given time on the frame loop when there is one, else on the clock.</summary>
    public Task Delay(int milliseconds, CancellationToken cancellationToken) =>
        Host != null ? Host.Tasks.Delay(milliseconds, true, cancellationToken) : Task.Delay(TimeSpan.FromMilliseconds(milliseconds), Clock, cancellationToken);

    /// <summary>Waits one frame when there is a frame loop, else yields.</summary>
    public Task NextFrame(CancellationToken cancellationToken) =>
        Host != null ? Host.Tasks.NextFrame(cancellationToken) : Task.Delay(TimeSpan.FromMilliseconds(16), Clock, cancellationToken);

    /// <summary>The environment of a running engine: its preferences, clock, log and version.</summary>
    public static AnalyticsEnvironment ForHost(EngineHost host, ILoggerFactory? loggerFactory = null) => new()
    {
        Prefs = host.Preferences,
        Clock = host.TimeProvider,
        Host = host,
        LoggerFactory = loggerFactory ?? Framework.EngineLoggerFactory.Default,
        AppVersion = host.Application.Version,
    };
}
