/*
 * Runs the real analytics service on a test host and reads what it sends from the host's
 * collector. Start waits for the service to initialize and then empties the collector, so the
 * records a test finds come from after startup. The tests then call the service through
 * IMatchAnalytics and look up values by name in the recorded data.
 */
using Game.Match.Environment;
using Game.Services.Analytics;
using Game.Tests.Player;
using Game.Tests.Services;

namespace Game.Tests.Match;

/// <summary>The match's analytics calls, answered by the analytics service, reach the hub with each value under its own name.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class MatchAnalyticsTests : IDisposable
{
    private readonly AnalyticsHost _env = new();

    public void Dispose() => _env.Dispose();

    private IMatchAnalytics Start()
    {
        var config = _env.Config();
        var service = _env.Start(config);
        _env.WaitInitialized(config);
        _env.Collector.Clear();
        return service;
    }

    [Fact]
    public void APictureFinishKeepsItsTimeApartFromItsNumberAndCarriesTheExtraPictureData()
    {
        var analytics = Start();
        // The time 41.5 and the picture number 4 are neighbouring numeric arguments; different
        // values make a swap show up.
        _env.OnMain(() => analytics.TrackImageFinish(3, "pair_7", "7", 5, 12, 2, 41.5f, 4, "classic", [new("hardImage", "1")]));
        var finish = _env.Collector.Of(AnalyticsStreams.Product).Single(r => r.Name == AnalyticsEventHolder.EVENT_IMAGE_FINISH);
        Assert.Equal(41.5f, Convert.ToSingle(finish.Data["time"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(4, Convert.ToInt32(finish.Data["imageNumber"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("1", finish.Data["hardImage"]);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("lose")]
    public void ALevelFinishKeepsItsMisclicksApartFromItsProgress(string type)
    {
        var analytics = Start();
        _env.OnMain(() => analytics.TrackLevelFinishFull(type, "", 12, 2, 20, 14, 1, misclicks: 7, progress: 70, time: 95, "Classic", 2, "reason"));
        // The record is found by its misclicks key rather than by event name, so win and lose
        // share one lookup.
        var finish = _env.Collector.Of(AnalyticsStreams.Product).Last(r => r.Data.ContainsKey("misclicks"));
        Assert.Equal(7, Convert.ToInt32(finish.Data["misclicks"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(70f, Convert.ToSingle(finish.Data["progress"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TheNamedDataAreTheEventHoldersOwn()
    {
        var analytics = Start();
        // The value is written through the service and read back from the static holder too, which
        // proves that both use one store.
        analytics.SetDynamicData("JoinFrom", "Map");
        Assert.Equal("Map", AnalyticsEventHolder.GetDynamicData("JoinFrom"));
        Assert.Equal("Map", analytics.GetDynamicData("JoinFrom"));
    }
}
