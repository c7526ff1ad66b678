/*
 * Implements the match's analytics interface with nothing behind it but an in-memory dictionary.
 * SetDynamicData and GetDynamicData share that dictionary, so a value the match stores under a
 * name can be read back later, while the Track methods and SetUserProperty have empty bodies and
 * return at once.
 */
using Game.Match.Environment;

namespace Benchmarks;

/// <summary>Keeps the named data; the events go nowhere, as the match's own work is what is measured.</summary>
internal sealed class NoMatchAnalytics : IMatchAnalytics
{
    private readonly Dictionary<string, object?> _data = new(StringComparer.Ordinal);
    public bool IsAdditionalEventsAvailable() => false;
    /// <summary>
    /// A name that was not set gives null, the same answer as a name stored with null; setting a
    /// name again replaces its value.
    /// </summary>
    public object? GetDynamicData(string name) => _data.GetValueOrDefault(name);
    public void SetDynamicData(string name, object? value) => _data[name] = value;
    public void SetUserProperty(string name, int value) { }
    public void TrackLevelStart(int levelID, int rounds, int diffsAll, string mode) { }
    public void TrackLevelFinishFull(string type, string reason, int levelId, int rounds, int diffsAll, int diffsFound, int boosters, int misclicks,
        int progress, int time, string mode, int stars, string newReason) { }
    public void TrackImageFinish(int imageVersion, string image, string imageID, int diffsAll, int levelID, int round, float time, int imageNumber,
        string mode, IReadOnlyList<KeyValuePair<string, string>> additionalImagesInfo) { }
    public void TrackImageLooped(int diffCount, int currentImageId, string type) { }
    public void TrackError(string result, string type, string url) { }
    public void TrackException(string type, string exceptionInfo, string extraInfo) { }
    public void TrackCurtainsShown() { }
    public void TrackBriefingHidden(string type) { }
}
