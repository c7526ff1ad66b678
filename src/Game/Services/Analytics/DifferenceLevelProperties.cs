/*
 * Gives the level started, completed and failed events typed setters over the CustomProperties map
 * they inherit. The setters keep no field of their own and have no getter, so a value can only be
 * read back through the map. A property that is not assigned adds no key here, which differs from
 * assigning 0 or null. Renaming a string key changes the data sent, while renaming a property does
 * not.
 */
namespace Game.Services.Analytics;

// The game's level property objects: every write lands in the custom-property map under the game's key.

public sealed class DifferenceLevelStartedAnalyticsProperties : LevelStartedAnalyticsProperties
{
    public int Level { set => CustomProperties["level"] = value; }

    public int VisualLevel { set => CustomProperties["visualLevel"] = value; }

    public int Rounds { set => CustomProperties["rounds"] = value; }

    public int DiffsAll { set => CustomProperties["diffsAll"] = value; }

    /// <summary>
    /// Assigning null still stores the key "mode", with a null value.
    /// </summary>
    public string? Mode { set => CustomProperties["mode"] = value; }
}

/// <summary>
/// Takes all five keys of the started event and adds the outcome. "reason" exists only here; the
/// other twelve keys are shared with the failed event, so a change to one of them belongs in both
/// classes.
/// </summary>
public sealed class DifferenceLevelCompletedAnalyticsProperties : LevelCompletedAnalyticsProperties
{
    public int Level { set => CustomProperties["level"] = value; }

    public int VisualLevel { set => CustomProperties["visualLevel"] = value; }

    public string? Mode { set => CustomProperties["mode"] = value; }

    public string? Type { set => CustomProperties["type"] = value; }

    public string? Reason { set => CustomProperties["reason"] = value; }

    public int Rounds { set => CustomProperties["rounds"] = value; }

    public int DiffsAll { set => CustomProperties["diffsAll"] = value; }

    public int DiffsFound { set => CustomProperties["diffsFound"] = value; }

    public int Boosters { set => CustomProperties["boosters"] = value; }

    public int Misclicks { set => CustomProperties["misclicks"] = value; }

    public float Progress { set => CustomProperties["progress"] = value; }

    public int Stars { set => CustomProperties["stars"] = value; }

    public int Time { set => CustomProperties["time"] = value; }
}

/// <summary>
/// Repeats the completed event's keys except "reason", with the same value types, so both outcomes
/// can be compared key by key.
/// </summary>
public sealed class DifferenceLevelFailedAnalyticsProperties : LevelFailedAnalyticsProperties
{
    public int Level { set => CustomProperties["level"] = value; }

    public int VisualLevel { set => CustomProperties["visualLevel"] = value; }

    public string? Mode { set => CustomProperties["mode"] = value; }

    public string? Type { set => CustomProperties["type"] = value; }

    public int Rounds { set => CustomProperties["rounds"] = value; }

    public int DiffsAll { set => CustomProperties["diffsAll"] = value; }

    public int DiffsFound { set => CustomProperties["diffsFound"] = value; }

    public int Boosters { set => CustomProperties["boosters"] = value; }

    public int Misclicks { set => CustomProperties["misclicks"] = value; }

    public float Progress { set => CustomProperties["progress"] = value; }

    public int Stars { set => CustomProperties["stars"] = value; }

    public int Time { set => CustomProperties["time"] = value; }
}
