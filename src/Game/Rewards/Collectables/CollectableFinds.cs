namespace Game.Rewards.Collectables;

/// <summary>Where a found item is credited: logic increments for task and collection items, the key count for keys.</summary>
public interface ICollectablesCredit
{
    /// <summary>Sends "logic.incVar" for the variable.</summary>
    void IncVar(string name);

    /// <summary>The writable key count (the user attribute "mysticChestKey").</summary>
    int MysticChestKey { get; set; }

    /// <summary>Keys the mystic chest needs (the game variable "mysticChestKeyCount").</summary>
    int MysticChestKeyGoal { get; }
}

/// <summary>
/// The finds of the local player against the plan: which planned item a found difference uncovers, and its
/// crediting, at most once per difference of a round. A find replayed before the level is set up (a
/// reconnection) only marks what was already credited.
/// </summary>
public sealed class CollectableFinds
{
    private readonly HashSet<(int Pair, int Slot)> _credited = new();

    /// <summary>The plan of the round; none before it is built or read.</summary>
    public CollectablesListModel? Plan { get; set; }

    /// <summary>The variables the items count toward, by name (task items and collection progress variables).</summary>
    public Dictionary<string, PlanVariable> Variables { get; } = new(StringComparer.Ordinal);

    /// <summary>The item of the last find; none when that difference hides nothing.</summary>
    public CollectablesModel? Current { get; private set; }

    private (int Pair, int Slot) _currentAt;

    /// <summary>Selects the item at <paramref name="slot"/> of picture pair <paramref name="pair"/> (0-based) as the current one.</summary>
    public CollectablesModel? Select(int pair, int slot)
    {
        Current = Plan?.At(pair, slot);
        _currentAt = (pair, slot);
        return Current;
    }

    public void Clear() => Current = null;

    /// <summary>Marks the current item as credited without sending anything (a find the backend already holds).</summary>
    public void MarkReplayed()
    {
        if (Current != null) _credited.Add(_currentAt);
    }

    /// <summary>
    /// Credits the current item once: a logic increment while its variable is not full, or one more key
    /// while keys are missing. Returns whether anything was sent.
    /// </summary>
    public bool Credit(ICollectablesCredit credit)
    {
        var item = Current;
        if (item == null || !_credited.Add(_currentAt))
            return false;
        if (item.CollectablesType == CollectablesModel.CollectableType.MysticKey)
        {
            var held = credit.MysticChestKey;
            if (held + 1 > credit.MysticChestKeyGoal)
                return false;
            credit.MysticChestKey = held + 1;
            return true;
        }

        if (item.SpriteName is not { Length: > 0 } name || !Variables.TryGetValue(name, out var variable) || variable.Value >= variable.MaxValue)
            return false;
        credit.IncVar(name);
        // The slot counter shows the find at once; the backend's answer refreshes it at the next picture.
        Variables[name] = variable with { Value = variable.Value + 1 };
        return true;
    }
}
