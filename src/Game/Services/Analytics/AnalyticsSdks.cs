using Game.Services.Collector;
using Game.Services.Trackers;

namespace Game.Services.Analytics;

/// <summary>The five outside services as the tracker modules reach them, with the game's identifiers there.</summary>
public sealed class AnalyticsSdks
{
    public required IAdjustWrapperFactory Adjust { get; init; }

    public required IAmplitudeSdk Amplitude { get; init; }

    public required ISocialAppEventsSdk SocialAppEvents { get; init; }

    public IFirstInputHook? FirstInput { get; init; }

    /// <summary>The collector whose records are filed under the logged-in user; none keeps them unfiled.</summary>
    public IAnalyticsCollector? Collector { get; init; }

    /// <summary>The attribution service's app token (a build setting); the game's own when empty.</summary>
    public string? AdjustAppToken { get; init; }

    /// <summary>The product-analytics API key (a build setting); the game's own when empty.</summary>
    public string? AmplitudeApiKey { get; init; }

    /// <summary>The desktop forms: each service's records go to its own stream of the collector.</summary>
    public static AnalyticsSdks Desktop(IAnalyticsCollector collector, IFirstInputHook? firstInput = null) => new()
    {
        Adjust = new DesktopAdjustWrapperFactory(collector.GetStream(AnalyticsStreams.Attribution)),
        Amplitude = new DesktopAmplitudeSdk(collector.GetStream(AnalyticsStreams.Product)),
        SocialAppEvents = new DesktopSocialAppEventsSdk(collector.GetStream(AnalyticsStreams.Social)),
        FirstInput = firstInput,
        Collector = collector,
    };
}

/// <summary>The collector's stream names, one per outside service.</summary>
public static class AnalyticsStreams
{
    public const string Attribution = "attribution";
    public const string Product = "product";
    public const string InGame = "ingame";
    public const string Cloud = "cloud";
    public const string Social = "social";
}
