using System.Globalization;

namespace Game.Match.Environment;

/// <summary>The analytics calls of a match, with the named data that later events carry.</summary>
public interface IMatchAnalytics
{
    /// <summary>The additional events of a game are sent only while this holds.</summary>
    bool IsAdditionalEventsAvailable();

    object? GetDynamicData(string name);

    void SetDynamicData(string name, object? value);

    void SetUserProperty(string name, int value);

    void TrackLevelStart(int levelID, int rounds, int diffsAll, string mode);

    void TrackLevelFinishFull(string type, string reason, int levelId, int rounds, int diffsAll, int diffsFound, int boosters, int misclicks,
        int progress, int time, string mode, int stars, string newReason);

    void TrackImageFinish(int imageVersion, string image, string imageID, int diffsAll, int levelID, int round, float time, int imageNumber,
        string mode, IReadOnlyList<KeyValuePair<string, string>> additionalImagesInfo);

    void TrackImageLooped(int diffCount, int currentImageId, string type);

    void TrackError(string result, string type, string url);

    void TrackException(string type, string exceptionInfo, string extraInfo);

    void TrackCurtainsShown();

    void TrackBriefingHidden(string type);

    // Coins spent in a game and the shop opened for missing coins; no-ops where no analytics runs.
    void TrackShopOpen(string mode) { }

    void TrackMoneyNotEnough(int coinsNeedToBuy, int round, float time, string mode) { }

    void TrackTipUse(string mode) { }

    void TrackHintUsed(string type) { }

    void TrackDiffHighlighted(string type) { }

    void TrackTutorial(string type) { }

    void TrackMissClick() { }

    // The round's own reports: picture start and the early-funnel steps of a game.
    void TrackImageStart(int imageVersion, string image, string imageID, int levelID, int round, int imageNumber, string mode, float diffsAll, string source) { }

    // A collection item found in a round: its count, and the item full.
    void TrackPartCollected(int count, string collectionElement, string collectionNum) { }

    void TrackElementCollected(string collectionElement, string collectionNum) { }

    void TrackImageDataDownloadStarted() { }

    void TrackImageDataDownloadCompleted() { }

    void TrackGameReady() { }

    void TrackCurtainsHidden() { }

    void TrackDiffFound(int diffsFound) { }

    void TrackTapScreen(float x, float y) { }

    void TrackLevelFinish(int levelID, string mode) { }

    void TrackShowRoundResultPopup() { }

    void TrackHideRoundResultPopup() { }

    void TrackShowWinWindowPopup(string name, string type) { }

    void TrackHideWinWindowPopup(string name, string type) { }

    /// <summary>An event without properties straight to the cloud platform's analytics ("start_tutorial").</summary>
    void LogFirebaseEvent(string name) { }
}

/// <summary>Helpers for the named analytics data.</summary>
public static class MatchAnalyticsData
{
    /// <summary>A datum as a number, 0 when missing or not numeric.</summary>
    public static float ToFloat(object? value) => value switch
    {
        null => 0f,
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) => p,
        _ => 0f,
    };
}
