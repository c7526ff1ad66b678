/*
 * Passes the analytics calls of a match on to the game's analytics service. Events and user
 * properties go to the injected instance, while the named data go to the static
 * AnalyticsEventHolder, so those values are shared by all users of that holder and outlive this
 * object. The work done here is matching argument order and converting the picture details.
 */
using Backend.Client;
using Game.Services.Analytics;

namespace Game.Match.Environment;

/// <summary>The match's analytics calls on the game's analytics service; the named data are the event holder's.</summary>
public sealed class ServiceMatchAnalytics(AnalyticsService analytics) : IMatchAnalytics
{
    public bool IsAdditionalEventsAvailable() => analytics.IsAdditionalEventsAvailable();

    public object? GetDynamicData(string name) => AnalyticsEventHolder.GetDynamicData(name);

    public void SetDynamicData(string name, object? value) => AnalyticsEventHolder.SetDynamicData(name, value);

    public void SetUserProperty(string name, int value) => analytics.SetUserProperty(name, value);

    public void TrackLevelStart(int levelID, int rounds, int diffsAll, string mode) => analytics.TrackLevelStart(levelID, rounds, diffsAll, mode);

    /// <summary>
    /// The service is handed progress ahead of misclicks, the reverse of this method's own order;
    /// both are int, so the compiler would not notice a swap.
    /// </summary>
    public void TrackLevelFinishFull(string type, string reason, int levelId, int rounds, int diffsAll, int diffsFound, int boosters, int misclicks,
        int progress, int time, string mode, int stars, string newReason) =>
        analytics.TrackLevelFinishFull(type, reason, levelId, rounds, diffsAll, diffsFound, boosters, progress, misclicks, time, mode, stars, newReason);

    /// <summary>
    /// The picture number goes to the service before the time, unlike in this signature.
    /// </summary>
    public void TrackImageFinish(int imageVersion, string image, string imageID, int diffsAll, int levelID, int round, float time, int imageNumber,
        string mode, IReadOnlyList<KeyValuePair<string, string>> additionalImagesInfo)
    {
        // The service takes the details as a TavrixObject, so the pairs are copied over; an empty
        // list gives an empty object, not null.
        var extra = new TavrixObject();
        foreach (var (key, value) in additionalImagesInfo) extra[key] = value;
        analytics.TrackImageFinish(imageVersion, image, imageID, diffsAll, levelID, round, imageNumber, time, mode, extra);
    }

    public void TrackImageLooped(int diffCount, int currentImageId, string type) => analytics.TrackImageLooped(diffCount, currentImageId, type);

    public void TrackError(string result, string type, string url) => analytics.TrackError(result, type, url);

    public void TrackException(string type, string exceptionInfo, string extraInfo) => analytics.TrackException(type, exceptionInfo, extraInfo);

    public void TrackCurtainsShown() => analytics.TrackCurtainsShown();

    public void TrackBriefingHidden(string type) => analytics.TrackBriefingHidden(type);

    /// <summary>
    /// From here on the members replace empty default bodies of the interface: deleting one would
    /// still compile, and its event would silently vanish.
    /// </summary>
    public void TrackShopOpen(string mode) => analytics.TrackShopOpen(mode);

    public void TrackMoneyNotEnough(int coinsNeedToBuy, int round, float time, string mode) => analytics.TrackMoneyNotEnough(coinsNeedToBuy, round, time, mode);

    public void TrackTipUse(string mode) => analytics.TrackTipUse(mode);

    public void TrackHintUsed(string type) => analytics.TrackHintUsed(type);

    public void TrackDiffHighlighted(string type) => analytics.TrackDiffHighlighted(type);

    public void TrackTutorial(string type) => analytics.TrackTutorial(type);

    public void TrackMissClick() => analytics.TrackMissClick();
}
