/*
 * Adapts the match code's analytics interface to the operations that the service already has. Most
 * members pass straight on to the public method of the same name; an explicit implementation
 * cannot be called by its simple name, so such a call does not recurse. The dynamic data goes to
 * the shared static holder, so values set by a match are seen by the other events too.
 */
using Backend.Client;
using Game.Match.Environment;

namespace Game.Services.Analytics;

/// <summary>
/// The match services' analytics view, answered by the service itself so every match event goes through
/// the hub. Explicit, because the match's argument orders differ from the service's own operations.
/// </summary>
public partial class AnalyticsService : IMatchAnalytics
{
    object? IMatchAnalytics.GetDynamicData(string name) => AnalyticsEventHolder.GetDynamicData(name);

    void IMatchAnalytics.SetDynamicData(string name, object? value) => AnalyticsEventHolder.SetDynamicData(name, value);

    /// <summary>
    /// The order changes on the way: the match passes misclicks before progress, the service takes
    /// progress first. Both are int here and an int converts to float, so a swap would compile
    /// unnoticed.
    /// </summary>
    void IMatchAnalytics.TrackLevelFinishFull(string type, string reason, int levelId, int rounds, int diffsAll, int diffsFound, int boosters,
        int misclicks, int progress, int time, string mode, int stars, string newReason) =>
        TrackLevelFinishFull(type, reason, levelId, rounds, diffsAll, diffsFound, boosters, progress, misclicks, time, mode, stars, newReason);

    void IMatchAnalytics.TrackImageFinish(int imageVersion, string image, string imageID, int diffsAll, int levelID, int round, float time,
        int imageNumber, string mode, IReadOnlyList<KeyValuePair<string, string>> additionalImagesInfo)
    {
        // A repeated key keeps its last value, and an empty list adds nothing to the event.
        var extra = new TavrixObject();
        foreach (var (key, value) in additionalImagesInfo) extra[key] = value;
        TrackImageFinish(imageVersion, image, imageID, diffsAll, levelID, round, imageNumber, time, mode, extra);
    }

    void IMatchAnalytics.TrackShopOpen(string mode) => TrackShopOpen(mode);

    void IMatchAnalytics.TrackMoneyNotEnough(int coinsNeedToBuy, int round, float time, string mode) => TrackMoneyNotEnough(coinsNeedToBuy, round, time, mode);

    void IMatchAnalytics.TrackTipUse(string mode) => TrackTipUse(mode);

    void IMatchAnalytics.TrackHintUsed(string type) => TrackHintUsed(type);

    void IMatchAnalytics.TrackDiffHighlighted(string type) => TrackDiffHighlighted(type);

    void IMatchAnalytics.TrackTutorial(string type) => TrackTutorial(type);

    void IMatchAnalytics.TrackMissClick() => TrackMissClick();

    void IMatchAnalytics.LogFirebaseEvent(string name) => Game.Services.Trackers.FirebaseHelper.LogEvent(name);
}
